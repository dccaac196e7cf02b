/*
 * Checks how songs are unlocked with gold or a video, how the audio preview behaves, and a few
 * smaller widgets and the desktop video card. Most tests build a SelectionRig, which supplies the
 * screen, its cells, a fake video and a stepped clock, then press a button and compare the screen,
 * the saved data and the logged events. Time moves only when a test steps it, so fades and pending
 * work can be checked at exact moments. Rigs and engines are disposed per test because the code
 * under them uses shared singletons.
 */
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Gameplay;
using Riffmarch.Platform.AdMediation;
using Riffmarch.Shell;
using Riffmarch.Songs;
using static Game.Tests.Songs.SelectionRig;
using static Game.Tests.Songs.SongServicesFixture;

namespace Game.Tests.Songs;

public sealed class UnlockAndPreviewTests
{
    /// <summary>
    /// Free from stage 0, so it gives a song an open difficulty beside the locked Pro one.
    /// </summary>
    private static readonly SongUnlockParameter Novice = P(SongRealDifficulty.Easy, SongVisualDifficulty.Novice);

    /// <summary>Song 1: Pro priced 40; song 2: Pro ad-locked; song 3: Pro ad-locked above the stage; song 4 has no short version.</summary>
    private static SongListData Songs() => new("fixture",
    [
        Named(1, "Alpha", Novice, P(SongRealDifficulty.Medium, SongVisualDifficulty.Pro, price: 40)),
        Named(2, "Bravo", Novice, P(SongRealDifficulty.Medium, SongVisualDifficulty.Pro, mode: SongUnlockMode.Ad)),
        Named(3, "Charlie", Novice, P(SongRealDifficulty.Medium, SongVisualDifficulty.Pro, stage: 5, mode: SongUnlockMode.Ad)),
    ]);

    /// <summary>
    /// Columns are song id, video face, price face, stage face and whether the button shows. Song 3
    /// is both ad-locked and above the stage: only the stage face may show, and the button is
    /// hidden because there is nothing to press yet.
    /// </summary>
    [Theory]
    [InlineData(1, false, true, false, true)]
    [InlineData(2, true, false, false, true)]
    [InlineData(3, false, false, true, false)]
    public void TheStageFaceWinsOverTheVideoFaceWhichWinsOverThePrice(int id, bool video, bool price, bool stage, bool control)
    {
        using var rig = new SelectionRig(Songs());
        var button = rig.Cell(id, SongVisualDifficulty.Pro)._unlockButton!;
        Assert.Equal(video, button._unlockWithAds!.ActiveSelf);
        Assert.Equal(price, button._unlockWithCurrency!.ActiveSelf);
        Assert.Equal(stage, button._unlockWithStage!.ActiveSelf);
        Assert.Equal(control, button._button!.ActiveSelf);
        if (stage) Assert.Equal("STAGE 5", button._stageText!.Text);
        if (price) Assert.Equal("40", button._priceText!.Text);
    }

    /// <summary>
    /// The boundary case: 40 gold against a price of 40 must be enough and leave 0.
    /// </summary>
    [Fact]
    public void GoldEqualToThePricePaysItRecordsThePurchaseAndUnlocks()
    {
        using var rig = new SelectionRig(Songs(), gold: 40);
        rig.Cell(1, SongVisualDifficulty.Pro)._unlockButton!.UnlockSong();
        Assert.Equal(0, ControlaOuro.Instance.ouroAtual);
        // The balance in memory was checked above; this one reads the saved value.
        Assert.Equal(0, rig.F.Store.Load<int>(SaveFiles.Main.Tag(MainTags.Ouro)));
        Assert.True(rig.Availability.IsSongUnlocked(1, SongRealDifficulty.Medium));
        var purchases = SaveUtils.LoadOrCreateList<SongDifficultyPrice>(SaveFiles.SongUnlocks.Tag(SongAvailabilityManager.PurchasedSongsTag));
        Assert.Equal([new SongDifficultyPrice(1, SongRealDifficulty.Medium, 40)], purchases);
        // Single also fails if the purchase was logged twice.
        var buy = Assert.Single(rig.F.Analytics.Events, e => e.Name == "song_buy");
        Assert.Equal("hc", buy.Parameters["method"]);
    }

