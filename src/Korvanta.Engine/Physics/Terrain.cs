using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Korvanta.Engine.Rendering;

namespace Korvanta.Engine.Physics;

/// <summary>What the ground is made of under a wheel: grip and rolling resistance follow it.</summary>
public enum SurfaceType { Asphalt = 0, Sand = 1, Grass = 2, Dirt = 3 }

/// <summary>Grip and resistance figures of a surface.</summary>
public readonly record struct SurfaceProperties(float Grip, float RollingResistance, float Drag, bool Dusty)
{
    public static SurfaceProperties Of(SurfaceType s) => s switch
    {
        SurfaceType.Sand => new(0.7f, 0.05f, 0.25f, true),
        SurfaceType.Grass => new(0.72f, 0.04f, 0.1f, false),
        SurfaceType.Dirt => new(0.8f, 0.03f, 0.05f, true),
        _ => new(1.0f, 0.012f, 0f, false),
    };

    public static Color ColorOf(SurfaceType s) => s switch
    {
        SurfaceType.Sand => new Color(0.86f, 0.74f, 0.52f, 1f),
        SurfaceType.Grass => new Color(0.36f, 0.55f, 0.26f, 1f),
        SurfaceType.Dirt => new Color(0.55f, 0.42f, 0.30f, 1f),
        _ => new Color(0.28f, 0.28f, 0.30f, 1f),
    };
}

/// <summary>
/// A height grid laid out from the object's position along +X and +Z: <see cref="Resolution"/> cells per side over
/// <see cref="SizeX"/> by <see cref="SizeZ"/> metres, one height per grid corner and one surface per cell.
/// It draws itself (vertex colours by surface) and, with a <see cref="TerrainCollider"/>, collides.
/// </summary>
public sealed class Terrain : Component
{
    public float SizeX = 500f, SizeZ = 500f;
    public int Resolution = 64;
    /// <summary>Heights of the (Resolution+1)² grid corners, row by row along X then Z, in metres above the object.</summary>
    public float[] Heights = Array.Empty<float>();
    /// <summary>Surface of each of the Resolution² cells, row by row.</summary>
    public SurfaceType[] Surfaces = Array.Empty<SurfaceType>();
    /// <summary>Surface reported outside the grid.</summary>
    public SurfaceType DefaultSurface = SurfaceType.Sand;

    [NotCopied] private Mesh? mesh;

    public int VertexCount => (Resolution + 1) * (Resolution + 1);

    /// <summary>Makes sure the arrays match the resolution (new cells are flat and of the default surface).</summary>
    public void EnsureData()
    {
        Resolution = Math.Clamp(Resolution, 1, 1024);
        if (Heights.Length != VertexCount) Array.Resize(ref Heights, VertexCount);
        if (Surfaces.Length != Resolution * Resolution)
        {
            int old = Surfaces.Length;
            Array.Resize(ref Surfaces, Resolution * Resolution);
            for (int i = old; i < Surfaces.Length; i++) Surfaces[i] = DefaultSurface;
        }
    }

    public float GetHeight(int ix, int iz) { EnsureData(); return Heights[Math.Clamp(iz, 0, Resolution) * (Resolution + 1) + Math.Clamp(ix, 0, Resolution)]; }
    public void SetHeight(int ix, int iz, float h) { EnsureData(); if ((uint)ix <= Resolution && (uint)iz <= Resolution && float.IsFinite(h)) Heights[iz * (Resolution + 1) + ix] = h; }
    public void SetSurface(int cx, int cz, SurfaceType s) { EnsureData(); if ((uint)cx < Resolution && (uint)cz < Resolution) Surfaces[cz * Resolution + cx] = s; }

    /// <summary>Fills every cell whose centre lies within <paramref name="radius"/> metres of a world point.</summary>
    public void PaintSurface(Vector3 worldCenter, float radius, SurfaceType s)
    {
        EnsureData();
        var local = worldCenter - Transform.Position;
        float cw = SizeX / Resolution, cd = SizeZ / Resolution;
        for (int z = 0; z < Resolution; z++)
            for (int x = 0; x < Resolution; x++)
            {
                float dx = (x + 0.5f) * cw - local.X, dz = (z + 0.5f) * cd - local.Z;
                if (dx * dx + dz * dz <= radius * radius) Surfaces[z * Resolution + x] = s;
            }
    }

