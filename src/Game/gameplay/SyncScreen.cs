using System.Collections;
using System.Globalization;
using System.Numerics;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Storage;
using Riffmarch.Engine.UI;
using Velmora.Core;

namespace Riffmarch.Gameplay;

/// <summary>
/// The calibration screen: a metronome on the DSP clock with a bar falling past a marker. The bar crosses the top line
/// when a click comes out and flashes at the marker, the set latency later; the player moves the marker until the flash
/// meets the heard click. The value is the hand-set latency that every later measurement uses.
/// </summary>
public sealed class SyncScreen : Component
{
    public const string ManualKey = "manual";
    public const string AutomaticKey = "automatic";
    public const float FadeDuration = 0.15f;
    public const float HoldDelay = 1f;
    public const float HoldRepeat = 0.1f;
    public const float GuideFadeIn = 0.05f;
    public const float GuideHold = 0.5f;
    public const float GuideFadeOut = 0.5f;

    // A frame of the injected clock may land a hair before the step it should reach.
    private const double ClockSlack = 1e-6;

    public float _bpm = 40f;
    public float _preBarTime = 0.5f;
    public float _maxLatency = 1f;
    public float _blinkTime = 0.1f;
    public float _latencyChangePerClick = 0.01f;

    public Color _barColor = Color.White;
    public Color _barBlinkColor = Color.White;
    public Color _automaticTextColor = Color.White;
    public Color _manualTextColor = Color.White;
    public UISprite? _bar;
    public AudioSource[] _audioSources = [];

    /// <summary>The 0 s and <see cref="_maxLatency"/> lines; positions are y-up anchored positions in one parent.</summary>
    public RectTransform? _top, _bottom, _barSpawn, _latencyBar;

    public UILabel? _latencyValueText, _latencyTypeText;
    public UIButton? _resetLatencyButton;
    public string _resetLatencyEnabledSprite = "";
    public string _resetLatencyDisabledSprite = "";
    public UISprite? _guideBar;

    /// <summary>The DSP clock the clicks are scheduled on; the running audio when unset.</summary>
    public IDspClock? DspClock { get; set; }

    /// <summary>Adds the screen's own latency provider.</summary>
    public static Func<SceneObject, AudioLatency> LatencyProviderFactory { get; set; } = AudioLatency.AddTo;

    private static readonly string[] MillisecondTexts = MakeMilliseconds();

    private bool _barStarted;
    private bool _changedBarColorCurrentBeat;
    private int _beatCount;
    private int _currentPreBarCount;
    private float _timeBetweenBeats;
    private float _currentLatency;
    private double _initialDspTime;
    private double _nextPreBarTime;
    private double _nextBeatTime;
    private AudioLatency? _audioLatency;
    private Routine? _latencyChange;

    // The running animations, timed from their start on the DSP clock (bar) and on real time (blink, guide).
    private bool _barMoving;
    private double _barStartDsp;
    private bool _blinking;
    private double _blinkEnds;
    private bool _guideShown;
    private double _guideStart;
    private float _topY, _bottomY, _spawnY;

    public static bool UseManualLatency => AudioLatency.UseManualLatency;

    public static float ManualLatencyValue => AudioLatency.ManualLatencyValue;

    public float CurrentLatency => _currentLatency;
    public int BeatCount => _beatCount;
    public double NextBeatTime => _nextBeatTime;
    public bool IsManual { get; private set; }
    public AudioLatency? Latency => _audioLatency;

    /// <summary>The bar's centre and the marker's, as y-up positions; the lines lie at <see cref="TopY"/> and <see cref="BottomY"/>.</summary>
    public float BarY => _bar?.RectTransform.AnchoredPosition.Y ?? 0;
    public float MarkerY => _latencyBar?.AnchoredPosition.Y ?? 0;
    public float GuideY => _guideBar?.RectTransform.AnchoredPosition.Y ?? 0;
    public float TopY => _topY;
    public float BottomY => _bottomY;
    public bool IsBlinking => _blinking;

    private double DspNow => (DspClock ?? AudioSystem.Current).DspTime;

    private static double RealNow => EngineRuntime.Current.Time.RealtimeSinceStartupAsDouble;

