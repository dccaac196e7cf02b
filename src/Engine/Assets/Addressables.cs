using Riffmarch.Engine.Core;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Scenes;
using Riffmarch.Engine.Threading;

namespace Riffmarch.Engine.Assets;

/// <summary>
/// Reads an asset file into its run-time form. Runs on a worker thread: it must touch no scene object.
/// Returns the asset, or null with a message for the caller.
/// </summary>
public delegate object? AddressableLoader(string fullPath, string address, out string? error);

/// <summary>A load by address; completes on the main thread with <see cref="Result"/> or <see cref="Error"/>.</summary>
public sealed class AddressableOperation<T> : AsyncOperation where T : class
{
    private readonly TaskCompletionSource<T?> _task = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal AddressableOperation(string address) => Address = address;

    public string Address { get; }
    public T? Result { get; private set; }
    public string? Error { get; private set; }
    public bool Succeeded => IsDone && Result is not null;
    public bool IsReleased { get; private set; }

    /// <summary>Completes with the asset, or null when the load failed.</summary>
    public Task<T?> Task => _task.Task;

    internal void Finish(T? result, string? error)
    {
        Result = result;
        Error = result is null ? error ?? "The asset could not be loaded: " + Address : null;
        Complete();
        _task.TrySetResult(result);
    }

    internal void Drop()
    {
        IsReleased = true;
        Result = null;
    }
}

/// <summary>
/// Assets loaded by address: a path under the assets folder whose extension picks the loader. Loading runs off
/// the main thread; completion is posted back to the running engine's main thread (with no engine, it completes
/// where the work ran).
/// </summary>
public sealed class AddressableRegistry
{
    private readonly Dictionary<string, AddressableLoader> _loaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<object> _live = new(ReferenceEqualityComparer.Instance);
    private readonly object _gate = new();

    public AddressableRegistry(string? root = null) => Root = root;

    /// <summary>Runs a load's work; the thread pool by default. Tests run it inline.</summary>
    public Action<Action> Runner { get; set; } = work => System.Threading.Tasks.Task.Run(work);

    /// <summary>The folder addresses are relative to; null means <see cref="AppPaths.AssetsFolder"/>.</summary>
    public string? Root { get; set; }

    public int LiveCount
    {
        get { lock (_gate) return _live.Count; }
    }

    /// <summary>Registers the loader of one file extension, dot included (".chart").</summary>
    public void RegisterLoader(string extension, AddressableLoader loader)
    {
        lock (_gate) _loaders[extension] = loader;
    }

    public bool HasLoader(string extension)
    {
        lock (_gate) return _loaders.ContainsKey(extension);
    }

    public AddressableOperation<T> LoadAsync<T>(string address) where T : class
    {
        var op = new AddressableOperation<T>(address ?? "");
        var context = EngineRuntime.CurrentOrNull?.Context;
        if (!TryResolve(op.Address, out var fullPath, out var loader, out var error))
        {
            Log.Error(error!);
            Finish(op, null, error, context);
            return op;
        }

        Runner(() =>
        {
            T? result = null;
            string? message = null;
            try
            {
                var asset = loader!(fullPath!, op.Address, out message);
                result = asset as T;
                if (asset is not null && result is null)
                    message = $"The asset at \"{op.Address}\" is a {asset.GetType().Name}, not a {typeof(T).Name}";
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Loading \"{op.Address}\" failed");
                message = $"Loading \"{op.Address}\" failed: {e.Message}";
            }
            if (result is null) Log.Error(message ?? $"The asset could not be loaded: {op.Address}");
            Finish(op, result, message, context);
        });
        return op;
    }

    /// <summary>Drops the loaded asset; the operation reads as released.</summary>
    public void Release<T>(AddressableOperation<T>? op) where T : class
    {
        if (op is null) return;
        lock (_gate) _live.Remove(op);
        op.Drop();
    }

    private void Finish<T>(AddressableOperation<T> op, T? result, string? error, MainThreadContext? context) where T : class
    {
        void Complete()
        {
            if (result is not null)
            {
                lock (_gate) _live.Add(op);
            }
            op.Finish(result, error);
        }

        if (context is null) Complete();
        else context.Post(_ => Complete(), null);
    }

    private bool TryResolve(string address, out string? fullPath, out AddressableLoader? loader, out string? error)
    {
        fullPath = null;
        loader = null;
        if (address.Length == 0 || Path.IsPathRooted(address))
        {
            error = $"Not an asset address: \"{address}\"";
            return false;
        }
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Root ?? AppPaths.AssetsFolder)) + Path.DirectorySeparatorChar;
        var candidate = Path.GetFullPath(Path.Combine(root, address));
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        // An address names a file of the game's assets, never one beside or above them.
        if (!candidate.StartsWith(root, comparison))
        {
            error = $"Asset address leaves the assets folder: \"{address}\"";
            return false;
        }
        lock (_gate) _loaders.TryGetValue(Path.GetExtension(candidate), out loader);
        if (loader is null)
        {
            error = $"No loader for \"{Path.GetExtension(candidate)}\" assets (asked for \"{address}\")";
            return false;
        }
        if (!File.Exists(candidate))
        {
            error = $"No asset at address \"{address}\"";
            return false;
        }
        fullPath = candidate;
        error = null;
        return true;
    }
}

/// <summary>The process-wide registry of loads by address.</summary>
public static class Addressables
{
    public static AddressableRegistry Registry { get; set; } = new();

    public static void RegisterLoader(string extension, AddressableLoader loader) => Registry.RegisterLoader(extension, loader);

    public static AddressableOperation<T> LoadAsync<T>(string address) where T : class => Registry.LoadAsync<T>(address);

    public static void Release<T>(AddressableOperation<T>? op) where T : class => Registry.Release(op);
}
