using System.Numerics;
using CouchClash.Engine;

/// <summary>
/// A cloud spawner's trigger volume: whatever enters starts a new cloud at x = 1500 under <see cref="Parent"/>,
/// and whatever leaves is removed, so clouds drifting through the volume keep a steady stream.
/// </summary>
public abstract class CloudSpawner : Behaviour
{
    public const float StartX = 1500f;

    /// <summary>Clouds copied when the spawner is first shown: a new one starts about every 40 s, so these last a long stay in the menu.</summary>
    public const int ReadyClouds = 16;

    public SceneObject Clouds = null!;
    public SceneObject Parent = null!;

    private ReadyCopies? _ready;

    // The copies are made as the menu opens, so a cloud starting minutes later allocates nothing then.
    protected override void OnFirstRun() => _ready = new ReadyCopies(World, Clouds, ReadyClouds, "ReadyClouds");

    protected override void OnTriggerEnter(Component other)
    {
        var cloud = _ready != null ? _ready.Take(Parent.Transform) : World.Clone(Clouds, Parent.Transform);
        var p = cloud.Transform.LocalPosition;
        cloud.Transform.LocalPosition = new Vector3(StartX, p.Y, 0f);
    }

    protected override void OnTriggerLeave(Component other) => World.Remove(other.Object);
}

/// <summary>The night clouds' spawner.</summary>
public sealed class SpawningClouds : CloudSpawner
{
}

/// <summary>The day clouds' spawner; behaves exactly as <see cref="SpawningClouds"/>.</summary>
public sealed class SpawningCloudsDay : CloudSpawner
{
}
