/*
 * Builds the scene that prompt tests run in and the doubles that record calls. PromptScene creates
 * the services fixture, the menu with its lock, the fixture prefabs and then the prompt services,
 * whose singletons it exposes; tests open prompts through those and advance time with Step,
 * Seconds or PressBack. It must be disposed, because the widget enabler stacks are static.
 * CounterLog attaches five fake menu components to one object and gathers their calls in a single
 * list.
 */
using System.Numerics;
using Riffmarch.Battle;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Input;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.UI;
using Riffmarch.Platform.RemoteConfigService;
using Riffmarch.Platform.ServiceSdk;
using Riffmarch.Shell;
using Riffmarch.TestSupport;
using Riffmarch.Wallets;

namespace Game.Tests.Shell;

/// <summary>A scene with the menu layer, its lock and the prompt services, and fixture prompts to open.</summary>
public sealed class PromptScene : IDisposable
{
    /// <summary>
    /// These are bare names; Register turns them into prefab paths with Prompt.PrefabPath, and the
    /// tests open prompts by the bare name.
    /// </summary>
    public const string LegacyA = "Fixture-Legacy-A", LegacyB = "Fixture-Legacy-B";
    public const string StackA = "Fixture-Stack-A", StackB = "Fixture-Stack-B", StackFull = "Fixture-Stack-Full";
    public const string Bare = "Fixture-Bare", Selector = "Fixture-Selector", BrokenSelector = "Fixture-Broken-Selector";
    public const string Screen = "Fixture-Result-Screen";

    /// <summary>
    /// The order matters: the fixture supplies the prefab registry and host used below, and the
    /// Instance properties are read only after AddServices. The optional callback sets remote
    /// values while the fixture is being built, so they cannot be supplied through it later.
    /// </summary>
    public PromptScene(Action<FakeRemoteConfigService, FakeServiceSdk>? remote = null)
    {
        F = new ServicesFixture(remote);
        var menu = UiRoot.Create("MenuRoot");
        Lock = Trava.Create(menu.SceneObject);
        Register(F.Runtime.Prefabs);
        ShellPrompts.Register(F.Runtime.Prefabs);
        ShellPrompts.AddServices(null);
        Legacy = Prompt.Instance!;
        Stack = PromptUI.Instance!;
        Registry = AndroidBackButtonController.Instance!;
        Back = BackAndroid.Instance!;
        // Runs one frame so that a test starts from a scene that has already been stepped.
        F.Host.Step();
    }

    public ServicesFixture F { get; }
    public Trava Lock { get; }
    public Prompt Legacy { get; }
    public PromptUI Stack { get; }
    public AndroidBackButtonController Registry { get; }
    public BackAndroid Back { get; }

    /// <summary>
    /// The two stacks are static, so entries from a prompt still open at the end of a test would
    /// otherwise reach the next scene.
    /// </summary>
    public void Dispose()
    {
        F.Dispose();
        WidgetInputEnablerStack.Reset();
        WidgetRendererEnablerStack.Reset();
    }

    public void Step(int frames = 1) => F.Host.Step(frames);

    public void Seconds(double seconds) => F.Host.StepSeconds(seconds);

    /// <summary>Escape goes down and up within one frame.</summary>
    public void PressBack()
    {
        // Both events are fed before the single step, so the frame sees a complete tap.
        F.Host.KeyDown(Key.Escape);
        F.Host.KeyUp(Key.Escape);
        F.Host.Step();
    }

    public void OpenLegacy(string name, bool closeButton = true)
    {
        // Abrir takes no name; it opens whatever qualPrompt holds, so the name has to be set
        // first.
        Legacy.qualPrompt = name;
        Legacy.Abrir(closeButton);
    }

    public static void Register(PrefabRegistry prefabs)
    {
        foreach (var name in new[] { LegacyA, LegacyB, Screen })
            prefabs.Register(Prompt.PrefabPath(name), parent => Card(name, parent));
        prefabs.Register(Prompt.PrefabPath(StackA), parent => StackPrompt(StackA, parent, false));
        prefabs.Register(Prompt.PrefabPath(StackB), parent => StackPrompt(StackB, parent, false));
        prefabs.Register(Prompt.PrefabPath(StackFull), parent => StackPrompt(StackFull, parent, true));
        // A plain card without a PromptInstance: it can be instantiated, but the stack has to
        // refuse it.
        prefabs.Register(Prompt.PrefabPath(Bare), parent => Card(Bare, parent));
        prefabs.Register(Prompt.PrefabPath(Selector), parent => SelectorPrompt(Selector, parent, Prompt.PrefabPath(StackA), Prompt.PrefabPath(StackB)));
        // Neither variant can open: the first has no PromptInstance and the second path is not
        // registered. The object's name carries "(Clone)", while the expected log message shows
        // the name without it.
        prefabs.Register(Prompt.PrefabPath(BrokenSelector), parent => SelectorPrompt(BrokenSelector + "(Clone)", parent, Prompt.PrefabPath(Bare), Prompt.PrefabPath("Fixture-Missing")));
    }

