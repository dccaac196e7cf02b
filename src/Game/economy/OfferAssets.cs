/*
 * Builds the rewarded offers' scene objects in code and ties their labels, pictures and clicks to
 * the components that run them. Register hands over BuildOffer as the prompt's builder, BuildMenu
 * puts the daily button on the battle page, and the two StarsReward builders differ in measures
 * but share Holder and FillStarsReward. The sprites must be registered first, which BuildMenu,
 * BuildOffer and both StarsReward builders do through EnsureArt. The daily button and the gold
 * card are switched off while they are bound, so their components start with their fields set.
 * DailyGoldButtonLook keeps two flags and redraws the button from them.
 */
using System.Numerics;
using Riffmarch.Band;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;

namespace Riffmarch.Economy;

/// <summary>
/// What the rewarded offers look like: the battle page's daily gold button, the offer prompt after a match and the
/// end screen's gold panel.
/// </summary>
public static class OfferAssets
{
    public const string ArtFolder = "textures/offers";
    public const string CashGlow = "OFERTA-BRILHO-DINHEIRO", StarsGlow = "OFERTA-BRILHO-OURO", CaseGlow = "OFERTA-BRILHO-CASE";
    public const string CashPile = "OFERTA-DINHEIRO", StarsPile = "OFERTA-OURO";
    /// <summary>The band member who presents a single reward.</summary>
    public const string Presenter = "Vocalista3";
    public const string DailyRowName = "OuroDiario";
    public const string DailyTitleKey = "ouroGratis", DailyMoreInKey = "ouroGratisAmanha", WatchKey = "offer_watch";
    public const string CaseContentsKey = "offer_case_contents", ResultsGoldKey = "resultsGold";
    /// <summary>
    /// The card is centred in its row, so 150 against 132 leaves 9 free above and below. Parts at
    /// the card's right side are placed from DailyWidth and move with it.
    /// </summary>
    public const float DailyRowHeight = 150, DailyWidth = 560, DailyHeight = 132;

    public static void EnsureArt()
    {
        EconomyPrompts.EnsureArt();
        CaseScreenAssets.EnsureArt();
        // One sprite stands for the whole folder: once CashPile is registered, later calls load
        // nothing here. That makes the method cheap enough for each builder to call.
        if (!SpriteRegistry.Contains(CashPile)) SpriteRegistry.LoadFolder(AppPaths.Asset(ArtFolder));
    }

    public static void Register(PrefabRegistry prefabs)
    {
        ArgumentNullException.ThrowIfNull(prefabs);
        // The method itself is passed, so registering builds nothing and loads no art; BuildOffer
        // does both when it is called.
        prefabs.Register(Prompt.PrefabPath(EndLevelOfferController.PromptName), BuildOffer);
    }

    /// <summary>The menu's part: the daily gold button on the battle page and the weekly reminder.</summary>
    public static void BuildMenu(MenuSceneParts parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        EnsureArt();
        // Created before the page is searched for, so it exists even when the daily button cannot
        // be placed.
        new SceneObject(nameof(ControlaPromocoes)).AddComponent<ControlaPromocoes>();
        // Both the page and a vertical list inside it are needed. If either is missing, the menu
        // goes on without the button.
        if (CasesMenu.Find(parts.Screen.SceneObject, "PaginaBatalha") is not { } page || page.GetComponentInChildren<VerticalLayoutGroup>() is not { } list)
        {
            Log.Error("The menu has no battle page; the daily gold button is not shown");
            return;
        }
        var row = MenuHome.ListItem(list.SceneObject, DailyRowName, DailyRowHeight);
        // Under the solo button, where the page's own buttons end.
        if (list.SceneObject.FindChild("Solo") is { } solo) row.SetSiblingIndex(solo.SiblingIndex + 1);
        BuildDailyButton(row);
        if (ControlaTelaConfig.DevControls) Dev.OfferDev.BuildMenuRow(list.SceneObject);
    }

