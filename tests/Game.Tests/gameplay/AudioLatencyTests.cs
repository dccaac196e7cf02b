/*
 * Checks how the output latency is put together from the stored manual value, the platform's
 * measurement and the buffer time, and how damaged or suspicious values are replaced. Preferences
 * and limits are set first, then Provider adds the component and steps one frame, which makes the
 * first measurement. The last test covers the nested audio session scopes, which share one static
 * category.
 */
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Storage;
using Riffmarch.Gameplay;

namespace Game.Tests;

public sealed class AudioLatencyTests
{
    /// <summary>
    /// The native value must be set before the step, because that step takes the first measurement.
    /// Preferences have to be stored before this is called for the same reason.
    /// </summary>
    private static TestLatency Provider(AudioGameFixture f, double? native)
    {
        var provider = new SceneObject("Latency").AddComponent<TestLatency>();
        provider.Native = native;
        f.Host.Step();
        return provider;
    }

    /// <summary>
    /// A manual value replaces the whole sum, so changing the buffer from 256 to 4096 makes no
    /// difference and a negative value is kept. Otherwise 1024 frames at 48000 Hz add about 0.0213
    /// s to the native 0.08; a null native value counts as nothing.
    /// </summary>
    [Theory]
    // use manual, manual value, native, buffer frames → latency
    [InlineData(true, 0.25f, 0.08, 256, 0.25)]
    [InlineData(true, 0.25f, 0.08, 4096, 0.25)]
    [InlineData(true, -0.05f, 0.08, 1024, -0.05000000074505806)]
    [InlineData(false, 0.25f, 0.08, 1024, 0.08 + 1024 / 48000.0)]
    [InlineData(false, 0f, null, 1024, 1024 / 48000.0)]
    public void LatencyIsTheManualValueOrNativePlusBufferTime(bool manual, float manualValue, double? native, int buffer, double expected)
    {
        using var f = new AudioGameFixture(buffer);
        PlayerPrefs.SetInt(AudioLatency.UseManualLatencyKey, manual ? 1 : 0);
        PlayerPrefs.SetFloat(AudioLatency.ManualLatencyValueKey, manualValue);
        var provider = Provider(f, native);
        Assert.Equal(expected, provider.OutputLatency, 7);
        Assert.Equal(1, provider.Refreshes);
        Assert.Empty(f.Logs.Exceptions);
    }

    /// <summary>
    /// The result is exactly zero, not the native 0.08 plus buffer time: a damaged value does not
    /// switch manual mode off.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void DamagedManualValueCountsAsZero(float stored)
    {
        using var f = new AudioGameFixture(1024);
        PlayerPrefs.SetInt(AudioLatency.UseManualLatencyKey, 1);
        PlayerPrefs.SetFloat(AudioLatency.ManualLatencyValueKey, stored);
        var provider = Provider(f, 0.08);
        Assert.Equal(0, provider.OutputLatency);
        Assert.Contains(f.Logs.Warnings, w => w.Message.Contains("manual audio latency"));
    }

    /// <summary>
    /// Only the native part is dropped; the buffer time of 1024 frames remains. The exception is
    /// logged, not thrown, so the game goes on.
    /// </summary>
    [Fact]
    public void NegativeNativeLatencyIsLoggedAndReplacedByZero()
    {
        using var f = new AudioGameFixture(1024);
        var provider = Provider(f, -0.01);
        Assert.Equal(1024 / 48000.0, provider.OutputLatency, 9);
        var logged = Assert.Single(f.Logs.Exceptions);
        Assert.IsType<SuspiciousAudioLatencyException>(logged.Exception);
        Assert.Equal("Native audio latency out of acceptable ranges: -0.01", logged.Exception!.Message);
    }

    /// <summary>
    /// The first measurement accepts 0.7 although the source says 0.5, and leaves 0.5 as the limit
    /// for later ones. The second then rejects the same 0.7, and 0.4 passes again.
    /// </summary>
    [Fact]
    public void RemoteLimitAppliesFromTheSecondMeasurementOn()
    {
        using var f = new AudioGameFixture(1024);
        AudioLatency.SuspiciousValueSource = static () => 0.5;
        var provider = Provider(f, 0.7);
        Assert.Equal(0.7 + 1024 / 48000.0, provider.OutputLatency, 9);
        Assert.Equal(0.5, provider.MaxAcceptedNativeLatency);
        Assert.Empty(f.Logs.Exceptions);

        provider.RefreshOutputLatency();
        Assert.Equal(1024 / 48000.0, provider.OutputLatency, 9);
        Assert.Contains("out of acceptable ranges: 0.7", Assert.Single(f.Logs.Exceptions).Exception!.Message);
        // A rejected measurement still raises the change event.
        Assert.Equal(2, provider.Refreshes);

        provider.Native = 0.4;
        provider.RefreshOutputLatency();
        Assert.Equal(0.4 + 1024 / 48000.0, provider.OutputLatency, 9);
    }

    [Fact]
    public void BufferTimeComesFromTheOutput()
    {
        using var f = new AudioGameFixture(2048);
        Assert.Equal(2048 / 48000.0, Provider(f, null).GetEstimatedLatencyFromBufferSize(), 12);
    }

    /// <summary>
    /// Each scope puts back the category it found, so scopes must be disposed from the inside out.
    /// A default scope captured nothing, and disposing it must leave the category alone.
    /// </summary>
    [Fact]
    public void NestedCategoryScopesRestoreInOrder()
    {
        AudioSessionCategoryController.CurrentCategory = AudioSessionCategory.Ambient;
        using (new ScopedAudioSessionCategory(AudioSessionCategory.Playback))
        {
            Assert.Equal(AudioSessionCategory.Playback, AudioSessionCategoryController.CurrentCategory);
            using (new ScopedAudioSessionCategory(AudioSessionCategory.Ambient))
                Assert.Equal(AudioSessionCategory.Ambient, AudioSessionCategoryController.CurrentCategory);
            Assert.Equal(AudioSessionCategory.Playback, AudioSessionCategoryController.CurrentCategory);
        }
        Assert.Equal(AudioSessionCategory.Ambient, AudioSessionCategoryController.CurrentCategory);
        default(ScopedAudioSessionCategory).Dispose();
        Assert.Equal(AudioSessionCategory.Ambient, AudioSessionCategoryController.CurrentCategory);
    }
}
