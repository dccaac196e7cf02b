/*
 * Times loading a filled save folder and writing the first save of a new player, both through the
 * game's own VariaveisDeJogo component. Setup boots a headless host, fills a temporary folder with
 * encrypted tags and keeps the component and the key for later. Each benchmark replaces the static
 * SaveStore.Current before calling the component, so the two can run in either order. Cleanup
 * removes both temporary folders.
 */
using BenchmarkDotNet.Attributes;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Hosting;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Storage;
using Riffmarch.Platform.SystemLanguage;
using Riffmarch.TestSupport;

namespace Riffmarch.Bench;

/// <summary>The save load of a played profile (12 files, about 400 tags) from a cold store, and the new-player save.</summary>
[MemoryDiagnoser]
public class SaveLifeBench
{
    private static readonly string[] Extra = ["QuarnelMusicas.txt", "QuarnelChat.txt", "QuarnelEventos.txt", "QuarnelHistorico.txt", "QuarnelOponentes.txt", "QuarnelFace.txt"];
    private HeadlessHost _host = null!;
    private string _data = null!;
    private string _empty = null!;
    private VariaveisDeJogo _state = null!;
    private byte[] _key = null!;

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLogSink.Instance.Enabled = false;
        SaveUserTypes.RegisterAll();
        SystemLanguagePlatform.Current = new FakeSystemLanguage("Turkish");
        _host = new HeadlessHost(TestGlyphs.Rasterizer);
        _host.Renderer.Recording = false;
        _host.Runtime.Scenes.Register("Bench", _ => { });
        _host.Boot();
        _data = Directory.CreateTempSubdirectory("rm-bench-").FullName;
        _empty = Directory.CreateTempSubdirectory("rm-bench-new-").FullName;
        _key = SaveStore.KeyFromSetting(Settings.Current.GetString(SaveStore.KeySetting, ""));
        SaveStore.Current = new SaveStore(Path.Combine(_data, "saves"), _key);
        _state = new SceneObject("State").AddComponent<VariaveisDeJogo>();
        _host.Step(3);
        var store = SaveStore.Current;
        store.Save("P1", SaveFiles.Main.Encrypted(MainTags.IdJogador));
        // With the loops below, this writes 1 + 120 + 60 + 6 × 25 = 331 tags on top of whatever
        // the component saved itself.
        for (var i = 0; i < 120; i++) store.Save(i, SaveFiles.Main.Encrypted("extra" + i));
        for (var i = 0; i < 60; i++) store.Save(i, SaveFiles.Band.Encrypted("GuitarristaLevel" + i));
        foreach (var file in Extra)
            for (var i = 0; i < 25; i++) store.Save("value " + i, new SaveFile(file).Encrypted("tag" + i));
        // Stops the routines the component has started, so they don't run on beside the measured
        // calls.
        _state.StopAllRoutines();
    }

    [Benchmark]
    public void LoadPlayedProfile()
    {
        // A new store over the same folder for each call: one kept from the call before could
        // answer from memory and skip the file reads.
        SaveStore.Current = new SaveStore(Path.Combine(_data, "saves"), _key);
        var load = _state.LoadSaveFileRoutine();
        // Drives the routine by hand to its end. What it yields is dropped, so no frame is waited
        // for and only the work inside the routine itself is timed.
        while (load.MoveNext()) { }
    }

    [Benchmark]
    public void NewPlayerSave()
    {
        var folder = Path.Combine(_empty, "saves");
        // The call before left a save here, and a new player has none. The deletion is part of the
        // measured time.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        SaveStore.Current = new SaveStore(folder, _key);
        _state.CreateNewSaveFile();
        // Without this, routines started by each call would pile up on the one component.
        _state.StopAllRoutines();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_data, recursive: true);
        Directory.Delete(_empty, recursive: true);
    }
}
