/*
 * Holds the fixed values shared by the economy, scenes, saved records, online rooms and analytics,
 * plus a few displayed texts that follow the language. The fixed ones are compile-time constants,
 * copied into whatever code uses them, so an assembly built against an old value must be rebuilt
 * after a change. The displayed texts are process-wide state with private setters: LocalizedText
 * has to be assigned first, and setLocalizedNames then asks it for each text in turn. Code that
 * read a text before that call keeps the older string. The loading, language and home scene names
 * are also the keys under which GameScenes registers its builders.
 */
namespace Korvanta.Game.Foundation;

/// <summary>
/// Every tuning number of the economy and the upgrades, the scene names, the short keys of the customisation
/// record and of the online room properties, the decal key stems, the language names, the links and the
/// analytics event names. Everything is fixed except the map titles, the game title and the share message,
/// which <see cref="setLocalizedNames"/> replaces after every language load.
/// </summary>
public static class GameConstants
{
    // ---- Upgrades ----
    public const int MAXIMUM_SPEED = 450;
    /// <summary>
    /// A limit on levels works together with the step and the ceiling of the same upgrade. Raising
    /// it alone can carry a car past MAXIMUM_SPEED unless the code applying the step also clamps
    /// the result.
    /// </summary>
    public const int MAX_MOTORS_LEVELS_NUMBER = 3;
    public const int INITIAL_MOTOR_UPGRADE_PRICE = 1000;
    /// <summary>
    /// An int price times this float gives a float in C#, so turning the result back into whole
    /// coins takes a cast, which drops the fraction, or an explicit rounding.
    /// </summary>
    public const float MOTOR_UPGRADE_LEVEL_PRICE_MULTIPLIER = 0.06f;
    /// <summary>
    /// If the step is added once per level, three levels give 3 × 50 = 150, which reaches the 450
    /// ceiling exactly for a car that starts at 300.
    /// </summary>
    public const int MOTOR_UPGRADE_INCREASE_TOP_SPEED_BY = 50;
    public const int MAXIMUM_TORQUE = 10000;
    public const int MAX_NITROUS_LEVELS_NUMBER = 3;
    public const int INITIAL_NITROS_UPGRADE_PRICE = 1000;
    public const float NITROUS_UPGRADE_LEVEL_PRICE_MULTIPLIER = 0.03f;
    /// <summary>
    /// Three steps of 2000 add up to 6000, so with one step per level a car starting above 4000
    /// would meet the 10000 ceiling before its last level.
    /// </summary>
    public const int NITROUS_UPGRADE_INCREASE_TORQUE_BY = 2000;
    public const int MAXIMUM_BRAKE = 9000;
    public const int MAX_BRAKE_LEVELS_NUMBER = 3;
    public const int INITIAL_BRAKE_UPGRADE_PRICE = 1000;
    public const float BRAKE_UPGRADE_LEVEL_PRICE_MULTIPLIER = 0.01f;
    /// <summary>
    /// Three steps of 1000 add up to 3000, which leaves room below the 9000 ceiling for a starting
    /// brake value of up to 6000.
    /// </summary>
    public const int BRAKE_UPGRADE_INCREASE_BRAKE_BY = 1000;
    public const int MAXIMUM_SUSPENSION = 90000;
    public const int MAX_SUSPENSION_LEVELS_NUMBER = 3;
    public const int INITIAL_SUSPENSION_UPGRADE_PRICE = 1000;
    public const float SUSPENSION_UPGRADE_LEVEL_PRICE_MULTIPLIER = 0.05f;
    /// <summary>
    /// The step is small beside its ceiling: three levels add 3000 against 90000, so starting
    /// values up to 87000 fit without clamping.
    /// </summary>
    public const int SUSPENSION_UPGRADE_INCREASE_ANTI_ROLL_BY = 1000;

