namespace CouchClash.Engine.Physics;

/// <summary>2D colliders and bodies; stepped after each fixed step.</summary>
public sealed class Physics2D
{
    private readonly World _world;

    internal Physics2D(World world) => _world = world;

    internal World World => _world;

    internal void Step(float dt)
    {
        _ = dt;
    }
}
