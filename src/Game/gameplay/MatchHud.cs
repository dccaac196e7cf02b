/*
 * Builds the on-screen interface of a match in code and returns the pieces that gameplay drives.
 * Build makes sure the art is loaded, creates a root with one full-screen group for the live
 * widgets, then adds the pause panels, perfect-run panel, lesson and banner directly under the
 * root. The helpers create widgets, add the controller that runs them, and fill its fields before
 * handing it back. Several pieces start hidden, by an inactive object, zero alpha or zero scale,
 * so whoever shows one has to undo that same state. Positions are laid out against a width of 720.
 */
using System.Numerics;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;
using Riffmarch.Tutorial;

namespace Riffmarch.Gameplay;

/// <summary>The widgets of the match around the highway, built once per gameplay scene.</summary>
public sealed class MatchHudParts
{
    /// <summary>
    /// Required members make the compiler reject an initializer that forgets a piece, so a new
    /// widget has to be added both here and at the end of Build.
    /// </summary>
    public required UiRoot Root { get; init; }
    public required BandPointsHud PointsUsuario { get; init; }
    public required BandPointsHud PointsAdversario { get; init; }
    public required ComboLabel ComboLabel { get; init; }
    public required Combo Combo { get; init; }
    /// <summary>
    /// The button and its controller sit on the same scene object; the same holds for the pro-help
    /// pair below.
    /// </summary>
    public required ActivateSpecialButton PedalButton { get; init; }
    public required PedalController Pedal { get; init; }
    public required ActivateSpecialButton ProHelpButton { get; init; }
    public required ProHelpController ProHelp { get; init; }
    public required OpponentSpecialController OpponentSpecials { get; init; }
    public required UIButton PauseButton { get; init; }
    /// <summary>
    /// The three pause panels are created inactive. This one offers resume alone, the other two add
    /// a leave button.
    /// </summary>
    public required SceneObject Pause { get; init; }
    public required SceneObject PauseOffline { get; init; }
    public required SceneObject PauseEvents { get; init; }
    public required SceneObject VitoriaPerfeita { get; init; }
    public required UILabel BonusVitoriaPerfeita { get; init; }
    public required UIParticles ParticulaPerfeito { get; init; }
    public required LessonPanel Lesson { get; init; }
    public required Velmora.Ads.ShowBanner BannerAd { get; init; }
}

/// <summary>
/// The match's screen: both points bars at the top right, the combo counter and big letters over the neck, the two
/// special buttons beside the strings, the opponent's special icons, the pause button and panels, and the
/// perfect-run panel.
/// </summary>
public static class MatchHud
{
    public const string PedalSpritePrefix = "pedal";
    public const string ProHelpSprite = "proHelpIcon";
    /// <summary>
    /// Shared by both points bars and the opponent's icon row, which keeps them in one column: 720
    /// - 20 - 330 = 370 is the left edge of all three.
    /// </summary>
    public const float BarWidth = 330f;
    /// <summary>
    /// The same array goes to the pedal controller and to the opponent's icon controller, so
    /// changing an element changes it for both. Its first entry is also the pedal button's starting
    /// icon.
    /// </summary>
    public static readonly string[] PedalSprites = ["pedal1", "pedal2", "pedal3", "pedal4", "pedal5", "pedal6"];

    /// <summary>The match's own art, beside the UI folder.</summary>
    public const string SpriteFolder = "textures/match";

