/*
 * Runs the real menu in a Raylib window for 400 frames and checks what prompts appear, from
 * recorded state and from screenshots. RunMenu swaps the process-wide services for fakes, starts
 * the host and hooks in two callbacks: one acts right after input, the other observes at the end
 * of the frame. Tests pass a script keyed by frame number, let a Recorder sample chosen frames,
 * and assert once the window has closed. The frame constants tie script and samples together, so
 * moving one means checking the gaps to its neighbours.
 */
using Riffmarch;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Hosting;
using Riffmarch.Engine.Imaging;
using Riffmarch.Engine.Input;
using Riffmarch.Engine.Raylib;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Storage;
using Riffmarch.Engine.UI;
using Riffmarch.Platform.RemoteConfigService;
using Riffmarch.Platform.ServiceSdk;
using Riffmarch.Shell;
using Riffmarch.TestSupport;
using Velmora.ServiceSdk;

namespace Game.Tests.Shell;

/// <summary>
/// RunMenu replaces static state such as Settings.Current and the platform services, so these tests
/// must not overlap with others that open a window; xUnit runs the tests of one collection one
/// after another.
/// </summary>
[Trait("Category", "Window")]
[Collection("Window")]
public sealed class PromptWindowTests
{
    // Frames of the scripted menu: the older back key is armed from frame 120.
    private const int OpenA = 140, MidScale = OpenA + 3, ChainB = 180, OpenStackA = 230, OpenStackB = 260, AllOpen = 300;
    /// <summary>
    /// The presses are 40 frames apart so that a sample 25 frames after each sees its result alone:
    /// 320 + 25 = 345 comes before the press at 360, and 360 + 25 = 385 before the end at 400.
    /// </summary>
    private const int FirstBack = 320, SecondBack = 360, End = 400;

    /// <summary>What the menu looked like at the frames the script asks about.</summary>
    private sealed class Recorder
    {
        /// <summary>
        /// Keyed by frame number. Looking up a frame that was not sampled throws, so a run that
        /// stops early fails the test instead of passing silently.
        /// </summary>
        public Dictionary<int, (string? Legacy, bool LegacyOpen, int Stacked, bool Backdrop, bool Lock)> At { get; } = [];

        /// <summary>
        /// Holds the value of the latest Take. It starts as true and falls back to true without a
        /// prompt, so a false can come only from a prompt whose podeFechar was false.
        /// </summary>
        public bool CanClose { get; private set; } = true;

        /// <summary>
        /// Missing objects get values of their own instead of throwing: no live content gives a
        /// null name, and no PromptUI gives a count of -1, which differs from a PromptUI with 0
        /// prompts open.
        /// </summary>
        public void Take(int frame)
        {
            var p = Prompt.Instance;
            CanClose = p?.podeFechar ?? true;
            var content = p?.conteudo?.Children.FirstOrDefault(c => !c.IsDestroyed)?.Name;
            At[frame] = (content, p?.aberto ?? false, PromptUI.Instance?.OpenedPromptsCount ?? -1,
                PromptUI.Instance?._fullScreenBackground?.ActiveSelf ?? false, Trava.Instance?.IsShown ?? false);
        }
    }

    /// <summary>
    /// Adapts a delegate to a frame system and hands it the runtime's frame count, so the scripts
    /// can be written as plain frame comparisons.
    /// </summary>
    private sealed class Script(Action<int> act) : IFrameSystem
    {
        public void Run(EngineRuntime runtime) => act(runtime.Time.FrameCount);
    }

    private static void PressBack(EngineRuntime runtime)
    {
        runtime.Input.FeedKey(Key.Escape, true, runtime.Time.RealtimeSinceStartupAsDouble);
        runtime.Input.FeedKey(Key.Escape, false, runtime.Time.RealtimeSinceStartupAsDouble);
    }

