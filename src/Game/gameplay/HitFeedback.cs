using System.Numerics;
using Riffmarch.Charts;
using Riffmarch.Core;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Engine.World;
using Riffmarch.Rules.Gameplay;

namespace Riffmarch.Gameplay;

/// <summary>
/// The show's answer to every judged event: string and button flashes, the highway's shake, particles, the multiplier
/// display, the combo pop-up with its fanfare and crowd shout, the crowd loops and the song's detune on a run of misses.
/// Timed steps run on this component's own clocks rather than routines and fresh tweens, so a hit costs no allocation.
/// </summary>
public sealed class HitFeedback : Component, IGameplayFeedback
{
    public const string CrowdCheerSound = "audio/gameplay/crowd-cheer.ogg";
    public const string CrowdBooSound = "audio/gameplay/crowd-boo.ogg";
    public const string MultiplierSound = "audio/gameplay/multiplier.ogg";
    public static readonly string[] FanfareSounds = ["audio/gameplay/fanfare-combo.ogg", "audio/gameplay/fanfare-mega.ogg", "audio/gameplay/fanfare-ultra.ogg"];
    public static readonly string[] ShoutSounds = ["audio/gameplay/crowd-shout-0.ogg", "audio/gameplay/crowd-shout-1.ogg", "audio/gameplay/crowd-shout-2.ogg"];
    public static readonly string[] MistakeSounds = ["audio/gameplay/mistake-0.ogg", "audio/gameplay/mistake-1.ogg", "audio/gameplay/mistake-2.ogg"];

    /// <summary>How long a string stays in its hit or miss colour.</summary>
    public const float HitFlashSeconds = 0.2f, MissFlashSeconds = 0.2f, WrongPressFlashSeconds = 0.2f;

    // Colours set with the scene (their values come from the feel data).
    public Color corAcerto = GameplayFeel.BuiltIn.corAcerto;
    public Color corErro = GameplayFeel.BuiltIn.corErro;
    public Color corCombo = GameplayFeel.BuiltIn.corCombo;
    public Color corMega = GameplayFeel.BuiltIn.corMega;
    public Color corUltra = GameplayFeel.BuiltIn.corUltra;
    public Color corBarra1 = GameplayFeel.BuiltIn.corBarra1;
    public Color corBarra2 = GameplayFeel.BuiltIn.corBarra2;
    public Color corBarra3 = GameplayFeel.BuiltIn.corBarra3;
    public Color corBarra4 = GameplayFeel.BuiltIn.corBarra4;
    public Color _multiplierBarColorSpecial = GameplayFeel.BuiltIn._multiplierBarColorSpecial;
    public Color _multiplierBgColorSpecial = GameplayFeel.BuiltIn._multiplierBgColorSpecial;

    // The multiplier display.
    public SceneObject multiplierObj = null!;
    public UISprite fundoMultiplier = null!;
    public UISprite barraMultiplier = null!;
    public UILabel valorMultiplier = null!;
    public UILabel vezesMultiplier = null!;
    public CanvasGroup? _multiplierGroup;

    // The combo pop-up and particles.
    public UILabel valorGanhouCombo = null!;
    public UIParticles[] particulasAcertos = [];
    public UIParticles? particulasUltra;

    // Pro help: sparks over the hit line, a wave of light down the neck and a shake of the highway's cameras.
    public UIParticles? particulasAjuda;
    public SceneObject? ondaAjuda;

    /// <summary>The wave runs from where the notes appear to this point near the player, then goes.</summary>
    public static readonly Vector3 WaveEnd = new(0f, 0f, -2f);
    public const float WaveSeconds = 0.7f, WaveHeight = 0.045f, WaveDepth = 0.9f;
    public const float ProHelpShakeSeconds = 0.5f, ProHelpShakeStrength = 0.1f;

    // A fixed seed: the shake is made before a test can seed the show, and every song may as well shake alike.
    private const int ProHelpShakeSeed = 61;

    // Sounds.
    public AudioSource? MultiplierSom;
    public AudioSource?[] _milestoneSounds = new AudioSource?[3];
    public AudioSource?[] _milestoneCrowd = new AudioSource?[3];
    public AudioSource? _mistakeAudioSource;
    public AudioClip[] _mistakeSfx = [];

