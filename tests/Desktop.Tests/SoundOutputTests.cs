/*
 * Plays clips through a simulated scene's audio sources and checks what SoundOutput then asks of
 * its device. The sources add entries to the world's audio record, and nothing reaches the device
 * until output.Update(sim.World) reads that record, so each test plays first, updates second and
 * asserts last. FakeDevice stands in for the sound card and keeps sounds playing until EndAll,
 * which makes voice counts predictable. Scene() builds two sources holding Music and Bell, while
 * Hit belongs to no source and shows how clips from outside the scene are treated. The last test
 * opens whatever real device the machine has and accepts that there may be none.
 */
using CouchClash.Desktop.Audio;
using CouchClash.Engine;
using CouchClash.Engine.Testing;
using Raylib_cs;

namespace CouchClash.Desktop.Tests;

public sealed class SoundOutputTests
{
    /// <summary>
    /// Not assigned to a source in Scene(), so the output first meets it through PlayOneShot. The
    /// tests on loading and letting go depend on that difference from Music and Bell.
    /// </summary>
    private static readonly AudioClip Hit = Synth.Clip("hit", Synth.Tone(Waveform.Square, 220, 110, 0.5f));
    private static readonly AudioClip Music = Synth.Clip("music", Synth.Tone(Waveform.Sine, 440, 440, 2f));
    private static readonly AudioClip Bell = Synth.Clip("bell", Synth.Tone(Waveform.Sine, 880, 880, 1f));

    /// <summary>A device whose sounds play until the test says they ended.</summary>
    private sealed class FakeDevice : ISoundDevice
    {
        /// <summary>
        /// A handle is an index into this list. Entries are changed in place and never removed, so
        /// handles stay valid and Count tells how many sounds and aliases were ever created,
        /// unloaded ones included.
        /// </summary>
        public readonly List<(bool Alias, bool Playing, float Volume, float Pitch, bool Unloaded)> Sounds = new();

        public bool Ready => true;
        public bool Disposed { get; private set; }

        public int Load(AudioClip clip) => Add(false);
        public int Alias(int sound) => Add(true);

        /// <summary>
        /// The new entry goes to the end, so Count - 1 is its handle: the first load returns 0, the
        /// next 1.
        /// </summary>
        private int Add(bool alias)
        {
            Sounds.Add((alias, false, 1, 1, false));
            return Sounds.Count - 1;
        }

        /// <summary>
        /// Marks the entry instead of removing it, because removal would shift the later handles
        /// and hide the unload from the tests that count it.
        /// </summary>
        public void Unload(int h) => Sounds[h] = Sounds[h] with { Playing = false, Unloaded = true };
        public void Play(int h, float volume, float pitch) => Sounds[h] = Sounds[h] with { Playing = true, Volume = volume, Pitch = pitch };
        public void Stop(int h) => Sounds[h] = Sounds[h] with { Playing = false };
        public bool IsPlaying(int h) => Sounds[h].Playing;
        public void SetVolume(int h, float volume) => Sounds[h] = Sounds[h] with { Volume = volume };
        /// <summary>
        /// Ends every sound at once, as if time had run out for them; this is how a test makes
        /// voices free again.
        /// </summary>
        public void EndAll()
        {
            for (var i = 0; i < Sounds.Count; i++) Stop(i);
        }

        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// The scene callback runs during Open, which is when a and b get their values; before that
    /// call they are null. Opening the scene again builds new sources, while the returned pair
    /// still refers to the first two.
    /// </summary>
    private static (Simulation Sim, AudioSource A, AudioSource B) Scene()
    {
        AudioSource? a = null, b = null;
        var sim = new Simulation(new SceneList().Add("s", w =>
        {
            a = w.Create("SpeakerA").AddComponent<AudioSource>();
            a.Clip = Music;
            b = w.Create("SpeakerB").AddComponent<AudioSource>();
            b.Clip = Bell;
        }));
        sim.Open(0);
        return (sim, a!, b!);
    }

