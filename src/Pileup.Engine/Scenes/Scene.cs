using System.Numerics;
using Pileup.Engine.Rendering;

namespace Pileup.Engine.Scenes;

/// <summary>A loaded (or loading) scene: its objects and the look of its world.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Objects = new();
    internal readonly List<SceneObject> Roots = new();
    internal readonly List<Component> PendingCreate = new();

    internal Scene(GameHost host, int buildIndex, string name)
    {
        Host = host;
        BuildIndex = buildIndex;
        Name = name;
    }

    public GameHost Host { get; }

    public int BuildIndex { get; }

    public string Name { get; }

    public bool IsLoaded { get; internal set; }

    /// <summary>True while the scene is built in the background; its objects neither tick nor are found.</summary>
    public bool IsBuilding { get; internal set; }

    public WorldLook Look { get; } = new();

    public IReadOnlyList<SceneObject> RootObjects => Roots;

    public int ObjectCount => Objects.Count;

    internal void AddRoot(SceneObject obj)
    {
        if (!Roots.Contains(obj))
            Roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => Roots.Remove(obj);
}

/// <summary>Sky, ambient light and fog of a scene's world; read by the renderer.</summary>
public sealed class WorldLook
{
    public Color Sky = new(0.55f, 0.75f, 0.95f);
    public Color Ambient = new(0.45f, 0.5f, 0.6f);
    public Color Fog = new(0.55f, 0.75f, 0.95f);

    /// <summary>Exponential fog density per unit; 0 turns fog off.</summary>
    public float FogDensity = 0.008f;
}

/// <summary>A scene the build knows: its index, name and a builder that makes its objects in steps.</summary>
public sealed class SceneDefinition
{
    public SceneDefinition(int buildIndex, string name, Func<GameHost, IEnumerable<float>> build)
    {
        BuildIndex = buildIndex;
        Name = name;
        Build = build;
    }

    public int BuildIndex { get; }

    public string Name { get; }

    /// <summary>Builds the scene's objects, yielding the fraction done (0 to 1) after each step; one step per frame.</summary>
    public Func<GameHost, IEnumerable<float>> Build { get; }
}

/// <summary>A background scene load: progress 0 to 0.9 while building, held at 0.9 until activation is allowed.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(SceneDefinition definition, Scene scene)
    {
        Definition = definition;
        Scene = scene;
    }

    internal SceneDefinition Definition { get; }

    internal Scene Scene { get; }

    internal IEnumerator<float>? Steps;

    internal bool Built;

    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>While false, a finished build waits at progress 0.9 and the old scene stays.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>
    /// Milliseconds of building a frame may take: while a frame's steps took less, the next step runs in the
    /// same frame. 0 (the default) builds one step a frame.
    /// </summary>
    public double StepBudgetMilliseconds { get; set; }

    /// <summary>With a step budget, the most steps one frame runs (so a loading bar still moves through the load).</summary>
    public int MaxStepsPerFrame { get; set; } = int.MaxValue;
}

/// <summary>Scenes by build index and their loading.</summary>
public sealed class SceneLoader
{
    private readonly GameHost _host;
    private readonly Dictionary<int, SceneDefinition> _definitions = new();
    private SceneLoadOperation? _loading;

    internal SceneLoader(GameHost host) => _host = host;

    public void Register(SceneDefinition definition) => _definitions[definition.BuildIndex] = definition;

    public bool IsLoading => _loading != null;

