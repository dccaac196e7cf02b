/*
 * Runs the achievements screen and the badges that count unseen steps. Each row reads its counter
 * and ready step from AchievementProgress, lets AchievementRules.Row turn them into a look, and
 * writes that look to its widgets. Its collect button clears the saved ready step, pays gold and
 * XP, and redraws the row after a short wait. The screen keeps one live instance, and a companion
 * component saves an unseen count of 0 when the screen starts, then redraws the badges. The menu
 * badge and the button badges share one drawing helper, and refreshing the menu badge refreshes
 * the buttons too.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Riffmarch.Band;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Rules.Economy;
using Riffmarch.Shell;
using Riffmarch.Wallets;

namespace Riffmarch.Economy;

/// <summary>One row of the achievements screen: the step worked on, its discs, bar and prizes, or the collect button of a reached step.</summary>
public sealed class AchievementItem : Component
{
    public const string DoneDisc = "ACHIEVEMENT-COMPLETO", OpenDisc = "ACHIEVEMENT-DISCO";
    public static readonly Color CollectColor = new(0.4f, 1f, 0.8f, 1f);
    public static readonly Color ProgressColor = new(0.9019f, 0.9019f, 0.9019f, 1f);

    public int id;
    public string idIOS = "", idAndroid = "";
    public int[] etapas = [1, 2, 3];
    /// <summary>
    /// Prizes are indexed by step minus one: a ready step of 2 pays ouroGanho[1] and levelGanho[1],
    /// so both arrays need an entry for each step that can become ready.
    /// </summary>
    public int[] ouroGanho = [0, 0, 0];
    public int[] levelGanho = [0, 0, 0];
    public int etapaAtual;
    /// <summary>
    /// The ready step as read by the last refresh, counted from 1. Collecting pays from this copy
    /// and does not read the save again.
    /// </summary>
    public int recolherEtapa;
    public UISprite? fundo;
    public UISprite? barra;
    public UILabel? contagem, premioOuro, premioLevel, explicacao;
    public UISprite? disco1, disco2, disco3;
    public SceneObject? discos, barraFundo, botaoRecolhe, simboloOuro, simboloLevel, completo;
    public float tempoTween;

    /// <summary>
    /// Set by a paid tap and cleared by the next refresh, so a second tap during the 0.6 second
    /// wait pays nothing.
    /// </summary>
    private bool _collecting;

    /// <summary>The row's look after its last refresh.</summary>
    public AchievementLook Look { get; private set; }

    protected override void Start()
    {
        // Zero size must come before the tween, which grows the row from there; rows with
        // different tempoTween values pop in one after another.
        Transform.LocalScale = Vector3.Zero;
        Transform.ScaleTo(Vector3.One, 0.3f).WithDelay(tempoTween).WithEase(Ease.OutBack);
        AtualizaAchievs();
    }

    public void AtualizaAchievs()
    {
        // Undoes the lock set by RecolheAchievement, so a step that becomes ready later can be
        // collected from the same row.
        _collecting = false;
        if (botaoRecolhe is not null) SetTouch(botaoRecolhe, true);
        var c = AchievementProgress.Counter(id);
        var p = AchievementProgress.ReadyStep(id);
        var row = AchievementRules.Row(c, p, etapas);
        etapaAtual = row.Index;
        recolherEtapa = p;
        Look = row.Look;
        // Discs fill in order: a DiscsDone of 2 gives disco1 and disco2 the done sprite and leaves
        // disco3 open.
        SetDisc(disco1, row.DiscsDone >= 1);
        SetDisc(disco2, row.DiscsDone >= 2);
        SetDisc(disco3, row.DiscsDone >= 3);
        if (contagem is not null) contagem.Text = row.Count.ToString(CultureInfo.InvariantCulture) + "/" + row.Target.ToString(CultureInfo.InvariantCulture);
        if (barra is not null) barra.RectTransform.SizeDelta = new Vector2(row.BarWidth, barra.RectTransform.SizeDelta.Y);
        if (barra is not null) barra.SceneObject.SetActive(row.BarWidth > 0);
        premioOuro?.SetNumberText(ouroGanho[row.PrizeIndex]);
        premioLevel?.SetNumberText(levelGanho[row.PrizeIndex]);
        if (explicacao is not null) explicacao.Text = Localization.Get(DescriptionKey(row.KeyIndex));
        var collect = row.Look == AchievementLook.Collect;
        var done = row.Look == AchievementLook.Completed;
        // A ready step swaps the discs and the bar for the button but keeps the prize in view. A
        // completed row keeps its discs, drops the bar and the prize symbols, and shows the
        // completed mark.
        Show(botaoRecolhe, collect);
        Show(discos, !collect);
        Show(barraFundo, !collect && !done);
        Show(simboloOuro, !done);
        Show(simboloLevel, !done);
        Show(completo, done);
        if (fundo is not null) fundo.Color = collect ? CollectColor : ProgressColor;
        // The prize labels are not children of the symbols hidden above, so their numbers are
        // blanked here, after SetNumberText has written them.
        if (done)
        {
            if (premioOuro is not null) premioOuro.Text = "";
            if (premioLevel is not null) premioLevel.Text = "";
        }
        // Zero means no step is waiting and is not reported; another value that IsReadyStep
        // rejects is logged and stays in the save.
        if (p != 0 && !AchievementRules.IsReadyStep(p)) Log.Warning($"Achievement {id} holds a ready step of {p}; it cannot be collected");
    }

    /// <summary>
    /// Id 3 with index 1 gives "achievement3-1"; the invariant culture keeps the key the same under
    /// each system language.
    /// </summary>
    public string DescriptionKey(int index) => "achievement" + id.ToString(CultureInfo.InvariantCulture) + "-" + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>The collect button: pays the ready step once.</summary>
    public void RecolheAchievement()
    {
        if (_collecting) return;
        // The prize arrays are read at recolherEtapa - 1, so a rejected step must stop here,
        // before the save is cleared or anything is paid.
        if (!AchievementRules.IsReadyStep(recolherEtapa))
        {
            Log.Warning($"Achievement {id} was collected with a ready step of {recolherEtapa}; nothing is paid");
            return;
        }
        _collecting = true;
        if (botaoRecolhe is not null) SetTouch(botaoRecolhe, false);
        // The ready step is cleared before the payment, so an interruption between the two cannot
        // leave a paid step open to a second collection.
        AchievementProgress.Save(MainTags.AchievRecolhido(id), 0);
        var gold = ouroGanho[recolherEtapa - 1];
        ControlaOuro.Instance.AtualizaOuro(gold);
        ControlaLevel.AddXP(levelGanho[recolherEtapa - 1]);
        // Comes after both credits, so whatever it recomputes sees the new balance.
        ShellUi.Safe(WalletRefreshFanOut.Run, "The prices could not be refreshed after an achievement");
        if (Rastro.Instance is { IsDestroyed: false } trails)
        {
            // Each trail starts at its prize symbol, or at the row itself when that symbol is not
            // assigned.
            trails.ShowRastro(RastroKind.HardCurrency, (simboloOuro ?? SceneObject).Transform.Position, 0);
            trails.ShowRastro(RastroKind.Xp, (simboloLevel ?? SceneObject).Transform.Position, 0);
        }
        StartRoutine(Refresh());
    }

    /// <summary>
    /// Holds back the visible totals and the row for 0.6 seconds after the trails start; the prizes
    /// themselves were credited before the wait.
    /// </summary>
    private IEnumerator Refresh()
    {
        yield return new WaitForSeconds(0.6f);
        ControlaLevelVisual.Instance?.AtualizaLevelVisual();
        ControlaOuroVisual.Instance?.AtualizaOuroVisual();
        AtualizaAchievs();
    }

    private static void SetDisc(UISprite? disc, bool done)
    {
        if (disc is not null) disc.SpriteName = done ? DoneDisc : OpenDisc;
    }

    private static void Show(SceneObject? o, bool on) => o?.SetActive(on);

    private static void SetTouch(SceneObject o, bool on)
    {
        if (o.GetComponent<UIButton>() is { } b) b.Interactable = on;
    }
}

/// <summary>The achievements screen: one at a time; the level model closes it before a level-up.</summary>
public sealed class ControlaTelaAchievs : Component
{
    public FechaTelaPos? fecha;

    public static ControlaTelaAchievs? Instance { get; private set; }

    protected override void Awake()
    {
        // The first live screen wins and a later one destroys its own object. A destroyed holder
        // does not count, so a new screen can take its place.
        if (Instance is { IsDestroyed: false } other && other != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        // A rejected duplicate is destroyed too, and it must not clear the reference to the screen
        // that stays.
        if (Instance == this) Instance = null;
    }

    public void Fechar() => fecha?.Fechar();
}

/// <summary>Opens the achievements screen through the big-screen opener on the same object.</summary>
public sealed class AbreAchievements : Component
{
    public const string ScreenName = AlternaTopAchievs.Achievements;

    public AbreTelaGrande? tela;

    public void Abre()
    {
        tela ??= GetComponent<AbreTelaGrande>();
        if (tela is null)
        {
            Log.Warning("The achievements button has no screen opener");
            return;
        }
        // Set on each call, so a name the opener held before cannot decide which screen opens.
        tela.qualTelaGrande = ScreenName;
        tela.Abre();
    }
}

/// <summary>The menu's badge of unseen achievement steps.</summary>
public sealed class NotificacaoAchievements : Component
{
    public SceneObject? iconeAchievs;
    public UILabel? textoAchievs;

    public static NotificacaoAchievements? Instance { get; private set; }

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } other && other != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void Start() => AtualizaNotificacoes();

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void AtualizaNotificacoes()
    {
        // A save without the count key is treated as 0, which hides the badge.
        var n = VariaveisDeJogo.Exists(SaveFiles.Main, MainTags.ContagemAchievs) ? AchievementProgress.Unseen : 0;
        ShowCount(iconeAchievs, textoAchievs, n);
        NotificacaoAchievementsBotao.RefreshAll();
    }

    /// <summary>
    /// Hides by scale, so the icon object stays active. A count of 3 shows "3" at full size; 0 or
    /// less gives zero scale and a transparent "0".
    /// </summary>
    internal static void ShowCount(SceneObject? icon, UILabel? text, int n)
    {
        if (icon is not null) icon.Transform.LocalScale = n > 0 ? Vector3.One : Vector3.Zero;
        if (text is null) return;
        text.SetNumberText(n > 0 ? n : 0);
        // Texts draw at their own size whatever their scale, so the hidden badge's "0" is faded out too.
        text.Alpha = n > 0 ? 1f : 0f;
    }
}

/// <summary>The same badge on a button.</summary>
public sealed class NotificacaoAchievementsBotao : Component
{
    public SceneObject? iconeAchievs;
    public UILabel? textoAchievs;

    // The badged buttons in the scene, so a refresh reaches them all; a destroyed one is dropped.
    private static readonly List<NotificacaoAchievementsBotao> Live = [];

    internal static void RefreshAll()
    {
        Live.RemoveAll(b => b.IsDestroyed);
        foreach (var button in Live) button.Atualiza();
    }

    protected override void Start()
    {
        // Drawing right after registering gives a button created since the last refresh the
        // current count.
        Live.Add(this);
        Atualiza();
    }

    protected override void OnDestroy() => Live.Remove(this);

    public void Atualiza() => NotificacaoAchievements.ShowCount(iconeAchievs, textoAchievs, AchievementProgress.Unseen);
}

/// <summary>On the achievements screen: opening it clears the unseen count (the ready steps stay).</summary>
public sealed class ZeraNotificacaoAchievs : Component
{
    protected override void Start()
    {
        // Saved before the redraw, because the badges read the count again. The menu badge's
        // refresh already reaches the buttons; the direct call covers a scene without that badge.
        AchievementProgress.Save(MainTags.ContagemAchievs, 0);
        if (NotificacaoAchievements.Instance is { IsDestroyed: false } badge) badge.AtualizaNotificacoes();
        else NotificacaoAchievementsBotao.RefreshAll();
    }
}
