using Riffmarch.Charts;

namespace Riffmarch.Rules.Gameplay;

/// <summary>
/// Presses each note's string in the first step at or after the note's time, letting a tap go the next step and a
/// hold at its end: in the game through the key events a player's keys make, in the rules' tests straight as taps.
/// </summary>
public sealed class AutoPressDriver
{
    private readonly List<ChartNote> _notes;
    private readonly Action<int, bool> _key;
    private readonly float[] _releaseAt = { -1, -1, -1, -1 };
    private readonly bool[] _releaseNextStep = new bool[4];
    private int _next;

    public AutoPressDriver(List<ChartNote> notes, StringInput input)
        : this(notes, (s, down) =>
        {
            input.EndTap(StringInput.KeyTouchIdBase + s);
            if (down) input.BeginTap(StringInput.KeyTouchIdBase + s, s);
        })
    {
    }

    /// <summary>A driver that reports each string's key going down (true) or up (false).</summary>
    public AutoPressDriver(List<ChartNote> notes, Action<int, bool> key)
    {
        _notes = notes;
        _key = key;
    }

    /// <summary>Notes already judged (by pro help, say) by chart index; they are not pressed again.</summary>
    public Func<int, bool>? AlreadyJudged { get; set; }

    /// <summary>Keeps a string held (pressed by someone else) until <paramref name="end"/>, then lets it go.</summary>
    public void HoldUntil(int stringIndex, float end)
    {
        if ((uint)stringIndex >= 4) return;
        _releaseAt[stringIndex] = end;
        _releaseNextStep[stringIndex] = false;
    }

    public void Step(float now)
    {
        for (int s = 0; s < 4; s++)
        {
            bool due = _releaseNextStep[s] || (_releaseAt[s] >= 0 && now >= _releaseAt[s]);
            if (!due) continue;
            _key(s, false);
            _releaseNextStep[s] = false;
            _releaseAt[s] = -1;
        }
        while (_next < _notes.Count && _notes[_next].TimeInSeconds <= now)
        {
            int index = _next++;
            var n = _notes[index];
            int s = n.ChordIndex;
            if (s < 0 || s > 3 || AlreadyJudged?.Invoke(index) == true) continue;
            if (_releaseAt[s] >= 0 || _releaseNextStep[s]) _key(s, false);
            _key(s, true);
            if (n.LengthInBeats > 0) _releaseAt[s] = n.TimeInSeconds + n.LengthInSeconds;
            else _releaseNextStep[s] = true;
        }
    }
}
