/*
 * Runs the level-up screen from payment to collect button. Start lowers the music, reads the saved
 * level, pays money and gold, and starts TremeCase, which shows the new number, shakes the case
 * and then sets podeClicar. A tap reaches AbreRecompensas, which clears that flag and starts
 * MostraRecompensas, where the badge moves away, the case opens and the three bands slide out
 * before the collect button grows. The rest positions must be recorded before any of these
 * movements, because the later steps return to them.
 */
using System.Collections;
using System.Numerics;
using Riffmarch.Band;
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.Storage;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Rules.Wallets;
using Riffmarch.Shell;

namespace Riffmarch.Wallets;

/// <summary>
/// A full screen that shows the player's level itself (stage passed, band profile, match history, achievements):
/// while one is open a level-up opens no level-up screen and pays no level reward.
/// </summary>
public interface ILevelShowingScreen;

/// <summary>
/// The level-up screen: pays the level's money and gold the moment it opens, shows the new level with its skill
/// bonus, and opens a case of three reward bands on a tap; its collect button closes it through the shared closer.
/// </summary>
public sealed class ControlaTelaPosLevel : Component
{
    public const string ObjectName = "Pos-Level";
    public const string CaseShakeName = "ControlaTelaPosLevel.Case";
    public const string LevelShakeName = "ControlaTelaPosLevel.Level";

    /// <summary>Where the level badge goes when the case opens, in the content's reference units.</summary>
    public static readonly Vector3 BadgeRevealPosition = new(0, 600, -1000);

    /// <summary>
    /// LevelUpScreenAsset.Build fills these references. They may be null: the animation steps skip
    /// a missing piece, often with a warning, and carry on.
    /// </summary>
    public UILabel? textoLevel;
    public SceneObject? titulo;
    public SceneObject? iconeLevel;
    public SceneObject? botaoColeta;
    public UISprite? iconeCase;
    public UIParticles? particulas;
    public UILabel? textoDinheiro;
    public UILabel? textoOuro;
    public UILabel? textoSkill;
    public UILabel? textoTotalSkill;
    public UIParticles? particulasCase;
    public SceneObject? faixa1, faixa2, faixa3;
    public UIButton? clique;
    /// <summary>
    /// False until TremeCase has finished and false again after the first accepted tap, so taps
    /// during the entrance do nothing.
    /// </summary>
    public bool podeClicar;
    public int level;
    public UIWidget? fundo;

    public static ControlaTelaPosLevel? Instance { get; private set; }

    // Outside a full start (a development scene) there is no game state; the shipped tables still apply.
    private static readonly Lazy<GameBalance> ShippedBalance = new(() => GameBalance.Load());
    /// <summary>
    /// Local rest positions of faixa1 to faixa3, at indexes 0 to 2; ComeOut slides each band back
    /// to its entry.
    /// </summary>
    private readonly Vector3[] _bandRest = new Vector3[3];
    private Vector3 _caseRest;
    /// <summary>
    /// Kept because the case's shake loops without end and has to be stopped by hand when the case
    /// opens.
    /// </summary>
    private ShakeTween? _caseShake;

    protected override void Awake()
    {
        // A second screen removes itself while another is alive. It returns before taking
        // Instance, so its own OnDestroy leaves the first screen's Instance and the music alone.
        if (Instance is { IsDestroyed: false } other && other != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        MusicaPrincipal.Instance?.Sobe();
    }

    protected override void Start()
    {
        if (clique is not null) clique.Clicked += AbreRecompensas;
        if (BackAndroid.Instance is { IsDestroyed: false } back) back.telaPos = true;
        MusicaPrincipal.Instance?.Abaixa();

        if (TamanhoDaTela.Instance is { IsDestroyed: false } screen && fundo is not null)
        {
            var rt = fundo.RectTransform;
            // With anchors and pivot all at the centre, SizeDelta is the full size rather than a
            // margin. The extra 10 puts the backdrop 5 units past each edge: a width of 1080
            // becomes 1090.
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = new Vector2(screen.largura + 10, screen.altura + 10);
        }

        level = VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Level, 0);
        // The save already holds the new level, so the badge opens on the one before it: for a
        // saved 5 it shows 4 until TremeCase writes 5.
        textoLevel?.SetNumberText(level - 1);

        // Positions are read first, then the pieces are scaled to zero, then Grow brings three of
        // them back; the collect button stays at zero until the end of MostraRecompensas.
        RememberRests();
        Hide(botaoColeta);
        Hide(titulo);
        Hide(iconeLevel);
        Hide(iconeCase?.SceneObject);
        Grow(titulo, 0f);
        Grow(iconeLevel, 0.2f);
        // The delay of 0.6 plus Grow's 0.3 ends at 0.9 seconds, which is TremeCase's first wait,
        // so the shake starts when the case has reached full size.
        Grow(iconeCase?.SceneObject, 0.6f);

        var bonus = LevelRules.SkillBonus(level);
        // The saved total is taken to include this level's bonus already, so it is subtracted to
        // show the two parts: a total of 120 with a bonus of 20 reads "100 + 20".
        var earlier = VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.SkillLevel, 0) - bonus;
        if (textoSkill is not null) textoSkill.Text = Localization.Get("habilidadeBonus") + ": [c][00ffff]+ " + bonus + "[-][/c]";
        if (textoTotalSkill is not null)
            textoTotalSkill.Text = Localization.Get("pontosLevel") + ": [c][ff873d]" + earlier + "[-][/c] [c][00ffff]+ " + bonus + "[-][/c]";

