/*
 * Turns a set of tagged values into one checksummed block of bytes and back. Serialize writes the
 * header, the entries in list order and a hash; Parse verifies the outer layers first, then reads
 * entry by entry, decrypting where flagged and test-reading the built-in types. SaveFileContent
 * holds the result, and With and Without make changed copies of it. An entry keeps its stored
 * bytes beside the plain ones, so saving again writes untouched encrypted values as they were.
 * Damage is reported as a SaveFormatException with its kind.
 */
using System.Security.Cryptography;
using System.Text;

namespace Riffmarch.Engine.Storage;

/// <summary>
/// These numbers are written to the file, so changing one changes what existing files mean. Parse
/// accepts the range from Int32 to RecordList, so a kind added after the last also needs that check
/// widened.
/// </summary>
internal enum SaveValueKind : byte
{
    Int32 = 1,
    Int64 = 2,
    Float = 3,
    Bool = 4,
    Text = 5,
    Color = 6,
    DateTime = 7,
    Int32List = 8,
    Int64List = 9,
    TextList = 10,
    Record = 11,
    RecordList = 12,
}

/// <summary>One tag as kept in the file: its stored bytes (cipher text when encrypted) and the plain payload.</summary>
internal sealed record SaveEntry(string Tag, SaveValueKind Kind, string? RecordName, bool Encrypted, ReadOnlyMemory<byte> Stored, ReadOnlyMemory<byte> Plain)
{
    public string TypeName => SaveFileFormat.DescribeType(Kind, RecordName);
}

internal sealed class SaveFileContent
{
    private readonly List<SaveEntry> _entries;
    /// <summary>
    /// Maps a tag to its position in the entry list; the two must change together.
    /// </summary>
    private readonly Dictionary<string, int> _index;

    public SaveFileContent() : this([]) { }

    private SaveFileContent(List<SaveEntry> entries)
    {
        _entries = entries;
        _index = new Dictionary<string, int>(entries.Count, StringComparer.Ordinal);
        for (var i = 0; i < entries.Count; i++) _index[entries[i].Tag] = i;
    }

    public IReadOnlyList<SaveEntry> Entries => _entries;
    public bool TryGet(string tag, out SaveEntry entry)
    {
        if (_index.TryGetValue(tag, out var i))
        {
            entry = _entries[i];
            return true;
        }
        entry = null!;
        return false;
    }

    internal void Add(SaveEntry entry)
    {
        // The current count is the position the entry is about to take. A duplicate throws before
        // either collection has changed.
        if (!_index.TryAdd(entry.Tag, _entries.Count)) throw new SaveFormatException(SaveDamage.Malformed, $"the tag \"{entry.Tag}\" is stored twice");
        _entries.Add(entry);
    }

    /// <summary>A copy with the tag replaced (in place) or appended; the original stays as it was until the write succeeds.</summary>
    public SaveFileContent With(SaveEntry entry)
    {
        var list = new List<SaveEntry>(_entries);
        if (_index.TryGetValue(entry.Tag, out var i)) list[i] = entry;
        else list.Add(entry);
        return new SaveFileContent(list);
    }

    /// <summary>
    /// Removal shifts later entries down, so the positions are rebuilt by the constructor. An
    /// unknown tag simply gives an equal copy.
    /// </summary>
    public SaveFileContent Without(string tag)
    {
        var list = new List<SaveEntry>(_entries);
        list.RemoveAll(e => e.Tag == tag);
        return new SaveFileContent(list);
    }
}

/// <summary>
/// The store's bytes: magic "RMSV", format version, entry count, the entries (tag, type, flags, record name,
/// payload) and a SHA-256 over all that, so a torn or flipped file is refused instead of read as other values.
/// </summary>
internal static class SaveFileFormat
{
    public const ushort Version = 1;
    public const int NonceSize = 12;
    public const int AuthTagSize = 16;
    /// <summary>
    /// Magic 4, version 2, reserved 2 and entry count 4 bytes.
    /// </summary>
    private const int HeaderSize = 12;
    private const int ChecksumSize = 32;
    /// <summary>
    /// An entry's fixed part: 4 bytes for the tag's length, 1 for the type, 1 for the flags and 4
    /// for the payload length.
    /// </summary>
    private const int MinEntrySize = 10;
    private const byte EncryptedFlag = 1;
    private static ReadOnlySpan<byte> Magic => "RMSV"u8;

    public static string DescribeType(SaveValueKind kind, string? recordName) => kind switch
    {
        SaveValueKind.Int32 => "int32",
        SaveValueKind.Int64 => "int64",
        SaveValueKind.Float => "float",
        SaveValueKind.Bool => "bool",
        SaveValueKind.Text => "text",
        SaveValueKind.Color => "colour",
        SaveValueKind.DateTime => "date-time",
        SaveValueKind.Int32List => "list of int32",
        SaveValueKind.Int64List => "list of int64",
        SaveValueKind.TextList => "list of text",
        SaveValueKind.Record => $"record \"{recordName}\"",
        SaveValueKind.RecordList => $"list of record \"{recordName}\"",
        _ => $"unknown type {(byte)kind}",
    };

