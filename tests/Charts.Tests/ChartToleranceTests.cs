/*
 * Reads fixtures that vary in encoding, line ends, spacing, order or validity, and compares each
 * with a clean twin. The comparison is on the JSON of the whole song, so a difference anywhere in
 * it fails the test. Where a fixture is meant to differ, the test first asserts the difference,
 * then removes it from the song or its JSON and compares the rest with the twin.
 */
using TidewrightChartEditor.Song;
using ModelSong = TidewrightChartEditor.Song.Song;

namespace Charts.Tests;

/// <summary>Files other tools write: each must read to the same song as its clean twin, or to the stated result.</summary>
public class ChartToleranceTests
{
    /// <summary>
    /// Built once, when the class is first used. If the clean file can't be read, the tests of this
    /// class fail with a type initialisation error instead of a comparison.
    /// </summary>
    private static readonly string Clean = ChartJson.Of(ChartJson.Read("tolerance/clean.chart"));

    private static ModelSong Read(string name) => ChartJson.Read("tolerance/" + name);

    /// <summary>
    /// Only errors are ruled out. Warnings are allowed, since some rows, such as
    /// open-body-at-end.chart, match the twin only because a part was dropped with a warning.
    /// </summary>
    [Theory]
    [InlineData("bom-utf8.chart")]
    [InlineData("utf16le-crlf.chart")]
    [InlineData("utf16be.chart")]
    [InlineData("cr-only.chart")]
    [InlineData("tabs-blank-lines.chart")]
    [InlineData("no-spaces-equals.chart")]
    [InlineData("tabs-double-spaces.chart")]
    [InlineData("trailing-spaces.chart")]
    [InlineData("song-quoted.chart")]
    [InlineData("song-no-spaces.chart")]
    [InlineData("reverse-order.chart")]
    [InlineData("bpm-zero.chart")]
    [InlineData("ts-exponent-40.chart")]
    [InlineData("open-body-at-end.chart")]
    public void ReadsLikeItsCleanTwin(string name)
    {
        var song = Read(name);
        Assert.Equal(Clean, ChartJson.Of(song));
        Assert.Empty(song.diagnostics.Errors());
    }

    /// <summary>
    /// Single runs over the unfiltered diagnostics, so this warning must be the only entry of any
    /// level.
    /// </summary>
    [Fact]
    public void OpenBodyAtEndIsDroppedWithAWarningThatTheFileEndsInsideIt()
    {
        var warning = Assert.Single(Read("open-body-at-end.chart").diagnostics);
        Assert.Equal(Riffmarch.Charts.ChartDiagnosticKind.SectionOpenAtEnd, warning.Kind);
        Assert.Contains("file ends inside section [", warning.Text);
    }

    /// <summary>
    /// Guards the twin comparison itself: if the clean file read as an empty or default song, equal
    /// JSON would prove little. Change these numbers together with the clean fixture.
    /// </summary>
    [Fact]
    public void CleanTwinHoldsWhatTheRowsCompare()
    {
        var song = ChartJson.Read("tolerance/clean.chart");
        Assert.Equal(480f, song.resolution);
        Assert.Equal([0u, 0u, 1920u, 3840u, 9984u], song.syncTrack.Select(o => o.tick));
        Assert.Equal(2u, song.timeSignatures[^1].numerator);
        var expert = song.GetChart(ModelSong.Instrument.Guitar, ModelSong.Difficulty.Expert);
        Assert.Equal(9, expert.notes.Count);
        Assert.Contains(expert.notes, n => n is { tick: 768, rawNote: 1 });
        Assert.Equal("Climb", song.sections[1].title);
        Assert.Equal(2.0f, song.bpms[1].assignedTime);
    }

    /// <summary>
    /// A refused value leaves the default of 192 and gives both an error for the line and a warning
    /// that no resolution was given. The finite times matter because a resolution of zero used as a
    /// divisor would make them infinite or NaN.
    /// </summary>
    [Theory]
    [InlineData("resolution-zero.chart")]
    [InlineData("resolution-negative.chart")]
    [InlineData("resolution-fraction.chart")]
    [InlineData("resolution-too-big.chart")]
    public void RefusedResolutionReportsAndKeeps192(string name)
    {
        var song = Read(name);
        Assert.Equal(192f, song.resolution);
        Assert.Contains(song.diagnostics.Errors(), e => e.Text.Contains("Context: Error when reading chart metadata", StringComparison.Ordinal));
        Assert.Contains(song.diagnostics.Warnings(), w => w.Text.Contains("gives no resolution", StringComparison.Ordinal));
        Assert.All(song.bpms, b => Assert.True(float.IsFinite(b.assignedTime)));
    }

