using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.World;

namespace Riffmarch.Guitars;

/// <summary>The body outlines the models are drawn from.</summary>
public enum GuitarBodyShape
{
    Rounded,
    DoubleHorn,
    Offset,
    Arrow,
    Star,
    Wedge,
}

/// <summary>One guitar model: its body outline and finish, neck, head and hardware colours, and the maker's name an uploaded run carries.</summary>
public sealed record GuitarModel(int Id, GuitarBodyShape Shape, Color Body, bool Custom, int Sunbursts, Color Neck, Color Board, Color Head, Color Hardware, string Marca);

/// <summary>
/// The guitar models, built in code from a small description per id and registered as templates at
/// "Guitarra/Guitarras/Guitarra" + id. Each stands up in x and y, facing −z, with the child "adesivo" on its body.
/// </summary>
public static class GuitarModels
{
    public const string TemplateFolder = "Guitarra/Guitarras/Guitarra";
    public const string StickerName = "adesivo";
    public const string BodyName = "corpo";

    /// <summary>Body thickness; the neck, the sticker and the hardware sit on its front face.</summary>
    public const float BodyDepth = 0.28f;

    /// <summary>How far the guitar leans, top towards the neck, in degrees.</summary>
    public const float LeanDegrees = 14f;

    private static readonly Color Maple = Color.FromHex("d9b27a");
    private static readonly Color Mahogany = Color.FromHex("7a3b22");
    private static readonly Color Rosewood = Color.FromHex("3a2218");
    private static readonly Color Ebony = Color.FromHex("1a1416");
    private static readonly Color Chrome = Color.FromHex("d8dae4");
    private static readonly Color Gold = Color.FromHex("e8c25a");
    private static readonly Color Black = Color.FromHex("18161e");

    public static IReadOnlyList<GuitarModel> All { get; } =
    [
        new(1, GuitarBodyShape.DoubleHorn, Color.FromHex("2f7df6"), false, 0, Maple, Rosewood, Maple, Chrome, "Tallow"),
        new(2, GuitarBodyShape.Rounded, Color.FromHex("d92828"), false, 3, Mahogany, Rosewood, Black, Chrome, "Tallow"),
        new(3, GuitarBodyShape.Offset, Color.FromHex("35d07a"), false, 2, Maple, Maple, Maple, Chrome, "Brassfield"),
        new(4, GuitarBodyShape.Arrow, Color.White, true, 0, Black, Ebony, Black, Chrome, "Brassfield"),
        new(5, GuitarBodyShape.Rounded, Color.FromHex("ffcd32"), false, 3, Mahogany, Ebony, Black, Gold, "Orrin & Vale"),
        new(6, GuitarBodyShape.Star, Color.FromHex("ff3cff"), false, 0, Black, Ebony, Black, Chrome, "Orrin & Vale"),
        new(7, GuitarBodyShape.DoubleHorn, Color.FromHex("ff873d"), false, 2, Maple, Rosewood, Maple, Chrome, "Kestrel"),
        new(8, GuitarBodyShape.Wedge, Color.White, true, 0, Mahogany, Ebony, Black, Gold, "Kestrel"),
        new(9, GuitarBodyShape.Offset, Color.FromHex("00c8d8"), false, 3, Maple, Rosewood, Maple, Gold, "Duskwood"),
        new(10, GuitarBodyShape.Arrow, Color.FromHex("8a5cf0"), false, 2, Black, Ebony, Black, Chrome, "Duskwood"),
        new(11, GuitarBodyShape.Star, Color.FromHex("c0c4d0"), false, 3, Black, Ebony, Black, Gold, "Maravel"),
        new(12, GuitarBodyShape.Wedge, Color.FromHex("ffcd32"), false, 3, Ebony, Ebony, Black, Gold, "Maravel"),
    ];

    public static string TemplatePath(int id) => TemplateFolder + id;

    private static readonly string[] Names =
        ["Skyline", "Ember", "Meadow", "Phantom", "Sunburst", "Nova", "Blaze", "Canvas", "Tidal", "Violet Arrow", "Silver Star", "Golden Wedge"];

    /// <summary>The model's name as the game shows it.</summary>
    public static string NameOf(int id) => id >= 1 && id <= Names.Length ? Names[id - 1] : "Guitar " + id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static GuitarModel? Find(int id)
    {
        foreach (var m in All)
            if (m.Id == id) return m;
        return null;
    }

    /// <summary>Registers every model as a template; a registry that already has one keeps it.</summary>
    public static void Register(PrefabRegistry prefabs)
    {
        ArgumentNullException.ThrowIfNull(prefabs);
        foreach (var model in All)
        {
            var path = TemplatePath(model.Id);
            if (!prefabs.Has(path)) prefabs.Register(path, parent => Build(model, parent));
        }
    }

