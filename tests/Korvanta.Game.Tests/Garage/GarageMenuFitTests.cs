/*
 * Boots the game to the home screen, opens the garage menu and compares each page button's bottom
 * edge with that of the scrolling list. The buttons are gathered by their "Open_" prefix, so a
 * page added later is checked too.
 */
using Korvanta.Engine.UI;
using Korvanta.Game.Foundation;
using Korvanta.Game.Garage;

namespace Korvanta.Game.Tests.Garage;

/// <summary>The garage's first page shows every page's button at once in a 16:9 window, none hidden below the card's edge.</summary>
public class GarageMenuFitTests : IDisposable
{
    private readonly GameFixture _g = new();
    public void Dispose() => _g.Dispose();

    [Fact]
    public void Every_garage_page_button_is_inside_the_visible_list_without_scrolling()
    {
        _g.RunUntilScene(GameConstants.SELECTLANGUAGE_SCENE_NAME);
        _g.Click("EnglishBtn");
        _g.RunUntilScene(GameConstants.HOME_SCENE_NAME);
        _g.Frames(2);
        foreach (var name in new[] { "TutorialPanel", "RateUsPopup", "InstagramPopup" })
            _g.Host.Scenes.Find(name, includeInactive: true)?.SetActive(false);
        Assert.True(_g.Click("GarageBtn"));
        _g.Frames(2);
        var ui = UISystem.For(_g.Host);
        // Positions are computed here explicitly, so the rectangles read below are current.
        ui.Layout();
        var list = ui.Find<UIScrollView>("GarageMenuList")!;
        var buttons = ui.PressableNames().Where(n => n.StartsWith("Open_")).Select(n => ui.Find<UIButton>(n)!).ToList();
        // Guards against an empty check: Assert.All passes on an empty list, so one known page
        // must be among the buttons found.
        Assert.Contains(buttons, b => b.Name == "Open_" + CharacterCustomizationPanel.NAME);
        // Half a pixel of slack absorbs rounding in the layout.
        Assert.All(buttons, b => Assert.True(b.ScreenRect.Bottom <= list.ScreenRect.Bottom + 0.5f,
            $"{b.Name} ends at {b.ScreenRect.Bottom}, the list at {list.ScreenRect.Bottom}"));
    }
}
