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

    /// <summary>A track's note whose sustain ends last, in file order, with its line.</summary>
    internal readonly record struct LongSustain(uint Tick, uint Length, int Lane, int Line);

    private PackedObject[] _objects = [];
    private Key[] _keys = [];
    private readonly List<string> _names = [];
    private int _count;
    private int _longest = -1;
    private ulong _longestEnd;
    private int _longestLine;

    public int Count => _count;

    /// <summary>Objects added from now on belong to a new track of at most about <paramref name="lines"/> objects.</summary>
    public void Start(int lines)
    {
        Release();
        // A track has at most one object a line, so most tracks never grow.
        if (lines > 0) Reserve(lines);
    }

    public void AddNote(uint tick, int lane, uint length, Note.Flags flags, int line)
    {
        if (length > 0 && (_longest < 0 || (ulong)tick + length > _longestEnd))
        {
            _longest = _count;
            _longestEnd = (ulong)tick + length;
            _longestLine = line;
        }
        Add(new PackedObject(tick, SongObject.ID.Note, lane, length, (int)flags), lane);
    }

    public void AddPhrase(uint tick, uint length, Starpower.Flags flags) =>
        Add(new PackedObject(tick, SongObject.ID.Starpower, 0, length, (int)flags), 0);

    public void AddRoll(uint tick, uint length, DrumRoll.Type type) =>
        Add(new PackedObject(tick, SongObject.ID.DrumRoll, (int)type, length, 0), 0);

    public void AddEvent(uint tick, string name)
    {
        _names.Add(name);
        Add(new PackedObject(tick, SongObject.ID.ChartEvent, _names.Count - 1, 0, 0), 0);
    }

    private void Add(in PackedObject packed, int lane)
    {
        if (_count == _objects.Length) Grow();
        _keys[_count] = new Key(packed.Tick, packed.Kind, lane, _count);
        _objects[_count++] = packed;
    }

    private void Grow() => Reserve(Math.Max(256, _count * 2));

    private void Reserve(int size)
    {
        var objects = ArrayPool<PackedObject>.Shared.Rent(size);
        var keys = ArrayPool<Key>.Shared.Rent(size);
        _objects.AsSpan(0, _count).CopyTo(objects);
        _keys.AsSpan(0, _count).CopyTo(keys);
        ReturnArrays();
        _objects = objects;
        _keys = keys;
    }

    /// <summary>Gives the scratch back to the pool, holding nothing of the model.</summary>
    public void Release()
    {
        ReturnArrays();
        _objects = [];
        _keys = [];
        _names.Clear();
        _count = 0;
        _longest = -1;
    }

    private void ReturnArrays()
    {
        if (_objects.Length > 0) ArrayPool<PackedObject>.Shared.Return(_objects);
        if (_keys.Length > 0) ArrayPool<Key>.Shared.Return(_keys);
    }

    /// <summary>The note whose sustain ends last, or null when no note has one.</summary>
    private LongSustain? Longest()
    {
        if (_longest < 0) return null;
        var o = _objects[_longest];
        return new LongSustain(o.Tick, o.Length, o.Value, _longestLine);
    }

    /// <summary>Appends the objects in file order, for the chart to sort in with what it holds.</summary>
    public LongSustain? AppendTo(Chart chart)
    {
        var names = _names.ToArray();
        foreach (var o in _objects.AsSpan(0, _count)) chart.Append(o.ToObject(chart, names));
        return Longest();
    }

    /// <summary>
    /// Puts the objects in the model's order, keeps the later of two equal objects as one insertion each would, and
    /// hands the result to <paramref name="chart"/>, packed. Linear for a file in tick order, one sort otherwise.
    /// </summary>
    public LongSustain? MoveTo(Chart chart)
    {
        var keys = _keys.AsSpan(0, _count);
        Sort(keys);
        // Only two events can share a place.
        if (_names.Count > 1) SortEventNames(keys);

        // Equal neighbours collapse into the later one; the kept keys move to the front.
        var kept = 0;
        for (var i = 0; i < keys.Length; i++)
        {
            var key = keys[i];
            if (kept > 0 && key.SamePlace(keys[kept - 1]) && (!key.IsChartEvent || Name(key) == Name(keys[kept - 1])))
            {
                keys[kept - 1] = key;
                continue;
            }
            keys[kept++] = key;
        }

        var packed = new PackedObjects(kept);
        int notes = 0, phrases = 0, rolls = 0, events = 0, noteTicks = 0;
        var lastTick = 0u;
        for (var i = 0; i < kept; i++)
        {
            var o = _objects[keys[i].Index];
            packed[i] = o;
            switch (o.Kind)
            {
                case SongObject.ID.Note:
                    if (notes == 0 || o.Tick > lastTick) noteTicks++;
                    lastTick = o.Tick;
                    notes++;
                    break;
                case SongObject.ID.Starpower: phrases++; break;
                case SongObject.ID.DrumRoll: rolls++; break;
                case SongObject.ID.ChartEvent: events++; break;
            }
        }
        chart.SetPacked(packed, events > 0 ? _names.ToArray() : [], notes, phrases, rolls, events, noteTicks);
        return Longest();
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

    private string Name(Key key) => _names[_objects[key.Index].Value];
}
