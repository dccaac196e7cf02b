/*
 * Runs the song selection from its opening to the start of a song. The start routine subscribes to
 * events, builds the rows for the game mode and, in solo mode, restores the saved tabs and filters
 * by them. The rows to show end up in _activeSongsDictionary, keyed from 0 without gaps, which the
 * recyclable list reads through GetItemCount and ShowCell. Tapping a tab filters again; tapping a
 * row previews or plays its song. Playing is a routine that waits for the audio and can be stopped
 * by a cancel or a download error, with BlockInteraction holding off other taps meanwhile.
 */
using System.Collections;
using Riffmarch.Core;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Net;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Storage;
using Riffmarch.Engine.UI;
using Riffmarch.Gameplay;
using Riffmarch.Rules.Songs;
using Riffmarch.Services;
using Riffmarch.Shell;
using Velmora.Ads;
using Velmora.RecyclableList;
using GameMode = Riffmarch.Core.VariaveisDeJogo.GameMode;

namespace Riffmarch.Songs;

/// <summary>
/// The song selection: in solo mode every playable difficulty of every song, filtered by tabs; in the other modes the
/// battle rotation. A chosen row fetches its audio and starts gameplay.
/// </summary>
public sealed class SongSelectionController : Component, IRecyclableListDataSource
{
    public const string PromptName = "Prompt-SongSelection";
    /// <summary>
    /// Save tags under which the index of the last chosen tab is kept, one for each row of tabs.
    /// </summary>
    public const string DifficultyTabTag = "offlineModeDifficultyTab", SongTypeTabTag = "offlineModeSongTypeTab";
    /// <summary>
    /// Seconds handed to StartGameplay; solo mode gets the shorter wait.
    /// </summary>
    public const float OfflineStartDelay = 0.2f, BattleStartDelay = 0.7f;
    public const string MissingSongError = "Songs dictionary does not contain song {0}. This should not happen!";
    private static readonly System.Text.CompositeFormat MissingSong = System.Text.CompositeFormat.Parse(MissingSongError);

    public static SongSelectionController? Instance { get; private set; }

    // Authored references, set by the screen's builder.
    public SongListData? _allSongs;
    public SongAvailabilityManager? _songAvailabilityManager;
    public RecyclableList? _recyclableList;
    public ScrollRect? _scrollRect;
    public SongPreview? _songPreview;
    public DifficultyTab[] _difficultyTabs = [];
    public SongTypeTab[] _songTypeTabs = [];
    public SceneObject? _difficultySelectionPanel;
    public SceneObject? _songTypeSelectionPanel;
    public UILabel? _premiumSongsWarningText;
    public SceneObject? _favoriteSongs;
    public LayoutElement? _headerLayoutElement;
    public ShowBanner? _bannerAd;
    public UILabel?[] _modeNameTexts = [];
    public SceneObject? _battleModeIcon;
    public SceneObject? _offlineModeIcon;
    public string _battleModeLocalizationKey = "songselect_battle_title";
    public string _offlineModeLocalizationKey = "songselect_solo_title";
    public AudioClip? _playSfx;
    public SceneObject? _doubleSundayStripe;
    public SceneObject? _doubleSundayExplanation;

    /// <summary>Delivers a song's clip; the song manager's delivery unless a test gives its own.</summary>
    public Func<SongData, Action<AudioClip>, Action<DownloadOperation>?, Action?, bool, IEnumerator> FetchAudio { get; set; } =
        (song, clip, started, error, final) => RemoteSongManager.GetAudioClipForSongRoutine(song, clip, started, error, final);

    /// <summary>Hands the choice to the game state, which changes scene after the delay.</summary>
    public Action<SongData, SongUnlockParameter, float> StartGameplay { get; set; } = static (song, parameter, delay) =>
    {
        if (VariaveisDeJogo.Instance is { } state) state.StartGameplay(song, parameter, delay);
        else Log.Error($"Song {song.ID} was chosen, but there is no game state to start it");
    };

    /// <summary>The song's title comparison: the default culture-aware one.</summary>
    public StringComparer TitleComparer { get; set; } = StringComparer.CurrentCulture;

