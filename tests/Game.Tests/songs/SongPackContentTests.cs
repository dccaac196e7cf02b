/*
 * Holds the shipped song pack to fixed content rules, from record fields, unlock prices and
 * tutorial needs to chart difficulty and file size. One PackFixture serves the whole class, so the
 * tests only read songs, plans, charts and paths from it. The chart tests go from a song to its
 * plan and its notes per difficulty, hand them to Fairness or to local checks, and gather the
 * answers in a problems list that must be empty at the end. Most other tests assert directly and
 * stop at the first broken rule.
 */
using System.Text.Json;
using Riffmarch.Charts;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Imaging;
using Riffmarch.Songs;
using Riffmarch.TestSupport;
using Riffmarch.Tools.SongGen;

namespace Game.Tests.Songs;

/// <summary>Checks the shipped song pack itself: records, unlock layout, tutorial needs, charts and budgets.</summary>
public sealed class SongPackContentTests : IClassFixture<PackFixture>
{
    // The remote defaults of the ad-locked list, as (song id, visual difficulty).
    private static readonly (int Id, SongVisualDifficulty Difficulty)[] AdsDefault =
    [
        (10109, SongVisualDifficulty.Pro), (10100, SongVisualDifficulty.Pro), (10104, SongVisualDifficulty.Legend), (10108, SongVisualDifficulty.Pro),
        (10114, SongVisualDifficulty.Novice), (10116, SongVisualDifficulty.Pro), (10110, SongVisualDifficulty.Pro), (10100, SongVisualDifficulty.Novice),
        (10119, SongVisualDifficulty.Novice), (10120, SongVisualDifficulty.Legend), (10102, SongVisualDifficulty.Legend), (10107, SongVisualDifficulty.Novice),
        (10113, SongVisualDifficulty.Legend), (10123, SongVisualDifficulty.Novice), (10124, SongVisualDifficulty.Pro), (10124, SongVisualDifficulty.Legend),
    ];

    /// <summary>
    /// xUnit builds the test class anew for each test but passes in the same fixture, so a test
    /// that changed a song or a list in it would affect the tests that run later.
    /// </summary>
    private readonly PackFixture _pack;

    public SongPackContentTests(PackFixture pack) => _pack = pack;

    /// <summary>
    /// Lazy: the pack is filtered again on each enumeration, and its order is kept.
    /// </summary>
    private IEnumerable<SongData> Shorts => _pack.Songs.Where(s => s.SongType == SongType.Short);
    private IEnumerable<SongData> Fulls => _pack.Songs.Where(s => s.SongType == SongType.Full);

