using System.Numerics;
using System.Runtime.InteropServices;
using CouchClash.Engine;
using CouchClash.Engine.Render;
using Raylib_cs;
using EngineCamera = CouchClash.Engine.Render.Camera3D;

namespace CouchClash.Desktop.Rendering;

/// <summary>
/// Draws the 3D world: the camera's background gradient, every shown shape lit by the first shown sun,
/// and a soft blob shadow on the ground (y = 0) under each shape that casts one.
/// Opaque shapes are drawn in a few batched meshes rather than one call each: a shape that has kept its
/// placement, size and colour for <see cref="SettleFrames"/> frames goes into a static batch built once
/// (the ring, the stands, a crowd), and leaves it for good the first time it changes; every other opaque
/// shape is gathered each frame into a dynamic batch. Scenes get this without marking anything.
/// </summary>
internal sealed unsafe class ShapeRenderer : IDisposable
{
    private const float ShadowLift = 0.012f;
    private const int CullFront = 0;
    private const int CullBack = 1;

    private static readonly DirectionalLight DefaultLight = new();

    // This frame's shown shapes with their placement, worked out once for the draw and the shadow passes.
    private readonly List<Placed> _shown = new(2048);
    private readonly List<int> _translucent = new(256);
    private readonly List<int> _oneByOne = new(256);
    private readonly StillFrame? _still;
    private int _staticVersion;
    private bool _rebuilding;

    /// <summary>
    /// Whether the still set is kept as a picture while the camera holds (see <see cref="StillFrame"/>):
    /// on under a software renderer without multisampling, where its vertices cost most and the picture
    /// loses nothing.
    /// </summary>
    internal bool StillFrames { get; set; }

    private readonly record struct Placed(Shape3D Shape, Matrix4x4 Placement, bool Still = false);

    /// <summary>Frames a shape must stay exactly as it is before it is built into the static batch.</summary>
    public const int SettleFrames = 10;

    /// <summary>
    /// The same for a shape that has moved before: three seconds at 60 frames a second. Building a figure in for a
    /// pause and taking it out again rebuilds the still set twice and draws the whole window again each time.
    /// </summary>
    public const int FigureSettleFrames = 180;

    /// <summary>What the renderer last saw of a shape, to tell one that stands still from one that moves.</summary>
    private struct Track
    {
        public Matrix4x4 Placement;
        public ShapeKind Kind;
        public Vector3 Size;
        public Rgba Colour;
        public bool Lit;
        public int Still;
        public long Seen;
        public bool Baked;

        /// <summary>Changed after it was built in: it stays in the dynamic batch from then on.</summary>
        public bool Moving;

        /// <summary>Changed at least once since it was first seen: a figure, which may stand still a moment (a boxer down) and move again.</summary>
        public bool Changed;

        public readonly bool Same(Shape3D s, in Matrix4x4 placement) =>
            Placement.Equals(placement) && Kind == s.Kind && Size.Equals(s.Size) && Colour.Equals(s.Colour) && Lit == s.Lit;

        public void Take(Shape3D s, in Matrix4x4 placement)
        {
            Placement = placement;
            Kind = s.Kind;
            Size = s.Size;
            Colour = s.Colour;
            Lit = s.Lit;
        }
    }

    // Sized for a crowded scene up front, so that they do not grow in play.
    private readonly Dictionary<Shape3D, Track> _tracks = new(2048, ReferenceEqualityComparer.Instance);
    private readonly List<Shape3D> _baked = new(1024);
    private readonly List<Shape3D> _dropTracks = new(1024);
    private readonly ShapeBatch _staticLit = new(dynamic: false);
    private readonly ShapeBatch _staticFlat = new(dynamic: false);
    private readonly ShapeBatch _dynamicLit = new(dynamic: true);
    private readonly ShapeBatch _dynamicFlat = new(dynamic: true);
    private UnitMesh _cubeMesh = null!;
    private readonly RoundMeshes[] _levels;
    private Vector3 _eye;
    private Vector3 _look;
    private float _focal;
    private Vector3 _bakedEye;
    private long _frame;
    private bool _staticDirty;
    private readonly Comparison<Shape3D> _farthestLast;

    /// <summary>Shapes in the static batch now.</summary>
    internal int StaticShapes => _baked.Count;

    /// <summary>Off: every opaque shape is drawn with its own calls, the plain way the batches must look like.</summary>
    internal bool Batching { get; set; } = true;

    /// <summary>Vertices of the dynamic batches placed on the CPU in the last frame.</summary>
    internal int DynamicVertices => _dynamicLit.Count + _dynamicFlat.Count;

    /// <summary>Mesh draw calls in the last frame.</summary>
    internal int DrawCalls { get; private set; }

