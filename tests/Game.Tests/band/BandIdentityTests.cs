/*
 * Tests the band's public face: the profile screen, the logo picker and purchase, and the naming
 * of the band with its word filter. IdentityFixture builds the menu over a test save and swaps in
 * its own catalogue and logo table, which are static and are put back on dispose. Tests write
 * their tags first, then open the menu, profile or picker through the fixture, step the host so
 * that screens fill and animations run, and read the widgets. Values written after a singleton was
 * loaded need its Reload before they show.
 */
using System.Text.Json;
using Game.Tests.Shell;
using Riffmarch.Band;
using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Storage;
using Riffmarch.Engine.UI;
using Riffmarch.Guitars;
using Riffmarch.Rules.Band;
using Riffmarch.Shell;
using Riffmarch.TestSupport;
using Riffmarch.Tutorial;
using Riffmarch.Wallets;

namespace Game.Tests.Band;

/// <summary>
/// The menu with the top bar, the band page and the band's identity over a save the test writes; the shipped
/// catalogue; the logo table and the shipped word list put back afterwards.
/// </summary>
public sealed class IdentityFixture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this and the logo table below are
    /// captured before the constructor replaces the static values.
    /// </summary>
    private readonly BandCatalogue? _catalogue = BandCatalogue.Loaded;
    private readonly IReadOnlyList<BandLogo> _logos = BandLogoData.Logos;

    public IdentityFixture(bool showNames = true)
    {
        // Must come first: the prefab registry used below belongs to this menu's services, and the
        // saves go to its store.
        Menu = new MenuFixture(remote: r => r.Set("showUserName", showNames ? "true" : "false"));
        BandCatalogue.Current = BandCatalogue.Load();
        BandLogoData.Logos = BandLogoData.Default();
        ProfanityList.ResetShipped();
        var prefabs = Menu.S.Services.Runtime.Prefabs;
        BattleStages.RegisterAssets(prefabs);
        GuitarModels.Register(prefabs);
        EconomyPrompts.Register(prefabs);
        BandIdentityUi.Register(prefabs);
        // The builders take effect when the menu is opened, so OpenMenu has to come after this
        // constructor.
        MenuScene.Builders.AddRange([WalletsTopBar.Build, BandPage.Build, BandIdentityUi.BuildMenu]);
        CalculaSkill.Reload();
        // Logo 3 is the starting point that the logo tests measure from: a refused purchase must
        // leave 3 in the save.
        Menu.SaveMain(MainTags.Logo, 3);
    }

    public MenuFixture Menu { get; }

    public void Step(int frames = 1) => Menu.S.Services.Host.Step(frames);

    public void StepSeconds(double seconds) => Menu.S.Services.Host.StepSeconds(seconds);

    /// <summary>
    /// Writes to whichever store is current, so it is only meaningful while this fixture's menu is
    /// alive. The type of the value matters, since readers load it back by type, such as Color or
    /// float.
    /// </summary>
    public void Save<T>(SaveFile file, string tag, T value) => SaveStore.Current.Save(value, file.Encrypted(tag));

    /// <summary>A stage-5 player with a season record, guitar 2 in use with its second finish and sticker 3, producer 1 at level 4, no manager.</summary>
    public IdentityFixture Played()
    {
        // Call this before the profile is opened, because the screen fills from the save as it
        // opens. It returns the fixture so that it can be chained to the constructor.
        Menu.State.CreateNewQuarnelPersonagens();
        Menu.SaveMain(MainTags.NomeUsuario, "Ana");
        Menu.SaveMain(MainTags.NomeBanda, "Stone River");
        Menu.SaveMain(MainTags.Stage, 5);
        Menu.SaveMain(MainTags.Discos, 3200);
        Menu.SaveMain(MainTags.MaiorDiscos, 3500);
        Menu.SaveMain(MainTags.JogosGanhos, 42);
        Menu.SaveMain(MainTags.JogosGanhosPerfeito, 7);
        Save(SaveFiles.Main, MainTags.Media, 87.456f);
        Menu.SaveMain(MainTags.Level, 12);
        Menu.SaveMain(MainTags.MelhorTemporada, 6200);
        Menu.SaveMain(MainTags.DiscosTemporada, 4500);
        Menu.SaveMain(MainTags.DiscosLendarios, 800);
        Save(SaveFiles.Guitars, GuitarTags.EmUso, 2);
        Save(SaveFiles.Guitars, GuitarTags.Cor(2), new Color(0.2f, 0.4f, 1f, 1f));
        Save(SaveFiles.Guitars, GuitarTags.CorSunburstId(2), 1);
        Save(SaveFiles.Guitars, GuitarTags.Adesivo(2), 3);
        (string Tag, int Value)[] stats = [("GuitarraEstilo2", 100), ("GuitarraSom2", 200), ("GuitarraFacilidade2", 50), ("GuitarraPrecisao2", 0)];
        // With the 0.45 scale and 10 % growth checked in the profile test, these give bars of 100
        // to 49.5, shown as 50, 200 to 99, 50 to 24.75, shown as 25, and 0 to 0.
        foreach (var (tag, v) in stats) Save(SaveFiles.Guitars, tag, v);
        Save(SaveFiles.Band, BandTags.Level("Guitarrista", 1), 7);
        Save(SaveFiles.Band, BandTags.Level("Vocalista", 1), 15);
        Save(SaveFiles.Band, BandTags.EmUso("Produtor"), 1);
        Save(SaveFiles.Band, BandTags.Id("Produtor", 1), 1);
        Save(SaveFiles.Band, BandTags.Level("Produtor", 1), 4);
        return this;
    }

    public void Gold(int gold)
    {
        // The order matters: the amount is saved, the wallet reloads it, and then the counter on
        // screen redraws. Before the menu is open there may be no counter, hence the null check.
        Menu.SaveMain(MainTags.Ouro, gold);
        ControlaOuro.Reload();
        ControlaOuroVisual.Instance?.Inicia();
    }

    /// <summary>Opens the menu, then the profile from the band page's header, and lets it fill.</summary>
    public ControlaTelaStatusBanda OpenProfile()
    {
        // Skipped when a test has already opened the menu, so the helper can follow either start.
        if (ControlaTelaBanda.Instance is null) Menu.OpenMenu(6);
        Header.GetComponent<AbreTelaGrande>()!.Abre();
        Step(3);
        return ControlaTelaStatusBanda.Instance!;
    }

    /// <summary>
    /// Looked up by name through the page's tree on each read, so it needs an open menu; a renamed
    /// node breaks the chain with a null reference.
    /// </summary>
    public SceneObject Header => SceneObject.Find(BandPage.PageName)!.FindChild("Fundo")!.FindChild("Cabecalho")!.FindChild("Perfil")!;

    public ControlaTelaLogo OpenPicker()
    {
        // The profile comes first because the logo opener does nothing without an open full
        // screen. The second that follows covers the profile's closing, after which the picker
        // appears.
        OpenProfile();
        AbreTelaLogo.Instance!.Abrir();
        StepSeconds(1);
        return ControlaTelaLogo.Instance!;
    }

    /// <summary>
    /// Null when no message object exists, so comparing it with an expected text fails cleanly
    /// instead of throwing.
    /// </summary>
    public string? Toast => Mensagens.Instance?.label?.Text;

    /// <summary>
    /// Takes a snapshot that includes inactive objects, so widgets on hidden pages are checked too.
    /// Anything created after the call is not in the list.
    /// </summary>
    public static List<T> FindAll<T>() where T : Component
    {
        var found = new List<T>();
        foreach (var root in Riffmarch.Engine.Runtime.EngineRuntime.Current.Roots)
            found.AddRange(root.GetComponentsInChildren<T>(includeInactive: true));
        return found;
    }

    public void Dispose()
    {
        // The menu goes first, and the calculator is reloaded after it so that it no longer holds
        // totals read from this fixture's save.
        Menu.Dispose();
        CalculaSkill.Reload();
        BandLogoData.Logos = _logos;
        ProfanityList.ResetShipped();
        // If no catalogue was loaded before the fixture, there is nothing to put back and the
        // static is reset instead of being set to null.
        if (_catalogue is null) BandCatalogue.Reset();
        else BandCatalogue.Current = _catalogue;
    }
}

