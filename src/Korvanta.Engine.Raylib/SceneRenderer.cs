using System.Numerics;
using Korvanta.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineCamera = Korvanta.Engine.Rendering.Camera;
using EngineMaterial = Korvanta.Engine.Rendering.Material;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;

namespace Korvanta.Engine.Raylib;

/// <summary>
/// Draws a host's 3D scene: sky, lit meshes with a sun shadow map, transparent surfaces back to front, world text and particles.
/// The game's world is +X right, +Y up, +Z forward; the view flips Z for OpenGL, so the faces the game calls front
/// (those whose vertex normals agree with cross(b - a, c - a)) reach OpenGL as clockwise and culling removes OpenGL's front faces.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private struct DrawItem
    {
        public MeshRenderer Renderer;
        public GpuMesh Mesh;
        public EngineMaterial? Material;
        public Matrix4x4 World;
        public float Distance;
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
    private readonly Shader _surface, _depth, _sky;
    private RlMaterial _material, _depthMaterial;
    private readonly RlTexture _white;
    private RlTexture _soft;
    private readonly Loc _loc;
    private readonly SkyLoc _skyLoc;

    private readonly List<DrawItem> _opaque = new(), _transparent = new();
    private readonly List<LightItem> _lights = new();
    private readonly List<TextItem> _texts = new();
    private readonly List<(ParticleEmitter emitter, float distance)> _emitters = new();
    private readonly List<(int start, int end)> _lines = new();
    private readonly Vector4[] _lightPosRange = new Vector4[Shaders.MaxPointLights];
    private readonly Vector3[] _lightColor = new Vector3[Shaders.MaxPointLights];
    private readonly Vector4[] _lightSpot = new Vector4[Shaders.MaxPointLights];

    private EngineCamera? _camera;
    private Matrix4x4 _cameraWorld;
    private Light? _sun;
    private Matrix4x4 _sunWorld;

    // Shadow map.
    private uint _shadowFbo, _shadowDepth;
    private int _shadowSize;
    private bool _shadowFailed;

    // Per-frame view.
    private Matrix4x4 _viewGl; // engine world -> OpenGL eye space (row-vector convention)
    private Vector3 _camPos, _camRight, _camUp, _camForward;
    private float _tanX, _tanY, _near, _far;

    public SceneRenderer(GpuCache cache, FontSet fonts)
    {
        _cache = cache; _fonts = fonts;
        _surface = LoadShaderFromMemory(Shaders.SurfaceVertex, Shaders.SurfaceFragment);
        _depth = LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _sky = LoadShaderFromMemory(null, Shaders.SkyFragment);
        if (!IsShaderValid(_surface)) Log.Error("the surface shader did not compile; meshes are drawn with the default shader");
        _loc = new Loc(_surface);
        _skyLoc = new SkyLoc(_sky);
        // The shadow map is bound as the material's second map: point that map's sampler at "shadowMap".
        _surface.Locs[(int)ShaderLocationIndex.MapMetalness] = GetShaderLocation(_surface, "shadowMap");
        _material = LoadMaterialDefault();
        _material.Shader = _surface;
        _depthMaterial = LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
        _white = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _soft = MakeSoftDot();
    }

    public int DrawnMeshes { get; private set; }
    public bool ShadowsActive { get; private set; }

    // --- the frame ------------------------------------------------------------------------------------

    /// <summary>Draws the scene into the current frame (between BeginDrawing and the UI). False when no camera is active.</summary>
    public bool Render(GameHost host, int width, int height, long frame)
    {
        Collect(host);
        var rs = RenderSettings.For(host);
        var quality = QualitySettings.For(host);
        if (_camera == null || width <= 0 || height <= 0)
        {
            ClearBackground(UIRenderer.ToRl(rs.SkyHorizonColor));
            return false;
        }
        SetupView(width, height);
        Cull(frame);

        int maxLights = Math.Clamp(quality.PixelLightCount, 0, Shaders.MaxPointLights);
        _cache.Anisotropy = quality.AnisotropicFiltering switch { AnisotropicMode.Disable => 0, AnisotropicMode.ForceEnable => 8, _ => 4 };
        var sunDir = _sun != null ? SafeNormal(Vector3.TransformNormal(Vector3.UnitZ, _sunWorld), new Vector3(0.3f, -1, 0.2f)) : new Vector3(0.3f, -1f, 0.2f);
        var sunColor = _sun != null ? ToVec3(_sun.Color) * Math.Max(0f, _sun.Intensity) : Vector3.Zero;

        // Shadow map from the sun.
        Matrix4x4 lightVP = Matrix4x4.Identity;
        ShadowsActive = false;
        if (_sun != null && quality.ShadowDistance > 0 && !_shadowFailed)
        {
            int size = quality.ShadowResolution switch { ShadowQuality.Low => 1024, ShadowQuality.VeryHigh => 4096, _ => 2048 };
            if (EnsureShadowMap(size)) { lightVP = RenderShadowMap(sunDir, quality.ShadowDistance, frame); ShadowsActive = true; }
        }

        // Sky or solid background.
        var background = _camera.Clear == CameraClear.SolidColor ? _camera.BackgroundColor : rs.SkyHorizonColor;
        ClearBackground(UIRenderer.ToRl(background));
        if (_camera.Clear == CameraClear.Skybox) DrawSky(rs, sunDir, sunColor, width, height);

        // Scene uniforms.
        var sh = _surface;
        SetVec3(_loc.ViewPos, _camPos);
        SetVec3(_loc.SunDir, sunDir);
        SetVec3(_loc.SunColor, sunColor);
        SetVec3(_loc.Ambient, ToVec3(rs.AmbientColor));
        SetVec3(_loc.SkyTop, ToVec3(rs.SkyTopColor));
        SetVec3(_loc.SkyHorizon, ToVec3(rs.SkyHorizonColor));
        SetVec3(_loc.FogColor, ToVec3(rs.FogColor));
        SetFloat(_loc.FogDensity, rs.Fog ? Math.Max(0f, rs.FogDensity) : 0f);
        SetInt(_loc.UseShadow, ShadowsActive ? 1 : 0);
        if (ShadowsActive)
        {
            SetShaderValueMatrix(sh, _loc.LightVP, lightVP);
            SetFloat(_loc.ShadowTexel, 1f / _shadowSize);
            SetFloat(_loc.ShadowFade, 0.8f);
            _material.Maps[1].Texture = new RlTexture { Id = _shadowDepth, Width = _shadowSize, Height = _shadowSize, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
        }
        else _material.Maps[1].Texture = default;
        int lightCount = PickLights(maxLights);
        SetInt(_loc.LightCount, lightCount);
        if (lightCount > 0)
        {
            SetShaderValueV(sh, _loc.LightPosRange, _lightPosRange, ShaderUniformDataType.Vec4, lightCount);
            SetShaderValueV(sh, _loc.LightColor, _lightColor, ShaderUniformDataType.Vec3, lightCount);
            SetShaderValueV(sh, _loc.LightSpot, _lightSpot, ShaderUniformDataType.Vec4, lightCount);
        }

        // 3D pass with the game camera.
        BeginMode3D(new Camera3D { Position = Vector3.Zero, Target = -Vector3.UnitZ, Up = Vector3.UnitY, FovY = _camera.FieldOfView, Projection = CameraProjection.Perspective });
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(_camera.FieldOfView * MathUtil.Deg2Rad, width / (float)height, _near, _far));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_viewGl));
        Rlgl.SetCullFace(0);
        DrawnMeshes = 0;
        foreach (var item in _opaque) DrawItemNow(item, opaque: true, frame);
        if (!ShadowsActive && _sun != null && _shadowFailed && quality.ShadowDistance > 0) DrawBlobShadows(sunDir);
        if (_transparent.Count > 0)
        {
            _transparent.Sort(BackToFront);
            Rlgl.DisableDepthMask();
            foreach (var item in _transparent) DrawItemNow(item, opaque: false, frame);
            Rlgl.EnableDepthMask();
        }
        DrawWorldTexts();
        DrawParticles();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        EndMode3D();
        if (frame % 120 == 0) _cache.Sweep(frame);
        return true;
    }

    // --- gathering ------------------------------------------------------------------------------------

    private void Collect(GameHost host)
    {
        _opaque.Clear(); _transparent.Clear(); _lights.Clear(); _texts.Clear(); _emitters.Clear();
        _camera = null; _sun = null;
        var roots = host.Scenes.PersistentRoots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], Matrix4x4.Identity);
        roots = host.Scenes.SceneRoots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], Matrix4x4.Identity);
    }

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
                    _opaque.Add(new DrawItem { Renderer = mr, Material = mr.Material, World = world });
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
                    _emitters.Add((pe, 0));
                    break;
            }
        }
        var children = go.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], world);
    }

    private void SetupView(int width, int height)
    {
        var cam = _camera!;
        // The view ignores the camera object's scale.
        Matrix4x4.Decompose(_cameraWorld, out _, out var rot, out var pos);
        var camWorld = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
        Matrix4x4.Invert(camWorld, out var viewLh);
        _viewGl = viewLh * Matrix4x4.CreateScale(1, 1, -1);
        _camPos = pos;
        _camRight = Vector3.Transform(Vector3.UnitX, rot);
        _camUp = Vector3.Transform(Vector3.UnitY, rot);
        _camForward = Vector3.Transform(Vector3.UnitZ, rot);
        float fov = Math.Clamp(cam.FieldOfView, 1f, 179f);
        _tanY = MathF.Tan(fov * MathUtil.Deg2Rad / 2);
        _tanX = _tanY * width / height;
        _near = Math.Max(0.01f, cam.NearClip);
        _far = Math.Max(_near + 0.1f, cam.FarClip);
    }

    /// <summary>Uploads what is needed, drops what lies outside the view, splits transparent from opaque.</summary>
    private void Cull(long frame)
    {
        float kx = MathF.Sqrt(1 + _tanX * _tanX), ky = MathF.Sqrt(1 + _tanY * _tanY);
        int w = 0;
        for (int i = 0; i < _opaque.Count; i++)
        {
            var item = _opaque[i];
            var gpu = _cache.GetMesh(item.Renderer.Mesh!, frame);
            if (gpu == null) continue;
            item.Mesh = gpu;
            var centre = Vector3.Transform(gpu.LocalCentre, item.World);
            float r = gpu.LocalRadius * MaxScale(item.World);
            var p = Vector3.Transform(centre, _viewGl);
            float depth = -p.Z;
            item.Distance = Vector3.Distance(centre, _camPos);
            // Shadow casters outside the view still matter; keep them for the shadow pass only.
            bool visible = depth >= _near - r && depth <= _far + r && MathF.Abs(p.X) - depth * _tanX <= r * kx && MathF.Abs(p.Y) - depth * _tanY <= r * ky;
            if (!visible) { if (item.Renderer.CastShadows) { item.Distance = -1; _opaque[w++] = item; } continue; }
            if (item.Material is { Transparent: true }) _transparent.Add(item);
            else _opaque[w++] = item;
        }
        _opaque.RemoveRange(w, _opaque.Count - w);
        foreach (ref var t in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_texts)) t.Distance = Vector3.Distance(t.World.Translation, _camPos);
    }

    private int PickLights(int max)
    {
        if (max <= 0 || _lights.Count == 0) return 0;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_lights);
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

    private void DrawItemNow(in DrawItem item, bool opaque, long frame)
    {
        if (item.Distance < 0) return; // kept only for the shadow pass
        var m = item.Material;
        var color = m?.Color ?? Color.White;
        if (opaque) color = color with { A = 1f };
        SetVec4(_loc.MatColor, new Vector4(color.R, color.G, color.B, color.A));
        SetVec3(_loc.Emission, m != null ? ToVec3(m.Emission) : Vector3.Zero);
        SetFloat(_loc.Smoothness, Math.Clamp(m?.Smoothness ?? 0.3f, 0f, 1f));
        SetFloat(_loc.Metallic, Math.Clamp(m?.Metallic ?? 0f, 0f, 1f));
        SetInt(_loc.Unlit, m is { Unlit: true } ? 1 : 0);
        bool doubleSided = m is { DoubleSided: true };
        SetInt(_loc.DoubleSided, doubleSided ? 1 : 0);
        var scale = m?.TextureScale ?? Vector2.One;
        SetShaderValue(_surface, _loc.TexScale, scale, ShaderUniformDataType.Vec2);
        _material.Maps[0].Texture = _cache.GetTexture(m?.Texture, frame) ?? _white;
        // A mirrored object (negative scale) turns its triangles around: cull the other side for it.
        bool mirrored = item.World.GetDeterminant() < 0;
        SetInt(_loc.Mirrored, mirrored ? 1 : 0);
        if (doubleSided) Rlgl.DisableBackfaceCulling();
        else { Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(mirrored ? 1 : 0); }
        var transform = Matrix4x4.Transpose(item.World);
        foreach (var part in item.Mesh.Parts) DrawMesh(part, _material, transform);
        DrawnMeshes++;
    }

    // --- shadows --------------------------------------------------------------------------------------

    private bool EnsureShadowMap(int size)
    {
        if (_shadowFbo != 0 && _shadowSize == size) return true;
        if (_shadowFbo != 0) { Rlgl.UnloadFramebuffer(_shadowFbo); Rlgl.UnloadTexture(_shadowDepth); _shadowFbo = 0; }
        _shadowFbo = Rlgl.LoadFramebuffer();
        _shadowDepth = Rlgl.LoadTextureDepth(size, size, false);
        if (_shadowFbo == 0 || _shadowDepth == 0)
        {
            FailShadows("the graphics driver refused a shadow map");
            return false;
        }
        Rlgl.FramebufferAttach(_shadowFbo, _shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_shadowFbo))
        {
            FailShadows("the shadow map framebuffer is incomplete");
            return false;
        }
        _shadowSize = size;
        return true;
    }

    private void FailShadows(string why)
    {
        Log.Warning($"{why}; drawing soft blob shadows instead");
        _shadowFailed = true;
        if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
        if (_shadowDepth != 0) Rlgl.UnloadTexture(_shadowDepth);
        _shadowFbo = 0; _shadowDepth = 0;
    }

    /// <summary>Renders the casters' depth as seen from the sun over the area in front of the camera; returns world → light clip matrix.</summary>
    private Matrix4x4 RenderShadowMap(Vector3 sunDir, float shadowDistance, long frame)
    {
        float radius = Math.Clamp(shadowDistance, 15f, 250f);
        var flatForward = new Vector3(_camForward.X, 0, _camForward.Z);
        flatForward = flatForward.LengthSquared() > 1e-4f ? Vector3.Normalize(flatForward) : Vector3.Zero;
        var centre = _camPos + flatForward * radius * 0.55f;
        var up = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        // Snap the centre to whole shadow-map texels so shadow edges do not crawl as the camera moves.
        var lr = Vector3.Normalize(Vector3.Cross(up, -sunDir));
        var lu = Vector3.Cross(-sunDir, lr);
        float texel = 2 * radius / _shadowSize;
        float cx = MathF.Round(Vector3.Dot(centre, lr) / texel) * texel, cy = MathF.Round(Vector3.Dot(centre, lu) / texel) * texel;
        float cz = Vector3.Dot(centre, sunDir);
        centre = lr * cx + lu * cy + sunDir * cz;
        float back = radius + 150f;
        var eye = centre - sunDir * back;
        var view = Raymath.MatrixLookAt(eye, centre, up);
        var proj = Raymath.MatrixOrtho(-radius, radius, -radius, radius, 0.5f, back + radius + 50f);

        var target = new RenderTexture2D { Id = _shadowFbo, Texture = new RlTexture { Id = 0, Width = _shadowSize, Height = _shadowSize }, Depth = new RlTexture { Id = _shadowDepth, Width = _shadowSize, Height = _shadowSize } };
        BeginTextureMode(target);
        ClearBackground(RlColor.White);
        BeginMode3D(new Camera3D { Position = eye, Target = centre, Up = up, FovY = 45, Projection = CameraProjection.Orthographic });
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(view);
        Rlgl.DisableBackfaceCulling();
        // Casters: world positions seen from the sun (row-vector maths, then raylib's column convention via the transpose).
        var lightRow = Matrix4x4.Transpose(view);
        foreach (var item in _opaque)
        {
            if (!item.Renderer.CastShadows) continue;
            var c = Vector3.Transform(Vector3.Transform(item.Mesh.LocalCentre, item.World), lightRow);
            float r = item.Mesh.LocalRadius * MaxScale(item.World);
            if (MathF.Abs(c.X) > radius + r || MathF.Abs(c.Y) > radius + r) continue;
            var transform = Matrix4x4.Transpose(item.World);
            foreach (var part in item.Mesh.Parts) DrawMesh(part, _depthMaterial, transform);
        }
        Rlgl.EnableBackfaceCulling();
        EndMode3D();
        EndTextureMode();
        return Raymath.MatrixMultiply(view, proj);
    }

    /// <summary>Where no shadow map can be had: a dark soft patch on the ground beside each shadow-casting object, pushed away from the sun.</summary>
    private void DrawBlobShadows(Vector3 sunDir)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(_soft.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(0, 0, 0, 120);
        var flat = new Vector2(sunDir.X, sunDir.Z);
        float lean = sunDir.Y < -0.2f ? Math.Min(1.5f, flat.Length() / -sunDir.Y) : 1.5f;
        flat = flat.LengthSquared() > 1e-6f ? Vector2.Normalize(flat) : Vector2.Zero;
        foreach (var item in _opaque)
        {
            if (!item.Renderer.CastShadows || item.Distance < 0 || item.Material is { Unlit: true }) continue;
            var a = Vector3.Transform(item.Mesh.LocalMin, item.World);
            var b = Vector3.Transform(item.Mesh.LocalMax, item.World);
            var lo = Vector3.Min(a, b); var hi = Vector3.Max(a, b);
            float height = hi.Y - lo.Y;
            if (height < 0.05f) continue; // flat things (ground, roads) cast nothing
            var shift = flat * (height * lean * 0.5f);
            float cx = (lo.X + hi.X) / 2 + shift.X, cz = (lo.Z + hi.Z) / 2 + shift.Y;
            float hx = (hi.X - lo.X) * 0.5f * 1.3f + 0.15f + MathF.Abs(shift.X) * 0.6f;
            float hz = (hi.Z - lo.Z) * 0.5f * 1.3f + 0.15f + MathF.Abs(shift.Y) * 0.6f;
            float y = lo.Y + 0.02f;
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(cx - hx, y, cz - hz);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(cx + hx, y, cz - hz);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(cx + hx, y, cz + hz);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(cx - hx, y, cz + hz);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    // --- sky ------------------------------------------------------------------------------------------

    private void DrawSky(RenderSettings rs, Vector3 sunDir, Vector3 sunColor, int width, int height)
    {
        if (!IsShaderValid(_sky)) { DrawRectangleGradientV(0, 0, width, height, UIRenderer.ToRl(rs.SkyTopColor), UIRenderer.ToRl(rs.SkyHorizonColor)); return; }
        var l = _skyLoc;
        SetShaderValue(_sky, l.ScreenSize, new Vector2(GetRenderWidth(), GetRenderHeight()), ShaderUniformDataType.Vec2);
        SetShaderValue(_sky, l.CamRight, _camRight, ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, l.CamUp, _camUp, ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, l.CamForward, _camForward, ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, l.TanHalf, new Vector2(_tanX, _tanY), ShaderUniformDataType.Vec2);
        SetShaderValue(_sky, l.SkyTop, ToVec3(rs.SkyTopColor), ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, l.SkyHorizon, ToVec3(rs.SkyHorizonColor), ShaderUniformDataType.Vec3);
        var fog = ToVec3(rs.Fog ? rs.FogColor : rs.SkyHorizonColor);
        SetShaderValue(_sky, l.Ground, fog * 0.82f, ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, l.SunDir, sunDir, ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, l.SunColor, _sun != null ? Vector3.Min(sunColor, new Vector3(1.2f)) : Vector3.Zero, ShaderUniformDataType.Vec3);
        BeginShaderMode(_sky);
        DrawRectangle(0, 0, width, height, RlColor.White);
        EndShaderMode();
    }

    // --- world text -----------------------------------------------------------------------------------

    private void DrawWorldTexts()
    {
        if (_texts.Count == 0) return;
        _texts.Sort(BackToFront);
        var face = _fonts.WorldFace;
        var font = face.Font;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        float pad = font.GlyphPadding;
        float invW = 1f / font.Texture.Width, invH = 1f / font.Texture.Height;
        foreach (var item in _texts)
        {
            var t = item.Text;
            if (item.Distance > _far) continue;
            FontSet.BreakLines(face, t.Text, face.BaseSize, 0, _lines);
            float lineH = face.BaseSize * FontSet.LineHeightFactor;
            float widest = 0;
            foreach (var (s, e) in _lines) widest = MathF.Max(widest, FontSet.LineWidth(face, t.Text, s, e, face.BaseSize));
            if (widest <= 0) continue;
            float mpp = Math.Max(0.0001f, t.CharacterSize) / lineH; // metres per atlas pixel
            if (t.MaxWidth > 0 && widest * mpp > t.MaxWidth) mpp = t.MaxWidth / widest;
            Vector3 origin = item.World.Translation, ax, ay;
            if (t.Billboard)
            {
                float sx = new Vector3(item.World.M11, item.World.M12, item.World.M13).Length();
                float sy = new Vector3(item.World.M21, item.World.M22, item.World.M23).Length();
                ax = _camRight * sx; ay = _camUp * sy;
            }
            else
            {
                ax = new Vector3(item.World.M11, item.World.M12, item.World.M13);
                ay = new Vector3(item.World.M21, item.World.M22, item.World.M23);
            }
            var col = UIRenderer.ToRl(t.Color);
            float totalH = _lines.Count * lineH;
            Rlgl.SetTexture(font.Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            for (int li = 0; li < _lines.Count; li++)
            {
                var (s, e) = _lines[li];
                float lw = FontSet.LineWidth(face, t.Text, s, e, face.BaseSize);
                float x = -lw / 2;
                float top = totalH / 2 - li * lineH - (lineH - face.BaseSize) / 2; // atlas pixels, y up
                for (int i = s; i < e;)
                {
                    int cp = FontSet.NextCodepoint(t.Text, ref i);
                    int gi = face.IndexOf(cp);
                    var g = font.Glyphs[gi];
                    var r = font.Recs[gi];
                    if (cp != ' ' && r.Width > 0)
                    {
                        float x0 = x + g.OffsetX - pad, x1 = x0 + r.Width + 2 * pad;
                        float y0 = top - (g.OffsetY - pad), y1 = y0 - (r.Height + 2 * pad);
                        float u0 = (r.X - pad) * invW, u1 = (r.X + r.Width + pad) * invW;
                        float v0 = (r.Y - pad) * invH, v1 = (r.Y + r.Height + pad) * invH;
                        var p00 = origin + ax * (x0 * mpp) + ay * (y0 * mpp);
                        var p10 = origin + ax * (x1 * mpp) + ay * (y0 * mpp);
                        var p11 = origin + ax * (x1 * mpp) + ay * (y1 * mpp);
                        var p01 = origin + ax * (x0 * mpp) + ay * (y1 * mpp);
                        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(p00.X, p00.Y, p00.Z);
                        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(p01.X, p01.Y, p01.Z);
                        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(p11.X, p11.Y, p11.Z);
                        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(p10.X, p10.Y, p10.Z);
                    }
                    x += face.Advance(gi);
                }
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    // --- particles ------------------------------------------------------------------------------------

    /// <summary>Every live particle as a soft round quad facing the camera, blended over the scene.</summary>
    private void DrawParticles()
    {
        if (_emitters.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(_soft.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var (emitter, _) in _emitters)
        {
            var list = emitter.Particles;
            for (int i = 0; i < list.Count; i++)
            {
                var p = list[i];
                if (p.Color.A <= 0.003f || !(p.Size > 0)) continue;
                var d = p.Position - _camPos;
                if (Vector3.Dot(d, _camForward) < _near) continue;
                float h = p.Size * 0.5f;
                var rx = _camRight * h; var uy = _camUp * h;
                var c = UIRenderer.ToRl(p.Color);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                var a = p.Position - rx + uy; var b = p.Position - rx - uy; var cc = p.Position + rx - uy; var dd = p.Position + rx + uy;
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(a.X, a.Y, a.Z);
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(cc.X, cc.Y, cc.Z);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(dd.X, dd.Y, dd.Z);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private static RlTexture MakeSoftDot()
    {
        const int n = 64;
        var img = GenImageColor(n, n, RlColor.Blank);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1 - d, 0, 1);
                a = a * a * (3 - 2 * a);
                ImageDrawPixel(ref img, x, y, new RlColor((byte)255, (byte)255, (byte)255, (byte)(a * 255)));
            }
        var tex = LoadTextureFromImage(img);
        UnloadImage(img);
        SetTextureFilter(tex, TextureFilter.Bilinear);
        SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    // --- helpers --------------------------------------------------------------------------------------

    private static float MaxScale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        MathF.Max(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13, m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23),
        m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33));

    private static Vector3 ToVec3(Color c) => new(c.R, c.G, c.B);
    private static Vector3 SafeNormal(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-10f ? Vector3.Normalize(v) : Vector3.Normalize(fallback);

    private void SetVec3(int loc, Vector3 v) { if (loc >= 0) SetShaderValue(_surface, loc, v, ShaderUniformDataType.Vec3); }
    private void SetVec4(int loc, Vector4 v) { if (loc >= 0) SetShaderValue(_surface, loc, v, ShaderUniformDataType.Vec4); }
    private void SetFloat(int loc, float v) { if (loc >= 0) SetShaderValue(_surface, loc, v, ShaderUniformDataType.Float); }
    private void SetInt(int loc, int v) { if (loc >= 0) SetShaderValue(_surface, loc, v, ShaderUniformDataType.Int); }

    private sealed class Loc
    {
        public readonly int MatColor, Emission, Smoothness, Metallic, Unlit, DoubleSided, Mirrored, TexScale, ViewPos, SunDir, SunColor, Ambient,
            SkyTop, SkyHorizon, FogColor, FogDensity, LightCount, LightPosRange, LightColor, LightSpot, UseShadow, LightVP, ShadowTexel, ShadowFade;

        public Loc(Shader s)
        {
            int L(string n) => GetShaderLocation(s, n);
            MatColor = L("matColor"); Emission = L("emission"); Smoothness = L("smoothness"); Metallic = L("metallic");
            Unlit = L("unlit"); DoubleSided = L("doubleSided"); Mirrored = L("mirrored"); TexScale = L("texScale"); ViewPos = L("viewPos");
            SunDir = L("sunDir"); SunColor = L("sunColor"); Ambient = L("ambient"); SkyTop = L("skyTop"); SkyHorizon = L("skyHorizon");
            FogColor = L("fogColor"); FogDensity = L("fogDensity"); LightCount = L("lightCount"); LightPosRange = L("lightPosRange");
            LightColor = L("lightColor"); LightSpot = L("lightSpot"); UseShadow = L("useShadow"); LightVP = L("lightVP");
            ShadowTexel = L("shadowTexel"); ShadowFade = L("shadowFade");
        }
    }

    private sealed class SkyLoc
    {
        public readonly int ScreenSize, CamRight, CamUp, CamForward, TanHalf, SkyTop, SkyHorizon, Ground, SunDir, SunColor;
        public SkyLoc(Shader s)
        {
            int L(string n) => GetShaderLocation(s, n);
            ScreenSize = L("screenSize"); CamRight = L("camRight"); CamUp = L("camUp"); CamForward = L("camForward"); TanHalf = L("tanHalf");
            SkyTop = L("skyTop"); SkyHorizon = L("skyHorizon"); Ground = L("groundColor"); SunDir = L("sunDir"); SunColor = L("sunColor");
        }
    }

    public void Dispose()
    {
        if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
        if (_shadowDepth != 0) Rlgl.UnloadTexture(_shadowDepth);
        _material.Maps[0].Texture = default; _material.Maps[1].Texture = default;
        UnloadShader(_surface); UnloadShader(_depth); UnloadShader(_sky);
        if (_soft.Id != 0) UnloadTexture(_soft);
    }
}
