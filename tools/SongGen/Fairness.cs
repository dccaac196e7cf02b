/*
 * Holds the timing rules for charts and reports where notes break them. GridBeats and Gaps are
 * shared with ChartBuilder, which places notes by them, so changing a value there moves both the
 * generated charts and the check. From turns a generated chart into FairNotes, Check tests one
 * level on its own, and CheckAcross compares the three levels of a song. Both checks return
 * messages rather than throw, and an empty list means the chart passed.
 */
namespace Riffmarch.Tools.SongGen;

/// <summary>A chart note in neutral form, so the same rules check the generator's charts and the game's loaded ones.</summary>
public readonly record struct FairNote(double Beat, double Seconds, int Lane, double LengthBeats, double EndSeconds);

/// <summary>The rules every chart meets: grid, gaps, strings at once, holds, counts, and where notes may start and end.</summary>
public static class Fairness
{
    public const int MinNotes = 40;
    public const int MinFullHardNotes = 140;
    public const double EndMargin = 2.0;
    /// <summary>
    /// Slack in seconds for rounding. ChartBuilder keeps 4 ms more than each gap, so its notes stay
    /// clear of this limit.
    /// </summary>
    private const double Tolerance = 0.0015;

    /// <summary>
    /// ChartBuilder multiplies this by 192 and keeps only ticks it divides: Medium allows each 96th
    /// tick in a straight song and each 64th in a shuffle.
    /// </summary>
    public static double GridBeats(Level level, bool shuffle) => level switch
    {
        Level.Easy => shuffle ? 1.0 : 0.5,
        Level.Medium => shuffle ? 1.0 / 3.0 : 0.5,
        _ => shuffle ? 1.0 / 3.0 : 0.25,
    };

    /// <summary>Easy's notes may come no closer than this, however fast the song.</summary>
    public const double EasyShortestGap = 0.355;

    /// <summary>
    /// The shortest time between notes and between two notes on one string. Easy keeps 0.4 s, or a beat less a few
    /// milliseconds where a song's beat is shorter, so a fast song's Easy still plays on every beat rather than every other.
    /// </summary>
    public static (double Gap, double StringGap) Gaps(Level level, double firstBpm) => level switch
    {
        Level.Easy => (Math.Clamp(60.0 / firstBpm - 0.005, EasyShortestGap, 0.4), 0.5),
        Level.Medium => (0.2, 0.25),
        _ => (0.1, 0.15),
    };

