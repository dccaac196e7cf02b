using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;

namespace Riffmarch.Economy;

/// <summary>The call of the rewarded offers' buttons as they ask for a video.</summary>
public static class OfferSound
{
    public const string Path = "audio/economy/video-offer.ogg";

    private static AudioClip? _clip;
    private static bool _tried;

    /// <summary>The clip, read once; null (and the button silent) when it cannot be read.</summary>
    public static AudioClip? Clip
    {
        get
        {
            if (_tried) return _clip;
            _tried = true;
            var path = AppPaths.Asset(Path);
            if (!File.Exists(path)) return null;
            try { _clip = AudioClip.LoadInBackground(path); }
            catch (Exception e) when (e is IOException or InvalidDataException) { Log.Warning($"The offers' sound could not be read ({e.Message}); their buttons are silent"); }
            return _clip;
        }
    }
}
