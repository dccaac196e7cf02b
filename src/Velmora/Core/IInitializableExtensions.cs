using Riffmarch.Engine.Runtime;

namespace Velmora.Core;

public static class IInitializableExtensions
{
    /// <summary>Runs the action now when initialised, otherwise once at the next notification.</summary>
    public static void RunOnInitialized(this IInitializable initializable, Action? action)
    {
        if (initializable.IsInitialized)
        {
            action?.Invoke();
            return;
        }
        if (action is not null) initializable.OnInitialized += action;
    }

    public static void UnregisterRunOnInitialized(this IInitializable initializable, Action? action)
    {
        if (action is not null) initializable.OnInitialized -= action;
    }

    /// <summary>Polls once per frame on the main thread; no time limit of its own.</summary>
    public static Task WaitUntilInitialized(this IInitializable initializable, CancellationToken cancellationToken = default)
    {
        if (initializable.IsInitialized) return Task.CompletedTask;
        return Poll(initializable, null, cancellationToken);
    }

    /// <summary>Polls every <paramref name="checkDelayTime"/> on the engine clock; the token is noticed at the next check.</summary>
    public static Task WaitUntilInitialized(this IInitializable initializable, TimeSpan checkDelayTime, CancellationToken cancellationToken = default)
    {
        if (initializable.IsInitialized) return Task.CompletedTask;
        return Poll(initializable, checkDelayTime, cancellationToken);
    }

    private static async Task Poll(IInitializable initializable, TimeSpan? delay, CancellationToken cancellationToken)
    {
        while (true)
        {
            if (initializable.IsInitialized) return;
            cancellationToken.ThrowIfCancellationRequested();
            if (delay is { } d) await Task.Delay(d, EngineClock.Provider, CancellationToken.None);
            else await Task.Yield();
        }
    }

    public static void ThrowIfNotInitialized(this IInitializable initializable)
    {
        if (!initializable.IsInitialized) throw new InvalidOperationException($"{initializable.GetType().Name} is not initialized.");
    }
}

internal static class EngineClock
{
    public static TimeProvider Provider => EngineRuntime.CurrentOrNull?.Clock ?? TimeProvider.System;
}
