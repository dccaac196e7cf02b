/*
 * Turns the saved disc count and saved stage into what the battle tab draws: a count with its bar,
 * captions, and stage and badge icons. BattleStages reads both numbers from the main save, keeps
 * one StageRules per balance object, and registers the icon builders under the same paths that
 * Place is later asked for. The components read the save in Start, so a later change to it shows
 * only when something reads again, as AtualizaDiscos does for the bar. Badge number 0 stands for
 * no badge throughout, which is why badge models are numbered from 1.
 */
using System.Globalization;
using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.UI;
using Riffmarch.Rules.Battle;
using Riffmarch.Shell;

namespace Riffmarch.Battle;

/// <summary>The ladder over the loaded balance, the saved discs and stage, and the stage and badge icon models.</summary>
public static class BattleStages
{
    public const string ArtFolder = "textures/battle";
    /// <summary>
    /// Registration and lookup both build their paths through StageIconPath and BadgeIconPath, so a
    /// prefix changed here changes on both sides together.
    /// </summary>
    public const string StageIconFolder = "GUI/Stages/", BadgeIconFolder = "GUI/Badges/";
    public const float IconSize = 200, BadgeSize = 120;
    /// <summary>A record: the ladder is counted in discs.</summary>
    public const string DiscSprite = "Disco";

    /// <summary>
    /// Made once and kept, so reads before the game state exists return the same object and the
    /// rules cached against it stay valid.
    /// </summary>
    private static GameBalance? _fallback;
    /// <summary>
    /// The rules together with the balance object they were built from; Rules compares that object
    /// to decide whether the pair still holds.
    /// </summary>
    private static (GameBalance Balance, StageRules Rules)? _rules;

    /// <summary>
    /// Serves as sprite name, object name and last path part alike: stage 3 gives "Battle-Stage-3"
    /// and the path "GUI/Stages/Battle-Stage-3".
    /// </summary>
    public static string StageIconName(int stage) => "Battle-Stage-" + stage;
    public static string StageIconPath(int stage) => StageIconFolder + StageIconName(stage);
    public static string BadgeIconName(int badge) => "Badge-" + badge;
    public static string BadgeIconPath(int badge) => BadgeIconFolder + BadgeIconName(badge);

    /// <summary>The loaded tables, or the built-in ones before the game state exists.</summary>
    public static GameBalance Balance => VariaveisDeJogo.Instance is { IsDestroyed: false } v ? v.Balance : _fallback ??= new GameBalance();

    /// <summary>The rules over <see cref="Balance"/>, made again only when the tables are replaced.</summary>
    public static StageRules Rules
    {
        get
        {
            var balance = Balance;
            // Compared by reference only: a new balance object causes a rebuild, while changing
            // values inside the same object keeps the cached rules.
            if (_rules is { } r && ReferenceEquals(r.Balance, balance)) return r.Rules;
            var rules = new StageRules(balance.discosPreciso, balance.discosPrecisoBadges);
            _rules = (balance, rules);
            return rules;
        }
    }

