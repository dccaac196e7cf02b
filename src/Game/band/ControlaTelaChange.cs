/*
 * Shows the items of one band slot as a scrolling list and lets the player equip another one.
 * AbreChange hands its record to the list and has the band screen open the pane; waking the pane
 * starts Build, which creates the cards, and AtualizaDados then finds the equipped one in the save
 * and fills the stats panel from it. A tap selects a card through Seleciona. UsarComponente then
 * writes the new id to the save and has the list read it back, so the save, not the list, decides
 * what counts as equipped. The panel is not display only: filling it also feeds CalculaSkill.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Rules.Band;
using Riffmarch.Shell;

namespace Riffmarch.Band;

/// <summary>The change list: every item of one slot kind as cards above the stats panel of the equipped one.</summary>
public class ControlaTelaChange : Component
{
    /// <summary>
    /// Build casts the record's own Tipo to this one by number, so the values here must keep
    /// matching those of VariaveisComponentes.Tipo.
    /// </summary>
    public enum Tipo { Guitarrista = 0, Vocalista = 1, Baixista = 2, Baterista = 3, Pedal = 4, Amplificador = 5, Baixo = 6, Bateria = 7, Produtor = 8, Empresario = 9 }

    /// <summary>
    /// CardStep is the distance from one card's centre to the next, a card's height and a gap of
    /// 10. FillerBelow is the extra length under the last card, used both to place the filler and
    /// to size the content.
    /// </summary>
    public const float CardStep = BandPage.CardHeight + 10, FillerBelow = 400;

    public static ControlaTelaChange? Instance { get; private set; }

    /// <summary>
    /// On opening this is the record AbreChange handed over, which tells the list its kind. Once
    /// AtualizaDados meets the equipped card it is that card's record; for an empty slot it stays
    /// the one handed over.
    /// </summary>
    public VariaveisComponentes variaveis = new();
    public Tipo tipo;
    public SceneObject? container, menu, telaBanda, telaChange;
    public UILabel? qualTipo, nome, estilo, som, facilidade, precisao, total, valorUpgrade;
    public UISprite? foto, barraEstilo, barraSom, barraFacilidade, barraPrecisao;
    public SceneObject? informacoes, botaoUpgrade;
    public float multiplicadorBarra = 0.45f;
    public UIWidget? fundo;
    public ScrollRect? scroll;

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

    /// <summary>The list is between its opening and its grown cards; the back key leaves it alone meanwhile.</summary>
    public bool Building { get; private set; }

    protected override void Awake()
    {
        // A second list removes only its own component and leaves its scene object alone. An
        // Instance that is already destroyed does not count, so a new list can take its place.
        if (Instance is { IsDestroyed: false } && Instance != this)
        {
            Destroy(this);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        // A duplicate removed in Awake also gets here, and it must not clear the reference to the
        // list that stays.
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Runs each time the pane is switched on, so the list is built again at every opening and not
    /// kept up to date while hidden.
    /// </summary>
    protected override void OnEnable()
    {
        if (fundo is not null) fundo.SceneObject.SetActive(true);
        menu?.SetActive(false);
        ResetScroll();
        if (container is { } c && c.Children.Count > 0) Destroy(c.Children[0]);
        // Set before the routine starts, because Build waits before it does any work. Both ways
        // out of Build clear it again.
        Building = true;
        StartRoutine(Build());
    }

    private void ResetScroll()
    {
        // Movement is stopped before the position is set, so that a scroll still gliding cannot
        // carry the list away from the top again.
        if (scroll is null) return;
        scroll.StopMovement();
        scroll.VerticalNormalizedPosition = 1f;
    }

    /// <summary>
    /// Two frame ends pass before a card is created. The container is looked at only after that
    /// wait, since it can be destroyed during it, and in that case the routine ends with no list.
    /// </summary>
    private IEnumerator Build()
    {
        yield return WaitForEndOfFrame.Instance;
        yield return null;
        yield return WaitForEndOfFrame.Instance;
        ResetScroll();
        if (container is not { IsDestroyed: false } c)
        {
            Building = false;
            yield break;
        }
        var kind = variaveis.tipo;
        var name = VariaveisComponentes.Kinds.Name(kind);
        var position = 0;
        foreach (var path in BandPage.Folder(kind))
        {
            // A path that yields no card is left out before the count goes up, so names and places
            // have no gaps: if the second of three paths fails, the third card is number 2 and
            // takes the second place.
            if (Engine.Assets.Prefabs.Instantiate(path, c) is not { } card) continue;
            position++;
            card.Name = name + position.ToString(CultureInfo.InvariantCulture);
            card.Transform.LocalScale = Vector3.One;
            Place(card, position);
        }
        // Must be set before AtualizaDados, which draws the panel's bars with this scale. It comes
        // from the record the list was opened with.
        multiplicadorBarra = BandSkillRules.BarScale(variaveis.liberadoNoStage);
        if (Engine.Assets.Prefabs.Instantiate(BandCatalogue.CompletaScroll, c) is { } filler)
        {
            filler.Name = BandCatalogue.CompletaScroll;
            if (filler.Transform is RectTransform frt)
            {
                frt.AnchorMin = frt.AnchorMax = new Vector2(0.5f, 1);
                // The first part is the last card's centre, so the filler lies FillerBelow under
                // it. With 3 cards that is 2.5 steps down and then 400 more.
                frt.AnchoredPosition = new Vector2(0, -((position * CardStep) - (CardStep / 2)) - FillerBelow);
            }
        }
        // The height follows the number of cards: 3 cards give three steps plus FillerBelow. The
        // width is kept.
        if (c.Transform is RectTransform crt) crt.SizeDelta = new Vector2(crt.SizeDelta.X, (position * CardStep) + FillerBelow);
        // The content has a new height now, so the position set before the cards existed is set
        // once more.
        ResetScroll();
        tipo = (Tipo)(int)kind;
        // The argument is true so that the panel is filled at once; on a fresh opening there is no
        // earlier panel to shrink away.
        AtualizaDados(true);
        // The cards are filled first and the whole container is scaled up from nothing afterwards,
        // so they grow as one. The wait of 0.5 seconds outlasts the tween of 0.3, and Building
        // ends only when the cards stand still.
        c.Transform.LocalScale = new Vector3(0, 0, 1);
        c.Transform.ScaleTo(Vector3.One, 0.3f).WithEase(Ease.OutBack).BoundTo(c.Transform);
        yield return new WaitForSeconds(0.5f);
        Building = false;
        // The other half of AbreChange.Abrir, which switches the back button off before the list
        // opens.
        if (Prompt.Instance is { IsDestroyed: false } prompt) prompt.funcionaBotaoBack = true;
    }

    /// <summary>
    /// Positions count from 1 and run downwards from the container's top edge. Card 1 has its
    /// centre half a step below the edge, card 2 one and a half steps.
    /// </summary>
    private static void Place(SceneObject card, int position)
    {
        if (card.Transform is not RectTransform rt) return;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(0, -((position - 1) * CardStep) - (CardStep / 2));
    }

    /// <summary>Refreshes every card and the stats panel (the equipped card's, or the empty slot's).</summary>
    public virtual void AtualizaDados(bool inicial)
    {
        if (container is null) return;
        var kind = variaveis.Kind;
        var band = SaveFiles.Band;
        // Whether the slot is filled is told by the key being there, not by its value, so an id of
        // 0 is not mistaken for an empty slot. The 0 given to equipped when the key is missing is
        // never compared.
        var inUse = VariaveisDeJogo.Exists(band, BandTags.EmUso(kind));
        var equipped = inUse ? VariaveisDeJogo.ReadInt(band, BandTags.EmUso(kind), 0) : 0;
        foreach (var child in container.Children)
        {
            // The filler is a child of the container too; it is known by the name Build gave it
            // and has no data to refresh.
            if (child.IsDestroyed || child.Name == BandCatalogue.CompletaScroll) continue;
            if (child.GetComponent<SelecionaComponente>() is not { } card) continue;
            card.AtualizaDados();
            if (card.GetComponent<UIDragScrollViewOndrel>() is { } drag) drag.Enabled = false;
            if (!inUse || card.variaveis.id != equipped) continue;
            // InformacoesAtuais reads this field and takes no argument, so the equipped card's
            // record has to be in place before either branch below leads there.
            variaveis = card.variaveis;
            if (inicial || informacoes is null)
            {
                if (informacoes is not null) informacoes.Transform.LocalScale = new Vector3(0, 0, 1);
                InformacoesAtuais();
            }
            else
            {
                // On a later refresh the old figures shrink away first, and the panel gets its new
                // contents only when that tween completes. Until then it still shows the previous
                // item.
                informacoes.Transform.ScaleTo(new Vector3(0, 0, 1), 0.2f).WithEase(Ease.InBack).BoundTo(informacoes.Transform).OnCompleted(InformacoesAtuais);
            }
        }
        // With no id in the save the loop has refreshed the cards but touched no panel, so the
        // empty panel is drawn here.
        if (!inUse) InformacoesAtuaisBloqueadas();
    }

    public void RetornaInformacoes() => InformacoesAtuais();

    /// <summary>The stats panel of the equipped item; it also sets the slot's skill and the band total.</summary>
    public void InformacoesAtuais()
    {
        var v = variaveis;
        Grow();
        var level = v.levelAtual;
        if (qualTipo is not null) qualTipo.Text = Localization.Get(v.Kind) + " " + Localization.Get("nivel") + " " + level.ToString(CultureInfo.InvariantCulture);
        if (nome is not null) nome.Text = v.nome;
        botaoUpgrade?.SetActive(v.levelMaximo != level);
        if (foto is not null) BandPage.Picture(foto, v.Kind + v.id.ToString(CultureInfo.InvariantCulture), v.tipo);
        // The four values are worked out for the item's current level. Their sum is both the skill
        // shown and the figure given to the calculator below.
        var split = BandCatalogue.Skill(v, level);
        Attribute(barraEstilo, estilo, split.Style);
        Attribute(barraSom, som, split.Sound);
        Attribute(barraFacilidade, facilidade, split.EaseToPlay);
        Attribute(barraPrecisao, precisao, split.Precision);
        var skill = split.Style + split.Sound + split.EaseToPlay + split.Precision;
        if (total is not null)
        {
            total.Text = Localization.Get("habilidade") + ": [c][ff873d]" + skill.ToString(CultureInfo.InvariantCulture) + "[-][/c]";
            if (v.tipo == VariaveisComponentes.Tipo.Pedal)
                total.Text += "  " + Localization.Get("tempoBonus") + ": [c][ff99ff]" + v.tempoPedalFinal.ToString(CultureInfo.InvariantCulture) + "s";
        }
        if (valorUpgrade is not null)
        {
            if (level >= v.levelMaximo) valorUpgrade.Text = "Max";
            else
            {
                // The price is kept on the record as well as shown. At the highest level this step
                // is skipped and the stored price stays as it was.
                v.valorUpgradeAtual = BandSkillRules.UpgradePrice(v.valorUpgrade, v.porcentagemValor, level);
                valorUpgrade.Text = v.valorUpgradeAtual.ToString(CultureInfo.InvariantCulture);
            }
        }
        var calculator = CalculaSkill.Instance;
        // The slot's skill is handed over before the total is worked out, so the total is taken
        // with this item's figure in it.
        calculator.CalculaComponentes(skill, v.Kind);
        calculator.CalculaTotal();
    }

    /// <summary>The stats panel of an empty producer or manager slot: a hire call and zeros.</summary>
    public void InformacoesAtuaisBloqueadas()
    {
        // Only the kind and the Tipo of the record are used here, because no equipped card has
        // replaced it. The calculator is not called.
        Grow();
        var kind = Localization.Get(variaveis.Kind);
        if (qualTipo is not null) qualTipo.Text = Localization.Get("contratar") + " " + kind;
        if (nome is not null) nome.Text = kind;
        botaoUpgrade?.SetActive(false);
        if (foto is not null) BandPage.Picture(foto, BandArt.Empty, variaveis.tipo);
        Attribute(barraEstilo, estilo, 0);
        Attribute(barraSom, som, 0);
        Attribute(barraFacilidade, facilidade, 0);
        Attribute(barraPrecisao, precisao, 0);
        if (total is not null) total.Text = Localization.Get("habilidade") + ": [c][ff99ff]0[-][/c]";
        if (valorUpgrade is not null) valorUpgrade.Text = "";
    }

    public const float PanelLabelGap = 7;

    /// <summary>
    /// The bar gets the value scaled by multiplicadorBarra, while the label gets the plain value.
    /// </summary>
    private void Attribute(UISprite? bar, UILabel? label, int value) =>
        StatusDaBanda.Bar(bar, label, BandSkillRules.BarWidth(multiplicadorBarra, value), value, PanelLabelGap);

    private void Grow()
    {
        if (informacoes is null) return;
        // A shrink or an earlier growth may still be running on the same transform, and two tweens
        // would fight over its scale. It is stopped, and the growth starts again from zero.
        Tweens.Stop(informacoes.Transform);
        informacoes.Transform.LocalScale = new Vector3(0, 0, 1);
        informacoes.Transform.ScaleTo(Vector3.One, 0.3f).WithDelay(0.1f).WithEase(Ease.OutBack).BoundTo(informacoes.Transform);
    }

    /// <summary>The list's selection: owned cards only, with the use button in place of the change button.</summary>
    public void Seleciona(SelecionaComponente card)
    {
        // A second tap on the selected card deselects it. The null check matters when nothing is
        // selected and the card has no object either: two nulls are equal but are no second tap.
        if (objetoSelecionado == card.objetoSelecionado && objetoSelecionado is not null)
        {
            Deseleciona();
            return;
        }
        // The previous card's parts are shrunk before the selection is overwritten, as this is the
        // last point where that card can still be reached through it.
        if (objetoSelecionado?.GetComponent<SelecionaComponente>() is { } previous)
            foreach (var o in previous.SelectionParts(change: true)) SelecionaComponente.Scale(o, 0f, 0.2f, Ease.Linear);
        objetoSelecionado = card.objetoSelecionado;
        SelecionaComponente.Scale(card.selecao, 1f, 0.3f, Ease.OutBack);
        SelecionaComponente.Scale(card.botaoUsar, 1f, 0.3f, Ease.OutBack);
        // An item at its highest level gets the max mark in the place where others get the upgrade
        // button.
        SelecionaComponente.Scale(card.variaveis.levelAtual >= card.variaveis.levelMaximo ? card.botaoMax : card.botaoUpgrade, 1f, 0.3f, Ease.OutBack);
    }

    /// <summary>
    /// Shrinks the parts with a short tween. Setting the selection to null leaves
    /// LastSelectedObject as it was.
    /// </summary>
    public void Deseleciona()
    {
        if (objetoSelecionado?.GetComponent<SelecionaComponente>() is not { } card) return;
        foreach (var o in card.SelectionParts(change: true)) SelecionaComponente.Scale(o, 0f, 0.1f, Ease.Linear);
        objetoSelecionado = null;
    }

    /// <summary>
    /// The deselection without animation, used by Usar just before the cards are refreshed. Running
    /// tweens are stopped first, or one of them could scale a part up again after it was hidden.
    /// </summary>
    public void DeselecionaAutomatico()
    {
        if (objetoSelecionado?.GetComponent<SelecionaComponente>() is not { } card) return;
        foreach (var o in card.SelectionParts(change: true))
        {
            if (o is null || o.IsDestroyed) continue;
            Tweens.Stop(o.Transform);
            ControlaTelaBanda.Show(o, false);
        }
        objetoSelecionado = null;
    }

    /// <summary>Hides the panel and switches the panes back.</summary>
    public void FecharChange()
    {
        // The panel is left at zero scale, so the old item is not seen at full size when the pane
        // opens again.
        if (informacoes is not null) informacoes.Transform.LocalScale = new Vector3(0, 0, 1);
        telaBanda?.SetActive(true);
        telaChange?.SetActive(false);
    }
}

/// <summary>The change button of a selected slot card, and the tap on an empty producer or manager slot.</summary>
public sealed class AbreChange : Component
{
    public VariaveisComponentes variaveis = new();

    /// <summary>
    /// The back button stays off from here until Build has finished growing the list.
    /// </summary>
    public void Abrir()
    {
        if (Prompt.Instance is { IsDestroyed: false } prompt) prompt.funcionaBotaoBack = false;
        Open();
    }

    public void AbrirDesbloqueado()
    {
        // Only a HabilitaCompraBloqueada that says hiring is not possible stops the list from
        // opening; it then runs its own Bloqueado. A slot without that component opens like an
        // unlocked one.
        if (GetComponent<HabilitaCompraBloqueada>() is { podeContratar: false } locked)
        {
            locked.Bloqueado();
            return;
        }
        Open();
    }

    /// <summary>
    /// Does nothing without a living band screen. Before the pane's first opening the list has not
    /// been through Awake and Instance is null, so it is fetched from the pane itself.
    /// </summary>
    private void Open()
    {
        if (ControlaTelaBanda.Instance is not { IsDestroyed: false } band) return;
        ShellUi.SetCollider(band, false);
        band.estaNaTelaChange = true;
        band.EscondeDica(true);
        // The list wakes with its pane, so its record is handed over before the pane is switched on.
        if ((ControlaTelaChange.Instance ?? band.telaChange?.GetComponent<ControlaTelaChange>()) is { } list) list.variaveis = variaveis;
        band.AbrirChange();
    }
}

/// <summary>The use button of an owned card: equips its item in place of the one in use.</summary>
public sealed class UsarComponente : Component
{
    public VariaveisComponentes variaveis = new();

    /// <summary>
    /// The order matters. The id in use is read before the save overwrites it, and its values are
    /// taken out of the calculator before the new item's go in.
    /// </summary>
    public void Usar()
    {
        if (ControlaTelaChange.Instance is not { IsDestroyed: false } list) return;
        var kind = variaveis.Kind;
        var band = SaveFiles.Band;
        var calculator = CalculaSkill.Instance;
        if (VariaveisDeJogo.Exists(band, BandTags.EmUso(kind)))
        {
            var e = VariaveisDeJogo.ReadInt(band, BandTags.EmUso(kind), 0);
            var (es, so, fa, pr) = Split(kind, e);
            // The old item leaves by its own values negated: saved values of 5, 4, 2 and 1 go in
            // as -5, -4, -2 and -1. An empty slot has nothing to take out and skips this.
            calculator.CalculaEqualized(-es, -so, -fa, -pr, removendo: true);
        }
        list.DeselecionaAutomatico();
        // Has to come before AtualizaDados, which looks up the equipped id in the save and would
        // otherwise show the old item again.
        BandSave.Save(band, BandTags.EmUso(kind), variaveis.id);
        list.AtualizaDados(true);
        var (s1, s2, s3, s4) = Split(kind, variaveis.id);
        calculator.CalculaEqualized(s1, s2, s3, s4, removendo: false);
        // The refresh above has already asked for a total, but before the new item's four values
        // were added, so it is worked out once more.
        calculator.CalculaTotal();
    }

    /// <summary>
    /// Reads the item's four attributes from the save in the order style, sound, ease, precision,
    /// which is the order CalculaEqualized is given them. A missing value counts as 0.
    /// </summary>
    private static (int, int, int, int) Split(string kind, int id)
    {
        var band = SaveFiles.Band;
        return (VariaveisDeJogo.ReadInt(band, BandTags.Estilo(kind, id), 0), VariaveisDeJogo.ReadInt(band, BandTags.Som(kind, id), 0),
            VariaveisDeJogo.ReadInt(band, BandTags.Facilidade(kind, id), 0), VariaveisDeJogo.ReadInt(band, BandTags.Precisao(kind, id), 0));
    }
}