    /// <summary>The daily gold button, self-contained in its holder so it moves with whatever holds it.</summary>
    public static DailyGoldRewardController BuildDailyButton(SceneObject holder)
    {
        // Built inactive, so the button's first refresh finds its looks bound.
        holder.SetActive(false);
        var card = UIWidget.Create<UISprite>("Botao", holder);
        var rt = card.RectTransform;
        // With anchors and pivot all in the middle, SizeDelta is the card's full size and the card
        // stays centred whatever the holder's size.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(DailyWidth, DailyHeight);
        card.Mode = SpriteDrawMode.Sliced;
        card.Depth = 4;
        var ui = card.SceneObject.AddComponent<UIButton>();
        ui.Target = card;

        // Larger than the card on purpose of its measures: from -24 it reaches 156 on a card 132
        // high, so 24 stick out above and below. Depth 5 puts it between the card at 4 and the
        // icon at 6.
        var glow = ShellUi.Place<UISprite>("Brilho", card.SceneObject, new Rect(-10, -24, 180, 180));
        glow.SpriteName = StarsGlow;
        glow.Depth = 5;
        var icon = ShellUi.Place<UISprite>("Icone", card.SceneObject, new Rect(32, 22, 88, 88));
        icon.SpriteName = StyleSheet.Icons.HardCurrency;
        icon.Depth = 6;
        var title = ShellUi.Label(ShellUi.Place<UILabel>("Titulo", card.SceneObject, new Rect(140, 14, 260, 48)), StyleSheet.TypeScale.Body, Color.White);
        title.LocalizationKey = DailyTitleKey;
        title.Alignment = TextAlignment.Left;
        title.Overflow = TextOverflow.Shrink;
        title.ShadowColor = Color.Black.WithAlpha(0.5f);
        title.Depth = 6;
        var value = ShellUi.Label(ShellUi.Place<UILabel>("Valor", card.SceneObject, new Rect(140, 58, 260, 64)), StyleSheet.TypeScale.Title, StyleSheet.Palette.Gold, "+10");
        value.Alignment = TextAlignment.Left;
        value.OutlineColor = Color.Black;
        value.OutlineWidth = 2;
        value.Wrap = false;
        value.Depth = 6;

        // Runs from 432 to 516 across the 560 wide card, so its middle is at 474. The spinner is
        // centred on the same spot, as the two take turns there.
        var video = ShellUi.Place<UISprite>("Video", card.SceneObject, new Rect(DailyWidth - 128, 26, 84, 84));
        video.SpriteName = StyleSheet.Icons.Video;
        video.Depth = 6;
        var spinner = UIWidget.Create<UISprite>("Carregando", card.SceneObject);
        // Turned about its middle.
        var srt = spinner.RectTransform;
        // Anchored to the middle of the right edge: 86 in from 560 is 474, the middle of the video
        // mark.
        srt.AnchorMin = srt.AnchorMax = new Vector2(1, 0.5f);
        srt.Pivot = new Vector2(0.5f, 0.5f);
        srt.SizeDelta = new Vector2(60, 60);
        srt.AnchoredPosition = new Vector2(-86, 0);
        spinner.SpriteName = StyleSheet.Sprites.Spinner;
        spinner.Color = StyleSheet.Palette.TextSecondary;
        spinner.Depth = 6;
        // A full turn ends at the angle it began with, so the repeats join without a jump.
        spinner.Transform.RotateTo(new Vector3(0, 0, -360), 1f).WithLoops(-1).BoundTo(spinner);
        // Stretched over the card, so its labels are placed in the card's own measures, and
        // switching this one object shows or hides both of them.
        var timer = new SceneObject("Tempo", card.SceneObject, new RectTransform());
        var trt = (RectTransform)timer.Transform;
        trt.Stretch();
        var moreIn = ShellUi.Label(ShellUi.Place<UILabel>("Mais", timer, new Rect(DailyWidth - 200, 18, 180, 40)), StyleSheet.TypeScale.Small, StyleSheet.Palette.TextSecondary);
        moreIn.LocalizationKey = DailyMoreInKey;
        moreIn.Overflow = TextOverflow.Shrink;
        moreIn.Depth = 6;
        var countdown = ShellUi.Label(ShellUi.Place<UILabel>("Contagem", timer, new Rect(DailyWidth - 200, 56, 180, 56)), StyleSheet.TypeScale.Large, Color.White);
        countdown.Overflow = TextOverflow.Shrink;
        countdown.Wrap = false;
        countdown.OutlineColor = Color.Black;
        countdown.Depth = 6;

        // The look sits on the card and the controller on the holder. The look therefore goes with
        // the card, while the controller can switch off the whole row.
        var look = card.SceneObject.AddComponent<DailyGoldButtonLook>();
        look.Card = card;
        look.Button = ui;
        look.Glow = glow;
        look.Icon = icon;
        look.VideoMark = video;
        look.Spinner = spinner;
        look.Timer = timer;
        look.Value = value;
        // On the holder, so a hidden button takes its row out of the page.
        var controller = holder.AddComponent<DailyGoldRewardController>();
        controller._valueLabel = value;
        controller._timerLabel = countdown;
        controller._buttonSfx = new AudioEvent { Clip = OfferSound.Clip, Volume = 0.9f };
        // The controller drives the look through these four callbacks. The first two set whether a
        // video is ready, the last two whether the countdown shows; neither pair touches the
        // other's flag.
        controller._onVideoAvailable = look.Ready;
        controller._onVideoNotAvailable = look.Waiting;
        controller._onShowTimer = look.ShowTimer;
        controller._onHideTimer = look.HideTimer;
        ui.Clicked += controller.ShowRewardedAd;
        var reminder = holder.AddComponent<DailyGoldRewardNotification>();
        reminder._dailyGoldRewardController = controller;
        // The card was given no sprite above; Apply, run by these two calls, gives it the first
        // one. The button thus starts greyed, with the spinner and no countdown, until the
        // controller reports otherwise.
        look.Waiting();
        look.HideTimer();
        // Comes last: the controller, the reminder and the look have all their references by now.
        holder.SetActive(true);
        return controller;
    }