    /// <summary>
    /// Nothing is kept here, so callers that need one consistent figure read it once into a local.
    /// The last argument is the fallback of 0.
    /// </summary>
    public static int SavedDiscs => VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Discos, 0);
    public static int SavedStage => VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Stage, 0);

    public static string Caption(int stage) => StageRules.Caption(stage, Localization.Get("treino"), Localization.Get("palco"));

    /// <summary>
    /// The builders below call this first, so the sprites they name are registered. Stage 0's icon
    /// marks the whole folder as loaded: once it is in the registry LoadFolder is skipped, so that
    /// sprite has to stay in the folder.
    /// </summary>
    public static void EnsureArt()
    {
        SpriteRegistry.EnsureLoaded();
        if (!SpriteRegistry.Contains(StageIconName(0))) SpriteRegistry.LoadFolder(AppPaths.Asset(ArtFolder));
        BandLogoData.EnsureArt();
    }

    /// <summary>The ten stage icons and the six badge icons.</summary>
    public static void RegisterAssets(PrefabRegistry prefabs)
    {
        ArgumentNullException.ThrowIfNull(prefabs);
        // Stage 0, the training stage, has an icon too, so this loop starts at 0 and includes
        // TopStage.
        for (var s = 0; s <= StageRules.TopStage; s++)
        {
            // A for loop has one variable shared by its lambdas, and the builders run later.
            // Without this copy they would all see the value that ended the loop, TopStage + 1.
            var stage = s;
            prefabs.Register(StageIconPath(stage), parent => BuildStageIcon(parent, stage));
        }
        for (var b = 1; b <= StageRules.BadgeCount; b++)
        {
            var badge = b;
            prefabs.Register(BadgeIconPath(badge), parent => BuildBadgeIcon(parent, badge));
        }
    }

    /// <summary>A copy of a model under a holder at scale 1 and position 0, named after it; null when the model is missing.</summary>
    public static SceneObject? Place(string path, string name, SceneObject? holder)
    {
        // No holder gives null quietly, as a caller without a place for the icon is allowed; a
        // path with no model is logged below.
        if (holder is null) return null;
        var copy = Prefabs.Instantiate(path, holder);
        if (copy is null)
        {
            Log.Error($"\"{path}\" is not a model; nothing is shown");
            return null;
        }
        copy.Name = name;
        copy.Transform.LocalScale = Vector3.One;
        copy.Transform.LocalPosition = Vector3.Zero;
        // The anchored position is cleared as well, so a model with centred anchors and pivot
        // lands in the middle of its holder.
        if (copy.Transform is RectTransform rt) rt.AnchoredPosition = Vector2.Zero;
        return copy;
    }

    private static SceneObject BuildStageIcon(SceneObject? parent, int stage)
    {
        EnsureArt();
        var o = new SceneObject(StageIconName(stage), parent, new RectTransform());
        // Stays inactive until the stage, caption and badge holder are set on the component,
        // because its Start reads them.
        o.SetActive(false);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(IconSize, IconSize);
        var icon = ShellUi.Fill<UISprite>("Icone", o);
        icon.SpriteName = StageIconName(stage);
        icon.Depth = 10;
        var caption = ShellUi.PlaceCentred<UILabel>("Texto", o, IconSize - 6, IconSize + 60, 44);
        ShellUi.Label(caption, StyleSheet.TypeScale.Body, stage == 0 ? StyleSheet.Palette.Success : Color.White);
        caption.OutlineColor = Color.Black;
        // With wrapping off, a long translated caption is made smaller on one line instead of
        // growing over its neighbours.
        caption.Overflow = Engine.UI.TextOverflow.Shrink;
        caption.Wrap = false;
        caption.Depth = 11;
        var badgeHolder = new SceneObject("Badge", o, new RectTransform());
        var brt = (RectTransform)badgeHolder.Transform;
        // Anchors and pivot share the top right corner, so the 120-unit holder lies inside the
        // 200-unit icon, covering 80 to 200 across and the upper 120 down.
        brt.AnchorMin = brt.AnchorMax = brt.Pivot = new Vector2(1, 1);
        brt.AnchoredPosition = new Vector2(0, 0);
        brt.SizeDelta = new Vector2(BadgeSize, BadgeSize);
        var badgeName = ShellUi.PlaceCentred<UILabel>("NomeBadge", o, IconSize + 36, IconSize + 60, 36);
        ShellUi.Label(badgeName, StyleSheet.TypeScale.Small, StyleSheet.Palette.Gold);
        badgeName.OutlineColor = Color.Black;
        badgeName.Overflow = Engine.UI.TextOverflow.Shrink;
        badgeName.Wrap = false;
        badgeName.Depth = 11;
        var c = o.AddComponent<ControlaIconesStage>();
        c.stage = stage;
        c.stageTexto = caption;
        c.containerBadge = badgeHolder;
        c.nomeBadge = badgeName;
        o.SetActive(true);
        return o;
    }

    private static SceneObject BuildBadgeIcon(SceneObject? parent, int badge)
    {
        EnsureArt();
        var icon = UIWidget.Create<UISprite>(BadgeIconName(badge), parent);
        var rt = icon.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(BadgeSize, BadgeSize);
        icon.SpriteName = BadgeIconName(badge);
        // Depth 12 draws the badge over the stage icon's sprite at 10 and its labels at 11.
        icon.Depth = 12;
        return icon.SceneObject;
    }
}

/// <summary>The battle tab's discs read-out: the count and the bar towards the next stage.</summary>
public sealed class ControlaDiscos : Component
{
    public static ControlaDiscos? Instance { get; private set; }

    public UILabel? qtdDiscos;
    public UILabel? _discsBarAmount;
    public UISprite? _discsBar;
    public int _discsBarMaxWidth;

