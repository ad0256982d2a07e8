/*
 * Boots a whole headless game for each test through GameFixture and checks coins, experience,
 * fuel, reminders, the fuel shop and ads against the live services and a real store. xUnit creates
 * a new instance per test, so each one starts as a new player on its own data folder. Time has two
 * sides: setting _g.Now moves the clock that refills and rewards are measured by, while Frames and
 * Seconds run the updates that notice it. A test therefore moves Now first and then runs frames.
 * Tests that need the shop or the ads of the home scene call RunToHome before anything else.
 */
using Korvanta.Game.Foundation;
using Korvanta.Game.Services;

namespace Korvanta.Game.Tests.Foundation;

public class ProfileAndFuelTests : IDisposable
{
    private readonly GameFixture _g = new();
    /// <summary>
    /// Looked up on each use instead of being stored, because the instance exists only after the
    /// constructor has run the boot frames.
    /// </summary>
    private PlayerData P => PlayerData.instance!;

    public ProfileAndFuelTests() => _g.Seconds(2.5f); // services exist once the boot's 0.2 s step has run
    public void Dispose() => _g.Dispose();

    [Fact]
    public void New_player_starts_with_5000_coins_level_1_and_a_full_tank()
    {
        Assert.Equal((5000, 0, 1, 0, 700), (P.CoinsAvailable, P.PlayerXp, P.PlayerLevel, P.XpNeededForCurrentLevel, P.XpNeededForNextLevel));
        Assert.Equal(8, P.FuelAvailable);
        Assert.NotEqual(5000, P.coinsAvailable); // held scrambled in memory
    }

    [Theory]
    [InlineData(-300, 300, 300)] // spending gives a point per coin and counts as spent
    [InlineData(300, 150, 0)]    // gaining gives a point per two coins
    [InlineData(1, 0, 0)]        // 0.5 rounds to the even neighbour
    [InlineData(3, 2, 0)]        // 1.5 rounds to 2
    [InlineData(0, 0, 0)]
    public void Coin_rule_turns_coins_into_experience(int change, int xp, int spent)
    {
        // The assignment goes through the property, which compares the new amount with the old one
        // to find the change. A gain of 300 gives 150 points, a spend of 300 gives 300.
        P.CoinsAvailable = P.CoinsAvailable + change;
        Assert.Equal(5000 + change, P.CoinsAvailable);
        Assert.Equal(xp, P.PlayerXp);
        Assert.Equal(spent, PreferencesUtility.Store.GetInt("spentCoins"));
        Assert.Equal(5000 + change, PreferencesUtility.getCoins());
    }

    /// <summary>
    /// The rows sit on both sides of each threshold. The steps grow by 700: level 2 starts at 700,
    /// level 3 at 700 + 1400 = 2100 and level 4 at 2100 + 2100 = 4200.
    /// </summary>
    [Theory]
    [InlineData(0, 1)] [InlineData(699, 1)] [InlineData(700, 2)] [InlineData(2099, 2)] [InlineData(2100, 3)] [InlineData(4200, 4)]
    public void Level_follows_the_experience(int xp, int level) => Assert.Equal(level, PlayerData.LevelFor(xp).level);

    [Fact]
    public void Daily_reward_is_drawn_from_700_to_1699()
    {
        for (int i = 0; i < 300; i++)
        {
            P.rewardUser();
            // InRange includes both ends. The draw is random, so it is repeated.
            Assert.InRange(P.CoinReward, 700, 1699);
        }
    }

    [Fact]
    public void A_consumed_unit_comes_back_30_minutes_later_within_20_frames()
    {
        // Going from 8 to 7 records the time of use. 40 frames at 29 minutes give the refill check
        // time to run without a refill; at exactly 30 minutes the unit is due.
        P.FuelAvailable = 7;
        Assert.Single(P.fuelConsumptionDateTimeList);
        _g.Now = _g.Now.AddMinutes(29);
        _g.Frames(40);
        Assert.Equal(7, P.FuelAvailable);
        _g.Now = _g.Now.AddMinutes(1);
        _g.Frames(20);
        Assert.Equal(8, P.FuelAvailable);
        Assert.Empty(P.fuelConsumptionDateTimeList);
    }

