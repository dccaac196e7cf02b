/*
 * Runs whole matches headless and checks what the gameplay scene records, shows and saves.
 * MatchScene fills the static inputs the scene reads (song, clip, mode, opponent file, autoplay),
 * builds it and returns its GuitarGameplay. The tests then step the fixture's host frame by frame
 * and read the results from singletons such as DadosDaPartida and PreencheDados. A test must boot
 * the host before opening the scene. Because those inputs are static and outlive a fixture,
 * Dispose puts the asset registry back and resets the others after each test.
 */
using Riffmarch.Battle;
using Riffmarch.Charts;
using Riffmarch.Core;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Input;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Scenes;
using Riffmarch.Engine.Storage;
using Riffmarch.Gameplay;
using Riffmarch.Rules.Gameplay;
using Riffmarch.Songs;
using Rules.Tests.Gameplay;

namespace Game.Tests.Gameplay;

/// <summary>Opens the gameplay scene on a chart made in memory, in a chosen mode, against a chosen opponent.</summary>
internal static class MatchScene
{
    /// <summary>
    /// Notes start at 2 s and stop short of 2 s before the end, cycling through lanes 0 to 3. A
    /// length of 4 s or less gives an empty chart.
    /// </summary>
    public static ChartData Taps(float seconds, float every = 0.5f)
    {
        var notes = new List<(float, int, float)>();
        // Taps(10) gives i from 0 to 11, so 12 notes from 2 s to 7.5 s; the note at 8 s fails the
        // strict comparison.
        for (int i = 0; 2f + i * every < seconds - 2f; i++) notes.Add((2f + i * every, i % 4, 0f));
        return TestCharts.Chart(120, seconds, notes.ToArray());
    }

    /// <summary>
    /// Needs a booted host and returns with the scene built and one frame run, so the count-in is
    /// still ahead. The caller's beforeScene hook is the place to write saves that the scene must
    /// find when it starts.
    /// </summary>
    public static GuitarGameplay Open(AudioGameFixture f, ChartData chart, double clipSeconds, VariaveisDeJogo.GameMode mode,
        int tutorialStep = 10, PreencheDados.Dados? opponent = null, bool autoplay = true, Action? beforeScene = null)
    {
        // The file only gives the song's chart reference something to point at. It stays empty,
        // because the loader registered below discards its arguments and returns the chart from
        // memory.
        Directory.CreateDirectory(Path.Combine(f.Saves.Path, "test"));
        File.WriteAllText(Path.Combine(f.Saves.Path, "test", "song.testchart"), "");
        // The runner executes the work inline on the calling thread, so loading does not depend on
        // thread timing. This replaces a static registry, which the test class has to put back.
        Addressables.Registry = new AddressableRegistry(f.Saves.Path) { Runner = static work => work() };
        Addressables.Registry.RegisterLoader(".testchart", (string _, string _, out string? error) =>
        {
            error = null;
            return chart;
        });
        // The call list is static. Emptying it here lets a test count the result calls of this
        // match alone.
        ResultadoGamePlay.Calls.Clear();
        // Only the built-in table: no remote value another test fetched (a "score_base" changes every score).
        Riffmarch.TestSupport.ServicesFixture.ResetSingleton<Velmora.RemoteConfig.RemoteConfigManager>();
        RemoteConfigManager.InstallDefaults();
        GameplaySelection.CurrentSong = new SongData
        {
            ID = 98, StartDelayInBeats = 4, SticksBeforeSongStart = 4, ChartDataReference = "test/song.testchart",
        };
        GameplaySelection.CurrentSongUnlockParameter =
            new SongUnlockParameter(default, 0, 0, SongRealDifficulty.Easy, SongVisualDifficulty.Novice);
        GameplaySelection.SongClip = AudioGameFixture.Ramp(clipSeconds);
        GameplaySelection.CurrentGameMode = mode;
        GuitarGameplay.Autoplay = autoplay;
        // A battle after the tutorial would search the server; these matches are played against a recorded run.
        if (opponent is null && mode == VariaveisDeJogo.GameMode.Battle && tutorialStep >= GameplayDevOptions.TutorialFinishedStep) opponent = new PreencheDados.Dados();
        // The opponent travels as JSON through a file, the same form a recorded run has. With no
        // opponent the path is left alone, so it is still null after a Reset.
        if (opponent is not null)
        {
            var file = Path.Combine(f.Saves.Path, "opponent.json");
            File.WriteAllText(file, opponent.ToJson());
            PreencheDados.OpponentFile = file;
        }
        f.GameState(tutorialStep);
        // Runs after the game state is set and before Build, so what the hook saves can override
        // that state and is in place when the scene is built.
        beforeScene?.Invoke();
        GuitarGameplay.Build(SceneManager.ActiveScene);
        // One frame runs before the lookup, so the component is handed out after its first step.
        f.Host.Step();
        return SceneObject.Find("GuitarGameplay")!.GetComponent<GuitarGameplay>()!;
    }

