namespace Riffmarch.Rules.Gameplay;

/// <summary>The depth bands of the neck in which a press is judged Perfect or Good.</summary>
public sealed class NoteHitZone
{
    public enum Zone
    {
        Good = 0,
        Perfect = 1,
    }

    public float PerfectPositionBound1 = 1.2f;
    public float PerfectPositionBound2 = 1.7f;
    public float GoodPositionBound1 = 2.2f;
    public float GoodPositionBound2 = 0.65f;
    private float _toleranceMultiplier = 1f;

    public float ToleranceMultiplier => _toleranceMultiplier;

    public float PerfectLowerPositionBound => Math.Min(PerfectPositionBound1, PerfectPositionBound2);
    public float PerfectHigherPositionBound => Math.Max(PerfectPositionBound1, PerfectPositionBound2);

    public float LowerPositionBound
    {
        get
        {
            float gMin = Math.Min(GoodPositionBound1, GoodPositionBound2);
            return PerfectLowerPositionBound - _toleranceMultiplier * Math.Abs(gMin - PerfectLowerPositionBound);
        }
    }

    public float HigherPositionBound
    {
        get
        {
            float gMax = Math.Max(GoodPositionBound1, GoodPositionBound2);
            return PerfectHigherPositionBound + _toleranceMultiplier * Math.Abs(gMax - PerfectHigherPositionBound);
        }
    }

    /// <summary>
    /// Widens the good zone while the tutorial is unfinished, shrinking back over the first completed levels.
    /// </summary>
    public void Setup(bool tutorialFinished, int tutorialCompletedLevels, float hitZoneMultiplier = 3f)
    {
        if (tutorialFinished)
        {
            _toleranceMultiplier = 1f;
            return;
        }
        float f = Math.Clamp((2f - tutorialCompletedLevels) / 3f, 0f, 1f);
        _toleranceMultiplier = Math.Max(1f, 1f + f * (hitZoneMultiplier - 1f));
    }

    /// <summary>The zone a note drawn at <paramref name="depth"/> is in; both bounds count as inside.</summary>
    public Zone? GetHitZone(float depth)
    {
        if (depth >= PerfectLowerPositionBound && depth <= PerfectHigherPositionBound) return Zone.Perfect;
        if (depth >= LowerPositionBound && depth <= HigherPositionBound) return Zone.Good;
        return null;
    }
}