    protected override void Awake()
    {
        // A destroyed instance counts as none, so a newly built tab can take over; a second live
        // one removes itself and leaves before touching Instance.
        if (Instance is { IsDestroyed: false } other && other != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        // The full width has to be measured here, before AtualizaDiscos first resizes the bar.
        // Measured later, it would be the width of a partly filled bar.
        if (_discsBar is not null) _discsBarMaxWidth = (int)MathF.Round(_discsBar.RectTransform.SizeDelta.X);
    }

    protected override void Start() => AtualizaDiscos();

    protected override void OnDestroy()
    {
        // A duplicate destroyed by its own Awake also comes through here, and the test stops it
        // from clearing the surviving instance.
        if (Instance == this) Instance = null;
    }

    /// <summary>Reads the saved discs and stage again and redraws the count and the bar.</summary>
    public void AtualizaDiscos()
    {
        var d = BattleStages.SavedDiscs;
        var s = BattleStages.SavedStage;
        if (qtdDiscos is not null) qtdDiscos.Text = d.ToString(CultureInfo.InvariantCulture);
        // No need for the saved stage means there is nothing further to climb to: the text says so
        // and the bar is hidden by scale, its width left alone.
        if (BattleStages.Rules.Need(s) is not { } n)
        {
            if (_discsBarAmount is not null) _discsBarAmount.Text = Localization.Get("max_stage");
            SetBarScale(0);
            return;
        }
        // With 30 discs and a need of 50 this reads "30 / 50"; the first figure is the total held,
        // not the discs gained since the last stage.
        if (_discsBarAmount is not null) _discsBarAmount.Text = d.ToString(CultureInfo.InvariantCulture) + " / " + n.ToString(CultureInfo.InvariantCulture);
        if (_discsBar is not null)
        {
            var rt = _discsBar.RectTransform;
            rt.SizeDelta = new Vector2(StageRules.BarWidth(d, n, _discsBarMaxWidth), rt.SizeDelta.Y);
        }
        // Besides hiding the bar when BarShown says no, this puts the scale back to 1 after an
        // earlier call had set it to 0.
        SetBarScale(StageRules.BarShown(d) ? 1 : 0);
    }

    /// <summary>
    /// Changes the horizontal scale alone, so the bar's height and depth scale survive hiding and
    /// showing.
    /// </summary>
    private void SetBarScale(float x)
    {
        if (_discsBar is null) return;
        var scale = _discsBar.Transform.LocalScale;
        _discsBar.Transform.LocalScale = new Vector3(x, scale.Y, scale.Z);
    }
}

/// <summary>A stage icon: its caption, and on the top stage the badge the discs have earned.</summary>
public sealed class ControlaIconesStage : Component
{
    public UILabel? stageTexto;
    public int stage;
    public SceneObject? containerBadge;
    public int qualBadge;
    public int qtdDiscos;
    public UILabel? nomeBadge;

    /// <summary>Off where the screen shows another badge than the discs' own (the season screen shows the one held).</summary>
    public bool usaBadgeDosDiscos = true;

    protected override void Start()
    {
        if (stageTexto is not null) stageTexto.Text = BattleStages.Caption(stage);
        // Other stages stop after the caption; their qualBadge and qtdDiscos keep the values they
        // had.
        if (stage != StageRules.TopStage || !usaBadgeDosDiscos) return;
        qtdDiscos = BattleStages.SavedDiscs;
        var badge = BattleStages.Rules.Badge(qtdDiscos);
        if (badge == 0) return;
        // A null container makes Place do nothing, while the badge number and name are still set.
        BattleStages.Place(BattleStages.BadgeIconPath(badge), BattleStages.BadgeIconName(badge), containerBadge);
        qualBadge = badge;
        if (nomeBadge is not null) nomeBadge.Text = Localization.Get(StageRules.BadgeKey(badge));
    }

    /// <summary>Takes the badge off and writes the caption again.</summary>
    public void TiraBadge()
    {
        // The children are copied to an array first, as destroying them may change the collection
        // being walked.
        if (containerBadge is not null)
            foreach (var child in containerBadge.Children.ToArray()) SceneObject.Destroy(child);
        if (stageTexto is not null) stageTexto.Text = BattleStages.Caption(stage);
    }
}

/// <summary>Shows the player's badge icon, when the discs have earned one.</summary>
public sealed class Badges : Component
{
    public const string MissingDiscsWarning = "NAO EXISTE TAG DISCOS NO BADGES";

    public SceneObject? containerBadge;
    public int qualBadge;
    public int qtdDiscos;

    protected override void Start()
    {
        // Without the tag qtdDiscos keeps its field value, 0 unless set beforehand, and the badge
        // is worked out from that.
        if (VariaveisDeJogo.Exists(SaveFiles.Main, MainTags.Discos)) qtdDiscos = BattleStages.SavedDiscs;
        else Log.Warning(MissingDiscsWarning);
        var badge = BattleStages.Rules.Badge(qtdDiscos);
        if (badge == 0) return;
        qualBadge = badge;
        BattleStages.Place(BattleStages.BadgeIconPath(badge), BattleStages.BadgeIconName(badge), containerBadge);
    }
}

/// <summary>The battle tab's stage button label: the caption of the saved stage.</summary>
public sealed class StageButtonController : Component
{
    public UILabel? _stageText;

    protected override void Start()
    {
        if (_stageText is not null) _stageText.Text = BattleStages.Caption(BattleStages.SavedStage);
    }
}
