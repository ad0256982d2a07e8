/*
 * Turns typed calls such as "paint of this car" into one read or write of a flat key-value store,
 * so callers handle neither key texts nor fallback values. A setter joins the tag, axle, region or
 * character with a constant stem and hands the value to the store; its getter must build the
 * identical key and use the same value type. The one piece of shared state is the static store,
 * which is looked up on each call, so replacing it redirects every later read and write. Colours
 * pass through ReadColor and WriteColor, and the reward date through FormatDateTime and
 * TryParseDateTime. Nothing here flushes the store: GameInstanceData does that on pause and on
 * quit.
 */
using System.Globalization;
using Korvanta.Engine;
using Korvanta.Engine.Storage;

namespace Korvanta.Game.Foundation;

/// <summary>
/// Owns the name of every stored key, composes the per-car, per-wheel, per-decal and per-character keys,
/// supplies the default a read returns when a key is absent, and converts colours and dates to and from
/// their stored text. The rest of the game reaches the preferences only through here.
/// Colours are stored as eight upper-case hex digits RRGGBBAA without "#"; dates as
/// "yyyy-MM-dd HH:mm:ss" local time (with a fraction of a second when there is one).
/// </summary>
public static class PreferencesUtility
{
    /// <summary>
    /// Filled at type initialisation, so a read or write made before the boot assigns a store still
    /// has somewhere to go.
    /// </summary>
    private static IPreferencesStore _store = new MemoryPreferencesStore();

    /// <summary>The store in use. The boot sets the game's file store; until then values live in memory.</summary>
    public static IPreferencesStore Store
    {
        // Cannot return null, because the field is written only by its initialiser and by the
        // setter, and both supply an object.
        get => _store;
        // Assigning null switches to a new memory store instead of failing. Values already written
        // to the previous store are not carried over, so the real store has to be assigned before
        // anything worth keeping is saved.
        set => _store = value ?? new MemoryPreferencesStore();
    }

    /// <summary>Whether the game is currently shown in Arabic (set by the localisation manager).</summary>
    public static Func<bool> IsArabicLanguage { get; set; } = () => false;

    // ---- Global keys ----
    public const string PREFERRED_LANGUAGE = "preferredLanguage";
    /// <summary>0 while the first-launch language question is open, 1 once the player chose a language.</summary>
    public const string LANGUAGE_CHOSEN = "languageChosen";
    /// <summary>
    /// The text of a key is what ties a saved value to its setting. The C# name may be changed
    /// freely, but with a different text, even a corrected spelling, the value already saved is no
    /// longer found and the getter returns its default.
    /// </summary>
    public const string SELECTED_CAR_INDEX = "selectedCarIndex";
    public const string PREFERRED_QUALITY = "preferredQuality";
    public const string MUSIC_VOLUME = "musicVolume";
    public const string CAR_VOLUME = "carVolume";
    public const string APP_LAUNCH_COUNTER = "appLaunchCounter";
    public const string CAR_FUEL = "fuel";
    public const string COINS_AVAILABLE = "coins";
    public const string SPENT_COINS = "spentCoins";
    /// <summary>
    /// A complete key despite its name: the reward methods use it with nothing attached.
    /// </summary>
    public const string LAST_REWARD_TIME_PREFIX = "lastRewardTime";
    public const string FUEL_REFILL_TIMES = "fuelRefillTimes";
    public const string PLAYER_NAME = "playerName";
    public const string PLAYER_XP = "xp";
    public const string PLAYER_CONTROLS = "Controls";
    /// <summary>
    /// The spelling of the text is part of the saved data, as it is for "wether" and "saveshely"
    /// below.
    /// </summary>
    public const string CAR_DRIFT_TYPE = "driftype";
    public const string WEATHER_SETTING = "savedWeather";
    public const string ROOM_NAME_MULTIPLAYER = "Room";
    public const string WEATHER_MULTIPLAYER = "wether";
    public const string LEVEL_MULTIPLAYER = "Level";
    public const string SAVEL_SHELAY = "saveshely";
    public const string tutorialCount = "TutC";
    /// <summary>
    /// A complete key holding which character is selected. The per-character stems further down get
    /// that character's number in front of them.
    /// </summary>
    public const string Character_Index = "characterIndex";

