/*
 * Holds the state that outlives scene changes: the save mirrors, the chosen song and mode, the
 * purchase details and the case timers. Awake makes one component the Instance, keeps its object
 * across scenes, loads the balance tables and starts the save load. The start methods then record
 * a song and mode, wait, and load the Loading scene with CarregaQualFase naming the target.
 * Rewards come from Balance, the saved stage and the Sunday bonus. Case timers are worked out from
 * Now and the balance periods, and are saved as text that FormatDate and TryParseDate must agree
 * on.
 */
using System.Collections;
using System.Globalization;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.Scenes;
using Riffmarch.Platform.CrashReporting;
using Riffmarch.Shell;
using Riffmarch.Songs;
using Velmora.Core;

namespace Riffmarch.Core;

/// <summary>The game state that lives for the whole run and what one screen hands to the next.</summary>
public sealed partial class VariaveisDeJogo : Component
{
    public enum GameMode { Battle = 0, Social = 1, Offline = 2, DailyMissions = 3 }

    public enum TipoDeAcao { compraComponente = 0, upgradeComponente = 1, compraGuitarra = 2, upgradeGuitarra = 3, compraAdesivo = 4, compraProHelp = 5, compraMusica = 6, compraLogo = 7, outro = 8 }

    public const string DateFormat = "M/d/yyyy HH:mm:ss";
    /// <summary>
    /// Forms accepted when reading; the first is the one FormatDate writes, so it must stay in the
    /// list for saved dates to be read back.
    /// </summary>
    private static readonly string[] DateFormats = [DateFormat, "M/dd/yyyy HH:mm:ss", "MM/dd/yyyy HH:mm:ss"];

    public static VariaveisDeJogo? Instance { get; private set; }

    /// <summary>
    /// Static, so subscriptions outlast the Instance and any scene; a listener with a shorter life
    /// has to unsubscribe itself.
    /// </summary>
    public static event Action? OnShouldProceedToNextSceneEvent;

    // Identity and save mirrors
    public int versao;
    public string idJogador = "";
    public int maiorStage;
    /// <summary>The band's skill total, sent to matchmaking and added to battle scores.</summary>
    public int pontosTotais;
    public bool primeiraExecucao;
    public bool cirilico;

    // Current match
    public GameMode _currentGameMode = GameMode.Battle;
    /// <summary>
    /// One-based level that StartGameplay derives from the difficulty of the chosen song.
    /// </summary>
    public int nivelOffline = 1;
    public bool ganhou;
    public bool veioDoGameplay;
    public bool mostraAds;
    public bool mostraAdsOffline;
    public int badge;

    // Friend match
    public string idAmigo = "";
    public string tipoSocial = "";
    public object? qualBotaoSocial;
    public int qtdRetry = 1;
    public DateTime tempoFuturoChat;
    public DateTime tempoFuturoSocial;

    // Scene target
    public string CarregaQualFase = "Gameplay";
    public bool pulouTutorial;

    // Purchase paid in gold
    public int valorCompraAtual;
    public bool compraEmOuro;
    public TipoDeAcao tipoDeAcao;

    // Case timers
    public DateTime horarioCaseFree;
    public DateTime horarioCaseVitorias;

    /// <summary>The designer's tables; every table field below reads from it.</summary>
    public GameBalance Balance = new();

    // Scene links
    public SongListData? _allSongs;
    public AudioMixer? _masterAudioMixer;
    /// <summary>
    /// When false, Awake starts no load and LoadRoutine stays null, so code waiting on that routine
    /// has to accept null.
    /// </summary>
    public bool _loadSaveOnAwake = true;

    /// <summary>The load started at wake, while it runs or once it has ended.</summary>
    public Routine? LoadRoutine { get; private set; }

