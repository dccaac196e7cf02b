/*
 * Gives the tests their fixture paths and turns songs and built charts into JSON text that can be
 * compared. A song is written through a hand-picked shape, so only the values named there count in
 * a comparison; its diagnostics are not among them and need their own checks. A built chart is
 * serialised as it is.
 */
using System.Text.Json;
using Riffmarch.Charts;
using TidewrightChartEditor.Song;
using TidewrightChartEditor.Song.IO;
using ModelSong = TidewrightChartEditor.Song.Song;

namespace Charts.Tests;

/// <summary>Fixture paths and a normalised JSON of a song and of a run-time chart, for goldens and twin comparisons.</summary>
internal static class ChartJson
{
    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    /// <summary>
    /// Points at the copy beside the test binaries, which is enough for reading.
    /// </summary>
    public static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);

    /// <summary>
    /// Points into the source tree instead, so that an ".actual" file lands beside its golden. It
    /// climbs from the binaries' folder to the first one holding Riffmarch.sln, so the tests have
    /// to run from somewhere below it.
    /// </summary>
    public static string SourceFixture(string name)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Riffmarch.sln"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "tests", "Charts.Tests", "Fixtures", name);
    }

    public static ModelSong Read(string name) => ChartReader.ReadChart(Fixture(name));

    /// <summary>
    /// Audio is cut to file names so that the text doesn't depend on where the fixtures lie. Charts
    /// without objects are left out, and an object of a type not listed shows only its type name
    /// and tick. The casts to object give the switch arms a common type, and the serialiser then
    /// writes each by its run-time type.
    /// </summary>
    public static string Of(ModelSong song) => JsonSerializer.Serialize(new
    {
        metadata = new
        {
            song.metaData.name, song.metaData.artist, song.metaData.charter, song.metaData.album, song.metaData.year,
            song.metaData.genre, song.metaData.mediatype, song.metaData.player2, song.metaData.difficulty,
            song.metaData.previewStart, song.metaData.previewEnd,
        },
        song.resolution,
        song.offset,
        song.manualLength,
        audio = song.audioLocations.Select(Path.GetFileName).ToArray(),
        tempoMap = song.syncTrack.Select(o => o switch
        {
            BPM b => (object)new { kind = "B", b.tick, b.value, b.anchor, b.assignedTime, b.time },
            TimeSignature ts => new { kind = "TS", ts.tick, ts.numerator, ts.denominator, ts.time },
            _ => new { kind = o.GetType().Name, o.tick },
        }).ToArray(),
        events = song.eventsAndSections.Select(e => new { kind = e.GetType().Name, e.tick, e.title, e.time }).ToArray(),
        charts = song.charts.Concat(song.unrecognisedCharts).Where(c => c.chartObjects.Count > 0).Select(c => new
        {
            c.name,
            gameMode = c.gameMode.ToString(),
            c.note_count,
            objects = c.chartObjects.Select(o => o switch
            {
                Note n => (object)new { kind = "N", n.tick, n.rawNote, n.length, flags = n.flags.ToString(), n.time },
                Starpower s => new { kind = "S", s.tick, s.length, flags = s.flags.ToString() },
                DrumRoll d => new { kind = "R", d.tick, d.length, type = d.type.ToString() },
                ChartEvent e => new { kind = "E", e.tick, e.eventName },
                _ => new { kind = o.GetType().Name, o.tick },
            }).ToArray(),
        }).ToArray(),
    }, Options);

    /// <summary>
    /// The serialiser reads public properties, so notes not yet made are made here.
    /// </summary>
    public static string Of(ChartData data) => JsonSerializer.Serialize(data, Options);
}