    public static MatchHudParts Build(GuitarGameplay gameplay)
    {
        // Both loading steps come before any widget names a sprite. The second takes the pro-help
        // icon as the mark for the whole match folder and is skipped when that sprite is already
        // registered.
        SpriteRegistry.EnsureLoaded();
        // Decoded as the scene is built: its pedal and pro-help art first shows mid-song, where a decode would cost a frame.
        if (!SpriteRegistry.Contains(ProHelpSprite)) SpriteRegistry.LoadFolder(AppPaths.Asset(SpriteFolder), decodeNow: true);
        var root = UiRoot.Create("MatchHud", UiLayer.Menu, 5);
        var o = root.SceneObject;
        // The live widgets share this group, while the panels further down hang from the root, so
        // hiding or fading the group does not reach them.
        var screen = ShellUi.Fill<HudGroup>("Tela", o).SceneObject;

        // A bar is 88 tall, so tops of 20 and 116 leave a gap of 8 between the two.
        var mine = Bar("PointsUsuario", screen, 20, StyleSheet.Palette.Cyan);
        var theirs = Bar("PointsAdversario", screen, 116, StyleSheet.Palette.Danger);
        var opponentRow = ShellUi.Place<HudGroup>("OpponentSpecials", screen, new Rect(720 - 20 - BarWidth, 200, BarWidth, 44));
        var template = ShellUi.Place<UISprite>("Template", opponentRow.SceneObject, new Rect(0, 0, 44, 44));
        var opponentSpecials = opponentRow.SceneObject.AddComponent<OpponentSpecialController>();
        opponentSpecials._template = template;
        opponentSpecials._proHelpSprite = ProHelpSprite;
        opponentSpecials._pedalSprites = PedalSprites;

        var combo = BuildComboLabel(screen);
        var letters = BuildLetters(screen);

        var (pedalButton, pedal) = BuildPedal(screen);
        var (proHelpButton, proHelp) = BuildProHelp(screen, gameplay);

        var pauseButton = ShellUi.Place<UISprite>("pauseBotao", screen, new Rect(20, 70, 84, 84));
        pauseButton.SpriteName = StyleSheet.Sprites.ButtonSecondary;
        pauseButton.Mode = SpriteDrawMode.Sliced;
        pauseButton.RaycastTarget = true;
        ShellUi.Label(ShellUi.Fill<UILabel>("Label", pauseButton.SceneObject), StyleSheet.TypeScale.Large, StyleSheet.Palette.Text, "II");
        // Hidden twice, by alpha here and by scale below; both have to be raised before the button
        // can be seen.
        pauseButton.SceneObject.AddComponent<CanvasGroup>().Alpha = 0f;
        var pauseUi = pauseButton.SceneObject.AddComponent<UIButton>();
        pauseUi.Target = pauseButton;
        pauseButton.Transform.LocalScale = new Vector3(0, 0, 1);

        var pause = PausePanel("pause", o, "pauseTitle", withLeave: false);
        var pauseOffline = PausePanel("pauseOffline", o, "pauseTitle", withLeave: true);
        var pauseEvents = PausePanel("_pauseEvents", o, "pauseEventsTitle", withLeave: true);

        var (perfect, bonus, particles) = BuildPerfectPanel(o);
        var lesson = LessonPanel.Build(o);
        var banner = BuildBanner(o);

        return new MatchHudParts
        {
            Root = root, PointsUsuario = mine, PointsAdversario = theirs, ComboLabel = combo, Combo = letters,
            PedalButton = pedalButton, Pedal = pedal, ProHelpButton = proHelpButton, ProHelp = proHelp,
            OpponentSpecials = opponentSpecials, PauseButton = pauseUi, Pause = pause, PauseOffline = pauseOffline,
            PauseEvents = pauseEvents, VitoriaPerfeita = perfect, BonusVitoriaPerfeita = bonus, ParticulaPerfeito = particles,
            Lesson = lesson, BannerAd = banner,
        };
    }

