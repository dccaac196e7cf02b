using System.Numerics;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;

namespace Riffmarch.Engine.Tweens;

/// <summary>Makes tweens; every tween made here is running from the next tween step on.</summary>
public static class Tweens
{
    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Start(new ValueTween<float>(getter, setter, end, duration));

    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Start(new ValueTween<Vector2>(getter, setter, end, duration));

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Start(new ValueTween<Vector3>(getter, setter, end, duration));

    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Start(new ValueTween<Color>(getter, setter, end, duration));

    /// <summary>Shakes a vector value; <paramref name="seed"/> makes it repeatable (else drawn from the shared generator).</summary>
    public static ShakeTween Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength,
        int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true, int? seed = null) =>
        Start(new ShakeTween(getter, setter, duration, strength, vibrato, randomness, snapping, fadeOut,
            seed ?? Rng.Shared.Range(int.MinValue, int.MaxValue)));

    public static Sequence Sequence() => Start(new Sequence());

    /// <summary>Stops every tween bound to the target; none of their completions run.</summary>
    public static int Stop(object target) => TweenManager.Current.Stop(target);

    /// <summary>Stops every tween of that name; none of their completions run.</summary>
    public static int StopByName(string name) => TweenManager.Current.StopByName(name);

    public static bool IsTweening(object target) => TweenManager.Current.IsTweening(target);

    private static T Start<T>(T tween) where T : Tween => TweenManager.Current.Add(tween);
}

/// <summary>Settings of a tween, chained after it is made; they apply until it begins.</summary>
public static class TweenSettings
{
    public static T WithEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.Ease = ease;
        return tween;
    }

    public static T WithDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.Delay = Math.Max(0f, seconds);
        return tween;
    }

    /// <summary>Plays <paramref name="count"/> times (−1 for ever).</summary>
    public static T WithLoops<T>(this T tween, int count, LoopType type = LoopType.Restart) where T : Tween
    {
        tween.Loops = count < 0 ? -1 : Math.Max(1, count);
        tween.LoopType = type;
        return tween;
    }

    /// <summary>A name that <see cref="Tweens.StopByName"/> finds.</summary>
    public static T Named<T>(this T tween, string name) where T : Tween
    {
        tween.Name = name;
        return tween;
    }

    /// <summary>Binds the tween to an object: it ends silently once that object is destroyed.</summary>
    public static T BoundTo<T>(this T tween, object target) where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    public static T UseUnscaledTime<T>(this T tween, bool unscaled = true) where T : Tween
    {
        tween.Unscaled = unscaled;
        return tween;
    }

    public static T KeepAlive<T>(this T tween, bool keep = true) where T : Tween
    {
        tween.KeptAlive = keep;
        return tween;
    }

    /// <summary>Runs once each time the tween completes; never when it is stopped.</summary>
    public static T OnCompleted<T>(this T tween, Action callback) where T : Tween
    {
        tween.AddCompleted(callback);
        return tween;
    }
}

/// <summary>Tweens of transforms and of anything with an alpha or a colour.</summary>
public static class TweenShortcuts
{
    public static ValueTween<Vector3> MoveTo(this Transform t, Vector3 position, float duration) =>
        Tweens.To(() => t.Position, v => t.Position = v, position, duration).BoundTo(t);

    public static ValueTween<Vector3> MoveLocalTo(this Transform t, Vector3 position, float duration) =>
        Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, position, duration).BoundTo(t);

    public static ValueTween<Vector3> ScaleTo(this Transform t, Vector3 scale, float duration) =>
        Tweens.To(() => t.LocalScale, v => t.LocalScale = v, scale, duration).BoundTo(t);

    public static ValueTween<Vector3> ScaleTo(this Transform t, float scale, float duration) => t.ScaleTo(new Vector3(scale), duration);

    /// <summary>Turns the local rotation through the Euler angles, so 900° about an axis is two and a half turns.</summary>
    public static ValueTween<Vector3> RotateTo(this Transform t, Vector3 eulerDegrees, float duration) =>
        Tweens.To(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, eulerDegrees, duration).BoundTo(t);

    public static ShakeTween ShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true, int? seed = null) =>
        Tweens.Shake(() => t.LocalPosition, v => t.LocalPosition = v, duration, strength, vibrato, randomness, snapping, fadeOut, seed).BoundTo(t);

    public static ShakeTween ShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true, int? seed = null) =>
        Tweens.Shake(() => t.LocalScale, v => t.LocalScale = v, duration, strength, vibrato, randomness, false, fadeOut, seed).BoundTo(t);

    public static ValueTween<float> FadeTo(this IHasAlpha target, float alpha, float duration) =>
        Tweens.To(() => target.Alpha, v => target.Alpha = v, alpha, duration).BoundTo(target);

    public static ValueTween<Color> ColorTo(this IHasColor target, Color color, float duration) =>
        Tweens.To(() => target.Color, v => target.Color = v, color, duration).BoundTo(target);
}
