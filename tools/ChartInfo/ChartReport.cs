/*
 * Prints a chart file as text in three parts: the song as read, the run-time chart built from it,
 * and the diagnostics. Write drives it: ChartReader parses the file, WriteSong prints the model,
 * ChartDataBuilder converts it, and WriteChartData prints the result. One ChartDiagnostics object
 * goes through both reading and building, so the closing list covers both. The returned status
 * serves as the exit code.
 */
using System.Globalization;
using Riffmarch.Charts;
using TidewrightChartEditor.Song;
using TidewrightChartEditor.Song.IO;
using ModelSong = TidewrightChartEditor.Song.Song;

namespace Riffmarch.Tools.ChartInfo;

/// <summary>What a chart file holds, as a person reads it; every warning of the read is shown, never a stack trace.</summary>
public static class ChartReport
{
    /// <summary>
    /// Keeps the decimal point the same on every machine, whatever its regional settings.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Returns 0 when a run-time chart was built and 1 when the read or the build failed. A
    /// ChartReadException becomes a single error line; other exceptions reach the caller.
    /// </summary>
    public static int Write(string path, TextWriter o)
    {
        var diagnostics = new ChartDiagnostics();
        ModelSong song;
        try
        {
            song = ChartReader.ReadChart(path, diagnostics);
        }
        catch (ChartReadException e)
        {
            o.WriteLine("error: " + e.Message);
            return 1;
        }

        var status = 0;
        // Printed before the build, so a song that cannot be converted still shows its contents.
        WriteSong(song, o);
        var data = ChartDataBuilder.Build(song, path, diagnostics);
        o.WriteLine();
        if (data is null)
        {
            // Relies on the builder recording a failure whenever it returns null; without one,
            // reading the value would throw.
            var failure = diagnostics.Failure!.Value;
            o.WriteLine(failure.Kind == ChartDiagnosticKind.NoGuitarNotes
                ? "Run-time chart: none, the file has no guitar track with notes (" + failure.Text + ")"
                : "Run-time chart: none (" + failure.Text + ")");
            status = 1;
        }
        else
        {
            WriteChartData(data, o);
        }

        o.WriteLine();
        o.WriteLine($"Warnings and errors of the read: {diagnostics.Count}");
        foreach (var d in diagnostics) o.WriteLine("  " + Describe(d));
        return status;
    }

    private static void WriteSong(ModelSong song, TextWriter o)
    {
        var m = song.metaData;
        o.WriteLine("Metadata");
        o.WriteLine($"  name \"{m.name}\", artist \"{m.artist}\", charter \"{m.charter}\", album \"{m.album}\", year \"{m.year}\"");
        o.WriteLine($"  genre \"{m.genre}\", media type \"{m.mediatype}\", player2 \"{m.player2}\", difficulty {m.difficulty}");
        o.WriteLine(string.Format(Inv, "  preview {0}–{1} s, offset {2} s, length {3}", m.previewStart, m.previewEnd, song.offset,
            song.manualLength is { } l ? l.ToString(Inv) + " s" : "not given"));
        // The position in the array is the instrument's enum value, so the cast gives its name.
        // Empty locations are left out.
        for (var a = 0; a < song.audioLocations.Length; a++)
        {
            if (song.audioLocations[a].Length > 0) o.WriteLine($"  audio {(ModelSong.AudioInstrument)a}: {song.audioLocations[a]}");
        }
        o.WriteLine(string.Format(Inv, "Resolution {0} ticks per beat", song.resolution));

        o.WriteLine($"Tempo map ({song.bpms.Count} markers)");
        foreach (var b in song.bpms)
        {
            var anchor = b.anchor is { } t ? string.Format(Inv, ", anchor {0:0.000} s", t) : "";
            // Numbers are right-aligned. The tempo drops trailing zeros, so 120 prints as 120 and
            // 120.5 as 120.5, while times keep three decimals.
            o.WriteLine(string.Format(Inv, "  tick {0,8}  {1,9:0.###} bpm  at {2,9:0.000} s{3}", b.tick, b.displayValue, b.assignedTime, anchor));
        }
        o.WriteLine($"Time signatures ({song.timeSignatures.Count})");
        foreach (var ts in song.timeSignatures)
            o.WriteLine(string.Format(Inv, "  tick {0,8}  {1}/{2}  at {3,9:0.000} s", ts.tick, ts.numerator, ts.denominator, ts.time));
        o.WriteLine($"Sections ({song.sections.Count})");
        foreach (var s in song.sections)
            o.WriteLine(string.Format(Inv, "  tick {0,8}  at {1,9:0.000} s  {2}", s.tick, s.time, s.title));
        o.WriteLine($"Events: {song.events.Count}");

        o.WriteLine("Tracks");
        // Unrecognised tracks come last and are marked as such; tracks without objects are
        // skipped.
        foreach (var chart in song.charts.Concat(song.unrecognisedCharts))
        {
            if (chart.chartObjects.Count == 0) continue;
            var name = chart.gameMode == Chart.GameMode.Unrecognised ? $"{chart.name} (unrecognised)" : chart.name;
            o.WriteLine($"  {name}: {chart.notes.Count} notes ({chart.note_count} note ticks), {chart.starPower.Count} phrases, " +
                        $"{chart.drumRoll.Count} drum rolls, {chart.events.Count} events");
        }
    }

