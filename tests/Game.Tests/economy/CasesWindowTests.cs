/*
 * Plays a scripted pass through the menu in a real window, up to the step whose number a test case
 * gives. Script pairs a condition with an action for each step: an action writes save data, opens
 * a box or closes a screen, and the next condition waits for the result. CaseTimes and
 * AchievementRows prepare the save and the live objects for the steps that follow. The steps build
 * on one another, since a box has to be ready before it opens and the free screen has to be gone
 * before the victory box is opened.
 */
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Storage;
using Riffmarch.Platform.GamesServices;
using Riffmarch.Platform.Notifications;
using Riffmarch.Shell;
using Velmora.LocalNotifications;
using static Game.Tests.Shell.MenuWindowTests;

namespace Game.Tests.Economy;

/// <summary>The battle page's reward boxes, both reward screens, the achievements screen and an achievement's banner in a real window.</summary>
[Trait("Category", "Window")]
[Collection("Window")]
public sealed class CasesWindowTests
{
    private static void Save(string tag, int value) => SaveStore.Current.Save(value, SaveFiles.Main.Encrypted(tag));

    // The case times written relative to the trusted now, as a save made earlier would hold them.
    private static void CaseTimes(TimeSpan free, TimeSpan victory, int wins)
    {
        // The times go into both the live state and the save, and the two boxes are refreshed
        // after that, so they don't show a mix of old and new values. A negative offset puts a
        // time in the past, which means that wait is over.
        var state = VariaveisDeJogo.Instance!;
        var now = VariaveisDeJogo.Now();
        state.horarioCaseFree = now + free;
        state.horarioCaseVitorias = now + victory;
        SaveStore.Current.Save(VariaveisDeJogo.FormatDate(now + free), SaveFiles.Main.Encrypted(MainTags.HorarioCaseFree));
        SaveStore.Current.Save(VariaveisDeJogo.FormatDate(now + victory), SaveFiles.Main.Encrypted(MainTags.HorarioCaseVitorias));
        Save(MainTags.Vitorias, wins);
        ControlaCaseFree.Instance!.Atualiza();
        ControlaCaseVitorias.Instance!.Atualiza(false);
    }

    // One row ready to collect, one on its way and one finished.
    private static void AchievementRows()
    {
        (int Id, int Counter, int Ready)[] rows = [(3, 12, 2), (4, 23, 0), (2, 1000, 0), (6, 5, 1)];
        foreach (var (id, counter, ready) in rows)
        {
            Save(MainTags.Achievement(id), counter);
            Save(MainTags.AchievRecolhido(id), ready);
        }
        Save(MainTags.ContagemAchievs, 2);
        NotificacaoAchievements.Instance?.AtualizaNotificacoes();
    }

    /// <summary>
    /// Gives null when no object has the name, which the script uses to see that a reward screen
    /// has closed.
    /// </summary>
    private static T? Screen<T>(string name) where T : Component => SceneObject.Find(name)?.GetComponent<T>();

    /// <summary>
    /// Asks for exactly one reveal and a collect button that has almost finished growing, so the
    /// script doesn't go on in the middle of the animation. A missing screen gives false.
    /// </summary>
    private static bool Revealed(string name) =>
        Screen<CaseRewardScreen>(name) is { Reveals: 1 } s && s.botaoColeta!.Transform.LocalScale.X > 0.99f;

    /// <summary>
    /// The free box is first set 5 h 12 min ahead, while the victory box has its time behind it but
    /// 2 of 4 wins. The next action puts the free time in the past and raises the wins to 4, which
    /// lets both open.
    /// </summary>
    private static MenuScript Script(int stopAt) => new MenuScript(stopAt)
        .Step("battle", () => MenuOn(3) && ControlaCaseVitorias.Instance is { horarioCaseVitorias: not null } && Carrega.Instance is null,
            () => CaseTimes(TimeSpan.FromHours(5) + TimeSpan.FromMinutes(12), TimeSpan.FromMinutes(-1), 2))
        .Step("waiting", () => ControlaCaseFree.Instance is { CanOpen: false } && ControlaCaseVitorias.Instance!._victoryAmountText!.Text == "2/4",
            () => CaseTimes(TimeSpan.FromMinutes(-1), TimeSpan.FromMinutes(-1), 4))
        .Step("ready", () => ControlaCaseFree.Instance is { liberadoSegundo: true } && ControlaCaseVitorias.Instance is { CanOpen: true }, () =>
        {
            // A fixed seed just before the box opens makes draws from the shared generator repeat
            // from run to run.
            Rng.SeedShared(11);
            SceneObject.Find("CaseGratis")!.GetComponent<AbreCaseFree>()!.Abrir();
        })
        .Step("free", () => Screen<CaseRewardScreen>(CaseWidgets.FreeScreenName) is { podeClicar: true },
            () => Screen<CaseRewardScreen>(CaseWidgets.FreeScreenName)!.AbreRecompensas())
        .Step("free-reveal", () => Revealed(CaseWidgets.FreeScreenName), () => FechaTelaPos.Instance!.Fechar())
        .Step("free-closed", () => Screen<CaseRewardScreen>(CaseWidgets.FreeScreenName) is null,
            () => SceneObject.Find("CaseVitorias")!.GetComponent<AbreCaseVitorias>()!.Abrir())
        .Step("victory", () => Screen<CaseRewardScreen>(CaseWidgets.VictoryScreenName) is { podeClicar: true },
            () => Screen<CaseRewardScreen>(CaseWidgets.VictoryScreenName)!.AbreRecompensas())
        .Step("victory-reveal", () => Revealed(CaseWidgets.VictoryScreenName), () =>
        {
            FechaTelaPos.Instance!.Fechar();
            AchievementRows();
        })
        .Step("achievements-button", () => Screen<CaseRewardScreen>(CaseWidgets.VictoryScreenName) is null, () => Click("AbreConquistas"))
        .Step("achievements", () => ControlaTelaAchievs.Instance is { } screen && SceneObject.Find("Achievement8")!.Transform.LocalScale.X > 0.99f,
            () => AchievementProgress.SetCounter(8, 1))
        .Step("banner", () => GamesServicePlatform.Current is FolderGamesService { Banner: "Achievement: Good friend 10 %" }, () => { });

    /// <summary>
    /// The number is the zero-based place of a step in Script, so 4 is free-reveal and 10 is the
    /// banner. Adding or removing a step shifts the numbers after it.
    /// </summary>
    public static TheoryData<int, string> Steps => new()
    {
        { 1, "cases-waiting" },
        { 2, "cases-ready" },
        { 4, "free-reveal" },
        { 7, "victory-reveal" },
        { 9, "achievements" },
        { 10, "achievement-banner" },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void TheRewardBoxesTheirScreensAndTheAchievementsShowInTheWindow(int stopAt, string name)
    {
        // The scheduler is static, so it is kept here and put back in the finally block even when
        // the run throws; otherwise later tests could meet a changed one.
        var scheduler = NotificationsPlatform.Current;
        try
        {
            RunWindow("Riffmarch cases window test", name, Script(stopAt), stopAt, EconomyPrompts.ShopArtFolder, EconomyPrompts.MatchArtFolder, CaseScreenAssets.ArtFolder);
        }
        finally
        {
            LocalNotificationsManager.Instance.Reset();
            NotificationsPlatform.Current = scheduler;
        }
    }
}
