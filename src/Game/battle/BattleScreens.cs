using Riffmarch.Engine.Objects;

namespace Riffmarch.Battle;

/// <summary>The menu's battle tab; empty until the battle screens are built.</summary>
public class ControlaTelaBatalha : Component
{
    public static ControlaTelaBatalha? Instance { get; private set; }

    /// <summary>A stage-passed screen is pending; the full-screen closer clears it.</summary>
    public bool temTelaPassouStage;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Runs the post-match stage chain a frame after a result screen was destroyed.</summary>
    public virtual void CheckLevelUpDelayed()
    {
    }
}

/// <summary>The seasons of the battles; empty until the battle screens are built.</summary>
public class Seasons : Component
{
    public static Seasons? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The server's current season number, handed over by the version check.</summary>
    public virtual void NovaSeason(int season)
    {
    }
}
