/*
 * Checks how GameConstants.setLocalizedNames fills its static names through the LocalizedText
 * hook, and the exact value of two float constants. A test installs a hook, calls
 * setLocalizedNames and reads the names back. The hook is static, so Dispose clears it after each
 * test.
 */
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Tests.Foundation;

public sealed class GameConstantsTests : IDisposable
{
    public void Dispose() => GameConstants.LocalizedText = null;

    [Fact]
    public void Localised_names_replace_the_titles_with_shaping_only_where_shown()
    {
        var asked = new List<(string Key, string Fallback, bool Shaped)>();
        GameConstants.LocalizedText = (key, fallback, shaped) =>
        {
            asked.Add((key, fallback, shaped));
            // Returning the fallback acts as a table without the key, so the other names show
            // their default titles.
            return key == "BahrahTitle" ? "بحرة" : fallback; // a table that knows one title
        };
        GameConstants.setLocalizedNames();

        Assert.Equal("بحرة", GameConstants.A_Bahrah_SCENE_NAME);
        Assert.Equal("Jabal Al Lawz", GameConstants.A_JabalAlLawz_SCENE_NAME);
        Assert.Equal("Al Qassim", GameConstants.A_AlQassim_NAME);
        Assert.Equal("AlAhsa", GameConstants.A_AlAhsa_SCENE_NAME);
        Assert.Equal("Zelmira", GameConstants.GameName);
        Assert.Equal("Zelmira", GameConstants.SHARE_SCREENSHOT_MESSAGE);
        Assert.Equal(9, asked.Count);
        Assert.Contains(("recordedVideoTitle", "Zelmira", false), asked);
        // The video title is the one text asked for without shaping; the other eight of the nine
        // look-ups ask for it.
        Assert.All(asked.Where(a => a.Key != "recordedVideoTitle"), a => Assert.True(a.Shaped));
    }

    [Fact]
    public void Without_a_language_loaded_the_names_stay()
    {
        // This first pass gives the names a text that differs from the defaults, so the later
        // checks can tell a kept name from a reset one.
        GameConstants.LocalizedText = (_, _, _) => "Rumah!";
        GameConstants.setLocalizedNames();
        GameConstants.LocalizedText = null;
        GameConstants.setLocalizedNames();
        Assert.Equal("Rumah!", GameConstants.A_Rumah_SCENE_NAME);

        // A failing lookup keeps the current text instead of throwing.
        GameConstants.LocalizedText = (_, _, _) => throw new InvalidOperationException("table not loaded");
        GameConstants.setLocalizedNames();
        Assert.Equal("Rumah!", GameConstants.A_Rumah_SCENE_NAME);
    }

    [Fact]
    public void Float_tuning_values_are_the_nearest_32_bit_floats()
    {
        // Widening to double shows the exact value held in the float: 0.06 becomes
        // 0.05999999865889549, which a comparison between floats would not reveal.
        Assert.Equal(0.05999999865889549, (double)GameConstants.MOTOR_UPGRADE_LEVEL_PRICE_MULTIPLIER);
        Assert.Equal(0.30000001192092896, (double)GameConstants.SLOW_BUTTON_VALUE);
    }
}