    private static SceneObject BuildOffer(SceneObject? parent)
    {
        const float width = 600, height = 820;
        EnsureArt();
        // Needed for the presenter, whose picture is a band member's and not one of the offer
        // sprites.
        BandArt.EnsureLoaded();
        var frame = PromptLook.Frame(EndLevelOfferController.PromptName, parent, new Vector2(width, height));
        var offer = frame.AddComponent<EndLevelOfferController>();
        // Left empty because UpdateOfferType writes it from the get key of the drawn kind. It
        // shrinks to fit, as the length varies with kind and language.
        var title = PromptLook.Title(frame, "");
        title.Overflow = TextOverflow.Shrink;

        var light = ShellUi.PlaceCentred<UISprite>("Brilho", frame, 90, 420, 420);
        light.Depth = 2;
        light.Transform.RotateTo(new Vector3(0, 0, 360), 24f).WithLoops(-1).BoundTo(light);
        // 820 / 2 - 300 = 110 above the frame's middle, which is 300 below its top. The light has
        // the same centre: it starts at 90 and is 420 high, and 90 + 210 = 300.
        var centre = new Vector2(0, height / 2 - 300);

        // Holds the picture and the amount of a single reward. The presenter hangs on the frame
        // instead, so the controller has to switch the group and the presenter separately.
        var single = new SceneObject("Recompensa", frame, new RectTransform());
        ((RectTransform)single.Transform).Stretch();
        var girl = ShellUi.Place<UISprite>("Personagem", frame, new Rect(24, 130, 210, 210));
        girl.SpriteName = Presenter;
        girl.Depth = 5;
        var picture = ShellUi.PlaceCentred<UISprite>("Imagem", single, 170, 260, 216);
        // Moved right to clear the presenter, who ends at 24 + 210 = 234. The picture's middle
        // goes from 300 to 380, so its left edge lies at 250. The amount below moves by the same
        // 80 to stay under it.
        picture.RectTransform.AnchoredPosition += new Vector2(80, 0);
        picture.Depth = 4;
        var amount = ShellUi.Label(ShellUi.PlaceCentred<UILabel>("Quantidade", single, 380, 300, 90), StyleSheet.TypeScale.Display, StyleSheet.Palette.Gold);
        amount.RectTransform.AnchoredPosition += new Vector2(80, 0);
        amount.OutlineColor = Color.Black;
        amount.OutlineWidth = 3;
        amount.Wrap = false;
        amount.Depth = 6;

        var caseGroup = new SceneObject("RecompensaCase", frame, new RectTransform());
        ((RectTransform)caseGroup.Transform).Stretch();
        // A child of the frame, not of caseGroup, so hiding the group alone would leave the case
        // on screen; the controller switches both.
        var caseImage = ShellUi.PlaceCentred<UISprite>("Case", frame, 130, 270, 270);
        caseImage.SpriteName = StyleSheet.Sprites.LevelUpCase;
        caseImage.Depth = 4;
        var contents = ShellUi.PlaceCentred<UISprite>("Conteudo", caseGroup, 410, 360, 64);
        contents.SpriteName = StyleSheet.Sprites.Card;
        contents.Mode = SpriteDrawMode.Sliced;
        contents.Color = StyleSheet.Palette.PanelDark;
        contents.Depth = 5;
        var money = ShellUi.Place<UISprite>("Dinheiro", contents.SceneObject, new Rect(10, 4, 56, 56));
        money.SpriteName = StyleSheet.Icons.SoftCurrency;
        money.Depth = 6;
        var gems = ShellUi.Place<UISprite>("Ouro", contents.SceneObject, new Rect(70, 4, 56, 56));
        gems.SpriteName = StyleSheet.Icons.HardCurrency;
        gems.Depth = 6;
        // The icons end at 70 + 56 = 126, so the text starts at 132 and ends at 352, inside the
        // 360 wide bar.
        var inside = ShellUi.Label(ShellUi.Place<UILabel>("Texto", contents.SceneObject, new Rect(132, 0, 220, 64)), StyleSheet.TypeScale.Small, StyleSheet.Palette.Text);
        inside.LocalizationKey = CaseContentsKey;
        inside.Overflow = TextOverflow.Shrink;
        inside.Alignment = TextAlignment.Left;
        inside.Depth = 6;

        // The trails start where the reward is drawn.
        var cashAt = new SceneObject("PosicaoDinheiro", frame, new RectTransform());
        ((RectTransform)cashAt.Transform).AnchoredPosition = centre;
        var starsAt = new SceneObject("PosicaoOuro", frame, new RectTransform());
        ((RectTransform)starsAt.Transform).AnchoredPosition = centre;

        // Empty for the same reason as the title: UpdateOfferType fills it from the want key.
        var want = PromptLook.Body(frame, "", 490, 110);
        want.Size = StyleSheet.TypeScale.Large;
        want.Color = StyleSheet.Palette.Text;
        want.Depth = 6;

        var watch = PromptLook.Button(frame, "Assistir", "", StyleSheet.Buttons.Primary, 40);
        ((RectTransform)watch.Transform).SizeDelta = new Vector2(360, 110);
        // This sprite becomes _rewardButton, whose picture changes with the kind of offer. The
        // button's target is preferred; if that is no UISprite, the one on the button's own object
        // is used.
        var watchSprite = watch.Target as UISprite ?? watch.SceneObject.GetComponent<UISprite>()!;
        var watchLabel = watch.SceneObject.GetComponentInChildren<UILabel>(true)!;
        watchLabel.LocalizationKey = WatchKey;
        // The left inset of 116 keeps the text off the video mark, which ends at 30 + 68 = 98.
        watchLabel.RectTransform.Stretch(116, 0, 24, 0);
        watchLabel.Alignment = TextAlignment.Left;
        var mark = ShellUi.Place<UISprite>("Video", watch.SceneObject, new Rect(30, 21, 68, 68));
        mark.SpriteName = StyleSheet.Icons.Video;
        mark.Depth = 7;
        watch.Clicked += offer.OnClickWatchButton;
        // Wired straight to Close, so leaving this way asks for no video and pays nothing.
        EconomyPrompts.CloseButton(frame, offer.Close);

        // Localization keys, not texts: UpdateOfferType picks one get key and one want key and
        // looks them up when it runs.
        offer._getCashTextKey = "offer_get_cash";
        offer._getStarsTextKey = "offer_get_stars";
        offer._getCaseTextKey = "offer_get_case";
        offer._wantCashTextKey = "offer_want_cash";
        offer._wantStarsTextKey = "offer_want_stars";
        offer._wantCaseTextKey = "offer_want_case";
        (offer._minCash, offer._maxCash) = (100, 300);
        (offer._minStars, offer._maxStars) = (2, 5);
        (offer._minCashCase, offer._maxCashCase) = (150, 400);
        (offer._minStarsCase, offer._maxStarsCase) = (3, 6);
        (offer._cashLight, offer._starsLight, offer._caseLight) = (CashGlow, StarsGlow, CaseGlow);
        (offer._cashButtonSprite, offer._starsButtonSprite, offer._caseButtonSprite) = (StyleSheet.Sprites.ButtonPrimary, StyleSheet.Sprites.ButtonDanger, StyleSheet.Sprites.ButtonPrimary);
        (offer._cashSprite, offer._starsSprite) = (CashPile, StarsPile);
        // Both points lie at the same centre, so money and gold trails start from one place. They
        // are separate objects, so either can be moved alone.
        offer._cashPosition = cashAt.Transform;
        offer._starsPosition = starsAt.Transform;
        offer._getRewardText = title;
        offer._wantRewardText = want;
        offer._lightImage = light;
        offer._rewardButton = watchSprite;
        offer._rewardImage = picture;
        offer._rewardAmount = amount;
        offer._cashStarsReward = single;
        offer._caseReward = caseGroup;
        offer._offersGirlImage = girl;
        offer._caseImage = caseImage;
        // Done after all fields are set, because the controller's Start reads the ranges, keys and
        // sprites at once.
        frame.SetActive(true);
        return frame;
    }

