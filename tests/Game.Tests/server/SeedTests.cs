/*
 * Ties the shipped opponents to the generator that makes them, the check that accepts them, the
 * server that hands them out and the scene that replays them. The seed tests read one parsed copy
 * of the shipped file. The scene tests let the game play a song by auto-press, record the time of
 * each frame, and give SimulatedRun.Play the same chart, presses and frames. Its score must then
 * equal the game's, so a change to scoring, sampling or frame order on one side shows up as a
 * difference.
 */
using System.Globalization;
using System.Text.Json;
using Game.Tests.Gameplay;
using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Runtime;
using Riffmarch.Gameplay;
using Riffmarch.GameServer;
using Riffmarch.Rules.Gameplay;
using Riffmarch.Songs;
using Riffmarch.Tools.GhostGen;

namespace Game.Tests.Server;

public sealed class SeedTests
{
    /// <summary>
    /// Parsed once and shared by the tests of this class, which only read it.
    /// </summary>
    private static readonly SeedData Shipped = SeedData.Parse(SeedData.ShippedJson());

    [Fact]
    public void TheCommittedSeedRegeneratesTheCommittedFileByteForByte()
    {
        var text = SeedData.ShippedJson();
        // The seed comes from the file itself, so the generator repeats the run that the file
        // claims. A change that alters its output, even in number formatting, fails here until the
        // file is generated again.
        var seed = JsonDocument.Parse(text).RootElement.GetProperty("seed").GetInt32();
        var (players, records) = Generator.Generate(AppPaths.AssetsFolder, seed);
        Assert.Equal(text, Generator.SeedFile(seed, players, records));
    }

    [Fact]
    public void EveryBattleSongAndRealDifficultyHasTwelveSeededOpponentsAcrossSixLevels()
    {
        var catalogue = SongCatalogue.Current!;
        // Songs without unlock parameters are left out. The check for an empty list keeps the
        // loops below from passing with nothing to test.
        var songs = catalogue.AllSongs.Where(s => s.UnlockParameters is { Count: > 0 }).ToList();
        Assert.NotEmpty(songs);
        // A lookup gives an empty sequence for an unknown key, so a song and difficulty without
        // opponents fails the count instead of throwing.
        var byKey = Shipped.Records.ToLookup(r => (r.Song, r.Difficulty));
        // The levels are read from the raw JSON, keyed by song and difficulty like the lookup
        // above.
        var levels = JsonDocument.Parse(SeedData.ShippedJson()).RootElement.GetProperty("records").EnumerateArray()
            .ToLookup(r => (r.GetProperty("song").GetInt32(), r.GetProperty("difficulty").GetInt32()), r => r.GetProperty("level").GetInt32());
        foreach (var song in songs)
            foreach (var real in song.UnlockParameters!.Select(p => (int)p.RealDifficulty).Distinct())
            {
                Assert.True(byKey[(song.ID, real)].Count() >= 12, $"song {song.ID} difficulty {real} has {byKey[(song.ID, real)].Count()} seeded opponents");
                // The sorted distinct levels must be exactly 1 to 6, so twelve opponents crowded
                // into two levels would not do.
                Assert.Equal([1, 2, 3, 4, 5, 6], levels[(song.ID, real)].Distinct().Order());
            }
    }

    [Fact]
    public void SeedRecordsAreUsableOpponentsOfSeedPlayersOverTheLadder()
    {
        var ids = Shipped.Players.Select(p => p.Id).ToHashSet();
        foreach (var r in Shipped.Records)
        {
            // Check returns null for a record it refuses, and the reason then becomes the failure
            // message.
            Assert.True(BattleRecordCheck.Check(r.Json, r.Song, r.Owner, out var reason) is not null, reason);
            var keys = JsonDocument.Parse(r.Json).RootElement.EnumerateObject().Select(p => p.Name).ToList();
            Assert.Equal(BattleRecordCheck.Keys, keys);
            // Without this, a record could name an owner that is missing from the seeded players.
            Assert.Contains(r.Owner, ids);
        }
        Assert.All(Shipped.Players, p =>
        {
            Assert.True(SeedData.IsSeedId(long.Parse(p.Id, CultureInfo.InvariantCulture)));
            Assert.InRange(p.Logo, 1, 36);
            // Cleaning must change nothing, so the name is already in the form the game would
            // store.
            Assert.Equal(Riffmarch.Core.VariaveisDeJogo.CleanBandName(p.BandName), p.BandName);
        });
        // These bounds pin both ends of the ladder: the weakest opponent has at most 60 discs and
        // the strongest more than 3800, so beginners and advanced players both find someone near
        // them.
        Assert.InRange(Shipped.Records.Min(r => r.Discs), 0, 60);
        Assert.True(Shipped.Records.Max(r => r.Discs) > 3800);
        Assert.InRange(Shipped.Records.Min(r => r.BandPoints), 2000, 2500);
        Assert.InRange(Shipped.Records.Max(r => r.BandPoints), 15000, 15500);
    }

