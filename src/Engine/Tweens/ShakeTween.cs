using System.Numerics;

namespace Riffmarch.Engine.Tweens;

/// <summary>
/// Shakes a vector value around the value it had when the shake began, and ends exactly on that value.
/// Each new direction turns back from the previous one by 180° give or take up to <see cref="Randomness"/> degrees.
/// </summary>
public sealed class ShakeTween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private Vector3 _start;
    private Vector3[] _points = [];
    private Random _random;

    internal ShakeTween(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato,
        float randomness, bool snapping, bool fadeOut, int seed)
    {
        _getter = getter;
        _setter = setter;
        Duration = Math.Max(0f, duration);
        Strength = strength;
        Vibrato = Math.Max(1, vibrato);
        Randomness = Math.Clamp(randomness, 0f, 180f);
        Snapping = snapping;
        FadeOut = fadeOut;
        _random = new Random(seed);
        // Sized once here, so beginning or restarting the shake later allocates nothing.
        _points = new Vector3[PointCount + 1];
    }

    private int PointCount => Math.Max(2, (int)MathF.Round(Vibrato * Duration));

    public Vector3 Strength { get; }

    /// <summary>Changes of direction per second.</summary>
    public int Vibrato { get; }

    public float Randomness { get; }
    public bool Snapping { get; }
    public bool FadeOut { get; }
    public Vector3 StartValue => _start;

    /// <summary>Replaces the random seed; only before the shake begins.</summary>
    public ShakeTween WithSeed(int seed)
    {
        _random = new Random(seed);
        return this;
    }

    protected override void Begin()
    {
        _start = _getter();
        BuildPoints();
    }

    protected override void OnRewind()
    {
        BuildPoints();
    }

    private void BuildPoints()
    {
        var count = PointCount;
        Array.Clear(_points);
        var angle = (float)(_random.NextDouble() * 360.0);
        for (var i = 1; i < count; i++)
        {
            var fade = FadeOut ? 1f - (float)i / count : 1f;
            var rad = angle * MathF.PI / 180f;
            var z = (float)(_random.NextDouble() * 2.0 - 1.0);
            _points[i] = new Vector3(MathF.Cos(rad) * Strength.X, MathF.Sin(rad) * Strength.Y, z * Strength.Z) * fade;
            angle += 180f + (float)((_random.NextDouble() * 2.0 - 1.0) * Randomness);
        }
    }

    protected override void ApplyAt(double localTime)
    {
        if (localTime >= Duration || localTime <= 0 || _points.Length < 2)
        {
            _setter(_start);
            return;
        }
        var pos = localTime / Duration * (_points.Length - 1);
        var i = Math.Min((int)pos, _points.Length - 2);
        var offset = Vector3.Lerp(_points[i], _points[i + 1], (float)(pos - i));
        var value = _start + offset;
        if (Snapping) value = new Vector3(MathF.Round(value.X), MathF.Round(value.Y), MathF.Round(value.Z));
        _setter(value);
    }
}
