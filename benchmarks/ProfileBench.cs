using BenchmarkDotNet.Attributes;
using Riffmarch.Band;
using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Scenes;
using Riffmarch.Engine.UI;
using Riffmarch.Guitars;
using Riffmarch.Rules.Band;
using Riffmarch.TestSupport;

namespace Riffmarch.Bench;

/// <summary>
/// The band's profile: its first show over a played save (the screen built and filled, the guitar model made and
/// dressed, one frame), and the word filter on a 20-character name against the shipped list.
/// </summary>
[MemoryDiagnoser]
public class ProfileBench
{
    private const string Name = "The Night Owls Rock!";

    private ServicesFixture _fixture = null!;
    private SceneObject _root = null!;
    private List<string[]> _list = null!;
    private ProfanityList _filter = null!;

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLogSink.Instance.Enabled = false;
        _fixture = new ServicesFixture();
        _fixture.Host.Renderer.Recording = false;
        var store = _fixture.Store;
        store.Save("Stone River", SaveFiles.Main.Encrypted(MainTags.NomeBanda));
        store.Save(5, SaveFiles.Main.Encrypted(MainTags.Stage));
        store.Save(6200, SaveFiles.Main.Encrypted(MainTags.MelhorTemporada));
        store.Save(4500, SaveFiles.Main.Encrypted(MainTags.DiscosTemporada));
        store.Save(3, SaveFiles.Main.Encrypted(MainTags.Logo));
        store.Save(2, SaveFiles.Guitars.Encrypted(GuitarTags.EmUso));
        store.Save(new Color(0.85f, 0.16f, 0.16f, 1f), SaveFiles.Guitars.Encrypted(GuitarTags.Cor(2)));
        store.Save(1, SaveFiles.Guitars.Encrypted(GuitarTags.CorSunburstId(2)));
        store.Save(3, SaveFiles.Guitars.Encrypted(GuitarTags.Adesivo(2)));
        foreach (var kind in BandTags.RequiredKinds) store.Save(1, SaveFiles.Band.Encrypted(BandTags.EmUso(kind)));
        var prefabs = _fixture.Runtime.Prefabs;
        BattleStages.RegisterAssets(prefabs);
        GuitarModels.Register(prefabs);
        BandIdentityUi.Register(prefabs);
        _fixture.Runtime.Scenes.Register("Bench", _ => _root = UiRoot.Create("Root").SceneObject);
        SceneManager.LoadScene("Bench");
        _fixture.Host.Step(2);
        _list = ProfanityRules.Parse(ProfanityList.ShippedText);
        var holder = new SceneObject("Filtro");
        _filter = holder.AddComponent<ProfanityList>();
        _fixture.Host.Step(1);
        // One show ahead, so the pictures and the sticker are loaded as they would be after the menu's start.
        FirstShow();
    }

    /// <summary>The profile's copy built and its first show run, then dropped at the end of a frame.</summary>
    [Benchmark]
    public int FirstShow()
    {
        var copy = Prefabs.Instantiate(Shell.Prompt.PrefabPath(ControlaTelaStatusBanda.ScreenName), _root)!;
        _fixture.Host.Step(1);
        var count = copy.Children.Count;
        SceneObject.Destroy(copy);
        _fixture.Host.Step(1);
        return count;
    }

    /// <summary>The filter's search alone: the name split into words, every entry tried.</summary>
    [Benchmark]
    public int ContainsProfanityRules() => ProfanityRules.Match(_list!, Name);

    /// <summary>The component's check, with its log line (the sinks are off).</summary>
    [Benchmark]
    public bool ContainsProfanity() => _filter.ContainsProfanity(Name);

    [GlobalCleanup]
    public void Cleanup() => _fixture.Dispose();
}
