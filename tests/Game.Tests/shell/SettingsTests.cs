/*
 * Exercises the settings screen and what hangs on it: sound switches, language choice, player id,
 * sign-in row, development controls, credits text and opening web addresses. Most tests build a
 * MenuFixture, open the settings through OpenSettings, call the handler a button would call, and
 * then compare the saved value, the visible label and the engine's state. Language tests use a
 * hand-built screen from LanguageScreen instead of the real prompt. Several hooks and the current
 * language are static, so tests that change them have to mind what the next test finds.
 */
using System.Globalization;
using Riffmarch.Core;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Text;
using Riffmarch.Engine.UI;
using Riffmarch.Gameplay;
using Riffmarch.Shell;
using Riffmarch.Songs;

namespace Game.Tests.Shell;

public sealed class SettingsTests
{
    /// <summary>
    /// The menu must be opened first, because ControlaTelaConfig.Instance is taken from it. The
    /// step after Abrir gives the opened screen a frame before the test reads its labels.
    /// </summary>
    private static ControlaTelaConfig OpenSettings(MenuFixture f)
    {
        f.OpenMenu();
        var config = ControlaTelaConfig.Instance!;
        config.Abrir();
        f.S.Services.Host.Step();
        return config;
    }

    [Fact]
    public void TheEffectsSwitchSilencesTheGameEffectsGroupAndBringsItBack()
    {
        using var f = new MenuFixture();
        using var audio = AudioSystem.Open(new ManualAudioDevice(512), f.S.Services.Host.Clock);
        var config = OpenSettings(f);
        var mixer = GameAudioMixer.Install(audio);
        config.ToggleGameSfx();
        Assert.Equal(0, f.ReadMain(MainTags.GameSfx));
        Assert.True(mixer.GetFloat(GameAudioMixer.GameSfxVolume, out var off));
        Assert.Equal(AudioMixer.SilentDecibels, off);
        Assert.Equal(Localization.Get("desligado"), config._gameSfxEnabled!.Text);
        config.ToggleGameSfx();
        Assert.Equal(1, f.ReadMain(MainTags.GameSfx));
        Assert.True(mixer.GetFloat(GameAudioMixer.GameSfxVolume, out var on));
        Assert.Equal(0f, on);
        // The comparison above uses the SilentDecibels constant and would hold whatever its value;
        // this one pins the level to -80 dB.
        Assert.Equal(-80f, off);
    }

    [Fact]
    public void TheSoundSwitchPressedTwiceRestoresTheSavedValueAndTheMasterVolume()
    {
        using var f = new MenuFixture();
        using var audio = AudioSystem.Open(new ManualAudioDevice(512), f.S.Services.Host.Clock);
        // Saved before the menu opens, so the switch starts from a known 1: the first press gives
        // 0 and the second returns to 1.
        f.SaveMain(MainTags.Som, 1);
        var config = OpenSettings(f);
        var buttons = config.GetComponent<BotoesConfig>()!;
        buttons.Som();
        Assert.Equal(0, f.ReadMain(MainTags.Som));
        Assert.Equal(0f, audio.ListenerVolume);
        Assert.Equal(Localization.Get("desligado"), config.somTexto!.Text);
        buttons.Som();
        Assert.Equal(1, f.ReadMain(MainTags.Som));
        Assert.Equal(1f, audio.ListenerVolume);
        Assert.Equal(Localization.Get("ligado"), config.somTexto.Text);
    }

    /// <summary>A language screen of the ten buttons, as the prompt holds it.</summary>
    private static (ControlaTelaLingua Screen, Dictionary<string, BotaoLingua> Buttons, TrocaLingua Confirm) LanguageScreen()
    {
        var o = new SceneObject("Prompt-Linguas", null, new RectTransform());
        var screen = o.AddComponent<ControlaTelaLingua>();
        var buttons = new Dictionary<string, BotaoLingua>();
        foreach (var l in Riffmarch.Rules.Shell.Languages.All)
        {
            var image = UIWidget.Create<UISprite>(l.Code, o);
            // Each button starts unhighlighted, so a highlight found later was set by the screen
            // or by a press. Callers step the host once before they rely on it.
            image.SpriteName = ControlaTelaLingua.NotSelected;
            screen.botoes[l.Code] = image;
            var b = image.SceneObject.AddComponent<BotaoLingua>();
            b.qualLingua = l.Code;
            buttons[l.Code] = b;
        }
        var confirm = UIWidget.Create<UISprite>("Confirmar", o).SceneObject.AddComponent<TrocaLingua>();
        return (screen, buttons, confirm);
    }

