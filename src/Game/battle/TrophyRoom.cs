/*
 * Shows the player's trophies in a prompt, and builds the events page's button that opens it. The
 * data source joins the trophy list with the saved badges and sorts the result; the controller
 * passes it to the view in Start, the view makes a row per trophy, and the row a cell per badge.
 * There are no prefab files behind this: the Build methods create the objects in code and fill the
 * components' internal fields, which have to be set before Setup or Start uses them. The button
 * also listens for newly unlocked trophies and presents them when the podium is gone.
 */
using System.Collections;
using System.Numerics;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;

namespace Riffmarch.Battle;

/// <summary>One badge of a trophy: the song's cover when the badge is held, none otherwise, and the song's name.</summary>
public readonly record struct BadgeCellData(Texture2D? Image, string Name);

/// <summary>The trophy art: pictures, badge looks, the room's frame and the events page's button.</summary>
public static class TrophyArt
{
    public const string Folder = "textures/trophies";
    public const string Frame = "TROPHY-FRAME", Cell = "TROPHY-CELL", BadgeEmpty = "TROPHY-BADGE-EMPTY", BadgeRing = "TROPHY-BADGE-RING",
        Button = "TROPHY-BUTTON", ButtonCup = "TROPHY-BUTTON-CUP", BadgeIcon = "TROPHY-BADGE-ICON", CupIcon = "TROPHY-CUP-ICON", Rays = "TROPHY-RAYS";

    public static readonly Color LockedColor = Color.FromHex("3b3460"), UnlockedColor = Color.White;

    /// <summary>Reads the art on first use, and again when a closed window took its pictures with it.</summary>
    public static void EnsureLoaded()
    {
        // The frame sprite stands for the whole folder: if it is registered and its texture is
        // alive, nothing is read. Contains is asked first, so Get is only called for a registered
        // name.
        if (!SpriteRegistry.Contains(Frame) || SpriteRegistry.Get(Frame)!.Texture.IsSpent) SpriteRegistry.LoadFolder(AppPaths.Asset(Folder));
    }

    /// <summary>
    /// Labels start as a single line that shrinks to fit. A caller that wants several lines has to
    /// set Wrap after this call, as the badge cell does.
    /// </summary>
    internal static UILabel Text(string name, SceneObject parent, Rect r, int size, Color color, int depth, TextAlignment alignment = TextAlignment.Center)
    {
        var t = ShellUi.Place<UILabel>(name, parent, r);
        ShellUi.Label(t, size, color);
        t.Alignment = alignment;
        t.Overflow = TextOverflow.Shrink;
        t.Wrap = false;
        t.Depth = depth;
        return t;
    }

    internal static UISprite Picture(string name, SceneObject parent, Rect r, string sprite, int depth)
    {
        var s = ShellUi.Place<UISprite>(name, parent, r);
        s.SpriteName = sprite;
        s.Depth = depth;
        return s;
    }
}

/// <summary>What the trophy room lists.</summary>
public abstract class ATrophyRoomDataSource
{
    /// <summary>One trophy as the room shows it.</summary>
    public readonly record struct TrophyContent(string Name, string Image, IReadOnlyList<BadgeCellData> Badges, int UnlockedBadges, bool IsLocked);

    public abstract IReadOnlyList<TrophyContent> GetAllTrophies();
}

/// <summary>The game's trophies over the saved badges: unlocked first, then by held badges, most first.</summary>
public sealed class TrophyRoomDataSource : ATrophyRoomDataSource
{
    /// <summary>
    /// Fixed when the source is created; a later change of TrophyListData.Current does not reach
    /// it. The badges, in contrast, are read anew by each GetAllTrophies.
    /// </summary>
    internal TrophyListData _trophyListData = TrophyListData.Current;
    private HashSet<int> _unlockedBadges = [];

