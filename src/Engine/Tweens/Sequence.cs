/*
 * Plays child tweens by seeking each one to the sequence's own local time less its start offset.
 * Inserting sets the child's Parent, which makes TweenManager leave it alone, so the children move
 * only through ApplyAt. The first Seek past the delay calls Begin, which locks the timeline;
 * entries must be added before that.
 */
using Riffmarch.Engine.Core;

namespace Riffmarch.Engine.Tweens;

/// <summary>Tweens and callbacks placed on one timeline and played as one tween.</summary>
public sealed class Sequence : Tween
{
    private sealed class Entry(double start, Tween tween)
    {
        public readonly double Start = start;
        public readonly Tween Tween = tween;
        /// <summary>
        /// Kept apart from Tween.IsComplete, which stays true on later frames, so the completion
        /// runs once per pass.
        /// </summary>
        public bool Completed;
    }

    private readonly List<Entry> _entries = [];
    private bool _locked;

    internal Sequence() { }

    public int Count => _entries.Count;

    /// <summary>Places the tween after everything already in the sequence.</summary>
    public Sequence Append(Tween tween) => Insert(Duration, tween);

    /// <summary>Places the tween to start <paramref name="time"/> seconds into the sequence.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        if (_locked)
        {
            Log.Warning("A tween was added to a sequence that has already started; it was ignored");
            return this;
        }
        if (tween == this || tween.Parent is not null)
        {
            Log.Warning("A tween that already belongs to a sequence was added to another one; it was ignored");
            return this;
        }
        // An endless child has an infinite TotalDuration, which would make this sequence's
        // Duration infinite too.
        if (tween.Loops < 0)
        {
            Log.Warning($"Tween {tween.Name ?? tween.GetType().Name} loops for ever inside a sequence; it plays once");
            tween.Loops = 1;
        }
        tween.Parent = this;
        var start = Math.Max(0, time);
        _entries.Add(new Entry(start, tween));
        // The child's length is read now, so set its delay and loops before inserting it. With
        // Duration 2, a one-second child at 1.5 extends it to 2.5; at 0.5 it stays 2.
        Duration = (float)Math.Max(Duration, start + tween.TotalDuration);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (!_locked) Duration += Math.Max(0, seconds);
        return this;
    }

    public Sequence InsertCallback(float time, Action callback) => Insert(time, new CallbackTween(callback));

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    /// <summary>
    /// Locking also keeps _entries unchanged while ApplyAt loops over it, even if a completion
    /// callback tries to insert.
    /// </summary>
    protected override void Begin() => _locked = true;

    protected override void ApplyAt(double localTime)
    {
        foreach (var e in _entries)
        {
            var t = e.Tween;
            if (!t.IsActive) continue;
            if (IsGone(t.Target))
            {
                t.Stop();
                continue;
            }
            t.Seek(Math.Min(localTime - e.Start, t.TotalDuration));
            if (t.IsComplete && !e.Completed)
            {
                e.Completed = true;
                // RaiseCompleted rather than Finish, which could deactivate the child and keep it
                // out of the next loop.
                t.RaiseCompleted();
            }
        }
    }

    protected override void OnNewLoop()
    {
        if (LoopType == LoopType.Restart) ResetChildren();
    }

    protected override void OnRewind() => ResetChildren();

    private void ResetChildren()
    {
        // Backwards, so that when several children drive one value, the start value of the first
        // added is written last and stays.
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            e.Completed = false;
            if (e.Tween.IsActive) e.Tween.Rewind();
        }
    }

    private sealed class CallbackTween : Tween
    {
        /// <summary>
        /// With zero duration it completes as soon as its start is reached, and that completion is
        /// the callback.
        /// </summary>
        public CallbackTween(Action callback) => AddCompleted(callback);

        protected override void Begin() { }

        protected override void ApplyAt(double localTime) { }
    }
}
