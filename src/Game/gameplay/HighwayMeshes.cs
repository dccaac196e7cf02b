using System.Numerics;
using Riffmarch.Engine.World;

namespace Riffmarch.Gameplay;

/// <summary>Flat meshes lying on the neck (facing up), built once per scene.</summary>
public static class HighwayMeshes
{
    /// <summary>
    /// A quad across x and along z, cut into <paramref name="segments"/> strips: the triangles are drawn with
    /// screen-space texture coordinates, and short strips keep the texture from bending in perspective. A
    /// <c>farWidth</c> above 1 widens it towards z1, so a thin line keeps a pixel or more far down the neck.
    /// </summary>
    public static Mesh Strip(float width, float z0, float z1, float uRepeat, float vRepeat, int segments = 1, float x = 0f, float farWidth = 1f)
    {
        segments = Math.Max(1, segments);
        var vertices = new Vector3[(segments + 1) * 2];
        var normals = new Vector3[vertices.Length];
        var uvs = new Vector2[vertices.Length];
        var triangles = new int[segments * 6];
        float hx = width / 2f;
        for (int i = 0; i <= segments; i++)
        {
            float t = (float)i / segments;
            float z = z0 + (z1 - z0) * t;
            float v = vRepeat * (1f - t);
            float h = hx * (1f + (farWidth - 1f) * t);
            vertices[i * 2] = new Vector3(x - h, 0, z);
            vertices[i * 2 + 1] = new Vector3(x + h, 0, z);
            normals[i * 2] = normals[i * 2 + 1] = Vector3.UnitY;
            uvs[i * 2] = new Vector2(0, v);
            uvs[i * 2 + 1] = new Vector2(uRepeat, v);
        }
        for (int i = 0; i < segments; i++)
        {
            int a = i * 2, k = i * 6;
            triangles[k] = a;
            triangles[k + 1] = a + 1;
            triangles[k + 2] = a + 3;
            triangles[k + 3] = a;
            triangles[k + 4] = a + 3;
            triangles[k + 5] = a + 2;
        }
        return new Mesh { Name = "strip", Vertices = vertices, Normals = normals, Uvs = uvs, Triangles = triangles };
    }

    /// <summary>A square centred on the origin, facing up.</summary>
    public static Mesh Square(float size) => Strip(size, -size / 2f, size / 2f, 1f, 1f);

    /// <summary>
    /// A square standing up, facing −z (towards the player), for the count-in numbers. Its texture is mirrored: the
    /// numbers spin two and a half turns in and end seen from the back.
    /// </summary>
    public static Mesh Standing(float size)
    {
        float h = size / 2f;
        return new Mesh
        {
            Name = "standing",
            Vertices = [new(-h, -h, 0), new(h, -h, 0), new(h, h, 0), new(-h, h, 0)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            Uvs = [new(1, 1), new(0, 1), new(0, 0), new(1, 0)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
    }
}
