/*
 * Lays out the versus screen in code and hides or shows its parts by scale. Build creates both
 * bands through Side, then the search bar, ring, icon, countdown, fun fact, particles and sounds,
 * and stores the references in the builder it is given. HideSide shrinks a band's parts to
 * nothing, and ShrunkHidden, attached through FadeWhenShrunk, turns that scale into visibility on
 * every late update. Code that animates these parts therefore drives their scale and leaves the
 * alpha of their canvas groups alone. EnsureArt has to run before Build for the ring picture to be
 * used.
 */
using System.Numerics;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.Text;
using Riffmarch.Engine.UI;
using Riffmarch.Gameplay;
using Riffmarch.Shell;

namespace Riffmarch.Battle;

/// <summary>One band's half of the versus screen: the root that slides away and the parts that grow in.</summary>
public sealed class VersusSide
{
    /// <summary>
    /// Holds the whole half and fills the screen; HideSide leaves it alone and shrinks the parts
    /// inside it.
    /// </summary>
    public required SceneObject Root { get; init; }
    public required SceneObject Barra { get; init; }
    public required SceneObject Jogadores { get; init; }
    public required SceneObject Dados { get; init; }
    public required UILabel Nome { get; init; }
    public required UILabel Banda { get; init; }
    public required UILabel Discos { get; init; }
    public required SceneObject IconeDiscos { get; init; }
    public required UILabel Nivel { get; init; }
    public required UILabel Skill { get; init; }
    public required UISprite Logo { get; init; }
    /// <summary>
    /// Occupies the same rectangle in the bar as Logo, and is the parent of Foto.
    /// </summary>
    public required SceneObject FundoFace { get; init; }
    public required RawImage Foto { get; init; }
    /// <summary>Vocalist, guitarist, bassist, drummer.</summary>
    public required SceneObject[] Membros { get; init; }
    /// <summary>
    /// Retratos and Niveis use the same index as Membros, so entry 2 of each belongs to the
    /// bassist.
    /// </summary>
    public required UISprite[] Retratos { get; init; }
    public required UILabel[] Niveis { get; init; }
    public required SceneObject ContainerGuitarra { get; init; }
}

/// <summary>
/// The search and versus screen: the player's band below, the opponent's above, the battle icon with its turning
/// search ring between them on the search bar, the countdown beside it and a fun fact while the search runs.
/// </summary>
public static class VersusScreen
{
    public const string FoundSound = "audio/gameplay/versus-found.ogg";
    public const string TickSound = "audio/gameplay/versus-tick.ogg";
    public const string SideSound = "audio/gameplay/versus-side.ogg";

    /// <summary>The members shown, in the order of their containers.</summary>
    public static readonly string[] Kinds = ["Vocalista", "Guitarrista", "Baixista", "Baterista"];

    /// <summary>
    /// A member container rests at 0.6, not 1. HideSide overwrites that with zero, so an entrance
    /// has to end at this value or the portraits spill out of their cells.
    /// </summary>
    public const float MemberScale = 0.6f;
    public const string ArtFolder = "textures/versus";
    public const string RingSprite = "BUSCA-ANEL";

    /// <summary>The versus screen's own pictures, loaded once.</summary>
    public static void EnsureArt()
    {
        SpriteRegistry.EnsureLoaded();
        // The ring stands for the whole folder: when its sprite is registered, the folder is not
        // loaded again.
        if (!SpriteRegistry.Contains(RingSprite)) SpriteRegistry.LoadFolder(Riffmarch.Engine.Core.AppPaths.Asset(ArtFolder));
    }
    /// <summary>
    /// The two halves leave a gap for the search parts: the opponent's spans 10 to 530 and the
    /// player's 750 to 1270 on a height of 1280, which is exactly the ring's 220.
    /// </summary>
    public const float SideHeight = 520;
    private const float Width = 720;

