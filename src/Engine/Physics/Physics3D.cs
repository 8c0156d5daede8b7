namespace CouchClash.Engine.Physics;

/// <summary>3D triggers, solid boxes and character movers; stepped after each fixed step.</summary>
public sealed class Physics3D
{
    private readonly World _world;

    internal Physics3D(World world) => _world = world;

    internal World World => _world;

    internal void Step(float dt)
    {
        _ = dt;
    }
}
