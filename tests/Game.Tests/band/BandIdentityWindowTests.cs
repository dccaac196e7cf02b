/*
 * Drives the menu in a real window through thirteen scripted steps, from the battle page to a
 * refused band name. Steps builds the whole script: each step has a name, a condition to wait for
 * and an action that leads to the next. The theory passes RunWindow one stop index per run, so a
 * later stop goes through the earlier steps first. SeedPlayed runs in the first step's action, and
 * the later conditions rest on its values, such as logo 3, 5 gold and the empty manager slot. The
 * helper properties look up live objects on each call, because the profile comes and goes during
 * the run.
 */
using Riffmarch.Band;
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Storage;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;
using Riffmarch.Tutorial;
using Riffmarch.Wallets;
using static Game.Tests.Shell.MenuWindowTests;

namespace Game.Tests.Band;

/// <summary>
/// A played save's band identity in a real window: the profile from the band page, both balloons, the logo bought
/// in the picker, a name typed in the top bar and a forbidden name forcing the naming prompt; each run stops at one
/// step so its last frame is that step's picture.
/// </summary>
[Trait("Category", "Window")]
[Collection("Window")]
public sealed class BandIdentityWindowTests
{
    /// <summary>
    /// Writes through the store the running game is using, under the file's encrypted tag, so that
    /// the game's own loads find the value.
    /// </summary>
    private static void Save<T>(SaveFile file, string tag, T value) => SaveStore.Current.Save(value, file.Encrypted(tag));

    /// <summary>Stage 5, a season record, guitar 2 with its second finish and sticker 3, producer 1 hired, no manager, 5 gold.</summary>
    private static void SeedPlayed()
    {
        Save(SaveFiles.Main, MainTags.NomeBanda, "Stone River");
        Save(SaveFiles.Main, MainTags.Stage, 5);
        Save(SaveFiles.Main, MainTags.Discos, 3200);
        Save(SaveFiles.Main, MainTags.MaiorDiscos, 3500);
        Save(SaveFiles.Main, MainTags.JogosGanhos, 42);
        Save(SaveFiles.Main, MainTags.JogosGanhosPerfeito, 7);
        Save(SaveFiles.Main, MainTags.Media, 87.456f);
        Save(SaveFiles.Main, MainTags.MelhorTemporada, 6200);
        Save(SaveFiles.Main, MainTags.DiscosTemporada, 4500);
        Save(SaveFiles.Main, MainTags.DiscosLendarios, 800);
        Save(SaveFiles.Main, MainTags.Logo, 3);
        // The guitar tags carry the guitar's id, so colour, finish, sticker and the four stats
        // below all have to name guitar 2, the one marked as in use.
        Save(SaveFiles.Guitars, GuitarTags.EmUso, 2);
        Save(SaveFiles.Guitars, GuitarTags.Cor(2), new Color(0.85f, 0.16f, 0.16f, 1f));
        Save(SaveFiles.Guitars, GuitarTags.CorSunburstId(2), 1);
        Save(SaveFiles.Guitars, GuitarTags.Adesivo(2), 3);
        (string Tag, int Value)[] stats = [("GuitarraEstilo2", 300), ("GuitarraSom2", 420), ("GuitarraFacilidade2", 180), ("GuitarraPrecisao2", 260)];
        foreach (var (tag, v) in stats) Save(SaveFiles.Guitars, tag, v);
        Save(SaveFiles.Band, BandTags.Level("Guitarrista", 1), 7);
        Save(SaveFiles.Band, BandTags.Level("Vocalista", 1), 15);
        Save(SaveFiles.Band, BandTags.EmUso("Produtor"), 1);
        Save(SaveFiles.Band, BandTags.Id("Produtor", 1), 1);
        Save(SaveFiles.Band, BandTags.Level("Produtor", 1), 4);
        // Logo 17 costs 3, so starting from 5 leaves the 2 gold that "logo-bought" waits for.
        Save(SaveFiles.Main, MainTags.Ouro, 5);
        // The menu is already running when the save is written, so whatever shows an old value has
        // to be told: the wallet is reloaded before its display is started again, the name goes
        // out through its event, and each logo is redrawn.
        ControlaOuro.Reload();
        ControlaOuroVisual.Instance!.Inicia();
        NomeiaBanda.RaiseBandNameChanged("Stone River");
        foreach (var logo in Riffmarch.Engine.Runtime.EngineRuntime.Current.Roots.SelectMany(r => r.GetComponentsInChildren<PreencheLogo>(true))) logo.MudaLogo();
    }