public sealed class BandProfileTests
{
    /// <summary>
    /// Bars are drawn by width, so this is how the tests read a bar's value.
    /// </summary>
    private static float Width(UISprite? s) => s!.RectTransform.SizeDelta.X;

    [Fact]
    public void TheProfileOpensFromTheBandPageWithEveryBlockFilled()
    {
        using var f = new IdentityFixture().Played();
        var p = f.OpenProfile();

        Assert.Equal(("Ana", "Stone River", "Logo3"), (p.nomeDoUsuario!.Text, p.nomeDaBanda!.Text, p.logo!.SpriteName));
        Assert.Equal(("3200", "3500", "12"), (p.discos!.Text, p.discosMaximos!.Text, p.level!.Text));
        Assert.Equal("Victories: [c][ffcd32]42[-][/c]", p.vitorias!.Text);
        Assert.Equal("Perfect victories: [c][ffcd32]7[-][/c]", p.vitoriasPerfeitas!.Text);
        // The stored 87.456 is rounded to two decimals.
        Assert.Equal("Average accuracy: [c][ffcd32]87.46%[-][/c]", p.precisao!.Text);

        // Best season 6200 holds badge 3, the last season's 4500 badge 1.
        Assert.Equal(Riffmarch.Rules.Band.ProfileStatusRules.SeasonLayout.Full, p.Layout);
        Assert.Equal((3, 1), p.Badges);
        Assert.Equal(("Badge-3", "Badge-1"), (p.containerBadgeMelhorTemporada!.Children.Single().Name, p.containerBadgeUltimaTemporada!.Children.Single().Name));
        Assert.Equal(("6200", "4500", "800"), (p.melhorTemporada!.Text, p.discosTemporada!.Text, p.discosLendarios!.Text));
        Assert.Equal("Battle-Stage-5", p.containerStage!.Children.Single().Name);

        // The guitar turns in: nothing for its first 0.4 s, then it grows to full size.
        Assert.Equal(0f, p.guitarra!.Transform.LocalScale.X);
        f.StepSeconds(1);
        Assert.Equal(1f, p.guitarra.Transform.LocalScale.X, 3);
        Assert.Equal(ControlaTelaStatusBanda.GuitarLayer, p.guitarra.Layer);
        // The save holds finish index 1, which counts from zero and so picks the second sunburst
        // texture.
        Assert.Equal(p.variaveis!.sunburst[1], p.variaveis.corCorpo!.Material.Texture);
        Assert.Equal(new Color(0.2f, 0.4f, 1f, 1f), p.variaveis.corCorpo.Material.Color);
        var sticker = p.guitarra.FindChild(GuitarModels.StickerName)!;
        Assert.True(sticker.ActiveSelf);
        Assert.Equal(("Ember", "Tallow"), (p.guitarraNome!.Text, p.guitarraMarca!.Text));
        // Tier 1: scale 0.45 of the value grown by 10 %.
        Assert.Equal((50f, 99f, 25f, 0f), (Width(p.barraEstiloGuitarra), Width(p.barraSomGuitarra), Width(p.barraFacilidadeGuitarra), Width(p.barraPrecisaoGuitarra)));
        // The label stands 10 past the end of its bar: the bar is 50 wide, so the text sits at 60.
        // It shows the raw points, not the scaled width.
        Assert.Equal(("100", 60f), (p.guitarraEstiloTexto!.Text, p.guitarraEstiloTexto.RectTransform.AnchoredPosition.X));

        // No manager is in use in the save, so that slot shows the empty picture and its level bar
        // is scaled to 0 further down.
        Assert.Equal(("Guitarrista1", "Produtor1", "Vazio"), (p.guitarrista!.SpriteName, p.produtor!.SpriteName, p.empresario!.SpriteName));
        var bars = p.SceneObject.GetComponentsInChildren<ControlaBarraLevelStatus>(true).ToDictionary(b => b.tipo);
        // A full level bar is 200 wide: 200 × 7 / 15 is 93.3, shown as 93, and the producer's
        // level 4 gives 53.3, shown as 53. At 15 of 15 the text changes to Max.
        Assert.Equal((93f, "Level 7/15"), (Width(bars["Guitarrista"].barra), bars["Guitarrista"].textoLevel!.Text));
        Assert.Equal((200f, "Max"), (Width(bars["Vocalista"].barra), bars["Vocalista"].textoLevel!.Text));
        Assert.Equal(ControlaBarraLevelStatus.MaxColor, bars["Vocalista"].barra!.Color);
        Assert.Equal(53f, Width(bars["Produtor"].barra));
        Assert.Equal(0f, bars["Empresario"].container!.Transform.LocalScale.X);
        Assert.NotEqual(0f, bars["Produtor"].container!.Transform.LocalScale.X);
    }

