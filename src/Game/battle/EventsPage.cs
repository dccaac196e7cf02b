/*
 * Builds the daily event screen once, then repaints it from the controller's state.
 * EventsPage.Build inserts the page in the pager, lets EventsPageView.Build create the widgets,
 * and hands that view to the controller. From then on Show chooses the panels and writes the
 * texts, while ShowCountdowns changes only what moves with the clock. The markers on the banner
 * and the battle tab lie outside the page, so they are shared through static properties that Show
 * scales up or down. The show-off spans two calls: Show starts the clip and EndShowOff finishes
 * it.
 */
using System.Globalization;
using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.Text;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;
using Riffmarch.Songs;
using Riffmarch.Tutorial;

namespace Riffmarch.Battle;

/// <summary>
/// Builds the events page into the menu's pager, right of the battle page (the tab bar keeps its five tabs: the page
/// belongs to the battle tab), and the battle page's banner that slides the pager to it.
/// </summary>
public static class EventsPage
{
    public const string PageName = "PaginaEventos";
    public const float PageWidth = MenuHome.PageWidth;

    public static void Build(MenuSceneParts parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        // Both objects are looked up by name, so the menu's pager and battle page must exist
        // before this runs. If either is missing nothing has been created yet, and the menu simply
        // goes without the events page.
        if (SceneObject.Find(BotoesDrag.GridName) is not { } grid || SceneObject.Find("PaginaBatalha") is not { } battle)
        {
            Log.Error("The menu has no battle page; the events page is not built");
            return;
        }
        var page = new SceneObject(PageName, grid, new RectTransform());
        var rt = (RectTransform)page.Transform;
        // Anchored to the grid's left edge over its full height: the width is fixed by SizeDelta,
        // and the 0 there means exactly as tall as the grid.
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 0.5f);
        rt.SizeDelta = new Vector2(PageWidth, 0);
        // The place among the siblings puts the page straight after the battle page. The grid must
        // then grow by one page width, or its size would no longer cover the added page.
        page.SetSiblingIndex(battle.SiblingIndex + 1);
        if (grid.Transform is RectTransform grt) grt.SizeDelta = new Vector2(grt.SizeDelta.X + PageWidth, grt.SizeDelta.Y);
        // The tab bar keeps five tabs: this page lights the battle tab.
        page.AddComponent<QualBotaoDaTela>().qualBotao = battle.GetComponent<QualBotaoDaTela>()?.qualBotao;

        EventsPageArt.EnsureArt();
        PodiumArt.EnsureLoaded();
        // The view comes first because the controller is given it below. The buttons made inside
        // it therefore look up EventsScreenController.Instance when clicked, not while they are
        // being built.
        var view = EventsPageView.Build(page);
        var controller = page.AddComponent<EventsScreenController>();
        controller._view = view;
        controller._menuController = grid.GetComponent<CenterOnChild>();
        BuildBanner(battle, page);
        BuildTabMarker(parts);
    }

    /// <summary>The battle tab's marker: the tab bar has no events tab, so the battle tab tells of the events page.</summary>
    private static void BuildTabMarker(MenuSceneParts parts)
    {
        // Without the icon there is no marker to make. TabMarker is then left as it was, and Scale
        // copes with a null or destroyed widget.
        if (Economy.CasesMenu.Find(parts.BottomBar.SceneObject, "BotaoBatalha")?.FindChild("Icone") is not { } icon) return;
        var marker = UIWidget.Create<UISprite>("MarcadorEventos", icon);
        var rt = marker.RectTransform;
        // Top left of the icon; the achievements badge takes the top right.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(40, 40);
        // Offsets run from the icon's centre with y upwards: a 40 by 40 marker at (-34, 30) covers
        // x from -54 to -14 and y from 10 to 50.
        rt.AnchoredPosition = new Vector2(-34, 30);
        marker.SpriteName = EventsPageArt.Marker;
        marker.Depth = 30;
        // Starts hidden by a zero scale. EventsPageView.Show brings it up once it knows the player
        // has something to see.
        marker.Transform.LocalScale = Vector3.Zero;
        EventsPageView.TabMarker = marker;
    }

    /// <summary>The battle page's banner: it slides the pager to the events page.</summary>
    private static void BuildBanner(SceneObject battle, SceneObject eventsPage)
    {
        // A battle page without a vertical list gets no banner, and BannerMarker and NewMarker are
        // not set here.
        if (battle.GetComponentInChildren<VerticalLayoutGroup>()?.SceneObject is not { } content) return;
        var row = MenuHome.ListItem(content, "BannerEventos", 150);
        var banner = ShellUi.PlaceCentred<UISprite>("Botao", row, 10, 600, 130);
        // The pager instance is looked up at each click, and a click without one does nothing. The
        // page object itself is captured, so the banner needs the page to be built first.
        MenuSettings.StyleButton(banner, StyleSheet.Buttons.Secondary, () => BotoesDrag.Instance?.CenterAt(eventsPage));
        // Set after StyleButton so that the banner's own picture stands, whatever the secondary
        // look put there.
        banner.SpriteName = EventsPageArt.Banner;
        banner.Mode = SpriteDrawMode.Simple;
        if (banner.SceneObject.GetComponent<UIButton>() is { } button)
        {
            // The picture carries its own colours: the button only dims it.
            button.NormalSprite = EventsPageArt.Banner;
            // White leaves the picture's colours unchanged when multiplied in; the two greys below
            // darken it to 94% on hover and 80% while pressed.
            button.NormalColor = Color.White;
            button.HoverColor = new Color(0.94f, 0.94f, 0.94f);
            button.PressedColor = new Color(0.8f, 0.8f, 0.8f);
        }
        banner.Color = Color.White;
        var title = ShellUi.Place<UILabel>("Titulo", banner.SceneObject, new Rect(30, 14, 380, 56));
        // Only the key is given, so the wording comes from the localization tables and not from
        // this code.
        ShellUi.Label(title, StyleSheet.TypeScale.Large, Color.White).LocalizationKey = "daily_events";
        title.Alignment = TextAlignment.Left;
        title.Overflow = TextOverflow.Shrink;
        title.OutlineColor = Color.Black.WithAlpha(0.6f);
        title.Depth = 5;
        var hint = ShellUi.Place<UILabel>("Texto", banner.SceneObject, new Rect(30, 70, 380, 44));
        ShellUi.Label(hint, StyleSheet.TypeScale.Small, Color.White).LocalizationKey = "daily_events_banner";
        hint.Alignment = TextAlignment.Left;
        hint.Overflow = TextOverflow.Shrink;
        hint.ShadowColor = Color.Black.WithAlpha(0.5f);
        hint.Depth = 5;
        var arrow = ShellUi.Place<UISprite>("Seta", banner.SceneObject, new Rect(418, 37, 56, 56));
        arrow.SpriteName = StyleSheet.Icons.Play;
        arrow.Depth = 5;
        // The negative y lets the 40 high tag stand 16 above the banner's top edge, leaving 24 of
        // it over the picture.
        var tag = ShellUi.Place<UISprite>("Novo", banner.SceneObject, new Rect(18, -16, 96, 40));
        tag.SpriteName = EventsPageArt.NewTag;
        tag.Mode = SpriteDrawMode.Sliced;
        tag.Depth = 6;
        var word = ShellUi.Label(ShellUi.Fill<UILabel>("Texto", tag.SceneObject), StyleSheet.TypeScale.Caption, StyleSheet.Palette.PanelDark);
        word.RectTransform.Stretch(8, 2, 8, 6);
        word.LocalizationKey = "event_new";
        word.Overflow = TextOverflow.Shrink;
        word.Wrap = false;
        word.Depth = 7;
        // Hidden until Show finds that the show-off has not been seen. The label inside is a
        // child, so it shrinks with the tag.
        tag.Transform.LocalScale = Vector3.Zero;
        EventsPageView.NewMarker = tag;
        // Overhangs the corner of the 600 wide banner: its right edge is at 566 + 44 = 610, and
        // its top is 14 above the banner.
        var marker = ShellUi.Place<UISprite>("Marcador", banner.SceneObject, new Rect(566, -14, 44, 44));
        marker.SpriteName = EventsPageArt.Marker;
        marker.Depth = 6;
        EventsPageView.BannerMarker = marker;
    }
}

