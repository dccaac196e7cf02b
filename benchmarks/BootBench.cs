/*
 * Times a complete boot, from saves on disk to the menu scene. Setup fills static slots with
 * in-memory or fake services, then boots twice: once to create the save and once to prove that the
 * menu is reached. The measured method repeats that boot with a host of its own, on the same save
 * folder and services.
 */
using BenchmarkDotNet.Attributes;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Hosting;
using Riffmarch.Engine.Scenes;
using Riffmarch.Engine.Storage;
using Riffmarch.Platform.Consent;
using Riffmarch.Platform.GamesServices;
using Riffmarch.Platform.RemoteConfigService;
using Riffmarch.Platform.SystemLanguage;
using Riffmarch.TestSupport;

namespace Riffmarch.Bench;

/// <summary>A returning player's boot in the headless host, from a fresh engine to an active "Menu", every service ready at once.</summary>
[MemoryDiagnoser]
public class BootBench
{
    private string _data = null!;
    private byte[] _key = null!;

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLogSink.Instance.Enabled = false;
        SystemLanguagePlatform.Current = new FakeSystemLanguage("English");
        PlayerPrefs.Store = new MemoryPreferenceStore();
        RemoteConfigPlatform.Current = new MemoryRemoteConfigService();
        GamesServicePlatform.Current = new FakeGamesService();
        ConsentPlatform.Current = new FakeConsentService();
        Settings.Current.Set("TimeServers.Enabled", false);
        _data = Directory.CreateTempSubdirectory("rm-bench-boot-").FullName;
        _key = SaveStore.KeyFromSetting(Settings.Current.GetString(SaveStore.KeySetting, ""));
        SaveStore.Current = new SaveStore(Path.Combine(_data, "saves"), _key);
        // A first boot writes the new player's save; the measured boots are returning players.
        BootToFirstScene();
        // Comes between the two boots: the second one checks that a save at step 3 opens the menu.
        Gameplay.GameplayDevOptions.WriteTutorialStep(3);
        var reached = BootToFirstScene();
        if (reached != "Menu") throw new InvalidOperationException($"The boot reached \"{reached}\" instead of the menu");
    }

    [Benchmark]
    public string ReturningPlayerBootsToTheMenu() => BootToFirstScene();

    private string BootToFirstScene()
    {
        using var host = new HeadlessHost(TestGlyphs.Rasterizer);
        host.Renderer.Recording = false;
        GameSetup.Configure(host.Runtime);
        host.Boot();
        // Gives up after 600 steps, so a stuck boot returns the name of whatever scene is active;
        // Setup turns any name but "Menu" into an exception.
        for (var i = 0; i < 600 && SceneManager.ActiveScene.Name is not ("Menu" or "Gameplay"); i++) host.Step();
        var reached = SceneManager.ActiveScene.Name;
        // The game state is held in a static, so it is destroyed while its host still lives and
        // does not carry over into the next boot.
        if (VariaveisDeJogo.Instance is { } state) Engine.Objects.SceneObject.Destroy(state.SceneObject);
        return reached;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_data, recursive: true);
}
