using System.Globalization;
using System.Reflection;
using Riffmarch.Core;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Storage;
using Riffmarch.Engine.UI;
using Riffmarch.Rules.Shell;

namespace Riffmarch.Shell;

/// <summary>
/// The settings panel of the menu: the configuration page (id, version, language, sound, effects, latency, sign-in,
/// support, privacy) and the credits page.
/// </summary>
public sealed class ControlaTelaConfig : Component, IAndroidBackButtonListener
{
    public const string IdPrefix = "ID: #TQZ";
    public const string VersionPrefix = "Riffmarch ";

    public static ControlaTelaConfig? Instance { get; private set; }

    /// <summary>Whether the development controls show (the command line's --dev).</summary>
    public static bool DevControls { get; set; }

    public Songs.SongListData? AllSongsList;
    public Songs.SongAvailabilityManager? SongAvailabilityManager;
    public UILabel? linguaTexto;
    public UILabel? somTexto;
    public UILabel? _gameSfxEnabled;
    public UILabel? GPGSTexto;
    public UILabel? idJogador;
    public UILabel? versao;
    public SceneObject? GPGSOK;
    public SceneObject? GPGSAviso;
    public SceneObject? ConfigurationMenu;
    public SceneObject? CreditsMenu;
    public UIWidgetVerticalLayoutController? _layoutController;

    /// <summary>The panel's title: the name of the page shown.</summary>
    public UILabel? titulo;

    /// <summary>The panel itself: shown over the pager while the settings are open.</summary>
    public SceneObject? painel;

    public bool IsOpen => painel?.ActiveSelf ?? false;

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } && Instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        ((IAndroidBackButtonListener)this).UnsubscribeBackButton();
        if (Instance == this) Instance = null;
    }

    protected override void Start() => Refresh();

    /// <summary>Above the screens, below the prompt stack.</summary>
    public int Priority => 1;

    /// <summary>Closes the panel; a press while a legacy prompt is open belongs to that prompt alone.</summary>
    public void OnBackButtonPressed()
    {
        if (Prompt.Instance is { IsDestroyed: false, aberto: true }) return;
        Fechar();
    }

    /// <summary>Fills every label from the save and the sign-in state.</summary>
    public void Refresh()
    {
        var state = VariaveisDeJogo.Instance;
        if (idJogador is not null) idJogador.Text = IdPrefix + (VariaveisDeJogo.TryReadText(SaveFiles.Main, MainTags.IdJogador, out var id) ? id : state?.idJogador ?? "0");
        if (versao is not null) versao.Text = VersionPrefix + AppVersion;
        if (linguaTexto is not null && VariaveisDeJogo.TryReadText(SaveFiles.Main, MainTags.Lingua, out var code) && Languages.OfCode(code) is { } language)
            linguaTexto.Text = Localization.Get(language.LabelKey);
        if (somTexto is not null) somTexto.Text = Localization.Get(VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Som, 1) == 1 ? "ligado" : "desligado");
        UpdateGameSfx();
        RefreshSignIn();
        if (_layoutController is { IsActiveAndEnabled: true } layout) layout.RepositionItemsImmediate();
    }

    /// <summary>The sign-in row: "desconectar" with the signed-in mark, or "conectar" with the warning.</summary>
    public void RefreshSignIn()
    {
        if (IniciaGCGPGS.Instance is not { IsDestroyed: false } signIn) return;
        if (GPGSTexto is not null) GPGSTexto.Text = Localization.Get(signIn.conectado ? "desconectar" : "conectar");
        if (GPGSOK is not null) GPGSOK.Transform.LocalScale = new System.Numerics.Vector3(signIn.conectado ? 1 : 0);
        if (GPGSAviso is not null) GPGSAviso.Transform.LocalScale = new System.Numerics.Vector3(signIn.conectado ? 0 : 1);
    }

    /// <summary>The version text: the informational version with its commit cut to seven characters.</summary>
    public static string AppVersion { get; } = ReadVersion();

    private static string ReadVersion()
    {
        var info = typeof(ControlaTelaConfig).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
        var plus = info.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 && info.Length > plus + 8 ? info[..(plus + 8)] : info;
    }

    public void UpdateGameSfx()
    {
        if (_gameSfxEnabled is not null) _gameSfxEnabled.Text = Localization.Get(VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.GameSfx, 1) == 1 ? "ligado" : "desligado");
        VariaveisDeJogo.Instance?.UpdateGameSfxVolume();
    }

    public void ToggleGameSfx()
    {
        var value = VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.GameSfx, 1);
        Save(1 - value, MainTags.GameSfx);
        UpdateGameSfx();
    }

    public void GoToConfigurationMenu()
    {
        CreditsMenu?.SetActive(false);
        ConfigurationMenu?.SetActive(true);
        if (titulo is not null) titulo.LocalizationKey = "configuracoes";
    }

    public void GoToCredits()
    {
        ConfigurationMenu?.SetActive(false);
        CreditsMenu?.SetActive(true);
        if (titulo is not null) titulo.LocalizationKey = "creditos";
    }

    /// <summary>Development aid: every song unlocked in the save, then the unlock state read again.</summary>
    public void UnlockAllSongs()
    {
        if (AllSongsList is null) return;
        AllSongsList.UnlockAllSongs();
        SongAvailabilityManager?.LoadAndRefreshUnlockedSongs();
        Log.Info("Development: every song is unlocked");
    }

    /// <summary>Opens the panel on its configuration page.</summary>
    public void Abrir()
    {
        if (painel is null) return;
        if (painel.ActiveSelf) return;
        painel.SetActive(true);
        GoToConfigurationMenu();
        Refresh();
        ((IAndroidBackButtonListener)this).SubscribeBackButton();
    }

    public void Fechar()
    {
        if (painel is null || !painel.ActiveSelf) return;
        painel.SetActive(false);
        ((IAndroidBackButtonListener)this).UnsubscribeBackButton();
    }

    internal static void Save(int value, string tag)
    {
        try { SaveStore.Current.Save(value, SaveFiles.Main.Encrypted(tag)); }
        catch (SaveStoreException e) { Log.Error($"\"{tag}\" could not be saved ({e.Message})"); }
    }
}

