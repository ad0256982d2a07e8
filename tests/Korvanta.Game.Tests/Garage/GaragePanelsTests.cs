/*
 * Checks GaragePanels with small fake pages that count their calls, and HudSlots by asking for
 * each named slot. Both are added as components to a canvas and then built, before anything is
 * registered or looked up.
 */
using Korvanta.Engine;
using Korvanta.Engine.UI;
using Korvanta.Game.Garage;
using Korvanta.Game.Session;

namespace Korvanta.Game.Tests.Garage;

/// <summary>The garage's page registry and the driving HUD's mount points.</summary>
public class GaragePanelsTests : IDisposable
{
    private readonly GameHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Records how often the registry builds, opens and closes it. Its one button gives the test
    /// something to click once the page is hidden.
    /// </summary>
    private sealed class Page(string name, int viewpoint) : IGaragePage
    {
        public int Builds, Opens, Closes;
        public string Name => name;
        public string Menu => "Customize";
        public string TitleKey => name + "Title";
        public string TitleFallback => name;
        public int Viewpoint => viewpoint;
        public void Build(UIImage panel, GaragePanels garage) { Builds++; UIFactory.Button(panel, name + "Save", "save", new System.Numerics.Vector2(100, 50)); }
        public void Opened() => Opens++;
        public void Closed() => Closes++;
    }

    [Fact]
    public void Pages_open_one_at_a_time_built_once_with_their_viewpoint()
    {
        var canvas = UIFactory.Canvas("HomeCanvas");
        var garage = canvas.GameObject.AddComponent<GaragePanels>();
        garage.Build(canvas);
        var paint = new Page("TestPaintPanel", 2);
        var decals = new Page("TestDecalPanel", 3);
        garage.Register(paint);
        garage.Register(decals);
        // Its viewpoint, 9, must not turn up in the list of views, which would show that it had
        // replaced the first page.
        garage.Register(new Page("TestPaintPanel", 9));   // a second page of one name is refused
        var views = new List<int>();
        garage.ViewpointRequested += views.Add;

        Assert.True(garage.Open("TestPaintPanel"));
        Assert.True(garage.Open("TestDecalPanel"));
        Assert.True(garage.Open("TestPaintPanel"));
        // An unknown name returns false and leaves the current page open, so Close still has the
        // paint page to close.
        Assert.False(garage.Open("NoSuchPanel"));
        garage.Close();

        // Paint is closed twice, once when decals opens and once by Close, but built only the
        // first time.
        Assert.Equal((1, 2, 2), (paint.Builds, paint.Opens, paint.Closes));
        Assert.Equal((1, 1, 1), (decals.Builds, decals.Opens, decals.Closes));
        // One request per successful opening, then 0 from Close for the free view.
        Assert.Equal(new[] { 2, 3, 2, 0 }, views);
        Assert.Null(garage.Current);
        // The filter leaves out any other page listed under the same menu; registration order is
        // kept.
        Assert.Equal(new[] { "TestPaintPanel", "TestDecalPanel" }, garage.PagesIn("Customize").Select(p => p.Name).Where(n => n.StartsWith("Test")));
        Assert.False(UISystem.For(_host).Click("TestPaintPanelSave"));   // hidden pages take no clicks
    }

    [Fact]
    public void The_hud_has_every_named_slot()
    {
        var canvas = UIFactory.Canvas("HudCanvas");
        var hud = canvas.GameObject.AddComponent<HudSlots>();
        hud.Build(canvas);
        foreach (var name in new[] { HudSlots.Music, HudSlots.Chat, HudSlots.PlayersList, HudSlots.Minimap, HudSlots.DisconnectMessage })
            Assert.Equal(name, hud.Get(name).Name);
        Assert.Same(hud, HudSlots.Current);
    }
}