    // ---- Per-car stems (car tag + stem) ----
    public const string MOTOR_UPGRADE_PREFIX = "_motorUpgradeLevel";
    /// <summary>
    /// The stems called prefix in this group are appended after the car tag, so a tag "car1" gives
    /// "car1_brakeUpgradeLevel".
    /// </summary>
    public const string BRAKE_UPGRADE_PREFIX = "_brakeUpgradeLevel";
    public const string NITROS_UPGRADE_PREFIX = "_nitrosUpgradeLevel";
    public const string SUSPENSION_UPGRADE_PREFIX = "_suspensionUpgradeLevel";
    public const string COLOR_UPGRADE_PREFIX = "_colorUpgrade";
    public const string COLOR_Smoke_UPGRADE_PREFIX = "_colorSmokeUpgrade";
    public const string COLOR_Lights_UPGRADE_PREFIX = "_colorLightsUpgrade";
    public const string COLORFrontText_UPGRADE_PREFIX = "_colorFrontTextUpgrade";
    public const string COLORbackText_UPGRADE_PREFIX = "_colorBacktextUpgrade";
    /// <summary>
    /// This stem and the part stems after it carry no leading underscore, so the tag and the word
    /// join directly: "car1" gives "car1hood".
    /// </summary>
    public const string hood_Color = "hood";
    public const string door_Color = "door";
    public const string roof_Color = "roof";
    public const string trunk_Color = "trunk";
    public const string glass_Color = "glasscx";
    public const string rims_Color_Prefix = "rimscolor";
    public const string FRONT_TEXT_UPGRADE_PREFIX = "_savedCarFrontText";
    public const string BACK_TEXT_UPGRADE_PREFIX = "_savedCarBackText";
    public const string PLATE_TEXT_0_PREFIX = "_plate0";
    public const string PLATE_TEXT_1_PREFIX = "_plate1";
    public const string PLATE_TEXT_2_PREFIX = "_plate2";
    public const string PLATE_TEXT_3_PREFIX = "_plate3";
    public const string Interial_Customize = "Interial";
    public const string rims_Reflection_Prefix = "rimsReflection";
    public const string breakType_Prefix = "breakType";
    public const string tire_Textuer_Prefix = "tiret";
    public const string Rim_Type_Prefix = "Rimt";
    public const string Bumber_Front_Prefix = "FBumber";
    public const string Bumber_back_Prefix = "BBumber";
    /// <summary>Ownership: 1 locked, 0 owned. Stored under the scrambled form of car tag + stem.</summary>
    public const string CAR_LOCK_STATE = "_CarLock";

    // ---- Per-axle wheel stems (axle + stem + car tag) ----
    public const string size_Wheel_Prefix = "SW";
    /// <summary>
    /// Wheel keys put the axle first and the tag last, the reverse of the other per-car keys;
    /// WheelKey is the place that fixes this order.
    /// </summary>
    public const string size_Tire_Prefix = "ST";
    public const string width_Wheel_Prefix = "WW";
    public const string width_Track_Prefix = "WTp";
    public const string camper_Wheel_Prefix = "CW";

    // ---- Per-decal stems (car tag + region + stem) ----
    public const string ACTIVE_DECAL = "activedecal";
    /// <summary>
    /// The region sits between tag and stem with no separator, so the pairs "a", "bc" and "ab", "c"
    /// would share a key. Tags and regions have to be chosen so that their joined texts stay
    /// distinct.
    /// </summary>
    public const string INDEX_REGION_DECAL = "indexregion";
    public const string COLOR_DECAL = "colordecal";

    // ---- Per-character stems (character index + stem) ----
    public const string Character_Clothes_Index = "clothesIndex";
    public const string Character_Cab_Index = "cabIndex";
    public const string Character_Glass_Index = "glassIndex";
    public const string Character_Mask_Index = "maskIndex";

    // ---- Defaults ----
    public const string DEFAULT_COLOR_TEXT = "FFFFFFFF";
    /// <summary>
    /// Red 9A is 154, green 9D is 157, blue 96 is 150 and alpha 64 is 100 of 255, so unpainted
    /// smoke is a grey of about 39 percent opacity.
    /// </summary>
    public const string DEFAULT_SMOKE_COLOR_TEXT = "9A9D9664";
    /// <summary>The reward time of a player who never took a daily reward.</summary>
    public static readonly DateTime DEFAULT_REWARD_TIME = new(1990, 5, 28, 10, 30, 15, DateTimeKind.Local);

    /// <summary>
    /// The F digits drop trailing zeros, and the point disappears with them when the fraction is
    /// zero: a quarter second ends in ".25", a whole second ends at the seconds. Writing and
    /// parsing share this constant, so both forms read back; changing it would make saved dates
    /// unreadable.
    /// </summary>
    private const string DateTimeFormat = "yyyy-MM-dd HH:mm:ss.FFFFFFF";

    // ======== Global values ========

    public static bool isPreferredLanguageSelected() => Store.HasKey(PREFERRED_LANGUAGE);
    /// <summary>
    /// The English fallback is only returned, not stored here, so asking for the language does not
    /// by itself make isPreferredLanguageSelected true.
    /// </summary>
    public static string getPreferredLanguage() => Store.GetString(PREFERRED_LANGUAGE, GameConstants.EnglishLanguage);
    public static void setPreferredLanguage(string language) => Store.SetString(PREFERRED_LANGUAGE, language);

