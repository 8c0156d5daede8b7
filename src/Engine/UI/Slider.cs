using System.Numerics;

namespace CouchClash.Engine.UI;

/// <summary>
/// A horizontal slider over its rectangle: a value between <see cref="Min"/> and <see cref="Max"/>,
/// optionally whole numbers, set by pressing or dragging anywhere along it. A focusable slider can also be
/// reached by seats' keys and pads, whose left and right step it (see <see cref="FocusNavigator"/>); focused,
/// its image gets the pulsing highlight ring.
/// </summary>
public sealed class Slider : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IFocusable
{
    private float _value;
    private List<Action<float>> _changed = new(1);

    public float Min { get; set; }
    public float Max { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public bool Interactable { get; set; } = true;

    /// <summary>Seats' keys and pads can move focus onto it and step it.</summary>
    public bool Focusable { get; set; }

    /// <summary>Takes focus when its screen comes up, rather than the first control in draw order.</summary>
    public bool DefaultFocus { get; set; }

    /// <summary>What one key or pad step moves the value by; 0 for 1 with whole numbers, else a twentieth of the range.</summary>
    public float StepSize { get; set; }

    /// <summary>The bar filled up to the value.</summary>
    public Image? Fill { get; set; }

    /// <summary>The knob moved along the track.</summary>
    public UiRect? Handle { get; set; }

    public bool Dragging { get; private set; }

    /// <summary>The value, clamped to the range (and rounded when whole numbers are asked for).</summary>
    public float Value
    {
        get => _value;
        set
        {
            var v = Clamp(value);
            if (v.Equals(_value)) return;
            _value = v;
            UpdateLook();
            for (var i = 0; i < _changed.Count; i++) _changed[i](v);
        }
    }

    /// <summary>0..1 along the range.</summary>
    public float Normalized => Max > Min ? (_value - Min) / (Max - Min) : 0f;

    public Slider OnValueChanged(Action<float> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _changed.Add(action);
        return this;
    }

    /// <summary>Sets the value without calling the bound operations (a scene giving its starting value).</summary>
    public void SetWithoutNotify(float value)
    {
        _value = Clamp(value);
        UpdateLook();
    }

    /// <summary>
    /// Moves the value <paramref name="steps"/> steps towards <see cref="Max"/> (towards <see cref="Min"/> when
    /// negative; right and left along the slider), clamped, calling the bound
    /// operations as a drag would. A value on the step grid from <see cref="Min"/> stays on it, so stepping lands
    /// on the ends and round values exactly.
    /// </summary>
    public void StepBy(int steps)
    {
        if (steps == 0 || !Interactable) return;
        var step = StepSize > 0 && float.IsFinite(StepSize) ? StepSize : WholeNumbers ? 1f : MathF.Abs(Max - Min) / 20f;
        if (WholeNumbers) step = Math.Max(1f, MathF.Round(step));
        if (step <= 0) return;
        if (Max < Min) steps = -steps;
        var lo = Math.Min(Min, Max);
        var n = MathF.Round((_value - lo) / step);
        var onGrid = MathF.Abs(_value - (lo + n * step)) <= step * 1e-3f;
        Value = onGrid ? lo + (n + steps) * step : _value + steps * step;
    }

    private float Clamp(float v)
    {
        if (!float.IsFinite(v)) v = Min;
        var lo = Math.Min(Min, Max);
        var hi = Math.Max(Min, Max);
        v = Math.Clamp(v, lo, hi);
        return WholeNumbers ? MathF.Round(v, MidpointRounding.ToEven) : v;
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (!Interactable) return;
        Dragging = true;
        SetFrom(e.Position);
    }

    public void OnDrag(PointerEvent e)
    {
        if (Dragging) SetFrom(e.Position);
    }

    public void OnPointerUp(PointerEvent e) => Dragging = false;

    private void SetFrom(Vector2 screen)
    {
        var rect = Object.GetComponent<UiRect>();
        if (rect == null || !rect.TryScreenToLocal(screen, out var local)) return;
        var w = rect.Layout().Size.X;
        if (w <= 0) return;
        var t = Math.Clamp((local.X + rect.Pivot.X * w) / w, 0f, 1f);
        Value = Min + t * (Max - Min);
    }

    protected internal override void OnFirstRun() => UpdateLook();

    protected internal override void OnFrame()
    {
        if (Object.GetComponent<Image>() is { } img) img.Highlight = World.Ui.Focus.RingFor(this);
    }

    void IFocusable.ClearFocusLook()
    {
        if (!Removed && Object.GetComponent<Image>() is { } img) img.Highlight = 0f;
    }

    protected internal override void OnCloned(CloneMap map)
    {
        _changed = new List<Action<float>>(_changed);
        Fill = Fill == null ? null : map.Map(Fill);
        Handle = Handle == null ? null : map.Map(Handle);
    }

    private void UpdateLook()
    {
        if (Fill != null) Fill.FillAmount = Normalized;
        if (Handle != null)
        {
            Handle.AnchorMin = new Vector2(Normalized, 0.5f);
            Handle.AnchorMax = new Vector2(Normalized, 0.5f);
            Handle.Position = Vector2.Zero;
        }
    }
}
