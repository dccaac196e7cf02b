/*
 * Tests how ChartDataBuilder turns a chart into run-time ChartData. Most tests write chart text
 * and send it through the Build helper, so the real reader runs before the builder and one
 * ChartDiagnostics collects the reports of both. The others read fixtures through ChartJson, or
 * fill a Song by hand to give the builder a note with a bad string number. A refused chart shows
 * as null data together with a failure or an error text, while a warning leaves the data usable.
 */
using System.Globalization;
using System.Text;
using Riffmarch.Charts;
using Riffmarch.TestSupport;
using TidewrightChartEditor.Song;
using TidewrightChartEditor.Song.IO;

namespace Charts.Tests;

public class ChartDataBuilderTests
{
    /// <summary>
    /// Goes through a temporary file because this reader overload takes a path. The builder is
    /// given a different, fixed name, so failure texts show "songs/test/full.chart" and stay the
    /// same whatever the temporary folder is called.
    /// </summary>
    private static ChartData? Build(string text, ChartDiagnostics diagnostics)
    {
        using var folder = new TempFolder();
        var path = folder.File("c.chart");
        File.WriteAllText(path, text);
        return ChartDataBuilder.Build(ChartReader.ReadChart(path, diagnostics), "songs/test/full.chart", diagnostics);
    }

    /// <summary>A guitar track with n notes, one per beat, so each source chart is told apart by its count.</summary>
    private static string Track(string name, int notes)
    {
        // Notes cycle over strings 0 to 2 and sit 192 ticks apart, which is one beat at the
        // resolution in Header. With n = 0 the section is still written, but empty, so a row can
        // have a track that exists without notes.
        var sb = new StringBuilder(string.Create(CultureInfo.InvariantCulture, $"[{name}]\n{{\n"));
        for (var i = 0; i < notes; i++) sb.Append(CultureInfo.InvariantCulture, $"{i * 192} = N {i % 3} 0\n");
        return sb.Append("}\n").ToString();
    }

    /// <summary>
    /// 192 ticks per beat at 120 bpm: a beat lasts 0.5 s and 384 ticks make one second. The
    /// expected times in the tests that use this header rest on that.
    /// </summary>
    private const string Header = "[Song]\n{\nResolution = 192\n}\n[SyncTrack]\n{\n0 = TS 4\n0 = B 120000\n}\n";

    [Theory]
    [InlineData("1 2 3 4", "1 2 3", 0)]
    [InlineData("0 2 3 4", "2 2 3", 1)]
    [InlineData("0 0 0 4", "4 4 4", 3)]
    [InlineData("1 0 0 4", "1 4 4", 2)]
    [InlineData("0 2 0 0", "2 2 2", 2)]
    [InlineData("3 0 0 0", "3 3 3", 2)]
    [InlineData("0 0 0 0", "", -1)]
    public void EachDifficultyTakesItsTrackOrTheNextHarder(string counts, string played, int warnings)
    {
        var c = counts.Split(' ').Select(int.Parse).ToArray();
        // The drum note is there in each row, so the row with four empty guitar tracks also shows
        // that drums can't stand in for a guitar track.
        var text = Header + Track("EasySingle", c[0]) + Track("MediumSingle", c[1]) + Track("HardSingle", c[2]) + Track("ExpertSingle", c[3]) +
                   "[ExpertDrums]\n{\n0 = N 1 0\n}\n";
        var diagnostics = new ChartDiagnostics();
        var data = Build(text, diagnostics);
        if (warnings < 0)
        {
            Assert.Null(data);
            Assert.Equal(new ChartDiagnostic(ChartDiagnosticKind.NoGuitarNotes, null, "chart has no guitar notes: songs/test/full.chart"), diagnostics.Failure);
            return;
        }
        Assert.NotNull(data);
        Assert.Equal(played, string.Join(' ', data.Difficulties.Select(d => d.Notes.Count)));
        Assert.Equal([ChartDifficulty.Difficulty.Easy, ChartDifficulty.Difficulty.Medium, ChartDifficulty.Difficulty.Hard],
            data.Difficulties.Select(d => d.DifficultyValue));
        Assert.Equal(warnings, diagnostics.Count(w => w.Kind == ChartDiagnosticKind.StandInDifficulty && w.Text.Contains("playing \"Guitar - ", StringComparison.Ordinal)));
        Assert.Null(diagnostics.Failure);
    }

