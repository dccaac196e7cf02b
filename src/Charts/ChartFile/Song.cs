/*
 * Owns the tempo map, the global events and one chart per recognised instrument and difficulty,
 * and converts between ticks and seconds. Tempo objects and events live in two private lists, and
 * UpdateCache filters these into four typed caches, then works out the time of each BPM marker.
 * Lookups and conversions read the caches, so after AddAll, or after Add or Remove with autoUpdate
 * false, UpdateCache must run before they reflect the change. The constructor adds a first BPM and
 * time signature, because several conversions read bpms[0] without a check.
 */
using Riffmarch.Charts;
using TidewrightEngine;

namespace TidewrightChartEditor.Song;

/// <summary>A song the way the chart editor sees it: metadata, tempo map, events and 40 charts.</summary>
public sealed class Song
{
    public enum Difficulty { Expert = 0, Hard = 1, Medium = 2, Easy = 3 }

    public enum Instrument
    {
        Guitar = 0,
        GuitarCoop = 1,
        Bass = 2,
        Rhythm = 3,
        Keys = 4,
        Drums = 5,
        GHLiveGuitar = 6,
        GHLiveBass = 7,
        GHLiveRhythm = 8,
        GHLiveCoop = 9,
        /// <summary>
        /// Has no slot in charts, which is why the constructor takes one off the instrument count
        /// and skips this value when naming.
        /// </summary>
        Unrecognised = 99,
    }

    /// <summary>
    /// The values index audioLocations directly, so they must run from 0 without gaps.
    /// </summary>
    public enum AudioInstrument
    {
        Song = 0,
        Guitar = 1,
        Bass = 2,
        Rhythm = 3,
        Drum = 4,
        Drums_2 = 5,
        Drums_3 = 6,
        Drums_4 = 7,
        Vocals = 8,
        Keys = 9,
        Crowd = 10,
    }

    /// <summary>
    /// Indexed by the Instrument value, so the order must follow the enum. Guitar at Expert becomes
    /// "Guitar - Expert".
    /// </summary>
    private static readonly string[] InstrumentPrefixes =
    [
        "Guitar - ", "Guitar - Co-op - ", "Bass - ", "Rhythm - ", "Keys - ", "Drums - ",
        "GHLive Guitar - ", "GHLive Bass - ", "GHLive Rhythm - ", "GHLive Co-op - ",
    ];

    public Metadata metaData = new();
    public IniPropertyStore iniProperties = new();
    /// <summary>
    /// Ticks per beat: TickToTime divides a distance in ticks by it to get beats.
    /// </summary>
    public float resolution = SongConfig.STANDARD_BEAT_RESOLUTION;
    public float offset;
    public float? manualLength;
    public string[] audioLocations = new string[EnumX<AudioInstrument>.Count];
    public Chart[] charts;
    public List<Chart> unrecognisedCharts = [];

    /// <summary>What went wrong reading or using this song; a read puts its own here.</summary>
    public ChartDiagnostics diagnostics = new();

    private readonly List<Event> _events = [];
    private readonly List<SyncTrack> _syncTrack = [];
    public readonly ReadOnlyList<Event> eventsAndSections;
    public readonly ReadOnlyList<SyncTrack> syncTrack;
    public SongObjectCache<Event> events { get; } = new();
    public SongObjectCache<Section> sections { get; } = new();
    public SongObjectCache<BPM> bpms { get; } = new();
    public SongObjectCache<TimeSignature> timeSignatures { get; } = new();

    public Song()
    {
        eventsAndSections = new ReadOnlyList<Event>(_events);
        syncTrack = new ReadOnlyList<SyncTrack>(_syncTrack);
        Array.Fill(audioLocations, "");

        Add(new BPM(), true);
        Add(new TimeSignature(), true);

        var instrumentCount = EnumX<Instrument>.Count - 1;
        var difficultyCount = EnumX<Difficulty>.Count;
        // Ten instruments by four difficulties give 40 charts, grouped by instrument: index 23 is
        // 23 / 4 = 5, Drums, with remainder 3, Easy. GetChart computes the same layout in reverse.
        charts = new Chart[instrumentCount * difficultyCount];
        for (var i = 0; i < charts.Length; i++)
            charts[i] = new Chart(this, InstumentToChartGameMode((Instrument)(i / difficultyCount)));

        foreach (var instrument in EnumX<Instrument>.Values)
        {
            if (instrument == Instrument.Unrecognised) continue;
            foreach (var difficulty in EnumX<Difficulty>.Values)
                GetChart(instrument, difficulty).name = InstrumentPrefixes[(int)instrument] + difficulty;
        }
        UpdateCache();
    }

