/*
 * Turns typed values into bytes and back for the save store. SaveWriter appends to one growing
 * buffer, and SaveReader walks the same layout from front to back. No field names or types are
 * stored, so a reader must ask for the same types in the same order as they were written. Data
 * that does not fit raises SaveFormatException, whose reason the store passes on. Record classes
 * plug in through SaveTypeSerializer<T>, whose untyped base lets the store keep serializers of
 * different types together.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Riffmarch.Engine.Rendering;

namespace Riffmarch.Engine.Storage;

/// <summary>Appends typed values to a growing buffer (little-endian, texts as UTF-16 code units so any string survives).</summary>
public sealed class SaveWriter
{
    private byte[] _buffer;
    private int _length;

    public SaveWriter(int capacity = 256) => _buffer = new byte[Math.Max(16, capacity)];

    public int Length => _length;
    /// <summary>
    /// A view of the live buffer, not a copy: a later write can replace the array, and writes after
    /// Reset overwrite these bytes.
    /// </summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);
    public void Reset() => _length = 0;

    private Span<byte> Take(int count)
    {
        // Grows to double the size or to the exact need, whichever is larger. With 250 of 256
        // bytes used, 10 more give 512, while 1000 more give 1250. The span must be filled before
        // the next Take, which may move the data to a new array.
        if (_length + count > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + count));
        var span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }

    public void WriteByte(byte value) => Take(1)[0] = value;
    public void WriteUInt16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), value);
    public void WriteUInt32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), value);
    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), value);
    public void WriteInt64(long value) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), value);
    public void WriteFloat(float value) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), BitConverter.SingleToInt32Bits(value));
    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);
    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Take(bytes.Length));

    /// <summary>
    /// Stored as its number, so renumbering the members changes what existing saves mean. A value
    /// outside the int range throws OverflowException.
    /// </summary>
    public void WriteEnum<TEnum>(TEnum value) where TEnum : struct, Enum => WriteInt32(Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>A null text is stored as length −1, so null and "" stay apart.</summary>
    public void WriteString(string? value)
    {
        if (value is null)
        {
            WriteInt32(-1);
            return;
        }
        // The prefix counts UTF-16 units, not bytes: "Hi" is stored as 2 followed by 4 bytes, 8
        // bytes in all.
        WriteInt32(value.Length);
        var target = Take(value.Length * 2);
        if (BitConverter.IsLittleEndian) MemoryMarshal.AsBytes(value.AsSpan()).CopyTo(target);
        else
            for (var i = 0; i < value.Length; i++) BinaryPrimitives.WriteUInt16LittleEndian(target[(i * 2)..], value[i]);
    }

    public void WriteColor(Color value)
    {
        WriteFloat(value.R);
        WriteFloat(value.G);
        WriteFloat(value.B);
        WriteFloat(value.A);
    }

    public void WriteDateTime(DateTime value)
    {
        // No time zone conversion takes place: ticks and kind are kept as they are, 9 bytes
        // together.
        WriteInt64(value.Ticks);
        WriteByte((byte)value.Kind);
    }

    public void WriteInt32List(IReadOnlyList<int> values)
    {
        WriteInt32(values.Count);
        for (var i = 0; i < values.Count; i++) WriteInt32(values[i]);
    }

    public void WriteInt64List(IReadOnlyList<long> values)
    {
        WriteInt32(values.Count);
        for (var i = 0; i < values.Count; i++) WriteInt64(values[i]);
    }

    public void WriteStringList(IReadOnlyList<string?> values)
    {
        WriteInt32(values.Count);
        for (var i = 0; i < values.Count; i++) WriteString(values[i]);
    }

    public byte[] ToArray() => Written.ToArray();
}

/// <summary>Raised inside the reader; the store turns it into <see cref="SaveFileDamagedException"/> naming the file.</summary>
public sealed class SaveFormatException(SaveDamage reason, string detail) : Exception(detail)
{
    public SaveDamage Reason { get; } = reason;
}

/// <summary>Reads typed values back; every length is checked against the bytes left before anything is allocated.</summary>
public sealed class SaveReader
{
    private readonly ReadOnlyMemory<byte> _data;
    private int _position;

    public SaveReader(ReadOnlyMemory<byte> data) => _data = data;

    public int Position => _position;
    public int Remaining => _data.Length - _position;

    private ReadOnlySpan<byte> Take(int count, string what)
    {
        // A negative count is Malformed and one that is too large is LengthPastEnd. The position
        // moves only after the check, so Remaining never drops below zero.
        if (count < 0 || count > Remaining)
            throw new SaveFormatException(count > Remaining ? SaveDamage.LengthPastEnd : SaveDamage.Malformed, $"{what} needs {count} bytes, {Remaining} left");
        var span = _data.Span.Slice(_position, count);
        _position += count;
        return span;
    }

    internal ReadOnlyMemory<byte> TakeMemory(int count, string what)
    {
        Take(count, what);
        // Take has already moved the position past the bytes, so the slice starts count bytes
        // back. It shares the reader's memory.
        return _data.Slice(_position - count, count);
    }

    public byte ReadByte() => Take(1, "a byte")[0];
    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2, "a 16-bit number"));
    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4, "a 32-bit number"));
    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4, "an int32"));
    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8, "an int64"));
    public float ReadFloat() => BitConverter.Int32BitsToSingle(BinaryPrimitives.ReadInt32LittleEndian(Take(4, "a float")));

    public bool ReadBool() => ReadByte() switch
    {
        0 => false,
        1 => true,
        var b => throw new SaveFormatException(SaveDamage.Malformed, $"bool byte {b}"),
    };

    /// <summary>
    /// The number is not checked against the enum's members, so one that no member has comes back
    /// unchanged.
    /// </summary>
    public TEnum ReadEnum<TEnum>() where TEnum : struct, Enum => (TEnum)Enum.ToObject(typeof(TEnum), ReadInt32());

    public string? ReadString()
    {
        var length = ReadInt32();
        if (length == -1) return null;
        if (length < 0) throw new SaveFormatException(SaveDamage.Malformed, $"text length {length}");
        // Widened to long because doubling can overflow: 1,500,000,000 characters would turn
        // negative as an int. Past this check, length * 2 fits an int.
        if ((long)length * 2 > Remaining) throw new SaveFormatException(SaveDamage.LengthPastEnd, $"a text of {length} characters, {Remaining} bytes left");
        var bytes = Take(length * 2, "a text");
        if (BitConverter.IsLittleEndian) return new string(MemoryMarshal.Cast<byte, char>(bytes));
        // A span cannot be passed as the state of string.Create, so the bytes are copied to an
        // array first.
        return string.Create(length, bytes.ToArray(), static (chars, b) =>
        {
            for (var i = 0; i < chars.Length; i++) chars[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(i * 2));
        });
    }

    /// <summary>
    /// Arguments are evaluated left to right, which keeps the order WriteColor used.
    /// </summary>
    public Color ReadColor() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    public DateTime ReadDateTime()
    {
        var ticks = ReadInt64();
        var kind = ReadByte();
        // Checked first because the DateTime constructor would throw its own argument exception,
        // which the store does not translate into a damaged-file error.
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks || kind > (byte)DateTimeKind.Local)
            throw new SaveFormatException(SaveDamage.Malformed, $"date-time ticks {ticks}, kind {kind}");
        return new DateTime(ticks, (DateTimeKind)kind);
    }

    /// <summary>A list count, checked against the smallest size its elements can take.</summary>
    public int ReadCount(int minElementBytes)
    {
        var count = ReadInt32();
        if (count < 0) throw new SaveFormatException(SaveDamage.Malformed, $"list count {count}");
        // Multiplied as long so a huge count cannot wrap around. A minimum of 0 counts as 1, so
        // the accepted count never exceeds the bytes left.
        if ((long)count * Math.Max(1, minElementBytes) > Remaining)
            throw new SaveFormatException(SaveDamage.LengthPastEnd, $"a list of {count} elements, {Remaining} bytes left");
        return count;
    }

    public List<int> ReadInt32List()
    {
        var count = ReadCount(4);
        var list = new List<int>(count);
        for (var i = 0; i < count; i++) list.Add(ReadInt32());
        return list;
    }

    public List<long> ReadInt64List()
    {
        var count = ReadCount(8);
        var list = new List<long>(count);
        for (var i = 0; i < count; i++) list.Add(ReadInt64());
        return list;
    }

    public List<string?> ReadStringList()
    {
        // The smallest text is its 4-byte length alone, as with null or "".
        var count = ReadCount(4);
        var list = new List<string?>(count);
        for (var i = 0; i < count; i++) list.Add(ReadString());
        return list;
    }
}

/// <summary>Writes and reads one record type field by field; registered with the store under a stable name.</summary>
public abstract class SaveTypeSerializer
{
    /// <summary>
    /// Lets registration tell whether a name already belongs to another type. Being internal, these
    /// members leave SaveTypeSerializer&lt;T&gt; as the only base for classes outside this
    /// assembly.
    /// </summary>
    internal abstract Type RecordType { get; }
    internal abstract void WriteObject(object obj, SaveWriter writer);
    internal abstract object ReadObject(SaveReader reader);
}

public abstract class SaveTypeSerializer<T> : SaveTypeSerializer
{
    /// <summary>
    /// Write and Read must mirror each other exactly: the store treats bytes left over after a read
    /// as damage.
    /// </summary>
    public abstract void Write(T obj, SaveWriter writer);
    public abstract T Read(SaveReader reader);

    internal sealed override Type RecordType => typeof(T);
    internal sealed override void WriteObject(object obj, SaveWriter writer) => Write((T)obj, writer);
    internal sealed override object ReadObject(SaveReader reader) => Read(reader)!;
}
