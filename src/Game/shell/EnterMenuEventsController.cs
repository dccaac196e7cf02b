using System.Collections;
using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Routines;
using Riffmarch.Rules.Shell;
using Riffmarch.Services;
using Riffmarch.Tutorial;

namespace Riffmarch.Shell;

/// <summary>How a legacy prompt of the entry sequence opens.</summary>
public sealed record LegacyPromptRequest(string Name, bool CloseButton, bool LensTouchable, bool BackKey, bool? PodeFechar, bool Chain);

/// <summary>The two prompt services as the entry sequence uses them.</summary>
public interface IMenuEntryPrompts
{
    /// <summary>The legacy prompt service of the scene exists.</summary>
    bool LegacyExists { get; }

    /// <summary>The prompt stack exists.</summary>
    bool StackExists { get; }

    /// <summary>Opens a legacy prompt (after the open one has gone, with a chain) and ends when it has closed.</summary>
    IEnumerator OpenLegacy(LegacyPromptRequest request);

    /// <summary>Opens a stack prompt and ends when it is gone.</summary>
    IEnumerator OpenStack(string name, string origin);
}

/// <summary>The trail kinds of the wallets.</summary>
public enum TrailKind
{
    Xp = 0,
    SoftCurrency = 1,
    HardCurrency = 2,
}

/// <summary>The parties of the entry sequence; each is skipped while empty (its screen or service does not exist).</summary>
public static class MenuEntryLinks
{
    public static IMenuEntryPrompts? Prompts { get; set; } = MenuEntryPromptServices.Shared;

    /// <summary>Starts a routine of the hint balloons by name.</summary>
    public static Action<string>? HintBalloons { get; set; }

    public static Action? FriendsInicia { get; set; }

    /// <summary>The battle tab's post-match chain (stage and badge screens).</summary>
    public static Func<IEnumerator>? BattleTabCheck { get; set; }

    /// <summary>The level bar takes the queued experience after the delay.</summary>
    public static Action<float>? LevelVisualWithDelay { get; set; }

    /// <summary>The gold counter counts up after the delay.</summary>
    public static Action<float>? GoldVisualWithDelay { get; set; }

    public static Action<TrailKind, Vector3>? ShowTrail { get; set; }

    /// <summary>The offer's draw, uniform in [0, 1] with both ends included.</summary>
    public static Func<double> Draw { get; set; } = DrawInclusive;

    private const int Steps = 1 << 30;

    private static double DrawInclusive() => Rng.Shared.Range(0, Steps + 1) / (double)Steps;
}

/// <summary>
/// What the player must see on entering the menu, once per start of the scene, each prompt waited for before the
/// next: the game state's entry, tutorial hints or naming, the friends poll, band naming, the rate prompt, the stage
/// check, the offer or an interstitial, and the gold and experience still pending from the last match.
/// </summary>
public sealed class EnterMenuEventsController : Component
{
    public const string NamingPrompt = "Prompt-Nomeia-Banda";
    public const string RatePrompt = "Prompt-Rate";

    public bool IsRunning => _routine is { IsRunning: true };

    private Routine? _routine;

    protected override void Start() => _routine = StartRoutine(Sequence(), nameof(Sequence));

    private IEnumerator Sequence()
    {
        var state = VariaveisDeJogo.Instance;
        var prompts = MenuEntryLinks.Prompts;
        if (!VariaveisDeJogo.Exists(SaveFiles.Main, MainTags.Tutorial))
        {
            state?.ResgateAndroid();
            yield break;
        }
        var step = VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Tutorial, 0);
        if (step > 0)
        {
            ShellUi.Safe(() => state?.IniciaJogo(), "The game state's menu entry failed");
            if (step == 5) ShellUi.Safe(() => MenuEntryLinks.HintBalloons?.Invoke("AbreTutorialSkill"), "The skill hint failed");
            if (step == 6) ShellUi.Safe(() => MenuEntryLinks.HintBalloons?.Invoke("AbreTutorialDiscos"), "The discs hint failed");
            if (step == 7 && prompts is { LegacyExists: true })
                StartRoutine(prompts.OpenLegacy(new LegacyPromptRequest(NamingPrompt, CloseButton: false, LensTouchable: true, BackKey: false, PodeFechar: null, Chain: false)));
        }
        ShellUi.Safe(() => MenuEntryLinks.FriendsInicia?.Invoke(), "The friends poll failed");