    /// <summary>One points bar, its top this far below its parent's.</summary>
    public static BandPointsHud Bar(string name, SceneObject parent, float top, Color accent)
    {
        var panel = ShellUi.Place<UISprite>(name, parent, new Rect(720 - 20 - BarWidth, top, BarWidth, 88));
        panel.SpriteName = StyleSheet.Sprites.Card;
        panel.Mode = SpriteDrawMode.Sliced;
        panel.Color = Color.White.WithAlpha(0.85f);
        var p = panel.SceneObject;
        var nameText = ShellUi.Label(ShellUi.Place<UILabel>("BandName", p, new Rect(14, 6, 210, 34)), StyleSheet.TypeScale.Caption, Color.White);
        // A long band name shrinks on one line instead of wrapping; its box ends at 224, just
        // before the disc icon at 230.
        nameText.Alignment = TextAlignment.Left;
        nameText.Wrap = false;
        nameText.Overflow = TextOverflow.Shrink;
        var discsIcon = ShellUi.Place<UISprite>("DiscsIcon", p, new Rect(230, 10, 26, 26));
        discsIcon.SpriteName = StyleSheet.Icons.Star;
        discsIcon.Color = StyleSheet.Palette.Gold;
        var discs = ShellUi.Label(ShellUi.Place<UILabel>("Discs", p, new Rect(258, 6, 62, 34)), StyleSheet.TypeScale.Caption, StyleSheet.Palette.Gold);
        discs.Alignment = TextAlignment.Left;
        discs.Wrap = false;
        // Follows BarWidth with a margin of 14 on either side, 302 wide at present. The name and
        // discs above use fixed numbers and would have to be moved by hand if the width changed.
        var back = ShellUi.Place<UISprite>("BarBack", p, new Rect(14, 44, BarWidth - 28, 32));
        back.SpriteName = StyleSheet.Sprites.ProgressBack;
        back.Mode = SpriteDrawMode.Sliced;
        var fill = UIWidget.Create<UISprite>("BarFilling", back.SceneObject);
        // The fill covers the whole track, and the pivot on its left edge holds that side still,
        // so shrinking it in x empties the bar from the right.
        fill.RectTransform.Stretch();
        fill.RectTransform.Pivot = new Vector2(0, 0.5f);
        fill.SpriteName = StyleSheet.Sprites.ProgressFill;
        fill.Mode = SpriteDrawMode.Sliced;
        fill.Color = accent;
        // A sibling of the fill, not its child, so resizing the fill does not squash the number.
        var points = ShellUi.Label(ShellUi.Fill<UILabel>("Points", back.SceneObject), StyleSheet.TypeScale.Small, Color.White, "0");
        points.OutlineColor = Color.Black;
        var particles = ShellUi.Place<UIParticles>("Particles", back.SceneObject, new Rect(0, 0, 40, 32));
        particles.SpriteName = StyleSheet.Sprites.Particle;
        particles.Burst = 24;
        particles.Lifetime = 0.8f;
        particles.Speed = 160;
        particles.StartSize = 18;
        particles.EndSize = 4;
        particles.StartColor = BandPointsHud.ColorStyleHighscore;
        // The start colour with zero alpha, so the burst fades out without changing hue.
        particles.EndColor = BandPointsHud.ColorStyleHighscore.WithAlpha(0);

        var hud = p.AddComponent<BandPointsHud>();
        hud._bandNameText = nameText;
        hud._discsIcon = discsIcon.SceneObject;
        hud._discsValueText = discs;
        hud._pointsText = points;
        hud._barFilling = fill;
        hud._particleSystem = particles;
        return hud;
    }