    [Fact]
    public void TheBarsOfTheAttributeTotalsAndTheBalanceTextsFollowTheCalculator()
    {
        using var f = new IdentityFixture().Played();
        var p = f.OpenProfile();
        // The totals are set directly on the live calculator, bypassing the save, so the profile
        // has to be told to redraw with CalculaStatus.
        var c = CalculaSkill.Instance;
        (c.skillEstilo, c.skillSom, c.skillFacilidade, c.skillPrecisao, c.skillEqualized, c.skillEqualizedTotal) = (400, 300, 200, 100, 5.44f, 1088);
        p.CalculaStatus();
        // The largest total fills 300 and the others scale to it: 300 of 400 gives 225, 200 gives
        // 150 and 100 gives 75.
        Assert.Equal((300f, 225f, 150f, 75f), (Width(p.barraEstilo), Width(p.barraSom), Width(p.barraFacilidade), Width(p.barraPrecisao)));
        // The average of the four totals is 250, which is 187.5 on the same scale; the marker
        // stands at the whole number 187.
        Assert.Equal(187f, p.barraMedia!.RectTransform.AnchoredPosition.X);
        // Again 10 past the end of the bar, here 300 + 10.
        Assert.Equal((310f, "400"), (p.skillEstiloTexto!.RectTransform.AnchoredPosition.X, p.skillEstiloTexto.Text));
        // A positive balance is written in green with a plus sign; the negative one below is red
        // and brings its own minus.
        Assert.Equal(("[c][00ff00]+5.44%[-][/c]", "(+1088)"), (p.skillEqualizedTexto!.Text, p.skillEqualizedPontosTexto!.Text));

        (c.skillEstilo, c.skillSom, c.skillFacilidade, c.skillPrecisao, c.skillEqualized, c.skillEqualizedTotal) = (0, 0, 0, 0, -1.5f, -12);
        p.CalculaStatus();
        // With all four totals at zero there is no largest one to scale by, and the last bar,
        // precision, is the one drawn at the full 300.
        Assert.Equal((0f, 0f, 0f, 300f), (Width(p.barraEstilo), Width(p.barraSom), Width(p.barraFacilidade), Width(p.barraPrecisao)));
        Assert.Equal(("[c][ff0000]-1.5%[-][/c]", "(-12)"), (p.skillEqualizedTexto.Text, p.skillEqualizedPontosTexto.Text));
    }

    /// <summary>
    /// Columns are the best season, the legendary discs, the expected layout, the offset of the
    /// data block and whether badges show. A null means that the tag is not written at all, which
    /// is different from a saved 0.
    /// </summary>
    public static TheoryData<int?, int?, ProfileStatusRules.SeasonLayout, float, bool> Seasons => new()
    {
        { 6200, null, ProfileStatusRules.SeasonLayout.Full, ControlaTelaStatusBanda.DadosFull, true },
        // A best season exactly at the first threshold earns nothing and takes the compact block.
        { 4300, null, ProfileStatusRules.SeasonLayout.Compact, ControlaTelaStatusBanda.DadosCompact, false },
        { null, 120, ProfileStatusRules.SeasonLayout.Compact, ControlaTelaStatusBanda.DadosCompact, false },
        { null, null, ProfileStatusRules.SeasonLayout.None, ControlaTelaStatusBanda.DadosNone, false },
    };

