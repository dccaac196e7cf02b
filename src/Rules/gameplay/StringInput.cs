namespace Riffmarch.Rules.Gameplay;

/// <summary>
/// The held strings of touches and keys: at most two at once, each touch id holding the strings it pressed.
/// Keys use ids of their own so that they never undo the mouse's or a finger's tap.
/// </summary>
public sealed class StringInput : IStringStates
{
    public const int TapCountLimit = 2;
    public const int KeyTouchIdBase = 1000;

    private struct TouchStrings
    {
        public int Id;
        public int Count;
        public int First;
        public int Second;
    }

    private readonly bool[] _isPressed;
    private readonly bool[] _wasTapChacked;
    private readonly bool[] _enabled;
    private readonly bool[] _keyWentDown;
    private readonly bool[] _keyReleaseDue;
    private readonly TouchStrings[] _buttonsByTouchId = new TouchStrings[8];
    private int _touchCount;
    private int _tapCount;
    private bool _buttonsEnabled = true;

    public StringInput(int count = 4)
    {
        _isPressed = new bool[count];
        _wasTapChacked = new bool[count];
        _enabled = new bool[count];
        _keyWentDown = new bool[count];
        _keyReleaseDue = new bool[count];
        Array.Fill(_enabled, true);
    }

    public int Count => _isPressed.Length;
    public int TapCount => _tapCount;
    public bool ButtonsEnabled => _buttonsEnabled;
    public event Action<int, bool>? StringChanged;

    /// <summary>Asked before a string is pressed; a string it refuses still counts toward the limit.</summary>
    public Func<int, bool>? CanPress { get; set; }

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
        ref var tap = ref _buttonsByTouchId[slot];
        tap.Id = touchId;
        tap.First = first;
        tap.Second = second >= 0 && room > 1 ? second : -1;
        tap.Count = tap.Second >= 0 ? 2 : 1;
        _touchCount = Math.Max(_touchCount, slot + 1);
        _tapCount += tap.Count;
        Press(tap.First);
        if (tap.Second >= 0) Press(tap.Second);
    }

    /// <summary>Ends a tap; also the answer to a cancelled touch or lost focus.</summary>
    public void EndTap(int touchId)
    {
        if (!_buttonsEnabled) return;
        int slot = SlotOf(touchId);
        if (slot < 0) return;
        ref var tap = ref _buttonsByTouchId[slot];
        int first = tap.First, second = tap.Second;
        _tapCount -= tap.Count;
        tap.Count = 0;
        tap.Id = int.MinValue;
        Release(first);
        if (second >= 0) Release(second);
    }

    public bool Holds(int touchId) => SlotOf(touchId) >= 0;

    public void EndAllTaps()
    {
        for (int slot = 0; slot < _touchCount; slot++)
            if (_buttonsByTouchId[slot].Count > 0) EndTap(_buttonsByTouchId[slot].Id);
        Array.Clear(_keyReleaseDue);
    }

    /// <summary>A key of a string went down or up; call in the order the keys were seen.</summary>
    public void KeyEvent(int stringIndex, bool down)
    {
        if ((uint)stringIndex >= (uint)_isPressed.Length) return;
        if (down)
        {
            _keyReleaseDue[stringIndex] = false;
            _keyWentDown[stringIndex] = true;
            BeginTap(KeyTouchIdBase + stringIndex, stringIndex);
        }
        // A key let go in the frame it went down keeps its string until the next frame, so the press is judged.
        else if (_keyWentDown[stringIndex]) _keyReleaseDue[stringIndex] = true;
        else EndTap(KeyTouchIdBase + stringIndex);
    }

    /// <summary>Call at the start of every frame, before its key events.</summary>
    public void BeginKeyFrame()
    {
        for (int s = 0; s < _isPressed.Length; s++)
        {
            _keyWentDown[s] = false;
            if (!_keyReleaseDue[s]) continue;
            _keyReleaseDue[s] = false;
            EndTap(KeyTouchIdBase + s);
        }
    }

    public void SetButtonsEnabled(bool enabled)
    {
        if (!enabled)
        {
            for (int s = 0; s < _isPressed.Length; s++) Release(s);
            _tapCount = 0;
            for (int slot = 0; slot < _touchCount; slot++)
            {
                _buttonsByTouchId[slot].Count = 0;
                _buttonsByTouchId[slot].Id = int.MinValue;
            }
            Array.Clear(_keyReleaseDue);
        }
        _buttonsEnabled = enabled;
        Array.Fill(_enabled, enabled);
    }

    private void Press(int s)
    {
        // A disabled button ignores the press but still counts toward the limit.
        if (!_enabled[s] || (CanPress is { } canPress && !canPress(s))) return;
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
            if (_buttonsByTouchId[slot].Count > 0 && _buttonsByTouchId[slot].Id == touchId) return slot;
        return -1;
    }

    private int FreeSlot()
    {
        for (int slot = 0; slot < _buttonsByTouchId.Length; slot++)
            if (_buttonsByTouchId[slot].Count == 0) return slot;
        return -1;
    }
}
