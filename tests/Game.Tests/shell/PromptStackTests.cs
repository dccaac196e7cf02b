/*
 * Checks the prompt stack from outside: prompts are opened by name on the PromptUI of a
 * PromptScene, simulated time is advanced, and the backdrop, lock, menu layer and logs are
 * compared with what should be visible by then. Opening and closing take time, so the waits
 * between assertions are part of the tests; 0.4 seconds is enough for either. The test framework
 * creates a new instance, and so a new scene, for each case.
 */
using Riffmarch.Engine.UI;
using Riffmarch.Shell;

namespace Game.Tests.Shell;

public sealed class PromptStackTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the selector test swaps in a scene with its own remote value; Dispose
    /// then releases whichever scene is current.
    /// </summary>
    private PromptScene _s = new();

    public void Dispose() => _s.Dispose();

    private PromptUI Ui => _s.Stack;

    [Theory]
    [InlineData(null, "Prompt name is null.")]
    [InlineData("Fixture-Missing", "Prompt name Fixture-Missing does not exist.")]
    [InlineData(PromptScene.Bare, "Prompt Fixture-Bare does not contain a PromptInstance component.")]
    public void AnOpenThatCannotWorkLogsWhyAndLeavesNothingBehind(string? name, string error)
    {
        Assert.Null(Ui.Open(name));
        // Destruction may wait for the frame to run, so the holder is checked only after a step.
        _s.Step();
        Assert.Contains(_s.F.Logs.Errors, e => e.Message == error);
        Assert.Empty(Ui._promptHolder!.Children);
        Assert.False(Ui._fullScreenBackground!.ActiveSelf);
        Assert.False(_s.Lock.IsShown);
        Assert.Equal(0, Ui.OpenedPromptsCount);
        // The requested name is remembered even when the open fails, including null.
        Assert.Equal(name, Ui.PromptName);
    }

    [Fact]
    public void TheBackKeyClosesTheTopmostAndTheBackdropStaysUntilTheLastHasGone()
    {
        // Subscribed before the prompts open, so it would receive a press that they let through.
        // Listener does not declare SubscribeBackButton itself, hence the cast to the interface.
        var lower = new Listener(0);
        ((IAndroidBackButtonListener)lower).SubscribeBackButton();
        var first = Ui.Open(PromptScene.StackA, "test")!;
        var second = Ui.Open(PromptScene.StackB)!;
        Assert.Equal(("test", 2), (first.PromptOrigin, Ui.OpenedPromptsCount));
        Assert.True(Ui._fullScreenBackground!.ActiveSelf);
        Assert.True(_s.Lock.IsShown);
        Assert.False(MenuLayer.InputEnabled);
        _s.Seconds(0.4);

        _s.PressBack();
        Assert.True(second.IsClosing);
        Assert.False(first.IsClosing);
        // The first prompt is still open, so closing the second must not release the backdrop or
        // the lock.
        Assert.True(Ui._fullScreenBackground.ActiveSelf);
        Assert.True(_s.Lock.IsShown);
        _s.Seconds(0.4);
        Assert.True(second.IsDestroyed);

        _s.PressBack();
        Assert.True(first.IsClosing);
        // Backdrop and lock go as soon as the last prompt starts closing, while it still exists;
        // menu input is checked only after the closing time has passed.
        Assert.False(Ui._fullScreenBackground.ActiveSelf);
        Assert.False(_s.Lock.IsShown);
        Assert.Equal(0, lower.Presses);
        _s.Seconds(0.4);
        Assert.True(MenuLayer.InputEnabled);

        // With no prompt left, the press finally reaches the listener below.
        _s.PressBack();
        Assert.Equal(1, lower.Presses);
    }

    [Fact]
    public void AClosingPromptClosesOnceEvenWhenItsListenerClosesItAgain()
    {
        var prompt = Ui.Open(PromptScene.StackA)!;
        var events = 0;
        var closingInside = false;
        // The listener closes the prompt again from inside its own event. IsClosing must already
        // be true by then, otherwise the nested Close would raise the event again and the count
        // would pass 1.
        prompt.OnCloseEvent += p =>
        {
            events++;
            closingInside = p.IsClosing;
            p.Close();
        };
        prompt.Close();
        prompt.Close();
        Assert.Equal(1, events);
        Assert.True(closingInside);
        _s.Seconds(0.4);
        Assert.True(prompt.IsDestroyed);
    }

    [Fact]
    public void AFullScreenPromptStopsTheMenuDrawingOnlyOnceOpenAndUntilItIsDestroyed()
    {
        // Closed after 0.1 seconds, before opening has finished, so drawing must be enabled once
        // it is gone.
        var early = Ui.Open(PromptScene.StackFull)!;
        _s.Seconds(0.1);
        early.Close();
        _s.Seconds(0.5);
        Assert.True(early.IsDestroyed);
        Assert.True(MenuLayer.DrawingEnabled);

        var late = Ui.Open(PromptScene.StackFull)!;
        _s.Seconds(0.4);
        Assert.True(late.FinishedOpening);
        Assert.False(MenuLayer.DrawingEnabled);
        late.Close();
        // Halfway through closing the menu is still not drawn; it returns only after the second
        // 0.2 seconds, when the prompt is destroyed.
        _s.Seconds(0.2);
        Assert.False(MenuLayer.DrawingEnabled);
        _s.Seconds(0.2);
        Assert.True(late.IsDestroyed);
        Assert.True(MenuLayer.DrawingEnabled);
    }

    [Fact]
    public void TheOpenRoutineLastsUntilItsPromptIsDestroyedAndEndsAtOnceWhenTheOpenFailed()
    {
        var failed = Ui.StartRoutine(Ui.OpenRoutine("Fixture-Missing", ""));
        _s.Step();
        Assert.True(failed.IsDone);

        var routine = Ui.StartRoutine(Ui.OpenRoutine(PromptScene.StackA, ""));
        _s.Seconds(0.5);
        Assert.False(routine.IsDone);
        // The routine does not hand out its prompt, so the test takes it from the top of the
        // stack.
        Ui.Top!.Close();
        _s.Seconds(0.4);
        Assert.True(routine.IsDone);
    }

    [Theory]
    [InlineData("true", PromptScene.StackB)]
    [InlineData("false", PromptScene.StackA)]
    public void TheSelectorOpensTheVariantTheRemoteBoolChooses(string remote, string variant)
    {
        // The remote value has to be given while the scene is built, so the default scene is
        // disposed first and replaced.
        _s.Dispose();
        _s = new PromptScene((svc, _) => svc.Set("tutorial_short", remote));
        var prompt = _s.Stack.Open(PromptScene.Selector)!;
        Assert.Equal(variant, prompt.Name);
        _s.Seconds(0.4);
        prompt.Close();
        _s.Step();
        // The variant hangs directly under the holder, and the selector that chose it is gone, so
        // closing the variant leaves the holder empty.
        Assert.Same(_s.Stack._promptHolder, prompt.SceneObject.Parent);
        Assert.DoesNotContain(_s.Stack._promptHolder!.Children, c => c.Name == PromptScene.Selector);
        _s.Seconds(0.4);
        Assert.Empty(_s.Stack._promptHolder.Children);
        Assert.Empty(_s.F.Logs.Errors);
    }

    [Fact]
    public void AFailingSelectorSaysWhichPromptAndTheOpenFails()
    {
        Assert.Null(Ui.Open(PromptScene.BrokenSelector));
        _s.Step();
        // Two errors are expected: this one from the failed selection, and the one below because
        // the opened object has no PromptInstance.
        var error = Assert.Single(_s.F.Logs.Errors, e => e.Message.StartsWith("Prompt ", StringComparison.Ordinal) && e.Message.Contains("RemoteConfig", StringComparison.Ordinal));
        // Only the beginning is compared, which leaves the reason after the colon free to change.
        Assert.StartsWith("Prompt Fixture-Broken-Selector could not execute RemoteConfig Prompt Selection: ", error.Message, StringComparison.Ordinal);
        Assert.Contains(_s.F.Logs.Errors, e => e.Message == "Prompt Fixture-Broken-Selector does not contain a PromptInstance component.");
        Assert.Empty(Ui._promptHolder!.Children);
        Assert.False(_s.Lock.IsShown);
    }

    [Fact]
    public void ASecondStackInTheSceneWarnsAndDestroysItself()
    {
        var second = PromptUI.Create();
        // The duplicate is checked after a frame has run, and the first stack must remain the
        // registered instance.
        _s.Step();
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(Ui, PromptUI.Instance);
        Assert.Contains(_s.F.Logs.Warnings, e => e.Message == PromptUI.DuplicateWarning);
    }

    /// <summary>
    /// Counts the presses that get past the prompts; its priority is fixed at construction.
    /// </summary>
    private sealed class Listener(int priority) : IAndroidBackButtonListener
    {
        public int Presses { get; private set; }
        public int Priority => priority;
        public void OnBackButtonPressed() => Presses++;
    }
}
