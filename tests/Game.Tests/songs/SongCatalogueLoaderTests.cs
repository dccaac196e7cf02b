/*
 * Tests loading the song catalogue from JSON files in a temporary folder, where a bad record costs
 * its own songs but an unreadable file empties the whole result. Most tests start from a valid
 * fixture object, damage it in memory or on disk, run the loader, and check both the returned
 * catalogue and the captured log. xUnit makes a new instance for each case, so the folder and the
 * log start empty.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Riffmarch.Songs;
using Riffmarch.TestSupport;

namespace Game.Tests.Songs;

public sealed class SongCatalogueLoaderTests : IDisposable
{
    private readonly LogCapture _logs = new();
    private readonly TempFolder _root = new();

    public void Dispose()
    {
        _root.Dispose();
        _logs.Dispose();
    }

    /// <summary>Two songs, "alpha" (1 short, 101 full) and "beta" (2 short, 102 full), with their files in place.</summary>
    private JsonObject Fixture()
    {
        var generic = new JsonObject();
        var songs = new JsonObject();
        foreach (var (slug, shortId, fullId) in new[] { ("alpha", 1, 101), ("beta", 2, 102) })
        {
            Directory.CreateDirectory(_root.File($"songs/{slug}"));
            // The loader checks that a cover exists, so real files are created. Their content is
            // just "x", which is enough because the load logs no error about it.
            foreach (var f in new[] { "cover.png", "short.ogg", "full.ogg", "short.chart", "full.chart" }) File.WriteAllText(_root.File($"songs/{slug}/{f}"), "x");
            generic[slug] = new JsonObject { ["Name"] = slug, ["Band"] = "B", ["Cover"] = $"songs/{slug}/cover.png", ["FunFactsLocalizationKeys"] = new JsonArray("k") };
            // Both versions carry the same pair of links: records 1 and 101 each hold
            // ShortSongData 1 and FullSongData 101. Each version thus links to itself as well as
            // to its partner.
            foreach (var (id, type) in new[] { (shortId, "Short"), (fullId, "Full") })
            {
                var name = type.ToLowerInvariant();
                songs[id.ToString(CultureInfo.InvariantCulture)] = new JsonObject
                {
                    ["StartDelayInBeats"] = 2, ["SongClip"] = $"songs/{slug}/{name}.ogg", ["IsSongClipHighQuality"] = true, ["Length"] = 60.5,
                    ["GenericData"] = slug, ["SongType"] = type, ["ShortSongData"] = shortId, ["FullSongData"] = fullId,
                    ["ChartDataReference"] = $"songs/{slug}/{name}.chart",
                    ["SongSections"] = new JsonArray(new JsonObject { ["ClipStartTime"] = 0, ["ClipEndTime"] = 10, ["RealtimeStartTime"] = 0, ["RealtimeEndTime"] = 10 }),
                    ["UnlockParameters"] = new JsonArray(
                        new JsonObject { ["UnlockMode"] = "Currency", ["Stage"] = 0, ["Price"] = 0, ["RealDifficulty"] = "Easy", ["VisualDifficulty"] = "Novice" },
                        new JsonObject { ["UnlockMode"] = "Ad", ["Stage"] = 2, ["Price"] = 30, ["RealDifficulty"] = "Hard", ["VisualDifficulty"] = "Legend" }),
                };
            }
        }
        // Keep "songs" last: the duplicate case edits the serialised text and relies on the
        // closing braces of "songs" and the root being its final two characters.
        return new JsonObject { ["generic"] = generic, ["songs"] = songs };
    }

    /// <summary>
    /// Writes all three data files, replacing those already there. Without listsText the catalogue
    /// list names all four fixture songs; the tutorial steps are the same for each test and refer
    /// to songs 1 and 2.
    /// </summary>
    private void Write(JsonObject songs, string? listsText = null)
    {
        Directory.CreateDirectory(_root.File("data"));
        File.WriteAllText(_root.File("data/songs.json"), songs.ToJsonString());
        File.WriteAllText(_root.File("data/song-lists.json"), listsText ?? """
            { "catalogue": { "Songs": [1, 2, 101, 102] }, "menu": { "Songs": [101] },
              "first-battles": { "Songs": [{ "SongID": 1, "Difficulty": "Novice" }] }, "fun-facts": { "Values": ["g1", "g2"] } }
            """);
        File.WriteAllText(_root.File("data/tutorial-songs.json"), """{ "Steps": [{ "Step": 0, "SongID": 1 }, { "Step": 2, "SongID": 2 }] }""");
    }

    [Fact]
    public void ASoundPackLoadsWithEveryLinkAndField()
    {
        Write(Fixture());
        var c = SongCatalogueLoader.Load(_root.Path);

        Assert.Empty(_logs.Errors);
        Assert.Equal([1, 2, 101, 102], c.Catalogue.Select(s => s.ID));
        Assert.True(c.Catalogue.TryGetSong(101, out var full));
        Assert.True(c.Catalogue.TryGetSong(1, out var shortSong));
        Assert.Same(shortSong, full!.ShortSongData);
        Assert.Same(full, shortSong!.FullSongData);
        Assert.Same(shortSong, shortSong.ShortSongData);
        Assert.Same(full.GenericData, shortSong.GenericData);
        Assert.Equal(SongType.Full, full.SongType);
        Assert.Equal("alpha", full.Name);
        Assert.Equal(SongUnlockMode.Ad, full.GetUnlockParameter(SongRealDifficulty.Hard).UnlockMode);
        Assert.Equal(30, full.GetUnlockParameter(SongVisualDifficulty.Legend).Price);
        Assert.Equal(60.5f, full.Length);
        // No fixture key sets this value, so the 4 comes from the code under test and not from the
        // JSON.
        Assert.Equal(4, full.SticksBeforeSongStart);
        Assert.Equal("songs/alpha/full.chart", full.ChartDataReference);
        Assert.Single(full.SongSections);
        Assert.Equal([101], c.Menu.Select(s => s.ID));
        Assert.Equal([new SongVisualDifficultyPair(1, SongVisualDifficulty.Novice)], c.FirstBattles.Songs);
        Assert.Equal(["g1", "g2"], c.FunFacts.Values);
        Assert.Equal(new Dictionary<int, int> { [0] = 1, [2] = 2 }, c.TutorialSongs);
    }

    /// <summary>
    /// Alpha faults drop both 1 and 101, even where one record alone is damaged, because a version
    /// isn't kept without its partner. The cover fault reaches both through their shared generic
    /// record. A duplicate drops nothing.
    /// </summary>
    public static TheoryData<string, string, int[]> BrokenRecords => new()
    {
        // The fault, a text its message must hold, and the songs that still load.
        { "cover", "Cover names a missing file", [2, 102] },
        { "generic", "GenericData names an unknown", [2, 102] },
        { "enum", "SongType", [2, 102] },
        { "one-way", "does not link back", [2, 102] },
        { "twin-parameter", "two entries for", [2, 102] },
        { "duplicate", "appears twice", [1, 2, 101, 102] },
    };

    [Theory]
    [MemberData(nameof(BrokenRecords))]
    public void ABrokenRecordGivesOneClearMessageAndTheRestLoads(string fault, string message, int[] loaded)
    {
        var json = Fixture();
        var alphaShort = json["songs"]!["1"]!.AsObject();
        switch (fault)
        {
            case "cover": json["generic"]!["alpha"]!["Cover"] = "songs/alpha/nowhere.png"; break;
            case "generic": alphaShort["GenericData"] = "gamma"; break;
            case "enum": alphaShort["SongType"] = "Medium"; break;
            case "one-way": json["songs"]!["101"]!["ShortSongData"] = 2; break;
            // The fixture already has an Easy entry, so this one clashes on real difficulty, while
            // its visual difficulty, Pro, is new.
            case "twin-parameter": alphaShort["UnlockParameters"]!.AsArray().Add(new JsonObject { ["RealDifficulty"] = "Easy", ["VisualDifficulty"] = "Pro" }); break;
            case "duplicate":
                // A JsonObject can't hold a key twice, so the second "2" is spliced into the text.
                // Cutting the last two braces reopens "songs"; the added text then closes the new
                // record, "songs" and the root.
                var text = json.ToJsonString()[..^2] + ",\"2\":{\"Length\":1}}}";
                Directory.CreateDirectory(_root.File("data"));
                Write(json);
                File.WriteAllText(_root.File("data/songs.json"), text);
                break;
        }
        // The duplicate case has already written its files; another Write would put the undamaged
        // songs.json back.
        if (fault != "duplicate") Write(json);

        var c = SongCatalogueLoader.Load(_root.Path);

        // The lists still name the dropped songs, yet no further error is allowed for them or for
        // the partner version.
        var error = Assert.Single(_logs.Errors);
        Assert.Contains(message, error.Message);
        Assert.Equal(loaded, c.AllSongs.Select(s => s.ID).Order());
        // Song 2 must keep 60.5 and not take the duplicate's 1, so the first record wins.
        if (loaded.Contains(2)) Assert.Equal(60.5f, c.AllSongs.Single(s => s.ID == 2).Length);
        Assert.All(c.Catalogue, s => Assert.Contains(s.ID, loaded));
    }

    /// <summary>
    /// The cases put null in or in place of the arrays, then values of the wrong type, then null
    /// for whole sections. Logged errors are allowed here; a logged exception is not.
    /// </summary>
    [Theory]
    [InlineData("""{ "catalogue": { "Songs": null }, "menu": { "Songs": [null] }, "first-battles": { "Songs": [null] }, "fun-facts": { "Values": [null] } }""")]
    [InlineData("""{ "catalogue": { "Songs": "all" }, "menu": 7, "first-battles": [], "fun-facts": { "Values": {} } }""")]
    [InlineData("""{ "catalogue": null, "menu": null, "first-battles": null, "fun-facts": null }""")]
    public void HostileListValuesAreReportedAndTheSongsStillLoad(string lists)
    {
        var json = Fixture();
        json["songs"]!["2"]!["UnlockParameters"]!.AsArray().Add(null);
        json["songs"]!["2"]!["SongSections"]!.AsArray().Add(null);
        json["generic"]!["beta"]!["WrittenBy"] = new JsonArray(null, "W");
        Write(json, lists);

        var c = SongCatalogueLoader.Load(_root.Path);

        Assert.Empty(_logs.Exceptions);
        Assert.Equal([1, 2, 101, 102], c.AllSongs.Select(s => s.ID).Order());
        Assert.Equal(["W"], c.Generics["beta"].WrittenBy);
        Assert.Equal(2, c.AllSongs.Single(s => s.ID == 2).UnlockParameters!.Count);
        Assert.DoesNotContain(null, c.FunFacts.Values);
    }

    [Theory]
    [InlineData("data/songs.json")]
    [InlineData("data/song-lists.json")]
    [InlineData("data/tutorial-songs.json")]
    public void ATruncatedFileGivesOneMessageAndAnEmptyCatalogue(string file)
    {
        Write(Fixture());
        var text = File.ReadAllText(_root.File(file));
        // Half the text lacks its closing braces, so parsing must fail. The other two files stay
        // intact, which shows that one unreadable file is enough to empty the catalogue.
        File.WriteAllText(_root.File(file), text[..(text.Length / 2)]);

        var c = SongCatalogueLoader.Load(_root.Path);

        var error = Assert.Single(_logs.Errors);
        Assert.Contains(file, error.Message);
        Assert.Contains("no songs are available", error.Message);
        Assert.Empty(c.Catalogue);
        Assert.Empty(c.AllSongs);
    }

    [Fact]
    public void AMissingFileIsReportedTheSameWay()
    {
        // Nothing has been written, so all three files are missing, yet just one error may be
        // logged, the one for songs.json.
        var c = SongCatalogueLoader.Load(_root.Path);
        Assert.Contains("data/songs.json", Assert.Single(_logs.Errors).Message);
        Assert.Empty(c.Catalogue);
    }
}
