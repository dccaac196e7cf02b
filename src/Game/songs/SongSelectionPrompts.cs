/*
 * Prompts shown around the song selection, together with a small component that displays a random
 * fun fact. SongSelectionPrompt is a thin shell around a SongSelectionController: it forwards the
 * prompt's opening and closing steps to the controller, and the controller's events come back as a
 * call to Close. DownloadingSongPrompt animates its text in a routine and reports a cancel through
 * an event. SongDifficultySelection stores the row picked in the shared game state. Widget fields
 * are filled in from outside and may be null, so they are checked before use.
 */
using System.Collections;
using Riffmarch.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;

namespace Riffmarch.Songs;

/// <summary>The stack prompt that hosts the song selection; it closes when the screen asks or a song starts.</summary>
public sealed class SongSelectionPrompt : PromptInstance
{
    public SongSelectionController? _songSelectionController;
    private bool _closing;

    public override bool IsClosing
    {
        get => _closing;
        set
        {
            _closing = value;
            // The closing flag and the controller's block move together: setting true stops
            // interaction with the screen, and setting false frees it again.
            if (_songSelectionController is not null) _songSelectionController.BlockInteraction = value;
        }
    }

    protected override void Start()
    {
        if (_songSelectionController is not null)
        {
            // Both events lead to the same Close, so a started song and a plain exit take the same
            // path. The controller must therefore be assigned before Start runs, or neither event
            // is heard.
            _songSelectionController.OnShouldCloseEvent += Close;
            _songSelectionController.OnShouldStartSongEvent += Close;
        }
        base.Start();
    }

    protected override void OnDestroy()
    {
        if (_songSelectionController is not null)
        {
            // Mirrors Start, so that the controller's events keep no reference to a destroyed
            // prompt.
            _songSelectionController.OnShouldCloseEvent -= Close;
            _songSelectionController.OnShouldStartSongEvent -= Close;
        }
        base.OnDestroy();
    }

    public override void Close()
    {
        // A second call while closing ends here, so the controller's OnClose is not repeated. The
        // controller is told first, before the base class begins to close the prompt.
        if (IsClosing) return;
        _songSelectionController?.OnClose();
        base.Close();
    }

    public override void OnPromptFinishedOpening()
    {
        base.OnPromptFinishedOpening();
        _songSelectionController?.OnPromptFinishedOpening();
    }

    public override void OnAnimateOpeningUpdate() => _songSelectionController?.OnAnimateOpeningUpdate();
}

/// <summary>Shown while a song downloads; closing it cancels the download.</summary>
public sealed class DownloadingSongPrompt : PromptInstance
{
    public const string PromptName = "Prompt-DownloadingSong";

    public float _textAnimationTime = 0.4f;
    public string _downloadingSongLocalizationKey = "songselect_downloading";
    public UILabel? _downloadingSongText;

    public event Action<DownloadingSongPrompt>? OnDownloadCanceledEvent;

    protected override void Start()
    {
        base.Start();
        StartRoutine(AnimateText(), nameof(AnimateText));
    }

    private IEnumerator AnimateText()
    {
        // The localized text is read once, when the routine starts, and the three variants are
        // built up front. A later language change does not reach a prompt already open.
        var text = Localization.Get(_downloadingSongLocalizationKey);
        string[] texts = [text + ".", text + "..", text + "..."];
        var n = 0;
        while (true)
        {
            if (_downloadingSongText is not null) _downloadingSongText.Text = texts[n];
            yield return new WaitForSeconds(_textAnimationTime);
            // Wraps round the three texts: n runs 0, 1, 2, 0, which shows one, two, three, then
            // one dot again.
            n = (n + 1) % texts.Length;
        }
    }

    public override void Close()
    {
        // The guard comes before the event, so listeners hear of the cancel once even if Close is
        // called again during closing.
        if (IsClosing) return;
        OnDownloadCanceledEvent?.Invoke(this);
        base.Close();
    }
}

/// <summary>"Something went wrong": its texts and close control are all it has.</summary>
public sealed class GenericErrorPrompt : PromptInstance
{
    public const string PromptName = "Prompt-GenericError";
}

/// <summary>A picker with one row per real difficulty; the game opens it nowhere and its play control does nothing.</summary>
public sealed class SongDifficultySelection : PromptInstance
{
    public sealed class Difficulty
    {
        public UISprite? DifficultyBullet;
        public UILabel? DifficultyNameText;
        public UILabel? BestScoreText;
        public UILabel? ScoreValueText;
        public UILabel? BestAccuracyText;
        public UILabel? AccuracyValueText;
        public SceneObject? SelectionBox;
    }

    public Difficulty[] _difficulties = [];
    public UILabel? _songNameText;
    public string _selectionBulletActiveSprite = Engine.Styling.StyleSheet.Sprites.ToggleOn;
    public string _selectionBulletInactiveSprite = Engine.Styling.StyleSheet.Sprites.ToggleOff;
    public Color _enabledTextColor = Color.White;
    public Color _disabledTextColor = Color.FromHex("8a84a8");

    protected override void Start()
    {
    }

    public void OnClickDifficultyButton(int difficultyNumber)
    {
        if (IsClosing) return;
        // Each row is redrawn, so the previous choice is cleared in the same pass. The stored
        // level counts from one while rows count from zero: row 1 is saved as 2.
        for (var i = 0; i < _difficulties.Length; i++) SetDifficultyActive(_difficulties[i], i == difficultyNumber);
        if (VariaveisDeJogo.Instance is { } state) state.nivelOffline = difficultyNumber + 1;
    }

    public void SetDifficultyActive(Difficulty row, bool active)
    {
        ArgumentNullException.ThrowIfNull(row);
        if (row.DifficultyBullet is not null) row.DifficultyBullet.SpriteName = active ? _selectionBulletActiveSprite : _selectionBulletInactiveSprite;
        var color = active ? _enabledTextColor : _disabledTextColor;
        if (row.DifficultyNameText is not null) row.DifficultyNameText.Color = color;
        if (row.ScoreValueText is not null) row.ScoreValueText.Color = color;
        if (row.AccuracyValueText is not null) row.AccuracyValueText.Color = color;
        row.BestScoreText?.SceneObject.SetActive(active);
        row.BestAccuracyText?.SceneObject.SetActive(active);
        row.SelectionBox?.SetActive(active);
    }

    public void OnClickPlayButton()
    {
    }
}

/// <summary>A development component: shows one of a song's fun facts at random.</summary>
public sealed class FunFactsTest : Component
{
    public SongGenericData? _songData;
    public UILabel? _funFactText;

    public void RandomizeFunFact()
    {
        // The pattern rejects missing song data and an empty list of facts, so the random pick
        // below has at least one key to choose from.
        if (_songData is not { FunFactsLocalizationKeys.Count: > 0 } data || _funFactText is null) return;
        _funFactText.Text = Localization.Get(data.FunFactsLocalizationKeys.GetRandomValue());
        _funFactText.SceneObject.SetActive(false);
        _funFactText.SceneObject.SetActive(true);
    }
}