/// <summary>The events page's widgets, filled by the controller from the save and the clock at every update.</summary>
internal sealed class EventsPageView
{
    /// <summary>
    /// These counts size the arrays below and the loops in Build. The explanation text in Show
    /// writes the number of attempts as its own "2", so a change to AttemptMarkers has to be made
    /// there too.
    /// </summary>
    public const int BoardRows = 5, Poles = 3, AttemptMarkers = 2;
    /// <summary>
    /// Each text colour belongs with the background of the same suffix: white on the dark row, dark
    /// on the player's yellow one. ShowRows switches both together.
    /// </summary>
    public static readonly Color ScoreTextDefault = Color.White, ScoreTextPlayer = Color.FromHex("15112a");
    public static readonly Color ScoreBackgroundDefault = Color.FromHex("2c2350"), ScoreBackgroundPlayer = Color.FromHex("ffcd32");
    public static readonly Color AttemptActive = Color.FromHex("35d07a"), AttemptInactive = Color.FromHex("3b3752");
    /// <summary>
    /// Indexed by EventsCountdown.BlinkIndex, which gives 0 or 1. Entry 0 is also the resting
    /// colour when nothing blinks.
    /// </summary>
    public static readonly Color[] BlinkColors = [Color.White, Color.FromHex("e23a52")];
    /// <summary>
    /// Blinking starts when strictly less than this is left, so at exactly one minute the countdown
    /// is still steady.
    /// </summary>
    public static readonly TimeSpan TimeToBlink = TimeSpan.FromMinutes(1);

    /// <summary>The battle page banner's marker, when the menu has one.</summary>
    public static UIWidget? BannerMarker { get; set; }

    /// <summary>The banner's "new" tag and the battle tab's marker, shown until the show-off has run.</summary>
    public static UIWidget? NewMarker { get; set; }

    /// <summary>
    /// Static because the tab bar lies outside the page's own tree. It stays null when
    /// BuildTabMarker finds no icon.
    /// </summary>
    public static UIWidget? TabMarker { get; set; }

    /// <summary>
    /// Build assigns the widget fields before it returns the view, which is why they are declared
    /// non-null here. A view made by the constructor alone cannot be shown.
    /// </summary>
    private SceneObject _root = null!;
    /// <summary>
    /// Show turns on either the unavailable or the available panel. Inside the available one, at
    /// most one of inactive, active and finished is on, as they occupy the same rectangle.
    /// </summary>
    private SceneObject _unavailable = null!, _available = null!, _inactive = null!, _active = null!, _finished = null!, _nextEvent = null!;
    private UILabel _unavailableText = null!, _eventName = null!, _songName = null!, _bandName = null!, _difficulty = null!, _firstCash = null!, _firstGold = null!;
    private UISprite _difficultyBg = null!, _unavailableIcon = null!, _stopwatch = null!;
    private SceneObject _showOffCell = null!, _showOffTitle = null!;
    private EventShowOffClip _showOffClip = null!;
    private CanvasGroup _inactiveGroup = null!;
    private SceneObject _prizePick = null!;
    /// <summary>
    /// Played is set at the first clip and not cleared, so a view plays it once. Running is true
    /// only from that start until EndShowOff, and keeps Show from hiding the clip in between.
    /// </summary>
    private bool _showOffPlayed, _showOffRunning;
    private RawImage _cover = null!, _badgeCover = null!;
    private UILabel _inactiveCountdown = null!, _activeCountdown = null!, _nextEventName = null!, _nextCountdown = null!, _explanation = null!, _finishedText = null!;
    private UILabel _enrollPrice = null!, _playPrice = null!;
    private UISprite _playPriceIcon = null!;
    private SceneObject _enrollFree = null!, _enrollWithCoinsOrAd = null!, _enrollWithAd = null!;
    private UISprite _enrollWithCoins = null!;
    /// <summary>
    /// The gold button's position when the video button stands beside it, read back after the
    /// layout so that RefreshRewardedVideoButton can restore it.
    /// </summary>
    private float _enrollWithCoinsX;
    private readonly UISprite[] _attempts = new UISprite[AttemptMarkers];
    private readonly (UISprite Back, UILabel Name, UILabel Cash, UILabel Gold, UILabel Score, RawImage Badge)[] _rows = new (UISprite, UILabel, UILabel, UILabel, UILabel, RawImage)[BoardRows];
    /// <summary>
    /// Index 0 is first place, not the leftmost pole; Build gives each index its position and
    /// height.
    /// </summary>
    private readonly (SceneObject Root, UISprite Logo, UILabel Name, UILabel Score)[] _poles = new (SceneObject, UISprite, UILabel, UILabel)[Poles];
    /// <summary>
    /// The last values written by ShowCountdowns. -1 stands for nothing written yet and makes the
    /// next call write the text again.
    /// </summary>
    private int _shownEventSeconds = -1, _shownActiveSeconds = -1, _shownBlink = -1;
    private TrophyRoomButton? _trophyButton;

