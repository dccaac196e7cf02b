using System.Text.Json;
using Riffmarch.Engine.Core;

namespace Riffmarch.Platform.Consent;

/// <summary>An error of the consent service: a code and a message.</summary>
public sealed record ConsentServiceError(int Code, string Message);

/// <summary>The privacy-consent service. Completions run on the main thread; it never throws into callers.</summary>
public interface IConsentService
{
    void RequestConsentInfoUpdate(bool tagForUnderAgeOfConsent, Action<ConsentServiceError?> onDone);
    void LoadAndShowConsentFormIfRequired(Action<ConsentServiceError?> onDone);
    void ShowPrivacyOptionsForm(Action<ConsentServiceError?> onDone);
    bool CanRequestAds { get; }
    bool IsConsentFormAvailable { get; }
    void Reset();
}

public static class ConsentPlatform
{
    private static IConsentService? _current;

    /// <summary>The desktop service under the data folder unless another was set (tests).</summary>
    public static IConsentService Current
    {
        get => _current ??= new FileConsentService(AppPaths.DataFolder);
        set => _current = value;
    }
}

/// <summary>
/// The desktop has no consent rule: every update succeeds on the next frame, ads may be requested and no form is
/// available. The last update's time is kept in "consent.json" in the data folder.
/// </summary>
public sealed class FileConsentService(string folder) : IConsentService
{
    public const string FileName = "consent.json";
    private bool _logged;

    public string FilePath => Path.Combine(folder, FileName);

    public bool CanRequestAds => true;
    public bool IsConsentFormAvailable => false;

    public void RequestConsentInfoUpdate(bool tagForUnderAgeOfConsent, Action<ConsentServiceError?> onDone)
    {
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(FilePath, JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["required"] = false,
                ["underAge"] = tagForUnderAgeOfConsent,
                ["updatedUtc"] = DateTime.UtcNow.ToString("O"),
            }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Consent: {FilePath} could not be written ({e.Message})");
        }
        if (!_logged)
        {
            _logged = true;
            Log.Info("Consent: not required on the desktop; ads may be requested");
        }
        NextFrame(() => onDone(null));
    }

    public void LoadAndShowConsentFormIfRequired(Action<ConsentServiceError?> onDone) => NextFrame(() => onDone(null));

    public void ShowPrivacyOptionsForm(Action<ConsentServiceError?> onDone) => NextFrame(() => onDone(null));

    public void Reset()
    {
        try { File.Delete(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Consent: {FilePath} could not be removed ({e.Message})"); }
    }

    private static void NextFrame(Action action)
    {
        if (SynchronizationContext.Current is { } context) context.Post(_ => Run(action), null);
        else Run(action);
    }

    private static void Run(Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e, "A consent callback failed"); }
    }
}

/// <summary>A consent service scripted by a test: errors, a held update, consent from an earlier run.</summary>
public sealed class FakeConsentService : IConsentService
{
    private readonly List<Action> _held = [];

    public ConsentServiceError? UpdateError { get; set; }
    public ConsentServiceError? FormError { get; set; }

    /// <summary>Holds every completion until <see cref="Release"/>.</summary>
    public bool Delay { get; set; }

    /// <summary>Ads may be requested (consent obtained in an earlier run, or after a form).</summary>
    public bool CanRequestAds { get; set; }

    /// <summary>Whether ads may be requested once the form has been dismissed.</summary>
    public bool CanRequestAdsAfterForm { get; set; } = true;

    public bool IsConsentFormAvailable { get; set; }
    public int Updates { get; private set; }
    public int Resets { get; private set; }

    public void RequestConsentInfoUpdate(bool tagForUnderAgeOfConsent, Action<ConsentServiceError?> onDone)
    {
        Updates++;
        Complete(() => onDone(UpdateError));
    }

    public void LoadAndShowConsentFormIfRequired(Action<ConsentServiceError?> onDone) =>
        Complete(() =>
        {
            if (CanRequestAdsAfterForm) CanRequestAds = true;
            onDone(FormError);
        });

    public void ShowPrivacyOptionsForm(Action<ConsentServiceError?> onDone) => Complete(() => onDone(FormError));

    public void Reset() => Resets++;

    /// <summary>Runs the held completions, in order (one may hold the next).</summary>
    public void Release()
    {
        Delay = false;
        while (_held.Count > 0)
        {
            var next = _held[0];
            _held.RemoveAt(0);
            next();
        }
    }

    private void Complete(Action action)
    {
        if (Delay) _held.Add(action);
        else action();
    }
}
