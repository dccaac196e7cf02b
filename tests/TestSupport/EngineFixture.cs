using Riffmarch.Engine.Hosting;
using Riffmarch.Engine.Runtime;

namespace Riffmarch.TestSupport;

/// <summary>A headless engine with a log capture, for one test.</summary>
public class EngineFixture : IDisposable
{
    public EngineFixture(int width = 540, int height = 960)
    {
        Logs = new LogCapture();
        Host = new HeadlessHost(TestGlyphs.Rasterizer, width, height);
    }

    public HeadlessHost Host { get; }
    public LogCapture Logs { get; }
    public EngineRuntime Runtime => Host.Runtime;

    /// <summary>Registers an empty scene under each name (the first is the boot scene) and boots into the first.</summary>
    public EngineFixture WithScenes(params string[] names)
    {
        foreach (var n in names) Runtime.Scenes.Register(n, _ => { });
        Host.Boot();
        return this;
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        Logs.Dispose();
        GC.SuppressFinalize(this);
    }
}
