using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Text;
using Riffmarch.Charts;

namespace TidewrightChartEditor.Song.IO;

/// <summary>The reader failed as a whole; the message starts with "Could not open file: ".</summary>
public sealed class ChartReadException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Reads ".chart" and ".klov" files into a <see cref="Song"/>. Safe to call from a worker thread.</summary>
public static partial class ChartReader
{
    public const string OpenFailurePrefix = "Could not open file: ";

    /// <summary>One line of the file, trimmed, as a slice of its UTF-8 bytes, and its line number from 1.</summary>
    public readonly record struct LineSpan(int Start, int Length, int Line);

    /// <summary>The lines of one section body over the file's UTF-8 bytes; no string per line.</summary>
    public sealed class SectionData
    {
        internal byte[] Text = [];
        public readonly List<LineSpan> Lines = [];
        private char[] _chars = new char[256];

        /// <summary>Per track read, its note whose sustain ends last and that note's line.</summary>
        internal readonly List<(Chart Chart, TrackBuffer.LongSustain Note)> LongSustains = [];

        /// <summary>The flag lines of the track being read, kept between reads like the rest.</summary>
        internal readonly List<DeferredFlag> Flags = [];

        /// <summary>The objects of the track being read, put in order at its end.</summary>
        internal readonly TrackBuffer Track = new();

        /// <summary>Scratch of the [SyncTrack] and [Events] reads, empty between them.</summary>
        internal readonly List<Range> Fields = new(8);
        internal readonly List<SyncTrack> SyncObjects = [];
        internal readonly List<Event> EventObjects = [];

        public int Count => Lines.Count;

        /// <summary>The line's bytes as they stand in the file.</summary>
        internal ReadOnlySpan<byte> Utf8(int index) => Text.AsSpan(Lines[index].Start, Lines[index].Length);

        /// <summary>The line as text, valid until the next line is asked for.</summary>
        public ReadOnlySpan<char> this[int index] => Decode(Utf8(index));

        public string LineString(int index) => Encoding.UTF8.GetString(Utf8(index));

        /// <summary>Text of some bytes in the file, valid until the next call.</summary>
        internal ReadOnlySpan<char> Decode(ReadOnlySpan<byte> bytes)
        {
            // The scratch outlives the read (one per thread), so a huge line gets a buffer of its own.
            var chars = _chars;
            if (chars.Length < bytes.Length)
            {
                chars = new char[bytes.Length];
                if (bytes.Length <= MaxKeptLine) _chars = chars;
            }
            return chars.AsSpan(0, Encoding.UTF8.GetChars(bytes, chars));
        }

        private const int MaxKeptLine = 1 << 16;
    }

    public static Song ReadChart(string filepath) => ReadChart(filepath, new ChartDiagnostics());

