/*
 * Checks the screens that follow a hire or an upgrade: when their rows start counting, what they
 * end on, and when the music comes back. Tests pay through BandDealFixture, take the screen from
 * its static Instance and step frames at sixty a second, so times are exact frame counts.
 * CountStarts records when each label's ContadorBanda begins, and a shared assertion checks that
 * rhythm for both screens. Further tests close or skip the animation early, open a screen by hand,
 * and run a counter alone.
 */
using Riffmarch.Band;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;
using Riffmarch.TestSupport;
using static Riffmarch.Band.VariaveisComponentes;

namespace Game.Tests.Band;

public sealed class BandResultScreenTests
{
    /// <summary>Steps frame by frame, noting the time each counter of <paramref name="labels"/> starts.</summary>
    private static double[] CountStarts(BandDealFixture f, UILabel?[] labels, double seconds)
    {
        // NaN marks a counter that has not started. One that never starts stays NaN, which makes
        // the timing assertions fail.
        var starts = Enumerable.Repeat(double.NaN, labels.Length).ToArray();
        for (var frame = 1; frame <= seconds * 60; frame++)
        {
            // Times run from the call, not from the screen's opening, so a caller that steps
            // frames beforehand shortens the first start by that much.
            f.Step();
            // The pattern also covers a label without a counter yet, and the NaN check keeps the
            // first start if a counter runs on for many frames.
            for (var i = 0; i < labels.Length; i++)
                if (double.IsNaN(starts[i]) && labels[i]!.GetComponent<ContadorBanda>() is { IsCounting: true }) starts[i] = frame / 60.0;
        }
        return starts;
    }

    /// <summary>
    /// Expects four attribute rows followed by the total, in that order. With the first at 1.3
    /// seconds, the others start at 1.6, 1.9 and 2.2 and the total at 2.5, again 0.3 after the last
    /// row.
    /// </summary>
    private static void AssertRowsAThirdOfASecondApartAndTheTotalAfterOnePointTwo(double[] starts)
    {
        // Two decimals leave no slack: 18 frames make 0.30, while 17 or 19 give 0.28 or 0.32 and
        // fail.
        for (var i = 1; i < 4; i++) Assert.Equal(0.3, starts[i] - starts[i - 1], 2);
        Assert.Equal(1.2, starts[4] - starts[0], 2);
        // One decimal leaves a few frames of slack here, since the opening before the first row is
        // measured from a frame the caller picks.
        Assert.Equal(1.3, starts[0], 1);
    }

    [Fact]
    public void TheHireScreenCountsItsRowsOneAfterAnotherThenShowsOkAndGivesTheMusicBack()
    {
        using var f = new BandDealFixture();
        f.OpenList(Tipo.Vocalista);
        f.OpenHire(2);
        f.PayHire();
        var s = ControlaTelaPosCompra.Instance!;
        var restores = f.MusicRestores;
        // The total starts about 2.5 seconds in, so 3.5 seconds leaves time for its count, the OK
        // button and the music to finish.
        var starts = CountStarts(f, [s.estilo, s.som, s.facilidade, s.precisao, s.total], 3.5);
        AssertRowsAThirdOfASecondApartAndTheTotalAfterOnePointTwo(starts);
        Assert.Equal((s.estiloAtual + s.somAtual + s.facilidadeAtual + s.precisaoAtual).ToString(System.Globalization.CultureInfo.InvariantCulture), s.total!.Text);
        Assert.True(s.botaoOK!.Transform.LocalScale.X > 0.99f);
        Assert.Equal(restores + 1, f.MusicRestores);
        Assert.Equal("You hired a new Vocalist", s.titulo!.Text);
        Assert.False(s.tempoPedal!.SceneObject.ActiveSelf);
        // The hire leaves the closer's experience as it is: the trail takes the queued amount.
        Assert.Equal(0, s.botaoOK.GetComponent<FechaTelaPos>()!.XpAmount);
    }

    [Fact]
    public void ClosingInTheMiddleOfTheCountGivesTheMusicBackOnce()
    {
        using var f = new BandDealFixture();
        f.OpenList(Tipo.Vocalista);
        f.OpenHire(2);
        f.PayHire();
        // By 1.6 seconds the first row has started and the total has not, so the close lands
        // inside the running sequence.
        f.Seconds(1.6);
        var restores = f.MusicRestores;
        var s = ControlaTelaPosCompra.Instance!;
        s.botaoOK!.GetComponent<FechaTelaPos>()!.Fechar();
        // Waits well past the moment the sequence would have restored the music by itself, so a
        // second restore from a sequence left running would be counted.
        f.Seconds(3);
        Assert.True(s.IsDestroyed);
        Assert.Equal(restores + 1, f.MusicRestores);
    }

