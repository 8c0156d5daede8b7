namespace CouchClash.Engine;

/// <summary>One sound that the game asked for, as the desktop will play it.</summary>
public readonly record struct PlayedSound(AudioClip Clip, float Volume, float Pitch, double Time, AudioSource? Source, bool OneShot);

/// <summary>
/// The application-wide master volume and the record of every sound played.
/// The record is a ring: tests and the desktop read it by sequence number.
/// </summary>
public sealed class AudioMixer
{
    private const int Capacity = 1024;
    private readonly PlayedSound[] _ring = new PlayedSound[Capacity];
    private readonly World _world;
    private float _master = 1f;

    internal AudioMixer(World world) => _world = world;

    public float MasterVolume
    {
        get => _master;
        set => _master = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _master;
    }

    /// <summary>How many sounds have been played since start; the next one gets this number.</summary>
    public long PlayedCount { get; private set; }

    private readonly List<AudioClip> _sceneClips = new(32);

    /// <summary>The clips registered by the open scene, beside its sources' own.</summary>
    public ListView<AudioClip> SceneClips => new(_sceneClips);

    /// <summary>
    /// Registers a clip the open scene plays other than as a source's own (a one-shot kept in a field), where
    /// the scene makes it, so the desktop loads it with all its voices as the scene opens. The list empties
    /// when the scene goes.
    /// </summary>
    public void Register(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!_sceneClips.Contains(clip)) _sceneClips.Add(clip);
    }

    public void Register(IEnumerable<AudioClip> clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        foreach (var c in clips) Register(c);
    }

    internal void ForgetSceneClips() => _sceneClips.Clear();

    /// <summary>Sources whose playback must stop (a looping source stopped or removed).</summary>
    internal List<AudioSource> Stopped { get; } = new();

    internal void Record(AudioClip clip, float volume, float pitch, AudioSource? source, bool oneShot)
    {
        _ring[PlayedCount % Capacity] = new PlayedSound(clip, volume, pitch, _world.Time.UnscaledNow, source, oneShot);
        PlayedCount++;
    }

    /// <summary>The sound with that sequence number, while it is still in the ring.</summary>
    public bool TryGet(long sequence, out PlayedSound sound)
    {
        if (sequence < 0 || sequence >= PlayedCount || sequence < PlayedCount - Capacity)
        {
            sound = default;
            return false;
        }
        sound = _ring[sequence % Capacity];
        return true;
    }

    /// <summary>Sounds played from <paramref name="since"/> on, oldest first (allocates: for tests and tools).</summary>
    public List<PlayedSound> PlayedSince(long since)
    {
        var list = new List<PlayedSound>();
        for (var i = Math.Max(since, PlayedCount - Capacity); i < PlayedCount; i++) list.Add(_ring[i % Capacity]);
        return list;
    }
}
