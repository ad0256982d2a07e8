using System.Numerics;

namespace Korvanta.Engine.Rendering;

/// <summary>
/// The passes of a frame. They are drawn in this order, except the sky, which is drawn after the opaque pass where
/// nothing covers it (its drawers' quads are depth tested: place them far away). Scene objects land in a pass by their renderer
/// (<see cref="MeshRenderer.Pass"/>, transparent materials, particle emitters, text meshes); features that draw
/// without scene objects (weather around the camera, stickers, markers) add a drawer to <see cref="RenderPasses"/>
/// or put a <see cref="RenderPassDrawer"/> on an object.
/// </summary>
public enum RenderPass
{
    /// <summary>Behind everything: the sky gradient, then drawers (clouds, stars), depth tested, no depth writes.</summary>
    Sky,
    /// <summary>Solid surfaces with depth: ground, cars, props. Meshes sharing one Mesh and one Material are instanced.</summary>
    Opaque,
    /// <summary>Stickers lying on solid surfaces: depth tested, no depth writes, pulled towards the camera, blended.</summary>
    Decals,
    /// <summary>Glass and other blended surfaces, far to near.</summary>
    Transparent,
    /// <summary>Camera-facing soft quads: tyre smoke, dust, rain streaks, snow.</summary>
    Particles,
    /// <summary>Text in the world (plates, name labels).</summary>
    WorldText,
    /// <summary>Screen-space drawing over the 3D view, before the UI toolkit's canvases.</summary>
    UI,
}

/// <summary>Where a frame is seen from, handed to every drawer.</summary>
public readonly struct RenderView
{
    public RenderView(Vector3 position, Quaternion rotation, float fieldOfViewDegrees, float aspect, float near, float far, float drawDistance, int qualityTier, long frame, float time)
    {
        Position = position;
        Forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Right = Vector3.Transform(Vector3.UnitX, rotation);
        Up = Vector3.Transform(Vector3.UnitY, rotation);
        TanHalfY = MathF.Tan(Math.Clamp(fieldOfViewDegrees, 1f, 179f) * MathUtil.Deg2Rad / 2);
        TanHalfX = TanHalfY * (aspect > 0 && float.IsFinite(aspect) ? aspect : 1f);
        Near = MathF.Max(0.01f, near);
        Far = MathF.Max(Near + 0.1f, far);
        DrawDistance = drawDistance > 0 ? MathF.Min(drawDistance, Far) : Far;
        QualityTier = Math.Clamp(qualityTier, 0, 2);
        Frame = frame;
        Time = time;
    }

    public Vector3 Position { get; }
    public Vector3 Forward { get; }
    public Vector3 Right { get; }
    public Vector3 Up { get; }
    public float TanHalfX { get; }
    public float TanHalfY { get; }
    public float Near { get; }
    public float Far { get; }
    /// <summary>How far this quality level draws props and small things (never more than <see cref="Far"/>).</summary>
    public float DrawDistance { get; }
    /// <summary>0 low, 1 medium, 2 high.</summary>
    public int QualityTier { get; }
    public long Frame { get; }
    /// <summary>Seconds of game time.</summary>
    public float Time { get; }

    /// <summary>True when a sphere may be seen (inside or touching the view pyramid between near and far).</summary>
    public bool SphereVisible(Vector3 centre, float radius)
    {
        var d = centre - Position;
        float z = Vector3.Dot(d, Forward);
        if (z < Near - radius || z > Far + radius) return false;
        float x = Vector3.Dot(d, Right), y = Vector3.Dot(d, Up);
        float kx = MathF.Sqrt(1 + TanHalfX * TanHalfX), ky = MathF.Sqrt(1 + TanHalfY * TanHalfY);
        return MathF.Abs(x) - z * TanHalfX <= radius * kx && MathF.Abs(y) - z * TanHalfY <= radius * ky;
    }
}