    protected override void Awake()
    {
        foreach (var source in _audioSources)
        {
            // The prompt silences and may pause everything else; the metronome must still sound.
            source.IgnoreListenerPause = true;
            source.IgnoreListenerVolume = true;
        }
        _audioLatency = LatencyProviderFactory(SceneObject);
        if (_bar is not null) _bar.Alpha = 0f;
        if (_guideBar is not null) _guideBar.Alpha = 0f;

        _initialDspTime = DspNow;
        _timeBetweenBeats = _bpm > 0 && float.IsFinite(_bpm) ? 1f / (_bpm / 60f) : 1.5f;
        if (_maxLatency <= 0 || !float.IsFinite(_maxLatency)) _maxLatency = 1f;
        ScheduleNextBeat();

        _topY = _top?.AnchoredPosition.Y ?? 0;
        _bottomY = _bottom?.AnchoredPosition.Y ?? -1;
        var span = MathF.Abs(_bottomY - _topY);
        _spawnY = _topY + span * _preBarTime / _maxLatency;
        if (_barSpawn is not null) _barSpawn.AnchoredPosition = new Vector2(_barSpawn.AnchoredPosition.X, _spawnY);
        if (_bar is not null) _bar.RectTransform.AnchoredPosition = new Vector2(_bar.RectTransform.AnchoredPosition.X, _spawnY);

        if (UseManualLatency)
        {
            _currentLatency = Clamp(ManualLatencyValue);
            ShowMode(true);
            UpdateLatencyVisual();
        }
        else ResetLatency();
    }

    protected override void Update()
    {
        var dsp = DspNow;
        if (dsp >= _nextPreBarTime && _currentPreBarCount < _beatCount)
        {
            _currentPreBarCount = _beatCount;
            _barStartDsp = _nextPreBarTime;
            _barMoving = true;
            _blinking = false;
            if (_bar is not null) _bar.Color = _barColor;
            _changedBarColorCurrentBeat = false;
            _barStarted = true;
        }
        if (dsp >= _nextBeatTime) ScheduleNextBeat(dsp);

        MoveBar(dsp);
        if (_barStarted && !_changedBarColorCurrentBeat && _barMoving && BarY <= MarkerY)
        {
            _changedBarColorCurrentBeat = true;
            _blinking = true;
            _blinkEnds = RealNow + _blinkTime;
            if (_bar is not null) _bar.Color = _barBlinkColor.WithAlpha(_bar.Color.A);
        }
        if (_blinking && RealNow >= _blinkEnds)
        {
            _blinking = false;
            if (_bar is not null) _bar.Color = _barColor.WithAlpha(_bar.Color.A);
        }
        FadeGuide();
    }

    protected override void OnDestroy()
    {
        _barMoving = false;
        _blinking = false;
        _guideShown = false;
        StopRoutine(_latencyChange);
    }

    public void StartIncreasingLatency() => StartChangingLatency(_latencyChangePerClick);

    public void StartDecreasingLatency() => StartChangingLatency(-_latencyChangePerClick);

    public void StopChangingLatency()
    {
        StopRoutine(_latencyChange);
        _latencyChange = null;
    }

    public void ResetLatency()
    {
        SetManualLatency(false);
        _audioLatency?.RefreshOutputLatency();
        SetLatency((float)(_audioLatency?.OutputLatency ?? 0));
    }

