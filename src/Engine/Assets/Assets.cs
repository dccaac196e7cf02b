/*
 * Keeps two registries keyed by path, and static shortcuts that reach them through the current
 * EngineRuntime. PrefabRegistry runs a builder at each call, while ResourceRegistry caches what
 * its loader returns and notes which scene objects use it. Builders and loaders must be registered
 * before they are asked for; an unknown one, or one that throws, is logged and gives null.
 */
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Runtime;

namespace Riffmarch.Engine.Assets;

/// <summary>Builders of prefabs by asset path ("GUI/Prompts/Prompt-NoMoney").</summary>
public sealed class PrefabRegistry
{
    private readonly Dictionary<string, Func<SceneObject?, SceneObject>> _builders = new(StringComparer.Ordinal);

    /// <summary>
    /// Registering a path again replaces its builder. Paths are case-sensitive.
    /// </summary>
    public void Register(string path, Func<SceneObject?, SceneObject> build) => _builders[path] = build;

    public bool Has(string path) => _builders.ContainsKey(path);

    /// <summary>Builds the prefab under <paramref name="parent"/>; an unknown path logs an error and builds nothing.</summary>
    public SceneObject? Instantiate(string path, SceneObject? parent = null)
    {
        if (!_builders.TryGetValue(path, out var build))
        {
            Log.Error($"No prefab is registered at \"{path}\"");
            return null;
        }
        try
        {
            var obj = build(parent);
            // Covers builders that ignore the parent they were given.
            if (parent is not null && obj.Parent != parent) obj.SetParent(parent);
            return obj;
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Building prefab \"{path}\" failed");
            return null;
        }
    }
}

/// <summary>Assets loaded by path, cached while some live object uses them.</summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<Type, Func<string, object?>> _loaders = [];
    /// <summary>
    /// The type is part of the key, so one path can hold a separate asset for each type it is
    /// loaded as.
    /// </summary>
    private readonly Dictionary<(Type, string), Entry> _cache = [];

    private sealed class Entry(object asset)
    {
        public readonly object Asset = asset;
        /// <summary>
        /// Weak, so the cache does not itself keep scene objects in memory.
        /// </summary>
        public readonly List<WeakReference<SceneObject>> Users = [];
    }

    public void RegisterLoader<T>(Func<string, T?> loader) where T : class => _loaders[typeof(T)] = loader;

    /// <summary>Loads (or returns the cached) asset; <paramref name="user"/> keeps it alive through <see cref="UnloadUnusedAssets"/>.</summary>
    public T? Load<T>(string path, SceneObject? user = null) where T : class
    {
        var key = (typeof(T), path);
        if (!_cache.TryGetValue(key, out var entry))
        {
            if (!_loaders.TryGetValue(typeof(T), out var loader))
            {
                Log.Error($"No loader for {typeof(T).Name} assets (asked for \"{path}\")");
                return null;
            }
            object? asset;
            try { asset = loader(path); }
            catch (Exception e)
            {
                Log.Exception(e, $"Loading \"{path}\" failed");
                return null;
            }
            // A null result is not cached, so the next Load asks the loader again.
            if (asset is null) return null;
            entry = new Entry(asset);
            _cache[key] = entry;
        }
        // An asset loaded without a user has nothing to hold it and goes at the next
        // UnloadUnusedAssets.
        if (user is not null) entry.Users.Add(new WeakReference<SceneObject>(user));
        return (T)entry.Asset;
    }

    public int CachedCount => _cache.Count;

    /// <summary>Releases every cached asset that no live object uses; returns how many were released.</summary>
    public int UnloadUnusedAssets()
    {
        var released = 0;
        // Works on a copy because entries are removed during the loop.
        foreach (var (key, entry) in _cache.ToArray())
        {
            // A user counts only while it is neither collected nor destroyed; one such user keeps
            // the asset.
            var used = entry.Users.Any(w => w.TryGetTarget(out var o) && !o.IsDestroyed);
            if (used) continue;
            _cache.Remove(key);
            if (entry.Asset is IDisposable d)
            {
                // A failing Dispose is logged and the sweep goes on; the asset has already left
                // the cache and still counts as released.
                try { d.Dispose(); }
                catch (Exception e) { Log.Exception(e, $"Releasing \"{key.Item2}\" failed"); }
            }
            released++;
        }
        return released;
    }
}

public static class Resources
{
    public static T? Load<T>(string path, SceneObject? user = null) where T : class => EngineRuntime.Current.Resources.Load<T>(path, user);
    public static int UnloadUnusedAssets() => EngineRuntime.Current.Resources.UnloadUnusedAssets();
}

public static class Prefabs
{
    public static SceneObject? Instantiate(string path, SceneObject? parent = null) => EngineRuntime.Current.Prefabs.Instantiate(path, parent);
}
