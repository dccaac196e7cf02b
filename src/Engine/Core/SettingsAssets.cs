using System.Text.Json;

namespace Riffmarch.Engine.Core;

/// <summary>A project-wide settings object loaded once by name and kept for the whole run.</summary>
public abstract class SettingsAsset
{
    public string Name { get; internal set; } = "";

    /// <summary>Called once when the asset is loaded while the game runs.</summary>
    protected virtual void OnEnable() { }

    protected virtual void OnDisable() { }

    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeOnDisable() => OnDisable();
}

/// <summary>Loads settings assets from assets/settings/&lt;name&gt;.json, or creates one with built-in values.</summary>
public static class SettingsAssets
{
    private static readonly Dictionary<string, SettingsAsset> Loaded = new(StringComparer.Ordinal);
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true, PropertyNameCaseInsensitive = true };

    /// <summary>Whether a load enables the asset: set by the running engine, so tools can read assets without one.</summary>
    public static bool EnableOnLoad { get; set; }

    public static T LoadOrCreate<T>(string name) where T : SettingsAsset, new()
    {
        if (Loaded.TryGetValue(name, out var existing) && existing is T typed) return typed;
        T asset;
        var path = AppPaths.Asset(Path.Combine("settings", name + ".json"));
        try
        {
            asset = File.Exists(path) ? JsonSerializer.Deserialize<T>(File.ReadAllText(path), Json) ?? new T() : new T();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings asset {name} could not be read ({e.Message}); built-in values are used.");
            asset = new T();
        }
        asset.Name = name;
        Loaded[name] = asset;
        if (EnableOnLoad)
        {
            try { asset.InvokeOnEnable(); }
            catch (Exception e) { Log.Exception(e, $"OnEnable of settings asset {name} failed"); }
        }
        return asset;
    }

    /// <summary>Unloads every asset (at shutdown, and between tests).</summary>
    public static void UnloadAll()
    {
        foreach (var a in Loaded.Values)
        {
            try { a.InvokeOnDisable(); }
            catch (Exception e) { Log.Exception(e, $"OnDisable of settings asset {a.Name} failed"); }
        }
        Loaded.Clear();
    }
}
