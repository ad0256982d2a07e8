using System.Numerics;
using Korvanta.Engine.Rendering;

namespace Korvanta.Game.Car.Models;

/// <summary>
/// Collects triangles for one mesh: quads, boxes, lofts through cross-sections, lathes and cylinders, with flat or
/// smooth normals and UVs. A transform stack places each piece. Every car, rim, tyre, interior and driver figure is
/// made with it.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<int> _i = new();
    private readonly Stack<Matrix4x4> _stack = new();
    private Matrix4x4 _m = Matrix4x4.Identity;

    public int VertexCount => _v.Count;
    public bool IsEmpty => _i.Count == 0;

    /// <summary>Places everything added until the matching <see cref="Pop"/> with <paramref name="local"/> on top of the current placement.</summary>
    public MeshBuilder Push(Matrix4x4 local) { _stack.Push(_m); _m = local * _m; return this; }
    public MeshBuilder Push(Vector3 translate, Quaternion? rotate = null, Vector3? scale = null) =>
        Push(Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rotate ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(translate));
    public MeshBuilder Pop() { if (_stack.Count > 0) _m = _stack.Pop(); return this; }

    private int Add(Vector3 p, Vector3 n, Vector2 uv)
    {
        _v.Add(Vector3.Transform(p, _m));
        var tn = Vector3.TransformNormal(n, _m);
        _n.Add(tn.LengthSquared() > 1e-12f ? Vector3.Normalize(tn) : Vector3.UnitY);
        _uv.Add(uv);
        return _v.Count - 1;
    }

    /// <summary>One flat triangle; its normal follows the corner order (a, b, c counter-clockwise seen from outside by the right-hand rule).</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector2? ua = null, Vector2? ub = null, Vector2? uc = null)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) return;
        n = Vector3.Normalize(n);
        int i0 = Add(a, n, ua ?? Vector2.Zero), i1 = Add(b, n, ub ?? Vector2.UnitX), i2 = Add(c, n, uc ?? Vector2.One);
        _i.Add(i0); _i.Add(i1); _i.Add(i2);
    }

    /// <summary>One flat quad a-b-c-d; UVs default to the unit square.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2? ua = null, Vector2? ub = null, Vector2? uc = null, Vector2? ud = null)
    {
        var n = Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a);
        if (n.LengthSquared() < 1e-14f) return;
        n = Vector3.Normalize(n);
        int i0 = Add(a, n, ua ?? new(0, 0)), i1 = Add(b, n, ub ?? new(1, 0)), i2 = Add(c, n, uc ?? new(1, 1)), i3 = Add(d, n, ud ?? new(0, 1));
        _i.AddRange(new[] { i0, i1, i2, i0, i2, i3 });
    }

    /// <summary>A box centred at <paramref name="center"/>; <paramref name="bevel"/> cuts its four long edges along Z (0: sharp).</summary>
    public void Box(Vector3 center, Vector3 size, float bevel = 0f)
    {
        var h = size / 2;
        if (bevel <= 0f)
        {
            var c = new Vector3[8];
            for (int k = 0; k < 8; k++)
                c[k] = center + new Vector3((k & 1) == 0 ? -h.X : h.X, (k & 2) == 0 ? -h.Y : h.Y, (k & 4) == 0 ? -h.Z : h.Z);
            Quad(c[0], c[2], c[3], c[1]); // back (-Z)
            Quad(c[4], c[5], c[7], c[6]); // front (+Z)
            Quad(c[0], c[4], c[6], c[2]); // left
            Quad(c[1], c[3], c[7], c[5]); // right
            Quad(c[2], c[6], c[7], c[3]); // top
            Quad(c[0], c[1], c[5], c[4]); // bottom
            return;
        }
        float b = MathF.Min(bevel, MathF.Min(h.X, h.Y) * 0.9f);
        var ring = new[]
        {
            new Vector2(-h.X + b, -h.Y), new Vector2(h.X - b, -h.Y), new Vector2(h.X, -h.Y + b), new Vector2(h.X, h.Y - b),
            new Vector2(h.X - b, h.Y), new Vector2(-h.X + b, h.Y), new Vector2(-h.X, h.Y - b), new Vector2(-h.X, -h.Y + b),
        };
        var rings = new List<Vector3[]>
        {
            ring.Select(p => center + new Vector3(p.X, p.Y, -h.Z)).ToArray(),
            ring.Select(p => center + new Vector3(p.X, p.Y, h.Z)).ToArray(),
        };
        Loft(rings, capStart: true, capEnd: true);
    }

    /// <summary>
    /// Skins a series of closed cross-sections (each the same number of points, listed counter-clockwise seen from the
    /// end of the series) into a tube, flat shaded; caps close the first and last section as fans.
    /// <paramref name="classify"/>, if given, picks per face (centre, outward normal) the builder that receives it,
    /// which splits one shape into separately painted parts.
    /// </summary>
    public void Loft(IReadOnlyList<Vector3[]> rings, bool capStart, bool capEnd, Func<Vector3, Vector3, MeshBuilder?>? classify = null)
    {
        if (rings.Count < 2) return;
        int n = rings[0].Length;
        if (!OutwardOrder(rings)) rings = rings.Select(r => r.Reverse().ToArray()).ToList();
        float totalV = 0; var vs = new float[rings.Count];
        for (int r = 1; r < rings.Count; r++) { totalV += Vector3.Distance(Centroid(rings[r]), Centroid(rings[r - 1])); vs[r] = totalV; }
        for (int r = 0; r + 1 < rings.Count; r++)
        {
            var a = rings[r]; var b = rings[r + 1];
            for (int k = 0; k < n; k++)
            {
                int k2 = (k + 1) % n;
                var p0 = a[k]; var p1 = a[k2]; var p2 = b[k2]; var p3 = b[k];
                var normal = Vector3.Cross(p1 - p0, p3 - p0) + Vector3.Cross(p3 - p2, p1 - p2);
                if (normal.LengthSquared() < 1e-14f) normal = Vector3.Cross(p2 - p0, p3 - p1);
                var target = classify?.Invoke((p0 + p1 + p2 + p3) / 4, normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitY) ?? (classify == null ? this : null);
                if (target == null) continue;
                float u0 = k / (float)n, u1 = (k + 1) / (float)n;
                target.QuadAbs(p0, p1, p2, p3, new(u0, vs[r]), new(u1, vs[r]), new(u1, vs[r + 1]), new(u0, vs[r + 1]), _m);
            }
        }
        if (capStart) Cap(rings[0], true, classify);
        if (capEnd) Cap(rings[^1], false, classify);
    }

    // True when the faces of the tube point away from its centre line with the rings as given.
    private static bool OutwardOrder(IReadOnlyList<Vector3[]> rings)
    {
        float score = 0;
        int n = rings[0].Length;
        for (int r = 0; r + 1 < rings.Count; r++)
        {
            var ca = Centroid(rings[r]); var cb = Centroid(rings[r + 1]);
            for (int k = 0; k < n; k++)
            {
                var p0 = rings[r][k]; var p1 = rings[r][(k + 1) % n]; var p3 = rings[r + 1][k];
                var normal = Vector3.Cross(p1 - p0, p3 - p0);
                score += Vector3.Dot(normal, (p0 + p1) / 2 - (ca + cb) / 2);
            }
        }
        return score >= 0;
    }

    private void Cap(Vector3[] ring, bool reverse, Func<Vector3, Vector3, MeshBuilder?>? classify)
    {
        var c = Centroid(ring);
        var normalSum = Vector3.Zero;
        for (int k = 0; k < ring.Length; k++) normalSum += Vector3.Cross(ring[k] - c, ring[(k + 1) % ring.Length] - c);
        if (reverse) normalSum = -normalSum;
        var target = classify?.Invoke(c, normalSum.LengthSquared() > 0 ? Vector3.Normalize(normalSum) : Vector3.UnitY) ?? (classify == null ? this : null);
        if (target == null) return;
        for (int k = 0; k < ring.Length; k++)
        {
            var a = ring[k]; var b = ring[(k + 1) % ring.Length];
            if (reverse) target.TriangleAbs(c, b, a, _m); else target.TriangleAbs(c, a, b, _m);
        }
    }

    // Adds a quad given in the coordinates of another builder's placement (used when a loft hands faces to part builders).
    private void QuadAbs(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, Matrix4x4 m)
    {
        var saved = _m; _m = m;
        Quad(a, b, c, d, ua, ub, uc, ud);
        _m = saved;
    }

    private void TriangleAbs(Vector3 a, Vector3 b, Vector3 c, Matrix4x4 m)
    {
        var saved = _m; _m = m;
        Triangle(a, b, c, new(0.5f, 0.5f), new(0, 0), new(1, 0));
        _m = saved;
    }

    private static Vector3 Centroid(Vector3[] ring)
    {
        var s = Vector3.Zero;
        foreach (var p in ring) s += p;
        return s / ring.Length;
    }

    /// <summary>
    /// Turns a profile of (radius, position along the axis) points around the X axis, smooth shaded around the turn.
    /// U runs around (repeated <paramref name="uRepeat"/> times), V along the profile from <paramref name="v0"/> to <paramref name="v1"/>.
    /// Returns the index of the first vertex so that callers can attach blend-shape offsets.
    /// </summary>
    public int Lathe(IReadOnlyList<Vector2> profile, int segments, float uRepeat = 1f, float v0 = 0f, float v1 = 1f, float startAngle = 0f)
    {
        int first = _v.Count;
        int rows = profile.Count;
        for (int s = 0; s <= segments; s++)
        {
            float a = startAngle + s / (float)segments * MathF.Tau;
            float cy = MathF.Cos(a), sz = MathF.Sin(a);
            for (int r = 0; r < rows; r++)
            {
                var p = profile[r];
                // profile normal: perpendicular to the profile direction, in (radial, axial)
                var prev = profile[Math.Max(0, r - 1)]; var next = profile[Math.Min(rows - 1, r + 1)];
                var d = next - prev;
                var pn = new Vector2(d.Y, -d.X); // (radial, axial): outward for a profile running along +axial at positive radius
                if (pn.LengthSquared() < 1e-12f) pn = new Vector2(1, 0);
                pn = Vector2.Normalize(pn);
                var pos = new Vector3(p.Y, p.X * cy, p.X * sz);
                var nrm = new Vector3(pn.Y, pn.X * cy, pn.X * sz);
                Add(pos, nrm, new(s / (float)segments * uRepeat, v0 + (v1 - v0) * r / Math.Max(1, rows - 1)));
            }
        }
        for (int s = 0; s < segments; s++)
            for (int r = 0; r + 1 < rows; r++)
            {
                int a = first + s * rows + r, b = a + 1, c = a + rows, d = c + 1;
                _i.AddRange(new[] { a, c, b, b, c, d });
            }
        return first;
    }

    /// <summary>A closed cylinder between two points.</summary>
    public void Cylinder(Vector3 from, Vector3 to, float radius, int segments = 16, bool caps = true)
    {
        var axis = to - from;
        float len = axis.Length();
        if (len < 1e-6f) return;
        var rot = RotationFromX(axis / len);
        Push(from, rot);
        var prof = caps
            ? new List<Vector2> { new(0, 0), new(radius, 0), new(radius, 0), new(radius, len), new(radius, len), new(0, len) }
            : new List<Vector2> { new(radius, 0), new(radius, len) };
        LatheFlatRows(prof, segments);
        Pop();
    }

    /// <summary>Like <see cref="Lathe"/> but each profile segment gets its own normals (hard edges between rows).</summary>
    public void LatheFlatRows(IReadOnlyList<Vector2> profile, int segments, float startAngle = 0f)
    {
        for (int r = 0; r + 1 < profile.Count; r++)
        {
            var a = profile[r]; var b = profile[r + 1];
            if (Vector2.DistanceSquared(a, b) < 1e-12f) continue;
            Lathe(new[] { a, b }, segments, 1, 0, 1, startAngle);
        }
    }

    /// <summary>Rotation turning +X onto <paramref name="dir"/>.</summary>
    public static Quaternion RotationFromX(Vector3 dir)
    {
        dir = Vector3.Normalize(dir);
        float d = Vector3.Dot(Vector3.UnitX, dir);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitX, dir));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    /// <summary>A sphere-like ball (lathe of a half circle), smooth shaded.</summary>
    public void Ball(Vector3 center, Vector3 radii, int segments = 12, int rings = 8)
    {
        var prof = new List<Vector2>();
        for (int r = 0; r <= rings; r++)
        {
            float t = MathF.PI * r / rings;
            prof.Add(new Vector2(MathF.Sin(t), -MathF.Cos(t)));
        }
        Push(center, null, new Vector3(radii.X, radii.Y, radii.Z) * 1f);
        Push(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
        Lathe(prof, segments);
        Pop(); Pop();
    }

    /// <summary>The finished mesh; normals and winding agree, so back-face culling keeps the outside.</summary>
    public Mesh Build(string name)
    {
        var mesh = new Mesh { Name = name, Vertices = _v.ToArray(), Normals = _n.ToArray(), UVs = _uv.ToArray(), Indices = _i.ToArray() };
        Primitives.FixWinding(mesh);
        return mesh;
    }

    /// <summary>Offsets for a blend shape over the vertices from <paramref name="first"/> on (the rest stay put).</summary>
    public Vector3[] OffsetsFor(int first, Func<Vector3, Vector3> offsetOfVertex)
    {
        var o = new Vector3[_v.Count];
        for (int k = first; k < _v.Count; k++) o[k] = offsetOfVertex(_v[k]);
        return o;
    }
}