    public SceneObject Root => _root;
    public bool UnavailableShown => _unavailable.ActiveSelf;
    public string UnavailableText => _unavailableText.Text;
    public bool VideoButtonShown => _enrollWithAd.ActiveSelf;
    public float GoldButtonX => _enrollWithCoins.RectTransform.AnchoredPosition.X;
    public string InactiveCountdown => _inactiveCountdown.Text;
    public string ActiveCountdown => _activeCountdown.Text;
    public string NextCountdown => _nextCountdown.Text;
    public Color ActiveCountdownColor => _activeCountdown.Color;
    /// <summary>
    /// Returns the label's raw text, with the size tags and the place number that ShowRows puts
    /// before the band's name.
    /// </summary>
    public string RowName(int row) => _rows[row].Name.Text;
    public Color RowBack(int row) => _rows[row].Back.Color;
    public string RowGold(int row) => _rows[row].Gold.Text;
    public bool RowShown(int row) => _rows[row].Back.SceneObject.ActiveSelf;
    /// <summary>
    /// Tells of the pole's own switch. Show sets it from the board's length in whatever state the
    /// event is, so it can be true while the finished panel around it is off.
    /// </summary>
    public bool PoleShown(int pole) => _poles[pole].Root.ActiveSelf;

    /// <summary>
    /// Creates the widgets with fixed positions and leaves most panels switched on; the page reads
    /// correctly only after the first Show. Rectangles count from the parent's top left corner with
    /// y downwards.
    /// </summary>
    public static EventsPageView Build(SceneObject page)
    {
        var v = new EventsPageView();
        var card = UIWidget.Create<UISprite>("Fundo", page);
        card.RectTransform.Stretch(MenuHome.PageMargin, MenuHome.PageMargin, MenuHome.PageMargin, MenuHome.PageMargin);
        card.SpriteName = StyleSheet.Panels.Card.Sprite;
        card.Mode = SpriteDrawMode.Sliced;
        card.Color = StyleSheet.Panels.Card.Tint;
        card.Depth = 1;
        v._root = card.SceneObject;
        var header = ShellUi.Place<UISprite>("Cabecalho", card.SceneObject, new Rect(5, 4, 0, MenuHome.HeaderHeight));
        // With the right anchor moved to 1, SizeDelta.X is measured against the card's width: -10
        // with a left offset of 5 leaves a margin of 5 on both sides.
        header.RectTransform.AnchorMax = new Vector2(1, 1);
        header.RectTransform.SizeDelta = new Vector2(-10, MenuHome.HeaderHeight);
        ShellUi.Solid(header, StyleSheet.Palette.TitleBar.WithAlpha(0.7f)).Depth = 2;
        var title = Text("Titulo", header.SceneObject, new Rect(40, 14, 590, 76), StyleSheet.TypeScale.Title, StyleSheet.Palette.Text);
        title.LocalizationKey = "daily_events";
        title.OutlineColor = Color.Black;
        v._trophyButton = TrophyRoomButton.Build(header.SceneObject);

        var body = new SceneObject("Corpo", card.SceneObject, new RectTransform());
        var brt = (RectTransform)body.Transform;
        // The last inset keeps the header's height free at the top, so positions in the body start
        // just below the title bar.
        brt.Stretch(0, 0, 0, MenuHome.HeaderHeight);

        v._unavailable = Panel("Indisponivel", body, new Rect(40, 180, 596, 440), EventsPageArt.PanelClosed);
        // Centred in the 596 wide panel: (596 - 180) / 2 = 208. The sprite is chosen in Show, by
        // the reason the page is closed.
        v._unavailableIcon = ShellUi.Place<UISprite>("Icone", v._unavailable, new Rect(208, 40, 180, 180));
        v._unavailableIcon.Depth = 4;
        v._unavailableText = Text("Texto", v._unavailable, new Rect(30, 236, 536, 170), StyleSheet.TypeScale.Large, StyleSheet.Palette.TextSecondary);
        // Text builds single-line labels; this message may need several lines, so wrapping is
        // switched back on.
        v._unavailableText.Wrap = true;

        v._available = new SceneObject("Disponivel", body, new RectTransform());
        ((RectTransform)v._available.Transform).Stretch();
        var a = v._available;
        v._eventName = Text("NomeEvento", a, new Rect(30, 10, 616, 52), StyleSheet.TypeScale.Large, StyleSheet.Palette.Gold);
        // The solid square is the cover's border: a 166 picture set in by 5 inside 176 leaves an
        // even edge of 5.
        var coverFrame = ShellUi.Place<UISprite>("Capa", a, new Rect(40, 70, 176, 176));
        ShellUi.Solid(coverFrame, StyleSheet.Palette.PanelEdge).Depth = 3;
        v._cover = ShellUi.Place<RawImage>("Imagem", coverFrame.SceneObject, new Rect(5, 5, 166, 166));
        v._cover.Depth = 4;
        v._songName = Text("Musica", a, new Rect(236, 72, 310, 50), StyleSheet.TypeScale.Large, StyleSheet.Palette.Text, TextAlignment.Left);
        v._bandName = Text("Banda", a, new Rect(236, 122, 310, 40), StyleSheet.TypeScale.Body, StyleSheet.Palette.TextSecondary, TextAlignment.Left);
        v._difficultyBg = ShellUi.Place<UISprite>("Dificuldade", a, new Rect(236, 166, 180, 40));
        ShellUi.Solid(v._difficultyBg, StyleSheet.Palette.Primary).Depth = 3;
        v._difficulty = Text("Texto", v._difficultyBg.SceneObject, new Rect(6, 2, 168, 36), StyleSheet.TypeScale.Small, Color.White);
        var plate = ShellUi.Place<UISprite>("PlacaPremio", a, new Rect(230, 208, 316, 48));
        plate.SpriteName = EventsPageArt.PrizePlate;
        plate.Mode = SpriteDrawMode.Sliced;
        plate.Depth = 3;
        var prize = Text("Premio", a, new Rect(244, 212, 110, 40), StyleSheet.TypeScale.Small, StyleSheet.Palette.Gold, TextAlignment.Left);
        prize.LocalizationKey = "first_prize";
        v._firstCash = Text("Dinheiro", a, new Rect(356, 212, 110, 40), StyleSheet.TypeScale.Body, StyleSheet.Palette.Text, TextAlignment.Left);
        v._firstGold = Text("Ouro", a, new Rect(470, 212, 74, 40), StyleSheet.TypeScale.Body, StyleSheet.Palette.Text, TextAlignment.Left);
        // Show writes sprite and size tags for the currency icons into these labels; without tag
        // markup they would be printed as letters.
        v._firstCash.Markup = v._firstGold.Markup = LabelMarkup.Tags;
        // The first prize's badge: the song's cover in a gold pick, the frame drawn over the picture.
        var pick = ShellUi.Place<UISprite>("Palheta", a, new Rect(552, 120, 100, 110));
        pick.SpriteName = EventsPageArt.PrizePick;
        pick.Depth = 5;
        // Kept apart from the other prize widgets because Show hides the whole pick, picture
        // included, when first place earns no badge.
        v._prizePick = pick.SceneObject;
        v._badgeCover = ShellUi.Place<RawImage>("Medalha", pick.SceneObject, new Rect(26, 23, 48, 48));
        v._badgeCover.Depth = 4;

        // State panels share the band between the song and the board.
        v._inactive = Panel("Inativo", a, new Rect(30, 262, 616, 184), EventsPageArt.PanelAvailable);
        // Lets EndShowOff fade the panel and its buttons as one. Show sets the alpha back to 1, so
        // an interrupted fade does not leave the panel dim.
        v._inactiveGroup = v._inactive.AddComponent<CanvasGroup>();
        v._inactiveCountdown = Text("Contagem", v._inactive, new Rect(20, 6, 576, 44), StyleSheet.TypeScale.Large, StyleSheet.Palette.Cyan);
        v._explanation = Text("Explicacao", v._inactive, new Rect(20, 48, 576, 70), StyleSheet.TypeScale.Caption, StyleSheet.Palette.TextSecondary);
        v._explanation.Wrap = true;
        // An empty container filling the panel. Together with the one for gold or video below, it
        // lets Show swap the whole choice with one switch each.
        v._enrollFree = new SceneObject("Gratis", v._inactive, new RectTransform());
        ((RectTransform)v._enrollFree.Transform).Stretch();
        Button("Botao", v._enrollFree, 308, 120, 300, 56, StyleSheet.Buttons.Primary, "enroll_free", () => EventsScreenController.Instance?.OnClickEnrollFreeButton());
        v._enrollWithCoinsOrAd = new SceneObject("OuroOuVideo", v._inactive, new RectTransform());
        ((RectTransform)v._enrollWithCoinsOrAd.Transform).Stretch();
        // The empty key leaves the label without a localization key, because Show writes the price
        // there. The two buttons are centred at 164 and 452, so they cover 34 to 294 and 322 to
        // 582 of the panel's 616.
        v._enrollWithCoins = Button("Ouro", v._enrollWithCoinsOrAd, 164, 120, 260, 56, StyleSheet.Buttons.Primary, "", () => EventsScreenController.Instance?.OnClickEnrollWithCoinsButton());
        v._enrollWithCoinsX = v._enrollWithCoins.RectTransform.AnchoredPosition.X;
        // Relies on Button naming its label "Texto". Renaming it there would make this lookup
        // return null and Build fail here.
        v._enrollPrice = v._enrollWithCoins.SceneObject.FindChild("Texto")!.GetComponent<UILabel>()!;
        v._enrollPrice.Markup = LabelMarkup.Tags;
        var video = Button("Video", v._enrollWithCoinsOrAd, 452, 120, 260, 56, StyleSheet.Buttons.Secondary, "enroll_video", () => EventsScreenController.Instance?.OnClickEnrollAdButton());
        v._enrollWithAd = video.SceneObject;

        v._active = Panel("Ativo", a, new Rect(30, 262, 616, 184), EventsPageArt.PanelActive);
        var left = Text("Restante", v._active, new Rect(24, 8, 300, 36), StyleSheet.TypeScale.Small, StyleSheet.Palette.TextMuted, TextAlignment.Left);
        left.LocalizationKey = "time_left";
        // Takes the same colour as the countdown beside it, in Show and in ShowCountdowns, so the
        // two blink together.
        v._stopwatch = ShellUi.Place<UISprite>("Cronometro", v._active, new Rect(20, 46, 56, 56));
        v._stopwatch.SpriteName = EventsPageArt.Stopwatch;
        v._stopwatch.Depth = 4;
        v._activeCountdown = Text("Contagem", v._active, new Rect(84, 40, 220, 70), StyleSheet.TypeScale.Headline, Color.White, TextAlignment.Left);
        var attempts = Text("Tentativas", v._active, new Rect(330, 6, 266, 36), StyleSheet.TypeScale.Small, StyleSheet.Palette.TextMuted);
        attempts.LocalizationKey = "free_attempts";
        // Markers are 100 apart and 72 wide, at 386 and 486. Their numbers start at 1, which is
        // how Show compares them with the current attempt.
        for (var i = 0; i < AttemptMarkers; i++)
        {
            var m = ShellUi.Place<UISprite>("Tentativa" + i, v._active, new Rect(386 + i * 100, 40, 72, 72));
            m.SpriteName = EventsPageArt.Attempt;
            m.Depth = 4;
            var number = Text("Numero", m.SceneObject, new Rect(0, 8, 72, 44), StyleSheet.TypeScale.Body, Color.White);
            number.Text = (i + 1).ToString(CultureInfo.InvariantCulture);
            number.OutlineColor = Color.Black.WithAlpha(0.6f);
            v._attempts[i] = m;
        }
        var play = Button("Jogar", v._active, 308, 120, 380, 56, StyleSheet.Buttons.Primary, "event_play", () => EventsScreenController.Instance?.OnClickPlayButton());
        var playText = play.SceneObject.FindChild("Texto")!.GetComponent<UILabel>()!;
        // Leaves 120 free on the right of the 380 wide button: the caption ends at 260, the price
        // runs from 262 to 324 and its icon from 326 to 366.
        playText.RectTransform.Stretch(12, 4, 120, 4);
        v._playPriceIcon = ShellUi.Place<UISprite>("IconePreco", play.SceneObject, new Rect(326, 8, 40, 40));
        v._playPriceIcon.SpriteName = StyleSheet.Icons.HardCurrency;
        v._playPriceIcon.Depth = 5;
        v._playPrice = Text("Preco", play.SceneObject, new Rect(262, 3, 62, 50), StyleSheet.TypeScale.Body, Color.White, TextAlignment.Right);
        v._playPrice.Depth = 5;

        v._finished = Panel("Terminado", a, new Rect(30, 262, 616, 184), EventsPageArt.PanelFinished);
        v._finishedText = Text("Texto", v._finished, new Rect(20, 4, 576, 40), StyleSheet.TypeScale.Caption, StyleSheet.Palette.Gold);
        // Centred at 520, the button covers 440 to 600, clear of the podium, whose rightmost pole
        // ends at 290 + 140 = 430.
        Button("Coletar", v._finished, 520, 110, 160, 56, StyleSheet.Buttons.Primary, "collect", () => EventsScreenController.Instance?.OnClickCollectPrizeButton());
        for (var i = 0; i < Poles; i++)
        {
            // Second, first, third from the left, the first the tallest.
            var x = i switch { 0 => 150, 1 => 10, _ => 290 };
            // The height sets the rest of the column, since everything hangs from 136 - h. For
            // first place, h = 66 puts the pole's top at 70, the name at 44 and the logo at 4; for
            // third, h = 46 moves each 20 lower.
            var h = i switch { 0 => 66, 1 => 54, _ => 46 };
            var root = new SceneObject("Pole" + i, v._finished, new RectTransform());
            var rrt = (RectTransform)root.Transform;
            rrt.AnchorMin = rrt.AnchorMax = rrt.Pivot = new Vector2(0, 1);
            rrt.SizeDelta = new Vector2(140, 136);
            // Starts 44 below the panel's top to leave room for the result text. The roots are 136
            // high, so the poles end at 180 inside a panel of 184.
            rrt.AnchoredPosition = new Vector2(x, -44);
            // The podium prompt's own pole and caps, so the panel and the prompt read as one podium.
            var pole = ShellUi.Place<UISprite>("Poste", root, new Rect(15, 136 - h, 110, h));
            pole.SpriteName = PodiumArt.Pole;
            pole.Mode = SpriteDrawMode.Sliced;
            pole.Depth = 3;
            // A child of the pole, so it follows the pole's height. It is 12 wider than the 110 of
            // the pole and shifted by -6, which gives an overhang of 6 on each side.
            var cap = ShellUi.Place<UISprite>("Topo", pole.SceneObject, new Rect(-6, -8, 122, 18));
            cap.SpriteName = i == 0 ? PodiumArt.PoleTopGold : i == 1 ? PodiumArt.PoleTopSilver : PodiumArt.PoleTopBronze;
            cap.Mode = SpriteDrawMode.Sliced;
            cap.Depth = 4;
            Text("Lugar", pole.SceneObject, new Rect(0, 6, 110, 24), StyleSheet.TypeScale.Caption, Color.White).Text = (i + 1).ToString(CultureInfo.InvariantCulture);
            var score = Text("Pontos", pole.SceneObject, new Rect(0, 28, 110, 22), StyleSheet.TypeScale.Caption, StyleSheet.Palette.Gold);
            var logo = ShellUi.Place<UISprite>("Logo", root, new Rect(50, 136 - h - 66, 40, 40));
            logo.Depth = 4;
            var name = Text("Nome", root, new Rect(0, 136 - h - 26, 140, 24), StyleSheet.TypeScale.Caption, Color.White);
            v._poles[i] = (root, logo, name, score);
        }

        // The board: five rows.
        for (var r = 0; r < BoardRows; r++)
        {
            // Rows are 50 high and 54 apart, from 456 for the first to 672 for the fifth. The last
            // ends at 722, between the state panels (to 446) and the next event's panel (from
            // 732).
            var back = ShellUi.Place<UISprite>("Linha" + r, a, new Rect(30, 456 + r * 54, 616, 50));
            back.SpriteName = EventsPageArt.Row;
            back.Mode = SpriteDrawMode.Sliced;
            back.Depth = 3;
            var name = Text("Nome", back.SceneObject, new Rect(14, 2, 270, 46), StyleSheet.TypeScale.Small, Color.White, TextAlignment.Left);
            name.Markup = LabelMarkup.Tags;
            var cash = Text("Dinheiro", back.SceneObject, new Rect(286, 2, 110, 46), StyleSheet.TypeScale.Caption, Color.White, TextAlignment.Left);
            var gold = Text("Ouro", back.SceneObject, new Rect(396, 2, 74, 46), StyleSheet.TypeScale.Caption, Color.White, TextAlignment.Left);
            // The row texts put the currency icon in as a sprite tag, so these labels need tag
            // markup as the name does.
            cash.Markup = gold.Markup = LabelMarkup.Tags;
            var badge = ShellUi.Place<RawImage>("Medalha", back.SceneObject, new Rect(470, 6, 38, 38));
            badge.Depth = 5;
            var score = Text("Pontos", back.SceneObject, new Rect(510, 2, 96, 46), StyleSheet.TypeScale.Small, Color.White, TextAlignment.Right);
            v._rows[r] = (back, name, cash, gold, score, badge);
        }

        // Belongs to the body and not to the available panel, so hiding that panel does not hide
        // this one. Show has to switch it off by itself.
        v._nextEvent = Panel("Proximo", body, new Rect(30, 732, 616, 84), EventsPageArt.NextPanel);
        var calendar = ShellUi.Place<UISprite>("Calendario", v._nextEvent, new Rect(14, 14, 54, 54));
        calendar.SpriteName = EventsPageArt.Calendar;
        calendar.Depth = 4;
        v._nextEventName = Text("Nome", v._nextEvent, new Rect(78, 6, 350, 36), StyleSheet.TypeScale.Small, StyleSheet.Palette.TextSecondary, TextAlignment.Left);
        v._nextCountdown = Text("Contagem", v._nextEvent, new Rect(78, 42, 350, 36), StyleSheet.TypeScale.Body, StyleSheet.Palette.Cyan, TextAlignment.Left);
        Button("Batalha", v._nextEvent, 520, 14, 160, 56, StyleSheet.Buttons.Secondary, "batalha", EventsScreenController.OnClickBattleButton);
        // Comes last so that the panels it overlays exist. The cell goes into the available panel
        // and disappears with it, while the title goes into the body.
        v.BuildShowOff(body, a);
        return v;
    }

