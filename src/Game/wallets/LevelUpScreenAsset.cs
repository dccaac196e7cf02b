/*
 * Builds the level-up screen in code and fades its texts along with its animation. Register ties
 * Build to the screen's prefab path; Build creates the widgets under an inactive root, hands them
 * to ControlaTelaPosLevel and to the collect button's closer, and activates the root last. From
 * then on ControlaTelaPosLevel shows, hides and moves the pieces through their transforms. Texts
 * do not follow those scales, so ScaledLabelFade turns the scale above each label into its alpha
 * every frame.
 */
using System.Numerics;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.Text;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;

namespace Riffmarch.Wallets;

/// <summary>The level-up screen's asset: backdrop, title, badge, case, three reward bands, particles and the collect button.</summary>
public static class LevelUpScreenAsset
{
    /// <summary>Full screens draw above the prompt service's own card.</summary>
    public const int SortOrder = 10;

    /// <summary>The root a scene without the prompt service gives the screen: above the scene's own.</summary>
    public const int OwnRootSortOrder = 100;

    /// <summary>
    /// The Y values are heights from the content's centre, positive upwards. The content itself
    /// sits ContentDrop lower, so the title at 430 ends up 360 above the screen's centre.
    /// </summary>
    public const float ContentDrop = 70, TitleY = 430, BadgeY = 220, TotalY = 70, CaseY = -130, CollectBottom = 150;
    /// <summary>
    /// Top to bottom: money, gold, skill. Steps of 100 with bands 84 high leave gaps of 16. The
    /// third band shares the badge's height of 220, so it relies on the badge having moved up
    /// before the bands come out.
    /// </summary>
    public static readonly float[] BandY = [420, 320, 220];
    public static readonly Vector2 BandSize = new(500, 84);

    public static void Register(PrefabRegistry prefabs) => prefabs.Register(ControlaLevelVisual.LevelUpScreen, Build);

