/*
 * Writes a one-line track to a temporary .chart file, reads it with ChartReader and compares the
 * notes and the error count with the expected text. A line has three possible outcomes: a note,
 * one logged error with no note, or silence with neither.
 */
using Riffmarch.TestSupport;
using TidewrightChartEditor.Song.IO;
using ModelSong = TidewrightChartEditor.Song.Song;

namespace Charts.Tests;

/// <summary>Track lines at the limits of what the reader takes: the largest tick and length, the last lane of each table.</summary>
public class TrackLineBoundaryTests
{
    /// <summary>
    /// Ticks and lengths must fit in uint, so 4294967296 is an error. The characters / and : sit
    /// just below 0 and just above 9 in ASCII, which tests both edges of the digit check. A lane
    /// that a track does not know, such as N 8 on guitar, gives an empty result and no error.
    /// </summary>
    [Theory]
    [InlineData("ExpertSingle", "4294967295 = N 0 0", "4294967295 0 0")]
    [InlineData("ExpertSingle", "4294967296 = N 0 0", "error")]
    [InlineData("ExpertSingle", "0 = N 0 4294967295", "0 0 4294967295")]
    [InlineData("ExpertSingle", "0 = N 0 4294967296", "error")]
    [InlineData("ExpertSingle", "9 = N 0 0", "9 0 0")]
    [InlineData("ExpertSingle", "/ = N 0 0", "error")]
    [InlineData("ExpertSingle", ": = N 0 0", "error")]
    [InlineData("ExpertSingle", "0 = N 7 0", "0 5 0")]
    [InlineData("ExpertSingle", "0 = N 8 0", "")]
    [InlineData("ExpertGHLGuitar", "0 = N 8 0", "0 2 0")]
    [InlineData("ExpertGHLGuitar", "0 = N 9 0", "")]
    [InlineData("ExpertDrums", "0 = N 5 0", "0 4 0")]
    [InlineData("ExpertDrums", "0 = N 69 0", "")]
    public void ATrackLineAtTheLimitIsReadOrRefusedWhole(string track, string line, string expected)
    {
        using var folder = new TempFolder();
        var path = folder.File("t.chart");
        File.WriteAllText(path, $"[{track}]\n{{\n{line}\n}}\n");
        var song = ChartReader.ReadChart(path);
        // The instrument must match the track name, or the notes would be looked up in a chart
        // that was not filled.
        var instrument = track switch
        {
            "ExpertGHLGuitar" => ModelSong.Instrument.GHLiveGuitar,
            "ExpertDrums" => ModelSong.Instrument.Drums,
            _ => ModelSong.Instrument.Guitar,
        };
        var notes = song.GetChart(instrument, ModelSong.Difficulty.Expert).notes;
        var errors = song.diagnostics.Errors().ToList();

        var read = string.Join(";", notes.Select(n => $"{n.tick} {n.rawNote} {n.length}"));
        Assert.Equal(expected == "error" ? "" : expected, read);
        Assert.Equal(expected == "error" ? 1 : 0, errors.Count);
    }
}
