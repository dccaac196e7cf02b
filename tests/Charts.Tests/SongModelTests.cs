/*
 * Checks the song model without reading files: songs are built in memory and objects go in and out
 * through Add and Remove on a song or a chart. Those calls keep objects sorted, replace equal ones
 * and maintain the links between notes and to the owning chart and song. Values such as hammer-on
 * state, chord mask and phrase length are then read from the neighbours those links give.
 * Defaults, copying, metadata and enum helpers are covered too.
 */
using Riffmarch.Charts;
using TidewrightChartEditor.Song;
using TidewrightEngine;
using ModelSong = TidewrightChartEditor.Song.Song;

namespace Charts.Tests;

public class SongModelTests
{
    [Fact]
    public void NewSongHasItsDefaults()
    {
        var song = new ModelSong();
        // Ten instruments, which is the enum's eleven values without Unrecognised, times four
        // difficulties.
        Assert.Equal(40, song.charts.Length);
        Assert.Equal("Guitar - Expert", song.charts[0].name);
        Assert.Equal("Drums - Easy", song.GetChart(ModelSong.Instrument.Drums, ModelSong.Difficulty.Easy).name);
        Assert.Equal(Chart.GameMode.GHLGuitar, song.GetChart(ModelSong.Instrument.GHLiveCoop, ModelSong.Difficulty.Hard).gameMode);
        Assert.Collection(song.syncTrack,
            o => Assert.True(o is TimeSignature { tick: 0, numerator: 4, denominator: 4 }),
            o => Assert.True(o is BPM { tick: 0, value: 120000, anchor: null }));
        Assert.Equal(("Bass", "rock", "cd"), (song.metaData.player2, song.metaData.genre, song.metaData.mediatype));
        Assert.Equal(192f, song.resolution);
        Assert.All(song.audioLocations, a => Assert.Equal("", a));
        Assert.Equal(11, song.audioLocations.Length);
    }

    /// <summary>
    /// A marker at a tick already taken replaces the one there, so the default gives way. The song
    /// must keep a tempo at tick 0, so Remove refuses that marker and returns false; one at 384 can
    /// go and loses its song reference.
    /// </summary>
    [Fact]
    public void TempoMarkerAtTickZeroReplacesTheDefaultAndStays()
    {
        var song = new ModelSong();
        var marker = new BPM(0, 90000);
        song.Add(marker);
        Assert.Same(marker, Assert.Single(song.bpms));
        Assert.False(song.Remove(marker));
        Assert.Same(marker, Assert.Single(song.bpms));

        var later = new BPM(384, 60000);
        song.Add(later);
        Assert.True(song.Remove(later));
        Assert.Null(later.song);
    }

    /// <summary>
    /// The setter strips the quotes and keeps the text between them; reading the name through a
    /// copy shows that the copy constructor carries it over.
    /// </summary>
    [Fact]
    public void MetadataSettersDropQuotes()
    {
        var meta = new Metadata { name = "A \"B\" C" };
        Assert.Equal("A B C", new Metadata(meta).name);
    }

    /// <summary>
    /// Lanes 0 to 2 map to themselves and anything higher in these rows to 3.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 3)]
    [InlineData(5, 3)]
    public void ChordIndexFoldsHighLanesOntoString3(int lane, int chordIndex) =>
        Assert.Equal(chordIndex, TidewrightExtensions.ChordIndex(new Note(0, lane)));

    /// <summary>
    /// The limit scales with resolution: 65 ticks at 192 becomes 65 * 480 / 192 = 162.5 at 480, so
    /// 162 passes and 163 doesn't. A repeated lane is no natural hammer-on however close it is.
    /// Forced inverts the natural result, which is why the last three rows at 192 mirror the first
    /// three.
    /// </summary>
    [Theory]
    [InlineData(192f, 0, 1, 65u, false, true)]
    [InlineData(192f, 0, 1, 66u, false, false)]
    [InlineData(192f, 2, 2, 10u, false, false)]
    [InlineData(192f, 0, 1, 65u, true, false)]
    [InlineData(192f, 0, 1, 66u, true, true)]
    [InlineData(192f, 2, 2, 10u, true, true)]
    [InlineData(480f, 0, 1, 162u, false, true)]
    [InlineData(480f, 0, 1, 163u, false, false)]
    public void NaturalHammerOnFollowsTheThreshold(float resolution, int firstLane, int secondLane, uint gap, bool forced, bool hopo)
    {
        var song = new ModelSong { resolution = resolution };
        var chart = song.GetChart(ModelSong.Instrument.Guitar, ModelSong.Difficulty.Expert);
        chart.Add(new Note(1000, firstLane));
        var second = new Note(1000 + gap, secondLane, 0, forced ? Note.Flags.Forced : Note.Flags.None);
        chart.Add(second);
        Assert.Equal(hopo, second.isHopo);
        Assert.Equal(hopo ? Note.NoteType.Hopo : Note.NoteType.Strum, second.type);
    }