    /// <summary>Ground height in world space at a world position (the same triangles the collider uses).</summary>
    public float SampleHeight(float worldX, float worldZ)
    {
        EnsureData();
        var o = Transform.Position;
        float fx = Math.Clamp((worldX - o.X) / SizeX * Resolution, 0f, Resolution);
        float fz = Math.Clamp((worldZ - o.Z) / SizeZ * Resolution, 0f, Resolution);
        int ix = Math.Min((int)fx, Resolution - 1), iz = Math.Min((int)fz, Resolution - 1);
        float tx = fx - ix, tz = fz - iz;
        float h00 = GetHeight(ix, iz), h10 = GetHeight(ix + 1, iz), h01 = GetHeight(ix, iz + 1), h11 = GetHeight(ix + 1, iz + 1);
        // Each cell is split along its (0,0)-(1,1) diagonal.
        float h = tz >= tx ? h00 + tx * (h11 - h01) + tz * (h01 - h00) : h00 + tx * (h10 - h00) + tz * (h11 - h10);
        return o.Y + h;
    }

    /// <summary>The surface of the cell under a world position.</summary>
    public SurfaceType GetSurface(float worldX, float worldZ)
    {
        EnsureData();
        var o = Transform.Position;
        float fx = (worldX - o.X) / SizeX * Resolution, fz = (worldZ - o.Z) / SizeZ * Resolution;
        if (!(fx >= 0 && fz >= 0 && fx < Resolution && fz < Resolution)) return DefaultSurface;
        return Surfaces[(int)fz * Resolution + (int)fx];
    }

    /// <summary>
    /// Draw the ground as one smooth sheet (shared vertices, smooth normals, surface colours blended across cell
    /// edges, UVs in metres / <see cref="TextureMetres"/>) instead of flat cells with a light checker.
    /// </summary>
    public bool SmoothShading;
    /// <summary>Metres covered by one repeat of the ground texture in smooth shading.</summary>
    public float TextureMetres = 6f;

    /// <summary>The drawable mesh: one quad per cell, coloured by its surface (or a smooth sheet, see <see cref="SmoothShading"/>).</summary>
    public Mesh BuildMesh()
    {
        EnsureData();
        if (SmoothShading) return BuildSmoothMesh();
        mesh ??= new Mesh { Name = "terrain" };
        int cells = Resolution * Resolution;
        var v = new Vector3[cells * 4]; var n = new Vector3[cells * 4]; var uv = new Vector2[cells * 4]; var col = new Color[cells * 4];
        var idx = new int[cells * 6];
        float cw = SizeX / Resolution, cd = SizeZ / Resolution;
        int k = 0, t = 0;
        for (int z = 0; z < Resolution; z++)
            for (int x = 0; x < Resolution; x++)
            {
                var c = SurfaceProperties.ColorOf(Surfaces[z * Resolution + x]);
                // Slight checker so the eye reads speed over a flat ground.
                float shade = ((x + z) & 1) == 0 ? 1f : 0.94f;
                c = new Color(c.R * shade, c.G * shade, c.B * shade, 1f);
                var p00 = new Vector3(x * cw, GetHeight(x, z), z * cd);
                var p10 = new Vector3((x + 1) * cw, GetHeight(x + 1, z), z * cd);
                var p01 = new Vector3(x * cw, GetHeight(x, z + 1), (z + 1) * cd);
                var p11 = new Vector3((x + 1) * cw, GetHeight(x + 1, z + 1), (z + 1) * cd);
                v[k] = p00; v[k + 1] = p01; v[k + 2] = p11; v[k + 3] = p10;
                uv[k] = new(x, z); uv[k + 1] = new(x, z + 1); uv[k + 2] = new(x + 1, z + 1); uv[k + 3] = new(x + 1, z);
                var nn = Vector3.Normalize(Vector3.Cross(p01 - p00, p11 - p00) + Vector3.Cross(p11 - p00, p10 - p00));
                for (int i = 0; i < 4; i++) { n[k + i] = nn; col[k + i] = c; }
                idx[t++] = k; idx[t++] = k + 1; idx[t++] = k + 2;
                idx[t++] = k; idx[t++] = k + 2; idx[t++] = k + 3;
                k += 4;
            }
        mesh.Vertices = v; mesh.Normals = n; mesh.UVs = uv; mesh.Colors = col; mesh.Indices = idx;
        mesh.MarkChanged();
        return mesh;
    }

