/*
 * Tests how an opponent's record becomes the right-hand side of the versus screen. Controller
 * builds a match in battle or social mode, and PreencheAdversario takes the record as JSON,
 * adjusts and shows it, and returns false when it cannot be used. In a battle the same call also
 * takes the stake, writes the history and remembers the opponent, while for a friend it reads and
 * writes cached names and a logo. The tests compare the labels with the save, and the last one
 * checks the scaling of scores by itself.
 */
using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Storage;
using Riffmarch.Gameplay;
using Riffmarch.Songs;
using Riffmarch.TestSupport;

namespace Game.Tests.Battle;

/// <summary>The opponent's side of the versus screen: the record prepared, shown, cached and, in a battle, staked.</summary>
public sealed class VersusTests
{
    /// <summary>
    /// Main and Social are prefixes that need a tag name appended; Opponents is already a full
    /// address.
    /// </summary>
    private const string Main = "Quarnel.txt?encrypt=true&tag=";
    private const string Social = "QuarnelSocial.txt?encrypt=true&tag=";
    private const string Opponents = "QuarnelOponentes.txt?encrypt=true&tag=oponentes";

    /// <summary>
    /// Sets the friend id both on the game state and on the match, and gives the match its search
    /// screen before the frame that starts it, so the labels exist when the opponent is filled in.
    /// </summary>
    private static PreencheDados Controller(BattleKit kit, VariaveisDeJogo.GameMode mode, int discs, string friend = "")
    {
        var state = kit.State(mode);
        state.idAmigo = friend;
        // Every stage loses three discs, whatever the two counts.
        state.Balance = new GameBalance { discosPerdidos = [3, 3, 3, 3, 3] };
        var match = new SceneObject("Match").AddComponent<PreencheDados>();
        match.telaInicial = SearchScreen.Build();
        match.meusDiscos = discs;
        match.tutorial = 10;
        match.idAmigo = friend;
        kit.F.Host.Step();
        return match;
    }

    /// <summary>
    /// The defaults make a usable record, with samples and a total above zero. Tests change only
    /// the value they are about.
    /// </summary>
    private static PreencheDados.Dados Record(int logo = 5, string user = "Rival", string band = "Them", int discs = 800) => new()
    {
        idUsuario = "new", nomeUsuario = user, nomeBanda = band, discos = discs, pontosDeBanda = 1500, pontosTotais = 9000, logo = logo,
        vocalista = 2, vocalistaLevel = 7, valoresPontos = [10, 20, 30],
    };

    /// <summary>
    /// The loss is three discs and the saved count stops at zero: 1000 becomes 997, and 2 becomes 0
    /// instead of -1. The stake kept on the match is still 3 in both cases.
    /// </summary>
    [Theory]
    [InlineData(1000, 997)]
    [InlineData(2, 0)]
    public void ABattleTakesTheLossBeforeTheSongCountsTheMatchAndRemembersTheOpponent(int discs, int saved)
    {
        using var kit = new BattleKit(null);
        // The list already holds 25 opponents, so adding one more shows the limit: o1 is dropped,
        // the rest keep their order and "new" goes to the end.
        var earlier = Enumerable.Range(1, 25).Select(i => "o" + i).ToList();
        kit.F.Store.SaveList(earlier, Opponents);
        kit.F.Store.Save(4, Main + "jogadas");
        kit.F.Store.Save(10, Main + "tutorial");
        var match = Controller(kit, VariaveisDeJogo.GameMode.Battle, discs);
        match.SceneObject.AddComponent<ResultadoGamePlay>();
        match.meusDados.guitarra = 4;
        match.ExclusionText();

        // The opponent is given the player's own disc count, which keeps the adjustment for
        // stronger opponents out of this test.
        Assert.True(match.PreencheAdversario(Record(discs: discs).ToJson()));

        Assert.Equal(saved, kit.F.Store.Load<int>(Main + "discos"));
        // Counted as lost in the history until the result replaces the entry.
        Assert.Equal(1, kit.F.Store.Load<int>("QuarnelHistorico.txt?encrypt=true&tag=partidas"));
        Assert.Contains("\"pontuacaoAdv\":1", kit.F.Store.Load<string>("QuarnelHistorico.txt?encrypt=true&tag=historico1"), StringComparison.Ordinal);
        Assert.Equal(3, match.discosEmJogoPerdeu);
        Assert.Equal(5, kit.F.Store.Load<int>(Main + "jogadas"));
        // The opponent list is read only after another frame, unlike the discs and the match
        // count, which are already saved when the call returns.
        kit.F.Host.Step();
        Assert.True(SaveUtils.TryLoadList<string>(Opponents, out var kept));
        Assert.Equal(earlier.Skip(1).Append("new"), kept);
        Assert.True(match.achou);
        Assert.Equal("Them", match.telaInicial!.adversario.Banda.Text);
        Assert.Equal(Localization.Get("nivel") + " 7", match.telaInicial.adversario.Niveis[0].Text);
    }

