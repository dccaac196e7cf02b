/*
 * Fills the band profile from the saves and the computed skill figures. Start calls Fill once,
 * which writes the labels and then runs the photo, season, guitar, portrait and stage steps in a
 * fixed order. The guitar is a live model seen by its own camera, so BuildGuitarView has to run
 * before Start to supply the container the model goes into. Widget fields may be null, and most
 * steps skip those that are. Two small components complete the screen: BaloesStatus opens and
 * closes its balloons, and ControlaBarraLevelStatus draws one slot's level from the band save.
 */
using System.Globalization;
using System.Numerics;
using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Engine.World;
using Riffmarch.Guitars;
using Riffmarch.Rules.Band;
using Riffmarch.Rules.Battle;
using Riffmarch.Shell;
using Riffmarch.Social;

namespace Riffmarch.Band;

/// <summary>
/// The band's profile, a full screen that only reads: names and logo, records, the band skill in its parts, the
/// attribute bars, the season record with badges, the guitar in use turning in, every slot's portrait and level,
/// and the stage emblem. It fills itself when first shown.
/// </summary>
public sealed class ControlaTelaStatusBanda : Component
{
    public const string ScreenName = "Prompt-Perfil-Banda";
    /// <summary>
    /// Added to ModelFacing when the model is placed, which gives (0, 6, -18): nearly straight on
    /// and tilted.
    /// </summary>
    public static readonly Vector3 GuitarRotation = new(0, -174, -18);
    public static readonly Vector3 ModelFacing = new(0, 180, 0);
    /// <summary>
    /// The guitar stays at scale zero for the delay and then grows, so it is at full size 0.8 after
    /// the screen fills.
    /// </summary>
    public const float GuitarDelay = 0.4f, GuitarGrow = 0.4f;
    /// <summary>
    /// The guitar's camera draws this layer alone, so anything meant to appear in the view must be
    /// put on it.
    /// </summary>
    public const int GuitarLayer = 24;

    /// <summary>
    /// Set in Awake and cleared in OnDestroy; it can be null when the screen is not open.
    /// </summary>
    public static ControlaTelaStatusBanda? Instance { get; private set; }

    public UILabel? discos, vitorias, vitoriasPerfeitas, precisao, discosMaximos, nomeDoUsuario, nomeDaBanda, level;
    public SceneObject? containerDados;
    public CalculaSkill? calculaSkill;

    public UISprite? barraEstilo, barraSom, barraFacilidade, barraPrecisao;
    public UILabel? skillEstiloTexto, skillSomTexto, skillFacilidadeTexto, skillPrecisaoTexto;
    public UILabel? skillEqualizedTexto, skillEqualizedPontosTexto, skillTotalTexto;
    public UILabel? skillGuitarra, skillBanda, skillPassivo, skillLevel, skillEqNumero;

    public SceneObject? containerSeason;
    public UILabel? discosTemporada, discosLendarios, melhorTemporada;

    public UISprite? barraEstiloGuitarra, barraSomGuitarra, barraFacilidadeGuitarra, barraPrecisaoGuitarra;
    public UILabel? guitarraEstiloTexto, guitarraSomTexto, guitarraFacilidadeTexto, guitarraPrecisaoTexto;
    public UILabel? guitarraNome, guitarraMarca;
    public SceneObject? containerGuitarra;
    public SceneObject? guitarra;
    public VariaveisGuitarra? variaveis;
    public int idGuitarra;
    /// <summary>
    /// Shared by the four guitar bars, so Guitar computes it before drawing them.
    /// </summary>
    public float multiplicadorBarra;
    public ModelView? vistaGuitarra;

    public UISprite? guitarrista, vocalista, baixista, baterista, produtor, empresario, pedal, amplificador, baixo, bateria;

    public UISprite? logo;
    public SceneObject? containerMelhorTemporada, containerUltimaTemporada, containerBadgeMelhorTemporada, containerBadgeUltimaTemporada;
    public UISprite? fundoTemporadas;
    public UILabel? nomeMelhor, nomeUltima;
    public UISprite? barraMedia;
    public SceneObject? iconeStage, containerStage;
    public RawImage? foto;
    public string idUsuario = "";
    public SceneObject? maisOuroFacebook;
    public UISprite? fundo, fundoDegrade;

