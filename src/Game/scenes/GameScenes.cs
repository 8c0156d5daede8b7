/*
 * Maps scene names to the methods that build them, in build order. Create only registers the
 * methods, so no scene is built until its entry is called on. Other code finds a scene by its
 * name, as the menu does through IndexOf.
 */
using CouchClash.Engine;
using CouchClash.Game.Shell;

namespace CouchClash.Game;

/// <summary>The build list. Index 0 is the scene the game starts with and the one "back to menu" opens.</summary>
public static class GameScenes
{
    public const string Loading = "Loading";
    public const string Consent = "GDPR";
    /// <summary>
    /// The text, not the constant's name, is the lookup key, and the two differ here.
    /// </summary>
    public const string Menu = "AdDemo";
    public const string Boxing = "Boxing";
    public const string Darts = "Darts";
    public const string MonsterSprint = "MonsterSprint";
    public const string TilePainting = "TilePainting";
    public const string EngineDemo = "EngineDemo";
    public const string Playground = "Playground";

    /// <summary>
    /// Order matters at the front: Loading must stay first to keep index 0.
    /// </summary>
    public static SceneList Create() => new SceneList()
        .Add(Loading, LoadingScene.Build)
        .Add(Consent, ConsentScene.Build)
        .Add(Menu, MenuScene.Build)
        .Add(Boxing, BoxingScene.Build)
        .Add(Darts, DartsScene.Build)
        .Add(MonsterSprint, SprintScene.Build)
        .Add(TilePainting, PaintingScene.Build)
        .Add(EngineDemo, EngineDemoScene.Build)
        .Add(Playground, PlaygroundScene.Build)
        .Add("AmbienceDemo", AmbienceDemoScene.Build)
        .Add(Party.PartyRun.Standings, Party.StandingsScene.Build)
        .Add(Party.PartyRun.Champion, Party.ChampionScene.Build);
}
