/*
 * Drives the opponent search of PreencheDados without a window, stepping the host by hand so that
 * each delay can be checked on either side of its mark. Controller adds the component, gives it a
 * search screen and runs one step; the tests then start its routines or call its methods directly
 * and read its fields, the screen objects and the store. Opponent replies come from tasks the
 * tests complete themselves. Tests that change static state, such as the analytics platform or the
 * level-end rewards, restore the previous value in a finally block.
 */
using System.Numerics;
using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Scenes;
using Riffmarch.Platform.AnalyticsSdk;
using Riffmarch.Shell;

namespace Game.Tests.Battle;

public sealed class SearchFlowTests
{
    /// <summary>
    /// The screen is assigned before the first step, so code that runs in that step finds
    /// telaInicial set. Saved values and game state that the component should see are put in place
    /// before this call.
    /// </summary>
    private static PreencheDados Controller(BattleKit kit)
    {
        var match = new SceneObject("Match").AddComponent<PreencheDados>();
        match.telaInicial = SearchScreen.Build();
        kit.F.Host.Step();
        return match;
    }

    private static string Opponent() =>
        new PreencheDados.Dados { idUsuario = "42", nomeBanda = "Them", discos = 800, pontosDeBanda = 1500, pontosTotais = 9000, pedal = 3, valoresPontos = [1, 2] }.ToJson();

    /// <summary>
    /// Samples at 1.9, 2.3, 3.9 and 4.1 seconds, either side of the two marks. The reply is in at
    /// 1.0, so achou still being false at 3.9 shows that an early reply is held until the wait
    /// ends.
    /// </summary>
    [Fact]
    public void TheWaitShowsTheExitAndFillsTheOwnRecordAtTwoSecondsAndHandsAnEarlyReplyOverAtFour()
    {
        using var kit = new BattleKit(null);
        kit.State(VariaveisDeJogo.GameMode.Battle).Balance = new GameBalance();
        var match = Controller(kit);
        match.meusDiscos = 1000;
        var before = match.meusDados;
        var reply = new TaskCompletionSource<string?>();
        match.StartRoutine(match.ProcuraOponente(reply.Task));
        var exit = match.telaInicial!.botaoSair.Transform;

        kit.F.Host.StepSeconds(1.0);
        reply.SetResult(Opponent());
        kit.F.Host.StepSeconds(0.9);
        // The exit is hidden by a scale of zero in X and Y, not by being inactive, so the scale is
        // what has to be read.
        Assert.Equal(Vector3.Zero with { Z = 1 }, exit.LocalScale);
        // Compared by reference: filling the own record replaces the object instead of changing it
        // in place.
        Assert.Same(before, match.meusDados);

        kit.F.Host.StepSeconds(0.4);
        Assert.Equal(Vector3.One, exit.LocalScale);
        Assert.NotSame(before, match.meusDados);

        kit.F.Host.StepSeconds(1.6);
        Assert.False(match.achou);
        kit.F.Host.StepSeconds(0.2);
        Assert.True(match.achou);
        Assert.Equal(("Them", 3), (match.dadosFinaisAdversario.nomeBanda, match.pedalAdversario));
        // 1000 against 800 discs with the shipped tables: a win pays 18, a loss costs 20.
        Assert.Equal((20, 18, 20), (match.variacaoDiscosEmJogo, match.discosEmJogoGanhou, match.discosEmJogoPerdeu));
        Assert.False(match.telaInicial!.semInternet.ActiveSelf);
    }

    /// <summary>
    /// 71 discs and no ranking mark send the ranking list "9,8"; one disc fewer, or the mark, sends
    /// the ordinary list "1,2".
    /// </summary>
    [Theory]
    [InlineData(71, false, "9,8")]
    [InlineData(70, false, "1,2")]
    [InlineData(71, true, "1,2")]
    public void FromSeventyOneDiscsOutsideTheRankingTheRankingIdsAreExcludedInstead(int discs, bool inRanking, string sent)
    {
        using var kit = new BattleKit(null);
        kit.F.Store.SaveList(new List<string> { "1", "2" }, "QuarnelOponentes.txt?encrypt=true&tag=oponentes");
        kit.F.Store.SaveList(new List<string> { "9", "8" }, "QuarnelOponentes.txt?encrypt=true&tag=oponentesRanking");
        // The mark is saved only for the ranked case; a missing tag counts as being outside the
        // ranking.
        if (inRanking) kit.F.Store.Save(1, "QuarnelOponentes.txt?encrypt=true&tag=estouNoRanking");
        var match = Controller(kit);
        match.meusDiscos = discs;
        Assert.Equal(sent, match.ExclusionText());
        // The ordinary list stays loaded in all three cases, so the switch affects only the text
        // that is sent.
        Assert.Equal(["1", "2"], match.idsOponentes);
    }

    [Theory]
    [InlineData(0, 0, 3)]
    [InlineData(5000, 5000, 26)]
    [InlineData(1000, 800, 20)]
    public void TheShippedBracketsCostEveryStage(int my, int opp, int lost)
    {
        var balance = GameBalance.Load();
        Assert.Equal(lost, Riffmarch.Rules.Battle.DiscStakes.Compute(my, opp, false, balance.rangeDiscos, balance.discosPerdidos).Perdeu);
    }

    /// <summary>
    /// The retry handler is called directly with counts 1 to 4 and the sign is read after each, so
    /// the fourth value proves that a later failure does not hide it again.
    /// </summary>
    [Fact]
    public void TheNoInternetSignShowsAtTheThirdFailureOnlyAndStays()
    {
        using var kit = new BattleKit(null);
        var match = Controller(kit);
        var sign = match.telaInicial!.semInternet;
        var shown = new List<bool>();
        foreach (var n in new[] { 1, 2, 3, 4 })
        {
            match.OnMatchmakingRetry(n);
            shown.Add(sign.ActiveSelf);
        }
        Assert.Equal([false, false, true, true], shown);
    }

