using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace CouchClash.Desktop.Rendering;

/// <summary>A unit shape as a plain list of triangles (three vertices each), positions and normals.</summary>
internal sealed class UnitTriangles
{
    public UnitTriangles(Vector3[] positions, Vector3[] normals)
    {
        Positions = positions;
        Normals = normals;
    }

    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }

    /// <summary>The mesh's triangles with <paramref name="fix"/> applied (indexed meshes are unrolled).</summary>
    public static unsafe UnitTriangles From(Mesh mesh, in Matrix4x4 fix)
    {
        var count = mesh.Indices != null ? mesh.TriangleCount * 3 : mesh.VertexCount;
        var p = new Vector3[count];
        var n = new Vector3[count];
        Matrix4x4.Invert(fix, out var inv);
        var normalFix = Matrix4x4.Transpose(inv);
        for (var i = 0; i < count; i++)
        {
            var v = mesh.Indices != null ? mesh.Indices[i] : i;
            p[i] = Vector3.Transform(new Vector3(mesh.Vertices[v * 3], mesh.Vertices[v * 3 + 1], mesh.Vertices[v * 3 + 2]), fix);
            var normal = mesh.Normals != null ? new Vector3(mesh.Normals[v * 3], mesh.Normals[v * 3 + 1], mesh.Normals[v * 3 + 2]) : Vector3.UnitY;
            n[i] = Vector3.Normalize(Vector3.TransformNormal(normal, normalFix));
        }
        return new UnitTriangles(p, n);
    }
}

/// <summary>
/// Many shapes in one mesh, one draw call: their triangles placed in raylib's space on the CPU, each
/// vertex carrying its shape's colour. A static batch is built once and kept on the GPU; a dynamic one
/// is refilled every frame into a buffer that only grows. The vertices are gathered in native memory,
/// a staging area for the GPU that the garbage collector never has to look at, however large a scene.
/// </summary>
internal sealed unsafe class ShapeBatch : IDisposable
{
    private readonly bool _dynamic;
    private Vector3* _positions;
    private Vector3* _normals;
    private Color* _colours;
    private int _room;
    private Mesh _mesh;
    private int _capacity;
    private bool _uploaded;

    public ShapeBatch(bool dynamic) => _dynamic = dynamic;

    /// <summary>Vertices gathered since the last <see cref="Clear"/>.</summary>
    public int Count { get; private set; }

    /// <summary>Vertices on the GPU, drawn by <see cref="Draw"/>.</summary>
    public int Uploaded => _uploaded ? _mesh.VertexCount : 0;

    /// <summary>Triangles on the GPU, drawn by <see cref="Draw"/>.</summary>
    public int UploadedTriangles => _uploaded ? _mesh.TriangleCount : 0;

    public void Clear() => Count = 0;

    /// <summary>Adds a unit shape placed by <paramref name="model"/> (raylib space, mirror included).</summary>
    public void Add(UnitTriangles unit, in Matrix4x4 model, Color colour)
    {
        var src = unit.Positions;
        var srcN = unit.Normals;
        var n = src.Length;
        Reserve(Count + n);
        Matrix4x4.Invert(model, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        // A mirroring placement turns the winding round: swap two corners so every triangle faces out.
        var flip = model.GetDeterminant() < 0;
        var at = Count;
        for (var i = 0; i < n; i += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                var j = flip && k > 0 ? i + 3 - k : i + k;
                _positions[at] = Vector3.Transform(src[j], model);
                var nn = Vector3.TransformNormal(srcN[j], normalMatrix);
                var len = nn.Length();
                _normals[at] = len > 1e-12f ? nn / len : Vector3.UnitY;
                _colours[at] = colour;
                at++;
            }
        }
        Count = at;
    }

    /// <summary>Sends what was gathered to the GPU: a static batch makes a mesh of exactly that size.</summary>
    public void Upload()
    {
        if (_dynamic)
        {
            UploadDynamic();
            return;
        }
        Release();
        if (Count == 0) return;
        _mesh = new Mesh { VertexCount = Count, TriangleCount = Count / 3 };
        _mesh.AllocVertices();
        _mesh.AllocNormals();
        _mesh.AllocColors();
        Buffer.MemoryCopy(_positions, _mesh.Vertices, Count * 12L, Count * 12L);
        Buffer.MemoryCopy(_normals, _mesh.Normals, Count * 12L, Count * 12L);
        Buffer.MemoryCopy(_colours, _mesh.Colors, Count * 4L, Count * 4L);
        Raylib.UploadMesh(ref _mesh, false);
        _uploaded = true;
    }

    private void UploadDynamic()
    {
        if (Count > _capacity)
        {
            Release();
            _capacity = Math.Max(_room, Count);
            _mesh = new Mesh { VertexCount = _capacity, TriangleCount = _capacity / 3 };
            _mesh.AllocVertices();
            _mesh.AllocNormals();
            _mesh.AllocColors();
            Raylib.UploadMesh(ref _mesh, true);
            _uploaded = true;
        }
        if (!_uploaded) return;
        _mesh.VertexCount = Count;
        _mesh.TriangleCount = Count / 3;
        if (Count == 0) return;
        // Buffer slots as raylib lays them out: positions 0, normals 2, colours 3.
        Raylib.UpdateMeshBuffer(_mesh, 0, _positions, Count * 12, 0);
        Raylib.UpdateMeshBuffer(_mesh, 2, _normals, Count * 12, 0);
        Raylib.UpdateMeshBuffer(_mesh, 3, _colours, Count * 4, 0);
    }

    /// <summary>One draw call for the whole batch, already placed: the model matrix is the identity.</summary>
    /// <returns>The draw calls made.</returns>
    public int Draw(Material material)
    {
        if (!_uploaded || _mesh.VertexCount == 0) return 0;
        Raylib.DrawMesh(_mesh, material, Matrix4x4.Identity);
        return 1;
    }

    private void Reserve(int n)
    {
        if (n <= _room) return;
        var size = Math.Max(n, Math.Max(4096, _room * 2));
        _positions = (Vector3*)NativeMemory.Realloc(_positions, (nuint)size * 12);
        _normals = (Vector3*)NativeMemory.Realloc(_normals, (nuint)size * 12);
        _colours = (Color*)NativeMemory.Realloc(_colours, (nuint)size * 4);
        _room = size;
    }

    private void Release()
    {
        if (!_uploaded) return;
        // The vertex count may have been lowered for drawing; the CPU copies are freed whatever it says.
        Raylib.UnloadMesh(_mesh);
        _mesh = default;
        _uploaded = false;
        _capacity = 0;
    }

    public void Dispose()
    {
        Release();
        NativeMemory.Free(_positions);
        NativeMemory.Free(_normals);
        NativeMemory.Free(_colours);
        _positions = _normals = null;
        _colours = null;
        _room = 0;
        Count = 0;
    }
}
