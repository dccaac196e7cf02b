/*
 * Describes a failed remote config start-up by its step, adding the service's name and error code
 * when the cause is a ServiceSdkException.
 */
using Riffmarch.Platform.ServiceSdk;

namespace Velmora.RemoteConfig;

public enum RemoteConfigInitializationStep
{
    FirstActivate = 0,
    Fetch = 1,
    Activate = 2,
    CacheAllValues = 3,
}

public sealed class RemoteConfigInitializationException(RemoteConfigInitializationStep step, Exception innerException)
    : Exception(BuildMessage(step, innerException), innerException)
{
    public RemoteConfigInitializationStep Step { get; } = step;

    /// <summary>
    /// Static because it runs for the base constructor's argument, before the instance can be used.
    /// </summary>
    private static string BuildMessage(RemoteConfigInitializationStep step, Exception inner)
    {
        var message = $"Failed to initialize: step '{step}'";
        return inner is ServiceSdkException sdk ? $"{message} ({sdk.Service} error code {sdk.ErrorCode})" : message;
    }
}