    /// <summary>
    /// The rows in list order, before filtering. When songs of later stages are mixed in, this
    /// stays empty until FilterSongsStage fills it.
    /// </summary>
    private readonly List<SongDataUnlockParameterPair> _songUnlockParameters = [];
    /// <summary>
    /// The two stage lists are built once in solo mode and are the unchanged input each time
    /// FilterSongsStage mixes them.
    /// </summary>
    private readonly List<SongDataUnlockParameterPair> _songsNotLockedByStage = [];
    private readonly List<SongDataUnlockParameterPair> _songsLockedByStage = [];
    /// <summary>
    /// Maps list positions to rows. Keys must run from 0 without gaps, because the list asks for
    /// each index below GetItemCount.
    /// </summary>
    private readonly Dictionary<int, SongDataUnlockParameterPair> _activeSongsDictionary = [];
    private bool _showAllDifficulties = true;
    private SongVisualDifficulty _difficultyFilter;
    private bool _showOnlyFavoriteSongs;
    private SongType _songTypeFilter;
    private List<SongVisualDifficultyPair> _favoriteSongsList = [];
    /// <summary>
    /// The previewed row, by song and real difficulty, or null when none plays. It outlives the
    /// cell, which may be scrolled away and reused.
    /// </summary>
    private SongDifficultyPair? _previewSong;
    private DownloadingSongPrompt? _downloadingPrompt;
    private Routine? _fetchRoutine;
    private Routine? _playRoutine;
    /// <summary>
    /// The first pair counts songs of type Short and the second pair all the others, whatever the
    /// names suggest.
    /// </summary>
    private int _collectedStarsBattleEdit, _totalStarsBattleEdit, _collectedStarsPremium, _totalStarsPremium;
    /// <summary>
    /// Set once a song is about to start, so that OnDestroy leaves the audio session category as it
    /// is.
    /// </summary>
    private bool _willPlaySong;
    /// <summary>
    /// True once the start routine has subscribed, so OnDestroy undoes only what was done.
    /// </summary>
    private bool _subscribed;
    private Action<PromptInstance>? _errorPromptClosing;

    public event Action? OnShouldCloseEvent;
    public event Action? OnShouldStartSongEvent;

    public bool BlockInteraction { get; set; }

    /// <summary>
    /// The running game state decides; without one, the static selection does.
    /// </summary>
    public GameMode Mode => VariaveisDeJogo.Instance?.CurrentGameMode ?? Gameplay.GameplaySelection.CurrentGameMode;

    public IReadOnlyList<SongDifficultyPair> SelectedSongs => GerenciaEscolhaMusicas.Instance?.SelectedSongs ?? [];

    public IReadOnlyList<SongDataUnlockParameterPair> AllRows => _songUnlockParameters;

    public IReadOnlyDictionary<int, SongDataUnlockParameterPair> ActiveRows => _activeSongsDictionary;

    public SongDifficultyPair? PreviewedSong => _previewSong;

    public (int Collected, int Total) ShortStars => (_collectedStarsBattleEdit, _totalStarsBattleEdit);

    public (int Collected, int Total) FullStars => (_collectedStarsPremium, _totalStarsPremium);

    private SongAvailabilityManager Availability => _songAvailabilityManager ??= SongAvailabilityManager.Shared;

    /// <summary>
    /// Scrolling and the banner are held back until OnPromptFinishedOpening, so neither gets in the
    /// way of the opening animation.
    /// </summary>
    protected override void Awake()
    {
        Instance = this;
        if (_scrollRect is not null) _scrollRect.Enabled = false;
        _bannerAd?.Hide();
    }

    protected override void Start() => StartRoutine(StartRoutineSteps(), nameof(StartRoutineSteps));

