/*
 * Checks the default values, key layout and text formats that PreferencesUtility uses for saved
 * games. Most tests call a PreferencesUtility method and then read the raw key from an in-memory
 * store, or write the raw key first and read it through the method. The store, the language hook
 * and the config are static, so the constructor sets them and Dispose replaces the store and the
 * hook. Log lines are captured so that tests can check what was reported. The last test repeats a
 * few values on the SQLite store.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Korvanta.Engine;
using Korvanta.Engine.Storage;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Tests.Foundation;

public sealed class PreferencesUtilityTests : IDisposable
{
    private readonly MemoryPreferencesStore _store = new();
    private readonly List<string> _log = [];

    public PreferencesUtilityTests()
    {
        // Each test starts with an empty store, so what it reads is either a default or something
        // it wrote itself.
        PreferencesUtility.Store = _store;
        PreferencesUtility.IsArabicLanguage = () => false;
        GameConfig.Current = GameConfig.Load(GameConfig.DefaultPath);
        Log.LineWritten += Capture;
    }

    public void Dispose()
    {
        // The log event is static: without this the handler would stay attached and go on
        // collecting lines from later tests.
        Log.LineWritten -= Capture;
        PreferencesUtility.Store = new MemoryPreferencesStore();
        PreferencesUtility.IsArabicLanguage = () => false;
    }

    /// <summary>
    /// The lock covers lines logged from other threads.
    /// </summary>
    private void Capture(string line) { lock (_log) _log.Add(line); }

    [Fact]
    public void A_fresh_store_gives_a_new_players_values()
    {
        Assert.Equal(5000, PreferencesUtility.getCoins());
        Assert.Equal(8, PreferencesUtility.getCarFuel());
        Assert.Equal(0, PreferencesUtility.getPlayerXp());
        Assert.Equal("English", PreferencesUtility.getPreferredLanguage());
        // English is returned although nobody chose it, so the language alone cannot tell whether
        // a choice was made.
        Assert.False(PreferencesUtility.isPreferredLanguageSelected());
        Assert.Equal(1, PreferencesUtility.getPreferredQuality());
        Assert.Equal(0.2f, PreferencesUtility.getMusicVolume());
        Assert.Equal(0.5f, PreferencesUtility.getCarVolume());
        Assert.Equal(4, PreferencesUtility.GetDriftType());
        Assert.Equal("Bahrah", PreferencesUtility.GetLevelNameMultiplayer());
        Assert.Equal("null", PreferencesUtility.getFuelConsumptionTimesJSON());
        Assert.Equal(new DateTime(1990, 5, 28, 10, 30, 15), PreferencesUtility.getLastRewardTime());

        const string car = "CAR_Desert";
        Assert.Equal(1, PreferencesUtility.isCarLocked(car));
        Assert.Equal("1111", PreferencesUtility.GetPlateTextValue0(car));
        Assert.Equal("أأأ", PreferencesUtility.GetPlateTextValue1(car));
        Assert.Equal("1111", PreferencesUtility.GetPlateTextValue2(car));
        Assert.Equal("AAA", PreferencesUtility.GetPlateTextValue3(car));
        Assert.Equal(2, PreferencesUtility.GetIsActiveInterial(car));
        Assert.Equal(0.95f, PreferencesUtility.GetRimsReflection(car));
        Assert.Equal(1, PreferencesUtility.GetTierTextuer(car));
        // -10 lies outside the range of real sizes and marks a value never set, which lets the car
        // code tell it from a stored one.
        Assert.Equal(-10f, PreferencesUtility.GetWheelSize(car, 0));
        Assert.Equal(-10f, PreferencesUtility.GetWidthTrack(car, 1));
        Assert.Equal(Color.White, PreferencesUtility.getCarColorValue(car));
        Assert.Equal(Color.FromBytes(0x9A, 0x9D, 0x96, 0x64), PreferencesUtility.GetSmokeColorValue(car));
        Assert.Equal(1f, PreferencesUtility.GetScaleDecal(car, GameConstants.FRONT_DECAL, GameConstants.SCALE_Y_DECAL));
        Assert.False(PreferencesUtility.HasColor(car));

        // Choosing a language is what marks the first launch as done.
        PreferencesUtility.setPreferredLanguage("English");
        Assert.True(PreferencesUtility.isPreferredLanguageSelected());
    }

    // plain: the key older installations wrote (tag + "_CarLock"); scrambled: the key written now.
    [Theory]
    [InlineData(0, 1, 0)]       // an old "owned" wins over anything
    [InlineData(0, null, 0)]
    [InlineData(null, null, 1)] // never bought: locked
    [InlineData(null, 0, 0)]
    [InlineData(null, 1, 1)]
    [InlineData(1, 0, 0)]       // an old "locked" defers to the current state
    [InlineData(1, null, 1)]
    public void Car_lock_reads_the_old_plain_key_then_the_scrambled_one(int? plain, int? scrambled, int expected)
    {
        const string car = "CAR3";
        // A null parameter writes nothing, so the rows can tell a missing key from a stored 0 or
        // 1.
        if (plain is { } p) _store.SetInt(car + "_CarLock", p);
        if (scrambled is { } s) _store.SetInt(Cryptor.encrypt(car + "_CarLock"), s);
        // Zero means owned and 1 locked. A plain 0 settles it; otherwise the scrambled key
        // decides, with 1 when it is missing. So plain 1 with scrambled 0 gives 0, and plain 1
        // alone gives 1.
        Assert.Equal(expected, PreferencesUtility.isCarLocked(car));
    }

    [Fact]
    public void Car_lock_is_written_under_the_scrambled_key_only()
    {
        PreferencesUtility.setCarLock("CAR7", 0);
        Assert.False(_store.HasKey("CAR7_CarLock"));
        // The fallback passed here is 1, so a missing key could not be mistaken for the stored 0.
        Assert.Equal(0, _store.GetInt(Cryptor.encrypt("CAR7_CarLock"), 1));
        Assert.Equal(0, PreferencesUtility.isCarLocked("CAR7"));
        // A car that was not written stays locked, so the key does depend on the tag.
        Assert.Equal(1, PreferencesUtility.isCarLocked("CAR8"));
    }

    [Fact]
    public void An_unnamed_player_gets_a_fresh_random_name_on_each_read()
    {
        var english = new Regex(@"^\d{1,3} _ Player$");
        // The set drops repeats, so more than one entry proves that the name is drawn again on
        // each read.
        var names = new HashSet<string>();
        for (int i = 0; i < 8; i++)
        {
            var name = PreferencesUtility.GetNamePlayer();
            Assert.Matches(english, name);
            names.Add(name);
        }
        Assert.True(names.Count > 1); // 8 draws from 1000 all equal: about 1 in 10^21

        PreferencesUtility.IsArabicLanguage = () => true;
        Assert.Matches(new Regex(@"^اللاعب _ \d{1,3}$"), PreferencesUtility.GetNamePlayer());

        // Once stored, the name is returned unchanged even though the language hook still says
        // Arabic.
        PreferencesUtility.SetNamePlayer("Reem");
        Assert.Equal("Reem", PreferencesUtility.GetNamePlayer());
        Assert.Equal("Reem", PreferencesUtility.GetNamePlayer());
    }

    [Fact]
    public void Composed_keys_follow_the_stored_layout()
    {
        PreferencesUtility.SetWheelSize("CARX", 0, 1.25f);
        PreferencesUtility.SetWheelSize("CARX", 1, 0.75f);
        // The key is the axle number, then SW, then the car tag. Changing this order would lose
        // the settings of existing players.
        Assert.Equal(1.25f, _store.GetFloat("0SWCARX"));
        Assert.Equal(0.75f, _store.GetFloat("1SWCARX"));

        PreferencesUtility.SetTireSize("CARX", 1, 3);
        Assert.Equal(3, _store.GetInt("1STCARX"));

        PreferencesUtility.setMotorUpgradeLevelForCar("CARX", 2);
        // Here the tag comes first, unlike the wheel keys.
        Assert.Equal(2, _store.GetInt("CARX_motorUpgradeLevel"));

        PreferencesUtility.SetPostionDecal("CARX", GameConstants.BACK_DECAL, 1, 2, 3);
        // BACK_DECAL leads to a key with topDecal in it, while TOP_DECAL leads to backDecal in the
        // colour test below. These texts are what saved games contain, so they must stay as they
        // are.
        Assert.Equal(2f, _store.GetFloat("CARXtopDecalpostionY"));
        Assert.True(PreferencesUtility.HasKeyDecalPostion("CARX", GameConstants.BACK_DECAL, GameConstants.POSTION_Z_DECAL));
        // Only the position was written, so the rotation key must still be missing.
        Assert.False(PreferencesUtility.HasKeyDecalRotation("CARX", GameConstants.BACK_DECAL, GameConstants.ROTATION_X_DECAL));

        PreferencesUtility.SetClothesIndex(2, 5);
        Assert.Equal(5, _store.GetInt("2clothesIndex"));
    }

    [Fact]
    public void Counters_add_to_their_stored_value()
    {
        PreferencesUtility.appLaunched();
        PreferencesUtility.appLaunched();
        Assert.Equal(2, PreferencesUtility.getAppLaunchCounter());

        PreferencesUtility.TutorialLunched();
        Assert.Equal(1, PreferencesUtility.GetTutorialCount());

        PreferencesUtility.increaseSpentCoins(300);
        PreferencesUtility.increaseSpentCoins(40);
        // Read from the raw key to show that the second call added to the first, 300 + 40, instead
        // of replacing it.
        Assert.Equal(340, _store.GetInt(PreferencesUtility.SPENT_COINS));
    }

    [Fact]
    public void Colours_are_stored_as_eight_hex_digits_and_read_back()
    {
        var paint = new Color(1f, 0.5f, 0f, 0.25f);
        PreferencesUtility.SaveColorValue("CAR1", paint);
        // Each channel is multiplied by 255 and rounded: 0.5 gives 127.5, stored as 128 or 80 in
        // hex, and 0.25 gives 63.75, stored as 64 or 40 in hex.
        Assert.Equal("FF800040", _store.GetString("CAR1_colorUpgrade"));
        Assert.True(PreferencesUtility.HasColor("CAR1"));
        // The colour read back is the rounded one, 128/255 and not 0.5, so it is compared with the
        // bytes and not with paint.
        Assert.Equal(Color.FromBytes(0xFF, 0x80, 0x00, 0x40), PreferencesUtility.getCarColorValue("CAR1"));

        PreferencesUtility.SetColorDecal("CAR1", GameConstants.TOP_DECAL, new Color(2f, -1f, 0f, 1f)); // clamped
        // 2 is cut to FF and -1 to 00, so out-of-range channels still give two digits each.
        Assert.Equal("FF0000FF", _store.GetString("CAR1backDecalcolordecal"));
    }

    [Theory]
    [InlineData("_colorUpgrade", "XYZ", "FFFFFFFF")]
    [InlineData("_colorUpgrade", "", "FFFFFFFF")]
    [InlineData("_colorUpgrade", "#FF0000FF", "FFFFFFFF")]
    [InlineData("_colorSmokeUpgrade", "12345", "9A9D9664")]
    public void A_colour_text_that_does_not_parse_gives_the_default_and_is_logged(string stem, string stored, string expectedDefault)
    {
        // Written straight to the store, since the saving method would not produce such a text.
        // The row with a leading # is refused because colours are stored without it.
        _store.SetString("CAR1" + stem, stored);
        var color = stem == "_colorSmokeUpgrade"
            ? PreferencesUtility.GetSmokeColorValue("CAR1")
            : PreferencesUtility.getCarColorValue("CAR1");
        Assert.True(Color.TryParseHtmlString("#" + expectedDefault, out var expected));
        Assert.Equal(expected, color);
        // The log line must name the key and quote the bad text, so that a damaged entry can be
        // found.
        Assert.Contains(_log, l => l.Contains("[error]") && l.Contains("CAR1" + stem) && l.Contains($"\"{stored}\""));
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("ar-SA")] // Hijri calendar and Arabic digits by default
    [InlineData("ru-RU")]
    [InlineData("tr-TR")]
    public void Reward_time_round_trips_in_one_form_whatever_the_culture(string culture)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            // A tick is 100 nanoseconds, so 1234567 ticks are 0.1234567 seconds: all seven
            // decimals must survive.
            var taken = new DateTime(2026, 3, 4, 21, 7, 9, DateTimeKind.Local).AddTicks(1234567);
            PreferencesUtility.setRewardTime(taken);
            Assert.Equal("2026-03-04 21:07:09.1234567", _store.GetString(PreferencesUtility.LAST_REWARD_TIME_PREFIX));
            var back = PreferencesUtility.getLastRewardTime();
            Assert.Equal(taken, back);
            // DateTime equality ignores Kind, so the kind needs its own check.
            Assert.Equal(DateTimeKind.Local, back.Kind);

            // A time without a fraction is written without the decimal point.
            Assert.Equal("1990-05-28 10:30:15", PreferencesUtility.FormatDateTime(PreferencesUtility.DEFAULT_REWARD_TIME));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Theory]
    [InlineData("")]
    [InlineData("yesterday")]
    [InlineData("2026-13-40 25:00:00")]
    [InlineData("5/28/1990 10:30:15 AM")]
    public void A_reward_time_that_does_not_parse_reads_as_the_default_date(string stored)
    {
        // The rows cover empty text, a word, numbers out of range and a date in another layout.
        // None may throw: the reader falls back to the default date and logs a warning.
        _store.SetString(PreferencesUtility.LAST_REWARD_TIME_PREFIX, stored);
        Assert.Equal(new DateTime(1990, 5, 28, 10, 30, 15), PreferencesUtility.getLastRewardTime());
        Assert.Contains(_log, l => l.Contains("[warn]") && l.Contains("lastRewardTime"));
        Assert.False(PreferencesUtility.TryParseDateTime(stored, out _));
    }

    [Fact]
    public void Works_the_same_on_the_file_store()
    {
        var dir = Path.Combine(Path.GetTempPath(), "korvanta-utility-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The using block closes the database before it is opened again, so the second half
            // reads from the file and not from memory.
            using (var file = SqlitePreferencesStore.Open(Path.Combine(dir, "prefs.db")))
            {
                PreferencesUtility.Store = file;
                PreferencesUtility.setCoins(4840);
                PreferencesUtility.setCarLock("CAR2", 0);
                PreferencesUtility.SetPlateTextValue1("CAR2", "ببب");
                // Commits the values written in this frame before the store is closed.
                file.CommitFrame();
            }
            using (var file = SqlitePreferencesStore.Open(Path.Combine(dir, "prefs.db")))
            {
                PreferencesUtility.Store = file;
                Assert.Equal(4840, PreferencesUtility.getCoins());
                Assert.Equal(0, PreferencesUtility.isCarLocked("CAR2"));
                Assert.Equal("ببب", PreferencesUtility.GetPlateTextValue1("CAR2"));
            }
        }
        finally
        {
            // The static must not go on pointing at a closed database. The folder is deleted after
            // that, and one still in use is left behind.
            PreferencesUtility.Store = _store;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