    [Fact]
    public async Task AFreshStoreAnswersEverySeededSongAndDifficultyWithARecordTheGameReads()
    {
        // A fixed random seed and a manual clock make the server's choices repeatable.
        await using var kit = await ServerKit.Start(new GameServerOptions { AccessWords = ServerKit.Words(), Random = new Random(3) }, new Riffmarch.Engine.Core.ManualTimeProvider());
        foreach (var (song, difficulty) in Shipped.Records.Select(r => (r.Song, r.Difficulty)).Distinct())
        {
            var reply = await kit.Match("55", song, difficulty, discs: 500);
            var record = JsonDocument.Parse(reply.Text).RootElement;
            Assert.Equal(42, record.EnumerateObject().Count());
            Assert.True(record.GetProperty("pontosTotais").GetInt32() > 0);
            Assert.Equal(song, record.GetProperty("qualMusica").GetInt32());
            // 200 intervals of the song, the count-in before it and the wait for its end after it.
            Assert.InRange(record.GetProperty("valoresPontos").GetArrayLength(), SimulatedRun.TrackSamples + 1, SimulatedRun.TrackSamples + 16);
        }
    }

    [Fact]
    public void TheSimulatedRunScoresThePressesAsTheNoteStepJudgesThem()
    {
        // Every note pressed at its time: all hit, and the track rises from 0 to the final score.
        var chart = Rules.Tests.Gameplay.TestCharts.GeneratedSong();
        var notes = chart.Difficulties[0].Notes;
        // A long note is held to its end, while a note without length is held for one frame. A
        // note at 2 s lasting 1.5 s gives a press from 2 to 3.5.
        var presses = notes.Select(n => new Press(n.ChordIndex, n.TimeInSeconds, n.LengthInSeconds > 0 ? n.TimeInSeconds + n.LengthInSeconds : n.TimeInSeconds + SimulatedRun.FrameSeconds)).ToList();
        var run = SimulatedRun.Play(chart, notes, 0, 40f, presses);
        Assert.Equal(100f, run.AccuracyPercent);
        // A sample at the start of the count-in, then one every 1/200 of the song until the once-a-second check ends it.
        var rate = 40f / SimulatedRun.TrackSamples;
        // The lower bound is the song's 201 samples plus the whole intervals that fit in the
        // count-in. The upper one adds the wait for the end check and two frames of slack, rounded
        // up.
        Assert.InRange(run.Track.Count, SimulatedRun.TrackSamples + 1 + (int)(SimulatedRun.CountInLead / rate),
            SimulatedRun.TrackSamples + 1 + (int)Math.Ceiling((SimulatedRun.CountInLead + SimulatedRun.EndCheckSeconds + 2 * SimulatedRun.FrameSeconds) / rate));
        Assert.Equal(0, run.Track[0]);
        // Equal to its own sorted copy, so the track never falls.
        Assert.Equal(run.Track.Order(), run.Track);
        // Points can still arrive after the last sample, so the final score may lie above it, here
        // by up to 2000.
        Assert.InRange(run.Score, run.Track[^1], run.Track[^1] + 2000);
        Assert.True(run.Score > ScoreCounter.DefaultBaseSongScore / 2);

        // Nothing pressed: every note missed, the score stays 0.
        var none = SimulatedRun.Play(chart, notes, 0, 40f, []);
        Assert.Equal((0, 0f), (none.Score, none.AccuracyPercent));
    }
}