    [Fact]
    public void One_shots_overlap_on_voices_of_their_own_and_reuse_them_once_ended()
    {
        var (sim, a, _) = Scene();
        var device = new FakeDevice();
        using var output = new SoundOutput(sim.Log, device);
        for (var i = 0; i < 3; i++) a.PlayOneShot(Hit);
        // The three plays are only in the record until this call, which turns them into three
        // voices.
        output.Update(sim.World);
        Assert.Equal(3, output.OneShotVoices(Hit));
        Assert.Equal(3, output.PlayingVoices);

        // A flood in one frame reuses the oldest voices instead of piling up.
        for (var i = 0; i < 40; i++) a.PlayOneShot(Hit);
        // The fake ends nothing by itself, so the first three voices still play here. With 43
        // requests in total, the count can stop at VoicesPerClip only if busy voices are taken
        // over.
        output.Update(sim.World);
        Assert.Equal(SoundOutput.VoicesPerClip, output.OneShotVoices(Hit));

        device.EndAll();
        a.PlayOneShot(Hit);
        output.Update(sim.World);
        Assert.Equal(SoundOutput.VoicesPerClip, output.OneShotVoices(Hit));
        // EndAll silenced the earlier voices, so one new play gives exactly one playing voice, and
        // the pool above has not grown.
        Assert.Equal(1, output.PlayingVoices);
        // Hit, and the two clips of the scene's sources, loaded as it opened.
        Assert.Equal(3, output.LoadedClips);
    }

    [Fact]
    public void Play_replaces_the_sources_previous_sound_and_stop_silences_its_one_shots_too()
    {
        var (sim, a, b) = Scene();
        var device = new FakeDevice();
        using var output = new SoundOutput(sim.Log, device);
        a.Play();
        a.Play();
        a.PlayOneShot(Hit);
        b.Play();
        output.Update(sim.World);
        // Two Play calls on one source count as one voice: Music, the Hit one-shot and Bell make
        // 3, not 4.
        Assert.Equal(3, output.PlayingVoices);

        a.Stop();
        output.Update(sim.World);
        // Stopping A ends both Music and its one-shot, which leaves Bell from B.
        Assert.Equal(1, output.PlayingVoices);

        // A source removed in the same frame it plays stays silent; its removal stops what it played before.
        b.PlayOneShot(Hit);
        sim.World.Remove(b.Object);
        sim.Step();
        output.Update(sim.World);
        Assert.Equal(0, output.PlayingVoices);
        // The output must move past entries that made no sound as well, such as the play from the
        // removed source; otherwise it would meet them again on the next update.
        Assert.Equal(sim.World.Audio.PlayedCount, output.NextSequence);
    }

    [Fact]
    public void Volume_is_the_entry_times_the_master_and_follows_the_master_live()
    {
        var (sim, a, _) = Scene();
        var device = new FakeDevice();
        using var output = new SoundOutput(sim.Log, device);
        a.Volume = 0.5f;
        a.Pitch = 2.5f;
        sim.World.Audio.MasterVolume = 0.8f;
        a.Play();
        output.Update(sim.World);
        // One source has played, so the first playing entry is its voice. The handle is kept to
        // check the same voice after the master changes.
        var voice = device.Sounds.FindIndex(s => s.Playing);
        // 0.5 from the source times 0.8 from the master gives 0.4.
        Assert.Equal(0.4f, device.Sounds[voice].Volume, 4);
        Assert.Equal(2.5f, device.Sounds[voice].Pitch, 4);

        sim.World.Audio.MasterVolume = 0.25f;
        output.Update(sim.World);
        // 0.5 times the new 0.25 gives 0.125. There was no new Play, so the update must have
        // changed the voice that was already sounding.
        Assert.Equal(0.125f, device.Sounds[voice].Volume, 4);
    }

    [Fact]
    public void Quiet_clips_are_let_go_after_a_while_but_the_open_scenes_stay()
    {
        var (sim, a, _) = Scene();
        var device = new FakeDevice();
        using var output = new SoundOutput(sim.Log, device);
        a.PlayOneShot(Hit);
        output.Update(sim.World);
        // Total of sounds and voices created so far. As the fake never drops entries, any later
        // loading shows up as growth over this number.
        var loaded = device.Sounds.Count;
        // Hit has to be silent before the wait, since the fake would otherwise report it as
        // playing through all of it.
        device.EndAll();
        sim.Run(30);
        output.Update(sim.World);
        // Hit belongs to no part of the scene: it goes. The sources' Music and Bell stay while the scene lasts.
        Assert.Equal(2, output.LoadedClips);
        Assert.Equal(2, device.Sounds.Count(s => s.Unloaded)); // its sound and its one voice

        sim.Open(0);
        sim.Run(30);
        output.Update(sim.World);
        sim.Run(10);
        output.Update(sim.World);
        // Opened again, the scene keeps its clips, loaded once; its two new sources get voices of their own.
        Assert.Equal(2, output.LoadedClips);
        // Growth of exactly two means Music and Bell were not loaded a second time; a reload would
        // add entries of its own.
        Assert.Equal(loaded + 2, device.Sounds.Count);
    }