    /// <summary>The records block's top in the body for each season layout, and the season block's height in the compact one.</summary>
    public const float DadosFull = 632, DadosCompact = 502, DadosNone = 328, CompactSeasonHeight = 160;

    /// <summary>The season layout the screen chose.</summary>
    public ProfileStatusRules.SeasonLayout Layout { get; private set; }

    /// <summary>The badges shown for the best and the last season (0 for none).</summary>
    public (int Best, int Last) Badges { get; private set; }

    /// <summary>
    /// Kept because the camera object has no parent and must therefore be destroyed by this
    /// component.
    /// </summary>
    private SceneObject? _guitarCamera;

    protected override void Awake()
    {
        // A second screen destroys itself and leaves the first in charge. An instance that has
        // already been destroyed does not count, so a reopened screen can take its place.
        if (Instance is { IsDestroyed: false } other && other != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void Start()
    {
        // Fill works step by step, so after a caught failure the earlier parts stay filled and the
        // later ones keep their initial look. Exceptions of other types still pass through.
        try { Fill(); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or NullReferenceException or KeyNotFoundException)
        {
            Log.Exception(e, "The band profile could not be filled whole");
        }
    }

    protected override void OnDestroy()
    {
        // A duplicate that destroyed itself in Awake also comes through here, and it must not
        // clear the reference to the live screen.
        if (Instance == this) Instance = null;
        // Without a parent the container does not go down with the screen, so it is destroyed
        // here, model included. If it has been given a parent, that parent takes care of it.
        if (containerGuitarra is { IsDestroyed: false } g && g.Parent is null) SceneObject.Destroy(g);
        if (_guitarCamera is { IsDestroyed: false } c) SceneObject.Destroy(c);
    }

    /// <summary>
    /// Invariant digits matter because the result also goes into save tags and localization keys,
    /// which must not vary with the language.
    /// </summary>
    private static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Colours the value and not its caption, using bracket tags, so the label that receives it
    /// needs bracket markup.
    /// </summary>
    private static string Gold(string key, string value) => Localization.Get(key) + ": [c][ffcd32]" + value + "[-][/c]";

    private static string Part(string key, int value) => Localization.Get(key) + ": [c][ff873d]" + Int(value) + "[-][/c]";

    /// <summary>
    /// A missing record reads as the fallback, so zero may mean either absent or saved as zero;
    /// Season checks for existence separately where that matters.
    /// </summary>
    private static int Main(string tag, int fallback = 0) => VariaveisDeJogo.ReadInt(SaveFiles.Main, tag, fallback);

    private void Fill()
    {
        calculaSkill = CalculaSkill.Instance;

        if (nomeDoUsuario is not null)
        {
            // The result of the read is ignored, because a missing name and an empty one are
            // handled alike through the length.
            VariaveisDeJogo.TryReadText(SaveFiles.Main, MainTags.NomeUsuario, out var user);
            nomeDoUsuario.Text = RemoteConfigManager.GetBool("showUserName") ? user.Length == 0 ? Localization.Get("semNomeUsuario") : user : "";
        }
        if (nomeDaBanda is not null)
        {
            VariaveisDeJogo.TryReadText(SaveFiles.Main, MainTags.NomeBanda, out var band);
            nomeDaBanda.Text = band.Length == 0 ? Localization.Get(NomeiaBanda.NoNameKey) : band;
        }
        SavedLogo.Show(logo, SavedLogo.Id);

        if (discos is not null) discos.Text = Int(Main(MainTags.Discos));
        if (discosMaximos is not null) discosMaximos.Text = Int(Main(MainTags.MaiorDiscos));
        if (vitorias is not null) vitorias.Text = Gold("vitorias", Int(Main(MainTags.JogosGanhos)));
        if (vitoriasPerfeitas is not null) vitoriasPerfeitas.Text = Gold("vitoriasPerfeitas", Int(Main(MainTags.JogosGanhosPerfeito)));
        if (precisao is not null)
        {
            var media = BandSave.ReadFloat(SaveFiles.Main, MainTags.Media, 0f);
            // Two decimals in the format of the chosen language: 93.456 shows as 93.46% or, where
            // the comma is the decimal sign, 93,46%.
            precisao.Text = Gold("precisaoGP", media.ToString("F2", LanguageController.GetCultureInfoForCurrentLanguage()) + "%");
        }
        if (level is not null) level.Text = Int(Main(MainTags.Level));

        var c = calculaSkill;
        // Guitar 1 is assumed when no guitar is recorded as in use; the same id is later passed to
        // Guitar, so figures and model agree.
        var guitarId = VariaveisDeJogo.ReadInt(SaveFiles.Guitars, GuitarTags.EmUso, 1);
        var withSticker = VariaveisDeJogo.Exists(SaveFiles.Guitars, GuitarTags.Adesivo(guitarId));
        // The sticker's points count towards the guitar when this guitar has a sticker record: 120
        // and 5 show as 125, and without a record as 120.
        if (skillGuitarra is not null) skillGuitarra.Text = Part("pontosGuitarra", withSticker ? c.skillGuitarra + c.skillAdesivo : c.skillGuitarra);
        if (skillBanda is not null) skillBanda.Text = Part("pontosBanda", c.skillBanda);
        if (skillPassivo is not null) skillPassivo.Text = Part("pontosPassivo", c.skillPassivo);
        if (skillLevel is not null) skillLevel.Text = Part("pontosLevel", c.skillLevel);
        if (skillEqNumero is not null) skillEqNumero.Text = Part("bonusEqualizado", c.skillEqualizedTotal);
        CalculaStatus();

        Photo();
        // The reward hint is scaled away once the save holds the reward's record, whatever its
        // value; the object itself stays active.
        if (maisOuroFacebook is not null && VariaveisDeJogo.Exists(SaveFiles.Face, "ganhouFacebook")) maisOuroFacebook.Transform.LocalScale = new Vector3(0, 0, 1);
        Season();
        Guitar(guitarId);
        Portraits();
        Stage();
    }

    private void Photo()
    {
        if (foto is null) return;
        VariaveisDeJogo.TryReadText(SaveFiles.Main, MainTags.IdFacebook, out var id);
        // With no saved id the photo is scaled to zero, which leaves the logo in view.
        if (id.Length == 0)
        {
            foto.Transform.LocalScale = new Vector3(0, 0, 1);
            return;
        }
        idUsuario = id;
        // The helper asks only for an id of digits, as one escaped segment; otherwise the logo stays in view.
        ProfilePhoto.Load(foto, id);
    }

    /// <summary>Fills the skill figures and the four band attribute bars.</summary>
    public void CalculaStatus()
    {
        // Fill has normally set this already; the assignment lets the method be called on its own
        // as well.
        var c = calculaSkill ??= CalculaSkill.Instance;
        // The four widths are worked out in one call from all four values, so when one attribute
        // changes the whole set has to be recomputed.
        var bars = BandStatusRules.Widths(c.skillEstilo, c.skillSom, c.skillFacilidade, c.skillPrecisao, ProfileStatusRules.FullLength);
        StatusDaBanda.Bar(barraEstilo, skillEstiloTexto, bars.Style, c.skillEstilo, ProfileStatusRules.LabelGap);
        StatusDaBanda.Bar(barraSom, skillSomTexto, bars.Sound, c.skillSom, ProfileStatusRules.LabelGap);
        StatusDaBanda.Bar(barraFacilidade, skillFacilidadeTexto, bars.EaseToPlay, c.skillFacilidade, ProfileStatusRules.LabelGap);
        StatusDaBanda.Bar(barraPrecisao, skillPrecisaoTexto, bars.Precision, c.skillPrecisao, ProfileStatusRules.LabelGap);
        if (skillEqualizedTexto is not null) skillEqualizedTexto.Text = ProfileStatusRules.BalanceText(c.skillEqualized);
        if (skillEqualizedPontosTexto is not null) skillEqualizedPontosTexto.Text = ProfileStatusRules.BalancePointsText(c.skillEqualizedTotal);
        if (skillTotalTexto is not null) skillTotalTexto.Text = Localization.Get("habilidadeTotal") + ": " + Int(c.skill);
        if (barraMedia is not null)
        {
            // Just the horizontal position follows the average; the height set by the layout is
            // kept.
            var p = barraMedia.RectTransform.AnchoredPosition;
            barraMedia.RectTransform.AnchoredPosition = new Vector2(ProfileStatusRules.AverageMarker(bars), p.Y);
        }
    }

    private void Season()
    {
        var badges = BattleStages.Balance.discosPrecisoBadges;
        // Existence is read apart from the value, because the layout must tell a season record of
        // zero from having no record at all.
        var hasBest = VariaveisDeJogo.Exists(SaveFiles.Main, MainTags.MelhorTemporada);
        var hasLegendary = VariaveisDeJogo.Exists(SaveFiles.Main, MainTags.DiscosLendarios);
        var best = Main(MainTags.MelhorTemporada);
        var last = Main(MainTags.DiscosTemporada);
        // The choice rests on the best season, the legendary record and the badge table; the last
        // season's figure has no say in it.
        Layout = ProfileStatusRules.Layout(hasBest, best, hasLegendary, badges);
        if (discosTemporada is not null) discosTemporada.Text = Int(last);
        if (discosLendarios is not null) discosLendarios.Text = Int(Main(MainTags.DiscosLendarios));
        if (melhorTemporada is not null) melhorTemporada.Text = Int(best);
        switch (Layout)
        {
            case ProfileStatusRules.SeasonLayout.Full:
                // Each layout gives the records block its own top: 632 under the full season
                // block, 502 under the compact one, 328 when there is none.
                MoveDados(DadosFull);
                Scale(containerSeason, true);
                var bestBadge = ProfileStatusRules.Badge(best, badges);
                var lastBadge = ProfileStatusRules.Badge(last, badges);
                Badge(bestBadge, nomeMelhor, containerBadgeMelhorTemporada);
                // The last season may have earned no badge even when the best one did; its name is
                // then blanked and no icon is placed.
                if (lastBadge > 0) Badge(lastBadge, nomeUltima, containerBadgeUltimaTemporada);
                else if (nomeUltima is not null) nomeUltima.Text = "";
                // Recorded in this layout alone; in the other two the pair keeps its starting
                // value of zeros.
                Badges = (bestBadge, lastBadge);
                break;
            case ProfileStatusRules.SeasonLayout.Compact:
                Scale(containerSeason, true);
                // The compact form keeps the season block but drops the best and last season
                // parts, and shrinks the background to 160 to match.
                Scale(containerMelhorTemporada, false);
                Scale(containerUltimaTemporada, false);
                if (fundoTemporadas is not null) fundoTemporadas.RectTransform.SizeDelta = fundoTemporadas.RectTransform.SizeDelta with { Y = CompactSeasonHeight };
                MoveDados(DadosCompact);
                break;
            default:
                MoveDados(DadosNone);
                Scale(containerSeason, false);
                break;
        }
    }

    private static void Badge(int badge, UILabel? name, SceneObject? holder)
    {
        // The key is the word badge followed by the number, so badge 3 reads the text under
        // badge3.
        if (name is not null) name.Text = Localization.Get("badge" + Int(badge));
        BattleStages.Place(BattleStages.BadgeIconPath(badge), BattleStages.BadgeIconName(badge), holder);
    }

    private void MoveDados(float top)
    {
        if (containerDados?.Transform is not RectTransform rt) return;
        // The offset is counted down from the top, hence the minus sign; the horizontal position
        // is left alone.
        rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, -top);
        // The scrolling body ends with the records block.
        if (containerDados.Parent?.Transform is RectTransform body) body.SizeDelta = body.SizeDelta with { Y = top + rt.SizeDelta.Y };
    }

    private static void Scale(SceneObject? o, bool shown)
    {
        // Hiding by scale leaves the object active, so its components keep running. Depth stays at
        // 1, as in the other places that hide by scale.
        if (o is not null) o.Transform.LocalScale = shown ? Vector3.One : new Vector3(0, 0, 1);
    }

    private void Guitar(int id)
    {
        idGuitarra = id;
        var prefabs = Engine.Runtime.EngineRuntime.Current.Prefabs;
        var path = GuitarModels.TemplatePath(id);
        // Three things must hold: the container was built, the model is registered, and it could
        // be created. Otherwise a warning is logged, and names and bars are still filled from the
        // id.
        if (containerGuitarra is not null && prefabs.Has(path) && Prefabs.Instantiate(path, containerGuitarra) is { } model)
        {
            guitarra = model;
            // Starts at nothing so that the tween below can grow it; without that tween the guitar
            // would remain invisible.
            model.Transform.LocalScale = Vector3.Zero;
            model.Transform.LocalPosition = Vector3.Zero;
            // Our models face the camera at −z, where the turn was authored for one facing away: half a turn more.
            model.Transform.LocalEulerAngles = GuitarRotation + ModelFacing;
            model.Layer = GuitarLayer;
            // The model's own layer is not enough, since its meshes also sit on child objects and
            // the camera draws by each object's layer.
            foreach (var child in model.Children) child.Layer = GuitarLayer;
            // Must be set before the next two calls, because TrocaCor returns at once without it;
            // AplicaAdesivo relies on the model stored above.
            variaveis = model.GetComponent<VariaveisGuitarra>();
            TrocaCor();
            AplicaAdesivo();
            // Binding the tween to the model's transform ties its life to the model, so it does
            // not go on after the screen has closed.
            model.Transform.ScaleTo(Vector3.One, GuitarGrow).WithDelay(GuitarDelay).WithEase(Ease.OutBack).BoundTo(model.Transform);
        }
        else Log.Warning($"The profile has no model of guitar {id} to show");
        // With no model, the names come from the tables by id.
        if (guitarraNome is not null) guitarraNome.Text = variaveis?.nomeJogo ?? GuitarModels.NameOf(id);
        if (guitarraMarca is not null) guitarraMarca.Text = variaveis?.nomeMarca ?? GuitarBrands.NomeMarca(id);

        // A guitar without a model counts as one unlocked at stage 1, and its bars get no growth
        // from level.
        multiplicadorBarra = ProfileStatusRules.GuitarBarScale(variaveis?.liberadoNoStage ?? 1);
        var growth = variaveis?.porcentagemLevel ?? 0f;
        GuitarBar(barraEstiloGuitarra, guitarraEstiloTexto, "GuitarraEstilo", growth);
        GuitarBar(barraSomGuitarra, guitarraSomTexto, "GuitarraSom", growth);
        GuitarBar(barraFacilidadeGuitarra, guitarraFacilidadeTexto, "GuitarraFacilidade", growth);
        GuitarBar(barraPrecisaoGuitarra, guitarraPrecisaoTexto, "GuitarraPrecisao", growth);
    }

    private void GuitarBar(UISprite? bar, UILabel? label, string tag, float growth)
    {
        // Tags join the attribute and the guitar's id, so GuitarraSom for guitar 7 is read from
        // GuitarraSom7; a missing value counts as 0.
        var v = VariaveisDeJogo.ReadInt(SaveFiles.Guitars, tag + Int(idGuitarra), 0);
        var width = ProfileStatusRules.GuitarBarWidth(v, growth, multiplicadorBarra);
        if (bar is not null) bar.RectTransform.SizeDelta = bar.RectTransform.SizeDelta with { X = width };
        if (label is null) return;
        label.Text = Int(v);
        // The number stands 10 beyond the bar's end: a bar 80 wide puts it at 90. The text is the
        // saved value, while the width also reflects the level's growth and the bar scale.
        label.RectTransform.AnchoredPosition = new Vector2(width + 10, label.RectTransform.AnchoredPosition.Y);
    }

    /// <summary>Colours the model from the saved colour and finish; a guitar without a colour record gets its first finish written.</summary>
    public void TrocaCor()
    {
        if (variaveis is not { } v) return;
        // Comes first because the checks below read the very records it makes sure exist.
        GuitarFirstFinish.EnsureSaved(v);
        var file = SaveFiles.Guitars;
        if (v.corCorpo is not { } body) return;
        if (VariaveisDeJogo.Exists(file, GuitarTags.Cor(idGuitarra)))
            body.Material.Color = v.custom ? Color.White : SaveUtils.LoadOrDefault(file.Tag(GuitarTags.Cor(idGuitarra)), body.Material.Color);
        // A guitar without finishes keeps the texture its model came with.
        if (v.sunburst.Length == 0) return;
        // The saved finish is used when it can be read and the rule accepts it for the number of
        // finishes the guitar has; in any other case the normal texture is shown.
        if (SaveUtils.TryLoad<int>(file.Tag(GuitarTags.CorSunburstId(idGuitarra)), out var finish) && GuitarLookRules.Finish(finish, v.sunburst.Length) is { } shown)
            body.Material.Texture = v.sunburst[shown];
        else body.Material.Texture = v.texturaNormal;
    }

    /// <summary>Puts the guitar's saved sticker on the model again.</summary>
    public void AplicaAdesivo()
    {
        if (guitarra is null) return;
        // No sticker record reads as 0, which goes through the same loading step as any other id.
        var sticker = VariaveisDeJogo.ReadInt(SaveFiles.Guitars, GuitarTags.Adesivo(idGuitarra), 0);
        foreach (var child in guitarra.Children)
        {
            if (child.Name != GuitarModels.StickerName || child.GetComponent<MeshRenderer>() is not { } r) continue;
            var texture = Gameplay.GameplayGuitarContainer.LoadSticker(sticker);
            r.Material.Texture = texture;
            // The sticker's object is switched off when no texture was found, so no blank patch
            // shows on the body, and on again when there is one.
            child.SetActive(texture is not null);
        }
    }

    private void Portraits()
    {
        (UISprite? Picture, string Kind)[] slots =
        [
            (guitarrista, "Guitarrista"), (vocalista, "Vocalista"), (baixista, "Baixista"), (baterista, "Baterista"),
            (pedal, "Pedal"), (amplificador, "Amplificador"), (baixo, "Baixo"), (bateria, "Bateria"),
        ];
        // The sheets have to be loaded before any portrait is set from them.
        BandArt.EnsureLoaded();
        // These eight slots fall back to item 1 when the save names none, so they are not shown
        // empty.
        foreach (var (picture, kind) in slots)
            if (picture is not null) Battle.Portraits.Set(picture, kind, VariaveisDeJogo.ReadInt(SaveFiles.Band, BandTags.EmUso(kind), 1));
        Staff(produtor, "Produtor");
        Staff(empresario, "Empresario");
    }

    private static void Staff(UISprite? picture, string kind)
    {
        if (picture is null) return;
        // Producer and manager have no default item: without a record the empty picture is shown.
        // That is why they are kept out of the list in Portraits.
        if (BandSave.TryReadInt(SaveFiles.Band, BandTags.EmUso(kind), out var id)) Battle.Portraits.Set(picture, kind, id);
        else picture.SpriteName = BandArt.Empty;
    }

    private void Stage()
    {
        // A save without a stage record reads as stage 0, and the emblem's path and name both
        // follow from that number.
        var stage = Main(MainTags.Stage);
        iconeStage = BattleStages.Place(BattleStages.StageIconPath(stage), BattleStages.StageIconName(stage), containerStage);
    }

    /// <summary>The guitar's own camera and view: the model sits far from everything else, on a layer of its own.</summary>
    internal void BuildGuitarView(ModelView view)
    {
        vistaGuitarra = view;
        // Far above the origin, where other objects are not expected; the camera's layer mask also
        // keeps them out of the picture.
        var origin = new Vector3(0, 400, 0);
        // Created without a parent, like the camera below, so neither inherits the UI's scale or
        // position; OnDestroy removes both.
        containerGuitarra = new SceneObject("ContainerGuitarra") { Layer = GuitarLayer };
        containerGuitarra.Transform.Position = origin;
        _guitarCamera = new SceneObject("CameraGuitarra");
        // The camera stands 8.5 in front of the guitar on the negative z side, the side that the
        // turn from ModelFacing is meant for.
        _guitarCamera.Transform.Position = origin + new Vector3(0, 0, -8.5f);
        var camera = _guitarCamera.AddComponent<Camera>();
        camera.FieldOfView = 32;
        camera.ClearColor = null;
        // A mask has one bit per layer, so this keeps bit 24 alone and the camera ignores all
        // other objects.
        camera.CullingMask = 1 << GuitarLayer;
        view.Camera = camera;
    }
}

/// <summary>A balloon button: opens or closes the balloon it names.</summary>
public sealed class BaloesStatus : Component
{
    public const string Temporadas = "temporadas", Habilidade = "habilidade";
    public const float Seconds = 0.2f;