    /// <summary>
    /// Notes must come sorted by time: the first one is tested against the count-in, and the
    /// searches for a following note only look further down the list. Errors are collected, so one
    /// run shows them all.
    /// </summary>
    public static List<string> Check(IReadOnlyList<FairNote> notes, Level level, bool shuffle, double firstBpm, double startDelayInBeats, double audioLength, bool full)
    {
        var errors = new List<string>();
        var grid = GridBeats(level, shuffle);
        var (gap, stringGap) = Gaps(level, firstBpm);
        var min = full && level == Level.Hard ? MinFullHardNotes : MinNotes;
        if (notes.Count < min) errors.Add($"{level}: {notes.Count} notes, fewer than {min}");
        // The tests below read the first note and take a maximum, which would throw on an empty
        // chart.
        if (notes.Count == 0) return errors;
        for (var lane = 0; lane < 4; lane++)
            if (!notes.Any(n => n.Lane == lane)) errors.Add($"{level}: string {lane} is never used");

        // Four beats of count-in follow the start delay: at 120 bpm with no delay, notes may start
        // at 2.0 s.
        var earliest = (startDelayInBeats + 4) * 60.0 / firstBpm;
        if (notes[0].Seconds < earliest - Tolerance) errors.Add($"{level}: first note at {notes[0].Seconds:0.000} s, before the count-in ends at {earliest:0.000} s");
        var lastEnd = notes.Max(n => n.EndSeconds);
        if (lastEnd > audioLength - EndMargin + Tolerance) errors.Add($"{level}: last note ends at {lastEnd:0.000} s, less than {EndMargin} s before the audio ends");

        for (var i = 0; i < notes.Count; i++)
        {
            var n = notes[i];
            if (n.Lane is < 0 or > 3) errors.Add($"{level}: note at beat {n.Beat} on lane {n.Lane}");
            // A beat on the grid gives a whole number: 1.5 / 0.25 = 6, while 1.6 gives 6.4 and
            // fails. The slack absorbs the rounding of thirds in a shuffle.
            var slots = n.Beat / grid;
            if (Math.Abs(slots - Math.Round(slots)) > 1e-3) errors.Add($"{level}: note at beat {n.Beat:0.###} is off the grid of {grid:0.###} beats");
            if (i > 0 && n.Seconds < notes[i - 1].Seconds - 1e-6) errors.Add($"{level}: notes out of order at beat {n.Beat:0.###}");
            if (n.LengthBeats > 0 && n.LengthBeats < 1 - 1e-4) errors.Add($"{level}: hold at beat {n.Beat:0.###} lasts {n.LengthBeats:0.###} beats, less than one");

            // Counts the note itself, the others struck with it and the earlier holds still
            // ringing, so a chord of two under a ringing hold makes three and fails.
            var atOnce = 0;
            foreach (var m in notes)
            {
                var same = Math.Abs(m.Seconds - n.Seconds) < 1e-4;
                if (same) atOnce++;
                else if (m.LengthBeats > 0 && m.Seconds < n.Seconds && n.Seconds <= m.EndSeconds + 1e-4) atOnce++;
                // The inequality keeps a note from clashing with itself. An exact duplicate is
                // caught below instead, as a string played twice, and a two-note chord is reported
                // once for each note.
                if (same && level == Level.Easy && !m.Equals(n)) errors.Add($"Easy: chord at beat {n.Beat:0.###}");
            }
            if (atOnce > 2) errors.Add($"{level}: {atOnce} strings at once at beat {n.Beat:0.###}");

            // Chord partners share the note's time and are skipped, so the gap runs to the next
            // separate stroke. A default value means nothing follows.
            var next = notes.Skip(i + 1).FirstOrDefault(m => m.Seconds > n.Seconds + 1e-4);
            if (next != default && next.Seconds - n.Seconds < gap - Tolerance)
                errors.Add($"{level}: {1000 * (next.Seconds - n.Seconds):0} ms from beat {n.Beat:0.###} to the next note, less than {1000 * gap:0}");
            var nextOnString = notes.Skip(i + 1).FirstOrDefault(m => m.Lane == n.Lane);
            if (nextOnString != default)
            {
                if (nextOnString.Seconds - n.Seconds < stringGap - Tolerance)
                    errors.Add($"{level}: string {n.Lane} played twice within {1000 * (nextOnString.Seconds - n.Seconds):0} ms at beat {n.Beat:0.###}");
                // A hold at beat 4 lasting 2 beats needs the next note on its string at beat 6.5
                // or later.
                if (n.LengthBeats > 0 && nextOnString.Beat < n.Beat + n.LengthBeats + 0.5 - 1e-4)
                    errors.Add($"{level}: hold at beat {n.Beat:0.###} ends less than half a beat before the next note on its string");
            }
        }
        return errors;
    }

    /// <summary>Medium and Easy are thinned from Hard, and density rises with difficulty.</summary>
    public static List<string> CheckAcross(IReadOnlyList<FairNote> easy, IReadOnlyList<FairNote> medium, IReadOnlyList<FairNote> hard, double audioLength)
    {
        var errors = new List<string>();
        // Compares position and string but not length, because thinning may shorten a hold or turn
        // it into a plain note.
        var hardSet = hard.Select(Key).ToHashSet();
        if (!medium.All(n => hardSet.Contains(Key(n)))) errors.Add("Medium has a note that Hard does not");
        if (!easy.All(n => hardSet.Contains(Key(n)))) errors.Add("Easy has a note that Hard does not");
        double E = easy.Count / audioLength, M = medium.Count / audioLength, H = hard.Count / audioLength;
        // Strict at both steps, so two levels with equal counts fail.
        if (!(E < M && M < H)) errors.Add($"density does not rise: {E:0.00} {M:0.00} {H:0.00} notes/s");
        if (H < 2 * E) errors.Add($"Hard has {H:0.00} notes/s, less than twice Easy's {E:0.00}");
        return errors;
    }

    /// <summary>
    /// Rounding to whole ticks makes equal positions match despite fractions: a third of a beat
    /// becomes 64.
    /// </summary>
    private static (long, int) Key(FairNote n) => ((long)Math.Round(n.Beat * 192), n.Lane);

    /// <summary>
    /// The end time is looked up from the end tick itself, not worked out from the length and a
    /// single tempo.
    /// </summary>
    public static List<FairNote> From(SongCharts charts, Level level) =>
        charts.Of(level).Select(n => new FairNote(n.Tick / 192.0, charts.Seconds(n.Tick), n.Lane, n.Length / 192.0, charts.Seconds(n.EndTick))).ToList();
}
