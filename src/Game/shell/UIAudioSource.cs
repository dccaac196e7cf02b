using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Objects;

namespace Riffmarch.Shell;

/// <summary>
/// The one source for interface sounds, made on first use and kept across scene loads. It is routed to no group, so
/// the game-effects switch leaves it alone and only the master switch silences it.
/// </summary>
public static class UIAudioSource
{
    public const string ObjectName = "UIAudioSource";

    private static AudioSource? _instance;

    public static AudioSource Instance
    {
        get
        {
            if (!_instance.IsNullOrDestroyed() && !_instance!.SceneObject.IsNullOrDestroyed()) return _instance;
            var holder = new SceneObject(ObjectName);
            SceneObject.DontDestroyOnLoad(holder);
            _instance = holder.AddComponent<AudioSource>();
            _instance.SpatialBlend = 0f;
            _instance.PlayOnAwake = false;
            _instance.OutputAudioMixerGroup = null;
            return _instance;
        }
    }
}
