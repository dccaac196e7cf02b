using Riffmarch.Charts;
using Riffmarch.Gameplay;

namespace Game.Tests.Gameplay;

/// <summary>Four strings pressed and released by the test.</summary>
internal sealed class FakeStrings : IStringStates
{
    private readonly bool[] _pressed = new bool[4];
    private readonly bool[] _checked = new bool[4];

    public int Count => 4;
    public bool IsButtonPressed(int s) => _pressed[s];
    /// <summary>
    /// A press counts as new until SetButtonsChecked has run once while the string is down; after
    /// that the string is only held.
    /// </summary>
    public bool WasButtonJustPressed(int s) => _pressed[s] && !_checked[s];

    public void SetButtonsChecked()
    {
        for (int s = 0; s < 4; s++) if (_pressed[s]) _checked[s] = true;
    }

    /// <summary>
    /// Clearing the checked flag makes a second Press count as new even without a Release between
    /// them.
    /// </summary>
    public void Press(int s) { _pressed[s] = true; _checked[s] = false; }
    public void Release(int s) { _pressed[s] = false; _checked[s] = false; }
}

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
    /// <summary>A chart at one tempo with a beat line on every beat up to <paramref name="seconds"/>.</summary>
    public static ChartData Chart(float bpm, float seconds, params (float time, int str, float lengthSeconds)[] notes)
    {
        const float resolution = 192f;
        var chart = new ChartData { Resolution = resolution };
        chart.BPMs.Add(new ChartBPM { BPM = bpm, Tick = 0, AssignedTime = 0 });
        float beatSeconds = 60f / bpm;
        // The end is included, so 12 s at 120 BPM gives 25 beats, from 0 to 24, with ticks 192
        // apart.
        for (int b = 0; b * beatSeconds <= seconds; b++)
            chart.Beats.Add(new ChartBeat { Tick = (uint)(b * resolution), TimeInSeconds = b * beatSeconds });
        var difficulty = new ChartDifficulty();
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
        // Only one difficulty is added, and Step reads index 0. Notes keep the order the caller
        // gave them; nothing here sorts them.
        chart.Difficulties.Add(difficulty);
        return chart;
    }

    public static NoteStep Step(ChartData chart, int visual = 0, int tutorialStep = 10, NoteHitZone? zone = null)
    {
        var score = new ScoreCounter();
        var notes = chart.Difficulties[0].Notes;
        // The counter needs the note total before judging starts, so it is set up before the
        // NoteStep receives it.
        score.Setup(notes.Count, tutorialStep);
        return new NoteStep(chart, notes, new HighwayMath(visual), zone ?? new NoteHitZone(), score);
    }
}
