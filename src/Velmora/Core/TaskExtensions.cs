using System.Collections;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Scenes;

namespace Velmora.Core;

/// <summary>Bridges between tasks and the engine's timed routines and operations.</summary>
public static class TaskExtensions
{
    /// <summary>A routine that waits for the task; a failure goes to the handler, if any.</summary>
    public static IEnumerator ToCoroutine(this Task task, Action<Exception>? exceptionHandler = null)
    {
        while (!task.IsCompleted) yield return null;
        if (task.IsFaulted && exceptionHandler is not null) exceptionHandler(task.Exception!);
    }

    /// <summary>Completes when the operation is done, testing once per frame; the token ends the wait, not the operation.</summary>
    public static Task ToTask(this AsyncOperation asyncOperation, CancellationToken cancellationToken = default)
    {
        if (asyncOperation.IsDone) return Task.CompletedTask;
        return Poll(asyncOperation, cancellationToken);

        static async Task Poll(AsyncOperation op, CancellationToken ct)
        {
            while (true)
            {
                if (op.IsDone) return;
                ct.ThrowIfCancellationRequested();
                await Task.Yield();
            }
        }
    }

    /// <summary>Runs the task unobserved; cancellation is dropped and any other failure is logged once.</summary>
    public static async void Forget(this Task task)
    {
        try { await task; }
        catch (OperationCanceledException) { }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>True when the task finished (in any way) before the time limit; the task is not observed.</summary>
    public static Task<bool> WithTimeout(this Task task, TimeSpan timeout)
    {
        if (task.IsCompleted) return Task.FromResult(true);
        return Race(task, timeout);

        static async Task<bool> Race(Task task, TimeSpan timeout)
        {
            using var cts = new CancellationTokenSource();
            var timer = Task.Delay(timeout, EngineClock.Provider, cts.Token);
            var first = await Task.WhenAny(task, timer);
            cts.Cancel();
            return first == task;
        }
    }

    /// <summary>(true, result) when the task finished first; (false, default) when the time limit did. A failure passes through.</summary>
    public static async Task<(bool, T?)> WithTimeout<T>(this Task<T> task, TimeSpan timeout)
    {
        if (!await ((Task)task).WithTimeout(timeout)) return (false, default);
        return (true, await task);
    }

    /// <summary>Awaits the completion source, ending as cancelled when the token is cancelled first.</summary>
    public static async Task<T> TaskWithCancellation<T>(this TaskCompletionSource<T> taskCompletionSource, CancellationToken cancellationToken)
    {
        using (cancellationToken.Register(() => taskCompletionSource.TrySetCanceled(cancellationToken)))
            return await taskCompletionSource.Task;
    }

    public static Action<T> CreateSetResultAction<T>(this TaskCompletionSource<T> taskCompletionSource) =>
        value => taskCompletionSource.TrySetResult(value);

    public static Action CreateSetResultAction<T>(this TaskCompletionSource<T> taskCompletionSource, T value) =>
        () => taskCompletionSource.TrySetResult(value);
}
