using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Render;
using CouchClash.Engine.UI;

namespace CouchClash.Game.Shell;

/// <summary>Pieces the shell's screens share, so boot, consent and menu read as one place.</summary>
internal static class ShellLook
{
    public static readonly Rgba SkyTop = Rgba.Hex("#3b3f9e");
    public static readonly Rgba SkyBottom = Rgba.Hex("#e8747c");

    /// <summary>The camera that paints the sky gradient behind the canvas.</summary>
    public static void Backdrop(World world, Rgba? top = null, Rgba? bottom = null)
    {
        var cam = world.Create("Camera");
        var camera = cam.AddComponent<Camera3D>();
        camera.BackgroundTop = top ?? SkyTop;
        camera.Background = bottom ?? SkyBottom;
    }

    /// <summary>"CouchClash" in two warm colours, big, centred on the anchor.</summary>
    public static void Title(Transform parent, Vector2 anchor, Vector2 position, float size)
    {
        var couch = UiKit.Text(parent, "TitleCouch", "Couch", size, anchor, position, new Vector2(800, size * 1.25f), UiKit.Accent, TextAlign.Right, new Vector2(1, 0.5f));
        var clash = UiKit.Text(parent, "TitleClash", "Clash", size, anchor, position + new Vector2(0, -size * 0.08f), new Vector2(800, size * 1.25f),
            PlayerColour.Yellow.Colour, TextAlign.Left, new Vector2(0, 0.5f));
        foreach (var l in new[] { couch, clash })
        {
            l.OutlineWidth = size / 11f;
            l.Shadow = new Vector2(0, size / 14f);
        }
    }

    /// <summary>The four seat symbols in a row, a hint of who plays.</summary>
    public static void SeatRow(Transform parent, Vector2 anchor, Vector2 position, float size, int count = 4)
    {
        var gap = size * 1.25f;
        var shown = 0;
        for (var i = 0; i < PlayerColour.All.Length; i++)
        {
            if (!Plays(PlayerColour.All[i], count)) continue;
            shown++;
        }
        var x = -(shown - 1) * gap / 2f;
        for (var i = 0; i < PlayerColour.All.Length; i++)
        {
            var colour = PlayerColour.All[i];
            if (!Plays(colour, count)) continue;
            UiKit.Symbol(parent, colour, anchor, size, position + new Vector2(x, 0));
            x += gap;
        }
    }

    /// <summary>Who plays at a player count: Red and Blue at two, Yellow joins at three, Green at four.</summary>
    public static bool Plays(PlayerColour colour, int count) => count switch
    {
        2 => colour == PlayerColour.Red || colour == PlayerColour.Blue,
        3 => colour != PlayerColour.Green,
        _ => true,
    };

    /// <summary>Text that looks like a link: underlined by a thin bar, tinted, with a button behind it.</summary>
    public static Button Link(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, Action onClick, Vector2? pivot = null, float textSize = 40)
    {
        // A dark backing, so the tinted text reads on a bright sky as on a dark card.
        var b = UiKit.Button(parent, name, text, anchor, size, position, UiKit.HintBacking, onClick, pivot, textSize);
        var img = b.Object.Require<Image>();
        img.OutlineWidth = 0;
        b.HoveredColour = UiKit.Ink.WithAlpha(0.97f);
        b.PressedColour = UiKit.Ink;
        var caption = b.Object.Transform.Children[0].Object.Require<Label>();
        caption.Colour = Rgba.Hex("#bfe3ff");
        return b;
    }
}
