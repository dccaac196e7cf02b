using System.Numerics;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.World;
using Riffmarch.Rules.Gameplay;
using Riffmarch.Shell;

namespace Riffmarch.Gameplay;

/// <summary>The drawn highway: neck, strings, bridge, fret lines, count-in numbers and note objects, placed from the note step's depths.</summary>
public sealed class HighwayVisuals
{
    private readonly HighwayMath _math;
    private readonly HighwaySkin _skin;
    private readonly Material _neckMaterial;
    private readonly SceneObject[] _lines;
    private readonly MeshRenderer[] _lineRenderers;
    private readonly float _neckFarEnd;
    private readonly Transform[] _numbers = new Transform[4];
    private readonly Transform[] _strings = new Transform[4];

    /// <summary>Trail colours of a hit hold, a missed one and one let go too early.</summary>
    public Color _hitTrailColor = GameplayFeel.BuiltIn._hitTrailColor;
    public Color corErroTrail = GameplayFeel.BuiltIn.corErroTrail;
    public Color corAbortouTrail = GameplayFeel.BuiltIn.corAbortouTrail;

    public NotePool NotePool { get; }
    public HighwaySkin Skin => _skin;

    public const int NeckLayer = 20;
    public const int LinesLayer = 21;
    public const int NotesLayer = 22;

    public Camera Camera { get; }

    /// <summary>
    /// The strings' x scale at rest: their meshes are this much wider than drawn, so pro help's flare to 3 settles back
    /// on the width they had.
    /// </summary>
    public const float StringRestScaleX = 0.4f;

    public const float NeckWidth = 4.4f;

    /// <summary>The four strings, each centred on its lane by its transform.</summary>
    public IReadOnlyList<Transform> Cordas => _strings;

    public StringFlare StringFlare { get; }

