/*
 * Simulates matches for made-up players and turns them into a JSON seed file and a readable
 * report. Generate makes the players, walks Catalogue in id order, loads each chart and has
 * SimulatedRun play it at each skill level, keeping every scoring run as a record with its JSON.
 * SeedFile and Report then only format those lists. One Random runs through the whole of Generate,
 * so adding, removing or reordering a draw changes everything generated after it.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Riffmarch.Charts;
using Riffmarch.Core;
using Riffmarch.Rules.Gameplay;
using TidewrightChartEditor.Song.IO;

namespace Riffmarch.Tools.GhostGen;

/// <summary>A skill level of the seeded opponents: the accuracy aimed at, the discs and band points of its players.</summary>
public sealed record SkillLevel(int Level, double Accuracy, int DiscsLow, int DiscsHigh, int PointsLow, int PointsHigh, PlayStyle Style);

/// <summary>One seeded record with what the report shows of it.</summary>
public sealed record SeedRecordInfo(string Owner, int Song, int Difficulty, int Level, float Accuracy, int Discs, int BandPoints, int Score, string Json);

/// <summary>A seed player.</summary>
public sealed record SeedPlayerInfo(string Id, string Name, string BandName, int Logo, int Discs, int BandPoints, int PlayerLevel, SkillLevel Skill);

/// <summary>
/// Plays every song and real difficulty of the shipped catalogue at six skill levels, two records each, and writes
/// the server's seed file. The same seed gives the same file.
/// </summary>
public static class Generator
{
    public const int DefaultSeed = 20261226;
    /// <summary>
    /// Kept at or below PlayersPerLevel, so that the records of one level and difficulty belong to
    /// different players.
    /// </summary>
    public const int RecordsPerLevel = 2;
    public const int PlayersPerLevel = 4;
    /// <summary>
    /// Ids count up from here: six levels of four players take 9000000001 to 9000000024.
    /// </summary>
    public const long FirstSeedId = 9_000_000_001;

    // Discs reach over the stage ladder (60, 200, 400, 700, 1,100, 1,600, 2,200, 2,900, 3,800) and past its top.
    public static readonly IReadOnlyList<SkillLevel> Levels =
    [
        new(1, 70, 0, 200, 2000, 3500, new(0, 0.055, 0.030, 0.30, false, true)),
        new(2, 77, 200, 700, 3500, 5500, new(0, 0.045, 0.022, 0.22, true, true)),
        new(3, 84, 700, 1600, 5500, 8000, new(0, 0.035, 0.015, 0.15, true, false)),
        new(4, 90, 1600, 2900, 8000, 10500, new(0, 0.028, 0.010, 0.10, true, false)),
        new(5, 95, 2900, 3800, 10500, 13000, new(0, 0.020, 0.006, 0.05, true, false)),
        new(6, 98, 3800, 4600, 13000, 15500, new(0, 0.014, 0.003, 0.02, true, false)),
    ];

    /// <summary>
    /// Words are picked by index, so changing the length or order of either list gives other names
    /// for the same seed.
    /// </summary>
    private static readonly string[] Syllables = ["ka", "ro", "vel", "mi", "dra", "zun", "te", "lo", "sha", "bri", "nox", "ul", "fen", "qua", "ri", "do"];
    private static readonly string[] BandWords = ["Static", "Harbour", "Cinder", "Echo", "Voltage", "Ember", "Drift", "Signal", "Gravel", "Meridian", "Comet", "Lantern"];

    /// <summary>A song version the catalogue lets battles play.</summary>
    public sealed record SongEntry(int Id, string Chart, float Length, IReadOnlyList<(int Real, int Visual)> Difficulties);

    /// <summary>Every song with unlock parameters, by id, with its distinct real difficulties.</summary>
    public static List<SongEntry> Catalogue(string assets)
    {
        using var document = JsonDocument.Parse(File.ReadAllText(Path.Combine(assets, "data", "songs.json")));
        var list = new List<SongEntry>();
        foreach (var song in document.RootElement.GetProperty("songs").EnumerateObject())
        {
            var v = song.Value;
            // Songs with no unlock entries are left out of the seeds.
            if (!v.TryGetProperty("UnlockParameters", out var unlocks) || unlocks.GetArrayLength() == 0) continue;
            var difficulties = new List<(int, int)>();
            foreach (var u in unlocks.EnumerateArray())
            {
                var real = Enum.Parse<RealDifficulty>(u.GetProperty("RealDifficulty").GetString()!);
                var visual = Enum.Parse<VisualDifficulty>(u.GetProperty("VisualDifficulty").GetString()!);
                // Several unlocks can share a real difficulty; the first one listed decides the
                // visual difficulty it is played with.
                if (!difficulties.Any(d => d.Item1 == (int)real)) difficulties.Add(((int)real, (int)visual));
            }
            list.Add(new SongEntry(int.Parse(song.Name, CultureInfo.InvariantCulture), v.GetProperty("ChartDataReference").GetString()!,
                v.GetProperty("Length").GetSingle(), difficulties));
        }
        // Sorting by number makes the order of the random draws independent of the order of songs
        // in the file.
        list.Sort((a, b) => a.Id.CompareTo(b.Id));
        return list;
    }

    /// <summary>
    /// The numeric values are used, not just the names: Easy = 0 picks the chart's first
    /// difficulty, and the visual value goes to HighwayMath. Reordering the members would change
    /// both.
    /// </summary>
    private enum RealDifficulty { Easy, Medium, Hard }
    private enum VisualDifficulty { Novice, Pro, Legend }

    /// <summary>
    /// The reference is a path relative to the assets folder. A chart that cannot be built throws
    /// with the builder's reason, which ends the generation rather than skipping the song.
    /// </summary>
    public static ChartData LoadChart(string assets, string reference)
    {
        var song = ChartReader.ReadChart(Path.Combine(assets, reference));
        return ChartDataBuilder.Build(song, reference, out var error) ?? throw new InvalidDataException($"{reference}: {error}");
    }

    /// <summary>
    /// Makes four players for each level, in level order. Each one's draws come in a fixed
    /// sequence: name, band, discs, points, logo, player level.
    /// </summary>
    public static List<SeedPlayerInfo> Players(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var players = new List<SeedPlayerInfo>();
        var id = FirstSeedId;
        foreach (var level in Levels)
            for (var i = 0; i < PlayersPerLevel; i++)
            {
                // The first name has two syllables, the surname two or three.
                var name = Capital(Word(random, 2)) + " " + Capital(Word(random, 2 + random.Next(2)));
                // One band in three on average takes the form "The Echo Karo"; the others put the
                // made-up word first, as in "Karo Echo".
                var band = VariaveisDeJogo.CleanBandName(random.Next(3) == 0
                    ? "The " + BandWords[random.Next(BandWords.Length)] + " " + Capital(Word(random, 2))
                    : Capital(Word(random, 2)) + " " + BandWords[random.Next(BandWords.Length)]);
                // Spread over the level's range, so the seeds reach both of its ends.
                var discs = Spread(level.DiscsLow, level.DiscsHigh, i, random);
                var points = Spread(level.PointsLow, level.PointsHigh, i, random);
                // The logo is 1 to 36. The player level grows by three a skill level, plus 0 to 2:
                // level 1 gives 4 to 6, and level 6 gives 19 to 21.
                players.Add(new SeedPlayerInfo((id++).ToString(CultureInfo.InvariantCulture), name, band, 1 + random.Next(36), discs, points,
                    1 + level.Level * 3 + random.Next(3), level));
            }
        return players;
    }

    /// <summary>
    /// Cuts the range into one equal slice per player and picks from the middle half of slice
    /// index, so players of a level do not bunch together. For 0 to 200 the slices are 50 wide:
    /// index 0 lands between about 12 and 38, index 3 between about 162 and 188.
    /// </summary>
    private static int Spread(int low, int high, int index, Random random)
    {
        var step = (high - low) / (double)PlayersPerLevel;
        return (int)Math.Round(low + step * (index + 0.25 + 0.5 * random.NextDouble()));
    }

    private static string Word(Random random, int syllables)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < syllables; i++) sb.Append(Syllables[random.Next(Syllables.Length)]);
        return sb.ToString();
    }

    /// <summary>
    /// Needs at least one character. The invariant form keeps the names the same under any regional
    /// settings.
    /// </summary>
    private static string Capital(string word) => char.ToUpperInvariant(word[0]) + word[1..];

    /// <summary>The miss rate that, with the style's stray presses, lands near the level's accuracy.</summary>
    public static double MissRateFor(SkillLevel level, Random random)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(random);
        var target = (level.Accuracy + (random.NextDouble() - 0.5) * 2) / 100.0;
        return Math.Clamp(1 - target * (1 + level.Style.WrongPressRate), 0, 0.9);
    }

    /// <summary>
    /// Returns the players and their records, at most two for each song, difficulty and level. The
    /// records follow that nesting, which Report and SeedFile keep.
    /// </summary>
    public static (List<SeedPlayerInfo> Players, List<SeedRecordInfo> Records) Generate(string assets, int seed)
    {
        var random = new Random(seed);
        var players = Players(random);
        var records = new List<SeedRecordInfo>();
        foreach (var song in Catalogue(assets))
        {
            var chart = LoadChart(assets, song.Chart);
            foreach (var (real, visual) in song.Difficulties)
            {
                // A chart with fewer difficulties than the catalogue asks for lends its nearest
                // one: real 2 on a chart with one plays index 0. The record still carries the
                // catalogue's number. A chart with none gives an empty note list.
                var notes = chart.Difficulties.Count > 0 ? chart.Difficulties[Math.Clamp(real, 0, chart.Difficulties.Count - 1)].Notes : [];
                foreach (var level in Levels)
                {
                    // SkillLevel is a record, so this compares by value; two levels with equal
                    // values would share their players.
                    var ofLevel = players.Where(p => p.Skill == level).ToList();
                    var first = random.Next(ofLevel.Count);
                    for (var r = 0; r < RecordsPerLevel; r++)
                    {
                        // Takes neighbours from a random start and wraps around: a start of 3
                        // among four players gives players 3 and 0.
                        var player = ofLevel[(first + r) % ofLevel.Count];
                        // A copy with this run's own miss rate; the shared entry in Levels stays
                        // as it was.
                        var style = level.Style with { MissRate = MissRateFor(level, random) };
                        var math = new HighwayMath(visual);
                        var zone = new NoteHitZone();
                        zone.Setup(true, 0);
                        var presses = SimulatedRun.Presses(notes, math, zone, style, random);
                        // Two runs in three use the pedal, somewhere from 30% to 70% of the song,
                        // so 60 to 140 s into one of 200 s. -1 means not used. A style without the
                        // pedal draws no number here.
                        var pedalAt = style.UsesPedal && random.Next(3) > 0 ? (float)(song.Length * (0.3 + 0.4 * random.NextDouble())) : -1f;
                        // Half the runs that may use pro help do so, from 50% to 80% of the song,
                        // with -1 again for none.
                        var proHelpAt = style.UsesProHelp && random.Next(2) == 0 ? (float)(song.Length * (0.5 + 0.3 * random.NextDouble())) : -1f;
                        var run = SimulatedRun.Play(chart, notes, visual, song.Length, presses, pedalAt, proHelpAt);
                        // Runs that score nothing are dropped, so a level can end up with fewer
                        // than two records. Their random numbers are spent all the same.
                        if (run.Score <= 0) continue;
                        records.Add(new SeedRecordInfo(player.Id, song.Id, real, level.Level, run.AccuracyPercent, player.Discs, player.BandPoints, run.Score,
                            RecordJson(player, song.Id, run)));
                    }
                }
            }
        }
        return (players, records);
    }

    /// <summary>The battle record in the client's key order; guitar 2 and level-1 band items, as a new player has them.</summary>
    public static string RecordJson(SeedPlayerInfo player, int song, RunResult run)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(run);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("qualMusica", song);
            w.WriteString("idUsuario", player.Id);
            w.WriteString("nomeUsuario", player.Name);
            w.WriteString("nomeBanda", player.BandName);
            w.WriteString("idFacebook", "");
            w.WriteString("idGCGPGS", "");
            w.WriteNumber("discos", player.Discs);
            w.WriteNumber("pontosDeBanda", player.BandPoints);
            w.WriteNumber("pontosTotais", run.Score);
            w.WriteNumber("nivel", player.PlayerLevel);
            w.WriteNumber("guitarra", 2);
            w.WriteString("guitarraCor", "RGBA(0.800, 0.150, 0.150, 1.000)");
            w.WriteBoolean("guitarraUsaSunburst", false);
            w.WriteNumber("guitarraSuburst", 0);
            w.WriteNumber("guitarraAdesivo", 0);
            // Each kind becomes two keys, such as pedal and pedalLevel.
            foreach (var kind in new[] { "vocalista", "guitarrista", "baixista", "baterista", "pedal", "amplificador", "baixo", "bateria" })
            {
                w.WriteNumber(kind, 1);
                w.WriteNumber(kind + "Level", 1);
            }
            foreach (var kind in new[] { "produtor", "empresario" })
            {
                w.WriteNumber(kind, 0);
                w.WriteNumber(kind + "Level", 0);
            }
            w.WriteNumber("logo", player.Logo);
            w.WriteNumber("segundoProHelp", (float)run.ProHelpSecond);
            w.WriteNumber("segundoPedal", (float)run.PedalSecond);
            w.WriteNumber("segundo2x", 0f);
            w.WriteNumber("segundo3x", 0f);
            w.WriteNumber("segundo4x", 0f);
            w.WriteStartArray("valoresPontos");
            // The run's point track, written in order as a plain array.
            foreach (var v in run.Track) w.WriteNumberValue(v);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The seed file: one player or record a line.</summary>
    public static string SeedFile(int seed, IReadOnlyList<SeedPlayerInfo> players, IReadOnlyList<SeedRecordInfo> records)
    {
        ArgumentNullException.ThrowIfNull(players);
        ArgumentNullException.ThrowIfNull(records);
        var options = new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        var sb = new StringBuilder();
        sb.Append("{\"seed\":").Append(seed.ToString(CultureInfo.InvariantCulture)).Append(",\n\"players\":[\n");
        for (var i = 0; i < players.Count; i++)
        {
            var p = players[i];
            // The player's band points and level are not written here; they appear inside the
            // records as pontosDeBanda and nivel.
            sb.Append(Element(options, w =>
            {
                w.WriteString("id", p.Id);
                w.WriteString("nome", p.Name);
                w.WriteString("nomeBanda", p.BandName);
                w.WriteNumber("icone", p.Logo);
                w.WriteNumber("discos", p.Discs);
            }));
            // JSON allows no comma after the last element, so only the earlier lines get one.
            sb.Append(i + 1 < players.Count ? ",\n" : "\n");
        }
        sb.Append("],\n\"records\":[\n");
        for (var i = 0; i < records.Count; i++)
        {
            var r = records[i];
            sb.Append(Element(options, w =>
            {
                w.WriteString("owner", r.Owner);
                w.WriteNumber("song", r.Song);
                w.WriteNumber("difficulty", r.Difficulty);
                w.WriteNumber("level", r.Level);
                // Two decimals are enough for the file: 93.456 is written as 93.46. The record in
                // memory keeps the full value.
                w.WriteNumber("accuracy", Math.Round(r.Accuracy, 2));
                w.WritePropertyName("record");
                // Inserts the finished record as it is, so its key order and number format
                // survive. The text must be one valid JSON value, as RecordJson produces.
                w.WriteRawValue(r.Json);
            }));
            sb.Append(i + 1 < records.Count ? ",\n" : "\n");
        }
        sb.Append("]}\n");
        return sb.ToString();
    }

    /// <summary>
    /// Wraps the properties written by the callback in one object on a single line. The writer is
    /// disposed before the buffer is read, which flushes it.
    /// </summary>
    private static string Element(JsonWriterOptions options, Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, options))
        {
            w.WriteStartObject();
            write(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Per song and difficulty, each record's level, accuracy, discs, band points and score.</summary>
    public static string Report(IReadOnlyList<SeedRecordInfo> records)
    {
        ArgumentNullException.ThrowIfNull(records);
        var sb = new StringBuilder();
        // GroupBy keeps the order in which keys first appear, so the report follows the order of
        // the records. A difficulty whose runs were all dropped has no group and does not show.
        foreach (var group in records.GroupBy(r => (r.Song, r.Difficulty)))
        {
            sb.Append(CultureInfo.InvariantCulture, $"song {group.Key.Song} difficulty {group.Key.Difficulty}: {group.Count()} records\n");
            foreach (var r in group)
                sb.Append(CultureInfo.InvariantCulture, $"  level {r.Level}  accuracy {r.Accuracy,6:0.00}  discs {r.Discs,5}  band points {r.BandPoints,6}  pontosTotais {r.Score,6}  ({r.Owner})\n");
        }
        return sb.ToString();
    }

    /// <summary>The assets folder above the working folder or the tool.</summary>
    public static string FindAssets()
    {
        // Climbs from the working folder to the root first, then from the tool's own folder. The
        // nearest folder holding assets/data/songs.json wins, so the working folder takes
        // precedence when both lead to one.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "assets", "data", "songs.json"))) return Path.Combine(dir.FullName, "assets");
        throw new DirectoryNotFoundException("assets/data/songs.json not found above " + Directory.GetCurrentDirectory());
    }
}
