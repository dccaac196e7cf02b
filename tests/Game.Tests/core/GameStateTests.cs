/*
 * Checks the game state component VariaveisDeJogo: its single instance, starting a song or an
 * online battle, case timers, win money and the end of the tutorial. A test boots the state
 * through StateFixture, puts saved values into f.Store under encrypted tags where it needs them,
 * calls one operation, and compares the state, the store or the logs. Time comes from the fixture,
 * so dates are exact offsets from f.Now and waiting means stepping the host. The static links and
 * the instance are shared by the whole process, so what a test hooks up it must also undo.
 */
using Riffmarch.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Scenes;
using Riffmarch.Songs;

namespace Game.Tests.State;

public sealed class GameStateTests
{
    /// <summary>
    /// The only song is 10100, with parameters for Easy and Hard, so any other id, such as 999
    /// below, counts as unknown.
    /// </summary>
    private static SongListData Songs() => new("test",
    [
        new SongData { ID = 10100, UnlockParameters = [new SongUnlockParameter(default, 0, 0, SongRealDifficulty.Easy, default), new SongUnlockParameter(default, 0, 0, SongRealDifficulty.Hard, default)] },
    ]);

    [Fact]
    public void ASecondGameStateDestroysItselfAndTheFirstKeepsItsState()
    {
        using var f = new StateFixture();
        var first = f.Boot();
        first.idAmigo = "friend";
        var second = new SceneObject("Again").AddComponent<VariaveisDeJogo>();
        // The duplicate is looked at after two frames, which gives its removal time to take
        // effect.
        f.Services.Host.Step(2);
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(first, VariaveisDeJogo.Instance);
        Assert.Equal("friend", VariaveisDeJogo.Instance!.idAmigo);
    }

    /// <summary>
    /// Only Battle and Social have a rotation of their own here; a null list means that nothing may
    /// be pushed.
    /// </summary>
    [Theory]
    [InlineData(VariaveisDeJogo.GameMode.Battle, "battle")]
    [InlineData(VariaveisDeJogo.GameMode.Social, "social")]
    [InlineData(VariaveisDeJogo.GameMode.Offline, null)]
    [InlineData(VariaveisDeJogo.GameMode.DailyMissions, null)]
    public void StartGameplayPushesTheSongIntoTheRotationOfItsMode(VariaveisDeJogo.GameMode mode, string? list)
    {
        using var f = new StateFixture();
        var state = f.Boot();
        var pushed = new List<string>();
        // Both hooks write to one list with a prefix, so a push to the wrong rotation, or to both,
        // fails the same comparison.
        GameStateLinks.PushPlayedSong = id => pushed.Add("battle:" + id);
        GameStateLinks.PushPlayedSongSocial = id => pushed.Add("social:" + id);
        try
        {
            state._allSongs = Songs();
            state.CurrentGameMode = mode;
            Assert.True(state.TryGetSong(10100, SongRealDifficulty.Hard, out var song, out var parameter));
            state.StartGameplay(song!, parameter, 1f);
            // The Hard parameter has to give 3 in all four modes, whether or not a song is pushed.
            Assert.Equal(3, state.nivelOffline);
            Assert.Equal(list is null ? [] : [list + ":10100"], pushed);
        }
        finally
        {
            // The hooks are static and would keep adding to this test's list in later tests, so
            // they are cleared even when an assertion fails.
            GameStateLinks.PushPlayedSong = null;
            GameStateLinks.PushPlayedSongSocial = null;
        }
    }

    [Fact]
    public void TheStartRoutineWaitsRealTimeEvenWhenTimeIsStoppedThenOpensLoading()
    {
        using var f = new StateFixture();
        var state = f.Boot();
        state._allSongs = Songs();
        state.CarregaQualFase = "Menu";
        // A wait counted in scaled time would never end at a scale of 0, so reaching Gameplay
        // below proves that real time is used.
        f.Services.Runtime.Time.TimeScale = 0f;
        Assert.True(state.StartOnlineBattle(10100, SongRealDifficulty.Easy, 1f));
        // After 0.5 s nothing may have changed, and after 0.5 + 0.7 = 1.2 s the load must have
        // begun, so the delay lies between the two.
        f.Services.Host.StepSeconds(0.5);
        Assert.Equal("Menu", state.CarregaQualFase);
        f.Services.Host.StepSeconds(0.7);
        // CarregaQualFase names the scene to open after loading, so it says Gameplay while the
        // active scene is Loading.
        Assert.Equal("Gameplay", state.CarregaQualFase);
        Assert.Equal("Loading", SceneManager.ActiveScene.Name);
        f.Services.Runtime.Time.TimeScale = 1f;
    }

    [Fact]
    public void AnUnknownSongStartsNoBattle()
    {
        using var f = new StateFixture();
        var state = f.Boot();
        state._allSongs = Songs();
        // The mode is set beforehand so that a refused start which had already switched it would
        // be noticed.
        state.CurrentGameMode = VariaveisDeJogo.GameMode.Offline;
        Assert.False(state.StartOnlineBattle(999, SongRealDifficulty.Easy, 0f));
        Assert.Equal(VariaveisDeJogo.GameMode.Offline, state.CurrentGameMode);
    }

