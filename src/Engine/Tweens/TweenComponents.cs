using System.Numerics;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;

namespace Riffmarch.Engine.Tweens;

public enum TweenStyle
{
    Once,
    Loop,
    PingPong,
}

/// <summary>
/// A tween set up on an object: plays while enabled, from its current progress, in its current direction.
/// Played once, it disables itself at the end and runs its finished callbacks.
/// </summary>
public abstract class TweenComponent : Component
{
    private bool _started;
    private double _delayLeft;
    private int _direction = 1;

    internal bool Registered;
    internal bool Listed;

    public TweenStyle Style { get; set; }
    public TweenCurve Curve { get; set; } = TweenCurve.Linear;
    public float Duration { get; set; } = 1f;
    public float StartDelay { get; set; }
    public bool IgnoreTimeScale { get; set; }

    /// <summary>Run, in order, each time a once-played tween reaches its end.</summary>
    public List<Action> OnFinished { get; } = [];

    /// <summary>Progress from the start (0) to the end (1).</summary>
    public float Factor { get; private set; }

    public bool IsForward => _direction > 0;

    protected override void OnEnable() => TweenManager.Current.Register(this);

    protected override void OnDisable() => TweenManager.Unregister(this);

    /// <summary>Plays from the start towards the end.</summary>
    public void PlayForward() => Play(true);

    public void PlayReverse() => Play(false);

    public void Play(bool forward)
    {
        _direction = forward ? 1 : -1;
        Enabled = true;
    }

    /// <summary>Back to the beginning of the current direction, shown at once; the delay counts again.</summary>
    public void ResetToBeginning()
    {
        _started = false;
        Factor = IsForward ? 0f : 1f;
        Sample(Factor, false);
    }

    /// <summary>Shows the tween at a progress without playing it.</summary>
    public void Sample(float factor, bool finished) => OnSample(Curve.Evaluate(Math.Clamp(factor, 0f, 1f)), finished);

    internal void Step(float scaled, float unscaled)
    {
        if (!IsActiveAndEnabled) return;
        var dt = IgnoreTimeScale ? unscaled : scaled;
        if (!_started)
        {
            _started = true;
            _delayLeft = StartDelay;
            Sample(Factor, false);
            return;
        }
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return;
            dt = (float)-_delayLeft;
        }

        var step = Duration > 0 ? dt / Duration : 1f;
        var f = Factor + _direction * step;
        switch (Style)
        {
            case TweenStyle.Loop:
                if (f > 1f) f -= MathF.Floor(f);
                else if (f < 0f) f += MathF.Ceiling(-f);
                break;
            case TweenStyle.PingPong:
                if (f > 1f)
                {
                    f = 1f - (f - MathF.Floor(f));
                    _direction = -1;
                }
                else if (f < 0f)
                {
                    f = -f - MathF.Floor(-f);
                    _direction = 1;
                }
                break;
        }

        if (Style == TweenStyle.Once && (IsForward ? f >= 1f : f <= 0f))
        {
            Factor = Math.Clamp(f, 0f, 1f);
            Sample(Factor, true);
            Enabled = false;
            foreach (var callback in OnFinished.ToArray())
            {
                try { callback(); }
                catch (Exception e) { Log.Exception(e, $"Finished callback of {GetType().Name} on {Name} failed"); }
            }
            return;
        }
        Factor = f;
        Sample(f, false);
    }

    /// <summary>Applies the curved amount (0 at the start, 1 at the end; may overshoot).</summary>
    protected abstract void OnSample(float amount, bool finished);
}

public sealed class TweenPosition : TweenComponent
{
    public Vector3 From { get; set; }
    public Vector3 To { get; set; }

    /// <summary>Moves the world position rather than the local one.</summary>
    public bool Worldspace { get; set; }

    protected override void OnSample(float amount, bool finished)
    {
        var v = From + (To - From) * amount;
        if (Worldspace) Transform.Position = v;
        else Transform.LocalPosition = v;
    }
}

public sealed class TweenScale : TweenComponent
{
    public Vector3 From { get; set; } = Vector3.One;
    public Vector3 To { get; set; } = Vector3.One;

    protected override void OnSample(float amount, bool finished) => Transform.LocalScale = From + (To - From) * amount;
}

/// <summary>Turns through the Euler angles between From and To, any number of turns.</summary>
public sealed class TweenRotation : TweenComponent
{
    public Vector3 From { get; set; }
    public Vector3 To { get; set; }

    protected override void OnSample(float amount, bool finished) => Transform.LocalEulerAngles = From + (To - From) * amount;
}

/// <summary>Fades whatever on the same object has an alpha.</summary>
public sealed class TweenAlpha : TweenComponent
{
    private IHasAlpha? _target;
    private bool _warned;

    public float From { get; set; } = 1f;
    public float To { get; set; } = 1f;

    public float Value => _target?.Alpha ?? From;

    protected override void OnSample(float amount, bool finished)
    {
        _target ??= GetComponent<IHasAlpha>();
        if (_target is null)
        {
            if (!_warned) Log.Warning($"TweenAlpha on {Name} has nothing with an alpha to fade");
            _warned = true;
            return;
        }
        _target.Alpha = From + (To - From) * amount;
    }
}

/// <summary>Tints whatever on the same object has a colour.</summary>
public sealed class TweenColor : TweenComponent
{
    private IHasColor? _target;
    private bool _warned;

    public Color From { get; set; } = Color.White;
    public Color To { get; set; } = Color.White;

    protected override void OnSample(float amount, bool finished)
    {
        _target ??= GetComponent<IHasColor>();
        if (_target is null)
        {
            if (!_warned) Log.Warning($"TweenColor on {Name} has nothing with a colour to tint");
            _warned = true;
            return;
        }
        _target.Color = Color.Lerp(From, To, amount);
    }
}

/// <summary>A number between From and To, handed to <see cref="Setter"/> at every step.</summary>
public sealed class TweenFloat : TweenComponent
{
    public float From { get; set; }
    public float To { get; set; } = 1f;
    public float Value { get; private set; }
    public Action<float>? Setter { get; set; }

    protected override void OnSample(float amount, bool finished)
    {
        Value = From + (To - From) * amount;
        Setter?.Invoke(Value);
    }
}
