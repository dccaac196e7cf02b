/*
 * Checks what a finished match leaves behind: discs, stages, tutorial steps, achievements, best
 * scores, history entries and the end screen shown. ResultKit puts the result keeper, the match
 * data and the tutorial on one scene object over a temporary save, and restores the static state
 * when disposed. A test seeds the save with Set, fills the match's fields and passes Settle the
 * routine of Jogada for a battle or JogadaOffline for a solo or event run, then reads the save
 * back. File and tag names are written out as text, so a renamed tag fails here.
 */
using System.Text.Json;
using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Storage;
using Riffmarch.Engine.UI;
using Riffmarch.Gameplay;
using Riffmarch.Platform.AnalyticsSdk;
using Riffmarch.Platform.GamesServices;
using Riffmarch.Songs;
using Riffmarch.Tutorial;

namespace Game.Tests.Battle;

/// <summary>
/// A match's result keeper with its match controller and tutorial beside it, over a temporary save; the platform
/// fakes, the song and the shared song availability are put back on dispose.
/// </summary>
internal sealed class ResultKit : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor's body, so these four hold what was there
    /// before the kit replaces it.
    /// </summary>
    private readonly IAnalyticsSdk _previousAnalytics = AnalyticsSdkPlatform.Current;
    private readonly IGamesService _previousGames = GamesServicePlatform.Current;
    private readonly IPreferenceStore _previousPrefs = PlayerPrefs.Store;
    private readonly SongUnlockParameter _previousUnlock = GameplaySelection.CurrentSongUnlockParameter;

    /// <summary>
    /// Step 10 and above count as a finished tutorial, so the defaults give an ordinary battle. A
    /// lower step makes the match a tutorial battle.
    /// </summary>
    public ResultKit(VariaveisDeJogo.GameMode mode = VariaveisDeJogo.GameMode.Battle, int tutorialStep = 10)
    {
        // Comes first: Store and State are reached through it.
        Kit = new BattleKit(null);
        // The result sets the "salvo" preference: a store of its own, put back after.
        PlayerPrefs.Store = new MemoryPreferenceStore();
        AnalyticsSdkPlatform.Current = Analytics;
        GamesServicePlatform.Current = Games;
        // The shared availability and the static call list outlive a test, so both are emptied
        // before the result keeper exists.
        SongAvailabilityManager.ResetShared();
        ResultadoGamePlay.Calls.Clear();
        State = Kit.State(mode, tutorialFinished: tutorialStep >= 10);
        Store.Save(tutorialStep, "Quarnel.txt?encrypt=true&tag=tutorial");
        // The id 98 comes back in the score tags the tests read, such as musica98-1 and
        // precisao98-1.
        var song = new SongData { ID = 98, Length = 42f, GenericData = new SongGenericData { Name = "Test Song", Band = "Test Band" } };
        GameplaySelection.CurrentSong = song;
        GameplaySelection.CurrentSongUnlockParameter = new SongUnlockParameter(default, 0, 0, SongRealDifficulty.Medium, SongVisualDifficulty.Pro);
        GameplaySelection.CurrentGameMode = mode;
        // The song is given to the static selection and to State alike, so code reading either one
        // sees the same song.
        State.CurrentSong = song;
        State.CurrentSongUnlockParameter = GameplaySelection.CurrentSongUnlockParameter;
        var o = new SceneObject("Match");
        Match = o.AddComponent<PreencheDados>();
        Result = o.AddComponent<ResultadoGamePlay>();
        Lessons = o.AddComponent<TutorialGP>();
        var ui = UiRoot.Create("Lessons", UiLayer.Menu, 5);
        Lessons.Panel = LessonPanel.Build(ui.SceneObject);
        // Lets the three components start, with the lesson panel already in place, before a test
        // touches them.
        Kit.F.Host.Step();
    }

    public BattleKit Kit { get; }
    public SaveStore Store => Kit.F.Store;
    public FakeAnalyticsSdk Analytics { get; } = new();
    public FakeGamesService Games { get; } = new();
    public VariaveisDeJogo State { get; }
    public PreencheDados Match { get; }
    public ResultadoGamePlay Result { get; }
    public TutorialGP Lessons { get; }

    /// <summary>
    /// A missing tag gives -99, which no test saves, so "never written" stays apart from a written
    /// 0. The path carries no encrypt flag; plain and encrypted values are both read this way.
    /// </summary>
    public int Int(string file, string tag, int missing = -99) =>
        Store.Exists($"{file}?tag={tag}") ? Store.Load<int>($"{file}?tag={tag}") : missing;

    public bool Has(string file, string tag) => Store.Exists($"{file}?tag={tag}");

    /// <summary>
    /// Seeds an encrypted value. Tests that check how a value was stored must therefore look at one
    /// the result itself wrote.
    /// </summary>
    public void Set(string file, string tag, int value) => Store.Save(value, $"{file}?encrypt=true&tag={tag}");

    /// <summary>
    /// Null when the tag is missing. Assert.True and Assert.False both fail on null, so a check of
    /// the encryption also proves that the tag exists.
    /// </summary>
    public bool? Encrypted(string file, string tag) => Store.Describe(file).FirstOrDefault(t => t.Tag == tag)?.Encrypted;

    /// <summary>Runs a result routine to its end on the manual clock.</summary>
    public void Settle(System.Collections.IEnumerator routine, float accuracy = 90f, int score = 5000, int skillBonus = 0)
    {
        // Set before the routine starts, because the routine reads it. The last value is the score
        // without the skill bonus: 5000 with a bonus of 200 gives 4800.
        Result.Run = new RunValues(accuracy, score, score, skillBonus, score - skillBonus);
        Result.StartRoutine(routine);
        // One second is the whole time given. Effects planned for later, such as the tutorial's
        // hand, need further steps by the test.
        Kit.F.Host.StepSeconds(1.0);
    }

    public void Dispose()
    {
        // The song and the mode go to fixed values, null and Offline; the unlock parameter and the
        // platform services go back to what was captured.
        GameplaySelection.CurrentSong = null;
        GameplaySelection.CurrentSongUnlockParameter = _previousUnlock;
        GameplaySelection.CurrentGameMode = VariaveisDeJogo.GameMode.Offline;
        AnalyticsSdkPlatform.Current = _previousAnalytics;
        GamesServicePlatform.Current = _previousGames;
        PlayerPrefs.Store = _previousPrefs;
        ResultadoGamePlay.Calls.Clear();
        // A match opens only some of these screens, so names not found are passed over. The
        // objects go before the kit whose host runs them.
        foreach (var name in new[] { "Match", "Lessons", "_battleEndScreen", "_soloEndScreen", "_eventsEndScreen" })
            if (SceneObject.Find(name) is { } o) SceneObject.Destroy(o);
        Kit.Dispose();
        SongAvailabilityManager.ResetShared();
        // A result keeper that outlived its match object would fail the test here, before it could
        // disturb the next one.
        Assert.Null(ResultadoGamePlay.Instance);
    }
}