    /// <summary>
    /// Binds an encrypted value to its tag: moved under another tag, it no longer decrypts. Encrypt
    /// and Decrypt must both use these same bytes.
    /// </summary>
    public static byte[] AssociatedData(string tag) => Encoding.Unicode.GetBytes(tag);

    public static byte[] Serialize(SaveFileContent content)
    {
        var size = HeaderSize + ChecksumSize;
        // Text counts 2 bytes per character. A null record name makes the whole sum in the
        // brackets null, hence 0. One entry "hp" with a 4-byte payload takes 10 + 4 + 4 = 18
        // bytes, and the file 44 + 18 = 62.
        foreach (var e in content.Entries) size += MinEntrySize + e.Tag.Length * 2 + (e.RecordName?.Length * 2 + 4 ?? 0) + e.Stored.Length;
        var w = new SaveWriter(size);
        w.WriteBytes(Magic);
        w.WriteUInt16(Version);
        w.WriteUInt16(0);
        w.WriteInt32(content.Entries.Count);
        foreach (var e in content.Entries)
        {
            w.WriteString(e.Tag);
            w.WriteByte((byte)e.Kind);
            w.WriteByte(e.Encrypted ? EncryptedFlag : (byte)0);
            // Parse reads a name for exactly these two kinds; writing it under any other condition
            // would shift everything after it.
            if (e.Kind is SaveValueKind.Record or SaveValueKind.RecordList) w.WriteString(e.RecordName);
            w.WriteUInt32((uint)e.Stored.Length);
            w.WriteBytes(e.Stored.Span);
        }
        Span<byte> hash = stackalloc byte[ChecksumSize];
        // Hashes all that was written so far, so nothing but the hash itself may follow.
        SHA256.HashData(w.Written, hash);
        w.WriteBytes(hash);
        return w.ToArray();
    }

    /// <summary>Checks and splits a whole file; encrypted values are opened with the given cipher.</summary>
    public static SaveFileContent Parse(byte[] bytes, AesGcm cipher)
    {
        // A file that is a beginning of the magic, even an empty one, counts as truncated; other
        // short content counts as a wrong file.
        if (bytes.Length < Magic.Length)
            throw new SaveFormatException(Magic.StartsWith(bytes) ? SaveDamage.Truncated : SaveDamage.BadMagic, $"{bytes.Length} bytes");
        if (!bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic)) throw new SaveFormatException(SaveDamage.BadMagic, "the file does not start with the store's magic");
        if (bytes.Length < Magic.Length + 2) throw new SaveFormatException(SaveDamage.Truncated, $"{bytes.Length} bytes");
        // The version is judged before the size and checksum, so a file of another version is
        // reported as such and not as damaged. It is stored little-endian, while BitConverter uses
        // the machine's order, hence the swap.
        var version = BitConverter.ToUInt16(bytes, Magic.Length);
        if (!BitConverter.IsLittleEndian) version = (ushort)((version >> 8) | (version << 8));
        if (version != Version) throw new SaveFormatException(SaveDamage.UnknownVersion, $"version {version}, this build reads {Version}");
        if (bytes.Length < HeaderSize + ChecksumSize) throw new SaveFormatException(SaveDamage.Truncated, $"{bytes.Length} bytes");
        var body = bytes.AsSpan(0, bytes.Length - ChecksumSize);
        Span<byte> hash = stackalloc byte[ChecksumSize];
        SHA256.HashData(body, hash);
        if (!hash.SequenceEqual(bytes.AsSpan(bytes.Length - ChecksumSize)))
            throw new SaveFormatException(SaveDamage.Checksum, "the checksum does not match the content (torn or altered file)");

