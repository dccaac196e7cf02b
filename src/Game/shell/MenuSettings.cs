/*
 * Builds the settings panel in code and wires its controls to ControlaTelaConfig and BotoesConfig.
 * Build puts those components on a holder that stays active, while the visible tree sits in a
 * child panel that starts inactive. The configuration and credits pages share one frame, and the
 * credits page starts hidden. Small helpers make the rows, buttons and labels, and the labels
 * whose text changes are handed back to the config fields. The config component and its song list
 * must be set before the pages are built, because the pages take handlers and data from them.
 */
using System.Numerics;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.UI;
using Riffmarch.Songs;

namespace Riffmarch.Shell;

/// <summary>Builds the settings panel of the menu: hidden until the gear on the top bar opens it.</summary>
public static class MenuSettings
{
    public const float FrameLeft = 34, FrameTop = 150, FrameWidth = 652, FrameHeight = 1010;
    /// <summary>
    /// RowWidth is 652 - 72 = 580, which leaves 36 on each side of a row centred in the frame.
    /// </summary>
    private const float RowHeight = 92, RowWidth = FrameWidth - 72;
    /// <summary>
    /// Base of the draw order here: the credits list uses one more and prompts opened over the
    /// settings use ten more, so raising one means checking the others.
    /// </summary>
    internal const int PanelOrder = 20;

    public static void Build(MenuSceneParts parts)
    {
        var holder = new SceneObject("TelaConfig", parts.Root.SceneObject, new RectTransform());
        ((RectTransform)holder.Transform).Stretch();
        var config = holder.AddComponent<ControlaTelaConfig>();
        var buttons = holder.AddComponent<BotoesConfig>();
        holder.AddComponent<NotificacaoConfig>();
        // Must come before BuildCreditsPage, which copies this reference into CreditsText; it is
        // null when no catalogue is loaded.
        config.AllSongsList = SongCatalogue.Current?.Catalogue;
        config.SongAvailabilityManager = SongAvailabilityManager.Shared;

        var panel = new SceneObject("Painel", holder, new RectTransform());
        ((RectTransform)panel.Transform).Stretch();
        panel.AddComponent<UIPanel>().SortOrder = PanelOrder;
        config.painel = panel;

        var lens = ShellUi.Fill<UISprite>("Lente", panel);
        lens.SpriteName = StyleSheet.Panels.Backdrop.Sprite;
        lens.Color = StyleSheet.Panels.Backdrop.Tint;
        // The backdrop takes touches although it has no handler, so a tap beside the frame does
        // not reach widgets behind it.
        lens.RaycastTarget = true;

        var frame = ShellUi.Place<UISprite>("Moldura", panel, new Rect(FrameLeft, FrameTop, FrameWidth, FrameHeight));
        var look = StyleSheet.Panels.PromptFrame;
        frame.SpriteName = look.Sprite;
        frame.Mode = SpriteDrawMode.Sliced;
        frame.RaycastTarget = true;
        frame.Depth = 1;
        // The title spans 90 to 562 of the 652-wide frame, which keeps it clear of the close
        // button that starts at 568.
        var title = ShellUi.Place<UILabel>("Titulo", frame.SceneObject, new Rect(90, 4, FrameWidth - 180, look.TitleBarHeight));
        ShellUi.Label(title, look.TitleSize, look.TitleColor);
        title.LocalizationKey = "configuracoes";
        title.Overflow = TextOverflow.Shrink;
        title.Depth = 2;
        config.titulo = title;
        var close = ShellUi.Place<UISprite>("Fechar", frame.SceneObject, new Rect(FrameWidth - 84, 6, 66, 66));
        close.SpriteName = StyleSheet.Icons.Close;
        close.Depth = 3;
        close.SceneObject.AddComponent<UIButton>().Clicked += config.Fechar;

        config.ConfigurationMenu = BuildConfigurationPage(frame.SceneObject, config, buttons);
        config.CreditsMenu = BuildCreditsPage(frame.SceneObject, config);
        // Both pages occupy the same frame, so only the configuration page is left active for the
        // first opening.
        config.CreditsMenu.SetActive(false);
        panel.SetActive(false);
    }

