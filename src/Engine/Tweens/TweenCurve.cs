namespace Riffmarch.Engine.Tweens;

/// <summary>Maps a tween component's 0..1 progress to the amount applied: an ease, or straight lines between keys.</summary>
public sealed class TweenCurve
{
    private readonly Ease _ease;
    private readonly (float Time, float Value)[]? _keys;

    private TweenCurve(Ease ease, (float, float)[]? keys)
    {
        _ease = ease;
        _keys = keys;
    }

    public static readonly TweenCurve Linear = new(Ease.Linear, null);

    public static TweenCurve FromEase(Ease ease) => new(ease, null);

    /// <summary>Keys are sorted by time; before the first and after the last the end values hold.</summary>
    public static TweenCurve FromKeys(params (float Time, float Value)[] keys)
    {
        if (keys.Length == 0) return Linear;
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        return new TweenCurve(Ease.Linear, sorted);
    }

    public float Evaluate(float t)
    {
        if (_keys is null) return Easing.Evaluate(_ease, t);
        if (t <= _keys[0].Time) return _keys[0].Value;
        for (var i = 1; i < _keys.Length; i++)
        {
            var (t1, v1) = _keys[i];
            if (t > t1) continue;
            var (t0, v0) = _keys[i - 1];
            return t1 <= t0 ? v1 : v0 + (v1 - v0) * (t - t0) / (t1 - t0);
        }
        return _keys[^1].Value;
    }
}
