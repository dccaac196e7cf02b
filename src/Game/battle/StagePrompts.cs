/*
 * Builds and runs the screens that follow a change of stage. StagePrompts.Register ties prefab
 * paths to builders: one stage-passed screen for each stage from 2 up to the top, the stage-up and
 * stage-down prompts, and the congratulations for the first and the last badge. The builders lay
 * out the widgets and fill in the components' references, and the components read the saved stage
 * and balance when they start. The stage-passed screen also deletes the saved mark that called for
 * it, while its button carries the steps that pay out and restore the menu.
 */
using System.Globalization;
using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Storage;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;

namespace Riffmarch.Battle;

/// <summary>The screen of a newly reached highest stage: its prize, its money per win and what it unlocks.</summary>
public sealed class ControlaTelaPassouStage : Component, Wallets.ILevelShowingScreen
{
    /// <summary>
    /// The icon waits 0.23 seconds and then grows for another 0.23, so it reaches full size 0.46
    /// seconds after the start.
    /// </summary>
    public const float PopDelay = 0.23f, PopSeconds = 0.23f;

    /// <summary>Present while a stage-passed screen exists; the level bar keeps its own screen back meanwhile.</summary>
    public static ControlaTelaPassouStage? Instance { get; private set; }

    public int valorGanho;
    public UILabel? valorGanhoTexto;
    public UILabel? valorVitoria;
    public UIWidget? fundo;
    public SceneObject? iconeFase;
    public SceneObject? desbloqueia;
    public SceneObject? containerInformacao;
    public SceneObject? botaoRecompensa;
    public UILabel? palco;
    /// <summary>The stage of this model, as text.</summary>
    public string qualPalco = "";
    public UILabel? textoDesbloqueia;

    protected override void Awake()
    {
        // A second screen destroys itself and leaves the first in place; the check in OnDestroy
        // keeps the duplicate from clearing Instance on its way out.
        if (Instance is { IsDestroyed: false } other && other != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        // Shrunk before the tween below is set up, so the icon stays invisible during the delay
        // and grows from nothing.
        if (iconeFase is not null) iconeFase.Transform.LocalScale = new Vector3(0, 0, 1);
        // The builder gives the backdrop a fixed 720 by 1280; when the real screen size is known
        // it is stretched to that, otherwise the fixed size stays.
        if (fundo is not null && TamanhoDaTela.Instance is { largura: > 0 } size) fundo.RectTransform.SizeDelta = new Vector2(size.largura, size.altura);
        // The prize and the money per win follow the saved stage, while the captions below follow
        // qualPalco. The new stage must therefore be saved before this screen starts, or the two
        // would disagree.
        var stage = BattleStages.SavedStage;
        var balance = BattleStages.Balance;
        valorGanhoTexto?.SetNumberText(GameBalance.At(balance.premioStage, stage, nameof(GameBalance.premioStage)));
        valorVitoria?.SetNumberText(GameBalance.At(balance.valorVitoriaStage, stage, nameof(GameBalance.valorVitoriaStage)));
        Trava.HideInstance();
        iconeFase?.Transform.ScaleTo(Vector3.One, PopSeconds).WithDelay(PopDelay).WithEase(Ease.OutBack).BoundTo(iconeFase);
        if (palco is not null) palco.Text = Localization.Get("palco") + " " + qualPalco;
        // The stage number is part of the localization key: for stage 3 the text stored under
        // "palco3" is fetched and the word for unlocking is added after it.
        if (textoDesbloqueia is not null) textoDesbloqueia.Text = Localization.Get("palco" + qualPalco) + " " + Localization.Get("desbloqueia") + ":";
        // Gone now, so the chain's next run goes on to the other prompts even if the button is never pressed.
        try
        {
            var tag = SaveFiles.Main.Tag(MainTags.PassouDeStage);
            // Checked first, so a mark that is already gone is not deleted a second time. A store
            // failure is only logged, and the screen stays usable.
            if (SaveStore.Current.Exists(tag)) SaveStore.Current.Delete(tag);
        }
        catch (SaveStoreException e) { Log.Error($"The passed stage's mark could not be deleted ({e.Message})"); }
    }
}

/// <summary>The stage-passed screen's close step: the menu's guitar miniature comes back.</summary>
public sealed class FechaPassouStage : Component
{
    public void Fechar()
    {
        // The miniature is looked up at the moment of the press; when the menu shows none, nothing
        // happens.
        if (StagePrompts.Miniature is { } miniature) miniature.LocalScale = Vector3.One;
    }
}

/// <summary>The stage icon of the stage-change prompts: the saved stage's, with the badge on the top stage.</summary>
public sealed class ControlaTelaSubiuStage : Component
{
    public const string MissingStageWarning = "NAO EXISTE TAG STAGE NO CONTROLATELASUBIUSTAGE";