    /// <summary>
    /// Also called between the two runs of the replay test, where the first run's song, opponent
    /// and prompts must not reach the second. It leaves the asset registry alone; Dispose restores
    /// that.
    /// </summary>
    public static void Reset()
    {
        GameplaySelection.CurrentSong = null;
        GameplaySelection.SongClip = null;
        GameplaySelection.CurrentGameMode = VariaveisDeJogo.GameMode.Offline;
        GuitarGameplay.Autoplay = false;
        GuitarGameplay.IsPaused = false;
        GuitarGameplay.OpenedPrompts = GuitarGameplay.DefaultOpenedPrompts;
        PreencheDados.OpponentFile = null;
        SongCatalogue.Current = null;
        // Goes back to an unseeded generator, since a test may have installed a fixed seed.
        DadosDaPartida.RandomSource = static () => new Random();
    }
}

/// <summary>
/// xUnit makes a new instance for each test case, so the registry is captured before the case
/// replaces it and Dispose runs after the case has disposed its own fixture.
/// </summary>
public sealed class MatchTests : IDisposable
{
    /// <summary>
    /// One host step in song seconds, used as the unit of tolerance for clock checks.
    /// </summary>
    private const double Frame = 1.0 / 60;
    private readonly AddressableRegistry _savedRegistry = Addressables.Registry;

    public void Dispose()
    {
        Addressables.Registry = _savedRegistry;
        MatchScene.Reset();
    }

    /// <summary>
    /// The limit is the song's length at 60 frames a second plus 900 frames, or 15 s, for what
    /// comes before the first beat. For 120 s that is 8100 frames. Running out of frames fails the
    /// assertion instead of hanging.
    /// </summary>
    private static void PlayToTheEnd(AudioGameFixture f, GuitarGameplay g, double seconds) =>
        Assert.True(f.Host.StepUntil(() => g.acabou, maxFrames: (int)(seconds * 60) + 900));

    [Fact]
    public void ABattleSamplesTheScoreLessTheBonusEveryTwoHundredthOfTheSongAndHandsItOverOnce()
    {
        using var f = new AudioGameFixture();
        f.Host.Boot();
        // An easy start triples the shown score; the track keeps the real one.
        var g = MatchScene.Open(f, MatchScene.Taps(120), 120, VariaveisDeJogo.GameMode.Battle,
            beforeScene: () => SaveStore.Current.Save(0, SaveFiles.Main.Encrypted("battleModeFinishedMatches")));
        PlayToTheEnd(f, g, 120);
        f.Host.Step(5);
        var tracks = DadosDaPartida.Instance!;
        var match = PreencheDados.Instance!;

        // A tick lasts one two-hundredth of the song: 120 s / 200 = 0.6 s.
        Assert.Equal(0.6f, tracks.rate, 3);
        // The ticks run from the start of the count-in, a few seconds before the song.
        Assert.InRange(tracks.valores.Count, 201, 201 + (int)Math.Ceiling(4 / tracks.rate));
        Assert.Equal(0, tracks.valores[0]);
        // Both objects must hold the same list, not equal copies, so a sample added to the track
        // is at once part of the record to send.
        Assert.Same(tracks.valores, match.meusDados.valoresPontos);
        Assert.True(g.ScoreCounter.BufferMultiplier > 1f);
        // The last sample is taken on a tick, so it may trail the final score without its bonus by
        // up to 2000 points but may not exceed it.
        Assert.InRange(tracks.valores[^1], g.RealScoreInt - g.BonusScore - 2000, g.RealScoreInt - g.BonusScore);
        Assert.True(tracks.enviado);
        Assert.Single(f.Logs.Entries, e => e.Message.StartsWith("Battle record sent", StringComparison.Ordinal));
        Assert.Equal(g.RealScoreInt - g.BonusScore, match.meusDados.pontosTotais);
        // Another second of frames after the end shows that the handover is not repeated.
        f.Host.Step(60);
        Assert.Single(f.Logs.Entries, e => e.Message.StartsWith("Battle record sent", StringComparison.Ordinal));
    }

