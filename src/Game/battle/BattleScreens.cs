/*
 * Runs the battle tab and the screens due after a match. Start takes the saved discs and stage,
 * applies a demotion and a badge change, and leaves the earlier values in fields that the later
 * steps compare with. The chain then opens either the stage-passed screen or, one after another,
 * the up, down, badge and congratulation prompts. Requests for the whole chain go through
 * RequestChain, which allows one chain at a time. Several pending events arrive as tags in the
 * save, which are removed once dealt with.
 */
using System.Collections;
using System.Numerics;
using Riffmarch.Band;
using Riffmarch.Core;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.Storage;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;
using Riffmarch.Tutorial;
using Riffmarch.Wallets;

namespace Riffmarch.Battle;

/// <summary>
/// The menu's battle tab: the stage background, the play buttons and the page's banners, and on the way back from a
/// match the demotion and badge checks and the post-match chain of stage and badge screens.
/// </summary>
public class ControlaTelaBatalha : Component
{
    public const string StageUpPrompt = "Prompt-Sobe-Estagio", StageDownPrompt = "Prompt-Cai-Estagio";
    public const string FirstBadgePrompt = "Prompt-Parabens-Metal", LastBadgePrompt = "Prompt-Parabens-Diamante";
    public const string PassedScreenFolder = "GUI/PassaStage/";
    public const float CleanUpDelay = 2f, PromptDelay = 0.2f, PassedAfterMatchDelay = 3f, PassedDelay = 0.1f, TabletPulseDelay = 0.1f;
    public static readonly Vector3 TabletScale = new(0.8f, 0.8f, 1), TabletPulseEnd = new(0.7f, 0.7f, 1);
    public static readonly Vector3 PassedScreenPosition = new(0, 0, -1500);

    public static ControlaTelaBatalha? Instance { get; private set; }

    /// <summary>
    /// Clamped, so a saved stage out of range still gives a name within it: -1 becomes Stage_0_BG.
    /// The names of the passed screens are not clamped; OpenPassedScreen copes with one that does
    /// not exist.
    /// </summary>
    public static string BackgroundName(int stage) => "Stage_" + Math.Clamp(stage, 0, Rules.Battle.StageRules.TopStage) + "_BG";
    public static string PassedScreenName(int stage) => "Passa-Stage-" + stage;
    public static string PassedScreenPath(int stage) => PassedScreenFolder + PassedScreenName(stage);

    public SceneObject? scrollPrincipal;
    public Transform? containerStage;
    /// <summary>The stage-passed screen while it is shown.</summary>
    public SceneObject? passaStage;
    /// <summary>The saved stage after the demotion check.</summary>
    public int estagioAtual;
    public UIWidget? botaoPlay;
    public UIWidget? _offlineButton;
    public UISprite? _background;
    public SceneObject? cases;
    public UILabel? nomeUsuario;
    public SceneObject? _starsDailyReward;
    public SceneObject? _dailyEventsBanner;
    /// <summary>
    /// The tablet positions are offsets that Lift adds to the present place, not places of their
    /// own. This one serves the daily events banner as well.
    /// </summary>
    public float _starsRewardTabletPositionY;
    public Transform? _rankingButton;
    public Transform? _historyButton;
    public float _rankingHistoryTabletPositionY;
    public Transform? _battleCases;
    public float _battleCasesTabletPositionY;
    public int discosAtuais;
    public int stageAtual;
    /// <summary>
    /// The stage before any demotion in Start, while stageAtual carries the lowered one; StageDown
    /// needs both.
    /// </summary>
    public int stageAtualTEMP;
    public bool tutorialTerminado = true;
    /// <summary>A stage-passed screen is pending; the full-screen closer clears it.</summary>
    public bool temTelaPassouStage;
    public int qtdDiscos;
    /// <summary>
    /// The badge held before Start replaced it, which lets BadgeChange tell a rise from a fall.
    /// Start leaves it alone when the discs are below the first badge.
    /// </summary>
    public int badgeTemp;
    /// <summary>Which congratulation applies: 0 none, 1 the first badge, 2 the last.</summary>
    public int parabens;
    public SceneObject? doubleSunday;
    /// <summary>The play and solo buttons' pulses, re-aimed on tablets.</summary>
    public ValueTween<Vector3>? _playPulse, _offlinePulse;

