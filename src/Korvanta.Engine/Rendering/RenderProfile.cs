namespace Korvanta.Engine.Rendering;

/// <summary>
/// What the renderer does at a quality level, read from the global quality settings (which the settings page fills).
/// Low: no shadow map (a soft patch under each object instead), no anti-aliasing, the simple surface shader, props
/// drawn to 260 m, far wheels and the like as their cheap stand-ins beyond 30 m, far detailed meshes coarsened where
/// that moves no corner by more than 2.5 pixels, the ground coarse beyond 45 m, nothing smaller than three pixels
/// across. Medium: a sun shadow map near the camera, anti-aliasing (four samples a pixel, or an edge filter where the
/// processor draws), the full
/// shader with lamps and highlights, props to 600 m, the ground detailed to 110 m. High: a larger and sharper shadow
/// map, props to the camera's far plane, the ground detailed to 260 m.
/// </summary>
public sealed record RenderProfile
{
    /// <summary>0 low, 1 medium, 2 high.</summary>
    public int Tier { get; init; }
    public bool ShadowMap { get; init; }
    public int ShadowMapSize { get; init; }
    /// <summary>Half the width of the shadowed square around the camera, in metres.</summary>
    public float ShadowRadius { get; init; }
    /// <summary>A soft dark patch under shadow-casting objects where there is no shadow map.</summary>
    public bool BlobShadows { get; init; }
    public bool SimpleShader { get; init; }
    public int PointLights { get; init; }
    /// <summary>Samples a pixel the level asks for (0 or 4); a software renderer smooths edges with a filter instead.</summary>
    public int Multisampling { get; init; }
    /// <summary>Objects farther than this are not drawn (the ground is always drawn, coarser with distance).</summary>
    public float DrawDistance { get; init; }
    /// <summary>Ground nearer than this is drawn at full detail; each further step of this distance halves the detail.</summary>
    public float TerrainDetailDistance { get; init; }
    /// <summary>Objects whose bounding sphere would be smaller than this many pixels across (radius) are not drawn.</summary>
    public float MinPixelRadius { get; init; }
    /// <summary>Meshes with a cheaper stand-in (<see cref="Mesh.Far"/>) are drawn as that beyond this many metres; 0 never.</summary>
    public float FarMeshFrom { get; init; }
    /// <summary>
    /// Detailed meshes far enough away that a coarse stand-in would move no corner by more than this many pixels are
    /// drawn as that stand-in (<see cref="FarMeshes"/>); 0 never.
    /// </summary>
    public float FarDetailPixels { get; init; }
    /// <summary>Objects wholly behind big solid things nearer the camera are not drawn (<see cref="OcclusionBuffer"/>).</summary>
    public bool Occlusion { get; init; } = true;
    /// <summary>Blend between picture sizes (trilinear); off, the nearer size is read alone (half the reads).</summary>
    public bool Trilinear { get; init; }
    /// <summary>Smaller copies of pictures for far surfaces; off, every read is from the full picture.</summary>
    public bool MipMaps { get; init; } = true;
    /// <summary>Anisotropic samples for repeating ground and floor pictures (8: for every picture); 0 none.</summary>
    public int Anisotropy { get; init; }

    public static RenderProfile From(QualitySettings q)
    {
        int tier = TierOf(q);
        int lights = Math.Clamp(q.PixelLightCount, 0, 8);
        int aniso = q.AnisotropicFiltering switch { AnisotropicMode.Disable => 0, AnisotropicMode.ForceEnable => 8, _ => 2 };
        var p = tier switch
        {
            0 => new RenderProfile
            {
                Tier = 0, ShadowMap = false, BlobShadows = true, SimpleShader = true, PointLights = 0, Multisampling = 0,
                DrawDistance = 260f, TerrainDetailDistance = 45f, FarMeshFrom = 30f, FarDetailPixels = 2.5f,
            },
            1 => new RenderProfile
            {
                Tier = 1, ShadowMap = true, ShadowMapSize = SizeOf(q.ShadowResolution, q.ShadowDistance), ShadowRadius = Math.Clamp(q.ShadowDistance, 15f, 250f),
                SimpleShader = false, PointLights = lights, Multisampling = q.AntiAliasing > 0 ? 4 : 0,
                DrawDistance = 600f, TerrainDetailDistance = 110f, FarDetailPixels = 1f,
            },
            _ => new RenderProfile
            {
                Tier = 2, ShadowMap = true, ShadowMapSize = SizeOf(q.ShadowResolution, q.ShadowDistance), ShadowRadius = Math.Clamp(q.ShadowDistance, 15f, 250f),
                SimpleShader = false, PointLights = lights, Multisampling = q.AntiAliasing > 0 ? 4 : 0,
                DrawDistance = 0f, TerrainDetailDistance = 260f,
            },
        };
        return p with { Trilinear = tier > 0, Anisotropy = aniso, MinPixelRadius = tier switch { 0 => 1.5f, 1 => 1f, _ => 0.5f } };
    }

    /// <summary>
    /// The level the settings describe: no shadows and no lamps is low; shadow cascades or a long shadow distance is high;
    /// anything between is medium.
    /// </summary>
    public static int TierOf(QualitySettings q)
    {
        if (q.ShadowDistance <= 0 && q.PixelLightCount <= 0) return 0;
        if (q.ShadowCascades >= 2 || q.ShadowDistance >= 10 || q.ShadowResolution == ShadowQuality.VeryHigh) return 2;
        return 1;
    }

    /// <summary>
    /// The shadow map's side: the resolution setting gives the most texels per metre (low 16, high 32, very high 64);
    /// a small shadowed area needs no more than that, so the map is the smallest power of two holding it (512 to 4096).
    /// Clearing and drawing a 2048² map for the 30 m around the car costs four times the 1024² one that is enough.
    /// </summary>
    public static int SizeOf(ShadowQuality s, float shadowDistance)
    {
        float perMetre = s switch { ShadowQuality.Low => 16f, ShadowQuality.VeryHigh => 64f, _ => 32f };
        float side = 2 * Math.Clamp(shadowDistance, 15f, 250f) * perMetre;
        int size = 512;
        while (size < side && size < 4096) size *= 2;
        return size;
    }
}
