/*
 * Pins how the game reacts to play outside the score: the colours of the multiplier display, the
 * shake, the crowd's cheering and booing, and the detune. The rules are static methods that return
 * a value describing the reaction, so the tests compare that value and play nothing. In the crowd
 * tests a null volume means that the sound is left alone, which differs from 0, a volume to go to.
 */
using Riffmarch.Rules.Gameplay;

namespace Rules.Tests.Gameplay;

public sealed class FeedbackRulesTests
{
    /// <summary>
    /// Without the pedal the bar is one colour ahead of the labels and background until both meet
    /// at Bar4. Multipliers outside 1 to 4 leave the colours unchanged. With the pedal, the
    /// background takes the bar's own special colour at 4 and a separate one below it.
    /// </summary>
    public static TheoryData<int, bool, MultiplierColour, MultiplierColour, MultiplierColour> Looks => new()
    {
        // base multiplier, pedal, bar, labels, background
        { 1, false, MultiplierColour.Bar2, MultiplierColour.Bar1, MultiplierColour.Bar1 },
        { 2, false, MultiplierColour.Bar3, MultiplierColour.Bar2, MultiplierColour.Bar2 },
        { 3, false, MultiplierColour.Bar4, MultiplierColour.Bar3, MultiplierColour.Bar3 },
        { 4, false, MultiplierColour.Bar4, MultiplierColour.Bar4, MultiplierColour.Bar4 },
        { 5, false, MultiplierColour.Unchanged, MultiplierColour.Unchanged, MultiplierColour.Unchanged },
        { 0, false, MultiplierColour.Unchanged, MultiplierColour.Unchanged, MultiplierColour.Unchanged },
        { 1, true, MultiplierColour.BarSpecial, MultiplierColour.BarSpecial, MultiplierColour.BackgroundSpecial },
        { 3, true, MultiplierColour.BarSpecial, MultiplierColour.BarSpecial, MultiplierColour.BackgroundSpecial },
        { 4, true, MultiplierColour.BarSpecial, MultiplierColour.BarSpecial, MultiplierColour.BarSpecial },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void TheMultiplierDisplayTakesItsColoursFromTheBaseMultiplierOrThePedal(int multiplier, bool pedal,
        MultiplierColour bar, MultiplierColour labels, MultiplierColour background) =>
        Assert.Equal(new MultiplierLook(bar, labels, background), FeedbackRules.Look(multiplier, pedal));

    /// <summary>
    /// Falling back to 1 also changes the multiplier but stays quiet.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(4, true)]
    public void OnlyARiseAboveTimesOneSoundsAndShakes(int multiplier, bool shakes) =>
        Assert.Equal(shakes, FeedbackRules.ShakesOnMultiplierChange(multiplier));

    /// <summary>
    /// The count excludes the current miss, so 2 stands for the third in a row. The crowd reacts at
    /// 2, 3 and 4, then falls silent at 5. Step 9 still counts as tutorial, step 10 does not.
    /// </summary>
    public static TheoryData<int, int, float?, float?> MissReactions => new()
    {
        // misses before this one, tutorial step, cheering, booing
        { 1, 10, null, null },
        { 2, 10, 0.3f, 0.3f },
        { 3, 10, 0.2f, 0.5f },
        { 4, 10, null, 1f },
        { 5, 10, null, null },
        { 3, 9, null, null },
        { 4, 0, null, null },
    };

    [Theory]
    [MemberData(nameof(MissReactions))]
    public void TheCrowdTurnsOnARunOfMissesOnlyAfterTheTutorial(int before, int step, float? cheer, float? boo)
    {
        var r = FeedbackRules.AfterMiss(before, step);
        Assert.Equal(cheer, r.Cheer?.Volume);
        Assert.Equal(boo, r.Boo?.Volume);
        // The length is checked where there is a reaction at all.
        if (r.Cheer is { } c) Assert.Equal(1f, c.Seconds);
        if (r.Boo is { } b) Assert.Equal(1f, b.Seconds);
    }

    /// <summary>
    /// The reactions belong to exact combos: 7 acts while 6 does not, and 110 acts while 111 does
    /// not. Booing fades out over 2 s at 7 and stops at once at 60 and 110.
    /// </summary>
    public static TheoryData<int, float?, float?, float?> ComboReactions => new()
    {
        // combo, cheering, booing, booing's fade
        { 6, null, null, null },
        { 7, 0.2f, 0f, 2f },
        { 30, null, null, null },
        { 60, 0.4f, 0f, 0f },
        { 110, 0.45f, 0f, 0f },
        { 111, null, null, null },
    };

    [Theory]
    [MemberData(nameof(ComboReactions))]
    public void TheCrowdWarmsToALongCombo(int combo, float? cheer, float? boo, float? booSeconds)
    {
        var r = FeedbackRules.AfterHit(combo);
        Assert.Equal(cheer, r.Cheer?.Volume);
        Assert.Equal(boo, r.Boo?.Volume);
        Assert.Equal(booSeconds, r.Boo?.Seconds);
    }

    /// <summary>
    /// The range runs from −0.06 to 0.09, so 0.5 gives −0.06 + 0.5 × 0.15 = 0.015.
    /// </summary>
    [Theory]
    [InlineData(0.0, -0.06f)]
    [InlineData(0.5, 0.015f)]
    [InlineData(0.999999, 0.09f)]
    public void ADetuneDrawSpansItsRange(double unit, float wobble) =>
        Assert.Equal(wobble, FeedbackRules.Wobble(unit), 4);
}