    /// <summary>
    /// One below the boundary: 39 gold against 40 must change neither the balance nor the lock.
    /// </summary>
    [Fact]
    public void OneGoldShortOpensTheShortfallPromptWithThePriceAndKeepsTheLock()
    {
        using var rig = new SelectionRig(Songs(), gold: 39);
        rig.Cell(1, SongVisualDifficulty.Pro)._unlockButton!.UnlockSong();
        Assert.Equal([UnlockSongButton.NoMoneyPromptName], rig.OpenedPrompts);
        Assert.True(rig.State.compraEmOuro);
        // The state holds the full price of 40, while the prompt's text names only the missing 1.
        Assert.Equal(40, rig.State.valorCompraAtual);
        Assert.Equal(VariaveisDeJogo.TipoDeAcao.compraMusica, rig.State.tipoDeAcao);
        Assert.False(rig.Availability.IsSongUnlocked(1, SongRealDifficulty.Medium));
        Assert.Equal(39, ControlaOuro.Instance.ouroAtual);
        // The label is found by its opening words; First throws if the prompt has no such label.
        Assert.Contains("1 ", PromptUI.Instance!.Top!.SceneObject.GetComponentsInChildren<Riffmarch.Engine.UI.UILabel>().Select(l => l.Text).First(t => t.StartsWith("You need", StringComparison.Ordinal)), StringComparison.Ordinal);
    }

    [Fact]
    public void ATapWhileAnEarlierVideoIsPendingGetsTheUnavailableToast()
    {
        using var rig = new SelectionRig(Songs());
        // The first request stays open until Finish is called, which gives the second tap
        // something to collide with.
        rig.Video.Next = FakeRewardedVideo.Outcome.Pending;
        var button = rig.Cell(2, SongVisualDifficulty.Pro)._unlockButton!;
        button.UnlockSong();
        Assert.NotEqual("No video is available right now. Try again later.", Mensagens.Instance!.label!.Text);
        button.UnlockSong();
        Assert.Equal("No video is available right now. Try again later.", Mensagens.Instance.label!.Text);
        // The second tap showed the toast and sent no request of its own.
        Assert.Single(rig.Video.Requests);
        // Ending without a reward must keep the lock and still clear the pending flag, or later
        // videos would be refused.
        rig.Video.Finish(rewarded: false);
        Assert.False(rig.Availability.IsSongUnlocked(2, SongRealDifficulty.Medium));
        Assert.False(Riffmarch.Services.ControlaAds.Instance.RewardedPending);
    }

    /// <summary>
    /// The fake's outcome is left at its default, which grants the reward without any stepping. The
    /// event differs from a gold purchase in its method: "video" instead of "hc".
    /// </summary>
    [Fact]
    public void AGrantedVideoUnlocksTheDifficultyAndLogsIt()
    {
        using var rig = new SelectionRig(Songs());
        rig.Cell(2, SongVisualDifficulty.Pro)._unlockButton!.UnlockSong();
        Assert.Equal(["unlock_song"], rig.Video.Requests);
        Assert.True(rig.Availability.IsSongUnlocked(2, SongRealDifficulty.Medium));
        var buy = Assert.Single(rig.F.Analytics.Events, e => e.Name == "song_buy");
        Assert.Equal("video", buy.Parameters["method"]);
    }

    /// <summary>
    /// Sets looping before the preview starts, so the test decides whether the excerpt can finish.
    /// </summary>
    private static SongPreview Preview(SelectionRig rig, bool loop = false)
    {
        var preview = rig.Screen._songPreview!;
        preview._loop = loop;
        return preview;
    }

