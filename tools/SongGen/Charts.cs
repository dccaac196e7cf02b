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

/// <summary>Writes the lead line as the Hard chart and thins it into Medium and Easy within the fairness rules.</summary>
public static class ChartBuilder
{
    private const int R = SongCharts.Resolution;

    public static SongCharts Build(Arrangement a)
    {
        var hard = Lead(a);
        var medium = Thin(a, hard, Level.Medium);
        var easy = Thin(a, medium, Level.Easy);
        while (easy.Count * 2 > hard.Count || easy.Count >= medium.Count) easy = DropEveryOther(easy);
        while (medium.Count >= hard.Count) medium = DropEveryOther(medium);
        return new SongCharts { Arrangement = a, Easy = easy, Medium = medium, Hard = hard };
    }

    private static List<ChartNote> DropEveryOther(List<ChartNote> notes)
    {
        var kept = new List<ChartNote>();
        var i = 0;
        foreach (var n in notes) if (n.Length > 0 || i++ % 3 != 1) kept.Add(n);
        return kept;
    }

    private static double Density(SectionKind kind) => kind switch
    {
        SectionKind.Intro => 0.55,
        SectionKind.Verse => 0.8,
        SectionKind.Chorus => 1.1,
        SectionKind.Solo => 1.35,
        SectionKind.Bridge => 0.9,
        _ => 0,
    };

    private static List<ChartNote> Lead(Arrangement a)
    {
        var style = a.Plan.Style;
        var gridTicks = style.Shuffle ? R / 3 : R / 4;
        var notes = new List<ChartNote>();
        var lane = 1;
        foreach (var bar in a.Bars)
        {
            var rng = Rng.Derive(a.Plan.Seed, $"lead/{bar.Kind}/{bar.Occurrence}/{bar.BarInSection}");
            var barTick = (int)Math.Round(bar.StartBeat * R);
            if (bar.Kind == SectionKind.Ending)
            {
                // Band hits on the first ending bar, one last stroke on the final downbeat.
                int[] hits = bar.LastOfSection ? [0] : [0, 2 * R, 3 * R];
                foreach (var h in hits) TryAdd(a, notes, new ChartNote(barTick + h, h == 0 ? 0 : lane = (lane + 2) % 4, 0), gridTicks);
                if (bar.LastOfSection) TryAdd(a, notes, new ChartNote(barTick, 2, 0), gridTicks);
                continue;
            }
            if (bar.Kind == SectionKind.Intro && bar.BarInSection < 2) continue;

            var density = 1.8 * Density(bar.Kind) * style.LeadDensity * Math.Clamp(120.0 / bar.Bpm, 0.6, 2.2);
            var phraseEnd = bar.Bpm < 90 ? bar.BarInSection % 4 == 3 : bar.BarInSection % 2 == 1;
            var slots = bar.Beats * R / gridTicks;
            for (var s = 0; s < slots; s++)
            {
                var offset = s * gridTicks;
                if (phraseEnd && offset >= 2 * R) break;
                double weight = offset % R == 0 ? 1.0 : offset % (R / 2) == 0 ? 0.6 : style.Shuffle && offset % R == 2 * R / 3 ? 0.7 : 0.3;
                if (offset == 0) weight = 1.6;
                if (!rng.Chance(Math.Min(0.95, weight * density))) continue;
                var step = rng.Range(-1, 2);
                if (rng.Chance(0.15)) step = rng.Chance(0.5) ? 2 : -2;
                lane = Math.Clamp(lane + step, 0, 3);
                var placed = TryAdd(a, notes, new ChartNote(barTick + offset, lane, 0), gridTicks);
                if (!placed)
                {
                    lane = (lane + 2) % 4;
                    placed = TryAdd(a, notes, new ChartNote(barTick + offset, lane, 0), gridTicks);
                }
                if (placed && offset == 0 && bar.Kind == SectionKind.Chorus && rng.Chance(0.4))
                    TryAdd(a, notes, new ChartNote(barTick + offset, lane >= 2 ? lane - 2 : lane + 2, 0), gridTicks);
            }
        }
        notes.Sort((x, y) => x.Tick != y.Tick ? x.Tick.CompareTo(y.Tick) : x.Lane.CompareTo(y.Lane));
        return AddHolds(a, notes);
    }

    /// <summary>A note before a long gap becomes a hold, ending at least half a beat before anything follows.</summary>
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
            if (gap < 2 * R || !rng.Chance(0.8)) continue;
            var length = Math.Min(4 * R, (gap - R / 2) / (R / 2) * (R / 2));
            if (length >= R) result[i] = n with { Length = length };
        }
        return result;
    }

    private static bool TryAdd(Arrangement a, List<ChartNote> notes, ChartNote note, int gridTicks)
    {
        if (note.Tick % gridTicks != 0 && note.Tick % R != 0) return false;
        return Fits(a, notes, note, Level.Hard) && Add(notes, note);
    }

    private static bool Add(List<ChartNote> notes, ChartNote note)
    {
        notes.Add(note);
        return true;
    }

    private static List<ChartNote> Thin(Arrangement a, List<ChartNote> source, Level level)
    {
        var grid = Fairness.GridBeats(level, a.Plan.Style.Shuffle);
        var gridTicks = (int)Math.Round(grid * R);
        // Holds first so the tutorial's hold survives, then downbeats, then the rest in time order.
        var order = source.Where(n => n.Tick % gridTicks == 0)
            .OrderBy(n => n.Length > 0 ? 0 : n.Tick % R == 0 ? 1 : 2).ThenBy(n => n.Tick).ThenBy(n => n.Lane).ToList();
        var kept = new List<ChartNote>();
        foreach (var n in order)
            if (Fits(a, kept, n, level)) kept.Add(n);
        kept.Sort((x, y) => x.Tick != y.Tick ? x.Tick.CompareTo(y.Tick) : x.Lane.CompareTo(y.Lane));
        return kept;
    }

    /// <summary>Whether a note can join a chart without breaking a gap, string or hold rule.</summary>
    private static bool Fits(Arrangement a, List<ChartNote> notes, ChartNote n, Level level)
    {
        var (gap, stringGap) = Fairness.Gaps(level);
        var t = a.BeatToSeconds(n.Tick / (double)R);
        var sameTime = 0;
        foreach (var m in notes)
        {
            var tm = a.BeatToSeconds(m.Tick / (double)R);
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
        return sameTime < 2;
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