    /// <summary>
    /// The scene still creates its DadosDaPartida in solo mode, so the test looks for an empty
    /// track and an unset flag, not for a missing instance.
    /// </summary>
    [Fact]
    public void ASoloRunSamplesAndHandsOverNothing()
    {
        using var f = new AudioGameFixture();
        f.Host.Boot();
        var g = MatchScene.Open(f, MatchScene.Taps(12), 12, VariaveisDeJogo.GameMode.Offline);
        PlayToTheEnd(f, g, 12);
        f.Host.Step(5);
        Assert.Empty(DadosDaPartida.Instance!.valores);
        Assert.False(DadosDaPartida.Instance.enviado);
        Assert.DoesNotContain(f.Logs.Entries, e => e.Message.Contains("record sent", StringComparison.Ordinal));
    }

    /// <summary>
    /// Fixed seeds make a failure repeatable while varying the track's length, scores and special
    /// times.
    /// </summary>
    public static TheoryData<int> ReplaySeeds => [11, 12, 13];

    /// <summary>
    /// A track recorded as the player's own record goes through JSON to a second run as its opponent: the bar shows
    /// exactly the sample plus the band points at each tick, and the specials at the remaining seconds recorded.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReplaySeeds))]
    public void ARecordedTrackReplaysSampleBySampleAsTheNextRunsOpponent(int seed)
    {
        var r = new Random(seed);
        string json;
        using (var f = new AudioGameFixture())
        {
            f.Host.Boot();
            var first = MatchScene.Open(f, MatchScene.Taps(10), 10, VariaveisDeJogo.GameMode.Battle);
            // The player's own record is filled in only once the match reports an opponent found;
            // 300 frames give it 5 s.
            f.Host.StepUntil(() => PreencheDados.Instance is { achou: true }, maxFrames: 300);
            var mine = PreencheDados.Instance!.meusDados;
            // The upper bound is exclusive, so the track has 0 to 250 samples. It can therefore be
            // empty, shorter than the second run's ticks, or longer.
            int n = r.Next(0, 251);
            for (int i = 0; i < n; i++) mine.valoresPontos.Add(r.Next(0, 25000));
            mine.pontosDeBanda = r.Next(0, 5000);
            // Gives 1 to 6 whole seconds left, which falls inside the 10 s song, so both specials
            // come up during the second run.
            PreencheDados.Instance.segundoPedal = r.Next(1, 7);
            PreencheDados.Instance.segundoProHelp = r.Next(1, 7);
            // Marked as sent by hand before EnviaDados is called directly, so the record goes out
            // now and not at the end of the song. ToJson comes after the call, to include anything
            // it writes to the record.
            DadosDaPartida.Instance!.enviado = true;
            PreencheDados.Instance.EnviaDados();
            json = mine.ToJson();
            Assert.NotNull(first);
        }
        var recorded = PreencheDados.Dados.FromJson(json)!;
        // The first fixture is already disposed here, but its static selections would still be set
        // when the second scene opens.
        MatchScene.Reset();

        using var g2 = new AudioGameFixture();
        g2.Host.Boot();
        var second = MatchScene.Open(g2, MatchScene.Taps(10), 10, VariaveisDeJogo.GameMode.Battle, opponent: recorded);
        var tracks = DadosDaPartida.Instance!;
        var bar = second.PointsAdversario!;
        // Mirrors the track's index, so a difference means the opponent's bar has moved on by at
        // least one sample.
        int lastI = 0;
        var icons = new List<(float Second, int Count)>();
        int iconCount = 0;
        // Stops at each change of index or icon count so it can be checked in the frame where it
        // shows. In a 10 s song a tick is 0.05 s, or 3 frames, so the index moves one sample at a
        // time.
        while (!second.acabou && g2.Host.StepUntil(() => second.acabou || tracks.i != lastI
                   || second.Hud.OpponentSpecials.IconCount != iconCount, maxFrames: 900))
        {
            if (tracks.i != lastI)
            {
                lastI = tracks.i;
                // The index counts the samples already used, so the one on show is at index - 1.
                // With the index at 1, the bar shows sample 0 plus the band points.
                var (points, progress) = ScoreTrackRules.OpponentBar(recorded.valoresPontos[lastI - 1], recorded.pontosDeBanda, second.MaxScore);
                Assert.Equal(points, bar.Points);
                Assert.Equal(progress, bar.Progress, 5);
            }
            if (second.Hud.OpponentSpecials.IconCount != iconCount)
            {
                iconCount = second.Hud.OpponentSpecials.IconCount;
                icons.Add((ScoreTrackRules.WholeSecondsLeft(second.RemainingTime), iconCount));
            }
        }
        // Replay ends with whichever runs out first: the recorded samples or the ticks of this
        // run. A 50-sample track stops at 50, while a 250-sample one stops at this run's tick
        // count.
        Assert.Equal(Math.Min(recorded.valoresPontos.Count, tracks.valores.Count), tracks.i);
        // Both specials may have the same recorded second. Distinct merges the expected times in
        // that case, but two icons must still appear.
        var expected = new[] { recorded.segundoPedal, recorded.segundoProHelp }.Distinct().Order().Reverse().ToArray();
        Assert.Equal(2, iconCount);
        Assert.All(icons, icon => Assert.Contains(icon.Second, expected));
    }

