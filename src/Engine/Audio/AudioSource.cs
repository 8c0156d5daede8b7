namespace CouchClash.Engine;

/// <summary>Plays its clip, or one-shot clips that overlap, with its own volume and pitch.</summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }

    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _volume;
    }

    public float Pitch { get; set; } = 1f;

    /// <summary>Plays the source's own clip from the start; a new Play cuts the previous one.</summary>
    public void Play()
    {
        if (Clip == null || Removed) return;
        World.Audio.Record(Clip, _volume, Pitch, this, oneShot: false);
    }

    /// <summary>Plays a clip once on top of whatever this source already plays.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (Removed) return;
        World.Audio.Record(clip, _volume * Math.Clamp(volumeScale, 0f, 1f), Pitch, this, oneShot: true);
    }

    public void Stop()
    {
        if (!Removed) World.Audio.Stopped.Add(this);
    }

    protected internal override void OnRemoved() => World.Audio.Stopped.Add(this);
}
