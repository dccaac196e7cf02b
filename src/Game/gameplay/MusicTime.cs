using Riffmarch.Engine.Audio;
using Riffmarch.Shell;

namespace Riffmarch.Gameplay;

/// <summary>
/// The music's elapsed time: anchored to the DSP clock at play, resume and seek, and moved on between anchors by the
/// frame clock only, so it advances in even frame steps rather than in audio-buffer steps.
/// </summary>
public sealed class MusicTime
{
    private readonly IDspClock? _dspClock;
    private readonly Func<double>? _frameTime;
    private FrameRateController? _fpsController;
    private double _startTime;
    private double _dspTime;
    private double _dspCacheTime;
    private double _time;

    /// <param name="dspClock">The DSP clock; the current audio system's when null.</param>
    /// <param name="frameTime">The frame time; the frame-pacing settings' end-of-frame time when null.</param>
    public MusicTime(IDspClock? dspClock = null, Func<double>? frameTime = null)
    {
        _dspClock = dspClock;
        _frameTime = frameTime;
    }

    private double DspNow => (_dspClock ?? AudioSystem.Current).DspTime;

    public void Refresh()
    {
        if (_frameTime is not null)
        {
            _time = _frameTime();
            return;
        }
        _fpsController ??= FrameRateController.LoadOrCreate();
        _time = _fpsController.UnscaledTimeAtEndOfFrame;
    }

    /// <summary>The DSP time at which position 0 of the music plays.</summary>
    public double StartTime
    {
        set
        {
            Refresh();
            _startTime = value;
            _dspTime = DspNow;
            _dspCacheTime = _time;
        }
    }

    public double AudioTime
    {
        get => _dspTime - _startTime + (_time - _dspCacheTime);
        set
        {
            Refresh();
            var d = DspNow;
            _startTime = d - value;
            _dspTime = d;
            _dspCacheTime = _time;
        }
    }

    public void RefreshDspTime()
    {
        Refresh();
        _dspTime = DspNow;
        _dspCacheTime = _time;
    }
}
