/*
 * Pins the JSON form of a battle record, the public instance fields of PreencheDados.Dados, and
 * the rules for reading one back. Filled builds a seeded record by reflection over InstanceFields;
 * the round-trip test sends it through ToJson and FromJson, and the clamp test reuses it as a
 * record that must not change. The other tests start from a fresh record or literal JSON and check
 * defaults, tolerant parsing, refused text, the score sum and the colour text.
 */
using System.Globalization;
using System.Text.Json;
using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Engine.Rendering;
using Riffmarch.TestSupport;

namespace Game.Tests.Battle;

public sealed class BattleRecordTests
{
    /// <summary>
    /// The round trip compares this list with the JSON keys in sequence, so a field that is added
    /// or moved has to be matched in the written JSON and in FieldNames.
    /// </summary>
    private static readonly System.Reflection.FieldInfo[] InstanceFields =
        typeof(PreencheDados.Dados).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public);

    private static PreencheDados.Dados Filled(int seed, int samples)
    {
        // A fixed seed gives the same record on every run, so a failing row can be repeated.
        var r = new Random(seed);
        var d = new PreencheDados.Dados();
        // Every field gets its own value, so a key written under another field's name shows.
        foreach (var f in InstanceFields)
        {
            // Numbers start at 1 and flags are true, so a value lost on the way and read back as
            // zero or false is noticed. Floats are whole numbers below 300, which a float holds
            // exactly. About half of the texts carry accents and quotes, to put the escaping to
            // work.
            if (f.FieldType == typeof(int)) f.SetValue(d, r.Next(1, 1_000_000));
            else if (f.FieldType == typeof(float)) f.SetValue(d, (float)r.Next(1, 300));
            else if (f.FieldType == typeof(string)) f.SetValue(d, "t" + r.Next() + (r.Next(2) == 0 ? " ção \"q\"" : ""));
            else if (f.FieldType == typeof(bool)) f.SetValue(d, true);
        }
        // No branch above handles the list, so it is filled here; with 0 samples it is empty, not
        // null.
        d.valoresPontos = Enumerable.Range(0, samples).Select(_ => r.Next(0, 30000)).ToList();
        return d;
    }

    [Theory]
    [InlineData(1, 201)]
    [InlineData(2, 0)]
    [InlineData(3, 7)]
    public void EveryFieldRoundTripsUnderItsOwnKeyInTheDeclaredOrder(int seed, int samples)
    {
        var d = Filled(seed, samples);
        var json = d.ToJson();

        using (var doc = JsonDocument.Parse(json))
        {
            var keys = doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
            // The fixed count makes a new field fail here even when the writer, FieldNames and the
            // class agree with each other.
            Assert.Equal(42, keys.Length);
            Assert.Equal(InstanceFields.Select(f => f.Name), keys);
            Assert.Equal(PreencheDados.Dados.FieldNames, keys);
            Assert.Equal(JsonValueKind.Array, doc.RootElement.GetProperty("valoresPontos").ValueKind);
        }
        var back = PreencheDados.Dados.FromJson(json)!;
        // The boxed values must match exactly, floats without a tolerance; the list is compared on
        // its own below.
        foreach (var f in InstanceFields.Where(f => f.FieldType != typeof(List<int>)))
            Assert.Equal(f.GetValue(d), f.GetValue(back));
        Assert.Equal(d.valoresPontos, back.valoresPontos);
    }

    [Fact]
    public void AColourIsWrittenWithThreeDecimalsAndAPointInAnyCultureAndReadBack()
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // Brazilian Portuguese writes a decimal comma, so formatting by the current culture
            // would give 0,250 where 0.250 is expected.
            CultureInfo.CurrentCulture = new CultureInfo("pt-BR");
            Assert.Equal("RGBA(1.000, 0.000, 0.000, 1.000)", PreencheDados.Dados.ColorText(new Color(1, 0, 0, 1)));
            var text = PreencheDados.Dados.ColorText(new Color(0.25f, 0.5f, 0.75f, 0.3f));
            Assert.Equal("RGBA(0.250, 0.500, 0.750, 0.300)", text);
            // Red, green and blue come back as written, but alpha is read as 1 although the text
            // says 0.300.
            Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 1f), ColorUtils.ParseFromColorToString(text));
        }
        finally { CultureInfo.CurrentCulture = previous; }
    }

    [Theory]
    [InlineData(1200, 0, 1200)]
    [InlineData(0, 0, 0)]
    [InlineData(350, 18000, 18350)]
    public void TheBattleScoreIsBandPointsPlusSongScore(int band, int song, int expected) =>
        Assert.Equal(expected, new PreencheDados.Dados { pontosDeBanda = band, pontosTotais = song }.BattleScore);

    [Fact]
    public void ANewRecordCarriesZerosEmptyTextsAndTheUnknownPlayerId()
    {
        using var doc = JsonDocument.Parse(new PreencheDados.Dados().ToJson());
        var root = doc.RootElement;
        foreach (var slot in new[] { "produtor", "produtorLevel", "empresario", "empresarioLevel", "segundo2x", "segundo3x", "segundo4x" })
            Assert.Equal(0, root.GetProperty(slot).GetDouble());
        Assert.Equal("0", root.GetProperty("idUsuario").GetString());
        Assert.Equal("", root.GetProperty("nomeBanda").GetString());
        Assert.Equal(JsonValueKind.False, root.GetProperty("guitarraUsaSunburst").ValueKind);
    }

    [Fact]
    public void MissingKeysKeepTheirDefaultsUnknownOnesAreIgnoredAndFloatsTakeWholeNumbers()
    {
        // The whole number 1 fills a float, 2.0 fills an int as 2, and a text where a number
        // belongs leaves that field at 0 without losing the rest of the record.
        var d = PreencheDados.Dados.FromJson("""
            {"nomeBanda":"Amps","segundoPedal":1,"segundoProHelp":1.0,"pontosDeBanda":2.0,"extra":{"x":[1]},"qualMusica":"oops"}
            """)!;
        Assert.Equal("Amps", d.nomeBanda);
        Assert.Equal(1f, d.segundoPedal);
        Assert.Equal(1f, d.segundoProHelp);
        Assert.Equal(2, d.pontosDeBanda);
        Assert.Equal(0, d.qualMusica);
        Assert.Equal("0", d.idUsuario);
        Assert.Empty(d.valoresPontos);
    }

    /// <summary>
    /// The rows cover text that is no JSON, valid JSON whose root is an array or a number, an
    /// object cut off half-way, empty text and null.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("[1, 2, 3]")]
    [InlineData("42")]
    [InlineData("{\"nomeBanda\": ")]
    [InlineData("")]
    [InlineData(null)]
    public void TextThatIsNoJsonObjectIsALoggedErrorAndNoRecord(string? text)
    {
        using var log = new LogCapture();
        Assert.Null(PreencheDados.Dados.FromJson(text, "opponent"));
        Assert.Contains(log.Errors, e => e.Message.Contains("opponent", StringComparison.Ordinal));
    }

    [Fact]
    public void AnOpponentsFiguresAreHeldToTheLimitAndASaneRecordIsUnchanged()
    {
        // Figures beyond the int range, such as 99999999999, do not make the read fail; they reach
        // the clamp and end at the limit, while negative ones end at 0.
        var hostile = PreencheDados.Dados.FromJson("""
            {"pontosDeBanda":2147483647,"pontosTotais":99999999999,"pedal":-5,"segundoPedal":1e30,"segundoProHelp":-3,
             "valoresPontos":[5,-7,2147483647,3e12],"discos":2147483647}
            """)!;
        hostile.ClampForOpponent(10_000_000);
        Assert.Equal(10_000_000, hostile.pontosDeBanda);
        Assert.Equal(10_000_000, hostile.pontosTotais);
        // The limit holds for each part and not for the sum, so the score may reach twice the
        // limit.
        Assert.Equal(20_000_000, hostile.BattleScore);
        Assert.Equal(0, hostile.pedal);
        Assert.Equal(10_000_000f, hostile.segundoPedal);
        Assert.Equal(0f, hostile.segundoProHelp);
        Assert.Equal([5, 0, 10_000_000, 10_000_000], hostile.valoresPontos);

        var sane = Filled(4, 201);
        sane.pontosDeBanda = 1500;
        sane.pontosTotais = 21000;
        sane.pedal = 3;
        sane.valoresPontos = sane.valoresPontos.Select(v => v % 25000).ToList();
        // Comparing the whole JSON text before and after covers every written field, not just the
        // ones set above.
        var before = sane.ToJson();
        sane.ClampForOpponent(10_000_000);
        Assert.Equal(before, sane.ToJson());
    }
}