    [Fact]
    public void AnItemWithNoTopSkillLeavesTheTotalBarEmptyWithItsLabelAtFifteen()
    {
        using var f = new BandDealFixture();
        // Opens the screen without a purchase, so the test must supply the item and its skill
        // numbers itself, and do so before Grow starts the animation that reads them.
        var screen = BandDeals.OpenResultScreen(BandDeals.HireResultScreen, ControlaTelaPosCompra.ObjectName)!;
        var s = screen.GetComponent<ControlaTelaPosCompra>()!;
        s.variaveis = new VariaveisComponentes { tipo = Tipo.Pedal, classificacao = Classificacao.Instrumento, id = 1, levelMaximo = 15, porcentagemLevel = 10, tempoPedal = 1.5f };
        (s.estiloAtual, s.somAtual) = (3, 4);
        BandDeals.Grow(screen);
        f.Seconds(3.5);
        // A maximum of 0 cannot serve as a divisor for the bar's width. The bar must stay at 0
        // while the total still counts to 3 + 4 = 7.
        Assert.Equal(0, s.totalMaximo);
        Assert.Equal(0f, s.barraTotal!.RectTransform.SizeDelta.X);
        Assert.Equal(15f, s.total!.RectTransform.AnchoredPosition.X, 1);
        Assert.Equal("7", s.total.Text);
        Assert.True(s.tempoPedal!.SceneObject.ActiveSelf);
        Assert.Contains("6s", s.tempoPedal.Text, StringComparison.Ordinal);
        Assert.StartsWith("You bought a new", s.titulo!.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void TheUpgradeScreenWaitsOnTheOldStyleCountsEveryRowThenGivesTheMusicBackASecondAfterTheTotal()
    {
        using var f = new BandDealFixture();
        f.OpenPageUpgrade(Tipo.Guitarrista);
        f.PayUpgrade();
        f.Step(2);
        var s = ControlaTelaPosUpgrade.Instance!;
        var deal = BandDeals.At(s.variaveis, 7);
        string N(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Before the count only the style row shows its level 7 value; sound, ease and precision
        // already hold their level 8 values.
        Assert.Equal((N(deal.Now.Style), N(deal.Next.Sound), N(deal.Next.EaseToPlay), N(deal.Next.Precision)), (s.estilo!.Text, s.som!.Text, s.facilidade!.Text, s.precisao!.Text));
        Assert.Equal("Tamsin Vire is now level 8", s.titulo!.Text);
        // Unlike a hire, an upgrade puts its experience on the closer, so the amount is handed
        // over through the OK button's component.
        Assert.Equal(deal.Experience, s.botaoOK!.GetComponent<FechaTelaPos>()!.XpAmount);

        var restores = f.MusicRestores;
        var starts = CountStarts(f, [s.estilo, s.som, s.facilidade, s.precisao, s.total], 3.4);
        AssertRowsAThirdOfASecondApartAndTheTotalAfterOnePointTwo(starts);
        // The total starts near 2.5 seconds and the music returns a second later, near 3.5. At 3.4
        // it must still be missing, and 0.2 seconds later it must have returned once.
        Assert.Equal(restores, f.MusicRestores);
        f.Seconds(0.2);
        Assert.Equal(restores + 1, f.MusicRestores);
        Assert.Equal(N(deal.Next.Style), s.estilo.Text);
        Assert.Equal(N(deal.Next.TotalSkill), s.total!.Text);
        Assert.Equal(s.barraTotalUp!.RectTransform.SizeDelta.X, s.barraTotal!.RectTransform.SizeDelta.X);
    }

    [Fact]
    public void ASkipInTheOpeningShowsOkAtOnceAndASecondSkipDoesNothing()
    {
        using var f = new BandDealFixture();
        f.OpenPageUpgrade(Tipo.Guitarrista);
        f.PayUpgrade();
        // Half a second is still before the first row starts, so the OK button has not grown and
        // its scale is 0.
        f.Seconds(0.5);
        var s = ControlaTelaPosUpgrade.Instance!;
        Assert.Equal(0f, s.botaoOK!.Transform.LocalScale.X);
        s.SkipAnimations();
        Assert.Equal(1f, s.botaoOK.Transform.LocalScale.X);
        // The skip drops the main sequence but leaves the photo's own tween running, so the
        // picture still finishes its move.
        Assert.True(Riffmarch.Engine.Tweens.Tweens.IsTweening(s.containerFoto!.Transform));
        Assert.Null(s._tweenSequence);
        // With the sequence already null the second call has nothing to finish; the later wait
        // shows that it did not restart or shrink the button.
        s.SkipAnimations();
        f.Seconds(3);
        Assert.Equal(1f, s.botaoOK.Transform.LocalScale.X);
    }

    [Fact]
    public void ACounterShowsTruncatedWholeNumbersAndEndsOnItsTargetWithoutAllocating()
    {
        using var f = new EngineFixture().WithScenes("T");
        UiRoot.Create("R");
        var label = UIWidget.Create<UILabel>("L", null);
        var counter = label.SceneObject.AddComponent<ContadorBanda>();
        counter.label = label;
        f.Host.Step(2);
        // Half a second is 30 frames. The test steps 1 + 10 + 30 = 41, so the count is over well
        // before the last sample.
        counter.Run(0, 7, 0.5f);
        var seen = new List<string> { label.Text };
        // This first frame stays outside the measured span, so one-time work on it does not count
        // as allocation.
        f.Host.Step(1);
        var before = GC.GetAllocatedBytesForCurrentThread();
        f.Host.Step(10);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Reading resumes only after the measurement, because adding to the list could itself
        // allocate on this thread.
        for (var i = 0; i < 30; i++)
        {
            f.Host.Step(1);
            seen.Add(label.Text);
        }
        Assert.Equal(0, allocated);
        Assert.Equal("0", seen[0]);
        Assert.Equal("7", seen[^1]);
        Assert.All(seen, t => Assert.InRange(int.Parse(t, System.Globalization.CultureInfo.InvariantCulture), 0, 7));
        Assert.False(counter.IsCounting);
        SceneObject.Destroy(label.SceneObject);
    }
}
