/*
 * Builds the real song selection screen for tests and replaces what lies around it: audio
 * download, preview fetch, gameplay start and rewarded video. The constructor prepares save, game
 * state, gold and prompts, and Start then builds the screen and hooks in the fakes. A test moves
 * time on with Step or StepSeconds, looks at Rows and Cells, and checks the recorded Starts,
 * OpenedPrompts and PreviewFetches. The rig changes static state shared by the whole process, so
 * it has to be disposed before another test relies on that state.
 */
using System.Collections;
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Net;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.UI;
using Riffmarch.Gameplay;
using Riffmarch.Platform.AdMediation;
using Riffmarch.Services;
using Riffmarch.Shell;
using Riffmarch.Songs;
using Riffmarch.TestSupport;
using static Game.Tests.Songs.SongServicesFixture;
using GameMode = Riffmarch.Core.VariaveisDeJogo.GameMode;

namespace Game.Tests.Songs;

/// <summary>
/// The song selection over a fixture catalogue, with the prompt stack, a game state in the given mode, a scripted
/// audio fetch, a recorded gameplay start and a scripted rewarded video. Every static it changes is put back.
/// </summary>
public sealed class SelectionRig : IDisposable
{
    /// <summary>
    /// Delivers hands over a clip straight away. The other two wait for DownloadEnds, after which
    /// Downloads delivers and DownloadFails reports an error.
    /// </summary>
    public enum Fetch { Delivers, Downloads, DownloadFails }

    /// <summary>
    /// Field initialisers run before the constructor's body, so these four hold the values from
    /// before anything is replaced. Moving them into the body after the assignments would make
    /// Dispose restore the fakes.
    /// </summary>
    private readonly GameMode _previousSelectionMode = GameplaySelection.CurrentGameMode;
    private readonly IRewardedVideoService _previousVideo = RewardedVideoPlatform.Current;
    private readonly AudioSessionCategory _previousCategory = AudioSessionCategoryController.CurrentCategory;
    private readonly Func<string, PromptInstance?> _previousOpen = UnlockSongButton.OpenPrompt;

    public SelectionRig(SongListData songs, GameMode mode = GameMode.Offline, Dictionary<string, string>? remote = null, int gold = 0,
        Action<SelectionRig>? beforeStart = null, bool start = true)
    {
        F = new SongServicesFixture(remote);
        Songs = songs;
        Availability = new SongAvailabilityManager(songs);
        Availability.Load();
        var o = new SceneObject(nameof(VariaveisDeJogo));
        // The object is inactive while the component is added, so that _loadSaveOnAwake is already
        // false when SetActive(true) wakes it. Added to an active object, the component could load
        // the save before the flag is cleared.
        o.SetActive(false);
        State = o.AddComponent<VariaveisDeJogo>();
        State._loadSaveOnAwake = false;
        o.SetActive(true);
        State.CurrentGameMode = mode;
        // The mode lives in two places, the game state and the static selection, and both must
        // agree before the screen is built.
        GameplaySelection.CurrentGameMode = mode;
        // The amount has to be in the save before ControlaOuro is reset and reloaded, because the
        // reload is what picks it up.
        F.Store.Save(gold, SaveFiles.Main.Encrypted(MainTags.Ouro));
        ServicesFixture.ResetSingleton<ControlaOuro>();
        ControlaOuro.Reload();
        ControlaAds.Reset();
        RewardedVideoPlatform.Current = Video;
        // Records the name and then calls the opener kept in the field, so prompts still really
        // open. Calling UnlockSongButton.OpenPrompt in here instead would recurse.
        UnlockSongButton.OpenPrompt = name =>
        {
            OpenedPrompts.Add(name);
            return _previousOpen(name);
        };
        Root = UiRoot.Create("Root");
        ShellPrompts.AddServices(null);
        Mensagens.Create(Root.SceneObject);
        Trava.Create(Root.SceneObject);
        SongSelectionView.Register(F.Services.Runtime.Prefabs);
        // At this point Screen is still null. The callback can alter the save, the availability or
        // the fetch behaviour before the first build; with start set to false the test calls Start
        // itself.
        beforeStart?.Invoke(this);
        if (start) Start();
    }

    public SongServicesFixture F { get; }
    public SongListData Songs { get; }
    public SongAvailabilityManager Availability { get; }
    public VariaveisDeJogo State { get; }
    public UiRoot Root { get; }
    public FakeRewardedVideo Video { get; } = new();
    public SongSelectionController Screen { get; private set; } = null!;
    public Fetch FetchBehaviour { get; set; } = Fetch.Delivers;
    /// <summary>
    /// The mode is read at the moment gameplay starts, so a test can tell whether it was changed
    /// before or after the start.
    /// </summary>
    public List<(SongData Song, SongUnlockParameter Parameter, float Delay, GameMode Mode)> Starts { get; } = [];
    public List<string> OpenedPrompts { get; } = [];
    public List<SongData> PreviewFetches { get; } = [];
    public bool ReleasePreviewFetch { get; set; } = true;

