/*
 * Charges for a band item chosen in the change list and makes it the equipped item of its kind.
 * AbreCompra or Selecionar puts a card in the list's selection, Comprar reads the item from it,
 * and FinalizaCompra completes the hire once the price is covered. A shortfall goes to
 * PurchaseHandOver instead, with the finisher kept in PurchaseFinishers. Completion writes the
 * band save and moves the totals in CalculaSkill, so the replaced item's share has to come out
 * before the save names the new one.
 */
using System.Globalization;
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Services;
using Riffmarch.Shell;
using Riffmarch.Wallets;
using static Riffmarch.Band.VariaveisComponentes;

namespace Riffmarch.Band;

/// <summary>
/// The hire of a band item (or the purchase of an instrument) at its starting price, in money or gold. The band page
/// holds the one registered as the pay-in-gold finisher of hires; the hire prompt's pay button holds its own.
/// </summary>
public sealed class CompraComponente : Component, ICompraComponenteFinisher
{
    public const string AnalyticsEvent = "band_buy";
    /// <summary>
    /// Counter ids given to Advance; upgrades count under their own ids, 4 and 5.
    /// </summary>
    public const int MusicianAchievement = 6, InstrumentAchievement = 7;

    public VariaveisComponentes? variaveis;

    protected override void OnDestroy()
    {
        // Several instances can exist, so one that is not the registered finisher must leave the
        // registration alone when it goes.
        if (PurchaseFinishers.CompraComponente == this) PurchaseFinishers.CompraComponente = null;
    }

    /// <summary>Makes this the finisher the pay-in-gold step calls for a hire.</summary>
    public void Register() => PurchaseFinishers.CompraComponente = this;

    /// <summary>A card's buy control: the list's selection goes to this card.</summary>
    public void Selecionar()
    {
        if (ControlaTelaChange.Instance is not { IsDestroyed: false } list || variaveis is null) return;
        list.DeselecionaAutomatico();
        var card = list.container?.Children.FirstOrDefault(c => !c.IsDestroyed && c.GetComponent<SelecionaComponente>()?.variaveis == variaveis);
        // Null when no live card holds this item; Comprar then stops at its error and charges
        // nothing.
        list.objetoSelecionado = card;
    }

    /// <summary>The hire prompt's pay button: pays for the list's selected item, or hands a shortfall over.</summary>
    public void Comprar()
    {
        if (ControlaTelaChange.Instance?.objetoSelecionado?.GetComponent<SelecionaComponente>()?.variaveis is not { } r)
        {
            Log.Error("The hire was asked for with no item chosen in the change list; nothing is bought");
            return;
        }
        variaveis = r;
        var state = VariaveisDeJogo.Instance is { IsDestroyed: false } s ? s : null;
        var price = r.valorInicial;
        if (r.recursoCompra == RecursoCompra.ouro)
        {
            // Set before the balance is checked, so the flag is also right when the purchase is
            // handed over.
            if (state is not null) state.compraEmOuro = true;
            var gold = ControlaOuro.Instance;
            if (gold.ouroAtual >= price)
            {
                gold.AtualizaOuro(-price);
                FinalizaCompra(r);
                return;
            }
        }
        else
        {
            if (state is not null) state.compraEmOuro = false;
            // A balance equal to the price is enough. A missing wallet counts as a shortfall and
            // falls through to the hand-over.
            if (ControlaDinheiro.Instance is { IsDestroyed: false } money && money.dinheiroAtual >= price)
            {
                // The money wallet takes its change in two steps, the signed amount first and then
                // the update; gold takes it as an argument.
                money.dinheiroGanho = -price;
                money.AtualizaDinheiro();
                FinalizaCompra(r);
                return;
            }
        }
        // Reached with nothing charged; the full price is passed, not the missing part.
        PurchaseHandOver.Open(r.recursoCompra == RecursoCompra.ouro, price, VariaveisDeJogo.TipoDeAcao.compraComponente, nameof(CompraComponente));
    }

    public void FinalizaCompra() => FinalizaCompra(variaveis);

