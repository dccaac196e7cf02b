/*
 * Times one pass of the tween manager over a fixed crowd of running tweens. Setup builds them in a
 * scene, boots it and steps three frames so that they have started, then keeps the current
 * manager. The benchmark calls that manager directly, which leaves the rest of the host's frame
 * out of the figure.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Hosting;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Tweens;
using Riffmarch.TestSupport;

namespace Riffmarch.Bench;

/// <summary>One tween step with 1 000 value tweens, 100 shakes, 100 sequences and 200 tween components running.</summary>
[MemoryDiagnoser]
public class TweenBench
{
    private HeadlessHost _host = null!;
    private TweenManager _manager = null!;

    /// <summary>
    /// Gives TweenAlpha an alpha to drive on an object that draws nothing.
    /// </summary>
    private sealed class Fader : Component, IHasAlpha
    {
        public float Alpha { get; set; } = 1f;
    }

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLogSink.Instance.Enabled = false;
        _host = new HeadlessHost(TestGlyphs.Rasterizer);
        _host.Renderer.Recording = false;
        _host.Runtime.Scenes.Register("Bench", _ =>
        {
            var values = new float[1000];
            for (var i = 0; i < values.Length; i++)
            {
                // A for loop has one variable shared by all its closures. Without this copy each
                // lambda would later see i at 1000 and index past the end of values.
                var k = i;
                // Endless loops here, and durations in the hundreds elsewhere, keep the number of
                // running tweens steady while it is measured.
                Tweens.To(() => values[k], v => values[k] = v, 1f, 1000f).WithEase((Ease)(i % 22)).WithLoops(-1, LoopType.PingPong);
            }
            for (var i = 0; i < 100; i++)
            {
                var o = new SceneObject("Shaken" + i);
                o.Transform.ShakePosition(1000f, Vector3.One, vibrato: 30, seed: i);
                var s = new SceneObject("Sequenced" + i);
                // The rotation is inserted at 0 and so runs beside the scaling; the move follows,
                // making each sequence 500 + 500 = 1000 long.
                Tweens.Sequence()
                    .Append(s.Transform.ScaleTo(2f, 500f))
                    .Insert(0f, s.Transform.RotateTo(new Vector3(0, 900, 0), 500f))
                    .Append(s.Transform.MoveLocalTo(Vector3.One, 500f));
            }
            for (var i = 0; i < 200; i++)
            {
                var o = new SceneObject("Pulse" + i);
                o.AddComponent<Fader>();
                var t = o.AddComponent<TweenAlpha>();
                t.Style = TweenStyle.PingPong;
                t.To = 0f;
            }
        });
        _host.Boot();
        _host.Step(3);
        _manager = TweenManager.Current;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Step() => _manager.Run(_host.Runtime);
}
