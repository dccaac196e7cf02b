/*
 * Checks that repeated log messages are collapsed, overlong ones cut, and file output written out
 * according to level. Log is static, so the constructor swaps in a manual clock before capturing
 * starts, and Dispose ends the capture before restoring the previous clock. A repeat window passes
 * only where a test advances that clock.
 */
using Riffmarch.Engine.Core;
using Riffmarch.TestSupport;

namespace Engine.Tests.Runtime;

public sealed class LogFloodTests : IDisposable
{
    private readonly ManualTimeProvider _clock = new();
    private readonly TimeProvider _previousClock = Log.Clock;
    private readonly LogCapture _logs;

    public LogFloodTests()
    {
        Log.Clock = _clock;
        _logs = new LogCapture();
    }

    public void Dispose()
    {
        _logs.Dispose();
        Log.Clock = _previousClock;
    }

    [Fact]
    public void AMillionIdenticalWarningsAreAFewLinesAndOneCount()
    {
        for (int i = 0; i < 1_000_000; i++) Log.Warning("The audio device is late");
        // The clock has not moved, so the window is still open and the held count needs this call
        // to be written.
        Log.FlushRepeats();
        var lines = _logs.Entries.Select(e => e.Message).ToList();
        Assert.Equal(Enumerable.Repeat("The audio device is late", Log.RepeatsInFull).Append($"The audio device is late … repeated {1_000_000 - Log.RepeatsInFull} times"), lines);
    }

    [Fact]
    public void ARepeatAfterItsWindowIsWrittenWithTheCountOfTheOnesBefore()
    {
        for (int i = 0; i < 10; i++) Log.Error("no reply");
        Log.Info("something else");
        _clock.Advance(Log.RepeatWindow);
        Log.Error("no reply");
        // Of the ten errors three appear in full and 7 are held back. The info line between does
        // not release the count; the first repeat after the window does, and the count is written
        // before it.
        Assert.Equal(["no reply", "no reply", "no reply", "something else", "no reply … repeated 7 times", "no reply"], _logs.Entries.Select(e => e.Message));
    }

    [Fact]
    public void TheSameTextAtAnotherLevelIsAnotherMessage()
    {
        // Four of each level: one count shared by both levels would let 3 of the 8 lines through,
        // not 3 for each.
        for (int i = 0; i < 4; i++)
        {
            Log.Info("tick");
            Log.Warning("tick");
        }
        Assert.Equal(3, _logs.Count(LogLevel.Info));
        Assert.Equal(3, _logs.Count(LogLevel.Warning));
    }

    [Fact]
    public void ALineLongerThanTheLimitIsCutWithAMark()
    {
        Log.Error(new string('x', 5000));
        var message = Assert.Single(_logs.Entries).Message;
        // The mark gives the number of characters dropped: 5000 less the 1000 kept is 4000.
        Assert.Equal(new string('x', Log.MaxMessageLength) + "… [cut: 4000 more characters]", message);
    }

    [Fact]
    public void TheLogFileHoldsWarningsAtOnceAndInfoLinesByTheFlush()
    {
        using var dir = new TempFolder();
        using (var sink = new FileLogSink(dir.Path, "flood"))
        {
            string Read()
            {
                // Shared for reading and writing because the sink still holds the file open for
                // writing.
                using var reader = new StreamReader(new FileStream(dir.File("flood.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
                return reader.ReadToEnd();
            }
            sink.Write(new LogEntry(LogLevel.Info, "quiet line", null, DateTime.Now));
            Assert.DoesNotContain("quiet line", Read());
            sink.Write(new LogEntry(LogLevel.Warning, "loud line", null, DateTime.Now));
            // Writing the warning also pushes out the info line buffered before it, so the file
            // keeps its order.
            Assert.Contains("quiet line", Read());
            Assert.Contains("loud line", Read());
            sink.Write(new LogEntry(LogLevel.Info, "later line", null, DateTime.Now));
            sink.Flush();
            Assert.Contains("later line", Read());
        }
    }
}