    /// <summary>The end screen's gold offer: a card with the amount and a watch button, hidden until it is shown.</summary>
    public static StarsReward BuildStarsReward(SceneObject parent, float top)
    {
        EnsureArt();
        var card = Holder(ShellUi.PlaceCentred<UISprite>("StarsReward", parent, top, 520, 200));
        // Scaled about its middle, as the screen's other panels are.
        var rt = card.RectTransform;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        // The parameter top is the distance to the card's upper edge, but the pivot is now in the
        // middle, so half the height of 200 is added. For example, top 300 gives -400.
        rt.AnchoredPosition = new Vector2(0, -top - 100);
        var glow = ShellUi.Place<UISprite>("Brilho", card.SceneObject, new Rect(-20, -20, 240, 240));
        glow.SpriteName = StarsGlow;
        glow.Depth = 11;
        return FillStarsReward(card, new StarsLayout(new Rect(20, 30, 168, 140), new Rect(200, 12, 300, 44), StyleSheet.TypeScale.Body,
            new Rect(200, 50, 300, 60), StyleSheet.TypeScale.Title, new Rect(220, 114, 260, 72), new Rect(14, 8, 56, 56), new Rect(76, 0, 170, 72), StyleSheet.TypeScale.Large));
    }

    /// <summary>
    /// The gold offer as one strip across an end screen's slot (its full width, 70 high): the pile, the amount and the
    /// watch button in a row, so the screen's buttons below keep their places.
    /// </summary>
    public static StarsReward BuildStarsRewardStrip(SceneObject slot)
    {
        ArgumentNullException.ThrowIfNull(slot);
        EnsureArt();
        // The reward hides itself when no video can be shown: the facade must exist by then.
        _ = Services.ControlaAds.Instance;
        // The slot's own width is used when it has a RectTransform, else 660. The amount, title
        // and button are all measured from this width.
        var width = slot.Transform is RectTransform slotRect ? slotRect.Rect.Width : 660f;
        var strip = Holder(ShellUi.Place<UISprite>("StarsReward", slot, new Rect(0, 0, width, 70)));
        var rt = strip.RectTransform;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        // With the pivot in the middle, the position is half the width across and half of the 70
        // height down, so the strip still fills the slot from its top left corner.
        rt.AnchoredPosition = new Vector2(width / 2, -35);
        // At 660 wide the amount runs from 92 to 400 and the button from 410 to 650, which leaves
        // 10 between them and 10 at the right edge. The 352 is the 92 on the left plus the 250
        // kept for the button plus that gap of 10.
        return FillStarsReward(strip, new StarsLayout(new Rect(12, 5, 70, 60), new Rect(92, 4, width - 352, 30), StyleSheet.TypeScale.Caption,
            new Rect(92, 30, width - 352, 38), StyleSheet.TypeScale.Large, new Rect(width - 250, 5, 240, 60), new Rect(10, 6, 48, 48), new Rect(64, 0, 166, 60), StyleSheet.TypeScale.Body));
    }

