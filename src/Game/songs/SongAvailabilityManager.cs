/*
 * Decides which song difficulties are playable from three sources: the unlocked map in the save,
 * the unlock parameters of each song, and remote values that arrive later and change prices and
 * locks. The first use of the map loads it and runs a refresh pass, which unlocks what has become
 * free; the pass runs again when the remote values arrive or the player's top stage changes.
 * Unlocks go into the map in memory first, and the map is then saved as a whole. The new, played
 * and bought lists are read from the save at each use instead of being kept here.
 */
using System.Text.Json;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Storage;
using Velmora.Core;
using RemoteService = Velmora.RemoteConfig.RemoteConfigManager;

namespace Riffmarch.Songs;

/// <summary>
/// Which song difficulties the player may play, why a locked one is locked and what it costs, and the new, played and
/// bought song lists of the song-unlock save. One shared instance serves every screen.
/// </summary>
public sealed class SongAvailabilityManager
{
    public const string AssetPath = "data/song-availability.json";
    public const string UnlockedSongsTag = "unlockedSongs", NewSongsTag = "newSongs", PlayedSongsTag = "playedSongs", PurchasedSongsTag = "purchasedSongs";

    /// <summary>
    /// The name hides System.IO.File inside this class, which is why ReadAsset spells that type out
    /// in full. Reads address a tag through File.Tag and writes through File.Encrypted.
    /// </summary>
    private static readonly SaveFile File = SaveFiles.SongUnlocks;
    private static readonly object SharedGate = new();
    private static SongAvailabilityManager? _shared;

    /// <summary>
    /// Null until first needed. Go through Unlocked, which loads it, or fill it first as
    /// RefreshUnlockedSongs does.
    /// </summary>
    private Dictionary<int, List<SongRealDifficulty>>? _unlockedSongs;
    private Dictionary<int, List<SongRealDifficulty>>? _existingSongs;
    private int? _fullSongPrice;
    /// <summary>
    /// The remote values name the visual difficulty, while the map and the save use the real one. A
    /// SongUnlockParameter carries both and is what joins the two.
    /// </summary>
    private List<SongVisualDifficultyPair>? _unlockedByDefault;
    private List<SongVisualDifficultyPair>? _lockedByAds;
    private Dictionary<SongVisualDifficultyPair, int>? _remotePrices;
    /// <summary>
    /// Kept so that Unload can unregister the very delegate that Load registered; a value here also
    /// means Load has already run.
    /// </summary>
    private Action? _applyWhenReady;

    public SongAvailabilityManager(SongListData allSongsList)
    {
        AllSongsList = allSongsList ?? throw new ArgumentNullException(nameof(allSongsList));
    }

    /// <summary>The game's instance over the list its asset names, loaded on first use.</summary>
    public static SongAvailabilityManager Shared
    {
        get
        {
            // The lock covers both creation and reset, so two threads asking at once get one
            // instance.
            lock (SharedGate)
            {
                if (_shared is not null) return _shared;
                _shared = new SongAvailabilityManager(ReadAsset(SongCatalogue.Current ?? SongCatalogue.Empty));
                // Load may apply the remote values at once, which runs a whole refresh pass. The
                // field is set before it, so code reached from that pass on this thread gets this
                // instance and does not build a second one.
                _shared.Load();
                return _shared;
            }
        }
    }

    /// <summary>Unloads the shared instance (tests, a reloaded catalogue); the next use loads it again.</summary>
    public static void ResetShared()
    {
        lock (SharedGate)
        {
            // Unregisters the waiting callback, so a discarded instance does not apply remote
            // values later and write to the save.
            _shared?.Unload();
            _shared = null;
        }
    }

    public SongListData AllSongsList { get; }

    /// <summary>
    /// Raised by UnlockSong only, after the save. Difficulties unlocked by a refresh pass do not
    /// raise it.
    /// </summary>
    public event Action<int, SongRealDifficulty>? OnSongUnlocked;

    public IReadOnlyDictionary<int, List<SongRealDifficulty>> UnlockedSongs => Unlocked;

    public IReadOnlyDictionary<int, List<SongRealDifficulty>> ExistingSongs => _existingSongs ??= BuildExisting();

    public bool RemoteValuesApplied => _fullSongPrice.HasValue;

