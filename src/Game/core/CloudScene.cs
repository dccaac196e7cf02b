using System.Collections;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Scenes;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.Text;

namespace Riffmarch.Core;

/// <summary>The scene "Cloud": a status label; it runs the restore check and restarts the game when no restore follows.</summary>
public sealed class CloudIOS : Drawable
{
    public const string SceneName = "Cloud";

    /// <summary>The label stays at least this long, so that it can be read.</summary>
    public const float MinimumSeconds = 1f;

    /// <summary>A check that has not ended by then is dropped and the game restarts on its local save.</summary>
    public const float CheckSeconds = 10f;

    public const string CheckingText = "Checking the cloud copy…";
    public const string RestoringText = "Restoring the cloud copy…";
    public const string NoRestoreText = "No newer cloud copy";

    private bool _signsIn;

    public string Status { get; private set; } = "";

    public static void Build(Scene scene)
    {
        EngineRuntime.Current.ClearColor = StyleSheet.Palette.Stage;
        // Started on its own, this scene brings the sign-in and the cloud copy along; the kept ones of an earlier scene win.
        var signInKept = IniciaGCGPGS.Instance is { IsDestroyed: false };
        if (SalvaNuvem.Instance is not { IsDestroyed: false }) new SceneObject("SalvaNuvem").AddComponent<SalvaNuvem>();
        if (!signInKept) new SceneObject("IniciaGCGPGS").AddComponent<IniciaGCGPGS>();
        new SceneObject("CloudIOS").AddComponent<CloudIOS>()._signsIn = signInKept;
    }

    protected override void Awake()
    {
        if (VariaveisDeJogo.Instance is { } state) SceneObject.Destroy(state.SceneObject);
        Status = CheckingText;
    }

    protected override void Start()
    {
        // A sign-in made in this scene checks the copy itself; one kept from an earlier scene is asked here.
        if (_signsIn) IniciaGCGPGS.Instance?.Conecta();
        StartRoutine(Check(), nameof(Check));
    }

    private IEnumerator Check()
    {
        var started = Time.RealtimeSinceStartupAsDouble;
        yield return null;
        while (Time.RealtimeSinceStartupAsDouble - started < CheckSeconds && Pending())
        {
            if (SalvaNuvem.Instance is { RestoreUnderWay: true }) Status = RestoringText;
            yield return null;
        }
        var copy = SalvaNuvem.Instance;
        // A finished restore restarts the game itself.
        if (copy is { carregado: true }) yield break;
        copy?.CancelCheck();
        Status = NoRestoreText;
        while (Time.RealtimeSinceStartupAsDouble - started < MinimumSeconds) yield return null;
        SalvaNuvem.RestartGame();
    }

    private static bool Pending() =>
        IniciaGCGPGS.Instance is { SigningIn: true } || SalvaNuvem.Instance is { IsChecking: true };

    protected override void Draw(IRenderer renderer)
    {
        if (Status.Length == 0) return;
        var face = UiFonts.LatinBold.Face(Math.Max(12, (int)MathF.Round(renderer.Height * 0.03f)));
        var width = face.MeasureWidth(Status);
        var position = new System.Numerics.Vector2(MathF.Round((renderer.Width - width) / 2f), MathF.Round((renderer.Height - face.LineHeight) / 2f));
        renderer.DrawText(face, Status, position, 1f, 0f, StyleSheet.Palette.TextSecondary);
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