    /// <summary>
    /// The measures in which the card and the strip differ. Pile, Title, Amount and Watch are
    /// placed inside the holder, but Mark and Label inside the watch button, so those two start
    /// from the button's corner.
    /// </summary>
    private readonly record struct StarsLayout(Rect Pile, Rect Title, int TitleSize, Rect Amount, int AmountSize, Rect Watch, Rect Mark, Rect Label, int LabelSize);

    private static UISprite Holder(UISprite holder)
    {
        holder.SpriteName = StyleSheet.Sprites.Card;
        holder.Mode = SpriteDrawMode.Sliced;
        holder.Color = StyleSheet.Palette.PanelLight;
        holder.RaycastTarget = true;
        // The lowest depth of the panel: the card's glow has 11, the pile, texts and button 12,
        // and the button's own mark and text 13. A new part needs a number that fits this order.
        holder.Depth = 10;
        return holder;
    }

    /// <summary>The pile, the title, the amount and the watch button, then the reward itself on the holder.</summary>
    private static StarsReward FillStarsReward(UISprite holder, StarsLayout l)
    {
        var pile = ShellUi.Place<UISprite>("Ouro", holder.SceneObject, l.Pile);
        pile.SpriteName = StarsPile;
        pile.Depth = 12;
        var title = ShellUi.Label(ShellUi.Place<UILabel>("Titulo", holder.SceneObject, l.Title), l.TitleSize, StyleSheet.Palette.TextSecondary);
        title.LocalizationKey = ResultsGoldKey;
        title.Overflow = TextOverflow.Shrink;
        title.Depth = 12;
        var amount = ShellUi.Label(ShellUi.Place<UILabel>("Quantidade", holder.SceneObject, l.Amount), l.AmountSize, StyleSheet.Palette.Gold, "+0");
        amount.OutlineColor = Color.Black;
        amount.OutlineWidth = 2;
        amount.Wrap = false;
        amount.Depth = 12;
        var watch = ShellUi.Place<UISprite>("Assistir", holder.SceneObject, l.Watch);
        watch.SpriteName = StyleSheet.Buttons.Danger.Sprite;
        watch.Mode = SpriteDrawMode.Sliced;
        watch.Depth = 12;
        var button = watch.SceneObject.AddComponent<UIButton>();
        button.Target = watch;
        var mark = ShellUi.Place<UISprite>("Video", watch.SceneObject, l.Mark);
        mark.SpriteName = StyleSheet.Icons.Video;
        mark.Depth = 13;
        var label = ShellUi.Label(ShellUi.Place<UILabel>("Texto", watch.SceneObject, l.Label), l.LabelSize, Color.White);
        label.LocalizationKey = WatchKey;
        label.Overflow = TextOverflow.Shrink;
        label.ShadowColor = Color.Black.WithAlpha(0.5f);
        label.Depth = 13;

        // Switched off before the component is added, so that StarsReward does not wake with no
        // amount label and no click bound. Switching on again below lets it start with both in
        // place.
        holder.SceneObject.SetActive(false);
        var reward = holder.SceneObject.AddComponent<StarsReward>();
        reward._starsAmountTMP = amount;
        button.Clicked += reward.WatchAd;
        holder.SceneObject.SetActive(true);
        return reward;
    }
}