    [Fact]
    public void TwoLanguageButtonsInARowLeaveOnlyTheSecondHighlightedAndConfirmingSavesAndRestarts()
    {
        using var f = new MenuFixture();
        var restarts = 0;
        // Counts restarts instead of performing one, so the state can be inspected right after
        // confirming.
        TrocaLingua.Restart = () => restarts++;
        // The menu music has to exist beforehand; otherwise finding no such object at the end
        // would prove nothing.
        MusicaPrincipal.EnsureExists(new SongListData("menu"));
        var (screen, buttons, confirm) = LanguageScreen();
        f.S.Services.Host.Step();
        Assert.Equal(ControlaTelaLingua.Selected, screen.botoes["En"].SpriteName);
        buttons["Fr"].Selecionar();
        buttons["Ru"].Selecionar();
        // Comparing the whole list of highlighted codes also shows that En, lit at the start, and
        // Fr, pressed first, have both gone dark.
        Assert.Equal(["Ru"], screen.botoes.Where(b => b.Value.SpriteName == ControlaTelaLingua.Selected).Select(b => b.Key));
        confirm.Trocar();
        f.S.Services.Host.Step();
        Assert.True(VariaveisDeJogo.TryReadText(SaveFiles.Main, MainTags.Lingua, out var saved));
        Assert.Equal("Ru", saved);
        Assert.Equal(1, restarts);
        Assert.True(f.State.cirilico);
        Assert.Equal("Russian", Localization.CurrentLanguage);
        Assert.Null(SceneObject.Find(MusicaPrincipal.ObjectName));
        // The current language is static, so it is put back to English for later tests.
        Localization.SetLanguage("English");
    }

    [Theory]
    [InlineData("Ru", "CyrillicBold", "CyrillicCondensedBold")]
    [InlineData("En", "LatinBold", "LatinCondensedBold")]
    public void AfterARestartTheReferenceFontsFollowTheChosenScript(string code, string font30, string font50)
    {
        using var f = new MenuFixture();
        // Starts from the opposite script: false for Ru and true for En. The expected fonts can
        // then come only from the language choice, not from the starting state.
        f.State.cirilico = code != "Ru";
        var fonts = new TrocaFonte();
        fonts.Initialize();
        try
        {
            var (_, buttons, confirm) = LanguageScreen();
            // Uses the game's own restart, unlike the test above, because the fonts are expected
            // to change across it.
            TrocaLingua.Restart = IniciaJogo.RestartGame;
            f.S.Services.Host.Step();
            buttons[code].Selecionar();
            confirm.Trocar();
            f.S.Services.Host.Step(2);
            Assert.Equal(font30, UiFonts.Reference30.Target.Name);
            Assert.Equal(font50, UiFonts.Reference50.Target.Name);
        }
        finally
        {
            // The font references and the language outlive the fixture, so they are reset even
            // when an assertion fails.
            fonts.Deinitialize();
            UiFonts.ResetReferences();
            Localization.SetLanguage("English");
        }
    }

    [Fact]
    public void ASavedCodeOutsideTheTableKeepsTheAuthoredLabelHighlightsNothingAndFormatsNumbersInAmericanEnglish()
    {
        using var f = new MenuFixture();
        f.SaveMain(MainTags.Lingua, "Xx");
        f.OpenMenu();
        var config = ControlaTelaConfig.Instance!;
        // A marker text: if Refresh wrote anything for the unknown code "Xx", the marker would be
        // lost.
        config.linguaTexto!.Text = "authored";
        config.Refresh();
        Assert.Equal("authored", config.linguaTexto.Text);
        var (screen, _, _) = LanguageScreen();
        f.S.Services.Host.Step();
        Assert.DoesNotContain(screen.botoes.Values, b => b.SpriteName == ControlaTelaLingua.Selected);
        Assert.Equal("en-US", LanguageController.GetCultureInfoForCurrentLanguage().Name);
    }

    [Fact]
    public void WithoutASavedIdTheLabelShowsTheLoadsDefaultAndTheVersionFollowsTheName()
    {
        using var f = new MenuFixture();
        // With no id saved, the label is built from this state value: "ID: #TQZ" followed by "0".
        // Once "4F2K" is stored, Refresh shows it instead, although the state is left at "0".
        f.State.idJogador = "0";
        var config = OpenSettings(f);
        Assert.Equal("ID: #TQZ0", config.idJogador!.Text);
        Assert.StartsWith("Riffmarch ", config.versao!.Text, StringComparison.Ordinal);
        f.S.Store.Save("4F2K", SaveFiles.Main.Encrypted(MainTags.IdJogador));
        config.Refresh();
        Assert.Equal("ID: #TQZ4F2K", config.idJogador.Text);
    }

