using System.Numerics;
using Riffmarch.Engine.Objects;

namespace Riffmarch.Wallets;

/// <summary>What a fly-to-counter trail carries.</summary>
public enum RastroKind
{
    Xp = 0,
    SoftCurrency = 1,
    HardCurrency = 2,
}

/// <summary>
/// The trail service of the menu: a trail flies from where something was won to its counter. The menu's wallet
/// screens bring the trails; until a scene holds one, <see cref="Instance"/> is empty and callers skip it.
/// </summary>
public class Rastro : Component
{
    public static Rastro? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>A trail of <paramref name="kind"/> from <paramref name="position"/>; an amount above 0 is shown on it.</summary>
    public virtual void ShowRastro(RastroKind kind, Vector3 position, int amount)
    {
    }
}

/// <summary>The menu's level bar; empty until the menu's top bar holds one.</summary>
public class ControlaLevelVisual : Component
{
    public static ControlaLevelVisual? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Turns the queued experience into levels on the bar.</summary>
    public virtual void AtualizaLevelVisual()
    {
    }
}

/// <summary>The menu's money counter; empty until the menu's top bar holds one.</summary>
public class ControlaDinheiro : Component
{
    public static ControlaDinheiro? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Counts the shown money up by the pending change.</summary>
    public virtual void AtualizaDinheiroVisual()
    {
    }

    /// <summary>The same after a short delay, without the analytics event.</summary>
    public virtual void AtualizaDinheiroVisualDireto()
    {
    }
}

/// <summary>The menu's gold counter; empty until the menu's top bar holds one.</summary>
public class ControlaOuroVisual : Component
{
    public static ControlaOuroVisual? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Counts the shown gold by the pending change.</summary>
    public virtual void AtualizaOuroVisual()
    {
    }

    /// <summary>The same after a short delay; nothing without a pending change.</summary>
    public virtual void AtualizaOuroVisualDireto()
    {
    }
}