    /// <summary>
    /// Whether the language scene is still owed to the player. "preferredLanguage" cannot tell, since a device
    /// language without a table stores English before the question is asked; so the question is marked open when
    /// it is first shown and answered when a language is chosen. A store from before the mark existed follows the
    /// launch counter as it always did (the question belongs to the launch counted 2).
    /// </summary>
    public static bool isLanguageChoiceOpen() =>
        Store.HasKey(LANGUAGE_CHOSEN) ? Store.GetInt(LANGUAGE_CHOSEN, 0) == 0 : getAppLaunchCounter() == 2;
    /// <summary>
    /// Writes 0 rather than removing the key, because the presence of the key is what takes
    /// isLanguageChoiceOpen off the launch counter. After loadingScene has called this on one
    /// launch, the question is still open on the next, whatever the counter says then.
    /// </summary>
    public static void setLanguageChoiceOpen() => Store.SetInt(LANGUAGE_CHOSEN, 0);
    /// <summary>
    /// From here on isLanguageChoiceOpen finds the key with 1 and answers false, so loadingScene
    /// goes to the home scene.
    /// </summary>
    public static void setLanguageChosen() => Store.SetInt(LANGUAGE_CHOSEN, 1);

    public static int getSelectedCarIndex() => Store.GetInt(SELECTED_CAR_INDEX, 0);
    public static void setSelectedCarIndex(int index) => Store.SetInt(SELECTED_CAR_INDEX, index);

    /// <summary>
    /// An absent key gives 1, so 0 is a stored choice and cannot be read as "not set".
    /// </summary>
    public static int getPreferredQuality() => Store.GetInt(PREFERRED_QUALITY, 1);
    public static void setPreferredQuality(int quality) => Store.SetInt(PREFERRED_QUALITY, quality);

    public static float getMusicVolume() => Store.GetFloat(MUSIC_VOLUME, 0.2f);
    public static void setMusicVolume(float volume) => Store.SetFloat(MUSIC_VOLUME, volume);

    public static float getCarVolume() => Store.GetFloat(CAR_VOLUME, 0.5f);
    public static void setCarVolume(float volume) => Store.SetFloat(CAR_VOLUME, volume);

    /// <summary>
    /// Reads, adds one and writes back, so an empty store goes from 0 to 1. Without the language
    /// mark isLanguageChoiceOpen compares this counter with exactly 2, so an added or removed call
    /// changes the launch on which the question appears.
    /// </summary>
    public static void appLaunched() => Store.SetInt(APP_LAUNCH_COUNTER, Store.GetInt(APP_LAUNCH_COUNTER, 0) + 1);
    public static int getAppLaunchCounter() => Store.GetInt(APP_LAUNCH_COUNTER, 0);

    public static int getCarFuel() => Store.GetInt(CAR_FUEL, GameConstants.MAX_FUEL);
    /// <summary>
    /// The amount is stored as given, with no limit applied; keeping it between zero and MAX_FUEL
    /// is up to the caller.
    /// </summary>
    public static void setCarFuel(int fuel) => Store.SetInt(CAR_FUEL, fuel);

    /// <summary>
    /// The starting coins are a fallback, not a deposit: they are reported until the first
    /// setCoins, which then replaces the whole amount. To add or spend, read the balance, change it
    /// and write the result.
    /// </summary>
    public static int getCoins() => Store.GetInt(COINS_AVAILABLE, GameConstants.INITIAL_NUMBER_OF_COINS);
    public static void setCoins(int coins) => Store.SetInt(COINS_AVAILABLE, coins);

    /// <summary>
    /// Adds to a running total that starts at 0 and leaves the balance under COINS_AVAILABLE alone,
    /// so a purchase also needs its own setCoins.
    /// </summary>
    public static void increaseSpentCoins(int amount) => Store.SetInt(SPENT_COINS, Store.GetInt(SPENT_COINS, 0) + amount);

    /// <summary>
    /// An absent key takes the same path as a stored one: the default is formatted, then parsed
    /// again, and no warning is logged. The warning is reached only when text is present but
    /// unreadable.
    /// </summary>
    public static DateTime getLastRewardTime()
    {
        var text = Store.GetString(LAST_REWARD_TIME_PREFIX, FormatDateTime(DEFAULT_REWARD_TIME));
        if (TryParseDateTime(text, out var time)) return time;
        Log.Warning($"preferences: the date \"{text}\" under \"{LAST_REWARD_TIME_PREFIX}\" does not parse; using {FormatDateTime(DEFAULT_REWARD_TIME)}");
        // The damaged text is left in the store, so the warning returns on each read until
        // setRewardTime overwrites it.
        return DEFAULT_REWARD_TIME;
    }

