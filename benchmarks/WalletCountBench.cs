/*
 * Measures the frames in which the money and level counters count up together. Setup builds both
 * counters in a scene once; before each iteration StartCounts starts both counts afresh and steps
 * past their delay. OneFrame then steps through frames in which they are under way. Without that
 * order the measurement would fall in the delay or after the counts had ended.
 */
using BenchmarkDotNet.Attributes;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Scenes;
using Riffmarch.Engine.UI;
using Riffmarch.TestSupport;
using Riffmarch.Wallets;

namespace Riffmarch.Bench;

/// <summary>
/// A money count and a level count running together on the menu's counters. Each iteration starts both counts and
/// lets their delay pass; the measured operation is one frame of the counts, so the allocation is per frame once warm.
/// </summary>
[MemoryDiagnoser]
public class WalletCountBench
{
    /// <summary>
    /// Used both as the number of frames stepped and as OperationsPerInvoke, so BenchmarkDotNet
    /// divides by it and reports one frame. The two must stay equal.
    /// </summary>
    public const int MeasuredFrames = 30;
    private const int DelayFrames = 50;

    private ServicesFixture _fixture = null!;
    private ControlaDinheiro _money = null!;
    private ControlaLevelVisual _level = null!;

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLogSink.Instance.Enabled = false;
        _fixture = new ServicesFixture();
        _fixture.Host.Renderer.Recording = false;
        _fixture.Store.Save(1000, SaveFiles.Main.Encrypted(MainTags.Dinheiro));
        _fixture.Runtime.Scenes.Register("Bench", _ =>
        {
            var root = UiRoot.Create("Root");
            var money = new SceneObject("Dinheiro", root.SceneObject, new RectTransform());
            _money = money.AddComponent<ControlaDinheiro>();
            _money.textoDinheiro = UIWidget.Create<UILabel>("Texto", money);
            _money.Inicia();
            var level = new SceneObject("Level", root.SceneObject, new RectTransform());
            _level = level.AddComponent<ControlaLevelVisual>();
            _level._xpText = UIWidget.Create<UILabel>("TextoXp", level);
            _level._currentLevelText = UIWidget.Create<UILabel>("Numero", level);
            _level._xpBar = UIWidget.Create<UISprite>("Barra", level);
        });
        // The builder above fills _money and _level, so the scene has to be loaded before
        // StartCounts can use them.
        SceneManager.LoadScene("Bench");
        _fixture.Host.Step(2);
    }

    /// <summary>
    /// With an iteration setup, BenchmarkDotNet by default calls the benchmark once per iteration,
    /// so each measured call gets freshly started counts.
    /// </summary>
    [IterationSetup]
    public void StartCounts()
    {
        // Set before the two calls below, which start the money count from it.
        _money.dinheiroGanho = 999;
        _money.AtualizaDinheiro();
        _money.AtualizaDinheiroVisual();
        _level.StartRoutine(_level.Contador(0, 48, 50, WalletCounter.CountDuration));
        _fixture.Host.Step(DelayFrames);
    }

    [Benchmark(OperationsPerInvoke = MeasuredFrames)]
    public int OneFrame()
    {
        _fixture.Host.Step(MeasuredFrames);
        // Returning the length of the shown text gives BenchmarkDotNet a result to consume,
        // without making a string for it.
        return _money.textoDinheiro!.TextSpan.Length;
    }

    [GlobalCleanup]
    public void Cleanup() => _fixture.Dispose();
}