public sealed class ResultTests
{
    private const string Main = "Quarnel.txt", Band = "QuarnelPersonagens.txt", Guitars = "QuarnelGuitarras.txt", Scores = "QuarnelPontuacao.txt",
        Events = "QuarnelEventos.txt";
    /// <summary>
    /// Must equal the default of ResultKit.Int, or rows expecting an unwritten tag would compare
    /// with the wrong number.
    /// </summary>
    private const int None = -99;

    /// <summary>
    /// The rows walk the edges of the ladder with a win worth 30 discs: short of the need, at the
    /// top, back to a known stage, and up to a new highest one.
    /// </summary>
    public static TheoryData<int, int, int, int, int, int, int, int, int> Promotions => new()
    {
        // stage, highest, discs before | stage, subiu, passou, highest discs, prize, guitars
        { 5, 5, 1000, 5, None, None, 1030, None, None },   // below the need: the stake comes back with the win, no promotion
        { 9, 9, 5000, 9, None, None, 5030, None, None },   // the top stage never promotes
        { 3, 5, 690, 4, 1, None, 720, None, None },        // back to a stage reached before: only the mark
        { 0, 0, 50, 1, None, None, 0, 500, None },         // the first promotion resets the record and sets no stage-passed mark
        { 2, 2, 390, 3, None, 1, 420, 1600, 2 },           // a new highest stage: mark, prize and the guitars' count
        { 8, 8, 3790, 9, None, 1, 3820, 7500, None },      // stage 9 writes no guitar count
    };