    /// <summary>The draws of the detune and the mistake sound; seeded by tests.</summary>
    public Random Random { get; set; } = new(Rng.Shared.Range(int.MinValue, int.MaxValue));

    /// <summary>Reads and writes "Song Pitch"; the game's master mixer unless a test sets its own.</summary>
    public AudioMixer? Mixer { get; set; }

    private GuitarGameplay _gameplay = null!;
    private MatchHudParts _hud = null!;
    private ClappingSoundFeedback? _clapping;
    private Vector3 _multiplierScale = Vector3.One;
    private bool _primeiraNota = true;
    private bool _shrunkAtEnd;
    private ShakeTween? _multiplierTween;
    private ShakeTween? _localShakeTween;
    private ShakeTween? _proHelpShakeTween;
    private float _waveAge = -1f;
    private float _waveStartZ;
    private Action<bool> _specialHandler = null!;

    private MeshRenderer?[] _strings = [];
    private Color[] _stringRest = [];
    private readonly float[] _stringFlash = new float[4];
    private readonly float[] _buttonFlash = new float[4];
    private Color[] _buttonRest = [];
    private bool _bound;

    private readonly float[] _pitchResets = new float[16];
    private int _pitchResetCount;
    private bool _detuned;
    private float _clock;

    private readonly VolumeFade _cheer = new(), _boo = new();
    private float _popupAge = -1f;
    private Vector2 _popupRest;

    /// <summary>The song's pitch now, as the mixer holds it.</summary>
    public float SongPitch => PitchMixer is { } m && m.GetFloat(GameAudioMixer.SongPitch, out var p) ? p : 1f;

    public int PendingPitchResets => _pitchResetCount;
    public float PopupAlpha => valorGanhouCombo.Alpha;
    public Vector3 MultiplierScale => multiplierObj.Transform.LocalScale;
    public VolumeFade Cheer => _cheer;
    public VolumeFade Boo => _boo;

    private AudioMixer? PitchMixer => Mixer ?? (AudioSystem.CurrentOrNull is { } a ? GameAudioMixer.Install(a) : null);

    /// <summary>Builds the receiver with its widgets and sounds on the match's screen and joins it to the fan-out.</summary>
    public static HitFeedback AddTo(GuitarGameplay gameplay, MatchHudParts hud)
    {
        var feedback = gameplay.SceneObject.AddComponent<HitFeedback>();
        feedback._gameplay = gameplay;
        feedback._hud = hud;
        MultiplierDisplay.Build(feedback, hud.Root.SceneObject.FindChild("Tela") ?? hud.Root.SceneObject);
        feedback.BuildSounds();
        feedback.ApplyFeel(GameplayFeel.LoadShipped());
        gameplay.Feedback.Add(feedback);
        return feedback;
    }

    private void BuildSounds()
    {
        var o = SceneObject;
        MultiplierSom = Sfx(o, MultiplierSound);
        for (int i = 0; i < 3; i++)
        {
            _milestoneSounds[i] = Sfx(o, FanfareSounds[i]);
            _milestoneCrowd[i] = Sfx(o, ShoutSounds[i]);
        }
        var clips = new List<AudioClip>();
        foreach (var path in MistakeSounds)
            if (GameplaySounds.Load(path) is { } clip) clips.Add(clip);
        _mistakeSfx = [.. clips];
        if (_mistakeSfx.Length > 0)
        {
            _mistakeAudioSource = o.AddComponent<AudioSource>();
            _mistakeAudioSource.OutputAudioMixerGroup = GameAudioMixer.GameSfxGroup;
        }
        _clapping = ClappingSoundFeedback.AddTo(o);
    }

    private static AudioSource? Sfx(SceneObject o, string path)
    {
        if (GameplaySounds.Load(path) is not { } clip) return null;
        var source = o.AddComponent<AudioSource>();
        source.OutputAudioMixerGroup = GameAudioMixer.GameSfxGroup;
        source.Clip = clip;
        return source;
    }

    public ClappingSoundFeedback? Clapping => _clapping;

    /// <summary>The values this show was set with.</summary>
    public GameplayFeel Feel { get; private set; } = GameplayFeel.BuiltIn;

