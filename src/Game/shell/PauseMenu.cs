using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.UI;

namespace CouchClash.Game.Shell;

/// <summary>
/// The pause overlay of the mini-games. A pause command (Escape, a pad's start) pauses the running
/// match and names who paused; the same command again resumes. A seat-lost command (a pad pulled or a
/// phone dropped mid-match) pauses and names the seat and the device. Replay and Menu resume first, then navigate. It lives on a
/// persistent canvas above every scene and lets go of the pause whenever the scene changes under it.
/// </summary>
public sealed class PauseMenu : Behaviour, IInputCard
{
    public const string Reason = "pause";
    public const int SortOrder = 1500;

    private SceneObject _panel = null!;
    private Label _who = null!;
    private UiRect _resume = null!;
    private SceneObject _robot = null!;
    private Label _menuText = null!;
    private SceneObject _leaveCard = null!;
    private Label _leaveQuestion = null!;
    private int _lostSeat = -1;
    private int _pausedInLoad = -1;
    private int _pendingSeatLost = -1;
    private bool _pendingPhone;

    public bool Shown => _panel.ActiveSelf;

    /// <summary>The card asks whether to end the run of games (a party) it was paused in.</summary>
    public bool LeaveAsked => Shown && _leaveCard.ActiveSelf;

    /// <summary>What the overlay says about who paused.</summary>
    public string Who => _who.Text;

    public bool HoldsInput => Shown;

