using System.Collections;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.Storage;
using Riffmarch.Gameplay;
using Riffmarch.Songs;
using Riffmarch.Tutorial;

namespace Riffmarch.Battle;

/// <summary>
/// The battle screen's match keeper: the player's and the opponent's records, the opponent fill, the start of the
/// song through the controller, the records sent at the end and the save backups.
/// </summary>
public sealed partial class PreencheDados : Component
{
    public const float BackupDelay = 2f;

    /// <summary>The tutorial opponents, one text asset per authored step.</summary>
    public const string TutorialOpponentAsset = "Tutorial/Tutorial";

    /// <summary>The setting that bounds the figures of an opponent's record.</summary>
    public const string OpponentValueLimitSetting = "Battle.OpponentValueLimit";
    public const int DefaultOpponentValueLimit = 10_000_000;

    private static readonly SaveFile[] Always = [SaveFiles.Main, SaveFiles.Band, SaveFiles.Guitars];
    private static readonly SaveFile[] WhenPresent = [SaveFiles.SongUnlocks, SaveFiles.Social];

    public static PreencheDados? Instance { get; private set; }

    /// <summary>A recorded opponent to play against (the dev option --opponent); none gives the empty record.</summary>
    public static string? OpponentFile { get; set; }

    public Dados meusDados = new();
    public Dados dadosFinaisAdversario = new();
    public SceneObject? guitarraUsuario;
    public SceneObject? guitarraAdversario;
    public int pedalAdversario;
    public int meusDiscos;
    public int melhorPontuacao;
    public bool achou;
    public float segundoPedal;
    public float segundoProHelp;

