/*
 * Holds the running engine's focus, pause, quit, frame rate and window size state, and tells
 * subscribers when it changes. ApplicationState belongs to a runtime, and the static Application
 * looks up the current runtime on each access and forwards to it, falling back to defaults when
 * there is none. ScreenState keeps the size and announces real changes only.
 */
using Riffmarch.Engine.Core;

namespace Riffmarch.Engine.Runtime;

/// <summary>Application-wide state of the running engine: focus, background, quitting, frame rate.</summary>
public sealed class ApplicationState
{
    private int _targetFrameRate = -1;

    public bool IsFocused { get; internal set; } = true;
    public bool IsPaused { get; internal set; }
    public bool IsQuitting { get; internal set; }
    public bool QuitRequested { get; private set; }

    /// <summary>Frames per second the host paces to; -1 leaves it to the host.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set
        {
            // Setting the same value raises nothing. The field is stored before the event, so a
            // handler that reads the property sees the new rate.
            if (_targetFrameRate == value) return;
            _targetFrameRate = value;
            TargetFrameRateChanged?.Invoke(value);
        }
    }

    public event Action<int>? TargetFrameRateChanged;
    public event Action<bool>? FocusChanged;
    public event Action<bool>? PauseChanged;

    /// <summary>Raised once when the application starts quitting.</summary>
    public event Action? Quitting;

    /// <summary>
    /// Only records the request; it neither raises Quitting nor sets IsQuitting.
    /// </summary>
    public void Quit() => QuitRequested = true;

    /// <summary>
    /// Only notifies: IsFocused, like IsPaused for the method below, is set separately.
    /// </summary>
    internal void RaiseFocus(bool focused) => Raise(FocusChanged, focused, "focus");
    internal void RaisePause(bool paused) => Raise(PauseChanged, paused, "pause");

    internal void RaiseQuitting()
    {
        var handlers = Quitting;
        if (handlers is null) return;
        // Calls the handlers one by one, so one that throws is logged and the rest still run.
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action)h)(); }
            catch (Exception e) { Log.Exception(e, "A quitting handler failed"); }
        }
    }

    private static void Raise(Action<bool>? handlers, bool value, string what)
    {
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<bool>)h)(value); }
            catch (Exception e) { Log.Exception(e, $"A {what} handler failed"); }
        }
    }
}

/// <summary>The running application.</summary>
public static class Application
{
    /// <summary>
    /// Null while no engine is current; getters then give false or -1, and setting the frame rate
    /// or quitting does nothing.
    /// </summary>
    private static ApplicationState? S => EngineRuntime.CurrentOrNull?.App;
    public static bool IsPlaying => EngineRuntime.CurrentOrNull is not null;
    public static bool IsFocused => S?.IsFocused ?? false;
    public static bool IsPaused => S?.IsPaused ?? false;
    public static bool IsQuitting => S?.IsQuitting ?? false;
    public static int TargetFrameRate
    {
        get => S?.TargetFrameRate ?? -1;
        set { if (S is { } s) s.TargetFrameRate = value; }
    }
    public static string DataPath => AppPaths.DataFolder;
    public static void Quit() => S?.Quit();
    public static event Action? Quitting
    {
        // The handler is attached to the current runtime's state, so it does not carry over to
        // another runtime. Removing it when none is current does nothing.
        add => EngineRuntime.Current.App.Quitting += value;
        remove { if (S is { } s) s.Quitting -= value; }
    }
}

/// <summary>The window's size in pixels.</summary>
public sealed class ScreenState
{
    public int Width { get; private set; }
    public int Height { get; private set; }
    public event Action<int, int>? Resized;

    internal ScreenState(int width, int height)
    {
        Width = width;
        Height = height;
    }

    internal void Resize(int width, int height)
    {
        // An unchanged size raises no event. Otherwise both dimensions are stored first, so
        // handlers never see a new width with an old height.
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        try { Resized?.Invoke(width, height); }
        catch (Exception e) { Log.Exception(e, "A resize handler failed"); }
    }
}
