/*
 * Tests SaveStore from the caller's side: round trips, encryption, raw copies, failed writes,
 * caching, typed errors, addresses and keys. Most tests write through one store and read through
 * another on the same folder, because a new store has nothing cached and must go to the disk.
 * FaultyFileSystem makes chosen steps fail and counts file access. Record types are registered on
 * SaveStore itself, so registrations are shared by all stores in the process.
 */
using System.Text;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Storage;
using Riffmarch.TestSupport;

namespace Engine.Tests;

public sealed class StorageSaveStoreTests : IDisposable
{
    private static readonly byte[] Key = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();
    private readonly LogCapture _logs = new();
    private readonly TempFolder _temp = new();

    /// <summary>
    /// Runs before any test in the class, so the record cases find their serializer. Registering
    /// inside one test would make the others depend on the order of running.
    /// </summary>
    static StorageSaveStoreTests() => SaveStore.RegisterType("Test.Medal", new MedalSerializer());

    public void Dispose()
    {
        _temp.Dispose();
        _logs.Dispose();
    }

    /// <summary>
    /// Each call gives a store with an empty cache over the same folder, so reading through it
    /// shows what is on disk. Passing files lets a test inject faults or count reads, and passing
    /// key gives a store that can't decrypt the others' values.
    /// </summary>
    private SaveStore NewStore(ISaveFileSystem? files = null, byte[]? key = null) => new(_temp.Path, key ?? Key, files);

    /// <summary>
    /// Hides the value's type behind two delegates, so that one dictionary can hold cases of many
    /// types. Both take the store and the address, which lets Check run against a different store
    /// or file than Save did.
    /// </summary>
    private sealed record Case(Action<SaveStore, string> Save, Action<SaveStore, string> Check);

    /// <summary>
    /// The comparison gets the saved value first and the loaded one second. A case passes its own
    /// when plain equality would overlook a difference, as with the kind of a date.
    /// </summary>
    private static Case Value<T>(T value, Action<T, T>? equal = null) => new(
        (s, id) => s.Save(value, id),
        (s, id) => (equal ?? ((a, b) => Assert.Equal(a, b)))(value, s.Load<T>(id)));

    private static Case List<T>(List<T> value) => new((s, id) => s.SaveList(value, id), (s, id) => Assert.Equal(value, s.LoadList<T>(id)));

    /// <summary>
    /// Compares bit patterns, because float equality is too loose here: -0 equals 0, and two NaN
    /// values with different payloads count as equal. The bits 0x80000000 must come back as they
    /// are, not as 0.
    /// </summary>
    private static Case Float(int bits) => Value(BitConverter.Int32BitsToSingle(bits), (a, b) => Assert.Equal(BitConverter.SingleToInt32Bits(a), BitConverter.SingleToInt32Bits(b)));

