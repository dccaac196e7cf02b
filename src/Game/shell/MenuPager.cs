using System.Collections;
using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.UI;
using Riffmarch.Rules.Shell;
using Riffmarch.Tutorial;

namespace Riffmarch.Shell;

/// <summary>What the menu pager asks of the screens that live on its pages; each hook is empty until its screen registers.</summary>
public static class MenuLinks
{
    /// <summary>Shows a guitar tier (the tier, force).</summary>
    public static Action<int, bool>? GuitarCarregaStage { get; set; }

    public static Action? GuitarDica { get; set; }
    public static Action? GuitarRetiraNotificacoes { get; set; }
    public static Action? BandAtualizaDadosUpgrade { get; set; }
    public static Action? BandDica { get; set; }
    public static Action? BandDeseleciona { get; set; }

    /// <summary>Closes the band's change list when it is open.</summary>
    public static Action? FechaChange { get; set; } = static () =>
    {
        if (Band.FechaChange.Instance is { IsDestroyed: false } closer) closer.Fechar();
    };

    /// <summary>Closes the open legacy prompt.</summary>
    public static Action? FechaPrompt { get; set; } = static () => Prompt.Instance?.Fechar();

    /// <summary>The menu tutorial's step, when the menu tutorial exists.</summary>
    public static Func<int?>? TutorialStep { get; set; } = static () => TutorialGUI.Instance is { IsDestroyed: false } t ? t.tutorial : null;

    /// <summary>The tab-tap hooks of the menu tutorial, by name ("RemoveTutorial2" …).</summary>
    public static Action<string>? TutorialHook { get; set; }

    internal static void Call(Action? hook, string what) => ShellUi.Safe(() => hook?.Invoke(), what);
}

/// <summary>The menu's pager: its scroll view.</summary>
public sealed class ScrollPrincipal : Component
{
    public static ScrollPrincipal? Instance { get; private set; }

    public ScrollRect? scroll;

    protected override void Awake()
    {
        Instance = this;
        scroll ??= GetComponent<ScrollRect>();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}

/// <summary>On each page of the pager: the tab button it belongs to.</summary>
public sealed class QualBotaoDaTela : Component
{
    public BotoesMenu? qualBotao;
}

/// <summary>
/// The pager's conductor: opens on the tab opened last (or the first-centred page), makes the centred page's tab
/// current and plays the page sound once the set-up frames are over.
/// </summary>
public sealed class BotoesDrag : Component
{
    public const string GridName = "UIGrid";

    public static BotoesDrag? Instance { get; private set; }

    public SceneObject? FirstCenteredTab;
    public List<BotoesMenu> _buttons = [];
    public UISound? botao;
    public CenterOnChild? center;
    public SceneObject? centralizado;
    public bool _canPlaySfx;

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } && Instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        Instance = this;
        center = SceneObject.Find(GridName)?.GetComponent<CenterOnChild>();
        if (center is null)
        {
            Log.Error($"The menu pager has no \"{GridName}\" with a centring component");
            return;
        }
        center.Centered += Centraliza;
    }

    protected override void Start() => StartRoutine(StartRoutine());

    private IEnumerator StartRoutine()
    {
        yield return null;
        var page = FirstCenteredTab;
        if (BotoesMenu.LastOpenedMenu is { } last && _buttons.Count > 0 && TutorialGUI.TutorialFinished)
        {
            foreach (var b in _buttons)
                if (b.qualBotao == last && b.botaoCenter is not null)
                {
                    page = b.botaoCenter;
                    break;
                }
        }
        if (page is not null)
        {
            CenterAt(page, snap: true);
            // The grid may have settled on this page before anyone listened: its tab still becomes current.
            Centraliza(page);
        }
        yield return null;
        _canPlaySfx = true;
    }

    /// <summary>Centres the pager on a page; a snap puts it there at once (the opening frame), else it slides.</summary>
    public void CenterAt(SceneObject page, bool snap = false)
    {
        if (center is null) return;
        if (snap && center.ScrollView?.Content is { } content && page.Transform is RectTransform rt)
            content.AnchoredPosition = new Vector2(-rt.AnchoredPosition.X, content.AnchoredPosition.Y);
        center.CenterOn(page);
    }

    /// <summary>The grid's centring callback.</summary>
    public void Centraliza(SceneObject page)
    {
        if (page == centralizado) return;
        centralizado = page;
        page.GetComponent<QualBotaoDaTela>()?.qualBotao?.Movido();
        if (_canPlaySfx) botao?.Play();
        MenuLinks.Call(MenuLinks.BandDeseleciona, "The band screen's deselection failed");
    }

    protected override void OnDestroy()
    {
        if (center is not null) center.Centered -= Centraliza;
        if (Instance == this) Instance = null;
    }
}

