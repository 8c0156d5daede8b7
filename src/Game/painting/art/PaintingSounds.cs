using CouchClash.Engine;

namespace CouchClash.Game;

/// <summary>
/// The painting round's clips, synthesized once per run: a voice calling "three", "two", "one", "go!"
/// (a buzzing throat shaped by vowel resonances, with a breath of noise for each consonant), the
/// count-up tick, the win fanfare and the tie.
/// </summary>
public static class PaintingSounds
{
    private const int Rate = Synth.SampleRate;

    private static readonly Lazy<AudioClip> ThreeClip = new(() => Synth.Clip("paint-three", Normalise(Synth.Mix(
        (Breath(0.09f, 5200f, 0.5f, 3), 0f),
        (Voice(0.36f, 236f, 200f, (380f, 1300f, 2400f), (300f, 2300f, 3000f)), 0.07f)))));

    private static readonly Lazy<AudioClip> TwoClip = new(() => Synth.Clip("paint-two", Normalise(Synth.Mix(
        (Breath(0.035f, 4200f, 0.9f, 5), 0f),
        (Voice(0.34f, 250f, 212f, (340f, 1100f, 2300f), (310f, 820f, 2200f)), 0.03f)))));

    private static readonly Lazy<AudioClip> OneClip = new(() => Synth.Clip("paint-one", Normalise(Synth.Mix(
        (Voice(0.4f, 262f, 220f, (320f, 760f, 2300f), (660f, 1180f, 2400f)), 0f),
        (Hum(0.14f, 220f), 0.34f)))));

    private static readonly Lazy<AudioClip> GoClip = new(() => Synth.Clip("paint-go", Normalise(Synth.Mix(
        (Breath(0.03f, 1600f, 0.8f, 9), 0f),
        (Voice(0.5f, 330f, 300f, (560f, 1000f, 2500f), (420f, 800f, 2400f)), 0.025f),
        (Sting(), 0.02f)), 0.8f)));

    private static readonly Lazy<AudioClip> TickClip = new(() => Synth.Clip("paint-tick", Synth.Mix(
        (Synth.Tone(Waveform.Sine, 1480f, 1250f, 0.045f, 0.5f, attack: 0.001f, release: 0.04f), 0f),
        (Synth.LowPass(Synth.Noise(0.012f, 0.35f, attack: 0.0005f, release: 0.01f, seed: 17), 5000f), 0f))));

    private static readonly Lazy<AudioClip> WinClip = new(() => Synth.Clip("paint-win", Fanfare()));

    private static readonly Lazy<AudioClip> TieClip = new(() => Synth.Clip("paint-tie", Synth.Mix(
        (Synth.Tone(Waveform.Triangle, 523.25f, 494f, 0.28f, 0.32f, release: 0.1f), 0f),
        (Synth.Tone(Waveform.Triangle, 466.16f, 440f, 0.28f, 0.32f, release: 0.1f), 0.3f),
        (Synth.Tone(Waveform.Triangle, 415.3f, 349.23f, 0.7f, 0.34f, release: 0.4f), 0.6f))));

    public static AudioClip Three => ThreeClip.Value;
    public static AudioClip Two => TwoClip.Value;
    public static AudioClip One => OneClip.Value;
    public static AudioClip Go => GoClip.Value;

    /// <summary>Short enough that a tick every 0.05 s never cuts one off midway.</summary>
    public static AudioClip Tick => TickClip.Value;

    public static AudioClip Win => WinClip.Value;
    public static AudioClip Tie => TieClip.Value;

