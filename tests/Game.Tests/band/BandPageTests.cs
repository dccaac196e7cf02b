/*
 * Tests the band page, its change lists and the skill totals behind them, each test over a save of
 * its own. BandPageFixture sets up the menu, the catalogue and the calculator; a test then seeds
 * values, calls Open and reads the cards by slot or, after OpenList, by place in the list. Values
 * have to be saved before Open, or be followed by a refresh, to show on the page. Scaling and list
 * building advance when the host is stepped, so tests step it before checking their results.
 * Catalogue and calculator are static, so each test disposes its fixture to put them back.
 */
using Game.Tests.Shell;
using Riffmarch.Band;
using Riffmarch.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;
using static Riffmarch.Band.VariaveisComponentes;

namespace Game.Tests.Band;

/// <summary>The menu with its band page over a save the test writes; the shipped catalogue; statics put back.</summary>
public sealed class BandPageFixture : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so this keeps the catalogue as it was
    /// before Load replaces it; null means that none was loaded.
    /// </summary>
    private readonly BandCatalogue? _catalogue = BandCatalogue.Loaded;

    public BandPageFixture(int tutorialStep = 10, Action<Riffmarch.Platform.RemoteConfigService.FakeRemoteConfigService>? remote = null)
    {
        Menu = new MenuFixture(tutorialStep, remote: remote);
        BandCatalogue.Current = BandCatalogue.Load();
        // Registered before Open is called, so that the band page is among the pages the menu
        // builds.
        MenuScene.Builders.Add(BandPage.Build);
        // Comes after the menu fixture, so that the calculator reads this test's save and keeps no
        // totals from an earlier test.
        CalculaSkill.Reload();
    }

    public MenuFixture Menu { get; }
    public ControlaTelaBanda Band => ControlaTelaBanda.Instance!;

    /// <summary>A returning player at stage 2 who owns guitarists 1 and 2 (2 in use at level 7) and was told of vocalist 2.</summary>
    public BandPageFixture Returning()
    {
        // The base band has to come first, because the saves below lay the stage, guitarist 2 and
        // the vocalist's flag over it.
        Menu.State.CreateNewQuarnelPersonagens();
        Menu.SaveMain(MainTags.Stage, 2);
        Menu.SaveMain(MainTags.MaiorStage, 2);
        // The state object already exists, so writing the save alone would not raise the highest
        // stage it holds in memory.
        Menu.State.maiorStage = 2;
        SaveBand(BandTags.Id("Guitarrista", 2), 2);
        SaveBand(BandTags.Level("Guitarrista", 2), 7);
        SaveBand(BandTags.Quantidade("Guitarrista"), 2);
        SaveBand(BandTags.EmUso("Guitarrista"), 2);
        // This flag alone puts the badge on the vocalist slot and makes the page's notification
        // count 1.
        SaveBand(BandTags.Liberado("Vocalista", 2), 1);
        // The splits the set-up, the hire and the upgrades would have saved.
        foreach (var kind in BandTags.RequiredKinds) SaveSplit(kind, 1, 1);
        // The loop covers id 1 only, so guitarist 2 needs a split of his own, at the level 7 saved
        // above.
        SaveSplit("Guitarrista", 2, 7);
        return this;
    }

    /// <summary>
    /// Works out the split from the catalogue item and the level, then saves its four parts under
    /// kind and id. The level itself is not saved here, so a caller has to keep BandTags.Level in
    /// step, as Returning does for guitarist 2. The kind must be one that Kinds can parse and the
    /// id must exist in the catalogue.
    /// </summary>
    public void SaveSplit(string kind, int id, int level)
    {
        Assert.True(Kinds.TryParse(kind, out var tipo));
        var s = BandCatalogue.Skill(BandCatalogue.Current.Find(tipo, id)!, level);
        SaveBand(BandTags.Estilo(kind, id), s.Style);
        SaveBand(BandTags.Som(kind, id), s.Sound);
        SaveBand(BandTags.Facilidade(kind, id), s.EaseToPlay);
        SaveBand(BandTags.Precisao(kind, id), s.Precision);
    }

    /// <summary>Opens a slot's change list from its card's change button and lets the list build.</summary>
    public ControlaTelaChange OpenList(Tipo tipo)
    {
        // A filled slot opens through its card's change button. An empty producer or manager slot
        // has no such button, so the AbreChange on the card itself is used, by way of
        // AbrirDesbloqueado.
        var card = Card(tipo);
        var opener = card.GetComponent<SelecionaComponente>()?.botaoChange?.GetComponent<AbreChange>();
        if (opener is not null) opener.Abrir();
        else card.GetComponent<AbreChange>()!.AbrirDesbloqueado();
        // The list takes more than one step to build and cannot be closed until then, so a full
        // second passes before it is handed to the test.
        Step(1);
        return ControlaTelaChange.Instance!;
    }

    /// <summary>
    /// Destroyed children may still sit in the container, and the CompletaScroll child is no item;
    /// leaving both out makes index 0 the first item of the list.
    /// </summary>
    public List<SceneObject> ListCards => [.. ControlaTelaChange.Instance!.container!.Children.Where(c => !c.IsDestroyed && c.Name != BandCatalogue.CompletaScroll)];

    /// <summary>
    /// Changes only the store. A page already open shows the value after its next refresh.
    /// </summary>
    public void SaveBand(string tag, int value) => Menu.S.Store.Save(value, SaveFiles.Band.Encrypted(tag));

    public void Open() => Menu.OpenMenu(6);

    /// <summary>
    /// Single fails the test if a slot has no live card or more than one, which also catches a
    /// rebuild that fills a slot twice. Cards destroyed by a rebuild are skipped.
    /// </summary>
    public SceneObject Card(Tipo tipo) => Band.containers[(int)tipo]!.Children.Single(c => !c.IsDestroyed);

    public SelecionaComponente Seleciona(Tipo tipo) => Card(tipo).GetComponent<SelecionaComponente>()!;

    public void Step(double seconds) => Menu.S.Services.Host.StepSeconds(seconds);

    public void Dispose()
    {
        Menu.Dispose();
        CalculaSkill.Reload();
        // With no catalogue loaded beforehand, Reset brings back that state; otherwise the very
        // instance kept at construction returns.
        if (_catalogue is null) BandCatalogue.Reset();
        else BandCatalogue.Current = _catalogue;
    }
}