/// <summary>One tab button: its icon lights up when its page is centred, and its page's set-up runs.</summary>
public sealed class BotoesMenu : Component
{
    public const float LojaShown = 0.00104f;
    public const string MissingStageWarning = "NAO EXISTE TAG STAGE NO BOTOESMENU";
    public static readonly Color SelectedIconColor = Color.FromBytes(64, 229, 253, 255);

    /// <summary>The tab opened last in this run (only once the tutorial is finished).</summary>
    public static int? LastOpenedMenu { get; set; }

    /// <summary>The guitar page was visited and its notifications may be cleared.</summary>
    public static bool acessouTelaGuitarra { get; set; }

    // Built once, as the tab bar's geometry of the phone layout; nothing reads it.
    private static readonly MenuButtonDimensions _dimensions = new(1078, 4);

    public int qualBotao;
    public UIWidget? iconeBotao;
    public List<UIWidget> outrosIcones = [];
    public SceneObject? botaoCenter;
    public SceneObject? loja;
    public CenterOnChild? center;
    public bool carregouPrimeiraguitarra;
    public bool dicaAberta;

    /// <summary>The tab's title label, coloured with its icon.</summary>
    public UILabel? titulo;

    internal static MenuButtonDimensions Dimensions => _dimensions;

    /// <summary>Makes this tab the current one.</summary>
    public void Movido()
    {
        if (iconeBotao is not null) iconeBotao.Color = SelectedIconColor;
        if (titulo is not null) titulo.Color = SelectedIconColor;
        foreach (var other in outrosIcones) other.Color = Color.White;
        foreach (var b in BotoesDrag.Instance?._buttons ?? [])
            if (b != this && b.titulo is not null) b.titulo.Color = Color.White;

        switch (qualBotao)
        {
            case 1:
                if (!carregouPrimeiraguitarra && !FirstGuitarVisit()) return;
                SetLoja(LojaShown);
                break;
            case 2:
                MenuLinks.Call(MenuLinks.BandAtualizaDadosUpgrade, "The band screen's refresh failed");
                ClearGuitarNotifications();
                if (!dicaAberta)
                {
                    MenuLinks.Call(MenuLinks.BandDica, "The band hint failed");
                    dicaAberta = true;
                }
                SetLoja(LojaShown);
                break;
            case 3:
            case 4:
                ClearGuitarNotifications();
                SetLoja(0);
                break;
            case 5:
                ClearGuitarNotifications();
                SetLoja(0);
                if (LastOpenedMenu != 5) Services.AnalyticsManager.LogEvent("view_store");
                break;
        }
        if (TutorialGUI.TutorialFinished) LastOpenedMenu = qualBotao;
    }

    /// <summary>The guitar page's first visit in this scene; false when the save has no stage and is being rebuilt.</summary>
    private bool FirstGuitarVisit()
    {
        if (!VariaveisDeJogo.Exists(SaveFiles.Main, MainTags.Stage))
        {
            Log.Warning(MissingStageWarning);
            VariaveisDeJogo.Instance?.ResgateAndroid();
            return false;
        }
        var tier = VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Stage, 1);
        if (VariaveisDeJogo.Exists(SaveFiles.Guitars, GuitarTags.EmUsoStage)) tier = VariaveisDeJogo.ReadInt(SaveFiles.Guitars, GuitarTags.EmUsoStage, tier);
        ShellUi.Safe(() => MenuLinks.GuitarCarregaStage?.Invoke(tier, true), "The guitar screen's tier failed");
        carregouPrimeiraguitarra = true;
        acessouTelaGuitarra = true;
        MenuLinks.Call(MenuLinks.GuitarDica, "The guitar hint failed");
        return true;
    }

    private static void ClearGuitarNotifications()
    {
        if (!acessouTelaGuitarra) return;
        acessouTelaGuitarra = false;
        MenuLinks.Call(MenuLinks.GuitarRetiraNotificacoes, "The guitar notifications could not be cleared");
    }

    private void SetLoja(float scale)
    {
        if (loja is not null) loja.Transform.LocalScale = new Vector3(scale);
    }

    /// <summary>The tab button's tap: centre its page, then the menu tutorial's hooks, each reading the step anew.</summary>
    public void Clique()
    {
        if (botaoCenter is not null) BotoesDrag.Instance?.CenterAt(botaoCenter);
        if (MenuLinks.TutorialStep is not { } step || MenuLinks.TutorialHook is not { } hook) return;
        if (step() == 1) ShellUi.Safe(() => hook("RemoveTutorial2"), "A tutorial hook failed");
        if (step() == 2) ShellUi.Safe(() => hook("RemoveTutorial5"), "A tutorial hook failed");
        if (step() == 3) ShellUi.Safe(() => hook("RemoveTutorial6"), "A tutorial hook failed");
        if (step() == 4) ShellUi.Safe(() => hook("RemoveTutorial5"), "A tutorial hook failed");
    }
}

