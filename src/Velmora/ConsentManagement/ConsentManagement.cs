using Riffmarch.Engine.Core;
using Riffmarch.Platform.Consent;

namespace Velmora.ConsentManagement;

/// <summary>An error of the consent form; none means success.</summary>
public sealed record ConsentFormError(int ErrorCode, string Message)
{
    public static ConsentFormError? From(ConsentServiceError? error) => error is null ? null : new ConsentFormError(error.Code, error.Message);
}

/// <summary>Carries a consent error into the log; it is never thrown.</summary>
public sealed class ConsentFormException : Exception
{
    public ConsentFormException() { }
    public ConsentFormException(string message) : base(message) { }
    public ConsentFormException(string message, Exception inner) : base(message, inner) { }
    public ConsentFormException(ConsentFormError error) : base($"{error.Message} (code {error.ErrorCode})") { }
}

/// <summary>The privacy-consent flow over the platform's consent service.</summary>
public static class ConsentManagement
{
    private static IConsentService Service => ConsentPlatform.Current;

    public static bool IsConsentFormAvailable => Service.IsConsentFormAvailable;

    /// <summary>
    /// Updates the consent information and shows the form when it is required. <paramref name="onCanRequestAds"/> runs
    /// at most once: at once when ads may already be requested, else after the form or the error.
    /// </summary>
    public static void UpdateConsent(bool tagForUnderAgeOfConsent, Action<ConsentFormError?>? onDismissed, Action? onCanRequestAds)
    {
        var adsCallbackCalled = false;
        void AdsStep()
        {
            if (adsCallbackCalled || !Service.CanRequestAds) return;
            adsCallbackCalled = true;
            Invoke(onCanRequestAds);
        }
        void Dismissed(ConsentFormError? error)
        {
            if (onDismissed is not null)
            {
                try { onDismissed(error); }
                catch (Exception e) { Log.Exception(e, "A consent dismissal callback failed"); }
            }
            AdsStep();
        }
        Service.RequestConsentInfoUpdate(tagForUnderAgeOfConsent, updateError =>
        {
            if (updateError is not null)
            {
                LogError(updateError);
                Dismissed(ConsentFormError.From(updateError));
                return;
            }
            Service.LoadAndShowConsentFormIfRequired(formError =>
            {
                if (formError is not null) LogError(formError);
                Dismissed(ConsentFormError.From(formError));
            });
        });
        AdsStep();
    }

    /// <summary>Completes with the form's error (none on success), or as cancelled; a cancel does not stop the update.</summary>
    public static async Task<ConsentFormError?> UpdateConsentAsync(bool tagForUnderAgeOfConsent, Action? onCanRequestAds, CancellationToken cancellationToken)
    {
        var completion = new TaskCompletionSource<ConsentFormError?>(TaskCreationOptions.None);
        UpdateConsent(tagForUnderAgeOfConsent, e => completion.TrySetResult(e), onCanRequestAds);
        using (cancellationToken.Register(() => completion.TrySetCanceled(cancellationToken)))
            return await completion.Task;
    }

    public static void ShowPrivacyOptionsForm(Action<ConsentFormError?>? onDismissed) =>
        Service.ShowPrivacyOptionsForm(e =>
        {
            if (onDismissed is null) return;
            try { onDismissed(ConsentFormError.From(e)); }
            catch (Exception ex) { Log.Exception(ex, "A privacy-options callback failed"); }
        });

    public static void ResetConsentData() => Service.Reset();

    private static void LogError(ConsentServiceError error) => Log.Exception(new ConsentFormException(new ConsentFormError(error.Code, error.Message)));

    private static void Invoke(Action? action)
    {
        if (action is null) return;
        try { action(); }
        catch (Exception e) { Log.Exception(e, "A consent callback failed"); }
    }
}
