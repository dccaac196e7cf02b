/*
 * Models one note by tick, lane, sustain length and flags, and derives its chord and playing style
 * from its neighbours. The neighbours come from the chart through previous and next, so a note
 * without a chart has none and counts as a single note. A chord is a run of neighbouring notes at
 * one tick: FirstOfChord finds its start, and the masks and enumerations walk forward from there.
 * The type combines that chord information with the game mode, the flags and the distance to the
 * note before.
 */
using System.Collections;

namespace TidewrightChartEditor.Song;

public sealed class Note : ChartObject
{
    public enum GuitarFret { Green = 0, Red = 1, Yellow = 2, Blue = 3, Orange = 4, Open = 5 }

    public enum DrumPad { Red = 0, Yellow = 1, Blue = 2, Orange = 3, Green = 4, Kick = 5 }

    public enum GHLiveGuitarFret { Black1 = 0, Black2 = 1, Black3 = 2, White1 = 3, White2 = 4, White3 = 5, Open = 6 }

    public enum NoteType { Natural = 0, Strum = 1, Hopo = 2, Tap = 3, Cymbal = 4 }

    public enum SpecialType { None = 0, StarPower = 1, Battle = 2 }

    /// <summary>
    /// PackedObject keeps flags in 16 bits, so a flag above 32768 would be lost between reading and
    /// ToObject.
    /// </summary>
    [Flags]
    public enum Flags
    {
        None = 0,
        Forced = 1,
        Tap = 2,
        ProDrums_Cymbal = 64,
        InstrumentPlus = 128,
        /// <summary>
        /// The same bit as InstrumentPlus, so testing for one also finds the other.
        /// </summary>
        DoubleKick = InstrumentPlus,
        ProDrums_Accent = 4096,
        ProDrums_Ghost = 8192,
    }

    /// <summary>Flags that belong to one note of a chord rather than to the whole chord.</summary>
    public const Flags PER_NOTE_FLAGS = Flags.ProDrums_Cymbal | Flags.InstrumentPlus | Flags.ProDrums_Accent | Flags.ProDrums_Ghost;

    public uint length;
    /// <summary>
    /// The lane, read by game mode: 0 is Green on guitar, Red on drums and Black1 on GHLive, while
    /// 5 is Open, Kick or White3.
    /// </summary>
    public int rawNote;

    /// <summary>
    /// The note before this one in its chart's order, or null. A note keeps no links of its own: its chart's list
    /// is the one order, and a chart holds tens of thousands of notes, so each stays small.
    /// </summary>
    public Note? previous => chart?.NoteBeside(this, -1);

    /// <summary>The note after this one in its chart's order, or null.</summary>
    public Note? next => chart?.NoteBeside(this, 1);

    public Note(uint position, int rawNote, uint sustain = 0, Flags flags = Flags.None) : base(position)
    {
        this.rawNote = rawNote;
        length = sustain;
        this.flags = flags;
    }

    public Note(uint position, GuitarFret fret, uint sustain = 0, Flags flags = Flags.None)
        : this(position, (int)fret, sustain, flags) { }

    public Note(Note other) : base(other.tick) => CopyFrom(other);

    public override int classID => (int)ID.Note;

    public Flags flags
    {
        get => (Flags)packed;
        set => packed = (int)value;
    }

    public static Flags GetBannedFlagsForGameMode(Chart.GameMode gameMode) => gameMode switch
    {
        Chart.GameMode.Guitar or Chart.GameMode.GHLGuitar => Flags.ProDrums_Cymbal | Flags.ProDrums_Accent | Flags.ProDrums_Ghost,
        Chart.GameMode.Drums => Flags.Forced | Flags.Tap,
        _ => Flags.None,
    };

    public GuitarFret guitarFret
    {
        get => (GuitarFret)rawNote;
        set => rawNote = (int)value;
    }

    public DrumPad drumPad => (DrumPad)rawNote;

    public GHLiveGuitarFret ghliveGuitarFret
    {
        get => (GHLiveGuitarFret)rawNote;
        set => rawNote = (int)value;
    }

    /// <summary>
    /// Overwrites tick and rawNote, the two values LessThan orders notes by, and leaves chart as it
    /// was.
    /// </summary>
    public void CopyFrom(Note other)
    {
        tick = other.tick;
        length = other.length;
        rawNote = other.rawNote;
        flags = other.flags;
    }

    public override SongObject Clone() => new Note(this);

    public override bool AllValuesCompare<T>(T other) =>
        this == other && other is Note n && n.length == length && n.rawNote == rawNote && n.flags == flags;

    /// <summary>
    /// Equality means the same place, not the same content: two notes at tick 192 in lane 2 are
    /// equal even if their lengths or flags differ.
    /// </summary>
    public override bool Equals(SongObject b) =>
        b.GetType() == typeof(Note) ? tick == b.tick && rawNote == ((Note)b).rawNote : base.Equals(b);

    /// <summary>
    /// Notes at one tick go by lane. TrackBuffer's keys sort the same way, and the two must agree
    /// or a read chart would be ordered differently from an edited one.
    /// </summary>
    public override bool LessThan(SongObject b)
    {
        if (b.GetType() != typeof(Note)) return base.LessThan(b);
        if (tick != b.tick) return tick < b.tick;
        return rawNote < ((Note)b).rawNote;
    }

    public Chart.GameMode gameMode => chart?.gameMode ?? Chart.GameMode.Unrecognised;

