using CouchClash.Engine;
using Raylib_cs;

namespace CouchClash.Desktop.Rendering;

/// <summary>Draws one frame of the world straight into the window: the 3D scene, then the canvases over it.</summary>
internal sealed class Renderer : IDisposable
{
    private const int SweepEvery = 120;

    private readonly ShapeRenderer _shapes;
    private readonly CanvasRenderer _canvas;
    private readonly FontCache _font;
    private readonly TextCache _texts = new();
    private readonly TextureCache _textures = new();
    private readonly SpriteDisplayRenderer _sprites;
    private readonly LabelAtlas _atlas;
    private long _frame;
    private int _sceneLoads = -1;

    /// <param name="font">The font's glyphs, when started before the window opened.</param>
    /// <param name="labelSide">The label texture's side (smaller only in a test, to make it start over often).</param>
    public Renderer(ILog log, Task<FontCache.Glyphs>? font = null, int labelSide = LabelAtlas.DefaultSide)
    {
        ArgumentNullException.ThrowIfNull(log);
        _sprites = new SpriteDisplayRenderer(_textures);
        _shapes = new ShapeRenderer(_sprites);
        if (GlInfo.IsSoftware(GlInfo.Renderer()))
        {
            _shapes.Tolerance = ShapeRenderer.SoftwareFacetTolerance;
            // A multisampled window would lose its smooth edges on the still set's picture, which has one sample a pixel.
            _shapes.StillFrames = !Raylib.IsWindowState(ConfigFlags.Msaa4xHint);
        }
        if (!_shapes.ShaderValid) log.Write("The lighting shader did not compile; shapes are drawn flat.");
        _font = FontCache.Load(log, font);
        _atlas = new LabelAtlas(labelSide, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (!_atlas.Valid) log.Write("The label texture could not be made; labels are drawn letter by letter.");
        _canvas = new CanvasRenderer(_font, _texts, _textures, _atlas);
    }

    internal ShapeRenderer Shapes => _shapes;

    /// <summary>The game's font, for what the desktop draws over the world (the screenshot toast).</summary>
    internal Font Font => _font.Font;

    /// <summary>How many label looks are kept composed in the label texture.</summary>
    internal int CachedLabels => _atlas.Count;

    /// <summary>How many rows the label texture has.</summary>
    internal int LabelRows => _atlas.Rows;

    /// <summary>How many times the label texture has started over.</summary>
    internal int LabelClears => _atlas.Clears;

    /// <summary>Off: every label is drawn letter by letter (what the label texture's pictures must look like).</summary>
    internal bool LabelsFromAtlas
    {
        get => _canvas.LabelsFromAtlas;
        set => _canvas.LabelsFromAtlas = value;
    }

    /// <summary>What the last frame sent to the GPU, 3D and canvases together.</summary>
    internal DrawFigures Figures { get; private set; }

    /// <summary>
    /// On: a frame is drawn only where it differs from the one before, the rest of the window keeping its pixels.
    /// Only for a window whose back buffer is known to keep the last frame after it is shown (<see cref="BackBuffer"/>):
    /// under a software renderer every pixel costs processor time, and most of a party screen holds still.
    /// </summary>
    internal bool PartialRedraw
    {
        get => _partial;
        set
        {
            _partial = value;
            _haveLast = false;
        }
    }

    /// <summary>The share of the window the last frame drew (1 for a whole frame, 0 when nothing changed).</summary>
    internal double LastDrawnShare { get; private set; } = 1;

    private bool _partial;
    private bool _haveLast;
    private ulong _lastDigest;
    private readonly Damage _damage = new();
    private PixelBox _drawnOver;

    /// <summary>
    /// Something else was drawn over this part of the frame (the screenshot notice): the next frame draws it
    /// again, so the notice does not pile up on itself or stay behind when it goes.
    /// </summary>
    internal void DrawnOver(in PixelBox box) => _drawnOver = _drawnOver.Union(box);

    /// <summary>The next frame is drawn whole.</summary>
    internal void Invalidate() => _haveLast = false;

    public void Draw(World world, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (width <= 0 || height <= 0) return;
        _frame++;
        _sprites.Frame = _frame;
        _atlas.FitWindow(width, height);
        if (world.SceneLoads != _sceneLoads)
        {
            _sceneLoads = world.SceneLoads;
            _textures.Preload(world, _sceneLoads, _frame);
        }
        var camera = world.ActiveCamera;
        // Behind an opaque picture over the whole window (the menu's sky) the 3D pass could not be seen.
        var covered = _canvas.CoversWindow(world, width, height);
        var hidden = camera != null && covered;
        var shapes = camera != null && !hidden;
        if (shapes) _shapes.Prepare(world, camera!, width, height);
        _canvas.Record(world, width, height, _frame);

        var digest = new Digest(11);
        digest.Add(width);
        digest.Add(height);
        digest.Add(shapes ? (long)_shapes.SceneDigest : 1L);
        digest.Add(hidden ? 1 : 0);
        digest.Add(covered ? 1 : 0);
        digest.Add(world.SceneLoads);
        var full = !_partial || !_haveLast || digest.Value != _lastDigest;
        _lastDigest = digest.Value;
        _haveLast = true;
        if (!full)
        {
            _damage.Begin(width, height);
            if (shapes) _shapes.Items.MarkChanges(_damage);
            _canvas.Items.MarkChanges(_damage);
            _damage.Add(_drawnOver);
            // A pass more sends the moving figures' vertices again: about forty pixels' worth each under a software renderer.
            full = !_damage.Plan(20_000 + (shapes ? 40L * _shapes.DynamicVertices : 0));
        }
        _drawnOver = default;

        var figures = default(DrawFigures);
        if (full)
        {
            // Under an opaque picture over the whole window clearing would only cost time (a full clear is most of a bare frame under a software renderer).
            if (!covered && !(shapes && _shapes.BackgroundOverwrites)) Raylib.ClearBackground(Color.Black);
            if (shapes) _shapes.Emit(world);
            _canvas.Play(null);
            LastDrawnShare = 1;
        }
        else
        {
            long area = 0;
            var passes = _damage.Passes;
            for (var i = 0; i < passes.Count; i++)
            {
                var p = passes[i];
                area += p.Area;
                Raylib.BeginScissorMode(p.X0, p.Y0, p.Width, p.Height);
                if (!covered && !(shapes && _shapes.BackgroundOverwrites)) Raylib.ClearBackground(Color.Black);
                if (shapes) _shapes.Emit(world);
                _canvas.Play(p);
                Raylib.EndScissorMode();
            }
            LastDrawnShare = area / ((double)width * height);
        }
        if (shapes) figures = _shapes.Figures;
        figures.Add(_canvas.Figures);
        Figures = figures;
        if (_frame % SweepEvery == 0)
        {
            _texts.Sweep(_frame);
            _textures.Sweep(_frame);
            _atlas.Sweep(_frame);
        }
    }

    public void Dispose()
    {
        _textures.Dispose();
        _atlas.Dispose();
        _font.Dispose();
        _shapes.Dispose();
    }
}
