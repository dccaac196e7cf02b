/*
 * Tests when a single-player run is uploaded and what is sent. The first test asks the gate
 * directly with a fixed draw in place of chance. The others save a player through Kit, build a
 * match through Controller, call SendRecord or Enviar, and then inspect the requests that reached
 * the local listener. A match can produce two posts, the run's record and the player's statistics,
 * and several tests rely on the second going out when the first does not.
 */
using System.Text.Json;
using Riffmarch.Battle;
using Riffmarch.Engine.Objects;
using Riffmarch.TestSupport;

namespace Game.Tests.Battle;

public sealed class UploadTests
{
    /// <summary>
    /// Rows close to a limit show where it lies. Accuracy 66.9 is refused and 67 can pass; at skill
    /// 15999 and a draw of 1, 3800 discs pass and 3799 do not; 22001 discs pass with accuracy 100
    /// but not with 99.
    /// </summary>
    [Theory]
    [InlineData(5000, 5000, 66.9f, 1, false)]
    [InlineData(5000, 5000, 67f, 0, true)]
    [InlineData(5000, 16000, 90f, 1, false)]
    [InlineData(3800, 15999, 90f, 1, true)]
    [InlineData(3799, 15999, 90f, 1, false)]
    [InlineData(10, 11000, 90f, 1, true)]
    [InlineData(10, 11000, 90f, 0, false)]
    [InlineData(30000, 5000, 100f, 1, true)]
    [InlineData(30000, 5000, 100f, 3, false)]
    [InlineData(22001, 5000, 99f, 1, false)]
    [InlineData(22001, 5000, 100f, 1, true)]
    public void ARunGoesUpOnlyThroughTheGateAndTheChanceOfItsDiscs(int discs, int skill, float accuracy, int draw, bool uploads)
    {
        // The callback stands in for the random draw: it returns the row's number and records the
        // upper bound it was asked for.
        var bounds = new List<int>();
        Assert.Equal(uploads, PreencheDados.ShouldUpload(discs, skill, accuracy, max =>
        {
            bounds.Add(max);
            return draw;
        }));
        // A perfect run must draw exactly once, with a bound of 7. The count is tested first
        // because a run stopped at the gate may never draw.
        if (accuracy == 100f && bounds.Count > 0) Assert.Equal([7], bounds);
    }

    /// <summary>
    /// Builds a match whose record is complete by default. The names carry quotes, braces,
    /// brackets, a comma and a backslash so that cleaning has something to remove. The record is
    /// set before the frame that starts the component.
    /// </summary>
    private static PreencheDados Controller(BattleKit kit, int samples, int song = 7, int guitar = 3)
    {
        var match = new SceneObject("Match").AddComponent<PreencheDados>();
        match.meusDiscos = 5000;
        match.meusDados = new PreencheDados.Dados
        {
            qualMusica = song, idUsuario = "5551234", guitarra = guitar, nomeBanda = "Rock, 'n' {Roll}", nomeUsuario = "Ol\"d \\ [one]",
            discos = 5000, pontosDeBanda = 5000, pontosTotais = 12345, valoresPontos = [.. Enumerable.Range(0, samples)],
        };
        kit.F.Host.Step();
        return match;
    }

    /// <summary>
    /// The listener answers 200 to any request. Leaving out the id gives a player for whom nothing
    /// may be posted.
    /// </summary>
    private static BattleKit Kit(bool withId = true)
    {
        var kit = new BattleKit(_ => ScriptedReply.Text(200, "OK"));
        kit.F.Store.Save(5000, "Quarnel.txt?encrypt=true&tag=skill");
        kit.F.Store.Save(5000, "Quarnel.txt?encrypt=true&tag=discos");
        kit.F.Store.Save(10, "Quarnel.txt?encrypt=true&tag=tutorial");
        if (withId) kit.F.Store.Save("5551234", "Quarnel.txt?encrypt=true&tag=idJogador");
        return kit;
    }

