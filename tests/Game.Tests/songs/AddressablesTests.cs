/*
 * Checks that AddressableRegistry finishes its loads on the main thread and turns loader failures
 * into failed operations. The tests put small files in a temporary folder, register a loader per
 * extension and replace Runner to decide where the load work runs. An operation's result or error
 * is read after a host step, because that is when it completes.
 */
using Riffmarch.Engine.Assets;
using Riffmarch.TestSupport;

namespace Game.Tests.Songs;

public class AddressablesTests
{
    [Fact]
    public void WorkerLoadCompletesOnTheMainThread()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("a.txt"), "hello");
        using var engine = new EngineFixture().WithScenes("Boot");
        int? loaderThread = null;
        var registry = new AddressableRegistry(folder.Path)
        {
            Runner = work =>
            {
                // The loader runs on another thread, but Join means it has ended when Runner
                // returns. That keeps the test free of races.
                var thread = new Thread(() => work());
                thread.Start();
                thread.Join();
            },
        };
        registry.RegisterLoader(".txt", (string path, string _, out string? error) =>
        {
            loaderThread = Environment.CurrentManagedThreadId;
            error = null;
            return File.ReadAllText(path);
        });

        var op = registry.LoadAsync<string>("a.txt");
        int? completedThread = null;
        // Subscribing after the load was requested is early enough, because the operation
        // completes in the host step below.
        op.Completed += _ => completedThread = Environment.CurrentManagedThreadId;
        Assert.False(op.IsDone);
        engine.Host.Step();
        Assert.Equal("hello", op.Result);
        Assert.True(op.Task.IsCompleted);
        Assert.NotEqual(Environment.CurrentManagedThreadId, loaderThread);
        Assert.Equal(Environment.CurrentManagedThreadId, completedThread);
    }

    [Fact]
    public void BrokenLoadersFailTheOperationNotTheCaller()
    {
        using var folder = new TempFolder();
        // The files exist, so the failures come from the loaders and not from a missing file.
        File.WriteAllText(folder.File("a.boom"), "");
        File.WriteAllText(folder.File("a.num"), "");
        using var engine = new EngineFixture().WithScenes("Boot");
        var registry = new AddressableRegistry(folder.Path) { Runner = work => work() };
        registry.RegisterLoader(".boom", (string _, string _, out string? error) => throw new InvalidDataException("garbage"));
        registry.RegisterLoader(".num", (string _, string _, out string? error) =>
        {
            // Reports no error but returns a number, so the load as a string must fail on the
            // type.
            error = null;
            return 42;
        });

        var boom = registry.LoadAsync<string>("a.boom");
        var wrongType = registry.LoadAsync<string>("a.num");
        // An absolute path is refused as an address, although the file is there and .num has a
        // loader.
        var rooted = registry.LoadAsync<string>(folder.File("a.num"));
        engine.Host.Step();
        Assert.Contains("garbage", boom.Error);
        Assert.Contains("is a Int32, not a String", wrongType.Error);
        Assert.Contains("Not an asset address", rooted.Error);
        Assert.All(new[] { boom, wrongType, rooted }, op => Assert.False(op.Succeeded));
        // Failed loads must not stay counted as live assets.
        Assert.Equal(0, registry.LiveCount);
    }
}
