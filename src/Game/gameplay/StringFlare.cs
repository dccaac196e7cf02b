using System.Numerics;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Tweens;

namespace Riffmarch.Gameplay;

/// <summary>Pro help's flare of the four strings: they widen at once and settle back to their rest width.</summary>
public sealed class StringFlare : Component
{
    public const float PeakScaleX = 3f;
    public const float Duration = 2f;

    private Transform[] _strings = [];
    private float _elapsed = -1f;

    public bool IsPlaying => _elapsed >= 0f;

    public void Setup(Transform[] strings) => _strings = strings;

    public void Play()
    {
        _elapsed = 0f;
        Apply(PeakScaleX);
    }

    // Stepped by hand rather than by tweens: four tweens mid-song would each allocate.
    protected override void Update()
    {
        if (_elapsed < 0f) return;
        _elapsed += Time.DeltaTime;
        float k = Math.Clamp(_elapsed / Duration, 0f, 1f);
        if (k < 1f)
        {
            Apply(PeakScaleX + (HighwayVisuals.StringRestScaleX - PeakScaleX) * Easing.Evaluate(Ease.OutBack, k));
            return;
        }
        // Exactly the rest width, not a rounding away from it.
        Apply(HighwayVisuals.StringRestScaleX);
        _elapsed = -1f;
    }

    private void Apply(float x)
    {
        for (int i = 0; i < _strings.Length; i++)
        {
            var t = _strings[i];
            var s = t.LocalScale;
            t.LocalScale = new Vector3(x, s.Y, s.Z);
        }
    }
}
