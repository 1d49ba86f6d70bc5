/*
 * Takes components through their life on the host: created, enabled, started, disabled, destroyed.
 * OnComponentAdded creates a component at once or queues it while its template or scene is being
 * built; creation, activation and the Enabled setter then lead to Enable, which lists it for the
 * loops in Frame and queues its start for RunPendingStarts. Disable and Destroy leave the tick
 * lists alone and set _needsCompact, so Frame can walk them by index and call Compact once its
 * loops are done. Hooks run inside try blocks that log, so one that throws doesn't stop the
 * others.
 */
namespace Pileup.Engine.Scenes;

public sealed partial class GameHost
{
    internal void AddToScene(SceneObject obj) => obj.Scene.Objects.Add(obj);

    internal void OnComponentAdded(Component c)
    {
        c.Hooks = HookCache.For(c.GetType());
        FillDependencies(c);
        // During a build creation waits, so OnCreate doesn't run on a half-made object. A scene
        // being built collects its own components, even inside a template; otherwise they go to
        // the host's list, which EndConstruction flushes.
        if (ConstructionDepth > 0 || c.SceneObject.Scene.IsBuilding)
        {
            (c.SceneObject.Scene.IsBuilding ? c.SceneObject.Scene.PendingCreate : _pendingCreate).Add(c);
            return;
        }
        // On an inactive object the component stays uncreated until PropagateActivation first
        // reaches it.
        if (c.SceneObject.ActiveInHierarchy)
            CreateAndEnable(c);
    }

    internal void BeginConstruction() => ConstructionDepth++;

    internal void EndConstruction()
    {
        // Builds nest: with a depth of 2 the inner end only lowers it to 1, and the outer end
        // reaches 0 and flushes.
        if (--ConstructionDepth > 0)
            return;
        FlushCreates(_pendingCreate);
    }

    internal void FlushCreates(List<Component> pending)
    {
        // Copy first: OnCreate may build more objects.
        var batch = pending.ToArray();
        pending.Clear();
        // Checked per component, since an earlier OnCreate in the batch may have destroyed,
        // deactivated or already created a later one. One skipped as inactive is created when its
        // object is activated.
        foreach (var c in batch)
            if (!c.IsDestroyed && c.SceneObject.ActiveInHierarchy && !c.Created)
                CreateAndEnable(c);
    }

    private void CreateAndEnable(Component c)
    {
        if (!c.Created)
        {
            // Set before the hook, so activation triggered from inside OnCreate can't run it a
            // second time. A hook that throws still counts as run.
            c.Created = true;
            try
            {
                c.OnCreate();
            }
            catch (Exception ex)
            {
                Log.Error(c.GetType().Name + ".OnCreate failed: " + ex);
            }
        }
        // Asked again because OnCreate may have switched off or destroyed its own component.
        if (!c.IsDestroyed && c.Enabled && c.SceneObject.ActiveInHierarchy)
            Enable(c);
    }

    internal void Enable(Component c)
    {
        if (c.EnabledCalled || c.IsDestroyed)
            return;
        c.EnabledCalled = true;
        // Listed outlasts Disable until Compact runs, so a component switched off and on within
        // one frame isn't listed twice and ticked twice.
        if (!c.Listed)
        {
            c.Listed = true;
            if ((c.Hooks & HookMask.Tick) != 0) _tickList.Add(c);
            if ((c.Hooks & HookMask.PhysicsTick) != 0) _physicsTickList.Add(c);
            if ((c.Hooks & HookMask.LateTick) != 0) _lateTickList.Add(c);
            if ((c.Hooks & HookMask.Pause) != 0) _pauseList.Add(c);
        }
        // Toggling before the first start can queue a component twice; RunPendingStarts skips the
        // second entry because Started is set by then.
        if (!c.Started)
            _pendingStart.Add(c);
        try
        {
            c.OnEnable();
        }
        catch (Exception ex)
        {
            Log.Error(c.GetType().Name + ".OnEnable failed: " + ex);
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
            Log.Error(c.GetType().Name + ".OnDisable failed: " + ex);
        }
    }

    // Scratch for activation and destruction: each call appends what it walks at the end and takes it off
    // again, so hooks that switch or destroy other objects meanwhile see a consistent list, and nothing is
    // copied to a new array.
    private readonly List<Component> _walkComponents = new(256);
    private readonly List<Transform> _walkChildren = new(256);

    internal void PropagateActivation(SceneObject root, bool active)
    {
        // Children whose own switch is off stay as they are.
        int from = _walkComponents.Count;
        // If an outer call holds entries 0 to 2 and this object has two components, this call
        // walks 3 and 4, a nested call begins at 5, and each trims back to its own start.
        _walkComponents.AddRange(root.ComponentList);
        int to = _walkComponents.Count;
        try
        {
            for (int i = from; i < to; i++)
            {
                var c = _walkComponents[i];
                if (active)
                {
                    if (!c.Created) CreateAndEnable(c);
                    else if (c.Enabled) Enable(c);
                }
                else
                {
                    Disable(c);
                    // Only deactivating the object stops routines here; the Enabled setter goes
                    // straight to Disable, which doesn't.
                    Routines.StopAll(c);
                }
            }
        }
        finally
        {
            _walkComponents.RemoveRange(from, _walkComponents.Count - from);
        }
        int childFrom = _walkChildren.Count;
        _walkChildren.AddRange(root.Transform.ChildList);
        int childTo = _walkChildren.Count;
        try
        {
            for (int i = childFrom; i < childTo; i++)
            {
                var child = _walkChildren[i];
                if (child.SceneObject.ActiveSelf)
                    PropagateActivation(child.SceneObject, active);
            }
        }
        finally
        {
            _walkChildren.RemoveRange(childFrom, _walkChildren.Count - childFrom);
        }
    }

    private void RunPendingStarts()
    {
        if (_pendingStart.Count == 0)
            return;
        // Count is read on each pass, so components enabled by an OnStart are started in this same
        // run.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.Started || c.IsDestroyed || !c.IsActiveAndEnabled || c.SceneObject.Scene.IsBuilding)
                continue;
            CheckDependencies(c);
            c.Started = true;
            try
            {
                c.OnStart();
            }
            catch (Exception ex)
            {
                Log.Error(c.GetType().Name + ".OnStart failed: " + ex);
            }
        }
        // Entries skipped as inactive or still building stay queued for a later run.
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
        int childFrom = _walkChildren.Count;
        _walkChildren.AddRange(obj.Transform.ChildList);
        int childTo = _walkChildren.Count;
        try
        {
            // Children go first, so their hooks run before the parent is marked destroyed.
            for (int i = childFrom; i < childTo; i++)
                DestroyRecursive(_walkChildren[i].SceneObject, active && _walkChildren[i].SceneObject.ActiveSelf);
        }
        finally
        {
            _walkChildren.RemoveRange(childFrom, _walkChildren.Count - childFrom);
        }
        foreach (var c in obj.ComponentList)
        {
            if (active) Disable(c);
            Routines.StopAll(c);
        }
        // Set before the OnDestroyed hooks, so a hook that destroys this object again returns at
        // once from Destroy.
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
                Log.Error(c.GetType().Name + ".OnDestroyed failed: " + ex.Message);
            }
            ForgetDestroyed(c);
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
        // Must come before MoveObjects, which changes root.Scene to the target.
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
        if (_holdersHaveDestroyed)
            CompactHolders();
    }

    private static void CompactList(List<Component> list)
    {
        // Packs the kept entries forward in order: with A, B, C and B disabled, C moves to index 1
        // and one entry is cut from the end. B's cleared Listed lets the next Enable append it
        // again.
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
}
