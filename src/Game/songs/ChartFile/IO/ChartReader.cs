/*
 * Turns the bytes of a chart file into a filled song. ReadChart checks the path, makes the song
 * and hands it to LoadChart, which decodes the text once and walks it line by line, collecting
 * each braced body as slices of that text. On a closing brace SubmitChartData routes the body by
 * its header: song data, global tracks, an instrument's chart, or a chart kept as unrecognised.
 * One ReadState goes through the whole read, and the song's cache is updated only after the last
 * section.
 */
using System.Globalization;
using System.Text;
using Riffmarch.Engine;

namespace TidewrightChartEditor.Song.IO;

/// <summary>The reader failed as a whole; the message starts with "Could not open file: ".</summary>
public sealed class ChartReadException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Reads ".chart" and ".klov" files into a <see cref="Song"/>. Safe to call from a worker thread.</summary>
public static partial class ChartReader
{
    public const string OpenFailurePrefix = "Could not open file: ";

    /// <summary>One line of the file, trimmed, as a slice of the decoded text.</summary>
    public readonly record struct LineSpan(int Start, int Length);

    /// <summary>The lines of one section body over the file's text; no string per line.</summary>
    public sealed class SectionData(string text)
    {
        public readonly string Text = text;
        public readonly List<LineSpan> Lines = [];

        public int Count => Lines.Count;

        /// <summary>
        /// The span points into Text, so reading a line makes no string; LineString copies it when
        /// one is needed.
        /// </summary>
        public ReadOnlySpan<char> this[int index] => Text.AsSpan(Lines[index].Start, Lines[index].Length);

        public string LineString(int index) => this[index].ToString();
    }

    public static Song ReadChart(string filepath)
    {
        try
        {
            if (!File.Exists(filepath)) throw new FileNotFoundException("File does not exist", filepath);
            // The match is case-sensitive: ".chart" passes, while ".CHART" ends as "Bad file
            // type".
            var fileLoadType = Path.GetExtension(filepath) switch
            {
                ".chart" => ChartIOHelper.FileSubType.Default,
                KlovIOHelper.FileExtention => ChartIOHelper.FileSubType.TidewrightPropriety,
                _ => throw new InvalidDataException("Bad file type"),
            };
            var song = new Song();
            LoadChart(song, filepath, fileLoadType);
            song.UpdateCache();
            return song;
        }
        catch (Exception e)
        {
            // Each failure above, a missing file or a parse error alike, leaves as this one type
            // with its cause as the inner exception; a wrong extension reads "Could not open file:
            // Bad file type".
            throw new ChartReadException(OpenFailurePrefix + e.Message, e);
        }
    }