    /// <summary>The build checks its notes as it makes them: a broken one still fails the chart, named as the full check names it.</summary>
    [Theory]
    [InlineData(Song.Difficulty.Easy, "Easy note 1 is on string -1")]
    [InlineData(Song.Difficulty.Hard, "Hard note 1 is on string -1")]
    public void NoteOffTheStringsFailsTheChart(Song.Difficulty broken, string reason)
    {
        // Three playable notes per difficulty, except that the middle one of the broken difficulty
        // is on string -1. The reason counts notes from zero, so "note 1" is the second one, at
        // tick 192. The Hard row shows that the check goes on past the difficulties that are in
        // order.
        var song = new Song();
        foreach (var difficulty in new[] { Song.Difficulty.Easy, Song.Difficulty.Medium, Song.Difficulty.Hard })
        {
            var chart = song.GetChart(Song.Instrument.Guitar, difficulty);
            chart.Add(new Note(0, 0));
            chart.Add(new Note(192, difficulty == broken ? -1 : 1));
            chart.Add(new Note(384, 2));
        }
        var diagnostics = new ChartDiagnostics();
        Assert.Null(ChartDataBuilder.Build(song, "songs/test/full.chart", diagnostics));
        Assert.Equal(ChartDiagnosticKind.NotPlayable, diagnostics.Failure?.Kind);
        Assert.Equal($"chart songs/test/full.chart is not playable: {reason}", diagnostics.Failure?.Text);
    }

    /// <summary>
    /// Writes each float as the hex of its raw bits, so even a difference in the last bit, which
    /// rounded decimals could hide, makes the strings differ.
    /// </summary>
    private static string Bits(List<ChartNote> notes) => string.Join('\n', notes.Select(n =>
        $"{n.ChordIndex} {BitConverter.SingleToInt32Bits(n.TimeInBeats):x8} {BitConverter.SingleToInt32Bits(n.TimeInSeconds):x8} " +
        $"{BitConverter.SingleToInt32Bits(n.LengthInBeats):x8} {BitConverter.SingleToInt32Bits(n.LengthInSeconds):x8}"));

    /// <summary>A read chart's notes are made when first asked for; they are those the build makes from the song's objects, bit for bit.</summary>
    [Fact]
    public void NotesMadeWhenAskedMatchTheBuildFromObjects()
    {
        // Nothing asks this song for its notes before the build. The other side needs a read of
        // its own, because touching a song's notes changes what the builder works from.
        var asked = ChartDataBuilder.Build(ChartJson.Read("realistic.chart"), "songs/lanterns/full.chart", out _);
        var song = ChartJson.Read("realistic.chart");
        // Asking for the model's notes makes its objects, and the build then reads those.
        foreach (var chart in song.charts) Assert.True(chart.notes.Count >= 0);
        var full = ChartDataBuilder.Build(song, "songs/lanterns/full.chart", out _);
        Assert.NotNull(asked);
        Assert.NotNull(full);
        // Asks from the last difficulty down to the first, so making a list can't depend on an
        // earlier one having been made. The check for notes comes first because two empty lists
        // would also compare equal.
        for (var real = ChartDataBuilder.RealDifficultyCount - 1; real >= 0; real--)
        {
            Assert.NotEmpty(full.Difficulties[real].Notes);
            Assert.Equal(Bits(full.Difficulties[real].Notes), Bits(asked.Difficulties[real].Notes));
        }
    }