    /// <summary>
    /// One badge set serves both the cells and the lock test, so a trophy is unlocked exactly when
    /// its held count equals its number of badges. False sorts before true, which puts unlocked
    /// trophies first: A locked with 1 held, B unlocked with 2 and C locked with 3 come out as B,
    /// C, A.
    /// </summary>
    public override IReadOnlyList<TrophyContent> GetAllTrophies()
    {
        _unlockedBadges = TrophyListData.GetUnlockedBadges();
        var list = new List<TrophyContent>(_trophyListData.Count);
        foreach (var trophy in _trophyListData)
        {
            var badges = trophy.GetRequiredBadgesAsCellData(out var held, _unlockedBadges);
            list.Add(new TrophyContent(Localization.Get(trophy.DisplayName), trophy.Image, badges, held, !TrophyListData.IsTrophyUnlocked(trophy, _unlockedBadges)));
        }
        // OrderBy is stable: ties keep the list's order.
        return [.. list.OrderBy(t => t.IsLocked).ThenByDescending(t => t.UnlockedBadges)];
    }
}

/// <summary>A badge's picture (the podium's pick): the cover in its ring when held, the empty look when not.</summary>
internal static class BadgePick
{
    internal static PickController Build(SceneObject parent, Rect r, int depth)
    {
        var root = ShellUi.Place<BoxHitArea>("Medalha", parent, r);
        // The hit area only supplies a rectangle to hang the parts on and takes no pointer hits
        // itself.
        root.RaycastTarget = false;
        var pick = root.SceneObject.AddComponent<PickController>();
        var empty = TrophyArt.Picture("Vazia", root.SceneObject, new Rect(0, 0, r.Width, r.Height), TrophyArt.BadgeEmpty, depth);
        pick._emptyState = empty.SceneObject;
        var full = new SceneObject("Cheia", root.SceneObject, new RectTransform());
        ((RectTransform)full.Transform).Stretch();
        // Taken from the width for all four sides, so the cover sits inside the ring: at 80 wide
        // the inset is 11.2 and the cover 57.6. The ring is one depth higher and so draws over the
        // cover's edge.
        var inset = r.Width * 0.14f;
        pick._coverImage = ShellUi.Place<RawImage>("Capa", full, new Rect(inset, inset, r.Width - inset * 2, r.Height - inset * 2));
        pick._coverImage.Depth = depth;
        TrophyArt.Picture("Aro", full, new Rect(0, 0, r.Width, r.Height), TrophyArt.BadgeRing, depth + 1);
        pick._fullState = full;
        // Comes last, when both states and the cover image have been created and assigned.
        pick.SetState();
        return pick;
    }
}

/// <summary>One badge under a trophy: its pick and the song's name.</summary>
public sealed class BadgeCellController : Component
{
    internal PickController _pick = null!;
    internal UILabel _badgeNameText = null!;

    public PickController Pick => _pick;
    public string BadgeName => _badgeNameText.Text;

    /// <summary>
    /// A null image is how the data source marks a badge that is not held; the name is shown either
    /// way.
    /// </summary>
    public void Setup(Texture2D? image, string name)
    {
        _pick.Setup(image);
        _badgeNameText.Text = name;
    }

    internal static BadgeCellController Build(SceneObject parent, float size, int depth, float width)
    {
        // The height is the picture plus 50: a gap of 2, the name's 46 and 2 left below. At size
        // 80 that is 130, the height of the holder in the room's row.
        var root = ShellUi.Place<BoxHitArea>("Medalha", parent, new Rect(0, 0, width, size + 50));
        root.RaycastTarget = false;
        var cell = root.SceneObject.AddComponent<BadgeCellController>();
        // Centred over the name: a picture of 80 in a cell of 110 starts at 15.
        cell._pick = BadgePick.Build(root.SceneObject, new Rect((width - size) / 2, 0, size, size), depth);
        cell._badgeNameText = TrophyArt.Text("Nome", root.SceneObject, new Rect(0, size + 2, width, 46), StyleSheet.TypeScale.Caption, StyleSheet.Palette.TextSecondary, depth);
        // Has to follow TrophyArt.Text, which turns wrapping off.
        cell._badgeNameText.Wrap = true;
        return cell;
    }
}

