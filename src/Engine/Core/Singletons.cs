namespace Isola.Engine;

/// <summary>
/// One slot per controller class. The first registration wins; a slot whose behaviour has been
/// destroyed (for example with the end of its scene) no longer counts as set.
/// </summary>
public sealed class SingletonRegistry
{
    readonly Dictionary<Type, Behaviour> slots = new();

    /// <summary>Registers <paramref name="b"/> unless a live instance holds the slot; true when it took the slot.</summary>
    public bool TryRegister<T>(T b) where T : Behaviour
    {
        if (slots.TryGetValue(typeof(T), out var held) && !held.IsDestroyed && held != b) return false;
        slots[typeof(T)] = b;
        return true;
    }

    public T? Get<T>() where T : Behaviour
        => slots.TryGetValue(typeof(T), out var held) && !held.IsDestroyed ? (T)held : null;

    public bool IsSet<T>() where T : Behaviour => Get<T>() != null;
}

/// <summary>Engine services the backend or the game provide (camera, interface lookup, storage), by type.</summary>
public sealed class ServiceRegistry
{
    readonly Dictionary<Type, object> services = new();
    public void Set<T>(T service) where T : class => services[typeof(T)] = service;
    public T? Get<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public void Remove<T>() where T : class => services.Remove(typeof(T));
}
