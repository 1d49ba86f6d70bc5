using System.Collections;
using System.Numerics;

namespace Pileup.Engine;

/// <summary>
/// The running engine: the scenes, the clock, the tick lists and every service of the engine layer.
/// One host is current at a time; components reach it through <see cref="Current"/> or the static facades
/// (<see cref="Time"/>, <see cref="Input"/>, <see cref="Prefs"/>, <see cref="Rand"/>, <see cref="Scenes"/>).
/// A headless test creates a host, advances frames with <see cref="Frame"/> and disposes it.
/// </summary>
public sealed partial class GameHost : IDisposable
{
    [ThreadStatic] private static GameHost? _threadCurrent;
    private static GameHost? _current;

    private readonly List<Component> _tickList = new();
    private readonly List<Component> _physicsTickList = new();
    private readonly List<Component> _lateTickList = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _pauseList = new();
    private readonly List<Component> _scratch = new();
    private bool _needsCompact;
    private double _physicsAccumulator;

    public GameHost(HostOptions? options = null)
    {
        Options = options ?? new HostOptions();
        _current = this;
        _threadCurrent = this;
        DataDirectory = Options.DataDirectory ?? Path.Combine(Path.GetTempPath(), "pileup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        Clock = new GameClock();
        Random = new SharedRandom(Options.Seed);
        Queue = new MainThreadQueue();
        Input = new InputState();
        Prefs = new PreferencesStore(Path.Combine(DataDirectory, "prefs.json"));
        Templates = new TemplateRegistry(this);
        Routines = new RoutineRunner(this);
        Ui = new UiSystem(this);
        Audio = Options.Audio ?? new SilentAudio();
        Physics = new PhysicsWorld(this);
        SurvivorScene = new Scene(this, -1, "Survivors") { IsLoaded = true };
        CurrentScene = new Scene(this, -2, "Empty") { IsLoaded = true };
        SceneForNewObjects = CurrentScene;
        SceneLoader = new SceneLoader(this);
    }

    /// <summary>The host of this thread if one was made here, else the last host made.</summary>
    public static GameHost? Current => _threadCurrent ?? _current;

    public HostOptions Options { get; }

    public string DataDirectory { get; }

    public GameClock Clock { get; }

    public SharedRandom Random { get; }

    public MainThreadQueue Queue { get; }

    public InputState Input { get; }

    public PreferencesStore Prefs { get; }

    public TemplateRegistry Templates { get; }

    public RoutineRunner Routines { get; }

    public UiSystem Ui { get; }

    public IAudioBackend Audio { get; set; }

    public PhysicsWorld Physics { get; }

    public SceneLoader SceneLoader { get; }

    public Scene CurrentScene { get; internal set; }

    public Scene SurvivorScene { get; }

    /// <summary>Where objects made now go: the current scene, or the scene being built in the background.</summary>
    internal Scene SceneForNewObjects { get; set; }

    internal int ConstructionDepth;
    private readonly List<Component> _pendingCreate = new();

    /// <summary>Set by the platform when the player asked to close the window; the app loop ends.</summary>
    public bool QuitRequested { get; set; }

    public bool IsPaused { get; private set; }

    /// <summary>Frame rate the platform caps drawing at; the push-per-frame design depends on it.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Number of frames run so far.</summary>
    public long FrameCount => Clock.FrameCount;

    /// <summary>
    /// Runs one frame: scene loading, physics steps, input, frame ticks, routines, late ticks,
    /// queued callbacks. Drawing is the platform's, after this returns.
    /// </summary>
    public void Frame(float unscaledDelta)
    {
        MakeCurrent();
        Clock.BeginFrame(unscaledDelta);
        SceneLoader.Advance();
        RunPendingStarts();

        // Fixed physics steps for the game time that passed.
        _physicsAccumulator += Clock.DeltaTime;
        int steps = 0;
        while (_physicsAccumulator >= GameClock.FixedDeltaTime - 1e-9 && steps < 8)
        {
            _physicsAccumulator -= GameClock.FixedDeltaTime;
            steps++;
            Clock.InFixedStep = true;
            for (int i = 0, n = _physicsTickList.Count; i < n; i++)
            {
                var c = _physicsTickList[i];
                if (c.IsActiveAndEnabled)
                    c.PhysicsTick();
            }
            Physics.Step(GameClock.FixedDeltaTime);
            Clock.InFixedStep = false;
            Physics.DispatchEvents();
            RunPendingStarts();
        }
        if (steps == 8)
            _physicsAccumulator = 0;

        Input.UpdateAxes(Clock.UnscaledDeltaTime);
        Ui.ProcessInput();

        for (int i = 0, n = _tickList.Count; i < n; i++)
        {
            var c = _tickList[i];
            if (c.IsActiveAndEnabled)
                c.Tick();
        }

        Routines.Advance();

        for (int i = 0, n = _lateTickList.Count; i < n; i++)
        {
            var c = _lateTickList[i];
            if (c.IsActiveAndEnabled)
                c.LateTick();
        }

        Queue.Drain();
        Ui.Animate(Clock.DeltaTime, Clock.UnscaledDeltaTime);
        Audio.Update();
        Prefs.FlushIfDirty();
        Input.EndFrame();
        if (_needsCompact)
            Compact();
        Clock.EndFrame();
    }

    /// <summary>Runs frames of 1/60 s until <paramref name="seconds"/> of real frame time have passed.</summary>
    public void RunSeconds(float seconds, float frameTime = 1f / 60f)
    {
        int frames = (int)MathF.Ceiling(seconds / frameTime - 1e-4f);
        for (int i = 0; i < frames; i++)
            Frame(frameTime);
    }

    /// <summary>Runs frames until the condition holds or the frame budget runs out; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 3600, float frameTime = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Frame(frameTime);
        }
        return condition();
    }

    public void MakeCurrent()
    {
        _current = this;
        _threadCurrent = this;
    }

    /// <summary>Pauses or resumes the app; components get their pause hook. Closing the window pauses first.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused)
            return;
        IsPaused = paused;
        _scratch.Clear();
        _scratch.AddRange(_pauseList);
        foreach (var c in _scratch)
            if (c.IsActiveAndEnabled)
            {
                try
                {
                    c.OnPause(paused);
                }
                catch (Exception ex)
                {
                    DebugLog.Error("pause hook failed: " + ex.Message);
                }
            }
        Prefs.FlushIfDirty();
    }

    // ---- objects -------------------------------------------------------------------------------

    internal void Register(SceneObject obj) => obj.Scene.Objects.Add(obj);

    internal void OnComponentAdded(Component c)
    {
        c.Hooks = HookCache.For(c.GetType());
        if (ConstructionDepth > 0 || c.SceneObject.Scene.IsBuilding)
        {
            (c.SceneObject.Scene.IsBuilding ? c.SceneObject.Scene.PendingCreate : _pendingCreate).Add(c);
            return;
        }
        if (c.SceneObject.ActiveInHierarchy)
            CreateAndEnable(c);
    }

    internal void BeginConstruction() => ConstructionDepth++;

    internal void EndConstruction()
    {
        if (--ConstructionDepth > 0)
            return;
        FlushCreates(_pendingCreate);
    }

    internal void FlushCreates(List<Component> pending)
    {
        // Copy first: OnCreate may build more objects.
        var batch = pending.ToArray();
        pending.Clear();
        foreach (var c in batch)
            if (!c.IsDestroyed && c.SceneObject.ActiveInHierarchy && !c.Created)
                CreateAndEnable(c);
    }

    private void CreateAndEnable(Component c)
    {
        if (!c.Created)
        {
            c.Created = true;
            try
            {
                c.OnCreate();
            }
            catch (Exception ex)
            {
                DebugLog.Error(c.GetType().Name + ".OnCreate failed: " + ex);
            }
        }
        if (!c.IsDestroyed && c.Enabled && c.SceneObject.ActiveInHierarchy)
            Enable(c);
    }

    internal void Enable(Component c)
    {
        if (c.EnabledCalled || c.IsDestroyed)
            return;
        c.EnabledCalled = true;
        if (!c.Listed)
        {
            c.Listed = true;
            if ((c.Hooks & HookMask.Tick) != 0) _tickList.Add(c);
            if ((c.Hooks & HookMask.PhysicsTick) != 0) _physicsTickList.Add(c);
            if ((c.Hooks & HookMask.LateTick) != 0) _lateTickList.Add(c);
            if ((c.Hooks & HookMask.Pause) != 0) _pauseList.Add(c);
        }
        if (!c.Started)
            _pendingStart.Add(c);
        try
        {
            c.OnEnable();
        }
        catch (Exception ex)
        {
            DebugLog.Error(c.GetType().Name + ".OnEnable failed: " + ex);
        }
    }

    internal void Disable(Component c)
    {
        if (!c.EnabledCalled)
            return;
        c.EnabledCalled = false;
        _needsCompact = true;
        try
        {
            c.OnDisable();
        }
        catch (Exception ex)
        {
            DebugLog.Error(c.GetType().Name + ".OnDisable failed: " + ex);
        }
    }

    internal void PropagateActivation(SceneObject root, bool active)
    {
        // Children whose own switch is off stay as they are.
        foreach (var c in root.ComponentList.ToArray())
        {
            if (active)
            {
                if (!c.Created) CreateAndEnable(c);
                else if (c.Enabled) Enable(c);
            }
            else
            {
                Disable(c);
                Routines.StopAll(c);
            }
        }
        foreach (var child in root.Transform.ChildList.ToArray())
            if (child.SceneObject.ActiveSelf)
                PropagateActivation(child.SceneObject, active);
    }

    private void RunPendingStarts()
    {
        if (_pendingStart.Count == 0)
            return;
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.Started || c.IsDestroyed || !c.IsActiveAndEnabled || c.SceneObject.Scene.IsBuilding)
                continue;
            c.Started = true;
            try
            {
                c.OnStart();
            }
            catch (Exception ex)
            {
                DebugLog.Error(c.GetType().Name + ".OnStart failed: " + ex);
            }
        }
        _pendingStart.RemoveAll(c => c.Started || c.IsDestroyed);
    }

    /// <summary>Destroys an object and its children at once: disable hooks, routines stopped, removed from its scene.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed)
            return;
        bool wasActive = obj.ActiveInHierarchy;
        DestroyRecursive(obj, wasActive);
        obj.Transform.Parent?.ChildList.Remove(obj.Transform);
        obj.Scene.RemoveRoot(obj);
        _needsCompact = true;
    }

    private void DestroyRecursive(SceneObject obj, bool active)
    {
        foreach (var child in obj.Transform.ChildList.ToArray())
            DestroyRecursive(child.SceneObject, active && child.SceneObject.ActiveSelf);
        foreach (var c in obj.ComponentList)
        {
            if (active) Disable(c);
            Routines.StopAll(c);
        }
        obj.IsDestroyed = true;
        foreach (var c in obj.ComponentList)
        {
            c.IsDestroyed = true;
            try
            {
                c.OnDestroyed();
            }
            catch (Exception ex)
            {
                DebugLog.Error(c.GetType().Name + ".OnDestroyed failed: " + ex.Message);
            }
        }
        obj.Scene.Objects.Remove(obj);
    }

    /// <summary>Marks a root object (moved to the root if needed) to survive scene loads.</summary>
    public void MarkSurvivor(SceneObject obj)
    {
        if (obj.Transform.Parent != null)
            obj.Transform.SetParent(null, true);
        if (obj.Scene == SurvivorScene)
            return;
        MoveToScene(obj, SurvivorScene);
    }

    internal void MoveToScene(SceneObject root, Scene target)
    {
        root.Scene.RemoveRoot(root);
        MoveObjects(root, target);
        target.AddRoot(root);
    }

    private static void MoveObjects(SceneObject obj, Scene target)
    {
        obj.Scene.Objects.Remove(obj);
        obj.Scene = target;
        target.Objects.Add(obj);
        foreach (var c in obj.Transform.ChildList)
            MoveObjects(c.SceneObject, target);
    }

    private void Compact()
    {
        _needsCompact = false;
        CompactList(_tickList);
        CompactList(_physicsTickList);
        CompactList(_lateTickList);
        CompactList(_pauseList);
    }

    private static void CompactList(List<Component> list)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c.EnabledCalled && !c.IsDestroyed)
                list[w++] = c;
            else
                c.Listed = false;
        }
        list.RemoveRange(w, list.Count - w);
    }

    // ---- finding -------------------------------------------------------------------------------

    /// <summary>First active object with the tag in the current scene or among the survivors.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        var found = FindIn(CurrentScene, tag, byTag: true);
        return found ?? FindIn(SurvivorScene, tag, byTag: true);
    }

    /// <summary>Every active object with the tag, added to <paramref name="results"/>.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        CollectIn(CurrentScene, tag, results);
        CollectIn(SurvivorScene, tag, results);
    }

    /// <summary>First active object with the name.</summary>
    public SceneObject? Find(string name) => FindIn(CurrentScene, name, byTag: false) ?? FindIn(SurvivorScene, name, byTag: false);

    /// <summary>First component of the type on an active object of the loaded scenes.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var scene in (ReadOnlySpan<Scene>)[CurrentScene, SurvivorScene])
            foreach (var o in scene.Objects)
            {
                if (!o.ActiveInHierarchy)
                    continue;
                var c = o.GetComponent<T>();
                if (c != null)
                    return c;
            }
        return null;
    }

    private static SceneObject? FindIn(Scene scene, string key, bool byTag)
    {
        var list = scene.Objects;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if ((byTag ? o.Tag : o.Name) == key && o.ActiveInHierarchy)
                return o;
        }
        return null;
    }

    private static void CollectIn(Scene scene, string tag, List<SceneObject> results)
    {
        var list = scene.Objects;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Tag == tag && list[i].ActiveInHierarchy)
                results.Add(list[i]);
    }

    public void Dispose()
    {
        Prefs.FlushIfDirty();
        Physics.Dispose();
        Audio.Dispose();
        if (_current == this) _current = null;
        if (_threadCurrent == this) _threadCurrent = null;
    }
}

/// <summary>Start-up options of a host.</summary>
public sealed class HostOptions
{
    public string? DataDirectory { get; init; }

    public int? Seed { get; init; }

    public bool Headless { get; init; } = true;

    public IAudioBackend? Audio { get; init; }
}

internal static class HookCache
{
    private static readonly Dictionary<Type, HookMask> Cache = new();

    public static HookMask For(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var mask))
                return mask;
            mask = HookMask.None;
            if (Overrides(type, nameof(Component.Tick))) mask |= HookMask.Tick;
            if (Overrides(type, nameof(Component.PhysicsTick))) mask |= HookMask.PhysicsTick;
            if (Overrides(type, nameof(Component.LateTick))) mask |= HookMask.LateTick;
            if (Overrides(type, nameof(Component.OnContact))) mask |= HookMask.Contact;
            if (Overrides(type, nameof(Component.OnZoneEnter))) mask |= HookMask.Zone;
            if (Overrides(type, nameof(Component.OnPause))) mask |= HookMask.Pause;
            Cache[type] = mask;
            return mask;
        }
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
