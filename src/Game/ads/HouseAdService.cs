using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.UI;
using CouchClash.Game.Shell;

namespace CouchClash.Game.Advertising;

/// <summary>
/// The desktop's advertising service: full-screen "house" interstitials that promote our own mini-games.
/// After a start with a valid key it has one ready within a couple of seconds; shown, it covers the
/// screen above everything, pauses the scene beneath, and can be closed after a short countdown by its
/// close control, Escape or any seat's action; its big "Play ...!" button opens the game it shows, never the one just
/// played. The next one loads once it is closed. The desktop has none
/// of a phone's run-time permissions, so a permission request has nothing to ask and no answer to report.
/// </summary>
public sealed class HouseAdService : Behaviour, IAdvertisingService, IInputCard
{
    public const string PauseReason = "ad";
    public const float CloseDelay = 3f;
    public const int SortOrder = 2000;
    public const string NoPermissionsLine = "Advertising: a desktop has no run-time permissions to ask for; none were requested.";

    private float _loadDelay = AdSettings.DefaultLoadDelay;
    private bool _keyValid;
    private bool _keyWarned;
    private bool _permissionsNoted;
    private bool _loaded;
    private double _readyAt = -1;
    private bool _showing;
    private double _shownAt;
    private int _lastCountdown = -1;
    private int _nextPromo;
    private MiniGame? _shownPromo;
    private string? _lastPlayed;

    private SceneObject _card = null!;
    private Image _cardImage = null!;
    private Image _icon = null!;
    private Label _title = null!;
    private Label _pitch = null!;
    private Label _cta = null!;
    private Button _play = null!;
    private Button _close = null!;
    private Label _closeCaption = null!;

    public bool Consent { get; private set; }

    /// <summary>An interstitial covers the screen now.</summary>
    public bool Showing => _showing;

    /// <summary>The game the next interstitial promotes: the next in turn, passing over the game just played.</summary>
    public MiniGame NextPromo => MiniGame.All[PromoIndex()];

    /// <summary>The game the interstitial on screen promotes, or null.</summary>
    public MiniGame? ShownPromo => _showing ? _shownPromo : null;

    /// <summary>The scene of the mini-game played last in this run, or null before any.</summary>
    public string? LastPlayed => CurrentGame() ?? _lastPlayed;

    public bool HoldsInput => _showing;

