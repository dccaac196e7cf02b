/*
 * Checks how a JIT profile recorded by one run is published with a checksum and played back by the
 * next. Begin starts the profiler on a file named after the run's number, and Finish stops it and
 * publishes the result under a shared name. A later Begin verifies that shared record and copies
 * it to its own run file before the profiler starts. FakeProfiler replaces the runtime, and each
 * test plays successive runs by calling Begin with new numbers on one TempFolder.
 */
using System.Text;
using Riffmarch.Engine.Hosting;
using Riffmarch.TestSupport;

namespace Engine.Tests;

public sealed class StartupJitProfileTests
{
    /// <summary>
    /// Passed to Begin as the current time, so the age of a leftover file is measured against a
    /// fixed moment and not the machine's clock.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 27, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>Stands in for the runtime: on stop it writes <see cref="Record"/> into the file it was started on.</summary>
    private sealed class FakeProfiler : IJitProfiler
    {
        /// <summary>
        /// Set to null to act as a run that recorded nothing: Stop is still counted but leaves no
        /// file behind.
        /// </summary>
        public byte[]? Record { get; set; } = Encoding.ASCII.GetBytes("methods compiled by this run");
        public List<string> Started { get; } = [];
        public int Stops { get; private set; }
        private string? _path;

        public void Start(string folder, string fileName)
        {
            _path = Path.Combine(folder, fileName);
            Started.Add(fileName);
        }

        public void Stop()
        {
            Stops++;
            if (Record is not null && _path is not null) File.WriteAllBytes(_path, Record);
        }
    }

    [Fact]
    public void ARecordIsPublishedWithItsChecksumAndHandedToTheNextStart()
    {
        using var folder = new TempFolder();
        var first = new FakeProfiler();
        var run = StartupJitProfile.Begin(folder.Path, first, 101, Now)!;
        Assert.False(run.PlaysBack);
        Assert.Equal(["startup-101.jitprofile"], first.Started);
        run.Finish();
        // Finishing again must do nothing, which the stop count of one confirms.
        run.Finish();
        Assert.Equal(1, first.Stops);
        Assert.Equal(first.Record, File.ReadAllBytes(folder.File(StartupJitProfile.FileName)));
        // After publishing, the run's own file must be gone and only the shared record may remain.
        Assert.False(File.Exists(folder.File("startup-101.jitprofile")));

        var second = new FakeProfiler();
        var next = StartupJitProfile.Begin(folder.Path, second, 202, Now)!;
        Assert.True(next.PlaysBack);
        // The runtime reads, and later overwrites, a copy of its own.
        Assert.Equal(first.Record, File.ReadAllBytes(folder.File("startup-202.jitprofile")));
        Assert.Equal(["startup-202.jitprofile"], second.Started);
    }

    public static TheoryData<string> Damages => ["flipped byte", "truncated", "no checksum", "garbage checksum"];

    /// <summary>
    /// Each case publishes a good record as run 1, spoils the record or its checksum, then starts
    /// run 2. Run 2 must delete both shared files, since either one alone is useless, and carry on
    /// as a recording run.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedRecordIsDroppedBeforeTheRuntimeSeesIt(string damage)
    {
        using var folder = new TempFolder();
        var run = StartupJitProfile.Begin(folder.Path, new FakeProfiler(), 1, Now)!;
        run.Finish();
        var shared = folder.File(StartupJitProfile.FileName);
        var checksum = folder.File(StartupJitProfile.ChecksumFileName);
        var bytes = File.ReadAllBytes(shared);
        switch (damage)
        {
            // Flips a single bit, turning the h of "methods" into H. The length stays the same, so
            // only the checksum can reveal it.
            case "flipped byte": bytes[3] ^= 0x20; File.WriteAllBytes(shared, bytes); break;
            case "truncated": File.WriteAllBytes(shared, bytes[..5]); break;
            case "no checksum": File.Delete(checksum); break;
            default: File.WriteAllText(checksum, "not a checksum"); break;
        }

        using var logs = new LogCapture();
        var profiler = new FakeProfiler();
        var next = StartupJitProfile.Begin(folder.Path, profiler, 2, Now)!;
        Assert.False(next.PlaysBack);
        Assert.False(File.Exists(shared));
        Assert.False(File.Exists(checksum));
        Assert.False(File.Exists(folder.File("startup-2.jitprofile")), "the damaged record was handed to the runtime");
        Assert.Contains(logs.Warnings, w => w.Message.Contains(shared, StringComparison.Ordinal) && w.Message.Contains("checksum", StringComparison.Ordinal));
        // This run still records, so the one after it plays back again.
        Assert.Single(profiler.Started);
        next.Finish();
        // Run 2 published a fresh record in Finish, so run 3 must find a valid pair again.
        Assert.True(StartupJitProfile.Begin(folder.Path, new FakeProfiler(), 3, Now)!.PlaysBack);
    }

