/*
 * Turns three JSON files into one linked SongCatalogue, in an order that matters: generic records
 * first, then the songs that use them, then the lists and tutorial steps that name songs. Each
 * stage keeps only the records that pass its checks and hands them to the next. What the songs
 * file held but lost is noted in one shared LeftOutRecords, so a later reference to it logs a
 * warning and not a second error. Damage to a whole file is thrown as CatalogueFileException and
 * ends in an empty catalogue, while damage to one record costs only that record and those that
 * depend on it.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Riffmarch.Engine.Core;

namespace Riffmarch.Songs;

/// <summary>
/// Reads the song pack's JSON files. A broken record is logged with its file, song and field and left out; a file
/// that cannot be parsed gives one message and an empty catalogue.
/// </summary>
public static class SongCatalogueLoader
{
    /// <summary>
    /// Strict on purpose of the checks below: an unknown or misspelt field makes its whole record
    /// fail, and enums must be written as names, since numbers are refused.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
    };

    /// <summary>
    /// Turns failures into an empty catalogue, so callers need no catch. The expected file errors
    /// give one line of text; anything else is logged with its exception.
    /// </summary>
    public static SongCatalogue Load(string assetsRoot)
    {
        try
        {
            return LoadOrThrow(assetsRoot);
        }
        catch (CatalogueFileException e)
        {
            Log.Error($"The song catalogue could not be loaded: {e.Message}; no songs are available");
            return SongCatalogue.Empty;
        }
        catch (Exception e)
        {
            Log.Exception(e, "The song catalogue could not be loaded; no songs are available");
            return SongCatalogue.Empty;
        }
    }

    private static SongCatalogue LoadOrThrow(string root)
    {
        // All three files are parsed before any record is read, so one unreadable file empties the
        // whole catalogue. The documents must stay open until the end of the method, because the
        // JsonElement values passed around read from them.
        using var songsDoc = ReadFile(root, SongCatalogue.SongsFile);
        using var listsDoc = ReadFile(root, SongCatalogue.ListsFile);
        using var tutorialDoc = ReadFile(root, SongCatalogue.TutorialFile);

        var file = SongCatalogue.SongsFile;
        // Filled by ReadGenerics and ReadSongs and read by the later stages, so those two must run
        // first.
        var gone = new LeftOutRecords();
        var generics = ReadGenerics(root, Member(songsDoc.RootElement, "generic", file), gone);
        var songs = ReadSongs(root, Member(songsDoc.RootElement, "songs", file), generics, gone);

        // ReadSongs lets each id through once; ToDictionary would throw on a repeated one. The map
        // holds only songs that survived linking.
        var byId = songs.ToDictionary(s => s.ID);
        var lists = listsDoc.RootElement;
        var lf = SongCatalogue.ListsFile;
        var catalogue = new SongCatalogue
        {
            Generics = generics,
            AllSongs = songs,
            Catalogue = ReadSongList("catalogue", Member(lists, "catalogue", lf), byId, gone),
            Menu = ReadSongList("menu", Member(lists, "menu", lf), byId, gone),
            FirstBattles = ReadDifficultyList(Member(lists, "first-battles", lf), byId, gone),
            FunFacts = new StringListData { Values = ReadRecord<StringListData>(Member(lists, "fun-facts", lf), lf, "fun-facts")?.Values?.Where(v => v is not null).ToList() ?? [] },
            TutorialSongs = ReadTutorial(tutorialDoc.RootElement, byId, gone),
        };
        Log.Info($"Song catalogue: {catalogue.Catalogue.Count} songs, {catalogue.Menu.Count} menu songs, {catalogue.TutorialSongs.Count} tutorial steps");
        return catalogue;
    }

    private static JsonDocument ReadFile(string root, string relative)
    {
        var path = Path.Combine(root, relative);
        try
        {
            // Strict JSON: a trailing comma counts as damage to the file.
            return JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { AllowTrailingCommas = false });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new CatalogueFileException($"{relative} is unreadable or damaged ({e.Message})");
        }
    }

    /// <summary>
    /// Checks only that the member is present. Its kind is checked by whoever reads it, so a null
    /// value gets through here.
    /// </summary>
    private static JsonElement Member(JsonElement element, string name, string file)
    {
        if (element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var value)) return value;
        throw new CatalogueFileException($"{file} has no \"{name}\" object");
    }

    private static Dictionary<string, SongGenericData> ReadGenerics(string root, JsonElement generics, LeftOutRecords gone)
    {
        var file = SongCatalogue.SongsFile;
        var result = new Dictionary<string, SongGenericData>(StringComparer.Ordinal);
        if (generics.ValueKind != JsonValueKind.Object) throw new CatalogueFileException($"{file}: \"generic\" is not an object");
        foreach (var entry in generics.EnumerateObject())
        {
            var where = $"generic \"{entry.Name}\"";
            // Compares with accepted records only. If the first "a" was broken, a later "a" is
            // still read and can take its place; if the first was accepted, the later one is
            // dropped.
            if (result.ContainsKey(entry.Name))
            {
                Log.Error($"{file}: {where} appears twice; the later one is left out");
                continue;
            }
            // Marked as left out before any check and unmarked only on success, so each early
            // continue below leaves the mark in place without further code.
            gone.Generics.Add(entry.Name);
            var record = ReadRecord<GenericRecord>(entry.Value, file, where);
            if (record is null) continue;
            // The cover is required, and its file must exist now, although the picture is not read
            // here.
            if (string.IsNullOrWhiteSpace(record.Cover))
            {
                Log.Error($"{file}: {where}: field Cover is not set; left out");
                continue;
            }
            var cover = new SongAssetReference(record.Cover, root);
            if (!cover.Exists)
            {
                Log.Error($"{file}: {where}: field Cover names a missing file \"{record.Cover}\"; left out");
                continue;
            }
            gone.Generics.Remove(entry.Name);
            // The fallbacks to an empty text or list matter even though GenericRecord has
            // defaults: a null written in the JSON replaces the default.
            result.Add(entry.Name, new SongGenericData
            {
                Key = entry.Name,
                Name = record.Name ?? "",
                Band = record.Band ?? "",
                RemoteFileName = record.RemoteFileName ?? "",
                Volume = record.Volume,
                Cover = new SongCover(cover),
                AudioStartSilenceTime = record.AudioStartSilenceTime,
                PreviewStartTime = record.PreviewStartTime,
                IsNew = record.IsNew,
                CustomEventName = record.CustomEventName ?? "",
                FunFactsLocalizationKeys = record.FunFactsLocalizationKeys?.Where(k => k is not null).ToList() ?? [],
                WrittenBy = record.WrittenBy?.Where(w => w is not null).ToList() ?? [],
            });
        }
        return result;
    }

    /// <summary>
    /// Works in two passes, because the short and full versions name each other and either may come
    /// first in the file. The first pass builds each song alone; the second links them and drops
    /// those whose links do not hold.
    /// </summary>
    private static List<SongData> ReadSongs(string root, JsonElement songs, Dictionary<string, SongGenericData> generics, LeftOutRecords gone)
    {
        var file = SongCatalogue.SongsFile;
        if (songs.ValueKind != JsonValueKind.Object) throw new CatalogueFileException($"{file}: \"songs\" is not an object");

        var records = new List<(SongData Song, SongRecord Record)>();
        var seen = new HashSet<int>();
        var leftOut = gone.Songs;
        foreach (var entry in songs.EnumerateObject())
        {
            var where = $"song {entry.Name}";
            // The number is what counts, not the text of the key: "7" and "07" are the same id, so
            // the second is reported as a duplicate.
            if (!int.TryParse(entry.Name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var id))
            {
                Log.Error($"{file}: {where}: the key is not a song id; left out");
                continue;
            }
            // The id is taken before the record is read, so a broken first record still blocks a
            // later one with the same id. Generic records behave differently.
            if (!seen.Add(id))
            {
                Log.Error($"{file}: {where}: the id appears twice; the later record is left out");
                continue;
            }
            var record = ReadRecord<SongRecord>(entry.Value, file, where);
            var song = record is null ? null : Build(root, id, record, generics, gone, where);
            if (song is null) leftOut.Add(id);
            else records.Add((song, record!));
        }

        var byId = records.ToDictionary(r => r.Song.ID);
        var linked = new List<SongData>(records.Count);
        var broken = new HashSet<int>();
        foreach (var (song, record) in records)
        {
            // Already dropped by its other version, so linking it again would only log the same
            // fault twice.
            if (broken.Contains(song.ID)) continue;
            var partner = song.SongType == SongType.Short ? record.FullSongData : record.ShortSongData;
            // The other version failed in the first pass and was reported there, so this one goes
            // with a warning only.
            if (partner is { } p && leftOut.Contains(p))
            {
                Log.Warning($"{file}: song {song.ID}: left out with its broken other version {p}");
                broken.Add(song.ID);
                continue;
            }
            var error = Link(song, record, byId);
            if (error is null) continue;
            Log.Error($"{file}: song {song.ID}: {error}; left out with its other version");
            // Drops both ends of the bad link. If short song 12 names full song 13, but 13 names
            // short song 14, then 12 and 13 are both marked, and 13 is skipped when its turn
            // comes.
            broken.Add(song.ID);
            if (record.ShortSongData is { } s) broken.Add(s);
            if (record.FullSongData is { } f) broken.Add(f);
        }
        // Needs a loop of its own, because a song that linked well can be marked later by its
        // other version. It keeps the file's order and adds the dropped ids to the shared set for
        // the lists to consult.
        foreach (var (song, _) in records)
            if (!broken.Contains(song.ID)) linked.Add(song);
            else leftOut.Add(song.ID);
        return linked;
    }

    /// <summary>
    /// Makes a song without its short and full links, which Link sets later. Null means the reason
    /// has been logged and the caller must record the id as left out.
    /// </summary>
    private static SongData? Build(string root, int id, SongRecord record, Dictionary<string, SongGenericData> generics, LeftOutRecords gone, string where)
    {
        var file = SongCatalogue.SongsFile;
        // A key that was in the file but broken gives a warning, an unknown one the error below.
        // The empty text stands in for a missing key, as a dictionary lookup with null would
        // throw.
        if (!generics.TryGetValue(record.GenericData ?? "", out var generic) && gone.Generics.Contains(record.GenericData ?? ""))
        {
            Log.Warning($"{file}: {where}: left out with its broken generic record \"{record.GenericData}\"");
            return null;
        }
        if (generic is null)
        {
            Log.Error($"{file}: {where}: field GenericData names an unknown or broken generic record \"{record.GenericData}\"; left out");
            return null;
        }
        // The clip may be left unset, which gives null, but one that is named must exist. The
        // chart below has no such choice.
        var clip = string.IsNullOrWhiteSpace(record.SongClip) ? null : new SongAssetReference(record.SongClip, root);
        if (clip is { Exists: false })
        {
            Log.Error($"{file}: {where}: field SongClip names a missing file \"{record.SongClip}\"; left out");
            return null;
        }
        if (string.IsNullOrWhiteSpace(record.ChartDataReference) || !File.Exists(Path.Combine(root, record.ChartDataReference)))
        {
            Log.Error($"{file}: {where}: field ChartDataReference names a missing chart \"{record.ChartDataReference}\"; left out");
            return null;
        }
        var parameters = record.UnlockParameters?.Where(p => p is not null).ToList() ?? [];
        for (var i = 0; i < parameters.Count; i++)
        {
            // Compares each entry with those before it. Neither difficulty may repeat, so a song
            // has at most one parameter per real and per visual difficulty: two entries for Easy
            // fail even if their visual difficulties differ.
            for (var j = 0; j < i; j++)
            {
                if (parameters[i].RealDifficulty == parameters[j].RealDifficulty || parameters[i].VisualDifficulty == parameters[j].VisualDifficulty)
                {
                    Log.Error($"{file}: {where}: field UnlockParameters has two entries for {parameters[i].RealDifficulty}/{parameters[i].VisualDifficulty}; left out");
                    return null;
                }
            }
        }
        return new SongData
        {
            ID = id,
            StartDelayInBeats = record.StartDelayInBeats,
            SticksBeforeSongStart = record.SticksBeforeSongStart,
            SongClipFile = clip,
            IsSongClipHighQuality = record.IsSongClipHighQuality,
            Length = record.Length,
            GenericData = generic,
            SongType = record.SongType,
            ChartDataReference = record.ChartDataReference,
            SongSections = record.SongSections?.Where(s => s is not null).Select(s => new SongSection(s.ClipStartTime, s.ClipEndTime, s.RealtimeStartTime, s.RealtimeEndTime)).ToList() ?? [],
            UnlockParameters = parameters.Select(p => new SongUnlockParameter(p.UnlockMode, p.Stage, p.Price, p.RealDifficulty, p.VisualDifficulty)).ToList(),
        };
    }

    /// <summary>Sets the short and full links; both versions must name each other and share their generic record.</summary>
    private static string? Link(SongData song, SongRecord record, Dictionary<int, (SongData Song, SongRecord Record)> byId)
    {
        // Returns the error text, or null when the links are set. Both versions must set
        // ShortSongData: a short one names itself there, a full one names its short version.
        if (record.ShortSongData is not { } shortId) return "field ShortSongData is not set";
        var isShort = song.SongType == SongType.Short;
        // For short song 12 and full song 13, the short record holds 12 and 13. Reading 12 gives
        // self 12 and other 13; reading 13 gives self 13 and other 12. A full version may leave
        // its own FullSongData unset, as a null self is not checked.
        var selfId = isShort ? shortId : record.FullSongData;
        var otherId = isShort ? record.FullSongData : shortId;
        if (selfId is { } s && s != song.ID)
            return $"field {(isShort ? "ShortSongData" : "FullSongData")} of a {song.SongType} version must name the song itself, not {s}";
        SongData? other = null;
        if (otherId is { } o)
        {
            var field = isShort ? "FullSongData" : "ShortSongData";
            if (!byId.TryGetValue(o, out var entry)) return $"field {field} names a missing song {o}";
            if (entry.Song.SongType == song.SongType) return $"field {field} names song {o}, which is also {song.SongType}";
            // Comparing references is enough, because Build takes the generic record from one
            // dictionary with one object per key.
            if (!ReferenceEquals(entry.Song.GenericData, song.GenericData)) return $"field {field} names song {o}, which has another generic record";
            // The other record must name this song in the field for this song's type; for short
            // song 12, that is ShortSongData of song 13.
            var back = isShort ? entry.Record.ShortSongData : entry.Record.FullSongData;
            if (back != song.ID) return $"field {field} names song {o}, which does not link back to it";
            other = entry.Song;
        }
        else if (!isShort)
        {
            return "field ShortSongData must name the short version";
        }
        // Set only after every check has passed, so a rejected song keeps no half-made links. A
        // short song without a full version is valid and gets a null FullSongData.
        song.ShortSongData = isShort ? song : other;
        song.FullSongData = isShort ? other : song;
        return null;
    }

    /// <summary>
    /// An unreadable list is logged and comes back empty, and the rest of the catalogue still
    /// loads. Entries keep the order of the file.
    /// </summary>
    private static SongListData ReadSongList(string name, JsonElement element, Dictionary<int, SongData> byId, LeftOutRecords gone)
    {
        var file = SongCatalogue.ListsFile;
        var record = ReadRecord<SongListRecord>(element, file, $"list \"{name}\"");
        var list = new SongListData(name);
        if (record is null) return list;
        var seen = new HashSet<int>();
        foreach (var id in record.Songs ?? [])
        {
            // The repeat check comes first, so an unknown id listed twice is reported once as
            // missing and once as a repeat.
            if (!seen.Add(id)) Log.Error($"{file}: list \"{name}\": song {id} appears twice; the later entry is left out");
            else if (!byId.TryGetValue(id, out var song)) Missing(gone, file, $"list \"{name}\"", id);
            else list.Songs.Add(song);
        }
        return list;
    }

    /// <summary>
    /// The parsed record is only a source: its pairs are copied one by one into a new list, so
    /// entries that fail do not reach the catalogue.
    /// </summary>
    private static SongDifficultyListData ReadDifficultyList(JsonElement element, Dictionary<int, SongData> byId, LeftOutRecords gone)
    {
        var file = SongCatalogue.ListsFile;
        var record = ReadRecord<SongDifficultyListData>(element, file, "list \"first-battles\"");
        var list = new SongDifficultyListData();
        if (record is null) return list;
        foreach (var pair in record.Songs ?? [])
        {
            // Knowing the song is not enough; it must also have an unlock parameter for that real
            // difficulty.
            if (byId.TryGetValue(pair.SongID, out var song) && song.TryGetUnlockParameter(pair.Difficulty, out _)) list.Songs.Add(pair);
            else if (!byId.ContainsKey(pair.SongID)) Missing(gone, file, "list \"first-battles\"", pair.SongID);
            else Log.Error($"{file}: list \"first-battles\": {pair} is not a playable song difficulty; left out");
        }
        return list;
    }

    private static SortedDictionary<int, int> ReadTutorial(JsonElement root, Dictionary<int, SongData> byId, LeftOutRecords gone)
    {
        var file = SongCatalogue.TutorialFile;
        var steps = new SortedDictionary<int, int>();
        var record = ReadRecord<TutorialRecord>(root, file, "tutorial songs");
        if (record is null) return steps;
        foreach (var step in record.Steps ?? [])
        {
            if (step is null) continue;
            if (!byId.ContainsKey(step.SongID))
            {
                Missing(gone, file, $"step {step.Step}", step.SongID);
                continue;
            }
            // The song is known at this point, so TryAdd fails only when the step is already
            // there. The first entry wins: step 2 with song 12, then step 2 with song 15, keeps
            // 12.
            if (steps.TryAdd(step.Step, step.SongID)) continue;
            Log.Error($"{file}: step {step.Step}: song {step.SongID} is not in the catalogue or the step appears twice; left out");
        }
        return steps;
    }

    /// <summary>What the songs file held but left out, so later references to it only warn.</summary>
    private sealed class LeftOutRecords
    {
        /// <summary>
        /// While ReadGenerics runs, this also holds the key of the record being checked; only after
        /// it do the keys stand for broken records.
        /// </summary>
        public HashSet<string> Generics { get; } = new(StringComparer.Ordinal);
        public HashSet<int> Songs { get; } = [];
    }

    /// <summary>A song the songs file holds but had to leave out was already reported there.</summary>
    private static void Missing(LeftOutRecords leftOut, string file, string where, int id)
    {
        if (leftOut.Songs.Contains(id)) Log.Warning($"{file}: {where}: song {id} was left out of the catalogue; skipped");
        else Log.Error($"{file}: {where}: song {id} is not in the catalogue; left out");
    }

    /// <summary>
    /// Null means the record was bad and has been logged. One bad field loses the whole record,
    /// because Deserialize gives no partial result.
    /// </summary>
    private static T? ReadRecord<T>(JsonElement element, string file, string where) where T : class
    {
        try
        {
            // A JSON null deserializes to null without an error, so it is thrown here to be logged
            // by the same catch as other bad records.
            return element.Deserialize<T>(Options) ?? throw new JsonException("the record is null");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
        {
            // The path starts with "$" for the record itself, so a length above 1 means that a
            // field is known. "$.UnlockParameters[1].Stage" is logged as
            // UnlockParameters[1].Stage.
            var field = e is JsonException { Path: { Length: > 1 } path } ? $" field {path.TrimStart('$', '.')}:" : "";
            Log.Error($"{file}: {where}:{field} {FirstLine(e.Message)}; left out");
            return null;
        }
    }

    private static string FirstLine(string message)
    {
        // IndexOf gives -1 when there is a single line, and the message is then kept whole.
        // TrimEnd removes the carriage return left by a Windows line break.
        var end = message.IndexOf('\n');
        return end < 0 ? message : message[..end].TrimEnd();
    }

    /// <summary>
    /// Marks failures that concern a whole file, so that Load can log them as one plain line;
    /// thrown below Load and caught there.
    /// </summary>
    private sealed class CatalogueFileException(string message) : Exception(message);

    /// <summary>
    /// The property names are the JSON keys, so renaming one breaks the file format: the old key
    /// would then be refused as unknown. Defaults apply only to keys that are absent.
    /// </summary>
    private sealed class GenericRecord
    {
        public string Name { get; init; } = "";
        public string Band { get; init; } = "";
        public string RemoteFileName { get; init; } = "";
        public float Volume { get; init; } = 1f;
        /// <summary>
        /// Nullable because it has no usable default; ReadGenerics rejects the record when it is
        /// blank.
        /// </summary>
        public string? Cover { get; init; }
        public float AudioStartSilenceTime { get; init; }
        public float PreviewStartTime { get; init; }
        public bool IsNew { get; init; }
        public string CustomEventName { get; init; } = "";
        public List<string> FunFactsLocalizationKeys { get; init; } = [];
        public List<string> WrittenBy { get; init; } = [];
    }

    /// <summary>
    /// Holds the links as plain ids, because the songs they name may not be built yet; Link turns
    /// them into object references.
    /// </summary>
    private sealed class SongRecord
    {
        public float StartDelayInBeats { get; init; }
        public int SticksBeforeSongStart { get; init; } = 4;
        public string? SongClip { get; init; }
        public bool IsSongClipHighQuality { get; init; }
        public float Length { get; init; }
        public string? GenericData { get; init; }
        public SongType SongType { get; init; }
        /// <summary>
        /// Nullable, so that an unset link differs from a link to song 0.
        /// </summary>
        public int? ShortSongData { get; init; }
        public int? FullSongData { get; init; }
        public string ChartDataReference { get; init; } = "";
        public List<SectionRecord>? SongSections { get; init; }
        public List<ParameterRecord>? UnlockParameters { get; init; }
    }

    private sealed class SectionRecord
    {
        public float ClipStartTime { get; init; }
        public float ClipEndTime { get; init; }
        public float RealtimeStartTime { get; init; }
        public float RealtimeEndTime { get; init; }
    }

    /// <summary>
    /// An absent field takes its type's zero value, so an entry without Stage or Price means stage
    /// 0 and price 0.
    /// </summary>
    private sealed class ParameterRecord
    {
        public SongUnlockMode UnlockMode { get; init; }
        public int Stage { get; init; }
        public int Price { get; init; }
        public SongRealDifficulty RealDifficulty { get; init; }
        public SongVisualDifficulty VisualDifficulty { get; init; }
    }

    private sealed class SongListRecord
    {
        public List<int> Songs { get; init; } = [];
    }

    private sealed class TutorialRecord
    {
        public List<TutorialStep> Steps { get; init; } = [];
    }

    /// <summary>
    /// A step without SongID reads as song 0 and is looked up like any other id.
    /// </summary>
    private sealed class TutorialStep
    {
        public int Step { get; init; }
        public int SongID { get; init; }
    }
}
