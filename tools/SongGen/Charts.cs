using System.Globalization;
using System.Text;

namespace Riffmarch.Tools.SongGen;

public enum Level { Easy, Medium, Hard }

/// <summary>A note in chart ticks (192 per beat).</summary>
public readonly record struct ChartNote(int Tick, int Lane, int Length)
{
    public int EndTick => Tick + Length;
}

/// <summary>The three charts of one version, Hard being what the lead plays.</summary>
public sealed class SongCharts
{
    public const int Resolution = 192;
    public required Arrangement Arrangement { get; init; }
    public required List<ChartNote> Easy { get; init; }
    public required List<ChartNote> Medium { get; init; }
    public required List<ChartNote> Hard { get; init; }

    public List<ChartNote> Of(Level level) => level switch { Level.Easy => Easy, Level.Medium => Medium, _ => Hard };

    public double Seconds(int tick) => Arrangement.BeatToSeconds(tick / (double)Resolution);
}

/// <summary>
/// Writes the lead line as the Hard chart and picks Medium out of it and Easy out of Medium, each to its own
/// density: Easy single notes on the main beats, Medium on eighths with some chords and short holds, Hard with
/// sixteenth runs, chords of its own and long holds.
/// </summary>
public static class ChartBuilder
{
    private const int R = SongCharts.Resolution;

    /// <summary>The most notes any one-second window may hold, per level.</summary>
    public static int PeakLimit(Level level) => level switch { Level.Easy => 3, Level.Medium => 6, _ => 9 };

    /// <summary>The range a level's average notes a second over the clip keeps to (a hair inside the level's own).</summary>
    private static (double Low, double High) RateRange(Level level) => level switch
    {
        Level.Easy => (1.005, 1.495),
        Level.Medium => (2.005, 2.995),
        _ => (0, double.MaxValue),
    };

    public static SongCharts Build(Arrangement a)
    {
        var hard = Lead(a);
        var seconds = Synth.LengthInSamples(a) / (double)Synth.Sr;
        var medium = ThinToRange(a, hard, Level.Medium, seconds);
        var easy = ThinToRange(a, medium, Level.Easy, seconds);
        while (easy.Count * 2 > hard.Count || easy.Count >= medium.Count) easy = DropEveryOther(easy);
        while (medium.Count >= hard.Count) medium = DropEveryOther(medium);
        return new SongCharts { Arrangement = a, Easy = easy, Medium = medium, Hard = hard };
    }

    /// <summary>
    /// Thins to the level's rate; where a song's shape (a long intro, many rests, a tempo that fits more or fewer
    /// notes) leaves the average outside the level's range, it is thinned again aiming a little higher or lower.
    /// </summary>
    private static List<ChartNote> ThinToRange(Arrangement a, List<ChartNote> source, Level level, double seconds)
    {
        var (low, high) = RateRange(level);
        var kept = Thin(a, source, level, 1.0);
        var step = kept.Count / seconds < low ? 0.05 : kept.Count / seconds > high ? -0.05 : 0;
        for (var boost = 1 + step; step != 0 && boost is >= 0.7 and <= 1.3; boost += step)
        {
            kept = Thin(a, source, level, boost);
            var rate = kept.Count / seconds;
            if (rate >= low && rate <= high) break;
        }
        return kept;
    }

    private static List<ChartNote> DropEveryOther(List<ChartNote> notes)
    {
        var kept = new List<ChartNote>();
        var i = 0;
        foreach (var n in notes) if (n.Length > 0 || i++ % 3 != 1) kept.Add(n);
        return kept;
    }

    /// <summary>Notes a second each level aims at while the band plays; count-in, rests and tail bring the song's average below it.</summary>
    private static double TargetRate(Level level) => level switch { Level.Easy => 1.75, Level.Medium => 3.6, _ => 7.2 };

    /// <summary>How busy a section is against the level's rate: verses lighter, choruses and solos busier.</summary>
    private static double Shape(Level level, SectionKind kind) => (level, kind) switch
    {
        (Level.Hard, SectionKind.Intro) => 0.75,
        (Level.Hard, SectionKind.Verse) => 0.85,
        (Level.Hard, SectionKind.Chorus) => 1.1,
        (Level.Hard, SectionKind.Bridge) => 0.95,
        (Level.Hard, SectionKind.Solo) => 1.3,
        (_, SectionKind.Intro) => 1.0,
        (_, SectionKind.Verse) => 0.9,
        (_, SectionKind.Chorus) => 1.1,
        (_, SectionKind.Solo) => 1.15,
        _ => 1.0,
    };