    /// <summary>
    /// Only the clock digits are written, without a time zone or kind, and they are read back as
    /// local time. The caller must therefore pass local time: a UTC value of 12:00 would come back
    /// as 12:00 local.
    /// </summary>
    public static void setRewardTime(DateTime time) => Store.SetString(LAST_REWARD_TIME_PREFIX, FormatDateTime(time));

    /// <summary>The pending fuel refill times as JSON text; the JSON literal null when there are none.</summary>
    public static string getFuelConsumptionTimesJSON() => Store.GetString(FUEL_REFILL_TIMES, "null");
    /// <summary>
    /// The text is stored unchecked, so the caller supplies valid JSON, or the literal null when no
    /// refill is pending.
    /// </summary>
    public static void setFuelConsumptionTimesJSON(string json) => Store.SetString(FUEL_REFILL_TIMES, json);

    /// <summary>The stored name, or a fresh random name on every read while none is stored.</summary>
    public static string GetNamePlayer()
    {
        // The key is tested before the value, so a stored name is returned exactly as saved, even
        // an empty one, and the random name is built only when no key exists.
        if (Store.HasKey(PLAYER_NAME)) return Store.GetString(PLAYER_NAME, "");
        // The upper bound is exclusive, so the number runs from 0 to 999 and is not padded. The
        // name is not saved here; a caller that needs it to stay the same must pass it to
        // SetNamePlayer.
        var n = Random.Shared.Next(0, 1000).ToString(CultureInfo.InvariantCulture);
        bool arabic;
        // The check is a delegate set from outside, so an exception in it is logged and counted as
        // "not Arabic" instead of making the name unavailable.
        try { arabic = IsArabicLanguage(); }
        catch (Exception e)
        {
            Log.Error($"preferences: language check failed: {e.Message}");
            arabic = false;
        }
        // With 7 drawn, the English form is "7 _ Player", while the Arabic form puts the word
        // before the number.
        return arabic ? "اللاعب" + " _ " + n : n + " _ " + "Player";
    }

    public static void SetNamePlayer(string name) => Store.SetString(PLAYER_NAME, name);

    public static int getPlayerXp() => Store.GetInt(PLAYER_XP, 0);
    public static void setUserXp(int xp) => Store.SetInt(PLAYER_XP, xp);

    public static int GetPlayerControl() => Store.GetInt(PLAYER_CONTROLS, 0);
    public static void SetPlayerControl(int control) => Store.SetInt(PLAYER_CONTROLS, control);

    /// <summary>
    /// An absent key gives 4, so 0 is not the sign of an untouched setting.
    /// </summary>
    public static int GetDriftType() => Store.GetInt(CAR_DRIFT_TYPE, 4);
    public static void SetDriftType(int driftType) => Store.SetInt(CAR_DRIFT_TYPE, driftType);

    public static int getSavedWeather() => Store.GetInt(WEATHER_SETTING, 0);
    public static void setSavedWeather(int weather) => Store.SetInt(WEATHER_SETTING, weather);

    public static string GetRoomNameMultiPlayer() => Store.GetString(ROOM_NAME_MULTIPLAYER, "");
    public static void SetRoomNameMultiPlayer(string room) => Store.SetString(ROOM_NAME_MULTIPLAYER, room);

    /// <summary>
    /// Kept under a key of its own, so choosing the weather for a room does not overwrite the one
    /// saved by setSavedWeather.
    /// </summary>
    public static int getWeatherMultiPlayer() => Store.GetInt(WEATHER_MULTIPLAYER, 0);
    public static void SetWeatherMultiPlayer(int weather) => Store.SetInt(WEATHER_MULTIPLAYER, weather);

    public static string GetLevelNameMultiplayer() => Store.GetString(LEVEL_MULTIPLAYER, GameConstants.DEFAULT_Level_NAME);
    public static void SetLevelNameMultiplayer(string level) => Store.SetString(LEVEL_MULTIPLAYER, level);

    public static void SetePreferenceShelyIndex(int index) => Store.SetInt(SAVEL_SHELAY, index);

    public static int GetTutorialCount() => Store.GetInt(tutorialCount, 0);
    public static void TutorialLunched() => Store.SetInt(tutorialCount, Store.GetInt(tutorialCount, 0) + 1);

    public static int GetCharacterIndex() => Store.GetInt(Character_Index, 0);
    public static void SetCharcaterIndex(int index) => Store.SetInt(Character_Index, index);

    // ======== Per car ========

