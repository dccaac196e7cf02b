/*
 * Builds the battle history screen, its row cards and the opponent profile laid over it, all in
 * code. Register hands the builders to the prefab registry. BuildScreen lays out header, list and
 * empty notice, then calls BuildProfile; BuildRow makes one battle card and calls BuildSide once
 * for the player and once for the opponent. The builders create objects and store them in
 * component fields for other code to fill, so a widget without its field set stays as built.
 * Screen and rows are assembled inactive and switched on last. HistoryBackKey, added to the
 * screen, routes the back key.
 */
using System.Numerics;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.Text;
using Riffmarch.Engine.UI;
using Riffmarch.Rules.Battle;
using Riffmarch.Shell;

namespace Riffmarch.Battle;

/// <summary>The history screen, its two row models and the opponent-profile prompt over it.</summary>
public static class HistoryView
{
    /// <summary>
    /// Two columns share a row: one spans 10 to 320, the other 340 to 650. That leaves 10 units at
    /// either edge and 20 in the middle for the divider, so a change to one width has to be checked
    /// against the other.
    /// </summary>
    public const float RowWidth = 660, HeaderHeight = 150, ColumnWidth = 310;
    /// <summary>
    /// The list's own panel takes ScreenOrder + 1, that is 41, so ProfileOrder has to stay above
    /// that or the rows would be drawn over the profile.
    /// </summary>
    public const int ScreenOrder = 40, ProfileOrder = 45;

    /// <summary>
    /// One builder serves both row models: with full set it makes the card with eight items a side,
    /// otherwise the one with four.
    /// </summary>
    public static void Register(PrefabRegistry prefabs)
    {
        ArgumentNullException.ThrowIfNull(prefabs);
        prefabs.Register(Prompt.PrefabPath(ControlaTelaHistorico.ScreenName), BuildScreen);
        prefabs.Register(ControlaTelaHistorico.RowModel, p => BuildRow(p, full: true));
        prefabs.Register(ControlaTelaHistorico.OldRowModel, p => BuildRow(p, full: false));
    }

    /// <summary>
    /// Makes a one-line label whose text shrinks to fit its rectangle instead of wrapping. Depth 8
    /// suits the rows; a caller whose label lies over something higher sets Depth again afterwards,
    /// as the screen title does with 21.
    /// </summary>
    private static UILabel Text(SceneObject parent, string name, Rect r, int size, Color color, TextAlignment alignment = TextAlignment.Center)
    {
        var label = ShellUi.Place<UILabel>(name, parent, r);
        ShellUi.Label(label, size, color);
        label.Alignment = alignment;
        label.Overflow = TextOverflow.Shrink;
        label.Wrap = false;
        label.Depth = 8;
        return label;
    }

    private static SceneObject BuildScreen(SceneObject? parent)
    {
        BattleStages.EnsureArt();
        var obj = new SceneObject(ControlaTelaHistorico.ScreenName, parent, new RectTransform());
        // Stays inactive until the end of the method, so the screen does not go live before its
        // list, notice and profile exist.
        obj.SetActive(false);
        ((RectTransform)obj.Transform).Stretch();
        // Its own panel above the menu's, so nothing of the pages beneath shows through.
        obj.AddComponent<UIPanel>().SortOrder = ScreenOrder;
        var backdrop = ShellUi.Fill<UISprite>("Fundo", obj);
        backdrop.SpriteName = StyleSheet.Sprites.LoadingBackground;
        // Catches the pointer across the whole screen, so a press beside the rows does not reach
        // the pages underneath.
        backdrop.RaycastTarget = true;
        backdrop.Depth = 1;
        // Added before the header, because the header's action is this component's Fechar.
        var screen = obj.AddComponent<ControlaTelaHistorico>();

        var header = StagesScreenView.Header(obj, HeaderHeight, screen.Fechar);
        var title = Text(header.SceneObject, "Titulo", new Rect(124, 30, 560, 90), StyleSheet.TypeScale.Title, StyleSheet.Palette.Gold, TextAlignment.Left);
        title.LocalizationKey = "historico_titulo";
        title.OutlineColor = Color.Black;
        title.Depth = 21;
        obj.AddComponent<HistoryBackKey>().screen = screen;

        var view = UIWidget.Create<BoxHitArea>("Lista", obj);
        // Leaves HeaderHeight units free, so the list begins where the header ends.
        view.RectTransform.Stretch(0, 0, 0, HeaderHeight);
        // Clipping is given to a separate panel, so rows scrolled past the list's edge are cut off
        // while the header, on the outer panel, is unaffected.
        var listPanel = view.SceneObject.AddComponent<UIPanel>();
        listPanel.Clipping = true;
        listPanel.SortOrder = ScreenOrder + 1;
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = new SceneObject("Conteudo", view.SceneObject, new RectTransform());
        var crt = (RectTransform)content.Transform;
        // Anchors and pivot sit on the top edge, so a change of height extends the content
        // downwards and leaves the first row in place. The width delta of 0 means as wide as the
        // list; 400 is just the starting height.
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = new Vector2(1, 1);
        crt.Pivot = new Vector2(0.5f, 1);
        crt.SizeDelta = new Vector2(0, 400);
        scroll.Content = crt;
        screen.scroll = scroll;
        screen.containerHistorico = content;
        screen.yInicial = -20;
        var end = new SceneObject("CompletaScroll", content, new RectTransform());
        screen.completaScroll = end.Transform;

        var empty = ShellUi.PlaceCentred<UILabel>("SemHistorico", obj, 460, 560, 200);
        ShellUi.Label(empty, StyleSheet.TypeScale.Large, StyleSheet.Palette.TextSecondary);
        empty.LocalizationKey = "semHistorico";
        empty.Depth = 8;
        // The notice is hidden both by zero scale and by being inactive, so showing it means
        // undoing both.
        empty.Transform.LocalScale = new Vector3(0, 0, 1);
        empty.SceneObject.SetActive(false);
        screen.semHistorico = empty.Transform;

        BuildProfile(obj);
        obj.SetActive(true);
        return obj;
    }

