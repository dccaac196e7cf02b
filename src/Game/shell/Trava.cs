/*
 * Holds the shell's input lock, its toast and its loading overlay, each reached through a static
 * Instance that is cleared when its owner is destroyed. The lock and the toast are built by Create
 * under a given parent, and their Awake keeps the first live one and destroys a newcomer's object.
 * The overlay needs RegisterPrefab first; its first Show then instantiates the prefab and keeps it
 * across scene loads. Lock and toast hide by a zero X and Y scale plus switched-off hits or
 * children, while the overlay is activated and deactivated, which pushes and pops the input state.
 */
using System.Numerics;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;

namespace Riffmarch.Shell;

/// <summary>The scene's input lock: a full-window hit area that swallows pointer input while shown. No counter.</summary>
public sealed class Trava : Component
{
    public Transform? _loadingIcon;

    public static Trava? Instance { get; private set; }

    /// <summary>Builds the hidden lock over <paramref name="parent"/>, with its spinning icon.</summary>
    public static Trava Create(SceneObject parent)
    {
        // Alpha 0 keeps the area unseen while it still takes hits, and the high depth puts it over
        // the widgets it has to block.
        var area = ShellUi.Fill<UISprite>(nameof(Trava), parent);
        ShellUi.Solid(area, Color.Black.WithAlpha(0));
        area.RaycastTarget = true;
        area.Depth = 1000;
        var icon = UIWidget.Create<UISprite>("LoadingIcon", area.SceneObject);
        icon.SpriteName = StyleSheet.Sprites.Spinner;
        icon.Color = StyleSheet.Palette.Gold;
        var rt = icon.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(120, 120);
        var trava = area.SceneObject.AddComponent<Trava>();
        trava._loadingIcon = icon.Transform;
        icon.Transform.RotateTo(new Vector3(0, 0, -360), 1f).WithLoops(-1).BoundTo(icon);
        // Hide comes after _loadingIcon is set; earlier it would skip the null icon and leave the
        // spinner showing.
        trava.Hide();
        return trava;
    }

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } other && other != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        // A rejected duplicate is destroyed too, and must not clear the reference to the lock that
        // stays.
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Read from the scale that Show and Hide write, so there is no separate flag to keep in step.
    /// </summary>
    public bool IsShown => Transform.LocalScale.X > 0;

    public static void ShowInstance(bool showLoadingIcon)
    {
        if (Instance is { IsDestroyed: false } t) t.Show(showLoadingIcon);
    }

    public static void HideInstance()
    {
        if (Instance is { IsDestroyed: false } t) t.Hide();
    }

    /// <summary>
    /// Calls do not add up: after two Shows, one Hide unlocks. With false the icon is left as it
    /// is; only Hide switches it off.
    /// </summary>
    public void Show(bool showLoadingIcon)
    {
        Transform.LocalScale = Vector3.One;
        SetHits(true);
        if (showLoadingIcon && _loadingIcon is not null) SetIcon(_loadingIcon, true);
    }

    public void Hide()
    {
        Transform.LocalScale = new Vector3(0, 0, 1);
        SetHits(false);
        if (_loadingIcon is not null) SetIcon(_loadingIcon, false);
    }

    public bool IsIconShown => _loadingIcon is { } icon && icon.LocalScale.X > 0;

    // A hidden lock must not take clicks whatever the hit test makes of a zero scale.
    private void SetHits(bool on)
    {
        if (GetComponent<UIWidget>() is { } w) w.RaycastTarget = on;
    }

    private static void SetIcon(Transform icon, bool on)
    {
        icon.LocalScale = on ? Vector3.One : new Vector3(0, 0, 1);
        icon.SceneObject.SetActive(on);
    }
}

/// <summary>The scene's toast: a rounded dark panel with white text that pops in, drifts up and leaves.</summary>
public sealed class Mensagens : Component
{
    /// <summary>
    /// The movements are stopped by name alone, so another tween given one of these names would be
    /// stopped with them.
    /// </summary>
    public const string Escala = "escala";
    public const string PosicaoInicial = "posicaoInicial";
    public const string Posicao = "posicao";

    public UILabel? label;

    /// <summary>The label's fade, restarted with every toast.</summary>
    public ValueTween<float>? tweenTexto;

    public static Mensagens? Instance { get; private set; }

