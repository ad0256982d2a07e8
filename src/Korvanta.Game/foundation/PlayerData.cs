using System.Text.Json;
using System.Text.Json.Nodes;
using Korvanta.Engine;
using Korvanta.Game.Services;

namespace Korvanta.Game.Foundation;

/// <summary>
/// The player's profile: name, coins (held scrambled), experience and level, the daily reward, whether the play is
/// single-player, and the fuel tank with its pending refills. Every change is written through to the preferences store.
/// </summary>
public sealed class PlayerData : PersistentService<PlayerData>
{
    private const int Unassigned = int.MinValue;

    public int fuelAvailable = Unassigned;
    /// <summary>The balance, scrambled with <see cref="Cryptor"/> once assigned.</summary>
    public int coinsAvailable = Unassigned;
    private bool _coinsAssigned;
    public DateTime lastRewardDateTime;
    public bool isSinglePlayer = true;
    public int playerXp;
    public int playerLevel;
    public int xpNeededForNextLevel;
    public int xpNeededForCurrentLevel;
    public int coinReward;
    public string playerName = "";
    /// <summary>Pending refills, oldest first: one per consumed unit that has not come back yet.</summary>
    public List<DateTime> fuelConsumptionDateTimeList = new();
    private readonly object _fuelLock = new();

    /// <summary>Raised whenever coins, experience or fuel change (the top bar listens).</summary>
    public static event Action? ProfileChanged;

    protected override void OnCreated()
    {
        isSinglePlayer = true;
        fuelConsumptionDateTimeList = new List<DateTime>();
        FuelAvailable = PreferencesUtility.getCarFuel();
        CoinsAvailable = PreferencesUtility.getCoins();
        lastRewardDateTime = PreferencesUtility.getLastRewardTime();
        PlayerXp = PreferencesUtility.getPlayerXp();
        processSavedFuelConsumptionTime();
    }

    // --- name --------------------------------------------------------------------------------------

    public string PlayerName
    {
        get => PreferencesUtility.GetNamePlayer();
        set { PreferencesUtility.SetNamePlayer(value); playerName = value; }
    }

    // --- coins and experience ----------------------------------------------------------------------

    public int CoinsAvailable
    {
        get => _coinsAssigned ? Cryptor.decrypt(coinsAvailable) : coinsAvailable;
        set
        {
            if (_coinsAssigned)
            {
                int current = Cryptor.decrypt(coinsAvailable);
                long d = Math.Abs((long)current - value);
                if (value < current)
                {
                    PlayerXp = playerXp + (int)Math.Round(GameConstants.COIN_SPENDING_WORTH_OF_XP * (float)d, MidpointRounding.ToEven);
                    PreferencesUtility.increaseSpentCoins(current - value);
                }
                else
                {
                    PlayerXp = playerXp + (int)MathF.Round(GameConstants.COIN_GAINING_WORTH_OF_XP * (float)d, MidpointRounding.ToEven);
                }
                coinsAvailable = Cryptor.encrypt(value);
                PreferencesUtility.setCoins(value);
            }
            else
            {
                // the first assignment, at creation, only loads the balance
                coinsAvailable = Cryptor.encrypt(value);
                _coinsAssigned = true;
            }
            ProfileChanged?.Invoke();
        }
    }

    public bool hasEnoughCoins(int needed) => CoinsAvailable >= needed;

    public int PlayerXp
    {
        get => playerXp;
        set
        {
            playerXp = value;
            (playerLevel, xpNeededForNextLevel, xpNeededForCurrentLevel) = LevelFor(value);
            PreferencesUtility.setUserXp(value);
            ProfileChanged?.Invoke();
        }
    }

    /// <summary>Level L spans the experience from 350·L·(L−1) to 350·L·(L+1).</summary>
    public static (int level, int next, int current) LevelFor(int xp)
    {
        int u = GameConstants.INITIAL_XP_REQUIRED_FOR_LEVEL;
        int q = (int)(8L * xp / u);
        int level = (int)MathF.Floor((MathF.Sqrt(q + 1) + 1f) * 0.5f);
        int next = (int)MathF.Floor(level * (level + 1) * 0.5f * u);
        int current = (int)MathF.Floor((level * level - level) * 0.5f * u);
        return (level, next, current);
    }

    public int PlayerLevel => playerLevel;
    public int XpNeededForNextLevel => xpNeededForNextLevel;
    public int XpNeededForCurrentLevel => xpNeededForCurrentLevel;
    public DateTime LastRewardDateTime { get => lastRewardDateTime; set => lastRewardDateTime = value; }
    public int CoinReward => coinReward;
    public bool IsSinglePlayer { get => isSinglePlayer; set => isSinglePlayer = value; }

    /// <summary>Grants the daily reward: 3000 coins on the very first launch, otherwise 700 to 1699.</summary>
    public void rewardUser()
    {
        int amount = PreferencesUtility.getAppLaunchCounter() == 1
            ? 3000
            : Random.Shared.Next(GameConstants.INITIAL_MINIMUM_REWARD, GameConstants.INITIAL_MAXIMUM_REWARD);
        lastRewardDateTime = Clock.Now();
        PreferencesUtility.setRewardTime(lastRewardDateTime);
        coinReward = amount;
        CoinsAvailable = CoinsAvailable + amount;
    }

    public void doubleReward() => CoinsAvailable = CoinsAvailable + coinReward;
    public void AddReward(int amount) => CoinsAvailable = CoinsAvailable + amount;

    // --- fuel --------------------------------------------------------------------------------------

