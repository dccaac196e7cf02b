/*
 * Reads the band items from JSON into one id-sorted list per kind and answers lookups on them.
 * Current loads on first use and keeps the result until Reset; Load reads the file, Parse turns
 * each element into a record through Record and its field helpers, then adds starting items where
 * a required first one is missing. Faults in the data are logged instead of thrown, so the caller
 * gets a usable catalogue. FillStages copies the unlock stages into the balance, from which
 * StagesOf reads them back by kind.
 */
using System.Text.Json;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Rules.Band;
using static Riffmarch.Band.VariaveisComponentes;

namespace Riffmarch.Band;

/// <summary>
/// Every band item the game ships, read from its data file. A bad record is logged and left out; a kind left without
/// its first item gets a plain starting one, so the band page always has something in every slot.
/// </summary>
public sealed class BandCatalogue
{
    public const string DefaultPath = "data/band-items.json";
    public const string Root = "Componentes/";

    /// <summary>
    /// Null means not read yet; Reset returns to that state, so the next use of Current reads the
    /// file again.
    /// </summary>
    private static BandCatalogue? _current;
    /// <summary>
    /// Indexed by the number of the Tipo value, so Kinds.All must have as many entries as there are
    /// kinds.
    /// </summary>
    private readonly List<VariaveisComponentes>[] _byKind;

    private BandCatalogue(List<VariaveisComponentes>[] byKind) => _byKind = byKind;

    /// <summary>The shipped catalogue, read on first use; tests put their own in and take it out again.</summary>
    public static BandCatalogue Current
    {
        get => _current ??= Load();
        set => _current = value;
    }

    /// <summary>The current catalogue when one was read or set, without reading the file.</summary>
    public static BandCatalogue? Loaded => _current;

    public static void Reset() => _current = null;

    /// <summary>
    /// The kind's name appears twice, as folder and as file prefix, followed by the id with no
    /// padding.
    /// </summary>
    public static string ModelPath(Tipo tipo, int id) => Root + Kinds.Name(tipo) + "/" + Kinds.Name(tipo) + id;

    public static string Folder(Tipo tipo) => Root + Kinds.Name(tipo);

    public const string ProdutorVazio = Root + "Produtor-Vazio", EmpresarioVazio = Root + "Empresario-Vazio", CompletaScroll = "Completa-Scroll";

    /// <summary>A kind's items sorted by id (the authored records; take a copy before changing one).</summary>
    public IReadOnlyList<VariaveisComponentes> Items(Tipo tipo) => _byKind[(int)tipo];

    public int Count => _byKind.Sum(k => k.Count);

    /// <summary>
    /// Returns the catalogue's own record, shared by all callers, or null without logging. Use Take
    /// for one that may be changed.
    /// </summary>
    public VariaveisComponentes? Find(Tipo tipo, int id)
    {
        foreach (var item in _byKind[(int)tipo])
            if (item.id == id) return item;
        return null;
    }

    /// <summary>The item's record with its saved level, or null (logged) when the catalogue has no such item.</summary>
    public VariaveisComponentes? Take(Tipo tipo, int id)
    {
        if (Find(tipo, id) is { } item) return item.Take();
        Log.Error($"The band has no {Kinds.Name(tipo)} {id}");
        return null;
    }

    /// <summary>Entry j is the unlock stage of item j + 1, for the run of ids from 1 without a gap.</summary>
    public int[] Stages(Tipo tipo)
    {
        var items = _byKind[(int)tipo];
        var stages = new List<int>(items.Count);
        foreach (var item in items)
        {
            // Stops at the first gap because the position stands for the id. With ids 1, 2 and 4
            // the table has two entries; a third would be read as the stage of item 3.
            if (item.id != stages.Count + 1) break;
            stages.Add(item.liberadoNoStage);
        }
        return [.. stages];
    }

    /// <summary>Puts the ten kind tables of the records into the balance, so the two can never disagree.</summary>
    public void FillStages(GameBalance balance)
    {
        // Each table in the balance is replaced whole. A new kind needs a line here and an arm in
        // StagesOf.
        balance.guitarristaStages = Stages(Tipo.Guitarrista);
        balance.vocalistaStages = Stages(Tipo.Vocalista);
        balance.baixistaStages = Stages(Tipo.Baixista);
        balance.bateristaStages = Stages(Tipo.Baterista);
        balance.pedalStages = Stages(Tipo.Pedal);
        balance.amplificadorStages = Stages(Tipo.Amplificador);
        balance.baixoStages = Stages(Tipo.Baixo);
        balance.bateriaStages = Stages(Tipo.Bateria);
        balance.produtorStages = Stages(Tipo.Produtor);
        balance.empresarioStages = Stages(Tipo.Empresario);
    }