    private static SceneObject BuildConfigurationPage(SceneObject frame, ControlaTelaConfig config, BotoesConfig buttons)
    {
        var page = new SceneObject("Configuracao", frame, new RectTransform());
        var prt = (RectTransform)page.Transform;
        // Anchored to the top centre of the frame, so the page hangs 26 below the title bar and
        // its rows stack downwards from there.
        prt.AnchorMin = prt.AnchorMax = prt.Pivot = new Vector2(0.5f, 1);
        prt.AnchoredPosition = new Vector2(0, -StyleSheet.Panels.PromptFrame.TitleBarHeight - 26);
        var layout = page.AddComponent<UIWidgetVerticalLayoutController>();
        layout._cardSeparation = 14;
        config._layoutController = layout;

        var info = Row(page, "Info", 44);
        // Both labels fill the same row and are kept apart only by their alignment.
        config.idJogador = InfoLabel(info, "Id", TextAlignment.Left);
        config.versao = InfoLabel(info, "Versao", TextAlignment.Right);

        // SettingRow returns the value label, not the row. The config fields keep these labels,
        // which get no text here.
        config.linguaTexto = SettingRow(page, "Lingua", "lingua", buttons.Lingua, StyleSheet.Buttons.Primary);
        config.somTexto = SettingRow(page, "Som", "som", buttons.Som, StyleSheet.Buttons.Primary);
        config._gameSfxEnabled = SettingRow(page, "Efeitos", "efeitos", config.ToggleGameSfx, StyleSheet.Buttons.Primary);
        // This button has a fixed caption, so it gets a localization key and no config field.
        SettingRow(page, "Latencia", "latencia", buttons.OpenSyncAudioPrompt, StyleSheet.Buttons.Secondary).LocalizationKey = "calibrar";
        config.GPGSTexto = SettingRow(page, "Conta", "contaJogos", buttons.GPGS, StyleSheet.Buttons.Primary);
        // The value label is a direct child of the button sprite, so its parent is the button, and
        // both marks are placed relative to that.
        var account = config.GPGSTexto.SceneObject.Parent!;
        config.GPGSOK = Mark(account, "GPGSOK", StyleSheet.Icons.Star);
        config.GPGSAviso = Mark(account, "GPGSAviso", StyleSheet.Icons.Lock);

        var links = Row(page, "Links", RowHeight);
        // Each button is 580 / 2 - 8 = 282 wide; the second starts at 298, which leaves a gap of
        // 16 and ends exactly at 580.
        WideButton(links, "Suporte", "suporte", buttons.Suporte, StyleSheet.Buttons.Secondary, 0, RowWidth / 2 - 8);
        WideButton(links, "Privacidade", "privacidade", buttons.Privacidade, StyleSheet.Buttons.Secondary, RowWidth / 2 + 8, RowWidth / 2 - 8);
        var credits = Row(page, "Creditos", RowHeight);
        WideButton(credits, "Creditos", "creditos", config.GoToCredits, StyleSheet.Buttons.Primary, 0, RowWidth);

        if (ControlaTelaConfig.DevControls)
        {
            var dev = Row(page, "Dev", 36);
            var devTitle = InfoLabel(dev, "Titulo", TextAlignment.Left);
            devTitle.LocalizationKey = "desenvolvimento";
            devTitle.Color = StyleSheet.Palette.Orange;
            // The component sits on the holder, not on the page, and the button starts the routine
            // on that component.
            var cloud = config.SceneObject.AddComponent<Core.VerificaCloud>();
            var restore = Row(page, "RestaurarNuvem", RowHeight);
            WideButton(restore, "RestaurarNuvem", "restaurarNuvem", () => cloud.StartRoutine(cloud.Cloud(), nameof(cloud.Cloud)), StyleSheet.Buttons.Danger, 0, RowWidth);
            var unlock = Row(page, "DesbloquearMusicas", RowHeight);
            WideButton(unlock, "DesbloquearMusicas", "desbloquearMusicas", config.UnlockAllSongs, StyleSheet.Buttons.Danger, 0, RowWidth);
        }
        // Runs after the last row is added, including the optional development rows, so that the
        // layout covers them all.
        layout.SetupWidgets();
        return page;
    }

