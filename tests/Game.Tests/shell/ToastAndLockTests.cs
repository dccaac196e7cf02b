/*
 * Checks the toast, the lock screen, the loading overlay and the two enabler stacks on a running
 * engine fixture. xUnit builds a new instance of the class for each test, so the fixture and UI
 * root are fresh, while the stacks and the lock's Instance are static and reached through their
 * types. Tests create a widget under the root, call it, then move time on through the host and
 * read the widget's state back.
 */
using System.Numerics;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;
using Riffmarch.TestSupport;

namespace Game.Tests.Shell;

public sealed class ToastAndLockTests : IDisposable
{
    private readonly EngineFixture _f = new EngineFixture().WithScenes("Boot");
    private readonly UiRoot _root;

    public ToastAndLockTests() => _root = UiRoot.Create("Root");

    public void Dispose()
    {
        // The stack is static and outlives the fixture, so a test that fails between a push and
        // its pop would otherwise leave input off for later tests.
        WidgetInputEnablerStack.Reset();
        _f.Dispose();
    }

    [Fact]
    public void ASecondToastReplacesTheFirstAtOnceAndRunsItsWholeCourse()
    {
        var toast = Mensagens.Create(_root.SceneObject);
        toast.ShowMessage("first");
        _f.Host.StepSeconds(1);
        Assert.Equal(Vector3.One, toast.Transform.LocalScale);
        // The first toast is at full scale here. The new message must start from zero scale and
        // the origin within this call, as no frame runs before the checks.
        toast.ShowMessage("second");
        Assert.Equal(0f, toast.Transform.LocalScale.X);
        Assert.Equal(Vector3.Zero, toast.Transform.LocalPosition);
        Assert.Equal("second", toast.label!.Text);

        // Times add up from the second message: full size at 0.35 s, risen 12 to 15 units at 1.9
        // s, higher but still full size at 2.5 s, gone at 3.05 s.
        _f.Host.StepSeconds(0.35);
        Assert.Equal(1f, toast.Transform.LocalScale.X, 3);
        _f.Host.StepSeconds(1.55);
        Assert.InRange(toast.Transform.LocalPosition.Y, 12f, 15f);
        _f.Host.StepSeconds(0.6);
        Assert.InRange(toast.Transform.LocalPosition.Y, 15.5f, 199f);
        Assert.Equal(1f, toast.Transform.LocalScale.X, 3);
        _f.Host.StepSeconds(0.55);
        Assert.Equal(0f, toast.Transform.LocalScale.X);
        Assert.Equal(Vector3.Zero, toast.Transform.LocalPosition);
        Assert.Equal(1f, toast.label.Alpha);
    }

    [Fact]
    public void OneHideUndoesEveryShowAndAPlainShowKeepsTheIcon()
    {
        var lockScreen = Trava.Create(_root.SceneObject);
        Trava.ShowInstance(true);
        Trava.ShowInstance(false);
        Trava.ShowInstance(false);
        Assert.True(lockScreen.IsShown);
        Assert.True(lockScreen.IsIconShown);
        // Shows are not counted: three shows end with this single hide. The icon asked for by the
        // first show survives the two later calls with false.
        Trava.HideInstance();
        Assert.False(lockScreen.IsShown);
        Assert.False(lockScreen.IsIconShown);
    }

    [Fact]
    public void WithoutALockTheStaticCallsDoNothing()
    {
        Trava.ShowInstance(true);
        Trava.HideInstance();
        Assert.Null(Trava.Instance);
    }

    [Fact]
    public void ARaisedLockSwallowsAClickMeantForAButtonBeneathIt()
    {
        var target = ShellUi.Fill<UISprite>("Button", _root.SceneObject);
        ShellUi.Solid(target, Riffmarch.Engine.Rendering.Color.White);
        target.RaycastTarget = true;
        var button = target.SceneObject.AddComponent<UIButton>();
        var clicks = 0;
        button.Clicked += () => clicks++;
        var lockScreen = Trava.Create(_root.SceneObject);
        _f.Host.Step();

        lockScreen.Show(false);
        Click();
        Assert.Equal(0, clicks);
        lockScreen.Hide();
        // The same click now reaches the button, which proves that the lock stopped the first one
        // and not a point that missed.
        Click();
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Runs a frame after the press and another after the release, so the two arrive in different
    /// frames.
    /// </summary>
    private void Click()
    {
        _f.Host.PointerDown(270, 480);
        _f.Host.Step();
        _f.Host.PointerUp(270, 480);
        _f.Host.Step();
    }

    [Fact]
    public void AnOverlayPrefabWithoutItsComponentIsAnError()
    {
        // The prefab builds an object without the overlay component, so Show finds the prefab but
        // must throw and name the missing type.
        _f.Runtime.Prefabs.Register(LoadingOverlayCanvas.PrefabPath, _ => new SceneObject("Bare"));
        var e = Assert.Throws<InvalidOperationException>(LoadingOverlayCanvas.Show);
        Assert.Contains(nameof(LoadingOverlayCanvas), e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TheOverlayHoldsInputOffWhileShown()
    {
        LoadingOverlayCanvas.RegisterPrefab(_f.Runtime.Prefabs);
        LoadingOverlayCanvas.Show();
        Assert.False(MenuLayer.InputEnabled);
        Assert.False(WidgetInputEnablerStack.IsEnabled);
        LoadingOverlayCanvas.Hide();
        Assert.True(MenuLayer.InputEnabled);
        // A second Hide has no Show left to undo and must leave input on.
        LoadingOverlayCanvas.Hide();
        Assert.True(MenuLayer.InputEnabled);
    }

    [Fact]
    public void TheStacksFollowTheirTopFlagAndAnEmptyPopLeavesThemOn()
    {
        // An empty stack counts as enabled, and popping it must not throw.
        WidgetInputEnablerStack.Pop();
        Assert.True(MenuLayer.InputEnabled);
        WidgetInputEnablerStack.Push(false);
        WidgetInputEnablerStack.Push(true);
        Assert.True(MenuLayer.InputEnabled);
        // Removing the true uncovers the false pushed before it, so input goes off until that one
        // is popped too.
        WidgetInputEnablerStack.Pop();
        Assert.False(MenuLayer.InputEnabled);
        WidgetInputEnablerStack.Pop();
        Assert.True(MenuLayer.InputEnabled);

        WidgetRendererEnablerStack.Push(false);
        Assert.False(MenuLayer.DrawingEnabled);
        WidgetRendererEnablerStack.Pop();
        WidgetRendererEnablerStack.Pop();
        Assert.True(MenuLayer.DrawingEnabled);
    }
}
