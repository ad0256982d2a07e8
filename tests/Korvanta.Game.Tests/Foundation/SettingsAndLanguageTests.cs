/*
 * Checks that settings and language choices reach everything that depends on them: stored
 * preferences, vehicle steering flags, renderer settings, loaded texts and map titles. Each test
 * boots its own game, some with another device language, and runs 2.5 seconds so the services
 * exist. Tests that need a chosen language or the home scene go through the language scene first.
 * Some results can be seen only in the log, so those tests collect its lines while they act.
 */
using Korvanta.Engine;
using Korvanta.Engine.Rendering;
using Korvanta.Engine.Vehicles;
using Korvanta.Game.Foundation;
using Korvanta.Game.Services;

namespace Korvanta.Game.Tests.Foundation;

public class SettingsAndLanguageTests
{
    [Fact]
    public void Fresh_settings_are_medium_quality_arrows_and_the_default_volumes()
    {
        using var g = new GameFixture();
        g.Seconds(2.5f);
        var s = GameSettingsData.instance!;
        var q = QualitySettings.For(g.Host);
        // Quality level 1 is medium and control type 0 is arrows, which leaves both steering flags
        // below off.
        Assert.Equal((0.2f, 0.5f, 1, 0), (s.getMusicVolume(), s.getCarVolume(), s.getQualityLevel(), s.getControlType()));
        Assert.Equal((4, 3f), (q.AntiAliasing, q.ShadowDistance));
        Assert.False(VehicleGlobalSettings.Instance.UseSteeringWheel);
        Assert.False(VehicleGlobalSettings.Instance.UseTilt);
    }

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    [InlineData(2, false, true)]
    public void Control_type_sets_the_steering_flags(int type, bool wheel, bool tilt)
    {
        using var g = new GameFixture();
        g.Seconds(2.5f);
        // Tilt is switched on first, so types 0 and 1 must also clear a flag that an earlier
        // choice left set.
        GameSettingsData.instance!.SetControlType(2);
        GameSettingsData.instance.SetControlType(type);
        Assert.Equal((wheel, tilt), (VehicleGlobalSettings.Instance.UseSteeringWheel, VehicleGlobalSettings.Instance.UseTilt));
        Assert.Equal(type, PreferencesUtility.GetPlayerControl());
    }

    [Theory]
    [InlineData(0, 0, 0, 0f)]
    [InlineData(2, 8, 6, 20f)]
    public void Quality_levels_reach_the_renderer(int level, int aa, int lights, float shadow)
    {
        using var g = new GameFixture();
        g.Seconds(2.5f);
        GameSettingsData.instance!.setQualityLevel(level);
        var q = QualitySettings.For(g.Host);
        Assert.Equal((aa, lights, shadow), (q.AntiAliasing, q.PixelLightCount, q.ShadowDistance));
        // The refusal must come before anything is written, which is why the anti-aliasing is read
        // again afterwards.
        Assert.False(GameSettingsData.ApplyQuality(q, 7)); // an unknown level applies nothing
        Assert.Equal(aa, q.AntiAliasing);
    }

    [Theory]
    [InlineData("French", "English", true)]   // no table: English, stored before the language scene
    [InlineData("Russian", "Russian", false)]  // a table exists: used without storing a preference
    [InlineData("Arabic", "Arabic", false)]
    public void First_start_follows_the_device_language(string device, string loaded, bool stored)
    {
        using var g = new GameFixture(device);
        g.Seconds(2.5f);
        var loc = LocalizationManager.instance!;
        // French has no table, so English is loaded and stored as the preference. Russian and
        // Arabic load directly and leave the preference unset.
        Assert.Equal(loaded, loc.language);
        Assert.Equal(stored, PreferencesUtility.isPreferredLanguageSelected());
        Assert.True(loc.Strings.Count > 40);
    }

