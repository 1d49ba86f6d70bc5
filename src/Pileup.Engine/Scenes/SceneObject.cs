using System.Numerics;

namespace Pileup.Engine.Scenes;

/// <summary>
/// An object in a scene: name, tag, active state, a transform with parent and children, and components.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<Component> ComponentList = new();
    private bool _activeSelf = true;
    private string _tag = "Untagged";

    /// <summary>Creates an object under <paramref name="parent"/>, in the parent's host.</summary>
    public SceneObject(string name, SceneObject parent)
        : this(parent.Host, name, parent)
    {
    }

    /// <summary>Creates an object in the host's current scene (or in the scene being built).</summary>
    public SceneObject(GameHost host, string name = "Object", SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        Name = name;
        Transform = new Transform(this);
        Host = host;
        Scene = Host.SceneForNewObjects;
        Host.AddToScene(this);
        if (parent != null)
            Transform.SetParent(parent.Transform, false);
        else
            Scene.AddRoot(this);
    }

    public string Name { get; set; }

    public string Tag
    {
        get => _tag;
        set => _tag = value ?? "Untagged";
    }

    public Transform Transform { get; }

    public GameHost Host { get; }

    public Scene Scene { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active, and not destroyed.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (!_activeSelf || IsDestroyed)
                return false;
            for (var p = Transform.Parent; p != null; p = p.Parent)
                if (!p.SceneObject._activeSelf)
                    return false;
            return true;
        }
    }

    /// <summary>Shortcut for a child's local placement when building templates.</summary>
    public SceneObject At(Vector3 localPosition)
    {
        Transform.LocalPosition = localPosition;
        return this;
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        ComponentList.Add(c);
        Host.OnComponentAdded(c);
        return c;
    }

    /// <summary>Attaches a component made with an object initialiser (<c>obj.Add(new Label { Text = "GO!" })</c>).</summary>
    public T Add<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.SceneObject != null)
            throw new InvalidOperationException("the component already belongs to " + component.SceneObject.Name);
        component.Attach(this);
        ComponentList.Add(component);
        Host.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < ComponentList.Count; i++)
            if (ComponentList[i] is T t && !ComponentList[i].IsDestroyed)
                return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>First component of the type on this object or a descendant (inactive ones included when asked).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own != null)
            return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>First component of the type on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null)
                return c;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed)
                results.Add(t);
        foreach (var child in Transform.ChildList)
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>Activates or deactivates the object; components below get their enable or disable hooks.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
            return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive)
            Host.PropagateActivation(this, nowActive);
    }

    internal void OnParentChanged()
    {
        if (Transform.Parent == null)
        {
            if (!IsDestroyed)
                Scene.AddRoot(this);
        }
        else
        {
            Scene.RemoveRoot(this);
            SetSceneRecursive(Transform.Parent.SceneObject.Scene);
        }
    }

    internal void SetSceneRecursive(Scene scene)
    {
        if (Scene != scene)
        {
            Scene.Objects.Remove(this);
            scene.Objects.Add(this);
        }
        Scene = scene;
        foreach (var c in Transform.ChildList)
            c.SceneObject.SetSceneRecursive(scene);
    }

    public override string ToString() => Name;
}
