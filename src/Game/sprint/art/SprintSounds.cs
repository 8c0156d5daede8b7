using CouchClash.Engine;

namespace CouchClash.Game;

/// <summary>
/// The sprint's clips: the countdown voices "3", "2", "1" and "GO!", the finish horn, the podium
/// fanfare and a soft footstep for each tap. Built once; replays reuse them.
/// </summary>
public static class SprintSounds
{
    private static readonly Lazy<AudioClip> ThreeClip = new(() => Count("sprint-3", 440f));
    private static readonly Lazy<AudioClip> TwoClip = new(() => Count("sprint-2", 493.88f));
    private static readonly Lazy<AudioClip> OneClip = new(() => Count("sprint-1", 554.37f));
    private static readonly Lazy<AudioClip> GoClip = new(BuildGo);
    private static readonly Lazy<AudioClip> HornClip = new(BuildHorn);
    private static readonly Lazy<AudioClip> FanfareClip = new(BuildFanfare);
    private static readonly Lazy<AudioClip> StepClip = new(BuildStep);

    public static AudioClip Three => ThreeClip.Value;
    public static AudioClip Two => TwoClip.Value;
    public static AudioClip One => OneClip.Value;
    public static AudioClip Go => GoClip.Value;
    public static AudioClip FinishHorn => HornClip.Value;
    public static AudioClip Fanfare => FanfareClip.Value;
    public static AudioClip Step => StepClip.Value;

    /// <summary>A round, marimba-like knock that climbs a step each count.</summary>
    private static AudioClip Count(string name, float hz) =>
        Synth.Clip(name, Synth.Mix(
            (Synth.Tone(Waveform.Triangle, hz, hz, 0.3f, 0.4f, attack: 0.003f, release: 0.26f), 0f),
            (Synth.Tone(Waveform.Sine, hz * 4f, hz * 4f, 0.08f, 0.12f, attack: 0.001f, release: 0.07f), 0f),
            (Synth.Tone(Waveform.Sine, hz * 0.5f, hz * 0.5f, 0.2f, 0.2f, attack: 0.002f, release: 0.18f), 0f)));

    /// <summary>A starter's whistle: a bright tone swept up an octave, with a trill on top.</summary>
    private static AudioClip BuildGo()
    {
        var sweep = Synth.Tone(Waveform.Square, 660f, 1320f, 0.18f, 0.24f, attack: 0.005f, release: 0.02f);
        var hold = Synth.LowPass(Synth.Tone(Waveform.Square, 1320f, 1318f, 0.45f, 0.28f, attack: 0.01f, release: 0.3f), 5000f);
        var trill = Synth.Tone(Waveform.Sine, 2640f, 2600f, 0.45f, 0.18f, attack: 0.02f, release: 0.3f);
        return Synth.Clip("sprint-go", Synth.Mix((sweep, 0f), (hold, 0.18f), (trill, 0.18f)));
    }

    /// <summary>An air horn: two sour saw chords, short then long.</summary>
    private static AudioClip BuildHorn()
    {
        static float[] Blast(float seconds) => Synth.LowPass(Synth.Mix(
            (Synth.Tone(Waveform.Saw, 311f, 311f, seconds, 0.2f, attack: 0.02f, release: 0.08f), 0f),
            (Synth.Tone(Waveform.Saw, 370f, 370f, seconds, 0.2f, attack: 0.02f, release: 0.08f), 0f),
            (Synth.Tone(Waveform.Saw, 466f, 466f, seconds, 0.15f, attack: 0.02f, release: 0.08f), 0f)), 3000f);
        return Synth.Clip("sprint-horn", Synth.Mix((Blast(0.22f), 0f), (Blast(0.8f), 0.3f)));
    }

    /// <summary>A march up to the podium: four quick notes and a held chord.</summary>
    private static AudioClip BuildFanfare()
    {
        static float[] Note(float hz, float seconds) => Synth.Mix(
            (Synth.Tone(Waveform.Saw, hz, hz, seconds, 0.09f, attack: 0.01f, release: 0.08f), 0f),
            (Synth.Tone(Waveform.Triangle, hz, hz, seconds, 0.22f, attack: 0.005f, release: 0.1f), 0f));
        return Synth.Clip("sprint-fanfare", Synth.Mix(
            (Note(392f, 0.12f), 0f),
            (Note(392f, 0.12f), 0.14f),
            (Note(392f, 0.12f), 0.28f),
            (Note(523.25f, 0.3f), 0.42f),
            (Note(466.16f, 0.14f), 0.74f),
            (Note(523.25f, 0.9f), 0.9f),
            (Note(659.25f, 0.9f), 0.9f),
            (Note(783.99f, 0.9f), 0.9f)));
    }

    /// <summary>A soft, short footfall, quiet enough for four players tapping at once.</summary>
    private static AudioClip BuildStep() =>
        Synth.Clip("sprint-step", Synth.Mix(
            (Synth.LowPass(Synth.Noise(0.05f, 0.35f, attack: 0.001f, release: 0.045f, seed: 19), 900f), 0f),
            (Synth.Tone(Waveform.Sine, 180f, 90f, 0.06f, 0.25f, attack: 0.001f, release: 0.05f), 0f)));
}
