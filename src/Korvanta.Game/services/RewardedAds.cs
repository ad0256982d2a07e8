using Korvanta.Engine;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Services;

public enum RewardedType { fuel = 0, Coins = 1 }

/// <summary>What a completed rewarded video gives: one fuel unit (only while the tank holds at most 7) or 300 coins.</summary>
public static class RewardedAds
{
    public static void ShowRewarded(RewardedType type)
    {
        var ads = AdsManager.instance;
        var player = PlayerData.instance;
        if (ads == null || player == null) return;
        switch (type)
        {
            case RewardedType.fuel:
                if (player.FuelAvailable > 7) return;
                ads.ShowRewardBasedVideo(() =>
                {
                    PlayerData.instance!.FuelAvailable = PlayerData.instance.FuelAvailable + 1;
                    Log.Info("Rewarded: Add Fuel");
                });
                break;
            case RewardedType.Coins:
                ads.ShowRewardBasedVideo(() =>
                {
                    PlayerData.instance!.CoinsAvailable = PlayerData.instance.CoinsAvailable + 300;
                    Log.Info("Rewarded: Add 300 coins");
                });
                break;
        }
    }
}
