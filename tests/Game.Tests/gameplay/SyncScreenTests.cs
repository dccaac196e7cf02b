/*
 * Tests the audio calibration prompt: its click track, the bar falling in time with it, the
 * latency controls, and what it restores on leaving. SyncScene owns the world. PullTo moves the
 * audio clock by consuming output and notes where sounds start, Host.Step runs game frames without
 * moving that clock, and FrameAt does one after the other. Open must be called before Screen is
 * used, and the audio time at that moment is the zero from which the beats count. Preferences that
 * a test depends on are written before opening.
 */
using Riffmarch.Core;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Scenes;
using Riffmarch.Engine.Storage;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.UI;
using Riffmarch.Gameplay;
using Riffmarch.Shell;
using Velmora.Core;

namespace Game.Tests;

/// <summary>
/// The calibration prompt on the prompt stack over the manual sound device (48 kHz, 1024-frame buffers), with a click
/// whose every sample is <see cref="ClickLevel"/>, and the statics it touches set here and put back on dispose.
/// </summary>
public sealed class SyncScene : IDisposable
{
    public const float ClickLevel = 0.5f;
    public const int Rate = AudioGameFixture.Rate;

    /// <summary>
    /// These initializers run before the constructor body, so they capture the statics as they were
    /// before the scene replaces them.
    /// </summary>
    private readonly Func<AudioClip?> _previousClick = SyncAudioPrompt.ClickSource;
    private readonly Func<SceneObject, AudioLatency> _previousFactory = SyncScreen.LatencyProviderFactory;
    private readonly AudioSessionCategory _previousCategory = AudioSessionCategoryController.CurrentCategory;
    private readonly string _previousLanguage = Localization.CurrentLanguage;
    /// <summary>
    /// One 1024-frame buffer of interleaved stereo, reused for every pull.
    /// </summary>
    private readonly float[] _buffer = new float[1024 * 2];

    public SyncScene(AudioSessionCategory category = AudioSessionCategory.Ambient)
    {
        F = new AudioGameFixture(bufferFrames: 1024);
        // Rate / 20 is 2400 frames, so the click lasts 0.05 s.
        Click = AudioClip.Create("click", Enumerable.Repeat(ClickLevel, Rate / 20).ToArray(), 1, Rate);
        SyncAudioPrompt.ClickSource = () => Click;
        SyncScreen.LatencyProviderFactory = AudioLatency.AddTo;
        // The prompt changes the category while open, so the one set here is what it should return
        // to on leaving.
        AudioSessionCategoryController.CurrentCategory = category;
        Localization.SetLanguage("English");
        SyncAudioPrompt.Register(F.Runtime.Prefabs);
        Stack = PromptUI.Create();
        F.Host.Step();
    }

    public AudioGameFixture F { get; }
    public AudioClip Click { get; }
    public PromptUI Stack { get; }
    public ManualLatencyPrompt? Prompt { get; private set; }
    /// <summary>
    /// Valid only after Open, as there is no prompt to search before that.
    /// </summary>
    public SyncScreen Screen => Prompt!.GetComponent<SyncScreen>()!;
    public double Dsp => F.Audio.DspTime;

    /// <summary>The first output frame, since the test began pulling, that carried sound.</summary>
    public List<long> Onsets { get; } = [];

    public SyncScreen Open(int frames = 1)
    {
        Prompt = (ManualLatencyPrompt)Stack.Open(ManualLatencyPrompt.PromptName)!;
        F.Host.Step(frames);
        return Screen;
    }

    /// <summary>Pulls the output up to <paramref name="dsp"/> seconds, noting where each sounding stretch starts.</summary>
    public void PullTo(double dsp)
    {
        var target = (long)Math.Round(dsp * Rate);
        var sounding = false;
        // The last pull is cut short so the clock lands on the exact frame asked for. A target
        // already reached pulls nothing.
        while (F.Audio.Engine.FramesConsumed < target)
        {
            var start = F.Audio.Engine.FramesConsumed;
            var n = (int)Math.Min(1024, target - start);
            var span = _buffer.AsSpan(0, n * 2);
            F.Device.Pull(span);
            for (var i = 0; i < n; i++)
            {
                var on = span[i * 2] != 0;
                // A new onset must lie more than 4800 frames (0.1 s) after the last one. Sounding
                // starts as false on every call, so without this gap a click split between two
                // calls would be noted twice.
                if (on && !sounding && (Onsets.Count == 0 || start + i > Onsets[^1] + Rate / 10)) Onsets.Add(start + i);
                sounding = on;
            }
        }
    }

