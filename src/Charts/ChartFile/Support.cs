/*
 * Holds constants, unit conversions and small helpers for the chart code. Ticks turn into beats or
 * seconds through a resolution, the number of ticks in a beat, and SongConfig supplies the one
 * used when an object has no song. Globals keeps settings and event lists in static members, so a
 * change there is seen by the whole process, while each IniPropertyStore owns its data.
 */
using System.Globalization;
using System.Text;
using Riffmarch.Charts;

namespace TidewrightChartEditor.Song
{
    public static class SongConfig
    {
        public const float STANDARD_BEAT_RESOLUTION = 192.0f;
        public const int FULL_STEP = 384;
        public const float RESOLUTIONS_PER_MEASURE = 4.0f;
        public const int FORCED_NOTE_TICK_THRESHOLD = 65;
        public const int MIDI_SUSTAIN_CUTOFF_THRESHOLD = 64;
        public const int PRO_DRUMS_LANE_COUNT = 4;
    }

    public static class TickFunctions
    {
        public const float SECONDS_PER_MINUTE = 60.0f;

        /// <summary>
        /// Seconds to ticks: 0 to 0.5 s at 120 BPM and resolution 192 is 0.5 * 120 / 60 * 192 =
        /// 192. bpm is plain beats per minute, as in BPM.displayValue, not the stored BPM.value. An
        /// exact half rounds to the even tick.
        /// </summary>
        public static uint TimeToDis(float timeStart, float timeEnd, float resolution, float bpm)
        {
            var x = (timeEnd - timeStart) * bpm / SECONDS_PER_MINUTE * resolution;
            return FloatBits.ToUInt32(Math.Round((double)x));
        }

        /// <summary>
        /// Reverse of TimeToDis: 192 ticks at 120 BPM and resolution 192 give 0.5 s. tickEnd must
        /// not come before tickStart, because the unsigned difference wraps.
        /// </summary>
        public static double DisToTime(uint tickStart, uint tickEnd, float resolution, float bpm)
        {
            var f = (float)unchecked(tickEnd - tickStart) / resolution * SECONDS_PER_MINUTE / bpm;
            return f;
        }

        /// <summary>
        /// Finds the tempo that fits the ticks into deltaTime seconds: 192 ticks in 0.5 s at
        /// resolution 192 is 1 * 60 / 0.5 = 120. The cast makes the subtraction signed, so reversed
        /// ticks give a negative result.
        /// </summary>
        public static double DisToBpm(uint tickStart, uint tickEnd, double deltaTime, double resolution) =>
            ((double)tickEnd - tickStart) / resolution * 60.0 / deltaTime;

        /// <summary>
        /// Tick 240 at resolution 480 becomes 240 * 192 / 480 = 96 at resolution 192.
        /// </summary>
        public static uint TickScaling(uint tick, float originalResolution, float outputResolution)
        {
            var x = (float)tick * outputResolution / originalResolution;
            return FloatBits.ToUInt32(Math.Round((double)x));
        }
    }

    /// <summary>The run-time note values, computed for a model note under the same names.</summary>
    public static class TidewrightExtensions
    {
        /// <summary>
        /// Raw notes 0 to 2 keep their number; those from 3 up share index 3.
        /// </summary>
        public static int ChordIndex(Note note) => note.rawNote < 3 ? note.rawNote : 3;

        /// <summary>
        /// Tick 288 at resolution 192 is beat 1.5.
        /// </summary>
        public static float TimeInBeats(Note note) => note.tick / Resolution(note);

        public static float LengthInBeats(Note note) => note.length / Resolution(note);

        public static float LengthInSeconds(Note note) =>
            note.song is null ? 0f : note.song.TickToTime(unchecked(note.tick + note.length)) - note.time;

        /// <summary>
        /// The result is in beats, so do not combine it with LengthInSeconds.
        /// </summary>
        public static float EndTime(Note note) => TimeInBeats(note) + LengthInBeats(note);

        public static float EndTimeInBeats(ChartNote chartNote) => chartNote.TimeInBeats + chartNote.LengthInBeats;

        private static float Resolution(Note note) => note.song?.resolution ?? SongConfig.STANDARD_BEAT_RESOLUTION;
    }

    public static class LyricHelper
    {
        public const string LYRIC_EVENT_PREFIX = "lyric ";
        public const string PhraseStartText = "phrase_start";
        public const string PhraseEndText = "phrase_end";

        public static readonly IReadOnlyDictionary<char, char> LyricTextSubstitutions = new Dictionary<char, char> { ['"'] = '`' };

        /// <summary>
        /// The prefix ends in a space, so "lyrics" does not match. Case matters.
        /// </summary>
        public static bool IsLyric(string title) => title.StartsWith(LYRIC_EVENT_PREFIX, StringComparison.Ordinal);