    /// <summary>A row of the configuration page, stacked by its layout.</summary>
    public static SceneObject Row(SceneObject page, string name, float height)
    {
        var row = UIWidget.Create<UISprite>("Linha" + name, page);
        var rt = row.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(RowWidth, height);
        row.SpriteName = StyleSheet.Sprites.Solid;
        // The sprite is transparent and only gives the row a size; SettingRow turns the same
        // sprite into a visible card.
        row.Color = Color.Clear;
        row.Depth = 2;
        var bounds = row.SceneObject.AddComponent<UIWidgetBounds>();
        // Ties the bounds to the row's own widget, whose size was set above.
        bounds.TrackWidget(row);
        return row.SceneObject;
    }

    private static UILabel InfoLabel(SceneObject row, string name, TextAlignment alignment)
    {
        var label = ShellUi.Fill<UILabel>(name, row);
        ShellUi.Label(label, StyleSheet.TypeScale.Small, StyleSheet.Palette.TextSecondary);
        label.Alignment = alignment;
        label.Overflow = TextOverflow.Shrink;
        label.Wrap = false;
        label.Depth = 3;
        return label;
    }

    /// <summary>A setting: its name on the left, a button with its value on the right; returns the value label.</summary>
    private static UILabel SettingRow(SceneObject page, string name, string key, Action onClick, ButtonLook look)
    {
        var row = Row(page, name, RowHeight);
        // Row always creates this sprite, so the lookup cannot return null. Its clear colour has
        // to be replaced by white or the card would stay invisible.
        var back = row.GetComponent<UISprite>()!;
        back.SpriteName = StyleSheet.Panels.Card.Sprite;
        back.Mode = SpriteDrawMode.Sliced;
        back.Color = Color.White;
        // The name covers x from 26 to 286 and the button 300 to 566, so they do not overlap and
        // 14 remains at the right edge.
        var label = ShellUi.Place<UILabel>("Nome", row, new Rect(26, 0, RowWidth - 320, RowHeight - 4));
        ShellUi.Label(label, StyleSheet.TypeScale.Body, StyleSheet.Palette.Text);
        label.LocalizationKey = key;
        label.Alignment = TextAlignment.Left;
        label.Overflow = TextOverflow.Shrink;
        label.Depth = 3;
        var button = ShellUi.Place<UISprite>("Botao", row, new Rect(RowWidth - 280, 10, 266, RowHeight - 20));
        StyleButton(button, look, onClick);
        return ButtonText(button, look);
    }

    private static void WideButton(SceneObject row, string name, string key, Action onClick, ButtonLook look, float left, float width)
    {
        var button = ShellUi.Place<UISprite>(name, row, new Rect(left, 4, width, RowHeight - 8));
        StyleButton(button, look, onClick);
        ButtonText(button, look).LocalizationKey = key;
    }

    /// <summary>A button of the given look that runs the action when tapped.</summary>
    public static void StyleButton(UISprite button, ButtonLook look, Action onClick)
    {
        // Overwrites sprite, draw mode and depth, so a caller that wants a different sprite must
        // set it afterwards. Each call also adds another UIButton, so call it once per sprite;
        // further handlers can be attached to Clicked later.
        button.SpriteName = look.Sprite;
        button.Mode = SpriteDrawMode.Sliced;
        button.Depth = 3;
        var ui = button.SceneObject.AddComponent<UIButton>();
        ui.NormalColor = look.NormalTint;
        ui.HoverColor = look.HoverTint;
        ui.PressedColor = look.PressedTint;
        ui.Clicked += onClick;
    }

