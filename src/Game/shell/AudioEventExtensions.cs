/*
 * Plays a record's clip at the record's own volume, on the shared interface source or a given one;
 * a null record or clip plays nothing.
 */
using Riffmarch.Engine.Audio;

namespace Riffmarch.Shell;

public static class AudioEventExtensions
{
    /// <summary>Plays the record on the shared interface source.</summary>
    public static void PlayOneShot(this AudioEvent? audioEvent) => UIAudioSource.Instance.PlayOneShot(audioEvent);

    public static void PlayOneShot(this AudioSource audioSource, AudioEvent? audioEvent)
    {
        if (audioEvent?.Clip is null) return;
        audioSource.PlayOneShot(audioEvent.Clip, audioEvent.Volume);
    }
}