    [Fact]
    public void A_device_in_arabic_counts_as_arabic_even_with_english_chosen()
    {
        using var g = new GameFixture("Arabic");
        g.RunUntilScene(GameConstants.SELECTLANGUAGE_SCENE_NAME);
        g.Click("EnglishBtn");
        var loc = LocalizationManager.instance!;
        Assert.Equal("Yes", loc.getString("YesButtonTitle", "?"));
        // The flag follows the device as well as the chosen language, so it stays true while the
        // texts are English. The player's name also begins with the Arabic word.
        Assert.True(loc.IsArabicLanguge);
        Assert.StartsWith("اللاعب", PreferencesUtility.GetNamePlayer());
    }

    [Fact]
    public void Switching_language_in_the_settings_stores_it_reloads_texts_titles_and_the_scene()
    {
        using var g = new GameFixture();
        g.RunUntilScene(GameConstants.SELECTLANGUAGE_SCENE_NAME);
        g.Click("EnglishBtn");
        g.RunUntilScene(GameConstants.HOME_SCENE_NAME);
        var loc = LocalizationManager.instance!;
        // Copied before the switch, so the comparison below still has the English titles if the
        // list is refilled in place.
        var english = LevelData.instance!.levelNameslist.ToArray();
        var lines = new List<string>();
        // The log event is static and shared between tests, so the handler has to be removed in
        // the finally block or it would go on collecting lines.
        Log.LineWritten += lines.Add;
        try
        {
            // The call takes the language's own name, while the store and the manager keep the
            // English name Turkish.
            loc.SetLanguage("Türk");
            Assert.Equal("Turkish", PreferencesUtility.getPreferredLanguage());
            Assert.Equal("Turkish", loc.language);
            Assert.Equal(3, loc.getIndexOfSelectedLanguage());
            // The home scene is active before and after the switch, so only the log line shows
            // that it was loaded again.
            Assert.Contains(lines, l => l.Contains("scene loaded: HomeSceneNEW"));
            var turkish = LevelData.instance.levelNameslist;
            Assert.Equal(8, turkish.Count);
            Assert.NotEqual(english[0], turkish[0]); // "All" is translated
            // The list and the lookup by scene must be rebuilt together, or a map would show
            // different titles in different places.
            Assert.Equal(turkish[3], LevelData.instance.levelsNames[GameConstants.E_Bahrah_SCENE_NAME]);
        }
        finally { Log.LineWritten -= lines.Add; }
    }

    [Fact]
    public void Missing_keys_fall_back_and_log_and_a_table_without_root_gives_no_texts()
    {
        using var g = new GameFixture();
        g.Seconds(2.5f);
        var lines = new List<string>();
        Log.LineWritten += lines.Add;
        try
        {
            // A missing key gives the caller's fallback and a log line, not an exception.
            Assert.Equal("fallback", LocalizationManager.instance!.getString("NoSuchKey", "fallback"));
            Assert.Contains(lines, l => l.Contains("The specified string does not exist: NoSuchKey"));
            Assert.Empty(LocalizationManager.ParseTable("", "Klingon"));
            Assert.Contains(lines, l => l.Contains("The specified language does not exist: Klingon"));
            // Broken XML also ends in an empty table, so a damaged language file does not stop the
            // load.
            Assert.Empty(LocalizationManager.ParseTable("<resources><string name=", "Broken"));
        }
        finally { Log.LineWritten -= lines.Add; }
    }

    [Fact]
    public void Map_titles_are_localised_after_a_language_load()
    {
        using var g = new GameFixture("Russian");
        g.Seconds(2.5f);
        Assert.NotEqual("JabalAlLawz", GameConstants.A_JabalAlLawz_SCENE_NAME);
        // Despite its name this value is replaced by the map's title from the language table, so a
        // copy taken before the load would be out of date.
        Assert.Equal(LocalizationManager.instance!.getString("JabalAlLawzTitle", ""), GameConstants.A_JabalAlLawz_SCENE_NAME);
    }
}
