/*
 * Drives the band page's item cards, the level bar inside them and the empty producer or manager
 * slot. A card works on the record in variaveis: AtualizaDados reads the saved level into it
 * first, then fills texts, colours and buttons by whether the item is locked, for sale, owned or
 * in use. OnClick answers with the lock message or the hire prompt, while Selecionar moves the
 * selection, which ControlaTelaBanda or ControlaTelaChange holds, not the card. The level bar has
 * its own record reference, so it follows the card only when both point at the same one.
 */
using System.Globalization;
using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Rules.Band;
using Riffmarch.Shell;
using Riffmarch.Tutorial;
using static Riffmarch.Band.VariaveisComponentes;

namespace Riffmarch.Band;

/// <summary>An item card: its record, texts, level bar and the buttons a selection reveals.</summary>
public sealed class SelecionaComponente : Component
{
    public static readonly Color SelectionColor = Color.FromBytes(101, 255, 255, 255);
    public static readonly Color OwnedText = new(1f, 0.6f, 1f, 1f);
    public static readonly Color MaxText = new(0.6f, 1f, 1f, 1f);
    public const string GoldButton = "BOTAO-AMARELO";

    /// <summary>
    /// A part may be left null by whoever builds the card; the refresh and the selection then skip
    /// it.
    /// </summary>
    public SceneObject? selecao, barraNivel, botaoChange, botaoUpgrade, botaoMax, botaoComprar, botaoUsar, textoTipo,
        textoContratado, textoUsando, textoInfo, textoDesbloqueado, fundoChange, novo, notificacao, cadeado;
    public UILabel? textoNotificacao, textoPassivo, textoSkill, valorUpgrade, valorCompra, textoCompra;
    public UISprite? fundo, foto, iconeCompra;
    public SceneObject? objetoSelecionado;
    public VariaveisComponentes variaveis = new();
    public bool estaNaTelaChange;
    /// <summary>
    /// Set by AtualizaDados in the change list; while it is true Selecionar ignores the card.
    /// </summary>
    public bool emUso;
    /// <summary>
    /// The picture's colour before the first dimming. Null means this card was never dimmed, so
    /// there is nothing to restore when its item unlocks.
    /// </summary>
    private Color? _fotoColor;
    public Color _selectionColor = SelectionColor;

    /// <summary>
    /// The key's presence alone means hired; its stored value is not looked at.
    /// </summary>
    public bool IsHired => VariaveisDeJogo.Exists(SaveFiles.Band, BandTags.Id(variaveis.Kind, variaveis.id));

    protected override void Awake()
    {
        // An object assigned before Awake is kept; otherwise the card stands for itself in the
        // page's selection.
        objetoSelecionado ??= SceneObject;
        if (selecao?.GetComponent<UISprite>() is { } frame)
        {
            frame.Color = _selectionColor;
            foreach (var s in selecao.GetComponentsInChildren<UISprite>()) s.Color = _selectionColor;
        }
    }

    protected override void Start()
    {
        if (ControlaTelaBanda.Instance is not { IsDestroyed: false } band)
        {
            // Outside the menu the menu's state is missing: start again from the boot scene.
            Destroy(MusicaPrincipal.Instance?.SceneObject);
            IniciaJogo.RestartGame();
            return;
        }
        // In the change list the card is not refreshed here, so there AtualizaDados has to be
        // called from outside.
        if (!band.estaNaTelaChange) AtualizaDados();
    }

