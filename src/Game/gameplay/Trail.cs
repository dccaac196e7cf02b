using System.Numerics;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.World;

namespace Riffmarch.Gameplay;

/// <summary>
/// The tail of a hold note, a child of its note object. Its mesh hangs towards the player from its far end, so a
/// trail placed at the hold's length and shrunk from the near side keeps its end where the hold ends.
/// </summary>
public sealed class Trail : Component
{
    public const float Width = 0.34f;
    private static Mesh? _mesh;

    public float _trailOffset;
    public float _trailExtraSize;
    private MeshRenderer _trailRender = null!;
    private float _size;

    public MeshRenderer Renderer => _trailRender;

    public static Trail Create(SceneObject note, int layer)
    {
        var o = new SceneObject("Trail", note) { Layer = layer };
        var trail = o.AddComponent<Trail>();
        o.SetActive(false);
        return trail;
    }

    protected override void Awake()
    {
        _mesh ??= HighwayMeshes.Strip(Width, -1f, 0f, 1f, 1f);
        _trailRender = SceneObject.AddComponent<MeshRenderer>();
        _trailRender.Mesh = _mesh;
        SetSize(0f);
    }

    public void SetColor(Color color) => _trailRender.Material.Color = color;

    public void SetTexture(Texture2D? texture) => _trailRender.Material.Texture = texture;

    public void SetPosition(float position) => Transform.LocalPosition = new Vector3(0f, -0.01f, _trailOffset + position);

    public void SetSize(float size)
    {
        _size = size;
        Transform.LocalScale = new Vector3(1f, 1f, Math.Max(0.0001f, _trailExtraSize + size));
    }

    public float GetSize() => _size;
}
