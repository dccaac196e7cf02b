using TidewrightChartEditor.Song;
using ModelSong = TidewrightChartEditor.Song.Song;

namespace Riffmarch.Charts;

/// <summary>Turns a chart-file song into the run-time <see cref="ChartData"/> that gameplay plays.</summary>
public static class ChartDataBuilder
{
    // Run-time difficulty indices (Easy 0, Medium 1, Hard 2), the order of ChartData.Difficulties.
    public const int RealEasy = 0;
    public const int RealMedium = 1;
    public const int RealHard = 2;
    public const int RealDifficultyCount = 3;

    /// <summary>Guards memory against a note at a huge tick.</summary>
    public const int MaxBeats = 20000;

    /// <summary>Model charts from easiest to hardest; a difficulty without notes takes the next harder one, else the next easier.</summary>
    private static readonly ModelSong.Difficulty[] EasiestFirst =
        [ModelSong.Difficulty.Easy, ModelSong.Difficulty.Medium, ModelSong.Difficulty.Hard, ModelSong.Difficulty.Expert];

    public static ChartData? Build(ModelSong song, string address, out string? error)
    {
        var diagnostics = new ChartDiagnostics();
        var data = Build(song, address, diagnostics);
        error = diagnostics.Failure?.Text;
        return data;
    }

    /// <summary>Warnings go to <paramref name="diagnostics"/>; on null its <see cref="ChartDiagnostics.Failure"/> says why.</summary>
    public static ChartData? Build(ModelSong song, string address, ChartDiagnostics diagnostics)
    {
        var sources = new Chart[RealDifficultyCount];
        for (var real = 0; real < RealDifficultyCount; real++)
        {
            Chart? used = null;
            for (var d = real; d < EasiestFirst.Length && used is null; d++)
            {
                var candidate = song.GetChart(ModelSong.Instrument.Guitar, EasiestFirst[d]);
                if (candidate.NoteTotal > 0) used = candidate;
            }
            // Only when nothing harder has notes: a chart with guitar notes must still load at every difficulty.
            for (var d = real - 1; d >= 0 && used is null; d--)
            {
                var candidate = song.GetChart(ModelSong.Instrument.Guitar, EasiestFirst[d]);
                if (candidate.NoteTotal > 0) used = candidate;
            }
            if (used is null)
            {
                diagnostics.Fail(ChartDiagnosticKind.NoGuitarNotes, "chart has no guitar notes: " + address);
                return null;
            }
            if (!ReferenceEquals(used, song.GetChart(ModelSong.Instrument.Guitar, EasiestFirst[real])))
                diagnostics.Add(ChartDiagnosticKind.StandInDifficulty, null,
                    $"Chart {address}: {EasiestFirst[real]} guitar has no notes; playing \"{used.name}\" in its place");
            sources[real] = used;
        }

        if (song.offset != 0f) diagnostics.Add(ChartDiagnosticKind.OffsetNotApplied, null, $"Chart {address}: offset {song.offset} s is not applied");

        var data = new ChartData { Resolution = song.resolution };
        foreach (var bpm in song.bpms)
            data.BPMs.Add(new ChartBPM { BPM = bpm.value / 1000f, Tick = bpm.tick, AssignedTime = bpm.assignedTime });

        var tempo = new TempoTable(song);
        ulong endTick = 0;
        var notesSound = true;
        var pending = PendingFor(song, tempo, sources, ref endTick);
        for (var real = 0; real < RealDifficultyCount; real++)
        {
            var difficulty = new ChartDifficulty { DifficultyValue = (ChartDifficulty.Difficulty)(real + 1) };
            if (pending is not null) difficulty.SetPending(pending[real]);
            else difficulty.Notes = BuildNotes(song, tempo, sources[real], ref endTick, ref notesSound);
            data.Difficulties.Add(difficulty);
        }
        if (song.manualLength is > 0f and var length)
            endTick = Math.Max(endTick, song.TimeToTick(length, song.resolution));

        data.Beats = BuildBeats(song, tempo, endTick, address, diagnostics);

        var broken = CheckInvariants(data, notesSound);
        if (broken is not null)
        {
            diagnostics.Fail(ChartDiagnosticKind.NotPlayable, $"chart {address} is not playable: {broken}");
            return null;
        }
        return data;
    }

