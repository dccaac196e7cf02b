using System.Diagnostics;
using System.Globalization;
using System.Text;
using Riffmarch.Engine.Core;

namespace Riffmarch.Engine.Hosting;

/// <summary>
/// Marks the steps of a start from the process's own start to the first frame shown, and logs them once, so a slow
/// start says where its time went.
/// </summary>
public sealed class StartupTimeline
{
    private readonly List<(string Step, long Stamp)> _marks = [];
    private readonly Func<long> _now;
    private readonly Func<long> _start;
    private bool _reported;

    /// <param name="start">When the process started, in ticks of <see cref="Stopwatch"/>.</param>
    /// <param name="now">The monotonic clock, in the same ticks.</param>
    public StartupTimeline(long start, Func<long> now) : this(() => start, now) { }

    /// <param name="start">When the process started, in ticks of <see cref="Stopwatch"/>; asked only when the line is
    /// written, since finding it out costs a start some 10 to 30 ms.</param>
    /// <param name="now">The monotonic clock, in the same ticks.</param>
    public StartupTimeline(Func<long> start, Func<long> now)
    {
        _start = start;
        _now = now;
    }

    /// <summary>This process's timeline.</summary>
    public static StartupTimeline Current { get; } = new(ProcessStartStamp, Stopwatch.GetTimestamp);

    /// <summary>Notes that a step of <see cref="Current"/> has just finished.</summary>
    public static void Mark(string step) => Current.Add(step);

    /// <summary>Notes that a step has just finished; nothing once the timeline was reported.</summary>
    public void Add(string step)
    {
        lock (_marks)
            if (!_reported) _marks.Add((step, _now()));
    }

    /// <summary>Logs the steps of <see cref="Current"/> once, the last one named here.</summary>
    public static void Report(string lastStep) => Current.Finish(lastStep);

    /// <summary>Logs the steps (each with its own share) once, the last one named here; later calls do nothing.</summary>
    public void Finish(string lastStep)
    {
        lock (_marks)
        {
            if (_reported) return;
            _marks.Add((lastStep, _now()));
            _reported = true;
            var start = _start();
            var text = new StringBuilder();
            text.Append(CultureInfo.InvariantCulture, $"Start-up: {lastStep} {Ms(start, _marks[^1].Stamp):0} ms after the process started (");
            var previous = start;
            for (var i = 0; i < _marks.Count; i++)
            {
                if (i > 0) text.Append(", ");
                text.Append(CultureInfo.InvariantCulture, $"{_marks[i].Step} {Ms(previous, _marks[i].Stamp):0}");
                previous = _marks[i].Stamp;
            }
            Log.Info(text.Append(')').ToString());
        }
    }

    private static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    /// <summary>The process start as a monotonic stamp: its age on the wall clock, taken back from now.</summary>
    public static long ProcessStartStamp()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            var age = DateTime.Now - self.StartTime;
            return Stopwatch.GetTimestamp() - (long)(age.TotalSeconds * Stopwatch.Frequency);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return Stopwatch.GetTimestamp();
        }
    }
}
