using System.Numerics;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.UI;

namespace Riffmarch.Engine.World;

/// <summary>
/// A 3D camera: local +Z forward, +Y up, +X right. Perspective or orthographic, near and far planes, a viewport
/// rectangle (0..1 of the window, Y up), culling by layer and a depth order. Screen points are window pixels with Y up.
/// </summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> All = [];

    public bool Orthographic { get; set; }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Half the view's height in world units, when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Viewport rectangle in fractions of the window (Y up).</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    public int CullingMask { get; set; } = -1;
    public float Depth { get; set; }
    public Color? ClearColor { get; set; }

    /// <summary>When set, the camera draws into this view's rectangle instead of its own viewport.</summary>
    public ModelView? TargetView { get; internal set; }

    /// <summary>Direction towards the light, in world space.</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(0.4f, 0.8f, -0.6f));

    public static IReadOnlyList<Camera> AllCameras => All;

    /// <summary>Copies the cameras into a list the caller keeps, so drawing them may enable or disable cameras.</summary>
    internal static void CopyAllTo(List<Camera> into)
    {
        into.Clear();
        into.AddRange(All);
    }

    public static Camera? Main => All.Count > 0 ? All[0] : null;

    protected override void OnEnable()
    {
        if (!All.Contains(this)) All.Add(this);
        All.Sort((a, b) => a.Depth.CompareTo(b.Depth));
        CameraDrawPass.Install(EngineRuntime.Current);
    }

    protected override void OnDisable() => All.Remove(this);

    /// <summary>The camera that draws a layer: the lowest-depth enabled camera whose mask includes it.</summary>
    public static Camera? ForLayer(int layer)
    {
        foreach (var c in All)
            if (c.IsActiveAndEnabled && (c.CullingMask & (1 << layer)) != 0) return c;
        return null;
    }

    /// <summary>The drawn rectangle in window pixels (Y up).</summary>
    public Rect PixelRect
    {
        get
        {
            if (TargetView is { IsDestroyed: false } v) return v.RectTransform.ScreenRect;
            var s = EngineRuntime.Current.Screen;
            return new Rect(Rect.X * s.Width, Rect.Y * s.Height, Rect.Width * s.Width, Rect.Height * s.Height);
        }
    }

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
    }

    private Matrix4x4 CameraToWorld => Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    private Vector3 ToCamera(Vector3 world) =>
        Matrix4x4.Invert(CameraToWorld, out var inv) ? Vector3.Transform(world, inv) : world;

    /// <summary>Viewport point: x, y in 0..1 of the drawn rectangle, z the distance along the view direction.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = ToCamera(world);
        float x, y;
        if (Orthographic)
        {
            x = c.X / (OrthographicSize * Aspect);
            y = c.Y / OrthographicSize;
        }
        else
        {
            var t = MathF.Tan(FieldOfView * MathF.PI / 360f);
            var z = MathF.Abs(c.Z) < 1e-6f ? 1e-6f : c.Z;
            x = c.X / (z * t * Aspect);
            y = c.Y / (z * t);
        }
        return new Vector3((x + 1) / 2, (y + 1) / 2, c.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var x = viewport.X * 2 - 1;
        var y = viewport.Y * 2 - 1;
        Vector3 c;
        if (Orthographic) c = new Vector3(x * OrthographicSize * Aspect, y * OrthographicSize, viewport.Z);
        else
        {
            var t = MathF.Tan(FieldOfView * MathF.PI / 360f);
            c = new Vector3(x * viewport.Z * t * Aspect, y * viewport.Z * t, viewport.Z);
        }
        return Vector3.Transform(c, CameraToWorld);
    }

    public Vector3 ViewportToScreenPoint(Vector3 v)
    {
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 s)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (s.X - r.X) / r.Width : 0, r.Height > 0 ? (s.Y - r.Y) / r.Height : 0, s.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The world point under a screen point at a distance (z) from the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>
    /// The ray from the near plane through a screen point (window pixels, Y up): from the eye outwards when
    /// perspective, along the view direction when orthographic.
    /// </summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var near = ScreenToWorldPoint(screen with { Z = NearClipPlane });
        var further = ScreenToWorldPoint(screen with { Z = NearClipPlane + 1f });
        return new Ray(near, further - near);
    }

    /// <summary>Turns the camera (or any transform) so +Z looks at a point.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        if (right.LengthSquared() < 1e-8f) right = Vector3.UnitX;
        right = Vector3.Normalize(right);
        up = Vector3.Cross(forward, right);
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0, up.X, up.Y, up.Z, 0, forward.X, forward.Y, forward.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Transform.Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Transform.Rotation);
}

