using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;

namespace TidewrightChartEditor.Song;

/// <summary>One instrument and difficulty: an ordered list of notes, phrases, drum rolls and chart events.</summary>
public sealed class Chart
{
    public enum GameMode
    {
        Guitar = 0,
        Drums = 1,
        GHLGuitar = 2,
        Unrecognised = 3,
    }

    public Song song;
    public string name;
    public GameMode gameMode;
    private readonly List<ChartObject> _chartObjects;
    public readonly ReadOnlyList<ChartObject> chartObjects;
    public SongObjectCache<Note> notes { get; } = new();
    public SongObjectCache<Starpower> starPower { get; } = new();
    public SongObjectCache<DrumRoll> drumRoll { get; } = new();
    public SongObjectCache<ChartEvent> events { get; } = new();
    public int note_count;

    public Chart(Song song, GameMode gameMode, string name = "")
    {
        this.song = song;
        this.gameMode = gameMode;
        this.name = name;
        _chartObjects = [];
        chartObjects = new ReadOnlyList<ChartObject>(_chartObjects);
        Own();
    }

    public Chart(Song song, Song.Instrument instrument, string name = "")
        : this(song, Song.InstumentToChartGameMode(instrument), name) { }

    /// <summary>Shares the source's objects in a new list; the caches stay empty until the next update.</summary>
    public Chart(Chart chart, Song song)
    {
        this.song = song;
        name = chart.name;
        gameMode = chart.gameMode;
        chart.EnsureObjects();
        _chartObjects = new List<ChartObject>(chart._chartObjects);
        chartObjects = new ReadOnlyList<ChartObject>(_chartObjects);
        Own();
    }

    private void Own()
    {
        chartObjects.owner = this;
        notes.owner = this;
        starPower.owner = this;
        drumRoll.owner = this;
        events.owner = this;
    }

    public int Add(ChartObject chartObject, bool update = true)
    {
        EnsureObjects();
        chartObject.chart = this;
        var index = SongObjectHelper.Insert(chartObject, _chartObjects);
        if (update) UpdateCache();
        return index;
    }

    public void Add(ChartObject[] objects)
    {
        foreach (var o in objects) Add(o, false);
        UpdateCache();
    }

    /// <summary>Appends out of order, for a reader; <see cref="FinishAppends"/> puts the list in order afterwards.</summary>
    internal void Append(ChartObject chartObject)
    {
        EnsureObjects();
        chartObject.chart = this;
        _chartObjects.Add(chartObject);
    }

    /// <summary>Sorts what was appended from <paramref name="from"/> on into place.</summary>
    internal void FinishAppends(int from)
    {
        EnsureObjects();
        SongObjectHelper.SortAppended(_chartObjects, from);
    }

    /// <summary>The nearest note before (−1) or after (+1) <paramref name="note"/> in this chart's list, or null when it is not in it.</summary>
    internal Note? NoteBeside(Note note, int direction)
    {
        EnsureObjects();
        var objects = CollectionsMarshal.AsSpan(_chartObjects);
        var i = PositionOf(note, objects);
        if (i < 0) return null;
        for (i += direction; (uint)i < (uint)objects.Length; i += direction)
        {
            if (objects[i] is Note beside) return beside;
        }
        return null;
    }