/// <summary>
/// Plays one shipped song in the real gameplay scene with auto-press on, then scores the same
/// presses with SimulatedRun.Play and compares score and accuracy.
/// </summary>
public sealed class GeneratorSceneTests
{
    [Fact]
    public void TheGeneratorScoresAShippedShortSongAsTheGameplaySceneDoes()
    {
        var entry = Generator.Catalogue(AppPaths.AssetsFolder).First(s => s.Id == 10101);
        var chart = Generator.LoadChart(AppPaths.AssetsFolder, entry.Chart);
        using var f = new AudioGameFixture();
        using var selection = Game.Tests.Gameplay.GeneratedSongs.Select(chart, SongVisualDifficulty.Novice, entry.Length);
        // Turned on before the scene is built, so that it holds from the first frame.
        Riffmarch.Gameplay.GuitarGameplay.Autoplay = true;
        f.GameState();
        var recorder = new Game.Tests.Gameplay.RunRecorder();
        // The recorder is added before Build, so it sees the scene's frames from the start.
        f.Runtime.AddSystem(Riffmarch.Engine.Runtime.FramePhase.EndOfFrame, recorder);
        Riffmarch.Gameplay.GuitarGameplay.Build(Riffmarch.Engine.Scenes.SceneManager.ActiveScene);
        // The limit is 7200 frames; a song that never ends fails with this message instead of
        // hanging the test.
        Assert.True(f.Host.StepUntil(() => recorder.Outcome is not null, 60 * 120), "the song never handed over");

        // The same presses the game's auto-press made, over the song times its frames saw.
        var notes = chart.Difficulties[0].Notes;
        var presses = notes.Select(n => new Press(n.ChordIndex, n.TimeInSeconds, n.LengthInBeats > 0 ? n.TimeInSeconds + n.LengthInSeconds : n.TimeInSeconds)).ToList();
        // The recorded frame times are passed in because a press is judged in the frame that sees
        // it. Evenly spaced times could give other points.
        var run = SimulatedRun.Play(chart, notes, 0, entry.Length, presses, recorder.Times.Select(t => t.Now));
        var outcome = recorder.Outcome!;
        Assert.True(run.Score > ScoreCounter.DefaultBaseSongScore / 2, $"score {run.Score}");
        // The scene's outcome holds a raw score, which must go through Rhe before it can be
        // compared.
        Assert.Equal(ScoreCounter.Rhe(outcome.RawScore), run.Score);
        Assert.Equal(outcome.Precisao, run.AccuracyPercent);
    }
}

/// <summary>A seeded opponent is replayed against a player, so its track must be the one a battle run records.</summary>
public sealed class SeedRecordMatchTests : IDisposable
{
    /// <summary>
    /// Both statics are saved while the test object is constructed, before the test changes them,
    /// and Dispose puts them back.
    /// </summary>
    private readonly AddressableRegistry _savedRegistry = Addressables.Registry;
    private readonly SongUnlockParameter _savedUnlock = GameplaySelection.CurrentSongUnlockParameter;

    public void Dispose()
    {
        Addressables.Registry = _savedRegistry;
        GameplaySelection.CurrentSongUnlockParameter = _savedUnlock;
        MatchScene.Reset();
    }

