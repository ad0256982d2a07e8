/*
 * Drives a ThirdPersonController over flat ground by calling Step by hand with a 1/60 s time step,
 * then checks where the figure ends up. World builds the host, the ground and the figure, and each
 * test disposes that host when it ends. The figure starts out facing +Z, so Z measures how far it
 * walked.
 */
using System.Numerics;
using Korvanta.Engine.Characters;
using Korvanta.Engine.Physics;

namespace Korvanta.Engine.Tests.Characters;

public class ThirdPersonControllerTests
{
    private static (GameHost host, ThirdPersonController walker) World()
    {
        var host = new GameHost();
        Terrain.CreateFlat("ground", new Vector3(-50, 0, -50), 100, 100, 4, SurfaceType.Sand);
        var figure = new GameObject("Figure");
        figure.Transform.Position = new Vector3(0, 0.5f, 0);
        var walker = figure.AddComponent<ThirdPersonController>();
        walker.IsLocal = false;
        host.RunFrames(2);
        return (host, walker);
    }

    [Fact]
    public void The_figure_lands_walks_along_its_heading_and_turns()
    {
        var (host, w) = World();
        using var _ = host;
        // The figure starts 0.5 above the ground, so a second of steps without input lets it fall
        // and settle before walking is measured.
        for (int i = 0; i < 60; i++) w.Step(0, 0, false, 1 / 60f);
        Assert.True(w.IsGrounded);
        Assert.Equal(0, w.Transform.Position.Y, 2);
        for (int i = 0; i < 60; i++) w.Step(1, 0, false, 1 / 60f);
        // Sixty steps of 1/60 s make one second, so the distance covered equals the speed.
        Assert.Equal(w.WalkSpeed, w.Transform.Position.Z, 1);
        Assert.Equal(0, w.Transform.Position.X, 2);
        for (int i = 0; i < 36; i++) w.Step(0, 1, false, 1 / 60f); // 90 degrees to the right
        var fwd = Vector3.Transform(Vector3.UnitZ, w.Transform.Rotation);
        Assert.True(MathF.Abs(MathF.Abs(fwd.X) - 1) < 0.05f, $"heading {fwd}");
    }

    [Fact]
    public void A_wall_stops_the_figure_and_a_jump_comes_back_down()
    {
        var (host, w) = World();
        using var _ = host;
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(0, 1, 3);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10, 2, 0.5f);
        host.RunFrames(2);
        for (int i = 0; i < 180; i++) w.Step(1, 0, false, 1 / 60f);
        // The wall is centred at Z 3 and 0.5 deep, so its near face is at 2.75; the lower bound of
        // 2 shows the figure did walk up to it.
        Assert.True(w.Transform.Position.Z < 2.75f, $"walked to {w.Transform.Position}");
        Assert.True(w.Transform.Position.Z > 2f);
        w.Step(0, 0, true, 1 / 60f);
        Assert.False(w.IsGrounded);
        float top = 0;
        // The peak is kept during the loop because the figure is back on the ground when it ends.
        for (int i = 0; i < 120; i++) { w.Step(0, 0, false, 1 / 60f); top = MathF.Max(top, w.Transform.Position.Y); }
        Assert.True(top > 0.5f);
        Assert.True(w.IsGrounded);
    }
}
