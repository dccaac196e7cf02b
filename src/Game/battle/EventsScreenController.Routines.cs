using System.Collections;

namespace Riffmarch.Battle;

public sealed partial class EventsScreenController
{
    private const string CountdownRoutineName = "EventCountdown", LeaderboardRoutineName = "EventLeaderboard";
    internal float _leaderboardRefreshDelaySeconds = 5f;

    /// <summary>Steps 8 and 10 of a refresh: the countdown and the board start again, and the page shows the new state.</summary>
    private void OnEventRefreshed()
    {
        if (SceneObject is null || IsDestroyed) return;
        StopRoutines(CountdownRoutineName);
        StartRoutine(UpdateCountdownRoutine(), CountdownRoutineName);
        StopRoutines(LeaderboardRoutineName);
        StartRoutine(UpdateLeaderboardRoutine(), LeaderboardRoutineName);
        UpdateUI();
    }

    /// <summary>Refreshes the event when the active window or the event itself has run out.</summary>
    private IEnumerator UpdateCountdownRoutine()
    {
        while (true)
        {
            yield return null;
            var now = Now;
            var r = _eventFinishTime is { } end && end > now ? end - now : TimeSpan.Zero;
            var a = _currentEventState == EventState.Active && _activeEventFinishTime is { } activeEnd && activeEnd > now ? activeEnd - now : TimeSpan.Zero;
            ShowCountdowns(r, a);
            if (_currentEventState == EventState.Active && a <= TimeSpan.Zero
                || r <= TimeSpan.Zero && _currentEventState is EventState.Available or EventState.FinishedNeverPlayed)
            {
                UpdateEvent();
                yield break;
            }
        }
    }

    private IEnumerator UpdateLeaderboardRoutine()
    {
        if (_activeEventFinishTime is null) yield break;
        while (_currentEventState == EventState.Active)
        {
            UpdateLeaderboard();
            yield return new Engine.Routines.WaitForSeconds(_leaderboardRefreshDelaySeconds);
        }
    }

    /// <summary>Bots whose round time has come score, and the page shows them.</summary>
    public void UpdateLeaderboard()
    {
        if (_activeEventFinishTime is not { } end) return;
        _leaderboardController.UpdateBotScores(Now, end);
        UpdateUI();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused && _initialized) UpdateLeaderboard();
    }
}
