/*
 * Handles the events page's buttons: the three ways to enrol, and the attempt that downloads the
 * song, takes the gold and starts the match. Each way to enrol records a price label and ends in
 * OnEventEnrolled. An attempt runs from OnClickPlayButton through OnPlay to OnPlayRoutine, with
 * _isWaitingForPlay barring a second tap meanwhile. The download reports back through callbacks
 * that open the prompt, end the attempt on an error or cancel it, sharing _fetchRoutine and
 * _downloadingPrompt with the routine.
 */
using System.Collections;
using System.Globalization;
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Engine.Core;
using Riffmarch.Services;
using Riffmarch.Shell;
using Riffmarch.Songs;

namespace Riffmarch.Battle;

public sealed partial class EventsScreenController
{
    private const string PlayRoutineName = "EventPlay";

    /// <summary>Whether a rewarded video can be offered for enrolment; the desktop's stand-in always has one.</summary>
    internal static Func<bool> RewardedVideoReady { get; set; } = static () => true;

    /// <summary>Starts the match; the game state's own start unless a test listens.</summary>
    internal static Action<SongData, SongUnlockParameter, float>? StartGameplayOverride { get; set; }

    public bool IsSongAvailable => _currentSong is not null && SongAvailabilityManager.Shared.IsSongAvailable(_currentSong, _unlockParameter);

    public void OnClickEnrollFreeButton()
    {
        // ShowOff counts as open for enrolment too: ShowOffRoutine does not set the state back to
        // Available when the clip ends, so the buttons must work in either state.
        if (_currentEventState != EventState.Available && _currentEventState != EventState.ShowOff) return;
        // OnEventEnrolled logs this label, so it has to be set before the call.
        _eventEnrollPrice = "0";
        OnEventEnrolled();
    }

    public void OnClickEnrollWithCoinsButton()
    {
        if (_currentEventState != EventState.Available && _currentEventState != EventState.ShowOff) return;
        // If the gold falls short the label stays behind, but each enrol button writes its own
        // before enrolling.
        _eventEnrollPrice = _eventData.EnrollPriceStars.ToString(CultureInfo.InvariantCulture) + " HC";
        BuyWithCoins(OnEventEnrolled, _eventData.EnrollPriceStars);
    }

    public void OnClickEnrollAdButton()
    {
        if (_currentEventState != EventState.Available && _currentEventState != EventState.ShowOff) return;
        _eventEnrollPrice = "video";
        // Only the video's reward enrols.
        ControlaAds.Instance.MostraRewarded(RewardedPlacement.daily_event_enroll, OnEventEnrolled);
    }