public sealed class BandPageTests
{
    [Fact]
    public void TheBandPageFillsItsTenSlotsWithPlaceholdersBadgesAndThePanel()
    {
        using var f = new BandPageFixture().Returning();
        f.Open();

        // The slots follow the order of the Tipo values. Each name is the kind plus the id in use:
        // 2 for the guitarist from the save, 1 for the next seven, and a Vazio placeholder where
        // nobody is hired.
        string[] names = ["Guitarrista2", "Vocalista1", "Baixista1", "Baterista1", "Pedal1", "Amplificador1", "Baixo1", "Bateria1", "Produtor-Vazio", "Empresario-Vazio"];
        Assert.Equal(names, Enum.GetValues<Tipo>().Select(t => f.Card(t).Name));

        var producer = f.Card(Tipo.Produtor).GetComponent<HabilitaCompraBloqueada>()!;
        var manager = f.Card(Tipo.Empresario).GetComponent<HabilitaCompraBloqueada>()!;
        // The highest stage reached is 2, so the producer, who needs 2, can be hired, while the
        // manager, who needs 3, stays behind his padlock.
        Assert.Equal((true, 2), (producer.podeContratar, producer.stageNecessario));
        Assert.Equal((false, 3, "Stage 3"), (manager.podeContratar, manager.stageNecessario, manager.liberaTexto!.Text));
        Assert.True(manager.cadeado!.SceneObject.ActiveSelf);
        // Every card shows its own picture from the band's sheets, the empty slots their kind's silhouette.
        Assert.Equal(names[..8], Enum.GetValues<Tipo>().Take(8).Select(t => f.Seleciona(t).foto!.SpriteName));
        Assert.Equal(("Produtor-Vazio", "Empresario-Vazio"), (producer.silhueta!.SpriteName, manager.silhueta!.SpriteName));

        Assert.Equal(1, f.Band.notificacaoesTotal);
        Assert.True(f.Band.notificacaoBanda!.ActiveSelf);
        Assert.Equal("1", f.Band.notificacaoBandaTexto!.Text);
        Assert.True(f.Seleciona(Tipo.Vocalista).notificacao!.ActiveSelf);
        Assert.False(f.Seleciona(Tipo.Guitarrista).notificacao!.ActiveSelf);

        var guitarist = f.Seleciona(Tipo.Guitarrista);
        var level = guitarist.barraNivel!.GetComponent<ControlaBarraLevel>()!;
        Assert.Equal((93f, "Level 7/15"), (level.barra!.RectTransform.SizeDelta.X, level.textoLevel!.Text));
        // 150 grown 12 % a level for six levels, rounded up to tens in single precision.
        Assert.Equal(("300", 300), (guitarist.valorUpgrade!.Text, guitarist.variaveis.valorUpgradeAtual));
        Assert.Equal("Level 1/15", f.Seleciona(Tipo.Vocalista).barraNivel!.GetComponent<ControlaBarraLevel>()!.textoLevel!.Text);
        // At level 1 no growth has been applied yet, so 60 is the plain starting price.
        Assert.Equal("60", f.Seleciona(Tipo.Vocalista).valorUpgrade!.Text);

        var panel = StatusDaBanda.Instance!;
        var c = CalculaSkill.Instance;
        Assert.Equal(c.skillEstilo.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.skillEstiloTexto!.Text);
        var widths = new[] { panel.barraEstilo!, panel.barraSom!, panel.barraFacilidade!, panel.barraPrecisao! }.Select(b => b.RectTransform.SizeDelta.X).ToList();
        // The strongest skill gets the full length and the others are scaled against it, so the
        // test looks at the widest bar and need not know which skill leads.
        Assert.Equal(StatusDaBanda.FullLength, widths.Max());
        Assert.Equal(widths[0] + StatusDaBanda.LabelGap, panel.skillEstiloTexto.RectTransform.AnchoredPosition.X);
    }