    /// <summary>The show-off: a cell over the state panel and the board, and the title that stays after it.</summary>
    private void BuildShowOff(SceneObject body, SceneObject available)
    {
        var cell = new SceneObject("ShowOff", available, new RectTransform());
        var crt = (RectTransform)cell.Transform;
        crt.AnchorMin = crt.AnchorMax = crt.Pivot = new Vector2(0, 1);
        // Covers 262 to 732 from the top, which is the state panel and the five rows, and stops
        // where the next event's panel starts.
        crt.SizeDelta = new Vector2(616, 470);
        crt.AnchoredPosition = new Vector2(30, -262);
        var group = cell.AddComponent<CanvasGroup>();
        // Opaque, so the board under it does not show through the clip.
        var shade = ShellUi.Fill<UISprite>("Fundo", cell);
        shade.RectTransform.Stretch(6, 6, 6, 10);
        ShellUi.Solid(shade, StyleSheet.Palette.PanelDark);
        // The shade takes the pointer itself, so that clicks during the clip are not meant for
        // what lies below. Its depth and those of the parts above it, 39 to 43, exceed every depth
        // used on the board.
        shade.RaycastTarget = true;
        shade.Depth = 39;
        var frame = ShellUi.Fill<UISprite>("Moldura", cell);
        frame.SpriteName = EventsPageArt.PanelAvailable;
        frame.Mode = SpriteDrawMode.Sliced;
        frame.Depth = 40;
        var rays = Centred<UISprite>("Raios", cell, 0, -20, 520, 520);
        rays.SpriteName = EventsPageArt.ShowOffRays;
        rays.Depth = 41;
        var stage = Centred<UISprite>("Palco", cell, 0, -30, 560, 320);
        stage.SpriteName = EventsPageArt.ShowOffStage;
        stage.Depth = 42;
        var caption = Centred<UILabel>("Texto", cell, 0, 176, 560, 60);
        ShellUi.Label(caption, StyleSheet.TypeScale.Large, StyleSheet.Palette.Gold).LocalizationKey = "daily_events_banner";
        caption.OutlineColor = Color.Black;
        caption.OutlineWidth = 2;
        caption.Overflow = TextOverflow.Shrink;
        caption.Wrap = false;
        caption.Depth = 43;
        // Stays off until Show starts the clip. EndShowOff, or a Show with no clip running, turns
        // it off again.
        cell.SetActive(false);
        _showOffCell = cell;
        // The clip animates these widgets and does not build its own; Show starts it, and its
        // fixed length tells the controller how long to wait.
        _showOffClip = new EventShowOffClip { Group = group, Rays = rays, Stage = stage, Caption = caption };

        var title = ShellUi.PlaceCentred<UISprite>("TituloShowOff", body, 728, 560, 96);
        title.SpriteName = EventsPageArt.Ribbon;
        title.Mode = SpriteDrawMode.Sliced;
        // The pivot moves to the centre so that EndShowOff's scaling grows the ribbon from its
        // middle. The position must follow: a top of 728 plus half of 96 gives 776.
        title.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        title.RectTransform.AnchoredPosition = new Vector2(0, -776);
        title.Depth = 6;
        var text = ShellUi.Label(ShellUi.Fill<UILabel>("Texto", title.SceneObject), StyleSheet.TypeScale.Large, Color.White);
        text.RectTransform.Stretch(70, 10, 70, 22);
        text.LocalizationKey = "events_show_off_title";
        text.OutlineColor = Color.FromHex("5e0660");
        text.OutlineWidth = 2;
        text.Overflow = TextOverflow.Shrink;
        text.Wrap = false;
        text.Depth = 7;
        // Lies over the place of the next event's panel (728 to 824 against 732 to 816), so it is
        // shown only in the show-off state, where that panel is off.
        title.SceneObject.SetActive(false);
        _showOffTitle = title.SceneObject;
    }

