using CouchClash.Engine;

namespace CouchClash.Desktop.Audio;

/// <summary>
/// Plays what the world recorded: each frame the new entries of its sound record, by sequence number.
/// Every clip becomes one device sound; what plays are aliases of it, so one-shots overlap and every
/// voice has its own volume and pitch. A source's own Play cuts its previous sound. Without a sound
/// device everything here is a quiet no-op.
///
/// When a scene opens, its clips are loaded with all their voices (<see cref="Preload"/>), so that the first
/// play of a sound in the middle of a match neither converts samples nor allocates; they stay while it lasts.
/// </summary>
internal sealed class SoundOutput : IDisposable
{
    /// <summary>Voices per clip for overlapping one-shots; the oldest is cut when all are busy.</summary>
    internal const int VoicesPerClip = 12;

    private const double ForgetAfterSeconds = 20;
    private const double SweepEverySeconds = 5;

    private readonly ISoundDevice? _device;
    private readonly ILog _log;
    // Room for a few scenes' sounds up front.
    private const int Room = 256;


    private readonly Dictionary<AudioClip, ClipVoices> _clips = new(Room, ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _sourceVoices = new(Room, ReferenceEqualityComparer.Instance);
    private readonly List<AudioClip> _dropClips = new(Room);
    private readonly List<AudioSource> _dropSources = new(Room);
    private int _sceneLoads = -1;
    private long _next;
    private float _master = -1f;
    private double _lastSweep;
    private long _voiceStamp;

    private sealed class Voice
    {
        public int Handle = -1;
        public AudioSource? Owner;
        public AudioClip? Clip;
        public float Volume;
        public long Started;
    }

    private sealed class ClipVoices
    {
        public int Sound = -1;
        public readonly List<Voice> Voices = new(VoicesPerClip);
        public double LastUsed;
        public int Scene = -1;
    }

    public SoundOutput(ILog log, ISoundDevice? device)
    {
        _log = log;
        _device = device;
        Enabled = device is { Ready: true };
        if (device != null && !Enabled) log.Write("No sound device could be opened; the game runs silent.");
    }

    /// <summary>Sound through raylib's device.</summary>
    public SoundOutput(ILog log)
        : this(log, new RaylibSoundDevice())
    {
    }

    public bool Enabled { get; }

    /// <summary>Voices playing now, one-shots and sources together.</summary>
    internal int PlayingVoices
    {
        get
        {
            if (!Enabled) return 0;
            var n = 0;
            foreach (var c in _clips.Values)
            {
                foreach (var v in c.Voices)
                {
                    if (_device!.IsPlaying(v.Handle)) n++;
                }
            }
            foreach (var v in _sourceVoices.Values)
            {
                if (_device!.IsPlaying(v.Handle)) n++;
            }
            return n;
        }
    }

    /// <summary>One-shot voices made for a clip so far.</summary>
    internal int OneShotVoices(AudioClip clip) => _clips.TryGetValue(clip, out var c) ? c.Voices.Count : 0;

    /// <summary>Clips that have a device sound now.</summary>
    internal int LoadedClips => _clips.Count;

    /// <summary>The next sound record entry this output will read.</summary>
    internal long NextSequence => _next;

    public void Update(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var audio = world.Audio;
        var stopped = audio.Stopped;
        if (!Enabled)
        {
            _next = audio.PlayedCount;
            stopped.Clear();
            return;
        }

        for (var i = 0; i < stopped.Count; i++) Stop(stopped[i]);
        stopped.Clear();

        if (world.SceneLoads != _sceneLoads)
        {
            _sceneLoads = world.SceneLoads;
            Preload(world);
        }

        var master = audio.MasterVolume;
        if (master != _master)
        {
            _master = master;
            ApplyMaster();
        }

        var now = world.Time.UnscaledNow;
        for (; _next < audio.PlayedCount; _next++)
        {
            // Entries that fell out of the ring (a flood in one frame) are skipped.
            if (!audio.TryGet(_next, out var played)) continue;
            // A source removed this frame would be cut at once anyway.
            if (played.Source is { Removed: true }) continue;
            Play(played, now);
        }

        if (now - _lastSweep >= SweepEverySeconds)
        {
            _lastSweep = now;
            Sweep(now);
        }
    }

    /// <summary>
    /// Loads every clip the open scene can play, with all its one-shot voices, and a voice for each source:
    /// the clips its sources hold and the ones it registered (<see cref="AudioMixer.Register(AudioClip)"/>).
    /// </summary>
    private void Preload(World world)
    {
        var now = world.Time.UnscaledNow;
        var sources = world.All<AudioSource>();
        for (var i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            if (source.Removed || source.Clip is not { } clip || Ready(clip, now) is not { } voices) continue;
            if (!_sourceVoices.ContainsKey(source)) SourceVoice(source, clip, voices);
        }
        var clips = world.Audio.SceneClips;
        for (var i = 0; i < clips.Count; i++) Ready(clips[i], now);
    }

    // A clip loaded, kept while this scene lasts, with every one-shot voice it can have.
    private ClipVoices? Ready(AudioClip clip, double now)
    {
        var voices = Voices(clip, now);
        if (voices == null) return null;
        voices.Scene = _sceneLoads;
        while (voices.Voices.Count < VoicesPerClip)
        {
            var v = new Voice { Handle = _device!.Alias(voices.Sound) };
            if (v.Handle < 0) break;
            voices.Voices.Add(v);
        }
        return voices;
    }

    private void Play(in PlayedSound played, double now)
    {
        var clip = Voices(played.Clip, now);
        if (clip == null) return;
        var voice = played.OneShot || played.Source == null ? FreeVoice(clip) : SourceVoice(played.Source, played.Clip, clip);
        if (voice.Handle < 0) return;
        voice.Owner = played.Source;
        voice.Volume = played.Volume;
        voice.Started = ++_voiceStamp;
        var pitch = float.IsFinite(played.Pitch) ? Math.Clamp(played.Pitch, 0.05f, 8f) : 1f;
        _device!.Play(voice.Handle, Volume(voice), pitch);
    }

    private float Volume(Voice v) => Math.Clamp(v.Volume * _master, 0f, 1f);

    /// <summary>The clip's sound, made on first use; null for a clip that cannot play.</summary>
    private ClipVoices? Voices(AudioClip clip, double now)
    {
        if (!_clips.TryGetValue(clip, out var c))
        {
            c = new ClipVoices { Sound = _device!.Load(clip) };
            _clips.Add(clip, c);
            if (c.Sound < 0) _log.Write($"Sound {clip.Name} could not be loaded; it stays silent.");
        }
        c.LastUsed = now;
        return c.Sound >= 0 ? c : null;
    }

    private Voice FreeVoice(ClipVoices clip)
    {
        var voices = clip.Voices;
        Voice? oldest = null;
        for (var i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (!_device!.IsPlaying(v.Handle)) return v;
            if (oldest == null || v.Started < oldest.Started) oldest = v;
        }
        if (voices.Count < VoicesPerClip || oldest == null)
        {
            var v = new Voice { Handle = _device!.Alias(clip.Sound) };
            voices.Add(v);
            return v;
        }
        return oldest;
    }

    /// <summary>A source's own voice: one per source, kept apart from the one-shot pool.</summary>
    private Voice SourceVoice(AudioSource source, AudioClip clip, ClipVoices voices)
    {
        if (_sourceVoices.TryGetValue(source, out var v))
        {
            if (ReferenceEquals(v.Clip, clip) && v.Handle >= 0) return v;
            _device!.Unload(v.Handle);
        }
        else
        {
            v = new Voice();
            _sourceVoices.Add(source, v);
        }
        v.Handle = _device!.Alias(voices.Sound);
        v.Clip = clip;
        return v;
    }

    /// <summary>A stopped or removed source falls silent: its own sound and its one-shots.</summary>
    private void Stop(AudioSource source)
    {
        if (_sourceVoices.TryGetValue(source, out var own))
        {
            if (source.Removed)
            {
                _device!.Unload(own.Handle);
                _sourceVoices.Remove(source);
            }
            else
            {
                _device!.Stop(own.Handle);
            }
        }
        foreach (var clip in _clips.Values)
        {
            var voices = clip.Voices;
            for (var i = 0; i < voices.Count; i++)
            {
                if (!ReferenceEquals(voices[i].Owner, source)) continue;
                _device!.Stop(voices[i].Handle);
                voices[i].Owner = null;
            }
        }
    }

    /// <summary>The master volume scales every voice, the ones already playing too.</summary>
    private void ApplyMaster()
    {
        foreach (var clip in _clips.Values)
        {
            foreach (var v in clip.Voices) _device!.SetVolume(v.Handle, Volume(v));
        }
        foreach (var v in _sourceVoices.Values) _device!.SetVolume(v.Handle, Volume(v));
    }

    /// <summary>Lets go of clips that have been quiet for a while (scenes make their clips anew each time they open).</summary>
    private void Sweep(double now)
    {
        _dropSources.Clear();
        foreach (var (source, _) in _sourceVoices)
        {
            if (source.Removed) _dropSources.Add(source);
        }
        foreach (var source in _dropSources)
        {
            _device!.Unload(_sourceVoices[source].Handle);
            _sourceVoices.Remove(source);
        }

        _dropClips.Clear();
        foreach (var (clip, c) in _clips)
        {
            if (now - c.LastUsed >= ForgetAfterSeconds && c.Scene != _sceneLoads && !InUse(clip, c)) _dropClips.Add(clip);
        }
        foreach (var clip in _dropClips)
        {
            Unload(_clips[clip]);
            _clips.Remove(clip);
        }
    }

    private bool InUse(AudioClip clip, ClipVoices c)
    {
        foreach (var v in c.Voices)
        {
            if (_device!.IsPlaying(v.Handle)) return true;
        }
        foreach (var v in _sourceVoices.Values)
        {
            if (ReferenceEquals(v.Clip, clip)) return true;
        }
        return false;
    }

    private void Unload(ClipVoices c)
    {
        foreach (var v in c.Voices) _device!.Unload(v.Handle);
        c.Voices.Clear();
        _device!.Unload(c.Sound);
        c.Sound = -1;
    }

    public void Dispose()
    {
        if (Enabled)
        {
            foreach (var v in _sourceVoices.Values) _device!.Unload(v.Handle);
            foreach (var c in _clips.Values) Unload(c);
        }
        _sourceVoices.Clear();
        _clips.Clear();
        _device?.Dispose();
    }
}