    // ---- Economy ----
    public const int INITIAL_NUMBER_OF_COINS = 5000;
    /// <summary>
    /// XP needed for a level before any scaling by level. It has to be read together with the two
    /// coin rates that follow, since they decide how many coins that amount stands for.
    /// </summary>
    public const int INITIAL_XP_REQUIRED_FOR_LEVEL = 700;
    /// <summary>
    /// At this rate the first 700 XP correspond to 1400 coins gained, while at the spending rate of
    /// 1.0 they correspond to 700 coins spent. Changing one rate alters the balance between earning
    /// and spending.
    /// </summary>
    public const float COIN_GAINING_WORTH_OF_XP = 0.5f;
    public const float COIN_SPENDING_WORTH_OF_XP = 1.0f;
    public const int FUEL_UNIT_PRICE = 40;
    /// <summary>
    /// At 40 coins a unit, filling an empty tank of 8 costs 320 coins. Raising the limit therefore
    /// also raises the price of a full refill.
    /// </summary>
    public const int MAX_FUEL = 8;
    /// <summary>
    /// Counted in minutes, not seconds. If one unit returns per period, an empty tank of 8 needs 8
    /// × 30 = 240 minutes to fill.
    /// </summary>
    public const int FUEL_REFILL_EVERY_MINUTES = 30;
    /// <summary>
    /// 360 minutes is six hours, so no more than four full periods fit into one day.
    /// </summary>
    public const int DAILY_REWARD_EVERY_MINUTES = 360;
    /// <summary>Lowest daily reward, inclusive.</summary>
    public const int INITIAL_MINIMUM_REWARD = 700;
    /// <summary>Daily reward bound, exclusive: no reward is ever this much.</summary>
    public const int INITIAL_MAXIMUM_REWARD = 1700;
    public const float DAILY_REWARD_LEVEL_MULTIPLIER = 0.3f;
    /// <summary>
    /// The three point multipliers are far apart in scale. Applied directly, 100 near-miss points
    /// come to 5 while 100 drift points come to 400, so passing a score through the wrong one
    /// changes the payout eighty times over.
    /// </summary>
    public const float NEARMISS_POINT_REWARD_MULTIPLIER = 0.05f;
    public const float DRIFT_POINT_REWARD_MULTIPLIER = 4.0f;
    public const float DISTANCE_POINT_REWARD_MULTIPLIER = 0.05f;
    /// <summary>
    /// A tenth of the 5000 coins in INITIAL_NUMBER_OF_COINS, so the starting balance alone covers
    /// ten such payments.
    /// </summary>
    public const int COINS_SPEND_SAVEME_PANEL = 500;
    public const float SLOW_BUTTON_VALUE = 0.3f;
    public const int CAR_SPAWN_THERLSHOD = 20;
    public const float DefaultValueSave = 1000.0f;
    public const float DECAL_BUTTON_PRESSED_RATE = 18.0f;
    /// <summary>
    /// 0.01 has no exact float form, so repeated steps gather rounding error: a hundred additions
    /// land near 1 but need not equal it. Compare decal scales and positions with a tolerance, not
    /// with ==.
    /// </summary>
    public const float DECAL_SCALE_INCREMENT = 0.01f;
    public const float DECAL_POSTION_INCREMENT = 0.01f;
    public const int MAX_NUMBER_OF_HITS = 3;
    /// <summary>
    /// Half the price, as a float. An odd price leaves a fraction, for example 1001 × 0.5 = 500.5,
    /// and a plain cast to int pays 500.
    /// </summary>
    public const float SELL_CAR_FACTOR = 0.5f;