    [Theory]
    [MemberData(nameof(Promotions))]
    public void AWinGivesBackTheStakeAddsTheWinAndPromotesByTheLadder(int stage, int highest, int before,
        int stageAfter, int subiu, int passou, int maiorDiscos, int prize, int guitars)
    {
        using var k = new ResultKit();
        var b = k.State.Balance;
        // The need is looked up by the current stage and the prize by the stage reached. From
        // stage 2, 390 + 30 = 420 passes the 400 at index 2, and stage 3 pays the 1600 at index 3.
        // There are nine needs for ten stages, as the top one leads nowhere.
        b.discosPreciso = [60, 200, 400, 700, 1100, 1600, 2200, 2900, 3800];
        b.premioStage = [0, 500, 1000, 1600, 2300, 3100, 4000, 5000, 6200, 7500];
        b.guitarraStages = [0, 0, 1, 2, 3, 4, 5, 6, 7, 8];
        k.Set(Main, "stage", stage);
        k.Set(Main, "maiorStage", highest);
        k.Set(Main, "maiorDiscos", before);
        // The loss of 3 was taken when the opponent arrived.
        k.Set(Main, "discos", before - 3);
        (k.Match.meusDiscos, k.Match.discosEmJogoGanhou, k.Match.discosEmJogoPerdeu) = (before, 30, 3);

        k.Settle(k.Result.Jogada(1));

        // Going from stage 3 to 4 with a highest of 5 is a promotion but no new highest, so the
        // mark is written without prize, achievement or guitars.
        bool newHighest = stageAfter > highest;
        // The total is built on the discs held before the match, not on the saved value that
        // already lacks the stake: 1000 + 30 = 1030, where 997 + 30 would give 1027.
        Assert.Equal(before + 30, k.Int(Main, "discos"));
        Assert.Equal(before + 30, k.Result.discosAtuais);
        Assert.Equal((stageAfter, subiu, passou, maiorDiscos, prize), (k.Int(Main, "stage"), k.Int(Main, "subiuDeStage"),
            k.Int(Main, "passouDeStage"), k.Int(Main, "maiorDiscos"), k.Int(Main, "dinheiroPassouDeStage")));
        Assert.Equal(newHighest ? stageAfter : highest, k.Int(Main, "maiorStage"));
        // The value in memory changes only with a new highest stage; otherwise it keeps the 0 it
        // started with.
        Assert.Equal(newHighest ? stageAfter : 0, k.State.maiorStage);
        Assert.Equal(newHighest ? 1 : None, k.Int(Main, "achievement1"));
        // The guitar count is saved plain while the discs are encrypted, so the two checks below
        // must not be levelled out.
        Assert.Equal(guitars, k.Int(Guitars, "GuitarraLiberado"));
        if (guitars != None) Assert.False(k.Encrypted(Guitars, "GuitarraLiberado"));
        Assert.True(k.Encrypted(Main, "discos"));
    }

    [Fact]
    public void ANewHighestStageMarksEveryItemOfEveryKindThatUnlocksThere()
    {
        using var k = new ResultKit();
        var b = k.State.Balance;
        // Each list gives, by item index, the stage that unlocks the item, and the tag's number is
        // the index plus one. Reaching stage 3 marks index 3 here, hence the suffix 4. In
        // pedalStages the 3 stands at indexes 1 and 3, hence 2 and 4, and produtorStages has no 3
        // and marks nothing.
        int[] plain = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9];
        (b.guitarristaStages, b.baixistaStages, b.bateristaStages, b.amplificadorStages, b.baixoStages, b.bateriaStages) = (plain, plain, plain, plain, plain, plain);
        b.empresarioStages = [1, 2, 3, 4, 5, 6, 7, 8, 9, 9];
        b.pedalStages = [0, 3, 1, 3];
        b.vocalistaStages = [0, 2, 3];
        b.produtorStages = [1, 2, 4];
        k.Set(Main, "stage", 2);
        k.Set(Main, "maiorStage", 2);
        (k.Match.meusDiscos, k.Match.discosEmJogoGanhou) = (400, 30);

        k.Settle(k.Result.Jogada(1));

