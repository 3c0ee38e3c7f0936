namespace Engine;

/// <summary>
/// Settings assets by resource name. The game registers one loader per asset type; a load caches the asset, so
/// every caller shares one instance for the run. A loader that finds nothing returns null and is asked again next time.
/// </summary>
public static class Assets
{
    private static readonly Dictionary<(Type, string), object> Cache = new();
    private static readonly Dictionary<Type, Func<string, object?>> Loaders = new();

    public static void RegisterLoader<T>(Func<string, T?> loader) where T : class => Loaders[typeof(T)] = loader;

    /// <summary>The asset of type T stored under <paramref name="resourceName"/>, or null.</summary>
    public static T? Load<T>(string resourceName) where T : class
    {
        if (Cache.TryGetValue((typeof(T), resourceName), out var cached)) return (T)cached;
        if (!Loaders.TryGetValue(typeof(T), out var loader))
        {
            Log.Warning($"Assets -> no loader for {typeof(T).Name}!");
            return null;
        }
        var value = loader(resourceName) as T;
        if (value != null) Cache[(typeof(T), resourceName)] = value;
        return value;
    }

    /// <summary>Puts an asset in the cache directly (tests, assets made in code).</summary>
    public static void Store<T>(string resourceName, T asset) where T : class => Cache[(typeof(T), resourceName)] = asset;

    public static void ClearCache() => Cache.Clear();

    public static void Reset()
    {
        Cache.Clear();
        Loaders.Clear();
    }
}