    /// <summary>A byte-order mark picks UTF-8 or UTF-16 (either byte order); anything else is UTF-8.</summary>
    public static string DecodeText(byte[] bytes)
    {
        // The mark itself is skipped, because a leading U+FEFF is not trimmed as white space and
        // would keep the first header from starting with '['.
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
            return Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3);
        if (bytes.Length >= 2 && bytes[0] == 0xFF && bytes[1] == 0xFE)
            return Encoding.Unicode.GetString(bytes, 2, bytes.Length - 2);
        if (bytes.Length >= 2 && bytes[0] == 0xFE && bytes[1] == 0xFF)
            return Encoding.BigEndianUnicode.GetString(bytes, 2, bytes.Length - 2);
        return Encoding.UTF8.GetString(bytes);
    }

    public static void LoadChart(Song song, string filepath, ChartIOHelper.FileSubType fileLoadType)
    {
        var text = DecodeText(File.ReadAllBytes(filepath));
        // The path is made full first, so that a bare file name still yields a directory.
        var state = new ReadState(Path.GetDirectoryName(Path.GetFullPath(filepath)) ?? ".");
        var dataName = "";
        var open = false;
        var data = new SectionData(text);

        var pos = 0;
        while (pos < text.Length)
        {
            var end = text.AsSpan(pos).IndexOfAny('\r', '\n');
            var lineEnd = end < 0 ? text.Length : pos + end;
            var start = pos;
            pos = lineEnd;
            if (pos < text.Length)
            {
                // "\r\n" is stepped over as one break. The step comes before the blank-line skip
                // below, so the loop advances on blank lines too.
                pos += text[pos] == '\r' && pos + 1 < text.Length && text[pos + 1] == '\n' ? 2 : 1;
            }

            var raw = text.AsSpan(start, lineEnd - start);
            var line = raw.Trim();
            if (line.IsEmpty) continue;
            // For "  0 = N 0 0" raw has 11 characters and 9 after TrimStart, so the slice begins 2
            // past start; its length is that of the fully trimmed line.
            var lineStart = start + (raw.Length - raw.TrimStart().Length);

            if (line[0] == '[' && line[^1] == ']')
            {
                dataName = line.ToString();
            }
            else if (line is "{")
            {
                open = true;
            }
            else if (line is "}")
            {
                if (open) SubmitChartData(song, dataName, data, fileLoadType, state);
                open = false;
                dataName = "";
                // A new object rather than a cleared list, so a body already handed over is not
                // changed by the lines of the next section.
                data = new SectionData(text);
            }
            else if (open)
            {
                data.Lines.Add(new LineSpan(lineStart, line.Length));
            }
        }

        if (!state.ResolutionRead)
        {
            Log.Warning($"Chart \"{Path.GetFileName(filepath)}\" gives no resolution; it is read at {SongConfig.STANDARD_BEAT_RESOLUTION} ticks per beat");
        }
    }

    /// <summary>What one read learns across sections.</summary>
    public sealed class ReadState(string audioDirectory)
    {
        public readonly string AudioDirectory = audioDirectory;
        public bool ResolutionRead;
    }

    /// <summary>
    /// dataName still carries its brackets, and the fixed names are compared whole before any
    /// difficulty name is tried.
    /// </summary>
    public static void SubmitChartData(Song song, string dataName, SectionData stringData, ChartIOHelper.FileSubType fileLoadType, ReadState state)
    {
        switch (dataName)
        {
            case ChartIOHelper.c_dataBlockSong:
                SubmitDataSong(song, stringData, state);
                return;
            case ChartIOHelper.c_dataBlockSyncTrack:
            case ChartIOHelper.c_dataBlockEvents:
                SubmitDataGlobals(song, stringData, fileLoadType);
                return;
        }

        foreach (var difficultyName in ChartIOHelper.c_trackDifficultyNames)
        {
            var probe = "[" + difficultyName;
            var at = dataName.IndexOf(probe, StringComparison.Ordinal);
            if (at < 0 || at + probe.Length >= dataName.Length) continue;

            // With the difficulty name "Expert", "[ExpertSingle]" gives keyStart 7 and keyLength
            // 14 - 7 - 1 = 6, so the key is "Single".
            var keyStart = 1 + difficultyName.Length;
            var keyLength = dataName.Length - keyStart - 1;
            var key = keyLength > 0 ? dataName.Substring(keyStart, keyLength) : "";
            if (ChartIOHelper.c_instrumentStrToEnumLookup.TryGetValue(key, out var instrument))
            {
                var difficulty = ChartIOHelper.c_trackNameToTrackDifficultyLookup[difficultyName];
                var chart = song.GetChart(instrument, difficulty);
                LoadChart(chart, stringData, ChartIOHelper.c_instrumentParsingTypeLookup[instrument], fileLoadType);
                return;
            }
            // The difficulty matched but the rest names no known instrument, so the other
            // difficulties are not tried and the section is kept as unrecognised.
            break;
        }
        LoadUnrecognisedChart(song, dataName, stringData, fileLoadType);
    }

    public static void LoadUnrecognisedChart(Song song, string dataName, SectionData stringData, ChartIOHelper.FileSubType fileLoadType)
    {
        // One bracket is cut from each end where present, so "[Foo]" becomes "Foo". A body without
        // a header arrives with an empty name and gives a chart with an empty name.
        var name = dataName;
        if (name.StartsWith('[')) name = name[1..];
        if (name.EndsWith(']')) name = name[..^1];
        var chart = new Chart(song, Chart.GameMode.Unrecognised, name);
        LoadChart(chart, stringData, ChartIOHelper.TrackLoadType.Unrecognised, fileLoadType);
        song.unrecognisedCharts.Add(chart);
    }
}