    public static HouseAdService Create(World world, float loadDelay)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = AdService.Holder(world);
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        var service = root.AddComponent<HouseAdService>(s =>
        {
            s._loadDelay = float.IsFinite(loadDelay) ? Math.Max(0f, loadDelay) : AdSettings.DefaultLoadDelay;
            s.BuildCard(root.Transform);
        });
        world.Services.Set<IAdvertisingService>(service);
        return service;
    }

    public void Initialize(string appKey, int adTypes, bool consent)
    {
        Consent = consent;
        if (!AdSettings.IsValidKey(appKey))
        {
            _keyValid = false;
            if (!_keyWarned) World.Log.Write("Advertising: no valid application key is configured (48 lowercase hexadecimal characters); no advertisements will load.");
            _keyWarned = true;
            return;
        }
        _keyValid = (adTypes & AdTypes.Interstitial) != 0;
        if (_keyValid && !_loaded && !_showing && _readyAt < 0) _readyAt = World.Time.UnscaledNow + _loadDelay;
    }

    public bool IsLoaded(int adTypes) => _loaded && (adTypes & AdTypes.Interstitial) != 0;

    public bool Show(int adTypes)
    {
        if (!IsLoaded(adTypes)) return false;
        _loaded = false;
        _showing = true;
        _shownAt = World.Time.UnscaledNow;
        _lastCountdown = -1;
        var promo = PromoIndex();
        _shownPromo = MiniGame.All[promo];
        Fill(_shownPromo);
        _nextPromo = (promo + 1) % MiniGame.All.Length;
        UpdateCloseControl();
        _card.SetActive(true);
        World.Pause(PauseReason);
        return true;
    }

    /// <summary>Answers nothing (there is nothing to ask); the first request of the run says so in one log line.</summary>
    public void RequestPermissions(IPermissionListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (_permissionsNoted) return;
        _permissionsNoted = true;
        World.Log.Write(NoPermissionsLine);
    }

    /// <summary>The close control's operation; does nothing before the countdown has run out.</summary>
    public void Close()
    {
        if (!_showing || !CanClose) return;
        Hide();
    }

    /// <summary>
    /// The big "Play ...!" button: closes the card, countdown or not, and opens the promoted game as the
    /// menu's tile does (no advertisement is counted for it).
    /// </summary>
    public void PlayPromoted()
    {
        if (!_showing || _shownPromo is not { } game) return;
        Hide();
        World.LoadScene(game.Scene);
    }

    private void Hide()
    {
        _showing = false;
        _card.SetActive(false);
        World.Resume(PauseReason);
        if (_keyValid) _readyAt = World.Time.UnscaledNow + _loadDelay;
    }

    public bool CanClose => _showing && World.Time.UnscaledNow - _shownAt >= CloseDelay - 1e-6;

    protected override void OnFrame()
    {
        if (CurrentGame() is { } playing) _lastPlayed = playing;
        if (_readyAt >= 0 && _keyValid && World.Time.UnscaledNow + 1e-6 >= _readyAt)
        {
            _readyAt = -1;
            _loaded = true;
        }
        if (!_showing) return;
        UpdateCloseControl();
        // A seat's action presses the highlighted button (the focus does that); on Close, or with none, it closes.
        if (CanClose && (HasPauseCommand() || (AnySeatAction() && World.Ui.Focus.Focused != _play))) Close();
    }

    private string? CurrentGame() => MiniGame.ForScene(World.ActiveSceneName)?.Scene;

    private int PromoIndex()
    {
        var last = LastPlayed;
        var i = _nextPromo;
        return MiniGame.All[i].Scene == last ? (i + 1) % MiniGame.All.Length : i;
    }

    private bool HasPauseCommand() => World.Input.HasCommand(SeatCommandKind.Pause);

    private bool AnySeatAction()
    {
        var seats = World.Input.Seats;
        for (var i = 0; i < seats.Length; i++)
        {
            if (seats[i].ActionPressed) return true;
        }
        return false;
    }

    private void UpdateCloseControl()
    {
        var left = CloseDelay - (World.Time.UnscaledNow - _shownAt);
        var count = left > 1e-6 ? (int)Math.Ceiling(left - 1e-6) : 0;
        if (count == _lastCountdown) return;
        _lastCountdown = count;
        _close.Interactable = count == 0;
        // Reached by keys only once Close is too, so a player still mashing from the match opens nothing.
        _play.Focusable = count == 0;
        _closeCaption.Text = count == 0 ? "Close" : NumberText.Int("Close in ", count);
    }

    private void Fill(MiniGame game)
    {
        _cardImage.Colour = game.Colour;
        _icon.Sprite = GameIcons.Of(game.Icon);
        _title.Text = game.Title.ToUpperInvariant();
        _title.FontSize = game.Title.Length > 8 ? 84 : 132;
        _title.OutlineColour = game.Dark;
        _pitch.Text = game.Pitch;
        _cta.Text = "Play " + game.Title + "!";
    }

    private void BuildCard(Transform root)
    {
        // A full-screen cover that catches every press, so the scene beneath gets none.
        _card = UiKit.Cover(root, "Interstitial", new Rgba(0.05f, 0.05f, 0.09f, 0.92f));
        var t = _card.Transform;
        var card = UiKit.Panel(t, "AdCard", UiKit.Centre, new Vector2(1360, 820), Vector2.Zero, PlayerColour.Red.Colour);
        _cardImage = card.Require<Image>();
        _cardImage.CornerRadius = 56;
        _cardImage.OutlineColour = UiKit.Paper;
        _cardImage.OutlineWidth = 10;
        var ct = card.Transform;

        var badge = UiKit.Panel(ct, "AdBadge", UiKit.TopLeft, new Vector2(120, 64), new Vector2(36, -36), UiKit.Ink);
        badge.Require<Image>().CornerRadius = 20;
        UiKit.Text(badge.Transform, "AdBadgeText", "AD", 40, UiKit.Centre, Vector2.Zero, new Vector2(120, 64));

        UiKit.Text(ct, "AdFrom", "New on CouchClash", 46, UiKit.Top, new Vector2(0, -56), new Vector2(900, 60), pivot: UiKit.Top);

        _icon = GameIcons.Halo(ct, "AdIconHalo", new Vector2(0.215f, 0.45f), 420, Vector2.Zero, UiKit.Centre, UiKit.Ink, 8, 0.9f, null);

        _title = UiKit.Text(ct, "AdTitle", "BOXING", 132, new Vector2(0.65f, 0.68f), Vector2.Zero, new Vector2(860, 170), pivot: UiKit.Centre);
        _title.OutlineWidth = 12;
        _pitch = UiKit.Text(ct, "AdPitch", "", 42, new Vector2(0.65f, 0.5f), Vector2.Zero, new Vector2(860, 130), pivot: UiKit.Centre);

        _play = UiKit.Button(ct, "AdCallToAction", "", new Vector2(0.65f, 0.28f), new Vector2(680, 140), Vector2.Zero, UiKit.Paper, PlayPromoted,
            UiKit.Centre, 60);
        var ctaImage = _play.Object.Require<Image>();
        ctaImage.CornerRadius = 65;
        ctaImage.OutlineWidth = 8;
        _cta = _play.Object.Transform.Find("Caption")!.Object.Require<Label>();
        _cta.Colour = UiKit.Ink;
        _cta.OutlineWidth = 0;
        _cta.Shadow = Vector2.Zero;

        UiKit.Hint(ct, "AdHint", "Close or Esc goes back to the game · move to Play and press to play it", UiKit.Bottom, new Vector2(0, 30), 1300, UiKit.Bottom);

        _close = UiKit.Button(ct, "AdClose", "Close in 3", UiKit.TopRight, new Vector2(300, 84), new Vector2(-32, -32), UiKit.Ink, Close,
            pivot: UiKit.TopRight, textSize: 40).WithFocus(asDefault: true);
        _closeCaption = _close.Object.Transform.Children[0].Object.Require<Label>();
        _card.SetActive(false);
    }
}
