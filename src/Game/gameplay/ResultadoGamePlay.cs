using System.Collections;
using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.Storage;
using Riffmarch.Platform.GamesServices;
using Riffmarch.Rules.Battle;
using Riffmarch.Services;
using Riffmarch.Songs;
using Riffmarch.Tutorial;

namespace Riffmarch.Gameplay;

/// <summary>The figures of a finished run the result reads.</summary>
public readonly record struct RunValues(float Precisao, int VisualScore, int RealScore, int SkillBonusScore, int ScoreWithoutSkillBonus)
{
    public static RunValues Of(GuitarGameplay g) => new(g.precisao, g.VisualScore, g.RealScoreInt, g.SkillBonusScore, g.ScoreWithoutSkillBonus);
}

/// <summary>
/// The end of a match applied to the player's progress: a battle's average, wins, discs, promotion, unlock marks and
/// tutorial step, a solo run's best scores, and the two writes of the match's history entry.
/// </summary>
public sealed partial class ResultadoGamePlay : Component
{
    public const string TutorialMissingWarning = "NAO EXISTE TAG TUTORIAL NO RESULTADOGAMEPLAY";
    public const string SavedPreference = "salvo";
    public const float FirstWait = 0.3f, HistoryWait = 0.2f, MaoTutorialDelay = 3f, MaoTutorial2Delay = 2.6f;

    /// <summary>The band kinds in the order their unlock tables are scanned.</summary>
    public static readonly string[] UnlockKinds =
        ["Guitarrista", "Vocalista", "Baixista", "Baterista", "Pedal", "Amplificador", "Baixo", "Bateria", "Produtor", "Empresario"];

    /// <summary>The routine names of every result started, in order (tests read it; nothing else does).</summary>
    public static readonly List<string> Calls = [];

    public static ResultadoGamePlay? Instance { get; private set; }

    public int discosAtuais;
    public GuitarGameplay? gameplay;
    public int tutorial;
    public bool terminouTutorial = true;
    public int jogadas;
    public bool ganhouHistorico;
    public bool salvouHistorico;
    public bool foiMelhor;

    /// <summary>The run being settled; taken from the gameplay when a result starts.</summary>
    public RunValues Run { get; set; }

    /// <summary>This match wrote its walk-over entry, so the final entry may replace it.</summary>
    public bool WroteWalkOver { get; private set; }

    protected override void Awake()
    {
        // A copy left in another scene (a test's, a scene not yet unloaded) gives way; one in this scene wins.
        if (Instance is { IsDestroyed: false } other && other != this && other.SceneObject.Scene == SceneObject.Scene)
        {
            Destroy(this);
            return;
        }
        Instance = this;
        gameplay = GetComponent<GuitarGameplay>();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        if (Instance != this) return;
        ReadTutorial();
    }

