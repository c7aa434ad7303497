namespace Isola.Engine;

/// <summary>
/// Named assets made from content at start-up: sprites, textures, sound clips, animator
/// controllers, templates. Shared by every world of the process; read-only once loading ends.
/// </summary>
public sealed class AssetLibrary
{
    readonly Dictionary<(Type, string), object> assets = new();

    public void Add<T>(string name, T asset) where T : class
    {
        if (!assets.TryAdd((typeof(T), name), asset))
            throw new InvalidOperationException($"two {typeof(T).Name} assets are named '{name}'");
    }

    public void Set<T>(string name, T asset) where T : class => assets[(typeof(T), name)] = asset;

    /// <summary>Takes in everything another library holds (made on another thread, say); the same name twice is refused.</summary>
    public void AddAll(AssetLibrary other)
    {
        foreach (var (key, asset) in other.assets)
            if (!assets.TryAdd(key, asset))
                throw new InvalidOperationException($"two {key.Item1.Name} assets are named '{key.Item2}'");
    }

    public T? Get<T>(string name) where T : class => assets.TryGetValue((typeof(T), name), out var a) ? (T)a : null;

    public bool TryGet(Type type, string name, out object asset) => assets.TryGetValue((type, name), out asset!);

    public IEnumerable<string> Names<T>() where T : class
    {
        foreach (var (key, _) in assets) if (key.Item1 == typeof(T)) yield return key.Item2;
    }
}