    public static SceneObject Build(GuitarModel model, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(model);
        // Built at the origin and then parented, so that its parts can be centred on it.
        var root = new SceneObject("Guitarra" + model.Id);
        var definition = root.AddComponent<VariaveisGuitarra>();
        definition.id = model.Id;
        definition.custom = model.Custom;

        var outline = Outline(model.Shape);
        var body = Part(root, BodyName, ExtrudedOutline(outline, BodyDepth), model.Custom ? Color.White : model.Body);
        definition.corCorpo = body;
        definition.texturaNormal = GuitarFinishes.Plain(model.Id);
        definition.sunburst = new Texture2D[model.Sunbursts];
        for (int i = 0; i < model.Sunbursts; i++) definition.sunburst[i] = GuitarFinishes.Sunburst(i);
        definition.nomeJogo = NameOf(model.Id);
        definition.nomeMarca = model.Marca;
        definition.cor = [model.Body];
        definition.corSunburst = new Color[model.Sunbursts];
        Array.Fill(definition.corSunburst, model.Body);
        body.Material.Texture = definition.sunburst.Length > 0 ? definition.sunburst[0] : definition.texturaNormal;

        float front = -BodyDepth / 2f;
        float top = 0f;
        foreach (var p in outline) top = MathF.Max(top, p.Y);
        const float neckTop = 2.4f;
        Part(root, "braco", Mesh.Box(new Vector3(0.24f, neckTop - 0.3f, 0.12f), new Vector3(0, (neckTop + 0.3f) / 2f, front - 0.04f)), model.Neck);
        Part(root, "escala", Mesh.Box(new Vector3(0.22f, neckTop - 0.35f, 0.02f), new Vector3(0, (neckTop + 0.35f) / 2f, front - 0.11f)), model.Board);
        var markers = new Mesh { Name = "frets" };
        for (int f = 0; f < 9; f++)
        {
            float y = neckTop - 0.08f - f * f * 0.018f - f * 0.1f;
            if (y < top + 0.05f) break;
            Mesh.AppendBox(markers, new Vector3(0.22f, 0.014f, 0.012f), new Vector3(0, y, front - 0.125f));
        }
        Part(root, "trastes", markers, Chrome);
        Part(root, "cabeca", ExtrudedOutline(HeadOutline(model.Shape), 0.1f, new Vector2(0, neckTop + 0.28f)), model.Head, zOffset: front - 0.04f);
        var pegs = new Mesh { Name = "pegs" };
        for (int i = 0; i < 4; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            Mesh.AppendBox(pegs, new Vector3(0.12f, 0.06f, 0.06f), new Vector3(side * 0.2f, neckTop + 0.12f + (i / 2) * 0.2f, front - 0.06f));
        }
        Part(root, "tarraxas", pegs, model.Hardware);

        var hardware = new Mesh { Name = "hardware" };
        Mesh.AppendBox(hardware, new Vector3(0.42f, 0.1f, 0.05f), new Vector3(0, -0.5f, front - 0.03f));
        Mesh.AppendBox(hardware, new Vector3(0.38f, 0.13f, 0.04f), new Vector3(0, 0.08f, front - 0.025f));
        Mesh.AppendBox(hardware, new Vector3(0.38f, 0.13f, 0.04f), new Vector3(0, -0.22f, front - 0.025f));
        Part(root, "ponte", hardware, model.Hardware);
        var strings = new Mesh { Name = "cordas" };
        for (int s = 0; s < 4; s++)
        {
            float x = (s - 1.5f) * 0.05f;
            float y0 = -0.5f, y1 = neckTop + 0.05f;
            Mesh.AppendBox(strings, new Vector3(0.008f, y1 - y0, 0.008f), new Vector3(x, (y0 + y1) / 2f, front - 0.14f));
        }
        Part(root, "cordas", strings, Color.FromHex("eeeef4"));

        var sticker = new SceneObject(StickerName, root);
        sticker.Transform.LocalPosition = new Vector3(0.34f, -0.42f, front - 0.012f);
        var stickerRenderer = sticker.AddComponent<MeshRenderer>();
        stickerRenderer.Mesh = StickerQuad(0.42f);
        stickerRenderer.Material.Unlit = true;

        // Leant so its head follows the neck's edge; baked into the parts, which stay direct children of the guitar.
        var lean = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -LeanDegrees * MathF.PI / 180f);
        foreach (var child in root.Children)
        {
            child.Transform.LocalPosition = Vector3.Transform(child.Transform.LocalPosition, lean);
            child.Transform.LocalRotation = lean * child.Transform.LocalRotation;
        }
        // Centred on its pivot, so that it spins in place and fits its rectangle.
        if (root.GetChildrenRendererBounds() is { } bounds)
            foreach (var child in root.Children) child.Transform.LocalPosition -= bounds.Center;
        if (parent is not null) root.SetParent(parent);
        return root;
    }

    private static MeshRenderer Part(SceneObject root, string name, Mesh mesh, Color color, float zOffset = 0f)
    {
        var o = new SceneObject(name, root);
        if (zOffset != 0f) o.Transform.LocalPosition = new Vector3(0, 0, zOffset);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material.Color = color;
        return r;
    }

    /// <summary>A square facing −z with the picture upright.</summary>
    private static Mesh StickerQuad(float size)
    {
        float h = size / 2f;
        return new Mesh
        {
            Name = "sticker",
            Vertices = [new(-h, -h, 0), new(h, -h, 0), new(h, h, 0), new(-h, h, 0)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            Uvs = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
    }

    /// <summary>
    /// The body outline, as a radius around the origin per angle (so a fan from the origin fills it): an ellipse with
    /// its lower bout wider, pushed out into horns and pulled in at the waist and the cutaways.
    /// </summary>
    public static Vector2[] Outline(GuitarBodyShape shape)
    {
        const int n = 72;
        var (a, b, bumps) = shape switch
        {
            GuitarBodyShape.Rounded => (0.78f, 0.86f, new (float Deg, float Width, float Amount)[] { (8, 22, -0.12f), (172, 22, -0.12f), (62, 12, -0.28f), (100, 20, 0.08f) }),
            GuitarBodyShape.DoubleHorn => (0.74f, 0.84f, [(64, 9, 0.5f), (116, 9, 0.34f), (90, 10, -0.16f), (12, 18, -0.14f), (168, 18, -0.14f), (45, 8, -0.12f), (135, 8, -0.12f)]),
            GuitarBodyShape.Offset => (0.76f, 0.84f, [(60, 10, 0.55f), (122, 12, 0.18f), (90, 10, -0.14f), (6, 20, -0.16f), (190, 20, -0.1f), (40, 8, -0.14f)]),
            GuitarBodyShape.Arrow => (0.5f, 0.7f, [(-58, 9, 1.25f), (-122, 9, 1.25f), (-90, 14, -0.5f), (90, 30, -0.15f)]),
            GuitarBodyShape.Star => (0.46f, 0.56f, [(30, 6, 1.1f), (150, 6, 1.1f), (-30, 6, 0.9f), (-150, 6, 0.9f), (-90, 6, 1.0f)]),
            _ => (0.5f, 0.7f, [(40, 7, 0.9f), (-20, 7, 0.7f), (-140, 12, 0.9f), (160, 10, 0.4f), (-80, 14, -0.2f)]),
        };
        var points = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float t = i * MathF.Tau / n;
            float c = MathF.Cos(t), s = MathF.Sin(t);
            float r = a * b / MathF.Sqrt(b * b * c * c + a * a * s * s);
            // The lower bout is wider than the upper.
            r *= 1f - 0.14f * s;
            float deg = t * 180f / MathF.PI;
            foreach (var (at, width, amount) in bumps)
            {
                float d = Wrap(deg - at) / width;
                r *= 1f + amount * MathF.Exp(-d * d);
            }
            points[i] = new Vector2(r * c, r * s - 0.12f);
        }
        return points;
    }

    private static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg > 180f) deg -= 360f;
        if (deg < -180f) deg += 360f;
        return deg;
    }

    internal static Vector2[] HeadOutline(GuitarBodyShape shape) => shape switch
    {
        GuitarBodyShape.Arrow or GuitarBodyShape.Star or GuitarBodyShape.Wedge =>
            [new(-0.14f, -0.3f), new(0.14f, -0.3f), new(0.2f, 0.1f), new(0.06f, 0.42f), new(-0.2f, 0.3f)],
        GuitarBodyShape.Offset or GuitarBodyShape.DoubleHorn =>
            [new(-0.13f, -0.3f), new(0.13f, -0.3f), new(0.22f, 0.05f), new(0.2f, 0.3f), new(0.02f, 0.36f), new(-0.16f, 0.2f)],
        _ => [new(-0.14f, -0.3f), new(0.14f, -0.3f), new(0.24f, 0.28f), new(0f, 0.36f), new(-0.24f, 0.28f)],
    };

    /// <summary>
    /// A flat outline given depth: a fan on each face from the outline's centre and a wall around it. The front face's
    /// texture spans the outline's bounds.
    /// </summary>
    public static Mesh ExtrudedOutline(Vector2[] outline, float depth, Vector2 offset = default)
    {
        ArgumentNullException.ThrowIfNull(outline);
        int n = outline.Length;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in outline)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        var size = Vector2.Max(max - min, new Vector2(1e-4f));
        Vector2 Uv(Vector2 p) => new((p.X - min.X) / size.X, 1f - (p.Y - min.Y) / size.Y);
        var centre = Vector2.Zero;
        foreach (var p in outline) centre += p;
        centre /= n;
        float zf = -depth / 2f, zb = depth / 2f;
        var vertices = new List<Vector3>(4 * n + 2);
        var uvs = new List<Vector2>(4 * n + 2);
        var normals = new List<Vector3>(4 * n + 2);
        var triangles = new List<int>(12 * n);
        void Face(float z, Vector3 normal)
        {
            int c0 = vertices.Count;
            vertices.Add(new Vector3(centre + offset, z));
            uvs.Add(Uv(centre));
            normals.Add(normal);
            for (int i = 0; i < n; i++)
            {
                vertices.Add(new Vector3(outline[i] + offset, z));
                uvs.Add(Uv(outline[i]));
                normals.Add(normal);
            }
            for (int i = 0; i < n; i++) triangles.AddRange([c0, c0 + 1 + i, c0 + 1 + (i + 1) % n]);
        }
        Face(zf, -Vector3.UnitZ);
        Face(zb, Vector3.UnitZ);
        int w0 = vertices.Count;
        for (int i = 0; i < n; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % n];
            var normal = Vector3.Normalize(new Vector3(q.Y - p.Y, p.X - q.X, 0) + new Vector3(1e-6f, 0, 0));
            vertices.AddRange([new(p + offset, zf), new(q + offset, zf), new(q + offset, zb), new(p + offset, zb)]);
            // The wall takes the texture's edge, the darkest ring of a sunburst.
            uvs.AddRange([Uv(p), Uv(q), Uv(q), Uv(p)]);
            normals.AddRange([normal, normal, normal, normal]);
            int k = w0 + i * 4;
            triangles.AddRange([k, k + 1, k + 2, k, k + 2, k + 3]);
        }
        return new Mesh { Name = "outline", Vertices = [.. vertices], Uvs = [.. uvs], Normals = [.. normals], Triangles = [.. triangles] };
    }
}

