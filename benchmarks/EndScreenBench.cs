using BenchmarkDotNet.Attributes;
using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Scenes;
using Riffmarch.TestSupport;

namespace Riffmarch.Bench;

/// <summary>
/// The frame in which a won battle's end screen opens: its values, the money save, the buttons and the opening
/// sequence built, then the frame drawn. The screens are built with the scene, as the gameplay scene builds them.
/// </summary>
[MemoryDiagnoser]
public class EndScreenBench
{
    private ServicesFixture _fixture = null!;
    private readonly EndScreenResult _result = new()
    {
        Won = true, VisualScore = 58_420, SkillBonusScore = 7_150, PerfectHits = 214, GoodHits = 37, MissedNotes = 9, Mistakes = 4,
        Opponent = new PreencheDados.Dados { nomeBanda = "Iron Lullaby", pontosTotais = 41_250, pontosDeBanda = 6_800, logo = 12 },
        DiscsWon = 31, DiscsLost = 12,
    };

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLogSink.Instance.Enabled = false;
        _fixture = new ServicesFixture();
        _fixture.Host.Renderer.Recording = false;
        var store = _fixture.Store;
        store.Save(10, SaveFiles.Main.Encrypted(MainTags.Tutorial));
        store.Save(1, SaveFiles.Main.Encrypted(MainTags.TutorialTerminado));
        store.Save(3, SaveFiles.Main.Encrypted(MainTags.Stage));
        store.Save(1000, SaveFiles.Main.Encrypted(MainTags.Dinheiro));
        _fixture.Runtime.Scenes.Register("Bench", _ =>
        {
            var o = new SceneObject(nameof(VariaveisDeJogo));
            o.SetActive(false);
            o.AddComponent<VariaveisDeJogo>()._loadSaveOnAwake = false;
            o.SetActive(true);
            EndScreens.Build();
        });
        SceneManager.LoadScene("Bench");
        _fixture.Host.Step(2);
    }

    [Benchmark]
    public int OpenWonBattleScreen()
    {
        EndScreens.OpenBattle(null, _result);
        _fixture.Host.Step();
        return EndScreens.Instance!.Battle.GetComponent<EndScreen>()!.Cash;
    }

    [GlobalCleanup]
    public void Cleanup() => _fixture.Dispose();
}
