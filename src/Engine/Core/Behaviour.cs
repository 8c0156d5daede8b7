using System.Collections.Concurrent;
using System.Reflection;

namespace CouchClash.Engine;

/// <summary>
/// A component with code: start-up hooks, per-frame and fixed-step hooks, trigger reports and timed sequences.
/// Hooks run only while the behaviour is enabled and its object is shown; they run in creation order.
/// </summary>
public abstract class Behaviour : Component
{
    private static readonly ConcurrentDictionary<Type, MethodInfo[]> SequenceTables = new();
    private Dictionary<string, Func<IEnumerator<Wait>>>? _byName;
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>Enabled, attached, on a shown object that is not about to be removed.</summary>
    public bool IsActiveAndEnabled => _enabled && !Removed && Object.Alive && Object.ActiveInHierarchy;

    /// <summary>Overlays that belong to the application (persistent objects) keep running while the scene beneath is paused.</summary>
    public virtual bool RunsWhilePaused => Object.Persistent;

    /// <summary>This behaviour's frame time: the unscaled one for overlays that run while paused.</summary>
    protected float FrameDelta => RunsWhilePaused ? World.Time.UnscaledDeltaTime : World.Time.DeltaTime;

    internal bool SceneStartDone { get; set; }
    internal bool FirstRunDone { get; set; }

    internal void ResetForClone()
    {
        _byName = null;
    }

    /// <summary>When the scene starts (or the object is first shown), before any first-run code.</summary>
    protected internal virtual void OnSceneStart()
    {
    }

    /// <summary>When the object first runs, before its first frame.</summary>
    protected internal virtual void OnFirstRun()
    {
    }

    /// <summary>Every frame.</summary>
    protected internal virtual void OnFrame()
    {
    }

    /// <summary>Every fixed step of 0.02 s.</summary>
    protected internal virtual void OnFixedStep()
    {
    }

    /// <summary>Another body entered a trigger volume on this object (or this body entered one).</summary>
    protected internal virtual void OnTriggerEnter(Component other)
    {
    }

    /// <summary>Another body left a trigger volume on this object (or this body left one).</summary>
    protected internal virtual void OnTriggerLeave(Component other)
    {
    }

    /// <summary>Starts a timed sequence; its first step runs before this call returns.</summary>
    public SequenceHandle StartSequence(IEnumerator<Wait> routine) =>
        World.Sequences.Start(this, routine, null);

    /// <summary>Starts the sequence method of that name (use <c>nameof</c>): a method without arguments returning <c>IEnumerator&lt;Wait&gt;</c>.</summary>
    public SequenceHandle StartSequence(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        BindSequences();
        if (_byName == null || !_byName.TryGetValue(name, out var factory)) throw new MissingMethodException(GetType().Name, name);
        return World.Sequences.Start(this, factory(), name);
    }

    /// <summary>Starts a timed sequence under a name of its own (one per colour, say), by which it can be stopped.</summary>
    public SequenceHandle StartSequence(IEnumerator<Wait> routine, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return World.Sequences.Start(this, routine, name);
    }

    /// <summary>Stops every running sequence of this behaviour with that name.</summary>
    public void StopSequence(string name) => World.Sequences.Stop(this, name);

    public void StopAllSequences() => World.Sequences.StopAll(this);

    /// <summary>
    /// Binds the behaviour's sequence methods when it joins the world, so that a start by name in the middle
    /// of play costs no reflection.
    /// </summary>
    internal void Prepare() => BindSequences();

    private void BindSequences()
    {
        if (_byName != null) return;
        var methods = SequenceTables.GetOrAdd(GetType(), FindSequences);
        if (methods.Length == 0) return;
        _byName = new Dictionary<string, Func<IEnumerator<Wait>>>(methods.Length, StringComparer.Ordinal);
        foreach (var m in methods) _byName[m.Name] = m.CreateDelegate<Func<IEnumerator<Wait>>>(this);
    }

    // The methods a start by name can name: parameterless, returning IEnumerator<Wait>, the most derived first.
    private static MethodInfo[] FindSequences(Type type)
    {
        var found = new List<MethodInfo>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.ReturnType != typeof(IEnumerator<Wait>) || m.IsGenericMethodDefinition || m.GetParameters().Length != 0) continue;
                if (names.Add(m.Name)) found.Add(m);
            }
        }
        return found.ToArray();
    }
}
