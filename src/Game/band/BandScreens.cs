using System.Collections;
using System.Globalization;
using Riffmarch.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;
using Riffmarch.Tutorial;
using static Riffmarch.Band.VariaveisComponentes;

namespace Riffmarch.Band;

/// <summary>The menu's band page: the ten slot cards, the new-item badges, the selection and the first-run set-up.</summary>
public class ControlaTelaBanda : Component, IControlaTelaBanda
{
    public static ControlaTelaBanda? Instance { get; private set; }

    /// <summary>The slot anchors in slot order; each holds at most one card, its first child.</summary>
    public SceneObject?[] containers = new SceneObject?[10];

    /// <summary>The band's change list is open.</summary>
    public bool estaNaTelaChange;

    public SceneObject? telaBanda, telaChange;

    /// <summary>The card of each slot, in slot order (empty for a producer or manager slot that never had one).</summary>
    public SelecionaComponente?[] componentes = new SelecionaComponente?[10];

    public int estiloTotal, somTotal, facilidadeTotal, precisaoTotal;
    public int notificacaoesTotal;
    public SceneObject? notificacaoBanda;
    public UILabel? notificacaoBandaTexto;
    public UIWidget? dica;

    /// <summary>The equipped id of each slot, in slot order.</summary>
    public int[] qual = new int[10];

    /// <summary>The selected card (set through <see cref="objetoSelecionado"/>, which also keeps the last one).</summary>
    public SceneObject? m_selectedObject;

    public SceneObject? objetoSelecionado
    {
        get => m_selectedObject;
        set
        {
            m_selectedObject = value;
            if (value is not null) LastSelectedObject = value;
        }
    }

