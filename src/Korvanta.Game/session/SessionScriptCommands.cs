using Korvanta.Engine;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Session;

/// <summary>
/// Automation script steps for scripted checks of a drive: <c>crash</c> counts one crash against the player (as a
/// collision would), <c>remember-profile</c> notes the player's coins and experience, and <c>expect-profile-grew</c>
/// fails unless both are higher now than when they were noted.
/// </summary>
public static class SessionScriptCommands
{
    private static int _coins = -1, _xp = -1;

    public static void Register()
    {
        ScriptRunner.ExtraCommands["remember-profile"] = (host, _) =>
        {
            if (PlayerData.instance is not { } p) return "remember-profile: no player profile";
            (_coins, _xp) = (p.CoinsAvailable, p.PlayerXp);
            Log.Info($"profile noted: {_coins} coins, {_xp} experience");
            return null;
        };
        ScriptRunner.ExtraCommands["expect-profile-grew"] = (host, _) =>
        {
            if (PlayerData.instance is not { } p) return "expect-profile-grew: no player profile";
            if (_coins < 0) return "expect-profile-grew: remember-profile was not run first";
            if (p.CoinsAvailable <= _coins || p.PlayerXp <= _xp)
                return $"coins {_coins} -> {p.CoinsAvailable}, experience {_xp} -> {p.PlayerXp}: the drive added nothing";
            Log.Info($"profile grew: coins {_coins} -> {p.CoinsAvailable}, experience {_xp} -> {p.PlayerXp}");
            return null;
        };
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
