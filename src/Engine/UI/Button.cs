namespace CouchClash.Engine.UI;

/// <summary>
/// A control that calls its bound operations when a finger presses and lifts on it. Tints its image
/// for the normal, hovered, pressed and disabled looks and gives a small press squash. A focusable button
/// can also be reached by seats' keys and pads (see <see cref="FocusNavigator"/>); focused, it looks
/// hovered and its image gets a pulsing highlight ring.
/// </summary>
public sealed class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IFocusable
{
    private List<Action> _clicked = new(2);
    private float _press;
    private double _shownAt;
    private long _seenFrame = long.MinValue;

    public bool Interactable { get; set; } = true;

    /// <summary>Seats' keys and pads can move focus onto it and press it.</summary>
    public bool Focusable { get; set; }

    /// <summary>Takes focus when its screen comes up, rather than the first button in draw order.</summary>
    public bool DefaultFocus { get; set; }

    public Rgba NormalColour { get; set; } = Rgba.White;
    public Rgba HoveredColour { get; set; } = new(0.92f, 0.92f, 0.92f);
    public Rgba PressedColour { get; set; } = new(0.75f, 0.75f, 0.75f);
    public Rgba DisabledColour { get; set; } = new(0.5f, 0.5f, 0.5f, 0.6f);

    /// <summary>The image tinted by state; the one on this object unless set.</summary>
    public Image? Target { get; set; }

    /// <summary>True while a finger holds the button.</summary>
    public bool Pressed { get; private set; }

    public int ClickCount { get; private set; }

    /// <summary>
    /// Unscaled seconds after the button appears (or its scene comes back from a pause) before it takes
    /// presses; 0 for at once. A press counts only if it began once the button was usable: a finger put
    /// down earlier and lifted later, or a key held through, does nothing.
    /// </summary>
    public float UsableAfter { get; set; }

    /// <summary>
    /// Unscaled seconds a seat must have pressed nothing before its action press clicks this button; 0 for
    /// no wait. A seat still mashing its action (the sprint's taps, punches) never clicks it; focus moves
    /// are not held back.
    /// </summary>
    public float SeatQuietBefore { get; set; }

    /// <summary>The button takes presses now (see <see cref="UsableAfter"/>).</summary>
    public bool Usable
    {
        get
        {
            if (UsableAfter <= 0f) return true;
            // Shown without a break up to the last frame, for long enough.
            var frame = World.Time.FrameCount;
            return _seenFrame >= frame - 1 && World.Time.UnscaledNow + 1e-9 >= _shownAt + UsableAfter;
        }
    }

    /// <summary>Binds an operation to the button, as a scene wires a control.</summary>
    public Button OnClick(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _clicked.Add(action);
        return this;
    }

    /// <summary>Presses the button as a tap would: used by key and pad actions.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled || !Usable) return;
        _press = 1f;
        Fire();
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (!Interactable || !Usable) return;
        Pressed = true;
    }

    public void OnPointerUp(PointerEvent e)
    {
        var was = Pressed;
        Pressed = false;
        if (was && e.IsOver && !e.Cancelled && Interactable) Fire();
    }

    private void Fire()
    {
        ClickCount++;
        World.Ui.Feedback?.Clicked(this);
        // The bound operations may leave the scene; each runs even so, in binding order.
        for (var i = 0; i < _clicked.Count; i++)
        {
            try
            {
                _clicked[i]();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                World.Log.Write($"Button {Object.Name} failed: {ex.GetType().Name}: {ex.Message}");
            }
        }
    }

    protected internal override void OnFrame()
    {
        var frame = World.Time.FrameCount;
        if (_seenFrame < frame - 1) _shownAt = World.Time.UnscaledNow;
        _seenFrame = frame;
        var img = Target ??= Object.GetComponent<Image>();
        var focus = World.Ui.Focus;
        var focused = focus.Focused == this;
        var hovered = (World.Ui.Hovered == Object || focused) && Usable;
        if (img != null)
        {
            img.Colour = !Interactable ? DisabledColour : Pressed ? PressedColour : hovered ? HoveredColour : NormalColour;
            img.Highlight = focus.RingFor(this);
        }
        var dt = World.Time.UnscaledDeltaTime;
        var goal = Pressed ? 1f : 0f;
        _press += (goal - _press) * Math.Min(1f, dt * 18f);
        if (!Pressed && _press < 0.001f) _press = 0f;
        var squash = 1f - 0.06f * _press + (hovered && !Pressed ? 0.03f : 0f);
        if (Object.GetComponent<UiRect>() is { } rect) rect.PressScale = squash;
    }

    void IFocusable.ClearFocusLook()
    {
        var img = Target ?? Object.GetComponent<Image>();
        if (img == null || Removed) return;
        img.Highlight = 0f;
        if (!Interactable || Pressed) return;
        img.Colour = NormalColour;
        if (Object.GetComponent<UiRect>() is { } rect) rect.PressScale = 1f;
    }

    protected internal override void OnCloned(CloneMap map)
    {
        _clicked = new List<Action>(_clicked);
        Target = Target == null ? null : map.Map(Target);
    }
}
