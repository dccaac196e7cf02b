/*
 * Checks the shipped band items against fixed tables of stages, prices and skill growth, then
 * against the balance, the picture sheets and the language files. The shipped catalogue is loaded
 * once and shared by the tests that read it, while the tests of bad data parse small JSON texts of
 * their own and read the captured log. The level test goes through a fixture and the current
 * catalogue, since levels come from the save. A second class checks that preloading leaves the
 * pictures decoded.
 */
using Riffmarch.Band;
using Riffmarch.Core;
using Riffmarch.TestSupport;
using static Riffmarch.Band.VariaveisComponentes;

namespace Game.Tests.Band;

/// <summary>The shipped band data against the rules the economy was tuned with, and how bad data is met.</summary>
public sealed class BandCatalogueTests
{
    /// <summary>
    /// Loaded when the class is initialised, so an error logged while loading fails the tests that
    /// use this class and not just one of them.
    /// </summary>
    private static readonly BandCatalogue Shipped = LoadQuietly();

    private static BandCatalogue LoadQuietly()
    {
        using var logs = new LogCapture();
        var c = BandCatalogue.Load();
        Assert.Empty(logs.Errors);
        return c;
    }

    /// <summary>
    /// Keyed by the stage that unlocks an item. From stage 2 on, an upgrade costs 50 per stage plus
    /// 50, and the experience is the stage plus 2: stage 4 gives 250 and 6. Stage 1 has no entry,
    /// so an item placed there would make the lookup throw.
    /// </summary>
    private static readonly Dictionary<int, (int Hire, int Upgrade, int Xp)> ByStage = new()
    {
        [0] = (0, 60, 2), [2] = (1100, 150, 4), [3] = (1500, 200, 5), [4] = (2000, 250, 6), [5] = (2600, 300, 7),
        [6] = (3200, 350, 8), [7] = (3800, 400, 9), [8] = (4500, 450, 10), [9] = (5300, 500, 11),
    };

    /// <summary>
    /// The place in the stage list also fixes the id, counted from 1: stage 2 belongs to id 2 of a
    /// guitarist but to id 1 of a producer. Eight kinds of eight items and two of four make the 72
    /// items counted further down.
    /// </summary>
    public static TheoryData<Tipo, int[], Classificacao> KindTable => new()
    {
        { Tipo.Guitarrista, [0, 2, 3, 4, 5, 6, 7, 8], Classificacao.Musico },
        { Tipo.Vocalista, [0, 2, 3, 4, 5, 6, 7, 8], Classificacao.Musico },
        { Tipo.Baixista, [0, 2, 3, 4, 5, 6, 7, 8], Classificacao.Musico },
        { Tipo.Baterista, [0, 2, 3, 4, 5, 6, 7, 8], Classificacao.Musico },
        { Tipo.Pedal, [0, 2, 3, 4, 5, 6, 7, 8], Classificacao.Instrumento },
        { Tipo.Amplificador, [0, 2, 3, 4, 5, 6, 7, 8], Classificacao.Instrumento },
        { Tipo.Baixo, [0, 2, 3, 4, 5, 6, 7, 8], Classificacao.Instrumento },
        { Tipo.Bateria, [0, 2, 3, 4, 5, 6, 7, 8], Classificacao.Instrumento },
        { Tipo.Produtor, [2, 4, 6, 8], Classificacao.Manager },
        { Tipo.Empresario, [3, 5, 7, 9], Classificacao.Manager },
    };

