namespace DuelField.Engine.Hosting;

/// <summary>Outside services (ads, analytics, URL opener, system language) by interface, registered by the program.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    public void Register<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? TryGet<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Get<T>() where T : class =>
        TryGet<T>() ?? throw new InvalidOperationException($"No service {typeof(T).Name} is registered.");

    public bool Has<T>() where T : class => _services.ContainsKey(typeof(T));
}
