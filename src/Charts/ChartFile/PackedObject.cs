namespace TidewrightChartEditor.Song;

/// <summary>
/// A chart object as a read leaves it until a caller asks for objects. It holds no reference, so the collector
/// never walks a read chart's tens of thousands of notes.
/// </summary>
internal struct PackedObject
{
    public uint Tick;
    public uint Length;

    /// <summary>A note's lane, a drum roll's type, or the index of a chart event's name.</summary>
    public int Value;

    /// <summary>A note's or a phrase's flags; every flag the reader sets fits in 16 bits.</summary>
    public ushort Flags;

    private byte _kind;

    public SongObject.ID Kind
    {
        readonly get => (SongObject.ID)_kind;
        set => _kind = (byte)value;
    }

    public PackedObject(uint tick, SongObject.ID kind, int value, uint length, int flags)
    {
        Tick = tick;
        Length = length;
        Value = value;
        Flags = (ushort)flags;
        _kind = (byte)kind;
    }

    public readonly bool IsNote => _kind == (byte)SongObject.ID.Note;

    /// <summary>The object the model keeps for it, in <paramref name="chart"/>.</summary>
    public readonly ChartObject ToObject(Chart chart, string[] names)
    {
        ChartObject o = Kind switch
        {
            SongObject.ID.Note => new Note(Tick, Value, Length, (Note.Flags)Flags),
            SongObject.ID.Starpower => new Starpower(Tick, Length, (Starpower.Flags)Flags),
            SongObject.ID.DrumRoll => new DrumRoll(Tick, Length, (DrumRoll.Type)Value),
            _ => new ChartEvent(Tick, names[Value]),
        };
        o.chart = chart;
        return o;
    }
}
