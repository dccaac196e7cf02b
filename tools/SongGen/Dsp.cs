/*
 * Filters audio with second-order sections and measures how loud a stereo signal is. The Biquad
 * factories turn a frequency, Q and gain into coefficients, and Process runs samples through them
 * while remembering the last two inputs and outputs. Loudness builds fresh filters for each
 * channel, so no state leaks from left to right, then averages the power of overlapping blocks
 * that pass its gates.
 */
namespace Riffmarch.Tools.SongGen;

/// <summary>A biquad section (RBJ cookbook forms), processed in place.</summary>
public sealed class Biquad
{
    private readonly double _b0, _b1, _b2, _a1, _a2;
    /// <summary>
    /// Carried from call to call, so an instance serves one continuous signal; sharing it between
    /// channels would mix their histories.
    /// </summary>
    private double _x1, _x2, _y1, _y2;

    private Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        // Dividing by a0 here saves Process from doing so for each sample.
        _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0; _a1 = a1 / a0; _a2 = a2 / a0;
    }

    public static Biquad LowPass(double sr, double f, double q = 0.7071)
    {
        var w = 2 * Math.PI * f / sr; var al = Math.Sin(w) / (2 * q); var c = Math.Cos(w);
        return new((1 - c) / 2, 1 - c, (1 - c) / 2, 1 + al, -2 * c, 1 - al);
    }

    public static Biquad HighPass(double sr, double f, double q = 0.7071)
    {
        var w = 2 * Math.PI * f / sr; var al = Math.Sin(w) / (2 * q); var c = Math.Cos(w);
        return new((1 + c) / 2, -(1 + c), (1 + c) / 2, 1 + al, -2 * c, 1 - al);
    }

    public static Biquad Peak(double sr, double f, double q, double gainDb)
    {
        // The gain at f is A squared, hence the 40: 6 dB gives A = 1.41 and a gain of about 2. At
        // 0 dB A is 1 and the signal passes unchanged.
        var A = Math.Pow(10, gainDb / 40); var w = 2 * Math.PI * f / sr; var al = Math.Sin(w) / (2 * q); var c = Math.Cos(w);
        return new(1 + al * A, -2 * c, 1 - al * A, 1 + al / A, -2 * c, 1 - al / A);
    }

    public static Biquad HighShelf(double sr, double f, double q, double gainDb)
    {
        var A = Math.Pow(10, gainDb / 40); var w = 2 * Math.PI * f / sr; var al = Math.Sin(w) / (2 * q); var c = Math.Cos(w);
        var s = 2 * Math.Sqrt(A) * al;
        return new(A * ((A + 1) + (A - 1) * c + s), -2 * A * ((A - 1) + (A + 1) * c), A * ((A + 1) + (A - 1) * c - s),
            (A + 1) - (A - 1) * c + s, 2 * ((A - 1) - (A + 1) * c), (A + 1) - (A - 1) * c - s);
    }

    public double Process(double x)
    {
        var y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        // The older values must shift before the new ones overwrite them.
        _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
        return y;
    }

    public void Process(float[] buffer)
    {
        for (var i = 0; i < buffer.Length; i++) buffer[i] = (float)Process(buffer[i]);
    }
}

/// <summary>Integrated loudness with K-weighting and the two gates, and the sample peak.</summary>
public static class Loudness
{
    /// <summary>
    /// The right channel must be at least as long as the left, whose length drives the loop.
    /// Silence, or a clip shorter than one block, gives -70.
    /// </summary>
    public static double Lufs(float[] left, float[] right, int sr)
    {
        var l = Weighted(left, sr);
        var r = Weighted(right, sr);
        // At 48000 Hz a block is 19200 samples and the hop 4800, so neighbours overlap by three
        // quarters.
        var block = (int)(0.4 * sr);
        var hop = block / 4;
        var powers = new List<double>();
        for (var start = 0; start + block <= l.Length; start += hop)
        {
            double sum = 0;
            for (var i = start; i < start + block; i++) sum += l[i] * l[i] + r[i] * r[i];
            powers.Add(sum / block);
        }
        static double ToLufs(double p) => -0.691 + 10 * Math.Log10(Math.Max(p, 1e-12));
        var abs = powers.Where(p => ToLufs(p) > -70).ToList();
        if (abs.Count == 0) return -70;
        // Powers are averaged before the conversion to decibels. A mean of -20 sets the second
        // gate at -30.
        var relative = ToLufs(abs.Average()) - 10;
        var gated = abs.Where(p => ToLufs(p) > relative).ToList();
        return ToLufs(gated.Count == 0 ? abs.Average() : gated.Average());
    }

    private static double[] Weighted(float[] x, int sr)
    {
        var shelf = Biquad.HighShelf(sr, 1681.97, 0.7072, 3.9998);
        var hp = Biquad.HighPass(sr, 38.135, 0.5003);
        var y = new double[x.Length];
        for (var i = 0; i < x.Length; i++) y[i] = hp.Process(shelf.Process(x[i]));
        return y;
    }

    public static double PeakDb(float[] left, float[] right)
    {
        double peak = 0;
        for (var i = 0; i < left.Length; i++) peak = Math.Max(peak, Math.Max(Math.Abs(left[i]), Math.Abs(right[i])));
        // The floor keeps the logarithm finite: silence reads -180 dB, a peak of 0.5 about -6.
        return 20 * Math.Log10(Math.Max(peak, 1e-9));
    }
}