    /// <summary>What the last frame's 3D pass sent: meshes, blob shadows and sprite displays.</summary>
    internal DrawFigures Figures => _figures;

    private DrawFigures _figures;
    private Mesh _cube;

    /// <summary>Round shapes at one fineness: a sphere, a cylinder and a hemisphere of so many slices round.</summary>
    private sealed class RoundMeshes : IDisposable
    {
        public RoundMeshes(int slices)
        {
            Slices = slices;
            Sphere = Raylib.GenMeshSphere(0.5f, (int)MathF.Ceiling(slices * 0.55f), slices);
            Cylinder = Raylib.GenMeshCylinder(0.5f, 1f, slices);
            Hemisphere = Raylib.GenMeshHemiSphere(0.5f, Math.Max(3, (int)MathF.Ceiling(slices * 0.28f)), slices);
            CylinderFix = Centre(Cylinder, 1f);
            var hb = Raylib.GetMeshBoundingBox(Hemisphere);
            HemisphereFix = Matrix4x4.CreateTranslation(0, -hb.Min.Y, 0);
            SphereUnit = UnitMesh.From(Sphere, Matrix4x4.Identity);
            CylinderUnit = UnitMesh.From(Cylinder, CylinderFix);
            HemisphereUnit = UnitMesh.From(Hemisphere, HemisphereFix);
        }

        public int Slices { get; }
        public Mesh Sphere { get; }
        public Mesh Cylinder { get; }
        public Mesh Hemisphere { get; }
        public Matrix4x4 CylinderFix { get; }
        public Matrix4x4 HemisphereFix { get; }
        public UnitMesh SphereUnit { get; }
        public UnitMesh CylinderUnit { get; }
        public UnitMesh HemisphereUnit { get; }

        public void Dispose()
        {
            Raylib.UnloadMesh(Sphere);
            Raylib.UnloadMesh(Cylinder);
            Raylib.UnloadMesh(Hemisphere);
        }
    }

    /// <summary>Slices round of the finenesses kept; a shape gets the coarsest whose facets stay under a pixel on screen.</summary>
    internal static readonly int[] LevelSlices = [8, 12, 16, 22, 30];

    /// <summary>How far, in window pixels, a facet's middle may fall inside the true outline.</summary>
    internal const float FacetTolerance = 0.75f;

    /// <summary>
    /// The same under a software renderer, where every vertex costs processor time: a facet a pixel flat is
    /// not seen on a figure in motion (at a pixel and a half a flat disc facing the camera, a bullseye, shows
    /// its corners). The still set keeps the fine facets when it is kept as a picture, made once.
    /// </summary>
    internal const float SoftwareFacetTolerance = 1f;

    /// <summary>The tolerance in use, chosen by the renderer the window got.</summary>
    internal float Tolerance { get; set; } = FacetTolerance;
    private Shader _shader;
    private Material _material;
    private Texture2D _shadowTexture;
    private int _locToLight;
    private int _locLightColour;
    private int _locAmbient;
    private int _locViewPos;
    private int _locLit;
    private float _litState = -1f;
    private bool _cullFront;
    private readonly SpriteDisplayRenderer? _sprites;

    public ShapeRenderer(SpriteDisplayRenderer? sprites = null)
    {
        _sprites = sprites;
        // Unit shapes: a 1-unit cube, spheres and cylinders of diameter 1 and height 1, centred on the origin.
        _cube = Raylib.GenMeshCube(1, 1, 1);
        _farthestLast = (a, b) => FarDepth(a).CompareTo(FarDepth(b));
        _levels = new RoundMeshes[LevelSlices.Length];
        for (var i = 0; i < _levels.Length; i++) _levels[i] = new RoundMeshes(LevelSlices[i]);
        _cubeMesh = UnitMesh.From(_cube, Matrix4x4.Identity);
        // A still and a moving mesh made and let go: the first upload of a kind of batch binds raylib's mesh calls, and the
        // first still shapes of a match settle seconds in.
        foreach (var dynamic in (ReadOnlySpan<bool>)[false, true])
        {
            using var warm = new ShapeBatch(dynamic);
            warm.Add(_cubeMesh, Matrix4x4.Identity, default);
            warm.Upload();
        }

        _shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        _locToLight = Raylib.GetShaderLocation(_shader, "toLight");
        _locLightColour = Raylib.GetShaderLocation(_shader, "lightColour");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambient");
        _locViewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _locLit = Raylib.GetShaderLocation(_shader, "lit");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _shadowTexture = SoftDot(64);
        _still = new StillFrame();
    }

    /// <summary>Whether the lit shader compiled; without it shapes fall back to raylib's flat shader.</summary>
    public bool ShaderValid => Raylib.IsShaderValid(_shader);

