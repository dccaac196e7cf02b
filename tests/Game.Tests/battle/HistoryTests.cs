/*
 * Checks the match history screen, the opponent profile opened from its rows and the opponent's
 * photo. HistoryFixture writes entries as JSON under numbered tags, plus a counter of matches, and
 * then opens the menu and the screen over them. Counter and entries must be saved before Open,
 * since the rows load while it steps the frames. The tests then read the loaded rows, or open a
 * row's prompt and read the profile it fills.
 */
using System.Text.Json;
using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Storage;
using Riffmarch.Shell;
using Riffmarch.TestSupport;

namespace Game.Tests.Battle;

/// <summary>History entries as the match writes them, and the screen opened over them.</summary>
public sealed class HistoryFixture : IDisposable
{
    public HistoryFixture(bool showNames = true)
    {
        // The flag goes in as remote configuration when the fixture is built, before any menu
        // opens.
        F = new LadderFixture(4, 700, remote: r => r.Set("showUserName", showNames ? "true" : "false"));
        // Without this tag the menu deletes the saved history when it opens, and the entries of a
        // test would be gone before the screen could read them.
        F.Menu.SaveMain(MainTags.V300, 1);
        F.Menu.SaveMain(MainTags.NomeUsuario, "Ana");
    }

    public LadderFixture F { get; }

    /// <summary>
    /// Keys ending in Adv are the opponent's side, the others mostly the player's own. Some values
    /// are odd on purpose: a colour cut off after "RGBA(", a producer of 0 for an empty slot, and a
    /// key the reader does not know. Each call returns a new dictionary, so a test may change one
    /// entry without touching another.
    /// </summary>
    public static Dictionary<string, object> Entry(int own = 900, int adv = 800, int stake = 12, int discs = 400, int baixoAdv = 2, int musica = 10101) => new()
    {
        ["discos"] = discs, ["pontuacao"] = own, ["guitarra"] = 3, ["guitarraCor"] = "RGBA(1.000, 0.500, 0.000, 1.000)", ["vocalista"] = 2, ["vocalistaLevel"] = 4,
        ["guitarrista"] = 1, ["guitarristaLevel"] = 7, ["nivel"] = 12, ["habilidade"] = 340, ["logo"] = 5,
        ["idUsuarioAdv"] = "p-77", ["nomeUsuarioAdv"] = "Rival [b]", ["nomeBandaAdv"] = "The Rivals", ["discosAdv"] = 650, ["pontuacaoAdv"] = adv,
        ["guitarraAdv"] = 4, ["guitarraCorAdv"] = "RGBA(", ["baixoAdv"] = baixoAdv, ["baixoLevelAdv"] = 3, ["guitarristaLevelAdv"] = 15, ["vocalistaLevelAdv"] = 14,
        ["baixistaLevelAdv"] = 7, ["produtorAdv"] = 0, ["produtorLevelAdv"] = 9, ["empresarioAdv"] = 2, ["empresarioLevelAdv"] = 3, ["nivelAdv"] = 20,
        ["habilidadeAdv"] = 410, ["logoAdv"] = 8, ["discosJogados"] = stake, ["musica"] = musica, ["somethingNew"] = 5,
    };

    public void Write(int n, Dictionary<string, object> entry) => Write(n, JsonSerializer.Serialize(entry));

    /// <summary>
    /// Takes raw text, so a test can also store JSON that is no entry at all.
    /// </summary>
    public void Write(int n, string json) => SaveStore.Current.Save(json, SaveFiles.History.Tag(HistoryRecords.EntryTag(n)));

    /// <summary>
    /// Sets how many matches the screen believes were played. It writes no entries, so counter and
    /// entries can disagree.
    /// </summary>
    public void Partidas(int n) => SaveStore.Current.Save(n, SaveFiles.History.Tag(HistoryRecords.PartidasTag));

