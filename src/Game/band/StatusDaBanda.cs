/*
 * Shows the band's four skill totals and its balance bonus from the numbers CalculaSkill holds.
 * Start fills the panel once, except on a first run, and CalculaStatus can be called again after
 * the totals change. No skill is calculated here, so CalculaSkill has to be up to date before the
 * call.
 */
using System.Globalization;
using System.Numerics;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.UI;
using Riffmarch.Rules.Band;

namespace Riffmarch.Band;

/// <summary>The band page's compact panel: the four attribute totals as bars and the balance bonus.</summary>
public sealed class StatusDaBanda : Component
{
    public const int FullLength = 125, LabelGap = 5;

    public static StatusDaBanda? Instance { get; private set; }

    public CalculaSkill? calculaSkill;
    public UISprite? barraEstilo, barraSom, barraFacilidade, barraPrecisao;
    public UILabel? skillEstiloTexto, skillSomTexto, skillFacilidadeTexto, skillPrecisaoTexto, skillEqualizedTexto;

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } && Instance != this)
        {
            // Removes this component only; the object it sits on stays.
            Destroy(this);
            return;
        }
        Instance = this;
    }

    protected override void Start()
    {
        // With no VariaveisDeJogo instance the pattern does not match either, so the panel is
        // filled.
        if (Core.VariaveisDeJogo.Instance is not { primeiraExecucao: true }) CalculaStatus();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void CalculaStatus()
    {
        // A calculator assigned beforehand is kept; otherwise the shared one is fetched once and
        // remembered.
        var c = calculaSkill ??= CalculaSkill.Instance;
        var bars = BandStatusRules.Widths(c.skillEstilo, c.skillSom, c.skillFacilidade, c.skillPrecisao, FullLength);
        Bar(barraEstilo, skillEstiloTexto, bars.Style, c.skillEstilo, LabelGap);
        Bar(barraSom, skillSomTexto, bars.Sound, c.skillSom, LabelGap);
        Bar(barraFacilidade, skillFacilidadeTexto, bars.EaseToPlay, c.skillFacilidade, LabelGap);
        Bar(barraPrecisao, skillPrecisaoTexto, bars.Precision, c.skillPrecisao, LabelGap);
        // Zero counts as a gain and reads "+0%" in green. A negative number brings its own minus
        // sign, so the red branch adds none.
        if (skillEqualizedTexto is not null)
            skillEqualizedTexto.Text = "[c][ffffff]" + Localization.Get("bonusEqualizado")
                + (c.skillEqualized >= 0 ? ": [-][/c][c][00ff00]+" : ": [-][/c][c][ff0000]")
                + c.skillEqualized.ToString(CultureInfo.InvariantCulture) + "%[-][/c]";
    }

    /// <summary>A bar's width and its label just after its end (bar and label share a row that starts at the bar).</summary>
    public static void Bar(UISprite? bar, UILabel? label, int width, int value, float gap)
    {
        if (bar is not null) bar.RectTransform.SizeDelta = new Vector2(width, bar.RectTransform.SizeDelta.Y);
        if (label is null) return;
        label.Text = value.ToString(CultureInfo.InvariantCulture);
        var p = label.RectTransform.AnchoredPosition;
        // A width of 80 with a gap of 5 puts the label at x 85.
        label.RectTransform.AnchoredPosition = new Vector2(width + gap, p.Y);
    }
}
