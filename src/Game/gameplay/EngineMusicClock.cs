using Riffmarch.Engine.Audio;
using Riffmarch.Rules.Gameplay;
using Riffmarch.Shell;

namespace Riffmarch.Gameplay;

/// <summary>The music time's clocks in the running game: the audio system's DSP clock and the frame pacing's frame end.</summary>
public sealed class EngineMusicClock : IMusicClock
{
    private readonly IDspClock? _dspClock;
    private readonly Func<double>? _frameTime;
    private FrameRateController? _fpsController;

    /// <param name="dspClock">The DSP clock; the current audio system's when null.</param>
    /// <param name="frameTime">The frame time; the frame-pacing settings' end-of-frame time when null.</param>
    public EngineMusicClock(IDspClock? dspClock = null, Func<double>? frameTime = null)
    {
        _dspClock = dspClock;
        _frameTime = frameTime;
    }

    public double DspTime => (_dspClock ?? AudioSystem.Current).DspTime;

    public double FrameTime
    {
        get
        {
            if (_frameTime is not null) return _frameTime();
            _fpsController ??= FrameRateController.LoadOrCreate();
            return _fpsController.UnscaledTimeAtEndOfFrame;
        }
    }
}