    /// <summary>Refreshes the card for where it is and what the save says of its item.</summary>
    public void AtualizaDados()
    {
        var v = variaveis;
        var kind = v.Kind;
        var band = SaveFiles.Band;
        // This comes first because the bar, the skill text and the price below all read levelAtual
        // from the record. An item without a saved level counts as level 1.
        v.levelAtual = VariaveisDeJogo.ReadInt(band, BandTags.Level(kind, v.id), 1);
        barraNivel?.GetComponent<ControlaBarraLevel>()?.AtualizaBarra();
        var screen = ControlaTelaBanda.Instance;
        // Also true when there is no band screen at all. On the band page proper only the skill
        // text and the upgrade price need refreshing; everything after this block is for the
        // change list.
        if (screen is not { estaNaTelaChange: true })
        {
            if (textoSkill is not null) textoSkill.Text = SkillText(SavedSkill());
            AtualizaValorUpgrade();
            return;
        }
        textoTipo?.SetActive(false);
        botaoUsar?.SetActive(false);
        valorUpgrade?.SceneObject.SetActive(false);
        fundoChange?.SetActive(true);
        estaNaTelaChange = true;
        var owned = IsHired;
        var instrument = v.classificacao == Classificacao.Instrumento;
        // An owned item is never treated as locked, whatever its stage. For an item of stage 5, a
        // best stage of 4 locks it and 5 opens it; without a VariaveisDeJogo the best stage counts
        // as 0, so only stage 0 items are open.
        if (!owned && (VariaveisDeJogo.Instance?.maiorStage ?? 0) < v.liberadoNoStage)
        {
            cadeado?.SetActive(true);
            if (textoDesbloqueado is not null)
            {
                textoDesbloqueado.SetActive(true);
                if (textoDesbloqueado.GetComponent<UILabel>() is { } l) l.Text = Localization.Get("palco") + " " + v.liberadoNoStage.ToString(CultureInfo.InvariantCulture);
            }
            if (fundo is not null) fundo.Color = new Color(0.4f, 0.4f, 0.4f, 1f);
            // Dimmed from the picture's own colour, so a refresh of an open list does not darken it again.
            if (foto is not null) foto.Color = (_fotoColor ??= foto.Color) * new Color(0.5f, 0.5f, 0.5f, 1f);
            botaoComprar?.SetActive(false);
            textoInfo?.SetActive(false);
            barraNivel?.SetActive(false);
            textoCompra?.SceneObject.SetActive(false);
            // The player has no level in this item yet, so the text previews its skill at level 1.
            if (textoSkill is not null) textoSkill.Text = SkillText(BandCatalogue.Skill(v, 1).TotalSkill);
            return;
        }
        cadeado?.SetActive(false);
        textoDesbloqueado?.SetActive(false);
        // Undoes the dimming for a card that was locked at an earlier refresh; a card never dimmed
        // keeps its colour untouched.
        if (foto is not null && _fotoColor is { } undimmed) foto.Color = undimmed;
        if (!owned)
        {
            // The Liberado key marks an unlock the player has not seen yet. It is deleted in the
            // same refresh that shows the badge, so the next refresh cannot lower the screen's
            // notification count a second time. Items open from stage 0 skip this.
            if (v.liberadoNoStage > 0 && VariaveisDeJogo.Exists(band, BandTags.Liberado(kind, v.id)))
            {
                novo?.SetActive(true);
                BandSave.Delete(band, BandTags.Liberado(kind, v.id));
                if (screen is not null)
                {
                    screen.notificacaoesTotal--;
                    if (screen.notificacaoesTotal <= 0) screen.NotificacaoTotal();
                }
            }
            botaoComprar?.SetActive(true);
            textoInfo?.SetActive(true);
            barraNivel?.SetActive(false);
            if (valorCompra is not null) valorCompra.Text = v.valorInicial.ToString(CultureInfo.InvariantCulture);
            if (textoPassivo is not null) textoPassivo.Text = PassiveText(colon: true);
            if (textoCompra is not null)
            {
                textoCompra.SceneObject.SetActive(true);
                textoCompra.Text = Localization.Get(instrument ? "comprar" : "contratar");
            }
            if (textoSkill is not null)
            {
                textoSkill.Text = SkillText(BandCatalogue.Skill(v, 1).TotalSkill);
                textoSkill.Color = Color.White;
            }
            if (textoPassivo is not null) textoPassivo.Color = Color.White;
            // Only items priced in ouro change the button and icon; for the other currency the
            // look given by the builder stays.
            if (v.recursoCompra == RecursoCompra.ouro)
            {
                if (botaoComprar?.GetComponent<UISprite>() is { } sprite)
                {
                    // The gold button of the older screens; until its sprite ships the blue one is tinted gold.
                    if (SpriteRegistry.Contains(GoldButton)) sprite.SpriteName = GoldButton;
                    else sprite.Color = Engine.Styling.StyleSheet.Palette.Gold;
                }
                if (iconeCompra is not null) iconeCompra.SpriteName = Engine.Styling.StyleSheet.Icons.HardCurrency;
            }
            return;
        }
        textoContratado?.SetActive(true);
        var hiredLabel = textoContratado?.GetComponent<UILabel>();
        if (hiredLabel is not null) hiredLabel.Text = Localization.Get(instrument ? "comprado" : "contratado");
        // Compared with >= so that a saved level above the maximum still counts as the top one.
        var top = v.levelAtual >= v.levelMaximo;
        var tint = top ? MaxText : OwnedText;
        if (textoSkill is not null)
        {
            textoSkill.Color = tint;
            textoSkill.Text = SkillText(SavedSkill());
        }
        if (textoPassivo is not null)
        {
            textoPassivo.Color = tint;
            textoPassivo.Text = PassiveText(colon: false);
        }
        if (botaoUpgrade?.GetComponent<UIButton>() is { } upgrade) upgrade.Interactable = !top;
        // One id is saved per kind, so at most one item of a kind is in use. The key is tested
        // first so that a missing one cannot pass as id 0.
        if (VariaveisDeJogo.Exists(band, BandTags.EmUso(kind)) && VariaveisDeJogo.ReadInt(band, BandTags.EmUso(kind), 0) == v.id)
        {
            textoUsando?.SetActive(true);
            if (hiredLabel is not null) hiredLabel.Color = new Color(0, 0.9f, 0, 1);
            emUso = true;
            barraNivel?.SetActive(false);
            textoInfo?.SetActive(false);
            botaoComprar?.SetActive(false);
            if (fundo is not null) fundo.Color = new Color(0.76f, 1f, 0.76f, 1f);
            return;
        }
        // Owned but not in use. The parts changed by the in-use branch above are set back one by
        // one, because the same card is refreshed again after another item has taken its place.
        barraNivel?.SetActive(true);
        textoInfo?.SetActive(true);
        emUso = false;
        if (hiredLabel is not null) hiredLabel.Color = Color.White;
        if (fundo is not null) fundo.Color = Color.White;
        textoUsando?.SetActive(false);
        botaoComprar?.SetActive(false);
        valorUpgrade?.SceneObject.SetActive(true);
        AtualizaValorUpgrade();
    }

