/*
 * Checks what Seasons.NovaSeason does to saved discs, gold and season records, and how the season
 * screen counts, closes and starts the post-match chain. SeasonFixture saves the stage, discs and
 * season before it opens the menu, then adds a RecordingBattleTab to count chains. The tests call
 * NovaSeason, step the host at 60 frames to the second, and compare the save, the prompt and the
 * chain count.
 */
using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;

namespace Game.Tests.Battle;

/// <summary>A battle tab that counts the post-match chains it was asked to start.</summary>
public sealed class RecordingBattleTab : ControlaTelaBatalha
{
    public int Chains { get; private set; }

    /// <summary>
    /// The base method is not called, so a chain is counted but none of its prompts open over the
    /// screen being tested.
    /// </summary>
    public override void VerificaPassou() => Chains++;
}

public sealed class SeasonTests
{
    private sealed class SeasonFixture : IDisposable
    {
        /// <summary>
        /// A null best leaves MelhorTemporada unsaved, which differs from a saved zero.
        /// </summary>
        public SeasonFixture(int stage, int discs, int season = 3, int? best = null)
        {
            F = new LadderFixture(stage, discs);
            SeasonScreenView.Register(F.Menu.S.Services.Runtime.Prefabs);
            F.Menu.SaveMain(MainTags.Season, season);
            if (best is { } b) F.Menu.SaveMain(MainTags.MelhorTemporada, b);
            F.Menu.OpenMenu();
            Tab = new SceneObject("Tab").AddComponent<RecordingBattleTab>();
            ControlaOuro.Reload();
        }

        public LadderFixture F { get; }
        public RecordingBattleTab Tab { get; }
        public int Main(string tag) => F.Menu.ReadMain(tag);
        /// <summary>
        /// Looks inside the prompt's content, so null means that the season screen is not what the
        /// prompt holds.
        /// </summary>
        public static ControlaTelaSeasons? Screen => Prompt.Instance!.conteudo!.GetComponentInChildren<ControlaTelaSeasons>();

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// 2800 discs is the last value without a screen; the theory below opens one at 2801. The chain
    /// therefore runs at once, with no button to wait for.
    /// </summary>
    [Fact]
    public void ExactlyTheThresholdSavesTheNumberAndRunsOnlyThePrizeRoutine()
    {
        using var s = new SeasonFixture(7, 2800);
        Seasons.Instance!.NovaSeason(4);
        s.F.Step(10);
        Assert.Equal(4, s.Main(MainTags.Season));
        Assert.Null(SeasonFixture.Screen);
        Assert.Equal(1, s.Tab.Chains);
        // The same number again: the prize routine only.
        Seasons.Instance.NovaSeason(4);
        s.F.Step(10);
        Assert.Equal(2, s.Tab.Chains);
        Assert.False(Prompt.Instance!.aberto);
    }

    /// <summary>
    /// Discs above 3800 turn legendary: 5200 leaves 3800 and 1400. At 2801 nothing is converted and
    /// the season figures stay unwritten, read here as -999. The best only rises: 9000 survives a
    /// season of 3801, while 4000 gives way to 5200.
    /// </summary>
    [Theory]
    [InlineData(2801, null, 2801, 0, -999, -999)]
    [InlineData(3801, null, 3800, 1, 3801, 3801)]
    [InlineData(3801, 9000, 3800, 1, 3801, 9000)]
    [InlineData(5200, 4000, 3800, 1400, 5200, 5200)]
    public void TheScreenWritesTheResetWhenItStarts(int discs, int? best, int kept, int legendary, int seasonDiscs, int bestAfter)
    {
        using var s = new SeasonFixture(9, discs, best: best);
        Seasons.Instance!.NovaSeason(4);
        s.F.Step(3);
        var screen = SeasonFixture.Screen!;
        Assert.Equal((kept, legendary, seasonDiscs, bestAfter), (s.Main(MainTags.Discos), s.Main(MainTags.DiscosLendarios), s.Main(MainTags.DiscosTemporada), s.Main(MainTags.MelhorTemporada)));
        // With the screen open the chain has not started; closing it does that.
        Assert.Equal(0, s.Tab.Chains);
        // Nothing to count: OK shows at once.
        if (legendary == 0) Assert.Same(screen.botaoOK, screen.Shown);
    }