    /// <summary>
    /// Stacks two texts in a group 120 tall: the combo from 0 to 64, the flash from 66 to 114. One
    /// canvas group covers both, so they can fade as a whole, while the flash also has an alpha of
    /// its own.
    /// </summary>
    public static ComboLabel BuildComboLabel(SceneObject parent)
    {
        var group = ShellUi.PlaceCentred<HudGroup>("ComboLabel", parent, 250, 460, 120);
        var canvas = group.SceneObject.AddComponent<CanvasGroup>();
        var text = ShellUi.Label(ShellUi.Place<UILabel>("Combo", group.SceneObject, new Rect(0, 0, 460, 64)), StyleSheet.TypeScale.Title, StyleSheet.Palette.Gold);
        text.OutlineColor = Color.Black;
        text.OutlineWidth = 3;
        var flash = ShellUi.Label(ShellUi.Place<UILabel>("PerfectOrGood", group.SceneObject, new Rect(0, 66, 460, 48)), StyleSheet.TypeScale.Large, Color.White);
        flash.OutlineColor = Color.Black;
        // Starts invisible. DefineAppear then prepares the animator for this very label, so the
        // two have to stay the pair that is assigned to the ComboLabel below.
        flash.Alpha = 0f;
        var animator = flash.SceneObject.AddComponent<UIAnimator>();
        ComboLabel.DefineAppear(animator, flash);
        var label = group.SceneObject.AddComponent<ComboLabel>();
        label._canvasGroup = canvas;
        label._comboText = text;
        label._perfectOrGoodText = flash;
        label._perfectOrGoodAnimator = animator;
        label.PerfectColor = StyleSheet.Palette.Cyan;
        label.GoodColor = StyleSheet.Palette.Orange;
        // Null when the clip does not load.
        label._errorAudioSource = Sound(group.SceneObject, GameplaySounds.ComboBreak);
        return label;
    }

    /// <summary>Where the big letters stand: one above the other beside the neck, between the points bar and the pedal.</summary>
    public const float LettersLeft = 720 - 16 - LetterBox, LettersTop = 132, LetterBox = 110, LetterStep = 101;

    /// <summary>
    /// Puts the letters of three words into one shared column, each letter an object of its own
    /// that Combo gets by field. The column is 4 * 101 + 110 = 514 tall, from 132 to 646, and so
    /// ends above the pedal button at 700.
    /// </summary>
    private static Combo BuildLetters(SceneObject parent)
    {
        // Beside the neck rather than across it, so no letter ever hides a note or the hit line.
        var row = ShellUi.Place<HudGroup>("Combo", parent, new Rect(LettersLeft, LettersTop, LetterBox, LetterStep * 4 + LetterBox)).SceneObject;
        var combo = row.AddComponent<Combo>();
        // Returns the letter objects in reading order, which the assignments below rely on. The
        // index in each name keeps repeats apart: the two O's of COMBO are COMBO1 and COMBO4.
        SceneObject[] Word(string word, Color color)
        {
            var letters = new SceneObject[word.Length];
            // A shorter word sits in the middle of the column.
            float y0 = (5 - word.Length) * LetterStep / 2f;
            // MEGA starts at (5 - 4) * 101 / 2 = 50.5 and its last box ends at 463.5, which leaves
            // the same 50.5 below it. Five-letter words start at 0, and a longer one would start
            // above the column.
            for (int i = 0; i < word.Length; i++)
            {
                var l = ShellUi.Label(ShellUi.Place<UILabel>(word + i, row, new Rect(0, y0 + i * LetterStep, LetterBox, LetterBox)), StyleSheet.TypeScale.Display, color, word[i].ToString());
                // Overrides the size from the type scale, so it has to follow the Label call.
                l.Size = 96;
                l.Wrap = false;
                l.OutlineColor = Color.Black;
                l.OutlineWidth = 4;
                letters[i] = l.SceneObject;
            }
            return letters;
        }
        // Every index below needs a letter, so changing a word's length means changing its Combo
        // fields too.
        var c = Word("COMBO", StyleSheet.Palette.Cyan);
        (combo.comboC, combo.comboO, combo.comboM, combo.comboB, combo.comboO2) = (c[0], c[1], c[2], c[3], c[4]);
        var m = Word("MEGA", StyleSheet.Palette.Magenta);
        (combo.megaM, combo.megaE, combo.megaG, combo.megaA) = (m[0], m[1], m[2], m[3]);
        var u = Word("ULTRA", StyleSheet.Palette.Gold);
        (combo.ultraU, combo.ultraL, combo.ultraT, combo.ultraR, combo.ultraA) = (u[0], u[1], u[2], u[3], u[4]);
        return combo;
    }