        // Sorted by ordinal, because the order in which the marks are written is not part of the
        // rule.
        var marked = k.Store.Describe(Band).Where(t => t.Tag.Contains("Liberado", StringComparison.Ordinal)).Select(t => t.Tag).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(["AmplificadorLiberado4", "BaixistaLiberado4", "BaixoLiberado4", "BateriaLiberado4", "BateristaLiberado4",
            "EmpresarioLiberado3", "GuitarristaLiberado4", "PedalLiberado2", "PedalLiberado4", "VocalistaLiberado3"], marked);
    }

    /// <summary>
    /// The win is added first: 19 becomes 20 and is reported as 2.0 percent of 1000, 99 becomes 100
    /// and gives 10.0. From 20 the count goes to 21, which is no mark, so nothing is reported. An
    /// accuracy of 99.99 is not rounded up to perfect.
    /// </summary>
    [Theory]
    [InlineData(19, 100f, 2.0, 1, true)]
    [InlineData(20, 100f, null, -99, true)]
    [InlineData(99, 99.99f, 10.0, 2, false)]
    [InlineData(999, 50f, 100.0, 3, false)]
    public void TheTwentiethHundredthAndThousandthWinsReachTheWinsAchievementAndOnlyAFullHundredIsPerfect(
        int previous, float accuracy, double? percent, int recolhido, bool perfect)
    {
        using var k = new ResultKit();
        k.Set(Main, "jogosGanhos", previous);
        k.Set(Main, "jogosGanhosPerfeito", 0);
        k.Set(Main, "stage", 5);
        (k.Match.meusDiscos, k.Match.discosEmJogoGanhou) = (1000, 30);

        k.Settle(k.Result.Jogada(1), accuracy);

        Assert.Equal(previous + 1, k.Int(Main, "jogosGanhos"));
        // The achievement's progress follows the win count on each win, including those that reach
        // no mark.
        Assert.Equal(previous + 1, k.Int(Main, "achievement2"));
        Assert.Equal(1, k.Int(Main, "vitorias"));
        Assert.Equal(perfect ? 1 : 0, k.Int(Main, "jogosGanhosPerfeito"));
        Assert.Equal(recolhido, k.Int(Main, "achievRecolhido2"));
        Assert.Equal(percent is null ? None : 1, k.Int(Main, "contagemAchievs"));
        if (percent is { } p) Assert.Equal([(Riffmarch.Economy.AchievementData.ServiceId(2), p)], k.Games.Reports);
        else Assert.Empty(k.Games.Reports);
    }

    [Fact]
    public void ALostBattleChangesNoDiscsOrWinsAndStillAveragesTheAccuracy()
    {
        using var k = new ResultKit();
        // The stake of 3 has already been taken from the 1000, so losing must leave the 997 as it
        // is.
        k.Set(Main, "discos", 997);
        k.Set(Main, "jogosGanhos", 4);
        k.Set(Main, "jogadas", 5);
        k.Set(Main, "battleModeFinishedMatches", 7);
        k.Store.Save(80f, "Quarnel.txt?encrypt=true&tag=media");
        (k.Match.meusDiscos, k.Match.discosEmJogoGanhou, k.Match.discosEmJogoPerdeu) = (1000, 30, 3);

        k.Settle(k.Result.Jogada(0), accuracy: 90f);

        Assert.Equal((997, 4, 8), (k.Int(Main, "discos"), k.Int(Main, "jogosGanhos"), k.Int(Main, "battleModeFinishedMatches")));
        // The average is weighted by the games played before: five at 80 and one at 90 give 490 /
        // 6, about 81.67.
        Assert.Equal(((80f * 5) + 90f) / 6, k.Store.Load<float>("Quarnel.txt?tag=media"));
        Assert.Equal(90f, k.Store.Load<float>("Quarnel.txt?tag=ultimaMedia"));
        Assert.Equal(1, PlayerPrefs.GetInt("salvo"));
        Assert.False(k.Result.ganhouHistorico);
        Assert.False(k.State.ganhou);
        Assert.True(k.State.veioDoGameplay);
        var battle = Riffmarch.Battle.EndScreens.Instance!.Battle;
        Assert.True(battle.SceneObject.ActiveSelf);
        Assert.False(battle._endScreen.Result.Won);
        // The screen shows the stake as a loss, although the save is not changed by it again.
        Assert.Equal("-3", battle._discsWonText.Text);
    }

    /// <summary>
    /// Steps 0, 2, 4 and 6 move on by one. Step 3 is not in the table and stays. A proHelp of -99
    /// means no help is given, so the 0 saved at the start must remain.
    /// </summary>
    [Theory]
    [InlineData(0, 1, -99)]
    [InlineData(2, 3, -99)]
    [InlineData(4, 5, -99)]
    [InlineData(6, 7, 2)]
    [InlineData(3, 3, -99)]
    public void AWonTutorialBattleAdvancesTheStepByItsTable(int step, int next, int proHelp)
    {
        using var k = new ResultKit(tutorialStep: step);
        k.Set(Main, "proHelp", 0);
        // A tutorial win pays no discs, so this 0 has to survive the win.
        k.Set(Main, "discos", 0);
        k.Set(Guitars, "GuitarraQuantidade", 1);
        k.Set(Guitars, "GuitarraId" + PularTutorialGP.TutorialGuitarID, PularTutorialGP.TutorialGuitarID);

        k.Settle(k.Result.Jogada(1), accuracy: 77f, score: 3000);

        Assert.Equal(next, k.Int(Main, "tutorial"));
        Assert.Equal(proHelp == -99 ? 0 : proHelp, k.Int(Main, "proHelp"));
        Assert.Equal(0, k.Int(Main, "discos"));
        // The win at step 0 removes the tutorial guitar and the guitar count from the save; at the
        // other steps both tags stay.
        Assert.Equal(step == 0, !k.Has(Guitars, "GuitarraQuantidade"));
        Assert.Equal(step == 0, !k.Has(Guitars, "GuitarraId" + PularTutorialGP.TutorialGuitarID));
        var (name, p) = Assert.Single(k.Analytics.Events, e => e.Name.StartsWith("tutorial_finish_lv", StringComparison.Ordinal));
        // The level in the event's name does not follow the step: each row expects 0, as does the
        // saved count.
        Assert.Equal("tutorial_finish_lv0", name);
        Assert.Equal(0, k.Int(Main, "tutorialCompletedLevels"));
        Assert.Equal(["song", "band", "id", "accuracy", "song_score", "song_length"], p.Keys);
        Assert.Equal(("Test Song", "Test Band", 98, 77f, 3000, 42f), ((string)p["song"], (string)p["band"], (int)p["id"], (float)p["accuracy"], (int)p["song_score"], (float)p["song_length"]));
    }

    [Fact]
    public void ProHelpIsGivenAtStepSixOnlyToAPlayerWithoutCharges()
    {
        using var k = new ResultKit(tutorialStep: 6);
        // One charge is enough to be passed over: the count stays 1, where a player with 0 gets 2
        // at the same step.
        k.Set(Main, "proHelp", 1);
        k.Settle(k.Result.Jogada(1));
        Assert.Equal(1, k.Int(Main, "proHelp"));
    }

    [Fact]
    public void TheFirstTutorialWinPointsTheHandAtTheExitThreeSecondsLater()
    {
        using var k = new ResultKit(tutorialStep: 0);
        k.Settle(k.Result.Jogada(1));
        var hand = k.Lessons.Panel!.Hand;
        // Settle has used one of the three seconds; 2.5 more bring the clock to 3.5 s, past the
        // delay and the scaling in.
        Assert.False(hand.SceneObject.ActiveSelf);
        k.Kit.F.Host.StepSeconds(2.5);
        Assert.True(hand.SceneObject.ActiveSelf);
        Assert.Same(Riffmarch.Battle.EndScreens.Instance!.Battle._continueButton.Transform, k.Lessons.BotaoSair);
        // Scaled in, then pulsing around full size.
        Assert.InRange(hand.Transform.LocalScale.X, 0.95f, 1.15f);
    }

    /// <summary>
    /// Step 8 jumps straight to 10, the finished state, and a defeat counts as much as a win, so a
    /// weak player cannot get stuck here.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheLastTutorialBattleFinishesTheTutorialWonOrLost(bool won)
    {
        using var k = new ResultKit(tutorialStep: 8);
        k.Settle(k.Result.Jogada(won ? 1 : 0));
        Assert.Equal((10, 1), (k.Int(Main, "tutorial"), k.Int(Main, "tutorialTerminado")));
        Assert.True(k.Result.terminouTutorial);
        Assert.True(k.Has(Main, "horarioCaseVitorias"));
        Assert.Single(k.Analytics.Events, e => e.Name == "tutorial_complete");
    }

    [Fact]
    public void WithoutATutorialTagTheStepIsZeroAndAWarningIsLogged()
    {
        using var k = new ResultKit();
        // The kit's constructor saved this tag, so it has to be removed to reach the missing case.
        k.Store.Delete("Quarnel.txt?tag=tutorial");
        using var logs = new Riffmarch.TestSupport.LogCapture();
        k.Result.ReadTutorial();
        Assert.Equal(0, k.Result.tutorial);
        Assert.Contains(logs.Entries, e => e.Message == ResultadoGamePlay.TutorialMissingWarning);
    }

    /// <summary>
    /// Better means strictly higher: 6000 against 6000 is not. A solo run is measured against the
    /// song's best, an event run against the event's best, so 6000 beats an event best of 4000 even
    /// though the song's best is 9000.
    /// </summary>
    [Theory]
    [InlineData(VariaveisDeJogo.GameMode.Offline, 4000, 0, 6000, true)]
    [InlineData(VariaveisDeJogo.GameMode.Offline, 6000, 0, 6000, false)]
    [InlineData(VariaveisDeJogo.GameMode.DailyMissions, 9000, 4000, 6000, true)]
    [InlineData(VariaveisDeJogo.GameMode.DailyMissions, 9000, 7000, 6000, false)]
    public void ASoloOrEventRunKeepsItsBestsAndCountsWithoutTouchingTheBattleProgress(VariaveisDeJogo.GameMode mode,
        int songBest, int eventBest, int score, bool better)
    {
        using var k = new ResultKit(mode);
        k.Set(Scores, "musica98-1", songBest);
        k.Set(Events, "bestPlayerScore", eventBest);
        k.Set(Main, "discos", 500);
        k.Set(Main, "stage", 2);

        k.Settle(k.Result.JogadaOffline(), accuracy: 88f, score: score);

        Assert.Equal(better, k.Result.foiMelhor);
        Assert.Equal(Math.Max(songBest, score), k.Int(Scores, "musica98-1"));
        // A solo run leaves the event's best alone, while an event run may raise the song's best
        // as well.
        Assert.Equal(mode == VariaveisDeJogo.GameMode.DailyMissions ? Math.Max(eventBest, score) : eventBest, k.Int(Events, "bestPlayerScore"));
        Assert.Equal(88f, k.Store.Load<float>("QuarnelPontuacao.txt?tag=precisao98-1"));
        // Solo and event runs share one counter of finished matches.
        Assert.Equal((500, 2, 1), (k.Int(Main, "discos"), k.Int(Main, "stage"), k.Int(Main, "offlineModeFinishedMatches")));
        Assert.False(k.Has("QuarnelHistorico.txt", "partidas"));
        var screens = Riffmarch.Battle.EndScreens.Instance!;
        Assert.Equal((mode == VariaveisDeJogo.GameMode.DailyMissions, mode != VariaveisDeJogo.GameMode.DailyMissions),
            (screens.Event.SceneObject.ActiveSelf, screens.Solo.SceneObject.ActiveSelf));
    }

    [Theory]
    [InlineData(null, 70f, 70f)]
    [InlineData(80f, 70f, 80f)]
    [InlineData(60f, 70f, 70f)]
    public void TheBestAccuracyIsSavedOnlyWhenFirstOrBetter(float? stored, float accuracy, float expected)
    {
        using var k = new ResultKit(VariaveisDeJogo.GameMode.Offline);
        // Null stands for no stored value at all, in which case the first accuracy is saved
        // however low it is.
        if (stored is { } s) k.Store.Save(s, "QuarnelPontuacao.txt?encrypt=true&tag=precisao98-1");
        k.Settle(k.Result.JogadaOffline(), accuracy);
        Assert.Equal(expected, k.Store.Load<float>("QuarnelPontuacao.txt?tag=precisao98-1"));
    }

    [Fact]
    public void TheTwoStarCountFollowsThePerformanceScoreWithoutTheSkillBonus()
    {
        // Index 1 is the limit for two stars.
        var second = ScoreStarsParameters.GetScoreForStars()[1];
        using var k = new ResultKit(VariaveisDeJogo.GameMode.Offline);
        // The bonus of 200 leaves the performance 100 below the limit, so no star count is
        // written. With a bonus of 100 it lands exactly on the limit, which is enough. The plain
        // match count rises both times.
        k.Settle(k.Result.JogadaOffline(), score: second + 100, skillBonus: 200);
        Assert.Equal(None, k.Int(Main, "offlineModeFinishedMatches2Stars"));
        k.Settle(k.Result.JogadaOffline(), score: second + 100, skillBonus: 100);
        Assert.Equal(1, k.Int(Main, "offlineModeFinishedMatches2Stars"));
        Assert.Equal(2, k.Int(Main, "offlineModeFinishedMatches"));
    }
}

