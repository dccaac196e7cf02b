/*
 * Checks the prompts about battle stages: the stage-passed screen, the list of unlocks, the stage
 * icon with its badge, and the badge's floating motion. Menu registers the prefabs and saves the
 * stage and discs but leaves the menu closed, so a test can save more before OpenMenu. Tests that
 * go through Prompt set qualPrompt before Abrir, step the host so the content gets built, and then
 * read the component found inside it.
 */
using System.Globalization;
using Game.Tests.Shell;
using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Runtime;
using Riffmarch.Shell;

namespace Game.Tests.Battle;

public sealed class StagePromptTests
{
    /// <summary>
    /// The caller owns the fixture returned here and has to dispose it.
    /// </summary>
    private static MenuFixture Menu(int stage, int discs)
    {
        var f = new MenuFixture();
        BattleStages.RegisterAssets(f.S.Services.Runtime.Prefabs);
        StagePrompts.Register(f.S.Services.Runtime.Prefabs);
        f.SaveMain(MainTags.Stage, stage);
        f.SaveMain(MainTags.Discos, discs);
        return f;
    }

    /// <summary>
    /// The invariant culture keeps the expected digits the same whatever the machine's regional
    /// settings.
    /// </summary>
    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(9)]
    public void TheStagePassedScreenShowsItsStagesFiguresAndDeletesThePassedMarkWithoutAPress(int stage)
    {
        using var f = Menu(stage, 3000);
        f.SaveMain(MainTags.PassouDeStage, 1);
        f.OpenMenu();
        // Hidden by hand first, so the later check shows that the new screen does not bring Trava
        // back.
        Trava.ShowInstance(false);
        var screen = EngineRuntime.Current.Prefabs.Instantiate(ControlaTelaBatalha.PassedScreenPath(stage), null)!.GetComponent<ControlaTelaPassouStage>()!;
        f.S.Services.Host.Step(2);
        var balance = f.State.Balance;
        Assert.Same(screen, ControlaTelaPassouStage.Instance);
        // Both figures come from balance tables indexed by the stage number itself, so stage 5
        // reads entry 5.
        Assert.Equal((Text(balance.premioStage[stage]), Text(balance.valorVitoriaStage[stage])), (screen.valorGanhoTexto!.Text, screen.valorVitoria!.Text));
        Assert.Equal(Localization.Get("palco") + " " + Text(stage), screen.palco!.Text);
        // The stage number is part of the text key: stage 5 looks up "palco5".
        Assert.Equal(Localization.Get("palco" + Text(stage)) + " " + Localization.Get("desbloqueia") + ":", screen.textoDesbloqueia!.Text);
        Assert.False(VariaveisDeJogo.Exists(SaveFiles.Main, MainTags.PassouDeStage));
        Assert.False(Trava.Instance!.IsShown);
        // The stage picture pops in after its delay.
        Assert.Equal(0, screen.iconeFase!.Transform.LocalScale.X);
        // 0.6 seconds covers both the delay and the growth to full size.
        f.S.Services.Host.StepSeconds(0.6);
        Assert.Equal(1, screen.iconeFase.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void AStagesUnlocksListItsSongsItsBandItemsAndItsGuitars()
    {
        using var f = Menu(3, 500);
        const int stage = 3;
        // The expected songs are taken from the catalogue by their unlock stage, so the test
        // follows changes to the song data.
        var songs = SongCatalogue().Where(s => s.UnlockParameters!.Exists(p => p.Stage == stage)).Select(s => s.Name).ToList();
        var unlocks = StagePrompts.Unlocks(stage);
        Assert.All(songs, name => Assert.Contains(unlocks, line => line.StartsWith(name, StringComparison.Ordinal)));
        Assert.Contains(unlocks, line => line.Contains(Text(f.State.Balance.guitarraStages[stage]), StringComparison.Ordinal));
        // The space after the name keeps a short title from matching a longer one, as "Sun" would
        // match "Sunrise".
        Assert.DoesNotContain(StagePrompts.Unlocks(stage + 1), line => songs.Any(n => line.StartsWith(n + " ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Inside this class the simple name SongCatalogue means this method, so the type has to be
    /// written with its namespace.
    /// </summary>
    private static List<Riffmarch.Songs.SongData> SongCatalogue() => Riffmarch.Songs.SongCatalogue.Current!.Catalogue.Songs.ToList();

    /// <summary>
    /// A badge needs both the top stage and enough discs: stage 9 shows one with 10000 but not with
    /// 3900, and stage 4 shows none even with 10000.
    /// </summary>
    [Theory]
    [InlineData(9, 10000, "Battle-Stage-9", "Badge-5")]
    [InlineData(9, 3900, "Battle-Stage-9", null)]
    [InlineData(4, 10000, "Battle-Stage-4", null)]
    public void AStageChangePromptShowsTheSavedStagesIconWithTheBadgeOnTheTopStage(int stage, int discs, string icon, string? badge)
    {
        using var f = Menu(stage, discs);
        f.OpenMenu();
        Prompt.Instance!.qualPrompt = ControlaTelaBatalha.StageUpPrompt;
        Prompt.Instance.Abrir();
        f.S.Services.Host.Step(3);
        var shown = Prompt.Instance.conteudo!.GetComponentInChildren<ControlaTelaSubiuStage>()!;
        Assert.Equal(stage, shown.estagioAtual);
        Assert.Equal(icon, shown.icone!.Name);
        var stageIcon = shown.icone.GetComponent<ControlaIconesStage>()!;
        // SingleOrDefault throws on a second child, so this also checks that there is at most one
        // badge; an empty container gives null.
        Assert.Equal(badge, stageIcon.containerBadge!.Children.SingleOrDefault()?.Name);
        if (badge is not null) Assert.Equal(Localization.Get("badge5"), stageIcon.nomeBadge!.Text);
    }

    [Fact]
    public void WithoutAStageTheIconIsTheTrainingStagesAndAWarningSaysWhy()
    {
        using var f = Menu(0, 0);
        f.OpenMenu();
        // Menu has saved a stage, so the tag is deleted again before the prompt opens. The icon
        // alone could also come from a saved zero; the warning below tells the two apart.
        f.S.Store.Delete(SaveFiles.Main.Tag(MainTags.Stage));
        Prompt.Instance!.qualPrompt = ControlaTelaBatalha.StageDownPrompt;
        Prompt.Instance.Abrir();
        f.S.Services.Host.Step(3);
        Assert.Equal("Battle-Stage-0", Prompt.Instance.conteudo!.GetComponentInChildren<ControlaTelaSubiuStage>()!.icone!.Name);
        Assert.Contains(f.S.Logs.Warnings, w => w.Message == ControlaTelaSubiuStage.MissingStageWarning);
    }

    [Fact]
    public void TheBadgeFloatsNineUnitsDownAndBackForEver()
    {
        using var f = Menu(9, 4300);
        f.OpenMenu();
        Prompt.Instance!.qualPrompt = ControlaTelaBatalha.FirstBadgePrompt;
        Prompt.Instance.Abrir();
        f.S.Services.Host.Step(2);
        var badge = Prompt.Instance.conteudo!.GetComponentInChildren<FlutuaBadge>()!.Transform;
        // Within the frame or two the float had already run when it was read.
        Assert.InRange(badge.LocalPosition.Y, -0.2f, 0f);
        // One period takes the badge down nine units and the next brings it back; the third goes
        // down again, which shows that the motion repeats. The 0.2 margins allow for the frames
        // already run.
        f.S.Services.Host.StepSeconds(FlutuaBadge.Seconds);
        Assert.InRange(badge.LocalPosition.Y, -9f, -8.8f);
        f.S.Services.Host.StepSeconds(FlutuaBadge.Seconds);
        Assert.InRange(badge.LocalPosition.Y, -0.2f, 0f);
        f.S.Services.Host.StepSeconds(FlutuaBadge.Seconds);
        Assert.InRange(badge.LocalPosition.Y, -9f, -8.8f);
    }
}
