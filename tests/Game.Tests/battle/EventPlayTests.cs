/*
 * Follows a player's taps through the controller: starting an attempt, enrolling by each of three
 * buttons, and leaving the podium with the back key. Gold is saved first and then read into
 * ControlaOuro, so the tests can compare the balance before and after. Starts, ads and analytics
 * go to recorders instead of real services. Several platform hooks, caches and events here are
 * static, which is why the tests restore them in finally blocks.
 */
using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Engine.Input;
using Riffmarch.Engine.Objects;
using Riffmarch.Shell;
using Riffmarch.Songs;

namespace Game.Tests.Battle;

/// <summary>An attempt whose audio is ready at once: the built-in clip of every song is final.</summary>
public sealed class EventPlayTests
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Songs");

    private static IEnumerable<SongData> SongsWithAudio() => Enumerable.Range(1, 10).Select(id =>
    {
        var song = EventKit.Song(id);
        song.SongClipFile = new SongAssetReference("tone-2s.ogg", Fixtures);
        song.IsSongClipHighQuality = true;
        return song;
    });

    /// <summary>
    /// The columns are the saved attempt, its price, the wait before play and the logged label.
    /// Attempts up to 2 are free, the third costs 3 and the fourth doubles that to 6.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0.2f, "0")]
    [InlineData(2, 0, 0.2f, "0")]
    [InlineData(3, 3, 2f, "3 HC")]
    [InlineData(4, 6, 2f, "6 HC")]
    public void AStartedAttemptCountsItselfPlaysAsADailyEventAndWaitsLongerWhenPaid(int attempt, int price, float delay, string label)
    {
        using var kit = new EventKit(songs: SongsWithAudio());
        // Points the song caches at the kit's own folder; the finally block resets them again.
        RemoteSongManager.ResetCaches(kit.Services.Folder.Path);
        var state = new SceneObject("State").AddComponent<VariaveisDeJogo>();
        try
        {
            // Starts in another mode, so the change to DailyMissions can be seen.
            state.CurrentGameMode = VariaveisDeJogo.GameMode.Battle;
            var starts = new List<(int Song, float Delay)>();
            // Records the song and the wait instead of starting the gameplay.
            EventsScreenController.StartGameplayOverride = (song, _, wait) => starts.Add((song.ID, wait));
            kit.Controller.UpdateEvent();
            kit.Enrol();
            // Has to follow Enrol, which sets the attempt to 1 itself. The refresh below then
            // works out the price from this value.
            kit.Tag(EventSave.EventAttempt, attempt);
            kit.Store.Save(10, SaveFiles.Main.Encrypted(MainTags.Ouro));
            ControlaOuro.Instance.AtualizaOuro();
            kit.Controller.UpdateEvent();
            Assert.Equal(price, kit.Controller.PlayPrice);

            kit.Controller.OnClickPlayButton();
            // A second tap while the first is still starting must not start, charge or count
            // again.
            kit.Controller.OnClickPlayButton();
            // The start comes some frames after the tap, so frames are run until it is recorded.
            // The logged errors explain a timeout.
            Assert.True(kit.Services.SettleUntil(() => starts.Count > 0), string.Join(" / ", kit.Logs.Errors.Select(e => e.Message)));
            Assert.Equal([(kit.Controller.CurrentSong!.ID, delay)], starts);
            Assert.Equal(attempt + 1, EventsScreenController.CurrentAttempt);
            Assert.Equal(VariaveisDeJogo.GameMode.DailyMissions, state.CurrentGameMode);
            Assert.Equal(10 - price, ControlaOuro.Instance.ouroAtual);
            var play = Assert.Single(kit.Analytics.Events, e => e.Name == "db_play");
            // The log holds the attempt being played, while the save already holds the next: for a
            // saved 3, the log says 3 and CurrentAttempt gives 4.
            Assert.Equal(attempt, play.Parameters!["attempt"]);
            Assert.Equal(label, play.Parameters["price"]);
        }
        finally
        {
            SceneObject.Destroy(state.SceneObject);
            RemoteSongManager.ResetCaches();
        }
    }
}