    /// <summary>
    /// Builds one player's column and stores its widgets in the given side. The child names are the
    /// same in both columns; only the parent, Usr or Adv, tells them apart.
    /// </summary>
    private static void BuildSide(SceneObject row, ItemHistorico.Lado side, float x, bool full, bool opponent)
    {
        var col = new SceneObject(opponent ? "Adv" : "Usr", row, new RectTransform());
        var rt = (RectTransform)col.Transform;
        // Anchors and pivot at the top left make the position an offset from the row's corner. The
        // column starts 140 down, just below the song name, which ends at 132.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(ColumnWidth, full ? 560 : 400);
        rt.AnchoredPosition = new Vector2(x, -140);
        var logo = ShellUi.Place<UISprite>("Logo", col, new Rect(10, 0, 140, 140));
        logo.Depth = 7;
        side.logo = logo;
        var photo = ShellUi.Place<RawImage>("Foto", col, new Rect(10, 0, 140, 140));
        photo.Depth = 8;
        // The photo lies over the logo in the same rectangle. At zero scale it is invisible, so
        // the logo shows until something scales the photo up.
        photo.Transform.LocalScale = new Vector3(0, 0, 1);
        side.foto = photo;
        var guitar = new SceneObject("Guitarra", col, new RectTransform());
        var grt = (RectTransform)guitar.Transform;
        grt.AnchorMin = grt.AnchorMax = grt.Pivot = new Vector2(0, 1);
        grt.SizeDelta = new Vector2(130, 130);
        grt.AnchoredPosition = new Vector2(170, -5);
        side.containerGuitarra = guitar;
        side.nome = Text(col, "Nome", new Rect(0, 148, ColumnWidth, 40), StyleSheet.TypeScale.Body, Color.White);
        side.nomeBanda = Text(col, "NomeBanda", new Rect(0, 186, ColumnWidth, 34), StyleSheet.TypeScale.Small, StyleSheet.Palette.TextSecondary);
        side.pontos = Text(col, "Pontos", new Rect(0, 222, ColumnWidth, 60), StyleSheet.TypeScale.Headline, StyleSheet.Palette.Gold);
        side.pontos.OutlineColor = Color.Black;
        var disc = ShellUi.Place<UISprite>("Disco", col, new Rect(16, 292, 40, 40));
        disc.SpriteName = BattleStages.DiscSprite;
        disc.Depth = 8;
        side.discos = Text(col, "Discos", new Rect(60, 292, 90, 40), StyleSheet.TypeScale.Body, Color.White, TextAlignment.Left);
        var star = ShellUi.Place<UISprite>("Estrela", col, new Rect(160, 292, 40, 40));
        star.SpriteName = StyleSheet.Icons.Star;
        star.Depth = 8;
        // The level number is drawn on the star itself: 28 units wide, centred in the star's 40,
        // and one depth above it.
        side.nivel = Text(col, "Nivel", new Rect(166, 292, 28, 40), StyleSheet.TypeScale.Caption, Color.Black);
        side.nivel.Depth = 9;
        side.habilidade = Text(col, "Habilidade", new Rect(204, 292, 100, 40), StyleSheet.TypeScale.Body, StyleSheet.Palette.Cyan, TextAlignment.Left);
        // Older rows get one line of four items, so just indices 0 to 3 of itens are set here;
        // code that fills a row must allow for the rest.
        var rows = full ? 2 : 1;
        for (var i = 0; i < 4 * rows; i++)
        {
            var (cx, cy) = (8 + (i % 4) * 75, 344 + (i / 4) * 104);
            var back = ShellUi.Solid(ShellUi.Place<UISprite>("Fundo" + i, col, new Rect(cx, cy, 70, 70)), StyleSheet.Palette.PanelLight);
            back.Depth = 7;
            var picture = ShellUi.Place<UISprite>(ItemHistorico.Kinds[i], col, new Rect(cx + 3, cy + 3, 64, 64));
            picture.Depth = 8;
            var level = Text(col, ItemHistorico.Kinds[i] + "Nivel", new Rect(cx - 2, cy + 72, 74, 26), StyleSheet.TypeScale.Caption, StyleSheet.Palette.TextSecondary);
            side.itens[i] = (picture, level);
        }
        if (opponent)
        {
            // Just the opponent has a profile to open. The icon gets no button here; the press is
            // taken by the button of the whole row.
            var info = ShellUi.Place<UISprite>("BotaoInfo", col, new Rect(ColumnWidth - 44, 0, 40, 40));
            info.SpriteName = StyleSheet.Icons.Play;
            info.Depth = 9;
            side.botaoInfo = info.Transform;
        }
    }

