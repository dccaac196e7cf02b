/*
 * Tests ObjectPool through the order of its callbacks and its three counts. Recorder builds pools
 * whose create, get, release and destroy callbacks each add a word to one list, so a test can
 * check what ran and in which order. Objects move from Get to the caller and back through Release
 * or a disposed handle, and CountAll is the sum of the active and inactive counts in the states
 * checked here.
 */
using Riffmarch.TestSupport;
using Velmora.Core;

namespace Velmora.Tests;

public sealed class ObjectPoolTests
{
    private sealed class Item;

    private sealed class Recorder
    {
        public readonly List<string> Calls = [];
        public ObjectPool<Item> Pool(int maxSize = 10000, int initialSize = 0, bool collectionCheck = true, bool callGetRelease = true) => new(
            () => { Calls.Add("create"); return new Item(); },
            _ => Calls.Add("get"), _ => Calls.Add("release"), _ => Calls.Add("destroy"),
            collectionCheck, 10, maxSize, initialSize, callGetRelease);
    }

    [Fact]
    public void ConstructionRefusesAMissingFactoryAndASizeBelowOne()
    {
        var missing = Assert.Throws<ArgumentNullException>(() => new ObjectPool<Item>(null!));
        Assert.Equal("createFunc", missing.ParamName);
        foreach (var size in new[] { 0, -1 })
        {
            var error = Assert.Throws<ArgumentException>(() => new ObjectPool<Item>(() => new Item(), maxSize: size));
            Assert.Equal("maxSize", error.ParamName);
            Assert.StartsWith("Max Size must be greater than 0", error.Message);
        }
    }

    /// <summary>
    /// The first case asks for 5 objects with room for 3 and gets 3, each created, passed through
    /// the get and release callbacks and stored before the next is made. In the second,
    /// callGetRelease is off, so the objects go into storage with no callback but the factory's.
    /// </summary>
    [Theory]
    [InlineData(5, 3, true, 3, "create get release create get release create get release")]
    [InlineData(2, 10, false, 2, "create create")]
    public void TheInitialSizePreCreatesUpToTheBound(int initial, int max, bool callGetRelease, int expected, string calls)
    {
        var recorder = new Recorder();

        var pool = recorder.Pool(max, initial, callGetRelease: callGetRelease);

        Assert.Equal((expected, expected, 0), (pool.CountAll, pool.CountInactive, pool.CountActive));
        Assert.Equal(calls, string.Join(" ", recorder.Calls));
    }

    [Fact]
    public void GetHandsOutTheMostRecentlyReleasedObjectFirst()
    {
        var pool = new Recorder().Pool();
        var a = pool.Get();
        var b = pool.Get();
        pool.Release(a);
        pool.Release(b);

        // Storage is last in, first out: b was released after a, so it comes back first.
        Assert.Same(b, pool.Get());
        Assert.Same(a, pool.Get());
        Assert.Equal((2, 2, 0), (pool.CountAll, pool.CountActive, pool.CountInactive));
    }

    [Fact]
    public void AReleaseBeyondTheBoundGoesToDestroyAndLeavesTheCount()
    {
        var recorder = new Recorder();
        var pool = recorder.Pool(maxSize: 2);
        var items = new[] { pool.Get(), pool.Get(), pool.Get() };
        foreach (var item in items) pool.Release(item);

        Assert.Equal(2, pool.CountInactive);
        // The third release finds two objects stored already, so its object is destroyed but still
        // counted. CountActive follows by subtraction: 3 in all less 2 inactive gives 1.
        Assert.Equal(3, pool.CountAll);
        Assert.Equal(1, pool.CountActive);
        Assert.Equal(["release", "destroy"], recorder.Calls.TakeLast(2));
    }

    [Fact]
    public void ADoubleReleaseFailsWithTheCheckAndIsStoredTwiceWithoutIt()
    {
        var recorder = new Recorder();
        var pool = recorder.Pool();
        var item = pool.Get();
        pool.Release(item);
        var releases = recorder.Calls.Count(c => c == "release");

        var error = Assert.Throws<InvalidOperationException>(() => pool.Release(item));
        Assert.Equal("Trying to release an object that has already been released to the pool.", error.Message);
        // The check comes before the release callback, so a refused object is not reset a second
        // time.
        Assert.Equal(releases, recorder.Calls.Count(c => c == "release"));
        Assert.Equal(1, pool.CountInactive);

        var unchecked_ = new Recorder().Pool(collectionCheck: false);
        var once = unchecked_.Get();
        unchecked_.Release(once);
        unchecked_.Release(once);
        // Without the check the same object lies in storage twice, and two callers receive it at
        // once.
        Assert.Same(unchecked_.Get(), unchecked_.Get());
    }

    [Fact]
    public void ClearDestroysTheStoredObjectsAndZeroesTheCountWhileLentOnesCanComeBack()
    {
        var recorder = new Recorder();
        var pool = recorder.Pool();
        var lent = pool.Get();
        pool.Release(pool.Get());

        pool.Dispose();
        Assert.Equal((0, 0), (pool.CountAll, pool.CountInactive));
        Assert.Equal("destroy", recorder.Calls[^1]);

        // Disposing empties the storage without closing the pool: an object lent out beforehand
        // can still be released and handed out again.
        pool.Release(lent);
        Assert.Equal(1, pool.CountInactive);
        Assert.Same(lent, pool.Get());
    }

    [Fact]
    public void APooledObjectGivesItsObjectBackWhenDisposed()
    {
        var pool = new Recorder().Pool();
        Item held;
        using (pool.Get(out held)) Assert.Equal(1, pool.CountActive);

        Assert.Equal(1, pool.CountInactive);
        Assert.Same(held, pool.Get());
    }

    [Fact]
    public void GetAndReleaseOfStoredObjectsAllocateNothing()
    {
        // The stored objects and the first Get and Release come before the measurement, so set-up
        // costs stay out of it. In the loop each Get takes a stored object and the factory never
        // runs. The counter covers this thread alone, so work on other threads cannot disturb it.
        var pool = new ObjectPool<Item>(() => new Item(), collectionCheck: false, initialSize: 4);
        var item = pool.Get();
        pool.Release(item);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) pool.Release(pool.Get());

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void ObjectsCreatedDisabledAreInactiveSceneObjects()
    {
        using var fixture = new EngineFixture().WithScenes("Boot");
        var pool = new ObjectPool<Riffmarch.Engine.Objects.SceneObject>(() => new Riffmarch.Engine.Objects.SceneObject("note"), initialSize: 2, disableObjectOnCreate: true);

        // No get callback is given that would switch the object on, so it arrives as inactive as
        // it was created.
        Assert.False(pool.Get().ActiveSelf);
    }
}