/// <summary>One trophy: its picture (a silhouette while locked), its name and its badges in a row.</summary>
public sealed class TrophyCellController : Component
{
    internal UILabel _trophyNameText = null!;
    internal UISprite _trophyImage = null!;
    internal UISprite? _background;
    /// <summary>
    /// Setup destroys all children of this object, so put nothing in it but badge cells.
    /// </summary>
    internal SceneObject _badgesListHolder = null!;
    /// <summary>
    /// Makes a badge cell under the given parent. Its root needs a RectTransform with its width in
    /// SizeDelta.X, since Setup works out the spacing from that.
    /// </summary>
    internal Func<SceneObject, BadgeCellController> _badgePrefab = null!;
    internal Color _lockedColor = TrophyArt.LockedColor, _unlockedColor = TrophyArt.UnlockedColor;
    /// <summary>
    /// Measured from one cell's left edge to the next one's, not the gap between them; it is an
    /// upper limit, as Setup narrows it for long lists.
    /// </summary>
    internal float _badgeSpacing = 100;
    internal bool _centreBadges;

    public UILabel TrophyNameText => _trophyNameText;
    public UISprite TrophyImage => _trophyImage;
    public List<BadgeCellController> BadgeCells { get; private set; } = [];
    public bool IsLocked { get; private set; }

    /// <summary>
    /// Can be called again on the same cell: texts, picture and colours are set anew and the old
    /// badge cells are replaced. The builder must have assigned the labels, the image, the holder
    /// and the badge prefab first; only the background may be null.
    /// </summary>
    public void Setup(string trophyName, string trophyImage, IReadOnlyList<BadgeCellData> badges, bool isLocked)
    {
        ArgumentNullException.ThrowIfNull(badges);
        IsLocked = isLocked;
        _trophyNameText.Text = trophyName;
        _trophyNameText.Color = isLocked ? StyleSheet.Palette.TextMuted : StyleSheet.Palette.Gold;
        // A trophy whose picture is missing (the lookup warns) shows the plain cup.
        _trophyImage.Sprite = SpriteRegistry.Get(trophyImage) ?? SpriteRegistry.Get(TrophyArt.ButtonCup);
        // Without any picture a sprite would draw a plain block.
        _trophyImage.Enabled = _trophyImage.Sprite is not null;
        _trophyImage.Color = isLocked ? _lockedColor : _unlockedColor;
        // A locked trophy is only its outline, in one colour.
        _trophyImage.ColorOnly = isLocked;
        if (_background is not null) _background.Color = isLocked ? StyleSheet.Palette.PanelDark : StyleSheet.Palette.PanelLight;
        // Walks a copy, so that destroying a child cannot disturb the list being enumerated.
        foreach (var child in _badgesListHolder.Children.ToList()) SceneObject.Destroy(child);
        // A new list and not a cleared one, so a caller still holding the former BadgeCells does
        // not see it change.
        BadgeCells = new List<BadgeCellController>(badges.Count);
        float x0 = 0, spacing = _badgeSpacing;
        for (var i = 0; i < badges.Count; i++)
        {
            var cell = _badgePrefab(_badgesListHolder);
            var rt = (RectTransform)cell.Transform;
            // The cell width is known only after the prefab has made a cell, so spacing and start
            // are worked out at the first one and then kept for the row.
            if (i == 0)
            {
                // A longer list than the row holds closes up rather than running out of it.
                var width = ((RectTransform)_badgesListHolder.Transform).SizeDelta.X;
                // In the room's row the holder is 450 wide and a cell 110. Four badges keep the
                // spacing of 112, as 340 / 3 is about 113; five get 340 / 4 = 85, so the last
                // starts at 340 and ends at 450. A single badge is set apart because it would
                // divide by zero.
                spacing = badges.Count > 1 ? Math.Min(_badgeSpacing, (width - rt.SizeDelta.X) / (badges.Count - 1)) : _badgeSpacing;
                // The free width is split evenly: three cells of 110 at spacing 112 in 450 take
                // 334, so the first starts at 58 and 58 is left at the end.
                if (_centreBadges) x0 = (width - (badges.Count - 1) * spacing - rt.SizeDelta.X) / 2;
            }
            rt.AnchoredPosition = new Vector2(x0 + i * spacing, 0);
            cell.Setup(badges[i].Image, badges[i].Name);
            BadgeCells.Add(cell);
        }
    }

