using System.Collections;
using System.Globalization;
using System.Numerics;
using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.Storage;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.UI;
using Riffmarch.Platform.WebPages;

namespace Riffmarch.Shell;

/// <summary>
/// Asks the server, when the menu starts, for the lowest client version it accepts and the current season. An older
/// client is locked behind the update prompt; otherwise the season goes to the battles' season keeper.
/// </summary>
public sealed class VerificaVersaoSeason : Component
{
    public const string Endpoint = "versaoSeason";
    public const string UpdatePromptName = "Prompt-Atualizacao";
    public const float SeasonHandOffDelay = 0.1f;

    /// <summary>This client's version, the one the main save carries.</summary>
    public const int ClientVersion = VariaveisDeJogo.SaveVersion;

    public static VerificaVersaoSeason? Instance { get; private set; }

    /// <summary>The pending request; released when the check ends.</summary>
    public ServerRequest? conexao;

    /// <summary>The lowest client version of the last reply.</summary>
    public int versaoAndroid;

    /// <summary>Not used on this platform.</summary>
    public int versaoIOS;

    public int season;

    /// <summary>The client is too old; stays set for the component's life.</summary>
    public bool temAtualizacao;

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } other && other != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void Start() => Verifica();

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        conexao = null;
    }

    public void Verifica()
    {
        var form = new ServerForm();
        form.AddField("action", "send");
        form.AddField("pw", AccessWord());
        conexao = ServerRequests.SendRequest(Endpoint, form);
        StartRoutine(Reply(conexao));
    }

    private static string AccessWord()
    {
        try
        {
            var tag = SaveFiles.Main.Tag("sw6");
            return SaveStore.Current.Exists(tag) ? SaveStore.Current.Load<string>(tag) : "";
        }
        catch (SaveStoreException e)
        {
            Log.Error($"The version check could not read its access word: {e.Message}");
            return "";
        }
    }

    private IEnumerator Reply(ServerRequest request)
    {
        while (!request.IsDone) yield return null;
        // A transport error or a refusal counts as an empty reply.
        var text = request.IsSuccess ? request.Text : "";
        if (!request.IsSuccess) Log.Info($"The version check got no reply ({Reason(request)})");
        if (string.IsNullOrEmpty(text) || !SaveStore.Current.Exists(SaveFiles.Main.Name))
        {
            Release(request);
            yield break;
        }
        var fields = text.Split('-');
        try { SaveStore.Current.Save(ClientVersion, SaveFiles.Main.Encrypted(MainTags.Versao)); }
        catch (SaveStoreException e) { Log.Error($"The version check could not save the client version: {e.Message}"); }
        if (VariaveisDeJogo.Instance is { IsDestroyed: false } state) state.versao = ClientVersion;

        if (!int.TryParse(fields[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out versaoAndroid))
        {
            Log.Error($"The version check's reply does not start with a version number: \"{Cut(text)}\"");
            Release(request);
            yield break;
        }
        if (ClientVersion < versaoAndroid)
        {
            temAtualizacao = true;
            OpenUpdatePrompt();
        }
        if (fields.Length < 3 || !int.TryParse(fields[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
        {
            Log.Error($"The version check's reply has no season number: \"{Cut(text)}\"");
            Release(request);
            yield break;
        }
        season = number;
        yield return new WaitForSeconds(SeasonHandOffDelay);
        if (!temAtualizacao && Seasons.Instance is { IsDestroyed: false } seasons) seasons.NovaSeason(season);
        Release(request);
    }

    /// <summary>The update prompt, locked: no close button, a touchable lens, no back key, no closing.</summary>
    private static void OpenUpdatePrompt()
    {
        Trava.ShowInstance(false);
        if (Prompt.Instance is not { IsDestroyed: false } prompt)
        {
            Log.Error("The client needs an update, but the scene has no prompt service to say so");
            return;
        }
        prompt.qualPrompt = UpdatePromptName;
        prompt.fechaAnterior = prompt.aberto;
        prompt.funcionaBotaoBack = false;
        prompt.Abrir(false, null);
        if (prompt.lente is not null) prompt.lente.RaycastTarget = true;
        // Only now: the chain has already closed the prompt it replaces.
        prompt.podeFechar = false;
    }

    private void Release(ServerRequest request)
    {
        if (conexao == request) conexao = null;
    }

    private static string Reason(ServerRequest request) => request.Status != 0
        ? "status " + request.Status.ToString(CultureInfo.InvariantCulture)
        : request.Error;

    private static string Cut(string text) => text.Length <= 40 ? text : text[..40] + "…";
}

/// <summary>The update prompt's button: opens the store page of the game, an https address from the settings.</summary>
public sealed class Atualizar : Component
{
    public const string PageUrlSetting = "Store.PageUrl";
    public const string DefaultPageUrl = "https://store.riffmarch.invalid/apps/details?id=com.Ondrel.Strumvale";

    protected override void Start()
    {
        if (GetComponent<UIButton>() is { } button) button.Clicked += Atualiza;
    }

    public void Atualiza()
    {
        var text = Settings.Current.GetString(PageUrlSetting, DefaultPageUrl);
        if (!WebPagePlatform.TryParseSecure(text, out var page))
        {
            Log.Error($"The setting {PageUrlSetting} is not an https address; the store page is not opened");
            return;
        }
        if (!WebPagePlatform.Current.Open(page)) Log.Error("The store page could not be opened");
    }
}

/// <summary>The prompts the shell authors itself, and the services every menu and match scene carries.</summary>
public static class ShellPrompts
{
    public const string UpdateTitleKey = "atualizacaoTitulo";
    public const string UpdateTextKey = "atualizacaoTexto";
    public const string UpdateButtonKey = "atualizar";

    public static void Register(PrefabRegistry prefabs)
    {
        ArgumentNullException.ThrowIfNull(prefabs);
        prefabs.Register(Prompt.PrefabPath(VerificaVersaoSeason.UpdatePromptName), BuildUpdatePrompt);
    }

    /// <summary>The legacy prompt, the stack, the back-key registry and the older back key, shown by <paramref name="camera"/>.</summary>
    public static void AddServices(Engine.World.Camera? camera)
    {
        var prompt = Prompt.Create(camera);
        prompt.SceneObject.AddComponent<ControlaTelaGrande>();
        PromptUI.Create(camera);
        var back = new SceneObject("BackKey");
        back.AddComponent<AndroidBackButtonController>();
        back.AddComponent<BackAndroid>();
    }

    /// <summary>The menu's part: the services and the version check.</summary>
    public static void AddToMenu(MenuSceneParts parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        AddServices(parts.Root.Camera);
        new SceneObject(nameof(VerificaVersaoSeason)).AddComponent<VerificaVersaoSeason>();
    }

    private static SceneObject BuildUpdatePrompt(SceneObject? parent)
    {
        var frame = PromptLook.Frame(VerificaVersaoSeason.UpdatePromptName, parent, new Vector2(520, 470));
        PromptLook.Title(frame, Engine.Localization.Localization.Get(UpdateTitleKey));
        PromptLook.Body(frame, Engine.Localization.Localization.Get(UpdateTextKey), 120, 190);
        var button = PromptLook.Button(frame, "Atualizar", Engine.Localization.Localization.Get(UpdateButtonKey), StyleSheet.Buttons.Primary);
        button.SceneObject.AddComponent<Atualizar>();
        frame.SetActive(true);
        return frame;
    }
}
