/*
 * Builds the two full-screen case reward screens in code and registers them as prefabs, so that
 * CaseWidgets.OpenScreen can instantiate them by path. Both builders start from Frame, which makes
 * sure the art is loaded, creates an inactive root, lays out the common widgets and attaches the
 * screen component and the closer. Each builder then adds its own three bands, hands their labels
 * and icons to those two components, and activates the root as its last step. No reward is decided
 * here: the band labels get a style but no amount.
 */
using System.Numerics;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;
using Riffmarch.Wallets;

namespace Riffmarch.Economy;

/// <summary>The two case reward screens: backdrop, title, stage, the turning glow, the case, its bands and the collect button.</summary>
public static class CaseScreenAssets
{
    public const string ArtFolder = "textures/cases";
    public const string FreeCaseSprite = "BATTLE-CASE-FREE", GlowSprite = "BRILHO-CASE", DiscSprite = "ACHIEVEMENT-DISCO";
    public const string FreeTitleKey = "caseGratis", VictoryTitleKey = "caseVitoria", TapKey = "toqueCase";
    public const float TitleY = 470, StageY = 385, CaseY = 90, CollectBottom = 150;
    /// <summary>
    /// Indexed by the slot number given to Band, so valid slots are 0 to 2. The slots are 100 apart
    /// and a band is 84 high, which leaves 16 between neighbours.
    /// </summary>
    public static readonly float[] BandY = [-150, -250, -350];
    public static readonly Vector2 BandSize = new(460, 84);

    /// <summary>
    /// Must run before either screen is opened: the paths used here are the keys that
    /// CaseWidgets.OpenScreen is called with, and it logs an error and returns null when no screen
    /// can be made.
    /// </summary>
    public static void Register(PrefabRegistry prefabs)
    {
        ArgumentNullException.ThrowIfNull(prefabs);
        prefabs.Register(CaseWidgets.FreeScreenPath, BuildFree);
        prefabs.Register(CaseWidgets.VictoryScreenPath, BuildVictory);
    }

    /// <summary>The cases' and achievements' art lives beside the UI art.</summary>
    public static void EnsureArt()
    {
        EconomyPrompts.EnsureArt();
        // One sprite stands for the whole folder: once it is registered the load is skipped, so
        // calling this from the menu and again for each screen costs only a lookup.
        if (!SpriteRegistry.Contains(FreeCaseSprite)) SpriteRegistry.LoadFolder(AppPaths.Asset(ArtFolder));
    }