    public SongData? CurrentSong { get; set; }
    public SongUnlockParameter CurrentSongUnlockParameter { get; set; }
    public AudioClip? SongClip { get; set; }
    public bool ShouldShowTutorialOnStageScreen { get; set; }
    /// <summary>
    /// Shares its storage with the public field _currentGameMode, so a write to either one shows in
    /// both.
    /// </summary>
    public GameMode CurrentGameMode { get => _currentGameMode; set => _currentGameMode = value; }
    /// <summary>
    /// Gives 0 when no song is chosen, so 0 has to be read as possibly meaning "none".
    /// </summary>
    public int qualMusica => CurrentSong?.ID ?? 0;
    public bool IsCurrentGameModeSolo => CurrentGameMode is GameMode.Offline or GameMode.DailyMissions;
    /// <summary>
    /// False while the server clock has no instance, so the cash reward is not doubled then.
    /// </summary>
    public bool doubleSunday => GerenciaTempoServidor.Instance?.IsDoubleSunday ?? false;

    public float porcentagemCompraEmOuro => Balance.porcentagemCompraEmOuro;
    public SerializableTimeSpan tempoCaseFree => Balance.tempoCaseFree;
    public SerializableTimeSpan tempoCaseVitorias => Balance.tempoCaseVitorias;
    public int[] valorVitoriaStage => Balance.valorVitoriaStage;

    /// <summary>The trusted clock's now, or the device's UTC now while it does not run (tests, tools).</summary>
    public static Func<DateTime> Now { get; set; } = () => GerenciaTempoServidor.Instance?.Now ?? GerenciaTempoServidor.DeviceUtcNow;

    protected override void Awake()
    {
        // Only a living predecessor counts. If the old instance or its scene object was destroyed,
        // this component takes over instead of removing itself.
        if (Instance is { } existing && !existing.IsDestroyed && !existing.SceneObject.IsDestroyed)
        {
            // Removes the whole duplicate object and returns before Instance or the tables are
            // touched, so the survivor keeps its state.
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
        Balance = GameBalance.Load();
        // Works on the tables just loaded, so it has to follow the assignment of Balance; the
        // fields copied from Balance come after it.
        Band.BandCatalogue.Current.FillStages(Balance);
        mostraAdsOffline = Balance.mostraAdsOffline;
        // A song list already linked by the scene wins; the shared catalogue only fills a gap, and
        // the list can still be null.
        _allSongs ??= SongCatalogue.Current?.Catalogue;
        if (_loadSaveOnAwake) LoadRoutine = StartRoutine(LoadSaveFileRoutine(), nameof(LoadSaveFileRoutine));
    }

    protected override void OnDestroy()
    {
        // A duplicate destroyed in Awake also ends up here; the comparison keeps it from clearing
        // the survivor's reference.
        if (Instance == this) Instance = null;
    }

    private static void RaiseProceed()
    {
        // An exception from a listener is logged and not passed to the caller, but the listeners
        // after it in the list are not called for that raise.
        try { OnShouldProceedToNextSceneEvent?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "A listener of the proceed event failed"); }
    }

    // Songs

    public SongData? GetSongByID(int songID)
    {
        // Null means either that no song list is present or that no song has this ID. Should an ID
        // occur twice, the first entry wins.
        if (_allSongs is null) return null;
        foreach (var song in _allSongs.Songs)
            if (song.ID == songID) return song;
        return null;
    }

    public void SetCurrentSongByID(int songID)
    {
        // An unknown ID leaves the previous song selected rather than clearing it.
        if (GetSongByID(songID) is { } song) CurrentSong = song;
    }

    public bool TryGetSong(int songID, SongRealDifficulty difficulty, out SongData? song, out SongUnlockParameter unlockParameter)
    {
        if (_allSongs is not null) return _allSongs.TryGetSong(songID, difficulty, out song, out unlockParameter);
        song = null;
        unlockParameter = default;
        return false;
    }

    // Starting a match

