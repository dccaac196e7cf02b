/*
 * Reads one track section into a Chart. LoadChart tries TrySimpleLine on the raw bytes and falls
 * back to ParseTrackLine on decoded text; both end in AddNoteLine or AddSpecialLine, which fill
 * the SectionData's TrackBuffer. Note numbers go through a table chosen by game mode, whose
 * handlers either add a note or put a flag on a list. After the last line the buffer is moved into
 * the chart, and then ApplyFlags works through that list, since a flag needs its notes in place.
 * The word and digit helpers at the end also serve the song-wide sections.
 */
using System.Runtime.InteropServices;
using Riffmarch.Charts;

namespace TidewrightChartEditor.Song.IO;

public static partial class ChartReader
{
    public readonly record struct Anchor(uint tick, float anchorTime);

    /// <summary>
    /// noteNumber is the number written in the line, before a table turns it into a lane or a flag.
    /// </summary>
    public readonly record struct NoteEvent(uint tick, int noteNumber, uint length);

    /// <summary>Declared with the reader's records; flags are deferred through <see cref="DeferredFlag"/>.</summary>
    public readonly record struct NoteFlag(uint tick, Note.Flags flag, int noteNumber);

    /// <summary>A flag line, applied once every note of the track exists. Lane −1 marks the whole chord; Line is the flag's own.</summary>
    public readonly record struct DeferredFlag(uint Tick, int Lane, ChartIOHelper.NoteFlagPriority Rule, int Line);

    /// <summary>
    /// One instance serves a whole LoadChart call: chart, list and buffer stay the same, while line
    /// and noteEvent are overwritten as lines are read. A handler that needs either value later
    /// must copy it, as DeferredFlag does.
    /// </summary>
    public struct NoteProcessParams
    {
        public Chart chart;
        public NoteEvent noteEvent;
        public List<DeferredFlag> postNotesAddedProcessList;
        public int line;
        internal TrackBuffer track;
    }

    public delegate void NoteEventProcessFn(ref NoteProcessParams noteProcessParams);

    /// <summary>
    /// Static fields are initialized in the order they are written, so these tables must stay above
    /// the arrays built from them; moved below, ToArray would receive null.
    /// </summary>
    private static readonly IReadOnlyDictionary<int, NoteEventProcessFn> GuitarTable = BuildGuitarTable();
    private static readonly IReadOnlyDictionary<int, NoteEventProcessFn> DrumsTable = BuildDrumsTable();
    private static readonly IReadOnlyDictionary<int, NoteEventProcessFn> GhlTable = BuildGhlTable();

    /// <summary>
    /// A mode other than Drums and GHLGuitar reads with the guitar table. GetNoteProcessArray makes
    /// the same choice, so a new mode has to be added to both.
    /// </summary>
    public static IReadOnlyDictionary<int, NoteEventProcessFn> GetNoteProcessDict(Chart.GameMode gameMode) => gameMode switch
    {
        Chart.GameMode.Drums => DrumsTable,
        Chart.GameMode.GHLGuitar => GhlTable,
        _ => GuitarTable,
    };

    // The same tables indexed by note number: a track line costs one array read, not a hash lookup.
    private static readonly NoteEventProcessFn?[] GuitarArray = ToArray(GuitarTable);
    private static readonly NoteEventProcessFn?[] DrumsArray = ToArray(DrumsTable);
    private static readonly NoteEventProcessFn?[] GhlArray = ToArray(GhlTable);

    private static NoteEventProcessFn?[] ToArray(IReadOnlyDictionary<int, NoteEventProcessFn> table)
    {
        // The length is the highest number plus one, so a highest key of 8 gives nine slots.
        // Numbers without a handler stay null, which AddNoteLine checks for.
        var array = new NoteEventProcessFn?[table.Keys.Max() + 1];
        foreach (var (number, fn) in table) array[number] = fn;
        return array;
    }

    private static NoteEventProcessFn?[] GetNoteProcessArray(Chart.GameMode gameMode) => gameMode switch
    {
        Chart.GameMode.Drums => DrumsArray,
        Chart.GameMode.GHLGuitar => GhlArray,
        _ => GuitarArray,
    };