    /// <summary>Shares the other song's tempo and event objects; charts of unrecognised tracks are left out.</summary>
    public Song(Song other) : this()
    {
        metaData = new Metadata(other.metaData);
        resolution = other.resolution;
        offset = other.offset;
        manualLength = other.manualLength;
        // Drops what this() has just added, so the default BPM and time signature do not stand
        // beside the other song's.
        _events.Clear();
        _events.AddRange(other._events);
        _syncTrack.Clear();
        _syncTrack.AddRange(other._syncTrack);
        // Replaces the empty charts with copies that belong to this song.
        for (var i = 0; i < charts.Length; i++) charts[i] = new Chart(other.charts[i], this);
        Array.Copy(other.audioLocations, audioLocations, audioLocations.Length);
        iniProperties = new IniPropertyStore(other.iniProperties);
    }

    public string name
    {
        get => metaData.name;
        set => metaData.name = value;
    }

    public Chart GetChart(Instrument instrument, Difficulty difficulty)
    {
        try
        {
            // Drums at Medium is 5 * 4 + 2 = 22.
            return charts[(int)instrument * EnumX<Difficulty>.Count + (int)difficulty];
        }
        catch (IndexOutOfRangeException e)
        {
            // An index outside the array, such as 99 * 4 = 396 for Unrecognised at Expert, is
            // reported and answered with the first chart, Guitar at Expert. Callers get no null,
            // but what they then change is that chart.
            diagnostics.Add(ChartDiagnosticKind.NoSuchChart, null, e.Message);
            return charts[0];
        }
    }

    /// <summary>
    /// Each cache update scans both lists, so for many objects pass false for autoUpdate and call
    /// UpdateCache once at the end.
    /// </summary>
    public void Add(SyncTrack obj, bool autoUpdate = true)
    {
        obj.song = this;
        SongObjectHelper.Insert(obj, _syncTrack);
        if (autoUpdate) UpdateCache();
    }

    public void Add(Event obj, bool autoUpdate = true)
    {
        obj.song = this;
        SongObjectHelper.Insert(obj, _events);
        if (autoUpdate) UpdateCache();
    }

    /// <summary>Adds many tempo-map objects and events at once, in file order, without a cache update.</summary>
    internal void AddAll(List<SyncTrack> syncTrackObjects, List<Event> eventObjects)
    {
        foreach (var o in syncTrackObjects) o.song = this;
        foreach (var o in eventObjects) o.song = this;
        SongObjectHelper.InsertAll(_syncTrack, syncTrackObjects);
        SongObjectHelper.InsertAll(_events, eventObjects);
    }

    /// <summary>Objects at tick 0 anchor the tempo map and are never removed.</summary>
    public bool Remove(SyncTrack obj, bool autoUpdate = true)
    {
        var removed = false;
        // For an object at tick 0 the result is false and its song stays set, though the caches
        // are still refreshed.
        if (obj.tick > 0)
        {
            removed = SongObjectHelper.Remove(obj, _syncTrack, true);
            if (removed) obj.song = null;
        }
        if (autoUpdate) UpdateCache();
        return removed;
    }

    public bool Remove(Event obj, bool autoUpdate = true)
    {
        var removed = SongObjectHelper.Remove(obj, _events, true);
        if (removed) obj.song = null;
        if (autoUpdate) UpdateCache();
        return removed;
    }

    /// <summary>
    /// The bpms cache must be filled before UpdateBPMTimeValues, which walks it.
    /// </summary>
    public void UpdateCache()
    {
        UpdateCacheList(sections, _events);
        UpdateCacheList(events, _events);
        UpdateCacheList(bpms, _syncTrack);
        UpdateCacheList(timeSignatures, _syncTrack);
        UpdateBPMTimeValues();
    }

    public void UpdateAllChartCaches()
    {
        foreach (var chart in charts) chart.UpdateCache();
    }

    public static void UpdateCacheList<T, U>(SongObjectCache<T> cache, List<U> objectsToCache) where T : U where U : SongObject
    {
        var list = cache.EditCache();
        list.Clear();
        var count = 0;
        foreach (var o in objectsToCache)
        {
            // The exact type is compared because Section derives from Event: a test with "is"
            // would put sections into the events cache too. Counting first lets the list grow at
            // most once.
            if (o.GetType() == typeof(T)) count++;
        }
        list.EnsureCapacity(count);
        foreach (var o in objectsToCache)
        {
            if (o.GetType() == typeof(T)) list.Add((T)o);
        }
    }

    /// <summary>
    /// Each marker's time is the sum of the stretches before it, each at the tempo of the marker
    /// that starts it. The sum stays a double and is rounded only when stored, so rounding does not
    /// build up from marker to marker.
    /// </summary>
    public void UpdateBPMTimeValues()
    {
        if (bpms.Count == 0) return;
        var prev = bpms[0];
        prev.assignedTime = 0;
        var sum = 0.0;
        foreach (var m in bpms)
        {
            sum += TickFunctions.DisToTime(prev.tick, m.tick, resolution, prev.value / 1000f);
            m.assignedTime = (float)sum;
            prev = m;
        }
    }