    [Theory]
    [MemberData(nameof(Seasons))]
    public void TheSeasonBlockTakesItsLayoutFromTheTagsTheSaveHolds(int? best, int? legendary, ProfileStatusRules.SeasonLayout layout, float top, bool badges)
    {
        using var f = new IdentityFixture();
        // Only a value that is given is written, because the layout depends on which tags exist as
        // well as on their amounts.
        if (best is { } b) f.Menu.SaveMain(MainTags.MelhorTemporada, b);
        if (legendary is { } l) f.Menu.SaveMain(MainTags.DiscosLendarios, l);
        // The same 4300 is judged differently in the two places: as a best season it earns
        // nothing, while as the last season it holds a badge, as the first row shows.
        f.Menu.SaveMain(MainTags.DiscosTemporada, 4300);
        var p = f.OpenProfile();
        Assert.Equal(layout, p.Layout);
        // The offset constants are positive and the block hangs below its anchor, so the expected
        // position is negative.
        Assert.Equal(-top, ((RectTransform)p.containerDados!.Transform).AnchoredPosition.Y);
        // The season blocks are hidden by scaling them to 0 and not by deactivating them, so the
        // tests read the scale.
        Assert.Equal(layout == ProfileStatusRules.SeasonLayout.None ? 0f : 1f, p.containerSeason!.Transform.LocalScale.X);
        var compact = layout == ProfileStatusRules.SeasonLayout.Compact;
        Assert.Equal(compact ? 0f : 1f, p.containerMelhorTemporada!.Transform.LocalScale.X);
        if (compact) Assert.Equal(ControlaTelaStatusBanda.CompactSeasonHeight, p.fundoTemporadas!.RectTransform.SizeDelta.Y);
        Assert.Equal(badges, p.containerBadgeMelhorTemporada!.Children.Count > 0);
        // The last season's 4300 discs would earn badge 1, but only the full block shows it.
        Assert.Equal(badges, p.containerBadgeUltimaTemporada!.Children.Count > 0);
    }

