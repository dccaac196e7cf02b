/*
 * Fetches one file through RemoteFileCache from a local server that setup starts once, stepping a
 * booted headless host until the download task ends.
 */
using BenchmarkDotNet.Attributes;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Hosting;
using Riffmarch.TestSupport;
using Velmora.Core;

namespace Riffmarch.Bench;

/// <summary>A 20 MB download through the file cache from a loopback server: it should stream to disk.</summary>
[MemoryDiagnoser]
public class DownloadBench
{
    private ScriptedHttpListener _server = null!;
    private HeadlessHost _host = null!;
    private TempFolder _dir = null!;

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLogSink.Instance.Enabled = false;
        var body = new byte[20 * 1024 * 1024];
        new Random(7).NextBytes(body);
        _server = new ScriptedHttpListener(_ => new ScriptedReply { Body = body });
        _host = new HeadlessHost(TestGlyphs.Rasterizer);
        _host.Runtime.Scenes.Register("Bench", _ => { });
        _host.Boot();
        _dir = new TempFolder();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _server.Dispose();
        _dir.Dispose();
    }

    [Benchmark]
    public bool Download20MB()
    {
        var cache = new RemoteFileCache(_dir.Path);
        // Without this, runs after the first would find the file already cached and download
        // nothing.
        cache.RemoveFromCache("big.bin");
        var task = cache.DownloadFileIfNotCachedAsync("big.bin", _server.Url("/big.bin"));
        // The host keeps stepping while the transfer runs; the sleep between checks lets a finish
        // go unnoticed for a millisecond or so, which counts in the measured time.
        while (!task.IsCompleted)
        {
            _host.Step();
            Thread.Sleep(1);
        }
        return task.Result;
    }
}