        /// <summary>
        /// The exact type test leaves out a Section whose title happens to start with the prefix.
        /// </summary>
        public static bool IsLyric(Event e) => e.GetType() == typeof(Event) && IsLyric(e.title);
    }

    /// <summary>The song's extra properties; the reader never fills it, copies take every value.</summary>
    public sealed class IniPropertyStore
    {
        private readonly Dictionary<string, Dictionary<string, string>> _sections = new(StringComparer.Ordinal);

        public IniPropertyStore() { }

        /// <summary>
        /// Copies each section's dictionary as well, so a later Set on one store does not reach the
        /// other.
        /// </summary>
        public IniPropertyStore(IniPropertyStore other)
        {
            foreach (var (section, values) in other._sections) _sections[section] = new Dictionary<string, string>(values, StringComparer.Ordinal);
        }

        /// <summary>
        /// Counts key-value pairs across the sections, not the sections.
        /// </summary>
        public int Count => _sections.Values.Sum(s => s.Count);

        public string? Get(string section, string key) =>
            _sections.TryGetValue(section, out var values) && values.TryGetValue(key, out var v) ? v : null;

        /// <summary>
        /// Creates the section on first use; a repeated key overwrites its value.
        /// </summary>
        public void Set(string section, string key, string value)
        {
            if (!_sections.TryGetValue(section, out var values)) _sections[section] = values = new(StringComparer.Ordinal);
            values[key] = value;
        }
    }
}

/// <summary>Static values the chart code reads.</summary>
public static class Globals
{
    public const string LINE_ENDING = "\r\n";
    public const string TABSPACE = "  ";
    public const string CONFIG_FOLDER = "Config";
    public static readonly string[] validAudioExtensions = [".ogg", ".wav", ".mp3", ".opus"];
    public static readonly string[] validTextureExtensions = [".jpg", ".png"];
    public static string applicationBranchName { get; set; } = "";
    public static string workingDirectory { get; set; } = "";
    public static readonly List<string> localEvents = [];
    public static readonly List<string> globalEvents = [];
    public static string realWorkingDirectory => workingDirectory;
    public static string? autosaveLocation { get; set; }
}

public static class Logger
{
    /// <summary>
    /// Adds the text to diagnostics and returns it without rethrowing, so the caller decides
    /// whether to go on.
    /// </summary>
    public static string LogException(Exception exception, string errorContextMessage, ChartDiagnostics diagnostics, ChartDiagnosticKind kind, int? line)
    {
        var text = string.Format(CultureInfo.InvariantCulture, "Exception Logged-\nContext: {0}\nMessage: {1} \nStack Trace: {2}",
            errorContextMessage, exception.Message, exception.StackTrace);
        diagnostics.Add(kind, line, text);
        return text;
    }
}

public static class Utility
{
    public const int NOTFOUND = -1;

    public readonly record struct IntVector2(int x, int y);

    /// <summary>
    /// 75.5 gives 01:15.50 and 3675 gives 01:01:15.00. Hundredths are cut off, not rounded.
    /// </summary>
    public static string timeConvertion(float seconds)
    {
        var span = TimeSpan.FromSeconds(seconds);
        return span.Hours <= 0
            ? span.ToString(@"mm\:ss\.ff", CultureInfo.InvariantCulture)
            : span.ToString(@"hh\:mm\:ss\.ff", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Writes the last two decimal digits: 7 gives 07 and 123 gives 23. digit must not be negative.
    /// </summary>
    public static void AppendDigit(StringBuilder builder, int digit)
    {
        builder.Append(digit < 10 ? '0' : (char)('0' + digit / 10 % 10));
        builder.Append((char)('0' + digit % 10));
    }

    /// <summary>
    /// Shortens the number's text instead of rounding it. roundPlaces counts characters, including
    /// the decimal point but not a minus sign: with 4, 1.23456 becomes 1.23 and -1.23456 becomes
    /// -1.23. Text that is already short enough returns value unchanged.
    /// </summary>
    public static float millisecondRounding(float value, int roundPlaces)
    {
        var text = value.ToString(CultureInfo.InvariantCulture);
        var keep = roundPlaces + (text.StartsWith('-') ? 1 : 0);
        if (text.Length <= keep || keep < 0) return value;
        return float.Parse(text[..keep], CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Entries need their leading dot, as in Globals.validAudioExtensions, and case matters.
    /// </summary>
    public static bool validateExtension(string path, string[] extensions)
    {
        var ext = Path.GetExtension(path);
        foreach (var e in extensions)
        {
            if (string.Equals(ext, e, StringComparison.Ordinal)) return true;
        }
        return false;
    }
}