    /// <summary>
    /// Works in two steps with a frame's end between them: events and header first, then tabs, rows
    /// and titles. Filtering must come after CreateSongsList, whose rows it reads.
    /// </summary>
    private IEnumerator StartRoutineSteps()
    {
        // Step 1
        Availability.OnSongUnlocked += OnSongUnlocked;
        if (_songPreview is not null)
        {
            _songPreview.OnSongPreviewStartedEvent += OnSongPreviewStarted;
            _songPreview.OnSongPreviewStoppedEvent += OnSongPreviewStopped;
            _songPreview.OnSongPreviewFinishedEvent += OnSongPreviewStopped;
        }
        _subscribed = true;
        var solo = Mode == GameMode.Offline;
        _difficultySelectionPanel?.SetActive(solo);
        _songTypeSelectionPanel?.SetActive(solo);
        _premiumSongsWarningText?.SceneObject.SetActive(false);
        _favoriteSongs?.SetActive(false);
        if (ControlaAds.CanShowAd() && _headerLayoutElement is not null)
        {
            var banner = _bannerAd?.BannerSize.SizeInPoints().Height ?? BannerSize.Standard.SizeInPoints().Height;
            // The strip above the safe area: a screen 2400 high whose safe area ends at 2300 gives
            // 100.
            var topInset = Screen.Height - Screen.SafeArea.YMax;
            _headerLayoutElement.PreferredHeight = SongSelectionOrder.HeaderHeight(banner, Screen.Dpi, topInset, _headerLayoutElement.MinHeight);
        }
        yield return WaitForEndOfFrame.Instance;

        // Step 2
        _battleModeIcon?.SetActive(false);
        _offlineModeIcon?.SetActive(false);
        for (var i = 0; i < _difficultyTabs.Length; i++)
        {
            _difficultyTabs[i].OnDifficultySelectedEvent += OnSelectDifficultyTab;
            // The index is what gets saved on selection, so it has to be set before a tab is
            // selected below.
            _difficultyTabs[i].TabIndex = i;
        }
        for (var i = 0; i < _songTypeTabs.Length; i++)
        {
            _songTypeTabs[i].OnSongTypeSelectedEvent += OnSelectSongTypeTab;
            _songTypeTabs[i].TabIndex = i;
        }
        _recyclableList?.SetDataSource(this);
        CreateSongsList();
        // Relies on the tabs' order: index 0 gets the stars of short songs, index 1 those of the
        // rest. The totals exist only after CreateSongsList.
        if (_songTypeTabs.Length > 0) _songTypeTabs[0].SetStarNumber(_collectedStarsBattleEdit, _totalStarsBattleEdit);
        if (_songTypeTabs.Length > 1) _songTypeTabs[1].SetStarNumber(_collectedStarsPremium, _totalStarsPremium);
        if (_premiumSongsWarningText is not null) _premiumSongsWarningText.Text = "*" + Localization.Get("premium_songs_warning");
        string titleKey;
        if (Mode == GameMode.Offline)
        {
            titleKey = _offlineModeLocalizationKey;
            _offlineModeIcon?.SetActive(true);
            // Both tabs are selected with filtering off, and FilterSongs then runs once with both
            // filters in place. Filtering on the first selection would use a song type that isn't
            // set yet.
            var difficulty = SavedTabIndex(DifficultyTabTag, _difficultyTabs.Length);
            var type = SavedTabIndex(SongTypeTabTag, _songTypeTabs.Length);
            if (_difficultyTabs.Length > 0) SelectDifficultyTab(_difficultyTabs[difficulty], false);
            if (_songTypeTabs.Length > 0) SelectSongTypeTab(_songTypeTabs[type], false);
            FilterSongs();
        }
        else
        {
            titleKey = _battleModeLocalizationKey;
            _battleModeIcon?.SetActive(true);
            UpdateUI();
        }
        var title = Localization.Get(titleKey);
        // Splits the title at its first space over two labels: "Solo Play Mode" gives "Solo" and
        // "Play Mode". A title without a space goes whole into the first label and empties the
        // second.
        var blank = title.IndexOf(' ', StringComparison.Ordinal);
        if (_modeNameTexts.Length > 0 && _modeNameTexts[0] is { } first) first.Text = blank < 0 ? title : title[..blank];
        if (_modeNameTexts.Length > 1 && _modeNameTexts[1] is { } second) second.Text = blank < 0 ? "" : title[(blank + 1)..];
        var doubleDay = (VariaveisDeJogo.Instance?.doubleSunday ?? false) && Mode == GameMode.Battle;
        _doubleSundayStripe?.SetActive(doubleDay);
        if (doubleDay) _doubleSundayExplanation?.SetActive(true);
    }

