/*
 * Decides whether a sent battle record may be stored and pulls out the few numbers the server
 * needs. Check parses the text, then walks the top-level properties once: Kinds gives the type a
 * known key must have, and the same pass collects song, owner, score, counts and track length. The
 * tests on those collected values come after the loop, since keys may arrive in any order.
 * Refusals go through Fail, which pairs a null result with a reason.
 */
using System.Text;
using System.Text.Json;

namespace Riffmarch.GameServer;

/// <summary>
/// Checks a battle record before it is kept: a JSON object of bounded size and depth whose known keys have their
/// types, with a usable score track and score, of the song and player named by the form. The text is kept as sent.
/// </summary>
public static class BattleRecordCheck
{
    /// <summary>
    /// Counted in UTF-8 bytes, not characters: 40,000 "é" are 80,000 bytes and exceed the 65,536
    /// allowed.
    /// </summary>
    public const int MaxBytes = 64 * 1024;
    /// <summary>
    /// The root object is level 1 and the "valoresPontos" list level 2. Deeper nesting than this
    /// makes the parser throw, so it is refused as "not JSON", even under an unknown key.
    /// </summary>
    public const int MaxDepth = 4;
    public const int MinTrack = 2;
    public const int MaxTrack = 2000;

    private enum Kind { Int, Float, Text, Bool, IntList }

    /// <summary>The record's keys in their order, with their types.</summary>
    public static readonly IReadOnlyList<string> Keys =
    [
        "qualMusica", "idUsuario", "nomeUsuario", "nomeBanda", "idFacebook", "idGCGPGS", "discos", "pontosDeBanda",
        "pontosTotais", "nivel", "guitarra", "guitarraCor", "guitarraUsaSunburst", "guitarraSuburst", "guitarraAdesivo",
        "vocalista", "vocalistaLevel", "guitarrista", "guitarristaLevel", "baixista", "baixistaLevel", "baterista",
        "bateristaLevel", "pedal", "pedalLevel", "amplificador", "amplificadorLevel", "baixo", "baixoLevel", "bateria",
        "bateriaLevel", "produtor", "produtorLevel", "empresario", "empresarioLevel", "logo", "segundoProHelp",
        "segundoPedal", "segundo2x", "segundo3x", "segundo4x", "valoresPontos",
    ];

    /// <summary>
    /// Must stay below Keys, because static fields are initialised in textual order. A key added to
    /// Keys without a case here is checked as an integer, and a key listed twice makes ToDictionary
    /// throw.
    /// </summary>
    private static readonly Dictionary<string, Kind> Kinds = Keys.ToDictionary(k => k, k => k switch
    {
        "idUsuario" or "nomeUsuario" or "nomeBanda" or "idFacebook" or "idGCGPGS" or "guitarraCor" => Kind.Text,
        "guitarraUsaSunburst" => Kind.Bool,
        "segundoProHelp" or "segundoPedal" or "segundo2x" or "segundo3x" or "segundo4x" => Kind.Float,
        "valoresPontos" => Kind.IntList,
        _ => Kind.Int,
    }, StringComparer.Ordinal);

    /// <summary>What the server files a record under.</summary>
    public readonly record struct Summary(int Discs, int BandPoints, int Score);

    /// <summary>Checks the record; the reason is null when it is usable.</summary>
    public static Summary? Check(string json, int song, string owner, out string? reason)
    {
        ArgumentNullException.ThrowIfNull(json);
        reason = null;
        if (Encoding.UTF8.GetByteCount(json) > MaxBytes) return Fail("too large", out reason);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MaxDepth });
        }
        catch (JsonException)
        {
            return Fail("not JSON", out reason);
        }
        // The document's buffers are released on leaving this block. The summary holds plain
        // integers, so nothing returned refers to them.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("not an object", out reason);
            int? recordSong = null, score = null;
            int discs = 0, points = 0;
            string? recordOwner = null;
            // -1 means no list was seen and 0 an empty one; both fall below MinTrack.
            var track = -1;
            // A repeated key is checked at each occurrence and the last value wins. A missing key
            // goes unnoticed here; the tests after the loop catch it for track, score, song and
            // owner, while missing counts stay 0.
            foreach (var p in root.EnumerateObject())
            {
                if (!Kinds.TryGetValue(p.Name, out var kind)) continue;
                var v = p.Value;
                switch (kind)
                {
                    case Kind.Int:
                        // The kind is tested first because TryGetInt32 throws on a non-number. It
                        // returns false for 1.5 and for 2147483648, one above the int range.
                        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n)) return Fail($"\"{p.Name}\" is not an integer", out reason);
                        if (p.Name == "qualMusica") recordSong = n;
                        else if (p.Name == "pontosTotais") score = n;
                        else if (p.Name == "discos") discs = n;
                        else if (p.Name == "pontosDeBanda") points = n;
                        break;
                    case Kind.Float:
                        // A literal such as 1e999 is valid JSON but reads as infinity, hence the
                        // finite test.
                        if (v.ValueKind != JsonValueKind.Number || !double.IsFinite(v.GetDouble())) return Fail($"\"{p.Name}\" is not a number", out reason);
                        break;
                    case Kind.Text:
                        if (v.ValueKind is not (JsonValueKind.String or JsonValueKind.Null)) return Fail($"\"{p.Name}\" is not a text", out reason);
                        if (p.Name == "idUsuario") recordOwner = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
                        break;
                    case Kind.Bool:
                        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return Fail($"\"{p.Name}\" is not true or false", out reason);
                        break;
                    case Kind.IntList:
                        if (v.ValueKind != JsonValueKind.Array) return Fail("\"valoresPontos\" is not a list", out reason);
                        track = 0;
                        foreach (var item in v.EnumerateArray())
                        {
                            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out _)) return Fail("\"valoresPontos\" holds a non-integer", out reason);
                            track++;
                        }
                        break;
                }
            }
            if (track is < MinTrack or > MaxTrack) return Fail("the score track is missing or of a wrong length", out reason);
            if (score is null or <= 0) return Fail("\"pontosTotais\" is not above 0", out reason);
            // A missing song is null, which differs from any int, so it is refused here too.
            if (recordSong != song) return Fail("\"qualMusica\" is not the form's song", out reason);
            if (recordOwner != owner) return Fail("\"idUsuario\" is not the sender", out reason);
            return new Summary(discs, points, score.Value);
        }
    }

    private static Summary? Fail(string why, out string? reason)
    {
        reason = why;
        return null;
    }
}
