/*
 * Turns the song clock and the string presses into hits, misses and hold points. On each Run,
 * NoteWindow picks the range of chart indexes, pooled notes are returned or taken to match it, and
 * the outcomes go to ScoreCounter and Feedback. The visible list, its index set and _judged are
 * shared by these steps, while _holds carries a hit hold from one Run to the next. The chart notes
 * must be sorted by time, because the window scan and the peak count both rely on that order.
 * CloseNotesFrom and HitAllVisible change the same state outside the frame step.
 */
using Riffmarch.Charts;

namespace Riffmarch.Rules.Gameplay;

/// <summary>
/// One frame of the highway's notes: window, retire and spawn, miss check on last frame's depths, move, press judging,
/// held notes. It reads only the heard song time, the frame delta and the string states.
/// </summary>
public sealed class NoteStep
{
    public const int MinimumPoolSize = 50;

    private static readonly Func<ChartNote, float> NoteTime = static n => n.TimeInSeconds;

    private readonly ChartData _chartData;
    private readonly List<ChartNote> _notes;
    private readonly HighwayMath _math;
    private readonly NoteHitZone _hitZone;
    private readonly ScoreCounter _score;
    private readonly ComboMilestones _milestones = new();
    private readonly INoteObjects _pool;
    /// <summary>
    /// Kept in rising chart index, so the first match in a scan is the earliest note.
    /// </summary>
    private readonly List<HighwayNote> _visibleNoteObjects;
    /// <summary>
    /// Holds the indexes of the notes in the list above; add to and remove from both together, or a
    /// note is spawned twice or not at all.
    /// </summary>
    private readonly HashSet<int> _visibleNoteIndexes;
    /// <summary>
    /// One slot per string; a null Note means no hold is being followed there.
    /// </summary>
    private readonly HoldFollow[] _holds;
    // Judged notes by chart index: a note that leaves the window and comes back (the clock settling after a pause)
    // is never judged twice.
    private readonly bool[] _judged;
    private NoteWindow _window;
    /// <summary>
    /// The window's First starts at 0 and only grows, so −1 makes the first Run spawn.
    /// </summary>
    private int _previousFirstVisibleNoteIndex = -1;
    private int _previousLastVisibleNoteIndex = -1;
    private bool _anyHit;

    public IGameplayFeedback Feedback { get; set; } = NoGameplayFeedback.Instance;

    /// <summary>Runs every step right after the presses are judged (the tutorial's lesson stops look then).</summary>
    public Action? AfterJudging { get; set; }

    /// <summary>Misses in a row, reset by every hit.</summary>
    public int errosContinuos;

    public NoteStep(ChartData chartData, List<ChartNote> notes, HighwayMath math, NoteHitZone hitZone, ScoreCounter score,
        int stringCount = 4, INoteObjects? noteObjects = null)
    {
        _chartData = chartData;
        _notes = notes;
        _math = math;
        _hitZone = hitZone;
        _score = score;
        // Sized for the densest stretch of the chart, so that lists and pool need not grow in
        // mid-song.
        int size = Math.Max(MinimumPoolSize, PeakNotesOnScreen(notes, math) + 1);
        _visibleNoteObjects = new List<HighwayNote>(size);
        _visibleNoteIndexes = new HashSet<int>(size);
        _pool = noteObjects ?? new PlainNoteObjects();
        _pool.Prewarm(size);
        _holds = new HoldFollow[stringCount];
        _judged = new bool[notes.Count];
        // The lambda reads Feedback when the event fires, so a Feedback set after construction
        // still gets it.
        _score.OnMultiplierChanged += () => Feedback.MultiplierChanged();
    }

    /// <summary>
    /// This is the live list, which Run and CloseNotesFrom change in place, not a snapshot.
    /// </summary>
    public IReadOnlyList<HighwayNote> VisibleNotes => _visibleNoteObjects;
    public ScoreCounter Score => _score;
    public ComboMilestones Milestones => _milestones;
    public int PoolCreated => _pool.CountAll;
    public int FirstVisibleNoteIndex => _window.First;
    public int LastVisibleNoteIndex => _window.Last;