    /// <summary>
    /// Checks the volume curve for a song volume of 0.8: about 0.4 halfway through the first
    /// second, the full 0.8 from 1 to 18 seconds, about 0.4 again at 19, and the end at 20.
    /// </summary>
    [Fact]
    public void TheExcerptFadesInHoldsFadesOutAndFinishesAtTwentySeconds()
    {
        using var rig = new SelectionRig(Songs());
        var preview = Preview(rig);
        var song = rig.Songs.SongsDictionary[1];
        song.GenericData.Volume = 0.8f;
        // A negative start value makes the range check fail if the finished event never comes.
        var finished = -1.0;
        preview.OnSongPreviewFinishedEvent += () => finished = rig.F.Services.Runtime.Time.TimeAsDouble;
        var start = rig.F.Services.Runtime.Time.TimeAsDouble;
        preview.PreviewSong(song);
        Assert.Equal(AudioSessionCategory.Playback, AudioSessionCategoryController.CurrentCategory);
        var source = preview._songPreviewSource!;
        var samples = new List<(double T, float V)>();
        // Covers 21 seconds at 60 steps a second, one more than the excerpt lasts, so the end
        // falls inside the samples.
        for (var i = 0; i < 21 * 60; i++)
        {
            rig.Step();
            samples.Add((rig.F.Services.Runtime.Time.TimeAsDouble - start, source.Volume));
        }
        // Takes the first sample at or after the time, since steps need not land on it exactly.
        float At(double t) => samples.First(s => s.T >= t).V;
        Assert.InRange(At(0.5), 0.3f, 0.5f);
        Assert.Equal(0.8f, At(1.05), 3);
        Assert.Equal(0.8f, At(17.9), 3);
        Assert.InRange(At(19), 0.3f, 0.5f);
        Assert.InRange(finished - start, 19.95, 20.1);
        // Finishing must let go of the clip and return the audio session from Playback to Ambient.
        Assert.Null(source.Clip);
        Assert.Equal(AudioSessionCategory.Ambient, AudioSessionCategoryController.CurrentCategory);
    }

    [Fact]
    public void PreviewingAnotherSongStopsTheFirstThenStartsAndALoopNeverFinishes()
    {
        using var rig = new SelectionRig(Songs());
        var preview = Preview(rig, loop: true);
        var events = new List<string>();
        preview.OnSongPreviewStartedEvent += () => events.Add("started");
        preview.OnSongPreviewStoppedEvent += () => events.Add("stopped");
        preview.OnSongPreviewFinishedEvent += () => events.Add("finished");
        preview.PreviewSong(rig.Songs.SongsDictionary[1]);
        rig.Step();
        preview.PreviewSong(rig.Songs.SongsDictionary[2]);
        // The stop of the first song has to come before the start of the second, so listeners
        // never see two previews at once.
        Assert.Equal(["started", "stopped", "started"], events);
        // 45 seconds is more than two excerpts of 20, so a finish at the end of either pass would
        // be caught.
        rig.StepSeconds(45);
        Assert.DoesNotContain("finished", events);
        Assert.True(preview.IsPreviewing);
    }

    [Fact]
    public void AStopWhileTheClipIsOnItsWayMeansNothingPlaysLater()
    {
        using var rig = new SelectionRig(Songs());
        var preview = Preview(rig);
        var started = 0;
        preview.OnSongPreviewStartedEvent += () => started++;
        // Holds the clip back, so the stop below arrives while the fetch is still open.
        rig.ReleasePreviewFetch = false;
        preview.PreviewSong(rig.Songs.SongsDictionary[1]);
        rig.Step(3);
        preview.StopSongPreview();
        // The clip is released only after the stop; ten steps give it time to arrive and be
        // ignored.
        rig.ReleasePreviewFetch = true;
        rig.Step(10);
        Assert.False(preview._songPreviewSource!.IsPlaying);
        Assert.Null(preview._songPreviewSource.Clip);
        // The started event came with the request, not with the clip, so it counts 1 although
        // nothing played.
        Assert.Equal(1, started);
    }

    /// <summary>
    /// Song 7 has no short version and is fetched itself; song 8 has one with id 9, so 9 is fetched
    /// in its place. The expected fetches are therefore 7, then 9.
    /// </summary>
    [Fact]
    public void ASongWithoutAShortVersionPreviewsItsOwnAudio()
    {
        using var rig = new SelectionRig(Songs());
        var full = Song(7, SongType.Full, Novice);
        var withShort = Song(8, SongType.Full, Novice);
        withShort.ShortSongData = ShortSong(9, Novice);
        var preview = Preview(rig);
        preview.PreviewSong(full);
        rig.Step(2);
        Assert.True(preview._songPreviewSource!.IsPlaying);
        preview.PreviewSong(withShort);
        rig.Step(2);
        Assert.Equal([7, 9], rig.PreviewFetches.Select(s => s.ID));
    }