    /// <summary>One frame of the game after the output has reached <paramref name="dsp"/>.</summary>
    public void FrameAt(double dsp)
    {
        // Output first, so the code run in the frame already reads the new audio time.
        PullTo(dsp);
        F.Host.Step();
    }

    public void SaveSound(int value) => SaveStore.Current.Save(value, SaveFiles.Main.Encrypted(MainTags.Som));

    public void Dispose()
    {
        // The statics are put back after the fixture is gone, so nothing that runs during its
        // teardown can overwrite them.
        F.Dispose();
        SyncAudioPrompt.ClickSource = _previousClick;
        SyncScreen.LatencyProviderFactory = _previousFactory;
        AudioSessionCategoryController.CurrentCategory = _previousCategory;
        Localization.SetLanguage(_previousLanguage);
        WidgetInputEnablerStack.Reset();
        WidgetRendererEnablerStack.Reset();
    }
}

public sealed class SyncScreenTests
{
    private const double Frame = 1.0 / 60;

    [Fact]
    public void ClicksAreScheduledABeatAheadOnAlternateSourcesAndStartAtTheirExactFrame()
    {
        using var s = new SyncScene();
        s.PullTo(100.0);
        var screen = s.Open();
        var sources = screen._audioSources;
        // Beat n falls at 100 + 1.5n s on source n % 2, so beat 1 is at 101.5 s on source 1. The
        // other source still reads −1, as nothing is scheduled on it.
        Assert.Equal(101.5, sources[1].ScheduledDspTime, 9);
        Assert.Equal(-1, sources[0].ScheduledDspTime);

        var expected = new List<(double Time, int Source)> { (101.5, 1) };
        for (var beat = 2; beat <= 4; beat++)
        {
            var previous = expected[^1];
            // Just before the previous click's time nothing further is scheduled.
            s.FrameAt(previous.Time - 0.001);
            Assert.Equal(beat - 1, screen.BeatCount);
            // Just after a click's time the next one is scheduled, nearly a full beat ahead and on
            // the other source. The source that has just clicked keeps its old time.
            s.FrameAt(previous.Time + Frame);
            var time = 100.0 + 1.5 * beat;
            var source = beat % 2;
            Assert.Equal(beat, screen.BeatCount);
            Assert.Equal(time, sources[source].ScheduledDspTime, 9);
            Assert.Equal(previous.Time, sources[1 - source].ScheduledDspTime, 9);
            expected.Add((time, source));
        }
        s.PullTo(105.0);
        // 101.5, 103.0 and 104.5 s times 48000. Beat 4, at 106.0 s, is scheduled but lies past the
        // 105 s pulled.
        Assert.Equal([4_872_000L, 4_944_000L, 5_016_000L], s.Onsets);
    }

    [Fact]
    public void AClockThatJumpsPastSeveralBeatsGoesOnFromTheNextBeatAheadWithoutLateClicks()
    {
        using var s = new SyncScene();
        s.PullTo(100.0);
        var screen = s.Open();
        s.FrameAt(110.2);
        // Beats 2 to 6 (103.0 … 109.0) were missed; beat 7 at 110.5 is the next one ahead, on source 1.
        Assert.Equal(7, screen.BeatCount);
        Assert.Equal(110.5, screen._audioSources[1].ScheduledDspTime, 9);
        Assert.Equal(-1, screen._audioSources[0].ScheduledDspTime);
        // Beat 1 was scheduled on opening and sounded during the long pull, so its onset is
        // dropped before listening for beat 7.
        s.Onsets.Clear();
        s.PullTo(111.0);
        // 110.5 × 48000, with no catch-up clicks before it.
        Assert.Equal([5_304_000L], s.Onsets);
    }

    [Fact]
    public void ClicksSoundWithTheListenerSilencedAndPausedWhileOtherSoundsDoNot()
    {
        using var s = new SyncScene();
        var music = new SceneObject("MenuMusic").AddComponent<AudioSource>();
        music.Clip = AudioClip.Create("music", Enumerable.Repeat(0.25f, SyncScene.Rate * 200).ToArray(), 1, SyncScene.Rate);
        music.Loop = true;
        music.Play();
        s.F.Host.Step();
        s.PullTo(100.0);
        // Shows that the music is audible before the prompt opens; otherwise the silence checked
        // later would prove nothing.
        Assert.NotEmpty(s.Onsets);
        s.Onsets.Clear();

        s.Open();
        Assert.Equal(0f, s.F.Audio.ListenerVolume);
        s.F.Audio.ListenerPaused = true;
        s.F.Host.Step();
        // Stops just before the click due at 101.5 s, so any sound up to here could only be the
        // music.
        s.PullTo(101.45);
        Assert.Empty(s.Onsets);
        s.PullTo(101.6);
        Assert.Equal([4_872_000L], s.Onsets);
    }