/// <summary>Draws what cameras see: meshes projected on the CPU, lit by one direction, far triangles first.</summary>
public static class MeshPainter
{
    private struct Tri
    {
        public Vertex2D A, B, C;
        public float Depth;
        public Texture2D? Texture;
    }

    private static readonly List<Tri> Tris = [];
    private static readonly List<MeshRenderer> Renderers = [];
    private static Vertex2D[] _buffer = new Vertex2D[384];

    /// <summary>Draws every renderer the camera culls in, into its pixel rectangle.</summary>
    public static void DrawCamera(IRenderer renderer, Camera cam, float screenHeight, bool includeUiSorted = false)
    {
        Renderers.Clear();
        foreach (var root in EngineRuntime.Current.RootList) Collect(root, cam.CullingMask, includeUiSorted);
        Draw(renderer, cam, screenHeight, Renderers);
    }

    private static void Collect(SceneObject o, int mask, bool includeUiSorted)
    {
        if (!o.ActiveInHierarchy) return;
        if ((mask & (1 << o.Layer)) != 0)
            foreach (var c in o.ComponentList)
                if (c is MeshRenderer r && r.IsActiveAndEnabled && (includeUiSorted || !r.DrawnByUi)) Renderers.Add(r);
        foreach (var child in o.ChildList) Collect(child, mask, includeUiSorted);
    }

    public static void Draw(IRenderer renderer, Camera cam, float screenHeight, IReadOnlyList<MeshRenderer> renderers)
    {
        var rect = cam.PixelRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        Tris.Clear();
        var light = Vector3.Normalize(cam.LightDirection);
        // By index: enumerating the interface would box an enumerator every call.
        for (var ri = 0; ri < renderers.Count; ri++)
        {
            var r = renderers[ri];
            var mesh = r.Mesh;
            if (mesh is null) continue;
            var mat = r.Material;
            var m = r.Transform.LocalToWorld;
            var v = mesh.Vertices;
            var t = mesh.Triangles;
            for (var i = 0; i + 2 < t.Length; i += 3)
            {
                if (t[i] >= v.Length || t[i + 1] >= v.Length || t[i + 2] >= v.Length) continue;
                var a = Vector3.Transform(v[t[i]], m);
                var b = Vector3.Transform(v[t[i + 1]], m);
                var c = Vector3.Transform(v[t[i + 2]], m);
                var pa = cam.WorldToScreenPoint(a);
                var pb = cam.WorldToScreenPoint(b);
                var pc = cam.WorldToScreenPoint(c);
                if (pa.Z < cam.NearClipPlane || pb.Z < cam.NearClipPlane || pc.Z < cam.NearClipPlane) continue;
                if (pa.Z > cam.FarClipPlane && pb.Z > cam.FarClipPlane && pc.Z > cam.FarClipPlane) continue;
                var n = Vector3.Cross(b - a, c - a);
                if (n.LengthSquared() < 1e-12f) continue;
                n = Vector3.Normalize(n);
                // Facing the camera decides which side is lit, so the winding of generated meshes does not matter.
                var toCam = cam.Transform.Position - a;
                if (Vector3.Dot(n, toCam) < 0) n = -n;
                var lit = mat.Unlit ? 1f : 0.35f + 0.65f * MathF.Max(0, Vector3.Dot(n, light));
                var col = mat.Color with { R = mat.Color.R * lit, G = mat.Color.G * lit, B = mat.Color.B * lit };
                Tris.Add(new Tri
                {
                    A = V(pa, Uv(mesh, t[i], mat), col, screenHeight),
                    B = V(pb, Uv(mesh, t[i + 1], mat), col, screenHeight),
                    C = V(pc, Uv(mesh, t[i + 2], mat), col, screenHeight),
                    Depth = (pa.Z + pb.Z + pc.Z) / 3,
                    Texture = mat.Texture,
                });
            }
        }
        if (Tris.Count == 0) return;
        Tris.Sort(static (x, y) => y.Depth.CompareTo(x.Depth));
        renderer.PushScissor(new Rect(rect.X, screenHeight - rect.YMax, rect.Width, rect.Height));
        var n3 = 0;
        Texture2D? current = Tris[0].Texture;
        foreach (var tri in Tris)
        {
            if (tri.Texture != current || n3 + 3 > _buffer.Length)
            {
                renderer.DrawTriangles(current, _buffer.AsSpan(0, n3));
                n3 = 0;
                current = tri.Texture;
            }
            _buffer[n3++] = tri.A;
            _buffer[n3++] = tri.B;
            _buffer[n3++] = tri.C;
        }
        if (n3 > 0) renderer.DrawTriangles(current, _buffer.AsSpan(0, n3));
        renderer.PopScissor();
    }

