/*
 * Runs the screens that pay out a free case or a victory case, and the looping glow behind a case.
 * The shared base records the resting places, calls the subclass's Credit to roll and pay, then
 * pops in the case and shakes it until a tap starts MostraRecompensas. That routine pays nothing:
 * it opens the case, slides out the bands one after another and brings in the collect button. The
 * music is lowered at the start and raised after the reveal, or when the screen is destroyed.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Riffmarch.Band;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Rules.Economy;
using Riffmarch.Shell;
using Riffmarch.Wallets;

namespace Riffmarch.Economy;

/// <summary>
/// What both case reward screens share: the set-up that credits everything before the player sees it, the case
/// that becomes tappable, and the bands that come out of it one after another.
/// </summary>
public abstract class CaseRewardScreen : Component
{
    public const string StageKey = "palco";
    public const string CaseSoundPath = WalletCounter.CaseSoundPath;
    public const string RewardSoundPath = WalletCounter.RewardSoundPath;

    public SceneObject? titulo;
    public SceneObject? botaoColeta;
    public UISprite? iconeCase;
    public UILabel? textoProHelp;
    public UILabel? textoDinheiro;
    public UILabel? textoStage;
    public UIParticles? particulasCase;
    public UIButton? clique;
    public UIWidget? fundo;
    public UILabel? dica;
    /// <summary>
    /// Turns true at the end of TremeCase and false at the accepted tap; AbreRecompensas ignores
    /// taps outside that span.
    /// </summary>
    public bool podeClicar;

    // Outside a full start (a development scene) there is no game state; the shipped tables still apply.
    private static readonly Lazy<GameBalance> ShippedBalance = new(() => GameBalance.Load());
    /// <summary>
    /// Each band's local position before a reveal moves it, which is the place Reveal slides it
    /// back to.
    /// </summary>
    private readonly Dictionary<SceneObject, Vector3> _rests = [];
    private Vector3 _caseRest;
    private ShakeTween? _caseShake;

    /// <summary>How many reveals were started (a second tap starts none).</summary>
    public int Reveals { get; private set; }

    protected abstract string ShakeName { get; }

    protected abstract string OpenSprite { get; }

    /// <summary>
    /// The bands whose places Start records. A band revealed but missing here would slide to (0, 0,
    /// 0), the default that GetValueOrDefault returns.
    /// </summary>
    protected abstract IEnumerable<SceneObject?> Bands { get; }

    protected static float StageGrowth => (VariaveisDeJogo.Instance?.Balance ?? ShippedBalance.Value).porcentagemGanhoStage;

    protected static int SavedStage => VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Stage, 0);

    protected static int BestStage => VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.MaiorStage, 0);

    /// <summary>
    /// Looked up on the collect button at each read; null when the button or the component is
    /// missing, so callers check it.
    /// </summary>
    protected FechaTelaPos? Closer => botaoColeta?.GetComponent<FechaTelaPos>();

    protected override void Start()
    {
        if (clique is not null) clique.Clicked += AbreRecompensas;
        if (BackAndroid.Instance is { IsDestroyed: false } back) back.telaPos = true;
        MusicaPrincipal.Instance?.Abaixa();
        if (TamanhoDaTela.Instance is { IsDestroyed: false } screen && fundo is not null)
        {
            var rt = fundo.RectTransform;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
            // Ten units more than the screen in each direction, so the centred backdrop reaches 5
            // units past each edge.
            rt.SizeDelta = new Vector2(screen.largura + 10, screen.altura + 10);
        }
        if (textoStage is not null) textoStage.Text = Localization.Get(StageKey) + " " + SavedStage.ToString(CultureInfo.InvariantCulture);

        // Must come before the first reveal, since Reveal moves the bands onto the case and needs
        // these positions to send them back.
        foreach (var band in Bands)
            if (band is not null) _rests[band] = RestOf(band.Transform);
        if (iconeCase is not null) _caseRest = RestOf(iconeCase.Transform);

        // Comes before the price refresh below, so the refresh sees the credited amounts.
        Credit();

        // Four objects are hidden but only three grow back here; the collect button stays at zero
        // size until ShowCollect.
        foreach (var o in (SceneObject?[])[botaoColeta, titulo, iconeCase?.SceneObject, textoStage?.SceneObject])
            if (o is not null) o.Transform.LocalScale = Vector3.Zero;
        titulo?.Transform.ScaleTo(1f, 0.3f).WithEase(Ease.OutBack);
        textoStage?.Transform.ScaleTo(1f, 0.3f).WithEase(Ease.OutBack);
        iconeCase?.Transform.ScaleTo(1f, 0.3f).WithDelay(0.4f).WithEase(Ease.OutBack);
        ShellUi.Safe(WalletRefreshFanOut.Run, "The prices could not be refreshed after a case");
        StartRoutine(TremeCase(), nameof(TremeCase));
    }

    /// <summary>
    /// Covers a screen that is destroyed before ShowCollect has raised the music.
    /// </summary>
    protected override void OnDestroy() => MusicaPrincipal.Instance?.Sobe();

    /// <summary>Rolls the contents and credits them at once, so closing before the reveal loses nothing.</summary>
    protected abstract void Credit();

    /// <summary>The tap on the case: the reveal, once.</summary>
    public void AbreRecompensas()
    {
        if (!podeClicar) return;
        podeClicar = false;
        Reveals++;
        if (dica is not null) dica.SceneObject.SetActive(false);
        StartRoutine(MostraRecompensas(), nameof(MostraRecompensas));
    }

    /// <summary>
    /// Blocks taps for the first half second, then starts a shake that loops until StillCase stops
    /// it.
    /// </summary>
    public IEnumerator TremeCase()
    {
        yield return new WaitForSeconds(0.5f);
        if (iconeCase is { IsDestroyed: false } box)
            _caseShake = WalletCounter.Shake(box.SceneObject, 0.02f, 0.01f, 0f, ShakeName, 0.5f)?.WithLoops(-1, LoopType.PingPong);
        // Runs with or without a case icon, so a missing icon does not keep the screen from
        // accepting the tap.
        podeClicar = true;
        Trava.HideInstance();
    }

    public abstract IEnumerator MostraRecompensas();

    /// <summary>Stops the case's shake and scale and puts it back at rest.</summary>
    protected void StillCase()
    {
        // The shake never ends by itself, so it has to stop before the position is restored, or it
        // would go on moving the case.
        _caseShake?.Stop();
        _caseShake = null;
        if (iconeCase is not { IsDestroyed: false } box) return;
        // The pop-in runs from 0.4 to 0.7 seconds while taps count from 0.5, so the scale tween
        // may still be active; stopping it lets the full size set below hold.
        Tweens.Stop(box.Transform);
        box.Transform.LocalPosition = _caseRest;
        box.Transform.LocalScale = Vector3.One;
    }

    protected void OpenCase()
    {
        particulasCase?.Play();
        // The type name gives each screen its own sound name, such as
        // "ControlaTelaPosCaseFree.case".
        WalletCounter.PlaySound(GetType().Name + ".case", CaseSoundPath, 0.8f);
        if (iconeCase is null) return;
        iconeCase.SpriteName = OpenSprite;
        // Has to follow the sprite change, as it fits the widget to the size of the sprite it now
        // shows.
        iconeCase.MakePixelPerfect();
    }

    protected void PlayRewardSound() => WalletCounter.PlaySound(GetType().Name + ".reward", RewardSoundPath, 0.7f);

    /// <summary>A band grows out of the case and slides from it to its own place.</summary>
    protected void Reveal(SceneObject? band)
    {
        if (band is null || band.IsDestroyed || iconeCase is null) return;
        var t = band.Transform;
        t.LocalScale = Vector3.Zero;
        // Placed in world space, because the band and the case may have different parents, and
        // then moved in local space to the recorded place. Growth takes 0.1 seconds of the 0.2
        // second slide, so the band travels the second half at full size.
        t.Position = iconeCase.Transform.Position;
        t.ScaleTo(1f, 0.1f);
        t.MoveLocalTo(_rests.GetValueOrDefault(band), 0.2f).WithEase(Ease.OutBack);
    }

    /// <summary>
    /// Callers yield on this, so their reveal ends only when the button has been up for a second
    /// and the music is raised.
    /// </summary>
    protected IEnumerator ShowCollect()
    {
        botaoColeta?.Transform.ScaleTo(1f, 0.3f).WithEase(Ease.OutBack);
        yield return new WaitForSeconds(1f);
        MusicaPrincipal.Instance?.Sobe();
    }

    protected static void AddProHelpCharge(UILabel? label)
    {
        if (label is not null) label.Text = "+1";
        // The new total is saved before the counter is asked to redraw, so the counter can show
        // the added charge.
        CaseWidgets.SaveInt(MainTags.ProHelp, ProHelpCharges.Read() + 1);
        if (QuantidadeProHelp.Instance is { IsDestroyed: false } counter) counter.AtualizaProHelp();
    }

    /// <summary>Money goes through the wallet; without one (a development scene) it is still saved.</summary>
    protected static void CreditMoney(UILabel? label, int money)
    {
        label?.SetNumberText(money, "+");
        if (ControlaDinheiro.Instance is { IsDestroyed: false } wallet)
        {
            // The wallet is given the amount through this field, so it must be set before
            // AtualizaDinheiro is called.
            wallet.dinheiroGanho = money;
            wallet.AtualizaDinheiro();
        }
        else
        {
            Log.Warning("A case paid money with no money wallet in the scene; it is saved directly");
            // Adds to the saved balance by the wallet rule, counting from 0 when nothing is saved
            // yet.
            CaseWidgets.SaveInt(MainTags.Dinheiro, Rules.Wallets.WalletRules.Apply(VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Dinheiro, 0), money));
        }
    }

    /// <summary>
    /// Brings a RectTransform's layout up to date before reading it, so the position is the
    /// laid-out one; a plain Transform is read directly.
    /// </summary>
    private static Vector3 RestOf(Transform t)
    {
        (t as RectTransform)?.EnsureLayout();
        return t.LocalPosition;
    }
}

/// <summary>The free case's screen: experience by chance, money always, a pro-help charge by chance.</summary>
public sealed class ControlaTelaPosCaseFree : CaseRewardScreen
{
    public const string OpenCaseSprite = "BATTLE-CASE-FREE-ABERTO";

    public int valorMaximoLevel = CaseRewards.FreeMaxXp;
    /// <summary>
    /// Enters the roll as the base amount and is then overwritten by Credit with the money actually
    /// paid.
    /// </summary>
    public int valorDinheiro = CaseRewards.FreeBaseMoney;
    public UILabel? textoLevel;
    public SceneObject? faixa1, faixa2, faixa3;
    /// <summary>
    /// These two are 1 or 0, set by Credit and read by the reveal, which skips the band of a prize
    /// that was not won.
    /// </summary>
    public int ganhaLevel;
    public int ganhaProHelp;

    protected override string ShakeName => nameof(ControlaTelaPosCaseFree) + ".Case";

    protected override string OpenSprite => OpenCaseSprite;

    protected override IEnumerable<SceneObject?> Bands => [faixa1, faixa2, faixa3];

    protected override void Credit()
    {
        var r = CaseRewards.Free(SharedRewardDraw.Instance, valorMaximoLevel, valorDinheiro, SavedStage, BestStage, StageGrowth);
        ganhaLevel = r.WonXp ? 1 : 0;
        ganhaProHelp = r.WonProHelp ? 1 : 0;
        // The closer learns the outcome before the collect button appears: the XP amount when some
        // was won, otherwise ganhouLevel set to false.
        var closer = Closer;
        if (r.WonXp)
        {
            ControlaLevel.AddXP(r.Xp);
            textoLevel?.SetNumberText(r.Xp, "+");
            if (closer is not null) closer.XpAmount = r.Xp;
        }
        else if (closer is not null) closer.ganhouLevel = false;
        if (r.WonProHelp) AddProHelpCharge(textoProHelp);
        valorDinheiro = r.Money;
        CreditMoney(textoDinheiro, r.Money);
    }

    /// <summary>
    /// With both chance prizes won, the bands start about 0.7, 0.9 and 1.1 seconds after the tap
    /// and the collect button at 1.6. With neither, the money band comes alone at 0.7 and the
    /// button at 1.2.
    /// </summary>
    public override IEnumerator MostraRecompensas()
    {
        yield return new WaitForSeconds(0.2f);
        StillCase();
        yield return new WaitForSeconds(0.5f);
        OpenCase();
        if (ganhaLevel == 1)
        {
            Reveal(faixa1);
            yield return new WaitForSeconds(0.2f);
        }
        // Tied to the money band, which is shown on each reveal, so the sound plays once whatever
        // else was won.
        PlayRewardSound();
        Reveal(faixa2);
        if (ganhaProHelp == 1)
        {
            yield return new WaitForSeconds(0.2f);
            Reveal(faixa3);
        }
        yield return new WaitForSeconds(0.5f);
        yield return ShowCollect();
    }
}

/// <summary>The victory case's screen: a pro-help charge, money and gold, always.</summary>
public sealed class ControlaTelaPosCaseVitorias : CaseRewardScreen
{
    public int valorMaximoOuro = CaseRewards.VictoryMaxGold;
    public int valorDinheiro = CaseRewards.VictoryBaseMoney;
    public UILabel? textoOuro;
    public UIParticles? particulasCase2;
    public SceneObject? faixa2, faixa3, faixa4;

    protected override string ShakeName => nameof(ControlaTelaPosCaseVitorias) + ".Case";

    protected override string OpenSprite => Engine.Styling.StyleSheet.Sprites.LevelUpCaseOpen;

    protected override IEnumerable<SceneObject?> Bands => [faixa2, faixa3, faixa4];

    protected override void Credit()
    {
        // The charge does not depend on the roll. No win flags are kept here, unlike the free
        // case, because each prize is paid and each band shown.
        AddProHelpCharge(textoProHelp);
        var r = CaseRewards.Victory(SharedRewardDraw.Instance, valorMaximoOuro, valorDinheiro, SavedStage, BestStage, StageGrowth);
        valorDinheiro = r.Money;
        CreditMoney(textoDinheiro, r.Money);
        textoOuro?.SetNumberText(r.Gold, "+");
        ControlaOuro.Instance.AtualizaOuro(r.Gold);
    }

    /// <summary>
    /// The steps have fixed times: the case opens with the first band about 0.7 seconds after the
    /// tap, the others follow at 0.9 and 1.1, and the collect button at 1.6.
    /// </summary>
    public override IEnumerator MostraRecompensas()
    {
        yield return new WaitForSeconds(0.2f);
        StillCase();
        yield return new WaitForSeconds(0.5f);
        particulasCase2?.Play();
        OpenCase();
        PlayRewardSound();
        Reveal(faixa2);
        yield return new WaitForSeconds(0.2f);
        Reveal(faixa3);
        yield return new WaitForSeconds(0.2f);
        Reveal(faixa4);
        yield return new WaitForSeconds(0.5f);
        yield return ShowCollect();
    }
}

/// <summary>Turns the glow behind a case back and forth and pulses its size, without end.</summary>
public sealed class GiraGlowCases : Component
{
    public int tempo = 50;
    public float tamanho = 0.8f;
    public int tempoScale = 2;

    protected override void Start()
    {
        // 1440 degrees are four full turns, so with a tempo of 50 each takes 12.5 seconds before
        // the ping-pong loop runs them backwards.
        Transform.RotateTo(new Vector3(0, 0, 1440), tempo).WithEase(Ease.Linear).WithLoops(-1, LoopType.PingPong);
        // Swings between the starting size and tamanho with its own duration, so the pulse repeats
        // independently of the turning.
        Transform.ScaleTo(new Vector3(tamanho, tamanho, 1), tempoScale).WithEase(Ease.Linear).WithLoops(-1, LoopType.PingPong);
    }
}
