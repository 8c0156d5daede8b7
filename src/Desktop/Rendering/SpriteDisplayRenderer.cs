using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Render;
using Raylib_cs;

namespace CouchClash.Desktop.Rendering;

/// <summary>
/// Draws the world's sprite displays as flat, unlit, two-sided quads inside the 3D pass, after the
/// opaque shapes and before the shadows. Displays that share a picture go out in one batch, so a floor
/// of a hundred tiles in five pictures costs five draw calls.
/// </summary>
internal sealed class SpriteDisplayRenderer(TextureCache textures)
{
    private readonly List<Sprite> _pictures = new(8);

    /// <summary>The renderer's frame number, for the texture cache's bookkeeping.</summary>
    public long Frame { get; set; }

    public void Draw(World world, ref DrawFigures figures)
    {
        var displays = world.All<SpriteDisplay>();
        if (displays.Count == 0) return;
        _pictures.Clear();
        for (var i = 0; i < displays.Count; i++)
        {
            var d = displays[i];
            if (!Shown(d)) continue;
            var sprite = d.Sprite!;
            var known = false;
            for (var k = 0; k < _pictures.Count; k++) known |= ReferenceEquals(_pictures[k], sprite);
            if (!known) _pictures.Add(sprite);
        }
        if (_pictures.Count == 0) return;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (var k = 0; k < _pictures.Count; k++)
        {
            var picture = _pictures[k];
            Rlgl.SetTexture(textures.Get(picture, Frame).Id);
            Rlgl.Begin(DrawMode.Quads);
            for (var i = 0; i < displays.Count; i++)
            {
                var d = displays[i];
                if (!ReferenceEquals(d.Sprite, picture) || !Shown(d)) continue;
                Quad(d);
                figures.Quads(1);
            }
            Rlgl.End();
            figures.DrawCalls++;
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Whether any sprite display would be drawn this frame.</summary>
    public static bool AnyShown(World world)
    {
        var displays = world.All<SpriteDisplay>();
        for (var i = 0; i < displays.Count; i++)
        {
            if (Shown(displays[i])) return true;
        }
        return false;
    }

    internal static bool Shown(SpriteDisplay d) =>
        d.Sprite != null && !d.Removed && d.Object.ActiveInHierarchy && d.Colour.A > 0.001f;

    /// <summary>The display's corners in the world: top left, bottom left, bottom right, top right.</summary>
    internal static void Corners(SpriteDisplay d, out Vector3 a, out Vector3 b, out Vector3 c, out Vector3 e)
    {
        var m = d.Transform.WorldMatrix;
        var half = d.Size * 0.5f;
        var right = new Vector3(m.M11, m.M12, m.M13) * half.X;
        var up = new Vector3(m.M21, m.M22, m.M23) * half.Y;
        var centre = m.Translation;
        a = centre - right + up;
        b = centre - right - up;
        c = centre + right - up;
        e = centre + right + up;
    }

    private static void Quad(SpriteDisplay d)
    {
        Corners(d, out var a, out var b, out var c, out var e);
        var colour = Colours.Of(d.Colour);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        // Row 0 of the picture is its top (local +y).
        Vertex(a, 0, 0);
        Vertex(b, 0, 1);
        Vertex(c, 1, 1);
        Vertex(e, 1, 0);
    }

    private static void Vertex(Vector3 world, float s, float t)
    {
        var p = WorldSpace.Point(world);
        Rlgl.TexCoord2f(s, t);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
