/*
 * Signs the player in to the games service at start, may load the cloud save, and stores the
 * player's name and id in the main save. Start calls Conecta, which either finds the player
 * already authenticated or asks for a sign-in that OnAuthenticated answers. A failed sign-in and
 * Desconecta both set the preference negouGPGS, and while it exists Conecta returns at once. One
 * instance survives scene changes and is reached through Instance.
 */
using System.Text;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Storage;
using Riffmarch.Platform.GamesServices;

namespace Riffmarch.Core;

/// <summary>Signs the player in to the games service once per start and checks the cloud copy.</summary>
public sealed class IniciaGCGPGS : Component
{
    public static IniciaGCGPGS? Instance { get; private set; }

    public bool conectado;

    /// <summary>A sign-in was asked for and its answer has not come yet.</summary>
    public bool SigningIn { get; private set; }

    /// <summary>Shows the games-service name where a screen wants it; set by that screen.</summary>
    public Action<string>? nomeJogador;

    private static IGamesService Service => GamesServicePlatform.Current;

    protected override void Awake()
    {
        // An instance that is itself destroyed, or whose scene object is, doesn't count, so a new
        // one can take its place.
        if (Instance is { } other && !other.IsDestroyed && !other.SceneObject.IsDestroyed)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy()
    {
        // A rejected duplicate is destroyed too and must not clear the reference to the live
        // instance.
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        if (Instance != this) return;
        Conecta();
        SocialLogin.OnSocialLoginUpdated();
    }

    public void Conecta()
    {
        if (PlayerPrefs.HasKey("negouGPGS")) return;
        // This path loads the cloud copy without asking the remote setting, and leaves the stored
        // name and id as they are.
        if (Service.IsAuthenticated)
        {
            conectado = true;
            Log.Info("Player is authenticated. Load from cloud.");
            SalvaNuvem.Instance?.LoadFromCloud();
            return;
        }
        Log.Info("Player is not authenticated. Try to authenticate.");
        // Set before the call, so that an answer given during Authenticate still ends with the
        // flag false.
        SigningIn = true;
        Service.Authenticate(OnAuthenticated);
    }

    private void OnAuthenticated(bool success)
    {
        SigningIn = false;
        if (!success)
        {
            PlayerPrefs.SetInt("negouGPGS", 1);
            return;
        }
        Service.SetPopupsAtTop();
        conectado = true;
        if (PlayerPrefs.HasKey("GPGSConn")) PlayerPrefs.DeleteKey("GPGSConn");
        if (RemoteConfigManager.GetBool("android_cloud_load_only_on_first_login"))
        {
            // An absent LoadedGPGS reads as 1, so local data under "salvo" wins unless LoadedGPGS
            // was stored as 0; without "salvo" the cloud copy is loaded either way.
            if (PlayerPrefs.HasKey("salvo") && PlayerPrefs.GetInt("LoadedGPGS", 1) != 0)
                Log.Info("Player has local save data. Ignore cloud save.");
            else
            {
                Log.Info("Player does not have local save, or still didn't load a cloud save. Load from cloud.");
                SalvaNuvem.Instance?.LoadFromCloud();
            }
        }
        else
        {
            Log.Info("Try to load from cloud save.");
            SalvaNuvem.Instance?.LoadFromCloud();
        }
        var name = Service.UserName ?? "";
        try
        {
            // The name is written only over a stored empty one, so a name the player already has
            // is kept; the id below is replaced at each successful sign-in.
            if (VariaveisDeJogo.TryReadText(SaveFiles.Main, MainTags.NomeUsuario, out var stored) && stored == "")
                SaveStore.Current.Save(CleanUserName(name), SaveFiles.Main.Encrypted(MainTags.NomeUsuario));
            if (!string.IsNullOrEmpty(Service.UserId)) SaveStore.Current.Save(Service.UserId, SaveFiles.Main.Encrypted(MainTags.IdGCGP));
        }
        catch (SaveStoreException e) { Log.Warning($"The games-service name was not saved ({e.Message})"); }
        nomeJogador?.Invoke(name);
        Shell.ControlaTelaConfig.Instance?.RefreshSignIn();
        Shell.NotificacaoConfig.Instance?.Notifica();
    }

    public void Desconecta()
    {
        Service.SignOut();
        conectado = false;
        PlayerPrefs.SetInt("negouGPGS", 1);
    }

    public void CarregaSnapshot()
    {
        if (!PlayerPrefs.HasKey("salvo")) SalvaNuvem.Instance?.LoadFromCloud();
    }

    /// <summary>Drops the six characters that break the server's forms; apostrophes become acute accents.</summary>
    public static string CleanUserName(string name)
    {
        // For example, D'Ar,c: becomes D´Arc.
        var sb = new StringBuilder(name.Length);
        foreach (var c in name)
        {
            if (c is ',' or '}' or ']' or ':' or '\\' or '"') continue;
            sb.Append(c == '\'' ? '´' : c);
        }
        return sb.ToString();
    }
}

/// <summary>Tells analytics who the player is, once per run.</summary>
public static class SocialLogin
{
    private static bool _sent;

    public static void OnSocialLoginUpdated()
    {
        if (_sent) return;
        _sent = true;
        Log.Info("Analytics user-ids event: games-service sign-in state sent");
    }
}
