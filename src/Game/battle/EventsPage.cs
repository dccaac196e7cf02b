using System.Globalization;
using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.Text;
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
        if (SceneObject.Find(BotoesDrag.GridName) is not { } grid || SceneObject.Find("PaginaBatalha") is not { } battle)
        {
            Log.Error("The menu has no battle page; the events page is not built");
            return;
        }
        var page = new SceneObject(PageName, grid, new RectTransform());
        var rt = (RectTransform)page.Transform;
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 0.5f);
        rt.SizeDelta = new Vector2(PageWidth, 0);
        page.SetSiblingIndex(battle.SiblingIndex + 1);
        if (grid.Transform is RectTransform grt) grt.SizeDelta = new Vector2(grt.SizeDelta.X + PageWidth, grt.SizeDelta.Y);
        // The tab bar keeps five tabs: this page lights the battle tab.
        page.AddComponent<QualBotaoDaTela>().qualBotao = battle.GetComponent<QualBotaoDaTela>()?.qualBotao;

        var view = EventsPageView.Build(page);
        var controller = page.AddComponent<EventsScreenController>();
        controller._view = view;
        controller._menuController = grid.GetComponent<CenterOnChild>();
        BuildBanner(battle, page);
    }

    /// <summary>The battle page's banner: it slides the pager to the events page.</summary>
    private static void BuildBanner(SceneObject battle, SceneObject eventsPage)
    {
        if (battle.GetComponentInChildren<VerticalLayoutGroup>()?.SceneObject is not { } content) return;
        var row = MenuHome.ListItem(content, "BannerEventos", 150);
        var banner = ShellUi.PlaceCentred<UISprite>("Botao", row, 10, 600, 130);
        MenuSettings.StyleButton(banner, StyleSheet.Buttons.Secondary, () => BotoesDrag.Instance?.CenterAt(eventsPage));
        banner.Color = StyleSheet.Palette.Magenta;
        var title = ShellUi.Place<UILabel>("Titulo", banner.SceneObject, new Rect(30, 14, 420, 56));
        ShellUi.Label(title, StyleSheet.TypeScale.Large, Color.White).LocalizationKey = "daily_events";
        title.Alignment = TextAlignment.Left;
        title.Overflow = TextOverflow.Shrink;
        title.Depth = 5;
        var hint = ShellUi.Place<UILabel>("Texto", banner.SceneObject, new Rect(30, 70, 420, 44));
        ShellUi.Label(hint, StyleSheet.TypeScale.Small, Color.White).LocalizationKey = "daily_events_banner";
        hint.Alignment = TextAlignment.Left;
        hint.Overflow = TextOverflow.Shrink;
        hint.Depth = 5;
        var arrow = ShellUi.Place<UISprite>("Seta", banner.SceneObject, new Rect(500, 25, 80, 80));
        arrow.SpriteName = StyleSheet.Icons.Play;
        arrow.Depth = 5;
        var marker = ShellUi.Place<UISprite>("Marcador", banner.SceneObject, new Rect(560, -10, 40, 40));
        ShellUi.Solid(marker, StyleSheet.Palette.Danger).Depth = 6;
        EventsPageView.BannerMarker = marker;
    }
}

/// <summary>The events page's widgets, filled by the controller from the save and the clock at every update.</summary>
internal sealed class EventsPageView
{
    public const int BoardRows = 5, Poles = 3, AttemptMarkers = 2;
    public static readonly Color ScoreTextDefault = Color.White, ScoreTextPlayer = Color.FromHex("15112a");
    public static readonly Color ScoreBackgroundDefault = Color.FromHex("2c2350"), ScoreBackgroundPlayer = Color.FromHex("ffcd32");
    public static readonly Color AttemptActive = Color.FromHex("35d07a"), AttemptInactive = Color.FromHex("3b3752");
    public static readonly Color[] BlinkColors = [Color.White, Color.FromHex("e23a52")];
    public static readonly TimeSpan TimeToBlink = TimeSpan.FromMinutes(1);

    /// <summary>The battle page banner's marker, when the menu has one.</summary>
    public static UIWidget? BannerMarker { get; set; }

