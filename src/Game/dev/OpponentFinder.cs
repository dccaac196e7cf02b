/*
 * Boots a windowless host, lets a VariaveisDeJogo component load the save, then steps frames on
 * the calling thread until a Matchmaking search ends. Run holds the whole sequence, while Describe
 * and Compact shape its printed text. The save load has to come before the search, because the
 * player id, the balance and, when the options give none, the disc count come from it. The exit
 * code is 2 without a song, 1 for a stopped load or a search that ends without an opponent, and 0
 * once the stake is printed.
 */
using System.Text.Json;
using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Engine.Hosting;
using Riffmarch.Engine.Objects;
using Riffmarch.Gameplay;
using Riffmarch.Rules.Battle;

namespace Riffmarch.Dev;

/// <summary>
/// Loads the save as a start does, runs one opponent search against the configured game server without a window,
/// printing each attempt, then the opponent's record, its battle score and the stake for the player's discs.
/// </summary>
public static class OpponentFinder
{
    private const int MaxLoadFrames = 600;
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public static int Run(GameplayDevOptions dev, GameOptions game, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(dev);
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        if (dev.SongId is not { } songId)
        {
            error.WriteLine("riffmarch: --find-opponent needs --song");
            return 2;
        }
        // Frames run faster than the wall clock here: the trusted clock would ask its servers many times a second.
        Engine.Core.Settings.Current.Set(GerenciaTempoServidor.EnabledSetting, false);
        using var host = new HeadlessHost(new ConfigPrinter.NoGlyphs());
        GameSetup.InstallServiceHooks(host.Runtime);
        SaveUserTypes.RegisterAll();
        // These two scene names resolve to builders that add no objects, so the state component
        // created below is what drives the load.
        host.Runtime.Scenes.Register("FindOpponent", _ => { });
        host.Runtime.Scenes.Register("Loading", _ => { });
        host.Boot();

        var proceeded = false;
        void OnProceed() => proceeded = true;
        // Subscribed before the component exists, so a load that ends in its first frames is not
        // missed. The event is static, so the finally block takes the handler off again even when
        // a step throws.
        VariaveisDeJogo.OnShouldProceedToNextSceneEvent += OnProceed;
        VariaveisDeJogo state;
        try
        {
            state = new SceneObject(nameof(VariaveisDeJogo)).AddComponent<VariaveisDeJogo>();
            host.StepUntil(() => proceeded || VariaveisDeJogo.SaveLoadStoppedReason is not null, MaxLoadFrames);
        }
        finally { VariaveisDeJogo.OnShouldProceedToNextSceneEvent -= OnProceed; }
        if (VariaveisDeJogo.SaveLoadStoppedReason is { } stopped)
        {
            error.WriteLine($"riffmarch: {stopped}");
            return 1;
        }

        // A disc count in the options wins over the saved one, and a save without the tag counts
        // as 0 discs.
        var discs = game.Discs ?? SaveUtils.LoadOrDefault(SaveFiles.Main.Tag(MainTags.Discos), 0);
        var difficulty = (int)dev.Difficulty;
        // A null or empty player id is sent as "0".
        var mm = new Matchmaking(() => new SearchPlayer(state.idJogador is { Length: > 0 } id ? id : "0", songId, difficulty, discs, game.Skill));
        using var stop = new CancellationTokenSource();
        var attempts = 0;
        // With a maximum of 3, attempts 1 and 2 print the pause before the next one; attempt 3
        // prints its failure alone, then cancels the token, which ends the wait below.
        mm.OnRetry += n =>
        {
            attempts = n;
            var last = game.MaxAttempts is { } max && n >= max;
            output.WriteLine(last ? $"attempt {n}: {mm.LastFailure}" : $"attempt {n}: {mm.LastFailure}; next attempt in {mm.NextPause.TotalSeconds:0} s");
            if (n == 3) output.WriteLine("no internet: the search screen shows its sign from here on");
            if (last) stop.Cancel();
        };
        output.WriteLine($"searching: song {songId}, difficulty {dev.Difficulty.ToString().ToLowerInvariant()}, {discs} discs, server {Describe()}");
        var search = host.OnMainThread(() => mm.MatchBattleAsync("", stop.Token));
        while (!search.IsCompleted)
        {
            host.Step();
            Thread.Sleep(1);
        }
        // A cancelled search and a faulted one both end here, so search.Result is read further
        // down just when it holds a value.
        if (!search.IsCompletedSuccessfully)
        {
            output.WriteLine($"no opponent after {attempts} attempts");
            return 1;
        }
        // The counter holds failed attempts, so the successful one is one more: two retries give
        // "attempt 3".
        output.WriteLine($"attempt {attempts + 1}: opponent found");
        var record = PreencheDados.Dados.FromJson(search.Result, "opponent record") ?? new PreencheDados.Dados();
        // Prints the answer as received, before the clamp below; the score and stake use the
        // clamped record.
        using (var doc = JsonDocument.Parse(search.Result)) output.WriteLine(Compact(JsonSerializer.Serialize(doc.RootElement, Indented)));
        record.ClampForOpponent(Engine.Core.Settings.Current.GetInt(PreencheDados.OpponentValueLimitSetting, PreencheDados.DefaultOpponentValueLimit));
        output.WriteLine($"battle score {record.BattleScore}");
        var balance = state.Balance;
        var stake = DiscStakes.Compute(discs, record.discos, mm.jogadaPorHabilidade, balance.rangeDiscos, balance.discosPerdidos);
        output.WriteLine($"stake for {discs} discs against {record.discos}: gap {stake.Variacao}, a win pays {stake.Ganhou}, a loss costs {stake.Perdeu}{(mm.jogadaPorHabilidade ? " (match by skill)" : "")}");
        return 0;
    }

    /// <summary>
    /// A local server takes precedence, so "local" is printed even when requests are also marked
    /// offline.
    /// </summary>
    private static string Describe() => ServerRequests.LocalServer is not null ? "local" : ServerRequests.IsOffline ? "offline" : "remote";

    // The score track reads better on one line than one sample a line.
    private static string Compact(string indented) =>
        System.Text.RegularExpressions.Regex.Replace(indented, @"\[\s*([^\[\]]*?)\s*\]", m => "[" + System.Text.RegularExpressions.Regex.Replace(m.Groups[1].Value, @"\s+", " ") + "]");
}
