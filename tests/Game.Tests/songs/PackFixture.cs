/*
 * Gives tests the shipped song pack beside the generator's plans for it, so that the files can be
 * compared with what was planned. PackFixture loads the catalogue and draws the plans when
 * constructed, then parses a chart at its first request and keeps it by song ID.
 * ChartFileNotes.Read fills the tempo map and tracks from the text, after which Seconds turns
 * ticks into time and Notes builds the note list of one level. Both depend on the resolution and
 * tempos that Read has stored, so they are meant for the object it returns.
 */
using System.Globalization;
using NVorbis;
using Riffmarch.Engine.Core;
using Riffmarch.Songs;
using Riffmarch.Tools.SongGen;

namespace Game.Tests.Songs;

/// <summary>The shipped pack, loaded once per test class: the catalogue, each version's chart notes and, on demand, its decoded audio.</summary>
public sealed class PackFixture : IDisposable
{
    public PackFixture()
    {
        Root = AppPaths.AssetsFolder;
        Catalogue = SongCatalogueLoader.Load(Root);
        // The plans are drawn again from the default seed, so they describe the pack only as long
        // as the pack was generated from that same seed.
        Plans = SongPlan.Draw(Generator.DefaultSeed);
    }

    public string Root { get; }
    public SongCatalogue Catalogue { get; }
    public List<SongPlan> Plans { get; }

    public IEnumerable<SongData> Songs => Catalogue.Catalogue;

    /// <summary>
    /// Matches the plan's slug to the song's key. Single throws when no plan or more than one fits,
    /// so a mismatch between pack and plans shows up at once.
    /// </summary>
    public SongPlan PlanOf(SongData song) => Plans.Single(s => s.Slug == song.GenericData.Key);

    public string PathOf(string assetPath) => Path.Combine(Root, assetPath);

    public void Dispose() => Catalogue.Dispose();

    private readonly Dictionary<int, ChartFileNotes> _charts = [];

    public ChartFileNotes Chart(SongData song)
    {
        // The lock is held during the file read too, so callers on several threads cause one parse
        // per song. They all receive the same object and should treat it as read-only.
        lock (_charts)
        {
            if (!_charts.TryGetValue(song.ID, out var chart)) _charts[song.ID] = chart = ChartFileNotes.Read(PathOf(song.ChartDataReference));
            return chart;
        }
    }

    /// <summary>Decodes with NVorbis to mono; the sample rate and frame count come back too.</summary>
    public static (float[] Left, float[] Right, int Rate) Decode(string path)
    {
        using var reader = new VorbisReader(path);
        var channels = reader.Channels;
        // The total only sets the starting capacity; Math.Max keeps a negative total from reaching
        // the list's constructor, and the loop below decides the real length.
        var all = new List<float>((int)Math.Max(0, reader.TotalSamples * channels));
        var buffer = new float[4096 * channels];
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0) all.AddRange(buffer.AsSpan(0, read));
        // The samples are interleaved, so the number of frames is the sample count divided by the
        // channels; an incomplete last frame is dropped.
        var frames = all.Count / channels;
        var l = new float[frames];
        var r = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            l[i] = all[i * channels];
            // In mono Math.Min(1, 0) is 0, so the right side repeats the left. In stereo the
            // offset is 1, and channels beyond the second are not used.
            r[i] = all[i * channels + Math.Min(1, channels - 1)];
        }
        return (l, r, reader.SampleRate);
    }
}

/// <summary>The notes and tempo map of a ".chart" file, read plainly so the pack is checked independently of the generator.</summary>
public sealed class ChartFileNotes
{
    public int Resolution { get; private set; }
    public List<(long Tick, double Bpm)> Tempos { get; } = [];
    public List<(long Tick, int Beats)> Metres { get; } = [];
    /// <summary>
    /// Keyed by the full section name, such as "ExpertSingle". The notes stay in file order with
    /// times and lengths in ticks.
    /// </summary>
    public Dictionary<string, List<(long Tick, int Lane, long Length)>> Tracks { get; } = [];
    public List<string> Sections { get; } = [];