    /// <summary>
    /// Fills the builder's fields. The sides come first because the player's root later carries one
    /// of the sounds.
    /// </summary>
    internal static void Build(SceneObject root, SearchScreenParts.Builder b)
    {
        b.usuario = Side("usuario", root, 1280 - SideHeight - 10, StyleSheet.Palette.Cyan, b, player: true);
        b.adversario = Side("adversario", root, 10, StyleSheet.Palette.Danger, b, player: false);

        // Bar, ring, icon and clock card are all centred on y 640, as in 590 + 100 / 2 and 530 +
        // 220 / 2; move one and the others have to follow.
        var bar = Centred<UISprite>("barraBusca", root, new Rect(0, 590, Width, 100));
        bar.SpriteName = StyleSheet.Sprites.ProgressBack;
        bar.Mode = SpriteDrawMode.Sliced;
        bar.Color = StyleSheet.Palette.PanelLight;
        b.barraBusca = bar.SceneObject;

        var ring = Centred<UISprite>("busca", root, new Rect(Width / 2 - 110, 530, 220, 220));
        // Falls back to the common spinner when the ring picture was not loaded, so the search
        // still shows something turning.
        ring.SpriteName = SpriteRegistry.Contains(RingSprite) ? RingSprite : StyleSheet.Sprites.Spinner;
        ring.SceneObject.AddComponent<SearchSpinner>();
        b.busca = ring.SceneObject;

        var icon = Centred<UISprite>("iconeBatalha", root, new Rect(Width / 2 - 70, 570, 140, 140));
        icon.SpriteName = StyleSheet.MenuIcons.Battle;
        b.iconeBatalha = icon;

        var clockBack = Centred<UISprite>("cronometroFundo", root, new Rect(Width / 2 + 80 - 86, 595, 120, 90));
        clockBack.SpriteName = StyleSheet.Sprites.Card;
        clockBack.Mode = SpriteDrawMode.Sliced;
        clockBack.Color = StyleSheet.Palette.Gold;
        // Starts shrunk to nothing with z kept at 1, so the countdown is hidden until something
        // scales it up. The number inside has its own zero scale, and both have to grow before it
        // can be seen.
        clockBack.Transform.LocalScale = new Vector3(0, 0, 1);
        b.cronometroFundo = clockBack.SceneObject;
        var clock = ShellUi.Label(ShellUi.Fill<UILabel>("cronometro", clockBack.SceneObject), StyleSheet.TypeScale.Display, StyleSheet.Palette.Text, "5");
        clock.OutlineColor = StyleSheet.Palette.Stage;
        clock.Transform.LocalScale = new Vector3(0, 0, 1);
        // The label fills its card, and the centred pivot makes the number grow from the middle of
        // the card.
        clock.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        b.cronometro = clock;

        var fact = ShellUi.Label(ShellUi.Place<UILabel>("_funfactLabel", root, new Rect(40, 130, Width - 80, 190)), StyleSheet.TypeScale.Body, StyleSheet.Palette.TextSecondary);
        // The text lies across the opponent's half, from y 130 to 320, and shrinks to fit its
        // fixed box when a fact is long.
        fact.Overflow = TextOverflow.Shrink;
        b.funfact = fact;

        // The emitter's middle is at 360, 640, the same point as the icon's, so the burst comes
        // out from behind or around the battle icon.
        var particles = ShellUi.Place<UIParticles>("particulaAchou", root, new Rect(Width / 2 - 20, 620, 40, 40));
        particles.SpriteName = StyleSheet.Sprites.Particle;
        particles.Burst = 60;
        particles.Lifetime = 1.1f;
        particles.Speed = 420;
        particles.StartSize = 26;
        particles.EndSize = 4;
        particles.StartColor = StyleSheet.Palette.Gold;
        // The end colour has zero alpha, so the particles fade out as they shrink.
        particles.EndColor = StyleSheet.Palette.Magenta.WithAlpha(0);
        b.particulaAchou = particles;

        // The clock is listed as well as its card because each ShrunkHidden looks only at the
        // scale of its own object.
        foreach (var part in (ReadOnlySpan<SceneObject>)[bar.SceneObject, icon.SceneObject, clockBack.SceneObject, clock.SceneObject])
            FadeWhenShrunk(part);
        b.somAchou = Sound(root, FoundSound);
        b.somCronometro = Sound(clockBack.SceneObject, TickSound);
        b.somUsuario = Sound(b.usuario.Root, SideSound);
    }

