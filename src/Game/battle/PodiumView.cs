/*
 * Builds the podium prompt's scene tree in code and animates it. Build creates the widgets and
 * wires them into the fields of the view and the controller; Setup then fills them for one board,
 * storing the player's index first because the poles, rows and prize title read it. Poles grow
 * from zero one after another while the board fades in, and OnPromptFinishedOpening later enables
 * scrolling and centres the player's row. The collect button does no paying itself but raises a
 * static event for the controller. The small pole, row and cover components tolerate missing
 * widgets by skipping them.
 */
using System.Globalization;
using System.Numerics;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Rules.Events;
using Riffmarch.Shell;

namespace Riffmarch.Battle;

/// <summary>One podium pole: the band on top of it (logo, name, score) and its place on the pole's face.</summary>
public sealed class PodiumPoleController : Component
{
    internal CanvasGroup? _bandInfoHolder;
    internal UISprite? _bandLogo;
    internal UILabel? _bandName;
    internal UILabel? _scoreText;
    internal UILabel? _positionText;
    internal UISprite? _poleTop;

    /// <summary>The pole's rectangle, which grows upwards from the podium's floor.</summary>
    public RectTransform Body => (RectTransform)Transform;

    /// <summary>
    /// Changes just the vertical size. BuildPodium anchors the pole to a single point, so SizeDelta
    /// is its real size, and its bottom pivot keeps the foot still while the top rises. Children
    /// anchored to the top edge travel with it.
    /// </summary>
    public float Height
    {
        get => Body.SizeDelta.Y;
        set => Body.SizeDelta = new Vector2(Body.SizeDelta.X, value);
    }

    public string BandName => _bandName?.Text ?? "";
    public string PositionText => _positionText?.Text ?? "";
    public float BandInfoAlpha => _bandInfoHolder?.Alpha ?? 0;

    /// <summary>
    /// position is the one-based place. A null logo is accepted and hides the logo, name and score
    /// together through the group's alpha.
    /// </summary>
    public void Setup(string? bandLogo, string bandName, int position, int score)
    {
        if (_bandLogo is not null) _bandLogo.SpriteName = bandLogo ?? "";
        if (_bandName is not null) _bandName.Text = bandName;
        if (_positionText is not null) _positionText.Text = Ordinals.Format(position, Localization.CurrentLanguage);
        // Digits are grouped by the player's culture: 18250 reads 18,250 in US English.
        if (_scoreText is not null) _scoreText.Text = score.ToString("N0", CultureInfo.CurrentCulture);
        // A band without a logo shows nothing on top of its pole.
        if (_bandInfoHolder is not null) _bandInfoHolder.Alpha = string.IsNullOrEmpty(bandLogo) ? 0 : 1;
    }

    public void SetTopColor(Color color)
    {
        if (_poleTop is not null) _poleTop.Color = color;
    }

    public void SetBandNameColor(Color color)
    {
        if (_bandName is not null) _bandName.Color = color;
    }

    public void SetScoreTextColor(Color color)
    {
        if (_scoreText is not null) _scoreText.Color = color;
    }
}

/// <summary>A song cover slot: an empty look until a picture is given, then the cover in its frame.</summary>
public sealed class PickController : Component
{
    internal SceneObject? _emptyState;
    internal SceneObject? _fullState;
    internal RawImage? _coverImage;

    /// <summary>
    /// Derived from the texture rather than stored, so there is no separate flag to keep in step.
    /// The visible look still changes only when SetState runs.
    /// </summary>
    public bool IsFull => _coverImage?.Texture is not null;

    /// <summary>
    /// Gives a slot that was never set up its empty look. If Setup ran earlier, this repeats the
    /// same result.
    /// </summary>
    protected override void Start() => SetState();

    public void Setup(Texture2D? image)
    {
        if (_coverImage is not null) _coverImage.Texture = image;
        SetState();
    }

    /// <summary>
    /// Switches the two looks to opposite states, so the cover and the empty slot are not shown
    /// together.
    /// </summary>
    public void SetState()
    {
        var full = IsFull;
        _fullState?.SetActive(full);
        _emptyState?.SetActive(!full);
    }
}

/// <summary>A row of the podium's board: place, band name and score in one colour.</summary>
public sealed class LeaderboardCellController : Component
{
    internal UISprite? _background;
    internal UILabel? _positionText;
    internal UILabel? _nameText;
    internal UILabel? _scoreText;

    public string PositionText => _positionText?.Text ?? "";
    public string NameText => _nameText?.Text ?? "";
    public Color TextColor => _nameText?.Color ?? Color.White;

