/*
 * Hands out raylib buffers and textures for engine meshes and pictures, uploading them when they
 * are asked for. GetMesh and GetTexture find or create an entry, stamp it with the frame and
 * upload only when the stored version differs from the engine object's. Upload overwrites an
 * existing single part where it can, and otherwise cuts the mesh into parts through Local and
 * FlushPart, which share the cache's scratch lists, so only one mesh can be in progress at a time.
 * Sweep frees entries by their frame stamps and Dispose frees the rest; both need the OpenGL
 * context still open.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineColor = Korvanta.Engine.Color;
using EngineMesh = Korvanta.Engine.Rendering.Mesh;
using EngineTexture = Korvanta.Engine.Rendering.Texture2D;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Korvanta.Engine.Raylib;

/// <summary>A mesh on the graphics card: one or more parts (a part holds at most 65535 vertices, the limit of 16-bit indices).</summary>
internal sealed class GpuMesh
{
    public int Version = int.MinValue;
    /// <summary>
    /// Sizes of the source mesh, not of the parts added up; Upload compares them to decide whether
    /// the buffers can be overwritten.
    /// </summary>
    public int VertexCount, IndexCount;
    public readonly List<RlMesh> Parts = new();
    public long LastUsedFrame;
    /// <summary>Centre of the mesh's bounds in its own space (for sorting transparent surfaces).</summary>
    public Vector3 LocalCentre;
    /// <summary>Radius of a sphere around <see cref="LocalCentre"/> holding every vertex (for culling).</summary>
    public float LocalRadius;
    public Vector3 LocalMin, LocalMax;
    public bool Empty => Parts.Count == 0;
}

internal sealed class GpuTexture
{
    public RlTexture Texture;
    public int Version = int.MinValue;
    public long LastUsedFrame;
}

/// <summary>Keeps engine meshes and pictures uploaded, re-uploading when their version changes and dropping what is no longer drawn.</summary>
internal sealed unsafe class GpuCache : IDisposable
{
    /// <summary>
    /// With 65535 vertices in a part the highest local index is 65534, which fits a ushort.
    /// </summary>
    private const int MaxPartVertices = 65535;
    /// <summary>
    /// Counted in frames, not time: about ten seconds at 60 frames per second.
    /// </summary>
    private const int EvictAfterFrames = 600;
    /// <summary>
    /// Keyed by object identity, so two meshes with equal contents get separate entries. An entry
    /// keeps its engine mesh alive until Sweep or Dispose removes it.
    /// </summary>
    private readonly Dictionary<EngineMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineTexture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _evict = new();
    /// <summary>
    /// For each vertex of the mesh, its number within the part being built, or -1 while it is not
    /// in that part. Grows to the largest mesh seen and is reused.
    /// </summary>
    private int[] _remap = Array.Empty<int>();
    private readonly List<int> _partVertices = new();
    private readonly List<ushort> _partIndices = new();
    /// <summary>
    /// Set once for the whole cache, so later meshes with bad indices are skipped without a
    /// warning.
    /// </summary>
    private bool _warnedBadIndices;

    private int _anisotropy = 4;
    private bool _trilinear = true, _mipmaps = true;

    /// <summary>
    /// How pictures are filtered: anisotropic samples (0 none; Enable gives the repeating ground and floor textures
    /// 2, ForceEnable every picture 8) and trilinear or nearest-mip filtering (a software renderer reads half the
    /// texels with the latter). A change is applied to every picture already on the card.
    /// </summary>
    public void SetFiltering(int anisotropy, bool trilinear, bool mipmaps = true)
    {
        if (anisotropy == _anisotropy && trilinear == _trilinear && mipmaps == _mipmaps) return;
        _anisotropy = anisotropy; _trilinear = trilinear; _mipmaps = mipmaps;
        foreach (var (t, gpu) in _textures) if (gpu.Texture.Id != 0) ApplyFilter(t, gpu.Texture);
    }

    public int Anisotropy => _anisotropy;
    /// <summary>Meshes and pictures sent to the graphics card since the counters were last cleared (every frame).</summary>
    public int MeshUploads, TextureUploads;
    public long UploadedBytes;
    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count;

    public GpuMesh? GetMesh(EngineMesh mesh, long frame)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu)) { gpu = new GpuMesh(); _meshes[mesh] = gpu; }
        gpu.LastUsedFrame = frame;
        if (gpu.Version != mesh.Version)
        {
            // 36 bytes a vertex are position 12, normal 12, texture coordinate 8 and colour 4; an
            // index takes 2. This is an estimate from the source arrays, added before the upload
            // is tried, and leaves out vertices repeated across parts.
            MeshUploads++; UploadedBytes += mesh.Vertices.Length * 36L + mesh.Indices.Length * 2L;
            try { Upload(mesh, gpu); }
            catch (Exception e)
            {
                Log.Error($"mesh '{mesh.Name}' could not be uploaded: {e.Message}");
                Release(gpu);
            }
            // Recorded after a failure too, so a mesh that cannot be uploaded is not retried and
            // logged every frame, only when its version changes.
            gpu.Version = mesh.Version;
        }
        return gpu.Empty ? null : gpu;
    }

    public RlTexture? GetTexture(EngineTexture? texture, long frame)
    {
        if (texture == null) return null;
        if (!_textures.TryGetValue(texture, out var gpu)) { gpu = new GpuTexture(); _textures[texture] = gpu; }
        gpu.LastUsedFrame = frame;
        if (gpu.Version != texture.Version)
        {
            TextureUploads++; UploadedBytes += texture.Pixels.Length;
            try { UploadTexture(texture, gpu); }
            catch (Exception e) { Log.Error($"picture '{texture.Name}' could not be uploaded: {e.Message}"); }
            gpu.Version = texture.Version;
        }
        // The result is a copy of a small handle. A later size change or Sweep can unload the
        // texture behind it, so ask again each frame instead of keeping it.
        return gpu.Texture.Id == 0 ? null : gpu.Texture;
    }

    /// <summary>Frees meshes and pictures not drawn for a while (cars of another scene, old previews).</summary>
    public void Sweep(long frame)
    {
        _evict.Clear();
        // Keys are collected first and removed afterwards, so the dictionary does not change while
        // it is walked. An entry last used in frame 100 survives frame 700 and goes in a sweep at
        // 701.
        foreach (var (k, v) in _meshes) if (frame - v.LastUsedFrame > EvictAfterFrames) _evict.Add(k);
        foreach (var k in _evict) { Release(_meshes[(EngineMesh)k]); _meshes.Remove((EngineMesh)k); }
        _evict.Clear();
        foreach (var (k, v) in _textures) if (frame - v.LastUsedFrame > EvictAfterFrames) _evict.Add(k);
        foreach (var k in _evict) { var t = _textures[(EngineTexture)k]; if (t.Texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(t.Texture); _textures.Remove((EngineTexture)k); }
        // Emptied at the end as well, so the list does not keep the dropped objects alive.
        _evict.Clear();
    }

    // --- meshes ---------------------------------------------------------------------------------------

    private void Upload(EngineMesh mesh, GpuMesh gpu)
    {
        var pos = mesh.DeformedVertices();
        var idx = mesh.Indices;
        int n = pos.Length;
        // Normals, texture coordinates and colours count only when there is exactly one per
        // vertex; otherwise normals are computed from the deformed positions and the other two get
        // defaults in FillVertices.
        var normals = mesh.Normals.Length == n ? mesh.Normals : ComputeNormals(pos, idx);
        var uvs = mesh.UVs.Length == n ? mesh.UVs : null;
        var colors = mesh.Colors != null && mesh.Colors.Length == n ? mesh.Colors : null;

        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in pos) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        // Without vertices the loop leaves min and max at their opposite extremes, which would
        // give a nonsense radius.
        if (n == 0) min = max = Vector3.Zero;
        gpu.LocalMin = min; gpu.LocalMax = max;
        gpu.LocalCentre = (min + max) * 0.5f;
        // Half the box's diagonal reaches its corners: a 2 x 2 x 1 box has diagonal 3 and radius
        // 1.5.
        gpu.LocalRadius = (max - min).Length() * 0.5f;

        // Same shape as before and a single part: overwrite the buffers in place (blend-shape sliders, rebuilt skid marks).
        if (gpu.Parts.Count == 1 && gpu.VertexCount == n && gpu.IndexCount == idx.Length && n <= MaxPartVertices && IndicesValid(idx, n))
        {
            var part = gpu.Parts[0];
            // A null map writes vertices in the mesh's own order, whereas FlushPart numbers them
            // by first use, so the indices must be rewritten as well.
            FillVertices(ref part, pos, normals, uvs, colors, null);
            var ind = new Span<ushort>(part.Indices, idx.Length);
            for (int i = 0; i < idx.Length; i++) ind[i] = (ushort)idx[i];
            // FillVertices changed only the arrays in main memory; these calls copy them to the
            // card. The second argument is raylib's buffer slot: 0 positions, 1 texture
            // coordinates, 2 normals, 3 colours, 6 indices.
            Raylib_cs.Raylib.UpdateMeshBuffer(part, 0, part.Vertices, n * 12, 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(part, 1, part.TexCoords, n * 8, 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(part, 2, part.Normals, n * 12, 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(part, 3, part.Colors, n * 4, 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(part, 6, part.Indices, idx.Length * 2, 0);
            return;
        }

        // Must come before the counts are stored, because Release sets them to zero.
        Release(gpu);
        gpu.VertexCount = n; gpu.IndexCount = idx.Length;
        if (n == 0 || idx.Length < 3) return;

        if (_remap.Length < n) _remap = new int[n];
        Array.Fill(_remap, -1, 0, n);
        _partVertices.Clear(); _partIndices.Clear();
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            // The cast turns a negative index into a huge number, so one comparison catches both
            // ends of the range.
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
            {
                if (!_warnedBadIndices) { Log.Warning($"mesh '{mesh.Name}' has triangles pointing past its vertices; they are skipped"); _warnedBadIndices = true; }
                continue;
            }
            // Counts the vertices this triangle would add, so it is never split between parts.
            // With 65534 held and 2 needed, the part is flushed first and all three corners are
            // then numbered afresh in the next one.
            int needed = (_remap[a] < 0 ? 1 : 0) + (_remap[b] < 0 ? 1 : 0) + (_remap[c] < 0 ? 1 : 0);
            if (_partVertices.Count + needed > MaxPartVertices) FlushPart(gpu, pos, normals, uvs, colors);
            _partIndices.Add(Local(a)); _partIndices.Add(Local(b)); _partIndices.Add(Local(c));
        }
        FlushPart(gpu, pos, normals, uvs, colors);
    }

    /// <summary>
    /// Numbers vertices in order of first use: in an empty part, 900, 901, 900 become 0, 1, 0.
    /// </summary>
    private ushort Local(int global)
    {
        if (_remap[global] < 0) { _remap[global] = _partVertices.Count; _partVertices.Add(global); }
        return (ushort)_remap[global];
    }

    private void FlushPart(GpuMesh gpu, Vector3[] pos, Vector3[] normals, Vector2[]? uvs, EngineColor[]? colors)
    {
        if (_partIndices.Count == 0) return;
        var m = new RlMesh { VertexCount = _partVertices.Count, TriangleCount = _partIndices.Count / 3 };
        m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocColors();
        m.Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(_partIndices.Count * sizeof(ushort)));
        FillVertices(ref m, pos, normals, uvs, colors, _partVertices);
        var ind = new Span<ushort>(m.Indices, _partIndices.Count);
        for (int i = 0; i < ind.Length; i++) ind[i] = _partIndices[i];
        // Fills in the buffer ids by reference, so the struct can only be copied into Parts after
        // this call. The arrays come from raylib's allocator because UnloadMesh frees them with
        // it.
        Raylib_cs.Raylib.UploadMesh(ref m, false);
        gpu.Parts.Add(m);
        // Resets just the entries this part used; a vertex needed again later is copied into the
        // next part too.
        foreach (var g in _partVertices) _remap[g] = -1;
        _partVertices.Clear(); _partIndices.Clear();
    }

    private static void FillVertices(ref RlMesh m, Vector3[] pos, Vector3[] normals, Vector2[]? uvs, EngineColor[]? colors, List<int>? map)
    {
        int count = m.VertexCount;
        var vp = new Span<Vector3>(m.Vertices, count);
        var vn = new Span<Vector3>(m.Normals, count);
        var vt = new Span<Vector2>(m.TexCoords, count);
        var vc = new Span<uint>(m.Colors, count);
        for (int i = 0; i < count; i++)
        {
            int g = map == null ? i : map[i];
            vp[i] = pos[g];
            vn[i] = normals[g];
            vt[i] = uvs != null ? uvs[g] : Vector2.Zero;
            if (colors != null)
            {
                var c = colors[g];
                // Red goes in the lowest byte, so little-endian memory holds R, G, B, A: 255, 128,
                // 0, 255 becomes 0xFF0080FF.
                vc[i] = (uint)(c.R8 | (c.G8 << 8) | (c.B8 << 16) | (c.A8 << 24));
            }
            else vc[i] = 0xFFFFFFFFu;
        }
    }

    private static bool IndicesValid(int[] idx, int n)
    {
        foreach (var i in idx) if ((uint)i >= (uint)n) return false;
        return true;
    }

    private static Vector3[] ComputeNormals(Vector3[] v, int[] idx)
    {
        var n = new Vector3[v.Length];
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) continue;
            // The cross product is left unnormalised: its length is twice the triangle's area, so
            // larger triangles weigh more in a shared vertex's normal.
            var fn = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        // Vertices with no usable triangle sum to almost zero, and normalising zero gives NaN;
        // they point up instead.
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-12f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    private static void Release(GpuMesh gpu)
    {
        foreach (var p in gpu.Parts) Raylib_cs.Raylib.UnloadMesh(p);
        gpu.Parts.Clear();
        gpu.VertexCount = 0; gpu.IndexCount = 0;
    }

    // --- pictures -------------------------------------------------------------------------------------

    private void UploadTexture(EngineTexture t, GpuTexture gpu)
    {
        fixed (byte* p = t.Pixels)
        {
            if (gpu.Texture.Id != 0 && gpu.Texture.Width == t.Width && gpu.Texture.Height == t.Height)
            {
                Raylib_cs.Raylib.UpdateTexture(gpu.Texture, p);
            }
            else
            {
                if (gpu.Texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(gpu.Texture);
                // The image only borrows the pinned pixels, so it must not be passed to
                // UnloadImage.
                var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu.Texture = Raylib_cs.Raylib.LoadTextureFromImage(img);
            }
        }
        if (gpu.Texture.Id == 0) return;
        // Repeated after an overwrite, which replaces only the full-size level. It also updates
        // the level count in the handle, which SetTextureFilter reads, so ApplyFilter comes after
        // it.
        Raylib_cs.Raylib.GenTextureMipmaps(ref gpu.Texture);
        ApplyFilter(t, gpu.Texture);
        Raylib_cs.Raylib.SetTextureWrap(gpu.Texture, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    private const int AnisotropyParameter = 0x3000; // the window library's own name for the anisotropy setting

    private void ApplyFilter(EngineTexture t, RlTexture tex)
    {
        Raylib_cs.Raylib.SetTextureFilter(tex, _trilinear ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        // Has to follow SetTextureFilter, which sets the min filter itself.
        if (!_mipmaps) Rlgl.TextureParameters(tex.Id, 0x2801 /* min filter */, 0x2601 /* linear, no picture sizes */);
        // A setting of 4 gives repeating pictures 4 and others 1; 8 or more gives every picture 8.
        // Writing 1 also undoes a higher value set earlier.
        int aniso = _anisotropy >= 8 ? 8 : _anisotropy > 0 && t.Repeat ? _anisotropy : 1;
        Rlgl.TextureParameters(tex.Id, AnisotropyParameter, Math.Max(1, aniso));
    }

    public void Dispose()
    {
        foreach (var m in _meshes.Values) Release(m);
        _meshes.Clear();
        foreach (var t in _textures.Values) if (t.Texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(t.Texture);
        _textures.Clear();
    }
}
