/*
 * Checks what ChartReader makes of chart files: the song model it fills and the diagnostics it
 * leaves behind. Input comes from a fixture, from raw bytes, or from text that ReadText writes to
 * a temporary folder so that the reader gets a real path. Assertions then look at the song's sync
 * track, events and metadata, or go through Expert for the track written as [ExpertSingle]. Where
 * a line is refused, the test checks both the model without it and the diagnostic that tells of
 * it.
 */
using Riffmarch.TestSupport;
using TidewrightChartEditor.Song;
using TidewrightChartEditor.Song.IO;
using ModelSong = TidewrightChartEditor.Song.Song;

namespace Charts.Tests;

public class ChartReaderTests
{
    private static Chart Expert(ModelSong song) => song.GetChart(ModelSong.Instrument.Guitar, ModelSong.Difficulty.Expert);

    /// <summary>
    /// The name matters beyond being a path: its extension decides whether the reader accepts the
    /// file and whether it applies the .klov rewriting. The caller owns the folder and disposes it
    /// after its assertions.
    /// </summary>
    private static ModelSong ReadText(TempFolder folder, string text, string name = "t.chart")
    {
        var path = folder.File(name);
        File.WriteAllText(path, text);
        return ChartReader.ReadChart(path);
    }

    [Fact]
    public void ReadsTheWorkedExample()
    {
        var song = ChartJson.Read("reader-example.chart");

        Assert.Equal(480f, song.resolution);
        Assert.Equal("Rhythm", song.metaData.player2);
        Assert.Equal("2003", song.metaData.year);
        Assert.Equal(Path.GetFullPath(ChartJson.Fixture("song.ogg")), song.GetAudioLocation(ModelSong.AudioInstrument.Song));

        // Values are thousandths of a beat per minute, so 120000 is 120 BPM. The anchor agrees
        // with the tempo: tick 1920 at resolution 480 is 4 beats of 0.5 s, which gives 2.0 s for
        // both anchor and assignedTime.
        Assert.Collection(song.syncTrack,
            o => Assert.True(o is TimeSignature { tick: 0, numerator: 4, denominator: 4 }),
            o => Assert.True(o is BPM { tick: 0, value: 120000, anchor: null }),
            o => Assert.True(o is TimeSignature { tick: 960, numerator: 6, denominator: 8 }),
            o => Assert.True(o is BPM { tick: 1920, value: 120000, anchor: 2.0f, assignedTime: 2.0f }));

        // The exact type comparison shows that the title "section" on its own was kept as a plain
        // event, whereas a named section becomes a Section titled with the name alone.
        Assert.Collection(song.eventsAndSections,
            e => Assert.True(e.GetType() == typeof(Event) && e.title == "section"),
            e => Assert.True(e is Section { title: "Intro" }));

        var chart = Expert(song);
        Assert.Collection(chart.notes,
            n => Assert.True(n is { tick: 480, rawNote: 0, flags: Note.Flags.Tap }),
            n =>
            {
                // No flag makes this a hammer-on. It follows the note at 480 by 160 ticks on
                // another lane, just inside the limit of 162 ticks at resolution 480, so isHopo
                // comes from spacing only.
                Assert.True(n is { tick: 640, rawNote: 1, flags: Note.Flags.None });
                Assert.True(n.isHopo);
            });
        Assert.True(Assert.Single(chart.starPower) is { tick: 800, length: 240, flags: Starpower.Flags.None });
        Assert.Equal("solo", Assert.Single(chart.events).eventName);
        Assert.Equal(2, chart.note_count);

        Assert.Contains(song.diagnostics.Warnings(), w => w.Text == "Could not apply flag Forced to a note. It was blocked by existing flag Tap.");
        var error = Assert.Single(song.diagnostics.Errors());
        // The newline straight after 1000 shows that the message quotes the whole offending line,
        // which held a tick and nothing more.
        Assert.Contains("Context: Error parsing chart reader line \"1000\n", error.Text);
    }

