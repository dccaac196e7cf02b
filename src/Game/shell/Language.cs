using System.Diagnostics;
using System.Text;
using System.Text.Json.Serialization;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Storage;
using Riffmarch.Engine.Text;
using Riffmarch.Engine.UI;
using Riffmarch.Rules.Shell;
using Riffmarch.Songs;

namespace Riffmarch.Shell;

/// <summary>The language screen ("Prompt-Linguas"): the ten buttons, the saved one highlighted.</summary>
public sealed class ControlaTelaLingua : Component
{
    public const string Selected = "BOTAO-AZUL";
    public const string NotSelected = "BOTAO-CINZA";

    public static ControlaTelaLingua? Instance { get; private set; }

    /// <summary>The buttons' images, by language code, in the table's order.</summary>
    public Dictionary<string, UISprite> botoes = new(StringComparer.Ordinal);

    public string linguaAtual = "";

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
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        VariaveisDeJogo.TryReadText(SaveFiles.Main, MainTags.Lingua, out linguaAtual);
        SetImage(linguaAtual, Selected);
    }

    public void SetImage(string code, string sprite)
    {
        if (!botoes.TryGetValue(code, out var image)) return;
        image.SpriteName = sprite;
        // The button's own look keeps the highlight through hover and press.
        if (image.GetComponent<UIButton>() is { } button) button.NormalSprite = sprite;
    }
}

/// <summary>One language button.</summary>
public sealed class BotaoLingua : Component
{
    public string qualLingua = "";
    public string linguaAtual = "";

    public void Selecionar()
    {
        if (ControlaTelaLingua.Instance is not { } screen) return;
        screen.SetImage(screen.linguaAtual, ControlaTelaLingua.NotSelected);
        linguaAtual = qualLingua;
        screen.linguaAtual = qualLingua;
        screen.SetImage(qualLingua, ControlaTelaLingua.Selected);
    }
}

/// <summary>The language screen's confirm button: saves the chosen code and restarts the game in it.</summary>
public sealed class TrocaLingua : Component
{
    /// <summary>What a confirmation restarts; the boot's restart unless a test replaces it.</summary>
    public static Action Restart { get; set; } = IniciaJogo.RestartGame;

    public void Trocar()
    {
        OwnHitArea.SwitchOff(this);
        var code = ControlaTelaLingua.Instance?.linguaAtual ?? "";
        if (Languages.OfCode(code) is { } language)
        {
            Localization.SetLanguage(language.Language);
            if (VariaveisDeJogo.Instance is { } state) state.cirilico = language.Cyrillic;
        }
        try { SaveStore.Current.Save(code, SaveFiles.Main.Encrypted(MainTags.Lingua)); }
        catch (SaveStoreException e) { Log.Error($"The language could not be saved ({e.Message})"); }
        if (SceneObject.Find(MusicaPrincipal.ObjectName) is { } music) Destroy(music);
        Restart();
    }
}

/// <summary>
/// The font settings: the two reference fonts every label uses, pointed at the Latin or the Cyrillic set as the game
/// state says, at load and after every restart.
/// </summary>
public sealed class TrocaFonte : SettingsAsset
{
    public const string AssetName = "TrocaFonte";

    [JsonIgnore] public FontReference? fonteReferencia30 = UiFonts.Reference30;
    [JsonIgnore] public FontReference? fonteReferencia50 = UiFonts.Reference50;
    [JsonIgnore] public UiFont fonteLatina30 = UiFonts.LatinBold;
    [JsonIgnore] public UiFont fonteLatina50 = UiFonts.LatinCondensedBold;
    [JsonIgnore] public UiFont fonteCirilico30 = UiFonts.CyrillicBold;
    [JsonIgnore] public UiFont fonteCirilico50 = UiFonts.CyrillicCondensedBold;

    private Action? _restarted;
    private Action? _quitting;

