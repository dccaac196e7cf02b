/*
 * Starts the game in a window for a theory row and drives it with a MenuScript registered as a
 * frame system after input. The script walks a fixed list of steps, where one step's action brings
 * about the condition the next waits for, and quits the host at the requested index or on failure.
 * RunWindow sets up the engine, blocks until the host returns, puts back the static settings,
 * fonts and language, then checks the outcome. If the row names a tab, the returned screenshot is
 * searched for cyan pixels. Step indexes tie the script to the Steps table, so the two must change
 * together.
 */
using System.Numerics;
using Riffmarch;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Hosting;
using Riffmarch.Engine.Imaging;
using Riffmarch.Engine.Input;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Raylib;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Scenes;
using Riffmarch.Engine.Storage;
using Riffmarch.Engine.Text;
using Riffmarch.Engine.UI;
using Riffmarch.Gameplay;
using Riffmarch.Shell;
using Riffmarch.TestSupport;

namespace Game.Tests.Shell;

/// <summary>
/// A returning player's walk through the menu in a real window: each step is reached by the same script, and the run
/// stops there so its last frame is the step's picture.
/// </summary>
[Trait("Category", "Window")]
[Collection("Window")]
public sealed class MenuWindowTests
{
    /// <summary>Plays the steps one after another: each waits for its state, lets it settle, then acts.</summary>
    internal sealed class MenuScript(int stopAt) : IFrameSystem
    {
        /// <summary>
        /// A step is reached on its 40th ready frame in a row, so a condition that holds only
        /// briefly during a transition does not trigger it.
        /// </summary>
        private const int SettleFrames = 40;
        /// <summary>
        /// This budget of 5400 frames covers the whole run, not a single step.
        /// </summary>
        private const int GiveUpFrames = 60 * 90;
        /// <summary>
        /// A step's position in this list is the number that stopAt, Reached and the failure
        /// messages refer to.
        /// </summary>
        private readonly List<(string Name, Func<bool> Ready, Action<EngineRuntime> Act)> _steps = [];
        private bool _releaseEscape;
        private int _index;
        private int _settled;
        private int _frames;

        /// <summary>
        /// Stays -1 until the first step has settled. It is set before the step's action runs, so
        /// the step stopped at counts as reached although its action is skipped.
        /// </summary>
        public int Reached { get; private set; } = -1;
        public string? Failure { get; private set; }

        public MenuScript Step(string name, Func<bool> ready, Action act) => Step(name, ready, _ => act());

        public MenuScript Step(string name, Func<bool> ready, Action<EngineRuntime> act)
        {
            _steps.Add((name, ready, act));
            return this;
        }

        /// <summary>Presses Escape for one frame, as the keyboard would.</summary>
        public void PressEscape(EngineRuntime runtime)
        {
            runtime.Input.FeedKey(Key.Escape, true, runtime.Time.RealtimeSinceStartupAsDouble);
            _releaseEscape = true;
        }

        public void Run(EngineRuntime runtime)
        {
            // The key press was fed by an action in an earlier call, so releasing it here, before
            // any step is looked at, keeps the key down from one call to the next.
            if (_releaseEscape && runtime.Time.FrameCount > 0)
            {
                _releaseEscape = false;
                runtime.Input.FeedKey(Key.Escape, false, runtime.Time.RealtimeSinceStartupAsDouble);
            }
            if (++_frames > GiveUpFrames)
            {
                // The index equals the step count once the last action has run, so it is clamped
                // to name a real step. An earlier failure message is kept.
                Failure ??= $"step {_index} ({_steps[Math.Min(_index, _steps.Count - 1)].Name}) was never reached";
                runtime.App.Quit();
                return;
            }
            // With a stopAt that matches no step, the run idles here until the frame budget ends
            // it.
            if (_index >= _steps.Count) return;
            var (_, ready, act) = _steps[_index];
            bool ok;
            // Conditions dereference screens and singletons that may not exist yet while a scene
            // loads, so a null reference means "not ready" rather than a failure.
            try { ok = ready(); }
            catch (NullReferenceException) { ok = false; }
            if (!ok)
            {
                // One frame that is not ready restarts the count, which makes the 40 frames
                // consecutive.
                _settled = 0;
                return;
            }
            if (++_settled < SettleFrames) return;
            Reached = _index;
            // Quitting before the action leaves the picture showing the step's own state, not the
            // start of the next one.
            if (_index == stopAt)
            {
                runtime.App.Quit();
                return;
            }
            // The helpers throw these two types when an object is missing or a lookup with Single
            // does not match exactly once. They become a failure message naming the step, and the
            // host is told to quit.
            try { act(runtime); }
            catch (Exception e) when (e is NullReferenceException or InvalidOperationException)
            {
                Failure = $"step {_index} could not act: {e.Message}";
                runtime.App.Quit();
            }
            _index++;
            _settled = 0;
        }
    }

