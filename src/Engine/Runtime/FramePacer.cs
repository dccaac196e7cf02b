using System.Diagnostics;

namespace Riffmarch.Engine.Runtime;

/// <summary>
/// Starts frames on a fixed schedule of the monotonic clock: frame n is due n intervals after the schedule began, so the
/// error of one wait never adds to the next. The wait sleeps while the frame is far off and spins the last
/// <see cref="SpinMargin"/>, since a sleep may wake a few milliseconds late on a busy machine. A frame that comes more
/// than one interval late starts the schedule again from itself rather than rushing the next frames out to catch up.
/// </summary>
public sealed class FramePacer
{
    private readonly Func<long> _now;
    private readonly long _frequency;
    private readonly Action<TimeSpan> _sleep;
    private readonly Action _spin;
    private long _due;
    private double _intervalSeconds;

    public FramePacer() : this(Stopwatch.GetTimestamp, Stopwatch.Frequency, Thread.Sleep, static () => Thread.SpinWait(64)) { }

    /// <param name="now">The monotonic clock, in ticks of <paramref name="frequency"/> a second.</param>
    /// <param name="frequency">Ticks a second.</param>
    /// <param name="sleep">Gives up the thread for about a span (it may wake late).</param>
    /// <param name="spin">Burns a moment without giving up the thread.</param>
    public FramePacer(Func<long> now, long frequency, Action<TimeSpan> sleep, Action spin)
    {
        _now = now;
        _frequency = frequency;
        _sleep = sleep;
        _spin = spin;
    }

    /// <summary>Seconds between frame starts; 0 or less paces nothing.</summary>
    public double IntervalSeconds
    {
        get => _intervalSeconds;
        set
        {
            if (value == _intervalSeconds) return;
            _intervalSeconds = value;
            _due = 0;
        }
    }

    /// <summary>How long before the due time the wait stops sleeping and spins.</summary>
    public TimeSpan SpinMargin { get; set; } = TimeSpan.FromMilliseconds(2);

    /// <summary>Frames that came more than one interval late, since the start.</summary>
    public int Resets { get; private set; }

    /// <summary>Waits until the next frame is due; call it before each frame.</summary>
    public void WaitForNextFrame()
    {
        if (_intervalSeconds <= 0) return;
        var interval = (long)Math.Round(_intervalSeconds * _frequency);
        var now = _now();
        if (_due == 0 || now - _due > interval)
        {
            if (_due != 0) Resets++;
            _due = now + interval;
            return;
        }
        var margin = (long)(SpinMargin.TotalSeconds * _frequency);
        while (true)
        {
            var left = _due - now;
            if (left <= 0) break;
            if (left > margin) _sleep(TimeSpan.FromSeconds((double)(left - margin) / _frequency));
            else _spin();
            now = _now();
        }
        _due += interval;
    }
}
