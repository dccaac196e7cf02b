/*
 * Shows the stage ladder, the battle history and the season end in a real window. Each Steps
 * method builds a MenuScript whose steps wait for a condition and then act: the first fills the
 * save, and the next ones wait for the screens that follow from it. Run, which
 * BattleTabWindowTests uses too, starts the engine on a temporary folder with a scripted server,
 * plays the script up to the chosen step, restores the process-wide state and returns the last
 * frame's picture. The static flags _reloaded and _seasonAsked must be reset before their scripts
 * run.
 */
using Riffmarch;
using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Hosting;
using Riffmarch.Engine.Imaging;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Raylib;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Scenes;
using Riffmarch.Engine.Storage;
using Riffmarch.Engine.Text;
using Riffmarch.Engine.UI;
using Riffmarch.Gameplay;
using Riffmarch.Shell;
using Riffmarch.TestSupport;
using static Game.Tests.Shell.MenuWindowTests;

namespace Game.Tests.Battle;

/// <summary>
/// The ladder in a real window: the battle page of a stage-6 player, the stage screen on its first opening after the
/// tutorial and after its glide; each run stops at one step so its last frame is that step's picture.
/// </summary>
[Trait("Category", "Window")]
[Collection("Window")]
public sealed class BattleWindowTests
{
    private static void Save(string tag, int value) => SaveStore.Current.Save(value, SaveFiles.Main.Encrypted(tag));

    /// <summary>
    /// Separates the menu loaded again with the new save from the first one, since MenuOn(3) holds
    /// for both.
    /// </summary>
    private static bool _reloaded;

    private static MenuScript StageSteps(int stopAt)
    {
        var script = new MenuScript(stopAt);
        return script
            .Step("menu", () => MenuOn(3), () =>
            {
                // The menu already open was built from the old save, so the scene is loaded again;
                // the next step waits until the disc bar reads 1830 / 2200.
                Save(MainTags.Stage, 6);
                Save(MainTags.MaiorStage, 6);
                Save(MainTags.Discos, 1830);
                _reloaded = true;
                SceneManager.LoadScene(MenuScene.SceneName);
            })
            .Step("battle", () => _reloaded && MenuOn(3) && ControlaDiscos.Instance is { _discsBarAmount.Text: "1830 / 2200" }, () =>
            {
                // Must be set before the click, as the stage screen opened by it is to behave as
                // on the first opening after the tutorial.
                VariaveisDeJogo.Instance!.ShouldShowTutorialOnStageScreen = true;
                Click("BotaoStage");
            })
            .Step("stages-opening", () => PromptUI.Instance?.Top is StagesScreenController { FinishedOpening: true }, () => { })
            .Step("stages-glided", () => PromptUI.Instance?.Top is StagesScreenController { GlideDone: true }, () => { });
    }

