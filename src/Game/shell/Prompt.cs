using System.Collections;
using System.Numerics;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Tutorial;

namespace Riffmarch.Shell;

/// <summary>
/// The legacy prompt service of a scene: one named prompt at a time over a dimming lens, with a close button.
/// Callers set <see cref="qualPrompt"/> (and, to replace an open prompt, <see cref="fechaAnterior"/>) and call
/// <see cref="Abrir"/>. Full screens are copies placed under this object (<see cref="AbreTelaGrande"/>).
/// </summary>
public sealed class Prompt : Component
{
    /// <summary>Seconds of the open and close scale tweens.</summary>
    public const float FadeAnimationDuration = 0.3f;

    /// <summary>A tap guard that nothing uses; kept for screens that may want it.</summary>
    public const float DebounceDuration = 0.5f;

    /// <summary>Where every prompt and full screen prefab lives: "GUI/Prompts/" + name.</summary>
    public const string PrefabFolder = "GUI/Prompts/";

    /// <summary>The lens's dimming and the length of its fade-out.</summary>
    public const float LensAlpha = 0.6f;
    public const float LensFadeDuration = 0.2f;

    /// <summary>The tutorial steps whose hooks the prompt calls.</summary>
    public const int GuitarPurchaseStep = 101, BandUpgradeStep = 3;

    public static Prompt? Instance { get; private set; }

    /// <summary>The dimming lens; its hit area (<see cref="UIWidget.RaycastTarget"/>) is its collider.</summary>
    public UISprite? lente;

    /// <summary>The root that the open and close tweens scale.</summary>
    public Transform? prompt;

    /// <summary>The parent of the prompt copy.</summary>
    public SceneObject? conteudo;

    public Transform? botaoSair;

    public UIPanel? _panel;

    /// <summary>The name of the prompt the next <see cref="Abrir"/> opens.</summary>
    public string qualPrompt = "";

    /// <summary>A prompt is open, or queued by the chain.</summary>
    public bool aberto;

    /// <summary>The chain: the next <see cref="Abrir"/> closes the open prompt and opens <see cref="qualPrompt"/> after it.</summary>
    public bool fechaAnterior;

    /// <summary>The back key may close the prompt; stays as last set.</summary>
    public bool funcionaBotaoBack = true;

    /// <summary>Whether <see cref="Fechar"/> may close the prompt.</summary>
    public bool podeFechar = true;

    /// <summary>The band's upgrade prompt was opened from the change list; every allowed close clears it.</summary>
    public bool excecao;

    public ValueTween<Vector3>? _openTween;
    public ValueTween<Vector3>? _closeTween;

    private ValueTween<float>? _lensTween;
    private Routine? _opening;
    private bool _chainShowsCloseButton = true;

    public static string PrefabPath(string name) => PrefabFolder + name;

