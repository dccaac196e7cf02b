/*
 * Wires the game into an engine runtime and chooses the platform services it runs on. Configure
 * registers save types, scenes, menu builders, prefabs and load hooks, and calls
 * InstallServiceHooks partway through so that the service hooks take their place in the hook
 * order. OpenPlatformServices is separate: it takes the parsed GameOptions and fills static
 * Current properties with either file-backed services or fakes. Much of what is set here is static
 * and outlives a single runtime, which is why the builder lists are guarded against duplicates.
 */
using Riffmarch.Core;
using Riffmarch.Dev;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Runtime;
using Riffmarch.Platform.RemoteConfigService;
using Riffmarch.Shell;
using Riffmarch.Songs;
using Velmora.Core;
using Velmora.ServiceSdk;

namespace Riffmarch;

/// <summary>Registers the game's scenes and start-up hooks with an engine, in a window or headless.</summary>
public static class GameSetup
{
    public const string Title = "Riffmarch";
    public const string BootScene = "Boot";

    /// <summary>
    /// Call it once per runtime: the scene-change handler below is added with +=, so a second call
    /// on the same runtime would log each change twice.
    /// </summary>
    public static void Configure(EngineRuntime runtime)
    {
        // Saved records must be known before the first save is read.
        SaveUserTypes.RegisterAll();

        // The first hook of all: it marks the process start for the boot.
        IniciaJogo.InstallLoadHook(runtime);

        // Scenes: the boot scene has build index 0.
        runtime.Scenes.Register(BootScene, IniciaJogo.Build);
        // SceneNames lists scenes by index, and the boot scene must keep index 0, so new scenes
        // are registered after it.
        runtime.Scenes.Register(CarregaFases.SceneName, CarregaFases.Build);
        runtime.Scenes.Register(MenuScene.SceneName, MenuScene.Build);
        runtime.Scenes.Register(AbreOffline.SceneName, OfflineScene.Build);
        // MenuScene.Builders is static, so configuring a second runtime in the same process finds
        // these entries already there. The list keeps the order of these calls.
        AddOnce(MenuScene.Builders, MenuHome.Build);
        AddOnce(MenuScene.Builders, MenuSettings.Build);
        AddOnce(MenuScene.Builders, MenuHome.BuildEntry);
        AddOnce(MenuScene.Builders, Wallets.WalletsTopBar.Build);
        AddOnce(MenuScene.Builders, Band.BandPage.Build);
        AddOnce(MenuScene.Builders, Band.BandIdentityUi.BuildMenu);
        AddOnce(MenuScene.Builders, Economy.EconomyMenu.Build);
        AddOnce(MenuScene.Builders, Economy.CasesMenu.Build);
        AddOnce(MenuScene.Builders, Battle.BattleMenu.Build);
        AddOnce(MenuScene.Builders, Battle.BattleTabView.Build);
        AddOnce(MenuScene.Builders, Economy.OfferAssets.BuildMenu);
        AddOnce(MenuScene.Builders, Battle.EventsPage.Build);
        Wallets.WalletsTopBar.LinkMenuEntry();
        // Fills the link only while it is null, so a handler set before Configure stays in place.
        // The next link works the same way.
        MenuEntryLinks.BattleTabCheck ??= Battle.ControlaTelaBatalha.CheckFromMenuEntry;
        LoadingScreenLinks.RefreshBattleTab ??= Battle.Jogar.RefreshAfterMatch;
        runtime.Scenes.ActiveSceneChanged += static (_, scene) => Log.Info($"Scene \"{scene.Name}\" is active");
        runtime.Scenes.Register(MusicPlayerTest.SceneName, MusicPlayerTest.Build);
        runtime.Scenes.Register(UiFixture.SceneName, UiFixture.Build);
        runtime.Scenes.Register(SongSelectBattleFixture.SceneName, SongSelectBattleFixture.Build);
        EndScreenFixture.Register(runtime.Scenes);
        runtime.Scenes.Register(SyncAudioFixture.SceneName, SyncAudioFixture.Build);
        runtime.Scenes.Register(DevEconomy.SceneName, DevEconomy.Build);
        runtime.Scenes.Register(PodiumTest.SceneName, PodiumTest.Build);
        runtime.Scenes.Register(CloudIOS.SceneName, CloudIOS.Build);
        runtime.Scenes.Register(Gameplay.GuitarGameplay.SceneName, Gameplay.GuitarGameplay.Build);

        ChartLoader.Register(Addressables.Registry);
        SongMenuServices.Register();
        SongSelectionView.Register(runtime.Prefabs);
        // The offline scene has a static builder list of its own, separate from the menu's, and
        // needs the same guard.
        AddOnce(OfflineScene.Builders, SongSelectionView.BuildOffline);
        LoadingOverlayCanvas.RegisterPrefab(runtime.Prefabs);
        ShellPrompts.Register(runtime.Prefabs);
        SettingsPrompts.Register(runtime.Prefabs);
        Wallets.Rastro.RegisterAssets(runtime.Prefabs);
        Wallets.LevelUpScreenAsset.Register(runtime.Prefabs);
        Band.BandPage.RegisterAssets(runtime.Prefabs);
        Band.BandDealAssets.Register(runtime.Prefabs);
        Band.BandIdentityUi.Register(runtime.Prefabs);
        Economy.EconomyPrompts.Register(runtime.Prefabs);
        Gameplay.SyncAudioPrompt.Register(runtime.Prefabs);
        Guitars.GuitarModels.Register(runtime.Prefabs);
        Economy.CaseScreenAssets.Register(runtime.Prefabs);
        Economy.AchievementsScreenAsset.Register(runtime.Prefabs);
        Economy.OfferAssets.Register(runtime.Prefabs);
        Battle.BattleStages.RegisterAssets(runtime.Prefabs);
        Battle.StagesScreenView.Register(runtime.Prefabs);
        Battle.SeasonScreenView.Register(runtime.Prefabs);
        Battle.TrophyRoomController.Register(runtime.Prefabs);
        Battle.HistoryView.Register(runtime.Prefabs);
        Battle.StagePrompts.Register(runtime.Prefabs);
        Battle.PodiumPromptController.Register(runtime.Prefabs);
        // The same check as AddOnce, written out in place.
        if (!MenuScene.Builders.Contains(ShellPrompts.AddToMenu)) MenuScene.Builders.Add(ShellPrompts.AddToMenu);
        // Hands over the method itself; nothing restarts until SalvaNuvem invokes it.
        SalvaNuvem.RestartGame = IniciaJogo.RestartGame;

        // Load hooks run in exactly this order.
        InstallServiceHooks(runtime);
        // The getter is passed, not called, so the value is read when the source is asked for it
        // and not during set-up.
        Gameplay.AudioLatency.SuspiciousValueSource = Core.RemoteConfigManager.GetAudioLatencySuspiciousValue;
        FrameRateController.InstallLoadHook(runtime);
        TrocaFonte.InstallLoadHook(runtime);
        ResolutionController.InstallLoadHook(runtime);
        // The catalogue is JSON only; reading it at start-up keeps the first menu from waiting on it.
        runtime.LoadHooks.Register(LoadPoint.AfterFirstScene, "SongCatalogue", () => _ = SongCatalogue.Current);
    }