    private static T Centred<T>(string name, SceneObject parent, float x, float y, float width, float height) where T : UIWidget, new()
    {
        // Positions run from the parent's centre with y downwards, so the sign is turned for the
        // transform. The stage's y of -30 thus becomes +30, above the centre, and the caption's
        // 176 lands below it.
        var w = UIWidget.Create<T>(name, parent);
        var rt = w.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(width, height);
        rt.AnchoredPosition = new Vector2(x, -y);
        return w;
    }

    private static SceneObject Panel(string name, SceneObject parent, Rect r, string sprite)
    {
        // Panels sit at depth 2, under the pictures and labels placed on them at 3 and more. Only
        // the object is returned, since callers just switch it and add children.
        var p = ShellUi.Place<UISprite>(name, parent, r);
        p.SpriteName = sprite;
        p.Mode = SpriteDrawMode.Sliced;
        p.Depth = 2;
        return p.SceneObject;
    }

    private static UILabel Text(string name, SceneObject parent, Rect r, int size, Color color, TextAlignment alignment = TextAlignment.Center)
    {
        var t = ShellUi.Place<UILabel>(name, parent, r);
        ShellUi.Label(t, size, color);
        t.Alignment = alignment;
        // A text too long for its rectangle is made smaller and not cut or wrapped, which keeps
        // translations inside the fixed layout. Callers wanting several lines set Wrap afterwards.
        t.Overflow = TextOverflow.Shrink;
        t.Wrap = false;
        t.Depth = 5;
        return t;
    }

