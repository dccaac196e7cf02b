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

    public Camera Camera { get; }

    public HighwayVisuals(SceneObject root, HighwayMath math, int noteSlots, int lineCount)
    {
        _math = math;
        var camObject = new SceneObject("HighwayCamera", root);
        Camera = camObject.AddComponent<Camera>();
        Camera.FieldOfView = 60f;
        Camera.ClearColor = Color.FromHex("#120a1c");
        camObject.Transform.Position = new Vector3(0, 6.2f, -4.6f);
        camObject.Transform.Rotation = Camera.LookRotation(Vector3.Normalize(new Vector3(0, -5.2f, 15f)), Vector3.UnitY);
        Camera.LightDirection = Vector3.Normalize(new Vector3(0f, 1f, -0.3f));

        float length = math._noteSpawnPosition - math._noteDestroyPosition;
        var neck = new SceneObject("Neck", root);
        var neckRenderer = neck.AddComponent<MeshRenderer>();
        neckRenderer.Mesh = Quad(4.4f, length, (math._noteSpawnPosition + math._noteDestroyPosition) / 2f, length / 4.4f);
        _neckMaterial = neckRenderer.Material;
        _neckMaterial.Texture = HighwayTextures.Neck();

        for (int s = 0; s < 4; s++)
        {
            var str = new SceneObject("String" + s, root);
            var r = str.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Box(new Vector3(0.05f, 0.03f, length), new Vector3(HighwayMath.LaneX[s], 0.02f, (math._noteSpawnPosition + math._noteDestroyPosition) / 2f));
            r.Material.Color = Color.FromHex("#d8d8e0");
        }
        var bridge = new SceneObject("Bridge", root);
        var bridgeRenderer = bridge.AddComponent<MeshRenderer>();
        bridgeRenderer.Mesh = Mesh.Box(new Vector3(4.4f, 0.04f, 0.12f), new Vector3(0, 0.03f, math._noteHitPosition));
        bridgeRenderer.Material.Color = Color.FromHex("#f0f0f8");

        _buttons = new SceneObject[4];
        _buttonMaterials = new Material[4];
        _headMaterials = new Material[4];
        _trailMaterials = new Material[4];
        for (int s = 0; s < 4; s++)
        {
            _buttons[s] = new SceneObject("StringButton" + s, root);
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
            _lines[i] = new SceneObject("FretLine", root);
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
            _heads[i] = new SceneObject("Note", root);
            _headRenderers[i] = _heads[i].AddComponent<MeshRenderer>();
            _headRenderers[i].Mesh = headMesh;
            _trails[i] = new SceneObject("Trail", root);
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
