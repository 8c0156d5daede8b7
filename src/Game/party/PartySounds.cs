/*
 * Synthesises the party's three sounds in code instead of loading them. Each clip is built the
 * first time its property is read and then kept, so later reads return the same object. The
 * builders layer tones as pairs of samples and start time in seconds, and soften the harsher mixes
 * with a low-pass filter.
 */
using CouchClash.Engine;

namespace CouchClash.Game.Party;

/// <summary>The party's clips: a sting when a game's points come in, a tick per point counted, the champion's fanfare.</summary>
public static class PartySounds
{
    private static readonly Lazy<AudioClip> StingClip = new(BuildSting);
    /// <summary>
    /// Two tones an octave apart, the lower sliding down slightly. At 0.045 seconds it is over well
    /// before the next tick, which the standings play 0.22 seconds later.
    /// </summary>
    private static readonly Lazy<AudioClip> TickClip = new(() => Synth.Clip("party-tick", Synth.Mix(
        (Synth.Tone(Waveform.Triangle, 1760f, 1700f, 0.045f, 0.3f, attack: 0.001f, release: 0.04f), 0f),
        (Synth.Tone(Waveform.Sine, 3520f, 3520f, 0.02f, 0.08f, attack: 0.001f, release: 0.015f), 0f))));
    private static readonly Lazy<AudioClip> FanfareClip = new(BuildFanfare);

    public static AudioClip Sting => StingClip.Value;

    public static AudioClip Tick => TickClip.Value;

    public static AudioClip Fanfare => FanfareClip.Value;

    /// <summary>Three quick rising notes and a bright chord: points are in.</summary>
    private static AudioClip BuildSting()
    {
        // A square wave with a triangle an octave above it; volume scales both, so their balance
        // stays the same.
        static float[] Note(float hz, float seconds, float volume) => Synth.Mix(
            (Synth.Tone(Waveform.Square, hz, hz, seconds, volume * 0.35f, attack: 0.004f, release: 0.06f), 0f),
            (Synth.Tone(Waveform.Triangle, hz * 2f, hz * 2f, seconds, volume * 0.5f, attack: 0.002f, release: 0.06f), 0f));
        // Notes of 0.09 seconds start 0.08 apart, so they overlap slightly. The last two start
        // together at 0.24 and end near 0.69.
        return Synth.Clip("party-sting", Synth.LowPass(Synth.Mix(
            (Note(523.25f, 0.09f, 0.5f), 0f),
            (Note(659.25f, 0.09f, 0.5f), 0.08f),
            (Note(783.99f, 0.09f, 0.5f), 0.16f),
            (Note(1046.5f, 0.45f, 0.45f), 0.24f),
            (Note(1318.5f, 0.45f, 0.3f), 0.24f)), 6000f));
    }

    /// <summary>A brass-like call and answer ending on a long major chord with a drum roll under it.</summary>
    private static AudioClip BuildFanfare()
    {
        // The second saw is 0.3% sharp, which makes the pair beat slowly, about 1.2 times a second
        // at 392 Hz, and sound fuller.
        static float[] Brass(float hz, float seconds) => Synth.LowPass(Synth.Mix(
            (Synth.Tone(Waveform.Saw, hz, hz, seconds, 0.12f, attack: 0.02f, release: 0.12f), 0f),
            (Synth.Tone(Waveform.Saw, hz * 1.003f, hz * 1.003f, seconds, 0.1f, attack: 0.02f, release: 0.12f), 0f),
            (Synth.Tone(Waveform.Triangle, hz, hz, seconds, 0.2f, attack: 0.01f, release: 0.12f), 0f)), 3500f);
        // The fixed seed gives the same roll on every run.
        var roll = Synth.LowPass(Synth.Noise(2.2f, 0.12f, attack: 0.3f, release: 0.6f, seed: 7), 1200f);
        // The call holds until 1.04 and the answer enters at 1.06. The closing G major chord runs
        // from 1.24 to 2.54, outlasting the 2.2 second roll.
        return Synth.Clip("party-fanfare", Synth.Mix(
            (roll, 0f),
            (Brass(392f, 0.16f), 0f),
            (Brass(523.25f, 0.16f), 0.18f),
            (Brass(659.25f, 0.16f), 0.36f),
            (Brass(783.99f, 0.5f), 0.54f),
            (Brass(659.25f, 0.16f), 1.06f),
            (Brass(783.99f, 1.3f), 1.24f),
            (Brass(987.77f, 1.3f), 1.24f),
            (Brass(1174.66f, 1.3f), 1.24f)));
    }
}
