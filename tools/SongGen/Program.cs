/*
 * Command line of the song generator: it draws the song plans from a seed, renders charts, audio
 * and covers when an output folder is given, and then runs the checks that were asked for. The
 * static Generator class does the work. RenderSong goes from arrangement to charts to audio to an
 * Ogg file, and WriteData, Spectrograms, Report and OnsetCheck decode those Ogg files again, so
 * their figures describe the encoded sound. Rendering therefore has to come before them, in this
 * run or an earlier one. Exit codes are 0 for success, 2 for bad arguments and 3 for a missing Ogg
 * tool.
 */
using System.Diagnostics;
using System.Globalization;
using Riffmarch.Tools.SongGen;

// Covers threads started later, while the next line covers this one; together they keep decimal
// points in formatted numbers whatever the machine's locale.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

ulong seed = Generator.DefaultSeed;
string? outDir = null, only = null, spectrograms = null;
var report = false;
var chartsOnly = false;
var onsets = false;
// Options with a value step past it with ++i, so the loop does not take the value for the next
// option.
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--seed": seed = ulong.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--out": outDir = args[++i]; break;
        case "--song": only = args[++i]; break;
        case "--report": report = true; break;
        case "--spectrograms": spectrograms = args[++i]; break;
        case "--charts-only": chartsOnly = true; break;
        case "--onsets": onsets = true; break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}; use --seed N --out DIR [--song SLUG] [--charts-only] [--report] [--onsets] [--spectrograms DIR]");
            return 2;
    }
}

// Without --out nothing is rendered, and the checks read the songs already under assets/songs.
var songsDir = Path.GetFullPath(outDir ?? "assets/songs");
var plans = SongPlan.Draw(seed);
// The slug is checked even when nothing will be rendered. It narrows only the rendering; data,
// report and other checks cover the whole list of plans.
if (only is not null && plans.All(s => s.Slug != only))
{
    Console.Error.WriteLine($"no song \"{only}\"; the songs are: {string.Join(", ", plans.Select(s => s.Slug))}");
    return 2;
}
if (outDir is not null)
{
    if (!chartsOnly && !Generator.HasTool("oggenc"))
    {
        Console.Error.WriteLine("oggenc was not found: install Debian's vorbis-tools (apt-get install vorbis-tools) to render audio");
        return 3;
    }
    foreach (var plan in plans.Where(s => only is null || s.Slug == only)) Generator.RenderSong(plan, songsDir, seed, chartsOnly);
    // Reads the audio of every song, including those --song left out, so their Ogg files must
    // already be in the folder. A charts-only run skips this step because it makes no audio.
    if (!chartsOnly) Generator.WriteData(plans, songsDir);
}
// --report is not part of this test, since Report leaves its audio columns unmeasured when oggdec
// is missing.
if ((onsets || spectrograms is not null) && !Generator.HasTool("oggdec"))
{
    Console.Error.WriteLine("oggdec was not found: install Debian's vorbis-tools (apt-get install vorbis-tools) to decode the audio for --onsets and --spectrograms");
    return 3;
}
if (spectrograms is not null) Generator.Spectrograms(plans, songsDir, spectrograms);
if (report) Generator.Report(plans, songsDir);
if (onsets) Generator.OnsetCheck(plans, songsDir);
return 0;

namespace Riffmarch.Tools.SongGen
{
    public static class Generator
    {
        public const ulong DefaultSeed = 20261226;
        public const long PackBudget = 40L * 1024 * 1024;
        public const long ShortBudget = 1_400_000;
        public const long FullBudget = 3_200_000;

