using System.Globalization;
using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Rules.Economy;

namespace Riffmarch.Economy;

/// <summary>
/// The older not-enough-money screen: the same job as "Prompt-NoMoney" with separate widgets for the money shortfall,
/// its pay button and the no-gold text. It also holds the gold price of the pending money shortfall.
/// </summary>
public class ControlaTelaSemDinheiro : Component
{
    public const string PulseName = "ControlaTelaSemDinheiro.Pulse";

    public SceneObject? textoSemDinheiro;
    public SceneObject? botaoOuro;
    public SceneObject? textoSemOuro;
    public UILabel? textoValor;
    public int qtdOuro;
    public int qtdDinheiro;
    public int quantoFalta;

    /// <summary>The gold price of the pending money shortfall: written when a no-money screen opens, paid by the pay step.</summary>
    public static int valorFinal { get; set; }

    public float porcentagem;

    public static ControlaTelaSemDinheiro? Instance { get; private set; }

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

    protected override void Start()
    {
        var state = VariaveisDeJogo.Instance;
        if (state is null || state.compraEmOuro)
        {
            Scale(textoSemDinheiro, 0);
            Scale(botaoOuro, 0);
            Scale(textoSemOuro, 1);
            return;
        }
        porcentagem = state.porcentagemCompraEmOuro;
        qtdOuro = ControlaOuro.Instance.ouroAtual;
        qtdDinheiro = NoMoneyScreenController.CurrentMoney();
        quantoFalta = PurchaseRules.Missing(state.valorCompraAtual, qtdDinheiro);
        valorFinal = PurchaseRules.GoldPrice(porcentagem, quantoFalta);
        if (textoValor is not null) textoValor.Text = valorFinal.ToString(CultureInfo.InvariantCulture);
        Scale(textoSemOuro, 0);
        // The pay button breathes to draw the eye.
        if (botaoOuro is { } button)
            button.Transform.ScaleTo(new Vector3(1.05f, 1.05f, 1), 0.6f).WithLoops(-1, LoopType.PingPong).Named(PulseName).BoundTo(button.Transform);
    }

    /// <summary>The switch to the no-gold state: the no-money text and the pay button shrink away, the no-gold text grows in.</summary>
    public void SemOuro()
    {
        Tweens.StopByName(PulseName);
        if (textoSemDinheiro is { } text) text.Transform.ScaleTo(new Vector3(0, 0, 1), 0.1f).WithEase(Ease.Linear);
        if (botaoOuro is { } button) button.Transform.ScaleTo(new Vector3(0, 0, 1), 0.1f).WithEase(Ease.Linear);
        if (textoSemOuro is { } noGold) noGold.Transform.ScaleTo(Vector3.One, 0.3f).WithEase(Ease.OutBack);
    }

    private static void Scale(SceneObject? o, float s)
    {
        if (o is not null) o.Transform.LocalScale = s == 0 ? new Vector3(0, 0, 1) : Vector3.One;
    }
}
