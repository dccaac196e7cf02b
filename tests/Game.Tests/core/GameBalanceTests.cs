/*
 * Checks how the balance tables are parsed and loaded. Parse hands back either tables or an error
 * text, and is tried with a small valid document and with copies that have one field spoiled. Load
 * is tried with files on disk, where a bad one must log a single error and give the built-in
 * tables instead. The last test holds the shipped file and the built-in tables to the same
 * numbers, so falling back does not change the ladder.
 */
using System.Text.Json.Nodes;
using Riffmarch.Core;

namespace Game.Tests.State;

public sealed class GameBalanceTests
{
    /// <summary>
    /// Parsed anew on each call, so a test may overwrite a field without touching the others. The
    /// values sit close to the limits: discosPreciso ends at 8 and discosPrecisoBadges starts at 9,
    /// while rangeDiscos and discosPerdidos both have five entries.
    /// </summary>
    private static JsonObject Fixture() => JsonNode.Parse("""
    {
      "levelPreciso": [10, 20, 30], "valorLevelDinheiro": 100, "valorLevelOuro": 2, "porcentagemValorLevel": 5,
      "discosPreciso": [0, 1, 2, 3, 4, 5, 6, 7, 8], "discosPrecisoBadges": [9, 10, 11, 12, 13, 14],
      "premioStage": [0, 1, 2, 3, 4, 5, 6, 7, 8, 9], "valorVitoriaStage": [5, 6, 7, 8, 9, 10, 11, 12, 13, 14],
      "porcentagemGanhoStage": 10,
      "guitarristaStages": [0], "vocalistaStages": [0], "baixistaStages": [0], "bateristaStages": [0], "pedalStages": [0],
      "amplificadorStages": [0], "baixoStages": [0], "bateriaStages": [0], "produtorStages": [1], "empresarioStages": [1],
      "guitarraStages": [0, 0], "rangeDiscos": [0, 10, 20, 30, 40], "discosPerdidos": [0, 1, 2, 3, 4],
      "porcentagemCompraEmOuro": 2, "tempoCaseFree": "2h", "tempoCaseVitorias": "1d", "mostraAdsOffline": true
    }
    """)!.AsObject();

    [Fact]
    public void AGoodFileGivesItsTables()
    {
        var (balance, error) = GameBalance.Parse(Fixture().ToJsonString());
        Assert.Null(error);
        Assert.Equal([10, 20, 30], balance!.levelPreciso);
        Assert.Equal((TimeSpan.FromHours(2), TimeSpan.FromDays(1), true), (balance.tempoCaseFree.TimeSpan, balance.tempoCaseVitorias.TimeSpan, balance.mostraAdsOffline));
    }

    /// <summary>
    /// Each row breaks one rule and leaves the rest of the document valid, so the reason can only
    /// come from that field. Badges starting at 8 are refused because they equal the top of
    /// discosPreciso: they must be above it, not level with it.
    /// </summary>
    [Theory]
    [InlineData("valorVitoriaStage", "[1, 2]", "fewer than 10")]
    [InlineData("rangeDiscos", "[0, 30, 20, 40, 50]", "does not rise")]
    [InlineData("levelPreciso", "[0, 10, 20]", "holds a zero")]
    [InlineData("levelPreciso", "[-5, 10, 20]", "holds a negative need")]
    [InlineData("discosPerdidos", "[0, 1, 2, 3, 4, 5]", "differ in length")]
    [InlineData("valorLevelOuro", "\"two\"", "not an integer")]
    [InlineData("tempoCaseFree", "\"0h\"", "not positive")]
    [InlineData("discosPrecisoBadges", "[8, 10, 11, 12, 13, 14]", "is not above the top of discosPreciso")]
    [InlineData("discosPrecisoBadges", "[9, 9, 11, 12, 13, 14]", "does not strictly rise")]
    [InlineData("discosPrecisoBadges", "[9, 10, 11, 12, 13]", "fewer than 6")]
    public void ABadTableIsRefusedWithItsReason(string field, string json, string reason)
    {
        var doc = Fixture();
        // The row's text is parsed as JSON, so "\"two\"" arrives as a string and "[1, 2]" as an
        // array.
        doc[field] = JsonNode.Parse(json);
        var (balance, error) = GameBalance.Parse(doc.ToJsonString());
        Assert.Null(balance);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void AnUnreadableFileFallsBackToTheBuiltInTablesAndTheShippedFileLoads()
    {
        using var logs = new Riffmarch.TestSupport.LogCapture();
        using var temp = new Riffmarch.TestSupport.TempFolder();
        var path = Path.Combine(temp.Path, "bad.json");
        File.WriteAllText(path, "{ not json");
        var fallback = GameBalance.Load(path);
        Assert.Equal(new GameBalance().valorVitoriaStage, fallback.valorVitoriaStage);
        Assert.Single(logs.Errors);

        var shipped = GameBalance.Load();
        // Skips the error already logged for the bad file; anything after it would come from
        // loading the shipped one.
        Assert.Empty(logs.Errors.Skip(1));
        Assert.Equal(50, shipped.levelPreciso.Length);
        Assert.Equal(TimeSpan.FromHours(3), shipped.tempoCaseFree.TimeSpan);
    }

    /// <summary>
    /// The first row starts at 3800, equal to the last step of the shipped discosPreciso; the
    /// second climbs past it but repeats 4300.
    /// </summary>
    [Theory]
    [InlineData("[3800, 5000, 6000, 7500, 10000, 15000]")]
    [InlineData("[4300, 4300, 6000, 7500, 10000, 15000]")]
    public void BadgesThatDoNotClimbPastTheLadderFallBackToTheBuiltInTablesWithOneError(string badges)
    {
        using var logs = new Riffmarch.TestSupport.LogCapture();
        using var temp = new Riffmarch.TestSupport.TempFolder();
        // Starts from the shipped file, so the badges are the only thing wrong with it.
        var doc = JsonNode.Parse(File.ReadAllText(Riffmarch.Engine.Core.AppPaths.Asset(GameBalance.DefaultPath)))!.AsObject();
        doc["discosPrecisoBadges"] = JsonNode.Parse(badges);
        var path = Path.Combine(temp.Path, "badges.json");
        File.WriteAllText(path, doc.ToJsonString());
        var balance = GameBalance.Load(path);
        Assert.Equal([4300, 5000, 6000, 7500, 10000, 15000], balance.discosPrecisoBadges);
        // Assert.Single returns the one error it finds, so both the count and the field name are
        // checked here.
        Assert.Contains("discosPrecisoBadges", Assert.Single(logs.Errors).Message);
    }

    [Fact]
    public void TheShippedFileAndTheBuiltInTablesHoldTheSameLadder()
    {
        foreach (var balance in new[] { GameBalance.Load(), new GameBalance() })
        {
            Assert.Equal([60, 200, 400, 700, 1100, 1600, 2200, 2900, 3800], balance.discosPreciso);
            Assert.Equal([4300, 5000, 6000, 7500, 10000, 15000], balance.discosPrecisoBadges);
            Assert.Equal([0, 500, 1000, 1600, 2300, 3100, 4000, 5000, 6200, 7500], balance.premioStage);
            Assert.Equal([60, 100, 150, 210, 280, 360, 450, 550, 660, 780], balance.valorVitoriaStage);
        }
        // Load hides a bad file behind the built-in tables, so equal numbers alone would not prove
        // that the shipped file was accepted. Parse reports its error directly.
        var (_, error) = GameBalance.Parse(File.ReadAllText(Riffmarch.Engine.Core.AppPaths.Asset(GameBalance.DefaultPath)));
        Assert.Null(error);
    }
}