    /// <summary>Builds the hidden toast in the lower third of <paramref name="parent"/>.</summary>
    public static Mensagens Create(SceneObject parent)
    {
        var holder = new SceneObject(nameof(Mensagens), parent, new RectTransform());
        var hrt = (RectTransform)holder.Transform;
        hrt.AnchorMin = hrt.AnchorMax = new Vector2(0.5f, 0.3f);
        hrt.Pivot = new Vector2(0.5f, 0.5f);
        hrt.SizeDelta = new Vector2(600, 110);
        var panel = ShellUi.Fill<UISprite>("Panel", holder);
        panel.SpriteName = StyleSheet.Sprites.Card;
        panel.Mode = SpriteDrawMode.Sliced;
        panel.Color = StyleSheet.Palette.PanelDark.WithAlpha(0.92f);
        var text = ShellUi.Label(ShellUi.Fill<UILabel>("Text", holder), StyleSheet.TypeScale.Body, StyleSheet.Palette.Text);
        text.RectTransform.Stretch(24, 12, 24, 12);
        // Added once the panel and text are children, because Awake hides the toast by switching
        // off the children it finds.
        var m = holder.AddComponent<Mensagens>();
        m.label = text;
        return m;
    }

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } other && other != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        Transform.LocalScale = new Vector3(0, 0, 1);
        SetVisible(false);
    }

    // Labels draw at the UI scale whatever the transform's, so a hidden toast also switches its widgets off.
    private void SetVisible(bool on)
    {
        // Only the children are switched; the holder that carries this component stays active.
        foreach (var child in SceneObject.Children) child.SetActive(on);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        StopMovements();
    }

    /// <summary>
    /// The key is looked up in the current localization; extra is appended as given, untranslated.
    /// </summary>
    public void Mensagem(string chaveDaMensagem, string extra) => ShowMessage(Engine.Localization.Localization.Get(chaveDaMensagem) + extra);

    /// <summary>
    /// Replaces any toast still running. In seconds from the call: the pop-in runs from 0.1 to 0.3,
    /// the rise from 0.1 to 2.1, the leave from 2.0 to 3.0 and the fade from 2.2 to 3.0. Rise and
    /// leave overlap for 0.1, and both write LocalPosition.
    /// </summary>
    public void ShowMessage(string message)
    {
        if (label is not null) label.Text = message;
        // Stopped before the reset below, or the old tweens would write their own scale and
        // position over it.
        StopMovements();
        RestartFade();
        Transform.LocalScale = new Vector3(0, 0, 1);
        Transform.LocalPosition = Vector3.Zero;
        SetVisible(true);
        Transform.ScaleTo(Vector3.One, 0.2f).WithDelay(0.1f).WithEase(Ease.OutBack).Named(Escala).BoundTo(this);
        Transform.MoveLocalTo(new Vector3(0, 15, 1), 2f).WithDelay(0.1f).Named(PosicaoInicial).BoundTo(this);
        var taken = false;
        Tweens.To(() => Transform.LocalPosition, p =>
        {
            // The leave takes over from the rise the moment it starts.
            if (!taken)
            {
                // Set once per toast, so the stop by name is not repeated at every step of the
                // leave.
                taken = true;
                Tweens.StopByName(PosicaoInicial);
            }
            Transform.LocalPosition = p;
        }, new Vector3(0, 200, 1), 1f).WithDelay(2f).WithEase(Ease.InCirc).Named(Posicao).BoundTo(this).OnCompleted(Termina);
    }

    /// <summary>
    /// Runs when the leave completes. The fade is stopped before alpha returns to 1, so that it
    /// cannot write a lower value afterwards.
    /// </summary>
    public void Termina()
    {
        Transform.LocalPosition = Vector3.Zero;
        tweenTexto?.Stop();
        tweenTexto = null;
        if (label is not null) label.Alpha = 1f;
        Transform.LocalScale = new Vector3(0, 0, 1);
        SetVisible(false);
    }

    private void RestartFade()
    {
        // Two fades at once would both write the label's alpha.
        tweenTexto?.Stop();
        if (label is not { } l) return;
        l.Alpha = 1f;
        // Fades with the leave, so the toast is gone as it reaches the top.
        tweenTexto = Tweens.To(() => l.Alpha, a => l.Alpha = a, 0f, 0.8f).From(1f).WithDelay(2.2f).BoundTo(this);
    }

    private static void StopMovements()
    {
        Tweens.StopByName(Escala);
        Tweens.StopByName(PosicaoInicial);
        Tweens.StopByName(Posicao);
    }
}

/// <summary>An input-blocking overlay made from the prefab "GUI/LoadingOverlayCanvas"; it holds input off while shown.</summary>
public sealed class LoadingOverlayCanvas : Component
{
    public const string PrefabPath = "GUI/LoadingOverlayCanvas";

    public static LoadingOverlayCanvas? Instance { get; private set; }

    public static void RegisterPrefab(Engine.Assets.PrefabRegistry prefabs) => prefabs.Register(PrefabPath, _ =>
    {
        var root = UiRoot.Create(nameof(LoadingOverlayCanvas), UiLayer.Overlay, 50);
        var shade = ShellUi.Solid(ShellUi.Fill<UISprite>("Shade", root.SceneObject), Color.Black.WithAlpha(0.5f));
        shade.RaycastTarget = true;
        // Inactive before the component joins, so that building the prefab does not enable it and
        // push an input state before Show.
        root.SceneObject.SetActive(false);
        root.SceneObject.AddComponent<LoadingOverlayCanvas>();
        return root.SceneObject;
    });

    /// <summary>
    /// Makes the overlay when there is none or the last was destroyed. Create either sets Instance
    /// or throws, so it is not null on the next line.
    /// </summary>
    public static void Show()
    {
        if (Instance is not { IsDestroyed: false }) Create();
        Instance!.SceneObject.SetActive(true);
    }

    public static void Hide()
    {
        if (Instance is { IsDestroyed: false } o) o.SceneObject.SetActive(false);
    }

    private static void Create()
    {
        var obj = Engine.Assets.Prefabs.Instantiate(PrefabPath);
        var overlay = obj?.GetComponent<LoadingOverlayCanvas>();
        if (overlay is null)
        {
            // A half-usable object is removed before the throw, and Instance is assigned only past
            // this check, so a later Show tries again.
            if (obj is not null) SceneObject.Destroy(obj);
            throw new InvalidOperationException($"The prefab \"{PrefabPath}\" has no {nameof(LoadingOverlayCanvas)} component");
        }
        Instance = overlay;
        SceneObject.DontDestroyOnLoad(obj!);
    }

    /// <summary>
    /// Each push needs the pop in OnDisable, which brings back the input state from before the
    /// overlay; changing one without the other unbalances the stack.
    /// </summary>
    protected override void OnEnable() => WidgetInputEnablerStack.Push(false);

    protected override void OnDisable() => WidgetInputEnablerStack.Pop();

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
