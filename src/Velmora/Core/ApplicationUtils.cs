using Riffmarch.Engine.Core;
using Riffmarch.Engine.Runtime;

namespace Velmora.Core;

/// <summary>The application-quit signal that start-up and service tasks take.</summary>
public static class ApplicationUtils
{
    private static CancellationTokenSource _quitCancellationTokenSource = new();
    private static ApplicationState? _subscribedTo;

    public static bool IsQuitting { get; private set; }

    /// <summary>Cancelled when the application quits; stays readable (and cancelled) during shutdown.</summary>
    public static CancellationToken QuitCancellationToken => _quitCancellationTokenSource.Token;

    /// <summary>Registers the set-up at the earliest load point, before the first scene.</summary>
    public static void InstallLoadHook(EngineRuntime runtime) =>
        runtime.LoadHooks.Register(LoadPoint.BeforeFirstScene, "ApplicationUtils", Initialize);

    private static void Initialize()
    {
        IsQuitting = false;
        _quitCancellationTokenSource = new CancellationTokenSource();
        if (_subscribedTo is not null) _subscribedTo.Quitting -= OnQuitting;
        _subscribedTo = EngineRuntime.Current.App;
        _subscribedTo.Quitting += OnQuitting;
    }

    private static void OnQuitting()
    {
        IsQuitting = true;
        // The source is cancelled but kept: code that reads the token while shutting down sees it cancelled.
        _quitCancellationTokenSource.Cancel();
        if (_subscribedTo is not null) _subscribedTo.Quitting -= OnQuitting;
        _subscribedTo = null;
    }
}