    public SceneObject? containerIcone;
    public SceneObject? icone;
    public UILabel? textoPalco;
    public int estagioAtual;

    protected override void Start()
    {
        // Without a saved stage the field keeps the value it had, 0 unless someone set it, and the
        // prompt still shows an icon.
        if (VariaveisDeJogo.Exists(SaveFiles.Main, MainTags.Stage)) estagioAtual = BattleStages.SavedStage;
        else Log.Warning(MissingStageWarning);
        // Only the icon uses the clamped number; estagioAtual keeps the stage as it was saved.
        var stage = Math.Clamp(estagioAtual, 0, Rules.Battle.StageRules.TopStage);
        icone = BattleStages.Place(BattleStages.StageIconPath(stage), BattleStages.StageIconName(stage), containerIcone);
    }
}

/// <summary>A badge picture that floats up and down for ever.</summary>
public sealed class FlutuaBadge : Component
{
    /// <summary>
    /// The time of one leg: 2.5 seconds down to Low and 2.5 back make a full cycle of 5.
    /// </summary>
    public const float Seconds = 2.5f;
    public static readonly Vector3 Low = new(0, -9, 0);

    /// <summary>
    /// The target is a local position, so the badge floats relative to its holder and can be placed
    /// by moving the holder. The loop has no end of its own, which is why the tween is bound to
    /// this component.
    /// </summary>
    protected override void Start() =>
        Transform.MoveLocalTo(Low, Seconds).WithEase(Ease.Linear).WithLoops(-1, LoopType.PingPong).BoundTo(this);
}

/// <summary>The models of the stage-passed screens and the four stage-change prompts.</summary>
public static class StagePrompts
{
    public const float ScreenWidth = 720, ScreenHeight = 1280, CardWidth = 600, CardHeight = 980;
    public const float PromptWidth = 560, PromptHeight = 640;
    public const string MiniatureName = "GuitarraMiniatura";
    /// <summary>
    /// The lowest stage with a stage-passed screen; Register adds none below it.
    /// </summary>
    public const int FirstPassedStage = 2;

    /// <summary>The menu's guitar miniature, when the menu shows one.</summary>
    public static Transform? Miniature => SceneObject.Find(MiniatureName)?.Transform;

    public static void Register(Engine.Assets.PrefabRegistry prefabs)
    {
        ArgumentNullException.ThrowIfNull(prefabs);
        for (var s = FirstPassedStage; s <= Rules.Battle.StageRules.TopStage; s++)
        {
            // Each builder needs its own copy. A for loop has a single variable, so builders that
            // captured s would all see its final value, one past the top stage, by the time they
            // ran.
            var stage = s;
            prefabs.Register(ControlaTelaBatalha.PassedScreenPath(stage), parent => BuildPassed(parent, stage));
        }
        // Both directions share one builder and differ in their texts and the colour of the title.
        prefabs.Register(Prompt.PrefabPath(ControlaTelaBatalha.StageUpPrompt), p => BuildChange(p, ControlaTelaBatalha.StageUpPrompt, "sobeEstagioTitulo", "sobeEstagioTexto", StyleSheet.Palette.Success));
        prefabs.Register(Prompt.PrefabPath(ControlaTelaBatalha.StageDownPrompt), p => BuildChange(p, ControlaTelaBatalha.StageDownPrompt, "caiEstagioTitulo", "caiEstagioTexto", StyleSheet.Palette.Danger));
        // The badges are numbered from 1, so the first is 1 and the last equals BadgeCount.
        prefabs.Register(Prompt.PrefabPath(ControlaTelaBatalha.FirstBadgePrompt), p => BuildCongratulation(p, ControlaTelaBatalha.FirstBadgePrompt, 1, "parabensMetalTitulo", "parabensMetalTexto"));
        prefabs.Register(Prompt.PrefabPath(ControlaTelaBatalha.LastBadgePrompt), p => BuildCongratulation(p, ControlaTelaBatalha.LastBadgePrompt, Rules.Battle.StageRules.BadgeCount, "parabensDiamanteTitulo", "parabensDiamanteTexto"));
    }

