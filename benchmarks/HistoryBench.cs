using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Scenes;
using Riffmarch.Engine.UI;
using Riffmarch.TestSupport;

namespace Riffmarch.Bench;

/// <summary>
/// The match history: building one full row with its two guitar pictures, and a frame of the screen holding eleven
/// rows (updates and the draw passes).
/// </summary>
[MemoryDiagnoser]
public class HistoryBench
{
    private ServicesFixture _fixture = null!;
    private ControlaTelaHistorico _screen = null!;

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLogSink.Instance.Enabled = false;
        _fixture = new ServicesFixture();
        _fixture.Host.Renderer.Recording = false;
        var store = _fixture.Store;
        store.Save(11, SaveFiles.History.Tag(HistoryRecords.PartidasTag));
        for (var n = 1; n <= 11; n++)
        {
            var entry = new Dictionary<string, object>
            {
                ["discos"] = 400 + n, ["pontuacao"] = 700 + n * 30, ["guitarra"] = 2, ["guitarraCor"] = "RGBA(1.000, 0.500, 0.000, 1.000)",
                ["guitarrista"] = 1, ["guitarristaLevel"] = 5, ["nomeUsuarioAdv"] = "Rival", ["nomeBandaAdv"] = "The Rivals", ["pontuacaoAdv"] = 900,
                ["guitarraAdv"] = 3, ["baixoAdv"] = 1, ["logoAdv"] = n, ["discosJogados"] = 10, ["musica"] = 10101,
            };
            store.Save(JsonSerializer.Serialize(entry), SaveFiles.History.Tag(HistoryRecords.EntryTag(n)));
        }
        HistoryView.Register(_fixture.Runtime.Prefabs);
        _fixture.Runtime.Scenes.Register("Bench", _ =>
        {
            var root = UiRoot.Create("Root");
            Prefabs.Instantiate(Shell.Prompt.PrefabPath(ControlaTelaHistorico.ScreenName), root.SceneObject);
        });
        SceneManager.LoadScene("Bench");
        _fixture.Host.Step(2);
        _screen = ControlaTelaHistorico.Instance!;
        for (var i = 0; i < 600 && !_screen.Loaded; i++) _fixture.Host.Step(1);
        _fixture.Host.Step(30);
    }

    /// <summary>One row of the newest entry: the record read, the model built and filled, both guitars made (and a frame to drop it).</summary>
    [Benchmark]
    public int BuildRow()
    {
        var row = _screen.Preenche(11)!;
        var count = row.SceneObject.Children.Count;
        SceneObject.Destroy(row.SceneObject);
        // Destruction happens at the end of a frame; without one the rows would pile up.
        _fixture.Host.Step(1);
        _screen.Rows.RemoveAt(_screen.Rows.Count - 1);
        _screen.yInicial += Rules.Battle.HistoryRules.FullRowHeight;
        return count;
    }

    /// <summary>A frame of the screen with its eleven rows.</summary>
    [Benchmark]
    public int DrawFrame()
    {
        _fixture.Host.Step(1);
        return _screen.Rows.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => _fixture.Dispose();
}
