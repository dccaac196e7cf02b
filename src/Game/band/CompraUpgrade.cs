/*
 * Takes an owned band item from its saved level to the next and carries the gain into the band's
 * skill. Comprar and ComprarComVideo both start with AtualizarVariaveis, which finds the item and
 * its card from the page on display. The money path charges and finishes at once or hands a
 * shortfall over, while the video path passes the finish as the reward callback. FinalizaCompra
 * then saves the level and split, refreshes the visible page and updates CalculaSkill, whose slot
 * and attribute totals change only for an equipped item.
 */
using System.Globalization;
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Services;
using Riffmarch.Shell;
using Riffmarch.Tutorial;
using Riffmarch.Wallets;
using static Riffmarch.Band.VariaveisComponentes;

namespace Riffmarch.Band;

/// <summary>
/// Raises an owned band item one level, for money or a watched video. The band page holds the one registered as the
/// pay-in-gold finisher of upgrades; the upgrade prompt's buttons hold their own.
/// </summary>
public sealed class CompraUpgrade : Component, ICompraUpgradeFinisher
{
    public const string AnalyticsEvent = "band_upgrade", TutorialEvent = "tutorial_band_upgrade";
    public const int MusicianAchievement = 4, InstrumentAchievement = 5;
    /// <summary>
    /// The saved step at which an upgrade ends the lesson, then the steps saved after it for the
    /// full and the short tutorial.
    /// </summary>
    public const int TutorialStep = 3, TutorialNext = 4, ShortTutorialNext = 6;

    public VariaveisComponentes? variaveis;
    public SceneObject? qualComponente;

    protected override void OnDestroy()
    {
        if (PurchaseFinishers.CompraUpgrade == this) PurchaseFinishers.CompraUpgrade = null;
    }

    /// <summary>
    /// There is one place for an upgrade finisher, so this replaces whichever was registered
    /// before.
    /// </summary>
    public void Register() => PurchaseFinishers.CompraUpgrade = this;

    /// <summary>The item the upgrade prompt shows: the list's panel item, its selected card, or the page's.</summary>
    public void AtualizarVariaveis()
    {
        // Cleared first so that an early return leaves no item from an earlier prompt; both
        // buttons stop on a null item.
        qualComponente = null;
        variaveis = null;
        if (ControlaTelaBanda.Instance is not { IsDestroyed: false } band) return;
        if (band.estaNaTelaChange)
        {
            var list = ControlaTelaChange.Instance is { IsDestroyed: false } c ? c : null;
            // In this case the item comes from the list itself and not from a selected card, so
            // the object kept is the list's own.
            if (Prompt.Instance is { excecao: true })
            {
                qualComponente = list?.SceneObject;
                variaveis = list?.variaveis;
                return;
            }
            qualComponente = list?.objetoSelecionado;
        }
        else qualComponente = band.objetoSelecionado;
        variaveis = qualComponente?.GetComponent<SelecionaComponente>()?.variaveis;
    }

    /// <summary>The prompt's money button.</summary>
    public void Comprar()
    {
        if (VariaveisDeJogo.Instance is { IsDestroyed: false } state) state.compraEmOuro = false;
        AtualizarVariaveis();
        if (variaveis is not { } r || ControlaDinheiro.Instance is not { IsDestroyed: false } money)
        {
            Log.Warning("An upgrade was asked for with no item or no money wallet; nothing happens");
            return;
        }
        // Priced from the saved level, and the record's own upgrade price is overwritten to match.
        var price = BandDeals.AtSavedLevel(r).Price;
        r.valorUpgradeAtual = price;
        if (money.dinheiroAtual >= price)
        {
            money.dinheiroGanho = -price;
            money.AtualizaDinheiro();
            FinalizaCompra(r, qualComponente);
            return;
        }
        // False means the price is in money; the hire passes true here for gold.
        PurchaseHandOver.Open(false, price, VariaveisDeJogo.TipoDeAcao.upgradeComponente, nameof(CompraUpgrade));
    }

    /// <summary>The prompt's video button: the upgrade is the video's reward; nothing is charged.</summary>
    public void ComprarComVideo()
    {
        AtualizarVariaveis();
        if (variaveis is not { } r) return;
        // The item and card are held in locals because the fields can be resolved again before the
        // reward arrives; the callback still raises what was chosen when the video was asked for.
        var card = qualComponente;
        if (!ControlaAds.Instance.MostraRewarded(RewardedPlacement.upgrade_band, () => FinalizaCompra(r, card)))
            Log.Info("Band: no rewarded video could be shown for the upgrade; nothing changes");
    }

    public void FinalizaCompra() => FinalizaCompra(variaveis, qualComponente);