    [Fact]
    public void ACardTappedRevealsItsFrameAndButtonsAnotherSwitchesAndASecondTapHidesThem()
    {
        using var f = new BandPageFixture().Returning();
        f.Open();
        var guitarist = f.Seleciona(Tipo.Guitarrista);
        var drummer = f.Seleciona(Tipo.Baterista);

        guitarist.Selecionar();
        // Half a second lets the frame and buttons finish growing; checked at once, their scale
        // could still be below the 0.99 asked for.
        f.Step(0.5);
        Assert.Equal(guitarist.SceneObject, f.Band.objetoSelecionado);
        Assert.All(new[] { guitarist.selecao!, guitarist.botaoChange!, guitarist.botaoUpgrade! }, o => Assert.True(o.ActiveSelf && o.Transform.LocalScale.X > 0.99f));
        Assert.False(guitarist.botaoMax!.ActiveSelf);

        drummer.Selecionar();
        f.Step(0.5);
        Assert.Equal(drummer.SceneObject, f.Band.objetoSelecionado);
        Assert.False(guitarist.selecao!.ActiveSelf);
        Assert.True(drummer.botaoChange!.ActiveSelf);

        drummer.Selecionar();
        f.Step(0.5);
        Assert.Null(f.Band.objetoSelecionado);
        // Hiding the buttons clears the current selection, but the last card touched stays on
        // record.
        Assert.Equal(drummer.SceneObject, f.Band.LastSelectedObject);
        Assert.False(drummer.selecao!.ActiveSelf);
    }

    [Fact]
    public void AnItemAtItsTopLevelShowsMaxInPlaceOfAPriceAndItsMaxButton()
    {
        using var f = new BandPageFixture().Returning();
        // 15 is the top level, as in "Level 7/15", and is saved before Open so that the card is
        // already at its maximum when first filled.
        f.SaveBand(BandTags.Level("Baixista", 1), 15);
        f.Open();
        var bassist = f.Seleciona(Tipo.Baixista);
        Assert.Equal("Max", bassist.valorUpgrade!.Text);
        // Only the label changes to "Max"; the number behind it stays at 60, so it cannot be used
        // to tell whether an item is at its top level.
        Assert.Equal(60, bassist.variaveis.valorUpgradeAtual);
        Assert.Equal("Max", bassist.barraNivel!.GetComponent<ControlaBarraLevel>()!.textoLevel!.Text);
        bassist.Selecionar();
        f.Step(0.5);
        Assert.True(bassist.botaoMax!.ActiveSelf);
        Assert.False(bassist.botaoUpgrade!.ActiveSelf);
    }

