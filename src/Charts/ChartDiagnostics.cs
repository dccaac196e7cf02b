using System.Collections;

namespace Riffmarch.Charts;

/// <summary>Everything a chart read or build can note about a file.</summary>
public enum ChartDiagnosticKind
{
    /// <summary>No usable resolution: the file is read at the standard 192 ticks per beat.</summary>
    NoResolution,

    /// <summary>An audio stream outside the chart's folder, ignored.</summary>
    AudioOutsideFolder,

    /// <summary>A flag that a flag already on the note blocks.</summary>
    FlagBlocked,

    /// <summary>A [Song] line that failed; the rest of that section is skipped.</summary>
    BadMetadata,

    /// <summary>A track line that failed and is skipped.</summary>
    BadTrackLine,

    /// <summary>A track whose flags failed to apply; the track is emptied.</summary>
    BadTrack,

    /// <summary>A chart asked for outside the song's table; the first chart answers.</summary>
    NoSuchChart,

    /// <summary>A difficulty without guitar notes plays another difficulty's.</summary>
    StandInDifficulty,

    /// <summary>The song's offset, which the game does not apply.</summary>
    OffsetNotApplied,

    /// <summary>The beat grid stopped at its cap.</summary>
    BeatGridCapped,

    /// <summary>No guitar difficulty has notes: no run-time chart.</summary>
    NoGuitarNotes,

    /// <summary>The run-time chart breaks what gameplay relies on: no run-time chart.</summary>
    NotPlayable,

    /// <summary>A header while a section is open: the open section takes the new name, probably a lost "}".</summary>
    HeaderInsideSection,

    /// <summary>The file ends inside a section, whose lines are dropped: probably a cut file.</summary>
    SectionOpenAtEnd,

    /// <summary>A line outside any section, or a stray brace, ignored.</summary>
    LineOutsideSection,

    /// <summary>A [SyncTrack] or [Events] line that is skipped.</summary>
    BadGlobalLine,

    /// <summary>A track line of a kind other than note, special and event, skipped.</summary>
    UnusedTrackLine,

    /// <summary>A value that is read as written but is very likely a slip.</summary>
    Implausible,

    /// <summary>The data is not text: nothing is read.</summary>
    NotTextChart,
}

public enum ChartDiagnosticLevel { Warning, Error }

/// <param name="Kind">What the read found.</param>
/// <param name="Line">The line of the file, from 1; null when no single line is to blame.</param>
/// <param name="Text">The text the game logs for it.</param>
public readonly record struct ChartDiagnostic(ChartDiagnosticKind Kind, int? Line, string Text)
{
    public ChartDiagnosticLevel Level => Kind switch
    {
        ChartDiagnosticKind.NoResolution or ChartDiagnosticKind.AudioOutsideFolder or ChartDiagnosticKind.FlagBlocked or
            ChartDiagnosticKind.StandInDifficulty or ChartDiagnosticKind.OffsetNotApplied or ChartDiagnosticKind.BeatGridCapped or
            ChartDiagnosticKind.HeaderInsideSection or ChartDiagnosticKind.SectionOpenAtEnd or ChartDiagnosticKind.LineOutsideSection or
            ChartDiagnosticKind.BadGlobalLine or ChartDiagnosticKind.UnusedTrackLine or ChartDiagnosticKind.Implausible => ChartDiagnosticLevel.Warning,
        _ => ChartDiagnosticLevel.Error,
    };
}

/// <summary>
/// What one read and build of a chart noted, in order. One per read: reads run in parallel on worker threads, so
/// an instance is never shared between them.
/// </summary>
public sealed class ChartDiagnostics : IReadOnlyList<ChartDiagnostic>
{
    private readonly List<ChartDiagnostic> _items = [];

    public int Count => _items.Count;

    public ChartDiagnostic this[int index] => _items[index];

    /// <summary>Why the build gave no run-time chart. Not in the list: the caller hands it on as the load's error.</summary>
    public ChartDiagnostic? Failure { get; private set; }

    public void Add(ChartDiagnosticKind kind, int? line, string text) => _items.Add(new ChartDiagnostic(kind, line, text));

    public void Fail(ChartDiagnosticKind kind, string text) => Failure = new ChartDiagnostic(kind, null, text);

    public List<ChartDiagnostic>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<ChartDiagnostic> IEnumerable<ChartDiagnostic>.GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();
}
