/*
 * Drives the menu's play button on a manually stepped host and checks where a press leads: an
 * automatic first song, the song selection or an error prompt. The menu tests build their state
 * through MenuFixture, replace the button's audio download with a ScriptedAudio whose outcome they
 * decide, press with Joga and step the host so that the waiting routines advance. The landing
 * tests open no menu: they place the button, a money counter and a trail layer as bare scene
 * objects and read what the recording subclasses noted. Saved, remote and static values have to be
 * in place before the host steps those objects.
 */
using System.Collections;
using System.Numerics;
using Game.Tests.Shell;
using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;
using Riffmarch.Songs;
using Riffmarch.Wallets;
using GameMode = Riffmarch.Core.VariaveisDeJogo.GameMode;

namespace Game.Tests.Battle;

/// <summary>A trail layer that writes down the trails it was asked for.</summary>
public sealed class RecordingRastro : Rastro
{
    /// <summary>
    /// Kept in call order. The amount is dropped, so the landing test reads the sum from
    /// dinheiroGanho instead.
    /// </summary>
    public List<(RastroKind Kind, Vector3 At)> Shown { get; } = [];

    /// <summary>
    /// The base is not called, so a request is noted and nothing is drawn.
    /// </summary>
    public override void ShowRastro(RastroKind type, Vector3 position, int amount) => Shown.Add((type, position));
}

/// <summary>A money counter that writes down when it was asked to count.</summary>
public sealed class RecordingMoney : ControlaDinheiro
{
    public int Counts { get; private set; }

    public override void AtualizaDinheiroVisual() => Counts++;
}

public sealed class PlayButtonTests
{
    /// <summary>The song audio the test hands over: held until it delivers a clip or fails.</summary>
    private sealed class ScriptedAudio
    {
        public int Requests { get; private set; }
        /// <summary>
        /// Null keeps a fetch waiting, true delivers a clip and false reports an error. It has to
        /// go back to null before a second fetch, or that one would end at once with the old
        /// outcome.
        /// </summary>
        public bool? Outcome { get; set; }

        /// <summary>
        /// An iterator, so the count rises when the routine is first advanced and not when Fetch is
        /// called. After that it looks at Outcome once per advance.
        /// </summary>
        public IEnumerator Fetch(SongData song, Action<AudioClip> clip, Action error)
        {
            Requests++;
            while (Outcome is null) yield return null;
            // One of the two callbacks runs, inside the host step that first sees the outcome.
            if (Outcome == true) clip(AudioClip.Create("fixture", 48000, 2, 48000));
            else error();
        }
    }

    /// <summary>
    /// The prefab and the number of finished matches go in before OpenMenu, so the menu finds both
    /// when it opens. The switch is passed as remote text, not as a bool.
    /// </summary>
    private static MenuFixture AutoMenu(int finished, bool auto = true)
    {
        var f = new MenuFixture(remote: r => r.Set(Jogar.AutoSelectFirstSongsKey, auto ? "true" : "false"));
        SongSelectionView.Register(f.S.Services.Runtime.Prefabs);
        f.SaveMain(MainTags.BattleModeFinishedMatches, finished);
        f.OpenMenu();
        return f;
    }

    /// <summary>
    /// The index is the number of battles already finished: with two finished, the third battle
    /// plays Songs[2]. A current catalogue has to exist by the time of the call.
    /// </summary>
    private static SongVisualDifficultyPair Pair(int i) => SongCatalogue.Current!.FirstBattles.Songs[i];

    [Fact]
    public void WithTheAutomaticFirstSongsTheThirdBattlePlaysPairTwoWithoutThePrompt()
    {
        using var f = AutoMenu(2);
        var audio = new ScriptedAudio();
        var play = Jogar.Instance!;
        play.FetchAudio = audio.Fetch;
        play.Joga(false);
        // The fetch has started but cannot end while Outcome is null, so this is the moment to see
        // that no prompt covers the wait.
        f.S.Services.Host.Step(3);
        Assert.Null(PromptUI.Instance!.Top);
        Assert.Equal(1, audio.Requests);
        audio.Outcome = true;
        f.S.Services.Host.StepSeconds(0.5);
        Assert.Equal("Loading", f.Active);
        Assert.Equal((Pair(2).SongID, GameMode.Battle), (f.State.CurrentSong!.ID, f.State.CurrentGameMode));
        Assert.Equal(Pair(2).Difficulty, f.State.CurrentSongUnlockParameter.VisualDifficulty);
        Assert.NotNull(f.State.SongClip);
        // Read through the reference taken before the scene changed, so it is the button that ran
        // the start which must have let go of its flag.
        Assert.False(play.AutoStartRunning);
    }

