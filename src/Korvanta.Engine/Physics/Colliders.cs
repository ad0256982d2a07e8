using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Korvanta.Engine.Rendering;

namespace Korvanta.Engine.Physics;

/// <summary>
/// A collider with a physical shape. On an object with a <see cref="Rigidbody"/> (or under one) it becomes part of that body;
/// otherwise it is a fixed piece of the world. A trigger pushes nothing and reports overlaps instead.
/// </summary>
public abstract class PhysicsCollider : Collider
{
    private Vector3 center;
    /// <summary>Friction of the surface, 0 (ice) and up.</summary>
    public float Friction = 0.6f;
    /// <summary>Bounciness, 0 to 1.</summary>
    public float Restitution;
    /// <summary>What wheels on this collider drive on (roads are asphalt, dunes sand).</summary>
    public SurfaceType Surface = SurfaceType.Asphalt;

    [NotCopied] internal int Version;
    [NotCopied] internal Rigidbody? AttachedBody;
    [NotCopied] internal Jitter2.Dynamics.RigidBody? StaticBody;
    [NotCopied] internal Vector3 StaticPosition;
    [NotCopied] internal Quaternion StaticRotation;
    [NotCopied] internal int StaticSignature = -1;
    [NotCopied] internal List<RigidBodyShape> Shapes = new();
    [NotCopied] internal HashSet<PhysicsCollider>? Overlaps;
    [NotCopied] private PhysicsWorld? world;
    [NotCopied] private bool lastTrigger;

    /// <summary>Centre of the shape in the object's own frame.</summary>
    public Vector3 Center { get => center; set { center = value; MarkChanged(); } }

    /// <summary>The rigid body this collider is part of (null for a fixed collider).</summary>
    public Rigidbody? AttachedRigidbody => AttachedBody;

    /// <summary>Tells the physics world to rebuild the shape (size, centre or scale changed).</summary>
    public void MarkChanged()
    {
        Version++;
        world?.MarkShapesDirty();
    }

    protected override void OnEnable()
    {
        world = PhysicsWorld.For(Host);
        lastTrigger = IsTrigger;
        world.AddCollider(this);
    }

    protected override void OnDisable()
    {
        world?.RemoveCollider(this);
    }

    internal bool TriggerFlagChanged()
    {
        if (lastTrigger == IsTrigger) return false;
        lastTrigger = IsTrigger;
        return true;
    }

    /// <summary>The shapes of this collider in its own object's frame, scaled by <paramref name="scale"/>, centre included.</summary>
    internal abstract IEnumerable<RigidBodyShape> BuildLocalShapes(Vector3 scale);

    /// <summary>The surface at a world point on this collider.</summary>
    internal virtual SurfaceType SurfaceAt(Vector3 worldPoint) => Surface;

    /// <summary>The surface at a world point on this collider (the terrain answers per cell).</summary>
    public SurfaceType GetSurfaceAt(Vector3 worldPoint) => SurfaceAt(worldPoint);

    /// <summary>Only convex shapes can move; meshes and terrain stay fixed.</summary>
    internal virtual bool CanMove => true;

    /// <summary>World-space bounds for trigger checks.</summary>
    internal abstract (Vector3 min, Vector3 max) WorldBounds();

    /// <summary>Whether a world-space box overlaps this (trigger) volume.</summary>
    internal virtual bool OverlapsWorldBox(Vector3 min, Vector3 max)
    {
        var (a, b) = WorldBounds();
        return a.X <= max.X && b.X >= min.X && a.Y <= max.Y && b.Y >= min.Y && a.Z <= max.Z && b.Z >= min.Z;
    }

    protected static RigidBodyShape Offset(RigidBodyShape shape, Vector3 offset) =>
        offset.LengthSquared() < 1e-12f ? shape : new TransformedShape(shape, offset.ToJ());

    protected static Vector3 Abs(Vector3 v) => Vector3.Abs(v);
}

/// <summary>A box of <see cref="Size"/> metres around <see cref="PhysicsCollider.Center"/>.</summary>
public sealed class BoxCollider : PhysicsCollider
{
    private Vector3 size = Vector3.One;
    public Vector3 Size { get => size; set { size = value; MarkChanged(); } }

    internal override IEnumerable<RigidBodyShape> BuildLocalShapes(Vector3 scale)
    {
        var s = Vector3.Max(Abs(size * scale), new Vector3(0.01f));
        yield return Offset(new BoxShape(s.X, s.Y, s.Z), Center * scale);
    }