    /// <summary>
    /// The fakes go in between Build and OnPromptFinishedOpening, so that whatever the opening sets
    /// off already meets them. The three frames let the coroutines and layout that follow get under
    /// way.
    /// </summary>
    public void Start()
    {
        Screen = SongSelectionView.Build(Root.SceneObject, Availability);
        Screen.FetchAudio = FakeFetch;
        Screen.StartGameplay = (song, parameter, delay) => Starts.Add((song, parameter, delay, State.CurrentGameMode));
        Screen._songPreview!.FetchClip = FakePreviewFetch;
        Screen.OnPromptFinishedOpening();
        Step(3);
    }

    /// <summary>
    /// The length is in samples per channel: 30 seconds at 48000 Hz are 1,440,000 samples in each
    /// of two channels.
    /// </summary>
    public static AudioClip Clip(float seconds = 30) => AudioClip.Create("fixture", (int)(48000 * seconds), 2, 48000);

    private IEnumerator FakeFetch(SongData song, Action<AudioClip> deliver, Action<DownloadOperation>? started, Action? error, bool final)
    {
        if (FetchBehaviour != Fetch.Delivers)
        {
            // There is no real operation to show, so the started callback receives null and
            // whatever the screen passes in has to cope with that.
            started?.Invoke(null!);
            // A stalled download: it ends only when the test says so.
            while (!DownloadEnds) yield return null;
            if (FetchBehaviour == Fetch.DownloadFails)
            {
                error?.Invoke();
                yield break;
            }
        }
        deliver(Clip());
    }

    /// <summary>
    /// Looked at once per frame while a fetch waits. It stays true once set, so later downloads end
    /// without waiting until a test clears it.
    /// </summary>
    public bool DownloadEnds { get; set; }

    private IEnumerator FakePreviewFetch(SongData song, Action<AudioClip> deliver)
    {
        // Recorded before the wait, so a request can be counted while ReleasePreviewFetch still
        // holds its clip back.
        PreviewFetches.Add(song);
        while (!ReleasePreviewFetch) yield return null;
        deliver(Clip());
    }

    public void Step(int frames = 1) => F.Services.Host.Step(frames);

    public void StepSeconds(double seconds) => F.Services.Host.StepSeconds(seconds);

    /// <summary>The rows shown, as "name-difficulty", in list order.</summary>
    public List<string> Rows() => [.. Enumerable.Range(0, Screen.ActiveRows.Count).Select(i => Name(Screen.ActiveRows[i]))];

    public static string Name(SongDataUnlockParameterPair row) => $"{row.SongData.Name}-{row.UnlockParameter.VisualDifficulty}";

    /// <summary>
    /// Holds only the cells now in use by the recycling list, sorted by row index so that the order
    /// does not depend on how cells were reused.
    /// </summary>
    public IEnumerable<SongSelectionSong> Cells => Screen._recyclableList!.ActiveCells.Cast<SongSelectionSong>().OrderBy(c => c.Index);

    /// <summary>The cell of a shown row, the list scrolled so that it is in view.</summary>
    public SongSelectionSong Cell(int songId, SongVisualDifficulty visual)
    {
        // ActiveRows maps row index to row. First throws when the wanted pair is filtered out, so
        // ask only for rows that are shown.
        var index = Screen.ActiveRows.First(kv => kv.Value.SongData.ID == songId && kv.Value.UnlockParameter.VisualDifficulty == visual).Key;
        var list = Screen._recyclableList!;
        // Row n starts n cell heights and n spacings down, so row 3 is reached at 3 * (CellHeight
        // + Spacing). UpdateView must run before the lookup, or the row may have no cell yet.
        list.RectTransform.AnchoredPosition = new System.Numerics.Vector2(0, index * (SongSelectionView.CellHeight + list.Spacing));
        list.UpdateView();
        return Cells.First(c => c.Index == index);
    }

    public static SongData Named(int id, string name, params SongUnlockParameter[] parameters)
    {
        var song = ShortSong(id, parameters);
        song.GenericData.Name = name;
        return song;
    }

    public void Dispose()
    {
        GameplaySelection.CurrentGameMode = _previousSelectionMode;
        RewardedVideoPlatform.Current = _previousVideo;
        AudioSessionCategoryController.CurrentCategory = _previousCategory;
        UnlockSongButton.OpenPrompt = _previousOpen;
        ControlaAds.Reset();
        ServicesFixture.ResetSingleton<ControlaOuro>();
        WidgetInputEnablerStack.Reset();
        WidgetRendererEnablerStack.Reset();
        // Unloaded while the services still exist; F goes last because the save and the runtime
        // used above belong to it.
        Availability.Unload();
        F.Dispose();
    }
}