    private SceneObject _root = null!;
    private SceneObject _unavailable = null!, _available = null!, _inactive = null!, _active = null!, _finished = null!, _nextEvent = null!;
    private UILabel _unavailableText = null!, _eventName = null!, _songName = null!, _bandName = null!, _difficulty = null!, _firstCash = null!, _firstGold = null!;
    private UISprite _difficultyBg = null!;
    private RawImage _cover = null!, _badgeCover = null!;
    private UILabel _inactiveCountdown = null!, _activeCountdown = null!, _nextEventName = null!, _nextCountdown = null!, _explanation = null!, _finishedText = null!;
    private UILabel _enrollPrice = null!, _playPrice = null!;
    private UISprite _playPriceIcon = null!;
    private SceneObject _enrollFree = null!, _enrollWithCoinsOrAd = null!, _enrollWithAd = null!;
    private UISprite _enrollWithCoins = null!;
    private float _enrollWithCoinsX;
    private readonly UISprite[] _attempts = new UISprite[AttemptMarkers];
    private readonly (UISprite Back, UILabel Name, UILabel Cash, UILabel Gold, UILabel Score, RawImage Badge)[] _rows = new (UISprite, UILabel, UILabel, UILabel, UILabel, RawImage)[BoardRows];
    private readonly (SceneObject Root, UISprite Logo, UILabel Name, UILabel Score)[] _poles = new (SceneObject, UISprite, UILabel, UILabel)[Poles];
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
    public string RowName(int row) => _rows[row].Name.Text;
    public Color RowBack(int row) => _rows[row].Back.Color;
    public string RowGold(int row) => _rows[row].Gold.Text;
    public bool RowShown(int row) => _rows[row].Back.SceneObject.ActiveSelf;
    public bool PoleShown(int pole) => _poles[pole].Root.ActiveSelf;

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
        header.RectTransform.AnchorMax = new Vector2(1, 1);
        header.RectTransform.SizeDelta = new Vector2(-10, MenuHome.HeaderHeight);
        ShellUi.Solid(header, StyleSheet.Palette.TitleBar.WithAlpha(0.7f)).Depth = 2;
        var title = Text("Titulo", header.SceneObject, new Rect(40, 14, 590, 76), StyleSheet.TypeScale.Title, StyleSheet.Palette.Text);
        title.LocalizationKey = "daily_events";
        title.OutlineColor = Color.Black;
        v._trophyButton = TrophyRoomButton.Build(header.SceneObject);

        var body = new SceneObject("Corpo", card.SceneObject, new RectTransform());
        var brt = (RectTransform)body.Transform;
        brt.Stretch(0, 0, 0, MenuHome.HeaderHeight);

        v._unavailable = Panel("Indisponivel", body, new Rect(40, 200, 596, 420), StyleSheet.Palette.PanelDark);
        v._unavailableText = Text("Texto", v._unavailable, new Rect(30, 30, 536, 360), StyleSheet.TypeScale.Large, StyleSheet.Palette.TextSecondary);
        v._unavailableText.Wrap = true;

        v._available = new SceneObject("Disponivel", body, new RectTransform());
        ((RectTransform)v._available.Transform).Stretch();
        var a = v._available;
        v._eventName = Text("NomeEvento", a, new Rect(30, 10, 616, 52), StyleSheet.TypeScale.Large, StyleSheet.Palette.Gold);
        var coverFrame = ShellUi.Place<UISprite>("Capa", a, new Rect(40, 70, 176, 176));
        ShellUi.Solid(coverFrame, StyleSheet.Palette.PanelEdge).Depth = 3;
        v._cover = ShellUi.Place<RawImage>("Imagem", coverFrame.SceneObject, new Rect(5, 5, 166, 166));
        v._cover.Depth = 4;
        v._songName = Text("Musica", a, new Rect(236, 72, 410, 50), StyleSheet.TypeScale.Large, StyleSheet.Palette.Text, TextAlignment.Left);
        v._bandName = Text("Banda", a, new Rect(236, 122, 410, 40), StyleSheet.TypeScale.Body, StyleSheet.Palette.TextSecondary, TextAlignment.Left);
        v._difficultyBg = ShellUi.Place<UISprite>("Dificuldade", a, new Rect(236, 166, 180, 40));
        ShellUi.Solid(v._difficultyBg, StyleSheet.Palette.Primary).Depth = 3;
        v._difficulty = Text("Texto", v._difficultyBg.SceneObject, new Rect(6, 2, 168, 36), StyleSheet.TypeScale.Small, Color.White);
        var prize = Text("Premio", a, new Rect(236, 212, 130, 40), StyleSheet.TypeScale.Small, StyleSheet.Palette.TextMuted, TextAlignment.Left);
        prize.LocalizationKey = "first_prize";
        v._firstCash = Text("Dinheiro", a, new Rect(366, 212, 130, 40), StyleSheet.TypeScale.Body, StyleSheet.Palette.Text, TextAlignment.Left);
        v._firstGold = Text("Ouro", a, new Rect(496, 212, 90, 40), StyleSheet.TypeScale.Body, StyleSheet.Palette.Text, TextAlignment.Left);
        v._firstCash.Markup = v._firstGold.Markup = LabelMarkup.Tags;
        v._badgeCover = ShellUi.Place<RawImage>("Medalha", a, new Rect(596, 210, 44, 44));
        v._badgeCover.Depth = 4;