    [Theory]
    // manual latency: the bar crosses the top line at the click and the marker that much later
    [InlineData(0.25f)]
    [InlineData(0.6f)]
    [InlineData(0f)]
    public void TheBarCrossesTheTopLineAtTheClickAndFlashesAtTheMarkerTheLatencyLater(float latency)
    {
        using var s = new SyncScene();
        PlayerPrefsUtils.SetBool(AudioLatency.UseManualLatencyKey, true);
        PlayerPrefs.SetFloat(AudioLatency.ManualLatencyValueKey, latency);
        s.PullTo(100.0);
        var screen = s.Open();
        Assert.Equal(latency, screen.CurrentLatency);

        double? top = null, marker = null, firstShown = null;
        // The loop ends at the marker, which the largest latency puts at 101.5 + 0.6 = 102.1 s,
        // well before the limit.
        for (var t = 100.0 + Frame; t < 103.0 && marker is null; t += Frame)
        {
            s.FrameAt(t);
            if (firstShown is null && screen._bar!.Alpha > 0) firstShown = s.Dsp;
            // Counted only once the bar has been seen, so a position it held while invisible
            // cannot pass for a crossing.
            if (firstShown is not null && top is null && screen.BarY <= screen.TopY) top = s.Dsp;
            if (marker is null && screen.IsBlinking) marker = s.Dsp;
        }
        // The bar appears half a second before the click. Each range allows one frame, because a
        // crossing is only noticed on the next frame.
        Assert.InRange(firstShown!.Value, 101.0, 101.0 + Frame + 1e-9);
        Assert.InRange(top!.Value, 101.5, 101.5 + Frame + 1e-9);
        // Positions are single precision: a tenth of a millisecond either side is the same frame.
        Assert.InRange(marker!.Value, 101.5 + latency - 1e-4, 101.5 + latency + Frame + 1e-4);
        // Alpha is copied from the bar itself, so only the colour is compared and a fade does not
        // matter.
        Assert.Equal(SyncAudioPrompt.BarBlinkColor.WithAlpha(screen._bar!.Color.A), screen._bar.Color);

        // The flash lasts the blink time, then the bar takes its own colour again.
        for (var i = 0; i < 8; i++) s.FrameAt(s.Dsp + Frame);
        Assert.False(screen.IsBlinking);
        Assert.Equal(SyncAudioPrompt.BarColor.WithAlpha(screen._bar.Color.A), screen._bar.Color);
    }

    /// <summary>
    /// One step is 0.01. Held for 1.5 s, plus steps at the press and at 1.0, 1.1, 1.2, 1.3, 1.4 and
    /// 1.5 s, seven in all: 0.10 becomes 0.17. A value reaching 0 or 1 stays there.
    /// </summary>
    [Theory]
    // start, plus (true) or minus, seconds held → latency
    [InlineData(0.10f, true, 0.0, 0.11f)]
    [InlineData(0.10f, true, 0.95, 0.11f)]
    [InlineData(0.10f, true, 1.0, 0.12f)]
    [InlineData(0.10f, true, 1.05, 0.12f)]
    [InlineData(0.10f, true, 1.1, 0.13f)]
    [InlineData(0.10f, true, 1.5, 0.17f)]
    [InlineData(0.97f, true, 3.0, 1f)]
    [InlineData(0.10f, false, 1.2, 0.06f)]
    [InlineData(0.02f, false, 3.0, 0f)]
    public void HoldingPlusOrMinusStepsOnceAtOnceThenEveryTenthOfASecondAfterOneSecondWithinTheRange(float start, bool plus, double held, float expected)
    {
        using var s = new SyncScene();
        PlayerPrefsUtils.SetBool(AudioLatency.UseManualLatencyKey, true);
        PlayerPrefs.SetFloat(AudioLatency.ManualLatencyValueKey, start);
        var screen = s.Open();
        s.F.Host.FrameSeconds = 0.05;
        if (plus) screen.StartIncreasingLatency();
        else screen.StartDecreasingLatency();
        // Rounded, since a quotient a hair below a whole number would otherwise lose a frame: 0.95
        // s is 19 frames.
        if (held > 0) s.F.Host.Step((int)Math.Round(held / 0.05));
        Assert.Equal(expected, screen.CurrentLatency, 4);
        // Each change is stored as it is made, before the button is released.
        Assert.Equal(screen.CurrentLatency, PlayerPrefs.GetFloat(AudioLatency.ManualLatencyValueKey));

        // Released, it stays where it is.
        screen.StopChangingLatency();
        // Forty frames are 2 s, longer than the one-second wait before repeating, so a hold that
        // was still active would show.
        s.F.Host.Step(40);
        Assert.Equal(expected, screen.CurrentLatency, 4);
    }

