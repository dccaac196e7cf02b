/*
 * Drives the loading screens Carrega and CarregaFases, and the hint cycle of Dicas, in an engine
 * that has no window. xUnit builds a new test class instance for each case, so each case gets its
 * own LoadingFixture with fresh scenes, settings and saves. A test writes the target scene into
 * State.CarregaQualFase or a tutorial step into the main save, starts a screen, and then moves
 * time by hand through Host.Step and Host.StepSeconds. Results are read from the active scene, the
 * label and bar, and the static Instance properties, which turn null once a screen has gone.
 */
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Scenes;
using Riffmarch.Engine.Storage;
using Riffmarch.Shell;
using Riffmarch.TestSupport;

namespace Game.Tests.Shell;

/// <summary>A headless engine with the scene "Loading", a menu and a match that dismiss the loading screens, and saves in a temp folder.</summary>
public sealed class LoadingFixture : EngineFixture
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the settings that were
    /// current before the fixture replaced them; Dispose puts them back.
    /// </summary>
    private readonly Settings _previous = Settings.Current;

    public LoadingFixture()
    {
        // The settings come first because the save store is opened with them two lines below.
        Settings.Current = Settings.Load(AppPaths.Asset("settings/settings.json"), null);
        Settings.Current.Set("Server.Mode", "remote");
        SaveStore.Current = SaveStore.Open(Saves.Path, Settings.Current);
        Runtime.Scenes.Register("Boot", _ => { });
        Runtime.Scenes.Register(CarregaFases.SceneName, CarregaFases.Build);
        Runtime.Scenes.Register("Menu", _ => new SceneObject("MenuScreen").AddComponent<RemoveLoadingScreen>());
        Runtime.Scenes.Register("Gameplay", _ => new SceneObject("Match").AddComponent<RemoveLoadingScreen>());
        Host.Boot();
        var o = new SceneObject(nameof(VariaveisDeJogo));
        // The object stays inactive while the component is added, so that _loadSaveOnAwake is
        // already false when activation lets the component wake. With the flag set later, the
        // state could start by loading a save.
        o.SetActive(false);
        State = o.AddComponent<VariaveisDeJogo>();
        State._loadSaveOnAwake = false;
        o.SetActive(true);
        LoadingScreenLinks.RefreshBattleTab = null;
    }

    public TempFolder Saves { get; } = new();
    public VariaveisDeJogo State { get; }
    public string Active => SceneManager.ActiveScene.Name;

    public void SaveMain(string tag, int value) => SaveStore.Current.Save(value, SaveFiles.Main.Encrypted(tag));

    /// <summary>
    /// The engine is torn down before the old settings return and before the temp folder goes, so
    /// whatever shuts down with the engine still finds the settings and saves it ran with.
    /// </summary>
    public override void Dispose()
    {
        LoadingScreenLinks.RefreshBattleTab = null;
        base.Dispose();
        Settings.Current = _previous;
        Saves.Dispose();
    }
}