    /// <summary>The quit signal first; then, after the first scene, the defaults table, the service kit and the reader.</summary>
    public static void InstallServiceHooks(EngineRuntime runtime)
    {
        ApplicationUtils.InstallLoadHook(runtime);
        LocalGameServer.InstallLoadHook(runtime);
        // Inside this namespace Core means Riffmarch.Core, so this is a different class from the
        // Velmora.RemoteConfig.RemoteConfigManager installed below. Both install a hook, and the
        // qualified names keep them apart.
        Core.RemoteConfigManager.InstallLoadHook(runtime);
        ServiceSdkInitializer.InstallLoadHook(runtime);
        Velmora.Analytics.AnalyticsManager.InstallLoadHook(runtime);
        Velmora.RemoteConfig.RemoteConfigManager.InstallLoadHook(runtime);
        // Reminders are scheduled whenever the game goes to the background or quits.
        runtime.LoadHooks.Register(LoadPoint.BeforeFirstScene, "LocalNotifications", () => Velmora.LocalNotifications.LocalNotificationsManager.Instance.Attach(runtime.App));
        runtime.LoadHooks.Register(LoadPoint.AfterFirstScene, nameof(Battle.EventsNotificationManager), Battle.EventsNotificationManager.EnsureInstanceExists);
        // IsWanted is tested when the hook runs, not when it is registered, so what is set between
        // the two still counts. If it is false then, this hook creates no instance.
        runtime.LoadHooks.Register(LoadPoint.AfterFirstScene, nameof(GerenciaTempoServidor), () =>
        {
            if (GerenciaTempoServidor.IsWanted) GerenciaTempoServidor.EnsureInstanceExists();
        });
    }

