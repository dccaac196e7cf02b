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

    /// <summary>Starts the post-match chain (stage-passed screens and prompts); the battle tab's screens fill it.</summary>
    public virtual void VerificaPassou()
    {
    }

    /// <summary>Runs the post-match stage chain a frame after a result screen was destroyed.</summary>
    public virtual void CheckLevelUpDelayed()
    {
    }
}