    /// <summary>The last card selected; kept after a deselection, so a purchase finished later knows its card.</summary>
    public SceneObject? LastSelectedObject { get; set; }

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } && Instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        Instance = this;
        GameStateLinks.BandScreen = this;
        MenuLinks.BandAtualizaDadosUpgrade = AtualizaDadosUpgrade;
        MenuLinks.BandDica = Dica;
        MenuLinks.BandDeseleciona = Deseleciona;
    }

    protected override void Start()
    {
        StartRoutine(CalculaSkill.Instance.StartUp(), nameof(CalculaSkill.StartUp));
        if (VariaveisDeJogo.Exists(SaveFiles.Main, MainTags.Tutorial))
        {
            var step = VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Tutorial, 0);
            if (step == 1) StartRoutine(RedrawPanelLater());
            if (step > 0)
            {
                if (VariaveisDeJogo.Instance is { } state) state.IniciaBanda();
                else FillAll();
            }
        }
        if (TutorialGUI.Instance is { IsDestroyed: false, tutorial: 3 }) StartRoutine(OnlyGuitaristLater());
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        if (GameStateLinks.BandScreen == this) GameStateLinks.BandScreen = null;
        MenuLinks.BandAtualizaDadosUpgrade = null;
        MenuLinks.BandDica = null;
        MenuLinks.BandDeseleciona = null;
    }

    private static IEnumerator RedrawPanelLater()
    {
        yield return new WaitForSeconds(0.5f);
        StatusDaBanda.Instance?.CalculaStatus();
    }

    private IEnumerator OnlyGuitaristLater()
    {
        yield return new WaitForSeconds(1f);
        for (var k = 1; k < componentes.Length; k++)
            if (componentes[k] is { IsDestroyed: false } card) ShellUi.SetCollider(card, false);
    }

    /// <summary>The ten fills in slot order, without the game state (a development scene).</summary>
    public void FillAll()
    {
        foreach (var tipo in Enum.GetValues<Tipo>()) Preenche(tipo);
    }

    public void PreencheGuitarrista() => Preenche(Tipo.Guitarrista);
    public void PreencheVocalista() => Preenche(Tipo.Vocalista);
    public void PreencheBaixista() => Preenche(Tipo.Baixista);
    public void PreencheBaterista() => Preenche(Tipo.Baterista);
    public void PreenchePedal() => Preenche(Tipo.Pedal);
    public void PreencheAmplificador() => Preenche(Tipo.Amplificador);
    public void PreencheBaixo() => Preenche(Tipo.Baixo);
    public void PreencheBateria() => Preenche(Tipo.Bateria);
    public void PreencheProdutor() => Preenche(Tipo.Produtor);
    public void PreencheEmpresario() => Preenche(Tipo.Empresario);

    /// <summary>Fills one slot: the card of its equipped item, or the empty-slot placeholder, with its new-item count.</summary>
    public void Preenche(Tipo tipo)
    {
        var k = (int)tipo;
        var kind = Kinds.Name(tipo);
        if (tipo == Tipo.Guitarrista) notificacaoesTotal = 0;
        if (containers[k] is not { IsDestroyed: false } container) return;
        foreach (var child in container.Children.ToArray()) Destroy(child);

        var count = 0;
        if (VariaveisDeJogo.Instance?.Balance is { } balance)
        {
            var table = BandCatalogue.StagesOf(balance, tipo);
            for (var i = 1; i <= table.Length; i++)
                if (VariaveisDeJogo.Exists(SaveFiles.Band, BandTags.Liberado(kind, i))) count++;
        }
        notificacaoesTotal += count;

        if (VariaveisDeJogo.Exists(SaveFiles.Band, BandTags.EmUso(kind)))
        {
            var id = qual[k] = VariaveisDeJogo.ReadInt(SaveFiles.Band, BandTags.EmUso(kind), 1);
            var card = Engine.Assets.Prefabs.Instantiate(BandCatalogue.ModelPath(tipo, id), container);
            if (card is not null)
            {
                card.Name = kind + id.ToString(CultureInfo.InvariantCulture);
                var seleciona = componentes[k] = card.GetComponent<SelecionaComponente>();
                if (count > 0 && seleciona is not null) ShowBadge(seleciona.notificacao, seleciona.textoNotificacao, count);
                if (tipo == Tipo.Guitarrista && seleciona is not null && TutorialGUI.Instance is { IsDestroyed: false, tutorial: 3 } tutorial)
                {
                    tutorial.botaoGuitarrista = card;
                    tutorial.botaoUpgrade = seleciona.botaoUpgrade;
                    if (seleciona.botaoChange?.GetComponent<UIButton>() is { } change) change.Interactable = false;
                    ShellUi.SetCollider(this, false);
                }
            }
        }
        else
        {
            var path = tipo == Tipo.Produtor ? BandCatalogue.ProdutorVazio : BandCatalogue.EmpresarioVazio;
            var placeholder = Engine.Assets.Prefabs.Instantiate(path, container);
            if (placeholder is not null)
            {
                placeholder.Name = path[BandCatalogue.Root.Length..];
                if (count > 0 && placeholder.GetComponent<HabilitaCompraBloqueada>() is { } h) ShowBadge(h.notificacao, h.textoNotificacao, count);
            }
        }
        if (tipo == Tipo.Empresario) NotificacaoTotal();
    }

    private static void ShowBadge(SceneObject? badge, UILabel? label, int count)
    {
        if (badge is null) return;
        Show(badge, true);
        if (label is not null) label.Text = count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Shows a part at full scale or hides it at scale 0, switched off so nothing of it is drawn.</summary>
    public static void Show(SceneObject o, bool on)
    {
        o.Transform.LocalScale = on ? System.Numerics.Vector3.One : new System.Numerics.Vector3(0, 0, 1);
        o.SetActive(on);
    }

    public void NotificacaoTotal()
    {
        if (notificacaoBanda is null) return;
        Show(notificacaoBanda, notificacaoesTotal > 0);
        if (notificacaoesTotal > 0 && notificacaoBandaTexto is not null) notificacaoBandaTexto.Text = notificacaoesTotal.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The first-run set-up: each equipped item's level-1 split saved, the slot skills and the totals.</summary>
    public void SalvaDadosIniciais()
    {
        var calculator = CalculaSkill.Instance;
        var band = SaveFiles.Band;
        foreach (var tipo in Enum.GetValues<Tipo>())
        {
            var kind = Kinds.Name(tipo);
            if (!VariaveisDeJogo.Exists(band, BandTags.EmUso(kind))) continue;
            var id = VariaveisDeJogo.ReadInt(band, BandTags.EmUso(kind), 1);
            var record = componentes[(int)tipo] is { IsDestroyed: false } card && card.variaveis.id == id ? card.variaveis : BandCatalogue.Current.Take(tipo, id);
            if (record is null) continue;
            var s = BandCatalogue.Skill(record, 1);
            BandSave.Save(band, BandTags.Estilo(kind, id), s.Style);
            BandSave.Save(band, BandTags.Som(kind, id), s.Sound);
            BandSave.Save(band, BandTags.Facilidade(kind, id), s.EaseToPlay);
            BandSave.Save(band, BandTags.Precisao(kind, id), s.Precision);
            if (tipo == Tipo.Pedal) BandSave.Save(band, BandTags.PedalTempo(id), record.tempoPedal);
            estiloTotal += s.Style;
            somTotal += s.Sound;
            facilidadeTotal += s.EaseToPlay;
            precisaoTotal += s.Precision;
            calculator.CalculaComponentes(s.TotalSkill, kind);
        }
        calculator.CalculaEqualized(estiloTotal, somTotal, facilidadeTotal, precisaoTotal, removendo: false);
        calculator.CalculaTotal();
    }

    /// <summary>The price refresh of the ten cards.</summary>
    public virtual void AtualizaValores()
    {
        foreach (var card in componentes)
            if (card is { IsDestroyed: false }) card.AtualizaValorUpgrade();
    }

    /// <summary>The same, but producer and manager only while they have an item in use.</summary>
    public void AtualizaDadosUpgrade()
    {
        for (var k = 0; k < componentes.Length; k++)
        {
            if (componentes[k] is not { IsDestroyed: false } card) continue;
            if (!Kinds.AlwaysFilled((Tipo)k) && !VariaveisDeJogo.Exists(SaveFiles.Band, BandTags.EmUso(Kinds.Name((Tipo)k)))) continue;
            card.AtualizaValorUpgrade();
        }
    }

    /// <summary>The band hint: shown once the tutorial is past its lessons, until the player has dismissed it.</summary>
    public void Dica()
    {
        if (dica is null) return;
        var step = TutorialGUI.Instance is { IsDestroyed: false } t ? t.tutorial : 10;
        if (step < 9 || VariaveisDeJogo.Exists(SaveFiles.Main, BandTags.DicaBanda))
        {
            Show(dica.SceneObject, false);
            return;
        }
        Show(dica.SceneObject, true);
        dica.Alpha = 1f;
        Tweens.Stop(dica);
        Tweens.To(() => dica.Alpha, a => dica.Alpha = a, 0.55f, 1.2f).WithDelay(4f).BoundTo(dica);
    }

    private bool _dicaWasShown;

    /// <summary>The hint makes room for the list's close button while the list is open.</summary>
    public void EscondeDica(bool hide)
    {
        if (dica is null) return;
        if (hide)
        {
            _dicaWasShown = dica.SceneObject.ActiveSelf;
            dica.SceneObject.SetActive(false);
        }
        else if (_dicaWasShown) dica.SceneObject.SetActive(true);
    }

    public virtual void Deseleciona()
    {
        if (objetoSelecionado?.GetComponent<SelecionaComponente>() is not { } card)
        {
            objetoSelecionado = null;
            return;
        }
        foreach (var o in card.SelectionParts(change: true)) SelecionaComponente.Scale(o, 0f, 0.1f, Ease.Linear);
        objetoSelecionado = null;
    }

    public void AbrirChange()
    {
        telaBanda?.SetActive(false);
        telaChange?.SetActive(true);
    }
}

/// <summary>The closer of the band's change list: its close button, the back key and the shop shortcut.</summary>
public class FechaChange : Component
{
    public static FechaChange? Instance { get; private set; }

    public SceneObject? menu;
    public UIWidget? fundo;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Closes the change list and rebuilds the band page; nothing while the list is being built.</summary>
    public virtual void Fechar()
    {
        if (ControlaTelaBanda.Instance is not { IsDestroyed: false, estaNaTelaChange: true } band) return;
        var list = ControlaTelaChange.Instance;
        if (list is { Building: true }) return;
        if (fundo is not null) fundo.Alpha = 1f;
        list?.DeselecionaAutomatico();
        ShellUi.SetCollider(band, true);
        band.estaNaTelaChange = false;
        if (list?.container is { } container)
            foreach (var child in container.Children.ToArray()) Destroy(child);
        list?.FecharChange();
        menu?.SetActive(true);
        band.EscondeDica(false);
        band.FillAll();
        StatusDaBanda.Instance?.CalculaStatus();
    }
}