    /// <summary>
    /// Builds the look both special buttons share. The caller adds its own controller to the same
    /// object and attaches the click handler.
    /// </summary>
    private static ActivateSpecialButton SpecialButton(string name, SceneObject parent, Rect r, string icon, Color accent)
    {
        var face = ShellUi.Place<UISprite>(name, parent, r);
        face.SpriteName = StyleSheet.Sprites.Card;
        face.Mode = SpriteDrawMode.Sliced;
        face.Color = accent;
        face.RaycastTarget = true;
        face.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        // With the pivot in the middle the position must name the centre, or the face would shift.
        // The pedal's rect (584, 700, 120, 130) gives (644, -765), y being negative downwards.
        // Scaling then works evenly around the centre.
        face.RectTransform.AnchoredPosition = new Vector2(r.X + r.Width / 2, -r.Y - r.Height / 2);
        var o = face.SceneObject;
        var canvas = o.AddComponent<CanvasGroup>();
        var image = ShellUi.Place<UISprite>("Icon", o, new Rect(14, 10, r.Width - 28, r.Height - 40));
        image.SpriteName = icon;
        var quantity = ShellUi.Label(ShellUi.Place<UILabel>("Quantity", o, new Rect(0, r.Height - 34, r.Width, 30)), StyleSheet.TypeScale.Caption, Color.White);
        quantity.OutlineColor = Color.Black;
        var ui = o.AddComponent<UIButton>();
        ui.Target = face;
        // Repeats the face's own colour, because the button tints its Target; keep the two equal
        // so that the face does not change colour at rest.
        ui.NormalColor = accent;
        var button = o.AddComponent<ActivateSpecialButton>();
        button._canvasGroup = canvas;
        button._quantityText = quantity;
        button._button = ui;
        button._icon = image;
        return button;
    }

    /// <summary>
    /// Mirrors the pro-help button: this one stands 16 in from the right edge, that one 16 in from
    /// the left, both 700 below the top.
    /// </summary>
    private static (ActivateSpecialButton, PedalController) BuildPedal(SceneObject parent)
    {
        var button = SpecialButton("_pedalButton", parent, new Rect(720 - 16 - 120, 700, 120, 130), PedalSprites[0], StyleSheet.Palette.Magenta);
        var o = button.SceneObject;
        var ring = UIWidget.Create<UISprite>("RadialFilling", o);
        ring.RectTransform.Stretch();
        ring.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        ring.SpriteName = "pedalRing";
        ring.Mode = SpriteDrawMode.Filled;
        // Makes the ring an arc gauge that starts at the top; the controller receives it as
        // _radialFilling.
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = FillOrigin.Top;
        ring.Color = StyleSheet.Palette.Gold;
        var sparks = ShellUi.Fill<UIParticles>("Particles", o);
        sparks.SpriteName = StyleSheet.Sprites.Particle;
        // A steady stream with no burst, the reverse of the points bars and the perfect panel,
        // which set a burst.
        sparks.Rate = 30;
        sparks.Burst = 0;
        sparks.Lifetime = 0.7f;
        sparks.Speed = 120;
        sparks.StartSize = 16;
        sparks.EndSize = 2;
        sparks.StartColor = StyleSheet.Palette.Magenta;
        sparks.EndColor = StyleSheet.Palette.Gold.WithAlpha(0);
        var pedal = o.AddComponent<PedalController>();
        pedal._specialButton = button;
        pedal._radialFilling = ring;
        pedal._particles = [sparks];
        pedal._pedalSprites = PedalSprites;
        // Sound gives null when the clip does not load; the array is then empty and carries no
        // null entry.
        pedal._activateSfx = Sound(o, GameplaySounds.PedalActivate) is { } sfx ? [sfx] : [];
        button._button.Clicked += pedal.Bullet;
        return (button, pedal);
    }