/// <summary>The configuration page's button handlers.</summary>
public sealed class BotoesConfig : Component
{
    public const string SupportSetting = "Links.Support";
    public const string PrivacySetting = "Links.Privacy";

    /// <summary>Opens a legacy prompt by name, closing the one open before; empty until the prompt service is there.</summary>
    public static Action<string>? OpenLegacyPrompt { get; set; } = MenuEntryPromptServices.OpenLegacyOverSettings;

    /// <summary>Opens a stack prompt by name; empty until the prompt stack is there.</summary>
    public static Action<string>? OpenStackPrompt { get; set; } = static name => PromptUI.Instance?.Open(name);

    public void Lingua() => OpenLegacyPrompt?.Invoke("Prompt-Linguas");

    public void Som()
    {
        var config = ControlaTelaConfig.Instance;
        var on = VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Som, 1) == 0;
        ControlaTelaConfig.Save(on ? 1 : 0, MainTags.Som);
        if (AudioSystem.CurrentOrNull is { } audio) audio.ListenerVolume = on ? 1 : 0;
        if (config?.somTexto is { } label) label.Text = Localization.Get(on ? "ligado" : "desligado");
    }

    public void OpenSyncAudioPrompt() => OpenStackPrompt?.Invoke("Prompt-SyncAudio");

    public void GPGS()
    {
        if (IniciaGCGPGS.Instance is not { IsDestroyed: false } signIn) return;
        if (signIn.conectado)
        {
            OpenLegacyPrompt?.Invoke("Prompt-Desconecta-GPGS");
            return;
        }
        if (PlayerPrefs.HasKey("negouGPGS")) PlayerPrefs.DeleteKey("negouGPGS");
        signIn.Conecta();
    }

    public void Suporte() => UrlOpener.Open(Settings.Current.GetString(SupportSetting, ""));

    public void Privacidade()
    {
        if (Velmora.ConsentManagement.ConsentManagement.IsConsentFormAvailable)
        {
            Velmora.ConsentManagement.ConsentManagement.ShowPrivacyOptionsForm(null);
            return;
        }
        UrlOpener.Open(Settings.Current.GetString(PrivacySetting, ""));
    }
}

/// <summary>A button that opens an authored web address.</summary>
public sealed class OpenURL : Component
{
    public string _url = "";

    public void Open() => UrlOpener.Open(_url);
}

/// <summary>The badge of the settings: nothing to show on the desktop.</summary>
public sealed class NotificacaoConfig : Component
{
    public static NotificacaoConfig? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void Notifica()
    {
    }
}

/// <summary>The culture numbers are written in for the saved language.</summary>
public static class LanguageController
{
    public static CultureInfo GetCultureInfoForCurrentLanguage()
    {
        VariaveisDeJogo.TryReadText(SaveFiles.Main, MainTags.Lingua, out var code);
        try { return CultureInfo.GetCultureInfo(Languages.CultureOf(code)); }
        catch (CultureNotFoundException) { return CultureInfo.GetCultureInfo(Languages.DefaultCulture); }
    }
}
