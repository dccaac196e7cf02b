/*
 * Copies a vector with one component replaced, or tests it for an exact zero; vectors are passed
 * by value, so the caller's own is unchanged.
 */
using System.Numerics;

namespace Velmora.Core;

public static class VectorExtensions
{
    public static Vector2 WithX(this Vector2 vector, float x) => new(x, vector.Y);
    public static Vector2 WithY(this Vector2 vector, float y) => new(vector.X, y);
    public static Vector3 WithX(this Vector3 vector, float x) => new(x, vector.Y, vector.Z);
    public static Vector3 WithY(this Vector3 vector, float y) => new(vector.X, y, vector.Z);
    public static Vector3 WithZ(this Vector3 vector, float z) => new(vector.X, vector.Y, z);
    /// <summary>
    /// Exact comparison: 0.0001 does not count as zero.
    /// </summary>
    public static bool HasZeros(this Vector2 vector) => vector.X == 0 || vector.Y == 0;
    public static bool HasZeros(this Vector3 vector) => vector.X == 0 || vector.Y == 0 || vector.Z == 0;
}