    // ---- Scene names ----
    public const string LOADING_HOME_SCENE_NAME = "_LoadingScene";
    /// <summary>
    /// GameScenes registers the intermediate loading builder under this string. Code that asks for
    /// the scene should use the constant, because a literal would stop matching if the value
    /// changed.
    /// </summary>
    public const string LOADING_MID_SCENE_NAME = "LoadingIntermediate";
    public const string HOME_SCENE_NAME = "HomeSceneNEW";
    public const string SELECTLANGUAGE_SCENE_NAME = "SelectLanguageScene";
    /// <summary>
    /// The E_ names identify map scenes and stay the same in every language. The A_ properties
    /// further down carry the titles shown to the player, so a title must not be used to look up a
    /// scene.
    /// </summary>
    public const string E_JabalAlLawz_SCENE_NAME = "SC_JabalAlLawz";
    public const string E_AlMindassah_SCENE_NAME = "SC_AlMindassah";
    public const string E_Bahrah_SCENE_NAME = "SC_Bahrah";
    public const string E_AlQassim_NAME = "SC_AlQassim";
    public const string E_AdDilam_SCENE_NAME = "SC_AdDilam";
    public const string E_Rumah_SCENE_NAME = "SC_Rumah";
    public const string E_AlAhsa_SCENE_NAME = "SC_AlAhsa";

    // ---- Map titles and other texts replaced by the loaded language ----
    public static string A_JabalAlLawz_SCENE_NAME { get; private set; } = "JabalAlLawz";
    /// <summary>
    /// The initial value is what code sees before setLocalizedNames has run. It also survives when
    /// the lookup throws for this title, since the method then assigns the current value back.
    /// </summary>
    public static string A_AlMindassah_SCENE_NAME { get; private set; } = "AlMindassah";
    /// <summary>
    /// Starts with the same text as DEFAULT_Level_NAME, but that constant does not follow the
    /// language. Once the titles are replaced the two can differ, so a stored map name cannot be
    /// matched against this property.
    /// </summary>
    public static string A_Bahrah_SCENE_NAME { get; private set; } = "Bahrah";
    public static string A_AlQassim_NAME { get; private set; } = "AlQassim";
    public static string A_AdDilam_SCENE_NAME { get; private set; } = "AdDilam";
    public static string A_Rumah_SCENE_NAME { get; private set; } = "Rumah";
    public static string A_AlAhsa_SCENE_NAME { get; private set; } = "AlAhsa";
    public static string GameName { get; private set; } = "Korvanta";
    public static string SHARE_SCREENSHOT_MESSAGE { get; private set; } = "downloade Korvanta";

    /// <summary>Default of the stored map names.</summary>
    public const string DEFAULT_Level_NAME = "Bahrah";

    // ---- Online room property keys ----
    public const string ROOM_NAME_KEY = "rn";
    /// <summary>
    /// Room keys are a contract between players: a client that writes a property under one string
    /// and a client that reads it under another do not find each other's value. Change them only
    /// together with the version that separates the rooms.
    /// </summary>
    public const string WEATHER_KEY = "w";
    public const string MAP_KEY = "m";
    public const string PASS_KEY = "p";
    public const string PLAYER_NAME_KEY = "pn";

    // ---- Language names ----
    public const string ArabicLanguage = "Arabic";
    /// <summary>
    /// The spelling matters wherever a resource path is built from it. GameResources turns
    /// "translations/English" into a file name ending in English.xml, and on a case-sensitive file
    /// system "english" would not find that file.
    /// </summary>
    public const string EnglishLanguage = "English";
    public const string RussianLanguage = "Russian";
    public const string TurkishLanguage = "Turkish";
    /// <summary>
    /// Holds the same string as ArabicLanguage but does not refer to it, so a change to one has to
    /// be made in the other as well.
    /// </summary>
    public const string Arabic_language = "Arabic";

