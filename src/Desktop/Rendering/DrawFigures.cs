using System.Globalization;

namespace CouchClash.Desktop.Rendering;

/// <summary>
/// What a frame sent to the GPU, counted by the renderer as it draws: vertices (each a shared, indexed
/// vertex counted once; a quad of the 2D batch four), triangles and draw calls. Unlike frames per second,
/// these are the same on every machine, so a change can be judged anywhere.
/// </summary>
internal struct DrawFigures
{
    public long Vertices;

    /// <summary>The part of <see cref="Vertices"/> in meshes built once and kept (the still set).</summary>
    public long StillVertices;

    public long Triangles;
    public long DrawCalls;

    public void Add(in DrawFigures other)
    {
        Vertices += other.Vertices;
        StillVertices += other.StillVertices;
        Triangles += other.Triangles;
        DrawCalls += other.DrawCalls;
    }

    public void Quads(long quads, long calls = 0)
    {
        Vertices += 4 * quads;
        Triangles += 2 * quads;
        DrawCalls += calls;
    }

    public readonly override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Vertices} vertices ({StillVertices} still, {Vertices - StillVertices} moving), {Triangles} triangles, {DrawCalls} draw calls");
}
