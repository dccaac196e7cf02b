using System.Collections;

namespace Riffmarch.Battle;

public sealed partial class EventsScreenController
{
    /// <summary>The drawn page, when the menu built one; the schedule runs without it.</summary>
    internal EventsPageView? _view;

    /// <summary>The pager's centring, whose first centring of this page runs the show-off.</summary>
    internal Engine.UI.CenterOnChild? _menuController;

    internal static DateTime CurrentTime => Now;

    protected override void Awake()
    {
        Instance = this;
        BuildSongOrder();
    }

    protected override void Start()
    {
        UpdateUI();
        StartRoutine(WaitForClock());
        if (_menuController is not null) _menuController.Centered += OnEventPanelSelectedOnMenu;
        PodiumPromptController.OnRewardCollectedEvent += OnCollectReward;
    }

    protected override void OnDestroy()
    {
        if (_menuController is not null) _menuController.Centered -= OnEventPanelSelectedOnMenu;
        PodiumPromptController.OnRewardCollectedEvent -= OnCollectReward;
        if (Instance == this) Instance = null;
    }

    /// <summary>The first time the pager centres this page, the page shows itself off once.</summary>
    internal void OnEventPanelSelectedOnMenu(Engine.Objects.SceneObject centered)
    {
        if (centered != SceneObject || EventSave.Load(EventSave.HasSeenEventShowOff, false)) return;
        EventSave.Save(true, EventSave.HasSeenEventShowOff);
        if (!_initialized || _currentSong is null) return;
        _currentEventState = EventState.ShowOff;
        UpdateUI();
    }

    /// <summary>Nothing runs before the trusted clock has answered.</summary>
    private IEnumerator WaitForClock()
    {
        while (TrustedClock is null) yield return null;
        OnServerTimeFetched();
    }

    private bool _collectingPrize;

    /// <summary>Opens the podium; a second tap while it is open is ignored.</summary>
    public void OnClickCollectPrizeButton()
    {
        if (_collectingPrize || _currentEventState != EventState.Finished) return;
        StartRoutine(CollectPrizeRoutine());
    }

    private IEnumerator CollectPrizeRoutine()
    {
        _collectingPrize = true;
        var prompt = Shell.PromptUI.Instance?.Open(PodiumPromptController.PromptName);
        while (prompt is { IsDestroyed: false }) yield return null;
        _collectingPrize = false;
    }

    private const string ShowOffRoutineName = "EventShowOff";

    /// <summary>The page waits out the show-off's clip, then shows the title and the enrolment.</summary>
    internal void WaitForShowOff(float seconds)
    {
        StopRoutines(ShowOffRoutineName);
        StartRoutine(ShowOffRoutine(seconds), ShowOffRoutineName);
    }

    private IEnumerator ShowOffRoutine(float seconds)
    {
        yield return new Engine.Routines.WaitForSeconds(seconds);
        _view?.EndShowOff(this);
    }

    /// <summary>Fills the page from the save and the clock.</summary>
    public void UpdateUI() => _view?.Show(this);

    private void ShowCountdowns(TimeSpan eventLeft, TimeSpan activeLeft) => _view?.ShowCountdowns(this, eventLeft, activeLeft);
}