    private static double ChordChance(SectionKind kind) => kind switch
    {
        SectionKind.Intro => 0.3,
        SectionKind.Verse => 0.15,
        SectionKind.Chorus => 0.7,
        SectionKind.Bridge => 0.25,
        SectionKind.Solo => 0.4,
        _ => 0,
    };

    private static List<ChartNote> Lead(Arrangement a)
    {
        var style = a.Plan.Style;
        var notes = new List<ChartNote>();
        var lane = 1;
        var dir = 1;
        foreach (var bar in a.Bars)
        {
            var rng = Rng.Derive(a.Plan.Seed, $"lead/{bar.Kind}/{bar.Occurrence}/{bar.BarInSection}");
            var barTick = (int)Math.Round(bar.StartBeat * R);
            if (bar.Kind == SectionKind.Ending)
            {
                // Band hits on the first ending bar, one last stroke on the final downbeat.
                int[] hits = bar.LastOfSection ? [0] : [0, 2 * R, 3 * R];
                foreach (var h in hits) TryAdd(a, notes, new ChartNote(barTick + h, h == 0 ? 0 : lane = (lane + 2) % 4, 0));
                if (bar.LastOfSection) TryAdd(a, notes, new ChartNote(barTick, 2, 0));
                continue;
            }
            if (bar.Kind == SectionKind.Intro && bar.BarInSection < 2) continue;

            var beatSeconds = 60.0 / bar.Bpm;
            // The fastest step whose notes stay a playable tenth of a second apart.
            var step = style.Shuffle ? R / 3 : beatSeconds / 4 >= 0.105 ? R / 4 : R / 2;
            // A section closes on a note held for about 1.6 s, a four-bar phrase on one held for about 0.9 s.
            var rest = bar.LastOfSection ? 1.6 : bar.BarInSection % 4 == 3 ? 0.9 : 0;
            var restFrom = rest == 0 ? bar.Beats * R : Math.Clamp(bar.Beats - (int)Math.Round(rest / beatSeconds), 1, bar.Beats - 1) * R;
            var offsets = Enumerable.Range(0, restFrom / step).Select(s => s * step).ToList();
            var want = TargetRate(Level.Hard) * Shape(Level.Hard, bar.Kind) * restFrom / (double)R * beatSeconds;

            double Weight(int offset) => offset == 0 ? 1.6 : offset % R == 0 ? 1.0 : offset % (R / 2) == 0 ? 0.7 : style.Shuffle && offset % R == 2 * R / 3 ? 0.8 : 0.45;
            // Chords fall on the beats, and on the eighths too where a beat is long.
            var chordStep = beatSeconds >= 0.7 ? R / 2 : R;
            var beats = offsets.Where(o => o % chordStep == 0).ToList();
            // Slow songs cannot reach the rate with single notes, so they carry more chords.
            var shortfall = Math.Max(0, want - 0.9 * offsets.Count);
            double Chord(int offset) => Math.Min(0.9, ChordChance(bar.Kind) * (offset % (2 * R) == 0 ? 1 : offset % R == 0 ? 0.4 : 0.25) + shortfall / Math.Max(1, beats.Count));
            var singles = Math.Max(0, want - beats.Sum(Chord));
            var k = Solve(offsets.Select(Weight).ToList(), singles);
            var flip = bar.Kind == SectionKind.Solo ? 0.1 : 0.25;
            foreach (var offset in offsets)
            {
                // The beat before a rest holds only its downbeat, which becomes the held note.
                var held = restFrom < bar.Beats * R && offset >= restFrom - R;
                if (held && offset > restFrom - R) continue;
                if (!held && !rng.Chance(Math.Min(0.97, k * Weight(offset)))) continue;
                if (rng.Chance(flip)) dir = -dir;
                var size = rng.Chance(0.2) ? 2 : 1;
                if (lane + dir * size is < 0 or > 3) dir = -dir;
                lane = Math.Clamp(lane + dir * size, 0, 3);
                var placed = TryAdd(a, notes, new ChartNote(barTick + offset, lane, 0));
                if (!placed)
                {
                    lane = (lane + 2) % 4;
                    placed = TryAdd(a, notes, new ChartNote(barTick + offset, lane, 0));
                }
                if (!placed || held || offset % chordStep != 0 || !rng.Chance(Chord(offset))) continue;
                // Shapes: neighbours mostly, and the wider fifths and octaves of the two outer pairs.
                var spread = rng.Chance(0.6) ? 1 : rng.Chance(0.6) ? 2 : 3;
                var partner = lane + spread <= 3 && (lane - spread < 0 || rng.Chance(0.5)) ? lane + spread : lane - spread;
                if (partner is >= 0 and <= 3) TryAdd(a, notes, new ChartNote(barTick + offset, partner, 0));
            }
        }
        notes.Sort((x, y) => x.Tick != y.Tick ? x.Tick.CompareTo(y.Tick) : x.Lane.CompareTo(y.Lane));
        return AddHolds(a, notes);
    }

