namespace Riffmarch.Gameplay;

public enum AudioSessionCategory { Ambient = 0, Playback = 1 }

/// <summary>The audio-session category the game asks for; on the desktop it is only recorded.</summary>
public static class AudioSessionCategoryController
{
    public static AudioSessionCategory CurrentCategory { get; set; } = AudioSessionCategory.Ambient;
}