    [Fact]
    public void ThePackLoadsWithoutAMessageAndKeepsEveryRecordRule()
    {
        // The capture has to be open before Load runs, or a warning from the loader would go
        // unseen.
        using var logs = new LogCapture();
        var catalogue = SongCatalogueLoader.Load(_pack.Root);
        Assert.Empty(logs.Errors);
        Assert.Empty(logs.Warnings);

        var songs = catalogue.Catalogue.ToList();
        Assert.Equal(20, songs.Count);
        Assert.Equal(songs.Count, songs.Select(s => s.ID).Distinct().Count());
        Assert.Equal(catalogue.AllSongs.Count, songs.Count);
        // Counts the unbroken run of short songs at the front. With 20 songs in total and the ten
        // full ids checked next, a count of exactly 10 means ten shorts followed by ten fulls; a
        // full song among the first ten would end the run early.
        Assert.True(songs.TakeWhile(s => s.SongType == SongType.Short).Count() == 10, "short versions come first");
        Assert.Equal(Enumerable.Range(110, 10), Fulls.Select(s => s.ID).Order());
        Assert.All(Shorts, s => Assert.InRange(s.ID, 10100, 10124));

        foreach (var song in songs)
        {
            // Both versions of a tune carry links to the pair, so the checks below must hold from
            // either side: one shared GenericData object, opposite types and the same two link
            // targets. A missing link fails at the first member read from it.
            var other = song.SongType == SongType.Short ? song.FullSongData! : song.ShortSongData!;
            Assert.Same(song.GenericData, other.GenericData);
            Assert.NotEqual(song.SongType, other.SongType);
            Assert.Same(song.ShortSongData, other.ShortSongData);
            Assert.Same(song.FullSongData, other.FullSongData);
            Assert.True(song.IsSongClipHighQuality);
            Assert.Equal(song.GenericData.Key + ".ogg", song.GenericData.RemoteFileName);
            Assert.Equal(1f, song.Volume);
            Assert.InRange(song.StartDelayInBeats, 2, 4);
            Assert.Equal(4, song.SticksBeforeSongStart);
            Assert.True(song.SongClipFile!.Exists && song.Cover!.File.Exists && File.Exists(_pack.PathOf(song.ChartDataReference)));
            // Loading reads JSON only: the clip waits undecoded until it is played.
            Assert.Equal(AudioDataLoadState.Unloaded, song.SongClip!.LoadState);
            // Compared as a sequence, so the three rows must be present once each and in the order
            // Easy, Medium, Hard. Other tests rely on a row existing for each difficulty.
            Assert.Equal(
                [(SongRealDifficulty.Easy, SongVisualDifficulty.Novice), (SongRealDifficulty.Medium, SongVisualDifficulty.Pro), (SongRealDifficulty.Hard, SongVisualDifficulty.Legend)],
                song.UnlockParameters!.Select(p => (p.RealDifficulty, p.VisualDifficulty)));
            Assert.NotEmpty(song.GenericData.WrittenBy);
            Assert.Equal(2, song.GenericData.FunFactsLocalizationKeys.Count);
            // Equal clip and real times mean that a section's time conversion changes nothing:
            // second 30 of the clip is second 30 of play.
            Assert.All(song.SongSections, s => Assert.Equal((s.ClipStartTime, s.ClipEndTime), (s.RealtimeStartTime, s.RealtimeEndTime)));
            Assert.InRange(song.PreviewStartTime, song.AudioStartSilenceTime, song.Length);
            Assert.InRange(song.Length, song.SongType == SongType.Short ? 50 : 120, song.SongType == SongType.Short ? 80 : 180);
        }
        Assert.Equal(2, catalogue.Generics.Values.Count(g => g.IsNew));
        Assert.Single(catalogue.Generics.Values, g => !string.IsNullOrWhiteSpace(g.CustomEventName));
        // Generics holds one record for each tune, shared by its short and full version, hence 10
        // names and 10 bands for 20 songs.
        Assert.Equal(10, catalogue.Generics.Values.Select(g => g.Name).Distinct().Count());
        Assert.Equal(10, catalogue.Generics.Values.Select(g => g.Band).Distinct().Count());
    }

    [Fact]
    public void ListsHoldWhatTheMenusAndBattlesExpect()
    {
        var c = _pack.Catalogue;
        Assert.Equal(5, c.Menu.Count);
        Assert.All(c.Menu, s => Assert.Equal(SongType.Full, s.SongType));
        Assert.Equal(5, c.Menu.Select(s => _pack.PlanOf(s).Style.Kind).Distinct().Count());

        Assert.Equal(5, c.FirstBattles.Songs.Count);
        foreach (var pair in c.FirstBattles.Songs)
        {
            Assert.Equal(SongVisualDifficulty.Novice, pair.Difficulty);
            Assert.True(c.Catalogue.TryGetSong(pair.SongID, pair.Difficulty, out var song, out var p));
            Assert.Equal(SongType.Short, song!.SongType);
            // Price 0 alone does not make a row free to play: Ad mode or an entry in the ad-locked
            // defaults would still lock it, so these are ruled out as well.
            Assert.True(p.UnlockMode == SongUnlockMode.Currency && p.Price == 0 && p.Stage <= 1 && !InAdsList(pair.SongID, pair.Difficulty));
        }
        Assert.Equal(Enumerable.Range(1, 6).Select(i => $"funfact_general_{i}"), c.FunFacts.Values);
    }