    [Fact]
    public void TheLockedManagerSlotTellsItsStageAndOpensNothing()
    {
        using var f = new BandPageFixture().Returning();
        f.Open();
        // OpenList uses this same call to open an empty slot. Here the highest stage is 2, so it
        // must stop at the message and leave the page as it is.
        f.Card(Tipo.Empresario).GetComponent<AbreChange>()!.AbrirDesbloqueado();
        Assert.Equal("Unlocks at stage 3", Mensagens.Instance!.label!.Text);
        Assert.False(f.Band.estaNaTelaChange);
    }

    [Fact]
    public void ANewPlayersFirstBandPageSavesTheStartingSplitsOnceAndReplacesTheStartingTotal()
    {
        using var f = new BandPageFixture(tutorialStep: 1);
        var state = f.Menu.State;
        state.CreateNewSaveFile();
        // The tutorial tags are written after CreateNewSaveFile so that the new file cannot
        // overwrite them, and the calculator is reloaded last so that it reads the finished save.
        f.Menu.SaveMain(MainTags.Tutorial, 1);
        f.Menu.SaveMain(MainTags.TutorialTerminado, 1);
        CalculaSkill.Reload();
        Assert.True(state.primeiraExecucao);
        // A new save starts with a fixed total of 2000, which opening the page must replace with a
        // calculated one.
        Assert.Equal(2000, f.Menu.ReadMain(MainTags.Skill));

        f.Open();
        Assert.False(state.primeiraExecucao);
        Assert.Equal(10, Enum.GetValues<Tipo>().Count(t => f.Band.containers[(int)t]!.Children.Count == 1));
        var splits = f.Menu.S.Store.Describe(SaveFiles.Band.Name).Where(t => t.Tag.Contains("Estilo", StringComparison.Ordinal)).Select(t => t.Tag);
        // Sorting both sides makes the store's listing order irrelevant; a missing split, or one
        // for an id other than 1, still fails.
        Assert.Equal(BandTags.RequiredKinds.Select(k => k + "Estilo1").Order(), splits.Order());
        Assert.Equal(BandCatalogue.Current.Find(Tipo.Pedal, 1)!.tempoPedal, f.Menu.S.Store.Load<float>(SaveFiles.Band.Tag(BandTags.PedalTempo(1))));

        var c = CalculaSkill.Instance;
        Assert.Equal(80, c.skillEstilo + c.skillSom + c.skillFacilidade + c.skillPrecisao);
        // The starting items give 80 points over the four skills. The saved total adds the default
        // passive and the equalized part to that, and the state's copy must match the save.
        Assert.Equal(80 + CalculaSkill.DefaultPassivo + c.skillEqualizedTotal, f.Menu.ReadMain(MainTags.Skill));
        Assert.Equal(f.Menu.ReadMain(MainTags.Skill), state.pontosTotais);

        // A second fill (the list closing) does not run the set-up again.
        var before = c.skillEstilo;
        // primeiraExecucao is false by now, so the call must leave the totals alone; adding the
        // starting splits a second time would raise skillEstilo.
        state.IniciaBanda();
        Assert.Equal(before, c.skillEstilo);
    }

    [Fact]
    public void ThePanelIsNotRedrawnWhileTheFirstRunHolds()
    {
        using var f = new BandPageFixture().Returning();
        f.Open();
        var panel = StatusDaBanda.Instance!;
        var c = CalculaSkill.Instance;
        // No total could produce this text, so finding it unchanged proves that CalculaTotal did
        // not write to the label. The same call with the flag lowered then shows that the flag was
        // what held it back.
        panel.skillSomTexto!.Text = "untouched";
        f.Menu.State.primeiraExecucao = true;
        c.CalculaTotal();
        Assert.Equal("untouched", panel.skillSomTexto.Text);
        f.Menu.State.primeiraExecucao = false;
        c.CalculaTotal();
        Assert.Equal(c.skillSom.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.skillSomTexto.Text);
    }

