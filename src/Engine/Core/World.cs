using System.Numerics;
using CouchClash.Engine.Physics;
using CouchClash.Engine.UI;

namespace CouchClash.Engine;

/// <summary>
/// The running game: the objects of the active scene (and the application's persistent overlays),
/// the frame loop, the build list, and the services.
///
/// A frame runs, in order: first runs of new behaviours, input events, fixed steps (each followed by
/// physics and its trigger reports), per-frame hooks, timed sequences, removals, then a scene change.
/// Objects created during a frame join the loop at the start of the next one; objects removed during
/// a frame stay usable until its end. An object created and removed in the same frame never runs.
/// </summary>
public sealed class World
{
    [ThreadStatic] private static World? _current;

    private readonly List<SceneObject> _objects = new(256);
    private readonly List<Transform> _roots = new(64);
    private readonly List<Behaviour> _behaviours = new(256);
    private readonly List<Behaviour> _firstRunQueue = new(64);
    private readonly CloneMap _cloneMap = new();
    private readonly List<Component> _cloned = new(64);
    private bool _cloning;
    private readonly List<SceneObject> _removeObjects = new(64);
    private readonly List<Component> _removeComponents = new(64);
    private readonly List<Behaviour> _sceneStartQueue = new();
    private readonly Dictionary<Type, ITypedList> _typed = new();
    private readonly HashSet<string> _pauseReasons = new(StringComparer.Ordinal);
    private long _nextOrder;
    private long _nextId;
    private bool _building;
    private int _pendingScene = -1;
    private double _fixedAccumulator;
    private SceneObject? _templates;

    public World(Platform platform, SceneList scenes)
    {
        Platform = platform ?? throw new ArgumentNullException(nameof(platform));
        Scenes = scenes ?? throw new ArgumentNullException(nameof(scenes));
        Time = new GameTime();
        Sequences = new SequenceRunner(this);
        Audio = new AudioMixer(this);
        Input = new InputState();
        Ui = new UiSystem(this);
        Physics3D = new Physics3D(this);
        Physics2D = new Physics2D(this);
        Services = new WorldServices(this);
    }

    /// <summary>The world whose code is running on this thread (set during frames and scene builds).</summary>
    public static World? Current => _current;

    public Platform Platform { get; }
    public SceneList Scenes { get; }
    public GameTime Time { get; }
    public SequenceRunner Sequences { get; }
    public AudioMixer Audio { get; }
    public InputState Input { get; }
    public UiSystem Ui { get; }
    public Physics3D Physics3D { get; }
    public Physics2D Physics2D { get; }

    /// <summary>The run-wide services: one place for what lives as long as the world.</summary>
    public WorldServices Services { get; }

    public IPreferenceStore Prefs => Platform.Prefs;
    public ILog Log => Platform.Log;
    public IRandomSource Random => Platform.Random;

    public string ActiveSceneName { get; private set; } = "";
    public int ActiveSceneIndex { get; private set; } = -1;

    /// <summary>How many scenes have opened; a replay counts again.</summary>
    public int SceneLoads { get; private set; }

    /// <summary>The scene's clock, fixed steps, hooks and sequences stand still while any pause is held.</summary>
    public bool Paused => _pauseReasons.Count > 0;

    public void Pause(string reason) => _pauseReasons.Add(reason);

    public void Resume(string reason) => _pauseReasons.Remove(reason);

    public bool IsPausedBy(string reason) => _pauseReasons.Contains(reason);

    /// <summary>Someone asked to leave the game; the host closes the window after this frame.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    public ListView<SceneObject> Objects => new(_objects);
    public ListView<Transform> Roots => new(_roots);

    /// <summary>Class-wide slots (a controller's "Instance"), kept per world so several worlds can run side by side.</summary>
    public Dictionary<Type, object> Singletons { get; } = new(64);

    /// <summary>The class-wide instance of <typeparamref name="T"/> in the world whose code is running, or null.</summary>
    public static T? SingletonOf<T>() where T : class =>
        Current is { } w && w.Singletons.TryGetValue(typeof(T), out var o) ? o as T : null;

    /// <summary>Makes <paramref name="self"/> the class-wide instance unless a live one already holds the slot.</summary>
    public void ClaimSingleton<T>(T self) where T : Component
    {
        ArgumentNullException.ThrowIfNull(self);
        if (Singletons.TryGetValue(typeof(T), out var held) && held is Component { Removed: false } c && c.Object.Alive) return;
        Singletons[typeof(T)] = self;
    }