    private static UISprite Button(string name, SceneObject parent, float centreX, float top, float width, float height, ButtonLook look, string key, Action onClick)
    {
        // The caller gives the horizontal centre but the top edge: a centre of 308 with a width of
        // 300 puts the left edge at 158.
        var b = ShellUi.Place<UISprite>(name, parent, new Rect(centreX - width / 2, top, width, height));
        MenuSettings.StyleButton(b, look, onClick);
        b.Depth = 4;
        // Build finds this label again by its name to add a price or to narrow it, so the name is
        // part of what callers depend on.
        var text = ShellUi.Fill<UILabel>("Texto", b.SceneObject);
        text.RectTransform.Stretch(12, 4, 12, 4);
        ShellUi.Label(text, StyleSheet.TypeScale.Body, look.TextColor);
        text.Overflow = TextOverflow.Shrink;
        text.Wrap = false;
        text.Depth = 5;
        if (key.Length > 0) text.LocalizationKey = key;
        return b;
    }

    private static void Scale(UIWidget? w, bool shown)
    {
        // Null and destroyed widgets are both skipped, because the static markers may be unset or
        // may outlive their menu. Scaling leaves the object active, unlike the panels, which are
        // switched off.
        if (w is { IsDestroyed: false }) w.Transform.LocalScale = shown ? Vector3.One : Vector3.Zero;
    }

    /// <summary>The show-off's clip is over: its title stays and the enrolment fades in.</summary>
    public void EndShowOff(EventsScreenController c)
    {
        // A call with no clip running, such as a second one, changes nothing.
        if (!_showOffRunning) return;
        // Must be cleared before the Show below. With it still set, Show would keep the cell and,
        // in the show-off state, bring up neither the title nor the enrolment.
        _showOffRunning = false;
        _showOffCell.SetActive(false);
        // The state may have moved on or the page may have closed during the clip. The animated
        // ending would then be wrong, so the page is drawn afresh from the current state.
        if (c.CurrentEventState != EventsScreenController.EventState.ShowOff || !_available.ActiveSelf)
        {
            Show(c);
            return;
        }
        _showOffTitle.SetActive(true);
        // The ribbon starts at 0.4 of its size and springs to full size in 0.3 seconds, while the
        // enrolment panel goes from half to full opacity.
        _showOffTitle.Transform.LocalScale = new Vector3(0.4f);
        _showOffTitle.Transform.ScaleTo(1, 0.3f).WithEase(Ease.OutBack);
        _inactive.SetActive(true);
        _inactiveGroup.Alpha = 0.5f;
        _inactiveGroup.FadeTo(1, 0.333f);
    }

    public bool ShowOffCellShown => _showOffCell.ActiveSelf;
    public bool ShowOffTitleShown => _showOffTitle.ActiveSelf;
    public bool InactiveShown => _inactive.ActiveSelf;
    /// <summary>
    /// A marker without a sprite gives an empty string, so callers need no null check.
    /// </summary>
    public string AttemptSprite(int marker) => _attempts[marker].SpriteName ?? "";

