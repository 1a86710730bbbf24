namespace Veltrano.Engine.Services;

/// <summary>The platform services of a runtime, looked up by interface type.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    public void Set<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} service is registered");

    public bool Has<T>() where T : class => _services.ContainsKey(typeof(T));
}
