using System.Globalization;
using System.Numerics;
using Riffmarch.Band;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;
using Riffmarch.Wallets;

namespace Riffmarch.Economy;

/// <summary>How the confirmation prompt shows a known pack: its name (as it stands, not localised) and its picture.</summary>
public sealed record MoneyPackLook(string Id, string Name, string Sprite, float Width)
{
    public static IReadOnlyList<MoneyPackLook> All { get; } =
    [
        new("dinheiro1", "Pile of Cash", "SHOP-DINHEIRO-1", 500),
        new("dinheiro2", "Sack of Cash", "SHOP-DINHEIRO-2", 540),
        new("dinheiro3", "Rich", "SHOP-DINHEIRO-3", 540),
    ];

    public static MoneyPackLook? Of(string? id)
    {
        foreach (var look in All)
            if (look.Id == id) return look;
        return null;
    }
}

/// <summary>One pack of the shop as sold: money gained for a gold price.</summary>
public sealed record MoneyPack(string Id, int Money, int Gold)
{
    public static IReadOnlyList<MoneyPack> Shop { get; } =
    [
        new("dinheiro1", 1000, 5),
        new("dinheiro2", 6000, 25),
        new("dinheiro3", 15000, 50),
    ];
}

/// <summary>The shop page: holds the pack chosen last for the confirmation prompt to read.</summary>
public class ControlaTelaLoja : Component
{
    public static ControlaTelaLoja? Instance { get; private set; }

    public string id = "";
    public int valorGanhoDinheiro;
    public int valorCustoOuro;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}

/// <summary>A money pack's button on the shop page: opens the confirmation prompt for its pack.</summary>
public class AbreCompraDinheiro : Component
{
    public const string PromptName = "Prompt-Confirma-Compra-Dinheiro";

    public string id = "";
    public int valorGanhoDinheiro;
    public int valorEmOuro;
    public UILabel? ValorDinheiroTexto;
    public UILabel? ValorOuroTexto;

    protected override void Start()
    {
        if (ValorDinheiroTexto is not null) ValorDinheiroTexto.Text = valorGanhoDinheiro.ToString("N0", CultureInfo.InvariantCulture);
        if (ValorOuroTexto is not null) ValorOuroTexto.Text = valorEmOuro.ToString(CultureInfo.InvariantCulture);
    }

    public void Comprar()
    {
        ShellUi.Safe(() => Services.AnalyticsManager.LogEvent("click_store_item"), "The store click could not be logged");
        if (Prompt.Instance is { IsDestroyed: false } prompt)
        {
            prompt.qualPrompt = PromptName;
            prompt.Abrir(true, 0);
        }
        if (ControlaTelaLoja.Instance is { IsDestroyed: false } shop)
        {
            shop.id = id;
            shop.valorGanhoDinheiro = valorGanhoDinheiro;
            shop.valorCustoOuro = valorEmOuro;
        }
        else Log.Error("A money pack was chosen outside the shop page; the prompt shows no pack");
    }
}

/// <summary>The confirmation prompt of a money pack: shows the pack the shop page holds.</summary>
public class ControlaTelaCompraDinheiro : Component
{
    public int valorCompraOuro;
    public int ganhoDinheiro;
    public UILabel? valorCompraOuroTexto;
    public UILabel? ganhoDinheiroTexto;
    public UILabel? nomeCompra;
    public UISprite? iconeDinheiro;

    public static ControlaTelaCompraDinheiro? Instance { get; private set; }

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } && Instance != this)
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

    // The pack button stores its choice after it opens the prompt, so this waits for the first frame.
    protected override void Start()
    {
        var shop = ControlaTelaLoja.Instance is { IsDestroyed: false } s ? s : null;
        valorCompraOuro = shop?.valorCustoOuro ?? 0;
        ganhoDinheiro = shop?.valorGanhoDinheiro ?? 0;
        if (valorCompraOuroTexto is not null) valorCompraOuroTexto.Text = valorCompraOuro.ToString(CultureInfo.InvariantCulture);
        if (ganhoDinheiroTexto is not null) ganhoDinheiroTexto.Text = "+" + ganhoDinheiro.ToString("N0", CultureInfo.InvariantCulture);
        if (MoneyPackLook.Of(shop?.id) is not { } look) return;
        if (nomeCompra is not null) nomeCompra.Text = look.Name;
        if (iconeDinheiro is null) return;
        iconeDinheiro.SpriteName = look.Sprite;
        iconeDinheiro.MakePixelPerfect();
        var rt = iconeDinheiro.RectTransform;
        rt.SizeDelta = new Vector2(look.Width, rt.SizeDelta.Y);
    }
}

/// <summary>The confirm button of a money pack: takes the gold, gives the money and counts both figures.</summary>
public class CompraDinheiro : Component
{
    public const float MoneyShowDelay = 0.6f;

    public bool _clicked;

    public void Compra()
    {
        // Before the gold test: a second tap while the prompt closes, now short of gold, must not ask for more.
        if (_clicked) return;
        if (ControlaTelaCompraDinheiro.Instance is not { IsDestroyed: false } screen)
        {
            Log.Error("The money pack's confirmation has no pack to buy; nothing is charged");
            return;
        }
        var gold = ControlaOuro.Instance;
        if (gold.ouroAtual < screen.valorCompraOuro)
        {
            PurchaseHandOver.Open(true, screen.valorCompraOuro, null, AbreCompraDinheiro.PromptName);
            return;
        }
        if (ControlaDinheiro.Instance is not { IsDestroyed: false } money)
        {
            Log.Error("A money pack was confirmed with no money wallet in the scene; nothing is charged");
            return;
        }
        _clicked = true;
        money.dinheiroGanho = screen.ganhoDinheiro;
        money.AtualizaDinheiro();
        if (Rastro.Instance is { IsDestroyed: false } trails)
            trails.ShowRastro(RastroKind.SoftCurrency, screen.iconeDinheiro?.Transform.Position ?? Transform.Position, 0);
        gold.AtualizaOuro(-screen.valorCompraOuro);
        ControlaOuroVisual.Instance?.AtualizaOuroVisualDireto();
        PurchaseSound.Play();
        // On the wallet, which outlives this prompt.
        money.AtualizaDinheiroVisualComDelay(MoneyShowDelay);
        WalletRefreshFanOut.Run();
        Prompt.Instance?.Fechar();
    }
}