    private GuitarGameplay? _gameplay;

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } other && other != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        _gameplay = GetComponent<GuitarGameplay>();
    }

    protected override void OnDestroy()
    {
        EndSearch();
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        if (Instance == this) StartRoutine(StartMatch(), nameof(StartMatch));
    }

    private static int OpponentValueLimit => Settings.Current.GetInt(OpponentValueLimitSetting, DefaultOpponentValueLimit);

    /// <summary>
    /// A battle after the tutorial searches the server for its opponent; otherwise the opponent comes from the
    /// tutorial asset or the dev file, then the bars and the song, after a second each way in solo and tutorial
    /// matches and at once otherwise.
    /// </summary>
    private IEnumerator StartMatch()
    {
        var g = _gameplay;
        if (g is null) yield break;
        var state = VariaveisDeJogo.Instance;
        var mode = state?.CurrentGameMode ?? VariaveisDeJogo.GameMode.Offline;
        bool solo = mode is VariaveisDeJogo.GameMode.Offline or VariaveisDeJogo.GameMode.DailyMissions;
        bool tutorialMatch = !TutorialGUI.TutorialFinished;
        meusDiscos = SaveUtils.LoadOrDefault(SaveFiles.Main.Tag(MainTags.Discos), 0);
        tutorial = SaveUtils.LoadOrDefault(SaveFiles.Main.Tag(MainTags.Tutorial), 0);
        estagioAtual = SaveUtils.LoadOrDefault(SaveFiles.Main.Tag(MainTags.Stage), 0);
        ReadMembersInUse();
        bool social = mode == VariaveisDeJogo.GameMode.Social && state?.tipoSocial is "REPLICA" or "TREPLICA";
        if (SearchesForOpponent(mode, !tutorialMatch, OpponentFile) || (social && !tutorialMatch))
        {
            // The search runs while the chart loads; the opponent's arrival starts the song.
            StartSearch();
            yield break;
        }
        while (!g.NotesReady)
        {
            if (g.acabou || g.IsDestroyed) yield break;
            yield return null;
        }
        MeusDados();
        if (!solo)
        {
            dadosFinaisAdversario = mode == VariaveisDeJogo.GameMode.Battle && tutorialMatch
                ? LoadTutorialOpponent(g.tutorial)
                : LoadOpponentFile(OpponentFile);
            dadosFinaisAdversario.ClampForOpponent(OpponentValueLimit);
            if (mode == VariaveisDeJogo.GameMode.Battle) StartBackup();
            achou = true;
        }
        pedalAdversario = dadosFinaisAdversario.pedal;
        if (solo && state?.CurrentSong is { } song)
            melhorPontuacao = SaveUtils.LoadOrDefault(SaveFiles.Scores.Tag(BestScoreTag(song.ID, (int)GuitarGameplay.GetCurrentDifficulty())), 0);
        SetUpBars(g, solo, state);
        if (solo || tutorialMatch)
        {
            yield return new WaitForSeconds(1f);
            g.PrepareForComeca();
            yield return new WaitForSeconds(1f);
            g.Comeca(true);
        }
        else
        {
            g.PrepareForComeca();
            g.Comeca(true);
        }
    }

    public static string BestScoreTag(int songId, int realDifficulty) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"musica{songId}-{realDifficulty}");

    private void SetUpBars(GuitarGameplay g, bool solo, VariaveisDeJogo? state)
    {
        if (g.PointsUsuario is not { } mine || g.PointsAdversario is not { } theirs) return;
        foreach (var bar in (ReadOnlySpan<BandPointsHud>)[mine, theirs])
        {
            bar.Points = 0;
            bar.Progress = 0;
            bar.Discs = -1;
        }
        mine.BandName = SaveUtils.LoadOrDefault(SaveFiles.Main.Tag(MainTags.NomeBanda), "") ?? "";
        if (solo)
        {
            theirs.HudStyle = BandPointsHud.Style.Highscore;
            theirs.Points = melhorPontuacao;
            theirs.Progress = g.MaxScore > 0 ? (float)melhorPontuacao / g.MaxScore : 0f;
            theirs.SceneObject.SetActive(melhorPontuacao > 0);
            return;
        }
        theirs.HudStyle = BandPointsHud.Style.Opponent;
        theirs.BandName = dadosFinaisAdversario.nomeBanda;
        if (state?.CurrentGameMode == VariaveisDeJogo.GameMode.Battle)
        {
            mine.Discs = meusDiscos;
            theirs.Discs = dadosFinaisAdversario.discos;
        }
    }

    /// <summary>The step's opponent, or the nearest authored step below it; a missing or broken asset gives the empty record.</summary>
    public static Dados LoadTutorialOpponent(int step)
    {
        for (int s = step; s >= 0; s--)
        {
            var path = AppPaths.Asset("data/" + TutorialOpponentAsset + s + ".json");
            if (!File.Exists(path)) continue;
            var d = ReadFile(path, $"tutorial opponent \"{TutorialOpponentAsset}{s}\"");
            Log.Info($"Tutorial match at step {step}: opponent \"{TutorialOpponentAsset}{s}\" ({d?.valoresPontos.Count ?? 0} samples)");
            return d ?? new Dados();
        }
        Log.Error($"No tutorial opponent for step {step}; the match runs against an empty record");
        return new Dados();
    }

    private static Dados LoadOpponentFile(string? path)
    {
        if (string.IsNullOrEmpty(path)) return new Dados();
        var d = ReadFile(path, $"opponent record \"{path}\"");
        if (d is not null) Log.Info($"Opponent \"{d.nomeBanda}\" from \"{path}\": {d.valoresPontos.Count} samples, battle score {d.BattleScore}");
        return d ?? new Dados();
    }

    private static Dados? ReadFile(string path, string what)
    {
        try { return Dados.FromJson(File.ReadAllText(path), what); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The {what} could not be read ({e.Message}); the match runs against an empty record");
            return null;
        }
    }

    /// <summary>
    /// The tutorial's first matches are played on the tutorial's own songs: the song of the step, or of the nearest
    /// authored step below it. False when the catalogue holds none.
    /// </summary>
    public static bool ChooseTutorialSong(VariaveisDeJogo state, int step, SongCatalogue? catalogue)
    {
        if (catalogue is null) return false;
        int? songId = null;
        foreach (var (s, id) in catalogue.TutorialSongs)
            if (s <= step) songId = id;
        if (songId is not { } chosen) return false;
        var song = catalogue.AllSongs.Find(x => x.ID == chosen);
        if (song is null) return false;
        var version = song.ShortSongData ?? song;
        if (state.CurrentSong?.ID == version.ID) return true;
        Log.Info($"Tutorial match at step {step}: song {version.ID} is played instead of {state.CurrentSong?.ID}");
        state.CurrentSong = version;
        state.SongClip = version.SongClip;
        if (version.TryGetUnlockParameter(SongRealDifficulty.Easy, out var p)) state.CurrentSongUnlockParameter = p;
        return true;
    }

    /// <summary>Stops the battle screen's timers and routines; the controller starts the song itself.</summary>
    public void ParaCronometro()
    {
        StopAllRoutines();
        Log.Info("Battle screen: the match timer stops; the song starts from the return");
    }

    /// <summary>The end of a battle: the backup, the finished record, perhaps its upload, and the statistics.</summary>
    public void EnviaDados()
    {
        StartBackup();
        FinishRecord(social: false);
        Log.Info($"Battle record sent: song {meusDados.qualMusica}, score {meusDados.pontosTotais}, {meusDados.valoresPontos.Count} samples");
        SendRecord(_gameplay?.precisao ?? 0f);
    }

    /// <summary>The end of a friend match: the backup and the record with the real score.</summary>
    public void EnviaDadosSocial()
    {
        StartBackup();
        FinishRecord(social: true);
        Log.Info("Friend match record sent: " + meusDados.ToJson());
    }

    private void FinishRecord(bool social)
    {
        meusDados.segundoPedal = segundoPedal;
        meusDados.segundoProHelp = segundoProHelp;
        meusDados.segundo2x = meusDados.segundo3x = meusDados.segundo4x = 0;
        if (_gameplay is { } g) meusDados.pontosTotais = social ? g.RealScoreInt : g.RealScoreInt - g.BonusScore;
    }

    /// <summary>Started by name ("Backup") once an opponent is found and once a result is sent.</summary>
    public IEnumerator Backup()
    {
        yield return new WaitForSeconds(BackupDelay);
        var store = SaveStore.Current;
        foreach (var file in Always) Copy(store, file, required: true);
        foreach (var file in WhenPresent) Copy(store, file, required: false);
    }

    public void StartBackup() => StartRoutine(Backup(), nameof(Backup));

    private static void Copy(SaveStore store, SaveFile file, bool required)
    {
        try
        {
            if (!store.Exists(file.Name))
            {
                if (required) Log.Warning($"\"{file.Name}\" does not exist; it has no backup");
                return;
            }
            store.SaveRaw(store.LoadRaw(file.Name), file.Backup(SaveFiles.Backup).Name);
        }
        catch (SaveStoreException e)
        {
            Log.Error($"The backup of \"{file.Name}\" was not written ({e.Message}); the previous backup stays");
        }
    }
}
