namespace Riffmarch.Gameplay;

/// <summary>
/// The held strings of touches and keys: at most two at once, each touch id holding the strings it pressed.
/// Keys use ids of their own so that they never undo the mouse's or a finger's tap.
/// </summary>
public sealed class StringInput : IStringStates
{
    public const int TapCountLimit = 2;
    public const int KeyTouchIdBase = 1000;

    private readonly bool[] _isPressed;
    private readonly bool[] _wasTapChacked;
    private readonly bool[] _enabled;
    private readonly int[] _touchIds = new int[8];
    private readonly int[][] _touchStrings = new int[8][];
    private readonly int[] _touchStringCount = new int[8];
    private int _touchCount;
    private int _tapCount;
    private bool _buttonsEnabled = true;

    public StringInput(int count = 4)
    {
        _isPressed = new bool[count];
        _wasTapChacked = new bool[count];
        _enabled = new bool[count];
        Array.Fill(_enabled, true);
        for (int i = 0; i < _touchStrings.Length; i++) _touchStrings[i] = new int[TapCountLimit];
    }

    public int Count => _isPressed.Length;
    public int TapCount => _tapCount;
    public bool ButtonsEnabled => _buttonsEnabled;
    public event Action<int, bool>? StringChanged;

    public bool IsButtonPressed(int stringIndex) => _isPressed[stringIndex];
    public bool WasButtonJustPressed(int stringIndex) => _isPressed[stringIndex] && !_wasTapChacked[stringIndex];

    public void SetButtonsChecked()
    {
        for (int s = 0; s < _isPressed.Length; s++)
            if (_isPressed[s]) _wasTapChacked[s] = true;
    }

    /// <summary>Begins a tap over up to two strings (<paramref name="second"/> −1 for one).</summary>
    public void BeginTap(int touchId, int first, int second = -1)
    {
        if (!_buttonsEnabled) return;
        // A touch id beginning again first lets go of what it held, so the count cannot stay up.
        EndTap(touchId);
        if (_tapCount >= TapCountLimit || first < 0) return;
        int slot = FreeSlot();
        if (slot < 0) return;
        int room = TapCountLimit - _tapCount;
        var list = _touchStrings[slot];
        int n = 0;
        list[n++] = first;
        if (second >= 0 && room > 1) list[n++] = second;
        _touchIds[slot] = touchId;
        _touchStringCount[slot] = n;
        _touchCount = Math.Max(_touchCount, slot + 1);
        _tapCount += n;
        for (int i = 0; i < n; i++) Press(list[i]);
    }

    /// <summary>Ends a tap; also the answer to a cancelled touch or lost focus.</summary>
    public void EndTap(int touchId)
    {
        if (!_buttonsEnabled) return;
        int slot = SlotOf(touchId);
        if (slot < 0) return;
        int n = _touchStringCount[slot];
        for (int i = 0; i < n; i++) Release(_touchStrings[slot][i]);
        _tapCount -= n;
        _touchStringCount[slot] = 0;
        _touchIds[slot] = int.MinValue;
    }

    public void EndAllTaps()
    {
        for (int slot = 0; slot < _touchCount; slot++)
            if (_touchStringCount[slot] > 0) EndTap(_touchIds[slot]);
    }

    public void SetButtonsEnabled(bool enabled)
    {
        if (!enabled)
        {
            for (int s = 0; s < _isPressed.Length; s++) Release(s);
            _tapCount = 0;
            for (int slot = 0; slot < _touchCount; slot++)
            {
                _touchStringCount[slot] = 0;
                _touchIds[slot] = int.MinValue;
            }
        }
        _buttonsEnabled = enabled;
        Array.Fill(_enabled, enabled);
    }

    private void Press(int s)
    {
        // A disabled button ignores the press but still counts toward the limit.
        if (!_enabled[s]) return;
        _isPressed[s] = true;
        StringChanged?.Invoke(s, true);
    }

    private void Release(int s)
    {
        bool was = _isPressed[s];
        _isPressed[s] = false;
        _wasTapChacked[s] = false;
        if (was) StringChanged?.Invoke(s, false);
    }

    private int SlotOf(int touchId)
    {
        for (int slot = 0; slot < _touchCount; slot++)
            if (_touchStringCount[slot] > 0 && _touchIds[slot] == touchId) return slot;
        return -1;
    }

    private int FreeSlot()
    {
        for (int slot = 0; slot < _touchStrings.Length; slot++)
            if (_touchStringCount[slot] == 0) return slot;
        return -1;
    }
}
