/*
 * Runs the real game process on the MusicPlayerTest scene for 120 frames and judges it from
 * outside, by exit code, log file and screenshot. The log must show that audio was closed and hold
 * no errors, which has to be true with or without a sound device.
 */
using Riffmarch.Engine.Imaging;
using Riffmarch.TestSupport;

namespace Game.Tests;

[Trait("Category", "Window")]
[Collection("Window")]
public sealed class MusicPlayerWindowTests
{
    [Fact]
    public void DevMusicScreenRunsTheClockWithOrWithoutASoundDevice()
    {
        using var dir = new TempFolder();
        var png = dir.File("clock.png");
        var (code, output) = GameProcess.Run(["--data-dir", dir.Path, "--scene", "MusicPlayerTest", "--frames", "120", "--screenshot", png]);
        Assert.True(code == 0, output);
        var log = File.ReadAllText(Path.Combine(dir.Path, "logs", "riffmarch.log"));
        Assert.Contains("Audio closed after", log);
        Assert.DoesNotContain("[ERROR]", log);
        Assert.DoesNotContain("[EXCEPTION]", log);

        // White text on the dark stage in the band where the clock lines are drawn.
        var image = ImageLoader.Read(png);
        var white = 0;
        // The band goes from a quarter to two fifths of the height, rows 240 to 383 in an image
        // 960 high, so it scales with the window.
        for (var y = image.Height / 4; y < image.Height * 2 / 5; y++)
            for (var x = 0; x < image.Width; x++)
                if (image[x, y] is { R: > 200, G: > 200, B: > 200 }) white++;
        Assert.True(white > 300, $"only {white} text pixels");
    }
}
