using Riffmarch.Engine.Objects;

namespace Riffmarch.Guitars;

/// <summary>The menu's guitar screen; the least form the wallet refresh and the purchases reach.</summary>
public class ControlaTelaGuitarra : Component
{
    public static ControlaTelaGuitarra? Instance { get; private set; }

    /// <summary>The guitar the screen shows, carrying its <see cref="VariaveisGuitarra"/>.</summary>
    public SceneObject? guitarraAtual;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Redraws the shown guitar's prices and whether they are affordable.</summary>
    public virtual void LevelsGuitarra()
    {
    }
}

/// <summary>One guitar model's data, carried by every guitar template; a purchase hands it over.</summary>
public class VariaveisGuitarra : Component
{
    public int id;

    /// <summary>The body keeps a white tint instead of a saved colour.</summary>
    public bool custom;

    /// <summary>The body's renderer, which takes the saved colour and finish.</summary>
    public Engine.World.MeshRenderer? corCorpo;

    /// <summary>The sunburst finishes, by the saved index.</summary>
    public Engine.Rendering.Texture2D[] sunburst = [];

    public Engine.Rendering.Texture2D? texturaNormal;
}

/// <summary>The sticker list of the guitar screen; the least form the wallet refresh and the purchases reach.</summary>
public class AbreAdesivos : Component
{
    public static AbreAdesivos? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The list's refresh after a wallet change.</summary>
    public virtual void AtualizaValores()
    {
    }
}
