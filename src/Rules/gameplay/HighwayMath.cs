namespace Riffmarch.Rules.Gameplay;

/// <summary>The highway's depths and speeds for one visual difficulty; positions decrease towards the player.</summary>
public sealed class HighwayMath
{
    public float _noteSpawnPosition = 25f;
    public float _noteVisiblePosition = 20f;
    public float _noteHitPosition = 1.41f;
    public float _noteDestroyPosition = -8.333333f;
    public float _noteVisibleTimeEasy = 2.85f;
    public float _noteVisibleTimeMedium = 2.55f;
    public float _noteVisibleTimeHard = 2.25f;
    public float _highwayOffsetMultiplier = 5.5f;

    public static readonly float[] LaneX = { -1.5f, -0.5f, 0.5f, 1.5f };

    public float NoteVisibleTime { get; private set; } = 2.85f;
    public float DistanceToTimeRatio { get; private set; }
    public float NoteSpawnToHitTime { get; private set; }
    public float NoteHitToDestroyTime { get; private set; }

    public HighwayMath(int visualDifficulty = 0) => Setup(visualDifficulty);

    /// <summary>Derives the speed and travel times; 0 Novice, 1 Pro, anything else Legend.</summary>
    public void Setup(int visualDifficulty)
    {
        NoteVisibleTime = visualDifficulty switch
        {
            0 => _noteVisibleTimeEasy,
            1 => _noteVisibleTimeMedium,
            _ => _noteVisibleTimeHard,
        };
        DistanceToTimeRatio = (_noteVisiblePosition - _noteHitPosition) / NoteVisibleTime;
        NoteSpawnToHitTime = (_noteSpawnPosition - _noteHitPosition) / DistanceToTimeRatio;
        NoteHitToDestroyTime = (_noteHitPosition - _noteDestroyPosition) / DistanceToTimeRatio;
    }

    /// <summary>The depth of something due at <paramref name="time"/> when the heard song time is <paramref name="now"/>.</summary>
    public float Depth(double time, double now) => (float)(_noteHitPosition + DistanceToTimeRatio * (time - now));

    /// <summary>The neck texture's vertical offset while the song plays.</summary>
    public float NeckOffset(double now) => (float)(1.0 / NoteVisibleTime * now * _highwayOffsetMultiplier);

    /// <summary>Seconds before (positive) or after (negative) its time at which a note is drawn at <paramref name="depth"/>.</summary>
    public double TimeFromHitLine(float depth) => (depth - _noteHitPosition) / (double)DistanceToTimeRatio;
}