    /// <summary>
    /// Being on a tab also requires that the pages have stopped moving and that neither loading
    /// object is present, so a step cannot act in the middle of a scroll or a load.
    /// </summary>
    internal static bool MenuOn(int tab) =>
        SceneManager.ActiveScene.Name == MenuScene.SceneName && BotoesDrag.Instance?.centralizado?.GetComponent<QualBotaoDaTela>()?.qualBotao?.qualBotao == tab
        && BotoesDrag.Instance.center is { IsMoving: false } && Carrega.Instance is null && CarregaFases.Instance is null;

    /// <summary>
    /// A missing object or button throws a null reference, which Run reports as a step that could
    /// not act.
    /// </summary>
    internal static void Click(string name) => SceneObject.Find(name)!.GetComponent<UIButton>()!.Click();

    internal static void ClickTab(int tab) => BotoesDrag.Instance!._buttons.Single(b => b.qualBotao == tab).GetComponent<UIButton>()!.Click();

    /// <summary>Drags a page item leftwards by three pages over thirty frames, as a finger would.</summary>
    private static System.Collections.IEnumerator Swipe(int pages)
    {
        // The drag starts on an item inside the centred page, while the distance is measured on
        // the scroll view's rectangle.
        var item = BotoesDrag.Instance!.centralizado!.GetComponentInChildren<UIDragScrollViewOndrel>()!;
        var view = (RectTransform)ScrollPrincipal.Instance!.scroll!.Transform;
        var rect = view.ScreenRect;
        var e = new PointerEventData { Position = rect.Center, PressPosition = rect.Center };
        item.OnPointerDown(e);
        item.OnBeginDrag(e);
        const int steps = 30;
        // The distance follows the pages argument. With a view 540 wide and 4 pages, each frame
        // moves -72, and 30 frames add up to -2160.
        var step = new Vector2(-rect.Width * pages / steps, 0);
        for (var i = 0; i < steps; i++)
        {
            // Yielding before each move spreads the drag over frames; without it the whole
            // distance would be covered within one frame.
            yield return null;
            e.Delta = step;
            e.Position += step;
            item.OnDrag(e);
        }
        item.OnPointerUp(e);
        item.OnEndDrag(e);
    }

    /// <summary>
    /// Opens the settings and clicks the language row within one action, with no settling in
    /// between, so the row must be findable as soon as the first click returns.
    /// </summary>
    private static void ClickLanguageRow()
    {
        Click("Configuracoes");
        SceneObject.Find("LinhaLingua")!.FindChild("Botao")!.GetComponent<UIButton>()!.Click();
    }

    /// <summary>
    /// The instance may still be referenced after it was destroyed, so being non-null is not
    /// enough.
    /// </summary>
    private static bool LanguagesOpen => Prompt.Instance is { aberto: true } && ControlaTelaLingua.Instance is { IsDestroyed: false };

    private static void Choose(string code) => ControlaTelaLingua.Instance!.botoes[code].GetComponent<UIButton>()!.Click();

    /// <summary>
    /// The shared reference is retargeted when the language changes, so its target's name tells
    /// which alphabet's font is in use.
    /// </summary>
    private static bool Fonts(string name) => UiFonts.Reference30.Target.Name == name;