    /// <summary>
    /// RowHeight is the distance from one row to the next. The panel is 16 lower, 200, and that
    /// difference is the gap between rows. The view computes row positions and the content height
    /// from the same constant.
    /// </summary>
    public const float RowWidth = 620, RowHeight = 216;

    /// <summary>The room's row: the picture on the left, the name and badges beside it.</summary>
    internal static TrophyCellController BuildRow(SceneObject parent)
    {
        var back = ShellUi.Place<UISprite>("Trofeu", parent, new Rect(0, 0, RowWidth, RowHeight - 16));
        back.SpriteName = TrophyArt.Cell;
        back.Mode = SpriteDrawMode.Sliced;
        back.Depth = 2;
        // Sits on the background's own object, so moving the cell's Transform moves the whole row.
        var cell = back.SceneObject.AddComponent<TrophyCellController>();
        cell._background = back;
        cell._trophyImage = TrophyArt.Picture("Imagem", back.SceneObject, new Rect(10, 26, 148, 148), "", 3);
        cell._trophyNameText = TrophyArt.Text("Nome", back.SceneObject, new Rect(172, 10, 430, 50), StyleSheet.TypeScale.Large, StyleSheet.Palette.Gold, 4, TextAlignment.Left);
        cell._badgesListHolder = Holder(back.SceneObject, new Rect(162, 64, 450, 130));
        // Cells 110 wide at a spacing of 112 leave 2 between neighbours. If you change the cell
        // width, change the spacing below with it.
        cell._badgePrefab = p => BadgeCellController.Build(p, 80, 5, 110);
        cell._badgeSpacing = 112;
        return cell;
    }

    internal static SceneObject Holder(SceneObject parent, Rect r)
    {
        var h = ShellUi.Place<BoxHitArea>("Medalhas", parent, r);
        h.RaycastTarget = false;
        return h.SceneObject;
    }
}

/// <summary>The room's widgets: the back button and the scrolled list of trophy rows.</summary>
public sealed class TrophyRoomView : Component
{
    internal UISprite _backButton = null!;
    internal RectTransform _trophyCellsHolder = null!;
    /// <summary>
    /// Replaceable, but only rows made by a later SetupTrophiesCells use the new one.
    /// </summary>
    internal Func<SceneObject, TrophyCellController> _trophyCellPrefab = TrophyCellController.BuildRow;
    internal ScrollRect _scrollRect = null!;

    public event Action? OnBackButtonPressed;

    public List<TrophyCellController> Cells { get; } = [];
    public bool ScrollEnabled => _scrollRect.Enabled;

    /// <summary>
    /// Subscribes a named method, so that OnDestroy can remove the very same handler. A back button
    /// object without a UIButton is passed over in both places.
    /// </summary>
    protected override void Start()
    {
        if (_backButton.GetComponent<UIButton>() is { } b) b.Clicked += RaiseBack;
    }

    protected override void OnDestroy()
    {
        if (_backButton.GetComponent<UIButton>() is { } b) b.Clicked -= RaiseBack;
    }

    private void RaiseBack() => OnBackButtonPressed?.Invoke();

