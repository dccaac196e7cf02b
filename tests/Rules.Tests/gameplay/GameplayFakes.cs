/*
 * Supplies the gameplay tests with strings they can press by hand, a recorder of feedback calls,
 * and small charts built in code. A test typically builds a chart, turns it into a NoteStep with
 * TestCharts.Step, and then presses strings between calls to Run. The charts come from formulas
 * without randomness, so repeated runs see the same notes.
 */
using Riffmarch.Charts;
using Riffmarch.Rules.Gameplay;

namespace Rules.Tests.Gameplay;

/// <summary>Four strings pressed and released by the test.</summary>
internal sealed class FakeStrings : IStringStates
{
    private readonly bool[] _pressed = new bool[4];
    /// <summary>
    /// Marks presses already handled. A string is just pressed while it is down and not yet marked.
    /// </summary>
    private readonly bool[] _checked = new bool[4];

    public int Count => 4;
    public bool IsButtonPressed(int s) => _pressed[s];
    public bool WasButtonJustPressed(int s) => _pressed[s] && !_checked[s];

    public void SetButtonsChecked()
    {
        // Strings that are up stay unmarked, so their next press still counts as new.
        for (int s = 0; s < 4; s++) if (_pressed[s]) _checked[s] = true;
    }

    /// <summary>
    /// Clearing the mark makes this a new press even when the string was already down.
    /// </summary>
    public void Press(int s) { _pressed[s] = true; _checked[s] = false; }
    public void Release(int s) { _pressed[s] = false; _checked[s] = false; }
}

/// <summary>
/// Leaves out the first hit, score changes, running holds and combo milestones, so lists compared
/// with it must not expect them.
/// </summary>
internal sealed class RecordingFeedback : IGameplayFeedback
{
    public readonly List<string> Events = [];
    public void Hit(int stringIndex, NoteHitZone.Zone zone, ChartNote note) => Events.Add($"hit {stringIndex} {zone}");
    public void Miss(int stringIndex, ChartNote note, int errosContinuos) => Events.Add($"miss {stringIndex}");
    public void WrongPress(int stringIndex) => Events.Add($"wrong {stringIndex}");
    public void HoldEnded(int stringIndex, bool completed) => Events.Add($"holdEnd {stringIndex} {completed}");
    public void MultiplierChanged() => Events.Add("multiplier");
}

internal static class TestCharts
{
    /// <summary>120 BPM over 40 s: taps on all strings, holds, two-note chords, never three strings held.</summary>
    public static ChartData GeneratedSong()
    {
        var notes = new List<(float, int, float)>();
        // The last start is i = 71, at 37.5 s.
        for (int i = 0; i * 0.5f + 2f < 38f; i++)
        {
            float t = 2f + i * 0.5f;
            // Step 5 of each group of eight stays empty. The hold from step 3 lasts 1 s, which is
            // two steps, so it ends just there, with one tap on string 2 during it.
            switch (i % 8)
            {
                case 0 or 1 or 2: notes.Add((t, i % 4, 0f)); break;
                case 3: notes.Add((t, 0, 1f)); break;
                case 4: notes.Add((t, 2, 0f)); break;
                case 6: notes.Add((t, 1, 0f)); notes.Add((t, 3, 0f)); break;
                case 7: notes.Add((t, 3, 0f)); break;
            }
        }
        return Chart(120, 40, notes.ToArray());
    }

    /// <summary>Twelve notes a second across the strings; taps only unless asked for holds and chords.</summary>
    public static ChartData DenseSong(float seconds, bool withHoldsAndChords = false)
    {
        var notes = new List<(float, int, float)>();
        for (int i = 0; 1f + i / 12f < seconds; i++)
        {
            float t = 1f + i / 12f;
            if (withHoldsAndChords && i % 24 == 0) notes.Add((t, 0, 0.5f));
            else if (withHoldsAndChords && i % 24 == 12) { notes.Add((t, 1, 0f)); notes.Add((t, 2, 0f)); }
            else if (!withHoldsAndChords || i % 24 > 6) notes.Add((t, i % 4, 0f));
        }
        return Chart(150, seconds + 2, notes.ToArray());
    }

    /// <summary>A chart at one tempo with a beat line on every beat up to <paramref name="seconds"/>.</summary>
    public static ChartData Chart(float bpm, float seconds, params (float time, int str, float lengthSeconds)[] notes)
    {
        const float resolution = 192f;
        var chart = new ChartData { Resolution = resolution };
        chart.BPMs.Add(new ChartBPM { BPM = bpm, Tick = 0, AssignedTime = 0 });
        // Converting with one beat length works because the chart has a single tempo. At 120 BPM a
        // beat is 0.5 s, so a note at 3 s lies on beat 6, tick 6 × 192 = 1152.
        float beatSeconds = 60f / bpm;
        for (int b = 0; b * beatSeconds <= seconds; b++)
            chart.Beats.Add(new ChartBeat { Tick = (uint)(b * resolution), TimeInSeconds = b * beatSeconds });
        var difficulty = new ChartDifficulty();
        // Notes are added in the order given, without sorting.
        foreach (var (time, str, length) in notes)
        {
            difficulty.Notes.Add(new ChartNote
            {
                ChordIndex = str,
                TimeInSeconds = time,
                TimeInBeats = time / beatSeconds,
                LengthInSeconds = length,
                LengthInBeats = length / beatSeconds,
            });
        }
        chart.Difficulties.Add(difficulty);
        return chart;
    }

    public static NoteStep Step(ChartData chart, int visual = 0, int tutorialStep = 10, NoteHitZone? zone = null)
    {
        var score = new ScoreCounter();
        var notes = chart.Difficulties[0].Notes;
        // The counter has to know the number of notes before play starts, and takes it from the
        // same list that the NoteStep gets.
        score.Setup(notes.Count, tutorialStep);
        return new NoteStep(chart, notes, new HighwayMath(visual), zone ?? new NoteHitZone(), score);
    }
}
