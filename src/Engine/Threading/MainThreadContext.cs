using System.Collections.Concurrent;
using Riffmarch.Engine.Core;

namespace Riffmarch.Engine.Threading;

/// <summary>
/// The main thread's synchronisation context. Posted work runs when the frame loop pumps it, once per frame;
/// work posted while the pump runs waits for the next frame, so an await never resumes in the frame it yielded.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly int _mainThreadId;
    private volatile bool _closed;

    public MainThreadContext() => _mainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public int Pending => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        // Once the engine is gone nobody pumps the queue; work that still arrives (a continuation that captured this
        // context on a borrowed thread) runs on the thread pool rather than never.
        if (_closed) ThreadPool.QueueUserWorkItem(static s => s.d(s.state), (d, state), preferLocal: false);
        else _queue.Enqueue((d, state));
    }

    /// <summary>Stops queueing: what is pending and what comes later runs on the thread pool.</summary>
    public void Close()
    {
        _closed = true;
        while (_queue.TryDequeue(out var item)) ThreadPool.QueueUserWorkItem(static s => s.Callback(s.State), item, preferLocal: false);
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread || _closed)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error is not null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs the work that was queued before this call; returns how many items ran.</summary>
    public int Pump()
    {
        var count = _queue.Count;
        var ran = 0;
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            for (; ran < count && _queue.TryDequeue(out var item); ran++)
            {
                try { item.Callback(item.State); }
                catch (Exception e) { Log.Exception(e, "A continuation on the main thread failed"); }
            }
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
        return ran;
    }
}
