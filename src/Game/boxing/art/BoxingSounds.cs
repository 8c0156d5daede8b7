using CouchClash.Engine;

namespace CouchClash.Game;

/// <summary>
/// The boxing match's twelve clips, by index: 0-3 landed punches, 4 a bell (kept for the list's
/// shape), 5 a miss, 6-8 the countdown calls, 9 the fight horn, 10 the win fanfare, 11 the tie.
/// </summary>
public static class BoxingSounds
{
    // Synthesis takes a few milliseconds; replays reuse the same read-only clips.
    private static readonly Lazy<AudioClip[]> Built = new(Build);

    /// <summary>A fresh list over the shared clips, for the controller's list field.</summary>
    public static List<AudioClip> Create() => new(Built.Value);

    private static AudioClip[] Build() =>
    [
        Punch("punch-0", 92f, 1400f, 0.16f, 11),
        Punch("punch-1", 78f, 1100f, 0.19f, 23),
        Punch("punch-2", 110f, 1800f, 0.14f, 37),
        Punch("punch-3", 66f, 900f, 0.22f, 41),
        Synth.Clip("bell", Synth.Mix(
            (Synth.Tone(Waveform.Sine, 1318f, 1310f, 0.9f, 0.35f, release: 0.8f), 0f),
            (Synth.Tone(Waveform.Sine, 2637f, 2630f, 0.5f, 0.12f, release: 0.45f), 0f))),
        Whoosh(),
        Call("call-3", 523.25f),
        Call("call-2", 659.25f),
        Call("call-1", 783.99f),
        Horn(),
        Fanfare(),
        Tie(),
    ];

    /// <summary>A glove on a body: a low thump under a short, dulled slap.</summary>
    private static AudioClip Punch(string name, float thumpHz, float slapCutoff, float length, uint seed) =>
        Synth.Clip(name, Synth.Mix(
            (Synth.Tone(Waveform.Sine, thumpHz * 1.8f, thumpHz, length, 0.75f, attack: 0.002f, release: length * 0.8f), 0f),
            (Synth.LowPass(Synth.Noise(0.06f, 0.9f, release: 0.05f, seed: seed), slapCutoff), 0f),
            (Synth.LowPass(Synth.Noise(length, 0.25f, release: length * 0.9f, seed: seed + 1), slapCutoff * 0.4f), 0.01f)));

    /// <summary>Air cut by a glove that meets nothing: filtered noise that swells and fades.</summary>
    private static AudioClip Whoosh()
    {
        var air = Synth.LowPass(Synth.LowPass(Synth.Noise(0.32f, 0.8f, attack: 0.12f, release: 0.2f, seed: 5), 1200f), 900f);
        var tone = Synth.Tone(Waveform.Sine, 420f, 180f, 0.3f, 0.08f, attack: 0.1f, release: 0.2f);
        return Synth.Clip("whoosh", Synth.Mix((air, 0f), (tone, 0f)));
    }

    /// <summary>One countdown beep; each call is higher than the last.</summary>
    private static AudioClip Call(string name, float hz) =>
        Synth.Clip(name, Synth.Mix(
            (Synth.Tone(Waveform.Square, hz, hz, 0.22f, 0.18f, release: 0.08f), 0f),
            (Synth.Tone(Waveform.Sine, hz * 2f, hz * 2f, 0.22f, 0.15f, release: 0.1f), 0f)));

    private static AudioClip Horn()
    {
        static float[] Voice(float hz) => Synth.LowPass(Synth.Tone(Waveform.Saw, hz * 0.97f, hz, 0.75f, 0.22f, attack: 0.03f, release: 0.25f), 2400f);
        return Synth.Clip("fight-horn", Synth.Mix((Voice(523.25f), 0f), (Voice(659.25f), 0f), (Voice(783.99f), 0f),
            (Synth.Tone(Waveform.Square, 261.63f, 261.63f, 0.75f, 0.08f, attack: 0.03f, release: 0.25f), 0f)));
    }

    private static AudioClip Fanfare()
    {
        static float[] Note(float hz, float length) => Synth.Mix(
            (Synth.Tone(Waveform.Square, hz, hz, length, 0.12f, release: 0.06f), 0f),
            (Synth.Tone(Waveform.Triangle, hz, hz, length, 0.25f, release: 0.08f), 0f));
        return Synth.Clip("fanfare", Synth.Mix(
            (Note(523.25f, 0.14f), 0f),
            (Note(659.25f, 0.14f), 0.15f),
            (Note(783.99f, 0.14f), 0.3f),
            (Note(1046.5f, 0.7f), 0.45f),
            (Note(783.99f, 0.7f), 0.45f),
            (Note(659.25f, 0.7f), 0.45f)));
    }

    /// <summary>Two falling notes: nobody won.</summary>
    private static AudioClip Tie() =>
        Synth.Clip("tie", Synth.Mix(
            (Synth.Tone(Waveform.Triangle, 392f, 370f, 0.35f, 0.35f, release: 0.1f), 0f),
            (Synth.Tone(Waveform.Triangle, 349.23f, 311.13f, 0.6f, 0.35f, release: 0.3f), 0.38f)));
}
