using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Objects;

namespace Riffmarch.Shell;

/// <summary>An interface sound set on a control: a clip and its volume.</summary>
public sealed class UISound : Component
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;

    public void Play() => Play(Clip, Volume);

    public static void Play(AudioClip? clip, float volume)
    {
        if (clip is null) return;
        UIAudioSource.Instance.PlayOneShot(clip, volume);
    }
}
