/*
 * Checks the score arithmetic: what a note is worth, how the combo multiplier scales gains and
 * penalties, when milestones are paid, and what the end of the song adds. ScoreCounter holds the
 * running state and must be given its note count through Setup before hits are added.
 * ComboMilestones is asked after a hit and pays into the counter, while ScoreRules works on the
 * finished counter. Most expected figures rest on the default base of 25000.
 */
using Riffmarch.Rules.Gameplay;
using Zone = Riffmarch.Rules.Gameplay.NoteHitZone.Zone;

namespace Rules.Tests.Gameplay;

public class ScoreCounterTests
{
    private static ScoreCounter Counter(int notes, int tutorialStep = 10)
    {
        var counter = new ScoreCounter();
        counter.Setup(notes, tutorialStep);
        return counter;
    }

    /// <summary>A whole run of perfect hits with the combo milestones paid as the feedback pays them.</summary>
    private static ScoreCounter PerfectRun(int notes, ComboMilestones? milestones = null)
    {
        var counter = Counter(notes);
        milestones ??= new ComboMilestones();
        for (int i = 0; i < notes; i++)
        {
            // TryAward follows each hit, so the combo is seen at the very moment it reaches a
            // milestone.
            counter.AddHit(Zone.Perfect);
            milestones.TryAward(counter, out _, out _);
        }
        return counter;
    }

    /// <summary>
    /// The base is divided by the sum of the multipliers a perfect run would meet. For 50 notes
    /// that is 10×1 + 10×2 + 10×3 + 20×4 = 140, and 25000 / 140 = 178.5714. A good hit is worth
    /// half, and with no notes both values are 0.
    /// </summary>
    [Theory]
    [InlineData(1, 25000f, 12500f)]
    [InlineData(5, 5000f, 2500f)]
    [InlineData(50, 178.5714f, 89.2857f)]
    [InlineData(100, 73.5294f, 36.7647f)]
    [InlineData(0, 0f, 0f)]
    public void NoteValuesFollowTheRunWeight(int notes, float perfect, float good)
    {
        var counter = Counter(notes);
        Assert.Equal(perfect, counter.ScoreForPerfectZone, 3);
        Assert.Equal(good, counter.ScoreForGoodZone, 3);
    }

    /// <summary>
    /// The run lengths stop at different multipliers: 29 notes weigh 10 + 20 + 27 = 57, and 57
    /// shares of 25000 / 57 round back to the base.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(10)]
    [InlineData(29)]
    [InlineData(100)]
    public void AnUnbrokenPerfectRunWithoutBonusesScoresTheBase(int notes)
    {
        var counter = Counter(notes);
        for (int i = 0; i < notes; i++) counter.AddHit(Zone.Perfect);
        Assert.Equal(25000, counter.RealScore);
    }

    [Fact]
    public void TheTenthHitIsScoredAtTheOldMultiplierAndTheEleventhAtTheNew()
    {
        var counter = Counter(50);
        int changes = 0;
        counter.OnMultiplierChanged += () => changes++;
        for (int i = 0; i < 10; i++) counter.AddHit(Zone.Perfect);
        // Ten hits at ×1 give 10 × 178.5714. The tenth raises the multiplier only after its own
        // score is added, so doubling starts with the eleventh at 357.14.
        Assert.Equal(1785.714f, counter.RawScore, 2);
        Assert.Equal(2, counter.BaseMultiplier);
        Assert.Equal(1, changes);
        float before = counter.RawScore;
        counter.AddHit(Zone.Perfect);
        Assert.Equal(357.14f, counter.RawScore - before, 2);
    }

    [Fact]
    public void AllPerfectFiftyNoteSoloRunGainsTheComboAwardOnceAndTheTenPercentBonus()
    {
        var milestones = new ComboMilestones();
        var counter = PerfectRun(50, milestones);
        // The base of 25000 plus the award at combo 30: 178.5714 × 4 × 2.25 = 1607.14.
        Assert.Equal(26607.14f, counter.RawScore, 1);
        Assert.True(milestones.ganhouCombo);

        float precisao = ScoreRules.ApplyEndOfSong(counter, opponentBattleScore: 0, isBattle: false, tutorialFinished: true);

        Assert.Equal(100f, precisao);
        // Ten percent of 26607 is 2660.7, and the fraction is dropped, not rounded.
        Assert.Equal(2660, counter.PerfectBonusScore);
        Assert.Equal(29267, counter.RealScore);
    }

