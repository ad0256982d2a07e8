using System.Numerics;

namespace Korvanta.Engine.Rendering;

/// <summary>
/// A triangle mesh built in code. Changing the arrays and calling <see cref="MarkChanged"/> makes the renderer upload it again.
/// </summary>
public sealed class Mesh
{
    public string Name { get; set; } = "mesh";
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    public Vector2[] UVs = Array.Empty<Vector2>();
    /// <summary>Optional per-vertex colours (multiplied with the material colour).</summary>
    public Color[]? Colors;
    public int[] Indices = Array.Empty<int>();
    /// <summary>Blend shapes: named vertex offsets, weighted 0..1 (used for tyre profiles and the driver's clothes).</summary>
    public readonly List<BlendShape> BlendShapes = new();
    /// <summary>
    /// A cheaper stand-in drawn instead of this mesh far from the camera, where the quality level asks for it
    /// (<see cref="RenderProfile.FarMeshFrom"/>); an empty one means nothing is drawn there. Null: always this mesh.
    /// </summary>
    public Mesh? Far { get; set; }

    /// <summary>Bumped on every change; the renderer re-uploads when it differs from what it has.</summary>
    public int Version { get; private set; }
    public void MarkChanged() => Version++;

    public int TriangleCount => Indices.Length / 3;

    public (Vector3 min, Vector3 max) Bounds()
    {
        if (Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return (min, max);
    }

    /// <summary>Smooth normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (int i = 0; i + 2 < Indices.Length; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            var fn = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-12f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
        MarkChanged();
    }

    public Mesh Clone()
    {
        var m = new Mesh
        {
            Name = Name,
            Vertices = (Vector3[])Vertices.Clone(),
            Normals = (Vector3[])Normals.Clone(),
            UVs = (Vector2[])UVs.Clone(),
            Colors = (Color[]?)Colors?.Clone(),
            Indices = (int[])Indices.Clone(),
        };
        foreach (var b in BlendShapes) m.BlendShapes.Add(new BlendShape(b.Name, (Vector3[])b.Offsets.Clone()) { Weight = b.Weight });
        return m;
    }

    /// <summary>Vertex positions with the blend shapes applied.</summary>
    public Vector3[] DeformedVertices()
    {
        if (BlendShapes.Count == 0 || BlendShapes.All(b => b.Weight == 0)) return Vertices;
        var r = (Vector3[])Vertices.Clone();
        foreach (var b in BlendShapes)
        {
            if (b.Weight == 0 || b.Offsets.Length != r.Length) continue;
            for (int i = 0; i < r.Length; i++) r[i] += b.Offsets[i] * b.Weight;
        }
        return r;
    }

    public void SetBlendShapeWeight(string name, float weight)
    {
        foreach (var b in BlendShapes) if (b.Name == name && b.Weight != weight) { b.Weight = weight; MarkChanged(); }
    }
}

public sealed class BlendShape
{
    public BlendShape(string name, Vector3[] offsets) { Name = name; Offsets = offsets; }
    public string Name { get; }
    public Vector3[] Offsets { get; }
    public float Weight { get; set; }
}

/// <summary>An RGBA8 picture made in code or read from a file.</summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, string name = "texture")
    {
        Width = Math.Max(1, width); Height = Math.Max(1, height); Name = name;
        Pixels = new byte[Width * Height * 4];
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Rows top to bottom, four bytes per pixel (R, G, B, A).</summary>
    public byte[] Pixels { get; }
    public bool Repeat { get; set; } = true;
    public int Version { get; private set; }
    public void MarkChanged() => Version++;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= Width || (uint)y >= Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R8; Pixels[i + 1] = c.G8; Pixels[i + 2] = c.B8; Pixels[i + 3] = c.A8;
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void Fill(Color c) { for (int y = 0; y < Height; y++) for (int x = 0; x < Width; x++) SetPixel(x, y, c); MarkChanged(); }
}
