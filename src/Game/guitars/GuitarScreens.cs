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

    /// <summary>The name the game shows and the maker's name.</summary>
    public string nomeJogo = "", nomeMarca = "";

    /// <summary>Percent growth per level of the guitar's attributes.</summary>
    public float porcentagemLevel = 10f;

    /// <summary>The plain colours, the colour paired with each finish, and the index of the starting one.</summary>
    public Engine.Rendering.Color[] cor = [];
    public Engine.Rendering.Color[] corSunburst = [];
    public int corInicial;

    /// <summary>The tier, 1 to 8: the stage at which the guitar counts as unlocked.</summary>
    public int liberadoNoStage = 1;

    // The weights that split the guitar's skill between its attributes, and the player's level of each (1 to 10).
    public int estilo = 1, levelEstilo = 1, som = 1, levelSom = 1, facilidade = 1, levelFacilidade = 1, precisao = 1, levelPrecisao = 1;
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