    /// <summary>
    /// The copied content is valid, so only the upper-case extension can cause the first failure:
    /// the type check is case-sensitive. The second path has a good extension and fails because
    /// nothing exists there. Both messages share one prefix.
    /// </summary>
    [Fact]
    public void FailuresCarryTheReadersPrefix()
    {
        using var folder = new TempFolder();
        var capitals = folder.File("reader-example.CHART");
        File.Copy(ChartJson.Fixture("reader-example.chart"), capitals);
        var badType = Assert.Throws<ChartReadException>(() => ChartReader.ReadChart(capitals));
        Assert.Equal("Could not open file: Bad file type", badType.Message);
        var missing = Assert.Throws<ChartReadException>(() => ChartReader.ReadChart(ChartJson.Fixture("nowhere.chart")));
        Assert.Equal("Could not open file: File does not exist", missing.Message);
    }

    /// <summary>
    /// Six lines at one tick leave two notes. N 0 and N 32 both read as rawNote 5, and the later
    /// one replaces the earlier, so a single kick remains with InstrumentPlus. N 2 reads as rawNote
    /// 1 and takes the accent from N 35; the ghost from N 41 aims at the same note and is refused
    /// with a warning. N 67 has no matching pad here and leaves no trace.
    /// </summary>
    [Fact]
    public void DoubleKickReplacesTheKickAtItsTick()
    {
        using var folder = new TempFolder();
        var song = ReadText(folder, "[HardDrums]\n{\n0 = N 0 0\n0 = N 32 0\n0 = N 2 0\n0 = N 67 0\n0 = N 35 0\n0 = N 41 0\n}\n");
        var notes = song.GetChart(ModelSong.Instrument.Drums, ModelSong.Difficulty.Hard).notes;
        Assert.Collection(notes,
            n => Assert.True(n is { rawNote: 1, flags: Note.Flags.ProDrums_Accent }),
            n => Assert.True(n is { rawNote: 5, flags: Note.Flags.InstrumentPlus }));
        Assert.Contains(song.diagnostics.Warnings(), w => w.Text.Contains("flag ProDrums_Ghost", StringComparison.Ordinal));
    }

    /// <summary>
    /// The second number of a TS line is a power of two, not the denominator itself: 3 gives 8 and
    /// 1 gives 2. When it is left out the denominator is 4. The rows also mix the case of B and TS.
    /// </summary>
    [Theory]
    [InlineData("0 = B 90000\n0 = TS 3 3", 90000u, 3u, 8u)]
    [InlineData("0 = b 90000\n0 = ts 3", 90000u, 3u, 4u)]
    [InlineData("0 = B 90000\n0 = Ts 5 1", 90000u, 5u, 2u)]
    public void TempoKindsIgnoreCase(string lines, uint bpm, uint numerator, uint denominator)
    {
        using var folder = new TempFolder();
        var song = ReadText(folder, $"[SyncTrack]\n{{\n{lines}\n}}\n");
        Assert.Equal(bpm, Assert.Single(song.bpms).value);
        var ts = Assert.Single(song.timeSignatures);
        Assert.Equal((numerator, denominator), (ts.numerator, ts.denominator));
    }

    /// <summary>
    /// Results come back in tick order, so the first flag belongs to the note at 0. Its N 5 line
    /// stands before its N 2 line, which shows that a flag may precede its note. The flags at 10
    /// and 20 have no note at their tick: they must not spill onto the notes at 30, nor raise a
    /// "Could not apply" warning.
    /// </summary>
    [Fact]
    public void FlagsOnlyTouchNotesAtTheirTick()
    {
        using var folder = new TempFolder();
        var song = ReadText(folder, "[ExpertSingle]\n{\n10 = N 5 0\n20 = N 6 0\n30 = N 0 0\n30 = N 1 0\n0 = N 5 0\n0 = N 2 0\n}\n");
        Assert.Equal([Note.Flags.Forced, Note.Flags.None, Note.Flags.None], Expert(song).notes.Select(n => n.flags));
        Assert.DoesNotContain(song.diagnostics.Warnings(), w => w.Text.StartsWith("Could not apply", StringComparison.Ordinal));
    }

