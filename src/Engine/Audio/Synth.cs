namespace CouchClash.Engine;

public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,
    Noise,
}

/// <summary>
/// Small sound synthesis for the game's clips: tones with pitch sweeps, noise bursts, envelopes, mixing.
/// Deterministic: the noise uses its own seeded generator.
/// </summary>
public static class Synth
{
    public const int SampleRate = 44100;

    /// <summary>A tone sweeping from <paramref name="startHz"/> to <paramref name="endHz"/> with an attack-decay envelope.</summary>
    public static float[] Tone(Waveform wave, float startHz, float endHz, float seconds, float volume = 0.5f,
        float attack = 0.005f, float release = 0.05f, uint seed = 1)
    {
        var n = Math.Max(1, (int)(seconds * SampleRate));
        var s = new float[n];
        var phase = 0.0;
        var noise = seed == 0 ? 1u : seed;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var k = i / (float)n;
            // Exponential sweeps sound natural for pitch.
            var hz = startHz * MathF.Pow(endHz / startHz, k);
            phase += hz / SampleRate;
            phase -= Math.Floor(phase);
            var p = (float)phase;
            float v = wave switch
            {
                Waveform.Sine => MathF.Sin(p * MathF.Tau),
                Waveform.Square => p < 0.5f ? 1f : -1f,
                Waveform.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
                Waveform.Saw => 2f * p - 1f,
                _ => NextNoise(ref noise),
            };
            s[i] = v * volume * Envelope(t, seconds, attack, release);
        }
        return s;
    }

    public static float[] Noise(float seconds, float volume = 0.5f, float attack = 0.002f, float release = 0.1f, uint seed = 7) =>
        Tone(Waveform.Noise, 1, 1, seconds, volume, attack, release, seed);

    /// <summary>Mixes buffers laid at offsets (seconds) into one, clipped to -1..1.</summary>
    public static float[] Mix(params (float[] Samples, float At)[] parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        var length = 0;
        foreach (var (samples, at) in parts) length = Math.Max(length, (int)(at * SampleRate) + samples.Length);
        var outp = new float[Math.Max(1, length)];
        foreach (var (samples, at) in parts)
        {
            var o = (int)(at * SampleRate);
            for (var i = 0; i < samples.Length; i++) outp[o + i] += samples[i];
        }
        for (var i = 0; i < outp.Length; i++) outp[i] = Math.Clamp(outp[i], -1f, 1f);
        return outp;
    }

    /// <summary>A one-pole low-pass, to take the edge off noise and square waves.</summary>
    public static float[] LowPass(float[] samples, float cutoffHz)
    {
        ArgumentNullException.ThrowIfNull(samples);
        var rc = 1f / (cutoffHz * MathF.Tau);
        var dt = 1f / SampleRate;
        var a = dt / (rc + dt);
        var o = new float[samples.Length];
        var y = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            y += a * (samples[i] - y);
            o[i] = y;
        }
        return o;
    }

    public static AudioClip Clip(string name, float[] samples) => new(name, SampleRate, samples);

    private static float Envelope(float t, float length, float attack, float release)
    {
        var a = attack <= 0 ? 1f : Math.Min(1f, t / attack);
        var r = release <= 0 ? 1f : Math.Clamp((length - t) / release, 0f, 1f);
        return a * r;
    }

    private static float NextNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (float)uint.MaxValue * 2f - 1f;
    }
}
