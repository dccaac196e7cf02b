/*
 * Runs the trophy screens in a real window and checks the result by state and by pixels. Each test
 * builds a MenuScript whose steps pair a condition to wait for with an action to take, and Run
 * plays it up to the step numbered stopAt and returns the picture. Page supplies the first step,
 * which writes the save, sets the clock and centres the events page. The step lambdas leave what
 * they see in static fields, which the test reads after Run has returned.
 */
using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Storage;
using Riffmarch.Shell;
using Riffmarch.Songs;
using Riffmarch.TestSupport;
using static Game.Tests.Shell.MenuWindowTests;

namespace Game.Tests.Battle;

/// <summary>The trophy room and the unlocked-trophy prompt in a real window, over a save with song badges.</summary>
[Trait("Category", "Window")]
[Collection("Window")]
public sealed class TrophyWindowTests
{
    private static readonly DateTime Monday10 = new(2026, 1, 5, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>The trusted clock as --trusted-now starts it: no time server is asked.</summary>
    private static void At(DateTime utc)
    {
        // The start time is fixed before the instance is made, so the clock begins from it. Apply
        // then moves the clock to the requested time, which also works on an instance that already
        // exists; the second test uses this to jump 40 minutes ahead.
        GerenciaTempoServidor.TrustedStart = Monday10;
        GerenciaTempoServidor.EnsureInstanceExists();
        var device = GerenciaTempoServidor.DeviceUtcNow;
        GerenciaTempoServidor.Instance!.Apply(utc, device, device);
    }

    private static Riffmarch.Engine.Imaging.RgbaImage Run(string name, MenuScript script, int stopAt)
    {
        // Answers web requests with an empty 200. The static start time is cleared whether or not
        // the run succeeds, so later tests do not inherit it.
        try { return BattleWindowTests.Run("Riffmarch trophies window test", name, script, stopAt, _ => ScriptedReply.Text(200, "")); }
        finally { GerenciaTempoServidor.TrustedStart = null; }
    }

    /// <summary>
    /// Meant to be polled: it is false while the controller or the drag menu does not exist yet,
    /// and becomes true only when the page is initialised and is also the centred one.
    /// </summary>
    private static bool OnEventsPage() =>
        EventsScreenController.Instance is { IsInitialized: true } c && BotoesDrag.Instance?.centralizado == c.SceneObject;

    /// <summary>The menu on the events page, the save holding these song badges.</summary>
    private static MenuScript Page(int stopAt, params int[] badges) => new MenuScript(stopAt)
        .Step("menu", () => MenuOn(3), () =>
        {
            // The save and the clock are written before the events page is centred, so the page
            // comes into view with the badges and the time of this run.
            SaveStore.Current.Save(500, SaveFiles.Main.Encrypted(MainTags.MaiorDiscos));
            SaveStore.Current.Save("Riff Raiders", SaveFiles.Main.Encrypted(MainTags.NomeBanda));
            SaveStore.Current.Save(true, EventSave.File.Encrypted(EventSave.HasSeenEventShowOff));
            SaveStore.Current.SaveList(badges.ToList(), SongData.BadgesSaveAddress);
            At(Monday10);
            BotoesDrag.Instance!.CenterAt(SceneObject.Find(EventsPage.PageName)!, snap: true);
        });

    /// <summary>
    /// Filled by script steps while the window runs. They are static and outlast a test, so a value
    /// may be left from an earlier run.
    /// </summary>
    private static Rect _lockedPicture;
    private static string[] _order = [];
    private static string? _celebrated;

    // Night Drive complete, Slow Burn two of three, Heavy Weather one of four.
    private static readonly int[] SomeBadges = [10101, 10106, 10100, 10102, 10103, 10105];

    /// <summary>
    /// Steps are counted from zero, with the menu as 0, so 1 stops at the events page with its
    /// button and 2 in the open room.
    /// </summary>
    [Theory]
    [InlineData(1, "trophy-button")]
    [InlineData(2, "trophy-room")]
    public void TheTrophyRoomShowsUnlockedTrophiesFirstAndLockedOnesInOneColourInTheWindow(int stopAt, string name)
    {
        var script = Page(stopAt, SomeBadges)
            .Step("events", () => OnEventsPage() && TrophyRoomButton.Instance is { BadgesAmount: "7/11", TrophiesAmount: "1/3" }, () => Click("BotaoTrofeus"))
            .Step("room", () =>
            {
                if (PromptUI.Instance?.Top is not TrophyRoomController { FinishedOpening: true } room) return false;
                _order = [.. room.View.Cells.Select(c => c.TrophyImage.SpriteName ?? "")];
                // Locked trophies are sorted last, so the final cell is sure to be a locked one as
                // long as any trophy is incomplete.
                _lockedPicture = room.View.Cells[^1].TrophyImage.RectTransform.ScreenRect;
                return true;
            }, () => { });
        var image = Run(name, script, stopAt);
        if (stopAt < 2) return;
        Assert.Equal(["TrophyNightDrive", "TrophySlowBurn", "TrophyHeavyWeather"], _order);
        // The locked shield's middle is opaque: it shows the locked colour itself, not the picture's blues and yellows.
        var (x, y) = ((int)(_lockedPicture.X + _lockedPicture.Width / 2), image.Height - (int)(_lockedPicture.Y + _lockedPicture.Height / 2));
        var i = (y * image.Width + x) * 4;
        var expected = TrophyArt.LockedColor.ToBytes();
        Assert.True(Math.Abs(image.Rgba[i] - expected.R) <= 3 && Math.Abs(image.Rgba[i + 1] - expected.G) <= 3 && Math.Abs(image.Rgba[i + 2] - expected.B) <= 3,
            $"pixel ({x}, {y}) is {image.Rgba[i]}, {image.Rgba[i + 1]}, {image.Rgba[i + 2]}");
    }

    [Fact]
    public void AnEventBadgeCompletingATrophyEndsOnTheUnlockedTrophyInTheWindow()
    {
        // The 10:00 event plays 10108, the last song Heavy Weather lacks.
        var script = Page(4, 10104, 10102, 10109)
            .Step("events", OnEventsPage, () =>
            {
                var c = EventsScreenController.Instance!;
                // The order matters: the player is enrolled and the score is saved while the event
                // is running, then the clock jumps to 10:40 and UpdateEvent lets the page see that
                // the event has finished.
                c.OnEventEnrolled();
                SaveStore.Current.Save(99999, EventSave.File.Encrypted(EventSave.BestPlayerScore));
                At(Monday10.AddMinutes(40));
                c.UpdateEvent();
            })
            .Step("finished", () => EventsScreenController.Instance is { CurrentEventState: EventsScreenController.EventState.Finished }, () =>
                EventsScreenController.Instance!.OnClickCollectPrizeButton())
            .Step("podium", () => PromptUI.Instance?.Top is PodiumPromptController { FinishedOpening: true }, () =>
                ((PodiumPromptController)PromptUI.Instance!.Top!).OnCollectPrizeButtonPressed())
            .Step("unlocked", () =>
            {
                // Waits for the end of the reveal, not just of the opening, so the picture is
                // taken with the trophy fully shown.
                if (PromptUI.Instance?.Top is not TrophyUnlockedController { SequenceFinished: true } prompt) return false;
                _celebrated = prompt.TrophyCell.TrophyImage.SpriteName;
                return true;
            }, () => { });
        // Cleared before the run, so a name left by an earlier one cannot satisfy the assertion.
        _celebrated = null;
        Run("trophy-unlocked", script, 4);
        Assert.Equal("TrophyHeavyWeather", _celebrated);
    }
}