    private static (ActivateSpecialButton, ProHelpController) BuildProHelp(SceneObject parent, GuitarGameplay gameplay)
    {
        var button = SpecialButton("_proHelpButton", parent, new Rect(16, 700, 120, 130), ProHelpSprite, StyleSheet.Palette.Primary);
        var o = button.SceneObject;
        // A child of the screen, not of the button, so the button's canvas group and scale do not
        // affect it. It stands just above the button, from 640 to 690.
        var gain = ShellUi.Label(ShellUi.Place<UILabel>("Valor", parent, new Rect(16, 640, 220, 50)), StyleSheet.TypeScale.Large, StyleSheet.Palette.Cyan);
        gain.OutlineColor = Color.Black;
        gain.Alignment = TextAlignment.Left;
        var proHelp = o.AddComponent<ProHelpController>();
        proHelp._specialButton = button;
        proHelp._gameplay = gameplay;
        proHelp._valor = gain;
        proHelp._activateSfx = Sound(o, GameplaySounds.ProHelpActivate);
        button._button.Clicked += proHelp.AjudaPro;
        return (button, proHelp);
    }

    /// <summary>
    /// Lays a full-screen lens with a card on it. The lens is a raycast target, so it takes presses
    /// meant for what lies behind, and it is the object returned, so switching it on or off covers
    /// the card as well.
    /// </summary>
    private static SceneObject PausePanel(string name, SceneObject root, string titleKey, bool withLeave)
    {
        var lens = ShellUi.Fill<UISprite>(name, root);
        lens.SpriteName = StyleSheet.Sprites.Lens;
        lens.RaycastTarget = true;
        // The height follows the buttons: resume ends at 256 and leave at 376, so 320 holds one
        // and 420 holds two.
        var card = ShellUi.PlaceCentred<UISprite>("Card", lens.SceneObject, 420, 560, withLeave ? 420 : 320);
        card.SpriteName = "pausePanel";
        card.Mode = SpriteDrawMode.Sliced;
        var title = ShellUi.Label(ShellUi.PlaceCentred<UILabel>("Title", card.SceneObject, 40, 500, 80), StyleSheet.TypeScale.Title, StyleSheet.Palette.Gold);
        title.LocalizationKey = titleKey;
        title.OutlineColor = Color.Black;
        var resume = PanelButton("Despausa", card.SceneObject, 160, StyleSheet.Sprites.ButtonPrimary, "pauseResume");
        // The variants resume through different components, DespausaOffline here and Despausa in
        // the other branch. Both sit on the lens, while VoltaMenu sits on the leave button.
        if (withLeave)
        {
            var leave = PanelButton("Sair", card.SceneObject, 280, StyleSheet.Sprites.ButtonDanger, "pauseLeave");
            var offline = lens.SceneObject.AddComponent<DespausaOffline>();
            resume.Clicked += offline.Despausa;
            leave.Clicked += leave.SceneObject.AddComponent<Battle.VoltaMenu>().Voltar;
        }
        else
        {
            resume.Clicked += lens.SceneObject.AddComponent<Despausa>().Despausar;
        }
        // Switched off once the handlers are attached; it then waits to be activated.
        lens.SceneObject.SetActive(false);
        return lens.SceneObject;
    }

    /// <summary>
    /// Returns the button without a handler, so the caller has to attach Clicked. The label's text
    /// comes from the localization key.
    /// </summary>
    private static UIButton PanelButton(string name, SceneObject parent, float top, string sprite, string key)
    {
        var face = ShellUi.PlaceCentred<UISprite>(name, parent, top, 360, 96);
        face.SpriteName = sprite;
        face.Mode = SpriteDrawMode.Sliced;
        face.RaycastTarget = true;
        var label = ShellUi.Label(ShellUi.Fill<UILabel>("Label", face.SceneObject), StyleSheet.TypeScale.Large, StyleSheet.Palette.Text);
        label.LocalizationKey = key;
        var button = face.SceneObject.AddComponent<UIButton>();
        button.Target = face;
        return button;
    }