/// <summary>The body textures: a plain lacquer with a faint grain, and the sunburst finishes, all tinted by the body colour.</summary>
public static class GuitarFinishes
{
    public const int Size = 64;

    /// <summary>The sunburst finishes, by index: a warm burst, a deep one and a narrow one.</summary>
    public static int SunburstCount => 3;

    public static Texture2D Plain(int seed)
    {
        var px = new byte[Size * Size * 4];
        var random = new Random(seed);
        for (int y = 0; y < Size; y++)
        {
            float grain = 0.94f + 0.04f * MathF.Sin(y * 0.7f + (float)random.NextDouble() * 0.6f);
            for (int x = 0; x < Size; x++)
            {
                float dx = (x + 0.5f) / Size - 0.5f, dy = (y + 0.5f) / Size - 0.5f;
                // A soft highlight towards the upper left, as lacquer catches the stage lights.
                float light = grain + 0.06f * MathF.Exp(-((dx + 0.15f) * (dx + 0.15f) + (dy + 0.2f) * (dy + 0.2f)) * 12f);
                Set(px, x, y, new Color(light, light, light, 1f));
            }
        }
        return new Texture2D(Size, Size, px, "guitar-plain") { KeepPixels = false };
    }

    public static Texture2D Sunburst(int index)
    {
        var px = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++) Set(px, x, y, SunburstAt(index, (x + 0.5f) / Size, (y + 0.5f) / Size));
        return new Texture2D(Size, Size, px, "guitar-sunburst-" + index) { KeepPixels = false };
    }

    /// <summary>The sunburst's tint at (u, v) across the body's bounds, v from the top.</summary>
    public static Color SunburstAt(int index, float u, float v)
    {
        var (centre, edge, inner, outer) = (index % SunburstCount) switch
        {
            0 => (new Color(1f, 0.93f, 0.62f), new Color(0.12f, 0.05f, 0.03f), 0.25f, 0.5f),
            1 => (new Color(1f, 0.8f, 0.5f), new Color(0.05f, 0.02f, 0.02f), 0.12f, 0.42f),
            _ => (new Color(1f, 1f, 0.9f), new Color(0.2f, 0.08f, 0.04f), 0.34f, 0.48f),
        };
        float dx = u - 0.5f, dy = (v - 0.55f) * 0.9f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        float k = Math.Clamp((r - inner) / (outer - inner), 0f, 1f);
        return Color.Lerp(centre, edge, k * k * (3 - 2 * k));
    }

    private static void Set(byte[] px, int x, int y, Color c)
    {
        int i = (y * Size + x) * 4;
        px[i] = (byte)(Math.Clamp(c.R, 0f, 1f) * 255f);
        px[i + 1] = (byte)(Math.Clamp(c.G, 0f, 1f) * 255f);
        px[i + 2] = (byte)(Math.Clamp(c.B, 0f, 1f) * 255f);
        px[i + 3] = 255;
    }
}
