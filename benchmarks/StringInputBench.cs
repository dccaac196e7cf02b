using System.Numerics;
using BenchmarkDotNet.Attributes;
using Riffmarch.Charts;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Hosting;
using Riffmarch.Engine.Objects;
using Riffmarch.Gameplay;
using Riffmarch.Rules.Gameplay;
using Riffmarch.TestSupport;

namespace Riffmarch.Bench;

/// <summary>
/// One touch beginning and ending in the border zone between two string buttons, with 40 notes on screen: the ray
/// from the highway camera, the box tests, the border choice and the press and release of both strings.
/// </summary>
[MemoryDiagnoser]
public class StringInputBench
{
    private HeadlessHost _host = null!;
    private KeyboardControl _input = null!;
    private Vector3 _border;

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLogSink.Instance.Enabled = false;
        _host = new HeadlessHost(TestGlyphs.Rasterizer, 720, 1280);
        _host.Renderer.Recording = false;
        _host.Runtime.Scenes.Register("Bench", _ => { });
        _host.Boot();
        var root = new SceneObject("GuitarGameplay");
        var math = new HighwayMath();
        math.Setup(0);
        _input = KeyboardControl.AddTo(root);
        var visuals = new HighwayVisuals(root, math, 50, 4);
        _input.Setup(visuals.Camera, math, visuals.Skin, HighwayVisuals.NotesLayer, HighwayVisuals.LinesLayer);
        var notes = new List<HighwayNote>();
        for (int i = 0; i < 40; i++)
            notes.Add(new HighwayNote { ChartNote = new ChartNote { ChordIndex = i % 4 }, Depth = 2f + i * 0.5f, IsActive = true });
        _input.CloseNotes = notes;
        _border = visuals.Camera.WorldToScreenPoint(new Vector3(-0.95f, 0.14f, math._noteHitPosition));
        _host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int BorderTap()
    {
        _input.HandleOnBeginTap(0, _border);
        int held = _input.TapCount;
        _input.HandleOnEndTap(0, _border);
        return held;
    }
}