    /// <summary>What reaching a stage unlocks: its songs, its band items and how many guitars.</summary>
    public static IReadOnlyList<string> Unlocks(int stage)
    {
        // The order of the lines matters: songs, then band items, then guitars. BuildPassed keeps
        // only the first MaxUnlockLines of them.
        var lines = new List<string>();
        // Without a loaded catalogue the songs are left out and the rest is still listed. A song
        // appears once even when several of its unlock parameters name the stage.
        if (Songs.SongCatalogue.Current?.Catalogue is { } catalogue)
            foreach (var song in catalogue.Songs)
                if (song.UnlockParameters is { } unlocks && unlocks.Exists(p => p.Stage == stage))
                    lines.Add(song.Name + " – " + song.Band);
        var band = Band.BandCatalogue.Current;
        foreach (var kind in Enum.GetValues<Band.VariaveisComponentes.Tipo>())
        {
            var stages = band.Stages(kind);
            // The array counts from 0 but the items are looked up from 1, hence i + 1. With stages
            // of 1, 3, 3 and a stage of 3, items 2 and 3 are listed. An item that cannot be found
            // is skipped.
            for (var i = 0; i < stages.Length; i++)
                if (stages[i] == stage && band.Find(kind, i + 1) is { } item) lines.Add(item.nome);
        }
        var guitars = GameBalance.At(BattleStages.Balance.guitarraStages, stage, nameof(GameBalance.guitarraStages));
        // The placeholder is replaced as plain text, so a translation with stray braces does not
        // throw as string.Format could. The number is grouped in the player's own culture, for
        // example 1200 as 1,200 in English.
        if (guitars > 0) lines.Add(Localization.Get("guitarrasDesbloqueadas").Replace("{0}", guitars.ToString("N0", CultureInfo.CurrentCulture), StringComparison.Ordinal));
        return lines;
    }