    public int FuelAvailable
    {
        get => fuelAvailable;
        set
        {
            if (fuelAvailable == Unassigned)
            {
                fuelAvailable = value;
                return;
            }
            bool consumed = value < fuelAvailable && value < GameConstants.MAX_FUEL;
            if (consumed)
                lock (_fuelLock) fuelConsumptionDateTimeList.Add(Clock.Now());
            fuelAvailable = value;
            PreferencesUtility.setCarFuel(value);
            if (consumed) StorePendingRefills();
            ProfileChanged?.Invoke();
        }
    }

    private static bool IsDue(DateTime t) => (Clock.Now() - t).TotalMinutes >= GameConstants.FUEL_REFILL_EVERY_MINUTES;

    /// <summary>Removes the oldest due refill, if any.</summary>
    public bool shouldAddFuel()
    {
        lock (_fuelLock)
        {
            for (int i = 0; i < fuelConsumptionDateTimeList.Count; i++)
            {
                if (!IsDue(fuelConsumptionDateTimeList[i])) continue;
                fuelConsumptionDateTimeList.RemoveAt(i);
                return true;
            }
        }
        return false;
    }

    protected override void Update()
    {
        if (Host.Time.FrameCount % 20 != 0) return;
        if (shouldAddFuel())
        {
            Refill();
            StorePendingRefills();
        }
    }

    /// <summary>
    /// A refill that fell due: one unit back, but only up to the tank's size. A refill falling due while the tank is
    /// full (it was topped up by buying or a video meanwhile) is dropped, as the pause rule drops them; purchases and
    /// rewards may still go above the tank, refills never do.
    /// </summary>
    private void Refill()
    {
        if (fuelAvailable < GameConstants.MAX_FUEL) FuelAvailable = fuelAvailable + 1;
        else Log.Info($"a fuel refill fell due with {fuelAvailable} units in the tank: dropped");
    }

    /// <summary>The pending refills in their stored form: an object "0", "1", … of date-time texts, or null when none are kept.</summary>
    private string PendingRefillsJson()
    {
        if (fuelAvailable >= GameConstants.MAX_FUEL) return "null";
        var obj = new JsonObject();
        lock (_fuelLock)
            for (int i = 0; i < fuelConsumptionDateTimeList.Count; i++)
                obj[i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = PreferencesUtility.FormatDateTime(fuelConsumptionDateTimeList[i]);
        return obj.Count == 0 ? "null" : obj.ToJsonString();
    }

    /// <summary>
    /// Keeps the pending refills in the store as they change, so that a crash or a kill never loses a unit that
    /// was on its way back (the store commits at the end of the frame).
    /// </summary>
    private void StorePendingRefills() => PreferencesUtility.setFuelConsumptionTimesJSON(PendingRefillsJson());

    /// <summary>
    /// Going to the background: store the pending refills and, when the tank is below full with refills pending,
    /// schedule the tank-full reminder for the newest refill. The count itself is not raised here: the stored times
    /// credit their units when they are due (at resume or at the next start).
    /// </summary>
    public void saveFuelConsumptionTimes()
    {
        if (fuelAvailable < GameConstants.MAX_FUEL)
        {
            DateTime? newest = null;
            lock (_fuelLock) if (fuelConsumptionDateTimeList.Count > 0) newest = fuelConsumptionDateTimeList[^1];
            if (newest is { } n)
            {
                // each reminder replaces only its own kind: the daily-reward reminder does not cancel this one
                NotificationScheduler.instance?.Schedule(
                    LocalizationManager.TextWithoutRtl("Notification_Tank_Is_Full_Title", "Tank is full"),
                    LocalizationManager.TextWithoutRtl("Notification_Tank_Is_Full_Message", "You have a full gas tank, enjoy playing!"),
                    n.AddMinutes(GameConstants.FUEL_REFILL_EVERY_MINUTES), kind: "fuel");
            }
        }
        StorePendingRefills();
    }

    /// <summary>Coming back, and at creation: credit the due stored refills and keep the others pending.</summary>
    public void processSavedFuelConsumptionTime()
    {
        lock (_fuelLock) fuelConsumptionDateTimeList.Clear();
        var stored = PreferencesUtility.getFuelConsumptionTimesJSON();
        PreferencesUtility.setFuelConsumptionTimesJSON("null");
        JsonObject? obj = null;
        try { obj = JsonNode.Parse(stored) as JsonObject; }
        catch (JsonException e) { Log.Error($"stored fuel refill times are not readable, dropped: {e.Message}"); }
        if (obj == null || obj.Count == 0) return;
        foreach (var (_, value) in obj)
        {
            var text = value is JsonValue v && v.TryGetValue<string>(out var s) ? s : value?.ToString() ?? "";
            if (!PreferencesUtility.TryParseDateTime(text, out var t))
            {
                Log.Warning($"a stored fuel refill time does not parse ('{text}'), skipped");
                continue;
            }
            if (IsDue(t)) Refill();
            else lock (_fuelLock) fuelConsumptionDateTimeList.Add(t);
        }
        StorePendingRefills();
    }

    /// <summary>Daily-reward reminder, scheduled on pause after the fuel step while the reward is not yet due.</summary>
    public void ScheduleDailyRewardNotification()
    {
        var due = lastRewardDateTime.AddMinutes(GameConstants.DAILY_REWARD_EVERY_MINUTES);
        if (due <= Clock.Now()) return;
        NotificationScheduler.instance?.Schedule(
            LocalizationManager.TextWithoutRtl("Notification_Daily_Reward_Title", "You have a daily reward waiting for you"),
            LocalizationManager.TextWithoutRtl("Notification_Daily_Reward_Message", "Daily Reward"),
            due, kind: "reward");
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            saveFuelConsumptionTimes();
            ScheduleDailyRewardNotification();
        }
        else processSavedFuelConsumptionTime();
    }
}