    /// <summary>
    /// Covers a recorded run with no samples at all: the replay must not index into the empty list.
    /// </summary>
    [Fact]
    public void AnEmptyOpponentTrackLeavesItsBarAtItsBandPointsAndTheIndexAtZero()
    {
        using var f = new AudioGameFixture();
        f.Host.Boot();
        var g = MatchScene.Open(f, MatchScene.Taps(10), 10, VariaveisDeJogo.GameMode.Battle,
            opponent: new PreencheDados.Dados { nomeBanda = "Silent", pontosDeBanda = 777 });
        PlayToTheEnd(f, g, 10);
        Assert.Equal(0, DadosDaPartida.Instance!.i);
        Assert.Equal(777, g.PointsAdversario!.Points);
        // Exhausted from the start, the ticks still record the player.
        Assert.True(DadosDaPartida.Instance.valores.Count >= 200);
    }

    [Fact]
    public void ATutorialOpponentTrailsThePlayerAndItsBattleScoreFollows()
    {
        using var f = new AudioGameFixture();
        f.Host.Boot();
        // The tutorial opponent draws on this source, so a fixed seed keeps its lag and score the
        // same from run to run. It must be installed before the scene is built.
        DadosDaPartida.RandomSource = static () => new Random(5);
        // No catalogue: the tutorial keeps the test's song instead of its own.
        SongCatalogue.Current = SongCatalogue.Empty;
        var g = MatchScene.Open(f, MatchScene.Taps(12), 12, VariaveisDeJogo.GameMode.Battle, tutorialStep: 2);
        PlayToTheEnd(f, g, 12);
        var opponent = PreencheDados.Instance!.dadosFinaisAdversario;
        int lag = DadosDaPartida.Instance!.pontos;
        Assert.InRange(lag, 28, 83);
        Assert.Equal("Loud Neighbours", opponent.nomeBanda);
        // The opponent has to score something, yet finish at least the drawn lag behind the
        // player's real score.
        Assert.InRange(opponent.pontosTotais, 1, g.RealScoreInt - lag);
        // The bar includes the band points, while pontosTotais leaves them out.
        Assert.Equal(opponent.pontosTotais + opponent.pontosDeBanda, g.PointsAdversario!.Points);
    }

    /// <summary>
    /// A battle cannot wait for a player who leaves, so song time and the opponent's track must
    /// both catch up with real time on return.
    /// </summary>
    [Fact]
    public void SixSecondsMinimisedInABattlePlayOnFromSixSecondsLaterAndSkipTenOpponentSamples()
    {
        using var f = new AudioGameFixture();
        f.Host.Boot();
        // 201 samples rising by 100 end at 20000, which matches the opponent's stated total.
        var track = Enumerable.Range(0, 201).Select(i => i * 100).ToList();
        var g = MatchScene.Open(f, MatchScene.Taps(120), 120, VariaveisDeJogo.GameMode.Battle,
            opponent: new PreencheDados.Dados { pontosDeBanda = 10, pontosTotais = 20000, valoresPontos = track });
        var player = SongPlayer.Instance!;
        Assert.True(f.Host.StepUntil(() => player.SmoothAudioTime >= 30f, maxFrames: 60 * 50));
        var tracks = DadosDaPartida.Instance!;
        float before = player.SmoothAudioTime;
        int i = tracks.i, samples = tracks.valores.Count;

        f.Host.Minimize();
        f.Host.AdvanceRealTime(TimeSpan.FromSeconds(6));
        f.Host.Restore();
        f.Host.Step(3);

        // The song must stand 6 s further on, plus the three frames stepped after the restore;
        // four frames of slack either way cover the rounding.
        Assert.InRange(player.SmoothAudioTime, before + 6 - 4 * Frame, before + 6 + 4 * Frame);
        // At 0.6 s a tick, 6 s is 10 ticks; an eleventh may fall in the frames stepped after the
        // restore.
        Assert.InRange(tracks.i - i, 10, 11);
        // The player's own track is not filled in for the time away. It gains one sample at most,
        // from a tick in the frames after the return.
        Assert.InRange(tracks.valores.Count - samples, 0, 1);
        Assert.False(GuitarGameplay.IsPaused);
    }

