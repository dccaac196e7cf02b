/*
 * Holds the engine's geometry: boxes for measuring, triangle meshes built in code or read from OBJ
 * text, and the material and renderer that show them. Box, AppendBox and LoadObj collect into
 * lists and then replace the mesh's four arrays. Vertices, Normals and Uvs run in parallel, and
 * Triangles holds indices into them in groups of three. MeshRenderer.Bounds carries the mesh's
 * LocalBounds through the object's transform to get a box in world space.
 */
using System.Numerics;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;

namespace Riffmarch.Engine.World;

/// <summary>An axis-aligned box in world or local space.</summary>
public struct Bounds(Vector3 center, Vector3 size)
{
    public Vector3 Center = center;
    public Vector3 Size = size;

    public readonly Vector3 Extents => Size / 2;
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    /// <summary>
    /// The corners are not sorted: if min exceeds max on an axis, Size is negative there and
    /// Contains refuses every point.
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) / 2, max - min);

    /// <summary>
    /// Changes this struct in place, so a call on a copy, such as the value a property returns,
    /// leaves the source as it was.
    /// </summary>
    public void Encapsulate(Vector3 p)
    {
        // Min and Max are worked out from Center and Size, so both are read before either field is
        // written. On one axis, a box from -1 to 1 that takes in 5 gets min -1 and max 5, hence
        // centre 2 and size 6.
        var min = Vector3.Min(Min, p);
        var max = Vector3.Max(Max, p);
        Center = (min + max) / 2;
        Size = max - min;
    }

    public void Encapsulate(Bounds b)
    {
        Encapsulate(b.Min);
        Encapsulate(b.Max);
    }

    public readonly bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public override readonly string ToString() => $"Bounds(center {Center}, size {Size})";
}

/// <summary>Triangles with normals and texture coordinates.</summary>
public sealed class Mesh
{
    public Vector3[] Vertices { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Vector2[] Uvs { get; set; } = [];
    public int[] Triangles { get; set; } = [];
    public string Name { get; set; } = "mesh";

    public Bounds LocalBounds
    {
        get
        {
            if (Vertices.Length == 0) return default;
            // Starts from a real vertex, since a default box would pull the origin into a mesh
            // that lies away from it. Nothing is cached: each read walks all the vertices.
            var b = new Bounds(Vertices[0], Vector3.Zero);
            foreach (var v in Vertices) b.Encapsulate(v);
            return b;
        }
    }

    /// <summary>A box of the given size around a centre, with outward normals and one texture square per face.</summary>
    public static Mesh Box(Vector3 size, Vector3 center = default)
    {
        var m = new Mesh { Name = "box" };
        AppendBox(m, size, center);
        return m;
    }

    public static Mesh Cube() => Box(Vector3.One);

    /// <summary>Adds a box to a mesh (for models made of several boxes).</summary>
    public static void AppendBox(Mesh m, Vector3 size, Vector3 center)
    {
        var h = size / 2;
        // An append copies the whole mesh, and an array fetched from it earlier does not show the
        // new box.
        var verts = new List<Vector3>(m.Vertices);
        var normals = new List<Vector3>(m.Normals);
        var uvs = new List<Vector2>(m.Uvs);
        var tris = new List<int>(m.Triangles);
        ReadOnlySpan<Vector3> dirs = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in dirs)
        {
            // u must not be parallel to the normal, or the cross product would be zero; so the top
            // and bottom faces take X and the others Y.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            // Each face has four vertices of its own, 24 a box, because a shared corner could not
            // carry three different normals.
            var baseIndex = verts.Count;
            var c = center + n * h;
            foreach (var (a, b) in (ReadOnlySpan<(float, float)>)[(-1, -1), (1, -1), (1, 1), (-1, 1)])
            {
                // The dot product picks the half size along an axis whatever its sign. For size
                // (2, 4, 6) at the origin, the +X face is centred on (1, 0, 0) with u along Y and
                // v along Z, so corner (-1, -1) lands at (1, -2, -3).
                verts.Add(c + u * (a * Vector3.Dot(Vector3.Abs(u), h)) + v * (b * Vector3.Dot(Vector3.Abs(v), h)));
                normals.Add(n);
                uvs.Add(new Vector2((a + 1) / 2, (b + 1) / 2));
            }
            // Both triangles run counter-clockwise seen from outside, because u cross v gives n;
            // another corner order would turn the face round.
            tris.AddRange([baseIndex, baseIndex + 1, baseIndex + 2, baseIndex, baseIndex + 2, baseIndex + 3]);
        }
        m.Vertices = [.. verts];
        m.Normals = [.. normals];
        m.Uvs = [.. uvs];
        m.Triangles = [.. tris];
    }