    /// <summary>The screen update: panels by the clock, the tutorial, the discs and the state, then every text.</summary>
    public void Show(EventsScreenController c)
    {
        _trophyButton?.Refresh();
        // Everything is switched off first, so each path below only turns on what it needs. The
        // next event's panel is the exception: it starts on, and the paths that do not want it
        // turn it off.
        _unavailable.SetActive(false);
        _available.SetActive(false);
        _inactive.SetActive(false);
        _active.SetActive(false);
        _finished.SetActive(false);
        _nextEvent.SetActive(true);
        // An update can arrive in the middle of the clip; the cell is then left alone so that the
        // clip plays to its end.
        if (!_showOffRunning) _showOffCell.SetActive(false);
        _showOffTitle.SetActive(false);
        _inactiveGroup.Alpha = 1;
        Scale(BannerMarker, false);
        Scale(TabMarker, false);
        // Makes the next ShowCountdowns write its texts and colour again. This matters for the
        // blink, since the active state below resets the colour without going through that method.
        _shownEventSeconds = _shownActiveSeconds = _shownBlink = -1;

        // Past this check the clock, the controller and the song are present, and the rest of the
        // method uses them without asking again.
        if (EventsScreenController.TrustedClock is null || !c.IsInitialized || !TutorialGUI.TutorialFinished || c.CurrentSong is not { } song)
        {
            _unavailable.SetActive(true);
            _nextEvent.SetActive(false);
            // An unfinished tutorial decides both message and icon, even if the clock is missing
            // too; every other cause is shown as being offline.
            _unavailableText.Text = Localization.Get(TutorialGUI.TutorialFinished ? "events_offline" : "events_tutorial");
            _unavailableIcon.SpriteName = TutorialGUI.TutorialFinished ? EventsPageArt.NoClockIcon : EventsPageArt.TutorialIcon;
            return;
        }
        var minimum = c.Data.MinDiscsToEnrollEvents;
        // No saved value counts as 0. Having exactly the minimum is enough, as only a lower count
        // closes the page.
        if (SaveUtils.LoadOrDefault(SaveFiles.Main.Tag(MainTags.MaiorDiscos), 0) < minimum)
        {
            _unavailable.SetActive(true);
            _nextEvent.SetActive(false);
            _unavailableText.Text = Localization.Format("discs_events_warning", minimum.ToString(CultureInfo.InvariantCulture));
            _unavailableIcon.SpriteName = EventsPageArt.DiscsIcon;
            return;
        }
        // Until the show-off has been seen, the banner's marker, its tag and the tab's marker are
        // all up. Afterwards only a finished event raises the two markers again.
        var seen = SaveUtils.LoadOrDefault(EventSave.File.Tag(EventSave.HasSeenEventShowOff), false);
        Scale(BannerMarker, !seen);
        Scale(NewMarker, !seen);
        Scale(TabMarker, !seen);
        _available.SetActive(true);

        switch (c.CurrentEventState)
        {
            case EventsScreenController.EventState.ShowOff:
                // The ribbon title takes this panel's place on the page, so the two must not be on
                // together.
                _nextEvent.SetActive(false);
                if (!_showOffPlayed)
                {
                    // Once per page: a later update in the same state goes straight to the title.
                    _showOffPlayed = _showOffRunning = true;
                    EventsPageArt.PlayShowOffSound();
                    _showOffCell.SetActive(true);
                    _showOffClip.Play();
                    // The controller gets the clip's length to wait for; the ending itself is
                    // EndShowOff. Until then neither branch of this case turns the enrolment panel
                    // on.
                    c.WaitForShowOff(EventShowOffClip.Length);
                }
                else if (!_showOffRunning)
                {
                    _showOffTitle.SetActive(true);
                    _inactive.SetActive(true);
                }
                break;
            case EventsScreenController.EventState.Available:
                _inactive.SetActive(true);
                break;
            case EventsScreenController.EventState.Active:
                _active.SetActive(true);
                // Back to the resting colour, in case the last update left the blink in its second
                // colour.
                _activeCountdown.Color = _stopwatch.Color = BlinkColors[0];
                var attempt = EventsScreenController.CurrentAttempt;
                // The attempt counts from 1. At attempt 2, the first marker has the tick and the
                // inactive colour and the second is lit; at 3 both have ticks and none is lit.
                for (var i = 0; i < _attempts.Length; i++)
                {
                    _attempts[i].Color = attempt == i + 1 ? AttemptActive : AttemptInactive;
                    // A free attempt already played shows its tick.
                    _attempts[i].SpriteName = i + 1 < attempt ? EventsPageArt.AttemptUsed : EventsPageArt.Attempt;
                }
                // A price of 0 means a free attempt, so both the number and its icon are hidden.
                var paid = c.PlayPrice > 0;
                _playPrice.SceneObject.SetActive(paid);
                _playPriceIcon.SceneObject.SetActive(paid);
                _playPrice.Text = c.PlayPrice.ToString(CultureInfo.InvariantCulture);
                break;
            case EventsScreenController.EventState.Finished:
                _finished.SetActive(true);
                _finishedText.Text = Localization.Get("check_your_result") + " " + Localization.Get("result_below").ToUpperInvariant();
                _nextEvent.SetActive(false);
                // A result waits to be collected, so both markers come up here even when the
                // show-off has been seen.
                Scale(BannerMarker, true);
                Scale(TabMarker, true);
                break;
            default:
                break;
        }

        // The list's order is the ranking: index 0 is first place, and playerIndex is the player's
        // position in the same list.
        var board = c.Leaderboard.GetLeaderboard(out var playerIndex);
        for (var i = 0; i < _poles.Length; i++)
        {
            // A board with fewer entries than poles leaves the remaining poles hidden and avoids
            // reading past its end.
            var shown = i < board.Count;
            _poles[i].Root.SetActive(shown);
            if (!shown) continue;
            _poles[i].Logo.SpriteName = board[i].Logo;
            _poles[i].Name.Text = board[i].Name;
            _poles[i].Score.Text = board[i].Score.ToString("N0", CultureInfo.CurrentCulture);
        }

        // Rewards are asked for by a place counted from 0, so this is the first prize, shown above
        // the board in every state.
        var first = c.Data.GetEventRewards(0);
        _firstCash.Text = first.Cash.ToString(CultureInfo.InvariantCulture) + " <size=130%><sprite name=\"softCurrency\">";
        _firstGold.Text = first.Stars.ToString(CultureInfo.InvariantCulture) + " <size=130%><sprite name=\"hardCurrency\">";
        // One texture serves both the song's picture and the badge. A song without a cover clears
        // them, so no earlier picture remains.
        var cover = song.Cover?.Texture;
        _cover.Texture = cover;
        _badgeCover.Texture = cover;
        _prizePick.SetActive(first.Badge);

        // The name saved with the event comes first; otherwise it is worked out from the song. The
        // song's own name is the last resort if that gives null.
        var eventName = SaveUtils.LoadOrDefault(EventSave.File.Tag(EventSave.EventName), EventsScreenController.GetEventName(song)) ?? song.Name;
        _eventName.Text = EventsScreenController.GetFullEventName(eventName);
        _songName.Text = song.Name;
        _bandName.Text = song.Band;
        // Adding one event's duration to the current time lands in the following event, whatever
        // moment of this one it is. With no song there, the line is left empty.
        var next = c.GetEventSong(EventsScreenController.CurrentTime + c.Data.EventDuration);
        _nextEventName.Text = next is null ? "" : Localization.Get("next_event") + " " + EventsScreenController.GetFullEventName(next);
        var ui = SongVisualDifficultyUiParameters.Current;
        _difficulty.Text = Localization.Get(ui.GetLocalizationKey(c.UnlockParameter.VisualDifficulty));
        _difficultyBg.Color = ui.GetColor(c.UnlockParameter.VisualDifficulty);

        // Free enrolment and enrolment by gold or video exclude each other, so exactly one of the
        // two containers is on.
        var free = c.IsSongAvailable;
        _enrollFree.SetActive(free);
        _enrollWithCoinsOrAd.SetActive(!free);
        RefreshRewardedVideoButton();
        _explanation.Text = Localization.Format("vs_players", c.Data.NumberOfPlayers.ToString(CultureInfo.InvariantCulture)) + "\n"
            + Localization.Format("time_min", c.Data.ActiveEventTimeInMinutes.ToString(CultureInfo.InvariantCulture)) + "\n"
            + Localization.Format("attempts_amount", "2");
        _enrollPrice.Text = c.Data.EnrollPriceStars.ToString(CultureInfo.InvariantCulture) + " <sprite name=\"hardCurrency\">";

        ShowRows(c, board, playerIndex, song);
    }

