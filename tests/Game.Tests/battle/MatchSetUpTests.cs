/*
 * Checks what the gameplay scene sets up before a song: which modes show the versus screen, when
 * the steps of the versus timeline happen, what a tutorial battle stakes, which best score a solo
 * run shows, and how missing save tags are reported. A test boots an AudioGameFixture, opens the
 * scene with MatchScene.Open and steps the host's clock by hand. Save data has to be planted in
 * the beforeScene callback, ahead of the scene reading it. Results are read from
 * PreencheDados.Instance and the gameplay object that Open returns. The scene and the asset
 * registry are static state, so Dispose puts them back.
 */
using Game.Tests.Gameplay;
using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Storage;
using Riffmarch.Gameplay;
using Riffmarch.Songs;
using Riffmarch.TestSupport;

namespace Game.Tests.Battle;

/// <summary>The gameplay scene's match set-up on the manual clock: the roads of the modes and the versus timeline.</summary>
public sealed class MatchSetUpTests : IDisposable
{
    private const string Main = "Quarnel.txt?encrypt=true&tag=";
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so this captures the registry
    /// just before the case runs and Dispose restores it just after, even when an assertion failed.
    /// </summary>
    private readonly AddressableRegistry _savedRegistry = Addressables.Registry;

    public void Dispose()
    {
        Addressables.Registry = _savedRegistry;
        MatchScene.Reset();
    }

    /// <summary>
    /// The 201 samples run from 0 to 200 * 25 = 5000, so the last one agrees with pontosTotais.
    /// </summary>
    private static PreencheDados.Dados Opponent() => new()
    {
        idUsuario = "9", nomeBanda = "Far Side", discos = 500, pontosDeBanda = 900, pontosTotais = 5000, logo = 3,
        valoresPontos = [.. Enumerable.Range(0, 201).Select(i => i * 25)],
    };

    /// <summary>
    /// Runs one versus battle from the first frame to the song and records the frame of each event,
    /// then compares those frames with the expected timeline. Events up to the opponent's arrival
    /// are measured from the scene start, later ones from the arrival itself.
    /// </summary>
    [Fact]
    public void TheVersusRoadRunsOnItsTimelineFromTheSceneStartToTheSong()
    {
        using var f = new AudioGameFixture();
        f.Host.Boot();
        var g = MatchScene.Open(f, MatchScene.Taps(30), 30, VariaveisDeJogo.GameMode.Battle, opponent: Opponent(),
            beforeScene: () => SaveStore.Current.Save(640, SaveFiles.Main.Encrypted(MainTags.Discos)));
        var match = PreencheDados.Instance!;
        // Kept in a local because match.telaInicial turns null when the overlay goes, while the
        // loop still reads the panels in that same frame.
        var screen = match.telaInicial!;
        // Opening the scene has not filled the player's side yet; the saved 640 shows up with the
        // first stepped frame.
        Assert.Equal("", screen.usuario.Discos.Text);

        // The frame of each first sighting, counted from the scene's first frame.
        var seen = new Dictionary<string, int>();
        var labels = new List<(string Text, int Frame)>();
        // TryAdd ignores a key that is already there, so a condition that stays true for many
        // frames keeps the frame where it first held.
        void Mark(string what, bool now, int frame)
        {
            if (now) seen.TryAdd(what, frame);
        }
        bool overlayGoneInStartFrame = false;
        // Gives up after 720 frames. An event that never came has no entry in seen, so reading it
        // below throws and fails the test.
        for (int frame = 1; frame <= 60 * 12 && !seen.ContainsKey("overlay gone"); frame++)
        {
            // Sampled before the step, so that a change from false to true pins the song's start
            // to this very frame.
            bool startedBefore = g.WooshesPlayed > 0;
            f.Host.Step();
            Mark("player side", screen.usuario.Discos.Text == "640", frame);
            Mark("side sound", match.SideSoundsPlayed == 1, frame);
            Mark("exit", screen.botaoSair.Transform.LocalScale.X > 0, frame);
            Mark("found", match.achou, frame);
            Mark("panels leave", screen.usuario.Root.Transform is Riffmarch.Engine.UI.RectTransform rt && rt.AnchoredPosition.Y < 0, frame);
            Mark("song", g.WooshesPlayed > 0, frame);
            // A label is added when the text differs from the last one, so its frame is the first
            // on which it was shown. Text from before the opponent was found is left out.
            if (match.achou && (labels.Count == 0 || labels[^1].Text != screen.cronometro.Text)) labels.Add((screen.cronometro.Text, frame));
            if (match.telaInicial is null)
            {
                Mark("overlay gone", true, frame);
                overlayGoneInStartFrame = !startedBefore && g.WooshesPlayed > 0;
            }
        }

        // Two frames of slack either way: 238 to 242 passes for an expected 240.
        static void Near(int expected, int actual, string what) => Assert.True(Math.Abs(expected - actual) <= 2, $"{what} at frame {actual}, not near {expected}");
        Near(1, seen["player side"], "the player's side");
        Near(90, seen["side sound"], "the side sound");
        Near(120, seen["exit"], "the exit button");
        // Later times count from the frame actually seen, so slack in the opponent's arrival does
        // not add up along the countdown.
        int r = seen["found"];
        Near(240, r, "the opponent");
        Assert.Equal(["5", "4", "3", "2", "1", "0"], labels.Select(l => l.Text));
        // Labels are sixty frames apart: "5" at r, "3" (i = 2) at r + 120, "0" at r + 300, which
        // is also when the panels leave. The song follows twelve frames later.
        for (int i = 0; i < labels.Count; i++) Near(r + 60 * i, labels[i].Frame, "countdown " + labels[i].Text);
        Assert.Equal(4, match.TicksPlayed);
        Near(r + 300, seen["panels leave"], "the panels' exit");
        Near(r + 312, seen["song"], "the song's start");
        Assert.True(overlayGoneInStartFrame, "the overlay outlived the frame the song started in");
        // The loss was taken when the opponent arrived, before the song.
        Assert.Equal(640 - match.discosEmJogoPerdeu, SaveUtils.LoadOrDefault(SaveFiles.Main.Tag(MainTags.Discos), -1));
    }

