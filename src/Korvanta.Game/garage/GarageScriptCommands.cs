using Korvanta.Engine;
using Korvanta.Game.Car;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Garage;

/// <summary>
/// Automation script steps for scripted checks of the garage: <c>grant-coins N</c> adds coins as a reward would, <c>click-if-shown NAME</c> presses a button only when it is shown,
/// <c>expect-owned TAG</c> fails unless the player owns that car, <c>save-garage FILE</c> writes the balance and the owned
/// cars to a file in the data folder and <c>expect-garage FILE</c> fails unless they are the same now (after a relaunch).
/// </summary>
public static class GarageScriptCommands
{
    public static void Register()
    {
        ScriptRunner.ExtraCommands["grant-coins"] = (_, arg) =>
        {
            if (!int.TryParse(arg, out int n) || n <= 0 || n > 10_000_000) return $"grant-coins wants a positive number, got '{arg}'";
            if (PlayerData.instance is not { } p) return "no player profile";
            p.AddReward(n);
            Log.Info($"script granted {n} coins");
            return null;
        };
        // a first visit's prompt may or may not be up: press it away when it is
        ScriptRunner.ExtraCommands["click-if-shown"] = (host, arg) =>
        {
            var ui = Korvanta.Engine.UI.UISystem.For(host);
            if (ui.PressableNames().Contains(arg)) ui.Click(arg);
            return null;
        };
        ScriptRunner.ExtraCommands["expect-owned"] = (_, arg) =>
            PreferencesUtility.isCarLocked(arg) == 0 ? null : $"the player does not own {arg}";
        ScriptRunner.ExtraCommands["save-garage"] = (_, arg) =>
        {
            File.WriteAllText(DataPaths.InData(arg), State());
            Log.Info($"garage state saved: {State()}");
            return null;
        };
        ScriptRunner.ExtraCommands["expect-garage"] = (_, arg) =>
        {
            var path = DataPaths.InData(arg);
            if (!File.Exists(path)) return $"no saved garage state at {path}";
            var saved = File.ReadAllText(path);
            var now = State();
            Log.Info($"garage state after relaunch: {now}");
            return saved == now ? null : $"garage state changed: saved '{saved}', now '{now}'";
        };
    }

    /// <summary>The balance and the owned cars, as one line.</summary>
    public static string State()
    {
        var coins = PlayerData.instance?.CoinsAvailable ?? -1;
        var owned = CarData.instance?.carTags.Where(t => PreferencesUtility.isCarLocked(t) == 0) ?? Enumerable.Empty<string>();
        return $"coins={coins} owned={string.Join(",", owned)}";
    }
}