    /// <summary>The most notes that are ever between spawn and destroy depth at once.</summary>
    public static int PeakNotesOnScreen(List<ChartNote> notes, HighwayMath math)
    {
        int peak = 0;
        int first = 0;
        // With a span of 3 s and plain notes at 0, 1 and 6 s, the first two overlap and the peak
        // is 2. At the third, 0 + 1 + 3 and 1 + 1 + 3 both fall short of 6, so both drop out of
        // the count.
        double span = math.NoteSpawnToHitTime + math.NoteHitToDestroyTime;
        for (int i = 0; i < notes.Count; i++)
        {
            // Holds stay drawn until a beat after their end; count them by their end.
            while (first < i && NoteEnd(notes[first]) + span < notes[i].TimeInSeconds) first++;
            peak = Math.Max(peak, i - first + 1);
        }
        return peak;
    }

    private static double NoteEnd(ChartNote n) => n.TimeInSeconds + n.LengthInSeconds + 1.0;

    /// <summary>Runs one note step; <paramref name="songPlaying"/> false stands the holds still.</summary>
    public void Run(float now, float deltaTime, IStringStates strings, bool songPlaying = true)
    {
        _window.Refresh(_notes, NoteTime, now, _math.NoteSpawnToHitTime, _math.NoteHitToDestroyTime);
        if (_window.First != _previousFirstVisibleNoteIndex || _window.Last != _previousLastVisibleNoteIndex)
        {
            RetireAndSpawn(now);
        }

        // Runs before the move, so a note that lands exactly on the lower bound can still be hit
        // in that frame and is missed only in the next one.
        for (int i = 0; i < _visibleNoteObjects.Count; i++)
        {
            var note = _visibleNoteObjects[i];
            if (note.IsActive && note.Depth <= _hitZone.LowerPositionBound) MissNote(note);
        }

        _previousFirstVisibleNoteIndex = _window.First;
        _previousLastVisibleNoteIndex = _window.Last;

        for (int i = 0; i < _visibleNoteObjects.Count; i++)
        {
            var note = _visibleNoteObjects[i];
            note.Depth = _math.Depth(note.ChartNote.TimeInSeconds, now);
        }

        // Presses stay "just pressed" until SetButtonsChecked, so it must follow both the judging
        // and AfterJudging, and must come before the next Run or one press would be judged twice.
        JudgePresses(strings);
        AfterJudging?.Invoke();
        strings.SetButtonsChecked();
        FollowHolds(now, deltaTime, strings, songPlaying);
    }

    private void RetireAndSpawn(float now)
    {
        float beat = _chartData.TimeToBeat(now);
        // Goes backwards because RemoveAt shifts the later notes down. Retiring before spawning
        // lets the returned notes be reused at once.
        for (int i = _visibleNoteObjects.Count - 1; i >= 0; i--)
        {
            var note = _visibleNoteObjects[i];
            bool ahead = note.NoteIndex > _window.Last;
            // Leaving the window is not enough: a long hold's head passes while its trail is still
            // played, so the note stays until a beat after its end. This is checked only when the
            // window changes, so it can stay longer.
            bool passed = note.NoteIndex < _window.First && beat > note.EndTimeInBeats + 1f;
            if (!ahead && !passed) continue;
            _visibleNoteObjects.RemoveAt(i);
            _visibleNoteIndexes.Remove(note.NoteIndex);
            _pool.Return(note);
        }

        // The count check matters for an empty chart, where the window is still 0 to 0.
        for (int index = _window.First; index <= _window.Last && index < _notes.Count; index++)
        {
            if (_visibleNoteIndexes.Contains(index)) continue;
            var note = _pool.Take();
            note.ChartNote = _notes[index];
            note.NoteIndex = index;
            note.Depth = _math.Depth(note.ChartNote.TimeInSeconds, now);
            // Pooled notes carry their last use, so the state is set afresh here. A judged note
            // comes back inactive and hidden, and can be neither hit nor missed again.
            bool judged = _judged[index];
            note.IsActive = !judged;
            note.HeadVisible = !judged;
            note.TrailVisible = note.IsHold && !judged;
            note.TrailLook = TrailLook.Normal;
            note.TrailSize = note.ChartNote.LengthInSeconds * _math.DistanceToTimeRatio;
            _visibleNoteIndexes.Add(index);
            InsertInIndexOrder(note);
            _pool.Spawned(note, note.TrailSize);
        }
    }

