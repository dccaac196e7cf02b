using Riffmarch.Engine.Core;

namespace Riffmarch.Platform.ServiceSdk;

/// <summary>Whether the service kit can work on this machine; 0 is available.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdating = 5,
    UnavailableUpdaterequired = 6,
    UnavailableOther = 7,
}

/// <summary>An error raised by one of the kit's services, with its numeric code.</summary>
public sealed class ServiceSdkException(string service, int errorCode, string message) : Exception(message)
{
    public string Service { get; } = service;
    public int ErrorCode { get; } = errorCode;
}

/// <summary>The service kit the game's analytics and remote configuration start on.</summary>
public interface IServiceSdk
{
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
}

/// <summary>On the desktop everything the kit needs ships with the game.</summary>
public sealed class DesktopServiceSdk : IServiceSdk
{
    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        Log.Info("Service kit: dependencies available");
        return Task.FromResult(DependencyStatus.Available);
    }
}

/// <summary>A scriptable kit for tests: any status, answered at once, when released, or never.</summary>
public sealed class FakeServiceSdk : IServiceSdk
{
    private TaskCompletionSource<DependencyStatus>? _pending;

    public DependencyStatus Status { get; set; } = DependencyStatus.Available;

    /// <summary>When set, the check waits until <see cref="Answer"/> is called (never, to simulate a hang).</summary>
    public bool Hold { get; set; }

    public int Checks { get; private set; }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        Checks++;
        if (!Hold) return Task.FromResult(Status);
        _pending = new TaskCompletionSource<DependencyStatus>();
        return _pending.Task;
    }

    public void Answer() => _pending?.TrySetResult(Status);
}

/// <summary>Which kit the game talks to: the desktop one, or a fake set by tests.</summary>
public static class ServiceSdkPlatform
{
    public static IServiceSdk Current { get; set; } = new DesktopServiceSdk();
}
