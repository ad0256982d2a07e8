using System.Numerics;
using Korvanta.Engine.UI;
using Korvanta.Game.Foundation;
using Korvanta.Game.Garage;

namespace Korvanta.Game.Tests.Garage;

/// <summary>The garage camera's close views: the car part stands beside the page's card, and the driver is out of the way.</summary>
public class GarageViewpointTests : IDisposable
{
    private readonly GameFixture _g = new();
    public void Dispose() { UILayout.RightToLeft = false; _g.Dispose(); }

    private void RunToHome()
    {
        _g.RunUntilScene(GameConstants.SELECTLANGUAGE_SCENE_NAME);
        _g.Click("EnglishBtn");
        _g.RunUntilScene(GameConstants.HOME_SCENE_NAME, 30);
        _g.Frames(2);
    }

    [Fact]
    public void The_decal_views_hide_the_driver_and_the_free_orbit_brings_him_back()
    {
        RunToHome();
        var driver = _g.Host.Scenes.Find(GarageCameraRig.CHARACTER_NAME, includeInactive: true)!;
        Assert.True(driver.ActiveSelf);
        Assert.True(GaragePanels.instance!.Open("DecalPanel"));
        _g.Frames(2);
        Assert.False(driver.ActiveSelf);
        GaragePanels.instance!.Close();
        _g.Frames(2);
        Assert.True(driver.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_close_view_steps_aside_the_same_way_as_the_orbit_beside_a_page(bool rightToLeft)
    {
        RunToHome();
        UILayout.RightToLeft = rightToLeft;
        var cams = CameraManagers.instance!;
        cams.FreeOrbit(besidePage: true);
        float orbitSide = MathF.Sign(cams.cameraMoveIns!.vectCamOffset.X);

        var pos = new Vector3(0, 1.4f, 7.8f);
        var look = new Vector3(0, 0.7f, 1.4f);
        var (p, a) = cams.BesidePage(pos, look);
        // the aim keeps its direction and distance; only the standpoint moves sideways
        Assert.Equal(look - pos, a - p);
        var shift = p - pos;
        Assert.Equal(0, shift.Y, 4);
        Assert.Equal(cams.viewpointAside * (look - pos).Length(), shift.Length(), 3);
        // the orbit's sideways axis for a camera looking along this view
        var forward = Vector3.Normalize(look - pos);
        var right = Vector3.Normalize(new Vector3(forward.Z, 0, -forward.X));
        Assert.Equal(orbitSide, MathF.Sign(Vector3.Dot(shift, right)));
        Assert.Equal(rightToLeft ? 1 : -1, orbitSide);
    }
}