    /// <summary>Opens the menu, then the history from its button, and lets the rows load.</summary>
    public ControlaTelaHistorico Open()
    {
        F.Menu.OpenMenu();
        AbreTelaGrande.OpenFullScreen(ControlaTelaHistorico.ScreenName);
        F.Step(2);
        var screen = ControlaTelaHistorico.Instance!;
        // Gives the rows at most 600 steps to load and does not fail when they run out; the
        // caller's assertions do that. The 30 steps after it let the opened screen settle.
        for (var i = 0; i < 600 && !screen.Loaded; i++) F.Step();
        F.Step(30);
        return screen;
    }

    public void Dispose() => F.Dispose();
}

public sealed class HistoryTests
{
    /// <summary>
    /// -1 stands for a save with no counter. In the second row the counter is 0, so entry 1 stays
    /// unseen although it exists. In the last row entry 19 is missing: the gap takes up no place,
    /// ten rows are still filled from 25 down to 15, and entry 14 is left out.
    /// </summary>
    [Theory]
    [InlineData(-1, new int[0], new int[0])]
    [InlineData(0, new[] { 1 }, new int[0])]
    [InlineData(3, new[] { 1, 2, 3 }, new[] { 3, 2, 1 })]
    [InlineData(25, new[] { 14, 15, 16, 17, 18, 20, 21, 22, 23, 24, 25 }, new[] { 25, 24, 23, 22, 21, 20, 18, 17, 16, 15 })]
    public void TheRowsAreTheNewestEntriesThatExist(int partidas, int[] written, int[] rows)
    {
        using var h = new HistoryFixture();
        if (partidas >= 0) h.Partidas(partidas);
        foreach (var n in written) h.Write(n, HistoryFixture.Entry());
        var screen = h.Open();
        Assert.Equal(rows, screen.Rows.Select(r => r.Entry));
        // The notice for an empty history is shown and hidden by its scale, 1 or 0.
        Assert.Equal(rows.Length == 0 ? 1f : 0f, screen.semHistorico!.LocalScale.X);
    }

    [Fact]
    public void EachRowReadsItsResultScoresDiscsAndSong()
    {
        using var h = new HistoryFixture();
        h.Partidas(5);
        h.Write(5, HistoryFixture.Entry(900, 800, 12));
        // An own score of 0 makes the match a walkover: both sides read "W.O." instead of their
        // points, and the stake of 15 is lost.
        h.Write(4, HistoryFixture.Entry(0, 1, 15));
        // A loss with 0 discs reads "0" and not "-9", and song 999 has no title to show.
        h.Write(3, HistoryFixture.Entry(700, 800, 9, discs: 0, musica: 999));
        // A draw moves no discs whatever the stake. With the opponent's bass and the song both at
        // 0, this entry also gets the old, shorter row.
        h.Write(2, HistoryFixture.Entry(500, 500, 6, baixoAdv: 0, musica: 0));
        // Valid JSON but a list, not an object: it must give no row and log an error that names
        // it, without stopping the other four.
        h.Write(1, "[1, 2]");
        var screen = h.Open();
        var rows = screen.Rows.ToDictionary(r => r.Entry, r => r.Row);
        Assert.Equal([5, 4, 3, 2], screen.Rows.Select(r => r.Entry));
        var win = rows[5];
        Assert.Equal(("900", "800", "You won", "+12", "[i]Broukaisk Comet[/i]"), (win.Usr.pontos!.Text, win.Adv.pontos!.Text, win.resultado!.Text, win.discosEmJogo!.Text, win.nomeMusica!.Text));
        Assert.Equal(new Color(0.05f, 0.5f, 0.79f, 1), win.barraResultado!.Color);
        Assert.Equal(("Ana", "Rockers", "Rival [b]", "The Rivals"), (win.Usr.nome!.Text, win.Usr.nomeBanda!.Text, win.Adv.nome!.Text, win.Adv.nomeBanda!.Text));
        // The entry has no bassist key for the player's own side, so that item falls back to
        // number 0.
        Assert.Equal(("Level 7", "Guitarrista1", "340", "410", "Baixista0"), (win.Usr.itens[0].Level!.Text, win.Usr.nomesItens[0], win.Usr.habilidade!.Text, win.Adv.habilidade!.Text, win.Usr.nomesItens[2]));
        var walkOver = rows[4];
        Assert.Equal(("W.O.", "W.O.", "You lost", "-15"), (walkOver.Usr.pontos!.Text, walkOver.Adv.pontos!.Text, walkOver.resultado!.Text, walkOver.discosEmJogo!.Text));
        Assert.Equal(new Color(0.83f, 0.11f, 0.34f, 1), walkOver.barraSepara!.Color);
        Assert.Equal(("0", ""), (rows[3].discosEmJogo!.Text, rows[3].nomeMusica!.Text));
        Assert.Equal(("Draw", "0", 0f), (rows[2].resultado!.Text, rows[2].discosEmJogo!.Text, rows[2].nomeMusica!.Transform.LocalScale.X));
        Assert.Equal("Item-Historico-Antigo", rows[2].SceneObject.Name);
        // Full rows move the next by 720, the old one by 550.
        Assert.Equal(-20 - 3 * 720 - 550, screen.yInicial);
        Assert.Contains(h.F.Menu.S.Logs.Errors, e => e.Message.Contains("historico1", StringComparison.Ordinal));
    }