    private static UILabel ButtonText(UISprite button, ButtonLook look)
    {
        var text = ShellUi.Fill<UILabel>("Texto", button.SceneObject);
        // The inset keeps text off the button's edges, and depth 4 puts it above the button's
        // depth 3.
        text.RectTransform.Stretch(12, 4, 12, 4);
        ShellUi.Label(text, StyleSheet.TypeScale.Body, look.TextColor);
        text.Overflow = TextOverflow.Shrink;
        text.Wrap = false;
        text.ShadowColor = Color.Black.WithAlpha(0.5f);
        text.Depth = 4;
        return text;
    }

    private static SceneObject Mark(SceneObject button, string name, string sprite)
    {
        var mark = UIWidget.Create<UISprite>(name, button);
        var rt = mark.RectTransform;
        // Anchored to the button's left edge and shifted by -52; being 40 wide, the mark ends 12
        // before the button. Marks on the same button therefore land on the same spot.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 0.5f);
        rt.AnchoredPosition = new Vector2(-52, 0);
        rt.SizeDelta = new Vector2(40, 40);
        mark.SpriteName = sprite;
        mark.Depth = 4;
        return mark.SceneObject;
    }

    private static SceneObject BuildCreditsPage(SceneObject frame, ControlaTelaConfig config)
    {
        var page = new SceneObject("Creditos", frame, new RectTransform());
        ((RectTransform)page.Transform).Stretch(30, 30, 30, StyleSheet.Panels.PromptFrame.TitleBarHeight + 20);

        var view = UIWidget.Create<UISprite>("Lista", page);
        // Keeps 112 free at the bottom for the back button, which is 84 high, so 28 remains
        // between them.
        view.RectTransform.Stretch(0, RowHeight + 20, 0, 0);
        view.SpriteName = StyleSheet.Panels.Card.Sprite;
        view.Mode = SpriteDrawMode.Sliced;
        view.Depth = 2;
        // Panels draw by their own order: the clipped list goes over the settings panel it sits in.
        var clip = view.SceneObject.AddComponent<UIPanel>();
        clip.Clipping = true;
        clip.SortOrder = PanelOrder + 1;
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = new SceneObject("Conteudo", view.SceneObject, new RectTransform());
        var crt = (RectTransform)content.Transform;
        // Stretched across the width and pinned to the top, so the content grows downwards as its
        // height increases.
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = new Vector2(1, 1);
        crt.Pivot = new Vector2(0.5f, 1);
        var group = content.AddComponent<VerticalLayoutGroup>();
        group.PaddingLeft = group.PaddingRight = 40;
        group.PaddingTop = group.PaddingBottom = 12;
        group.ChildForceExpandWidth = true;
        // The height follows the preferred size of the text, which gives the scroll view its range
        // without a fixed number here.
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = crt;
        var text = UIWidget.Create<UILabel>("Texto", content);
        ShellUi.Label(text, StyleSheet.TypeScale.Body, StyleSheet.Palette.Text);
        text.Depth = 3;
        // The list is assigned after AddComponent returns, so code that runs while the component
        // is being added would not see it yet.
        text.SceneObject.AddComponent<CreditsText>()._allSongs = config.AllSongsList;

        var back = ShellUi.Place<UISprite>("Voltar", page, new Rect(0, 0, RowWidth, RowHeight - 8));
        // Only the size of the Rect above survives: the anchors, pivot and position are replaced
        // to put the button at the bottom centre of the page.
        back.RectTransform.AnchorMin = back.RectTransform.AnchorMax = back.RectTransform.Pivot = new Vector2(0.5f, 0);
        back.RectTransform.AnchoredPosition = Vector2.Zero;
        StyleButton(back, StyleSheet.Buttons.Primary, config.GoToConfigurationMenu);
        ButtonText(back, StyleSheet.Buttons.Primary).LocalizationKey = "voltar";
        return page;
    }
}
