using Riffmarch.Charts;

namespace Charts.Tests;

/// <summary>
/// The realistic chart against its reviewed goldens. On a difference the new text is written beside the golden as
/// ".actual" for review; a golden is never rewritten by the test.
/// </summary>
public class ChartGoldenTests
{
    private static void AssertGolden(string goldenName, string actual)
    {
        var golden = ChartJson.SourceFixture(goldenName);
        var expected = File.Exists(golden) ? File.ReadAllText(golden).ReplaceLineEndings("\n") : null;
        actual = actual.ReplaceLineEndings("\n") + "\n";
        if (expected != actual) File.WriteAllText(golden + ".actual", actual);
        Assert.True(expected is not null, $"{goldenName} is missing; review {goldenName}.actual and commit it as the golden");
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void RealisticSongMatchesItsGolden()
    {
        var song = ChartJson.Read("realistic.chart");
        AssertGolden("realistic.song.json", ChartJson.Of(song));
        Assert.Empty(song.diagnostics);
    }

    [Fact]
    public void RealisticChartDataMatchesItsGolden()
    {
        var diagnostics = new ChartDiagnostics();
        var data = ChartDataBuilder.Build(ChartJson.Read("realistic.chart"), "songs/lanterns/full.chart", diagnostics);
        Assert.Null(diagnostics.Failure);
        Assert.Empty(diagnostics);
        AssertGolden("realistic.chartdata.json", ChartJson.Of(data!));
    }

    [Fact]
    public void Utf16CopyWithCrlfAndTabsReadsTheSame()
    {
        Assert.Equal(ChartJson.Of(ChartJson.Read("realistic.chart")), ChartJson.Of(ChartJson.Read("realistic-utf16-crlf-tabs.chart")));
    }
}