    [Fact]
    public void WithTheNameFlagOffBothNamesAreEmpty()
    {
        using var h = new HistoryFixture(showNames: false);
        h.Partidas(1);
        h.Write(1, HistoryFixture.Entry());
        var row = h.Open().Rows.Single().Row;
        // The flag hides the names of the two users but leaves the band names alone.
        Assert.Equal(("", "", "Rockers"), (row.Usr.nome!.Text, row.Adv.nome!.Text, row.Usr.nomeBanda!.Text));
    }

    [Fact]
    public void TheMarkerShowsUntilTheHistoryIsOpenedAndTheOldHistoryIsDeletedOnce()
    {
        using var h = new HistoryFixture();
        h.F.Menu.OpenMenu();
        // No match has been counted yet, so there is nothing to point at.
        Assert.Equal(0f, NotificacaoHistorico.Instance!.Transform.LocalScale.X);
        h.Partidas(1);
        h.Write(1, HistoryFixture.Entry());
        // The marker is set when the menu opens, so the menu has to be opened again after the
        // save.
        h.F.Menu.OpenMenu();
        Assert.Equal(1f, NotificacaoHistorico.Instance!.Transform.LocalScale.X);
        h.Open();
        // Opening the history stores this preference, which keeps the marker hidden on the next
        // menu although the match is still there.
        Assert.Equal(1, PlayerPrefs.GetInt(ControlaTelaHistorico.NotifPreference));
        h.F.Menu.OpenMenu();
        Assert.Equal(0f, NotificacaoHistorico.Instance!.Transform.LocalScale.X);

        // A save without the marker tag loses its old history once.
        SaveStore.Current.Delete(SaveFiles.Main.Tag(MainTags.V300));
        h.F.Menu.OpenMenu();
        Assert.False(HistoryRecords.FileExists);
        // The menu writes the tag as it deletes the file. That is why the history saved below
        // survives the next opening.
        Assert.Equal(1, h.F.Menu.ReadMain(MainTags.V300));
        h.Partidas(1);
        h.F.Menu.OpenMenu();
        Assert.True(HistoryRecords.FileExists);
    }
}