    /// <summary>The saved step (0 and a warning when missing) and whether the tutorial is finished.</summary>
    public void ReadTutorial()
    {
        if (!Exists(SaveFiles.Main, MainTags.Tutorial)) Log.Warning(TutorialMissingWarning);
        tutorial = VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Tutorial, 0);
        terminouTutorial = TutorialGUI.TutorialFinished;
    }

    // The gameplay hands over here; each starts its routine on the scene's result keeper.

    /// <summary>Settles a solo or event run.</summary>
    public static void JogadaOffline(GuitarGameplay gameplay)
    {
        Calls.Add(nameof(JogadaOffline));
        LogRun(gameplay, nameof(JogadaOffline));
        if (For(gameplay) is { } r) r.StartRoutine(r.JogadaOffline(), nameof(JogadaOffline));
        else gameplay.StartRoutine(LeaveLater());
    }

    /// <summary>Settles a battle, won when <paramref name="ganhou"/>.</summary>
    public static void Jogada(GuitarGameplay gameplay, bool ganhou)
    {
        var name = ganhou ? "Jogada(true)" : "Jogada(false)";
        Calls.Add(name);
        LogRun(gameplay, name);
        if (For(gameplay) is { } r) r.StartRoutine(r.Jogada(ganhou ? 1 : 0), nameof(Jogada));
        else gameplay.StartRoutine(LeaveLater());
    }

    /// <summary>A friend match's result belongs to the friends' screens; until then it goes back to the menu.</summary>
    public static void JogadaSocial(GuitarGameplay gameplay)
    {
        Calls.Add(nameof(JogadaSocial));
        LogRun(gameplay, nameof(JogadaSocial));
        gameplay.StartRoutine(LeaveLater());
    }

    private static ResultadoGamePlay? For(GuitarGameplay gameplay)
    {
        var r = gameplay.GetComponent<ResultadoGamePlay>() ?? (Instance is { IsDestroyed: false } i ? i : null);
        if (r is null)
        {
            Log.Error("The match has no result keeper; the run is not settled");
            return null;
        }
        r.Run = RunValues.Of(gameplay);
        return r;
    }

    private static void LogRun(GuitarGameplay gameplay, string name)
    {
        var s = gameplay.ScoreCounter;
        Log.Info($"{name}: real {s.RealScore}, visual {s.VisualScore}, perfect {s.PerfectNotesHit}, good {s.GoodNotesHit}, " +
                 $"mistakes {s.Mistakes}, missed {gameplay.MissedNotes}, accuracy {gameplay.precisao}");
    }

    private static IEnumerator LeaveLater()
    {
        yield return new WaitForSeconds(3f);
        GuitarGameplay.LeaveForMenu();
    }

    private static VariaveisDeJogo.GameMode Mode => VariaveisDeJogo.Instance is { IsDestroyed: false } s ? s.CurrentGameMode : GameplaySelection.CurrentGameMode;

    private static SongData? Song => VariaveisDeJogo.Instance is { IsDestroyed: false } s ? s.CurrentSong : GameplaySelection.CurrentSong;

    /// <summary>The battle result: the steps of the routine in order; <paramref name="ganhou"/> is 1 for a win.</summary>
    public IEnumerator Jogada(int ganhou)
    {
        var p = Run.Precisao;
        var match = PreencheDados.Instance;
        if (tutorial > 0) SaveAverage(p);
        yield return new WaitForSeconds(FirstWait);
        PlayerPrefs.SetInt(SavedPreference, 1);
        var record = VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.MaiorDiscos, 0);
        if (terminouTutorial && Exists(SaveFiles.Main, MainTags.BattleModeFinishedMatches))
            Add(SaveFiles.Main, MainTags.BattleModeFinishedMatches, 1, 0);
        if (ganhou == 1)
        {
            ganhouHistorico = true;
            if (tutorial > 0)
            {
                CountWin(p);
                record = VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.MaiorDiscos, 0);
            }
            if (terminouTutorial)
            {
                Add(SaveFiles.Main, MainTags.VictoriesBattleMode, 1, 0);
                Save(SaveFiles.Main, MainTags.Discos, (match?.meusDiscos ?? 0) + (match?.discosEmJogoGanhou ?? 0));
                discosAtuais = VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Discos, 0);
            }
            else AdvanceTutorial(p);
            if (discosAtuais > record) Save(SaveFiles.Main, MainTags.MaiorDiscos, discosAtuais);
            Promote();
        }
        else ganhouHistorico = false;

        var state = VariaveisDeJogo.Instance is { IsDestroyed: false } v ? v : null;
        if (state is not null) state.ganhou = ganhou == 1;
        ShowBattleEnd(ganhou == 1);
        if (state is not null) state.veioDoGameplay = true;
        if (tutorial > 0) SalvaNuvem.Instance?.SalvaTudo();
        if (!terminouTutorial)
        {
            if (tutorial != ResultRules.LastTutorialStep) yield break;
            FinishTutorial(state);
        }
        if (Mode is VariaveisDeJogo.GameMode.Offline or VariaveisDeJogo.GameMode.DailyMissions) yield break;
        yield return new WaitForSeconds(HistoryWait);
        if (salvouHistorico) yield break;
        salvouHistorico = true;
        SalvaHistorico();
    }

    private void SaveAverage(float p)
    {
        var stored = ReadFloat(SaveFiles.Main, MainTags.Media, 0f);
        jogadas = VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Jogadas, 0);
        var average = ResultRules.NewAverage(stored, jogadas, p);
        Save(SaveFiles.Main, MainTags.Media, ResultRules.StoredAverage(average));
        Save(SaveFiles.Main, MainTags.UltimaMedia, p);
    }

    private static void CountWin(float p)
    {
        var w = VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.JogosGanhos, 0);
        Save(SaveFiles.Main, MainTags.JogosGanhos, w + 1);
        // A missing count starts at 1: this win is the first towards the victory case.
        Save(SaveFiles.Main, MainTags.Vitorias, Exists(SaveFiles.Main, MainTags.Vitorias) ? VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Vitorias, 0) + 1 : 1);
        if (ResultRules.IsPerfect(p)) Add(SaveFiles.Main, MainTags.JogosGanhosPerfeito, 1, 0);
        Save(SaveFiles.Main, MainTags.Achievement(2), w + 1);
        if (ResultRules.WinsStep(w) is { } step) ReachAchievement(2, step);
    }

    private static void ReachAchievement(int id, AchievementStep step)
    {
        Save(SaveFiles.Main, MainTags.AchievRecolhido(id), step.Recolhido);
        Add(SaveFiles.Main, MainTags.ContagemAchievs, 1, 0);
        try { GamesServicePlatform.Current.ReportProgress(AchievementData.ServiceId(id), step.Percent, static _ => { }); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"Achievement {id}: the progress report failed ({e.Message})");
        }
    }

    private void AdvanceTutorial(float p)
    {
        var levels = GuitarGameplay.TutorialCompletedLevels + 1;
        var song = Song;
        var length = (VariaveisDeJogo.Instance is { IsDestroyed: false } s ? s.SongClip : GameplaySelection.SongClip)?.Length ?? song?.Length ?? 0f;
        AnalyticsManager.LogEvent("tutorial_finish_lv" + levels.ToString(System.Globalization.CultureInfo.InvariantCulture), new Dictionary<string, object>
        {
            ["song"] = song?.Name ?? "",
            ["band"] = song?.Band ?? "",
            ["id"] = song?.ID ?? 0,
            ["accuracy"] = p,
            ["song_score"] = Run.ScoreWithoutSkillBonus,
            ["song_length"] = length,
        });
        Save(SaveFiles.Main, GuitarGameplay.TutorialCompletedLevelsTag, levels);
        var (next, extra) = ResultRules.TutorialWin(tutorial);
        if (next is { } step) Save(SaveFiles.Main, MainTags.Tutorial, step);
        switch (extra)
        {
            case TutorialWinExtra.ReturnLentGuitar:
                ReturnLentGuitar();
                StartRoutine(MaoTutorial(), nameof(MaoTutorial));
                break;
            case TutorialWinExtra.PointAtExit:
                StartRoutine(MaoTutorial2(), nameof(MaoTutorial2));
                break;
            case TutorialWinExtra.GiveProHelp:
                if (VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.ProHelp, 0) == 0) Save(SaveFiles.Main, MainTags.ProHelp, 2);
                break;
        }
    }

    private static void ReturnLentGuitar()
    {
        var t = PularTutorialGP.TutorialGuitarID;
        foreach (var tag in (ReadOnlySpan<string>)[GuitarTags.Quantidade, GuitarTags.EmUso, GuitarTags.EmUsoStage, GuitarTags.Id(t), GuitarTags.Cor(t), GuitarTags.CorSunburstId(t)])
            Delete(SaveFiles.Guitars, tag);
    }

    /// <summary>Waits, then points the tutorial's hand at the exit.</summary>
    public IEnumerator MaoTutorial()
    {
        yield return new WaitForSeconds(MaoTutorialDelay);
        TutorialGP.Instance?.PoeMaoSair();
    }

    public IEnumerator MaoTutorial2()
    {
        yield return new WaitForSeconds(MaoTutorial2Delay);
        TutorialGP.Instance?.PoeMaoSair2();
    }

    /// <summary>One stage up when the discs reach the current stage's need; a new highest stage pays and unlocks.</summary>
    private void Promote()
    {
        var s = VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Stage, 0);
        if (!terminouTutorial || BattleStages.Rules.Promote(s, discosAtuais) == s) return;
        var balance = BattleStages.Balance;
        Save(SaveFiles.Main, MainTags.Stage, s + 1);
        var highest = VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.MaiorStage, 0);
        if (s < highest)
        {
            Save(SaveFiles.Main, MainTags.SubiuDeStage, 1);
            Log.Info($"Battle: back up to stage {s + 1} (highest {highest})");
            return;
        }
        var stage = s + 1;
        Save(SaveFiles.Main, MainTags.MaiorStage, stage);
        if (VariaveisDeJogo.Instance is { IsDestroyed: false } state) state.maiorStage = stage;
        ShellSafe(() => SongAvailabilityManager.Shared.OnMaxStageChanged(), "the songs of the new stage");
        if (stage >= 2) Save(SaveFiles.Main, MainTags.PassouDeStage, 1);
        if (s == 0) Save(SaveFiles.Main, MainTags.MaiorDiscos, 0);
        Add(SaveFiles.Main, MainTags.Achievement(1), 1, 0);
        if (ResultRules.StagesStep(s) is { } step) ReachAchievement(1, step);
        Save(SaveFiles.Main, MainTags.DinheiroPassouDeStage, stage < balance.premioStage.Length ? balance.premioStage[stage] : 0);
        for (var k = 0; k < UnlockKinds.Length; k++)
            foreach (var n in ResultRules.UnlockedItems(UnlockTable(balance, k), stage))
                Save(SaveFiles.Band, BandTags.Liberado(UnlockKinds[k], n), 1);
        if (ResultRules.WritesGuitarUnlock(s) && stage < balance.guitarraStages.Length)
            SavePlain(SaveFiles.Guitars, GuitarTags.Liberado, balance.guitarraStages[stage]);
        Log.Info($"Battle: promoted to the new highest stage {stage}");
    }

    private static int[] UnlockTable(GameBalance b, int kind) => kind switch
    {
        0 => b.guitarristaStages,
        1 => b.vocalistaStages,
        2 => b.baixistaStages,
        3 => b.bateristaStages,
        4 => b.pedalStages,
        5 => b.amplificadorStages,
        6 => b.baixoStages,
        7 => b.bateriaStages,
        8 => b.produtorStages,
        _ => b.empresarioStages,
    };

    private void FinishTutorial(VariaveisDeJogo? state)
    {
        Save(SaveFiles.Main, MainTags.Tutorial, 10);
        Save(SaveFiles.Main, MainTags.TutorialTerminado, 1);
        if (state is not null) ShellSafe(state.TerminaTutorial, "the end of the tutorial");
        terminouTutorial = true;
        AnalyticsManager.LogEvent("tutorial_complete");
    }

    /// <summary>The solo and event result: best score and accuracy, the match counters, then the end card.</summary>
    public IEnumerator JogadaOffline()
    {
        yield return new WaitForSeconds(FirstWait);
        PlayerPrefs.SetInt(SavedPreference, 1);
        var run = Run;
        var song = Song?.ID ?? 0;
        var d = (int)GuitarGameplay.GetCurrentDifficulty();
        var scoreTag = PreencheDados.BestScoreTag(song, d);
        if (VariaveisDeJogo.ReadInt(SaveFiles.Scores, scoreTag, 0) < run.RealScore)
        {
            Save(SaveFiles.Scores, scoreTag, run.RealScore);
            foiMelhor = true;
        }
        var mode = Mode;
        if (mode == VariaveisDeJogo.GameMode.DailyMissions && VariaveisDeJogo.ReadInt(SaveFiles.Events, EventTags.BestPlayerScore, 0) < run.RealScore)
        {
            Save(SaveFiles.Events, EventTags.BestPlayerScore, run.RealScore);
            foiMelhor = true;
        }
        var accuracyTag = BestAccuracyTag(song, d);
        if (!Exists(SaveFiles.Scores, accuracyTag) || run.Precisao > ReadFloat(SaveFiles.Scores, accuracyTag, 0f))
            Save(SaveFiles.Scores, accuracyTag, run.Precisao);
        var thresholds = ScoreStarsParameters.GetScoreForStars();
        if (thresholds.Count > 1 && run.VisualScore - run.SkillBonusScore >= thresholds[1])
            Add(SaveFiles.Main, MainTags.OfflineModeFinishedMatches2Stars, 1, 0);
        Add(SaveFiles.Main, MainTags.OfflineModeFinishedMatches, 1, 0);
        if (mode == VariaveisDeJogo.GameMode.DailyMissions) ShowEventEnd();
        else ShowSoloEnd();
        SalvaNuvem.Instance?.SalvaTudo();
    }

    public static string BestAccuracyTag(int songId, int realDifficulty) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"precisao{songId}-{realDifficulty}");

    // The end screens: one place per mode opens its screen.

    /// <summary>The battle's end: won or lost with the discs that changed hands.</summary>
    public void ShowBattleEnd(bool won)
    {
        EndScreens.OpenBattle(Gameplay, ResultOf(won));
        if (TutorialGP.Instance is { } lessons && EndScreens.Instance is { } screens) lessons.BotaoSair = screens.Battle._continueButton.Transform;
        Log.Info("Result: the battle's end screen shows");
    }

    /// <summary>The solo run's end: the score, its stars and a new best.</summary>
    public void ShowSoloEnd()
    {
        EndScreens.OpenSolo(Gameplay, ResultOf(true));
        Log.Info("Result: the solo end screen shows");
    }

    /// <summary>The event run's end.</summary>
    public void ShowEventEnd()
    {
        EndScreens.OpenEvent(Gameplay, ResultOf(true));
        Log.Info("Result: the event's end screen shows");
    }

    private GuitarGameplay? Gameplay => gameplay is { IsDestroyed: false } g ? g : null;

    /// <summary>The finished run's figures; the opponent and the stake are the match's.</summary>
    private EndScreenResult ResultOf(bool won)
    {
        if (Gameplay is { } g) return EndScreenResult.From(g, won, foiMelhor);
        var match = PreencheDados.Instance;
        return new EndScreenResult
        {
            Won = won,
            VisualScore = Run.VisualScore,
            SkillBonusScore = Run.SkillBonusScore,
            NewBest = foiMelhor,
            Opponent = match?.dadosFinaisAdversario,
            DiscsWon = match?.discosEmJogoGanhou ?? 0,
            DiscsLost = match?.discosEmJogoPerdeu ?? 0,
        };
    }

    // Saves: encrypted unless stated; a failed write is logged and the result goes on.

    private static bool Exists(SaveFile file, string tag)
    {
        try { return SaveStore.Current.Exists(file.Tag(tag)); }
        catch (SaveStoreException) { return false; }
    }

    private static float ReadFloat(SaveFile file, string tag, float fallback)
    {
        try { return SaveUtils.LoadOrDefault(file.Tag(tag), fallback); }
        catch (SaveStoreException e)
        {
            Log.Warning($"\"{tag}\" of \"{file.Name}\" cannot be read ({e.Message}); {fallback} is used");
            return fallback;
        }
    }

    private static void Add(SaveFile file, string tag, int amount, int missing) =>
        Save(file, tag, VariaveisDeJogo.ReadInt(file, tag, missing) + amount);

    private static void Save<T>(SaveFile file, string tag, T value) => Write(() => SaveStore.Current.Save(value, file.Encrypted(tag)), file, tag);

    private static void SavePlain<T>(SaveFile file, string tag, T value) => Write(() => SaveStore.Current.Save(value, file.Tag(tag)), file, tag);

    private static void Delete(SaveFile file, string tag) => Write(() => SaveUtils.TryDelete(file.Tag(tag)), file, tag);

    private static void Write(Action write, SaveFile file, string tag)
    {
        try { write(); }
        catch (SaveStoreException e) { Log.Error($"\"{tag}\" of \"{file.Name}\" was not written ({e.Message}); the result goes on"); }
    }

    private static void ShellSafe(Action action, string what)
    {
        try { action(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Result: {what} failed ({e.Message}); the result goes on");
        }
    }
}