    internal long NextObjectId() => ++_nextId;

    /// <summary>The open input card on the highest canvas (the newest of equals), or null.</summary>
    private Behaviour? TopCard()
    {
        Behaviour? top = null;
        var topOrder = int.MinValue;
        var all = All<Behaviour>();
        for (var i = 0; i < all.Count; i++)
        {
            var b = all[i];
            if (b is not IInputCard { HoldsInput: true } || !b.Object.Alive) continue;
            var order = CanvasOrder(b.Object);
            if (top != null && order < topOrder) continue;
            top = b;
            topOrder = order;
        }
        return top;
    }

    private static int CanvasOrder(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            if (t.Object.GetComponent<Canvas>() is { } c) return c.SortOrder;
        }
        return 0;
    }

    // ---------------------------------------------------------------- objects

    public SceneObject Create(string name, Transform? parent = null, bool persistent = false)
    {
        var o = new SceneObject(this, name, persistent || (parent?.Object.Persistent ?? false));
        _objects.Add(o);
        if (parent == null)
        {
            _roots.Add(o.Transform);
        }
        else
        {
            o.Transform.SetParent(parent, keepWorld: false);
        }
        return o;
    }

    /// <summary>Creates an object under a hidden holder: it never runs, draws or collides; clones of it do.</summary>
    public SceneObject CreateTemplate(string name)
    {
        _templates ??= CreateTemplatesHolder();
        return Create(name, _templates.Transform);
    }

    private SceneObject CreateTemplatesHolder()
    {
        var h = Create("(templates)");
        h.SetActive(false);
        return h;
    }

    /// <summary>Copies a template and its children under a parent, with the template's local placement.</summary>
    public SceneObject Clone(SceneObject template, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        // The map and list are kept for the next copy (a hook that copies again gets its own), so that a copy
        // in play allocates only the new objects themselves.
        var reuse = !_cloning;
        var map = reuse ? _cloneMap : new CloneMap();
        var added = reuse ? _cloned : new List<Component>();
        _cloning = true;
        var wasBuilding = _building;
        _building = true;
        SceneObject copy;
        try
        {
            copy = CopyTree(template, parent, map, added);
            foreach (var c in added) map.Remap(c);
            foreach (var c in added) c.OnCloned(map);
            foreach (var c in added) Register(c);
        }
        finally
        {
            _building = wasBuilding;
            if (reuse)
            {
                map.Clear();
                added.Clear();
                _cloning = false;
            }
        }
        if (!_building) FlushSceneStarts();
        return copy;
    }

    private SceneObject CopyTree(SceneObject src, Transform? parent, CloneMap map, List<Component> added)
    {
        var o = Create(src.Name, parent);
        o.Tag = src.Tag;
        if (!src.ActiveSelf) o.SetActive(false);
        o.Transform.LocalPosition = src.Transform.LocalPosition;
        o.Transform.LocalRotation = src.Transform.LocalRotation;
        o.Transform.LocalScale = src.Transform.LocalScale;
        map.Add(src, o);
        map.Add(src.Transform, o.Transform);
        foreach (var c in src.Components)
        {
            if (c.Removed) continue;
            var copy = c.ShallowCopy();
            copy.Unbind();
            copy.Removed = false;
            if (copy is Behaviour b)
            {
                b.SceneStartDone = false;
                b.FirstRunDone = false;
                b.ResetForClone();
            }
            copy.Bind(o);
            o.AddClonedComponent(copy);
            map.Add(c, copy);
            added.Add(copy);
        }
        foreach (var child in src.Transform.Children) CopyTree(child.Object, o.Transform, map, added);
        return o;
    }

    /// <summary>Removes an object and its children at the end of the frame.</summary>
    public void Remove(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.Removed || obj.RemovalPending) return;
        obj.RemovalPending = true;
        _removeObjects.Add(obj);
        StopTreeSequences(obj);
    }

    private void StopTreeSequences(SceneObject obj)
    {
        foreach (var c in obj.Components)
        {
            if (c is Behaviour b) Sequences.StopAll(b);
        }
        foreach (var child in obj.Transform.Children) StopTreeSequences(child.Object);
    }

    internal void RemoveComponent(Component c)
    {
        if (c.Removed) return;
        if (c is Behaviour b) Sequences.StopAll(b);
        _removeComponents.Add(c);
    }

    /// <summary>The first shown object with that tag, in creation order.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
        {
            if (!o.Removed && o.Tag == tag && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        foreach (var o in _objects)
        {
            if (!o.Removed && o.Tag == tag && o.ActiveInHierarchy) into.Add(o);
        }
    }

    /// <summary>Any live object with that name, shown or not.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in _objects)
        {
            if (!o.Removed && o.Name == name) return o;
        }
        return null;
    }

    /// <summary>Every live component of a kind, in creation order; the list is kept up to date, do not change it.</summary>
    public ListView<T> All<T>() where T : Component => new(Typed<T>().Items);

    private TypedList<T> Typed<T>() where T : Component
    {
        if (_typed.TryGetValue(typeof(T), out var l)) return (TypedList<T>)l;
        var list = new TypedList<T>();
        foreach (var o in _objects)
        {
            if (o.Removed) continue;
            foreach (var c in o.Components)
            {
                if (c is T t && !c.Removed && c.Order > 0) list.Items.Add(t);
            }
        }
        list.Items.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        _typed[typeof(T)] = list;
        return list;
    }

    private interface ITypedList
    {
        void TryAdd(Component c);
        void Compact();
    }

    private sealed class TypedList<T> : ITypedList where T : Component
    {
        // Room up front, so the first copies of a kind in play (a cloud, a dart) do not grow it.
        public readonly List<T> Items = new(64);
        public void TryAdd(Component c)
        {
            if (c is T t) Items.Add(t);
        }

        public void Compact() => DropRemoved(Items);
    }

    internal void Register(Component c)
    {
        c.Order = ++_nextOrder;
        foreach (var l in _typed.Values) l.TryAdd(c);
        if (c is not Behaviour b) return;
        b.Prepare();
        _behaviours.Add(b);
        _firstRunQueue.Add(b);
        if (_building)
        {
            _sceneStartQueue.Add(b);
        }
        else if (b.Object.ActiveInHierarchy)
        {
            RunSceneStart(b);
        }
    }

    internal void OnBecameActive(SceneObject obj)
    {
        if (_building) return;
        WakeTree(obj);
    }

    private void WakeTree(SceneObject obj)
    {
        if (!obj.ActiveSelf) return;
        foreach (var c in obj.Components)
        {
            if (c is Behaviour b && !b.SceneStartDone && !b.Removed) RunSceneStart(b);
        }
        foreach (var child in obj.Transform.Children) WakeTree(child.Object);
    }

    private void RunSceneStart(Behaviour b)
    {
        b.SceneStartDone = true;
        var prev = _current;
        _current = this;
        try
        {
            b.OnSceneStart();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            LogHookFailure(b, "scene start", e);
        }
        finally
        {
            _current = prev;
        }
    }

    private void FlushSceneStarts()
    {
        // Start-up code may create more objects; those join this same pass.
        for (var i = 0; i < _sceneStartQueue.Count; i++)
        {
            var b = _sceneStartQueue[i];
            if (!b.SceneStartDone && !b.Removed && b.Object.ActiveInHierarchy) RunSceneStart(b);
        }
        _sceneStartQueue.Clear();
    }

    // ---------------------------------------------------------------- root order

    internal int RootIndex(Transform t) => _roots.IndexOf(t);

    internal void SetRootIndex(Transform t, int index)
    {
        _roots.Remove(t);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), t);
    }

    internal void OnParentChanged(Transform t, Transform? oldParent, Transform? newParent)
    {
        if (oldParent == null) _roots.Remove(t);
        if (newParent == null) _roots.Add(t);
    }

    // ---------------------------------------------------------------- scenes

    /// <summary>Opens a scene by build index at the end of the frame.</summary>
    public void LoadScene(int index)
    {
        if (index < 0 || index >= Scenes.Count)
        {
            Log.Write($"Scene index {index} is not in the build list; staying in {ActiveSceneName}.");
            return;
        }
        _pendingScene = index;
    }

    /// <summary>Opens a scene by name at the end of the frame.</summary>
    public void LoadScene(string name)
    {
        var i = Scenes.IndexOf(name);
        if (i < 0)
        {
            Log.Write($"Scene \"{name}\" is not in the build list; staying in {ActiveSceneName}.");
            return;
        }
        _pendingScene = i;
    }

    public bool SceneChangePending => _pendingScene >= 0;

    /// <summary>
    /// The last step ended by opening a scene: its objects have not run yet (their first run comes with the
    /// next step), so a picture of it would show the scene as built rather than as its objects set it up.
    /// The desktop skips drawing such a frame.
    /// </summary>
    public bool SceneOpenedInLastStep { get; private set; }

    /// <summary>Replaces the current scene now; used at start-up and at the end of a frame.</summary>
    public void OpenSceneNow(int index)
    {
        if (index < 0 || index >= Scenes.Count) throw new ArgumentOutOfRangeException(nameof(index));
        var prev = _current;
        _current = this;
        try
        {
            UnloadScene();
            ActiveSceneIndex = index;
            ActiveSceneName = Scenes.NameAt(index);
            SceneLoads++;
            Time.SceneStartedAt = Time.Now;
            _building = true;
            try
            {
                Scenes.BuilderAt(index)(this);
            }
            finally
            {
                _building = false;
            }
            Log.Write($"Scene opened: {ActiveSceneName} (index {index})");
            FlushSceneStarts();
        }
        finally
        {
            _current = prev;
        }
    }

    private void UnloadScene()
    {
        Sequences.StopAllInScene();
        Audio.ForgetSceneClips();
        Ui.ReleaseSceneFingers();
        for (var i = _roots.Count - 1; i >= 0; i--)
        {
            var o = _roots[i].Object;
            if (!o.Persistent) MarkRemoved(o);
        }
        _removeObjects.Clear();
        _removeComponents.Clear();
        Compact();
        _templates = null;
        Singletons.Clear();
    }

    // ---------------------------------------------------------------- frame loop

    /// <summary>Runs one frame of <paramref name="frameTime"/> seconds (clamped to 0..1/3).</summary>
    public void Step(float frameTime)
    {
        var prev = _current;
        _current = this;
        try
        {
            StepInner(frameTime);
        }
        finally
        {
            _current = prev;
        }
    }

    private void StepInner(float frameTime)
    {
        var dt = float.IsFinite(frameTime) ? Math.Clamp(frameTime, 0f, GameTime.MaxFrameTime) : 0f;
        var paused = Paused;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = dt;
        Time.UnscaledNow += dt;
        var sceneDt = paused ? 0f : dt;
        Time.DeltaTime = sceneDt;
        Time.Now += sceneDt;

        SceneOpenedInLastStep = false;
        RunFirstRuns(paused);

        Input.Card = TopCard();
        Input.BeginFrame();
        Ui.ProcessInput(paused);

        if (!paused)
        {
            _fixedAccumulator += dt;
            var steps = 0;
            while (_fixedAccumulator + 1e-9 >= GameTime.FixedStep && steps < GameTime.MaxFixedStepsPerFrame)
            {
                FixedStep();
                _fixedAccumulator -= GameTime.FixedStep;
                steps++;
            }
            if (steps == GameTime.MaxFixedStepsPerFrame) _fixedAccumulator = Math.Min(_fixedAccumulator, GameTime.FixedStep);
        }

        Time.DeltaTime = sceneDt;
        var n = _behaviours.Count;
        for (var i = 0; i < n; i++)
        {
            var b = _behaviours[i];
            if (!b.FirstRunDone || !b.IsActiveAndEnabled) continue;
            if (paused && !b.RunsWhilePaused) continue;
            try
            {
                b.OnFrame();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                LogHookFailure(b, "frame", e);
            }
        }

        Sequences.Tick(paused);
        CommitRemovals();
        Input.EndFrame();

        if (_pendingScene >= 0)
        {
            var next = _pendingScene;
            _pendingScene = -1;
            OpenSceneNow(next);
            SceneOpenedInLastStep = true;
        }

        // Everything the frame wrote reaches the store's file as one replace.
        Prefs.Flush();
    }

    private void RunFirstRuns(bool paused)
    {
        // New behaviours get their first run in creation order; ones created meanwhile join the same pass.
        for (var i = 0; i < _firstRunQueue.Count; i++)
        {
            var b = _firstRunQueue[i];
            if (b.Removed || b.FirstRunDone) continue;
            if (!b.IsActiveAndEnabled || (paused && !b.RunsWhilePaused)) continue;
            if (!b.SceneStartDone) RunSceneStart(b);
            b.FirstRunDone = true;
            try
            {
                b.OnFirstRun();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                LogHookFailure(b, "first run", e);
            }
        }
        var w = 0;
        for (var r = 0; r < _firstRunQueue.Count; r++)
        {
            var b = _firstRunQueue[r];
            if (!b.Removed && !b.FirstRunDone) _firstRunQueue[w++] = b;
        }
        _firstRunQueue.RemoveRange(w, _firstRunQueue.Count - w);
    }

    private void FixedStep()
    {
        Time.InFixedStep = true;
        Time.DeltaTime = GameTime.FixedStep;
        try
        {
            var n = _behaviours.Count;
            for (var i = 0; i < n; i++)
            {
                var b = _behaviours[i];
                if (!b.FirstRunDone || !b.IsActiveAndEnabled) continue;
                try
                {
                    b.OnFixedStep();
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    LogHookFailure(b, "fixed step", e);
                }
            }
            Physics3D.Step(GameTime.FixedStep);
            Physics2D.Step(GameTime.FixedStep);
        }
        finally
        {
            Time.InFixedStep = false;
        }
    }

    internal void RaiseTrigger(Behaviour target, Component other, bool enter)
    {
        if (target.Removed || !target.IsActiveAndEnabled) return;
        try
        {
            if (enter) target.OnTriggerEnter(other);
            else target.OnTriggerLeave(other);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            LogHookFailure(target, enter ? "trigger enter" : "trigger leave", e);
        }
    }

    private void CommitRemovals()
    {
        if (_removeObjects.Count == 0 && _removeComponents.Count == 0) return;
        // Removal hooks may remove more; keep going until nothing is left.
        for (var i = 0; i < _removeComponents.Count; i++)
        {
            var c = _removeComponents[i];
            if (c.Removed) continue;
            MarkComponentRemoved(c);
            c.Object.DropComponent(c);
        }
        for (var i = 0; i < _removeObjects.Count; i++)
        {
            var o = _removeObjects[i];
            if (!o.Removed) MarkRemoved(o);
        }
        _removeObjects.Clear();
        _removeComponents.Clear();
        Compact();
    }

    private void MarkRemoved(SceneObject o)
    {
        for (var i = o.Transform.ChildCount - 1; i >= 0; i--) MarkRemoved(o.Transform.Children[i].Object);
        o.Removed = true;
        o.RemovalPending = true;
        foreach (var c in o.Components)
        {
            if (!c.Removed) MarkComponentRemoved(c);
        }
        if (o.Transform.Parent == null) _roots.Remove(o.Transform);
        o.Transform.DetachForRemoval();
    }

    private void MarkComponentRemoved(Component c)
    {
        c.Removed = true;
        if (c is Behaviour b) Sequences.StopAll(b);
        try
        {
            c.OnRemoved();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Write($"Removing {c.GetType().Name} of {c.Object.Name} failed: {e.Message}");
        }
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < _objects.Count; r++)
        {
            if (!_objects[r].Removed) _objects[w++] = _objects[r];
        }
        _objects.RemoveRange(w, _objects.Count - w);
        DropRemoved(_behaviours);
        DropRemoved(_firstRunQueue);
        foreach (var l in _typed.Values) l.Compact();
    }

    // A loop rather than RemoveAll with a lambda: the lambda is made anew for each component type at its first removal.
    private static void DropRemoved<T>(List<T> list) where T : Component
    {
        var w = 0;
        for (var r = 0; r < list.Count; r++)
        {
            if (!list[r].Removed) list[w++] = list[r];
        }
        list.RemoveRange(w, list.Count - w);
    }

    private void LogHookFailure(Behaviour b, string hook, Exception e) =>
        Log.Write($"{b.GetType().Name} on {b.Object.Name} failed in {hook}: {e.GetType().Name}: {e.Message}");

    /// <summary>The first shown 3D camera, the one the world is drawn through; null when none is shown.</summary>
    public Render.Camera3D? ActiveCamera
    {
        get
        {
            var cams = All<Render.Camera3D>();
            for (var i = 0; i < cams.Count; i++)
            {
                if (cams[i].Object.ActiveInHierarchy) return cams[i];
            }
            return null;
        }
    }

    /// <summary>The screen point of a world point for the active 3D camera; false when it lies behind the camera.</summary>
    public bool TryWorldToScreen(Vector3 world, out Vector2 screen)
    {
        screen = default;
        return ActiveCamera is { } cam && cam.TryWorldToScreen(world, Platform.Screen.Width, Platform.Screen.Height, out screen);
    }
}
