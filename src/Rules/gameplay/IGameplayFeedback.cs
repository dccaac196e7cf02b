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
    void ProHelp() { }
}

/// <summary>The feedback used until a show is attached: it does nothing.</summary>
public sealed class NoGameplayFeedback : IGameplayFeedback
{
    public static readonly NoGameplayFeedback Instance = new();
}

/// <summary>Hands every judged event to each joined feedback in the order they joined.</summary>
public sealed class GameplayFeedbackFanOut : IGameplayFeedback
{
    private IGameplayFeedback[] _members = [];

    public int Count => _members.Length;

    /// <summary>Joins a feedback; joining is done at scene set-up, so the array copy never happens per frame.</summary>
    public void Add(IGameplayFeedback feedback) => _members = [.. _members, feedback];

    public void Remove(IGameplayFeedback feedback) => _members = Array.FindAll(_members, m => !ReferenceEquals(m, feedback));

    public void FirstHit()
    {
        foreach (var m in _members) m.FirstHit();
    }

    public void Hit(int stringIndex, NoteHitZone.Zone zone, ChartNote note)
    {
        foreach (var m in _members) m.Hit(stringIndex, zone, note);
    }

    public void Miss(int stringIndex, ChartNote note, int errosContinuos)
    {
        foreach (var m in _members) m.Miss(stringIndex, note, errosContinuos);
    }

    public void WrongPress(int stringIndex)
    {
        foreach (var m in _members) m.WrongPress(stringIndex);
    }

    public void HoldHeld(int stringIndex)
    {
        foreach (var m in _members) m.HoldHeld(stringIndex);
    }

    public void HoldEnded(int stringIndex, bool completed)
    {
        foreach (var m in _members) m.HoldEnded(stringIndex, completed);
    }

    public void ScoreChanged()
    {
        foreach (var m in _members) m.ScoreChanged();
    }

    public void MultiplierChanged()
    {
        foreach (var m in _members) m.MultiplierChanged();
    }

    public void ComboMilestone(ScoreCombo level, bool paid)
    {
        foreach (var m in _members) m.ComboMilestone(level, paid);
    }

    public void ProHelp()
    {
        foreach (var m in _members) m.ProHelp();
    }
}