        var balance = VariaveisDeJogo.Instance?.Balance ?? ShippedBalance.Value;
        if (ControlaDinheiro.Instance is { IsDestroyed: false } money)
        {
            var reward = LevelRules.LevelMoneyReward(balance.valorLevelDinheiro, balance.porcentagemValorLevel, level);
            textoDinheiro?.SetNumberText(reward, "+");
            // AtualizaDinheiro takes no amount, so dinheiroGanho must be set before the call.
            // Without a money controller the money is neither shown nor paid, while the gold below
            // still goes ahead.
            money.dinheiroGanho = reward;
            money.AtualizaDinheiro();
        }
        else Log.Warning("NAO TEM INSTANCIA CONTROLADINHEIRO NO POS LEVEL");

        textoOuro?.SetNumberText(balance.valorLevelOuro, "+");
        ControlaOuro.Instance.AtualizaOuro(balance.valorLevelOuro);

        // Runs after both payments, so that the refresh works from the new balances.
        ShellUi.Safe(WalletRefreshFanOut.Run, "The prices could not be refreshed after the level reward");

        if (VariaveisDeJogo.Exists(SaveFiles.Main, MainTags.PassouDeStage))
        {
            // A failed delete is only logged, so the case animation below still starts.
            try { SaveStore.Current.Delete(SaveFiles.Main.Tag(MainTags.PassouDeStage)); }
            catch (SaveStoreException e) { Log.Error($"\"{MainTags.PassouDeStage}\" could not be deleted ({e.Message})"); }
        }