    /// <summary>
    /// Unlike a pole, a row receives its place as finished text such as "1.", and one colour is
    /// applied to all three labels.
    /// </summary>
    public void Setup(string position, string name, int score, Color color)
    {
        if (_positionText is not null)
        {
            _positionText.Text = position;
            _positionText.Color = color;
        }
        if (_nameText is not null)
        {
            _nameText.Text = name;
            _nameText.Color = color;
        }
        if (_scoreText is not null)
        {
            _scoreText.Text = score.ToString("N0", CultureInfo.CurrentCulture);
            _scoreText.Color = color;
        }
    }

    /// <summary>The player's row stands out from the others.</summary>
    public void SetHighlighted(bool highlighted)
    {
        if (_background is null) return;
        // Swaps the background sprite and leaves the text alone; the caller passes the matching
        // text colour to Setup.
        _background.SpriteName = highlighted ? PodiumArt.RowPlayer : PodiumArt.Row;
    }
}

/// <summary>The podium prompt's widgets: the poles growing in turn, the board around the player and the prize.</summary>
public sealed class PodiumPromptView : Component
{
    /// <summary>A pole and the height it grows to.</summary>
    public readonly record struct PoleView(PodiumPoleController Pole, float Height);

    /// <summary>
    /// CellHeight is both the distance between rows and the unit of the visible board, which is 5 ×
    /// 58 = 290 high. Changing it moves the prize row below as well.
    /// </summary>
    public const float PoleStepSeconds = 0.3f, CellHeight = 58f;
    public static readonly Color ScoreColorPlayer = Color.FromHex("ffcd32");

    /// <summary>The collect button was pressed; the open podium's controller pays.</summary>
    public static event Action? OnCollectPrizeButtonClickedEvent;

    internal UILabel? _eventName;
    internal RectTransform? _eventWinnerMessage;
    internal float _eventWinnerMessageAnimationDelay = 0.2f;
    /// <summary>
    /// Used for each pole's growth and also for the board's fade.
    /// </summary>
    internal float _poleAnimationInDuration = 0.5f;
    internal Ease _poleAnimationEase = Ease.OutCubic;
    /// <summary>
    /// Ordered by place, with the winner's pole at 0. The target height is kept beside the pole
    /// because the pole's own Height starts at 0 and is what the tween changes.
    /// </summary>
    internal List<PoleView> _poles = [];
    internal CanvasGroup? _leaderboardParentCanvasGroup;
    /// <summary>
    /// With the default timings the third pole grows from 0.9 to 1.4 s and the board fades in from
    /// 1.0 to 1.5 s, so the two overlap.
    /// </summary>
    internal float _leaderboardAnimationDelay = 1.0f;
    internal Color _scoreColorPlayer = ScoreColorPlayer;
    internal RectTransform? _leaderboardCellsHolder;
    internal ScrollRect? _leaderboardScrollRect;
    /// <summary>
    /// Creates one row under the given holder. It is a function rather than a stored object;
    /// BuildBoard sets it to BuildCell.
    /// </summary>
    internal Func<SceneObject, LeaderboardCellController>? _leaderboardCellPrefab;
    internal UILabel? _prizeTitle;
    internal SceneObject? _softCurrencyHolder;
    internal UILabel? _softCurrencyText;
    internal SceneObject? _hardCurrencyHolder;
    internal UILabel? _hardCurrencyText;
    internal SceneObject? _badgeHolder;
    internal PickController? _badgeController;
    internal UILabel? _badgeNameText;
    /// <summary>
    /// Zero-based place of the player. A value outside the board highlights no pole or row and
    /// skips the centring step.
    /// </summary>
    internal int _playerIndex;

    /// <summary>
    /// The rows now on screen, in board order, so an index here is also a place. SetupLeaderboard
    /// destroys and refills them.
    /// </summary>
    private readonly List<LeaderboardCellController> _cells = [];

    public SceneObject? SoftCurrencyHolder => _softCurrencyHolder;
    public SceneObject? HardCurrencyHolder => _hardCurrencyHolder;
    public IReadOnlyList<PoleView> Poles => _poles;
    public IReadOnlyList<LeaderboardCellController> Cells => _cells;
    /// <summary>
    /// i must be a valid index into Poles. A pole is hidden when the board has no band for it.
    /// </summary>
    public bool PoleShown(int i) => _poles[i].Pole.SceneObject.ActiveSelf;
    public string PrizeTitle => _prizeTitle?.Text ?? "";
    public bool CashShown => _softCurrencyHolder?.ActiveSelf ?? false;
    public bool GoldShown => _hardCurrencyHolder?.ActiveSelf ?? false;
    public bool BadgeShown => _badgeHolder?.ActiveSelf ?? false;
    public bool ScrollEnabled => _leaderboardScrollRect?.Enabled ?? false;
    public float BoardOffset => _leaderboardCellsHolder?.AnchoredPosition.Y ?? 0;