    /// <summary>
    /// Rebuilds the list from nothing, so a second call replaces the rows instead of adding to
    /// them. Rows go down from the top of the content at -216 each, the third at -432, and the
    /// content is made as tall as all rows together so that the scroll range covers them.
    /// </summary>
    public void SetupTrophiesCells(IReadOnlyList<ATrophyRoomDataSource.TrophyContent> trophies)
    {
        ArgumentNullException.ThrowIfNull(trophies);
        foreach (var child in _trophyCellsHolder.SceneObject.Children.ToList()) SceneObject.Destroy(child);
        Cells.Clear();
        for (var i = 0; i < trophies.Count; i++)
        {
            var t = trophies[i];
            var cell = _trophyCellPrefab(_trophyCellsHolder.SceneObject);
            ((RectTransform)cell.Transform).AnchoredPosition = new Vector2(0, -i * TrophyCellController.RowHeight);
            cell.Setup(t.Name, t.Image, t.Badges, t.IsLocked);
            Cells.Add(cell);
        }
        _trophyCellsHolder.SizeDelta = new Vector2(_trophyCellsHolder.SizeDelta.X, trophies.Count * TrophyCellController.RowHeight);
        // The frame fits a short list and scrolls a long one.
        if (_frame is { } f) f.SizeDelta = new Vector2(f.SizeDelta.X, Math.Clamp(ListTop + trophies.Count * TrophyCellController.RowHeight + ListBottom, MinFrameHeight, MaxFrameHeight));
    }

    /// <summary>
    /// The top and bottom margins are used twice, as the list's insets in the controller's Build
    /// and in the frame height here, and so must stay shared. The height is 124 + 216 per trophy +
    /// 34: one trophy gives 374, raised to 480; four give 1022, shown whole; five give 1238, cut to
    /// 1100, and the list scrolls.
    /// </summary>
    internal const float ListTop = 124, ListBottom = 34, MinFrameHeight = 480, MaxFrameHeight = 1100;
    /// <summary>
    /// When null, the rows are still laid out and only the frame's resizing is skipped.
    /// </summary>
    internal RectTransform? _frame;

    public void Setup(IReadOnlyList<ATrophyRoomDataSource.TrophyContent> trophies) => SetupTrophiesCells(trophies);

    public void SetScrollRectEnabled(bool enabled) => _scrollRect.Enabled = enabled;
}

/// <summary>"Prompt-TrophyRoom": every trophy with its badges, unlocked ones first; scrolling waits for the open.</summary>
public sealed class TrophyRoomController : PromptInstance
{
    public const string PromptName = "Prompt-TrophyRoom";

    internal TrophyRoomView _view = null!;
    /// <summary>
    /// Read once, in Start; another source has to be assigned before that.
    /// </summary>
    internal ATrophyRoomDataSource _dataSource = new TrophyRoomDataSource();

    public TrophyRoomView View => _view;

    protected override void Start()
    {
        base.Start();
        _view.OnBackButtonPressed += OnBackButtonPressed;
        // Stays off until OnPromptFinishedOpening turns it on again.
        _view.SetScrollRectEnabled(false);
        // Trophies and badges are read at this point only, so badges gained while the room is open
        // do not show in it.
        _view.SetupTrophiesCells(_dataSource.GetAllTrophies());
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _view.OnBackButtonPressed -= OnBackButtonPressed;
    }

    public void OnBackButtonPressed() => Close();

    public override void OnPromptFinishedOpening()
    {
        base.OnPromptFinishedOpening();
        _view.SetScrollRectEnabled(true);
    }

    public static void Register(PrefabRegistry prefabs)
    {
        ArgumentNullException.ThrowIfNull(prefabs);
        // Both prompts are registered together because the events page's button opens each of them
        // by name.
        prefabs.Register(Prompt.PrefabPath(PromptName), Build);
        prefabs.Register(Prompt.PrefabPath(TrophyUnlockedController.PromptName), TrophyUnlockedController.Build);
    }