    [Fact]
    public void ThePanelOfACalculatorThatHasJustStartedDrawsTheCurrentTotals()
    {
        using var f = new BandFixture();
        f.SaveMain(BandTags.SkillEstilo, 400);
        f.SaveMain(BandTags.SkillSom, 300);
        f.SaveMain(BandTags.SkillFacilidade, 200);
        f.SaveMain(BandTags.SkillPrecisao, 100);
        var c = f.Calculator();
        // Nothing has been calculated per component yet, so the panel can only draw from the four
        // totals loaded from the save.
        Assert.Empty(c.valores);
        var o = new SceneObject("Panel");
        // Made inactive before the panel is added, so the bars, labels and calculator can be
        // assigned before CalculaStatus is called by hand.
        o.SetActive(false);
        var panel = o.AddComponent<StatusDaBanda>();
        UISprite Bar() => UIWidget.Create<UISprite>("Bar", o);
        UILabel Label() => UIWidget.Create<UILabel>("Label", o);
        (panel.barraEstilo, panel.barraSom, panel.barraFacilidade, panel.barraPrecisao) = (Bar(), Bar(), Bar(), Bar());
        (panel.skillEstiloTexto, panel.skillSomTexto, panel.skillFacilidadeTexto, panel.skillPrecisaoTexto) = (Label(), Label(), Label(), Label());
        panel.calculaSkill = c;
        panel.CalculaStatus();
        // The top skill, 400, takes the full 125. The others are their share of it with the
        // fraction cut off: 300 gives 93.75 and so 93, 200 gives 62.5 and so 62, 100 gives 31.25
        // and so 31. Each label below stands 5 to the right of its bar.
        Assert.Equal([125f, 93f, 62f, 31f], new[] { panel.barraEstilo, panel.barraSom, panel.barraFacilidade, panel.barraPrecisao }.Select(b => b.RectTransform.SizeDelta.X));
        Assert.Equal([130f, 98f, 67f, 36f], new[] { panel.skillEstiloTexto, panel.skillSomTexto, panel.skillFacilidadeTexto, panel.skillPrecisaoTexto }.Select(l => l.RectTransform.AnchoredPosition.X));
        SceneObject.Destroy(o);
    }

