/*
 * Checks how CalculaSkill combines slot skills, passive skill, level and a balance factor into the
 * player's total, and what it saves and reloads. Tests change parts through the Calcula methods,
 * then call CalculaTotal, which applies the factor as a percentage of the other parts. A fresh
 * calculator on the same fixture shows what survives in the save. Other tests cover the start-up
 * routine, older saves that lack parts, and the static guitar formulas.
 */
using Riffmarch.Band;
using Riffmarch.Core;
using Riffmarch.Guitars;

namespace Game.Tests.Band;

public sealed class CalculaSkillTests
{
    [Fact]
    public void TheTotalAddsEveryPartAndTheBalanceBonus()
    {
        using var f = new BandFixture();
        f.SaveMain(MainTags.SkillLevel, 0);
        var c = f.Calculator();
        c.CalculaComponentes(19988, "Guitarrista");
        // Passive skill starts at 12 without a saved value, and 19988 is chosen so that the two
        // make a round 20000.
        Assert.Equal(12, c.skillPassivo);
        c.CalculaEqualized(1000, 950, 1020, 980, removendo: false);
        // The number fits 10 minus twice the gap between the higher and lower pairs, as a
        // percentage of their sum: (2020 - 1930) / 3950 is about 2.28%, and 10 - 4.56 = 5.44.
        Assert.Equal(5.44f, c.skillEqualized, 0.0001f);
        Assert.Equal([950, 980, 1000, 1020], c.valores);
        Assert.Equal((2020, 1930, 3950), (c.valoresAltos, c.valoresBaixos, c.valorTotal));

        // 5.44% of 20000 is 1088, which gives 21088. The four attribute totals are not added
        // themselves; they count only through the factor.
        Assert.Equal(21088, c.CalculaTotal());
        Assert.Equal((20000, 1088), (c.skillSemEqualized, c.skillEqualizedTotal));
        Assert.Equal(21088, f.Main("skill"));

        // Every part is read back by the next calculator; the total is recomputed, not read.
        f.SaveMain(MainTags.Skill, 5);
        // A second calculator loads from the same save, where the total was just overwritten with
        // 5, so a correct result can only come from the parts.
        var again = f.Calculator();
        Assert.Equal((19988, 12, 1000, 5.44f), (again.skillGuitarrista, again.skillPassivo, again.skillEstilo, again.skillEqualized));
        Assert.Equal(21088, again.CalculaTotal());
    }

    /// <summary>
    /// A swap takes the old item out first and then adds the new one, so the factor is worked out
    /// once, on the finished totals.
    /// </summary>
    [Fact]
    public void ARemovalMovesTheTotalsButLeavesTheFactorUntilTheNextAddition()
    {
        using var f = new BandFixture();
        var c = f.Calculator();
        c.CalculaEqualized(100, 100, 100, 100, removendo: false);
        c.CalculaEqualized(-20, 0, 0, 0, removendo: true);
        Assert.Equal((80, 10f), (c.skillEstilo, c.skillEqualized));
        Assert.Equal(80, f.Main("skillEstilo"));
        // Adding nothing still recomputes the factor. With 80, 100, 100 and 100 the pairs are 200
        // and 180, so 10 - 2 * 20 / 380 as a percentage is about -0.53; the factor may be
        // negative.
        c.CalculaEqualized(0, 0, 0, 0, removendo: false);
        Assert.Equal(-0.53f, c.skillEqualized, 0.0001f);
    }

    [Fact]
    public void TotalsSummingToZeroSaveAFactorOfZeroNotNaN()
    {
        using var f = new BandFixture();
        var c = f.Calculator();
        // With totals summing to 0 the factor's division would be 0 / 0, and a NaN saved here
        // would spoil later totals.
        c.CalculaEqualized(0, 0, 0, 0, removendo: false);
        Assert.Equal(0f, c.skillEqualized);
        Assert.Equal(0f, f.S.Store.Load<float>(SaveFiles.Main.Tag("skillEqualized")));
        c.CalculaComponentes(100, "Vocalista");
        Assert.Equal(112, c.CalculaTotal());
    }

    /// <summary>
    /// Slot names match exactly: a trailing space, a lower-case initial or a shortened name is not
    /// accepted, and no error is thrown.
    /// </summary>
    [Theory]
    [InlineData("Baixo ")]
    [InlineData("baixo")]
    [InlineData("")]
    [InlineData("Guitarra")]
    public void ATextThatIsNoSlotNameChangesAndSavesNothing(string name)
    {
        using var f = new BandFixture();
        var c = f.Calculator();
        c.CalculaComponentes(500, name);
        Assert.Equal(0, c.skillBaixo);
        Assert.DoesNotContain(f.S.Store.Describe(SaveFiles.Main.Name), t => t.Tag.StartsWith("skill", StringComparison.Ordinal));
    }

