using CouchClash.Engine;
using CouchClash.Engine.Physics;

namespace DartsGame;

/// <summary>A removal volume beyond the screen's edge: whatever body enters it leaves the scene, whole.</summary>
public sealed class DeleteObj : Behaviour
{
    public static DeleteObj? Instance => World.SingletonOf<DeleteObj>();

    protected override void OnSceneStart() => World.ClaimSingleton(this);

    protected override void OnTriggerEnter(Component other)
    {
        // Bodies only: the other volumes, the board's trigger and anything else fixed in place stay.
        if (BodyOf(other.Object) is { } body) World.Remove(body.Object);
    }

    private static Body2D? BodyOf(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            if (t.Object.GetComponent<Body2D>() is { } b) return b;
        }
        return null;
    }
}
