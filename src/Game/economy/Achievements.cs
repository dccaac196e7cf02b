using System.Globalization;
using System.Text.Json;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Storage;
using Riffmarch.Platform.GamesServices;
using Riffmarch.Rules.Economy;

namespace Riffmarch.Economy;

/// <summary>One achievement's row data: its steps, prizes, games-service ids and entrance delay.</summary>
public sealed record AchievementRecord(int Id, int[] Etapas, int[] OuroGanho, int[] LevelGanho, float TempoTween, string IdIOS, string IdAndroid);

/// <summary>
/// The achievements' data, "assets/data/achievements.json": one row per achievement. A row that cannot be used is
/// reported with its reason and replaced by the counted steps with the shipped prizes, so the screen keeps its rows.
/// </summary>
public static class AchievementData
{
    public const string FileName = "data/achievements.json";
    public const string IdSettingPrefix = "GamesService.Achievements.";

    /// <summary>The settings naming each achievement's games-service id, by achievement number.</summary>
    public static IReadOnlyList<string> IdSettings { get; } =
        ["Stages", "Wins", "Guitars", "MusicianUpgrades", "InstrumentUpgrades", "MusiciansHired", "InstrumentsBought", "Friends"];

    private static readonly int[] DefaultGold = [5, 10, 25], DefaultXp = [10, 25, 50];
    private static IReadOnlyList<AchievementRecord>? _current;

    /// <summary>The shipped rows, read once.</summary>
    public static IReadOnlyList<AchievementRecord> Current => _current ??= Load(AppPaths.Asset(FileName)).Rows;

    public static string ServiceId(int id) =>
        id >= 1 && id <= IdSettings.Count ? Settings.Current.GetString(IdSettingPrefix + IdSettings[id - 1], "ach" + id) ?? "ach" + id : "ach" + id;

    public static AchievementRecord Default(int id)
    {
        var steps = AchievementRules.Of(id)?.Steps ?? [1, 2, 3];
        return new(id, [.. steps], [.. DefaultGold], [.. DefaultXp], 0.05f * (id - 1), ServiceId(id), ServiceId(id));
    }

    /// <summary>The eight rows in order, and the messages for what was refused.</summary>
    public static (IReadOnlyList<AchievementRecord> Rows, IReadOnlyList<string> Errors) Load(string path)
    {
        var errors = new List<string>();
        var rows = new AchievementRecord?[AchievementRules.Count];
        try { Parse(File.ReadAllText(path), rows, errors); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            errors.Add($"\"{path}\" could not be read ({e.Message})");
        }
        for (var i = 0; i < rows.Length; i++)
        {
            if (rows[i] is not null) continue;
            if (errors.Count == 0 || !errors.Any(m => m.StartsWith($"achievement {i + 1}:", StringComparison.Ordinal)))
                errors.Add($"achievement {i + 1}: no row");
            rows[i] = Default(i + 1);
        }
        foreach (var m in errors) Log.Error($"Achievements data \"{path}\": {m}; the counted steps and the shipped prizes are used");
        return (rows!, errors);
    }

    private static void Parse(string text, AchievementRecord?[] rows, List<string> errors)
    {
        using var doc = JsonDocument.Parse(text);
        foreach (var row in doc.RootElement.EnumerateArray())
        {
            var id = row.TryGetProperty("id", out var idValue) && idValue.TryGetInt32(out var n) ? n : 0;
            if (id < 1 || id > rows.Length)
            {
                errors.Add($"a row has no achievement number from 1 to {rows.Length}");
                continue;
            }
            var steps = Ints(row, "etapas");
            if (AchievementRules.CheckSteps(id, steps) is { } fault)
            {
                errors.Add($"achievement {id}: {fault}");
                continue;
            }
            var gold = Ints(row, "ouroGanho");
            var xp = Ints(row, "levelGanho");
            if (gold is not { Length: 3 } || xp is not { Length: 3 } || gold.Any(v => v < 0) || xp.Any(v => v < 0))
            {
                errors.Add($"achievement {id}: its prizes must be three amounts of 0 or more");
                continue;
            }
            var delay = row.TryGetProperty("tempoTween", out var t) && t.TryGetSingle(out var d) && d >= 0 && float.IsFinite(d) ? d : 0.05f * (id - 1);
            rows[id - 1] = new(id, steps!, gold, xp, delay, ServiceId(id), ServiceId(id));
        }
    }

    private static int[]? Ints(JsonElement row, string name)
    {
        if (!row.TryGetProperty(name, out var a) || a.ValueKind != JsonValueKind.Array) return null;
        var list = new List<int>();
        foreach (var v in a.EnumerateArray())
        {
            if (!v.TryGetInt32(out var i)) return null;
            list.Add(i);
        }
        return [.. list];
    }

    /// <summary>Replaces the rows (tests); null reads the shipped file again.</summary>
    public static void Use(IReadOnlyList<AchievementRecord>? rows) => _current = rows;
}

/// <summary>
/// What the deeds' writers share: a counter set to its new value marks the step it reaches, counts it as unseen,
/// refreshes the badge where the table says and reports the progress to the games service.
/// </summary>
public static class AchievementProgress
{
    public const string TitleKeyPrefix = "achievementTitulo";

    public static int Counter(int id) => VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Achievement(id), 0);

    public static int ReadyStep(int id) => VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.AchievRecolhido(id), 0);

    public static int Unseen => VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.ContagemAchievs, 0);

    /// <summary>Saves counter <paramref name="id"/> as <paramref name="value"/>; reaching a step exactly marks it.</summary>
    public static void SetCounter(int id, int value)
    {
        if (AchievementRules.Of(id) is not { } table)
        {
            Log.Warning($"There is no achievement {id}; its counter is not kept");
            return;
        }
        Save(MainTags.Achievement(id), value);
        var step = AchievementRules.StepReached(value, table.Steps);
        if (step > 0) MarkStep(id, step);
    }

    /// <summary>Marks step 1 to 3 of an achievement as ready to collect (a later step replaces an uncollected one).</summary>
    public static void MarkStep(int id, int step)
    {
        if (AchievementRules.Of(id) is not { } table || !AchievementRules.IsReadyStep(step))
        {
            Log.Warning($"Achievement {id} has no step {step}; nothing is marked");
            return;
        }
        Save(MainTags.AchievRecolhido(id), step);
        Save(MainTags.ContagemAchievs, Unseen + 1);
        if (table.RefreshesBadge && NotificacaoAchievements.Instance is { IsDestroyed: false } badge) badge.AtualizaNotificacoes();
        Report(id, table.Percents[step - 1]);
    }

    // The report's answer changes nothing here.
    private static void Report(int id, int percent)
    {
        try
        {
            var service = GamesServicePlatform.Current;
            var serviceId = AchievementData.ServiceId(id);
            service.NameAchievement(serviceId, Localization.Get(TitleKeyPrefix + id.ToString(CultureInfo.InvariantCulture)));
            service.ReportProgress(serviceId, percent, null);
        }
        catch (Exception e) { Log.Exception(e, $"The progress of achievement {id} could not be reported"); }
    }

    internal static void Save(string tag, int value)
    {
        try { SaveStore.Current.Save(value, SaveFiles.Main.Encrypted(tag)); }
        catch (SaveStoreException e) { Log.Error($"\"{tag}\" could not be saved ({e.Message})"); }
    }
}
