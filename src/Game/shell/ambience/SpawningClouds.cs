using System.Numerics;
using CouchClash.Engine;

/// <summary>
/// A cloud spawner's trigger volume: whatever enters starts a new cloud at x = 1500 under <see cref="Parent"/>,
/// and whatever leaves is removed, so clouds drifting through the volume keep a steady stream.
/// </summary>
public abstract class CloudSpawner : Behaviour
{
    public const float StartX = 1500f;

    public SceneObject Clouds = null!;
    public SceneObject Parent = null!;

    protected override void OnTriggerEnter(Component other)
    {
        var cloud = World.Clone(Clouds, Parent.Transform);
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