    [Fact]
    public void Each_unit_returns_30_minutes_after_its_own_use_and_falls_from_above_the_tank_record_nothing()
    {
        P.FuelAvailable = 9;
        P.FuelAvailable = 8; // from above the tank size: nothing recorded
        Assert.Empty(P.fuelConsumptionDateTimeList);
        // Uses fall at minutes 0, 10 and 20. At minute 30 only the first is due, so 5 becomes 6;
        // at minute 50 the other two, due at 40 and 50, bring it to 8.
        P.FuelAvailable = 7;
        _g.Now = _g.Now.AddMinutes(10);
        P.FuelAvailable = 6;
        _g.Now = _g.Now.AddMinutes(10);
        P.FuelAvailable = 5;
        _g.Now = _g.Now.AddMinutes(10); // 30 min after the first use
        _g.Frames(60);
        Assert.Equal(6, P.FuelAvailable);
        _g.Now = _g.Now.AddMinutes(20);
        _g.Frames(60);
        Assert.Equal(8, P.FuelAvailable);
    }

    [Fact]
    public void Pause_schedules_the_tank_full_reminder_and_resume_refunds_each_unit_once()
    {
        P.rewardUser(); // make the daily reward not yet due... then push time past it so only the fuel step applies
        // 400 minutes is past the 360-minute reward wait, so pausing schedules no reward reminder
        // and the single pending one belongs to the tank.
        _g.Now = _g.Now.AddMinutes(400);
        P.FuelAvailable = 7;
        var used = P.fuelConsumptionDateTimeList[0];
        _g.Host.SetPaused(true);
        Assert.Equal(7, P.FuelAvailable);
        var pending = NotificationScheduler.instance!.Pending;
        Assert.Single(pending);
        Assert.Equal(used.AddMinutes(30), pending[0].FireAt);
        Assert.Contains(PreferencesUtility.FormatDateTime(used), PreferencesUtility.getFuelConsumptionTimesJSON());
        // The resume itself refunds the unit, before a frame runs. The 60 frames after it give the
        // per-frame check a chance to find the same use again.
        _g.Now = _g.Now.AddMinutes(31);
        _g.Host.SetPaused(false);
        Assert.Equal(8, P.FuelAvailable);
        _g.Frames(60);
        Assert.Equal(8, P.FuelAvailable); // not credited a second time
    }

    [Fact]
    public void Pause_with_a_full_tank_keeps_nothing_and_schedules_no_tank_reminder()
    {
        _g.Now = _g.Now.AddMinutes(400);
        P.FuelAvailable = 7;
        P.FuelAvailable = 9; // bought above the tank size
        _g.Host.SetPaused(true);
        // With the tank above its size the recorded use no longer matters, and the stored text is
        // the JSON null, not an empty list.
        Assert.Equal("null", PreferencesUtility.getFuelConsumptionTimesJSON());
        Assert.Empty(NotificationScheduler.instance!.Pending);
    }

    [Fact]
    public void Both_reminders_stay_when_the_tank_and_the_reward_are_both_waiting()
    {
        P.rewardUser();
        P.FuelAvailable = 7;
        var used = P.fuelConsumptionDateTimeList[0];
        _g.Host.SetPaused(true);
        _g.Host.SetPaused(false);
        _g.Host.SetPaused(true);   // a second pause replaces each reminder instead of adding another
        // Sorted by time so the indexes below are fixed: the tank is due after 30 minutes, the
        // reward after 360.
        var pending = NotificationScheduler.instance!.Pending.OrderBy(n => n.FireAt).ToList();
        Assert.Equal(2, pending.Count);
        Assert.Equal((used.AddMinutes(30), "Tank is full"), (pending[0].FireAt, pending[0].Title));
        Assert.Equal((P.LastRewardDateTime.AddMinutes(360), "You have a daily reward waiting for you"), (pending[1].FireAt, pending[1].Title));
    }