    public static int getMotorUpgradeLevelForCar(string carTag) => Store.GetInt(carTag + MOTOR_UPGRADE_PREFIX, 0);
    public static void setMotorUpgradeLevelForCar(string carTag, int level) => Store.SetInt(carTag + MOTOR_UPGRADE_PREFIX, level);
    public static int getBrakeUpgradeLevelForCar(string carTag) => Store.GetInt(carTag + BRAKE_UPGRADE_PREFIX, 0);
    public static void setBrakeUpgradeLevelForCar(string carTag, int level) => Store.SetInt(carTag + BRAKE_UPGRADE_PREFIX, level);
    public static int getNitrosUpgradeLevelForCar(string carTag) => Store.GetInt(carTag + NITROS_UPGRADE_PREFIX, 0);
    public static void setNitrosUpgradeLevelForCar(string carTag, int level) => Store.SetInt(carTag + NITROS_UPGRADE_PREFIX, level);
    public static int getSuspensionUpgradeLevelForCar(string carTag) => Store.GetInt(carTag + SUSPENSION_UPGRADE_PREFIX, 0);
    public static void setSuspensionUpgradeLevelForCar(string carTag, int level) => Store.SetInt(carTag + SUSPENSION_UPGRADE_PREFIX, level);

    public static Color getCarColorValue(string carTag) => ReadColor(carTag + COLOR_UPGRADE_PREFIX, DEFAULT_COLOR_TEXT);
    public static void SaveColorValue(string carTag, Color color) => WriteColor(carTag + COLOR_UPGRADE_PREFIX, color);
    /// <summary>
    /// The getter returns white both for a car never painted and for one painted white. Only this
    /// test separates them; the Has methods for the hood, door, roof, trunk and glass serve the
    /// same purpose.
    /// </summary>
    public static bool HasColor(string carTag) => Store.HasKey(carTag + COLOR_UPGRADE_PREFIX);

    /// <summary>
    /// Smoke falls back to its own translucent grey, whereas the other colours in this class fall
    /// back to opaque white.
    /// </summary>
    public static Color GetSmokeColorValue(string carTag) => ReadColor(carTag + COLOR_Smoke_UPGRADE_PREFIX, DEFAULT_SMOKE_COLOR_TEXT);
    public static void SaveSmokeColorValue(string carTag, Color color) => WriteColor(carTag + COLOR_Smoke_UPGRADE_PREFIX, color);

    public static Color GetLightseColorValue(string carTag) => ReadColor(carTag + COLOR_Lights_UPGRADE_PREFIX, DEFAULT_COLOR_TEXT);
    public static void SaveLightsColorValue(string carTag, Color color) => WriteColor(carTag + COLOR_Lights_UPGRADE_PREFIX, color);

    public static Color getTextFrontColorValue(string carTag) => ReadColor(carTag + COLORFrontText_UPGRADE_PREFIX, DEFAULT_COLOR_TEXT);
    public static void SaveColorFrontTextValue(string carTag, Color color) => WriteColor(carTag + COLORFrontText_UPGRADE_PREFIX, color);

    public static Color getTextBackColorValue(string carTag) => ReadColor(carTag + COLORbackText_UPGRADE_PREFIX, DEFAULT_COLOR_TEXT);
    public static void SaveColorBackTextValue(string carTag, Color color) => WriteColor(carTag + COLORbackText_UPGRADE_PREFIX, color);

    public static Color GetHoodColorValue(string carTag) => ReadColor(carTag + hood_Color, DEFAULT_COLOR_TEXT);
    public static void SaveHoodColorValue(string carTag, Color color) => WriteColor(carTag + hood_Color, color);
    public static bool HasHoodColor(string carTag) => Store.HasKey(carTag + hood_Color);

    public static Color GetDoorColorValue(string carTag) => ReadColor(carTag + door_Color, DEFAULT_COLOR_TEXT);
    public static void SaveDoorColorValue(string carTag, Color color) => WriteColor(carTag + door_Color, color);
    public static bool HasDoorColor(string carTag) => Store.HasKey(carTag + door_Color);

    public static Color GetRoofColorValue(string carTag) => ReadColor(carTag + roof_Color, DEFAULT_COLOR_TEXT);
    public static void SaveRoofColorValue(string carTag, Color color) => WriteColor(carTag + roof_Color, color);
    public static bool HasRoofColor(string carTag) => Store.HasKey(carTag + roof_Color);

    public static Color GetTrunkColorValue(string carTag) => ReadColor(carTag + trunk_Color, DEFAULT_COLOR_TEXT);
    public static void SaveTrunkColorValue(string carTag, Color color) => WriteColor(carTag + trunk_Color, color);
    public static bool HasTrunkColor(string carTag) => Store.HasKey(carTag + trunk_Color);

    public static Color GetGlassColorValue(string carTag) => ReadColor(carTag + glass_Color, DEFAULT_COLOR_TEXT);
    public static void SaveGlasskColorValue(string carTag, Color color) => WriteColor(carTag + glass_Color, color);
    public static bool HasGlassColor(string carTag) => Store.HasKey(carTag + glass_Color);

    public static Color GetRimsColor(string carTag) => ReadColor(carTag + rims_Color_Prefix, DEFAULT_COLOR_TEXT);
    public static void SetRimsColor(string carTag, Color color) => WriteColor(carTag + rims_Color_Prefix, color);

