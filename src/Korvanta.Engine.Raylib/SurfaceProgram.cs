/*
 * Compiles one variant of the surface shader, looks up its uniform locations and sends scene and
 * material values to them. The constructor settles the variant and builds Material around the
 * compiled shader, or around the library's default shader when compiling fails. SetScene then
 * fills in the values shared by a frame, and SetMaterial those of one surface, so both must run
 * before a mesh is drawn with Material. The two share Material.Maps: slot 0 holds the surface
 * picture and slot 1 the shadow map. SceneUniforms carries the frame's values into SetScene.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineMaterial = Korvanta.Engine.Rendering.Material;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;

namespace Korvanta.Engine.Raylib;

/// <summary>One kind of the surface shader (single or instanced, full or simple) with its uniform places and its material.</summary>
internal sealed class SurfaceProgram : IDisposable
{
    public readonly Shader Shader;
    public RlMaterial Material;
    public readonly bool Instanced, Simple, Shadowed, Textured, Valid;
    /// <summary>
    /// Uniform locations in the compiled shader. -1 means that this variant lacks the uniform or
    /// that compiling failed, and the setters skip such a location.
    /// </summary>
    private readonly int Shininess;
    private readonly int MatColor, Emission, Smoothness, Metallic, Unlit, DoubleSided, Mirrored, TexScale, ViewPos, SunDir, SunColor, Ambient,
        SkyTop, SkyHorizon, FogColor, FogDensity, LightCount, LightPosRange, LightColor, LightSpot, UseShadow, LightVP, ShadowTexel, ShadowFade;

    /// <param name="shadowed">with <paramref name="simple"/>: the matte kind that still takes the sun's shadow map</param>
    /// <param name="textured">with <paramref name="simple"/> alone: off, the kind for surfaces without a picture</param>
    public SurfaceProgram(bool instanced, bool simple, bool shadowed = false, bool textured = true)
    {
        // The flags are normalised here: Shadowed holds only together with simple, and Textured is
        // off only for simple, unshadowed and untextured. So (simple: false, textured: false)
        // still gives Textured = true.
        Instanced = instanced; Simple = simple; Shadowed = simple && shadowed; Textured = textured || !simple || shadowed;
        Shader = LoadShaderFromMemory(Shaders.SurfaceVertex(instanced, simple, shadowed, Textured), Shaders.SurfaceFragment(instanced, simple, shadowed, Textured));
        Valid = IsShaderValid(Shader);
        int L(string n) => Valid ? GetShaderLocation(Shader, n) : -1;
        MatColor = L("matColor"); Emission = L("emission"); Metallic = L("metallic"); Unlit = L("unlit"); DoubleSided = L("doubleSided");
        TexScale = L("texScale"); ViewPos = L("viewPos"); SunDir = L("sunDir"); SunColor = L("sunColor"); Ambient = L("ambient");
        FogColor = L("fogColor"); FogDensity = L("fogDensity");
        if (!simple)
        {
            Smoothness = L("smoothness"); Shininess = L("shininess"); Mirrored = L("mirrored"); SkyTop = L("skyTop"); SkyHorizon = L("skyHorizon");
            LightCount = L("lightCount"); LightPosRange = L("lightPosRange"); LightColor = L("lightColor"); LightSpot = L("lightSpot");
            UseShadow = L("useShadow"); LightVP = L("lightVP"); ShadowTexel = L("shadowTexel"); ShadowFade = L("shadowFade");
        }
        else if (Shadowed)
        {
            // The shadowed simple variant takes lamps and shadows but no shininess, sky, mirroring
            // or spot data. The fields are readonly and would otherwise default to 0, which is a
            // real location, so they need an explicit -1.
            Shininess = Smoothness = Mirrored = SkyTop = SkyHorizon = LightSpot = -1;
            LightCount = L("lightCount"); LightPosRange = L("lightPosRange"); LightColor = L("lightColor");
            UseShadow = L("useShadow"); LightVP = L("lightVP"); ShadowTexel = L("shadowTexel"); ShadowFade = L("shadowFade");
        }
        else Shininess = Smoothness = Mirrored = SkyTop = SkyHorizon = LightCount = LightPosRange = LightColor = LightSpot = UseShadow = LightVP = ShadowTexel = ShadowFade = -1;
        unsafe
        {
            if (Valid)
            {
                // The shadow map is bound as the material's second map: point that map's sampler at "shadowMap".
                if (!simple || Shadowed) Shader.Locs[(int)ShaderLocationIndex.MapMetalness] = GetShaderLocation(Shader, "shadowMap");
                // Copies' matrices arrive where the window library puts them: the model-matrix place holds the attribute.
                if (instanced)
                {
                    // An instanced draw reads the per-copy matrix from this attribute. Without it
                    // the copies could not be placed, so the program is marked invalid and
                    // Material keeps the default shader.
                    int at = GetShaderLocationAttrib(Shader, "instanceTransform");
                    Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = at;
                    if (at < 0) Valid = false;
                }
            }
        }
        // This comes after the attribute check because Valid can still turn false there. The
        // assignment copies the shader struct, whose Locs pointer is shared, so the locations
        // patched above apply to Material too.
        Material = LoadMaterialDefault();
        if (Valid) Material.Shader = Shader;
    }

    public void SetScene(in SceneUniforms s)
    {
        // An invalid program has no uniforms to fill, as Material then runs on the default shader.
        if (!Valid) return;
        Vec3(ViewPos, s.ViewPos); Vec3(SunDir, s.SunDir); Vec3(SunColor, s.SunColor); Vec3(Ambient, s.Ambient);
        Vec3(FogColor, s.FogColor); Float(FogDensity, s.FogDensity);
        // The plain simple variant ends here: its sky, shadow and lamp locations are all -1, and
        // its shadow slot stays untouched.
        if (Simple && !Shadowed) return;
        Vec3(SkyTop, s.SkyTop); Vec3(SkyHorizon, s.SkyHorizon);
        // A shadow map id of 0 means no shadows this frame. The switch is sent either way, because
        // a uniform keeps its last value until it is overwritten.
        Int(UseShadow, s.ShadowMap != 0 ? 1 : 0);
        unsafe
        {
            if (s.ShadowMap != 0)
            {
                if (LightVP >= 0) SetShaderValueMatrix(Shader, LightVP, s.LightVP);
                // Size of one shadow map texel in texture coordinates: a map 2048 wide gives
                // 1/2048, about 0.00049. ShadowSize must therefore be above zero whenever
                // ShadowMap is set.
                Float(ShadowTexel, 1f / s.ShadowSize);
                Float(ShadowFade, 0.8f);
                // Wraps the raw texture id in a texture record so the material can bind it. The
                // texture still belongs to whoever made it.
                Material.Maps[1].Texture = new RlTexture { Id = s.ShadowMap, Width = s.ShadowSize, Height = s.ShadowSize, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
            }
            else Material.Maps[1].Texture = default;
        }
        if (Simple && !Shadowed) return;
        // Sent even when zero, so lamps from an earlier frame do not linger. With no lamps the
        // arrays are not read and may be null.
        Int(LightCount, s.LightCount);
        if (s.LightCount > 0)
        {
            if (LightPosRange >= 0) SetShaderValueV(Shader, LightPosRange, s.LightPosRange, ShaderUniformDataType.Vec4, s.LightCount);
            if (LightColor >= 0) SetShaderValueV(Shader, LightColor, s.LightColor, ShaderUniformDataType.Vec3, s.LightCount);
            if (LightSpot >= 0) SetShaderValueV(Shader, LightSpot, s.LightSpot, ShaderUniformDataType.Vec4, s.LightCount);
        }
    }

    /// <summary>Sends a material's values; <paramref name="opaque"/> ignores its alpha.</summary>
    public unsafe void SetMaterial(EngineMaterial? m, bool opaque, bool mirrored, RlTexture texture)
    {
        // The default shader still shows the picture, but colour, emission and the other material
        // values are not applied.
        if (!Valid) { Material.Maps[0].Texture = texture; return; }
        // A null material falls back to white, no emission, smoothness 0.3, metallic 0 and texture
        // scale 1. The values are sent on each call, since a skipped one would leave the previous
        // surface's value in the shader.
        var color = m?.Color ?? Color.White;
        if (opaque) color = color with { A = 1f };
        if (MatColor >= 0) SetShaderValue(Shader, MatColor, new Vector4(color.R, color.G, color.B, color.A), ShaderUniformDataType.Vec4);
        Vec3(Emission, m != null ? new Vector3(m.Emission.R, m.Emission.G, m.Emission.B) : Vector3.Zero);
        float smooth = Math.Clamp(m?.Smoothness ?? 0.3f, 0f, 1f);
        Float(Smoothness, smooth);
        // Turns smoothness into a specular exponent that doubles with each 0.1: 0 gives 2, the
        // default 0.3 gives 2^4 = 16, and 1 gives 2^11 = 2048. The clamp above keeps it within
        // that range.
        Float(Shininess, MathF.Pow(2f, 10f * smooth + 1f));
        Float(Metallic, Math.Clamp(m?.Metallic ?? 0f, 0f, 1f));
        Int(Unlit, m is { Unlit: true } ? 1 : 0);
        Int(DoubleSided, m is { DoubleSided: true } ? 1 : 0);
        Int(Mirrored, mirrored ? 1 : 0);
        if (TexScale >= 0) SetShaderValue(Shader, TexScale, m?.TextureScale ?? Vector2.One, ShaderUniformDataType.Vec2);
        Material.Maps[0].Texture = texture;
    }

    private void Vec3(int loc, Vector3 v) { if (loc >= 0) SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3); }
    private void Float(int loc, float v) { if (loc >= 0) SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float); }
    private void Int(int loc, int v) { if (loc >= 0) SetShaderValue(Shader, loc, v, ShaderUniformDataType.Int); }

    public unsafe void Dispose()
    {
        // The textures are borrowed, so their handles are cleared here without unloading them.
        Material.Maps[0].Texture = default; Material.Maps[1].Texture = default;
        if (Valid) UnloadShader(Shader);
    }
}

/// <summary>The frame's values shared by every surface: camera, sun, sky, fog, lamps, shadow map.</summary>
internal struct SceneUniforms
{
    public Vector3 ViewPos, SunDir, SunColor, Ambient, SkyTop, SkyHorizon, FogColor;
    public float FogDensity;
    /// <summary>
    /// Graphics texture id of the shadow map, or 0 for none. ShadowSize and LightVP are read only
    /// when it is set.
    /// </summary>
    public uint ShadowMap;
    public int ShadowSize;
    public Matrix4x4 LightVP;
    public int LightCount;
    /// <summary>
    /// Lamp data in parallel arrays: index i in each describes the same lamp. Each array that is
    /// sent needs at least LightCount entries.
    /// </summary>
    public Vector4[] LightPosRange;
    public Vector3[] LightColor;
    public Vector4[] LightSpot;
}
