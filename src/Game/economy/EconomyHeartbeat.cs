using Riffmarch.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Rules.Economy;
using Riffmarch.Shell;

namespace Riffmarch.Economy;

/// <summary>Reports a snapshot of the player's economy to analytics once each time its object starts; it writes nothing.</summary>
public class EconomyHeartbeat : Component
{
    public const string EventName = "economy_heartbeat";

    private static readonly string[] GuitarStats = ["GuitarraEstiloLevel", "GuitarraSomLevel", "GuitarraFacilidadeLevel", "GuitarraPrecisaoLevel"];
    private static readonly string[] OptionalSlots = ["Produtor", "Empresario"];

    protected override void Start() => ShellUi.Safe(Log, "The economy heartbeat could not be logged");

    public static void Log() => Services.AnalyticsManager.LogEvent(EventName, Snapshot());

    /// <summary>The event's parameters, in the order the dashboards read them; an unknown figure is left out.</summary>
    public static Dictionary<string, object> Snapshot()
    {
        var parameters = new Dictionary<string, object>
        {
            ["soft"] = VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Dinheiro, 0),
            ["hard"] = VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Ouro, 0),
            ["trophies"] = VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Discos, 0),
        };
        var guitar = VariaveisDeJogo.ReadInt(SaveFiles.Guitars, GuitarTags.EmUso, 0);
        if (guitar > 0) parameters["guitar_id"] = guitar;
        var guitarAverage = GuitarAverage();
        if (guitarAverage > 0) parameters["guitar_avg_lvl"] = guitarAverage;
        var bandAverage = BandAverage();
        if (bandAverage > 0) parameters["band_avg_lvl"] = bandAverage;
        return parameters;
    }

    /// <summary>The guitar in use's four stat levels averaged; 0 when the guitar or one of its levels is not saved.</summary>
    public static float GuitarAverage()
    {
        if (!TryRead(SaveFiles.Guitars, GuitarTags.EmUso, out var id)) return 0f;
        Span<int> levels = stackalloc int[GuitarStats.Length];
        for (var i = 0; i < GuitarStats.Length; i++)
            if (!TryRead(SaveFiles.Guitars, GuitarStats[i] + id, out levels[i])) return 0f;
        return PurchaseRules.Average(levels);
    }

    /// <summary>The items in use averaged over the eight required slots and the producer and manager when hired; 0 when a required one is not saved.</summary>
    public static float BandAverage()
    {
        var required = BandTags.RequiredKinds;
        Span<int> levels = stackalloc int[required.Length + OptionalSlots.Length];
        var count = 0;
        foreach (var kind in required)
        {
            if (!TryRead(SaveFiles.Band, BandTags.EmUso(kind), out var id) || !TryRead(SaveFiles.Band, BandTags.Level(kind, id), out levels[count])) return 0f;
            count++;
        }
        foreach (var kind in OptionalSlots)
            if (TryRead(SaveFiles.Band, BandTags.EmUso(kind), out var id) && TryRead(SaveFiles.Band, BandTags.Level(kind, id), out levels[count])) count++;
        return PurchaseRules.Average(levels[..count]);
    }

    private static bool TryRead(SaveFile file, string tag, out int value)
    {
        value = 0;
        if (!VariaveisDeJogo.Exists(file, tag)) return false;
        value = VariaveisDeJogo.ReadInt(file, tag, 0);
        return true;
    }
}
