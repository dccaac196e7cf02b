using System.Collections;
using Riffmarch.Core;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.Scenes;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Services;
using GameMode = Riffmarch.Core.VariaveisDeJogo.GameMode;

namespace Riffmarch.Shell;

/// <summary>Switches a control's own hit area off, so that a scene change cannot be asked twice.</summary>
internal static class OwnHitArea
{
    public static void SwitchOff(Component c)
    {
        if (c.GetComponent<UIButton>() is { } button) button.Interactable = false;
        if (c.GetComponent<BoxHitArea>() is { } box) box.Enabled = false;
        if (c.GetComponent<UIWidget>() is { } widget) widget.RaycastTarget = false;
    }
}

/// <summary>The menu's solo-mode button: opens the scene "Offline" directly.</summary>
public sealed class AbreOffline : Component
{
    public const string SceneName = "Offline";

    public bool inicial;
    public SceneObject? telaCarrega;

    public void Abrir()
    {
        if (VariaveisDeJogo.Instance is { } state)
        {
            state.CurrentGameMode = GameMode.Offline;
            state.tipoSocial = "";
        }
        OwnHitArea.SwitchOff(this);
        Resources.UnloadUnusedAssets();
        SceneManager.LoadScene(SceneName);
        if (inicial) StartRoutine(RemoveLoadingScreen());
    }

    private IEnumerator RemoveLoadingScreen()
    {
        yield return new WaitForSeconds(1f);
        Destroy(telaCarrega);
    }
}

/// <summary>The end-of-song back button: back to the menu in solo mode, else to the solo scene.</summary>
public sealed class VoltaMenuOffline : Component
{
    public const float FadeSeconds = 0.9f;

    /// <summary>The gameplay's cheering and booing loops, faded out on the way.</summary>
    public AudioSource? gostando;
    public AudioSource? vaiando;

    public void Voltar()
    {
        OwnHitArea.SwitchOff(this);
        StartRoutine(Volta(), nameof(Volta));
    }

    private IEnumerator Volta()
    {
        foreach (var crowd in (AudioSource?[])[gostando, vaiando])
            if (crowd is { IsDestroyed: false } source) Tweens.To(() => source.Volume, v => source.Volume = v, 0f, FadeSeconds).BoundTo(source);
        Resources.UnloadUnusedAssets();
        yield return new WaitForSeconds(FadeSeconds);
        if (VariaveisDeJogo.Instance is { } state && state.CurrentGameMode == GameMode.Offline)
        {
            state.CarregaQualFase = MenuScene.SceneName;
            SceneManager.LoadScene(CarregaFases.SceneName);
        }
        else SceneManager.LoadScene(AbreOffline.SceneName);
    }
}

/// <summary>The end-of-song retry button.</summary>
public sealed class Retry : Component
{
    public void Repetir() => StartRoutine(ReiniciaOffline.RestartRoutine(), nameof(ReiniciaOffline.RestartRoutine));
}

/// <summary>Plays the current song again, through the loading scene.</summary>
public static class ReiniciaOffline
{
    public static IEnumerator RestartRoutine()
    {
        if (ControlaAds.Exists) ControlaAds.Instance.MostraInterstitial(InterstitialPlacement.retry_level);
        yield return new WaitForSeconds(0.1f);
        if (VariaveisDeJogo.Instance is { } state) state.CarregaQualFase = "Gameplay";
        SceneManager.LoadScene(CarregaFases.SceneName);
    }
}

/// <summary>Asks for an interstitial when the solo scene opens after a song.</summary>
public sealed class MostraAdsOffline : Component
{
    protected override void Start()
    {
        if (VariaveisDeJogo.Instance is not { } state || !state.mostraAdsOffline || !ControlaAds.Exists) return;
        ControlaAds.Instance.MostraInterstitial(InterstitialPlacement.end_level);
        state.mostraAdsOffline = false;
    }
}

/// <summary>The controller of the scene "Offline": it sets the mode and leaves for the menu through the loading scene.</summary>
public sealed class OfflineScreenController : Component, IAndroidBackButtonListener
{
    public static OfflineScreenController? Instance { get; private set; }

    /// <summary>Raised by the scene's song selection when it wants to close; subscribed while the scene lives.</summary>
    public static event Action? OnShouldCloseEvent;

    /// <summary>The scene's song selection.</summary>
    public Songs.SongSelectionController? _offlineSongSelectionController;

    /// <summary>The song selection's own close step (its preview stops, the menu music resumes).</summary>
    public Action? OnClose;

    public int Priority => 0;

    private bool _closing;

    protected override void Awake()
    {
        Instance = this;
        if (VariaveisDeJogo.Instance is { } state) state.CurrentGameMode = GameMode.Offline;
        OnShouldCloseEvent += CloseOfflineScreen;
    }

    protected override void Start()
    {
        // Opened directly (a dev start), the game state is made after this wakes: the mode is set on it again.
        if (VariaveisDeJogo.Instance is { } state) state.CurrentGameMode = GameMode.Offline;
        ((IAndroidBackButtonListener)this).SubscribeBackButton();
    }

    protected override void OnDestroy()
    {
        ((IAndroidBackButtonListener)this).UnsubscribeBackButton();
        OnShouldCloseEvent -= CloseOfflineScreen;
        if (Instance == this) Instance = null;
    }

    public static void RaiseShouldClose() => OnShouldCloseEvent?.Invoke();

    public void CloseOfflineScreen()
    {
        if (_closing) return;
        _closing = true;
        ShellUi.Safe(() => OnClose?.Invoke(), "The solo song selection could not close");
        if (VariaveisDeJogo.Instance is { } state)
        {
            state.mostraAds = false;
            state.CarregaQualFase = MenuScene.SceneName;
        }
        SceneManager.LoadScene(CarregaFases.SceneName);
    }

    public void OnBackButtonPressed() => CloseOfflineScreen();
}
