using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Render;

namespace CouchClash.Game;

/// <summary>The plain boxes the mini-games' sets are built from (floors, ropes, posts, barriers).</summary>
public static class SetBlocks
{
    /// <summary>A box of <paramref name="size"/> centred at <paramref name="at"/>, under <paramref name="parent"/> when given.</summary>
    public static SceneObject Block(World world, string name, Vector3 at, Vector3 size, Rgba colour, Transform? parent = null, bool shadow = true)
    {
        ArgumentNullException.ThrowIfNull(world);
        var o = world.Create(name, parent);
        o.Transform.Position = at;
        o.AddComponent<Shape3D>(s =>
        {
            s.Kind = ShapeKind.Box;
            s.Size = size;
            s.Colour = colour;
            s.CastsShadow = shadow;
        });
        return o;
    }
}