    /// <summary>
    /// Reading goes on without the section: all nine notes are still there, and exactly one warning
    /// mentions the resolution.
    /// </summary>
    [Fact]
    public void MissingSongSectionReadsAt192WithAWarning()
    {
        var song = Read("no-song.chart");
        Assert.Equal(192f, song.resolution);
        Assert.Single(song.diagnostics.Warnings(), w => w.Text.Contains("gives no resolution", StringComparison.Ordinal));
        Assert.Equal(9, song.GetChart(ModelSong.Instrument.Guitar, ModelSong.Difficulty.Expert).notes.Count);
    }

    /// <summary>
    /// Each of the four bad lines costs one error and nothing else, so the song still equals the
    /// twin. The two checked by text have a negative tick and a tick with a letter after its
    /// digits.
    /// </summary>
    [Fact]
    public void BadTicksAndNumbersAreReportedAndSkipped()
    {
        var song = Read("bad-ticks.chart");
        Assert.Equal(Clean, ChartJson.Of(song));
        var errors = song.diagnostics.Errors().Select(e => e.Text).ToList();
        Assert.Equal(4, errors.Count);
        Assert.All(errors, e => Assert.Contains("Context: Error parsing chart reader line \"", e));
        Assert.Contains(errors, e => e.Contains("line \"-5 = N 0 0", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("line \"12a = N 0 0", StringComparison.Ordinal));
    }


    /// <summary>
    /// The equals sign in the title must survive the split between tick and value. Swapping it for
    /// an underscore in the JSON gives the twin's title, so everything else has to match.
    /// </summary>
    [Fact]
    public void EqualsInsideQuotedEventTextStays()
    {
        var song = Read("equals-in-event.chart");
        Assert.Equal("crowd=clap", Assert.Single(song.events).title);
        Assert.Equal(Clean, ChartJson.Of(song).Replace("crowd=clap", "crowd_clap"));
    }

    /// <summary>
    /// The count stays at nine because the later line replaces the earlier one instead of adding to
    /// it; the length and flag show which of them survived. The tempo list likewise holds one
    /// marker per tick.
    /// </summary>
    [Fact]
    public void LaterDuplicatesWin()
    {
        var notes = Read("duplicate-note.chart").GetChart(ModelSong.Instrument.Guitar, ModelSong.Difficulty.Expert).notes;
        Assert.Equal(9, notes.Count);
        Assert.True(Assert.Single(notes, n => n.tick == 2400) is { rawNote: 1, length: 240, flags: Note.Flags.Forced });

        var bpms = Read("duplicate-bpm.chart").bpms;
        Assert.Equal([120000u, 90000u], bpms.Select(b => b.value));
    }

    /// <summary>
    /// An unknown name at the top must not disturb what follows. With the extra chart cleared, the
    /// rest of the song equals the twin.
    /// </summary>
    [Fact]
    public void UnknownSectionFirstBecomesAnUnrecognisedChart()
    {
        var song = Read("unknown-section-first.chart");
        var chart = Assert.Single(song.unrecognisedCharts);
        Assert.Equal("LightingCues", chart.name);
        Assert.True(Assert.Single(chart.notes) is { tick: 0, rawNote: 3 });
        song.unrecognisedCharts.Clear();
        Assert.Equal(Clean, ChartJson.Of(song));
    }

    /// <summary>
    /// The body is kept under an empty name instead of being lost, with note numbers as high as 9
    /// left as written.
    /// </summary>
    [Fact]
    public void BodyBeforeAnyHeaderIsAnUnnamedUnrecognisedChart()
    {
        var song = Read("body-before-header.chart");
        var chart = Assert.Single(song.unrecognisedCharts);
        Assert.Equal("", chart.name);
        Assert.Equal([2, 9], chart.notes.Select(n => n.rawNote));
        song.unrecognisedCharts.Clear();
        Assert.Equal(Clean, ChartJson.Of(song));
    }
}
