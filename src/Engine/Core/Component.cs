namespace CouchClash.Engine;

/// <summary>Something attached to a scene object: data the renderer or physics reads, or a behaviour.</summary>
public abstract class Component
{
    private SceneObject? _object;

    public SceneObject Object => _object ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => Object.Transform;
    public World World => Object.World;

    /// <summary>Registration order in the world; hooks run in this order.</summary>
    internal long Order { get; set; }

    public bool Removed { get; internal set; }

    internal void Bind(SceneObject owner)
    {
        if (_object != null) throw new InvalidOperationException("component is already attached");
        _object = owner;
    }

    /// <summary>After a clone copied this component's fields: copy mutable collections and move references with <paramref name="map"/>.</summary>
    protected internal virtual void OnCloned(CloneMap map)
    {
    }

    internal Component ShallowCopy() => (Component)MemberwiseClone();

    internal void Unbind() => _object = null;

    /// <summary>Called once when the component leaves the world (its object removed, or the component alone).</summary>
    protected internal virtual void OnRemoved()
    {
    }
}
