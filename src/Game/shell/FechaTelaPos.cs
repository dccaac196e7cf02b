using System.Numerics;
using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Input;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Scenes;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Tutorial;
using Riffmarch.Wallets;

namespace Riffmarch.Shell;

/// <summary>
/// The closer of a result or reward full screen: flies what was won to its counter, scales the screen out and
/// destroys it. One per scene at a time. It also closes its screen on the back key.
/// </summary>
public sealed class FechaTelaPos : Component
{
    public const float ScaleOutDelay = 0.3f;
    public const float ScaleOutDuration = 0.3f;

    public static FechaTelaPos? Instance { get; private set; }

    /// <summary>The full screen's root.</summary>
    public SceneObject? prompt;

    /// <summary>Where the experience, money and gold trails start.</summary>
    public Transform? iconeLevel, iconeDinheiro, iconeOuro;

    /// <summary>Set by the screen that opens the closer.</summary>
    public bool ganhouLevel, ganhouDinheiro, ganhouOuro, pagou;

    /// <summary>The experience the experience trail shows.</summary>
    public int XpAmount;

    private bool _fechando;

    /// <summary>Once closing has started, a second <see cref="Fechar"/> (the button and the back key together) does nothing.</summary>
    public bool IsClosing => _fechando;

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } other && other != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void Start()
    {
        if (GetComponent<UIButton>() is { } button) button.Clicked += Fechar;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Update()
    {
        if (BackAndroid.Instance is not { IsDestroyed: false, bloqueioTotal: false } back || !Input.GetKeyDown(Key.Escape)) return;
        Fechar();
        back.telaPos = false;
    }

    public void Fechar()
    {
        if (_fechando) return;
        _fechando = true;
        if (Rastro.Instance is { IsDestroyed: false } trails)
        {
            if (ganhouLevel) trails.ShowRastro(RastroKind.Xp, PositionOf(iconeLevel), XpAmount);
            if (ganhouDinheiro) trails.ShowRastro(RastroKind.SoftCurrency, PositionOf(iconeDinheiro), 0);
            if (ganhouOuro) trails.ShowRastro(RastroKind.HardCurrency, PositionOf(iconeOuro), 0);
        }
        if (prompt is { IsDestroyed: false } screen)
            screen.Transform.ScaleTo(new Vector3(0, 0, 1), ScaleOutDuration).WithDelay(ScaleOutDelay).WithEase(Ease.InBack).BoundTo(this).OnCompleted(DestroiTela);
        else DestroiTela();
        ShellUi.SetCollider(this, false);

        // Without the menu tutorial (any scene but the menu during the tutorial) its steps are skipped.
        if (TutorialGUI.Instance is not { IsDestroyed: false } tutorial) return;
        if (tutorial.tutorial == 2)
        {
            if (TutorialGUI.ShortTutorial)
            {
                if (VariaveisDeJogo.Instance is { IsDestroyed: false } state) state.CarregaQualFase = MenuScene.SceneName;
                SceneManager.LoadScene(CarregaFases.SceneName);
            }
            else tutorial.PoeMaoBattle();
        }
        else if (tutorial.tutorial == 4)
        {
            tutorial.tutorial = 31;
            tutorial.Tutorial(31);
        }
    }

    public void DestroiTela()
    {
        SceneObject.Destroy(prompt);
        if (ganhouLevel) ControlaLevelVisual.Instance?.AtualizaLevelVisual();
        if (ganhouDinheiro) ControlaDinheiro.Instance?.AtualizaDinheiroVisual();
        if (ganhouOuro) ControlaOuroVisual.Instance?.AtualizaOuroVisual();
        if (pagou)
        {
            ControlaDinheiro.Instance?.AtualizaDinheiroVisualDireto();
            ControlaOuroVisual.Instance?.AtualizaOuroVisualDireto();
        }
        Resources.UnloadUnusedAssets();
        if (ControlaTelaBatalha.Instance is { IsDestroyed: false } battle)
        {
            battle.temTelaPassouStage = false;
            battle.CheckLevelUpDelayed();
        }
    }

    private Vector3 PositionOf(Transform? icon) => icon?.Position ?? Transform.Position;
}