    private static Camera AddCamera(SceneObject root, string name, int layer, float depth, Color? clear)
    {
        var o = new SceneObject(name, root);
        var cam = o.AddComponent<Camera>();
        // A window wider than 3:4 plays the neck in the centred column, its buttons and touch rays with it.
        o.AddComponent<IPhoneX>();
        cam.FieldOfView = 50f;
        cam.ClearColor = clear;
        cam.CullingMask = 1 << layer;
        cam.Depth = depth;
        // The hit line sits in the lower fifth of a portrait window and the spawn depth near its top.
        o.Transform.Position = new Vector3(0, 7.7f, -4.8f);
        o.Transform.LocalEulerAngles = new Vector3(33.5f, 0f, 0f);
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

    public HighwayVisuals(SceneObject root, HighwayMath math, int noteSlots, int lineCount, HighwaySkin? skin = null)
    {
        _math = math;
        _skin = skin ?? HighwaySkin.ForStage(0);
        // Three cameras at one place, drawn in turn, so that the flat layers never fight in the depth sort.
        Camera = AddCamera(root, "HighwayCamera", NeckLayer, 0f, Color.FromHex("#0b0816"));
        AddCamera(root, "HighwayLinesCamera", LinesLayer, 1f, null);
        AddCamera(root, "HighwayNotesCamera", NotesLayer, 2f, null);

        // The part of the neck behind the camera is never seen; triangles crossing the near plane are not drawn.
        const float nearEnd = -1.5f;
        const float neckWidth = NeckWidth;
        float far = _neckFarEnd = math._noteSpawnPosition + 1f;
        float length = far - nearEnd;
        var neck = Make("bracoGuitarra", root, NeckLayer);
        var neckRenderer = neck.AddComponent<MeshRenderer>();
        // One texture repeat spans the depth the offset moves it per unit, so the wood travels with the notes.
        float unitsPerRepeat = (math._noteVisiblePosition - math._noteHitPosition) / math._highwayOffsetMultiplier;
        neckRenderer.Mesh = HighwayMeshes.Strip(neckWidth, nearEnd, far, 1f, length / unitsPerRepeat, segments: 48);
        _neckMaterial = neckRenderer.Material;
        _neckMaterial.Texture = _skin.Neck;
        _neckMaterial.Color = _skin.Neck is null ? Color.FromHex("#4a2a1c") : Color.White;

        for (int s = 0; s < 4; s++)
        {
            var str = Make("corda" + s, root, LinesLayer);
            // Built about its own centre and placed by its transform, so scaling its width keeps it on its lane.
            str.Transform.Position = new Vector3(HighwayMath.LaneX[s], 0.03f, 0);
            str.Transform.LocalScale = new Vector3(StringRestScaleX, 1f, 1f);
            _strings[s] = str.Transform;
            var r = str.AddComponent<MeshRenderer>();
            float thickness = 0.05f + (3 - s) * 0.012f;
            r.Mesh = HighwayMeshes.Strip(thickness / StringRestScaleX, nearEnd, far, 1f, length * 2f, segments: 24, farWidth: 3f);
            r.Material.Texture = _skin.Strings[s];
            r.Material.Color = _skin.Strings[s] is null ? Color.FromHex("#d8d8e0") : Color.White;
        }
        StringFlare = root.AddComponent<StringFlare>();
        StringFlare.Setup(_strings);
        var bridge = Make("ponteGuitarra", root, LinesLayer);
        bridge.Transform.Position = new Vector3(0, 0.04f, math._noteHitPosition);
        var bridgeRenderer = bridge.AddComponent<MeshRenderer>();
        bridgeRenderer.Mesh = HighwayMeshes.Strip(neckWidth + 0.2f, -0.09f, 0.09f, 1f, 1f);
        bridgeRenderer.Material.Texture = _skin.Bridge;
        bridgeRenderer.Material.Color = _skin.Bridge is null ? Color.FromHex("#f0f0f8") : Color.White;

        _lines = new SceneObject[lineCount];
        _lineRenderers = new MeshRenderer[lineCount];
        var lineMesh = HighwayMeshes.Strip(neckWidth - 0.1f, -0.05f, 0.05f, 1f, 1f);
        for (int i = 0; i < lineCount; i++)
        {
            _lines[i] = Make("FretLine", root, LinesLayer);
            var r = _lineRenderers[i] = _lines[i].AddComponent<MeshRenderer>();
            r.Mesh = lineMesh;
            r.Material.Texture = _skin.Fret;
            r.Material.Color = _skin.Fret is null ? Color.FromHex("#a89a7c") : Color.White;
            _lines[i].SetActive(false);
        }

        // The count-in numbers stand over the neck, facing the player; shown by the controller's tweens.
        var numberMesh = HighwayMeshes.Standing(NumberSize);
        for (int n = 1; n <= 3; n++)
        {
            var o = Make("contagem" + n, root, NotesLayer);
            o.Transform.Position = new Vector3(0, 2.6f, 9f);
            o.Transform.LocalScale = Vector3.Zero;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = numberMesh;
            r.Material.Texture = _skin.Numbers[n];
            r.Material.Unlit = true;
            _numbers[n] = o.Transform;
            o.SetActive(false);
        }

        var poolObject = Make("NotePool", root, NotesLayer);
        poolObject.SetActive(false);
        NotePool = poolObject.AddComponent<NotePool>();
        NotePool._initialSize = noteSlots;
        NotePool.LookOf = s => _skin.NotesRendererData[Math.Clamp(s, 0, 3)];
        NotePool.RingSprite = _skin.Ring;
        poolObject.SetActive(true);
    }

    /// <summary>The count-in numbers are this big at scale 1; the tween shows them at scale 0.2.</summary>
    public const float NumberSize = 15f;

    /// <summary>The object showing 1, 2 or 3.</summary>
    public Transform CountNumber(int n) => _numbers[n];

    public int LineCount => _lines.Length;

    public void SetNeckOffset(float offset) => _neckMaterial.TextureOffset = new Vector2(0, -offset);

    public void PlaceLine(int k, float depth)
    {
        var line = _lines[k];
        if (!line.ActiveSelf) line.SetActive(true);
        line.Transform.Position = new Vector3(0, 0.01f, depth);
        // Lines beyond the end of the neck are placed but not drawn: they enter at its far end.
        bool onNeck = depth <= _neckFarEnd;
        if (_lineRenderers[k].Enabled != onNeck) _lineRenderers[k].Enabled = onNeck;
    }

    public void HideLine(int k)
    {
        if (_lines[k].ActiveSelf) _lines[k].SetActive(false);
    }

    public float LineDepth(int k) => _lines[k].ActiveSelf ? _lines[k].Transform.Position.Z : float.NegativeInfinity;

    /// <summary>Moves every visible note object to the depth it was judged at, with its head and trail state.</summary>
    public void PlaceNotes(IReadOnlyList<HighwayNote> notes)
    {
        for (int i = 0; i < notes.Count; i++)
        {
            var note = notes[i];
            if (note.ObjectId < 0) continue;
            var o = NotePool.ObjectOf(note);
            // A note spawned beyond the end of the neck comes into view as it reaches it.
            SetActive(o.SceneObject, note.Depth <= _neckFarEnd);
            int s = Math.Clamp(note.StringIndex, 0, 3);
            o.Transform.Position = new Vector3(HighwayMath.LaneX[s], 0.02f, note.Depth);
            if (o.BodyRenderer.SceneObject.ActiveSelf != note.HeadVisible) o.SetVisible(note.HeadVisible, withTrail: false);
            if (!note.IsHold) continue;
            var trail = o.Trail;
            bool shown = note.TrailVisible && note.TrailSize > 0.001f;
            SetActive(trail.SceneObject, shown);
            if (!shown) continue;
            if (trail.GetSize() != note.TrailSize) trail.SetSize(note.TrailSize);
            trail.SetTexture(_skin.Trails[s]);
            trail.SetColor(note.TrailLook switch
            {
                TrailLook.Hit => _hitTrailColor,
                TrailLook.Missed => corErroTrail,
                TrailLook.Aborted => corAbortouTrail,
                _ => _skin.NotesRendererData[s].TrailColor,
            });
        }
    }

    private static void SetActive(SceneObject o, bool active)
    {
        if (o.ActiveSelf != active) o.SetActive(active);
    }
}
