using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Gameplay;

namespace Riffmarch.Tutorial;

/// <summary>How the player plays the strings; the keyboard hints show only when it is not touch.</summary>
public enum InputType
{
    Touch = 0,
    Keyboard = 1,
}

/// <summary>
/// The gameplay tutorial of the scene. Its lessons come with the tutorial; for now its introduction ends at once
/// and it starts the first match's song, as it does when the introduction is over.
/// </summary>
public sealed class TutorialGP : Component
{
    /// <summary>Touch on every platform, so the key hints stay hidden even on the desktop.</summary>
    public static InputType InputType { get; set; } = InputType.Touch;

    public static TutorialGP? Instance { get; private set; }

    /// <summary>The tutorial step this scene runs.</summary>
    public int tutorial;

    private GuitarGameplay? _gameplay;

    protected override void Awake()
    {
        Instance = this;
        _gameplay = GetComponent<GuitarGameplay>();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The match is ready and waits for the tutorial: its introduction runs, then the song starts.</summary>
    public void BeginIntroduction(int step)
    {
        tutorial = step;
        Log.Info("Tutorial: first match; the song starts after the introduction");
        Inicia();
    }

    /// <summary>Starts the song of the tutorial's first match.</summary>
    public void Inicia()
    {
        int song = VariaveisDeJogo.Instance?.qualMusica ?? 0;
        _gameplay?.StartPlaying(song - 1, true);
    }
}