    /// <summary>
    /// Plays one menu run and returns the host's exit code with the captured logs. The reply is
    /// what the local server answers, with status 200, to whatever is requested; act runs in the
    /// AfterInput phase and observe in EndOfFrame, so an observation already includes what act did
    /// in that frame.
    /// </summary>
    private static (int Code, LogCapture Logs) RunMenu(string reply, string screenshot, int shotFrame, Action<int, EngineRuntime> act, Action<int> observe)
    {
        using var saves = new TempFolder();
        using var server = new ScriptedHttpListener(_ => ScriptedReply.Text(200, reply));
        // The statics are read before the try block, so the finally block can put them back even
        // when the host throws.
        var settings = Settings.Current;
        var remote = RemoteConfigPlatform.Current;
        var sdk = ServiceSdkPlatform.Current;
        var logs = new LogCapture();
        FreshSprites();
        try
        {
            GameProcess.KeepOffline(saves.Path);
            var s = Settings.Load(AppPaths.Asset("settings/settings.json"), Path.Combine(saves.Path, "settings.json"));
            Settings.Current = s;
            SaveStore.Current = SaveStore.Open(saves.Path, s);
            SaveStore.Current.Save("Qw3rty9Zx1Lm4", SaveFiles.Main.Tag("sw6"));
            var fake = new FakeRemoteConfigService();
            // With the $$ prefix only doubled braces interpolate: the server's address is filled
            // in, while {0} stays in the text as a literal placeholder.
            fake.Set("endpoint_url_format_map", $$"""{"*": "{{server.BaseUrl}}/{0}"}""");
            RemoteConfigPlatform.Current = fake;
            ServiceSdkPlatform.Current = new FakeServiceSdk();
            ServicesFixture.ResetSingleton<Velmora.RemoteConfig.RemoteConfigManager>();
            ServicesFixture.ResetSingleton<ServiceSdkInitializer>();
            ServerRequests.ResetForNewRun();
            var options = new EngineOptions
            {
                DataDir = saves.Path,
                ManualFrameClock = true,
                ManualAudio = true,
                Scene = MenuScene.SceneName,
                Screenshot = screenshot,
                ScreenshotFrame = shotFrame,
                Frames = End,
            };
            var code = RaylibHost.Run(options, "Riffmarch prompt window test", runtime =>
            {
                GameSetup.Configure(runtime);
                PromptScene.Register(runtime.Prefabs);
                runtime.AddSystem(FramePhase.AfterInput, new Script(frame => act(frame, runtime)));
                runtime.AddSystem(FramePhase.EndOfFrame, new Script(observe));
            });
            return (code, logs);
        }
        finally
        {
            Settings.Current = settings;
            RemoteConfigPlatform.Current = remote;
            ServiceSdkPlatform.Current = sdk;
            ServerRequests.ResetForNewRun();
            WidgetInputEnablerStack.Reset();
            WidgetRendererEnablerStack.Reset();
            FreshSprites();
            logs.Dispose();
        }
    }

    // A window's upload drops the sprites' CPU pixels, so a later window in this process needs the sprites read anew.
    private static void FreshSprites() => SpriteRegistry.LoadFolder(AppPaths.Asset(SpriteRegistry.Folder));

    /// <summary>
    /// Opens the two legacy prompts and then the two stack prompts, and presses back twice. The
    /// legacy prompt must exist by frame 140, or the null-forgiving access throws.
    /// </summary>
    private static void Sequence(int frame, EngineRuntime runtime)
    {
        var p = Prompt.Instance;
        switch (frame)
        {
            case OpenA:
                p!.qualPrompt = PromptScene.LegacyA;
                p.Abrir(true);
                break;
            case ChainB:
                p!.qualPrompt = PromptScene.LegacyB;
                // LegacyA is still open here, so this asks for it to be closed before LegacyB
                // shows. Five frames later the content is still LegacyA; by frame 300 it is
                // LegacyB.
                p.fechaAnterior = true;
                p.Abrir(true);
                break;
            case OpenStackA:
                PromptUI.Instance!.Open(PromptScene.StackA);
                break;
            case OpenStackB:
                PromptUI.Instance!.Open(PromptScene.StackB);
                break;
            case FirstBack:
            case SecondBack:
                PressBack(runtime);
                break;
        }
    }