    /// <summary>
    /// Returns null and adds no source when the clip cannot be loaded, so the builder's sound
    /// fields may be null and a missing sound does not stop the screen from being built.
    /// </summary>
    private static AudioSource? Sound(SceneObject holder, string path)
    {
        if (GameplaySounds.Load(path) is not { } clip) return null;
        var source = holder.AddComponent<AudioSource>();
        source.OutputAudioMixerGroup = GameAudioMixer.GameSfxGroup;
        source.Clip = clip;
        return source;
    }

    /// <summary>
    /// Builds either half from the same code; the flag picks the object names and mirrors the
    /// layout so that both name bars face the middle of the screen.
    /// </summary>
    private static VersusSide Side(string name, SceneObject parent, float top, Color accent, SearchScreenParts.Builder b, bool player)
    {
        // The root fills the screen so that its local position is the slide's offset alone.
        var root = ShellUi.Fill<HudGroup>(name, parent).SceneObject;
        // Carries the half's actual position, apart from the sliding root; the coordinates below
        // are relative to this frame of 700 by 520.
        var frame = ShellUi.Place<HudGroup>("Frame", root, new Rect(10, top, Width - 20, SideHeight)).SceneObject;

        // The player's bar is at the top of its frame and the opponent's at 520 - 110 = 410, so on
        // screen they span 750 to 860 and 420 to 530, next to the search area.
        var bar = Centred<UISprite>(player ? "barraUsuario" : "barraAdversario", frame, new Rect(0, player ? 0 : SideHeight - 110, Width - 20, 110));
        bar.SpriteName = StyleSheet.Sprites.Card;
        bar.Mode = SpriteDrawMode.Sliced;
        bar.Color = accent.WithAlpha(0.9f);
        var band = Plain(ShellUi.Label(ShellUi.Place<UILabel>(player ? "bandaUsuario" : "bandaAdversario", bar.SceneObject, new Rect(130, 8, 400, 60)), StyleSheet.TypeScale.Title, StyleSheet.Palette.Text));
        band.Alignment = TextAlignment.Left;
        var nome = Plain(ShellUi.Label(ShellUi.Place<UILabel>(player ? "nomeUsuario" : "nomeAdversario", bar.SceneObject, new Rect(130, 66, 400, 36)), StyleSheet.TypeScale.Small, StyleSheet.Palette.Text));
        nome.Alignment = TextAlignment.Left;
        var logo = ShellUi.Place<UISprite>(player ? "logoUsuario" : "logoAdversario", bar.SceneObject, new Rect(10, 5, 100, 100));
        logo.SpriteName = BandLogoData.GetLogo(1);
        var face = ShellUi.Place<UISprite>(player ? "fundoFaceUsuario" : "fundoFaceAdversario", bar.SceneObject, new Rect(10, 5, 100, 100));
        face.SpriteName = StyleSheet.Sprites.Card;
        face.Mode = SpriteDrawMode.Sliced;
        var photo = ShellUi.Place<RawImage>(player ? "fotoUsuario" : "fotoAdversario", face.SceneObject, new Rect(6, 6, 88, 88));
        // The photo starts at zero scale, so the face card shows without it until it is scaled up.
        photo.Transform.LocalScale = new Vector3(0, 0, 1);

        // The panels of height 390 take the room the bar leaves: 120 to 510 below the player's
        // bar, 0 to 390 above the opponent's, which begins at 410.
        float bodyTop = player ? 120 : 0;
        var dados = Centred<UISprite>(player ? "dadosUsuario" : "dadosAdversario", frame, new Rect(0, bodyTop, 250, 390));
        dados.SpriteName = StyleSheet.Sprites.Card;
        dados.Mode = SpriteDrawMode.Sliced;
        dados.Color = StyleSheet.Palette.Panel;
        var d = dados.SceneObject;
        var discIcon = ShellUi.Place<UISprite>(player ? "iconeDiscos" : "iconeDiscosAdv", d, new Rect(20, 24, 56, 56));
        discIcon.SpriteName = BattleStages.DiscSprite;
        var discs = Caption(ShellUi.Place<UILabel>(player ? "discosUsuario" : "discosAdversario", d, new Rect(84, 22, 150, 60)), StyleSheet.TypeScale.Large, StyleSheet.Palette.Gold);
        Caption(ShellUi.Place<UILabel>("NivelTitulo", d, new Rect(20, 100, 210, 34)), StyleSheet.TypeScale.Caption, StyleSheet.Palette.TextMuted).LocalizationKey = "nivel";
        var level = Caption(ShellUi.Place<UILabel>(player ? "nivelUsuario" : "nivelAdversario", d, new Rect(20, 132, 210, 60)), StyleSheet.TypeScale.Large, StyleSheet.Palette.Text);
        var skill = ShellUi.Label(ShellUi.Place<UILabel>(player ? "skillUsuario" : "skillAdversario", d, new Rect(14, 190, 222, 50)), StyleSheet.TypeScale.Small, StyleSheet.Palette.Cyan);
        skill.Overflow = TextOverflow.Shrink;
        var guitar = Centred<HudGroup>(player ? "containerGuitarraUsuario" : "containerGuitarraAdversario", d, new Rect(45, 240, 160, 145));
        // Only the player's half has a stage holder, so the builder's field is set once. Its 110
        // square is drawn at half scale about its centre, leaving 55 across the edge between bar
        // and members panel.
        if (player)
        {
            var stage = Centred<HudGroup>("containerStage", frame, new Rect(Width - 20 - 120, 75, 110, 110));
            stage.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
            b.containerStage = stage.SceneObject;
        }

        var members = Centred<UISprite>(player ? "jogadoresUsuario" : "jogadoresAdversario", frame, new Rect(260, bodyTop, Width - 20 - 260, 390));
        members.SpriteName = StyleSheet.Sprites.Card;
        members.Mode = SpriteDrawMode.Sliced;
        members.Color = StyleSheet.Palette.PanelDark;
        var holders = new SceneObject[4];
        var pictures = new UISprite[4];
        var levels = new UILabel[4];
        // Two columns of 220 fill the panel's width of 440, and two rows of 190 start at 5. Index
        // 3, for example, lands at x 220, y 195.
        for (int i = 0; i < 4; i++)
        {
            // Built at full size and shown at 0.6 of it, as the members are drawn for the band page's larger cards.
            float x = 0 + (i % 2) * 220, y = 5 + (i / 2) * 190;
            var cell = ShellUi.Place<HudGroup>(Kinds[i], members.SceneObject, new Rect(x, y, 220, 190));
            var holder = ShellUi.Fill<HudGroup>("Container", cell.SceneObject);
            // Scaling about the centre keeps the smaller content in the middle of its cell; with a
            // corner pivot it would move towards that corner.
            holder.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
            var c = holder.SceneObject;
            // Positions in here are before the 0.6 scale. The picture's 260 shows as 156, and its
            // lower edge at 205 meets the top of the level label, so the two stay joined at any
            // scale.
            var picture = ShellUi.Place<UISprite>("Retrato", c, new Rect(-22, -55, 260, 260));
            // The strings in Kinds serve as object names and as the ending of sprite names, such
            // as SilhuetaVocalista, so renaming one also needs a matching sprite.
            picture.SpriteName = "Silhueta" + Kinds[i];
            var lv = ShellUi.Label(ShellUi.Place<UILabel>("Nivel", c, new Rect(-40, 205, 295, 56)), StyleSheet.TypeScale.Body, StyleSheet.Palette.Text);
            lv.OutlineColor = Color.Black;
            holders[i] = c;
            pictures[i] = picture;
            levels[i] = lv;
            c.Transform.LocalScale = new Vector3(MemberScale, MemberScale, 1);
        }

        foreach (var part in (ReadOnlySpan<SceneObject>)[bar.SceneObject, members.SceneObject, d, guitar.SceneObject])
            FadeWhenShrunk(part);
        // Members get their own watcher as well as their panel's, so one can be shrunk away while
        // the panel stays visible.
        foreach (var m in holders) FadeWhenShrunk(m);
        return new VersusSide
        {
            Root = root, Barra = bar.SceneObject, Jogadores = members.SceneObject, Dados = d, Nome = nome, Banda = band,
            Discos = discs, IconeDiscos = discIcon.SceneObject, Nivel = level, Skill = skill, Logo = logo, FundoFace = face.SceneObject,
            Foto = photo, Membros = holders, Retratos = pictures, Niveis = levels, ContainerGuitarra = guitar.SceneObject,
        };
    }

