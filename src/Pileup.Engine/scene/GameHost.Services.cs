namespace Pileup.Engine;

public sealed partial class GameHost
{
    private readonly object _servicesGate = new();
    private readonly Dictionary<Type, object> _services = new();

    /// <summary>
    /// Makes <paramref name="service"/> this host's one <typeparamref name="T"/> (a game manager registers itself
    /// when it is made); a later registration of the same type replaces it.
    /// </summary>
    public void Register<T>(T service) where T : class
    {
        lock (_servicesGate)
            _services[typeof(T)] = service;
    }

    /// <summary>Removes <paramref name="service"/> if it is still the registered <typeparamref name="T"/>.</summary>
    public void Unregister<T>(T service) where T : class
    {
        lock (_servicesGate)
        {
            if (_services.TryGetValue(typeof(T), out var s) && ReferenceEquals(s, service))
                _services.Remove(typeof(T));
        }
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
        lock (_servicesGate)
        {
            if (_services.TryGetValue(typeof(T), out var s))
                return (T)s;
            var made = make(this);
            _services[typeof(T)] = made;
            return made;
        }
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
