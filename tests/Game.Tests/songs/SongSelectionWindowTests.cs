/*
 * Runs the song selection screen in a real window and checks it from the outcome of a whole engine
 * run. RunOffline swaps the process-wide settings, save store and platform services for offline
 * ones, adds a song whose download cannot finish, and plays a fixed number of frames. A test
 * passes in a callback that receives the frame number; it acts on the screen at chosen frames and
 * copies what it sees into locals. The assertions come after RunOffline returns, since the screen
 * exists only while the engine runs.
 */
using Riffmarch;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Hosting;
using Riffmarch.Engine.Raylib;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Storage;
using Riffmarch.Engine.UI;
using Riffmarch.Platform.RemoteConfigService;
using Riffmarch.Platform.ServiceSdk;
using Riffmarch.Shell;
using Riffmarch.Songs;
using Riffmarch.TestSupport;
using Velmora.ServiceSdk;
using static Game.Tests.Songs.SongServicesFixture;

namespace Game.Tests.Songs;

[Trait("Category", "Window")]
[Collection("Window")]
public sealed class SongSelectionWindowTests
{
    /// <summary>
    /// Frame numbers: a test acts at 60, the screenshot is taken 50 frames later when the screen
    /// has had time to react, and the run ends 10 frames after that.
    /// </summary>
    private const int Act = 60, Shot = 110, End = 120;
    private const int StalledSongId = 90_001;

    /// <summary>
    /// Forwards the frame count once per run of its phase, so callbacks compare with == to make an
    /// action happen a single time.
    /// </summary>
    private sealed class Script(Action<int> act) : IFrameSystem
    {
        public void Run(EngineRuntime runtime) => act(runtime.Time.FrameCount);
    }

    /// <summary>The solo scene in a window with a song whose audio must come from the stalled listener.</summary>
    private static int RunOffline(string screenshot, Action<int> act, string scene = AbreOffline.SceneName, int frames = End, int shot = Shot)
    {
        using var saves = new TempFolder();
        // Replies wait on this task, which completes only in the finally block, so a download from
        // the listener stays unfinished for the whole run.
        var stall = new TaskCompletionSource();
        using var server = new ScriptedHttpListener(_ => new ScriptedReply { Before = stall.Task });
        // These three are kept before anything is swapped, because the finally block puts them
        // back for later tests.
        var settings = Settings.Current;
        var remote = RemoteConfigPlatform.Current;
        var sdk = ServiceSdkPlatform.Current;
        var catalogue = SongCatalogue.Current!.Catalogue;
        var stalled = ShortSong(StalledSongId, P(SongRealDifficulty.Easy, SongVisualDifficulty.Novice));
        stalled.GenericData.Name = "Stalled Download";
        stalled.GenericData.Band = "Nobody Yet";
        // Read before the insert below, while index 0 is still a song with a real cover.
        stalled.GenericData.Cover = catalogue.Songs[0].Cover;
        using var logs = new LogCapture();
        SpriteRegistry.LoadFolder(AppPaths.Asset(SpriteRegistry.Folder));
        try
        {
            // The catalogue is shared, so the song has to be removed again in the finally block.
            // The availability manager is reset after the insert so it does not keep state from
            // the old list.
            catalogue.Songs.Insert(0, stalled);
            SongAvailabilityManager.ResetShared();
            GameProcess.KeepOffline(saves.Path);
            // The settings come first because the save store is opened with them; both use the
            // temp folder.
            var s = Settings.Load(AppPaths.Asset("settings/settings.json"), Path.Combine(saves.Path, "settings.json"));
            Settings.Current = s;
            SaveStore.Current = SaveStore.Open(saves.Path, s);
            RemoteSongManager.ResetCaches(saves.Path);
            var fake = new FakeRemoteConfigService();
            // Points short-song downloads at the stalled listener; this is what keeps the added
            // song from arriving.
            fake.Set(RemoteSongManager.UriShortSongsKey, server.BaseUrl + "/");
            RemoteConfigPlatform.Current = fake;
            ServiceSdkPlatform.Current = new FakeServiceSdk();
            // Reset after the fakes are in place, so neither singleton carries on with an instance
            // made for the earlier platform.
            ServicesFixture.ResetSingleton<Velmora.RemoteConfig.RemoteConfigManager>();
            ServicesFixture.ResetSingleton<ServiceSdkInitializer>();
            var options = new EngineOptions
            {
                DataDir = saves.Path,
                ManualFrameClock = true,
                ManualAudio = true,
                Scene = scene,
                Screenshot = screenshot,
                ScreenshotFrame = shot,
                Frames = frames,
            };
            var code = RaylibHost.Run(options, "Riffmarch song selection window test", runtime =>
            {
                GameSetup.Configure(runtime);
                // As "--tutorial-step 10": a player past the tutorial, with the game state loaded as a boot does.
                new Riffmarch.Gameplay.GameplayDevOptions { TutorialStep = 10 }.Install(runtime);
                runtime.AddSystem(FramePhase.AfterInput, new Script(act));
            });
            // A logged exception fails the test even when the run itself exits with code 0.
            Assert.DoesNotContain(logs.Entries, e => e.Level >= LogLevel.Exception);
            return code;
        }
        finally
        {
            // Releases the held replies before the listener is disposed; the using declarations
            // outside the try are disposed after this block.
            stall.TrySetResult();
            catalogue.Songs.Remove(stalled);
            SongAvailabilityManager.ResetShared();
            RemoteSongManager.ResetCaches();
            Settings.Current = settings;
            RemoteConfigPlatform.Current = remote;
            ServiceSdkPlatform.Current = sdk;
            WidgetInputEnablerStack.Reset();
            WidgetRendererEnablerStack.Reset();
            SpriteRegistry.LoadFolder(AppPaths.Asset(SpriteRegistry.Folder));
        }
    }