    /// <summary>
    /// A saved index that no longer fits the tabs falls back to 0. With no tabs at all the result
    /// is still 0, which is why the caller checks the length before indexing.
    /// </summary>
    private static int SavedTabIndex(string tag, int count)
    {
        var index = SaveUtils.LoadOrDefault(SaveFiles.Main.Tag(tag), 0);
        return index >= 0 && index < count ? index : 0;
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            Availability.OnSongUnlocked -= OnSongUnlocked;
            if (_songPreview is not null)
            {
                _songPreview.OnSongPreviewStartedEvent -= OnSongPreviewStarted;
                _songPreview.OnSongPreviewStoppedEvent -= OnSongPreviewStopped;
                _songPreview.OnSongPreviewFinishedEvent -= OnSongPreviewStopped;
            }
        }
        // Needs no flag, since removing a handler that was never added does nothing.
        foreach (var tab in _difficultyTabs) tab.OnDifficultySelectedEvent -= OnSelectDifficultyTab;
        foreach (var tab in _songTypeTabs) tab.OnSongTypeSelectedEvent -= OnSelectSongTypeTab;
        if (_downloadingPrompt is not null) _downloadingPrompt.OnDownloadCanceledEvent -= OnDownloadCanceled;
        // Leaving without a chosen song returns the audio session to Ambient; with one chosen,
        // gameplay is about to take over.
        if (!_willPlaySong) AudioSessionCategoryController.CurrentCategory = AudioSessionCategory.Ambient;
        // Cleared only if it still points here, so that a newer screen that has replaced this one
        // stays registered.
        if (Instance == this) Instance = null;
    }

    // Rows

    private static SongRowKey Key(SongDataUnlockParameterPair row, int unlockClass) =>
        new(row.SongData.ID, (int)row.UnlockParameter.VisualDifficulty, unlockClass, row.SongData.Name, row.UnlockParameter.Stage);

    /// <summary>Builds the rows of the current form, once per screen.</summary>
    public void CreateSongsList()
    {
        // Everything is emptied and zeroed first, so a second call rebuilds the rows rather than
        // doubling them and their star counts.
        _songUnlockParameters.Clear();
        _songsLockedByStage.Clear();
        _songsNotLockedByStage.Clear();
        _activeSongsDictionary.Clear();
        _collectedStarsBattleEdit = _totalStarsBattleEdit = _collectedStarsPremium = _totalStarsPremium = 0;
        var songs = _allSongs ?? Availability.AllSongsList;
        if (Mode == GameMode.Offline) CreateSoloRows(songs);
        else CreateBattleRows(songs);
    }

    /// <summary>
    /// Makes one row for each difficulty of each song, sorts the rows by how they are locked and
    /// adds up the stars. The filters don't matter here; FilterSongs applies them later.
    /// </summary>
    private void CreateSoloRows(SongListData songs)
    {
        var available = new List<SongDataUnlockParameterPair>();
        var adLocked = new List<SongDataUnlockParameterPair>();
        var other = new List<SongDataUnlockParameterPair>();
        var unlockClass = new Dictionary<SongDataUnlockParameterPair, int>();
        var stars = ScoreStarsParameters.NumberOfStars;
        foreach (var song in songs.Songs)
        {
            // A song without unlock parameters yields no row and adds no stars.
            if (song.UnlockParameters is not { } parameters) continue;
            foreach (var parameter in parameters)
            {
                var row = new SongDataUnlockParameterPair(song, parameter);
                // The first test that holds decides, so a song locked both by stage and by ads
                // counts as stage locked. Stage-locked rows get no class, as they are sorted
                // separately below.
                if (Availability.IsSongAvailable(song, parameter)) { available.Add(row); unlockClass[row] = SongSelectionOrder.Available; }
                else if (Availability.IsSongLockedByStage(song, parameter)) _songsLockedByStage.Add(row);
                else if (Availability.IsSongLockedByAds(song, parameter)) { adLocked.Add(row); unlockClass[row] = SongSelectionOrder.AdLocked; }
                else { other.Add(row); unlockClass[row] = SongSelectionOrder.Other; }
                // Counted for locked rows too, so the total covers the whole catalogue. If
                // NumberOfStars is 5, a short song with three difficulties adds 15 to the short
                // total.
                var collected = ScoreStarsParameters.GetStarsForPlayerBestScore(song.ID, parameter.RealDifficulty);
                if (song.SongType == SongType.Short)
                {
                    _collectedStarsBattleEdit += collected;
                    _totalStarsBattleEdit += stars;
                }
                else
                {
                    _collectedStarsPremium += collected;
                    _totalStarsPremium += stars;
                }
            }
        }
        var notLocked = SongSelectionOrder.SortNotStageLocked([.. adLocked, .. available, .. other],
            r => Key(r, unlockClass.TryGetValue(r, out var c) ? c : SongSelectionOrder.Other), TitleComparer);
        var order = RemoteConfigManager.GetSongListOfflineOrder();
        // _songsLockedByStage is both the input of this sort and the place its result goes, hence
        // the Clear in between.
        var stageLocked = SongSelectionOrder.SortStageLocked(_songsLockedByStage, r => Key(r, 0), TitleComparer);
        _songsLockedByStage.Clear();
        // With mixing on, the two groups are ordered separately and kept apart, and
        // FilterSongsStage joins them. Otherwise they are joined here and the configured order is
        // applied to the whole.
        if (RemoteConfigManager.ShouldReorderSongsFromNextStages())
        {
            _songsNotLockedByStage.AddRange(SongSelectionOrder.SortByListedSongs(notLocked, r => Key(r, 0), order));
            _songsLockedByStage.AddRange(SongSelectionOrder.SortByListedSongs(stageLocked, r => Key(r, 0), order));
        }
        else
        {
            _songsNotLockedByStage.AddRange(notLocked);
            _songsLockedByStage.AddRange(stageLocked);
            _songUnlockParameters.AddRange(SongSelectionOrder.SortByListedSongs([.. notLocked, .. stageLocked], r => Key(r, 0), order));
        }
    }

    /// <summary>
    /// Shows just the songs of the current rotation, in its order. No filter applies, so the full
    /// list and the active rows are filled together.
    /// </summary>
    private void CreateBattleRows(SongListData songs)
    {
        var selected = SelectedSongs;
        if (selected.Count == 0) return;
        try
        {
            foreach (var entry in selected)
            {
                // A song missing from the catalogue is logged and skipped, and the rest of the
                // rotation still appears.
                if (!songs.SongsDictionary.TryGetValue(entry.SongID, out var song))
                {
                    Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, MissingSong, entry.SongID));
                    continue;
                }
                if (song.UnlockParameters is not { } parameters) continue;
                foreach (var parameter in parameters)
                {
                    // A song can carry several parameters; only those with the chosen real
                    // difficulty become rows.
                    if (parameter.RealDifficulty != entry.Difficulty) continue;
                    var row = new SongDataUnlockParameterPair(song, parameter);
                    _songUnlockParameters.Add(row);
                    // The count before the insertion is the next free key: the first row gets 0,
                    // the second 1.
                    _activeSongsDictionary[_activeSongsDictionary.Count] = row;
                }
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A failure ends the building but keeps the rows added so far, so the screen opens
            // with a shorter list.
            Log.Error(e.Message);
        }
    }

    // Filters

    public bool IsSongActive(SongDataUnlockParameterPair row)
    {
        // The song type applies in every case, favourites included. The favourites tab then
        // ignores the difficulty filter, so favourites of all difficulties appear together.
        if (row.SongData.SongType != _songTypeFilter) return false;
        if (_showOnlyFavoriteSongs) return _favoriteSongsList.Contains(new SongVisualDifficultyPair(row.SongData.ID, row.UnlockParameter.VisualDifficulty));
        return _showAllDifficulties || row.UnlockParameter.VisualDifficulty == _difficultyFilter;
    }

    /// <summary>
    /// Rebuilds the active rows from the current tabs. It only selects from rows already built, so
    /// their order stays the same.
    /// </summary>
    public void FilterSongs()
    {
        // Read again at each filtering for favourites; IsSongActive then checks rows against this
        // copy without going back to the save.
        if (_showOnlyFavoriteSongs) _favoriteSongsList = SaveUtils.LoadOrCreateList<SongVisualDifficultyPair>(SaveFiles.Main.Tag(FavoriteSongs.Tag));
        // FilterSongsStage builds the rows, sets the warning and refreshes the list itself, so
        // nothing below runs in that case.
        if (RemoteConfigManager.ShouldReorderSongsFromNextStages())
        {
            FilterSongsStage();
            return;
        }
        _activeSongsDictionary.Clear();
        foreach (var row in _songUnlockParameters)
            if (IsSongActive(row)) _activeSongsDictionary[_activeSongsDictionary.Count] = row;
        if (_showOnlyFavoriteSongs)
        {
            AnalyticsManager.LogEvent("enter_favorite_screen", new Dictionary<string, object>
            {
                ["qtd_songs"] = _activeSongsDictionary.Count,
                ["song_type"] = _songTypeFilter.ToString().ToLowerInvariant(),
            });
            StartRoutine(RebuildFavoritesHeader(), nameof(RebuildFavoritesHeader));
        }
        _premiumSongsWarningText?.SceneObject.SetActive(_songTypeFilter == SongType.Full && !_showOnlyFavoriteSongs);
        _favoriteSongs?.SetActive(_showOnlyFavoriteSongs);
        UpdateUI();
    }

    private IEnumerator RebuildFavoritesHeader()
    {
        // The header is switched on after this routine is started, so the layout is marked only at
        // the end of the frame, when the header is active.
        yield return WaitForEndOfFrame.Instance;
        if (_favoriteSongs?.Transform is RectTransform rt) rt.MarkLayoutDirty();
    }

    /// <summary>
    /// Mixes rows of later stages in among the open ones. The merged rows replace
    /// _songUnlockParameters, while the shown ones are numbered for the list. The stage lists
    /// remain as they were, so each filtering starts from the same input.
    /// </summary>
    public void FilterSongsStage()
    {
        _activeSongsDictionary.Clear();
        var merged = new List<SongDataUnlockParameterPair>();
        var shown = new List<SongDataUnlockParameterPair>();
        SongSelectionOrder.MixNextStages(_songsNotLockedByStage, _songsLockedByStage, RemoteConfigManager.GetSongsFromNextStagesInterval(), IsSongActive, merged, shown);
        foreach (var row in shown) _activeSongsDictionary[_activeSongsDictionary.Count] = row;
        _songUnlockParameters.Clear();
        _songUnlockParameters.AddRange(merged);
        _premiumSongsWarningText?.SceneObject.SetActive(_songTypeFilter == SongType.Full);
        UpdateUI();
    }

    /// <summary>
    /// Setting the same source again is how the list is made to read the changed rows.
    /// </summary>
    public void UpdateUI() => _recyclableList?.SetDataSource(this);

    // Tabs

    public void OnSelectDifficultyTab(DifficultyTab tab) => SelectDifficultyTab(tab, true);

    public void OnSelectSongTypeTab(SongTypeTab tab) => SelectSongTypeTab(tab, true);

    /// <summary>
    /// Pass false for filter when another choice follows directly, as the start routine does, to
    /// avoid filtering twice.
    /// </summary>
    public void SelectDifficultyTab(DifficultyTab tab, bool filter)
    {
        ArgumentNullException.ThrowIfNull(tab);
        SaveStore.Current.Save(tab.TabIndex, SaveFiles.Main.Encrypted(DifficultyTabTag));
        // All tabs are switched off before the chosen one goes on, so exactly one stays lit
        // without tracking the previous choice.
        foreach (var t in _difficultyTabs) t.SetEnabled(false);
        tab.SetEnabled(true);
        _showAllDifficulties = tab.AllDifficulties;
        _difficultyFilter = tab.Difficulty;
        _showOnlyFavoriteSongs = tab.Favorites;
        if (filter) FilterSongs();
    }

    /// <summary>
    /// Changes the song type alone; the difficulty or favourites choice made on the other tabs
    /// stays in force.
    /// </summary>
    public void SelectSongTypeTab(SongTypeTab tab, bool filter)
    {
        ArgumentNullException.ThrowIfNull(tab);
        SaveStore.Current.Save(tab.TabIndex, SaveFiles.Main.Encrypted(SongTypeTabTag));
        foreach (var t in _songTypeTabs) t.SetEnabled(false);
        tab.SetEnabled(true);
        _songTypeFilter = tab.SongType;
        if (filter) FilterSongs();
    }

    // List data source

    public int GetItemCount() => _activeSongsDictionary.Count;

    public void ShowCell(IRecyclableCell cell, int index)
    {
        // Cells of another type and indexes without a row are left untouched.
        if (cell is not SongSelectionSong song || !_activeSongsDictionary.TryGetValue(index, out var row)) return;
        song.SongSelectionController = this;
        song._songAvailabilityManager = Availability;
        song.SetData(row);
        // Set on every show, on or off, because a reused cell may still carry the mark of the row
        // it showed before.
        song.SetPreviewActive(_previewSong is { } p && p.SongID == row.SongData.ID && p.Difficulty == row.UnlockParameter.RealDifficulty);
    }

    public void HideCell(IRecyclableCell cell, int index)
    {
    }

    // Controls

    public void OnClickPlaySongButton(SongSelectionSong cell)
    {
        ArgumentNullException.ThrowIfNull(cell);
        if (cell.SongData is { } song) PlaySong(song, cell.UnlockParameter);
    }

    public void OnShouldClose() => OnShouldCloseEvent?.Invoke();

    public void OnClose()
    {
        // While a song is being fetched, closing leaves the preview and the music as they are.
        if (BlockInteraction) return;
        if (_songPreview is not null)
        {
            // Raising the stopped event runs OnSongPreviewStopped, which clears the marks and
            // _previewSong.
            _songPreview.StoppedOrFinishedPreview();
            _songPreview.RaiseStopped();
        }
        MusicaPrincipal.Instance?.Play();
    }

    public void OnPromptFinishedOpening()
    {
        if (_scrollRect is not null) _scrollRect.Enabled = true;
        _bannerAd?.Show();
    }

    public void OnAnimateOpeningUpdate() => _recyclableList?.UpdateView();

    // Preview

    public void PreviewSong(SongSelectionSong cell)
    {
        ArgumentNullException.ThrowIfNull(cell);
        if (BlockInteraction || cell.SongData is not { } song || _songPreview is null) return;
        var pair = new SongDifficultyPair(song.ID, cell.UnlockParameter.RealDifficulty);
        // A second tap on the playing row stops it. The difficulty is part of the comparison, so
        // another row of the same song starts its preview anew.
        if (_previewSong == pair)
        {
            _songPreview.StoppedOrFinishedPreview();
            _songPreview.RaiseStopped();
            return;
        }
        _songPreview.PreviewSong(song);
        cell.SetPreviewActive(true);
        // Set after the preview has started: should starting it raise the stopped event of the one
        // before, OnSongPreviewStopped would clear both the mark and this field.
        _previewSong = pair;
    }

    private void OnSongPreviewStarted() => MusicaPrincipal.Instance?.Stop();

    /// <summary>
    /// Handles both a stopped and a finished preview. Only the cells in view are cleared here; the
    /// others get their mark from ShowCell when they come back, and by then _previewSong is null.
    /// </summary>
    private void OnSongPreviewStopped()
    {
        if (_recyclableList is not null)
            foreach (var cell in _recyclableList.ActiveCells)
                if (cell is SongSelectionSong song) song.SetPreviewActive(false);
        MusicaPrincipal.Instance?.PlayDelayed();
        _previewSong = null;
    }

    // Playing

    public void PlaySong(SongData song, SongUnlockParameter unlockParameter)
    {
        ArgumentNullException.ThrowIfNull(song);
        // Drops taps while a song is already being fetched or started, which also covers songs
        // unlocked in that time.
        if (BlockInteraction) return;
        UISound.Play(_playSfx, 1f);
        _playRoutine = StartRoutine(PlaySongRoutine(song, unlockParameter), nameof(PlaySongRoutine));
    }

    /// <summary>
    /// Fetches the audio, closes the download prompt and hands over to gameplay. A cancel or an
    /// error stops this routine at the wait, so nothing after it runs. On success BlockInteraction
    /// stays true, so no second song can be chosen during the start delay.
    /// </summary>
    private IEnumerator PlaySongRoutine(SongData song, SongUnlockParameter unlockParameter)
    {
        BlockInteraction = true;
        // The clip goes to the game state if there is one, otherwise to the static selection, the
        // same fallback that Mode uses.
        var fetch = FetchAudio(song, clip =>
        {
            if (VariaveisDeJogo.Instance is { } state) state.SongClip = clip;
            else Gameplay.GameplaySelection.SongClip = clip;
        }, OnDownloadStarted, OnDownloadError, song.SongType == SongType.Full);
        // Kept in a field so that a cancel can stop the fetch itself as well as the routine
        // waiting for it.
        _fetchRoutine = StartRoutine(fetch, "FetchSongAudio");
        yield return _fetchRoutine;
        _fetchRoutine = null;
        CloseDownloadPrompt();
        Availability.RemoveSongIdFromNewSongsList(song.ID);
        // Must be set before gameplay starts, because this screen may be destroyed by the scene
        // change and OnDestroy reads it.
        _willPlaySong = true;
        float delay;
        if (Mode == GameMode.Offline) delay = OfflineStartDelay;
        else
        {
            // A friend's challenge stays a friend match, so the friend list hears of it; every other choice is a battle.
            if (Mode != GameMode.Social && VariaveisDeJogo.Instance is { } state) state.CurrentGameMode = GameMode.Battle;
            delay = BattleStartDelay;
        }
        StartGameplay(song, unlockParameter, delay);
        // Marks this song as played; rows use the played state to drop their new-song banner.
        SongAvailabilityManager.AddSongToPlayedSongsList(new SongDifficultyPair(song.ID, unlockParameter.RealDifficulty));
        OnShouldStartSongEvent?.Invoke();
        _playRoutine = null;
    }

    private void CloseDownloadPrompt()
    {
        if (_downloadingPrompt is null) return;
        // The handler is removed and the field cleared before Close, so closing the prompt after a
        // finished download can't be taken for a cancel.
        _downloadingPrompt.OnDownloadCanceledEvent -= OnDownloadCanceled;
        var prompt = _downloadingPrompt;
        _downloadingPrompt = null;
        if (!prompt.IsDestroyed) prompt.Close();
    }

    public void OnDownloadStarted(DownloadOperation request)
    {
        var prompt = PromptUI.Instance?.Open(DownloadingSongPrompt.PromptName) as DownloadingSongPrompt;
        // Without a prompt the download simply goes on, with no way to cancel it from here.
        if (prompt is null) return;
        _downloadingPrompt = prompt;
        prompt.OnDownloadCanceledEvent += OnDownloadCanceled;
    }

    /// <summary>
    /// Frees the screen at once, since the player chose to stop. Both routines are stopped, so the
    /// fetch ends and the play routine doesn't go on to start the song.
    /// </summary>
    public void OnDownloadCanceled(DownloadingSongPrompt prompt)
    {
        BlockInteraction = false;
        if (prompt is not null) prompt.OnDownloadCanceledEvent -= OnDownloadCanceled;
        _downloadingPrompt = null;
        StopRoutine(_fetchRoutine);
        StopRoutine(_playRoutine);
        _fetchRoutine = null;
        _playRoutine = null;
    }

    public void OnDownloadError()
    {
        // Stopped first, so that the end of the failed fetch doesn't lead on to gameplay without a
        // clip.
        StopRoutine(_playRoutine);
        _playRoutine = null;
        CloseDownloadPrompt();
        var error = PromptUI.Instance?.Open(GenericErrorPrompt.PromptName);
        if (error is null)
        {
            // With no error prompt there is no closing to wait for, so taps are allowed again
            // right away.
            BlockInteraction = false;
            return;
        }
        // Taps stay blocked until the player closes the error prompt. The handler is held in a
        // field so that it can remove itself after running once.
        _errorPromptClosing = _ =>
        {
            BlockInteraction = false;
            error.OnCloseEvent -= _errorPromptClosing;
        };
        error.OnCloseEvent += _errorPromptClosing;
    }

    /// <summary>A difficulty unlocked from a cell is played at once.</summary>
    public void OnSongUnlocked(int songID, SongRealDifficulty realDifficulty)
    {
        // An unknown pair of song and difficulty is ignored. PlaySong applies its own
        // BlockInteraction check, so an unlock during a fetch starts nothing.
        if (Availability.AllSongsList.TryGetSong(songID, realDifficulty, out var song, out var parameter) && song is not null) PlaySong(song, parameter);
    }
}