    private static Dictionary<int, NoteEventProcessFn> BuildGuitarTable()
    {
        var table = new Dictionary<int, NoteEventProcessFn>();
        foreach (var (number, fret) in ChartIOHelper.c_guitarNoteNumLookup)
        {
            var lane = (int)fret;
            // The handler captures the lane, so the lookup is consulted once, while the table is
            // built.
            table[number] = (ref NoteProcessParams p) => ProcessNoteOnEventAsNote(ref p, lane, Note.Flags.None);
        }
        // Flags are added after notes and the indexer overwrites, so a number present in both
        // lookups would end up as a flag.
        AddChordFlags(table, ChartIOHelper.c_guitarFlagNumLookup);
        return table;
    }

    private static Dictionary<int, NoteEventProcessFn> BuildGhlTable()
    {
        var table = new Dictionary<int, NoteEventProcessFn>();
        foreach (var (number, fret) in ChartIOHelper.c_ghlNoteNumLookup)
        {
            var lane = (int)fret;
            table[number] = (ref NoteProcessParams p) => ProcessNoteOnEventAsNote(ref p, lane, Note.Flags.None);
        }
        AddChordFlags(table, ChartIOHelper.c_ghlFlagNumLookup);
        return table;
    }

    private static void AddChordFlags(Dictionary<int, NoteEventProcessFn> table, IReadOnlyDictionary<int, Note.Flags> flags)
    {
        foreach (var (number, flag) in flags)
        {
            // Only two rules exist for chords here: a flag other than Tap gets the Forced rule,
            // whatever its value.
            var rule = flag == Note.Flags.Tap ? ChartIOHelper.NoteFlagPriority.Tap : ChartIOHelper.NoteFlagPriority.Forced;
            table[number] = (ref NoteProcessParams p) => ProcessNoteOnEventAsChordFlag(ref p, rule);
        }
    }

    private static Dictionary<int, NoteEventProcessFn> BuildDrumsTable()
    {
        var table = new Dictionary<int, NoteEventProcessFn>();
        foreach (var (number, pad) in ChartIOHelper.c_drumNoteNumLookup)
        {
            var lane = (int)pad;
            var defaults = ChartIOHelper.c_drumNoteDefaultFlagsLookup[pad];
            table[number] = (ref NoteProcessParams p) => ProcessNoteOnEventAsNote(ref p, lane, defaults);
        }
        // This number adds a kick of its own, with the InstrumentPlus flag, rather than marking a
        // kick already there.
        table[ChartIOHelper.c_instrumentPlusOffset] =
            (ref NoteProcessParams p) => ProcessNoteOnEventAsNote(ref p, (int)Note.DrumPad.Kick, Note.Flags.InstrumentPlus);

        foreach (var pad in new[] { Note.DrumPad.Yellow, Note.DrumPad.Blue, Note.DrumPad.Orange })
        {
            var lane = (int)pad;
            // The file's number is the offset plus the pad's value plus one: a pad with the value
            // 2 is marked by c_proDrumsOffset + 3. The accent and ghost numbers below follow the
            // same pattern.
            table[ChartIOHelper.c_proDrumsOffset + lane + 1] =
                (ref NoteProcessParams p) => ProcessNoteOnEventAsNoteFlagToggle(ref p, lane, ChartIOHelper.NoteFlagPriority.Cymbal);
        }
        for (var lane = (int)Note.DrumPad.Red; lane <= (int)Note.DrumPad.Green; lane++)
        {
            // The copy is needed because a for loop has one variable for all its rounds. Handlers
            // capturing lane itself would share its final value, one past Green, and mark no
            // intended pad.
            var pad = lane;
            table[ChartIOHelper.c_drumsAccentOffset + pad + 1] =
                (ref NoteProcessParams p) => ProcessNoteOnEventAsNoteFlagToggle(ref p, pad, ChartIOHelper.NoteFlagPriority.Accent);
            table[ChartIOHelper.c_drumsGhostOffset + pad + 1] =
                (ref NoteProcessParams p) => ProcessNoteOnEventAsNoteFlagToggle(ref p, pad, ChartIOHelper.NoteFlagPriority.Ghost);
        }
        return table;
    }