    /// <summary>
    /// The pool size is read at frame 40, the tab changes at 50, the list scrolls at 60, and the
    /// size is read again at 110. Equal counts mean that the scroll reused cells.
    /// </summary>
    [Fact]
    public void ScrollingMovesCellsBetweenThePoolAndTheRowsWithoutMakingMore()
    {
        var shot = Path.Combine(Path.GetTempPath(), "riffmarch-select-scrolled.png");
        // Kept in the temp folder for a person to look at.
        int made = 0, pool = 0, first = -1;
        var code = RunOffline(shot, frame =>
        {
            // There is no screen in the first frames. If it never appears, the locals keep their
            // starting values and the assertions after the run fail.
            if (SongSelectionController.Instance is not { } screen) return;
            var list = screen._recyclableList!;
            if (frame == Act - 20) pool = list.CurrentPool!.CountAll;
            // The full songs: their priced rows among the ones unlocked by a video.
            if (frame == Act - 10) screen._songTypeTabs[1].OnClicked();
            if (frame == Act) screen._scrollRect!.SetContentPosition(new System.Numerics.Vector2(0, 1500));
            if (frame == Shot)
            {
                made = list.CurrentPool!.CountAll;
                first = list.VisibleIndexes.First;
            }
        });
        Assert.Equal(0, code);
        // Without this check, an unread pool would pass as 0 equals 0.
        Assert.True(pool > 0);
        Assert.Equal(pool, made);
        Assert.True(first >= 6, $"the first row shown is {first}");
        Assert.True(new FileInfo(shot).Length > 0);

    }

    /// <summary>
    /// The prompt is looked for 50 frames after the play request, while the listener is still
    /// holding the reply, so it must still be on top and blocking the screen.
    /// </summary>
    [Fact]
    public void PlayingASongThatMustBeDownloadedOpensTheDownloadPromptUntilItArrives()
    {
        var shot = Path.Combine(Path.GetTempPath(), "riffmarch-select-download.png");
        string? top = null;
        var blocked = false;
        var code = RunOffline(shot, frame =>
        {
            if (SongSelectionController.Instance is not { } screen) return;
            if (frame == Act)
            {
                var row = screen.ActiveRows.First(r => r.Value.SongData.ID == StalledSongId);
                screen.PlaySong(row.Value.SongData, row.Value.UnlockParameter);
            }
            if (frame == Shot)
            {
                top = PromptUI.Instance?.Top?.SceneObject.Name;
                blocked = screen.BlockInteraction;
            }
        });
        Assert.Equal(0, code);
        Assert.Equal(DownloadingSongPrompt.PromptName, top);
        Assert.True(blocked);
    }

    /// <summary>
    /// Timeline: solo opens at frame 200, a preview is tapped at 300, the screenshot falls at 340
    /// during the preview, play is pressed at 360, and the run ends at 600 to leave time for
    /// loading.
    /// </summary>
    [Fact]
    public void ANewPlayerGoesFromTheMenuToSoloPreviewsASongAndPlaysIt()
    {
        var shot = Path.Combine(Path.GetTempPath(), "riffmarch-select-walk.png");
        var scenes = new List<string>();
        bool? musicDuringPreview = null;
        var previewing = false;
        Riffmarch.Engine.Objects.SceneObject? solo = null;
        var code = RunOffline(shot, frame =>
        {
            var name = Riffmarch.Engine.Scenes.SceneManager.ActiveScene.Name;
            // Adds a name only when the scene changes, so many frames in one scene give one entry.
            if (scenes.Count == 0 || scenes[^1] != name) scenes.Add(name);
            if (frame == 200)
            {
                solo = Riffmarch.Engine.Objects.SceneObject.Find("AbreOffline");
                solo?.GetComponent<AbreOffline>()?.Abrir();
            }
            if (SongSelectionController.Instance is not { } screen) return;
            if (frame == 300)
            {
                // Needs a cell that can be played now, and skips the stalled song because its
                // audio would never come.
                var cell = screen._recyclableList!.ActiveCells.OfType<SongSelectionSong>().First(c => c._playButton!.ActiveSelf && c.SongID != StalledSongId);
                cell.OnSongPreviewButtonClicked();
            }
            if (frame == 360)
            {
                previewing = screen._songPreview!.IsPreviewing;
                musicDuringPreview = MusicaPrincipal.Instance?.IsPlaying;
                var cell = screen._recyclableList!.ActiveCells.OfType<SongSelectionSong>().First(c => c._playButton!.ActiveSelf && c.SongID != StalledSongId);
                cell.OnPlayButtonClicked();
            }
        }, MenuScene.SceneName, frames: 600, shot: 340);
        Assert.Equal(0, code);
        Assert.NotNull(solo);
        Assert.True(previewing);
        // Accepts null as well as false: having no music object also means no menu music was
        // heard.
        Assert.NotEqual(true, musicDuringPreview);
        // Scenes before the menu are dropped, but from there the order must match exactly, with no
        // extra scene.
        Assert.Equal(["Menu", "Offline", "Loading", "Gameplay"], scenes.SkipWhile(n => n != "Menu"));
    }
}
