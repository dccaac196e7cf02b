/*
 * Tests the SaveUtils helpers on top of SaveStore, along with the stored form and equality of the
 * song and event records. The constructor registers the record types and sets the static
 * SaveStore.Current to a store in a temporary folder; Dispose clears it again. xUnit builds a new
 * instance for each test case, so each starts with an empty folder. Tests write through Current,
 * and those on round trips read through NewStore, which opens the same folder afresh.
 */
using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Engine.Storage;
using Riffmarch.Songs;
using Riffmarch.TestSupport;

namespace Game.Tests;

public sealed class SaveUtilsTests : IDisposable
{
    /// <summary>
    /// Hides System.IO.File inside this class, which is why file access below is written with its
    /// full name.
    /// </summary>
    private const string File = "Quarnel.txt";
    private readonly LogCapture _logs = new();
    private readonly TempFolder _temp = new();
    public SaveUtilsTests()
    {
        SaveUserTypes.RegisterAll();
        SaveStore.Current = NewStore();
    }

    /// <summary>
    /// Clears the static store before its folder is deleted, so no later code picks up a store
    /// whose files are gone.
    /// </summary>
    public void Dispose()
    {
        SaveStore.Current = null!;
        _temp.Dispose();
        _logs.Dispose();
    }

    /// <summary>
    /// The folder and key must match those of Current, as a second store has to read what the first
    /// one wrote.
    /// </summary>
    private SaveStore NewStore() => new(_temp.Path, new byte[32]);
    /// <summary>
    /// W builds a path that asks for encryption and R one that does not. Values written with W are
    /// read with R, so a reader need not know whether a tag is encrypted.
    /// </summary>
    private static string W(string tag) => $"{File}?encrypt=true&tag={tag}";
    private static string R(string tag) => $"{File}?tag={tag}";

    [Fact]
    public void LoadOrDefaultGivesTheDefaultOnlyForAMissingTag()
    {
        Assert.Equal(7, SaveUtils.LoadOrDefault(R("stage"), 7));
        // A stored 0 equals the type's default but is still a value, so the fallback 7 must not be
        // returned for it.
        SaveStore.Current.Save(0, W("stage"));

        Assert.Equal(0, SaveUtils.LoadOrDefault(R("stage"), 7));
        Assert.True(SaveUtils.TryLoad<int>(R("stage"), out var stage));
        Assert.Equal(0, stage);
        Assert.False(SaveUtils.TryLoad<string>(R("absent"), out var text));
        Assert.Null(text);
        // A missing file is treated like a missing tag: the result is false and the out value is
        // the default.
        Assert.False(SaveUtils.TryLoad<bool>("Other.txt?tag=x", out var flag));
        Assert.False(flag);
    }

    [Fact]
    public void LoadOrCreateListOfAMissingTagIsEmptyAndWritesNothing()
    {
        var list = SaveUtils.LoadOrCreateList<SongDifficultyPrice>(R("musicasCompradas"));

        Assert.Empty(list);
        // Despite its name, LoadOrCreateList creates the list only in memory; no save file may
        // appear.
        Assert.False(System.IO.File.Exists(_temp.File(File)));
        Assert.False(SaveUtils.TryLoadList<long>(R("botScores"), out var none));
        Assert.Null(none);

        SaveStore.Current.SaveList(new List<long> { 5, 6 }, W("botScores"));
        Assert.True(SaveUtils.TryLoadList<long>(R("botScores"), out var scores));
        Assert.Equal([5L, 6L], scores);
    }

    [Theory]
    [InlineData(DateTimeKind.Utc)]
    [InlineData(DateTimeKind.Local)]
    [InlineData(DateTimeKind.Unspecified)]
    public void ASavedDateTimeReadsBackAsTheSameInstantWithTheAskedKind(DateTimeKind kind)
    {
        // The extra 12345 ticks are 1.2345 milliseconds, so a format that kept only whole seconds
        // or milliseconds would fail the comparison.
        var when = new DateTime(2026, 12, 26, 3, 30, 15, DateTimeKind.Utc).AddTicks(12345);
        Assert.False(SaveUtils.TryLoadDateTime(R("eventStart"), out var missing, kind));
        Assert.Equal(default, missing);

        SaveUtils.SaveDateTime(when, W("eventStart"));

        Assert.True(SaveUtils.TryLoadDateTime(R("eventStart"), out var read, kind));
        // The tick count is stored as a plain long and the asked kind is attached on reading. No
        // time zone shift takes place: 03:30:15 comes back as 03:30:15 for all three kinds.
        Assert.Equal(when.Ticks, read.Ticks);
        Assert.Equal(kind, read.Kind);
        Assert.Equal(when.Ticks, SaveStore.Current.Load<long>(R("eventStart")));
    }

