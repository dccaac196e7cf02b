using System.Collections;
using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Tweens;
using Riffmarch.Gameplay;
using Riffmarch.Rules.Battle;
using Riffmarch.Shell;

namespace Riffmarch.Battle;

public sealed partial class PreencheDados
{
    public const float SearchShowDelay = 2f;
    public const float SearchPollDelay = 2f;
    public const float LeaveDelay = 1f;

    /// <summary>More discs than this send the ranking's ids instead of the recent opponents.</summary>
    public const int RankingDiscs = 70;

    public List<string> idsOponentes = [];
    public string idAmigo = "";
    public int tutorial;
    public int variacaoDiscosEmJogo;
    public int discosEmJogoGanhou;
    public int discosEmJogoPerdeu;
    public float segundo2x;
    public float segundo3x;
    public float segundo4x;

    /// <summary>The search overlay; null once it is hidden, and on roads without a search.</summary>
    public SearchScreenParts? telaInicial;

    private Matchmaking? _matchmaking;
    private CancellationTokenSource? _cancellation;
    private Engine.Routines.Routine? _procura;
    private bool _saindo;

    /// <summary>The waits of the search: tests give a scripted one; the controller's own runs on the frame clock.</summary>
    public static Func<TimeSpan, CancellationToken, Task>? DelayOverride { get; set; }

    public Matchmaking? Matchmaking => _matchmaking;

    /// <summary>A battle's search starts when the tutorial is done and no recorded opponent was chosen.</summary>
    public static bool SearchesForOpponent(VariaveisDeJogo.GameMode mode, bool tutorialFinished, string? opponentFile) =>
        mode == VariaveisDeJogo.GameMode.Battle && tutorialFinished && string.IsNullOrEmpty(opponentFile);

    private Matchmaking NewMatchmaking()
    {
        var mm = new Matchmaking(SearchingPlayer, DelayOverride ?? FrameClockDelay);
        mm.OnRetry += OnMatchmakingRetry;
        return mm;
    }

    private SearchPlayer SearchingPlayer()
    {
        var state = VariaveisDeJogo.Instance;
        var id = state?.idJogador is { Length: > 0 } known ? known : SaveUtils.LoadOrDefault(SaveFiles.Main.Tag(MainTags.IdJogador), "0") ?? "0";
        return new SearchPlayer(id, state?.qualMusica ?? 0, (int)GuitarGameplay.GetCurrentDifficulty(), meusDiscos);
    }

    /// <summary>The recent opponents joined by ","; from 71 discs, outside the ranking, the ranking's ids instead.</summary>
    public string ExclusionText()
    {
        var text = "";
        idsOponentes = [];
        var opponents = SaveFiles.Opponents;
        if (SaveUtils.TryLoadList<string>(opponents.Tag(OpponentTags.Oponentes), out var recent) && recent is not null)
        {
            idsOponentes = recent;
            text = string.Join(",", recent);
        }
        if (!Engine.Storage.SaveStore.Current.Exists(opponents.Tag(OpponentTags.EstouNoRanking)) && meusDiscos > RankingDiscs
            && SaveUtils.TryLoadList<string>(opponents.Tag(OpponentTags.OponentesRanking), out var ranking) && ranking is not null)
            text = string.Join(",", ranking);
        return text;
    }

    /// <summary>
    /// The battle road: the overlay, the search under the controller's cancellation, and its waiting routine. A
    /// recorded opponent (the dev option) is handed over as the search's reply.
    /// </summary>
    public void StartSearch(string? exclusion = null)
    {
        telaInicial ??= SearchScreen.Build();
        _cancellation ??= new CancellationTokenSource();
        _matchmaking ??= NewMatchmaking();
        var mode = VariaveisDeJogo.Instance?.CurrentGameMode ?? GameplaySelection.CurrentGameMode;
        var tipo = VariaveisDeJogo.Instance?.tipoSocial ?? "";
        Task<string?> search;
        if (!string.IsNullOrEmpty(OpponentFile))
        {
            search = Task.FromResult<string?>(ReadOpponentFile(OpponentFile));
            Log.Info($"Battle: the opponent is the record \"{OpponentFile}\"");
        }
        else if (mode == VariaveisDeJogo.GameMode.Social && tipo is "REPLICA" or "TREPLICA")
        {
            idAmigo = VariaveisDeJogo.Instance?.idAmigo ?? "";
            search = _matchmaking.MatchSocialAsync(tipo, idAmigo, _cancellation.Token);
        }
        else
        {
            search = AsNullable(_matchmaking.MatchBattleAsync(exclusion ?? ExclusionText(), _cancellation.Token));
            Log.Info($"Battle: searching for an opponent on song {VariaveisDeJogo.Instance?.qualMusica ?? 0} with {meusDiscos} discs");
        }
        _procura = StartRoutine(ProcuraOponente(search), nameof(ProcuraOponente));
    }

