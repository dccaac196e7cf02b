/*
 * Checks the helpers that stand around the chart reader: time, digit, rounding and extension
 * functions in Utility, lyric detection, exception logging and the rules for combining note flags.
 * These are called directly with small values. The last test goes through ChartReader instead, to
 * pin how it treats oddly formed quotes and headers.
 */
using System.Text;
using Riffmarch.Charts;
using Riffmarch.TestSupport;
using TidewrightChartEditor.Song;
using TidewrightChartEditor.Song.IO;
using ModelSong = TidewrightChartEditor.Song.Song;

namespace Charts.Tests;

public class ChartSupportTests
{
    /// <summary>
    /// 75.5 s is 1 minute and 15.50 s, with no hour field; 3725.25 s is 3600 + 120 + 5.25, so the
    /// hour field appears in front.
    /// </summary>
    [Theory]
    [InlineData(75.5f, "01:15.50")]
    [InlineData(3725.25f, "01:02:05.25")]
    public void TimeConvertionShowsHoursOnlyWhenThere(float seconds, string text) =>
        Assert.Equal(text, Utility.timeConvertion(seconds));

    [Theory]
    [InlineData(7, "07")]
    [InlineData(42, "42")]
    public void AppendDigitWritesTwoDigits(int digit, string text)
    {
        var sb = new StringBuilder();
        Utility.AppendDigit(sb, digit);
        Assert.Equal(text, sb.ToString());
    }

    /// <summary>
    /// The second argument counts characters, decimal point included, and not decimals: 4 keeps
    /// "1.23". A minus sign isn't counted, and a number shorter than the limit comes back
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(1.23456f, 4, 1.23f)]
    [InlineData(-1.23456f, 4, -1.23f)]
    [InlineData(1.5f, 6, 1.5f)]
    public void MillisecondRoundingKeepsLeadingCharacters(float value, int places, float expected) =>
        Assert.Equal(expected, Utility.millisecondRounding(value, places));

    /// <summary>
    /// The extension is compared with its case, so .OGG is turned down although .ogg is valid.
    /// </summary>
    [Theory]
    [InlineData("a/song.ogg", true)]
    [InlineData("a/song.OGG", false)]
    [InlineData("a/song.txt", false)]
    public void ValidateExtensionIsExact(string path, bool valid) =>
        Assert.Equal(valid, Utility.validateExtension(path, Globals.validAudioExtensions));

    /// <summary>
    /// The type counts as well as the text: a Section with a lyric's wording is no lyric. Nor is
    /// "lyrics", so starting with those five letters is not enough.
    /// </summary>
    [Fact]
    public void LyricsAreEventsOnly()
    {
        Assert.True(LyricHelper.IsLyric(new Event("lyric la", 0)));
        Assert.False(LyricHelper.IsLyric(new Section("lyric la", 0)));
        Assert.False(LyricHelper.IsLyric("lyrics"));
    }

    /// <summary>
    /// The returned text is also the text of the one diagnostic added, so callers can use either.
    /// Only the start is compared, since a stack trace varies from run to run.
    /// </summary>
    [Fact]
    public void LoggedExceptionCarriesContextAndMessage()
    {
        var diagnostics = new ChartDiagnostics();
        var text = Logger.LogException(new FormatException("bad"), "Reading", diagnostics, ChartDiagnosticKind.BadTrackLine, 7);
        Assert.StartsWith("Exception Logged-\nContext: Reading\nMessage: bad \nStack Trace: ", text);
        Assert.Equal(new ChartDiagnostic(ChartDiagnosticKind.BadTrackLine, 7, text), Assert.Single(diagnostics));
    }

    /// <summary>
    /// Order matters. Tap pushes out Forced, leaving Tap alone, while Forced can't be applied over
    /// Tap and returns false without a change. For an invalid combination the out value is the
    /// shared rule object itself, hence the identity check; for accent with ghost it is the Accent
    /// rule.
    /// </summary>
    [Fact]
    public void FlagRulesBlockAndRemove()
    {
        var note = new Note(0, 0, 0, Note.Flags.Forced);
        Assert.True(ChartIOHelper.NoteFlagPriority.Tap.TryApplyToNote(note));
        Assert.Equal(Note.Flags.Tap, note.flags);
        Assert.False(ChartIOHelper.NoteFlagPriority.Forced.TryApplyToNote(note));
        Assert.False(ChartIOHelper.NoteFlagPriority.AreFlagsValidForAll(Note.Flags.ProDrums_Accent | Note.Flags.ProDrums_Ghost, out var invalid));
        Assert.Same(ChartIOHelper.NoteFlagPriority.Accent, invalid);
        Assert.True(ChartIOHelper.NoteFlagPriority.AreFlagsValidForAll(Note.Flags.Tap | Note.Flags.InstrumentPlus, out _));
    }

    /// <summary>
    /// Pins four rules. A quoted value ends at the next quote, escaped or not, so the name stops
    /// after the backslash. Section names are case-sensitive, so [song] becomes an unrecognised
    /// chart and the resolution stays 480. A header inside an open body renames that whole body, so
    /// even the event written above [HardSingle] goes to Hard. A track's event text keeps its
    /// quotes.
    /// </summary>
    [Fact]
    public void KeptFormRulesStayAsTheFormatHasThem()
    {
        using var folder = new TempFolder();
        var path = folder.File("k.chart");
        File.WriteAllText(path, "[Song]\n{\nName = \"A \\\"B\\\" C\"\nResolution = 480\n}\n" +
                                "[song]\n{\nResolution = 96\n}\n" +
                                "[ExpertSingle]\n{\n0 = E \"quoted\"\n[HardSingle]\n0 = N 1 0\n}\n");
        var song = ChartReader.ReadChart(path);
        Assert.Equal("A \\", song.metaData.name);
        Assert.Equal(480f, song.resolution);
        Assert.Equal("song", Assert.Single(song.unrecognisedCharts).name);
        Assert.Empty(song.GetChart(ModelSong.Instrument.Guitar, ModelSong.Difficulty.Expert).chartObjects);
        var hard = song.GetChart(ModelSong.Instrument.Guitar, ModelSong.Difficulty.Hard);
        Assert.Equal("\"quoted\"", Assert.Single(hard.events).eventName);
        Assert.Single(hard.notes);
    }
}
