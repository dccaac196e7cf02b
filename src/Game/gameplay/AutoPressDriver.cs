using Riffmarch.Songs;

namespace Riffmarch.Gameplay;

/// <summary>
/// Presses each note's string in the first step at or after the note's time, letting a tap go the next step and a
/// hold at its end, through the same taps a player's keys make.
/// </summary>
public sealed class AutoPressDriver
{
    private readonly List<ChartNote> _notes;
    private readonly StringInput _input;
    private readonly float[] _releaseAt = { -1, -1, -1, -1 };
    private readonly bool[] _releaseNextStep = new bool[4];
    private int _next;

    public AutoPressDriver(List<ChartNote> notes, StringInput input)
    {
        _notes = notes;
        _input = input;
    }

    public void Step(float now)
    {
        for (int s = 0; s < 4; s++)
        {
            bool due = _releaseNextStep[s] || (_releaseAt[s] >= 0 && now >= _releaseAt[s]);
            if (!due) continue;
            _input.EndTap(StringInput.KeyTouchIdBase + s);
            _releaseNextStep[s] = false;
            _releaseAt[s] = -1;
        }
        while (_next < _notes.Count && _notes[_next].TimeInSeconds <= now)
        {
            var n = _notes[_next++];
            int s = n.ChordIndex;
            if (s < 0 || s > 3) continue;
            _input.EndTap(StringInput.KeyTouchIdBase + s);
            _input.BeginTap(StringInput.KeyTouchIdBase + s, s);
            if (n.LengthInBeats > 0) _releaseAt[s] = n.TimeInSeconds + n.LengthInSeconds;
            else _releaseNextStep[s] = true;
        }
    }
}
