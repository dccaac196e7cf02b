/*
 * Defines objects that sit on a song's tick line and the order they sort in: by tick, then by
 * classID, then, for events, by text. The comparison operators route through the virtual
 * Equals(SongObject) and LessThan, so a subclass changes sorting and duplicate detection by
 * overriding that pair, and the two must agree for the searches in SongObjectHelper to work. Sync
 * objects and events hold their song directly, while chart objects reach it through their chart.
 * The Clone overrides build detached objects with neither song nor chart. Phrases find their
 * length limit through PhraseLength, which looks up the next phrase in the chart.
 */
using System.Runtime.CompilerServices;

namespace TidewrightChartEditor.Song;

/// <summary>Anything placed on the song's tick line. The model's equality is <see cref="Equals(SongObject)"/>; object equality stays identity.</summary>
public abstract class SongObject
{
    /// <summary>
    /// The numbers are the sort key between objects at one tick, so renumbering them reorders
    /// songs: at tick 192 a TimeSignature (0) comes before a BPM (1).
    /// </summary>
    public enum ID
    {
        TimeSignature = 0,
        BPM = 1,
        Anchor = 2,
        Event = 3,
        Section = 4,
        Note = 5,
        Starpower = 6,
        ChartEvent = 7,
        DrumRoll = 8,
    }

    /// <summary>
    /// Part of the sort key. Changing it on an object inside a sorted list can break the order the
    /// binary searches rely on, so take the object out first and insert it again.
    /// </summary>
    public uint tick;

    /// <summary>The song the object is placed in, or null.</summary>
    public abstract Song? song { get; set; }

    protected SongObject(uint position) => tick = position;

    public abstract int classID { get; }

    public abstract SongObject Clone();

    /// <summary>
    /// Adds a check of the payload to ==, which can hold for objects that differ in it: two BPMs at
    /// one tick are equal whatever their values.
    /// </summary>
    public abstract bool AllValuesCompare<T>(T other) where T : SongObject;

    /// <summary>Seconds of the tick in its song.</summary>
    public float time => song is null ? 0f : song.TickToTime(tick, song.resolution);

    /// <summary>
    /// Compares ticks alone, so objects of different classes collide here although == keeps them
    /// apart.
    /// </summary>
    public bool CollidesWith(SongObject? other) => other is not null && other.tick == tick;

    /// <summary>
    /// Asking for a type the clone does not have gives null rather than an exception.
    /// </summary>
    public T? CloneAs<T>() where T : SongObject => Clone() as T;

    /// <summary>
    /// Length and other payload do not count here, so a second Starpower at the same tick is a
    /// duplicate of the first, and inserting it replaces the first.
    /// </summary>
    public virtual bool Equals(SongObject b) => tick == b.tick && classID == b.classID;

    public virtual bool LessThan(SongObject b) => tick < b.tick || (tick == b.tick && classID < b.classID);

    /// <summary>
    /// Default-comparer lookups such as List.Contains or dictionary keys therefore tell apart two
    /// objects that == calls equal. The hash is identity-based to match, so an object stays
    /// findable in a hash table after its tick changes.
    /// </summary>
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    /// <summary>
    /// The null checks come first because the virtual Equals dereferences its argument. In code
    /// typed as SongObject or a subclass, == means model equality; use ReferenceEquals to test for
    /// the same instance.
    /// </summary>
    public static bool operator ==(SongObject? a, SongObject? b)
    {
        if (a is null) return b is null;
        if (b is null) return false;
        return a.Equals(b);
    }

    public static bool operator !=(SongObject? a, SongObject? b) => !(a == b);

    public static bool operator <(SongObject a, SongObject b) => a.LessThan(b);

    /// <summary>
    /// Built from the two virtual methods, so a subclass that overrides them needs no operators of
    /// its own.
    /// </summary>
    public static bool operator >(SongObject a, SongObject b) => !(a == b) && !a.LessThan(b);

    public static bool operator <=(SongObject a, SongObject b) => a.LessThan(b) || a == b;

    public static bool operator >=(SongObject a, SongObject b) => a > b || a == b;
}

public abstract class SyncTrack(uint position) : SongObject(position)
{
    public override Song? song { get; set; }
}

/// <summary>A tempo marker: <see cref="value"/> is beats per minute × 1000.</summary>
public sealed class BPM : SyncTrack
{
    public uint value;
    public float? anchor;
    public float assignedTime;

    public BPM(uint position = 0, uint value = 120000, float? anchor = null) : base(position)
    {
        this.value = value;
        this.anchor = anchor;
    }

    public BPM(BPM other) : base(other.tick) => CopyFrom(other);

    public override int classID => (int)ID.BPM;

    /// <summary>
    /// A value of 120000 reads as 120.
    /// </summary>
    public float displayValue => value / 1000f;