    /// <summary>
    /// Two seconds into the countdown the game is minimised and restored. Three frames later the
    /// overlay is gone and iniciou is set, but the panel has not moved and no woosh was played, so
    /// WooshesPlayed does not tell whether a song has started on this path.
    /// </summary>
    [Fact]
    public void AReturnFromTheBackgroundDuringTheCountdownStartsTheSongAtOnceWithoutThePanelsLeaving()
    {
        using var f = new AudioGameFixture();
        f.Host.Boot();
        var g = MatchScene.Open(f, MatchScene.Taps(30), 30, VariaveisDeJogo.GameMode.Battle, opponent: Opponent());
        var match = PreencheDados.Instance!;
        // Taken while the versus screen still exists; its position is checked after telaInicial
        // has become null.
        var side = (Riffmarch.Engine.UI.RectTransform)match.telaInicial!.usuario.Root.Transform;
        Assert.True(f.Host.StepUntil(() => match.achou, maxFrames: 300));
        f.Host.StepSeconds(2);
        f.Host.Minimize();
        f.Host.AdvanceRealTime(TimeSpan.FromSeconds(1));
        f.Host.Restore();
        f.Host.Step(3);
        Assert.Null(match.telaInicial);
        Assert.True(g.iniciou);
        Assert.Equal(0f, side.AnchoredPosition.Y);
        Assert.Equal(0, g.WooshesPlayed);
    }

    /// <summary>
    /// Rows come in contrasting pairs: Battle differs by tutorial step (2 against 10), Social by
    /// challenge type ("NOVO" against empty).
    /// </summary>
    public static TheoryData<VariaveisDeJogo.GameMode, string, int, bool> Roads => new()
    {
        // mode, friend challenge type, tutorial step, shows the versus screen
        { VariaveisDeJogo.GameMode.Offline, "", 10, false },
        { VariaveisDeJogo.GameMode.DailyMissions, "", 10, false },
        { VariaveisDeJogo.GameMode.Social, "NOVO", 10, false },
        { VariaveisDeJogo.GameMode.Battle, "", 2, false },
        { VariaveisDeJogo.GameMode.Battle, "", 10, true },
        { VariaveisDeJogo.GameMode.Social, "", 10, true },
    };

    [Theory]
    [MemberData(nameof(Roads))]
    public void OnlyBattlesAndAnsweredChallengesAfterTheTutorialShowTheVersusScreen(VariaveisDeJogo.GameMode mode, string tipo, int step, bool versus)
    {
        using var f = new AudioGameFixture();
        f.Host.Boot();
        SongCatalogue.Current = SongCatalogue.Empty;
        // An opponent is supplied just for the rows that expect the versus screen. The challenge
        // type is set in beforeScene so that it is in place when the scene decides.
        var g = MatchScene.Open(f, MatchScene.Taps(20), 20, mode, tutorialStep: step, opponent: versus ? Opponent() : null,
            beforeScene: () => VariaveisDeJogo.Instance!.tipoSocial = tipo);
        f.Host.Step();
        // One frame is enough for the decision to show. The wait after it allows 700 frames with
        // the versus screen, whose timeline takes about 240 + 312 = 552, and 150 without it.
        Assert.Equal(versus, PreencheDados.Instance!.telaInicial is not null);
        // Without the versus screen the song follows two seconds after the scene's start.
        Assert.True(f.Host.StepUntil(() => g.WooshesPlayed > 0, maxFrames: versus ? 700 : 150));
    }

