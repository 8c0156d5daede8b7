using CouchClash.Engine;

namespace CouchClash.Game.Shell;

/// <summary>
/// The four mini-games as the shell presents them: scene, name, colour, icon, pitch, and the rule in one
/// line that the game's countdown shows (and the party's standings before it).
/// </summary>
public sealed record MiniGame(string Scene, string Title, Rgba Colour, Rgba Dark, GameIcon Icon, string Pitch, string Rule)
{
    public static readonly MiniGame Boxing = new(GameScenes.Boxing, "Boxing", PlayerColour.Red.Colour, PlayerColour.Red.Dark,
        GameIcon.Glove, "Punch it out for 45 seconds!", "Knock the others down! Most knock-outs in 45 seconds wins.");

    public static readonly MiniGame Darts = new(GameScenes.Darts, "Darts", PlayerColour.Blue.Colour, PlayerColour.Blue.Dark,
        GameIcon.Target, "Stick your darts in the spinning board!", "Hit the board to score. Hit a dart and you are OUT!");

    public static readonly MiniGame MonsterSprint = new(GameScenes.MonsterSprint, "Monster Sprint", PlayerColour.Green.Colour, PlayerColour.Green.Dark,
        GameIcon.Monster, "Tap, tap, tap to the finish line!", "Tap your button as fast as you can! First over the line wins.");

    public static readonly MiniGame TilePainting = new(GameScenes.TilePainting, "Tile Painting", PlayerColour.Yellow.Colour, PlayerColour.Yellow.Dark,
        GameIcon.Tiles, "Paint the most tiles in 30 seconds!", "Run over the tiles to paint them. Most tiles after 30 seconds wins!");

    /// <summary>In menu order.</summary>
    public static readonly MiniGame[] All = [Boxing, Darts, MonsterSprint, TilePainting];

    /// <summary>The game a scene belongs to, or null for the menu, consent, boot and development scenes.</summary>
    public static MiniGame? ForScene(string sceneName)
    {
        foreach (var g in All)
        {
            if (string.Equals(g.Scene, sceneName, StringComparison.Ordinal)) return g;
        }
        return null;
    }
}