    /// <summary>Threads asking at once get the one list; a list set before the first ask replaces the notes not yet made.</summary>
    [Fact]
    public void NotesAreMadeOnceAndASetListWins()
    {
        var data = ChartDataBuilder.Build(ChartJson.Read("realistic.chart"), "songs/lanterns/full.chart", out _);
        Assert.NotNull(data);
        var lists = new List<ChartNote>[8];
        // The barrier holds all eight threads until the last has arrived, so their first asks for
        // Notes fall as close together as possible. Each thread writes only its own slot, and the
        // joins finish before the slots are read.
        using (var start = new Barrier(lists.Length))
        {
            var threads = Enumerable.Range(0, lists.Length).Select(i => new Thread(() =>
            {
                start.SignalAndWait();
                lists[i] = data.Difficulties[ChartDataBuilder.RealHard].Notes;
            })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
        }
        Assert.All(lists, l => Assert.Same(lists[0], l));
        Assert.NotEmpty(lists[0]);

        // Only the Hard list has been asked for so far, so Easy's notes are still unmade when this
        // list replaces them.
        List<ChartNote> mine = [new ChartNote { ChordIndex = 2 }];
        data.Difficulties[ChartDataBuilder.RealEasy].Notes = mine;
        Assert.Same(mine, data.Difficulties[ChartDataBuilder.RealEasy].Notes);
    }

    /// <summary>
    /// Uses the overload that hands back the error as a string; its text has the same form as the
    /// failure text in the diagnostics.
    /// </summary>
    [Fact]
    public void DrumsOnlyChartHasNoGuitarNotes()
    {
        var data = ChartDataBuilder.Build(ChartJson.Read("drums-only.chart"), "songs/drums/full.chart", out var error);
        Assert.Null(data);
        Assert.Equal("chart has no guitar notes: songs/drums/full.chart", error);
    }

    [Fact]
    public void BeatsFollowEachTimeSignatureAndTempo()
    {
        // "TS 6 3" is 6/8, as the second number is a power of two, so a beat there is 192 * 4 / 8
        // = 96 ticks. The 1152 ticks from 768 to 1920 hold 12 such beats, after which 4/4 returns
        // to steps of 192. The last note ends at 2300 + 100 = 2400, and the grid runs on to the
        // first beat past it, 2496.
        const string text = "[Song]\n{\nResolution = 192\n}\n[SyncTrack]\n{\n0 = TS 4\n0 = B 120000\n768 = TS 6 3\n1920 = TS 4\n1920 = B 90000\n}\n" +
                            "[EasySingle]\n{\n0 = N 0 0\n2300 = N 1 100\n}\n";
        var data = Build(text, new ChartDiagnostics());
        Assert.NotNull(data);
        uint[] expected = [0, 192, 384, 576, .. Enumerable.Range(0, 12).Select(i => (uint)(768 + 96 * i)), 1920, 2112, 2304, 2496];
        Assert.Equal(expected, data.Beats.Select(b => b.Tick));
        foreach (var beat in data.Beats)
        {
            // Up to tick 1920 the tempo is 120 bpm, so 1920 / 384 = 5 s. After that a beat at 90
            // bpm lasts 2/3 s, which puts tick 2112 at about 5.667 s.
            var seconds = beat.Tick <= 1920 ? beat.Tick / 384.0 : 5.0 + (beat.Tick - 1920) / 192.0 * 2.0 / 3.0;
            Assert.Equal(seconds, beat.TimeInSeconds, 4);
        }
        Assert.Equal([120f, 90f], data.BPMs.Select(b => b.BPM));
        Assert.Equal([0f, 5.0f], data.BPMs.Select(b => b.AssignedTime));
        Assert.Equal(192f, data.Resolution);
    }

    [Fact]
    public void LengthAndZeroNumeratorShapeTheGrid()
    {
        // The only note is at tick 0, so the length sets the end of the grid: 2 s at 120 bpm is 4
        // beats, or tick 768. A numerator of 0 must still give beats 192 ticks apart, and the
        // offset brings only a warning.
        const string text = "[Song]\n{\nResolution = 192\nLength = 2\nOffset = 0.5\n}\n[SyncTrack]\n{\n0 = TS 0\n0 = B 120000\n}\n" +
                            "[EasySingle]\n{\n0 = N 0 0\n}\n";
        var diagnostics = new ChartDiagnostics();
        var data = Build(text, diagnostics);
        Assert.NotNull(data);
        Assert.Equal([0u, 192u, 384u, 576u, 768u], data.Beats.Select(b => b.Tick));
        Assert.Contains(diagnostics.Warnings(), w => w.Text.Contains("offset 0.5 s is not applied", StringComparison.Ordinal));
    }

    [Fact]
    public void BeatGridStopsAtItsCap()
    {
        var diagnostics = new ChartDiagnostics();
        // Tick 4000000000 still fits in a uint, but at 192 ticks per beat it would need over 20
        // million beats. The grid ends at MaxBeats with a warning, and the chart is still built.
        var data = Build(Header + "[EasySingle]\n{\n0 = N 0 0\n4000000000 = N 1 0\n}\n", diagnostics);
        Assert.NotNull(data);
        Assert.Equal(ChartDataBuilder.MaxBeats, data.Beats.Count);
        Assert.Contains(diagnostics.Warnings(), w => w.Text.Contains("beat grid stopped", StringComparison.Ordinal));
    }

    [Fact]
    public void NotesOnString3AtOneTickKeepTheLongest()
    {
        // The lines N 3, N 4 and N 7 at tick 0 leave a single note on string 3 with the longest
        // length, 96 ticks, which is 0.5 beats or 0.25 s. At tick 192 string 0 comes out before
        // string 3 although the file has them the other way round.
        var data = Build(Header + "[EasySingle]\n{\n0 = N 3 0\n0 = N 4 96\n0 = N 7 48\n0 = N 1 0\n192 = N 4 0\n192 = N 0 0\n}\n", new ChartDiagnostics());
        Assert.NotNull(data);
        var notes = data.Difficulties[0].Notes;
        Assert.Equal([(1, 0f), (3, 0f), (0, 0.5f), (3, 0.5f)], notes.Select(n => (n.ChordIndex, n.TimeInSeconds)));
        Assert.Equal(0.5f, notes[1].LengthInBeats);
        Assert.Equal(0.25f, notes[1].LengthInSeconds);
        Assert.Equal(0.5f, TidewrightChartEditor.Song.TidewrightExtensions.EndTimeInBeats(notes[1]));
        Assert.Equal(1.0f, notes[2].TimeInBeats);
    }
}
