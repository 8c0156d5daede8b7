using CouchClash.Engine;
using DartsGame;

namespace CouchClash.Game;

/// <summary>
/// The darts match's nine clips, by index: 0 and 1 two gun shots, 2 a spare click the match never plays,
/// 3 a player put out, 4 the board's entry, 5 a gun's entry, 6 a gun's exit, 7 the win fanfare, 8 the tie.
/// </summary>
public static class DartsSounds
{
    // Synthesis takes a few milliseconds; replays reuse the same read-only clips.
    private static readonly Lazy<AudioClip[]> Built = new(Build);

    /// <summary>A fresh list over the shared clips, for the controller's list field.</summary>
    public static List<AudioClip> Create() => new(Built.Value);

    private static AudioClip[] Build() =>
    [
        Shot("shot-0", 2600f, 180f, 13),
        Shot("shot-1", 1900f, 140f, 29),
        Synth.Clip("spare-click", Synth.Tone(Waveform.Square, 1200f, 1200f, 0.03f, 0.2f, release: 0.02f)),
        Out(),
        BoardIn(),
        GunIn(),
        GunOut(),
        Fanfare(),
        Tie(),
    ];

    /// <summary>A dart gun: a sharp air crack over a short low kick.</summary>
    private static AudioClip Shot(string name, float crackCutoff, float kickHz, uint seed) =>
        Synth.Clip(name, Synth.Mix(
            (Synth.LowPass(Synth.Noise(0.09f, 0.85f, release: 0.07f, seed: seed), crackCutoff), 0f),
            (Synth.Tone(Waveform.Sine, kickHz * 2.2f, kickHz, 0.12f, 0.6f, attack: 0.001f, release: 0.1f), 0f),
            (Synth.Tone(Waveform.Triangle, 900f, 500f, 0.05f, 0.12f, release: 0.04f), 0.005f)));

    /// <summary>
    /// Out of the match: a metallic clank falling into a buzz. The buzz starts in the middle of the range, where
    /// it carries over the board's rumble; a low one alone was lost under the other sounds.
    /// </summary>
    private static AudioClip Out() =>
        Synth.Clip("put-out", Synth.Mix(
            (Synth.Tone(Waveform.Square, 1560f, 1480f, 0.1f, 0.3f, release: 0.07f), 0f),
            (Synth.Tone(Waveform.Square, 2210f, 2100f, 0.08f, 0.18f, release: 0.06f), 0f),
            (Synth.LowPass(Synth.Tone(Waveform.Saw, 440f, 110f, 0.55f, 0.55f, attack: 0.01f, release: 0.3f), 2200f), 0.07f)));

    /// <summary>The board swings in: a rising whoosh landing on a wooden thud.</summary>
    private static AudioClip BoardIn()
    {
        var air = Synth.LowPass(Synth.Noise(0.4f, 0.55f, attack: 0.25f, release: 0.12f, seed: 61), 1500f);
        var rise = Synth.Tone(Waveform.Sine, 180f, 520f, 0.4f, 0.12f, attack: 0.2f, release: 0.1f);
        var thud = Synth.Tone(Waveform.Sine, 140f, 70f, 0.25f, 0.8f, attack: 0.002f, release: 0.2f);
        var knock = Synth.LowPass(Synth.Noise(0.05f, 0.5f, release: 0.04f, seed: 67), 2200f);
        return Synth.Clip("board-in", Synth.Mix((air, 0f), (rise, 0f), (thud, 0.38f), (knock, 0.38f)));
    }

    /// <summary>A gun slides in and locks: a quick rising slide and a two-click latch.</summary>
    private static AudioClip GunIn() =>
        Synth.Clip("gun-in", Synth.Mix(
            (Synth.LowPass(Synth.Noise(0.12f, 0.35f, attack: 0.04f, release: 0.05f, seed: 71), 3000f), 0f),
            (Synth.Tone(Waveform.Triangle, 400f, 900f, 0.12f, 0.2f, release: 0.04f), 0f),
            (Synth.Tone(Waveform.Square, 1800f, 1800f, 0.025f, 0.18f, release: 0.015f), 0.13f),
            (Synth.Tone(Waveform.Square, 2400f, 2400f, 0.025f, 0.18f, release: 0.015f), 0.18f)));

    /// <summary>A gun slides away: the latch opens, then a falling slide.</summary>
    private static AudioClip GunOut() =>
        Synth.Clip("gun-out", Synth.Mix(
            (Synth.Tone(Waveform.Square, 2000f, 2000f, 0.025f, 0.16f, release: 0.015f), 0f),
            (Synth.Tone(Waveform.Triangle, 800f, 260f, 0.2f, 0.22f, release: 0.08f), 0.04f),
            (Synth.LowPass(Synth.Noise(0.18f, 0.3f, attack: 0.02f, release: 0.12f, seed: 79), 1800f), 0.04f)));

    private static AudioClip Fanfare()
    {
        static float[] Note(float hz, float length) => Synth.Mix(
            (Synth.Tone(Waveform.Saw, hz, hz, length, 0.08f, release: 0.06f), 0f),
            (Synth.Tone(Waveform.Triangle, hz, hz, length, 0.28f, release: 0.08f), 0f),
            (Synth.Tone(Waveform.Sine, hz * 2f, hz * 2f, length, 0.08f, release: 0.08f), 0f));
        return Synth.Clip("darts-fanfare", Synth.Mix(
            (Note(587.33f, 0.12f), 0f),
            (Note(739.99f, 0.12f), 0.13f),
            (Note(880f, 0.12f), 0.26f),
            (Note(1174.66f, 0.18f), 0.39f),
            (Note(880f, 0.12f), 0.58f),
            (Note(1174.66f, 0.8f), 0.71f),
            (Note(739.99f, 0.8f), 0.71f)));
    }

    /// <summary>A deflating slide down: nobody won.</summary>
    private static AudioClip Tie() =>
        Synth.Clip("darts-tie", Synth.Mix(
            (Synth.Tone(Waveform.Triangle, 466.16f, 440f, 0.3f, 0.32f, release: 0.08f), 0f),
            (Synth.Tone(Waveform.Triangle, 415.3f, 392f, 0.3f, 0.32f, release: 0.08f), 0.32f),
            (Synth.Tone(Waveform.Triangle, 369.99f, 277.18f, 0.7f, 0.32f, release: 0.4f), 0.64f)));
}
