/*
 * Checks the text report and status that ChartReport.Write gives for a chart file. Run catches the
 * report in a string, and the tests look for single lines in it or compare the reports of two
 * files. Broken and missing files must give a plain message, not a stack trace.
 */
using Riffmarch.Tools.ChartInfo;

namespace Charts.Tests;

public class ChartInfoTests
{
    private static (int Status, string Text) Run(string path)
    {
        var writer = new StringWriter();
        var status = ChartReport.Write(path, writer);
        return (status, writer.ToString());
    }

    /// <summary>
    /// Keeps only the lines with counts, found by their exact indent, so two reports can be
    /// compared without the lines that may differ, such as those naming the file.
    /// </summary>
    private static IEnumerable<string> Counts(string text) =>
        text.Split('\n').Where(l => l.StartsWith("  Guitar - ", StringComparison.Ordinal) || l.StartsWith("  Easy ", StringComparison.Ordinal) ||
                                    l.StartsWith("  Medium ", StringComparison.Ordinal) || l.StartsWith("  Hard ", StringComparison.Ordinal) ||
                                    l.StartsWith("  beats ", StringComparison.Ordinal));

    [Fact]
    public void ShowsTheTempoMapAndTheDifficulties()
    {
        var (status, text) = Run(ChartJson.Fixture("realistic.chart"));
        Assert.Equal(0, status);
        Assert.Contains("Resolution 192 ticks per beat", text);
        // 1536 ticks are 8 beats, which take 4 s at 120 bpm. The next marker is 17 beats later,
        // and at 140 bpm that adds 7.286 s, hence 11.286 s.
        Assert.Contains("tick     1536        140 bpm  at     4.000 s, anchor 4.000 s", text);
        Assert.Contains("tick     4800        100 bpm  at    11.286 s", text);
        Assert.Contains("tick     3072  6/8", text);
        Assert.Contains("Bridge in six", text);
        Assert.Contains("  Guitar - Expert: 90 notes (72 note ticks), 3 phrases, 0 drum rolls, 2 events", text);
        Assert.Contains("  Easy      18 notes,    6 holds", text);
        Assert.Contains("  Hard      44 notes", text);
        Assert.Contains("  beats  67, the last at tick 10944", text);
        Assert.Contains("Warnings and errors of the read: 0", text);
    }

    [Fact]
    public void Utf16CopyGivesTheSameCounts()
    {
        var clean = Counts(Run(ChartJson.Fixture("realistic.chart")).Text).ToList();
        // Pins the number of lines found, since two empty lists would also be equal if the
        // report's layout no longer fitted the filter.
        Assert.Equal(8, clean.Count);
        Assert.Equal(clean, Counts(Run(ChartJson.Fixture("realistic-utf16-crlf-tabs.chart")).Text));
    }

    [Fact]
    public void UnclosedSyncTrackPrintsTheMissingBrace()
    {
        var (_, text) = Run(ChartJson.Fixture("faults/unclosed-synctrack.chart"));
        Assert.Contains("warning: Section [SyncTrack] is still open at the header [ExpertSingle]: a closing brace \"}\" is probably missing", text);
    }

    [Fact]
    public void Utf16WithoutAMarkPrintsTheSameReportAsItsUtf8Twin()
    {
        var twin = Run(ChartJson.Fixture("faults/utf8-twin.chart"));
        var utf16 = Run(ChartJson.Fixture("faults/utf16le-no-mark.chart"));
        Assert.Equal(twin.Status, utf16.Status);
        // The report contains the file's name, so that is swapped before the texts are compared.
        Assert.Equal(twin.Text, utf16.Text.Replace("utf16le-no-mark.chart", "utf8-twin.chart", StringComparison.Ordinal));
        Assert.Contains("Guitar - Expert: 2 notes", twin.Text);
    }

    /// <summary>
    /// Status 1 goes with a file that is missing or has no guitar track. Errors in single lines or
    /// in the metadata are printed, but the status stays 0.
    /// </summary>
    [Theory]
    [InlineData("drums-only.chart", 1, "no guitar track")]
    [InlineData("reader-example.chart", 0, "error: Error parsing chart reader line \"1000: ")]
    [InlineData("tolerance/resolution-zero.chart", 0, "error: Error when reading chart metadata: Resolution must be greater than 0")]
    [InlineData("nowhere.chart", 1, "error: Could not open file: File does not exist")]
    public void SaysWhatIsWrongWithoutAStackTrace(string fixture, int status, string message)
    {
        var (code, text) = Run(ChartJson.Fixture(fixture));
        Assert.Equal(status, code);
        Assert.Contains(message, text);
        Assert.DoesNotContain("Stack Trace", text);
        Assert.DoesNotContain("   at ", text);
    }
}