    [Theory]
    // At the list's length, with the switch off, or for a friend challenge: the selection.
    [InlineData(5, true, false)]
    [InlineData(0, false, false)]
    [InlineData(0, true, true)]
    public void OtherwiseThePlayButtonOpensTheSongSelection(int finished, bool auto, bool social)
    {
        using var f = AutoMenu(finished, auto);
        var audio = new ScriptedAudio();
        Jogar.Instance!.FetchAudio = audio.Fetch;
        Jogar.Instance.Joga(social);
        f.S.Services.Host.Step(3);
        Assert.IsType<SongSelectionPrompt>(PromptUI.Instance!.Top);
        // No request at all shows that the selection came instead of an automatic start, not after
        // one.
        Assert.Equal(0, audio.Requests);
    }

    [Fact]
    public void ASecondPressWhileTheAudioIsFetchedOpensTheSelectionAndStartsNothingMore()
    {
        using var f = AutoMenu(0);
        var audio = new ScriptedAudio();
        Jogar.Instance!.FetchAudio = audio.Fetch;
        Jogar.Instance.Joga(false);
        // Lets the first press reach its fetch, which then hangs because Outcome stays null. The
        // second press therefore meets a start still under way.
        f.S.Services.Host.Step(2);
        Jogar.Instance.Joga(false);
        f.S.Services.Host.Step(3);
        Assert.IsType<SongSelectionPrompt>(PromptUI.Instance!.Top);
        Assert.Equal(1, audio.Requests);
    }

    [Fact]
    public void AFailedDownloadSaysSoStartsNothingAndTheNextPressTriesAgain()
    {
        using var f = AutoMenu(1);
        var audio = new ScriptedAudio();
        var play = Jogar.Instance!;
        play.FetchAudio = audio.Fetch;
        // Counting begins before the press, so a load caused by it cannot slip past.
        f.CountLoads();
        play.Joga(false);
        f.S.Services.Host.Step(2);
        audio.Outcome = false;
        f.S.Services.Host.StepSeconds(0.5);
        Assert.IsType<GenericErrorPrompt>(PromptUI.Instance!.Top);
        Assert.Equal(0, f.Loads);
        Assert.False(play.AutoStartRunning);
        Assert.Null(f.State.SongClip);
        // The logged error has to name the song by its id, formatted without regard to the
        // machine's culture.
        Assert.Contains(f.S.Logs.Errors, e => e.Message.Contains(Pair(1).SongID.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));

        // Makes the second fetch hang, which keeps AutoStartRunning true long enough to be seen
        // below.
        audio.Outcome = null;
        play.Joga(false);
        f.S.Services.Host.Step(2);
        Assert.Equal(2, audio.Requests);
        Assert.True(play.AutoStartRunning);
    }

    /// <summary>A play button with a recording money counter and trail layer, outside any menu.</summary>
    private static (Jogar Play, RecordingMoney Money, RecordingRastro Trails) Landing(MenuFixture f, int shownMoney)
    {
        // The trail layer and the counter are made before the button, and the label is attached
        // before the step, because the counter writes its text while starting.
        var trails = new SceneObject("Rastros", null, new RectTransform()).AddComponent<RecordingRastro>();
        var money = new SceneObject("Dinheiro").AddComponent<RecordingMoney>();
        money.textoDinheiro = UIWidget.Create<UILabel>("Texto", money.SceneObject);
        money.dinheiro = shownMoney;
        var play = new SceneObject("Jogar", null, new RectTransform()).AddComponent<Jogar>();
        play.Transform.Position = new Vector3(200, 300, 0);
        // The components do their start work in this step: the button takes over the match result
        // and the counter deducts the reward. Callers set the state and the cash first for that
        // reason.
        f.S.Services.Host.Step();
        return (play, money, trails);
    }