    [Fact]
    public void ThePassivePartAddsSignedAndMayFallBelowItsDefault()
    {
        using var f = new BandFixture();
        var c = f.Calculator();
        c.CalculaPassivo(-20);
        // 12 - 20 = -8; there is no floor at zero or at the default.
        Assert.Equal(-8, c.skillPassivo);
        Assert.Equal(-8, f.Main("skillPassivo"));
    }

    /// <summary>
    /// Just the guitarist has both an item in use and a saved level for it, so only that slot is
    /// recalculated, from 999 to 72.
    /// </summary>
    [Fact]
    public void StartUpOverwritesSavedSlotSkillsFromSavedLevelsAndTheTotalComesAFrameLater()
    {
        using var f = new BandFixture(BandFixture.Small());
        f.SaveMain("skillGuitarrista", 999);
        f.SaveMain("skillVocalista", 555);
        f.SaveMain("skillPedal", 444);
        f.SaveMain(MainTags.Skill, 7);
        f.SaveBand("GuitarristaEmUso", 1);
        f.SaveBand("GuitarristaLevel1", 3);
        // The vocalist's level tag is missing and the pedal has no item in use: both keep their loaded skill.
        f.SaveBand("VocalistaEmUso", 1);
        var c = f.Calculator();
        new Riffmarch.Engine.Objects.SceneObject("Runner").AddComponent<RoutineHost>().StartRoutine(c.StartUp());
        // The routine runs up to its first yield inside StartRoutine, so the slots are already
        // recalculated while the saved total is still the old 7.
        Assert.Equal((72, 555, 444), (c.skillGuitarrista, c.skillVocalista, c.skillPedal));
        Assert.Equal(7, f.Main("skill"));
        f.S.Services.Host.Step(2);
        Assert.Equal(72 + 555 + 444 + 12, f.Main("skill"));
    }

    /// <summary>
    /// Item 9 has a saved level but no catalogue record, so there is nothing to calculate from;
    /// keeping 321 avoids wiping the slot's skill.
    /// </summary>
    [Fact]
    public void AnEquippedItemWithoutARecordIsLoggedAndItsSlotKeepsItsSkill()
    {
        using var f = new BandFixture(BandFixture.Small());
        f.SaveMain("skillGuitarrista", 321);
        f.SaveBand("GuitarristaEmUso", 9);
        f.SaveBand("GuitarristaLevel9", 2);
        var c = f.Calculator();
        c.RecalculateAllComponentsSkills();
        Assert.Equal(321, c.skillGuitarrista);
        Assert.Contains(f.S.Logs.Errors, e => e.Message.Contains("Guitarrista 9", StringComparison.Ordinal));
    }

    [Fact]
    public void ASaveWithoutPartsKeepsItsTotalMovedOnlyByLevels()
    {
        using var f = new BandFixture();
        f.SaveMain(MainTags.Skill, 2000);
        f.SaveMain(MainTags.SkillLevel, 10);
        var c = f.Calculator();
        // Set after loading, so the saved level 10 is what the old total includes: 2000 - 10 + 30
        // = 2020. The default passive 12 is not added on top.
        c.skillLevel = 30;
        Assert.Equal(2020, c.CalculaTotal());
    }

    [Fact]
    public void AGuitarsOwnRecordGivesItsStatsAtOneLevelAtItsOwnLevelsAndAtGivenLevels()
    {
        // Tier 1 (base 100), even weights: an attribute at level L is (100 + 500 log3 L) / 4.
        var guitar = new VariaveisGuitarra { liberadoNoStage = 1, levelEstilo = 1, levelSom = 3, levelFacilidade = 9, levelPrecisao = 1 };

        // The explicit level 1 overrides the guitar's own levels, and since log3 of 1 is 0, each
        // attribute is 100 / 4 = 25.
        CalculaSkill.CalculateGuitarSkill(guitar, 1, out var total, out var style, out var sound, out var ease, out var precision);
        Assert.Equal((100, 25, 25, 25, 25), (total, style, sound, ease, precision));

        // Without a level argument the guitar's own levels apply: 25 at level 1, (100 + 500) / 4 =
        // 150 at level 3 and (100 + 1000) / 4 = 275 at level 9.
        CalculaSkill.CalculateGuitarSkill(guitar, out total, out style, out sound, out ease, out precision);
        Assert.Equal((475, 25, 150, 275, 25), (total, style, sound, ease, precision));

        // Given levels come in the order style, sound, ease, precision and replace the guitar's
        // own. The result pairs each skill with its level, and 150 + 25 + 25 + 275 makes 475.
        var stats = CalculaSkill.CalculateGuitarSkill(guitar, 3, 1, 1, 9);
        Assert.Equal(new GuitarraStats(150, 3, 25, 1, 25, 1, 275, 9), stats);
        Assert.Equal(475, stats.totalSkill);
    }
}
