namespace Riffmarch.Tools.SongGen;

public enum SectionKind { Intro, Verse, Chorus, Bridge, Solo, Ending }

public sealed record Section(string Name, SectionKind Kind, int Occurrence, int FirstBar, int BarCount);

public sealed record Bar(int Index, double StartBeat, int Beats, int Root, SectionKind Kind, int Occurrence, int BarInSection, bool LastOfSection, double Bpm);

/// <summary>A song's form for one version: bars with their chords and tempo, and the sections they make.</summary>
public sealed class Arrangement
{
    /// <summary>Seconds of ringing final chord after the last bar, so the last note ends well before the audio does.</summary>
    public const double Tail = 1.8;

    public required SongSpec Spec { get; init; }
    public required bool Full { get; init; }
    public List<Bar> Bars { get; } = [];
    public List<Section> Sections { get; } = [];

    public double EndBeat => Bars[^1].StartBeat + Bars[^1].Beats;
    public double LengthSeconds => BeatToSeconds(EndBeat) + Tail;
    public double FirstBpm => Bars[0].Bpm;

    public double BeatToSeconds(double beat)
    {
        double seconds = 0;
        for (var i = 0; i < Bars.Count; i++)
        {
            var bar = Bars[i];
            if (beat <= bar.StartBeat) break;
            var inBar = i == Bars.Count - 1 ? beat - bar.StartBeat : Math.Min(beat - bar.StartBeat, bar.Beats);
            seconds += inBar * 60.0 / bar.Bpm;
        }
        return seconds;
    }

    public double BpmAt(double beat)
    {
        var bpm = Bars[0].Bpm;
        foreach (var bar in Bars)
        {
            if (bar.StartBeat > beat) break;
            bpm = bar.Bpm;
        }
        return bpm;
    }

    public static Arrangement Build(SongSpec spec, bool full)
    {
        var a = new Arrangement { Spec = spec, Full = full };
        var u = spec.UnitBars;
        var plan = new List<(string Name, SectionKind Kind, int Bars)> { ("Intro", SectionKind.Intro, u), ("Verse 1", SectionKind.Verse, 2 * u), ("Chorus 1", SectionKind.Chorus, 2 * u) };
        if (full)
        {
            plan.Add(("Verse 2", SectionKind.Verse, 2 * u));
            plan.Add(("Chorus 2", SectionKind.Chorus, 2 * u));
            plan.Add((spec.Style.Kind is StyleKind.HardRock or StyleKind.BluesShuffle or StyleKind.Punk ? "Solo" : "Bridge",
                spec.Style.Kind is StyleKind.HardRock or StyleKind.BluesShuffle or StyleKind.Punk ? SectionKind.Solo : SectionKind.Bridge, 2 * u));
            plan.Add(("Chorus 3", SectionKind.Chorus, 2 * u));
        }
        plan.Add(("Ending", SectionKind.Ending, 2));

        var beat = 0.0;
        var occurrences = new Dictionary<SectionKind, int>();
        foreach (var (name, kind, count) in plan)
        {
            occurrences[kind] = occurrences.GetValueOrDefault(kind) + 1;
            var first = a.Bars.Count;
            var chords = kind switch
            {
                SectionKind.Chorus => spec.Style.ChorusChords,
                SectionKind.Bridge or SectionKind.Solo => spec.Style.BridgeChords,
                _ => spec.Style.VerseChords,
            };
            var barsPerChord = spec.Bpm > 140 ? 2 : 1;
            for (var i = 0; i < count; i++)
            {
                var bpm = spec.Bpm;
                var beats = 4;
                if (kind is SectionKind.Bridge or SectionKind.Solo)
                {
                    if (spec.TempoChange) bpm = Math.Round(spec.Bpm * 1.15);
                    if (spec.OddMetre) beats = 3;
                }
                var root = kind == SectionKind.Ending ? 0 : chords[(i / barsPerChord) % chords.Length];
                a.Bars.Add(new Bar(a.Bars.Count, beat, beats, root, kind, occurrences[kind], i, i == count - 1, bpm));
                beat += beats;
            }
            a.Sections.Add(new Section(name, kind, occurrences[kind], first, count));
        }
        return a;
    }

    public double SectionStartSeconds(Section s) => BeatToSeconds(Bars[s.FirstBar].StartBeat);

    public double SectionEndSeconds(Section s)
    {
        var last = Bars[s.FirstBar + s.BarCount - 1];
        var end = BeatToSeconds(last.StartBeat + last.Beats);
        return s.Kind == SectionKind.Ending ? end + Tail : end;
    }
}
