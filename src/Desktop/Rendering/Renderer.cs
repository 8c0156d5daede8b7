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
    public Renderer(ILog log, Task<FontCache.Glyphs>? font = null)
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
        _atlas = new LabelAtlas();
        if (!_atlas.Valid) log.Write("The label texture could not be made; labels are drawn letter by letter.");
        _canvas = new CanvasRenderer(_font, _texts, _textures, _atlas);
    }

    internal ShapeRenderer Shapes => _shapes;

    /// <summary>The game's font, for what the desktop draws over the world (the screenshot toast).</summary>
    internal Font Font => _font.Font;

    /// <summary>How many label looks are kept composed in the label texture.</summary>
    internal int CachedLabels => _atlas.Count;

    /// <summary>Off: every label is drawn letter by letter (what the label texture's pictures must look like).</summary>
    internal bool LabelsFromAtlas
    {
        get => _canvas.LabelsFromAtlas;
        set => _canvas.LabelsFromAtlas = value;
    }

    /// <summary>What the last frame sent to the GPU, 3D and canvases together.</summary>
    internal DrawFigures Figures { get; private set; }

    public void Draw(World world, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (width <= 0 || height <= 0) return;
        _frame++;
        _sprites.Frame = _frame;
        if (world.SceneLoads != _sceneLoads)
        {
            _sceneLoads = world.SceneLoads;
            _textures.Preload(world, _sceneLoads, _frame);
        }
        Raylib.ClearBackground(Color.Black);
        var camera = world.ActiveCamera;
        // Behind an opaque picture over the whole window (the menu's sky) the 3D pass could not be seen.
        var hidden = camera != null && _canvas.CoversWindow(world, width, height);
        if (camera != null && !hidden) _shapes.Draw(world, camera, width, height);
        _canvas.Draw(world, width, height, _frame);
        var figures = camera != null && !hidden ? _shapes.Figures : default;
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
