/*
 * Checks when and where awaited and posted work runs under the engine. While the host lives,
 * continuations queue in the runtime's context and run on the main thread when a frame is stepped,
 * so each test queues work, shows that nothing has happened yet, then steps. The second class
 * covers the queue at shutdown and after it, when no frame will come to empty it.
 */
using Riffmarch.Engine.Hosting;
using Riffmarch.Engine.Runtime;
using Riffmarch.TestSupport;

namespace Engine.Tests;

public sealed class SyncContextTests : IDisposable
{
    private readonly EngineFixture _f = new EngineFixture().WithScenes("Boot");

    public void Dispose() => _f.Dispose();

    [Fact]
    public void TaskYieldResumesOnTheMainThreadInTheNextFrame()
    {
        var main = Environment.CurrentManagedThreadId;
        int? resumedFrame = null, resumedThread = null;
        async Task Work()
        {
            await Task.Yield();
            resumedFrame = Time.FrameCount;
            resumedThread = Environment.CurrentManagedThreadId;
        }
        // This takes frame 1, so a continuation that waits for the next frame must report frame 2.
        _f.Host.Step();
        _ = Work();
        Assert.Null(resumedFrame);
        _f.Host.Step();
        Assert.Equal(2, resumedFrame);
        Assert.Equal(main, resumedThread);
    }

    [Fact]
    public void AContinuationFromAWorkerThreadRunsAtTheNextPump()
    {
        var main = Environment.CurrentManagedThreadId;
        int? thread = null;
        async Task Work()
        {
            await Task.Run(() => Thread.Sleep(1));
            thread = Environment.CurrentManagedThreadId;
        }
        var task = Work();
        // The main thread only spins here and steps no frame, so the continuation can be counted
        // as pending but cannot have run.
        Assert.True(SpinWait.SpinUntil(() => _f.Runtime.Context.Pending > 0, 5000));
        Assert.Null(thread);
        _f.Host.Step();
        Assert.True(task.IsCompleted);
        Assert.Equal(main, thread);
    }

    [Fact]
    public void WorkPostedDuringThePumpWaitsOneFrame()
    {
        var frames = new List<int>();
        _f.Host.Step();
        _f.Runtime.Context.Post(_ =>
        {
            frames.Add(Time.FrameCount);
            // Posted from inside the pump of frame 2, this must land in frame 3. Running it in the
            // same pump would give 2, 2 and let work that reposts itself hold up a frame.
            _f.Runtime.Context.Post(_ => frames.Add(Time.FrameCount), null);
        }, null);
        _f.Host.Step();
        Assert.Equal([2], frames);
        _f.Host.Step();
        Assert.Equal([2, 3], frames);
    }

    [Fact]
    public void TimersOnTheEngineClockAreSteppedByFrames()
    {
        var done = false;
        async Task Work()
        {
            await Task.Delay(TimeSpan.FromSeconds(0.5), _f.Runtime.Clock);
            done = true;
        }
        _ = Work();
        _f.Host.StepSeconds(0.4);
        Assert.False(done);
        // Brings the total to 0.6 s, past the 0.5 s delay; real time plays no part.
        _f.Host.StepSeconds(0.2);
        Assert.True(done);
    }
}

public sealed class ClosedContextTests
{
    [Fact]
    public void WorkPostedAfterTheEngineIsGoneStillRuns()
    {
        var host = new HeadlessHost(TestGlyphs.Rasterizer);
        var context = host.Runtime.Context;
        var ran = new ManualResetEventSlim();
        // No frame is stepped between this post and the disposal, so the pump of a frame cannot be
        // what runs it.
        context.Post(_ => ran.Set(), null);
        host.Dispose();
        Assert.True(ran.Wait(5000), "work left in the queue at shutdown was dropped");

        var late = new ManualResetEventSlim();
        context.Post(_ => late.Set(), null);
        Assert.True(late.Wait(5000), "work posted after shutdown never ran");
    }
}
