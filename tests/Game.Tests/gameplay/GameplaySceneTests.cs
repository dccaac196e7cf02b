/*
 * Runs the gameplay scene from the song selection to its end or its early exit. Open fills the
 * static selection, builds the scene and returns its controller; each test then steps frames and
 * watches the count-in, the string buttons, the log or the active scene. ResultadoGamePlay.Calls
 * records each hand-over of a result, so an empty list means that the match ended without one.
 * Dispose resets the statics that Open changed.
 */
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Scenes;
using Riffmarch.Engine.World;
using Riffmarch.Gameplay;
using Riffmarch.Songs;

namespace Game.Tests.Gameplay;

public sealed class GameplaySceneTests : IDisposable
{
    private readonly AddressableRegistry _savedRegistry = Addressables.Registry;

    public void Dispose()
    {
        Addressables.Registry = _savedRegistry;
        GameplaySelection.CurrentSong = null;
        GameplaySelection.SongClip = null;
        GuitarGameplay.Autoplay = false;
    }

    /// <summary>
    /// Without a chart reference the catalogue's song is played, and with one a substitute song
    /// points at that chart. A given clip replaces the generated one, so clipSeconds then has no
    /// effect.
    /// </summary>
    private static GuitarGameplay Open(AudioGameFixture f, string? chartReference, double clipSeconds, bool autoplay = true, AudioClip? clip = null)
    {
        // Load on the calling thread so the run does not depend on how fast a worker is.
        Addressables.Registry = new AddressableRegistry { Runner = static work => work() };
        // The registry was just replaced, so the chart loader has to be registered on the new one
        // before the scene asks for a chart.
        ChartLoader.Register(Addressables.Registry);
        // The list is static and would still hold the calls of an earlier match, which would end
        // the waiting loops at once.
        ResultadoGamePlay.Calls.Clear();
        var catalogueSong = SongCatalogue.Current!.AllSongs.Find(s => s.ID == 10101)!;
        // The short version of the song is preferred, and the full one is used only where there is
        // no short one.
        var song = catalogueSong.ShortSongData ?? catalogueSong;
        if (chartReference is not null)
        {
            song = new SongData { ID = 99, StartDelayInBeats = song.StartDelayInBeats, ChartDataReference = chartReference };
        }
        // The selection must be complete before Build, and one frame is stepped after it before
        // the controller is looked up.
        GameplaySelection.CurrentSong = song;
        GameplaySelection.CurrentSongUnlockParameter =
            new SongUnlockParameter(default, 0, 0, SongRealDifficulty.Easy, SongVisualDifficulty.Novice);
        GameplaySelection.SongClip = clip ?? AudioGameFixture.Ramp(clipSeconds);
        GuitarGameplay.Autoplay = autoplay;
        f.GameState();
        GuitarGameplay.Build(SceneManager.ActiveScene);
        f.Host.Step();
        return SceneObject.Find("GuitarGameplay")!.GetComponent<GuitarGameplay>()!;
    }

    [Fact]
    public void SoloRunGoesThroughTheCountInToTheEndAndHandsOverOnce()
    {
        using var f = new AudioGameFixture();
        f.Host.Boot();
        var gameplay = Open(f, null, clipSeconds: 12);
        var seen = new List<int>();
        int frames = 0;
        // The limit of 2400 frames, 40 s, stops a match that never ends from hanging the run; the
        // asserts below then fail instead.
        while (ResultadoGamePlay.Calls.Count == 0 && frames++ < 60 * 40)
        {
            f.Host.Step();
            // Only changes are stored, so a number that stays up for many frames is listed once
            // and one that came back would be listed again.
            if (gameplay.contagem > 0 && (seen.Count == 0 || seen[^1] != gameplay.contagem)) seen.Add(gameplay.contagem);
        }

        Assert.Equal([3, 2, 1], seen);
        Assert.True(gameplay.passouCountdown);
        Assert.Equal(4, gameplay.SticksPlayed);
        Assert.True(gameplay.acabou);
        Assert.Equal(["JogadaOffline"], ResultadoGamePlay.Calls);
        Assert.Equal(0f, gameplay.RemainingTime);
        Assert.False(gameplay.Strings.ButtonsEnabled);
        // Two more seconds show that a finished match does not hand over its result a second time.
        f.Host.Step(120);
        Assert.Single(ResultadoGamePlay.Calls);
    }

    [Fact]
    public void TheMouseOnAStringButtonsDrawnCentrePressesThatStringUntilItIsLetGo()
    {
        using var f = new AudioGameFixture();
        f.Host.Boot();
        var gameplay = Open(f, null, clipSeconds: 12, autoplay: false);
        var input = gameplay.SceneObject.GetComponent<KeyboardControl>()!;
        // The buttons are not there right after Open, so frames run until all four exist.
        f.Host.StepUntil(() => input.StringButtons.Length == 4);
        var camera = SceneObject.Find("HighwayCamera")!.GetComponent<Camera>()!;
        int height = f.Runtime.Screen.Height;

        for (int s = 0; s < 4; s++)
        {
            var centre = camera.WorldToScreenPoint(input.StringButtons[s].ButtonRenderer.Transform.Position);
            // The camera's Y and the pointer's Y run in opposite directions, hence the flip: at a
            // height of 960, a centre at Y 200 is pressed at 760.
            f.Host.PointerDown(centre.X, height - centre.Y);
            f.Host.Step();
            // Single fails when no string or more than one is pressed, so a press that spills over
            // to a neighbour is caught too.
            Assert.Equal(s, Enumerable.Range(0, 4).Single(gameplay.Strings.IsButtonPressed));
            Assert.True(input.StringButtons[s].IsPressed);
            f.Host.PointerUp(centre.X, height - centre.Y);
            f.Host.Step();
            Assert.False(gameplay.Strings.IsButtonPressed(s));
            Assert.Equal(0, input.TapCount);
        }
    }

    [Fact]
    public void AChartThatFailsToLoadIsLoggedAndLeadsBackToTheMenu()
    {
        using var f = new AudioGameFixture();
        f.Host.Boot();
        Open(f, "songs/no-such-song/short.chart", clipSeconds: 2);
        f.Host.Step(30);
        Assert.Contains(f.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("failed to load"));
        Assert.Equal("Menu", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void ASongClipThatCannotBeDecodedIsLoggedOnceAndLeadsBackToTheMenuWithNoResult()
    {
        using var f = new AudioGameFixture();
        var bytes = new byte[64 * 1024];
        // The fixed seed gives the same undecodable bytes on each run.
        new Random(16).NextBytes(bytes);
        f.Host.Boot();
        var gameplay = Open(f, null, clipSeconds: 0, clip: AudioClip.Decode("garbage", new MemoryStream(bytes)));

        // The chart's load and the two-second solo start are well inside ten seconds of frames.
        Assert.True(f.Host.StepUntil(() => SceneManager.ActiveScene.Name == "Menu", maxFrames: 600));
        // Another second of frames gives a repeated error time to appear before the errors are
        // counted.
        f.Host.Step(60);
        var errors = f.Logs.Entries.Where(e => e.Level >= LogLevel.Error).ToList();
        Assert.Contains("garbage", Assert.Single(errors).Message);
        Assert.Contains(f.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("without a result"));
        Assert.Empty(ResultadoGamePlay.Calls);
        // The match is marked as over although no result was handed on.
        Assert.True(gameplay.acabou);
    }
}