    /// <summary>
    /// The counterpart of FillStages. The last arm takes Empresario and any value not named above
    /// it, so a new kind without its own arm would read the manager's table.
    /// </summary>
    public static int[] StagesOf(GameBalance balance, Tipo tipo) => tipo switch
    {
        Tipo.Guitarrista => balance.guitarristaStages,
        Tipo.Vocalista => balance.vocalistaStages,
        Tipo.Baixista => balance.baixistaStages,
        Tipo.Baterista => balance.bateristaStages,
        Tipo.Pedal => balance.pedalStages,
        Tipo.Amplificador => balance.amplificadorStages,
        Tipo.Baixo => balance.baixoStages,
        Tipo.Bateria => balance.bateriaStages,
        Tipo.Produtor => balance.produtorStages,
        _ => balance.empresarioStages,
    };

    /// <summary>The file at an assets-relative path; a missing or broken file is logged and the starting items used.</summary>
    public static BandCatalogue Load(string? path = null)
    {
        var full = AppPaths.Asset(path ?? DefaultPath);
        string text;
        // A missing file or folder is an IOException too. The replacement text is valid JSON with
        // an empty list, so Parse follows its normal path and adds the starting items.
        try { text = File.ReadAllText(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Band items \"{full}\" could not be read ({e.Message}); only the starting items are used");
            text = "{\"items\":[]}";
        }
        return Parse(text, Path.GetFileName(full));
    }

    /// <summary>
    /// Needs no file: fileName is used only in log messages.
    /// </summary>
    public static BandCatalogue Parse(string text, string fileName)
    {
        var byKind = new List<VariaveisComponentes>[Kinds.All.Count];
        // Every kind gets a list, even an empty one, so indexing by kind never meets null.
        for (var i = 0; i < byKind.Length; i++) byKind[i] = [];
        try
        {
            // The whole text is parsed before the loop starts, so malformed JSON leaves the lists
            // empty rather than half filled.
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("items", out var items) && items.ValueKind == JsonValueKind.Array)
            {
                var n = 0;
                foreach (var e in items.EnumerateArray())
                {
                    // Counts bad records too, so the number in the log is the element's place in
                    // the list, starting at 1.
                    n++;
                    var (item, error) = Record(e);
                    var where = $"\"{fileName}\", record {n}" + (item is null ? "" : $" ({Kinds.Name(item.tipo)} {item.id})");
                    // The error must be tested first: a rejected record may still carry an item,
                    // and only without an error is the item sure to be there. Among equal ids
                    // within a kind the first one read wins.
                    if (error is not null) Log.Error($"Band items {where}: {error}; the record is left out");
                    else if (byKind[(int)item!.tipo].Exists(x => x.id == item.id)) Log.Error($"Band items {where}: the id is used twice; the second is left out");
                    else byKind[(int)item.tipo].Add(item);
                }
            }
            else Log.Error($"Band items \"{fileName}\" hold no \"items\" list; only the starting items are used");
        }
        catch (JsonException e) { Log.Error($"Band items \"{fileName}\" are not JSON ({e.Message}); only the starting items are used"); }

