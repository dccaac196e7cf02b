using System.Globalization;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Storage;
using Riffmarch.Platform.CrashReporting;
using Riffmarch.Rules.Battle;

namespace Riffmarch.Battle;

/// <summary>Who searches: the figures of the search form that are not read from the save at each attempt.</summary>
public sealed record SearchPlayer(string IdJogador, int QualMusica, int Difficulty, int Discos, int? Skill = null);

/// <summary>
/// The battle client of the game server: a search for a recorded opponent, retried with a doubling pause for as long
/// as the match scene is open, and the single request for a friend's recorded run.
/// </summary>
public sealed class Matchmaking
{
    public const string BattleEndpoint = "matchmaking";
    public const string SocialEndpoint = "jogadaSocial";
    public const string ErrorLinePrefix = "[Matchmaking] Request error: ";

    private readonly Func<SearchPlayer> _player;
    private readonly Func<TimeSpan, CancellationToken, Task> _delay;
    private bool _ignorePreviousOpponents;

    /// <param name="player">Read at each attempt.</param>
    /// <param name="delay">The pauses and the time-out; a cancellable wait (tests script it).</param>
    /// <param name="battleRequestTimeout">Seconds each battle request may take.</param>
    /// <param name="initialBackoffSeconds">The first pause after a failed attempt.</param>
    public Matchmaking(Func<SearchPlayer> player, Func<TimeSpan, CancellationToken, Task>? delay = null, int battleRequestTimeout = 10, int initialBackoffSeconds = 1)
    {
        _player = player;
        _delay = delay ?? Task.Delay;
        BattleRequestTimeout = battleRequestTimeout;
        InitialBackoffSeconds = initialBackoffSeconds;
    }

    /// <summary>Seconds each battle request may take.</summary>
    public int BattleRequestTimeout { get; }

    /// <summary>The first pause after a failed attempt, in seconds.</summary>
    public int InitialBackoffSeconds { get; }

    /// <summary>The number of the attempt that just failed (1, 2, 3 …).</summary>
    public event Action<int>? OnRetry;

    /// <summary>The last attempt was made with the discs of a match by skill.</summary>
    public bool jogadaPorHabilidade { get; private set; }

    /// <summary>Why the last attempt failed (a status, an error or a refused reply).</summary>
    public string LastFailure { get; private set; } = "";

    /// <summary>The pause that follows the attempt that just failed.</summary>
    public TimeSpan NextPause { get; private set; }

    /// <summary>
    /// The first usable reply: a battle record that is not the player's own. Blank replies and failures are retried
    /// after 1 s, 2 s, 4 s … without bound; the task ends cancelled when the token fires.
    /// </summary>
    public async Task<string> MatchBattleAsync(string previousOpponentIds, CancellationToken cancellationToken)
    {
        _ignorePreviousOpponents = false;
        var attempt = 0;
        var pause = (double)InitialBackoffSeconds;
        while (true)
        {
            cancellationToken.ThrowIfCancellationRequested();
            attempt++;
            string? text;
            try
            {
                text = await MatchBattleAttemptAsync(previousOpponentIds, cancellationToken);
            }
            catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
            {
                throw;
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Matchmaking attempt {attempt} failed");
                LastFailure = e.Message;
                text = null;
            }
            if (!string.IsNullOrWhiteSpace(text))
            {
                if (IsUsableOpponent(text, _player().IdJogador, out var refusal)) return text;
                Log.Error($"Matchmaking attempt {attempt}: the reply is refused ({refusal}); the search goes on");
                LastFailure = refusal;
            }
            else if (text is not null) LastFailure = text.Length == 0 ? "no opponent outside the recent ones" : "a blank reply";

            // Doubled without bound; only the type's own range stops it, some thousands of years on.
            NextPause = pause < TimeSpan.MaxValue.TotalSeconds / 2 ? TimeSpan.FromSeconds(pause) : TimeSpan.MaxValue;
            OnRetry?.Invoke(attempt);
            await _delay(NextPause, cancellationToken);
            pause *= 2;
        }
    }