    /// <summary>
    /// The target keeps its own song and assignedTime, so a clone made through here starts with
    /// null and 0.
    /// </summary>
    public void CopyFrom(BPM other)
    {
        tick = other.tick;
        value = other.value;
        anchor = other.anchor;
    }

    public override SongObject Clone() => new BPM(this);

    public override bool AllValuesCompare<T>(T other) => this == other && other is BPM b && b.value == value;
}

public sealed class TimeSignature : SyncTrack
{
    public uint numerator;
    public uint denominator;

    public TimeSignature(uint position = 0, uint numerator = 4, uint denominator = 4) : base(position)
    {
        this.numerator = numerator;
        this.denominator = denominator;
    }

    public TimeSignature(TimeSignature other) : base(other.tick) => CopyFrom(other);

    public override int classID => (int)ID.TimeSignature;

    public uint quarterNotesPerMeasure => numerator;
    public uint beatsPerMeasure => denominator;

    public void CopyFrom(TimeSignature other)
    {
        tick = other.tick;
        numerator = other.numerator;
        denominator = other.denominator;
    }

    public override SongObject Clone() => new TimeSignature(this);

    public override bool AllValuesCompare<T>(T other) =>
        this == other && other is TimeSignature ts && ts.numerator == numerator;

    public readonly record struct BeatInfo(uint tickOffset, uint tickGap, uint repetitions, uint repetitionCycleOffset);

    public readonly record struct MeasureInfo(BeatInfo measureLine, BeatInfo beatLine, BeatInfo quarterBeatLine);

    /// <summary>
    /// Works out line spacing in ticks. At resolution 192, 4/4 gives gap = 192 * 4 / 4 * 4 = 768
    /// and b = 768 / 4 = 192. Beat lines then start at 192 and repeat 3 times, since the measure
    /// line stands on the first beat; quarter-beat lines start half a beat in, at 96, and repeat 4
    /// times. 6/8 gives 576 and 96.
    /// </summary>
    public MeasureInfo GetMeasureInfo()
    {
        var resolution = song?.resolution ?? SongConfig.STANDARD_BEAT_RESOLUTION;
        var gap = Riffmarch.Charts.FloatBits.ToUInt32(resolution * 4f / denominator * numerator);
        // Guards the integer division: a numerator of 0 gives b = 0 instead of an exception.
        var b = numerator == 0 ? 0u : gap / numerator;
        return new MeasureInfo(
            new BeatInfo(0, gap, 1, 0),
            new BeatInfo(b, b, unchecked(numerator - 1), b),
            new BeatInfo(b / 2, b, numerator, 0));
    }
}

public class Event : SongObject
{
    public string title;

    public Event(string title, uint position) : base(position) => this.title = title;

    public override Song? song { get; set; }

    public Event(Event other) : base(other.tick) => title = other.title;

    public override int classID => (int)ID.Event;

    public void CopyFrom(Event other)
    {
        tick = other.tick;
        title = other.title;
    }

    public override SongObject Clone() => new Event(this);

    public override bool AllValuesCompare<T>(T other) => this == other && other is Event e && e.title == title;

    /// <summary>
    /// The title is part of equality, so events with different titles can share a tick without
    /// replacing each other.
    /// </summary>
    public override bool Equals(SongObject b) => base.Equals(b) && b is Event e && e.title == title;

    /// <summary>
    /// The title decides between objects of one class at one tick. Keep this in step with Equals,
    /// or a binary search can walk past an event that is in the list.
    /// </summary>
    public override bool LessThan(SongObject b)
    {
        if (classID != b.classID) return base.LessThan(b);
        if (tick != b.tick) return tick < b.tick;
        return b is Event e && string.Compare(title, e.title, StringComparison.InvariantCulture) < 0;
    }
}

public sealed class Section : Event
{
    public Section(string title, uint position) : base(title, position) { }

    public Section(Section other) : base(other) { }

    /// <summary>
    /// Its own ID keeps a Section apart from an Event with the same tick and title, because
    /// Event.Equals also compares classID through its base.
    /// </summary>
    public override int classID => (int)ID.Section;

    /// <summary>
    /// Without this override a Section would clone into a plain Event.
    /// </summary>
    public override SongObject Clone() => new Section(this);
}

public abstract class ChartObject(uint position) : SongObject(position)
{
    public Chart? chart;

    /// <summary>
    /// Four bytes a subclass may keep its own value in: they sit where the base's padding would otherwise be, so a
    /// note, of which a chart holds tens of thousands, stays small.
    /// </summary>
    private protected int packed;

    /// <summary>Always its chart's song: an object in a chart keeps no song of its own, for the same reason.</summary>
    public override Song? song
    {
        get => chart?.song;
        // Setting the song the object already has does nothing. With no chart, null is accepted
        // and a song throws.
        set
        {
            if (!ReferenceEquals(value, chart?.song))
                throw new InvalidOperationException("An object in a chart is in its chart's song: set its chart instead");
        }
    }
}