    /// <summary>
    /// The same numbers go to two tracks. Under a name the reader doesn't know, note 9 keeps its
    /// number and length because no instrument's lanes apply; on the guitar track note 9 and phrase
    /// 64 are dropped, so that chart stays empty. Of the two S lines, one ends up as star power.
    /// </summary>
    [Fact]
    public void UnrecognisedTracksKeepEveryNumber()
    {
        using var folder = new TempFolder();
        var song = ReadText(folder, "[ExpertVocals]\n{\n0 = N 9 12\n0 = S 2 100\n0 = S 64 100\n}\n[ExpertSingle]\n{\n0 = N 9 0\n0 = S 64 100\n}\n");
        var chart = Assert.Single(song.unrecognisedCharts);
        Assert.Equal("ExpertVocals", chart.name);
        Assert.Equal(Chart.GameMode.Unrecognised, chart.gameMode);
        Assert.True(Assert.Single(chart.notes) is { rawNote: 9, length: 12 });
        Assert.Single(chart.starPower);
        Assert.Empty(Expert(song).chartObjects);
    }

    /// <summary>
    /// Anchor values are microseconds. With no resolution given, 192 applies, so tick 384 is 2
    /// beats at 120 BPM, or 1.0 s, and the A line there marks the existing marker. Tick 768 has no
    /// B line, so a marker is added with the tempo in force, 60000; 2 more beats of 1 s bring it to
    /// 3.0 s.
    /// </summary>
    [Fact]
    public void AnchorsMarkOrAddTempoMarkers()
    {
        using var folder = new TempFolder();
        var song = ReadText(folder, "[SyncTrack]\n{\n0 = B 120000\n384 = B 60000\n384 = A 1000000\n768 = A 3000000\n}\n");
        Assert.Collection(song.bpms,
            b => Assert.Null(b.anchor),
            b => Assert.True(b is { tick: 384, value: 60000, anchor: 1.0f }),
            b => Assert.True(b is { tick: 768, value: 60000, anchor: 3.0f, assignedTime: 3.0f }));
    }

    /// <summary>
    /// Only the extension differs between the rows. A .klov file has its ideographic spaces
    /// (U+3000) turned into plain spaces and its backquotes into double quotes; a .chart file keeps
    /// both characters as written.
    /// </summary>
    [Theory]
    [InlineData(".chart", "a\u3000b", "lyric say `hi`")]
    [InlineData(".klov", "a b", "lyric say \"hi\"")]
    public void KlovRewritesSpacesAndQuotes(string extension, string chartEvent, string lyric)
    {
        using var folder = new TempFolder();
        var song = ReadText(folder, "[Events]\n{\n0 = E \"lyric say `hi`\"\n}\n[ExpertSingle]\n{\n0 = E a\u3000b\n}\n", "t" + extension);
        Assert.Equal(lyric, Assert.Single(song.events).title);
        Assert.Equal(chartEvent, Assert.Single(Expert(song).events).eventName);
    }

    /// <summary>
    /// The reader walks the file's UTF-8 bytes and decodes only lines that hold text, so white space outside ASCII at a
    /// line's ends and damaged UTF-8 must read as they would from the decoded text.
    /// </summary>
    [Fact]
    public void TextOutsideAsciiAndDamagedUtf8ReadAsDecodedText()
    {
        byte[] Bytes(string text) => System.Text.Encoding.UTF8.GetBytes(text);
        var file = new List<byte>();
        file.AddRange(Bytes("[Events]\n{\n  0 = E \"a"));
        // 0xFF can't occur in valid UTF-8, so it decodes to the replacement character U+FFFD
        // inside the title, and the event is still kept.
        file.Add(0xFF);
        file.AddRange(Bytes("b\"\n}\n\u00A0[ExpertSingle]\u2003\r\n{\r\n\u3000\u00A0 0 = N 1 0\u00A0\r\n  192 = N 2 0"));
        // 0xC3 opens a two-byte sequence, but a carriage return follows, so it decodes to U+FFFD
        // next to the length. The length is then no number, and this line must be reported instead
        // of read.
        file.Add(0xC3);
        // U+0085 and U+2028 count as white space in .NET, so they are trimmed and the note at 384
        // is read.
        file.AddRange(Bytes("\r\n\u0085384 = N 3 0\u2028\r\n}\r\n"));
        var diagnostics = new Riffmarch.Charts.ChartDiagnostics();

        var song = ChartReader.ReadChart(file.ToArray(), "t.chart", diagnostics);

        Assert.Equal("a\uFFFDb", Assert.Single(song.events).title);
        Assert.Equal([(0u, 1), (384u, 3)], Expert(song).notes.Select(n => (n.tick, n.rawNote)));
        var bad = Assert.Single(diagnostics, d => d.Kind == Riffmarch.Charts.ChartDiagnosticKind.BadTrackLine);
        // Lines count from 1 over the whole file, with CRLF as one break: four lines of [Events],
        // then the header, the brace, the note at 0 and, eighth, the damaged one.
        Assert.Equal(8, bad.Line);
    }

