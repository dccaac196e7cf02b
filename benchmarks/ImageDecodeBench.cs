using BenchmarkDotNet.Attributes;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Imaging;
using StbImageWriteSharp;

namespace Riffmarch.Bench;

/// <summary>
/// The image loader on a cover-sized (512×512) image: a shipped cover as PNG, and the same pixels as JPEG; and the
/// mipmap levels of the neck (256×256) the renderer makes on the main thread when it first draws it.
/// </summary>
[MemoryDiagnoser]
public class ImageDecodeBench
{
    private byte[] _png = null!;
    private byte[] _jpeg = null!;
    private RgbaImage _neck = null!;

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLogSink.Instance.Enabled = false;
        _png = File.ReadAllBytes(AppPaths.Asset("songs/gyvain-cinders/cover.png"));
        var cover = ImageLoader.Read(_png);
        using var jpeg = new MemoryStream();
        new ImageWriter().WriteJpg(cover.Rgba, cover.Width, cover.Height, ColorComponents.RedGreenBlueAlpha, jpeg, 90);
        _jpeg = jpeg.ToArray();
        _neck = ImageLoader.Read(AppPaths.Asset("textures/highway/neck.png"));
    }

    [Benchmark]
    public int DecodeCoverPng() => ImageLoader.Read(_png).Width;

    [Benchmark]
    public int DecodeCoverJpeg() => ImageLoader.Read(_jpeg).Width;

    [Benchmark]
    public int NeckMipLevels() => MipChain.Build(_neck.Rgba, _neck.Width, _neck.Height, out _).Length;
}