    /// <summary>Completes a paid or rewarded upgrade of <paramref name="variaveis"/>, refreshing its card <paramref name="qualComponente"/>.</summary>
    public void FinalizaCompra(VariaveisComponentes? variaveis, SceneObject? qualComponente)
    {
        var card = qualComponente;
        if (variaveis is not { } r)
        {
            Log.Error("An upgrade was to be completed with no item; nothing is raised");
            return;
        }
        (this.variaveis, this.qualComponente) = (r, card);
        ShellUi.SetCollider(this, false);
        var kind = r.Kind;
        var id = r.id;
        // The saved level decides, not the record's levelAtual, which is brought into line after
        // the save.
        var level = BandDeals.SavedLevel(r);
        var deal = BandDeals.At(r, level);
        // Tested before any event, achievement or save, so an item at the top changes none of
        // them; the prompt is still closed.
        if (deal.AtTop)
        {
            Log.Error($"{kind} {id.ToString(CultureInfo.InvariantCulture)} is at its top level {level.ToString(CultureInfo.InvariantCulture)}; it is not raised");
            BandDeals.ClosePrompt();
            return;
        }

        // Besides choosing the event name this call may advance the tutorial, so it belongs once
        // in each completed upgrade.
        AnalyticsManager.LogEvent(TutorialAndEvent());
        if (r.classificacao == Classificacao.Musico) CompraComponente.Advance(MusicianAchievement);
        else if (r.classificacao == Classificacao.Instrumento) CompraComponente.Advance(InstrumentAchievement);

        var screen = BandDeals.OpenResultScreen(BandDeals.UpgradeResultScreen, ControlaTelaPosUpgrade.ObjectName);
        // The screen receives the split from before the raise, along with the experience earned.
        if (screen?.GetComponent<ControlaTelaPosUpgrade>() is { } result)
        {
            result.variaveis = r;
            (result.estiloAtual, result.somAtual, result.facilidadeAtual, result.precisaoAtual) = (deal.Now.Style, deal.Now.Sound, deal.Now.EaseToPlay, deal.Now.Precision);
            result.levelPoints = deal.Experience;
        }

        var band = SaveFiles.Band;
        BandSave.Save(band, BandTags.Level(kind, id), level + 1);
        // The deal was computed at the old level, so Next is the split of the level just saved:
        // from level 3, level 4 is stored with the level 4 split.
        BandDeals.SaveSplit(kind, id, deal.Next);
        r.levelAtual = level + 1;

        ControlaLevel.AddXP(deal.Experience);

        if (card?.GetComponent<SelecionaComponente>() is { IsDestroyed: false } seleciona)
        {
            // The card's record gets the new level before its price and level bar are refreshed.
            seleciona.variaveis.levelAtual = level + 1;
            seleciona.AtualizaValorUpgrade();
            seleciona.barraNivel?.GetComponent<ControlaBarraLevel>()?.AtualizaBarra();
        }
        BandDeals.RefreshGuitarHooks();
        var page = ControlaTelaBanda.Instance is { IsDestroyed: false } b ? b : null;
        if (page is { estaNaTelaChange: true })
        {
            if (ControlaTelaChange.Instance is { IsDestroyed: false } list)
            {
                ShellUi.Safe(() => list.AtualizaDados(true), "The change list could not refresh after an upgrade");
                list.DeselecionaAutomatico();
            }
        }
        else if (page is not null)
        {
            page.Deseleciona();
            page.AtualizaDadosUpgrade();
        }

        // Reset after the item has been resolved; left set, the next prompt on the change list
        // would take the panel item instead of the selected card.
        if (Prompt.Instance is { IsDestroyed: false } prompt) prompt.excecao = false;
        BandDeals.ClosePrompt();

        var calculator = CalculaSkill.Instance;
        // An owned item that is not equipped has no share in the slot or attribute totals; its new
        // split is just saved.
        if (VariaveisDeJogo.Exists(band, BandTags.EmUso(kind)) && VariaveisDeJogo.ReadInt(band, BandTags.EmUso(kind), 0) == id)
        {
            calculator.CalculaComponentes(deal.Next.TotalSkill, kind);
            // The current split is already in the totals, so the gains alone are added: style
            // going from 10 to 13 adds 3. The slot skill above is an absolute value.
            calculator.CalculaEqualized(deal.StyleGain, deal.SoundGain, deal.EaseGain, deal.PrecisionGain, removendo: false);
        }
        // Outside the equipped test, so each completed upgrade adds 1 to the passive part.
        calculator.CalculaPassivo(1);
        calculator.CalculaTotal();
        BandDeals.Grow(screen);
        Log.Info($"Band: {kind} {id.ToString(CultureInfo.InvariantCulture)} raised to level {(level + 1).ToString(CultureInfo.InvariantCulture)}");
    }

    // The menu tutorial's band lesson ends with the first upgrade.
    private static string TutorialAndEvent()
    {
        if (!VariaveisDeJogo.Exists(SaveFiles.Main, MainTags.Tutorial))
        {
            Log.Warning("NAO EXISTE TAG TUTORIAL NO COMPRAUPGRADE");
            return AnalyticsEvent;
        }
        // At any other step the upgrade is an ordinary one. Saving the next step below makes later
        // upgrades leave here too.
        if (VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Tutorial, 0) != TutorialStep) return AnalyticsEvent;
        BandSave.Save(SaveFiles.Main, MainTags.Tutorial, TutorialGUI.ShortTutorial ? ShortTutorialNext : TutorialNext);
        // The step is already saved by now, so the lesson counts as done even when no tutorial
        // object is alive.
        if (TutorialGUI.Instance is { IsDestroyed: false } tutorial)
        {
            tutorial.tutorial = TutorialNext;
            tutorial.RemoveTutorial4();
        }
        return TutorialEvent;
    }
}