    [Theory]
    [MemberData(nameof(KindTable))]
    public void EachKindHasItsItemsAtTheirStagesWithTheStagesPricesAndMeaningfulBars(Tipo tipo, int[] stages, Classificacao cls)
    {
        var items = Shipped.Items(tipo);
        Assert.Equal(stages, items.Select(i => i.liberadoNoStage));
        Assert.Equal(Enumerable.Range(1, stages.Length), items.Select(i => i.id));
        Assert.Equal(stages, Shipped.Stages(tipo));
        foreach (var i in items)
        {
            Assert.Equal((cls, tipo, 12f, 15), (i.classificacao, i.tipo, i.porcentagemValor, i.levelMaximo));
            var (hire, upgrade, xp) = ByStage[i.liberadoNoStage];
            Assert.Equal((upgrade, xp), (i.valorUpgrade, i.playerLevel));
            // Items hired in gold leave the price table and cost 8 gold per stage, so 24 at stage
            // 3 and 64 at stage 8. Their upgrade price still follows the table.
            if (i.recursoCompra == RecursoCompra.dinheiro) Assert.Equal(hire, i.valorInicial);
            else Assert.Equal(8 * i.liberadoNoStage, i.valorInicial);

            var level1 = BandCatalogue.Skill(i, 1).TotalSkill;
            Assert.Equal(level1, i.estilo + i.som + i.facilidade + i.precisao);
            var top = BandCatalogue.Skill(i, i.levelMaximo).TotalSkill;
            // Growth compounds once for each level after the first, which is 14 times for a top
            // level of 15. The catalogue's own top figure may differ from this by 2 percent either
            // way.
            var max = level1 * MathF.Pow(1 + (i.porcentagemLevel / 100), i.levelMaximo - 1);
            Assert.InRange(max, top * 0.98f, top * 1.02f);
            Assert.False(string.IsNullOrWhiteSpace(i.nome));
        }
        // Each item its own split, so the balance factor matters.
        Assert.Equal(items.Count, items.Select(i => (i.estilo * 1000 / (i.estilo + i.som + i.facilidade + i.precisao), i.som, i.facilidade)).Distinct().Count());
    }

    [Fact]
    public void SixItemsOfSixKindsHireInGoldOnePerStageFromThreeToEight()
    {
        // The list comes out kind by kind, so the stages are sorted before they are compared. The
        // exact match also rules out a second gold item at any stage.
        var gold = Enum.GetValues<Tipo>().SelectMany(Shipped.Items).Where(i => i.recursoCompra == RecursoCompra.ouro).ToList();
        Assert.Equal([3, 4, 5, 6, 7, 8], gold.Select(i => i.liberadoNoStage).Order());
        Assert.Equal(6, gold.Select(i => i.tipo).Distinct().Count());
        Assert.All(gold, i => Assert.True(Kinds.AlwaysFilled(i.tipo)));
        Assert.Equal(72, Shipped.Count);
    }

    [Fact]
    public void PedalsRiseFromTheNewSavesTimeToThreeSeconds()
    {
        var times = Shipped.Items(Tipo.Pedal).Select(p => p.tempoPedal).ToList();
        Assert.Equal((1.5f, 3.0f), (times[0], times[^1]));
        // Comparing the list with its sorted self lets neighbouring pedals share a time but fails
        // as soon as a later one is shorter.
        Assert.Equal(times.Order(), times);
        Assert.Equal(6.0f, Shipped.Find(Tipo.Pedal, 1)!.tempoPedalFinal);
    }

    [Fact]
    public void HiresAndFirstUpgradesCostSensibleNumbersOfWinsAtEveryStage()
    {
        var wins = GameBalance.Load().valorVitoriaStage;
        var all = Enum.GetValues<Tipo>().SelectMany(Shipped.Items).ToList();
        for (var s = 2; s <= 9; s++)
        {
            // The cheapest hire paid in money stands for the stage; gold prices cannot be measured
            // in wins. At stage 2 that is 1100, so a win there must pay roughly between 92 and
            // 366. Min throws if a stage has no money item, so each stage from 2 to 9 needs one.
            var cheapest = all.Where(i => i.liberadoNoStage == s && i.recursoCompra == RecursoCompra.dinheiro).Min(i => i.valorInicial);
            Assert.InRange(cheapest / (float)wins[s], 3f, 12f);
            // This covers the items hired in gold too. An upgrade of 150 at stage 2 asks for a win
            // worth between 75 and 500.
            foreach (var i in all.Where(i => i.liberadoNoStage == s))
                Assert.InRange(i.valorUpgrade / (float)wins[s], 0.3f, 2f);
        }
        // The upgrade lesson: the first guitarist's upgrade is affordable on what a new save keeps after a starter guitar.
        Assert.True(Shipped.Find(Tipo.Guitarrista, 1)!.valorUpgrade <= 700 - 380);
    }