    public static string getFrontTextValue(string carTag) => Store.GetString(carTag + FRONT_TEXT_UPGRADE_PREFIX, "");
    public static void setFrontTextValue(string carTag, string text) => Store.SetString(carTag + FRONT_TEXT_UPGRADE_PREFIX, text);
    public static string getBackTextValue(string carTag) => Store.GetString(carTag + BACK_TEXT_UPGRADE_PREFIX, "");
    public static void setBackTextValue(string carTag, string text) => Store.SetString(carTag + BACK_TEXT_UPGRADE_PREFIX, text);

    /// <summary>
    /// The four plate fields have separate keys and different fallbacks: 0 and 2 give digits, 1
    /// gives Arabic letters and 3 gives Latin letters. Text is stored as passed, with no check of
    /// length or script.
    /// </summary>
    public static string GetPlateTextValue0(string carTag) => Store.GetString(carTag + PLATE_TEXT_0_PREFIX, "1111");
    public static void SetPlateTextValue0(string carTag, string text) => Store.SetString(carTag + PLATE_TEXT_0_PREFIX, text);
    public static string GetPlateTextValue1(string carTag) => Store.GetString(carTag + PLATE_TEXT_1_PREFIX, "أأأ");
    public static void SetPlateTextValue1(string carTag, string text) => Store.SetString(carTag + PLATE_TEXT_1_PREFIX, text);
    public static string GetPlateTextValue2(string carTag) => Store.GetString(carTag + PLATE_TEXT_2_PREFIX, "1111");
    public static void SetPlateTextValue2(string carTag, string text) => Store.SetString(carTag + PLATE_TEXT_2_PREFIX, text);
    public static string GetPlateTextValue3(string carTag) => Store.GetString(carTag + PLATE_TEXT_3_PREFIX, "AAA");
    public static void SetPlateTextValue3(string carTag, string text) => Store.SetString(carTag + PLATE_TEXT_3_PREFIX, text);

    /// <summary>
    /// An untouched car reads 2, so 0 and 1 occur only when they have been stored.
    /// </summary>
    public static int GetIsActiveInterial(string carTag) => Store.GetInt(carTag + Interial_Customize, 2);
    public static void SetIsActiveInterial(string carTag, int interior) => Store.SetInt(carTag + Interial_Customize, interior);

    public static float GetRimsReflection(string carTag) => Store.GetFloat(carTag + rims_Reflection_Prefix, 0.95f);
    public static void SetRimsReflection(string carTag, float reflection) => Store.SetFloat(carTag + rims_Reflection_Prefix, reflection);

    public static int GetBreakType(string carTag) => Store.GetInt(carTag + breakType_Prefix, 0);
    public static void SetBreakType(string carTag, int type) => Store.SetInt(carTag + breakType_Prefix, type);

    /// <summary>
    /// Starts at 1, unlike the brake, rim and bumper types around it, which start at 0.
    /// </summary>
    public static int GetTierTextuer(string carTag) => Store.GetInt(carTag + tire_Textuer_Prefix, 1);
    public static void SetTierTextuer(string carTag, int texture) => Store.SetInt(carTag + tire_Textuer_Prefix, texture);

    public static int GetRimType(string carTag) => Store.GetInt(carTag + Rim_Type_Prefix, 0);
    public static void SetRimType(string carTag, int type) => Store.SetInt(carTag + Rim_Type_Prefix, type);

    public static int GetFrontBumber(string carTag) => Store.GetInt(carTag + Bumber_Front_Prefix, 0);
    public static void SetFrontBumber(string carTag, int bumper) => Store.SetInt(carTag + Bumber_Front_Prefix, bumper);
    public static int GetBacktBumber(string carTag) => Store.GetInt(carTag + Bumber_back_Prefix, 0);
    public static void SetBackBumber(string carTag, int bumper) => Store.SetInt(carTag + Bumber_back_Prefix, bumper);

    // ---- Car lock ----

    /// <summary>Stores the ownership state (1 locked, 0 owned) under the scrambled key only.</summary>
    public static void setCarLock(string carTag, int state) => Store.SetInt(Cryptor.encrypt(carTag + CAR_LOCK_STATE), state);

    /// <summary>
    /// 0 when the car is owned, otherwise the state under the scrambled key (default 1, locked).
    /// A 0 under the plain key, written by older installations, still counts as owned.
    /// </summary>
    public static int isCarLocked(string carTag)
    {
        // Must come first and looks only for 0. An absent plain key reads as 1 and falls through,
        // while a plain 0 decides the result even if the scrambled key holds 1, so setCarLock
        // cannot lock such a car again.
        if (Store.GetInt(carTag + CAR_LOCK_STATE, 1) == 0) return 0;
        // Finds the value only if encrypt gives the same text for the same input as it did in
        // setCarLock. If its output or the stem changed, owned cars would read as 1, locked. For a
        // new car both keys are absent and the result is 1; after setCarLock with 0 this line
        // returns 0.
        return Store.GetInt(Cryptor.encrypt(carTag + CAR_LOCK_STATE), 1);
    }