    [Fact]
    public void TheUploadSendsTheCleanedRecordAsItsJsonAndTheStatisticsFollow()
    {
        using var kit = Kit();
        // Eleven samples are just enough: the test of incomplete records shows that ten are
        // refused.
        var match = Controller(kit, 11);
        match.SendRecord(88.5f);
        Assert.True(kit.F.SettleUntil(() => kit.Listener!.Requests.Count == 2));

        // Requests are picked by path, so the test does not depend on their position in the list.
        // The key lists are compared whole, and an added, missing or reordered field fails.
        var upload = kit.Listener!.Requests.Single(r => r.Path == "/upload-single-player-match");
        Assert.Equal(["action", "idJogador", "versao", "qualMusica", "Difficulty", "json", "discos", "guitarra", "marca", "habilidade", "precisao", "sw"], BattleKit.Keys(upload));
        var form = kit.Forms("upload-single-player-match")[0];
        // The accuracy of 88.5 is sent as the whole number 88.
        Assert.Equal(("5551234", "7", "5000", "3", "88"), (form["idJogador"], form["qualMusica"], form["discos"], form["guitarra"], form["precisao"]));
        Assert.Equal(GuitarBrands.NomeMarca(3), form["marca"]);
        Assert.NotEqual("", form["marca"]);
        Assert.Equal(kit.F.Store.Load<string>("Quarnel.txt?tag=sw3"), form["sw"]);
        using (var doc = JsonDocument.Parse(form["json"]!))
        {
            // The comma and braces are dropped and the straight quotes become acute accents. In
            // the user name the quote, backslash and brackets go, which leaves two spaces between
            // the words.
            Assert.Equal("Rock ´n´ Roll", doc.RootElement.GetProperty("nomeBanda").GetString());
            Assert.Equal("Old  one", doc.RootElement.GetProperty("nomeUsuario").GetString());
        }
        Assert.Equal(match.meusDados.ToJson(), PreencheDados.Dados.FromJson(form["json"])!.ToJson());

        var stats = kit.Listener.Requests.Single(r => r.Path == "/updateJogador150");
        // No season fields are expected, because this save holds no season discs; the next test
        // adds them.
        Assert.Equal(["action", "idJogador", "versao", "discos", "dinheiro", "ouro", "level", "palco", "nomeBanda", "nome", "icone", "idFacebook", "idGCGPS", "sw"], BattleKit.Keys(stats));
        Assert.Equal("", kit.Forms("updateJogador150")[0]["idGCGPS"]);
        Assert.Contains(kit.F.Logs.Entries, e => e.Message == "Battle record upload \"upload-single-player-match\": status 200");
    }

    [Fact]
    public void TheSeasonFieldsGoOnlyWithTheSeasonDiscs()
    {
        using var kit = Kit();
        kit.F.Store.Save(120, "Quarnel.txt?encrypt=true&tag=discosTemporada");
        kit.F.Store.Save(3, "Quarnel.txt?encrypt=true&tag=discosLendarios");
        kit.F.Store.Save(900, "Quarnel.txt?encrypt=true&tag=melhorTemporada");
        // Five samples are too few for an upload, so the statistics are the only request to wait
        // for.
        var match = Controller(kit, 5);
        match.SendRecord(90f);
        Assert.True(kit.F.SettleUntil(() => kit.Listener!.Requests.Count == 1));
        var form = kit.Forms("updateJogador150")[0];
        Assert.Equal(("120", "3", "900"), (form["discosTemporada"], form["discosLendarios"], form["melhorTemporada"]));
    }

    /// <summary>
    /// Each row spoils one thing: too few samples, no song, or no guitar. The other values would
    /// pass.
    /// </summary>
    [Theory]
    [InlineData(7, 3, 10)]
    [InlineData(0, 3, 200)]
    [InlineData(7, 0, 200)]
    public void AnIncompleteRecordIsNotUploaded(int song, int guitar, int samples)
    {
        using var kit = Kit();
        var match = Controller(kit, samples, song, guitar);
        match.SendRecord(90f);
        Assert.True(kit.F.SettleUntil(() => kit.Listener!.Requests.Count == 1));
        // Waits on after the statistics have arrived, so that a late upload would still be caught.
        kit.F.Host.StepSeconds(1.5);
        Assert.Equal(["/updateJogador150"], kit.Listener!.Requests.Select(r => r.Path));
    }

    [Fact]
    public void WithoutAPlayerIdNothingIsPostedButTheSecondIsWaited()
    {
        using var kit = Kit(withId: false);
        var match = Controller(kit, 20);
        // The record itself is complete, so the missing id is the only reason nothing is posted.
        // The routine still lasts about a second: it is running at 0.9 and done at 1.1.
        var routine = match.StartRoutine(match.Enviar(5000, match.meusDados.ToJson(), 90f));
        kit.F.Host.StepSeconds(0.9);
        Assert.False(routine.IsDone);
        kit.F.Host.StepSeconds(0.2);
        Assert.True(routine.IsDone);
        Assert.Empty(kit.Listener!.Requests);
    }
}
