namespace CouchClash.Engine;

/// <summary>
/// A thing in a scene: a name, a tag, a transform, components, shown or hidden.
/// Created through <see cref="World.Create"/> or <see cref="World.Clone"/>; removed at the end of the frame.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;

    internal SceneObject(World world, string name, bool persistent)
    {
        World = world;
        Name = name;
        Persistent = persistent;
        Transform = new Transform(this);
        Id = world.NextObjectId();
    }

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    internal long Id { get; }

    /// <summary>Survives scene changes (overlays that belong to the application, not a scene).</summary>
    public bool Persistent { get; }

    /// <summary>Set once removal has been asked for; the object stays usable until the end of the frame.</summary>
    public bool RemovalPending { get; internal set; }

    /// <summary>True once the object has been taken out of the world.</summary>
    public bool Removed { get; internal set; }

    /// <summary>False once removed or asked to be removed; what "this object still exists" means to game code.</summary>
    public bool Alive => !Removed && !RemovalPending;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                if (!t.Object._activeSelf) return false;
            }
            return !Removed;
        }
    }

    public ListView<Component> Components => new(_components);

    /// <summary>Shows or hides the object and, through the hierarchy, its children.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        if (value && ActiveInHierarchy) World.OnBecameActive(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Adds a component and sets it up before it is registered, so its start-up hooks see the values.</summary>
    public T AddComponent<T>(Action<T> setup) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(setup);
        var c = new T();
        c.Bind(this);
        setup(c);
        _components.Add(c);
        World.Register(c);
        return c;
    }

    internal void Attach(Component c)
    {
        c.Bind(this);
        _components.Add(c);
        World.Register(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.Removed) return t;
        }
        return null;
    }

    public T Require<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"{Name} has no {typeof(T).Name}");

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.Object.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Takes a component off its object at the end of the frame; its sequences end at once.</summary>
    public void RemoveComponent(Component c)
    {
        ArgumentNullException.ThrowIfNull(c);
        if (c.Object != this) throw new ArgumentException("component belongs to another object", nameof(c));
        World.RemoveComponent(c);
    }

    internal void AddClonedComponent(Component c) => _components.Add(c);

    internal void DropComponent(Component c) => _components.Remove(c);

    public override string ToString() => Name;
}