    [Fact]
    public void EveryFunFactKeyHasAnEnglishAndAPortugueseText()
    {
        var keys = _pack.Catalogue.Generics.Values.SelectMany(g => g.FunFactsLocalizationKeys).Concat(_pack.Catalogue.FunFacts.Values).ToList();
        // Ten generics with two keys each and six general facts make 26. A key used twice would
        // lower the distinct count.
        Assert.Equal(26, keys.Distinct().Count());
        foreach (var language in new[] { "English", "Portugues" })
        {
            var table = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(_pack.PathOf($"localization/{language}.json")))!;
            // GetValueOrDefault turns an absent key into null, so a missing text and a blank one
            // fail alike.
            Assert.All(keys, k => Assert.False(string.IsNullOrWhiteSpace(table.GetValueOrDefault(k)), $"{language} lacks {k}"));
        }
    }

    /// <summary>
    /// A row counts as ad-locked when its own mode is Ad or when it is found here. Id and
    /// difficulty must both match: 10100 is listed for Pro and Novice, so its Legend row is not
    /// locked by this list.
    /// </summary>
    private static bool InAdsList(int id, SongVisualDifficulty d) => AdsDefault.Contains((id, d));

    [Fact]
    public void TheRemoteDefaultsNameSongsOfThePack()
    {
        // Counts the rows of the pack's short songs that the 16 defaults hit. A default whose id
        // the pack lacks adds nothing, so the range asks for a partial overlap, not a full match.
        var touched = Shorts.SelectMany(s => s.UnlockParameters!.Select(p => (s.ID, p.VisualDifficulty))).Count(k => AdsDefault.Contains(k));
        Assert.InRange(touched, 4, 8);
        foreach (var id in new[] { 114, 119 })
        {
            Assert.True(_pack.Catalogue.Catalogue.TryGetSong(id, SongVisualDifficulty.Pro, out var song, out _));
            Assert.Equal(SongType.Full, song!.SongType);
        }
        Assert.All(Fulls, s => Assert.All(s.UnlockParameters!, p => Assert.True(p.UnlockMode == SongUnlockMode.Currency && p.Price > 0)));
    }

    [Fact]
    public void ANewPlayerCanFillABattleListAndLaterStagesOpenMore()
    {
        var shorts = Shorts.ToList();
        // All four conditions must hold at once. A Currency row at stage 0 and price 0 is still
        // left out when the ad-locked defaults name it.
        var freeNovice = shorts.Count(s => s.GetUnlockParameter(SongVisualDifficulty.Novice) is { UnlockMode: SongUnlockMode.Currency, Stage: 0, Price: 0 }
                                           && !InAdsList(s.ID, SongVisualDifficulty.Novice));
        Assert.True(freeNovice >= 4, $"{freeNovice} free Novice songs at stage 0");

        // An unlock parameter does not carry the id of its song, so each row is paired with it
        // here for the InAdsList calls below.
        var stage0 = shorts.SelectMany(s => s.UnlockParameters!.Where(p => p.Stage == 0).Select(p => (s.ID, p))).ToList();
        // Stage 0 must also offer the two other ways in: at least one row by ad and at least one
        // by price. A priced row that the defaults name counts only as an ad row.
        Assert.Contains(stage0, x => x.p.UnlockMode == SongUnlockMode.Ad || InAdsList(x.ID, x.p.VisualDifficulty));
        Assert.Contains(stage0, x => x.p.UnlockMode == SongUnlockMode.Currency && x.p.Price > 0 && !InAdsList(x.ID, x.p.VisualDifficulty));
        Assert.True(shorts.Select(s => s.GetUnlockParameter(SongVisualDifficulty.Novice).Stage).Count(st => st > 0) >= 3, "songs open at later stages");
        Assert.All(shorts.SelectMany(s => s.UnlockParameters!), p => Assert.InRange(p.Stage, 0, 9));
        // Rows with price 0 are left out, so the 20 to 120 range binds only songs that cost
        // something.
        var prices = shorts.SelectMany(s => s.UnlockParameters!).Where(p => p.Price > 0).Select(p => p.Price).ToList();
        Assert.True(prices.Count >= 3);
        Assert.All(prices, p => Assert.InRange(p, 20, 120));
    }

    [Fact]
    public void TheTutorialSongsSuitTheirLessons()
    {
        var steps = _pack.Catalogue.TutorialSongs;
        // The keys are compared in the order the collection yields them, and the tempo check below
        // depends on that same order.
        Assert.Equal([0, 2, 4, 5, 6, 8], steps.Keys);
        // An id missing from the catalogue becomes null here and makes the next assertion fail.
        var songs = steps.Values.Select(id => _pack.Catalogue.Catalogue.GetSongOrDefault(id, null)!).ToList();
        Assert.All(songs, s => Assert.Equal(SongType.Short, s.SongType));
        Assert.All(songs, s => Assert.False(InAdsList(s.ID, SongVisualDifficulty.Novice)));
        var bpms = songs.Select(s => _pack.Chart(s).FirstBpm).ToList();
        // A list that equals its own sorted copy and has no duplicates rises strictly: 80, 90, 100
        // passes, while 80, 90, 90 passes this line and fails the next.
        Assert.Equal(bpms.Order(), bpms);
        Assert.Equal(bpms.Count, bpms.Distinct().Count());

        var first = _pack.Chart(songs[0]);
        Assert.True(first.FirstBpm <= 100);
        var easy = first.Notes(Level.Easy);
        // Asks for a held note that starts more than a second after the first note: with the first
        // at 2.0 s, a hold at 3.0 s is too early and one at 3.1 s counts. An empty Easy list fails
        // here too.
        Assert.Contains(easy, n => n.LengthBeats > 0 && n.Seconds > easy[0].Seconds + 1);
        Assert.True(_pack.Chart(_pack.Catalogue.Catalogue.GetSongOrDefault(steps[4], null)!).Notes(Level.Easy).Count >= 31);
        Assert.True(_pack.Chart(_pack.Catalogue.Catalogue.GetSongOrDefault(steps[6], null)!).Notes(Level.Easy).Count >= 31);
    }

    [Fact]
    public void EveryChartIsFair()
    {
        // Fairness problems are collected with their song id and asserted once at the end, so a
        // single run lists them for the whole pack.
        var problems = new List<string>();
        foreach (var song in _pack.Songs)
        {
            var chart = _pack.Chart(song);
            Assert.Equal(192, chart.Resolution);
            var notes = new[] { Level.Easy, Level.Medium, Level.Hard }.ToDictionary(l => l, chart.Notes);
            var plan = _pack.PlanOf(song);
            foreach (var (level, list) in notes)
                problems.AddRange(Fairness.Check(list, level, plan.Style.Shuffle, chart.FirstBpm, song.StartDelayInBeats, song.Length, song.SongType == SongType.Full).Select(p => $"{song.ID}: {p}"));
            // Check judged one difficulty at a time; this compares the three with each other.
            problems.AddRange(Fairness.CheckAcross(notes[Level.Easy], notes[Level.Medium], notes[Level.Hard], song.Length).Select(p => $"{song.ID}: {p}"));
        }
        Assert.Empty(problems);
    }

    /// <summary>
    /// Runs the fairness checks on the notes as ChartLoader delivers them, and holds those notes
    /// against the fixture's own reading of the same song.
    /// </summary>
    [Fact]
    public void EveryChartLoadsThroughTheChartLoaderWithThreeFairDifficulties()
    {
        using var logs = new LogCapture();
        var problems = new List<string>();
        foreach (var song in _pack.Songs)
        {
            var data = Assert.IsType<ChartData>(ChartLoader.Load(_pack.PathOf(song.ChartDataReference), song.ChartDataReference, out var error));
            Assert.Null(error);
            Assert.Equal(3, data.Difficulties.Count);
            // The tempo of entry 0 is passed to Fairness.Check as the song's tempo, so it has to
            // apply from time zero.
            Assert.Equal(0f, data.BPMs[0].AssignedTime);
            var plan = _pack.PlanOf(song);
            var levels = new[] { Level.Easy, Level.Medium, Level.Hard };
            var notes = new Dictionary<Level, List<FairNote>>();
            for (var d = 0; d < 3; d++)
            {
                // Difficulties are matched by position: index 0 is taken as Easy, 1 as Medium and
                // 2 as Hard. The last FairNote argument is the end time in seconds, start plus
                // length.
                notes[levels[d]] = data.Difficulties[d].Notes
                    .Select(n => new FairNote(n.TimeInBeats, n.TimeInSeconds, n.ChordIndex, n.LengthInBeats, n.TimeInSeconds + n.LengthInSeconds)).ToList();
                var plain = _pack.Chart(song).Notes(levels[d]);
                // Zip stops at the shorter list, so without this count check notes missing at the
                // end would go unnoticed. The times may then differ by up to a millisecond.
                Assert.Equal(plain.Count, notes[levels[d]].Count);
                Assert.All(plain.Zip(notes[levels[d]]), p => Assert.InRange(p.First.Seconds - p.Second.Seconds, -0.001, 0.001));
                problems.AddRange(Fairness.Check(notes[levels[d]], levels[d], plan.Style.Shuffle, data.BPMs[0].BPM, song.StartDelayInBeats, song.Length, song.SongType == SongType.Full)
                    .Select(p => $"{song.ID}: {p}"));
            }
            problems.AddRange(Fairness.CheckAcross(notes[Level.Easy], notes[Level.Medium], notes[Level.Hard], song.Length).Select(p => $"{song.ID}: {p}"));
        }
        Assert.Empty(problems);
        Assert.Empty(logs.Errors);
        Assert.Empty(logs.Warnings);
    }

    [Fact]
    public void TheThreeDifficultiesEachHaveTheirOwnCharacter()
    {
        var problems = new List<string>();
        foreach (var song in _pack.Songs)
        {
            var chart = _pack.Chart(song);
            var full = song.SongType == SongType.Full;
            var notes = new[] { Level.Easy, Level.Medium, Level.Hard }.ToDictionary(l => l, chart.Notes);
            // Average notes a second over the whole clip, as a player meets them, fast and slow songs alike.
            var ranges = new Dictionary<Level, (double Low, double High)> { [Level.Easy] = (1, 1.5), [Level.Medium] = (2, 3), [Level.Hard] = (full ? 4 : 3, 6) };
            foreach (var (level, (low, high)) in ranges)
            {
                // For a 60-second short version the ranges allow 60 to 90 Easy notes, 120 to 180
                // Medium and 180 to 360 Hard. Each note of a chord counts.
                var rate = notes[level].Count / song.Length;
                if (rate < low || rate > high) problems.Add($"{song.ID} {level}: {rate:0.00} notes a second");
            }
            var hardTimes = notes[Level.Hard].Select(n => n.Seconds).ToList();
            // Takes each note as the end of a one-second window and counts the notes inside,
            // itself included; a note exactly one second older is out. Ten notes at 0.0, 0.1 and
            // so on to 0.9 give a peak of 10 and are reported. Max throws on an empty list, so
            // Hard needs at least one note.
            var peak = hardTimes.Select(t => hardTimes.Count(u => u <= t && t - u < 1)).Max();
            if (peak >= 10) problems.Add($"{song.ID} Hard: {peak} notes within a second");

            // Reduces each chord to its lowest and highest lane. Beats are rounded to ticks, 192
            // to a beat as in the charts, so that rounding noise does not split a chord. Single
            // notes are dropped, and inner lanes are ignored: lanes 0, 1, 2 and lanes 0, 2 both
            // give (0, 2).
            static List<(int, int)> Shapes(List<FairNote> list) =>
                list.GroupBy(n => Math.Round(n.Beat * 192)).Where(g => g.Count() > 1).Select(g => (g.Min(n => n.Lane), g.Max(n => n.Lane))).ToList();
            if (Shapes(notes[Level.Easy]).Count > 0) problems.Add($"{song.ID} Easy has a chord");
            // Doubling turns half beats into whole numbers: beat 4.5 becomes 9 and passes, beat
            // 4.25 becomes 8.5 and is reported.
            if (notes[Level.Easy].Any(n => Math.Abs(n.Beat * 2 - Math.Round(n.Beat * 2)) > 1e-6)) problems.Add($"{song.ID} Easy leaves the main beats");
            var mediumShapes = Shapes(notes[Level.Medium]);
            // Keeps the Hard chords whose shape Medium never uses. Each song needs at least one,
            // while a Medium chord is required only in full versions.
            var hardOnly = Shapes(notes[Level.Hard]).Where(s => !mediumShapes.Contains(s)).ToList();
            if ((full && mediumShapes.Count == 0) || hardOnly.Count == 0) problems.Add($"{song.ID}: Medium has {mediumShapes.Count} chords, Hard {hardOnly.Count} of shapes Medium lacks");
            // A span of 1 means neighbouring lanes: (2, 3) passes, (1, 3) is reported.
            if (mediumShapes.Any(s => s.Item2 - s.Item1 != 1)) problems.Add($"{song.ID} Medium has a chord of strings apart");
            // The && binds tighter than the ||: a Medium hold over 2 beats is reported in both
            // versions, but the comparison with Hard's longest hold applies to full versions only.
            if (notes[Level.Medium].Max(n => n.LengthBeats) > 2 || notes[Level.Medium].Max(n => n.LengthBeats) >= notes[Level.Hard].Max(n => n.LengthBeats) && full)
                problems.Add($"{song.ID}: Medium's holds are as long as Hard's");
            // Sixteenth runs (or eighth-note triplets on a shuffle) are Hard's alone.
            var grid = _pack.PlanOf(song).Style.Shuffle ? 1 / 3.0 : 0.25;
            // Looks for three consecutive notes in the list with two gaps of one grid step, such
            // as beats 4, 4.25, 4.5. Two notes of a chord are 0 beats apart, so a chord breaks a
            // run.
            bool HasRun(List<FairNote> list) => list.Zip(list.Skip(1)).Zip(list.Skip(2)).Any(x => Math.Abs(x.First.Second.Beat - x.First.First.Beat - grid) < 1e-6 && Math.Abs(x.Second.Beat - x.First.Second.Beat - grid) < 1e-6);
            // Medium may not contain such a run at any tempo. Hard must contain one only below 150
            // BPM; from 150 up it may go without.
            if (HasRun(notes[Level.Medium]) || (chart.FirstBpm < 150 && !HasRun(notes[Level.Hard]))) problems.Add($"{song.ID}: the fast runs are not Hard's own");
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void ThePackHasManyStylesTemposATempoChangeAndAnotherMetre()
    {
        var plans = _pack.Plans;
        Assert.True(plans.Select(s => s.Style.Kind).Distinct().Count() >= 6);
        Assert.InRange(plans.Min(s => s.Bpm), 60, 80);
        Assert.InRange(plans.Max(s => s.Bpm), 175, 195);
        // Plans of one style must lie more than 10 BPM apart: 100 and 110 fail, 100 and 111 pass.
        // A plan is not compared with itself.
        foreach (var a in plans)
            foreach (var b in plans)
                if (a != b && a.Style.Kind == b.Style.Kind) Assert.True(Math.Abs(a.Bpm - b.Bpm) > 10, $"{a.Slug} and {b.Slug}");
        var charts = Fulls.Select(_pack.Chart).ToList();
        // Distinct tempos are counted within one song, so a chart that merely restates its tempo
        // does not qualify.
        Assert.Contains(charts, c => c.Tempos.Select(t => t.Bpm).Distinct().Count() > 1);
        Assert.Contains(charts, c => c.Metres.Any(m => m.Beats != 4));
        Assert.All(charts, c => Assert.Contains(c.Sections, s => s.Contains("Chorus")));
    }

    [Fact]
    public void RegeneratingTheChartsFromTheSeedGivesTheCommittedFiles()
    {
        // The text must match character for character, so ChartText has to give the same output on
        // each run. After a change to the generator or to a plan, the chart files must be
        // regenerated and committed with it.
        foreach (var plan in _pack.Plans)
            foreach (var full in new[] { false, true })
            {
                var path = _pack.PathOf($"songs/{plan.Slug}/{(full ? "full" : "short")}.chart");
                Assert.True(File.ReadAllText(path) == Generator.ChartText(plan, full), $"{path} differs from its regeneration");
            }
    }

    [Fact]
    public void ThePackKeepsToItsSizeBudget()
    {
        long total = 0;
        foreach (var song in _pack.Songs)
        {
            var clip = new FileInfo(song.SongClipFile!.FullPath).Length;
            // The single limits do not guarantee the total: ten shorts at 1,400,000 bytes and ten
            // fulls at 3,200,000 make 46,000,000, above the 41,943,040 allowed for the pack.
            Assert.True(clip <= (song.SongType == SongType.Short ? 1_400_000 : 3_200_000), $"{song.SongClipFile} is {clip} bytes");
            total += clip + new FileInfo(_pack.PathOf(song.ChartDataReference)).Length;
        }
        // Covers are read from the generics, not from the songs, so a cover shared by the short
        // and full version is added to the total once.
        foreach (var generic in _pack.Catalogue.Generics.Values)
        {
            var cover = generic.Cover!;
            var bytes = new FileInfo(cover.File.FullPath).Length;
            Assert.True(bytes <= 300 * 1024, $"{cover.File} is {bytes} bytes");
            var image = ImageLoader.Read(cover.File.FullPath);
            Assert.Equal((512, 512), (image.Width, image.Height));
            total += bytes;
        }
        Assert.True(total <= 40L * 1024 * 1024, $"the pack is {total} bytes");
    }
}
