/*
 * Checks the helpers that connect tasks with timeouts, coroutines, engine operations and
 * cancellation. Most cases start a helper, change the source task or token, step the host and then
 * look at the outcome. Timeouts run on engine time, so a test moves the clock itself and never
 * really waits. Reading Result is used only where the task should already be complete, since
 * blocking there would also stop the stepping.
 */
using System.Collections;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Scenes;
using Riffmarch.TestSupport;
using Velmora.Core;

namespace Velmora.Tests;

public sealed class TaskExtensionsTests : IDisposable
{
    private readonly EngineFixture _f = new EngineFixture().WithScenes("Boot", "Next");

    public void Dispose() => _f.Dispose();

    [Fact]
    public void WithTimeoutReportsWhichFinishedFirst()
    {
        Assert.True(Task.CompletedTask.WithTimeout(TimeSpan.FromSeconds(1)).Result);

        // Never completes, so only the timeout can end the waits built on it.
        var never = new TaskCompletionSource().Task;
        var zero = never.WithTimeout(TimeSpan.Zero);
        _f.Host.Step();
        Assert.False(zero.Result);

        var failing = new TaskCompletionSource();
        var raced = failing.Task.WithTimeout(TimeSpan.FromSeconds(2));
        _f.Host.StepSeconds(0.5);
        failing.SetException(new InvalidOperationException("late failure"));
        _f.Host.Step();
        Assert.True(raced.IsCompletedSuccessfully);
        // True means that the task ended in time, not that it succeeded: a failure after 0.5 s of
        // a 2 s limit counts, and its exception is not passed on.
        Assert.True(raced.Result);

        var slow = never.WithTimeout(TimeSpan.FromSeconds(1));
        _f.Host.StepSeconds(0.9);
        Assert.False(slow.IsCompleted);
        // Brings the total to 0.9 + 0.2 = 1.1 s, just past the one-second limit.
        _f.Host.StepSeconds(0.2);
        Assert.False(slow.Result);
    }

    [Fact]
    public void TypedWithTimeoutGivesPairsAndPassesFailuresOn()
    {
        Assert.Equal((true, 7), Task.FromResult(7).WithTimeout(TimeSpan.FromSeconds(1)).Result);

        var slow = new TaskCompletionSource<int>().Task.WithTimeout(TimeSpan.FromSeconds(1));
        _f.Host.StepSeconds(1.1);
        // On a timeout the value is the type's default, here 0, so the flag must be read first.
        Assert.Equal((false, 0), slow.Result);

        var failed = Task.FromException<int>(new InvalidOperationException("no value")).WithTimeout(TimeSpan.FromSeconds(1));
        _f.Host.Step();
        // Unlike the untyped version, a failure faults the result, because there is no value to
        // return.
        Assert.True(failed.IsFaulted);
        Assert.IsType<InvalidOperationException>(failed.Exception!.InnerException);
    }

    [Fact]
    public void ForgetDropsCancellationAndLogsOtherFailuresOnce()
    {
        Task.FromCanceled(new CancellationToken(true)).Forget();
        Task.CompletedTask.Forget();
        // Checked before the failing task is forgotten, so it covers just the cancelled and the
        // completed one.
        Assert.DoesNotContain(_f.Logs.Entries, e => e.Level >= LogLevel.Warning);
        Task.FromException(new InvalidOperationException("forgotten")).Forget();
        Assert.Single(_f.Logs.Exceptions);
        Assert.IsType<InvalidOperationException>(_f.Logs.Exceptions.Single().Exception);
    }

    [Fact]
    public void ToCoroutineCallsTheHandlerInItsFirstStep()
    {
        Exception? seen = null;
        var routine = Task.FromException(new InvalidOperationException("x")).ToCoroutine(e => seen = e);
        Assert.False(routine.MoveNext());
        // The handler gets the task's AggregateException, with the real error inside it. The task
        // had already failed, so this happens in the first MoveNext, which also ends the routine.
        Assert.IsType<AggregateException>(seen);

        var quiet = Task.FromException(new InvalidOperationException("y")).ToCoroutine();
        // Without a handler the failure must not escape from MoveNext.
        Assert.False(quiet.MoveNext());

        var pending = new TaskCompletionSource();
        IEnumerator waiting = pending.Task.ToCoroutine();
        // True means one more frame to wait, repeated until the task completes.
        Assert.True(waiting.MoveNext());
        pending.SetResult();
        Assert.False(waiting.MoveNext());
    }

    [Fact]
    public void ToTaskTestsDoneBeforeCancellation()
    {
        var done = new AsyncOperation();
        done.Complete();
        // Both conditions hold here, and completion wins. The unfinished operation below is
        // cancelled at once by the same kind of token.
        Assert.True(done.ToTask(new CancellationToken(true)).IsCompletedSuccessfully);
        Assert.True(new AsyncOperation().ToTask(new CancellationToken(true)).IsCanceled);
    }

    [Fact]
    public void ABackgroundSceneLoadIsAwaitedThroughToTask()
    {
        var op = SceneManager.LoadSceneAsync("Next");
        op.AllowSceneActivation = false;
        var task = op.ToTask();
        // The load is held back by AllowSceneActivation, so no number of frames may complete the
        // task until that is set again.
        _f.Host.Step(3);
        Assert.False(task.IsCompleted);
        op.AllowSceneActivation = true;
        _f.Host.Step(2);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal("Next", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void TaskWithCancellationTakesWhicheverCameFirst()
    {
        var tcs = new TaskCompletionSource<int>();
        using var cts = new CancellationTokenSource();
        var task = tcs.TaskWithCancellation(cts.Token);
        // The result arrives before the cancellation, so the cancellation has nothing left to
        // change.
        tcs.CreateSetResultAction()(5);
        cts.Cancel();
        _f.Host.Step();
        Assert.Equal(5, task.Result);

        var late = new TaskCompletionSource<int>();
        using var cts2 = new CancellationTokenSource();
        var cancelled = late.TaskWithCancellation(cts2.Token);
        cts2.Cancel();
        // Setting a result on a source that is already cancelled must be ignored. A plain
        // SetResult would throw here.
        late.CreateSetResultAction(9)();
        _f.Host.Step();
        Assert.True(cancelled.IsCanceled);
        // The source's own task is cancelled too, not only the one handed back.
        Assert.True(late.Task.IsCanceled);
    }
}
