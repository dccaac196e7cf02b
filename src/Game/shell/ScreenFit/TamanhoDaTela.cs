/*
 * Records the size of the full-screen widget and lets background images take its height.
 * AjustaFundo reads the recorded height through the static Instance, so TamanhoDaTela must have
 * run Awake before it for the images to be resized.
 */
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.UI;

namespace Riffmarch.Shell;

/// <summary>The full-screen widget's size; screens pick their tablet layout from its aspect.</summary>
public sealed class TamanhoDaTela : Component
{
    public const float TabletMinAspectRatio = 0.67f;
    public int largura;
    public int altura;

    public static TamanhoDaTela? Instance { get; private set; }

    public static bool IsTablet => ResolutionController.AspectRatio > TabletMinAspectRatio;

    protected override void Awake()
    {
        // A second live copy destroys its whole object and leaves the first one's record in place.
        if (Instance is { IsDestroyed: false } && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        Record();
    }

    /// <summary>
    /// Measures again, in case the widget's size has changed since Awake.
    /// </summary>
    protected override void Start() => Record();

    protected override void OnDestroy()
    {
        // A rejected duplicate must not clear the reference to the surviving instance.
        if (Instance == this) Instance = null;
    }

    private void Record()
    {
        if (GetComponent<UIWidget>() is not { } w) return;
        largura = (int)w.Width;
        altura = (int)w.Height;
    }
}

/// <summary>Stretches the background images to the screen widget's height.</summary>
public sealed class AjustaFundo : Component
{
    public UIWidget? fundo;
    public UIWidget? fundoDegrade;

    protected override void Awake() => Apply();
    protected override void OnEnable() => Apply();

    private void Apply()
    {
        // Without a recorded size the images keep their heights until the next enable.
        if (TamanhoDaTela.Instance is not { } t) return;
        if (fundo is not null) fundo.Height = t.altura;
        if (fundoDegrade is not null) fundoDegrade.Height = t.altura;
    }
}