    /// <summary>
    /// Null while no profile is open; the "picker" step relies on that to know that the profile has
    /// closed.
    /// </summary>
    private static ControlaTelaStatusBanda? Profile => ControlaTelaStatusBanda.Instance;

    /// <summary>
    /// Holds once the profile exists, its guitar has grown to full size and the seeded values are
    /// drawn. The 0.999 bound tolerates rounding at the end of the scaling. No manager was seeded,
    /// so his picture must be "Vazio" and his level bar's container scaled to zero.
    /// </summary>
    private static bool ProfileFilled() => Profile is { guitarra: { } g } p && g.Transform.LocalScale.X >= 0.999f
        && p.nomeDaBanda!.Text == "Stone River" && p.logo!.SpriteName == "Logo3" && p.empresario!.SpriteName == "Vazio"
        && p.Badges == (3, 1) && p.containerStage!.Children.Count == 1
        && p.SceneObject.GetComponentsInChildren<ControlaBarraLevelStatus>(true).Single(b => b.tipo == "Empresario").container!.Transform.LocalScale.X == 0f;

    private static ScrollRect Body => Profile!.SceneObject.GetComponentInChildren<ScrollRect>()!;

    // Shows the guitar and the band's slots, as a drag up the screen would.
    private static void ScrollDown()
    {
        var content = Body.Content!;
        // "profile-lower" waits for more than 700, so 860 still passes if the scroll view moves
        // the content back a little.
        content.AnchoredPosition = content.AnchoredPosition with { Y = 860 };
    }

    /// <summary>
    /// The script opens these by clicking their buttons and then calls Abre on the open balloons,
    /// which must close them again.
    /// </summary>
    private static List<BaloesStatus> Balloons => Profile!.SceneObject.GetComponentsInChildren<BaloesStatus>(true);

    /// <summary>
    /// A balloon object has either the seasons balloon or the skill balloon, so one of the two
    /// flags is enough and the scale is read from whichever is set. The scale is checked too
    /// because the flag does not tell that the growing has ended.
    /// </summary>
    private static bool BalloonsOpen() => Balloons.All(b => b.abertoTemporadas || b.abertoHabilidade)
        && Balloons.All(b => (b.balaoTemporadas ?? b.balaoHabilidade)!.Transform.LocalScale.X >= 0.999f);

    /// <summary>
    /// Gathers the sprite name of each logo under the scene roots, with an empty string where there
    /// is no sprite, so a single logo missed by a change fails the comparisons made with All.
    /// </summary>
    private static string[] LogosOnScreen() =>
        [.. Riffmarch.Engine.Runtime.EngineRuntime.Current.Roots.SelectMany(r => r.GetComponentsInChildren<PreencheLogo>(true)).Select(l => l.GetComponent<UISprite>()!.SpriteName ?? "")];