    /// <summary>
    /// A player with 1000 discs facing 1200 sees a number from 850 to 1060. An opponent only 50
    /// ahead keeps the real count, and so does one facing a player with 600. The changed number
    /// varies within its range, so the test checks bounds.
    /// </summary>
    [Theory]
    [InlineData(1000, 1200, 850, 1060)]
    [InlineData(1000, 1050, 1050, 1050)]
    [InlineData(600, 1200, 1200, 1200)]
    public void AStrongerOpponentIsShownAndStakedNearThePlayersDiscs(int discs, int theirs, int low, int high)
    {
        using var kit = new BattleKit(null);
        var match = Controller(kit, VariaveisDeJogo.GameMode.Battle, discs);
        match.PreencheAdversario(Record(discs: theirs).ToJson());
        Assert.InRange(match.dadosFinaisAdversario.discos, low, high);
        // The label must show the same number that is staked, not the count that came in the
        // record.
        Assert.Equal(match.dadosFinaisAdversario.discos.ToString(System.Globalization.CultureInfo.InvariantCulture), match.telaInicial!.adversario.Discos.Text);
    }

    /// <summary>
    /// A logo of 0 means none was chosen, so one from 1 to 36 is drawn; any other number is kept.
    /// In social mode the shown logo is saved under the friend's id, so a drawn one can stay the
    /// same next time. In battle nothing is cached, even though a friend id is set.
    /// </summary>
    [Theory]
    [InlineData(VariaveisDeJogo.GameMode.Battle, 0, false)]
    [InlineData(VariaveisDeJogo.GameMode.Social, 0, true)]
    [InlineData(VariaveisDeJogo.GameMode.Social, 12, true)]
    public void ALogoOfZeroIsDrawnFromTheThirtySixAndAFriendsLogoIsCached(VariaveisDeJogo.GameMode mode, int logo, bool cached)
    {
        using var kit = new BattleKit(null);
        var match = Controller(kit, mode, 500, friend: "77");
        match.PreencheAdversario(Record(logo: logo).ToJson());
        var shown = match.dadosFinaisAdversario.logo;
        if (logo == 0) Assert.InRange(shown, 1, 36);
        else Assert.Equal(logo, shown);
        Assert.Equal(BandLogoData.GetLogo(shown), match.telaInicial!.adversario.Logo.SpriteName);
        Assert.Equal(cached, SaveStore.Current.Exists(Social + "logoAmigo77"));
        if (cached) Assert.Equal(shown, kit.F.Store.Load<int>(Social + "logoAmigo77"));
    }

    public static TheoryData<bool, string?, string?, string, string> FriendNames => new()
    {
        // name flag, cached user name, cached band, shown name, shown band
        { true, "semNomeUsuario", "Old Band", "Rival", "Old Band" },
        { true, "Pal", "semNome", "Pal", "Them" },
        { true, null, null, "Rival", "Them" },
        { false, "Pal", "Old Band", "", "Old Band" },
    };

    [Theory]
    [MemberData(nameof(FriendNames))]
    public void AFriendsCachedNamesWinUnlessTheyAreTheStandIns(bool flag, string? cachedName, string? cachedBand, string name, string band)
    {
        using var kit = new BattleKit(null, remote: svc => svc.Set("showUserName", flag ? "true" : "false"));
        if (cachedName is not null) kit.F.Store.Save(cachedName == "semNomeUsuario" ? Localization.Get(cachedName) : cachedName, Social + "nomeAmigo77");
        if (cachedBand is not null) kit.F.Store.Save(cachedBand == "semNome" ? Localization.Get(cachedBand) : cachedBand, Social + "bandaAmigo77");
        var match = Controller(kit, VariaveisDeJogo.GameMode.Social, 500, friend: "77");
        match.PreencheAdversario(Record().ToJson());
        var side = match.telaInicial!.adversario;
        Assert.Equal((name, band), (side.Nome.Text, side.Banda.Text));
        // The name read is kept for the next challenge.
        Assert.Equal(name is "" ? "Pal" : name, kit.F.Store.Load<string>(Social + "nomeAmigo77"));
    }