    /// <summary>
    /// Looking at the direct neighbours is enough, because the chart's order puts notes of one tick
    /// side by side; a missing neighbour compares as false.
    /// </summary>
    public bool isChord => previous?.tick == tick || next?.tick == tick;

    public bool forced
    {
        get => (flags & Flags.Forced) == Flags.Forced;
        set => flags = value ? flags | Flags.Forced : flags & ~Flags.Forced;
    }

    /// <summary>
    /// Skips the rest of the chord: with notes at 0, 192, 192 and 384, either note at 192 gives the
    /// one at 384. Null after the last chord.
    /// </summary>
    public Note? nextSeperateNote
    {
        get
        {
            var n = next;
            while (n is not null && n.tick == tick) n = n.next;
            return n;
        }
    }

    public Note? previousSeperateNote
    {
        get
        {
            var n = previous;
            while (n is not null && n.tick == tick) n = n.previous;
            return n;
        }
    }

    private Note FirstOfChord()
    {
        var first = this;
        while (first.previous is { } before && before.tick == tick) first = before;
        return first;
    }

    /// <summary>The notes of the chord, first to last.</summary>
    public IEnumerable<Note> chord => new ChordEnumerable(this);

    /// <summary>
    /// The next note is looked up after fn returns, so fn must not take the note out of its chart
    /// or change its tick.
    /// </summary>
    public void EnumerateChord(Action<Note> fn)
    {
        for (Note? n = FirstOfChord(); n is not null && n.tick == tick; n = n.next) fn(n);
    }

    /// <summary>
    /// One bit per lane, so a chord of lanes 0 and 2 gives 1 | 4 = 5, and equal masks mean equal
    /// chord shapes.
    /// </summary>
    public int mask
    {
        get
        {
            var m = 0;
            for (Note? n = FirstOfChord(); n is not null && n.tick == tick; n = n.next) m |= 1 << (n.rawNote & 31);
            return m;
        }
    }

    /// <summary>
    /// A note counts only when its flags equal required exactly: asked for Tap, a note with Tap and
    /// Forced is left out.
    /// </summary>
    public int GetMaskWithRequiredFlags(Flags required)
    {
        var m = 0;
        for (Note? n = FirstOfChord(); n is not null && n.tick == tick; n = n.next)
        {
            if (n.flags == required) m |= 1 << (n.rawNote & 31);
        }
        return m;
    }

    /// <summary>
    /// True when no earlier chord exists or when that chord has the same lanes as this one.
    /// </summary>
    public bool cannotBeForced
    {
        get
        {
            var seperate = previousSeperateNote;
            return seperate is null || mask == seperate.mask;
        }
    }

    public bool isNaturalHopo
    {
        get
        {
            var before = previous;
            // The first note of a chart and the notes of a chord are not natural hopos.
            if (before is null || before.tick == tick || next?.tick == tick) return false;
            // A repeated single lane is not one either, but the same lane after a chord may be.
            if (!before.isChord && before.rawNote == rawNote) return false;
            var resolution = song?.resolution ?? SongConfig.STANDARD_BEAT_RESOLUTION;
            // The threshold scales with the resolution, so the allowed gap is the same part of a
            // beat in each song: twice the standard resolution doubles it, up to truncation.
            var threshold = (uint)Math.Max(0f, MathF.Truncate(resolution * SongConfig.FORCED_NOTE_TICK_THRESHOLD / SongConfig.STANDARD_BEAT_RESOLUTION));
            return unchecked(tick - before.tick) <= threshold;
        }
    }

    /// <summary>
    /// Forced inverts the natural state: it makes a natural hopo a strum and another note a hopo.
    /// </summary>
    public bool isHopo => isNaturalHopo ^ forced;

    public bool IsOpenNote() => gameMode == Chart.GameMode.GHLGuitar ? rawNote == 6 : rawNote == 5;

    public NoteType type
    {
        get
        {
            if (gameMode == Chart.GameMode.Drums)
                return rawNote != (int)DrumPad.Kick && (flags & Flags.ProDrums_Cymbal) != 0 ? NoteType.Cymbal : NoteType.Strum;
            var open = gameMode == Chart.GameMode.GHLGuitar ? 6 : 5;
            // Tap wins over hopo, but an open note ignores the flag and falls through to hopo or
            // strum.
            if (rawNote != open && (flags & Flags.Tap) != 0) return NoteType.Tap;
            return isHopo ? NoteType.Hopo : NoteType.Strum;
        }
    }

    private sealed class ChordEnumerable(Note note) : IEnumerable<Note>
    {
        public IEnumerator<Note> GetEnumerator() => new ChordEnumerator(note);
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>Walks the links once; it cannot be restarted.</summary>
    private sealed class ChordEnumerator(Note note) : IEnumerator<Note>
    {
        private Note? _next = note.FirstOfChord();
        private Note? _current;

        public Note Current => _current ?? throw new InvalidOperationException("The enumeration has not started");
        object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (_next is null || _next.tick != note.tick)
            {
                _current = null;
                _next = null;
                return false;
            }
            _current = _next;
            // Fetched before the current note is handed out, so the walk can go on even if the
            // caller removes that note from its chart.
            _next = _next.next;
            return true;
        }

        public void Reset() => throw new NotSupportedException("A chord enumerator cannot be restarted");

        public void Dispose() { }
    }
}
