using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;
using Riffmarch.Shell;

namespace Riffmarch.Economy;

/// <summary>The chime of a purchase paid: a pack, pro-help charges, a shortfall paid in gold.</summary>
public static class PurchaseSound
{
    public const string Path = "audio/economy/purchase.ogg";

    private static AudioClip? _clip;
    private static bool _tried;

    /// <summary>Each chime played, for tests; the clip itself goes to the interface audio.</summary>
    public static event Action? Played;

    public static void Play()
    {
        Played?.Invoke();
        if (!_tried)
        {
            _tried = true;
            var path = AppPaths.Asset(Path);
            if (File.Exists(path))
            {
                try { _clip = AudioClip.LoadInBackground(path); }
                catch (Exception e) when (e is IOException or InvalidDataException) { Log.Warning($"The purchase sound could not be read ({e.Message}); purchases are silent"); }
            }
        }
        UISound.Play(_clip, 0.8f);
    }
}