        // State panels share the band between the song and the board.
        v._inactive = Panel("Inativo", a, new Rect(30, 262, 616, 184), StyleSheet.Palette.PanelDark);
        v._inactiveCountdown = Text("Contagem", v._inactive, new Rect(20, 6, 576, 44), StyleSheet.TypeScale.Large, StyleSheet.Palette.Cyan);
        v._explanation = Text("Explicacao", v._inactive, new Rect(20, 48, 576, 70), StyleSheet.TypeScale.Caption, StyleSheet.Palette.TextSecondary);
        v._explanation.Wrap = true;
        v._enrollFree = new SceneObject("Gratis", v._inactive, new RectTransform());
        ((RectTransform)v._enrollFree.Transform).Stretch();
        Button("Botao", v._enrollFree, 308, 120, 300, 56, StyleSheet.Buttons.Primary, "enroll_free", () => EventsScreenController.Instance?.OnClickEnrollFreeButton());
        v._enrollWithCoinsOrAd = new SceneObject("OuroOuVideo", v._inactive, new RectTransform());
        ((RectTransform)v._enrollWithCoinsOrAd.Transform).Stretch();
        v._enrollWithCoins = Button("Ouro", v._enrollWithCoinsOrAd, 164, 120, 260, 56, StyleSheet.Buttons.Primary, "", () => EventsScreenController.Instance?.OnClickEnrollWithCoinsButton());
        v._enrollWithCoinsX = v._enrollWithCoins.RectTransform.AnchoredPosition.X;
        v._enrollPrice = v._enrollWithCoins.SceneObject.FindChild("Texto")!.GetComponent<UILabel>()!;
        v._enrollPrice.Markup = LabelMarkup.Tags;
        var video = Button("Video", v._enrollWithCoinsOrAd, 452, 120, 260, 56, StyleSheet.Buttons.Secondary, "enroll_video", () => EventsScreenController.Instance?.OnClickEnrollAdButton());
        v._enrollWithAd = video.SceneObject;

        v._active = Panel("Ativo", a, new Rect(30, 262, 616, 184), StyleSheet.Palette.PanelDark);
        var left = Text("Restante", v._active, new Rect(20, 6, 300, 36), StyleSheet.TypeScale.Small, StyleSheet.Palette.TextMuted, TextAlignment.Left);
        left.LocalizationKey = "time_left";
        v._activeCountdown = Text("Contagem", v._active, new Rect(20, 40, 260, 70), StyleSheet.TypeScale.Headline, Color.White, TextAlignment.Left);
        var attempts = Text("Tentativas", v._active, new Rect(330, 6, 266, 36), StyleSheet.TypeScale.Small, StyleSheet.Palette.TextMuted);
        attempts.LocalizationKey = "free_attempts";
        for (var i = 0; i < AttemptMarkers; i++)
        {
            var m = ShellUi.Place<UISprite>("Tentativa" + i, v._active, new Rect(370 + i * 110, 46, 80, 56));
            m.SpriteName = StyleSheet.Sprites.ButtonDisabled;
            m.Mode = SpriteDrawMode.Sliced;
            m.Depth = 4;
            Text("Numero", m.SceneObject, new Rect(0, 4, 80, 48), StyleSheet.TypeScale.Body, Color.White).Text = (i + 1).ToString(CultureInfo.InvariantCulture);
            v._attempts[i] = m;
        }
        var play = Button("Jogar", v._active, 308, 120, 380, 56, StyleSheet.Buttons.Primary, "event_play", () => EventsScreenController.Instance?.OnClickPlayButton());
        var playText = play.SceneObject.FindChild("Texto")!.GetComponent<UILabel>()!;
        playText.RectTransform.Stretch(12, 4, 120, 4);
        v._playPriceIcon = ShellUi.Place<UISprite>("IconePreco", play.SceneObject, new Rect(326, 8, 40, 40));
        v._playPriceIcon.SpriteName = StyleSheet.Icons.HardCurrency;
        v._playPriceIcon.Depth = 5;
        v._playPrice = Text("Preco", play.SceneObject, new Rect(262, 3, 62, 50), StyleSheet.TypeScale.Body, Color.White, TextAlignment.Right);
        v._playPrice.Depth = 5;

