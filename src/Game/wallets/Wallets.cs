using System.Collections;
using System.Numerics;
using Riffmarch.Band;
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Storage;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Rules.Wallets;
using Riffmarch.Shell;

namespace Riffmarch.Wallets;

/// <summary>
/// The menu's level badge and XP bar: turns the queued experience into XP and levels, one level at a time, each
/// with its skill bonus, its event and the level-up screen.
/// </summary>
public class ControlaLevelVisual : Component
{
    public const string LevelUpScreen = "GUI/Pos-Level";
    public const string ShakeName = "ControlaLevelVisual.Shake";
    public const float BarTweenDuration = 0.6f;

    public UILabel? _xpText;
    public UILabel? _currentLevelText;
    /// <summary>The bar; its width is the fill, 0 to 300.</summary>
    public UISprite? _xpBar;
    public SceneObject? _currentLevelIcon;
    public Tween? _tweenXpBar;
    private Routine? _running;

    /// <summary>The level figure; experience trails fly to it.</summary>
    public UILabel? CurrentLevelText
    {
        get => _currentLevelText;
        set => _currentLevelText = value;
    }

    public static ControlaLevelVisual? Instance { get; private set; }

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void Start() => UpdateLevelBar();

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Turns the queued experience into levels on the bar.</summary>
    public virtual void AtualizaLevelVisual() => StartRoutine(Waiter(0f));

    public void AtualizaLevelVisualComDelay(float delay) => StartRoutine(Waiter(delay));

    /// <summary>Figure, text and bar from the save, without animation.</summary>
    public void UpdateLevelBar()
    {
        var level = ControlaLevel.CurrentLevel;
        var needs = ControlaLevel.Needs;
        if (LevelRules.IsMaxLevel(level, needs.Count))
        {
            if (_xpText is not null) _xpText.Text = Localization.Get("max_level");
            SetBar(0);
        }
        else
        {
            var xp = ControlaLevel.CurrentXP;
            var need = needs[level];
            _xpText?.SetXpText(xp, need);
            SetBar(LevelRules.BarFill(xp, need));
        }
        _currentLevelText?.SetNumberText(level);
    }

    public void OnBarTweenFinished() => _tweenXpBar = null;

    private IEnumerator Waiter(float delay)
    {
        while (_running is { IsRunning: true }) yield return null;
        _running = StartRoutine(LevelRoutine(delay));
        yield return _running;
        _running = null;
    }