    [Fact]
    public void AFriendRequestWithoutARecordShowsTheSignAndTheExitAndFillsNoOpponent()
    {
        using var kit = new BattleKit(null);
        kit.State(VariaveisDeJogo.GameMode.Social);
        var match = Controller(kit);
        // The task is already complete with null, and 4.5 seconds carries the routine past the
        // four-second hand-over. The opponent's id still reading "0" shows that nothing was filled
        // in.
        var task = Task.FromResult<string?>(null);
        match.StartRoutine(match.ProcuraOponente(task));
        kit.F.Host.StepSeconds(4.5);
        Assert.False(match.achou);
        Assert.True(match.telaInicial!.semInternet.ActiveSelf);
        Assert.Equal(Vector3.One, match.telaInicial.botaoSair.Transform.LocalScale);
        Assert.Equal("0", match.dadosFinaisAdversario.idUsuario);
    }

    [Fact]
    public void TappingTheExitTwiceLogsOneAttemptAndLeavesOnceThroughLoadingToTheMenu()
    {
        var previous = AnalyticsSdkPlatform.Current;
        var analytics = new FakeAnalyticsSdk();
        AnalyticsSdkPlatform.Current = analytics;
        try
        {
            using var kit = new BattleKit(null);
            // Empty scenes under the two names are enough for the scene change to run without
            // their real content.
            kit.F.Runtime.Scenes.Register("Loading", _ => { });
            kit.F.Runtime.Scenes.Register("Menu", _ => { });
            var state = kit.State(VariaveisDeJogo.GameMode.Battle);
            state.CarregaQualFase = "Gameplay";
            Velmora.Analytics.AnalyticsManager.InstallLoadHook(kit.F.Runtime);
            var music = new SceneObject("Music").AddComponent<MusicaPrincipal>();
            var match = Controller(kit);
            var exit = match.telaInicial!.SairBusca;

            // Both calls come before any step, like two taps within one frame.
            exit.Sair();
            exit.Sair();
            var scenes = new List<string>();
            for (var t = 0; t < 120; t++)
            {
                kit.F.Host.Step();
                if (t == 50) Assert.False(music.IsDestroyed);
                // A name is added only when it differs from the last one, so the list is the order
                // of scenes visited, not one entry per step.
                if (scenes.Count == 0 || scenes[^1] != SceneManager.ActiveScene.Name) scenes.Add(SceneManager.ActiveScene.Name);
            }
            // The event may arrive after the steps above, so the host is settled until it shows
            // up; Assert.Single then rules out a second one.
            Assert.True(kit.F.SettleUntil(() => analytics.Events.Any(e => e.Name == "battle_attempt")));
            var attempt = Assert.Single(analytics.Events, e => e.Name == "battle_attempt");
            Assert.Equal("player_gave_up", attempt.Parameters["reason"]);
            // The run ends in the empty Loading scene; the menu appears only as the next target in
            // CarregaQualFase.
            Assert.Equal(["Boot", "Loading"], scenes);
            Assert.Equal("Menu", state.CarregaQualFase);
            Assert.True(music.IsDestroyed);
        }
        finally { AnalyticsSdkPlatform.Current = previous; }
    }

    /// <summary>
    /// Starts at 0 and 1.0 seconds give copies by 2.1 and 3.1. The value changes to 2 before the
    /// first copy, which then holds 2: the file is read when it is copied, not when the backup is
    /// started.
    /// </summary>
    [Fact]
    public void EachBackupStartCopiesTheFilesTwoSecondsLaterAndNoSocialBackupWithoutASocialFile()
    {
        using var kit = new BattleKit(null);
        var s = kit.F.Store;
        s.Save(1, "Quarnel.txt?encrypt=true&tag=discos");
        s.Save(1, "QuarnelPersonagens.txt?encrypt=true&tag=VocalistaEmUso");
        s.Save(1, "QuarnelGuitarras.txt?encrypt=true&tag=GuitarraEmUso");
        var match = Controller(kit);

        match.StartBackup();
        kit.F.Host.StepSeconds(1.0);
        s.Save(2, "Quarnel.txt?encrypt=true&tag=discos");
        match.StartBackup();
        kit.F.Host.StepSeconds(0.9);
        Assert.False(s.Exists("QuarnelBK.txt"));
        kit.F.Host.StepSeconds(0.2);
        Assert.Equal(2, s.Load<int>("QuarnelBK.txt?tag=discos"));
        // With the first copy deleted, the file can only be back because the second start made a
        // copy of its own.
        s.Delete("QuarnelBK.txt");
        kit.F.Host.StepSeconds(1.0);
        Assert.Equal(2, s.Load<int>("QuarnelBK.txt?tag=discos"));
        Assert.True(s.Exists("QuarnelPersonagensBK.txt") && s.Exists("QuarnelGuitarrasBK.txt"));
        Assert.False(s.Exists("QuarnelSocialBK.txt"));
    }

    [Fact]
    public void ResettingTheRewardsZeroesBoth()
    {
        var (cash, stars) = (LevelEndRewards.CashReward, LevelEndRewards.StarsReward);
        try
        {
            (LevelEndRewards.CashReward, LevelEndRewards.StarsReward) = (250, 4);
            LevelEndRewards.ResetRewards();
            Assert.Equal((0, 0), (LevelEndRewards.CashReward, LevelEndRewards.StarsReward));
        }
        finally { (LevelEndRewards.CashReward, LevelEndRewards.StarsReward) = (cash, stars); }
    }
}