    [Fact]
    public void TryDeleteDeletesWhatExistsAndSaysSo()
    {
        SaveStore.Current.Save(1, W("a"));

        Assert.True(SaveUtils.TryDelete(R("a")));
        Assert.False(SaveUtils.TryDelete(R("a")));
        // Tag "a" was the only one and is already deleted, yet the file still exists, so deleting
        // the whole file succeeds once.
        Assert.True(SaveUtils.TryDelete(File));
        Assert.False(SaveUtils.TryDelete(File));
    }

    [Fact]
    public void StoreErrorsReachTheCallerUntouched()
    {
        // An int read as a string and a file of three stray bytes must both throw. Falling back to
        // the default here would make a damaged save look like a new one.
        SaveStore.Current.Save(5, W("stage"));
        Assert.Throws<SaveTypeMismatchException>(() => SaveUtils.LoadOrDefault(R("stage"), "x"));

        System.IO.File.WriteAllBytes(_temp.File("Damaged.txt"), [1, 2, 3]);
        Assert.Throws<SaveFileDamagedException>(() => SaveUtils.LoadOrDefault("Damaged.txt?tag=stage", 0));
        Assert.Throws<SaveFileDamagedException>(() => SaveUtils.LoadOrCreateList<int>("Damaged.txt?tag=playerBadges"));
        Assert.Empty(_logs.Warnings);
    }

    /// <summary>
    /// Each name selects a branch in the test below. "opponent" is handled by the default branch,
    /// so a new name needs a case of its own or it would just repeat that check.
    /// </summary>
    public static TheoryData<string> Records => ["availability", "pair", "price", "visual", "opponent"];

    [Theory]
    [MemberData(nameof(Records))]
    public void EachRecordAndAListOfItRoundTripEncryptedThroughAReopen(string record)
    {
        switch (record)
        {
            case "availability":
                // Compared by ID and by array content instead of through Check, which relies on
                // equality of whole values. The second entry covers an empty array.
                var availability = new SongAvailabilityData(17, [0, 2]);
                SaveStore.Current.Save(availability, W("one"));
                SaveStore.Current.SaveList(new List<SongAvailabilityData> { availability, new(3, []) }, W("many"));
                var read = NewStore().Load<SongAvailabilityData>(R("one"));
                Assert.Equal(17, read.ID);
                Assert.Equal([0, 2], read.UnlockedDifficulties);
                var list = NewStore().LoadList<SongAvailabilityData>(R("many"));
                Assert.Equal([17, 3], list.Select(a => a.ID));
                Assert.Empty(list[1].UnlockedDifficulties);
                break;
            case "pair":
                Check(new SongDifficultyPair(4, SongRealDifficulty.Medium), new SongDifficultyPair(9, SongRealDifficulty.Hard));
                break;
            case "price":
                Check(new SongDifficultyPrice(12, SongRealDifficulty.Hard, 300), new SongDifficultyPrice(1, SongRealDifficulty.Easy, 0));
                break;
            case "visual":
                Check(new SongVisualDifficultyPair(8, SongVisualDifficulty.Legend), new SongVisualDifficultyPair(8, SongVisualDifficulty.Novice));
                break;
            default:
                // The values cover text outside ASCII, including an emoji, as well as a negative
                // score and an empty name.
                Check(new EventOpponentScore(25_000, "Os Ação 🎸", "Logo12"), new EventOpponentScore(-1, "", "Logo0"));
                break;
        }
    }

    /// <summary>
    /// Needs a T whose equality compares content, since the values read back are new ones. Having
    /// first in the list twice shows that order and duplicates survive.
    /// </summary>
    private void Check<T>(T first, T second)
    {
        SaveStore.Current.Save(first, W("one"));
        SaveStore.Current.SaveList(new List<T> { first, second, first }, W("many"));
        Assert.Equal(first, NewStore().Load<T>(R("one")));
        Assert.Equal([first, second, first], NewStore().LoadList<T>(R("many")));
        Assert.True(SaveUtils.TryLoadList<T>(R("many"), out var viaUtils));
        Assert.Equal(3, viaUtils!.Count);
    }

