using System.Numerics;
using Riffmarch.Engine;
using Riffmarch.Songs;

namespace Riffmarch.Gameplay;

/// <summary>The drawn highway: neck, strings, buttons, fret lines and note objects, placed from the note step's depths.</summary>
public sealed class HighwayVisuals
{
    public static readonly Color[] StringColors =
    {
        Color.FromHex("#3ddc5a"), Color.FromHex("#ff4040"), Color.FromHex("#ffd23a"), Color.FromHex("#3a8dff"),
    };

    private readonly HighwayMath _math;
    private readonly Material _neckMaterial;
    private readonly SceneObject[] _heads;
    private readonly MeshRenderer[] _headRenderers;
    private readonly SceneObject[] _trails;
    private readonly MeshRenderer[] _trailRenderers;
    private readonly SceneObject[] _lines;
    private readonly SceneObject[] _buttons;
    private readonly Material[] _buttonMaterials;
    private readonly Material[] _headMaterials;
    private readonly Material[] _trailMaterials;
    private readonly Material _missedTrail;
    private readonly Material _abortedTrail;
    private readonly Mesh _trailMesh = Mesh.Box(new Vector3(0.22f, 0.02f, 1f), new Vector3(0, 0, 0.5f));

    public const int NeckLayer = 20;
    public const int LinesLayer = 21;
    public const int NotesLayer = 22;

    public Camera Camera { get; }

    private static Camera AddCamera(SceneObject root, string name, int layer, float depth, Color? clear)
    {
        var o = new SceneObject(name, root);
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.ClearColor = clear;
        cam.CullingMask = 1 << layer;
        cam.Depth = depth;
        o.Transform.Position = new Vector3(0, 6.5f, -6.5f);
        o.Transform.Rotation = Camera.LookRotation(Vector3.Normalize(new Vector3(0, -6.5f, 16.5f)), Vector3.UnitY);
        cam.LightDirection = Vector3.Normalize(new Vector3(0f, 1f, -0.3f));
        // Cameras are ordered by depth when enabled.
        cam.Enabled = false;
        cam.Enabled = true;
        return cam;
    }

    private static SceneObject Make(string name, SceneObject root, int layer)
    {
        var o = new SceneObject(name, root) { Layer = layer };
        return o;
    }

    public HighwayVisuals(SceneObject root, HighwayMath math, int noteSlots, int lineCount)
    {
        _math = math;
        // Three cameras at one place, drawn in turn, so that the flat layers never fight in the depth sort.
        Camera = AddCamera(root, "HighwayCamera", NeckLayer, 0f, Color.FromHex("#120a1c"));
        AddCamera(root, "HighwayLinesCamera", LinesLayer, 1f, null);
        AddCamera(root, "HighwayNotesCamera", NotesLayer, 2f, null);

        // The part of the neck behind the camera is never seen; triangles crossing the near plane are not drawn.
        const float nearEnd = -1.5f;
        float length = math._noteSpawnPosition - nearEnd;
        float centre = (math._noteSpawnPosition + nearEnd) / 2f;
        var neck = Make("Neck", root, NeckLayer);
        var neckRenderer = neck.AddComponent<MeshRenderer>();
        neckRenderer.Mesh = Quad(4.4f, length, centre, length / 4.4f);
        _neckMaterial = neckRenderer.Material;
        _neckMaterial.Texture = HighwayTextures.Neck();
        _neckMaterial.Color = Color.FromHex("#8a5a3a");

        for (int s = 0; s < 4; s++)
        {
            var str = Make("String" + s, root, LinesLayer);
            var r = str.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Box(new Vector3(0.05f, 0.03f, length), new Vector3(HighwayMath.LaneX[s], 0.02f, centre));
            r.Material.Color = Color.FromHex("#d8d8e0");
        }
        var bridge = Make("Bridge", root, LinesLayer);
        var bridgeRenderer = bridge.AddComponent<MeshRenderer>();
        bridgeRenderer.Mesh = Mesh.Box(new Vector3(4.4f, 0.04f, 0.12f), new Vector3(0, 0.03f, math._noteHitPosition));
        bridgeRenderer.Material.Color = Color.FromHex("#f0f0f8");

        _buttons = new SceneObject[4];
        _buttonMaterials = new Material[4];
        _headMaterials = new Material[4];
        _trailMaterials = new Material[4];
        for (int s = 0; s < 4; s++)
        {
            _buttons[s] = Make("StringButton" + s, root, NotesLayer);
            var r = _buttons[s].AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Box(new Vector3(0.9f, 0.08f, 0.55f));
            _buttonMaterials[s] = r.Material;
            _buttons[s].Transform.Position = new Vector3(HighwayMath.LaneX[s], 0.04f, math._noteHitPosition);
            _headMaterials[s] = new Material { Color = StringColors[s] };
            _trailMaterials[s] = new Material { Color = StringColors[s] with { A = 0.85f } };
        }
        _missedTrail = new Material { Color = Color.FromHex("#555560") };
        _abortedTrail = new Material { Color = Color.FromHex("#8a6a6a") };

        _lines = new SceneObject[lineCount];
        var lineMesh = Mesh.Box(new Vector3(4.4f, 0.015f, 0.06f));
        for (int i = 0; i < lineCount; i++)
        {
            _lines[i] = Make("FretLine", root, LinesLayer);
            var r = _lines[i].AddComponent<MeshRenderer>();
            r.Mesh = lineMesh;
            r.Material.Color = Color.FromHex("#a89a7c");
            _lines[i].SetActive(false);
        }

        _heads = new SceneObject[noteSlots];
        _headRenderers = new MeshRenderer[noteSlots];
        _trails = new SceneObject[noteSlots];
        _trailRenderers = new MeshRenderer[noteSlots];
        var headMesh = Mesh.Box(new Vector3(0.75f, 0.14f, 0.42f));
        for (int i = 0; i < noteSlots; i++)
        {
            _heads[i] = Make("Note", root, NotesLayer);
            _headRenderers[i] = _heads[i].AddComponent<MeshRenderer>();
            _headRenderers[i].Mesh = headMesh;
            _trails[i] = Make("Trail", root, NotesLayer);
            _trailRenderers[i] = _trails[i].AddComponent<MeshRenderer>();
            _trailRenderers[i].Mesh = _trailMesh;
            _heads[i].SetActive(false);
            _trails[i].SetActive(false);
        }
    }

