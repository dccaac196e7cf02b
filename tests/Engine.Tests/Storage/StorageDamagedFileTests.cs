/*
 * Runs damaged save files through SaveStore and checks that it refuses them with one kind of error
 * and leaves them unchanged. SmallFile writes a valid file, BuildDamagedFiles derives the named
 * variants from it once, and the theory looks each variant up by name. Edits passed through
 * SaveBytes.Reseal get a valid checksum again and so reach the later checks, while plain cuts and
 * flips stay unsealed.
 */
using Riffmarch.Engine.Storage;
using Riffmarch.TestSupport;

namespace Engine.Tests;

public sealed class StorageDamagedFileTests : IDisposable
{
    private static readonly byte[] Key = Enumerable.Range(100, 32).Select(i => (byte)i).ToArray();
    private const string Tag = "stage";
    private readonly LogCapture _logs = new();
    private readonly TempFolder _temp = new();

    public void Dispose()
    {
        _temp.Dispose();
        _logs.Dispose();
    }

    /// <summary>A small file: one encrypted int first (so its payload offset is known), then a plain text.</summary>
    private static byte[] SmallFile(byte[]? key = null)
    {
        using var temp = new TempFolder();
        var store = new SaveStore(temp.Path, key ?? Key);
        store.Save(42, $"F.txt?encrypt=true&tag={Tag}");
        store.Save("ok", "F.txt?tag=name");
        return store.LoadRaw("F.txt");
    }

    // The valid file's encrypted value has a random nonce, so the cases carry only their names: a runner sees the
    // same cases at discovery and at run.
    private static readonly Lazy<Dictionary<string, (byte[] Bytes, SaveDamage? Reason)>> Damaged = new(BuildDamagedFiles);

    public static TheoryData<string> DamagedFiles() => [.. Damaged.Value.Keys];