    /// <summary>
    /// At 10 ticks the gap is well within the limit, so only being a chord stops the natural
    /// hammer-on. The mask read from one note covers the whole chord: lanes 1 and 3 give 2 + 8 =
    /// 0b1010.
    /// </summary>
    [Fact]
    public void ChordsAreNeverNaturalHammerOnsAndTapWins()
    {
        var chart = new ModelSong().GetChart(ModelSong.Instrument.Guitar, ModelSong.Difficulty.Expert);
        chart.Add(new Note(0, 0));
        var a = new Note(10, 1);
        var b = new Note(10, 3, 0, Note.Flags.Tap);
        chart.Add([a, b]);
        Assert.True(a.isChord);
        Assert.False(a.isNaturalHopo);
        Assert.Equal([a, b], a.chord);
        Assert.Equal(0b1010, b.mask);
        Assert.Equal(Note.NoteType.Tap, b.type);
        Assert.Throws<NotSupportedException>(() => b.chord.GetEnumerator().Reset());
    }

    /// <summary>
    /// The cymbal flag is set in both rows, but only the yellow pad reports it; the kick's type
    /// stays Strum.
    /// </summary>
    [Theory]
    [InlineData(Note.DrumPad.Kick, Note.NoteType.Strum)]
    [InlineData(Note.DrumPad.Yellow, Note.NoteType.Cymbal)]
    public void DrumNoteTypeIgnoresCymbalOnTheKick(Note.DrumPad pad, Note.NoteType type)
    {
        var chart = new ModelSong().GetChart(ModelSong.Instrument.Drums, ModelSong.Difficulty.Expert);
        var note = new Note(0, (int)pad, 0, Note.Flags.ProDrums_Cymbal);
        chart.Add(note);
        Assert.Equal(type, note.type);
    }

    /// <summary>
    /// At one tick the kind is compared before the title, so the section Alpha follows zeta.
    /// Insertion order plays no part.
    /// </summary>
    [Fact]
    public void EventsSortByTitleBeforeSectionsAtOneTick()
    {
        var song = new ModelSong();
        song.Add(new Section("Alpha", 0));
        song.Add(new Event("zeta", 0));
        song.Add(new Event("beta", 0));
        song.Add(new Event("before", 0), true);
        song.Add(new Section("Late", 10));
        Assert.Equal(["before", "beta", "zeta", "Alpha", "Late"], song.eventsAndSections.Select(e => e.title));
        Assert.Equal(2, song.sections.Count);
        Assert.Equal(3, song.events.Count);
    }

    /// <summary>
    /// Tick comes first, which puts the note at 0 in front although its lane is the highest. At
    /// tick 5 the kinds follow in a fixed order, and the two chart events sort by name.
    /// </summary>
    [Fact]
    public void ChartOrdersNotesThenPhrasesThenEventsThenRolls()
    {
        var chart = new ModelSong().GetChart(ModelSong.Instrument.Drums, ModelSong.Difficulty.Expert);
        chart.Add([new DrumRoll(5, 1, DrumRoll.Type.Standard), new ChartEvent(5, "b"), new ChartEvent(5, "a"),
            new Starpower(5, 3), new Note(5, 3), new Note(5, 1), new Note(0, 4)]);
        Assert.Equal(["N0", "N5", "N5", "S5", "Ea", "Eb", "R5"], chart.chartObjects.Select(o => o switch
        {
            Note n => "N" + n.tick,
            Starpower s => "S" + s.tick,
            ChartEvent e => "E" + e.eventName,
            _ => "R" + o.tick,
        }));
    }

    [Theory]
    [InlineData(100u, 500u, 300u)]
    [InlineData(100u, 350u, 250u)]
    [InlineData(100u, 50u, 0u)]
    [InlineData(400u, 1000u, 600u)]
    public void CappedPhraseLengthStopsAtTheNextPhrase(uint start, uint pos, uint expected)
    {
        var chart = new ModelSong().GetChart(ModelSong.Instrument.Guitar, ModelSong.Difficulty.Expert);
        var phrase = new Starpower(start, 10);
        // For a start of 100 the others lie at 0 and 400, so position 500 is capped to 400 - 100 =
        // 300, while 350 gives 250 and 50, before the start, gives 0. For a start of 400 they lie
        // at 400 and 50, neither of them later, so the full 1000 - 400 = 600 remains.
        chart.Add([phrase, new Starpower(400, 10), new Starpower(100 == start ? 0u : 50u, 10)]);
        Assert.Equal(expected, phrase.GetCappedLengthForPos(pos));
        phrase.SetLengthByPos(pos);
        Assert.Equal(expected, phrase.length);
    }