    /// <summary>The factor k for which the chances min(0.97, k·w) add up to the wanted count (or as near as they can).</summary>
    private static double Solve(List<double> weights, double wanted)
    {
        double lo = 0, hi = 100;
        for (var i = 0; i < 40; i++)
        {
            var mid = (lo + hi) / 2;
            if (weights.Sum(w => Math.Min(0.97, mid * w)) < wanted) lo = mid;
            else hi = mid;
        }
        return hi;
    }

    /// <summary>A note before a long gap becomes a hold, ending half a beat before anything follows.</summary>
    private static List<ChartNote> AddHolds(Arrangement a, List<ChartNote> notes)
    {
        var rng = Rng.Derive(a.Plan.Seed, "holds");
        var result = new List<ChartNote>(notes);
        for (var i = 0; i < result.Count - 1; i++)
        {
            var n = result[i];
            var chord = (i > 0 && result[i - 1].Tick == n.Tick) || result[i + 1].Tick == n.Tick;
            if (chord || n.Tick % (R / 2) != 0) continue;
            var gap = result[i + 1].Tick - n.Tick;
            if (gap < 3 * R / 2 || (gap < 2 * R && !rng.Chance(0.5))) continue;
            var length = Math.Min(8 * R, (gap - R / 2) / (R / 2) * (R / 2));
            if (length >= R) result[i] = n with { Length = length };
        }
        return result;
    }

    private static bool TryAdd(Arrangement a, List<ChartNote> notes, ChartNote note) => Fits(a, notes, note, Level.Hard) && Add(notes, note);

    private static bool Add(List<ChartNote> notes, ChartNote note)
    {
        notes.Add(note);
        return true;
    }

    /// <summary>
    /// Picks a level's chart out of a busier one, bar by bar to the level's rate: holds first, then downbeats, the
    /// other strong beats, the weak beats and the offbeats. Medium keeps a chord of neighbouring strings only on a downbeat of a chorus,
    /// solo or ending (on more beats where a song is very slow or fast) and holds at most two beats; Easy holds only the note that closes a section.
    /// </summary>
    private static List<ChartNote> Thin(Arrangement a, List<ChartNote> source, Level level, double boost)
    {
        var grid = (int)Math.Round(Fairness.GridBeats(level, a.Plan.Style.Shuffle) * R);
        var kept = new List<ChartNote>();
        // Three notes in a row on Hard's fastest step are a run, which Medium leaves to Hard.
        var run = a.Plan.Style.Shuffle ? R / 3 : R / 4;
        var carry = 0.0;
        var holds = 0;
        foreach (var bar in a.Bars)
        {
            var start = (int)Math.Round(bar.StartBeat * R);
            var end = start + bar.Beats * R;
            if (bar.BarInSection == 0) holds = 0;
            var inBar = source.Where(n => n.Tick >= start && n.Tick < end && n.Tick % grid == 0).ToList();
            if (inBar.Count == 0) continue;
            int Rank(ChartNote n)
            {
                var offset = n.Tick - start;
                return n.Length > 0 ? 0 : offset == 0 ? 1 : offset % (2 * R) == 0 ? 2 : offset % R == 0 ? 3 : 4;
            }
            var order = inBar.OrderBy(Rank).ThenBy(n => n.Tick).ThenBy(n => (n.Lane + n.Tick / R) % 4).ToList();
            var span = Math.Min(end, inBar.Max(n => n.EndTick) + R) - start;
            var budget = bar.Kind == SectionKind.Ending ? order.Count : carry + boost * TargetRate(level) * Shape(level, bar.Kind) * span / (double)R * 60.0 / bar.Bpm;
            var taken = 0;
            foreach (var n in order)
            {
                if (taken + 0.5 > budget) break;
                var note = n;
                if (note.Length > 0)
                {
                    if (level == Level.Easy && (holds > 0 || !bar.LastOfSection)) note = note with { Length = 0 };
                    else note = note with { Length = Math.Min(note.Length, 2 * R) };
                }
                // Slow songs leave room for a chord on any eighth, fast ones too quick for eighths on the strong beats.
                var chordAllowed = level == Level.Medium && (note.Tick == start && bar.Kind is SectionKind.Chorus or SectionKind.Solo or SectionKind.Ending
                    || bar.Bpm < 90 && (note.Tick - start) % (R / 2) == 0
                    || 30.0 / bar.Bpm < Fairness.Gaps(Level.Medium, a.FirstBpm).Gap + 0.004 && (note.Tick - start) % (2 * R) == 0);
                // Medium's chords are neighbouring strings; the wider shapes are Hard's own.
                if (kept.Any(m => m.Tick == note.Tick && (!chordAllowed || Math.Abs(m.Lane - note.Lane) != 1))) continue;
                if (!Fits(a, kept, note, level) || level == Level.Medium && MakesRun(kept, note.Tick, run)) continue;
                kept.Add(note);
                taken++;
                if (note.Length > 0) holds++;
            }
            carry = bar.Kind == SectionKind.Ending ? 0 : Math.Clamp(budget - taken, -1, 1);
        }
        kept.Sort((x, y) => x.Tick != y.Tick ? x.Tick.CompareTo(y.Tick) : x.Lane.CompareTo(y.Lane));
        return kept;
    }