    private static Dictionary<string, (byte[] Bytes, SaveDamage? Reason)> BuildDamagedFiles()
    {
        var valid = SmallFile();
        var data = new Dictionary<string, (byte[] Bytes, SaveDamage? Reason)>
        {
            ["empty"] = ([], SaveDamage.Truncated),
            ["zero-filled"] = (new byte[valid.Length], SaveDamage.BadMagic),
            ["wrong key"] = (SmallFile(new byte[32]), SaveDamage.DoesNotDecrypt),
        };
        // Which check a cut or a flip trips depends on where it falls, so these cases carry a null
        // reason and the test accepts any.
        for (var length = 1; length < valid.Length; length++) data.Add($"truncated at {length}", (valid[..length], null));
        for (var i = 0; i < valid.Length; i++)
        {
            var flipped = (byte[])valid.Clone();
            flipped[i] ^= 0x01;
            data.Add($"bit flip at {i}", (flipped, null));
        }
        var random = new Random(20261226);
        foreach (var length in new[] { 3, 44, 64, 300, 4096 })
        {
            var bytes = new byte[length];
            random.NextBytes(bytes);
            data.Add($"random {length}", (bytes, null));
            var withHeader = (byte[])bytes.Clone();
            // Magic, version, reserved bits and entry count take 4 + 2 + 2 + 4 = 12 bytes, so the
            // noise can't be refused for its first bytes alone. The 3-byte case gets just 3 of
            // them.
            valid.AsSpan(0, Math.Min(12, length)).CopyTo(withHeader);
            data.Add($"random {length} after a valid header", (withHeader, null));
        }

        var inCipher = (byte[])valid.Clone();
        // With the checksum made valid again, decryption is the step that has to notice this flip.
        inCipher[SaveBytes.FirstPayloadOffset(Tag) + 14] ^= 0x80;
        data.Add("flip inside the encrypted value, resealed", (SaveBytes.Reseal(inCipher), SaveDamage.DoesNotDecrypt));

        var huge = (byte[])valid.Clone();
        // The four bytes before the payload hold its length. 0x80000000 is 2,147,483,648, one more
        // than int.MaxValue, so it would turn negative if read as a signed int.
        BitConverter.GetBytes(0x80000000u).CopyTo(huge, SaveBytes.FirstPayloadOffset(Tag) - 4);
        data.Add("value length of 2 GB, resealed", (SaveBytes.Reseal(huge), SaveDamage.LengthPastEnd));

        var manyEntries = (byte[])valid.Clone();
        BitConverter.GetBytes(int.MaxValue).CopyTo(manyEntries, 8);
        data.Add("entry count of 2 billion, resealed", (SaveBytes.Reseal(manyEntries), SaveDamage.LengthPastEnd));

        var longTag = (byte[])valid.Clone();
        // Offset 12 holds the first tag's length in characters. At two bytes each, 1 << 30
        // characters make 2^31 bytes, which no longer fits in an int.
        BitConverter.GetBytes(1 << 30).CopyTo(longTag, 12);
        data.Add("tag of a billion characters, resealed", (SaveBytes.Reseal(longTag), SaveDamage.LengthPastEnd));

        var future = (byte[])valid.Clone();
        future[4] = 2;
        data.Add("future version", (SaveBytes.Reseal(future), SaveDamage.UnknownVersion));

        var badType = (byte[])valid.Clone();
        // Back from the payload come 4 bytes of length, 1 of flags and then the type code, hence
        // 6.
        badType[SaveBytes.FirstPayloadOffset(Tag) - 6] = 0xEE;
        data.Add("unknown type code, resealed", (SaveBytes.Reseal(badType), SaveDamage.Malformed));
        return data;
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileGivesTheDamagedFileErrorForEveryOperation(string name)
    {
        var (bytes, reason) = Damaged.Value[name];
        File.WriteAllBytes(_temp.File("F.txt"), bytes);
        var store = new SaveStore(_temp.Path, Key);

        // Measures the first read alone. The limit for a 4,096-byte file is 65,536 + 16,384 =
        // 81,920 bytes, so a buffer sized from a forged length or count fails the test.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var first = Assert.Throws<SaveFileDamagedException>(() => store.Exists($"F.txt?tag={Tag}"));
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        Assert.True(allocated < 64 * 1024 + 4L * bytes.Length, $"{allocated} bytes allocated for a {bytes.Length}-byte file");
        Assert.Equal(("F.txt", Tag), (first.File, first.Tag));
        if (reason is { } expected) Assert.Equal(expected, first.Reason);
        Assert.Throws<SaveFileDamagedException>(() => store.Load<int>($"F.txt?tag={Tag}"));
        Assert.Throws<SaveFileDamagedException>(() => store.Exists("F.txt?tag=absent"));
        Assert.Throws<SaveFileDamagedException>(() => store.Save(1, "F.txt?encrypt=true&tag=other"));
        Assert.Throws<SaveFileDamagedException>(() => store.Delete($"F.txt?tag={Tag}"));
        Assert.Throws<SaveFileDamagedException>(() => store.SaveRaw(bytes, "G.txt"));
        // Asking for the whole file or its raw bytes works even though its content is refused.
        Assert.True(store.Exists("F.txt"));
        Assert.Equal(bytes, File.ReadAllBytes(_temp.File("F.txt")));
        Assert.Equal(bytes, store.LoadRaw("F.txt"));
        Assert.False(File.Exists(_temp.File("G.txt")));
        // Six calls threw above, yet the damage is logged once.
        Assert.Single(_logs.Errors);

        // Deleting the whole file also clears the damaged state, so the same store can write that
        // name again.
        store.Delete("F.txt");
        store.Save(7, "F.txt?encrypt=true&tag=fresh");
        Assert.Equal(7, new SaveStore(_temp.Path, Key).Load<int>("F.txt?tag=fresh"));
    }

    /// <summary>
    /// Guards the cases above: if the undamaged file were refused too, they would prove nothing.
    /// </summary>
    [Fact]
    public void TheSmallFileItselfReadsBack()
    {
        var bytes = SmallFile();
        File.WriteAllBytes(_temp.File("F.txt"), bytes);
        var store = new SaveStore(_temp.Path, Key);

        Assert.Equal(42, store.Load<int>($"F.txt?tag={Tag}"));
        Assert.Equal("ok", store.Load<string>("F.txt?tag=name"));
    }
}
