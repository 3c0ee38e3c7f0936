namespace Engine;

/// <summary>
/// Settings assets by resource name. The game registers one loader per asset type; a load caches the asset, so
/// every caller shares one instance for the run. A loader that finds nothing returns null and is asked again next time.
/// Each world has its own loaders and cache (a run may change the assets it loaded).
/// </summary>
public static class Assets
{
    /// <summary>One world's loaders and loaded assets.</summary>
    internal sealed class State
    {
        public readonly Dictionary<(Type, string), object> Cache = new();
        public readonly Dictionary<Type, Func<string, object?>> Loaders = new();
    }

    private static State S => EngineWorld.Current.Service<State>();

    public static void RegisterLoader<T>(Func<string, T?> loader) where T : class => S.Loaders[typeof(T)] = loader;

    /// <summary>The asset of type T stored under <paramref name="resourceName"/>, or null.</summary>
    public static T? Load<T>(string resourceName) where T : class
    {
        var s = S;
        if (s.Cache.TryGetValue((typeof(T), resourceName), out var cached)) return (T)cached;
        if (!s.Loaders.TryGetValue(typeof(T), out var loader))
        {
            Log.Warning($"Assets -> no loader for {typeof(T).Name}!");
            return null;
        }
        var value = loader(resourceName) as T;
        if (value != null) s.Cache[(typeof(T), resourceName)] = value;
        return value;
    }

    /// <summary>Puts an asset in the cache directly (tests, assets made in code).</summary>
    public static void Store<T>(string resourceName, T asset) where T : class => S.Cache[(typeof(T), resourceName)] = asset;

    /// <summary>Forgets the current world's loaded assets (they are loaded again on next use).</summary>
    public static void ClearCache() => S.Cache.Clear();
}
