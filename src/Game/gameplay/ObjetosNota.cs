using System.Numerics;
using Riffmarch.Charts;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.World;
using Riffmarch.Rules.Gameplay;

namespace Riffmarch.Gameplay;

/// <summary>One note on the highway: head, ring and, for a hold, its trail. The judging state is <see cref="Note"/>.</summary>
public sealed class ObjetosNota : Component
{
    public const float HeadSize = 0.82f;
    public const float RingSize = 0.98f;
    private static Mesh? _headMesh;
    private static Mesh? _ringMesh;

    public MeshRenderer BodyRenderer { get; private set; } = null!;
    public MeshRenderer RingRenderer { get; private set; } = null!;
    public Trail Trail { get; private set; } = null!;
    public HighwayNote Note { get; } = new();

    public bool IsActive
    {
        get => Note.IsActive;
        set => Note.IsActive = value;
    }

    public int NoteIndex => Note.NoteIndex;
    public ChartNote ChartNote => Note.ChartNote;
    public int StringIndex => Note.StringIndex;

    internal static ObjetosNota Create(SceneObject parent, int layer, int id)
    {
        var o = new SceneObject("Note", parent) { Layer = layer };
        var note = o.AddComponent<ObjetosNota>();
        note.Note.ObjectId = id;
        return note;
    }

    protected override void Awake()
    {
        _headMesh ??= HighwayMeshes.Square(HeadSize);
        _ringMesh ??= HighwayMeshes.Square(RingSize);
        int layer = SceneObject.Layer;
        var ring = new SceneObject("Ring", SceneObject) { Layer = layer };
        ring.Transform.LocalPosition = new Vector3(0, 0.005f, 0);
        RingRenderer = ring.AddComponent<MeshRenderer>();
        RingRenderer.Mesh = _ringMesh;
        var body = new SceneObject("Body", SceneObject) { Layer = layer };
        body.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
        BodyRenderer = body.AddComponent<MeshRenderer>();
        BodyRenderer.Mesh = _headMesh;
        Trail = Trail.Create(SceneObject, layer);
    }

    public void SetRingSprite(Texture2D? ring) => RingRenderer.Material.Texture = ring;

    public void SetNoteRendererData(NoteRendererData rendererData)
    {
        BodyRenderer.Material.Texture = rendererData.NoteSprite;
        if (Note.IsHold) Trail.SetColor(rendererData.TrailColor);
    }

    public void SetVisible(bool visible, bool withTrail)
    {
        SetActive(BodyRenderer.SceneObject, visible);
        SetActive(RingRenderer.SceneObject, visible);
        if (!Note.IsHold) SetActive(Trail.SceneObject, false);
        else if (withTrail) SetActive(Trail.SceneObject, visible);
    }

    private static void SetActive(SceneObject o, bool active)
    {
        if (o.ActiveSelf != active) o.SetActive(active);
    }
}

/// <summary>A leftover marker nothing reads.</summary>
public sealed class NotaAjudada : Component
{
    public bool ajudado;
}
