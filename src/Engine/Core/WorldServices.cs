namespace CouchClash.Engine;

/// <summary>
/// The run-wide services of a world, one per type: the overlays kept across scenes, the advertising
/// service, the robots' seat choices. They live as long as the world; a service that is a component
/// counts as gone once it is removed, and the next <see cref="Get{T}"/> makes a new one.
/// </summary>
public sealed class WorldServices
{
    private readonly World _world;
    private readonly Dictionary<Type, object> _services = new();

    internal WorldServices(World world) => _world = world;

    /// <summary>The service of this type, or null when there is none (yet).</summary>
    public T? Find<T>() where T : class
    {
        if (!_services.TryGetValue(typeof(T), out var s)) return null;
        if (s is Component { Removed: true } or Component { Object.Alive: false })
        {
            _services.Remove(typeof(T));
            return null;
        }
        return (T)s;
    }

    /// <summary>The service of this type, made by <paramref name="make"/> on first use.</summary>
    public T Get<T>(Func<World, T> make) where T : class
    {
        ArgumentNullException.ThrowIfNull(make);
        if (Find<T>() is { } found) return found;
        var made = make(_world);
        _services[typeof(T)] = made;
        return made;
    }

    /// <summary>Puts a service in place for the rest of the run (tests put doubles), over any earlier one.</summary>
    public void Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        _services[typeof(T)] = service;
    }
}
