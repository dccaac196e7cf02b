/*
 * Plays generated songs through the gameplay scene with automatic presses and checks the result
 * handed over at the end. The chart is selected and autoplay switched on before the scene is
 * built, and a recorder run at the end of each frame picks up the outcome.
 */
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Scenes;
using Riffmarch.Gameplay;
using Riffmarch.Rules.Gameplay;
using Riffmarch.Songs;
using Rules.Tests.Gameplay;

namespace Game.Tests.Gameplay;

/// <summary>The auto-press driver through the whole "Gameplay" scene: count-in, song, end and hand-over.</summary>
public sealed class AutoplaySceneTests
{
    public static TheoryData<string, SongVisualDifficulty> Runs => new()
    {
        { "generated 120 BPM", SongVisualDifficulty.Novice },
        { "generated 120 BPM", SongVisualDifficulty.Legend },
        { "12 notes a second", SongVisualDifficulty.Legend },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void AutoPressedSoloRunIsAllPerfectAndEndsWithThePerfectBonus(string song, SongVisualDifficulty visual)
    {
        var chart = song.StartsWith("generated", StringComparison.Ordinal) ? TestCharts.GeneratedSong() : TestCharts.DenseSong(30f);
        // Clip length goes with the chart: 40 seconds for the generated song, 32 for the dense one
        // built with 30.
        double clipSeconds = song.StartsWith("generated", StringComparison.Ordinal) ? 40 : 32;
        using var f = new AudioGameFixture();
        using var selection = GeneratedSongs.Select(chart, visual, clipSeconds);
        GuitarGameplay.Autoplay = true;
        f.GameState();
        var recorder = new RunRecorder();
        f.Runtime.AddSystem(FramePhase.EndOfFrame, recorder);
        GuitarGameplay.Build(SceneManager.ActiveScene);

        // 3600 steps of 1/60 s make a minute, longer than either clip, so a song that never ends
        // fails here and does not hang.
        Assert.True(f.Host.StepUntil(() => recorder.Outcome is not null, 60 * 60), "the song never handed over");

        var o = recorder.Outcome!;
        Assert.Equal(chart.Difficulties[0].Notes.Count, o.Notes);
        Assert.Equal((o.Notes, 0, 0, 0), (o.Perfect, o.Good, o.Mistakes, o.Missed));
        Assert.Equal((1f, 100f), (o.Accuracy, o.Precisao));
        int raw = ScoreCounter.Rhe(o.RawScore);
        Assert.True(o.PerfectBonus > 0);
        // The bonus is worked out again from the raw score by the rules, and the real score must
        // be exactly their sum.
        Assert.Equal(ScoreRules.PerfectBonus(raw, 0), o.PerfectBonus);
        Assert.Equal(raw + o.PerfectBonus, o.RealScore);
        Assert.Equal(["JogadaOffline"], ResultadoGamePlay.Calls);
        Assert.DoesNotContain(f.Logs.Entries, e => e.Level >= LogLevel.Error);
    }
}
