using BenchmarkDotNet.Attributes;
using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Runtime;
using Riffmarch.Guitars;
using Riffmarch.TestSupport;

namespace Riffmarch.Bench;

/// <summary>
/// The frame in which a battle's opponent arrives: the record parsed and held to its limits, the opponent's side
/// filled, the stake taken and saved, the opponent's guitar model and picture built, the entrance tweens started, and
/// the frame that runs them. It has to stay well inside one 16 ms frame so nothing is dropped before the song.
/// </summary>
[MemoryDiagnoser]
public class OpponentArrivalBench
{
    private ServicesFixture _fixture = null!;
    private VariaveisDeJogo _state = null!;
    private PreencheDados? _match;
    private string _reply = "";

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLogSink.Instance.Enabled = false;
        _fixture = new ServicesFixture();
        _fixture.Host.Renderer.Recording = false;
        var store = _fixture.Store;
        store.Save(10, SaveFiles.Main.Encrypted(MainTags.Tutorial));
        store.Save(1000, SaveFiles.Main.Encrypted(MainTags.Discos));
        store.Save(3, SaveFiles.Guitars.Encrypted(GuitarTags.EmUso));
        store.SaveList(Enumerable.Range(1, 25).Select(i => "o" + i).ToList(), SaveFiles.Opponents.Encrypted(OpponentTags.Oponentes));
        GuitarModels.Register(EngineRuntime.Current.Prefabs);
        var o = new SceneObject(nameof(VariaveisDeJogo));
        o.SetActive(false);
        _state = o.AddComponent<VariaveisDeJogo>();
        _state._loadSaveOnAwake = false;
        o.SetActive(true);
        _state.CurrentGameMode = VariaveisDeJogo.GameMode.Battle;
        _reply = new PreencheDados.Dados
        {
            qualMusica = 10101, idUsuario = "4242", nomeUsuario = "Rival", nomeBanda = "The Rivals", discos = 1200, pontosDeBanda = 1800,
            pontosTotais = 20000, nivel = 12, guitarra = 5, guitarraCor = "RGBA(0.800, 0.100, 0.200, 1.000)", guitarraUsaSunburst = true,
            guitarraSuburst = 1, guitarraAdesivo = 2, vocalista = 2, vocalistaLevel = 3, guitarrista = 3, guitarristaLevel = 4, baixista = 2,
            baixistaLevel = 2, baterista = 4, bateristaLevel = 5, pedal = 2, logo = 0,
            valoresPontos = [.. Enumerable.Range(0, 201).Select(i => i * 100)],
        }.ToJson();
        _fixture.Host.Step(2);
    }

    /// <summary>A controller with its player's side shown and the search over, as at the reply.</summary>
    [IterationSetup]
    public void NewMatch()
    {
        if (_match is { IsDestroyed: false } old) SceneObject.Destroy(old.SceneObject);
        _fixture.Host.Step(1);
        _match = new SceneObject("Match").AddComponent<PreencheDados>();
        _match.telaInicial = SearchScreen.Build();
        _match.meusDiscos = 1000;
        _match.tutorial = 10;
        _match.ExclusionText();
        _fixture.Host.Step(1);
        _match.PreencheUsuario();
        _fixture.Host.Step(130);
    }

    [Benchmark]
    public bool OpponentArrives()
    {
        _match!.OnMatchmakingCompleted(_reply);
        _fixture.Host.Step(1);
        return _match.achou;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_match is { IsDestroyed: false } m) SceneObject.Destroy(m.SceneObject);
        SceneObject.Destroy(_state.SceneObject);
        _fixture.Dispose();
    }
}
