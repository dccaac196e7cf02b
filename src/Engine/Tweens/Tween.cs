using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;

namespace Riffmarch.Engine.Tweens;

public enum LoopType
{
    /// <summary>Every loop plays from the start to the end.</summary>
    Restart,
    /// <summary>Every second loop plays backwards.</summary>
    PingPong,
}

/// <summary>An object a tween can be bound to that may go away (scene objects and components already qualify).</summary>
public interface IDestroyable
{
    bool IsDestroyed { get; }
}

/// <summary>
/// Something that changes over time on the frame clock. Created running; advanced once per frame after the routines.
/// A tween that completes is dropped unless kept alive; a stopped tween never runs its completion.
/// </summary>
public abstract class Tween
{
    private const double Epsilon = 1e-9;

    private Action? _completed;
    private double _elapsed;
    private bool _begun;
    private bool _firstTickDone;
    private long _lastLoop = -1;

    internal Sequence? Parent;
    internal bool InManager;

    public string? Name { get; internal set; }
    public object? Target { get; internal set; }
    public float Delay { get; internal set; }
    public float Duration { get; protected set; }
    public Ease Ease { get; internal set; } = Ease.Linear;

    /// <summary>How many times it plays; −1 plays for ever.</summary>
    public int Loops { get; internal set; } = 1;

    public LoopType LoopType { get; internal set; }

    /// <summary>Runs on real frame time, ignoring the time scale (and so also while the game is paused by it).</summary>
    public bool Unscaled { get; internal set; }

    /// <summary>Stays alive after completing, so it can be restarted.</summary>
    public bool KeptAlive { get; internal set; }

    /// <summary>True until stopped, or until it completes when not kept alive.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsPaused { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsPlaying => IsActive && !IsPaused && !IsComplete;

    /// <summary>Seconds played, the delay included.</summary>
    public double Elapsed => _elapsed;

    public double TotalDuration => Loops < 0 ? double.PositiveInfinity : Delay + (double)Duration * Loops;

    internal void AddCompleted(Action action) => _completed += action;

    public void Pause() => IsPaused = true;

    public void Resume() => IsPaused = false;

    /// <summary>Back to the start value and plays again; nothing once the tween is no longer active.</summary>
    public void Restart()
    {
        if (!IsActive) return;
        IsComplete = false;
        IsPaused = false;
        _lastLoop = -1;
        OnRewind();
        Seek(0);
    }

    /// <summary>Ends the tween where it is; its completion does not run.</summary>
    public void Stop() => IsActive = false;

    internal static bool IsGone(object? target) => target switch
    {
        null => false,
        Component c => c.IsDestroyed,
        SceneObject o => o.IsDestroyed,
        Transform t => t.SceneObject is { } o && o.IsDestroyed,
        IDestroyable d => d.IsDestroyed,
        _ => false,
    };

    /// <summary>The first tick applies the start without moving on, so a tween made during a frame starts at zero.</summary>
    internal void Tick(double dt)
    {
        if (!_firstTickDone)
        {
            _firstTickDone = true;
            Seek(_elapsed);
            return;
        }
        Seek(_elapsed + dt);
    }

    /// <summary>Shows the tween at <paramref name="elapsed"/> seconds (delay included); sets <see cref="IsComplete"/> at the end.</summary>
    internal void Seek(double elapsed)
    {
        _elapsed = Math.Max(0, elapsed);
        var played = elapsed - Delay;
        if (played < -Epsilon)
        {
            IsComplete = false;
            if (_begun) ApplyAt(0);
            return;
        }
        if (!_begun)
        {
            _begun = true;
            Begin();
        }

        double local;
        long loop;
        var done = false;
        if (Duration <= 0)
        {
            loop = 0;
            local = 0;
            done = Loops >= 0;
        }
        else
        {
            loop = (long)Math.Floor(played / Duration + Epsilon);
            if (Loops >= 0 && loop >= Loops)
            {
                done = true;
                loop = Loops - 1;
                local = Duration;
            }
            else
            {
                local = Math.Clamp(played - loop * (double)Duration, 0, Duration);
            }
            if (LoopType == LoopType.PingPong && (loop & 1) == 1) local = Duration - local;
        }

        if (loop != _lastLoop)
        {
            if (_lastLoop >= 0) OnNewLoop();
            _lastLoop = loop;
        }
        ApplyAt(local);
        IsComplete = done;
    }

    /// <summary>Back to the start inside a sequence that loops or restarts.</summary>
    internal void Rewind()
    {
        IsComplete = false;
        _lastLoop = -1;
        OnRewind();
        if (_begun) Seek(0);
    }

    /// <summary>Marks completion: dropped unless kept alive, then the completion callbacks run.</summary>
    internal void Finish()
    {
        if (!KeptAlive) IsActive = false;
        RaiseCompleted();
    }

    internal void RaiseCompleted()
    {
        if (_completed is null) return;
        try { _completed(); }
        catch (Exception e) { Log.Exception(e, $"Completion of tween {Name ?? GetType().Name} failed"); }
    }

    /// <summary>Reads the start values; runs once, when the delay has passed.</summary>
    protected abstract void Begin();

    /// <summary>Shows the state at <paramref name="localTime"/> seconds into one loop (0..Duration).</summary>
    protected abstract void ApplyAt(double localTime);

    protected virtual void OnRewind() { }

    protected virtual void OnNewLoop() { }
}
