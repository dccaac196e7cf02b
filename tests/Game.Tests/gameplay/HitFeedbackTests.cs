/*
 * Checks what a running match does when a hit, a miss, a combo milestone or the pedal reaches
 * HitFeedback: song pitch, crowd volumes, multiplier display and award popup. Open boots the
 * fixture's host, builds a 30-note solo match and steps it until the notes are ready; a test then
 * calls the show, steps the host so that timed effects can run, and reads the result. The
 * addressable registry and the match scene are shared statics, so Dispose puts them back after a
 * test.
 */
using Riffmarch.Charts;
using Riffmarch.Core;
using Riffmarch.Engine.Assets;
using Riffmarch.Gameplay;
using Riffmarch.Rules.Gameplay;

namespace Game.Tests.Gameplay;

public sealed class HitFeedbackTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test, so this initializer reads the
    /// registry before the test body boots its host.
    /// </summary>
    private readonly AddressableRegistry _savedRegistry = Addressables.Registry;

    public void Dispose()
    {
        Addressables.Registry = _savedRegistry;
        MatchScene.Reset();
    }

    private static readonly ChartNote AnyNote = new();

    /// <summary>A solo song, its highway laid out, without autoplay so only the test's events reach the show.</summary>
    private static (GuitarGameplay Game, HitFeedback Show) Open(AudioGameFixture f, int tutorialStep = 10)
    {
        f.Host.Boot();
        var g = MatchScene.Open(f, MatchScene.Taps(30), 30, VariaveisDeJogo.GameMode.Offline, tutorialStep, autoplay: false);
        Assert.True(f.Host.StepUntil(() => g.NotesReady, maxFrames: 300));
        f.Host.Step(2);
        var show = g.HitFeedback;
        // The fixed seed makes the pitch wobbles the same on every run.
        show.Random = new Random(5);
        return (g, show);
    }

    [Fact]
    public void TheShowAndTheHudEachAnswerAMissSentThroughTheFanOutOnce()
    {
        using var f = new AudioGameFixture();
        var (g, show) = Open(f);
        g.Hud.ComboLabel.SetCount(12, NoteHitZone.Zone.Perfect, false);

        g.Feedback.Miss(1, AnyNote, 1);

        Assert.Equal(2, g.Feedback.Count);
        Assert.Equal(0, g.Hud.ComboLabel.Count);
        // A pitch reset is queued even by a first miss, which leaves the pitch alone. A count of 1
        // rather than 2 also shows that the miss did not arrive twice.
        Assert.Equal(1, show.PendingPitchResets);
    }

    [Fact]
    public void TheFirstHitBringsTheCollapsedDisplayBackOnlyOnce()
    {
        using var f = new AudioGameFixture();
        var (_, show) = Open(f);
        Assert.Equal(0f, show.MultiplierScale.X);

        show.FirstHit();
        f.Host.StepSeconds(0.5);
        Assert.Equal(1f, show.MultiplierScale.X, 3);

        // Half size stands in for a display already in use: if the second call restarted the
        // scale-up, the value would move away from 0.5.
        show.multiplierObj.Transform.LocalScale = new System.Numerics.Vector3(0.5f);
        show.FirstHit();
        f.Host.StepSeconds(0.5);
        Assert.Equal(0.5f, show.MultiplierScale.X, 3);
    }

    public static TheoryData<int, bool, bool> Detunes => new()
    {
        { 1, false, false },
        { 2, false, false },
        { 3, false, true },
        { 7, false, true },
        { 3, true, false },
        { 9, true, false },
    };

    [Theory]
    [MemberData(nameof(Detunes))]
    public void AMissDetunesTheSongFromTheThirdInARowBrieflyAndNeverUnderThePedal(int missesInARow, bool pedal, bool detuned)
    {
        using var f = new AudioGameFixture();
        var (g, show) = Open(f);
        if (pedal)
        {
            g.Pedal!.Bullet();
            // One frame runs before the check so that the pedal can take effect.
            f.Host.Step();
            Assert.True(g.Pedal.IsActive);
        }

        show.Miss(0, AnyNote, missesInARow);

        float pitch = show.SongPitch;
        if (detuned) Assert.InRange(pitch, 1f + FeedbackRules.WobbleMin, 1f + FeedbackRules.WobbleMax);
        else Assert.Equal(1f, pitch);
        // The range check does not by itself prove that the pitch moved, so detuned rows must also
        // differ from 1.
        Assert.Equal(detuned, pitch != 1f);
        // The extra 0.02 s is a little over one frame at 60 frames a second, enough for the reset
        // to land. The pitch must return to exactly 1, with no rounding left over.
        f.Host.StepSeconds(FeedbackRules.WobbleSeconds + 0.02);
        Assert.Equal(1f, show.SongPitch);
    }

    [Fact]
    public void TwoDetunesWithinATenthOfASecondAddUpUntilTheFirstEnds()
    {
        using var f = new AudioGameFixture();
        var (_, show) = Open(f);
        show.Random = new Random(1);
        // A second generator with the same seed repeats the show's first draw, which gives the
        // wobble of the first miss alone.
        float first = FeedbackRules.Wobble(new Random(1).NextDouble());

        show.Miss(0, AnyNote, 3);
        f.Host.Step(2);
        show.Miss(1, AnyNote, 4);
        Assert.NotEqual(1f + first, show.SongPitch, 4);

        // The first wobble began two frames before this wait, so its end falls inside it.
        f.Host.StepSeconds(FeedbackRules.WobbleSeconds);
        Assert.Equal(1f, show.SongPitch);
    }

    [Fact]
    public void AfterFiftyDetunesTheSongsClockIsOnTheSourcesHeardPosition()
    {
        using var f = new AudioGameFixture();
        var (g, show) = Open(f);
        var player = SongPlayer.Instance!.MusicPlayer;
        // The device is pulled a frame's worth of samples each frame, as the window's loop does.
        void Play(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                f.Host.Step();
                f.Device.Pull(AudioGameFixture.Rate / 60);
            }
        }
        // Up to 900 frames, 15 s, for the source to start; before that its position would say
        // nothing about drift.
        for (int i = 0; i < 900 && !player.AudioSource.IsPlaying; i++) Play(1);
        Play(30);
        // The clock reads the frame's start and the source the mix after it: a steady offset, whatever the pitch did.
        double offset = player.ElapsedTime - player.AudioSource.Time;

        for (int i = 0; i < 50; i++)
        {
            // Strings cycle from 0 to 3 and the run grows from 3 to 52, so all fifty misses are
            // long enough runs to detune. Eight frames, about 0.13 s, let a wobble end before the
            // next miss.
            show.Miss(i % 4, AnyNote, 3 + i);
            Play(8);
        }

        Assert.Equal(1f, show.SongPitch);
        // Taking away the starting offset leaves the drift gained over the fifty detunes, which
        // may be at most a millisecond either way.
        Assert.InRange(player.ElapsedTime - player.AudioSource.Time - offset, -0.001, 0.001);
        Assert.False(g.acabou);
    }

    public static TheoryData<int, int, float, float> MissCrowd => new()
    {
        // misses in a row before this one, tutorial step, cheering, booing (from 0.45 / 0 before the miss)
        { 1, 10, 0.2f, 0f },
        { 2, 10, 0.3f, 0.3f },
        { 3, 10, 0.2f, 0.5f },
        { 4, 10, 0.2f, 1f },
        { 4, 9, 0.2f, 0f },
    };

    [Theory]
    [MemberData(nameof(MissCrowd))]
    public void TheCrowdAnswersARunOfMissesOnlyOnceTheTutorialIsOver(int before, int tutorialStep, float cheer, float boo)
    {
        using var f = new AudioGameFixture();
        var (g, show) = Open(f, tutorialStep);
        g.gostando.Volume = 0.45f;
        g.vaiando.Volume = 0f;

        // The rows count the misses before this one, while the call takes the run including it: a
        // row with 2 sends 3 and expects both volumes at 0.3.
        show.Miss(0, AnyNote, before + 1);
        f.Host.StepSeconds(1.2);

        Assert.Equal(cheer, g.gostando.Volume, 3);
        Assert.Equal(boo, g.vaiando.Volume, 3);
    }

    [Fact]
    public void BothCrowdLoopsPlaySilentlyFromTheSceneStart()
    {
        using var f = new AudioGameFixture();
        var (g, _) = Open(f);

        Assert.All([g.gostando, g.vaiando], loop =>
        {
            Assert.NotNull(loop.Clip);
            Assert.True(loop.IsPlaying);
            Assert.True(loop.Loop);
            Assert.Equal(0f, loop.Volume);
        });
    }

    [Fact]
    public void AMilestoneClimbedBackToShowsItsColourAndClapsButPopsUpOnlyWhenPaid()
    {
        using var f = new AudioGameFixture();
        var (g, show) = Open(f);
        Assert.True(f.Host.StepUntil(() => SongPlayer.Instance!.IsSongPlaying, maxFrames: 900));

        show.ComboMilestone(ScoreCombo.Basic, paid: false);
        f.Host.StepSeconds(0.5);
        Assert.Equal(0f, show.PopupAlpha);
        Assert.Equal(show.corCombo, g.Hud.ComboLabel._comboText.Color);
        Assert.Equal(1, show.Clapping!.ActiveRuns);

        show.ComboMilestone(ScoreCombo.Mega, paid: true);
        f.Host.StepSeconds(0.5);
        Assert.Equal(1f, show.PopupAlpha);
        Assert.Equal(show.corMega, g.Hud.ComboLabel._comboText.Color);
        Assert.Equal(show.corMega, show.valorGanhouCombo.Color);
        // The award is opaque half a second after the milestone and gone 3 s after it.
        f.Host.StepSeconds(2.5);
        Assert.Equal(0f, show.PopupAlpha);
    }

    [Fact]
    public void TheDisplayShowsTheMultiplierAndTakesThePedalsColoursWhileItRuns()
    {
        using var f = new AudioGameFixture();
        var (g, show) = Open(f);
        show.RefreshMultiplier();
        Assert.Equal("1", show.valorMultiplier.Text);
        Assert.Equal(show.corBarra1, show.MultiplierBackgroundColor);
        Assert.Equal(show.corBarra2, show.MultiplierBarColor);

        g.Pedal!.Bullet();
        f.Host.Step();

        // The display is not refreshed by hand this time: the pedal and one frame must turn the 1
        // into a 2.
        Assert.Equal("2", show.valorMultiplier.Text);
        Assert.Equal(show._multiplierBgColorSpecial, show.MultiplierBackgroundColor);
        Assert.Equal(show._multiplierBarColorSpecial, show.MultiplierBarColor);
        Assert.Equal(show._multiplierBarColorSpecial, show.MultiplierValueColor);
    }
}
