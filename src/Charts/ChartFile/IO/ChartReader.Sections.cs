/*
 * Fills a Song from two kinds of chart section: metadata entries, and the song-wide lines that
 * carry time signatures, tempos, events and anchors. SubmitDataSong tries a line against a table
 * of items and lets the first match write its value, with ReadState carrying the line number and
 * the audio folder. SubmitDataGlobals cuts a line into word ranges, checks them and gathers
 * objects in lists borrowed from the SectionData, then hands them to the song together. Anchors
 * wait until that is done, because they attach to tempos already in the song. A bad global line is
 * skipped with a diagnostic, while an exception in the metadata ends that section.
 */
using System.Globalization;
using Riffmarch.Charts;
using static TidewrightChartEditor.Song.IO.ChartIOHelper.MetaData;

namespace TidewrightChartEditor.Song.IO;

public static partial class ChartReader
{
    /// <summary>
    /// Order matters, since the first regex that matches a line takes it: an item whose pattern
    /// could also match another's lines must stand after that one. Apply gets the whole line, key
    /// included, and cuts out the value itself. The year keeps its ASCII digits alone, so a parsed
    /// value of ", 2010" is stored as "2010".
    /// </summary>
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

    /// <summary>
    /// The try surrounds the whole loop, so a value that throws ends the section: entries applied
    /// before it stay, later lines are not read. A name or genre given twice takes the later line's
    /// value.
    /// </summary>
    public static void SubmitDataSong(Song song, SectionData stringData, ReadState state)
    {
        try
        {
            for (var i = 0; i < stringData.Count; i++)
            {
                // Must be set before the item is applied, because the catch below and
                // AudioLoadFromChart both report this number.
                state.Line = stringData.Lines[i].Line;
                var line = stringData.LineString(i);
                foreach (var (item, apply) in SongItems)
                {
                    // A line that matches no item is passed over without a diagnostic.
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
        // The exception is caught in SubmitDataSong, which reports the line. The throw comes
        // before both assignments, so song.resolution keeps its former value and ResolutionRead is
        // set by a usable value alone.
        if (value <= 0) throw new FormatException($"Resolution must be greater than 0, not {value}");
        song.resolution = value;
        state.ResolutionRead = true;
    }

    private static void ApplyPlayer2(Song song, string line)
    {
        // Takes the text between the first "=" and a second one, or the line's end: "Player2 =
        // bass" gives "bass", stored in the fixed spelling "Bass". Without "=", eq is -1 and the
        // whole line becomes the word. A word other than the two known ones leaves player2 as it
        // was.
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
        if (path.Length == 0 || audioDirectory is null) return;
        // GetFullPath resolves ".." before the comparison: with the folder /songs/a, the entry
        // ../b/x.ogg becomes /songs/b/x.ogg and is refused. A rooted path is accepted too,
        // provided it lies under the folder.
        var full = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(audioDirectory, path));
        // The closing separator is part of the prefix; without it /songs/ab/x.ogg would pass as
        // lying inside /songs/a. Trimming first avoids a doubled separator when the folder already
        // ends in one.
        var folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(audioDirectory)) + Path.DirectorySeparatorChar;
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (!full.StartsWith(folder, comparison))
        {
            song.diagnostics.Add(ChartDiagnosticKind.AudioOutsideFolder, state.Line,
                $"Chart audio path \"{path}\" for {streamAudio} lies outside the chart's folder; ignored");
            return;
        }
        // A missing file or an extension outside the list leaves the stream unset and adds no
        // diagnostic.
        if (File.Exists(full) && Utility.validateExtension(full, Globals.validAudioExtensions))
            song.SetAudioLocation(streamAudio, full);
    }

    /// <summary>
    /// Lines are checked one at a time and a refused one costs nothing but itself. The objects
    /// reach the song after the loop, in one call, and anchors after that.
    /// </summary>
    public static void SubmitDataGlobals(Song song, SectionData stringData, ChartIOHelper.FileSubType fileLoadType)
    {
        List<(uint Tick, float Time)>? anchors = null;
        var diagnostics = song.diagnostics;
        var fields = stringData.Fields;
        var syncTrack = stringData.SyncObjects;
        var events = stringData.EventObjects;
        for (var i = 0; i < stringData.Count; i++)
        {
            var line = stringData[i];
            var lineNumber = stringData.Lines[i].Line;
            // The list is refilled for each line, so its ranges are valid for this line alone.
            // Index 0 is the tick, 1 the "=", 2 the kind and 3 the first value, which is why fewer
            // than four words cannot be used.
            SplitGlobalLine(line, fields);
            if (fields.Count < 4)
            {
                Skip(diagnostics, lineNumber, line, "it has fewer than 4 words");
                continue;
            }
            if (!TryParseDigits(line[fields[0]], out var tick))
            {
                Skip(diagnostics, lineNumber, line, "its tick is not a whole number of 32 bits");
                continue;
            }

            var kind = line[fields[2]];
            if (kind.Equals("ts", StringComparison.OrdinalIgnoreCase))
            {
                if (!TryParseDigits(line[fields[3]], out var numerator))
                {
                    Skip(diagnostics, lineNumber, line, "its numerator is not a whole number of 32 bits");
                    continue;
                }
                // The denominator is written as a power of two and may be left out: "TS 6 3" is
                // 6/8, while "TS 3" uses the default exponent 2 and is 3/4.
                var exponent = 2u;
                if (fields.Count > 4 && !TryParseDigits(line[fields[4]], out exponent))
                {
                    Skip(diagnostics, lineNumber, line, "its denominator exponent is not a whole number of 32 bits");
                    continue;
                }
                // 2^32 and up does not fit the denominator.
                if (exponent >= 32)
                {
                    Skip(diagnostics, lineNumber, line, "its denominator 2^" + exponent + " does not fit 32 bits");
                    continue;
                }
                // Odd but representable values are reported and still added, unlike the cases
                // above that end in continue.
                if (numerator == 0) Implausible(diagnostics, lineNumber, line, "a time signature of 0 beats a measure");
                if (exponent > 6) Implausible(diagnostics, lineNumber, line, "a denominator exponent above 6 (a note shorter than a 64th)");
                // Powers of two up to 2^31 are exact in a float, so the cast loses nothing.
                var denominator = (uint)MathF.Pow(2f, exponent);
                syncTrack.Add(new TimeSignature(tick, numerator, denominator));
            }
            else if (kind.Equals("b", StringComparison.OrdinalIgnoreCase))
            {
                if (!TryParseDigits(line[fields[3]], out var value))
                {
                    Skip(diagnostics, lineNumber, line, "its tempo is not a whole number of 32 bits");
                    continue;
                }
                // A tempo of 0 would make every later time infinite.
                if (value == 0)
                {
                    Skip(diagnostics, lineNumber, line, "a tempo of 0 would stop time");
                    continue;
                }
                // "B 120000" is 120 beats a minute and passes; "B 120" would be 0.12, so it is
                // reported, yet kept as written.
                if (value < 1000 || value > 1_000_000)
                    Implausible(diagnostics, lineNumber, line, "a tempo under 1 or over 1000 beats a minute (the value is the tempo times 1000)");
                syncTrack.Add(new BPM(tick, value));
            }
            else if (kind.Equals("e", StringComparison.OrdinalIgnoreCase))
            {
                // The opening quote belongs to the first word, so E "section Verse 1" has "section
                // with its quote at index 3 and the name from index 4. The comparison is
                // case-sensitive, and a section word with no name after it becomes an ordinary
                // event.
                var isSection = fields.Count >= 5 && line[fields[3]] is "\"section";
                var text = JoinEventText(line, fields, isSection ? 4 : 3);
                if (isSection)
                {
                    events.Add(new Section(text, tick));
                }
                else
                {
                    // Character replacement is limited to lyrics in this one file type; other
                    // event texts are stored as read.
                    if (fileLoadType == ChartIOHelper.FileSubType.TidewrightPropriety && LyricHelper.IsLyric(text))
                        text = KlovIOHelper.Replace(text, KlovIOHelper.LyricEventCharReplacementFromKlov);
                    events.Add(new Event(text, tick));
                }
            }
            else if (kind.Equals("a", StringComparison.OrdinalIgnoreCase))
            {
                // NumberStyles.None admits digits only, without sign or spaces. The time is stored
                // in seconds: 2500000 becomes 2.5.
                if (!ulong.TryParse(line[fields[3]], NumberStyles.None, CultureInfo.InvariantCulture, out var micros))
                {
                    Skip(diagnostics, lineNumber, line, "its anchor time is not a whole number of microseconds");
                    continue;
                }
                (anchors ??= []).Add((tick, (float)(micros / 1000000.0)));
            }
            else
            {
                Skip(diagnostics, lineNumber, line, "its kind is none of TS, B, E and A");
            }
        }
        // The lists belong to the SectionData, so they are emptied once handed over; otherwise
        // their next use would add these objects again. ApplyAnchors reads song.syncTrack and
        // therefore has to follow AddAll, which also lets an anchor line stand before the tempo it
        // belongs to.
        song.AddAll(syncTrack, events);
        syncTrack.Clear();
        events.Clear();
        if (anchors is not null) ApplyAnchors(song, anchors);
    }

    private static void Skip(ChartDiagnostics diagnostics, int line, ReadOnlySpan<char> text, string why) =>
        diagnostics.Add(ChartDiagnosticKind.BadGlobalLine, line, $"Line \"{Cut(text)}\" is skipped: {why}");

    private static void Implausible(ChartDiagnostics diagnostics, int line, ReadOnlySpan<char> text, string what) =>
        diagnostics.Add(ChartDiagnosticKind.Implausible, line, $"Line \"{Cut(text)}\" is read as written, but {what} is very likely a slip");

    private static void ApplyAnchors(Song song, List<(uint Tick, float Time)> anchors)
    {
        // Gathered once, before tempos are inserted below. An inserted tempo copies the value of
        // the one before it, so leaving it out of this list does not change the value a later
        // anchor picks up.
        var bpms = new List<BPM>();
        foreach (var o in song.syncTrack)
        {
            if (o is BPM b) bpms.Add(b);
        }
        foreach (var (tick, time) in anchors)
        {
            var i = SongObjectHelper.FindClosestPosition(tick, bpms);
            // With no tempo in the song there is nothing to anchor or copy, so the anchor is
            // dropped.
            if (i == SongObjectHelper.NOTFOUND) continue;
            if (bpms[i].tick == tick)
            {
                bpms[i].anchor = time;
                continue;
            }
            // The closest tempo may lie after the anchor, but the one in force is the one before.
            // With tempos at 0 and 1000, an anchor at 900 finds index 1 and steps back to 0. If
            // the first tempo is already later than the anchor, its value is used.
            if (bpms[i].tick > tick && i > 0) i--;
            // A tempo with the value already in force pins the time at this tick without changing
            // the speed.
            song.Add(new BPM(tick, bpms[i].value, time), false);
        }
    }

    /// <summary>
    /// Left of the first "=" is the tick; right of it, words separated by runs of spaces or tabs. Other tools
    /// write "9984=TS 2" or tabs, which a split at single spaces would silently drop. Without "=", single spaces.
    /// </summary>
    public static void SplitGlobalLine(ReadOnlySpan<char> line, List<Range> fields)
    {
        // "9984=TS 2" gives the ranges 0..4, 4..5, 5..7 and 8..9. Keeping the "=" as a field of
        // its own gives the same indexes as a line split at spaces. Only the first "=" divides, so
        // an event text may contain more of them.
        fields.Clear();
        var eq = line.IndexOf('=');
        if (eq < 0)
        {
            // Here two spaces in a row produce an empty field, which shifts the words after it.
            foreach (var range in line.Split(' ')) fields.Add(range);
            return;
        }
        var left = line[..eq];
        var from = 0;
        while (from < left.Length && left[from] is ' ' or '\t') from++;
        var to = left.Length;
        while (to > from && left[to - 1] is ' ' or '\t') to--;
        // A blank left side gives an empty range, which the caller refuses as a tick.
        fields.Add(from..to);
        fields.Add(eq..(eq + 1));
        var at = eq + 1;
        while (AdvanceNextWord(line, ref at, out var length))
        {
            fields.Add(at..(at + length));
            at += length;
        }
    }

    /// <summary>
    /// Rebuilds a text from its words with one space between them and the quotes trimmed from both
    /// ends of each word. It needs at least one word at from, which the caller's field counts
    /// guarantee.
    /// </summary>
    private static string JoinEventText(ReadOnlySpan<char> line, List<Range> fields, int from)
    {
        if (fields.Count - from == 1) return new string(line[fields[from]].Trim('"'));
        // The words and their spaces never outgrow the line.
        var buffer = line.Length <= 256 ? stackalloc char[line.Length] : new char[line.Length];
        var length = 0;
        for (var i = from; i < fields.Count; i++)
        {
            if (i > from) buffer[length++] = ' ';
            var word = line[fields[i]].Trim('"');
            word.CopyTo(buffer[length..]);
            length += word.Length;
        }
        return new string(buffer[..length]);
    }
}