    /// <summary>
    /// The note goes to the track buffer, not the chart, so chart.notes does not show it until
    /// LoadChart has moved the buffer.
    /// </summary>
    public static void ProcessNoteOnEventAsNote(ref NoteProcessParams p, int ingameFret, Note.Flags defaultFlags)
    {
        var e = p.noteEvent;
        p.track.AddNote(e.tick, ingameFret, e.length, defaultFlags, p.line);
    }

    /// <summary>
    /// Nothing is applied yet, because the flag's line may stand before the notes of its tick. Lane
    /// -1 stands for the whole chord, so real lanes must not be negative.
    /// </summary>
    public static void ProcessNoteOnEventAsChordFlag(ref NoteProcessParams p, ChartIOHelper.NoteFlagPriority flagData) =>
        p.postNotesAddedProcessList.Add(new DeferredFlag(p.noteEvent.tick, -1, flagData, p.line));

    public static void ProcessNoteOnEventAsNoteFlagToggle(ref NoteProcessParams p, int rawNote, ChartIOHelper.NoteFlagPriority flagData) =>
        p.postNotesAddedProcessList.Add(new DeferredFlag(p.noteEvent.tick, rawNote, flagData, p.line));

    /// <summary>
    /// Applies a single flag with a search of its own. ApplyFlags gives the same result for a whole
    /// list, so a change to the matching belongs in both. A tick without notes does nothing and
    /// adds no diagnostic.
    /// </summary>
    public static void ProcessNoteOnEventAsChordFlagPostDelay(Chart chart, uint tick, ChartIOHelper.NoteFlagPriority flagData, int line)
    {
        SongObjectHelper.FindObjectsAtPosition(tick, chart.notes, out var index, out var length);
        if (length > 0) GroupAddFlags(chart.notes, flagData, index, length, chart.song.diagnostics, line);
    }

    /// <summary>
    /// Marks the notes of the tick that lie in the given lane; the other notes of the chord are
    /// left alone. A length of 0 runs no round, so index is not used when nothing was found.
    /// </summary>
    public static void ProcessNoteOnEventAsNoteFlagTogglePostDelay(Chart chart, uint tick, int rawNote, ChartIOHelper.NoteFlagPriority flagData, int line)
    {
        SongObjectHelper.FindObjectsAtPosition(tick, chart.notes, out var index, out var length);
        for (var i = index; i < index + length; i++)
        {
            var note = chart.notes[i];
            if (note.rawNote == rawNote) TryAddNoteFlags(note, flagData, chart.song.diagnostics, line);
        }
    }

    public static void GroupAddFlags(IList<Note> notes, ChartIOHelper.NoteFlagPriority flagData, int index, int length, ChartDiagnostics diagnostics, int line)
    {
        for (var i = index; i < index + length; i++) TryAddNoteFlags(notes[i], flagData, diagnostics, line);
    }

    /// <summary>
    /// A refused flag leaves a diagnostic and reading goes on; for a chord the report comes once
    /// for each note that refused it.
    /// </summary>
    public static void TryAddNoteFlags(Note note, ChartIOHelper.NoteFlagPriority flagData, ChartDiagnostics diagnostics, int line)
    {
        if (!flagData.TryApplyToNote(note)) ReportBlockedFlag(flagData, diagnostics, line);
    }

    private static void ReportBlockedFlag(ChartIOHelper.NoteFlagPriority flagData, ChartDiagnostics diagnostics, int line) =>
        diagnostics.Add(ChartDiagnosticKind.FlagBlocked, line,
            $"Could not apply flag {flagData.flagToAdd} to a note. It was blocked by existing flag {flagData.blockingFlag}.");

