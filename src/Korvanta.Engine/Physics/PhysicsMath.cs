using System.Numerics;
using Jitter2.LinearMath;

namespace Korvanta.Engine.Physics;

/// <summary>Conversions between the engine's vectors and the physics library's.</summary>
internal static class PhysicsMath
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToV(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToQ(this JQuaternion q) => Quaternion.Normalize(new Quaternion(q.X, q.Y, q.Z, q.W));

    public static JMatrix ToJMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

internal static class TransformExtensions
{
    /// <summary>World rotation taken from the object's world matrix (correct for any depth of parents).</summary>
    public static Quaternion WorldRotation(this Transform t)
    {
        if (t.Parent == null) return t.LocalRotation;
        var m = t.LocalToWorld;
        var x = Vector3.Normalize(new Vector3(m.M11, m.M12, m.M13));
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = Vector3.Normalize(new Vector3(m.M31, m.M32, m.M33));
        // Re-orthogonalise (scale or mirroring on an axis must not leak into the rotation).
        y = Vector3.Normalize(Vector3.Cross(z, x));
        if (Vector3.Dot(Vector3.Cross(x, y), z) < 0) x = -x;
        var r = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(r));
    }

    /// <summary>Sets the world rotation, whatever the parents are.</summary>
    public static void SetWorldRotation(this Transform t, Quaternion world)
    {
        if (t.Parent is not { } p) { t.LocalRotation = world; return; }
        // world = parentWorld * local (rotate by local first, then by the parent).
        t.LocalRotation = Quaternion.Inverse(p.WorldRotation()) * world;
    }
}