    private static void WriteChartData(ChartData data, TextWriter o)
    {
        o.WriteLine("Run-time chart");
        // Matched to the difficulties by index, so the builder's order must be easy to hard and
        // there can be no more than three.
        var names = new[] { "Easy", "Medium", "Hard" };
        for (var i = 0; i < data.Difficulties.Count; i++)
        {
            var notes = data.Difficulties[i].Notes;
            var holds = notes.Count(n => n.LengthInBeats > 0f);
            // From the first note's start to the latest end. Max is needed because a long hold can
            // outlast the notes after it; notes[0] is taken as the earliest. A first note at 2 s
            // and a last end at 62 s give 60 s.
            var duration = notes.Count == 0 ? 0f : notes.Max(n => n.TimeInSeconds + n.LengthInSeconds) - notes[0].TimeInSeconds;
            // A lone note without length has a duration of zero and reports a rate of 0 instead of
            // dividing by it.
            var perSecond = duration > 0f ? notes.Count / duration : 0f;
            o.WriteLine(string.Format(Inv, "  {0,-6} {1,5} notes, {2,4} holds, {3,5:0.00} notes/s over {4:0.000} s", names[i], notes.Count, holds, perSecond, duration));
        }
        // Needs at least one beat; an empty list would throw here.
        var last = data.Beats[^1];
        o.WriteLine(string.Format(Inv, "  beats  {0}, the last at tick {1}, {2:0.000} s", data.Beats.Count, last.Tick, last.TimeInSeconds));
    }

    /// <summary>The context and message of a logged failure, without its stack trace.</summary>
    private static string Describe(ChartDiagnostic d)
    {
        var level = d.Level == ChartDiagnosticLevel.Warning ? "warning" : "error";
        var text = d.Text;
        if (text.StartsWith("Exception Logged-", StringComparison.Ordinal))
        {
            // Keeps two lines of the logged block: "Context: Load" and "Message: bad tick" become
            // "Load: bad tick". Both prefixes are nine characters long, hence the slices, and a
            // line that is missing counts as empty.
            var lines = text.Split('\n');
            var context = lines.FirstOrDefault(l => l.StartsWith("Context: ", StringComparison.Ordinal))?[9..] ?? "";
            var message = lines.FirstOrDefault(l => l.StartsWith("Message: ", StringComparison.Ordinal))?[9..].TrimEnd() ?? "";
            text = context + ": " + message;
        }
        return level + ": " + text;
    }
}
