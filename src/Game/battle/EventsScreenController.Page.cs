using System.Collections;

namespace Riffmarch.Battle;

public sealed partial class EventsScreenController
{
    /// <summary>The drawn page, when the menu built one; the schedule runs without it.</summary>
    internal EventsPageView? _view;

    protected override void Awake()
    {
        Instance = this;
        BuildSongOrder();
    }

    protected override void Start()
    {
        UpdateUI();
        StartRoutine(WaitForClock());
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Nothing runs before the trusted clock has answered.</summary>
    private IEnumerator WaitForClock()
    {
        while (TrustedClock is null) yield return null;
        OnServerTimeFetched();
    }

    /// <summary>Fills the page from the save and the clock.</summary>
    public void UpdateUI() => _view?.Show(this);

    private void ShowCountdowns(TimeSpan eventLeft, TimeSpan activeLeft) => _view?.ShowCountdowns(this, eventLeft, activeLeft);
}