    [Fact]
    public void AReturnAfterTheMatchWasFoundButBeforeTheStartPlaysTheSongOnWithoutASecondCountIn()
    {
        using var f = new AudioGameFixture();
        f.Host.Boot();
        var g = MatchScene.Open(f, MatchScene.Taps(30), 30, VariaveisDeJogo.GameMode.Battle,
            opponent: new PreencheDados.Dados { nomeBanda = "Later" });
        // Picks the gap between finding the opponent and starting the song, where the count-in has
        // not yet run.
        Assert.True(f.Host.StepUntil(() => PreencheDados.Instance is { achou: true } && g.StartedPlayingSong is false, maxFrames: 300));
        Assert.False(g.iniciou);
        f.Host.Minimize();
        f.Host.AdvanceRealTime(TimeSpan.FromSeconds(3));
        f.Host.Restore();
        f.Host.Step(3);
        var player = SongPlayer.Instance!;
        Assert.True(g.iniciou);
        Assert.True(g.passouCountdown);
        Assert.True(player.IsSongPlaying);
        // A count of zero with the song already playing means the count-in was skipped, not
        // started over.
        Assert.Equal(0, g.contagem);
        // The song may lag the 3 s away by up to 0.6 s, but may lead by no more than four frames.
        Assert.InRange(player.MusicPlayer.ElapsedTime, 3.0 - 0.6, 3.0 + 4 * Frame);
        // Measures a further 60 frames from here, to show that the clock runs at normal speed
        // after the jump and does not keep catching up.
        double at = player.MusicPlayer.ElapsedTime;
        f.Host.Step(60);
        Assert.InRange(player.MusicPlayer.ElapsedTime - at, 1.0 - 2 * Frame, 1.0 + 2 * Frame);
    }

    /// <summary>
    /// At 10 s into a 30 s song about 20 s are left, so 40 s away goes past the end. A single frame
    /// after the restore must be enough to finish the match.
    /// </summary>
    [Fact]
    public void MinimisedLongerThanTheSongHasLeftEndsItAtOnceWithTheNotesAheadMissed()
    {
        using var f = new AudioGameFixture();
        f.Host.Boot();
        var g = MatchScene.Open(f, MatchScene.Taps(30), 30, VariaveisDeJogo.GameMode.Battle);
        var player = SongPlayer.Instance!;
        // A battle starts its song after the versus screen's countdown.
        Assert.True(f.Host.StepUntil(() => player.SmoothAudioTime >= 10f, maxFrames: 60 * 30));
        int hit = g.ScoreCounter.TotalNotesHit;
        f.Host.Minimize();
        f.Host.AdvanceRealTime(TimeSpan.FromSeconds(40));
        f.Host.Restore();
        f.Host.Step();
        Assert.True(g.acabou);
        // Autoplay is on, so an unchanged hit count proves that the notes passed while away were
        // not played for the player.
        Assert.Equal(hit, g.ScoreCounter.TotalNotesHit);
        Assert.True(g.MissedNotes > 0);
        // Each note still on the highway must be behind the song's clock or switched off, so none
        // can be hit after the end.
        Assert.All(g.Notes!.VisibleNotes, n => Assert.True(n.ChartNote.TimeInSeconds < player.SmoothAudioTime || !n.IsActive));
        Assert.Single(ResultadoGamePlay.Calls);
    }

    /// <summary>
    /// Focus and minimising are separate signals: a solo run pauses on the second but not on the
    /// first.
    /// </summary>
    [Fact]
    public void LosingTheFocusAloneLeavesTheSongPlaying()
    {
        using var f = new AudioGameFixture();
        f.Host.Boot();
        var g = MatchScene.Open(f, MatchScene.Taps(30), 30, VariaveisDeJogo.GameMode.Offline);
        var player = SongPlayer.Instance!;
        Assert.True(f.Host.StepUntil(() => player.SmoothAudioTime >= 5f, maxFrames: 60 * 20));
        float before = player.SmoothAudioTime;
        f.Host.SetFocus(false);
        f.Host.Step(60);
        f.Host.SetFocus(true);
        Assert.False(GuitarGameplay.IsPaused);
        // Sixty frames without focus must move the song on by one second, within two frames.
        Assert.InRange(player.SmoothAudioTime, before + 1 - 2 * Frame, before + 1 + 2 * Frame);
        Assert.False(g.Hud.PauseOffline.ActiveSelf);
    }

    /// <summary>
    /// Unlike a battle, a solo run makes up no lost time: it waits in the pause panel, and coming
    /// back to the window does not resume it.
    /// </summary>
    [Fact]
    public void ASoloRunMinimisedIsPausedAndStaysPausedOnRestore()
    {
        using var f = new AudioGameFixture();
        f.Host.Boot();
        var g = MatchScene.Open(f, MatchScene.Taps(30), 30, VariaveisDeJogo.GameMode.Offline);
        Assert.True(f.Host.StepUntil(() => g.passouCountdown, maxFrames: 60 * 20));
        f.Host.Minimize();
        f.Host.AdvanceRealTime(TimeSpan.FromSeconds(5));
        f.Host.Restore();
        f.Host.Step(30);
        Assert.True(GuitarGameplay.IsPaused);
        Assert.True(g.Hud.PauseOffline.ActiveSelf);
        Assert.False(SongPlayer.Instance!.IsSongPlaying);
    }

