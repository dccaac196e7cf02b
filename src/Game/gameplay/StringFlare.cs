using System.Numerics;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Tweens;

namespace Riffmarch.Gameplay;

/// <summary>
/// The strings' width: pro help's flare (they widen at once and settle back to their rest width) and the short shake of
/// a string that is hit. Both add up in one place, so a hit during the flare shakes the flaring string.
/// </summary>
public sealed class StringFlare : Component
{
    public const float PeakScaleX = 3f;
    public const float Duration = 2f;

    /// <summary>A hit shakes its string's width this much either way, for this long, fading out.</summary>
    public const float ShakeStrength = 1f, ShakeSeconds = 0.2f;
    public const int ShakeVibrato = 100;
    public const float ShakeRandomness = 90f;

    /// <summary>The narrowest a shaking string gets: a width through zero would turn its mesh inside out.</summary>
    public const float MinScaleX = 0.05f;

    private Transform[] _strings = [];
    private ShakeTween?[] _shakes = [];
    private float[] _offsets = [];
    private float _elapsed = -1f;
    private float _flareX = HighwayVisuals.StringRestScaleX;

    public bool IsPlaying => _elapsed >= 0f;

    /// <summary>How far a string's width is shaken from the flare's width now.</summary>
    public float ShakeOffset(int s) => (uint)s < (uint)_offsets.Length ? _offsets[s] : 0f;

    public void Setup(Transform[] strings, int seed = 17)
    {
        _strings = strings;
        _offsets = new float[strings.Length];
        _shakes = new ShakeTween?[strings.Length];
        for (int i = 0; i < strings.Length; i++) _shakes[i] = MakeShake(i, seed + i);
    }

    /// <summary>Made once per string and restarted on every hit, so a hit mid-song allocates nothing.</summary>
    private ShakeTween MakeShake(int i, int seed)
    {
        var shake = Tweens.Shake(() => Vector3.Zero, v => _offsets[i] = v.X, ShakeSeconds, new Vector3(ShakeStrength, 0, 0),
            ShakeVibrato, ShakeRandomness, snapping: false, fadeOut: true, seed: seed).KeepAlive().BoundTo(this);
        shake.Pause();
        return shake;
    }

    public void Play()
    {
        _elapsed = 0f;
        _flareX = PeakScaleX;
        Apply();
    }

    /// <summary>Shakes a string's width; a shake still running starts again.</summary>
    public void Shake(int s)
    {
        if ((uint)s < (uint)_shakes.Length) _shakes[s]?.Restart();
    }

    // Stepped by hand rather than by tweens: four tweens mid-song would each allocate. Late, so this frame's shake
    // offsets (the tweens run after the updates) are the ones drawn.
    protected override void LateUpdate()
    {
        if (_elapsed >= 0f)
        {
            _elapsed += Time.DeltaTime;
            float k = Math.Clamp(_elapsed / Duration, 0f, 1f);
            if (k < 1f)
            {
                _flareX = PeakScaleX + (HighwayVisuals.StringRestScaleX - PeakScaleX) * Easing.Evaluate(Ease.OutBack, k);
            }
            else
            {
                // Exactly the rest width, not a rounding away from it.
                _flareX = HighwayVisuals.StringRestScaleX;
                _elapsed = -1f;
            }
        }
        Apply();
    }

    private void Apply()
    {
        for (int i = 0; i < _strings.Length; i++)
        {
            var t = _strings[i];
            var s = t.LocalScale;
            float x = Math.Max(MinScaleX, _flareX + _offsets[i]);
            if (s.X != x) t.LocalScale = new Vector3(x, s.Y, s.Z);
        }
    }
}