    [Theory]
    [InlineData(false, "En", "Ana", "")]
    [InlineData(true, "Pt", "", "Jogador")]
    public void ThePlayerNameFollowsTheRemoteSwitchAndTheAccuracyTheLanguage(bool show, string language, string saved, string shown)
    {
        using var f = new IdentityFixture(show);
        f.Menu.SaveMain(MainTags.Lingua, language);
        // The saved language tag and the active text table are separate, so both are set. The
        // table is static, which is why it goes back to English even when an assertion fails.
        if (language == "Pt") Localization.SetLanguage("Portugues");
        try
        {
            f.Menu.SaveMain(MainTags.NomeUsuario, saved);
            f.Save(SaveFiles.Main, MainTags.Media, 99.5f);
            var p = f.OpenProfile();
            // With the remote switch off even a saved name is blank; with it on, an empty name
            // falls back to the word for player in the current language.
            Assert.Equal(shown, p.nomeDoUsuario!.Text);
            Assert.Contains(language == "Pt" ? "99,50%" : "99.50%", p.precisao!.Text, StringComparison.Ordinal);
        }
        finally { Localization.SetLanguage("English"); }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheGuitarPointsIncludeTheStickerOnlyWhenOneIsSaved(bool sticker)
    {
        using var f = new IdentityFixture();
        f.Save(SaveFiles.Guitars, GuitarTags.EmUso, 1);
        if (sticker) f.Save(SaveFiles.Guitars, GuitarTags.Adesivo(1), 2);
        // The 40 sticker points are saved in both cases; only the sticker tag decides whether they
        // count, giving 540 with it and 500 without.
        f.Save(SaveFiles.Main, BandTags.SkillGuitarra, 500);
        f.Save(SaveFiles.Main, BandTags.SkillAdesivo, 40);
        // The fixture loaded the calculator before these tags were written, so without this it
        // would still hold the old points.
        CalculaSkill.Reload();
        var p = f.OpenProfile();
        Assert.Equal("Guitar points: [c][ff873d]" + (sticker ? "540" : "500") + "[-][/c]", p.skillGuitarra!.Text);
    }

    [Theory]
    [InlineData(2, 0)]
    [InlineData(1, 0)]
    public void AGuitarWithoutAColourRecordGetsItsFirstFinishWritten(int guitar, int index)
    {
        using var f = new IdentityFixture();
        f.Save(SaveFiles.Guitars, GuitarTags.EmUso, guitar);
        var p = f.OpenProfile();
        var v = p.variaveis!;
        // A guitar with sunburst finishes takes the first of those, any other its first plain
        // colour. Opening the profile also writes the choice to the save, which the next two
        // checks read back.
        var expected = v.corSunburst.Length > 0 ? v.corSunburst[0] : v.cor[0];
        Assert.Equal(expected, SaveStore.Current.Load<Color>(SaveFiles.Guitars.Tag(GuitarTags.Cor(guitar))));
        Assert.Equal(index, SaveStore.Current.Load<int>(SaveFiles.Guitars.Tag(GuitarTags.CorSunburstId(guitar))));
        Assert.Equal(v.sunburst.Length > 0 ? v.sunburst[0] : v.texturaNormal, v.corCorpo!.Material.Texture);
    }

    /// <summary>
    /// Row one starts at 5 with a single colour, so the lookup is clamped to Azul. Row two has no
    /// colours at all and gives white. In row three a sunburst colour wins over both plain ones.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Azul" }, new string[0], 5, "Azul")]
    [InlineData(new string[0], new string[0], 2, "White")]
    [InlineData(new[] { "Azul", "Verde" }, new[] { "Ouro" }, 1, "Ouro")]
    public void TheFirstFinishIsTheFirstSunburstColourElseTheStartingColourClamped(string[] plain, string[] finishes, int start, string colour)
    {
        Color Of(string name) => name switch { "Azul" => new Color(0, 0, 1, 1), "Verde" => new Color(0, 1, 0, 1), "Ouro" => new Color(1, 0.8f, 0, 1), _ => Color.White };
        using var engine = new EngineFixture();
        var o = new SceneObject("Guitarra");
        try
        {
            var v = o.AddComponent<VariaveisGuitarra>();
            v.cor = [.. plain.Select(Of)];
            v.corSunburst = [.. finishes.Select(Of)];
            v.corInicial = start;
            var (c, i) = GuitarFirstFinish.Of(v);
            // Only the colour lookup is clamped: in the first row the returned index is still the
            // starting 5. With a sunburst finish the index is 0.
            Assert.Equal((Of(colour), finishes.Length > 0 ? 0 : start), (c, i));
        }
        finally { SceneObject.Destroy(o); }
    }

    [Fact]
    public void BothBalloonsOpenAndCloseFromTheirButtons()
    {
        using var f = new IdentityFixture();
        var p = f.OpenProfile();
        var toggles = p.SceneObject.GetComponentsInChildren<BaloesStatus>(true);
        // Sorting both sides the same way keeps the check independent of where the two buttons sit
        // in the tree.
        Assert.Equal([BaloesStatus.Temporadas, BaloesStatus.Habilidade], toggles.Select(t => t.qualBalao).Order().Reverse());
        foreach (var t in toggles)
        {
            // A toggle carries just one of the two balloons, so the other reference is null.
            var balloon = t.balaoTemporadas ?? t.balaoHabilidade!;
            Assert.Equal(0f, balloon.Transform.LocalScale.X);
            // The first press goes through the button and proves that it is wired up; the second
            // calls Abre directly, which closes an open balloon. Half a second covers each
            // animation.
            t.GetComponent<UIButton>()!.Click();
            f.StepSeconds(0.5);
            Assert.Equal(1f, balloon.Transform.LocalScale.X, 3);
            t.Abre();
            f.StepSeconds(0.5);
            Assert.Equal(0f, balloon.Transform.LocalScale.X, 3);
        }
    }

    [Theory]
    [InlineData("12a/../x", 0)]
    [InlineData("10153", 1)]
    public void ThePhotoIsAskedForOnlyForAnIdOfDigits(string id, int requests)
    {
        var seen = new List<string>();
        using var server = new ScriptedHttpListener(r =>
        {
            // The listener may answer on another thread, so the list is locked while it is
            // written.
            lock (seen) seen.Add(r.Target);
            return ScriptedReply.Text(200, "not a picture");
        });
        using var f = new IdentityFixture();
        // Points the photo address at the local listener and has to be set before the profile
        // opens, since that is when the photo is requested.
        Settings.Current.Set(Riffmarch.Social.ProfilePhoto.RootSetting, server.BaseUrl + "/pics/");
        f.Menu.SaveMain(MainTags.IdFacebook, id);
        var p = f.OpenProfile();
        // The request runs in real time while the host only moves when stepped, so the loop does
        // both, for at most 300 turns of 5 ms. When no request is expected it ends at once, and
        // the 20 frames after it give an unwanted one time to show.
        for (var i = 0; i < 300 && seen.Count < requests; i++)
        {
            f.Step();
            Thread.Sleep(5);
        }
        f.Step(20);
        lock (seen) Assert.Equal(requests == 0 ? [] : new[] { "/pics/" + id + "/picture?type=large" }, seen);
        // A reply that is no picture leaves the default.
        Assert.Equal(0f, p.foto!.Transform.LocalScale.X);
        // The id is kept as saved even when it is not made of digits and no photo is requested.
        Assert.Equal(id, p.idUsuario);
    }
}

public sealed class BandLogoTests
{
    [Theory]
    [InlineData(3, true, 0)]
    [InlineData(5, true, 2)]
    [InlineData(2, false, 2)]
    public void ANewLogoCostsThreeGoldAndShortOfGoldTheShortfallPromptOpens(int gold, bool bought, int left)
    {
        // The price is 3: 3 gold leaves 0, 5 leaves 2, and 2 is not enough and stays untouched.
        using var f = new IdentityFixture();
        f.Menu.OpenMenu(6);
        f.Gold(gold);
        var picker = f.OpenPicker();
        // The picker's entries count from zero and the logos from one, so entry 6 is Logo7.
        picker.objetosLogo[6]!.Muda();
        picker.botaoCompra!.GetComponent<CompraLogo>()!.Comprar();
        f.StepSeconds(0.5);
        Assert.Equal(bought ? 7 : 3, f.Menu.ReadMain(MainTags.Logo));
        Assert.Equal(left, ControlaOuro.Instance.ouroAtual);
        Assert.True(f.Menu.State.compraEmOuro);
        if (bought) return;
        // The state holds the full price of 3, not the one gold that is missing.
        Assert.Equal((3, VariaveisDeJogo.TipoDeAcao.compraLogo), (f.Menu.State.valorCompraAtual, f.Menu.State.tipoDeAcao));
        Assert.Equal(NoMoneyScreenController.PromptName, PromptUI.Instance!.PromptName);
        // The picker's own prompt must have closed, so that the shortfall prompt is not stacked on
        // top of it.
        Assert.False(Prompt.Instance!.aberto);
    }

