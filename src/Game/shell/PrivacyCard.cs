using System.Numerics;
using System.Reflection;
using System.Text;
using CouchClash.Engine;
using CouchClash.Engine.UI;

namespace CouchClash.Game.Shell;

/// <summary>
/// The privacy policy (PRIVACY.md, built into the game) on a card over the screen. It scrolls by the mouse
/// wheel, its arrow buttons, and any seat's up and down (keys, stick, d-pad); Close, Escape (a pad's Start)
/// and every seat's action key close it. While shown it holds the keys: the screen beneath gets none.
/// It lives on a persistent canvas, built once, and closes whenever the scene changes under it.
/// </summary>
public sealed class PrivacyCard : Behaviour, IInputCard
{
    public const int SortOrder = 1700;
    public const int VisibleLines = 13;

    /// <summary>Characters on a wrapped line; the card's text box fits this many at its font size.</summary>
    public const int WrapAt = 74;

    /// <summary>Lines moved by one wheel notch and by one press of an arrow button.</summary>
    public const int WheelLines = 3;

    public const int ButtonLines = 6;

    private const float LineHeight = 50f;
    private const float RepeatDelay = 0.35f;
    private const float RepeatEvery = 0.07f;

    private static readonly Rgba ArrowColour = Rgba.Hex("#3a4066");
    private static readonly Rgba TrackColour = Rgba.Hex("#2b2f48");

    private static string[]? _lines;

    private SceneObject _panel = null!;
    private readonly Label[] _shown = new Label[VisibleLines];
    private UiRect _thumb = null!;
    private float _trackHeight;
    private int _top = -1;
    private long _openedFrame = -1;
    private int _openedInLoad = -1;
    private int _heldSide;
    private double _nextStep;

    public bool Shown => _panel.ActiveSelf;

    public bool HoldsInput => Shown;

    /// <summary>The first line on the card.</summary>
    public int Top => _top;

    /// <summary>The policy as the card shows it, wrapped into lines.</summary>
    public static IReadOnlyList<string> Lines => _lines ??= Layout(PolicyText());

    public int MaxTop => Math.Max(0, Lines.Count - VisibleLines);