    /// <summary>Short songs slow and fast, at the difficulties whose charts have the most to get right.</summary>
    public static TheoryData<int, SongRealDifficulty> Runs => new()
    {
        { 10101, SongRealDifficulty.Easy },
        { 10102, SongRealDifficulty.Easy },
        { 10104, SongRealDifficulty.Medium },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void TheGeneratorsTrackAndScoreForTheAutoPressesAreWhatABattleRunLeavesInThePlayersRecord(int song, SongRealDifficulty difficulty)
    {
        var entry = Generator.Catalogue(AppPaths.AssetsFolder).First(s => s.Id == song);
        var chart = Generator.LoadChart(AppPaths.AssetsFolder, entry.Chart);
        // The difficulty's numeric value serves as the index into the chart's difficulties.
        var notes = chart.Difficulties[(int)difficulty].Notes;
        using var f = new AudioGameFixture();
        f.Host.Boot();
        var frames = new SamplingFrames();
        // The callback runs before the scene opens, so the unlock parameter is already in place
        // and both frame systems are registered.
        var g = MatchScene.Open(f, chart, entry.Length, VariaveisDeJogo.GameMode.Battle, beforeScene: () =>
        {
            GameplaySelection.CurrentSongUnlockParameter = new SongUnlockParameter(default, 0, 0, difficulty, SongVisualDifficulty.Novice);
            f.Runtime.AddSystem(FramePhase.BeforeUpdate, frames.BeforeUpdate);
            f.Runtime.AddSystem(FramePhase.EndOfFrame, frames.EndOfFrame);
        });
        // Stepping stops after 5400 frames. The record is read below only once it has been handed
        // over, when its track is complete.
        Assert.True(f.Host.StepUntil(() => frames.HandedOver, 60 * 90), "the battle never handed its record over");
        var mine = PreencheDados.Instance!.meusDados;

        // The auto-press presses each note in the first frame at or after its time and lets a tap go the next frame.
        var presses = notes.Select(n => new Press(n.ChordIndex, n.TimeInSeconds, n.LengthInBeats > 0 ? n.TimeInSeconds + n.LengthInSeconds : n.TimeInSeconds)).ToList();
        // Two replays narrow down a failure. The first uses the battle's own frames and so tests
        // the scoring and sampling alone; the second uses the frames the generator makes up for
        // the song's length and audio latency. If only the second differs, look at
        // SimulatedRun.Frames.
        var replayed = SimulatedRun.Play(chart, notes, 0, entry.Length, presses, frames.Frames);
        var generated = SimulatedRun.Play(chart, notes, 0, entry.Length, presses, SimulatedRun.Frames(entry.Length, SongPlayer.Instance!.AudioOutputLatency));

        Assert.True(mine.pontosTotais > ScoreCounter.DefaultBaseSongScore / 2, $"score {mine.pontosTotais}");
        // The displayed score includes the bonus but the record does not: 50000 with a bonus of
        // 2000 is recorded as 48000.
        Assert.Equal(g.RealScoreInt - g.BonusScore, mine.pontosTotais);
        Assert.Equal(mine.pontosTotais, replayed.Score);
        Assert.Equal(mine.valoresPontos, replayed.Track);
        // The tool's own frames: the count-in before the song and the hand-over after it, as the battle ran them.
        Assert.Equal(mine.pontosTotais, generated.Score);
        Assert.Equal(mine.valoresPontos, generated.Track);
    }

    /// <summary>
    /// The frames after a battle starts sampling, up to the one that hands the record over: whether the note step
    /// runs in it (read before the updates) and the song time it saw (read at the end).
    /// </summary>
    private sealed class SamplingFrames
    {
        public readonly List<RunFrame> Frames = [];
        private bool _sampling;
        private bool _playing;

        public SamplingFrames()
        {
            BeforeUpdate = new Phase(_ =>
            {
                // Both flags are read before the updates, because the updates can change them
                // within the same frame. Once the record is handed over, sampling stays off.
                _sampling = !HandedOver && DadosDaPartida.Instance is { IsSampling: true };
                _playing = SongPlayer.Instance is { IsSongPlaying: true } && GuitarGameplay.Instance is { acabou: false };
            });
            EndOfFrame = new Phase(_ =>
            {
                // Frames before sampling starts, or without a song player, are left out, so the
                // list begins where the battle's own track does.
                if (!_sampling || SongPlayer.Instance is not { } player) return;
                Frames.Add(new RunFrame(player.SmoothAudioTime, _playing));
                // Set after the frame is added, so the frame that hands the record over is still
                // in the list.
                HandedOver = DadosDaPartida.Instance is { enviado: true };
            });
        }

        public IFrameSystem BeforeUpdate { get; }
        public IFrameSystem EndOfFrame { get; }
        public bool HandedOver { get; private set; }

        /// <summary>
        /// Wraps a delegate as a frame system, so that two phases can share the flags of the
        /// enclosing object.
        /// </summary>
        private sealed class Phase(Action<EngineRuntime> run) : IFrameSystem
        {
            public void Run(EngineRuntime runtime) => run(runtime);
        }
    }
}
