using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.UI;

namespace CouchClash.Game.Shell;

/// <summary>
/// The menu's small card for joining from a phone, shown only while phones are switched on: the QR code of
/// the page's address with the room code in it, the room code, and every address in words for typing.
/// </summary>
public sealed class PhoneJoinCard : Behaviour
{
    public const string Title = "Play on\na phone";

    /// <summary>Pixels per QR module in the card's picture: sharp however the window scales it.</summary>
    public const int ModulePixels = 8;

    /// <summary>Addresses listed in words; a computer with more networks than this lists the first ones.</summary>
    public const int MaxAddresses = 3;

    private static readonly Vector2 TitleBesideCode = new(228, -14);
    private static readonly Vector2 TitleAlone = new(16, -14);

    public SceneObject Card = null!;
    public Image Qr = null!;
    public Label Room = null!;
    public Label RoomCaption = null!;
    public Label Addresses = null!;
    public Label Problem = null!;
    public Label Heading = null!;

    private PhoneJoin? _shown;
    private bool _built;

    /// <summary>What the card shows now; null while hidden.</summary>
    public PhoneJoin? Shown => _shown;

    public static PhoneJoinCard Build(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // The card hides itself; what watches for it stays awake beside it.
        var holder = UiKit.Group(parent, "PhoneJoin", UiKit.TopLeft, new Vector2(430, 296), new Vector2(16, -16), UiKit.TopLeft);
        var card = UiKit.Panel(holder.Transform, "PhoneJoinCard", UiKit.Centre, new Vector2(430, 296), colour: UiKit.PanelColour.WithAlpha(0.96f));
        var frame = card.Require<Image>();
        frame.OutlineColour = UiKit.Paper.WithAlpha(0.8f);
        frame.OutlineWidth = 4;
        frame.CornerRadius = 28;
        var t = card.Transform;
        var qrObject = UiKit.Group(t, "PhoneQr", UiKit.TopLeft, new Vector2(200, 200), new Vector2(14, -14), UiKit.TopLeft);
        var qr = qrObject.AddComponent<Image>();
        qr.RaycastTarget = false;
        qr.PreserveAspect = true;
        var heading = UiKit.Text(t, "PhoneTitle", Title, 30, UiKit.TopLeft, TitleBesideCode, new Vector2(190, 80), UiKit.Accent, TextAlign.Left, UiKit.TopLeft);
        var roomCaption = UiKit.Text(t, "PhoneRoomCaption", "Room code", 26, UiKit.TopLeft, new Vector2(228, -102), new Vector2(190, 36), align: TextAlign.Left, pivot: UiKit.TopLeft);
        var room = UiKit.Text(t, "PhoneRoom", "", 62, UiKit.TopLeft, new Vector2(228, -136), new Vector2(190, 76), UiKit.Paper, TextAlign.Left, UiKit.TopLeft);
        var addresses = UiKit.Text(t, "PhoneAddresses", "", 24, UiKit.BottomLeft, new Vector2(16, 6), new Vector2(400, 78), UiKit.Paper, TextAlign.Left, UiKit.BottomLeft);
        // Under the heading, where the code and the addresses would be; each line fits the card's width.
        var problem = UiKit.Text(t, "PhoneProblem", "", 28, UiKit.TopLeft, new Vector2(16, -104), new Vector2(400, 170), UiKit.Paper, TextAlign.Left, UiKit.TopLeft);
        var c = holder.AddComponent<PhoneJoinCard>(j =>
        {
            j.Card = card;
            j.Qr = qr;
            j.Room = room;
            j.RoomCaption = roomCaption;
            j.Addresses = addresses;
            j.Problem = problem;
            j.Heading = heading;
        });
        return c;
    }

    /// <summary>The card's QR picture: dark modules in ink on white, <see cref="ModulePixels"/> pixels each.</summary>
    public static Sprite QrSprite(PhoneJoin join)
    {
        ArgumentNullException.ThrowIfNull(join);
        var n = join.QrSize;
        var side = n * ModulePixels;
        var px = new byte[side * side * 4];
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                var dark = join.QrModules[y / ModulePixels * n + x / ModulePixels];
                var i = (y * side + x) * 4;
                var v = dark ? (byte)0x1b : (byte)0xff;
                px[i] = v;
                px[i + 1] = v;
                px[i + 2] = dark ? (byte)0x2b : (byte)0xff;
                px[i + 3] = 0xff;
            }
        }
        return new Sprite("PhoneQr", side, side, px);
    }

    protected override void OnFrame()
    {
        var join = World.Platform.Phones?.Join;
        if (_built && ReferenceEquals(join, _shown)) return;
        _built = true;
        _shown = join;
        Card.SetActive(join != null);
        if (join == null) return;
        var ok = join.Problem == null && join.QrSize > 0;
        Problem.Text = join.Problem ?? "";
        Qr.Object.SetActive(ok);
        // Without a code to show, the heading leads the card from its left edge.
        Heading.Object.Require<UiRect>().Position = ok ? TitleBesideCode : TitleAlone;
        RoomCaption.Object.SetActive(ok);
        Room.Text = ok ? join.Room : "";
        Addresses.Text = "";
        if (!ok) return;
        Qr.Sprite = QrSprite(join);
        var lines = new List<string>();
        for (var i = 0; i < join.Addresses.Count && i < MaxAddresses; i++) lines.Add(join.Addresses[i]);
        Addresses.Text = string.Join("\n", lines);
    }
}