    [Fact]
    public void EqualObjectReplacesAndRemovedNoteRelinks()
    {
        var chart = new ModelSong().GetChart(ModelSong.Instrument.Guitar, ModelSong.Difficulty.Expert);
        var a = new Note(0, 0);
        var b = new Note(100, 1);
        var c = new Note(200, 2);
        var phrase = new Starpower(150, 10);
        chart.Add([a, phrase, c]);
        // Links join notes only, so the phrase at 150 is skipped.
        Assert.Same(c, a.next);

        Assert.Equal(1, chart.Add(b));
        Assert.Same(b, a.next);
        Assert.Same(b, c.previous);

        var replacement = new Note(100, 1, 48, Note.Flags.Forced);
        // Same tick and lane make a note equal, whatever its length and flags. The new instance
        // takes the old one's place, so the total stays at four objects.
        Assert.Equal(1, chart.Add(replacement));
        Assert.Equal(4, chart.chartObjects.Count);
        Assert.Same(replacement, chart.notes[1]);

        // Removal joins the neighbours to each other again and clears the note's chart reference;
        // removing something that isn't there returns false.
        Assert.True(chart.Remove(replacement));
        Assert.Same(c, a.next);
        Assert.Same(a, c.previous);
        Assert.Null(replacement.chart);
        Assert.Equal(2, chart.note_count);
        Assert.False(chart.Remove(new Note(999, 0)));
    }

    /// <summary>
    /// A note's song comes from its chart. While it is in one, assigning another song throws and
    /// leaves the value alone; after removal both song and next are null.
    /// </summary>
    [Fact]
    public void AnObjectInAChartIsInItsChartsSongAndFollowsItOut()
    {
        var song = new ModelSong();
        var chart = song.GetChart(ModelSong.Instrument.Guitar, ModelSong.Difficulty.Expert);
        var note = new Note(0, 0);
        Assert.Null(note.song);
        chart.Add(note);
        Assert.Same(song, note.song);
        Assert.Throws<InvalidOperationException>(() => note.song = new ModelSong());
        Assert.Same(song, note.song);
        Assert.True(chart.Remove(note));
        Assert.Null(note.song);
        Assert.Null(note.next);
    }

    /// <summary>
    /// Notes sharing a tick count once: three at 0 and one at 10 give 2. The phrase isn't counted.
    /// </summary>
    [Fact]
    public void NoteCountCountsChordsOnce()
    {
        var chart = new ModelSong().GetChart(ModelSong.Instrument.Guitar, ModelSong.Difficulty.Expert);
        chart.Add([new Note(0, 0), new Note(0, 1), new Note(0, 2), new Note(10, 0), new Starpower(20, 5)]);
        Assert.Equal(2, chart.note_count);
        Assert.Equal(4, chart.notes.Count);
    }

    /// <summary>
    /// The table has no row for Unrecognised. The call returns the first chart instead of throwing
    /// and adds one error to the song's diagnostics, so callers always get a chart here.
    /// </summary>
    [Fact]
    public void GetChartOutsideTheTableReportsAndFallsBack()
    {
        var song = new ModelSong();
        Assert.Same(song.charts[0], song.GetChart(ModelSong.Instrument.Unrecognised, ModelSong.Difficulty.Expert));
        var error = Assert.Single(song.diagnostics);
        Assert.Equal((ChartDiagnosticKind.NoSuchChart, ChartDiagnosticLevel.Error), (error.Kind, error.Level));
    }

    /// <summary>
    /// The copy has its own lists but holds the same instances, so editing an object through one
    /// song shows in the other. Unrecognised charts are left out and ini values carried over. Its
    /// sections list is empty although eventsAndSections holds one, so read the latter straight
    /// after copying.
    /// </summary>
    [Fact]
    public void CopiedSongSharesObjectsAndLeavesOutUnrecognisedCharts()
    {
        var song = new ModelSong();
        song.Add(new Section("Intro", 0));
        song.unrecognisedCharts.Add(new Chart(song, Chart.GameMode.Unrecognised, "x"));
        var note = new Note(0, 1);
        song.charts[0].Add(note);
        song.iniProperties.Set("song", "delay", "0");

        var copy = new ModelSong(song);
        Assert.Same(song.eventsAndSections[0], copy.eventsAndSections[0]);
        Assert.Same(note, copy.charts[0].chartObjects[0]);
        Assert.Empty(copy.unrecognisedCharts);
        Assert.Equal("0", copy.iniProperties.Get("song", "delay"));
        Assert.Empty(copy.sections);
    }

    /// <summary>
    /// A failed parse still sets the out value, to Guitar, so only the return value tells failure
    /// from a real match.
    /// </summary>
    [Fact]
    public void EnumXListsValuesInOrder()
    {
        Assert.Equal(11, EnumX<ModelSong.Instrument>.Count);
        Assert.Equal(ModelSong.Instrument.Unrecognised, EnumX<ModelSong.Instrument>.Values[^1]);
        Assert.False(EnumX<ModelSong.Instrument>.GenericTryParse("Banjo", out var v));
        Assert.Equal(ModelSong.Instrument.Guitar, v);
        Assert.True(EnumX<ModelSong.Instrument>.GenericTryParse("Drums", out v));
        Assert.Equal(ModelSong.Instrument.Drums, v);
    }
}