    /// <summary>A voiced vowel gliding from one set of three resonances to another while the pitch falls.</summary>
    private static float[] Voice(float seconds, float startHz, float endHz, (float, float, float) from, (float, float, float) to)
    {
        var n = (int)(seconds * Rate);
        var throat = new float[n];
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var k = i / (float)n;
            var hz = startHz * MathF.Pow(endHz / startHz, k);
            // A little wobble keeps the buzz from sounding like a plain oscillator.
            hz *= 1f + 0.012f * MathF.Sin(i * MathF.Tau * 5.5f / Rate);
            phase += hz / Rate;
            phase -= Math.Floor(phase);
            // A falling saw with softened corners: close to the pulses of a throat.
            throat[i] = (float)(1.0 - 2.0 * phase) * 0.6f;
        }
        var a = Resonate(throat, from.Item1, to.Item1, 90f);
        var b = Resonate(throat, from.Item2, to.Item2, 120f);
        var c = Resonate(throat, from.Item3, to.Item3, 180f);
        var o = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var env = Math.Min(1f, t / 0.03f) * Math.Clamp((seconds - t) / 0.12f, 0f, 1f);
            o[i] = (a[i] + b[i] * 0.6f + c[i] * 0.25f) * env;
        }
        // Above the third resonance a throat's buzz only rasps.
        return Synth.LowPass(o, 3800f);
    }

    /// <summary>A two-pole resonance whose centre glides from <paramref name="fromHz"/> to <paramref name="toHz"/>.</summary>
    private static float[] Resonate(float[] x, float fromHz, float toHz, float bandwidth)
    {
        var y = new float[x.Length];
        var r = MathF.Exp(-MathF.PI * bandwidth / Rate);
        float y1 = 0, y2 = 0;
        for (var i = 0; i < x.Length; i++)
        {
            var k = i / (float)x.Length;
            // The consonant-to-vowel glide happens early, as in speech.
            var glide = 1f - MathF.Pow(1f - k, 3f);
            var f = fromHz + (toHz - fromHz) * glide;
            var c = 2f * r * MathF.Cos(MathF.Tau * f / Rate);
            var v = (1f - r) * x[i] + c * y1 - r * r * y2;
            y2 = y1;
            y1 = v;
            y[i] = v;
        }
        return y;
    }

    /// <summary>The hiss or burst of a consonant: noise with its edge taken off.</summary>
    private static float[] Breath(float seconds, float cutoff, float volume, uint seed) =>
        Synth.LowPass(Synth.Noise(seconds, volume, attack: 0.004f, release: seconds * 0.6f, seed: seed), cutoff);

    /// <summary>The closing "n": a soft low hum.</summary>
    private static float[] Hum(float seconds, float hz) =>
        Synth.LowPass(Synth.Tone(Waveform.Triangle, hz, hz * 0.95f, seconds, 0.35f, attack: 0.02f, release: 0.1f), 700f);

    /// <summary>A bright chord under "go!".</summary>
    private static float[] Sting() => Synth.Mix(
        (Synth.Tone(Waveform.Square, 523.25f, 523.25f, 0.45f, 0.05f, attack: 0.01f, release: 0.3f), 0f),
        (Synth.Tone(Waveform.Triangle, 659.25f, 659.25f, 0.45f, 0.12f, attack: 0.01f, release: 0.3f), 0f),
        (Synth.Tone(Waveform.Triangle, 783.99f, 783.99f, 0.45f, 0.12f, attack: 0.01f, release: 0.3f), 0f),
        (Synth.Tone(Waveform.Sine, 1046.5f, 1046.5f, 0.45f, 0.1f, attack: 0.01f, release: 0.3f), 0f));

    /// <summary>A rising run into a held chord, with a splash of noise: paint flying.</summary>
    private static float[] Fanfare()
    {
        static float[] Note(float hz, float length) => Synth.Mix(
            (Synth.Tone(Waveform.Square, hz, hz, length, 0.09f, release: 0.06f), 0f),
            (Synth.Tone(Waveform.Triangle, hz, hz, length, 0.22f, release: 0.08f), 0f));
        return Synth.Mix(
            (Note(392f, 0.11f), 0f),
            (Note(523.25f, 0.11f), 0.11f),
            (Note(659.25f, 0.11f), 0.22f),
            (Note(783.99f, 0.11f), 0.33f),
            (Note(1046.5f, 0.8f), 0.44f),
            (Note(783.99f, 0.8f), 0.44f),
            (Note(659.25f, 0.8f), 0.44f),
            (Synth.LowPass(Synth.Noise(0.5f, 0.25f, attack: 0.01f, release: 0.45f, seed: 23), 3000f), 0.44f));
    }

    /// <summary>Scales a clip so its loudest sample sits at <paramref name="peak"/>.</summary>
    private static float[] Normalise(float[] samples, float peak = 0.7f)
    {
        var max = 0f;
        foreach (var s in samples) max = Math.Max(max, MathF.Abs(s));
        if (max <= 1e-6f) return samples;
        var k = peak / max;
        for (var i = 0; i < samples.Length; i++) samples[i] *= k;
        return samples;
    }
}