    /// <summary>The song carries <paramref name="diagnostics"/> as its own; they hold what was noted even when the read throws.</summary>
    public static Song ReadChart(string filepath, ChartDiagnostics diagnostics)
    {
        try
        {
            if (!File.Exists(filepath)) throw new FileNotFoundException("File does not exist", filepath);
            var fileLoadType = SubTypeOf(filepath);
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

    /// <summary>
    /// Reads a chart held in memory (a download, a packed asset). <paramref name="name"/> gives the sub-type by its
    /// extension and names the chart in messages; audio paths are taken only inside <paramref name="audioDirectory"/>,
    /// and none without one.
    /// </summary>
    public static Song ReadChart(ReadOnlySpan<byte> bytes, string name, ChartDiagnostics diagnostics, string? audioDirectory = null)
    {
        try
        {
            var song = new Song { diagnostics = diagnostics };
            LoadChart(song, bytes, name, audioDirectory, SubTypeOf(name));
            song.UpdateCache();
            return song;
        }
        catch (Exception e)
        {
            throw new ChartReadException(OpenFailurePrefix + e.Message, e);
        }
    }

    /// <summary>Reads a chart from a stream to its end; see the form over bytes.</summary>
    public static Song ReadChart(Stream stream, string name, ChartDiagnostics diagnostics, string? audioDirectory = null)
    {
        byte[]? bytes = null;
        try
        {
            var count = ReadAll(stream, out bytes);
            return ReadChart(bytes.AsSpan(0, count), name, diagnostics, audioDirectory);
        }
        catch (Exception e) when (e is not ChartReadException)
        {
            throw new ChartReadException(OpenFailurePrefix + e.Message, e);
        }
        finally
        {
            if (bytes is not null) ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    private static ChartIOHelper.FileSubType SubTypeOf(string name) => Path.GetExtension(name) switch
    {
        ".chart" => ChartIOHelper.FileSubType.Default,
        KlovIOHelper.FileExtention => ChartIOHelper.FileSubType.TidewrightPropriety,
        _ => throw new InvalidDataException("Bad file type"),
    };

    private const int MaxBytes = int.MaxValue / 4;

    /// <summary>The stream's bytes in a pooled buffer, which the caller returns.</summary>
    private static int ReadAll(Stream stream, out byte[] bytes)
    {
        var size = stream.CanSeek ? stream.Length - stream.Position : 64 * 1024;
        if (size > MaxBytes) throw new InvalidDataException("File is too large");
        bytes = ArrayPool<byte>.Shared.Rent((int)Math.Max(1, size));
        var count = 0;
        while (true)
        {
            if (count == bytes.Length)
            {
                if (count >= MaxBytes) throw new InvalidDataException("File is too large");
                var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(MaxBytes, count * 2));
                bytes.AsSpan(0, count).CopyTo(bigger);
                ArrayPool<byte>.Shared.Return(bytes);
                bytes = bigger;
            }
            var n = stream.Read(bytes, count, bytes.Length - count);
            if (n <= 0) return count;
            count += n;
        }
    }

    /// <summary>A byte-order mark picks UTF-8 or UTF-16 (either byte order); so do NUL bytes at every other place; anything else is UTF-8.</summary>
    public static string DecodeText(byte[] bytes)
    {
        var encoding = DetectEncoding(bytes, out var skip);
        return encoding.GetString(bytes, skip, bytes.Length - skip);
    }

    private static Encoding DetectEncoding(ReadOnlySpan<byte> bytes, out int skip)
    {
        skip = 0;
        if (bytes is [0xEF, 0xBB, 0xBF, ..])
        {
            skip = 3;
            return Encoding.UTF8;
        }
        if (bytes is [0xFF, 0xFE, ..])
        {
            skip = 2;
            return Encoding.Unicode;
        }
        if (bytes is [0xFE, 0xFF, ..])
        {
            skip = 2;
            return Encoding.BigEndianUnicode;
        }
        // UTF-16 written without a mark: ASCII text has a NUL in every high byte.
        var probe = bytes[..(Math.Min(bytes.Length, 64) & ~1)];
        if (probe.Length >= 4)
        {
            bool evenZero = true, oddZero = true;
            for (var i = 0; i < probe.Length; i += 2)
            {
                evenZero &= probe[i] == 0 && probe[i + 1] != 0;
                oddZero &= probe[i + 1] == 0 && probe[i] != 0;
            }
            if (oddZero) return Encoding.Unicode;
            if (evenZero) return Encoding.BigEndianUnicode;
        }
        return Encoding.UTF8;
    }

    /// <summary>A NUL or control byte other than tab, line feed, form feed and carriage return in the first kilobyte: not text.</summary>
    private static bool LooksBinary(ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes[..Math.Min(bytes.Length, 1024)])
        {
            if (b < 0x20 && b is not ((byte)'\t' or (byte)'\n' or (byte)'\r' or 0x0C)) return true;
        }
        return false;
    }

    // Reused per thread: a read of a large chart would otherwise put megabytes on the large-object heap each time.
    [ThreadStatic] private static SectionData? _sectionData;

    public static void LoadChart(Song song, string filepath, ChartIOHelper.FileSubType fileLoadType)
    {
        byte[]? bytes = null;
        try
        {
            int count;
            using (var stream = new FileStream(filepath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan))
                count = ReadAll(stream, out bytes);
            LoadChart(song, bytes.AsSpan(0, count), Path.GetFileName(filepath), Path.GetDirectoryName(Path.GetFullPath(filepath)) ?? ".", fileLoadType);
        }
        finally
        {
            if (bytes is not null) ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    private static void LoadChart(Song song, ReadOnlySpan<byte> bytes, string name, string? audioDirectory, ChartIOHelper.FileSubType fileLoadType)
    {
        var encoding = DetectEncoding(bytes, out var skip);
        bytes = bytes[skip..];
        if (skip == 0 && encoding == Encoding.UTF8 && LooksBinary(bytes))
        {
            song.diagnostics.Add(ChartDiagnosticKind.NotTextChart, null,
                $"Chart \"{Path.GetFileName(name)}\" is not a text chart: it holds NUL or control bytes in its first kilobyte; nothing is read");
            return;
        }

        var data = _sectionData ?? new SectionData();
        _sectionData = null;
        byte[]? text = null;
        try
        {
            // The reader works on UTF-8 bytes: track lines are ASCII, and only the lines that hold text are decoded.
            int length;
            if (encoding == Encoding.UTF8)
            {
                text = ArrayPool<byte>.Shared.Rent(Math.Max(1, bytes.Length));
                bytes.CopyTo(text);
                length = bytes.Length;
            }
            else
            {
                var chars = encoding.GetString(bytes);
                text = ArrayPool<byte>.Shared.Rent(Math.Max(1, Encoding.UTF8.GetMaxByteCount(chars.Length)));
                length = Encoding.UTF8.GetBytes(chars, text);
            }
            data.Text = text;
            data.Lines.Clear();
            LoadSections(song, name, audioDirectory, fileLoadType, text.AsSpan(0, length), data);
            if (data.LongSustains.Count > 0) CheckSustains(song, data.LongSustains);
        }
        finally
        {
            if (text is not null) ArrayPool<byte>.Shared.Return(text);
            data.Text = [];
            data.Lines.Clear();
            data.LongSustains.Clear();
            data.Flags.Clear();
            data.SyncObjects.Clear();
            data.EventObjects.Clear();
            data.Track.Release();
            _sectionData = data;
        }
    }

    /// <summary>A sustain that outlasts the song's last note by over a minute is kept, but is most likely a slip.</summary>
    private static void CheckSustains(Song song, List<(Chart Chart, TrackBuffer.LongSustain Note)> candidates)
    {
        song.UpdateCache();
        uint lastTick = 0;
        foreach (var chart in song.charts.Concat(song.unrecognisedCharts))
        {
            if (chart.LastNoteTick() is { } last) lastTick = Math.Max(lastTick, last);
        }
        var limit = song.TickToTime(lastTick) + 60f;
        foreach (var (chart, sustain) in candidates)
        {
            // A later note in the same place may have replaced it.
            if (!chart.HasNote(sustain.Tick, sustain.Lane, sustain.Length)) continue;
            var (tick, line) = (sustain.Tick, sustain.Line);
            var end = song.TickToTime((uint)Math.Min(uint.MaxValue, (ulong)tick + sustain.Length));
            if (end <= limit) continue;
            song.diagnostics.Add(ChartDiagnosticKind.Implausible, line, string.Create(CultureInfo.InvariantCulture,
                $"The sustain of the note at tick {tick} in {chart.name} ends at {end:0.###} s, more than a minute after the song's last note at {limit - 60f:0.###} s; it is read as written, but is very likely a slip"));
        }
    }

    private static void LoadSections(Song song, string name, string? audioDirectory, ChartIOHelper.FileSubType fileLoadType,
        ReadOnlySpan<byte> text, SectionData data)
    {
        var state = new ReadState(audioDirectory);
        var dataName = "";
        var open = false;
        var openLine = 0;
        var diagnostics = song.diagnostics;

        var pos = 0;
        var lineNumber = 0;
        while (pos < text.Length)
        {
            lineNumber++;
            var lineEnd = NextBreak(text, pos);
            var start = pos;
            pos = lineEnd;
            if (pos < text.Length)
            {
                pos += text[pos] == '\r' && pos + 1 < text.Length && text[pos + 1] == '\n' ? 2 : 1;
            }

            var (lineStart, last) = Trim(text, start, lineEnd);
            if (last == lineStart) continue;
            var line = text[lineStart..last];

            if (line[0] == '[' && line[^1] == ']')
            {
                var header = data.Decode(line);
                // The body goes on under the new name: a lost "}" would otherwise move the rest of the file silently.
                if (open)
                {
                    diagnostics.Add(ChartDiagnosticKind.HeaderInsideSection, lineNumber,
                        $"Section {Name(dataName)} is still open at the header {Cut(header)}: a closing brace \"}}\" is probably missing; its lines are read as {Cut(header)}");
                }
                dataName = KnownHeaders.TryGetValue(header, out var known) ? known : header.ToString();
            }
            else if (line is [(byte)'{'])
            {
                if (!open) openLine = lineNumber;
                open = true;
            }
            else if (line is [(byte)'}'])
            {
                if (open) SubmitChartData(song, dataName, data, fileLoadType, state);
                else diagnostics.Add(ChartDiagnosticKind.LineOutsideSection, lineNumber, "A \"}\" with no open section is ignored");
                open = false;
                dataName = "";
                data.Lines.Clear();
            }
            else if (open)
            {
                data.Lines.Add(new LineSpan(lineStart, line.Length, lineNumber));
            }
            else
            {
                diagnostics.Add(ChartDiagnosticKind.LineOutsideSection, lineNumber, $"Line \"{Cut(data.Decode(line))}\" lies outside any section and is ignored");
            }
        }

        if (open)
        {
            diagnostics.Add(ChartDiagnosticKind.SectionOpenAtEnd, openLine,
                $"The file ends inside section {Name(dataName)}, opened at line {openLine}: its {data.Count} lines are dropped; the file may be cut short");
        }

        if (!state.ResolutionRead)
        {
            diagnostics.Add(ChartDiagnosticKind.NoResolution, null,
                $"Chart \"{Path.GetFileName(name)}\" gives no resolution; it is read at {SongConfig.STANDARD_BEAT_RESOLUTION} ticks per beat");
        }
    }

    /// <summary>Where the line from <paramref name="pos"/> ends: at its "\r" or "\n", or at the end of the text.</summary>
    private static int NextBreak(ReadOnlySpan<byte> text, int pos)
    {
        // Nearly every line of a chart fits in one vector, where a search call costs more to set up than it scans.
        if (Vector256.IsHardwareAccelerated && pos + Vector256<byte>.Count <= text.Length)
        {
            var bytes = Vector256.LoadUnsafe(ref MemoryMarshal.GetReference(text), (nuint)pos);
            var breaks = Vector256.Equals(bytes, Vector256.Create((byte)'\n')) | Vector256.Equals(bytes, Vector256.Create((byte)'\r'));
            var mask = breaks.ExtractMostSignificantBits();
            if (mask != 0) return pos + BitOperations.TrailingZeroCount(mask);
            pos += Vector256<byte>.Count;
        }
        var rest = text[pos..].IndexOfAny((byte)'\r', (byte)'\n');
        return rest < 0 ? text.Length : pos + rest;
    }

    /// <summary>
    /// The line [start, end) less the white space at either end, as <see cref="char.IsWhiteSpace(char)"/> has it: ASCII
    /// is decided on the bytes, and a line that starts or ends in other characters is decoded there.
    /// </summary>
    private static (int Start, int End) Trim(ReadOnlySpan<byte> text, int start, int end)
    {
        while (true)
        {
            while (start < end && IsAsciiSpace(text[start])) start++;
            if (start == end || text[start] < 0x80 || Rune.DecodeFromUtf8(text[start..end], out var rune, out var size) != OperationStatus.Done ||
                !Rune.IsWhiteSpace(rune)) break;
            start += size;
        }
        while (true)
        {
            while (end > start && IsAsciiSpace(text[end - 1])) end--;
            if (end == start || text[end - 1] < 0x80 || Rune.DecodeLastFromUtf8(text[start..end], out var rune, out var size) != OperationStatus.Done ||
                !Rune.IsWhiteSpace(rune)) break;
            end -= size;
        }
        return (start, end);
    }

    private static bool IsAsciiSpace(byte b) => b is (byte)' ' or (byte)'\t' or 0x0B or 0x0C;

    private static string Name(string dataName) => dataName.Length == 0 ? "(no header)" : Cut(dataName);

    /// <summary>A quoted line in a message is kept short: a file of one huge line must not make a huge message.</summary>
    internal static string Cut(ReadOnlySpan<char> text) => text.Length <= 80 ? text.ToString() : string.Concat(text[..80], "…");

    internal static string Cut(string text) => text.Length <= 80 ? text : string.Concat(text.AsSpan(0, 80), "…");

    /// <summary>What one read learns across sections.</summary>
    public sealed class ReadState(string? audioDirectory)
    {
        /// <summary>Null for a chart read from memory: no audio path is taken.</summary>
        public readonly string? AudioDirectory = audioDirectory;
        public bool ResolutionRead;

        /// <summary>The file line a [Song] item is read from.</summary>
        public int Line;
    }

    /// <summary>The track of each header the format names, found as the search below finds it.</summary>
    private static readonly Dictionary<string, (Song.Instrument Instrument, Song.Difficulty Difficulty)> KnownTracks = BuildKnownTracks();

    /// <summary>Every header the format names, so that reading one makes no string.</summary>
    private static readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> KnownHeaders = BuildKnownHeaders();

    private static Dictionary<string, (Song.Instrument, Song.Difficulty)> BuildKnownTracks()
    {
        var tracks = new Dictionary<string, (Song.Instrument, Song.Difficulty)>(StringComparer.Ordinal);
        foreach (var difficultyName in ChartIOHelper.c_trackDifficultyNames)
        {
            foreach (var (key, instrument) in ChartIOHelper.c_instrumentStrToEnumLookup)
                tracks["[" + difficultyName + key + "]"] = (instrument, ChartIOHelper.c_trackNameToTrackDifficultyLookup[difficultyName]);
        }
        return tracks;
    }

    private static Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> BuildKnownHeaders()
    {
        var headers = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in KnownTracks.Keys.Append(ChartIOHelper.c_dataBlockSong).Append(ChartIOHelper.c_dataBlockSyncTrack).Append(ChartIOHelper.c_dataBlockEvents))
            headers[name] = name;
        return headers.GetAlternateLookup<ReadOnlySpan<char>>();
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
        if (KnownTracks.TryGetValue(dataName, out var track))
        {
            var known = song.GetChart(track.Instrument, track.Difficulty);
            LoadChart(known, stringData, ChartIOHelper.c_instrumentParsingTypeLookup[track.Instrument], fileLoadType);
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