    private static DirectionalLight ActiveLight(World world)
    {
        var lights = world.All<DirectionalLight>();
        for (var i = 0; i < lights.Count; i++)
        {
            if (lights[i].Object.ActiveInHierarchy) return lights[i];
        }
        return DefaultLight;
    }

    // What Prepare worked out for Emit.
    private Matrix4x4 _view;
    private Matrix4x4 _projection;
    private Lighting _lighting;
    private DirectionalLight _light = DefaultLight;
    private Color _top;
    private Color _bottom;
    private int _width;
    private int _height;
    private bool _stillNow;
    private bool _shadowsKept;

    /// <summary>What each moving thing drew this frame, for telling the parts of the window that changed.</summary>
    internal FrameItems Items { get; } = new();

    /// <summary>
    /// A digest of everything the whole 3D picture depends on besides what moves: the camera, the window, the light,
    /// the sky, the still set and how it is drawn. When it changes, the whole window is drawn again.
    /// </summary>
    internal ulong SceneDigest { get; private set; }

    /// <summary>
    /// Works out this frame without drawing into the window: which shapes stand still and which move, the meshes
    /// sent to the GPU, the still set's picture made again when it must be, and <see cref="Items"/>.
    /// </summary>
    public void Prepare(World world, EngineCamera camera, int width, int height)
    {
        _figures = default;
        DrawCalls = 0;
        Items.Begin();
        var t = camera.Transform;
        var view = WorldSpace.View(t.Position, t.Forward, t.Up);
        var projection = WorldSpace.Projection(camera.DrawnFieldOfView, width / (float)height, camera.DrawnNear, camera.DrawnFar);
        var light = ActiveLight(world);
        var top = Colours.Of(camera.BackgroundTop);
        var bottom = Colours.Of(camera.Background);

        _frame++;
        _eye = t.Position;
        _look = t.Forward;
        _focal = height * 0.5f / MathF.Tan(camera.DrawnFieldOfView * MathF.PI / 360f);
        // The static mesh's fineness was chosen for where the camera stood: a camera that has come much
        // closer or gone much further gets it chosen again.
        if (_baked.Count > 0 && Vector3.Distance(_eye, _bakedEye) > 0.15f * Math.Max(1f, _eye.Length())) _staticDirty = true;
        _shown.Clear();
        _translucent.Clear();
        _oneByOne.Clear();
        _dynamicLit.Clear();
        _dynamicFlat.Clear();
        var shapes = world.All<Shape3D>();
        for (var i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (s.Removed || !s.Object.ActiveInHierarchy || s.Colour.A <= 0.001f) continue;
            var placed = new Placed(s, Placement(s));
            _shown.Add(placed);
            var at = _shown.Count - 1;
            ref var track = ref TrackOf(s, placed.Placement);
            if (s.Colour.A < 0.999f)
            {
                _translucent.Add(_shown.Count - 1);
                continue;
            }
            if (!Batching)
            {
                _oneByOne.Add(_shown.Count - 1);
                continue;
            }
            if (track.Baked)
            {
                _shown[at] = placed with { Still = true };
                continue;
            }
            if (!track.Moving && track.Still >= (track.Changed ? FigureSettleFrames : SettleFrames))
            {
                track.Baked = true;
                _baked.Add(s);
                _staticDirty = true;
                _shown[at] = placed with { Still = true };
                continue;
            }
            AddShape(s.Lit ? _dynamicLit : _dynamicFlat, s, placed.Placement);
        }
        DropUnseen();
        if (_staticDirty) RebuildStatic();

        var lighting = Lighting.Of(light, t.Position);
        var still = false;
        var shadowsKept = false;
        var useStill = StillFrames && _still != null && Batching && _staticLit.Uploaded + _staticFlat.Uploaded > 0;
        // The still set's shadows go into the picture too, unless pictures on the floor (sprite displays, drawn after
        // the shapes) would cover them there.
        if (useStill) shadowsKept = _sprites == null || !SpriteDisplayRenderer.AnyShown(world);
        var key = new StillFrame.Key(view, projection, width, height, lighting.ToLight, lighting.Colour, lighting.Ambient, top, bottom,
            _staticVersion, shadowsKept ? light.ShadowStrength : -1f);
        if (useStill)
        {
            still = _still!.Holds(key, out var make);
            if (make)
            {
                _still.BeginMake();
                Raylib.DrawRectangleGradientV(0, 0, width, height, top, bottom);
                _figures.Quads(1, 1);
                Begin3D(view, projection, lighting);
                DrawStatic();
                if (shadowsKept) DrawShadows(light, Shadows.Still);
                Raylib.EndMode3D();
                _still.EndMake();
            }
        }
        if (Batching)
        {
            _dynamicLit.Upload();
            _dynamicFlat.Upload();
        }
        (_view, _projection, _lighting, _light, _top, _bottom, _width, _height, _stillNow, _shadowsKept) =
            (view, projection, lighting, light, top, bottom, width, height, still, shadowsKept);

        // What the still picture depends on, and besides it the moving shadows' strength and how the set is drawn.
        var d = new Digest(3);
        key.AddTo(ref d);
        d.Add(light.ShadowStrength);
        d.Add(still ? 1 : 0);
        d.Add(Batching ? 1 : 0);
        d.Add(Tolerance);
        SceneDigest = d.Value;
        RecordItems(world, view * projection, width, height);
    }