    [Fact]
    public void TheVocalistListShowsTheItemInUseTheNewOneWithItsPriceAndTheLockedRest()
    {
        using var f = new BandPageFixture().Returning();
        f.Open();
        var list = f.OpenList(Tipo.Vocalista);
        Assert.True(f.Band.estaNaTelaChange);
        Assert.False(f.Band.telaBanda!.ActiveSelf);
        Assert.Equal(Enumerable.Range(1, 8).Select(i => "Vocalista" + i), f.ListCards.Select(c => c.Name));
        // The filler must be there exactly once; ListCards leaves it out, so it is looked for
        // among the container's children.
        Assert.Single(list.container!.Children, c => c.Name == BandCatalogue.CompletaScroll);
        var cards = f.ListCards.Select(c => c.GetComponent<SelecionaComponente>()!).ToList();

        Assert.True(cards[0].emUso && cards[0].textoUsando!.ActiveSelf);
        Assert.Equal(new Riffmarch.Engine.Rendering.Color(0.76f, 1f, 0.76f, 1f), cards[0].fundo!.Color);
        Assert.True(cards[1].novo!.ActiveSelf && cards[1].botaoComprar!.ActiveSelf);
        Assert.Equal(("1100", "Hire"), (cards[1].valorCompra!.Text, cards[1].textoCompra!.Text));
        Assert.All(cards.Skip(2), c => Assert.True(c.cadeado!.ActiveSelf && !c.botaoComprar!.ActiveSelf));
        // Index 2 is vocalist 3, the first one beyond the player's stage 2.
        Assert.Equal("Stage 3", cards[2].textoDesbloqueado!.GetComponent<UILabel>()!.Text);
        // A refresh while the list is open (a wallet change) leaves a locked picture as dim as it was.
        var dimmed = cards[2].foto!.Color;
        // Two refreshes, because dimming an already dimmed colour would darken it further each
        // time.
        cards[2].AtualizaDados();
        cards[2].AtualizaDados();
        Assert.Equal(dimmed, cards[2].foto!.Color);

        // The flag is spent on the first showing: the badge is gone.
        Assert.False(f.Menu.S.Store.Exists(SaveFiles.Band.Tag(BandTags.Liberado("Vocalista", 2))));
        Assert.False(f.Band.notificacaoBanda!.ActiveSelf);

        var item1 = BandCatalogue.Current.Find(Tipo.Vocalista, 1)!;
        Assert.Equal((item1.nome, "Vocalist Level 1"), (list.nome!.Text, list.qualTipo!.Text));
        var split = BandCatalogue.Skill(item1, 1);
        Assert.Equal(split.Style.ToString(System.Globalization.CultureInfo.InvariantCulture), list.estilo!.Text);
        var bar = Riffmarch.Rules.Band.BandSkillRules.BarWidth(0.45f, split.Style);
        // The bar comes from the rule's own width function, and the number stands 7 to the right
        // of where the bar ends.
        Assert.Equal((bar, bar + 7f), (list.barraEstilo!.RectTransform.SizeDelta.X, list.estilo.RectTransform.AnchoredPosition.X));

        // A locked card tapped tells its stage.
        cards[4].OnClick();
        Assert.Equal("Unlocks at stage 5", Mensagens.Instance!.label!.Text);
    }

    [Fact]
    public void EquippingFromTheListMovesTheSplitsAndTheSlotSkillAndBackAgainRestoresTheTotals()
    {
        using var f = new BandPageFixture().Returning();
        f.Open();
        var c = CalculaSkill.Instance;
        // An equalized share is added before the totals are noted, so the test also shows that
        // changing guitarists leaves that share in place.
        c.CalculaEqualized(300, 300, 300, 300, removendo: false);
        var before = (c.skillEstilo, c.skillSom, c.skillFacilidade, c.skillPrecisao);
        f.OpenList(Tipo.Guitarrista);
        // Finds the card by item id and looks it up again on each call, so no reference is kept
        // from before an equip refreshes the list.
        SelecionaComponente Card(int id) => f.ListCards.Select(o => o.GetComponent<SelecionaComponente>()!).Single(s => s.variaveis.id == id);

        Card(1).Selecionar();
        f.Step(0.5);
        Assert.True(Card(1).botaoUsar!.ActiveSelf);
        Card(1).botaoUsar!.GetComponent<UsarComponente>()!.Usar();
        Assert.Equal(1, f.Menu.S.Store.Load<int>(SaveFiles.Band.Tag(BandTags.EmUso("Guitarrista"))));
        // Guitarist 1 is at level 1 and brings 10 points, so the slot has dropped the level 7
        // skill of guitarist 2.
        Assert.Equal(10, c.skillGuitarrista);
        Assert.True(Card(1).emUso);
        Assert.False(Card(1).botaoUsar!.ActiveSelf);
        Assert.Equal(f.Menu.ReadMain(MainTags.Skill), f.Menu.State.pontosTotais);

        // Usar is called directly, without selecting the card first; selection only brings up the
        // button.
        Card(2).botaoUsar!.GetComponent<UsarComponente>()!.Usar();
        Assert.Equal(BandCatalogue.Skill(BandCatalogue.Current.Find(Tipo.Guitarrista, 2)!, 7).TotalSkill, c.skillGuitarrista);
        // Each equip has to take off exactly what the outgoing guitarist gave before adding the
        // incoming one. Any difference between the two would remain in one of these four sums
        // after the round trip.
        Assert.Equal(before, (c.skillEstilo, c.skillSom, c.skillFacilidade, c.skillPrecisao));
    }

