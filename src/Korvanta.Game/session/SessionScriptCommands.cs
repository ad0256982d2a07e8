using Korvanta.Engine;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Session;

/// <summary>
/// Automation script steps for scripted checks of a drive: <c>crash</c> counts one crash against the player (as a
/// collision would), <c>expect-coins-above N</c> checks the profile's balance.
/// </summary>
public static class SessionScriptCommands
{
    public static void Register()
    {
        ScriptRunner.ExtraCommands["crash"] = (host, _) =>
        {
            if (SessionController.instance is not { } s) return "crash: no drive is running";
            // each scripted crash is a new one: the cooldown of the last is over
            s.hasHit = false;
            s.PlayerCrashedHit();
            return null;
        };
        ScriptRunner.ExtraCommands["expect-coins-above"] = (host, arg) =>
        {
            if (!int.TryParse(arg, out int n)) return $"expect-coins-above wants a number, got '{arg}'";
            int coins = PlayerData.instance?.CoinsAvailable ?? -1;
            return coins > n ? null : $"the player has {coins} coins, not more than {n}";
        };
    }
}
