using System.Buffers;
using System.Text;
using Riffmarch.Charts;

namespace TidewrightChartEditor.Song.IO;

/// <summary>The reader failed as a whole; the message starts with "Could not open file: ".</summary>
public sealed class ChartReadException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Reads ".chart" and ".klov" files into a <see cref="Song"/>. Safe to call from a worker thread.</summary>
public static partial class ChartReader
{
    public const string OpenFailurePrefix = "Could not open file: ";

    /// <summary>One line of the file, trimmed, as a slice of the decoded text, and its line number from 1.</summary>
    public readonly record struct LineSpan(int Start, int Length, int Line);

    /// <summary>The lines of one section body over the file's text; no string per line.</summary>
    public sealed class SectionData
    {
        internal char[] Text = [];
        public readonly List<LineSpan> Lines = [];

        public int Count => Lines.Count;

        public ReadOnlySpan<char> this[int index] => Text.AsSpan(Lines[index].Start, Lines[index].Length);

        public string LineString(int index) => new(this[index]);
    }

    public static Song ReadChart(string filepath) => ReadChart(filepath, new ChartDiagnostics());

    /// <summary>The song carries <paramref name="diagnostics"/> as its own; they hold what was noted even when the read throws.</summary>
    public static Song ReadChart(string filepath, ChartDiagnostics diagnostics)
    {
        try
        {
            if (!File.Exists(filepath)) throw new FileNotFoundException("File does not exist", filepath);
            var fileLoadType = Path.GetExtension(filepath) switch
            {
                ".chart" => ChartIOHelper.FileSubType.Default,
                KlovIOHelper.FileExtention => ChartIOHelper.FileSubType.TidewrightPropriety,
                _ => throw new InvalidDataException("Bad file type"),
            };
            var song = new Song { diagnostics = diagnostics };
            LoadChart(song, filepath, fileLoadType);
            song.UpdateCache();
            return song;
        }
        catch (Exception e)
        {
            throw new ChartReadException(OpenFailurePrefix + e.Message, e);
        }
    }

    /// <summary>A byte-order mark picks UTF-8 or UTF-16 (either byte order); anything else is UTF-8.</summary>
    public static string DecodeText(byte[] bytes)
    {
        var encoding = DetectEncoding(bytes, bytes.Length, out var skip);
        return encoding.GetString(bytes, skip, bytes.Length - skip);
    }

    private static Encoding DetectEncoding(byte[] bytes, int length, out int skip)
    {
        if (length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
        {
            skip = 3;
            return Encoding.UTF8;
        }
        if (length >= 2 && bytes[0] == 0xFF && bytes[1] == 0xFE)
        {
            skip = 2;
            return Encoding.Unicode;
        }
        if (length >= 2 && bytes[0] == 0xFE && bytes[1] == 0xFF)
        {
            skip = 2;
            return Encoding.BigEndianUnicode;
        }
        skip = 0;
        return Encoding.UTF8;
    }

    // Reused per thread: a read of a large chart would otherwise put megabytes on the large-object heap each time.
    [ThreadStatic] private static SectionData? _sectionData;

    public static void LoadChart(Song song, string filepath, ChartIOHelper.FileSubType fileLoadType)
    {
        byte[] bytes;
        int byteCount;
        using (var stream = new FileStream(filepath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan))
        {
            var size = stream.Length;
            if (size > int.MaxValue / 4) throw new InvalidDataException("File is too large");
            bytes = ArrayPool<byte>.Shared.Rent((int)size);
            byteCount = 0;
            int n;
            while (byteCount < size && (n = stream.Read(bytes, byteCount, (int)size - byteCount)) > 0) byteCount += n;
        }

        var data = _sectionData ?? new SectionData();
        _sectionData = null;
        char[]? text = null;
        try
        {
            var encoding = DetectEncoding(bytes, byteCount, out var skip);
            text = ArrayPool<char>.Shared.Rent(Math.Max(1, encoding.GetMaxCharCount(byteCount - skip)));
            var length = encoding.GetChars(bytes, skip, byteCount - skip, text, 0);
            data.Text = text;
            data.Lines.Clear();
            LoadSections(song, filepath, fileLoadType, text.AsSpan(0, length), data);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
            if (text is not null) ArrayPool<char>.Shared.Return(text);
            data.Text = [];
            data.Lines.Clear();
            _sectionData = data;
        }
    }

    private static void LoadSections(Song song, string filepath, ChartIOHelper.FileSubType fileLoadType, ReadOnlySpan<char> text, SectionData data)
    {
        var state = new ReadState(Path.GetDirectoryName(Path.GetFullPath(filepath)) ?? ".");
        var dataName = "";
        var open = false;

        var pos = 0;
        var lineNumber = 0;
        while (pos < text.Length)
        {
            lineNumber++;
            var end = text[pos..].IndexOfAny('\r', '\n');
            var lineEnd = end < 0 ? text.Length : pos + end;
            var start = pos;
            pos = lineEnd;
            if (pos < text.Length)
            {
                pos += text[pos] == '\r' && pos + 1 < text.Length && text[pos + 1] == '\n' ? 2 : 1;
            }

            var lineStart = start;
            while (lineStart < lineEnd && char.IsWhiteSpace(text[lineStart])) lineStart++;
            var last = lineEnd;
            while (last > lineStart && char.IsWhiteSpace(text[last - 1])) last--;
            if (last == lineStart) continue;
            var line = text[lineStart..last];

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
                data.Lines.Clear();
            }
            else if (open)
            {
                data.Lines.Add(new LineSpan(lineStart, line.Length, lineNumber));
            }
        }

        if (!state.ResolutionRead)
        {
            song.diagnostics.Add(ChartDiagnosticKind.NoResolution, null,
                $"Chart \"{Path.GetFileName(filepath)}\" gives no resolution; it is read at {SongConfig.STANDARD_BEAT_RESOLUTION} ticks per beat");
        }
    }

    /// <summary>What one read learns across sections.</summary>
    public sealed class ReadState(string audioDirectory)
    {
        public readonly string AudioDirectory = audioDirectory;
        public bool ResolutionRead;

        /// <summary>The file line a [Song] item is read from.</summary>
        public int Line;
    }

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
            break;
        }
        LoadUnrecognisedChart(song, dataName, stringData, fileLoadType);
    }

    public static void LoadUnrecognisedChart(Song song, string dataName, SectionData stringData, ChartIOHelper.FileSubType fileLoadType)
    {
        var name = dataName;
        if (name.StartsWith('[')) name = name[1..];
        if (name.EndsWith(']')) name = name[..^1];
        var chart = new Chart(song, Chart.GameMode.Unrecognised, name);
        LoadChart(chart, stringData, ChartIOHelper.TrackLoadType.Unrecognised, fileLoadType);
        song.unrecognisedCharts.Add(chart);
    }
}
