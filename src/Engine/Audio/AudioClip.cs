/*
 * Pairs one buffer of samples with its rate, checked once at construction so that Length can
 * divide by it.
 */
namespace CouchClash.Engine;

/// <summary>Mono samples in -1..1 at a sample rate; made in code at start-up.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, int sampleRate, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        SampleRate = sampleRate;
        // Keeps the caller's array itself, so later writes to it change the clip.
        Samples = samples;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public float[] Samples { get; }
    public float Length => Samples.Length / (float)SampleRate;

    public override string ToString() => Name;
}