    public void Setup(string eventName, List<EventOpponentScore> leaderboardScores, int playerIndex, List<string> podiumBandsLogos, bool badge,
        int softCurrencyReward, int hardCurrencyReward, Texture2D? badgeImageReward, string badgeNameReward)
    {
        ArgumentNullException.ThrowIfNull(leaderboardScores);
        ArgumentNullException.ThrowIfNull(podiumBandsLogos);
        _playerIndex = playerIndex;
        if (_eventName is not null) _eventName.Text = eventName;
        if (_eventWinnerMessage is { } winner)
        {
            // Shrunk at once, not when the tween begins, so the message is not seen at full size
            // during the 0.2 s delay. It has finished growing at 0.7 s.
            winner.LocalScale = Vector3.Zero;
            winner.ScaleTo(Vector3.One, 0.5f).WithDelay(_eventWinnerMessageAnimationDelay).WithEase(Ease.OutBack);
        }
        SetupPoles(leaderboardScores, podiumBandsLogos);
        SetupLeaderboard(leaderboardScores);
        SetupPrize(badge, softCurrencyReward, hardCurrencyReward, badgeImageReward, badgeNameReward);
    }

    public void SetupPoles(List<EventOpponentScore> board, List<string> logos)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(logos);
        for (var i = 0; i < _poles.Count; i++)
        {
            var pole = _poles[i];
            if (i >= board.Count)
            {
                // A board of two bands hides the third pole. The activation below brings it back
                // if a later Setup has more bands.
                pole.Pole.SceneObject.SetActive(false);
                continue;
            }
            pole.Pole.SceneObject.SetActive(true);
            // A logo list shorter than the board passes null, which hides the band above that pole
            // while the pole itself still rises.
            SetupPole(pole.Pole, pole.Height, i < logos.Count ? logos[i] : null, board[i].Name, i + 1, board[i].Score, i == _playerIndex);
        }
    }

    public void SetupPole(PodiumPoleController pole, float height, string? logo, string bandName, int position, int score, bool isPlayer)
    {
        ArgumentNullException.ThrowIfNull(pole);
        pole.Setup(logo, bandName, position, score);
        // Put back on the floor before the tween starts, so a repeated Setup plays the growth
        // again from zero.
        pole.Height = 0;
        // Each pole rises in turn: the first after 0.3 s, the second after 0.6 s, the third after 0.9 s.
        Tweens.To(() => pole.Height, h => pole.Height = h, height, _poleAnimationInDuration)
            .WithDelay(position * PoleStepSeconds).WithEase(_poleAnimationEase).BoundTo(pole);
        // Other poles keep the text colours they were built with.
        if (!isPlayer) return;
        pole.SetBandNameColor(_scoreColorPlayer);
        pole.SetScoreTextColor(_scoreColorPlayer);
    }

    public void SetupLeaderboard(List<EventOpponentScore> board)
    {
        ArgumentNullException.ThrowIfNull(board);
        // Scrolling stays off until OnPromptFinishedOpening, so the list cannot be dragged while
        // the prompt is still opening.
        if (_leaderboardScrollRect is not null) _leaderboardScrollRect.Enabled = false;
        // Old rows go first; otherwise a second Setup would stack new rows over them and row
        // indexes would stop matching places.
        foreach (var cell in _cells) SceneObject.Destroy(cell.SceneObject);
        _cells.Clear();
        if (_leaderboardParentCanvasGroup is { } group)
        {
            // Hidden immediately, because the fade waits for its delay before it changes anything.
            group.Alpha = 0;
            group.FadeTo(1, _poleAnimationInDuration).WithDelay(_leaderboardAnimationDelay).WithEase(Ease.InOutSine);
        }
        // Without a holder or a row factory the board stays empty, and so does _cells, which the
        // range check in OnPromptFinishedOpening relies on.
        if (_leaderboardCellsHolder is not { } holder || _leaderboardCellPrefab is not { } prefab) return;
        // The scrollable height follows the number of bands: twenty rows need 20 × 58 = 1160 units
        // behind a 290-unit window.
        holder.SizeDelta = new Vector2(holder.SizeDelta.X, board.Count * CellHeight);
        holder.AnchoredPosition = Vector2.Zero;
        for (var i = 0; i < board.Count; i++)
        {
            var cell = prefab(holder.SceneObject);
            // Rows are placed by hand, downwards from the holder's top edge: row 0 at 0, row 3 at
            // -174.
            cell.Transform.LocalPosition = Vector3.Zero;
            ((RectTransform)cell.Transform).AnchoredPosition = new Vector2(0, -i * CellHeight);
            var player = i == _playerIndex;
            cell.Setup(string.Format(CultureInfo.InvariantCulture, "{0}.", i + 1), board[i].Name, board[i].Score, player ? _scoreColorPlayer : Color.White);
            cell.SetHighlighted(player);
            _cells.Add(cell);
        }
    }

    public void SetupPrize(bool badge, int softCurrency, int hardCurrency, Texture2D? badgeImage, string badgeName)
    {
        // Reads the stored index, not a parameter, so _playerIndex must be current before this is
        // called. Index 0 gives the ordinal for first place, followed by the translated word for
        // the prize.
        if (_prizeTitle is not null) _prizeTitle.Text = Ordinals.Format(_playerIndex + 1, Localization.CurrentLanguage) + " " + Localization.Get("prize");
        // A currency with nothing to pay loses its whole cell, not just its number.
        _softCurrencyHolder?.SetActive(softCurrency > 0);
        if (_softCurrencyText is not null) _softCurrencyText.Text = softCurrency.ToString("N0", CultureInfo.CurrentCulture);
        _hardCurrencyHolder?.SetActive(hardCurrency > 0);
        if (_hardCurrencyText is not null) _hardCurrencyText.Text = hardCurrency.ToString("N0", CultureInfo.CurrentCulture);
        _badgeHolder?.SetActive(badge);
        // The cover and name are refreshed just when the badge is part of the prize; otherwise
        // their cell is hidden.
        if (badge)
        {
            _badgeController?.Setup(badgeImage);
            if (_badgeNameText is not null) _badgeNameText.Text = badgeName;
        }
        // Has to follow the three SetActive calls above, since it counts and places the cells that
        // are active.
        CentrePrizeCells();
    }

    // The cells shown sit side by side in the middle of the frame.
    private void CentrePrizeCells()
    {
        // Needs a first pass to count the visible cells, because the left edge of the first
        // depends on how many follow it.
        var shown = 0;
        foreach (var cell in (ReadOnlySpan<SceneObject?>)[_softCurrencyHolder, _hardCurrencyHolder, _badgeHolder])
            if (cell is { ActiveSelf: true }) shown++;
        // One cell starts at (660 - 180) / 2 = 240. Two start at (660 - 360 - 20) / 2 = 140 and
        // continue at 340. Three start at 40, then 240 and 440.
        var x = (FrameWidth - (shown * PrizeCellWidth) - (Math.Max(0, shown - 1) * PrizeCellGap)) / 2;
        foreach (var cell in (ReadOnlySpan<SceneObject?>)[_softCurrencyHolder, _hardCurrencyHolder, _badgeHolder])
        {
            // A hidden cell is skipped without advancing x, so it leaves no hole between its
            // neighbours.
            if (cell is not { ActiveSelf: true } || cell.Transform is not RectTransform rt) continue;
            rt.AnchoredPosition = new Vector2(x, rt.AnchoredPosition.Y);
            x += PrizeCellWidth + PrizeCellGap;
        }
    }

    /// <summary>Bound to the collect button.</summary>
    public void OnCollectPrizeButtonClicked() => OnCollectPrizeButtonClickedEvent?.Invoke();

    /// <summary>Scrolling comes on and the player's row moves to the middle of the board.</summary>
    public void OnPromptFinishedOpening()
    {
        if (_leaderboardScrollRect is not { } scroll) return;
        // Enabled before the index check, so the board can be scrolled even when the player's row
        // cannot be located.
        scroll.Enabled = true;
        // Covers an index of -1 from a failed lookup as well as a board whose rows were not built.
        if (_leaderboardCellsHolder is not { } holder || _playerIndex < 0 || _playerIndex >= _cells.Count) return;
        var view = ((RectTransform)scroll.Transform).SizeDelta.Y;
        // Kept inside the board, so the scroll view has nothing to spring back from.
        var offset = (_playerIndex * CellHeight) + (CellHeight * 0.5f) - (view * 0.5f);
        // For a 290-unit window over 1160 units the range is 0 to 870. Index 10 gives 580 + 29 -
        // 145 = 464 and is centred; index 1 gives -58 and becomes 0; index 19 gives 986 and
        // becomes 870. The inner Max makes the upper limit 0 for a board shorter than the window,
        // as Clamp throws when its maximum is below its minimum.
        offset = Math.Clamp(offset, 0, Math.Max(0, holder.SizeDelta.Y - view));
        // Stops any movement under way first, so it cannot carry the list off the position set
        // next.
        scroll.StopMovement();
        holder.AnchoredPosition = new Vector2(0, offset);
    }

    /// <summary>
    /// The 0 in the pattern makes a score of zero print as 0 instead of as empty text.
    /// </summary>
    public static string FormatScore(int score) => score.ToString("#,0", CultureInfo.CurrentCulture);

    // Layout of the prompt, in reference units from the frame's top-left corner.
    private const float FrameWidth = 660, FrameHeight = 1060, PodiumTop = 116, PodiumHeight = 372, BoardTop = 500, BoardHeight = CellHeight * 5;
    /// <summary>
    /// Three cells and two gaps take 3 × 180 + 2 × 20 = 580 units, leaving 40 on each side of the
    /// 660-unit frame.
    /// </summary>
    private const float PrizeCellWidth = 180, PrizeCellHeight = 96, PrizeCellGap = 20;
    /// <summary>
    /// Listed by place, not from left to right: first in the middle, second on the left, third on
    /// the right. SetupPoles matches entry i with board entry i, so reordering these changes which
    /// band stands where.
    /// </summary>
    private static readonly (float CentreX, float Height, string Top)[] PoleLayout =
    [
        (330, 190, PodiumArt.PoleTopGold),
        (170, 140, PodiumArt.PoleTopSilver),
        (490, 100, PodiumArt.PoleTopBronze),
    ];

    internal static SceneObject Build(SceneObject? parent)
    {
        // The poles show band logos.
        BattleStages.EnsureArt();
        // The podium's sprites are registered before the widgets below refer to them by name.
        PodiumArt.EnsureLoaded();
        var obj = new SceneObject(PodiumPromptController.PromptName, parent, new RectTransform());
        // Kept inactive until the tree is complete. The controller's Start fills the prompt
        // through _view, which is still null at this point.
        obj.SetActive(false);
        ((RectTransform)obj.Transform).Stretch();
        var backdrop = ShellUi.Fill<UISprite>("Fundo", obj);
        // The dark backdrop takes the taps that miss the frame, keeping them from what lies behind
        // the prompt.
        ShellUi.Solid(backdrop, Color.Black.WithAlpha(0.75f)).RaycastTarget = true;
        var prompt = obj.AddComponent<PodiumPromptController>();
        var frame = ShellUi.PlaceCentred<UISprite>("Moldura", obj, 110, FrameWidth, FrameHeight);
        frame.SpriteName = StyleSheet.Panels.Card.Sprite;
        frame.Mode = SpriteDrawMode.Sliced;
        frame.Depth = 10;
        // Names the frame rather than the whole prompt, so the backdrop, its sibling, is outside
        // the animated object.
        prompt.m_objectToAnimate = frame.Transform;
        var v = obj.AddComponent<PodiumPromptView>();
        prompt._view = v;
        var f = frame.SceneObject;

        v._eventName = Text("Evento", f, new Rect(30, 22, 600, 58), StyleSheet.TypeScale.Large, StyleSheet.Palette.Gold);
        v._eventName.OutlineColor = Color.Black;
        v._eventName.OutlineWidth = 2;
        var winner = Text("Vencedores", f, new Rect(30, 78, 600, 36), StyleSheet.TypeScale.Body, StyleSheet.Palette.TextSecondary);
        winner.LocalizationKey = "result_below";
        v._eventWinnerMessage = winner.RectTransform;
        // Setup scales this label, so its pivot moves to the middle to let it grow evenly. The
        // position is then restated for that pivot: a 600 × 36 box at (30, 78) has its centre at
        // (330, 96), with y negative because it runs down from the top.
        winner.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        winner.RectTransform.AnchoredPosition = new Vector2(330, -96);

        BuildPodium(v, f);
        BuildBoard(v, f);
        BuildPrize(v, f);

        // The button spans 964 to 1040 of the 1060-unit frame. The prize cells end at 948, which
        // leaves 16 units between them.
        var collect = ShellUi.PlaceCentred<UISprite>("Coletar", f, FrameHeight - 96, 360, 76);
        MenuSettings.StyleButton(collect, StyleSheet.Buttons.Primary, v.OnCollectPrizeButtonClicked);
        collect.Depth = 12;
        var text = ShellUi.Fill<UILabel>("Texto", collect.SceneObject);
        ShellUi.Label(text, StyleSheet.TypeScale.Large, Color.White).LocalizationKey = "collect";
        text.Depth = 13;
        obj.SetActive(true);
        return obj;
    }

    private static void BuildPodium(PodiumPromptView v, SceneObject frame)
    {
        // Clipped at the floor, so a pole's face shows only as it rises.
        var podium = ShellUi.Place<BoxHitArea>("Podio", frame, new Rect(0, PodiumTop, FrameWidth, PodiumHeight));
        // The area exists for layout and clipping and should not take taps itself.
        podium.RaycastTarget = false;
        podium.SceneObject.AddComponent<UIPanel>().Clipping = true;
        var floor = ShellUi.Place<UISprite>("Chao", podium.SceneObject, new Rect(40, PodiumHeight - 16, FrameWidth - 80, 16));
        floor.SpriteName = PodiumArt.Floor;
        floor.Mode = SpriteDrawMode.Sliced;
        floor.Depth = 11;
        for (var i = 0; i < PoleLayout.Length; i++)
        {
            var (x, height, top) = PoleLayout[i];
            var root = new SceneObject("Pole" + i, podium.SceneObject, new RectTransform());
            var rt = (RectTransform)root.Transform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0);
            // Together with the bottom-left anchor, this makes x the pole's centre and keeps its
            // foot fixed while Height changes.
            rt.Pivot = new Vector2(0.5f, 0);
            rt.SizeDelta = new Vector2(150, height);
            // Raised by 16, the thickness of the floor strip, so the pole stands on the floor's
            // upper edge.
            rt.AnchoredPosition = new Vector2(x, 16);
            var pole = root.AddComponent<PodiumPoleController>();

            // Fills the root, so the face stretches as the pole's Height grows.
            var body = ShellUi.Fill<UISprite>("Poste", root);
            body.SpriteName = PodiumArt.Pole;
            body.Mode = SpriteDrawMode.Sliced;
            body.Depth = 12;
            var cap = UIWidget.Create<UISprite>("Topo", root);
            // Stretched across the top edge and centred on it: 150 + 14 = 164 units wide,
            // overhanging the pole by 7 on each side and following the edge as it rises.
            cap.RectTransform.AnchorMin = new Vector2(0, 1);
            cap.RectTransform.AnchorMax = new Vector2(1, 1);
            cap.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
            cap.RectTransform.SizeDelta = new Vector2(14, 26);
            cap.SpriteName = top;
            cap.Mode = SpriteDrawMode.Sliced;
            cap.Depth = 13;
            pole._poleTop = cap;
            var place = UIWidget.Create<UILabel>("Lugar", root);
            // Hung from the top edge, so the place number rises with the pole; while the pole is
            // short, part of it lies below the floor and is clipped.
            place.RectTransform.AnchorMin = place.RectTransform.AnchorMax = new Vector2(0.5f, 1);
            place.RectTransform.Pivot = new Vector2(0.5f, 1);
            place.RectTransform.SizeDelta = new Vector2(140, 56);
            place.RectTransform.AnchoredPosition = new Vector2(0, -22);
            ShellUi.Label(place, StyleSheet.TypeScale.Large, Color.White);
            place.OutlineColor = Color.Black.WithAlpha(0.6f);
            place.OutlineWidth = 2;
            place.Wrap = false;
            place.Depth = 14;
            pole._positionText = place;

            // The band rides on top of its pole.
            var info = new SceneObject("Banda", root, new RectTransform());
            var irt = (RectTransform)info.Transform;
            irt.AnchorMin = irt.AnchorMax = new Vector2(0.5f, 1);
            irt.Pivot = new Vector2(0.5f, 0);
            irt.SizeDelta = new Vector2(200, 150);
            // Sits 12 units above the pole. For the tallest one that makes 16 + 190 + 12 + 150 =
            // 368 units, just inside the 372-unit clipped area; a taller pole would lose the top
            // of its logo.
            irt.AnchoredPosition = new Vector2(0, 12);
            pole._bandInfoHolder = info.AddComponent<CanvasGroup>();
            var logo = ShellUi.PlaceCentred<UISprite>("Logo", info, 0, 84, 84);
            logo.Depth = 13;
            pole._bandLogo = logo;
            var name = Text("Nome", info, new Rect(0, 86, 200, 32), StyleSheet.TypeScale.Caption, Color.White);
            name.OutlineColor = Color.Black;
            pole._bandName = name;
            var score = Text("Pontos", info, new Rect(0, 116, 200, 30), StyleSheet.TypeScale.Caption, StyleSheet.Palette.Cyan);
            pole._scoreText = score;
            // Starts flat until SetupPole animates it; the layout height lives on in the PoleView
            // added next.
            pole.Height = 0;
            v._poles.Add(new PoleView(pole, height));
        }
    }

    private static void BuildBoard(PodiumPromptView v, SceneObject frame)
    {
        // Reaches 6 units beyond the rows' window on every side. It belongs to the frame and not
        // to the faded group, so the empty board is visible before its rows appear.
        var back = ShellUi.Place<UISprite>("PlacarFundo", frame, new Rect(24, BoardTop - 6, FrameWidth - 48, BoardHeight + 12));
        back.SpriteName = PodiumArt.BoardBack;
        back.Mode = SpriteDrawMode.Sliced;
        back.Depth = 11;
        var view = ShellUi.Place<BoxHitArea>("Placar", frame, new Rect(30, BoardTop, FrameWidth - 60, BoardHeight));
        view.SceneObject.AddComponent<UIPanel>().Clipping = true;
        // On the window itself, so one alpha fades all the rows together.
        v._leaderboardParentCanvasGroup = view.SceneObject.AddComponent<CanvasGroup>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Movement = ScrollMovement.Clamped;
        var content = new SceneObject("Conteudo", view.SceneObject, new RectTransform());
        var crt = (RectTransform)content.Transform;
        // With anchors and pivot at the top, SizeDelta.Y is the list's real height and a positive
        // AnchoredPosition.Y moves it up to reveal lower rows. The offset in
        // OnPromptFinishedOpening depends on this.
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = new Vector2(1, 1);
        crt.Pivot = new Vector2(0.5f, 1);
        // Zero width difference means as wide as the window; the height is set per board in
        // SetupLeaderboard.
        crt.SizeDelta = Vector2.Zero;
        scroll.Content = crt;
        v._leaderboardScrollRect = scroll;
        v._leaderboardCellsHolder = crt;
        v._leaderboardCellPrefab = BuildCell;
    }

    /// <summary>The board's row template.</summary>
    internal static LeaderboardCellController BuildCell(SceneObject holder)
    {
        var row = UIWidget.Create<UISprite>("Linha", holder);
        var rt = row.RectTransform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        // 8 units narrower than the holder and 52 high in a 58-unit step, which leaves a 6-unit
        // gap between rows.
        rt.SizeDelta = new Vector2(-8, CellHeight - 6);
        row.SpriteName = PodiumArt.Row;
        row.Mode = SpriteDrawMode.Sliced;
        row.Depth = 12;
        var cell = row.SceneObject.AddComponent<LeaderboardCellController>();
        cell._background = row;
        // The columns run from 12 to 82, 86 to 386 and 390 to 580, inside a row 592 units wide.
        cell._positionText = Text("Lugar", row.SceneObject, new Rect(12, 4, 70, 44), StyleSheet.TypeScale.Small, Color.White);
        cell._nameText = Text("Nome", row.SceneObject, new Rect(86, 4, 300, 44), StyleSheet.TypeScale.Small, Color.White);
        cell._nameText.Alignment = TextAlignment.Left;
        cell._scoreText = Text("Pontos", row.SceneObject, new Rect(390, 4, 190, 44), StyleSheet.TypeScale.Small, Color.White);
        // Aligned right so that scores of different lengths line up on their last digit.
        cell._scoreText.Alignment = TextAlignment.Right;
        return cell;
    }

    private static void BuildPrize(PodiumPromptView v, SceneObject frame)
    {
        // Comes to 500 + 290 + 12 = 802, which puts the cells' row at 852. Both follow
        // BoardHeight, while the collect button is placed from the frame's bottom.
        var top = BoardTop + BoardHeight + 12;
        v._prizeTitle = Text("TituloPremio", frame, new Rect(30, top, 600, 46), StyleSheet.TypeScale.Large, Color.White);
        v._prizeTitle.OutlineColor = Color.Black;
        var row = top + 50;
        // The x values of the three cells are the full-row layout. CentrePrizeCells rewrites them
        // for the cells in use and keeps the y given here.
        v._softCurrencyHolder = PrizeCell("Dinheiro", frame, new Rect(40, row, PrizeCellWidth, PrizeCellHeight), StyleSheet.Icons.SoftCurrency, out v._softCurrencyText);
        v._hardCurrencyHolder = PrizeCell("Ouro", frame, new Rect(240, row, PrizeCellWidth, PrizeCellHeight), StyleSheet.Icons.HardCurrency, out v._hardCurrencyText);

        var badge = ShellUi.Place<UISprite>("Medalha", frame, new Rect(440, row, PrizeCellWidth, PrizeCellHeight));
        badge.SpriteName = PodiumArt.PrizeCell;
        badge.Mode = SpriteDrawMode.Sliced;
        badge.Depth = 11;
        v._badgeHolder = badge.SceneObject;
        // Centred in the badge cell: 62 + 56 + 62 = 180.
        var pickRoot = ShellUi.Place<BoxHitArea>("Pick", badge.SceneObject, new Rect(62, 4, 56, 56));
        pickRoot.RaycastTarget = false;
        var pick = pickRoot.SceneObject.AddComponent<PickController>();
        var empty = ShellUi.Fill<UISprite>("Vazio", pickRoot.SceneObject);
        empty.SpriteName = PodiumArt.PickEmpty;
        empty.Depth = 12;
        pick._emptyState = empty.SceneObject;
        // Groups the cover and its ring under one object, so SetState can switch both with a
        // single call.
        var full = new SceneObject("Cheio", pickRoot.SceneObject, new RectTransform());
        ((RectTransform)full.Transform).Stretch();
        // Inset by 6 on each side of the 56-unit slot. The ring has the higher depth and is drawn
        // over the cover's edge.
        var cover = ShellUi.Place<RawImage>("Capa", full, new Rect(6, 6, 44, 44));
        cover.Depth = 12;
        var ring = ShellUi.Fill<UISprite>("Moldura", full);
        ring.SpriteName = PodiumArt.PickFull;
        ring.Depth = 13;
        pick._fullState = full;
        pick._coverImage = cover;
        v._badgeController = pick;
        v._badgeNameText = Text("Nome", badge.SceneObject, new Rect(6, 60, 168, 32), StyleSheet.TypeScale.Caption, Color.White);
    }

    /// <summary>
    /// Returns the cell's object, which SetupPrize shows or hides, and hands back its amount label
    /// through the out parameter so the caller can store both in the view.
    /// </summary>
    private static SceneObject PrizeCell(string name, SceneObject frame, Rect r, string icon, out UILabel? amount)
    {
        var cell = ShellUi.Place<UISprite>(name, frame, r);
        cell.SpriteName = PodiumArt.PrizeCell;
        cell.Mode = SpriteDrawMode.Sliced;
        cell.Depth = 11;
        var picture = ShellUi.PlaceCentred<UISprite>("Icone", cell.SceneObject, 6, 50, 50);
        picture.SpriteName = icon;
        picture.Depth = 12;
        var text = Text("Texto", cell.SceneObject, new Rect(6, 56, r.Width - 12, 36), StyleSheet.TypeScale.Body, Color.White);
        text.OutlineColor = Color.Black;
        amount = text;
        return cell.SceneObject;
    }

    private static UILabel Text(string name, SceneObject parent, Rect r, int size, Color color)
    {
        var t = ShellUi.Place<UILabel>(name, parent, r);
        ShellUi.Label(t, size, color);
        // With wrapping off, a long band or event name stays on one line and is made smaller
        // instead of spilling out of its box.
        t.Overflow = TextOverflow.Shrink;
        t.Wrap = false;
        // Above the podium's sprites, which use depths up to 13, so text is not covered by them.
        t.Depth = 14;
        return t;
    }
}

/// <summary>The podium's sprites, drawn by tools/ArtGen into their own folder.</summary>
internal static class PodiumArt
{
    public const string Folder = "textures/podium";
    public const string Pole = "PODIO-POSTE";
    public const string PoleTopGold = "PODIO-TOPO-OURO";
    public const string PoleTopSilver = "PODIO-TOPO-PRATA";
    public const string PoleTopBronze = "PODIO-TOPO-BRONZE";
    public const string Floor = "PODIO-CHAO";
    public const string BoardBack = "PODIO-PLACAR";
    public const string Row = "PODIO-LINHA";
    public const string RowPlayer = "PODIO-LINHA-JOGADOR";
    public const string PrizeCell = "PODIO-PREMIO";
    public const string PickEmpty = "PODIO-PICK-VAZIO";
    public const string PickFull = "PODIO-PICK-CHEIO";

    public static void EnsureLoaded()
    {
        SpriteRegistry.EnsureLoaded();
        // One sprite stands for the whole folder: once it is registered, building another podium
        // does not load the folder again.
        if (!SpriteRegistry.Contains(Pole)) SpriteRegistry.LoadFolder(AppPaths.Asset(Folder));
    }
}