    /// <summary>
    /// A pedal shows its bonus time, for example "4s", and ignores colon; other kinds show their
    /// level. The square brackets are label markup, white for the caption and orange for the value,
    /// so the label must have bracket markup on.
    /// </summary>
    private string PassiveText(bool colon)
    {
        var v = variaveis;
        if (v.tipo == Tipo.Pedal)
            return "[c][ffffff]" + Localization.Get("tempoBonus") + ":[-][/c] [c][ff873d]" + v.tempoPedalFinal.ToString(CultureInfo.InvariantCulture) + "s[-][/c]";
        return "[c][ffffff]" + Localization.Get("passivo") + (colon ? ":[-][/c] [c][ff873d]" : "[-][/c] [c][ff873d]") + v.levelAtual.ToString(CultureInfo.InvariantCulture) + "[-][/c]";
    }

    /// <summary>The item's saved split summed, or its skill at its level when no split is saved yet.</summary>
    public int SavedSkill()
    {
        var kind = variaveis.Kind;
        var id = variaveis.id;
        var band = SaveFiles.Band;
        // The Estilo key stands for the whole split: when it exists the other three are read too,
        // each counting 0 if absent. A saved 3, 3, 2 and 2 gives 10.
        if (!VariaveisDeJogo.Exists(band, BandTags.Estilo(kind, id))) return BandCatalogue.Skill(variaveis, variaveis.levelAtual).TotalSkill;
        return VariaveisDeJogo.ReadInt(band, BandTags.Estilo(kind, id), 0) + VariaveisDeJogo.ReadInt(band, BandTags.Som(kind, id), 0)
            + VariaveisDeJogo.ReadInt(band, BandTags.Facilidade(kind, id), 0) + VariaveisDeJogo.ReadInt(band, BandTags.Precisao(kind, id), 0);
    }

    public static string SkillText(int value) =>
        "[c][ffffff]" + Localization.Get("habilidade") + ":[-][/c] [c][ff873d]" + value.ToString(CultureInfo.InvariantCulture) + "[-][/c]";

