using Korvanta.Engine;
using Korvanta.Game.Car;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Garage;

/// <summary>What became of a purchase, sale or upgrade.</summary>
public enum TradeResult { Done, NoCar, AlreadyOwned, NotOwned, NotSellable, PriceChanged, NotEnoughCoins, MaxLevel, LevelChanged, Failed }

/// <summary>The four mechanical upgrades.</summary>
public enum UpgradeKind { Engine, Nitrous, Brakes, Suspension }

/// <summary>
/// Buying and selling cars and upgrade levels. Each yes checks everything again at the moment it is pressed (the car,
/// its ownership or level, the price, the balance), so a second click, a stale dialog or a changed car cannot buy twice
/// or buy the wrong thing. Coins and ownership (or level) are written in the same frame, and the store commits a
/// frame's changes in one transaction: a crash keeps both or neither. A failure half-way puts the first write back.
/// </summary>
public static class CarTrade
{
    public static bool IsSellable(int index) => index >= CarData.STARTER_CARS;

    /// <summary>Buys the current car for the price shown when the buy button was pressed.</summary>
    public static TradeResult BuyCurrentCar(int shownPrice)
    {
        var data = CarData.instance; var player = PlayerData.instance;
        if (data == null || player == null || data.CurrentCarTag.Length == 0) return TradeResult.NoCar;
        var tag = data.CurrentCarTag;
        if (PreferencesUtility.isCarLocked(tag) == 0) { data.carIsLocked = 0; return TradeResult.AlreadyOwned; }
        int price = data.CarPrice;
        if (price != shownPrice || price < 0) return TradeResult.PriceChanged;
        if (!player.hasEnoughCoins(price)) return TradeResult.NotEnoughCoins;
        int before = player.CoinsAvailable;
        try
        {
            data.CarIsLocked = false;
            player.CoinsAvailable = before - price;
            return TradeResult.Done;
        }
        catch (Exception e)
        {
            Log.Error($"buying {tag} failed, nothing changed: {e.Message}");
            PreferencesUtility.setCarLock(tag, 1); data.carIsLocked = 1;
            RestoreCoins(player, before);
            return TradeResult.Failed;
        }
    }

    /// <summary>Sells the current car for half its price. The car in use moves to an owned car when it was this one.</summary>
    public static TradeResult SellCurrentCar()
    {
        var data = CarData.instance; var player = PlayerData.instance;
        if (data == null || player == null || data.CurrentCarTag.Length == 0) return TradeResult.NoCar;
        var tag = data.CurrentCarTag;
        if (!IsSellable(data.CurrentCarIndex)) return TradeResult.NotSellable;
        if (PreferencesUtility.isCarLocked(tag) != 0) { data.carIsLocked = 1; return TradeResult.NotOwned; }
        int price = data.CarSellPrice;
        int before = player.CoinsAvailable, selectedBefore = PreferencesUtility.getSelectedCarIndex();
        try
        {
            data.CarIsLocked = true;
            // the stored car to drive must stay one the player owns
            if (selectedBefore == data.CurrentCarIndex || selectedBefore < 0 || selectedBefore >= data.CarsCount)
                PreferencesUtility.setSelectedCarIndex(FirstOwnedCar(data));
            player.CoinsAvailable = before + price;
            return TradeResult.Done;
        }
        catch (Exception e)
        {
            Log.Error($"selling {tag} failed, nothing changed: {e.Message}");
            PreferencesUtility.setCarLock(tag, 0); data.carIsLocked = 0;
            PreferencesUtility.setSelectedCarIndex(selectedBefore);
            RestoreCoins(player, before);
            return TradeResult.Failed;
        }
    }

    /// <summary>The first owned car of the catalogue (0 when none is).</summary>
    public static int FirstOwnedCar(CarData data)
    {
        for (int i = 0; i < data.CarsCount; i++) if (PreferencesUtility.isCarLocked(data.carTags[i]) == 0) return i;
        return 0;
    }

    public static int Level(UpgradeKind k) => CarData.instance is not { } d ? 0 : k switch
    {
        UpgradeKind.Engine => d.MotorUpgradeLevel,
        UpgradeKind.Nitrous => d.NitrosUpgradeLevel,
        UpgradeKind.Brakes => d.BrakesUpgradeLevel,
        _ => d.SuspensionUpgradeLevel,
    };

