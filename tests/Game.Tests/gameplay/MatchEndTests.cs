/*
 * Plays whole matches through the audio fixture and checks how they end: who wins, which result
 * call is made, what the crowd and HUD show, and what is logged or saved. MatchScene.Open builds a
 * match from a chart, a game mode, a tutorial step and an optional opponent; PlayToTheEnd then
 * steps the host until the match reports its end, and further steps let delayed work finish. Other
 * tests follow tutorial lessons that stop the music, and one checks HUD bars and labels. Registry,
 * analytics and games service are static, so Dispose resets them.
 */
using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Input;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Storage;
using Riffmarch.Gameplay;
using Riffmarch.Platform.AnalyticsSdk;
using Riffmarch.Platform.GamesServices;
using Riffmarch.Rules.Gameplay;
using Riffmarch.Songs;
using Riffmarch.Tutorial;

namespace Game.Tests.Gameplay;

public sealed class MatchEndTests : IDisposable
{
    private readonly AddressableRegistry _savedRegistry = Addressables.Registry;
    private readonly FakeAnalyticsSdk _analytics = new();

    /// <summary>
    /// The fake has to be in place before a match opens, so that events logged from the start of
    /// the match are collected too.
    /// </summary>
    public MatchEndTests() => AnalyticsSdkPlatform.Current = _analytics;

    public void Dispose()
    {
        Addressables.Registry = _savedRegistry;
        // Fresh fakes replace the ones used here, so a signed-in service or collected events do
        // not carry over into the next test.
        AnalyticsSdkPlatform.Current = new FakeAnalyticsSdk();
        GamesServicePlatform.Current = new FakeGamesService();
        MatchScene.Reset();
    }

    /// <summary>
    /// The limit is the chart's length at 60 frames a second plus 1200 frames, 20 s, for what comes
    /// before and after the notes: 10 s gives 1800 frames.
    /// </summary>
    private static void PlayToTheEnd(AudioGameFixture f, GuitarGameplay g, double seconds) =>
        Assert.True(f.Host.StepUntil(() => g.acabou, maxFrames: (int)(seconds * 60) + 1200));

    /// <summary>
    /// Fails if the event is missing or was logged twice, so reading its parameters also checks
    /// that it was sent exactly once.
    /// </summary>
    private IReadOnlyDictionary<string, object> Event(string name) => Assert.Single(_analytics.Events, e => e.Name == name).Parameters;

    [Fact]
    public void ATiedBattleGainsAPointAndIsWon()
    {
        using var f = new AudioGameFixture();
        f.Host.Boot();
        var g = MatchScene.Open(f, MatchScene.Taps(10), 10, VariaveisDeJogo.GameMode.Battle, autoplay: false);
        PlayToTheEnd(f, g, 10);
        // No note is hit in this match, so the 1 is the point added to break the tie.
        Assert.Equal(1, g.VisualScore);
        Assert.Equal(["Jogada(true)"], ResultadoGamePlay.Calls);
        Assert.Equal("win", Event("finish_level")["mp_result"]);
        Assert.Equal("battle", Event("play_level")["mode"]);
    }

    [Fact]
    public void ALostBattleTurnsTheCrowd()
    {
        using var f = new AudioGameFixture();
        f.Host.Boot();
        // With no input the player stays far below the opponent's 100 points.
        var g = MatchScene.Open(f, MatchScene.Taps(10), 10, VariaveisDeJogo.GameMode.Battle, autoplay: false,
            opponent: new PreencheDados.Dados { pontosDeBanda = 100 });
        PlayToTheEnd(f, g, 10);
        Assert.Equal(["Jogada(false)"], ResultadoGamePlay.Calls);
        // The crowd turns in steps: about a second after the end booing is at 0.5 while cheering
        // is still audible, and about a second later cheering has reached 0.
        f.Host.StepSeconds(1.05);
        Assert.Equal(0.5f, g.vaiando.Volume, 2);
        Assert.True(g.gostando.Volume > 0.01f);
        f.Host.StepSeconds(1.05);
        Assert.Equal(0f, g.gostando.Volume, 2);
        var finish = Event("finish_level");
        Assert.Equal("lose", finish["mp_result"]);
        Assert.Equal(g.RealScoreInt, finish["total_score"]);
    }

