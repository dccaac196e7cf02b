/*
 * Checks what a first start writes into the save files and how the language is chosen. The long
 * test boots on a Turkish system with a scripted server, then examines the store, the files on
 * disk, the case timers and a second load, in that order, as later steps build on the earlier
 * ones. The theories below it check the choice in parts: locale variables give a device language,
 * and the device language gives a saved code and a game language.
 */
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Storage;
using Riffmarch.TestSupport;

namespace Game.Tests.State;

public sealed class NewPlayerSaveTests
{
    [Fact]
    public void AFirstStartOnATurkishSystemWritesTheNewPlayerSaveInTurkish()
    {
        var proceededBeforeReply = false;
        // The reply handler needs the fixture, but the fixture takes the listener in its
        // constructor. This variable breaks the circle: it is filled before the boot that sends
        // the request.
        StateFixture? fx = null;
        using var listener = new ScriptedHttpListener(_ =>
        {
            // Recorded at the moment the server answers, which proves that the game goes on
            // without waiting for the player id.
            proceededBeforeReply = fx!.Proceeds == 1;
            return ScriptedReply.Text(200, "NEWID42");
        });
        using var f = fx = new StateFixture("Turkish", "tr-TR", listener);
        var state = f.Boot();
        Assert.True(f.Services.SettleUntil(() => listener.Requests.Count == 1 && state.idJogador == "NEWID42"));

        Assert.Equal(1, f.Proceeds);
        Assert.True(proceededBeforeReply);
        // Only the last path segment without its extension is compared, so the server's base path
        // does not matter.
        Assert.Equal("create-id", listener.Requests.Single().Path.Trim('/').Split('/').Last().Split('.')[0]);
        Assert.Equal(("Tu", 700, 50, 2000, 180, 0), (f.Main<string>("lingua"), f.Main<int>("dinheiro"), f.Main<int>("ouro"), f.Main<int>("skill"), f.Main<int>("versao"), f.Main<int>("tutorial")));
        Assert.InRange(f.Main<int>("logo"), 1, 36);
        Assert.Equal(1, f.Store.Load<int>("QuarnelPontuacao.txt?tag=Iniciado"));
        Assert.Equal(1, f.Store.Load<int>("QuarnelSocial.txt?tag=inicializado"));
        foreach (var sw in PlayerIdRequest.AccessWordTags) Assert.Equal(ServerRequests.AccessWord(sw), f.Main<string>(sw));
        Assert.Equal("Turkish", Localization.CurrentLanguage);
        Assert.True(state.primeiraExecucao);

        foreach (var kind in BandTags.RequiredKinds)
            foreach (var tag in new[] { "Quantidade", "EmUso", "Level1", "Id1" })
                Assert.Equal(1, f.Store.Load<int>($"QuarnelPersonagens.txt?tag={kind}{tag}"));
        // These two kinds are not required ones, so a new player has nobody in use there.
        Assert.False(f.Store.Exists("QuarnelPersonagens.txt?tag=ProdutorEmUso"));
        Assert.False(f.Store.Exists("QuarnelPersonagens.txt?tag=EmpresarioEmUso"));
        Assert.Equal(1.5f, f.Store.Load<float>("QuarnelPersonagens.txt?tag=PedalTempo1"));

        var g = SaveFiles.Guitars;
        // The count is 1 although the guitar in use is number 2, so that number is not bounded by
        // the count.
        Assert.Equal((1, 2, 1, 2, 0), (f.Store.Load<int>(g.Tag("GuitarraQuantidade")), f.Store.Load<int>(g.Tag("GuitarraEmUso")),
            f.Store.Load<int>(g.Tag("GuitarraEmUsoStage")), f.Store.Load<int>(g.Tag("GuitarraId2")), f.Store.Load<int>(g.Tag("GuitarraCorSunburstId2"))));
        Assert.Equal(new Color(0.85f, 0.16f, 0.16f, 1f), f.Store.Load<Color>(g.Tag("GuitarraCor2")));

        // On disk too, as the next start reads it.
        var disk = SaveStore.Open(f.Services.Folder.Path, Settings.Current);
        Assert.Equal((700, 1.5f, 2), (disk.Load<int>(SaveFiles.Main.Tag("dinheiro")), disk.Load<float>(SaveFiles.Band.Tag("PedalTempo1")), disk.Load<int>(g.Tag("GuitarraEmUso"))));
        Assert.Equal(PlayerIdRequest.AccessWordTags.Select(ServerRequests.AccessWord), PlayerIdRequest.AccessWordTags.Select(t => disk.Load<string>(SaveFiles.Main.Tag(t))));

        // The case timers are texts with "/" and ":" read back to the same instants, whatever the culture.
        state.IniciaJogo();
        var free = f.Main<string>("horarioCaseFree");
        var victory = f.Main<string>("horarioCaseVitorias");
        // Turkish dates are normally written with dots, so a "/" shows that the system culture was
        // not used for formatting.
        Assert.Contains("/", free);
        Assert.Contains(":", victory);
        Assert.True(VariaveisDeJogo.TryParseDate(free, out var freeAt));
        Assert.True(VariaveisDeJogo.TryParseDate(victory, out var victoryAt));
        // A new player's free case is due in 6 hours, the cap of two periods, and the victory case
        // at once.
        Assert.Equal(f.Now + TimeSpan.FromHours(6), freeAt);
        Assert.Equal(f.Now, victoryAt);

        // Lost preferences: the saved code still selects Turkish.
        PlayerPrefs.DeleteAll();
        // English is set on purpose, so Turkish can only come back through the code in the save.
        Localization.SetLanguage("English");
        f.LoadAgain(state);
        Assert.Equal("Turkish", Localization.CurrentLanguage);
        // One event came from the boot and one from this load.
        Assert.Equal(2, f.Proceeds);
        Assert.Equal(700, f.Main<int>("dinheiro"));
    }