    [Fact]
    public void TappingACoverPreviewsItAndStopsTheMenuMusicAndASecondTapStops()
    {
        using var rig = new SelectionRig(Songs());
        var cell = rig.Cell(1, SongVisualDifficulty.Novice);
        cell.OnSongPreviewButtonClicked();
        rig.Step(2);
        // The pair holds the real difficulty, Easy, although the cell was chosen by its visual
        // one, Novice.
        Assert.Equal(new SongDifficultyPair(1, SongRealDifficulty.Easy), rig.Screen.PreviewedSong);
        Assert.True(cell._songCover!.IsPreviewActive);
        // No step follows the second tap: the preview has to end within the call.
        cell.OnSongPreviewButtonClicked();
        Assert.Null(rig.Screen.PreviewedSong);
        Assert.False(cell._songCover.IsPreviewActive);
        Assert.False(rig.Screen._songPreview!.IsPreviewing);
    }
}

/// <summary>
/// Checks two small widgets that are built by hand; the rig only supplies the game state and texts,
/// so its song list is empty.
/// </summary>
public sealed class SongPickerTests
{
    /// <summary>
    /// The row index counts from 0 and the solo level from 1, so row 0 gives level 1 and row 2
    /// gives level 3.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    public void ThePickerLightsTheChosenRowAndSetsTheSoloLevel(int chosen, int level)
    {
        using var rig = new SelectionRig(new SongListData("fixture", []));
        var picker = new Riffmarch.Engine.Objects.SceneObject("Picker").AddComponent<SongDifficultySelection>();
        picker._difficulties = [.. Enumerable.Range(0, 3).Select(i => new SongDifficultySelection.Difficulty
        {
            DifficultyNameText = Riffmarch.Engine.UI.UIWidget.Create<Riffmarch.Engine.UI.UILabel>("Name" + i, picker.SceneObject),
            SelectionBox = new Riffmarch.Engine.Objects.SceneObject("Box" + i, picker.SceneObject),
        })];
        picker.OnClickDifficultyButton(chosen);
        Assert.Equal(level, rig.State.nivelOffline);
        // Compares all three rows, so a box left lit on another row fails too.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == chosen), picker._difficulties.Select(d => d.SelectionBox!.ActiveSelf));
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == chosen ? picker._enabledTextColor : picker._disabledTextColor),
            picker._difficulties.Select(d => d.DifficultyNameText!.Color));
    }

    [Fact]
    public void AFunFactIsOneOfTheSongsOwnFacts()
    {
        using var rig = new SelectionRig(new SongListData("fixture", []));
        var facts = new Riffmarch.Engine.Objects.SceneObject("Facts").AddComponent<FunFactsTest>();
        facts._songData = new SongGenericData { FunFactsLocalizationKeys = ["songselect_new", "songselect_ok"] };
        facts._funFactText = Riffmarch.Engine.UI.UIWidget.Create<Riffmarch.Engine.UI.UILabel>("Text", facts.SceneObject);
        // The choice is random, so it is drawn ten times; any single result may be either text.
        for (var i = 0; i < 10; i++)
        {
            facts.RandomizeFunFact();
            Assert.True(facts._funFactText.Text is "NEW" or "OK", facts._funFactText.Text);
        }
        Assert.True(facts._funFactText.SceneObject.ActiveSelf);
    }
}

/// <summary>
/// Drives the desktop video card on a bare engine, with no song screen around it.
/// </summary>
public sealed class DesktopRewardedVideoTests
{
    /// <summary>
    /// Steps to 1.9 and then to 2.1 seconds, one on each side of the two-second mark where the
    /// reward is due.
    /// </summary>
    [Fact]
    public void TheVideoCardGrantsItsRewardAfterTwoSecondsAndRefusesASecondVideoMeanwhile()
    {
        using var engine = new Riffmarch.TestSupport.EngineFixture().WithScenes("Test");
        var video = new DesktopRewardedVideo();
        var rewards = 0;
        Assert.True(video.TryShow("unlock_song", () => rewards++, () => { }));
        // Adds 10 instead of 1, so a refused request whose callback still ran would show in the
        // total.
        Assert.False(video.TryShow("unlock_song", () => rewards += 10, () => { }));
        engine.Host.StepSeconds(1.9);
        Assert.Equal(0, rewards);
        Assert.True(video.IsShowing);
        engine.Host.StepSeconds(0.2);
        Assert.Equal(1, rewards);
        Assert.False(video.IsShowing);
        // A finished card must accept a new video.
        Assert.True(video.TryShow("unlock_song", () => rewards++, () => { }));
    }
}