    private void ShowRows(EventsScreenController c, List<EventOpponentScore> board, int playerIndex, SongData song)
    {
        for (var r = 0; r < _rows.Length; r++)
        {
            // Hides the rows that a short board cannot fill; row numbers and board positions are
            // the same except in the last row.
            var shown = r < board.Count;
            _rows[r].Back.SceneObject.SetActive(shown);
            if (!shown) continue;
            var place = r;
            // A player below the rows takes the last one, with the place and prize of their own.
            if (r == _rows.Length - 1 && playerIndex > r) place = playerIndex;
            // With five rows and the player at index 11, the first four rows show places 1 to 4
            // and the last shows the player as 12. At index 4 or better, the rows are simply the
            // top five.
            var entry = board[place];
            // Asked for by place and not by row, so a player moved up into the last row still sees
            // the prize of their real place.
            var reward = c.Data.GetEventRewards(place);
            var isPlayer = place == playerIndex;
            var row = _rows[r];
            var text = isPlayer ? ScoreTextPlayer : ScoreTextDefault;
            row.Back.Color = isPlayer ? ScoreBackgroundPlayer : ScoreBackgroundDefault;
            row.Back.SpriteName = isPlayer ? EventsPageArt.PlayerRow : EventsPageArt.Row;
            // The place is shown counting from 1. Its size tag is closed after the number, so the
            // band's name keeps the label's own size.
            row.Name.Text = string.Format(CultureInfo.InvariantCulture, "<size={0}>{1}.</size> {2}", StyleSheet.TypeScale.Small, place + 1, entry.Name);
            row.Cash.Text = "<size=150%><sprite name=\"softCurrency\"> <size=100%>" + reward.Cash.ToString(CultureInfo.InvariantCulture);
            row.Gold.Text = "<size=150%><sprite name=\"hardCurrency\"> <size=100%>" + reward.Stars.ToString(CultureInfo.InvariantCulture);
            row.Badge.Texture = song.Cover?.Texture;
            // The cover is given to every shown row, but only places whose reward includes a badge
            // display it.
            row.Badge.SceneObject.SetActive(reward.Badge);
            row.Score.Text = entry.Score.ToString("N0", CultureInfo.CurrentCulture);
            row.Name.Color = row.Cash.Color = row.Gold.Color = row.Score.Color = text;
        }
    }

    /// <summary>The gold button moves to the middle when no video can be offered.</summary>
    public void RefreshRewardedVideoButton()
    {
        // Can be called without a full Show, as it touches only the two buttons: the video
        // button's visibility and the gold button's place.
        var ready = EventsScreenController.RewardedVideoReady();
        _enrollWithAd.SetActive(ready);
        var p = _enrollWithCoins.RectTransform.AnchoredPosition;
        // Alone, the gold button is centred in the 616 wide panel: the middle at 308 less half its
        // width of 260 gives 178. The height is kept.
        _enrollWithCoins.RectTransform.AnchoredPosition = new Vector2(ready ? _enrollWithCoinsX : 308 - 130, p.Y);
    }

    /// <summary>The countdowns; a text changes only when its shown second does.</summary>
    public void ShowCountdowns(EventsScreenController c, TimeSpan eventLeft, TimeSpan activeLeft)
    {
        // The cast drops the fraction, so 59.9 seconds counts as 59. Calls within the same second
        // leave both event texts untouched.
        var seconds = (int)eventLeft.TotalSeconds;
        if (seconds != _shownEventSeconds)
        {
            _shownEventSeconds = seconds;
            _inactiveCountdown.Text = EventsCountdown.Long(eventLeft);
            _nextCountdown.Text = EventsCountdown.Next(eventLeft);
        }
        // The attempt's time is shown only in the active state; elsewhere its label keeps its last
        // text on a hidden panel.
        if (c.CurrentEventState != EventsScreenController.EventState.Active) return;
        var active = (int)activeLeft.TotalSeconds;
        if (active != _shownActiveSeconds)
        {
            _shownActiveSeconds = active;
            _activeCountdown.Text = EventsCountdown.Short(activeLeft);
        }
        // Compared apart from the seconds because it changes within them. With 30.8 seconds left
        // the index is 1, with 30.3 it is 0, and from one minute up it stays 0.
        var blink = activeLeft < TimeToBlink ? EventsCountdown.BlinkIndex(activeLeft) : 0;
        if (blink != _shownBlink)
        {
            _shownBlink = blink;
            _activeCountdown.Color = _stopwatch.Color = BlinkColors[blink];
        }
    }
}

/// <summary>The events page's countdown texts.</summary>
public static class EventsCountdown
{
    /// <summary>"HH:MM:SS", the hours whole.</summary>
    public static string Long(TimeSpan r) => string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", (int)Math.Floor(r.TotalHours), r.Minutes, r.Seconds);

    /// <summary>"HHh MMm" above an hour, else "MMm SSs".</summary>
    public static string Next(TimeSpan r) => r.TotalHours > 1
        ? string.Format(CultureInfo.InvariantCulture, "{0:D2}h {1:D2}m", (int)Math.Floor(r.TotalHours), r.Minutes)
        : string.Format(CultureInfo.InvariantCulture, "{0:D2}m {1:D2}s", r.Minutes, r.Seconds);

    /// <summary>"MM:SS", the minutes whole.</summary>
    public static string Short(TimeSpan a) => string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", (int)Math.Floor(a.TotalMinutes), a.Seconds);

    /// <summary>Blink colour 0 in the first half of each second, 1 in the second.</summary>
    public static int BlinkIndex(TimeSpan a) => a.Milliseconds <= 500 ? 0 : 1;
}