public sealed class Starpower : ChartObject
{
    [Flags]
    public enum Flags
    {
        None = 0,
        ProDrums_Activation = 1,
    }

    public uint length;
    public Flags flags;

    public Starpower(uint position, uint length, Flags flags = Flags.None) : base(position)
    {
        this.length = length;
        this.flags = flags;
    }

    public Starpower(Starpower other) : base(other.tick) => CopyFrom(other);

    public override int classID => (int)ID.Starpower;

    public void CopyFrom(Starpower other)
    {
        tick = other.tick;
        length = other.length;
        flags = other.flags;
    }

    public override SongObject Clone() => new Starpower(this);

    public override bool AllValuesCompare<T>(T other) =>
        this == other && other is Starpower s && s.length == length && s.flags == flags;

    /// <summary>
    /// Reads the length without storing it; SetLengthByPos stores it.
    /// </summary>
    public uint GetCappedLengthForPos(uint pos) => PhraseLength.Capped(this, pos, chart?.starPower);

    public void SetLengthByPos(uint pos) => length = GetCappedLengthForPos(pos);
}

public sealed class DrumRoll : ChartObject
{
    public enum Type
    {
        Standard = 0,
        Special = 1,
    }

    public uint length;
    public Type type;

    public DrumRoll(uint position, uint length, Type type) : base(position)
    {
        this.length = length;
        this.type = type;
    }

    public DrumRoll(DrumRoll other) : base(other.tick) => CopyFrom(other);

    public override int classID => (int)ID.DrumRoll;

    public void CopyFrom(DrumRoll other)
    {
        tick = other.tick;
        length = other.length;
        type = other.type;
    }

    public override SongObject Clone() => new DrumRoll(this);

    /// <summary>
    /// Two rolls at one tick are equal under == even if length or type differ; this comparison
    /// tells them apart.
    /// </summary>
    public override bool AllValuesCompare<T>(T other) =>
        this == other && other is DrumRoll d && d.length == length && d.type == type;

    /// <summary>
    /// Measured against the chart's drumRoll list, so a Starpower phrase does not cut a roll short.
    /// </summary>
    public uint GetCappedLengthForPos(uint pos) => PhraseLength.Capped(this, pos, chart?.drumRoll);

    public void SetLengthByPos(uint pos) => length = GetCappedLengthForPos(pos);
}

public sealed class ChartEvent : ChartObject
{
    public string eventName;

    public ChartEvent(uint position, string eventName) : base(position) => this.eventName = eventName;

    public ChartEvent(ChartEvent other) : base(other.tick) => eventName = other.eventName;

    public override int classID => (int)ID.ChartEvent;

    public void CopyFrom(ChartEvent other)
    {
        tick = other.tick;
        eventName = other.eventName;
    }

    public override SongObject Clone() => new ChartEvent(this);

    public override bool AllValuesCompare<T>(T other) =>
        this == other && other is ChartEvent e && e.eventName == eventName;

    /// <summary>
    /// One tick can hold several ChartEvents with different names. The class is sealed, so the
    /// exact type test misses no subclass.
    /// </summary>
    public override bool Equals(SongObject b) =>
        b.GetType() == typeof(ChartEvent) ? tick == b.tick && ((ChartEvent)b).eventName == eventName : base.Equals(b);

    public override bool LessThan(SongObject b)
    {
        if (b.GetType() != typeof(ChartEvent)) return base.LessThan(b);
        if (tick != b.tick) return tick < b.tick;
        return string.Compare(eventName, ((ChartEvent)b).eventName, StringComparison.InvariantCulture) < 0;
    }
}

/// <summary>A phrase stretched to a position never runs into the next phrase of its kind.</summary>
internal static class PhraseLength
{
    /// <summary>
    /// For a phrase at 100 with the next at 300, pos 500 gives 200, pos 250 gives 150 and pos 50
    /// gives 0. Without a song, chart or list there is no neighbour to check, and the plain
    /// distance is returned.
    /// </summary>
    public static uint Capped<T>(T obj, uint pos, SongObjectCache<T>? cache) where T : ChartObject
    {
        // The subtraction is unsigned and would wrap for a pos before the phrase, hence the zero.
        var capped = pos < obj.tick ? 0u : pos - obj.tick;
        if (obj.song is null || obj.chart is null || cache is null) return capped;
        // The search may land on obj itself or on a neighbour to either side; the loop after it
        // moves on to the first phrase with a later tick, or to the last entry.
        var i = SongObjectHelper.FindClosestPosition(obj, cache);
        if (i == SongObjectHelper.NOTFOUND) return capped;
        while (i < cache.Count - 1 && cache[i].tick <= obj.tick) i++;
        // Still not later than obj: no phrase follows, so nothing limits the length.
        if (cache[i].tick <= obj.tick) return capped;
        return cache[i].tick < pos ? cache[i].tick - obj.tick : capped;
    }
}