    [Fact]
    public void ComboMilestoneIsPaidOncePerSong()
    {
        var counter = Counter(200);
        var milestones = new ComboMilestones();
        for (int i = 0; i < 30; i++) counter.AddHit(Zone.Perfect);
        Assert.True(milestones.TryAward(counter, out var first, out bool firstPaid));
        counter.ResetCombo();
        for (int i = 0; i < 30; i++) counter.AddHit(Zone.Perfect);
        float before = counter.RawScore;
        // TryAward still returns true when the combo comes round again; only the paid flag tells
        // whether points were added.
        Assert.True(milestones.TryAward(counter, out _, out bool againPaid));

        Assert.Equal(ScoreCombo.Basic, first);
        Assert.True(firstPaid);
        Assert.False(againPaid);
        Assert.Equal(before, counter.RawScore);
    }

    [Fact]
    public void OneWrongPressAmongAllHitsDeniesThePerfectBonus()
    {
        var counter = PerfectRun(50);
        counter.HitWithoutNote();
        counter.Mistakes++;
        // Taken after the penalty, so the comparison shows only what the end of the song adds.
        int before = counter.RealScore;
        float precisao = ScoreRules.ApplyEndOfSong(counter, 0, false, true);
        Assert.True(precisao < 100f);
        Assert.Equal(0, counter.PerfectBonusScore);
        Assert.Equal(before, counter.RealScore);
    }

    /// <summary>
    /// Tutorial steps 0 to 4 keep the score from falling below 1, later steps from falling below 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(4, 1f)]
    [InlineData(5, 0f)]
    [InlineData(10, 0f)]
    public void WrongPressAtZeroStopsAtTheTutorialFloor(int tutorialStep, float expected)
    {
        var counter = Counter(50, tutorialStep);
        counter.HitWithoutNote();
        Assert.Equal(expected, counter.RawScore);
    }

    [Fact]
    public void WrongPressCostsAFifthOfTheNoteValueAtTheCurrentMultiplier()
    {
        var counter = Counter(5);
        counter.AddHit(Zone.Perfect);
        counter.HitWithoutNote();
        // One perfect hit of 5000 at ×1, less a fifth of it.
        Assert.Equal(4000f, counter.RawScore);
        Assert.Equal(0, counter.Combo);
    }

    [Theory]
    [InlineData(30, 1)]
    [InlineData(5, 0)]
    public void MissRaisesAMultiplierChangeOnlyWhenAboveOne(int hitsBefore, int expectedChanges)
    {
        var counter = Counter(100);
        for (int i = 0; i < hitsBefore; i++) counter.AddHit(Zone.Perfect);
        int changes = 0;
        // Subscribed after the hits, so the rises on the way up are not counted. The fall from 4
        // to 1 is one change, and at ×1 there is nothing to announce.
        counter.OnMultiplierChanged += () => changes++;
        float before = counter.RawScore;
        counter.ResetCombo();
        Assert.Equal(expectedChanges, changes);
        Assert.Equal(1, counter.BaseMultiplier);
        Assert.Equal(before, counter.RawScore);
        Assert.Equal(0, counter.Mistakes);
    }

    /// <summary>
    /// Against a higher opponent the bonus closes the gap and adds 3% of the player's own score:
    /// 10000 + 1200 = 11200. Against a lower one it is 10% of that score.
    /// </summary>
    [Theory]
    [InlineData(40000, 50000L, 11200, 51200)]
    [InlineData(60000, 50000L, 6000, 66000)]
    public void PerfectBonusAgainstAnOpponent(int real, long opponent, int bonus, int finalReal)
    {
        Assert.Equal(bonus, ScoreRules.PerfectBonus(real, opponent));
        Assert.Equal(finalReal, real + bonus);
    }

