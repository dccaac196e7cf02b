/*
 * Checks which diagnostics a read and a build leave, with their line, level and order.
 * ReadAndBuild passes one ChartDiagnostics through reader and builder and returns everything as a
 * single list, which the tests then filter by kind or compare whole. The same list must come out
 * whatever the file's encoding and line endings, and also when many reads run at the same time.
 */
using System.Text;
using Riffmarch.Charts;
using Riffmarch.TestSupport;
using TidewrightChartEditor.Song.IO;

namespace Charts.Tests;

/// <summary>diagnostics.chart gives every kind a file can give; drums-only.chart gives the build's failure.</summary>
public class ChartDiagnosticsTests
{
    /// <summary>
    /// These files give different reports, and realistic.chart gives none, so a report that strayed
    /// from one read into another would show.
    /// </summary>
    private static readonly string[] ParallelFixtures = ["diagnostics.chart", "reader-example.chart", "realistic.chart", "tolerance/bad-ticks.chart"];

    private static readonly (ChartDiagnosticKind, int?)[] InOrder =
    [
        (ChartDiagnosticKind.AudioOutsideFolder, 4), (ChartDiagnosticKind.BadMetadata, 5),
        (ChartDiagnosticKind.BadTrackLine, 18), (ChartDiagnosticKind.FlagBlocked, 17), (ChartDiagnosticKind.NoResolution, null),
        (ChartDiagnosticKind.StandInDifficulty, null), (ChartDiagnosticKind.StandInDifficulty, null),
        (ChartDiagnosticKind.OffsetNotApplied, null), (ChartDiagnosticKind.BeatGridCapped, null),
    ];

    /// <summary>The list, then the failure if the build gave one.</summary>
    private static List<ChartDiagnostic> ReadAndBuild(string path)
    {
        var diagnostics = new ChartDiagnostics();
        ChartDataBuilder.Build(ChartReader.ReadChart(path, diagnostics), "songs/d/full.chart", diagnostics);
        // The failure is kept outside the list, so without this step the row for NoGuitarNotes
        // would find nothing.
        return diagnostics.Failure is { } failure ? [.. diagnostics, failure] : [.. diagnostics];
    }

    [Theory]
    [InlineData("diagnostics.chart", ChartDiagnosticKind.AudioOutsideFolder, 4, ChartDiagnosticLevel.Warning)]
    [InlineData("diagnostics.chart", ChartDiagnosticKind.BadMetadata, 5, ChartDiagnosticLevel.Error)]
    [InlineData("diagnostics.chart", ChartDiagnosticKind.FlagBlocked, 17, ChartDiagnosticLevel.Warning)]
    [InlineData("diagnostics.chart", ChartDiagnosticKind.BadTrackLine, 18, ChartDiagnosticLevel.Error)]
    [InlineData("diagnostics.chart", ChartDiagnosticKind.NoResolution, null, ChartDiagnosticLevel.Warning)]
    [InlineData("diagnostics.chart", ChartDiagnosticKind.StandInDifficulty, null, ChartDiagnosticLevel.Warning)]
    [InlineData("diagnostics.chart", ChartDiagnosticKind.OffsetNotApplied, null, ChartDiagnosticLevel.Warning)]
    [InlineData("diagnostics.chart", ChartDiagnosticKind.BeatGridCapped, null, ChartDiagnosticLevel.Warning)]
    [InlineData("drums-only.chart", ChartDiagnosticKind.NoGuitarNotes, null, ChartDiagnosticLevel.Error)]
    public void EachKindComesWithItsLineAndLevel(string fixture, ChartDiagnosticKind kind, int? line, ChartDiagnosticLevel level)
    {
        var found = ReadAndBuild(ChartJson.Fixture(fixture)).Where(d => d.Kind == kind).ToList();
        // Needed because Assert.All passes on an empty list. All matches are then checked, as a
        // kind can occur more than once.
        Assert.NotEmpty(found);
        Assert.All(found, d => Assert.Equal((line, level), (d.Line, d.Level)));
    }

    [Theory]
    [InlineData("\n", "utf-8")]
    [InlineData("\r\n", "utf-16")]
    [InlineData("\r", "utf-16be")]
    public void LinesCountTheSameForEveryEncodingAndLineEnding(string newline, string encoding)
    {
        var text = File.ReadAllText(ChartJson.Fixture("diagnostics.chart")).ReplaceLineEndings(newline);
        using var folder = new TempFolder();
        var path = folder.File("d.chart");
        // Both UTF-16 encodings write a byte order mark at the start of the file, while the UTF-8
        // one is told not to. Line numbers must come out the same, also where a lone carriage
        // return ends each line.
        File.WriteAllText(path, text, encoding switch
        {
            "utf-16" => Encoding.Unicode,
            "utf-16be" => Encoding.BigEndianUnicode,
            _ => new UTF8Encoding(false),
        });
        Assert.Equal(InOrder, ReadAndBuild(path).Select(d => (d.Kind, d.Line)));
    }

    [Fact]
    public void ParallelReadsKeepTheirOwnDiagnostics()
    {
        var paths = ParallelFixtures.Select(ChartJson.Fixture).ToArray();
        var alone = paths.Select(ReadAndBuild).ToArray();
        // 64 reads over four files read each file 16 times. A parallel query without AsOrdered may
        // return results in any order, so each carries the index of its file to be matched with
        // the lone read.
        var together = Enumerable.Range(0, 64).AsParallel().Select(i => (Index: i % paths.Length, Found: ReadAndBuild(paths[i % paths.Length]))).ToArray();
        Assert.All(together, r => Assert.Equal(alone[r.Index], r.Found));
    }
}
