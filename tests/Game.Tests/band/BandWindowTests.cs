using Riffmarch;
using Riffmarch.Band;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Hosting;
using Riffmarch.Engine.Imaging;
using Riffmarch.Engine.Input;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Raylib;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Scenes;
using Riffmarch.Engine.Storage;
using Riffmarch.Engine.Text;
using Riffmarch.Engine.UI;
using Riffmarch.Gameplay;
using Riffmarch.Shell;
using Riffmarch.TestSupport;
using static Riffmarch.Band.VariaveisComponentes;

namespace Game.Tests.Band;

/// <summary>
/// A stage-2 player's band in a real window: the page, a selection, the vocalist's list, equipping a guitarist and
/// the page rebuilt; each run stops at one step so its last frame is that step's picture.
/// </summary>
[Trait("Category", "Window")]
[Collection("Window")]
public sealed class BandWindowTests
{
    private sealed class Script(int stopAt) : IFrameSystem
    {
        private const int SettleFrames = 40;
        private const int GiveUpFrames = 60 * 60;
        private readonly List<(string Name, Func<bool> Ready, Action<EngineRuntime> Act)> _steps = [];
        private bool _releaseEscape;
        private int _index, _settled, _frames;

        public int Reached { get; private set; } = -1;
        public string? Failure { get; private set; }

        public Script Step(string name, Func<bool> ready, Action<EngineRuntime> act)
        {
            _steps.Add((name, ready, act));
            return this;
        }

        public void PressEscape(EngineRuntime runtime)
        {
            runtime.Input.FeedKey(Key.Escape, true, runtime.Time.RealtimeSinceStartupAsDouble);
            _releaseEscape = true;
        }

