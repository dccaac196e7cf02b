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
    private readonly BandCatalogue? _catalogue = BandCatalogue.Loaded;

    public BandPageFixture(int tutorialStep = 10)
    {
        Menu = new MenuFixture(tutorialStep);
        BandCatalogue.Current = BandCatalogue.Load();
        MenuScene.Builders.Add(BandPage.Build);
        CalculaSkill.Reload();
    }

    public MenuFixture Menu { get; }
    public ControlaTelaBanda Band => ControlaTelaBanda.Instance!;

    /// <summary>A returning player at stage 2 who owns guitarists 1 and 2 (2 in use at level 7) and was told of vocalist 2.</summary>
    public BandPageFixture Returning()
    {
        Menu.State.CreateNewQuarnelPersonagens();
        Menu.SaveMain(MainTags.Stage, 2);
        Menu.SaveMain(MainTags.MaiorStage, 2);
        Menu.State.maiorStage = 2;
        SaveBand(BandTags.Id("Guitarrista", 2), 2);
        SaveBand(BandTags.Level("Guitarrista", 2), 7);
        SaveBand(BandTags.Quantidade("Guitarrista"), 2);
        SaveBand(BandTags.EmUso("Guitarrista"), 2);
        SaveBand(BandTags.Liberado("Vocalista", 2), 1);
        return this;
    }

    public void SaveBand(string tag, int value) => Menu.S.Store.Save(value, SaveFiles.Band.Encrypted(tag));

    public void Open() => Menu.OpenMenu(6);

    public SceneObject Card(Tipo tipo) => Band.containers[(int)tipo]!.Children.Single(c => !c.IsDestroyed);

    public SelecionaComponente Seleciona(Tipo tipo) => Card(tipo).GetComponent<SelecionaComponente>()!;

    public void Step(double seconds) => Menu.S.Services.Host.StepSeconds(seconds);

    public void Dispose()
    {
        Menu.Dispose();
        CalculaSkill.Reload();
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

        string[] names = ["Guitarrista2", "Vocalista1", "Baixista1", "Baterista1", "Pedal1", "Amplificador1", "Baixo1", "Bateria1", "Produtor-Vazio", "Empresario-Vazio"];
        Assert.Equal(names, Enum.GetValues<Tipo>().Select(t => f.Card(t).Name));

        var producer = f.Card(Tipo.Produtor).GetComponent<HabilitaCompraBloqueada>()!;
        var manager = f.Card(Tipo.Empresario).GetComponent<HabilitaCompraBloqueada>()!;
        Assert.Equal((true, 2), (producer.podeContratar, producer.stageNecessario));
        Assert.Equal((false, 3, "Stage 3"), (manager.podeContratar, manager.stageNecessario, manager.liberaTexto!.Text));
        Assert.True(manager.cadeado!.SceneObject.ActiveSelf);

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
        Assert.Equal("60", f.Seleciona(Tipo.Vocalista).valorUpgrade!.Text);

        var panel = StatusDaBanda.Instance!;
        var c = CalculaSkill.Instance;
        Assert.Equal(c.skillEstilo.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.skillEstiloTexto!.Text);
        var widths = new[] { panel.barraEstilo!, panel.barraSom!, panel.barraFacilidade!, panel.barraPrecisao! }.Select(b => b.RectTransform.SizeDelta.X).ToList();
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
        Assert.Equal(drummer.SceneObject, f.Band.LastSelectedObject);
        Assert.False(drummer.selecao!.ActiveSelf);
    }

    [Fact]
    public void AnItemAtItsTopLevelShowsMaxInPlaceOfAPriceAndItsMaxButton()
    {
        using var f = new BandPageFixture().Returning();
        f.SaveBand(BandTags.Level("Baixista", 1), 15);
        f.Open();
        var bassist = f.Seleciona(Tipo.Baixista);
        Assert.Equal("Max", bassist.valorUpgrade!.Text);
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
        f.Card(Tipo.Empresario).GetComponent<HabilitaCompraBloqueada>()!.AbrirDesbloqueado();
        Assert.Equal("Unlocks at stage 3", Mensagens.Instance!.label!.Text);
        Assert.False(f.Band.estaNaTelaChange);
    }

    [Fact]
    public void ANewPlayersFirstBandPageSavesTheStartingSplitsOnceAndReplacesTheStartingTotal()
    {
        using var f = new BandPageFixture(tutorialStep: 1);
        var state = f.Menu.State;
        state.CreateNewSaveFile();
        f.Menu.SaveMain(MainTags.Tutorial, 1);
        f.Menu.SaveMain(MainTags.TutorialTerminado, 1);
        CalculaSkill.Reload();
        Assert.True(state.primeiraExecucao);
        Assert.Equal(2000, f.Menu.ReadMain(MainTags.Skill));

        f.Open();
        Assert.False(state.primeiraExecucao);
        Assert.Equal(10, Enum.GetValues<Tipo>().Count(t => f.Band.containers[(int)t]!.Children.Count == 1));
        var splits = f.Menu.S.Store.Describe(SaveFiles.Band.Name).Where(t => t.Tag.Contains("Estilo", StringComparison.Ordinal)).Select(t => t.Tag);
        Assert.Equal(BandTags.RequiredKinds.Select(k => k + "Estilo1").Order(), splits.Order());
        Assert.Equal(BandCatalogue.Current.Find(Tipo.Pedal, 1)!.tempoPedal, f.Menu.S.Store.Load<float>(SaveFiles.Band.Tag(BandTags.PedalTempo(1))));

        var c = CalculaSkill.Instance;
        Assert.Equal(80, c.skillEstilo + c.skillSom + c.skillFacilidade + c.skillPrecisao);
        Assert.Equal(80 + CalculaSkill.DefaultPassivo + c.skillEqualizedTotal, f.Menu.ReadMain(MainTags.Skill));
        Assert.Equal(f.Menu.ReadMain(MainTags.Skill), state.pontosTotais);

        // A second fill (the list closing) does not run the set-up again.
        var before = c.skillEstilo;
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
        Assert.Empty(c.valores);
        var o = new SceneObject("Panel");
        o.SetActive(false);
        var panel = o.AddComponent<StatusDaBanda>();
        UISprite Bar() => UIWidget.Create<UISprite>("Bar", o);
        UILabel Label() => UIWidget.Create<UILabel>("Label", o);
        (panel.barraEstilo, panel.barraSom, panel.barraFacilidade, panel.barraPrecisao) = (Bar(), Bar(), Bar(), Bar());
        (panel.skillEstiloTexto, panel.skillSomTexto, panel.skillFacilidadeTexto, panel.skillPrecisaoTexto) = (Label(), Label(), Label(), Label());
        panel.calculaSkill = c;
        panel.CalculaStatus();
        Assert.Equal([125f, 93f, 62f, 31f], new[] { panel.barraEstilo, panel.barraSom, panel.barraFacilidade, panel.barraPrecisao }.Select(b => b.RectTransform.SizeDelta.X));
        Assert.Equal([130f, 98f, 67f, 36f], new[] { panel.skillEstiloTexto, panel.skillSomTexto, panel.skillFacilidadeTexto, panel.skillPrecisaoTexto }.Select(l => l.RectTransform.AnchoredPosition.X));
        SceneObject.Destroy(o);
    }
}