    /// <summary>Starts building the scene in the background, one step per frame.</summary>
    public SceneLoadOperation LoadAsync(int buildIndex)
    {
        if (!_definitions.TryGetValue(buildIndex, out var def))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), "no scene with build index " + buildIndex);
        if (_loading != null)
            throw new InvalidOperationException("a scene is already loading");
        var scene = new Scene(_host, def.BuildIndex, def.Name) { IsBuilding = true };
        _loading = new SceneLoadOperation(def, scene);
        return _loading;
    }

    /// <summary>Builds the scene completely and activates it now.</summary>
    public void Load(int buildIndex)
    {
        var op = LoadAsync(buildIndex);
        while (!op.IsDone)
            Advance();
    }

    internal void Advance()
    {
        var op = _loading;
        if (op == null)
            return;
        if (!op.Built)
        {
            var previous = _host.SceneForNewObjects;
            _host.SceneForNewObjects = op.Scene;
            try
            {
                op.Steps ??= op.Definition.Build(_host).GetEnumerator();
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                int stepsRun = 0;
                do
                {
                    stepsRun++;
                    if (op.Steps.MoveNext())
                    {
                        op.Progress = 0.9f * Math.Clamp(op.Steps.Current, 0f, 1f);
                    }
                    else
                    {
                        op.Built = true;
                        op.Progress = 0.9f;
                    }
                }
                while (!op.Built && op.StepBudgetMilliseconds > 0 && stepsRun < op.MaxStepsPerFrame
                    && (_host.Options.Repeatable || System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < op.StepBudgetMilliseconds));
            }
            finally
            {
                _host.SceneForNewObjects = previous;
            }
        }
        if (op.Built && op.AllowSceneActivation)
            Activate(op);
    }

    private void Activate(SceneLoadOperation op)
    {
        _loading = null;
        var old = _host.CurrentScene;
        foreach (var root in old.Roots.ToArray())
            _host.Destroy(root);
        old.IsLoaded = false;
        op.Scene.IsBuilding = false;
        op.Scene.IsLoaded = true;
        _host.CurrentScene = op.Scene;
        _host.SceneForNewObjects = op.Scene;
        _host.FlushCreates(op.Scene.PendingCreate);
        op.Progress = 1f;
        op.IsDone = true;
    }
}

/// <summary>An object template: a builder registered under an asset path such as "PlayerCars/camaromuscle_car".</summary>
public sealed class Template
{
    public Template(string path, Func<GameHost, SceneObject> build)
    {
        Path = path;
        Build = build;
    }

    public string Path { get; }

    /// <summary>Makes the object tree with its components and values; hooks run after it returns.</summary>
    public Func<GameHost, SceneObject> Build { get; }

    public override string ToString() => Path;
}

/// <summary>Templates by asset path, and copying them into the scene.</summary>
public sealed class TemplateRegistry
{
    private readonly GameHost _host;
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);

    internal TemplateRegistry(GameHost host) => _host = host;

    /// <summary>Counts every copy made, so tests can check that nothing is made during a round.</summary>
    public int CopiesMade { get; private set; }

    public Template Register(string path, Func<GameHost, SceneObject> build)
    {
        var t = new Template(path, build);
        _templates[path] = t;
        return t;
    }

    public Template? Get(string path) => _templates.TryGetValue(path, out var t) ? t : null;

    public bool Has(string path) => _templates.ContainsKey(path);

    public IEnumerable<string> Paths => _templates.Keys;

    public SceneObject Instantiate(string path, Vector3 position, Quaternion rotation) =>
        Instantiate(Get(path) ?? throw new KeyNotFoundException("no template at " + path), position, rotation);

    public SceneObject Instantiate(string path, Transform parent) =>
        Instantiate(Get(path) ?? throw new KeyNotFoundException("no template at " + path), parent);

    /// <summary>Copies the template at a world position and rotation.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation)
    {
        _host.BeginConstruction();
        SceneObject obj;
        try
        {
            obj = template.Build(_host);
            obj.Transform.SetPositionAndRotation(position, rotation);
            CopiesMade++;
        }
        finally
        {
            _host.EndConstruction();
        }
        return obj;
    }

    /// <summary>Copies the template under a parent, keeping the template's local placement.</summary>
    public SceneObject Instantiate(Template template, Transform? parent)
    {
        _host.BeginConstruction();
        SceneObject obj;
        try
        {
            obj = template.Build(_host);
            if (parent != null)
                obj.Transform.SetParent(parent, keepWorld: false);
            CopiesMade++;
        }
        finally
        {
            _host.EndConstruction();
        }
        return obj;
    }

    /// <summary>Builds objects with hooks deferred until the builder returns (like copying a template).</summary>
    public T Construct<T>(Func<T> build)
    {
        _host.BeginConstruction();
        try
        {
            return build();
        }
        finally
        {
            _host.EndConstruction();
        }
    }
}
