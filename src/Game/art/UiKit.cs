using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.UI;

namespace CouchClash.Game;

/// <summary>The game's standard controls, so every screen looks like one game.</summary>
public static class UiKit
{
    public static readonly Rgba Ink = Rgba.Hex("#1b1d2b");
    public static readonly Rgba Paper = Rgba.Hex("#fff8ec");
    public static readonly Rgba Accent = Rgba.Hex("#ff7a2f");
    public static readonly Rgba PanelColour = new(0.1f, 0.11f, 0.18f, 0.86f);

    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 TopLeft = new(0, 1);
    public static readonly Vector2 TopRight = new(1, 1);
    public static readonly Vector2 BottomLeft = new(0, 0);
    public static readonly Vector2 BottomRight = new(1, 0);
    public static readonly Vector2 Top = new(0.5f, 1);
    public static readonly Vector2 Bottom = new(0.5f, 0);

    /// <summary>A canvas root object; higher sort orders draw on top.</summary>
    public static SceneObject Canvas(World world, string name, int sortOrder = 0, bool persistent = false)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Every screen with controls gets their sounds.
        UiSounds.Of(world);
        var o = world.Create(name, persistent: persistent);
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        return o;
    }

    /// <summary>An empty rectangle to hold other controls.</summary>
    public static SceneObject Group(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivot = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var o = parent.Object.World.Create(name, parent);
        o.AddComponent<UiRect>().Place(anchor, pivot ?? anchor, size, position);
        return o;
    }

    /// <summary>A rounded panel.</summary>
    public static SceneObject Panel(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position = default, Rgba? colour = null, Vector2? pivot = null)
    {
        var o = Group(parent, name, anchor, size, position, pivot);
        var img = o.AddComponent<Image>();
        img.Colour = colour ?? PanelColour;
        img.Shape = ImageShape.Rounded;
        img.CornerRadius = 36;
        return o;
    }

    /// <summary>A panel over the whole parent (dims what lies beneath and catches its presses).</summary>
    public static SceneObject Cover(Transform parent, string name, Rgba colour)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var o = parent.Object.World.Create(name, parent);
        o.AddComponent<UiRect>().Fill();
        o.AddComponent<Image>().Colour = colour;
        return o;
    }

    public static Label Text(Transform parent, string name, string text, float size, Vector2 anchor, Vector2 position = default,
        Vector2? box = null, Rgba? colour = null, TextAlign align = TextAlign.Center, Vector2? pivot = null)
    {
        var o = Group(parent, name, anchor, box ?? new Vector2(1200, size * 1.3f), position, pivot);
        var l = o.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Colour = colour ?? Paper;
        l.Align = align;
        l.OutlineWidth = Math.Max(2, size / 14f);
        l.OutlineColour = Ink;
        return l;
    }

    /// <summary>The unpicked colour of a row of choice buttons (player count, party length and order).</summary>
    public static readonly Rgba ChoiceIdle = Rgba.Hex("#2c3152");

    /// <summary>Marks one of a row of choice buttons as picked (in <paramref name="picked"/>, a light rim) or not.</summary>
    public static void MarkChoice(Button b, bool on, Rgba picked, float pickedOutline)
    {
        ArgumentNullException.ThrowIfNull(b);
        var colour = on ? picked : ChoiceIdle;
        b.NormalColour = colour;
        b.HoveredColour = colour.Scaled(1.15f);
        b.PressedColour = colour.Scaled(0.8f);
        if (b.Object.GetComponent<Image>() is { } img)
        {
            img.Colour = colour;
            img.OutlineColour = on ? Paper : Ink;
            img.OutlineWidth = on ? pickedOutline : 6;
        }
    }

    /// <summary>A big rounded button with a caption; the caption is a child named "Caption".</summary>
    public static Button Button(Transform parent, string name, string caption, Vector2 anchor, Vector2 size, Vector2 position,
        Rgba colour, Action onClick, Vector2? pivot = null, float textSize = 56)
    {
        var o = Group(parent, name, anchor, size, position, pivot);
        var img = o.AddComponent<Image>();
        img.Shape = ImageShape.Rounded;
        img.CornerRadius = Math.Min(size.Y * 0.35f, 48);
        img.OutlineColour = Ink;
        img.OutlineWidth = 6;
        var b = o.AddComponent<Button>();
        b.NormalColour = colour;
        b.HoveredColour = colour.Scaled(1.12f);
        b.PressedColour = colour.Scaled(0.78f);
        b.DisabledColour = new Rgba(0.45f, 0.45f, 0.5f, 0.7f);
        img.Colour = colour;
        b.OnClick(onClick);
        var cap = Text(o.Transform, "Caption", caption, textSize, Centre, Vector2.Zero, new Vector2(size.X - 24, size.Y));
        cap.Object.GetComponent<UiRect>()!.Fill(12);
        return b;
    }

    /// <summary>What the screens with focusable buttons tell players who have no mouse.</summary>
    public const string FocusHint = "Move to choose · action key or pad A to press";

    /// <summary>Behind every hint, so it reads on any picture: a bright sky or ring would swallow light text.</summary>
    public static readonly Rgba HintBacking = Ink.WithAlpha(0.9f);

    /// <summary>
    /// The focus hint along the bottom edge of a shell screen. Screens stacked on one another put it in the
    /// same spot, so the top one's reads over the dimmed one beneath.
    /// </summary>
    public static Label FocusHintLine(Transform parent, float y = 18) =>
        Hint(parent, "FocusHint", FocusHint, Bottom, new Vector2(0, y), 1100, Bottom);

    /// <summary>
    /// A hint line: paper text of 30 design units (20 px at 720p) on a dark rounded backing sized to the text,
    /// so it reaches full contrast whatever lies beneath. The label is the backing's child, named
    /// <paramref name="name"/>; lines may be split with a newline.
    /// </summary>
    public static Label Hint(Transform parent, string name, string text, Vector2 anchor, Vector2 position, float maxWidth, Vector2? pivot = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        const float size = 30f;
        var lines = 1;
        var longest = 0;
        var run = 0;
        foreach (var ch in text)
        {
            if (ch == '\n')
            {
                lines++;
                run = 0;
                continue;
            }
            longest = Math.Max(longest, ++run);
        }
        // Bold text runs a little over half its size a letter.
        var width = Math.Min(maxWidth, longest * size * 0.54f + 44);
        var height = lines * size * 1.25f + 10;
        var back = Panel(parent, name + "Backing", anchor, new Vector2(width, height), position, HintBacking, pivot);
        var img = back.Require<Image>();
        img.CornerRadius = height / 2;
        img.RaycastTarget = false;
        var hint = Text(back.Transform, name, text, size, Centre, Vector2.Zero, new Vector2(width, height), Paper);
        hint.Object.Require<UiRect>().Fill();
        hint.OutlineWidth = 0;
        hint.Shadow = Vector2.Zero;
        return hint;
    }

    /// <summary>Lets seats' keys and pads reach the button; <paramref name="asDefault"/> gives it focus when its screen comes up.</summary>
    public static Button WithFocus(this Button button, bool asDefault = false)
    {
        ArgumentNullException.ThrowIfNull(button);
        button.Focusable = true;
        button.DefaultFocus = asDefault;
        return button;
    }

    /// <summary>A seat's symbol in its colour.</summary>
    public static Image Symbol(Transform parent, PlayerColour colour, Vector2 anchor, float size, Vector2 position = default)
    {
        ArgumentNullException.ThrowIfNull(colour);
        var o = Group(parent, colour.Name + "Symbol", anchor, new Vector2(size, size), position);
        var img = o.AddComponent<Image>();
        img.Sprite = Sprites.Symbol(colour.Symbol);
        img.Colour = colour.Colour;
        img.RaycastTarget = false;
        return img;
    }
}
