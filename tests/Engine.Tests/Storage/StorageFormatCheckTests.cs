/*
 * Builds save files byte by byte to reach the checks that lie behind the checksum, and covers two
 * smaller rules about keys and missing files. Body appends entries to a header, and Sealed fills
 * in the entry count and adds the SHA-256 hash. Each item in Edits pairs such a file with the
 * damage the store must report. One test compares Body's output with a file the store wrote, which
 * keeps the hand-built layout honest.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Riffmarch.Engine.Storage;
using Riffmarch.TestSupport;

namespace Engine.Tests;

/// <summary>The checks the store makes once a file's checksum holds: each edit is resealed so that it reaches them.</summary>
public sealed class StorageFormatCheckTests : IDisposable
{
    private static readonly byte[] Key = Enumerable.Range(7, 32).Select(i => (byte)i).ToArray();
    private readonly LogCapture _logs = new();
    private readonly TempFolder _temp = new();

    public void Dispose()
    {
        _temp.Dispose();
        _logs.Dispose();
    }

    /// <summary>Builds a file body entry by entry, then seals it with its checksum.</summary>
    private sealed class Body
    {
        private readonly List<byte> _bytes = [.. "RMSV"u8.ToArray()];
        /// <summary>
        /// Offset of the entry count, 4 + 2 + 2 = 8, remembered because the count is known only
        /// when the body is sealed.
        /// </summary>
        private readonly int _countAt;
        private int _count;

        public Body(ushort reserved = 0)
        {
            UInt16(1);
            UInt16(reserved);
            _countAt = _bytes.Count;
            Int32(0);
        }

        /// <summary>
        /// Appends tag, type code, flags, payload length and payload; only kinds 11 and 12 have a
        /// record name before the length. Passing length overrides the true payload size, which
        /// lets a case lie about it. Entry("a", 1, I32(42)) adds 4 + 2 + 1 + 1 + 4 + 4 = 16 bytes.
        /// </summary>
        public Body Entry(string tag, byte kind, byte[] payload, byte flags = 0, string? recordName = null, uint? length = null)
        {
            Text(tag);
            _bytes.Add(kind);
            _bytes.Add(flags);
            if (kind is 11 or 12) Text(recordName);
            UInt32(length ?? (uint)payload.Length);
            _bytes.AddRange(payload);
            _count++;
            return this;
        }

        /// <summary>
        /// Leaves the count alone, so these bytes lie after the last entry the header announces.
        /// </summary>
        public Body Raw(params byte[] bytes)
        {
            _bytes.AddRange(bytes);
            return this;
        }

        /// <summary>
        /// The count has to be written before hashing, since the hash covers it. Both happen on a
        /// copy, so _bytes keeps its zero count.
        /// </summary>
        public byte[] Sealed()
        {
            var body = _bytes.ToArray();
            BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(_countAt), _count);
            return [.. body, .. SHA256.HashData(body)];
        }

        private void UInt16(ushort v) => _bytes.AddRange(BitConverter.GetBytes(v));
        private void UInt32(uint v) => _bytes.AddRange(BitConverter.GetBytes(v));
        private void Int32(int v) => _bytes.AddRange(BitConverter.GetBytes(v));

        /// <summary>
        /// The length counts UTF-16 units, not bytes: "ok" is written as 2 followed by 4 bytes.
        /// Null is -1 with nothing after it, which differs from the 0 of an empty text.
        /// </summary>
        private void Text(string? s)
        {
            Int32(s?.Length ?? -1);
            if (s is not null) _bytes.AddRange(Encoding.Unicode.GetBytes(s));
        }
    }

    private static byte[] I32(int v) => BitConverter.GetBytes(v);
    private static byte[] Join(params byte[][] parts) => [.. parts.SelectMany(p => p)];
    private static byte[] DateOf(long ticks, byte kind) => Join(BitConverter.GetBytes(ticks), [kind]);

    /// <summary>
    /// Most cases sit just past a limit. A text length of -1 means null, so -2 is the first bad
    /// one; date kinds run from 0 to 2, so 3 is refused. The list that claims 2 elements has 4
    /// bytes left where 8 are needed. A length of 5 over a 4-byte payload would run into the
    /// checksum, which doesn't count as room for a value. The functions build each file when its
    /// case runs.
    /// </summary>
    private static readonly Dictionary<string, (Func<byte[]> File, SaveDamage Damage)> Edits = new()
    {
        ["reserved header bits set"] = (() => new Body(reserved: 1).Entry("a", 1, I32(1)).Sealed(), SaveDamage.Malformed),
        ["an empty tag"] = (() => new Body().Entry("", 1, I32(1)).Sealed(), SaveDamage.Malformed),
        ["an unknown flag"] = (() => new Body().Entry("a", 1, I32(1), flags: 2).Sealed(), SaveDamage.Malformed),
        ["type code 0"] = (() => new Body().Entry("a", 0, I32(1)).Sealed(), SaveDamage.Malformed),
        ["type code 13"] = (() => new Body().Entry("a", 13, I32(1)).Sealed(), SaveDamage.Malformed),
        ["a record with an empty name"] = (() => new Body().Entry("a", 11, I32(1), recordName: "").Sealed(), SaveDamage.Malformed),
        ["a record list with no name"] = (() => new Body().Entry("a", 12, I32(0), recordName: null).Sealed(), SaveDamage.Malformed),
        ["a byte after the last entry"] = (() => new Body().Entry("a", 1, I32(1)).Raw(0).Sealed(), SaveDamage.Malformed),
        ["a byte after a value"] = (() => new Body().Entry("a", 1, [1, 0, 0, 0, 0]).Sealed(), SaveDamage.Malformed),
        ["a value longer than the file"] = (() => new Body().Entry("a", 1, I32(1), length: 5).Sealed(), SaveDamage.LengthPastEnd),
        ["a tag stored twice"] = (() => new Body().Entry("a", 1, I32(1)).Entry("a", 1, I32(2)).Sealed(), SaveDamage.Malformed),
        ["a list of more elements than bytes"] = (() => new Body().Entry("a", 8, Join(I32(2), I32(1))).Sealed(), SaveDamage.LengthPastEnd),
        ["a list of negative count"] = (() => new Body().Entry("a", 8, I32(-1)).Sealed(), SaveDamage.Malformed),
        ["a text of negative length"] = (() => new Body().Entry("a", 5, I32(-2)).Sealed(), SaveDamage.Malformed),
        ["a bool byte of 2"] = (() => new Body().Entry("a", 4, [2]).Sealed(), SaveDamage.Malformed),
        ["a date past the last tick"] = (() => new Body().Entry("a", 7, DateOf(DateTime.MaxValue.Ticks + 1, 0)).Sealed(), SaveDamage.Malformed),
        ["a date before the first tick"] = (() => new Body().Entry("a", 7, DateOf(-1, 0)).Sealed(), SaveDamage.Malformed),
        ["a date of kind 3"] = (() => new Body().Entry("a", 7, DateOf(0, 3)).Sealed(), SaveDamage.Malformed),
    };

    public static TheoryData<string> EditNames() => [.. Edits.Keys];

    /// <summary>
    /// If the store's layout changes, this fails first and shows that Body must follow; otherwise
    /// the edits could be refused for the wrong reason. Entries are expected in the order they were
    /// saved.
    /// </summary>
    [Fact]
    public void TheFixtureWritesTheBytesTheStoreWrites()
    {
        var store = new SaveStore(_temp.Path, Key);
        store.Save(42, "F.txt?tag=a");
        store.Save("ok", "F.txt?tag=t");
        store.SaveList(new List<int> { 3, 4 }, "F.txt?tag=l");

        var built = new Body().Entry("a", 1, I32(42)).Entry("t", 5, Join(I32(2), Encoding.Unicode.GetBytes("ok")))
            .Entry("l", 8, Join(I32(2), I32(3), I32(4))).Sealed();

        Assert.Equal(built, store.LoadRaw("F.txt"));
    }

    [Theory]
    [MemberData(nameof(EditNames))]
    public void AnEditBehindAValidChecksumIsReportedWithItsDamage(string edit)
    {
        var (file, damage) = Edits[edit];
        File.WriteAllBytes(_temp.File("F.txt"), file());
        var store = new SaveStore(_temp.Path, Key);

        // Asking for one tag is enough, because the whole file is checked before the tag is looked
        // up; some of these files hold no tag "a".
        var error = Assert.Throws<SaveFileDamagedException>(() => store.Exists("F.txt?tag=a"));

        Assert.Equal(damage, error.Reason);
    }

    /// <summary>
    /// Only Base64 of exactly 32 bytes counts as a key. The text's length can't tell them apart:
    /// 31, 32 and 33 bytes all encode to 44 characters, so the decoded size must be checked.
    /// </summary>
    [Theory]
    [InlineData(16)]
    [InlineData(31)]
    [InlineData(33)]
    [InlineData(48)]
    public void ABase64KeyOfTheWrongLengthIsHashedLikeAnyOtherText(int length)
    {
        var text = Convert.ToBase64String(Enumerable.Range(1, length).Select(i => (byte)i).ToArray());
        Assert.Equal(SHA256.HashData(Encoding.UTF8.GetBytes(text)), SaveStore.KeyFromSetting(text));
        Assert.True(_logs.Contains("hashed"));
    }

    /// <summary>
    /// The delete must neither create the file nor log an error.
    /// </summary>
    [Fact]
    public void DeletingATagFromAMissingFileDoesNothing()
    {
        var store = new SaveStore(_temp.Path, Key);
        store.Delete("Missing.txt?tag=a");
        Assert.False(store.Exists("Missing.txt"));
        Assert.False(File.Exists(_temp.File("Missing.txt")));
        Assert.Empty(_logs.Errors);
    }
}
