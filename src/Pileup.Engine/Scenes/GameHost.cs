using Pileup.Engine.Storage;
using Pileup.Engine.Timing;
using Pileup.Engine.Input;
using Pileup.Engine.Audio;
using Pileup.Engine.Physics;
using Pileup.Engine.UI;
using Pileup.Engine.Diagnostics;
namespace Pileup.Engine.Scenes;

/// <summary>
/// The running engine: the scenes, the clock, the tick lists and every service of the engine layer.
/// Every service belongs to its host: a component reaches the engine's through its own host (<see cref="Component.Host"/>
/// and the component's <c>Time</c>, <c>Input</c>, <c>Prefs</c>, <c>Physics</c>, <c>Rand</c> and <c>DebugLog</c>
/// properties), and the game's managers through fields it marks <see cref="DependencyAttribute"/>, which the host
/// fills from its typed registry (<see cref="RegisterService{T}"/>). Several hosts can run side by side in one process.
/// A headless test creates a host, advances frames with <see cref="Frame"/> and disposes it.
/// </summary>
public sealed partial class GameHost : IDisposable
{
    private readonly List<Component> _tickList = new();
    private readonly List<Component> _physicsTickList = new();
    private readonly List<Component> _lateTickList = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _pauseList = new();
    private readonly List<Component> _scratch = new();
    private bool _needsCompact;
    private double _physicsAccumulator;
    private readonly bool _ownsLog;
    private readonly bool _ownsDataDirectory;

    public GameHost(HostOptions? options = null)
    {
        Options = options ?? new HostOptions();
        RuntimeCaches.FillOnceInBackground();
        _ownsDataDirectory = Options.DataDirectory == null;
        DataDirectory = Options.DataDirectory ?? Path.Combine(Path.GetTempPath(), "pileup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        Log = Options.Log ?? new DebugLog();
        _ownsLog = Options.Log == null;
        Clock = new GameClock();
        Random = new SharedRandom(Options.Seed);
        Queue = new MainThreadQueue(Log) { FrameAligned = Options.Repeatable };
        Input = new InputState();
        Prefs = new PreferencesStore(Path.Combine(DataDirectory, "prefs.json"), Log);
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

    public HostOptions Options { get; }

    public string DataDirectory { get; }

    /// <summary>This host's debug log (the in-memory lines tests read, the console echo, the log file).</summary>
    public DebugLog Log { get; }

    public GameClock Clock { get; }

    public Haptics Haptics { get; } = new();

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
        Prefs.FlushIfDirty(force: true);
        DisposeServices();
        Physics.Dispose();
        Audio.Dispose();
        if (_ownsLog)
            Log.CloseFile();
        // A folder made for this host alone (none was given) goes with it.
        if (_ownsDataDirectory)
        {
            try
            {
                Directory.Delete(DataDirectory, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }
}
