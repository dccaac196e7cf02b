using System.Collections;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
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

    /// <summary>The countdown's value: 6 until it starts, then 5 … 0 a second apart.</summary>
    public int tempo = 6;

    /// <summary>The scene-start routine, in its order: the bars, the fun fact, the save checks, and the road of the mode.</summary>
    private IEnumerator StartMatch()
    {
        var g = _gameplay;
        if (g is null) yield break;
        var state = VariaveisDeJogo.Instance;
        var mode = state?.CurrentGameMode ?? GameplaySelection.CurrentGameMode;
        var store = SaveStore.Current;
        var main = SaveFiles.Main;
        telaInicial ??= SearchScreen.Build();
        telaInicial.botaoSair.Transform.LocalScale = new System.Numerics.Vector3(0, 0, 1);
        ResetBars(g);
        if (mode == VariaveisDeJogo.GameMode.Battle && state?.CurrentSong is { } current) PickFunFact(current);

        if (!store.Exists(main.Tag(MainTags.NomeBanda)))
        {
            Log.Warning("NAO EXISTE TAG NOMEBANDA NO PREENCHEDADOS");
            Rescue(state);
            yield break;
        }
        var bandName = ShownBandName(Text(main, MainTags.NomeBanda, ""));
        if (g.PointsUsuario is { } mine) mine.BandName = bandName;
        telaInicial.usuario.Banda.Text = bandName;

        bool finished = TutorialGUI.TutorialFinished;
        switch (mode)
        {
            case VariaveisDeJogo.GameMode.Social:
                FriendStart(g, state);
                break;
            case VariaveisDeJogo.GameMode.Offline:
                if (finished && state is not null) state.mostraAds = true;
                var song = state?.CurrentSong?.ID ?? GameplaySelection.CurrentSong?.ID ?? 0;
                ShowBest(g, SaveFiles.Scores.Tag(BestScoreTag(song, (state?.nivelOffline ?? 1) - 1)));
                break;
            case VariaveisDeJogo.GameMode.DailyMissions:
                if (state is not null) state.mostraAds = true;
                ShowBest(g, EventsFile.Tag(BestPlayerScoreTag));
                break;
            case VariaveisDeJogo.GameMode.Battle:
                // The banner itself is shown by the gameplay when the loading screen reports it has gone.
                if (finished && state is not null) state.mostraAds = true;
                break;
        }

        meusDiscos = Main(main, MainTags.Discos, 0);
        seisPorCento = SixPercentAbove(meusDiscos);
        if (!store.Exists(main.Tag(MainTags.Tutorial)))
        {
            Log.Warning("NAO EXISTE TAG TUTORIAL NO PREENCHEDADOS");
            Rescue(state);
            yield break;
        }
        tutorial = Main(main, MainTags.Tutorial, 0);
        var exclusion = ExclusionText();
        // Below step 1 the gameplay opens the first lesson itself when the song is started.
        if (tutorial >= 1) ReadMembersInUse();

        var tipo = state?.tipoSocial ?? "";
        bool social = mode == VariaveisDeJogo.GameMode.Social;
        bool battleLike = mode == VariaveisDeJogo.GameMode.Battle || (social && tipo != "NOVO");
        if (social && tipo is "REPLICA" or "TREPLICA")
        {
            StartSearch(exclusion);
            StartRoutine(TocaSomUsuario(), nameof(TocaSomUsuario));
            StartRoutine(NextFrame(PreencheUsuario), nameof(PreencheUsuario));
        }
        else if (battleLike && finished)
        {
            StartSearch(exclusion);
            StartRoutine(TocaSomUsuario(), nameof(TocaSomUsuario));
            StartRoutine(NextFrame(PreencheUsuario), nameof(PreencheUsuario));
        }
        else if (battleLike)
        {
            if (tutorial > 0) FadeOutMenuMusic();
            HideMatchMakingScreen();
            if (!PreencheAdversarioTutorial(state)) yield break;
            StartRoutine(IniciaTutorial(), nameof(IniciaTutorial));
        }
        else
        {
            FadeOutMenuMusic();
            HideMatchMakingScreen();
            StartRoutine(IniciaOffline(), nameof(IniciaOffline));
        }
    }

    /// <summary>The ceiling of an opponent's shown discs: six per cent above the player's, truncated.</summary>
    public static int SixPercentAbove(int discs) => Rules.Battle.VersusRules.SixPercentAbove(discs);

    public int seisPorCento;

    private static IEnumerator NextFrame(Action action)
    {
        yield return null;
        action();
    }

    private static void Rescue(VariaveisDeJogo? state)
    {
        if (state is { IsDestroyed: false }) state.ResgateAndroid();
        else Log.Error("The match found no game state to rescue the save with");
    }

    private static void ResetBars(GuitarGameplay g)
    {
        if (g.PointsUsuario is not { } mine || g.PointsAdversario is not { } theirs) return;
        foreach (var bar in (ReadOnlySpan<BandPointsHud>)[mine, theirs])
        {
            bar.Points = 0;
            bar.Progress = 0;
            bar.Discs = -1;
        }
    }

    private void PickFunFact(SongData song)
    {
        if (telaInicial is not { } screen) return;
        var keys = song.GenericData.FunFactsLocalizationKeys is { Count: > 0 } own ? own : SongCatalogue.Current?.FunFacts.Values;
        if (keys is not { Count: > 0 }) return;
        screen.funfact.Text = Localization.Get(keys[Rng.Shared.Range(0, keys.Count)]);
    }

    // Solo and events: the best to beat on the opponent's bar, or no bar at all.
    private void ShowBest(GuitarGameplay g, string address)
    {
        melhorPontuacao = SaveUtils.TryLoad<int>(address, out var best) ? best : 0;
        if (g.PointsAdversario is not { } theirs) return;
        if (!SaveUtils.TryLoad<int>(address, out _))
        {
            theirs.SceneObject.SetActive(false);
            return;
        }
        theirs.HudStyle = BandPointsHud.Style.Highscore;
        theirs.Points = melhorPontuacao;
        theirs.Progress = g.MaxScore > 0 ? (float)melhorPontuacao / g.MaxScore : 0f;
    }

    private void FriendStart(GuitarGameplay g, VariaveisDeJogo? state)
    {
        if (telaInicial is { } screen)
        {
            screen.iconeBatalha.SpriteName = FriendIcon;
            screen.iconeBatalha.RectTransform.SizeDelta = new System.Numerics.Vector2(180, 180);
            foreach (var side in (ReadOnlySpan<VersusSide>)[screen.usuario, screen.adversario])
            {
                side.Discos.Transform.LocalScale = side.IconeDiscos.Transform.LocalScale = new System.Numerics.Vector3(0, 0, 1);
            }
        }
        if (state?.idAmigo is { Length: > 0 } friend && friend != "0")
        {
            idAmigo = friend;
            if (FriendTag("bandaAmigo") is { } tag && SaveUtils.TryLoad<string>(SaveFiles.Social.Tag(tag), out var cached) && g.PointsAdversario is { } theirs)
                theirs.BandName = cached ?? "";
        }
        idGuitarra = Main(SaveFiles.Guitars, GuitarTags.EmUso, 0);
        ReadMembersInUse();
        StartRoutine(MeusDadosAfter(2f), nameof(MeusDados));
    }

    public const string FriendIcon = "EVENTOS-AMIGOS";

    /// <summary>The daily events' save, where the best run of the current event is kept.</summary>
    public static readonly SaveFile EventsFile = new("QuarnelEventos.txt");
    public const string BestPlayerScoreTag = "bestPlayerScore";

    private IEnumerator MeusDadosAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        MeusDados();
    }

    /// <summary>Plays the player's side sound once the side has begun to come in.</summary>
    public IEnumerator TocaSomUsuario()
    {
        yield return new WaitForSeconds(SideSoundDelay);
        telaInicial?.somUsuario?.Play();
        SideSoundsPlayed++;
    }

    public const float SideSoundDelay = 1.5f;

    /// <summary>How often the player's side sound has played (read by tests; the sound device may be silent).</summary>
    public int SideSoundsPlayed { get; private set; }

    /// <summary>Solo, daily events and new friend challenges: a second, the match prepared, a second, the song.</summary>
    public IEnumerator IniciaOffline() => StartAfterPauses();

    /// <summary>A tutorial battle starts as a solo run does, against its scripted opponent.</summary>
    public IEnumerator IniciaTutorial() => StartAfterPauses();

    private IEnumerator StartAfterPauses()
    {
        var g = _gameplay;
        if (g is null) yield break;
        yield return new WaitForSeconds(1f);
        while (!g.NotesReady)
        {
            if (g.acabou || g.IsDestroyed || g.LoadFailed) yield break;
            yield return null;
        }
        MeusDados();
        // The song's maximum is known once its chart is laid out.
        if (melhorPontuacao > 0 && g.PointsAdversario is { } theirs && g.MaxScore > 0) theirs.Progress = (float)melhorPontuacao / g.MaxScore;
        g.PrepareForComeca();
        yield return new WaitForSeconds(1f);
        g.Comeca(true);
    }

    /// <summary>
    /// The tutorial battle's scripted opponent of the step; without the step or band points in the save the save is
    /// rescued instead. False when it was.
    /// </summary>
    public bool PreencheAdversarioTutorial(VariaveisDeJogo? state)
    {
        dadosFinaisAdversario = new Dados();
        var main = SaveFiles.Main;
        var store = SaveStore.Current;
        if (!store.Exists(main.Tag(MainTags.Tutorial)) || !store.Exists(main.Tag(MainTags.Skill)))
        {
            Rescue(state);
            return false;
        }
        var step = Main(main, MainTags.Tutorial, 0);
        var record = LoadTutorialOpponent(step);
        record.ClampForOpponent(OpponentValueLimit);
        dadosFinaisAdversario = record;
        if (telaInicial is { } screen)
        {
            screen.adversario.Nome.Text = ShownUserName(record.nomeUsuario);
            screen.adversario.Banda.Text = ShownBandName(record.nomeBanda);
            screen.adversario.Discos.Text = Number(record.discos);
            screen.adversario.Nivel.Text = Number(record.nivel);
        }
        if (_gameplay?.PointsAdversario is { } theirs)
        {
            theirs.HudStyle = BandPointsHud.Style.Opponent;
            theirs.BandName = record.nomeBanda;
        }
        discosEmJogoGanhou = discosEmJogoPerdeu = 0;
        pedalAdversario = record.pedal;
        achou = true;
        if (step > 0) RaiseMatchesStarted();
        return true;
    }

    private static string Number(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static void RaiseMatchesStarted()
    {
        try
        {
            var played = Main(SaveFiles.Main, MainTags.Jogadas, 0);
            SaveStore.Current.Save(played + 1, SaveFiles.Main.Encrypted(MainTags.Jogadas));
        }
        catch (SaveStoreException e) { Log.Error($"The count of matches started was not saved ({e.Message})"); }
    }

    public static string BestScoreTag(int songId, int realDifficulty) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"musica{songId}-{realDifficulty}");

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
