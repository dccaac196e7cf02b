/*
 * Drives the battle tab without a window and checks how it reacts to the saved stage, discs and
 * prize, the remembered badge, the clock and the screen size. TabFixture registers the battle
 * prefabs and builders on a MenuFixture and saves the starting values; the test adds its own tags
 * and calls OpenMenu, which builds the tab from them. The chain of prompts is then started through
 * VerificaPassou, a routine or the menu entry, and moves on only as the test steps frames. What is
 * open is read from the process-wide Prompt.Instance, and a save tag the chain has used up reads
 * -999.
 */
using System.Numerics;
using Game.Tests.Shell;
using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;

namespace Game.Tests.Battle;

/// <summary>The menu with the battle tab over a fixture save; the builders are put back by the menu fixture.</summary>
public sealed class TabFixture : IDisposable
{
    /// <summary>
    /// The menu is not opened here, so a test can still save more tags before OpenMenu reads them.
    /// A badge of 0 stands for none remembered.
    /// </summary>
    public TabFixture(int stage, int discs, int badge = 0, Action<Riffmarch.Platform.RemoteConfigService.FakeRemoteConfigService>? remote = null)
    {
        Menu = new MenuFixture(remote: remote);
        var prefabs = Menu.S.Services.Runtime.Prefabs;
        BattleStages.RegisterAssets(prefabs);
        StagesScreenView.Register(prefabs);
        HistoryView.Register(prefabs);
        StagePrompts.Register(prefabs);
        MenuScene.Builders.Add(BattleMenu.Build);
        MenuScene.Builders.Add(BattleTabView.Build);
        Menu.SaveMain(MainTags.Stage, stage);
        Menu.SaveMain(MainTags.Discos, discs);
        Menu.SaveMain(MainTags.Dinheiro, 1000);
        // The badge lives in the game state, not in the save, and OpenMenu replaces it with the
        // one the discs earn.
        Menu.State.badge = badge;
    }

    public MenuFixture Menu { get; }
    public ControlaTelaBatalha Tab => ControlaTelaBatalha.Instance!;
    public int Main(string tag) => Menu.ReadMain(tag);

    public void Step(int frames = 1) => Menu.S.Services.Host.Step(frames);
    public void Seconds(double s) => Menu.S.Services.Host.StepSeconds(s);

    /// <summary>The named prompt open now, if any.</summary>
    public static string? OpenPrompt => Prompt.Instance is { aberto: true, conteudo: { } c } ? c.Children.LastOrDefault(o => !o.IsDestroyed)?.Name : null;

    /// <summary>The stage-passed screens on the prompt service.</summary>
    public static int PassedScreens => Prompt.Instance!.SceneObject.Children.Count(o => !o.IsDestroyed && o.Name.StartsWith("Passa-Stage-", StringComparison.Ordinal));

    /// <summary>Runs the chain and writes down every prompt it opens, closing each half a second after it opened, until it ends.</summary>
    public List<string> RunChain(int seconds = 20)
    {
        var seen = new List<string>();
        // Counts the frames the current prompt has been open: its name is noted at 0 and it is
        // closed at 30, half a second at 60 frames. Only a frame without an open prompt resets the
        // count, so two prompts need such a frame between them to be noted separately.
        var openFor = 0;
        Tab.VerificaPassou();
        // The limit of 20 seconds is 1200 frames; a chain still running then is not an error here,
        // and the caller gets the prompts seen so far.
        for (var frame = 0; frame < seconds * 60; frame++)
        {
            Step();
            if (OpenPrompt is { } name)
            {
                if (openFor == 0) seen.Add(name);
                if (++openFor == 30) Prompt.Instance!.Fechar();
            }
            else openFor = 0;
            // Both conditions are needed: a chain may have ended while its last prompt is still
            // open and waiting for its half second.
            if (!Tab.ChainRunning && !Prompt.Instance!.aberto) break;
        }
        return seen;
    }

    public void Dispose() => Menu.Dispose();
}

