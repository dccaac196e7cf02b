using BenchmarkDotNet.Attributes;
using Riffmarch.Band;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Scenes;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;
using Riffmarch.TestSupport;

namespace Riffmarch.Bench;

/// <summary>
/// The band page over a stage-2 band: its first build (ten cards, the panel, the calculator's start-up), opening the
/// guitarist's change list of eight cards, and one recomputation of the skill total.
/// </summary>
[MemoryDiagnoser]
public class BandBench
{
    private ServicesFixture _fixture = null!;
    private MenuSceneParts _parts = null!;

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLogSink.Instance.Enabled = false;
        _fixture = new ServicesFixture();
        _fixture.Host.Renderer.Recording = false;
        var store = _fixture.Store;
        store.Save(10, SaveFiles.Main.Encrypted(MainTags.Tutorial));
        foreach (var kind in BandTags.RequiredKinds)
        {
            store.Save(1, SaveFiles.Band.Encrypted(BandTags.EmUso(kind)));
            store.Save(1, SaveFiles.Band.Encrypted(BandTags.Id(kind, 1)));
            store.Save(1, SaveFiles.Band.Encrypted(BandTags.Level(kind, 1)));
        }
        _fixture.Runtime.Scenes.Register("Bench", scene =>
        {
            var root = UiRoot.Create("Root");
            var screen = UIWidget.Create<BoxHitArea>("Tela", root.SceneObject);
            var page = new SceneObject(BandPage.PageName, screen.SceneObject, new RectTransform());
            var card = UIWidget.Create<BoxHitArea>("Fundo", page);
            var list = UIWidget.Create<BoxHitArea>("Lista", card.SceneObject);
            var content = new SceneObject("Conteudo", list.SceneObject, new RectTransform());
            content.AddComponent<VerticalLayoutGroup>();
            var top = UIWidget.Create<BoxHitArea>("TopBar", screen.SceneObject);
            var bottom = UIWidget.Create<BoxHitArea>("BottomBar", screen.SceneObject);
            _parts = new MenuSceneParts(scene, root, screen, top, bottom);
        });
        SceneManager.LoadScene("Bench");
        _fixture.Host.Step(2);
        BandCatalogue.Current = BandCatalogue.Load();
    }

    /// <summary>
    /// A fresh menu for each iteration: a build leaves its change list, close button, badge and hint outside the
    /// page's list, so clearing the list alone would pile them up and time an ever larger scene.
    /// </summary>
    [IterationSetup(Target = nameof(FirstBuild))]
    public void ClearPage()
    {
        SceneManager.LoadScene("Bench");
        _fixture.Host.Step(2);
    }

    /// <summary>The builder and the frame in which the page starts (its fills and the calculator's start-up).</summary>
    [Benchmark]
    public int FirstBuild()
    {
        BandPage.Build(_parts);
        _fixture.Host.Step(1);
        return ControlaTelaBanda.Instance!.notificacaoesTotal;
    }

    [IterationSetup(Target = nameof(OpenList))]
    public void BuildPage()
    {
        ClearPage();
        BandPage.Build(_parts);
        _fixture.Host.Step(2);
    }

    /// <summary>The opener and the frames until the list's eight cards and panel are built.</summary>
    [Benchmark]
    public int OpenList()
    {
        var band = ControlaTelaBanda.Instance!;
        band.containers[0]!.Children[0].GetComponent<SelecionaComponente>()!.botaoChange!.GetComponent<AbreChange>()!.Abrir();
        _fixture.Host.Step(3);
        return ControlaTelaChange.Instance!.container!.Children.Count;
    }

    [IterationSetup(Target = nameof(CalculaTotal))]
    public void Calculator() => CalculaSkill.Instance.CalculaComponentes(10, "Guitarrista");

    [Benchmark]
    public int CalculaTotal() => CalculaSkill.Instance.CalculaTotal();

    [GlobalCleanup]
    public void Cleanup()
    {
        BandCatalogue.Reset();
        CalculaSkill.Reload();
        _fixture.Dispose();
    }
}
