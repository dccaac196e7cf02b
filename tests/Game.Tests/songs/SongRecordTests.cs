/*
 * Pins down the song records on small hand-made data: look-ups by difficulty and id, row equality,
 * section time conversion, badges, unlocking and value keys. Each test gets its own instance,
 * whose constructor registers the save types and puts a store in a temporary folder behind the
 * static SaveStore.Current; Dispose takes it away again. The badge and unlock tests act on a song
 * or list and then read the result back through that store, and the badge test also reads the
 * captured log.
 */
using Riffmarch.Core;
using Riffmarch.Engine;
using Riffmarch.Songs;
using Riffmarch.TestSupport;

namespace Game.Tests.Songs;

public sealed class SongRecordTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so log capture and folder exist by the
    /// time the store is created.
    /// </summary>
    private readonly LogCapture _logs = new();
    private readonly TempFolder _temp = new();

    public SongRecordTests()
    {
        SaveUserTypes.RegisterAll();
        // The code under test reaches the store through this static property, so it must be set
        // before a test saves or loads anything.
        SaveStore.Current = new SaveStore(_temp.Path, new byte[32]);
    }

    public void Dispose()
    {
        // The static is cleared before its folder is deleted, so no later code finds a store whose
        // files are gone.
        SaveStore.Current = null!;
        _temp.Dispose();
        _logs.Dispose();
    }

    /// <summary>
    /// Names the two difficulties first and defaults the rest to a free row at stage 0. The
    /// constructor takes them in another order: mode, stage, price, then the difficulties.
    /// </summary>
    private static SongUnlockParameter P(SongRealDifficulty real, SongVisualDifficulty visual, int stage = 0, int price = 0, SongUnlockMode mode = SongUnlockMode.Currency) =>
        new(mode, stage, price, real, visual);

    private static SongData Song(int id, List<SongUnlockParameter>? parameters) => new() { ID = id, UnlockParameters = parameters };

    /// <summary>
    /// A null list and an empty one must behave the same, so the theory runs once with each.
    /// </summary>
    public static TheoryData<List<SongUnlockParameter>?> NoParameters => new() { null, new List<SongUnlockParameter>() };

    [Theory]
    [MemberData(nameof(NoParameters))]
    public void A_song_without_parameters_answers_every_difficulty_look_up_with_false_and_the_empty_parameter(List<SongUnlockParameter>? parameters)
    {
        var song = Song(7, parameters);
        var list = new SongListData("l", [song]);
        foreach (var real in Enum.GetValues<SongRealDifficulty>())
        {
            // The bool is the only sign of a miss. The parameter handed back equals Empty, which
            // reads like a free Easy/Novice row at stage 0, so a caller must not judge by its
            // value.
            Assert.False(song.TryGetUnlockParameter(real, out var p));
            Assert.Equal(default, p);
            Assert.Equal(default, song.GetUnlockParameter(real));
            Assert.False(list.TryGetSong(7, real, out var found, out _));
            Assert.Null(found);
        }
        foreach (var visual in Enum.GetValues<SongVisualDifficulty>())
        {
            Assert.False(song.TryGetUnlockParameter(visual, out _));
            Assert.False(list.TryGetSong(7, visual, out _, out var p));
            Assert.Equal(SongUnlockParameter.Empty, p);
        }
        // Rows come from parameters, so a song without them adds none.
        Assert.Empty(list.BuildAllUnlocked());
    }

    [Fact]
    public void The_first_parameter_of_a_difficulty_wins_and_look_ups_match_real_and_visual_separately()
    {
        // Both rows share the real difficulty Medium but differ in the visual one. A look-up by
        // real difficulty therefore finds two candidates and takes the first, while a look-up by
        // Pro reaches the second.
        var first = P(SongRealDifficulty.Medium, SongVisualDifficulty.Legend, stage: 3);
        var second = P(SongRealDifficulty.Medium, SongVisualDifficulty.Pro, stage: 5);
        var song = Song(1, [first, second]);

        Assert.True(song.TryGetUnlockParameter(SongRealDifficulty.Medium, out var byReal));
        Assert.Equal(first, byReal);
        Assert.Equal(second, song.GetUnlockParameter(SongVisualDifficulty.Pro));
        Assert.Equal(first, song.GetUnlockParameter(SongVisualDifficulty.Legend));
        Assert.Equal(SongUnlockParameter.Empty, song.GetUnlockParameter(SongRealDifficulty.Hard));
        var empty = SongUnlockParameter.Empty;
        Assert.Equal((SongUnlockMode.Currency, 0, 0, SongRealDifficulty.Easy, SongVisualDifficulty.Novice), (empty.UnlockMode, empty.Stage, empty.Price, empty.RealDifficulty, empty.VisualDifficulty));
    }

    [Fact]
    public void Two_songs_with_one_id_give_the_later_by_id_and_both_by_enumeration()
    {
        var earlier = Song(5, [P(SongRealDifficulty.Easy, SongVisualDifficulty.Novice)]);
        var later = Song(5, [P(SongRealDifficulty.Hard, SongVisualDifficulty.Legend)]);
        var list = new SongListData("l", [earlier, later]);

        Assert.True(list.TryGetSong(5, out var found));
        // The id look-up keeps the last song with a given id, while enumeration and Count still
        // see both.
        Assert.Same(later, found);
        Assert.Equal([earlier, later], list.ToList());
        Assert.Equal(2, list.Count);
        // Two reads must return the same object, so the dictionary is not rebuilt on each access.
        Assert.Same(list.SongsDictionary, list.SongsDictionary);
        // Id 5 leads to the later song, which has only a Hard/Legend row; the Novice row of the
        // earlier song cannot be reached by id.
        Assert.False(list.TryGetSong(5, SongVisualDifficulty.Novice, out _, out _));
        Assert.True(list.TryGetSong(5, SongRealDifficulty.Hard, out var hard, out var p));
        Assert.Same(later, hard);
        Assert.Equal(SongVisualDifficulty.Legend, p.VisualDifficulty);
        var fallback = Song(99, null);
        Assert.Same(fallback, list.GetSongOrDefault(6, fallback));
    }

    [Fact]
    public void Rows_compare_by_song_object_and_visual_difficulty_only()
    {
        var song = Song(1, null);
        var twin = Song(1, null);
        var a = new SongDataUnlockParameterPair(song, P(SongRealDifficulty.Easy, SongVisualDifficulty.Pro, stage: 1, price: 10));
        // Differs from the first row in real difficulty, stage, price and mode, but shares the
        // song object and Pro, so the two must be equal and give equal hash codes.
        var b = new SongDataUnlockParameterPair(song, P(SongRealDifficulty.Hard, SongVisualDifficulty.Pro, stage: 9, price: 90, mode: SongUnlockMode.Ad));

        Assert.True(a == b);
        Assert.True(SongDataUnlockParameterPair.IsEqual(a, b));
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        // The twin has the same id but is another object, which is enough to make the rows differ.
        Assert.True(a != new SongDataUnlockParameterPair(twin, a.UnlockParameter));
        Assert.True(a != new SongDataUnlockParameterPair(song, P(SongRealDifficulty.Easy, SongVisualDifficulty.Legend, stage: 1, price: 10)));
    }

    [Theory]
    [InlineData(2f, 5f, 2f, true)]
    [InlineData(2f, 5f, 5f, true)]
    [InlineData(5f, 2f, 2f, true)]
    [InlineData(5f, 2f, 5f, true)]
    [InlineData(5f, 2f, 3.5f, true)]
    [InlineData(2f, 5f, 5.001f, false)]
    [InlineData(5f, 2f, 1.999f, false)]
    public void A_section_holds_both_bounds_in_either_order(float start, float end, float t, bool inside)
    {
        // Real times are the clip times plus 10, so one expected value serves both checks. Bounds
        // given backwards, such as 5 to 2, must hold the same times as 2 to 5.
        var section = new SongSection(start, end, start + 10, end + 10);
        Assert.Equal(inside, section.ContainsClipTime(t));
        Assert.Equal(inside, section.ContainsRealtime(t + 10));
    }

    [Fact]
    public void Section_time_maps_are_unclamped_and_equal_bounds_give_NaN()
    {
        // Ten clip seconds, 10 to 20, are spread over five real seconds, so one real second covers
        // two of the clip: 2 gives 10 + 2 * 2 = 14, and 10, past the end, gives 30 instead of
        // stopping at 20.
        var section = new SongSection(10, 20, 0, 5);
        Assert.Equal(14f, section.RealtimeToClipTime(2));
        Assert.Equal(30f, section.RealtimeToClipTime(10));
        Assert.Equal(2.5f, section.ClipTimeToRealtime(15));
        Assert.Equal(3f, section.GetRemainingRealtime(2));
        Assert.Equal(10f, section.Length);
        // Real bounds of 3 and 3 leave a span of zero, and asking at 3 makes the division 0 / 0,
        // which is NaN for floats and throws nothing.
        Assert.True(float.IsNaN(new SongSection(10, 20, 3, 3).RealtimeToClipTime(3)));
    }

    [Fact]
    public void UnlockBadge_twice_saves_twice_keeps_one_entry_and_RemoveBadge_always_saves()
    {
        var song = Song(42, null);
        var files = Path.Combine(SaveStore.Current.Folder);

        song.UnlockBadge();
        Assert.Equal([42], SaveStore.Current.LoadList<int>(SongData.BadgesLoadAddress));
        // Writes the list behind the song's back. The next UnlockBadge must read it from the
        // store, find 42 and leave both entries as they are. Saving and loading use separate
        // addresses that must lead to the same list.
        SaveStore.Current.SaveList(new List<int> { 42, 7 }, SongData.BadgesSaveAddress);
        song.UnlockBadge();
        Assert.Equal([42, 7], SaveStore.Current.LoadList<int>(SongData.BadgesLoadAddress));
        Assert.Contains(_logs.Entries, e => e.Level == LogLevel.Info && e.Message == "Badge 42 successfully unlocked!");
        Assert.Contains(_logs.Entries, e => e.Level == LogLevel.Warning && e.Message == "You already have badge 42.");

        song.RemoveBadge();
        Assert.Equal([7], SaveStore.Current.LoadList<int>(SongData.BadgesLoadAddress));
        // Now 42 is absent, so RemoveBadge takes its warning path.
        SaveStore.Current.SaveList(new List<int> { 7, 8 }, SongData.BadgesSaveAddress);
        song.RemoveBadge();
        // Saved even though nothing changed: the list is written back in its loaded order.
        Assert.Equal([7, 8], SaveStore.Current.LoadList<int>(SongData.BadgesLoadAddress));
        Assert.Contains(_logs.Entries, e => e.Message == "Badge 42 successfully removed!");
        Assert.Contains(_logs.Entries, e => e.Level == LogLevel.Warning && e.Message == "You don't have badge 42.");
        Assert.True(Directory.Exists(files));
    }

    [Fact]
    public void UnlockAllSongs_saves_every_playable_song_in_catalogue_order_with_its_real_difficulties()
    {
        var list = new SongListData("catalogue",
        [
            Song(30, [P(SongRealDifficulty.Hard, SongVisualDifficulty.Legend), P(SongRealDifficulty.Easy, SongVisualDifficulty.Novice)]),
            Song(10, null),
            Song(20, [P(SongRealDifficulty.Medium, SongVisualDifficulty.Pro)]),
        ]);

        list.UnlockAllSongs();

        // The address must equal the one UnlockAllSongs writes to.
        var saved = SaveStore.Current.LoadList<SongAvailabilityData>("QuarnelMusicasNovo.txt?tag=unlockedSongs");
        // Song 10 has no parameters and is left out; the others keep catalogue order, not id
        // order.
        Assert.Equal([30, 20], saved.Select(s => s.ID));
        // Real difficulties are saved as numbers in the order of the parameters: Hard is 2 and
        // Easy is 0, so the list is not sorted.
        Assert.Equal([2, 0], saved[0].UnlockedDifficulties);
        Assert.Equal([1], saved[1].UnlockedDifficulties);
    }

    /// <summary>
    /// Any text that is not a mode's name falls back to Currency. The "1" case matters because
    /// Enum.TryParse accepts digits, so a plain parse would not give this result.
    /// </summary>
    [Theory]
    [InlineData("ad", SongUnlockMode.Ad)]
    [InlineData("AD", SongUnlockMode.Ad)]
    [InlineData("Currency", SongUnlockMode.Currency)]
    [InlineData("gold", SongUnlockMode.Currency)]
    [InlineData("1", SongUnlockMode.Currency)]
    [InlineData("", SongUnlockMode.Currency)]
    [InlineData(null, SongUnlockMode.Currency)]
    public void Remote_parameters_read_the_mode_by_name_ignoring_case(string? mode, SongUnlockMode expected)
    {
        var p = new SongUnlockRemoteParameters(mode, 3, 50);
        Assert.Equal(expected, p.UnlockMode);
        Assert.Equal((3, 50), (p.Stage, p.Price));
    }

    [Fact]
    public void Value_keys_work_as_dictionary_keys()
    {
        // The keys are looked up with newly built values, so equality and hash code must come from
        // the contents. Each failing look-up changes a single component: the difficulty here, then
        // the song id, then the price.
        var visual = new Dictionary<SongVisualDifficultyPair, int> { [new(10100, SongVisualDifficulty.Pro)] = 1 };
        Assert.True(visual.ContainsKey(new SongVisualDifficultyPair(10100, SongVisualDifficulty.Pro)));
        Assert.False(visual.ContainsKey(new SongVisualDifficultyPair(10100, SongVisualDifficulty.Legend)));

        var real = new HashSet<SongDifficultyPair> { new(114, SongRealDifficulty.Medium) };
        Assert.Contains(new SongDifficultyPair(114, SongRealDifficulty.Medium), real);
        Assert.DoesNotContain(new SongDifficultyPair(119, SongRealDifficulty.Medium), real);

        var prices = new HashSet<SongDifficultyPrice> { new(1, SongRealDifficulty.Easy, 20) };
        Assert.Contains(new SongDifficultyPrice(1, SongRealDifficulty.Easy, 20), prices);
        Assert.DoesNotContain(new SongDifficultyPrice(1, SongRealDifficulty.Easy, 30), prices);
    }
}
