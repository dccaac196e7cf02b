/*
 * Shows the battle tab's return from a match in a real window, one picture for each stop. The
 * first step of each script writes the save and calls BackFromMatch, which leaves the game state
 * as a match would and loads the loading scene; later steps wait for the menu to settle and for
 * the expected screen. BattleWindowTests.Run hosts the window and checks the outcome. The runs
 * share the static _back flag, which each test has to reset first.
 */
using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Engine.Scenes;
using Riffmarch.Engine.Storage;
using Riffmarch.Shell;
using Riffmarch.TestSupport;
using Riffmarch.Wallets;
using static Game.Tests.Shell.MenuWindowTests;

namespace Game.Tests.Battle;

/// <summary>
/// The battle tab in a real window: back from a won battle that reached stage 3, with the money flying in and then the
/// stage-passed screen; a demotion's prompt; the first badge's congratulation. Each run stops at one step.
/// </summary>
[Trait("Category", "Window")]
[Collection("Window")]
public sealed class BattleTabWindowTests
{
    private static void Save(string tag, int value) => SaveStore.Current.Save(value, SaveFiles.Main.Encrypted(tag));

    private static string? OpenPrompt => Prompt.Instance is { aberto: true, conteudo: { } c } ? c.Children.LastOrDefault(o => !o.IsDestroyed)?.Name : null;

    /// <summary>
    /// Tells the menu reached after the match from the first one, which satisfies MenuOn(3) as
    /// well.
    /// </summary>
    private static bool _back;

    /// <summary>The loading screens have gone: the picture is the menu's, and another scene change is not refused.</summary>
    private static bool Settled => SceneManager.ActiveScene.Name == MenuScene.SceneName && CarregaFases.Instance is null && Carrega.Instance is null;

    /// <summary>Comes back to the menu through the loading scene as a match would.</summary>
    private static void BackFromMatch(bool won, int cash)
    {
        var state = VariaveisDeJogo.Instance!;
        state.CurrentGameMode = VariaveisDeJogo.GameMode.Battle;
        state.ganhou = won;
        state.veioDoGameplay = true;
        LevelEndRewards.CashReward = cash;
        // The loading scene goes on to the scene named here, so this and the state above must be
        // set before it is loaded.
        state.CarregaQualFase = MenuScene.SceneName;
        _back = true;
        SceneManager.LoadScene(CarregaFases.SceneName);
    }

    private static MenuScript WonSteps(int stopAt) => new MenuScript(stopAt)
        .Step("menu", () => MenuOn(3), () =>
        {
            // These values are written before the scene change because the tab built afterwards
            // works from them; 420 discs are enough to keep stage 3.
            Save(MainTags.Stage, 3);
            Save(MainTags.MaiorStage, 3);
            Save(MainTags.Discos, 420);
            Save(MainTags.PassouDeStage, 1);
            Save(MainTags.DinheiroPassouDeStage, 1600);
            Save(MainTags.Dinheiro, 2150 + 1600);
            BackFromMatch(won: true, cash: 150);
        })
        .Step("trail", () => _back && MenuOn(3) && Settled && Rastro.Instance?.GetComponentInChildren<MoveRastros>() is not null, () => { })
        .Step("passed", () => ControlaTelaPassouStage.Instance is { iconeFase.Transform.LocalScale.X: > 0.999f }, () => { });

    /// <summary>
    /// The number is the index of the script step to stop at; step 0 only prepares the save and has
    /// no picture.
    /// </summary>
    public static TheoryData<int, string> WonStops => new()
    {
        { 1, "battle-tab-won" },
        { 2, "stage-passed-3" },
    };

    [Theory]
    [MemberData(nameof(WonStops))]
    public void AWonBattleThatReachedStageThreeFliesTheMoneyInAndShowsTheStage(int stopAt, string name)
    {
        // An earlier run in this process leaves the flag true, and the later steps could then take
        // the first menu for the second.
        _back = false;
        BattleWindowTests.Run("Riffmarch battle tab window test", name, WonSteps(stopAt), stopAt, _ => ScriptedReply.Text(200, ""));
    }

    private static MenuScript PromptSteps(int stopAt) => new MenuScript(stopAt)
        .Step("menu", () => MenuOn(3), () =>
        {
            // Stage 3 with 300 discs is far enough below its entry for a demotion.
            Save(MainTags.Stage, 3);
            Save(MainTags.Discos, 300);
            BackFromMatch(won: false, cash: 0);
        })
        .Step("stage-down", () => _back && Settled && OpenPrompt == ControlaTelaBatalha.StageDownPrompt, () =>
        {
            // The old prompt is closed first, then the second return is prepared in the same run.
            Prompt.Instance!.Fechar();
            Save(MainTags.Stage, 9);
            Save(MainTags.Discos, 4300);
            // With no badge remembered there is nothing to compare, so no badge-up or badge-down
            // prompt comes before the congratulation for 4300 discs.
            VariaveisDeJogo.Instance!.badge = 0;
            BackFromMatch(won: true, cash: 0);
        })
        .Step("metal", () => Settled && OpenPrompt == ControlaTelaBatalha.FirstBadgePrompt, () => { });

    public static TheoryData<int, string> PromptStops => new()
    {
        { 1, "prompt-stage-down" },
        { 2, "prompt-first-badge" },
    };

    [Theory]
    [MemberData(nameof(PromptStops))]
    public void ADemotionAndTheFirstBadgeShowTheirPrompts(int stopAt, string name)
    {
        _back = false;
        BattleWindowTests.Run("Riffmarch stage prompts window test", name, PromptSteps(stopAt), stopAt, _ => ScriptedReply.Text(200, ""));
    }
}