public sealed class OpponentProfileTests
{
    [Fact]
    public void TheProfileFillsFromTheOpponentSideAndResetsItsBarsEachTime()
    {
        using var h = new HistoryFixture();
        h.Partidas(2);
        h.Write(2, HistoryFixture.Entry());
        // Same opponent but guitarist level 3 instead of 15, to show whether a full bar is reset
        // when the profile is filled again.
        var low = HistoryFixture.Entry();
        low["guitarristaLevelAdv"] = 3;
        h.Write(1, low);
        var screen = h.Open();
        screen.Rows.Single(r => r.Entry == 2).Row.prompt!.Abrir();
        h.F.Step(30);
        var p = ControlaTelaPerfilAdv.Instance!;
        Assert.True(PromptHistorico.Instance!.aberto);
        Assert.Equal(("Rival [b]", "The Rivals", "650", "20", "Total skill: 410"), (p.nomeUsuario!.Text, p.nomeBanda!.Text, p.discos!.Text, p.xp!.Text, p.habilidade!.Text));
        // A bar is 200 wide at level 15, and the cast drops the fraction: level 14 gives 186.67,
        // read as 186, level 7 gives 93 and level 3 gives 40.
        int Width(int i) => (int)p.niveis[i]!.RectTransform.SizeDelta.X;
        // Guitarist 15, singer 14, bassist 7; the producer slot is empty.
        Assert.Equal((200, "Max", 186, "Level 14", 93), (Width(0), p.niveisTexto[0]!.Text, Width(1), p.niveisTexto[1]!.Text, Width(2)));
        Assert.Equal(ControlaTelaPerfilAdv.MaxColor, p.niveis[0]!.Color);
        // The producer's saved level is 9, yet the bar stays at 0, because an empty slot outweighs
        // its level.
        Assert.Equal(("ProdutorVazio", 0, "Empresario2", 40), (p.nomesItens[8], Width(8), p.nomesItens[9], Width(9)));
        // The entry carries no photo id, so the face stays hidden.
        Assert.Equal(0f, p.fotoFace!.Transform.LocalScale.X);

        PromptHistorico.Instance.Fechar();
        h.F.Step(30);
        screen.Rows.Single(r => r.Entry == 1).Row.prompt!.Abrir();
        h.F.Step(5);
        // The same profile object is read again: width, text and colour must all come back from
        // the maximum.
        Assert.Equal((40, "Level 3"), (Width(0), p.niveisTexto[0]!.Text));
        Assert.Equal(ControlaTelaPerfilAdv.NormalColor, p.niveis[0]!.Color);
    }
}

public sealed class ProfilePhotoTests
{
    /// <summary>
    /// The refused ids hold characters that would change the path or the query of the address, or
    /// hold nothing at all. None of them may lead to a request.
    /// </summary>
    [Theory]
    [InlineData("10153", 1)]
    [InlineData("1/../x", 0)]
    [InlineData("a?b=c", 0)]
    [InlineData("", 0)]
    public void OnlyANumericIdIsAskedForAndAFailedDownloadLeavesThePhotoHidden(string id, int requests)
    {
        var seen = new List<string>();
        using var server = new ScriptedHttpListener(r =>
        {
            // Requests are recorded outside the test's own thread, so the list is locked here and
            // for the final comparison.
            lock (seen) seen.Add(r.Target);
            // The request succeeds but its body is no image, so the failure comes when the picture
            // is read.
            return ScriptedReply.Text(200, "not a picture");
        });
        using var h = new HistoryFixture();
        // Must be set before the screen opens, since the rows ask for their photos as they load.
        Settings.Current.Set(Riffmarch.Social.ProfilePhoto.RootSetting, server.BaseUrl + "/pics/");
        h.Partidas(1);
        var entry = HistoryFixture.Entry();
        entry["idFacebookAdv"] = id;
        h.Write(1, entry);
        var screen = h.Open();
        for (var i = 0; i < 300 && seen.Count < requests; i++)
        {
            h.F.Step();
            Thread.Sleep(5);
        }
        // When no request is expected the loop above ends at once. These steps then give an
        // unwanted one time to show up, and otherwise let the failed picture be handled.
        h.F.Step(20);
        lock (seen) Assert.Equal(requests == 0 ? [] : new[] { "/pics/" + id + "/picture?type=large" }, seen);
        var row = screen.Rows.Single().Row;
        Assert.Equal(0f, row.Adv.foto!.Transform.LocalScale.X);
        // The band logo keeps its place when the photo cannot be shown.
        Assert.Equal(0.7f, row.Adv.logo!.Transform.LocalScale.X);
    }
}
