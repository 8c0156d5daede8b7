namespace CouchClash.Engine;

/// <summary>What a timed sequence yields: a wait of some seconds, or until the next frame.</summary>
public readonly struct Wait
{
    private Wait(float seconds) => Seconds = seconds;

    /// <summary>Seconds to wait; 0 means "the next frame".</summary>
    public float Seconds { get; }

    public static Wait ForSeconds(float seconds) => new(seconds);

    public static Wait NextFrame => default;
}

/// <summary>A started sequence; lets the starter ask whether it still runs or stop it.</summary>
public readonly struct SequenceHandle
{
    private readonly SequenceRunner.Slot? _slot;
    private readonly int _generation;

    internal SequenceHandle(SequenceRunner.Slot? slot)
    {
        _slot = slot;
        _generation = slot?.Generation ?? 0;
    }

    public bool Running => _slot != null && _slot.Generation == _generation && !_slot.Stopped;

    public void Stop()
    {
        if (Running) _slot!.Stopped = true;
    }
}