public sealed class HistoryEntryTests
{
    private const string History = "QuarnelHistorico.txt";

    /// <summary>
    /// Fills both sides of the match as if an opponent had arrived. A guitar of 0 makes the
    /// player's record count as not filled in, and no entry is written then.
    /// </summary>
    private static void Meet(ResultKit k, int guitar = 3, int lost = 3, int won = 30)
    {
        k.Match.meusDiscos = 1000;
        k.Match.meusDados = new PreencheDados.Dados { guitarra = guitar, guitarraCor = "RGBA(1.000, 0.000, 0.000, 1.000)", vocalista = 2, vocalistaLevel = 4, pontosDeBanda = 800, logo = 7 };
        k.Match.dadosFinaisAdversario = new PreencheDados.Dados
        {
            idUsuario = "opp-1", nomeBanda = "Rivals", discos = 1100, pontosDeBanda = 900, pontosTotais = 4100, guitarra = 5,
            produtor = 2, produtorLevel = 3, empresario = 4, empresarioLevel = 5,
        };
        (k.Match.discosEmJogoGanhou, k.Match.discosEmJogoPerdeu) = (won, lost);
    }

    /// <summary>
    /// Entries are numbered from 1 by the match count. The clone does not depend on the parsed
    /// document, so it can be returned on its own.
    /// </summary>
    private static JsonElement Entry(ResultKit k, int n) =>
        JsonDocument.Parse(k.Store.Load<string>($"{History}?tag=historico{n}")).RootElement.Clone();