    private static Vector2 Uv(Mesh mesh, int i, Material mat) => (i < mesh.Uvs.Length ? mesh.Uvs[i] : Vector2.Zero) + mat.TextureOffset;

    private static Vertex2D V(Vector3 screen, Vector2 uv, Color c, float h) => new(new Vector2(screen.X, h - screen.Y), uv, c);
}

/// <summary>Draws the cameras that are not drawing into a model view, lowest depth first, under the UI.</summary>
internal sealed class CameraDrawPass : IDrawPass
{
    private static CameraDrawPass? _current;
    private readonly EngineRuntime _runtime;
    private readonly List<Camera> _cameras = [];

    private CameraDrawPass(EngineRuntime runtime) => _runtime = runtime;

    public int Order => -100;

    public static void Install(EngineRuntime runtime)
    {
        if (_current is { } c && c._runtime == runtime) return;
        _current = new CameraDrawPass(runtime);
        runtime.AddDrawPass(_current);
    }

    public void Draw(EngineRuntime runtime, IRenderer renderer)
    {
        Camera.CopyAllTo(_cameras);
        foreach (var cam in _cameras)
        {
            if (!cam.IsActiveAndEnabled || cam.TargetView is not null) continue;
            try { MeshPainter.DrawCamera(renderer, cam, runtime.Screen.Height); }
            catch (Exception e) { Log.Exception(e, $"Camera {cam.Name} failed to draw"); }
        }
        _cameras.Clear();
    }
}

/// <summary>A UI rectangle that shows what a camera sees, ordered with the widgets.</summary>
public sealed class ModelView : UIWidget
{
    private Camera? _camera;

    public Camera? Camera
    {
        get => _camera;
        set
        {
            if (_camera is not null && _camera.TargetView == this) _camera.TargetView = null;
            _camera = value;
            if (value is not null) value.TargetView = this;
        }
    }

    /// <summary>Colour filled behind the model; none leaves the UI behind visible.</summary>
    public Color? Background { get; set; }

    protected override void OnDraw(UiDrawContext ctx)
    {
        if (_camera is null || _camera.IsDestroyed) return;
        if (Background is { } bg) ctx.Renderer.DrawRect(ctx.ToRenderer(RectTransform.ScreenRect), ctx.Tint(bg));
        MeshPainter.DrawCamera(ctx.Renderer, _camera, ctx.ScreenHeight);
    }
}

/// <summary>Draws the renderer on its object just behind a widget, whatever their layers.</summary>
public sealed class UISortBehavior : Component, IUiDrawHook
{
    private MeshRenderer? _renderer;
    private readonly List<MeshRenderer> _one = [];

    public UIWidget? WidgetInFrontOfMe { get; set; }

    UIWidget? IUiDrawHook.BehindWidget => WidgetInFrontOfMe;

    protected override void Awake()
    {
        _renderer = SceneObject.GetComponent<MeshRenderer>();
        if (_renderer is not null) _renderer.DrawnByUi = true;
    }

    protected override void OnEnable() => UiSystem.Install(EngineRuntime.Current).AddHook(this);

    protected override void OnDisable()
    {
        UiSystem.Current?.RemoveHook(this);
        if (_renderer is not null) _renderer.DrawnByUi = false;
    }

    protected override void LateUpdate()
    {
        if (_renderer is null || WidgetInFrontOfMe is null || WidgetInFrontOfMe.DrawCallOrder < 0) return;
        _renderer.DrawnByUi = true;
        foreach (var m in _renderer.Materials) m.RenderQueue = WidgetInFrontOfMe.DrawCallOrder - 1;
    }

    void IUiDrawHook.DrawBehind(UiDrawContext ctx)
    {
        if (_renderer is null || !_renderer.IsActiveAndEnabled) return;
        var cam = Camera.ForLayer(SceneObject.Layer);
        if (cam is null) return;
        _one.Clear();
        _one.Add(_renderer);
        MeshPainter.Draw(ctx.Renderer, cam, ctx.ScreenHeight, _one);
    }
}
