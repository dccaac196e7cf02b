using System.Numerics;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Tweens;

namespace Riffmarch.Shell;

/// <summary>Swaps the default look of canvas interfaces; the UI here draws without shaders, so it records the choice.</summary>
public sealed class GUIDefaultShaderSwapper : Component
{
    public string? _newDefaultShader;
    public static string? DefaultShader { get; private set; }

    protected override void Start() => DefaultShader = _newDefaultShader;
}

/// <summary>Pulses its object's scale between 1 and 1.2 each second, back and forth for ever.</summary>
public sealed class PulsaFundo : Component
{
    public Tween? Pulse { get; private set; }

    protected override void Start() =>
        Pulse = Transform.ScaleTo(new Vector3(1.2f, 1.2f, 1f), 1f).WithEase(Ease.Linear).WithLoops(-1, LoopType.PingPong).BoundTo(this);
}