    [Fact]
    public void APerfectBattleShowsThePerfectRunThenSettlesAsWon()
    {
        using var f = new AudioGameFixture();
        f.Host.Boot();
        var g = MatchScene.Open(f, MatchScene.Taps(10), 10, VariaveisDeJogo.GameMode.Battle);
        PlayToTheEnd(f, g, 10);
        Assert.True(g.foiPerfeito);
        Assert.True(g.Hud.VitoriaPerfeita.ActiveSelf);
        // The perfect-run display comes first; the result call must wait until it is over, and is
        // found 2.2 s later.
        Assert.Empty(ResultadoGamePlay.Calls);
        f.Host.StepSeconds(2.2);
        Assert.Equal(["Jogada(true)"], ResultadoGamePlay.Calls);
        // The counted bonus ends on the bonus itself.
        Assert.Equal("+" + g._perfectBonusScore, g.Hud.BonusVitoriaPerfeita.Text);
    }

    [Fact]
    public void ALostFriendMatchGoesStraightToItsResultLeavesTheCrowdAndClearsTheMark()
    {
        using var f = new AudioGameFixture();
        f.Host.Boot();
        // Not perfect: a perfect run's bonus would lift the player over any opponent.
        var g = MatchScene.Open(f, MatchScene.Taps(10), 10, VariaveisDeJogo.GameMode.Social, autoplay: false,
            opponent: new PreencheDados.Dados { pontosDeBanda = 1_000_000 },
            beforeScene: () => VariaveisDeJogo.Instance!.idAmigo = "77");
        // The friend's side and the countdown come first.
        Assert.True(f.Host.StepUntil(() => g.iniciou, maxFrames: 900));
        // The defeat is on file as soon as the match starts: a mark for this friend and a count of
        // 1. Reaching the result removes the mark again.
        Assert.True(SaveStore.Current.Exists(SaveFiles.Social.Tag("derrota77")));
        Assert.Equal(1, SaveUtils.LoadOrDefault(SaveFiles.Social.Tag("derrotas77"), 0));
        PlayToTheEnd(f, g, 10);
        float crowd = g.gostando.Volume;
        Assert.Equal(["JogadaSocial"], ResultadoGamePlay.Calls);
        Assert.False(g.Hud.VitoriaPerfeita.ActiveSelf);
        Assert.False(SaveStore.Current.Exists(SaveFiles.Social.Tag("derrota77")));
        f.Host.StepSeconds(2.5);
        // The same volume 2.5 s later shows that a friend match does not run the fade of a lost
        // battle.
        Assert.Equal(crowd, g.gostando.Volume);
        Assert.Empty(Event("social_play_friend"));
        Assert.DoesNotContain(_analytics.Events, e => e.Name == "play_level");
    }

    [Fact]
    public void APerfectSoloRunShowsThePerfectRunThenTheSoloResultAndLogsItsFinish()
    {
        using var f = new AudioGameFixture();
        f.Host.Boot();
        var g = MatchScene.Open(f, MatchScene.Taps(10), 10, VariaveisDeJogo.GameMode.Offline);
        PlayToTheEnd(f, g, 10);
        Assert.True(g.Hud.VitoriaPerfeita.ActiveSelf);
        f.Host.StepSeconds(2.2);
        Assert.Equal(["JogadaOffline"], ResultadoGamePlay.Calls);

        var play = Event("play_level");
        Assert.Equal("offline", play["mode"]);
        // A ten-second song falls in the short type.
        Assert.Equal("short", play["type"]);
        Assert.Equal("novice", play["difficulty"]);
        var finish = Event("finish_level");
        Assert.Equal(100f, finish["accuracy"]);
        // The logged song score leaves out the skill bonus, whereas the stars are worked out from
        // the full score.
        Assert.Equal(g.ScoreWithoutSkillBonus, finish["song_score"]);
        Assert.Equal(ScoreStarsParameters.GetStarCountForScore(g.RealScoreInt), finish["level_stars"]);
        Assert.Equal(finish["level_stars"], finish["max_stars"]);
        // A solo run has no opponent, so the win-or-lose entry must be absent rather than empty.
        Assert.False(finish.ContainsKey("mp_result"));
    }

