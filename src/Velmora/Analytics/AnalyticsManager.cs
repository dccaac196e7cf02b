using Riffmarch.Engine.Core;
using Riffmarch.Engine.Runtime;
using Riffmarch.Platform.AnalyticsSdk;
using Velmora.Core;
using Velmora.ServiceSdk;

namespace Velmora.Analytics;

/// <summary>The service analytics manager: initialised with the service kit, it hands every event to the analytics service.</summary>
public sealed class AnalyticsManager : ASingletonInitializable<AnalyticsManager>
{
    private AnalyticsManager() { }

    /// <summary>Becomes initialised once the service kit is, after the first scene has loaded.</summary>
    public static void InstallLoadHook(EngineRuntime runtime) =>
        runtime.LoadHooks.Register(LoadPoint.AfterFirstScene, "Velmora.Analytics", () => ServiceSdkInitializer.Instance.RunOnInitialized(Instance.Initialize));

    public void Initialize()
    {
        if (!IsInitialized) IsInitialized = true;
    }

    /// <summary>For tests: back to not initialised.</summary>
    public void ResetForTests() => IsInitialized = false;

    public void LogEvent(string name, IReadOnlyDictionary<string, object>? parameters)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning("Analytics: an event without a name was dropped");
            return;
        }
        try { AnalyticsSdkPlatform.Current.LogEvent(name, parameters); }
        catch (Exception e) { Log.Exception(e, $"Analytics: the event {name} failed"); }
    }
}
