/*
 * Checks the two timed cases of the menu, the free case and the victory case, through their
 * widgets, their open buttons and the reminders they leave. The free case keeps one saved time,
 * the moment both of its slots are full; with a 3 hour period the first slot fills 3 hours
 * earlier. The victory case needs its 12 hour cooldown to be over and enough wins. Tests place a
 * time relative to now with FreeAt or VictoryAt, which also refresh the widget, then open the case
 * or let frames run.
 */
using System.Globalization;
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Tweens;
using Riffmarch.Shell;

namespace Game.Tests.Economy;

public sealed class FreeCaseTests
{
    [Fact]
    public void AMenuEntryWithoutTheTagWaitsTwoPeriodsAndCountsDownToTheFirstSlot()
    {
        using var f = new CasesFixture();
        // Two empty slots take two periods of 3 h, so the saved time is 6 h ahead while the
        // countdown aims at the first slot, 3 h ahead.
        Assert.Equal(f.Now + TimeSpan.FromHours(6), f.State.horarioCaseFree);
        Assert.Equal(VariaveisDeJogo.FormatDate(f.Now + TimeSpan.FromHours(6)), f.SavedText(MainTags.HorarioCaseFree));
        Assert.False(f.Free.CanOpen);
        Assert.Equal(f.Now + TimeSpan.FromHours(3), f.Free.tempo);
        Assert.Equal(0f, f.Free._timeBarFill!.Transform.LocalScale.X);
        Assert.True(f.Free.CountingDown);
    }