    private static bool MakesRun(List<ChartNote> notes, int tick, int step)
    {
        bool At(int t) => notes.Exists(m => m.Tick == t);
        return At(tick - step) && (At(tick - 2 * step) || At(tick + step)) || At(tick + step) && At(tick + 2 * step);
    }

    /// <summary>Whether a note can join a chart without breaking a gap, string, hold or peak rule.</summary>
    private static bool Fits(Arrangement a, List<ChartNote> notes, ChartNote n, Level level)
    {
        var (gap, stringGap) = Fairness.Gaps(level, a.FirstBpm);
        var t = a.BeatToSeconds(n.Tick / (double)R);
        var sameTime = 0;
        var near = new List<double> { t };
        foreach (var m in notes)
        {
            var tm = a.BeatToSeconds(m.Tick / (double)R);
            if (Math.Abs(t - tm) < 1) near.Add(tm);
            if (m.Tick == n.Tick)
            {
                if (level == Level.Easy || m.Lane == n.Lane || m.Length > 0 || n.Length > 0) return false;
                sameTime++;
                continue;
            }
            if (Math.Abs(t - tm) < gap + 0.004) return false;
            if (m.Lane == n.Lane && Math.Abs(t - tm) < stringGap + 0.004) return false;
            // No note while a hold rings, and a hold ends half a beat before the next note.
            var (first, second) = m.Tick < n.Tick ? (m, n) : (n, m);
            if (first.Length > 0 && second.Tick < first.EndTick + R / 2) return false;
        }
        return sameTime < 2 && PeakOf(near) <= PeakLimit(level);
    }

    /// <summary>The most of these times that lie within less than a second of each other.</summary>
    public static int PeakOf(List<double> times)
    {
        times.Sort();
        var best = 0;
        for (int i = 0, j = 0; i < times.Count; i++)
        {
            while (times[i] - times[j] >= 1) j++;
            best = Math.Max(best, i - j + 1);
        }
        return best;
    }

    public static string Write(SongCharts charts, double lengthSeconds)
    {
        var a = charts.Arrangement;
        var s = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        s.Append("[Song]\n{\n");
        s.Append(inv, $"  Name = \"{a.Plan.Title}\"\n  Artist = \"{a.Plan.Band}\"\n  Charter = \"Riffmarch SongGen\"\n");
        s.Append(inv, $"  Resolution = {R}\n  Offset = 0\n  Length = {lengthSeconds.ToString("0.###", inv)}\n");
        s.Append(inv, $"  MusicStream = \"{(a.Full ? "full" : "short")}.ogg\"\n}}\n");
        s.Append("[SyncTrack]\n{\n");
        int? beats = null;
        double? bpm = null;
        foreach (var bar in a.Bars)
        {
            var tick = (int)Math.Round(bar.StartBeat * R);
            if (bar.Beats != beats) s.Append(inv, $"  {tick} = TS {bar.Beats}\n");
            if (bar.Bpm != bpm) s.Append(inv, $"  {tick} = B {(long)Math.Round(bar.Bpm * 1000)}\n");
            beats = bar.Beats;
            bpm = bar.Bpm;
        }
        s.Append("}\n[Events]\n{\n");
        foreach (var section in a.Sections)
            s.Append(inv, $"  {(int)Math.Round(a.Bars[section.FirstBar].StartBeat * R)} = E \"section {section.Name}\"\n");
        s.Append("}\n");
        foreach (var level in new[] { Level.Easy, Level.Medium, Level.Hard })
        {
            s.Append(inv, $"[{level}Single]\n{{\n");
            foreach (var n in charts.Of(level)) s.Append(inv, $"  {n.Tick} = N {n.Lane} {n.Length}\n");
            s.Append("}\n");
        }
        return s.ToString();
    }
}
