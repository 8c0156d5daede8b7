using CouchClash.Engine;
using Raylib_cs;

namespace CouchClash.Desktop.Audio;

/// <summary>What sound output needs of a device, by handle; a seam so the voice bookkeeping can be tested without one.</summary>
internal interface ISoundDevice : IDisposable
{
    bool Ready { get; }

    /// <summary>A sound made from the clip's samples; -1 when it cannot be made.</summary>
    int Load(AudioClip clip);

    /// <summary>A voice sharing a loaded sound's samples, with its own volume, pitch and playback; -1 when it cannot be made.</summary>
    int Alias(int sound);

    void Unload(int handle);
    void Play(int handle, float volume, float pitch);
    void Stop(int handle);
    bool IsPlaying(int handle);
    void SetVolume(int handle, float volume);
}

/// <summary>raylib's audio device. Without a device every sound is invalid, and aliasing one would crash: check first.</summary>
internal sealed unsafe class RaylibSoundDevice : ISoundDevice
{
    // Room for a few scenes' sounds and their voices, so that none grows in play.
    private readonly List<Sound> _sounds = new(4096);
    private readonly List<bool> _alias = new(4096);
    private readonly Stack<int> _free = new(4096);

    public RaylibSoundDevice()
    {
        AlsaErrors.Silence();
        // raylib's own warning that no device opened would be a second line for what the output logs once.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(Startup.RaylibLogLevel);
        Ready = Raylib.IsAudioDeviceReady();
        if (Ready) Warm();
    }

    // Each of raylib's sound calls binds on its first use: use them all once, silently, here, rather than at a
    // match's first footstep.
    private void Warm()
    {
        var sound = Load(new AudioClip("silence", 22050, new float[8]));
        var voice = Alias(sound);
        Play(voice, 0f, 1f);
        IsPlaying(voice);
        SetVolume(voice, 0f);
        Stop(voice);
        Unload(voice);
        Unload(sound);
    }

    public bool Ready { get; private set; }

    public int Load(AudioClip clip)
    {
        if (!Ready || clip.Samples.Length == 0) return -1;
        var samples = clip.Samples;
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            var v = samples[i];
            pcm[i] = float.IsFinite(v) ? (short)Math.Clamp((int)MathF.Round(v * 32767f), -32767, 32767) : (short)0;
        }
        Sound sound;
        fixed (short* p = pcm)
        {
            // raylib copies the samples into a buffer of its own.
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        return Raylib.IsSoundValid(sound) ? Keep(sound, alias: false) : -1;
    }

    public int Alias(int sound)
    {
        if (!Ready || !Valid(sound)) return -1;
        var a = Raylib.LoadSoundAlias(_sounds[sound]);
        return Raylib.IsSoundValid(a) ? Keep(a, alias: true) : -1;
    }

    public void Unload(int handle)
    {
        if (!Valid(handle)) return;
        var s = _sounds[handle];
        Raylib.StopSound(s);
        if (_alias[handle]) Raylib.UnloadSoundAlias(s);
        else Raylib.UnloadSound(s);
        _sounds[handle] = default;
        _free.Push(handle);
    }

    public void Play(int handle, float volume, float pitch)
    {
        if (!Valid(handle)) return;
        var s = _sounds[handle];
        Raylib.StopSound(s);
        Raylib.SetSoundVolume(s, volume);
        Raylib.SetSoundPitch(s, pitch);
        Raylib.PlaySound(s);
    }

    public void Stop(int handle)
    {
        if (Valid(handle)) Raylib.StopSound(_sounds[handle]);
    }

    public bool IsPlaying(int handle) => Valid(handle) && Raylib.IsSoundPlaying(_sounds[handle]);

    public void SetVolume(int handle, float volume)
    {
        if (Valid(handle)) Raylib.SetSoundVolume(_sounds[handle], volume);
    }

    private bool Valid(int handle) => handle >= 0 && handle < _sounds.Count && _sounds[handle].Stream.Buffer != 0;

    private int Keep(Sound s, bool alias)
    {
        if (_free.TryPop(out var h))
        {
            _sounds[h] = s;
            _alias[h] = alias;
            return h;
        }
        _sounds.Add(s);
        _alias.Add(alias);
        return _sounds.Count - 1;
    }

    public void Dispose()
    {
        if (!Ready) return;
        // Aliases first: they borrow their sound's samples.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < _sounds.Count; i++)
            {
                if (_alias[i] == (pass == 0)) Unload(i);
            }
        }
        Raylib.CloseAudioDevice();
        Ready = false;
    }
}