    [Fact]
    public void TheRingKeepsTheTenNewestEntriesAndCountsEveryBattle()
    {
        using var k = new ResultKit();
        Meet(k);
        for (var i = 0; i < 12; i++) k.Result.SalvaHistoricoInicial();
        Assert.Equal(12, k.Int(History, "partidas"));
        // The number goes on rising and is not reused: after 12 battles entries 1 and 2 are gone
        // and 3 to 12 remain.
        Assert.Equal(Enumerable.Range(3, 10), Enumerable.Range(1, 12).Where(n => k.Has(History, "historico" + n)));
    }

    [Fact]
    public void AnAbandonedBattleStaysAsAWalkOverWithTheLostStake()
    {
        using var k = new ResultKit();
        Meet(k, lost: 12);
        k.Result.SalvaHistoricoInicial();
        var e = Entry(k, 1);
        // The walk-over is written before play as a 0 to 1 defeat, with the stake as the discs
        // played for and the total as it was before the stake went. Leaving the match simply lets
        // this entry stand.
        Assert.Equal((0, 1, 12, 1000, 98), (e.GetProperty("pontuacao").GetInt32(), e.GetProperty("pontuacaoAdv").GetInt32(),
            e.GetProperty("discosJogados").GetInt32(), e.GetProperty("discos").GetInt32(), e.GetProperty("musica").GetInt32()));
        Assert.True(k.Encrypted(History, "historico1"));
        Assert.True(k.Encrypted(History, "partidas"));
    }

