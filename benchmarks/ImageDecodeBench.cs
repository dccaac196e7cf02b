using BenchmarkDotNet.Attributes;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Imaging;
using StbImageWriteSharp;

namespace Riffmarch.Bench;

/// <summary>The image loader on a cover-sized (512×512) image: a shipped cover as PNG, and the same pixels as JPEG.</summary>
[MemoryDiagnoser]
public class ImageDecodeBench
{
    private byte[] _png = null!;
    private byte[] _jpeg = null!;

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLogSink.Instance.Enabled = false;
        _png = File.ReadAllBytes(AppPaths.Asset("songs/gyvain-cinders/cover.png"));
        var cover = ImageLoader.Read(_png);
        using var jpeg = new MemoryStream();
        new ImageWriter().WriteJpg(cover.Rgba, cover.Width, cover.Height, ColorComponents.RedGreenBlueAlpha, jpeg, 90);
        _jpeg = jpeg.ToArray();
    }

    [Benchmark]
    public int DecodeCoverPng() => ImageLoader.Read(_png).Width;

    [Benchmark]
    public int DecodeCoverJpeg() => ImageLoader.Read(_jpeg).Width;
}
