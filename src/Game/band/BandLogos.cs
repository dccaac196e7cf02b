using System.Collections;
using System.Globalization;
using System.Numerics;
using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;
using Riffmarch.Wallets;

namespace Riffmarch.Band;

/// <summary>The saved logo and its sprite.</summary>
public static class SavedLogo
{
    public const int Price = 3;

    /// <summary>The saved logo id; 1 when the save has none (the load gives every save one).</summary>
    public static int Id => VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Logo, 1);

    /// <summary>Shows logo <paramref name="id"/> on a picture at the sprite's own size.</summary>
    public static void Show(UISprite? picture, int id)
    {
        if (picture is null) return;
        BattleStages.EnsureArt();
        picture.SpriteName = BandLogoData.GetLogo("Logo" + id.ToString(CultureInfo.InvariantCulture)) ?? BandLogoData.GetLogo(id);
        picture.MakePixelPerfect();
    }
}

/// <summary>Leaves the profile for the logo picker: the profile closes, and the picker opens once it has gone.</summary>
public sealed class AbreTelaLogo : Component
{
    public const string PromptName = "Prompt-Logo";
    public const float OpenDelay = 0.42f;

    public static AbreTelaLogo? Instance { get; private set; }

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } other && other != this)
        {
            Destroy(this);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Does nothing unless a full screen with the shared closer is open.</summary>
    public void Abrir()
    {
        if (FechaTelaPos.Instance is not { IsDestroyed: false } closer) return;
        closer.Fechar();
        StartRoutine(OpenPicker());
    }

    private static IEnumerator OpenPicker()
    {
        yield return new WaitForSeconds(OpenDelay);
        if (Prompt.Instance is not { IsDestroyed: false } prompt) yield break;
        prompt.qualPrompt = PromptName;
        prompt.Abrir(true, null);
    }
}

/// <summary>The profile's logo button: switches itself off and leaves for the picker.</summary>
public sealed class FechaProfile : Component
{
    public void Fechar()
    {
        ShellUi.SetCollider(this, false);
        AbreTelaLogo.Instance?.Abrir();
    }
}

/// <summary>The logo picker: a preview, the tiles and the buy button, or the sentence when the chosen logo is the saved one.</summary>
public sealed class ControlaTelaLogo : Component
{
    public static ControlaTelaLogo? Instance { get; private set; }

    public int idLogoAtual;
    public UISprite? logo;
    public int idLogoSelecionado;
    public Logo?[] objetosLogo = [];
    public SceneObject? botaoCompra;
    public SceneObject? fraseCompra;
    public UILabel? valor;

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } other && other != this)
        {
            Destroy(this);
            return;
        }
        Instance = this;
    }

    protected override void Start() => Comprou();

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Reads the saved logo again and selects it (first show, and after a purchase).</summary>
    public void Comprou()
    {
        foreach (var tile in objetosLogo) Show(tile?.fundo, false);
        idLogoAtual = SavedLogo.Id;
        SavedLogo.Show(logo, idLogoAtual);
        idLogoSelecionado = idLogoAtual;
        Show(Tile(idLogoSelecionado)?.fundo, true);
        Show(botaoCompra, false);
        Show(fraseCompra, true);
    }

    public void TiraSelecao() => Show(Tile(idLogoSelecionado)?.fundo, false);

    public void AlteraLogo()
    {
        SavedLogo.Show(logo, idLogoSelecionado);
        Show(Tile(idLogoSelecionado)?.fundo, true);
        var current = idLogoSelecionado == idLogoAtual;
        Show(botaoCompra, !current);
        Show(fraseCompra, current);
    }

    private Logo? Tile(int id) => id >= 1 && id <= objetosLogo.Length ? objetosLogo[id - 1] : null;

    internal static void Show(SceneObject? o, bool on)
    {
        if (o is null) return;
        o.Transform.LocalScale = on ? Vector3.One : new Vector3(0, 0, 1);
        o.SetActive(on);
    }
}

/// <summary>One tile of the picker.</summary>
public sealed class Logo : Component
{
    public int idLogo;
    public SceneObject? fundo;

    public void Muda()
    {
        if (ControlaTelaLogo.Instance is not { IsDestroyed: false } picker) return;
        picker.TiraSelecao();
        picker.idLogoSelecionado = idLogo;
        picker.AlteraLogo();
    }
}

/// <summary>The picker's buy button: a new logo costs 3 gold; short of gold the shortfall prompt opens.</summary>
public sealed class CompraLogo : Component
{
    public const float GuardSeconds = 1f;

    /// <summary>Raised after a new logo has been saved.</summary>
    public static event Action? OnLogoChanged;

    public void Comprar()
    {
        if (VariaveisDeJogo.Instance is { IsDestroyed: false } state) state.compraEmOuro = true;
        if (ControlaOuro.Instance.ouroAtual > SavedLogo.Price - 1)
        {
            ControlaOuro.Instance.AtualizaOuro(-SavedLogo.Price);
            FinalizaCompra();
            return;
        }
        PurchaseHandOver.Open(true, SavedLogo.Price, VariaveisDeJogo.TipoDeAcao.compraLogo, "logo");
    }

    public void FinalizaCompra()
    {
        ShellUi.SetCollider(this, false);
        var picker = ControlaTelaLogo.Instance is { IsDestroyed: false } p ? p : null;
        BandSave.Save(SaveFiles.Main, MainTags.Logo, picker?.idLogoSelecionado ?? SavedLogo.Id);
        var handlers = OnLogoChanged;
        if (handlers is not null)
            foreach (var h in handlers.GetInvocationList())
            {
                try { ((Action)h)(); }
                catch (Exception e) { Log.Exception(e, "A logo follower failed"); }
            }
        WalletRefreshFanOut.Run();
        ControlaOuroVisual.Instance?.AtualizaOuroVisual();
        picker?.Comprou();
        // The picker hides this button at once, and a hidden object's routines wait; the picker's run on.
        if (picker is not null) picker.StartRoutine(ColliderBack());
        else StartRoutine(ColliderBack());
    }

    private IEnumerator ColliderBack()
    {
        yield return new WaitForSeconds(GuardSeconds);
        ShellUi.SetCollider(this, true);
    }
}

/// <summary>A picture that always shows the saved logo.</summary>
public sealed class PreencheLogo : Component
{
    private UISprite? _picture;
    private bool _subscribed;

    protected override void Start()
    {
        _picture = SceneObject.GetComponent<UISprite>();
        CompraLogo.OnLogoChanged += MudaLogo;
        _subscribed = true;
        MudaLogo();
    }

    protected override void OnDestroy()
    {
        if (_subscribed) CompraLogo.OnLogoChanged -= MudaLogo;
    }

    public void MudaLogo() => SavedLogo.Show(_picture, SavedLogo.Id);
}