    private Dictionary<int, List<SongRealDifficulty>> Unlocked
    {
        get
        {
            // The load sets the field before it refreshes, so the refresh can come back through
            // this property without starting another load.
            if (_unlockedSongs is null) LoadAndRefreshUnlockedSongs();
            return _unlockedSongs!;
        }
    }

    /// <summary>The asset names one of the catalogue's lists; a missing or bad asset is logged and the catalogue used.</summary>
    public static SongListData ReadAsset(SongCatalogue catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        var path = AppPaths.Asset(AssetPath);
        string? name = null;
        try
        {
            using var doc = JsonDocument.Parse(System.IO.File.ReadAllText(path));
            // The JSON key is the name of the AllSongsList property, so renaming the property
            // changes what the asset must contain.
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(nameof(AllSongsList), out var list) && list.ValueKind == JsonValueKind.String)
                name = list.GetString();
            else Log.Error($"\"{path}\" has no \"AllSongsList\" text; the song catalogue is used");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error($"\"{path}\" could not be read ({e.Message}); the song catalogue is used");
        }
        // A failed read leaves the name null and takes the same branch as an asset that names the
        // catalogue.
        switch (name)
        {
            case null or "catalogue": return catalogue.Catalogue;
            case "menu": return catalogue.Menu;
            default:
                Log.Error($"\"{path}\" names the list \"{name}\", which the catalogue lacks; the song catalogue is used");
                return catalogue.Catalogue;
        }
    }

    /// <summary>Asks for the remote values once the configuration service is ready (at once when it is).</summary>
    public void Load()
    {
        // A second call does nothing until Unload has cleared the delegate, so the values are not
        // registered for twice.
        if (_applyWhenReady is not null) return;
        _applyWhenReady = ApplyRemoteConfigValues;
        RemoteService.Instance.RunOnInitialized(_applyWhenReady);
    }

    public void Unload()
    {
        if (_applyWhenReady is null) return;
        RemoteService.Instance.UnregisterRunOnInitialized(_applyWhenReady);
        _applyWhenReady = null;
    }

    /// <summary>
    /// Read from the save at each call, 0 when nothing is stored.
    /// </summary>
    public static int PlayerMaxStage => SaveUtils.LoadOrDefault(SaveFiles.Main.Tag(MainTags.MaiorStage), 0);

    // Queries

    public bool IsSongAvailable(SongData song, SongUnlockParameter parameter) => IsSongUnlocked(song.ID, parameter.RealDifficulty);

    public bool IsSongUnlocked(SongData song, SongRealDifficulty realDifficulty) => IsSongUnlocked(song.ID, realDifficulty);

    public bool IsSongUnlocked(int songID, SongRealDifficulty realDifficulty) =>
        Unlocked.TryGetValue(songID, out var list) && list.Contains(realDifficulty);

    public int SongUnlockedDifficultiesCount(int songID) => Unlocked.TryGetValue(songID, out var list) ? list.Count : 0;

    public bool SongExists(int songID, SongRealDifficulty realDifficulty) => ExistingSongs.TryGetValue(songID, out var list) && list.Contains(realDifficulty);

    public bool SongExists(int songID) => ExistingSongs.ContainsKey(songID);

    /// <summary>
    /// The first rule that applies wins: an unlocked difficulty costs 0, then the remote full-song
    /// price, then the remote price of the pair, then the song's own price. With a full-song price
    /// of 300, a Full song with a pair price of 50 costs 300. A result of 0 does not mean free to
    /// play, because a difficulty locked by an ad or a stage can also give 0.
    /// </summary>
    public int GetUnlockPrice(SongData song, SongUnlockParameter parameter)
    {
        if (IsSongUnlocked(song.ID, parameter.RealDifficulty)) return 0;
        if (_fullSongPrice is { } full && song.SongType == SongType.Full) return full;
        if (_remotePrices is not null && _remotePrices.TryGetValue(new SongVisualDifficultyPair(song.ID, parameter.VisualDifficulty), out var price)) return price;
        return parameter.UnlockMode == SongUnlockMode.Currency ? parameter.Price : 0;
    }

    public bool IsSongLockedByCurrency(SongData song, SongUnlockParameter parameter) => GetUnlockPrice(song, parameter) > 0;

    public bool IsSongLockedByAds(SongData song, SongUnlockParameter parameter)
    {
        if (IsSongUnlocked(song.ID, parameter.RealDifficulty)) return false;
        // The remote list can only add ad locks: a pair missing from it still falls through to the
        // song's own unlock mode.
        if (_lockedByAds is not null && _lockedByAds.Contains(new SongVisualDifficultyPair(song.ID, parameter.VisualDifficulty))) return true;
        return parameter.UnlockMode == SongUnlockMode.Ad;
    }

    /// <summary>Ignores the unlock mode: an ad-locked or priced difficulty above the player's stage is stage-locked too.</summary>
    public bool IsSongLockedByStage(SongData song, SongUnlockParameter parameter) =>
        !IsSongAvailable(song, parameter) && PlayerMaxStage < parameter.Stage;

    // Changes

    /// <summary>The unlock after a payment or a watched ad.</summary>
    public void UnlockSong(int songID, SongRealDifficulty realDifficulty)
    {
        if (!TryUnlockSong(songID, realDifficulty)) return;
        // The new difficulty is already counted here, so a count of 1 means it is the song's
        // first. A second difficulty does not make the song new again.
        if (SongUnlockedDifficultiesCount(songID) <= 1) AddSongToNewSongsList(new SongDifficultyPair(songID, realDifficulty));
        SaveUnlockedSongs(Unlocked);
        // Comes last, so handlers see the unlock both in memory and in the save.
        OnSongUnlocked?.Invoke(songID, realDifficulty);
    }

    /// <summary>In memory only; false when the pair was already unlocked.</summary>
    public bool TryUnlockSong(int songID, SongRealDifficulty realDifficulty)
    {
        // This is the live map, not a copy. The caller must save it, or the unlock is gone after
        // the next load.
        var map = Unlocked;
        if (!map.TryGetValue(songID, out var list)) map[songID] = list = [];
        if (list.Contains(realDifficulty)) return false;
        list.Add(realDifficulty);
        return true;
    }

    /// <summary>
    /// Only records the purchase and its price; the unlock itself is made by UnlockSong.
    /// </summary>
    public static void OnBuySong(SongData song, SongUnlockParameter parameter, int price)
    {
        var purchases = SaveUtils.LoadOrCreateList<SongDifficultyPrice>(File.Tag(PurchasedSongsTag));
        var record = new SongDifficultyPrice(song.ID, parameter.RealDifficulty, price);
        if (purchases.Contains(record)) return;
        purchases.Add(record);
        SaveStore.Current.SaveList(purchases, File.Encrypted(PurchasedSongsTag));
    }

    /// <summary>
    /// Replaces the map with the saved one, so unlocks made in memory but not yet saved are
    /// dropped.
    /// </summary>
    public void LoadAndRefreshUnlockedSongs()
    {
        _unlockedSongs = LoadUnlockedSongs();
        RefreshUnlockedSongs();
    }

    /// <summary>
    /// The stage is read from the save, so the new one must be stored before this is called.
    /// </summary>
    public void OnMaxStageChanged() => RefreshUnlockedSongs();

    /// <summary>Unlocks what is free at the player's stage or unlocked by default; raises no event.</summary>
    public void RefreshUnlockedSongs()
    {
        // Filled before the loop, because the lock and price checks read the map through Unlocked,
        // which would otherwise start a nested refresh.
        _unlockedSongs ??= LoadUnlockedSongs();
        var stage = PlayerMaxStage;
        var added = new List<SongDifficultyPair>();
        foreach (var song in AllSongsList)
        {
            if (song.UnlockParameters is not { } parameters) continue;
            foreach (var parameter in parameters)
            {
                // An ad lock beats both the free price and the unlock by default. Pairs already
                // unlocked pass this check, but TryUnlockSong then returns false for them, so they
                // are not reported again.
                if (IsSongLockedByAds(song, parameter)) continue;
                // Only the Currency mode can become free by stage. At stage 5, a parameter with
                // Stage 3 and price 0 unlocks, while one with Stage 3 and price 100 stays locked
                // until it is bought. The unlock by default looks at neither stage nor price.
                var free = stage >= parameter.Stage && parameter.UnlockMode == SongUnlockMode.Currency && GetUnlockPrice(song, parameter) <= 0;
                var byDefault = _unlockedByDefault is not null && _unlockedByDefault.Contains(new SongVisualDifficultyPair(song.ID, parameter.VisualDifficulty));
                if ((free || byDefault) && TryUnlockSong(song.ID, parameter.RealDifficulty))
                    added.Add(new SongDifficultyPair(song.ID, parameter.RealDifficulty));
            }
        }
        if (added.Count == 0) return;
        Log.Info($"Songs unlocked at stage {stage}: {string.Join(", ", added)}");
        // Runs after the whole loop, because the new-songs filter counts each song's unlocked
        // difficulties and needs the final counts.
        AddSongsToNewSongsList(added);
        SaveUnlockedSongs(_unlockedSongs);
    }

    /// <summary>
    /// Sets the prices and lists before the refresh at the end, since that pass decides by them.
    /// Core here is Riffmarch.Core, a different RemoteConfigManager from the aliased service that
    /// Load waits on.
    /// </summary>
    public void ApplyRemoteConfigValues()
    {
        _fullSongPrice = Core.RemoteConfigManager.GetFullSongsPrice();
        _unlockedByDefault = Core.RemoteConfigManager.GetFullSongsUnlockedByDefault();
        if (Core.RemoteConfigManager.GetSongsToUnlockWithCurrency() is { Count: > 0 } prices)
        {
            _remotePrices = new Dictionary<SongVisualDifficultyPair, int>(prices.Count);
            // If a pair is listed twice, the later price wins. A null or empty remote list leaves
            // the earlier prices as they were.
            foreach (var p in prices) _remotePrices[new SongVisualDifficultyPair(p.SongID, p.Difficulty)] = p.Price;
        }
        _lockedByAds = Core.RemoteConfigManager.GetSongsToUnlockWithAds();
        Log.Info($"Song unlock values: full songs {_fullSongPrice}, {_unlockedByDefault?.Count ?? 0} unlocked by default, {_lockedByAds?.Count ?? 0} locked by ads, {_remotePrices?.Count ?? 0} remote prices");
        RefreshUnlockedSongs();
    }

    // The unlocked map in the save

    public static Dictionary<int, List<SongRealDifficulty>> LoadUnlockedSongs()
    {
        var map = new Dictionary<int, List<SongRealDifficulty>>();
        List<SongAvailabilityData> saved;
        try { saved = SaveUtils.LoadOrCreateList<SongAvailabilityData>(File.Tag(UnlockedSongsTag)); }
        catch (SaveTypeMismatchException e)
        {
            // The new-player save starts the file with an empty list of numbers; the first pass that unlocks writes the right type.
            if (!IsEmptyNumberList(File.Tag(UnlockedSongsTag))) Log.Warning($"{e.Message}; read as no unlocked songs");
            saved = [];
        }
        foreach (var entry in saved)
        {
            // Entries with a null or empty list are skipped, so a song in the loaded map has at
            // least one difficulty.
            if (entry.UnlockedDifficulties is not { Count: > 0 } difficulties) continue;
            // Entries with the same id are merged: one for song 7 with [0] and another with [1]
            // give song 7 both.
            if (!map.TryGetValue(entry.ID, out var list)) map[entry.ID] = list = [];
            foreach (var d in difficulties) list.Add((SongRealDifficulty)d);
        }
        return map;
    }

    private static bool IsEmptyNumberList(string identifier)
    {
        try { return SaveStore.Current.LoadList<int>(identifier).Count == 0; }
        catch (SaveStoreException) { return false; }
    }

    /// <summary>
    /// Overwrites the whole saved list, so the map passed in must be complete. Songs with no
    /// difficulties are not written, which matches what the load skips.
    /// </summary>
    public static void SaveUnlockedSongs(Dictionary<int, List<SongRealDifficulty>> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var list = new List<SongAvailabilityData>(map.Count);
        foreach (var (id, difficulties) in map)
        {
            if (difficulties is not { Count: > 0 }) continue;
            list.Add(new SongAvailabilityData(id, difficulties.Select(d => (int)d).ToList()));
        }
        SaveStore.Current.SaveList(list, File.Encrypted(UnlockedSongsTag));
    }

    /// <summary>
    /// Built once and cached. A song without unlock parameters is left out, so SongExists answers
    /// false for it even though it is in the list.
    /// </summary>
    private Dictionary<int, List<SongRealDifficulty>> BuildExisting()
    {
        var map = new Dictionary<int, List<SongRealDifficulty>>();
        foreach (var song in AllSongsList)
        {
            if (song.UnlockParameters is not { Count: > 0 } parameters) continue;
            if (!map.TryGetValue(song.ID, out var list)) map[song.ID] = list = [];
            foreach (var p in parameters) list.Add(p.RealDifficulty);
        }
        return map;
    }

    // Song lists

    public static List<SongDifficultyPair> LoadSongsList(string identifier) => SaveUtils.LoadOrCreateList<SongDifficultyPair>(identifier);

    /// <summary>
    /// Null is written as an empty list, which clears the stored one.
    /// </summary>
    public static void SaveSongsList(List<SongDifficultyPair>? list, string identifier) => SaveStore.Current.SaveList(list ?? [], identifier);

    public List<SongDifficultyPair> LoadNewSongs()
    {
        var list = LoadSongsList(File.Tag(NewSongsTag));
        // Drops entries whose song no longer exists and writes the shortened list back, so this
        // read can also change the save.
        if (list.RemoveAll(p => !SongExists(p.SongID)) > 0) SaveNewSongs(list);
        return list;
    }

    public static void SaveNewSongs(List<SongDifficultyPair> list) => SaveSongsList(list, File.Encrypted(NewSongsTag));

    public void AddSongToNewSongsList(SongDifficultyPair pair)
    {
        var list = LoadNewSongs();
        list.Add(pair);
        SaveNewSongs(list);
    }

    /// <summary>A song with more than one unlocked difficulty is not new, so one pass unlocking two of its difficulties adds neither.</summary>
    public void AddSongsToNewSongsList(List<SongDifficultyPair> pairs)
    {
        ArgumentNullException.ThrowIfNull(pairs);
        // The pairs must already be unlocked in the map, because the count includes them.
        var kept = pairs.Where(p => SongUnlockedDifficultiesCount(p.SongID) <= 1).ToList();
        var list = LoadNewSongs();
        list.AddRange(kept);
        SaveNewSongs(list);
        if (kept.Count > 0) Log.Info($"New songs: {string.Join(", ", kept)}");
    }

    public void RemoveSongIdFromNewSongsList(int songID)
    {
        var list = LoadNewSongs();
        // Removes the song's entries at every difficulty, and writes only if there were some.
        if (list.RemoveAll(p => p.SongID == songID) > 0) SaveNewSongs(list);
    }

    /// <summary>
    /// The same limit as the filter in AddSongsToNewSongsList, written as below 2; a song with
    /// nothing unlocked passes too.
    /// </summary>
    public bool ShouldAddSongToNewSongsList(int songID) => SongUnlockedDifficultiesCount(songID) < 2;

    public static List<SongDifficultyPair> LoadPlayedSongs() => LoadSongsList(File.Tag(PlayedSongsTag));

    public static void SavePlayedSongs(List<SongDifficultyPair> list) => SaveSongsList(list, File.Encrypted(PlayedSongsTag));

    public static void AddSongToPlayedSongsList(SongDifficultyPair pair)
    {
        var list = LoadPlayedSongs();
        if (!list.Contains(pair)) list.Add(pair);
        SavePlayedSongs(list);
    }

    /// <summary>
    /// The played list is asked first; a stored best score at one of the three difficulties also
    /// counts as played.
    /// </summary>
    public static bool HasSongBeenPlayed(int songID)
    {
        if (LoadPlayedSongs().Exists(p => p.SongID == songID)) return true;
        return HasBestScore(songID, SongRealDifficulty.Easy) || HasBestScore(songID, SongRealDifficulty.Medium) || HasBestScore(songID, SongRealDifficulty.Hard);
    }

    public static bool HasSongBeenPlayed(SongDifficultyPair pair) => LoadPlayedSongs().Contains(pair) || HasBestScore(pair.SongID, pair.Difficulty);

    /// <summary>The solo best score's address: "musica{id}-{difficulty as a number}".</summary>
    public static string BestScoreAddress(int songID, SongRealDifficulty difficulty) =>
        SaveFiles.Scores.Tag(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"musica{songID}-{(int)difficulty}"));

    /// <summary>
    /// Tests only that a score is stored, so a saved score of 0 counts as played.
    /// </summary>
    private static bool HasBestScore(int songID, SongRealDifficulty difficulty) => SaveStore.Current.Exists(BestScoreAddress(songID, difficulty));
}
