using System.Collections;
using System.Numerics;
using Riffmarch.Band;
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Storage;
using Riffmarch.Shell;
using Riffmarch.Songs;
using Riffmarch.Tutorial;
using Riffmarch.Wallets;
using GameMode = Riffmarch.Core.VariaveisDeJogo.GameMode;

namespace Riffmarch.Battle;

/// <summary>
/// The battle tab's play button: the tutorial battle, an automatic first song for a new player, or the song selection
/// (a battle, or a friend's challenge). It is also where the menu lands after a match: the money won flies into its
/// counter from here and the screens that show prices are refreshed.
/// </summary>
public sealed class Jogar : Component
{
    public const string SongSelectionPrompt = "Prompt-SongSelection";
    public const string MissingStageWarning = "NAO EXISTE TAG STAGE NO JOGAR";
    public const string AutoSelectFirstSongsKey = "auto_select_first_songs";

    /// <summary>The delay before the prize routine hands over to the battle tab's post-match chain.</summary>
    public const float PrizeChainDelay = 0.1f;

    /// <summary>The money counter counts up this long after the trail has started.</summary>
    public const float CounterDelay = 0.6f;

    /// <summary>The trail starts this far (in the UI's two-unit height) left of the button.</summary>
    public const float TrailOffset = 0.1f;

    public const float BattleStartDelay = 0.2f;

    public static Jogar? Instance { get; private set; }

    /// <summary>The last battle was won, as the menu start found it.</summary>
    public bool ganhou;

    public int stage;

    /// <summary>True until the menu start reads the tutorial's state.</summary>
    public bool terminouTutorial = true;

    /// <summary>Set by the friends screen: its list is fresh, so the friend's panel may open after a friend match.</summary>
    public bool podeAbrirAmigo;

    /// <summary>The first battles' songs; the catalogue's list unless the scene sets another.</summary>
    public SongDifficultyListData? _autoFirstSongsList;

    /// <summary>Delivers a song's clip, or calls the error action; the song manager's delivery unless a test gives its own.</summary>
    public Func<SongData, Action<AudioClip>, Action, IEnumerator> FetchAudio { get; set; } =
        static (song, clip, error) => RemoteSongManager.GetAudioClipForSongRoutine(song, clip, onErrorCallback: error);

    private Routine? _autoStart;

    /// <summary>The remote switch of the automatic first songs.</summary>
    public static bool AutoSelectFirstSongs => RemoteConfigManager.GetBool(AutoSelectFirstSongsKey);