        v._finished = Panel("Terminado", a, new Rect(30, 262, 616, 184), StyleSheet.Palette.PanelDark);
        v._finishedText = Text("Texto", v._finished, new Rect(20, 4, 576, 40), StyleSheet.TypeScale.Caption, StyleSheet.Palette.Gold);
        Button("Coletar", v._finished, 520, 110, 160, 56, StyleSheet.Buttons.Primary, "collect", () => EventsScreenController.Instance?.OnClickCollectPrizeButton());
        for (var i = 0; i < Poles; i++)
        {
            // Second, first, third from the left, the first the tallest.
            var x = i switch { 0 => 150, 1 => 10, _ => 290 };
            var h = i switch { 0 => 66, 1 => 54, _ => 46 };
            var root = new SceneObject("Pole" + i, v._finished, new RectTransform());
            var rrt = (RectTransform)root.Transform;
            rrt.AnchorMin = rrt.AnchorMax = rrt.Pivot = new Vector2(0, 1);
            rrt.SizeDelta = new Vector2(140, 136);
            rrt.AnchoredPosition = new Vector2(x, -44);
            var pole = ShellUi.Place<UISprite>("Poste", root, new Rect(15, 136 - h, 110, h));
            ShellUi.Solid(pole, i == 0 ? StyleSheet.Palette.Gold : i == 1 ? StyleSheet.Palette.TextSecondary : StyleSheet.Palette.Orange).Depth = 3;
            Text("Lugar", pole.SceneObject, new Rect(0, 0, 110, 24), StyleSheet.TypeScale.Caption, StyleSheet.Palette.PanelDark).Text = (i + 1).ToString(CultureInfo.InvariantCulture);
            var score = Text("Pontos", pole.SceneObject, new Rect(0, 22, 110, 22), StyleSheet.TypeScale.Caption, StyleSheet.Palette.PanelDark);
            var logo = ShellUi.Place<UISprite>("Logo", root, new Rect(50, 136 - h - 66, 40, 40));
            logo.Depth = 4;
            var name = Text("Nome", root, new Rect(0, 136 - h - 26, 140, 24), StyleSheet.TypeScale.Caption, Color.White);
            v._poles[i] = (root, logo, name, score);
        }

        // The board: five rows.
        for (var r = 0; r < BoardRows; r++)
        {
            var back = ShellUi.Place<UISprite>("Linha" + r, a, new Rect(30, 456 + r * 54, 616, 50));
            back.SpriteName = StyleSheet.Sprites.Solid;
            back.Depth = 3;
            var name = Text("Nome", back.SceneObject, new Rect(14, 2, 270, 46), StyleSheet.TypeScale.Small, Color.White, TextAlignment.Left);
            name.Markup = LabelMarkup.Tags;
            var cash = Text("Dinheiro", back.SceneObject, new Rect(286, 2, 110, 46), StyleSheet.TypeScale.Caption, Color.White, TextAlignment.Left);
            var gold = Text("Ouro", back.SceneObject, new Rect(396, 2, 74, 46), StyleSheet.TypeScale.Caption, Color.White, TextAlignment.Left);
            cash.Markup = gold.Markup = LabelMarkup.Tags;
            var badge = ShellUi.Place<RawImage>("Medalha", back.SceneObject, new Rect(470, 6, 38, 38));
            badge.Depth = 5;
            var score = Text("Pontos", back.SceneObject, new Rect(510, 2, 96, 46), StyleSheet.TypeScale.Small, Color.White, TextAlignment.Right);
            v._rows[r] = (back, name, cash, gold, score, badge);
        }