    public static TheoryData<int, string> Stops => new()
    {
        { 1, "battle-page" },
        { 2, "stages-first-opening" },
        { 3, "stages-after-glide" },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void AStageSixPlayersLadderIsShownInTheWindow(int stopAt, string name)
    {
        _reloaded = false;
        Run("Riffmarch ladder window test", name, StageSteps(stopAt), stopAt, _ => ScriptedReply.Text(200, ""));
    }

    /// <summary>
    /// Switches the server's answer during the run: false gives an empty reply to the version
    /// check, true gives the one that names season 7.
    /// </summary>
    private static bool _seasonAsked;

    /// <summary>Eleven battles: wins, losses, a walk-over, a draw and an old entry without the opponent's bass.</summary>
    private static void SeedHistory()
    {
        var store = SaveStore.Current;
        // The count has to match the entries numbered 1 to 11 below; the history step waits for
        // exactly 11 rows.
        store.Save(11, SaveFiles.History.Tag(HistoryRecords.PartidasTag));
        for (var n = 1; n <= 11; n++)
        {
            // The own score grows by 37 a battle while the opponent's goes round 800, 860 and 920,
            // which mixes the results: entry 1 is lost 737 to 860, entry 3 won 811 to 800. Entry 9
            // is the one without a bass.
            var e = HistoryFixture.Entry(own: 700 + n * 37, adv: 800 + (n % 3) * 60, stake: 8 + n, discs: 300 + n * 40, baixoAdv: n == 9 ? 0 : 1 + n % 4, musica: 10100 + n % 6);
            // Entry 10 becomes the walk-over, 0 to 1; the line below makes entry 8 a draw by
            // copying the own score.
            if (n == 10) (e["pontuacao"], e["pontuacaoAdv"]) = (0, 1);
            if (n == 8) e["pontuacaoAdv"] = e["pontuacao"];
            e["guitarristaAdv"] = 1 + n % 3;
            e["guitarraCor"] = n % 2 == 0 ? "RGBA(0.200, 0.700, 1.000, 1.000)" : "RGBA(1.000, 0.300, 0.300, 1.000)";
            e["guitarraCorAdv"] = n % 2 == 0 ? "RGBA(1.000, 0.800, 0.200, 1.000)" : "RGBA(0.500, 1.000, 0.400, 1.000)";
            e["logoAdv"] = n * 3;
            store.Save(System.Text.Json.JsonSerializer.Serialize(e), SaveFiles.History.Tag(HistoryRecords.EntryTag(n)));
        }
    }

    private static MenuScript HistorySteps(int stopAt)
    {
        var script = new MenuScript(stopAt);
        return script
            .Step("menu", () => MenuOn(3), () =>
            {
                // The history has to be in the save before the click opens its screen.
                SeedHistory();
                Click("BotaoHistorico");
            })
            .Step("history", () => ControlaTelaHistorico.Instance is { Loaded: true, Rows.Count: 11 }, () =>
                ControlaTelaHistorico.Instance!.Rows[1].Row.prompt!.Abrir())
            .Step("profile", () => PromptHistorico.Instance is { aberto: true }, () => { });
    }

    public static TheoryData<int, string> HistoryStops => new()
    {
        { 1, "history" },
        { 2, "history-profile" },
    };

    [Theory]
    [MemberData(nameof(HistoryStops))]
    public void ElevenBattlesAndAnOpponentsProfileAreShownInTheWindow(int stopAt, string name) =>
        Run("Riffmarch history window test", name, HistorySteps(stopAt), stopAt, _ => ScriptedReply.Text(200, ""));

    /// <summary>
    /// The first step also waits until the version check has no connection left, so the first
    /// menu's request is over before the server's answer changes. The last step waits for the prize
    /// button and for the disc count to reach 3800, down from the saved 5200.
    /// </summary>
    private static MenuScript SeasonSteps(int stopAt)
    {
        var script = new MenuScript(stopAt);
        return script
            .Step("menu", () => MenuOn(3) && VerificaVersaoSeason.Instance is { conexao: null }, () =>
            {
                Save(MainTags.Stage, 9);
                Save(MainTags.MaiorStage, 9);
                Save(MainTags.Discos, 5200);
                // The saved season 3 lies behind the 7 the server will name, and this difference
                // ends the season once the menu is loaded again.
                Save(MainTags.Season, 3);
                // From here on the server names season 7; the menu opened again asks it.
                _seasonAsked = true;
                SceneManager.LoadScene(MenuScene.SceneName);
            })
            .Step("season", () => Prompt.Instance?.conteudo?.GetComponentInChildren<ControlaTelaSeasons>() is not null, () => { })
            .Step("season-counted", () => Prompt.Instance?.conteudo?.GetComponentInChildren<ControlaTelaSeasons>() is { Shown: not null } s
                && s.Shown == s.botaoPremio && s.discos!.Text == "3800", () => { });
    }

    public static TheoryData<int, string> SeasonStops => new()
    {
        { 1, "season-before" },
        { 2, "season-after" },
    };

    [Theory]
    [MemberData(nameof(SeasonStops))]
    public void AStageNinePlayersSeasonEndsInTheWindow(int stopAt, string name)
    {
        _seasonAsked = false;
        // Only the version endpoint gets the season text, and only after the flag is set; other
        // requests receive an empty 200. Without serverUrl the game would not be given the
        // listener's address.
        var image = Run("Riffmarch season window test", name, SeasonSteps(stopAt), stopAt,
            r => ScriptedReply.Text(200, _seasonAsked && r.Path.EndsWith(VerificaVersaoSeason.Endpoint, StringComparison.Ordinal) ? "1-0-7" : ""), serverUrl: true);
        Assert.Equal(540, image.Width);
    }

    /// <summary>The menu's window run, with the test's own server answering the version and season check.</summary>
    internal static RgbaImage Run(string title, string name, MenuScript script, int stopAt, Func<ScriptedRequest, ScriptedReply> server, bool serverUrl = false)
    {
        // The folder is deleted when the method ends, so the picture has to be read, and copied if
        // wanted, before the return.
        using var dir = new TempFolder();
        using var listener = new ScriptedHttpListener(server);
        using var logs = new LogCapture();
        GameProcess.PrepareDataFolder(dir.Path, listener);
        var png = dir.File(name + ".png");
        var options = new EngineOptions { DataDir = dir.Path, ManualFrameClock = true, ManualAudio = true, Screenshot = png };
        // Taken before the engine starts, because the settings and preferences are static and are
        // put back once the run is over.
        var previous = (Settings.Current, PlayerPrefs.Store);
        // This static outlives a run; cleared, it cannot carry the menu last opened by an earlier
        // test into this one.
        BotoesMenu.LastOpenedMenu = null;
        SpriteRegistry.LoadFolder(AppPaths.Asset(SpriteRegistry.Folder));
        SpriteRegistry.LoadFolder(AppPaths.Asset(BattleStages.ArtFolder));
        int code;
        try
        {
            EngineBootstrap.Initialize(options);
            // With serverUrl the game server is the test's listener; the address is taken back afterwards.
            GameSetup.OpenPlatformServices(new GameOptions { ServerUrl = serverUrl ? listener.BaseUrl : null });
            var dev = new GameplayDevOptions { TutorialStep = 10 };
            code = RaylibHost.Run(options, title, runtime =>
            {
                GameSetup.Configure(runtime);
                dev.Install(runtime);
                GameProcess.NameTheBand(runtime);
                runtime.AddSystem(FramePhase.AfterInput, script);
            });
        }
        finally
        {
            // The clean-up runs even when the start or the window loop throws. The engine is shut
            // down before the earlier settings return, so its shutdown still works with those of
            // the run.
            ServerRequests.ClearLocalServer();
            EngineBootstrap.Shutdown();
            (Settings.Current, PlayerPrefs.Store) = previous;
            UiFonts.ResetReferences();
            Localization.SetLanguage("English");
        }
        // The checks come after the clean-up, so a failed one leaves no state of this run behind.
        Assert.Equal(0, code);
        Assert.Null(script.Failure);
        // A script that stalled at an earlier step would otherwise deliver a picture of the wrong
        // screen under this name.
        Assert.Equal(stopAt, script.Reached);
        // Errors that mention HTTP are let through, since the scripted server answers many
        // requests with empty text; any other entry of error level or above fails the run.
        Assert.DoesNotContain(logs.Entries, e => e.Level >= LogLevel.Error && !e.Message.Contains("HTTP", StringComparison.Ordinal));
        var image = ImageLoader.Read(png);
        // When the variable names a folder, the picture is kept there and replaces one of the same
        // name; the folder must exist, as File.Copy does not create it.
        if (Environment.GetEnvironmentVariable("RIFFMARCH_SHOTS") is { Length: > 0 } keep) File.Copy(png, Path.Combine(keep, name + ".png"), true);
        return image;
    }
}
