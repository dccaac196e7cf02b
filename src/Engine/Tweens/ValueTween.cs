/*
 * Animates a value by reading a start, mixing it with the end value by eased progress, and pushing
 * the result through a setter. Begin fixes the start value and ApplyAt then writes a value for a
 * given local time. ValueLerp supplies the mixing function, picked once for each T.
 */
using System.Numerics;
using Riffmarch.Engine.Rendering;

namespace Riffmarch.Engine.Tweens;

/// <summary>A tween of one value read and written through a getter and a setter.</summary>
public sealed class ValueTween<T> : Tween where T : struct
{
    private static readonly Func<T, T, float, T> Lerp = ValueLerp.For<T>();

    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private T _start;
    private bool _hasFrom;

    internal ValueTween(Func<T> getter, Action<T> setter, T end, float duration)
    {
        _getter = getter;
        _setter = setter;
        EndValue = end;
        Duration = Math.Max(0f, duration);
    }

    public T StartValue => _start;
    public T EndValue { get; }

    /// <summary>Starts from <paramref name="start"/> instead of the value read when the delay ends.</summary>
    public ValueTween<T> From(T start)
    {
        _start = start;
        _hasFrom = true;
        return this;
    }

    protected override void Begin()
    {
        if (!_hasFrom) _start = _getter();
    }

    protected override void ApplyAt(double localTime)
    {
        // The end test comes first, so a zero duration writes EndValue and never divides by zero.
        // It also lands exactly on EndValue, whatever the ease returns there.
        if (localTime >= Duration) _setter(EndValue);
        else if (localTime <= 0) _setter(_start);
        else _setter(Lerp(_start, EndValue, Easing.Evaluate(Ease, (float)(localTime / Duration))));
    }
}

/// <summary>Unclamped interpolation, so overshooting eases overshoot the values too.</summary>
internal static class ValueLerp
{
    public static Func<T, T, float, T> For<T>()
    {
        // The delegate passes through object because the compiler cannot convert it directly to
        // one over T; the cast below succeeds since the matched arm has the same type. With a =
        // 10, b = 20 and k = 1.1 the float arm gives 21.
        object f = typeof(T) switch
        {
            var t when t == typeof(float) => (Func<float, float, float, float>)((a, b, k) => a + (b - a) * k),
            var t when t == typeof(double) => (Func<double, double, float, double>)((a, b, k) => a + (b - a) * k),
            var t when t == typeof(Vector2) => (Func<Vector2, Vector2, float, Vector2>)((a, b, k) => a + (b - a) * k),
            var t when t == typeof(Vector3) => (Func<Vector3, Vector3, float, Vector3>)((a, b, k) => a + (b - a) * k),
            var t when t == typeof(Vector4) => (Func<Vector4, Vector4, float, Vector4>)((a, b, k) => a + (b - a) * k),
            var t when t == typeof(Color) => (Func<Color, Color, float, Color>)Color.Lerp,
            _ => throw new NotSupportedException($"Values of type {typeof(T).Name} cannot be tweened"),
        };
        return (Func<T, T, float, T>)f;
    }
}