    private static SceneObject Card(string name, SceneObject? parent)
    {
        var frame = PromptLook.Frame(name, parent, new Vector2(480, 400));
        PromptLook.Title(frame, name);
        PromptLook.Body(frame, "A fixture prompt.");
        frame.SetActive(true);
        return frame;
    }

    private static SceneObject StackPrompt(string name, SceneObject? parent, bool fullScreen)
    {
        var frame = PromptLook.Frame(name, parent, new Vector2(440, 360));
        PromptLook.Title(frame, name);
        PromptLook.Body(frame, "A prompt on the stack.");
        // The flag is set before the frame is activated below, so it is already in place when the
        // prompt becomes active.
        frame.AddComponent<PromptInstance>().m_isFullscreen = fullScreen;
        frame.SetActive(true);
        return frame;
    }

    private static SceneObject SelectorPrompt(string name, SceneObject? parent, string variantA, string variantB)
    {
        var obj = new SceneObject(name, parent, new RectTransform());
        // Kept inactive while the selector is filled in, so that it does not become active with
        // its paths and key still unset.
        obj.SetActive(false);
        ((RectTransform)obj.Transform).Stretch();
        var selector = obj.AddComponent<PromptRemoteConfigSelector>();
        selector._promptA = variantA;
        selector._promptB = variantB;
        selector._remoteConfigKey = "tutorial_short";
        // A remote value of true picks variant B and false picks variant A.
        selector._conditionToB = true;
        obj.SetActive(true);
        return obj;
    }
}

/// <summary>Records, in order, what the full-screen closer asked of the menu's counters and trails.</summary>
public sealed class CounterLog
{
    /// <summary>
    /// One list shared by all the fakes, so the order of calls between different components is
    /// kept.
    /// </summary>
    public List<string> Calls { get; } = [];

    public static CounterLog Install(SceneObject on)
    {
        var log = new CounterLog();
        // The log is attached only after AddComponent returns, so the fakes use a null check and a
        // call made while the component is being added goes unrecorded.
        on.AddComponent<FakeTrails>().Log = log;
        on.AddComponent<FakeLevel>().Log = log;
        on.AddComponent<FakeMoney>().Log = log;
        on.AddComponent<FakeGold>().Log = log;
        on.AddComponent<FakeBattleTab>().Log = log;
        return log;
    }

    public sealed class FakeTrails : Rastro
    {
        public CounterLog? Log { get; set; }
        /// <summary>
        /// The overrides do not call their base methods, so nothing is drawn or animated. The
        /// position is left out of the entry, which looks like "trail", the kind and the amount.
        /// </summary>
        public override void ShowRastro(RastroKind type, Vector3 position, int amount) => Log?.Calls.Add($"trail {type} {amount}");
    }

    public sealed class FakeLevel : ControlaLevelVisual
    {
        public CounterLog? Log { get; set; }
        public override void AtualizaLevelVisual() => Log?.Calls.Add("level");
    }

    public sealed class FakeMoney : ControlaDinheiro
    {
        public CounterLog? Log { get; set; }
        public override void AtualizaDinheiroVisual() => Log?.Calls.Add("money");
        /// <summary>
        /// Logged under its own text, so a test can tell the direct update from the ordinary one.
        /// </summary>
        public override void AtualizaDinheiroVisualDireto() => Log?.Calls.Add("money direct");
    }

    public sealed class FakeGold : ControlaOuroVisual
    {
        public CounterLog? Log { get; set; }
        public override void AtualizaOuroVisual() => Log?.Calls.Add("gold");
        public override void AtualizaOuroVisualDireto() => Log?.Calls.Add("gold direct");
    }

    public sealed class FakeBattleTab : ControlaTelaBatalha
    {
        public CounterLog? Log { get; set; }
        /// <summary>
        /// Reads the flag at the moment of the call, which shows whether it was set before or after
        /// this request.
        /// </summary>
        public override void CheckLevelUpDelayed() => Log?.Calls.Add($"battle tab (pending {temTelaPassouStage})");
    }
}