    [Theory]
    [InlineData(1, 30)]
    [InlineData(0, 3)]
    public void TheResultReplacesTheWalkOverInPlaceWithThePositiveDiscChangePlain(int ganhou, int discs)
    {
        using var k = new ResultKit();
        Meet(k);
        k.Set("Quarnel.txt", "stage", 5);
        k.Result.SalvaHistoricoInicial();
        // A second walk-over, so the result has to find the newest entry, 2, and leave entry 1
        // alone.
        k.Result.SalvaHistoricoInicial();
        k.Settle(k.Result.Jogada(ganhou), score: 4321);

        Assert.Equal(2, k.Int(History, "partidas"));
        var e = Entry(k, 2);
        // The change is stored without a sign: a defeat gives 3, not -3, and the scores tell who
        // won.
        Assert.Equal((4321, 5000, discs), (e.GetProperty("pontuacao").GetInt32(), e.GetProperty("pontuacaoAdv").GetInt32(), e.GetProperty("discosJogados").GetInt32()));
        Assert.Equal(0, Entry(k, 1).GetProperty("pontuacao").GetInt32());
        // Read without the flag, both kinds come back.
        Assert.False(k.Encrypted(History, "historico2"));
        Assert.True(k.Encrypted(History, "historico1"));
        Assert.NotNull(HistoryRecords.Read<ControlaTelaHistorico.Historico>(1));
        Assert.Equal(4321, HistoryRecords.Read<ControlaTelaHistorico.Historico>(2)!.pontuacao);
        Assert.True(k.Result.salvouHistorico);
    }

