using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Rules.Gameplay;
using Velmora.Core;

namespace Riffmarch.Gameplay;

/// <summary>The scene's pool of note objects; made up front at lay-out, never made or destroyed during a song.</summary>
public sealed class NotePool : Component, INoteObjects
{
    public int _initialSize = 50;
    public int _layer = HighwayVisuals.NotesLayer;
    private readonly List<ObjetosNota> _all = [];
    private ObjectPool<ObjetosNota>? _pool;

    /// <summary>The current look of a string's notes.</summary>
    public Func<int, NoteRendererData>? LookOf { get; set; }

    public Texture2D? RingSprite { get; set; }

    public int CountAll => _pool?.CountAll ?? 0;

    protected override void Awake() => EnsurePool();

    private ObjectPool<ObjetosNota> EnsurePool() => _pool ??= new ObjectPool<ObjetosNota>(CreateNote,
        static n => { n.IsActive = true; n.SceneObject.SetActive(true); },
        static n => n.SceneObject.SetActive(false),
        static n => SceneObject.Destroy(n.SceneObject),
        collectionCheck: false, defaultCapacity: 10, maxSize: 10000, initialSize: _initialSize,
        callGetReleaseFunctionOnInit: true, disableObjectOnCreate: false);

    private ObjetosNota CreateNote()
    {
        var note = ObjetosNota.Create(SceneObject, _layer, _all.Count);
        _all.Add(note);
        return note;
    }

    public void Prewarm(int count)
    {
        var pool = EnsurePool();
        if (count > pool.CountAll) pool.Create(count - pool.CountAll);
    }

    public ObjetosNota GetNoteObject() => EnsurePool().Get();

    public void ReturnNoteObject(ObjetosNota note) => EnsurePool().Release(note);

    public HighwayNote Take() => GetNoteObject().Note;

    public void Return(HighwayNote note) => ReturnNoteObject(ObjectOf(note));

    public ObjetosNota ObjectOf(HighwayNote note) => _all[note.ObjectId];

    public void Spawned(HighwayNote note, float trailLength)
    {
        var o = ObjectOf(note);
        if (LookOf is { } look) o.SetNoteRendererData(look(note.StringIndex));
        o.SetRingSprite(RingSprite);
        o.SetVisible(true, withTrail: true);
        o.Trail.SetSize(trailLength);
        o.Trail.SetPosition(trailLength);
    }
}