    /// <summary>
    /// Values are picked where a format tends to lose something. The lone surrogate is not valid
    /// UTF-16, and Encoding.Unicode would replace it, so text must be stored unit by unit. The
    /// 10,000-character text ends in different characters, so a cut would show. DateTime equality
    /// ignores the kind, so two of the date cases check it separately. The added ticks of 100 ns
    /// show whether dates are rounded to milliseconds. The text list mixes null and empty, which
    /// must stay distinct.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["int32 min"] = Value(int.MinValue),
        ["int32 max"] = Value(int.MaxValue),
        ["int32 zero"] = Value(0),
        ["int64 min"] = Value(long.MinValue),
        ["int64 max"] = Value(long.MaxValue),
        ["float -0"] = Float(unchecked((int)0x80000000)),
        ["float NaN with payload"] = Float(0x7FC01234),
        ["float +inf"] = Float(BitConverter.SingleToInt32Bits(float.PositiveInfinity)),
        ["float -inf"] = Float(BitConverter.SingleToInt32Bits(float.NegativeInfinity)),
        ["float subnormal"] = Float(1),
        ["float 0.1"] = Value(0.1f),
        ["bool true"] = Value(true),
        ["bool false"] = Value(false),
        ["text empty"] = Value(""),
        ["text null"] = Value<string?>(null),
        ["text accents"] = Value("Ação"),
        ["text cyrillic"] = Value("Жёлтый"),
        ["text emoji"] = Value("🎸🔥"),
        ["text lone surrogate"] = Value("a\ud800b"),
        ["text 10000 chars"] = Value(new string('x', 9_990) + "0123456789"),
        ["text address-like"] = Value("Quarnel.txt?tag=&encrypt=true&tag="),
        ["colour"] = Value(new Color(0.85f, 0.16f, 0.16f, 1f)),
        ["date local"] = Value(new DateTime(2026, 12, 26, 3, 4, 5, DateTimeKind.Local).AddTicks(7)),
        ["date utc"] = Value(new DateTime(2026, 12, 26, 3, 4, 5, DateTimeKind.Utc).AddTicks(1234567), (a, b) => { Assert.Equal(a, b); Assert.Equal(DateTimeKind.Utc, b.Kind); }),
        ["date unspecified"] = Value(DateTime.MaxValue, (a, b) => { Assert.Equal(a.Ticks, b.Ticks); Assert.Equal(DateTimeKind.Unspecified, b.Kind); }),
        ["date min"] = Value(DateTime.MinValue),
        ["int32 list empty"] = List(new List<int>()),
        ["int32 list long"] = List(Enumerable.Range(-5000, 10_000).ToList()),
        ["int64 list"] = List(new List<long> { long.MinValue, 0, long.MaxValue }),
        ["text list"] = List(new List<string> { "", null!, "Ação", "Жёлтый", "🎸", "?tag=&" }),
        ["text list empty"] = List(new List<string>()),
        ["record"] = Value(new Medal(300, "Ação 🎸", MedalGrade.Gold)),
        ["record null text"] = Value(new Medal(-1, null, MedalGrade.Bronze)),
        ["record list"] = List(Enumerable.Range(0, 500).Select(i => new Medal(i, "m" + i, (MedalGrade)(i % 3))).ToList()),
        ["record list empty"] = List(new List<Medal>()),
    };

    /// <summary>
    /// Gives two rows for each case, plain and encrypted. Only names go into the rows, since a Case
    /// holds delegates that a test runner can't serialize.
    /// </summary>
    public static TheoryData<string, bool> RoundTripCases()
    {
        var data = new TheoryData<string, bool>();
        foreach (var name in Cases.Keys)
        {
            data.Add(name, false);
            data.Add(name, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(RoundTripCases))]
    public void EveryTypeRoundTripsPlainAndEncryptedThroughAReopenAndARawCopy(string name, bool encrypted)
    {
        var c = Cases[name];
        // Only the write carries the encrypt flag. The reads below leave it out, so the file
        // itself must record which values are encrypted.
        var write = encrypted ? "Quarnel.txt?encrypt=true&tag=value" : "Quarnel.txt?tag=value";
        var store = NewStore();
        // A second tag in the same file, saved first, shows that adding a value keeps the entries
        // already there.
        store.Save(0, "Quarnel.txt?tag=neighbour");
        c.Save(store, write);

        c.Check(store, "Quarnel.txt?tag=value");
        c.Check(NewStore(), "Quarnel.txt?tag=value");
        store.SaveRaw(store.LoadRaw("Quarnel.txt"), "Copy.txt");
        // An encrypted value must open under another file name too, so encryption can't be tied to
        // the name.
        c.Check(NewStore(), "Copy.txt?tag=value");
        Assert.Equal(0, NewStore().Load<int>("Copy.txt?tag=neighbour"));
    }

    [Fact]
    public void AnEncryptedValueLeavesNoPlainTextInTheFileAndAnUnflaggedOneStaysClear()
    {
        const string secret = "Жёлтый secret-band-name";
        const string clear = "match history in the clear";
        var store = NewStore();

        store.Save(secret, "Quarnel.txt?encrypt=true&tag=name");
        // Saves the plain int 1, the size of the list, so that a number is among the encrypted
        // values too.
        store.Save(new List<string> { secret }.Count, "Quarnel.txt?encrypt=true&tag=count");
        store.SaveList(new List<string> { secret }, "Quarnel.txt?encrypt=true&tag=names");
        store.Save(clear, "Quarnel.txt?tag=historico0");

        var bytes = File.ReadAllBytes(_temp.File("Quarnel.txt"));
        // Texts are stored as UTF-16, so that is the form a leak would take; UTF-8 is searched as
        // well in case another path wrote it.
        Assert.False(SaveBytes.Contains(bytes, Encoding.Unicode.GetBytes("secret-band")));
        Assert.False(SaveBytes.Contains(bytes, Encoding.UTF8.GetBytes("secret-band")));
        // Also proves that the search works: text stored in the clear is found, so the two misses
        // above mean something.
        Assert.True(SaveBytes.Contains(bytes, Encoding.Unicode.GetBytes(clear)));
        Assert.Equal(secret, NewStore().Load<string>("Quarnel.txt?tag=name"));
    }

    /// <summary>
    /// Value, tag and key are the same in both writes, so only the nonce can make the files differ.
    /// The test would also fail if the store skipped writing an unchanged value.
    /// </summary>
    [Fact]
    public void TwoWritesOfOneValueUseFreshNonces()
    {
        var store = NewStore();
        store.Save(7, "A.txt?encrypt=true&tag=x");
        var first = store.LoadRaw("A.txt");
        store.Save(7, "A.txt?encrypt=true&tag=x");

        Assert.NotEqual(first, store.LoadRaw("A.txt"));
    }

    [Fact]
    public void ARawCopyIsByteIdenticalAndReadsLikeTheOriginal()
    {
        var store = NewStore();
        store.Save(12, "Main.txt?encrypt=true&tag=stage");
        store.Save("Banda", "Main.txt?encrypt=true&tag=nomeBanda");
        store.SaveList(new List<int> { 1, 2, 3 }, "Main.txt?encrypt=true&tag=playerBadges");
        store.Save("clear", "Main.txt?tag=historico0");
        // Puts BK.txt in the store's cache with 99, so that the raw copy has an older value to
        // replace.
        store.Save(99, "BK.txt?encrypt=true&tag=stage");

        var raw = store.LoadRaw("Main.txt");
        store.SaveRaw(raw, "BK.txt");

        Assert.Equal(raw, File.ReadAllBytes(_temp.File("BK.txt")));
        // The first reader has cached BK.txt before and must have dropped the old entries; the
        // second takes them from the disk.
        foreach (var reader in new[] { store, NewStore() })
        {
            Assert.Equal(12, reader.Load<int>("BK.txt?tag=stage"));
            Assert.Equal("Banda", reader.Load<string>("BK.txt?tag=nomeBanda"));
            Assert.Equal([1, 2, 3], reader.LoadList<int>("BK.txt?tag=playerBadges"));
            Assert.Equal("clear", reader.Load<string>("BK.txt?tag=historico0"));
        }
    }

    [Fact]
    public void DamagedBytesGivenToSaveRawAreRefusedAndTheFileIsLeftAlone()
    {
        var store = NewStore();
        store.Save(5, "A.txt?encrypt=true&tag=stage");
        store.Save(9, "B.txt?encrypt=true&tag=stage");
        var before = store.LoadRaw("B.txt");
        var damaged = store.LoadRaw("A.txt");
        // The last 32 bytes are the checksum, so the 40th byte from the end lies in the body, 8
        // bytes before it. The flip makes the stored checksum wrong.
        damaged[^40] ^= 0x10;

        var error = Assert.Throws<SaveFileDamagedException>(() => store.SaveRaw(damaged, "B.txt"));
        // The error names the file that was to be written, not the one the bytes came from.
        Assert.Equal("B.txt", error.File);
        Assert.Throws<SaveFileDamagedException>(() => store.SaveRaw(store.LoadRaw("A.txt")[..20], "B.txt"));
        // This file's checksum holds and only its key differs, so SaveRaw has to try decrypting
        // the values before it accepts the bytes.
        var otherKey = NewStore(key: new byte[32]);
        otherKey.Save(1, "K.txt?encrypt=true&tag=t");
        Assert.Throws<SaveFileDamagedException>(() => store.SaveRaw(otherKey.LoadRaw("K.txt"), "B.txt"));

        // Checked in three places: the disk, the cache of the store that refused, and a new store.
        Assert.Equal(before, File.ReadAllBytes(_temp.File("B.txt")));
        Assert.Equal(9, store.Load<int>("B.txt?tag=stage"));
        Assert.Equal(9, NewStore().Load<int>("B.txt?tag=stage"));
    }

    /// <summary>
    /// LoadRaw doesn't check the content, so a damaged file can still be copied out. A missing file
    /// gives the tag-not-found error even though the address has no tag.
    /// </summary>
    [Fact]
    public void LoadRawReturnsTheBytesOfADamagedFile()
    {
        var junk = new byte[] { 1, 2, 3, 4, 5 };
        File.WriteAllBytes(_temp.File("Junk.txt"), junk);

        Assert.Equal(junk, NewStore().LoadRaw("Junk.txt"));
        Assert.Throws<SaveTagNotFoundException>(() => NewStore().LoadRaw("Missing.txt"));
    }

    /// <summary>
    /// Covers a write that stops after some bytes, a failed flush and a failed rename. In each case
    /// the call throws, and file and cache must still agree on the old value.
    /// </summary>
    [Theory]
    [MemberData(nameof(StorageAtomicFileWriterTests.TornWrites), MemberType = typeof(StorageAtomicFileWriterTests))]
    public void ATornWriteLeavesThePreviousFileAndTheCacheAsTheyWere(string fault, int afterBytes)
    {
        var files = new FaultyFileSystem();
        var store = NewStore(files);
        store.Save(1, "Q.txt?encrypt=true&tag=stage");
        store.Save(new string('n', 100), "Q.txt?encrypt=true&tag=name");
        var before = File.ReadAllBytes(_temp.File("Q.txt"));

        // Armed after two good saves. The byte count matters only for the "write" fault.
        files.FailWriteAfter = fault == "write" ? afterBytes : null;
        files.FailFlush = fault == "flush";
        files.FailRename = fault == "rename";
        var error = Assert.Throws<SaveWriteException>(() => store.Save(2, "Q.txt?encrypt=true&tag=stage"));

        Assert.Equal("Q.txt", error.File);
        Assert.Equal(before, File.ReadAllBytes(_temp.File("Q.txt")));
        // The temporary file must be gone as well, so the folder holds nothing but Q.txt.
        Assert.Equal(["Q.txt"], Directory.GetFiles(_temp.Path).Select(Path.GetFileName));
        // Reads through the store whose write failed. If it updated its cache before the file was
        // in place, this would give 2.
        Assert.Equal(1, store.Load<int>("Q.txt?tag=stage"));
        Assert.Equal(1, NewStore().Load<int>("Q.txt?tag=stage"));
    }

    [Fact]
    public void ATempLeftByACrashIsRemovedWhenTheFileIsNextOpened()
    {
        var files = new FaultyFileSystem();
        var store = NewStore(files);
        store.Save(1, "Q.txt?tag=stage");
        files.FailRename = true;
        // With deletion failing too, the store can't clean up after the failed rename, which
        // leaves the folder as a crash would.
        files.FailDelete = true;
        Assert.Throws<SaveWriteException>(() => store.Save(2, "Q.txt?tag=stage"));
        Assert.True(File.Exists(_temp.File("Q.txt.tmp")));

        var reopened = NewStore();

        // This load opens the file and so triggers the removal. The value is 1 from Q.txt; the 2
        // in the leftover file was never committed and is not picked up.
        Assert.Equal(1, reopened.Load<int>("Q.txt?tag=stage"));
        Assert.False(File.Exists(_temp.File("Q.txt.tmp")));
    }

    [Fact]
    public void AfterTheFirstReadAFileIsServedFromMemoryAndEveryWriteIsOnDiskAtReturn()
    {
        // Written by a store with its own file system, so this access doesn't count in files.
        NewStore().Save(3, "Q.txt?encrypt=true&tag=stage");
        var files = new FaultyFileSystem();
        var store = NewStore(files);

        Assert.Equal(3, store.Load<int>("Q.txt?tag=stage"));
        var reads = files.Reads;
        var probes = files.ExistsCalls;
        for (var i = 0; i < 5; i++)
        {
            Assert.True(store.Exists("Q.txt?tag=stage"));
            Assert.True(store.Exists("Q.txt"));
            Assert.False(store.Exists("Q.txt?tag=absent"));
            Assert.Equal(3, store.Load<int>("Q.txt?tag=stage"));
        }
        // The first question about an unknown file costs two existence checks and the second none,
        // so the store remembers that a file is absent, too.
        Assert.False(store.Exists("Other.txt?tag=x"));
        var otherProbes = files.ExistsCalls;
        Assert.False(store.Exists("Other.txt?tag=x"));

        // The count was taken before the loop: one read for the first load, and the 20 calls in
        // the loop add no reads or existence checks.
        Assert.Equal(1, reads);
        Assert.Equal(reads, files.Reads);
        Assert.Equal(probes + 2, otherProbes);
        Assert.Equal(otherProbes, files.ExistsCalls);

        // The new stores read from disk straight after each call returns, so neither a save nor a
        // delete may be postponed.
        store.Save(4, "Q.txt?encrypt=true&tag=stage");
        Assert.Equal(4, NewStore().Load<int>("Q.txt?tag=stage"));
        store.Delete("Q.txt?tag=stage");
        Assert.False(NewStore().Exists("Q.txt?tag=stage"));
        // Saving and deleting work from the cached entries and don't read the file again.
        Assert.Equal(1, files.Reads);
    }

    [Fact]
    public void DeleteRemovesOneTagOrTheWholeFile()
    {
        var store = NewStore();
        store.Save(1, "Q.txt?tag=a");
        store.Save(2, "Q.txt?tag=b");

        store.Delete("Q.txt?tag=a");
        // Deleting a tag that isn't there is not an error and leaves the other tags alone.
        store.Delete("Q.txt?tag=never");
        Assert.False(store.Exists("Q.txt?tag=a"));
        Assert.Equal(2, NewStore().Load<int>("Q.txt?tag=b"));

        store.Delete("Q.txt");
        Assert.False(store.Exists("Q.txt"));
        // The cached entries must go with the file, or tag "b" would still be found.
        Assert.False(store.Exists("Q.txt?tag=b"));
        Assert.False(File.Exists(_temp.File("Q.txt")));
        // A second delete of the same file must not throw either.
        store.Delete("Q.txt");
    }

    [Fact]
    public void AMissingTagAWrongTypeAndAnUnknownRecordGiveTheirTypedErrors()
    {
        var store = NewStore();
        store.Save(5, "Q.txt?encrypt=true&tag=stage");
        store.SaveList(new List<int> { 1 }, "Q.txt?tag=badges");

        var missing = Assert.Throws<SaveTagNotFoundException>(() => store.Load<int>("Q.txt?tag=gold"));
        Assert.Equal(("Q.txt", "gold"), (missing.File, missing.Tag));
        // A missing file gives the same error as a missing tag, so callers have one case to
        // handle.
        Assert.Throws<SaveTagNotFoundException>(() => store.Load<int>("Nothing.txt?tag=gold"));
        Assert.Throws<SaveTagNotFoundException>(() => store.LoadList<int>("Q.txt?tag=gold"));

        var mismatch = Assert.Throws<SaveTypeMismatchException>(() => store.Load<string>("Q.txt?tag=stage"));
        Assert.Equal(("int32", "text"), (mismatch.StoredType, mismatch.RequestedType));
        Assert.Contains("int32", mismatch.Message);
        Assert.Contains("text", mismatch.Message);
        Assert.Contains("stage", mismatch.Message);
        // Types must match exactly. An int32 is not widened to a long, even though it would fit,
        // and the same holds for the elements of a list.
        Assert.Throws<SaveTypeMismatchException>(() => store.Load<long>("Q.txt?tag=stage"));
        Assert.Throws<SaveTypeMismatchException>(() => store.LoadList<long>("Q.txt?tag=badges"));
        Assert.Throws<SaveTypeMismatchException>(() => store.Load<Medal>("Q.txt?tag=badges"));

        Assert.Throws<SaveUnknownRecordException>(() => store.Save(new Uri("http://x"), "Q.txt?tag=uri"));
        // A list has to go through SaveList; Save refuses it. The load below shows that the
        // refused call left the stored list as it was.
        Assert.Throws<ArgumentException>(() => store.Save(new List<int> { 1 }, "Q.txt?tag=badges"));
        Assert.Equal([1], store.LoadList<int>("Q.txt?tag=badges"));
        Assert.IsAssignableFrom<SaveStoreException>(missing);
    }

    /// <summary>
    /// A type of its own, because the test below registers it twice, which would disturb other
    /// tests if it were done to Medal.
    /// </summary>
    private readonly record struct Ghost(int Value);

    private sealed class GhostSerializer : SaveTypeSerializer<Ghost>
    {
        public override void Write(Ghost obj, SaveWriter writer) => writer.WriteInt32(obj.Value);
        public override Ghost Read(SaveReader reader) => new(reader.ReadInt32());
    }

    /// <summary>
    /// Files hold the registered name and not the C# type name, so a class can be renamed or moved
    /// without breaking saves. Changing the registered name does break them.
    /// </summary>
    [Fact]
    public void ARecordIsNamedByItsRegisteredNameAndAnUnregisteredNameIsAnError()
    {
        SaveStore.RegisterType("Test.Ghost.v1", new GhostSerializer());
        var store = NewStore();
        store.Save(new Ghost(4), "Q.txt?tag=ghost");
        Assert.True(SaveBytes.Contains(File.ReadAllBytes(_temp.File("Q.txt")), Encoding.Unicode.GetBytes("Test.Ghost.v1")));
        Assert.False(SaveBytes.Contains(File.ReadAllBytes(_temp.File("Q.txt")), Encoding.Unicode.GetBytes("StorageSaveStoreTests")));

        // The second registration replaces the first, so v1 no longer leads to a type and the
        // saved record can't be read.
        SaveStore.RegisterType("Test.Ghost.v2", new GhostSerializer());
        var error = Assert.Throws<SaveUnknownRecordException>(() => NewStore().Load<Ghost>("Q.txt?tag=ghost"));
        Assert.Equal("Test.Ghost.v1", error.RecordName);
        // A name that already belongs to Medal can't be given to Ghost; otherwise saved medals
        // would be read by the wrong serializer.
        Assert.Throws<ArgumentException>(() => SaveStore.RegisterType("Test.Medal", new GhostSerializer()));
    }

    /// <summary>
    /// An address is a bare file name, optionally followed by "?tag=" or "?encrypt=true&amp;tag="
    /// and a tag that isn't empty. Anything else is refused, including encrypt=false and unknown
    /// parameters, so a mistyped option can't be silently ignored.
    /// </summary>
    [Theory]
    [InlineData("../Quarnel.txt?tag=a")]
    [InlineData("saves/Quarnel.txt?tag=a")]
    [InlineData("..\\Quarnel.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("Quarnel.txt?tag=")]
    [InlineData("Quarnel.txt?encrypt=false&tag=a")]
    [InlineData("Quarnel.txt?tag2=a")]
    [InlineData("Quarnel.txt?foo=1&encrypt=true&tag=a")]
    public void AddressesOutsideTheFormsOrTheFolderAreRefused(string identifier)
    {
        var store = NewStore();

        var error = Assert.Throws<ArgumentException>(() => store.Save(1, identifier));
        Assert.Contains(identifier, error.Message);
        Assert.Throws<ArgumentException>(() => store.Exists(identifier));
        Assert.Throws<ArgumentException>(() => store.Delete(identifier));
        // No refused address may leave a file behind, not even an empty one.
        Assert.Empty(Directory.GetFiles(_temp.Path));
        // Empty bytes are damaged content as well. Assert.Throws wants the exact type, so the
        // address must be checked before the bytes.
        Assert.Throws<ArgumentException>(() => store.SaveRaw([], "../x.txt"));
        Assert.Throws<ArgumentException>(() => store.LoadRaw("/etc/hostname"));
    }

    /// <summary>
    /// The tag starts after the first "tag=" and runs to the end, so "a?tag=&amp;b" is one tag. A
    /// read may carry the encrypt flag and gets the same value.
    /// </summary>
    [Fact]
    public void TheTagIsEverythingAfterTagAndAFlaggedReadReadsNormally()
    {
        var store = NewStore();
        store.Save(8, "Q.txt?encrypt=true&tag=a?tag=&b");

        Assert.Equal(8, store.Load<int>("Q.txt?tag=a?tag=&b"));
        Assert.Equal(8, store.Load<int>("Q.txt?encrypt=true&tag=a?tag=&b"));
        Assert.False(store.Exists("Q.txt?tag=a"));
        // The flag counts only before the tag. Placed after it, it becomes part of the tag's text
        // and the address is not encrypted.
        Assert.Equal(SaveAddress.Parse("Q.txt?tag=x&encrypt=true"), new SaveAddress("Q.txt", "x&encrypt=true", false));
    }

    [Fact]
    public void TheKeyComesFromTheSettingAndIsNeverLogged()
    {
        // The setting is Base64 text for the same 32 bytes as Key, which the KeyFromSetting check
        // below confirms.
        var settings = Settings.FromJson("""{ "secrets": ["Saves.Key"], "values": { "Saves.Key": "AQIDBAUGBwgJCgsMDQ4PEBESExQVFhcYGRobHB0eHyA=" } }""", null);

        var store = SaveStore.Open(_temp.Path, settings);
        store.Save(1, "K.txt?encrypt=true&tag=t");

        Assert.Equal(Path.Combine(_temp.Path, "saves"), store.Folder);
        Assert.Equal(Key, SaveStore.KeyFromSetting(settings.GetString("Saves.Key")));
        // A store given Key directly can read the file, so Open really used the key from the
        // setting. The next line shows that another key fails, so the value was in fact encrypted.
        Assert.Equal(1, new SaveStore(store.Folder, Key).Load<int>("K.txt?tag=t"));
        Assert.Throws<SaveFileDamagedException>(() => new SaveStore(store.Folder, new byte[32]).Load<int>("K.txt?tag=t"));
        // Looks for the start of the setting's text, so a message that shows only part of the key
        // is caught too.
        Assert.DoesNotContain(_logs.Entries, e => e.Message.Contains("AQIDBAUG", StringComparison.Ordinal));
    }
    /// <summary>
    /// The user value goes into the JSON as it is, which is why the text cases bring their own
    /// quotes, while null and 42 stand bare.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("\"\"")]
    [InlineData("\"not a key\"")]
    [InlineData("42")]
    public void ASettingThatIsNotAKeyOpensTheSavesWithTheShippedKey(string userValue)
    {
        const string shipped = """{ "secrets": ["Saves.Key"], "values": { "Saves.Key": "AQIDBAUGBwgJCgsMDQ4PEBESExQVFhcYGRobHB0eHyA=" } }""";
        // Written with the shipped key before Open runs. Had "not a key" been hashed into a key of
        // its own, this value could no longer be decrypted.
        new SaveStore(Path.Combine(_temp.Path, "saves"), Key).Save(5, "K.txt?encrypt=true&tag=t");

        var store = SaveStore.Open(_temp.Path, Settings.FromJson(shipped, $$"""{ "Saves.Key": {{userValue}} }"""));

        Assert.Equal(5, store.Load<int>("K.txt?tag=t"));
        // The fallback is reported as an error, so a user whose key was ignored can find out from
        // the log.
        Assert.Contains(_logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("shipped default", StringComparison.Ordinal));
    }
}
