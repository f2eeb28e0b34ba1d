namespace Orvanta.Engine;

/// <summary>
/// The services one runtime carries for the layers above the engine, one instance per type:
/// the shell's context, the package system, the host's settings. They live and die with their
/// runtime, so a new runtime starts from a clean slate and two runtimes never share state.
/// </summary>
public sealed class EngineServices
{
    private readonly Dictionary<Type, object> _services = new();

    /// <summary>Sets (or replaces) the service of type <typeparamref name="T"/>.</summary>
    public void Set<T>(T service) where T : class =>
        _services[typeof(T)] = service ?? throw new ArgumentNullException(nameof(service));

    /// <summary>The service of type <typeparamref name="T"/>, or null when none was set.</summary>
    public T? Find<T>() where T : class => _services.TryGetValue(typeof(T), out var service) ? (T)service : null;

    /// <summary>The service of type <typeparamref name="T"/>; throws naming the type when none was set.</summary>
    public T Get<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"This engine runtime has no {typeof(T).Name}; the application sets one up at start.");

    /// <summary>The service of type <typeparamref name="T"/>, made by <paramref name="create"/> and kept at its first use.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        if (Find<T>() is { } existing)
        {
            return existing;
        }
        var made = create() ?? throw new InvalidOperationException($"The factory of {typeof(T).Name} returned nothing.");
        _services[typeof(T)] = made;
        return made;
    }

    /// <summary>Removes the service of type <typeparamref name="T"/>; true when there was one.</summary>
    public bool Remove<T>() where T : class => _services.Remove(typeof(T));
}