/// <summary>
/// On a draggable item of a list inside a page: a drag that starts more horizontal than vertical moves the pager, one
/// that starts more vertical moves the list, and each keeps its axis until the finger is lifted.
/// </summary>
public sealed class UIDragScrollViewOndrel : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public ScrollRect? scrollView;
    public ScrollRect? draggablePanel;
    public ScrollRect? scrollViewPrincipal;
    public bool mAutoFind;
    public bool mStarted;
    public bool pressionadoHorizontal;
    public bool pressionadoVertical;
    private bool _listDragging;
    private bool _pagerDragging;
    private readonly PointerEventData _begin = new();

    protected override void Start()
    {
        if (scrollView is null && draggablePanel is not null)
        {
            scrollView = draggablePanel;
            draggablePanel = null;
        }
        scrollViewPrincipal ??= ScrollPrincipal.Instance?.scroll;
        FindList();
        mStarted = true;
    }

    protected override void OnEnable()
    {
        if (mStarted && (mAutoFind || scrollView is null)) FindList();
    }

    protected override void OnDisable()
    {
        if (scrollView is { } list && list.Content is null)
        {
            list.StopMovement();
            scrollView = null;
        }
    }

    private void FindList()
    {
        if (scrollView is not null && !mAutoFind) return;
        var list = SceneObject.Parent?.GetComponentInParent<ScrollRect>();
        if (list == scrollViewPrincipal) list = null;
        scrollView = list;
        mAutoFind = list is not null;
    }

    private bool Usable => IsActiveAndEnabled && SceneObject.ActiveInHierarchy;

    public void OnPointerDown(PointerEventData e)
    {
        if (!Usable) return;
        scrollView?.OnPointerDown(e);
        scrollViewPrincipal?.OnPointerDown(e);
    }

    public void OnPointerUp(PointerEventData e)
    {
        pressionadoHorizontal = false;
        pressionadoVertical = false;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        _listDragging = false;
        _pagerDragging = false;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!Usable) return;
        var dx = MathF.Abs(e.Delta.X);
        var dy = MathF.Abs(e.Delta.Y);
        if (!pressionadoVertical && dy < dx && scrollViewPrincipal is { } pager)
        {
            if (!_pagerDragging)
            {
                _pagerDragging = true;
                pager.OnBeginDrag(From(e));
            }
            pager.OnDrag(e);
            pressionadoHorizontal = true;
        }
        else if (!pressionadoHorizontal && dy > dx && scrollView is { } list)
        {
            if (!_listDragging)
            {
                _listDragging = true;
                list.OnBeginDrag(From(e));
            }
            list.OnDrag(e);
            pressionadoVertical = true;
        }
    }

    /// <summary>The drag begins where this step started, so its first step already moves the view.</summary>
    private PointerEventData From(PointerEventData e)
    {
        _begin.Position = e.Position - e.Delta;
        _begin.PressPosition = e.PressPosition;
        return _begin;
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (_pagerDragging) scrollViewPrincipal?.OnEndDrag(e);
        if (_listDragging) scrollView?.OnEndDrag(e);
        _pagerDragging = false;
        _listDragging = false;
        pressionadoHorizontal = false;
        pressionadoVertical = false;
    }

    public void OnScroll(PointerEventData e) => scrollView?.OnScroll(e);
}

/// <summary>The shortcut to the shop page.</summary>
public sealed class AbreLoja : Component
{
    public const int ShopTab = 5;

    public SceneObject? objDinheiro;

    public void Abrir()
    {
        MenuLinks.Call(MenuLinks.FechaPrompt, "The open prompt could not be closed");
        MenuLinks.Call(MenuLinks.FechaChange, "The band's change list could not be closed");
        if (objDinheiro is { } money)
        {
            money.SetActive(true);
            StartRoutine(DisableLater(money));
        }
        if (BotoesDrag.Instance is not { } drag) return;
        foreach (var b in drag._buttons)
            if (b.qualBotao == ShopTab && b.botaoCenter is not null) drag.CenterAt(b.botaoCenter);
    }

    private static IEnumerator DisableLater(SceneObject money)
    {
        yield return new Engine.Routines.WaitForSeconds(0.1f);
        if (!money.IsDestroyed) money.SetActive(false);
    }
}