    public SceneObject? balaoTemporadas, balaoHabilidade;
    public bool abertoTemporadas, abertoHabilidade;
    /// <summary>
    /// Decides which balloon Abre works on; any value other than the two names above makes the
    /// button do nothing.
    /// </summary>
    public string qualBalao = Temporadas;

    public void Abre()
    {
        if (qualBalao == Temporadas) abertoTemporadas = Toggle(balaoTemporadas, !abertoTemporadas);
        else if (qualBalao == Habilidade) abertoHabilidade = Toggle(balaoHabilidade, !abertoHabilidade);
    }

    /// <summary>
    /// Returns the requested state even when there is no balloon, so the caller's flag keeps
    /// alternating.
    /// </summary>
    private static bool Toggle(SceneObject? balloon, bool open)
    {
        if (balloon is null) return open;
        if (open)
        {
            // Activated before the tween starts, since a closed balloon was switched off and would
            // otherwise grow unseen.
            balloon.SetActive(true);
            balloon.Transform.ScaleTo(Vector3.One, Seconds).WithEase(Ease.OutBack).BoundTo(balloon.Transform);
        }
        // Labels draw at the UI's scale whatever their transform's, so a closed balloon is also switched off.
        else balloon.Transform.ScaleTo(new Vector3(0, 0, 1), Seconds).WithEase(Ease.InBack).BoundTo(balloon.Transform).OnCompleted(() => balloon.SetActive(false));
        // The flag changes at once and does not wait for the animation, so during the 0.2 seconds
        // of closing the balloon already counts as closed.
        return open;
    }
}

/// <summary>One slot's level bar on the profile: level × 200 / 15 wide, "Max" from 15; hidden for an empty slot.</summary>
public sealed class ControlaBarraLevelStatus : Component
{
    public static readonly Color MaxColor = new(0.6f, 1, 1, 1);