    [Fact]
    public void EveryItemHasItsPictureInTheSheetOfItsClassAndTheEmptySlotsHaveTheirs()
    {
        // Each sheet's JSON maps a picture name to an array of numbers, of which the third and
        // fourth are checked below as a 256 by 256 size.
        static Dictionary<string, int[]> Regions(string sheet) => System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, int[]>>(
            File.ReadAllText(Riffmarch.Engine.Core.AppPaths.Asset(Path.Combine(BandArt.Folder, sheet + ".json"))))!;
        var (characters, instruments) = (Regions(BandArt.Characters), Regions(BandArt.Instruments));
        foreach (var tipo in Enum.GetValues<Tipo>())
            foreach (var item in Shipped.Items(tipo))
            {
                // Picture names are the kind followed by the id, such as Guitarrista1. The
                // invariant culture keeps the digits the same on every machine.
                var name = item.Kind + item.id.ToString(System.Globalization.CultureInfo.InvariantCulture);
                var (own, other) = item.classificacao == Classificacao.Instrumento ? (instruments, characters) : (characters, instruments);
                Assert.True(own.ContainsKey(name) && !other.ContainsKey(name), $"{name} is not in its own sheet alone");
            }
        // The first argument is the larger set: the three empty-slot pictures must be among the
        // characters.
        Assert.Subset(characters.Keys.ToHashSet(), new HashSet<string> { BandArt.Empty, BandArt.ProducerSilhouette, BandArt.ManagerSilhouette });
        // The counts leave no room for stray pictures: 32 musicians, 8 managers and the 3
        // empty-slot pictures make 43, and the four instrument kinds make 32.
        Assert.Equal((43, 32), (characters.Count, instruments.Count));
        Assert.All(characters.Values.Concat(instruments.Values), r => Assert.Equal((256, 256), (r[2], r[3])));
    }

    [Fact]
    public void TheBalanceTakesItsBandTablesFromTheRecordsAndItsFileNoLongerHoldsThem()
    {
        using var logs = new LogCapture();
        var text = File.ReadAllText(Riffmarch.Engine.Core.AppPaths.Asset(GameBalance.DefaultPath));
        Assert.DoesNotContain("guitarristaStages", text, StringComparison.Ordinal);
        var balance = GameBalance.Load();
        Assert.Empty(logs.Errors);
        // The balance has to be filled from the catalogue before its stages are compared, as its
        // file no longer carries the guitarist table.
        Shipped.FillStages(balance);
        foreach (var tipo in Enum.GetValues<Tipo>())
            Assert.Equal(Shipped.Items(tipo).Select(i => i.liberadoNoStage), BandCatalogue.StagesOf(balance, tipo));
    }