    /// <summary>Whether this frame's background (the still set's picture) overwrites colour and depth wherever it is put: no clear is needed first.</summary>
    internal bool BackgroundOverwrites => _stillNow && StillFrame.Overwrites;

    /// <summary>Draws what <see cref="Prepare"/> worked out; may be called more than once a frame, each time clipped to another part of the window.</summary>
    public void Emit(World world)
    {
        if (_stillNow)
        {
            _still!.Put();
        }
        else
        {
            Raylib.DrawRectangleGradientV(0, 0, _width, _height, _top, _bottom);
        }
        _figures.Quads(1, 1);

        Begin3D(_view, _projection, _lighting);
        for (var i = 0; i < _oneByOne.Count; i++) DrawShape(_shown[_oneByOne[i]]);
        DrawDynamic();
        if (!_stillNow) DrawStatic();

        if (_sprites != null)
        {
            _sprites.Draw(world, ref _figures);
            _cullFront = false;
            Rlgl.SetCullFace(CullBack);
        }
        DrawShadows(_light, _stillNow && _shadowsKept ? Shadows.Moving : Shadows.All);

        if (_translucent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            for (var i = 0; i < _translucent.Count; i++) DrawShape(_shown[_translucent[i]]);
            Rlgl.EnableDepthMask();
        }

        Raylib.EndMode3D();
        SetCullFront(false);
    }

    /// <summary>An item for every shape not in the still set and every picture on the floor: where it may touch the window, and what it looks like.</summary>
    private void RecordItems(World world, in Matrix4x4 viewProjection, int width, int height)
    {
        var strength = Math.Clamp(_light.ShadowStrength, 0f, 1f);
        for (var i = 0; i < _shown.Count; i++)
        {
            var p = _shown[i];
            if (p.Still) continue;
            var s = p.Shape;
            var m = Matrix4x4.CreateScale(ShapeScale(s)) * p.Placement;
            var box = Bounds(m, viewProjection, width, height);
            if (strength > 0.01f && Blob(s, p.Placement, _light, out var a, out var b, out var c, out var e, out _))
            {
                box = box.Union(Bounds(a, b, c, e, viewProjection, width, height));
            }
            var d = new Digest((ulong)s.Kind + 16);
            d.Add(m);
            d.Add(s.Colour.R); d.Add(s.Colour.G); d.Add(s.Colour.B); d.Add(s.Colour.A);
            d.Add(s.Lit ? 1 : 0);
            d.Add(s.CastsShadow ? 1 : 0);
            Items.Add(box, d.Value);
        }
        if (_sprites == null) return;
        var displays = world.All<SpriteDisplay>();
        for (var i = 0; i < displays.Count; i++)
        {
            var sd = displays[i];
            if (!SpriteDisplayRenderer.Shown(sd)) continue;
            SpriteDisplayRenderer.Corners(sd, out var a, out var b, out var c, out var e);
            var d = new Digest(7);
            d.Add(sd.Transform.WorldMatrix);
            d.Add(sd.Size);
            d.Add(sd.Colour.R); d.Add(sd.Colour.G); d.Add(sd.Colour.B); d.Add(sd.Colour.A);
            d.AddIdentity(sd.Sprite);
            Items.Add(Bounds(a, b, c, e, viewProjection, width, height), d.Value);
        }
    }

