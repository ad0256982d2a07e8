using System.Text.Json;
using Korvanta.Engine;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Services;

/// <summary>Where analytics events go. The desktop build writes them to a local file; a real analytics service plugs in here.</summary>
public interface IAnalyticsSink
{
    /// <summary>Delivers one parameterless event; must return at once and never throw.</summary>
    void Send(string eventName, DateTime utc);
}

/// <summary>Appends each event as one JSON line ({"t": time, "e": name}) to analytics.jsonl in the data folder.</summary>
public sealed class JsonLinesAnalyticsSink : IAnalyticsSink
{
    private static readonly object FileLock = new();

    public void Send(string eventName, DateTime utc)
    {
        var line = JsonSerializer.Serialize(new { t = utc.ToString("o"), e = eventName });
        try
        {
            lock (FileLock)
            {
                Directory.CreateDirectory(DataPaths.DataDir);
                File.AppendAllText(DataPaths.AnalyticsPath, line + "\n");
            }
        }
        catch (Exception e) { Log.Warning($"analytics event '{eventName}' not written: {e.Message}"); }
    }
}

/// <summary>
/// Every analytics event the game knows, in one list: its name (or the fixed start of the name, when a detail such as a car
/// tag, a map or an index is appended), and when it is sent. Events carry no parameters: the detail is in the name.
/// </summary>
public static class AnalyticsEvents
{
    /// <param name="Name">The name sent, or its fixed start when <paramref name="Prefix"/> is set.</param>
    /// <param name="Prefix">True when a detail follows the name directly.</param>
    /// <param name="When">What the player does, or what happens, when it is sent.</param>
    public sealed record Entry(string Name, bool Prefix, string When)
    {
        public bool Matches(string sent) => Prefix ? sent.StartsWith(Name, StringComparison.Ordinal) && sent.Length >= Name.Length : sent == Name;
    }

    private static Entry E(string name, string when) => new(name, false, when);
    private static Entry P(string name, string when) => new(name, true, when);

