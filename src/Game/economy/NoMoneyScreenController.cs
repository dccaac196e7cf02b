using System.Globalization;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.UI;
using Riffmarch.Rules.Economy;
using Riffmarch.Shell;
using Riffmarch.Wallets;

namespace Riffmarch.Economy;

/// <summary>
/// "Prompt-NoMoney": for a purchase in money it prices the shortfall in gold and offers to pay it; for a purchase in
/// gold it says how much gold is missing. The pending purchase is the one the game state holds (<see cref="PurchaseHandOver"/>).
/// </summary>
public class NoMoneyScreenController : PromptInstance
{
    public const string PromptName = "Prompt-NoMoney";
    public const string MissingKey = "missingmoney";

    public UILabel? _missingMoneyText;
    public SceneObject? _moneyImage;
    public UIButton? _buyWithHardCurrencyButton;
    public UILabel? _buyWithHardCurrencyButtonText;
    public CompraComOuro? _buyWithHardCurrencyController;
    public bool _playerHasEnoughHardCurrency;
    public int _priceInHardCurrency;

    /// <summary>The gold form's picture and its closing button, in place of the money picture and the pay button.</summary>
    public SceneObject? _hardCurrencyImage;
    public UIButton? _okButton;

    /// <summary>The gold that pays <paramref name="softCurrencyValue"/> money at the designer's rate; at least 1.</summary>
    public static int ConvertSoftCurrencyToHardCurrencyValue(int softCurrencyValue) =>
        PurchaseRules.GoldPrice(VariaveisDeJogo.Instance?.porcentagemCompraEmOuro ?? GameBalance.DefaultPorcentagemCompraEmOuro, softCurrencyValue);

    /// <summary>The inline sprite tag of a currency icon.</summary>
    public static string SpriteTag(string spriteName) => "<sprite name=\"" + spriteName + "\">";

    protected override void Start()
    {
        base.Start();
        Setup();
    }

    private void Setup()
    {
        _moneyImage?.SetActive(false);
        _buyWithHardCurrencyButton?.SceneObject.SetActive(false);
        _hardCurrencyImage?.SetActive(false);
        _okButton?.SceneObject.SetActive(false);
        if (VariaveisDeJogo.Instance is not { IsDestroyed: false } state)
        {
            Log.Error($"\"{PromptName}\" opened without a game state; it shows no purchase");
            return;
        }
        // Read once: what the prompt offers is what the player had when it opened.
        var gold = ControlaOuro.Instance.ouroAtual;
        if (!state.compraEmOuro)
        {
            _moneyImage?.SetActive(true);
            _buyWithHardCurrencyButton?.SceneObject.SetActive(true);
            var missing = PurchaseRules.Missing(state.valorCompraAtual, CurrentMoney());
            _priceInHardCurrency = ConvertSoftCurrencyToHardCurrencyValue(missing);
            SetMissingText(missing, StyleSheet.Icons.SoftCurrency);
            ControlaTelaSemDinheiro.valorFinal = _priceInHardCurrency;
            if (_buyWithHardCurrencyButtonText is not null) _buyWithHardCurrencyButtonText.Text = _priceInHardCurrency.ToString(CultureInfo.InvariantCulture);
            _playerHasEnoughHardCurrency = gold >= _priceInHardCurrency;
        }
        else
        {
            _hardCurrencyImage?.SetActive(true);
            _okButton?.SceneObject.SetActive(true);
            SetMissingText(PurchaseRules.Missing(state.valorCompraAtual, gold), StyleSheet.Icons.HardCurrency);
        }
    }

    public void SetMissingText(int value, string currencySpriteName)
    {
        if (_missingMoneyText is null) return;
        _missingMoneyText.Text = Localization.Get(MissingKey) + "\n" + value.ToString(CultureInfo.InvariantCulture) + " " + SpriteTag(currencySpriteName);
    }

    public void OnClickBuyButton()
    {
        if (IsClosing) return;
        if (_playerHasEnoughHardCurrency)
        {
            if (_buyWithHardCurrencyController is { } pay) pay.Comprar();
            else Log.Error($"\"{PromptName}\" has no pay step; nothing is charged");
        }
        else if (VariaveisDeJogo.Instance is { IsDestroyed: false } state)
        {
            state.compraEmOuro = true;
            state.valorCompraAtual = _priceInHardCurrency;
            PromptUI.Instance?.Open(PromptName, PromptOrigin);
        }
        Close();
    }

    /// <summary>The money the shortfall is measured against: the menu's wallet, else the save.</summary>
    public static int CurrentMoney() =>
        ControlaDinheiro.Instance is { IsDestroyed: false } wallet ? wallet.dinheiroAtual : VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Dinheiro, 0);
}