    // ======== Per axle (0 front, 1 back) ========

    private static string WheelKey(int axle, string stem, string carTag) =>
        axle.ToString(CultureInfo.InvariantCulture) + stem + carTag;

    /// <summary>
    /// For axle 0 and tag "car1" the key is "0SWcar1", for axle 1 "1SWcar1", so the two axles are
    /// saved independently. An absent key gives -10, as it does for the wheel and track widths,
    /// while tire size and camper fall back to 0.
    /// </summary>
    public static float GetWheelSize(string carTag, int axle) => Store.GetFloat(WheelKey(axle, size_Wheel_Prefix, carTag), -10f);
    public static void SetWheelSize(string carTag, int axle, float size) => Store.SetFloat(WheelKey(axle, size_Wheel_Prefix, carTag), size);

    /// <summary>
    /// Held as an int, unlike the other wheel values, which are floats; getter and setter have to
    /// stay on the same store type.
    /// </summary>
    public static int GetTireSize(string carTag, int axle) => Store.GetInt(WheelKey(axle, size_Tire_Prefix, carTag), 0);
    public static void SetTireSize(string carTag, int axle, int size) => Store.SetInt(WheelKey(axle, size_Tire_Prefix, carTag), size);

    public static float GetWidthWheel(string carTag, int axle) => Store.GetFloat(WheelKey(axle, width_Wheel_Prefix, carTag), -10f);
    public static void SetWidthWheel(string carTag, int axle, float width) => Store.SetFloat(WheelKey(axle, width_Wheel_Prefix, carTag), width);

    public static float GetWidthTrack(string carTag, int axle) => Store.GetFloat(WheelKey(axle, width_Track_Prefix, carTag), -10f);
    public static void SetWidthTrack(string carTag, int axle, float width) => Store.SetFloat(WheelKey(axle, width_Track_Prefix, carTag), width);

    public static float GetCamperWheel(string carTag, int axle) => Store.GetFloat(WheelKey(axle, camper_Wheel_Prefix, carTag), 0f);
    public static void SetCamperWheel(string carTag, int axle, float camber) => Store.SetFloat(WheelKey(axle, camper_Wheel_Prefix, carTag), camber);

    // ======== Per decal (car tag, region) ========

    public static int GetIsActiveDecal(string carTag, string region) => Store.GetInt(carTag + region + ACTIVE_DECAL, 0);
    public static void SetIsActiveDecal(string carTag, string region, int active) => Store.SetInt(carTag + region + ACTIVE_DECAL, active);

    public static int GetIndexRegionDecal(string carTag, string region) => Store.GetInt(carTag + region + INDEX_REGION_DECAL, 0);
    public static void SetIndexRegionDecal(string carTag, string region, int index) => Store.SetInt(carTag + region + INDEX_REGION_DECAL, index);

    public static Color GetDecalColorValue(string carTag, string region) => ReadColor(carTag + region + COLOR_DECAL, DEFAULT_COLOR_TEXT);
    public static void SetColorDecal(string carTag, string region, Color color) => WriteColor(carTag + region + COLOR_DECAL, color);

    public static void SetScaleDecal(string carTag, string region, float x, float y, float z)
    {
        // The axes are three independent values under tag, region and axis stem. GetScaleDecal
        // reads one at a time and must be given the same GameConstants stem.
        Store.SetFloat(carTag + region + GameConstants.SCALE_X_DECAL, x);
        Store.SetFloat(carTag + region + GameConstants.SCALE_Y_DECAL, y);
        Store.SetFloat(carTag + region + GameConstants.SCALE_Z_DECAL, z);
    }

    /// <summary>
    /// Falls back to 1 on each axis, so a decal that was never scaled keeps its natural size
    /// instead of shrinking to nothing.
    /// </summary>
    public static float GetScaleDecal(string carTag, string region, string stem) => Store.GetFloat(carTag + region + stem, 1f);

    public static void SetRotationDecal(string carTag, string region, float x, float y, float z)
    {
        Store.SetFloat(carTag + region + GameConstants.ROTATION_X_DECAL, x);
        Store.SetFloat(carTag + region + GameConstants.ROTATION_Y_DECAL, y);
        Store.SetFloat(carTag + region + GameConstants.ROTATION_Z_DECAL, z);
    }