/// <summary>A mesh a drawer asks for: drawn like a scene object's renderer (batched with others of the same Mesh and Material).</summary>
public readonly record struct PassMesh(Mesh Mesh, Material? Material, Matrix4x4 World, bool CastShadows);

/// <summary>A flat four-cornered piece with a picture (null: the soft round dot of smoke and dust).</summary>
public struct PassQuad
{
    public Vector3 A, B, C, D;          // corners in order around the quad
    public Vector4 Uv;                  // u0, v0, u1, v1 (A at u0 v0, C at u1 v1)
    public Color Color;
    public Texture2D? Texture;
    /// <summary>Adds light instead of covering (lightning, glows).</summary>
    public bool Additive;
}

/// <summary>
/// What the drawers of one pass want drawn this frame: meshes and quads, in the order given. Bounded: past
/// <see cref="MaxMeshes"/> meshes or <see cref="MaxQuads"/> quads a frame, further ones are dropped (and counted).
/// Values that are not finite are dropped too: one bad drawer never reaches the graphics card.
/// </summary>
public sealed class PassDrawList
{
    public const int MaxMeshes = 20000;
    public const int MaxQuads = 100000;

    private readonly List<PassMesh> _meshes = new();
    private readonly List<PassQuad> _quads = new();

    public RenderView View { get; private set; }
    public IReadOnlyList<PassMesh> Meshes => _meshes;
    public IReadOnlyList<PassQuad> Quads => _quads;
    /// <summary>Items refused this frame (over the limits or not finite).</summary>
    public int Dropped { get; private set; }
    public bool IsEmpty => _meshes.Count == 0 && _quads.Count == 0;

    /// <summary>Starts a new frame seen from <paramref name="view"/>.</summary>
    public void Begin(in RenderView view)
    {
        View = view;
        _meshes.Clear(); _quads.Clear(); Dropped = 0;
    }

    public void AddMesh(Mesh mesh, Material? material, in Matrix4x4 world, bool castShadows = false)
    {
        if (mesh == null || !Finite(world) || _meshes.Count >= MaxMeshes) { Dropped++; return; }
        _meshes.Add(new PassMesh(mesh, material, world, castShadows));
    }

    /// <summary>A quad facing the camera, <paramref name="size"/> metres across (smoke, snow).</summary>
    public void AddBillboard(Vector3 centre, float size, Color color, Texture2D? texture = null, bool additive = false)
    {
        var rx = View.Right * (size * 0.5f); var uy = View.Up * (size * 0.5f);
        AddQuad(centre - rx + uy, centre - rx - uy, centre + rx - uy, centre + rx + uy, color, texture, new Vector4(0, 0, 1, 1), additive);
    }

    /// <summary>A thin strip from <paramref name="from"/> to <paramref name="to"/>, turned to face the camera (rain, sparks).</summary>
    public void AddStreak(Vector3 from, Vector3 to, float width, Color color, Texture2D? texture = null, bool additive = false)
    {
        var along = to - from;
        var side = Vector3.Cross(along, (from + to) * 0.5f - View.Position);
        float len = side.Length();
        if (!(len > 1e-6f)) side = View.Right; else side /= len;
        side *= width * 0.5f;
        AddQuad(from - side, to - side, to + side, from + side, color, texture, new Vector4(0, 0, 1, 1), additive);
    }

    /// <summary>A quad with its own corners (A, B, C, D around it) and picture rectangle.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Texture2D? texture, Vector4 uv, bool additive = false)
    {
        if (_quads.Count >= MaxQuads || !Finite(a) || !Finite(b) || !Finite(c) || !Finite(d) || !float.IsFinite(uv.X + uv.Y + uv.Z + uv.W)) { Dropped++; return; }
        if (color.A <= 0.002f) return;
        _quads.Add(new PassQuad { A = a, B = b, C = c, D = d, Uv = uv, Color = color, Texture = texture, Additive = additive });
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool Finite(in Matrix4x4 m) =>
        float.IsFinite(m.M11 + m.M12 + m.M13 + m.M14 + m.M21 + m.M22 + m.M23 + m.M24 + m.M31 + m.M32 + m.M33 + m.M34 + m.M41 + m.M42 + m.M43 + m.M44);
}

/// <summary>Something that adds to one pass every frame.</summary>
public interface IPassDrawer
{
    void Draw(in RenderView view, PassDrawList list);
}

/// <summary>
/// The host's list of drawers per pass. A feature adds a drawer (and disposes the returned handle when it goes);
/// the renderer asks each pass's drawers, in the order they were added, to fill that pass's list. A drawer that throws
/// is logged once and left out of that frame; the others still draw.
/// </summary>
public sealed class RenderPasses
{
    public static readonly int PassCount = Enum.GetValues<RenderPass>().Length;

