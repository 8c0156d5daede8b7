using System.Numerics;
using CouchClash.Engine.UI;

namespace CouchClash.Engine.Testing;

/// <summary>
/// The game without a window, for tests and benchmarks: opens any scene of a build list with test
/// doubles for every service, injects fingers and seats, steps frames, and reads the scene back.
/// </summary>
public sealed class Simulation
{
    public Simulation(SceneList scenes, IPreferenceStore? prefs = null, ulong seed = 1)
    {
        Prefs = prefs ?? new MemoryPreferenceStore();
        Platform = new Platform
        {
            Prefs = Prefs,
            Clock = Clock,
            Battery = Battery,
            Screen = Screen,
            FrameRate = FrameRate,
            Links = Links,
            Random = new SeededRandom(seed),
            Log = Log,
        };
        World = new World(Platform, scenes);
    }

    public Simulation(SceneList scenes, Platform platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        Prefs = platform.Prefs;
        Platform = platform;
        World = new World(platform, scenes);
    }

    public World World { get; }
    public Platform Platform { get; }
    public IPreferenceStore Prefs { get; }
    public FixedClock Clock { get; } = new();
    public FixedBattery Battery { get; } = new();
    public FixedScreen Screen { get; } = new();
    public RecordingFrameRateCap FrameRate { get; } = new();
    public RecordingLinkOpener Links { get; } = new();
    public RecordingLog Log { get; } = new();

    /// <summary>Frame length used when a step names none.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    public string SceneName => World.ActiveSceneName;

    /// <summary>Opens a scene now (by name or index) and returns the simulation for chaining.</summary>
    public Simulation Open(string nameOrIndex)
    {
        var i = World.Scenes.Resolve(nameOrIndex);
        if (i < 0) throw new ArgumentException($"no scene {nameOrIndex}", nameof(nameOrIndex));
        World.OpenSceneNow(i);
        return this;
    }

    public Simulation Open(int index)
    {
        World.OpenSceneNow(index);
        return this;
    }

    public void Step() => World.Step(FrameTime);

    public void Step(float frameTime) => World.Step(frameTime);

    public void Steps(int frames)
    {
        for (var i = 0; i < frames; i++) World.Step(FrameTime);
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of scene time have passed.</summary>
    public void Run(float seconds)
    {
        var end = World.Time.UnscaledNow + seconds - 1e-9;
        while (World.Time.UnscaledNow < end) World.Step(FrameTime);
    }

    /// <summary>Runs frames until the condition holds; false when it did not within <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var end = World.Time.UnscaledNow + maxSeconds;
        while (!condition())
        {
            if (World.Time.UnscaledNow >= end) return false;
            World.Step(FrameTime);
        }
        return true;
    }

    public SceneObject Find(string name) => World.Find(name) ?? throw new InvalidOperationException($"no object named {name} in {SceneName}");

    public T Get<T>() where T : Component
    {
        var all = World.All<T>();
        return all.Count > 0 ? all[0] : throw new InvalidOperationException($"no {typeof(T).Name} in {SceneName}");
    }

    public T Get<T>(string objectName) where T : class => Find(objectName).Require<T>();

    // ---------------------------------------------------------------- fingers

    public void Press(int finger, Vector2 screen) => World.Input.PushFinger(finger, FingerPhase.Down, screen);
    public void Drag(int finger, Vector2 screen) => World.Input.PushFinger(finger, FingerPhase.Move, screen);
    public void Release(int finger, Vector2 screen) => World.Input.PushFinger(finger, FingerPhase.Up, screen);

    /// <summary>The window pixel of a point of a control, given from its pivot in its own units.</summary>
    public Vector2 ScreenPointOf(SceneObject control, Vector2 fromPivot = default) =>
        control.Require<UiRect>().LocalToScreen(fromPivot);

    /// <summary>Taps a control's centre with a finger and runs the frame that delivers it.</summary>
    public void Tap(SceneObject control, int finger = 0)
    {
        ArgumentNullException.ThrowIfNull(control);
        var p = control.Require<UiRect>().ScreenCentre();
        Press(finger, p);
        Release(finger, p);
        Step();
    }

    /// <summary>Sounds played since <paramref name="since"/> (a value of <see cref="AudioMixer.PlayedCount"/>).</summary>
    public List<PlayedSound> SoundsSince(long since) => World.Audio.PlayedSince(since);
}