    /// <summary>
    /// The sum must be made in 64 bits and capped at int.MaxValue. The last row still fits: a gap
    /// of 100,000,000 plus 3% of 2,000,000,000, which is 60,000,000.
    /// </summary>
    [Theory]
    [InlineData(1000, long.MaxValue, int.MaxValue)]
    [InlineData(1000, 4_000_000_000L, int.MaxValue)]
    [InlineData(2_000_000_000, 2_100_000_000L, 160_000_000)]
    public void ForgedOpponentScoresCannotOverflowTheBonus(int real, long opponent, int expected)
    {
        Assert.Equal(expected, ScoreRules.PerfectBonus(real, opponent));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void TieRuleAddsOneOnlyOnAnEqualVisualScoreInABattle(bool equal, int expectedGain)
    {
        var counter = Counter(5);
        counter.AddHit(Zone.Perfect);
        counter.AddHit(Zone.Good);
        // A mistake rules out the perfect bonus, so any gain left comes from the tie rule alone.
        counter.Mistakes = 1;
        int before = counter.RealScore;
        long opponent = equal ? counter.VisualScore : counter.VisualScore + 7;
        ScoreRules.ApplyEndOfSong(counter, opponent, isBattle: true, tutorialFinished: true);
        Assert.Equal(before + expectedGain, counter.RealScore);
    }

    /// <summary>
    /// The factor falls in a straight line from 3 to 1 over ten battles: after 9 of them it is 3 -
    /// 2 × 9 / 10 = 1.2.
    /// </summary>
    [Theory]
    [InlineData(0, 3.0f)]
    [InlineData(5, 2.0f)]
    [InlineData(9, 1.2f)]
    [InlineData(10, 1f)]
    public void EasyStartFactorShrinksOverTheFirstBattles(int finished, float expected)
    {
        Assert.Equal(expected, ScoreRules.EasyStartFactor(finished, 10, 3.0f), 5);
    }

    [Fact]
    public void VisualScoreAppliesTheBufferMultiplierBeforeRounding()
    {
        var counter = Counter(5);
        counter.AddScore(1000.2f);
        counter.BufferMultiplier = 2.8f;
        // 1000.2 × 2.8 = 2800.56 rounds to 2801; rounding the score first would give 2800.
        // RealScore leaves the buffer multiplier out.
        Assert.Equal(2801, counter.VisualScore);
        Assert.Equal(1000, counter.RealScore);
    }

    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    public void FiguresRoundHalfToEven(float raw, int expected)
    {
        var counter = Counter(5);
        counter.AddScore(raw);
        Assert.Equal(expected, counter.RealScore);
        Assert.Equal(expected, counter.VisualScore);
    }

    /// <summary>
    /// With no notes the value of a note is 0, so the penalty and the pro help change nothing, and
    /// neither the note value nor the accuracy may divide by zero.
    /// </summary>
    [Fact]
    public void EmptyDifficultyGivesNoInfinityAndZeroAccuracy()
    {
        var counter = Counter(0);
        counter.HitWithoutNote();
        counter.Mistakes++;
        counter.AddProHelp();
        Assert.Equal(0f, counter.ScoreForPerfectZone);
        Assert.True(float.IsFinite(counter.RawScore));
        Assert.Equal(0f, Counter(0).Accuracy);
        Assert.Equal(0f, ScoreRules.ApplyEndOfSong(Counter(0), 0, false, true));
    }

    [Fact]
    public void HoldsPayOnePointTwoPerSecondAtTheCurrentMultipliers()
    {
        var counter = Counter(1);
        counter.OnSpecialStateChanged(true);
        counter.AddLongNote(2f);
        // 2 s × 1.2 × 2 for the special gives 4.8. Sixty frames without it then add one more
        // second at 1.2, so paying by frame and paying at once agree.
        Assert.Equal(4.8f, counter.RawScore, 4);
        counter.OnSpecialStateChanged(false);
        for (int i = 0; i < 60; i++) counter.AddLongNoteStay(1f / 60f);
        Assert.Equal(6.0f, counter.RawScore, 3);
    }

    [Fact]
    public void RemoteBaseScoreReplacesTheDefaultOnlyWhenPositive()
    {
        Assert.Equal(25000, new ScoreCounter(0).MaxScore);
        Assert.Equal(25000, new ScoreCounter(-3).MaxScore);
        Assert.Equal(40000, new ScoreCounter(40000).MaxScore);
    }

    /// <summary>
    /// The bar shows the hits since the last step out of ten, so 15 hits give (15 - 10) / 10. At
    /// the top multiplier there is no next step and it stays at 0.
    /// </summary>
    [Theory]
    [InlineData(5, 0.5f)]
    [InlineData(15, 0.5f)]
    [InlineData(25, 0.5f)]
    [InlineData(35, 0f)]
    public void MultiplierBarFillsTowardTheNextStep(int hits, float expected)
    {
        var counter = Counter(100);
        for (int i = 0; i < hits; i++) counter.AddHit(Zone.Perfect);
        Assert.Equal(expected, counter.MultiplierProgress, 5);
    }

    /// <summary>A one-note song worth 100 a perfect hit, with 1000 to lose, brought to <paramref name="combo"/> by perfect hits.</summary>
    private static ScoreCounter At(int combo, bool special)
    {
        var counter = new ScoreCounter(100);
        counter.Setup(1, 10);
        // The largest penalty tested is 20 × 8 = 160, so with 1000 in hand the floor at zero
        // cannot cut it short.
        counter.AddScore(1000f);
        for (int i = 0; i < combo; i++) counter.AddHit(Zone.Perfect);
        counter.OnSpecialStateChanged(special);
        return counter;
    }

    private static float Change(ScoreCounter counter, Action<ScoreCounter> award)
    {
        float before = counter.RawScore;
        award(counter);
        return counter.RawScore - before;
    }

    [Theory]
    [InlineData(false, 0, 1)]
    [InlineData(false, 10, 2)]
    [InlineData(false, 20, 3)]
    [InlineData(false, 30, 4)]
    [InlineData(true, 0, 1)]
    [InlineData(true, 10, 2)]
    [InlineData(true, 20, 3)]
    [InlineData(true, 30, 4)]
    public void EveryAwardAndThePenaltyScaleWithTheSpecialAndTheComboMultiplier(bool special, int combo, int multiplier)
    {
        // The special doubles the combo multiplier, up to 2 × 4 = 8. Each line below starts from a
        // new counter, because a hit or a wrong press changes the combo and could move the
        // multiplier for the next one.
        float m = (special ? 2 : 1) * multiplier;
        Assert.Equal(multiplier, At(combo, special).BaseMultiplier);
        Assert.Equal(100f * m, Change(At(combo, special), c => c.AddHit(Zone.Perfect)), 0.01f);
        Assert.Equal(50f * m, Change(At(combo, special), c => c.AddHit(Zone.Good)), 0.01f);
        Assert.Equal(0.6f * m, Change(At(combo, special), c => c.AddLongNoteStay(0.5f)), 0.01f);
        Assert.Equal(2.4f * m, Change(At(combo, special), c => c.AddLongNote(2f)), 0.01f);
        Assert.Equal(125f * m, Change(At(combo, special), c => c.AddProHelp()), 0.01f);
        Assert.Equal(-20f * m, Change(At(combo, special), c => c.HitWithoutNote()), 0.01f);
    }

    [Fact]
    public void TheMegaAndUltraAwardsArePaidOnceEachAtTheirFullAmount()
    {
        var counter = new ScoreCounter(100);
        counter.Setup(1, 10);
        var milestones = new ComboMilestones();
        var paid = new List<string>();
        for (int run = 0; run < 2; run++)
        {
            // Setup was told of one note, yet 140 hits are added: the note count fixes the value
            // of a hit and does not limit the hits.
            for (int i = 0; i < 140; i++)
            {
                counter.AddHit(Zone.Perfect);
                float award = Change(counter, c => milestones.TryAward(c, out _, out _));
                // All scores here are whole numbers small enough for a float to hold exactly, so
                // the differences can be compared as text.
                if (counter.Combo is 30 or 80 or 140) paid.Add($"{counter.Combo} {award}");
            }
            counter.ResetCombo();
        }

        // At those combos the multiplier is 4: 100 × 4 × 2.25, 4.25 and 8.25.
        Assert.Equal(["30 900", "80 1700", "140 3300", "30 0", "80 0", "140 0"], paid);
    }

    /// <summary>
    /// An equal opponent already counts as not lower: the gap is 0 and only the 3%, 1200, is paid.
    /// One point more adds that point.
    /// </summary>
    [Theory]
    [InlineData(39999L, 4000)]
    [InlineData(40000L, 1200)]
    [InlineData(40001L, 1201)]
    public void ThePerfectBonusTakesTenPercentOnlyAgainstALowerOpponent(long opponent, int bonus)
    {
        Assert.Equal(bonus, ScoreRules.PerfectBonus(40000, opponent));
    }
}
