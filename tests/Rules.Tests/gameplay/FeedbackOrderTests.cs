/*
 * Plays a short scripted song through a NoteStep and compares the complete sequence of feedback
 * calls with the expected one. The test drives time itself: it presses or releases strings on a
 * FakeStrings and then calls Run with the next time. A recorder turns the calls into text, so both
 * their order and their main arguments are compared.
 */
using Riffmarch.Charts;
using Riffmarch.Rules.Gameplay;

namespace Rules.Tests.Gameplay;

public class FeedbackOrderTests
{
    /// <summary>Every feedback call, with a run of score changes kept as one.</summary>
    private sealed class EveryEvent : IGameplayFeedback
    {
        public readonly List<string> Events = [];

        private void Add(string e)
        {
            // The number of score changes in a row is not under test, so a hold that scores over
            // several frames leaves one entry.
            if (e == "score" && Events.Count > 0 && Events[^1] == "score") return;
            Events.Add(e);
        }

        public void FirstHit() => Add("first");
        public void Hit(int stringIndex, NoteHitZone.Zone zone, ChartNote note) => Add($"hit {stringIndex} {zone}");
        public void Miss(int stringIndex, ChartNote note, int errosContinuos) => Add($"miss {stringIndex} {errosContinuos}");
        public void WrongPress(int stringIndex) => Add($"wrong {stringIndex}");
        public void HoldHeld(int stringIndex) => Add($"held {stringIndex}");
        public void HoldEnded(int stringIndex, bool completed) => Add($"ended {stringIndex} {completed}");
        public void ScoreChanged() => Add("score");
        public void MultiplierChanged() => Add("multiplier");
        public void ComboMilestone(ScoreCombo level, bool paid) => Add($"combo {level} {paid}");
    }

    [Fact]
    public void EachEventOfAShortSongReachesTheFeedbackInOrder()
    {
        // Thirty taps, a held note, a note let pass, a press with no note.
        var notes = new List<(float, int, float)>();
        for (int i = 0; i < 30; i++) notes.Add((1f + i * 0.25f, i % 4, 0f));
        notes.Add((9f, 0, 0.5f));
        notes.Add((10f, 1, 0f));
        var step = TestCharts.Step(TestCharts.Chart(120, 20, notes.ToArray()));
        var feedback = new EveryEvent();
        step.Feedback = feedback;
        var strings = new FakeStrings();
        for (int i = 0; i < 30; i++)
        {
            float t = 1f + i * 0.25f;
            // A frame without a press comes before each tap.
            step.Run(t - 0.1f, 0.016f, strings);
            strings.Press(i % 4);
            step.Run(t, 0.016f, strings);
            strings.Release(i % 4);
        }
        step.Run(8.9f, 0.1f, strings);
        strings.Press(0);
        // The string stays pressed from 9.0 to 9.6, past the end of the hold at 9.5, so it ends as
        // completed.
        for (float t = 9f; t < 9.65f; t += 0.1f) step.Run(t, 0.1f, strings);
        strings.Release(0);
        // Nothing is pressed here; by 10.2 the note at 10 has become a miss.
        step.Run(10f, 0.1f, strings);
        step.Run(10.2f, 0.1f, strings);
        strings.Press(3);
        step.Run(11f, 0.1f, strings);

        var expected = new List<string>();
        for (int i = 0; i < 30; i++)
        {
            if (i == 0) expected.Add("first");
            // The multiplier rises on hits 10, 20 and 30 and is reported before the hit that
            // caused it.
            if ((i + 1) % 10 == 0) expected.Add("multiplier");
            expected.Add($"hit {i % 4} Perfect");
            if (i == 29) expected.Add("combo Basic True");
            expected.Add("score");
        }
        expected.AddRange(["hit 0 Perfect", "score", "held 0", "score", "ended 0 True"]);
        // The miss changes the multiplier as well, again reported first. The press on string 3 has
        // no note near it and counts as wrong.
        expected.AddRange(["multiplier", "miss 1 1", "score", "wrong 3", "score"]);
        Assert.Equal(expected, feedback.Events);
    }
}
