using System.Globalization;
using Riffmarch.Charts;
using static TidewrightChartEditor.Song.IO.ChartIOHelper.MetaData;

namespace TidewrightChartEditor.Song.IO;

public static partial class ChartReader
{
    private static readonly (MetadataItem Item, Action<Song, string, ReadState> Apply)[] SongItems =
    [
        (name, (s, l, _) => s.metaData.name = ParseAsString(l)),
        (artist, (s, l, _) => s.metaData.artist = ParseAsString(l)),
        (charter, (s, l, _) => s.metaData.charter = ParseAsString(l)),
        (album, (s, l, _) => s.metaData.album = ParseAsString(l)),
        (offset, (s, l, _) => s.offset = ParseAsFloat(l)),
        (resolution, ApplyResolution),
        (player2, (s, l, _) => ApplyPlayer2(s, l)),
        (difficulty, (s, l, _) => s.metaData.difficulty = ParseAsDigits(l)),
        (length, (s, l, _) => s.manualLength = ParseAsFloat(l)),
        (previewStart, (s, l, _) => s.metaData.previewStart = ParseAsFloat(l)),
        (previewEnd, (s, l, _) => s.metaData.previewEnd = ParseAsFloat(l)),
        (genre, (s, l, _) => s.metaData.genre = ParseAsString(l)),
        (mediaType, (s, l, _) => s.metaData.mediatype = ParseAsString(l)),
        (year, (s, l, _) => s.metaData.year = new string(ParseAsString(l).Where(char.IsAsciiDigit).ToArray())),
        (musicStream, (s, l, st) => AudioLoadFromChart(s, Song.AudioInstrument.Song, l, st)),
        (guitarStream, (s, l, st) => AudioLoadFromChart(s, Song.AudioInstrument.Guitar, l, st)),
        (bassStream, (s, l, st) => AudioLoadFromChart(s, Song.AudioInstrument.Bass, l, st)),
        (rhythmStream, (s, l, st) => AudioLoadFromChart(s, Song.AudioInstrument.Rhythm, l, st)),
        (drumStream, (s, l, st) => AudioLoadFromChart(s, Song.AudioInstrument.Drum, l, st)),
        (drum2Stream, (s, l, st) => AudioLoadFromChart(s, Song.AudioInstrument.Drums_2, l, st)),
        (drum3Stream, (s, l, st) => AudioLoadFromChart(s, Song.AudioInstrument.Drums_3, l, st)),
        (drum4Stream, (s, l, st) => AudioLoadFromChart(s, Song.AudioInstrument.Drums_4, l, st)),
        (vocalStream, (s, l, st) => AudioLoadFromChart(s, Song.AudioInstrument.Vocals, l, st)),
        (keysStream, (s, l, st) => AudioLoadFromChart(s, Song.AudioInstrument.Keys, l, st)),
        (crowdStream, (s, l, st) => AudioLoadFromChart(s, Song.AudioInstrument.Crowd, l, st)),
    ];

    public static void SubmitDataSong(Song song, SectionData stringData, ReadState state)
    {
        try
        {
            for (var i = 0; i < stringData.Count; i++)
            {
                state.Line = stringData.Lines[i].Line;
                var line = stringData.LineString(i);
                foreach (var (item, apply) in SongItems)
                {
                    if (!item.regex.IsMatch(line)) continue;
                    apply(song, line, state);
                    break;
                }
            }
        }
        catch (Exception e)
        {
            Logger.LogException(e, "Error when reading chart metadata", song.diagnostics, ChartDiagnosticKind.BadMetadata, state.Line);
        }
    }

    /// <summary>A resolution of 0 or less would make every tick-to-time division infinite.</summary>
    private static void ApplyResolution(Song song, string line, ReadState state)
    {
        var value = ParseAsShort(line);
        if (value <= 0) throw new FormatException($"Resolution must be greater than 0, not {value}");
        song.resolution = value;
        state.ResolutionRead = true;
    }

    private static void ApplyPlayer2(Song song, string line)
    {
        var eq = line.IndexOf('=');
        var next = line.IndexOf('=', eq + 1);
        var word = (next < 0 ? line[(eq + 1)..] : line[(eq + 1)..next]).Trim();
        if (string.Equals(word, "Bass", StringComparison.InvariantCultureIgnoreCase)) song.metaData.player2 = "Bass";
        else if (string.Equals(word, "Rhythm", StringComparison.InvariantCultureIgnoreCase)) song.metaData.player2 = "Rhythm";
    }