    /// <summary>
    /// Matching ignores case but stores the fixed spelling, so RHYTHM becomes Rhythm. An unknown
    /// word such as keys is not stored, which leaves the default, Bass.
    /// </summary>
    [Theory]
    [InlineData("Player2 = RHYTHM", "Rhythm")]
    [InlineData("Player2 = keys", "Bass")]
    [InlineData("Player2 = bass", "Bass")]
    public void Player2KeepsOnlyBassOrRhythm(string line, string expected)
    {
        using var folder = new TempFolder();
        var song = ReadText(folder, $"[Song]\n{{\n{line}\n}}\n");
        Assert.Equal(expected, song.metaData.player2);
    }

    /// <summary>
    /// Both outside.ogg entries, one relative and one absolute, name a file that exists, so they
    /// are refused for where it lies and not for being absent. The .txt file and the missing file
    /// also give an empty location, but for other reasons, hence exactly two "outside" warnings.
    /// The guitar path is resolved against the chart's own folder.
    /// </summary>
    [Fact]
    public void AudioPathsOutsideTheChartFolderAreRefused()
    {
        using var folder = new TempFolder();
        var inner = Path.Combine(folder.Path, "song");
        Directory.CreateDirectory(inner);
        File.WriteAllText(folder.File("outside.ogg"), "x");
        File.WriteAllText(Path.Combine(inner, "guitar.ogg"), "x");
        File.WriteAllText(Path.Combine(inner, "notes.txt"), "x");
        var chart = Path.Combine(inner, "c.chart");
        File.WriteAllText(chart, $"[Song]\n{{\nMusicStream = \"../outside.ogg\"\nGuitarStream = \"guitar.ogg\"\n" +
                                 $"BassStream = \"{folder.File("outside.ogg")}\"\nDrumStream = \"notes.txt\"\nCrowdStream = \"gone.ogg\"\n}}\n");
        var song = ChartReader.ReadChart(chart);
        Assert.Equal("", song.GetAudioLocation(ModelSong.AudioInstrument.Song));
        Assert.Equal("", song.GetAudioLocation(ModelSong.AudioInstrument.Bass));
        Assert.Equal(Path.Combine(inner, "guitar.ogg"), song.GetAudioLocation(ModelSong.AudioInstrument.Guitar));
        Assert.Equal("", song.GetAudioLocation(ModelSong.AudioInstrument.Drum));
        Assert.Equal("", song.GetAudioLocation(ModelSong.AudioInstrument.Crowd));
        Assert.Equal(2, song.diagnostics.Warnings().Count(w => w.Text.Contains("outside the chart's folder", StringComparison.Ordinal)));
    }

    /// <summary>
    /// ToList is what runs the parallel query. State shared between reads would show up as
    /// differing JSON, since the same fixture is read four times.
    /// </summary>
    [Fact]
    public void ReadsOffTheMainThread()
    {
        var songs = Enumerable.Range(0, 4).AsParallel().Select(_ => ChartJson.Read("realistic.chart")).ToList();
        var first = ChartJson.Of(songs[0]);
        Assert.All(songs, s => Assert.Equal(first, ChartJson.Of(s)));
    }
}
