using Riffmarch.Engine.Objects;

namespace Riffmarch.Band;

/// <summary>The menu's band screen; empty until the band screens are built.</summary>
public class ControlaTelaBanda : Component
{
    public static ControlaTelaBanda? Instance { get; private set; }

    /// <summary>The band's change list is open.</summary>
    public bool estaNaTelaChange;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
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