    [Fact]
    public void EscapePausesAndResumesASoloSongButNotABattleNorOverAnOpenPrompt()
    {
        using var f = new AudioGameFixture();
        f.Host.Boot();
        var g = MatchScene.Open(f, MatchScene.Taps(30), 30, VariaveisDeJogo.GameMode.Offline);
        // Both flags are needed: the match must have started and pausing must be allowed,
        // otherwise the key press below would be ignored.
        Assert.True(f.Host.StepUntil(() => g.iniciou && g.podePausar, maxFrames: 60 * 20));
        var latency = SongPlayer.Instance!.Latency!;
        f.Host.KeyDown(Key.Escape);
        f.Host.Step();
        // The key is released after its frame so that the next press counts as a new one.
        f.Host.KeyUp(Key.Escape);
        Assert.True(GuitarGameplay.IsPaused);
        Assert.True(g.Hud.PauseOffline.ActiveSelf);
        Assert.False(g.KeyboardControl.ButtonsEnabled);

        // The specials' keys do nothing while paused.
        f.Host.KeyDown(Key.Space);
        f.Host.Step();
        f.Host.KeyUp(Key.Space);
        Assert.False(g.Pedal!.IsActive);

        // Reports one open prompt. Escape then belongs to the prompt, so the same key that would
        // resume the song must leave it paused.
        GuitarGameplay.OpenedPrompts = static () => 1;
        f.Host.KeyDown(Key.Escape);
        f.Host.Step();
        f.Host.KeyUp(Key.Escape);
        Assert.True(GuitarGameplay.IsPaused);

        // With the default prompt count back in place, the next Escape resumes the song and turns
        // the buttons on again.
        GuitarGameplay.OpenedPrompts = GuitarGameplay.DefaultOpenedPrompts;
        f.Host.KeyDown(Key.Escape);
        f.Host.Step();
        f.Host.KeyUp(Key.Escape);
        Assert.False(GuitarGameplay.IsPaused);
        Assert.True(g.KeyboardControl.ButtonsEnabled);
        Assert.False(g.Hud.PauseOffline.ActiveSelf);
        Assert.NotNull(latency);
    }

    [Fact]
    public void EscapeNeverPausesABattleAfterTheTutorial()
    {
        using var f = new AudioGameFixture();
        f.Host.Boot();
        var g = MatchScene.Open(f, MatchScene.Taps(30), 30, VariaveisDeJogo.GameMode.Battle);
        Assert.True(f.Host.StepUntil(() => g.passouCountdown, maxFrames: 60 * 20));
        f.Host.KeyDown(Key.Escape);
        f.Host.Step();
        Assert.False(GuitarGameplay.IsPaused);
        Assert.False(g.Hud.Pause.ActiveSelf);
    }

    /// <summary>
    /// Each row holds the saved time and the seconds the pedal must last, four times as long: 2.5
    /// gives 10 and 1.5 gives 6. Null saves nothing and expects the same 6 s as a saved 1.5.
    /// </summary>
    public static TheoryData<float?, float> PedalTimes => new()
    {
        { 2.5f, 10f },
        { 1.5f, 6f },
        { null, 6f },
    };

