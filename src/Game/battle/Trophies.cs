/*
 * Turns the trophy JSON into trophies tied to the song objects of a catalogue, and tells which of
 * them the player's held badges complete. A badge goes by its song's ID, so progress on a trophy
 * is a lookup of its songs' IDs in the saved set. Current loads the list on first use and keeps
 * it; Load reads the file, Parse walks the array and a helper builds one trophy at a time. The
 * badges are not kept: a query given no set reads the save again, so code that checks several
 * trophies should fetch the set once and pass it on.
 */
using System.Collections;
using System.Text.Json;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Songs;

namespace Riffmarch.Battle;

/// <summary>A trophy: the songs whose badges complete it, in display order.</summary>
public sealed class TrophyData
{
    private readonly int _id;
    private readonly string _name;
    private readonly string _displayName;
    private readonly string _image;
    private readonly List<SongData> _requiredBadges;

    public TrophyData(int id, string name, string displayName, string image, List<SongData> requiredBadges)
    {
        _id = id;
        _name = name;
        _displayName = displayName;
        _image = image;
        _requiredBadges = requiredBadges;
    }

    public int ID => _id;
    /// <summary>The name analytics use.</summary>
    public string Name => _name;
    /// <summary>The localisation key shown to the player.</summary>
    public string DisplayName => _displayName;
    /// <summary>The picture's sprite name.</summary>
    public string Image => _image;
    public IReadOnlyList<SongData> RequiredBadges => _requiredBadges;

    /// <summary>A cell per required song, in order: its cover when the badge is held; the count of held badges.</summary>
    public List<BadgeCellData> GetRequiredBadgesAsCellData(out int trophyUnlockedBadgesCount, HashSet<int>? unlockedBadges = null)
    {
        var badges = unlockedBadges ?? TrophyListData.GetUnlockedBadges();
        trophyUnlockedBadgesCount = 0;
        var cells = new List<BadgeCellData>(_requiredBadges.Count);
        foreach (var song in _requiredBadges)
        {
            var held = badges.Contains(song.ID);
            if (held) trophyUnlockedBadgesCount++;
            // The picture is null for a badge not held, but also for a held one whose song has no
            // cover, so count held badges by the out value and not by the pictures. With songs 3,
            // 5, 8 required and 5, 9 held there are three cells and a count of 1; 9 is ignored.
            cells.Add(new BadgeCellData(held ? song.Cover?.Texture : null, song.Name));
        }
        return cells;
    }
}

/// <summary>
/// The trophy list (assets/data/trophies.json) and the player's song badges ("playerBadges" of the main file). The
/// list also fixes which songs the daily events use.
/// </summary>
public sealed class TrophyListData : IReadOnlyCollection<TrophyData>
{
    public const string AssetPath = "data/trophies.json";

    private readonly List<TrophyData> _trophies;

    public TrophyListData(List<TrophyData> trophies) => _trophies = trophies;

    public int Count => _trophies.Count;
    public IEnumerator<TrophyData> GetEnumerator() => _trophies.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public static HashSet<int> GetUnlockedBadges()
    {
        // A fresh set on each call, with repeated IDs merged: a saved 4, 4, 7 gives two badges.
        // Only a save store failure is turned into an empty set; other exceptions reach the
        // caller.
        try { return [.. SaveUtils.LoadOrCreateList<int>(SongData.BadgesLoadAddress)]; }
        catch (Engine.Storage.SaveStoreException e)
        {
            Log.Error($"The song badges could not be read ({e.Message}); none are counted");
            return [];
        }
    }

    public static bool CheckIfBadgeIsUnlocked(int badgeId, HashSet<int>? unlockedBadges = null) => (unlockedBadges ?? GetUnlockedBadges()).Contains(badgeId);

    public static bool IsTrophyUnlocked(TrophyData trophyData, HashSet<int> unlockedBadges)
    {
        ArgumentNullException.ThrowIfNull(trophyData);
        ArgumentNullException.ThrowIfNull(unlockedBadges);
        // Stops at the first song not held. A trophy with no songs has none missing and so counts
        // as unlocked.
        foreach (var song in trophyData.RequiredBadges)
            if (!unlockedBadges.Contains(song.ID)) return false;
        return true;
    }

    /// <summary>
    /// Reads the save on each call; in a loop, use the overload that takes the set.
    /// </summary>
    public static bool IsTrophyUnlocked(TrophyData trophyData) => IsTrophyUnlocked(trophyData, GetUnlockedBadges());

    public List<TrophyData> GetUnlockedTrophies()
    {
        // Read once, before the filter, so that all trophies are judged against the same badges.
        var badges = GetUnlockedBadges();
        return _trophies.Where(t => IsTrophyUnlocked(t, badges)).ToList();
    }

