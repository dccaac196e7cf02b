using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Runtime;

namespace Riffmarch.Engine.UI;

/// <summary>One animated value of an animator sequence: from, to, start time and duration, with an ease.</summary>
public sealed record AnimatorTrack(Action<float> Setter, float From, float To, float Start, float Duration, Func<float, float>? Ease = null);

/// <summary>
/// Plays sequences set up in code when a named trigger is set. Triggers are addressed by name or by
/// <see cref="StringToHash"/> of the name; values are interpolated every frame on scaled or unscaled time.
/// </summary>
public sealed class UIAnimator : Component
{
    private readonly Dictionary<int, AnimatorTrack[]> _sequences = [];
    private AnimatorTrack[]? _playing;
    private float _time;
    private float _length;

    public bool UnscaledTime { get; set; }

    public bool IsPlaying => _playing is not null;

    /// <summary>Raised when a sequence reaches its end.</summary>
    public event Action<int>? Finished;

    private int _playingHash;

    /// <summary>A stable hash of a parameter name (FNV-1a), the same in every run.</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            var h = (int)2166136261;
            foreach (var c in name) h = (h ^ c) * 16777619;
            return h;
        }
    }

    public void Define(string trigger, params AnimatorTrack[] tracks) => _sequences[StringToHash(trigger)] = tracks;

    public void SetTrigger(string trigger) => SetTrigger(StringToHash(trigger));

    public void SetTrigger(int hash)
    {
        if (!_sequences.TryGetValue(hash, out var tracks))
        {
            Log.Warning($"Animator on {Name} has no trigger {hash}");
            return;
        }
        _playing = tracks;
        _playingHash = hash;
        _time = 0;
        _length = 0;
        foreach (var t in tracks) _length = MathF.Max(_length, t.Start + t.Duration);
        Apply();
    }

    protected override void Update()
    {
        if (_playing is null) return;
        _time += UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        Apply();
        if (_time >= _length)
        {
            _playing = null;
            Finished?.Invoke(_playingHash);
        }
    }

    private void Apply()
    {
        if (_playing is null) return;
        foreach (var t in _playing)
        {
            var k = t.Duration <= 0 ? (_time >= t.Start ? 1 : 0) : Math.Clamp((_time - t.Start) / t.Duration, 0, 1);
            if (_time < t.Start && t.Start > 0 && k == 0 && _time > 0) continue;
            var e = t.Ease?.Invoke(k) ?? k;
            try { t.Setter(t.From + (t.To - t.From) * e); }
            catch (Exception ex) { Log.Exception(ex, $"An animator track on {Name} failed"); }
        }
    }
}
