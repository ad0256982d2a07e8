namespace Korvanta.Engine.Rendering;

/// <summary>
/// What the renderer does at a quality level, read from the global quality settings (which the settings page fills).
/// Low: no shadow map (a soft patch under each object instead), no multisampling, the simple surface shader, props
/// drawn to 260 m, the ground coarse beyond 45 m. Medium: a sun shadow map near the camera, multisampling, the full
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
    public int Multisampling { get; init; }
    /// <summary>Objects farther than this are not drawn (the ground is always drawn, coarser with distance).</summary>
    public float DrawDistance { get; init; }
    /// <summary>Ground nearer than this is drawn at full detail; each further step of this distance halves the detail.</summary>
    public float TerrainDetailDistance { get; init; }

    public static RenderProfile From(QualitySettings q)
    {
        int tier = TierOf(q);
        int lights = Math.Clamp(q.PixelLightCount, 0, 8);
        return tier switch
        {
            0 => new RenderProfile
            {
                Tier = 0, ShadowMap = false, BlobShadows = true, SimpleShader = true, PointLights = 0, Multisampling = 0,
                DrawDistance = 260f, TerrainDetailDistance = 45f,
            },
            1 => new RenderProfile
            {
                Tier = 1, ShadowMap = true, ShadowMapSize = SizeOf(q.ShadowResolution), ShadowRadius = Math.Clamp(q.ShadowDistance, 15f, 250f),
                SimpleShader = false, PointLights = lights, Multisampling = q.AntiAliasing > 0 ? 4 : 0,
                DrawDistance = 600f, TerrainDetailDistance = 110f,
            },
            _ => new RenderProfile
            {
                Tier = 2, ShadowMap = true, ShadowMapSize = SizeOf(q.ShadowResolution), ShadowRadius = Math.Clamp(q.ShadowDistance, 15f, 250f),
                SimpleShader = false, PointLights = lights, Multisampling = q.AntiAliasing > 0 ? 4 : 0,
                DrawDistance = 0f, TerrainDetailDistance = 260f,
            },
        };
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

    private static int SizeOf(ShadowQuality s) => s switch { ShadowQuality.Low => 1024, ShadowQuality.VeryHigh => 4096, _ => 2048 };
}
