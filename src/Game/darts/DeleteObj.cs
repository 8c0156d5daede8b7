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
        var body = BodyOf(other.Object);
        World.Remove(body?.Object ?? other.Object);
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
