using Riffmarch.Engine.Objects;

namespace Riffmarch.Shell;

/// <summary>Several interface sounds started together, in list order, in one frame.</summary>
public sealed class UISoundEvent : Component
{
    public List<AudioEvent>? AudioEvents { get; set; }

    public void Play()
    {
        if (AudioEvents is not { Count: > 0 } events) return;
        foreach (var e in events) e.PlayOneShot();
    }
}