    [Fact]
    public void ABadgeSixResetPaysFourteenGoldCountsDownAndOffersThePrize()
    {
        using var s = new SeasonFixture(9, 15000);
        // Unsaved gold reads as a negative number, so it is raised to zero before the prize is
        // added.
        var gold = Math.Max(0, s.Main(MainTags.Ouro));
        Seasons.Instance!.NovaSeason(4);
        s.F.Step(3);
        var screen = SeasonFixture.Screen!;
        Assert.Equal(gold + 14, s.Main(MainTags.Ouro));
        // The save already holds the result, but the labels start from the old figures because the
        // count is only a display.
        Assert.Equal(("14", "15000", "0"), (screen.premio!.Text, screen.discos!.Text, screen.discosLendarios!.Text));
        Assert.Null(screen.Shown);
        // 1 s wait, 0.8 s delay, then about halfway through the 1.2 s count: both truncated at the same fraction.
        s.F.Step(60 + 48 + 36);
        var (down, up) = (int.Parse(screen.discos.Text, System.Globalization.CultureInfo.InvariantCulture), int.Parse(screen.discosLendarios.Text, System.Globalization.CultureInfo.InvariantCulture));
        Assert.InRange(down, 3801, 14999);
        // Truncating both numbers can lose one: 9399.6 and 5600.4 show as 9399 and 5600, which add
        // up to 14999.
        Assert.InRange(down + up, 14999, 15000);
        s.F.Step(60 * 2);
        Assert.Equal(("3800", "11200"), (screen.discos.Text, screen.discosLendarios.Text));
        s.F.Step(60);
        Assert.Same(screen.botaoPremio, screen.Shown);
        Assert.Equal("Badge-6", screen.containerPalco!.Children[0].GetComponent<ControlaIconesStage>()!.containerBadge!.Children[0].Name);

        // Neither the back key nor the lens closes it.
        Prompt.Instance!.Fechar();
        s.F.Step(30);
        Assert.True(Prompt.Instance.aberto);

        s.F.Menu.SaveMain(MainTags.PassouDeStage, 1);
        var button = screen.botaoPremio!.SceneObject.GetComponent<FechaTelaSeason>()!;
        button.Fechar();
        // The press stops the button from taking further taps, and the chain starts while the
        // prompt is still open.
        Assert.False(screen.botaoPremio.SceneObject.GetComponent<UIWidget>()!.RaycastTarget);
        Assert.Equal(1, s.Tab.Chains);
        s.F.Step(30);
        Assert.True(Prompt.Instance.aberto);
        s.F.Step(30);
        // About a second after the press the prompt may close, and within the next half second it
        // has closed and given the back key its function again.
        Assert.True(Prompt.Instance.podeFechar);
        s.F.Step(30);
        Assert.False(Prompt.Instance.aberto);
        Assert.True(Prompt.Instance.funcionaBotaoBack);
    }

    [Fact]
    public void TheOkButtonClosesAndStartsTheChainOfAPassedStage()
    {
        // 3000 discs is over the 2800 threshold but under 3800, so the screen opens with nothing
        // to count and shows OK straight away.
        using var s = new SeasonFixture(8, 3000);
        s.F.Menu.SaveMain(MainTags.PassouDeStage, 1);
        Seasons.Instance!.NovaSeason(5);
        s.F.Step(3);
        var screen = SeasonFixture.Screen!;
        Assert.Same(screen.botaoOK, screen.Shown);
        screen.botaoOK!.SceneObject.GetComponent<FechaTelaSeason>()!.FechaNormal();
        s.F.Step(40);
        Assert.False(Prompt.Instance!.aberto);
        Assert.Equal(1, s.Tab.Chains);
    }
}
