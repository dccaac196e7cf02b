/*
 * Keeps the songs offered for battle in the save and redraws them. Start takes the list sizes from
 * remote configuration, loads the saved lists and keeps the saved draw only if it is still
 * complete and playable. Later, PushPlayedSong, reached through GameStateLinks, records a played
 * song and draws again through SelecionaMusicas, ChooseNewSongs and FillSongList. The played list
 * must be loaded or updated before a draw, since the draw reads it. The friend-match lists are
 * held apart, under their own tags.
 */
using System.Globalization;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Storage;
using Velmora.Core;
using CoreLists = Riffmarch.Core.ListExtensions;

namespace Riffmarch.Songs;

/// <summary>
/// The battle song rotation: the short list of songs battle mode offers, drawn with a few places for locked songs and
/// keeping the last battle songs out, redrawn whenever a battle song starts; and the friend-match played list.
/// </summary>
public sealed class GerenciaEscolhaMusicas : Component
{
    public static readonly SaveFile File = new("QuarnelMusicas.txt");
    /// <summary>
    /// These tags name entries in existing saves, so changing one would make Start miss what was
    /// stored under it.
    /// </summary>
    public const string ChosenSongsTag = "chosenSongs", LastPlayedSongsTag = "lastPlayedSongs", LastPlayedSocialTag = "musicasJogadasSocial",
        ChosenSocialTag = "musicasEscolhidasSocial", LegacySocialStem = "musicaJogadaSocial";
    public const string PassouDeStageTag = "passouDeStage";

    public SongListData? _allSongs;
    public SongAvailabilityManager? _songAvailabilityManager;
    /// <summary>
    /// This size and the three locked counts are only starting values: Start overwrites them from
    /// remote configuration. The two settings after them are not touched there.
    /// </summary>
    public int _songListSize = 6;
    public int _songListLockedAds = 1;
    public int _songListLockedCurrency = 1;
    public int _songListLockedStage = 1;
    public int _minBattlesBeforeRepeatingSong = 4;
    public bool _chooseOnlyUnlockedSongs;

    public List<SongDifficultyPair> musicasEscolhidas = [];
    public List<int> musicasEscolhidasSocial = [];
    private List<int> _lastPlayedSongs = [];
    private List<int> _lastPlayedSongsSocial = [];

    public static GerenciaEscolhaMusicas? Instance { get; private set; }

    /// <summary>The current battle list, in display order.</summary>
    public IReadOnlyList<SongDifficultyPair> SelectedSongs => musicasEscolhidas;

    public IReadOnlyList<int> LastPlayedSongs => _lastPlayedSongs;
    public IReadOnlyList<int> LastPlayedSongsSocial => _lastPlayedSongsSocial;

    /// <summary>
    /// Stands in for a missing catalogue, so lookups and loops find nothing instead of meeting
    /// null. It is shared, so nothing may be added to it.
    /// </summary>
    private static readonly SongListData NoSongs = new();

    private SongListData AllSongs => _allSongs ?? NoSongs;
    private SongAvailabilityManager Availability => _songAvailabilityManager ??= SongAvailabilityManager.Shared;

    protected override void Awake()
    {
        // A second instance destroys its own scene object and returns before touching the links,
        // so calls keep going to the first. An instance already destroyed is replaced.
        if (Instance is { } other && other != this && !other.IsDestroyed)
        {
            Destroy(SceneObject);
            return;
        }
        Instance = this;
        GameStateLinks.PushPlayedSong = PushPlayedSong;
        GameStateLinks.PushPlayedSongSocial = PushPlayedSongSocial;
    }

    protected override void OnDestroy()
    {
        // A rejected duplicate also ends here, and must not clear the links that the live instance
        // still serves.
        if (Instance != this) return;
        Instance = null;
        GameStateLinks.PushPlayedSong = null;
        GameStateLinks.PushPlayedSongSocial = null;
    }

