namespace CouchClash.Engine;

/// <summary>
/// Copies of a template made ahead, while a scene opens, and handed out in play: a copy made in the middle of a
/// match or of a long stay in the menu allocates its objects then, on the game's thread. A copy handed out is the
/// same as one cloned at that moment (the template's local placement, shown, its behaviours starting then); when
/// the ready ones run out, it is cloned then. Copies wait, hidden, under a hidden holder of their own.
/// </summary>
public sealed class ReadyCopies
{
    private readonly World _world;
    private readonly SceneObject _template;
    private readonly Stack<SceneObject> _ready;

    public ReadyCopies(World world, SceneObject template, int count, string holderName = "ReadyCopies")
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(template);
        _world = world;
        _template = template;
        _ready = new Stack<SceneObject>(Math.Max(0, count));
        if (count <= 0) return;
        var holder = world.Create(holderName);
        holder.SetActive(false);
        for (var i = 0; i < count; i++)
        {
            var copy = world.Clone(template, holder.Transform);
            // Hidden itself too, so that showing it under its new parent starts it as a fresh copy would.
            copy.SetActive(false);
            _ready.Push(copy);
        }
    }

    /// <summary>Copies still waiting.</summary>
    public int Count => _ready.Count;

    /// <summary>A copy under <paramref name="parent"/>, at the template's local placement.</summary>
    public SceneObject Take(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        while (_ready.TryPop(out var copy))
        {
            if (!copy.Alive) continue;
            copy.Transform.SetParent(parent, keepWorld: false);
            copy.Transform.LocalPosition = _template.Transform.LocalPosition;
            copy.Transform.LocalRotation = _template.Transform.LocalRotation;
            copy.Transform.LocalScale = _template.Transform.LocalScale;
            copy.SetActive(_template.ActiveSelf);
            return copy;
        }
        return _world.Clone(_template, parent);
    }
}