        for (var k = 0; k < byKind.Length; k++)
        {
            var tipo = (Tipo)k;
            // Stages and the starter's insertion below depend on this order.
            byKind[k].Sort(static (a, b) => a.id.CompareTo(b.id));
            // Only kinds that must always be filled get a starter; others may stay empty. Ids from
            // the file are at least 1 and id 1 is missing here, so inserting at the front keeps
            // the list sorted.
            if (Kinds.AlwaysFilled(tipo) && !byKind[k].Exists(x => x.id == 1))
            {
                Log.Error($"Band items \"{fileName}\" have no {Kinds.Name(tipo)} 1; a plain starting one is used");
                byKind[k].Insert(0, Starter(tipo));
            }
        }
        return new BandCatalogue(byKind);
    }

    /// <summary>The item a new player starts with when the data lacks it.</summary>
    public static VariaveisComponentes Starter(Tipo tipo) => new()
    {
        tipo = tipo,
        classificacao = ClassOf(tipo),
        id = 1,
        nome = Kinds.Name(tipo),
        estilo = 3,
        som = 3,
        facilidade = 2,
        precisao = 2,
        tempoPedal = tipo == Tipo.Pedal ? 1.5f : 0,
        porcentagemLevel = 22.1166f,
        levelMaximo = 15,
        playerLevel = 2,
        porcentagemValor = 12,
        valorUpgrade = 60,
        contratado = true,
    };

    /// <summary>
    /// Relies on the order of Tipo: musicians up to Baterista, then instruments up to Bateria, then
    /// managers. Used for starters; records from the file state their own class.
    /// </summary>
    public static Classificacao ClassOf(Tipo tipo) =>
        tipo <= Tipo.Baterista ? Classificacao.Musico : tipo <= Tipo.Bateria ? Classificacao.Instrumento : Classificacao.Manager;

    /// <summary>
    /// Lets a field helper leave Record at the first bad value; it is caught there and does not
    /// reach Parse.
    /// </summary>
    private sealed class RecordException(string message) : Exception(message);

    /// <summary>
    /// Fills the fields in turn and stops at the first bad one. If the id was read by then, the
    /// half-filled item comes back along with the error, so that the log can name it; it must not
    /// be added to a list.
    /// </summary>
    private static (VariaveisComponentes? Item, string? Error) Record(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return (null, "not an object");
        var item = new VariaveisComponentes();
        try
        {
            var kind = Text(e, "tipo");
            if (!Kinds.TryParse(kind, out item.tipo)) throw new RecordException($"\"tipo\" \"{kind}\" is not a band slot");
            // Read right after the kind, so that errors in later fields can name the record.
            item.id = Int(e, "id", 1);
            item.classificacao = EnumOf<Classificacao>(e, "classificacao");
            item.recursoCompra = EnumOf<RecursoCompra>(e, "recursoCompra");
            item.nome = Text(e, "nome");
            item.estilo = Int(e, "estilo", 0);
            item.som = Int(e, "som", 0);
            item.facilidade = Int(e, "facilidade", 0);
            item.precisao = Int(e, "precisao", 0);
            item.tempoPedal = Float(e, "tempoPedal");
            item.porcentagemLevel = Float(e, "porcentagemLevel");
            item.levelMaximo = Int(e, "levelMaximo", 1);
            item.playerLevel = Int(e, "playerLevel", 0);
            item.porcentagemValor = Float(e, "porcentagemValor");
            item.valorUpgrade = Int(e, "valorUpgrade", 0);
            item.valorInicial = Int(e, "valorInicial", 0);
            item.liberadoNoStage = Int(e, "liberadoNoStage", 0);
            // The one optional field: absent, or anything but true, means false.
            item.contratado = e.TryGetProperty("contratado", out var c) && c.ValueKind == JsonValueKind.True;
            // Starts at the base price; a card's AtualizaValorUpgrade replaces it with the price
            // at the saved level.
            item.valorUpgradeAtual = item.valorUpgrade;
            return (item, null);
        }
        catch (RecordException x) { return (item.id > 0 ? item : null, x.Message); }
    }

    private static JsonElement Field(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) ? v : throw new RecordException($"\"{name}\" is missing");

    private static string Text(JsonElement e, string name)
    {
        var v = Field(e, name);
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new RecordException($"\"{name}\" is not text");
    }

    private static int Int(JsonElement e, string name, int min)
    {
        var v = Field(e, name);
        // The kind is tested first because TryGetInt32 throws on anything but a number. A fraction
        // such as 1.5 or a value beyond 32 bits makes it return false.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) throw new RecordException($"\"{name}\" is not an integer");
        return i >= min ? i : throw new RecordException($"\"{name}\" {i} is below {min}");
    }

    private static float Float(JsonElement e, string name)
    {
        var v = Field(e, name);
        if (v.ValueKind != JsonValueKind.Number) throw new RecordException($"\"{name}\" is not a number");
        var f = v.GetSingle();
        // A number too large for a float, such as 1e50, becomes infinity and is refused here.
        return float.IsFinite(f) && f >= 0 ? f : throw new RecordException($"\"{name}\" {f} is not a finite number of 0 or more");
    }

    private static T EnumOf<T>(JsonElement e, string name) where T : struct, Enum
    {
        var text = Text(e, name);
        // Names must match in case. Enum.TryParse also accepts digits, so "1" would pass as a
        // member; the integer test refuses it, and IsDefined refuses combinations that are not a
        // member.
        return Enum.TryParse<T>(text, false, out var v) && Enum.IsDefined(v) && !int.TryParse(text, out _)
            ? v
            : throw new RecordException($"\"{name}\" \"{text}\" is not one of {string.Join(", ", Enum.GetNames<T>())}");
    }

    /// <summary>The item's skill and split at its level.</summary>
    public static SkillSplit Skill(VariaveisComponentes c, int level) =>
        BandSkillRules.Component(c.liberadoNoStage, c.estilo, c.som, c.facilidade, c.precisao, level);
}