    private static SceneObject BuildRow(SceneObject? parent, bool full)
    {
        // Called here as well as in BuildScreen, since each prefab is registered separately and a
        // row can be built without going through the screen's builder.
        BattleStages.EnsureArt();
        var height = full ? HistoryRules.FullRowHeight : HistoryRules.OldRowHeight;
        var o = new SceneObject(full ? "Item-Historico" : "Item-Historico-Antigo", parent, new RectTransform());
        o.SetActive(false);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 1);
        // The card is 24 units shorter than the height in HistoryRules, which leaves a gap between
        // rows stacked at that height.
        rt.SizeDelta = new Vector2(RowWidth, height - 24);
        var card = ShellUi.Fill<UISprite>("Fundo", o);
        card.SpriteName = StyleSheet.Sprites.Card;
        card.Mode = SpriteDrawMode.Sliced;
        card.Depth = 5;
        card.RaycastTarget = true;
        var row = o.AddComponent<ItemHistorico>();
        row.barraResultado = ShellUi.Place<UISprite>("BarraResultado", o, new Rect(10, 10, RowWidth - 20, 76));
        row.barraResultado.SpriteName = StyleSheet.Sprites.ButtonSecondary;
        row.barraResultado.Mode = SpriteDrawMode.Sliced;
        row.barraResultado.Depth = 6;
        row.resultado = Text(o, "Resultado", new Rect(24, 14, 380, 68), StyleSheet.TypeScale.Title, Color.White, TextAlignment.Left);
        row.resultado.OutlineColor = Color.Black;
        row.barraDiscos = ShellUi.Solid(ShellUi.Place<UISprite>("BarraDiscos", o, new Rect(RowWidth - 190, 20, 166, 56)), Color.White);
        row.barraDiscos.Depth = 7;
        var disc = ShellUi.Place<UISprite>("Disco", o, new Rect(RowWidth - 184, 24, 48, 48));
        disc.SpriteName = BattleStages.DiscSprite;
        disc.Depth = 8;
        row.discosEmJogo = Text(o, "DiscosEmJogo", new Rect(RowWidth - 132, 20, 104, 56), StyleSheet.TypeScale.Large, Color.White);
        row.discosEmJogo.OutlineColor = Color.Black;
        row.nomeMusica = Text(o, "NomeMusica", new Rect(20, 92, RowWidth - 40, 40), StyleSheet.TypeScale.Body, StyleSheet.Palette.TextSecondary);
        row.nomeMusica.Markup = LabelMarkup.Brackets;
        // Centred on the row: 4 units wide from 328 to 332. It starts at 150 and ends at height -
        // 50, which is 26 units above the card's lower edge.
        row.barraSepara = ShellUi.Solid(ShellUi.Place<UISprite>("Separa", o, new Rect(RowWidth / 2 - 2, 150, 4, height - 200)), Color.White);
        row.barraSepara.Depth = 6;
        BuildSide(o, row.Usr, 10, full, opponent: false);
        BuildSide(o, row.Adv, RowWidth / 2 + 10, full, opponent: true);
        // Spans 290 to 370, centred on the divider, and covers it because depth 8 lies over the
        // divider's 6.
        var versus = Text(o, "Versus", new Rect(RowWidth / 2 - 40, 350, 80, 50), StyleSheet.TypeScale.Large, StyleSheet.Palette.Magenta);
        versus.Text = "VS";
        versus.OutlineColor = Color.Black;
        row.prompt = o.AddComponent<AbrePromptHistorico>();
        var button = o.AddComponent<UIButton>();
        // The button sits on the row's root, while its target is the card that fills the row, so
        // the card is what reacts to the pointer.
        button.Target = card;
        button.Clicked += row.prompt.Abrir;
        row.drag = o.AddComponent<UIDragScrollViewOndrel>();
        o.SetActive(true);
        return o;
    }

    /// <summary>
    /// Builds the profile prompt: a dark lens over the screen and a framed sheet on top. Both the
    /// lens and the close icon call the prompt's Fechar, so the prompt component is added before
    /// either button.
    /// </summary>
    private static void BuildProfile(SceneObject screen)
    {
        var holder = new SceneObject("PromptHistorico", screen, new RectTransform());
        ((RectTransform)holder.Transform).Stretch();
        holder.SetActive(false);
        holder.AddComponent<UIPanel>().SortOrder = ProfileOrder;
        var lens = ShellUi.Solid(ShellUi.Fill<UISprite>("Lente", holder), Color.Black);
        lens.Alpha = Prompt.LensAlpha;
        lens.Depth = 30;
        lens.RaycastTarget = true;
        // Lens and frame start at zero scale, so neither is seen until the prompt is opened.
        lens.Transform.LocalScale = new Vector3(0, 0, 1);
        var prompt = holder.AddComponent<PromptHistorico>();
        prompt.lente = lens;
        var lensButton = lens.SceneObject.AddComponent<UIButton>();
        // The lens keeps its dark tint under the pointer.
        lensButton.NormalColor = lensButton.HoverColor = lensButton.PressedColor = Color.Black;
        lensButton.Clicked += prompt.Fechar;

        var frame = PromptLook.Frame("Perfil", holder, new Vector2(640, 1000));
        // Lifts the frame's existing widgets over the lens at depth 30: one at depth 0 ends at 31.
        // This has to come before the title and contents are added, since they set absolute depths
        // from 39 to 41 and would otherwise be raised twice.
        foreach (var w in frame.GetComponentsInChildren<UIWidget>(true)) w.Depth += 31;
        frame.Transform.LocalScale = new Vector3(0, 0, 1);
        prompt.prompt = frame.Transform;
        prompt.promptInstance = frame;
        var title = PromptLook.Title(frame, Localization.Get("perfil_titulo"));
        title.Depth = 40;
        var close = ShellUi.Place<UISprite>("Sair", frame, new Rect(560, 14, 64, 64));
        close.SpriteName = StyleSheet.Icons.Close;
        close.Depth = 41;
        close.SceneObject.AddComponent<UIButton>().Clicked += prompt.Fechar;
        prompt.botaoSair = close.Transform;

        var perfil = frame.AddComponent<ControlaTelaPerfilAdv>();
        prompt.perfil = perfil;
        // Text leaves labels at depth 8, which would put them behind the lens, so this wrapper
        // raises them to 40.
        UILabel T(string name, Rect r, int size, Color color, TextAlignment a = TextAlignment.Left)
        {
            var l = Text(frame, name, r, size, color, a);
            l.Depth = 40;
            return l;
        }
        perfil.logo = ShellUi.Place<UISprite>("Logo", frame, new Rect(40, 110, 160, 160));
        perfil.logo.Depth = 39;
        // Covers the logo, one depth below it. Unlike the photo in a row it starts at full scale;
        // Preenche hides it when the opponent has no picture id.
        perfil.fotoFace = ShellUi.Place<RawImage>("Foto", frame, new Rect(40, 110, 160, 160));
        perfil.fotoFace.Depth = 40;
        perfil.nomeUsuario = T("NomeUsuario", new Rect(220, 110, 380, 48), StyleSheet.TypeScale.Large, Color.White);
        perfil.nomeBanda = T("NomeBanda", new Rect(220, 160, 380, 40), StyleSheet.TypeScale.Body, StyleSheet.Palette.TextSecondary);
        var disc = ShellUi.Place<UISprite>("Disco", frame, new Rect(220, 214, 48, 48));
        disc.SpriteName = BattleStages.DiscSprite;
        disc.Depth = 40;
        perfil.discos = T("Discos", new Rect(276, 214, 120, 48), StyleSheet.TypeScale.Large, Color.White);
        var star = ShellUi.Place<UISprite>("Estrela", frame, new Rect(410, 212, 52, 52));
        star.SpriteName = StyleSheet.Icons.Star;
        star.Depth = 40;
        perfil.xp = T("Nivel", new Rect(412, 214, 48, 48), StyleSheet.TypeScale.Caption, Color.Black, TextAlignment.Center);
        perfil.xp.Depth = 41;
        perfil.habilidade = T("Habilidade", new Rect(40, 282, 380, 44), StyleSheet.TypeScale.Body, StyleSheet.Palette.Cyan);
        var guitar = new SceneObject("Guitarra", frame, new RectTransform());
        var grt = (RectTransform)guitar.Transform;
        grt.AnchorMin = grt.AnchorMax = grt.Pivot = new Vector2(0, 1);
        grt.SizeDelta = new Vector2(130, 130);
        grt.AnchoredPosition = new Vector2(470, -200);
        perfil.containerGuitarra = guitar;
        for (var i = 0; i < ControlaTelaPerfilAdv.Kinds.Length; i++)
        {
            var (x, y) = (30 + (i % 2) * 300, 350 + (i / 2) * 124);
            var back = ShellUi.Solid(ShellUi.Place<UISprite>("Fundo" + i, frame, new Rect(x, y, 100, 100)), StyleSheet.Palette.PanelLight);
            back.Depth = 39;
            var picture = ShellUi.Place<UISprite>(ControlaTelaPerfilAdv.Kinds[i], frame, new Rect(x + 4, y + 4, 92, 92));
            picture.Depth = 40;
            perfil.itens[i] = picture;
            var kind = T(ControlaTelaPerfilAdv.Kinds[i] + "Tipo", new Rect(x + 110, y + 4, 180, 32), StyleSheet.TypeScale.Small, StyleSheet.Palette.TextSecondary);
            // The entry of Kinds is the localization key as well as the child's name, so renaming
            // one changes both.
            kind.LocalizationKey = ControlaTelaPerfilAdv.Kinds[i];
            var barBack = ShellUi.Solid(ShellUi.Place<UISprite>("FundoBarra" + i, frame, new Rect(x + 110, y + 44, ProfileRules.BarWidth / 1.3f, 18)), StyleSheet.Palette.PanelDark);
            barBack.Depth = 40;
            var bar = ShellUi.Solid(ShellUi.Place<UISprite>("Barra" + i, frame, new Rect(x + 110, y + 44, 0, 18)), ControlaTelaPerfilAdv.NormalColor);
            bar.Depth = 41;
            // Preenche writes widths on the scale of BarWidth, and this shrinks them to the
            // backing's size: a width of 130 is drawn as 100. The bar starts at width 0 and stays
            // empty until then.
            bar.Transform.LocalScale = new Vector3(1 / 1.3f, 1, 1);
            perfil.niveis[i] = bar;
            perfil.niveisTexto[i] = T(ControlaTelaPerfilAdv.Kinds[i] + "Nivel", new Rect(x + 110, y + 66, 180, 30), StyleSheet.TypeScale.Small, Color.White);
        }
        frame.SetActive(true);
        // The holder ends active and the frame inactive. When BuildScreen then switches the screen
        // on, the prompt component is available while the profile sheet remains off.
        holder.SetActive(true);
        frame.SetActive(false);
    }
}

/// <summary>The back key closes the profile when it is open, else the history screen.</summary>
public sealed class HistoryBackKey : Component, IAndroidBackButtonListener
{
    public ControlaTelaHistorico? screen;

    public int Priority => 20;

    /// <summary>
    /// Subscribed just while enabled, so a hidden screen does not take the back key from whatever
    /// is showing.
    /// </summary>
    protected override void OnEnable() => ((IAndroidBackButtonListener)this).SubscribeBackButton();

    protected override void OnDisable() => ((IAndroidBackButtonListener)this).UnsubscribeBackButton();

    public void OnBackButtonPressed()
    {
        // A missing prompt and a closed one both fail this pattern and fall to the screen. One
        // press therefore closes one layer.
        if (PromptHistorico.Instance is { aberto: true } profile) profile.Fechar();
        else screen?.Fechar();
    }
}