    /// <summary>Only files inside the chart's own folder are taken: a chart must not point the game at any other file.</summary>
    public static void AudioLoadFromChart(Song song, Song.AudioInstrument streamAudio, string line, ReadState state)
    {
        var audioDirectory = state.AudioDirectory;
        var path = ParseAsString(line);
        if (path.Length == 0) return;
        var full = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(audioDirectory, path));
        var folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(audioDirectory)) + Path.DirectorySeparatorChar;
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (!full.StartsWith(folder, comparison))
        {
            song.diagnostics.Add(ChartDiagnosticKind.AudioOutsideFolder, state.Line,
                $"Chart audio path \"{path}\" for {streamAudio} lies outside the chart's folder; ignored");
            return;
        }
        if (File.Exists(full) && Utility.validateExtension(full, Globals.validAudioExtensions))
            song.SetAudioLocation(streamAudio, full);
    }

    public static void SubmitDataGlobals(Song song, SectionData stringData, ChartIOHelper.FileSubType fileLoadType)
    {
        List<(uint Tick, float Time)>? anchors = null;
        for (var i = 0; i < stringData.Count; i++)
        {
            var fields = SplitGlobalLine(stringData[i]);
            if (fields.Count < 4 || !TryParseDigits(fields[0], out var tick)) continue;

            switch (fields[2].ToLowerInvariant())
            {
                case "ts":
                {
                    if (!TryParseDigits(fields[3], out var numerator)) continue;
                    var exponent = 2u;
                    if (fields.Count > 4 && !TryParseDigits(fields[4], out exponent)) continue;
                    // 2^32 and up does not fit the denominator.
                    if (exponent >= 32) continue;
                    var denominator = (uint)MathF.Pow(2f, exponent);
                    song.Add(new TimeSignature(tick, numerator, denominator), false);
                    break;
                }
                case "b":
                {
                    // A tempo of 0 would make every later time infinite.
                    if (!TryParseDigits(fields[3], out var value) || value == 0) continue;
                    song.Add(new BPM(tick, value), false);
                    break;
                }
                case "e":
                {
                    var isSection = fields.Count >= 5 && fields[3] == "\"section";
                    var text = JoinEventText(fields, isSection ? 4 : 3);
                    if (isSection)
                    {
                        song.Add(new Section(text, tick), false);
                    }
                    else
                    {
                        if (fileLoadType == ChartIOHelper.FileSubType.TidewrightPropriety && LyricHelper.IsLyric(text))
                            text = KlovIOHelper.Replace(text, KlovIOHelper.LyricEventCharReplacementFromKlov);
                        song.Add(new Event(text, tick), false);
                    }
                    break;
                }
                case "a":
                {
                    if (!ulong.TryParse(fields[3], NumberStyles.None, CultureInfo.InvariantCulture, out var micros)) continue;
                    (anchors ??= []).Add((tick, (float)(micros / 1000000.0)));
                    break;
                }
            }
        }
        if (anchors is not null) ApplyAnchors(song, anchors);
    }

    private static void ApplyAnchors(Song song, List<(uint Tick, float Time)> anchors)
    {
        var bpms = new List<BPM>();
        foreach (var o in song.syncTrack)
        {
            if (o is BPM b) bpms.Add(b);
        }
        foreach (var (tick, time) in anchors)
        {
            var i = SongObjectHelper.FindClosestPosition(tick, bpms);
            if (i == SongObjectHelper.NOTFOUND) continue;
            if (bpms[i].tick == tick)
            {
                bpms[i].anchor = time;
                continue;
            }
            if (bpms[i].tick > tick && i > 0) i--;
            song.Add(new BPM(tick, bpms[i].value, time), false);
        }
    }

    /// <summary>
    /// Left of the first "=" is the tick; right of it, words separated by runs of spaces or tabs. Other tools
    /// write "9984=TS 2" or tabs, which a split at single spaces would silently drop. Without "=", single spaces.
    /// </summary>
    public static List<string> SplitGlobalLine(ReadOnlySpan<char> line)
    {
        var fields = new List<string>(6);
        var eq = line.IndexOf('=');
        if (eq < 0)
        {
            foreach (var range in line.Split(' ')) fields.Add(line[range].ToString());
            return fields;
        }
        fields.Add(line[..eq].Trim(" \t").ToString());
        fields.Add("=");
        var rest = line[(eq + 1)..];
        var at = 0;
        while (AdvanceNextWord(rest, ref at, out var length))
        {
            fields.Add(rest.Slice(at, length).ToString());
            at += length;
        }
        return fields;
    }

    private static string JoinEventText(List<string> fields, int from)
    {
        var parts = new string[fields.Count - from];
        for (var i = from; i < fields.Count; i++) parts[i - from] = fields[i].Trim('"');
        return string.Join(' ', parts);
    }
}