    // ---- Keys of the customisation record ----
    public const string FRONT_TEXT_KEY = "fTxt";
    /// <summary>
    /// Each key of the record needs its own value, since a keyed store would let the later write
    /// replace the earlier one. Several are close: "bTxt" here, "bT" for brake torque, "BtC" for
    /// the back text colour and "BTW" further down.
    /// </summary>
    public const string BACK_TEXT_KEY = "bTxt";
    public const string NAME_TEXT_KEY = "fNTxt";
    public const string CAR_COLOR_KEY = "cC";
    public const string HOOD_COLOR_KEY = "hC";
    public const string ROOF_COLOR_KEY = "rC";
    public const string TRUNK_COLOR_KEY = "tC";
    public const string DOOR_COLOR_KEY = "dC";
    public const string GLASS_COLOR_KEY = "gC";
    public const string FRONT_tEXT_COLOR_KEY = "fTC";
    public const string BACK_tEXT_COLOR_KEY = "BtC";
    public const string SMOKE_COLOR_KEY = "sC";
    public const string LIGHTS_COLOR_KEY = "LC";
    /// <summary>
    /// The plate is kept as four separate entries, "P0" to "P3", so saving, loading or clearing a
    /// plate has to go through all four. A missed one leaves the old text in its place.
    /// </summary>
    public const string PLATE_TEXT_0 = "P0";
    public const string PLATE_TEXT_1 = "P1";
    public const string PLATE_TEXT_2 = "P2";
    public const string PLATE_TEXT_3 = "P3";
    public const string MAX_SPEED_KEY = "mS";
    public const string ENGINE_TORQUE_KEY = "eT";
    public const string ANTI_ROLL_KEY = "aR";
    public const string BRAKE_TORQUE_KEY = "bT";
    /// <summary>
    /// Wheel settings come in F and B pairs with independent entries, so writing one side leaves
    /// the other unchanged. The casing is part of the key: "swf" is lower case while "SWB" is upper
    /// case.
    /// </summary>
    public const string SIZE_WHEEL_F_KEY = "swf";
    public const string SIZE_WHEEL_B_KEY = "SWB";
    public const string SIZE_TIER_F_KEY = "STF";
    public const string SIZE_TIER_B_KEY = "STB";
    public const string WIDTH_WHEEL_F_KEY = "WWF";
    public const string WIDTH_WHEEL_B_KEY = "WWB";
    public const string TRACK_WIDTH_WHEEL_F_KEY = "TWHF";
    public const string TRACK_WIDTH_WHEEL_B_KEY = "TWHB";
    public const string CAMBER_WHEEL_F_KEY = "CWWF";
    public const string CAMBER_WHEEL_B_KEY = "CWWB";
    public const string RIMS_COLOR_KEY = "RIC";
    public const string RIMS_REFLECTION_KEY = "RR";
    public const string RIM_TYPE_KEY = "RTW";
    public const string BREAK_TYPE_KEY = "BTW";
    public const string TIRE_TYPE_KEY = "TTW";
    public const string Bumber_F_TYPE_KEY = "BumF";
    public const string Bumber_B_TYPE_KEY = "BumbB";
    public const string HAS_WHEEL_CUSTOMIZATION = "hwc";
    public const string BEHAVIOUR_TYPE_KEY = "gbt";
    /// <summary>
    /// Differs from MAX_SPEED_KEY by a single letter, "maS" against "mS". Using the constants
    /// instead of literals avoids reading one limit as the other.
    /// </summary>
    public const string MAX_ANGULAR_SPEED_KEY = "maS";

    // ---- Decal key stems ----
    // The back region's stored keys say "topDecal" and the top region's say "backDecal". Installed games
    // already hold decals under these keys, so the swap stays.
    public const string FRONT_DECAL = "frontDecal";
    public const string RIGHT_DECAL = "rightDecal";
    public const string LEFT_DECAL = "leftDecal";
    /// <summary>
    /// Go through the constant whenever the back region is meant. A literal "topDecal" written for
    /// the top region would read and overwrite the back region's decals, because TOP_DECAL holds
    /// "backDecal".
    /// </summary>
    public const string BACK_DECAL = "topDecal";
    public const string TOP_DECAL = "backDecal";
    public const string SCALE_X_DECAL = "scaleX";
    public const string SCALE_Y_DECAL = "scaleY";
    public const string SCALE_Z_DECAL = "scaleZ";
    public const string ROTATION_X_DECAL = "rotationX";
    public const string ROTATION_Y_DECAL = "rotationY";
    public const string ROTATION_Z_DECAL = "rotationZ";
    /// <summary>
    /// The spelling "postion" is part of the key. A corrected spelling would form a different key,
    /// and decals already stored under the old one would no longer find their position.
    /// </summary>
    public const string POSTION_X_DECAL = "postionX";
    public const string POSTION_Y_DECAL = "postionY";
    public const string POSTION_Z_DECAL = "postionZ";
    public const string DECAL_KEY = "dk";

