/*
 * Plays the result of a hire in two stages. Start hides the parts, pops most of them in, writes
 * the texts and puts the counters at their starting values; Counting then runs the four
 * attributes, the total and the OK button on a fixed timetable. The record and the starting and
 * final attribute values are read from public fields, so they must be filled before Start runs.
 * The music is ducked for the length of the show and restored at its end, or on destruction if the
 * screen goes sooner.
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
using static Riffmarch.Band.VariaveisComponentes;

namespace Riffmarch.Band;

/// <summary>
/// The full screen after a hire: the item's picture pulses while its four attribute values and its skill count up
/// one after another with growing bars, a tick and a small shake, before the OK button pops in. It only shows what
/// the hire has saved already.
/// </summary>
public sealed class ControlaTelaPosCompra : Component
{
    public const string ObjectName = "Pos-Compra";
    /// <summary>
    /// The rows start 0.3 seconds apart but each counts for 0.5, so neighbours overlap by 0.2. They
    /// begin at 1.3, 1.6, 1.9 and 2.2 seconds, the total at 2.5, and the OK button comes at 2.8.
    /// </summary>
    public const float CountStart = 1.3f, RowGap = 0.3f, CountSeconds = 0.5f;

    public static ControlaTelaPosCompra? Instance { get; private set; }

    public VariaveisComponentes variaveis = new();
    public UILabel? titulo, estilo, som, facilidade, precisao, total, passivo, level, tituloTotal, tempoPedal;
    public UISprite? foto, barraEstilo, barraSom, barraFacilidade, barraPrecisao, barraTotal;
    public int valorTotal;
    public SceneObject? iconePlayerLevel, botaoOK, containerFoto, containerLevel, containerTotal, containerPlayerLevel;
    public SceneObject? estiloContainer, somContainer, facilidadeContainer, precisaoContainer, totalContainer;
    /// <summary>
    /// The values the counts end on. They are not worked out here, and their sum becomes
    /// valorTotal.
    /// </summary>
    public int estiloAtual, somAtual, facilidadeAtual, precisaoAtual;
    /// <summary>
    /// The values the counts start from; left unset they are 0 and the counts run up from nothing.
    /// </summary>
    public int estiloZero, somZero, facilidadeZero, precisaoZero, totalZero;
    public int totalMaximo;
    public float multiplicadorBarra = 0.45f;
    public UIWidget? fundo;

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
        // A duplicate leaves at once: it neither clears the registered screen nor touches the
        // music.
        if (Instance != this) return;
        Instance = null;
        // Covers a screen that is closed before Counting reaches its own restore.
        _music.Restore();
    }

    protected override void Start()
    {
        if (BackAndroid.Instance is { IsDestroyed: false } back) back.telaPos = true;
        _music.Duck();
        BandResultLook.FitBackdrop(fundo);

        // All of these start at zero scale, so none is seen at full size before its turn. The OK
        // button is among them but is popped only at the end of Counting.
        SceneObject?[] popped = [titulo?.SceneObject, containerFoto, containerLevel, containerTotal, containerPlayerLevel, botaoOK];
        foreach (var o in popped)
            if (o is not null) o.Transform.LocalScale = Vector3.Zero;
        BandResultLook.Pop(titulo?.SceneObject, 1f, 0.2f);
        // The pulse waits for the pop to complete, as both work on the same picture. If there is
        // no container, Pop gives back nothing and no pulse is set up.
        BandResultLook.Pop(containerFoto, 1.1f, 0.4f)?.OnCompleted(() => BandResultLook.Pulse(containerFoto));
        BandResultLook.Pop(containerLevel, 1f, 0.6f);
        BandResultLook.Pop(containerTotal, 1f, 0.8f);
        BandResultLook.Pop(containerPlayerLevel, 1f, 1.0f);

        var v = variaveis;
        var kindName = Localization.Get(v.Kind);
        if (tituloTotal is not null) tituloTotal.Text = Localization.Get("nivel") + ": " + kindName;
        if (titulo is not null) titulo.Text = Localization.Get(v.classificacao == Classificacao.Instrumento ? "voceComprou" : "voceContratou") + " " + kindName;
        if (foto is not null) BandPage.Picture(foto, v.Kind + v.id.ToString(CultureInfo.InvariantCulture), v.tipo);

        multiplicadorBarra = BandSkillRules.BarScale(v.liberadoNoStage);
        // Before the counting starts each label is set beside its bar and shows its starting
        // value.
        foreach (var (bar, label, zero) in Rows(estiloZero, somZero, facilidadeZero, precisaoZero))
        {
            BandResultLook.PlaceAfter(label, bar, 10);
            label?.SetNumberText(zero);
        }

        var pedal = v.tipo == Tipo.Pedal;
        if (tempoPedal is not null)
        {
            ControlaTelaBanda.Show(tempoPedal.SceneObject, pedal);
            if (pedal) tempoPedal.Text = Localization.Get("tempoBonus") + ":[c][ff99ff] " + v.tempoPedalFinal.ToString(CultureInfo.InvariantCulture) + "s[-][/c]";
        }

        // Needed by Counting for the length of the total bar, so it is set before the routine
        // starts.
        totalMaximo = BandDeals.At(v, 1).MaxFromWeights;
        // Always the sum of the four final values, for example 12 + 8 + 5 + 5 = 30; a value put in
        // the field beforehand is overwritten.
        valorTotal = estiloAtual + somAtual + facilidadeAtual + precisaoAtual;
        BandResultLook.PlaceAfter(total, barraTotal, 15);
        total?.SetNumberText(totalZero);
        if (passivo is not null) passivo.Text = "[c][ffffff]" + Localization.Get("passivo") + ":[-][/c] " + v.levelAtual.ToString(CultureInfo.InvariantCulture);
        if (level is not null) level.Text = "[c][ff3cff]+" + v.playerLevel.ToString(CultureInfo.InvariantCulture) + "[-][/c]";
        BandResultLook.PlaceXpIcon(iconePlayerLevel, level, 50);

        // Comes last because Counting relies on the bar scale, the maximum and the total set
        // above.
        StartRoutine(Counting());
    }

    /// <summary>
    /// Pairs each bar and label with its value in the order style, sound, ease, precision. Counting
    /// indexes its containers and starting values by the same order, so a change here must be made
    /// there too.
    /// </summary>
    private (UISprite? Bar, UILabel? Label, int Value)[] Rows(int e, int s, int f, int p) =>
        [(barraEstilo, estilo, e), (barraSom, som, s), (barraFacilidade, facilidade, f), (barraPrecisao, precisao, p)];

    private IEnumerator Counting()
    {
        yield return new WaitForSeconds(CountStart);
        SceneObject?[] rows = [estiloContainer, somContainer, facilidadeContainer, precisaoContainer];
        int[] zeros = [estiloZero, somZero, facilidadeZero, precisaoZero];
        var targets = Rows(estiloAtual, somAtual, facilidadeAtual, precisaoAtual);
        for (var i = 0; i < targets.Length; i++)
        {
            var (bar, label, value) = targets[i];
            // Starts the count and goes on without waiting for it; only RowGap separates this row
            // from the next.
            BandResultLook.Count(label, zeros[i], value, CountSeconds);
            BandResultLook.Widen(bar, BandSkillRules.BarWidth(multiplicadorBarra, value) + 3);
            BandResultLook.Shake(rows[i], CountSeconds);
            // The label moves along with its growing bar: with a scale of 0.45 and a value of 100
            // it slides to 45 + 10 = 55.
            BandResultLook.Slide(label, (multiplicadorBarra * value) + 10);
            BandResultLook.Tick();
            yield return new WaitForSeconds(RowGap);
        }
        // The total bar does not use multiplicadorBarra; its width comes from the total, its
        // maximum and ResultTotalBar.
        var width = BandDealRules.TotalBar(valorTotal, totalMaximo, BandDealRules.ResultTotalBar);
        BandResultLook.Count(total, totalZero, valorTotal, CountSeconds);
        BandResultLook.Widen(barraTotal, width);
        BandResultLook.Shake(totalContainer, CountSeconds);
        // The same gap of 15 that Start used to place the label beside the bar.
        BandResultLook.Slide(total, width + 15);
        BandResultLook.Tick();
        yield return new WaitForSeconds(RowGap);
        BandResultLook.PopSound();
        // The button appears 0.3 seconds after the total began, while that count still has 0.2
        // seconds to run.
        BandResultLook.Pop(botaoOK, 1f, 0f);
        yield return new WaitForSeconds(0.5f);
        _music.Restore();
    }
}