    [Fact]
    public void Pending_refills_survive_a_crash()
    {
        P.FuelAvailable = 7;
        _g.Frames(1); // the frame ends: the store commits
        var dir = _g.DataDir;
        // the process dies here: no pause, no quit. A new launch on the same files:
        _g.Store.Dispose();
        // Relaunch cannot be used here: it calls NotifyQuitting first, which would give the game a
        // chance to save on the way out.
        _g.Host.Dispose();
        _g.Now = _g.Now.AddMinutes(45);
        _g.Start();
        _g.Seconds(2.5f);
        Assert.Equal(8, PlayerData.instance!.FuelAvailable);
    }

    [Fact]
    public void Buying_a_4_unit_pack_at_7_units_costs_160_coins_and_gives_160_experience()
    {
        RunToHome();
        P.FuelAvailable = 7;
        // The search includes inactive objects, so the panel is found while it is hidden.
        var shop = Korvanta.Engine.GameObject.FindObjectOfType<FuelPanel>(includeInactive: true)!;
        shop.buyFuelPack(4);
        Assert.True(_g.Click("YesBtn"));
        // 5000 - 160 = 4840 coins, one point per coin spent, and 7 + 4 = 11 units, so a pack may
        // go over the tank size of 8.
        Assert.Equal((4840, 160, 11), (P.CoinsAvailable, P.PlayerXp, P.FuelAvailable));

        shop.buyFuelPack(1); // above 7 units: nothing happens
        Assert.False(Korvanta.Game.Garage.ConfirmationPanel.instance!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Buying_without_enough_coins_offers_the_coins_shop_and_changes_nothing()
    {
        RunToHome();
        P.FuelAvailable = 2;
        // Lowering the coins this way counts as spending and gives experience too, so the last
        // check compares only fuel and coins.
        P.CoinsAvailable = 100;
        var shop = Korvanta.Engine.GameObject.FindObjectOfType<FuelPanel>(includeInactive: true)!;
        bool coinsShop = false;
        // Replaces the panel opening with a flag, which shows that answering Yes with 100 coins
        // for a 160-coin pack leads to the coins shop.
        shop.openCoinsPanel = () => coinsShop = true;
        shop.buyFuelPack(4);
        Assert.True(_g.Click("YesBtn"));
        Assert.True(coinsShop);
        Assert.Equal((2, 100), (P.FuelAvailable, P.CoinsAvailable));
    }

    [Fact]
    public void A_fuel_video_at_8_units_does_nothing_and_at_7_gives_one_unit()
    {
        RunToHome();
        var ads = AdsManager.instance!;
        RewardedAds.ShowRewarded(RewardedType.fuel);
        // The extra half second lets the video end and its reward be handled before the fuel is
        // read.
        _g.Seconds(ads.RewardedVideoSeconds + 0.5f);
        Assert.Equal(8, P.FuelAvailable);
        P.FuelAvailable = 7;
        RewardedAds.ShowRewarded(RewardedType.fuel);
        _g.Seconds(ads.RewardedVideoSeconds + 0.5f);
        Assert.Equal(8, P.FuelAvailable);
    }

    [Fact]
    public void Interstitial_shows_on_every_third_request()
    {
        var ads = AdsManager.instance!;
        // Starts the count from a known value, since only the third request shows an ad and sets
        // the counter back to 0.
        ads.InterstitialAdCounter = 0;
        int shown = ads.InterstitialsShown;
        ads.ShowInterstitial(); ads.ShowInterstitial();
        Assert.Equal(shown, ads.InterstitialsShown);
        ads.ShowInterstitial();
        Assert.Equal((shown + 1, 0), (ads.InterstitialsShown, ads.InterstitialAdCounter));
    }

    /// <summary>
    /// A fresh data folder has no chosen language, so the game waits in the language scene until a
    /// button is clicked. Each wait fails the test after 10 seconds of game time.
    /// </summary>
    private void RunToHome()
    {
        _g.RunUntilScene(GameConstants.SELECTLANGUAGE_SCENE_NAME);
        _g.Click("EnglishBtn");
        _g.RunUntilScene(GameConstants.HOME_SCENE_NAME);
    }
}
