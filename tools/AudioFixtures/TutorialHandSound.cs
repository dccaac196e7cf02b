namespace Riffmarch.Tools.AudioFixtures;

/// <summary>The tutorial's pointing hand popping in: a soft rising two-note blip.</summary>
public static class TutorialHandSound
{
    public const int Rate = 48000;
    public const string FileName = "tutorial-hand.ogg";

    public static float[] Pop()
    {
        var frames = Rate * 22 / 100;
        var samples = new float[frames * 2];
        var split = frames * 45 / 100;
        for (var i = 0; i < frames; i++)
        {
            var second = i >= split;
            var t = (double)(second ? i - split : i) / Rate;
            var f = second ? 1174.7 : 880.0;
            // A short fade-in keeps the start from clicking; each note dies away on its own.
            var env = Math.Min(1.0, t / 0.004) * Math.Exp(-t / (second ? 0.05 : 0.03));
            var tone = Math.Sin(2 * Math.PI * f * t) + 0.25 * Math.Sin(2 * Math.PI * 2 * f * t);
            var v = (float)Math.Clamp(0.45 * env * tone, -1, 1);
            samples[i * 2] = v;
            samples[i * 2 + 1] = v;
        }
        return samples;
    }
}