    private IEnumerator LevelRoutine(float delay)
    {
        var pending = ControlaLevel.XpToAdd;
        if (pending < 1) yield break;
        if (ControlaLevel.WillIncreaseLevel())
        {
            Trava.ShowInstance(false);
            if (Prompt.Instance is { aberto: true } prompt) prompt.Fechar();
        }
        if (delay > 0) yield return new WaitForSeconds(delay);
        while (true)
        {
            var level = ControlaLevel.CurrentLevel;
            var needs = ControlaLevel.Needs;
            var xp = ControlaLevel.CurrentXP;
            // Only this routine's own pending XP counts: what is queued meanwhile waits for the next routine.
            if (LevelRules.WillIncreaseLevel(level, xp, pending, needs))
            {
                var need = needs[level];
                var step = Math.Min(pending, need - xp);
                // Loaded before the level's bonus is saved, so the rise is counted.
                var calculator = CalculaSkill.Instance;
                yield return StartRoutine(Contador(xp, xp + step, need, BarTweenDuration));
                var next = level + 1;
                ControlaLevel.Save(MainTags.Level, next);
                ControlaLevel.Save(MainTags.LevelQuantidade, 0);
                _currentLevelText?.SetNumberText(next);
                pending -= step;
                ControlaLevel.AddXP(-step);
                var skill = VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.SkillLevel, 0) + LevelRules.SkillBonus(next);
                ControlaLevel.Save(MainTags.SkillLevel, skill);
                calculator.skillLevel = skill;
                calculator.CalculaTotal();
                ShellUi.Safe(() => Services.AnalyticsManager.LogEvent("level_up", new Dictionary<string, object> { ["level"] = next }),
                    "The level event could not be logged");
                yield return ShowLevelUpScreen();
                UpdateLevelBar();
                continue;
            }
            if (pending < 1)
            {
                Trava.HideInstance();
                yield break;
            }
            var max = LevelRules.IsMaxLevel(level, needs.Count);
            var target = max ? (needs.Count > 0 ? needs[^1] : 1) : needs[level];
            yield return StartRoutine(Contador(xp, xp + pending, target, BarTweenDuration));
            ControlaLevel.Save(MainTags.LevelQuantidade, max ? 0 : xp + pending);
            ControlaLevel.AddXP(-pending);
            Trava.HideInstance();
            yield break;
        }
    }

    /// <summary>The counting step of the bar.</summary>
    public IEnumerator Contador(int initialXP, int finalXP, int maxXP, float duration)
    {
        if (WalletCounter.TopBarOpen)
        {
            WalletCounter.Shake(_xpText?.SceneObject, 0.02f, 0.01f, WalletCounter.GainDelay, ShakeName);
            WalletCounter.Shake(_currentLevelIcon, 0.02f, 0.02f, WalletCounter.GainDelay, ShakeName);
        }
        yield return new WaitForSeconds(WalletCounter.GainDelay);
        WalletCounter.PlaySound(nameof(ControlaLevelVisual), WalletCounter.LevelSoundPath, 0.7f);
        if (ControlaLevel.IsMaxLevel) yield break;
        var to = LevelRules.BarFill(finalXP, maxXP);
        if (_xpBar is not null)
        {
            var bar = _xpBar.RectTransform;
            if (_tweenXpBar is not null) Tweens.Stop(bar);
            _tweenXpBar = Tweens.To(() => bar.SizeDelta.X, v => bar.SizeDelta = new Vector2(v, bar.SizeDelta.Y), to, duration)
                .BoundTo(bar).OnCompleted(OnBarTweenFinished);
        }
        var t = 0f;
        while (t < duration)
        {
            _xpText?.SetXpText(LevelRules.CountFigure(initialXP, finalXP, t, duration), maxXP);
            yield return null;
            t += Time.DeltaTime;
        }
        if (finalXP >= maxXP) WalletCounter.Shake(_currentLevelText?.SceneObject, 0.02f, 0.01f, 0f, ShakeName);
        _xpText?.SetXpText(finalXP, maxXP);
    }

    /// <summary>The level-up screen, unless a screen that shows the level already is open (then nothing is paid).</summary>
    public IEnumerator ShowLevelUpScreen()
    {
        if (LevelShowingScreenOpen()) yield break;
        // The experience an achievement pays can level up while its screen is open; the level-up takes its place.
        if (ControlaTelaAchievs.Instance is { IsDestroyed: false } achievements) achievements.Fechar();
        // Full screens live under the prompt service; a scene without one gets a root of its own, so the screen
        // still draws and can be collected instead of holding the routine and its input lock for ever.
        var ownRoot = Prompt.Instance is { IsDestroyed: false } ? null : UiRoot.Create(LevelUpScreen, UiLayer.Menu, LevelUpScreenAsset.OwnRootSortOrder);
        var parent = ownRoot?.SceneObject ?? Prompt.Instance!.SceneObject;
        var screen = Prefabs.Instantiate(LevelUpScreen, parent);
        if (screen is null)
        {
            SceneObject.Destroy(ownRoot?.SceneObject);
            Log.Warning($"The level-up screen \"{LevelUpScreen}\" could not be made; the level is kept without it");
            yield break;
        }
        screen.Name = ControlaTelaPosLevel.ObjectName;
        screen.Transform.LocalScale = Vector3.Zero;
        screen.Transform.LocalPosition = AbreTelaGrande.FullScreenPosition;
        if (screen.Transform is RectTransform rt) rt.AnchoredPosition = Vector2.Zero;
        screen.Transform.ScaleTo(1f, 0.3f).WithEase(Ease.OutBack);
        while (!screen.IsDestroyed) yield return null;
        SceneObject.Destroy(ownRoot?.SceneObject);
    }

    private static bool LevelShowingScreenOpen()
    {
        foreach (var root in EngineRuntime.Current.Roots)
            if (!root.IsDestroyed && root.GetComponentInChildren<ILevelShowingScreen>() is not null) return true;
        return false;
    }

    private void SetBar(int width)
    {
        if (_xpBar is null) return;
        var rt = _xpBar.RectTransform;
        rt.SizeDelta = new Vector2(width, rt.SizeDelta.Y);
    }
}