public sealed class BattleTabTests
{
    [Theory]
    // 61 below the stage's entry: one stage down, its background, the stage-down prompt.
    [InlineData(3, 400 - 61, 2, "Stage_2_BG", "Prompt-Cai-Estagio")]
    // Exactly 60 below: nothing changes.
    [InlineData(3, 400 - 60, 3, "Stage_3_BG", null)]
    // Stage 1 to the training stage: no prompt.
    [InlineData(1, 60 - 61, 0, "Stage_0_BG", null)]
    public void TheTabDemotesWhenTheDiscsFellFarEnoughAndTheChainSaysSoFromStageTwoUp(int stage, int discs, int saved, string background, string? prompt)
    {
        using var f = new TabFixture(stage, discs);
        f.Menu.OpenMenu();
        // The demotion is saved and drawn by opening the menu alone; the chain run below only
        // announces it. With 400 as the entry of stage 3, 339 discs lead to stage 2 while 340 keep
        // stage 3.
        Assert.Equal(saved, f.Main(MainTags.Stage));
        Assert.Equal(background, f.Tab._background!.SpriteName);
        Assert.Equal(prompt is null ? [] : [prompt], f.RunChain());
    }

    /// <summary>
    /// The wait before the screen is 3 seconds when coming from a match and 0.1 seconds otherwise.
    /// </summary>
    [Theory]
    [InlineData(true, 3.0)]
    [InlineData(false, 0.1)]
    public void APassedStageOpensItsScreenPaidAndTheOtherStepsWaitForTheRunItsClosingStarts(bool fromMatch, double delay)
    {
        using var f = new TabFixture(4, 1200);
        f.Menu.SaveMain(MainTags.PassouDeStage, 1);
        f.Menu.SaveMain(MainTags.SubiuDeStage, 1);
        f.Menu.SaveMain(MainTags.DinheiroPassouDeStage, 2300);
        f.Menu.OpenMenu();
        // Has to be set before the chain starts, because it decides which of the two waits
        // applies.
        f.Menu.State.veioDoGameplay = fromMatch;
        f.Tab.VerificaPassou();
        // Looks just before and just after the wait ends, at 2.95 and 3.05 seconds for a match.
        // Until then the play button takes no touches and temTelaPassouStage already announces the
        // coming screen.
        f.Seconds(delay - 0.05);
        Assert.Equal(0, TabFixture.PassedScreens);
        Assert.False(f.Tab.botaoPlay!.RaycastTarget);
        Assert.True(f.Tab.temTelaPassouStage);
        f.Seconds(0.1);
        Assert.Equal(1, TabFixture.PassedScreens);
        // The prize is paid when the screen opens, not when it is closed: 1000 from the fixture
        // plus 2300 makes 3300. Its tag is used up with it, so a later run finds nothing to pay.
        Assert.Equal(3300, f.Main(MainTags.Dinheiro));
        Assert.Equal(-999, f.Main(MainTags.DinheiroPassouDeStage));
        Assert.True(f.Tab.botaoPlay.RaycastTarget);
        f.Step(2);
        Assert.Equal(-999, f.Main(MainTags.PassouDeStage));
        // The stage-up step waits for the screen.
        f.Seconds(2);
        Assert.Null(TabFixture.OpenPrompt);
        Assert.Equal(1, f.Main(MainTags.SubiuDeStage));

        // Closing through the screen's own FechaTelaPos is what starts the next run of the chain,
        // and that run shows the stage-up prompt that was held back.
        var collect = Prompt.Instance!.SceneObject.FindChild("Passa-Stage-4")!.GetComponentInChildren<FechaTelaPos>()!;
        collect.Fechar();
        f.Seconds(1);
        Assert.Equal(0, TabFixture.PassedScreens);
        Assert.False(f.Tab.temTelaPassouStage);
        Assert.Equal("Prompt-Sobe-Estagio", TabFixture.OpenPrompt);
        Assert.Equal(-999, f.Main(MainTags.SubiuDeStage));
        // Paid once, however often the chain runs again.
        Prompt.Instance.Fechar();
        f.Seconds(1);
        // The tags are used up by now, so another run opens no prompt and the money stays at 3300.
        Assert.Empty(f.RunChain());
        Assert.Equal(3300, f.Main(MainTags.Dinheiro));
    }