    private void InsertInIndexOrder(HighwayNote note)
    {
        // Searches from the end, where new notes usually belong. Inserting index 6 into 4, 5, 7
        // steps back once and gives 4, 5, 6, 7.
        int at = _visibleNoteObjects.Count;
        while (at > 0 && _visibleNoteObjects[at - 1].NoteIndex > note.NoteIndex) at--;
        _visibleNoteObjects.Insert(at, note);
    }

    private void MissNote(HighwayNote note)
    {
        if (note.IsHold) note.TrailLook = TrailLook.Missed;
        // Deactivating stops the miss check from counting the note again while it stays on the
        // neck.
        note.IsActive = false;
        MarkJudged(note);
        _score.ResetCombo();
        errosContinuos++;
        Feedback.Miss(note.StringIndex, note.ChartNote, errosContinuos);
        Feedback.ScoreChanged();
    }

    private void JudgePresses(IStringStates strings)
    {
        for (int s = 0; s < strings.Count; s++)
        {
            if (!strings.WasButtonJustPressed(s)) continue;
            HighwayNote? found = null;
            NoteHitZone.Zone zone = NoteHitZone.Zone.Good;
            // Takes the lowest-index active note of this string that lies in a zone, so one press
            // hits at most one note and the earlier of two close notes wins.
            for (int i = 0; i < _visibleNoteObjects.Count; i++)
            {
                var note = _visibleNoteObjects[i];
                if (note.StringIndex != s || !note.IsActive) continue;
                var z = _hitZone.GetHitZone(note.Depth);
                if (z is null) continue;
                found = note;
                zone = z.Value;
                break;
            }

            if (found is not null)
            {
                OnHitNote(found, zone, instant: false);
                continue;
            }

            // No note was in reach: the press costs points, the combo and accuracy, but leaves
            // errosContinuos alone. A note still outside the zones stays active and can be hit
            // later.
            _score.HitWithoutNote();
            _score.Mistakes++;
            Feedback.WrongPress(s);
            Feedback.ScoreChanged();
        }
    }

    public void OnHitNote(HighwayNote note, NoteHitZone.Zone zone, bool instant)
    {
        if (!note.IsActive) return;
        if (!_anyHit)
        {
            _anyHit = true;
            Feedback.FirstHit();
        }
        // Must come before TryAward, which compares the combo this hit has just raised. At combo
        // 30 the multiplier is already 4, so the award is paid at 4x.
        _score.AddHit(zone);
        Feedback.Hit(note.StringIndex, zone, note.ChartNote);
        note.IsActive = false;
        MarkJudged(note);
        note.HeadVisible = false;
        if (instant && note.IsHold) note.TrailVisible = false;
        // A milestone reached again after a lost combo is still reported, with paid false and no
        // points added.
        if (_milestones.TryAward(_score, out var level, out bool paid)) Feedback.ComboMilestone(level, paid);
        errosContinuos = 0;
        Feedback.ScoreChanged();
        if (!note.IsHold) return;
        note.TrailLook = TrailLook.Hit;
        // An instant hit pays the hold's full length at once and is not followed; otherwise
        // FollowHolds pays it frame by frame.
        if (instant)
        {
            _score.AddLongNote(note.ChartNote.LengthInSeconds);
            return;
        }
        int s = note.StringIndex;
        if (s < 0 || s >= _holds.Length) return;
        _holds[s] = new HoldFollow(note, note.TrailSize);
        Feedback.HoldHeld(s);
    }

