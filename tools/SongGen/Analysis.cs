/*
 * Measures mono audio: it finds where notes begin and draws the sound as a picture. Onsets filters
 * the samples to one band, compares the energy just after and just before each sample, and keeps
 * the strongest peaks in ascending time order. NearestOffset relies on that order for its binary
 * search. Spectrogram runs Fft on one windowed block per pixel column and hands the coloured
 * pixels to PngWriter. The methods share only constants, so calls don't affect each other.
 */
namespace Riffmarch.Tools.SongGen;

/// <summary>A small radix-2 FFT, the band-limited onset detector and the spectrogram image.</summary>
public static class Analysis
{
    /// <summary>
    /// Transforms in place, so the input is lost. Both arrays need the same length, a power of two.
    /// The result is not scaled: it grows with the length.
    /// </summary>
    public static void Fft(double[] re, double[] im)
    {
        var n = re.Length;
        // Puts the samples in bit-reversed order, which the passes below need. j counts up with
        // its carry running from the top bit down; for n = 8, index 1 swaps with 4 and 3 with 6.
        // The test i < j swaps each pair once instead of swapping it back.
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (var len = 2; len <= n; len <<= 1)
        {
            var ang = -2 * Math.PI / len;
            for (var i = 0; i < n; i += len)
                for (var k = 0; k < len / 2; k++)
                {
                    double wr = Math.Cos(ang * k), wi = Math.Sin(ang * k);
                    var a = i + k; var b = a + len / 2;
                    var xr = re[b] * wr - im[b] * wi; var xi = re[b] * wi + im[b] * wr;
                    re[b] = re[a] - xr; im[b] = im[a] - xi; re[a] += xr; im[a] += xi;
                }
        }
    }

    public const double BandLow = 2000, BandHigh = 6000;

    /// <summary>Band energy below this (about -60 dBFS) is background, whatever it does.</summary>
    public const double Floor = 1e-6;

    /// <summary>
    /// Onset times in seconds: peaks of the rise in log energy of the lead's band, measured over ±1 ms around
    /// each sample of a 1 ms-smoothed envelope.
    /// </summary>
    public static List<double> Onsets(float[] mono, int sr, double riseDb = 6)
    {
        // A filter carries state from sample to sample, so each stage needs its own instance, new
        // for each call.
        var hp1 = Biquad.HighPass(sr, BandLow); var hp2 = Biquad.HighPass(sr, BandLow);
        var lp1 = Biquad.LowPass(sr, BandHigh); var lp2 = Biquad.LowPass(sr, BandHigh);
        var energy = new double[mono.Length];
        for (var i = 0; i < mono.Length; i++)
        {
            var x = lp2.Process(lp1.Process(hp2.Process(hp1.Process(mono[i]))));
            energy[i] = x * x;
        }
        var win = sr / 1000;
        // Running sums let Env average a window with one subtraction, whatever its width.
        var prefix = new double[mono.Length + 1];
        for (var i = 0; i < mono.Length; i++) prefix[i + 1] = prefix[i] + energy[i];
        // Mean energy of about 1 ms around i, cut short at the ends of the audio. The added 1e-10
        // keeps the ratio and its logarithm finite in digital silence.
        double Env(int i)
        {
            var a = Math.Clamp(i - win / 2, 0, mono.Length); var b = Math.Clamp(i + win / 2, 0, mono.Length);
            return (prefix[b] - prefix[a]) / Math.Max(1, b - a) + 1e-10;
        }
        var k = win;
        var rise = new double[mono.Length];
        // The first and last k samples keep a rise of 0, as they lack a neighbour on one side. A
        // rise of 6 dB is about four times the energy.
        for (var i = k; i < mono.Length - k; i++) rise[i] = 10 * Math.Log10(Env(i + k) / Env(i - k));
        var peaks = new List<int>();
        // The uneven comparison makes a flat top yield one peak, its last sample.
        for (var i = 1; i < rise.Length - 1; i++)
            if (rise[i] >= riseDb && rise[i] >= rise[i - 1] && rise[i] > rise[i + 1] && Env(i + k) > Floor) peaks.Add(i);
        // A peak counts when no stronger one lies within 4 ms of it on either side.
        var sep = (int)(0.004 * sr);
        var onsets = new List<double>();
        for (var p = 0; p < peaks.Count; p++)
        {
            var strongest = true;
            // Rivals include peaks that are themselves dropped. On equal rises the later peak
            // wins, since <= looks back and < looks ahead.
            for (var q = p - 1; q >= 0 && peaks[p] - peaks[q] <= sep && strongest; q--) strongest = rise[peaks[q]] <= rise[peaks[p]];
            for (var q = p + 1; q < peaks.Count && peaks[q] - peaks[p] <= sep && strongest; q++) strongest = rise[peaks[q]] < rise[peaks[p]];
            if (strongest) onsets.Add(peaks[p] / (double)sr);
        }
        return onsets;
    }

    /// <summary>
    /// Signed distance in seconds from t to the closest onset, positive when the onset comes later;
    /// double.MaxValue if there are none. The list must be ascending. On a tie the earlier onset is
    /// kept.
    /// </summary>
    public static double NearestOffset(List<double> onsets, double t)
    {
        var idx = onsets.BinarySearch(t);
        if (idx < 0) idx = ~idx;
        var best = double.MaxValue;
        for (var j = Math.Max(0, idx - 1); j <= Math.Min(onsets.Count - 1, idx); j++)
            if (Math.Abs(onsets[j] - t) < Math.Abs(best)) best = onsets[j] - t;
        return best;
    }

    public static void Spectrogram(float[] mono, int sr, string path, int width = 1200, int height = 400)
    {
        const int n = 2048;
        var rgba = new byte[width * height * 4];
        // The step in samples between columns, at least 1. Samples past the end of short audio
        // stay zero.
        var frames = Math.Max(1, (mono.Length - n) / width);
        var window = Enumerable.Range(0, n).Select(i => 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n)).ToArray();
        double fMin = 30, fMax = 16000;
        for (var x = 0; x < width; x++)
        {
            var start = x * frames;
            var re = new double[n]; var im = new double[n];
            for (var i = 0; i < n && start + i < mono.Length; i++) re[i] = mono[start + i] * window[i];
            Fft(re, im);
            for (var y = 0; y < height; y++)
            {
                // Rows are spaced by pitch: the top is 16000 Hz, the bottom 30 Hz, and the middle
                // about 693 Hz.
                var f = fMin * Math.Pow(fMax / fMin, (height - 1 - y) / (double)(height - 1));
                var bin = Math.Clamp((int)(f * n / sr), 1, n / 2 - 1);
                var mag = Math.Sqrt(re[bin] * re[bin] + im[bin] * im[bin]);
                // The window halves a sine's usual peak of n / 2, so dividing by n / 4 puts a
                // full-scale sine near 0 dB.
                var db = 20 * Math.Log10(mag / (n / 4.0) + 1e-9);
                // Maps -100 dB to 0 and -5 dB to 1.
                var v = Math.Clamp((db + 100) / 95, 0, 1);
                var o = (y * width + x) * 4;
                rgba[o] = (byte)(255 * Math.Clamp(v * 1.6, 0, 1));
                rgba[o + 1] = (byte)(255 * Math.Clamp(v * v * 1.4, 0, 1));
                rgba[o + 2] = (byte)(255 * Math.Clamp(0.35 + v * 0.6 - v * v * 0.9, 0, 1));
                rgba[o + 3] = 255;
            }
        }
        PngWriter.Write(path, width, height, rgba);
    }
}
