using Riffmarch.Engine;

namespace Riffmarch.Tutorial;

/// <summary>How the player plays the strings; the keyboard hints show only when it is not touch.</summary>
public enum InputType
{
    Touch = 0,
    Keyboard = 1,
}

/// <summary>The gameplay tutorial of the scene.</summary>
public sealed class TutorialGP : Component
{
    /// <summary>Touch on every platform, so the key hints stay hidden even on the desktop.</summary>
    public static InputType InputType = InputType.Touch;
}
