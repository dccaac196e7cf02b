using Riffmarch.Engine.Core;

namespace Riffmarch.Platform.Tracking;

/// <summary>The platform's tracking and ad-network attribution interface. Never throws into callers.</summary>
public interface ITrackingService
{
    void RegisterAppForAttribution();
    void UpdateConversionValue(int value);

    /// <summary>0 = not determined.</summary>
    int AuthorizationStatus { get; }
}

public static class TrackingPlatform
{
    private static ITrackingService? _current;

    public static ITrackingService Current
    {
        get => _current ??= new LoggingTrackingService();
        set => _current = value;
    }
}

/// <summary>The desktop has no tracking prompt: the calls are recorded and logged, and tracking counts as decided.</summary>
public sealed class LoggingTrackingService : ITrackingService
{
    public bool Registered { get; private set; }
    public int? ConversionValue { get; private set; }
    public int AuthorizationStatus => 2;

    public void RegisterAppForAttribution()
    {
        Registered = true;
        Log.Info("Tracking: registered for attribution");
    }

    public void UpdateConversionValue(int value)
    {
        ConversionValue = value;
        Log.Info($"Tracking: conversion value {value}");
    }
}

/// <summary>Records the calls for tests.</summary>
public sealed class FakeTrackingService : ITrackingService
{
    public List<string> Calls { get; } = [];
    public int AuthorizationStatus { get; set; }

    public void RegisterAppForAttribution() => Calls.Add("register");
    public void UpdateConversionValue(int value) => Calls.Add($"conversion {value}");
}