        StartRoutine(TremeCase());
    }

    /// <summary>The tap on the screen: opens the case once it may be opened, and only once.</summary>
    public void AbreRecompensas()
    {
        if (!podeClicar) return;
        podeClicar = false;
        StartRoutine(MostraRecompensas());
    }

    /// <summary>
    /// The tap is accepted 1.9 seconds after the start: 0.9 for the entrance and 1 for the shake.
    /// The music comes back up at the same moment; OnDestroy also raises it, which covers a screen
    /// closed sooner.
    /// </summary>
    public IEnumerator TremeCase()
    {
        yield return new WaitForSeconds(0.9f);
        WalletCounter.Shake(textoLevel?.SceneObject, 0.02f, 0.01f, 0f, LevelShakeName, 0.5f);
        textoLevel?.SetNumberText(level);
        if (iconeCase is { IsDestroyed: false } box)
        {
            _caseShake = WalletCounter.Shake(box.SceneObject, 0.02f, 0.01f, 0f, CaseShakeName, 0.5f)?.WithLoops(-1, LoopType.PingPong);
        }
        yield return new WaitForSeconds(1f);
        podeClicar = true;
        MusicaPrincipal.Instance?.Sobe();
    }

    /// <summary>
    /// Counted from the tap, the bands come out at about 0.7, 0.9 and 1.1 seconds and the collect
    /// button starts to grow at about 1.6. The waits run even when a piece is missing, so the
    /// timing stays the same.
    /// </summary>
    public IEnumerator MostraRecompensas()
    {
        yield return new WaitForSeconds(0.2f);

        if (particulas is null) Log.Warning("PARTICULAS NULL NO LEVEL UP");
        else particulas.Stop();
        if (iconeLevel is null) Log.Warning("ICONELEVEL NULL NO LEVEL UP: the level badge is missing");
        else
        {
            // The badge ends at half scale and the number's size is halved to match, in whole
            // numbers: 45 becomes 22, and it never drops below 1.
            iconeLevel.Transform.ScaleTo(0.5f, 0.3f).WithEase(Ease.InBack);
            iconeLevel.Transform.MoveLocalTo(BadgeRevealPosition, 0.2f).WithEase(Ease.InBack);
            // Texts draw at their own size whatever their scale, so the number follows the badge by hand.
            if (textoLevel is not null) textoLevel.Size = Math.Max(1, textoLevel.Size / 2);
        }
        titulo?.Transform.ScaleTo(0f, 0.2f).WithEase(Ease.InBack);
        if (iconeCase is not null)
        {
            if (_caseShake is { IsActive: true, IsComplete: false } shake)
            {
                shake.Stop();
                // Stopping the shake can leave the case off its place in mid-swing, so it is put
                // back by hand.
                iconeCase.Transform.LocalPosition = _caseRest;
            }
            else Log.Warning("ICONECASE SEM TWEEN NO LEVEL UP: the case icon has no shake to stop");
        }
        _caseShake = null;
        yield return new WaitForSeconds(0.5f);

        if (particulasCase is null) Log.Warning("PARTICULASCASE NULL NO LEVEL UP");
        else particulasCase.Play();
        if (iconeCase is not null)
        {
            WalletCounter.PlaySound(nameof(ControlaTelaPosLevel) + ".case", WalletCounter.CaseSoundPath, 0.8f);
            iconeCase.SpriteName = StyleSheet.Sprites.LevelUpCaseOpen;
            // Called after the sprite is changed, so that the size follows the open case and not
            // the closed one.
            iconeCase.MakePixelPerfect();
        }
        if (faixa1 is null) Log.Warning("FAIXA1 NULL NO LEVEL UP");
        else ComeOut(faixa1, 0);
        yield return new WaitForSeconds(0.2f);

        if (botaoColeta is not null) WalletCounter.PlaySound(nameof(ControlaTelaPosLevel) + ".reward", WalletCounter.RewardSoundPath, 0.7f);
        // The case is checked as well, because ComeOut starts from its position; this warning
        // therefore also appears when the band exists and the case does not.
        if (faixa2 is null || iconeCase is null) Log.Warning("FAIXA2 NULL NO LEVEL UP");
        else ComeOut(faixa2, 1);
        yield return new WaitForSeconds(0.2f);

        if (faixa3 is null || iconeCase is null) Log.Warning("FAIXA3 NULL NO LEVEL UP");
        else ComeOut(faixa3, 2);
        yield return new WaitForSeconds(0.5f);

        if (botaoColeta is null) Log.Warning("BOTAOCOLETA NULL NO LEVEL UP");
        else botaoColeta.Transform.ScaleTo(1f, 0.3f).WithEase(Ease.OutBack);
    }

    // A band grows out of the case and slides from it to its own place.
    private void ComeOut(SceneObject band, int index)
    {
        if (iconeCase is null || band.IsDestroyed) return;
        var t = band.Transform;
        t.LocalScale = Vector3.Zero;
        // The world position puts the band on the case, and the move below then runs in local
        // units to its rest. The growth takes 0.1 seconds and the slide 0.2, so the band is full
        // size halfway along.
        t.Position = iconeCase.Transform.Position;
        t.ScaleTo(1f, 0.1f);
        t.MoveLocalTo(_bandRest[index], 0.2f).WithEase(Ease.OutBack);
    }

    private void RememberRests()
    {
        SceneObject?[] bands = [faixa1, faixa2, faixa3];
        // A missing band leaves a zero entry, which goes unread because MostraRecompensas does not
        // call ComeOut for it.
        for (var i = 0; i < bands.Length; i++)
            if (bands[i] is { } b) _bandRest[i] = RestOf(b.Transform);
        if (iconeCase is not null) _caseRest = RestOf(iconeCase.Transform);
    }

    /// <summary>
    /// The layout is settled before reading, since an anchored rectangle's local position depends
    /// on it.
    /// </summary>
    private static Vector3 RestOf(Transform t)
    {
        (t as RectTransform)?.EnsureLayout();
        return t.LocalPosition;
    }

    /// <summary>
    /// Hiding by scale keeps the object active, ready for the scale tween that shows it, and lets
    /// ScaledLabelFade fade the texts inside it.
    /// </summary>
    private static void Hide(SceneObject? o)
    {
        if (o is not null) o.Transform.LocalScale = Vector3.Zero;
    }

    private static void Grow(SceneObject? o, float delay)
    {
        o?.Transform.ScaleTo(1f, 0.3f).WithDelay(delay).WithEase(Ease.OutBack);
    }
}