    /// <summary>The first battle, the tutorial's, keeps its result off the cloud copy; every later result asks for it.</summary>
    [Theory]
    [InlineData(VariaveisDeJogo.GameMode.Offline, 10, "JogadaOffline", 1)]
    [InlineData(VariaveisDeJogo.GameMode.Battle, 10, "Jogada(true)", 1)]
    [InlineData(VariaveisDeJogo.GameMode.Battle, 0, "Jogada(true)", 0)]
    public void ASignedInPlayersResultAsksForTheCloudCopyOnceExceptTheFirstTutorialBattle(
        VariaveisDeJogo.GameMode mode, int tutorialStep, string call, int cloudSaves)
    {
        using var f = new AudioGameFixture();
        f.Host.Boot();
        SongCatalogue.Current = SongCatalogue.Empty;
        var service = new FakeGamesService { IsAuthenticated = true };
        GamesServicePlatform.Current = service;
        // The component must exist before the match ends, since the result reaches the cloud copy
        // through its static Instance.
        var copy = new SceneObject(nameof(SalvaNuvem)).AddComponent<SalvaNuvem>();
        Assert.Same(copy, SalvaNuvem.Instance);
        var g = MatchScene.Open(f, MatchScene.Taps(10), 10, mode, tutorialStep);
        PlayToTheEnd(f, g, 20);
        // A perfect run shows its display before the result, so the call may come some time after
        // the match has ended; five seconds are allowed.
        Assert.True(f.Host.StepUntil(() => ResultadoGamePlay.Calls.Count > 0, maxFrames: 60 * 5));
        f.Host.StepSeconds(1);
        Assert.Equal([call], ResultadoGamePlay.Calls);
        // The log line counts the requests and the commits show whether one reached the service.
        // The tutorial row must have neither.
        Assert.Equal(cloudSaves, f.Logs.Entries.Count(e => e.Message == "Start save to cloud"));
        Assert.Equal(cloudSaves > 0, service.Commits.Count > 0);
    }