    public void OnClickGuideBarArea()
    {
        if (_guideBar is null) return;
        var rt = _guideBar.RectTransform;
        rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, BarY);
        _guideBar.Alpha = 0f;
        _guideShown = true;
        _guideStart = RealNow;
    }

    public void SetLatency(float latencyChange)
    {
        _currentLatency = Clamp(latencyChange);
        UpdateLatencyVisual();
        PlayerPrefs.SetFloat(AudioLatency.ManualLatencyValueKey, _currentLatency);
    }

    public void SetManualLatency(bool isManual)
    {
        ShowMode(isManual);
        PlayerPrefsUtils.SetBool(AudioLatency.UseManualLatencyKey, isManual);
        PlayerPrefs.SetFloat(AudioLatency.ManualLatencyValueKey, _currentLatency);
    }

    /// <summary>Whole milliseconds, half to even: 0.0125 s reads "12".</summary>
    public static string MillisecondsText(float seconds)
    {
        var ms = MathF.Round(seconds * 1000f, MidpointRounding.ToEven);
        if (!float.IsFinite(ms)) ms = 0;
        var n = (int)Math.Clamp(ms, 0, MillisecondTexts.Length - 1);
        return MillisecondTexts[n];
    }

    private void StartChangingLatency(float step)
    {
        StopChangingLatency();
        _latencyChange = StartRoutine(ChangeLatency(step));
    }

    private IEnumerator ChangeLatency(float step)
    {
        SetManualLatency(true);
        SetLatency(_currentLatency + step);
        // Steps are timed from the press, so a slow frame does not stretch the ones after it.
        var next = RealNow + HoldDelay;
        while (true)
        {
            while (RealNow + ClockSlack < next) yield return null;
            SetLatency(_currentLatency + step);
            next += HoldRepeat;
        }
    }

    private void ScheduleNextBeat(double dsp = double.NegativeInfinity)
    {
        _beatCount++;
        var t = _initialDspTime + (double)_timeBetweenBeats * _beatCount;
        if (t <= dsp)
        {
            // The clock jumped past whole beats (a stall, the window away): go on from the next beat still ahead
            // rather than sound the missed ones late, one a frame.
            _beatCount = (int)Math.Floor((dsp - _initialDspTime) / _timeBetweenBeats) + 1;
            t = _initialDspTime + (double)_timeBetweenBeats * _beatCount;
        }
        _nextPreBarTime = t - _preBarTime;
        _nextBeatTime = t;
        if (_audioSources.Length > 0) _audioSources[_beatCount % _audioSources.Length].PlayScheduled(t);
    }

    // Constant speed from the spawn point to the bottom line, fading in and out at both ends.
    private void MoveBar(double dsp)
    {
        if (!_barMoving || _bar is null) return;
        var duration = _preBarTime + _maxLatency;
        var elapsed = (float)(dsp - _barStartDsp);
        if (elapsed >= duration)
        {
            elapsed = duration;
            _barMoving = false;
        }
        var rt = _bar.RectTransform;
        rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, _spawnY + (_bottomY - _spawnY) * (elapsed / duration));
        var alpha = Math.Clamp(Math.Min(elapsed, duration - elapsed) / FadeDuration, 0f, 1f);
        _bar.Alpha = alpha;
    }

    private void FadeGuide()
    {
        if (!_guideShown || _guideBar is null) return;
        var t = (float)(RealNow - _guideStart);
        float alpha;
        if (t < GuideFadeIn) alpha = t / GuideFadeIn;
        else if (t < GuideFadeIn + GuideHold) alpha = 1f;
        else if (t < GuideFadeIn + GuideHold + GuideFadeOut) alpha = 1f - (t - GuideFadeIn - GuideHold) / GuideFadeOut;
        else
        {
            alpha = 0f;
            _guideShown = false;
        }
        _guideBar.Alpha = alpha;
    }

    private void ShowMode(bool isManual)
    {
        IsManual = isManual;
        if (_latencyTypeText is not null)
        {
            _latencyTypeText.Text = Localization.Get(isManual ? ManualKey : AutomaticKey).ToUpperInvariant();
            _latencyTypeText.Color = isManual ? _manualTextColor : _automaticTextColor;
        }
        if (_resetLatencyButton is not null)
        {
            _resetLatencyButton.Interactable = isManual;
            if (_resetLatencyButton.Target is UISprite sprite)
            {
                sprite.SpriteName = isManual ? _resetLatencyEnabledSprite : _resetLatencyDisabledSprite;
                // The glyph on the button dims with it.
                foreach (var glyph in sprite.SceneObject.GetComponentsInChildren<UISprite>(true))
                    if (glyph != sprite) glyph.Alpha = isManual ? 1f : 0.4f;
            }
        }
    }

    private void UpdateLatencyVisual()
    {
        if (_latencyValueText is not null) _latencyValueText.Text = MillisecondsText(_currentLatency);
        if (_latencyBar is null) return;
        var y = _topY - _currentLatency / _maxLatency * MathF.Abs(_bottomY - _topY);
        _latencyBar.AnchoredPosition = new Vector2(_latencyBar.AnchoredPosition.X, y);
    }

    private float Clamp(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, _maxLatency) : 0f;

    private static string[] MakeMilliseconds()
    {
        var texts = new string[10001];
        for (var i = 0; i < texts.Length; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }
}
