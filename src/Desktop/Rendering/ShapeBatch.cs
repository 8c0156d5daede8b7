using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace CouchClash.Desktop.Rendering;

/// <summary>
/// A unit shape as an indexed mesh: each distinct corner (position and normal) once, and three indices
/// a triangle. Corners that only differ in texture coordinates are one here, as the batches carry none.
/// </summary>
internal sealed class UnitMesh
{
    public UnitMesh(Vector3[] positions, Vector3[] normals, ushort[] indices)
    {
        Positions = positions;
        Normals = normals;
        Indices = indices;
    }

    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public ushort[] Indices { get; }

    public int VertexCount => Positions.Length;

    /// <summary>The mesh's triangles with <paramref name="fix"/> applied, equal corners merged.</summary>
    public static unsafe UnitMesh From(Mesh mesh, in Matrix4x4 fix)
    {
        var count = mesh.Indices != null ? mesh.TriangleCount * 3 : mesh.VertexCount;
        Matrix4x4.Invert(fix, out var inv);
        var normalFix = Matrix4x4.Transpose(inv);
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var indices = new ushort[count];
        var seen = new Dictionary<(Vector3, Vector3), ushort>();
        for (var i = 0; i < count; i++)
        {
            var v = mesh.Indices != null ? mesh.Indices[i] : i;
            var position = Vector3.Transform(new Vector3(mesh.Vertices[v * 3], mesh.Vertices[v * 3 + 1], mesh.Vertices[v * 3 + 2]), fix);
            var normal = mesh.Normals != null ? new Vector3(mesh.Normals[v * 3], mesh.Normals[v * 3 + 1], mesh.Normals[v * 3 + 2]) : Vector3.UnitY;
            normal = Vector3.Normalize(Vector3.TransformNormal(normal, normalFix));
            if (!seen.TryGetValue((position, normal), out var at))
            {
                at = checked((ushort)p.Count);
                seen.Add((position, normal), at);
                p.Add(position);
                n.Add(normal);
            }
            indices[i] = at;
        }
        return new UnitMesh(p.ToArray(), n.ToArray(), indices);
    }
}

/// <summary>
/// Many shapes in one indexed mesh, each vertex carrying its shape's colour: their corners placed in
/// raylib's space on the CPU, shared between triangles so that each is shaded once. Indices are 16-bit,
/// so the batch is cut into chunks of at most <see cref="ChunkVertices"/> vertices, one draw call each.
/// A static batch is built once and kept on the GPU; a dynamic one is refilled every frame into buffers
/// that only grow. The vertices are gathered in native memory, a staging area for the GPU that the
/// garbage collector never has to look at, however large a scene.
/// </summary>
internal sealed unsafe class ShapeBatch : IDisposable
{
    /// <summary>The most vertices one chunk holds: what a 16-bit index can address.</summary>
    public const int ChunkVertices = 65535;

    // raylib's slot for a mesh's index buffer.
    private const int IndexBuffer = 6;

    private readonly bool _dynamic;
    private Vector3* _positions;
    private Vector3* _normals;
    private Color* _colours;
    private ushort* _indices;
    private int _room;
    private int _indexRoom;

    private struct Chunk
    {
        public int FirstVertex;
        public int Vertices;
        public int FirstIndex;
        public int Indices;
        public Mesh Mesh;
        public int VertexCapacity;
        public int IndexCapacity;
        public bool Uploaded;
    }

    // Chunks gathered since the last Clear; those past it keep their GPU buffers for a later, larger frame.
    private Chunk[] _chunks = new Chunk[4];
    private int _chunkCount;
    private int _drawn;

    public ShapeBatch(bool dynamic) => _dynamic = dynamic;

    /// <summary>Vertices gathered since the last <see cref="Clear"/>.</summary>
    public int Count { get; private set; }

    /// <summary>Indices gathered since the last <see cref="Clear"/> (three a triangle).</summary>
    public int IndexCount { get; private set; }

    /// <summary>Chunks gathered since the last <see cref="Clear"/>.</summary>
    public int Chunks => _chunkCount;

    /// <summary>Vertices on the GPU, drawn by <see cref="Draw"/>.</summary>
    public int Uploaded { get; private set; }

    /// <summary>Triangles on the GPU, drawn by <see cref="Draw"/>.</summary>
    public int UploadedTriangles { get; private set; }

