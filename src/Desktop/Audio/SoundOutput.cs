using CouchClash.Engine;
using Raylib_cs;

namespace CouchClash.Desktop.Audio;

/// <summary>
/// Plays what the world recorded: each frame the new entries of its sound record, by sequence number.
/// Every clip becomes one raylib sound; what plays are aliases of it, so one-shots overlap and every
/// voice has its own volume and pitch. A source's own Play cuts its previous sound. Without a sound
/// device everything here is a quiet no-op.
/// </summary>
internal sealed unsafe class SoundOutput : IDisposable
{
    /// <summary>Voices per clip for overlapping one-shots; the oldest is cut when all are busy.</summary>
    internal const int VoicesPerClip = 12;

    private const double ForgetAfterSeconds = 20;
    private const double SweepEverySeconds = 5;

    private readonly ILog _log;
    private readonly Dictionary<AudioClip, ClipVoices> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _sourceVoices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioClip> _dropClips = new();
    private readonly List<AudioSource> _dropSources = new();
    private long _next;
    private float _master = -1f;
    private double _lastSweep;
    private long _voiceStamp;

    private sealed class Voice
    {
        public Sound Alias;
        public AudioSource? Owner;
        public AudioClip? Clip;
        public float Volume;
        public long Started;
    }

    private sealed class ClipVoices
    {
        public Sound Sound;
        public readonly List<Voice> Voices = new(2);
        public double LastUsed;
    }

    public SoundOutput(ILog log, bool openDevice = true)
    {
        _log = log;
        if (!openDevice) return;
        Raylib.InitAudioDevice();
        Enabled = Raylib.IsAudioDeviceReady();
        if (!Enabled) log.Write("No sound device could be opened; the game runs silent.");
    }

    public bool Enabled { get; }

    public void Update(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var audio = world.Audio;
        if (!Enabled)
        {
            _next = audio.PlayedCount;
            audio.Stopped.Clear();
            return;
        }

        var stopped = audio.Stopped;
        for (var i = 0; i < stopped.Count; i++) Stop(stopped[i]);
        stopped.Clear();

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
            if (played.Source is { Removed: true }) continue;
            Play(played, now);
        }

        if (now - _lastSweep >= SweepEverySeconds)
        {
            _lastSweep = now;
            Sweep(now);
        }
    }

    private void Play(in PlayedSound played, double now)
    {
        var clip = Voices(played.Clip, now);
        if (clip == null) return;
        Voice voice;
        if (played.OneShot || played.Source == null)
        {
            voice = FreeVoice(clip);
        }
        else
        {
            voice = SourceVoice(played.Source, played.Clip, clip);
        }
        if (!Raylib.IsSoundValid(voice.Alias)) return;
        voice.Owner = played.Source;
        voice.Volume = played.Volume;
        voice.Started = ++_voiceStamp;
        Raylib.StopSound(voice.Alias);
        Raylib.SetSoundVolume(voice.Alias, Math.Clamp(played.Volume * _master, 0f, 1f));
        Raylib.SetSoundPitch(voice.Alias, float.IsFinite(played.Pitch) ? Math.Clamp(played.Pitch, 0.05f, 8f) : 1f);
        Raylib.PlaySound(voice.Alias);
    }

    /// <summary>The clip's sound, made on first use; null for a clip that cannot play.</summary>
    private ClipVoices? Voices(AudioClip clip, double now)
    {
        if (_clips.TryGetValue(clip, out var c))
        {
            c.LastUsed = now;
            return Raylib.IsSoundValid(c.Sound) ? c : null;
        }
        c = new ClipVoices { Sound = Load(clip), LastUsed = now };
        _clips.Add(clip, c);
        if (!Raylib.IsSoundValid(c.Sound))
        {
            _log.Write($"Sound {clip.Name} could not be loaded; it stays silent.");
            return null;
        }
        return c;
    }

    private static Sound Load(AudioClip clip)
    {
        var samples = clip.Samples;
        if (samples.Length == 0) return default;
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            var v = samples[i];
            pcm[i] = float.IsFinite(v) ? (short)Math.Clamp((int)MathF.Round(v * 32767f), -32767, 32767) : (short)0;
        }
        fixed (short* p = pcm)
        {
            // raylib copies the samples into its own buffer.
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    private Voice FreeVoice(ClipVoices clip)
    {
        var voices = clip.Voices;
        Voice? oldest = null;
        for (var i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (!Raylib.IsSoundPlaying(v.Alias)) return v;
            if (oldest == null || v.Started < oldest.Started) oldest = v;
        }
        if (voices.Count < VoicesPerClip || oldest == null)
        {
            var v = new Voice { Alias = Raylib.LoadSoundAlias(clip.Sound) };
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
            if (ReferenceEquals(v.Clip, clip)) return v;
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
            v.Alias = Raylib.LoadSoundAlias(voices.Sound);
            v.Clip = clip;
            return v;
        }
        v = new Voice { Alias = Raylib.LoadSoundAlias(voices.Sound), Clip = clip, Owner = source };
        _sourceVoices.Add(source, v);
        return v;
    }

    private void Stop(AudioSource source)
    {
        if (_sourceVoices.TryGetValue(source, out var own))
        {
            Raylib.StopSound(own.Alias);
            if (source.Removed)
            {
                Raylib.UnloadSoundAlias(own.Alias);
                _sourceVoices.Remove(source);
            }
        }
        foreach (var clip in _clips.Values)
        {
            var voices = clip.Voices;
            for (var i = 0; i < voices.Count; i++)
            {
                if (!ReferenceEquals(voices[i].Owner, source)) continue;
                Raylib.StopSound(voices[i].Alias);
                voices[i].Owner = null;
            }
        }
    }

    private void ApplyMaster()
    {
        foreach (var clip in _clips.Values)
        {
            foreach (var v in clip.Voices) Raylib.SetSoundVolume(v.Alias, Math.Clamp(v.Volume * _master, 0f, 1f));
        }
        foreach (var v in _sourceVoices.Values) Raylib.SetSoundVolume(v.Alias, Math.Clamp(v.Volume * _master, 0f, 1f));
    }

    /// <summary>Lets go of clips that have been quiet for a while (scenes make their clips anew each time they open).</summary>
    private void Sweep(double now)
    {
        _dropSources.Clear();
        foreach (var (source, v) in _sourceVoices)
        {
            if (source.Removed && !Raylib.IsSoundPlaying(v.Alias)) _dropSources.Add(source);
        }
        foreach (var source in _dropSources)
        {
            Raylib.UnloadSoundAlias(_sourceVoices[source].Alias);
            _sourceVoices.Remove(source);
        }

        _dropClips.Clear();
        foreach (var (clip, c) in _clips)
        {
            if (now - c.LastUsed < ForgetAfterSeconds || InUse(clip, c)) continue;
            _dropClips.Add(clip);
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
            if (Raylib.IsSoundPlaying(v.Alias)) return true;
        }
        foreach (var v in _sourceVoices.Values)
        {
            if (ReferenceEquals(v.Clip, clip)) return true;
        }
        return false;
    }

    private static void Unload(ClipVoices c)
    {
        foreach (var v in c.Voices)
        {
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
        }
        c.Voices.Clear();
        if (Raylib.IsSoundValid(c.Sound)) Raylib.UnloadSound(c.Sound);
    }

    public void Dispose()
    {
        if (!Enabled) return;
        foreach (var v in _sourceVoices.Values)
        {
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
        }
        _sourceVoices.Clear();
        foreach (var c in _clips.Values) Unload(c);
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