    /// <summary>One track section: notes, phrases and events, then the deferred flags.</summary>
    public static void LoadChart(Chart chart, SectionData data, ChartIOHelper.TrackLoadType loadType, ChartIOHelper.FileSubType fileLoadType)
    {
        var table = GetNoteProcessArray(chart.gameMode);
        // The list and the buffer belong to the SectionData and are reused, so what an earlier
        // section left must go first. A line adds at most one object, so the line count is an
        // upper limit for the buffer.
        data.Flags.Clear();
        data.Track.Start(data.Lines.Count);
        var p = new NoteProcessParams { chart = chart, postNotesAddedProcessList = data.Flags, track = data.Track };
        var diagnostics = chart.song.diagnostics;

        // The span looks straight into the list's storage, so data.Lines must not grow or shrink
        // during the loop.
        var lines = CollectionsMarshal.AsSpan(data.Lines);
        var text = data.Text.AsSpan();
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            p.line = line.Line;
            // The try is inside the loop, so an exception costs one line and the rest of the track
            // is still read.
            try
            {
                // Nearly every line has the simple form, read from its bytes; the rest are decoded and read in full.
                var bytes = text.Slice(line.Start, line.Length);
                if (TrySimpleLine(bytes, out var tick, out var kind, out var first, out var second))
                {
                    // A line can have the simple shape and yet another kind, such as "768 = E 1
                    // 2"; it falls through both tests to the general path.
                    if (kind is (byte)'N' or (byte)'n')
                    {
                        AddNoteLine(tick, first, second, loadType, table, ref p);
                        continue;
                    }
                    if (kind is (byte)'S' or (byte)'s')
                    {
                        AddSpecialLine(tick, first, second, loadType, ref p);
                        continue;
                    }
                }
                // Refusals come back as text instead of being thrown, which spares a damaged
                // section one throw per line. They are logged in the same form as the exceptions
                // caught below.
                var error = ParseTrackLine(data.Decode(bytes), chart, loadType, fileLoadType, table, ref p);
                if (error is not null)
                    Logger.LogException(new FormatException(error), "Error parsing chart reader line \"" + data.LineString(i), diagnostics,
                        ChartDiagnosticKind.BadTrackLine, p.line);
            }
            catch (Exception e)
            {
                Logger.LogException(e, "Error parsing chart reader line \"" + data.LineString(i), diagnostics, ChartDiagnosticKind.BadTrackLine, p.line);
            }
        }

