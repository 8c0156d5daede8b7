namespace CouchClash.Engine;

/// <summary>
/// Named bool, int and trigger parameters that game code sets; the look behind them is an
/// <see cref="AnimationLook"/> written in the game's art code, ticked every frame.
/// </summary>
public sealed class Animator : Behaviour
{
    private Param[] _params = new Param[8];
    private int _count;

    private struct Param
    {
        public string Name;
        public int Value;
        public int Fired;
        public bool Pending;
    }

    /// <summary>The state machine of tweens that reacts to the parameters.</summary>
    public AnimationLook? Look { get; set; }

    public void SetBool(string name, bool value) => Slot(name).Value = value ? 1 : 0;

    public bool GetBool(string name) => Find(name) is var i && i >= 0 && _params[i].Value != 0;

    public void SetInt(string name, int value) => Slot(name).Value = value;

    public int GetInt(string name) => Find(name) is var i && i >= 0 ? _params[i].Value : 0;

    public void SetTrigger(string name)
    {
        ref var p = ref Slot(name);
        p.Pending = true;
        p.Fired++;
    }

    public void ResetTrigger(string name)
    {
        var i = Find(name);
        if (i >= 0) _params[i].Pending = false;
    }

    /// <summary>True once per setting of the trigger; the look calls this to react.</summary>
    public bool ConsumeTrigger(string name)
    {
        var i = Find(name);
        if (i < 0 || !_params[i].Pending) return false;
        _params[i].Pending = false;
        return true;
    }

    /// <summary>How many times the trigger has been set since the scene started.</summary>
    public int TriggerCount(string name) => Find(name) is var i && i >= 0 ? _params[i].Fired : 0;

    protected internal override void OnFrame() => Look?.Tick(this, FrameDelta);

    protected internal override void OnCloned(CloneMap map)
    {
        _params = (Param[])_params.Clone();
        Look = Look?.CloneFor(map);
    }

    private int Find(string name)
    {
        for (var i = 0; i < _count; i++)
        {
            // Parameter names are literals, so reference equality usually answers first.
            if (ReferenceEquals(_params[i].Name, name) || string.Equals(_params[i].Name, name, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    private ref Param Slot(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var i = Find(name);
        if (i >= 0) return ref _params[i];
        if (_count == _params.Length) Array.Resize(ref _params, _count * 2);
        _params[_count].Name = name;
        return ref _params[_count++];
    }
}

/// <summary>The visible side of an animator: tweens and poses driven by its parameters.</summary>
public abstract class AnimationLook
{
    public abstract void Tick(Animator animator, float deltaTime);

    /// <summary>A copy for a cloned object, its references moved to the clone; looks without state return themselves.</summary>
    public virtual AnimationLook CloneFor(CloneMap map) => this;
}
