/*
 * Checks who reacts to a press of the back key: the listener registry, the prompt stack, the
 * full-screen closers and the older handler with its legacy prompt. PromptScene builds them
 * together, and each test gets a new one. Time moves only when a test steps it, so the older
 * handler's arming delay and the closing animations have to be waited out explicitly.
 */
using Riffmarch.Shell;

namespace Game.Tests.Shell;

public sealed class BackKeyTests : IDisposable
{
    private readonly PromptScene _s = new();

    public void Dispose() => _s.Dispose();

    private sealed class Listener(string name, int priority, List<string> heard) : IAndroidBackButtonListener
    {
        public int Priority => priority;
        public void OnBackButtonPressed() => heard.Add(name);
    }

    /// <summary>
    /// At equal priority the earlier subscriber wins, so "a" hears the first press. "high" is
    /// subscribed twice and still hears the third press after one Unsubscribe; the second removal
    /// hands the key back to "a".
    /// </summary>
    [Fact]
    public void OnlyTheFirstListenerOfTheHighestPriorityHearsAPress()
    {
        var heard = new List<string>();
        var a = new Listener("a", 0, heard);
        var b = new Listener("b", 0, heard);
        var high = new Listener("high", 5, heard);
        _s.Registry.Subscribe(a);
        _s.Registry.Subscribe(b);
        _s.PressBack();
        _s.Registry.Subscribe(high);
        _s.Registry.Subscribe(high);
        _s.PressBack();
        _s.Registry.Unsubscribe(high);
        _s.PressBack();
        _s.Registry.Unsubscribe(high);
        _s.PressBack();
        Assert.Equal(["a", "high", "high", "a"], heard);
        Assert.Equal([a, b], _s.Registry.Listeners);
    }

    [Fact]
    public void TheOlderHandlerWaitsTwoSecondsWhileTheRegistryAndTheClosersWorkAtOnce()
    {
        _s.OpenLegacy(PromptScene.LegacyA);
        var stacked = _s.Stack.Open(PromptScene.StackA)!;
        var screen = AbreTelaGrande.OpenFullScreen(PromptScene.Screen)!;
        var closer = screen.AddComponent<FechaTelaPos>();
        closer.prompt = screen;
        // One second is short of the older handler's delay, so the press below reaches the stack
        // and the closer but not the legacy prompt.
        _s.Seconds(1);
        _s.PressBack();
        Assert.True(stacked.IsClosing);
        Assert.True(closer.IsClosing);
        Assert.True(_s.Legacy.aberto);
        // The pattern is false for a missing tween as well as for a stopped one, so either counts
        // as not closing.
        Assert.False(_s.Legacy._closeTween is { IsPlaying: true });

        // Brings the total to 2.1 seconds, just past the delay.
        _s.Seconds(1.1);
        Assert.True(_s.Back.iniciado);
        _s.Lock.Show(false);
        _s.PressBack();
        Assert.False(_s.Lock.IsShown);
        // Gives the closing animation time to finish; aberto is checked after it.
        _s.Seconds(0.4);
        Assert.False(_s.Legacy.aberto);
    }

    [Fact]
    public void OnePressClosesTheTopOfEachPromptService()
    {
        _s.Seconds(BackAndroid.ArmDelay + 0.1);
        _s.OpenLegacy(PromptScene.LegacyA);
        var lower = _s.Stack.Open(PromptScene.StackA)!;
        var upper = _s.Stack.Open(PromptScene.StackB)!;
        // Lets the opening animations end before the key is pressed.
        _s.Seconds(0.4);
        _s.PressBack();
        // One press closes the upper stack prompt and the legacy prompt together; the lower one
        // needs a press of its own.
        Assert.True(upper.IsClosing);
        Assert.False(lower.IsClosing);
        _s.Seconds(0.4);
        Assert.False(_s.Legacy.aberto);
        _s.PressBack();
        Assert.True(lower.IsClosing);
    }

    [Fact]
    public void WithTheBackKeyOffForTheLegacyPromptTheOlderHandlerDoesNothingAtAll()
    {
        _s.Seconds(BackAndroid.ArmDelay + 0.1);
        _s.OpenLegacy(PromptScene.LegacyA);
        _s.Legacy.funcionaBotaoBack = false;
        // Raised so that a handler that acted would show it: the next test sees this flag cleared
        // once a screen closes.
        _s.Back.telaPos = true;
        _s.Seconds(0.4);
        _s.PressBack();
        _s.Seconds(0.6);
        Assert.True(_s.Legacy.aberto);
        // A scale still at 1 shows that no closing animation has begun.
        Assert.Equal(1f, _s.Legacy.prompt!.LocalScale.X, 3);
        Assert.True(_s.Back.telaPos);
    }

    [Fact]
    public void WithAFullScreenOpenThePressGoesToItsCloserAndNotToTheLegacyPrompt()
    {
        _s.Seconds(BackAndroid.ArmDelay + 0.1);
        _s.OpenLegacy(PromptScene.LegacyA);
        var screen = AbreTelaGrande.OpenFullScreen(PromptScene.Screen)!;
        var closer = screen.AddComponent<FechaTelaPos>();
        closer.prompt = screen;
        _s.Back.telaPos = true;
        _s.Seconds(0.4);
        _s.PressBack();
        Assert.True(closer.IsClosing);
        // The screen is destroyed when its closing animation ends, not at the press, and telaPos
        // drops by then too.
        _s.Seconds(0.7);
        Assert.True(screen.IsDestroyed);
        Assert.False(_s.Back.telaPos);
        Assert.Empty(_s.F.Logs.Errors);
    }

    [Fact]
    public void BloqueioTotalSilencesTheOlderHandlerAndTheClosersWatchers()
    {
        _s.Seconds(BackAndroid.ArmDelay + 0.1);
        var screen = AbreTelaGrande.OpenFullScreen(PromptScene.Screen)!;
        var closer = screen.AddComponent<FechaTelaPos>();
        closer.prompt = screen;
        _s.Back.telaPos = true;
        _s.Back.bloqueioTotal = true;
        // Lets one frame pass with the block in force before the key is pressed.
        _s.Step();
        _s.PressBack();
        Assert.False(closer.IsClosing);
    }
}