    public int LineCount => _lines.Length;

    public void SetNeckOffset(float offset) => _neckMaterial.TextureOffset = new Vector2(0, -offset);

    public void PlaceLine(int k, float depth)
    {
        var line = _lines[k];
        if (!line.ActiveSelf) line.SetActive(true);
        line.Transform.Position = new Vector3(0, 0.01f, depth);
    }

    public void HideLine(int k)
    {
        if (_lines[k].ActiveSelf) _lines[k].SetActive(false);
    }

    public float LineDepth(int k) => _lines[k].ActiveSelf ? _lines[k].Transform.Position.Z : float.NegativeInfinity;

    public void SetButtonPressed(int s, bool pressed)
    {
        _buttonMaterials[s].Color = pressed ? StringColors[s] : Color.FromHex("#2a2a36");
        _buttons[s].Transform.Position = new Vector3(HighwayMath.LaneX[s], pressed ? -0.06f : 0.04f, _math._noteHitPosition);
    }

    public void PlaceNotes(IReadOnlyList<HighwayNote> notes)
    {
        int n = Math.Min(notes.Count, _heads.Length);
        for (int i = 0; i < n; i++)
        {
            var note = notes[i];
            int s = Math.Clamp(note.StringIndex, 0, 3);
            var pos = new Vector3(HighwayMath.LaneX[s], 0.08f, note.Depth);
            SetActive(_heads[i], note.HeadVisible);
            if (note.HeadVisible)
            {
                _heads[i].Transform.Position = pos;
                _headRenderers[i].Material = _headMaterials[s];
            }
            bool trail = note.IsHold && note.TrailVisible && note.TrailSize > 0.01f;
            SetActive(_trails[i], trail);
            if (!trail) continue;
            // Once hit, the trail starts at the hit line and shrinks as the hold is played.
            float start = note.HeadVisible ? note.Depth : Math.Max(note.Depth, _math._noteHitPosition);
            float end = note.HeadVisible ? note.Depth + note.TrailSize : _math._noteHitPosition + note.TrailSize;
            if (!note.HeadVisible && note.TrailLook != TrailLook.Hit) end = note.Depth + note.ChartNote.LengthInSeconds * _math.DistanceToTimeRatio;
            float size = Math.Max(0.01f, end - start);
            _trails[i].Transform.Position = new Vector3(pos.X, 0.05f, start);
            _trails[i].Transform.LocalScale = new Vector3(1, 1, size);
            _trailRenderers[i].Material = note.TrailLook switch
            {
                TrailLook.Missed => _missedTrail,
                TrailLook.Aborted => _abortedTrail,
                _ => _trailMaterials[s],
            };
        }
        for (int i = n; i < _heads.Length; i++)
        {
            SetActive(_heads[i], false);
            SetActive(_trails[i], false);
        }
    }

    private static void SetActive(SceneObject o, bool active)
    {
        if (o.ActiveSelf != active) o.SetActive(active);
    }

    private static Mesh Quad(float width, float length, float centerZ, float vRepeat)
    {
        float x = width / 2f, z0 = centerZ - length / 2f, z1 = centerZ + length / 2f;
        return new Mesh
        {
            Name = "neck",
            Vertices = [new(-x, 0, z0), new(x, 0, z0), new(x, 0, z1), new(-x, 0, z1)],
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            Uvs = [new(0, vRepeat), new(1, vRepeat), new(1, 0), new(0, 0)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
    }
}

/// <summary>The highway skin's textures, drawn from a fixed seed.</summary>
public static class HighwayTextures
{
    private static Texture2D? _neck;

    public static Texture2D Neck()
    {
        if (_neck is not null) return _neck;
        const int w = 128, h = 128;
        var pixels = new byte[w * h * 4];
        var rng = new Random(20261226);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Wood grain: stripes along the neck with a little noise, tiling in both directions.
                float grain = 0.5f + 0.5f * MathF.Sin(x * MathF.PI * 2f / w * 9f + MathF.Sin(y * MathF.PI * 2f / h * 2f) * 1.5f);
                float noise = (float)rng.NextDouble() * 0.06f;
                float edge = x < 6 || x > w - 7 ? 0.55f : 1f;
                float r = (0.23f + 0.08f * grain + noise) * edge, g = (0.14f + 0.05f * grain + noise) * edge, b = (0.09f + 0.03f * grain) * edge;
                int i = (y * w + x) * 4;
                pixels[i] = (byte)(Math.Clamp(r, 0f, 1f) * 255);
                pixels[i + 1] = (byte)(Math.Clamp(g, 0f, 1f) * 255);
                pixels[i + 2] = (byte)(Math.Clamp(b, 0f, 1f) * 255);
                pixels[i + 3] = 255;
            }
        }
        _neck = new Texture2D(w, h, pixels, "neck");
        return _neck;
    }
}
