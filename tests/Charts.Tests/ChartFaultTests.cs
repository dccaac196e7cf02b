/*
 * Checks what the reader makes of damaged, oddly encoded or oddly ordered charts. Fixtures under
 * "faults" go through Read, and a table states for each the reports, tempo markers and notes
 * expected. Other tests read chart text straight from bytes, to show that line order doesn't
 * matter and that the later of two duplicates wins. Whole songs are compared through the JSON that
 * ChartJson makes.
 */
using Riffmarch.Charts;
using TidewrightChartEditor.Song;
using TidewrightChartEditor.Song.IO;
using ModelSong = TidewrightChartEditor.Song.Song;

namespace Charts.Tests;

/// <summary>Files with one fault each: what is read, and what the read says about every line it did not use.</summary>
public class ChartFaultTests
{
    private static Chart Expert(ModelSong song) => song.GetChart(ModelSong.Instrument.Guitar, ModelSong.Difficulty.Expert);

    private static ModelSong Read(string name) => ChartJson.Read("faults/" + name);

    public static TheoryData<string, string, int, int, float> Faults => new()
    {
        // file, expected diagnostics (kind@line), tempo markers, expert notes, time of the last expert note
        { "unclosed-synctrack.chart", "HeaderInsideSection@9 UnusedTrackLine@7 UnusedTrackLine@8", 1, 2, 4.0f },
        { "cut-file.chart", "SectionOpenAtEnd@10", 1, 0, float.NaN },
        { "bad-tempo-lines.chart", "BadGlobalLine@8 BadGlobalLine@9 BadGlobalLine@10 BadGlobalLine@11 BadGlobalLine@12", 1, 2, 4.0f },
        { "bad-event-lines.chart", "BadGlobalLine@12 BadGlobalLine@13", 1, 2, 4.0f },
        { "tempo-too-slow.chart", "Implausible@7", 1, 2, 500f },
        { "tempo-too-fast.chart", "Implausible@7", 1, 2, 0.3125f },
        { "ts-numerator-zero.chart", "Implausible@7", 1, 2, 0.5f },
        { "ts-exponent-seven.chart", "Implausible@7", 1, 2, 0.5f },
        { "sustain-too-long.chart", "Implausible@12", 1, 3, 1.0f },
        { "utf16le-no-mark.chart", "", 2, 2, 6.0f },
        { "utf16be-no-mark.chart", "", 2, 2, 6.0f },
        { "binary.chart", "NotTextChart@-", 1, 0, float.NaN },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void EachFaultReadsAsTheFormatSaysAndIsReportedAtItsLine(string name, string expected, int bpms, int notes, float lastTime)
    {
        var song = Read(name);
        var got = string.Join(' ', song.diagnostics.Select(d => d.Kind + "@" + (d.Line?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-")));
        Assert.Equal(expected, got);
        Assert.Equal(bpms, song.bpms.Count);
        Assert.Equal(notes, Expert(song).notes.Count);
        // The last note is looked up only if the row expects one, as indexing from the end of an
        // empty list throws.
        if (!float.IsNaN(lastTime)) Assert.Equal(lastTime, Expert(song).notes[^1].time, 4);
    }

    [Fact]
    public void ReportsNameTheSectionTheLineAndTheLikelyCause()
    {
        // This file gives other reports too, so the filter asks for just one of this kind. The two
        // files below must give a single report in all.
        var header = Assert.Single(Read("unclosed-synctrack.chart").diagnostics, d => d.Kind == ChartDiagnosticKind.HeaderInsideSection);
        Assert.Contains("[SyncTrack]", header.Text);
        Assert.Contains("[ExpertSingle]", header.Text);
        Assert.Contains("closing brace \"}\" is probably missing", header.Text);

        var cut = Assert.Single(Read("cut-file.chart").diagnostics);
        Assert.Contains("[ExpertSingle]", cut.Text);
        Assert.Contains("file ends inside", cut.Text);

        var binary = Assert.Single(Read("binary.chart").diagnostics);
        Assert.Contains("not a text chart", binary.Text);
        Assert.Equal(ChartDiagnosticLevel.Error, binary.Level);
    }

    [Fact]
    public void PlausibilityWarningsKeepTheValueAsWritten()
    {
        // An implausible value is reported but not clamped. Tempo is in thousandths, so 120 means
        // 0.12 bpm, where one beat lasts 500 s. The denominator is the written exponent worked
        // out: 2 to the power 7 is 128.
        Assert.Equal(120u, Read("tempo-too-slow.chart").bpms[0].value);
        Assert.Equal(0u, Read("ts-numerator-zero.chart").timeSignatures[0].numerator);
        Assert.Equal(128u, Read("ts-exponent-seven.chart").timeSignatures[0].denominator);
        Assert.Equal(30000u, Expert(Read("sustain-too-long.chart")).notes[1].length);
    }

    [Fact]
    public void Utf16WithoutAMarkReadsLikeItsUtf8Twin()
    {
        var twin = ChartJson.Of(Read("utf8-twin.chart"));
        // Shows that the twin was really read; three songs that had all come out empty would also
        // match each other.
        Assert.Equal("Twin", Read("utf8-twin.chart").name);
        Assert.Equal(twin, ChartJson.Of(Read("utf16le-no-mark.chart")));
        Assert.Equal(twin, ChartJson.Of(Read("utf16be-no-mark.chart")));
    }

    [Fact]
    public void BytesAndStreamsReadLikeTheFile()
    {
        var path = ChartJson.Fixture("realistic.chart");
        var file = ChartJson.Of(ChartReader.ReadChart(path));
        var bytes = File.ReadAllBytes(path);
        var dir = Path.GetDirectoryName(path);

        // The folder is passed along because bytes have no location of their own from which audio
        // paths could be resolved.
        Assert.Equal(file, ChartJson.Of(ChartReader.ReadChart(bytes, "realistic.chart", new ChartDiagnostics(), dir)));
        using var stream = new MemoryStream(bytes);
        Assert.Equal(file, ChartJson.Of(ChartReader.ReadChart(stream, "realistic.chart", new ChartDiagnostics(), dir)));

        // Without a folder the audio locations stay empty strings. The name still matters for
        // bytes: good chart data under a ".txt" name is refused with an exception.
        var noFolder = ChartReader.ReadChart(bytes, "realistic.chart", new ChartDiagnostics());
        Assert.All(noFolder.audioLocations, a => Assert.Equal("", a));
        Assert.Throws<ChartReadException>(() => ChartReader.ReadChart(bytes, "realistic.txt", new ChartDiagnostics()));
    }

    [Fact]
    public void AnyOrderOfTrackLinesGivesTheSameChartAndTheLaterDuplicateWins()
    {
        // Nine lines give five notes. "N 5" is no note but a flag that makes the note at tick 192
        // Forced, S and E lines become other objects, and the last line replaces the earlier "96 =
        // N 1 10", so the length there is 20.
        string[] lines = ["0 = N 0 0", "0 = N 2 0", "0 = S 2 96", "96 = N 1 10", "96 = E solo", "192 = N 4 0", "192 = N 5 0", "288 = N 3 0", "96 = N 1 20"];
        static ModelSong Of(IEnumerable<string> l) => ChartReader.ReadChart(
            System.Text.Encoding.UTF8.GetBytes("[Song]\n{\nResolution = 192\n}\n[ExpertSingle]\n{\n" + string.Join('\n', l) + "\n}\n"),
            "t.chart", new ChartDiagnostics());

        var forward = Of(lines);
        var notes = Expert(forward).notes;
        Assert.Equal([0u, 0u, 96u, 192u, 288u], notes.Select(n => n.tick));
        Assert.Equal(20u, notes[2].length);
        Assert.Equal(Note.Flags.Forced, notes[3].flags);
        // Each note's previous and next must be the very neighbours in the sorted list, with null
        // at both ends.
        for (var i = 0; i < notes.Count; i++)
        {
            Assert.Same(i > 0 ? notes[i - 1] : null, notes[i].previous);
            Assert.Same(i < notes.Count - 1 ? notes[i + 1] : null, notes[i].next);
        }

        // The duplicate stays last, so it still wins; everything else in reverse and shuffled.
        string[] reversed = [.. lines[..^1].Reverse(), lines[^1]];
        string[] shuffled = [lines[5], lines[3], lines[7], lines[0], lines[4], lines[2], lines[1], lines[6], lines[8]];
        // In the reversed lines the flag "N 5" comes before "N 4", the note it changes, so a flag
        // must also reach a note that is read after it.
        Assert.Equal(ChartJson.Of(forward), ChartJson.Of(Of(reversed)));
        Assert.Equal(ChartJson.Of(forward), ChartJson.Of(Of(shuffled)));
    }

    [Fact]
    public void ManyObjectsAtOneTickSortByTheModelsOrderAndTheLaterDuplicateWins()
    {
        // The names run from e23 down to e00, the reverse of the order expected back.
        var names = Enumerable.Range(0, 24).Select(i => $"e{i:00}").Reverse().ToList();
        // Everything is at tick 0, so only the order between kinds and within a kind decides the
        // result. "N 1" comes twice and keeps length 7, the later one, and the second e05 must not
        // add a 25th event.
        var lines = names.Select(n => "0 = E " + n).Concat(["0 = N 3 0", "0 = N 1 5", "0 = S 2 96", "0 = N 1 7", "0 = E e05"]);
        var song = ChartReader.ReadChart(
            System.Text.Encoding.UTF8.GetBytes("[ExpertSingle]\n{\n" + string.Join('\n', lines) + "\n}\n"), "t.chart", new ChartDiagnostics());
        var chart = Expert(song);
        Assert.Equal([1, 3], chart.notes.Select(n => n.rawNote));
        Assert.Equal(7u, chart.notes[0].length);
        Assert.Single(chart.starPower);
        Assert.Equal(names.Order(StringComparer.InvariantCulture), chart.events.Select(e => e.eventName));
        // Notes come first: the two of them take places 0 and 1, star power follows at 2, and the
        // events come after.
        Assert.IsType<Note>(chart.chartObjects[0]);
        Assert.IsType<Starpower>(chart.chartObjects[2]);
    }

    [Fact]
    public void AReversedTempoMapAndASecondTrackSectionMergeInOrder()
    {
        // Tick 768 has two tempos, and the later line, 90000, wins. The second ExpertSingle
        // section adds to the first: it puts notes before and after the one at 384 and replaces
        // that one with length 50.
        var text = "[SyncTrack]\n{\n768 = B 60000\n384 = TS 3\n0 = B 120000\n768 = B 90000\n}\n" +
                   "[ExpertSingle]\n{\n384 = N 1 0\n}\n[ExpertSingle]\n{\n0 = N 0 0\n384 = N 1 50\n768 = N 2 0\n}\n";
        var song = ChartReader.ReadChart(System.Text.Encoding.UTF8.GetBytes(text), "t.chart", new ChartDiagnostics());
        Assert.Equal([(0u, 120000u), (768u, 90000u)], song.bpms.Select(b => (b.tick, b.value)));
        // The text gives only three distinct objects here. No line gives the second one at tick 0,
        // and since bpms has just two entries it is not a tempo marker.
        Assert.Equal([0u, 0u, 384u, 768u], song.syncTrack.Select(o => o.tick));
        var notes = Expert(song).notes;
        Assert.Equal([(0u, 0u), (384u, 50u), (768u, 0u)], notes.Select(n => (n.tick, n.length)));
        // The links must join notes across the two sections, here one that only the second section
        // has and the one both have.
        Assert.Same(notes[1], notes[0].next);
    }
}