    internal override (Vector3 min, Vector3 max) WorldBounds()
    {
        var m = Transform.LocalToWorld;
        var h = size * 0.5f;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var c = Center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            var w = Vector3.Transform(c, m);
            min = Vector3.Min(min, w); max = Vector3.Max(max, w);
        }
        return (min, max);
    }

    internal override bool OverlapsWorldBox(Vector3 min, Vector3 max)
    {
        // Separating axes: the three world axes and the box's own three axes.
        var (bmin, bmax) = WorldBounds();
        if (bmin.X > max.X || bmax.X < min.X || bmin.Y > max.Y || bmax.Y < min.Y || bmin.Z > max.Z || bmax.Z < min.Z) return false;
        var m = Transform.LocalToWorld;
        var c = Vector3.Transform(Center, m);
        Span<Vector3> axes = stackalloc Vector3[3];
        axes[0] = new Vector3(m.M11, m.M12, m.M13); axes[1] = new Vector3(m.M21, m.M22, m.M23); axes[2] = new Vector3(m.M31, m.M32, m.M33);
        var half = size * 0.5f;
        var boxC = (min + max) * 0.5f; var boxH = (max - min) * 0.5f;
        for (int i = 0; i < 3; i++)
        {
            float len = axes[i].Length();
            if (len < 1e-6f) continue;
            var n = axes[i] / len;
            float r = (i == 0 ? half.X : i == 1 ? half.Y : half.Z) * len;
            float rb = boxH.X * MathF.Abs(n.X) + boxH.Y * MathF.Abs(n.Y) + boxH.Z * MathF.Abs(n.Z);
            if (MathF.Abs(Vector3.Dot(boxC - c, n)) > r + rb) return false;
        }
        return true;
    }
}

/// <summary>A ball of <see cref="Radius"/> metres.</summary>
public sealed class SphereCollider : PhysicsCollider
{
    private float radius = 0.5f;
    public float Radius { get => radius; set { radius = value; MarkChanged(); } }

    private float WorldRadius(Vector3 scale) => MathF.Max(0.005f, radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z))));

    internal override IEnumerable<RigidBodyShape> BuildLocalShapes(Vector3 scale)
    {
        yield return Offset(new SphereShape(WorldRadius(scale)), Center * scale);
    }

    internal override (Vector3 min, Vector3 max) WorldBounds()
    {
        var c = Transform.TransformPoint(Center);
        var r = WorldRadius(Transform.LossyScale);
        return (c - new Vector3(r), c + new Vector3(r));
    }

    internal override bool OverlapsWorldBox(Vector3 min, Vector3 max)
    {
        var c = Transform.TransformPoint(Center);
        var r = WorldRadius(Transform.LossyScale);
        var p = Vector3.Clamp(c, min, max);
        return Vector3.DistanceSquared(p, c) <= r * r;
    }
}

/// <summary>A capsule standing along the object's Y axis: <see cref="Height"/> end to end, <see cref="Radius"/> thick.</summary>
public sealed class CapsuleCollider : PhysicsCollider
{
    private float radius = 0.5f, height = 2f;
    public float Radius { get => radius; set { radius = value; MarkChanged(); } }
    public float Height { get => height; set { height = value; MarkChanged(); } }

    internal override IEnumerable<RigidBodyShape> BuildLocalShapes(Vector3 scale)
    {
        float r = MathF.Max(0.005f, radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
        float h = MathF.Max(0f, height * MathF.Abs(scale.Y) - 2 * r);
        yield return Offset(new CapsuleShape(r, h * 0.5f), Center * scale);
    }

    internal override (Vector3 min, Vector3 max) WorldBounds()
    {
        var c = Transform.TransformPoint(Center);
        var s = Transform.LossyScale;
        float e = MathF.Max(height * MathF.Abs(s.Y) * 0.5f, radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z)));
        return (c - new Vector3(e), c + new Vector3(e));
    }
}

/// <summary>A fixed triangle mesh (buildings, ramps, rocks). It never moves with a body.</summary>
public sealed class MeshCollider : PhysicsCollider
{
    private Mesh? mesh;
    public Mesh? Mesh { get => mesh; set { mesh = value; MarkChanged(); } }

    internal override bool CanMove => false;

    internal override IEnumerable<RigidBodyShape> BuildLocalShapes(Vector3 scale)
    {
        if (mesh == null || mesh.Indices.Length < 3) return Array.Empty<RigidBodyShape>();
        var verts = new JVector[mesh.Vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = ((mesh.Vertices[i] + Center) * scale).ToJ();
        return TriangleShapes.Build(verts, mesh.Indices);
    }

    internal override (Vector3 min, Vector3 max) WorldBounds()
    {
        if (mesh == null) { var p = Transform.Position; return (p, p); }
        var (a, b) = mesh.Bounds();
        var m = Transform.LocalToWorld;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? a.X : b.X, (i & 2) == 0 ? a.Y : b.Y, (i & 4) == 0 ? a.Z : b.Z) + Center;
            var w = Vector3.Transform(c, m);
            min = Vector3.Min(min, w); max = Vector3.Max(max, w);
        }
        return (min, max);
    }
}

internal static class TriangleShapes
{
    public static IEnumerable<RigidBodyShape> Build(JVector[] vertices, int[] indices)
    {
        // Drop degenerate triangles so the physics mesh accepts any drawn mesh.
        var kept = new List<int>(indices.Length);
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if ((uint)a >= vertices.Length || (uint)b >= vertices.Length || (uint)c >= vertices.Length) continue;
            var n = JVector.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            if (n.LengthSquared() < 1e-12f) continue;
            kept.Add(a); kept.Add(b); kept.Add(c);
        }
        if (kept.Count == 0) return Array.Empty<RigidBodyShape>();
        var tm = new TriangleMesh(vertices, kept.ToArray(), true);
        return TriangleShape.CreateAllShapes(tm);
    }
}
