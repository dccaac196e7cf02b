using System.Globalization;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Storage;
using Riffmarch.Platform.CrashReporting;
using Riffmarch.Platform.SystemLanguage;
using Riffmarch.TestSupport;

namespace Game.Tests.State;

/// <summary>Services over fakes, a fixed trusted now, a seeded draw and a device language; the game state not yet created.</summary>
public sealed class StateFixture : IDisposable
{
    public static readonly DateTime FixedNow = new(2026, 3, 14, 9, 30, 0, DateTimeKind.Utc);
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly CultureInfo _uiCulture = CultureInfo.CurrentUICulture;

    public StateFixture(string systemLanguage = "English", string? culture = null, ScriptedHttpListener? listener = null,
        Action<Riffmarch.Platform.RemoteConfigService.FakeRemoteConfigService>? remote = null)
    {
        if (culture is not null) CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = new CultureInfo(culture);
        PlayerPrefs.Store = new MemoryPreferenceStore();
        ServerRequests.ResetForNewRun();
        Services = listener is null
            ? new ServicesFixture((svc, _) => remote?.Invoke(svc), OfflineClock, hooks: RemoteConfigManager.InstallLoadHook)
            : new ServicesFixture((svc, _) =>
            {
                svc.Set("endpoint_url_format_map", $$"""{"*": "{{listener.BaseUrl}}/{0}"}""");
                remote?.Invoke(svc);
            }, OfflineClock, hooks: RemoteConfigManager.InstallLoadHook);
        Services.Runtime.Scenes.Register("Loading", _ => { });
        Language = new FakeSystemLanguage(systemLanguage);
        SystemLanguagePlatform.Current = Language;
        SystemLanguagePlatform.Current = Language;
        CrashReportingPlatform.Current = Crashes;
        Riffmarch.Platform.GamesServices.GamesServicePlatform.Current = new Riffmarch.Platform.GamesServices.FakeGamesService();
        SaveRescue.Root = Path.Combine(Services.Folder.Path, "rescue");
        VariaveisDeJogo.Now = () => Now;
        Rng.SeedShared(7);
        VariaveisDeJogo.OnShouldProceedToNextSceneEvent += CountProceed;
    }

    /// <summary>The trusted clock, made when a reward asks for the double day, asks a closed loopback port: no outside server.</summary>
    private static void OfflineClock(Settings s)
    {
        s.Set(GerenciaTempoServidor.MainServerSetting, "http://127.0.0.1:9/");
        s.Set(GerenciaTempoServidor.SecondaryServerSetting, "http://127.0.0.1:9/");
    }

    public ServicesFixture Services { get; }
    public FakeSystemLanguage Language { get; }
    public FakeCrashReporter Crashes { get; } = new();
    public DateTime Now { get; set; } = FixedNow;
    public int Proceeds { get; private set; }
    public SaveStore Store => SaveStore.Current;
    public string SavesFolder => Store.Folder;
    public string RescueFolder => SaveRescue.Root!;
    public LogCapture Logs => Services.Logs;

    private void CountProceed() => Proceeds++;

    /// <summary>Creates the game state (which starts the load) and steps until the load has ended.</summary>
    public VariaveisDeJogo Boot()
    {
        var state = new SceneObject("VariaveisDeJogo").AddComponent<VariaveisDeJogo>();
        Services.Host.Step(3);
        return state;
    }

    /// <summary>Runs the load again on the live object, as the boot scene does after a reload.</summary>
    public void LoadAgain(VariaveisDeJogo state)
    {
        state.StartRoutine(state.LoadSaveFileRoutine());
        Services.Host.Step(3);
    }

    /// <summary>A new store over the same folder, as the next start of the game sees the files.</summary>
    public void Reopen() => SaveStore.Current = SaveStore.Open(Services.Folder.Path, Settings.Current);

    public string PathOf(string file) => Path.Combine(SavesFolder, file);

    public T Main<T>(string tag) => Store.Load<T>(SaveFiles.Main.Tag(tag));

    public void Dispose()
    {
        VariaveisDeJogo.OnShouldProceedToNextSceneEvent -= CountProceed;
        VariaveisDeJogo.Now = () => GerenciaTempoServidor.DeviceUtcNow;
        SaveRescue.Root = null;
        SystemLanguagePlatform.Current = new DesktopSystemLanguage();
        CrashReportingPlatform.Current = new FakeCrashReporter();
        Localization.SetLanguage(Localization.DefaultLanguage);
        Services.Dispose();
        CultureInfo.CurrentCulture = _culture;
        CultureInfo.CurrentUICulture = _uiCulture;
    }
}