    /// <summary>
    /// A match plays one difficulty: when every source is a read's packed track whose notes are sound and in order,
    /// each difficulty's notes are made the first time they are asked for, from the same values, and only checked
    /// here. Null when a source needs the full build (objects, a sort, a broken note).
    /// </summary>
    private static PendingNotes[]? PendingFor(ModelSong song, TempoTable tempo, Chart[] sources, ref ulong endTick)
    {
        var pending = new PendingNotes[RealDifficultyCount];
        var end = endTick;
        for (var real = 0; real < RealDifficultyCount; real++)
        {
            var chart = sources[real];
            if (!ReferenceEquals(chart.song, song) || !chart.TryGetPacked(out var packed)) return null;
            var check = new NoteSink(null, tempo, null);
            Feed(ref check, packed, ref end);
            if (!check.InPlayOrder) return null;
            pending[real] = new PendingNotes(tempo, packed, check.Count);
        }
        endTick = end;
        return pending;
    }

    private static void Feed(ref NoteSink sink, PackedObjects packed, ref ulong endTick)
    {
        for (var c = 0; c < packed.ChunkCount; c++)
        {
            foreach (ref readonly var o in packed.Chunk(c))
            {
                if (o.IsNote) sink.Add(o.Tick, o.Length, o.Value < 3 ? o.Value : 3, null, ref endTick);
            }
        }
    }

    /// <summary>One difficulty's notes, checked but not made yet; holds the track's packed values, not the song's objects.</summary>
    internal sealed class PendingNotes(TempoTable tempo, PackedObjects packed, int count)
    {
        public List<ChartNote> Make()
        {
            var sink = new NoteSink(null, tempo, new List<ChartNote>(count));
            ulong endTick = 0;
            Feed(ref sink, packed, ref endTick);
            var sound = true;
            return sink.Finish(ref sound);
        }
    }

    /// <summary><paramref name="sound"/> turns false when a note breaks what <see cref="CheckInvariants(ChartData)"/> asks of notes.</summary>
    private static List<ChartNote> BuildNotes(ModelSong song, TempoTable tempo, Chart chart, ref ulong endTick, ref bool sound)
    {
        // A read chart nobody has asked objects of is read packed, and keeps no objects.
        if (ReferenceEquals(chart.song, song) && chart.TryGetPacked(out var packed))
        {
            var fromPacked = new NoteSink(song, tempo, new List<ChartNote>(chart.NoteTotal));
            Feed(ref fromPacked, packed, ref endTick);
            return fromPacked.Finish(ref sound);
        }
        var sink = new NoteSink(song, tempo, new List<ChartNote>(chart.notes.Count));
        foreach (var note in chart.notes) sink.Add(note.tick, note.length, TidewrightExtensions.ChordIndex(note), note, ref endTick);
        return sink.Finish(ref sound);
    }

    /// <summary>The values of one run-time note, worked out before (or without) making its object.</summary>
    private struct NoteValues
    {
        public int ChordIndex;
        public float TimeInBeats;
        public float TimeInSeconds;
        public float LengthInBeats;
        public float LengthInSeconds;

        public readonly bool Sound => float.IsFinite(TimeInSeconds) && float.IsFinite(LengthInSeconds) && float.IsFinite(TimeInBeats)
                                      && float.IsFinite(LengthInBeats) && ChordIndex is >= 0 and <= 3;

        public readonly void CopyTo(ChartNote note)
        {
            note.ChordIndex = ChordIndex;
            note.TimeInBeats = TimeInBeats;
            note.TimeInSeconds = TimeInSeconds;
            note.LengthInBeats = LengthInBeats;
            note.LengthInSeconds = LengthInSeconds;
        }
    }

    /// <summary>Notes in model order in, the run-time notes out; with no list, only checked and counted.</summary>
    private struct NoteSink(ModelSong? song, TempoTable tempo, List<ChartNote>? notes)
    {
        private readonly List<ChartNote>? _notes = notes;
        private ChartNote? _lastNote;
        private NoteValues _last;
        private bool _any;
        private bool _outOfOrder;
        private bool _broken;
        private uint _lastTick;
        private uint _lastLength;
        private TempoCursor _start = new(tempo);
        private TempoCursor _end = new(tempo);

        /// <summary>The notes kept: one per tick and string.</summary>
        public int Count { get; private set; }

        /// <summary>Every note sound and each after the one before: the list needs neither a sort nor a check.</summary>
        public readonly bool InPlayOrder => !_outOfOrder && !_broken;