    /// <summary>The world's pause overlay, built once and kept across scenes.</summary>
    public static PauseMenu Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Get(static w =>
        {
            var root = UiKit.Canvas(w, "PauseOverlay", SortOrder, persistent: true);
            return root.AddComponent<PauseMenu>(p => p.Build(root.Transform));
        });
    }

    protected override void OnFrame()
    {
        if (Shown && World.SceneLoads != _pausedInLoad)
        {
            // The scene went away under the overlay: the pause belonged to it.
            Hide();
        }
        // A card above this one (an advertisement) has the keys; a lost seat waits until it closes.
        var mine = World.Input.IsFor(this);
        var commands = World.Input.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.Kind == SeatCommandKind.SeatLost)
            {
                // A seat the overlay cannot name still pauses.
                _pendingSeatLost = c.Seat is >= 0 and < InputState.SeatCount ? c.Seat : InputState.SeatCount;
                _pendingPhone = c.Seat is >= 0 and < InputState.SeatCount && World.Input.Seats[c.Seat].LostPhone;
            }
            else if (mine && c.Kind == SeatCommandKind.Pause)
            {
                if (LeaveAsked) _leaveCard.SetActive(false);
                else if (Shown) Resume();
                // A finished match has nothing to pause: Escape only points at the way out.
                else if (CanPause && FinalButtons.Shown(World) is { } final) final.Escape();
                else if (CanPause) Pause("Paused by " + PausedBy(c.Seat));
            }
        }
        if (_pendingSeatLost >= 0 && mine)
        {
            var seat = _pendingSeatLost;
            _pendingSeatLost = -1;
            var device = _pendingPhone ? "phone" : "pad";
            if (CanPause || Shown) Pause(seat < PlayerColour.All.Length
                ? PlayerColour.All[seat].Name + "'s " + device + " was disconnected — any device can take the seat"
                : "A " + device + " was disconnected — any device can take the seat", seat);
        }
    }

    /// <summary>Only a running mini-game pauses; the menu, consent and boot scenes do not.</summary>
    private bool CanPause => MiniGame.ForScene(World.ActiveSceneName) != null && !World.SceneChangePending;

    private void Pause(string who, int lostSeat = -1)
    {
        _who.Text = who;
        // A seat left without its pad can be handed to a robot, where the game has one for it.
        if (lostSeat >= 0) _lostSeat = lostSeat < PlayerColour.All.Length && RobotSeats.CanTakeOver(World, PlayerColour.All[lostSeat]) ? lostSeat : -1;
        else if (!Shown) _lostSeat = -1;
        var offer = _lostSeat >= 0;
        _robot.SetActive(offer);
        _resume.Size = new Vector2(offer ? 460 : 640, 120);
        _resume.Position = new Vector2(offer ? -250 : 0, -30);
        _pausedInLoad = World.SceneLoads;
        // In a party the way out ends the party, after asking.
        var route = MatchRoute.Of(World);
        _menuText.Text = route?.LeaveText ?? "Menu";
        _leaveQuestion.Text = route?.LeaveQuestion ?? "";
        _leaveCard.SetActive(false);
        _panel.SetActive(true);
        World.Pause(Reason);
    }

    public void Resume()
    {
        if (Shown) Hide();
    }

    /// <summary>A robot plays the seat whose pad was pulled, from now on in this match; then the match goes on.</summary>
    public void LetRobotPlay()
    {
        if (_lostSeat >= 0) RobotSeats.TakeOver(World, PlayerColour.All[_lostSeat]);
        _lostSeat = -1;
        Resume();
    }

    /// <summary>Whether the card offers a robot for a seat that lost its pad.</summary>
    public bool OffersRobot => Shown && _robot.ActiveSelf;

    public void Replay()
    {
        Resume();
        if (MatchRoute.Of(World) is { } route)
        {
            route.Replay();
            return;
        }
        var sms = SceneNavigation();
        if (sms != null) sms.Retart();
        else World.LoadScene(World.ActiveSceneName);
    }

    public void Menu()
    {
        if (MatchRoute.Of(World) != null && Shown)
        {
            _leaveCard.SetActive(true);
            return;
        }
        Resume();
        var sms = SceneNavigation();
        if (sms != null) sms.ToMenu();
        else World.LoadScene(0);
    }

    /// <summary>"Yes" to ending the party: the route leaves (to the menu).</summary>
    public void ConfirmLeave()
    {
        var route = MatchRoute.Of(World);
        Resume();
        if (route != null) route.Leave();
        else Menu();
    }

    /// <summary>"No": back to the pause card.</summary>
    public void KeepPlaying() => _leaveCard.SetActive(false);

    private void Hide()
    {
        _leaveCard.SetActive(false);
        _panel.SetActive(false);
        World.Resume(Reason);
    }

    private SceneManagerScript? SceneNavigation()
    {
        var all = World.All<SceneManagerScript>();
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i].Object.Alive && !all[i].Object.Persistent) return all[i];
        }
        return null;
    }

    /// <summary>Who paused: the seat's colour, or "Keyboard" for the keys that belong to no seat.</summary>
    private static string PausedBy(int seat) => seat switch
    {
        SeatCommand.NoSeat => "Keyboard",
        >= 0 and < InputState.SeatCount => PlayerColour.All[seat].Name,
        _ => "a player",
    };

    private void Build(Transform root)
    {
        _panel = UiKit.Cover(root, "PausePanel", new Rgba(0.04f, 0.05f, 0.1f, 0.78f));
        var card = UiKit.Panel(_panel.Transform, "PauseCard", UiKit.Centre, new Vector2(1100, 700));
        card.Require<Image>().OutlineColour = UiKit.Paper;
        card.Require<Image>().OutlineWidth = 6;
        var t = card.Transform;
        UiKit.Text(t, "PauseTitle", "Paused", 130, UiKit.Top, new Vector2(0, -50), new Vector2(900, 160), UiKit.Accent, pivot: UiKit.Top);
        _who = UiKit.Text(t, "PausedBy", "", 46, UiKit.Top, new Vector2(0, -220), new Vector2(1040, 70), pivot: UiKit.Top);
        _resume = UiKit.Button(t, "PauseResume", "Resume", UiKit.Centre, new Vector2(640, 120), new Vector2(0, -30), PlayerColour.Green.Colour, Resume)
            .WithFocus(asDefault: true).Object.Require<UiRect>();
        _robot = UiKit.Button(t, "PauseRobot", "Let a robot play", UiKit.Centre, new Vector2(460, 120), new Vector2(250, -30), UiKit.Ink.Scaled(2.2f),
            LetRobotPlay, textSize: 44).WithFocus().Object;
        _robot.Require<Image>().OutlineColour = UiKit.Paper;
        _robot.SetActive(false);
        UiKit.Button(t, "PauseReplay", "Replay", UiKit.Centre, new Vector2(310, 110), new Vector2(-165, -180), PlayerColour.Blue.Colour, Replay, textSize: 50).WithFocus();
        _menuText = UiKit.Button(t, "PauseMenu", "Menu", UiKit.Centre, new Vector2(310, 110), new Vector2(165, -180), UiKit.Accent, Menu, textSize: 50)
            .WithFocus().Object.Transform.Children[0].Object.Require<Label>();
        UiKit.Text(t, "PauseHint", "Esc or a pad's Start resumes\n" + UiKit.FocusHint, 30, UiKit.Bottom, new Vector2(0, 18), new Vector2(1000, 70),
            UiKit.Paper, pivot: UiKit.Bottom);
        BuildLeaveCard(card.Transform);
        _panel.SetActive(false);
    }

    private void BuildLeaveCard(Transform card)
    {
        // Over the pause card, so its own buttons are all that focus can reach.
        _leaveCard = UiKit.Cover(card, "LeaveCover", new Rgba(0.04f, 0.05f, 0.1f, 0.8f));
        _leaveCard.Require<Image>().CornerRadius = 36;
        _leaveCard.Require<Image>().Shape = ImageShape.Rounded;
        var t = _leaveCard.Transform;
        _leaveQuestion = UiKit.Text(t, "LeaveQuestion", "", 90, UiKit.Top, new Vector2(0, -120), new Vector2(1000, 130), UiKit.Accent, pivot: UiKit.Top);
        UiKit.Button(t, "LeaveYes", "Yes", UiKit.Centre, new Vector2(340, 120), new Vector2(-195, -80), PlayerColour.Red.Colour, ConfirmLeave).WithFocus();
        UiKit.Button(t, "LeaveNo", "No", UiKit.Centre, new Vector2(340, 120), new Vector2(195, -80), PlayerColour.Blue.Colour, KeepPlaying)
            .WithFocus(asDefault: true);
        _leaveCard.SetActive(false);
    }
}