    /// <summary>
    /// Each row damages one field of a good record by replacing text. The "1" row matters because
    /// .NET's enum parsing accepts digits as a value, while the catalogue must accept names only.
    /// </summary>
    [Theory]
    [InlineData("\"id\": 2", "\"id\": \"two\"", "\"id\" is not an integer")]
    [InlineData("\"tipo\": \"Vocalista\"", "\"tipo\": \"Cantor\"", "\"tipo\" \"Cantor\" is not a band slot")]
    [InlineData("\"recursoCompra\": \"dinheiro\"", "\"recursoCompra\": \"1\"", "\"recursoCompra\" \"1\" is not one of")]
    [InlineData("\"porcentagemValor\": 10", "\"porcentagemValor\": -3", "\"porcentagemValor\" -3")]
    [InlineData(", \"levelMaximo\": 15", "", "\"levelMaximo\" is missing")]
    public void ABadRecordIsLoggedWithFileKindIdAndFieldAndLeftOut(string good, string bad, string reason)
    {
        using var logs = new LogCapture();
        // The first value must appear in the fixture's JSON exactly as written. Otherwise nothing
        // is replaced, the record stays good and the id check below fails.
        var second = BandFixture.Item("Vocalista", 2, 2, 1, 1, 1, 1).Replace(good, bad, StringComparison.Ordinal);
        var c = BandCatalogue.Parse($"{{\"items\": [{BandFixture.Item("Vocalista", 1, 0, 3, 3, 2, 2)}, {second}]}}", "band-items.json");
        Assert.Equal([1], c.Items(Tipo.Vocalista).Select(i => i.id));
        // The number is the record's place in the list, counted from 1, so it can be reported even
        // when the id itself is unreadable. Exactly one message may name it.
        var error = Assert.Single(logs.Errors, e => e.Message.Contains("record 2", StringComparison.Ordinal)).Message;
        Assert.Contains("band-items.json", error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void AKindWithoutItsFirstItemGetsAStartingOneAndBrokenDataLeavesAWholeStartingBand()
    {
        using var logs = new LogCapture();
        // Only bass 2 is supplied, so bass 1 has to be made up by the catalogue, with a total
        // skill of 10. Producers stay empty because that kind may have no item.
        var c = BandCatalogue.Parse($"{{\"items\": [{BandFixture.Item("Baixo", 2, 2, 1, 1, 1, 1)}]}}", "band-items.json");
        Assert.Equal([1, 2], c.Items(Tipo.Baixo).Select(i => i.id));
        Assert.Equal(10, BandCatalogue.Skill(c.Find(Tipo.Baixo, 1)!, 1).TotalSkill);
        Assert.Empty(c.Items(Tipo.Produtor));

        // Text that is not JSON must not throw: every kind that is always filled still gets its
        // item 1, and nothing more.
        var broken = BandCatalogue.Parse("{ not json", "band-items.json");
        foreach (var tipo in Enum.GetValues<Tipo>().Where(Kinds.AlwaysFilled))
            Assert.Equal(1, Assert.Single(broken.Items(tipo)).id);
        Assert.Equal(1.5f, broken.Find(Tipo.Pedal, 1)!.tempoPedal);
        Assert.NotEmpty(logs.Errors);
    }

    [Fact]
    public void ARecordsLevelComesFromTheSaveAndIsOneWhenMissing()
    {
        using var f = new BandFixture();
        f.SaveBand(BandTags.Level("Baterista", 2), 7);
        Assert.Equal(7, BandCatalogue.Current.Take(Tipo.Baterista, 2)!.levelAtual);
        Assert.Equal(1, BandCatalogue.Current.Take(Tipo.Baterista, 3)!.levelAtual);
        // Find returns the record without the saved level, so it still says 1 after 7 was saved
        // for this drummer, whereas Take reads the save.
        Assert.Equal(1, BandCatalogue.Current.Find(Tipo.Baterista, 2)!.levelAtual);
    }

    [Theory]
    [InlineData("English")]
    [InlineData("Portugues")]
    public void EveryTextTheBandScreensAskForIsInTheLanguage(string language)
    {
        var path = Riffmarch.Engine.Core.AppPaths.Asset(Path.Combine("localization", language + ".json"));
        var table = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path))!;
        string[] keys = ["comprar", "comprado", "contratar", "contratado", "palco", "habilidade", "tempoBonus", "passivo", "nivel",
            "desbloqueiaNoEstagio", "habilidadeTotal", "bonusEqualizado", "atributoEstilo", "atributoSom", "atributoFacilidade",
            "atributoPrecisao", "trocar", "melhorar", "usar", "emUso", "dicaBandaTexto", .. Kinds.All];
        // A missing key comes back as null and fails the same check as a blank text, so the
        // message covers both.
        Assert.All(keys, k => Assert.False(string.IsNullOrWhiteSpace(table.GetValueOrDefault(k)), $"{language} lacks \"{k}\""));
    }
}

/// <summary>
/// Looks up one picture from each of the two sheets after the preload and requires its texture to
/// hold pixel bytes already, so that no later frame has to decode them.
/// </summary>
public sealed class BandArtPreloadTests
{
    [Fact]
    public void PreloadingTheBandSheetsDecodesBothOnTheCallingThreadSoNoFrameDecodesThem()
    {
        using var logs = new LogCapture();
        BandArt.Preload();
        foreach (var name in new[] { "Guitarrista1", "Pedal1" })
        {
            var texture = Riffmarch.Engine.UI.SpriteRegistry.Get(name)?.Texture;
            Assert.NotNull(texture);
            Assert.True(texture.CpuBytes > 0, $"{name}'s sheet holds no decoded pixels");
        }
        Assert.Empty(logs.Errors);
    }
}