    /// <summary>Builds the service's frame as its own root in the menu layer, above the scene's widgets and lock.</summary>
    public static Prompt Create(Engine.World.Camera? camera = null)
    {
        var root = UiRoot.Create(nameof(Prompt));
        root.Camera = camera;
        var holder = root.SceneObject;
        holder.SetActive(false);
        var panelObject = new SceneObject("Panel", holder, new RectTransform());
        ((RectTransform)panelObject.Transform).Stretch();
        var panel = panelObject.AddComponent<UIPanel>();

        var lens = ShellUi.Solid(ShellUi.Fill<UISprite>("Lente", panelObject), Color.Black);
        lens.Alpha = LensAlpha;
        lens.RaycastTarget = true;

        var scaled = new SceneObject("Prompt", panelObject, new RectTransform());
        var srt = (RectTransform)scaled.Transform;
        srt.AnchorMin = srt.AnchorMax = srt.Pivot = new Vector2(0.5f, 0.5f);
        srt.SizeDelta = PromptLook.DefaultSize;
        scaled.AddComponent<ScaledTextFade>();

        var content = new SceneObject("Conteudo", scaled, new RectTransform());
        ((RectTransform)content.Transform).Stretch();

        var close = UIWidget.Create<UISprite>("BotaoSair", scaled);
        close.SpriteName = StyleSheet.Icons.Close;
        close.RaycastTarget = true;
        var crt = close.RectTransform;
        crt.AnchorMin = crt.AnchorMax = new Vector2(1, 1);
        crt.Pivot = new Vector2(0.5f, 0.5f);
        crt.SizeDelta = new Vector2(84, 84);
        crt.AnchoredPosition = new Vector2(-14, -14);
        var closeButton = close.SceneObject.AddComponent<UIButton>();

        var p = holder.AddComponent<Prompt>();
        p.lente = lens;
        p.prompt = scaled.Transform;
        p.conteudo = content;
        p.botaoSair = close.Transform;
        p._panel = panel;
        closeButton.Clicked += p.Fechar;
        holder.SetActive(true);
        return p;
    }

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } other && other != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        _panel ??= GetComponentInChildren<UIPanel>();
        SetLensShown(false);
        if (prompt is not null) prompt.LocalScale = new Vector3(0, 0, 1);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        _openTween?.Stop();
        _closeTween?.Stop();
        _lensTween?.Stop();
    }

    /// <summary>Opens <see cref="qualPrompt"/>; with the chain set, after the open prompt has closed.</summary>
    public void Abrir(bool showCloseButton = true, int? sortingOrder = null)
    {
        // A missing prefab would leave the scene behind a raised lock with nothing to close.
        if (!EngineRuntime.Current.Prefabs.Has(PrefabPath(qualPrompt)))
        {
            Log.Error($"There is no prompt \"{qualPrompt}\" (no prefab at \"{PrefabPath(qualPrompt)}\"); nothing opens");
            fechaAnterior = false;
            if (!aberto || conteudo is not { Children.Count: > 0 }) Closed();
            return;
        }
        if (fechaAnterior)
        {
            _chainShowsCloseButton = showCloseButton;
            Fechar();
        }
        else
        {
            Trava.ShowInstance(false);
            var copy = conteudo is null ? null : Prefabs.Instantiate(PrefabPath(qualPrompt), conteudo);
            if (copy is null)
            {
                Log.Error($"The prompt \"{qualPrompt}\" could not be built; nothing opens");
                Closed();
                return;
            }
            copy.Name = qualPrompt;
            copy.Transform.LocalScale = Vector3.One;
            copy.Transform.LocalPosition = Vector3.Zero;
            FitTo(copy);
            _lensTween?.Stop();
            if (lente is not null) lente.Alpha = LensAlpha;
            SetLensShown(true);
            if (_opening is { IsRunning: true }) _opening.Stop();
            _opening = StartRoutine(Opening());
        }
        aberto = true;
        if (botaoSair is not null) botaoSair.LocalScale = showCloseButton ? Vector3.One : new Vector3(0, 0, 1);
        SetCloseButtonHits(showCloseButton);
        if (_panel is not null) _panel.SortOrder = sortingOrder ?? 0;

        if (TutorialGUI.Instance is { IsDestroyed: false } tutorial)
        {
            if (tutorial.tutorial == GuitarPurchaseStep)
            {
                tutorial.RemoveTutorial31();
                tutorial.StartRoutine(tutorial.PoeMaoCompraGuitarra(), nameof(TutorialGUI.PoeMaoCompraGuitarra));
            }
            if (tutorial.tutorial == BandUpgradeStep)
            {
                tutorial.RemoveTutorial8();
                if (lente is not null) lente.RaycastTarget = false;
                if (botaoSair is not null) botaoSair.LocalScale = new Vector3(0, 0, 1);
                SetCloseButtonHits(false);
                funcionaBotaoBack = false;
            }
        }
    }

    /// <summary>Opens, then waits while a prompt is open.</summary>
    public WaitWhile AbrirCoroutine() => AbrirCoroutine(true, null);

    public WaitWhile AbrirCoroutine(bool showCloseButton, int? sortingOrder)
    {
        Abrir(showCloseButton, sortingOrder);
        return new WaitWhile(() => aberto);
    }

    /// <summary>Closes the open prompt when <see cref="podeFechar"/> allows it.</summary>
    public void Fechar()
    {
        if (!aberto) return;
        if (podeFechar)
        {
            Trava.HideInstance();
            excecao = false;
            _openTween?.Stop();
            if (_opening is { IsRunning: true }) _opening.Stop();
            _closeTween?.Stop();
            if (prompt is not null)
                _closeTween = prompt.ScaleTo(new Vector3(0, 0, 1), FadeAnimationDuration).WithEase(Ease.InBack).BoundTo(this).OnCompleted(RemoveContent);
            else RemoveContent();
            if (!fechaAnterior && lente is { } lens)
            {
                _lensTween?.Stop();
                _lensTween = lens.FadeTo(0f, LensFadeDuration).BoundTo(this).OnCompleted(() =>
                {
                    lens.Alpha = LensAlpha;
                    SetLensShown(false);
                });
            }
        }
        if (TutorialGUI.Instance is { IsDestroyed: false, tutorial: GuitarPurchaseStep } tutorial)
        {
            if (tutorial.mao is { } hand) hand.LocalScale = new Vector3(0, 0, 1);
            tutorial.PoeMaoCompraGuitarraLoja();
        }
    }

    /// <summary>After 1 s: the close button back, the lens touchable and the back key working again.</summary>
    public IEnumerator VoltaBotaoSair()
    {
        yield return new WaitForSeconds(1f);
        if (botaoSair is not null) botaoSair.LocalScale = Vector3.One;
        SetCloseButtonHits(true);
        if (lente is not null) lente.RaycastTarget = true;
        funcionaBotaoBack = true;
    }

    private IEnumerator Opening()
    {
        if (prompt is null) yield break;
        if (_panel is not null) _panel.Alpha = 0f;
        prompt.LocalScale = Vector3.One;
        yield return null;
        prompt.LocalScale = new Vector3(0, 0, 1);
        if (_panel is not null) _panel.Alpha = 1f;
        _openTween = prompt.ScaleTo(Vector3.One, FadeAnimationDuration).WithEase(Ease.OutBack).BoundTo(this);
    }

    private void RemoveContent()
    {
        if (conteudo is { Children.Count: > 0 } c) SceneObject.Destroy(c.Children[0]);
        aberto = false;
        if (!fechaAnterior) return;
        fechaAnterior = false;
        Abrir(_chainShowsCloseButton, null);
    }

    private void Closed()
    {
        Trava.HideInstance();
        aberto = false;
    }

    // The frame follows the copy's own size, so the close button sits at its top right.
    private void FitTo(SceneObject copy)
    {
        if (prompt is not RectTransform rt) return;
        rt.SizeDelta = copy.Transform is RectTransform { SizeDelta: { X: > 0, Y: > 0 } size } ? size : PromptLook.DefaultSize;
        if (copy.Transform is RectTransform crt)
        {
            crt.AnchorMin = crt.AnchorMax = crt.Pivot = new Vector2(0.5f, 0.5f);
            crt.AnchoredPosition = Vector2.Zero;
        }
    }

    private void SetLensShown(bool shown)
    {
        if (lente is null) return;
        lente.Transform.LocalScale = shown ? Vector3.One : new Vector3(0, 0, 1);
        lente.Enabled = shown;
    }

    private void SetCloseButtonHits(bool on)
    {
        if (botaoSair?.SceneObject.GetComponent<UIWidget>() is { } w) w.RaycastTarget = on;
    }
}

