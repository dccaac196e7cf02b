using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Guitars;
using Riffmarch.Rules.Band;
using Riffmarch.Services;
using Riffmarch.Shell;
using Riffmarch.Wallets;

namespace Riffmarch.Band;

/// <summary>
/// The numbers of a hire or an upgrade, from the item's record and its saved level: the prompts show them, and the
/// completions and result screens use the same ones, so a purchase finished after its prompt has closed (paid in
/// gold) saves exactly what the prompt showed.
/// </summary>
public static class BandDeals
{
    public const string UpgradeResultScreen = "GUI/Pos-Upgrade", HireResultScreen = "GUI/Pos-Compra";

    public static BandItemData Data(VariaveisComponentes r) =>
        new(r.liberadoNoStage, r.estilo, r.som, r.facilidade, r.precisao, r.porcentagemLevel, r.levelMaximo, r.playerLevel, r.porcentagemValor, r.valorUpgrade);

    public static BandDeal At(VariaveisComponentes r, int level) => BandDealRules.Deal(Data(r), level);

    /// <summary>The item's level as saved (1 for an item never hired or a missing tag).</summary>
    public static int SavedLevel(VariaveisComponentes r) => VariaveisDeJogo.ReadInt(SaveFiles.Band, BandTags.Level(r.Kind, r.id), 1);

    public static BandDeal AtSavedLevel(VariaveisComponentes r) => At(r, SavedLevel(r));

    /// <summary>The four attribute values saved for an item.</summary>
    public static (int Estilo, int Som, int Facilidade, int Precisao) SavedSplit(string kind, int id)
    {
        var band = SaveFiles.Band;
        return (VariaveisDeJogo.ReadInt(band, BandTags.Estilo(kind, id), 0), VariaveisDeJogo.ReadInt(band, BandTags.Som(kind, id), 0),
            VariaveisDeJogo.ReadInt(band, BandTags.Facilidade(kind, id), 0), VariaveisDeJogo.ReadInt(band, BandTags.Precisao(kind, id), 0));
    }

    public static void SaveSplit(string kind, int id, SkillSplit s)
    {
        var band = SaveFiles.Band;
        BandSave.Save(band, BandTags.Estilo(kind, id), s.Style);
        BandSave.Save(band, BandTags.Som(kind, id), s.Sound);
        BandSave.Save(band, BandTags.Facilidade(kind, id), s.EaseToPlay);
        BandSave.Save(band, BandTags.Precisao(kind, id), s.Precision);
    }

    /// <summary>A rewarded video can be shown (on the desktop, when its stand-in is free and switched on).</summary>
    public static bool VideoAvailable() => ControlaAds.Instance.RVcarregado;

    /// <summary>
    /// A result screen made under the prompt service (or a root of its own where there is none), hidden at scale 0
    /// in front of everything; its controller is filled before its first frame.
    /// </summary>
    public static SceneObject? OpenResultScreen(string path, string name)
    {
        var parent = Prompt.Instance is { IsDestroyed: false } p ? p.SceneObject
            : UiRoot.Create(path, UiLayer.Menu, LevelUpScreenAsset.OwnRootSortOrder).SceneObject;
        var screen = EngineRuntime.Current.Prefabs.Has(path) ? Engine.Assets.Prefabs.Instantiate(path, parent) : null;
        if (screen is null)
        {
            Log.Error($"The result screen \"{path}\" could not be made; the deal is kept without it");
            if (Prompt.Instance is not { IsDestroyed: false }) SceneObject.Destroy(parent);
            return null;
        }
        screen.Name = name;
        screen.Transform.LocalScale = Vector3.Zero;
        screen.Transform.LocalPosition = AbreTelaGrande.FullScreenPosition;
        if (screen.Transform is RectTransform rt) rt.AnchoredPosition = Vector2.Zero;
        return screen;
    }

    public static void Grow(SceneObject? screen)
    {
        if (screen is { IsDestroyed: false }) screen.Transform.ScaleTo(1f, 0.3f).WithEase(Ease.OutBack).BoundTo(screen.Transform);
    }

    /// <summary>The guitar panel and the sticker list follow a band deal; skipped where they are not.</summary>
    public static void RefreshGuitarHooks()
    {
        if (ControlaTelaGuitarra.Instance is { IsDestroyed: false } guitar) ShellUi.Safe(guitar.LevelsGuitarra, "The guitar panel could not refresh");
        if (AbreAdesivos.Instance is { IsDestroyed: false } stickers) ShellUi.Safe(stickers.AtualizaValores, "The sticker list could not refresh");
    }

    /// <summary>Closes the legacy prompt the deal was made in, when it is still open.</summary>
    public static void ClosePrompt()
    {
        if (Prompt.Instance is { IsDestroyed: false, aberto: true } prompt) prompt.Fechar();
    }
}