    [Theory]
    // none full: the bar is empty (shrunk to nothing below its smallest width)
    [InlineData(6.0, false, false, 20, 0f, true)]
    // the first slot full with 2 h of 3 left: 0.5 + (1 − 2/3) × 0.5 of 300
    [InlineData(2.0, true, false, 200, 1f, true)]
    // both full: a full bar, the countdown over and its label hidden
    [InlineData(-1.0, true, true, 300, 1f, false)]
    public void TheSlotsSetTheBarAndTheCountdown(double hoursAhead, bool first, bool second, int width, float scale, bool counting)
    {
        using var f = new CasesFixture();
        // The widths must be set before the refresh in FreeAt, which sizes the bar from them.
        f.FixtureBars();
        f.FreeAt(TimeSpan.FromHours(hoursAhead));
        // A little over a second of frames takes in the widget's own refresh, so the state must
        // also hold after it.
        f.Seconds(1.1);
        var fill = f.Free._timeBarFill!;
        Assert.Equal((first, second), (f.Free.liberadoPrimeiro, f.Free.liberadoSegundo));
        Assert.Equal((width, scale), ((int)fill.RectTransform.SizeDelta.X, fill.Transform.LocalScale.X));
        Assert.Equal(counting, f.Free.CountingDown);
        Assert.Equal(!f.Free.CanOpen, f.Free._timeRemainingText!.SceneObject.ActiveSelf);
        Assert.Equal(f.Free.CanOpen, f.Free._collectText!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void OpeningBothSlotsLeavesOneAndACountdownOfExactlyOnePeriod()
    {
        using var f = new CasesFixture();
        f.FreeAt(TimeSpan.FromHours(-1));
        // The clock moves on after the refresh in FreeAt, so a countdown counted from that earlier
        // moment would be a minute off.
        f.Menu.S.Now += TimeSpan.FromMinutes(1);
        SceneObject.Find("CaseGratis")!.GetComponent<AbreCaseFree>()!.Abrir();
        // The saved time had passed, so the new period counts from now. Adding 3 h to the old time
        // would leave less than a full period to wait.
        Assert.Equal(f.Now + TimeSpan.FromHours(3), f.State.horarioCaseFree);
        Assert.Equal((true, false), (f.Free.liberadoPrimeiro, f.Free.liberadoSegundo));
        Assert.Equal(TimeSpan.FromHours(3), f.Free.tempoParaProximo);
    }

    [Fact]
    public void OpeningTheOnlyFullSlotAddsAPeriodAndTheNextFillsAtTheOldTime()
    {
        using var f = new CasesFixture();
        // One hour to go until both are full means the first slot is full and the second is 2 h
        // into its period.
        f.FreeAt(TimeSpan.FromHours(1));
        SceneObject.Find("CaseGratis")!.GetComponent<AbreCaseFree>()!.Abrir();
        // The time is still ahead, so the period is added to it: 1 h + 3 h. The next slot then
        // fills at 4 h − 3 h = 1 h, exactly when the second would have, and the progress made is
        // kept.
        Assert.Equal(f.Now + TimeSpan.FromHours(4), f.State.horarioCaseFree);
        Assert.False(f.Free.CanOpen);
        Assert.Equal(f.Now + TimeSpan.FromHours(1), f.Free.tempo);
    }

    [Fact]
    public void OpeningWithNoFullSlotOnlySaysWhenTheNextFills()
    {
        using var f = new CasesFixture();
        // The fixture starts with no full slot; the saved text is kept to show that a refused tap
        // does not move the time.
        var saved = f.SavedText(MainTags.HorarioCaseFree);
        f.Log.Clear();
        SceneObject.Find("CaseGratis")!.GetComponent<AbreCaseFree>()!.Abrir();
        f.Step();
        Assert.Equal(Localization.Get(AbreCaseFree.NotReadyKey), f.Toast);
        Assert.Equal(saved, f.SavedText(MainTags.HorarioCaseFree));
        Assert.Empty(f.Events("collect_item"));
        Assert.Null(CasesFixture.Screen(CaseWidgets.FreeScreenName));
        // Other services may log from their own workers meanwhile; the case itself logs nothing.
        Assert.DoesNotContain(f.Log.Entries, e => e.Message.Contains("case", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void AnOpenSavesAnInvariantTimeLogsOnceAndGrowsTheRewardScreenInFront()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            using var f = new CasesFixture();
            // Turkish formats dates differently from the invariant culture, so a save written or
            // read with the current culture would show up here. The current culture outlives the
            // test body, hence the restore in finally.
            CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
            f.FreeAt(TimeSpan.FromHours(-1));
            SceneObject.Find("CaseGratis")!.GetComponent<AbreCaseFree>()!.Abrir();
            Assert.True(VariaveisDeJogo.TryParseDate(f.SavedText(MainTags.HorarioCaseFree), out var read));
            Assert.Equal(f.State.horarioCaseFree, read);
            Assert.Equal("free_case", Assert.Single(f.Events("collect_item"))["type"]);
            var screen = CasesFixture.Screen(CaseWidgets.FreeScreenName)!;
            Assert.Same(Prompt.Instance!.SceneObject, screen.Parent);
            // The negative z puts the screen in front of the menu it grows over.
            Assert.Equal(-1500f, screen.Transform.LocalPosition.Z);
            // The screen starts at nothing and is locked against input while it grows; 0.35 s is
            // enough to reach full size.
            Assert.Equal(0f, screen.Transform.LocalScale.X);
            Assert.True(Trava.Instance!.IsShown);
            f.Seconds(0.35);
            Assert.Equal(1f, screen.Transform.LocalScale.X, 3);
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Theory]
    // both full: one reminder, after a minute
    [InlineData(-1.0, new[] { 60.0 })]
    // the first full with 2 h left: a minute, and when the second fills
    [InlineData(2.0, new[] { 60.0, 7200.0 })]
    // none full, 1 h to the first
    [InlineData(4.0, new[] { 3600.0 })]
    public void TheRemindersFollowTheSlots(double hoursAhead, double[] delays)
    {
        using var f = new CasesFixture();
        f.FreeAt(TimeSpan.FromHours(hoursAhead));
        var records = f.Free.GetNotifications().ToList();
        Assert.Equal(delays, records.Select(n => n.TimeToShow.TotalSeconds));
        Assert.All(records, n => Assert.Equal((ControlaCaseFree.ChannelId, Localization.Get("notificacao1")), (n.ChannelId, n.Text)));
    }

    [Fact]
    public void ThePeriodIsReadFromTheBalanceAndAPeriodOfZeroIsRefusedThere()
    {
        var shipped = File.ReadAllText(Riffmarch.Engine.Core.AppPaths.Asset("data/game-state.json"));
        // The untouched text must parse first, so the refusal below can only come from the changed
        // period. If the replacement found nothing, the balance would parse again and the null
        // check would fail.
        Assert.NotNull(GameBalance.Parse(shipped).Balance);
        var (balance, error) = GameBalance.Parse(shipped.Replace("\"tempoCaseFree\": \"3h\"", "\"tempoCaseFree\": \"0h\"", StringComparison.Ordinal));
        Assert.Null(balance);
        Assert.Contains("case period", error, StringComparison.Ordinal);
    }
}

public sealed class VictoryCaseTests
{
    /// <summary>
    /// Found anew on each use, since the button belongs to the menu that the current test has
    /// built.
    /// </summary>
    private static AbreCaseVitorias Opener => SceneObject.Find("CaseVitorias")!.GetComponent<AbreCaseVitorias>()!;

    [Fact]
    public void WinsBeyondTheNeededCountShowAsTheNeededCountAndAreWrittenBack()
    {
        using var f = new CasesFixture();
        // Six wins against the four needed: the surplus is cut in the save as well as in the
        // label, so it cannot count towards a later case.
        f.VictoryAt(TimeSpan.FromHours(-1), 6);
        Assert.Equal("4/4", f.Victory._victoryAmountText!.Text);
        Assert.True(f.Victory.CanOpen);
        Assert.Equal(4, f.Menu.ReadMain(MainTags.Vitorias));
        Assert.True(f.Victory._collectText!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void DuringTheCooldownTheBarShowsThePartOverAndWinsAreReset()
    {
        using var f = new CasesFixture();
        f.FixtureBars();
        // With 3 h of 12 left, 9/12 of the time is over and the bar is 0.75 × 300 = 225 wide.
        f.VictoryAt(TimeSpan.FromHours(3), 2);
        Assert.Equal(225, (int)f.Victory._timeBarFill!.RectTransform.SizeDelta.X);
        Assert.Equal(0, f.Menu.ReadMain(MainTags.Vitorias));
        // A win counted during the cooldown is reset by the refresh on the way back to the menu.
        f.Menu.SaveMain(MainTags.Vitorias, 1);
        f.Victory.Atualiza(false);
        Assert.Equal(0, f.Menu.ReadMain(MainTags.Vitorias));
        Assert.Equal(0.5f, f.Victory._caseIcon!.Alpha);
    }

    [Fact]
    public void TappingBeforeItIsReadySaysHowManyWinsItTakes()
    {
        using var f = new CasesFixture();
        f.VictoryAt(TimeSpan.FromHours(-1), 2);
        Opener.Abrir();
        f.Step();
        // The message carries a {0} placeholder, filled with the needed count, which is 4 when no
        // remote value is set.
        Assert.Equal(Localization.Get(AbreCaseVitorias.NotReadyKey).Replace("{0}", "4", StringComparison.Ordinal), f.Toast);
        Assert.Null(CasesFixture.Screen(CaseWidgets.VictoryScreenName));
    }

    [Fact]
    public void OpeningRestartsTheCooldownClearsTheWinsAndLogsOnce()
    {
        using var f = new CasesFixture();
        f.VictoryAt(TimeSpan.FromHours(-1), 4);
        Opener.Abrir();
        // Opening writes a fresh 12 h cooldown and zero wins together; either one alone would stop
        // the case from being opened again at once.
        Assert.Equal(VariaveisDeJogo.FormatDate(f.Now + TimeSpan.FromHours(12)), f.SavedText(MainTags.HorarioCaseVitorias));
        Assert.Equal(0, f.Menu.ReadMain(MainTags.Vitorias));
        Assert.Equal("guitar_case", Assert.Single(f.Events("collect_item"))["type"]);
        Assert.NotNull(CasesFixture.Screen(CaseWidgets.VictoryScreenName));
        Assert.False(f.Victory.CanOpen);
    }

    [Fact]
    public void NoWinsNeededMakesTheCaseReadyAsTheCooldownEnds()
    {
        using var f = new CasesFixture(needed: 0);
        // One second of cooldown is left, so with no wins needed the time is the only thing
        // holding the case back.
        f.VictoryAt(TimeSpan.FromSeconds(1), 0);
        f.Victory.Inicia();
        Assert.False(f.Victory.CanOpen);
        f.Menu.S.Now += TimeSpan.FromSeconds(2);
        // No refresh is called by hand: the widget has to notice the end of the cooldown through
        // its own refresh each second.
        f.Seconds(1.1);
        Assert.True(f.Victory.CanOpen);
        Assert.Equal("0/0", f.Victory._victoryAmountText!.Text);
    }

    [Fact]
    public void AMissingWinCountIsWrittenAsZeroWhenTheWidgetStarts()
    {
        // The tag is deleted in the save callback, before the menu opens, so the widget starts
        // without a stored count.
        using var f = new CasesFixture(save: c => c.Menu.S.Store.Delete(SaveFiles.Main.Tag(MainTags.Vitorias)));
        Assert.Equal(0, f.Menu.ReadMain(MainTags.Vitorias));
    }

    [Fact]
    public void InitShowsNoWinsOfTheRemoteCountThenRefreshes()
    {
        using var f = new CasesFixture(needed: 5);
        f.VictoryAt(TimeSpan.FromHours(2), 3);
        // The label is blanked so that the text checked below must have been written by Inicia.
        // The three wins given above were already reset by the cooldown.
        f.Victory._victoryAmountText!.Text = "";
        f.Victory.Inicia();
        Assert.Equal(5, f.Victory.NeededVictoryCount);
        Assert.Equal("0/5", f.Victory._victoryAmountText.Text);
        Assert.True(f.Victory.CountingDown);
    }

    [Fact]
    public void AReadyCaseFliesInFromTheBattleButtonAndThenShakes()
    {
        using var f = new CasesFixture();
        f.VictoryAt(TimeSpan.FromHours(-1), 4);
        // A shake that is already running is stopped, so the one found at the end must have been
        // started by Inicia after the flight.
        Tweens.StopByName(ControlaCaseVitorias.ShakeName);
        f.Victory.Inicia();
        var flying = f.Victory.iconeAnimacao!.Transform;
        // The flying icon is still hidden at 1.55 s, visible at 2 s and hidden again at 2.75 s,
        // when the case itself shakes.
        f.Seconds(1.55);
        Assert.Equal(0f, flying.LocalScale.X);
        f.Seconds(0.45);
        Assert.InRange(flying.LocalScale.X, 0.01f, 1.2f);
        f.Seconds(0.75);
        Assert.Equal(0f, flying.LocalScale.X);
        Assert.Equal(0.08f, f.Victory.CaseShake!.Strength.X, 4);
        Assert.True(f.Victory._collectText!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Both conditions have to hold: the second case lacks wins, and the third is still in its
    /// cooldown.
    /// </summary>
    [Theory]
    [InlineData(-1.0, 4, 1)]
    [InlineData(-1.0, 2, 0)]
    [InlineData(3.0, 4, 0)]
    public void OnlyAReadyCaseLeavesAReminder(double hoursAhead, int wins, int reminders)
    {
        using var f = new CasesFixture();
        f.VictoryAt(TimeSpan.FromHours(hoursAhead), wins);
        var records = f.Victory.GetNotifications().ToList();
        Assert.Equal(reminders, records.Count);
        Assert.All(records, n => Assert.Equal((ControlaCaseVitorias.ChannelId, Localization.Get("notificacao2"), TimeSpan.FromMinutes(1)), (n.ChannelId, n.Text, n.TimeToShow)));
    }

    [Fact]
    public void RefreshingEverySecondAfterTheCooldownKeepsOneShake()
    {
        using var f = new CasesFixture();
        f.VictoryAt(TimeSpan.FromHours(-1), 4);
        f.Seconds(10);
        // StopByName returns how many tweens it stopped, so 1 shows that ten seconds of refreshes
        // did not stack further shakes.
        Assert.Equal(1, Tweens.StopByName(ControlaCaseVitorias.ShakeName));
    }
}