    public static int MaxLevel(UpgradeKind k) => k switch
    {
        UpgradeKind.Engine => GameConstants.MAX_MOTORS_LEVELS_NUMBER,
        UpgradeKind.Nitrous => GameConstants.MAX_NITROUS_LEVELS_NUMBER,
        UpgradeKind.Brakes => GameConstants.MAX_BRAKE_LEVELS_NUMBER,
        _ => GameConstants.MAX_SUSPENSION_LEVELS_NUMBER,
    };

    public static int NextPrice(UpgradeKind k) => CarData.instance is not { } d ? 0 : k switch
    {
        UpgradeKind.Engine => d.CalculatedNextMotorUpgradePrice,
        UpgradeKind.Nitrous => d.CalculatedNextNitrosUpgradePrice,
        UpgradeKind.Brakes => d.CalculatedNextBrakeUpgradePrice,
        _ => d.CalculatedNextSuspensionUpgradePrice,
    };

    /// <summary>What one more level adds to the car's figure (the car's own gain per level).</summary>
    public static int GainPerLevel(UpgradeKind k)
    {
        var p = CarData.instance?.currentCarInitialProperties;
        if (p == null) return 0;
        return k switch
        {
            UpgradeKind.Engine => p.initialMotorUpgradeImpact,
            UpgradeKind.Nitrous => p.initialNitrosUpgradeImpact,
            UpgradeKind.Brakes => p.initialBrakeUpgradeImpact,
            _ => p.initialSuspensionUpgradeImpact,
        };
    }

    private static void SetLevel(UpgradeKind k, int level)
    {
        var d = CarData.instance!;
        switch (k)
        {
            case UpgradeKind.Engine: d.MotorUpgradeLevel = level; break;
            case UpgradeKind.Nitrous: d.NitrosUpgradeLevel = level; break;
            case UpgradeKind.Brakes: d.BrakesUpgradeLevel = level; break;
            default: d.SuspensionUpgradeLevel = level; break;
        }
    }

    /// <summary>Buys the next level of an upgrade for the current car, if it is still the level the dialog offered.</summary>
    public static TradeResult BuyUpgrade(UpgradeKind k, int offeredLevel)
    {
        var data = CarData.instance; var player = PlayerData.instance;
        if (data == null || player == null || data.CurrentCarTag.Length == 0) return TradeResult.NoCar;
        if (PreferencesUtility.isCarLocked(data.CurrentCarTag) != 0) return TradeResult.NotOwned;
        int level = Level(k);
        if (level != offeredLevel) return TradeResult.LevelChanged;
        if (level >= MaxLevel(k)) return TradeResult.MaxLevel;
        int price = NextPrice(k);
        if (price < 0) return TradeResult.PriceChanged;
        if (!player.hasEnoughCoins(price)) return TradeResult.NotEnoughCoins;
        int before = player.CoinsAvailable;
        try
        {
            SetLevel(k, level + 1);
            player.CoinsAvailable = before - price;
            return TradeResult.Done;
        }
        catch (Exception e)
        {
            Log.Error($"buying the {k} upgrade failed, nothing changed: {e.Message}");
            try { SetLevel(k, level); } catch (Exception e2) { Log.Error($"putting the {k} level back failed: {e2.Message}"); }
            RestoreCoins(player, before);
            return TradeResult.Failed;
        }
    }

    private static void RestoreCoins(PlayerData player, int before)
    {
        PreferencesUtility.setCoins(before);
        try { if (player.CoinsAvailable != before) player.CoinsAvailable = before; }
        catch (Exception e) { Log.Error($"coin balance could not be put back in memory: {e.Message}"); }
    }

    /// <summary>The message a refused trade shows, in the player's language.</summary>
    public static string Message(TradeResult r) => r switch
    {
        TradeResult.AlreadyOwned => LocalizationManager.Text("Garage_AlreadyOwned", "You already own this car."),
        TradeResult.NotOwned => LocalizationManager.Text("Message_BuyCarFirst", "Buy this car first to upgrade it."),
        TradeResult.NotSellable => LocalizationManager.Text("Garage_StarterNotSellable", "Starter cars cannot be sold."),
        TradeResult.PriceChanged or TradeResult.LevelChanged => LocalizationManager.Text("Garage_OfferChanged", "The offer has changed. Please try again."),
        TradeResult.NotEnoughCoins => LocalizationManager.Text("Garage_NotEnoughCoins", "You don't have enough coins."),
        TradeResult.MaxLevel => LocalizationManager.Text("Message_UpgradeCompleted", "Upgrade completed"),
        TradeResult.NoCar => LocalizationManager.Text("Garage_NoCar", "No car is selected."),
        _ => LocalizationManager.Text("Garage_TradeFailed", "Something went wrong; nothing was charged."),
    };
}