    public float TickToTime(uint position) => TickToTime(position, resolution);

    /// <summary>
    /// Seconds at a tick, from the stored time of the marker in force plus the stretch after it; 0
    /// when there is no marker. The given resolution applies to that last stretch only, as
    /// assignedTime was computed with the song's own.
    /// </summary>
    public float TickToTime(uint position, float resolution)
    {
        var i = SongObjectHelper.FindClosestPosition(position, bpms);
        if (i == SongObjectHelper.NOTFOUND) return 0f;
        var marker = bpms[i];
        // The closest marker can lie after the position, and then the one before it sets the
        // tempo.
        if (marker.tick > position && i > 0) marker = bpms[i - 1];
        // A marker's value is in thousandths of a BPM: with 120000, 384 ticks at resolution 192
        // are 2 beats, so 2 * 60 / 120 = 1 second.
        return marker.assignedTime + ((float)unchecked(position - marker.tick) / resolution * 60f) / (marker.value / 1000f);
    }

    /// <summary>
    /// Negative times count as 0. The search stops at the first marker at or after the time, so a
    /// time exactly on a later marker is measured from the marker before it. Needs at least one
    /// BPM.
    /// </summary>
    public uint TimeToTick(float time, float resolution)
    {
        var t = Math.Max(time, 0f);
        var m = bpms[0];
        foreach (var k in bpms)
        {
            if (k.assignedTime >= t) break;
            m = k;
        }
        return unchecked(m.tick + TickFunctions.TimeToDis(m.assignedTime, t, resolution, m.value / 1000f));
    }

    public float LiveTickToTime(uint position, float resolution) => LiveTickToTime(position, resolution, bpms[0], _syncTrack);

    /// <summary>
    /// Adds up the tempo stretches from the start instead of reading assignedTime, so it does not
    /// depend on those being current, but each call walks the list. Stopping at the first later BPM
    /// relies on the list being in tick order.
    /// </summary>
    public static float LiveTickToTime(uint position, float resolution, BPM initialBpm, IList<SyncTrack> synctrack)
    {
        var m = initialBpm;
        var sum = 0.0;
        foreach (var o in synctrack)
        {
            if (o is not BPM k) continue;
            if (k.tick > position) break;
            sum += TickFunctions.DisToTime(m.tick, k.tick, resolution, m.value / 1000f);
            m = k;
        }
        return (float)(sum + TickFunctions.DisToTime(m.tick, position, resolution, m.value / 1000f));
    }

    public BPM? GetPrevBPM(uint position) => SongObjectHelper.GetPrevious(bpms, position);

    public TimeSignature? GetPrevTS(uint position) => SongObjectHelper.GetPrevious(timeSignatures, position);

    public Section? GetPrevSection(uint position) => SongObjectHelper.GetPrevious(sections, position);

    public float ResolutionScaleRatio(float target) => target / resolution;

    public string GetAudioLocation(AudioInstrument audio) => audioLocations[(int)audio];

    public string GetAudioName(AudioInstrument audio) => Path.GetFileName(audioLocations[(int)audio]);

    public void SetAudioLocation(AudioInstrument audio, string? path)
    {
        // An empty path clears the slot, while a path to a file that does not exist leaves the old
        // location in place.
        if (string.IsNullOrEmpty(path)) audioLocations[(int)audio] = "";
        else if (File.Exists(path)) audioLocations[(int)audio] = Path.GetFullPath(path);
    }

    public bool ChartExistsForInstrument(Instrument instrument)
    {
        foreach (var difficulty in EnumX<Difficulty>.Values)
        {
            // Any chart object counts, so a track with only a star power phrase exists too.
            if (GetChart(instrument, difficulty).chartObjects.Count > 0) return true;
        }
        return false;
    }

    /// <summary>
    /// The constructor gives each chart its mode from here, so an instrument missing from this list
    /// gets Unrecognised, and its notes are then typed by the guitar rules.
    /// </summary>
    public static Chart.GameMode InstumentToChartGameMode(Instrument instrument) => instrument switch
    {
        Instrument.Guitar or Instrument.GuitarCoop or Instrument.Bass or Instrument.Rhythm or Instrument.Keys => Chart.GameMode.Guitar,
        Instrument.Drums => Chart.GameMode.Drums,
        Instrument.GHLiveGuitar or Instrument.GHLiveBass or Instrument.GHLiveRhythm or Instrument.GHLiveCoop => Chart.GameMode.GHLGuitar,
        _ => Chart.GameMode.Unrecognised,
    };
}
