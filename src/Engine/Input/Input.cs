/*
 * Collects keyboard, text, pointer and wheel input frame by frame and answers queries about it.
 * BeginFrame drops the last frame's events, the Feed methods add new ones in the order they are
 * called, and readers see them until the next BeginFrame; held keys and a held button carry over.
 * The static Input class passes its reads on to the InputState of the current EngineRuntime.
 */
using System.Numerics;
using Riffmarch.Engine.Runtime;

namespace Riffmarch.Engine.Input;

/// <summary>Keyboard keys, numbered as the window backend reports them.</summary>
public enum Key
{
    None = 0,
    Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    D0 = 48, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Semicolon = 59, Equal = 61,
    /// <summary>
    /// Members without a number count up from the one before, so Z is 90; a name inserted in such a
    /// run would shift those after it.
    /// </summary>
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, Grave = 96,
    Escape = 256, Enter = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261,
    Right = 262, Left = 263, Down = 264, Up = 265, PageUp = 266, PageDown = 267, Home = 268, End = 269,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Keypad0 = 320, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadEnter = 335,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342, RightShift = 344, RightControl = 345, RightAlt = 346,
}

/// <summary>A key going down or up, stamped with the real time it was seen.</summary>
public readonly record struct KeyEvent(Key Key, bool Down, double Time);

/// <summary>A typed character, stamped with the real time it was seen.</summary>
public readonly record struct CharEvent(int Codepoint, double Time);

/// <summary>What the player did since the last frame. The mouse is touch 0.</summary>
public sealed class InputState
{
    private readonly List<KeyEvent> _keyEvents = [];
    private readonly List<CharEvent> _chars = [];
    private readonly HashSet<Key> _held = [];
    private Vector2 _lastPointer;

    public IReadOnlyList<KeyEvent> KeyEvents => _keyEvents;
    public IReadOnlyList<CharEvent> Chars => _chars;
    public IReadOnlyCollection<Key> HeldKeys => _held;

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public double PointerPressTime { get; private set; }
    public float WheelDelta { get; private set; }

    public bool GetKey(Key key) => _held.Contains(key);

    /// <summary>
    /// Searches the frame's events rather than _held, so a key pressed and released within one
    /// frame still counts here while GetKey says false.
    /// </summary>
    public bool GetKeyDown(Key key)
    {
        foreach (var e in _keyEvents)
            if (e.Key == key && e.Down) return true;
        return false;
    }

    public bool GetKeyUp(Key key)
    {
        foreach (var e in _keyEvents)
            if (e.Key == key && !e.Down) return true;
        return false;
    }

    /// <summary>
    /// Must run before the frame's Feed calls, as events fed earlier are cleared here.
    /// </summary>
    internal void BeginFrame()
    {
        _keyEvents.Clear();
        _chars.Clear();
        PointerPressed = false;
        PointerReleased = false;
        WheelDelta = 0;
        _lastPointer = PointerPosition;
        PointerDelta = Vector2.Zero;
    }

    public void FeedKey(Key key, bool down, double time)
    {
        // A repeated down leaves _held as it is but still adds an event, so GetKeyDown turns true
        // again. An up for a key that is not held is dropped, so a release arriving after
        // ReleaseAll is not reported twice.
        if (down) _held.Add(key);
        else if (!_held.Remove(key)) return;
        _keyEvents.Add(new KeyEvent(key, down, time));
    }

    public void FeedChar(int codepoint, double time) => _chars.Add(new CharEvent(codepoint, time));

    public void FeedPointerMove(Vector2 position)
    {
        PointerPosition = position;
        // Measured from the start of the frame, not from the last move: (100, 50) through (110,
        // 50) to (130, 60) gives (30, 10).
        PointerDelta = position - _lastPointer;
    }

    public void FeedPointerButton(bool down, double time)
    {
        // A repeat of the current state is ignored, so PointerPressTime stays that of the real
        // press. A press and release in one frame leave PointerPressed and PointerReleased both
        // true.
        if (down == PointerHeld) return;
        PointerHeld = down;
        if (down)
        {
            PointerPressed = true;
            PointerPressTime = time;
        }
        else
        {
            PointerReleased = true;
        }
    }

    public void FeedWheel(float delta) => WheelDelta += delta;

    /// <summary>Releases everything held (the window lost focus, so releases would never arrive).</summary>
    public void ReleaseAll(double time)
    {
        // FeedKey takes the key out of _held, so the loop runs over a copy of the set it is
        // emptying.
        foreach (var k in _held.ToArray()) FeedKey(k, false, time);
        if (PointerHeld) FeedPointerButton(false, time);
    }
}

/// <summary>Input of the running engine.</summary>
public static class Input
{
    private static InputState S => EngineRuntime.Current.Input;
    public static IReadOnlyList<KeyEvent> KeyEvents => S.KeyEvents;
    public static IReadOnlyList<CharEvent> Chars => S.Chars;
    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
    public static Vector2 PointerPosition => S.PointerPosition;
    public static bool PointerHeld => S.PointerHeld;
    public static bool PointerPressed => S.PointerPressed;
    public static bool PointerReleased => S.PointerReleased;
    public static float WheelDelta => S.WheelDelta;
}
