using Riffmarch.Charts;

namespace Riffmarch.Rules.Gameplay;

/// <summary>The judging state of one note on the highway; the drawn note object reads it.</summary>
public sealed class HighwayNote
{
    public bool IsActive;
    public int NoteIndex;
    public ChartNote ChartNote = null!;
    public float Depth;
    public bool HeadVisible;
    public bool TrailVisible;
    public float TrailSize;
    public TrailLook TrailLook;
    /// <summary>The drawn object carrying this note, when a scene pool made it.</summary>
    public int ObjectId = -1;
    public int StringIndex => ChartNote.ChordIndex;
    public bool IsHold => ChartNote.LengthInBeats > 0;
    public float EndTimeInBeats => ChartNote.TimeInBeats + ChartNote.LengthInBeats;
}

/// <summary>The colour a hold trail is drawn with.</summary>
public enum TrailLook
{
    Normal,
    Hit,
    Missed,
    Aborted,
}

/// <summary>The strings as the judging sees them.</summary>
public interface IStringStates
{
    int Count { get; }
    bool IsButtonPressed(int stringIndex);
    bool WasButtonJustPressed(int stringIndex);
    void SetButtonsChecked();
}