    protected override void Start()
    {
        _songListSize = RemoteConfigManager.GetBattleSongsListSize();
        _songListLockedAds = RemoteConfigManager.GetBattleSongListLockedByAd();
        _songListLockedCurrency = RemoteConfigManager.GetBattleSongListLockedByCurrency();
        _songListLockedStage = RemoteConfigManager.GetBattleSongListLockedByStage();

        // Unlock states are refreshed first, because both the check and the draw below ask
        // Availability about them.
        Availability.LoadAndRefreshUnlockedSongs();
        _lastPlayedSongs = LoadLastPlayedSongs();
        _lastPlayedSongsSocial = LoadLastPlayedSongsSocial();
        musicasEscolhidas = SongAvailabilityManager.LoadSongsList(File.Tag(ChosenSongsTag));

        var (count, playable) = CheckSavedList(musicasEscolhidas);
        // Both tags must exist for this to hold; it then forces a redraw even when the saved list
        // is full and playable.
        var stagePassed = SaveStore.Current.Exists(SaveFiles.Main.Tag(PassouDeStageTag)) && SaveStore.Current.Exists(SaveFiles.Main.Tag(MainTags.MaiorStage));
        // With a size of 6, a saved list that lost one song from the catalogue counts 5 and is
        // drawn afresh as a whole, not topped up.
        if (playable == 0 || count < _songListSize || stagePassed)
        {
            SelecionaMusicas();
        }
        else
        {
            Log.Info($"Battle songs kept: {Describe(musicasEscolhidas)}");
        }

        if (SaveUtils.TryLoadList<int>(File.Tag(ChosenSocialTag), out var social)) musicasEscolhidasSocial = social!;
        else SelecionaMusicasSocial();
    }

    /// <summary>Entries the catalogue still offers, and how many of their difficulties can be played or unlocked by an ad.</summary>
    private (int Count, int Playable) CheckSavedList(List<SongDifficultyPair> saved)
    {
        int count = 0, playable = 0;
        foreach (var pair in saved)
        {
            if (!Availability.SongExists(pair.SongID, pair.Difficulty) || !AllSongs.TryGetSong(pair.SongID, out var song)) continue;
            count++;
            if (song!.UnlockParameters is not { } parameters) continue;
            foreach (var p in parameters)
            {
                // Only the saved difficulty counts: a song that can be played just at another
                // difficulty adds nothing to playable.
                if (p.RealDifficulty != pair.Difficulty) continue;
                if (Availability.IsSongAvailable(song, p) || Availability.IsSongLockedByAds(song, p) && !Availability.IsSongLockedByStage(song, p)) playable++;
            }
        }
        return (count, playable);
    }

    public void SelecionaMusicas()
    {
        // The list must be emptied first, because FillSongList adds nothing to a full one. The
        // same list object is refilled, so a holder of SelectedSongs sees the new draw.
        musicasEscolhidas.Clear();
        ChooseNewSongs(musicasEscolhidas, _lastPlayedSongs);
        SongAvailabilityManager.SaveSongsList(musicasEscolhidas, File.Encrypted(ChosenSongsTag));
        Log.Info($"Battle songs drawn: {Describe(musicasEscolhidas)}");
    }

    public void SelecionaMusicasSocial()
    {
        musicasEscolhidasSocial.Clear();
        SaveStore.Current.SaveList(musicasEscolhidasSocial, File.Encrypted(ChosenSocialTag));
    }

    public void ChooseNewSongs(List<SongDifficultyPair> songList, List<int> ignoreList)
    {
        ArgumentNullException.ThrowIfNull(songList);
        ArgumentNullException.ThrowIfNull(ignoreList);
        // Entries the caller already had end before this index; it is handed to the shuffle at the
        // end, which concerns the added ones.
        var start = songList.Count;
        var newSongs = Availability.LoadNewSongs()
            .Where(p => AllSongs.TryGetSong(p.SongID, out var s) && s!.SongType == SongType.Short)
            .ToList();

        var available = new List<SongDifficultyPair>();
        var stageLocked = new List<SongDifficultyPair>();
        var adLocked = new List<SongDifficultyPair>();
        var priced = new List<SongDifficultyPair>();
        foreach (var song in AllSongs)
        {
            if (ignoreList.Contains(song.ID) || songList.Exists(p => p.SongID == song.ID) || song.SongType == SongType.Full) continue;
            if (song.UnlockParameters is not { Count: > 0 } parameters) continue;
            foreach (var p in parameters)
            {
                var pair = new SongDifficultyPair(song.ID, p.RealDifficulty);
                // The order of the tests puts each pair in exactly one list: a song locked by both
                // stage and ad goes to stageLocked, and what passes no test is taken as priced.
                if (Availability.IsSongAvailable(song, p)) available.Add(pair);
                else if (Availability.IsSongLockedByStage(song, p)) stageLocked.Add(pair);
                else if (Availability.IsSongLockedByAds(song, p)) adLocked.Add(pair);
                else priced.Add(pair);
            }
        }

        if (!_chooseOnlyUnlockedSongs)
        {
            // The locked groups go first because the fills after them have no cap of their own and
            // could take all the places. With a size of 6 and one place per group, up to 3 locked
            // songs enter, leaving at least 3 places for new and then available songs.
            FillSongList(songList, stageLocked, _songListLockedStage);
            FillSongList(songList, adLocked, _songListLockedAds);
            FillSongList(songList, priced, _songListLockedCurrency);
        }
        FillSongList(songList, newSongs, int.MaxValue);
        FillSongList(songList, available, int.MaxValue);
        // Without this the locked songs would stand first, as they were added first.
        CoreLists.Shuffle(songList, start);
    }

