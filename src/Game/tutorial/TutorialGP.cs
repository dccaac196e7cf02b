using System.Collections;
using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Input;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.Runtime;
using Riffmarch.Gameplay;

namespace Riffmarch.Tutorial;

/// <summary>How the player plays the strings; the keyboard hints show only when it is not touch.</summary>
public enum InputType
{
    Touch = 0,
    Keyboard = 1,
}

/// <summary>
/// The gameplay tutorial of the scene: the first match's introduction, which starts the song on the first tap or
/// key, and the lessons that stop the music at a lesson note until the player does what they show.
/// </summary>
public sealed class TutorialGP : Component
{
    /// <summary>Under autoplay nothing presses a key, so the introduction ends by itself after this long.</summary>
    public const float AutoplayIntroductionSeconds = 2f;
    public const float ResumeDelay = 0.3f;

    /// <summary>Touch on every platform, so the key hints stay hidden even on the desktop.</summary>
    public static InputType InputType { get; set; } = InputType.Touch;

    public static TutorialGP? Instance { get; private set; }

    /// <summary>The tutorial step this scene runs.</summary>
    public int tutorial;

    private GuitarGameplay? _gameplay;

    public LessonPanel? Panel { get; set; }

    /// <summary>The way out of the scene the exit hand points at; the pause button while nothing else is set.</summary>
    public Transform? BotaoSair { get; set; }

    /// <summary>Where the exit hand sits from the exit button, in panel units.</summary>
    public static readonly Vector2 ExitHandOffset = new(130, 190);

    private AudioSource? _maoSom;

    /// <summary>The lesson open now: 0 none, 1 first note, 2 hold note, 3 pedal, 4 pro help, −1 the introduction.</summary>
    public int OpenLesson { get; private set; }

    public bool IsPedalLessonOpen => OpenLesson == 3;
    public bool IsProHelpLessonOpen => OpenLesson == 4;

    protected override void Awake()
    {
        Instance = this;
        _gameplay = GetComponent<GuitarGameplay>();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Step 0's introduction: the message over the highway until the first tap or key, then the song.</summary>
    public void Tutorial(int step)
    {
        tutorial = step;
        OpenLesson = -1;
        Panel?.ShowMessage("tutorial2");
        Log.Info("Tutorial: first match; the song starts on the first tap or key");
        StartRoutine(WaitForFirstInput(), "Tutorial");
    }

    private IEnumerator WaitForFirstInput()
    {
        // The press that brought the match here must not count.
        yield return null;
        float waited = 0f;
        while (true)
        {
            if (Input.KeyEvents.Count > 0 || Input.PointerPressed) break;
            if (GuitarGameplay.Autoplay && waited >= AutoplayIntroductionSeconds) break;
            if (!GuitarGameplay.IsPaused) waited += Time.DeltaTime;
            yield return null;
        }
        Panel?.HideAll();
        OpenLesson = 0;
        Inicia();
    }

    /// <summary>Starts the song of the tutorial's first match and its score sampler.</summary>
    public void Inicia()
    {
        int song = VariaveisDeJogo.Instance?.qualMusica ?? 0;
        _gameplay?.StartPlaying(song - 1, true);
        DadosDaPartida.Instance?.TempoDeMusica();
    }

    public void PoeMaoNota(int stringIndex) => OpenStringLesson(1, "tutorial3", stringIndex);

    public void PoeMaoNotaLonga(int stringIndex) => OpenStringLesson(2, "tutorial4", stringIndex);

    private void OpenStringLesson(int lesson, string key, int stringIndex)
    {
        OpenLesson = lesson;
        Panel?.ShowMessage(key);
        if (_gameplay?.StringButtonScreenPoint(stringIndex) is { } point) Panel?.PointAt(point);
        _gameplay?.SetSpecialControlsEnabled(false);
    }

    public void PoeMaoPedal() => OpenSpecialLesson(3, "tutorial8", _gameplay?.PedalTransform);

    public void PoeMaoProHelp() => OpenSpecialLesson(4, "tutorial9", _gameplay?.ProHelpTransform);

    private void OpenSpecialLesson(int lesson, string key, Transform? beside)
    {
        OpenLesson = lesson;
        Panel?.ShowMessage(key);
        if (beside is Engine.UI.RectTransform rt)
        {
            var box = rt.ScreenRect;
            Panel?.PointAt(new Vector2(box.X + box.Width / 2, box.Y));
        }
    }

    public void RemoveTutorial1() => CloseStringLesson();

    public void RemoveTutorial2() => CloseStringLesson();

    private void CloseStringLesson()
    {
        OpenLesson = 0;
        Panel?.HideAll();
        _gameplay?.SetSpecialControlsEnabled(true);
    }

    /// <summary>The pedal was used at its lesson: the message goes, the song goes on shortly after.</summary>
    public void RemoveTutorial3() => CloseSpecialLesson();

    /// <summary>Pro help was used at its lesson.</summary>
    public void RemoveTutorial4() => CloseSpecialLesson();

    private void CloseSpecialLesson()
    {
        OpenLesson = 0;
        Panel?.HideAll();
        StartRoutine(ResumeLater(), "Despausa");
    }

    private IEnumerator ResumeLater()
    {
        yield return new WaitForSeconds(ResumeDelay);
        Despausa();
    }

    /// <summary>Points the hand at the exit after the first won battle; a pulse already running starts again.</summary>
    public void PoeMaoSair() => PointAtExit(restart: true);

    /// <summary>Points the hand at the exit after a later tutorial battle.</summary>
    public void PoeMaoSair2() => PointAtExit(restart: false);

    private void PointAtExit(bool restart)
    {
        var target = BotaoSair is { } b && !b.SceneObject.IsDestroyed ? b : _gameplay?.Hud.PauseButton.Transform;
        if (Panel is null || target is not Engine.UI.RectTransform rt)
        {
            Log.Warning("Tutorial: there is no exit button to point at");
            return;
        }
        var box = rt.ScreenRect;
        Panel.PointNear(new Vector2(box.X + box.Width / 2, box.Y + box.Height / 2), ExitHandOffset, restart);
        if (_maoSom is null && GameplaySounds.Load(GameplaySounds.MaoTutorial) is { } clip)
        {
            _maoSom = SceneObject.AddComponent<AudioSource>();
            _maoSom.OutputAudioMixerGroup = GameAudioMixer.GameSfxGroup;
            _maoSom.Clip = clip;
        }
        _maoSom?.Play();
    }

    /// <summary>The music goes on after a lesson stop.</summary>
    public void Despausa() => SongPlayer.Instance?.Despausa();
}
