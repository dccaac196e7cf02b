using System.Collections;
using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Scenes;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;

namespace Riffmarch.Shell;

/// <summary>The start-up loading screen of the boot scene: loads the first playable scene and fades out once it runs.</summary>
public sealed class Carrega : Component
{
    public const float ShownAtAllow = 0.93f;
    public const float ShownAtRemove = 0.98f;

    public UILabel? porcentagem;
    public UISprite? fundo;
    public UISprite? barra;
    public UISprite? barraFundo;
    public UIWidget? prompt;
    public UIWidget? lente;
    public UIParticles? particulaCima;
    public UIParticles? particulaBaixo;
    public SceneObject? semInternet;
    public SceneObject? botaoOffline;

    private LoadingScreenParts? _parts;
    private SceneLoadOperation? _sceneLoadOperation;
    private bool _removing;

    public static Carrega? Instance { get; private set; }

    /// <summary>Builds the screen with its widgets; a second copy while the first lives removes itself when it wakes.</summary>
    public static Carrega Create()
    {
        var parts = LoadingScreenLook.Build(nameof(Carrega), 20);
        var c = parts.Root.SceneObject.AddComponent<Carrega>();
        c.Bind(parts);
        return c;
    }

    private void Bind(LoadingScreenParts parts)
    {
        _parts = parts;
        porcentagem = parts.Porcentagem;
        fundo = parts.Fundo;
        barra = parts.Barra;
        barraFundo = parts.BarraFundo;
        prompt = parts.Prompt;
        lente = parts.Lente;
        particulaCima = parts.ParticulaCima;
        particulaBaixo = parts.ParticulaBaixo;
        semInternet = parts.SemInternet;
        botaoOffline = parts.BotaoOffline;
        parts.RetryButton.Clicked += Reiniciar;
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

    protected override void Start() => Time.TimeScale = 1f;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The first playable scene: the menu once the tutorial has begun, else the first tutorial match.</summary>
    public static string FirstSceneName() =>
        SaveUtils.LoadOrDefault(SaveFiles.Main.Tag(MainTags.Tutorial), 0) > 0 ? "Menu" : "Gameplay";

    public void StartLoadingScene()
    {
        var target = FirstSceneName();
        _sceneLoadOperation = SceneManager.LoadSceneAsync(target);
        _sceneLoadOperation.AllowSceneActivation = false;
        StartRoutine(Load(_sceneLoadOperation), nameof(Load));
    }

    private IEnumerator Load(SceneLoadOperation op)
    {
        while (!op.IsDone)
        {
            if (!op.AllowSceneActivation) UpdateProgressBarText(op.Progress);
            yield return null;
        }
    }

    public void AllowSceneActivation()
    {
        if (_sceneLoadOperation is { } op) op.AllowSceneActivation = true;
        UpdateProgressBarText(ShownAtAllow);
    }

    public void UpdateProgressBarText(float progress)
    {
        if (_parts is { } parts) LoadingScreenLook.ShowProgress(parts, progress);
    }

    /// <summary>Started by the loaded scene: particles off, the fade, 98 % then 100 %.</summary>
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
        if (_parts is { } parts)
            Tweens.To(() => parts.Root.Alpha, a => parts.Root.Alpha = a, 0f, 0.5f).From(1f).WithDelay(1f).BoundTo(this).OnCompleted(RemoveTela);
        UpdateProgressBarText(ShownAtRemove);
        yield return new WaitForSeconds(0.5f);
        UpdateProgressBarText(1f);
    }

    public void RemoveTela()
    {
        LoadingScreenLinks.AfterMatch();
        LoadingScreenLinks.ScreenGone();
        SceneObject.Destroy(SceneObject.Root);
    }

    /// <summary>
    /// The save could not be read and nothing was written: the screen stays, says why, and its button starts the game
    /// again once the player has put the files right.
    /// </summary>
    public void ShowLoadStopped(string reason)
    {
        if (_parts is not { } parts) return;
        parts.PromptText.Text = "Your progress could not be read, and nothing was changed. " + reason;
        // The reason names files and settings: the card grows to hold it above the button.
        parts.Prompt.RectTransform.SizeDelta = new Vector2(600, 420);
        parts.PromptText.RectTransform.SizeDelta = new Vector2(540, 260);
        parts.PromptText.Size = StyleSheet.TypeScale.Small;
        if (parts.RetryButton.Target is { } retry) retry.RectTransform.AnchoredPosition = new Vector2(0, -300);
        parts.RetryButton.Clicked -= Reiniciar;
        parts.RetryButton.Clicked -= IniciaJogo.RestartGame;
        parts.RetryButton.Clicked += IniciaJogo.RestartGame;
        parts.Lente.SceneObject.SetActive(true);
        parts.Prompt.SceneObject.SetActive(true);
        parts.Lente.Transform.LocalScale = Vector3.One;
        parts.Prompt.Transform.LocalScale = Vector3.One;
    }

    public void Reiniciar()
    {
        if (_parts is { } parts) LoadingScreenLook.Reiniciar(parts);
    }
}
