using System.Buffers;

namespace TidewrightChartEditor.Song.IO;

/// <summary>
/// The objects of one track section in file order, each with a key of the model's order, so that the chart's lists
/// are put in order and built once, at their final size, without a comparison that calls into the objects.
/// </summary>
internal sealed class TrackBuffer
{
    private ChartObject[] _objects = [];
    private UInt128[] _keys = [];
    private int _count;
    private Chart? _chart;

    public int Count => _count;

    /// <summary>Objects added from now on belong to <paramref name="chart"/>.</summary>
    public void Start(Chart chart)
    {
        Release();
        _chart = chart;
    }

    /// <summary>
    /// Tick, class and lane (or 0) above the low 32 bits, the file position in them: ascending keys are the model's
    /// order, and equal objects keep their file order, so a sort of the keys is stable.
    /// </summary>
    private static UInt128 Key(uint tick, int classId, int lane, int index) =>
        new(((ulong)tick << 32) | (uint)classId, ((ulong)(uint)(lane ^ int.MinValue) << 32) | (uint)index);

    private static ulong Tick(UInt128 key) => (ulong)(key >> 96);

    private static UInt128 Identity(UInt128 key) => key >> 32;

    private static bool IsChartEvent(UInt128 key) => (uint)(key >> 64) == (uint)SongObject.ID.ChartEvent;

    public void Add(Note note) => Add(note, note.rawNote);

    public void Add(ChartObject chartObject, int lane = 0)
    {
        if (_count == _objects.Length) Grow();
        chartObject.chart = _chart;
        _keys[_count] = Key(chartObject.tick, chartObject.classID, lane, _count);
        _objects[_count++] = chartObject;
    }

    private void Grow()
    {
        var size = Math.Max(256, _count * 2);
        var objects = ArrayPool<ChartObject>.Shared.Rent(size);
        var keys = ArrayPool<UInt128>.Shared.Rent(size);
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
        if (_keys.Length > 0) ArrayPool<UInt128>.Shared.Return(_keys);
    }

    /// <summary>
    /// Puts the objects in the model's order, keeps the later of two equal objects as one insertion each would, and
    /// hands the result to <paramref name="chart"/>. Linear for a file in tick order, one sort otherwise.
    /// </summary>
    public void MoveTo(Chart chart)
    {
        _chart = null;
        var keys = _keys.AsSpan(0, _count);
        var byTick = true;
        var ordered = true;
        for (var i = 1; i < keys.Length && byTick; i++)
        {
            if (keys[i] > keys[i - 1]) continue;
            ordered = false;
            byTick = Tick(keys[i]) >= Tick(keys[i - 1]);
        }
        if (!byTick)
        {
            keys.Sort();
        }
        else if (!ordered)
        {
            // Files list objects by tick, but not always in the model's order within a tick.
            for (var run = 0; run < keys.Length;)
            {
                var end = run + 1;
                var sorted = true;
                while (end < keys.Length && Tick(keys[end]) == Tick(keys[run]))
                {
                    sorted &= keys[end] > keys[end - 1];
                    end++;
                }
                if (!sorted) keys[run..end].Sort();
                run = end;
            }
        }
        SortEventNames(keys);

        var objects = _objects.AsSpan(0, _count);
        int notes = 0, phrases = 0, rolls = 0, events = 0;
        var kept = 0;
        var result = ArrayPool<ChartObject>.Shared.Rent(Math.Max(1, keys.Length));
        try
        {
            for (var i = 0; i < keys.Length; i++)
            {
                var o = objects[(int)(uint)keys[i]];
                if (kept > 0 && Identity(keys[i]) == Identity(keys[i - 1]) &&
                    (!IsChartEvent(keys[i]) || ((ChartEvent)o).eventName == ((ChartEvent)result[kept - 1]).eventName))
                {
                    result[kept - 1] = o;
                    continue;
                }
                result[kept++] = o;
                switch (o)
                {
                    case Note: notes++; break;
                    case Starpower: phrases++; break;
                    case DrumRoll: rolls++; break;
                    case ChartEvent: events++; break;
                }
            }
            chart.SetReadObjects(result.AsSpan(0, kept), notes, phrases, rolls, events);
        }
        finally
        {
            ArrayPool<ChartObject>.Shared.Return(result, true);
        }
    }

    /// <summary>Appends the objects in file order, for the chart to sort in with what it holds.</summary>
    public void AppendTo(Chart chart)
    {
        foreach (var o in _objects.AsSpan(0, _count)) chart.Append(o);
        _chart = null;
    }

    /// <summary>Chart events at one tick go by name, as the model orders them; the sort of keys left them in file order.</summary>
    private void SortEventNames(Span<UInt128> keys)
    {
        for (var i = 1; i < keys.Length; i++)
        {
            if (!IsChartEvent(keys[i]) || Identity(keys[i]) != Identity(keys[i - 1])) continue;
            var start = i - 1;
            var end = i + 1;
            while (end < keys.Length && Identity(keys[end]) == Identity(keys[start])) end++;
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

    private string Name(UInt128 key) => ((ChartEvent)_objects[(int)(uint)key]).eventName;
}