    /// <summary>Reads a Wavefront OBJ (v, vt, vn, f with triangles or polygons); bad lines are skipped and logged once.</summary>
    public static Mesh LoadObj(string path)
    {
        var pos = new List<Vector3>();
        var tex = new List<Vector2>();
        var nor = new List<Vector3>();
        var m = new Mesh { Name = Path.GetFileNameWithoutExtension(path) };
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        var bad = 0;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        foreach (var raw in File.ReadLines(path))
        {
            var parts = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0 || parts[0].StartsWith('#')) continue;
            try
            {
                switch (parts[0])
                {
                    case "v": pos.Add(new Vector3(float.Parse(parts[1], inv), float.Parse(parts[2], inv), float.Parse(parts[3], inv))); break;
                    case "vt": tex.Add(new Vector2(float.Parse(parts[1], inv), float.Parse(parts[2], inv))); break;
                    case "vn": nor.Add(new Vector3(float.Parse(parts[1], inv), float.Parse(parts[2], inv), float.Parse(parts[3], inv))); break;
                    case "f":
                        // Faces share no vertices: each corner adds its own, as one position may
                        // come with different normals or texture coordinates.
                        var first = verts.Count;
                        for (var i = 1; i < parts.Length; i++)
                        {
                            var idx = parts[i].Split('/');
                            // OBJ indices count from 1. "3//2" takes position 3, normal 2 and a
                            // zero texture coordinate; an index of 0 or past the list throws, and
                            // the line counts as bad.
                            verts.Add(pos[int.Parse(idx[0], inv) - 1]);
                            uvs.Add(idx.Length > 1 && idx[1].Length > 0 ? tex[int.Parse(idx[1], inv) - 1] : Vector2.Zero);
                            normals.Add(idx.Length > 2 && idx[2].Length > 0 ? nor[int.Parse(idx[2], inv) - 1] : Vector3.UnitY);
                        }
                        // Cuts the polygon into a fan around its first corner: a quad starting at
                        // vertex 10 gives 10, 11, 12 and 10, 12, 13.
                        for (var i = 2; i < parts.Length - 1; i++) tris.AddRange([first, first + i - 1, first + i]);
                        break;
                }
            }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException)
            {
                bad++;
            }
        }
        if (bad > 0) Log.Warning($"{path}: {bad} lines could not be read and were skipped");
        m.Vertices = [.. verts];
        m.Normals = [.. normals];
        m.Uvs = [.. uvs];
        m.Triangles = [.. tris];
        return m;
    }
}

/// <summary>How a renderer looks: colour, optional texture with an offset, and its place in the draw queue.</summary>
public sealed class Material
{
    public Color Color { get; set; } = Color.White;
    public Texture2D? Texture { get; set; }
    public System.Numerics.Vector2 TextureOffset { get; set; }

    /// <summary>Drawn at its own colour, whatever the light (signs, numbers, glows).</summary>
    public bool Unlit { get; set; }

    /// <summary>Order among UI draws, for renderers placed behind a widget.</summary>
    public int RenderQueue { get; set; } = 2000;
}

/// <summary>Draws a mesh with its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    /// <summary>
    /// Must keep at least one entry, since Material reads and writes index 0.
    /// </summary>
    public List<Material> Materials { get; } = [new Material()];

    public Material Material
    {
        get => Materials[0];
        set => Materials[0] = value;
    }

    /// <summary>Set when something else (a UI sorter) draws this renderer.</summary>
    internal bool DrawnByUi { get; set; }

    /// <summary>The mesh's bounds in world space.</summary>
    public Bounds Bounds
    {
        get
        {
            if (Mesh is null || Mesh.Vertices.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var local = Mesh.LocalBounds;
            var m = Transform.LocalToWorld;
            var b = new Bounds(Vector3.Transform(local.Min, m), Vector3.Zero);
            for (var i = 0; i < 8; i++)
            {
                // The three low bits of i choose min or max for X, Y and Z, so 5 is max X, min Y,
                // max Z. All eight corners are needed because a rotation can make any of them the
                // outermost.
                var p = new Vector3((i & 1) == 0 ? local.Min.X : local.Max.X, (i & 2) == 0 ? local.Min.Y : local.Max.Y, (i & 4) == 0 ? local.Min.Z : local.Max.Z);
                b.Encapsulate(Vector3.Transform(p, m));
            }
            return b;
        }
    }
}