    private static SceneObject BuildPassed(SceneObject? parent, int stage)
    {
        BattleStages.EnsureArt();
        var root = new SceneObject(ControlaTelaBatalha.PassedScreenName(stage), parent, new RectTransform());
        // The root stays inactive while it is put together and is switched on at the very end,
        // when the references that ControlaTelaPassouStage.Start reads are in place.
        root.SetActive(false);
        var rt = (RectTransform)root.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(ScreenWidth, ScreenHeight);
        var back = UIWidget.Create<UISprite>("Fundo", root);
        back.RectTransform.AnchorMin = back.RectTransform.AnchorMax = back.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        back.RectTransform.SizeDelta = new Vector2(ScreenWidth, ScreenHeight);
        ShellUi.Solid(back, Color.Black).Alpha = 0.8f;
        // The dark backdrop takes the taps, so the menu behind cannot be used while the screen is
        // open.
        back.RaycastTarget = true;

        var card = PromptLook.Frame("Cartao", root, new Vector2(CardWidth, CardHeight));
        var title = ShellUi.Label(ShellUi.PlaceCentred<UILabel>("Titulo", card, 24, CardWidth - 60, 64), StyleSheet.TypeScale.Title, StyleSheet.Palette.Gold, Localization.Get("novoEstagio"));
        title.OutlineColor = Color.Black;
        title.Overflow = TextOverflow.Shrink;
        title.Depth = 4;
        var caption = ShellUi.Label(ShellUi.PlaceCentred<UILabel>("Palco", card, 92, CardWidth - 60, 52), StyleSheet.TypeScale.Large, Color.White);
        caption.OutlineColor = Color.Black;
        caption.Depth = 4;

        var iconHolder = ShellUi.PlaceCentred<BoxHitArea>("IconeFase", card, 160, BattleStages.IconSize, BattleStages.IconSize);
        iconHolder.RaycastTarget = false;
        var icon = BattleStages.Place(BattleStages.StageIconPath(stage), BattleStages.StageIconName(stage), iconHolder.SceneObject);
        // The icon's own text is switched off; the caption above it carries the stage number.
        icon?.FindChild("Texto")?.SetActive(false);

        // This block spans the card's width and hangs from its top edge: negative y goes down, so
        // it covers 400 to 570. Its two rows start at 0 and 80 and are 64 high, ending at 144 of
        // the 170 available.
        var info = new SceneObject("Informacao", card, new RectTransform());
        var irt = (RectTransform)info.Transform;
        irt.AnchorMin = new Vector2(0, 1);
        irt.AnchorMax = new Vector2(1, 1);
        irt.Pivot = new Vector2(0.5f, 1);
        irt.SizeDelta = new Vector2(0, 170);
        irt.AnchoredPosition = new Vector2(0, -400);
        var prize = Figure(info, "Premio", 0, "premioStage");
        var perWin = Figure(info, "ValorVitoria", 80, "valorVitoriaStage");

        // Starts at 580, just under the figures, and ends at 880 of the card's 980. The size of
        // -80 leaves 40 free on each side, and the resulting 520 is the CardWidth - 80 used for
        // the labels inside.
        var unlocks = new SceneObject("Desbloqueia", card, new RectTransform());
        var urt = (RectTransform)unlocks.Transform;
        urt.AnchorMin = new Vector2(0, 1);
        urt.AnchorMax = new Vector2(1, 1);
        urt.Pivot = new Vector2(0.5f, 1);
        urt.SizeDelta = new Vector2(-80, 300);
        urt.AnchoredPosition = new Vector2(0, -580);
        var heading = ShellUi.Label(ShellUi.Place<UILabel>("TextoDesbloqueia", unlocks, new Rect(0, 0, CardWidth - 80, 44)), StyleSheet.TypeScale.Body, StyleSheet.Palette.Gold);
        heading.Alignment = TextAlignment.Left;
        heading.Overflow = TextOverflow.Shrink;
        heading.Wrap = false;
        heading.Depth = 4;
        // Begins under the heading, at 50, and its 250 fill the block to its full height of 300.
        // Longer text shrinks to fit.
        var list = ShellUi.Label(ShellUi.Place<UILabel>("Lista", unlocks, new Rect(0, 50, CardWidth - 80, 250)), StyleSheet.TypeScale.Small, StyleSheet.Palette.Text,
            string.Join("\n", Unlocks(stage).Take(MaxUnlockLines).Select(l => "• " + l)));
        list.Alignment = TextAlignment.TopLeft;
        list.Overflow = TextOverflow.Shrink;
        list.Depth = 4;

        var collect = PromptLook.Button(card, "BotaoRecompensa", Localization.Get("coletar"), StyleSheet.Buttons.Danger, 40);
        // The button carries two components. FechaTelaPos is given the whole screen as its prompt
        // and the prize row's icon; FechaPassouStage answers the click below and restores the
        // miniature.
        var closer = collect.SceneObject.AddComponent<FechaTelaPos>();
        closer.prompt = root;
        closer.ganhouDinheiro = true;
        closer.iconeDinheiro = info.FindChild("PremioIcone")?.Transform;
        var close = collect.SceneObject.AddComponent<FechaPassouStage>();
        collect.Clicked += close.Fechar;

        var screen = root.AddComponent<ControlaTelaPassouStage>();
        screen.fundo = back;
        screen.iconeFase = iconHolder.SceneObject;
        screen.valorGanhoTexto = prize;
        screen.valorVitoria = perWin;
        screen.palco = caption;
        // Written in the invariant culture because Start builds a localization key from it.
        screen.qualPalco = stage.ToString(CultureInfo.InvariantCulture);
        screen.textoDesbloqueia = heading;
        screen.desbloqueia = unlocks;
        screen.containerInformacao = info;
        screen.botaoRecompensa = collect.SceneObject;
        // The card is switched on first and the root last, so the screen appears complete.
        card.SetActive(true);
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// The number of unlock lines shown. With five songs, four band items and a guitars line, the
    /// list holds the five songs and two of the items.
    /// </summary>
    public const int MaxUnlockLines = 7;

    /// <summary>
    /// Builds a row of caption, coin icon and value, and returns the value label for the screen to
    /// fill. The columns run from 60 to 360, 370 to 426 and 434 to 564, inside the card's 600. The
    /// icon is named with the suffix "Icone", which BuildPassed relies on to find the prize's icon.
    /// </summary>
    private static UILabel Figure(SceneObject parent, string name, float top, string key)
    {
        var caption = ShellUi.Label(ShellUi.Place<UILabel>(name + "Titulo", parent, new Rect(60, top, 300, 64)), StyleSheet.TypeScale.Body, StyleSheet.Palette.TextSecondary, Localization.Get(key));
        caption.Alignment = TextAlignment.Left;
        caption.Overflow = TextOverflow.Shrink;
        caption.Wrap = false;
        caption.Depth = 4;
        var glyph = ShellUi.Place<UISprite>(name + "Icone", parent, new Rect(370, top + 4, 56, 56));
        glyph.SpriteName = StyleSheet.Icons.SoftCurrency;
        glyph.Depth = 4;
        var value = ShellUi.Label(ShellUi.Place<UILabel>(name, parent, new Rect(434, top, 130, 64)), StyleSheet.TypeScale.Large, StyleSheet.Palette.Gold);
        value.Alignment = TextAlignment.Left;
        value.Overflow = TextOverflow.Shrink;
        value.Wrap = false;
        value.OutlineColor = Color.Black;
        value.Depth = 4;
        return value;
    }

    /// <summary>
    /// The stage is not known to this builder, so it leaves the holder empty and
    /// ControlaTelaSubiuStage places the icon of the saved stage when it starts. The stage must be
    /// saved before the prompt opens.
    /// </summary>
    private static SceneObject BuildChange(SceneObject? parent, string name, string titleKey, string textKey, Color tint)
    {
        BattleStages.EnsureArt();
        var frame = PromptLook.Frame(name, parent, new Vector2(PromptWidth, PromptHeight));
        PromptLook.Title(frame, Localization.Get(titleKey)).Color = tint;
        PromptLook.Body(frame, Localization.Get(textKey), 96, 90);
        var holder = ShellUi.PlaceCentred<BoxHitArea>("Icone", frame, 210, BattleStages.IconSize, BattleStages.IconSize);
        holder.RaycastTarget = false;
        frame.AddComponent<ControlaTelaSubiuStage>().containerIcone = holder.SceneObject;
        var ok = PromptLook.Button(frame, "BotaoOK", Localization.Get("ok"), StyleSheet.Buttons.Primary, 40);
        // The prompt service is looked up at the press, so the handler keeps no reference to an
        // older one.
        ok.Clicked += static () => Prompt.Instance?.Fechar();
        frame.SetActive(true);
        return frame;
    }

    /// <summary>
    /// Here the badge is fixed by the registration, not read from the save, so the picture can be
    /// placed straight away.
    /// </summary>
    private static SceneObject BuildCongratulation(SceneObject? parent, string name, int badge, string titleKey, string textKey)
    {
        BattleStages.EnsureArt();
        var frame = PromptLook.Frame(name, parent, new Vector2(PromptWidth, PromptHeight));
        PromptLook.Title(frame, Localization.Get(titleKey));
        var holder = ShellUi.PlaceCentred<BoxHitArea>("Badge", frame, 200, BattleStages.BadgeSize * 2, BattleStages.BadgeSize * 2);
        holder.RaycastTarget = false;
        // Without a picture the scaling and the floating are skipped, and the prompt still shows
        // its name and text.
        if (BattleStages.Place(BattleStages.BadgeIconPath(badge), BattleStages.BadgeIconName(badge), holder.SceneObject) is { } picture)
        {
            // The enlarged picture sits in a holder twice the badge size, and FlutuaBadge moves it
            // inside that holder.
            picture.Transform.LocalScale = new Vector3(1.7f, 1.7f, 1);
            picture.AddComponent<FlutuaBadge>();
        }
        var badgeName = ShellUi.Label(ShellUi.PlaceCentred<UILabel>("NomeBadge", frame, 370, PromptWidth - 60, 48), StyleSheet.TypeScale.Large, StyleSheet.Palette.Gold,
            Localization.Get(Rules.Battle.StageRules.BadgeKey(badge)));
        badgeName.OutlineColor = Color.Black;
        badgeName.Overflow = TextOverflow.Shrink;
        PromptLook.Body(frame, Localization.Get(textKey), 424, 80);
        var ok = PromptLook.Button(frame, "BotaoOK", Localization.Get("ok"), StyleSheet.Buttons.Primary, 40);
        ok.Clicked += static () => Prompt.Instance?.Fechar();
        frame.SetActive(true);
        return frame;
    }
}