        v._nextEvent = Panel("Proximo", body, new Rect(30, 732, 616, 84), StyleSheet.Palette.Panel);
        v._nextEventName = Text("Nome", v._nextEvent, new Rect(16, 6, 420, 36), StyleSheet.TypeScale.Small, StyleSheet.Palette.TextSecondary, TextAlignment.Left);
        v._nextCountdown = Text("Contagem", v._nextEvent, new Rect(16, 42, 420, 36), StyleSheet.TypeScale.Body, StyleSheet.Palette.Cyan, TextAlignment.Left);
        Button("Batalha", v._nextEvent, 520, 14, 160, 56, StyleSheet.Buttons.Secondary, "batalha", EventsScreenController.OnClickBattleButton);
        return v;
    }

    private static SceneObject Panel(string name, SceneObject parent, Rect r, Color color)
    {
        var p = ShellUi.Place<UISprite>(name, parent, r);
        p.SpriteName = StyleSheet.Panels.Card.Sprite;
        p.Mode = SpriteDrawMode.Sliced;
        p.Color = color;
        p.Depth = 2;
        return p.SceneObject;
    }

    private static UILabel Text(string name, SceneObject parent, Rect r, int size, Color color, TextAlignment alignment = TextAlignment.Center)
    {
        var t = ShellUi.Place<UILabel>(name, parent, r);
        ShellUi.Label(t, size, color);
        t.Alignment = alignment;
        t.Overflow = TextOverflow.Shrink;
        t.Wrap = false;
        t.Depth = 5;
        return t;
    }

    private static UISprite Button(string name, SceneObject parent, float centreX, float top, float width, float height, ButtonLook look, string key, Action onClick)
    {
        var b = ShellUi.Place<UISprite>(name, parent, new Rect(centreX - width / 2, top, width, height));
        MenuSettings.StyleButton(b, look, onClick);
        b.Depth = 4;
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
        if (w is not null) w.Transform.LocalScale = shown ? Vector3.One : Vector3.Zero;
    }

    /// <summary>The screen update: panels by the clock, the tutorial, the discs and the state, then every text.</summary>
    public void Show(EventsScreenController c)
    {
        _trophyButton?.Refresh();
        _unavailable.SetActive(false);
        _available.SetActive(false);
        _inactive.SetActive(false);
        _active.SetActive(false);
        _finished.SetActive(false);
        _nextEvent.SetActive(true);
        Scale(BannerMarker, false);
        _shownEventSeconds = _shownActiveSeconds = _shownBlink = -1;

        if (EventsScreenController.TrustedClock is null || !c.IsInitialized || !TutorialGUI.TutorialFinished || c.CurrentSong is not { } song)
        {
            _unavailable.SetActive(true);
            _nextEvent.SetActive(false);
            _unavailableText.Text = Localization.Get(TutorialGUI.TutorialFinished ? "events_offline" : "events_tutorial");
            return;
        }
        var minimum = c.Data.MinDiscsToEnrollEvents;
        if (SaveUtils.LoadOrDefault(SaveFiles.Main.Tag(MainTags.MaiorDiscos), 0) < minimum)
        {
            _unavailable.SetActive(true);
            _nextEvent.SetActive(false);
            _unavailableText.Text = Localization.Format("discs_events_warning", minimum.ToString(CultureInfo.InvariantCulture));
            return;
        }
        var seen = SaveUtils.LoadOrDefault(EventSave.File.Tag(EventSave.HasSeenEventShowOff), false);
        Scale(BannerMarker, !seen);
        _available.SetActive(true);

        switch (c.CurrentEventState)
        {
            case EventsScreenController.EventState.ShowOff:
            case EventsScreenController.EventState.Available:
                _inactive.SetActive(true);
                break;
            case EventsScreenController.EventState.Active:
                _active.SetActive(true);
                _activeCountdown.Color = BlinkColors[0];
                var attempt = EventsScreenController.CurrentAttempt;
                for (var i = 0; i < _attempts.Length; i++)
                {
                    _attempts[i].Color = attempt == i + 1 ? AttemptActive : AttemptInactive;
                    _attempts[i].SpriteName = StyleSheet.Sprites.Solid;
                }
                var paid = c.PlayPrice > 0;
                _playPrice.SceneObject.SetActive(paid);
                _playPriceIcon.SceneObject.SetActive(paid);
                _playPrice.Text = c.PlayPrice.ToString(CultureInfo.InvariantCulture);
                break;
            case EventsScreenController.EventState.Finished:
                _finished.SetActive(true);
                _finishedText.Text = Localization.Get("check_your_result") + " " + Localization.Get("result_below").ToUpperInvariant();
                _nextEvent.SetActive(false);
                Scale(BannerMarker, true);
                break;
            default:
                break;
        }

        var board = c.Leaderboard.GetLeaderboard(out var playerIndex);
        for (var i = 0; i < _poles.Length; i++)
        {
            var shown = i < board.Count;
            _poles[i].Root.SetActive(shown);
            if (!shown) continue;
            _poles[i].Logo.SpriteName = board[i].Logo;
            _poles[i].Name.Text = board[i].Name;
            _poles[i].Score.Text = board[i].Score.ToString("N0", CultureInfo.CurrentCulture);
        }

        var first = c.Data.GetEventRewards(0);
        _firstCash.Text = first.Cash.ToString(CultureInfo.InvariantCulture) + " <size=130%><sprite name=\"softCurrency\">";
        _firstGold.Text = first.Stars.ToString(CultureInfo.InvariantCulture) + " <size=130%><sprite name=\"hardCurrency\">";
        var cover = song.Cover?.Texture;
        _cover.Texture = cover;
        _badgeCover.Texture = cover;
        _badgeCover.SceneObject.SetActive(first.Badge);

        var eventName = SaveUtils.LoadOrDefault(EventSave.File.Tag(EventSave.EventName), EventsScreenController.GetEventName(song)) ?? song.Name;
        _eventName.Text = EventsScreenController.GetFullEventName(eventName);
        _songName.Text = song.Name;
        _bandName.Text = song.Band;
        var next = c.GetEventSong(EventsScreenController.CurrentTime + c.Data.EventDuration);
        _nextEventName.Text = next is null ? "" : Localization.Get("next_event") + " " + EventsScreenController.GetFullEventName(next);
        var ui = SongVisualDifficultyUiParameters.Current;
        _difficulty.Text = Localization.Get(ui.GetLocalizationKey(c.UnlockParameter.VisualDifficulty));
        _difficultyBg.Color = ui.GetColor(c.UnlockParameter.VisualDifficulty);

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
            var shown = r < board.Count;
            _rows[r].Back.SceneObject.SetActive(shown);
            if (!shown) continue;
            var place = r;
            // A player below the rows takes the last one, with the place and prize of their own.
            if (r == _rows.Length - 1 && playerIndex > r) place = playerIndex;
            var entry = board[place];
            var reward = c.Data.GetEventRewards(place);
            var isPlayer = place == playerIndex;
            var row = _rows[r];
            var text = isPlayer ? ScoreTextPlayer : ScoreTextDefault;
            row.Back.Color = isPlayer ? ScoreBackgroundPlayer : ScoreBackgroundDefault;
            row.Name.Text = string.Format(CultureInfo.InvariantCulture, "<size={0}>{1}.</size> {2}", StyleSheet.TypeScale.Small, place + 1, entry.Name);
            row.Cash.Text = "<size=150%><sprite name=\"softCurrency\"> <size=100%>" + reward.Cash.ToString(CultureInfo.InvariantCulture);
            row.Gold.Text = "<size=150%><sprite name=\"hardCurrency\"> <size=100%>" + reward.Stars.ToString(CultureInfo.InvariantCulture);
            row.Badge.Texture = song.Cover?.Texture;
            row.Badge.SceneObject.SetActive(reward.Badge);
            row.Score.Text = entry.Score.ToString("N0", CultureInfo.CurrentCulture);
            row.Name.Color = row.Cash.Color = row.Gold.Color = row.Score.Color = text;
        }
    }

    /// <summary>The gold button moves to the middle when no video can be offered.</summary>
    public void RefreshRewardedVideoButton()
    {
        var ready = EventsScreenController.RewardedVideoReady();
        _enrollWithAd.SetActive(ready);
        var p = _enrollWithCoins.RectTransform.AnchoredPosition;
        _enrollWithCoins.RectTransform.AnchoredPosition = new Vector2(ready ? _enrollWithCoinsX : 308 - 130, p.Y);
    }

    /// <summary>The countdowns; a text changes only when its shown second does.</summary>
    public void ShowCountdowns(EventsScreenController c, TimeSpan eventLeft, TimeSpan activeLeft)
    {
        var seconds = (int)eventLeft.TotalSeconds;
        if (seconds != _shownEventSeconds)
        {
            _shownEventSeconds = seconds;
            _inactiveCountdown.Text = EventsCountdown.Long(eventLeft);
            _nextCountdown.Text = EventsCountdown.Next(eventLeft);
        }
        if (c.CurrentEventState != EventsScreenController.EventState.Active) return;
        var active = (int)activeLeft.TotalSeconds;
        if (active != _shownActiveSeconds)
        {
            _shownActiveSeconds = active;
            _activeCountdown.Text = EventsCountdown.Short(activeLeft);
        }
        var blink = activeLeft < TimeToBlink ? EventsCountdown.BlinkIndex(activeLeft) : 0;
        if (blink != _shownBlink)
        {
            _shownBlink = blink;
            _activeCountdown.Color = BlinkColors[blink];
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