    /// <summary>The events the game sends.</summary>
    public static readonly IReadOnlyList<Entry> Sent = new[]
    {
        E(GameConstants.EVENT_ExitGame, "the game quits"),
        P(GameConstants.EVENT_FirstSelection_Language, "a language is chosen on the first launch (+ language)"),
        P(GameConstants.EVENT_Selection_Language, "a language is chosen in the settings (+ its display name)"),
        E(GameConstants.EVENT_BUTTON_DAILYREWARDED, "the daily reward button is pressed"),
        E(GameConstants.EVENT_BUTTON_OURAPPS, "the more-games button is pressed"),
        E(GameConstants.EVENT_BUTTON_BuyFuel, "the fuel shop is opened"),
        E(GameConstants.EVENT_BUTTON_BuyCoin, "the coin shop is opened"),
        E(GameConstants.EVENT_OpenHomeScene, "the home screen starts"),
        E(GameConstants.EVENT_BUTTON_Play, "the play button is pressed"),
        P(GameConstants.EVENT_buyCar, "a car purchase is confirmed (+ the car's tag)"),
        P(GameConstants.EVENT_SellCar, "a car sale is confirmed (+ the car's tag)"),
        P(GameConstants.EVENT_SelectInterial, "an interior is saved (+ its index)"),
        P(GameConstants.EVENT_SelectedDecal, "a sticker is chosen (+ its index)"),
        P(GameConstants.EVENT_Shely, "a song is chosen (+ its id)"),
        E(GameConstants.EVENT_BUTTON_StartSesstion, "a drive starts"),
        E(GameConstants.EVENT_BUTTON_BackToHomeScene, "a drive ends"),
        P("TimePlay: ", "a drive ends, after BackHomeScene (+ map scene and duration bucket)"),
        E(GameConstants.EVENT_BUTTON_SlowTime, "the slow-motion button is pressed"),
        E(GameConstants.EVENT__Select_ManualGear, "manual gears are chosen in the pause panel"),
        E(GameConstants.EVENT__Select_AutoGear, "automatic gears are chosen in the pause panel"),
        E(GameConstants.EVENT_LobbyDissconnect, "the lobby loses its connection"),
        E(GameConstants.EVENT_GamePlayDissconnect, "a drive in a room loses its connection"),
        P(GameConstants.EVENT_FellCar + " ", "the player's car fell through the ground and was put back (+ map scene)"),
        P(GameConstants.EVENT_FellCharacter + " ", "the player's driver fell through the ground and was put back (+ map scene)"),
        P(GameConstants.EVENT__openpanel, "the player enters a place that opens a panel (+ the panel's name)"),
        E("InstagramPopupBtn", "the social prompt's button is pressed"),
        // the session profile, when a drive starts
        P(GameConstants.EVENT_Level, "drive profile: the map scene"),
        P(GameConstants.FIRST_NAME_PLAYER_TAG, "drive profile: the car's tag, alone"),
        P(GameConstants.EVENT_DriftMode, "drive profile: the driving mode"),
        P(GameConstants.EVENT_Weather, "drive profile: the weather"),
        P(GameConstants.EVENT_QualitySesstion, "drive profile: the quality level"),
        P(GameConstants.EVENT_interial, "drive profile: the interior"),
        E(GameConstants.EVENT_PlayTypeSingle, "drive profile: alone"),
        E(GameConstants.EVENT_PlayTypeMulti, "drive profile: in a room"),
        P(GameConstants.EVENT_Hate, "drive profile: the driver's cap"),
        P(GameConstants.EVENT_Clothes, "drive profile: the driver's clothes"),
        P(GameConstants.EVENT_Glass, "drive profile: the driver's glasses"),
        P(GameConstants.EVENT_Defalult_Language, "drive profile: the language"),
        // buttons of the garage that report themselves too
        E(GameConstants.EVENT_BUTTON_SinglePlay, "single player is chosen"),
        E(GameConstants.EVENT_BUTTON_MultiPlay, "online play is chosen"),
        E(GameConstants.EVENT_BUTTON_OpenGarage, "the garage is opened"),
        E(GameConstants.EVENT_BUTTON_SellCar, "the sell button is pressed"),
        E(GameConstants.EVENT_BUTTON_SETTING, "the settings are opened"),
        E(GameConstants.EVENT_BUTTON_PerformanceUpgrades, "the upgrades page is opened"),
        E(GameConstants.EVENT_MotorUpgread, "an engine upgrade is confirmed"),
        E(GameConstants.EVENT_AcelerationUpgread, "a nitrous upgrade is confirmed"),
        E(GameConstants.EVENT_BreaksUpgread, "a brakes upgrade is confirmed"),
        E(GameConstants.EVENT_Suspention, "a suspension upgrade is confirmed"),
        E(GameConstants.EVENT_BUTTON_DrivingModes, "the driving modes page is opened"),
        E(GameConstants.EVENT_BUTTON_CharacterCust, "the driver's page is opened"),
        E(GameConstants.EVENT_OnCompleteRewarededADs, "a rewarded video is watched to its end"),
        E(GameConstants.EVENT_OnSkipRewarededADs, "a rewarded video is closed before its end"),
        E(GameConstants.EVENT_WatchVedioCoinsBtn, "a video for coins is asked for"),
        E(GameConstants.EVENT_WatchVedioFuelBtn, "a video for fuel is asked for"),
    };

    /// <summary>Names declared for the analytics account that nothing sends (kept so the name space stays complete).</summary>
    public static IEnumerable<string> DeclaredOnly =>
        typeof(GameConstants).GetFields()
            .Where(f => f.IsLiteral && f.Name.StartsWith("EVENT_", StringComparison.Ordinal))
            .Select(f => (string)f.GetRawConstantValue()!)
            .Where(v => !Sent.Any(e => e.Name == v || e.Name == v + " "))
            .Distinct();

    /// <summary>The entry a sent name belongs to, or null for a name the list does not know.</summary>
    public static Entry? Find(string sent) =>
        Sent.Where(e => e.Matches(sent)).OrderByDescending(e => e.Prefix ? 0 : 1).ThenByDescending(e => e.Name.Length).FirstOrDefault();
}
