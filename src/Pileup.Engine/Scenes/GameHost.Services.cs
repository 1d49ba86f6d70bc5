namespace Pileup.Engine.Scenes;

public sealed partial class GameHost
{
    private readonly object _servicesGate = new();
    private readonly Dictionary<Type, object> _services = new();

    /// <summary>
    /// Makes <paramref name="service"/> this host's one <typeparamref name="T"/> (a game manager registers itself
    /// when it is made); a later registration of the same type replaces it. The components that declared a
    /// <typeparamref name="T"/> dependency get it at once. A registered component leaves the registry when it is
    /// destroyed.
    /// </summary>
    public void RegisterService<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (_servicesGate)
            _services[typeof(T)] = service;
        if (service is Component c)
            c.IsService = true;
        FillHolders(typeof(T), service);
    }

    /// <summary>Removes <paramref name="service"/> if it is still the registered <typeparamref name="T"/>.</summary>
    public void UnregisterService<T>(T service) where T : class
    {
        bool removed;
        lock (_servicesGate)
        {
            removed = _services.TryGetValue(typeof(T), out var s) && ReferenceEquals(s, service);
            if (removed)
                _services.Remove(typeof(T));
        }
        if (removed)
            FillHolders(typeof(T), null);
    }

    /// <summary>This host's <typeparamref name="T"/>, or null when none is registered.</summary>
    public T? TryGet<T>() where T : class
    {
        lock (_servicesGate)
            return _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    }

    /// <summary>This host's <typeparamref name="T"/>; throws when none is registered.</summary>
    public T Get<T>() where T : class =>
        TryGet<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name + " in this host");

    /// <summary>This host's <typeparamref name="T"/>, made by <paramref name="make"/> and registered on first use.</summary>
    public T GetOrAdd<T>(Func<GameHost, T> make) where T : class
    {
        T made;
        lock (_servicesGate)
        {
            if (_services.TryGetValue(typeof(T), out var s))
                return (T)s;
            made = make(this);
            _services[typeof(T)] = made;
        }
        FillHolders(typeof(T), made);
        return made;
    }

    /// <summary>This host's <typeparamref name="T"/>, made on first use.</summary>
    public T Service<T>() where T : class, IHostService<T> => GetOrAdd(static h => T.Create(h));

    private object? Resolve(DependencyField d)
    {
        lock (_servicesGate)
        {
            if (_services.TryGetValue(d.Type, out var s))
                return s;
        }
        return d.Make?.Invoke(this);
    }

    // Components by the types they declared as dependencies, so a service registered or gone reaches them at once.
    private readonly Dictionary<Type, List<Component>> _holders = new();
    private bool _holdersHaveDestroyed;

    // Fills a new component's declared dependencies with what the host has now; what comes later is pushed to it.
    private void FillDependencies(Component c)
    {
        var deps = DependencyCache.For(c.GetType());
        if (deps.Length == 0)
            return;
        c.Dependencies = deps;
        foreach (var d in deps)
        {
            if (!_holders.TryGetValue(d.Type, out var list))
                _holders[d.Type] = list = new List<Component>();
            if (list.Count == 0 || list[^1] != c)
                list.Add(c);
            d.Set(c, Resolve(d));
        }
    }

    private void FillHolders(Type type, object? value)
    {
        if (!_holders.TryGetValue(type, out var list))
            return;
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c.IsDestroyed)
                continue;
            list[w++] = c;
            foreach (var d in c.Dependencies!)
                if (d.Type == type)
                    d.Set(c, value);
        }
        list.RemoveRange(w, list.Count - w);
    }

    // Before a component's first start: every required dependency is there, or the component does not run.
    private static void CheckDependencies(Component c)
    {
        if (c.Dependencies == null)
            return;
        foreach (var d in c.Dependencies)
            if (!d.Optional && d.Get(c) == null)
                throw new MissingDependencyException(c.GetType(), d.Type);
    }

    // A destroyed component leaves the registry (its holders see null) and the lists of holders.
    private void ForgetDestroyed(Component c)
    {
        if (c.Dependencies != null)
            _holdersHaveDestroyed = true;
        if (!c.IsService)
            return;
        c.IsService = false;
        List<Type>? gone = null;
        lock (_servicesGate)
        {
            foreach (var (type, s) in _services)
                if (ReferenceEquals(s, c))
                    (gone ??= new()).Add(type);
            if (gone != null)
                foreach (var type in gone)
                    _services.Remove(type);
        }
        if (gone != null)
            foreach (var type in gone)
                FillHolders(type, null);
    }

    private void CompactHolders()
    {
        _holdersHaveDestroyed = false;
        foreach (var list in _holders.Values)
            list.RemoveAll(static c => c.IsDestroyed);
    }

    // Services the host made or was given end with it (a backend client's connections, for one).
    private void DisposeServices()
    {
        List<IDisposable> owned = new();
        lock (_servicesGate)
        {
            foreach (var s in _services.Values)
                if (s is IDisposable d and not Component)
                    owned.Add(d);
            _services.Clear();
        }
        foreach (var d in owned)
            d.Dispose();
    }
}