    /// <summary>
    /// The cap is 6 hours from now, two periods of 3. A stored 13 hours is cut to 6 and reported,
    /// 10 and 7 are cut without a report, and 5 stays as it is.
    /// </summary>
    [Theory]
    [InlineData(13, 6, true)]
    [InlineData(10, 6, false)]
    [InlineData(7, 6, false)]
    [InlineData(5, 5, false)]
    public void TheFreeCaseTimeIsCappedAtTwoPeriods(int storedHours, int expectedHours, bool reported)
    {
        using var f = new StateFixture();
        var state = f.Boot();
        f.Store.Save(VariaveisDeJogo.FormatDate(f.Now.AddHours(storedHours)), SaveFiles.Main.Encrypted("horarioCaseFree"));
        // Adding zero time leaves only the cap at work on the stored date.
        Assert.Equal(f.Now.AddHours(expectedHours), state.AddFreeCaseTime(TimeSpan.Zero));
        Assert.Equal(reported ? ["Free case time is a lot higher than it should be."] : [], f.Crashes.Reports);
    }

    /// <summary>
    /// Unreadable text gives 12 hours from now, and with nothing saved by the test the time is now.
    /// The third row is a readable date with the month first, 4 March, and must be kept; its -1
    /// only marks that the stored date itself is expected.
    /// </summary>
    [Theory]
    [InlineData("not a date", 12)]
    [InlineData(null, 0)]
    [InlineData("3/04/2026 10:00:00", -1)]
    public void TheVictoryCaseTimeFallsBackByWhatIsStored(string? stored, int hoursFromNow)
    {
        using var f = new StateFixture();
        var state = f.Boot();
        if (stored is not null) f.Store.Save(stored, SaveFiles.Main.Encrypted("horarioCaseVitorias"));
        state.IniciaJogo();
        var expected = hoursFromNow < 0 ? new DateTime(2026, 3, 4, 10, 0, 0, DateTimeKind.Utc) : f.Now.AddHours(hoursFromNow);
        Assert.Equal(expected, state.horarioCaseVitorias);
        // The saved text is read back too, since a fallback held only in memory would be lost at
        // the next start.
        Assert.True(VariaveisDeJogo.TryParseDate(f.Main<string>("horarioCaseVitorias"), out var saved));
        Assert.Equal(expected, saved);
    }

    /// <summary>
    /// The stage is an index into the table set below: 3 gives 150, 99 runs past the end and takes
    /// the last entry, 999, and a missing stage gives the first, 10. The rewarded video pays three
    /// times the cash, and a double day doubles both: 150 becomes 300, and 450 becomes 900.
    /// </summary>
    [Theory]
    [InlineData(3, false, 150, 450)]
    [InlineData(3, true, 300, 900)]
    [InlineData(99, false, 999, 2997)]
    [InlineData(null, false, 10, 30)]
    public void TheWinMoneyComesFromTheStageTable(int? stage, bool doubleDay, int cash, int rewarded)
    {
        using var f = new StateFixture();
        var state = f.Boot();
        state.Balance.valorVitoriaStage = [10, 50, 100, 150, 999];
        if (stage is { } s) f.Store.Save(s, SaveFiles.Main.Encrypted("stage"));
        else f.Store.Delete(SaveFiles.Main.Tag("stage"));
        if (doubleDay)
        {
            // The trusted clock states a Sunday to a player past the tutorial.
            f.Store.Save(1, SaveFiles.Main.Encrypted("tutorialTerminado"));
            GerenciaTempoServidor.Instance!.Apply(new DateTime(2026, 3, 15, 12, 0, 0, DateTimeKind.Utc), f.Now, f.Now);
            Assert.True(state.doubleSunday);
        }
        Assert.Equal(cash, state.GetCashReward());
        Assert.Equal(rewarded, state.GetRewardedVideoCashReward());
        // Only the stage past the end of the table may log a warning; a missing stage falls back
        // silently.
        Assert.Equal(stage == 99, f.Logs.Warnings.Any(w => w.Message.Contains("valorVitoriaStage")));
    }

    [Fact]
    public void TheEndOfTheTutorialStartsBothCaseTimers()
    {
        using var f = new StateFixture();
        var state = f.Boot();
        state.TerminaTutorial();
        // The victory case is due at once, while the free case starts one period of 3 hours ahead.
        Assert.True(state.ShouldShowTutorialOnStageScreen);
        Assert.Equal(VariaveisDeJogo.FormatDate(f.Now), f.Main<string>("horarioCaseVitorias"));
        Assert.Equal(VariaveisDeJogo.FormatDate(f.Now.AddHours(3)), f.Main<string>("horarioCaseFree"));
    }

    [Fact]
    public void BandFillingWaitsForTheBandScreen()
    {
        using var f = new StateFixture();
        var state = f.Boot();
        state.IniciaBanda();
        // The flag is still set after the call, so the filling remains pending until there is a
        // band screen to do it.
        Assert.True(state.primeiraExecucao);
    }
}