    /// <summary>One battle request: the body, "" when the server found no one, null on failure.</summary>
    public async Task<string?> MatchBattleAttemptAsync(string previousOpponentIds, CancellationToken cancellationToken)
    {
        var form = BattleForm(previousOpponentIds);
        var request = ServerRequests.CreateRequest(BattleEndpoint, form);
        using var attempt = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        var send = request.Send(attempt.Token);
        var timeout = _delay(TimeSpan.FromSeconds(BattleRequestTimeout), attempt.Token);
        var first = await Task.WhenAny(send, timeout);
        cancellationToken.ThrowIfCancellationRequested();
        string text;
        bool ok;
        if (first != send)
        {
            // The transfer is dropped; its cancellation ends it.
            await attempt.CancelAsync();
            ok = false;
            text = $"timed out after {BattleRequestTimeout} s";
        }
        else
        {
            await attempt.CancelAsync();
            ok = ExtractResponse(request, out text);
        }
        if (!ok)
        {
            CrashReportingPlatform.Current.Log(ErrorLinePrefix + text);
            LastFailure = text;
            return null;
        }
        if (text.Length == 0) _ignorePreviousOpponents = true;
        return text;
    }

    /// <summary>
    /// One request for the friend's recorded run: the record, or null when it failed or is not the friend's.
    /// </summary>
    public async Task<string?> MatchSocialAsync(string socialType, string idAmigo, CancellationToken cancellationToken)
    {
        var player = _player();
        var store = SaveStore.Current;
        PlayerIdRequest.WriteMissingAccessWords(store);
        var form = new ServerForm();
        form.AddField("action", "send");
        form.AddField("idJogador", player.IdJogador);
        form.AddField("idAmigo", idAmigo);
        form.AddField("tipo", socialType);
        form.AddField("sw", AccessWord("sw4"));
        var request = ServerRequests.CreateRequest(SocialEndpoint, form);
        await request.Send(cancellationToken);
        cancellationToken.ThrowIfCancellationRequested();
        if (!ExtractResponse(request, out var text))
        {
            CrashReportingPlatform.Current.Log(ErrorLinePrefix + text);
            LastFailure = text;
            return null;
        }
        var record = PreencheDados.Dados.FromJson(text, "friend's record");
        if (record is null || record.idUsuario != idAmigo || string.IsNullOrEmpty(idAmigo))
        {
            LastFailure = record is null ? "not a battle record" : "the record is not the friend's";
            Log.Error($"The friend's record is refused ({LastFailure})");
            return null;
        }
        return text;
    }

    /// <summary>True with the body for a reply of 200 to 399; false with "(status) body" or the transfer's error.</summary>
    public static bool ExtractResponse(ServerRequest request, out string text)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (request.Result is not { } result || result.IsError)
        {
            text = request.Error;
            return false;
        }
        if (result.Status is >= 200 and < 400)
        {
            text = result.Text;
            return true;
        }
        text = string.Create(CultureInfo.InvariantCulture, $"({result.Status}) {result.Text}");
        return false;
    }

    /// <summary>The search form, in the server's order; "idsOponentes" only with a list and until an empty reply.</summary>
    public ServerForm BattleForm(string previousOpponentIds)
    {
        var player = _player();
        var store = SaveStore.Current;
        PlayerIdRequest.WriteMissingAccessWords(store);
        var skill = player.Skill ?? SaveUtils.LoadOrDefault(SaveFiles.Main.Tag(MainTags.Skill), 0);
        jogadaPorHabilidade = player.Discos >= BattleServerRules.SkillMatchDiscs;
        var form = new ServerForm();
        form.AddField("action", "send");
        form.AddField("idJogador", player.IdJogador);
        form.AddField("qualMusica", player.QualMusica);
        form.AddField("difficulty", player.Difficulty);
        form.AddField("discos", player.Discos);
        if (!string.IsNullOrEmpty(previousOpponentIds) && !_ignorePreviousOpponents) form.AddField("idsOponentes", previousOpponentIds);
        form.AddField("habilidade", BattleServerRules.SearchSkill(player.Discos, skill));
        // The server takes the device's own number format.
        form.AddField("ultimaMedia", SaveUtils.LoadOrDefault(SaveFiles.Main.Tag(MainTags.UltimaMedia), 0f).ToString(CultureInfo.CurrentCulture));
        form.AddField("sw", AccessWord("sw4"));
        return form;
    }

    /// <summary>A reply is an opponent when it reads as a battle record of someone else.</summary>
    public static bool IsUsableOpponent(string text, string ownId, out string refusal)
    {
        var record = PreencheDados.Dados.FromJson(text, "matchmaking reply");
        if (record is null)
        {
            refusal = "not a battle record";
            return false;
        }
        if (!string.IsNullOrEmpty(ownId) && ownId != "0" && record.idUsuario == ownId)
        {
            refusal = "the player's own record";
            return false;
        }
        refusal = "";
        return true;
    }

    private static string AccessWord(string tag) =>
        SaveUtils.LoadOrDefault(SaveFiles.Main.Tag(tag), "") ?? "";
}