    // ---- Weather names ----
    public const string SUN = "Sun";
    /// <summary>
    /// The plain names are prefixes of the combined ones: "SunRain" also starts with "Sun", and
    /// "NightSnow" with "Night". Compare whole strings when choosing a weather; a prefix test only
    /// tells day from night.
    /// </summary>
    public const string SUN_RAIN = "SunRain";
    public const string SUN_SNOW = "SunSnow";
    public const string NIGHT = "Night";
    public const string NIGHT_RAIN = "NightRain";
    public const string NIGHT_SNOW = "NightSnow";

    // ---- Other strings ----
    public const string BundleId = "com.tovrel.quarnivel";
    /// <summary>The game version: shown on the version label and given to the room service.</summary>
    public const string CONNECT_USING_SETTINGS = "1.1";
    /// <summary>The first three characters of the tag of every player car.</summary>
    public const string FIRST_NAME_PLAYER_TAG = "CAR";
    /// <summary>
    /// These are Android application ids, not web addresses. They can identify an installed app,
    /// but a browser cannot open them; the link constants serve that purpose.
    /// </summary>
    public const string FACEBOOK_IDENTIFIER = "com.facebook.katana";
    public const string INSTEGRAMK_IDENTIFIER = "com.instagram.android";
    public const string YOUTUBE_IDENTIFIER = "com.google.android.youtube";
    public const string TWITTER_IDENTIFIER = "com.twitter.android";

    // ---- Links ----
    // The maker's pages. The desktop build opens every link in the browser, so the "app" forms are web links too.
    public const string Tovrel_GOOLEPLAY_APP = "https://korvanta.example/store/apps/tovrel";
    public const string Tovrel_GOOLEPLAY_WEB = "https://korvanta.example/games";
    public const string GAME_ON_GOOGLEPLAY_LINK = "https://korvanta.example/games/korvanta";
    /// <summary>
    /// For the four social pages the APP and WEB constants hold equal strings but are declared
    /// separately. When a page moves, both of its constants have to be edited.
    /// </summary>
    public const string FACEBOOK_LINK_APP = "https://korvanta.example/social/facebook";
    public const string FACEBOOK_LINK_WEB = "https://korvanta.example/social/facebook";
    public const string INSTEGRAM_LINK_APP = "https://korvanta.example/social/instagram";
    public const string INSTEGRAM_WEB = "https://korvanta.example/social/instagram";
    public const string YOUTUBE_LINK_APP = "https://korvanta.example/social/youtube";
    public const string YOUTUBE_LINK_WEB = "https://korvanta.example/social/youtube";
    public const string TWITTER_LINK_APP = "https://korvanta.example/social/twitter";
    public const string TWITTER_LINK_WEB = "https://korvanta.example/social/twitter";

