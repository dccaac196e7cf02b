using Riffmarch.Engine.Core;
using Riffmarch.Engine.Runtime;
using Riffmarch.Platform.ServiceSdk;
using Velmora.Core;

namespace Velmora.ServiceSdk;

/// <summary>Checks once per run that the service kit can work here, and announces when it can.</summary>
public sealed class ServiceSdkInitializer : ASingletonInitializable<ServiceSdkInitializer>
{
    private ServiceSdkInitializer() { }

    /// <summary>Starts the check after the first scene has loaded, without waiting for it.</summary>
    public static void InstallLoadHook(EngineRuntime runtime) =>
        runtime.LoadHooks.Register(LoadPoint.AfterFirstScene, nameof(ServiceSdkInitializer), () => Instance.InitializeAsync().Forget());

    public async Task InitializeAsync()
    {
        var status = await ServiceSdkPlatform.Current.CheckAndFixDependenciesAsync();
        if (status == DependencyStatus.Available)
        {
            IsInitialized = true;
            return;
        }
        Log.Error($"Service kit: could not resolve all dependencies: {status}");
    }
}
