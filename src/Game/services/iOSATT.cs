using System.Collections;
using Riffmarch.Engine.Objects;
using Riffmarch.Platform.Attribution;
using Riffmarch.Platform.Tracking;

namespace Riffmarch.Services;

/// <summary>The tracking start-up of the boot scene: registers for attribution when created; no pre-prompt on the desktop.</summary>
public sealed class iOSATT : Component
{
    public const int ConversionValue = 3;

    public static iOSATT? Instance { get; private set; }

    protected override void Awake()
    {
        var tracking = TrackingPlatform.Current;
        tracking.RegisterAppForAttribution();
        tracking.UpdateConversionValue(ConversionValue);
        if (Instance is not { IsDestroyed: false }) Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The pre-prompt flow; this platform has none, so it ends at once.</summary>
    public static IEnumerator RunFlow()
    {
        yield break;
    }
}

/// <summary>Starts the attribution service when the boot asks for it.</summary>
public sealed class AttributionStartup : Component
{
    public void StartAttribution() => AttributionPlatform.Current.Start();
}