    // Placed like ShellUi.Place, but turning and scaling about its centre.
    private static T Centred<T>(string name, SceneObject parent, Rect r) where T : UIWidget, new()
    {
        var w = UIWidget.Create<T>(name, parent);
        var rt = w.RectTransform;
        // Anchored to the parent's top left corner, so rectangles are measured from there with y
        // running down.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = r.Size;
        // The position is that of the centre, with y negated because it runs up in a
        // RectTransform. The ring's rectangle at 250, 530 with size 220 becomes 360, -640.
        rt.AnchoredPosition = new Vector2(r.X + r.Width / 2, -(r.Y + r.Height / 2));
        return w;
    }

    // Names and band names come from other players: shown as typed, never as markup.
    private static UILabel Plain(UILabel label)
    {
        label.Markup = LabelMarkup.None;
        // One line that shrinks to fit, so a long name stays inside its box of 400.
        label.Wrap = false;
        label.Overflow = TextOverflow.Shrink;
        return label;
    }

    /// <summary>
    /// Applies the shared label style, then left-aligns the text on one shrinking line; the label
    /// is returned so that a caller can go on to set its localization key.
    /// </summary>
    private static UILabel Caption(UILabel label, int size, Color color)
    {
        ShellUi.Label(label, size, color);
        label.Alignment = TextAlignment.Left;
        label.Wrap = false;
        label.Overflow = TextOverflow.Shrink;
        return label;
    }