    /// <summary>
    /// Rewards run from slot 0 down: experience, money, then pro help. The icon objects of the
    /// first two are kept because the closer needs their transforms; the help icon is discarded.
    /// </summary>
    public static SceneObject BuildFree(SceneObject? parent)
    {
        var (root, content, screen) = Frame<ControlaTelaPosCaseFree>(CaseWidgets.FreeScreenName, parent, FreeTitleKey, FreeCaseSprite, StyleSheet.Palette.Cyan);
        var xp = Band("Faixa1", content, 0, StyleSheet.Icons.Star, out var xpIcon);
        screen.textoLevel = BandText("TextoLevel", xp, StyleSheet.Palette.Cyan);
        var money = Band("Faixa2", content, 1, StyleSheet.Icons.SoftCurrency, out var moneyIcon);
        screen.textoDinheiro = BandText("TextoDinheiro", money, StyleSheet.Palette.Gold);
        var help = Band("Faixa3", content, 2, EconomyPrompts.ProHelpIcon, out _);
        screen.textoProHelp = BandText("TextoProHelp", help, StyleSheet.Palette.Text);
        (screen.faixa1, screen.faixa2, screen.faixa3) = (xp, money, help);
        // Frame has already put the closer on the collect button, which is why neither null check
        // is needed. Frame also set ganhouDinheiro, so only the level gain is added here.
        var closer = screen.botaoColeta!.GetComponent<FechaTelaPos>()!;
        closer.ganhouLevel = true;
        closer.iconeLevel = xpIcon.Transform;
        closer.iconeDinheiro = moneyIcon.Transform;
        // The root has been inactive since Frame created it. Activating it earlier would expose a
        // screen whose band and icon references are still null.
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// Object names and slots don't line up here: Faixa2 sits in slot 0, Faixa3 in slot 1 and
    /// Faixa4 in slot 2. The fields follow the names, so moving a band means changing its index,
    /// not its name.
    /// </summary>
    public static SceneObject BuildVictory(SceneObject? parent)
    {
        var (root, content, screen) = Frame<ControlaTelaPosCaseVitorias>(CaseWidgets.VictoryScreenName, parent, VictoryTitleKey, StyleSheet.Sprites.LevelUpCase, StyleSheet.Palette.Magenta);
        // A second burst from the same point as Frame's own, at CaseY + 30 = 120. Its seed is 13
        // instead of 9, so the two don't start from the same random sequence.
        var second = Particles(content, "ParticulasCase2", CaseY + 30, 13, StyleSheet.Palette.Magenta);
        screen.particulasCase2 = second;
        var help = Band("Faixa2", content, 0, EconomyPrompts.ProHelpIcon, out _);
        screen.textoProHelp = BandText("TextoProHelp", help, StyleSheet.Palette.Text);
        var money = Band("Faixa3", content, 1, StyleSheet.Icons.SoftCurrency, out var moneyIcon);
        screen.textoDinheiro = BandText("TextoDinheiro", money, StyleSheet.Palette.Gold);
        var gold = Band("Faixa4", content, 2, StyleSheet.Icons.HardCurrency, out var goldIcon);
        screen.textoOuro = BandText("TextoOuro", gold, StyleSheet.Palette.Pink);
        (screen.faixa2, screen.faixa3, screen.faixa4) = (help, money, gold);
        var closer = screen.botaoColeta!.GetComponent<FechaTelaPos>()!;
        closer.ganhouOuro = true;
        closer.iconeDinheiro = moneyIcon.Transform;
        closer.iconeOuro = goldIcon.Transform;
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// Returns the root still inactive, and the caller must activate it after filling in the fields
    /// particular to T. Widgets hang from the content object, except the backdrop and the tap area,
    /// which belong to the root.
    /// </summary>
    private static (SceneObject Root, SceneObject Content, T Screen) Frame<T>(string name, SceneObject? parent, string titleKey, string caseSprite, Color glowTint)
        where T : CaseRewardScreen, new()
    {
        EnsureArt();
        var root = new SceneObject(name, parent, new RectTransform());
        root.SetActive(false);
        ((RectTransform)root.Transform).Stretch();
        root.AddComponent<UIPanel>().SortOrder = LevelUpScreenAsset.SortOrder;

        var fundo = ShellUi.Solid(ShellUi.Fill<UISprite>("Fundo", root), StyleSheet.Palette.Stage.WithAlpha(0.96f));
        // Pushes the backdrop 5 units past the root on all four sides, so no strip of the scene
        // shows along the edges.
        fundo.RectTransform.OffsetMin = new Vector2(-5, -5);
        fundo.RectTransform.OffsetMax = new Vector2(5, 5);
        var content = new SceneObject("Conteudo", root, new RectTransform());
        ((RectTransform)content.Transform).Stretch();

        // Shares its centre with the case at CaseY. At 620 across against the case's 250, and at
        // depth 2 against 6, it shows as a halo around the case.
        var glow = Centred<UISprite>("Brilho", content, 0, CaseY, 620, 620);
        glow.SpriteName = GlowSprite;
        glow.Color = glowTint.WithAlpha(0.55f);
        glow.Depth = 2;
        glow.SceneObject.AddComponent<GiraGlowCases>();

        var title = Centred<UISprite>("Titulo", content, 0, TitleY, 520, 110);
        title.SpriteName = StyleSheet.Sprites.ButtonDanger;
        title.Mode = SpriteDrawMode.Sliced;
        title.Depth = 4;
        var titleText = ShellUi.Label(ShellUi.Fill<UILabel>("Texto", title.SceneObject), StyleSheet.TypeScale.Headline, StyleSheet.Palette.Gold, Localization.Get(titleKey));
        titleText.OutlineColor = Color.Black;
        titleText.OutlineWidth = 3;
        titleText.Wrap = false;
        // A long translation is shrunk to fit the title plate, since wrapping is off.
        titleText.Overflow = TextOverflow.Shrink;
        titleText.Depth = 5;

        var stage = ShellUi.Label(Centred<UILabel>("TextoStage", content, 0, StageY, 400, 56), StyleSheet.TypeScale.Large, StyleSheet.Palette.Text);
        stage.OutlineColor = Color.Black;
        stage.Wrap = false;
        stage.Depth = 5;

        var box = Centred<UISprite>("IconeCase", content, 0, CaseY, 250, 250);
        box.SpriteName = caseSprite;
        box.Depth = 6;
        // Covers the whole root, so a tap anywhere counts. Its depth of 1 keeps it beneath the
        // collect button at 12; raising it above that would put it in competition with the button
        // for presses.
        var tap = ShellUi.Fill<BoxHitArea>("Clique", root);
        tap.Depth = 1;
        var clique = tap.SceneObject.AddComponent<UIButton>();
        var hint = ShellUi.Label(Centred<UILabel>("Dica", content, 0, CaseY - 160, 600, 50), StyleSheet.TypeScale.Body, StyleSheet.Palette.TextSecondary, Localization.Get(TapKey));
        hint.Wrap = false;
        hint.Depth = 5;

        var collect = PromptLook.Button(content, "BotaoColeta", Localization.Get("coletar"), StyleSheet.Buttons.Primary, CollectBottom);
        collect.Target!.Depth = 12;
        // The labels go one step above the button's own graphic at 12, or they could be hidden by
        // it. Passing true includes labels on inactive objects.
        foreach (var label in collect.SceneObject.GetComponentsInChildren<UILabel>(true)) label.Depth = 13;
        var closer = collect.SceneObject.AddComponent<FechaTelaPos>();
        // The closer sits on the button but is given the root, so it acts on the entire screen.
        // Money is flagged here because both screens award it; level or gold is flagged by the
        // builder.
        closer.prompt = root;
        closer.ganhouDinheiro = true;

        // Added once the widgets exist, while the root is inactive, so the references below can be
        // assigned before the screen goes live.
        var screen = root.AddComponent<T>();
        screen.fundo = fundo;
        screen.clique = clique;
        screen.titulo = title.SceneObject;
        screen.textoStage = stage;
        screen.iconeCase = box;
        screen.dica = hint;
        screen.particulasCase = Particles(content, "ParticulasCase", CaseY + 30, 9, StyleSheet.Palette.Gold);
        screen.botaoColeta = collect.SceneObject;
        root.AddComponent<ScaledLabelFade>();
        return (root, content, screen);
    }

    private static UIParticles Particles(SceneObject content, string name, float y, int seed, Color color)
    {
        var p = Centred<UIParticles>(name, content, 0, y, 10, 10);
        p.SpriteName = StyleSheet.Sprites.Particle;
        p.Seed(seed);
        p.Burst = 48;
        p.Lifetime = 1.1f;
        p.Speed = 460;
        p.Gravity = 380;
        p.StartSize = 18;
        p.EndSize = 4;
        // Each burst starts in the same pale tone and moves towards the caller's colour at zero
        // alpha, so particles fade out over their 1.1 seconds instead of vanishing abruptly.
        p.StartColor = Color.FromHex("fff0a0");
        p.EndColor = color.WithAlpha(0);
        p.Depth = 8;
        return p;
    }

    private static T Centred<T>(string name, SceneObject parent, float x, float y, float width, float height) where T : UIWidget, new() =>
        LevelUpScreenAsset.Centred<T>(name, parent, x, y, width, height);

    /// <summary>
    /// An index outside BandY throws, so a fourth band needs another entry there first.
    /// </summary>
    private static SceneObject Band(string name, SceneObject content, int index, string icon, out SceneObject iconObject) =>
        LevelUpScreenAsset.Band(name, content, BandY[index], BandSize, icon, out iconObject);

    private static UILabel BandText(string name, SceneObject band, Color color) =>
        LevelUpScreenAsset.BandText(name, band, StyleSheet.TypeScale.Title, color);
}
