/*
 * Tests how PreencheDados builds the player's own battle record (meusDados) and the statistics
 * snapshot (dadosJogador) from save tags. SaveFixture writes the tags, Controller creates the
 * component, and the fill methods are then called by hand. Where band members matter,
 * ReadMembersInUse has to run before the fill, as at scene start. The component is reachable
 * through a static Instance, so each test removes it with Drop in a finally block.
 */
using Riffmarch.Battle;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Storage;
using Riffmarch.Gameplay;

namespace Game.Tests.Battle;

public sealed class OwnRecordTests
{
    /// <summary>
    /// Writes distinct values, so that a field filled from the wrong tag shows up in the
    /// comparison.
    /// </summary>
    private static void SaveFixture(SaveStore s, bool gamesId = true)
    {
        s.Save("5551234", "Quarnel.txt?encrypt=true&tag=idJogador");
        s.Save("Lia", "Quarnel.txt?encrypt=true&tag=nomeUsuario");
        s.Save("The Amps", "Quarnel.txt?encrypt=true&tag=nomeBanda");
        s.Save("fb77", "Quarnel.txt?encrypt=true&tag=idFacebook");
        if (gamesId) s.Save("gp9", "Quarnel.txt?encrypt=true&tag=idGCGP");
        s.Save(640, "Quarnel.txt?encrypt=true&tag=discos");
        s.Save(900, "Quarnel.txt?encrypt=true&tag=maiorDiscos");
        s.Save(31, "Quarnel.txt?encrypt=true&tag=jogosGanhos");
        s.Save(4, "Quarnel.txt?encrypt=true&tag=jogosGanhosPerfeito");
        s.Save(88.5f, "Quarnel.txt?encrypt=true&tag=media");
        s.Save(2450, "Quarnel.txt?encrypt=true&tag=skill");
        s.Save(7, "Quarnel.txt?encrypt=true&tag=level");
        s.Save(12, "Quarnel.txt?encrypt=true&tag=logo");
        // The guitar in use, 3, is also the suffix of the finish tags below; the record takes its
        // colour, sunburst and sticker from those.
        s.Save(3, "QuarnelGuitarras.txt?encrypt=true&tag=GuitarraEmUso");
        s.Save(new Color(0.25f, 0.5f, 0.75f, 1f), "QuarnelGuitarras.txt?encrypt=true&tag=GuitarraCor3");
        s.Save(2, "QuarnelGuitarras.txt?encrypt=true&tag=GuitarraCorSunburstId3");
        s.Save(5, "QuarnelGuitarras.txt?encrypt=true&tag=GuitarraAdesivo3");
        // Gives the eight slots the ids 1 to 8 with level id * 10. Guitarrista, for example, uses
        // id 2, with 20 under GuitarristaLevel2 and 99 under GuitarristaLevel3.
        var id = 1;
        foreach (var kind in new[] { "Vocalista", "Guitarrista", "Baixista", "Baterista", "Pedal", "Amplificador", "Baixo", "Bateria" })
        {
            s.Save(id, $"QuarnelPersonagens.txt?encrypt=true&tag={kind}EmUso");
            s.Save(id * 10, $"QuarnelPersonagens.txt?encrypt=true&tag={kind}Level{id}");
            // A decoy on the next id: a level read for the wrong member gives 99 instead of the
            // expected value.
            s.Save(99, $"QuarnelPersonagens.txt?encrypt=true&tag={kind}Level{id + 1}");
            id++;
        }
    }

    /// <summary>
    /// The caller owns the component and has to pass its scene object to Drop.
    /// </summary>
    private static PreencheDados Controller(int discs)
    {
        var match = new SceneObject("Match").AddComponent<PreencheDados>();
        match.meusDiscos = discs;
        return match;
    }

    // The controller's single instance is a static: it is gone before the next test starts.
    private static void Drop(BattleKit kit, SceneObject o)
    {
        // The host is stepped after the destroy call and before the check, so the check sees the
        // state once a frame has passed.
        SceneObject.Destroy(o);
        kit.F.Host.Step();
        Assert.Null(PreencheDados.Instance);
    }