    [Fact]
    public void ThePointerHeldOnPlusOrMinusRepeatsUntilReleasedAndATapOnTheLaneShowsTheGuide()
    {
        using var s = new SyncScene();
        PlayerPrefsUtils.SetBool(AudioLatency.UseManualLatencyKey, true);
        PlayerPrefs.SetFloat(AudioLatency.ManualLatencyValueKey, 0.2f);
        // Thirty frames let the prompt finish opening, so the card is in its final place when the
        // pointer coordinates are used.
        var screen = s.Open(30);
        // The card is centred on the 720×1280 canvas, drawn at 540×960: a reference unit is 0.75 pixels.
        static (float X, float Y) Screen(float left, float top) =>
            ((left + (720 - SyncAudioPrompt.Width) / 2) * 0.75f, (top + (1280 - SyncAudioPrompt.Height) / 2) * 0.75f);
        var plus = Screen(SyncAudioPrompt.Width - 96 - 60, 950);
        var minus = Screen(96 + 60, 950);
        var lane = Screen(SyncAudioPrompt.LaneLeft + 20, 600);

        s.F.Host.FrameSeconds = 0.05;
        s.F.Host.PointerMove(plus.X, plus.Y);
        s.F.Host.PointerDown(plus.X, plus.Y);
        s.F.Host.Step(30);
        s.F.Host.PointerUp(plus.X, plus.Y);
        s.F.Host.Step();
        // One step at the press, then one each 0.1 s from 1 s on: about 1.5 s held gives six or seven.
        var released = screen.CurrentLatency;
        Assert.InRange(released, 0.2599f, 0.2701f);
        // A full second after the release, in which a repeat that had not stopped would move the
        // value.
        s.F.Host.Step(20);
        Assert.Equal(released, screen.CurrentLatency);

        s.F.Host.PointerMove(minus.X, minus.Y);
        s.F.Host.PointerDown(minus.X, minus.Y);
        s.F.Host.Step();
        s.F.Host.PointerUp(minus.X, minus.Y);
        s.F.Host.Step(30);
        // Pressed for a single frame, minus takes just the one immediate step.
        Assert.Equal(released - 0.01f, screen.CurrentLatency, 4);

        s.F.Host.PointerMove(lane.X, lane.Y);
        s.F.Host.PointerDown(lane.X, lane.Y);
        s.F.Host.Step(4);
        s.F.Host.PointerUp(lane.X, lane.Y);
        // No frame runs between the release and this check, so the mark was already started by the
        // press.
        Assert.Equal(1f, screen._guideBar!.Alpha);
    }

    [Fact]
    public void PressingPlusInAutomaticModeSwitchesToManualAndEnablesTheReset()
    {
        using var s = new SyncScene();
        var screen = s.Open();
        Assert.False(screen.IsManual);
        Assert.False(screen._resetLatencyButton!.Interactable);
        Assert.Equal(StyleSheet.Sprites.ButtonDisabled, ((UISprite)screen._resetLatencyButton.Target!).SpriteName);
        Assert.Equal("AUTOMATIC", screen._latencyTypeText!.Text);

        screen.StartIncreasingLatency();
        screen.StopChangingLatency();
        Assert.True(screen.IsManual);
        Assert.True(PlayerPrefsUtils.GetBool(AudioLatency.UseManualLatencyKey));
        Assert.True(screen._resetLatencyButton.Interactable);
        Assert.Equal(StyleSheet.Sprites.ButtonPrimary, ((UISprite)screen._resetLatencyButton.Target!).SpriteName);
        Assert.Equal("MANUAL", screen._latencyTypeText.Text);
        Assert.Equal(SyncAudioPrompt.ManualColor, screen._latencyTypeText.Color);
        // Automatic mode starts from the measured buffer time, 1024 / 48000 = 21.33 ms. One step
        // of 10 ms gives 31.33, shown as 31.
        Assert.Equal("31", screen._latencyValueText!.Text);
    }

