/*
 * Stores an object's local position, rotation and scale and derives world values from them by
 * climbing the parents. Nothing derived is cached: each read of a world property walks the chain
 * again, so its cost grows with depth. Setters of world values convert back to local ones, and
 * every write ends in Changed, which bumps the counters that callers compare. The parent comes
 * from the owning SceneObject, which must be assigned before world values are used.
 */
using System.Numerics;

namespace Riffmarch.Engine.Objects;

/// <summary>Position, rotation and scale of an object relative to its parent.</summary>
public class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform? Parent => SceneObject.Parent?.Transform;

    /// <summary>Bumped on every change of this transform; layouts use it to skip work.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Changed(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = value; Changed(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Changed(); } }

    /// <summary>Rotation in degrees about X, Y and Z (applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEuler(_localRotation);
        set => LocalRotation = FromEuler(value);
    }

    /// <summary>
    /// System.Numerics uses row vectors, so the leftmost matrix acts first: scale, then rotation,
    /// then translation. LocalToWorld puts the parent's matrix on the right for the same reason.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorld => Parent is { } p ? LocalMatrix * p.LocalToWorld : LocalMatrix;

    /// <summary>
    /// A matrix with no inverse, such as one with a zero scale on an axis, gives the identity
    /// instead.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            if (Parent is { } p && Matrix4x4.Invert(p.LocalToWorld, out var inv)) LocalPosition = Vector3.Transform(value, inv);
            else LocalPosition = value;
        }
    }

    public Quaternion Rotation
    {
        get => Parent is { } p ? _localRotation * p.Rotation : _localRotation;
        set => LocalRotation = Parent is { } p ? value * Quaternion.Inverse(p.Rotation) : value;
    }

    /// <summary>
    /// Multiplies axis by axis and ignores rotation, so under a rotated parent with uneven scale it
    /// can differ from the scale within LocalToWorld.
    /// </summary>
    public Vector3 LossyScale => Parent is { } p ? _localScale * p.LossyScale : _localScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>Bumped on every change of any transform; caches of world positions compare it.</summary>
    internal static int ChangeCount;

    /// <summary>
    /// Runs even when the value assigned is the same. Moving a parent does not bump the Version of
    /// its children; only ChangeCount reveals that their world positions may have moved.
    /// </summary>
    protected void Changed()
    {
        Version++;
        ChangeCount++;
    }

    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float d2r = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * d2r, degrees.X * d2r, degrees.Z * d2r);
    }

    public static Vector3 ToEuler(Quaternion q)
    {
        const float r2d = 180f / MathF.PI;
        var sinp = 2f * (q.W * q.X - q.Y * q.Z);
        // Rounding can push the sine just past 1, where Asin returns NaN, so such values become
        // exactly 90 degrees with the sign kept.
        var pitch = MathF.Abs(sinp) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinp) : MathF.Asin(sinp);
        var yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        var roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Wrap(pitch * r2d), Wrap(yaw * r2d), Wrap(roll * r2d));
    }

    /// <summary>
    /// One added turn is enough because the angles arrive within -180 to 180. An X angle set to -30
    /// therefore reads back as about 330.
    /// </summary>
    private static float Wrap(float deg) => deg < 0 ? deg + 360f : deg;
}