    public void Clear()
    {
        Count = 0;
        IndexCount = 0;
        _chunkCount = 0;
    }

    /// <summary>Adds a unit shape placed by <paramref name="model"/> (raylib space, mirror included).</summary>
    public void Add(UnitMesh unit, in Matrix4x4 model, Color colour)
    {
        var src = unit.Positions;
        var srcN = unit.Normals;
        var srcI = unit.Indices;
        var n = src.Length;
        Reserve(Count + n, IndexCount + srcI.Length);
        if (_chunkCount == 0 || _chunks[_chunkCount - 1].Vertices + n > ChunkVertices) StartChunk();
        ref var chunk = ref _chunks[_chunkCount - 1];
        Matrix4x4.Invert(model, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        var at = Count;
        for (var i = 0; i < n; i++)
        {
            _positions[at + i] = Vector3.Transform(src[i], model);
            var nn = Vector3.TransformNormal(srcN[i], normalMatrix);
            var len = nn.Length();
            _normals[at + i] = len > 1e-12f ? nn / len : Vector3.UnitY;
            _colours[at + i] = colour;
        }
        // A mirroring placement turns the winding round: swap two corners so every triangle faces out.
        var flip = model.GetDeterminant() < 0;
        var first = chunk.Vertices;
        var to = _indices + IndexCount;
        for (var i = 0; i < srcI.Length; i += 3)
        {
            to[i] = (ushort)(first + srcI[i]);
            to[i + 1] = (ushort)(first + srcI[flip ? i + 2 : i + 1]);
            to[i + 2] = (ushort)(first + srcI[flip ? i + 1 : i + 2]);
        }
        chunk.Vertices += n;
        chunk.Indices += srcI.Length;
        Count += n;
        IndexCount += srcI.Length;
    }

    private void StartChunk()
    {
        if (_chunkCount == _chunks.Length) Array.Resize(ref _chunks, _chunks.Length * 2);
        ref var c = ref _chunks[_chunkCount++];
        c.FirstVertex = Count;
        c.FirstIndex = IndexCount;
        c.Vertices = 0;
        c.Indices = 0;
    }

    /// <summary>Sends what was gathered to the GPU: a static batch makes meshes of exactly that size.</summary>
    public void Upload()
    {
        Uploaded = 0;
        UploadedTriangles = 0;
        _drawn = 0;
        if (!_dynamic) ReleaseAll();
        for (var i = 0; i < _chunkCount; i++)
        {
            ref var c = ref _chunks[i];
            if (c.Indices == 0) continue;
            if (_dynamic ? !Refill(ref c) : !Make(ref c)) continue;
            _drawn = i + 1;
            Uploaded += c.Vertices;
            UploadedTriangles += c.Indices / 3;
        }
        // A static batch is gathered again only when its set changes: its staging area is not kept meanwhile.
        if (!_dynamic) FreeStaging();
    }

    private bool Make(ref Chunk c)
    {
        // Uploaded straight from the staging area: the GPU's copy is the only one kept.
        c.Mesh = new Mesh
        {
            VertexCount = c.Vertices,
            TriangleCount = c.Indices / 3,
            Vertices = (float*)(_positions + c.FirstVertex),
            Normals = (float*)(_normals + c.FirstVertex),
            Colors = (byte*)(_colours + c.FirstVertex),
            Indices = _indices + c.FirstIndex,
        };
        Raylib.UploadMesh(ref c.Mesh, false);
        ForgetCpuArrays(ref c.Mesh);
        c.Uploaded = true;
        c.VertexCapacity = c.Vertices;
        c.IndexCapacity = c.Indices;
        return true;
    }

    // raylib draws a mesh by its index buffer only while the mesh points at an index array, which it never reads
    // once uploaded: this stands in for the array, and is taken back before raylib would free it.
    private static readonly ushort* IndexedMark = (ushort*)NativeMemory.AllocZeroed(sizeof(ushort));

    /// <summary>
    /// Drops a mesh's CPU-side arrays once its buffers are on the GPU: drawing reads only the buffers, and a
    /// software driver already holds the data once more in main memory.
    /// </summary>
    private static void ForgetCpuArrays(ref Mesh mesh)
    {
        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.Colors = null;
        mesh.Indices = IndexedMark;
    }

    private static void FreeCpuArrays(ref Mesh mesh)
    {
        Raylib.MemFree(mesh.Vertices);
        Raylib.MemFree(mesh.Normals);
        Raylib.MemFree(mesh.Colors);
        Raylib.MemFree(mesh.Indices);
        ForgetCpuArrays(ref mesh);
    }

    private bool Refill(ref Chunk c)
    {
        if (c.Vertices > c.VertexCapacity || c.Indices > c.IndexCapacity)
        {
            Release(ref c);
            // Room for more than asked, so a frame a little busier than the last does not make it again.
            var vertices = Math.Min(ChunkVertices, Math.Max(c.Vertices + c.Vertices / 2, 4096));
            var indices = Math.Max(c.Indices + c.Indices / 2, 6 * 4096);
            c.Mesh = new Mesh { VertexCount = vertices, TriangleCount = indices / 3 };
            c.Mesh.AllocVertices();
            c.Mesh.AllocNormals();
            c.Mesh.AllocColors();
            c.Mesh.AllocIndices();
            // raylib makes a buffer only for an array it is given; their contents come with every frame's refill.
            Raylib.UploadMesh(ref c.Mesh, true);
            FreeCpuArrays(ref c.Mesh);
            c.Uploaded = true;
            c.VertexCapacity = vertices;
            c.IndexCapacity = c.Mesh.TriangleCount * 3;
        }
        if (!c.Uploaded) return false;
        c.Mesh.VertexCount = c.Vertices;
        c.Mesh.TriangleCount = c.Indices / 3;
        // Buffer slots as raylib lays them out: positions 0, normals 2, colours 3, indices 6.
        Raylib.UpdateMeshBuffer(c.Mesh, 0, _positions + c.FirstVertex, c.Vertices * 12, 0);
        Raylib.UpdateMeshBuffer(c.Mesh, 2, _normals + c.FirstVertex, c.Vertices * 12, 0);
        Raylib.UpdateMeshBuffer(c.Mesh, 3, _colours + c.FirstVertex, c.Vertices * 4, 0);
        Rlgl.UpdateVertexBufferElements(c.Mesh.VboId[IndexBuffer], _indices + c.FirstIndex, c.Indices * 2, 0);
        return true;
    }

    /// <summary>One draw call a chunk, already placed: the model matrix is the identity.</summary>
    /// <returns>The draw calls made.</returns>
    public int Draw(Material material)
    {
        var calls = 0;
        for (var i = 0; i < _drawn; i++)
        {
            ref var c = ref _chunks[i];
            if (!c.Uploaded || c.Indices == 0 || i >= _chunkCount) continue;
            Raylib.DrawMesh(c.Mesh, material, Matrix4x4.Identity);
            calls++;
        }
        return calls;
    }

    private void Reserve(int vertices, int indices)
    {
        if (vertices > _room)
        {
            var size = Math.Max(vertices, Math.Max(4096, _room * 2));
            _positions = (Vector3*)NativeMemory.Realloc(_positions, (nuint)size * 12);
            _normals = (Vector3*)NativeMemory.Realloc(_normals, (nuint)size * 12);
            _colours = (Color*)NativeMemory.Realloc(_colours, (nuint)size * 4);
            _room = size;
        }
        if (indices > _indexRoom)
        {
            var size = Math.Max(indices, Math.Max(6 * 4096, _indexRoom * 2));
            _indices = (ushort*)NativeMemory.Realloc(_indices, (nuint)size * 2);
            _indexRoom = size;
        }
    }

    private static void Release(ref Chunk c)
    {
        if (!c.Uploaded) return;
        // The stand-in index array is not raylib's to free.
        c.Mesh.Indices = null;
        Raylib.UnloadMesh(c.Mesh);
        c.Mesh = default;
        c.Uploaded = false;
        c.VertexCapacity = 0;
        c.IndexCapacity = 0;
    }

    private void ReleaseAll()
    {
        for (var i = 0; i < _chunks.Length; i++) Release(ref _chunks[i]);
    }

    private void FreeStaging()
    {
        NativeMemory.Free(_positions);
        NativeMemory.Free(_normals);
        NativeMemory.Free(_colours);
        NativeMemory.Free(_indices);
        _positions = _normals = null;
        _colours = null;
        _indices = null;
        _room = _indexRoom = 0;
    }

    public void Dispose()
    {
        ReleaseAll();
        FreeStaging();
        Clear();
    }
}