/// <summary>
/// The money wallet and the money counter of the menu's top bar: a change is saved at once by
/// <see cref="AtualizaDinheiro"/> and counted on the figure later by a show step.
/// </summary>
public class ControlaDinheiro : Component
{
    public UILabel? textoDinheiro;
    public UILabel? textoDinheiroGasto;
    /// <summary>The spent figure's fade; made by each loss, so this only names what runs.</summary>
    public Tween? tween;
    public SceneObject? iconeDinheiro;
    /// <summary>The change the next save step adds and the next show step counts; set by callers.</summary>
    public int dinheiroGanho;
    /// <summary>The balance as last saved here; prices are compared with it.</summary>
    public int dinheiroAtual;
    /// <summary>The figure once its running count has finished.</summary>
    public int dinheiro;
    public Vector3 posIcone;
    public Vector3 posTexto;

    public static ControlaDinheiro? Instance { get; private set; }

    public const string ShakeName = "ControlaDinheiro.Shake";

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    /// <summary>Reads the saved balance once the widgets are set (the scene builder calls it).</summary>
    public void Inicia()
    {
        var value = 0;
        if (VariaveisDeJogo.Exists(SaveFiles.Main, MainTags.Dinheiro)) value = VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Dinheiro, 0);
        else Log.Warning("NAO EXISTE TAG DINHEIRO NO CONTROLADINHEIRO");
        textoDinheiro?.SetNumberText(value);
        dinheiroAtual = dinheiro = value;
        if (value < 0)
        {
            Save(0);
            dinheiroAtual = dinheiro = 0;
            textoDinheiro?.SetNumberText(0);
        }
        if (iconeDinheiro is not null) posIcone = RestOf(iconeDinheiro.Transform);
        if (textoDinheiro is not null) posTexto = RestOf(textoDinheiro.Transform);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The save step: the stored balance plus the pending change, never below 0; shows nothing.</summary>
    public void AtualizaDinheiro()
    {
        dinheiroAtual = WalletRules.Apply(VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Dinheiro, 0), dinheiroGanho);
        Save(dinheiroAtual);
    }

    /// <summary>Counts the figure by the pending change after a gain, with the earn event.</summary>
    public virtual void AtualizaDinheiroVisual()
    {
        var start = dinheiro;
        if (dinheiroGanho < 0) StartRoutine(WalletCounter.SpentFigure(textoDinheiroGasto, dinheiroGanho));
        // Counts to the saved balance, so two gains saved before one show end on the right figure.
        StartRoutine(WalletCounter.Count(start, dinheiroAtual, textoDinheiro, WalletCounter.CountDuration, WalletCounter.GainDelay, nameof(ControlaDinheiro)));
        if (WalletCounter.TopBarOpen)
        {
            WalletCounter.Shake(textoDinheiro?.SceneObject, 0.02f, 0.01f, WalletCounter.GainDelay, ShakeName);
            WalletCounter.Shake(iconeDinheiro, 0.02f, 0.02f, WalletCounter.GainDelay, ShakeName)?.OnCompleted(Arruma);
        }
        dinheiro = dinheiroAtual;
        if (dinheiroGanho > 0)
        {
            var value = dinheiroGanho;
            ShellUi.Safe(() => Services.AnalyticsManager.LogEvent("virtual_currency_earn",
                new Dictionary<string, object> { ["currency"] = "soft", ["value"] = value }), "The money event could not be logged");
        }
        dinheiroGanho = 0;
    }

    public void AtualizaDinheiroVisualComDelay(float delay) => StartRoutine(Delayed(delay));

    /// <summary>The show step after a payment: a quicker count and only the figure shakes, top bar or not.</summary>
    public virtual void AtualizaDinheiroVisualDireto()
    {
        if (dinheiroGanho == 0) return;
        if (dinheiroGanho < 0) StartRoutine(WalletCounter.SpentFigure(textoDinheiroGasto, dinheiroGanho));
        StartRoutine(WalletCounter.Count(dinheiro, dinheiroAtual, textoDinheiro, WalletCounter.CountDuration, WalletCounter.DirectDelay, nameof(ControlaDinheiro)));
        WalletCounter.Shake(textoDinheiro?.SceneObject, 0.02f, 0.01f, WalletCounter.DirectDelay, ShakeName)?.OnCompleted(Arruma);
        dinheiro = dinheiroAtual;
        dinheiroGanho = 0;
    }

    /// <summary>Puts the figure and the icon back where the shakes found them.</summary>
    public void Arruma()
    {
        if (textoDinheiro is { IsDestroyed: false }) textoDinheiro.Transform.LocalPosition = posTexto;
        if (iconeDinheiro is { IsDestroyed: false }) iconeDinheiro.Transform.LocalPosition = posIcone;
    }

    private IEnumerator Delayed(float delay)
    {
        yield return new WaitForSeconds(delay);
        AtualizaDinheiroVisual();
    }

    // A widget's place comes from its layout, which may not have run yet.
    private static Vector3 RestOf(Transform t)
    {
        (t as RectTransform)?.EnsureLayout();
        return t.LocalPosition;
    }

    private static void Save(int value)
    {
        try { SaveStore.Current.Save(value, SaveFiles.Main.Encrypted(MainTags.Dinheiro)); }
        catch (SaveStoreException e) { Log.Error($"The money could not be saved ({e.Message})"); }
    }
}

