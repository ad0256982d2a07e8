/*
 * Builds meshes by filling lists of corners, normals, UVs and triangle indices, then copying them
 * into a new Mesh. The methods share no state, so every call gives an independent mesh. Plane
 * writes its indices in an order that already faces up; Box and Cylinder hand their finished mesh
 * to FixWinding, which compares each triangle with its corner normals and turns it where they
 * disagree. The normals must therefore be right before that last step.
 */
using System.Numerics;

namespace Korvanta.Engine.Rendering;

/// <summary>Basic meshes made in code: planes, boxes, cylinders and discs, with normals and UVs.</summary>
public static class Primitives
{
    /// <summary>A flat square on the XZ plane, centred at the origin, facing up, with <paramref name="tiles"/> UV repeats.</summary>
    public static Mesh Plane(float size, int subdivisions = 1, float tiles = 1)
    {
        // At least one square, so the divisions by n below never divide by zero.
        int n = Math.Max(1, subdivisions);
        var v = new List<Vector3>(); var uv = new List<Vector2>(); var idx = new List<int>();
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
            {
                v.Add(new Vector3((x / (float)n - 0.5f) * size, 0, (z / (float)n - 0.5f) * size));
                uv.Add(new Vector2(x / (float)n * tiles, z / (float)n * tiles));
            }
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                // A row holds n + 1 corners, so c is the corner one row further along z. With n =
                // 2, the square x = 1, z = 1 has a = 4, b = 5, c = 7, d = 8. Going a, c, b turns
                // from +Z to +X, whose cross product is +Y, matching the normals.
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                idx.AddRange(new[] { a, c, b, b, c, d });
            }
        return new Mesh { Name = "plane", Vertices = v.ToArray(), UVs = uv.ToArray(), Normals = Enumerable.Repeat(Vector3.UnitY, v.Count).ToArray(), Indices = idx.ToArray() };
    }

    /// <summary>A box of the given size centred at the origin, with flat faces.</summary>
    public static Mesh Box(Vector3 size)
    {
        var h = size / 2;
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var idx = new List<int>();
        // Adds four corners of its own for each side; sharing them between sides would leave one
        // normal per corner and lose the flat look.
        void Face(Vector3 normal, Vector3 u, Vector3 w)
        {
            int start = v.Count;
            // Multiplying by component keeps only the half size along that axis. For size (2, 4,
            // 6) the +X side has its centre at (1, 0, 0) and its first corner at (1, -2, -3).
            var c = normal * h;
            var uu = u * h; var ww = w * h;
            v.Add(c - uu - ww); v.Add(c + uu - ww); v.Add(c + uu + ww); v.Add(c - uu + ww);
            for (int i = 0; i < 4; i++) n.Add(normal);
            uv.Add(new(0, 0)); uv.Add(new(1, 0)); uv.Add(new(1, 1)); uv.Add(new(0, 1));
            idx.AddRange(new[] { start, start + 2, start + 1, start, start + 3, start + 2 });
        }
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        var mesh = new Mesh { Name = "box", Vertices = v.ToArray(), Normals = n.ToArray(), UVs = uv.ToArray(), Indices = idx.ToArray() };
        FixWinding(mesh);
        return mesh;
    }

    /// <summary>A cylinder along Y (centred), with caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 32, bool caps = true)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var idx = new List<int>();
        float hh = height / 2;
        // One column more than there are segments: the last repeats the first one's place but
        // carries u = 1, so the texture does not run backwards across the seam.
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            v.Add(dir * radius + new Vector3(0, -hh, 0)); n.Add(dir); uv.Add(new(i / (float)segments, 0));
            v.Add(dir * radius + new Vector3(0, hh, 0)); n.Add(dir); uv.Add(new(i / (float)segments, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            int a = i * 2, b = a + 1, c = a + 2, d = a + 3;
            idx.AddRange(new[] { a, b, c, c, b, d });
        }
        if (caps)
            foreach (var sign in new[] { 1f, -1f })
            {
                // Caps get their own rim corners, since the side's normals point outwards, not
                // along Y.
                int centre = v.Count;
                v.Add(new Vector3(0, hh * sign, 0)); n.Add(Vector3.UnitY * sign); uv.Add(new(0.5f, 0.5f));
                for (int i = 0; i <= segments; i++)
                {
                    float a = i / (float)segments * MathF.Tau;
                    v.Add(new Vector3(MathF.Cos(a) * radius, hh * sign, MathF.Sin(a) * radius)); n.Add(Vector3.UnitY * sign);
                    uv.Add(new(0.5f + MathF.Cos(a) / 2, 0.5f + MathF.Sin(a) / 2));
                }
                // Both caps use the same order, which faces down, so FixWinding has to turn the
                // top one.
                for (int i = 0; i < segments; i++) idx.AddRange(new[] { centre, centre + 1 + i, centre + 2 + i });
            }
        var mesh = new Mesh { Name = "cylinder", Vertices = v.ToArray(), Normals = n.ToArray(), UVs = uv.ToArray(), Indices = idx.ToArray() };
        FixWinding(mesh);
        return mesh;
    }

    /// <summary>
    /// Makes every triangle wind counter-clockwise when seen from the side its vertex normals point to,
    /// so back-face culling keeps the faces the normals say are outside.
    /// </summary>
    public static void FixWinding(Mesh m)
    {
        for (int i = 0; i + 2 < m.Indices.Length; i += 3)
        {
            int a = m.Indices[i], b = m.Indices[i + 1], c = m.Indices[i + 2];
            var face = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            // Without normals the face is compared with itself, so nothing is swapped. A triangle
            // of no area gives zero and is also left alone.
            var normal = m.Normals.Length > a ? m.Normals[a] + m.Normals[b] + m.Normals[c] : face;
            if (Vector3.Dot(face, normal) < 0) { m.Indices[i + 1] = c; m.Indices[i + 2] = b; }
        }
        m.MarkChanged();
    }
}
