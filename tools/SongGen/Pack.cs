/*
 * Writes the song pack's JSON: song data, song lists, tutorial songs and fun facts in two
 * languages. The tables are joined by one number, the style index 0 to 9, which also picks the
 * entry in the list of plans, so plans must come in that order. WriteData is the entry point: it
 * asks the caller's info function for each version's arrangement and timing, builds the JSON
 * trees, and ends with WriteFacts, which merges its texts into the localization files.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Riffmarch.Tools.SongGen;

/// <summary>Ids, unlock rules, lists and texts of the pack, and the data files that carry them.</summary>
public static class Pack
{
    // By style order: ballad, reggae, blues, funk, hard rock, new wave, metal, surf, punk, doom.
    public static readonly int[] ShortIds = [10101, 10103, 10111, 10105, 10106, 10100, 10102, 10108, 10109, 10104];
    /// <summary>
    /// Full ids run from 110 to 119 for the ten styles, clear of the five-digit short ids, because
    /// both kinds are keys of the same "songs" object.
    /// </summary>
    public static int FullId(int index) => 110 + index;

    /// <summary>
    /// Runs parallel to Visuals and to the columns of ShortUnlocks: position d means the same chart
    /// in all three, so they must be reordered together.
    /// </summary>
    private static readonly string[] Difficulties = ["Easy", "Medium", "Hard"];
    private static readonly string[] Visuals = ["Novice", "Pro", "Legend"];

    // (mode, stage, price) for Novice, Pro, Legend of each short version.
    private static readonly (string Mode, int Stage, int Price)[][] ShortUnlocks =
    [
        [("Currency", 0, 0), ("Currency", 2, 0), ("Currency", 5, 60)],
        [("Currency", 0, 0), ("Currency", 3, 0), ("Currency", 6, 0)],
        [("Currency", 0, 40), ("Currency", 3, 0), ("Currency", 8, 0)],
        [("Currency", 0, 0), ("Currency", 4, 0), ("Currency", 7, 90)],
        [("Currency", 0, 0), ("Currency", 1, 0), ("Currency", 4, 0)],
        [("Ad", 0, 0), ("Ad", 2, 0), ("Currency", 6, 0)],
        [("Currency", 1, 0), ("Currency", 5, 0), ("Ad", 7, 0)],
        [("Currency", 3, 0), ("Ad", 5, 0), ("Currency", 9, 0)],
        [("Currency", 4, 0), ("Ad", 6, 0), ("Currency", 9, 100)],
        [("Currency", 2, 0), ("Currency", 6, 120), ("Ad", 8, 0)],
    ];

    /// <summary>
    /// A permutation of the ten style indices that orders both the song data and the catalogue. An
    /// index left out would drop that song from songs.json while the other lists could still name
    /// its id.
    /// </summary>
    private static readonly int[] CatalogueOrder = [0, 1, 3, 4, 5, 2, 6, 9, 7, 8];
    /// <summary>
    /// Holds style indices, not ids; the menu list turns them into full ids, so 4, 0, 7 become 114,
    /// 110, 117.
    /// </summary>
    private static readonly int[] MenuSongs = [4, 0, 7, 1, 5];
    private static readonly int[] FirstBattles = [0, 4, 1, 3, 6];
    /// <summary>
    /// Pairs a tutorial step with a style index; steps 1, 3 and 7 have no entry. (4, 2) is written
    /// as step 4 with short id 10111.
    /// </summary>
    private static readonly (int Step, int Index)[] TutorialSteps = [(0, 0), (2, 1), (4, 2), (5, 3), (6, 4), (8, 6)];
    private static readonly int[] NewSongs = [7, 8];
    private const int EventSong = 9;

    public static IEnumerable<(int Step, int Index)> Tutorial => TutorialSteps;

    /// <summary>
    /// Length and SilenceEnd are in seconds. The generator measures both from the decoded audio,
    /// while section times come from the arrangement.
    /// </summary>
    public sealed record VersionInfo(int Id, Arrangement Arrangement, double Length, double SilenceEnd);

    public static void WriteData(string assets, List<SongPlan> plans, Func<SongPlan, bool, VersionInfo> info)
    {
        var inv = CultureInfo.InvariantCulture;
        var generic = new JsonObject();
        var songs = new JsonObject();
        foreach (var i in CatalogueOrder)
        {
            var plan = plans[i];
            var shortInfo = info(plan, false);
            var fullInfo = info(plan, true);
            // The preview starts at the full version's first chorus. First throws if there is
            // none, so every full arrangement needs a chorus.
            var chorus = fullInfo.Arrangement.Sections.First(s => s.Kind == SectionKind.Chorus);
            generic[plan.Slug] = new JsonObject
            {
                ["Name"] = plan.Title,
                ["Band"] = plan.Band,
                ["RemoteFileName"] = plan.Slug + ".ogg",
                ["Volume"] = 1,
                ["Cover"] = $"songs/{plan.Slug}/cover.png",
                ["AudioStartSilenceTime"] = Round(fullInfo.SilenceEnd),
                ["PreviewStartTime"] = Round(fullInfo.Arrangement.SectionStartSeconds(chorus)),
                ["IsNew"] = NewSongs.Contains(i),
                ["CustomEventName"] = i == EventSong ? $"Night of the {Names.Word(Rng.Derive(plan.Seed, "event"), 2)}" : "",
                ["FunFactsLocalizationKeys"] = new JsonArray($"funfact_{plan.Slug}_1", $"funfact_{plan.Slug}_2"),
                ["WrittenBy"] = new JsonArray(plan.WrittenBy.Select(w => (JsonNode)w!).ToArray()),
            };
        }
        // Each song yields two entries, which are tied together by ShortSongData and FullSongData
        // and share one generic entry through the slug.
        foreach (var full in new[] { false, true })
            foreach (var i in CatalogueOrder)
            {
                var plan = plans[i];
                var v = info(plan, full);
                // Built anew for every entry, since a JsonNode can have only one parent and adding
                // it to a second one throws.
                var parameters = new JsonArray();
                for (var d = 0; d < 3; d++)
                {
                    // A full version has stage 0 and price 300 on all three levels. A short one
                    // looks up its row: blues (i = 2) at d = 0 gives Currency, stage 0, price 40.
                    var (mode, stage, price) = full ? ("Currency", 0, 300) : ShortUnlocks[i][d];
                    parameters.Add(new JsonObject { ["UnlockMode"] = mode, ["Stage"] = stage, ["Price"] = price, ["RealDifficulty"] = Difficulties[d], ["VisualDifficulty"] = Visuals[d] });
                }
                var sections = new JsonArray();
                foreach (var s in v.Arrangement.Sections)
                {
                    var start = Round(v.Arrangement.SectionStartSeconds(s));
                    // An arranged section may run past the audio, so its end is cut to the
                    // measured length: 92.5 s in a file of 91.8 s becomes 91.8.
                    var end = Round(Math.Min(v.Length, v.Arrangement.SectionEndSeconds(s)));
                    sections.Add(new JsonObject { ["ClipStartTime"] = start, ["ClipEndTime"] = end, ["RealtimeStartTime"] = start, ["RealtimeEndTime"] = end });
                }
                var name = full ? "full" : "short";
                songs[v.Id.ToString(inv)] = new JsonObject
                {
                    ["StartDelayInBeats"] = plan.StartDelayInBeats,
                    ["SticksBeforeSongStart"] = 4,
                    ["SongClip"] = $"songs/{plan.Slug}/{name}.ogg",
                    ["IsSongClipHighQuality"] = true,
                    ["Length"] = Round(v.Length),
                    ["GenericData"] = plan.Slug,
                    ["SongType"] = full ? "Full" : "Short",
                    ["ShortSongData"] = ShortIds[i],
                    ["FullSongData"] = FullId(i),
                    ["ChartDataReference"] = $"songs/{plan.Slug}/{name}.chart",
                    ["SongSections"] = sections,
                    ["UnlockParameters"] = parameters,
                };
            }
        WriteJson(Path.Combine(assets, "data/songs.json"), new JsonObject { ["generic"] = generic, ["songs"] = songs });

        // Ends up with the ten short ids and then the ten full ids, both in catalogue order:
        // 10101, 10103, 10105 and so on, then 110, 111, 113.
        var catalogue = new JsonArray();
        foreach (var i in CatalogueOrder) catalogue.Add(ShortIds[i]);
        foreach (var i in CatalogueOrder) catalogue.Add(FullId(i));
        WriteJson(Path.Combine(assets, "data/song-lists.json"), new JsonObject
        {
            ["catalogue"] = new JsonObject { ["Songs"] = catalogue },
            ["menu"] = new JsonObject { ["Songs"] = new JsonArray(MenuSongs.Select(i => (JsonNode)FullId(i)).ToArray()) },
            ["first-battles"] = new JsonObject { ["Songs"] = new JsonArray(FirstBattles.Select(i => (JsonNode)new JsonObject { ["SongID"] = ShortIds[i], ["Difficulty"] = "Novice" }).ToArray()) },
            ["fun-facts"] = new JsonObject { ["Values"] = new JsonArray(Enumerable.Range(1, 6).Select(k => (JsonNode)$"funfact_general_{k}").ToArray()) },
        });
        WriteJson(Path.Combine(assets, "data/tutorial-songs.json"), new JsonObject
        {
            ["Steps"] = new JsonArray(TutorialSteps.Select(t => (JsonNode)new JsonObject { ["Step"] = t.Step, ["SongID"] = ShortIds[t.Index] }).ToArray()),
        });
        WriteFacts(assets, plans);
    }

    private static double Round(double v) => Math.Round(v, 3);

    /// <summary>
    /// Only the Portuguese facts use these names; the English ones take Style.Label. A new
    /// StyleKind needs an entry here, or the lookup in WriteFacts throws.
    /// </summary>
    private static readonly Dictionary<StyleKind, string> PtStyle = new()
    {
        [StyleKind.PowerBallad] = "balada poderosa", [StyleKind.ReggaeRock] = "reggae rock no contratempo", [StyleKind.BluesShuffle] = "blues com swing",
        [StyleKind.FunkRock] = "funk rock", [StyleKind.HardRock] = "hard rock acelerado", [StyleKind.NewWave] = "rock new wave",
        [StyleKind.GallopMetal] = "metal galopante", [StyleKind.Surf] = "surf rock", [StyleKind.Punk] = "punk veloz", [StyleKind.Doom] = "doom pesado",
    };

    private static void WriteFacts(string assets, List<SongPlan> plans)
    {
        var en = new Dictionary<string, string>();
        var pt = new Dictionary<string, string>();
        foreach (var s in plans)
        {
            // The stream is derived from the song's own seed, apart from the other songs. Both
            // languages share the two draws, so their numbers agree; swapping the draws would
            // change the texts.
            var rng = Rng.Derive(s.Seed, "facts");
            var takes = rng.Range(2, 9);
            var days = rng.Range(2, 12);
            // These keys must match the ones WriteData lists under FunFactsLocalizationKeys.
            en[$"funfact_{s.Slug}_1"] = $"{s.Band} played \"{s.Title}\" at {s.Bpm} beats per minute and kept it in {takes} takes.";
            pt[$"funfact_{s.Slug}_1"] = $"{s.Band} tocou \"{s.Title}\" a {s.Bpm} batidas por minuto e gravou tudo em {takes} tentativas.";
            en[$"funfact_{s.Slug}_2"] = $"{s.WrittenBy[0]} wrote the {s.Style.Label} riff of \"{s.Title}\" in {days} days.";
            pt[$"funfact_{s.Slug}_2"] = $"{s.WrittenBy[0]} compôs o riff de {PtStyle[s.Style.Kind]} de \"{s.Title}\" em {days} dias.";
        }
        // Entry k here and entry k in generalPt are one fact in two languages, stored as
        // funfact_general_1 to funfact_general_6. A seventh fact means extending both arrays, the
        // loop below and the range under "fun-facts".
        string[] generalEn =
        [
            "A power chord has no third, so it sounds neither happy nor sad.",
            "Palm muting means resting the picking hand on the strings near the bridge.",
            "A shuffle splits every beat into three and plays the first and the last.",
            "Most rock drummers keep time on the hi-hat and answer the kick with the snare.",
            "A bridge is the part of a song that leaves the verse and chorus behind for a while.",
            "Reggae guitar chops the chord on the offbeat and lets the bass carry the melody.",
        ];
        string[] generalPt =
        [
            "Um power chord não tem terça, por isso não soa nem alegre nem triste.",
            "Abafar com a palma é apoiar a mão da palheta nas cordas perto da ponte.",
            "O shuffle divide cada tempo em três e toca a primeira e a última parte.",
            "A maioria dos bateristas de rock marca o tempo no chimbal e responde ao bumbo com a caixa.",
            "A ponte é a parte da música que deixa o verso e o refrão de lado por um tempo.",
            "A guitarra do reggae corta o acorde no contratempo e deixa o baixo levar a melodia.",
        ];
        for (var k = 0; k < 6; k++)
        {
            en[$"funfact_general_{k + 1}"] = generalEn[k];
            pt[$"funfact_general_{k + 1}"] = generalPt[k];
        }
        Merge(Path.Combine(assets, "localization/English.json"), en);
        Merge(Path.Combine(assets, "localization/Portugues.json"), pt);
    }

    /// <summary>
    /// Sets the given keys and leaves the file's other texts alone, so entries from elsewhere
    /// survive a run; a missing file starts as an empty object.
    /// </summary>
    private static void Merge(string path, Dictionary<string, string> texts)
    {
        var node = File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path))!.AsObject() : new JsonObject();
        foreach (var (k, v) in texts) node[k] = v;
        WriteJson(path, node);
    }

    private static void WriteJson(string path, JsonNode node)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The relaxed encoder writes accented letters as they are, so "compôs" stays readable in
        // the file instead of having its ô escaped.
        var options = new JsonSerializerOptions { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        File.WriteAllText(path, node.ToJsonString(options) + "\n");
    }
}
