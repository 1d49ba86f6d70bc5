using System.Collections;
using System.Numerics;
using Pileup.Engine.Physics;
using Pileup.Engine.Storage;
using Pileup.Engine.Timing;
using Pileup.Engine.Input;

namespace Pileup.Engine.Scenes;

/// <summary>
/// Behaviour attached to a scene object. Override only the hooks you need: the engine registers a
/// component for a tick list only when its type overrides that hook.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject SceneObject { get; private set; } = null!;

    /// <summary>The host this component runs in; every service and game manager is reached through it.</summary>
    public GameHost Host => SceneObject.Host;

    // The host's services under the names game code reads them by (Time.DeltaTime, Input.GetKey, Prefs.GetInt...).
    protected GameClock Time => SceneObject.Host.Clock;

    protected InputState Input => SceneObject.Host.Input;

    protected PreferencesStore Prefs => SceneObject.Host.Prefs;

    protected PhysicsWorld Physics => SceneObject.Host.Physics;

    protected SharedRandom Rand => SceneObject.Host.Random;

    protected DebugLog DebugLog => SceneObject.Host.Log;

    protected Haptics Haptics => SceneObject.Host.Haptics;

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    public string Tag => SceneObject.Tag;

    public bool IsDestroyed { get; internal set; }

    internal bool Created;
    internal bool Started;
    internal bool EnabledCalled;
    internal HookMask Hooks;
    internal bool Listed;
    internal bool IsService;
    internal DependencyField[]? Dependencies;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (SceneObject.ActiveInHierarchy && Created)
            {
                if (value) SceneObject.Host.Enable(this);
                else SceneObject.Host.Disable(this);
            }
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    internal void Attach(SceneObject owner) => SceneObject = owner;

    /// <summary>Runs once, when the object first becomes active after it was made (after its template finished building).</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Runs each time the component becomes enabled and active.</summary>
    protected internal virtual void OnEnable() { }

    protected internal virtual void OnDisable() { }

    /// <summary>Runs once, before the component's first frame or physics tick.</summary>
    protected internal virtual void OnStart() { }

    /// <summary>Frame tick, once per rendered frame.</summary>
    protected internal virtual void Tick() { }

    /// <summary>Physics tick, once per fixed step, before the solver.</summary>
    protected internal virtual void PhysicsTick() { }

    /// <summary>Late tick, after all frame ticks and routines.</summary>
    protected internal virtual void LateTick() { }

    /// <summary>A contact begun in the last physics step on this object's body.</summary>
    protected internal virtual void OnContact(in Contact contact) { }

    /// <summary>A collider entered a trigger zone on this object.</summary>
    protected internal virtual void OnZoneEnter(Collider other) { }

    /// <summary>The app is paused (true) or resumed (false); closing the window pauses first.</summary>
    protected internal virtual void OnPause(bool paused) { }

    protected internal virtual void OnDestroyed() { }

    /// <summary>Starts a timed routine on this component. It ends when the object is destroyed or deactivated.</summary>
    public Routine StartRoutine(IEnumerator routine) => SceneObject.Host.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null)
            SceneObject.Host.Routines.Stop(routine);
    }

    public void StopAllRoutines() => SceneObject.Host.Routines.StopAll(this);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    // Convenience wrappers so components read like the rest of the game code.
    protected SceneObject Instantiate(string templatePath, Vector3 position, Quaternion rotation) =>
        SceneObject.Host.Templates.Instantiate(templatePath, position, rotation);

    protected SceneObject Instantiate(string templatePath, Transform parent) =>
        SceneObject.Host.Templates.Instantiate(templatePath, parent);

    protected void Destroy(SceneObject obj) => SceneObject.Host.Destroy(obj);

    protected void DontDestroyOnLoad(SceneObject obj) => SceneObject.Host.MarkSurvivor(obj);
}

[Flags]
internal enum HookMask
{
    None = 0,
    Tick = 1,
    PhysicsTick = 2,
    LateTick = 4,
    Contact = 8,
    Zone = 16,
    Pause = 32,
}
