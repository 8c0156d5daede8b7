using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Render;
using CouchClash.Engine.UI;
using SpriteWorld;

namespace CouchClash.Game;

/// <summary>
/// Makes every freshly painted tile pop: it swells and lifts a touch, then settles, whenever its picture
/// changes. It only watches the displays; what they show is the tiles' business.
/// </summary>
public sealed class TilePopLook : Behaviour
{
    private const float PopTime = 0.32f;

    private SpriteDisplay[] _plates = [];
    private Sprite?[] _shown = [];
    private float[] _pop = [];
    private Vector3[] _home = [];

    public void Watch(SpriteDisplay[] plates)
    {
        ArgumentNullException.ThrowIfNull(plates);
        _plates = plates;
        _shown = new Sprite?[plates.Length];
        _pop = new float[plates.Length];
        _home = new Vector3[plates.Length];
        for (var i = 0; i < plates.Length; i++)
        {
            _shown[i] = plates[i].Sprite;
            _pop[i] = 1f;
            _home[i] = plates[i].Transform.LocalPosition;
        }
    }

    /// <summary>How far a tile's pop has run, 0 just painted to 1 settled.</summary>
    public float Pop(int tile) => _pop[tile];

    protected override void OnFrame()
    {
        var dt = World.Time.DeltaTime;
        for (var i = 0; i < _plates.Length; i++)
        {
            var plate = _plates[i];
            if (!ReferenceEquals(plate.Sprite, _shown[i]))
            {
                _shown[i] = plate.Sprite;
                _pop[i] = 0f;
            }
            if (_pop[i] >= 1f) continue;
            _pop[i] = Math.Min(1f, _pop[i] + dt / PopTime);
            var k = _pop[i];
            // Settles exactly where it was laid.
            var bump = k >= 1f ? 0f : MathF.Sin(MathF.PI * k) * (1f - 0.5f * k);
            var s = 1f + 0.3f * bump;
            var t = plate.Transform;
            t.LocalScale = new Vector3(s, s, 1f);
            t.LocalPosition = _home[i] + new Vector3(0, 0.05f * bump, 0);
        }
    }
}

/// <summary>A score chip: bounces on every counted tile and glows in its colour while its count runs.</summary>
internal sealed class ScoreChipLook(UiRect chip, Label number, Image face, Rgba colour) : AnimationLook
{
    private readonly Rgba _rest = face.OutlineColour;
    private string? _shown = number.Text;
    private float _bounce = 1f;
    private float _glow;

    public override void Tick(Animator animator, float deltaTime)
    {
        var counting = animator.GetBool("Move");
        if (!ReferenceEquals(number.Text, _shown))
        {
            _shown = number.Text;
            _bounce = 0f;
        }
        _bounce = Math.Min(1f, _bounce + deltaTime / 0.12f);
        _glow = Math.Clamp(_glow + (counting ? deltaTime : -deltaTime) / 0.15f, 0f, 1f);
        var s = 1f + 0.1f * _glow + 0.12f * MathF.Sin(MathF.PI * _bounce);
        chip.Transform.LocalScale = new Vector3(s, s, 1f);
        face.OutlineColour = Rgba.Lerp(_rest, Rgba.White, _glow * 0.7f);
        number.Colour = Rgba.Lerp(UiKit.Paper, colour, _glow * 0.5f);
    }
}

/// <summary>The score board pops in over the floor, then rises to make room for the verdict.</summary>
internal sealed class ScoreBoardLook(UiRect board, float rise) : AnimationLook
{
    private readonly Vector2 _home = board.Position;
    private float _in;
    private float _up;

    public override void Tick(Animator animator, float deltaTime)
    {
        if (animator.GetBool("Move")) _in = Math.Min(1f, _in + deltaTime / 0.4f);
        if (animator.GetBool("Move2")) _up = Math.Min(1f, _up + deltaTime / 0.5f);
        var s = 0.2f + 0.8f * Ease.OutBack(_in);
        board.Transform.LocalScale = new Vector3(s, s, 1f);
        board.Position = _home + new Vector2(0, rise * Ease.InOutCubic(_up));
    }
}

/// <summary>Fades an overlay in once it is shown, up to the alpha it was built with.</summary>
public sealed class FadeInLook : Behaviour
{
    public Image Overlay = null!;
    private float _target = -1f;
    private float _t;

    protected override void OnFrame()
    {
        if (_target < 0f) _target = Overlay.Colour.A;
        if (_t >= 1f) return;
        _t = Math.Min(1f, _t + World.Time.DeltaTime / 0.45f);
        Overlay.Colour = Overlay.Colour.WithAlpha(_target * Ease.OutCubic(_t));
    }
}
