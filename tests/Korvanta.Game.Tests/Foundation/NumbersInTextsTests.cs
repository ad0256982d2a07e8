using Korvanta.Engine;
using Korvanta.Engine.Text;
using Korvanta.Engine.UI;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Tests.Foundation;

/// <summary>A number and a translated word are put together in typing order and shaped as one line.</summary>
public class NumbersInTextsTests
{
    [Theory]
    [InlineData("{0} عملة", 40, "40")]
    [InlineData("{0} كم/س", 51, "51")]
    [InlineData("{0} coins", 40, "40 coins")]
    public void A_composed_line_reads_the_number_first_in_its_own_direction(string pattern, int number, string expectedEnd)
    {
        string shown = LocalizationManager.ComposeText(pattern, number);
        Assert.Equal(ArabicShaper.Shape(string.Format(pattern, number)), shown);
        // Arabic is read from the right: the number, written first, is drawn at the right end.
        if (ArabicShaper.ContainsArabic(pattern)) Assert.EndsWith(expectedEnd, shown);
        else Assert.Equal(expectedEnd, shown);
    }

    [Fact]
    public void A_translation_whose_placeholder_is_broken_shows_the_fallback()
    {
        // no language loaded: the key is unknown and the fallback is the text; a broken fallback shows as written
        Assert.Equal("7 coins", LocalizationManager.Compose("NoSuchKeyForTheTest", "{0} coins", 7));
        Assert.Equal("{1} coins", LocalizationManager.ComposeText("{1} coins", 7));
    }

    private static UILabel Label(GameObject root, string name) => root.FindDescendant(name)!.GetComponent<UILabel>()!;

    [Fact]
    public void Fuel_packs_fuel_count_and_level_on_the_arabic_home_screen_are_composed_before_shaping()
    {
        using var g = new GameFixture("Arabic");
        g.RunUntilScene(GameConstants.SELECTLANGUAGE_SCENE_NAME);
        g.Click("ArabicBtn");
        g.RunUntilScene(GameConstants.HOME_SCENE_NAME);
        g.Frames(31);
        var root = g.Host.Scenes.Find("FuelPanel", includeInactive: true)!;
        var price = Label(root.FindDescendant("FuelPack4")!, "Price");
        Assert.Equal(ArabicShaper.Shape($"{4 * GameConstants.FUEL_UNIT_PRICE} عملة"), price.Text);
        Assert.EndsWith($"{4 * GameConstants.FUEL_UNIT_PRICE}", price.Text);

        var p = PlayerData.instance!;
        var fuel = g.Host.Scenes.Find("FuelText", includeInactive: true)!.GetComponent<UILabel>()!;
        Assert.Equal(ArabicShaper.Shape($"الوقود  {p.FuelAvailable}/{GameConstants.MAX_FUEL}"), fuel.Text);
        var level = g.Host.Scenes.Find("LevelText", includeInactive: true)!.GetComponent<UILabel>()!;
        Assert.Equal(ArabicShaper.Shape($"المستوى {p.PlayerLevel}"), level.Text);
    }
}
