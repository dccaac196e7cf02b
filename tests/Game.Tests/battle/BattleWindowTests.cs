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

    private static bool _reloaded;

    private static MenuScript StageSteps(int stopAt)
    {
        var script = new MenuScript(stopAt);
        return script
            .Step("menu", () => MenuOn(3), () =>
            {
                Save(MainTags.Stage, 6);
                Save(MainTags.MaiorStage, 6);
                Save(MainTags.Discos, 1830);
                _reloaded = true;
                SceneManager.LoadScene(MenuScene.SceneName);
            })
            .Step("battle", () => _reloaded && MenuOn(3) && ControlaDiscos.Instance is { _discsBarAmount.Text: "1830 / 2200" }, () =>
            {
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

    /// <summary>The menu's window run, with the test's own server answering the version and season check.</summary>
    internal static RgbaImage Run(string title, string name, MenuScript script, int stopAt, Func<ScriptedRequest, ScriptedReply> server)
    {
        using var dir = new TempFolder();
        using var listener = new ScriptedHttpListener(server);
        using var logs = new LogCapture();
        GameProcess.PrepareDataFolder(dir.Path, listener);
        var png = dir.File(name + ".png");
        var options = new EngineOptions { DataDir = dir.Path, ManualFrameClock = true, ManualAudio = true, Screenshot = png };
        var previous = (Settings.Current, PlayerPrefs.Store);
        BotoesMenu.LastOpenedMenu = null;
        SpriteRegistry.LoadFolder(AppPaths.Asset(SpriteRegistry.Folder));
        SpriteRegistry.LoadFolder(AppPaths.Asset(BattleStages.ArtFolder));
        int code;
        try
        {
            EngineBootstrap.Initialize(options);
            GameSetup.OpenPlatformServices(new GameOptions());
            var dev = new GameplayDevOptions { TutorialStep = 10 };
            code = RaylibHost.Run(options, title, runtime =>
            {
                GameSetup.Configure(runtime);
                dev.Install(runtime);
                runtime.AddSystem(FramePhase.AfterInput, script);
            });
        }
        finally
        {
            EngineBootstrap.Shutdown();
            (Settings.Current, PlayerPrefs.Store) = previous;
            UiFonts.ResetReferences();
            Localization.SetLanguage("English");
        }
        Assert.Equal(0, code);
        Assert.Null(script.Failure);
        Assert.Equal(stopAt, script.Reached);
        Assert.DoesNotContain(logs.Entries, e => e.Level >= LogLevel.Error && !e.Message.Contains("HTTP", StringComparison.Ordinal));
        var image = ImageLoader.Read(png);
        if (Environment.GetEnvironmentVariable("RIFFMARCH_SHOTS") is { Length: > 0 } keep) File.Copy(png, Path.Combine(keep, name + ".png"), true);
        return image;
    }
}
