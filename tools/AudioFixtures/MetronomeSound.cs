namespace Riffmarch.Tools.AudioFixtures;

/// <summary>The calibration metronome: a short, dry woodblock knock whose attack is its first sample, so its onset is exact.</summary>
public static class MetronomeSound
{
    public const int Rate = 48000;
    public const string FileName = "metronome.ogg";

    public static float[] Click()
    {
        var frames = Rate * 9 / 100;
        var samples = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            var t = (double)i / Rate;
            var body = 0.6 * Math.Sin(2 * Math.PI * 1250 * t) * Math.Exp(-t / 0.012)
                     + 0.3 * Math.Sin(2 * Math.PI * 2710 * t + 0.4) * Math.Exp(-t / 0.006)
                     + 0.15 * Math.Sin(2 * Math.PI * 640 * t) * Math.Exp(-t / 0.02);
            // A tap of a few samples up front gives the knock its edge.
            var tap = i < 24 ? 0.35 * (1 - i / 24.0) : 0;
            var v = (float)Math.Clamp(0.85 * (body + tap), -1, 1);
            samples[i * 2] = v;
            samples[i * 2 + 1] = v;
        }
        return samples;
    }
}
