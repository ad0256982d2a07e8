using System.Numerics;

namespace Korvanta.Engine.Rendering;

/// <summary>
/// A coarse picture of how far away the nearest big solid surface is in each part of the view, drawn on the
/// processor from a few large nearby objects (house walls, the car in front), so that what lies wholly behind them is
/// never sent to be drawn. In a street the houses on either side hide most of the palms and houses behind them.
/// Everything errs towards drawing: a triangle counts at its farthest corner, one reaching behind the camera is left
/// out, and an object is hidden only if every cell its bounding sphere could touch is covered nearer than the sphere's
/// nearest point.
/// </summary>
public sealed class OcclusionBuffer
{
    private float[] _depth = Array.Empty<float>();
    private Matrix4x4 _view;
    private float _tanX, _tanY, _near;

    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>Occluder triangles drawn since <see cref="Begin"/>.</summary>
    public int Triangles { get; private set; }

    /// <summary>
    /// Starts a frame. <paramref name="view"/> takes world points to the camera's space looking down −z (row vectors,
    /// as System.Numerics does); <paramref name="tanX"/> and <paramref name="tanY"/> are the tangents of half the view's
    /// angles.
    /// </summary>
    public void Begin(in Matrix4x4 view, float tanX, float tanY, float near, int width = 128, int height = 72)
    {
        Width = Math.Clamp(width, 8, 512); Height = Math.Clamp(height, 8, 512);
        if (_depth.Length != Width * Height) _depth = new float[Width * Height];
        Array.Fill(_depth, float.PositiveInfinity);
        _view = view; _tanX = MathF.Max(1e-4f, tanX); _tanY = MathF.Max(1e-4f, tanY); _near = MathF.Max(1e-3f, near);
        Triangles = 0;
    }

    /// <summary>Draws the triangles of a solid object placed by <paramref name="world"/>.</summary>
    public void AddOccluder(Mesh mesh, in Matrix4x4 world)
    {
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        var m = world * _view;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) continue;
            DrawTriangle(Vector3.Transform(v[a], m), Vector3.Transform(v[b], m), Vector3.Transform(v[c], m));
        }
    }

    private void DrawTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        float da = -a.Z, db = -b.Z, dc = -c.Z;
        // reaching to or behind the camera's near plane: left out rather than clipped
        if (!(da > _near && db > _near && dc > _near)) return;
        float far = MathF.Max(da, MathF.Max(db, dc));
        if (!float.IsFinite(far)) return;
        var pa = ToCells(a, da); var pb = ToCells(b, db); var pc = ToCells(c, dc);
        float area = Cross(pb - pa, pc - pa);
        if (MathF.Abs(area) < 1e-6f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.X, MathF.Min(pb.X, pc.X))));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(MathF.Max(pa.X, MathF.Max(pb.X, pc.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y))));
        int y1 = Math.Min(Height - 1, (int)MathF.Ceiling(MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y))));
        if (x0 > x1 || y0 > y1) return;
        Triangles++;
        float sign = area > 0 ? 1f : -1f;
        // Each edge as a·x + b·y + c, positive inside; over a cell it is least at the corner its slope points away from,
        // so a cell lies wholly inside when that corner is inside for all three edges.
        var e0 = Edge(pa, pb, sign); var e1 = Edge(pb, pc, sign); var e2 = Edge(pc, pa, sign);
        for (int y = y0; y <= y1; y++)
        {
            int row = y * Width;
            float w0 = e0.At(x0, y), w1 = e1.At(x0, y), w2 = e2.At(x0, y);
            for (int x = x0; x <= x1; x++, w0 += e0.A, w1 += e1.A, w2 += e2.A)
            {
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                if (far < _depth[row + x]) _depth[row + x] = far;
            }
        }
    }

    private readonly record struct EdgeFn(float A, float B, float C, float Dx, float Dy)
    {
        /// <summary>The edge's value at the least corner of cell (x, y).</summary>
        public float At(int x, int y) => A * (x + Dx) + B * (y + Dy) + C;
    }

    private static EdgeFn Edge(Vector2 from, Vector2 to, float sign)
    {
        // sign · cross(to − from, p − from)
        float a = -(to.Y - from.Y) * sign, b = (to.X - from.X) * sign;
        float c = -(a * from.X + b * from.Y);
        return new EdgeFn(a, b, c, a < 0 ? 1f : 0f, b < 0 ? 1f : 0f);
    }

    /// <summary>
    /// True when a sphere lies wholly behind what has been drawn. A sphere reaching the near plane or past the edges
    /// of the view is never hidden here (the view's own culling deals with the edges).
    /// </summary>
    public bool IsHidden(Vector3 centre, float radius)
    {
        if (Width == 0 || Triangles == 0) return false;
        var p = Vector3.Transform(centre, _view);
        float depth = -p.Z, nearest = depth - radius;
        if (!(nearest > _near) || !float.IsFinite(nearest)) return false;
        // where the box round the sphere falls on the screen: each side seen at whichever depth widens it
        float farthest = depth + radius;
        float Low(float lo) => lo >= 0 ? lo / farthest : lo / nearest;
        float High(float hi) => hi >= 0 ? hi / nearest : hi / farthest;
        float left = Low(p.X - radius) / _tanX, right = High(p.X + radius) / _tanX;
        float bottom = Low(p.Y - radius) / _tanY, top = High(p.Y + radius) / _tanY;
        int x0 = (int)MathF.Floor((left + 1f) * 0.5f * Width), x1 = (int)MathF.Floor((right + 1f) * 0.5f * Width);
        int y0 = (int)MathF.Floor((1f - top) * 0.5f * Height), y1 = (int)MathF.Floor((1f - bottom) * 0.5f * Height);
        if (x0 < 0 || y0 < 0 || x1 >= Width || y1 >= Height) return false;
        for (int y = y0; y <= y1; y++)
        {
            int row = y * Width;
            for (int x = x0; x <= x1; x++)
                if (!(_depth[row + x] < nearest)) return false;
        }
        return true;
    }

    private Vector2 ToCells(Vector3 p, float depth) =>
        new(((p.X / (depth * _tanX)) + 1f) * 0.5f * Width, (1f - p.Y / (depth * _tanY)) * 0.5f * Height);

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

}
