/*
 * Presents a finished upgrade from numbers set before Start: variaveis, the four current attribute
 * values and levelPoints are read here, never assigned. Start fills the labels, sizes the bars and
 * sets two independent timelines going: the BandOpening that brings the pieces in, stepped by
 * Update, and the Counting routine that moves the numbers and bars row by row. SkipAnimations
 * completes the first of them and leaves the second to run. The music is ducked in Start and
 * restored when Counting ends or the component is destroyed.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.UI;
using Riffmarch.Rules.Band;
using Riffmarch.Shell;
using static Riffmarch.Band.VariaveisComponentes;

namespace Riffmarch.Band;

/// <summary>
/// The full screen after an upgrade: the new level in the title, each attribute's bar growing from the old value to
/// the new while its number counts, then the skill total and the OK button. A tap finishes the opening at once.
/// </summary>
public sealed class ControlaTelaPosUpgrade : Component
{
    public const string ObjectName = "Pos-Upgrade";
    /// <summary>
    /// Seconds measured from Start. The four rows begin at about 1.3, 1.6, 1.9 and 2.2 and the
    /// total at 2.5; a count lasts 0.5, so each overlaps the next, and OK comes at 2.8, shortly
    /// before the total settles at 3.0.
    /// </summary>
    public const float CountStart = 1.3f, RowGap = 0.3f, CountSeconds = 0.5f, OkAt = 2.8f;

    public static ControlaTelaPosUpgrade? Instance { get; private set; }

    public VariaveisComponentes variaveis = new();
    public UILabel? titulo, estilo, som, facilidade, precisao, total, passivo, level, tituloTotal, tempoPedal;
    public UISprite? foto, barraEstilo, barraEstiloUp, barraSom, barraSomUp, barraFacilidade, barraFacilidadeUp, barraPrecisao, barraPrecisaoUp, barraTotal, barraTotalUp;
    public int valorTotal, valorTotalUp;
    public SceneObject? iconePlayerLevel, botaoOK, containerFoto, containerLevel, containerTotal, containerPlayerLevel;
    public int estiloAtual, somAtual, facilidadeAtual, precisaoAtual;
    public int estiloExtra, somExtra, facilidadeExtra, precisaoExtra;
    public float multiplicadorBarra = 0.45f;
    public UIWidget? fundo;

    /// <summary>The experience of the upgrade, handed over by the upgrade with the numbers its prompt showed.</summary>
    public int levelPoints;

    /// <summary>
    /// Null before Start, after a skip and after destruction, which is what turns Update and a late
    /// tap into no-ops.
    /// </summary>
    public BandOpening? _tweenSequence;
    private readonly BandResultMusic _music = new();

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
        // A duplicate rejected by Awake comes through here too; without this test it would clear
        // Instance while the first screen is still open.
        if (Instance != this) return;
        Instance = null;
        _tweenSequence?.Discard();
        _tweenSequence = null;
        _music.Restore();
    }

    protected override void Start()
    {
        if (BackAndroid.Instance is { IsDestroyed: false } back) back.telaPos = true;
        _music.Duck();
        BandResultLook.FitBackdrop(fundo);

        SceneObject?[] popped = [titulo?.SceneObject, containerFoto, containerLevel, containerTotal, containerPlayerLevel, botaoOK];
        // Each object shrunk here has its own Add below; one put in this list without an Add would
        // have nothing here to bring it back.
        foreach (var o in popped)
            if (o is not null) o.Transform.LocalScale = Vector3.Zero;
        var opening = _tweenSequence = new BandOpening(this);
        opening.Add(0.2f, titulo?.SceneObject);
        opening.Add(0.4f, containerFoto);
        opening.Add(0.6f, containerLevel, () => BandResultLook.Pulse(containerFoto));
        opening.Add(0.8f, containerTotal);
        opening.Add(1.0f, containerPlayerLevel);
        opening.AddCallback(OkAt, BandResultLook.PopSound);
        opening.Add(OkAt, botaoOK);

        var v = variaveis;
        if (titulo is not null) titulo.Text = v.nome + " " + Localization.Get("agoraE") + " " + v.levelAtual.ToString(CultureInfo.InvariantCulture);
        if (tituloTotal is not null) tituloTotal.Text = Localization.Get("habilidadeTotal") + ": " + Localization.Get(v.Kind);
        if (foto is not null) BandPage.Picture(foto, v.Kind + v.id.ToString(CultureInfo.InvariantCulture), v.tipo);
        // Has to precede the row loop and Counting, since both size their bars with this scale.
        multiplicadorBarra = BandSkillRules.BarScale(v.liberadoNoStage);

        (estiloExtra, somExtra, facilidadeExtra, precisaoExtra) = BandDeals.SavedSplit(v.Kind, v.id);
        // Rows copies the fields at the moment of the call, so the saved split must already be in
        // the Extra fields.
        var rows = Rows();
        for (var i = 0; i < rows.Length; i++)
        {
            var (bar, up, label, old, now) = rows[i];
            BandResultLook.SetWidth(bar, BandSkillRules.BarWidth(multiplicadorBarra, old));
            // The same width plus 5 is the goal Counting gives the old bar, so the two bars end
            // level.
            BandResultLook.SetWidth(up, BandSkillRules.BarWidth(multiplicadorBarra, now) + 5);
            BandResultLook.PlaceAfter(label, up, 10);
            // The style row waits on its old value; the others show their new ones until their turn comes.
            label?.SetNumberText(i == 0 ? old : now);
        }

        var pedal = v.tipo == Tipo.Pedal;
        if (tempoPedal is not null)
        {
            ControlaTelaBanda.Show(tempoPedal.SceneObject, pedal);
            if (pedal) tempoPedal.Text = Localization.Get("tempoBonus") + ":[c][ff873d] " + v.tempoPedalFinal.ToString(CultureInfo.InvariantCulture) + "s[-][/c]";
        }

        // Both totals are measured against this one maximum, so the lengths of their two bars can
        // be compared.
        var maximum = BandDeals.At(v, 1).MaxFromWeights;
        valorTotal = estiloAtual + somAtual + facilidadeAtual + precisaoAtual;
        valorTotalUp = estiloExtra + somExtra + facilidadeExtra + precisaoExtra;
        BandResultLook.SetWidth(barraTotal, BandDealRules.TotalBar(valorTotal, maximum, BandDealRules.ResultTotalBar));
        BandResultLook.SetWidth(barraTotalUp, BandDealRules.TotalBar(valorTotalUp, maximum, BandDealRules.ResultTotalBar) + 10);
        total?.SetNumberText(valorTotal);
        // Placed against the new-total bar, which already has its final width, so the label need
        // not move while the other bar grows.
        BandResultLook.PlaceAfter(total, barraTotalUp, 15);

        if (passivo is not null) passivo.Text = "[c][ffffff]" + Localization.Get("passivo") + ":[-][/c] " + v.levelAtual.ToString(CultureInfo.InvariantCulture);
        if (level is not null) level.Text = "[c][ff3cff]+" + levelPoints.ToString(CultureInfo.InvariantCulture) + "[-][/c]";
        BandResultLook.PlaceXpIcon(iconePlayerLevel, level, 50);
        if (FechaTelaPos.Instance is { IsDestroyed: false } closer) closer.XpAmount = levelPoints;

        StartRoutine(Counting());
    }

    protected override void Update() => _tweenSequence?.Advance(Engine.Runtime.Time.DeltaTime);

    /// <summary>The tap on the screen: the opening ends at once, its callbacks run; a second tap does nothing.</summary>
    public void SkipAnimations()
    {
        if (_tweenSequence is not { } opening) return;
        opening.Complete();
        // Clearing the field stops Update from advancing a finished opening. Counting is not
        // touched: numbers not yet counted still take their turn.
        _tweenSequence = null;
        (botaoOK?.Transform as RectTransform)?.EnsureLayout();
        StartRoutine(LayOutIconLater());
    }

    private IEnumerator LayOutIconLater()
    {
        // Waits a frame, so the icon's layout is settled after the frame of the skip and not
        // within it.
        yield return null;
        (iconePlayerLevel?.Transform as RectTransform)?.EnsureLayout();
    }

    /// <summary>
    /// The order is the order of counting, and the style row must stay at index 0, because Start
    /// gives that index its old value. The array is built anew at each call, so a later change to a
    /// field is not seen by an array already taken.
    /// </summary>
    private (UISprite? Bar, UISprite? Up, UILabel? Label, int Old, int New)[] Rows() =>
    [
        (barraEstilo, barraEstiloUp, estilo, estiloAtual, estiloExtra), (barraSom, barraSomUp, som, somAtual, somExtra),
        (barraFacilidade, barraFacilidadeUp, facilidade, facilidadeAtual, facilidadeExtra), (barraPrecisao, barraPrecisaoUp, precisao, precisaoAtual, precisaoExtra),
    ];

    private IEnumerator Counting()
    {
        yield return new WaitForSeconds(CountStart);
        foreach (var (bar, _, label, old, now) in Rows())
        {
            BandResultLook.Count(label, old, now, CountSeconds);
            BandResultLook.Widen(bar, BandSkillRules.BarWidth(multiplicadorBarra, now) + 5);
            BandResultLook.Shake(label?.SceneObject, 0.3f);
            BandResultLook.Tick();
            yield return new WaitForSeconds(RowGap);
        }
        BandResultLook.Count(total, valorTotal, valorTotalUp, CountSeconds);
        // The goal is read from the new-total bar itself, so it includes the extra 10 given in
        // Start; without that bar the goal is 0.
        BandResultLook.Widen(barraTotal, (int)(barraTotalUp?.RectTransform.SizeDelta.X ?? 0));
        BandResultLook.Shake(total?.SceneObject, 0.3f);
        BandResultLook.Tick();
        yield return new WaitForSeconds(1f);
        // Reached about 3.5 seconds after Start. OnDestroy calls Restore as well, so it has to
        // bear being called twice.
        _music.Restore();
    }
}