        /// <summary><paramref name="note"/> is the model's object when there is one: a note of another song is timed by it.</summary>
        public void Add(uint tick, uint length, int chordIndex, Note? note, ref ulong endTick)
        {
            endTick = Math.Max(endTick, (ulong)tick + length);
            // Blue, orange and open share string 3; one tick keeps only the longest of them.
            if (_any && _lastTick == tick && _last.ChordIndex == chordIndex)
            {
                if (length > _lastLength)
                {
                    // Only the length changes: the start time, and so the order, stays.
                    _last = Values(tick, length, chordIndex, note);
                    _broken |= !_last.Sound;
                    if (_lastNote is not null) _last.CopyTo(_lastNote);
                    _lastLength = length;
                }
                return;
            }
            var values = Values(tick, length, chordIndex, note);
            _broken |= !values.Sound;
            if (_any && !ChartDataBuilder.InPlayOrder(_last, values)) _outOfOrder = true;
            _any = true;
            _last = values;
            _lastTick = tick;
            _lastLength = length;
            Count++;
            if (_notes is null) return;
            _lastNote = new ChartNote();
            values.CopyTo(_lastNote);
            _notes.Add(_lastNote);
        }

        /// <summary>Notes that are all sound come out in time order: their check need not walk them again.</summary>
        public readonly List<ChartNote> Finish(ref bool sound)
        {
            sound &= !_broken;
            var notes = _notes ?? [];
            return _outOfOrder ? notes.OrderBy(n => n.TimeInSeconds).ThenBy(n => n.ChordIndex).ToList() : notes;
        }

        private NoteValues Values(uint tick, uint length, int chordIndex, Note? note)
        {
            if (note is not null && !ReferenceEquals(note.song, song))
            {
                return new NoteValues
                {
                    ChordIndex = chordIndex,
                    TimeInBeats = TidewrightExtensions.TimeInBeats(note),
                    TimeInSeconds = note.time,
                    LengthInBeats = TidewrightExtensions.LengthInBeats(note),
                    LengthInSeconds = TidewrightExtensions.LengthInSeconds(note),
                };
            }
            // The same sums as the note's own properties, with the tempo marker found by walking instead of a search.
            var time = _start.TimeOf(tick);
            return new NoteValues
            {
                ChordIndex = chordIndex,
                TimeInBeats = tick / tempo.Resolution,
                TimeInSeconds = time,
                LengthInBeats = length / tempo.Resolution,
                // Most notes have no sustain: their end is their start, the same sum, so it is not walked to again.
                LengthInSeconds = (length == 0 ? time : _end.TimeOf(unchecked(tick + length))) - time,
            };
        }
    }

    /// <summary>Notes in tick order nearly always are in time order already: then no sort is needed.</summary>
    private static bool InPlayOrder(in NoteValues a, in NoteValues b)
    {
        if (b.TimeInSeconds < a.TimeInSeconds || (b.TimeInSeconds == a.TimeInSeconds && b.ChordIndex < a.ChordIndex)) return false;
        // A NaN time compares as neither: the sort decides where it goes.
        return !float.IsNaN(a.TimeInSeconds) && !float.IsNaN(b.TimeInSeconds);
    }

    /// <summary>The tempo markers as flat arrays, read once per build: the cursors then touch no model object.</summary>
    internal sealed class TempoTable
    {
        public readonly uint[] Ticks;
        public readonly float[] Times;
        public readonly float[] Bpms;
        public readonly float Resolution;

        public TempoTable(ModelSong song)
        {
            var bpms = song.bpms;
            Resolution = song.resolution;
            Ticks = new uint[bpms.Count];
            Times = new float[bpms.Count];
            Bpms = new float[bpms.Count];
            for (var i = 0; i < bpms.Count; i++)
            {
                var b = bpms[i];
                Ticks[i] = b.tick;
                Times[i] = b.assignedTime;
                Bpms[i] = b.value / 1000f;
            }
        }
    }

    /// <summary>
    /// A tick's time as <see cref="ModelSong.TickToTime(uint)"/> gives it, from the last tempo marker at or before
    /// the tick, found by walking from the last one used: ticks asked in order cost no search.
    /// </summary>
    private struct TempoCursor(TempoTable table)
    {
        private int _index;

