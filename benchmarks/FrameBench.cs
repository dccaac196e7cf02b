/*
 * Measures the engine's per-frame dispatch by stepping a headless host over a scene of trivial
 * components. Setup registers the scene, boots the host and runs three frames, so start-up work
 * stays out of the figure.
 */
using BenchmarkDotNet.Attributes;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Hosting;
using Riffmarch.Engine.Objects;
using Riffmarch.TestSupport;

namespace Riffmarch.Bench;

/// <summary>One headless frame dispatching Update and LateUpdate to 10 000 components.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    private HeadlessHost _host = null!;

    /// <summary>
    /// Each callback only increments a counter, so the time measured is nearly all dispatch.
    /// </summary>
    private sealed class Ticker : Component
    {
        public int Updates;
        public int LateUpdates;
        protected override void Update() => Updates++;
        protected override void LateUpdate() => LateUpdates++;
    }

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLogSink.Instance.Enabled = false;
        _host = new HeadlessHost(TestGlyphs.Rasterizer);
        _host.Renderer.Recording = false;
        _host.Runtime.Scenes.Register("Bench", _ =>
        {
            // 100 groups of 100 children make the 10,000 tickers, so the hierarchy is two levels
            // deep.
            for (var i = 0; i < 100; i++)
            {
                var group = new SceneObject("Group" + i);
                for (var j = 0; j < 100; j++) new SceneObject("Ticker", group).AddComponent<Ticker>();
            }
        });
        _host.Boot();
        _host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step();
}
