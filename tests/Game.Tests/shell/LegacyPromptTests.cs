/*
 * Exercises the older prompt path: opening a named prompt, chaining one after another, refusing or
 * allowing a close, and full-screen pages, among them result screens that send off reward trails
 * before the counters change. Tests set the public flags on Prompt or on a closer component, make
 * the call, and then step PromptScene by frames or seconds to look at the state during and after
 * the animation. State that changes within the call is asserted before the first step.
 */
using System.Numerics;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;

namespace Game.Tests.Shell;

public sealed class LegacyPromptTests : IDisposable
{
    private readonly PromptScene _s = new();

    public void Dispose() => _s.Dispose();

    private Prompt P => _s.Legacy;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OpeningRaisesTheLockAndScalesTheNamedCopyInUnderTheContent(bool closeButton)
    {
        _s.OpenLegacy(PromptScene.LegacyA, closeButton);

        Assert.True(_s.Lock.IsShown);
        Assert.True(P.aberto);
        var copy = Assert.Single(P.conteudo!.Children);
        Assert.Equal(PromptScene.LegacyA, copy.Name);
        // The exit button is hidden by a scale of zero and not by deactivating it.
        Assert.Equal(closeButton ? 1f : 0f, P.botaoSair!.LocalScale.X);
        Assert.Equal(Vector3.One, P.lente!.Transform.LocalScale);
        // Right after opening, the copy has its full scale but the panel is transparent. Two
        // frames later the panel is opaque and the scale is on its way up from small, so the
        // full-size copy is not seen before the animation.
        Assert.Equal((0f, 1f), (P._panel!.Alpha, P.prompt!.LocalScale.X));

        _s.Step(2);
        Assert.Equal(1f, P._panel.Alpha);
        Assert.InRange(P.prompt!.LocalScale.X, 0.01f, 0.99f);
        _s.Seconds(0.32);
        Assert.Equal(1f, P.prompt.LocalScale.X, 3);
        Assert.Empty(_s.F.Logs.Errors);
    }

    [Fact]
    public void TheChainScalesTheOpenPromptOutWithoutFadingTheLensThenScalesTheNextIn()
    {
        _s.OpenLegacy(PromptScene.LegacyA);
        _s.Seconds(0.4);
        // Has to be set before the next open call, which then closes the open prompt first. The
        // chain clears it again, as asserted at the end.
        P.fechaAnterior = true;
        _s.OpenLegacy(PromptScene.LegacyB, closeButton: false);

        var sawShrinking = false;
        for (var frame = 0; frame < 20; frame++)
        {
            _s.Step();
            Assert.True(P.aberto, $"closed at frame {frame}");
            Assert.Equal(Prompt.LensAlpha, P.lente!.Alpha);
            Assert.Equal(Vector3.One, P.lente.Transform.LocalScale);
            // The first prompt had finished scaling in, so a scale below 0.9 while its copy is
            // still the content can only come from scaling out.
            if (P.conteudo!.Children[0].Name == PromptScene.LegacyA && P.prompt!.LocalScale.X < 0.9f) sawShrinking = true;
        }
        Assert.True(sawShrinking);
        _s.Seconds(0.4);
        Assert.Equal(PromptScene.LegacyB, Assert.Single(P.conteudo!.Children).Name);
        Assert.Equal(1f, P.prompt!.LocalScale.X, 3);
        Assert.Equal(0f, P.botaoSair!.LocalScale.X);
        Assert.False(P.fechaAnterior);
        Assert.True(_s.Lock.IsShown);
    }

    [Fact]
    public void ARefusedCloseChangesNothingAndAnAllowedOneLowersTheLockAndFadesTheLens()
    {
        _s.OpenLegacy(PromptScene.LegacyA);
        P.excecao = true;
        _s.Seconds(0.4);
        P.podeFechar = false;
        P.Fechar();
        _s.Seconds(0.5);
        Assert.True(P.aberto);
        Assert.True(P.excecao);
        Assert.True(_s.Lock.IsShown);
        Assert.Equal(1f, P.prompt!.LocalScale.X, 3);

        P.podeFechar = true;
        P.Fechar();
        // The lock falls within the Fechar call, while aberto turns false only once the closing
        // animation has ended.
        Assert.False(_s.Lock.IsShown);
        Assert.False(P.excecao);
        _s.Step(3);
        Assert.InRange(P.lente!.Alpha, 0f, Prompt.LensAlpha - 0.01f);
        _s.Seconds(0.35);
        Assert.False(P.aberto);
        Assert.Empty(P.conteudo!.Children);
        Assert.Equal(0f, P.lente.Transform.LocalScale.X);
        // A closed lens is hidden by its zero scale, and its alpha is already back at the full
        // value for the next opening.
        Assert.Equal(Prompt.LensAlpha, P.lente.Alpha);
        Assert.Equal(0f, P.prompt.LocalScale.X, 3);
    }

