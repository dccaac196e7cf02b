using System.Numerics;
using Riffmarch.Engine.Objects;

namespace Riffmarch.Engine.World;

/// <summary>
/// A box in its object's space that rays can hit. It is axis-aligned in that space, so it turns, moves and scales
/// with its object.
/// </summary>
public sealed class BoxCollider : Component
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>The world-space box that holds the collider (its eight corners), for edge and centre queries.</summary>
    public Bounds Bounds
    {
        get
        {
            var m = Transform.LocalToWorld;
            var e = Size / 2f;
            var b = new Bounds(Vector3.Transform(Center - e, m), Vector3.Zero);
            for (int i = 1; i < 8; i++)
            {
                var corner = new Vector3((i & 1) != 0 ? e.X : -e.X, (i & 2) != 0 ? e.Y : -e.Y, (i & 4) != 0 ? e.Z : -e.Z);
                b.Encapsulate(Vector3.Transform(Center + corner, m));
            }
            return b;
        }
    }

    /// <summary>
    /// The first point where the ray enters the box within <paramref name="maxDistance"/>. A ray that starts inside
    /// hits at its origin. A disabled collider, or one on an inactive object, is never hit.
    /// </summary>
    public bool Raycast(Ray ray, float maxDistance, out Vector3 hitPoint, out float distance)
    {
        hitPoint = default;
        distance = 0f;
        if (!IsActiveAndEnabled || !(maxDistance >= 0f)) return false;
        var m = Transform.LocalToWorld;
        if (!Matrix4x4.Invert(m, out var inv)) return false;
        // Distances along the local ray equal world distances: the direction is carried over without renormalising.
        var o = Vector3.Transform(ray.Origin, inv);
        var d = Vector3.TransformNormal(ray.Direction, inv);
        var min = Center - Size / 2f;
        var max = Center + Size / 2f;
        float enter = 0f, exit = maxDistance;
        if (!Slab(o.X, d.X, min.X, max.X, ref enter, ref exit)) return false;
        if (!Slab(o.Y, d.Y, min.Y, max.Y, ref enter, ref exit)) return false;
        if (!Slab(o.Z, d.Z, min.Z, max.Z, ref enter, ref exit)) return false;
        distance = enter;
        hitPoint = ray.GetPoint(enter);
        return true;
    }

    private static bool Slab(float origin, float direction, float min, float max, ref float enter, ref float exit)
    {
        if (MathF.Abs(direction) < 1e-12f) return origin >= min && origin <= max;
        float t0 = (min - origin) / direction;
        float t1 = (max - origin) / direction;
        if (t0 > t1) (t0, t1) = (t1, t0);
        if (t0 > enter) enter = t0;
        if (t1 < exit) exit = t1;
        return enter <= exit;
    }
}
