using Riffmarch.Engine.Objects;

namespace Riffmarch.Shell;

/// <summary>An interface sound given as one record.</summary>
public sealed class UIAudioEvent : Component
{
    public AudioEvent? AudioEvent { get; set; }

    public void Play() => AudioEvent.PlayOneShot();
}