    /// <summary>An automatic song start waits for its audio.</summary>
    public bool AutoStartRunning => _autoStart is { IsRunning: true };

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } other && other != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The loading screen's after-match hook: the live play button's refresh, looked up so no destroyed button is reached.</summary>
    public static void RefreshAfterMatch()
    {
        if (Instance is { IsDestroyed: false } play) play.AtualizaInformacoes();
    }

    protected override void Start()
    {
        _autoFirstSongsList ??= SongCatalogue.Current?.FirstBattles;
        var state = VariaveisDeJogo.Instance;
        if (VariaveisDeJogo.Exists(SaveFiles.Main, MainTags.PassouTutorial)) NameSkippedTutorialBand();
        if (state is not null) state.qtdRetry = 1;
        terminouTutorial = TutorialGUI.TutorialFinished;
        ganhou = state?.ganhou ?? false;
        if (!VariaveisDeJogo.Exists(SaveFiles.Main, MainTags.Stage))
        {
            Log.Warning(MissingStageWarning);
            state?.ResgateAndroid();
            return;
        }
        stage = VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Stage, 0);
        var back = state?.veioDoGameplay ?? false;
        if (back && ControlaDinheiro.Instance is { IsDestroyed: false } money)
        {
            // The saved money holds the reward already; the trail adds it back in sight.
            money.dinheiro = Math.Max(0, money.dinheiro - LevelEndRewards.CashReward);
            money.textoDinheiro?.SetNumberText(money.dinheiro);
        }
        if (state is not null) state.ganhou = false;
        if (back) ControlaDiscos.Instance?.AtualizaDiscos();
    }

    /// <summary>A skipped tutorial: the starting guitar's skill, then a naming prompt that only naming leaves.</summary>
    private static void NameSkippedTutorialBand()
    {
        if (!EngineRuntime.Current.Prefabs.Has(Prompt.PrefabPath(EnterMenuEventsController.NamingPrompt)) || Prompt.Instance is not { IsDestroyed: false } prompt)
        {
            Log.Warning($"The tutorial was skipped, but there is no \"{EnterMenuEventsController.NamingPrompt}\" to name the band; the band is named later");
            return;
        }
        int Read(string tag) => VariaveisDeJogo.ReadInt(SaveFiles.Main, tag, 0);
        var skill = CalculaSkill.Instance;
        skill.CalculaGuitarra(Read(MainTags.GuitarraTutorial));
        skill.CalculaEqualized(Read(MainTags.EstiloTutorial), Read(MainTags.SomTutorial), Read(MainTags.FacilidadeTutorial), Read(MainTags.PrecisaoTutorial), false);
        skill.CalculaPassivo(4);
        skill.CalculaTotal();
        prompt.qualPrompt = EnterMenuEventsController.NamingPrompt;
        prompt.Abrir(showCloseButton: true);
        if (prompt.botaoSair is not null) prompt.botaoSair.LocalScale = new Vector3(0, 0, 1);
        if (prompt.lente is not null) prompt.lente.RaycastTarget = true;
        prompt.funcionaBotaoBack = false;
    }

    /// <summary>The prize routine on return to the menu: it starts the battle tab's post-match chain.</summary>
    public void GerenciaPremio() => StartRoutine(PrizeChain(), nameof(GerenciaPremio));

    public void Premio() => GerenciaPremio();

    private static IEnumerator PrizeChain()
    {
        yield return new WaitForSeconds(PrizeChainDelay);
        if (ControlaTelaBatalha.Instance is { IsDestroyed: false } tab) tab.VerificaPassou();
    }

    /// <summary>The play action: a battle, or with <paramref name="social"/> a new friend challenge.</summary>
    public void Joga(bool social)
    {
        if (VariaveisDeJogo.Instance is not { } state) return;
        if (social) state.CurrentGameMode = GameMode.Social;
        else
        {
            state.CurrentGameMode = GameMode.Battle;
            state.tipoSocial = "";
        }
        if (!terminouTutorial)
        {
            state.StartTutorialBattle();
            return;
        }
        if (!social && AutoSelectFirstSongs && _autoFirstSongsList is { } list && VariaveisDeJogo.Exists(SaveFiles.Main, MainTags.BattleModeFinishedMatches))
        {
            var i = VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.BattleModeFinishedMatches, 0);
            // A press while the automatic start waits falls through to the selection.
            if (i >= 0 && i < list.Songs.Count && !AutoStartRunning)
            {
                var pair = list.Songs[i];
                if (SongCatalogue.Current?.Catalogue is { } songs && songs.TryGetSong(pair.SongID, pair.Difficulty, out var song, out var parameter) && song is not null)
                {
                    _autoStart = StartRoutine(AutoStart(state, song, parameter), nameof(AutoStart));
                    return;
                }
            }
        }
        PromptUI.Instance?.Open(SongSelectionPrompt);
    }

    private IEnumerator AutoStart(VariaveisDeJogo state, SongData song, SongUnlockParameter parameter)
    {
        AudioClip? clip = null;
        var failed = false;
        yield return FetchAudio(song, c => clip = c, () => failed = true);
        if (failed || clip is null)
        {
            // Without its audio the battle cannot be played: say so and let the next press try again.
            Log.Error($"The first battle's song {song.ID} has no audio; the battle does not start");
            _autoStart = null;
            PromptUI.Instance?.Open(GenericErrorPrompt.PromptName);
            yield break;
        }
        state.SongClip = clip;
        _autoStart = null;
        state.StartOnlineBattle(song.ID, parameter.RealDifficulty, BattleStartDelay);
    }

    /// <summary>Back from a match: the money trail and price refresh of a win, or the friend's panel after a challenge.</summary>
    public void AtualizaInformacoes()
    {
        if (VariaveisDeJogo.Instance is not { } state) return;
        if (state.CurrentGameMode != GameMode.Social)
        {
            var cash = LevelEndRewards.CashReward;
            if (cash > 0 && ControlaDinheiro.Instance is { IsDestroyed: false } money)
            {
                money.dinheiroGanho = cash;
                if (Rastro.Instance is { IsDestroyed: false } trails)
                {
                    var left = trails.FromUiUnits(new Vector3(TrailOffset, 0, 0)) - trails.FromUiUnits(Vector3.Zero);
                    trails.ShowRastro(RastroKind.SoftCurrency, Transform.Position - left, 0);
                }
            }
            if (ganhou)
            {
                WalletRefreshFanOut.Run();
                if (VariaveisDeJogo.Exists(SaveFiles.Main, MainTags.Vitorias) && ControlaCaseVitorias.Instance is { IsDestroyed: false } victory)
                    ShellUi.Safe(() => victory.Atualiza(false), "The victory case could not refresh");
            }
            StartRoutine(CounterAfterTrail(), nameof(CounterAfterTrail));
        }
        // In a friend challenge the friend's panel reopens from the friends screen, which this menu does not hold yet.
    }

    private IEnumerator CounterAfterTrail()
    {
        yield return new WaitForSeconds(CounterDelay);
        if ((!TutorialGUI.TutorialFinished || ganhou) && ControlaDinheiro.Instance is { IsDestroyed: false } money) money.AtualizaDinheiroVisual();
    }
}

/// <summary>The battle tab's solo button: the song selection in solo mode.</summary>
public sealed class PlaySoloButton : Component
{
    public void OpenSoloPrompt()
    {
        if (VariaveisDeJogo.Instance is { } state)
        {
            state.CurrentGameMode = GameMode.Offline;
            state.tipoSocial = "";
        }
        PromptUI.Instance?.Open(Jogar.SongSelectionPrompt);
        try { SaveStore.Current.Save(1, SaveFiles.Scores.Encrypted(OtherTags.TelaOffline)); }
        catch (SaveStoreException e) { Log.Error($"The solo screen's mark could not be saved ({e.Message})"); }
    }
}
