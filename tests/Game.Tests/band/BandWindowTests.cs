/*
 * Drives the band page in a real window through a fixed script of steps, each a condition to wait
 * for and an action to take once it holds. The first step seeds the save and refreshes the running
 * game, and later ones select cards, open lists, equip a guitarist and go back. Helpers look up
 * the page, slots and list cards afresh on every use, because the page and its cards are rebuilt
 * on the way. Stops picks the step at which each run ends and names its picture.
 */
using Riffmarch.Band;
using Riffmarch.Core;
using Riffmarch.Engine.Storage;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;
using static Game.Tests.Shell.MenuWindowTests;
using static Riffmarch.Band.VariaveisComponentes;

namespace Game.Tests.Band;

/// <summary>
/// A stage-2 player's band in a real window: the page, a selection, the vocalist's list, equipping a guitarist and
/// the page rebuilt; each run stops at one step so its last frame is that step's picture.
/// </summary>
[Trait("Category", "Window")]
[Collection("Window")]
public sealed class BandWindowTests
{
    private static ControlaTelaBanda Band => ControlaTelaBanda.Instance!;

    /// <summary>
    /// The slot's container is indexed by the numeric value of Tipo. Children already destroyed may
    /// still be listed after a rebuild, so they are filtered out; Single then throws unless exactly
    /// one card remains.
    /// </summary>
    private static SelecionaComponente Slot(Tipo tipo) => Band.containers[(int)tipo]!.Children.Single(c => !c.IsDestroyed).GetComponent<SelecionaComponente>()!;

    /// <summary>
    /// Skips destroyed children and the CompletaScroll entries, which are not item cards, so counts
    /// and lookups by id see just the real cards.
    /// </summary>
    private static IEnumerable<SelecionaComponente> ListCards => ControlaTelaChange.Instance!.container!.Children
        .Where(c => !c.IsDestroyed && c.Name != BandCatalogue.CompletaScroll).Select(c => c.GetComponent<SelecionaComponente>()!);

    /// <summary>
    /// The Instance pattern comes first so that the container is read only once a list exists and
    /// has finished building; the exact count then guards against a partly filled one.
    /// </summary>
    private static bool ListBuilt(int count) => ControlaTelaChange.Instance is { Building: false } && Band.estaNaTelaChange && ListCards.Count() == count;

    /// <summary>Stage 2; guitarists 1 and 2 owned, 2 in use at level 7; vocalist 2 newly available; no producer or manager.</summary>
    private static void SeedProfile()
    {
        var store = SaveStore.Current;
        // Within this method the local function hides the Band property, which is why the page is
        // reached through ControlaTelaBanda.Instance further down.
        void Band(string tag, int v) => store.Save(v, SaveFiles.Band.Encrypted(tag));
        store.Save(2, SaveFiles.Main.Encrypted(MainTags.Stage));
        store.Save(2, SaveFiles.Main.Encrypted(MainTags.MaiorStage));
        // The game is already running when the profile is seeded, so the value held in memory is
        // set along with the saved one.
        VariaveisDeJogo.Instance!.maiorStage = 2;
        Band(BandTags.Id("Guitarrista", 2), 2);
        Band(BandTags.Level("Guitarrista", 2), 7);
        Band(BandTags.Quantidade("Guitarrista"), 2);
        Band(BandTags.EmUso("Guitarrista"), 2);
        var s = BandCatalogue.Skill(BandCatalogue.Current.Find(Tipo.Guitarrista, 2)!, 7);
        (int, string)[] split = [(s.Style, "Estilo"), (s.Sound, "Som"), (s.EaseToPlay, "Facilidade"), (s.Precision, "Precisao")];
        // Each attribute has its own tag, such as GuitarristaEstilo2, and holds the level 7 value,
        // so the saved split agrees with the saved level.
        foreach (var (v, name) in split) Band("Guitarrista" + name + "2", v);
        Band(BandTags.Liberado("Vocalista", 2), 1);
        // The attribute totals a player who swapped guitarist 1 for 2 holds, so equipping 1 again brings them back.
        var s1 = BandCatalogue.Skill(BandCatalogue.Current.Find(Tipo.Guitarrista, 1)!, 1);
        var calculator = CalculaSkill.Instance;
        // Holds guitarist 2 minus guitarist 1. Swapping back applies the opposite difference, so
        // each attribute returns to its earlier value.
        calculator.CalculaEqualized(s.Style - s1.Style, s.Sound - s1.Sound, s.EaseToPlay - s1.EaseToPlay, s.Precision - s1.Precision, false);
        calculator.CalculaComponentes(s.TotalSkill, "Guitarrista");
        // The page was filled from the save as it stood before seeding, so it is filled again now
        // that the tags are in place.
        ControlaTelaBanda.Instance!.FillAll();
        calculator.CalculaTotal();
    }

    /// <summary>
    /// Steps count from 0 for battle up to 7 for closed. Stops refers to them by number, so
    /// inserting or removing a step shifts the pictures unless Stops changes too.
    /// </summary>
    private static MenuScript Steps(int stopAt)
    {
        var script = new MenuScript(stopAt);
        return script
            .Step("battle", () => MenuOn(3) && ControlaTelaBanda.Instance is not null, _ =>
            {
                SeedProfile();
                // The band page is opened through the menu's own button, found by its number 2,
                // the same number MenuOn waits for next.
                BotoesDrag.Instance!._buttons.Single(b => b.qualBotao == 2).GetComponent<UIButton>()!.Click();
            })
            .Step("band", () => MenuOn(2) && Slot(Tipo.Guitarrista).variaveis.id == 2 && Band.notificacaoBanda!.ActiveSelf, _ => Slot(Tipo.Guitarrista).Selecionar())
            .Step("selected", () => Slot(Tipo.Guitarrista).botaoUpgrade!.ActiveSelf, _ =>
            {
                // The card is selected before its change button is used, as a player would do it.
                // Opening this list is also what clears the notification that the next step waits
                // on.
                Slot(Tipo.Vocalista).Selecionar();
                Slot(Tipo.Vocalista).botaoChange!.GetComponent<AbreChange>()!.Abrir();
            })
            .Step("vocalist-list", () => ListBuilt(8) && !Band.notificacaoBanda!.ActiveSelf, script.PressEscape)
            .Step("band-again", () => !Band.estaNaTelaChange && MenuOn(2), _ =>
            {
                Slot(Tipo.Guitarrista).Selecionar();
                Slot(Tipo.Guitarrista).botaoChange!.GetComponent<AbreChange>()!.Abrir();
            })
            .Step("guitarist-list", () => ListBuilt(8), _ => ListCards.Single(c => c.variaveis.id == 1).botaoUsar!.GetComponent<UsarComponente>()!.Usar())
            .Step("equipped", () => ListCards.Single(c => c.variaveis.id == 1).emUso, script.PressEscape)
            .Step("closed", () => !Band.estaNaTelaChange && Slot(Tipo.Guitarrista).variaveis.id == 1, _ => { });
    }

    /// <summary>
    /// Steps 0, 4 and 5 have no entry, since they only lead on to the next picture; a run that
    /// stops later still passes through them.
    /// </summary>
    public static TheoryData<int, string> Stops => new()
    {
        { 1, "band" },
        { 2, "band-selected" },
        { 3, "band-vocalist-list" },
        { 6, "band-equipped" },
        { 7, "band-closed" },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void AStageTwoPlayersBandIsShownChangedAndRebuiltInTheWindow(int stopAt, string name) =>
        RunWindow("Riffmarch band window test", name, Steps(stopAt), stopAt);
}