    private static int PositionOf(ChartObject item, ReadOnlySpan<ChartObject> objects)
    {
        int lo = 0, hi = objects.Length - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var o = objects[mid];
            if (ReferenceEquals(o, item)) return mid;
            if (o.LessThan(item)) lo = mid + 1;
            else if (item.LessThan(o)) hi = mid - 1;
            else break;
        }
        // Out of the list's order (a tick changed in place) or beside an equal object: looked for one by one.
        for (var i = 0; i < objects.Length; i++)
        {
            if (ReferenceEquals(objects[i], item)) return i;
        }
        return -1;
    }

    /// <summary>
    /// A read's objects in the model's order, kept packed until a caller asks for objects; null once they are made
    /// (or when the chart was never read). Written last when objects are made, so a reader that sees null sees the lists.
    /// </summary>
    private PackedObjects? _packed;
    private string[] _packedNames = [];
    private int _packedNotes;
    private int _packedPhrases;
    private int _packedRolls;
    private int _packedEvents;

    /// <summary>Takes a read's objects, in the model's order, as the whole chart; <paramref name="noteTicks"/> is its note count.</summary>
    internal void SetPacked(PackedObjects objects, string[] names, int noteCount, int phraseCount, int rollCount, int eventCount, int noteTicks)
    {
        lock (_chartObjects)
        {
            _chartObjects.Clear();
            notes.Raw.Clear();
            starPower.Raw.Clear();
            drumRoll.Raw.Clear();
            events.Raw.Clear();
            _packedNames = names;
            _packedNotes = noteCount;
            _packedPhrases = phraseCount;
            _packedRolls = rollCount;
            _packedEvents = eventCount;
            note_count = noteTicks;
            Volatile.Write(ref _packed, objects);
        }
    }

    /// <summary>The packed objects of a read that no caller has asked objects of yet; empty otherwise.</summary>
    internal bool TryGetPacked([NotNullWhen(true)] out PackedObjects? objects)
    {
        objects = Volatile.Read(ref _packed);
        return objects is not null;
    }

    /// <summary>The number of notes, without making them.</summary>
    internal int NoteTotal => Volatile.Read(ref _packed) is not null ? _packedNotes : notes.Count;

    /// <summary>The number of objects of every kind, without making them.</summary>
    internal int ObjectTotal => Volatile.Read(ref _packed) is { } packed ? packed.Length : chartObjects.Count;

    /// <summary>Makes the objects of a read once, the first time a caller looks at them; from then on the chart is as any other.</summary>
    internal void EnsureObjects()
    {
        if (Volatile.Read(ref _packed) is not null) MakeObjects();
    }

    private void MakeObjects()
    {
        lock (_chartObjects)
        {
            var packed = _packed;
            if (packed is null) return;
            var all = Fresh(_chartObjects, packed.Length);
            var noteList = Fresh(notes.Raw, _packedNotes);
            var starPowerList = Fresh(starPower.Raw, _packedPhrases);
            var drumRollList = Fresh(drumRoll.Raw, _packedRolls);
            var eventList = Fresh(events.Raw, _packedEvents);
            int n = 0, sp = 0, dr = 0, ev = 0;
            for (var i = 0; i < packed.Length; i++)
            {
                var o = packed[i].ToObject(this, _packedNames);
                all[i] = o;
                switch (o)
                {
                    case Note note: noteList[n++] = note; break;
                    case Starpower phrase: starPowerList[sp++] = phrase; break;
                    case DrumRoll roll: drumRollList[dr++] = roll; break;
                    case ChartEvent chartEvent: eventList[ev++] = chartEvent; break;
                }
            }
            _packedNames = [];
            Volatile.Write(ref _packed, null);
        }
    }

    /// <summary>The tick of the last note, or null when the chart has none; makes no objects.</summary>
    internal uint? LastNoteTick()
    {
        if (TryGetPacked(out var packed))
        {
            for (var i = packed.Length - 1; i >= 0; i--)
            {
                if (packed[i].IsNote) return packed[i].Tick;
            }
            return null;
        }
        var objects = chartObjects;
        for (var i = objects.Count - 1; i >= 0; i--)
        {
            if (objects[i] is Note note) return note.tick;
        }
        return null;
    }

    /// <summary>Whether a note of this lane, tick and sustain is in the chart; makes no objects.</summary>
    internal bool HasNote(uint tick, int lane, uint length)
    {
        if (TryGetPacked(out var packed))
        {
            int lo = 0, hi = packed.Length;
            while (lo < hi)
            {
                var mid = (lo + hi) >>> 1;
                if (packed[mid].Tick < tick) lo = mid + 1;
                else hi = mid;
            }
            for (var i = lo; i < packed.Length && packed[i].Tick == tick && packed[i].IsNote; i++)
            {
                if (packed[i].Value == lane && packed[i].Length == length) return true;
            }
            return false;
        }
        SongObjectHelper.FindObjectsAtPosition(tick, notes, out var index, out var count);
        for (var i = index; i < index + count; i++)
        {
            if (notes[i].rawNote == lane && notes[i].length == length) return true;
        }
        return false;
    }

    /// <summary>The list emptied, made exactly <paramref name="size"/> long, as a span to fill.</summary>
    private static Span<T> Fresh<T>(List<T> list, int size)
    {
        list.Clear();
        if (list.Capacity != size) list.Capacity = size;
        CollectionsMarshal.SetCount(list, size);
        return CollectionsMarshal.AsSpan(list);
    }

    public bool Remove(ChartObject chartObject, bool update = true)
    {
        EnsureObjects();
        var removed = SongObjectHelper.Remove(chartObject, _chartObjects, true);
        if (removed)
        {
            chartObject.chart = null;
        }
        if (update) UpdateCache();
        return removed;
    }

    public void Remove(ChartObject[] objects)
    {
        foreach (var o in objects) Remove(o, false);
        UpdateCache();
    }

    public void Clear()
    {
        EnsureObjects();
        _chartObjects.Clear();
    }

    public void SetCapacity(int size)
    {
        EnsureObjects();
        if (_chartObjects.Capacity < size) _chartObjects.Capacity = size;
    }

    /// <summary>Rebuilds the four caches in one pass: objects of exactly each class, in list order.</summary>
    public void UpdateCache()
    {
        EnsureObjects();
        var noteList = notes.EditCache();
        var starPowerList = starPower.EditCache();
        var drumRollList = drumRoll.EditCache();
        var eventList = events.EditCache();
        noteList.Clear();
        starPowerList.Clear();
        drumRollList.Clear();
        eventList.Clear();
        noteList.EnsureCapacity(_chartObjects.Count);
        foreach (var o in _chartObjects)
        {
            var type = o.GetType();
            if (type == typeof(Note)) noteList.Add((Note)o);
            else if (type == typeof(Starpower)) starPowerList.Add((Starpower)o);
            else if (type == typeof(DrumRoll)) drumRollList.Add((DrumRoll)o);
            else if (type == typeof(ChartEvent)) eventList.Add((ChartEvent)o);
        }
        note_count = GetNoteCount();
    }

    /// <summary>Distinct note ticks: a chord counts once.</summary>
    public int GetNoteCount()
    {
        if (notes.Count == 0) return 0;
        var count = 1;
        var last = notes[0].tick;
        for (var i = 1; i < notes.Count; i++)
        {
            if (notes[i].tick > last)
            {
                count++;
                last = notes[i].tick;
            }
        }
        return count;
    }
}