    // ---- Analytics event names ----
    // Sent events (a name followed by "+" in the trigger adds its detail directly after the value).
    public const string EVENT_ExitGame = "OnApplicationQuit";
    /// <summary>
    /// The trailing space is the separator. A detail is joined directly to the name, so
    /// "FirstSelectLanguage " with "Arabic" becomes "FirstSelectLanguage Arabic"; trimming the
    /// value would run the two words together.
    /// </summary>
    public const string EVENT_FirstSelection_Language = "FirstSelectLanguage ";
    public const string EVENT_Selection_Language = "SelectLanguage";
    public const string EVENT_BUTTON_DAILYREWARDED = "BtnDaialyRewarded";
    public const string EVENT_BUTTON_OURAPPS = "BtnOurApps";
    public const string EVENT_BUTTON_BuyFuel = "BtnBuyFuel";
    public const string EVENT_BUTTON_BuyCoin = "BtnBuyCoin";
    public const string EVENT_OpenHomeScene = "openHomeScene";
    public const string EVENT_BUTTON_Play = "BtnPlay";
    public const string EVENT_buyCar = "Buy";
    public const string EVENT_SellCar = "Sell";
    /// <summary>
    /// Ends in a colon and a space for the same reason: with a detail of "3" the event reads
    /// "Selectinterial: 3". The session names with a colon follow the same pattern.
    /// </summary>
    public const string EVENT_SelectInterial = "Selectinterial: ";
    public const string EVENT_SelectedDecal = "BtnSelectedDecal ";
    public const string EVENT_Shely = "Shely";
    public const string EVENT_BUTTON_StartSesstion = "StartSesstion";
    public const string EVENT_BUTTON_BackToHomeScene = "BackHomeScene";
    public const string EVENT_BUTTON_SlowTime = "BtnSlowTime";
    public const string EVENT__Select_ManualGear = "SelManualGear";
    public const string EVENT__Select_AutoGear = "SelAutoGear";
    public const string EVENT_LobbyDissconnect = "LobbyDissconnect";
    public const string EVENT_GamePlayDissconnect = "GamePlayDissconnect";
    public const string EVENT_FellCar = "FeelCar";
    public const string EVENT_FellCharacter = "FeelCharacter";
    public const string EVENT__openpanel = "EnterPoint";
    public const string EVENT_PlayTypeSingle = "playTypeSingle";
    public const string EVENT_PlayTypeMulti = "playTypeMulti";

    // The session profile sent when a drive starts.
    public const string EVENT_Level = "Level";
    public const string EVENT_DriftMode = "DriftMode";
    public const string EVENT_Weather = "Weather";
    /// <summary>
    /// An event is counted under its exact string. Correcting the spelling here would start a new
    /// event and split its figures from those already gathered.
    /// </summary>
    public const string EVENT_QualitySesstion = "QualitySesstion";
    public const string EVENT_interial = "interial: ";
    public const string EVENT_Hate = "Hate: ";
    public const string EVENT_Clothes = "Clothes: ";
    public const string EVENT_Glass = "glass: ";
    public const string EVENT_Defalult_Language = "defaultLanguage";