        public void Run(EngineRuntime runtime)
        {
            if (_releaseEscape)
            {
                _releaseEscape = false;
                runtime.Input.FeedKey(Key.Escape, false, runtime.Time.RealtimeSinceStartupAsDouble);
            }
            if (++_frames > GiveUpFrames)
            {
                Failure ??= $"step {_index} ({_steps[Math.Min(_index, _steps.Count - 1)].Name}) was never reached";
                runtime.App.Quit();
                return;
            }
            if (_index >= _steps.Count) return;
            var (_, ready, act) = _steps[_index];
            bool ok;
            try { ok = ready(); }
            catch (NullReferenceException) { ok = false; }
            if (!ok)
            {
                _settled = 0;
                return;
            }
            if (++_settled < SettleFrames) return;
            Reached = _index;
            if (_index == stopAt)
            {
                runtime.App.Quit();
                return;
            }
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

    private static ControlaTelaBanda Band => ControlaTelaBanda.Instance!;

    private static SelecionaComponente Slot(Tipo tipo) => Band.containers[(int)tipo]!.Children.Single(c => !c.IsDestroyed).GetComponent<SelecionaComponente>()!;

    private static IEnumerable<SelecionaComponente> ListCards => ControlaTelaChange.Instance!.container!.Children
        .Where(c => !c.IsDestroyed && c.Name != BandCatalogue.CompletaScroll).Select(c => c.GetComponent<SelecionaComponente>()!);

    private static bool MenuOn(int tab) =>
        SceneManager.ActiveScene.Name == MenuScene.SceneName && BotoesDrag.Instance?.centralizado?.GetComponent<QualBotaoDaTela>()?.qualBotao?.qualBotao == tab
        && BotoesDrag.Instance.center is { IsMoving: false } && Carrega.Instance is null && CarregaFases.Instance is null;

    private static bool ListBuilt(int count) => ControlaTelaChange.Instance is { Building: false } && Band.estaNaTelaChange && ListCards.Count() == count;

    /// <summary>Stage 2; guitarists 1 and 2 owned, 2 in use at level 7; vocalist 2 newly available; no producer or manager.</summary>
    private static void SeedProfile()
    {
        var store = SaveStore.Current;
        void Band(string tag, int v) => store.Save(v, SaveFiles.Band.Encrypted(tag));
        store.Save(2, SaveFiles.Main.Encrypted(MainTags.Stage));
        store.Save(2, SaveFiles.Main.Encrypted(MainTags.MaiorStage));
        VariaveisDeJogo.Instance!.maiorStage = 2;
        Band(BandTags.Id("Guitarrista", 2), 2);
        Band(BandTags.Level("Guitarrista", 2), 7);
        Band(BandTags.Quantidade("Guitarrista"), 2);
        Band(BandTags.EmUso("Guitarrista"), 2);
        var s = BandCatalogue.Skill(BandCatalogue.Current.Find(Tipo.Guitarrista, 2)!, 7);
        (int, string)[] split = [(s.Style, "Estilo"), (s.Sound, "Som"), (s.EaseToPlay, "Facilidade"), (s.Precision, "Precisao")];
        foreach (var (v, name) in split) Band("Guitarrista" + name + "2", v);
        Band(BandTags.Liberado("Vocalista", 2), 1);
        ControlaTelaBanda.Instance!.FillAll();
    }

    private static Script Steps(int stopAt)
    {
        var script = new Script(stopAt);
        return script
            .Step("battle", () => MenuOn(3) && ControlaTelaBanda.Instance is not null, _ =>
            {
                SeedProfile();
                BotoesDrag.Instance!._buttons.Single(b => b.qualBotao == 2).GetComponent<UIButton>()!.Click();
            })
            .Step("band", () => MenuOn(2) && Slot(Tipo.Guitarrista).variaveis.id == 2 && Band.notificacaoBanda!.ActiveSelf, _ => Slot(Tipo.Guitarrista).Selecionar())
            .Step("selected", () => Slot(Tipo.Guitarrista).botaoUpgrade!.ActiveSelf, _ =>
            {
                Slot(Tipo.Vocalista).Selecionar();
                Slot(Tipo.Vocalista).botaoChange!.GetComponent<AbreChange>()!.Abrir();
            })
            .Step("vocalist-list", () => ListBuilt(8) && !Band.notificacaoBanda!.ActiveSelf, script.PressEscape)
            .Step("band-again", () => !Band.estaNaTelaChange && MenuOn(2), _ =>
            {
                Slot(Tipo.Guitarrista).Selecionar();
                Slot(Tipo.Guitarrista).botaoChange!.GetComponent<AbreChange>()!.Abrir();
            })
            .Step("guitarist-list", () => ListBuilt(8), _ => ListCards.Single(c => c.variaveis.id == 1).botaoUsar!.GetComponent<UsarComponente>()!.Usar())
            .Step("equipped", () => ListCards.Single(c => c.variaveis.id == 1).emUso, script.PressEscape)
            .Step("closed", () => !Band.estaNaTelaChange && Slot(Tipo.Guitarrista).variaveis.id == 1, _ => { });
    }

    public static TheoryData<int, string> Stops => new()
    {
        { 1, "band" },
        { 2, "band-selected" },
        { 3, "band-vocalist-list" },
        { 6, "band-equipped" },
        { 7, "band-closed" },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void AStageTwoPlayersBandIsShownChangedAndRebuiltInTheWindow(int stopAt, string name)
    {
        using var dir = new TempFolder();
        using var server = new ScriptedHttpListener(_ => ScriptedReply.Text(200, ""));
        using var logs = new LogCapture();
        GameProcess.PrepareDataFolder(dir.Path, server);
        var png = dir.File(name + ".png");
        var options = new EngineOptions { DataDir = dir.Path, ManualFrameClock = true, ManualAudio = true, Screenshot = png };
        var previous = (Settings.Current, PlayerPrefs.Store);
        BotoesMenu.LastOpenedMenu = null;
        SpriteRegistry.LoadFolder(AppPaths.Asset(SpriteRegistry.Folder));
        var script = Steps(stopAt);
        int code;
        try
        {
            EngineBootstrap.Initialize(options);
            GameSetup.OpenPlatformServices(new GameOptions());
            var dev = new GameplayDevOptions { TutorialStep = 10 };
            code = RaylibHost.Run(options, "Riffmarch band window test", runtime =>
            {
                GameSetup.Configure(runtime);
                dev.Install(runtime);
                runtime.AddSystem(FramePhase.AfterInput, script);
            });
        }
        finally
        {
            EngineBootstrap.Shutdown();
            (Settings.Current, PlayerPrefs.Store) = previous;
            UiFonts.ResetReferences();
            Localization.SetLanguage("English");
        }

        Assert.Equal(0, code);
        Assert.Null(script.Failure);
        Assert.Equal(stopAt, script.Reached);
        Assert.DoesNotContain(logs.Entries, e => e.Level >= LogLevel.Error && !e.Message.Contains("HTTP", StringComparison.Ordinal));
        var image = ImageLoader.Read(png);
        Assert.Equal((540, 960), (image.Width, image.Height));
        if (Environment.GetEnvironmentVariable("RIFFMARCH_SHOTS") is { Length: > 0 } keep) File.Copy(png, Path.Combine(keep, name + ".png"), true);
    }
}