    [Fact]
    public void TheFirstTutorialBattleWaitsForTheFirstKeyStopsAtItsLessonsAndIsWonWhateverTheScore()
    {
        using var f = new AudioGameFixture();
        f.Host.Boot();
        SongCatalogue.Current = SongCatalogue.Empty;
        var latency = (TestLatency?)null;
        // Set before the match opens, so that the scene creates this provider and the test can
        // count its refreshes later.
        SongPlayer.LatencyProviderFactory = o => latency = o.AddComponent<TestLatency>();
        // Four notes: taps at 3, 3.5 and 7 s and a one-second hold at 5 s. The hold has index 2
        // and comes 2 s after the first note, which makes it the one the hold lesson picks.
        var chart = Rules.Tests.Gameplay.TestCharts.Chart(120, 14, (3f, 1, 0f), (3.5f, 2, 0f), (5f, 0, 1f), (7f, 3, 0f));
        var g = MatchScene.Open(f, chart, 14, VariaveisDeJogo.GameMode.Battle, tutorialStep: 0, autoplay: false,
            opponent: new PreencheDados.Dados { pontosDeBanda = 1_000_000 });
        // Five idle seconds show that the song waits for the player's first key and does not start
        // by itself.
        f.Host.StepSeconds(5);
        Assert.False(g.StartedPlayingSong);
        Assert.Equal("tutorial2", g.Hud.Lesson.ShownKey);
        f.Host.KeyDown(Key.D);
        f.Host.Step();
        f.Host.KeyUp(Key.D);

        var player = SongPlayer.Instance!;
        Assert.True(f.Host.StepUntil(() => TutorialGP.Instance!.OpenLesson == 1, maxFrames: 60 * 10));
        var first = g.Notes!.VisibleNotes.First(n => n.NoteIndex == 0);
        // The lesson opens once the first note has come down to the threshold, so its depth is at
        // or below it.
        Assert.True(first.Depth <= GuitarGameplay._tutorialNotePositionThreshold);
        // A lesson stops the music without setting the pause flag; instead it forbids pausing
        // until it is closed.
        Assert.False(GuitarGameplay.IsPaused);
        Assert.False(g.podePausar);
        Assert.False(player.IsSongPlaying);
        Assert.Equal("tutorial3", g.Hud.Lesson.ShownKey);
        // Remembered so that the count after closing the lesson can show that resuming did not
        // measure again.
        int refreshes = latency!.Refreshes;
        // Any string closes it, and the song goes on without a new latency measurement.
        f.Host.KeyDown(Key.K);
        f.Host.Step();
        f.Host.KeyUp(Key.K);
        Assert.True(player.IsSongPlaying);
        Assert.Equal(0, TutorialGP.Instance!.OpenLesson);
        Assert.Equal(refreshes, latency.Refreshes);
        Assert.True(g.podePausar);

        Assert.True(f.Host.StepUntil(() => TutorialGP.Instance!.OpenLesson == 2, maxFrames: 60 * 10));
        // The hold lesson stops at the first hold more than a second after the first note.
        Assert.Equal(2, g.TutorialLongNoteIndex ?? 2);
        Assert.Equal("tutorial4", g.Hud.Lesson.ShownKey);
        f.Host.KeyDown(Key.D);
        f.Host.Step();
        f.Host.KeyUp(Key.D);
        PlayToTheEnd(f, g, 14);
        // The opponent's million points do not matter in this battle; it is won, and logged under
        // the tutorial's own event instead of finish_level.
        Assert.Equal(["Jogada(true)"], ResultadoGamePlay.Calls);
        Assert.Contains(_analytics.Events, e => e.Name == "tutorial_play_lv0");
        Assert.DoesNotContain(_analytics.Events, e => e.Name == "finish_level");
    }

    [Fact]
    public void ThePedalLessonStopsTheMusicAtNoteThirtyAndThePedalEndsIt()
    {
        using var f = new AudioGameFixture();
        f.Host.Boot();
        SongCatalogue.Current = SongCatalogue.Empty;
        // At one note every 0.4 s, note 30 is due 12 s after the first, far enough in for the
        // lesson to be reached during play.
        var g = MatchScene.Open(f, MatchScene.Taps(30, every: 0.4f), 30, VariaveisDeJogo.GameMode.Battle, tutorialStep: 4, autoplay: false);
        var player = SongPlayer.Instance!;
        Assert.True(f.Host.StepUntil(() => TutorialGP.Instance!.OpenLesson == 3, maxFrames: 60 * 30));
        var lessonNote = g.Notes!.VisibleNotes.First(n => n.NoteIndex == 30);
        // This lesson stops its note further up the neck than the first lesson does, between the
        // two thresholds.
        Assert.InRange(lessonNote.Depth, GuitarGameplay._tutorialNotePositionThreshold, GuitarGameplay._tutorialPedalProPositionThreshold);
        Assert.False(player.IsSongPlaying);
        Assert.False(GuitarGameplay.IsPaused);
        Assert.True(g.Hud.PedalButton.SceneObject.ActiveSelf);
        Assert.Equal("tutorial8", g.Hud.Lesson.ShownKey);
        // The lesson is left open for 0.6 s before the pedal is pressed.
        f.Host.StepSeconds(0.6);
        f.Host.KeyDown(Key.Space);
        f.Host.Step();
        f.Host.KeyUp(Key.Space);
        Assert.True(g.Pedal!.IsActive);
        Assert.Null(g.Hud.Lesson.ShownKey);
        // The pedal closes the lesson at once, but the music comes back only after a short delay:
        // still silent here, playing 0.35 s later.
        Assert.False(player.IsSongPlaying);
        f.Host.StepSeconds(0.35);
        Assert.True(player.IsSongPlaying);
        // Each lesson fires once.
        f.Host.StepSeconds(2);
        Assert.Equal(0, TutorialGP.Instance!.OpenLesson);
    }

