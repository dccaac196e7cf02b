namespace Riffmarch.Rules.Gameplay;

/// <summary>Which of the multiplier display's colours a part takes; <see cref="Unchanged"/> keeps the colour it has.</summary>
public enum MultiplierColour
{
    Unchanged = 0,
    Bar1 = 1,
    Bar2 = 2,
    Bar3 = 3,
    Bar4 = 4,
    BarSpecial = 5,
    BackgroundSpecial = 6,
}

/// <summary>The colours of the bar, of the value and sign labels, and of the background.</summary>
public readonly record struct MultiplierLook(MultiplierColour Bar, MultiplierColour Labels, MultiplierColour Background);

/// <summary>A crowd loop's move: fade to <see cref="Volume"/> over <see cref="Seconds"/> (0 is at once).</summary>
public readonly record struct CrowdFade(float Volume, float Seconds);

/// <summary>How the crowd loops move after a hit or a miss; null leaves that loop as it is.</summary>
public readonly record struct CrowdReaction(CrowdFade? Cheer, CrowdFade? Boo);

/// <summary>What the show does with the score: colours, crowd moves and when the song detunes.</summary>
public static class FeedbackRules
{
    /// <summary>The tutorial step from which the crowd answers misses.</summary>
    public const int CrowdMissesFromTutorialStep = 10;

    /// <summary>How far one detune moves the song's pitch: a draw in [min, max).</summary>
    public const float WobbleMin = -0.06f, WobbleMax = 0.09f;

    /// <summary>Seconds a detune lasts before the pitch goes back to 1.</summary>
    public const float WobbleSeconds = 0.1f;

    /// <summary>The cheering sinks to this after a miss, over a second, when it is louder.</summary>
    public const float CheerAfterMiss = 0.2f;

    public static MultiplierLook Look(int baseMultiplier, bool pedalActive)
    {
        if (pedalActive)
        {
            var background = baseMultiplier == 4 ? MultiplierColour.BarSpecial : MultiplierColour.BackgroundSpecial;
            return new MultiplierLook(MultiplierColour.BarSpecial, MultiplierColour.BarSpecial, background);
        }
        return baseMultiplier switch
        {
            1 => new MultiplierLook(MultiplierColour.Bar2, MultiplierColour.Bar1, MultiplierColour.Bar1),
            2 => new MultiplierLook(MultiplierColour.Bar3, MultiplierColour.Bar2, MultiplierColour.Bar2),
            3 => new MultiplierLook(MultiplierColour.Bar4, MultiplierColour.Bar3, MultiplierColour.Bar3),
            4 => new MultiplierLook(MultiplierColour.Bar4, MultiplierColour.Bar4, MultiplierColour.Bar4),
            _ => default,
        };
    }

    /// <summary>The step and its sound answer a rise only above ×1 (a drop back to ×1 is silent).</summary>
    public static bool ShakesOnMultiplierChange(int baseMultiplier) => baseMultiplier > 1;

    /// <summary>
    /// A miss detunes from the third in a row on (<paramref name="missesInARow"/> counts this one), never under the
    /// pedal.
    /// </summary>
    public static bool Detunes(int missesInARow, bool pedalActive) => !pedalActive && missesInARow > 2;

    /// <summary>Maps a uniform draw in [0, 1) to a detune.</summary>
    public static float Wobble(double unit) => (float)(WobbleMin + unit * (WobbleMax - WobbleMin));

    /// <summary>The crowd's answer to a miss, by the misses in a row before it; nothing before the tutorial's end.</summary>
    public static CrowdReaction AfterMiss(int missesBefore, int tutorialStep)
    {
        if (tutorialStep < CrowdMissesFromTutorialStep) return default;
        return missesBefore switch
        {
            2 => new CrowdReaction(new CrowdFade(0.3f, 1f), new CrowdFade(0.3f, 1f)),
            3 => new CrowdReaction(new CrowdFade(0.2f, 1f), new CrowdFade(0.5f, 1f)),
            4 => new CrowdReaction(null, new CrowdFade(1f, 1f)),
            _ => default,
        };
    }

    /// <summary>The crowd's answer to a combo reaching a count.</summary>
    public static CrowdReaction AfterHit(int combo) => combo switch
    {
        7 => new CrowdReaction(new CrowdFade(0.2f, 1f), new CrowdFade(0f, 2f)),
        60 => new CrowdReaction(new CrowdFade(0.4f, 1f), new CrowdFade(0f, 0f)),
        110 => new CrowdReaction(new CrowdFade(0.45f, 1f), new CrowdFade(0f, 0f)),
        _ => default,
    };

    /// <summary>The Basic milestone also warms the crowd to this.</summary>
    public static readonly CrowdFade CheerAtBasic = new(0.3f, 1f);
}