    public static void InstallLoadHook(EngineRuntime runtime) =>
        runtime.LoadHooks.Register(LoadPoint.AfterFirstScene, AssetName, InitializeOnLoad);

    public static void InitializeOnLoad() => SettingsAssets.LoadOrCreate<TrocaFonte>(AssetName).Initialize();

    public void Initialize()
    {
        Deinitialize();
        _ = RefreshAsync();
        _restarted = () => _ = RefreshAsync();
        _quitting = Deinitialize;
        IniciaJogo.OnGameRestarted += _restarted;
        Application.Quitting += _quitting;
    }

    /// <summary>Waits, a frame at a time, for the game state, then points the fonts.</summary>
    public async Task RefreshAsync()
    {
        while (VariaveisDeJogo.Instance is null) await Task.Yield();
        Refresh();
    }

    public void Refresh()
    {
        var cyrillic = VariaveisDeJogo.Instance?.cirilico ?? false;
        if (fonteReferencia30 is not null) fonteReferencia30.Target = cyrillic ? fonteCirilico30 : fonteLatina30;
        if (fonteReferencia50 is not null) fonteReferencia50.Target = cyrillic ? fonteCirilico50 : fonteLatina50;
    }

    public void Deinitialize()
    {
        if (_restarted is not null) IniciaJogo.OnGameRestarted -= _restarted;
        if (_quitting is not null) Application.Quitting -= _quitting;
        _restarted = null;
        _quitting = null;
    }
}

/// <summary>The credits page's text: the remote credits, every short song's writers and the studio.</summary>
public sealed class CreditsText : Component
{
    public const string StudioSetting = "Branding.Studio";
    public const string DefaultStudio = "Ondrel";

    public SongListData? _allSongs;

    protected override void Start()
    {
        if (GetComponent<UILabel>() is not { } label) return;
        var songs = _allSongs ?? SongCatalogue.Current?.Catalogue;
        label.Text = Build(RemoteConfigManager.GetString("game_credits") ?? "", songs ?? [], Settings.Current.GetString(StudioSetting, DefaultStudio) ?? DefaultStudio);
    }

    public static string Build(string credits, IEnumerable<SongData> songs, string studio)
    {
        var sb = new StringBuilder("\n");
        if (!string.IsNullOrEmpty(credits)) sb.Append(credits);
        sb.Append("\n\n\n");
        sb.Append(Localization.Get("musicas")).Append("\n\n");
        foreach (var song in songs)
        {
            if (song.SongType == SongType.Full || song.GenericData.WrittenBy is not { Count: > 0 } writers) continue;
            sb.Append("\n\"").Append(song.Name.ToUpperInvariant()).Append("\"\n");
            sb.Append(Localization.Format("written_by", string.Join(", ", writers))).Append('\n');
        }
        sb.Append("\n\n").Append(Localization.Format("created_by", studio)).Append('\n');
        return sb.ToString();
    }
}

/// <summary>
/// Opens web addresses in the desktop's browser: only https addresses, handed to the desktop's URL handler as one
/// argument, never through a shell.
/// </summary>
public static class UrlOpener
{
    /// <summary>Starts the handler with the address; replaced by tests.</summary>
    public static Func<string, bool> Launch { get; set; } = LaunchHandler;

    public static bool Open(string? address)
    {
        if (!IsSafe(address))
        {
            Log.Error($"The web address \"{address}\" is not an https address; it is not opened");
            return false;
        }
        try { return Launch(address!); }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            Log.Error($"The web address could not be opened ({e.Message})");
            return false;
        }
    }

    public static bool IsSafe(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps && !string.IsNullOrEmpty(uri.Host)
        && address!.IndexOfAny(['\n', '\r', '\0', ' ']) < 0;

    private static bool LaunchHandler(string address)
    {
        var handler = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(handler) { UseShellExecute = false };
        start.ArgumentList.Add(address);
        using var process = Process.Start(start);
        Log.Info($"Opened {address} in the browser");
        return process is not null;
    }
}