    [Fact]
    public void ASignInWithTheSettingsOpenTurnsItsRowToSignOutWithTheSignedInMark()
    {
        using var f = new MenuFixture();
        var games = new Riffmarch.Platform.GamesServices.FakeGamesService();
        // The fake service is installed before the IniciaGCGPGS component is added, so the
        // component's sign-in during the next three steps goes to the fake.
        Riffmarch.Platform.GamesServices.GamesServicePlatform.Current = games;
        var signIn = new SceneObject("IniciaGCGPGS").AddComponent<IniciaGCGPGS>();
        f.S.Services.Host.Step(3);
        var config = OpenSettings(f);
        Assert.True(signIn.conectado);
        Assert.Equal(Localization.Get("desconectar"), config.GPGSTexto!.Text);
        // The marks are shown and hidden by scale: 1 is visible, 0 is hidden.
        Assert.Equal(1, config.GPGSOK!.Transform.LocalScale.X);
        Assert.Equal(0, config.GPGSAviso!.Transform.LocalScale.X);

        signIn.Desconecta();
        // After signing out the test refreshes the row itself. After the GPGS press below it just
        // steps the host, so there the finished sign-in has to update the open row.
        config.RefreshSignIn();
        Assert.Equal(Localization.Get("conectar"), config.GPGSTexto.Text);
        config.GetComponent<BotoesConfig>()!.GPGS();
        f.S.Services.Host.Step(3);
        Assert.Equal(Localization.Get("desconectar"), config.GPGSTexto.Text);
        Assert.False(Riffmarch.Engine.Storage.PlayerPrefs.HasKey("negouGPGS"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheDevelopmentControlsShowOnlyWithTheOptionAndUnlockEverySong(bool dev)
    {
        using var f = new MenuFixture();
        // Set before the menu is built, because the rows are looked for right after opening. The
        // flag is static, hence the reset in the finally block, which also runs on the early
        // return.
        ControlaTelaConfig.DevControls = dev;
        try
        {
            var config = OpenSettings(f);
            Assert.Equal(dev, SceneObject.Find("LinhaRestaurarNuvem") is not null);
            var unlock = SceneObject.Find("LinhaDesbloquearMusicas");
            Assert.Equal(dev, unlock is not null);
            if (!dev) return;
            var manager = new SongAvailabilityManager(SongCatalogue.Current!.Catalogue);
            config.SongAvailabilityManager = manager;
            unlock!.FindChild("DesbloquearMusicas")!.GetComponent<UIButton>()!.Click();
            var existing = manager.ExistingSongs.Sum(s => s.Value.Count);
            // Without this guard a catalogue with no songs would pass as 0 == 0.
            Assert.True(existing > 0);
            Assert.Equal(existing, manager.UnlockedSongs.Sum(s => s.Value.Count));
        }
        finally { ControlaTelaConfig.DevControls = false; }
    }

    private static SongData Song(string name, SongType type, params string[] writers) =>
        new() { SongType = type, GenericData = new SongGenericData { Name = name, WrittenBy = [.. writers] } };

    [Fact]
    public void TheCreditsListTheRemoteTextTheShortSongsWithWritersAndTheStudio()
    {
        using var f = new MenuFixture();
        // One song for each outcome: a short song with writers is listed, a full song is left out,
        // and a short song without writers is left out too.
        SongData[] songs = [Song("Title", SongType.Short, "A", "B", "C"), Song("Long", SongType.Full, "D"), Song("Nobody", SongType.Short)];
        var text = CreditsText.Build("Thanks", songs, "Ondrel");
        var expected = "\nThanks\n\n\n" + Localization.Get("musicas") + "\n\n" + "\n\"TITLE\"\n" + Localization.Format("written_by", "A, B, C") + "\n"
            + "\n\n" + Localization.Format("created_by", "Ondrel") + "\n";
        Assert.Equal(expected, text);
        // The expected text above is built with the same Localization calls, so a missing
        // translation would match itself; this checks the real English wording.
        Assert.Contains("Written by A, B, C", text, StringComparison.Ordinal);
    }

    [Fact]
    public void ATitleWithAnIIsUpperCasedToTheDotlessCapitalWhateverTheCulture()
    {
        using var f = new MenuFixture();
        var culture = CultureInfo.CurrentCulture;
        // Turkish casing turns "i" into a dotted capital, so a culture-sensitive upper-casing of
        // "iris" would not give the plain "IRIS" expected here.
        CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
        try { Assert.Contains("\"IRIS\"", CreditsText.Build("", [Song("iris", SongType.Short, "X")], "Ondrel"), StringComparison.Ordinal); }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Theory]
    [InlineData("https://riffmarch.invalid/support", true)]
    [InlineData("http://riffmarch.invalid/support", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData("https://example.org/$(reboot)", true)]
    [InlineData("", false)]
    public void OnlyHttpsAddressesReachTheBrowserAndAsOneArgument(string address, bool opened)
    {
        using var f = new MenuFixture();
        var launched = new List<string>();
        var previous = UrlOpener.Launch;
        // Records the address instead of starting a browser. Returning true lets Open report
        // success, so a false result means the address was refused before launch.
        UrlOpener.Launch = a =>
        {
            launched.Add(a);
            return true;
        };
        try
        {
            Assert.Equal(opened, UrlOpener.Open(address));
            // An accepted address must arrive once, unchanged and as a single string; a refused
            // one must leave the list empty, which shows that Launch was not called.
            Assert.Equal(opened ? [address] : [], launched);
        }
        finally { UrlOpener.Launch = previous; }
    }
}