    [Fact]
    public void TheMenuEntryAndThePrizeRoutineTogetherOpenOneScreenAndPayOnce()
    {
        using var f = new TabFixture(5, 1700);
        f.Menu.SaveMain(MainTags.PassouDeStage, 1);
        f.Menu.SaveMain(MainTags.DinheiroPassouDeStage, 3100);
        f.Menu.OpenMenu();
        // Three requests for the same check meet here: this routine, the prize routine and the
        // delayed level-up check. The handle is kept to see that the first one ends and does not
        // wait for ever.
        var entry = f.Tab.StartRoutine(f.Tab.VerificaPassouRoutine());
        Jogar.Instance!.GerenciaPremio();
        f.Tab.CheckLevelUpDelayed();
        f.Seconds(1);
        Assert.Equal(1, TabFixture.PassedScreens);
        // One payment gives 1000 + 3100 = 4100; a second one would show as 7200.
        Assert.Equal(4100, f.Main(MainTags.Dinheiro));
        Prompt.Instance!.SceneObject.FindChild("Passa-Stage-5")!.GetComponentInChildren<FechaTelaPos>()!.Fechar();
        f.Seconds(1);
        // The remembered requests ran once more; the entry waited for them.
        Assert.Equal(0, TabFixture.PassedScreens);
        Assert.False(entry.IsRunning);
        Assert.False(f.Tab.ChainRunning);
        Assert.Equal(4100, f.Main(MainTags.Dinheiro));
    }

    [Fact]
    public void ReachingStageOneOpensNoStagePassedScreen()
    {
        using var f = new TabFixture(1, 100);
        f.Menu.SaveMain(MainTags.PassouDeStage, 1);
        f.Menu.SaveMain(MainTags.DinheiroPassouDeStage, 500);
        f.Menu.OpenMenu();
        Assert.Empty(f.RunChain());
        Assert.Equal(0, TabFixture.PassedScreens);
        // The prize is not paid either: the money stays at 1000 and the 500 remain in their tag.
        Assert.Equal((1000, 500), (f.Main(MainTags.Dinheiro), f.Main(MainTags.DinheiroPassouDeStage)));
    }

    [Theory]
    // The first entry of a run remembers no badge: nothing to compare.
    [InlineData(0, 6000, 3, new string[0])]
    [InlineData(2, 6000, 3, new[] { "Prompt-Sobe-Estagio" })]
    [InlineData(4, 6000, 3, new[] { "Prompt-Cai-Estagio" })]
    [InlineData(3, 6000, 3, new string[0])]
    // Below the first threshold the remembered badge stays and nothing shows.
    [InlineData(2, 4000, 2, new string[0])]
    // The congratulations come once per save, after any badge prompt.
    [InlineData(2, 4300, 1, new[] { "Prompt-Cai-Estagio", "Prompt-Parabens-Metal" })]
    [InlineData(5, 15000, 6, new[] { "Prompt-Sobe-Estagio", "Prompt-Parabens-Diamante" })]
    public void TheBadgeStepComparesWithTheBadgeRememberedFromTheLastMenuStart(int remembered, int discs, int badge, string[] prompts)
    {
        // Stage 9 stays the same in all rows, so only the discs and the remembered badge decide
        // the outcome. With 6000 discs the badge is 3, so a remembered 2 means a rise, 4 a fall
        // and 0 no comparison.
        using var f = new TabFixture(9, discs, remembered);
        f.Menu.OpenMenu();
        // The state already holds the new badge here, yet the chain below still compares with the
        // old one, so the tab has to keep that for itself.
        Assert.Equal(badge, f.Menu.State.badge);
        Assert.Equal(prompts, f.RunChain());
        // Every later run of the same menu shows the badge prompt again, the congratulation not.
        Assert.Equal(prompts.Where(p => !p.Contains("Parabens", StringComparison.Ordinal)), f.RunChain());
    }

