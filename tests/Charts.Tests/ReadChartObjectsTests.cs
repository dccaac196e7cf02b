/*
 * Compares the two ways from a read song to a run-time chart: building it at once, and building it
 * after the song's objects have been asked for. Generate writes a repeatable song as bytes, Read
 * parses it into a fresh model, and Build turns the model into JSON for comparison. Asking for
 * objects changes the state of a read chart, so each path under test needs its own Read. Further
 * tests change objects before the build, reverse the line order, and ask for objects from several
 * threads.
 */
using System.Globalization;
using System.Text;
using Riffmarch.Charts;
using TidewrightChartEditor.Song;
using TidewrightChartEditor.Song.IO;
using ModelSong = TidewrightChartEditor.Song.Song;

namespace Charts.Tests;

/// <summary>
/// A read chart keeps its objects packed until a caller asks for them: the run-time chart built straight from the
/// read must be the one built from the objects, and a change made through the objects must reach it.
/// </summary>
public class ReadChartObjectsTests
{
    /// <summary>Guitar and drums with chords, sustains, every kind of flag line, phrases, rolls and chart events; each track's lines optionally reversed.</summary>
    private static byte[] Generate(bool reversed, int ticks = 12000)
    {
        // The fixed seed gives the same draws on each call, so two calls with equal arguments
        // produce equal bytes. Adding or moving a draw changes everything generated after it.
        var rng = new Random(11);
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder("[Song]\n{\n  Resolution = 192\n}\n[SyncTrack]\n{\n  0 = TS 4\n  0 = B 120000\n  3072 = B 95500\n  6144 = TS 3\n  9000 = B 181000\n}\n");
        sb.Append("[Events]\n{\n  0 = E \"section Intro\"\n  6144 = E \"section Verse\"\n}\n");
        foreach (var (name, drums) in new[] { ("ExpertSingle", false), ("HardSingle", false), ("ExpertDrums", true) })
        {
            var lines = new List<string>();
            // 48 ticks is a quarter of a beat at resolution 192.
            for (var t = 0; t < ticks; t += 48)
            {
                if (t % 1536 == 0) lines.Add($"{t} = S {(drums ? 64 + rng.Next(3) : 2)} 384");
                if (t % 2400 == 0) lines.Add($"{t} = E solo{t / 2400}");
                var lane = rng.Next(5);
                // About one note in six is held, for up to 399 ticks, so sustains often run past
                // the notes that follow.
                lines.Add(string.Create(inv, $"{t} = N {lane} {(rng.Next(6) == 0 ? rng.Next(400) : 0)}"));
                // Two lanes further on, modulo 5, is always a different lane, so this makes a
                // chord and never a duplicate of the first note.
                if (rng.Next(3) == 0) lines.Add($"{t} = N {(lane + 2) % 5} 0");
                if (drums)
                {
                    if (rng.Next(4) == 0) lines.Add($"{t} = N {66 + rng.Next(3)} 0");
                    // Adding the lane aims the flag at the note just written at this tick.
                    if (rng.Next(9) == 0) lines.Add($"{t} = N {(rng.Next(2) == 0 ? 34 : 40) + lane} 0");
                }
                else if (rng.Next(5) == 0)
                {
                    lines.Add($"{t} = N {5 + rng.Next(2)} 0");
                }
            }
            // Reversing happens after all draws, so both versions hold the same lines. Within a
            // tick, flags then come before their notes.
            if (reversed) lines.Reverse();
            sb.Append('[').Append(name).Append("]\n{\n");
            foreach (var line in lines) sb.Append("  ").Append(line).Append('\n');
            sb.Append("}\n");
        }
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    /// <summary>
    /// Makes a new song each time. Tests depend on this, because touching a chart's objects in one
    /// song must not affect another.
    /// </summary>
    private static ModelSong Read(bool reversed, int ticks = 12000) => ChartReader.ReadChart(Generate(reversed, ticks), "gen.chart", new ChartDiagnostics());

    /// <summary>About 16,000 objects a track: a read keeps them in several chunks, and flags and builds cross the seams.</summary>
    private const int LongTicks = 400_000;

    private static Chart Expert(ModelSong song) => song.GetChart(ModelSong.Instrument.Guitar, ModelSong.Difficulty.Expert);

    /// <summary>The chart the run-time chart plays at every difficulty: none easier has notes.</summary>
    private static Chart Hard(ModelSong song) => song.GetChart(ModelSong.Instrument.Guitar, ModelSong.Difficulty.Hard);

    /// <summary>
    /// A null result becomes an exception carrying the builder's own message, so a failed build
    /// can't pass as two equal results.
    /// </summary>
    private static string Build(ModelSong song) =>
        ChartJson.Of(ChartDataBuilder.Build(song, "songs/gen/full.chart", out var error) ?? throw new InvalidOperationException(error));

    [Theory]
    [InlineData(false, 12000)]
    [InlineData(true, 12000)]
    [InlineData(false, LongTicks)]
    [InlineData(true, LongTicks)]
    public void TheRunTimeChartBuiltStraightFromAReadIsTheOneBuiltFromItsObjects(bool reversed, int ticks)
    {
        // Nothing may ask this song for its objects before the build, or both sides would take the
        // same path.
        var direct = Build(Read(reversed, ticks));

        var song = Read(reversed, ticks);
        // Reading the count is enough to have each chart make its objects.
        foreach (var chart in song.charts) _ = chart.chartObjects.Count;
        Assert.Equal(Build(song), direct);
    }

    /// <summary>
    /// The forward and reversed files must agree both as run-time charts and as models. The two
    /// Contains checks make sure that flagged notes exist on guitar and drums; without them the
    /// flag lines could be lost from both sides unnoticed.
    /// </summary>
    [Theory]
    [InlineData(12000)]
    [InlineData(LongTicks)]
    public void AReversedTrackReadsAsTheSameModelAndRunTimeChart(int ticks)
    {
        var forward = Read(false, ticks);
        var reversed = Read(true, ticks);
        Assert.Equal(Build(forward), Build(reversed));
        Assert.Equal(ChartJson.Of(forward), ChartJson.Of(reversed));
        Assert.Contains(Expert(forward).notes, n => n.flags != Note.Flags.None);
        Assert.Contains(forward.GetChart(ModelSong.Instrument.Drums, ModelSong.Difficulty.Expert).notes, n => n.flags != Note.Flags.None);
    }

    /// <summary>
    /// The values are chosen to show in the result. Generated notes sit on multiples of 48 up to
    /// 11952 with sustains below 400, so ticks 24 and 30 hit no existing note, 20000 and 25000 lie
    /// past the end, and 5000 is longer than any sustain.
    /// </summary>
    public static TheoryData<string, Action<Chart>> Changes => new()
    {
        { "a sustain lengthened", c => c.notes[0].length = 5000 },
        { "a note moved", c => c.notes[0].tick = 30 },
        { "a note added", c => c.Add(new Note(20000, 1, 96)) },
        { "a note removed", c => c.Remove(c.notes[0]) },
        { "a note added through the object list's owner", c => c.Add([new Note(24, 4, 0), new Note(25000, 0, 0)]) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeThroughTheObjectsOfAReadReachesTheRunTimeChart(string change, Action<Chart> apply)
    {
        var untouched = Build(Read(false));
        var song = Read(false);
        apply(Hard(song));
        // Setting a tick changes the note in place, without going through the chart's Add or
        // Remove, so the chart is told to update itself. The change is recognised by its label,
        // which must match the one in Changes.
        if (change == "a note moved") Hard(song).UpdateCache();
        var changed = Build(song);
        // Without this, a change lost on both paths would still give equal charts below.
        Assert.NotEqual(untouched, changed);

        // The same change on a chart whose objects were made before: the same run-time chart.
        var made = Read(false);
        _ = Hard(made).notes.Count;
        apply(Hard(made));
        if (change == "a note moved") Hard(made).UpdateCache();
        Assert.Equal(changed, Build(made));
    }

    [Fact]
    public void ThreadsAskingForAReadsObjectsAtOnceAllGetTheSameObjects()
    {
        var chart = Expert(Read(false));
        var seen = new Note[16][];
        // Each iteration writes only its own slot, so the array needs no lock. Sixteen requests
        // over up to eight threads compete for the first unpacking.
        Parallel.For(0, seen.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => seen[i] = chart.notes.ToArray());
        var first = seen[0];
        Assert.NotEmpty(first);
        foreach (var notes in seen)
        {
            Assert.Equal(first.Length, notes.Length);
            // Identity is compared, not equality: two threads that each built a set would give
            // equal notes but different instances, and a change made to one set would be missing
            // from the other.
            for (var i = 0; i < first.Length; i++) Assert.Same(first[i], notes[i]);
        }
        Assert.Equal(first.Length, chart.chartObjects.OfType<Note>().Count());
        Assert.All(first, n => Assert.Same(chart, n.chart));
    }
}
