/*
 * Remembers the event state the page was last given: the controller passes itself in and its
 * current state is copied into ShownState, which stays null until the first call.
 */
namespace Riffmarch.Battle;

/// <summary>The events page's widgets, filled by the controller.</summary>
internal sealed class EventsPageView
{
    public EventsScreenController.EventState? ShownState { get; private set; }

    public void Show(EventsScreenController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        ShownState = controller.CurrentEventState;
    }

    public void ShowCountdowns(EventsScreenController controller, TimeSpan eventLeft, TimeSpan activeLeft)
    {
        ArgumentNullException.ThrowIfNull(controller);
        ShownState = controller.CurrentEventState;
    }
}