    /// <summary>The upgrade price at the item's level, shown and kept in the record; "Max" at the top level.</summary>
    public void AtualizaValorUpgrade()
    {
        var v = variaveis;
        // At the top level there is no next price, so the record's valorUpgradeAtual is left as it
        // was.
        if (v.levelAtual >= v.levelMaximo)
        {
            if (valorUpgrade is not null) valorUpgrade.Text = "Max";
            return;
        }
        v.valorUpgradeAtual = BandSkillRules.UpgradePrice(v.valorUpgrade, v.porcentagemValor, v.levelAtual);
        if (valorUpgrade is not null) valorUpgrade.Text = v.valorUpgradeAtual.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The tap: a locked item tells its stage; in the change list an item not owned opens its hire prompt.</summary>
    public void OnClick()
    {
        // Worked out from the save on each tap rather than from the card's look, so a stage
        // reached since the last refresh counts.
        var locked = (VariaveisDeJogo.Instance?.maiorStage ?? 0) < variaveis.liberadoNoStage;
        if (locked && !IsHired)
        {
            Mensagens.Instance?.Mensagem("desbloqueiaNoEstagio", " " + variaveis.liberadoNoStage.ToString(CultureInfo.InvariantCulture));
            return;
        }
        // Nothing happens on the band page itself, where this card's estaNaTelaChange stays false,
        // for an item already owned, or while no live prompt exists.
        if (!estaNaTelaChange || IsHired || Prompt.Instance is not { IsDestroyed: false } prompt) return;
        // The hire prompt shows the list's selection.
        if (ControlaTelaChange.Instance is { IsDestroyed: false } list && list.objetoSelecionado != objetoSelecionado)
        {
            // The old selection is cleared while the list still points at it, and only then
            // replaced.
            list.Deseleciona();
            list.objetoSelecionado = objetoSelecionado;
        }
        // The prompt has to be named before it is opened; BandDealAssets registers the hire
        // prompt's builder under this same name.
        prompt.qualPrompt = BandPage.HirePrompt;
        prompt.Abrir(true, null);
    }

    /// <summary>The selection: reveals this card's frame and buttons, or hides them on a second tap.</summary>
    public void Selecionar()
    {
        if (emUso || ControlaTelaBanda.Instance is not { IsDestroyed: false } band) return;
        if (band.estaNaTelaChange)
        {
            // In the change list only an owned item can be selected, and the list does the
            // revealing; an item not owned is handled by OnClick.
            if (IsHired && ControlaTelaChange.Instance is { IsDestroyed: false } list) list.Seleciona(this);
            return;
        }
        // The null test matters: with no selection and a card without an object, two nulls would
        // compare equal and count as a second tap.
        if (band.objetoSelecionado == objetoSelecionado && objetoSelecionado is not null)
        {
            band.Deseleciona();
            return;
        }
        // The card selected before folds its parts away, change button included, so that two cards
        // do not show their buttons together.
        if (band.objetoSelecionado?.GetComponent<SelecionaComponente>() is { } previous)
            foreach (var o in previous.SelectionParts(change: true)) Scale(o, 0f, 0.2f, Ease.Linear);
        band.objetoSelecionado = objetoSelecionado;
        Scale(selecao, 1f, 0.3f, Ease.OutBack);
        Scale(botaoChange, 1f, 0.3f, Ease.OutBack);
        // One of the two is revealed: the max button at the top level, the upgrade button below
        // it.
        Scale(variaveis.levelAtual >= variaveis.levelMaximo ? botaoMax : botaoUpgrade, 1f, 0.3f, Ease.OutBack);
        // In tutorial step 3 the first selection ends the hint, and switching this card's collider
        // off keeps a second tap from undoing the selection.
        if (TutorialGUI.Instance is { IsDestroyed: false, tutorial: 3 } tutorial)
        {
            tutorial.RemoveTutorial7();
            ShellUi.SetCollider(this, false);
        }
    }

    /// <summary>
    /// Lists both the upgrade and the max button, since the level may have reached the top between
    /// reveal and hiding. Parts may be null here; Scale skips them.
    /// </summary>
    internal IEnumerable<SceneObject?> SelectionParts(bool change)
    {
        yield return selecao;
        if (change) yield return botaoChange;
        yield return botaoUpgrade;
        yield return botaoMax;
        yield return botaoUsar;
    }

    /// <summary>Pops a part in or out; a part scaled out is also switched off, so nothing of it is drawn or tapped.</summary>
    internal static void Scale(SceneObject? o, float to, float seconds, Ease ease)
    {
        if (o is null || o.IsDestroyed) return;
        // A tween still running would pull the scale the other way, and a hide cut short by a new
        // reveal could otherwise switch the part off at its end.
        Tweens.Stop(o.Transform);
        if (to > 0) o.SetActive(true);
        else if (!o.ActiveSelf) return;
        var tween = o.Transform.ScaleTo(new Vector3(to, to, 1), seconds).WithEase(ease).BoundTo(o.Transform);
        if (to <= 0) tween.OnCompleted(() => o.SetActive(false));
    }
}

/// <summary>The empty producer or manager slot: locked until the player's stage allows a hire.</summary>
public sealed class HabilitaCompraBloqueada : Component
{
    public bool produtor, empresario, podeContratar;
    /// <summary>
    /// Stays 0 when the table holds no positive stage, and then Liberar opens the slot at once.
    /// </summary>
    public int stageNecessario;
    public UILabel? liberaTexto, contratarTexto;
    public UISprite? cadeado, silhueta;
    public SceneObject? notificacao;
    public UILabel? textoNotificacao;
    public VariaveisComponentes variaveis = new();