    /// <summary>
    /// Holds clips in a plain field, an array and a list, the three shapes in which a scene's
    /// component may keep them.
    /// </summary>
    private sealed class Jukebox : Behaviour
    {
        public AudioClip? One;
        public AudioClip[] Many = [];
        public List<AudioClip> More = new();
    }

    [Fact]
    public void A_scenes_clips_are_loaded_with_their_voices_as_it_opens_so_a_first_play_allocates_nothing()
    {
        var clips = Enumerable.Range(0, 4).Select(i => Synth.Clip("c" + i, Synth.Tone(Waveform.Sine, 300 + 100 * i, 300, 0.2f))).ToArray();
        Jukebox? box = null;
        AudioSource? speaker = null;
        var sim = new Simulation(new SceneList().Add("s", w =>
        {
            var o = w.Create("Box");
            box = o.AddComponent<Jukebox>();
            box.One = clips[0];
            box.Many = [clips[1], clips[2]];
            box.More.Add(clips[3]);
            w.Audio.Register(clips);
            speaker = o.AddComponent<AudioSource>();
            speaker.Clip = Music;
        }));
        sim.Open(0);
        var device = new FakeDevice();
        using var output = new SoundOutput(sim.Log, device);
        output.Update(sim.World);
        // The four registered clips plus the speaker's Music.
        Assert.Equal(5, output.LoadedClips);
        Assert.All(clips, c => Assert.Equal(SoundOutput.VoicesPerClip, output.OneShotVoices(c)));

        // Room is reserved so that growth of the fake's own list cannot be counted as an
        // allocation by the output.
        device.Sounds.Capacity = device.Sounds.Count + 16;
        foreach (var c in clips) speaker!.PlayOneShot(c);
        speaker!.Play();
        // Read after the plays are recorded, so the measurement covers Update alone and not the
        // sources' own work.
        var before = GC.GetAllocatedBytesForCurrentThread();
        output.Update(sim.World);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Four one-shots and the speaker's Music. This also proves that the measured update really
        // started sounds and was not free because it did nothing.
        Assert.Equal(5, output.PlayingVoices);
    }

    [Fact]
    public void Without_a_device_the_record_is_read_and_dropped_quietly()
    {
        var (sim, a, _) = Scene();
        using var output = new SoundOutput(sim.Log, device: null);
        a.PlayOneShot(Hit);
        a.Play();
        a.Stop();
        output.Update(sim.World);
        Assert.False(output.Enabled);
        // Even with no device the record is followed to its end, so old entries do not wait
        // unread.
        Assert.Equal(sim.World.Audio.PlayedCount, output.NextSequence);
    }

    [Fact]
    public void Raylibs_device_loads_and_aliases_clips_when_there_is_one()
    {
        var (sim, a, _) = Scene();
        // Keeps raylib's messages below error level out of the test output; set before the output
        // opens the device.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        using var output = new SoundOutput(sim.Log);
        if (!output.Enabled)
        {
            // No sound card here: the output must have said so and stay silent.
            Assert.True(sim.Log.Contains("No sound device could be opened"));
            a.PlayOneShot(Hit);
            output.Update(sim.World);
            return;
        }
        for (var i = 0; i < 3; i++) a.PlayOneShot(Hit);
        a.Play();
        output.Update(sim.World);
        // Hit, and the scene's Music and Bell, loaded as it opened.
        Assert.Equal(3, output.LoadedClips);
        // A null device may finish sounds at once, so voices can be reused: at least one, at most one each.
        Assert.InRange(output.OneShotVoices(Hit), 1, 3);
        a.Stop();
        output.Update(sim.World);
        Assert.Equal(0, output.PlayingVoices);
    }
}
