using CouchClash.Engine;
using CouchClash.Engine.UI;

namespace CouchClash.Game;

/// <summary>Lets the stars of the night sky twinkle, each at its own pace.</summary>
public sealed class StarField : Behaviour
{
    public Image[] Stars = [];
    public float[] Phases = [];

    protected override void OnFrame()
    {
        var t = (float)World.Time.Now;
        for (var i = 0; i < Stars.Length; i++)
        {
            var phase = Phases[i];
            var twinkle = 0.5f + 0.5f * MathF.Sin(t * (1.1f + 0.35f * (i % 5)) + phase);
            Stars[i].Colour = Rgba.White.WithAlpha(0.35f + 0.65f * twinkle * twinkle);
        }
    }

    protected override void OnCloned(CloneMap map)
    {
        var copy = new Image[Stars.Length];
        for (var i = 0; i < copy.Length; i++) copy[i] = map.Map(Stars[i]);
        Stars = copy;
        Phases = (float[])Phases.Clone();
    }
}

/// <summary>Breathes the sun's rays: a slow swell and fade.</summary>
public sealed class SunGlow : Behaviour
{
    public Image Rays = null!;

    protected override void OnFrame()
    {
        var t = (float)World.Time.Now;
        var s = 1f + 0.05f * MathF.Sin(t * 0.7f);
        Rays.Transform.LocalScale = new System.Numerics.Vector3(s, s, 1f);
        Rays.Colour = Rgba.White.WithAlpha(0.8f + 0.2f * MathF.Sin(t * 0.45f + 1f));
    }
}

/// <summary>Colours the battery gauge by its charge: green, then amber, then red when low.</summary>
public sealed class BatteryLook : Behaviour
{
    public static readonly Rgba Full = Rgba.Hex("#4fdc6f");
    public static readonly Rgba Half = Rgba.Hex("#ffc83d");
    public static readonly Rgba Low = Rgba.Hex("#ff4b4b");

    public Image Gauge = null!;

    protected override void OnFrame()
    {
        var level = Gauge.FillAmount;
        Gauge.Colour = level > 0.5f ? Full : level > 0.2f ? Half : Low;
    }
}