    /// <summary>The world's card, built on first use and kept across scenes.</summary>
    public static PrivacyCard Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Get(static w =>
        {
            var root = UiKit.Canvas(w, "PrivacyOverlay", SortOrder, persistent: true);
            return root.AddComponent<PrivacyCard>(p => p.Build(root.Transform));
        });
    }

    /// <summary>Opens the card from a control of the running scene.</summary>
    public static void Open(World world) => Of(world).Open();

    public void Open()
    {
        if (Shown) return;
        _openedFrame = World.Time.FrameCount;
        _openedInLoad = World.SceneLoads;
        _heldSide = 0;
        ScrollTo(0);
        _panel.SetActive(true);
    }

    public void Close()
    {
        if (!Shown) return;
        _panel.SetActive(false);
    }

    public void ScrollBy(int lines) => ScrollTo(_top + lines);

    protected override void OnFrame()
    {
        if (!Shown) return;
        if (World.SceneLoads != _openedInLoad)
        {
            // The scene that opened it is gone.
            Close();
            return;
        }
        // The press that opened the card is not also the one that closes it.
        if (World.Time.FrameCount == _openedFrame || !World.Input.IsFor(this)) return;
        var input = World.Input;
        if (input.HasCommand(SeatCommandKind.Pause) || AnyAction(input))
        {
            Close();
            return;
        }
        if (input.Scroll != 0f)
        {
            // Wheel up shows earlier lines; a smooth wheel's small step still moves one.
            var lines = (int)MathF.Round(input.Scroll * WheelLines, MidpointRounding.AwayFromZero);
            ScrollBy(lines == 0 ? -Math.Sign(input.Scroll) : -lines);
        }
        SeatScroll(input);
    }

    private static bool AnyAction(InputState input)
    {
        var seats = input.Seats;
        for (var i = 0; i < seats.Length; i++)
        {
            if (seats[i].ActionPressed) return true;
        }
        return false;
    }

    /// <summary>Any seat leaning up or down moves a line, then repeats while held.</summary>
    private void SeatScroll(InputState input)
    {
        var side = 0;
        var seats = input.Seats;
        for (var i = 0; i < seats.Length && side == 0; i++)
        {
            var d = seats[i].Direction;
            if (MathF.Abs(d.Y) >= FocusNavigator.PushAt && MathF.Abs(d.Y) >= MathF.Abs(d.X)) side = d.Y > 0 ? -1 : 1;
        }
        var now = World.Time.UnscaledNow;
        if (side == 0)
        {
            _heldSide = 0;
            return;
        }
        if (side != _heldSide)
        {
            _heldSide = side;
            _nextStep = now + RepeatDelay;
            ScrollBy(side);
        }
        else if (now + 1e-9 >= _nextStep)
        {
            _nextStep = Math.Max(_nextStep + RepeatEvery, now);
            ScrollBy(side);
        }
    }

    private void ScrollTo(int top)
    {
        top = Math.Clamp(top, 0, MaxTop);
        if (top == _top) return;
        _top = top;
        var lines = Lines;
        for (var i = 0; i < _shown.Length; i++)
        {
            var n = top + i;
            var text = n < lines.Count ? lines[n] : "";
            var heading = text.StartsWith(HeadingMark, StringComparison.Ordinal);
            _shown[i].Text = heading ? text[HeadingMark.Length..] : text;
            _shown[i].Colour = heading ? UiKit.Accent : UiKit.Paper;
        }
        var share = lines.Count <= VisibleLines ? 1f : VisibleLines / (float)lines.Count;
        var thumbHeight = Math.Max(60f, _trackHeight * share);
        var at = MaxTop == 0 ? 0f : top / (float)MaxTop;
        _thumb.Size = new Vector2(_thumb.Size.X, thumbHeight);
        _thumb.Position = new Vector2(0, -at * (_trackHeight - thumbHeight));
    }

    // ---------------------------------------------------------------- the text

    private const string HeadingMark = "\u0001";
    private const string ResourceName = "CouchClash.PRIVACY.md";

    internal static string PolicyText()
    {
        using var stream = typeof(PrivacyCard).Assembly.GetManifestResourceStream(ResourceName);
        if (stream == null) return "# Privacy policy\n\nThe privacy policy is in PRIVACY.md beside the game.";
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// The markdown as card lines: the page title left out (the card has its own), section headings marked,
    /// paragraphs and list items wrapped at <see cref="WrapAt"/>, code marks dropped.
    /// </summary>
    internal static string[] Layout(string markdown)
    {
        ArgumentNullException.ThrowIfNull(markdown);
        var result = new List<string>(96);
        var paragraph = new StringBuilder();
        var bullet = false;

        void FlushParagraph()
        {
            if (paragraph.Length == 0) return;
            Wrap(paragraph.ToString(), bullet ? "• " : "", bullet ? "  " : "", result);
            paragraph.Clear();
        }

        foreach (var raw in markdown.Replace("\r", "", StringComparison.Ordinal).Split('\n'))
        {
            var line = raw.Trim().Replace("`", "", StringComparison.Ordinal);
            if (line.StartsWith("# ", StringComparison.Ordinal)) continue;
            if (line.Length == 0)
            {
                FlushParagraph();
                bullet = false;
                // One empty line between paragraphs; none under a heading.
                if (result.Count > 0 && result[^1].Length > 0 && !result[^1].StartsWith(HeadingMark, StringComparison.Ordinal)) result.Add("");
                continue;
            }
            if (line.StartsWith('#'))
            {
                FlushParagraph();
                result.Add(HeadingMark + line.TrimStart('#').Trim());
                continue;
            }
            if (line.StartsWith("- ", StringComparison.Ordinal))
            {
                FlushParagraph();
                bullet = true;
                line = line[2..];
            }
            if (paragraph.Length > 0) paragraph.Append(' ');
            paragraph.Append(line);
        }
        FlushParagraph();
        while (result.Count > 0 && result[^1].Length == 0) result.RemoveAt(result.Count - 1);
        return result.ToArray();
    }

    private static void Wrap(string text, string first, string rest, List<string> into)
    {
        var line = new StringBuilder(first);
        var lead = first.Length;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.Length > lead && line.Length + 1 + word.Length > WrapAt)
            {
                into.Add(line.ToString());
                line.Clear().Append(rest);
                lead = rest.Length;
            }
            if (line.Length > lead) line.Append(' ');
            line.Append(word);
        }
        if (line.Length > lead) into.Add(line.ToString());
    }

    // ---------------------------------------------------------------- the card

    private void Build(Transform root)
    {
        _panel = UiKit.Cover(root, "PrivacyPanel", new Rgba(0.04f, 0.05f, 0.1f, 0.8f));
        var card = UiKit.Panel(_panel.Transform, "PrivacyCard", UiKit.Centre, new Vector2(1560, 1000), colour: UiKit.PanelColour.WithAlpha(1f));
        card.Require<Image>().OutlineColour = UiKit.Paper;
        card.Require<Image>().OutlineWidth = 6;
        var t = card.Transform;
        UiKit.Text(t, "PrivacyTitle", "Privacy policy", 72, UiKit.Top, new Vector2(0, -28), new Vector2(1000, 92), UiKit.Accent, pivot: UiKit.Top);

        var text = UiKit.Group(t, "PrivacyText", UiKit.Top, new Vector2(1340, VisibleLines * LineHeight), new Vector2(-60, -135), UiKit.Top);
        for (var i = 0; i < VisibleLines; i++)
        {
            var l = UiKit.Text(text.Transform, "PrivacyLine" + NumberText.Int(i), "", 34, UiKit.TopLeft, new Vector2(0, -i * LineHeight),
                new Vector2(1340, LineHeight), align: TextAlign.Left, pivot: UiKit.TopLeft);
            l.OutlineWidth = 0;
            l.Shadow = Vector2.Zero;
            _shown[i] = l;
        }

        // The scroll bar with its arrow buttons, right of the text.
        var bar = UiKit.Group(t, "PrivacyScroll", UiKit.TopRight, new Vector2(90, VisibleLines * LineHeight), new Vector2(-40, -135), UiKit.TopRight);
        UiKit.Button(bar.Transform, "PrivacyUp", "\u2191", UiKit.Top, new Vector2(90, 90), Vector2.Zero, ArrowColour, () => ScrollBy(-ButtonLines),
            UiKit.Top, 48);
        UiKit.Button(bar.Transform, "PrivacyDown", "\u2193", UiKit.Bottom, new Vector2(90, 90), Vector2.Zero, ArrowColour, () => ScrollBy(ButtonLines),
            UiKit.Bottom, 48);
        _trackHeight = VisibleLines * LineHeight - 2 * 90 - 2 * 14;
        var track = UiKit.Panel(bar.Transform, "PrivacyTrack", UiKit.Top, new Vector2(20, _trackHeight), new Vector2(0, -104), TrackColour, UiKit.Top);
        track.Require<Image>().CornerRadius = 10;
        track.Require<Image>().RaycastTarget = false;
        var thumb = UiKit.Panel(track.Transform, "PrivacyThumb", UiKit.Top, new Vector2(20, _trackHeight), Vector2.Zero, UiKit.Accent, UiKit.Top);
        thumb.Require<Image>().CornerRadius = 10;
        thumb.Require<Image>().RaycastTarget = false;
        _thumb = thumb.Require<UiRect>();

        UiKit.Button(t, "PrivacyClose", "Close", UiKit.Bottom, new Vector2(360, 110), new Vector2(0, 36), PlayerColour.Blue.Colour, Close, UiKit.Bottom, 50);
        UiKit.Text(t, "PrivacyHint", "Wheel, \u2191 \u2193 or any player's up and down scroll · Esc or any action key closes", 30, UiKit.Bottom,
            new Vector2(0, 158), new Vector2(1460, 44), UiKit.Paper, pivot: UiKit.Bottom).OutlineWidth = 3;
        ScrollTo(0);
        _panel.SetActive(false);
    }
}