    // Declared for the name space of the analytics account; nothing sends them.
    public const string EVENT_BUTTON_SETTING = "BtnSetting";
    public const string EVENT_BUTTON_GoogleButton = "BtnGoogle";
    public const string EVENT_BUTTON_ShareLink = "BtnShareLink";
    public const string EVENT_BUTTON_ShareImage = "BtnShareImage";
    public const string EVENT_BUTTON_FaceBook = "BtnFaceBookn";
    public const string EVENT_BUTTON_youtube = "Btnyoutube";
    public const string EVENT_BUTTON_Instgram = "BtnInstgram";
    public const string EVENT_BUTTON_LeaderBoard = "BtnLeaderBoard";
    public const string EVENT_BUTTON_AchievemnetBoard = "BtnAchievemnet";
    public const string EVENT_BUTTON_OpenGarage = "BtnOpendGaragCar";
    public const string EVENT_BUTTON_SinglePlay = "BtnSinglePlay";
    public const string EVENT_BUTTON_MultiPlay = "BtnPMultilay";
    public const string EVENT_BUTTON_SellCar = "BtnSellcar";
    public const string EVENT_BUTTON_ExteriorCustomizations = "BtnExteriorCust";
    public const string EVENT_BUTTON_PerformanceUpgrades = "BtnPerformanceUpgrades";
    public const string EVENT_BUTTON_DrivingModes = "BtnDrivingModes";
    public const string EVENT_BUTTON_CharacterCust = "btnCharacterCust";
    public const string EVENT_MotorUpgread = "BtnMotorUpgr";
    public const string EVENT_AcelerationUpgread = "BtnAcelerationUpgr";
    public const string EVENT_BreaksUpgread = "BtnBreaksUpgr";
    public const string EVENT_Suspention = "BtnSuspentionUpgr";
    public const string EVENT_BUTTON_PaintPanel = "BtnPaintPanel";
    public const string EVENT_BUTTON_WritePanel = "BtnWritePanel";
    public const string EVENT_BUTTON_DecalPanel = "BtnDecalPanel";
    public const string EVENT_BUTTON_IterialPanel = "BtnInterial";
    public const string EVENT_BUTTON_WheelsPanel = "BtnWheelPanel";
    public const string EVENT_BUTTON_PlatePanel = "BtnPlatePanel";
    public const string EVENT_BUTTON_ColorLight = "BtnColorLight";
    public const string EVENT_BUTTON_ColorSmoking = "BtnColorSmoking";
    public const string EVENT_BUTTON_ColorBody = "BtnColorBody";
    public const string EVENT_BUTTON_Front = "BtnFront";
    public const string EVENT_BUTTON_Back = "BtnBack";
    public const string EVENT_BUTTON_Right = "BtnRigh";
    public const string EVENT_BUTTON_left = "BtnLeft";
    public const string EVENT_BUTTON_Top = "BtnTop";
    public const string EVENT_BUTTON_RestDecal = "BtnresetDecal";
    public const string EVENT_BUTTON_Remove = "BtnRemoveDecal";
    public const string EVENT_BUTTON_RemoveAlldecal = "BtnRemoveAllDecal";
    public const string EVENT_BUTTON_ScaleDecal = "BtnscaleDecal";
    public const string EVENT_BUTTON_MoveDecal = "BtnMoveDecal";
    public const string EVENT_BUTTON_ColorDecal = "BtnsColorDecal";
    public const string EVENT_Btn_Expand = "BtnExpandD";
    public const string EVENT_Btn_ExpandH = "BtnExpandHD";
    public const string EVENT_Btn_ExpandV = "BtnExpandVD";
    public const string EVENT_Btn_Shrink = "BtnShrinkD";
    public const string EVENT_Btn_ShrinkH = "BtnShrinkHD";
    public const string EVENT_Btn_ShrinkV = "BtnShrinkVD";
    public const string EVENT_Btn_MovLeftD = "BtnMovLeftD";
    public const string EVENT_Btn_MovRightD = "BtnMovRightD";
    public const string EVENT_Btn_MoveUpD = "BtnMoveUpD";
    public const string EVENT_Btn_MoveDownD = "BtnMoveDownD";
    public const string EVENT_BUTTON_changeName = "BtnChangeName";
    public const string EVENT_BUTTON_CreateRoom = "BtnCreateRoomPanel";
    /// <summary>
    /// Contains an ampersand, which must be escaped if the name is ever placed in a URL query or in
    /// XML.
    /// </summary>
    public const string EVENT_BUTTON_CreateAndJoinRoom = "BtnCreate&Join";
    public const string EVENT_BUTTON_JoinRoom = "BtnJoinRom";
    public const string EVENT_BUTTON_NextCreateRoom = "BtnNextCreate";
    public const string EVENT_BUTTON_OpenPanelHoinRoom = "BtnOpenJoinsRoomPanel";
    public const string EVENT_BUTTON_OpenaddRoom = "BtnOpenCreateRoomPanel";
    public const string EVENT_BUTTON_CreatePrivate = "BtnCreatePrivateRoom";
    public const string EVENT_BUTTON_CreatePublic = "BtnCreatePubliceRoom";
    public const string EVENT_BUTTON_HandBreak = "BtnHandBreak";
    public const string EVENT_BUTTON_Respawn = "Btnrespawn";
    public const string EVENT_BUTTON_RecoredEveryPLay = "BtnEveryPLay";
    public const string EVENT_Car = "Car";
    public const string EVENT_Music = "MusicName";
    public const string EVENT_Selection_ControlTypeArrows = "ControlArrows";
    public const string EVENT_Selection_ControlTypeAcceleration = "ControlAcceleration";
    public const string EVENT_Selection_ControlTypeStraering = "ControlStraering";
    public const string EVENT_Selection_QualityTypeLow = "QaLow";
    public const string EVENT_Selection_QualityTypeMeduim = "QaMeduim";
    public const string EVENT_Selection_QualityTypeHigh = "ControlHigh";
    public const string EVENT_OpenLoadinScene = "OpenLoadingScene";
    public const string EVENT_RateLike = "RateBtnLike";
    public const string EVENT_RateUnlike = "RateBtnDidntLike";
    public const string EVENT_RateCancel = "RateBtnNoThanks";
    public const string EVENT_Enter_SuperMarket = "EnterSuperMarket";
    public const string EVENT_Enter_Mosque = "EnterMosque";
    public const string EVENT_Enter_Tint = "EnterTent";
    public const string EVENT_Enter_GasStation = "EnterGasStation";
    public const string EVENT_Enter_ParkCars = "EnterParkCars";
    public const string EVENT_Enter_Show = "EnterShowCars";
    public const string EVENT_Enter_JumpPark = "JumpPark";
    public const string EVENT_StartRecored = "StartRecored";
    public const string EVENT_StopRecored = "stoprecored";
    public const string EVENT_Applunch = "AppLaunch";
    public const string EVENT_OnCompleteRewarededADs = "OnComRewardADs";
    public const string EVENT_OnSkipRewarededADs = "OnskipRewardADs";
    public const string EVENT_WatchVedioCoinsBtn = "WatchVedioCoinsBtn";
    public const string EVENT_WatchVedioFuelBtn = "WatchVedioFuelBtn";

