/*
 * Lays out a song as consecutive bars grouped into sections, and converts between beats and
 * seconds. Build turns a plan into the short or full form, giving each bar its start beat, metre,
 * chord root and tempo. The time methods walk those bars, because tempo may change between
 * sections. Bars must therefore stay in order without gaps, and must not be empty when the end,
 * length or first tempo is read.
 */
namespace Riffmarch.Tools.SongGen;

public enum SectionKind { Intro, Verse, Chorus, Bridge, Solo, Ending }

/// <summary>
/// FirstBar is an index into the arrangement's Bars. Occurrence counts sections of the same kind
/// from 1.
/// </summary>
public sealed record Section(string Name, SectionKind Kind, int Occurrence, int FirstBar, int BarCount);

/// <summary>
/// StartBeat counts from the start of the song, while BarInSection starts at 0 in each section.
/// </summary>
public sealed record Bar(int Index, double StartBeat, int Beats, int Root, SectionKind Kind, int Occurrence, int BarInSection, bool LastOfSection, double Bpm);

/// <summary>A song's form for one version: bars with their chords and tempo, and the sections they make.</summary>
public sealed class Arrangement
{
    /// <summary>Seconds of ringing final chord after the last bar, so the last note ends well before the audio does.</summary>
    public const double Tail = 1.8;

    public required SongPlan Plan { get; init; }
    public required bool Full { get; init; }
    public List<Bar> Bars { get; } = [];
    public List<Section> Sections { get; } = [];

    public double EndBeat => Bars[^1].StartBeat + Bars[^1].Beats;
    public double LengthSeconds => BeatToSeconds(EndBeat) + Tail;
    public double FirstBpm => Bars[0].Bpm;

    /// <summary>
    /// Adds up the time of each bar at its own tempo. At 120 BPM in four, beat 6 is 2 s for the
    /// first bar plus 1 s for half the second, so 3 s. Beats past the end continue at the last
    /// bar's tempo, and beats at or before 0 give 0.
    /// </summary>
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

    /// <summary>
    /// A beat on a bar line takes the tempo of the bar that starts there.
    /// </summary>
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

    /// <summary>
    /// The short form has 5u + 2 bars and the full one 13u + 2, so a unit of 4 gives 22 or 54.
    /// </summary>
    public static Arrangement Build(SongPlan plan, bool full)
    {
        var a = new Arrangement { Plan = plan, Full = full };
        var u = plan.UnitBars;
        var form = new List<(string Name, SectionKind Kind, int Bars)> { ("Intro", SectionKind.Intro, u), ("Verse 1", SectionKind.Verse, 2 * u), ("Chorus 1", SectionKind.Chorus, 2 * u) };
        if (full)
        {
            form.Add(("Verse 2", SectionKind.Verse, 2 * u));
            form.Add(("Chorus 2", SectionKind.Chorus, 2 * u));
            form.Add((plan.Style.Kind is StyleKind.HardRock or StyleKind.BluesShuffle or StyleKind.Punk ? "Solo" : "Bridge",
                plan.Style.Kind is StyleKind.HardRock or StyleKind.BluesShuffle or StyleKind.Punk ? SectionKind.Solo : SectionKind.Bridge, 2 * u));
            form.Add(("Chorus 3", SectionKind.Chorus, 2 * u));
        }
        form.Add(("Ending", SectionKind.Ending, 2));

        var beat = 0.0;
        var occurrences = new Dictionary<SectionKind, int>();
        foreach (var (name, kind, count) in form)
        {
            occurrences[kind] = occurrences.GetValueOrDefault(kind) + 1;
            var first = a.Bars.Count;
            var chords = kind switch
            {
                SectionKind.Chorus => plan.Style.ChorusChords,
                SectionKind.Bridge or SectionKind.Solo => plan.Style.BridgeChords,
                _ => plan.Style.VerseChords,
            };
            // Fast songs hold each chord for two bars: bar 5 of a section then takes chord 5 / 2 =
            // 2, counted from 0. This goes by the plan's tempo, so a faster bridge doesn't alter
            // it.
            var barsPerChord = plan.Bpm > 140 ? 2 : 1;
            for (var i = 0; i < count; i++)
            {
                var bpm = plan.Bpm;
                var beats = 4;
                if (kind is SectionKind.Bridge or SectionKind.Solo)
                {
                    // Only the bridge or solo changes, for example from 120 to 138 BPM; the next
                    // section returns to the plan's tempo and four beats.
                    if (plan.TempoChange) bpm = Math.Round(plan.Bpm * 1.15);
                    if (plan.OddMetre) beats = 3;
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

    /// <summary>
    /// The ending also covers the ringing tail, so in a built arrangement the last section ends
    /// exactly at LengthSeconds.
    /// </summary>
    public double SectionEndSeconds(Section s)
    {
        var last = Bars[s.FirstBar + s.BarCount - 1];
        var end = BeatToSeconds(last.StartBeat + last.Beats);
        return s.Kind == SectionKind.Ending ? end + Tail : end;
    }
}