    [Fact]
    public void LegacyAndStackPromptsOpenInTheMenuAndEachBackPressClosesTheTopOfEachService()
    {
        using var dir = new TempFolder();
        var mid = dir.File("prompt-mid-scale.png");
        var open = dir.File("prompts-open.png");
        var recorder = new Recorder();
        // The same sequence is run twice because a run takes a single screenshot: this one at
        // frame 143, during the scale-in, and the next at frame 300 with everything open.
        var (code, logs) = RunMenu("", mid, MidScale, Sequence, _ => { });
        Assert.Equal(0, code);
        Assert.True(!logs.Errors.Any(), string.Join('\n', logs.Errors.Select(e => e.Message)));
        var firstFrame = -1;
        (code, logs) = RunMenu("", open, AllOpen, Sequence, frame =>
        {
            // Kept for the failure message of the width check below, where it tells from which
            // frame the observer was called.
            if (firstFrame < 0) firstFrame = frame;
            if (frame is MidScale or ChainB + 5 or AllOpen or FirstBack + 25 or SecondBack + 25) recorder.Take(frame);
        });
        Assert.Equal(0, code);
        Assert.True(!logs.Errors.Any(), string.Join('\n', logs.Errors.Select(e => e.Message)));
        // The pictures are copied before the state and pixel checks, so they can be looked at when
        // one of those fails.
        Keep(mid, "prompt-mid-scale.png");
        Keep(open, "prompts-open.png");

        // The tuple reads: legacy content, legacy prompt open, stack count, stack backdrop, Trava
        // lock. Here the lock is up and the backdrop is not, because no stack prompt is open yet.
        Assert.Equal((PromptScene.LegacyA, true, 0, false, true), recorder.At[MidScale]);
        // The chain's close lowers the lock until the next prompt raises it again.
        Assert.Equal((PromptScene.LegacyA, true, 0, false, false), recorder.At[ChainB + 5]);
        Assert.Equal((PromptScene.LegacyB, true, 2, true, true), recorder.At[AllOpen]);
        // One press: the stack's top and the legacy prompt; the lock stays for the stack prompt still open.
        Assert.Equal((null, false, 1, true, false), recorder.At[FirstBack + 25]);
        // After the first press the backdrop was still up for the remaining stack prompt, with the
        // lock already down. The second press closes that prompt and takes the backdrop with it.
        Assert.Equal((null, false, 0, false, false), recorder.At[SecondBack + 25]);

        var midImage = ImageLoader.Read(mid);
        var openImage = ImageLoader.Read(open);
        Assert.Equal((540, 960), (openImage.Width, openImage.Height));
        // Half-way through its scale-in the card covers less of the middle row than once open.
        Assert.True(CardWidth(midImage, 480) < CardWidth(openImage, 480) - 40, $"mid {CardWidth(midImage, 480)}, open {CardWidth(openImage, 480)}, first frame {firstFrame}");
        // The dimmed menu: the title bar is darker behind the lens and the backdrop than the menu's own.
        var bar = openImage[20, 40];
        // The three channels are summed, so the limit is an average below 20 per channel.
        Assert.True(bar.R + bar.G + bar.B < 60, $"the dimmed bar is {bar.R},{bar.G},{bar.B}");
    }

    /// <summary>
    /// No script opens a prompt here: the server's reply alone must bring up the update prompt by
    /// frame 190. The presses at 200 and 260 then have to leave the state at frame 399 equal to the
    /// one at 190.
    /// </summary>
    [Fact]
    public void AnOutdatedClientSeesTheLockedUpdatePromptAndTheBackKeyDoesNothing()
    {
        using var dir = new TempFolder();
        var png = dir.File("update-prompt.png");
        var recorder = new Recorder();
        var (code, logs) = RunMenu("181-181-3", png, End - 1, (frame, runtime) =>
        {
            if (frame is 200 or 260) PressBack(runtime);
        }, frame =>
        {
            if (frame is 190 or End - 1) recorder.Take(frame);
        });
        Assert.Equal(0, code);
        Assert.True(!logs.Errors.Any(), string.Join('\n', logs.Errors.Select(e => e.Message)));
        Keep(png, "update-prompt.png");
        Assert.Equal((VerificaVersaoSeason.UpdatePromptName, true, 0, false, true), recorder.At[190]);
        Assert.Equal(recorder.At[190], recorder.At[End - 1]);
        Assert.False(recorder.CanClose);
        var image = ImageLoader.Read(png);
        Assert.True(CardWidth(image, 480) > 300, $"the card is only {CardWidth(image, 480)} wide");
    }

    // Pixels of the card's navy across one row: the frame is lighter and bluer than the dimmed stage.
    private static int CardWidth(RgbaImage image, int y)
    {
        // Counts matching pixels anywhere in the row, not one unbroken run. For example (10, 20,
        // 40) counts, as 40 > 30 and 40 > 10 + 8, while (30, 30, 36) does not, as 36 is below 30 +
        // 8.
        var n = 0;
        for (var x = 0; x < image.Width; x++)
        {
            var p = image[x, y];
            if (p.B > 30 && p.B > p.R + 8) n++;
        }
        return n;
    }

    private static void Keep(string png, string name)
    {
        // Copies the picture beside the test binaries, where it does not depend on the test's
        // temporary folder. A later run overwrites it.
        var folder = Path.Combine(AppContext.BaseDirectory, "window-shots");
        Directory.CreateDirectory(folder);
        File.Copy(png, Path.Combine(folder, name), overwrite: true);
    }
}