    /// <summary>
    /// Builds the full walk whatever stopAt is; only the stopping point differs. Inserting or
    /// removing a step shifts the later indexes, which the Steps table repeats as plain numbers.
    /// The language steps wait for the font and a closed prompt, and the Russian one also for a
    /// translated tab title, so the switch has fully arrived before the walk goes on.
    /// </summary>
    private static MenuScript Script(int stopAt)
    {
        var script = new MenuScript(stopAt);
        return script
            .Step("battle", () => MenuOn(3), () => ClickTab(2))
            // Band, battle, events, friends, shop: the shop is four pages on.
            .Step("band", () => MenuOn(2), () => BotoesDrag.Instance!.StartRoutine(Swipe(4)))
            .Step("shop", () => MenuOn(5), () => Click("Configuracoes"))
            .Step("settings", () => ControlaTelaConfig.Instance!.IsOpen, () => Click("Creditos"))
            .Step("credits", () => ControlaTelaConfig.Instance!.CreditsMenu!.ActiveSelf,
                () => ControlaTelaConfig.Instance!.CreditsMenu!.FindChild("Voltar")!.GetComponent<UIButton>()!.Click())
            .Step("configuration", () => ControlaTelaConfig.Instance!.ConfigurationMenu!.ActiveSelf,
                () => SceneObject.Find("LinhaLingua")!.FindChild("Botao")!.GetComponent<UIButton>()!.Click())
            .Step("languages", () => LanguagesOpen, () => Choose("Ru"))
            .Step("russian picked", () => ControlaTelaLingua.Instance!.linguaAtual == "Ru", () => Click("Confirmar"))
            .Step("russian", () => MenuOn(5) && Fonts("CyrillicBold") && Prompt.Instance is { aberto: false }
                && BotoesDrag.Instance!._buttons[2].titulo!.Text == "Битва", ClickLanguageRow)
            .Step("languages in russian", () => LanguagesOpen, () => Choose("En"))
            .Step("english picked", () => ControlaTelaLingua.Instance!.linguaAtual == "En", () => Click("Confirmar"))
            .Step("english", () => MenuOn(5) && Fonts("LatinBold") && Prompt.Instance is { aberto: false }, () => ClickTab(3))
            .Step("battle again", () => MenuOn(3), () => Click("AbreOffline"))
            .Step("offline", () => SceneManager.ActiveScene.Name == AbreOffline.SceneName && OfflineScreenController.Instance is not null, script.PressEscape)
            .Step("menu again", () => MenuOn(3), () => { });
    }

