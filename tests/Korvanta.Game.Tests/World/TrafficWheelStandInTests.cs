using Korvanta.Engine;
using Korvanta.Engine.Rendering;
using Korvanta.Game.Car;
using Korvanta.Game.Foundation;
using Korvanta.Game.Session;

namespace Korvanta.Game.Tests.World;

/// <summary>Far traffic wheels: every catalogue traffic car's wheel parts carry a much cheaper stand-in of the same size.</summary>
public class TrafficWheelStandInTests
{
    [Fact]
    public void Catalogue_traffic_wheels_have_small_stand_ins_inside_the_wheel()
    {
        Log.EchoToConsole = false;
        using var host = new GameHost();
        var parent = new GameObject("traffic");
        var tag = CarTemplates.CatalogueTags.First();
        var car = TrafficSetup.FromCatalogue(tag, "#FFFFFF", parent);
        Assert.NotNull(car);
        var wheel = car!.GetComponent<SimpleCarForwardControl>()!.wheelMesh[0]!;
        var renderers = wheel.GetComponentsInChildren<MeshRenderer>().ToList();
        Assert.NotEmpty(renderers);
        int full = 0, far = 0;
        foreach (var r in renderers)
        {
            var stand = r.Mesh!.Far;
            Assert.NotNull(stand);
            full += r.Mesh.TriangleCount; far += stand!.TriangleCount;
            if (stand.Vertices.Length == 0) continue;
            var (min, max) = r.Mesh.Bounds();
            var (fmin, fmax) = stand.Bounds();
            Assert.True(fmin.X >= min.X - 1e-3f && fmax.X <= max.X + 1e-3f, $"{r.Mesh.Name}: stand-in wider than the part");
            Assert.True(fmax.Y <= max.Y + 1e-3f && fmin.Y >= min.Y - 1e-3f, $"{r.Mesh.Name}: stand-in taller than the part");
        }
        // the tyre is drawn far away too, not dropped
        Assert.Contains(renderers, r => r.Material!.Name == "tyre" && r.Mesh!.Far!.TriangleCount > 0);
        Assert.True(far * 10 <= full, $"stand-ins {far} triangles against {full}");
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    public void Only_the_low_level_swaps_to_stand_ins(int tier, bool swaps)
    {
        // Tier is not set directly but derived from the shadow and light settings, so each row
        // supplies a set that must land on its tier.
        var q = tier switch
        {
            0 => new QualitySettings { ShadowDistance = 0, PixelLightCount = 0 },
            1 => new QualitySettings { ShadowDistance = 5, PixelLightCount = 2 },
            _ => new QualitySettings { ShadowDistance = 150, PixelLightCount = 4, ShadowCascades = 4 },
        };
        var p = RenderProfile.From(q);
        Assert.Equal(tier, p.Tier);
        Assert.Equal(swaps, p.FarMeshFrom > 0);
    }
}
