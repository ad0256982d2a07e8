/*
 * Applies each quality level to a fresh QualitySettings and checks the RenderProfile derived from
 * it, with no game booted. The first test pins the exact features per level, the second the order
 * of distances and sizes between levels.
 */
using Korvanta.Engine.Rendering;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Tests.Foundation;

/// <summary>The settings page's three quality levels give the renderer three different amounts of work.</summary>
public class RenderProfileTests
{
    [Theory]
    [InlineData(0, 0, false, true, 0)]
    [InlineData(1, 1, true, false, 4)]
    [InlineData(2, 2, true, false, 6)]
    public void Each_quality_level_of_the_settings_gives_its_own_renderer_profile(int level, int tier, bool shadowMap, bool simple, int lights)
    {
        var q = new QualitySettings();
        Assert.True(GameSettingsData.ApplyQuality(q, level));
        var p = RenderProfile.From(q);
        Assert.Equal(tier, p.Tier);
        Assert.Equal(shadowMap, p.ShadowMap);
        Assert.Equal(simple, p.SimpleShader);
        Assert.Equal(lights, p.PointLights);
        // Blob shadows stand in exactly when there is no shadow map.
        Assert.Equal(!shadowMap, p.BlobShadows);
        // Level 2 asks for 8 samples in its settings, yet the profile holds 4, the same as level
        // 1.
        Assert.Equal(level == 0 ? 0 : 4, p.Multisampling);
    }

    [Fact]
    public void Higher_levels_draw_farther_and_keep_more_ground_detail()
    {
        var p = Enumerable.Range(0, 3).Select(l => { var q = new QualitySettings(); GameSettingsData.ApplyQuality(q, l); return RenderProfile.From(q); }).ToArray();
        Assert.True(p[0].DrawDistance > 0 && p[0].DrawDistance < p[1].DrawDistance);
        // Zero means no limit here, so this distance cannot be compared with the other two.
        Assert.Equal(0f, p[2].DrawDistance); // to the far plane
        Assert.True(p[0].TerrainDetailDistance < p[1].TerrainDetailDistance && p[1].TerrainDetailDistance < p[2].TerrainDetailDistance);
        Assert.True(p[1].ShadowMapSize < p[2].ShadowMapSize);
        // 30 × 32 = 960 goes up to 1024, and 40 × 64 = 2560 up to 4096.
        Assert.Equal(1024, p[1].ShadowMapSize);  // 30 m square at 32 texels a metre
        Assert.Equal(4096, p[2].ShadowMapSize);  // 40 m square at 64 texels a metre
    }
}