    [Fact]
    public void ThePickerShowsTheSentenceForTheCurrentLogoAndTheBuyButtonForAnother()
    {
        using var f = new IdentityFixture();
        var picker = f.OpenPicker();
        // These two helpers exclude each other and check both the active flag and the scale, so a
        // state with both or neither shown fails.
        bool Buying() => picker.botaoCompra!.ActiveSelf && picker.botaoCompra.Transform.LocalScale.X == 1f && !picker.fraseCompra!.ActiveSelf;
        bool Sentence() => !picker.botaoCompra!.ActiveSelf && picker.fraseCompra!.ActiveSelf && picker.fraseCompra.Transform.LocalScale.X == 1f;
        Assert.Equal((3, 3, "Logo3"), (picker.idLogoAtual, picker.idLogoSelecionado, picker.logo!.SpriteName));
        Assert.True(Sentence());
        Assert.True(picker.objetosLogo[2]!.fundo!.ActiveSelf);
        // Choosing the logo already in use must not offer to sell it again.
        picker.objetosLogo[2]!.Muda();
        Assert.True(Sentence());
        picker.objetosLogo[9]!.Muda();
        Assert.True(Buying());
        Assert.Equal("Logo10", picker.logo.SpriteName);
        Assert.Equal((false, true), (picker.objetosLogo[2]!.fundo!.ActiveSelf, picker.objetosLogo[9]!.fundo!.ActiveSelf));
        picker.objetosLogo[2]!.Muda();
        Assert.True(Sentence());
    }

    [Fact]
    public void EveryLogoOnScreenChangesAtOnceAndASecondTapWithinASecondFindsTheButtonOff()
    {
        using var f = new IdentityFixture();
        f.Menu.OpenMenu(6);
        f.Gold(10);
        var picker = f.OpenPicker();
        var fillers = IdentityFixture.FindAll<PreencheLogo>();
        // Assert.All passes on an empty list, so this makes sure that there is something to check.
        Assert.NotEmpty(fillers);
        var raised = 0;
        void Count() => raised++;
        // The event is static; the finally block removes the handler so that it does not go on
        // counting in later tests.
        CompraLogo.OnLogoChanged += Count;
        try
        {
            picker.objetosLogo[11]!.Muda();
            var buy = picker.botaoCompra!.GetComponent<CompraLogo>()!;
            buy.Comprar();
            // No frame is stepped between the purchase and this check, so the pictures must change
            // inside Comprar itself.
            Assert.All(fillers, l => Assert.Equal("Logo12", l.GetComponent<UISprite>()!.SpriteName));
            Assert.Equal(1, raised);
            // The button switches off after a purchase, which keeps a quick second tap from paying
            // again, and is back on within 1.2 seconds.
            Assert.False(buy.GetComponent<UIButton>()!.Interactable);
            f.StepSeconds(1.2);
            Assert.True(buy.GetComponent<UIButton>()!.Interactable);
        }
        finally { CompraLogo.OnLogoChanged -= Count; }
    }

    [Fact]
    public void TheLogoOpenerNeedsAnOpenFullScreenAndOpensThePickerOnceTheProfileHasGone()
    {
        using var f = new IdentityFixture();
        f.Menu.OpenMenu(6);
        // With only the band page open there is no full screen to leave, so the call has no effect
        // even after a second.
        AbreTelaLogo.Instance!.Abrir();
        f.StepSeconds(1);
        Assert.False(Prompt.Instance!.aberto);

        var p = f.OpenProfile();
        p.SceneObject.GetComponentInChildren<FechaProfile>()!.Fechar();
        // The picker waits for the profile to leave: after 0.3 s nothing is open yet, after 0.5 s
        // in total the prompt is up.
        f.StepSeconds(0.3);
        Assert.False(Prompt.Instance.aberto);
        f.StepSeconds(0.2);
        Assert.True(Prompt.Instance.aberto);
        Assert.Equal(AbreTelaLogo.PromptName, Prompt.Instance.qualPrompt);
        f.StepSeconds(1);
        Assert.True(p.IsDestroyed || p.SceneObject.IsDestroyed);
        Assert.NotNull(ControlaTelaLogo.Instance);
    }

    [Fact]
    public void AnUnknownLogoNameGivesTheFirstPictureAndAnEmptyTableNone()
    {
        using var f = new IdentityFixture();
        Assert.Equal(("Logo7", "Logo1"), (BandLogoData.GetLogo("Logo7"), BandLogoData.GetLogo("Logo99")));
        // An empty table has no first picture to fall back on, so the result is null. The fixture
        // restores the table on dispose.
        BandLogoData.Logos = [];
        Assert.Null(BandLogoData.GetLogo("Logo1"));
    }