    /// <summary>Text is drawn at its own size whatever the scale: these parts are also faded out while shrunk away.</summary>
    public static void FadeWhenShrunk(SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        // The check makes repeated calls harmless: an object gets one watcher at most.
        if (o.GetComponent<ShrunkHidden>() is null) o.AddComponent<ShrunkHidden>();
    }

    /// <summary>The start scales the entrance grows from: each side hidden until it is filled.</summary>
    public static void HideSide(VersusSide side)
    {
        ArgumentNullException.ThrowIfNull(side);
        // Zero in x and y is what ShrunkHidden reads as hidden; z stays 1 because these parts are
        // flat.
        var none = new Vector3(0, 0, 1);
        side.Barra.Transform.LocalScale = none;
        side.Jogadores.Transform.LocalScale = none;
        side.Dados.Transform.LocalScale = none;
        // Members and the guitar holder are zeroed besides their panels, so they can grow in
        // separately after the panel has opened.
        foreach (var m in side.Membros) m.Transform.LocalScale = none;
        side.ContainerGuitarra.Transform.LocalScale = none;
    }
}

/// <summary>Shows its widget's subtree only while the widget has a size: a shrunk-away part leaves no text behind.</summary>
public sealed class ShrunkHidden : Component
{
    private CanvasGroup? _group;

    /// <summary>
    /// Takes over a canvas group already on the object, or adds one when there is none.
    /// </summary>
    protected override void Awake() => _group = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

    /// <summary>
    /// Alpha is rewritten on each late update from the current scale, so a value set on this group
    /// by other code does not last.
    /// </summary>
    protected override void LateUpdate()
    {
        if (_group is null) return;
        var s = Transform.LocalScale;
        // A switch, not a gradual fade: 0.6 by 0.6 gives 0.36 and shows, 0.005 by 0.005 gives
        // 0.000025 and hides. One axis at zero is enough to hide the part, and the absolute value
        // keeps a mirrored part visible.
        _group.Alpha = MathF.Abs(s.X * s.Y) > 1e-4f ? 1f : 0f;
    }
}