    /// <summary>Completes a paid hire of <paramref name="variaveis"/>: owned, equipped at level 1, shown, counted and saved.</summary>
    public void FinalizaCompra(VariaveisComponentes? variaveis)
    {
        if (variaveis is not { } r)
        {
            Log.Error("A hire was to be completed with no item; nothing is hired");
            return;
        }
        this.variaveis = r;
        AnalyticsManager.LogEvent(AnalyticsEvent);
        ShellUi.SetCollider(this, false);
        if (r.classificacao == Classificacao.Musico) Advance(MusicianAchievement);
        else if (r.classificacao == Classificacao.Instrumento) Advance(InstrumentAchievement);

        var kind = r.Kind;
        var id = r.id;
        var band = SaveFiles.Band;
        var calculator = CalculaSkill.Instance;
        // The outgoing item's saved split is subtracted while the equipped tag still points to it;
        // after the saves below, its id would be lost. With removendo true the balance factor
        // waits for the addition further down. A style of 10 replaced by 14 moves the total by
        // -10, then +14. An empty slot subtracts nothing.
        if (VariaveisDeJogo.Exists(band, BandTags.EmUso(kind)))
        {
            var (es, so, fa, pr) = BandDeals.SavedSplit(kind, VariaveisDeJogo.ReadInt(band, BandTags.EmUso(kind), 0));
            calculator.CalculaEqualized(-es, -so, -fa, -pr, removendo: true);
        }

        var screen = BandDeals.OpenResultScreen(BandDeals.HireResultScreen, ControlaTelaPosCompra.ObjectName);
        var deal = BandDeals.At(r, 1);
        var split = deal.Now;
        if (screen?.GetComponent<ControlaTelaPosCompra>() is { } result)
        {
            result.variaveis = r;
            (result.estiloAtual, result.somAtual, result.facilidadeAtual, result.precisaoAtual) = (split.Style, split.Sound, split.EaseToPlay, split.Precision);
        }

        BandSave.Save(band, BandTags.Quantidade(kind), VariaveisDeJogo.ReadInt(band, BandTags.Quantidade(kind), 0) + 1);
        // CalculaSkill's start-up needs both the equipped id and that item's saved level, and
        // leaves the slot as loaded when either is missing.
        BandSave.Save(band, BandTags.EmUso(kind), id);
        BandSave.Save(band, BandTags.Level(kind, id), 1);
        BandSave.Save(band, BandTags.Id(kind, id), id);
        // This split is what a later hire in the same slot subtracts, so it must equal the amounts
        // added to the calculator below.
        BandDeals.SaveSplit(kind, id, split);
        if (r.tipo == Tipo.Pedal) BandSave.Save(band, BandTags.PedalTempo(id), r.tempoPedal);
        r.levelAtual = 1;

        ControlaLevel.AddXP(deal.Experience);

        if (ControlaTelaChange.Instance is { IsDestroyed: false } list) ShellUi.Safe(() => list.AtualizaDados(true), "The change list could not refresh after a hire");
        BandDeals.RefreshGuitarHooks();

        // The slot's skill is replaced outright, so the old item needs no subtraction here, unlike
        // the four attribute totals, which move by deltas.
        calculator.CalculaComponentes(split.TotalSkill, kind);
        calculator.CalculaEqualized(split.Style, split.Sound, split.EaseToPlay, split.Precision, removendo: false);
        calculator.CalculaPassivo(1);
        // Comes last because it sums the slot, balance and passive parts set by the calls above.
        calculator.CalculaTotal();

        BandDeals.Grow(screen);
        if (SalvaNuvem.Instance is { IsDestroyed: false } cloud) ShellUi.Safe(cloud.SalvaTudo, "The cloud copy could not be asked for after a hire");
        BandDeals.ClosePrompt();
        Log.Info($"Band: {kind} {id.ToString(CultureInfo.InvariantCulture)} hired");
    }

    internal static void Advance(int achievement) => AchievementProgress.SetCounter(achievement, AchievementProgress.Counter(achievement) + 1);
}

/// <summary>A card's hire button in the change list: selects the card and clears its new-item mark.</summary>
public sealed class AbreCompra : Component
{
    public SceneObject? obj;

    public void Abrir()
    {
        if (obj is not { IsDestroyed: false } card || ControlaTelaChange.Instance is not { IsDestroyed: false } list) return;
        list.Deseleciona();
        list.objetoSelecionado = card;
        if (card.GetComponent<SelecionaComponente>() is not { } seleciona) return;
        var v = seleciona.variaveis;
        var tag = BandTags.Liberado(v.Kind, v.id);
        // The tag is the item's new mark. Once it is deleted, another press stops here, so the
        // notification count drops once per mark.
        if (!VariaveisDeJogo.Exists(SaveFiles.Band, tag)) return;
        BandSave.Delete(SaveFiles.Band, tag);
        if (seleciona.novo is { } novo) ControlaTelaBanda.Show(novo, false);
        if (ControlaTelaBanda.Instance is not { IsDestroyed: false } band) return;
        band.notificacaoesTotal--;
        // A count going from 2 to 1 keeps the badge; 1 to 0 hides it.
        if (band.notificacaoesTotal <= 0 && band.notificacaoBanda is { } badge) ControlaTelaBanda.Show(badge, false);
    }
}
