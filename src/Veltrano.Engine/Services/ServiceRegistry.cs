namespace Veltrano.Engine.Services;

/// <summary>
/// What a runtime shares by type: the platform services (looked up by interface) and the one-per-runtime
/// objects of the game (the music object, the settings of the cars, the HUD that drives the player's car).
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    public void Set<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} service is registered");

    public bool Has<T>() where T : class => _services.ContainsKey(typeof(T));

    /// <summary>The registered <typeparamref name="T"/>, or one made by <paramref name="make"/> and kept from now on.</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        if (Get<T>() is { } found) return found;
        var made = make();
        _services[typeof(T)] = made;
        return made;
    }

    /// <summary>Forgets <typeparamref name="T"/>, whatever is registered.</summary>
    public void Remove<T>() where T : class => _services.Remove(typeof(T));

    /// <summary>Forgets <paramref name="service"/> only when it is still the registered one (a newer one stays).</summary>
    public bool Remove<T>(T service) where T : class
    {
        if (!_services.TryGetValue(typeof(T), out var s) || !ReferenceEquals(s, service)) return false;
        _services.Remove(typeof(T));
        return true;
    }
}