        if (prompts is { LegacyExists: true } && TutorialGUI.TutorialFinished)
        {
            VariaveisDeJogo.TryReadText(SaveFiles.Main, MainTags.NomeBanda, out var bandName);
            if (string.IsNullOrWhiteSpace(bandName))
            {
                if (state is not null) state.pulouTutorial = true;
                yield return prompts.OpenLegacy(new LegacyPromptRequest(NamingPrompt, CloseButton: false, LensTouchable: true, BackKey: false, PodeFechar: true, Chain: true));
            }

            var wins = VariaveisDeJogo.ReadInt(SaveFiles.Main, "victoriesBattleMode", -1);
            var twoStars = VariaveisDeJogo.ReadInt(SaveFiles.Main, "offlineModeFinishedMatches2Stars", -1);
            var needed = RemoteConfigManager.GetInt("in_app_review_songs");
            // The play button clears the shared flag when the menu starts and keeps its own copy: either holds the win.
            var won = (state?.ganhou ?? false) || (Battle.Jogar.Instance?.ganhou ?? false);
            if (MenuEntryRules.IsRateDue(wins, twoStars, needed, won)
                && InAppReviewManager.ShouldShowInAppReview() && !VariaveisDeJogo.Exists(SaveFiles.Main, "deuRate"))
            {
                InAppReviewManager.IncreaseShowCountAndSave();
                yield return prompts.OpenLegacy(new LegacyPromptRequest(RatePrompt, CloseButton: false, LensTouchable: true, BackKey: true, PodeFechar: null, Chain: false));
            }

            if (MenuEntryLinks.BattleTabCheck is { } check) yield return check();

            if (state is not null) yield return Ads(state, prompts);
        }

        var gold = LevelEndRewards.StarsReward;
        var xp = ControlaLevel.XpToAdd;
        if (gold <= 0 && xp <= 0) yield break;
        if (xp > 0) ShellUi.Safe(() => MenuEntryLinks.LevelVisualWithDelay?.Invoke(1.6f), "The level bar failed");
        yield return new WaitForSeconds(1f);
        if (gold > 0)
        {
            ControlaOuro.Instance.AtualizaOuro(gold);
            ShellUi.Safe(() => MenuEntryLinks.ShowTrail?.Invoke(TrailKind.HardCurrency, new Vector3(0.1f, 0, 0)), "The gold trail failed");
            ShellUi.Safe(() => MenuEntryLinks.GoldVisualWithDelay?.Invoke(0.6f), "The gold counter failed");
            LevelEndRewards.StarsReward = 0;
        }
        if (xp > 0) ShellUi.Safe(() => MenuEntryLinks.ShowTrail?.Invoke(TrailKind.Xp, new Vector3(-0.1f, 0, 0)), "The experience trail failed");
    }

    private static IEnumerator Ads(VariaveisDeJogo state, IMenuEntryPrompts prompts)
    {
        if (prompts.StackExists && state.mostraAds && ControlaAds.Exists)
        {
            var ads = ControlaAds.Instance;
            if (ads.RVcarregado && !ads.FinishedWatchingRewardedAdAfterBattle
                && !RemoteConfigManager.GetBool("disable_rewarded_offer_on_enter_menu")
                && (!RemoteConfigManager.GetBool("disable_rewarded_ads_before_rate_screen") || Rate.PlayerSawRatePrompt))
            {
                EndLevelOfferController.Offer = MenuEntryRules.OfferFor(MenuEntryLinks.Draw());
                yield return prompts.OpenStack(EndLevelOfferController.PromptName, "");
            }
        }
        if (state.mostraAds && ControlaAds.Exists && ControlaAds.CanShowInterstitial)
        {
            var ads = ControlaAds.Instance;
            if (ads.WatchedRewardedOffer || ads.FinishedWatchingRewardedAdAfterBattle || !ads.ShouldShowInterstitial) ads.ResetFlags();
            else ads.MostraInterstitial(InterstitialPlacement.end_level);
        }
    }
}
