/*
 * Sends a battle record through a real round trip: one player uploads it to a running test server
 * and a second player finds it by searching. The two players are separate BattleKits on the same
 * server address, and the first is disposed before the second is created. The search has to use
 * the song and difficulty of the upload, and the record found is compared field by field with the
 * JSON taken before sending.
 */
using System.Text.Json;
using Game.Tests.Server;
using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Engine.Objects;

namespace Game.Tests.Battle;

public sealed class PeerRoundTripTests
{
    /// <summary>
    /// An empty component whose one job is to run the id routine.
    /// </summary>
    private sealed class Runner : Component;

    /// <summary>
    /// The id arrives through the routine's callback, so the kit is settled until the routine is
    /// done. IsType also fails on null, which covers a routine that ended without giving an id.
    /// </summary>
    private static string NewId(BattleKit kit)
    {
        string? id = null;
        var routine = new SceneObject("Runner").AddComponent<Runner>().StartRoutine(PlayerIdRequest.CriaID(x => id = x));
        Assert.True(kit.F.SettleUntil(() => routine.IsDone));
        return Assert.IsType<string>(id);
    }

    [Fact]
    public async Task ARecordUploadedByOnePlayerIsFoundByAnotherOnTheSameSongAndDifficulty()
    {
        await using var server = await ServerKit.Start();
        var url = server.Host.BaseUrl;
        string posted;
        // The upload takes the current difficulty, which an earlier test may have left chosen: the search asks for that one.
        int difficulty;
        using (var a = new BattleKit(null, serverUrl: url))
        {
            var id = NewId(a);
            a.F.Store.Save(5000, "Quarnel.txt?encrypt=true&tag=skill");
            a.F.Store.Save(5000, "Quarnel.txt?encrypt=true&tag=discos");
            a.F.Store.Save(10, "Quarnel.txt?encrypt=true&tag=tutorial");
            var match = new SceneObject("Match").AddComponent<PreencheDados>();
            match.meusDiscos = 5000;
            match.meusDados = new PreencheDados.Dados
            {
                qualMusica = 777, idUsuario = id, nomeUsuario = "Ana", nomeBanda = "Fuzz Kings", discos = 5000, pontosDeBanda = 5000,
                pontosTotais = 14000, nivel = 9, guitarra = 3, guitarraCor = "RGBA(0.250, 0.500, 0.750, 1.000)", guitarraUsaSunburst = true,
                guitarraSuburst = 2, vocalista = 2, vocalistaLevel = 5, pedal = 4, pedalLevel = 3, logo = 12, segundoPedal = 40,
                valoresPontos = [.. Enumerable.Range(0, 200).Select(i => i * 70)],
            };
            // Serialized before SendRecord, so the comparison is against the record as it stood
            // before the upload.
            posted = match.meusDados.ToJson();
            difficulty = (int)Riffmarch.Gameplay.GuitarGameplay.GetCurrentDifficulty();
            match.SendRecord(91f);
            // Waits for the logged status 200, so the record has been accepted before this kit is
            // disposed and the search begins.
            Assert.True(a.F.SettleUntil(() => a.F.Logs.Contains("Battle record upload \"upload-single-player-match\": status 200")));
        }

        using var b = new BattleKit(null, serverUrl: url);
        var other = NewId(b);
        // Searches as another player with the same song, 777, and the same 5000 discs; the ids
        // have to differ because a search refuses the player's own record.
        var mm = new Matchmaking(() => new SearchPlayer(other, 777, difficulty, 5000), new ScriptedDelay().Delay);
        // A search that fails here must not go on retrying into the tests after this one.
        using var stop = new CancellationTokenSource();
        var search = b.F.Host.OnMainThread(() => mm.MatchBattleAsync("", stop.Token));
        try { Assert.True(b.F.SettleUntil(() => search.IsCompleted, 15000)); }
        finally { stop.Cancel(); }
        // Result throws if the search failed or was cancelled, so the comparison runs on a found
        // record.
        using var sent = JsonDocument.Parse(posted);
        using var found = JsonDocument.Parse(search.Result);
        Assert.Equal(42, found.RootElement.EnumerateObject().Count());
        // Order, names and raw values must all survive the server, including the 200 samples.
        Assert.Equal(sent.RootElement.EnumerateObject().Select(p => (p.Name, p.Value.GetRawText())),
            found.RootElement.EnumerateObject().Select(p => (p.Name, p.Value.GetRawText())));
    }
}
