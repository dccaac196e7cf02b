using System.Reflection;
using System.Text.Json;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Storage;

namespace Riffmarch.Battle;

/// <summary>
/// Reads history entries into the records of the screens: by key, so a missing key keeps its default, an unknown
/// key is ignored, and an entry that is not a JSON object is skipped with a logged error.
/// </summary>
public static class HistoryRecords
{
    public const string PartidasTag = "partidas";

    public static string EntryTag(int n) => "historico" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static bool FileExists
    {
        get
        {
            try { return SaveStore.Current.Exists(SaveFiles.History.Name); }
            catch (SaveStoreException) { return false; }
        }
    }

    public static int Partidas => VariaveisDeJogo.ReadInt(SaveFiles.History, PartidasTag, 0);

    /// <summary>The stored text of entry <paramref name="n"/>, or null when it is missing.</summary>
    public static string? EntryText(int n) => VariaveisDeJogo.TryReadText(SaveFiles.History, EntryTag(n), out var text) ? text : null;

    /// <summary>Entry <paramref name="n"/> decoded into a fresh record; null when it is missing or not an object.</summary>
    public static T? Read<T>(int n) where T : class, new() => EntryText(n) is { } text ? Decode<T>(text, EntryTag(n)) : null;

    public static T? Decode<T>(string json, string what = "a history entry") where T : class, new()
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e)
        {
            Log.Error($"{what} is not JSON ({e.Message}); it is skipped");
            return null;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"{what} is not a JSON object; it is skipped");
                return null;
            }
            var record = new T();
            var fields = Fields<T>.ByName;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!fields.TryGetValue(p.Name, out var field)) continue;
                var v = p.Value;
                if (field.FieldType == typeof(int) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) field.SetValue(record, i);
                else if (field.FieldType == typeof(bool) && v.ValueKind is JsonValueKind.True or JsonValueKind.False) field.SetValue(record, v.GetBoolean());
                else if (field.FieldType == typeof(string) && v.ValueKind == JsonValueKind.String) field.SetValue(record, v.GetString() ?? "");
            }
            return record;
        }
    }

    private static class Fields<T>
    {
        public static readonly Dictionary<string, FieldInfo> ByName =
            typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance).ToDictionary(f => f.Name, StringComparer.Ordinal);
    }
}