public sealed class LoadingTests : IDisposable
{
    private readonly LoadingFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// An empty target opens the menu without the error, an unknown name opens the menu and logs
    /// it, and a registered name opens its own scene.
    /// </summary>
    [Theory]
    [InlineData("", "Menu", false)]
    [InlineData("Nowhere", "Menu", true)]
    [InlineData("Gameplay", "Gameplay", false)]
    public void LoadingOpensItsTargetOrElseTheMenu(string target, string opened, bool error)
    {
        _f.State.CarregaQualFase = target;
        SceneManager.LoadScene(CarregaFases.SceneName);
        _f.Host.Step(4);
        Assert.Equal(opened, _f.Active);
        // The text looked for holds the fixed name "Nowhere", so the other two rows check that
        // this particular message is absent.
        Assert.Equal(error, _f.Logs.Errors.Any(e => e.Message.Contains("\"Nowhere\" is not a scene", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The three fractions are exact in binary, so each product is a true tie: 12.5 goes down to
    /// 12, 37.5 up to 38 and 62.5 down to 62. Rounding halves away from zero would give 13% and
    /// 63%.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "12%")]
    [InlineData(0.375f, "38%")]
    [InlineData(0.625f, "62%")]
    public void TheProgressLabelRoundsHalfToEven(float progress, string label)
    {
        var c = Carrega.Create();
        c.UpdateProgressBarText(progress);
        Assert.Equal(label, c.porcentagem!.Text);
    }

    /// <summary>
    /// At half progress 401 gives 200.5, which rounds to the even 200, and 403 gives 201.5, which
    /// rounds to the even 202.
    /// </summary>
    [Theory]
    [InlineData(401, 200)]
    [InlineData(403, 202)]
    public void TheBarTakesItsShareOfTheBackgroundRoundedHalfToEven(float background, float width)
    {
        var c = Carrega.Create();
        c.barraFundo!.Width = background;
        c.UpdateProgressBarText(0.5f);
        Assert.Equal(width, c.barra!.Width);
    }

    /// <summary>
    /// Follows one screen through its stages: 93% as soon as activation is allowed, 98% once the
    /// menu is active two frames later, and 100% after about half a second. It still stands 0.9
    /// seconds after that check and is gone 0.2 seconds later, so the lifetime is pinned from both
    /// sides.
    /// </summary>
    [Fact]
    public void TheStartUpScreenShowsNinetyThreeNinetyEightAndAHundredThenGoes()
    {
        // Step 2 sends the start-up screen to the menu; a saved step of 0 sends it to the match
        // instead, as the first tutorial match test shows.
        _f.SaveMain(MainTags.Tutorial, 2);
        var c = Carrega.Create();
        _f.Host.Step();
        c.StartLoadingScene();
        c.AllowSceneActivation();
        Assert.Equal("93%", c.porcentagem!.Text);
        _f.Host.Step(2);
        Assert.Equal("Menu", _f.Active);
        Assert.Equal("98%", c.porcentagem.Text);
        _f.Host.StepSeconds(0.52);
        Assert.Equal("100%", c.porcentagem.Text);
        _f.Host.StepSeconds(0.9);
        Assert.NotNull(Carrega.Instance);
        _f.Host.StepSeconds(0.2);
        Assert.Null(Carrega.Instance);
    }

    /// <summary>
    /// Steps frame by frame and notes the first time at which each stage is seen, then compares the
    /// gaps between stages. Gaps are used instead of absolute times, so the result does not depend
    /// on how long the scene took to open.
    /// </summary>
    [Fact]
    public void TheTransitionScreenFinishesFadesAndGoesRaisingHiddenOnce()
    {
        var hidden = 0;
        void OnHidden() => hidden++;
        // The event is static and outlives this test, so the handler is removed in the finally
        // block even when an assertion fails.
        CarregaFases.OnLoadingScreenHiddenEvent += OnHidden;
        try
        {
            _f.State.CarregaQualFase = "Menu";
            SceneManager.LoadScene(CarregaFases.SceneName);
            _f.Host.Step();
            // The screen is kept in a local because Instance turns null at the end, while the
            // label and alpha are read on every pass.
            var screen = CarregaFases.Instance!;
            double? menuAt = null, fullAt = null, fadeAt = null, hiddenAt = null, goneAt = null;
            // The cap of 300 frames stops the loop if the screen never goes. A stage that was not
            // reached leaves its time null, and reading Value below then throws and fails the
            // test.
            for (var i = 0; i < 300 && goneAt is null; i++)
            {
                _f.Host.Step();
                var now = _f.Runtime.Time.TimeAsDouble;
                if (menuAt is null && _f.Active == "Menu") menuAt = now;
                if (fullAt is null && screen.porcentagem!.Text == "100%") fullAt = now;
                if (fadeAt is null && screen.alpha is not null) fadeAt = now;
                if (hiddenAt is null && hidden > 0) hiddenAt = now;
                if (CarregaFases.Instance is null) goneAt = now;
            }
            // The label is full about 0.5 seconds after the menu opens, and the fade starts a few
            // frames later. Hidden is raised about 0.5 seconds into the fade, while the screen
            // object itself lasts about 1.6 seconds from the start of the fade.
            Assert.InRange(fullAt!.Value - menuAt!.Value, 0.49, 0.55);
            Assert.InRange(fadeAt!.Value - fullAt.Value, 0.04, 0.09);
            Assert.InRange(hiddenAt!.Value - fadeAt.Value, 0.49, 0.53);
            Assert.InRange(goneAt!.Value - fadeAt.Value, 1.59, 1.64);
            Assert.Equal(1, hidden);
        }
        finally
        {
            CarregaFases.OnLoadingScreenHiddenEvent -= OnHidden;
        }
    }

    /// <summary>
    /// The refresh runs only when a callback is linked, yet veioDoGameplay must be cleared in both
    /// rows, or the next loading would count as another return from a match.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void ComingBackFromAMatchRefreshesTheBattleTabOnceWhenThereIsOne(bool battleTab, int refreshes)
    {
        var count = 0;
        if (battleTab) LoadingScreenLinks.RefreshBattleTab = () => count++;
        _f.State.veioDoGameplay = true;
        _f.State.CarregaQualFase = "Menu";
        SceneManager.LoadScene(CarregaFases.SceneName);
        // The stages timed in the transition test add up to at most about 2.3 seconds, so 2.5
        // covers the whole life of the screen.
        _f.Host.StepSeconds(2.5);
        Assert.Null(CarregaFases.Instance);
        Assert.Equal(refreshes, count);
        Assert.False(_f.State.veioDoGameplay);
    }

    /// <summary>
    /// Four frames are enough to open the menu but not to finish the first screen, so the second
    /// loading meets a live Instance. The first one must be kept and the new object destroyed,
    /// leaving a single root of that name.
    /// </summary>
    [Fact]
    public void ASecondLoadingWhileTheFirstScreenStandsRemovesTheNewCopy()
    {
        _f.State.CarregaQualFase = "Menu";
        SceneManager.LoadScene(CarregaFases.SceneName);
        _f.Host.Step(4);
        var first = CarregaFases.Instance;
        SceneManager.LoadScene(CarregaFases.SceneName);
        _f.Host.Step(2);
        Assert.Same(first, CarregaFases.Instance);
        var copies = _f.Runtime.Roots.Count(r => r.Name == nameof(CarregaFases) && !r.IsDestroyed);
        Assert.Equal(1, copies);
    }

    [Fact]
    public void TheFirstTutorialMatchDismissesTheStartUpScreenThroughItsOwnDismissal()
    {
        // A saved tutorial step of 0 makes the start-up screen open the match, whose
        // RemoveLoadingScreen component was registered by the fixture.
        _f.SaveMain(MainTags.Tutorial, 0);
        var c = Carrega.Create();
        _f.Host.Step();
        c.StartLoadingScene();
        c.AllowSceneActivation();
        _f.Host.Step(2);
        Assert.Equal("Gameplay", _f.Active);
        _f.Host.StepSeconds(1.6);
        Assert.Null(Carrega.Instance);
    }
}

public sealed class HintTests : IDisposable
{
    private readonly LoadingFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// With three hints a stored 3 shows dica3 and wraps the saved number to 1. A missing or zero
    /// number shows dica1 and saves 1, while 7 lies beyond the count, so it shows dica1 and saves
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(3, 3, "dica3", 1)]
    [InlineData(3, null, "dica1", 1)]
    [InlineData(3, 0, "dica1", 1)]
    [InlineData(3, 7, "dica1", 2)]
    [InlineData(12, 4, "dica4", 5)]
    public void EachScreenShowsTheNextHintOfTheCycle(int count, int? stored, string shown, int saved)
    {
        // Any tag will do here: it makes the main save exist, without which Next returns null.
        _f.SaveMain(MainTags.Tutorial, 1);
        if (stored is { } n) _f.SaveMain(MainTags.Dica, n);
        Assert.Equal(shown, Dicas.Next(count));
        Assert.Equal(saved, SaveStore.Current.Load<int>(SaveFiles.Main.Tag(MainTags.Dica)));
    }

    /// <summary>
    /// Asking for a hint must not create the main save as a side effect, so its absence is checked
    /// after the call.
    /// </summary>
    [Fact]
    public void WithoutAMainSaveThereIsNoHint()
    {
        Assert.Null(Dicas.Next(3));
        Assert.False(SaveStore.Current.Exists(SaveFiles.Main.Name));
    }

    [Fact]
    public void TheShippedTablesHoldEveryHint()
    {
        foreach (var language in new[] { "English", "Portugues" })
        {
            var table = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(AppPaths.Asset($"localization/{language}.json")))!;
            // Hints are numbered from 1 up to and including DefaultCount. A missing key yields
            // null, so absent and blank texts fail alike, with the language and number in the
            // message.
            for (var i = 1; i <= Dicas.DefaultCount; i++)
                Assert.False(string.IsNullOrWhiteSpace(table.GetValueOrDefault("dica" + i)), $"{language} lacks dica{i}");
        }
    }
}