    public UISprite? barra;
    public UILabel? textoLevel;
    /// <summary>
    /// The kind's name as used in the save tags; together with the id in use it selects the level
    /// record.
    /// </summary>
    public string tipo = "";
    public SceneObject? container;

    protected override void Start() => AtualizaBarra();

    public void AtualizaBarra()
    {
        // No item in use means an empty slot: the container is scaled away and the bar and text
        // are left untouched.
        if (!BandSave.TryReadInt(SaveFiles.Band, BandTags.EmUso(tipo), out var id))
        {
            if (container is not null) container.Transform.LocalScale = new Vector3(0, 0, 1);
            return;
        }
        // An item in use without a level record counts as level 1.
        var level = VariaveisDeJogo.ReadInt(SaveFiles.Band, BandTags.Level(tipo, id), 1);
        // Just the width changes, so the height from the layout is kept; level 9 gives 9 × 200 /
        // 15 = 120.
        if (barra is not null) barra.RectTransform.SizeDelta = barra.RectTransform.SizeDelta with { X = ProfileRules.LevelBarWidth(level) };
        if (textoLevel is not null) textoLevel.Text = Localization.Get("nivel") + " " + level.ToString(CultureInfo.InvariantCulture) + "/15";
        // Levels below the top stop here with the plain text; from 15 the bar changes colour and
        // the figure just written is replaced.
        if (!ProfileRules.IsMax(level)) return;
        if (barra is not null) barra.Color = MaxColor;
        if (textoLevel is not null) textoLevel.Text = "Max";
    }
}