    private static string ReadOpponentFile(string path)
    {
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The opponent record \"{path}\" could not be read ({e.Message})");
            return "";
        }
    }

    private static async Task<string?> AsNullable(Task<string> task) => await task;

    /// <summary>Shows the no-internet sign at the third failed attempt; it stays until an opponent is found.</summary>
    public void OnMatchmakingRetry(int retry)
    {
        Log.Info($"Battle: search attempt {retry} failed ({_matchmaking?.LastFailure}); the next in {_matchmaking?.NextPause.TotalSeconds ?? 0:0} s");
        if (retry == 3 && telaInicial is { } screen) screen.semInternet.SetActive(true);
    }

    /// <summary>Waits for the search: the exit button and the own record at 2 s, then a poll once per frame from 4 s.</summary>
    public IEnumerator ProcuraOponente(Task<string?> matchmakingTask)
    {
        yield return new WaitForSeconds(SearchShowDelay);
        var mode = VariaveisDeJogo.Instance?.CurrentGameMode ?? GameplaySelection.CurrentGameMode;
        if (mode == VariaveisDeJogo.GameMode.Battle) ShowExitButton();
        MeusDados();
        yield return new WaitForSeconds(SearchPollDelay);
        while (!matchmakingTask.IsCompleted) yield return null;
        if (matchmakingTask.IsCompletedSuccessfully && matchmakingTask.Result is { } reply)
        {
            OnMatchmakingCompleted(reply);
            yield break;
        }
        if (matchmakingTask.IsCompletedSuccessfully)
        {
            // A friend request without a usable record: the player is told and can leave.
            telaInicial?.semInternet.SetActive(true);
            ShowExitButton();
            Log.Warning("Friend match: no record of the friend arrived; the search screen offers its exit");
        }
    }

    private void ShowExitButton()
    {
        if (telaInicial is not { } screen) return;
        screen.botaoSair.Transform.ScaleTo(Vector3.One, 0.2f).WithEase(Ease.OutBack);
    }

    /// <summary>
    /// The opponent arrived: the exit goes, the opponent's side comes in with the stake taken, the countdown runs 5 … 0,
    /// and five seconds later the panels leave and the song starts.
    /// </summary>
    public void OnMatchmakingCompleted(string reply)
    {
        // A song whose chart failed has already left the scene: nothing is staked against it.
        if (_gameplay is { LoadFailed: true } || _saindo)
        {
            Log.Warning("Battle: an opponent arrived for a match that is over; it is not used");
            return;
        }
        _gameplay?.Hud.BannerAd.Hide();
        StopRoutines(nameof(Cronometro));
        if (telaInicial is { } screen)
        {
            ShellUi.SetCollider(screen.SairBusca, false);
            screen.botaoSair.Transform.ScaleTo(new Vector3(0, 0, 1), 0.8f).WithEase(Ease.InBack).BoundTo(screen.botaoSair);
            screen.semInternet.SetActive(false);
        }
        if (!PreencheAdversario(reply, fromFile: !string.IsNullOrEmpty(OpponentFile))) return;
        if (telaInicial is { } s)
        {
            s.Searching.SceneObject.SetActive(false);
            s.funfact.SceneObject.SetActive(false);
            s.cronometro.Transform.ScaleTo(Vector3.One, 0.3f).WithDelay(0.1f).WithEase(Ease.OutBack).BoundTo(s.cronometro);
            var back = (Engine.UI.RectTransform)s.cronometroFundo.Transform;
            var end = back.AnchoredPosition + new Vector2(CountdownSlide, 0);
            s.cronometroFundo.Transform.LocalScale = Vector3.One;
            Tweens.To(() => back.AnchoredPosition, v => back.AnchoredPosition = v, end, 0.2f).BoundTo(back);
        }
        tempo = 6;
        StartRoutine(CronometroRepeating(), nameof(Cronometro));
        StartRoutine(StartAgainstOpponent(), nameof(StartAgainstOpponent));
    }

    /// <summary>The stake of this battle from the player's and the opponent's discs.</summary>
    public void ComputeStake()
    {
        var balance = VariaveisDeJogo.Instance?.Balance ?? new GameBalance();
        var stake = DiscStakes.Compute(meusDiscos, dadosFinaisAdversario.discos, _matchmaking?.jogadaPorHabilidade ?? false,
            balance.rangeDiscos, balance.discosPerdidos, discosEmJogoPerdeu);
        (variacaoDiscosEmJogo, discosEmJogoGanhou, discosEmJogoPerdeu) = (stake.Variacao, stake.Ganhou, stake.Perdeu);
    }

    /// <summary>How far the countdown's background slides out beside the battle icon.</summary>
    public const float CountdownSlide = 86f;

    /// <summary>How often the countdown's tick has played (read by tests; the sound device may be silent).</summary>
    public int TicksPlayed { get; private set; }

    /// <summary>One countdown step: down by one, a tick on 4 … 1, the music and the crowd faded at 2.</summary>
    public void Cronometro()
    {
        if (tempo > 0) tempo--;
        if (tempo is >= 1 and <= 4)
        {
            telaInicial?.somCronometro?.Play();
            TicksPlayed++;
        }
        if (telaInicial is { } screen) screen.cronometro.Text = tempo.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (tempo == 2)
        {
            FadeOutMenuMusic();
        }
    }

    private IEnumerator CronometroRepeating()
    {
        while (true)
        {
            Cronometro();
            if (tempo == 0) yield break;
            yield return new WaitForSeconds(1f);
        }
    }

    private IEnumerator StartAgainstOpponent()
    {
        var g = _gameplay;
        if (g is null) yield break;
        yield return new WaitForSeconds(5f);
        if (telaInicial is { } s)
        {
            s.iconeBatalha.Transform.ScaleTo(new Vector3(0, 0, 1), 0.4f).WithDelay(0.2f).WithEase(Ease.OutBack).BoundTo(s.iconeBatalha);
            foreach (var o in (ReadOnlySpan<Engine.Objects.SceneObject>)[s.barraBusca, s.cronometro.SceneObject, s.cronometroFundo])
                o.Transform.ScaleTo(new Vector3(0, 0, 1), 0.3f).BoundTo(o);
            Slide(s.usuario.Root, new Vector2(0, -1000));
            Slide(s.adversario.Root, new Vector2(0, 1000));
        }
        while (!g.NotesReady)
        {
            if (g.acabou || g.IsDestroyed || g.LoadFailed) yield break;
            yield return null;
        }
        if (_migrationPending)
        {
            _migrationPending = false;
            MigrateScoreIfNeeded(dadosFinaisAdversario, g.MaxScore);
        }
        g.PrepareForComeca();
        yield return new WaitForSeconds(0.2f);
        g.Comeca(true);
        yield return new WaitForEndOfFrame();
        HideMatchMakingScreen();
    }

    private static void Slide(Engine.Objects.SceneObject side, Vector2 to)
    {
        var rt = (Engine.UI.RectTransform)side.Transform;
        Tweens.To(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, to, 0.3f).WithEase(Ease.InQuad).BoundTo(rt);
    }

    /// <summary>
    /// The return from the background after the opponent was found: the countdown and the screen's routines end, the
    /// overlay and the menu music go; the gameplay starts the song at once. The backup keeps running.
    /// </summary>
    public void ParaCronometro()
    {
        foreach (var name in (ReadOnlySpan<string>)[nameof(Cronometro), nameof(StartAgainstOpponent), nameof(TocaSomUsuario), nameof(ProcuraOponente), nameof(IniciaOffline), nameof(IniciaTutorial)])
            StopRoutines(name);
        if (_migrationPending && _gameplay is { NotesReady: true } g)
        {
            _migrationPending = false;
            MigrateScoreIfNeeded(dadosFinaisAdversario, g.MaxScore);
        }
        HideMatchMakingScreen();
        RemoveMusica();
        Log.Info("Battle screen: the countdown stops; the song starts from the return");
    }

    /// <summary>Removes the menu music, when it still plays.</summary>
    public void RemoveMusica()
    {
        if (MusicaPrincipal.Instance is { IsDestroyed: false } music) Engine.Objects.SceneObject.Destroy(music.SceneObject);
    }

    public const float MenuMusicFadeSeconds = 2f;

    /// <summary>Fades the menu music out over two seconds and then removes it.</summary>
    public void FadeOutMenuMusic()
    {
        if (MusicaPrincipal.Instance is not { IsDestroyed: false } music) return;
        music.FadeMusic(0, MenuMusicFadeSeconds);
        StopRoutines(nameof(RemoveMusica));
        StartRoutine(AfterSeconds(MenuMusicFadeSeconds, RemoveMusica), nameof(RemoveMusica));
    }

    private static IEnumerator AfterSeconds(float seconds, Action then)
    {
        yield return new WaitForSecondsRealtime(seconds);
        then();
    }

    /// <summary>The search ring has shrunk away: it goes, with the pictures only the search used.</summary>
    public void DestroiBusca()
    {
        if (telaInicial is { } screen && !screen.busca.IsDestroyed) Engine.Objects.SceneObject.Destroy(screen.busca);
        // The song starts five seconds later: the one full collection before it is paid here.
        GC.Collect();
    }

    /// <summary>Removes the search overlay.</summary>
    public void HideMatchMakingScreen()
    {
        if (telaInicial is { } screen && !screen.telaInicial.IsDestroyed) Engine.Objects.SceneObject.Destroy(screen.telaInicial);
        telaInicial = null;
    }

    /// <summary>Leaves the match while the search runs; leaving never costs discs, as the stake is not taken yet.</summary>
    public void Sair()
    {
        if (_saindo) return;
        _saindo = true;
        StartRoutine(Saindo(), nameof(Saindo));
    }

    private IEnumerator Saindo()
    {
        StopRoutine(_procura);
        StopRoutines(nameof(StartAgainstOpponent));
        var music = MusicaPrincipal.Instance is { IsDestroyed: false } m ? m : null;
        music?.Zero();
        yield return new WaitForSeconds(LeaveDelay);
        if (music is { IsDestroyed: false }) Engine.Objects.SceneObject.Destroy(music.SceneObject);
        GuitarGameplay.LeaveForMenu();
    }

    // A wait on the frame clock that ends cancelled with the token, so a destroyed controller leaves nothing behind.
    private Task FrameClockDelay(TimeSpan span, CancellationToken token)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (token.IsCancellationRequested || IsDestroyed)
        {
            done.TrySetCanceled(token);
            return done.Task;
        }
        var registration = token.Register(() => done.TrySetCanceled(token));
        StartRoutine(Wait(span, done, registration));
        return done.Task;

        static IEnumerator Wait(TimeSpan span, TaskCompletionSource done, CancellationTokenRegistration registration)
        {
            var left = span.TotalSeconds;
            while (left > 0)
            {
                yield return null;
                left -= EngineRuntime.Current.Time.UnscaledDeltaTime;
            }
            registration.Dispose();
            done.TrySetResult();
        }
    }

    private void EndSearch()
    {
        if (_matchmaking is { } mm) mm.OnRetry -= OnMatchmakingRetry;
        if (_cancellation is { } c)
        {
            c.Cancel();
            c.Dispose();
        }
        _cancellation = null;
        if (telaInicial is { } screen && !screen.telaInicial.IsDestroyed) Engine.Objects.SceneObject.Destroy(screen.telaInicial);
        telaInicial = null;
    }
}