    /// <summary>
    /// Two slots are changed between ReadMembersInUse and MeusDados. The singer keeps 1 with level
    /// 10 although 2 is now saved, while the pedal is read at the fill and becomes 6 with level 99,
    /// the decoy saved for that id.
    /// </summary>
    [Fact]
    public void TheOwnRecordTakesEveryFieldFromItsTagAndTheMembersReadAtSceneStart()
    {
        // The record carries the user name just when this remote flag is on; "Lia" would otherwise
        // be empty.
        using var kit = new BattleKit(null, remote: svc => svc.Set("showUserName", "true"));
        var s = kit.F.Store;
        SaveFixture(s);
        var match = Controller(640);
        try
        {
            match.ReadMembersInUse();
            // Members changed after the scene started keep their old ids; the other slots are read at the fill.
            s.Save(2, "QuarnelPersonagens.txt?encrypt=true&tag=VocalistaEmUso");
            s.Save(6, "QuarnelPersonagens.txt?encrypt=true&tag=PedalEmUso");
            match.MeusDados();
            var d = match.meusDados;

            Assert.Equal(("5551234", "Lia", "The Amps", "fb77", "gp9"), (d.idUsuario, d.nomeUsuario, d.nomeBanda, d.idFacebook, d.idGCGPGS));
            // pontosDeBanda comes from the skill tag (2450), and pontosTotais is 0 at the fill.
            Assert.Equal((640, 2450, 0, 7, 12), (d.discos, d.pontosDeBanda, d.pontosTotais, d.nivel, d.logo));
            // The colour is stored as text with three decimals, and the sunburst flag is true
            // because a sunburst id is saved for guitar 3.
            Assert.Equal((3, "RGBA(0.250, 0.500, 0.750, 1.000)", true, 2, 5), (d.guitarra, d.guitarraCor, d.guitarraUsaSunburst, d.guitarraSuburst, d.guitarraAdesivo));
            Assert.Equal([1, 10, 2, 20, 3, 30, 4, 40, 6, 99, 6, 60, 7, 70, 8, 80, 0, 0, 0, 0],
                [d.vocalista, d.vocalistaLevel, d.guitarrista, d.guitarristaLevel, d.baixista, d.baixistaLevel, d.baterista, d.bateristaLevel,
                 d.pedal, d.pedalLevel, d.amplificador, d.amplificadorLevel, d.baixo, d.baixoLevel, d.bateria, d.bateriaLevel,
                 d.produtor, d.produtorLevel, d.empresario, d.empresarioLevel]);
        }
        finally { Drop(kit, match.SceneObject); }
    }

    /// <summary>
    /// Guitar 4 is in use but has no finish tags, so the colour is empty text, the sunburst flag is
    /// false and the ids are 0. A missing player id becomes "0", not empty text.
    /// </summary>
    [Fact]
    public void WithoutAGamesIdOrAGuitarFinishTheRecordCarriesEmptyTextAndZeros()
    {
        using var kit = new BattleKit(null);
        kit.F.Store.Save(4, "QuarnelGuitarras.txt?encrypt=true&tag=GuitarraEmUso");
        var match = Controller(0);
        try
        {
            match.MeusDados();
            var d = match.meusDados;
            Assert.Equal(("0", "", "", ""), (d.idUsuario, d.idGCGPGS, d.idFacebook, d.guitarraCor));
            Assert.Equal((4, false, 0, 0), (d.guitarra, d.guitarraUsaSunburst, d.guitarraSuburst, d.guitarraAdesivo));
            Assert.Equal((0, 0, 0, 0), (d.produtor, d.produtorLevel, d.empresario, d.empresarioLevel));
        }
        finally { Drop(kit, match.SceneObject); }
    }