    /// <summary>
    /// The stem passed in picks the axis. The key is built just as in GetPostioneDecal, so the stem
    /// alone decides whether a rotation or a position is read.
    /// </summary>
    public static float GetRotationeDecal(string carTag, string region, string stem) => Store.GetFloat(carTag + region + stem, 0f);
    /// <summary>
    /// Zero is both the fallback and a valid angle, so this is how to tell a saved rotation from
    /// none. SetRotationDecal writes the three axes together, so testing one axis is enough.
    /// </summary>
    public static bool HasKeyDecalRotation(string carTag, string region, string stem) => Store.HasKey(carTag + region + stem);

    public static void SetPostionDecal(string carTag, string region, float x, float y, float z)
    {
        Store.SetFloat(carTag + region + GameConstants.POSTION_X_DECAL, x);
        Store.SetFloat(carTag + region + GameConstants.POSTION_Y_DECAL, y);
        Store.SetFloat(carTag + region + GameConstants.POSTION_Z_DECAL, z);
    }

    public static float GetPostioneDecal(string carTag, string region, string stem) => Store.GetFloat(carTag + region + stem, 0f);
    /// <summary>
    /// Needed for the same reason as the rotation test: a position of 0 can be a saved one.
    /// </summary>
    public static bool HasKeyDecalPostion(string carTag, string region, string stem) => Store.HasKey(carTag + region + stem);

    // ======== Per driver character (character index + stem) ========

    private static string CharacterKey(int character, string stem) => character.ToString(CultureInfo.InvariantCulture) + stem;

    /// <summary>
    /// The number comes first, so character 2 uses "2clothesIndex". Each character keeps its own
    /// outfit, and changing the selected character with SetCharcaterIndex leaves these values
    /// alone.
    /// </summary>
    public static int GetClothesIndex(int character) => Store.GetInt(CharacterKey(character, Character_Clothes_Index), 0);
    public static void SetClothesIndex(int character, int index) => Store.SetInt(CharacterKey(character, Character_Clothes_Index), index);
    public static int GetCabIndex(int character) => Store.GetInt(CharacterKey(character, Character_Cab_Index), 0);
    public static void SetCabIndex(int character, int index) => Store.SetInt(CharacterKey(character, Character_Cab_Index), index);
    public static int GetGlassIndex(int character) => Store.GetInt(CharacterKey(character, Character_Glass_Index), 0);
    public static void SetGlassIndex(int character, int index) => Store.SetInt(CharacterKey(character, Character_Glass_Index), index);
    public static int GetMaskIndex(int character) => Store.GetInt(CharacterKey(character, Character_Mask_Index), 0);
    public static void SetMaskIndex(int character, int index) => Store.SetInt(CharacterKey(character, Character_Mask_Index), index);

    // ======== Colour and date forms ========

    /// <summary>
    /// Reads a colour text and parses it with a "#" in front. A text that does not parse is logged and the
    /// key's default colour is used, so a damaged value never paints a part invisible.
    /// </summary>
    private static Color ReadColor(string key, string defaultText)
    {
        // An absent key yields the default text, which then goes through the same parse as a
        // stored colour, so an unpainted part logs no error.
        var text = Store.GetString(key, defaultText);
        if (Color.TryParseHtmlString("#" + text, out var color)) return color;
        Log.Error($"preferences: the colour \"{text}\" under \"{key}\" does not parse; using the default {defaultText}");
        // The failed parse above has already assigned the out variable, so it is overwritten here.
        // The result is not tested, which requires each default passed in to be valid RRGGBBAA
        // text, as both constants are. The stored text is not repaired and is logged again on the
        // next read.
        Color.TryParseHtmlString("#" + defaultText, out color);
        return color;
    }

    /// <summary>
    /// The text has no "#", which ReadColor puts back. Two hex digits per channel allow 256 steps,
    /// so a colour read back can differ slightly from the one saved.
    /// </summary>
    private static void WriteColor(string key, Color color) => Store.SetString(key, color.ToHtmlStringRGBA());

    /// <summary>
    /// The stored text of a local date-time: "yyyy-MM-dd HH:mm:ss", followed by the fraction of a second when
    /// it is not zero, in the same form whatever the player's language.
    /// </summary>
    public static string FormatDateTime(DateTime time) => time.ToString(DateTimeFormat, CultureInfo.InvariantCulture);

    /// <summary>Parses a text written by <see cref="FormatDateTime"/> back into a local date-time.</summary>
    public static bool TryParseDateTime(string? text, out DateTime time)
    {
        // Null or blank text is turned away before Trim is called on it. The text carries no zone,
        // so AssumeLocal marks the result as local time without shifting the clock digits.
        if (!string.IsNullOrWhiteSpace(text) &&
            DateTime.TryParseExact(text.Trim(), DateTimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out time))
            return true;
        // The out value must be set on this path too. It is the year 1 date, not the default
        // reward time, so a caller has to test the result first, as getLastRewardTime does.
        time = default;
        return false;
    }
}