    /// <summary>Sets the colours, the clapping and the volumes from the feel data; the trails follow once the highway exists.</summary>
    public void ApplyFeel(GameplayFeel feel)
    {
        Feel = feel;
        corAcerto = feel.corAcerto;
        corErro = feel.corErro;
        corCombo = feel.corCombo;
        corMega = feel.corMega;
        corUltra = feel.corUltra;
        corBarra1 = feel.corBarra1;
        corBarra2 = feel.corBarra2;
        corBarra3 = feel.corBarra3;
        corBarra4 = feel.corBarra4;
        _multiplierBarColorSpecial = feel._multiplierBarColorSpecial;
        _multiplierBgColorSpecial = feel._multiplierBgColorSpecial;
        for (int i = 0; i < 3; i++)
        {
            if (_milestoneSounds[i] is { } fanfare) fanfare.Volume = feel._milestoneSoundsVolume[i];
            if (_milestoneCrowd[i] is { } shout) shout.Volume = feel._milestoneCrowdVolume[i];
        }
        if (MultiplierSom is { } step) step.Volume = feel.MultiplierSomVolume;
        if (_mistakeAudioSource is { } mistakes) mistakes.Volume = feel._mistakeVolume;
        _clapping?.ApplyFeel(feel);
        if (_gameplay?.Visuals is { } visuals) ApplyTrails(visuals);
    }

    private void ApplyTrails(HighwayVisuals visuals)
    {
        visuals._hitTrailColor = Feel._hitTrailColor;
        visuals.corErroTrail = Feel.corErroTrail;
        visuals.corAbortouTrail = Feel.corAbortouTrail;
    }

    protected override void Start()
    {
        _specialHandler = _ => RefreshMultiplier();
        _hud.Pedal.OnSpecialStateChangedEvent += _specialHandler;
        StartCrowd(_gameplay.gostando, CrowdCheerSound, _cheer);
        StartCrowd(_gameplay.vaiando, CrowdBooSound, _boo);
        _multiplierScale = multiplierObj.Transform.LocalScale;
        _popupRest = valorGanhouCombo.RectTransform.AnchoredPosition;
        MakeMultiplierShakes();
        // Drawn once, unseen, with every digit: the first draw of a face this large uploads its glyphs, which must not
        // happen mid-song.
        valorMultiplier.SetText("0123456789");
        valorGanhouCombo.SetText("+0123456789");
        valorGanhouCombo.Alpha = WarmAlpha;
        if (_multiplierGroup is { } group) group.Alpha = WarmAlpha;
        _warmFrames = 2;
    }

    private const float WarmAlpha = 0.002f;
    private int _warmFrames;

    /// <summary>After the warm-up the display waits, collapsed, for the first hit.</summary>
    private void EndWarmUp()
    {
        if (_primeiraNota) multiplierObj.Transform.LocalScale = Vector3.Zero;
        if (_popupAge < 0) valorGanhouCombo.Alpha = 0f;
        RefreshMultiplier();
    }

    /// <summary>Both loops play from the scene's start, silent; only their volumes move after that.</summary>
    private static void StartCrowd(AudioSource source, string path, VolumeFade fade)
    {
        fade.Source = source;
        source.OutputAudioMixerGroup = GameAudioMixer.GameSfxGroup;
        source.Loop = true;
        source.Volume = 0f;
        if (GameplaySounds.Load(path) is not { } clip) return;
        source.Clip = clip;
        source.Play();
    }

    protected override void OnDestroy()
    {
        if (_hud?.Pedal is { } pedal && _specialHandler is not null) pedal.OnSpecialStateChangedEvent -= _specialHandler;
        if (_gameplay is not null && !_gameplay.IsDestroyed) _gameplay.Feedback.Remove(this);
    }

    /// <summary>The strings and buttons exist once the notes are laid out.</summary>
    private void BindHighway()
    {
        if (_bound || _gameplay.Visuals is null || _gameplay.KeyboardControl.StringButtons.Length == 0) return;
        _bound = true;
        _strings = new MeshRenderer?[4];
        _stringRest = new Color[4];
        _buttonRest = new Color[4];
        for (int s = 0; s < 4; s++)
        {
            _strings[s] = SceneObject.FindChild("corda" + s)?.GetComponent<MeshRenderer>();
            _stringRest[s] = _strings[s]?.Material.Color ?? Color.White;
            var buttons = _gameplay.KeyboardControl.StringButtons;
            _buttonRest[s] = s < buttons.Length ? buttons[s].ButtonRenderer.Material.Color : Color.White;
        }
        ApplyTrails(_gameplay.Visuals);
        MakeLocalShake();
        MakeWave();
        // From the tutorial's ninth step on, the stage sparkles all song long.
        if (_gameplay.tutorial >= 9) particulasUltra?.Play();
    }