        // Starts after magic and version and stops before the checksum, so Remaining counts only
        // content. In a 62-byte file the body is 30 bytes and the reader gets 24 of them, from
        // offset 6.
        var reader = new SaveReader(bytes.AsMemory(Magic.Length + 2, body.Length - Magic.Length - 2));
        if (reader.ReadUInt16() != 0) throw new SaveFormatException(SaveDamage.Malformed, "reserved header bits are set");
        var count = reader.ReadCount(MinEntrySize);
        var content = new SaveFileContent();
        for (var i = 0; i < count; i++)
        {
            var tag = reader.ReadString();
            if (string.IsNullOrEmpty(tag)) throw new SaveFormatException(SaveDamage.Malformed, $"entry {i} has no tag");
            var kind = (SaveValueKind)reader.ReadByte();
            if (kind is < SaveValueKind.Int32 or > SaveValueKind.RecordList) throw new SaveFormatException(SaveDamage.Malformed, $"tag \"{tag}\" has type code {(byte)kind}");
            var flags = reader.ReadByte();
            // Only the lowest bit is known: flags of 3 leave 2 after the mask and are refused.
            if ((flags & ~EncryptedFlag) != 0) throw new SaveFormatException(SaveDamage.Malformed, $"tag \"{tag}\" has flags {flags}");
            string? recordName = null;
            if (kind is SaveValueKind.Record or SaveValueKind.RecordList)
            {
                recordName = reader.ReadString();
                if (string.IsNullOrEmpty(recordName)) throw new SaveFormatException(SaveDamage.Malformed, $"tag \"{tag}\" names no record");
            }
            var length = reader.ReadUInt32();
            // Compared while still unsigned; once it passes, the length is no more than the bytes
            // left and the cast to int cannot turn negative.
            if (length > reader.Remaining) throw new SaveFormatException(SaveDamage.LengthPastEnd, $"tag \"{tag}\" claims {length} bytes, {reader.Remaining} left");
            var stored = reader.TakeMemory((int)length, "a value");
            var encrypted = (flags & EncryptedFlag) != 0;
            var plain = encrypted ? Decrypt(cipher, tag, stored) : stored;
            // Record payloads are passed on without a test read, since ReadBuiltIn has no case for
            // them.
            if (kind is not (SaveValueKind.Record or SaveValueKind.RecordList)) Validate(kind, plain, tag);
            content.Add(new SaveEntry(tag, kind, recordName, encrypted, stored, plain));
        }
        if (reader.Remaining != 0) throw new SaveFormatException(SaveDamage.Malformed, $"{reader.Remaining} bytes after the last entry");
        return content;
    }

    /// <summary>
    /// Lays out nonce, cipher text and authentication tag in one array: 5 plain bytes give 12 + 5 +
    /// 16 = 33. Decrypt cuts at the same places.
    /// </summary>
    public static byte[] Encrypt(AesGcm cipher, string tag, ReadOnlySpan<byte> plain)
    {
        var stored = new byte[NonceSize + plain.Length + AuthTagSize];
        var nonce = stored.AsSpan(0, NonceSize);
        // The nonce is drawn anew for each call, because AES-GCM loses its protection when one
        // repeats under the same key.
        RandomNumberGenerator.Fill(nonce);
        cipher.Encrypt(nonce, plain, stored.AsSpan(NonceSize, plain.Length), stored.AsSpan(NonceSize + plain.Length), AssociatedData(tag));
        return stored;
    }

    private static byte[] Decrypt(AesGcm cipher, string tag, ReadOnlyMemory<byte> stored)
    {
        // Exactly 28 bytes is allowed and stands for an empty payload; anything less would make
        // the plain length negative.
        if (stored.Length < NonceSize + AuthTagSize) throw new SaveFormatException(SaveDamage.DoesNotDecrypt, $"tag \"{tag}\" is too short to be encrypted");
        var span = stored.Span;
        var plain = new byte[stored.Length - NonceSize - AuthTagSize];
        try
        {
            cipher.Decrypt(span[..NonceSize], span.Slice(NonceSize, plain.Length), span[(NonceSize + plain.Length)..], plain, AssociatedData(tag));
        }
        catch (CryptographicException)
        {
            // GCM fails in the same way for a wrong key, altered bytes or a different tag name, so
            // these cannot be told apart here.
            throw new SaveFormatException(SaveDamage.DoesNotDecrypt, $"tag \"{tag}\" does not decrypt with this key");
        }
        return plain;
    }

    /// <summary>
    /// Reads the value and throws it away, so a malformed payload is refused while the file is
    /// loaded and not at a later read. Leftover bytes count as malformed too.
    /// </summary>
    private static void Validate(SaveValueKind kind, ReadOnlyMemory<byte> plain, string tag)
    {
        var reader = new SaveReader(plain);
        _ = ReadBuiltIn(kind, reader);
        if (reader.Remaining != 0) throw new SaveFormatException(SaveDamage.Malformed, $"tag \"{tag}\" has {reader.Remaining} bytes after its value");
    }

    /// <summary>
    /// Callers must handle Record and RecordList themselves, as Parse does; here they end in the
    /// exception.
    /// </summary>
    public static object? ReadBuiltIn(SaveValueKind kind, SaveReader reader) => kind switch
    {
        SaveValueKind.Int32 => reader.ReadInt32(),
        SaveValueKind.Int64 => reader.ReadInt64(),
        SaveValueKind.Float => reader.ReadFloat(),
        SaveValueKind.Bool => reader.ReadBool(),
        SaveValueKind.Text => reader.ReadString(),
        SaveValueKind.Color => reader.ReadColor(),
        SaveValueKind.DateTime => reader.ReadDateTime(),
        SaveValueKind.Int32List => reader.ReadInt32List(),
        SaveValueKind.Int64List => reader.ReadInt64List(),
        SaveValueKind.TextList => reader.ReadStringList(),
        _ => throw new SaveFormatException(SaveDamage.Malformed, $"type code {(byte)kind} is not a built-in type"),
    };
}