    private Mesh BuildSmoothMesh()
    {
        mesh ??= new Mesh { Name = "terrain" };
        int r1 = Resolution + 1;
        var v = new Vector3[r1 * r1]; var n = new Vector3[r1 * r1]; var uv = new Vector2[r1 * r1]; var col = new Color[r1 * r1];
        var idx = new int[Resolution * Resolution * 6];
        float cw = SizeX / Resolution, cd = SizeZ / Resolution;
        for (int z = 0; z < r1; z++)
            for (int x = 0; x < r1; x++)
            {
                int i = z * r1 + x;
                v[i] = new Vector3(x * cw, GetHeight(x, z), z * cd);
                // normal from the neighbouring heights
                float hx = GetHeight(x + 1, z) - GetHeight(x - 1, z), hz = GetHeight(x, z + 1) - GetHeight(x, z - 1);
                n[i] = Vector3.Normalize(new Vector3(-hx / (2 * cw), 1f, -hz / (2 * cd)));
                uv[i] = new Vector2(x * cw / TextureMetres, z * cd / TextureMetres);
                // colour: the average of the cells that share this corner, with a faint grain
                float rr = 0, gg = 0, bb = 0; int count = 0;
                for (int dz = -1; dz <= 0; dz++)
                    for (int dx = -1; dx <= 0; dx++)
                    {
                        int cx = x + dx, cz = z + dz;
                        if ((uint)cx >= Resolution || (uint)cz >= Resolution) continue;
                        var c = SurfaceProperties.ColorOf(Surfaces[cz * Resolution + cx]);
                        rr += c.R; gg += c.G; bb += c.B; count++;
                    }
                float grain = 0.96f + ((x * 73856093 ^ z * 19349663) & 255) / 255f * 0.06f;
                col[i] = count == 0 ? Color.White : new Color(rr / count * grain, gg / count * grain, bb / count * grain, 1f);
            }
        int t = 0;
        for (int z = 0; z < Resolution; z++)
            for (int x = 0; x < Resolution; x++)
            {
                int a = z * r1 + x, b = a + 1, c = a + r1, d = c + 1;
                idx[t++] = a; idx[t++] = c; idx[t++] = d;
                idx[t++] = a; idx[t++] = d; idx[t++] = b;
            }
        mesh.Vertices = v; mesh.Normals = n; mesh.UVs = uv; mesh.Colors = col; mesh.Indices = idx;
        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>After heights or surfaces changed: redraw and rebuild the collision.</summary>
    public void Apply()
    {
        var m = BuildMesh();
        if (GetComponent<MeshRenderer>() is { } r) r.Mesh = m;
        GetComponent<TerrainCollider>()?.MarkChanged();
    }

    /// <summary>A flat piece of ground of one surface: terrain, collider and renderer on a new object.</summary>
    public static Terrain CreateFlat(string name, Vector3 corner, float sizeX, float sizeZ, int resolution, SurfaceType surface, GameObject? parent = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = corner;
        var t = go.AddComponent<Terrain>();
        t.SizeX = sizeX; t.SizeZ = sizeZ; t.Resolution = resolution; t.DefaultSurface = surface;
        t.EnsureData();
        Array.Fill(t.Surfaces, surface);
        var r = go.AddComponent<MeshRenderer>();
        r.Material = new Material { Name = "terrain" };
        r.CastShadows = false;
        r.Mesh = t.BuildMesh();
        go.AddComponent<TerrainCollider>();
        return t;
    }
}

/// <summary>The collision of the <see cref="Terrain"/> on the same object.</summary>
public sealed class TerrainCollider : PhysicsCollider
{
    internal override bool CanMove => false;

    public Terrain? Terrain => GetComponent<Terrain>();

    internal override IEnumerable<RigidBodyShape> BuildLocalShapes(Vector3 scale)
    {
        var t = Terrain;
        if (t == null) return Array.Empty<RigidBodyShape>();
        t.EnsureData();
        int r = t.Resolution;
        var verts = new JVector[(r + 1) * (r + 1)];
        for (int z = 0; z <= r; z++)
            for (int x = 0; x <= r; x++)
                verts[z * (r + 1) + x] = (new Vector3(x * t.SizeX / r, t.GetHeight(x, z), z * t.SizeZ / r) * scale).ToJ();
        var idx = new int[r * r * 6];
        int k = 0;
        for (int z = 0; z < r; z++)
            for (int x = 0; x < r; x++)
            {
                int i00 = z * (r + 1) + x, i10 = i00 + 1, i01 = i00 + r + 1, i11 = i01 + 1;
                idx[k++] = i00; idx[k++] = i01; idx[k++] = i11;
                idx[k++] = i00; idx[k++] = i11; idx[k++] = i10;
            }
        return TriangleShapes.Build(verts, idx);
    }

    internal override SurfaceType SurfaceAt(Vector3 worldPoint) => Terrain?.GetSurface(worldPoint.X, worldPoint.Z) ?? Surface;

    internal override (Vector3 min, Vector3 max) WorldBounds()
    {
        var t = Terrain; var p = Transform.Position;
        if (t == null) return (p, p);
        float lo = t.Heights.Length > 0 ? t.Heights.Min() : 0, hi = t.Heights.Length > 0 ? t.Heights.Max() : 0;
        return (p + new Vector3(0, lo, 0), p + new Vector3(t.SizeX, hi, t.SizeZ));
    }
}
