/*
 * Checks how the consent flow turns a platform service's answers into two callbacks or a task. A
 * fake service stands behind the static ConsentPlatform.Current; with Delay set it holds its
 * answer until Release, which lets a test look at the state in between. The last test swaps in the
 * desktop's file service and steps engine frames instead. Dispose restores a fake and ends the log
 * capture.
 */
using Riffmarch.Platform.Consent;
using Riffmarch.TestSupport;
using Velmora.ConsentManagement;

namespace Game.Tests.Services;

public sealed class ConsentTests : IDisposable
{
    private readonly LogCapture _logs = new();
    private readonly FakeConsentService _service = new();

    public ConsentTests() => ConsentPlatform.Current = _service;

    public void Dispose()
    {
        ConsentPlatform.Current = new FakeConsentService();
        _logs.Dispose();
    }

    [Fact]
    public void ConsentFromAnEarlierRunLetsAdsBeRequestedDuringTheCallAndOnlyOnce()
    {
        _service.CanRequestAds = true;
        _service.Delay = true;
        var ads = 0;
        var dismissed = 0;
        // Permission is already there, so the ads callback runs inside this call, while the
        // dismissal waits for Release.
        ConsentManagement.UpdateConsent(false, _ => dismissed++, () => ads++);
        Assert.Equal(1, ads);
        Assert.Equal(0, dismissed);
        _service.Release();
        // Ads are still allowed when the update ends, but the callback must not run a second time.
        Assert.Equal((1, 1), (ads, dismissed));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void AnUpdateErrorIsLoggedOnceAndHandedOnThenAdsIfAllowed(bool allowedAfter, int adsCalls)
    {
        _service.UpdateError = new ConsentServiceError(7, "no network");
        _service.Delay = true;
        var ads = 0;
        ConsentFormError? seen = null;
        ConsentManagement.UpdateConsent(false, e => seen = e, () => ads++);
        Assert.Equal(0, ads);
        // Set between the call and the release, so the permission is seen only when it is checked
        // again after the failed update.
        _service.CanRequestAds = allowedAfter;
        _service.Release();
        Assert.Equal(new ConsentFormError(7, "no network"), seen);
        Assert.Equal(adsCalls, ads);
        // Handing the error to the callback doesn't replace logging it: one entry, with both
        // message and code.
        var entry = Assert.Single(_logs.Exceptions);
        Assert.Contains("no network (code 7)", entry.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AFormErrorIsLoggedAndEndsTheTaskWithIt()
    {
        _service.FormError = new ConsentServiceError(3, "form failed");
        var task = ConsentManagement.UpdateConsentAsync(false, null, CancellationToken.None);
        // Without Delay the fake answers within the call, so the task is already complete. The
        // form error is its result and not an exception, which is why reading Result doesn't
        // throw.
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(new ConsentFormError(3, "form failed"), task.Result);
        Assert.Single(_logs.Exceptions);
    }

    [Fact]
    public async Task ACancelledWaitEndsCancelledAndALaterDismissalChangesNothing()
    {
        _service.Delay = true;
        using var cancel = new CancellationTokenSource();
        var task = ConsentManagement.UpdateConsentAsync(false, null, cancel.Token);
        await cancel.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => task);
        Assert.True(task.IsCanceled);
        // The late dismissal meets a task that has already ended; it must neither change its state
        // nor log an error.
        _service.Release();
        Assert.True(task.IsCanceled);
        Assert.Empty(_logs.Errors);
    }

    [Fact]
    public void TheDesktopNeedsNoConsentAndCompletesOnTheNextFrame()
    {
        using var folder = new TempFolder();
        using var f = new EngineFixture().WithScenes("Boot");
        ConsentPlatform.Current = new FileConsentService(folder.Path);
        // Called from the main thread, as the boot calls it.
        var previous = SynchronizationContext.Current;
        // An await resumes on the context current when it began. With the runtime's context set,
        // the continuation waits for a frame step; the finally puts the old one back, as the
        // thread goes on to run other code.
        SynchronizationContext.SetSynchronizationContext(f.Runtime.Context);
        Task<ConsentFormError?> task;
        try { task = ConsentManagement.UpdateConsentAsync(false, null, CancellationToken.None); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
        Assert.False(task.IsCompleted);
        // The update ends in the next frame; the awaiting task resumes in the frame after.
        f.Host.Step(2);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Null(task.Result);
        Assert.False(ConsentManagement.IsConsentFormAvailable);
        Assert.True(File.Exists(Path.Combine(folder.Path, FileConsentService.FileName)));
    }
}