    /// <summary>
    /// Adds random entries of sourceList, at most one per song, until the cap or the list size is
    /// reached or the source runs out. It shuffles and shrinks sourceList itself, so pass a list
    /// that is not needed afterwards.
    /// </summary>
    public void FillSongList(List<SongDifficultyPair> songList, List<SongDifficultyPair> sourceList, int maximumAddedItems)
    {
        ArgumentNullException.ThrowIfNull(songList);
        ArgumentNullException.ThrowIfNull(sourceList);
        var before = songList.Count;
        if (before >= _songListSize || maximumAddedItems <= 0 || sourceList.Count == 0) return;
        sourceList.Shuffle(0, -1);
        // For a list of 3 with a size of 6, an uncapped fill gets min(int.MaxValue, 6 - 3) = 3
        // tries.
        var times = Math.Min(maximumAddedItems, _songListSize - before);
        for (var i = 0; i < times; i++)
        {
            // Runs again before each pick, so that once a song is added its other difficulties
            // leave the source too.
            sourceList.RemoveAll(s => songList.Exists(p => p.SongID == s.SongID));
            if (sourceList.Count == 0) return;
            songList.Add(sourceList[0]);
        }
    }

    public void PushPlayedSong(int songID)
    {
        // Read afresh from the save, then changed and stored before the draw, which uses this
        // field. With a limit of 4 the fifth push still leaves 4 entries; a limit of 0 or less
        // leaves none, so no song is held out.
        _lastPlayedSongs = LoadLastPlayedSongs();
        _lastPlayedSongs.Insert(0, songID);
        _lastPlayedSongs.CapToMaximumSize(Math.Max(0, _minBattlesBeforeRepeatingSong));
        SaveStore.Current.SaveList(_lastPlayedSongs, File.Encrypted(LastPlayedSongsTag));
        SelecionaMusicas();
    }

    public void PushPlayedSongSocial(int songId)
    {
        _lastPlayedSongsSocial.Insert(0, songId);
        // This list is capped by the battle list size, not by the repeat limit, and works on the
        // entries Start loaded into memory.
        _lastPlayedSongsSocial.CapToMaximumSize(Math.Max(0, _songListSize));
        SaveStore.Current.SaveList(_lastPlayedSongsSocial, File.Encrypted(LastPlayedSocialTag));
        SelecionaMusicasSocial();
    }

    public static List<int> LoadLastPlayedSongs() => SaveUtils.LoadOrCreateList<int>(File.Tag(LastPlayedSongsTag));

    /// <summary>The friend-match played list; an older save's numbered tags are moved into it, saved before they are deleted.</summary>
    public static List<int> LoadLastPlayedSongsSocial()
    {
        if (SaveUtils.TryLoadList<int>(File.Tag(LastPlayedSocialTag), out var list)) return list!;
        list = [];
        var legacy = new List<string>();
        // Gaps are allowed: if only tags 1 and 3 exist, both are taken, in that order.
        for (var n = 1; n <= 8; n++)
        {
            var tag = File.Tag(LegacySocialStem + n.ToString(CultureInfo.InvariantCulture));
            if (!SaveUtils.TryLoad<int>(tag, out var id)) continue;
            list.Add(id);
            legacy.Add(tag);
        }
        // Stored even when no old tag was found, so later loads can return early. Saving before
        // deleting means a stop in between loses no entry.
        SaveStore.Current.SaveList(list, File.Encrypted(LastPlayedSocialTag));
        foreach (var tag in legacy) SaveUtils.TryDelete(tag);
        if (legacy.Count > 0) Log.Info($"Friend-match songs moved from {legacy.Count} old tags: {string.Join(", ", list)}");
        return list;
    }

    private string Describe(List<SongDifficultyPair> list)
    {
        if (list.Count == 0) return "none";
        return string.Join(", ", list.Select(pair =>
        {
            // For the log only. The locks are tested in the same order as in ChooseNewSongs, so
            // the state shown agrees with the grouping used there.
            if (!AllSongs.TryGetSong(pair.SongID, pair.Difficulty, out var song, out var p)) return $"{pair} (not in the catalogue)";
            var state = Availability.IsSongAvailable(song!, p) ? "available"
                : Availability.IsSongLockedByStage(song!, p) ? $"locked by stage {p.Stage}"
                : Availability.IsSongLockedByAds(song!, p) ? "locked by an ad"
                : $"locked by price {Availability.GetUnlockPrice(song!, p)}";
            return $"{pair} ({state})";
        }));
    }
}