    [Fact]
    public void ResetShowsTheMeasuredBufferTimeStoresItAndLeavesManualUseOff()
    {
        using var s = new SyncScene();
        PlayerPrefsUtils.SetBool(AudioLatency.UseManualLatencyKey, true);
        PlayerPrefs.SetFloat(AudioLatency.ManualLatencyValueKey, 0.5f);
        var screen = s.Open();
        Assert.Equal("500", screen._latencyValueText!.Text);

        screen.ResetLatency();
        Assert.Equal("21", screen._latencyValueText.Text);
        Assert.Equal(0.021333f, PlayerPrefs.GetFloat(AudioLatency.ManualLatencyValueKey), 6);
        // The default of −1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, PlayerPrefs.GetInt(AudioLatency.UseManualLatencyKey, -1));
        Assert.False(screen.IsManual);
        Assert.Equal("AUTOMATIC", screen._latencyTypeText!.Text);
        Assert.Equal(SyncAudioPrompt.AutomaticColor, screen._latencyTypeText.Color);
    }

    /// <summary>
    /// 12.5 goes down to 12 and 13.5 up to 14: halves go to the even neighbour.
    /// </summary>
    [Theory]
    [InlineData(0.0125f, "12")]
    [InlineData(0.0135f, "14")]
    [InlineData(0.021333f, "21")]
    [InlineData(0f, "0")]
    [InlineData(1f, "1000")]
    public void TheValueIsShownInWholeMillisecondsRoundedHalfToEven(float seconds, string text)
    {
        using var s = new SyncScene();
        var screen = s.Open();
        screen.SetLatency(seconds);
        Assert.Equal(text, screen._latencyValueText!.Text);
        // The marker lies that share of the way from the top line to the bottom one.
        var share = (screen.TopY - screen.MarkerY) / (screen.TopY - screen.BottomY);
        Assert.Equal(seconds, share, 4);
    }

    /// <summary>
    /// NaN and infinity open as 0, while finite values go to the nearer end of the range: 2.5 s
    /// becomes 1000 ms and −0.3 s becomes 0.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, "0")]
    [InlineData(float.PositiveInfinity, "0")]
    [InlineData(2.5f, "1000")]
    [InlineData(-0.3f, "0")]
    public void AStoredManualValueOutsideTheRangeOpensClampedInManualMode(float stored, string shown)
    {
        using var s = new SyncScene();
        PlayerPrefsUtils.SetBool(AudioLatency.UseManualLatencyKey, true);
        PlayerPrefs.SetFloat(AudioLatency.ManualLatencyValueKey, stored);
        var screen = s.Open();
        Assert.True(screen.IsManual);
        Assert.Equal(shown, screen._latencyValueText!.Text);
        Assert.InRange(screen.MarkerY, screen.BottomY, screen.TopY);
    }

    /// <summary>
    /// The mark fades in over 0.05 s, stays for 0.5 s and fades out over another 0.5 s. At 0.8 s
    /// that is 0.25 s into the fade out, so the alpha is 0.5.
    /// </summary>
    [Theory]
    // seconds after the tap → the guide mark's alpha
    [InlineData(0.025, 0.5f)]
    [InlineData(0.3, 1f)]
    [InlineData(0.8, 0.5f)]
    [InlineData(1.2, 0f)]
    public void TheGuideMarkJumpsToTheBarAndFadesInThenOutHalfASecondLater(double after, float alpha)
    {
        using var s = new SyncScene();
        s.PullTo(100.0);
        var screen = s.Open();
        s.F.Host.FrameSeconds = 0.025;
        // The bar is on screen between 101.0 s and its flash, so at 101.2 s there is a moving bar
        // to mark.
        s.FrameAt(101.2);
        var barAtTap = screen.BarY;
        screen.OnClickGuideBarArea();
        Assert.Equal(barAtTap, screen.GuideY);
        s.F.Host.Step((int)Math.Round(after / 0.025));
        Assert.Equal(alpha, screen._guideBar!.Alpha, 3);
    }

    [Theory]
    [InlineData("English", "- AUDIO SYNC -")]
    [InlineData("Portugues", "- SINCRONIZAR ÁUDIO -")]
    public void TheTitleIsTheLocalizedNameInUpperCaseBetweenDashes(string language, string title)
    {
        using var s = new SyncScene();
        Localization.SetLanguage(language);
        s.Open(2);
        Assert.Equal(title, s.Prompt!._syncAudioText!.Text);
    }