    protected override void Awake()
    {
        if (VariaveisDeJogo.Instance?.Balance is { } balance)
        {
            var table = BandCatalogue.StagesOf(balance, empresario ? Tipo.Empresario : Tipo.Produtor);
            // Takes the first positive stage in id order: a table of 0, 12, 20 gives 12. Entries
            // of 0 belong to items open from the start and say nothing about a lock.
            foreach (var n in table)
            {
                if (n <= 0) continue;
                if (liberaTexto is not null) liberaTexto.Text = Localization.Get("palco") + " " + n.ToString(CultureInfo.InvariantCulture);
                stageNecessario = n;
                break;
            }
        }
        // Runs after the stage is known; before that, stageNecessario is 0 and any player would
        // pass.
        Liberar();
    }

    /// <summary>
    /// Safe to repeat after each new stage: below the needed stage it changes nothing, and it never
    /// locks a slot again.
    /// </summary>
    public void Liberar()
    {
        if ((VariaveisDeJogo.Instance?.maiorStage ?? 0) < stageNecessario) return;
        podeContratar = true;
        contratarTexto?.SceneObject.SetActive(true);
        silhueta?.SceneObject.SetActive(true);
        liberaTexto?.SceneObject.SetActive(false);
        cadeado?.SceneObject.SetActive(false);
        if (GetComponent<UISprite>() is { } own) own.Color = Color.White;
    }

    /// <summary>The tap on a locked slot: the band page's selection is cleared and the unlock stage told.</summary>
    public void Bloqueado()
    {
        ControlaTelaBanda.Instance?.Deseleciona();
        Mensagens.Instance?.Mensagem("desbloqueiaNoEstagio", " " + variaveis.liberadoNoStage.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>An item card's level bar.</summary>
public sealed class ControlaBarraLevel : Component
{
    /// <summary>
    /// Same values as SelecionaComponente.MaxText; change both to keep bar and texts alike at the
    /// top level.
    /// </summary>
    public static readonly Color MaxColor = new(0.6f, 1f, 1f, 1f);

    public UISprite? barra;
    public UILabel? textoLevel;
    public VariaveisComponentes? variaveis;

    protected override void Start() => AtualizaBarra();

    /// <summary>
    /// Runs at Start and again from the card's AtualizaDados once the level has been re-read.
    /// Without a record the bar keeps what it shows.
    /// </summary>
    public void AtualizaBarra()
    {
        if (variaveis is not { } v) return;
        var level = v.levelAtual;
        var max = v.levelMaximo;
        if (barra is not null)
        {
            // Only the width follows the level; the height set by the builder is kept.
            barra.RectTransform.SizeDelta = new Vector2(BandSkillRules.LevelBar(level, max), barra.RectTransform.SizeDelta.Y);
            barra.Color = level >= max ? MaxColor : Color.White;
        }
        // Below the top the text is the caption and both numbers, so level 4 of 15 ends in "4/15".
        if (textoLevel is not null)
            textoLevel.Text = level >= max ? "Max"
                : Localization.Get("nivel") + " " + level.ToString(CultureInfo.InvariantCulture) + "/" + max.ToString(CultureInfo.InvariantCulture);
    }
}