    /// <summary>
    /// An action may only run when its own step's condition holds, and the next condition then
    /// waits for its effect: the purchase is clicked only after the buy button is active and the
    /// preview shows Logo17. The picker's objetosLogo counts from zero, so index 16 is logo 17.
    /// </summary>
    private static MenuScript Steps(int stopAt)
    {
        var script = new MenuScript(stopAt);
        return script
            .Step("battle", () => MenuOn(3) && NomeiaBanda.Instance is not null, () =>
            {
                SeedPlayed();
                ClickTab(2);
            })
            .Step("band", () => MenuOn(2) && LogosOnScreen().All(l => l == "Logo3"),
                () => SceneObject.Find(BandPage.PageName)!.FindChild("Fundo")!.FindChild("Cabecalho")!.FindChild("Perfil")!.GetComponent<UIButton>()!.Click())
            .Step("profile", ProfileFilled, ScrollDown)
            .Step("profile-lower", () => Body.Content!.AnchoredPosition.Y > 700, () => { foreach (var b in Balloons) b.GetComponent<UIButton>()!.Click(); })
            .Step("balloons", BalloonsOpen, () => { foreach (var b in Balloons) b.Abre(); })
            .Step("balloons-closed", () => Balloons.All(b => !b.abertoTemporadas && !b.abertoHabilidade),
                () => Profile!.SceneObject.GetComponentInChildren<FechaProfile>()!.GetComponent<UIButton>()!.Click())
            .Step("picker", () => ControlaTelaLogo.Instance is { idLogoAtual: 3 } && Profile is null && Prompt.Instance is { aberto: true },
                () => ControlaTelaLogo.Instance!.objetosLogo[16]!.GetComponent<UIButton>()!.Click())
            .Step("logo-chosen", () => ControlaTelaLogo.Instance!.botaoCompra!.ActiveSelf && ControlaTelaLogo.Instance.logo!.SpriteName == "Logo17",
                () => ControlaTelaLogo.Instance!.botaoCompra!.GetComponent<UIButton>()!.Click())
            .Step("logo-bought", () => ControlaOuro.Instance.ouroAtual == 2 && LogosOnScreen().All(l => l == "Logo17") && ControlaTelaLogo.Instance!.fraseCompra!.ActiveSelf,
                () => Prompt.Instance!.Fechar())
            .Step("named", () => Prompt.Instance is { aberto: false } && MenuOn(2), () => NomeiaBanda.Instance!.inputBanda!.Focus())
            .Step("typing", () => NomeiaBanda.Instance!.inputBanda!.IsFocused, () =>
            {
                // Mixed case and punctuation test the clean-up: the result must be "Night Owls
                // LIVE 2", with first letters raised, LIVE left in capitals, and the comma and
                // colon gone.
                NomeiaBanda.Instance!.inputBanda!.Value = "night owls, LIVE: 2";
                NomeiaBanda.Instance.AlterarNome();
            })
            .Step("renamed", () => NomeiaBanda.Instance!.nomeBanda!.Text == "Night Owls LIVE 2"
                && Riffmarch.Engine.Runtime.EngineRuntime.Current.Roots.SelectMany(r => r.GetComponentsInChildren<BandNameFiller>(true)).All(l => l._uiLabel!.Text == "Night Owls LIVE 2"), () =>
            {
                NomeiaBanda.Instance!.inputBanda!.Unfocus();
                // The name goes straight into the save and is read back by CarregaNome, so this
                // exercises the check on a loaded name and not the one on typed text. The prompt
                // that follows must offer no way out: no back button and an exit button scaled to
                // zero.
                Save(SaveFiles.Main, MainTags.NomeBanda, "Fuck Off");
                NomeiaBanda.Instance.CarregaNome();
            })
            .Step("forbidden", () => Prompt.Instance is { aberto: true, qualPrompt: NomeiaBandaTutorial.PromptName, funcionaBotaoBack: false } p && p.botaoSair!.LocalScale.X == 0f, _ => { });
    }

    /// <summary>
    /// The number is a zero-based position in the script built by Steps, with "profile" at 2 and
    /// "forbidden" at 12, so inserting or moving a step means renumbering these rows.
    /// </summary>
    public static TheoryData<int, string> Stops => new()
    {
        { 2, "identity-profile" },
        { 3, "identity-profile-lower" },
        { 7, "identity-logo-chosen" },
        { 12, "identity-forbidden" },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void APlayedBandsIdentityIsShownBoughtAndRenamedInTheWindow(int stopAt, string name) =>
        RunWindow("Riffmarch band identity window test", name, Steps(stopAt), stopAt, Riffmarch.Battle.BattleStages.ArtFolder);
}