    /// <summary>
    /// Needs at least one tempo; on a chart without any, the indexer throws.
    /// </summary>
    public double FirstBpm => Tempos[0].Bpm;

    public static ChartFileNotes Read(string path)
    {
        var chart = new ChartFileNotes();
        string? section = null;
        foreach (var raw in File.ReadLines(path))
        {
            var line = raw.Trim();
            if (line.StartsWith('[')) { section = line.Trim('[', ']'); continue; }
            if (line is "{" or "}" || line.Length == 0) continue;
            // Every line that gets this far must be of the form "key = value". Without an '=' the
            // index is -1 and the slice on the next line throws.
            var eq = line.IndexOf('=');
            var key = line[..eq].Trim();
            var words = line[(eq + 1)..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            switch (section)
            {
                case "Song" when key == "Resolution":
                    chart.Resolution = int.Parse(words[0], CultureInfo.InvariantCulture);
                    break;
                case "SyncTrack" when words[0] == "B":
                    // The file stores tempo in thousandths of a beat per minute: "0 = B 120000"
                    // becomes tick 0 at 120.0.
                    chart.Tempos.Add((long.Parse(key, CultureInfo.InvariantCulture), long.Parse(words[1], CultureInfo.InvariantCulture) / 1000.0));
                    break;
                case "SyncTrack" when words[0] == "TS":
                    // Keeps the beats per bar only; a further number on the line is left unread.
                    chart.Metres.Add((long.Parse(key, CultureInfo.InvariantCulture), int.Parse(words[1], CultureInfo.InvariantCulture)));
                    break;
                case "Events":
                    // Trims the event mark, spaces and quotes from both ends, so that `768 = E
                    // "section Verse"` is kept as `section Verse`. The tick is not stored.
                    chart.Sections.Add(line[(eq + 1)..].Trim().Trim('E', ' ', '"'));
                    break;
                // Takes "N" lines from sections whose name ends in "Single". Other line types and
                // other instruments match no case and are skipped without an error.
                case not null when section.EndsWith("Single", StringComparison.Ordinal) && words[0] == "N":
                    if (!chart.Tracks.TryGetValue(section, out var notes)) chart.Tracks[section] = notes = [];
                    notes.Add((long.Parse(key, CultureInfo.InvariantCulture), int.Parse(words[1], CultureInfo.InvariantCulture), long.Parse(words[2], CultureInfo.InvariantCulture)));
                    break;
            }
        }
        return chart;
    }

    /// <summary>
    /// Adds up the time spent under each tempo until the tick is reached, so the tempos must be in
    /// ascending order. With resolution 192, 120 BPM from tick 0 and 60 BPM from tick 384, tick 576
    /// takes 384/192 * 60/120 = 1 s plus 192/192 * 60/60 = 1 s, in total 2 s. A tick at or before
    /// the first tempo gives 0.
    /// </summary>
    public double Seconds(long tick)
    {
        double seconds = 0;
        for (var i = 0; i < Tempos.Count; i++)
        {
            var start = Tempos[i].Tick;
            if (tick <= start) break;
            var end = i + 1 < Tempos.Count ? Math.Min(tick, Tempos[i + 1].Tick) : tick;
            seconds += (end - start) / (double)Resolution * 60.0 / Tempos[i].Bpm;
        }
        return seconds;
    }

    /// <summary>
    /// A level without a track yields an empty list. The end time is worked out from the end tick
    /// and not from the length alone, so a held note that crosses a tempo change still ends at the
    /// right second.
    /// </summary>
    public List<FairNote> Notes(Level level) =>
        (Tracks.TryGetValue(level + "Single", out var notes) ? notes : [])
        .Select(n => new FairNote(n.Tick / (double)Resolution, Seconds(n.Tick), n.Lane, n.Length / (double)Resolution, Seconds(n.Tick + n.Length)))
        .ToList();
}
