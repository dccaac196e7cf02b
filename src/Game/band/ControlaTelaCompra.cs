/*
 * Fills the prompt that offers one item for hire or purchase. Start takes the record from the card
 * selected in the change list and passes it to Show, which writes the labels, bars, price and
 * experience. The attributes come from the item's deal at level 1, while the level and passive
 * labels use its saved level. Show leaves the record, the bar scale and the experience in fields;
 * it neither charges for the item nor saves anything.
 */
using System.Globalization;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.UI;
using Riffmarch.Rules.Band;
using static Riffmarch.Band.VariaveisComponentes;

namespace Riffmarch.Band;

/// <summary>The hire prompt: what the change list's selected item gives at level 1, its price and its experience.</summary>
public sealed class ControlaTelaCompra : Component
{
    /// <summary>
    /// Sprite names that are used only if the registry knows them; Show has a fallback for each.
    /// </summary>
    public const string GoldButton = "BOTAO-AMARELO", GoldIcon = "TOPO-OURO";

    public static ControlaTelaCompra? Instance { get; private set; }

    public VariaveisComponentes variaveis = new();
    public UILabel? titulo, tipo, nome, estilo, som, facilidade, precisao, passivo, skill, max, valorCompra, textoCompra, tempo, levelPoints;
    public SceneObject? tempoPedal;
    public UISprite? foto, barraEstilo, barraSom, barraFacilidade, barraPrecisao, botaoComprar, iconeCompra, iconePlayerLevel;
    /// <summary>
    /// The experience of the level 1 deal, as last worked out by Show.
    /// </summary>
    public int pontosDePlayer;
    public float multiplicadorBarra = 0.45f;

    protected override void Awake()
    {
        // A second prompt removes its whole scene object, so two prompts never stay up together.
        if (Instance is { IsDestroyed: false } other && other != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        // The duplicate removed in Awake passes here too and must leave the first prompt
        // registered.
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        // One missing link is enough to end here: no list, nothing selected, or a selected object
        // without a card component. The selection must therefore be made before the prompt starts.
        if (ControlaTelaChange.Instance?.objetoSelecionado?.GetComponent<SelecionaComponente>()?.variaveis is not { } v)
        {
            Log.Error("The hire prompt opened with no item selected in the change list; it shows nothing");
            return;
        }
        Show(v);
    }

    public void Show(VariaveisComponentes v)
    {
        variaveis = v;
        // Set before the attribute rows are drawn, as each bar's width depends on it.
        multiplicadorBarra = BandSkillRules.BarScale(v.liberadoNoStage);
        var level = BandDeals.SavedLevel(v);
        if (tipo is not null) tipo.Text = Localization.Get(v.Kind) + " " + Localization.Get("nivel") + " " + level.ToString(CultureInfo.InvariantCulture);
        if (nome is not null) nome.Text = v.nome;
        // Instruments are bought and everything else is hired; the title and the button share the
        // same wording.
        var wording = Localization.Get(v.classificacao == Classificacao.Instrumento ? "comprar" : "contratar");
        if (titulo is not null) titulo.Text = wording;
        if (textoCompra is not null) textoCompra.Text = wording;
        if (foto is not null) BandPage.Picture(foto, v.Kind + v.id.ToString(CultureInfo.InvariantCulture), v.tipo);

        // Asked for level 1 whatever the saved level is, since the prompt shows what the item
        // gives when it is new.
        var deal = BandDeals.At(v, 1);
        var s = deal.Now;
        Attribute(barraEstilo, estilo, s.Style);
        Attribute(barraSom, som, s.Sound);
        Attribute(barraFacilidade, facilidade, s.EaseToPlay);
        Attribute(barraPrecisao, precisao, s.Precision);
        var sum = s.Style + s.Sound + s.EaseToPlay + s.Precision;
        if (skill is not null) skill.Text = "[c][ffffff]" + Localization.Get("habilidade") + ":[-][/c] " + sum.ToString(CultureInfo.InvariantCulture);
        // This is the deal's maximum counted from level one; the screen after the hire takes
        // MaxFromWeights for its total bar instead.
        if (max is not null) max.Text = "[c][ffffff]Max:[-][/c] " + deal.MaxFromLevelOne.ToString(CultureInfo.InvariantCulture);

        // Only a price in gold changes the button and icon. With another currency both keep the
        // look they already have.
        if (v.recursoCompra == RecursoCompra.ouro)
        {
            // The gold look of the older screens; until its sprites ship the blue button is tinted gold.
            if (botaoComprar is not null)
            {
                if (SpriteRegistry.Contains(GoldButton)) botaoComprar.SpriteName = GoldButton;
                else botaoComprar.Color = StyleSheet.Palette.Gold;
            }
            if (iconeCompra is not null) iconeCompra.SpriteName = SpriteRegistry.Contains(GoldIcon) ? GoldIcon : StyleSheet.Icons.HardCurrency;
        }
        valorCompra?.SetNumberText(v.valorInicial);

        var pedal = v.tipo == Tipo.Pedal;
        // The bonus time is switched on or off for each item, because the same prompt serves
        // pedals and all other kinds; its text is written for pedals only.
        if (tempoPedal is not null) ControlaTelaBanda.Show(tempoPedal, pedal);
        if (pedal && tempo is not null)
            tempo.Text = "[c][ffffff]" + Localization.Get("tempoBonus") + ":[-][/c] " + v.tempoPedalFinal.ToString(CultureInfo.InvariantCulture) + "s";
        if (passivo is not null) passivo.Text = "[c][ffffff]" + Localization.Get("passivo") + "[-][/c] + " + level.ToString(CultureInfo.InvariantCulture);

        pontosDePlayer = deal.Experience;
        if (levelPoints is not null)
        {
            levelPoints.Text = "[c][ff3cff]+" + pontosDePlayer.ToString(CultureInfo.InvariantCulture) + "[-][/c]";
            // Called after the label has its text, since the icon is placed in relation to that
            // label.
            BandResultLook.PlaceXpIcon(iconePlayerLevel?.SceneObject, levelPoints, 40);
        }
    }

    /// <summary>
    /// The bar gets its width first and the label is placed last, because the label stands 10 after
    /// the bar's end. The number shown is the plain value, not the scaled width.
    /// </summary>
    private void Attribute(UISprite? bar, UILabel? label, int value)
    {
        var width = BandSkillRules.BarWidth(multiplicadorBarra, value);
        BandResultLook.SetWidth(bar, width);
        label?.SetNumberText(value);
        BandResultLook.PlaceAfter(label, bar, 10);
    }
}
