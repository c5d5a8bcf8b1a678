namespace Whiskerfling.Engine.Core;

/// <summary>Services looked up by type; a missing one is simply absent.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = [];

    public void Add<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void Remove<T>() where T : class => _services.Remove(typeof(T));
}