    [Fact]
    public void AnUnusableFolderOrARunThatRecordedNothingOnlyCostsTheSpeedUp()
    {
        using var folder = new TempFolder();
        using var logs = new LogCapture();
        var blocked = folder.File("not-a-folder");
        File.WriteAllText(blocked, "a file where the folder should be");
        var profiler = new FakeProfiler();
        // A plain file sits where the folder should be, so Begin returns null and logs a warning
        // instead of throwing, and the profiler is never started. Callers must therefore expect
        // null.
        Assert.Null(StartupJitProfile.Begin(blocked, profiler, 1, Now));
        Assert.Empty(profiler.Started);
        Assert.Contains(logs.Warnings, w => w.Message.Contains(blocked, StringComparison.Ordinal));

        // Here the folder works but Stop writes nothing. Finish must cope with the missing file
        // and publish neither a record nor a checksum.
        var silent = StartupJitProfile.Begin(folder.Path, new FakeProfiler { Record = null }, 2, Now)!;
        silent.Finish();
        Assert.False(File.Exists(folder.File(StartupJitProfile.FileName)));
        Assert.False(File.Exists(folder.File(StartupJitProfile.ChecksumFileName)));
    }

    [Fact]
    public void RecordsLeftByRunsThatNeverFinishedAreRemovedOnceOld()
    {
        using var folder = new TempFolder();
        var old = folder.File("startup-7.jitprofile");
        var recent = folder.File("startup-8.jitprofile");
        File.WriteAllText(old, "x");
        File.WriteAllText(recent, "y");
        // One minute past the age limit, so this file must go, while the five-minute-old one may
        // belong to a run still in progress and must stay.
        File.SetLastWriteTimeUtc(old, Now - StartupJitProfile.AbandonedAge - TimeSpan.FromMinutes(1));
        File.SetLastWriteTimeUtc(recent, Now - TimeSpan.FromMinutes(5));

        StartupJitProfile.Begin(folder.Path, new FakeProfiler(), 9, Now);

        Assert.False(File.Exists(old));
        Assert.True(File.Exists(recent), "a record of a run still going was removed");
    }

    /// <summary>
    /// The text 123456789 is the customary check input for CRC-32C. The result is expected as eight
    /// lower-case hex digits.
    /// </summary>
    [Theory]
    [InlineData("123456789", "e3069283")]
    [InlineData("", "00000000")]
    [InlineData("a", "c1d04330")]
    [InlineData("The quick brown fox jumps over the lazy dog", "22620404")]
    public void TheChecksumIsCrc32C(string text, string expected) =>
        Assert.Equal(expected, StartupJitProfile.Checksum(Encoding.ASCII.GetBytes(text)));

    /// <summary>
    /// Follows XDG_CACHE_HOME when it is absolute, otherwise .cache under HOME. If HOME is missing
    /// or relative too, the result is null, meaning there is no folder to use.
    /// </summary>
    [Theory]
    [InlineData("/xdg-cache", "/home/u", "/xdg-cache/riffmarch")]
    [InlineData(null, "/home/u", "/home/u/.cache/riffmarch")]
    [InlineData("relative", "/home/u", "/home/u/.cache/riffmarch")]
    [InlineData(null, null, null)]
    [InlineData(null, "relative-home", null)]
    public void TheRecordIsKeptInTheUsersCacheFolder(string? xdg, string? home, string? expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, StartupJitProfile.ResolveFolder(k => env.GetValueOrDefault(k)));
    }
}