/// <summary>The gold figure of the menu's top bar: counts the wallet's last change.</summary>
public class ControlaOuroVisual : Component
{
    public UILabel? textoOuro;
    public UILabel? textoOuroGasto;
    public Tween? tween;
    public SceneObject? IconeOuro;
    /// <summary>The figure once its running count has finished.</summary>
    public int ouro;

    public static ControlaOuroVisual? Instance { get; private set; }

    public const string ShakeName = "ControlaOuroVisual.Shake";

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    /// <summary>Takes the saved balance, dropping a change an earlier scene left unshown (it was saved already).</summary>
    public void Inicia()
    {
        var wallet = ControlaOuro.Instance;
        wallet.ConsumeOuroGanho();
        wallet.AtualizaOuro();
        ouro = wallet.ouroAtual;
        textoOuro?.SetNumberText(ouro);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Counts the figure to the saved balance; the spent figure falls for a loss.</summary>
    public virtual void AtualizaOuroVisual()
    {
        var wallet = ControlaOuro.Instance;
        if (wallet.ouroGanho < 0) StartRoutine(WalletCounter.SpentFigure(textoOuroGasto, wallet.ouroGanho));
        StartRoutine(WalletCounter.Count(ouro, wallet.ouroAtual, textoOuro, WalletCounter.CountDuration, WalletCounter.GainDelay, nameof(ControlaOuroVisual)));
        if (WalletCounter.TopBarOpen)
        {
            WalletCounter.Shake(textoOuro?.SceneObject, 0.02f, 0.01f, WalletCounter.GainDelay, ShakeName);
            WalletCounter.Shake(IconeOuro, 0.02f, 0.02f, WalletCounter.GainDelay, ShakeName);
        }
        ouro = wallet.ouroAtual;
        wallet.ConsumeOuroGanho();
    }

    public void AtualizaOuroVisualComDelay(float delay) => StartRoutine(Delayed(delay));

    /// <summary>The show step after a payment; nothing without a pending change.</summary>
    public virtual void AtualizaOuroVisualDireto()
    {
        var wallet = ControlaOuro.Instance;
        if (wallet.ouroGanho == 0) return;
        if (wallet.ouroGanho < 0) StartRoutine(WalletCounter.SpentFigure(textoOuroGasto, wallet.ouroGanho));
        StartRoutine(WalletCounter.Count(ouro, wallet.ouroAtual, textoOuro, WalletCounter.CountDuration, WalletCounter.DirectDelay, nameof(ControlaOuroVisual)));
        WalletCounter.Shake(textoOuro?.SceneObject, 0.02f, 0.01f, WalletCounter.DirectDelay, ShakeName);
        ouro = wallet.ouroAtual;
        wallet.ConsumeOuroGanho();
    }

    private IEnumerator Delayed(float delay)
    {
        yield return new WaitForSeconds(delay);
        AtualizaOuroVisual();
    }
}