    /// <summary>Every trophy's song count summed: a song in two trophies counts twice.</summary>
    public int GetTotalBadgeCount() => _trophies.Sum(t => t.RequiredBadges.Count);

    public bool IsSongUsedInAnyTrophy(SongData songData) => songData is not null && IsSongUsedInAnyTrophy(songData.ID);

    /// <summary>
    /// Compares IDs, so another SongData object with the same ID matches too.
    /// </summary>
    public bool IsSongUsedInAnyTrophy(int songID) => _trophies.Any(t => t.RequiredBadges.Any(s => s.ID == songID));

    public bool TryGetTrophy(int id, out TrophyData? trophy)
    {
        // Parse does not refuse repeated IDs; the first trophy in list order wins.
        trophy = _trophies.FirstOrDefault(t => t.ID == id);
        return trophy is not null;
    }

    /// <summary>
    /// Repeats are kept: trophies of songs 1, 2 and 2, 3 give 1, 2, 2, 3, as many entries as
    /// GetTotalBadgeCount counts.
    /// </summary>
    public List<int> GetAllBadgesIds() => _trophies.SelectMany(t => t.RequiredBadges.Select(s => s.ID)).ToList();

    private static TrophyListData? _current;

    /// <summary>The shipped list over the game's catalogue, read on first use; set null to read it again.</summary>
    public static TrophyListData Current
    {
        // The songs are looked up in the catalogue present at this first read. A catalogue that
        // arrives later changes nothing here until Current is set to null.
        get => _current ??= Load(SongCatalogue.Current?.Catalogue ?? new SongListData());
        set => _current = value;
    }

    public static TrophyListData Load(SongListData catalogue, string? path = null)
    {
        var full = path ?? AppPaths.Asset(AssetPath);
        try { return Parse(File.ReadAllText(full), catalogue, full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The trophy list \"{full}\" could not be read ({e.Message}); there are no trophies");
            return new TrophyListData([]);
        }
    }

    /// <summary>A bad trophy is logged and left out; a song the catalogue lacks is logged and left out of its trophy.</summary>
    public static TrophyListData Parse(string text, SongListData catalogue, string source = AssetPath)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        var trophies = new List<TrophyData>();
        try
        {
            // The elements can be read only until the document is disposed, so each trophy takes
            // out its strings and songs inside this block.
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("trophies", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                Log.Error($"The trophy list \"{source}\" has no \"trophies\" list; there are no trophies");
                return new TrophyListData(trophies);
            }
            var index = 0;
            foreach (var t in list.EnumerateArray())
            {
                if (Trophy(t, catalogue, source, index) is { } trophy) trophies.Add(trophy);
                // Counts left-out entries too, so the index in a log line is the zero-based
                // position in the file's array.
                index++;
            }
        }
        catch (JsonException e)
        {
            // JsonDocument.Parse reads the whole text before it returns, so no trophy has been
            // added when this is reached.
            Log.Error($"The trophy list \"{source}\" is not JSON ({e.Message}); there are no trophies");
        }
        return new TrophyListData(trophies);
    }

    private static TrophyData? Trophy(JsonElement t, SongListData catalogue, string source, int index)
    {
        // The kind is tested before each read because TryGetProperty throws on a non-object and
        // TryGetInt32 on a non-number. TryGetInt32 itself returns false for 1.5 or 3000000000.
        if (t.ValueKind != JsonValueKind.Object
            || !t.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.Number || !id.TryGetInt32(out var trophyId)
            || !t.TryGetProperty("requiredBadges", out var badges) || badges.ValueKind != JsonValueKind.Array)
        {
            Log.Error($"The trophy list \"{source}\": trophy {index} needs a whole \"id\" and a \"requiredBadges\" list; it is left out");
            return null;
        }
        // A missing or non-string text becomes an empty string and does not cost the trophy its
        // place.
        string Text(string name) => t.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.String ? e.GetString()! : "";
        var songs = new List<SongData>();
        foreach (var b in badges.EnumerateArray())
        {
            // A dropped song is no longer required: a list of 5, 99, 7 without 99 in the catalogue
            // makes a trophy that 5 and 7 complete.
            if (b.ValueKind == JsonValueKind.Number && b.TryGetInt32(out var songId) && catalogue.TryGetSong(songId, out var song)) songs.Add(song!);
            else Log.Error($"The trophy list \"{source}\": trophy {trophyId} names song {b}, which the catalogue does not hold; it is left out");
        }
        return new TrophyData(trophyId, Text("name"), Text("displayName"), Text("image"), songs);
    }
}
