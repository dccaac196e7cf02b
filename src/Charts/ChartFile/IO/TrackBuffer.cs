using System.Buffers;

namespace TidewrightChartEditor.Song.IO;

/// <summary>
/// The objects of one track section in file order, each with a key of the model's order, so that the chart's lists
/// are put in order and built once, at their final size, without a comparison that calls into the objects.
/// </summary>
internal sealed class TrackBuffer
{
    /// <summary>
    /// Tick and class in <see cref="Upper"/>; the lane (or 0) and the file position in <see cref="Lower"/>:
    /// ascending keys are the model's order, and equal objects keep their file order, so a sort of keys is stable.
    /// </summary>
    private readonly record struct Key(ulong Upper, ulong Lower) : IComparable<Key>
    {
        public Key(uint tick, SongObject.ID id, int lane, int index)
            : this(((ulong)tick << 32) | (uint)id, ((ulong)(uint)(lane ^ int.MinValue) << 32) | (uint)index) { }

        public uint Tick => (uint)(Upper >> 32);

        public int Index => (int)(uint)Lower;

        public bool IsChartEvent => (uint)Upper == (uint)SongObject.ID.ChartEvent;

        /// <summary>Tick, class and lane alike: the model calls such objects equal, chart events also by name.</summary>
        public bool SamePlace(Key other) => Upper == other.Upper && (Lower >> 32) == (other.Lower >> 32);

        public int CompareTo(Key other) => Upper != other.Upper ? Upper.CompareTo(other.Upper) : Lower.CompareTo(other.Lower);

        public static bool operator <(Key a, Key b) => a.Upper < b.Upper || (a.Upper == b.Upper && a.Lower < b.Lower);

        public static bool operator >(Key a, Key b) => b < a;
    }

    private ChartObject[] _objects = [];
    private Key[] _keys = [];
    private int _count;
    private Chart? _chart;

    public int Count => _count;

    /// <summary>Objects added from now on belong to <paramref name="chart"/>.</summary>
    public void Start(Chart chart)
    {
        Release();
        _chart = chart;
    }

    public void Add(Note note) => Add(note, SongObject.ID.Note, note.rawNote);

    public void Add(Starpower phrase) => Add(phrase, SongObject.ID.Starpower, 0);

    public void Add(DrumRoll roll) => Add(roll, SongObject.ID.DrumRoll, 0);

    public void Add(ChartEvent chartEvent) => Add(chartEvent, SongObject.ID.ChartEvent, 0);

    private void Add(ChartObject chartObject, SongObject.ID id, int lane)
    {
        if (_count == _objects.Length) Grow();
        chartObject.chart = _chart;
        _keys[_count] = new Key(chartObject.tick, id, lane, _count);
        _objects[_count++] = chartObject;
    }

    private void Grow()
    {
        var size = Math.Max(256, _count * 2);
        var objects = ArrayPool<ChartObject>.Shared.Rent(size);
        var keys = ArrayPool<Key>.Shared.Rent(size);
        _objects.AsSpan(0, _count).CopyTo(objects);
        _keys.AsSpan(0, _count).CopyTo(keys);
        ReturnArrays();
        _objects = objects;
        _keys = keys;
    }

    /// <summary>Gives the scratch back to the pool, holding no object of the model.</summary>
    public void Release()
    {
        ReturnArrays();
        _objects = [];
        _keys = [];
        _count = 0;
        _chart = null;
    }

    private void ReturnArrays()
    {
        if (_objects.Length > 0) ArrayPool<ChartObject>.Shared.Return(_objects, true);
        if (_keys.Length > 0) ArrayPool<Key>.Shared.Return(_keys);
    }

    /// <summary>Appends the objects in file order, for the chart to sort in with what it holds.</summary>
    public void AppendTo(Chart chart)
    {
        foreach (var o in _objects.AsSpan(0, _count)) chart.Append(o);
        _chart = null;
    }

    /// <summary>
    /// Puts the objects in the model's order, keeps the later of two equal objects as one insertion each would, and
    /// hands the result to <paramref name="chart"/>. Linear for a file in tick order, one sort otherwise.
    /// </summary>
    public void MoveTo(Chart chart)
    {
        _chart = null;
        var keys = _keys.AsSpan(0, _count);
        Sort(keys);
        SortEventNames(keys);

        // Equal neighbours collapse into the later one; the kept keys move to the front.
        var objects = _objects.AsSpan(0, _count);
        var kept = 0;
        for (var i = 0; i < keys.Length; i++)
        {
            var key = keys[i];
            if (kept > 0 && key.SamePlace(keys[kept - 1]) &&
                (!key.IsChartEvent || ((ChartEvent)objects[key.Index]).eventName == ((ChartEvent)objects[keys[kept - 1].Index]).eventName))
            {
                keys[kept - 1] = key;
                continue;
            }
            keys[kept++] = key;
        }

        int notes = 0, phrases = 0, rolls = 0, events = 0;
        var order = ArrayPool<int>.Shared.Rent(Math.Max(1, kept));
        try
        {
            for (var i = 0; i < kept; i++)
            {
                order[i] = keys[i].Index;
                switch ((SongObject.ID)(uint)keys[i].Upper)
                {
                    case SongObject.ID.Note: notes++; break;
                    case SongObject.ID.Starpower: phrases++; break;
                    case SongObject.ID.DrumRoll: rolls++; break;
                    case SongObject.ID.ChartEvent: events++; break;
                }
            }
            chart.SetReadObjects(objects, order.AsSpan(0, kept), notes, phrases, rolls, events);
        }
        finally
        {
            ArrayPool<int>.Shared.Return(order);
        }
    }

    /// <summary>Files list objects by tick, but not always in the model's order within a tick: then only those runs are sorted.</summary>
    private static void Sort(Span<Key> keys)
    {
        var run = 0;
        for (var i = 1; i < keys.Length; i++)
        {
            if (keys[i].Tick != keys[run].Tick)
            {
                if (keys[i].Tick < keys[run].Tick)
                {
                    keys.Sort();
                    return;
                }
                run = i;
                continue;
            }
            if (keys[i] > keys[i - 1]) continue;
            // Out of order inside a run of one tick: insert it, or sort the run if it is long.
            if (i - run >= 16)
            {
                var end = i + 1;
                while (end < keys.Length && keys[end].Tick == keys[run].Tick) end++;
                keys[run..end].Sort();
                i = end - 1;
                continue;
            }
            var x = keys[i];
            var j = i - 1;
            while (j >= run && x < keys[j])
            {
                keys[j + 1] = keys[j];
                j--;
            }
            keys[j + 1] = x;
        }
    }

    /// <summary>Chart events at one tick go by name, as the model orders them; the sort of keys left them in file order.</summary>
    private void SortEventNames(Span<Key> keys)
    {
        for (var i = 1; i < keys.Length; i++)
        {
            if (!keys[i].IsChartEvent || !keys[i].SamePlace(keys[i - 1])) continue;
            var start = i - 1;
            var end = i + 1;
            while (end < keys.Length && keys[end].SamePlace(keys[start])) end++;
            for (var j = start + 1; j < end; j++)
            {
                var x = keys[j];
                var name = Name(x);
                var k = j - 1;
                while (k >= start && string.Compare(name, Name(keys[k]), StringComparison.InvariantCulture) < 0)
                {
                    keys[k + 1] = keys[k];
                    k--;
                }
                keys[k + 1] = x;
            }
            i = end - 1;
        }
    }

    private string Name(Key key) => ((ChartEvent)_objects[key.Index]).eventName;
}