    /// <summary>The window pixels a unit box (-0.5 to 0.5 on each axis) placed by <paramref name="m"/> may cover.</summary>
    private static PixelBox Bounds(in Matrix4x4 m, in Matrix4x4 viewProjection, int width, int height)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? -0.5f : 0.5f, (k & 2) == 0 ? -0.5f : 0.5f, (k & 4) == 0 ? -0.5f : 0.5f);
            // A corner at or behind the eye spreads over the window.
            if (!WorldSpace.Project(Vector3.Transform(corner, m), viewProjection, width, height, out var at)) return PixelBox.Everything;
            x0 = MathF.Min(x0, at.X);
            y0 = MathF.Min(y0, at.Y);
            x1 = MathF.Max(x1, at.X);
            y1 = MathF.Max(y1, at.Y);
        }
        return PixelBox.Around(x0, y0, x1, y1);
    }

    private static PixelBox Bounds(Vector3 a, Vector3 b, Vector3 c, Vector3 d, in Matrix4x4 viewProjection, int width, int height)
    {
        if (!WorldSpace.Project(a, viewProjection, width, height, out var pa) || !WorldSpace.Project(b, viewProjection, width, height, out var pb)
            || !WorldSpace.Project(c, viewProjection, width, height, out var pc) || !WorldSpace.Project(d, viewProjection, width, height, out var pd))
        {
            return PixelBox.Everything;
        }
        return PixelBox.Around(MathF.Min(MathF.Min(pa.X, pb.X), MathF.Min(pc.X, pd.X)), MathF.Min(MathF.Min(pa.Y, pb.Y), MathF.Min(pc.Y, pd.Y)),
            MathF.Max(MathF.Max(pa.X, pb.X), MathF.Max(pc.X, pd.X)), MathF.Max(MathF.Max(pa.Y, pb.Y), MathF.Max(pc.Y, pd.Y)));
    }

    /// <summary>The camera's matrices in place of the 2D ones (undone by EndMode3D), depth and culling on, the sun set.</summary>
    private void Begin3D(Matrix4x4 view, Matrix4x4 projection, in Lighting lighting)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // Row-vector matrices laid out in memory are the column-major arrays rlgl expects.
        Rlgl.MultMatrixf((float*)&projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        _cullFront = false;
        Rlgl.SetCullFace(CullBack);
        SetLight(lighting);
    }

    /// <summary>The shape's track, brought up to date: how long it has stood still, and out of the static batch if it changed.</summary>
    private ref Track TrackOf(Shape3D s, in Matrix4x4 placement)
    {
        // Kept in place in the dictionary: a shape seen for the first time costs no object of its own.
        ref var t = ref CollectionsMarshal.GetValueRefOrAddDefault(_tracks, s, out var known);
        if (!known)
        {
            t.Take(s, placement);
        }
        else if (t.Same(s, placement))
        {
            if (t.Seen == _frame - 1) t.Still++;
        }
        else
        {
            t.Take(s, placement);
            t.Still = 0;
            t.Changed = true;
            if (t.Baked) Unbake(s, ref t);
        }
        t.Seen = _frame;
        return ref t;
    }

    private void Unbake(Shape3D s, ref Track t)
    {
        t.Baked = false;
        t.Moving = true;
        _baked.Remove(s);
        _staticDirty = true;
    }

    /// <summary>Built-in shapes not drawn this frame (hidden, removed, see-through) leave the static batch; tracks long unseen are let go.</summary>
    private void DropUnseen()
    {
        for (var i = _baked.Count - 1; i >= 0; i--)
        {
            var s = _baked[i];
            ref var t = ref CollectionsMarshal.GetValueRefOrNullRef(_tracks, s);
            if (t.Seen != _frame || s.Colour.A < 0.999f) Unbake(s, ref t);
        }
        if (_frame % 120 != 0) return;
        _dropTracks.Clear();
        foreach (var (s, t) in _tracks)
        {
            if (_frame - t.Seen > 120) _dropTracks.Add(s);
        }
        foreach (var s in _dropTracks) _tracks.Remove(s);
    }

    /// <summary>How far from the camera the far side of a built-in shape reaches (its centre's depth plus its radius).</summary>
    private float FarDepth(Shape3D s)
    {
        var t = _tracks[s];
        var m = Matrix4x4.CreateScale(ShapeScale(s)) * t.Placement;
        var reach = new Vector3(m.M11, m.M12, m.M13).Length() + new Vector3(m.M21, m.M22, m.M23).Length() + new Vector3(m.M31, m.M32, m.M33).Length();
        return Vector3.Dot(m.Translation - _eye, _look) + 0.5f * reach;
    }

    private void RebuildStatic()
    {
        _staticDirty = false;
        _staticVersion++;
        _bakedEye = _eye;
        _staticLit.Clear();
        _staticFlat.Clear();
        // Near before far, so the depth test spares the shading of what lies behind (the floor comes last).
        _baked.Sort(_farthestLast);
        _rebuilding = true;
        foreach (var s in _baked)
        {
            var t = _tracks[s];
            AddShape(t.Lit ? _staticLit : _staticFlat, s, t.Placement);
        }
        _rebuilding = false;
        _staticLit.Upload();
        _staticFlat.Upload();
    }

    /// <summary>The shape's unit meshes, placed, into a batch: what <see cref="DrawShape"/> draws one call at a time.</summary>
    private void AddShape(ShapeBatch batch, Shape3D s, in Matrix4x4 placed)
    {
        var colour = Colours.Of(s.Colour);
        var size = ShapeScale(s);
        switch (s.Kind)
        {
            case ShapeKind.Box:
                batch.Add(_cubeMesh, WorldSpace.Model(Matrix4x4.CreateScale(size) * placed), colour);
                break;
            case ShapeKind.Sphere:
                batch.Add(LevelFor(placed, size, ShapeKind.Sphere).SphereUnit, WorldSpace.Model(Matrix4x4.CreateScale(size) * placed), colour);
                break;
            case ShapeKind.Cylinder:
                batch.Add(LevelFor(placed, size, ShapeKind.Cylinder).CylinderUnit, WorldSpace.Model(Matrix4x4.CreateScale(size) * placed), colour);
                break;
            case ShapeKind.Capsule:
                var level = LevelFor(placed, size, ShapeKind.Capsule);
                var d = size.X;
                var body = Math.Max(0f, size.Y - d);
                if (body > 0) batch.Add(level.CylinderUnit, WorldSpace.Model(Matrix4x4.CreateScale(d, body, d) * placed), colour);
                var cap = Matrix4x4.CreateScale(d);
                batch.Add(level.HemisphereUnit, WorldSpace.Model(cap * Matrix4x4.CreateTranslation(0, body * 0.5f, 0) * placed), colour);
                batch.Add(level.HemisphereUnit, WorldSpace.Model(cap * Matrix4x4.CreateScale(1, -1, 1) * Matrix4x4.CreateTranslation(0, -body * 0.5f, 0) * placed), colour);
                break;
        }
    }

    /// <summary>
    /// The coarsest round meshes whose facets stay within <see cref="Tolerance"/> of the true outline at the
    /// shape's size on screen: a polygon of n sides round a circle of r pixels falls r (1 - cos(pi / n)) inside it.
    /// </summary>
    private RoundMeshes LevelFor(in Matrix4x4 placed, Vector3 size, ShapeKind kind)
    {
        var ax = new Vector3(placed.M11, placed.M12, placed.M13).Length();
        var ay = new Vector3(placed.M21, placed.M22, placed.M23).Length();
        var az = new Vector3(placed.M31, placed.M32, placed.M33).Length();
        // A cylinder or capsule is round only about its own axis: its facets follow its width, however long it is.
        var radius = kind is ShapeKind.Cylinder or ShapeKind.Capsule
            ? 0.5f * size.X * MathF.Max(ax, az)
            : 0.5f * MathF.Max(size.X, MathF.Max(size.Y, size.Z)) * MathF.Max(ax, MathF.Max(ay, az));
        var depth = Vector3.Dot(placed.Translation - _eye, _look);
        if (depth <= radius || !(radius > 0)) return _levels[^1];
        // The still set kept as a picture costs its vertices only when the picture is made: it keeps the fine facets.
        var tolerance = _rebuilding && StillFrames ? FacetTolerance : Tolerance;
        return _levels[LevelFor(radius / depth * _focal, tolerance)];
    }

    /// <summary>The index in <see cref="LevelSlices"/> for a round shape of this radius in window pixels.</summary>
    internal static int LevelFor(float pixels, float tolerance = FacetTolerance)
    {
        if (!(pixels > tolerance)) return 0;
        var needed = MathF.PI / MathF.Acos(1f - tolerance / pixels);
        for (var i = 0; i < LevelSlices.Length; i++)
        {
            if (LevelSlices[i] >= needed) return i;
        }
        return LevelSlices.Length - 1;
    }

    /// <summary>The moving shapes' batches: drawn first, as what moves is mostly in front (players before the set).</summary>
    private void DrawDynamic()
    {
        if (!Batching) return;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
        SetCullFront(false);
        SetLit(true);
        DrawBatch(_dynamicLit, still: false);
        SetLit(false);
        DrawBatch(_dynamicFlat, still: false);
    }

    private void DrawStatic()
    {
        if (!Batching) return;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
        SetCullFront(false);
        SetLit(true);
        DrawBatch(_staticLit, still: true);
        SetLit(false);
        DrawBatch(_staticFlat, still: true);
    }

    private void DrawBatch(ShapeBatch batch, bool still)
    {
        if (batch.Uploaded == 0) return;
        var calls = batch.Draw(_material);
        DrawCalls += calls;
        _figures.DrawCalls += calls;
        _figures.Vertices += batch.Uploaded;
        _figures.Triangles += batch.UploadedTriangles;
        if (still) _figures.StillVertices += batch.Uploaded;
    }

    /// <summary>The lit shader's sun, in raylib's space.</summary>
    private readonly record struct Lighting(Vector3 ToLight, Vector3 Colour, Vector3 Ambient, Vector3 ViewPos)
    {
        public static Lighting Of(DirectionalLight light, Vector3 cameraPosition) => new(
            WorldSpace.Direction(-LightTravel(light)),
            new Vector3(light.Colour.R, light.Colour.G, light.Colour.B),
            new Vector3(light.Ambient.R, light.Ambient.G, light.Ambient.B),
            WorldSpace.Point(cameraPosition));
    }

    private void SetLight(in Lighting l)
    {
        Raylib.SetShaderValue(_shader, _locToLight, l.ToLight, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locLightColour, l.Colour, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locAmbient, l.Ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locViewPos, l.ViewPos, ShaderUniformDataType.Vec3);
        _litState = -1f;
    }

    private void SetLit(bool lit)
    {
        var v = lit ? 1f : 0f;
        if (v == _litState) return;
        _litState = v;
        Raylib.SetShaderValue(_shader, _locLit, v, ShaderUniformDataType.Float);
    }

    /// <summary>Which way the sunlight travels (world space, unit length).</summary>
    private static Vector3 LightTravel(DirectionalLight light)
    {
        var f = light == DefaultLight ? new Vector3(-0.4f, -1f, -0.3f) : light.Transform.Forward;
        return f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : -Vector3.UnitY;
    }

    /// <summary>Where the shape's centre sits: its offset, then its object's placement (world space).</summary>
    private static Matrix4x4 Placement(Shape3D s) => Matrix4x4.CreateTranslation(s.Offset) * s.Transform.WorldMatrix;

    /// <summary>How far the unit mesh stretches: a box's edges; a sphere's diameter; a cylinder's or capsule's diameter and height.</summary>
    private static Vector3 ShapeScale(Shape3D s) => s.Kind switch
    {
        ShapeKind.Box => s.Size,
        ShapeKind.Sphere => new Vector3(s.Size.X),
        _ => new Vector3(s.Size.X, s.Size.Y, s.Size.X),
    };

    private void DrawShape(in Placed p)
    {
        var s = p.Shape;
        SetLit(s.Lit);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Colours.Of(s.Colour);
        var placed = p.Placement;
        var size = ShapeScale(s);
        switch (s.Kind)
        {
            case ShapeKind.Box:
                DrawMesh(_cube, Matrix4x4.CreateScale(size) * placed);
                break;
            case ShapeKind.Sphere:
                DrawMesh(LevelFor(placed, size, ShapeKind.Sphere).Sphere, Matrix4x4.CreateScale(size) * placed);
                break;
            case ShapeKind.Cylinder:
                var c = LevelFor(placed, size, ShapeKind.Cylinder);
                DrawMesh(c.Cylinder, c.CylinderFix * Matrix4x4.CreateScale(size) * placed);
                break;
            case ShapeKind.Capsule:
                var level = LevelFor(placed, size, ShapeKind.Capsule);
                var d = size.X;
                var body = Math.Max(0f, size.Y - d);
                if (body > 0) DrawMesh(level.Cylinder, level.CylinderFix * Matrix4x4.CreateScale(d, body, d) * placed);
                var cap = level.HemisphereFix * Matrix4x4.CreateScale(d);
                DrawMesh(level.Hemisphere, cap * Matrix4x4.CreateTranslation(0, body * 0.5f, 0) * placed);
                DrawMesh(level.Hemisphere, cap * Matrix4x4.CreateScale(1, -1, 1) * Matrix4x4.CreateTranslation(0, -body * 0.5f, 0) * placed);
                break;
        }
    }

    private void DrawMesh(Mesh mesh, in Matrix4x4 world)
    {
        var model = WorldSpace.Model(world);
        // A mirroring placement (the world's own z mirror, or a scale of -1) turns the triangles' winding round.
        SetCullFront(model.GetDeterminant() < 0);
        Raylib.DrawMesh(mesh, _material, WorldSpace.ToRaylib(model));
        DrawCalls++;
        _figures.DrawCalls++;
        _figures.Vertices += mesh.VertexCount;
        _figures.Triangles += mesh.TriangleCount;
    }

    private void SetCullFront(bool front)
    {
        if (front == _cullFront) return;
        _cullFront = front;
        Rlgl.SetCullFace(front ? CullFront : CullBack);
    }

    private enum Shadows { All, Still, Moving }

    private void DrawShadows(DirectionalLight light, Shadows which)
    {
        if (Math.Clamp(light.ShadowStrength, 0f, 1f) <= 0.01f) return;
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_shadowTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
        var blobs = 0;
        for (var i = 0; i < _shown.Count; i++)
        {
            var s = _shown[i].Shape;
            if (which != Shadows.All && _shown[i].Still != (which == Shadows.Still)) continue;
            if (!Blob(s, _shown[i].Placement, light, out var a, out var b, out var c, out var d, out var alpha)) continue;
            blobs++;
            Rlgl.Color4ub(0, 0, 0, (byte)Math.Clamp((int)(alpha * 255f), 0, 255));
            Vertex(a, 0, 0);
            Vertex(b, 0, 1);
            Vertex(c, 1, 1);
            Vertex(d, 1, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        if (blobs > 0) _figures.Quads(blobs, 1);
    }

    /// <summary>The corners of the soft shadow a shape casts on the floor, and its strength; false when it casts none.</summary>
    private static bool Blob(Shape3D s, in Matrix4x4 placement, DirectionalLight light, out Vector3 a, out Vector3 b, out Vector3 c, out Vector3 d,
        out float alpha)
    {
        a = b = c = d = default;
        alpha = 0;
        var strength = Math.Clamp(light.ShadowStrength, 0f, 1f);
        if (!s.CastsShadow || s.Colour.A <= 0.05f) return false;
        var travel = LightTravel(light);
        // A low sun would stretch blobs across the floor; keep them close to what casts them.
        var down = Math.Max(-travel.Y, 0.35f);
        var slide = new Vector3(travel.X, 0, travel.Z) / down;
        var m = Matrix4x4.CreateScale(ShapeScale(s)) * placement;
        var centre = m.Translation;
        var ax = new Vector3(m.M11, m.M12, m.M13) * 0.5f;
        var ay = new Vector3(m.M21, m.M22, m.M23) * 0.5f;
        var az = new Vector3(m.M31, m.M32, m.M33) * 0.5f;
        var bottom = centre.Y - (MathF.Abs(ax.Y) + MathF.Abs(ay.Y) + MathF.Abs(az.Y));
        if (centre.Y < 0f) return false;
        var lift = Math.Max(bottom, 0f);
        alpha = strength * Math.Clamp(1f - lift / 8f, 0.25f, 1f) * s.Colour.A;
        var grow = 1.35f * (1f + lift * 0.08f);
        Footprint(ax, ay, az, out var u, out var v);
        u *= grow;
        v *= grow;
        var g = new Vector3(centre.X, 0, centre.Z) + slide * centre.Y;
        g.Y = ShadowLift;
        a = g - u - v;
        b = g - u + v;
        c = g + u + v;
        d = g + u - v;
        return true;
    }

    /// <summary>The two longest of the shape's half axes laid flat on the ground: the blob's half axes.</summary>
    private static void Footprint(Vector3 ax, Vector3 ay, Vector3 az, out Vector3 u, out Vector3 v)
    {
        var fx = new Vector3(ax.X, 0, ax.Z);
        var fy = new Vector3(ay.X, 0, ay.Z);
        var fz = new Vector3(az.X, 0, az.Z);
        float lx = fx.LengthSquared(), ly = fy.LengthSquared(), lz = fz.LengthSquared();
        if (ly <= lx && ly <= lz)
        {
            u = fx;
            v = fz;
        }
        else if (lx <= ly && lx <= lz)
        {
            u = fy;
            v = fz;
        }
        else
        {
            u = fx;
            v = fy;
        }
    }

    private static void Vertex(Vector3 world, float s, float t)
    {
        var p = WorldSpace.Point(world);
        Rlgl.TexCoord2f(s, t);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static Matrix4x4 Centre(Mesh mesh, float height)
    {
        var b = Raylib.GetMeshBoundingBox(mesh);
        var mid = (b.Min.Y + b.Max.Y) * 0.5f;
        var extent = b.Max.Y - b.Min.Y;
        var k = extent > 1e-6f ? height / extent : 1f;
        return Matrix4x4.CreateTranslation(0, -mid, 0) * Matrix4x4.CreateScale(1, k, 1);
    }

    /// <summary>A white dot whose alpha falls smoothly to nothing at its rim.</summary>
    private static Texture2D SoftDot(int size)
    {
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var a = Math.Clamp(1f - d, 0f, 1f);
                a = a * a * (3f - 2f * a);
                var i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255f);
            }
        }
        return TextureCache.Upload(px, size, size);
    }

    public void Dispose()
    {
        _still?.Dispose();
        Raylib.UnloadTexture(_shadowTexture);
        // The material owns the shader; unloading it unloads both (the default texture stays).
        Raylib.UnloadMaterial(_material);
        Raylib.UnloadMesh(_cube);
        foreach (var level in _levels) level.Dispose();
        _staticLit.Dispose();
        _staticFlat.Dispose();
        _dynamicLit.Dispose();
        _dynamicFlat.Dispose();
    }
}