    /// <summary>
    /// The codes are not simply the first two letters: German is saved as "Gr". Device languages
    /// the game lacks, such as Japanese or "other", fall back to English.
    /// </summary>
    [Theory]
    [InlineData("English", "En", "English")]
    [InlineData("German", "Gr", "Deutsch")]
    [InlineData("French", "Fr", "Francais")]
    [InlineData("Spanish", "Es", "Espanol")]
    [InlineData("Italian", "It", "Italiano")]
    [InlineData("Portuguese", "Pt", "Portugues")]
    [InlineData("Russian", "Ru", "Russian")]
    [InlineData("Indonesian", "In", "Indonesia")]
    [InlineData("Malay", "Ma", "Malay")]
    [InlineData("Turkish", "Tu", "Turkish")]
    [InlineData("Japanese", "En", "English")]
    [InlineData("other", "En", "English")]
    public void TheDeviceLanguageChoosesTheSavedCodeAndTheLanguage(string device, string code, string language)
    {
        var (c, l, cyrillic) = VariaveisDeJogo.NewSaveLanguage(device);
        // The third value must be true for Russian alone.
        Assert.Equal((code, language, device == "Russian"), (c, l, cyrillic));
        // The saved code has to lead back to the same language, or the next start would switch it.
        Assert.Equal(language, VariaveisDeJogo.LanguageOfCode(code));
    }

    /// <summary>
    /// The region and encoding after the language do not count, and LC_ALL wins over LANG: en_US
    /// with ms_MY gives Malay. A language outside the list, such as Japanese, gives "other".
    /// </summary>
    [Theory]
    [InlineData("tr_TR.UTF-8", null, "Turkish")]
    [InlineData("en_US.UTF-8", "ms_MY", "Malay")]
    [InlineData("ja_JP.UTF-8", null, "other")]
    [InlineData("pt_BR", null, "Portuguese")]
    public void TheDesktopLanguageComesFromTheLocaleVariables(string lang, string? lcAll, string expected)
    {
        // The variables come from this function and not from the process, so the result does not
        // depend on the machine running the test.
        var source = new Riffmarch.Platform.SystemLanguage.DesktopSystemLanguage(n => n == "LANG" ? lang : n == "LC_ALL" ? lcAll : null);
        Assert.Equal(expected, source.SystemLanguage);
    }
}
