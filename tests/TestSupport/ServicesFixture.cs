using System.Reflection;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Storage;
using Riffmarch.Platform.RemoteConfigService;
using Riffmarch.Platform.ServiceSdk;
using Velmora.Core;
using Velmora.RemoteConfig;
using Velmora.ServiceSdk;

namespace Riffmarch.TestSupport;

/// <summary>
/// A headless engine with the configuration services started over fakes, a save store in a temp folder and the
/// shipped settings (overridable per test). Process-wide services are put back when it is disposed.
/// </summary>
public class ServicesFixture : EngineFixture
{
    private readonly Settings _previousSettings = Settings.Current;
    public ServicesFixture(Action<FakeRemoteConfigService, FakeServiceSdk>? remote = null, Action<Settings>? settings = null,
        Action<EngineRuntime>? hooks = null, bool settle = true)
    {
        Folder = new TempFolder();
        var s = Settings.Load(AppPaths.Asset("settings/settings.json"), null);
        // Tests script their servers through the remote map; a test that wants the embedded one sets it back.
        s.Set("Server.Mode", "remote");
        settings?.Invoke(s);
        Settings.Current = s;
        SaveStore.Current = SaveStore.Open(Folder.Path, s);
        Remote = new FakeRemoteConfigService();
        Sdk = new FakeServiceSdk();
        remote?.Invoke(Remote, Sdk);
        RemoteConfigPlatform.Current = Remote;
        ServiceSdkPlatform.Current = Sdk;
        ResetSingleton<RemoteConfigManager>();
        ResetSingleton<ServiceSdkInitializer>();
        ApplicationUtils.InstallLoadHook(Runtime);
        hooks?.Invoke(Runtime);
        ServiceSdkInitializer.InstallLoadHook(Runtime);
        RemoteConfigManager.InstallLoadHook(Runtime);
        WithScenes("Boot");
        if (settle) SettleUntil(() => RemoteConfigManager.Instance.IsInitialized || Host.Runtime.Time.FrameCount > 3 && !ServiceSdkInitializer.Instance.IsInitialized);
        else Host.Step(3);
    }

    public TempFolder Folder { get; }
    public FakeRemoteConfigService Remote { get; }
    public FakeServiceSdk Sdk { get; }
    public RemoteConfigManager Reader => RemoteConfigManager.Instance;
    public SaveStore Store => SaveStore.Current;

    /// <summary>Steps frames (sleeping a little between them) until the condition holds: work on other threads needs wall time.</summary>
    public bool SettleUntil(Func<bool> condition, int wallMilliseconds = 5000)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < wallMilliseconds)
        {
            if (condition()) return true;
            Host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Plain singletons live for the process; a test needs a fresh one.</summary>
    public static void ResetSingleton<T>() where T : ASingleton<T> =>
        typeof(ASingleton<T>).GetField("_instance", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, null);

    public override void Dispose()
    {
        base.Dispose();
        // The readers are process-wide: values fetched here must not reach a later test's run.
        ResetSingleton<RemoteConfigManager>();
        ResetSingleton<ServiceSdkInitializer>();
        RemoteConfigPlatform.Current = new MemoryRemoteConfigService();
        ServiceSdkPlatform.Current = new DesktopServiceSdk();
        Settings.Current = _previousSettings;
        Folder.Dispose();
        GC.SuppressFinalize(this);
    }
}
