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
    }

    public Chart(Song song, Song.Instrument instrument, string name = "")
        : this(song, Song.InstumentToChartGameMode(instrument), name) { }

    /// <summary>Shares the source's objects in a new list; the caches stay empty until the next update.</summary>
    public Chart(Chart chart, Song song)
    {
        this.song = song;
        name = chart.name;
        gameMode = chart.gameMode;
        _chartObjects = new List<ChartObject>(chart._chartObjects);
        chartObjects = new ReadOnlyList<ChartObject>(_chartObjects);
    }

    public int Add(ChartObject chartObject, bool update = true)
    {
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
        chartObject.chart = this;
        _chartObjects.Add(chartObject);
    }

    /// <summary>Sorts what was appended from <paramref name="from"/> on into place.</summary>
    internal void FinishAppends(int from) => SongObjectHelper.SortAppended(_chartObjects, from);

    /// <summary>The nearest note before (−1) or after (+1) <paramref name="note"/> in this chart's list, or null when it is not in it.</summary>
    internal Note? NoteBeside(Note note, int direction)
    {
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
    /// Takes a read's objects, in the order <paramref name="order"/> gives and holding this chart, as the whole
    /// chart: each list is made once at its size.
    /// </summary>
    internal void SetReadObjects(ReadOnlySpan<ChartObject> objects, ReadOnlySpan<int> order, int noteCount, int phraseCount, int rollCount, int eventCount)
    {
        var all = Fresh(_chartObjects, order.Length);
        var noteList = Fresh(notes.EditCache(), noteCount);
        var starPowerList = Fresh(starPower.EditCache(), phraseCount);
        var drumRollList = Fresh(drumRoll.EditCache(), rollCount);
        var eventList = Fresh(events.EditCache(), eventCount);
        int n = 0, sp = 0, dr = 0, ev = 0;
        var ticks = 0;
        var lastTick = 0u;
        for (var i = 0; i < order.Length; i++)
        {
            var o = objects[order[i]];
            all[i] = o;
            switch (o)
            {
                case Note note:
                    if (n == 0 || note.tick > lastTick) ticks++;
                    lastTick = note.tick;
                    noteList[n++] = note;
                    break;
                case Starpower phrase:
                    starPowerList[sp++] = phrase;
                    break;
                case DrumRoll roll:
                    drumRollList[dr++] = roll;
                    break;
                case ChartEvent chartEvent:
                    eventList[ev++] = chartEvent;
                    break;
            }
        }
        note_count = ticks;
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

    public void Clear() => _chartObjects.Clear();

    public void SetCapacity(int size)
    {
        if (_chartObjects.Capacity < size) _chartObjects.Capacity = size;
    }

    /// <summary>Rebuilds the four caches in one pass: objects of exactly each class, in list order.</summary>
    public void UpdateCache()
    {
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