    /// <summary>
    /// The three highway cameras move as one, so the neck, its lines and its notes shake together on screen. Made in a
    /// method of its own: the closure over the rig would otherwise be allocated at every call of the caller.
    /// </summary>
    private void MakeLocalShake()
    {
        var cameras = new List<Transform>();
        foreach (var child in SceneObject.Children)
            if (child.GetComponent<Camera>() is not null) cameras.Add(child.Transform);
        var rig = cameras.ToArray();
        if (rig.Length == 0) return;
        _localShakeTween = Tweens.Shake(() => rig[0].LocalPosition, v =>
        {
            foreach (var t in rig) t.LocalPosition = v;
        }, 0.3f, new Vector3(0.16f, 0, 0), vibrato: 100, randomness: 90, snapping: false, fadeOut: true,
            seed: Random.Next()).KeepAlive().BoundTo(this);
        _localShakeTween.Pause();
        _proHelpShakeTween = Tweens.Shake(() => rig[0].LocalPosition, v =>
        {
            foreach (var t in rig) t.LocalPosition = v;
        }, ProHelpShakeSeconds, new Vector3(ProHelpShakeStrength, 0, 0), seed: ProHelpShakeSeed).KeepAlive().BoundTo(this);
        _proHelpShakeTween.Pause();
    }

    /// <summary>A band of light across the neck, drawn with the strings, hidden until pro help sends it.</summary>
    private void MakeWave()
    {
        if (_gameplay.Visuals is not { } visuals) return;
        var wave = new SceneObject("ondaAjuda", SceneObject) { Layer = HighwayVisuals.LinesLayer };
        var renderer = wave.AddComponent<MeshRenderer>();
        renderer.Mesh = HighwayMeshes.Strip(HighwayVisuals.NeckWidth, -WaveDepth / 2, WaveDepth / 2, 1f, 1f);
        renderer.Material.Texture = visuals.Skin.Wave;
        renderer.Material.Color = visuals.Skin.Wave is null ? StyleSheet.Palette.Gold.WithAlpha(0.45f) : Color.White;
        _waveStartZ = _gameplay.Highway._noteVisiblePosition;
        wave.SetActive(false);
        ondaAjuda = wave;
    }

    protected override void Update()
    {
        if (_warmFrames > 0)
        {
            if (--_warmFrames == 0) EndWarmUp();
            return;
        }
        BindHighway();
        float dt = Time.DeltaTime;
        _clock += dt;
        StepFlashes(dt);
        StepPitch();
        if (!_gameplay.acabou)
        {
            _cheer.Step(dt);
            _boo.Step(dt);
        }
        else if (!_shrunkAtEnd)
        {
            // The end of the song takes the crowd over and sends the display away.
            _shrunkAtEnd = true;
            _cheer.Stop();
            _boo.Stop();
            _popShake?.Pause();
            _riseShake?.Pause();
            multiplierObj.Transform.ScaleTo(Vector3.Zero, 0.5f).WithEase(Ease.InBack);
        }
        if (_multiplierGroup is { } group)
        {
            float a = Math.Clamp(multiplierObj.Transform.LocalScale.X / Math.Max(0.0001f, _multiplierScale.X), 0f, 1f);
            if (group.Alpha != a) group.Alpha = a;
        }
        StepPopup(dt);
        StepWave(dt);
    }

    private void StepWave(float dt)
    {
        if (_waveAge < 0 || ondaAjuda is not { } wave) return;
        _waveAge += dt;
        float k = Math.Clamp(_waveAge / WaveSeconds, 0f, 1f);
        float z = _waveStartZ + (WaveEnd.Z - _waveStartZ) * Easing.Evaluate(Ease.OutQuad, k);
        var at = new Vector3(WaveEnd.X, k < 1f ? WaveHeight : WaveEnd.Y, z);
        if (wave.Transform.LocalPosition != at) wave.Transform.LocalPosition = at;
        if (k < 1f) return;
        wave.SetActive(false);
        _waveAge = -1f;
    }