    /// <summary>
    /// Localised text lookup (key, fallback, shaped for right-to-left display) set by the localisation
    /// manager. While it is unset, <see cref="setLocalizedNames"/> leaves the texts as they are.
    /// </summary>
    public static Func<string, string, bool, string>? LocalizedText;

    /// <summary>Replaces the map titles, the game title and the share message with the loaded language's texts.</summary>
    public static void setLocalizedNames()
    {
        // The delegate is copied once, so the null check holds for the whole run and every text
        // comes from the same lookup, even if LocalizedText is reassigned meanwhile.
        var text = LocalizedText;
        if (text == null) return;
        // The caller passes the property's present value as current, and C# evaluates it before
        // the call. Returning it after a failure leaves that property as it was.
        string Get(string key, string fallback, bool shaped, string current)
        {
            // A null from the lookup becomes the fallback, but an empty string is kept and would
            // show as a blank title.
            try { return text(key, fallback, shaped) ?? fallback; }
            catch (Exception e)
            {
                // The exception ends here, so one failing text does not stop the ones after it.
                // The log names the key that failed.
                Korvanta.Engine.Log.Error($"localised text for \"{key}\" failed: {e.Message}");
                return current;
            }
        }
        // For this title a found text is used as it is, a null gives "Jabal Al Lawz", and an
        // exception keeps the old value, which is "JabalAlLawz" on the first run.
        A_JabalAlLawz_SCENE_NAME = Get("JabalAlLawzTitle", "Jabal Al Lawz", true, A_JabalAlLawz_SCENE_NAME);
        A_AlMindassah_SCENE_NAME = Get("AlMindassahTitle", "Al Mindassah", true, A_AlMindassah_SCENE_NAME);
        A_Bahrah_SCENE_NAME = Get("BahrahTitle", "Bahrah", true, A_Bahrah_SCENE_NAME);
        A_AlQassim_NAME = Get("AlQassimTitle", "Al Qassim", true, A_AlQassim_NAME);
        A_AdDilam_SCENE_NAME = Get("AdDilamTitle", "Ad Dilam", true, A_AdDilam_SCENE_NAME);
        A_Rumah_SCENE_NAME = Get("RumahTitle", "Rumah", true, A_Rumah_SCENE_NAME);
        A_AlAhsa_SCENE_NAME = Get("AlAhsaTitle", "AlAhsa", true, A_AlAhsa_SCENE_NAME);
        GameName = Get("GameName", "Zelmira", true, GameName);
        // The only text requested with shaped set to false, so the lookup is asked for plain text
        // here and not for the form prepared for right-to-left display.
        SHARE_SCREENSHOT_MESSAGE = Get("recordedVideoTitle", "Zelmira", false, SHARE_SCREENSHOT_MESSAGE);
    }
}
