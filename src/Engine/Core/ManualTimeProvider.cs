/*
 * Keeps a wall-clock time and a tick count that go forward together in Advance, so code that takes
 * a TimeProvider can be run without waiting. CreateTimer puts timers on a shared list, and Advance
 * takes due ones off it, or reschedules them, before running their callbacks on the calling
 * thread. One lock guards the clock and the list, but it is released around each callback.
 */
namespace Riffmarch.Engine.Core;

/// <summary>A clock that moves only when told to; its timers fire during <see cref="Advance"/>.</summary>
public sealed class ManualTimeProvider : TimeProvider
{
    private readonly object _gate = new();
    private readonly List<ManualTimer> _timers = [];
    private DateTimeOffset _now;
    private long _ticks;

    public ManualTimeProvider(DateTimeOffset? start = null) => _now = start ?? new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow()
    {
        lock (_gate) return _now;
    }

    /// <summary>
    /// One timestamp unit equals one TimeSpan tick, so _ticks can be returned as the timestamp
    /// unconverted.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp()
    {
        lock (_gate) return _ticks;
    }

    public void Advance(TimeSpan delta)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(delta, TimeSpan.Zero);
        long target;
        lock (_gate) target = _ticks + delta.Ticks;
        // Fire due timers in time order, with the clock standing at each one's due time.
        while (true)
        {
            ManualTimer? due = null;
            lock (_gate)
            {
                // On equal due times the strict comparison keeps the timer listed first. The list
                // is searched afresh each round, so a timer started by a callback also fires in
                // this call if it falls due by the target.
                foreach (var t in _timers)
                    if (t.DueTicks <= target && (due is null || t.DueTicks < due.DueTicks)) due = t;
                if (due is null)
                {
                    _now += TimeSpan.FromTicks(target - _ticks);
                    _ticks = target;
                    return;
                }
                if (due.DueTicks > _ticks)
                {
                    _now += TimeSpan.FromTicks(due.DueTicks - _ticks);
                    _ticks = due.DueTicks;
                }
                // Rescheduling comes before Fire, so a Change or Dispose inside the callback has
                // the last word. A timer with due time and period of 3 s fires at 3, 6 and 9
                // during a 10 s advance.
                if (due.PeriodTicks > 0) due.DueTicks += due.PeriodTicks;
                else _timers.Remove(due);
            }
            due.Fire();
        }
    }

    public void AdvanceSeconds(double seconds) => Advance(TimeSpan.FromTicks((long)Math.Round(seconds * TimeSpan.TicksPerSecond)));

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    private sealed class ManualTimer(ManualTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        public long DueTicks;
        public long PeriodTicks;

        public void Fire() => callback(state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (owner._gate)
            {
                // Removing first keeps a timer from being listed twice; an infinite due time then
                // leaves it stopped. A due time of zero waits for the next Advance, even one of
                // zero length.
                owner._timers.Remove(this);
                if (dueTime == Timeout.InfiniteTimeSpan) return true;
                DueTicks = owner._ticks + Math.Max(0, dueTime.Ticks);
                PeriodTicks = period == Timeout.InfiniteTimeSpan ? 0 : Math.Max(0, period.Ticks);
                owner._timers.Add(this);
            }
            return true;
        }

        public void Dispose()
        {
            lock (owner._gate) owner._timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