    [Theory]
    [InlineData(true, "Lia", "Amps", "Lia", "Amps")]
    [InlineData(true, "", "   ", "semNomeUsuario", "semNome")]
    [InlineData(false, "Lia", "", "", "semNome")]
    [InlineData(false, "", "Amps", "", "Amps")]
    public void NamesFollowTheRemoteFlagAndStandInsForEmptyOnes(bool flag, string user, string band, string shownUser, string shownBand)
    {
        using var kit = new BattleKit(null, remote: svc => svc.Set("showUserName", flag ? "true" : "false"));
        kit.F.Store.Save(user, "Quarnel.txt?encrypt=true&tag=nomeUsuario");
        kit.F.Store.Save(band, "Quarnel.txt?encrypt=true&tag=nomeBanda");
        var match = Controller(0);
        try
        {
            match.MeusDados();
            static string Expected(string s) => s is "semNomeUsuario" or "semNome" ? Localization.Get(s) : s;
            Assert.Equal((Expected(shownUser), Expected(shownBand)), (match.meusDados.nomeUsuario, match.meusDados.nomeBanda));
            Assert.False(string.IsNullOrEmpty(match.meusDados.nomeBanda));
        }
        finally { Drop(kit, match.SceneObject); }
    }

    /// <summary>
    /// The record holds the same list object as DadosDaPartida, not a copy. That is how 120, added
    /// after the fill, reaches it; copying the list in MeusDados would freeze the record at [5].
    /// </summary>
    [Fact]
    public void TheRecordSeesEverySampleAddedAfterTheFill()
    {
        using var kit = new BattleKit(null);
        var samples = new SceneObject("Samples").AddComponent<DadosDaPartida>();
        var match = Controller(0);
        try
        {
            samples.valores.Add(5);
            match.MeusDados();
            samples.valores.Add(120);
            Assert.Same(samples.valores, match.meusDados.valoresPontos);
            Assert.Equal([5, 120], match.meusDados.valoresPontos);
        }
        finally
        {
            // Destroyed ahead of Drop, so the step inside Drop covers both objects.
            SceneObject.Destroy(samples.SceneObject);
            Drop(kit, match.SceneObject);
        }
    }

    /// <summary>
    /// Fills the snapshot from the same fixture. The stage, palco, comes from estagioAtual, and
    /// logo stays 0 even though 12 is saved.
    /// </summary>
    [Fact]
    public void TheStatisticsSnapshotKeepsItsOrderTheStageOfTheVersusFillAndNoLogo()
    {
        using var kit = new BattleKit(null);
        SaveFixture(kit.F.Store);
        var match = Controller(640);
        try
        {
            match.ReadMembersInUse();
            match.estagioAtual = 3;
            match.FillDadosJogador();
            var j = match.dadosJogador;
            string[] order =
            [
                "nomeUsuario", "nomeBanda", "idUsuario", "idFacebook", "discos", "discosMaximos", "palco", "vitorias", "vitoriasPerfeitas", "media",
                "pontosDeBanda", "nivel", "guitarra", "guitarraCor", "guitarraUsaSunburst", "guitarraSuburst", "guitarraAdesivo",
                "vocalista", "vocalistaLevel", "guitarrista", "guitarristaLevel", "baixista", "baixistaLevel", "baterista", "bateristaLevel",
                "pedal", "pedalLevel", "amplificador", "amplificadorLevel", "baixo", "baixoLevel", "bateria", "bateriaLevel",
                "produtor", "produtorLevel", "empresario", "empresarioLevel", "logo",
            ];
            // Reflection lists the fields of Jogador, so adding, renaming or moving one breaks
            // this test until the list above follows.
            Assert.Equal(order, typeof(PreencheDados.Jogador).GetFields().Select(f => f.Name));
            Assert.Equal(("Lia", "The Amps", "5551234", 640, 900, 3, 31, 4, 88.5f), (j.nomeUsuario, j.nomeBanda, j.idUsuario, j.discos, j.discosMaximos, j.palco, j.vitorias, j.vitoriasPerfeitas, j.media));
            Assert.Equal((3, 5, 1, 10, 0), (j.guitarra, j.guitarraAdesivo, j.vocalista, j.vocalistaLevel, j.logo));
        }
        finally { Drop(kit, match.SceneObject); }
    }
}
