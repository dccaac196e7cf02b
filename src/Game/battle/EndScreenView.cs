/*
 * Builds the end screens in code as hidden objects under one root and opens the one that fits the
 * finished run. OpenBattle, OpenSolo and OpenEvent go through Open, which fetches or builds the
 * set, hides it, hands over the gameplay and runs the chosen screen's own Open inside one save
 * batch. Build makes a shared body for each screen with Screen, then adds what differs; for the
 * battle, Opponent must run before BuildBattle, which looks up the component Opponent adds.
 * Instance keeps the set for reuse until it is destroyed.
 */
using System.Numerics;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Storage;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.UI;
using Riffmarch.Gameplay;
using Riffmarch.Shell;

namespace Riffmarch.Battle;

/// <summary>The three end screens of the gameplay scene, built hidden with it; one call per mode opens one.</summary>
public sealed class EndScreens : Component
{
    public const string ObjectName = "EndScreens";
    public const string ArtFolder = "textures/endscreen";
    public const int SortOrder = 8;

    /// <summary>
    /// Build takes the presence of Banner as the sign that the whole art folder is loaded, so a
    /// sprite of that name must stay in it.
    /// </summary>
    public const string Banner = "END-BANNER", Panel = "END-PAINEL", Chip = "END-CHIP", CountBox = "END-CONTAGEM";
    public const string ContinueFace = "END-BOTAO-CONTINUAR", RewardFace = "END-BOTAO-PREMIO", VideoFace = "END-BOTAO-VIDEO";
    public const string DoubleSundayBadge = "END-DOMINGO", XpIcon = "END-XP", StarOn = "END-ESTRELA", StarOff = "END-ESTRELA-APAGADA";

    public const string WinSound = "audio/battle/end-win.ogg", LoseSound = "audio/battle/end-lose.ogg";
    public const string CrowdCheerSound = "audio/battle/end-crowd-cheer.ogg", OkSound = "audio/battle/end-ok.ogg";

    // Reference units (720 × 1280) from the holder's top.
    public const float BannerTop = 40, SongTop = 190, PlayerTop = 360, OpponentTop = 590, DiscsTop = 808, CountsTop = 880,
        SlotTop = 990, ButtonsTop = 1070, PanelWidth = 660, PanelHeight = 200, ButtonWidth = 216, ButtonHeight = 156;

    public static EndScreens? Instance { get; private set; }

    /// <summary>
    /// Null until Build assigns it, like the two below, so HideAll and the opening calls need a
    /// finished Build.
    /// </summary>
    public BattleEndScreen Battle { get; private set; } = null!;
    public SoloEndScreen Solo { get; private set; } = null!;
    public EventEndScreen Event { get; private set; } = null!;

    protected override void OnDestroy()
    {
        // A newer set may have taken over Instance, and the old one's destruction must not clear
        // it.
        if (Instance == this) Instance = null;
    }

    /// <summary>The scene's screens, built now when the scene has none.</summary>
    public static EndScreens Ensure() => Instance is { IsDestroyed: false } built ? built : Build();

    public static void OpenBattle(GuitarGameplay? gameplay, EndScreenResult result) => Open(gameplay, s => s.Battle.Open(result));

    public static void OpenSolo(GuitarGameplay? gameplay, EndScreenResult result) => Open(gameplay, s => s.Solo.Open(result));

    public static void OpenEvent(GuitarGameplay? gameplay, EndScreenResult result) => Open(gameplay, s => s.Event.Open(result));

    /// <summary>
    /// Runs one screen's opening. An exception from it still passes to the caller after the batch
    /// is closed; a failure to save is only logged, and the screen stays up.
    /// </summary>
    private static void Open(GuitarGameplay? gameplay, Action<EndScreens> open)
    {
        var screens = Ensure();
        // The set is reused, so a screen left from the previous run must go before another opens.
        screens.HideAll();
        // The true asks for inactive objects too, which all three are after HideAll; without it
        // they would miss the gameplay.
        foreach (var e in screens.SceneObject.GetComponentsInChildren<EndScreen>(true)) e._gameplay = gameplay;
        // The money and the experience go to the same file: one write, not one per value.
        var batch = SaveStore.Current.BeginBatch();
        try { open(screens); }
        finally
        {
            try { batch.Dispose(); }
            catch (SaveStoreException e) { Log.Error($"End screen: the rewards could not be saved ({e.Message})"); }
        }
    }