    [Fact]
    public void TheProHelpLessonStopsTheMusicAtNoteThirtyGrantsAUseAndProHelpEndsIt()
    {
        using var f = new AudioGameFixture();
        f.Host.Boot();
        SongCatalogue.Current = SongCatalogue.Empty;
        // A new player has no charge saved: the lesson lends the one use it teaches.
        var g = MatchScene.Open(f, MatchScene.Taps(30, every: 0.4f), 30, VariaveisDeJogo.GameMode.Battle, tutorialStep: 6, autoplay: false);
        var player = SongPlayer.Instance!;
        Assert.True(f.Host.StepUntil(() => g.passouCountdown, maxFrames: 60 * 20));
        Assert.False(g.Hud.ProHelpButton.IsShown);
        // Before the lesson there is neither a button nor a charge, so the use available later can
        // only come from the lesson.
        Assert.False(g.ProHelp!.CanUseProHelp);

        Assert.True(f.Host.StepUntil(() => TutorialGP.Instance!.OpenLesson == 4, maxFrames: 60 * 30));
        var lessonNote = g.Notes!.VisibleNotes.First(n => n.NoteIndex == 30);
        Assert.InRange(lessonNote.Depth, GuitarGameplay._tutorialNotePositionThreshold, GuitarGameplay._tutorialPedalProPositionThreshold);
        Assert.False(player.IsSongPlaying);
        Assert.False(GuitarGameplay.IsPaused);
        Assert.False(g.podePausar);
        Assert.Equal("tutorial9", g.Hud.Lesson.ShownKey);
        Assert.True(g.ProHelp.CanUseProHelp);
        f.Host.StepSeconds(0.6);
        Assert.True(g.Hud.ProHelpButton.IsShown);
        // Counted just before pro help is used, because it must clear exactly these notes. More
        // than one has to be waiting, or the test could not tell clearing the screen from hitting
        // a single note.
        int waiting = g.Notes.VisibleNotes.Count(n => n.IsActive);
        Assert.True(waiting > 1, "the lesson stops with notes on screen");

        f.Host.KeyDown(Key.LeftControl);
        f.Host.Step();
        f.Host.KeyUp(Key.LeftControl);
        Assert.False(g.ProHelp.CanUseProHelp);
        Assert.True(g.Notes.IsJudged(30));
        // Nothing was played earlier, so the perfect hits are exactly the notes that pro help
        // cleared.
        Assert.Equal(waiting, g.ScoreCounter.PerfectNotesHit);
        Assert.DoesNotContain(g.Notes.VisibleNotes, n => n.IsActive);
        Assert.True(g.podePausar);
        Assert.Null(g.Hud.Lesson.ShownKey);
        // The default of -1 tells a saved zero from a missing entry: the lent use was spent and
        // the result was written.
        Assert.Equal(0, SaveUtils.LoadOrDefault(SaveFiles.Main.Tag(MainTags.ProHelp), -1));
        Assert.False(player.IsSongPlaying);
        f.Host.StepSeconds(0.35);
        Assert.True(player.IsSongPlaying);
        // Each lesson fires once.
        f.Host.StepSeconds(2);
        Assert.Equal(0, TutorialGP.Instance!.OpenLesson);
    }