    /// <summary>
    /// The friend id becomes part of a save address, and this one would add a second tag to it. The
    /// match must still be shown with the friend's band, but with a warning and without a social
    /// save file.
    /// </summary>
    [Fact]
    public void AFriendIdOutsideThePublicAlphabetIsNeverPutInATag()
    {
        using var kit = new BattleKit(null);
        using var logs = new LogCapture();
        var match = Controller(kit, VariaveisDeJogo.GameMode.Social, 500, friend: "7&tag=discos");
        // A logo of 0 is used because a drawn logo would be cached for a valid id, which makes
        // this the case where a write would be expected.
        Assert.True(match.PreencheAdversario(Record(logo: 0).ToJson()));
        Assert.Contains(logs.Warnings, w => w.Message.Contains("not a public id", StringComparison.Ordinal));
        Assert.False(kit.F.Store.Exists("QuarnelSocial.txt"));
        Assert.Equal("Them", match.telaInicial!.adversario.Banda.Text);
    }

    [Fact]
    public void WithTheNameFlagOffBothNameLabelsAreEmpty()
    {
        using var kit = new BattleKit(null);
        // Both sides have a name, the player's in the save and the rival's in the record, so the
        // empty labels come from the flag and not from missing data.
        kit.F.Store.Save("Lia", Main + "nomeUsuario");
        var match = Controller(kit, VariaveisDeJogo.GameMode.Battle, 500);
        match.PreencheUsuario();
        match.PreencheAdversario(Record().ToJson());
        Assert.Equal(("", ""), (match.telaInicial!.usuario.Nome.Text, match.telaInicial.adversario.Nome.Text));
    }

    /// <summary>
    /// In order: no samples, a total of zero, valid JSON that is an array and not an object, and an
    /// empty reply.
    /// </summary>
    public static TheoryData<string> Unusable => new()
    {
        new PreencheDados.Dados { pontosTotais = 9000, valoresPontos = [] }.ToJson(),
        new PreencheDados.Dados { pontosTotais = 0, valoresPontos = [1, 2] }.ToJson(),
        "[1, 2]",
        "",
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void AnUnusableRecordRestartsTheGameAndNothingElseHappens(string reply)
    {
        using var kit = new BattleKit(null);
        kit.F.Store.Save(1000, Main + "discos");
        var previous = PreencheDados.RestartGame;
        int restarts = 0;
        // The restart action is static, so it is swapped for a counter and put back in the finally
        // block even when an assertion fails.
        PreencheDados.RestartGame = () => restarts++;
        try
        {
            var match = Controller(kit, VariaveisDeJogo.GameMode.Battle, 1000);
            Assert.False(match.PreencheAdversario(reply));
            Assert.Equal(1, restarts);
            Assert.False(match.achou);
            // The stake and the opponent list must be untouched, so the record has to be rejected
            // before anything is saved. The further 2.5 seconds catch work that would start late.
            Assert.Equal(1000, kit.F.Store.Load<int>(Main + "discos"));
            Assert.False(kit.F.Store.Exists("QuarnelOponentes.txt"));
            kit.F.Host.StepSeconds(2.5);
            Assert.False(kit.F.Store.Exists("QuarnelBK.txt"));
        }
        finally { PreencheDados.RestartGame = previous; }
    }

    public static TheoryData<int, int[], int[]> Migrations => new()
    {
        // 100000 ÷ 2000 × 0.5 = 25 for every sample.
        { 2000, [10, 200, 4000], [250, 5000, 100000] },
        // No band points: nothing to scale by, the record stays as it came.
        { 0, [10, 200, 4000], [10, 200, 4000] },
    };

    [Theory]
    [MemberData(nameof(Migrations))]
    public void ARecordOfASongTheDeviceLacksIsScaledToTheCurrentSongsMaximum(int bandPoints, int[] track, int[] scaled)
    {
        using var kit = new BattleKit(null);
        var previous = SongCatalogue.Current;
        // An empty catalogue makes song 555 unknown to the device, which is what leads to scaling
        // by the given maximum. The previous catalogue is restored afterwards, as it is shared by
        // other tests.
        SongCatalogue.Current = SongCatalogue.Empty;
        try
        {
            var record = new PreencheDados.Dados { qualMusica = 555, pontosDeBanda = bandPoints, pontosTotais = track.Sum(), valoresPontos = [.. track] };
            PreencheDados.MigrateScoreIfNeeded(record, 100000);
            Assert.Equal(scaled, record.valoresPontos);
            // The total grows by the same factor as the samples: 4210 × 25 = 105250. With no band
            // points it stays 4210.
            Assert.Equal(bandPoints > 0 ? 25 * track.Sum() : track.Sum(), record.pontosTotais);
        }
        finally { SongCatalogue.Current = previous; }
    }
}