        public float TimeOf(uint tick)
        {
            var ticks = table.Ticks;
            if (ticks.Length == 0) return 0f;
            var i = _index;
            while (i > 0 && ticks[i] > tick) i--;
            while (i + 1 < ticks.Length && ticks[i + 1] <= tick) i++;
            _index = i;
            // The same sum, in the same order, as the model's own tick-to-time.
            return table.Times[i] + ((float)unchecked(tick - ticks[i]) / table.Resolution * 60f) / table.Bpms[i];
        }
    }

    /// <summary>One beat per beat-line gap of each time signature, from tick 0 to the first beat at or after the end.</summary>
    private static List<ChartBeat> BuildBeats(ModelSong song, TempoTable table, ulong endTick, string address, ChartDiagnostics diagnostics)
    {
        var signatures = song.timeSignatures;
        var fallback = Math.Max(1u, FloatBits.ToUInt32(song.resolution));
        // Sized for a beat per resolution's worth of ticks, the common case, so the grid does not grow step by step.
        var beats = new List<ChartBeat>((int)Math.Min(MaxBeats, endTick / fallback + 2));
        var tempo = new TempoCursor(table);
        for (var s = 0; s < signatures.Count; s++)
        {
            var start = s == 0 ? 0ul : signatures[s].tick;
            var next = s + 1 < signatures.Count ? signatures[s + 1].tick : ulong.MaxValue;
            var info = signatures[s].GetMeasureInfo();
            var step = (ulong)info.beatLine.tickGap;
            if (step == 0 || info.measureLine.tickGap == uint.MaxValue) step = fallback;
            for (var t = start; t < next; t += step)
            {
                if (t > uint.MaxValue) return beats;
                if (beats.Count >= MaxBeats)
                {
                    diagnostics.Add(ChartDiagnosticKind.BeatGridCapped, null, $"Chart {address}: beat grid stopped at {MaxBeats} beats (tick {t} of {endTick})");
                    return beats;
                }
                beats.Add(new ChartBeat { Tick = (uint)t, TimeInSeconds = tempo.TimeOf((uint)t) });
                if (t >= endTick) return beats;
            }
        }
        return beats;
    }

    /// <summary>What the highway and the judges rely on; null when all hold.</summary>
    public static string? CheckInvariants(ChartData data) => CheckInvariants(data, false);

    /// <summary><paramref name="notesSound"/>: the build already saw every note finite, on a string and in order.</summary>
    private static string? CheckInvariants(ChartData data, bool notesSound)
    {
        if (!(data.Resolution > 0f) || !float.IsFinite(data.Resolution)) return $"resolution {data.Resolution} is not above 0";
        if (data.BPMs.Count == 0) return "the tempo map is empty";
        if (data.BPMs[0].AssignedTime != 0f) return "the first tempo marker does not start at 0 s";
        for (var i = 0; i < data.BPMs.Count; i++)
        {
            var b = data.BPMs[i];
            if (!(b.BPM > 0f) || !float.IsFinite(b.BPM) || !float.IsFinite(b.AssignedTime)) return $"tempo marker {i} is not finite and positive";
            if (i > 0 && b.AssignedTime < data.BPMs[i - 1].AssignedTime) return $"tempo marker {i} starts before the one before it";
        }
        if (data.Beats.Count == 0) return "the beat grid is empty";
        for (var i = 0; i < data.Beats.Count; i++)
        {
            var t = data.Beats[i].TimeInSeconds;
            if (!float.IsFinite(t)) return $"beat {i} has no finite time";
            if (i > 0 && t < data.Beats[i - 1].TimeInSeconds) return $"beat {i} comes before the beat before it";
        }
        if (data.Difficulties.Count < RealDifficultyCount) return "a difficulty is missing";
        if (notesSound) return null;
        foreach (var difficulty in data.Difficulties)
        {
            var notes = difficulty.Notes;
            for (var i = 0; i < notes.Count; i++)
            {
                var n = notes[i];
                if (!float.IsFinite(n.TimeInSeconds) || !float.IsFinite(n.LengthInSeconds) || !float.IsFinite(n.TimeInBeats) || !float.IsFinite(n.LengthInBeats))
                    return $"{difficulty.DifficultyValue} note {i} has no finite time";
                if (n.ChordIndex is < 0 or > 3) return $"{difficulty.DifficultyValue} note {i} is on string {n.ChordIndex}";
                if (i > 0 && n.TimeInSeconds < notes[i - 1].TimeInSeconds) return $"{difficulty.DifficultyValue} notes are out of order at {i}";
            }
        }
        return null;
    }
}