    [Theory]
    [MemberData(nameof(PedalTimes))]
    public void ThePedalLastsItsSavedTimeAndAMissingPedalPlaysWithTheStartingOne(float? saved, float seconds)
    {
        using var f = new AudioGameFixture();
        f.Host.Boot();
        var g = MatchScene.Open(f, MatchScene.Taps(40), 40, VariaveisDeJogo.GameMode.Offline, autoplay: false, beforeScene: () =>
        {
            if (saved is not { } t) return;
            // The pedal in use is number 2, so its time is saved under the tag ending in that
            // number.
            SaveStore.Current.Save(2, SaveFiles.Band.Encrypted("PedalEmUso"));
            SaveStore.Current.Save(t, SaveFiles.Band.Encrypted("PedalTempo2"));
        });
        Assert.True(f.Host.StepUntil(() => g.passouCountdown, maxFrames: 60 * 20));
        Assert.Equal(seconds, g.Pedal!.SpecialDuration);
        if (saved is null)
        {
            Assert.True(f.Logs.Contains("NAO EXISTE TAG PEDALEMUSO"));
            // Falling back to the starting pedal must not write it into the save.
            Assert.False(SaveStore.Current.Exists(SaveFiles.Band.Tag("PedalEmUso")));
        }

        f.Host.KeyDown(Key.Space);
        f.Host.Step();
        f.Host.KeyUp(Key.Space);
        Assert.True(g.Pedal.IsActive);
        // Dividing by the base multiplier leaves only the pedal's share: 2 while it is active and
        // 1 once it has ended.
        Assert.Equal(2f, g.ScoreCounter.ScoreMultiplier / g.ScoreCounter.BaseMultiplier);
        Assert.Equal(ScoreTrackRules.WholeSecondsLeft(g.RemainingTime), PreencheDados.Instance!.segundoPedal);
        // Counts only frames after the resume, so if the 120 paused frames used up pedal time the
        // total would fall short by 2 s.
        int frames = 0;
        // A pause stands the countdown still.
        g.Pausar();
        f.Host.Step(120);
        Assert.True(g.Pedal.IsActive);
        g.Despausar();
        // The cap of 1200 frames, or 20 s, ends the loop if the pedal never stops, and the range
        // check then fails.
        while (g.Pedal.IsActive && frames < 60 * 20)
        {
            f.Host.Step();
            frames++;
        }
        // A 10 s pedal must take 598 to 602 frames and a 6 s one 358 to 362.
        Assert.InRange(frames, seconds * 60 - 2, seconds * 60 + 2);
        Assert.Equal(1f, g.ScoreCounter.ScoreMultiplier / g.ScoreCounter.BaseMultiplier);
        Assert.False(g.Pedal.CanUsePedal);
    }

    /// <summary>
    /// Three saved charges show as "x1", because a match allows a single use, and leave 2. With
    /// none the text is hidden, the button is half transparent and the save stays at 0.
    /// </summary>
    [Theory]
    [InlineData(3, "x1", 1f, 2)]
    [InlineData(0, null, 0.5f, 0)]
    public void ProHelpShowsOneUseWhenACargeIsSavedAndSpendsOne(int charges, string? text, float alpha, int after)
    {
        using var f = new AudioGameFixture();
        f.Host.Boot();
        var g = MatchScene.Open(f, MatchScene.Taps(30), 30, VariaveisDeJogo.GameMode.Offline, beforeScene: () =>
            SaveStore.Current.Save(charges, SaveFiles.Main.Encrypted(MainTags.ProHelp)));
        Assert.True(f.Host.StepUntil(() => g.passouCountdown, maxFrames: 60 * 20));
        var button = g.Hud.ProHelpButton;
        Assert.Equal(text is not null, button._quantityText.SceneObject.ActiveSelf);
        if (text is not null) Assert.Equal(text, button._quantityText.Text);
        Assert.Equal(alpha, button._canvasGroup.Alpha);

        // Paused, the key does nothing.
        g.Pausar();
        f.Host.KeyDown(Key.LeftControl);
        f.Host.Step();
        f.Host.KeyUp(Key.LeftControl);
        // The default of -1 tells a missing tag apart from a saved 0.
        Assert.Equal(charges, SaveUtils.LoadOrDefault(SaveFiles.Main.Tag(MainTags.ProHelp), -1));
        g.Despausar();

        // Waits for an active note on the highway, so that pro help has something to act on when
        // the key goes down.
        Assert.True(f.Host.StepUntil(() => g.Notes!.VisibleNotes.Any(n => n.IsActive), maxFrames: 600));
        f.Host.KeyDown(Key.LeftControl);
        f.Host.Step();
        f.Host.KeyUp(Key.LeftControl);
        Assert.Equal(after, SaveUtils.LoadOrDefault(SaveFiles.Main.Tag(MainTags.ProHelp), -1));
        // Holds in both cases: the single use is spent, or there was no charge to begin with.
        Assert.False(g.ProHelp!.CanUseProHelp);
        if (charges > 0) Assert.NotEqual(0f, PreencheDados.Instance!.segundoProHelp);

        PlayToTheEnd(f, g, 30);
        // Pro help mid-song counts every note once: the run is still perfect.
        Assert.Equal(charges > 0 ? 1f : 1f, g.ScoreCounter.Accuracy);
        // Perfect and good hits must add up to the song's total, so a note hit by pro help is not
        // counted again when its time comes.
        Assert.Equal(g.notasTotais, g.ScoreCounter.PerfectNotesHit + g.ScoreCounter.GoodNotesHit);
        Assert.True(g.foiPerfeito);
    }

