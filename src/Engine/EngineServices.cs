namespace Orvanta.Engine;

/// <summary>
/// The services one runtime carries for itself and the layers above the engine, one instance per
/// type: the shell's context, the package system, the host's settings, the web requests' HTTP
/// client. They live and die with their runtime, so a new runtime starts from a clean slate and
/// two runtimes never share state. Disposing the runtime disposes the services that can be,
/// last added first. A service may be asked for from any thread (a web request sent from the
/// thread pool makes the HTTP client), so the table is locked; the services themselves are not.
/// </summary>
public sealed class EngineServices : IDisposable
{
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<object> _added = new();
    private readonly object _gate = new();

    /// <summary>Sets (or replaces) the service of type <typeparamref name="T"/>.</summary>
    public void Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (_gate)
        {
            if (_services.TryGetValue(typeof(T), out var replaced))
            {
                _added.Remove(replaced);
            }
            _services[typeof(T)] = service;
            _added.Add(service);
        }
    }

    /// <summary>The service of type <typeparamref name="T"/>, or null when none was set.</summary>
    public T? Find<T>() where T : class
    {
        lock (_gate)
        {
            return _services.TryGetValue(typeof(T), out var service) ? (T)service : null;
        }
    }

    /// <summary>The service of type <typeparamref name="T"/>; throws naming the type when none was set.</summary>
    public T Get<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"This engine runtime has no {typeof(T).Name}; the application sets one up at start.");

    /// <summary>The service of type <typeparamref name="T"/>, made by <paramref name="create"/> and kept at its first use.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        lock (_gate)
        {
            if (_services.TryGetValue(typeof(T), out var existing))
            {
                return (T)existing;
            }
            var made = create() ?? throw new InvalidOperationException($"The factory of {typeof(T).Name} returned nothing.");
            _services[typeof(T)] = made;
            _added.Add(made);
            return made;
        }
    }

    /// <summary>Removes the service of type <typeparamref name="T"/> without disposing it; true when there was one.</summary>
    public bool Remove<T>() where T : class
    {
        lock (_gate)
        {
            if (!_services.Remove(typeof(T), out var removed))
            {
                return false;
            }
            _added.Remove(removed);
            return true;
        }
    }

    /// <summary>Empties the table and disposes every service that can be disposed, last added first; one that fails does not keep the rest.</summary>
    public void Dispose()
    {
        object[] services;
        lock (_gate)
        {
            services = _added.ToArray();
            _added.Clear();
            _services.Clear();
        }
        List<Exception>? failures = null;
        for (var i = services.Length - 1; i >= 0; i--)
        {
            try
            {
                (services[i] as IDisposable)?.Dispose();
            }
            catch (Exception e)
            {
                (failures ??= new()).Add(e);
            }
        }
        if (failures is not null)
        {
            throw new AggregateException("Some services of the engine runtime failed to dispose.", failures);
        }
    }
}
