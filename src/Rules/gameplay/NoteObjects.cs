namespace Riffmarch.Rules.Gameplay;

/// <summary>Where the note step takes its notes from and gives them back.</summary>
public interface INoteObjects
{
    void Prewarm(int count);
    HighwayNote Take();
    void Return(HighwayNote note);
    /// <summary>A note was placed on the highway: give it its look and its trail.</summary>
    void Spawned(HighwayNote note, float trailLength);
    int CountAll { get; }
}

/// <summary>The rules' own pool of bare notes, for the note step without a scene.</summary>
public sealed class PlainNoteObjects : INoteObjects
{
    // More free notes than this are let go; no song holds that many on the neck at once.
    private const int MaxFree = 10000;
    private readonly Stack<HighwayNote> _free = new(10);

    public int CountAll { get; private set; }

    public void Prewarm(int count)
    {
        while (CountAll < count && _free.Count < MaxFree)
        {
            _free.Push(new HighwayNote { IsActive = true });
            CountAll++;
        }
    }

    public HighwayNote Take()
    {
        if (!_free.TryPop(out var note))
        {
            note = new HighwayNote();
            CountAll++;
        }
        note.IsActive = true;
        return note;
    }

    public void Return(HighwayNote note)
    {
        if (_free.Count < MaxFree) _free.Push(note);
    }

    public void Spawned(HighwayNote note, float trailLength) { }
}