    /// <summary>
    /// The columns are the step index, the picture's file name and the tab expected to glow, or
    /// null to skip that check. Steps without a row, such as 5 and 7, are still passed on the way:
    /// the row for 8 plays the actions of steps 0 to 7 first.
    /// </summary>
    public static TheoryData<int, string, int?> Steps => new()
    {
        { 0, "battle", 3 },
        { 1, "band", 2 },
        { 2, "shop", 5 },
        { 3, "settings", null },
        { 4, "credits", null },
        { 6, "languages", null },
        { 8, "russian", 5 },
        { 13, "offline", null },
        { 14, "menu-again", 3 },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void AReturningPlayerWalksThroughTheMenuInTheWindow(int stopAt, string name, int? selectedTab)
    {
        var image = RunWindow("Riffmarch menu window test", name, Script(stopAt), stopAt);
        if (selectedTab is { } tab) SelectedTabGlows(image, tab);
    }

    /// <summary>
    /// Runs the game in a window for a returning player from a fresh data folder, with the script stepping it, and
    /// checks the run ended cleanly at <paramref name="stopAt"/>; the last frame, 540 × 960, is the step's picture.
    /// </summary>
    internal static RgbaImage RunWindow(string title, string name, MenuScript script, int stopAt, params string[] spriteFolders)
    {
        // The folder is deleted when this method returns, so the picture has to be read before
        // then.
        using var dir = new TempFolder();
        using var server = new ScriptedHttpListener(_ => ScriptedReply.Text(200, ""));
        using var logs = new LogCapture();
        GameProcess.PrepareDataFolder(dir.Path, server);
        var png = dir.File(name + ".png");
        var options = new EngineOptions { DataDir = dir.Path, ManualFrameClock = true, ManualAudio = true, Screenshot = png };
        // These are static and would outlive the run, so they are saved here and put back in the
        // finally block.
        var previous = (Settings.Current, PlayerPrefs.Store);
        // Also static: without the reset, the tab left by an earlier run would carry over into
        // this one.
        BotoesMenu.LastOpenedMenu = null;
        // A window run hands the sprites' pixels to the GPU and drops them; a new window needs them again.
        SpriteRegistry.LoadFolder(AppPaths.Asset(SpriteRegistry.Folder));
        foreach (var folder in spriteFolders) SpriteRegistry.LoadFolder(AppPaths.Asset(folder));
        int code;
        try
        {
            EngineBootstrap.Initialize(options);
            GameSetup.OpenPlatformServices(new GameOptions());
            var dev = new GameplayDevOptions { TutorialStep = 10 };
            // Configuration needs the runtime, which exists only once the host calls back, so it
            // happens here and not before Run.
            code = RaylibHost.Run(options, title, runtime =>
            {
                GameSetup.Configure(runtime);
                dev.Install(runtime);
                GameProcess.NameTheBand(runtime);
                runtime.AddSystem(FramePhase.AfterInput, script);
            });
        }
        finally
        {
            EngineBootstrap.Shutdown();
            (Settings.Current, PlayerPrefs.Store) = previous;
            // The script may stop while the game is in Russian, as at step 8, so fonts and
            // language are reset for the tests that follow.
            UiFonts.ResetReferences();
            Localization.SetLanguage("English");
        }

        Assert.Equal(0, code);
        // Checked before Reached, so a stuck script fails with the step's name instead of a bare
        // index mismatch.
        Assert.Null(script.Failure);
        Assert.Equal(stopAt, script.Reached);
        // Errors whose message contains "HTTP", in that exact case, are tolerated.
        Assert.DoesNotContain(logs.Entries, e => e.Level >= LogLevel.Error && !e.Message.Contains("HTTP", StringComparison.Ordinal));
        var image = ImageLoader.Read(png);
        Assert.Equal((540, 960), (image.Width, image.Height));
        // Set the variable to an existing folder to keep the pictures; the copy overwrites an
        // older one but does not create the folder.
        if (Environment.GetEnvironmentVariable("RIFFMARCH_SHOTS") is { Length: > 0 } keep) File.Copy(png, Path.Combine(keep, name + ".png"), true);
        return image;
    }

    /// <summary>The selected tab's glyph is cyan; the other tabs' glyphs are not.</summary>
    private static void SelectedTabGlows(RgbaImage image, int selected)
    {
        var cyan = BotoesMenu.SelectedIconColor.ToBytes();
        // Five tabs share the 540 pixels of width, 108 each, so tab 3 covers x from 216 to 323.
        // Only the rows from 870 to 914 are searched.
        for (var tab = 1; tab <= 5; tab++)
        {
            var count = 0;
            for (var y = 870; y < 915; y++)
                for (var x = (tab - 1) * 108; x < tab * 108; x++)
                {
                    var p = image[x, y];
                    // Each channel may differ by up to 39, so near shades of the icon colour count
                    // too.
                    if (Math.Abs(p.R - cyan.R) < 40 && Math.Abs(p.G - cyan.G) < 40 && Math.Abs(p.B - cyan.B) < 40) count++;
                }
            // The wide gap between the limits, above 150 against below 20, leaves room for a few
            // stray pixels while still catching a second lit tab.
            if (tab == selected) Assert.True(count > 150, $"tab {tab} has only {count} cyan pixels");
            else Assert.True(count < 20, $"tab {tab} has {count} cyan pixels");
        }
    }
}