    private Routine? _chain;
    private bool _chainAgain;
    private bool _started;
    /// <summary>
    /// Set only when Start has subscribed to the clock, so OnDestroy leaves exactly the object it
    /// joined.
    /// </summary>
    private GerenciaTempoServidor? _clock;

    /// <summary>A post-match chain is running (or queued to run again).</summary>
    public bool ChainRunning => _chain is { IsRunning: true };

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
        if (Instance == this) Instance = null;
        // If the clock outlives the tab, a handler left on it would keep calling into a destroyed
        // component.
        if (_clock is not null) _clock.OnInitialized -= ShowDoubleReward;
    }

    /// <summary>The menu entry's step: the live tab's chain, waited for; nothing without a tab.</summary>
    public static IEnumerator CheckFromMenuEntry()
    {
        if (Instance is { IsDestroyed: false } tab) yield return tab.VerificaPassouRoutine();
    }

    protected override void Start()
    {
        if (!VariaveisDeJogo.Exists(SaveFiles.Scores, OtherTags.Iniciado)) Write(SaveFiles.Scores, OtherTags.Iniciado, 1);
        StartRoutine(CleanUp(), nameof(CleanUp));
        if (!TutorialGUI.TutorialFinished)
        {
            // Hidden by scale, not switched off. The flag set next keeps TabletLayout from giving
            // the cases a size again, so this has to run before it.
            if (cases is not null) cases.Transform.LocalScale = Vector3.Zero;
            tutorialTerminado = false;
        }
        discosAtuais = BattleStages.SavedDiscs;
        stageAtual = stageAtualTEMP = BattleStages.SavedStage;
        var rules = BattleStages.Rules;
        // Only the fact that the rule's stage is lower is used, not how much lower: at stage 5
        // with an answer of 3, stage 4 is saved, one step for each Start.
        if (VariaveisDeJogo.Instance is not null && rules.Demote(stageAtual, discosAtuais) < stageAtual)
        {
            stageAtual--;
            Write(SaveFiles.Main, MainTags.Stage, stageAtual);
        }
        // Read back from the save and not copied from stageAtual, because Write only logs a
        // failure; the background then matches the stage that is really stored.
        estagioAtual = BattleStages.SavedStage;
        if (_background is not null) _background.SpriteName = BackgroundName(estagioAtual);
        if (TamanhoDaTela.IsTablet) TabletLayout();

        qtdDiscos = BattleStages.SavedDiscs;
        if (qtdDiscos >= rules.FirstBadge && VariaveisDeJogo.Instance is { } state)
        {
            // Has to be taken before the next line overwrites the badge in the shared state.
            badgeTemp = state.badge;
            state.badge = rules.Badge(qtdDiscos);
            // A badge between the first and the last gives 0: no congratulation, though
            // BadgeChange may still open a prompt for it.
            parabens = state.badge switch
            {
                1 => 1,
                Rules.Battle.StageRules.BadgeCount => 2,
                _ => 0,
            };
        }

        // Off until the clock is ready, since the flag is read only then: at once if the clock is
        // initialized, otherwise on its event. Without a clock the banner stays off.
        doubleSunday?.SetActive(false);
        if (GerenciaTempoServidor.InstanceExists && GerenciaTempoServidor.Instance is { } clock)
        {
            if (clock.IsInitialized) ShowDoubleReward();
            else
            {
                _clock = clock;
                clock.OnInitialized += ShowDoubleReward;
            }
        }
        _started = true;
    }

    private void ShowDoubleReward()
    {
        // The event can arrive late, when the tab or its banner is already gone.
        if (IsDestroyed || doubleSunday is not { IsDestroyed: false } banner) return;
        banner.SetActive(VariaveisDeJogo.Instance?.doubleSunday ?? false);
    }

    private static IEnumerator CleanUp()
    {
        yield return new WaitForSeconds(CleanUpDelay);
        Resources.UnloadUnusedAssets();
    }

    /// <summary>
    /// Meant to run once, as Start does: the offsets are added to the current positions, so a
    /// second call would shift everything again.
    /// </summary>
    private void TabletLayout()
    {
        foreach (var t in (Transform?[])[containerStage, botaoPlay?.Transform, _offlineButton?.Transform])
            if (t is not null) t.LocalScale = TabletScale;
        if (tutorialTerminado && cases is not null) cases.Transform.LocalScale = TabletScale;
        Lift(_starsDailyReward?.Transform, _starsRewardTabletPositionY);
        Lift(_dailyEventsBanner?.Transform, _starsRewardTabletPositionY);
        Lift(_rankingButton, _rankingHistoryTabletPositionY);
        Lift(_historyButton, _rankingHistoryTabletPositionY);
        Lift(_battleCases, _battleCasesTabletPositionY);
        StartRoutine(RetargetPulses(), nameof(RetargetPulses));
    }

    private static void Lift(Transform? t, float y)
    {
        if (t is null) return;
        // A RectTransform is moved through its anchored position, so its anchors keep applying;
        // any other transform is moved by its local position.
        if (t is RectTransform rt) rt.AnchoredPosition += new Vector2(0, y);
        else t.LocalPosition += new Vector3(0, y, 0);
    }

    private IEnumerator RetargetPulses()
    {
        // The pulse fields are read only after the wait, so a pulse stored there in the meantime
        // is the one that gets stopped. Two tweens on one scale would pull against each other.
        yield return new WaitForSeconds(TabletPulseDelay);
        _playPulse = Pulse(botaoPlay?.Transform, _playPulse, TabletScale, TabletPulseEnd);
        _offlinePulse = Pulse(_offlineButton?.Transform, _offlinePulse, TabletScale, TabletPulseEnd);
    }

    /// <summary>A button's endless breathing between two scales; the one it had is stopped.</summary>
    public static ValueTween<Vector3>? Pulse(Transform? button, ValueTween<Vector3>? previous, Vector3 from, Vector3 to)
    {
        // Stopped before the null test, so the earlier pulse ends even when there is no button to
        // give a new one.
        previous?.Stop();
        if (button is null) return null;
        button.LocalScale = from;
        // A loop count of -1 never ends by itself; binding the tween to the button keeps it from
        // running on without one.
        return button.ScaleTo(to, BattleTabView.PulseSeconds).WithEase(Ease.InOutSine).WithLoops(-1, LoopType.PingPong).BoundTo(button);
    }

    /// <summary>Starts the post-match chain without waiting.</summary>
    public virtual void VerificaPassou() => RequestChain();

    /// <summary>The post-match chain; a chain already running runs once more after its end, and this waits for both.</summary>
    public IEnumerator VerificaPassouRoutine()
    {
        RequestChain();
        while (ChainRunning) yield return null;
    }

    /// <summary>One frame after a result screen was destroyed: the pending mark cleared, then the chain.</summary>
    public virtual void CheckLevelUpDelayed() => StartRoutine(CheckNextFrame(), nameof(CheckLevelUpDelayed));

    private IEnumerator CheckNextFrame()
    {
        yield return null;
        // Cleared before the request, because the chain it starts may set the mark again for a
        // pending stage, and clearing it afterwards would lose that.
        temTelaPassouStage = false;
        RequestChain();
    }

    /// <summary>
    /// This and the two methods below run a single step by itself, outside RequestChain, so a
    /// running chain does not hold them back.
    /// </summary>
    public void VerificaSubiu() => StartRoutine(StageUp(), nameof(VerificaSubiu));

    public void VerificaCaiu() => StartRoutine(StageDown(), nameof(VerificaCaiu));

    public void Badges() => StartRoutine(BadgeChange(), nameof(Badges));

    /// <summary>Back to the boot scene, without the menu music.</summary>
    public void Reinicia()
    {
        if (MusicaPrincipal.Instance is { IsDestroyed: false } music) SceneObject.Destroy(music.SceneObject);
        IniciaJogo.RestartGame();
    }

    // However many starters ask while a chain runs, it runs once more and no second stage-passed screen opens.
    private void RequestChain()
    {
        if (ChainRunning)
        {
            _chainAgain = true;
            return;
        }
        _chain = StartRoutine(ChainRuns(), nameof(VerificaPassouRoutine));
    }

    private IEnumerator ChainRuns()
    {
        // The menu entry may ask in the frame the tab starts, before its checks have set what the chain compares.
        while (!_started) yield return null;
        do
        {
            // Cleared before the run and not after it: a request that arrives while Chain is
            // working sets it again, and the loop goes round once more.
            _chainAgain = false;
            yield return Chain();
        }
        while (_chainAgain);
    }

    private IEnumerator Chain()
    {
        // A passed stage takes the whole run, as the branch ends the chain before the other
        // prompts. With estagioAtual at 0 or 1 the tag is left where it is and the ordinary steps
        // follow.
        if (VariaveisDeJogo.Exists(SaveFiles.Main, MainTags.PassouDeStage) && estagioAtual > 1)
        {
            // Play is blocked before the delay in StagePassed, so no match can be started from the
            // button while the screen is on its way. StagePassed enables it again, and hides the
            // lock itself only when no screen could be opened.
            SetPlayEnabled(false);
            Trava.ShowInstance(false);
            temTelaPassouStage = true;
            yield return StagePassed();
            yield break;
        }
        yield return StageUp();
        yield return StageDown();
        yield return BadgeChange();
        yield return Congratulations();
    }

    private static IEnumerator StageUp()
    {
        if (!VariaveisDeJogo.Exists(SaveFiles.Main, MainTags.SubiuDeStage)) yield break;
        // Deleted before the wait and the prompt, so a repeated chain does not announce the same
        // rise again.
        Delete(SaveFiles.Main, MainTags.SubiuDeStage);
        yield return new WaitForSeconds(PromptDelay);
        yield return Open(StageUpPrompt);
    }

    private IEnumerator StageDown()
    {
        // Judged by the stage before the demotion: a fall from stage 2 or higher goes on, a fall
        // from stage 1 is not announced.
        if (VariaveisDeJogo.Instance is null || stageAtual <= 0 || stageAtualTEMP < 2) yield break;
        // The prompt needs fewer discs than the old stage's minimum less the margin. Were the
        // minimum 100 and the margin 10, 89 discs would open it and 90 would not.
        if (discosAtuais >= BattleStages.Rules.MinDiscs(stageAtualTEMP) - Rules.Battle.StageRules.DemotionMargin) yield break;
        yield return new WaitForSeconds(PromptDelay);
        yield return Open(StageDownPrompt);
    }

    private IEnumerator BadgeChange()
    {
        // With no earlier badge the step ends here, so a first badge is left to Congratulations
        // and does not open the up prompt as well.
        if (qtdDiscos < BattleStages.Rules.FirstBadge || badgeTemp <= 0) yield break;
        var badge = VariaveisDeJogo.Instance?.badge ?? 0;
        // Badges borrow the prompts of the stages; an unchanged badge opens none.
        if (badgeTemp < badge) yield return Open(StageUpPrompt);
        else if (badge < badgeTemp) yield return Open(StageDownPrompt);
    }

    private IEnumerator Congratulations()
    {
        var (tag, prompt) = parabens switch
        {
            1 => (MainTags.Parabens1, FirstBadgePrompt),
            2 => (MainTags.Parabens2, LastBadgePrompt),
            _ => ("", ""),
        };
        // The empty tag means that no congratulation applies. Otherwise the tag is written before
        // the prompt opens, so a prompt cut short is not offered again.
        if (tag.Length == 0 || VariaveisDeJogo.Exists(SaveFiles.Main, tag)) yield break;
        Write(SaveFiles.Main, tag, 1);
        yield return Open(prompt);
    }

    private static IEnumerator Open(string name)
    {
        // Without a live Prompt the step just ends and the chain goes on to the next one.
        if (Prompt.Instance is not { IsDestroyed: false } prompt) yield break;
        prompt.qualPrompt = name;
        // The name has to be in qualPrompt by now, as the call itself takes none.
        yield return prompt.AbrirCoroutine();
    }

    private IEnumerator StagePassed()
    {
        yield return new WaitForSeconds(VariaveisDeJogo.Instance is { veioDoGameplay: true } ? PassedAfterMatchDelay : PassedDelay);
        if (StagePrompts.Miniature is { } miniature) miniature.LocalScale = Vector3.Zero;
        passaStage = OpenPassedScreen(estagioAtual);
        // Paid as soon as the screen has been asked for, not when it closes, so neither a missing
        // screen nor leaving the game on it costs the player the prize.
        PayStagePrize();
        SetPlayEnabled(true);
        // Comes after the payment, so that the copy can hold the new balance.
        if (SalvaNuvem.Instance is { IsDestroyed: false } cloud) ShellUi.Safe(cloud.SalvaTudo, "The cloud copy could not be asked for");
        if (passaStage is null)
        {
            // No screen to close: the lock and the pending mark must not stay.
            Trava.HideInstance();
            // With the tag left in place, the next chain would enter this branch again and again
            // find no screen.
            Delete(SaveFiles.Main, MainTags.PassouDeStage);
            temTelaPassouStage = false;
            yield break;
        }
        while (passaStage is { IsDestroyed: false }) yield return null;
        // The loop above ends when the screen is destroyed, and the reference is dropped so that
        // the field does not point at a dead object.
        passaStage = null;
    }

    private static SceneObject? OpenPassedScreen(int stage)
    {
        var parent = Prompt.Instance is { IsDestroyed: false } p ? p.SceneObject : null;
        var screen = Prefabs.Instantiate(PassedScreenPath(stage), parent);
        if (screen is null)
        {
            Log.Error($"There is no stage-passed screen \"{PassedScreenPath(stage)}\"; the stage's prize is paid without it");
            return null;
        }
        screen.Name = PassedScreenName(stage);
        screen.Transform.LocalScale = Vector3.One;
        // Supplies the depth of -1500; the anchored position set next has only two dimensions and
        // settles the place on the screen.
        screen.Transform.LocalPosition = PassedScreenPosition;
        if (screen.Transform is RectTransform rt) rt.AnchoredPosition = Vector2.Zero;
        return screen;
    }

    /// <summary>The stage's prize into the wallet at once; its tag goes, so it is paid once however often the chain runs.</summary>
    private static void PayStagePrize()
    {
        if (!VariaveisDeJogo.Exists(SaveFiles.Main, MainTags.DinheiroPassouDeStage)) return;
        var prize = VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.DinheiroPassouDeStage, 0);
        // A live ControlaDinheiro is given the amount and left to apply it; only without one is
        // the saved balance read, changed by WalletRules and written here. Doing both would pay
        // twice.
        if (ControlaDinheiro.Instance is { IsDestroyed: false } money)
        {
            money.dinheiroGanho = prize;
            money.AtualizaDinheiro();
        }
        else Write(SaveFiles.Main, MainTags.Dinheiro, Rules.Wallets.WalletRules.Apply(VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Dinheiro, 0), prize));
        // Runs once the balance has changed, so the screens judge their prices by the new sum.
        WalletRefreshFanOut.Run();
        // Removed last, so an exception during the payment leaves the prize still owed.
        Delete(SaveFiles.Main, MainTags.DinheiroPassouDeStage);
    }

    private void SetPlayEnabled(bool on)
    {
        // Only taps are affected; the button stays visible.
        if (botaoPlay is not null) botaoPlay.RaycastTarget = on;
    }

    /// <summary>
    /// A SaveStoreException is logged and goes no further, so the caller carries on as if the value
    /// had been stored; code that depends on it has to read it back.
    /// </summary>
    private static void Write(SaveFile file, string tag, int value)
    {
        try { SaveStore.Current.Save(value, file.Encrypted(tag)); }
        catch (SaveStoreException e) { Log.Error($"\"{tag}\" of \"{file.Name}\" could not be saved ({e.Message})"); }
    }

    private static void Delete(SaveFile file, string tag)
    {
        try
        {
            // The test makes deleting a tag that is not there a plain no-op.
            if (SaveStore.Current.Exists(file.Tag(tag))) SaveStore.Current.Delete(file.Tag(tag));
        }
        catch (SaveStoreException e) { Log.Error($"\"{tag}\" of \"{file.Name}\" could not be deleted ({e.Message})"); }
    }
}