        try
        {
            TrackBuffer.LongSustain? longest;
            // An empty chart can take over the buffer as a whole. If it then offers its packed
            // objects, the flags are written there; otherwise they go through the Note objects.
            if (chart.ObjectTotal == 0)
            {
                longest = data.Track.MoveTo(chart);
                if (chart.TryGetPacked(out var packed)) ApplyFlags(packed, p.postNotesAddedProcessList, diagnostics);
                else ApplyFlags(chart, p.postNotesAddedProcessList);
            }
            else
            {
                // A second section of the same track: its objects join the first's.
                var from = chart.chartObjects.Count;
                chart.SetCapacity(from + data.Track.Count);
                longest = data.Track.AppendTo(chart);
                // The appends must be finished and the cache updated before ApplyFlags, which
                // reads chart.notes and relies on tick order. It covers the notes of both
                // sections, so a flag here also marks a note from the first section at the same
                // tick.
                chart.FinishAppends(from);
                chart.UpdateCache();
                ApplyFlags(chart, p.postNotesAddedProcessList);
            }
            if (longest is { } sustain) data.LongSustains.Add((chart, sustain));
        }
        catch (Exception e)
        {
            // A failure at this stage may leave objects half moved or flags half applied, so the
            // chart is emptied, objects of an earlier section included.
            Logger.LogException(e, "Error parsing chart reader chart data", diagnostics, ChartDiagnosticKind.BadTrack, null);
            chart.Clear();
        }
        finally
        {
            // Runs after success and failure alike, so the buffer is given back on both paths.
            data.Track.Release();
        }
    }

    /// <summary>
    /// Applies the deferred flags in file order, as the per-flag forms above do, finding each tick's notes from where
    /// the last flag's were: flags come in tick order nearly always, so most cost no search.
    /// </summary>
    private static void ApplyFlags(Chart chart, List<DeferredFlag> flags)
    {
        // Only flags change from here on. The list must keep its length and order while the span
        // is in use.
        var notes = CollectionsMarshal.AsSpan(chart.notes.EditCache());
        var diagnostics = chart.song.diagnostics;
        var at = 0;
        foreach (var flag in flags)
        {
            // The first note at or after the tick: walk a few steps from the last place, else search.
            var steps = 0;
            // Between flags, at is the first note at or after the last flag's tick. If the note
            // before it already reaches the new tick, the flags have gone backwards, and -1 forces
            // a search. With notes at 0, 0, 192, 192, a flag at 192 walks to index 2; a following
            // flag at 0 sees index 1 at tick 0 and searches again.
            if (at > 0 && notes[at - 1].tick >= flag.Tick) at = -1;
            while (at >= 0 && at < notes.Length && notes[at].tick < flag.Tick && ++steps < 8) at++;
            // The walk takes at most seven steps, and a note still before the tick means the gap
            // is longer. When at equals the length there is no such note, and the search is not
            // needed.
            if (at < 0 || (at < notes.Length && notes[at].tick < flag.Tick)) at = FirstAtOrAfter(notes, flag.Tick);
            // The loop has its own index, so at stays on the chord's first note and a second flag
            // at the same tick finds it without a step.
            for (var i = at; i < notes.Length && notes[i].tick == flag.Tick; i++)
            {
                if (flag.Lane < 0 || notes[i].rawNote == flag.Lane) TryAddNoteFlags(notes[i], flag.Rule, diagnostics, flag.Line);
            }
        }
    }

    /// <summary>The same over a read's packed objects, whose notes come first among a tick's objects.</summary>
    private static void ApplyFlags(PackedObjects objects, List<DeferredFlag> flags, ChartDiagnostics diagnostics)
    {
        var at = 0;
        foreach (var flag in flags)
        {
            var steps = 0;
            if (at > 0 && objects[at - 1].Tick >= flag.Tick) at = -1;
            while (at >= 0 && at < objects.Length && objects[at].Tick < flag.Tick && ++steps < 8) at++;
            if (at < 0 || (at < objects.Length && objects[at].Tick < flag.Tick)) at = FirstAtOrAfter(objects, flag.Tick);
            // Notes stand first within a tick, so the first object of another sort ends the chord.
            for (var i = at; i < objects.Length && objects[i].Tick == flag.Tick && objects[i].IsNote; i++)
            {
                // The ref makes the flag change reach the packed object itself; a plain local
                // would change a copy. For a note, Value is compared as its lane.
                ref var note = ref objects[i];
                if (flag.Lane >= 0 && note.Value != flag.Lane) continue;
                // The rule works on a local, stored back only when it succeeds, so a blocked flag
                // leaves the note as it was. The cast back keeps 16 bits, so a note flag above
                // that range would be lost.
                var noteFlags = (Note.Flags)note.Flags;
                if (flag.Rule.TryApply(ref noteFlags)) note.Flags = (ushort)noteFlags;
                else ReportBlockedFlag(flag.Rule, diagnostics, flag.Line);
            }
        }
    }

    /// <summary>
    /// Binary search for the first index whose tick is not below the given one, or the length if
    /// there is none. With ticks 0, 192, 192, 384, looking for 192 gives 1, the start of the chord,
    /// 200 gives 3 and 500 gives 4.
    /// </summary>
    private static int FirstAtOrAfter(PackedObjects objects, uint tick)
    {
        int lo = 0, hi = objects.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (objects[mid].Tick < tick) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private static int FirstAtOrAfter(ReadOnlySpan<Note> notes, uint tick)
    {
        int lo = 0, hi = notes.Length;
        while (lo < hi)
        {
            // The unsigned shift keeps the middle correct even if lo + hi passes the int limit.
            var mid = (lo + hi) >>> 1;
            if (notes[mid].tick < tick) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>Parses one track line in place; returns why it was refused, or null.</summary>
    private static string? ParseTrackLine(ReadOnlySpan<char> line, Chart chart, ChartIOHelper.TrackLoadType loadType,
        ChartIOHelper.FileSubType fileLoadType, NoteEventProcessFn?[] table, ref NoteProcessParams p)
    {
        ReadOnlySpan<char> tickWord;
        ReadOnlySpan<char> rest;
        var at = 0;
        // The "=" may touch its neighbours, so "768=N 0 0" reads like "768 = N 0 0".
        var eq = line.IndexOf('=');
        if (eq >= 0)
        {
            tickWord = line[..eq].Trim(" \t");
            rest = line[(eq + 1)..];
        }
        else
        {
            // Without "=", the second word stands in its place and is dropped unread, whatever it
            // is.
            if (!AdvanceNextWord(line, ref at, out var len)) return "The line is empty";
            tickWord = line.Slice(at, len);
            at += len;
            if (!AdvanceNextWord(line, ref at, out len)) return "The line ends after its tick";
            at += len;
            rest = line[at..];
            // The position counted within line, but rest is a new slice that starts at 0.
            at = 0;
        }

        if (!TryParseDigits(tickWord, out var tick)) return "The tick is not a whole number of 32 bits";
        if (!AdvanceNextWord(rest, ref at, out var kindLength)) return "The line ends before its kind";
        // The first letter alone decides, while at moves past the whole word, so "Note 0 0" reads
        // like "N 0 0".
        var kind = rest[at];
        at += kindLength;

        switch (kind)
        {
            case 'N' or 'n':
            {
                // Two numbers are required; words after them are ignored, so "N 0 0 5" is accepted
                // here although the simple path turns it down.
                if (!NextNumber(rest, ref at, out var number, out var error)) return error;
                if (!NextNumber(rest, ref at, out var length, out error)) return error;
                AddNoteLine(tick, number, length, loadType, table, ref p);
                return null;
            }
            case 'S' or 's':
            {
                if (!NextNumber(rest, ref at, out var type, out var error)) return error;
                if (!NextNumber(rest, ref at, out var length, out error)) return error;
                AddSpecialLine(tick, type, length, loadType, ref p);
                return null;
            }
            case 'E' or 'e':
            {
                if (!AdvanceNextWord(rest, ref at, out var len)) return "The line ends before its event name";
                // An event name is a single word, and what follows it on the line is not kept.
                var eventName = rest.Slice(at, len).ToString();
                if (fileLoadType == ChartIOHelper.FileSubType.TidewrightPropriety)
                    eventName = KlovIOHelper.Replace(eventName, KlovIOHelper.LocalEventCharReplacementFromKlov);
                p.track.AddEvent(tick, eventName);
                return null;
            }
            default:
                p.chart.song.diagnostics.Add(ChartDiagnosticKind.UnusedTrackLine, p.line,
                    $"Line \"{Cut(line)}\" is skipped: its kind is none of N, S and E");
                // Null, because the line has been reported just above; a returned text would make
                // LoadChart log it a second time.
                return null;
        }
    }

    private static void AddNoteLine(uint tick, uint number, uint length, ChartIOHelper.TrackLoadType loadType, NoteEventProcessFn?[] table,
        ref NoteProcessParams p)
    {
        if (loadType == ChartIOHelper.TrackLoadType.Unrecognised)
        {
            // An unrecognised track has no table, so the raw number is kept as the lane. The
            // unchecked cast lets numbers above the int range through as negative ones: 4294967295
            // becomes -1.
            p.track.AddNote(tick, unchecked((int)number), length, Note.Flags.None, p.line);
        }
        else if (number < (uint)table.Length && table[number] is { } process)
        {
            // Casting is harmless here, as the number has just been found below the array length.
            // Numbers outside the table or without a handler are dropped without a diagnostic.
            p.noteEvent = new NoteEvent(tick, (int)number, length);
            process(ref p);
        }
    }

    private static void AddSpecialLine(uint tick, uint type, uint length, ChartIOHelper.TrackLoadType loadType, ref NoteProcessParams p)
    {
        // Star power is read for every load type; the ids below count on drum tracks alone. Other
        // ids are ignored without a diagnostic.
        if (type == ChartIOHelper.c_starpowerId)
        {
            p.track.AddPhrase(tick, length, Starpower.Flags.None);
            return;
        }
        if (loadType != ChartIOHelper.TrackLoadType.Drums) return;
        switch (type)
        {
            case ChartIOHelper.c_starpowerDrumFillId:
                p.track.AddPhrase(tick, length, Starpower.Flags.ProDrums_Activation);
                break;
            case ChartIOHelper.c_drumRollStandardId:
                p.track.AddRoll(tick, length, DrumRoll.Type.Standard);
                break;
            case ChartIOHelper.c_drumRollSpecialId:
                p.track.AddRoll(tick, length, DrumRoll.Type.Special);
                break;
        }
    }

    /// <summary>
    /// The form nearly every track line has, "tick = K a b" with single spaces and numbers of up to nine digits, read
    /// in one walk from its UTF-8 bytes; any other line takes the general path, which reads it the same way.
    /// </summary>
    private static bool TrySimpleLine(ReadOnlySpan<byte> line, out uint tick, out byte kind, out uint first, out uint second)
    {
        kind = 0;
        first = second = 0;
        var i = 0;
        // For "768 = N 0 120", i stands at 3 after the tick, 6 at the kind, 8 at the first number,
        // 10 at the second and 13 at the end, which is the line's length. On false the out values
        // may be half filled and must not be used.
        if (!ShortNumber(line, ref i, out tick) || !line[i..].StartsWith(" = "u8)) return false;
        i += 3;
        // Makes sure that both the kind and the byte after it exist before either is read.
        if (i + 2 > line.Length || line[i + 1] != ' ') return false;
        kind = line[i];
        i += 2;
        if (!ShortNumber(line, ref i, out first) || i >= line.Length || line[i] != ' ') return false;
        i++;
        // The number must reach the line's end; a trailing space or another word sends the line to
        // the general path.
        return ShortNumber(line, ref i, out second) && i == line.Length;
    }

    /// <summary>One to nine digits from <paramref name="i"/>, which then stands after them: never more than 32 bits.</summary>
    private static bool ShortNumber(ReadOnlySpan<byte> line, ref int i, out uint value)
    {
        value = 0;
        var start = i;
        // Up to ten digits are taken so that a tenth can be noticed and refused. Nine digits reach
        // at most 999999999, which fits; a tenth may wrap the value, but the result is then false.
        // Leading zeros count as digits too.
        while (i < line.Length && i - start < 10)
        {
            // A byte below "0" wraps to a huge unsigned number, so one comparison rejects both
            // sides of the digit range.
            var d = (uint)(line[i] - '0');
            if (d > 9) break;
            value = unchecked(value * 10 + d);
            i++;
        }
        return i > start && i - start <= 9;
    }

    /// <summary>
    /// The position moves past the number on success alone, so calls in a row read successive
    /// words. On failure error holds the text that ParseTrackLine returns.
    /// </summary>
    private static bool NextNumber(ReadOnlySpan<char> rest, ref int at, out uint value, out string? error)
    {
        value = 0;
        if (!AdvanceNextWord(rest, ref at, out var len))
        {
            error = "The line ends before a number its kind needs";
            return false;
        }
        if (!TryParseDigits(rest.Slice(at, len), out value))
        {
            error = "A number is not a whole number of 32 bits";
            return false;
        }
        at += len;
        error = null;
        return true;
    }

    /// <summary>
    /// Skips spaces and tabs from <paramref name="startIndex"/>; false when the line ends there, else the length of
    /// the word that starts there.
    /// </summary>
    public static bool AdvanceNextWord(ReadOnlySpan<char> line, ref int startIndex, out int length)
    {
        while (startIndex < line.Length && (line[startIndex] == ' ' || line[startIndex] == '\t')) startIndex++;
        // startIndex is left at the start of the word, not its end. The caller has to add length
        // before the next call, or it would get the same word again.
        var end = startIndex;
        while (end < line.Length && line[end] != ' ' && line[end] != '\t') end++;
        length = end - startIndex;
        return length > 0;
    }

    /// <summary>Only decimal digits, and no more than 32 bits: anything else would put a note at a random tick.</summary>
    public static bool TryParseDigits(ReadOnlySpan<char> word, out uint value)
    {
        // Stays 0 on false. An empty word is refused, so a missing number is not mistaken for 0.
        value = 0;
        if (word.IsEmpty) return false;
        ulong v = 0;
        foreach (var c in word)
        {
            var d = (uint)(c - '0');
            if (d > 9) return false;
            v = v * 10 + d;
            // Checked after each digit, so v is at most 4294967295 before the next multiplication
            // and cannot overflow 64 bits however long the word is. "4294967295" passes and
            // "4294967296" is refused.
            if (v > uint.MaxValue) return false;
        }
        value = (uint)v;
        return true;
    }

    public static bool TryParseDigits(string word, out uint value) => TryParseDigits(word.AsSpan(), out value);
}