    [Fact]
    public void TheEmptyManagerListShowsVazioZerosAndAHireCall()
    {
        using var f = new BandPageFixture().Returning();
        // The manager needs stage 3. Raising the state's value before Open is enough to unlock his
        // slot, although the save still says 2.
        f.Menu.State.maiorStage = 3;
        f.Open();
        var list = f.OpenList(Tipo.Empresario);
        Assert.Equal(4, f.ListCards.Count);
        Assert.Equal(("Hire Manager", "Manager"), (list.qualTipo!.Text, list.nome!.Text));
        // With nobody in use each bar has no length, so the zeros stand at the bare gap of 7.
        Assert.All(new[] { list.estilo!, list.som!, list.facilidade!, list.precisao! }, l => Assert.Equal(("0", 7f), (l.Text, l.RectTransform.AnchoredPosition.X)));
        Assert.Contains("0", list.total!.Text, StringComparison.Ordinal);
        Assert.False(list.botaoUpgrade!.ActiveSelf);
        Assert.Equal(BandArt.Empty, list.foto!.SpriteName);
    }

    [Fact]
    public void EscapeWhileTheListIsBuiltDoesNothingAndClosingRebuildsThePage()
    {
        using var f = new BandPageFixture().Returning();
        f.Open();
        f.Seleciona(Tipo.Guitarrista).botaoChange!.GetComponent<AbreChange>()!.Abrir();
        // Host.Step(1) moves the host one step, where f.Step(1) moves it a whole second, so the
        // list is still being built when Fechar is called.
        f.Menu.S.Services.Host.Step(1);
        FechaChange.Instance!.Fechar();
        Assert.True(f.Band.estaNaTelaChange);
        // The rest of the build must go on as if Fechar had not been called, and end with all
        // eight guitarists.
        f.Step(1);
        Assert.Equal(8, f.ListCards.Count);
        f.ListCards.Select(o => o.GetComponent<SelecionaComponente>()!).Single(s => s.variaveis.id == 1).botaoUsar!.GetComponent<UsarComponente>()!.Usar();

        FechaChange.Instance.Fechar();
        // Closing clears the list and fills the page again over the following steps, so the checks
        // wait for two of them.
        f.Menu.S.Services.Host.Step(2);
        Assert.False(f.Band.estaNaTelaChange);
        Assert.True(f.Band.telaBanda!.ActiveSelf);
        Assert.DoesNotContain(ControlaTelaChange.Instance!.container!.Children, c => !c.IsDestroyed);
        // The page is filled from the save again, so the slot now holds the guitarist equipped
        // while the list was open.
        Assert.Equal("Guitarrista1", f.Card(Tipo.Guitarrista).Name);
    }

    [Fact]
    public void AWalletRefreshWhileTheListIsOpenRefillsTheCardsThePanelAndTheTotal()
    {
        using var f = new BandPageFixture().Returning();
        f.Open();
        var list = f.OpenList(Tipo.Guitarrista);
        var c = CalculaSkill.Instance;
        // Sets the calculator to guitarist 1 while the save still has 2 in use, and the next line
        // spoils the panel's name, so the refresh has something to correct in both places.
        c.CalculaComponentes(1, "Guitarrista");
        list.nome!.Text = "stale";
        // An upgrade saved elsewhere (another screen) shows at the next refresh.
        f.SaveBand(BandTags.Level("Guitarrista", 2), 8);
        // Called directly in place of a wallet change. It has to read the level again from the
        // save, which now says 8, and bring panel, slot skill, total and card into line with it.
        list.AtualizaDados(true);
        var item2 = BandCatalogue.Current.Find(Tipo.Guitarrista, 2)!;
        Assert.Equal(item2.nome, list.nome.Text);
        Assert.Equal(BandCatalogue.Skill(item2, 8).TotalSkill, c.skillGuitarrista);
        Assert.Equal(f.Menu.ReadMain(MainTags.Skill), f.Menu.State.pontosTotais);
        // Index 1 is guitarist 2, the one whose level was raised.
        Assert.Equal("Level 8/15", f.ListCards[1].GetComponent<SelecionaComponente>()!.barraNivel!.GetComponent<ControlaBarraLevel>()!.textoLevel!.Text);
    }
}