public sealed class EventEnrolButtonTests
{
    /// <summary>
    /// The last column is the gold left from 10. The gold button takes 5; the other two take
    /// nothing.
    /// </summary>
    public static TheoryData<string, string, int> Buttons => new()
    {
        { "free", "0", 10 },
        { "gold", "5 HC", 5 },
        { "video", "video", 10 },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void EachEnrolButtonEnrolsAndLogsItsPriceLabel(string button, string label, int goldAfter)
    {
        using var kit = new EventKit();
        var previous = Riffmarch.Platform.AdMediation.RewardedVideoPlatform.Current;
        var video = new Riffmarch.Platform.AdMediation.FakeRewardedVideo();
        Riffmarch.Platform.AdMediation.RewardedVideoPlatform.Current = video;
        try
        {
            kit.Store.Save(10, SaveFiles.Main.Encrypted(MainTags.Ouro));
            ControlaOuro.Instance.AtualizaOuro();
            kit.Controller.UpdateEvent();
            Action tap = button switch
            {
                "free" => kit.Controller.OnClickEnrollFreeButton,
                "gold" => kit.Controller.OnClickEnrollWithCoinsButton,
                _ => kit.Controller.OnClickEnrollAdButton,
            };
            tap();
            // Checked straight after the tap with no frame run between, so the fake video has to
            // give its reward within the request itself.
            Assert.True(kit.Has(EventSave.EventEnrolled));
            Assert.Equal(label, Assert.Single(kit.Analytics.Events, e => e.Name == "db_enroll").Parameters!["price"]);
            Assert.Equal(goldAfter, ControlaOuro.Instance.ouroAtual);
            // Just the video button may ask for an ad, and under this one placement name.
            Assert.Equal(button == "video" ? ["daily_event_enroll"] : [], video.Requests);
        }
        finally
        {
            Riffmarch.Platform.AdMediation.RewardedVideoPlatform.Current = previous;
        }
    }
}

public sealed class PodiumBackKeyTests
{
    [Fact]
    public void TheBackKeyClosesThePodiumWithoutPaying()
    {
        using var kit = new EventKit();
        // The prompt's prefab, the back key's component and the prompt stack must exist before the
        // podium opens. Two frames then let them start.
        PodiumPromptController.Register(kit.Services.Runtime.Prefabs);
        new SceneObject("BackKey").AddComponent<AndroidBackButtonController>();
        var stack = PromptUI.Create();
        kit.Services.Host.Step(2);
        kit.Controller.UpdateEvent();
        kit.Enrol();
        kit.Score(500);
        // At 10:40 the window that closed at 10:30 is over, and the saved score makes the event
        // Finished with a prize to collect.
        kit.Advance(TimeSpan.FromMinutes(40));
        kit.Controller.UpdateEvent();
        var collected = 0;
        void Collected() => collected++;
        PodiumPromptController.OnRewardCollectedEvent += Collected;
        try
        {
            kit.Controller.OnClickCollectPrizeButton();
            // The key is pressed after the opening has played out, so the test covers a podium
            // that is fully open.
            kit.Services.SettleUntil(() => stack.Top is PodiumPromptController { FinishedOpening: true });
            var podium = Assert.IsType<PodiumPromptController>(stack.Top);

            // Down, one frame, then up: the frame in between is where the press is seen.
            kit.Services.Host.KeyDown(Key.Escape);
            kit.Services.Host.Step();
            kit.Services.Host.KeyUp(Key.Escape);
            Assert.True(kit.Services.SettleUntil(() => podium.IsDestroyed));
            Assert.Null(stack.Top);
            Assert.Equal(0, collected);
            Assert.False(podium.Collected);
            Assert.DoesNotContain(kit.Analytics.Events, e => e.Name == "db_collect_prize");
            Assert.Equal(0, SaveUtils.LoadOrDefault(SaveFiles.Main.Tag(MainTags.Ouro), 0));
            // Closing leaves the prize uncollected and the state at Finished, not
            // FinishedCollectedReward.
            Assert.Equal(EventsScreenController.EventState.Finished, kit.Controller.CurrentEventState);
        }
        finally
        {
            // The event is static, so a handler left on it would outlive this test.
            PodiumPromptController.OnRewardCollectedEvent -= Collected;
        }
    }
}