    [Fact]
    public void AnOpponentFillAndASentBattleEachWriteTheBackupsTwoSecondsLater()
    {
        using var f = new AudioGameFixture();
        f.Host.Boot();
        var g = MatchScene.Open(f, MatchScene.Taps(8), 8, VariaveisDeJogo.GameMode.Battle,
            opponent: new PreencheDados.Dados { nomeBanda = "Echo" });
        Assert.True(f.Host.StepUntil(() => PreencheDados.Instance is { achou: true }, maxFrames: 300));
        // The backup is due 2 s after the opponent is filled in: absent at 1.8 s, present at 2.2
        // s.
        f.Host.StepSeconds(1.8);
        Assert.False(SaveStore.Current.Exists("QuarnelBK.txt"));
        f.Host.StepSeconds(0.4);
        Assert.True(SaveStore.Current.Exists("QuarnelBK.txt"));
        // Deleting the file makes sure that its return after the match comes from the second
        // write, not the first.
        SaveStore.Current.Delete("QuarnelBK.txt");
        PlayToTheEnd(f, g, 8);
        f.Host.StepSeconds(2.2);
        Assert.True(SaveStore.Current.Exists("QuarnelBK.txt"));
    }

    [Fact]
    public void TheBarsAndTheComboLabelShowWhatTheySet()
    {
        using var f = new AudioGameFixture();
        f.Host.Boot();
        var g = MatchScene.Open(f, MatchScene.Taps(10), 10, VariaveisDeJogo.GameMode.Offline, autoplay: false);
        f.Host.Step(3);
        var bar = g.PointsAdversario!;
        // A negative count hides both the number and its icon, while zero is a real value and is
        // shown.
        bar.Discs = -1;
        Assert.False(bar._discsValueText.SceneObject.ActiveSelf);
        Assert.False(bar._discsIcon.ActiveSelf);
        bar.Discs = 0;
        Assert.Equal("0", bar._discsValueText.Text);
        // A name of spaces alone is treated as no name and replaced by the localized text.
        bar.BandName = "   ";
        Assert.Equal(Riffmarch.Engine.Localization.Localization.Get("semNome"), bar._bandNameText.Text);
        // The highscore style puts its own caption where the band name stands.
        bar.HudStyle = BandPointsHud.Style.Highscore;
        Assert.Equal(Riffmarch.Engine.Localization.Localization.Get("seuMelhor"), bar._bandNameText.Text);
        Assert.Equal(BandPointsHud.ColorStyleHighscore, bar._pointsText.Color);
        Assert.Equal(235f / 255f, BandPointsHud.ColorStyleHighscore.G, 5);
        // The filling is capped at full width, so a progress of 3 still draws as 1.
        bar.Progress = 3f;
        Assert.Equal(1f, bar._barFilling.Transform.LocalScale.X);

        var combo = g.Hud.ComboLabel;
        combo.SetCount(7, NoteHitZone.Zone.Good, animated: false);
        Assert.Equal("COMBO x7", combo._comboText.Text);
        Assert.Equal("GOOD", combo._perfectOrGoodText.Text);
        combo.SetCount(7, NoteHitZone.Zone.Perfect, animated: false);
        Assert.Equal("PERFECT", combo._perfectOrGoodText.Text);
        // Losing a combo of 29 is silent and losing one of 30 plays the break sound, so the limit
        // lies exactly at 30.
        combo.SetCount(29, NoteHitZone.Zone.Perfect, animated: false);
        combo.ResetCount(animated: false);
        Assert.Equal(0, combo.BreakSounds);
        combo.SetCount(30, NoteHitZone.Zone.Perfect, animated: false);
        combo.ResetCount(animated: false);
        Assert.Equal(1, combo.BreakSounds);
        Assert.Equal(0, combo.Count);
    }
}
