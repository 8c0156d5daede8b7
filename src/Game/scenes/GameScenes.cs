using CouchClash.Engine;

namespace CouchClash.Game;

/// <summary>The build list. Index 0 is the scene the game starts with and the one "back to menu" opens.</summary>
public static class GameScenes
{
    public const string Loading = "Loading";
    public const string Consent = "GDPR";
    public const string Menu = "AdDemo";
    public const string Boxing = "Boxing";
    public const string Darts = "Darts";
    public const string MonsterSprint = "MonsterSprint";
    public const string TilePainting = "TilePainting";
    public const string EngineDemo = "EngineDemo";
    public const string Playground = "Playground";

    public static SceneList Create() => new SceneList()
        .Add(Loading, w => PlaceholderScene.Build(w, Loading))
        .Add(Consent, w => PlaceholderScene.Build(w, Consent))
        .Add(Menu, w => PlaceholderScene.Build(w, Menu))
        .Add(Boxing, w => PlaceholderScene.Build(w, Boxing))
        .Add(Darts, w => PlaceholderScene.Build(w, Darts))
        .Add(MonsterSprint, w => PlaceholderScene.Build(w, MonsterSprint))
        .Add(TilePainting, w => PlaceholderScene.Build(w, TilePainting))
        .Add(EngineDemo, EngineDemoScene.Build)
        .Add(Playground, w => PlaceholderScene.Build(w, Playground))
        .Add("AmbienceDemo", AmbienceDemoScene.Build);
}
