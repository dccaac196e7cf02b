/*
 * Turns a JSON text of seeded players and opponent records into typed lists for the store's
 * import, with a version that tells one seed text from another. ShippedJson supplies the embedded
 * text, and Parse accepts that or one given by the caller.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Riffmarch.GameServer;

/// <summary>The computer-played opponents shipped with the server (written by tools/GhostGen).</summary>
public sealed class SeedData
{
    /// <summary>
    /// Must equal the name the resource is embedded under, or ShippedJson throws.
    /// </summary>
    public const string ResourceName = "Riffmarch.GameServer.Seed.opponents.json";

    /// <summary>Seed player ids are drawn from this range; new players never get one.</summary>
    public const long FirstSeedId = 9_000_000_000;
    /// <summary>
    /// Both ends belong to the range, which holds 100,000,000 ids.
    /// </summary>
    public const long LastSeedId = 9_099_999_999;

    public required string Version { get; init; }
    public required IReadOnlyList<SeedPlayer> Players { get; init; }
    public required IReadOnlyList<SeedRecord> Records { get; init; }

    public static bool IsSeedId(long id) => id is >= FirstSeedId and <= LastSeedId;

    /// <summary>The shipped seed text.</summary>
    public static string ShippedJson()
    {
        using var stream = typeof(SeedData).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException("the seed resource is missing");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <summary>Reads a seed text; its version is the hash of the text, so any change imports anew.</summary>
    public static SeedData Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        var players = new List<SeedPlayer>();
        // A missing property throws KeyNotFoundException and a value of the wrong kind
        // InvalidOperationException; one bad entry fails the whole text.
        foreach (var p in root.GetProperty("players").EnumerateArray())
            players.Add(new SeedPlayer(p.GetProperty("id").GetString()!, p.GetProperty("nome").GetString()!, p.GetProperty("nomeBanda").GetString()!,
                p.GetProperty("icone").GetInt32(), p.GetProperty("discos").GetInt32()));
        var records = new List<SeedRecord>();
        foreach (var r in root.GetProperty("records").EnumerateArray())
        {
            var record = r.GetProperty("record");
            // Discs and band points are read from inside the record, so the columns searched agree
            // with the JSON served. The raw text is kept as written.
            records.Add(new SeedRecord(r.GetProperty("owner").GetString()!, r.GetProperty("song").GetInt32(), r.GetProperty("difficulty").GetInt32(),
                record.GetProperty("discos").GetInt32(), record.GetProperty("pontosDeBanda").GetInt32(), record.GetRawText()));
        }
        // The hash covers the text itself, so even a change of spacing gives a new version.
        return new SeedData
        {
            Version = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(json))),
            Players = players,
            Records = records,
        };
    }
}