    [Fact]
    public void ARecordWithoutAGuitarWritesNeitherEntry()
    {
        using var k = new ResultKit();
        // Both writers are tried, the walk-over before the match and the result after it, and each
        // must refuse a record without a guitar.
        Meet(k, guitar: 0);
        k.Result.SalvaHistoricoInicial();
        k.Settle(k.Result.Jogada(1));
        Assert.False(k.Has(History, "partidas"));
        Assert.False(k.Has(History, "historico0"));
    }

    [Fact]
    public void ATutorialBattleWritesNoWalkOver()
    {
        using var k = new ResultKit(tutorialStep: 6);
        Meet(k);
        k.Result.SalvaHistoricoInicial();
        Assert.False(k.Has(History, "partidas"));
        // The result keeper remembers whether it wrote a walk-over, and a tutorial battle must
        // leave that unset.
        Assert.False(k.Result.WroteWalkOver);
    }

    [Fact]
    public void TheEntryHoldsTheSixtyTwoFieldsInTheirOrder()
    {
        using var k = new ResultKit();
        Meet(k);
        k.Result.SalvaHistoricoInicial();
        var keys = Entry(k, 1).EnumerateObject().Select(p => p.Name).ToList();
        Assert.Equal(62, keys.Count);
        Assert.Equal(["discos", "pontuacao", "guitarra", "guitarraCor"], keys[..4]);
        Assert.Equal(["habilidade", "logo", "idUsuarioAdv"], keys[24..27]);
        Assert.Equal(["empresarioLevelAdv", "discosJogados", "musica"], keys[^3..]);
        // The stored keys match the class's public fields one for one, so adding, renaming or
        // moving a field changes the saved entry and fails here.
        Assert.Equal(typeof(ResultadoGamePlay.Historico).GetFields().Select(f => f.Name), keys);
        var e = Entry(k, 1);
        // The opponent's values go under the same names with Adv added. The player's band points,
        // 800, are stored as habilidade, and a field that was not filled, guitarraUsaSunburst, is
        // written as false and not left out.
        Assert.Equal(("RGBA(1.000, 0.000, 0.000, 1.000)", true, 800, 7, "Rivals", 5, 3), (e.GetProperty("guitarraCor").GetString(),
            e.GetProperty("guitarraUsaSunburst").ValueKind == JsonValueKind.False, e.GetProperty("habilidade").GetInt32(),
            e.GetProperty("logo").GetInt32(), e.GetProperty("nomeBandaAdv").GetString(), e.GetProperty("guitarraAdv").GetInt32(),
            e.GetProperty("produtorLevelAdv").GetInt32()));
    }

    [Fact]
    public void ATutorialBattleLeavesAnExistingHistoryAloneAndWithoutOneWritesEntryZero()
    {
        using (var k = new ResultKit(tutorialStep: 8))
        {
            Meet(k);
            k.Store.Save(4, $"{History}?encrypt=true&tag=partidas");
            // The 5 is a marker: still there after the win, it proves that the entry was not
            // replaced.
            k.Store.Save("{\"pontuacao\":5}", $"{History}?encrypt=true&tag=historico4");
            k.Settle(k.Result.Jogada(1));
            Assert.Equal(5, Entry(k, 4).GetProperty("pontuacao").GetInt32());
            Assert.False(k.Has(History, "historico0"));
        }
        using (var k = new ResultKit(tutorialStep: 8))
        {
            Meet(k);
            k.Settle(k.Result.Jogada(1), score: 777);
            // With no count saved the result goes into entry 0, and the count itself is not
            // created.
            Assert.Equal(777, Entry(k, 0).GetProperty("pontuacao").GetInt32());
            Assert.False(k.Has(History, "partidas"));
        }
    }
}