    public static SceneObject Build(SceneObject? parent)
    {
        var root = new SceneObject(ControlaTelaPosLevel.ObjectName, parent, new RectTransform());
        // Kept inactive while it is built, so that the components wake with their references and
        // child labels already in place.
        root.SetActive(false);
        ((RectTransform)root.Transform).Stretch();
        root.AddComponent<UIPanel>().SortOrder = SortOrder;

        var fundo = ShellUi.Solid(ShellUi.Fill<UISprite>("Fundo", root), StyleSheet.Palette.Stage.WithAlpha(0.96f));
        var fr = fundo.RectTransform;
        // Five units past each edge, the same margin that ControlaTelaPosLevel.Start gives the
        // backdrop when it sizes it from the screen.
        fr.OffsetMin = new Vector2(-5, -5);
        fr.OffsetMax = new Vector2(5, 5);

        // The whole screen is the tap that opens the case, and it keeps touches off the menu behind.
        var tap = ShellUi.Fill<BoxHitArea>("Clique", root);
        // The lowest depth set here. The content uses 2 to 13, so the collect button at 12 lies
        // above this full-screen tap area.
        tap.Depth = 1;
        var clique = tap.SceneObject.AddComponent<UIButton>();

        // A little below the centre, so the badge's place at the top keeps clear of the window's edge.
        var content = new SceneObject("Conteudo", root, new RectTransform());
        var crt = (RectTransform)content.Transform;
        crt.Stretch();
        // The same value in both offsets moves the stretched rectangle without changing its size.
        crt.OffsetMin = new Vector2(0, -ContentDrop);
        crt.OffsetMax = new Vector2(0, -ContentDrop);

        var glow = Centred<UISprite>("Brilho", content, 0, BadgeY, 560, 560);
        glow.SpriteName = StyleSheet.Sprites.Particle;
        glow.Color = StyleSheet.Palette.Magenta.WithAlpha(0.22f);
        glow.Depth = 2;

        var particles = Centred<UIParticles>("Particulas", content, 0, BadgeY, 10, 10);
        particles.SpriteName = StyleSheet.Sprites.Particle;
        particles.Seed(4);
        particles.Burst = 16;
        particles.Rate = 22;
        particles.Lifetime = 1.6f;
        particles.Speed = 170;
        particles.Gravity = -20;
        particles.StartSize = 16;
        particles.EndSize = 3;
        particles.StartColor = StyleSheet.Palette.Gold;
        particles.EndColor = StyleSheet.Palette.Cyan.WithAlpha(0);
        // These particles start with the screen and run until MostraRecompensas stops them.
        particles.PlayOnEnable = true;
        particles.Depth = 3;

        var title = Centred<UISprite>("Titulo", content, 0, TitleY, 520, 110);
        title.SpriteName = StyleSheet.Sprites.ButtonDanger;
        title.Mode = SpriteDrawMode.Sliced;
        title.Depth = 4;
        var titleText = ShellUi.Label(ShellUi.Fill<UILabel>("Texto", title.SceneObject), StyleSheet.TypeScale.Headline, StyleSheet.Palette.Gold,
            Localization.Get("levelUpTitulo"));
        titleText.OutlineColor = Color.Black;
        titleText.OutlineWidth = 3;
        titleText.Wrap = false;
        // The title is translated, so its length varies; without wrapping, a long one shrinks to
        // fit the plate.
        titleText.Overflow = TextOverflow.Shrink;
        titleText.Depth = 5;

        var badge = Centred<UISprite>("IconeLevel", content, 0, BadgeY, 220, 220);
        badge.SpriteName = StyleSheet.Icons.Star;
        badge.Depth = 6;
        // A point at the badge's centre rather than a box over it: texts lay out at their own size, so a box would
        // push the number off the badge when it shrinks.
        var number = ShellUi.Label(Centred<UILabel>("TextoLevel", badge.SceneObject, 0, -6, 0, 0), StyleSheet.TypeScale.Headline, StyleSheet.Palette.Text, "0");
        number.Overflow = TextOverflow.Overflow;
        number.OutlineColor = Color.Black;
        number.OutlineWidth = 3;
        number.Wrap = false;
        number.Depth = 7;

        var total = Centred<UILabel>("TextoTotalSkill", content, 0, TotalY, 640, 50);
        ShellUi.Label(total, StyleSheet.TypeScale.Body, StyleSheet.Palette.TextSecondary);
        // ControlaTelaPosLevel.Start writes bracketed colour tags into this text and into the
        // skill band's, so both labels need this markup for the tags to act as colours.
        total.Markup = LabelMarkup.Brackets;
        total.OutlineColor = Color.Black;
        total.Wrap = false;
        total.Overflow = TextOverflow.Shrink;
        total.Depth = 5;

        var box = Centred<UISprite>("IconeCase", content, 0, CaseY, 220, 220);
        box.SpriteName = StyleSheet.Sprites.LevelUpCase;
        box.Depth = 6;

        // Set just above the case's centre and played by MostraRecompensas when the case opens.
        var caseParticles = Centred<UIParticles>("ParticulasCase", content, 0, CaseY + 30, 10, 10);
        caseParticles.SpriteName = StyleSheet.Sprites.Particle;
        caseParticles.Seed(9);
        caseParticles.Burst = 48;
        caseParticles.Lifetime = 1.1f;
        caseParticles.Speed = 460;
        caseParticles.Gravity = 380;
        caseParticles.StartSize = 18;
        caseParticles.EndSize = 4;
        caseParticles.StartColor = Color.FromHex("fff0a0");
        caseParticles.EndColor = StyleSheet.Palette.Orange.WithAlpha(0);
        caseParticles.Depth = 8;

        var money = Band("Faixa1", content, BandY[0], BandSize, StyleSheet.Icons.SoftCurrency, out var moneyIcon);
        var moneyText = BandText("TextoDinheiro", money, StyleSheet.TypeScale.Title, StyleSheet.Palette.Gold);
        var gold = Band("Faixa2", content, BandY[1], BandSize, StyleSheet.Icons.HardCurrency, out var goldIcon);
        var goldText = BandText("TextoOuro", gold, StyleSheet.TypeScale.Title, StyleSheet.Palette.Pink);
        // The skill icon is discarded, because the closer below takes just the money and gold
        // icons.
        var skill = Band("Faixa3", content, BandY[2], BandSize, StyleSheet.Icons.Star, out _);
        var skillText = BandText("TextoSkill", skill, StyleSheet.TypeScale.Body, StyleSheet.Palette.Text);
        skillText.Markup = LabelMarkup.Brackets;

        var collect = PromptLook.Button(content, "BotaoColeta", Localization.Get("coletar"), StyleSheet.Buttons.Primary, CollectBottom);
        // Above the bands, which use 9 to 11, with the button's labels one step higher so that its
        // plate does not cover them.
        collect.Target!.Depth = 12;
        // The true includes inactive objects, which matters here because the root has not been
        // activated yet.
        foreach (var label in collect.SceneObject.GetComponentsInChildren<UILabel>(true)) label.Depth = 13;
        var closer = collect.SceneObject.AddComponent<FechaTelaPos>();
        // The closer gets the root, so that collecting closes the whole screen and not just the
        // button.
        closer.prompt = root;
        closer.ganhouDinheiro = true;
        closer.ganhouOuro = true;
        closer.iconeDinheiro = moneyIcon.Transform;
        closer.iconeOuro = goldIcon.Transform;

        var screen = root.AddComponent<ControlaTelaPosLevel>();
        screen.fundo = fundo;
        screen.clique = clique;
        screen.particulas = particles;
        screen.titulo = title.SceneObject;
        screen.iconeLevel = badge.SceneObject;
        screen.textoLevel = number;
        screen.textoTotalSkill = total;
        screen.iconeCase = box;
        screen.particulasCase = caseParticles;
        screen.faixa1 = money;
        screen.faixa2 = gold;
        screen.faixa3 = skill;
        screen.textoDinheiro = moneyText;
        screen.textoOuro = goldText;
        screen.textoSkill = skillText;
        screen.botaoColeta = collect.SceneObject;
        // Added after the last label, because its Awake collects the labels once; a label created
        // later would not fade.
        root.AddComponent<ScaledLabelFade>();
        // Activation comes last: ScaledLabelFade can then collect every label, and
        // ControlaTelaPosLevel.Start finds its references set.
        root.SetActive(true);
        return root;
    }

