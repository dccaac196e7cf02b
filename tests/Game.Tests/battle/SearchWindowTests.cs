/*
 * Runs the game in a window against a local listener that answers with status 500, and plays until
 * the search can be left or has been left. Run prepares a temporary data folder, starts the
 * engine, adds a MenuScript to the frame loop and, once the loop ends, checks the exit code, the
 * step reached and the logs before returning the screenshot. Steps builds the script, and its
 * stopAt sets how far the run goes. Settings, preferences, song selection and language are static,
 * so Run puts them back even after a failure.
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
using Riffmarch.Songs;
using Riffmarch.TestSupport;
using static Game.Tests.Shell.MenuWindowTests;

namespace Game.Tests.Battle;

/// <summary>A battle after the tutorial against a server that only fails, in a real window: the search screen and its exit.</summary>
[Trait("Category", "Window")]
[Collection("Window")]
public sealed class SearchWindowTests
{
    /// <summary>
    /// Null until the search component and its screen exist, which lets the script poll it from the
    /// first frame.
    /// </summary>
    private static SearchScreenParts? Screen => PreencheDados.Instance?.telaInicial;

    private static RgbaImage Run(MenuScript script, int stopAt, string name)
    {
        using var dir = new TempFolder();
        using var server = new ScriptedHttpListener(_ => ScriptedReply.Text(500, "down"));
        using var logs = new LogCapture();
        GameProcess.PrepareDataFolder(dir.Path, server);
        var png = dir.File(name + ".png");
        var options = new EngineOptions { DataDir = dir.Path, ManualFrameClock = true, ManualAudio = true, Screenshot = png, Scene = GuitarGameplay.SceneName };
        var previous = (Settings.Current, PlayerPrefs.Store);
        SpriteRegistry.LoadFolder(AppPaths.Asset(SpriteRegistry.Folder));
        int code;
        // The endpoint map is taken once a run: this run's listener, not an earlier test's.
        ServerRequests.ResetForNewRun();
        ServicesFixture.ResetSingleton<Velmora.RemoteConfig.RemoteConfigManager>();
        try
        {
            EngineBootstrap.Initialize(options);
            GameSetup.OpenPlatformServices(new GameOptions());
            var song = SongCatalogue.Current!.AllSongs[0].ID;
            var dev = new GameplayDevOptions { TutorialStep = 10, SongId = song, Mode = VariaveisDeJogo.GameMode.Battle };
            code = RaylibHost.Run(options, "search", runtime =>
            {
                GameSetup.Configure(runtime);
                dev.Install(runtime);
                GameProcess.NameTheBand(runtime);
                // A dev setup that could not be applied fails here, before the script waits for a
                // search that would not start.
                Assert.True(dev.Apply(SongCatalogue.Current));
                runtime.AddSystem(FramePhase.AfterInput, script);
            });
        }
        finally
        {
            EngineBootstrap.Shutdown();
            ServerRequests.ResetForNewRun();
            (Settings.Current, PlayerPrefs.Store) = previous;
            GameplaySelection.CurrentSong = null;
            GameplaySelection.SongClip = null;
            GameplaySelection.CurrentGameMode = VariaveisDeJogo.GameMode.Offline;
            PreencheDados.OpponentFile = null;
            UiFonts.ResetReferences();
            Localization.SetLanguage("English");
        }
        // The checks come after the finally block, so a failed one leaves no changed static state
        // for the next test.
        Assert.Equal(0, code);
        Assert.Null(script.Failure);
        Assert.Equal(stopAt, script.Reached);
        var crashLog = File.ReadAllText(Path.Combine(dir.Path, "crash-log.txt"));
        // Proves that the search really reached the failing server; the whole log is the failure
        // message.
        Assert.True(crashLog.Contains("[Matchmaking] Request error: (500) down", StringComparison.Ordinal), crashLog);
        // Errors that mention HTTP are expected from a server that only fails; any other error
        // fails the run.
        Assert.DoesNotContain(logs.Entries, e => e.Level >= LogLevel.Error && !e.Message.Contains("HTTP", StringComparison.Ordinal));
        // When the variable names a folder, the picture is kept there, since the temporary one is
        // deleted with its folder.
        if (Environment.GetEnvironmentVariable("RIFFMARCH_SHOTS") is { Length: > 0 } keep) File.Copy(png, Path.Combine(keep, name + ".png"), true);
        return ImageLoader.Read(png);
    }

    /// <summary>
    /// Each step pairs a condition with an action. The first waits for both the sign and a nearly
    /// full-size exit, then clicks it; the second also waits for both loading objects to be gone,
    /// because the active scene's name alone does not show that loading has finished.
    /// </summary>
    private static MenuScript Steps(int stopAt) => new MenuScript(stopAt)
        .Step("searching", () => Screen is { } s && s.semInternet.ActiveSelf && s.botaoSair.Transform.LocalScale.X > 0.99f,
            () => Screen!.botaoSair.GetComponent<UIButton>()!.Click())
        .Step("menu", () => SceneManager.ActiveScene.Name == MenuScene.SceneName && Carrega.Instance is null && CarregaFases.Instance is null, () => { });

    [Fact]
    public void AFailingServerShowsTheSignAndTheExitOverTheNeck()
    {
        var image = Run(Steps(0), 0, "search");
        Assert.Equal((540, 960), (image.Width, image.Height));
    }

    /// <summary>
    /// Reaching step 1 is the whole check here, so the returned image is not used.
    /// </summary>
    [Fact]
    public void TheExitLeavesTheSearchForTheMenu() => Run(Steps(1), 1, "search-exit");
}