    [Fact]
    public void ProHelpFlaresEachStringToThreeTimesItsWidthAndSettlesItBackOnItsLaneInTwoSeconds()
    {
        using var f = new AudioGameFixture();
        f.Host.Boot();
        var g = MatchScene.Open(f, MatchScene.Taps(30), 30, VariaveisDeJogo.GameMode.Offline, beforeScene: () =>
            SaveStore.Current.Save(2, SaveFiles.Main.Encrypted(MainTags.ProHelp)));
        Assert.True(f.Host.StepUntil(() => g.passouCountdown, maxFrames: 60 * 20));
        Assert.True(f.Host.StepUntil(() => g.Notes!.VisibleNotes.Any(n => n.IsActive), maxFrames: 600));
        var strings = g.Visuals!.Cordas;
        var renderers = strings.Select(t => t.SceneObject.GetComponent<Riffmarch.Engine.World.MeshRenderer>()!).ToArray();
        // ToArray reads the widths now. Left as a lazy query, they would be read only at the end
        // and compared with themselves.
        var restWidths = renderers.Select(r => r.Bounds.Size.X).ToArray();
        Assert.All(strings, t => Assert.Equal(HighwayVisuals.StringRestScaleX, t.LocalScale.X));

        f.Host.KeyDown(Key.LeftControl);
        f.Host.Step();
        f.Host.KeyUp(Key.LeftControl);
        // The flare has already shrunk a little in its first frame, hence 2.85 to 3. The shake is
        // taken off first, because it is added to the same scale.
        Assert.InRange(strings[0].LocalScale.X - g.Visuals.StringFlare.ShakeOffset(0), 2.85f, 3f);

        // Every frame of the flare, every string keeps its lane, its height and its length. The notes pro help hits
        // shake their strings' widths for a moment; under that shake every string has the flare's width.
        var flare = g.Visuals.StringFlare;
        float Flared(int s) => strings[s].LocalScale.X - flare.ShakeOffset(s);
        // Steps one frame at a time and checks all four strings after each. Rounding keeps a
        // product such as 1.85 * 60 from losing a frame when converted to int.
        void Watch(double seconds)
        {
            for (int n = (int)Math.Round(seconds * 60); n > 0; n--)
            {
                f.Host.Step();
                for (int s = 0; s < 4; s++)
                {
                    Assert.Equal(HighwayMath.LaneX[s], renderers[s].Bounds.Center.X, 3);
                    // String 0 is the reference: without their own shakes, all four strings must
                    // have the same width.
                    Assert.Equal(Flared(0), Flared(s), 5);
                    Assert.InRange(Flared(s), 0.05f, 3f);
                    Assert.Equal((1f, 1f), (strings[s].LocalScale.Y, strings[s].LocalScale.Z));
                }
            }
        }
        // With the frame of the key press this makes 112 frames, about 1.87 s, so the 2 s flare is
        // still running.
        Watch(1.85);
        Assert.True(g.Visuals.StringFlare.IsPlaying);
        Assert.True(strings[0].LocalScale.X < HighwayVisuals.StringRestScaleX - 0.01f, "out-back dips below the rest width before settling");
        // Twelve more frames reach 124, about 2.07 s, just past the end of the flare.
        Watch(0.2);
        Assert.False(g.Visuals.StringFlare.IsPlaying);
        for (int s = 0; s < 4; s++)
        {
            // The scale must return exactly to its rest value; the rendered width is allowed
            // rounding.
            Assert.Equal(HighwayVisuals.StringRestScaleX, strings[s].LocalScale.X);
            Assert.Equal(restWidths[s], renderers[s].Bounds.Size.X, 4);
        }
    }

    [Fact]
    public void TheSpecialButtonsAndTheirKeysAreOffBeforeTheirTutorialSteps()
    {
        using var f = new AudioGameFixture();
        f.Host.Boot();
        SongCatalogue.Current = SongCatalogue.Empty;
        // Three charges are saved, so a hidden button or a dead key here comes from the tutorial
        // step and not from an empty stock.
        var g = MatchScene.Open(f, MatchScene.Taps(30), 30, VariaveisDeJogo.GameMode.Battle, tutorialStep: 3, beforeScene: () =>
            SaveStore.Current.Save(3, SaveFiles.Main.Encrypted(MainTags.ProHelp)));
        Assert.True(f.Host.StepUntil(() => g.passouCountdown, maxFrames: 60 * 20));
        Assert.False(g.Hud.PedalButton.IsShown);
        Assert.False(g.Hud.ProHelpButton.IsShown);
        f.Host.KeyDown(Key.Space);
        f.Host.KeyDown(Key.LeftControl);
        f.Host.Step();
        Assert.False(g.Pedal!.IsActive);
        // Still usable after the key press, so the key spent nothing.
        Assert.True(g.ProHelp!.CanUseProHelp);
    }
}