    public bool StartOnlineBattle(int songID, SongRealDifficulty difficulty, float delay)
    {
        // Looks the song up before changing anything, so a false result leaves the mode and the
        // current song untouched. The mode must be set before StartGameplay, which branches on it.
        if (!TryGetSong(songID, difficulty, out var song, out var parameter) || song is null) return false;
        CurrentGameMode = GameMode.Battle;
        StartGameplay(song, parameter, delay);
        return true;
    }

    public void StartGameplay(SongData song, SongUnlockParameter unlockParameter, float delay)
    {
        CurrentSong = song;
        CurrentSongUnlockParameter = unlockParameter;
        // The enum value is shifted by one, so a difficulty numbered 0 gives level 1 and one
        // numbered 2 gives level 3.
        nivelOffline = (int)unlockParameter.RealDifficulty + 1;
        StartRoutine(StartGameplayRoutine(delay), nameof(StartGameplayRoutine));
        // Only battle and social matches report the played song. Offline and daily missions match
        // no case, and an unset link is skipped.
        switch (CurrentGameMode)
        {
            case GameMode.Battle: GameStateLinks.PushPlayedSong?.Invoke(song.ID); break;
            case GameMode.Social: GameStateLinks.PushPlayedSongSocial?.Invoke(song.ID); break;
        }
    }

    public IEnumerator StartGameplayRoutine(float delay)
    {
        Trava.ShowInstance(false);
        yield return new WaitForSecondsRealtime(delay);
        // The target is written before the Loading scene is requested, so it is already in place
        // when that scene starts.
        CarregaQualFase = "Gameplay";
        SceneManager.LoadScene("Loading");
    }

    /// <summary>
    /// Goes straight to the routine, so the song, mode and nivelOffline stay as set beforehand and
    /// no played song is pushed.
    /// </summary>
    public void StartTutorialBattle() => StartRoutine(StartGameplayRoutine(0.2f), nameof(StartGameplayRoutine));

    // Rewards

    public int GetCashRewardWithoutBuffs()
    {
        // Reads the stage from the save on each call, with 0 when none is stored, so a stage
        // change counts from the next call.
        var stage = ReadInt(SaveFiles.Main, MainTags.Stage, 0);
        return GameBalance.At(Balance.valorVitoriaStage, stage, nameof(GameBalance.valorVitoriaStage));
    }

    public int GetCashReward() => GetCashRewardWithoutBuffs() * (doubleSunday ? 2 : 1);

    /// <summary>
    /// Both factors multiply: a stage value of 100 on a double Sunday with a remote multiplier of 3
    /// gives 100 * 2 * 3 = 600.
    /// </summary>
    public int GetRewardedVideoCashReward() => GetCashReward() * RemoteConfigManager.GetInt("battle_win_rewarded_multiplier");

    // Sound

    public void UpdateGameSfxVolume()
    {
        // A missing setting counts as on. Any stored value other than 1 silences the group; 0
        // decibels leaves its level unchanged.
        var on = ReadInt(SaveFiles.Main, MainTags.GameSfx, 1) == 1;
        // Prefers the mixer linked by the scene, then one installed on the running audio system;
        // with neither, the call does nothing.
        var mixer = _masterAudioMixer ?? (AudioSystem.CurrentOrNull is { } audio ? GameAudioMixerOf(audio) : null);
        mixer?.SetFloat(Gameplay.GameAudioMixer.GameSfxVolume, on ? 0f : AudioMixer.SilentDecibels);
    }

    private static AudioMixer GameAudioMixerOf(AudioSystem audio) => Gameplay.GameAudioMixer.Install(audio);

    // Case timers