    [Fact]
    public void ANameWithoutAPrefabIsAnErrorAndLeavesNothingLocked()
    {
        _s.OpenLegacy("Fixture-Missing");
        Assert.Contains(_s.F.Logs.Errors, e => e.Message.Contains("Fixture-Missing", StringComparison.Ordinal));
        Assert.False(_s.Lock.IsShown);
        Assert.False(P.aberto);
        Assert.Empty(P.conteudo!.Children);

        // Asked as the chain's next prompt, it leaves the open one as it is.
        _s.OpenLegacy(PromptScene.LegacyA);
        // The failed open must also use up this flag, or a later opening would still be taken for
        // the next one in a chain.
        P.fechaAnterior = true;
        _s.OpenLegacy("Fixture-Missing");
        _s.Seconds(0.5);
        Assert.True(P.aberto);
        Assert.False(P.fechaAnterior);
        Assert.Equal(PromptScene.LegacyA, Assert.Single(P.conteudo!.Children).Name);
    }

    /// <summary>
    /// AbrirCoroutine opens the prompt named in qualPrompt and returns a wait whose condition holds
    /// while the prompt is open. A caller therefore resumes after the closing animation, not at the
    /// Fechar call.
    /// </summary>
    [Fact]
    public void TheWaitLastsWhileThePromptIsOpen()
    {
        P.qualPrompt = PromptScene.LegacyA;
        var wait = P.AbrirCoroutine();
        _s.Seconds(0.4);
        Assert.True(wait.Condition());
        P.Fechar();
        _s.Seconds(0.35);
        Assert.False(wait.Condition());
    }

    [Fact]
    public void ASecondFullScreenTapWithinTheGuardDoesNothingAndOneAfterItOpensASecondCopy()
    {
        var opener = new SceneObject("Opener").AddComponent<AbreTelaGrande>();
        opener.qualTelaGrande = PromptScene.Screen;
        opener.Abre();
        _s.Seconds(0.5);
        opener.Abre();
        Assert.Single(Screens());
        // The tap at 0.5 s was ignored and this one at 0.65 s works, so the guard ends in between,
        // and an ignored tap does not start it anew.
        _s.Seconds(0.15);
        opener.Abre();
        var copies = Screens();
        Assert.Equal(2, copies.Count);
        Assert.All(copies, c => Assert.Equal((AbreTelaGrande.FullScreenPosition.Z, Vector2.Zero), (c.Transform.LocalPosition.Z, ((RectTransform)c.Transform).AnchoredPosition)));
        Assert.True(_s.Back.telaPos);
    }

    private List<SceneObject> Screens() => [.. P.SceneObject.Children.Where(c => c.Name == PromptScene.Screen && !c.IsDestroyed)];

    /// <summary>
    /// Builds a full-screen page with a close button whose component carries the given rewards and
    /// a fixed 120 XP. The counter log is installed first, so it sees each call the close makes,
    /// and one frame passes before the caller gets the page.
    /// </summary>
    private (FechaTelaPos Closer, SceneObject Screen, CounterLog Log) ResultScreen(bool level, bool money, bool gold, bool paid)
    {
        var log = CounterLog.Install(new SceneObject("Counters"));
        var screen = AbreTelaGrande.OpenFullScreen(PromptScene.Screen)!;
        var button = UIWidget.Create<UISprite>("Close", screen);
        button.RaycastTarget = true;
        var closer = button.SceneObject.AddComponent<FechaTelaPos>();
        closer.prompt = screen;
        (closer.ganhouLevel, closer.ganhouDinheiro, closer.ganhouOuro, closer.pagou, closer.XpAmount) = (level, money, gold, paid, 120);
        _s.Step();
        return (closer, screen, log);
    }

    /// <summary>
    /// The trails column is what is logged within the Fechar call, the updates column what follows
    /// once the screen is gone. A paid result without rewards has no trails and updates money and
    /// gold directly; the battle tab is refreshed in all three cases.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, false, "trail Xp 120|trail SoftCurrency 0|trail HardCurrency 0", "level|money|gold|battle tab (pending False)")]
    [InlineData(false, false, false, true, "", "money direct|gold direct|battle tab (pending False)")]
    [InlineData(false, false, false, false, "", "battle tab (pending False)")]
    public void ClosingAResultScreenFliesTheTrailsAtOnceAndUpdatesTheCountersWhenTheScreenIsGone(bool level, bool money, bool gold, bool paid, string trails, string updates)
    {
        var (closer, screen, log) = ResultScreen(level, money, gold, paid);
        Riffmarch.Battle.ControlaTelaBatalha.Instance!.temTelaPassouStage = true;
        closer.Fechar();
        Assert.Equal(trails, string.Join('|', log.Calls));
        // The button stops taking taps at once, though its screen stays for more than half a
        // second.
        Assert.False(closer.GetComponent<UIWidget>()!.RaycastTarget);
        _s.Seconds(0.55);
        Assert.False(screen.IsDestroyed);
        Assert.Equal(trails, string.Join('|', log.Calls));
        _s.Seconds(0.1);
        Assert.True(screen.IsDestroyed);
        // Drops an empty trails part, so that the second and third cases do not expect a leading
        // separator.
        Assert.Equal(string.Join('|', new[] { trails, updates }.Where(t => t.Length > 0)), string.Join('|', log.Calls));
        Assert.Empty(_s.F.Logs.Errors);
        Assert.Empty(_s.F.Logs.Exceptions);
    }

