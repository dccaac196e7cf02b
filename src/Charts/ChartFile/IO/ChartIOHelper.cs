/*
 * Holds the tables and rules that turn chart text into model values and back: note numbers to
 * frets and pads, flag numbers to flags, track names to difficulties and instruments. An
 * instrument maps to a TrackLoadType, and the note tables differ by that type. NoteFlagPriority
 * settles conflicts when several flags meet on one note. MetaData pairs a [Song] key with a
 * pattern that recognises its line and a format that writes it; the ParseAs methods then extract
 * the value. KlovIOHelper swaps single characters for the other file variant. Static fields
 * initialise in textual order, so a field built from another must stay below it.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace TidewrightChartEditor.Song.IO;

/// <summary>The chart format's names, note numbers and flag rules. Built once; read from any thread.</summary>
public static class ChartIOHelper
{
    public enum FileSubType { Default = 0, TidewrightPropriety = 1 }

    /// <summary>
    /// Numbered in step with Chart.GameMode: guitar 0, drums 1, GHL 2, unrecognised 3.
    /// </summary>
    public enum TrackLoadType { Guitar = 0, Drums = 1, GHLiveGuitar = 2, Unrecognised = 3 }

    public const string c_dataBlockSong = "[Song]";
    public const string c_dataBlockSyncTrack = "[SyncTrack]";
    public const string c_dataBlockEvents = "[Events]";

    public const int c_proDrumsOffset = 64;
    public const int c_instrumentPlusOffset = 32;
    public const int c_drumsAccentOffset = 33;
    public const int c_drumsGhostOffset = 39;
    public const int c_starpowerId = 2;
    /// <summary>
    /// Equal to c_proDrumsOffset, so code that compares with 64 must already know which kind of
    /// number it holds.
    /// </summary>
    public const int c_starpowerDrumFillId = 64;
    public const int c_drumRollStandardId = 65;
    public const int c_drumRollSpecialId = 66;

    /// <summary>
    /// 5 and 6 are absent because c_guitarFlagNumLookup claims them: they change a note rather than
    /// make one, which leaves 7 for the open note.
    /// </summary>
    public static readonly IReadOnlyDictionary<int, Note.GuitarFret> c_guitarNoteNumLookup = new Dictionary<int, Note.GuitarFret>
    {
        [0] = Note.GuitarFret.Green, [1] = Note.GuitarFret.Red, [2] = Note.GuitarFret.Yellow,
        [3] = Note.GuitarFret.Blue, [4] = Note.GuitarFret.Orange, [7] = Note.GuitarFret.Open,
    };

    public static readonly IReadOnlyDictionary<int, Note.Flags> c_guitarFlagNumLookup = new Dictionary<int, Note.Flags>
    {
        [5] = Note.Flags.Forced, [6] = Note.Flags.Tap,
    };

    /// <summary>
    /// Here 5 is a pad, while guitar and GHL tracks use it for the Forced flag, so a number only
    /// has a meaning in the table for its own track type.
    /// </summary>
    public static readonly IReadOnlyDictionary<int, Note.DrumPad> c_drumNoteNumLookup = new Dictionary<int, Note.DrumPad>
    {
        [0] = Note.DrumPad.Kick, [1] = Note.DrumPad.Red, [2] = Note.DrumPad.Yellow,
        [3] = Note.DrumPad.Blue, [4] = Note.DrumPad.Orange, [5] = Note.DrumPad.Green,
    };

    /// <summary>
    /// Covers the six pads of c_drumNoteNumLookup, all starting without flags. A pad added there
    /// needs an entry here too, or reading it by index throws KeyNotFoundException.
    /// </summary>
    public static readonly IReadOnlyDictionary<Note.DrumPad, Note.Flags> c_drumNoteDefaultFlagsLookup = new Dictionary<Note.DrumPad, Note.Flags>
    {
        [Note.DrumPad.Red] = Note.Flags.None, [Note.DrumPad.Yellow] = Note.Flags.None, [Note.DrumPad.Blue] = Note.Flags.None,
        [Note.DrumPad.Orange] = Note.Flags.None, [Note.DrumPad.Green] = Note.Flags.None, [Note.DrumPad.Kick] = Note.Flags.None,
    };

    /// <summary>
    /// The third black fret sits at 8 instead of following on at 5, since 5 and 6 are flags and 7
    /// is the open note.
    /// </summary>
    public static readonly IReadOnlyDictionary<int, Note.GHLiveGuitarFret> c_ghlNoteNumLookup = new Dictionary<int, Note.GHLiveGuitarFret>
    {
        [0] = Note.GHLiveGuitarFret.White1, [1] = Note.GHLiveGuitarFret.White2, [2] = Note.GHLiveGuitarFret.White3,
        [3] = Note.GHLiveGuitarFret.Black1, [4] = Note.GHLiveGuitarFret.Black2, [8] = Note.GHLiveGuitarFret.Black3,
        [7] = Note.GHLiveGuitarFret.Open,
    };

    /// <summary>
    /// The same dictionary object, not a copy, so a change to the guitar flags reaches GHL as well.
    /// Moved above c_guitarFlagNumLookup it would be null.
    /// </summary>
    public static readonly IReadOnlyDictionary<int, Note.Flags> c_ghlFlagNumLookup = c_guitarFlagNumLookup;

    /// <summary>
    /// The keys are the same four strings as in c_trackDifficultyNames; a name added to one has to
    /// be added to the other, or it matches without a difficulty to map to.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Song.Difficulty> c_trackNameToTrackDifficultyLookup = new Dictionary<string, Song.Difficulty>
    {
        ["Easy"] = Song.Difficulty.Easy, ["Medium"] = Song.Difficulty.Medium,
        ["Hard"] = Song.Difficulty.Hard, ["Expert"] = Song.Difficulty.Expert,
    };

    /// <summary>Tried in this order when a track name is matched.</summary>
    public static readonly string[] c_trackDifficultyNames = ["Easy", "Medium", "Hard", "Expert"];

    /// <summary>
    /// Ordinal comparison, so case counts: "Single" is found, "single" is not. Each instrument
    /// named here also has an entry in c_instrumentParsingTypeLookup, and a new one needs both.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Song.Instrument> c_instrumentStrToEnumLookup = new Dictionary<string, Song.Instrument>(StringComparer.Ordinal)
    {
        ["Single"] = Song.Instrument.Guitar, ["DoubleGuitar"] = Song.Instrument.GuitarCoop,
        ["DoubleBass"] = Song.Instrument.Bass, ["DoubleRhythm"] = Song.Instrument.Rhythm,
        ["Keyboard"] = Song.Instrument.Keys, ["Drums"] = Song.Instrument.Drums,
        ["GHLGuitar"] = Song.Instrument.GHLiveGuitar, ["GHLBass"] = Song.Instrument.GHLiveBass,
        ["GHLRhythm"] = Song.Instrument.GHLiveRhythm, ["GHLCoop"] = Song.Instrument.GHLiveCoop,
    };

    public static readonly IReadOnlyDictionary<Song.Instrument, TrackLoadType> c_instrumentParsingTypeLookup = new Dictionary<Song.Instrument, TrackLoadType>
    {
        [Song.Instrument.Guitar] = TrackLoadType.Guitar, [Song.Instrument.GuitarCoop] = TrackLoadType.Guitar,
        [Song.Instrument.Bass] = TrackLoadType.Guitar, [Song.Instrument.Rhythm] = TrackLoadType.Guitar,
        [Song.Instrument.Keys] = TrackLoadType.Guitar, [Song.Instrument.Drums] = TrackLoadType.Drums,
        [Song.Instrument.GHLiveGuitar] = TrackLoadType.GHLiveGuitar, [Song.Instrument.GHLiveBass] = TrackLoadType.GHLiveGuitar,
        [Song.Instrument.GHLiveRhythm] = TrackLoadType.GHLiveGuitar, [Song.Instrument.GHLiveCoop] = TrackLoadType.GHLiveGuitar,
    };

    /// <summary>How a flag joins a note's flags: what it adds, what refuses it, what it clears.</summary>
    public sealed class NoteFlagPriority
    {
        /// <summary>
        /// Forced and Tap end as Tap in either order: Tap clears a Forced that came first, and a
        /// Forced that comes second is refused.
        /// </summary>
        public static readonly NoteFlagPriority Forced = new(Note.Flags.Forced, Note.Flags.Tap, Note.Flags.None);
        public static readonly NoteFlagPriority Tap = new(Note.Flags.Tap, Note.Flags.None, Note.Flags.Forced);
        public static readonly NoteFlagPriority InstrumentPlus = new(Note.Flags.InstrumentPlus, Note.Flags.None, Note.Flags.None);
        public static readonly NoteFlagPriority Cymbal = new(Note.Flags.ProDrums_Cymbal, Note.Flags.None, Note.Flags.None);
        /// <summary>
        /// Accent and Ghost follow the same scheme, with Accent the one that stays in either order.
        /// </summary>
        public static readonly NoteFlagPriority Accent = new(Note.Flags.ProDrums_Accent, Note.Flags.None, Note.Flags.ProDrums_Ghost);
        public static readonly NoteFlagPriority Ghost = new(Note.Flags.ProDrums_Ghost, Note.Flags.ProDrums_Accent, Note.Flags.None);

        /// <summary>
        /// AreFlagsValidForAll checks in this order, so it decides which broken rule is reported.
        /// The list must stay below the six rules, or it would be filled with nulls.
        /// </summary>
        public static readonly IReadOnlyList<NoteFlagPriority> priorities = [Forced, Tap, InstrumentPlus, Cymbal, Accent, Ghost];

        public NoteFlagPriority(Note.Flags flagToAdd, Note.Flags blockingFlag, Note.Flags flagToRemove)
        {
            this.flagToAdd = flagToAdd;
            this.blockingFlag = blockingFlag;
            this.flagToRemove = flagToRemove;
        }

        public Note.Flags flagToAdd { get; }
        public Note.Flags blockingFlag { get; }
        public Note.Flags flagToRemove { get; }

        /// <summary>
        /// Works on a copy and writes back only on success, so a refused flag leaves the note as it
        /// was.
        /// </summary>
        public bool TryApplyToNote(Note note)
        {
            var flags = note.flags;
            if (!TryApply(ref flags)) return false;
            note.flags = flags;
            return true;
        }

        /// <summary>
        /// Checks the block first, then adds, then clears. Starting from Forced, applying Tap gives
        /// Forced|Tap and then Tap alone; applying Forced to that returns false and changes
        /// nothing. Repeating a flag that is not blocked succeeds without effect.
        /// </summary>
        internal bool TryApply(ref Note.Flags flags)
        {
            // The None test is needed because (flags & 0) == 0 holds for any flags, so a rule
            // without a blocker would otherwise refuse every note.
            if (blockingFlag != Note.Flags.None && (flags & blockingFlag) == blockingFlag) return false;
            flags |= flagToAdd;
            if (flagToRemove != Note.Flags.None && (flags & flagToRemove) == flagToRemove) flags &= ~flagToRemove;
            return true;
        }

        /// <summary>
        /// Checks a finished set of flags against what TryApply can leave behind: flagToAdd may not
        /// stand beside its blocker or beside the flag it clears. A set without flagToAdd passes.
        /// </summary>
        public bool AreFlagsValid(Note.Flags flags)
        {
            if (flagToAdd == Note.Flags.None) return true;
            var hasAdd = (flags & flagToAdd) == flagToAdd;
            if (blockingFlag != Note.Flags.None && hasAdd && (flags & blockingFlag) == blockingFlag) return false;
            if (flagToRemove != Note.Flags.None && hasAdd && (flags & flagToRemove) == flagToRemove) return false;
            return true;
        }

        /// <summary>
        /// Stops at the first broken rule. Forced|Tap breaks both the Forced and the Tap rule and
        /// reports Forced, which is listed first; invalidPriority is null exactly when the result
        /// is true.
        /// </summary>
        public static bool AreFlagsValidForAll(Note.Flags flags, out NoteFlagPriority? invalidPriority)
        {
            foreach (var p in priorities)
            {
                if (p.flagToAdd == Note.Flags.None) continue;
                if (!p.AreFlagsValid(flags))
                {
                    invalidPriority = p;
                    return false;
                }
            }
            invalidPriority = null;
            return true;
        }
    }

    /// <summary>The [Song] keys, their patterns and value forms.</summary>
    public static class MetaData
    {
        public enum MetadataValueType { String = 0, Float = 1, Player2 = 2, Difficulty = 3, Year = 4 }

        /// <summary>Number rules of "en-US": a dot for the fraction, whatever the machine's language.</summary>
        public static readonly CultureInfo NumberCulture = LoadNumberCulture();

        /// <summary>
        /// Knows no exponent: "-2.50" matches whole, but "1e3" matches only as 1.
        /// </summary>
        private static readonly Regex FirstNumber = new(@"[+-]?\d+(\.\d+)?", RegexOptions.CultureInvariant);
        private static readonly Regex FirstDigits = new(@"\d+", RegexOptions.CultureInvariant);

        public sealed class MetadataItem
        {
            public MetadataItem(string key, MetadataValueType type)
            {
                this.key = key;
                this.type = type;
                // Any white space around "=", and numbers may come in double quotes: other tools write both.
                var value = type switch
                {
                    MetadataValueType.String or MetadataValueType.Year => "\"(\\\\.|[^\\\\\"])*\"",
                    MetadataValueType.Float => "\"?[+-]?\\d+(\\.\\d+)?",
                    MetadataValueType.Player2 => "\"?\\w+",
                    MetadataValueType.Difficulty => "\"?\\d+",
                    _ => throw new ArgumentException("Unhandled Metadata item type"),
                };
                // The key is escaped so that it matches literally, and case counts. Without
                // anchors, an indent before the key and text after the value are both accepted,
                // which is why the number patterns need no closing quote: Resolution = "192"
                // already matches up to the 2.
                regex = new Regex(Regex.Escape(key) + "\\s*=\\s*" + value, RegexOptions.CultureInvariant);
                // A string.Format template whose {0} is the value. Year puts a comma and a space
                // inside the quotes, so 2010 is written as Year = ", 2010", and ParseAsString
                // returns it with that comma still in front.
                saveFormat = type switch
                {
                    MetadataValueType.String => Globals.TABSPACE + key + " = \"{0}\"" + Globals.LINE_ENDING,
                    MetadataValueType.Year => Globals.TABSPACE + key + " = \", {0}\"" + Globals.LINE_ENDING,
                    _ => Globals.TABSPACE + key + " = {0}" + Globals.LINE_ENDING,
                };
            }

            public string key { get; }
            public MetadataValueType type { get; }
            public Regex regex { get; }
            public string saveFormat { get; }
        }

        /// <summary>
        /// The items build their Regex once, when MetaData is first used. Matching on a Regex is
        /// thread-safe, so parallel reads can share them.
        /// </summary>
        public static readonly MetadataItem name = new("Name", MetadataValueType.String);
        public static readonly MetadataItem artist = new("Artist", MetadataValueType.String);
        public static readonly MetadataItem charter = new("Charter", MetadataValueType.String);
        public static readonly MetadataItem album = new("Album", MetadataValueType.String);
        public static readonly MetadataItem offset = new("Offset", MetadataValueType.Float);
        public static readonly MetadataItem resolution = new("Resolution", MetadataValueType.Float);
        public static readonly MetadataItem player2 = new("Player2", MetadataValueType.Player2);
        public static readonly MetadataItem difficulty = new("Difficulty", MetadataValueType.Difficulty);
        public static readonly MetadataItem length = new("Length", MetadataValueType.Float);
        public static readonly MetadataItem previewStart = new("PreviewStart", MetadataValueType.Float);
        public static readonly MetadataItem previewEnd = new("PreviewEnd", MetadataValueType.Float);
        public static readonly MetadataItem genre = new("Genre", MetadataValueType.String);
        public static readonly MetadataItem mediaType = new("MediaType", MetadataValueType.String);
        public static readonly MetadataItem year = new("Year", MetadataValueType.Year);
        public static readonly MetadataItem musicStream = new("MusicStream", MetadataValueType.String);
        public static readonly MetadataItem guitarStream = new("GuitarStream", MetadataValueType.String);
        public static readonly MetadataItem bassStream = new("BassStream", MetadataValueType.String);
        public static readonly MetadataItem rhythmStream = new("RhythmStream", MetadataValueType.String);
        public static readonly MetadataItem drumStream = new("DrumStream", MetadataValueType.String);
        public static readonly MetadataItem drum2Stream = new("Drum2Stream", MetadataValueType.String);
        public static readonly MetadataItem drum3Stream = new("Drum3Stream", MetadataValueType.String);
        public static readonly MetadataItem drum4Stream = new("Drum4Stream", MetadataValueType.String);
        public static readonly MetadataItem vocalStream = new("VocalStream", MetadataValueType.String);
        public static readonly MetadataItem keysStream = new("KeysStream", MetadataValueType.String);
        public static readonly MetadataItem crowdStream = new("CrowdStream", MetadataValueType.String);

        /// <summary>The first double-quoted run of the line, without its quotes; an escaped quote still ends it.</summary>
        public static string ParseAsString(string line)
        {
            // Both quotes are required. For Name = "Abc" the quotes are at 7 and 11, so three
            // characters are taken from 8; an empty pair gives an empty string.
            var start = line.IndexOf('"');
            if (start < 0) throw new FormatException("No quoted value in \"" + line + "\"");
            var end = line.IndexOf('"', start + 1);
            if (end < 0) throw new FormatException("Unterminated quoted value in \"" + line + "\"");
            return line.Substring(start + 1, end - start - 1);
        }

        /// <summary>
        /// Takes the first number anywhere in the line, key included, so a Float key must not
        /// contain a digit: "Offset = -0.5" gives -0.5, but a key such as "Player2" would give its
        /// own 2.
        /// </summary>
        public static float ParseAsFloat(string line) =>
            float.Parse(FirstNumberText(line), NumberStyles.Float, NumberCulture);

        /// <summary>
        /// Takes whole numbers only: "480" gives 480, "480.5" throws FormatException because
        /// NumberStyles.Integer allows no dot, and 40000 throws OverflowException, being above
        /// 32767.
        /// </summary>
        public static short ParseAsShort(string line) =>
            short.Parse(FirstNumberText(line), NumberStyles.Integer, NumberCulture);

        /// <summary>
        /// Reads the first run of digits and nothing around it, so a sign or fraction is dropped:
        /// "2.7" gives 2. A run above int.MaxValue throws OverflowException.
        /// </summary>
        public static int ParseAsDigits(string line)
        {
            var m = FirstDigits.Match(line);
            if (!m.Success) throw new FormatException("No digits in \"" + line + "\"");
            return int.Parse(m.Value, NumberStyles.None, NumberCulture);
        }

        /// <summary>
        /// Puts the whole line in the exception's text, so a failed parse can be traced to its
        /// source.
        /// </summary>
        private static string FirstNumberText(string line)
        {
            var m = FirstNumber.Match(line);
            if (!m.Success) throw new FormatException("No number in \"" + line + "\"");
            return m.Value;
        }

        /// <summary>
        /// "en-US" cannot be loaded when .NET runs in globalization-invariant mode; the invariant
        /// culture also uses a dot, so numbers read the same. GetCultureInfo leaves out the user's
        /// own regional overrides, which could change the separator.
        /// </summary>
        private static CultureInfo LoadNumberCulture()
        {
            try { return CultureInfo.GetCultureInfo("en-US"); }
            catch (CultureNotFoundException) { return CultureInfo.InvariantCulture; }
        }
    }
}

/// <summary>The ".klov" variant writes spaces in chart events and quotes in lyrics differently.</summary>
public static class KlovIOHelper
{
    public const string FileExtention = ".klov";

    /// <summary>
    /// The To and From tables are mirror pairs: a character changed in one must change in its
    /// partner, or text written in this variant no longer reads back.
    /// </summary>
    public static readonly IReadOnlyDictionary<char, char> LocalEventCharReplacementToKlov = new Dictionary<char, char> { [' '] = '\u3000' };
    public static readonly IReadOnlyDictionary<char, char> LyricEventCharReplacementToKlov = new Dictionary<char, char> { ['"'] = '`' };
    public static readonly IReadOnlyDictionary<char, char> LocalEventCharReplacementFromKlov = new Dictionary<char, char> { ['\u3000'] = ' ' };
    public static readonly IReadOnlyDictionary<char, char> LyricEventCharReplacementFromKlov = new Dictionary<char, char> { ['`'] = '"' };

    /// <summary>
    /// Pairs run one after another over the whole text, so in a table with several entries a later
    /// pair could change what an earlier one produced. The tables here hold one pair each.
    /// </summary>
    public static string Replace(string text, IReadOnlyDictionary<char, char> table)
    {
        foreach (var (from, to) in table) text = text.Replace(from, to);
        return text;
    }
}