    /// <summary>
    /// At tutorial step 2 the opponent comes from LoadTutorialOpponent instead of a search, which
    /// is why Matchmaking stays null. Both stakes are zero, yet the match still counts: the saved 6
    /// becomes 7 during set-up, before a note is played.
    /// </summary>
    [Fact]
    public void ATutorialBattlePlaysTheStepsOpponentWithoutStakesAndCountsTheMatch()
    {
        using var f = new AudioGameFixture();
        f.Host.Boot();
        SongCatalogue.Current = SongCatalogue.Empty;
        MatchScene.Open(f, MatchScene.Taps(20), 20, VariaveisDeJogo.GameMode.Battle, tutorialStep: 2,
            beforeScene: () => SaveStore.Current.Save(6, SaveFiles.Main.Encrypted(MainTags.Jogadas)));
        f.Host.Step();
        var match = PreencheDados.Instance!;
        var expected = PreencheDados.LoadTutorialOpponent(2);
        Assert.Equal(expected.nomeBanda, match.dadosFinaisAdversario.nomeBanda);
        Assert.Equal(201, match.dadosFinaisAdversario.valoresPontos.Count);
        Assert.Equal((0, 0), (match.discosEmJogoGanhou, match.discosEmJogoPerdeu));
        Assert.Equal(7, SaveUtils.LoadOrDefault(SaveFiles.Main.Tag(MainTags.Jogadas), 0));
        Assert.Null(match.Matchmaking);
    }

    /// <summary>
    /// Mode, save address of the best score, and its value. Null stands for a save without a best.
    /// Offline reads a score kept per song, DailyMissions the event's own score.
    /// </summary>
    public static TheoryData<VariaveisDeJogo.GameMode, string?, int?> Bests => new()
    {
        { VariaveisDeJogo.GameMode.Offline, null, null },
        { VariaveisDeJogo.GameMode.Offline, "QuarnelPontuacao.txt?encrypt=true&tag=musica98-0", 12000 },
        { VariaveisDeJogo.GameMode.DailyMissions, "QuarnelEventos.txt?encrypt=true&tag=bestPlayerScore", 7000 },
        { VariaveisDeJogo.GameMode.DailyMissions, null, null },
    };

    [Theory]
    [MemberData(nameof(Bests))]
    public void SoloAndEventRunsShowTheBestToBeatOrNoOpponentBar(VariaveisDeJogo.GameMode mode, string? address, int? best)
    {
        using var f = new AudioGameFixture();
        f.Host.Boot();
        var g = MatchScene.Open(f, MatchScene.Taps(20), 20, mode,
            beforeScene: () => { if (address is not null) SaveStore.Current.Save(best!.Value, address); });
        Assert.True(f.Host.StepUntil(() => g.WooshesPlayed > 0, maxFrames: 200));
        var bar = g.PointsAdversario!;
        // Without a saved best the score is 0 and the bar is inactive, so the bar's visibility
        // tells a missing best from a beaten one.
        Assert.Equal(best ?? 0, PreencheDados.Instance!.melhorPontuacao);
        Assert.Equal(best is not null, bar.SceneObject.ActiveSelf);
        if (best is { } b)
        {
            Assert.Equal(BandPointsHud.Style.Highscore, bar.HudStyle);
            // The cast keeps this from being an integer division, which would drop the fraction.
            // The comparison is to four decimals.
            Assert.Equal((float)b / g.MaxScore, bar.Progress, 4);
        }
    }

    /// <summary>
    /// Deletes one tag before the scene opens and expects two kinds of warning: the one naming that
    /// tag and one starting with "RESGATE:".
    /// </summary>
    [Theory]
    [InlineData("nomeBanda", "NAO EXISTE TAG NOMEBANDA NO PREENCHEDADOS")]
    [InlineData("tutorial", "NAO EXISTE TAG TUTORIAL NO PREENCHEDADOS")]
    public void ASaveWithoutTheBandNameOrTheTutorialStepIsRescued(string tag, string warning)
    {
        using var f = new AudioGameFixture();
        // Has to exist before the scene opens, since the warnings are written during set-up.
        using var logs = new LogCapture();
        f.Host.Boot();
        MatchScene.Open(f, MatchScene.Taps(20), 20, VariaveisDeJogo.GameMode.Offline,
            beforeScene: () => SaveStore.Current.Delete(SaveFiles.Main.Tag(tag)));
        Assert.Contains(logs.Warnings, w => w.Message == warning);
        Assert.Contains(logs.Warnings, w => w.Message.StartsWith("RESGATE:", StringComparison.Ordinal));
    }
}