    /// <summary>A widget of the given size centred on (x, y) of its parent; the case screens build with it too.</summary>
    internal static T Centred<T>(string name, SceneObject parent, float x, float y, float width, float height) where T : UIWidget, new()
    {
        var w = UIWidget.Create<T>(name, parent);
        var rt = w.RectTransform;
        // Anchors and pivot share one point, so SizeDelta is the plain size and AnchoredPosition
        // the distance between the two centres. A size of 0 by 0 gives a bare point, as the level
        // number uses.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(width, height);
        rt.AnchoredPosition = new Vector2(x, y);
        return w;
    }

    /// <summary>A reward band at height <paramref name="y"/>, grown in later, with its icon on the left.</summary>
    internal static SceneObject Band(string name, SceneObject content, float y, Vector2 size, string icon, out SceneObject iconObject)
    {
        var band = Centred<UISprite>(name, content, 0, y, size.X, size.Y);
        band.SpriteName = StyleSheet.Sprites.Card;
        band.Mode = SpriteDrawMode.Sliced;
        band.Depth = 9;
        // Starts at zero scale and stays there until ComeOut grows it. Its position is already the
        // final one, which RememberRests reads.
        band.Transform.LocalScale = Vector3.Zero;
        var i = UIWidget.Create<UISprite>("Icone", band.SceneObject);
        var irt = i.RectTransform;
        // Anchored to the middle of the left edge: the icon covers 18 to 86 across, and its height
        // of 68 leaves 8 above and below in a band 84 high.
        irt.AnchorMin = irt.AnchorMax = irt.Pivot = new Vector2(0, 0.5f);
        irt.SizeDelta = new Vector2(68, 68);
        irt.AnchoredPosition = new Vector2(18, 0);
        i.SpriteName = icon;
        i.Depth = 10;
        iconObject = i.SceneObject;
        return band.SceneObject;
    }

    internal static UILabel BandText(string name, SceneObject band, int size, Color color)
    {
        var label = UIWidget.Create<UILabel>(name, band);
        var rt = label.RectTransform;
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(1, 1);
        // The text starts at 100, which is 14 past the icon, and stops 20 short of the right edge,
        // so a band 500 wide leaves it 380.
        rt.OffsetMin = new Vector2(100, 0);
        rt.OffsetMax = new Vector2(-20, 0);
        ShellUi.Label(label, size, color);
        label.Alignment = TextAlignment.Left;
        label.OutlineColor = Color.Black;
        label.Wrap = false;
        label.Overflow = TextOverflow.Shrink;
        label.Depth = 11;
        return label;
    }
}

/// <summary>
/// Texts draw at the UI scale whatever their transform's, so each text of a screen fades with the scale of the
/// widgets it sits in: gone below a third of its size, whole from a half.
/// </summary>
public sealed class ScaledLabelFade : Component
{
    private UILabel[] _labels = [];
    /// <summary>
    /// The alpha each label had at the start, at the same index as in _labels. Fading multiplies
    /// this stored value, so repeated frames do not compound.
    /// </summary>
    private float[] _alphas = [];

    protected override void Awake()
    {
        _labels = [.. SceneObject.GetComponentsInChildren<UILabel>(true)];
        _alphas = new float[_labels.Length];
        for (var i = 0; i < _labels.Length; i++) _alphas[i] = _labels[i].Alpha;
        // Applied at once, so the texts of pieces that start at zero scale, such as the bands, are
        // already invisible.
        Apply();
    }

    /// <summary>
    /// Runs late in the frame so that scale changes made in ordinary updates are already counted.
    /// </summary>
    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        for (var i = 0; i < _labels.Length; i++)
        {
            var label = _labels[i];
            // The list is not rebuilt, so labels destroyed since Awake are passed over here.
            if (label.IsDestroyed) continue;
            var scale = 1f;
            for (var t = label.Transform; t is not null; t = t.Parent)
            {
                // Multiplies the scales from the label up to and including this component's own
                // object. Only X is read, which is enough while the pieces are scaled evenly.
                scale *= t.LocalScale.X;
                if (t == Transform) break;
            }
            // Scale 0.3 or less gives 0, 0.4 gives half the stored alpha and 0.5 or more gives all
            // of it. The opened badge rests at 0.5, so its number stays fully visible; a lower
            // resting scale would dim it.
            var alpha = _alphas[i] * Math.Clamp((scale - 0.3f) / 0.2f, 0f, 1f);
            // Written only on a change, so a label at rest is not set again every frame.
            if (label.Alpha != alpha) label.Alpha = alpha;
        }
    }
}
