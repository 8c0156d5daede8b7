using System.Collections.Concurrent;

namespace CouchClash.Engine;

/// <summary>
/// Runs timed sequences. Deadlines are absolute times on the owner's clock, so a wait of t ends on
/// the first frame whose time has reached the start time plus t, whatever the frame lengths.
/// Slots are pooled: a running sequence costs no allocation per frame.
/// </summary>
public sealed class SequenceRunner
{
    // Float waits and summed float frame times meet within this much of each other.
    private const double Tolerance = 1e-6;

    private static readonly ConcurrentDictionary<Type, string> IteratorNames = new();

    private readonly World _world;
    // Room for a busy scene's sequences from the start, so the first busy moment of a match allocates nothing.
    private const int WarmSlots = 64;

    private readonly List<Slot> _running = new(WarmSlots);
    private readonly Stack<Slot> _pool = new(WarmSlots);

    internal SequenceRunner(World world)
    {
        _world = world;
        for (var i = 0; i < WarmSlots; i++) _pool.Push(new Slot());
    }

    public int Count
    {
        get
        {
            var n = 0;
            foreach (var s in _running)
            {
                if (!s.Stopped) n++;
            }
            return n;
        }
    }

    internal sealed class Slot
    {
        public Behaviour? Owner;
        public IEnumerator<Wait>? Routine;
        /// <summary>The name given at the start; null for a routine started directly, named after its method on demand.</summary>
        public string? Name;
        public double ResumeAt;
        public long StartedFrame;
        public bool Stopped;
        public bool InStep;
        public int Generation;
    }

    /// <summary>The method name behind a compiler-made iterator, so direct calls can be stopped by name too.</summary>
    internal static string? NameOf(IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return IteratorNames.GetOrAdd(routine.GetType(), static t =>
        {
            var n = t.Name;
            var open = n.IndexOf('<', StringComparison.Ordinal);
            var close = n.IndexOf('>', StringComparison.Ordinal);
            return open >= 0 && close > open + 1 ? n.Substring(open + 1, close - open - 1) : n;
        });
    }

    // Worked out only when asked: the first look at an iterator type's name costs reflection and memory.
    private static string? NameFor(Slot s) => s.Name ?? (s.Routine is { } r ? NameOf(r) : null);

    internal SequenceHandle Start(Behaviour owner, IEnumerator<Wait> routine, string? name)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (owner.Removed) return default;
        var slot = _pool.Count > 0 ? _pool.Pop() : new Slot();
        slot.Owner = owner;
        slot.Routine = routine;
        slot.Name = name;
        slot.Stopped = false;
        slot.Generation++;
        slot.StartedFrame = _world.Time.FrameCount;
        var handle = new SequenceHandle(slot);
        if (Advance(slot))
        {
            _running.Add(slot);
        }
        else
        {
            Recycle(slot);
        }
        return handle;
    }

    internal void Stop(Behaviour owner, string name)
    {
        foreach (var s in _running)
        {
            if (s.Owner == owner && string.Equals(NameFor(s), name, StringComparison.Ordinal)) s.Stopped = true;
        }
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var s in _running)
        {
            if (s.Owner == owner) s.Stopped = true;
        }
    }

    /// <summary>One pass per frame. Sequences started during the pass wait for the next frame.</summary>
    internal void Tick(bool scenePaused)
    {
        var n = _running.Count;
        var frame = _world.Time.FrameCount;
        for (var i = 0; i < n; i++)
        {
            var s = _running[i];
            if (s.Stopped || s.InStep) continue;
            var owner = s.Owner!;
            if (owner.Removed)
            {
                s.Stopped = true;
                continue;
            }
            if (scenePaused && !owner.RunsWhilePaused) continue;
            if (s.StartedFrame >= frame) continue;
            var now = owner.RunsWhilePaused ? _world.Time.UnscaledNow : _world.Time.Now;
            if (now + Tolerance < s.ResumeAt) continue;
            if (!Advance(s)) s.Stopped = true;
        }

        // Compact: drop finished and stopped slots, keeping start order.
        var w = 0;
        for (var r = 0; r < _running.Count; r++)
        {
            var s = _running[r];
            if (s.Stopped && !s.InStep)
            {
                Recycle(s);
                continue;
            }
            _running[w++] = s;
        }
        _running.RemoveRange(w, _running.Count - w);
    }

    internal void StopAllInScene()
    {
        foreach (var s in _running)
        {
            if (s.Owner is { } o && !o.Object.Persistent) s.Stopped = true;
        }
    }

    private bool Advance(Slot s)
    {
        bool more;
        s.InStep = true;
        try
        {
            more = s.Routine!.MoveNext();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _world.Log.Write($"Sequence {NameFor(s)} of {s.Owner?.Object.Name} failed: {e.GetType().Name}: {e.Message}");
            more = false;
        }
        finally
        {
            s.InStep = false;
        }
        if (!more || s.Stopped) return false;
        var owner = s.Owner!;
        var now = owner.RunsWhilePaused ? _world.Time.UnscaledNow : _world.Time.Now;
        s.ResumeAt = now + s.Routine!.Current.Seconds;
        s.StartedFrame = _world.Time.FrameCount;
        return true;
    }

    private void Recycle(Slot s)
    {
        // Ended or stopped: let the routine run its finally blocks, or return itself to a pool.
        try
        {
            s.Routine?.Dispose();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _world.Log.Write($"Sequence {NameFor(s)} of {s.Owner?.Object.Name} failed as it ended: {e.GetType().Name}: {e.Message}");
        }
        s.Owner = null;
        s.Routine = null;
        s.Name = null;
        s.Stopped = true;
        s.Generation++;
        _pool.Push(s);
    }

}