        /// <summary>
        /// Looks for a file of that name in each PATH folder, split at the Unix colon, without
        /// starting the tool.
        /// </summary>
        public static bool HasTool(string name) =>
            (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, name)));

        /// <summary>The chart text of one version, exactly as written to disk.</summary>
        public static string ChartText(SongPlan plan, bool full)
        {
            // Follows the same steps as RenderSong, with the length taken from the sample count,
            // so the text can be had without rendering audio.
            var a = Arrangement.Build(plan, full);
            return ChartBuilder.Write(ChartBuilder.Build(a), Synth.LengthInSamples(a) / (double)Synth.Sr);
        }

        public static void RenderSong(SongPlan plan, string songsDir, ulong seed, bool chartsOnly)
        {
            var dir = Path.Combine(songsDir, plan.Slug);
            Directory.CreateDirectory(dir);
            foreach (var full in new[] { false, true })
            {
                var name = full ? "full" : "short";
                var a = Arrangement.Build(plan, full);
                var charts = ChartBuilder.Build(a);
                var length = Synth.LengthInSamples(a) / (double)Synth.Sr;
                foreach (var level in new[] { Level.Easy, Level.Medium, Level.Hard })
                {
                    // Each level is checked on its own here and the three are compared below.
                    // Findings go to stderr and the chart is still written.
                    var errors = Fairness.Check(Fairness.From(charts, level), level, plan.Style.Shuffle, a.FirstBpm, plan.StartDelayInBeats, length, full);
                    foreach (var e in errors) Console.Error.WriteLine($"{plan.Slug}/{name}: {e}");
                }
                foreach (var e in Fairness.CheckAcross(Fairness.From(charts, Level.Easy), Fairness.From(charts, Level.Medium), Fairness.From(charts, Level.Hard), length))
                    Console.Error.WriteLine($"{plan.Slug}/{name}: {e}");
                File.WriteAllText(Path.Combine(dir, name + ".chart"), ChartBuilder.Write(charts, length));
                // Moves on to the other version instead of returning, so a charts-only run still
                // writes both charts and the cover.
                if (chartsOnly) continue;

                var (l, r) = Synth.Render(a, charts);
                // The label holds the version's name, so short and full get their own dither
                // streams, and both can be repeated from the plan's seed.
                var pcm = Master.Finish(l, r, Rng.Derive(plan.Seed, "dither/" + name));
                var wav = Path.Combine(Path.GetTempPath(), $"songgen-{plan.Slug}-{name}.wav");
                Master.WriteWav(wav, pcm);
                // A fixed serial matters because oggenc otherwise picks one at random, and the
                // same seed would give different files. The mask keeps the low 31 bits, so the
                // cast to int cannot go negative: 0xFFFFFFFF becomes 2147483647.
                var serial = (int)(Rng.Derive(seed ^ plan.Seed, name).Next() & 0x7FFFFFFF);
                Run("oggenc", $"-Q -q 3 --serial {serial} -o \"{Path.Combine(dir, name + ".ogg")}\" \"{wav}\"");
                File.Delete(wav);
                Console.WriteLine($"rendered {plan.Slug}/{name} ({length:0.0} s)");
            }
            var cover = Covers.Draw(plan);
            PngWriter.Write(Path.Combine(dir, "cover.png"), Covers.Size, Covers.Size, cover);
        }

        public static void WriteData(List<SongPlan> plans, string songsDir)
        {
            // The data files go beside the songs folder: for /x/assets/songs this is /x/assets.
            var assets = Path.GetDirectoryName(songsDir)!;
            var decoded = new Dictionary<(string, bool), Pack.VersionInfo>();
            Pack.VersionInfo Info(SongPlan plan, bool full)
            {
                // Pack.WriteData asks for each version twice, once for the generic entry and once
                // for the song entry; the cache keeps that to one decode.
                if (decoded.TryGetValue((plan.Slug, full), out var v)) return v;
                var (l, r) = Decode(Path.Combine(songsDir, plan.Slug, (full ? "full" : "short") + ".ogg"));
                // Counts samples until either channel reaches 0.01 of full scale, about -40 dB. In
                // a wholly silent file the count stops at the end, so the silence equals the
                // length.
                var silence = 0;
                while (silence < l.Length && Math.Max(Math.Abs(l[silence]), Math.Abs(r[silence])) < 0.01f) silence++;
                // The length comes from the decoded samples, not from the arrangement, so section
                // ends are later cut to what the file really holds.
                v = new Pack.VersionInfo(full ? Pack.FullId(plan.Index) : Pack.ShortIds[plan.Index], Arrangement.Build(plan, full), l.Length / (double)Synth.Sr, silence / (double)Synth.Sr);
                return decoded[(plan.Slug, full)] = v;
            }
            Pack.WriteData(assets, plans, Info);
            // The sheet of covers is for looking at, so it goes to the temp folder and stays out
            // of the pack.
            Covers.ContactSheet(plans.Select(Covers.Draw).ToList(), Path.Combine(Path.GetTempPath(), "songgen-covers.png"));
            Console.WriteLine($"contact sheet: {Path.Combine(Path.GetTempPath(), "songgen-covers.png")}");
        }

        public static (float[] L, float[] R) Decode(string ogg)
        {
            // The process id keeps two runs from sharing the file. Calls within one run reuse the
            // name, which works because each deletes the file before returning.
            var wav = Path.Combine(Path.GetTempPath(), $"songgen-decode-{Environment.ProcessId}.wav");
            Run("oggdec", $"-Q -o \"{wav}\" \"{ogg}\"");
            try { return Master.ReadWav(wav); }
            finally { File.Delete(wav); }
        }

        public static void Spectrograms(List<SongPlan> plans, string songsDir, string outDir)
        {
            Directory.CreateDirectory(outDir);
            foreach (var plan in plans)
            {
                var (l, r) = Decode(Path.Combine(songsDir, plan.Slug, "full.ogg"));
                var mono = l.Zip(r, (a, b) => (a + b) / 2).ToArray();
                Analysis.Spectrogram(mono, Synth.Sr, Path.Combine(outDir, $"{plan.Index:00}-{plan.Slug}.png"));
            }
            Covers.ContactSheet(plans.Select(Covers.Draw).ToList(), Path.Combine(outDir, "covers.png"));
            Console.WriteLine($"spectrograms and covers.png written to {outDir}");
        }

        /// <summary>
        /// One line per version: per chart (Easy/Medium/Hard) the notes, average and peak notes a second, chords and
        /// holds; the most strings sounding at once, the worst distance of a note from an onset of the audio,
        /// loudness and size. Charts outside their level's range are listed at the end.
        /// </summary>
        public static void Report(List<SongPlan> plans, string songsDir)
        {
            var decode = HasTool("oggdec");
            if (!decode) Console.Error.WriteLine("oggdec was not found: install Debian's vorbis-tools (apt-get install vorbis-tools) for the loudness and onset columns");
            Console.WriteLine($"{"id",-6} {"title",-22} {"style",-20} {"bpm",4} {"length",6} {"notes E/M/H",12} {"avg n/s",13} {"peak n/s",8} {"chords",9} {"holds",8} {"hold beats",10} {"strings",7} {"onset ms",8} {"LUFS",6} {"peak",6} {"size",9}");
            long total = 0;
            var problems = new List<string>();
            var levels = new[] { Level.Easy, Level.Medium, Level.Hard };
            foreach (var full in new[] { false, true })
                foreach (var plan in plans)
                {
                    var name = full ? "full" : "short";
                    var a = Arrangement.Build(plan, full);
                    var charts = ChartBuilder.Build(a);
                    var ogg = Path.Combine(songsDir, plan.Slug, name + ".ogg");
                    var exists = File.Exists(ogg);
                    var size = exists ? new FileInfo(ogg).Length : 0;
                    // Figures that need audio start as NaN and print as such when the file or the
                    // decoder is missing. Comparisons with NaN are false, so the onset test below
                    // then reports nothing. The length starts from the arrangement and is replaced
                    // once the audio is decoded.
                    double lufs = double.NaN, peak = double.NaN, worst = double.NaN, length = Synth.LengthInSamples(a) / (double)Synth.Sr;
                    if (exists && decode)
                    {
                        var (l, r) = Decode(ogg);
                        lufs = Loudness.Lufs(l, r, Synth.Sr);
                        peak = Loudness.PeakDb(l, r);
                        length = l.Length / (double)Synth.Sr;
                        var onsets = Analysis.Onsets(l.Zip(r, (x, y) => (x + y) / 2).ToArray(), Synth.Sr);
                        // Takes the largest distance over the notes of all three levels, in
                        // milliseconds: a note 0.0032 s from its nearest onset counts as 3.2.
                        worst = levels.SelectMany(charts.Of).Max(n => Math.Abs(Analysis.NearestOffset(onsets, charts.Seconds(n.Tick)))) * 1000;
                    }
                    var id = full ? Pack.FullId(plan.Index) : Pack.ShortIds[plan.Index];
                    var rates = levels.Select(lv => charts.Of(lv).Count / length).ToArray();
                    var peaks = levels.Select(lv => ChartBuilder.PeakOf(charts.Of(lv).Select(n => charts.Seconds(n.Tick)).ToList())).ToArray();
                    // Counted at the start of each note. A two-note chord struck over a ringing
                    // hold gives 3, and a hold ending just as the next note starts still counts,
                    // giving 2.
                    var strings = levels.Max(lv => MostAtOnce(Fairness.From(charts, lv)));
                    string Each(Func<Level, string> f) => string.Join("/", levels.Select(f));
                    Console.WriteLine($"{id,-6} {Cut(plan.Title, 22),-22} {plan.Style.Label,-20} {plan.Bpm,4} {TimeSpan.FromSeconds(length),6:m\\:ss} " +
                        $"{Each(lv => charts.Of(lv).Count.ToString(CultureInfo.InvariantCulture)),12} {string.Join("/", rates.Select(x => x.ToString("0.0", CultureInfo.InvariantCulture))),13} {string.Join("/", peaks),8} " +
                        $"{Each(lv => Chords(charts.Of(lv)).ToString(CultureInfo.InvariantCulture)),9} {Each(lv => charts.Of(lv).Count(n => n.Length > 0).ToString(CultureInfo.InvariantCulture)),8} " +
                        $"{Each(lv => (charts.Of(lv).Select(n => n.Length).DefaultIfEmpty(0).Max() / (double)SongCharts.Resolution).ToString("0.#", CultureInfo.InvariantCulture)),10} " +
                        $"{strings,7} {worst,8:0.0} {lufs,6:0.0} {peak,6:0.0} {size / 1024.0,6:0} KB");
                    // Only the lower limit for Hard depends on the version: 3 for short, 4 for
                    // full. The limits themselves pass, so Easy at 1.5 is fine and at 1.51 is
                    // reported.
                    var (easyLow, easyHigh, mediumLow, mediumHigh, hardLow, hardHigh) = (1.0, 1.5, 2.0, 3.0, full ? 4.0 : 3.0, 6.0);
                    if (rates[0] is var e && (e < easyLow || e > easyHigh)) problems.Add($"{id} Easy averages {e:0.00} notes a second, outside {easyLow}-{easyHigh}");
                    if (rates[1] is var m && (m < mediumLow || m > mediumHigh)) problems.Add($"{id} Medium averages {m:0.00} notes a second, outside {mediumLow}-{mediumHigh}");
                    if (rates[2] is var h && (h < hardLow || h > hardHigh)) problems.Add($"{id} Hard averages {h:0.00} notes a second, outside {hardLow}-{hardHigh}");
                    if (peaks[2] >= 10) problems.Add($"{id} Hard peaks at {peaks[2]} notes a second");
                    if (strings > 2) problems.Add($"{id} has {strings} strings sounding at once");
                    if (worst > 5) problems.Add($"{id} has a note {worst:0.0} ms from the nearest onset");
                    // A missing Ogg file adds 0, but the chart must exist, as FileInfo.Length
                    // throws for a missing file.
                    total += size + new FileInfo(Path.Combine(songsDir, plan.Slug, name + ".chart")).Length;
                }
            foreach (var plan in plans) total += new FileInfo(Path.Combine(songsDir, plan.Slug, "cover.png")).Length;
            Console.WriteLine($"pack total {total / 1048576.0:0.00} MB of the {PackBudget / 1048576} MB budget");
            Console.WriteLine("ranges: Easy 1-1.5, Medium 2-3, Hard 4-6 (full) or 3-6 (short) notes a second; Hard peak under 10; at most 2 strings; notes within 5 ms of an onset");
            foreach (var p in problems) Console.WriteLine($"  out of range: {p}");
            if (problems.Count == 0) Console.WriteLine("every chart is within its ranges");
        }

        /// <summary>The most strings sounding at one time: notes struck together plus holds still ringing.</summary>
        private static int MostAtOnce(List<FairNote> notes) =>
            notes.Select(n => notes.Count(m => Math.Abs(m.Seconds - n.Seconds) < 1e-4 || (m.LengthBeats > 0 && m.Seconds < n.Seconds && n.Seconds <= m.EndSeconds + 1e-4)))
                .DefaultIfEmpty(0).Max();

        /// <summary>
        /// Notes on the same tick form one chord, so three notes struck together count once and
        /// single notes not at all.
        /// </summary>
        private static int Chords(List<ChartNote> notes) => notes.GroupBy(n => n.Tick).Count(g => g.Count() > 1);

        /// <summary>How far each chart note lies from the nearest onset of the lead's band in the decoded audio.</summary>
        public static void OnsetCheck(List<SongPlan> plans, string songsDir)
        {
            foreach (var full in new[] { false, true })
                foreach (var plan in plans)
                {
                    var name = full ? "full" : "short";
                    var charts = ChartBuilder.Build(Arrangement.Build(plan, full));
                    var (l, r) = Decode(Path.Combine(songsDir, plan.Slug, name + ".ogg"));
                    var mono = l.Zip(r, (a, b) => (a + b) / 2).ToArray();
                    var found = Analysis.Onsets(mono, Synth.Sr);
                    // Offsets keep their sign for the median, which shows a steady shift to one
                    // side; the absolute values below serve the worst case and the count over 5
                    // ms.
                    var offsets = charts.Hard.Select(n => Analysis.NearestOffset(found, charts.Seconds(n.Tick)) * 1000).ToList();
                    var abs = offsets.Select(Math.Abs).OrderBy(x => x).ToList();
                    var sorted = offsets.OrderBy(x => x).ToList();
                    foreach (var n in charts.Hard)
                    {
                        var o = Analysis.NearestOffset(found, charts.Seconds(n.Tick)) * 1000;
                        // Prints the position in beats of 192 ticks, so tick 288 shows as 1.5.
                        if (Math.Abs(o) > 5) Console.WriteLine($"  miss beat {n.Tick / 192.0:0.###} lane {n.Lane} len {n.Length} offset {o:0.0} ms midi {Synth.LeadMidi(charts.Arrangement, n.Tick, n.Lane)}");
                    }
                    // With an even count the median is the upper of the two middle values: four
                    // offsets give the one at index 2.
                    Console.WriteLine($"{plan.Slug}/{name}: {found.Count} onsets, median {sorted[sorted.Count / 2]:0.00} ms, worst {abs[^1]:0.0} ms, over 5 ms: {abs.Count(x => x > 5)} of {abs.Count}");
                }
        }

        /// <summary>
        /// The ellipsis counts towards n, which keeps the table's columns aligned: 30 characters
        /// cut to 22 are the first 21 plus the ellipsis.
        /// </summary>
        private static string Cut(string s, int n) => s.Length <= n ? s : s[..(n - 1)] + "…";

        private static void Run(string tool, string arguments)
        {
            using var p = Process.Start(new ProcessStartInfo(tool, arguments) { RedirectStandardError = true })!;
            // Read to the end before waiting: a tool that filled the error pipe would otherwise
            // block on it while this process waited for its exit. The text then explains a
            // non-zero exit code in the exception.
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} failed: {err}");
        }
    }
}
