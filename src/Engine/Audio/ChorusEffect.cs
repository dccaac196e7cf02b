namespace Riffmarch.Engine.Audio;

/// <summary>
/// A small chorus on one source: its sound, and the same sound through a short delay that sways slowly, mixed
/// together. Every buffer is made when the effect is made (on the main thread), so mixing through it allocates nothing.
/// </summary>
public sealed class ChorusEffect
{
    /// <summary>The longest delay, sway included, the line holds.</summary>
    public const float MaxDelaySeconds = 0.06f;

    /// <summary>The largest buffer mixed through the effect at once; longer buffers pass the rest dry.</summary>
    public const int MaxFrames = 8192;

    private readonly float[] _line;
    private readonly int _lineFrames;
    private readonly int _sampleRate;
    private int _write;
    private double _phase;

    // Read by the audio thread; written by the main thread as whole floats.
    private float _delaySeconds = 0.015f;

    internal readonly float[] Scratch = new float[MaxFrames * AudioMixEngine.OutputChannels];

    public ChorusEffect(int sampleRate = AudioMixEngine.DefaultSampleRate)
    {
        _sampleRate = sampleRate;
        _lineFrames = (int)(MaxDelaySeconds * sampleRate) + 4;
        _line = new float[_lineFrames * 2];
    }

    /// <summary>The centre of the delay, clamped to what the line holds.</summary>
    public float DelaySeconds
    {
        get => Volatile.Read(ref _delaySeconds);
        set => Volatile.Write(ref _delaySeconds, Math.Clamp(float.IsFinite(value) ? value : 0.015f, 0.001f, MaxDelaySeconds - Depth - 0.001f));
    }

    /// <summary>How far the delay sways either side of its centre, in seconds.</summary>
    public float Depth { get; init; } = 0.004f;

    /// <summary>Sways per second.</summary>
    public float Rate { get; init; } = 1.2f;

    /// <summary>The delayed share of the sound (0 dry … 1 only the delayed sound).</summary>
    public float Wet { get; init; } = 0.5f;

    /// <summary>Mixes <paramref name="input"/> (interleaved stereo) through the chorus into <paramref name="output"/>.</summary>
    internal void Process(ReadOnlySpan<float> input, Span<float> output, int frames)
    {
        float dry = 1f - Wet * 0.5f, wet = Wet;
        double step = Math.Tau * Rate / _sampleRate;
        float centre = DelaySeconds * _sampleRate, sway = Depth * _sampleRate;
        for (int i = 0; i < frames; i++)
        {
            float l = input[i * 2], r = input[i * 2 + 1];
            _line[_write * 2] = l;
            _line[_write * 2 + 1] = r;
            double delay = centre + sway * Math.Sin(_phase);
            _phase += step;
            if (_phase > Math.Tau) _phase -= Math.Tau;
            double read = _write - delay;
            if (read < 0) read += _lineFrames;
            int a = (int)read;
            float frac = (float)(read - a);
            int b = a + 1 == _lineFrames ? 0 : a + 1;
            float dl = _line[a * 2] + (_line[b * 2] - _line[a * 2]) * frac;
            float dr = _line[a * 2 + 1] + (_line[b * 2 + 1] - _line[a * 2 + 1]) * frac;
            output[i * 2] += l * dry + dl * wet;
            output[i * 2 + 1] += r * dry + dr * wet;
            if (++_write == _lineFrames) _write = 0;
        }
    }
}