    [Fact]
    public void TheButtonAndTheBackKeyInOneFrameCloseTheScreenOnce()
    {
        // The back key does nothing until its arming delay has passed, so the test waits that out
        // first.
        _s.Seconds(BackAndroid.ArmDelay + 0.1);
        var (closer, screen, log) = ResultScreen(true, true, true, false);
        _s.Back.telaPos = true;
        // The button's close is scripted into the host so that it falls in the same frame as the
        // back key below.
        _s.F.Host.Script(_ => closer.Fechar());
        _s.PressBack();
        _s.Seconds(0.7);
        Assert.True(screen.IsDestroyed);
        // Level, money and gold give one trail each; six would mean that both closes had run.
        Assert.Equal(3, log.Calls.Count(c => c.StartsWith("trail", StringComparison.Ordinal)));
        Assert.Single(log.Calls, "level");
        Assert.Single(log.Calls, "money");
        Assert.Single(log.Calls, c => c.StartsWith("battle tab", StringComparison.Ordinal));
        Assert.False(_s.Back.telaPos);
    }

    [Fact]
    public void SwitchingToTheTopPlayersScreenReplacesTheOneItSitsOn()
    {
        // The prefab builds an object called "Top", yet the test finds it under the TopPlayers
        // name, so opening has to rename the copy.
        _s.F.Runtime.Prefabs.Register(Prompt.PrefabPath(AlternaTopAchievs.TopPlayers), parent => new SceneObject("Top", parent, new RectTransform()));
        var screen = AbreTelaGrande.OpenFullScreen(PromptScene.Screen)!;
        var tab = UIWidget.Create<UISprite>("TopTab", screen);
        tab.RaycastTarget = true;
        var switcher = tab.SceneObject.AddComponent<AlternaTopAchievs>();
        switcher.prompt = screen;

        switcher.AbreTop();
        Assert.False(tab.RaycastTarget);
        var top = Assert.Single(P.SceneObject.Children, c => c.Name == AlternaTopAchievs.TopPlayers);
        Assert.Equal(AbreTelaGrande.FullScreenPosition.Z, top.Transform.LocalPosition.Z);
        _s.Seconds(0.15);
        // The old screen stays at full size beneath the new one for a moment and is destroyed only
        // later, so no gap shows between them.
        Assert.Equal(1f, screen.Transform.LocalScale.X);
        _s.Seconds(0.2);
        Assert.True(screen.IsDestroyed);
        Assert.Empty(_s.F.Logs.Errors);
    }

    /// <summary>
    /// Records the two step calls in place of the base behaviour, so no real tutorial step runs.
    /// </summary>
    private sealed class FakeTutorial : Riffmarch.Tutorial.TutorialGUI
    {
        public List<string> Calls { get; } = [];
        public override void Tutorial(int step) => Calls.Add($"Tutorial {step}");
        public override void RemoveTutorial8() => Calls.Add("RemoveTutorial8");
    }

    [Fact]
    public void WithTheMenuTutorialItsStepsRunOnOpenAndOnAResultScreensClose()
    {
        var tutorial = new SceneObject("Tutorial").AddComponent<FakeTutorial>();
        tutorial.tutorial = Prompt.BandUpgradeStep;
        _s.OpenLegacy(PromptScene.LegacyA);
        Assert.Equal(["RemoveTutorial8"], tutorial.Calls);
        // At this step neither the lens, the exit button nor the back key may close the prompt.
        Assert.False(P.lente!.RaycastTarget);
        Assert.Equal(0f, P.botaoSair!.LocalScale.X);
        Assert.False(P.funcionaBotaoBack);

        tutorial.tutorial = 4;
        var (closer, _, _) = ResultScreen(false, false, false, false);
        closer.Fechar();
        // Closing a result screen at step 4 moves the tutorial to step 31 and runs it within the
        // call, with no frame in between.
        Assert.Equal(31, tutorial.tutorial);
        Assert.Equal(["RemoveTutorial8", "Tutorial 31"], tutorial.Calls);
    }

    [Fact]
    public void ASecondPromptServiceInTheSceneDestroysItself()
    {
        // The newcomer must give way: it destroys itself within one frame, the first service stays
        // the Instance, and nothing is logged as an error.
        var second = Prompt.Create();
        _s.Step();
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(P, Prompt.Instance);
        Assert.DoesNotContain(_s.F.Logs.Entries, e => e.Level >= LogLevel.Error);
    }
}