    [Fact]
    public void ASongPriceIsStoredAsIdDifficultyAndPriceInThatOrder()
    {
        var writer = new SaveWriter();
        new SaveUserType_SongDifficultyPrice().Write(new SongDifficultyPrice(12, SongRealDifficulty.Hard, 300), writer);

        var reader = new SaveReader(writer.ToArray());
        // The record is three 32-bit integers with nothing after them: id 12, Hard as 2 and price
        // 300. Changing the order or a width would make existing saves unreadable.
        Assert.Equal((12, 2, 300, 0), (reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(), reader.Remaining));

        // Saved without encryption on purpose, so that the written bytes can be found unchanged in
        // the file. IndexOf gives -1 when they are absent, and above 0 means that something
        // precedes them.
        SaveStore.Current.Save(new SongDifficultyPrice(12, SongRealDifficulty.Hard, 300), R("price"));
        var fileBytes = System.IO.File.ReadAllBytes(_temp.File(File));
        Assert.True(fileBytes.AsSpan().IndexOf(writer.ToArray()) > 0);
        Assert.Equal(new SongDifficultyPrice(12, SongRealDifficulty.Hard, 300), NewStore().Load<SongDifficultyPrice>(R("price")));
    }

    [Fact]
    public void TheRecordsCompareEveryField()
    {
        Assert.True(new SongDifficultyPair(1, SongRealDifficulty.Easy) == new SongDifficultyPair(1, SongRealDifficulty.Easy));
        Assert.True(new SongDifficultyPair(1, SongRealDifficulty.Easy) != new SongDifficultyPair(1, SongRealDifficulty.Hard));
        Assert.True(new SongDifficultyPair(1, SongRealDifficulty.Easy) != new SongDifficultyPair(2, SongRealDifficulty.Easy));
        Assert.True(SongVisualDifficultyPair.IsEqual(new(3, SongVisualDifficulty.Pro), new(3, SongVisualDifficulty.Pro)));
        Assert.False(SongVisualDifficultyPair.IsEqual(new(3, SongVisualDifficulty.Pro), new(3, SongVisualDifficulty.Legend)));
        var favourites = new Dictionary<SongVisualDifficultyPair, int> { [new(3, SongVisualDifficulty.Pro)] = 1 };
        // The lookup uses a second, equal instance, so it works only if the hash code agrees with
        // equality.
        Assert.True(favourites.ContainsKey(new SongVisualDifficultyPair(3, SongVisualDifficulty.Pro)));
        Assert.NotEqual(new SongDifficultyPrice(1, SongRealDifficulty.Easy, 10), new SongDifficultyPrice(1, SongRealDifficulty.Easy, 11));
        Assert.Equal(new EventOpponentScore(5, "a", "Logo1"), new EventOpponentScore(5, "a", "Logo1"));
        Assert.True(new EventOpponentScore(5, "a", "Logo1") != new EventOpponentScore(5, "a", "Logo2"));
        // The numbers are fixed because saves hold a difficulty as its integer. Reordering the
        // names would give stored prices another difficulty.
        Assert.Equal((0, 1, 2), ((int)SongRealDifficulty.Easy, (int)SongRealDifficulty.Medium, (int)SongRealDifficulty.Hard));
        Assert.Equal((0, 1, 2), ((int)SongVisualDifficulty.Novice, (int)SongVisualDifficulty.Pro, (int)SongVisualDifficulty.Legend));
    }

    [Fact]
    public void GameSetupRegistersTheRecordsBeforeTheFirstRead()
    {
        using var fixture = new EngineFixture();
        Riffmarch.GameSetup.Configure(fixture.Runtime);

        // Current must still point at the temporary folder after Configure, because the read below
        // opens that folder through NewStore.
        SaveStore.Current.SaveList(new List<EventOpponentScore> { new(1, "b", "Logo3") }, W("opponentScores"));

        Assert.Equal("b", NewStore().LoadList<EventOpponentScore>(R("opponentScores"))[0].Name);
    }
}