    /// <summary>Pro help's show: the sparks, the wave down the neck and the cameras' shake.</summary>
    public void ProHelp()
    {
        if (particulasAjuda is { } sparks)
        {
            PlaceAt(sparks, 0f);
            sparks.Play();
        }
        if (ondaAjuda is { } wave)
        {
            wave.Transform.LocalPosition = new Vector3(WaveEnd.X, WaveHeight, _waveStartZ);
            wave.SetActive(true);
            _waveAge = 0f;
        }
        _proHelpShakeTween?.Restart();
    }

    public bool WaveIsRunning => _waveAge >= 0f;

    private void StepFlashes(float dt)
    {
        if (!_bound) return;
        var buttons = _gameplay.KeyboardControl.StringButtons;
        for (int s = 0; s < 4; s++)
        {
            if (_stringFlash[s] > 0 && (_stringFlash[s] -= dt) <= 0 && _strings[s] is { } str) str.Material.Color = _stringRest[s];
            if (_buttonFlash[s] > 0 && (_buttonFlash[s] -= dt) <= 0 && s < buttons.Length) buttons[s].ButtonRenderer.Material.Color = _buttonRest[s];
        }
    }

    private void StepPitch()
    {
        if (_pitchResetCount == 0 || _clock < _pitchResets[0]) return;
        // Every detune due now ends; one still waiting keeps its turn (two within 0.1 s add up until the first ends).
        int due = 0;
        while (due < _pitchResetCount && _clock >= _pitchResets[due]) due++;
        Array.Copy(_pitchResets, due, _pitchResets, 0, _pitchResetCount - due);
        _pitchResetCount -= due;
        if (PedalActive) return;
        PitchMixer?.SetFloat(GameAudioMixer.SongPitch, 1f);
        if (!_detuned) return;
        _detuned = false;
        // Off pitch the heard song drifted from its clock; judging follows what was heard.
        SongPlayer.Instance?.MusicPlayer.ReanchorToSource();
    }

    private bool PedalActive => _hud.Pedal.IsActive;

    public void FirstHit()
    {
        if (!_primeiraNota) return;
        _primeiraNota = false;
        var t = multiplierObj.Transform;
        t.LocalScale = _multiplierScale;
        ShakeMultiplier(vibrato: 10);
    }

    private void ShakeMultiplier(int vibrato)
    {
        _popShake?.Pause();
        _riseShake?.Pause();
        multiplierObj.Transform.LocalScale = _multiplierScale;
        _multiplierTween = vibrato == PopVibrato ? _popShake : _riseShake;
        _multiplierTween?.Restart();
    }

    private const int PopVibrato = 10, RiseVibrato = 100;
    private ShakeTween? _popShake, _riseShake;

    /// <summary>Both shakes of the display are made before the song and restarted later, so neither allocates mid-song.</summary>
    private void MakeMultiplierShakes()
    {
        var t = multiplierObj.Transform;
        _popShake = t.ShakeScale(0.3f, new Vector3(0.8f), PopVibrato, 90f, true, Random.Next()).KeepAlive();
        _riseShake = t.ShakeScale(0.3f, new Vector3(0.8f), RiseVibrato, 90f, true, Random.Next()).KeepAlive();
        _popShake.Pause();
        _riseShake.Pause();
    }

    public void Hit(int stringIndex, NoteHitZone.Zone zone, ChartNote note)
    {
        RefreshMultiplier();
        if ((uint)stringIndex < (uint)particulasAcertos.Length)
        {
            PlaceAt(particulasAcertos[stringIndex], HighwayMath.LaneX[stringIndex]);
            particulasAcertos[stringIndex].Play();
        }
        FlashString(stringIndex, corAcerto, HitFlashSeconds);
        _gameplay.Visuals?.StringFlare.Shake(stringIndex);
        ComboStep(_gameplay.ScoreCounter.Combo);
    }

