using Riffmarch.Charts;

namespace Riffmarch.Rules.Gameplay;

/// <summary>Where every judged event goes; the show subscribes by implementing the members it needs.</summary>
public interface IGameplayFeedback
{
    void FirstHit() { }
    void Hit(int stringIndex, NoteHitZone.Zone zone, ChartNote note) { }
    void Miss(int stringIndex, ChartNote note, int errosContinuos) { }
    void WrongPress(int stringIndex) { }
    void HoldHeld(int stringIndex) { }
    void HoldEnded(int stringIndex, bool completed) { }
    void ScoreChanged() { }
    void MultiplierChanged() { }
    void ComboMilestone(ScoreCombo level, bool paid) { }
}

/// <summary>The feedback used until a show is attached: it does nothing.</summary>
public sealed class NoGameplayFeedback : IGameplayFeedback
{
    public static readonly NoGameplayFeedback Instance = new();
}
