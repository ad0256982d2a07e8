using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Rendering;

namespace Korvanta.Game.Car.Decals;

/// <summary>
/// Builds the drawn sticker of one decal projector: the car body's painted triangles that face the projector are
/// clipped to the projector's box, lifted a few millimetres off the paint and given texture coordinates into the
/// sticker's cell of the atlas. The result is a mesh in the projector's own space, drawn by a renderer under the
/// projector, so the sticker moves, turns and hides with the car and its projector.
/// <para>The projector's box, in its own units: x and z from −0.5 to 0.5 (the sticker's width and height; the picture's
/// top is at −z and its right at −x), y from −1 to 0.25 (the projection depth, along −y into the body).</para>
/// </summary>
public static class DecalMesh
{
    public const float BOX_BELOW = -1f, BOX_ABOVE = 0.25f;
    /// <summary>Metres the sticker floats above the paint, enough to stay in front of it at any distance.</summary>
    public const float LIFT = 0.006f;
    /// <summary>A triangle must face the projector at least this much (cosine) to take the sticker.</summary>
    public const float MIN_FACING = 0.2f;

    private struct V { public Vector3 P; public Vector3 N; }

    /// <summary>
    /// The sticker mesh of <paramref name="projector"/> over <paramref name="surfaces"/> (the body's paint renderers),
    /// or null when the projector's placement is degenerate or it covers no paint.
    /// </summary>
    public static Mesh? Build(Transform projector, IEnumerable<MeshRenderer> surfaces, int sticker)
    {
        var toWorld = projector.LocalToWorld;
        if (!Matrix4x4.Invert(toWorld, out var toLocal) || MathF.Abs(toWorld.GetDeterminant()) < 1e-9f) return null;
        var normalToLocal = Matrix4x4.Transpose(toWorld);
        // the direction the sticker is projected from: the projector's +y in the world
        var facingAxis = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, toWorld));
        var (cellMin, cellSize) = StickerAtlas.Cell(sticker);

        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var uvs = new List<Vector2>(); var idx = new List<int>();
        var poly = new List<V>(12); var next = new List<V>(12);
        foreach (var r in surfaces)
        {
            var mesh = r?.Mesh;
            if (mesh == null || mesh.Indices.Length < 3 || r!.GameObject.IsDestroyed) continue;
            var partToWorld = r.Transform.LocalToWorld;
            var vs = mesh.Vertices; var ns = mesh.Normals; var ix = mesh.Indices;
            for (int t = 0; t + 2 < ix.Length; t += 3)
            {
                int a = ix[t], b = ix[t + 1], c = ix[t + 2];
                if ((uint)a >= vs.Length || (uint)b >= vs.Length || (uint)c >= vs.Length) continue;
                var wa = Vector3.Transform(vs[a], partToWorld); var wb = Vector3.Transform(vs[b], partToWorld); var wc = Vector3.Transform(vs[c], partToWorld);
                var face = Vector3.Cross(wb - wa, wc - wa);
                float area = face.Length();
                if (area < 1e-10f) continue;
                face /= area;
                if (Vector3.Dot(face, facingAxis) < MIN_FACING) continue;
                var la = Vector3.Transform(wa + face * LIFT, toLocal); var lb = Vector3.Transform(wb + face * LIFT, toLocal); var lc = Vector3.Transform(wc + face * LIFT, toLocal);
                if (Outside(la, lb, lc)) continue;
                poly.Clear();
                poly.Add(new V { P = la, N = LocalNormal(ns, a, face, partToWorld, normalToLocal) });
                poly.Add(new V { P = lb, N = LocalNormal(ns, b, face, partToWorld, normalToLocal) });
                poly.Add(new V { P = lc, N = LocalNormal(ns, c, face, partToWorld, normalToLocal) });
                for (int plane = 0; plane < 6 && poly.Count >= 3; plane++)
                {
                    Clip(poly, next, plane);
                    (poly, next) = (next, poly);
                }
                if (poly.Count < 3) continue;
                int first = verts.Count;
                foreach (var v in poly)
                {
                    verts.Add(v.P);
                    norms.Add(v.N);
                    uvs.Add(AtlasUV(cellMin, cellSize, v.P));
                }
                for (int k = 1; k + 1 < poly.Count; k++) { idx.Add(first); idx.Add(first + k); idx.Add(first + k + 1); }
            }
        }
        if (idx.Count == 0) return null;
        return new Mesh { Name = "sticker", Vertices = verts.ToArray(), Normals = norms.ToArray(), UVs = uvs.ToArray(), Indices = idx.ToArray() };
    }

    /// <summary>
    /// Where a point of the projector's box samples the atlas. Seen from outside the panel (from the projector's +y)
    /// the picture's right runs along the projector's −x and its top towards −z; the renderer reads texture rows
    /// from the bottom up.
    /// </summary>
    public static Vector2 AtlasUV(Vector2 cellMin, Vector2 cellSize, Vector3 p)
    {
        float u = Math.Clamp(0.5f - p.X, 0, 1), v = Math.Clamp(p.Z + 0.5f, 0, 1);
        return new Vector2(cellMin.X + u * cellSize.X, 1f - (cellMin.Y + v * cellSize.Y));
    }

    // A normal in the projector's space, for a renderer that turns normals with the inverse transpose of the model matrix.
    private static Vector3 LocalNormal(Vector3[] normals, int i, Vector3 face, Matrix4x4 partToWorld, Matrix4x4 normalToLocal)
    {
        var n = i < normals.Length && normals[i].LengthSquared() > 1e-8f ? Vector3.Normalize(Vector3.TransformNormal(normals[i], partToWorld)) : face;
        if (Vector3.Dot(n, face) < 0.3f) n = face;
        var l = Vector3.TransformNormal(n, normalToLocal);
        return l.LengthSquared() > 1e-12f ? Vector3.Normalize(l) : Vector3.UnitY;
    }

    private static float Distance(Vector3 p, int plane) => plane switch
    {
        0 => p.X + 0.5f, 1 => 0.5f - p.X,
        2 => p.Z + 0.5f, 3 => 0.5f - p.Z,
        4 => p.Y - BOX_BELOW, _ => BOX_ABOVE - p.Y,
    };

    private static bool Outside(Vector3 a, Vector3 b, Vector3 c)
    {
        for (int plane = 0; plane < 6; plane++)
            if (Distance(a, plane) < 0 && Distance(b, plane) < 0 && Distance(c, plane) < 0) return true;
        return false;
    }

    // One Sutherland–Hodgman step: keeps the part of the polygon on the inside of one face of the box.
    private static void Clip(List<V> input, List<V> output, int plane)
    {
        output.Clear();
        for (int i = 0; i < input.Count; i++)
        {
            var cur = input[i]; var prev = input[(i + input.Count - 1) % input.Count];
            float dc = Distance(cur.P, plane), dp = Distance(prev.P, plane);
            if (dc >= 0)
            {
                if (dp < 0) output.Add(Lerp(prev, cur, dp / (dp - dc)));
                output.Add(cur);
            }
            else if (dp >= 0) output.Add(Lerp(prev, cur, dp / (dp - dc)));
        }
    }

    private static V Lerp(V a, V b, float t)
    {
        var n = Vector3.Lerp(a.N, b.N, t);
        return new V { P = Vector3.Lerp(a.P, b.P, t), N = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : a.N };
    }
}
