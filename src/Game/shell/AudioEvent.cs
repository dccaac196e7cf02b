using Riffmarch.Engine.Audio;

namespace Riffmarch.Shell;

/// <summary>A sound that a component carries as a field: a clip and its volume.</summary>
[Serializable]
public sealed class AudioEvent
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
}