    public static TheoryData<int, bool, AudioSessionCategory, float> RestoreCases => new()
    {
        // "som", closed (or destroyed by a scene change), category before → listener volume after
        { 1, true, AudioSessionCategory.Ambient, 1f },
        { 0, true, AudioSessionCategory.Ambient, 0f },
        { 1, false, AudioSessionCategory.Ambient, 1f },
        { 0, false, AudioSessionCategory.Ambient, 0f },
        { 1, true, AudioSessionCategory.Playback, 1f },
        { 1, false, AudioSessionCategory.Playback, 1f },
    };

    [Theory]
    [MemberData(nameof(RestoreCases))]
    public void LeavingThePromptRestoresTheListenerBySoundSettingAndThePreviousCategoryEvenWithoutClosing(int som, bool close, AudioSessionCategory before, float volume)
    {
        using var s = new SyncScene(before);
        s.SaveSound(som);
        // The listener is at full volume beforehand. With "som" 0 it still ends at 0, so the
        // setting decides and not the volume before opening.
        s.F.Audio.ListenerVolume = 1f;
        s.Open();
        Assert.Equal(0f, s.F.Audio.ListenerVolume);
        s.F.Host.Step(30);
        Assert.True(s.Prompt!.FinishedOpening);
        Assert.Equal(AudioSessionCategory.Playback, AudioSessionCategoryController.CurrentCategory);

        if (close)
        {
            s.Prompt.Close();
            // Closing restores sound and category at once, before the closing animation has run
            // and the prompt is destroyed.
            Assert.Equal(volume, s.F.Audio.ListenerVolume);
            Assert.Equal(before, AudioSessionCategoryController.CurrentCategory);
            s.F.Host.Step(30);
            Assert.True(s.Prompt.IsDestroyed);
        }
        else
        {
            // A scene change destroys the prompt without a call to Close, so the restoring must
            // also happen on destruction.
            SceneManager.LoadScene("Menu");
            s.F.Host.Step(2);
            Assert.True(s.Prompt.IsDestroyed);
        }
        Assert.Equal(volume, s.F.Audio.ListenerVolume);
        Assert.Equal(before, AudioSessionCategoryController.CurrentCategory);
    }

    [Fact]
    public void AManualLatencySetOnTheScreenIsSubtractedFromTheNextSong()
    {
        using var s = new SyncScene();
        var screen = s.Open();
        // One press switches to manual mode, so the value set next is the one the song's latency
        // provider uses.
        screen.StartIncreasingLatency();
        screen.StopChangingLatency();
        screen.SetLatency(0.25f);
        s.Prompt!.Close();
        s.F.Host.Step(30);

        // The real provider is put in here, because the hook is static and the song player tests
        // set it to a scripted one.
        SongPlayer.LatencyProviderFactory = AudioLatency.AddTo;
        SongPlayer.CurrentSong = static () => new SongToPlay(AudioGameFixture.Ramp(4), 1f);
        var song = new SceneObject("Song").AddComponent<SongPlayer>();
        s.F.Host.Step(2);
        song.Play();
        s.F.Host.Step(10);
        s.F.PullSeconds(1);
        s.F.Host.Step(10);
        Assert.Equal(0.25, song.Latency!.OutputLatency, 6);
        // Elapsed time less the manual 0.25 s. The measured buffer time is not subtracted on top.
        Assert.Equal((float)(song.MusicPlayer.ElapsedTime - 0.25f), song.SmoothAudioTime);
    }

    [Fact]
    public void TheDevelopmentSceneOpensTheCalibrationPromptOnTheStack()
    {
        using var s = new SyncScene();
        s.F.Runtime.Scenes.Register(Riffmarch.Dev.SyncAudioFixture.SceneName, Riffmarch.Dev.SyncAudioFixture.Build);
        SceneManager.LoadScene(Riffmarch.Dev.SyncAudioFixture.SceneName);
        // Forty frames cover both the scene load and the opening animation, so the prompt can be
        // checked as fully open.
        s.F.Host.Step(40);
        var prompt = Assert.IsType<ManualLatencyPrompt>(PromptUI.Instance!.Top);
        Assert.True(prompt.FinishedOpening);
        Assert.Equal(1, PromptUI.Instance.OpenedPromptsCount);
        Assert.Empty(s.F.Logs.Errors);
    }
}