    [Fact]
    public void TheDoubleRewardBannerShowsOnlyOnceTheClockKnowsItIsADoubleDay()
    {
        using var f = new TabFixture(2, 250);
        // No time server answers: the clock initialises only when the test hands it a date.
        var dead = $"http://127.0.0.1:{Riffmarch.TestSupport.ScriptedHttpListener.FreePort()}/";
        // Both servers are set to a port without a listener before the menu opens, so no answer
        // can turn the banner on or off.
        Riffmarch.Engine.Core.Settings.Current.Set(GerenciaTempoServidor.MainServerSetting, dead);
        Riffmarch.Engine.Core.Settings.Current.Set(GerenciaTempoServidor.SecondaryServerSetting, dead);
        var clock = GerenciaTempoServidor.Instance!;
        try
        {
            f.Menu.OpenMenu();
            Assert.False(f.Tab.doubleSunday!.ActiveSelf);
            var sunday = new DateTime(2025, 1, 5, 13, 0, 0, DateTimeKind.Utc);
            clock.Apply(sunday, sunday, sunday);
            // The menu is already open, so the tab has to notice the clock's new state within one
            // frame, without being rebuilt.
            f.Step();
            Assert.True(f.Tab.doubleSunday.ActiveSelf);
        }
        finally
        {
            // The clock outlives scenes: gone before the next test.
            SceneObject.Destroy(clock.SceneObject);
            f.Step();
        }
    }

    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(768, 1024, true)]
    public void OnATabletTheStageAreaAndButtonsShrinkThePlacesMoveAndThePulsesAreReAimed(int width, int height, bool tablet)
    {
        using var f = new TabFixture(2, 250);
        // The size has to change before the menu opens, since the expected scales and places are
        // those of a tab built for that screen.
        f.Menu.S.Services.Host.Resize(width, height);
        f.Menu.OpenMenu();
        var tab = f.Tab;
        var small = tablet ? ControlaTelaBatalha.TabletScale : Vector3.One;
        Assert.Equal(small, tab.containerStage!.LocalScale);
        Assert.Equal(-40 + (tablet ? BattleTabView.TabletRankingHistoryY : 0), ((RectTransform)tab._historyButton!).AnchoredPosition.Y);
        Assert.Equal(-40 + (tablet ? BattleTabView.TabletRankingHistoryY : 0), ((RectTransform)tab._rankingButton!).AnchoredPosition.Y);
        f.Seconds(0.5);
        // Lowest and highest scale of the pulse: on a tablet it swings between 0.7 and 0.8,
        // elsewhere between PulseEnd and full size.
        var (low, high) = tablet ? (0.7f, 0.8f) : (BattleTabView.PulseEnd.X, 1f);
        foreach (var button in new[] { tab.botaoPlay!, tab._offlineButton! })
        {
            var seen = new List<float>();
            // Sixty frames, one second, are sampled to catch both ends of the pulse. A sampled
            // frame may miss the exact end, hence the 0.02 allowed inside the range against 0.001
            // outside it.
            for (var i = 0; i < 60; i++)
            {
                f.Step();
                seen.Add(button.Transform.LocalScale.X);
            }
            Assert.InRange(seen.Min(), low - 0.001f, low + 0.02f);
            Assert.InRange(seen.Max(), high - 0.02f, high + 0.001f);
        }
    }

    [Fact]
    public void TheMenuEntryRunsTheChainWithWhatTheTabFoundWhenItStarted()
    {
        using var f = new TabFixture(3, 300);
        // The link is static and would carry over into other tests, so it is kept here and put
        // back in the finally block.
        var previous = MenuEntryLinks.BattleTabCheck;
        MenuEntryLinks.Prompts = MenuEntryPromptServices.Shared;
        MenuEntryLinks.BattleTabCheck = ControlaTelaBatalha.CheckFromMenuEntry;
        try
        {
            f.Menu.OpenMenu();
            // The test never starts the chain itself: 300 discs are below the 340 that keep stage
            // 3, and the prompt can appear only if the menu entry ran the check.
            f.Seconds(1);
            Assert.Equal(ControlaTelaBatalha.StageDownPrompt, TabFixture.OpenPrompt);
        }
        finally { MenuEntryLinks.BattleTabCheck = previous; }
    }
}