    public void Miss(int stringIndex, ChartNote note, int errosContinuos)
    {
        RefreshMultiplier();
        _clapping?.StopClapFeedback();
        if (FeedbackRules.Detunes(errosContinuos, PedalActive))
        {
            var mixer = PitchMixer;
            float pitch = mixer is not null && mixer.GetFloat(GameAudioMixer.SongPitch, out var p) ? p : 1f;
            mixer?.SetFloat(GameAudioMixer.SongPitch, pitch + FeedbackRules.Wobble(Random.NextDouble()));
            _detuned = true;
        }
        if (_pitchResetCount < _pitchResets.Length) _pitchResets[_pitchResetCount++] = _clock + FeedbackRules.WobbleSeconds;
        LocalShake();
        FlashString(stringIndex, corErro, MissFlashSeconds);
        FlashButton(stringIndex, corErro, MissFlashSeconds);
        if (_cheer.Volume > FeedbackRules.CheerAfterMiss) _cheer.FadeTo(FeedbackRules.CheerAfterMiss, 1f);
        Apply(FeedbackRules.AfterMiss(errosContinuos - 1, _gameplay.tutorial));
    }

    public void WrongPress(int stringIndex)
    {
        RefreshMultiplier();
        _clapping?.StopClapFeedback();
        LocalShake();
        FlashButton(stringIndex, corErro, WrongPressFlashSeconds);
        if (_mistakeAudioSource is { } source && _mistakeSfx.Length > 0)
            source.PlayOneShot(_mistakeSfx[Random.Next(_mistakeSfx.Length)]);
    }

    public void MultiplierChanged()
    {
        if (FeedbackRules.ShakesOnMultiplierChange(_gameplay.ScoreCounter.BaseMultiplier))
        {
            MultiplierSom?.Play();
            ShakeMultiplier(vibrato: 100);
        }
        RefreshMultiplier();
    }

    public void ComboMilestone(ScoreCombo level, bool paid)
    {
        int k = level switch { ScoreCombo.Basic => 0, ScoreCombo.Mega => 1, _ => 2 };
        _hud.ComboLabel.SetComboColor(k switch { 0 => corCombo, 1 => corMega, _ => corUltra });
        if (paid) ShowPopup(level);
        _milestoneSounds[k]?.Play();
        if (_milestoneCrowd[k] is { } shout)
        {
            shout.Stop();
            shout.Play();
        }
        if (level == ScoreCombo.Basic) _cheer.FadeTo(FeedbackRules.CheerAtBasic.Volume, FeedbackRules.CheerAtBasic.Seconds);
        if (level == ScoreCombo.Ultra) particulasUltra?.Play();
        if (_gameplay.Chart is { } chart) _clapping?.StartClapFeedback(level, chart.Beats);
    }

    /// <summary>Stops the crowd's clapping along.</summary>
    public void TryCancelClappingSound() => _clapping?.StopClapFeedback();

    private void ComboStep(int combo) => Apply(FeedbackRules.AfterHit(combo));

    private void Apply(CrowdReaction reaction)
    {
        if (reaction.Cheer is { } cheer) _cheer.FadeTo(cheer.Volume, cheer.Seconds);
        if (reaction.Boo is { } boo) _boo.FadeTo(boo.Volume, boo.Seconds);
    }

    private void LocalShake()
    {
        if (_localShakeTween is not { IsActive: true } shake) return;
        shake.Restart();
    }

    private void FlashString(int s, Color color, float seconds)
    {
        if (!_bound || (uint)s >= 4u || _strings[s] is not { } str) return;
        str.Material.Color = color;
        _stringFlash[s] = seconds;
    }

    private void FlashButton(int s, Color color, float seconds)
    {
        var buttons = _gameplay.KeyboardControl.StringButtons;
        if (!_bound || (uint)s >= (uint)buttons.Length) return;
        buttons[s].ButtonRenderer.Material.Color = color;
        _buttonFlash[s] = seconds;
    }

    /// <summary>The display's value, colours and bar, from the score and the pedal.</summary>
    public void RefreshMultiplier()
    {
        var score = _gameplay.ScoreCounter;
        valorMultiplier.SetNumberText((int)score.ScoreMultiplier);
        var look = FeedbackRules.Look(score.BaseMultiplier, PedalActive);
        Paint(barraMultiplier, look.Bar);
        Paint(valorMultiplier, look.Labels);
        Paint(vezesMultiplier, look.Labels);
        Paint(fundoMultiplier, look.Background);
        barraMultiplier.FillAmount = score.MultiplierProgress;
    }

