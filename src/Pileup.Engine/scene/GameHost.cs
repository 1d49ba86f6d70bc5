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

    public void Dispose()
    {
        Prefs.FlushIfDirty();
        Physics.Dispose();
        Audio.Dispose();
        if (_current == this) _current = null;
        if (_threadCurrent == this) _threadCurrent = null;
    }
}