    /// <summary>Takes the gold and runs the callback, or opens the not-enough-gold prompt with the price.</summary>
    public void BuyWithCoins(Action callback, int price)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!ControlaOuro.Instance.CanAfford(price))
        {
            OnNoCurrency(price);
            return;
        }
        ControlaOuro.Instance.AtualizaOuro(-price);
        Wallets.ControlaOuroVisual.Instance?.AtualizaOuroVisual();
        callback();
    }

    public static void OnNoCurrency(int price) => PurchaseHandOver.Open(true, price, VariaveisDeJogo.TipoDeAcao.outro, "events");

    /// <summary>
    /// An attempt: affordability is checked at the tap, but the gold is only taken once the audio is ready, so a
    /// failed or cancelled download costs nothing.
    /// </summary>
    public void OnClickPlayButton()
    {
        // IsEventActive compares the window's end with the clock at the tap, so a late tap is
        // refused even if the page has not refreshed yet.
        if (_isWaitingForPlay || _currentSong is null || !IsEventActive) return;
        if (_playPrice > 0 && !ControlaOuro.Instance.CanAfford(_playPrice))
        {
            OnNoCurrency(_playPrice);
            return;
        }
        // The paths that give up the attempt (download error, cancel, failed purchase) each undo
        // this with Trava.HideInstance; a new one must do the same.
        Trava.ShowInstance(false);
        OnPlay();
    }

    public void OnPlay()
    {
        _isWaitingForPlay = true;
        StopRoutines(PlayRoutineName);
        StartRoutine(OnPlayRoutine(), PlayRoutineName);
    }

    private Engine.Routines.Routine? _fetchRoutine;

    private IEnumerator OnPlayRoutine()
    {
        // Held in a local because the countdown can run UpdateEvent, and so replace _currentSong,
        // while the audio is coming.
        var song = _currentSong!;
        var ready = false;
        if (RemoteSongManager.Instance is not { } songs)
        {
            OnDownloadError();
            yield break;
        }
        _fetchRoutine = songs.GetAudioClipForSong(song, clip =>
        {
            if (VariaveisDeJogo.Instance is { } state) state.SongClip = clip;
            ready = true;
        }, OnDownloadStarted, OnDownloadError, true);
        yield return _fetchRoutine;
        _fetchRoutine = null;
        CloseSongDownloadPrompt();
        // Only the clip callback sets ready. If the wait ends without it, the attempt stops here,
        // before any gold is taken.
        if (!ready) yield break;
        // Read once, so the charge, the logged price and the start delay agree.
        var price = _playPrice;
        if (price > 0 && !ControlaOuro.Instance.TryBuy(price))
        {
            // The gold went elsewhere while the audio came: nothing is played or taken.
            _isWaitingForPlay = false;
            Trava.HideInstance();
            OnNoCurrency(price);
            yield break;
        }
        if (price > 0) Wallets.ControlaOuroVisual.Instance?.AtualizaOuroVisual();
        var attempt = CurrentAttempt;
        AnalyticsManager.LogEvent("db_play", new Dictionary<string, object>
        {
            ["attempt"] = attempt,
            ["price"] = price <= 0 ? "0" : price.ToString(CultureInfo.InvariantCulture) + " HC",
        });
        // Enrolment stores 1, so the first play logs attempt 1 and saves 2, from which UpdateEvent
        // prices the next one. Saving before the match starts means an abandoned match still uses
        // up its attempt.
        EventSave.Save(attempt + 1, EventSave.EventAttempt);
        var delay = price <= 0 ? 0.2f : 2f;
        var state = VariaveisDeJogo.Instance;
        // With no game state this assignment does nothing, and the override below can still start
        // the match.
        state?.CurrentGameMode = VariaveisDeJogo.GameMode.DailyMissions;
        if (StartGameplayOverride is { } start) start(song, _unlockParameter, delay);
        else if (state is not null) state.StartGameplay(song, _unlockParameter, delay);
        else Log.Error("There is no game state to start the event's match in");
    }

    private DownloadingSongPrompt? _downloadingPrompt;

    private void OnDownloadStarted(Engine.Net.DownloadOperation operation)
    {
        // When the prompt does not open, the download carries on without a way to cancel it from
        // here.
        if (PromptUI.Instance?.Open(DownloadingSongPrompt.PromptName) is not DownloadingSongPrompt prompt) return;
        _downloadingPrompt = prompt;
        prompt.OnDownloadCanceledEvent += OnDownloadCanceled;
    }

    /// <summary>
    /// Serves as the download's error callback and as the routine's answer when there is no
    /// RemoteSongManager. The waiting flag stays set until the error prompt closes, so Play is
    /// refused while it is open; with no prompt it is cleared at once.
    /// </summary>
    private void OnDownloadError()
    {
        StopRoutines(PlayRoutineName);
        CloseSongDownloadPrompt();
        Trava.HideInstance();
        if (PromptUI.Instance?.Open(GenericErrorPrompt.PromptName) is not { } error)
        {
            _isWaitingForPlay = false;
            return;
        }
        void Closed(PromptInstance _)
        {
            _isWaitingForPlay = false;
            error.OnCloseEvent -= Closed;
        }
        error.OnCloseEvent += Closed;
    }

    /// <summary>
    /// No gold has to be given back: OnPlayRoutine closes the download prompt, and so drops this
    /// handler, before it pays.
    /// </summary>
    private void OnDownloadCanceled(DownloadingSongPrompt prompt)
    {
        _isWaitingForPlay = false;
        prompt.OnDownloadCanceledEvent -= OnDownloadCanceled;
        _downloadingPrompt = null;
        StopRoutine(_fetchRoutine);
        _fetchRoutine = null;
        StopRoutines(PlayRoutineName);
        Trava.HideInstance();
    }

    public void CloseSongDownloadPrompt()
    {
        if (_downloadingPrompt is not { } prompt) return;
        // Unsubscribed before closing, so that Close cannot be taken for the player's own cancel.
        prompt.OnDownloadCanceledEvent -= OnDownloadCanceled;
        _downloadingPrompt = null;
        if (!prompt.IsDestroyed) prompt.Close();
    }

    /// <summary>The battle button: a battle, not a friend match.</summary>
    public static void OnClickBattleButton() => Jogar.Instance?.Joga(false);

}
