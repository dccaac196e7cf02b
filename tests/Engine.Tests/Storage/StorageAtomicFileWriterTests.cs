/*
 * Checks that replacing a file is all or nothing when the write, flush, rename or delete step
 * fails. New bytes go to a temp file beside the target and take its place by a rename, so an
 * earlier failure leaves the old bytes alone. FaultyFileSystem throws at the chosen step, while
 * the tests inspect the real folder directly, comparing the target's bytes and the list of files
 * so that a stray temp is noticed.
 */
using Riffmarch.Engine.Storage;
using Riffmarch.TestSupport;

namespace Engine.Tests;

public sealed class StorageAtomicFileWriterTests : IDisposable
{
    private static readonly byte[] Old = "the old file"u8.ToArray();
    /// <summary>
    /// At 300 bytes it is far longer than the 12 of Old, so cuts at 40 and 200 still fall inside
    /// it. Values start again at 0 after 255.
    /// </summary>
    private static readonly byte[] New = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();
    private readonly TempFolder _temp = new();
    private readonly FaultyFileSystem _files = new();

    public void Dispose() => _temp.Dispose();

    private string Target => _temp.File("slot.bin");

    private string[] FilesLeft() => Directory.GetFiles(_temp.Path).Select(p => Path.GetFileName(p)!).ToArray();

    /// <summary>
    /// Sets all three faults on each call, so a new fault replaces the last one and an unmatched
    /// name such as "none" clears them. FailDelete is left as it was.
    /// </summary>
    private void Inject(string fault, int afterBytes = 0)
    {
        _files.FailWriteAfter = fault == "write" ? afterBytes : null;
        _files.FailFlush = fault == "flush";
        _files.FailRename = fault == "rename";
    }

    /// <summary>Faults at every step of a write; the byte counts cut the new file at its start, its middle and near its end.</summary>
    public static TheoryData<string, int> TornWrites() => new()
    {
        { "write", 0 }, { "write", 1 }, { "write", 11 }, { "write", 40 }, { "write", 200 }, { "flush", 0 }, { "rename", 0 },
    };

    [Theory]
    [MemberData(nameof(TornWrites))]
    public void ATornWriteLeavesTheOldFileWholeAndNoTemp(string fault, int afterBytes)
    {
        var writer = new AtomicFileWriter(_files);
        writer.Write(Target, Old);

        Inject(fault, afterBytes);
        Assert.ThrowsAny<IOException>(() => writer.Write(Target, New));

        Assert.Equal(Old, File.ReadAllBytes(Target));
        Assert.Equal(["slot.bin"], FilesLeft());
        Inject("none");
        // The same writer has to succeed after its own failure, so the failed attempt must leave
        // nothing in its way.
        writer.Write(Target, New);
        Assert.Equal(New, File.ReadAllBytes(Target));
        Assert.Equal(["slot.bin"], FilesLeft());
    }

    [Theory]
    [InlineData("flush")]
    [InlineData("rename")]
    public void ATempFilledByTheCallerIsCommittedOnlyOnceItIsOnDisk(string fault)
    {
        var writer = new AtomicFileWriter(_files);
        File.WriteAllBytes(Target, Old);
        // The caller fills the temp itself, so the write step is bypassed and Commit has only the
        // flush and the rename left to fail.
        File.WriteAllBytes(writer.TempOf(Target), New);

        Inject(fault);
        Assert.ThrowsAny<IOException>(() => writer.Commit(Target));

        Assert.Equal(Old, File.ReadAllBytes(Target));
        Assert.Equal(["slot.bin"], FilesLeft());
        // The failed commit removed the temp, so the caller must fill it again before retrying.
        File.WriteAllBytes(writer.TempOf(Target), New);
        Inject("none");
        writer.Commit(Target);
        Assert.Equal(New, File.ReadAllBytes(Target));
        Assert.Equal(["slot.bin"], FilesLeft());
    }

    [Fact]
    public void ATempThatCannotBeRemovedIsReportedAndRemovedWhenItsFileIsNextOpened()
    {
        var reported = new List<string>();
        var writer = new AtomicFileWriter(_files, tempNotRemoved: (temp, e) => reported.Add($"{Path.GetFileName(temp)}: {e.Message}"));
        writer.Write(Target, Old);
        _files.FailRename = true;
        // The failed rename leads to a cleanup whose delete fails as well. The caller still gets
        // an IOException, and the delete error goes to the callback.
        _files.FailDelete = true;

        Assert.ThrowsAny<IOException>(() => writer.Write(Target, New));

        Assert.Equal(["slot.bin.tmp: injected: delete failed"], reported);
        // Sorted because Directory.GetFiles does not guarantee an order.
        Assert.Equal(["slot.bin", "slot.bin.tmp"], FilesLeft().Order());
        _files.FailDelete = false;
        writer.RemoveLeftover(Target);
        Assert.Equal(["slot.bin"], FilesLeft());
        Assert.Equal(Old, File.ReadAllBytes(Target));
    }
}