    internal static SceneObject Build(SceneObject? parent)
    {
        // Comes before the widgets, which refer to this art by sprite name.
        TrophyArt.EnsureLoaded();
        var obj = new SceneObject(PromptName, parent, new RectTransform());
        // Kept inactive while the tree is put together; it is activated on the last step, when the
        // view and the fields that Start reads are filled.
        obj.SetActive(false);
        ((RectTransform)obj.Transform).Stretch();
        // The shade takes pointer hits so that they do not reach the page behind the prompt.
        ShellUi.Solid(ShellUi.Fill<UISprite>("Fundo", obj), Color.Black.WithAlpha(0.75f)).RaycastTarget = true;
        var prompt = obj.AddComponent<TrophyRoomController>();
        var frame = UIWidget.Create<UISprite>("Moldura", obj);
        // With both anchors and the pivot in the centre, SizeDelta is the frame's real size, and a
        // change of height by the view moves the top and bottom edges equally.
        frame.RectTransform.AnchorMin = frame.RectTransform.AnchorMax = frame.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        frame.RectTransform.SizeDelta = new Vector2(680, TrophyRoomView.MaxFrameHeight);
        frame.SpriteName = TrophyArt.Frame;
        frame.Mode = SpriteDrawMode.Sliced;
        frame.Depth = 1;
        frame.RaycastTarget = true;
        // Only the frame is animated; the shade is its sibling and stays out of it.
        prompt.m_objectToAnimate = frame.Transform;
        var f = frame.SceneObject;
        var title = TrophyArt.Text("Titulo", f, new Rect(100, 30, 480, 70), StyleSheet.TypeScale.Title, StyleSheet.Palette.Gold, 3);
        title.LocalizationKey = "trophy_room";
        title.OutlineColor = Color.Black;

        var view = obj.AddComponent<TrophyRoomView>();
        prompt._view = view;
        view._frame = frame.RectTransform;
        // Starts at 584, just past the title's right edge at 580, and ends 24 short of the frame's
        // 680.
        var back = TrophyArt.Picture("Voltar", f, new Rect(584, 28, 72, 72), StyleSheet.Icons.Close, 4);
        back.RaycastTarget = true;
        back.SceneObject.AddComponent<UIButton>().Target = back;
        view._backButton = back;

        var list = UIWidget.Create<BoxHitArea>("Lista", f);
        // Stretched, so the list follows the frame when the view resizes it. Side margins of 30
        // leave 620 of the 680, which is the row width.
        list.RectTransform.Stretch(30, TrophyRoomView.ListBottom, 30, TrophyRoomView.ListTop);
        // Cuts off rows that lie outside the list while it scrolls.
        list.SceneObject.AddComponent<UIPanel>().Clipping = true;
        var scroll = list.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = new SceneObject("Conteudo", list.SceneObject, new RectTransform());
        var crt = (RectTransform)content.Transform;
        // Anchored across the top edge with its pivot there, the content takes the list's width,
        // and its height grows downwards. The rows' negative offsets rely on this.
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = Vector2.One;
        crt.Pivot = new Vector2(0.5f, 1);
        crt.SizeDelta = Vector2.Zero;
        scroll.Content = crt;
        view._trophyCellsHolder = crt;
        view._scrollRect = scroll;
        obj.SetActive(true);
        return obj;
    }
}

/// <summary>
/// The events page's trophy button: the badges held of those the trophies need and the trophies unlocked; it opens the
/// trophy room. It also brings the unlocked-trophy prompt on once the podium that completed a trophy has gone.
/// </summary>
public sealed class TrophyRoomButton : Component
{
    internal TrophyListData _trophyListData = TrophyListData.Current;
    internal UILabel _badgesAmount = null!, _trophiesAmount = null!;

    public static TrophyRoomButton? Instance { get; private set; }