    public void IniciaJogo()
    {
        var now = Now();
        // A stored time is read back through AddFreeCaseTime with nothing added, which applies its
        // cap. Without a stored time the timer starts at that cap, two periods from now.
        horarioCaseFree = Store.Exists(SaveFiles.Main.Tag(MainTags.HorarioCaseFree)) ? AddFreeCaseTime(TimeSpan.Zero) : now + 2 * tempoCaseFree.TimeSpan;
        SaveDate(MainTags.HorarioCaseFree, horarioCaseFree);
        // A missing entry makes the victory case due now, while an entry that cannot be parsed
        // puts it one full period ahead.
        if (TryReadText(SaveFiles.Main, MainTags.HorarioCaseVitorias, out var text))
            horarioCaseVitorias = TryParseDate(text, out var parsed) ? parsed : now + tempoCaseVitorias.TimeSpan;
        else horarioCaseVitorias = now;
        SaveDate(MainTags.HorarioCaseVitorias, horarioCaseVitorias);
        // Invoked last, so the listener finds both timer fields set and saved.
        GameStateLinks.ControlaCaseFreeInicia?.Invoke();
    }

    /// <summary>
    /// Returns the new time without storing it or changing horarioCaseFree; the caller does both. A
    /// missing or unreadable stored time counts as now.
    /// </summary>
    public DateTime AddFreeCaseTime(TimeSpan timeToAdd)
    {
        var now = Now();
        var stored = TryReadText(SaveFiles.Main, MainTags.HorarioCaseFree, out var text) && TryParseDate(text, out var parsed) ? parsed : now;
        var t = stored + timeToAdd;
        var period = tempoCaseFree.TimeSpan;
        // With a period of 4 hours at 12:00 the cap is 20:00. A stored 18:00 plus 4 hours gives
        // 22:00, so 20:00 is returned; a report is sent only for results past 04:00 the next day.
        var cap = now + 2 * period;
        if (t <= cap) return t;
        if (t > now + 4 * period) CrashReportingPlatform.Current.ReportNonFatal("Free case time is a lot higher than it should be.");
        return cap;
    }

    /// <summary>
    /// Makes the victory case due at once and the free case due after one period, replacing
    /// whatever times were stored.
    /// </summary>
    public void TerminaTutorial()
    {
        ShouldShowTutorialOnStageScreen = true;
        var now = Now();
        horarioCaseVitorias = now;
        SaveDate(MainTags.HorarioCaseVitorias, now);
        horarioCaseFree = now + tempoCaseFree.TimeSpan;
        SaveDate(MainTags.HorarioCaseFree, horarioCaseFree);
    }

    /// <summary>
    /// Does not convert time zones, so the value passed in must already be UTC. Fractions of a
    /// second are lost in the text.
    /// </summary>
    public static string FormatDate(DateTime utc) => utc.ToString(DateFormat, CultureInfo.InvariantCulture);

    public static bool TryParseDate(string? text, out DateTime utc) =>
        DateTime.TryParseExact(text, DateFormats, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out utc);

    private static void SaveDate(string tag, DateTime utc) => Store.Save(FormatDate(utc), SaveFiles.Main.Encrypted(tag));

    // Band

    public void IniciaBanda()
    {
        // Returning here leaves primeiraExecucao set, so a later call with a band screen still
        // saves the initial data.
        if (GameStateLinks.BandScreen is not { } band) return;
        band.PreencheGuitarrista();
        band.PreencheVocalista();
        band.PreencheBaixista();
        band.PreencheBaterista();
        band.PreenchePedal();
        band.PreencheAmplificador();
        band.PreencheBaixo();
        band.PreencheBateria();
        band.PreencheProdutor();
        band.PreencheEmpresario();
        if (primeiraExecucao)
        {
            // Runs after all the slots are filled, and clearing the flag keeps later calls from
            // saving the initial data again.
            band.SalvaDadosIniciais();
            primeiraExecucao = false;
        }
    }

    public IEnumerator Cloud()
    {
        yield return new WaitForSeconds(0.2f);
        SceneManager.LoadScene(CloudIOS.SceneName);
    }

    /// <summary>The player-id request as a routine of this object.</summary>
    public void CriaID() => StartRoutine(PlayerIdRequest.CriaID(id => idJogador = id), nameof(CriaID));
}