    private static (SceneObject, UILabel, UIParticles) BuildPerfectPanel(SceneObject root)
    {
        var panel = ShellUi.PlaceCentred<UISprite>("vitoriaPerfeita", root, 380, 600, 300);
        panel.SpriteName = "perfectPanel";
        panel.Mode = SpriteDrawMode.Sliced;
        panel.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        // The panel was placed with its top at 380; for a centred pivot the same place is 380 +
        // 300 / 2 = 530 down. It then grows from its middle when scaled up.
        panel.RectTransform.AnchoredPosition = new Vector2(0, -530);
        var p = panel.SceneObject;
        var title = ShellUi.Label(ShellUi.PlaceCentred<UILabel>("Title", p, 40, 560, 90), StyleSheet.TypeScale.Headline, StyleSheet.Palette.Gold);
        title.LocalizationKey = "perfeito";
        title.OutlineColor = Color.Black;
        title.OutlineWidth = 3;
        var bonus = ShellUi.Label(ShellUi.PlaceCentred<UILabel>("bonusVitoriaPerfeita", p, 150, 560, 90), StyleSheet.TypeScale.Headline, StyleSheet.Palette.Cyan, "+0");
        bonus.OutlineColor = Color.Black;
        var particles = ShellUi.Fill<UIParticles>("particulaPerfeito", p);
        particles.SpriteName = StyleSheet.Sprites.Particle;
        particles.Burst = 60;
        particles.Lifetime = 1.2f;
        particles.Speed = 260;
        particles.StartSize = 24;
        particles.EndSize = 4;
        particles.StartColor = StyleSheet.Palette.Gold;
        particles.EndColor = StyleSheet.Palette.Magenta.WithAlpha(0);
        // Showing the panel takes two steps: activating the object and raising its x and y scale
        // from zero.
        p.SetActive(false);
        panel.Transform.LocalScale = new Vector3(0, 0, 1);
        return (p, bonus, particles);
    }

    /// <summary>The strip a banner takes, 50 points tall; the desktop shows no ad in it, only the room kept for one.</summary>
    private static Velmora.Ads.ShowBanner BuildBanner(SceneObject root)
    {
        var strip = ShellUi.Place<UISprite>("_bannerAd", root, new Rect(0, 0, 720, 50));
        strip.SpriteName = StyleSheet.Sprites.Solid;
        strip.Color = Color.Black.WithAlpha(0.55f);
        var banner = strip.SceneObject.AddComponent<Velmora.Ads.ShowBanner>();
        // Each change places the strip again, so the rect given above is only its starting
        // position.
        banner.Changed += b => PlaceBanner(strip, b.BannerPosition);
        strip.SceneObject.SetActive(false);
        return banner;
    }

    /// <summary>
    /// Pins the strip to the top edge, or to the bottom for any other position. Anchors and pivot
    /// have to name the same edge: at the top the strip hangs down from it, at the bottom it stands
    /// on it.
    /// </summary>
    private static void PlaceBanner(UISprite strip, Velmora.Ads.BannerPosition position)
    {
        var rt = strip.RectTransform;
        bool top = position == Velmora.Ads.BannerPosition.Top;
        rt.AnchorMin = new Vector2(0, top ? 1 : 0);
        rt.AnchorMax = new Vector2(1, top ? 1 : 0);
        rt.Pivot = new Vector2(0.5f, top ? 1 : 0);
        // The anchors span the parent from 0 to 1 in x, so a width of 0 means the full width; they
        // do not stretch in y, so 50 is the real height.
        rt.SizeDelta = new Vector2(0, 50);
        rt.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Adds a source for the clip, routed through the mixer's effects group so that group's
    /// settings apply to it. When the clip does not load it adds no component and returns null,
    /// which callers have to accept.
    /// </summary>
    private static AudioSource? Sound(SceneObject on, string path)
    {
        var clip = GameplaySounds.Load(path);
        if (clip is null) return null;
        var source = on.AddComponent<AudioSource>();
        source.OutputAudioMixerGroup = GameAudioMixer.GameSfxGroup;
        source.Clip = clip;
        return source;
    }
}
