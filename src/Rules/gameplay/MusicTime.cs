namespace Riffmarch.Rules.Gameplay;

/// <summary>The two clocks the music time reads.</summary>
public interface IMusicClock
{
    /// <summary>Seconds of audio the device has consumed.</summary>
    double DspTime { get; }

    /// <summary>Unscaled time at the end of the current frame: the same for every read within a frame.</summary>
    double FrameTime { get; }
}

/// <summary>
/// The music's elapsed time: anchored to the DSP clock at play, resume and seek, and moved on between anchors by the
/// frame clock only, so it advances in even frame steps rather than in audio-buffer steps.
/// </summary>
public sealed class MusicTime
{
    private readonly IMusicClock _clock;
    private double _startTime;
    private double _dspTime;
    private double _dspCacheTime;
    private double _time;

    public MusicTime(IMusicClock clock) => _clock = clock;

    public void Refresh() => _time = _clock.FrameTime;

    /// <summary>The DSP time at which position 0 of the music plays.</summary>
    public double StartTime
    {
        set
        {
            Refresh();
            _startTime = value;
            _dspTime = _clock.DspTime;
            _dspCacheTime = _time;
        }
    }

    public double AudioTime
    {
        get => _dspTime - _startTime + (_time - _dspCacheTime);
        set
        {
            Refresh();
            var d = _clock.DspTime;
            _startTime = d - value;
            _dspTime = d;
            _dspCacheTime = _time;
        }
    }

    public void RefreshDspTime()
    {
        Refresh();
        _dspTime = _clock.DspTime;
        _dspCacheTime = _time;
    }
}
