using Riffmarch.Engine.Core;

namespace Riffmarch.Platform.Attribution;

/// <summary>The attribution service started at boot. Never throws into callers.</summary>
public interface IAttributionService
{
    bool Started { get; }
    void Start();
}

public static class AttributionPlatform
{
    private static IAttributionService? _current;

    public static IAttributionService Current
    {
        get => _current ??= new LoggingAttributionService();
        set => _current = value;
    }
}

/// <summary>The desktop attribution service: it only notes, once, that it started.</summary>
public sealed class LoggingAttributionService : IAttributionService
{
    public bool Started { get; private set; }

    public void Start()
    {
        if (Started) return;
        Started = true;
        Log.Info("Attribution: started");
    }
}

/// <summary>Counts starts for tests.</summary>
public sealed class FakeAttributionService : IAttributionService
{
    public int Starts { get; private set; }
    public bool Started => Starts > 0;
    public void Start() => Starts++;
}