    [Theory]
    [InlineData(GameMode.Battle, true, 150, true)]
    [InlineData(GameMode.Battle, false, 0, false)]
    [InlineData(GameMode.Offline, false, 0, false)]
    [InlineData(GameMode.DailyMissions, false, 0, false)]
    public void BackFromAMatchOnlyAWonBattleFliesTheMoneyFromThePlayButtonAndCountsItLater(GameMode mode, bool won, int cash, bool counted)
    {
        using var f = new MenuFixture();
        f.State.CurrentGameMode = mode;
        f.State.ganhou = won;
        LevelEndRewards.CashReward = cash;
        var (play, money, trails) = Landing(f, 500);
        // The button takes the win over and the shared flag is cleared, so one win cannot be
        // celebrated twice.
        Assert.Equal(won, play.ganhou);
        Assert.False(f.State.ganhou);
        play.AtualizaInformacoes();
        if (cash > 0)
        {
            var (kind, at) = Assert.Single(trails.Shown);
            Assert.Equal(RastroKind.SoftCurrency, kind);
            // TrailOffset is in UI units. Subtracting the converted zero point removes any fixed
            // origin of the conversion and leaves the bare displacement.
            var left = trails.FromUiUnits(new Vector3(Jogar.TrailOffset, 0, 0)) - trails.FromUiUnits(Vector3.Zero);
            Assert.Equal(play.Transform.Position - left, at);
            Assert.Equal(cash, money.dinheiroGanho);
        }
        else Assert.Empty(trails.Shown);
        // Looks 0.1 s before the delay and again 0.1 s after it, so the count has to fall within
        // that window.
        f.S.Services.Host.StepSeconds(Jogar.CounterDelay - 0.1);
        Assert.Equal(0, money.Counts);
        f.S.Services.Host.StepSeconds(0.2);
        Assert.Equal(counted ? 1 : 0, money.Counts);
    }

    /// <summary>
    /// 500 less a reward of 200 shows 300; 500 less 900 would be -400 and is held at 0; without a
    /// match just played the 500 stays whole.
    /// </summary>
    [Theory]
    [InlineData(500, 200, true, 300)]
    [InlineData(500, 900, true, 0)]
    [InlineData(500, 200, false, 500)]
    public void TheMenuStartShowsTheMoneyWithoutTheRewardTheTrailWillAdd(int shown, int cash, bool fromMatch, int expected)
    {
        using var f = new MenuFixture();
        f.State.veioDoGameplay = fromMatch;
        LevelEndRewards.CashReward = cash;
        var (_, money, _) = Landing(f, shown);
        Assert.Equal(expected, money.dinheiro);
        // The label is written only on the way back from a match; otherwise it keeps its empty
        // text.
        Assert.Equal(fromMatch ? expected.ToString(System.Globalization.CultureInfo.InvariantCulture) : "", money.textoDinheiro!.Text);
    }

    [Fact]
    public void ASaveWithoutAStageIsRescued()
    {
        using var f = new MenuFixture();
        // Removed before the landing, so the start work meets a save without a stage.
        f.S.Store.Delete(SaveFiles.Main.Tag(MainTags.Stage));
        Landing(f, 0);
        Assert.Contains(f.S.Logs.Warnings, w => w.Message == Jogar.MissingStageWarning);
        f.S.Services.Host.Step(3);
        Assert.True(VariaveisDeJogo.Exists(SaveFiles.Main, MainTags.Stage));
    }

    [Fact]
    public void TheSoloButtonOpensTheSelectionInSoloModeAndMarksTheSoloScreen()
    {
        using var f = new MenuFixture();
        SongSelectionView.Register(f.S.Services.Runtime.Prefabs);
        // The menu scene is built from this list, so both builders have to be in it before
        // OpenMenu.
        MenuScene.Builders.Add(BattleMenu.Build);
        MenuScene.Builders.Add(BattleTabView.Build);
        f.OpenMenu();
        // A leftover challenge type, there to show that the solo button clears it.
        f.State.tipoSocial = "NOVO";
        SceneObject.Find(BattleTabView.SoloButtonObject)!.GetComponent<UIButton>()!.Click();
        f.S.Services.Host.Step(3);
        Assert.Equal((GameMode.Offline, ""), (f.State.CurrentGameMode, f.State.tipoSocial));
        Assert.IsType<SongSelectionPrompt>(PromptUI.Instance!.Top);
        Assert.Equal(1, VariaveisDeJogo.ReadInt(SaveFiles.Scores, OtherTags.TelaOffline, 0));
    }
}
