/*
 * Fills the prompt that offers an upgrade. Start finds the chosen item through the open Prompt,
 * the change list or the band page, and Show reads its saved level and asks BandDeals for the deal
 * at that level: values now, values next, price and experience. At the top level the second bars,
 * the gains, the buttons and the experience line are left out or hidden. The numbers stay in the
 * fields after Show; nothing here takes the price or saves a new level.
 */
using System.Globalization;
using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Rules.Band;
using Riffmarch.Shell;
using static Riffmarch.Band.VariaveisComponentes;

namespace Riffmarch.Band;

/// <summary>The upgrade prompt: what the item has now and one level up, the price, the passive point and the experience.</summary>
public sealed class ControlaTelaUpgrade : Component
{
    public const int HintStep = 8;

    public static ControlaTelaUpgrade? Instance { get; private set; }

    public VariaveisComponentes variaveis = new();
    public UILabel? tipo, nome, estilo, som, facilidade, precisao, total, passivo, level, valorUpgrade, tempo;
    public int valor;
    public SceneObject? botaoUpgrade, botaoUpgradeVideo, fraseLevel, tempoPedal;
    public UISprite? foto, barraEstilo, barraEstiloUp, barraSom, barraSomUp, barraFacilidade, barraFacilidadeUp, barraPrecisao, barraPrecisaoUp, barraTotal, barraTotalUp;
    public int valorTotal, valorTotalUp;
    public UISprite? iconePlayerLevel;
    public int levelPoints;
    public int numeroEstilo, numeroSom, numeroFacilidade, numeroPrecisao;
    public int estiloExtra, somExtra, facilidadeExtra, precisaoExtra;
    public float multiplicadorBarra = 0.45f;

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } other && other != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        // A duplicate destroyed by Awake must not clear the Instance of the prompt that stays.
        if (Instance == this) Instance = null;
    }

    /// <summary>The price rounding: up to the next ten.</summary>
    public static int RoundOff(float i) => BandDealRules.RoundOff(i);

    protected override void Start()
    {
        // With no item the hint is left alone too, and the labels and buttons keep whatever they
        // were authored with.
        if (Chosen() is not { } v)
        {
            Log.Error("The upgrade prompt opened with no item chosen; it shows nothing");
            return;
        }
        Hint();
        Show(v);
    }

    // The panel item when the list's marked button opened the prompt, else the selected card of the list or the page.
    private static VariaveisComponentes? Chosen()
    {
        // Destroyed screens are turned into null here, because the null-conditional steps below
        // test for null only and would read on through a destroyed object.
        var band = ControlaTelaBanda.Instance is { IsDestroyed: false } b ? b : null;
        var list = ControlaTelaChange.Instance is { IsDestroyed: false } c ? c : null;
        if (Prompt.Instance is { excecao: true } && list is not null)
        {
            list.DeselecionaAutomatico();
            var item = list.variaveis;
            // The card is found by reference: its component must hold this very item object, as
            // the class defines no equality of its own. A copy with the same id does not match;
            // then the selection becomes null while the item is still returned.
            list.objetoSelecionado = list.container?.Children.FirstOrDefault(o => !o.IsDestroyed && o.GetComponent<SelecionaComponente>()?.variaveis == item);
            return item;
        }
        // The change list counts only while the band page says it is showing. Without a band page
        // neither selection is read and the result is null.
        var selected = band is { estaNaTelaChange: true } ? list?.objetoSelecionado : band?.objetoSelecionado;
        return selected?.GetComponent<SelecionaComponente>()?.variaveis;
    }

    // Once the player has seen the band's upgrade, the band page's hint goes for good.
    private static void Hint()
    {
        if (!VariaveisDeJogo.Exists(SaveFiles.Main, MainTags.Tutorial))
        {
            Log.Warning("NAO EXISTE TAG TUTORIAL NO CONTROLATELAUPGRADE");
            return;
        }
        // The step has to be past HintStep: a saved 8 still returns here, 9 goes on.
        if (VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Tutorial, 0) <= HintStep) return;
        // Saved before the fade and whether or not a hint is on screen, so closing the page in
        // mid-fade does not bring the hint back.
        BandSave.Save(SaveFiles.Main, BandTags.DicaBanda, 1);
        if (ControlaTelaBanda.Instance is { IsDestroyed: false, dica: { } dica })
            dica.FadeTo(0f, 0.5f).BoundTo(dica).OnCompleted(() => ControlaTelaBanda.Show(dica.SceneObject, false));
    }

    /// <summary>
    /// Also writes to the item it is given: levelAtual and valorUpgradeAtual change on that same
    /// object, so whoever shares it sees the saved level and the new price.
    /// </summary>
    public void Show(VariaveisComponentes v)
    {
        variaveis = v;
        multiplicadorBarra = BandSkillRules.BarScale(v.liberadoNoStage);
        var lvl = BandDeals.SavedLevel(v);
        v.levelAtual = lvl;
        if (tipo is not null) tipo.Text = Localization.Get(v.Kind) + " " + Localization.Get("nivel") + " " + lvl.ToString(CultureInfo.InvariantCulture);
        if (nome is not null) nome.Text = v.nome;
        if (foto is not null) BandPage.Picture(foto, v.Kind + v.id.ToString(CultureInfo.InvariantCulture), v.tipo);

        var deal = BandDeals.At(v, lvl);
        // At the top level the Next figures still reach the fields and valorTotalUp, but no bar or
        // label shows them.
        var top = deal.AtTop;
        (numeroEstilo, numeroSom, numeroFacilidade, numeroPrecisao) = (deal.Now.Style, deal.Now.Sound, deal.Now.EaseToPlay, deal.Now.Precision);
        (estiloExtra, somExtra, facilidadeExtra, precisaoExtra) = (deal.Next.Style, deal.Next.Sound, deal.Next.EaseToPlay, deal.Next.Precision);
        valorTotal = numeroEstilo + numeroSom + numeroFacilidade + numeroPrecisao;
        valorTotalUp = estiloExtra + somExtra + facilidadeExtra + precisaoExtra;
        Attribute(barraEstilo, barraEstiloUp, estilo, numeroEstilo, estiloExtra, top);
        Attribute(barraSom, barraSomUp, som, numeroSom, somExtra, top);
        Attribute(barraFacilidade, barraFacilidadeUp, facilidade, numeroFacilidade, facilidadeExtra, top);
        Attribute(barraPrecisao, barraPrecisaoUp, precisao, numeroPrecisao, precisaoExtra, top);

        var maximum = deal.MaxFromWeights;
        BandResultLook.SetWidth(barraTotal, BandDealRules.TotalBar(valorTotal, maximum, BandDealRules.PromptTotalBar));
        BandResultLook.SetWidth(barraTotalUp, top ? 0 : BandDealRules.TotalBar(valorTotalUp, maximum, BandDealRules.PromptTotalBar));
        if (total is not null)
        {
            // The coloured part is the gain, not the new total: 40 now and 46 next read as "40 +
            // 6".
            total.Text = top ? Number(valorTotal) : Number(valorTotal) + "[c][99ffff] + " + Number(valorTotalUp - valorTotal) + "[-][/c]";
            // At the top level the second bar has width 0, so the label has to follow the first.
            BandResultLook.PlaceAfter(total, top ? barraTotal : barraTotalUp, 15);
        }
        if (passivo is not null) passivo.Text = "[c][ff873d]" + Localization.Get("passivo") + " " + Number(lvl) + (top ? "[-][/c]" : "[-][/c] + 1");

        valor = deal.Price;
        v.valorUpgradeAtual = valor;
        valorUpgrade?.SetNumberText(valor);
        levelPoints = deal.Experience;
        if (level is not null)
        {
            level.Text = "[c][ff3cff]+" + Number(levelPoints) + "[-][/c]";
            BandResultLook.PlaceXpIcon(iconePlayerLevel?.SceneObject, level, 40);
        }

        // A price equal to MaxVideoPrice still keeps the video button. When it goes, the upgrade
        // button moves to x 0 and keeps its height on the screen.
        if (valor > BandDealRules.MaxVideoPrice || !BandDeals.VideoAvailable())
        {
            botaoUpgradeVideo?.SetActive(false);
            if (botaoUpgrade?.Transform is RectTransform rt) rt.AnchoredPosition = new Vector2(0, rt.AnchoredPosition.Y);
        }
        // Comes after the price test, so at the top both buttons go whatever the price. Only the
        // controls are hidden; valor and levelPoints keep what the deal gave.
        if (top)
        {
            foreach (var o in new[] { botaoUpgrade, botaoUpgradeVideo, fraseLevel, level?.SceneObject })
                if (o is not null) ControlaTelaBanda.Show(o, false);
        }

        var pedal = v.tipo == Tipo.Pedal;
        if (tempoPedal is not null) ControlaTelaBanda.Show(tempoPedal, pedal);
        // The time shown is the authored one multiplied by PedalTimeMultiplier: a tempoPedal of
        // 1.5 reads as 6s.
        if (pedal && tempo is not null)
            tempo.Text = "[c][ffffff]" + Localization.Get("tempoBonus") + ":[-][/c] " + v.tempoPedalFinal.ToString(CultureInfo.InvariantCulture) + "s";
    }

    /// <summary>
    /// Draws one row and needs multiplicadorBarra set first, as Show does. The next-level bar gets
    /// 3 extra, so it reaches past the first even when both values give the same width. The label
    /// shows the gain: 12 now and 15 next read as "12 + 3".
    /// </summary>
    private void Attribute(UISprite? bar, UISprite? up, UILabel? label, int now, int next, bool top)
    {
        BandResultLook.SetWidth(bar, BandSkillRules.BarWidth(multiplicadorBarra, now));
        BandResultLook.SetWidth(up, top ? 0 : BandSkillRules.BarWidth(multiplicadorBarra, next) + 3);
        if (label is null) return;
        label.Text = top ? Number(now) : Number(now) + "[c][99ffff] + " + Number(next - now) + "[-][/c]";
        BandResultLook.PlaceAfter(label, top ? bar : up, 10);
    }

    private static string Number(int v) => v.ToString(CultureInfo.InvariantCulture);
}
