using System.Numerics;
using System.Runtime.InteropServices;
using Korvanta.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineCamera = Korvanta.Engine.Rendering.Camera;
using EngineMaterial = Korvanta.Engine.Rendering.Material;
using EngineMesh = Korvanta.Engine.Rendering.Mesh;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;

namespace Korvanta.Engine.Raylib;

/// <summary>
/// Draws a host's 3D scene, pass by pass (<see cref="RenderPass"/>):
/// <list type="number">
/// <item>Opaque: scene meshes and Opaque drawers' meshes, after the sun's shadow map; the ground in chunks that
/// coarsen with distance (<see cref="TerrainLod"/>). Meshes that share ONE
/// <see cref="EngineMesh"/> object and ONE <see cref="EngineMaterial"/> object are drawn as one instanced draw call,
/// so a prop placed a thousand times costs what it costs once: props that repeat must share their Mesh and Material
/// objects (a Clone or a rebuilt mesh is a different object and a draw call of its own).</item>
/// <item>Sky: the gradient with the sun's glow where nothing solid was drawn, then Sky drawers' quads (clouds,
/// stars: place them far away), depth tested, no depth writes.</item>
/// <item>Decals: renderers with <c>Pass = Decals</c> and Decals drawers' meshes and quads, lit like the surface under
/// them, depth tested without depth writes and pulled towards the camera.</item>
/// <item>Transparent: transparent materials (and Transparent drawers), far to near.</item>
/// <item>WorldText, then Particles: text meshes; emitters and Particles drawers' quads (rain, snow).</item>
/// <item>UI: UI drawers' quads in window pixels, then the UI toolkit's canvases (drawn by the window).</item>
/// </list>
/// A feature adds a drawer to <see cref="RenderPasses"/> or puts a <see cref="RenderPassDrawer"/> on an object;
/// drawers describe what to draw in a <see cref="PassDrawList"/>, which tests can read without a window.
/// The quality level (<see cref="RenderProfile"/>) picks shadows, shader, draw distance and ground detail. Before
/// drawing, each object in view may give way to its coarse stand-in when far enough (<see cref="FarMeshes"/>) and is
/// left out when big solid things nearer the camera hide it wholly (<see cref="OcclusionBuffer"/>). The window draws
/// the frame into the picture its anti-aliasing needs (<see cref="SceneTarget"/>).
/// The game's world is +X right, +Y up, +Z forward; the view flips Z for OpenGL, so the faces the game calls front
/// (those whose vertex normals agree with cross(b - a, c - a)) reach OpenGL as clockwise and culling removes OpenGL's front faces.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    private struct DrawItem
    {
        public EngineMesh Mesh;
        public GpuMesh Gpu;
        public EngineMaterial? Material;
        public Matrix4x4 World;
        public bool CastShadows;
        public float Distance;
        public Vector3 Centre;
        public float Radius;
    }

    private struct LightItem
    {
        public Light Light;
        public Vector3 Position, Direction;
        public float Score;
    }

    private struct TextItem
    {
        public TextMesh Text;
        public Matrix4x4 World;
        public float Distance;
    }

    private sealed class FarFirst : IComparer<DrawItem>, IComparer<TextItem>
    {
        public int Compare(DrawItem a, DrawItem b) => b.Distance.CompareTo(a.Distance);
        public int Compare(TextItem a, TextItem b) => b.Distance.CompareTo(a.Distance);
    }

    private static readonly FarFirst BackToFront = new();

    private readonly GpuCache _cache;
    private readonly FontSet _fonts;
    // Surface programs: [simple?1:0, instanced?1:0].
    private readonly SurfaceProgram _full, _fullInstanced, _simple, _simpleInstanced, _plain, _plainInstanced, _matte, _matteInstanced;
    private bool _matteThisFrame;
    private readonly Shader _depth, _depthInstanced, _sky;
    private RlMaterial _depthMaterial, _depthInstancedMaterial;
    private readonly bool _canInstance;
    private readonly RlTexture _white;
    private RlTexture _soft;
    private readonly SkyLoc _skyLoc;

    // What the scene holds this frame.
    private readonly List<DrawItem> _candidates = new(), _casters = new(), _transparent = new(), _decals = new();
    private readonly List<LightItem> _lights = new();
    private readonly List<TextItem> _texts = new();
    private readonly List<ParticleEmitter> _emitters = new();
    private readonly List<RenderPassDrawer> _drawers = new();
    private readonly List<(Korvanta.Engine.Physics.Terrain terrain, MeshRenderer renderer, Matrix4x4 world)> _terrains = new();
    private readonly Dictionary<Korvanta.Engine.Physics.Terrain, TerrainLod> _terrainLods = new(ReferenceEqualityComparer.Instance);
    private readonly List<(EngineMesh mesh, int level)> _chunks = new();
    private readonly PassDrawList[] _passLists = Enumerable.Range(0, RenderPasses.PassCount).Select(_ => new PassDrawList()).ToArray();
    private readonly MeshBatcher _opaque = new(), _shadowBatch = new();
    private readonly List<(int start, int end)> _lines = new();
    private readonly Vector4[] _lightPosRange = new Vector4[Shaders.MaxPointLights];
    private readonly Vector3[] _lightColor = new Vector3[Shaders.MaxPointLights];
    private readonly Vector4[] _lightSpot = new Vector4[Shaders.MaxPointLights];
    private Matrix4x4[] _instanceMatrices = new Matrix4x4[256];

    private EngineCamera? _camera;
    private Matrix4x4 _cameraWorld;
    private Light? _sun;
    private Matrix4x4 _sunWorld;
    private int _profileVersion = int.MinValue;
    private QualitySettings? _profileFrom;

    // Shadow map.
    private uint _shadowFbo, _shadowDepth;
    private int _shadowSize;
    private bool _shadowFailed;

    // Per-frame view.
    private Matrix4x4 _viewGl; // engine world -> OpenGL eye space (row-vector convention)
    private Vector3 _camPos, _camRight, _camUp, _camForward;
    private Quaternion _camRot;
    private float _tanX, _tanY, _near, _far, _viewHeight, _minRadiusPerMetre, _metresPerPixel;
    private readonly FarMeshes _farMeshes = new();
    // what hides what: the rows of the coarse depth picture, how far away and how much an occluder may be
    private const int OcclusionRows = 72, MaxOccluderTriangles = 6000;
    private const float OccluderReach = 120f;
    private readonly OcclusionBuffer _occlusion = new();
    private readonly List<int> _inView = new(), _occluders = new();

    public SceneRenderer(GpuCache cache, FontSet fonts)
    {
        _cache = cache; _fonts = fonts;
        _full = new SurfaceProgram(false, false);
        _fullInstanced = new SurfaceProgram(true, false);
        _simple = new SurfaceProgram(false, true);
        _simpleInstanced = new SurfaceProgram(true, true);
        // the low level's surfaces without a picture: nothing to read per pixel
        _plain = new SurfaceProgram(false, true, textured: false);
        _plainInstanced = new SurfaceProgram(true, true, textured: false);
        _matte = new SurfaceProgram(false, true, shadowed: true);
        _matteInstanced = new SurfaceProgram(true, true, shadowed: true);
        if (!_full.Valid) Log.Error("the surface shader did not compile; meshes are drawn with the default shader");
        _depth = LoadShaderFromMemory(Shaders.DepthVertex(false), Shaders.DepthFragment);
        _depthInstanced = LoadShaderFromMemory(Shaders.DepthVertex(true), Shaders.DepthFragment);
        int depthAt = IsShaderValid(_depthInstanced) ? GetShaderLocationAttrib(_depthInstanced, "instanceTransform") : -1;
        if (depthAt >= 0) _depthInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = depthAt;
        _canInstance = _fullInstanced.Valid && _simpleInstanced.Valid && _plainInstanced.Valid && _matteInstanced.Valid && depthAt >= 0;
        if (!_canInstance) Log.Warning("instanced drawing is not available; repeated objects are drawn one by one");
        _sky = LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _skyLoc = new SkyLoc(_sky);
        _depthMaterial = LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
        _depthInstancedMaterial = LoadMaterialDefault();
        _depthInstancedMaterial.Shader = _depthInstanced;
        _white = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _soft = MakeSoftDot();
    }

    /// <summary>What the last frame cost: draw calls and triangles sent, copies drawn, shadow pass share.</summary>
    public RenderStats Stats;
    public bool ShadowsActive { get; private set; }
    /// <summary>Set, the next frame lists what it draws (batches by mesh, with copies and triangles) to it, once.</summary>
    public Action<string>? DumpOnce { get; set; }
    /// <summary>Off: every copy is drawn on its own (to measure what instancing saves).</summary>
    public bool Instancing { get; set; } = true;
    /// <summary>
    /// A software renderer bins every triangle of a frame on this thread and only then shades the pixels on its
    /// other threads. Handed over in parts (every this many triangles of the solid pass; 0 never), the shading of
    /// one part goes on while the next is being binned.
    /// </summary>
    public int FlushTriangles { get; set; }
    public RenderProfile Profile { get; private set; } = RenderProfile.From(new QualitySettings());
    /// <summary>Changes the level's profile (the benchmark's switches, to measure one piece at a time).</summary>
    public Func<RenderProfile, RenderProfile>? ProfileOverride
    {
        get => _profileOverride;
        set { _profileOverride = value; _profileFrom = null; }
    }
    private Func<RenderProfile, RenderProfile>? _profileOverride;

    // --- the frame ------------------------------------------------------------------------------------

    /// <summary>The level's profile as the host's quality settings stand (made again when they change).</summary>
    public RenderProfile ProfileFor(GameHost host)
    {
        var quality = QualitySettings.For(host);
        if (!ReferenceEquals(quality, _profileFrom) || quality.Version != _profileVersion)
        {
            Profile = RenderProfile.From(quality);
            if (ProfileOverride != null) Profile = ProfileOverride(Profile);
            _profileFrom = quality; _profileVersion = quality.Version;
        }
        return Profile;
    }

    /// <summary>Where the frame is being drawn, if not straight to the screen: drawn into again after the shadow map.</summary>
    public RenderTexture2D? ReturnTarget { get; set; }

    /// <summary>Draws the scene into the current frame (between BeginDrawing and the UI). False when no camera is active.</summary>
    public bool Render(GameHost host, int width, int height, long frame)
    {
        Stats = default;
        var rs = RenderSettings.For(host);
        var profile = ProfileFor(host);
        Collect(host);
        if (_camera == null || width <= 0 || height <= 0)
        {
            ClearBackground(UIRenderer.ToRl(rs.SkyHorizonColor));
            return false;
        }
        SetupView(width, height);
        var view = new RenderView(_camPos, _camRot, _camera.FieldOfView, width / (float)height, _near, _far, profile.DrawDistance, profile.Tier, frame, (float)host.Time.Time);
        CollectPasses(host, view);
        Cull(frame, profile, view);

        _cache.SetFiltering(profile.Anisotropy, profile.Trilinear, profile.MipMaps);
        var sunDir = _sun != null ? SafeNormal(Vector3.TransformNormal(Vector3.UnitZ, _sunWorld), new Vector3(0.3f, -1, 0.2f)) : new Vector3(0.3f, -1f, 0.2f);
        var sunColor = _sun != null ? ToVec3(_sun.Color) * Math.Max(0f, _sun.Intensity) : Vector3.Zero;

        // Shadow map from the sun.
        Matrix4x4 lightVP = Matrix4x4.Identity;
        ShadowsActive = false;
        if (_sun != null && profile.ShadowMap && !_shadowFailed)
        {
            if (EnsureShadowMap(profile.ShadowMapSize))
            {
                lightVP = RenderShadowMap(sunDir, profile.ShadowRadius, frame); ShadowsActive = true;
                if (ReturnTarget is { } back) BeginTextureMode(back);
            }
        }

        // Sky or solid background.
        var background = _camera.Clear == CameraClear.SolidColor ? _camera.BackgroundColor : rs.SkyHorizonColor;
        ClearBackground(UIRenderer.ToRl(background));
        bool sky = _camera.Clear == CameraClear.Skybox;
        if (sky && !IsShaderValid(_sky)) { DrawRectangleGradientV(0, 0, width, height, UIRenderer.ToRl(rs.SkyTopColor), UIRenderer.ToRl(rs.SkyHorizonColor)); sky = false; }

        // Scene uniforms, for each kind of the surface shader.
        var scene = new SceneUniforms
        {
            ViewPos = _camPos, SunDir = sunDir, SunColor = sunColor, Ambient = ToVec3(rs.AmbientColor),
            SkyTop = ToVec3(rs.SkyTopColor), SkyHorizon = ToVec3(rs.SkyHorizonColor), FogColor = ToVec3(rs.FogColor),
            FogDensity = rs.Fog ? Math.Max(0f, rs.FogDensity) : 0f,
            ShadowMap = ShadowsActive ? _shadowDepth : 0, ShadowSize = Math.Max(1, _shadowSize), LightVP = lightVP,
            LightCount = PickLights(Math.Clamp(profile.PointLights, 0, Shaders.MaxPointLights)),
            LightPosRange = _lightPosRange, LightColor = _lightColor, LightSpot = _lightSpot,
        };
        if (profile.SimpleShader) { _simple.SetScene(scene); _simpleInstanced.SetScene(scene); _plain.SetScene(scene); _plainInstanced.SetScene(scene); }
        else { _full.SetScene(scene); _fullInstanced.SetScene(scene); }
        // Matte surfaces gain nothing from per-pixel highlights and reflections: lit by the sun and broad lamps only
        // (no spot light such as a headlight, whose edge needs every pixel), they are lit per vertex and only their
        // shadow is worked out per pixel.
        _matteThisFrame = !profile.SimpleShader && !AnySpot(scene.LightCount) && _matte.Valid;
        if (_matteThisFrame) { _matte.SetScene(scene); _matteInstanced.SetScene(scene); }

        // 3D passes with the game camera.
        BeginMode3D(new Camera3D { Position = Vector3.Zero, Target = -Vector3.UnitZ, Up = Vector3.UnitY, FovY = _camera.FieldOfView, Projection = CameraProjection.Perspective });
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(_camera.FieldOfView * MathUtil.Deg2Rad, width / (float)height, _near, _far));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_viewGl));
        Rlgl.SetCullFace(0);
        // Solid surfaces replace what is behind them: without blending a software renderer need not read the picture back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        DrawBatches(_opaque, profile, frame);
        Rlgl.EnableColorBlend();
        if (profile.BlobShadows || (_shadowFailed && profile.ShadowMap)) DrawBlobShadows(sunDir);
        // The sky goes behind what is drawn so far, where nothing covers it; then the sky drawers (clouds, stars).
        if (sky) DrawSky(rs, sunDir, sunColor);
        if (!_passLists[(int)RenderPass.Sky].IsEmpty)
        {
            Rlgl.DisableDepthMask();
            DrawQuads(_passLists[(int)RenderPass.Sky].Quads, frame);
            Rlgl.EnableDepthMask();
        }
        DrawDecals(profile, frame);
        DrawTransparent(profile, frame);
        DrawWorldTexts();
        DrawParticles(frame);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        EndMode3D();
        DrawScreenQuads(frame);
        if (frame % 120 == 0) _cache.Sweep(frame);
        return true;
    }

    // --- gathering ------------------------------------------------------------------------------------

    private void Collect(GameHost host)
    {
        _candidates.Clear(); _transparent.Clear(); _decals.Clear(); _casters.Clear();
        _lights.Clear(); _texts.Clear(); _emitters.Clear(); _drawers.Clear(); _terrains.Clear();
        _camera = null; _sun = null;
        var roots = host.Scenes.PersistentRoots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], Matrix4x4.Identity);
        roots = host.Scenes.SceneRoots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], Matrix4x4.Identity);
    }

    private List<DrawItem> ListFor(RenderPass pass, EngineMaterial? material) =>
        pass == RenderPass.Decals ? _decals : pass == RenderPass.Transparent || material is { Transparent: true } ? _transparent : _candidates;

    private void Visit(GameObject go, in Matrix4x4 parentWorld)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var world = go.Transform.LocalMatrix * parentWorld;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case MeshRenderer mr when mr.Visible && mr.Mesh != null:
                    if (mr.Pass == RenderPass.Opaque && TerrainOn(comps) is { } terrain && TerrainLod.Supports(terrain, mr.Mesh))
                    {
                        _terrains.Add((terrain, mr, world));
                        break;
                    }
                    ListFor(mr.Pass, mr.Material).Add(new DrawItem { Mesh = mr.Mesh, Material = mr.Material, World = world, CastShadows = mr.CastShadows });
                    break;
                case EngineCamera cam:
                    if (_camera == null || cam.Depth > _camera.Depth) { _camera = cam; _cameraWorld = world; }
                    break;
                case Light l:
                    if (l.Type == LightType.Directional)
                    {
                        if (_sun == null || l.Intensity > _sun.Intensity) { _sun = l; _sunWorld = world; }
                    }
                    else _lights.Add(new LightItem { Light = l, Position = world.Translation, Direction = SafeNormal(Vector3.TransformNormal(Vector3.UnitZ, world), Vector3.UnitZ) });
                    break;
                case TextMesh t when t.Visible && !string.IsNullOrEmpty(t.Text):
                    _texts.Add(new TextItem { Text = t, World = world });
                    break;
                case ParticleEmitter pe when pe.ParticleCount > 0:
                    _emitters.Add(pe);
                    break;
                case RenderPassDrawer d:
                    _drawers.Add(d);
                    break;
            }
        }
        var children = go.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], world);
    }

    private static Korvanta.Engine.Physics.Terrain? TerrainOn(IReadOnlyList<Component> comps)
    {
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Korvanta.Engine.Physics.Terrain t && t.IsActiveAndEnabled) return t;
        return null;
    }

    /// <summary>The ground in chunks, finer near the camera (or whole, when the profile asks for no ground detail steps).</summary>
    private void AddTerrains(in RenderView view, RenderProfile profile, long frame)
    {
        foreach (var (terrain, mr, world) in _terrains)
        {
            if (profile.TerrainDetailDistance <= 0)
            {
                var whole = new DrawItem { Mesh = mr.Mesh!, Material = mr.Material, World = world, CastShadows = mr.CastShadows };
                if (Place(ref whole, frame)) { _opaque.Add(whole.Mesh, whole.Material, whole.World, whole.Distance); if (profile.ShadowMap && whole.CastShadows) _casters.Add(whole); }
                continue;
            }
            if (!_terrainLods.TryGetValue(terrain, out var lod)) _terrainLods[terrain] = lod = new TerrainLod(terrain);
            _chunks.Clear();
            lod.Select(mr.Mesh!, world, view, profile.TerrainDetailDistance, _chunks);
            foreach (var (mesh, _) in _chunks)
            {
                var item = new DrawItem { Mesh = mesh, Material = mr.Material, World = world, CastShadows = mr.CastShadows };
                if (!Place(ref item, frame)) continue;
                _opaque.Add(item.Mesh, item.Material, item.World, item.Distance);
                if (profile.ShadowMap && item.CastShadows) _casters.Add(item);
            }
        }
        if (frame % 600 == 0)
            foreach (var t in _terrainLods.Keys.Where(t => t.IsDestroyed).ToList()) _terrainLods.Remove(t);
    }

    /// <summary>Asks the registered drawers and the drawer components of the scene what to add to each pass.</summary>
    private void CollectPasses(GameHost host, in RenderView view)
    {
        var registry = host.GetService<RenderPasses>();
        for (int p = 0; p < _passLists.Length; p++)
        {
            var list = _passLists[p];
            list.Begin(view);
            registry?.Collect((RenderPass)p, view, list);
        }
        foreach (var d in _drawers)
        {
            var pass = d.Pass;
            if ((uint)pass >= (uint)_passLists.Length) continue;
            RenderPasses.Collect(d, view, _passLists[(int)pass]);
        }
        // Meshes drawers asked for join the scene's own lists.
        for (int p = 0; p < _passLists.Length; p++)
        {
            var meshes = _passLists[p].Meshes;
            for (int i = 0; i < meshes.Count; i++)
            {
                var m = meshes[i];
                ListFor((RenderPass)p, m.Material).Add(new DrawItem { Mesh = m.Mesh, Material = m.Material, World = m.World, CastShadows = m.CastShadows });
            }
        }
    }

    private void SetupView(int width, int height)
    {
        var cam = _camera!;
        // The view ignores the camera object's scale.
        Matrix4x4.Decompose(_cameraWorld, out _, out var rot, out var pos);
        var camWorld = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
        Matrix4x4.Invert(camWorld, out var viewLh);
        _viewGl = viewLh * Matrix4x4.CreateScale(1, 1, -1);
        _camPos = pos; _camRot = rot;
        _camRight = Vector3.Transform(Vector3.UnitX, rot);
        _camUp = Vector3.Transform(Vector3.UnitY, rot);
        _camForward = Vector3.Transform(Vector3.UnitZ, rot);
        float fov = Math.Clamp(cam.FieldOfView, 1f, 179f);
        _tanY = MathF.Tan(fov * MathUtil.Deg2Rad / 2);
        _tanX = _tanY * width / height;
        _viewHeight = height;
        _near = Math.Max(0.01f, cam.NearClip);
        _far = Math.Max(_near + 0.1f, cam.FarClip);
    }

    /// <summary>
    /// Uploads what is needed, drops what lies outside the view or beyond the draw distance, batches the opaque
    /// meshes, keeps shadow casters for the shadow pass.
    /// </summary>
    private void Cull(long frame, RenderProfile profile, in RenderView view)
    {
        float kx = MathF.Sqrt(1 + _tanX * _tanX), ky = MathF.Sqrt(1 + _tanY * _tanY);
        float reach = profile.DrawDistance > 0 ? Math.Min(profile.DrawDistance, _far) : _far;
        _metresPerPixel = 2f * _tanY / Math.Max(1f, _viewHeight);
        _minRadiusPerMetre = profile.MinPixelRadius > 0 ? profile.MinPixelRadius * _tanY / Math.Max(1f, _viewHeight / 2f) : 0f;
        _opaque.Clear();
        AddTerrains(view, profile, frame);
        var span = CollectionsMarshal.AsSpan(_candidates);
        _inView.Clear(); _occluders.Clear();
        int occluderTriangles = 0;
        float cellsPerRadius = OcclusionRows / 2f / Math.Max(1e-4f, _tanY);
        for (int i = 0; i < span.Length; i++)
        {
            ref var item = ref span[i];
            if (!Place(ref item, frame)) continue;
            var own = item.Mesh;
            // a far traffic car's wheels and the like: their cheap stand-in (nothing, if it is empty)
            if (profile.FarMeshFrom > 0 && item.Mesh.Far is { } far && item.Distance > profile.FarMeshFrom)
            {
                item.Mesh = far;
                if (!Place(ref item, frame)) continue;
            }
            // a detailed mesh far enough away that its coarse stand-in looks the same
            else if (profile.FarDetailPixels > 0 && item.Distance > 20f && item.Mesh.TriangleCount >= _farMeshes.MinTriangles
                     && _farMeshes.TryGet(item.Mesh, frame, profile.FarDetailPixels * _metresPerPixel * (item.Distance - item.Radius) / Math.Max(1e-6f, MaxScale(item.World)), out var coarse))
            {
                item.Mesh = coarse;
                if (!Place(ref item, frame)) continue;
            }
            if (profile.ShadowMap && item.CastShadows) _casters.Add(item);
            if (!Visible(item, kx, ky, reach)) continue;
            _inView.Add(i);
            // big, simple, near solid things (house walls) hide what is behind them; drawn with their own mesh, never a
            // stand-in, and never a mesh whose corners blend shapes move
            if (profile.Occlusion && ReferenceEquals(own, item.Mesh) && item.Radius >= 2.5f && own.TriangleCount <= 400 && own.BlendShapes.Count == 0
                && occluderTriangles + own.TriangleCount <= MaxOccluderTriangles
                && item.Radius * cellsPerRadius >= 4f * (item.Distance + 1f) && item.Distance - item.Radius < OccluderReach)
            {
                _occluders.Add(i);
                occluderTriangles += own.TriangleCount;
            }
        }
        int hidden = 0;
        long occlusionStart = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_occluders.Count > 0)
        {
            _occlusion.Begin(_viewGl, _tanX, _tanY, _near, (int)MathF.Round(OcclusionRows * _tanX / _tanY), OcclusionRows);
            foreach (int i in _occluders) _occlusion.AddOccluder(span[i].Mesh, span[i].World);
        }
        int next = 0;
        foreach (int i in _inView)
        {
            ref var item = ref span[i];
            bool isOccluder = next < _occluders.Count && _occluders[next] == i;
            if (isOccluder) next++;
            else if (_occluders.Count > 0 && _occlusion.IsHidden(item.Centre, item.Radius)) { hidden++; continue; }
            _opaque.Add(item.Mesh, item.Material, item.World, item.Distance);
        }
        Stats.Hidden = hidden;
        Stats.OcclusionMs = (System.Diagnostics.Stopwatch.GetTimestamp() - occlusionStart) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        _opaque.Build(Instancing && _canInstance);
        if (DumpOnce is { } dump)
        {
            DumpOnce = null;
            foreach (var b in _opaque.Batches.OrderByDescending(b => (long)b.Mesh.TriangleCount * b.Count).Take(40))
                dump($"    {b.Mesh.Name,-40} {b.Material?.Name ?? "-",-24} copies {b.Count,5}  triangles {b.Mesh.TriangleCount * b.Count,7}  nearest {b.Nearest,6:0} m");
            long single = 0, copies = 0; int singles = 0, shared = 0;
            foreach (var b in _opaque.Batches)
                if (b.Count > 1 && Instancing && _canInstance) { shared++; copies += (long)b.Mesh.TriangleCount * b.Count; }
                else { singles++; single += (long)b.Mesh.TriangleCount * b.Count; }
            foreach (var g in _opaque.Batches.Where(b => b.Count == 1).GroupBy(b => new string(b.Mesh.Name.TakeWhile(ch => !char.IsDigit(ch)).ToArray()).Trim()).OrderByDescending(g => g.Count()))
                dump($"      alone: {g.Key,-36} draws {g.Count(),4}  triangles {g.Sum(b => b.Mesh.TriangleCount),7}");
            var bands = new long[6]; var wl = _opaque.Worlds;
            foreach (var b in _opaque.Batches)
                for (int k = 0; k < b.Count; k++)
                {
                    float d = Vector3.Distance(wl[b.Start + k].Translation, _camPos);
                    bands[Math.Min(5, (int)(d / 50))] += b.Mesh.TriangleCount;
                }
            dump($"    triangles by distance (50 m bands): {string.Join(" / ", bands)}");
            dump($"    opaque: {_opaque.Batches.Count} batches, {singles} drawn alone ({single} triangles), {shared} instanced ({copies} triangles)");
            dump($"    hidden behind {_occluders.Count} occluders ({_occlusion.Triangles} of their triangles in view): {hidden}");
            dump($"    transparent {_transparent.Count}, decals {_decals.Count}, texts {_texts.Count}, emitters {_emitters.Count}, lights {_lights.Count}, casters {_casters.Count}");
        }
        Keep(_transparent, frame, kx, ky, reach);
        Keep(_decals, frame, kx, ky, reach);
        foreach (ref var t in CollectionsMarshal.AsSpan(_texts)) t.Distance = Vector3.Distance(t.World.Translation, _camPos);
    }

    private bool Place(ref DrawItem item, long frame)
    {
        var gpu = _cache.GetMesh(item.Mesh, frame);
        if (gpu == null) return false;
        item.Gpu = gpu;
        item.Centre = Vector3.Transform(gpu.LocalCentre, item.World);
        item.Radius = gpu.LocalRadius * MaxScale(item.World);
        item.Distance = Vector3.Distance(item.Centre, _camPos);
        return true;
    }

    private bool Visible(in DrawItem item, float kx, float ky, float reach)
    {
        float r = item.Radius;
        if (item.Distance - r > reach) return false;
        // too small to see: a far wheel, a window across the valley
        if (r < _minRadiusPerMetre * (item.Distance - r)) return false;
        var p = Vector3.Transform(item.Centre, _viewGl);
        float depth = -p.Z;
        return depth >= _near - r && depth <= _far + r && MathF.Abs(p.X) - depth * _tanX <= r * kx && MathF.Abs(p.Y) - depth * _tanY <= r * ky;
    }

    private void Keep(List<DrawItem> list, long frame, float kx, float ky, float reach)
    {
        int w = 0;
        var span = CollectionsMarshal.AsSpan(list);
        for (int i = 0; i < span.Length; i++)
        {
            ref var item = ref span[i];
            if (!Place(ref item, frame) || !Visible(item, kx, ky, reach)) continue;
            span[w++] = item;
        }
        list.RemoveRange(w, list.Count - w);
    }

    private bool AnySpot(int count)
    {
        for (int i = 0; i < count; i++) if (_lightSpot[i].W > -1.5f) return true;
        return false;
    }

    private int PickLights(int max)
    {
        if (max <= 0 || _lights.Count == 0) return 0;
        var span = CollectionsMarshal.AsSpan(_lights);
        for (int i = 0; i < span.Length; i++)
        {
            float d = Vector3.Distance(span[i].Position, _camPos);
            var l = span[i].Light;
            span[i].Score = l.Intensity <= 0 || l.Range <= 0 ? -1 : l.Intensity * Math.Max(0.5f, l.Range) / (1f + Math.Max(0f, d - l.Range));
        }
        int count = 0;
        // Pick the strongest few by selection (the list is short; no sorting allocations).
        for (int k = 0; k < max; k++)
        {
            int best = -1;
            for (int i = 0; i < span.Length; i++) if (span[i].Score >= 0 && (best < 0 || span[i].Score > span[best].Score)) best = i;
            if (best < 0) break;
            var li = span[best];
            span[best].Score = -1;
            var l = li.Light;
            _lightPosRange[count] = new Vector4(li.Position, l.Range);
            _lightColor[count] = ToVec3(l.Color) * l.Intensity;
            _lightSpot[count] = l.Type == LightType.Spot
                ? new Vector4(li.Direction, MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathUtil.Deg2Rad))
                : new Vector4(0, 0, 0, -2f);
            count++;
        }
        return count;
    }

    // --- meshes ---------------------------------------------------------------------------------------

    /// <summary>The surface program for a level and a material (on low, surfaces without a picture take the kind that reads none).</summary>
    private SurfaceProgram Program(RenderProfile profile, EngineMaterial? m, bool instanced) =>
        !profile.SimpleShader ? (instanced ? _fullInstanced : _full)
        : m?.Texture != null || !_plain.Valid ? (instanced ? _simpleInstanced : _simple)
        : instanced ? _plainInstanced : _plain;

    /// <summary>Matte: little gloss, no metal, not see-through.</summary>
    private static bool IsMatte(EngineMaterial? m) => m == null || (m.Smoothness < 0.25f && m.Metallic < 0.1f && !m.Transparent);

    private SurfaceProgram ProgramFor(RenderProfile profile, EngineMaterial? m, bool instanced) =>
        _matteThisFrame && IsMatte(m) ? (instanced ? _matteInstanced : _matte) : Program(profile, m, instanced);

    private void SetCulling(EngineMaterial? m, bool mirrored)
    {
        if (m is { DoubleSided: true }) Rlgl.DisableBackfaceCulling();
        else { Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(mirrored ? 1 : 0); }
    }

    /// <summary>The opaque pass: one draw call per batch and mesh part, copies by instancing.</summary>
    private void DrawBatches(MeshBatcher batcher, RenderProfile profile, long frame)
    {
        var worlds = batcher.Worlds;
        long sent = 0;
        foreach (var b in batcher.Batches)
        {
            if (FlushTriangles > 0 && sent >= FlushTriangles) { Rlgl.DrawRenderBatchActive(); GlNative.Flush(); sent = 0; }
            sent += (long)b.Mesh.TriangleCount * b.Count;
            var gpu = _cache.GetMesh(b.Mesh, frame);
            if (gpu == null) continue;
            var texture = _cache.GetTexture(b.Material?.Texture, frame) ?? _white;
            SetCulling(b.Material, b.Mirrored);
            var run = worlds.Slice(b.Start, b.Count);
            if (b.Count > 1)
            {
                var prog = ProgramFor(profile, b.Material, instanced: true);
                prog.SetMaterial(b.Material, opaque: true, b.Mirrored, texture);
                DrawInstanced(gpu, prog.Material, run);
            }
            else
            {
                var prog = ProgramFor(profile, b.Material, instanced: false);
                prog.SetMaterial(b.Material, opaque: true, b.Mirrored, texture);
                DrawSingle(gpu, prog.Material, run[0]);
            }
        }
    }

    private void DrawSingle(GpuMesh gpu, RlMaterial material, in Matrix4x4 world)
    {
        var transform = Matrix4x4.Transpose(world);
        foreach (var part in gpu.Parts)
        {
            DrawMesh(part, material, transform);
            Stats.DrawCalls++; Stats.Triangles += part.TriangleCount;
        }
        Stats.Objects++;
    }

    private void DrawInstanced(GpuMesh gpu, RlMaterial material, ReadOnlySpan<Matrix4x4> worlds, bool shadow = false)
    {
        if (_instanceMatrices.Length < worlds.Length) _instanceMatrices = new Matrix4x4[Math.Max(worlds.Length, _instanceMatrices.Length * 2)];
        for (int i = 0; i < worlds.Length; i++) _instanceMatrices[i] = Matrix4x4.Transpose(worlds[i]);
        fixed (Matrix4x4* p = _instanceMatrices)
            foreach (var part in gpu.Parts)
            {
                DrawMeshInstanced(part, material, p, worlds.Length);
                if (shadow) { Stats.ShadowDrawCalls++; Stats.ShadowTriangles += part.TriangleCount * worlds.Length; }
                else { Stats.DrawCalls++; Stats.Triangles += part.TriangleCount * worlds.Length; }
            }
        if (!shadow) Stats.Objects += worlds.Length;
    }

    /// <summary>Transparent surfaces far to near, one by one (their order matters more than their count).</summary>
    private void DrawTransparent(RenderProfile profile, long frame)
    {
        var quads = _passLists[(int)RenderPass.Transparent].Quads;
        if (_transparent.Count == 0 && quads.Count == 0) return;
        _transparent.Sort(BackToFront);
        Rlgl.DisableDepthMask();
        foreach (var item in _transparent)
        {
            var prog = Program(profile, item.Material, instanced: false);
            bool mirrored = item.World.GetDeterminant() < 0;
            SetCulling(item.Material, mirrored);
            prog.SetMaterial(item.Material, opaque: false, mirrored, _cache.GetTexture(item.Material?.Texture, frame) ?? _white);
            DrawSingle(item.Gpu, prog.Material, item.World);
        }
        DrawQuads(quads, frame);
        Rlgl.EnableDepthMask();
    }

    // --- helpers --------------------------------------------------------------------------------------

    private static float MaxScale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        MathF.Max(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13, m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23),
        m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33));

    private static Vector3 ToVec3(Color c) => new(c.R, c.G, c.B);
    private static Vector3 SafeNormal(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-10f ? Vector3.Normalize(v) : Vector3.Normalize(fallback);

    private sealed class SkyLoc
    {
        public readonly int CamRight, CamUp, CamForward, TanHalf, SkyTop, SkyHorizon, Ground, SunDir, SunColor;
        public SkyLoc(Shader s)
        {
            int L(string n) => GetShaderLocation(s, n);
            CamRight = L("camRight"); CamUp = L("camUp"); CamForward = L("camForward"); TanHalf = L("tanHalf");
            SkyTop = L("skyTop"); SkyHorizon = L("skyHorizon"); Ground = L("groundColor"); SunDir = L("sunDir"); SunColor = L("sunColor");
        }
    }

    public void Dispose()
    {
        if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
        if (_shadowDepth != 0) Rlgl.UnloadTexture(_shadowDepth);
        _full.Dispose(); _fullInstanced.Dispose(); _simple.Dispose(); _simpleInstanced.Dispose(); _plain.Dispose(); _plainInstanced.Dispose(); _matte.Dispose(); _matteInstanced.Dispose();
        UnloadShader(_depth); UnloadShader(_depthInstanced); UnloadShader(_sky);
        if (_soft.Id != 0) UnloadTexture(_soft);
    }
}

/// <summary>What one frame of the 3D view sent to the graphics card.</summary>
public struct RenderStats
{
    /// <summary>Draw calls of the visible passes (meshes, instanced meshes, batches of quads and text).</summary>
    public int DrawCalls;
    public long Triangles;
    /// <summary>Objects drawn (an instanced draw of 500 copies counts 500).</summary>
    public int Objects;
    /// <summary>Objects in view left out because big solid things nearer the camera hide them.</summary>
    public int Hidden;
    /// <summary>Processor time spent finding them (drawing the occluders and testing the rest), in milliseconds.</summary>
    public double OcclusionMs;
    public int ShadowDrawCalls;
    public long ShadowTriangles;
    /// <summary>Meshes and pictures sent again (or for the first time) this frame, scene and UI together.</summary>
    public int MeshUploads, TextureUploads;
    public long UploadedBytes;
    public readonly int TotalDrawCalls => DrawCalls + ShadowDrawCalls;
    public readonly long TotalTriangles => Triangles + ShadowTriangles;
}