    private void FollowHolds(float now, float deltaTime, IStringStates strings, bool songPlaying)
    {
        float beat = _chartData.TimeToBeat(now);
        for (int s = 0; s < _holds.Length; s++)
        {
            // The ref makes the changes land in the array; a copy of the struct would lose the
            // progress.
            ref var hold = ref _holds[s];
            if (hold.Note is null) continue;
            var note = hold.Note;
            // The hold ends on release or once the song passes its end, even if the string is
            // still down. This is checked before songPlaying, so letting go while the song stands
            // still ends it too.
            bool holding = strings.IsButtonPressed(s) && beat <= note.EndTimeInBeats;
            if (!holding)
            {
                // Judged on the progress stored by an earlier step. A 4 s hold let go at 3.9 s
                // (0.975) is completed, at 3.6 s (0.9) aborted.
                bool completed = hold.Progress > 0.95f;
                if (completed) note.TrailVisible = false;
                else note.TrailLook = TrailLook.Aborted;
                hold = default;
                Feedback.HoldEnded(s, completed);
                continue;
            }
            if (!songPlaying) continue;
            float length = note.ChartNote.LengthInSeconds;
            // A note hit early stays at 0 and earns nothing until its own time comes; a length of
            // 0 counts as done, which avoids dividing by zero.
            hold.Progress = length > 0 ? Math.Clamp((now - note.ChartNote.TimeInSeconds) / length, 0f, 1f) : 1f;
            // Worked from the size at the hit, so the shrinking does not compound: a start size of
            // 8 at progress 0.25 gives 6.
            note.TrailSize = (1f - hold.Progress) * hold.StartSize;
            if (hold.Progress > 0f)
            {
                _score.AddLongNoteStay(deltaTime);
                Feedback.ScoreChanged();
            }
        }
    }

    /// <summary>
    /// The rest of the song went by unplayed: every visible note not yet passed, last to first, is hidden with its
    /// trail, counted as a miss and returned to the pool.
    /// </summary>
    public void CloseNotesFrom(float now)
    {
        for (int i = _visibleNoteObjects.Count - 1; i >= 0; i--)
        {
            var note = _visibleNoteObjects[i];
            if (note.ChartNote.TimeInSeconds < now) continue;
            bool wasActive = note.IsActive;
            note.IsActive = false;
            MarkJudged(note);
            note.HeadVisible = false;
            note.TrailVisible = false;
            // The combo is reset even for a note already judged, but only a note that was still
            // active counts as a miss.
            _score.ResetCombo();
            if (wasActive)
            {
                errosContinuos++;
                Feedback.Miss(note.StringIndex, note.ChartNote, errosContinuos);
            }
            Feedback.ScoreChanged();
            _visibleNoteObjects.RemoveAt(i);
            _visibleNoteIndexes.Remove(note.NoteIndex);
            _pool.Return(note);
        }
    }

    /// <summary>Whether the note at this chart index was hit or missed already.</summary>
    public bool IsJudged(int noteIndex) => (uint)noteIndex < (uint)_judged.Length && _judged[noteIndex];

    private void MarkJudged(HighwayNote note)
    {
        // The cast turns a negative index into a huge one, so a single comparison covers both
        // ends.
        if ((uint)note.NoteIndex < (uint)_judged.Length) _judged[note.NoteIndex] = true;
    }

    /// <summary>Hits every active note on screen as Perfect at once, then pays the pro-help award.</summary>
    public void HitAllVisible()
    {
        for (int i = 0; i < _visibleNoteObjects.Count; i++)
        {
            var note = _visibleNoteObjects[i];
            if (note.IsActive) OnHitNote(note, NoteHitZone.Zone.Perfect, instant: true);
        }
        // Paid after the hits, so it uses the multiplier they reached, and it is paid even when no
        // note was active.
        _score.AddProHelp();
        Feedback.ScoreChanged();
    }

    private struct HoldFollow
    {
        public HighwayNote? Note;
        public float StartSize;
        public float Progress;

        public HoldFollow(HighwayNote note, float startSize)
        {
            Note = note;
            StartSize = startSize;
            Progress = 0f;
        }
    }
}
