namespace Platform;

/// <summary>
/// The game's own long-lived services, one of each type, for components to find from any scene
/// (the player's settings). The engine's own parts have their own properties.
/// </summary>
public sealed class ServiceSet
{
    private readonly Dictionary<Type, object> _services = new();

    public void Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        _services[typeof(T)] = service;
    }

    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The service of this type, made by <paramref name="make"/> the first time it is asked for.</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        if (Get<T>() is { } s) return s;
        var made = make();
        Set(made);
        return made;
    }
}
