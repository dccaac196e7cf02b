using Riffmarch.Engine.Rendering;

namespace Riffmarch.Gameplay;

/// <summary>
/// The look of one string button. Without textures the button is a flat-coloured block that takes the string's
/// colour while pressed, with a coloured glow square under it.
/// </summary>
public sealed record StringButtonSkin(
    Color BodyColor,
    Color PressedColor,
    Color GlowColor,
    Texture2D? Button = null,
    Texture2D? ButtonPressed = null,
    Texture2D? Glow = null,
    Texture2D? KeyHint = null)
{
    public static readonly Color DefaultBodyColor = Color.FromHex("#2a2a36");

    public static StringButtonSkin Flat(int stringIndex)
    {
        var color = HighwaySkin.StringColors[Math.Clamp(stringIndex, 0, 3)];
        return new StringButtonSkin(DefaultBodyColor, color, color with { A = 0.35f });
    }

    /// <summary>The button of a string in a highway skin; what the skin lacks is drawn flat.</summary>
    public static StringButtonSkin For(HighwaySkin skin, int stringIndex)
    {
        int s = Math.Clamp(stringIndex, 0, 3);
        var color = HighwaySkin.StringColors[s];
        return new StringButtonSkin(DefaultBodyColor, color, color with { A = 0.9f },
            skin.Buttons[s], skin.ButtonsPressed[s], skin.ButtonGlow, skin.KeyHints[s]);
    }
}
