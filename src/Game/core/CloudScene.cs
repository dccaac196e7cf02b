using System.Collections;
using Riffmarch.Engine;

namespace Riffmarch.Core;

/// <summary>The scene "Cloud": a status label; it runs the restore check and restarts the game when no restore follows.</summary>
public sealed class CloudIOS : Component
{
    public const string SceneName = "Cloud";
    public const float CheckSeconds = 5f;

    public string Status { get; private set; } = "";

    public static void Build(Scene scene)
    {
        new SceneObject("CloudIOS").AddComponent<CloudIOS>();
    }

    protected override void Awake()
    {
        if (VariaveisDeJogo.Instance is { } state) SceneObject.Destroy(state.SceneObject);
        StartRoutine(Check(), nameof(Check));
    }

    private IEnumerator Check()
    {
        Status = "Checking the cloud copy…";
        var copy = SalvaNuvem.Instance;
        copy?.LoadFromCloud();
        yield return new WaitForSecondsRealtime(CheckSeconds);
        // A restore under way restarts the game itself.
        if (copy is { carregado: true }) yield break;
        Status = "No newer cloud copy";
        SceneManager.LoadScene(0);
    }
}

/// <summary>The menu's cloud button.</summary>
public sealed class VerificaCloud : Component
{
    public IEnumerator Cloud()
    {
        yield return new WaitForSeconds(0.1f);
        if (SceneObject.Find("MenuMusic") is { } music) SceneObject.Destroy(music);
        SceneManager.LoadScene(CloudIOS.SceneName);
    }
}

/// <summary>The sign-out button of the sign-out prompt.</summary>
public sealed class DesconectaGPGS : Component
{
    public bool ColliderEnabled { get; private set; } = true;

    /// <summary>Closes the prompt; set by the prompt that holds this button.</summary>
    public Action? ClosePrompt { get; set; }

    public void Desconcetar()
    {
        ColliderEnabled = false;
        IniciaGCGPGS.Instance?.Desconecta();
        StartRoutine(Close(), nameof(Close));
    }

    private IEnumerator Close()
    {
        yield return new WaitForSeconds(0.3f);
        ClosePrompt?.Invoke();
    }
}