/// <summary>The button that opens a named legacy prompt.</summary>
public sealed class AbrePrompt : Component
{
    public string qualPrompt = "";
    public bool excecao;

    protected override void Start()
    {
        if (GetComponent<UIButton>() is { } button) button.Clicked += Abrir;
    }

    public void Abrir()
    {
        if (Prompt.Instance is not { IsDestroyed: false } p) return;
        p.qualPrompt = qualPrompt;
        if (excecao) p.excecao = true;
        p.Abrir(true, null);
    }

    public void Fechar()
    {
        Prompt.Instance?.Fechar();
        excecao = false;
    }
}

/// <summary>Keeps a scene's full screens from opening twice in one tap.</summary>
public sealed class ControlaTelaGrande : Component
{
    public static ControlaTelaGrande? Instance { get; private set; }

    /// <summary>Some full screen is being opened.</summary>
    public bool aberto;

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } other && other != this)
        {
            Destroy(this);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}

/// <summary>A button that opens a full screen by its prefab name.</summary>
public sealed class AbreTelaGrande : Component
{
    /// <summary>A second tap within this time does nothing.</summary>
    public const float GuardSeconds = 0.6f;

    /// <summary>Full screens sit in front of everything under the prompt service.</summary>
    public static readonly Vector3 FullScreenPosition = new(0, 0, -1500);

