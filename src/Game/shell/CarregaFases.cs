using System.Collections;
using Riffmarch.Core;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Scenes;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;

namespace Riffmarch.Shell;

/// <summary>The loading screen of the scene "Loading": loads the target scene and fades out once it has started.</summary>
public sealed class CarregaFases : Component
{
    public const string SceneName = "Loading";
    public const float AlphaSeconds = 0.5f;

    public UILabel? porcentagem;
    public UISprite? fundo;
    public UISprite? barra;
    public UISprite? barraFundo;
    public UIWidget? prompt;
    public UIWidget? lente;
    public UIParticles? particulaCima;
    public UIParticles? particulaBaixo;
    public SceneObject? botaoOffline;

    /// <summary>The screen's fade-out; enabled by <see cref="Remover"/>.</summary>
    public ValueTween<float>? alpha;

    private LoadingScreenParts? _parts;
    private Action? _hidden;
    private bool _removing;

    public static CarregaFases? Instance { get; private set; }

    /// <summary>Raised when the fade-out ends, if it ends before the screen is destroyed.</summary>
    public static event Action? OnLoadingScreenHiddenEvent
    {
        add => Hidden += value;
        remove => Hidden -= value;
    }

    private static event Action? Hidden;

    public static void Build(Scene scene)
    {
        SceneFrame.Build(SceneName);
        var parts = LoadingScreenLook.Build(nameof(CarregaFases), 10);
        var c = parts.Root.SceneObject.AddComponent<CarregaFases>();
        if (c.IsDestroyed || parts.Root.SceneObject.IsDestroyed) return;
        c._parts = parts;
        c.porcentagem = parts.Porcentagem;
        c.fundo = parts.Fundo;
        c.barra = parts.Barra;
        c.barraFundo = parts.BarraFundo;
        c.prompt = parts.Prompt;
        c.lente = parts.Lente;
        c.particulaCima = parts.ParticulaCima;
        c.particulaBaixo = parts.ParticulaBaixo;
        c.botaoOffline = parts.BotaoOffline;
        parts.RetryButton.Clicked += c.Reiniciar;
    }

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } other && other != this)
        {
            SceneObject.Destroy(SceneObject.Root);
            return;
        }
        Instance = this;
        SceneObject.DontDestroyOnLoad(SceneObject.Root);
    }

    protected override void Start()
    {
        if (Instance != this) return;
        Time.TimeScale = 1f;
        Resources.UnloadUnusedAssets();
        StartRoutine(CarregaFase(), nameof(CarregaFase));
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The scene to open: the game state's target, "Menu" when it is empty or not a scene.</summary>
    public static string TargetScene()
    {
        var target = VariaveisDeJogo.Instance is { } state && !string.IsNullOrEmpty(state.CarregaQualFase) ? state.CarregaQualFase : "Menu";
        if (EngineRuntime.Current.Scenes.Has(target)) return target;
        Log.Error($"Loading: \"{target}\" is not a scene; opening the menu");
        return "Menu";
    }

    public IEnumerator CarregaFase()
    {
        double shown = 0;
        var op = SceneManager.LoadSceneAsync(TargetScene());
        while (!op.IsDone)
        {
            if (Math.Round(shown, MidpointRounding.ToEven) <= 100)
            {
                shown = op.Progress * 100.0;
                if (_parts is { } p) p.Barra.Width = LoadingScreenLook.BarWidthFor(p.BarraFundo.Width, op.Progress);
            }
            if (porcentagem is not null) porcentagem.Text = ShellUi.Percent(shown);
            yield return null;
        }
    }

    public void StartRemover()
    {
        if (_removing) return;
        _removing = true;
        StartRoutine(Remover(), nameof(Remover));
    }

    public IEnumerator Remover()
    {
        particulaCima?.Stop();
        particulaBaixo?.Stop();
        yield return new WaitForSeconds(0.5f);
        if (porcentagem is not null) porcentagem.Text = ShellUi.PercentTexts[100];
        if (_parts is { } p) p.Barra.Width = LoadingScreenLook.BarWidthFor(p.BarraFundo.Width, 1f);
        yield return new WaitForSeconds(0.05f);
        if (_parts is { } parts)
        {
            _hidden = Hidden;
            alpha = Tweens.To(() => parts.Root.Alpha, a => parts.Root.Alpha = a, 0f, AlphaSeconds).From(1f).BoundTo(this).OnCompleted(RaiseHidden);
        }
        StartRoutine(RemoveTela(), nameof(RemoveTela));
    }

    private void RaiseHidden()
    {
        var handlers = _hidden ?? Hidden;
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList()) ShellUi.Safe((Action)h, "A loading-screen-hidden listener failed");
    }

    public IEnumerator RemoveTela()
    {
        yield return new WaitForSeconds(1.6f);
        LoadingScreenLinks.AfterMatch();
        LoadingScreenLinks.ScreenGone();
        SceneObject.Destroy(SceneObject.Root);
    }

    /// <summary>Sets the screen's alpha (bound in the screen; nothing in the game calls it).</summary>
    public void RemoveAlpha(float valor)
    {
        if (_parts is { } p) p.Root.Alpha = valor;
    }

    public void Reiniciar()
    {
        if (_parts is { } parts) LoadingScreenLook.Reiniciar(parts);
    }
}

/// <summary>Dismisses whichever loading screen is up once its scene starts.</summary>
public sealed class RemoveLoadingScreen : Component
{
    protected override void Start()
    {
        if (Carrega.Instance is { IsDestroyed: false } c) c.StartRemover();
        if (CarregaFases.Instance is { IsDestroyed: false } f) f.StartRemover();
    }
}

/// <summary>The hint label of a loading screen: the next hint of a cycle kept in the save.</summary>
public sealed class Dicas : Component
{
    public int qtdDicas = DefaultCount;

    public const int DefaultCount = 12;

    protected override void Start()
    {
        if (GetComponent<UILabel>() is { } label && Next(qtdDicas) is { } key) label.Text = Engine.Localization.Localization.Get(key);
    }

    /// <summary>The key to show now, saving the number of the one after; none without a main save file.</summary>
    public static string? Next(int count)
    {
        var store = Engine.Storage.SaveStore.Current;
        if (!store.Exists(SaveFiles.Main.Name)) return null;
        var n = SaveUtils.LoadOrDefault(SaveFiles.Main.Tag(MainTags.Dica), 0);
        int next;
        if (n <= 0)
        {
            n = 1;
            next = 1;
        }
        else
        {
            // A stored number beyond the hints (a build with fewer of them) counts as the first.
            if (n > count) n = 1;
            next = n + 1 > count ? 1 : n + 1;
        }
        try { store.Save(next, SaveFiles.Main.Encrypted(MainTags.Dica)); }
        catch (Engine.Storage.SaveStoreException e) { Log.Error($"Hints: the next hint could not be saved ({e.Message})"); }
        return "dica" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