/// <summary>The daily gold button's four looks: lit with a video mark, greyed with a spinner, and the countdown shown or hidden.</summary>
public sealed class DailyGoldButtonLook : Component
{
    public UISprite? Card;
    public UIButton? Button;
    public UISprite? Glow;
    public UISprite? Icon;
    public UISprite? VideoMark;
    public UISprite? Spinner;
    public SceneObject? Timer;
    public UILabel? Value;

    /// <summary>
    /// Independent of IsTimerShown, so all four combinations can occur, and Apply has a picture for
    /// each.
    /// </summary>
    public bool IsReady { get; private set; }
    public bool IsTimerShown { get; private set; }

    public void Ready()
    {
        IsReady = true;
        Apply();
    }

    public void Waiting()
    {
        IsReady = false;
        Apply();
    }

    public void ShowTimer()
    {
        IsTimerShown = true;
        Apply();
    }

    public void HideTimer()
    {
        IsTimerShown = false;
        Apply();
    }

    /// <summary>
    /// Redraws everything from the two flags, never from what was shown before, so the four public
    /// methods may be called in any order and repeatedly. Parts that are not bound are skipped.
    /// </summary>
    private void Apply()
    {
        var look = IsReady ? StyleSheet.Buttons.Primary : StyleSheet.Buttons.Disabled;
        if (Button is not null)
        {
            // The button keeps the picture it woke with unless told otherwise.
            Button.NormalSprite = look.Sprite;
            // The tints come from the same button style as the picture, so hovering and pressing
            // match the lit or greyed state.
            Button.NormalColor = look.NormalTint;
            Button.HoverColor = look.HoverTint;
            Button.PressedColor = look.PressedTint;
        }
        if (Card is not null) Card.SpriteName = look.Sprite;
        Glow?.SceneObject.SetActive(IsReady);
        if (Icon is not null) Icon.Color = IsReady ? Color.White : Color.White.WithAlpha(0.55f);
        if (Value is not null) Value.Color = IsReady ? StyleSheet.Palette.Gold : StyleSheet.Palette.DisabledText;
        // The mark, the spinner and the countdown exclude one another, with the countdown going
        // first. Ready with the timer shown gives a lit card with the countdown alone; not ready
        // without it gives a greyed card with the spinner.
        VideoMark?.SceneObject.SetActive(IsReady && !IsTimerShown);
        Spinner?.SceneObject.SetActive(!IsReady && !IsTimerShown);
        Timer?.SetActive(IsTimerShown);
    }
}