    /// <summary>Points the platform stand-ins at their desktop forms, under the data folder.</summary>
    public static void OpenPlatformServices(GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // This and the two static settings below come before the inspection branch, so they apply
        // to an inspecting run as well.
        LocalGameServer.Configure(options);
        var data = AppPaths.DataFolder;
        ControlaTelaConfig.DevControls = options.Dev;
        // Null when --trusted-now was not given; it is assigned either way, so a start time from
        // an earlier call does not linger.
        GerenciaTempoServidor.TrustedStart = options.TrustedNow;
        if (options.InspectSave)
        {
            // The inspection changes no byte of the data folder: no fetched configuration, no crash lines, no reminders.
            RemoteConfigPlatform.Current = new Riffmarch.Platform.RemoteConfigService.FakeRemoteConfigService();
            Riffmarch.Platform.CrashReporting.CrashReportingPlatform.Current = new Riffmarch.Platform.CrashReporting.FakeCrashReporter();
            Riffmarch.Platform.Notifications.NotificationsPlatform.Current = new Riffmarch.Platform.Notifications.FakeNotificationScheduler();
            // Without this return, the file-backed services below would replace the fakes just
            // set.
            return;
        }
        // A path from --remote-config wins over the default file, but the data folder is passed
        // along in both cases.
        RemoteConfigPlatform.Current = new FileRemoteConfigService(options.RemoteConfigPath ?? Path.Combine(data, "remote-config.json"), data);
        Riffmarch.Platform.CrashReporting.CrashReportingPlatform.Current = new Riffmarch.Platform.CrashReporting.FileCrashReporter(data, TimeProvider.System);
        // This folder is chosen by DefaultCloudFolder and not built from the data folder here,
        // unlike the reminder file below.
        Riffmarch.Platform.GamesServices.GamesServicePlatform.Current = new Riffmarch.Platform.GamesServices.FolderGamesService(Riffmarch.Platform.GamesServices.GamesServicePlatform.DefaultCloudFolder());
        Riffmarch.Platform.Notifications.NotificationsPlatform.Current = new Riffmarch.Platform.Notifications.FileNotificationScheduler(Path.Combine(data, Riffmarch.Platform.Notifications.NotificationsPlatform.FileName));
    }

    /// <summary>
    /// Contains compares delegates by method and target, so a static method given by name is
    /// recognised on a second call. A lambda that captures variables would be a new target each
    /// time and be added again.
    /// </summary>
    private static void AddOnce<T>(List<Action<T>> builders, Action<T> build)
    {
        if (!builders.Contains(build)) builders.Add(build);
    }

    /// <summary>
    /// Runs lazily, reading the scene list while the caller enumerates, and yields names in index
    /// order with the boot scene first. Program uses it to list the known scenes when a requested
    /// one does not exist.
    /// </summary>
    public static IEnumerable<string> SceneNames(EngineRuntime runtime)
    {
        for (var i = 0; i < runtime.Scenes.Count; i++) yield return runtime.Scenes.GetByIndex(i).Name;
    }
}