    public string qualTelaGrande = "";

    /// <summary>This opener is busy.</summary>
    public bool aberto;

    protected override void Start()
    {
        if (GetComponent<UIButton>() is { } button) button.Clicked += Abre;
    }

    public void Abre()
    {
        var control = ControlaTelaGrande.Instance is { IsDestroyed: false } c ? c : null;
        if (aberto || control is { aberto: true }) return;
        if (BackAndroid.Instance is { IsDestroyed: false } back) back.telaPos = true;
        aberto = true;
        if (control is not null) control.aberto = true;
        OpenFullScreen(qualTelaGrande);
        StartRoutine(Release(control));
    }

    /// <summary>A copy of "GUI/Prompts/" + name under the prompt service, named after it.</summary>
    public static SceneObject? OpenFullScreen(string name)
    {
        var copy = Prefabs.Instantiate(Prompt.PrefabPath(name), Prompt.Instance is { IsDestroyed: false } p ? p.SceneObject : null);
        if (copy is null) return null;
        copy.Name = name;
        copy.Transform.LocalScale = Vector3.One;
        copy.Transform.LocalPosition = FullScreenPosition;
        // A laid-out screen takes its place from its anchors: centred, in front.
        if (copy.Transform is RectTransform rt) rt.AnchoredPosition = Vector2.Zero;
        return copy;
    }

    private IEnumerator Release(ControlaTelaGrande? control)
    {
        yield return new WaitForSeconds(GuardSeconds);
        aberto = false;
        if (control is { IsDestroyed: false }) control.aberto = false;
    }
}

/// <summary>The switch between the top-players and the achievements full screens.</summary>
public sealed class AlternaTopAchievs : Component
{
    public const string TopPlayers = "Prompt-Top-Players";
    public const string Achievements = "Prompt-Achievements";

    /// <summary>The full screen this switch sits on.</summary>
    public SceneObject? prompt;

    public void AbreTop() => Switch(TopPlayers);

    public void AbreAchievs() => Switch(Achievements);

    private void Switch(string name)
    {
        ShellUi.SetCollider(this, false);
        if (prompt is { IsDestroyed: false } screen)
            screen.Transform.ScaleTo(new Vector3(0, 0, 1), 0.1f).WithDelay(0.2f).BoundTo(screen.Transform).OnCompleted(DestroiTela);
        if (BackAndroid.Instance is { IsDestroyed: false } back) back.telaPos = true;
        AbreTelaGrande.OpenFullScreen(name);
    }

    public void DestroiTela()
    {
        SceneObject.Destroy(prompt);
        Resources.UnloadUnusedAssets();
    }
}