    [Fact]
    public void ThirtySixLogoSpritesShipAndTheTableListsThem()
    {
        // Makes sure that the sprites are registered before the registry is asked for them. The
        // comparison of names also fixes their order and number.
        BattleStages.EnsureArt();
        var names = BandLogoData.Default().Select(l => l.Name).ToArray();
        Assert.Equal(Enumerable.Range(1, 36).Select(i => "Logo" + i), names);
        Assert.All(names, n => Assert.True(SpriteRegistry.Contains(n), n));
    }
}

public sealed class BandNamingTests
{
    /// <summary>
    /// Read from the singleton each time, so the menu must be open before it is used.
    /// </summary>
    private static NomeiaBanda Field => NomeiaBanda.Instance!;

    private static void Type(string text)
    {
        // Fills the input and confirms by calling the handler directly, without a key press or
        // button.
        Field.inputBanda!.Value = text;
        Field.AlterarNome();
    }

    /// <summary>
    /// Blanks fail on length and a listed word on content. One letter is enough here. The last row
    /// loses its comma and colon, while LIVE keeps its capitals because title casing leaves words
    /// in full capitals alone.
    /// </summary>
    [Theory]
    [InlineData("   ", "nomeBandaTamanho", null)]
    [InlineData("fuck off", "bandNameProfanity", null)]
    [InlineData("a", null, "A")]
    [InlineData("stone river, LIVE: 2", null, "Stone River LIVE 2")]
    public void AConfirmedNameIsTidiedCheckedAndSavedOrRefusedWithAToast(string typed, string? toast, string? saved)
    {
        using var f = new IdentityFixture();
        f.Menu.OpenMenu(6);
        var raised = new List<(string Name, string Stored)>();
        void Seen(string n)
        {
            // Reads the save from inside the handler, which is the only way to see whether the
            // event comes before or after the write.
            VariaveisDeJogo.TryReadText(SaveFiles.Main, MainTags.NomeBanda, out var stored);
            raised.Add((n, stored));
        }
        NomeiaBanda.OnBandNameChanged += Seen;
        try { Type(typed); }
        finally { NomeiaBanda.OnBandNameChanged -= Seen; }
        VariaveisDeJogo.TryReadText(SaveFiles.Main, MainTags.NomeBanda, out var now);
        // Rockers is the name in the save before the test types anything, so a refusal must leave
        // it there.
        Assert.Equal(saved ?? "Rockers", now);
        if (toast is not null) Assert.Equal(Localization.Get(toast), f.Toast);
        // The event comes before the save: its followers still read the old name.
        Assert.Equal(saved is null ? [] : new[] { (saved, "Rockers") }, raised);
        f.Step(2);
        if (saved is not null)
            Assert.All(IdentityFixture.FindAll<BandNameFiller>(), l => Assert.Equal(saved, l._uiLabel!.Text));
    }

    /// <summary>
    /// Three spaces count as no name, but four are taken as a name and shown as they are; only the
    /// rows that show No name make the label pulse.
    /// </summary>
    [Theory]
    [InlineData("", "No name", true)]
    [InlineData("   ", "No name", true)]
    [InlineData("    ", "    ", false)]
    [InlineData("Rockers", "Rockers", false)]
    public void AnEmptyNameShowsNoNameAndThatLabelPulsesUntilANameIsAccepted(string stored, string shown, bool pulses)
    {
        using var f = new IdentityFixture();
        f.Menu.SaveMain(MainTags.NomeBanda, stored);
        f.Menu.OpenMenu(6);
        Assert.Equal(shown, NomeiaBanda.GetNome());
        Assert.Equal(shown, Field.nomeBanda!.Text);
        Assert.Equal(pulses, Field.IsPulsing);
        if (!pulses) return;
        f.StepSeconds(1);
        // The pulse moves the scale between 0.95 and 1, so after a second it is somewhere inside
        // that range.
        Assert.True(Field.nomeBanda.Transform.LocalScale.X is < 1f and > 0.95f);
        Type("The Band");
        Assert.False(Field.IsPulsing);
        // Stopping in mid-pulse must also restore the full size, or the label would stay slightly
        // shrunk.
        Assert.Equal(1f, Field.nomeBanda.Transform.LocalScale.X);
    }

    [Fact]
    public void AStoredForbiddenNameForcesTheNamingPromptWithNoWayOutButACleanName()
    {
        using var f = new IdentityFixture();
        f.Menu.SaveMain(MainTags.NomeBanda, "Fuck Off");
        f.Menu.OpenMenu(6);
        var prompt = Prompt.Instance!;
        Assert.True(prompt.aberto);
        Assert.Equal(NomeiaBandaTutorial.PromptName, prompt.qualPrompt);
        // The ways out are closed together: the exit button is scaled to 0, the backdrop catches
        // taps and the back button is off.
        Assert.Equal(0f, prompt.botaoSair!.LocalScale.X);
        Assert.True(prompt.lente!.RaycastTarget);
        Assert.False(prompt.funcionaBotaoBack);
        Assert.Equal(Localization.Get("bandNameProfanity"), f.Toast);

        var naming = IdentityFixture.FindAll<NomeiaBandaTutorial>().Single();
        // Even a direct call to Fechar is ignored until an acceptable name has been confirmed.
        prompt.Fechar();
        f.Step(2);
        Assert.True(prompt.aberto);
        // One letter is too short in this prompt, although the field on the band page accepts it.
        naming.input!.Value = "x";
        naming.Confirmar();
        Assert.Equal(Localization.Get("nomeBandaTamanho"), f.Toast);
        naming.input.Value = "shit";
        naming.Confirmar();
        Assert.True(prompt.aberto);
        naming.input.Value = "night owls";
        naming.Confirmar();
        f.StepSeconds(1);
        Assert.False(prompt.aberto);
        VariaveisDeJogo.TryReadText(SaveFiles.Main, MainTags.NomeBanda, out var saved);
        Assert.Equal("Night Owls", saved);
        Assert.All(IdentityFixture.FindAll<BandNameFiller>(), l => Assert.Equal("Night Owls", l._uiLabel!.Text));
    }

