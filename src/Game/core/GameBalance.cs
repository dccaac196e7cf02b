/*
 * Holds the balance numbers, with built-in values that a JSON file can replace as a whole. Load
 * reads the file and passes its text to Parse, which fills a new instance, checks how the tables
 * fit together and returns either the instance or a reason. Any such reason, or a file that cannot
 * be read, makes Load log it and return the built-in tables, so a half-read file is never used. At
 * is the lookup for indexes that may lie outside a table.
 */
using System.Text.Json;
using Riffmarch.Engine.Core;
using Velmora.Core;

namespace Riffmarch.Core;

/// <summary>The designer's balance tables, read by index and never written by code.</summary>
public sealed class GameBalance
{
    public const string DefaultPath = "data/game-state.json";

    // A battle pays 1 to 10 XP, so level n needs 10 + 5n.
    public int[] levelPreciso = [.. Enumerable.Range(0, 50).Select(n => 10 + (5 * n))];
    public int valorLevelDinheiro = 200;
    public int valorLevelOuro = 5;
    public float porcentagemValorLevel = 5f;
    // The last need is the top that a season's reset keeps; the badges start above it.
    public int[] discosPreciso = [60, 200, 400, 700, 1100, 1600, 2200, 2900, 3800];
    /// <summary>
    /// Parse insists that these strictly rise and that the first lies above the last of
    /// discosPreciso, here 4300 over 3800; changes to either table have to keep both rules.
    /// </summary>
    public int[] discosPrecisoBadges = [4300, 5000, 6000, 7500, 10000, 15000];
    public int[] premioStage = [0, 500, 1000, 1600, 2300, 3100, 4000, 5000, 6200, 7500];
    public int[] valorVitoriaStage = [60, 100, 150, 210, 280, 360, 450, 550, 660, 780];
    public float porcentagemGanhoStage = 10f;
    // The ten band tables come from the band items' own unlock stages when the data loads (BandCatalogue.FillStages).
    public int[] guitarristaStages = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9];
    public int[] vocalistaStages = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9];
    public int[] baixistaStages = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9];
    public int[] bateristaStages = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9];
    public int[] pedalStages = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9];
    public int[] amplificadorStages = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9];
    public int[] baixoStages = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9];
    public int[] bateriaStages = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9];
    public int[] produtorStages = [1, 2, 3, 4, 5, 6, 7, 8, 9, 9];
    public int[] empresarioStages = [1, 2, 3, 4, 5, 6, 7, 8, 9, 9];
    /// <summary>
    /// Unlike the ten band tables above, this one is read from the JSON file and has to be present
    /// there.
    /// </summary>
    public int[] guitarraStages = [0, 0, 1, 2, 3, 4, 5, 6, 7, 8];
    // The last bound is the int range, so no player lies above the last bracket.
    public int[] rangeDiscos = [200, 700, 1600, 2900, int.MaxValue];
    /// <summary>
    /// Paired by index with rangeDiscos, so entry 1 puts the loss of 5 with the bound 700; Parse
    /// refuses tables of different length.
    /// </summary>
    public int[] discosPerdidos = [3, 5, 12, 20, 26];
    /// <summary>Gold per 100 money missing: a shortfall of 1,000 costs what the smallest money pack does.</summary>
    public const float DefaultPorcentagemCompraEmOuro = 0.5f;
    public float porcentagemCompraEmOuro = DefaultPorcentagemCompraEmOuro;
    /// <summary>
    /// The two case periods and mostraAdsOffline are optional in the file and keep these values
    /// when left out.
    /// </summary>
    public SerializableTimeSpan tempoCaseFree = new("3h");
    public SerializableTimeSpan tempoCaseVitorias = new("12h");
    public bool mostraAdsOffline;

    /// <summary>The file at an assets-relative path; a missing or bad file is logged and answered with the built-in tables.</summary>
    public static GameBalance Load(string? path = null)
    {
        // A null path means DefaultPath; either one is resolved under the assets folder.
        var full = AppPaths.Asset(path ?? DefaultPath);
        try
        {
            var text = File.ReadAllText(full);
            var (balance, error) = Parse(text);
            // Parse returns a balance whenever its error is null, which is what the null-forgiving
            // mark relies on.
            if (error is null) return balance!;
            Log.Error($"Balance data \"{full}\" is not usable ({error}); the built-in tables are used");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Balance data \"{full}\" could not be read ({e.Message}); the built-in tables are used");
        }
        // Reached after both kinds of failure, so a caller gets a usable instance. Exceptions
        // other than the two caught above still pass through.
        return new GameBalance();
    }

    /// <summary>The tables of a JSON text, or the reason they cannot be used.</summary>
    public static (GameBalance? Balance, string? Error) Parse(string text)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e) { return (null, $"not JSON: {e.Message}"); }
        // The document is disposed on leaving this block, so the values are copied into the
        // balance while it is open.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return (null, "the top level is not an object");
            // Starting from the built-in values lets the optional keys and the band tables keep
            // theirs; on an error this instance is dropped, not returned partly filled.
            var b = new GameBalance();
            var root = doc.RootElement;
            try
            {
                b.levelPreciso = Ints(root, "levelPreciso", 2);
                b.valorLevelDinheiro = Int(root, "valorLevelDinheiro");
                b.valorLevelOuro = Int(root, "valorLevelOuro");
                b.porcentagemValorLevel = Float(root, "porcentagemValorLevel");
                // The minimum lengths here and on the next line also guarantee that the first and
                // last entries compared further down exist.
                b.discosPreciso = Ints(root, "discosPreciso", 9);
                b.discosPrecisoBadges = Ints(root, "discosPrecisoBadges", 6);
                b.premioStage = Ints(root, "premioStage", 10);
                b.valorVitoriaStage = Ints(root, "valorVitoriaStage", 10);
                b.porcentagemGanhoStage = Float(root, "porcentagemGanhoStage");
                b.guitarraStages = Ints(root, "guitarraStages", 2);
                b.rangeDiscos = Ints(root, "rangeDiscos", 5);
                b.discosPerdidos = Ints(root, "discosPerdidos", 5);
                b.porcentagemCompraEmOuro = Float(root, "porcentagemCompraEmOuro");
                b.tempoCaseFree = Span(root, "tempoCaseFree", b.tempoCaseFree);
                b.tempoCaseVitorias = Span(root, "tempoCaseVitorias", b.tempoCaseVitorias);
                // A value other than true or false makes GetBoolean throw
                // InvalidOperationException, which is caught below and becomes the returned
                // reason.
                if (root.TryGetProperty("mostraAdsOffline", out var ads)) b.mostraAdsOffline = ads.GetBoolean();
            }
            catch (BalanceException e) { return (null, e.Message); }
            catch (InvalidOperationException e) { return (null, e.Message); }
            catch (FormatException e) { return (null, e.Message); }

            // Runs the checks in order and keeps the first reason found. Equal neighbours pass
            // here; only the badges get the stricter test that follows.
            var falling = Falling(b.levelPreciso, "levelPreciso") ?? Falling(b.discosPreciso, "discosPreciso")
                ?? Falling(b.discosPrecisoBadges, "discosPrecisoBadges") ?? Falling(b.rangeDiscos, "rangeDiscos");
            if (falling is not null) return (null, falling);
            // Repeats are refused too: 4300, 5000, 5000 fails at entry 2, although Falling lets it
            // through.
            for (var i = 1; i < b.discosPrecisoBadges.Length; i++)
                if (b.discosPrecisoBadges[i] <= b.discosPrecisoBadges[i - 1]) return (null, $"discosPrecisoBadges does not strictly rise at entry {i}");
            // A player between the top and the first badge would be paid a season prize with nothing to count.
            if (b.discosPrecisoBadges[0] <= b.discosPreciso[^1])
                return (null, $"the first of discosPrecisoBadges ({b.discosPrecisoBadges[0]}) is not above the top of discosPreciso ({b.discosPreciso[^1]})");
            if (b.rangeDiscos.Length != b.discosPerdidos.Length) return (null, "rangeDiscos and discosPerdidos differ in length");
            // Later rules divide by these.
            foreach (var (name, table) in new[] { ("levelPreciso", b.levelPreciso) })
            {
                // Zero is tested before negative values, so a table holding both is reported for
                // the zero.
                if (Array.IndexOf(table, 0) >= 0) return (null, $"{name} holds a zero");
                if (Array.Exists(table, v => v < 0)) return (null, $"{name} holds a negative need");
            }
            // A period of zero or less is refused even when its text could be read.
            if (b.tempoCaseFree.TimeSpan <= TimeSpan.Zero || b.tempoCaseVitorias.TimeSpan <= TimeSpan.Zero) return (null, "a case period is not positive");
            return (b, null);

            static string? Falling(int[] table, string name)
            {
                // Compares each entry with the one before: 10, 15, 12 is reported at entry 2. A
                // table with fewer than two entries has nothing to compare and passes.
                for (var i = 1; i < table.Length; i++)
                    if (table[i] < table[i - 1]) return $"{name} does not rise at entry {i}";
                return null;
            }
        }
    }

    /// <summary>
    /// Only absence is caught here; a key present with a JSON null goes on to the caller and fails
    /// its type check.
    /// </summary>
    private static JsonElement Required(JsonElement root, string name) =>
        root.TryGetProperty(name, out var e) ? e : throw new BalanceException($"\"{name}\" is missing");

    private static int Int(JsonElement root, string name)
    {
        var e = Required(root, name);
        // Text such as "5" in quotes, a fraction such as 1.5 and a number beyond the int range are
        // all refused instead of being converted.
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var v) ? v : throw new BalanceException($"\"{name}\" is not an integer");
    }

    private static float Float(JsonElement root, string name)
    {
        var e = Required(root, name);
        return e.ValueKind == JsonValueKind.Number ? e.GetSingle() : throw new BalanceException($"\"{name}\" is not a number");
    }

    /// <summary>
    /// Reads a list in file order and fails on the first entry that is not an int. The minimum is
    /// only a lower limit, so longer lists are accepted at their full length.
    /// </summary>
    private static int[] Ints(JsonElement root, string name, int minLength)
    {
        var e = Required(root, name);
        if (e.ValueKind != JsonValueKind.Array) throw new BalanceException($"\"{name}\" is not a list");
        var list = new List<int>();
        foreach (var item in e.EnumerateArray())
            list.Add(item.ValueKind == JsonValueKind.Number && item.TryGetInt32(out var v) ? v : throw new BalanceException($"\"{name}\" holds a value that is not an integer"));
        if (list.Count < minLength) throw new BalanceException($"\"{name}\" has {list.Count} entries, fewer than {minLength}");
        return [.. list];
    }

    private static SerializableTimeSpan Span(JsonElement root, string name, SerializableTimeSpan fallback)
    {
        // Absence gives the fallback, but a key present with the wrong type is an error, so a
        // mistyped period is reported and not silently replaced.
        if (!root.TryGetProperty(name, out var e)) return fallback;
        if (e.ValueKind != JsonValueKind.String) throw new BalanceException($"\"{name}\" is not a duration text");
        return new SerializableTimeSpan(e.GetString()!);
    }

    /// <summary>The entry at a saved index, clamped into the table with a warning when the index is out of it.</summary>
    public static int At(int[] table, int index, string tableName)
    {
        // An empty table has no entry to clamp to, so the answer is 0, without a warning.
        if (table.Length == 0) return 0;
        // The cast turns a negative index into a very large number, so this one comparison rejects
        // both ends.
        if ((uint)index < (uint)table.Length) return table[index];
        // With ten entries, index 12 gives entry 9 and index -1 gives entry 0.
        var clamped = Math.Clamp(index, 0, table.Length - 1);
        Log.Warning($"Index {index} is outside {tableName} ({table.Length} entries); entry {clamped} is used");
        return table[clamped];
    }

    /// <summary>
    /// Carries a reason from the reading helpers up to Parse, which catches it and returns its
    /// message, so it does not leave this class.
    /// </summary>
    private sealed class BalanceException(string message) : Exception(message);
}
