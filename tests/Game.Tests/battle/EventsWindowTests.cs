using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Storage;
using Riffmarch.Shell;
using Riffmarch.TestSupport;
using static Game.Tests.Shell.MenuWindowTests;

namespace Game.Tests.Battle;

/// <summary>The events page in a real window on the trusted clock: each run stops at one state, its last frame that state's picture.</summary>
[Trait("Category", "Window")]
[Collection("Window")]
public sealed class EventsWindowTests
{
    private static readonly DateTime Monday10 = new(2026, 1, 5, 10, 0, 0, DateTimeKind.Utc);

    private static void Clock()
    {
        GerenciaTempoServidor.EnsureInstanceExists();
        var device = GerenciaTempoServidor.DeviceUtcNow;
        GerenciaTempoServidor.Instance!.Apply(Monday10, device, device);
    }

    private static bool OnEventsPage() =>
        EventsScreenController.Instance is { IsInitialized: true } c && BotoesDrag.Instance?.centralizado == c.SceneObject;

    private static MenuScript Steps(int stopAt, int discs)
    {
        var script = new MenuScript(stopAt);
        return script
            .Step("menu", () => MenuOn(3), () =>
            {
                SaveStore.Current.Save(discs, SaveFiles.Main.Encrypted(MainTags.MaiorDiscos));
                SaveStore.Current.Save("Riff Raiders", SaveFiles.Main.Encrypted(MainTags.NomeBanda));
                // The show-off has run before: the page opens on its state.
                SaveStore.Current.Save(true, EventSave.File.Encrypted(EventSave.HasSeenEventShowOff));
                Clock();
                BotoesDrag.Instance!.CenterAt(SceneObject.Find(EventsPage.PageName)!, snap: true);
            })
            .Step("events", OnEventsPage, () => { })
            .Step("enrol", () => true, () => EventsScreenController.Instance!.OnEventEnrolled())
            .Step("enrolled", () => EventsScreenController.Instance is { CurrentEventState: EventsScreenController.EventState.Active }, () => { });
    }

    public static TheoryData<int, int, string> Stops => new()
    {
        { 1, 20, "events-discs" },
        { 2, 500, "events-available" },
        { 3, 500, "events-active" },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void TheEventsPageShowsItsStateInTheWindow(int stopAt, int discs, string name) =>
        BattleWindowTests.Run("Riffmarch events window test", name, Steps(stopAt, discs), stopAt, _ => ScriptedReply.Text(200, ""));

}