    private void Paint(IHasColor target, MultiplierColour colour)
    {
        Color? c = colour switch
        {
            MultiplierColour.Bar1 => corBarra1,
            MultiplierColour.Bar2 => corBarra2,
            MultiplierColour.Bar3 => corBarra3,
            MultiplierColour.Bar4 => corBarra4,
            MultiplierColour.BarSpecial => _multiplierBarColorSpecial,
            MultiplierColour.BackgroundSpecial => _multiplierBgColorSpecial,
            _ => null,
        };
        if (c is { } value && target.Color != value) target.Color = value;
    }

    public Color MultiplierBarColor => barraMultiplier.Color;
    public Color MultiplierBackgroundColor => fundoMultiplier.Color;
    public Color MultiplierValueColor => valorMultiplier.Color;

    private void ShowPopup(ScoreCombo level)
    {
        var score = _gameplay.ScoreCounter;
        int value = level switch
        {
            ScoreCombo.Basic => score.VisualBasicComboScore,
            ScoreCombo.Mega => score.VisualMegaComboScore,
            _ => score.VisualUltraComboScore,
        };
        valorGanhouCombo.SetNumberText(value, "+");
        valorGanhouCombo.Color = level switch { ScoreCombo.Basic => corCombo, ScoreCombo.Mega => corMega, _ => corUltra };
        _popupAge = 0f;
        StepPopup(0f);
    }

    /// <summary>The pop-up comes in over 0.4 s, rises from 0.4 s for 2 s, and fades from 2 s.</summary>
    private void StepPopup(float dt)
    {
        if (_popupAge < 0) return;
        _popupAge += dt;
        float t = _popupAge;
        float alpha = t < 0.4f ? Easing.Evaluate(Ease.OutSine, t / 0.4f) : t < 2f ? 1f : 1f - Math.Clamp((t - 2f) / 0.4f, 0f, 1f);
        float rise = t < 0.4f ? 0f : Easing.Evaluate(Ease.InCirc, Math.Clamp((t - 0.4f) / 2f, 0f, 1f));
        valorGanhouCombo.Alpha = alpha;
        var at = new Vector2(_popupRest.X, _popupRest.Y + rise * MultiplierDisplay.PopupRise);
        if (valorGanhouCombo.RectTransform.AnchoredPosition != at) valorGanhouCombo.RectTransform.AnchoredPosition = at;
        if (t >= 2.4f) _popupAge = -1f;
    }

    /// <summary>Puts particles on the screen point of a spot across the hit line (a string's lane, or 0 for the middle).</summary>
    private void PlaceAt(UIParticles particles, float x)
    {
        if (_gameplay.Visuals is not { } visuals) return;
        var camera = visuals.Camera;
        var world = new Vector3(x, 0.05f, _gameplay.Highway._noteHitPosition);
        var screen = camera.WorldToScreenPoint(world);
        var area = camera.PixelRect;
        float scale = Math.Max(0.0001f, _hud.Root.Scale);
        var rt = particles.RectTransform;
        var at = new Vector2((screen.X - area.X) / scale, (screen.Y - area.Y) / scale);
        if (rt.AnchoredPosition != at) rt.AnchoredPosition = at;
    }
}

/// <summary>A volume that moves to a target at a steady rate, stepped by its owner each frame (no tween, no allocation).</summary>
public sealed class VolumeFade
{
    private float _target;
    private float _perSecond;
    private bool _moving;

    public AudioSource? Source { get; set; }
    public float Volume => Source?.Volume ?? 0f;
    public float Target => _target;
    public bool IsMoving => _moving;

    /// <summary>Fades to <paramref name="volume"/> over <paramref name="seconds"/>; 0 seconds sets it at once.</summary>
    public void FadeTo(float volume, float seconds)
    {
        if (Source is null) return;
        _target = volume;
        if (seconds <= 0f)
        {
            Source.Volume = volume;
            _moving = false;
            return;
        }
        _perSecond = Math.Abs(volume - Source.Volume) / seconds;
        _moving = true;
    }

    public void Stop() => _moving = false;

    public void Step(float dt)
    {
        if (!_moving || Source is null) return;
        float v = Source.Volume, step = _perSecond * dt;
        if (Math.Abs(_target - v) <= step)
        {
            Source.Volume = _target;
            _moving = false;
            return;
        }
        Source.Volume = v + Math.Sign(_target - v) * step;
    }
}