    [Fact]
    public void AFillerFollowsBothNamingEventsAndLetsGoWhenDestroyed()
    {
        using var f = new IdentityFixture();
        f.Menu.OpenMenu(6);
        var o = new SceneObject("Rotulo", null, new RectTransform());
        var label = o.AddComponent<UILabel>();
        var filler = o.AddComponent<BandNameFiller>();
        // Gives the filler time to start and read the saved name before the event is raised.
        f.Step(2);
        Assert.Equal("Rockers", label.Text);
        NomeiaBanda.RaiseBandNameChanged("One");
        Assert.Equal("One", label.Text);
        SceneObject.Destroy(o);
        // The frames let the destruction finish. A filler still subscribed to the static event
        // would then write Two into the label.
        f.Step(2);
        NomeiaBanda.RaiseBandNameChanged("Two");
        Assert.Equal("One", label.Text);
        Assert.True(filler.IsDestroyed);
    }

    [Fact]
    public void TheListIsReadOnTheFirstCheckSoNoCheckRunsAgainstAnEmptyList()
    {
        using var engine = new EngineFixture();
        using var log = new LogCapture();
        var o = new SceneObject("Filtro");
        // Kept inactive so that the component is added without starting up; the first check then
        // has to read the list by itself.
        o.SetActive(false);
        try
        {
            var list = o.AddComponent<ProfanityList>();
            list._profanityListText = "bad word\nugly";
            // Matching ignores case: the entry is in lower case and the text is not. The empty and
            // null texts below return false and add no line to the log.
            Assert.True(list.ContainsProfanity("Very Bad Word"));
            Assert.False(list.ContainsProfanity("nice"));
            Assert.False(list.ContainsProfanity(""));
            Assert.False(list.ContainsProfanity(null));
            o.SetActive(true);
            // Activating the object afterwards must leave two entries, not load the same text a
            // second time.
            Assert.Equal(2, list._profanityList.Count);
            Assert.Equal(
                ["Text \"Very Bad Word\" contains a profanity. Word matches: 2", "Text \"nice\" does not contain a profanity."],
                log.Entries.Where(e => e.Message.StartsWith("Text ", StringComparison.Ordinal)).Select(e => e.Message));
        }
        finally { SceneObject.Destroy(o); }
    }

    [Fact]
    public void NamesAreTitleCasedInTheLanguageOfTheSave()
    {
        using var f = new IdentityFixture();
        f.Menu.SaveMain(MainTags.Lingua, "Tu");
        // The Turkish capital of i carries a dot, so the casing follows the language saved under
        // Lingua; the same word in English gets a plain I.
        Assert.Equal("\u0130stanbul", NomeiaBanda.GetFixedName("istanbul"));
        f.Menu.SaveMain(MainTags.Lingua, "En");
        // The acute accent is turned into an apostrophe, and the letter after it is capitalised as
        // if it began a word.
        Assert.Equal("Istanbul Rock'S", NomeiaBanda.GetFixedName("istanbul rock\u00B4s"));
    }

    [Fact]
    public void TheShippedWordListHoldsOnlyLowerCaseEntries()
    {
        var text = File.ReadAllText(AppPaths.Asset(ProfanityList.DefaultPath));
        var lines = text.Split('\n');
        Assert.True(lines.Length > 200);
        // The file ends with a line break, so the last piece of the split is empty and is left
        // out. A carriage return or stray blank at the end of a line would fail the Trim
        // comparison.
        Assert.All(lines[..^1], l => Assert.True(l.Length > 0 && !l.Any(char.IsUpper) && l.Trim() == l, $"\"{l}\""));
        // Every line must give one entry, so the parser may not drop or merge any.
        Assert.Equal(lines.Length - 1, ProfanityRules.Parse(text).Count);
    }

    [Fact]
    public void EveryTextOfTheIdentityExistsInEnglishAndPortuguese()
    {
        string[] keys =
        [
            "semNome", "semNomeUsuario", "vitorias", "vitoriasPerfeitas", "precisaoGP", "pontosGuitarra", "pontosBanda", "pontosPassivo",
            "pontosLevel", "bonusEqualizado", "habilidadeTotal", "nivel", "badge1", "badge2", "badge3", "badge4", "badge5", "badge6",
            "bandNameProfanity", "nomeBandaTamanho", "balaoTemporadas", "balaoHabilidade", "logoAtual", "escolhaLogo", "perfilBanda",
            "trocarLogo", "recordeDiscos", "maisOuroFacebook", "temporadas", "melhorTemporada", "ultimaTemporada", "nomeieBanda", "nomeDaBanda",
        ];
        foreach (var language in new[] { "English", "Portugues" })
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(AppPaths.Asset(Path.Combine("localization", language + ".json"))));
            // The text is only read when the key exists, and the message names the language and
            // key so that a missing translation is easy to find.
            Assert.All(keys, k => Assert.True(doc.RootElement.TryGetProperty(k, out var v) && v.GetString()!.Length > 0, language + ": " + k));
        }
    }
}
