using Riffmarch.Engine.Objects;

namespace Riffmarch.Band;

/// <summary>The menu's band screen; the least form the wallet refresh and the purchases reach.</summary>
public class ControlaTelaBanda : Component
{
    public static ControlaTelaBanda? Instance { get; private set; }

    /// <summary>The band's change list is open.</summary>
    public bool estaNaTelaChange;

    /// <summary>The card chosen last on the band page.</summary>
    public SceneObject? LastSelectedObject;

    /// <summary>The card the band page shows as selected.</summary>
    public SceneObject? m_selectedObject;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Redraws the cards' prices and whether each is affordable.</summary>
    public virtual void AtualizaValores()
    {
    }

    /// <summary>Clears the page's selection.</summary>
    public virtual void Deseleciona()
    {
    }
}

/// <summary>The band's change list (the items of one slot); the least form the wallet refresh and the purchases reach.</summary>
public class ControlaTelaChange : Component
{
    public static ControlaTelaChange? Instance { get; private set; }

    /// <summary>The item the list's stats panel shows.</summary>
    public VariaveisComponentes? variaveis;

    /// <summary>The card chosen last in the list.</summary>
    public SceneObject? LastSelectedObject;

    /// <summary>The card the list shows as selected.</summary>
    public SceneObject? m_selectedObject;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Redraws the list; <paramref name="full"/> also its prices and affordability.</summary>
    public virtual void AtualizaDados(bool full)
    {
    }
}

/// <summary>One band item (member, instrument or gear) on its card; the least form a purchase hands over.</summary>
public class VariaveisComponentes : Component
{
}

/// <summary>The closer of the band's change list; empty until the band screens are built.</summary>
public class FechaChange : Component
{
    public static FechaChange? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Closes the change list.</summary>
    public virtual void Fechar()
    {
    }
}
