/*
 * Checks how the save store holds changes while a batch is open and writes them when the outermost
 * batch ends. Each test works through one store on a temporary folder. Where the disk itself
 * matters, NewStore opens a second store with the same folder and key, which knows only what was
 * written. FaultyFileSystem counts writes in one test and fails renames in another.
 */
using Riffmarch.Engine.Storage;
using Riffmarch.TestSupport;

namespace Engine.Tests;

public sealed class StorageWriteBatchTests : IDisposable
{
    private static readonly string[] BothFiles = ["A.txt", "B.txt"];

    /// <summary>
    /// Shared by the stores of a test, so a fresh store can read the entries another one saved with
    /// encrypt=true.
    /// </summary>
    private static readonly byte[] Key = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();
    private readonly LogCapture _logs = new();
    private readonly TempFolder _temp = new();

    public void Dispose()
    {
        _temp.Dispose();
        _logs.Dispose();
    }

    private SaveStore NewStore(ISaveFileSystem? files = null) => new(_temp.Path, Key, files);

    [Fact]
    public void ABatchWritesEachChangedFileOnceWhenTheOutermostBatchEnds()
    {
        var files = new FaultyFileSystem();
        var store = NewStore(files);
        store.Save(1, "A.txt?tag=kept");
        // The save above ran outside a batch and already wrote, so later counts are measured from
        // here.
        var writes = files.Writes;

        var outer = store.BeginBatch();
        using (store.BeginBatch())
        {
            for (var i = 0; i < 50; i++) store.Save(i, $"A.txt?encrypt=true&tag=t{i}");
            for (var i = 0; i < 10; i++) store.Save("b" + i, $"B.txt?tag=t{i}");
            store.Delete("A.txt?tag=kept");
            Assert.Equal((49, "b9"), (store.Load<int>("A.txt?tag=t49"), store.Load<string>("B.txt?tag=t9")));
            Assert.True(store.Exists("B.txt"));
        }
        // Only the inner batch has ended: nothing may reach the disk yet, and a fresh store still
        // finds the deleted tag.
        Assert.Equal(writes, files.Writes);
        Assert.False(File.Exists(_temp.File("B.txt")));
        Assert.Equal(1, NewStore().Load<int>("A.txt?tag=kept"));

        outer.Dispose();
        // A second Dispose must do nothing. The 61 changes (50 + 10 saves, one delete) touch two
        // files, hence exactly two more writes.
        outer.Dispose();
        Assert.Equal(writes + 2, files.Writes);
        var fresh = NewStore();
        Assert.Equal((49, "b9", false), (fresh.Load<int>("A.txt?tag=t49"), fresh.Load<string>("B.txt?tag=t9"), fresh.Exists("A.txt?tag=kept")));

        // After the batch every change is on disk at once again.
        store.Save(7, "B.txt?tag=after");
        Assert.Equal(7, NewStore().Load<int>("B.txt?tag=after"));
    }

    [Fact]
    public void RawReadsSeeHeldChangesAndRawWritesOrDeletesWinOverThem()
    {
        var store = NewStore();
        store.Save(1, "A.txt?tag=v");
        var old = store.LoadRaw("A.txt");
        using (store.BeginBatch())
        {
            store.Save(2, "A.txt?tag=v");
            var raw = store.LoadRaw("A.txt");
            File.Delete(_temp.File("A.txt"));
            File.WriteAllBytes(_temp.File("copy.txt"), raw);
            Assert.Equal(2, NewStore().Load<int>("copy.txt?tag=v"));

            store.Save(3, "A.txt?tag=v");
            // The raw write comes after the held 3 and must replace it, so ending the batch may
            // not put 3 back.
            store.SaveRaw(old, "A.txt");
            store.Save(4, "Gone.txt?tag=v");
            store.Delete("Gone.txt");
        }
        var fresh = NewStore();
        Assert.Equal(1, fresh.Load<int>("A.txt?tag=v"));
        Assert.False(fresh.Exists("Gone.txt"));
    }

    [Fact]
    public void AWriteThatFailsAtTheEndIsThrownAndTheStoreThenReadsTheDisk()
    {
        var files = new FaultyFileSystem();
        var store = NewStore(files);
        store.Save(1, "A.txt?tag=v");
        var batch = store.BeginBatch();
        store.Save(2, "A.txt?tag=v");
        store.Save(2, "B.txt?tag=v");
        // Set only now, so that 1 is already on disk and just the batch's own writes fail.
        files.FailRename = true;

        var error = Assert.Throws<SaveWriteException>(batch.Dispose);

        // Either file may be the one reported; the order of writing is left open.
        Assert.Contains(error.File, BothFiles);
        Assert.Equal(1, store.Load<int>("A.txt?tag=v"));
        Assert.False(store.Exists("B.txt"));
        Assert.Empty(Directory.GetFiles(_temp.Path, "*.tmp"));
    }
}
