using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;

namespace Riffmarch.Bench;

/// <summary>
/// The null pump's DSP clock read from the main thread about every millisecond for 5 s, against a stopwatch started
/// after the pump has run for a moment. The error of a read is its distance from the stopwatch, less the median
/// distance (the constant offset between the two clocks does not matter to an anchor).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class DspClockBench
{
    public const double Seconds = 5;

    [Benchmark]
    public double NullPumpClockAgainstStopwatch()
    {
        ConsoleLogSink.Instance.Enabled = false;
        using var audio = AudioSystem.Open(new NullAudioPump());
        Thread.Sleep(100);
        var distances = new List<double>(6000);
        var watch = Stopwatch.StartNew();
        var last = 0.0;
        var backwards = 0;
        while (watch.Elapsed.TotalSeconds < Seconds)
        {
            var dsp = audio.DspTime;
            var wall = watch.Elapsed.TotalSeconds;
            if (dsp < last) backwards++;
            last = dsp;
            distances.Add(dsp - wall);
            Thread.Sleep(1);
        }
        var sorted = distances.Order().ToArray();
        var offset = sorted[sorted.Length / 2];
        var errors = distances.Select(d => Math.Abs(d - offset)).Order().ToList();
        double P(double q) => errors[(int)Math.Min(errors.Count - 1, Math.Round(q * (errors.Count - 1)))] * 1000;
        Console.WriteLine($"// DSP clock: {errors.Count} reads, error p50 {P(0.5):0.000} ms, p99 {P(0.99):0.000} ms, " +
                          $"max {errors[^1] * 1000:0.000} ms, reads that went back {backwards}, buffer {audio.BufferFrames} frames");
        return P(0.99);
    }
}