    private sealed class Entry : IDisposable
    {
        public required RenderPasses Owner;
        public required RenderPass Pass;
        public required string Name;
        public required IPassDrawer Drawer;
        public bool Failed;
        public void Dispose() => Owner.Remove(this);
    }

    private sealed class Lambda : IPassDrawer
    {
        private readonly Action<RenderView, PassDrawList> _draw;
        public Lambda(Action<RenderView, PassDrawList> draw) { _draw = draw; }
        public void Draw(in RenderView view, PassDrawList list) => _draw(view, list);
    }

    private readonly List<Entry>[] _byPass = Enumerable.Range(0, PassCount).Select(_ => new List<Entry>()).ToArray();

    public static RenderPasses For(GameHost host)
    {
        var s = host.GetService<RenderPasses>();
        if (s == null) { s = new RenderPasses(); host.SetService(s); }
        return s;
    }

    /// <summary>Adds a drawer to a pass; dispose the handle to take it out again.</summary>
    public IDisposable Add(RenderPass pass, string name, IPassDrawer drawer)
    {
        ArgumentNullException.ThrowIfNull(drawer);
        var e = new Entry { Owner = this, Pass = pass, Name = name, Drawer = drawer };
        _byPass[Index(pass)].Add(e);
        return e;
    }

    public IDisposable Add(RenderPass pass, string name, Action<RenderView, PassDrawList> draw) => Add(pass, name, new Lambda(draw));

    private void Remove(Entry e) => _byPass[Index(e.Pass)].Remove(e);

    public int CountIn(RenderPass pass) => _byPass[Index(pass)].Count;

    /// <summary>Every drawer of the pass adds to <paramref name="list"/> (not cleared here: the renderer begins it).</summary>
    public void Collect(RenderPass pass, in RenderView view, PassDrawList list)
    {
        var entries = _byPass[Index(pass)];
        for (int i = 0; i < entries.Count; i++) Run(entries[i].Name, entries[i].Drawer, ref entries[i].Failed, view, list);
    }

    /// <summary>A drawer component adds to its pass (a failure is logged once, and that frame it adds nothing more).</summary>
    public static void Collect(RenderPassDrawer drawer, in RenderView view, PassDrawList list) =>
        Run(drawer.GetType().Name, drawer, ref drawer.FailedBefore, view, list);

    /// <summary>Runs one drawer, logging the first failure of each.</summary>
    private static void Run(string name, IPassDrawer drawer, ref bool failedBefore, in RenderView view, PassDrawList list)
    {
        try { drawer.Draw(view, list); }
        catch (Exception e)
        {
            if (!failedBefore) Log.Error($"render drawer '{name}' failed: {e}");
            failedBefore = true;
        }
    }

    private static int Index(RenderPass pass) => (uint)pass < (uint)PassCount ? (int)pass : (int)RenderPass.Opaque;
}

/// <summary>
/// A drawer that lives on a scene object: while the object is active it adds to its pass every frame, and it goes
/// with its scene. Weather around the camera and a car's stickers are written this way.
/// </summary>
public abstract class RenderPassDrawer : Component, IPassDrawer
{
    [NotCopied] internal bool FailedBefore;
    public abstract RenderPass Pass { get; }
    public abstract void Draw(in RenderView view, PassDrawList list);
}