    public void HideAll()
    {
        Battle.SceneObject.SetActive(false);
        Solo.SceneObject.SetActive(false);
        Event.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Makes a new root on every call and takes over Instance without looking at an older set;
    /// callers that want reuse go through Ensure.
    /// </summary>
    public static EndScreens Build()
    {
        SpriteRegistry.EnsureLoaded();
        BattleStages.EnsureArt();
        // Tests one sprite for the whole folder, so a second build doesn't load the art again.
        if (!SpriteRegistry.Contains(Banner)) SpriteRegistry.LoadFolder(AppPaths.Asset(ArtFolder));
        var root = UiRoot.Create(ObjectName, UiLayer.Menu, SortOrder).SceneObject;
        var screens = root.AddComponent<EndScreens>();
        Instance = screens;
        var data = EndScreenData.Shipped;
        // Loaded once and shared by the three screens. The order must match Screen's tuple of win,
        // lose, cheer and ok, since swapped clips would still compile.
        var sounds = (Load(WinSound), Load(LoseSound), Load(CrowdCheerSound), Load(OkSound));

        var battle = Screen("BattleEndScreen", root, data, sounds, out var holder);
        Opponent(battle, holder);
        screens.Battle = BuildBattle(battle, holder, data);
        // Screen overwrites holder, so each builder has to run before the next Screen call.
        var solo = Screen("SoloEndScreen", root, data, sounds, out holder);
        screens.Solo = BuildSolo(solo, holder);
        var ev = Screen("EventEndScreen", root, data, sounds, out holder);
        screens.Event = BuildEvent(ev, holder);
        screens.HideAll();
        return screens;
    }

    private static AudioClip? Load(string path) => GameplaySounds.Load(path);

    /// <summary>
    /// Builds what the screens share and returns its EndScreen; holder comes back as the parent for
    /// the screen's own widgets, separate from the full-size background.
    /// </summary>
    private static EndScreen Screen(string name, SceneObject root, EndScreenData data,
        (AudioClip? Win, AudioClip? Lose, AudioClip? Cheer, AudioClip? Ok) sounds, out SceneObject holder)
    {
        var o = ShellUi.Fill<HudGroup>(name, root).SceneObject;
        var background = ShellUi.Solid(ShellUi.Fill<UISprite>("Fundo", o), StyleSheet.Palette.Stage.WithAlpha(0.95f));
        // Lets the background take pointer input across the screen, so presses beside the buttons
        // don't fall through to widgets behind.
        background.RaycastTarget = true;
        var fr = background.RectTransform;
        // Pushes the fill 5 units past its parent on each side, so a width of 720 becomes 730.
        fr.OffsetMin = new Vector2(-5, -5);
        fr.OffsetMax = new Vector2(5, 5);
        var h = ShellUi.Fill<HudGroup>("Holder", o);
        holder = h.SceneObject;

        // Sits on the screen's own object, not the holder, because the battle, solo and event
        // components look for it beside themselves.
        var e = o.AddComponent<EndScreen>();
        e._voltaMenu = o.AddComponent<VoltaMenu>();
        e._background = background;
        e._battleEndScreenHolder = h.RectTransform;
        e._tabletElementsDisplacement = data._tabletElementsDisplacement;
        (e._starsMean, e._starsStandardDeviation, e._minStars, e._maxStars) =
            (data._starsMean, data._starsStandardDeviation, data._minStars, data._maxStars);
        (e._winAudio, e._loseAudio, e._crowdCheerAudio, e._okAudio) = sounds;
        SongPanel(e, holder);
        PlayerPanel(e, holder);
        Counts(e, holder);
        e._starsRewardSlot = Top<HudGroup>("StarsRewardSlot", holder, 0, SlotTop, PanelWidth, 70).SceneObject;
        // The strip gets the same mean, deviation and bounds as the EndScreen, so a change in the
        // data reaches both.
        var stars = Economy.OfferAssets.BuildStarsRewardStrip(e._starsRewardSlot);
        (stars._mean, stars._standardDeviation, stars._minStars, stars._maxStars) = (e._starsMean, e._starsStandardDeviation, e._minStars, e._maxStars);
        return e;
    }

    private static void SongPanel(EndScreen e, SceneObject holder)
    {
        var panel = Top<UISprite>("Musica", holder, 0, SongTop, PanelWidth, 150);
        Sliced(panel, Panel, StyleSheet.Palette.PanelLight);
        e._songRectTransform = panel.RectTransform;
        e._songCanvasGroup = panel.SceneObject.AddComponent<CanvasGroup>();
        var p = panel.SceneObject;
        var frame = ShellUi.Solid(ShellUi.Place<UISprite>("MolduraCapa", p, new Rect(16, 16, 118, 118)), StyleSheet.Palette.PanelDark);
        e._songCoverImage = ShellUi.Place<RawImage>("Capa", frame.SceneObject, new Rect(4, 4, 110, 110));
        e._songNameText = Text(ShellUi.Place<UILabel>("Nome", p, new Rect(150, 18, 360, 50)), StyleSheet.TypeScale.Large, StyleSheet.Palette.Text, TextAlignment.Left);
        e._songBandText = Text(ShellUi.Place<UILabel>("Banda", p, new Rect(150, 66, 360, 36)), StyleSheet.TypeScale.Body, StyleSheet.Palette.TextSecondary, TextAlignment.Left);
        var chip = ShellUi.Place<UISprite>("Dificuldade", p, new Rect(150, 104, 150, 36));
        Sliced(chip, Chip, Color.White);
        e._difficultyBG = chip;
        e._difficultyText = Text(ShellUi.Fill<UILabel>("Texto", chip.SceneObject), StyleSheet.TypeScale.Caption, StyleSheet.Palette.Text, TextAlignment.Center);
        e._difficultyText.OutlineColor = Color.Black.WithAlpha(0.5f);

        var favourite = ShellUi.Place<UISprite>("Favorito", p, new Rect(530, 20, 80, 72));
        favourite.RaycastTarget = true;
        e._favoriteIcon = favourite;
        e._favoriteIconEnabled = StyleSheet.Icons.Heart;
        e._favoriteIconDisabled = StyleSheet.Icons.Heart;
        var button = favourite.SceneObject.AddComponent<UIButton>();
        button.Target = favourite;
        button.Clicked += e.OnFavoriteButtonClicked;
        e._favoriteText = Text(ShellUi.Place<UILabel>("TextoFavorito", p, new Rect(500, 96, 150, 44)), StyleSheet.TypeScale.Caption, StyleSheet.Palette.TextSecondary, TextAlignment.Center);
        // Text has just turned wrapping off. This label is only 150 wide and 44 high, so wrapping
        // comes back on, and that must happen after the call.
        e._favoriteText.Wrap = true;
    }

    private static void PlayerPanel(EndScreen e, SceneObject holder)
    {
        // The tuple is matched by position and its last four entries are all labels, so a changed
        // order in BandPanel would still compile and show figures in the wrong places. The same
        // holds for Opponent.
        var (bg, group, logo, name, score, performance, skill) = BandPanel("Jogador", holder, PlayerTop, StyleSheet.Palette.Cyan);
        e._playerBG = bg;
        e._playerBGHeight = PanelHeight;
        e._playerCanvasGroup = group;
        e._playerBandLogo = logo;
        e._playerNameText = name;
        e._playerScoreText = score;
        e._playerPerformanceScoreText = performance;
        e._playerTotalSkillScoreText = skill;
    }

    private static void Opponent(EndScreen e, SceneObject holder)
    {
        var (bg, group, logo, name, score, performance, skill) = BandPanel("Adversario", holder, OpponentTop, StyleSheet.Palette.Danger);
        // The component is added here, not in BuildBattle, since the panel's widgets have to be
        // stored on it first.
        var b = e.SceneObject.AddComponent<BattleEndScreen>();
        b._endScreen = e;
        b._opponentBG = bg;
        // Animate squashes the background to height 0, so the full height is kept apart for
        // GrowHeight to return to.
        b._opponentBGHeight = PanelHeight;
        b._opponentCanvasGroup = group;
        b._opponentBandLogo = logo;
        b._opponentNameText = name;
        b._opponentScoreText = score;
        b._opponentPerformanceScoreText = performance;
        b._opponentTotalSkillScoreText = skill;
    }

    /// <summary>A band's panel: a background that the opening grows from the top, and its figures on a fading group.</summary>
    private static (RectTransform, CanvasGroup, UISprite, UILabel, UILabel, UILabel, UILabel) BandPanel(string name, SceneObject holder, float top, Color edge)
    {
        var bg = Top<UISprite>(name + "BG", holder, 0, top, PanelWidth, PanelHeight);
        Sliced(bg, Panel, edge);
        // A sibling of the background, not its child: the figures keep their size while the
        // background grows, and fade in through their own group.
        var content = Top<HudGroup>(name, holder, 0, top, PanelWidth, PanelHeight);
        var group = content.SceneObject.AddComponent<CanvasGroup>();
        var c = content.SceneObject;
        var logoBack = ShellUi.Solid(ShellUi.Place<UISprite>("FundoLogo", c, new Rect(20, 30, 140, 140)), StyleSheet.Palette.PanelDark);
        var logo = ShellUi.Place<UISprite>("Logo", logoBack.SceneObject, new Rect(6, 6, 128, 128));
        var band = Text(ShellUi.Place<UILabel>("Nome", c, new Rect(180, 18, 460, 50)), StyleSheet.TypeScale.Large, StyleSheet.Palette.Text, TextAlignment.Left);
        Caption(c, "endScreenScore", new Rect(180, 74, 220, 30));
        var score = Text(ShellUi.Place<UILabel>("Pontos", c, new Rect(180, 100, 240, 60)), StyleSheet.TypeScale.Title, edge, TextAlignment.Left);
        Caption(c, "endScreenPerformance", new Rect(430, 66, 210, 30));
        var performance = Text(ShellUi.Place<UILabel>("Performance", c, new Rect(430, 90, 210, 40)), StyleSheet.TypeScale.Body, StyleSheet.Palette.Text, TextAlignment.Left);
        Caption(c, "endScreenSkill", new Rect(430, 126, 210, 26));
        var skill = Text(ShellUi.Place<UILabel>("Skill", c, new Rect(430, 148, 210, 36)), StyleSheet.TypeScale.Body, StyleSheet.Palette.Gold, TextAlignment.Left);
        return (bg.RectTransform, group, logo, band, score, performance, skill);
    }

    private static void Counts(EndScreen e, SceneObject holder)
    {
        var row = Top<HudGroup>("Contagens", holder, 0, CountsTop, PanelWidth, 96).SceneObject;
        e._perfectCountText = Count(row, 0, "endScreenPerfect", StyleSheet.Palette.Success);
        e._goodCountText = Count(row, 1, "endScreenGood", StyleSheet.Palette.Cyan);
        e._missCountText = Count(row, 2, "endScreenMissed", StyleSheet.Palette.Orange);
        e._mistakesCountText = Count(row, 3, "endScreenMistakes", StyleSheet.Palette.Danger);
    }

    private static UILabel Count(SceneObject row, int i, string key, Color colour)
    {
        // Four boxes of 156 with gaps of 12 fill the row: the last starts at 3 × 168 = 504 and
        // ends at 660, which is PanelWidth. A fifth would run over.
        var box = ShellUi.Place<UISprite>("Contagem" + i, row, new Rect(i * 168, 0, 156, 96));
        Sliced(box, CountBox, colour);
        var value = Text(ShellUi.Place<UILabel>("Valor", box.SceneObject, new Rect(0, 8, 156, 50)), StyleSheet.TypeScale.Large, StyleSheet.Palette.Text, TextAlignment.Center);
        var caption = Caption(box.SceneObject, key, new Rect(0, 58, 156, 30));
        caption.Alignment = TextAlignment.Center;
        caption.Color = colour;
        return value;
    }

    private static BattleEndScreen BuildBattle(EndScreen e, SceneObject holder, EndScreenData data)
    {
        // Relies on Opponent having added the component; run the other way round, b would be null
        // and the next assignments would fail.
        var b = e.SceneObject.GetComponent<BattleEndScreen>()!;
        (b._winLocalizationKey, b._loseLocalizationKey) = (data._winLocalizationKey, data._loseLocalizationKey);
        (b._winBackgroundColor, b._loseBackgroundColor, b._winTextColor, b._loseTextColor) =
            (data._winBackgroundColor, data._loseBackgroundColor, data._winTextColor, data._loseTextColor);
        // BannerTop + 60 is the centre of a 120-unit banner, so its top edge stays at 40. The
        // centre pivot makes the opening scale it from the middle.
        var banner = Centre<UISprite>("Banner", holder, 0, BannerTop + 60, 560, 120);
        Sliced(banner, Banner, Color.White);
        b._winLoseBG = banner;
        b._winLoseText = Text(Centre<UILabel>("Texto", banner.SceneObject, 0, 0, 520, 100, fromTop: false), StyleSheet.TypeScale.Headline,
            Color.White, TextAlignment.Center);
        b._winLoseText.Wrap = false;
        b._winLoseText.Overflow = TextOverflow.Shrink;

        // The group spans 808 to 872, between the opponent's panel, which ends at 590 + 200 = 790,
        // and the counts at 880.
        var discs = Centre<HudGroup>("Discos", holder, 0, DiscsTop + 32, 300, 64);
        b._discsWonRectTransform = discs.RectTransform;
        b._discsWonCanvasGroup = discs.SceneObject.AddComponent<CanvasGroup>();
        var disc = ShellUi.Place<UISprite>("Disco", discs.SceneObject, new Rect(40, 0, 64, 64));
        disc.SpriteName = BattleStages.DiscSprite;
        b._discsWonText = Text(ShellUi.Place<UILabel>("Texto", discs.SceneObject, new Rect(116, 2, 180, 60)), StyleSheet.TypeScale.Title,
            StyleSheet.Palette.Gold, TextAlignment.Left);

        // The two buttons share a place because SetupUI shows only one of them. With the video
        // button at 124 and a width of 216, the pair spans -232 to -16 and 16 to 232, leaving 32
        // between.
        b._continueX = -124;
        b._rewardX = -124;
        b._continueButton = Button(e, holder, "BotaoContinuar", ContinueFace, "endScreenContinue", b._continueX, e.OnClickContinueButton);
        b._rewardButton = Button(e, holder, "BotaoPremio", RewardFace, "endScreenCollect", b._rewardX, e.OnClickContinueButton, currency: true, sunday: true);
        b._rewardedAdButton = Button(e, holder, "BotaoVideo", VideoFace, "endScreenWatch", 124, e.OnClickWatchAdButton, currency: true, sunday: true, video: true);
        e._buttonsToAnimate = [b._continueButton.SceneObject, b._rewardButton.SceneObject, b._rewardedAdButton.SceneObject];
        return b;
    }

    private static SoloEndScreen BuildSolo(EndScreen e, SceneObject holder)
    {
        var s = e.SceneObject.AddComponent<SoloEndScreen>();
        s._endScreen = e;
        var title = Text(Centre<UILabel>("Titulo", holder, 0, BannerTop + 60, 600, 100), StyleSheet.TypeScale.Headline, StyleSheet.Palette.Gold, TextAlignment.Center);
        title.LocalizationKey = "endScreenSoloTitle";
        title.OutlineColor = Color.Black;
        title.OutlineWidth = 3;
        s._enabledStar = StarOn;
        s._disabledStar = StarOff;
        var stars = new UISprite[3];
        var scores = new UILabel[3];
        for (int i = 0; i < 3; i++)
        {
            // The middle star is bigger and raised by 16, which keeps the lower edges nearly
            // level: 664 + 85 = 749 against 680 + 70 = 750 for the outer ones.
            float size = i == 1 ? 170 : 140;
            float x = (i - 1) * 210;
            var star = Centre<UISprite>("Estrela" + (i + 1), holder, x, OpponentTop + 90 - (i == 1 ? 16 : 0), size, size);
            star.SpriteName = StarOff;
            stars[i] = star;
            scores[i] = Text(Centre<UILabel>("Pontos" + (i + 1), holder, x, OpponentTop + 196, 200, 40), StyleSheet.TypeScale.Body,
                StyleSheet.Palette.TextSecondary, TextAlignment.Center);
        }
        s._starImages = stars;
        s._starScores = scores;
        // Three buttons of 216 set 232 apart leave 16 between them and reach from -340 to 340,
        // inside the 720 units.
        s._replayButton = Button(e, holder, "BotaoRepetir", ContinueFace, "endScreenReplay", -232, e.OnClickRetryButton);
        s._continueButton = Button(e, holder, "BotaoContinuar", RewardFace, "endScreenContinue", 0, e.OnClickContinueButton);
        s._rewardedAdButton = Button(e, holder, "BotaoVideo", VideoFace, "endScreenWatch", 232, e.OnClickWatchAdButton, currency: true, video: true);
        e._buttonsToAnimate = [s._replayButton.SceneObject, s._continueButton.SceneObject, s._rewardedAdButton.SceneObject];
        return s;
    }

    private static EventEndScreen BuildEvent(EndScreen e, SceneObject holder)
    {
        var v = e.SceneObject.AddComponent<EventEndScreen>();
        v._endScreen = e;
        var title = Text(Centre<UILabel>("Titulo", holder, 0, BannerTop + 60, 600, 100), StyleSheet.TypeScale.Headline, StyleSheet.Palette.Gold, TextAlignment.Center);
        title.LocalizationKey = "endScreenEventTitle";
        title.OutlineColor = Color.Black;
        title.OutlineWidth = 3;
        v._continueButton = Button(e, holder, "BotaoContinuar", RewardFace, "endScreenContinue", 0, e.OnClickContinueButton);
        e._buttonsToAnimate = [v._continueButton.SceneObject];
        // No opponent and no stars: the counts, the gold offer's place and the button move up into the space.
        MoveUp(holder.FindChild("Contagens"), CountsTop - OpponentTop - 20);
        // The distance is the old top minus the new one: 990 - 740 = 250 here and 1070 - 880 = 190
        // for the button. The counts rise by 880 - 590 - 20 = 270, to 610.
        MoveUp(e._starsRewardSlot, SlotTop - EventSlotTop);
        MoveUp(v._continueButton.SceneObject, ButtonsTop - EventButtonsTop);
        return v;
    }

    /// <summary>A reward button: its title, the experience row and, on the paying kinds, the currency row and the double-day badge.</summary>
    private static EndScreenButton Button(EndScreen e, SceneObject holder, string name, string face, string key, float x, Action click,
        bool currency = false, bool sunday = false, bool video = false)
    {
        // ButtonsTop is the upper edge, so half the height is added to get the centre: 1070 + 78 =
        // 1148.
        var b = Centre<UISprite>(name, holder, x, ButtonsTop + ButtonHeight / 2, ButtonWidth, ButtonHeight);
        Sliced(b, face, Color.White);
        b.RaycastTarget = true;
        var ui = b.SceneObject.AddComponent<UIButton>();
        ui.Target = b;
        ui.Clicked += click;
        var o = b.SceneObject;
        var title = Text(ShellUi.Place<UILabel>("Titulo", o, new Rect(8, 10, ButtonWidth - 16, 44)), StyleSheet.TypeScale.Body, StyleSheet.Palette.Text, TextAlignment.Center);
        title.LocalizationKey = key;
        title.OutlineColor = Color.Black.WithAlpha(0.6f);
        title.Wrap = false;
        title.Overflow = TextOverflow.Shrink;
        // The icon takes the title's left end, so the title moves right by 20 and gives up 40 of
        // its 200 units of width.
        if (video)
        {
            var icon = ShellUi.Place<UISprite>("IconeVideo", o, new Rect(12, 12, 40, 40));
            icon.SpriteName = StyleSheet.Icons.Video;
            title.RectTransform.AnchoredPosition += new Vector2(20, 0);
            title.RectTransform.SizeDelta -= new Vector2(40, 0);
        }
        var button = o.AddComponent<EndScreenButton>();
        button._rectTransform = b.RectTransform;
        button._softCurrencySprite = StyleSheet.Icons.SoftCurrency;
        button._hardCurrencySprite = StyleSheet.Icons.HardCurrency;
        button._canShowXp = true;
        // With a currency row below, the experience row moves up from 76 to 56 and ends at 100,
        // just where the currency row begins.
        var xp = ShellUi.Place<HudGroup>("Xp", o, new Rect(24, currency ? 56 : 76, ButtonWidth - 48, 44));
        var xpIcon = ShellUi.Place<UISprite>("Icone", xp.SceneObject, new Rect(0, 2, 40, 40));
        xpIcon.SpriteName = XpIcon;
        button._xpText = Text(ShellUi.Place<UILabel>("Texto", xp.SceneObject, new Rect(48, 0, ButtonWidth - 96, 44)), StyleSheet.TypeScale.Body,
            StyleSheet.Palette.Cyan, TextAlignment.Left);
        button._xpText.OutlineColor = Color.Black.WithAlpha(0.6f);
        button._xpHolder = xp.SceneObject;
        // Without this row the currency image and label stay unassigned; the screens pass 0 as the
        // amount when they set up such buttons.
        if (currency)
        {
            var row = ShellUi.Place<HudGroup>("Moeda", o, new Rect(24, 100, ButtonWidth - 48, 46)).SceneObject;
            button._currencyImage = ShellUi.Place<UISprite>("Icone", row, new Rect(0, 2, 42, 42));
            button._currencyImage.SpriteName = StyleSheet.Icons.SoftCurrency;
            button._currencyText = Text(ShellUi.Place<UILabel>("Texto", row, new Rect(48, 0, ButtonWidth - 96, 46)), StyleSheet.TypeScale.Large,
                StyleSheet.Palette.Gold, TextAlignment.Left);
            button._currencyText.OutlineColor = Color.Black.WithAlpha(0.7f);
        }
        if (sunday)
        {
            // Hangs over the upper right corner: 152 + 80 = 232 is 16 past the 216-unit edge, and
            // it starts 22 above the top.
            var badge = ShellUi.Place<UISprite>("Domingo", o, new Rect(ButtonWidth - 64, -22, 80, 56));
            badge.SpriteName = DoubleSundayBadge;
            var label = Text(ShellUi.Fill<UILabel>("Texto", badge.SceneObject), StyleSheet.TypeScale.Body, StyleSheet.Palette.Text, TextAlignment.Center);
            label.LocalizationKey = "endScreenDoubleSunday";
            label.OutlineColor = Color.Black;
            button._doubleSundayHolder = badge.SceneObject;
            button._canShowDoubleSunday = true;
            badge.SceneObject.SetActive(false);
        }
        return button;
    }

    public const float EventSlotTop = 740, EventButtonsTop = 880;

    /// <summary>
    /// Raises the object by a positive amount, since y grows upwards. A null object or one without
    /// a RectTransform is passed over silently, so renaming the Contagens row would leave it in
    /// place with no error.
    /// </summary>
    private static void MoveUp(SceneObject? o, float by)
    {
        if (o?.Transform is RectTransform rt) rt.AnchoredPosition += new Vector2(0, by);
    }

    /// <summary>
    /// The text comes from the localization key, not from a caller's string; the label is returned
    /// for callers that restyle it.
    /// </summary>
    private static UILabel Caption(SceneObject parent, string key, Rect r)
    {
        var label = Text(ShellUi.Place<UILabel>("Legenda", parent, r), StyleSheet.TypeScale.Caption, StyleSheet.Palette.TextMuted, TextAlignment.Left);
        label.LocalizationKey = key;
        return label;
    }

    /// <summary>
    /// Common label setup: one line that shrinks to fit its rectangle, so a long translation or
    /// band name doesn't spill over. Callers that want something else have to set it after this
    /// call.
    /// </summary>
    private static UILabel Text(UILabel label, int size, Color colour, TextAlignment alignment)
    {
        ShellUi.Label(label, size, colour);
        label.Alignment = alignment;
        label.Wrap = false;
        label.Overflow = TextOverflow.Shrink;
        return label;
    }

    /// <summary>
    /// Sliced drawing stretches the middle and keeps the corners, so one picture serves panels of
    /// different sizes. White as the tint leaves the art's own colours.
    /// </summary>
    private static void Sliced(UISprite sprite, string name, Color tint)
    {
        sprite.SpriteName = name;
        sprite.Mode = SpriteDrawMode.Sliced;
        sprite.Color = tint;
    }

    /// <summary>A widget whose top edge is <paramref name="top"/> below the parent's top, centred <paramref name="x"/> from its middle.</summary>
    private static T Top<T>(string name, SceneObject parent, float x, float top, float width, float height) where T : UIWidget, new()
    {
        // PlaceCentred is given no x, so the offset is added to the position it chose instead of
        // replacing it.
        var w = ShellUi.PlaceCentred<T>(name, parent, top, width, height);
        w.RectTransform.AnchoredPosition += new Vector2(x, 0);
        return w;
    }

    /// <summary>A widget pivoted on its centre, so that it scales in from there; <paramref name="y"/> is its centre below the top.</summary>
    private static T Centre<T>(string name, SceneObject parent, float x, float y, float width, float height, bool fromTop = true) where T : UIWidget, new()
    {
        var w = UIWidget.Create<T>(name, parent);
        var rt = w.RectTransform;
        // Equal anchors keep the size independent of the parent's; they sit at the middle of the
        // parent's top edge or at its centre.
        rt.AnchorMin = rt.AnchorMax = fromTop ? new Vector2(0.5f, 1) : new Vector2(0.5f, 0.5f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(width, height);
        // From the top, y is counted downwards while the layout's y grows upwards, hence the sign:
        // 100 gives -100. From the centre it is used as it is, so a positive value moves up.
        rt.AnchoredPosition = new Vector2(x, fromTop ? -y : y);
        return w;
    }
}