    public string BadgesAmount => _badgesAmount.Text;
    public string TrophiesAmount => _trophiesAmount.Text;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        // The event is static and outlives this button, so OnDestroy has to unsubscribe or a
        // destroyed button would still be called.
        PodiumPromptDataSource.OnTrophyUnlockedEvent += OnTrophyUnlocked;
        Refresh();
    }

    protected override void OnDestroy()
    {
        PodiumPromptDataSource.OnTrophyUnlockedEvent -= OnTrophyUnlocked;
        // Clears the reference only if it is still this button, so that an old one going away does
        // not wipe out a newer one.
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Reads the save and rewrites both labels. With trophies of songs 1, 2 and 2, 3 and only badge
    /// 2 held, it shows 2 of 4 badges and 0 of 2 trophies.
    /// </summary>
    public void Refresh()
    {
        var badges = TrophyListData.GetUnlockedBadges();
        // Held badges are counted the way the total is, trophy by trophy: a song in two trophies counts in both, so
        // holding every badge reads as the whole total; a badge of a song in no trophy counts nowhere.
        int held = 0, unlocked = 0;
        foreach (var trophy in _trophyListData)
        {
            foreach (var song in trophy.RequiredBadges)
                if (badges.Contains(song.ID)) held++;
            if (TrophyListData.IsTrophyUnlocked(trophy, badges)) unlocked++;
        }
        _badgesAmount.Text = Localization.Format("of_amount", held, _trophyListData.GetTotalBadgeCount());
        _trophiesAmount.Text = Localization.Format("of_amount", unlocked, _trophyListData.Count);
    }

    public void OnClick() => PromptUI.Instance?.Open(TrophyRoomController.PromptName, "events");

    private void OnTrophyUnlocked(TrophyData trophy)
    {
        // Noted at the moment of the event, so the wait is for this podium and not for one opened
        // later. If the top prompt is something else, this is null and the routine does not wait.
        var podium = PromptUI.Instance?.Top as PodiumPromptController;
        StartRoutine(ShowUnlocked(trophy, podium));
    }

    private IEnumerator ShowUnlocked(TrophyData trophy, PodiumPromptController? podium)
    {
        while (podium is { IsDestroyed: false }) yield return null;
        // Only after the wait, so the button's numbers change once the podium is gone.
        Refresh();
        // If there is no prompt UI, or Open gives back something else, the trophy is not
        // presented, but the numbers above are already up to date. The badge cells are made
        // without a set and so read the save again.
        if (PromptUI.Instance?.Open(TrophyUnlockedController.PromptName, "events") is TrophyUnlockedController prompt)
            prompt.Setup(Localization.Get(trophy.DisplayName), trophy.Image, trophy.GetRequiredBadgesAsCellData(out _));
    }

    /// <summary>The button in the events page's header, right of the title.</summary>
    public static TrophyRoomButton Build(SceneObject header)
    {
        // The button may be built before the room has ever been opened, so it asks for the art
        // itself.
        TrophyArt.EnsureLoaded();
        var back = ShellUi.Place<UISprite>("BotaoTrofeus", header, new Rect(500, 8, 160, 88));
        back.SpriteName = TrophyArt.Button;
        back.Mode = SpriteDrawMode.Sliced;
        back.Depth = 3;
        back.RaycastTarget = true;
        var b = back.SceneObject.AddComponent<UIButton>();
        b.Target = back;
        // Refresh writes to both labels, which are created and assigned further down, so it must
        // not be called before this method has finished.
        var button = back.SceneObject.AddComponent<TrophyRoomButton>();
        // Needs no matching removal, since the UIButton and this component belong to the same
        // object.
        b.Clicked += button.OnClick;
        TrophyArt.Picture("Trofeu", back.SceneObject, new Rect(6, 12, 64, 64), TrophyArt.ButtonCup, 4);
        TrophyArt.Picture("IconeMedalhas", back.SceneObject, new Rect(72, 12, 28, 28), TrophyArt.BadgeIcon, 4);
        button._badgesAmount = TrophyArt.Text("Medalhas", back.SceneObject, new Rect(102, 8, 54, 36), StyleSheet.TypeScale.Caption, Color.White, 5, TextAlignment.Left);
        TrophyArt.Picture("IconeTrofeus", back.SceneObject, new Rect(72, 48, 28, 28), TrophyArt.CupIcon, 4);
        button._trophiesAmount = TrophyArt.Text("Trofeus", back.SceneObject, new Rect(102, 44, 54, 36), StyleSheet.TypeScale.Caption, StyleSheet.Palette.Gold, 5, TextAlignment.Left);
        return button;
    }
}
