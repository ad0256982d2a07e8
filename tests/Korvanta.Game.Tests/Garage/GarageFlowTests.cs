/*
 * Plays the garage through its own buttons and checks coins, ownership, stored choices and visible
 * panels. The first class boots a whole game with GameFixture: RunToHome walks through the
 * language scene to the home scene, then each test sets up state through the static panel and data
 * instances, clicks controls by name and lets frames run so the screen and the store catch up. The
 * second class needs only a GameHost, building single components or calling static helpers and
 * stepping them by hand. Since the game's state sits in statics, xUnit's new class instance per
 * test, with its Dispose, is what separates one test from the next.
 */
using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Storage;
using Korvanta.Engine.UI;
using Korvanta.Game.Car;
using Korvanta.Game.Foundation;
using Korvanta.Game.Garage;

namespace Korvanta.Game.Tests.Garage;

/// <summary>The garage as a player meets it: the browser's ends, buying and selling, upgrades, the reward, back keys.</summary>
public class GarageFlowTests : IDisposable
{
    private readonly GameFixture _g = new();
    public void Dispose() => _g.Dispose();

    /// <summary>
    /// These read the static instance at each use instead of keeping it, so a scene load or
    /// relaunch cannot leave a test holding an old object. Call RunToHome before using them.
    /// </summary>
    private CarData D => CarData.instance!;
    private PlayerData P => PlayerData.instance!;
    private CarSwitcherPanel Browser => CarSwitcherPanel.instance!;

    /// <summary>
    /// Must run first in the tests of this class that touch the home screen. Choosing English also
    /// fixes the language of the texts compared later, such as "Check back later". The prompts are
    /// looked up with a null-tolerant call, so one that is absent is simply passed over.
    /// </summary>
    private void RunToHome()
    {
        _g.RunUntilScene(GameConstants.SELECTLANGUAGE_SCENE_NAME);
        _g.Click("EnglishBtn");
        _g.RunUntilScene(GameConstants.HOME_SCENE_NAME);
        _g.Frames(2);
        // the first visit's prompts stay closed in these tests
        foreach (var name in new[] { "TutorialPanel", "RateUsPopup", "InstagramPopup" })
            _g.Host.Scenes.Find(name, includeInactive: true)?.SetActive(false);
    }

    /// <summary>
    /// Switching cars locks the browser for a moment, so the lock is lifted first; otherwise a
    /// second Select soon after the first could be ignored. The frame afterwards lets the screen
    /// follow the new car.
    /// </summary>
    private void Select(int i) { Browser.UnlockSwitching(); Browser.SelectCar(i); _g.Frames(1); }

    [Fact]
    public void The_arrows_stay_on_the_first_and_last_car_and_the_strip_never_scrolls_past_its_ends()
    {
        RunToHome();
        var strip = CarScrollPanel.instance!.m_ScrollRect!;
        Select(0);
        Browser.UnlockSwitching(); Browser.SelectPreviousCar();
        _g.Frames(1);
        Assert.Equal(0, D.CurrentCarIndex);
        Assert.Equal(0, strip.ScrollOffset);
        Select(D.CarsCount - 1);
        // Three presses at the last car: each would move the index past the end if it were not
        // held there. Unlocking each time makes sure the end stops the move, not the lockout.
        for (int k = 0; k < 3; k++) { Browser.UnlockSwitching(); Browser.SelectNextCar(); _g.Frames(1); }
        Assert.Equal(D.CarsCount - 1, D.CurrentCarIndex);
        // MaxOffset above zero matters: a strip with nothing to scroll would satisfy the first
        // half with 0 <= 0 and prove nothing.
        Assert.True(strip.ScrollOffset <= strip.MaxOffset && strip.MaxOffset > 0, $"{strip.ScrollOffset} of {strip.MaxOffset}");
        // a switch locks the next one out for a moment
        Browser.UnlockSwitching();
        // Moves from the last car to CarsCount - 2 and starts the lockout. The tap on car 0
        // follows without an unlock, so it must have no effect; had it worked, the index would be
        // 0.
        Browser.SelectPreviousCar();
        Browser.selectCarButton(0);
        Assert.Equal(D.CarsCount - 2, D.CurrentCarIndex);
    }

    [Fact]
    public void Buying_with_exactly_the_price_leaves_zero_coins_and_a_second_yes_buys_nothing()
    {
        RunToHome();
        Select(7);
        Assert.True(D.CarIsLocked);
        // Exactly the price is the edge case: a check for strictly more coins than the price would
        // refuse here.
        P.CoinsAvailable = D.CarPrice;
        Assert.True(_g.Click("BuyCarBtn"));
        // The dialog is kept before Yes is pressed, because the test answers the same object again
        // after the purchase is over.
        var dialog = ConfirmationPanel.instance!.confirmationDialogInterface;
        Assert.IsType<CarPurchaseDialog>(dialog);
        Assert.True(_g.Click("YesBtn"));
        Assert.Equal((0, false), (P.CoinsAvailable, D.CarIsLocked));
        Assert.False(CarScrollPanel.instance!.SelectCarButtonElementsArray[7].IsMarkedLocked);
        // the same question answered again (a double click, a stale dialog) checks ownership again
        dialog!.onYesClicked();
        Assert.Equal(0, P.CoinsAvailable);
        // The balance is now 0, yet the answer is AlreadyOwned: ownership is reported ahead of any
        // shortage of coins.
        Assert.Equal(TradeResult.AlreadyOwned, CarTrade.BuyCurrentCar(D.CarPrice));
    }

    [Fact]
    public void Not_enough_coins_offers_the_coins_shop_and_a_changed_price_buys_nothing()
    {
        RunToHome();
        Select(8);
        // One coin short, the nearest amount that must be refused. Yes then answers a different
        // question, opening the coins shop instead of buying the car.
        P.CoinsAvailable = D.CarPrice - 1;
        _g.Click("BuyCarBtn");
        Assert.IsType<ShouldBuyCoinsCallBack>(ConfirmationPanel.instance!.confirmationDialogInterface);
        Assert.True(_g.Click("YesBtn"));
        Assert.True(HomeScreenPanel.instance!.coinsPanel!.ActiveSelf);
        // With plenty of coins, only the price can stop the purchase. The caller passes the price
        // the player was shown, and a difference of 1 from the current one is enough to refuse.
        P.CoinsAvailable = 1_000_000;
        Assert.Equal(TradeResult.PriceChanged, CarTrade.BuyCurrentCar(D.CarPrice + 1));
        Assert.True(D.CarIsLocked);
    }

    [Fact]
    public void A_purchase_reaches_the_disk_whole_or_not_at_all()
    {
        RunToHome();
        Select(9);
        _g.Frames(1);
        int before = P.CoinsAvailable = D.CarPrice + 500;
        // This frame writes the raised balance to the file. Without it the first disk check would
        // not find the starting amount there.
        _g.Frames(1);
        var tag = D.CurrentCarTag;
        Assert.Equal(TradeResult.Done, CarTrade.BuyCurrentCar(D.CarPrice));
        // the process dies before the frame ends: another reader of the file sees neither change
        (int coins, int locked) OnDisk()
        {
            using var other = SqlitePreferencesStore.Open(Path.Combine(_g.DataDir, DataPaths.StoreFileName));
            var main = PreferencesUtility.Store;
            PreferencesUtility.Store = other;
            try { return (PreferencesUtility.getCoins(), PreferencesUtility.isCarLocked(tag)); }
            finally { PreferencesUtility.Store = main; }
        }
        // No frame has run since the purchase, so the file still holds the old coins and the
        // locked mark 1. One frame later both values change together: 500 coins left and 0 for
        // unlocked.
        Assert.Equal((before, 1), OnDisk());
        _g.Frames(1);
        Assert.Equal((500, 0), OnDisk());
    }

    /// <summary>
    /// Integer halving drops the remainder: 1999 / 2 is 999.5 and gives 999, and a price of 1 gives
    /// 0. The price is set directly on the current car, so the result does not depend on the car
    /// list.
    /// </summary>
    [Theory]
    [InlineData(1999, 999)]
    [InlineData(2000, 1000)]
    [InlineData(1, 0)]
    public void A_car_sells_for_the_truncated_half_of_its_price(int price, int sellPrice)
    {
        RunToHome();
        Select(6);
        D.carPrice = price;
        Assert.Equal(sellPrice, D.CarSellPrice);
    }

    [Fact]
    public void Starter_cars_never_sell_and_selling_the_car_in_use_leaves_an_owned_car_to_drive()
    {
        RunToHome();
        // Both ways are checked for each starter car: the sell button is hidden, and the trade
        // itself refuses when called without the button.
        for (int i = 0; i < CarData.STARTER_CARS; i++)
        {
            Select(i);
            Assert.False(HomeScreenPanel.instance!.sellButton!.GameObject.ActiveSelf);
            Assert.Equal(TradeResult.NotSellable, CarTrade.SellCurrentCar());
        }
        Select(6);
        // Makes car 6 owned and stores it as the car in use, which is the case under test. Refresh
        // is needed because the ownership was changed behind the browser's back and the sell
        // button has to appear.
        D.CarIsLocked = false;
        D.saveCurrentCarIndex();
        Browser.Refresh();
        _g.Frames(1);
        // Taken before the sale, so the payout is compared with the amount offered while the car
        // was still owned.
        int coins = P.CoinsAvailable, half = D.CarSellPrice;
        Assert.True(_g.Click("SellCarBtn"));
        Assert.True(_g.Click("YesBtn"));
        Assert.Equal(coins + half, P.CoinsAvailable);
        Assert.True(D.CarIsLocked);
        // The stored choice and the car on view part ways here. The stored index must point to an
        // owned car (0 means not locked), while the browser still shows the sold one, hence the
        // lock panel and NotOwned on a second sale.
        int stored = PreferencesUtility.getSelectedCarIndex();
        Assert.Equal(0, PreferencesUtility.isCarLocked(D.carTags[stored]));
        Assert.True(HomeScreenPanel.instance!.lockPanel!.ActiveSelf);
        Assert.Equal(TradeResult.NotOwned, CarTrade.SellCurrentCar());
    }

    [Fact]
    public void An_upgrade_previews_its_real_gain_and_a_car_at_level_3_offers_nothing_more()
    {
        RunToHome();
        Select(0);
        // Level 2 is one step below the top, so a single purchase covers both the preview and the
        // end of the ladder.
        D.MotorUpgradeLevel = 2;
        _g.Click("GarageBtn");
        _g.Click("Open_PerformancePanel");
        var specs = CarSpecsPanel.instance!;
        int gain = D.currentCarInitialProperties!.initialMotorUpgradeImpact;
        // The preview holds the resulting total, not the gain alone: current top speed plus the
        // impact of one level. At the maximum it drops to 0, as checked further down.
        Assert.Equal(D.CalculatedTopSpeed + gain, specs.previewValues[0]);
        // Exactly the price again, so the balance must end at 0. The speed is read now because the
        // purchase changes it.
        P.CoinsAvailable = D.CalculatedNextMotorUpgradePrice;
        int speed = D.CalculatedTopSpeed;
        Assert.True(_g.Click("MotorUpgradePanelBtn"));
        Assert.True(_g.Click("YesBtn"));
        Assert.Equal((3, 0, speed + gain), (D.MotorUpgradeLevel, P.CoinsAvailable, D.CalculatedTopSpeed));
        Assert.False(_g.Host.Scenes.Find("MotorUpgradePanelBtn", true)!.GetComponent<UIButton>()!.Interactable);
        Assert.Equal(0, specs.previewValues[0]);
        P.CoinsAvailable = 1_000_000;
        // The last argument is the level the caller believes the car has. With the car at 3,
        // asking from 3 gives MaxLevel, while asking from a stale 2 gives LevelChanged; coins are
        // plentiful, so neither is a matter of money.
        Assert.Equal(TradeResult.MaxLevel, CarTrade.BuyUpgrade(UpgradeKind.Engine, 3));
        Assert.Equal(TradeResult.LevelChanged, CarTrade.BuyUpgrade(UpgradeKind.Engine, 2));
        Assert.Equal(3, D.MotorUpgradeLevel);
    }

    /// <summary>
    /// Six hours are 360 minutes, and the limit itself counts as due: 359 is refused, 360 and 361
    /// are granted. Both times are passed in, so the real clock plays no part.
    /// </summary>
    [Theory]
    [InlineData(359, false)]
    [InlineData(360, true)]
    [InlineData(361, true)]
    public void The_reward_is_due_six_hours_after_the_last(int minutes, bool due)
    {
        var now = new DateTime(2026, 6, 1, 16, 0, 0, DateTimeKind.Local);
        Assert.Equal(due, NavigationPanel.CanBeRewardedAt(now.AddMinutes(-minutes), now));
    }

    [Fact]
    public void A_reward_pressed_too_early_says_check_back_later_and_the_panel_shows_the_new_amount()
    {
        RunToHome();
        // One minute short by the fixture's clock. The button is hidden, so its handler is called
        // directly to show that it checks the time itself and does not rely on the button being
        // out of sight.
        P.LastRewardDateTime = _g.Now.AddMinutes(-359);
        _g.Frames(1);
        Assert.False(NavigationPanel.instance!.rewaredButtonObj!.ActiveSelf);
        NavigationPanel.instance.dailyRewardButtonPressed();
        Assert.Equal("Check back later", HomeScreenPanel.instance!.message!.messageText!.Text);
        P.LastRewardDateTime = _g.Now.AddMinutes(-360);
        _g.Frames(1);
        Assert.True(_g.Click("DailyRewardBtn"));
        Assert.Equal("+" + LocalNumbers.Format(P.CoinReward), DailyRewardPanel.instance!.coinText!.Text);
    }

    [Fact]
    public void Only_the_back_button_shown_last_reacts_and_one_press_never_also_asks_to_quit()
    {
        RunToHome();
        _g.Click("GarageBtn");
        _g.Click("Open_PerformancePanel");
        var garage = GaragePanels.instance!;
        Assert.Equal(PerformancePage.NAME, garage.Current!.Name);
        // Each press should climb a single level: performance page, garage menu, closed. Two
        // frames per press leave room for a second reaction to show up if more than one back
        // button heard the key.
        var feed = new Foundation.KeyFeed(_g.Host);
        feed.Press(Key.Escape); _g.Frames(2);
        Assert.Equal(MainGaragePanel.NAME, garage.Current!.Name);
        feed.Press(Key.Escape); _g.Frames(2);
        Assert.Null(garage.Current);
        // The press that closed the garage must not have put the quit question up as well.
        Assert.Null(ConfirmationPanel.instance!.confirmationDialogInterface?.GetType().Name);
        // while a loading overlay blocks the key nothing happens; a scene change clears the block
        BackButtonScript.isBlockBack = true;
        feed.Press(Key.Escape); _g.Frames(2);
        Assert.False(ConfirmationPanel.instance!.GameObject.ActiveSelf);
        _g.Host.Scenes.LoadScene(GameConstants.HOME_SCENE_NAME);
        _g.Frames(2);
        Assert.False(BackButtonScript.isBlockBack);
        // With no page open and the block cleared by the scene load, the same key now brings up
        // the quit question.
        feed.Press(Key.Escape); _g.Frames(2);
        Assert.True(ConfirmationPanel.instance!.GameObject.ActiveSelf);
        // the question's own back answers no, and the game goes on
        feed.Press(Key.Escape); _g.Frames(2);
        Assert.False(ConfirmationPanel.instance!.GameObject.ActiveSelf);
        Assert.False(_g.Host.App.QuitRequested);
    }

    [Fact]
    public void The_highlighted_driving_mode_is_the_one_in_effect_after_a_relaunch()
    {
        RunToHome();
        D.SetDriftType(2);
        // Gives the choice a frame to reach the store before the relaunch, which has to read it
        // back from there.
        _g.Frames(1);
        _g.Relaunch();
        _g.RunUntilScene(GameConstants.HOME_SCENE_NAME);
        _g.Frames(2);
        var garage = GaragePanels.instance!;
        garage.Open(ChangeDriftTypePanel.NAME);
        var page = (ChangeDriftTypePanel)garage.Current!;
        // Three views of one choice must agree after the restart: the mode reported, the button
        // drawn in the accent colour, and the physics behaviour set globally.
        Assert.Equal(2, ChangeDriftTypePanel.ModeInEffect());
        Assert.Equal(UIStyle.Accent, page.raceButton!.NormalColor);
        Assert.NotEqual(UIStyle.Accent, page.HajwlaButtonImg!.NormalColor);
        Assert.Equal(((int)CarData.DriftTypeSettings(2).behaviourType), CarData.GlobalBehaviourType());
    }

    [Fact]
    public void Play_with_no_fuel_asks_to_buy_fuel_and_yes_opens_the_fuel_shop()
    {
        RunToHome();
        P.FuelAvailable = 0;
        // The stored car is noted before browsing to car 1. Play normally goes on with the car on
        // view, but when fuel stops it the stored choice must stay as it was.
        int stored = PreferencesUtility.getSelectedCarIndex();
        Select(1);
        Assert.True(_g.Click("PlayBtn"));
        Assert.Equal(stored, PreferencesUtility.getSelectedCarIndex());
        Assert.True(_g.Click("YesBtn"));
        Assert.True(HomeScreenPanel.instance!.fulePanel!.ActiveSelf);
        Assert.Contains("Next free unit in", _g.Host.Scenes.Find("FuelCountdownText", true)!.GetComponent<UILabel>()!.Text);
    }

    [Fact]
    public void Online_opens_the_lobby_and_single_player_opens_the_maps()
    {
        RunToHome();
        _g.Click("PlayBtn");
        Assert.True(_g.Click("MultiPlayerBtn"));
        // The lobby is a page inside the garage, so it is looked for there, while the play-type
        // choice and the maps are panels of the home screen.
        Assert.Equal(HomeScreenPanel.LOBBY_PAGE, HomeScreenPanel.instance!.garage!.Current?.Name);
        Assert.False(P.IsSinglePlayer);
        // the lobby's way out comes back to the choice
        Assert.True(_g.Click("LobbyBackBtn"));
        Assert.True(HomeScreenPanel.instance.SelectPlayType!.ActiveSelf);
        Assert.True(_g.Click("SinglePlayerBtn"));
        Assert.True(P.IsSinglePlayer);
        Assert.True(HomeScreenPanel.instance.levelPanel!.ActiveSelf);
    }
}

/// <summary>The yes/no panel, the numbers, the driver's outfit and the orbit camera, without a whole game.</summary>
public class GarageUnitTests : IDisposable
{
    /// <summary>
    /// Its creation comes before the test body, so canvases and game objects made there have a host
    /// to live in.
    /// </summary>
    private readonly GameHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The cases cover the group separator of each language, repeated groups (1.234.567), a minus
    /// sign kept in front, and 999, which is too short to get a separator. Arabic keeps Western
    /// digits but uses its own thousands sign, U+066C.
    /// </summary>
    [Theory]
    [InlineData("English", 5000, "5,000")]
    [InlineData("Russian", 5000, "5 000")]
    [InlineData("Turkish", 1234567, "1.234.567")]
    [InlineData("Arabic", 5000, "5\u066C000")]
    [InlineData("English", -1200, "-1,200")]
    [InlineData("English", 999, "999")]
    public void Amounts_are_written_in_each_languages_format(string language, long value, string expected) =>
        Assert.Equal(expected, LocalNumbers.Format(value, language));

    /// <summary>
    /// With 5 choices, going back from 0 gives 4 and going on from 4 gives 0; the middle case moves
    /// by one each way.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 4, 1)]
    [InlineData(4, 5, 3, 0)]
    [InlineData(2, 5, 1, 3)]
    public void Outfit_choices_wrap_around(int index, int n, int previous, int next)
    {
        Assert.Equal(previous, CharacterCustomizationPanel.Previous(index, n));
        Assert.Equal(next, CharacterCustomizationPanel.Next(index, n));
    }

    /// <summary>
    /// Counts its Yes answers and can run an action from inside the answer, which lets a test open
    /// a second question while the first is still being handled.
    /// </summary>
    private sealed class Dialog(Action? onYes = null) : ConfirmationDialogInterface
    {
        public int Yes;
        public void onYesClicked() { Yes++; onYes?.Invoke(); }
        public void onNoClicked() { }
        public void setTexts(UILabel m, UILabel y, UILabel n) => m.Text = "question";
    }

    [Fact]
    public void Yes_without_a_dialog_does_nothing_and_a_follow_up_question_stays_open()
    {
        var canvas = UIFactory.Canvas("Test");
        var panel = ConfirmationPanel.Build(canvas);
        // Nothing has been shown yet, so there is no dialog to call; both answers must pass
        // without an exception.
        panel.OnYesClicked();
        panel.OnNoClicked();
        var second = new Dialog();
        // The second question is shown from within the first one's Yes. If the panel closed itself
        // unconditionally after that call, it would take the new question down with it.
        var first = new Dialog(() => panel.Show(second));
        panel.Show(first);
        panel.OnYesClicked();
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Same(second, panel.confirmationDialogInterface);
        panel.OnYesClicked();
        Assert.Equal((1, 1), (first.Yes, second.Yes));
        Assert.False(panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void Two_back_buttons_only_the_newest_reacts_and_the_older_one_after_it_hides()
    {
        var canvas = UIFactory.Canvas("Test");
        // Creation order decides here: the later button gets the key while it is shown, and hiding
        // it hands the key back to the earlier one.
        var older = UIFactory.Button(canvas, "Older", "", new Vector2(10, 10));
        older.AddComponent<BackButtonScript>();
        var newer = UIFactory.Button(canvas, "Newer", "", new Vector2(10, 10));
        newer.AddComponent<BackButtonScript>();
        var feed = new Foundation.KeyFeed(_host);
        feed.Press(Key.Escape);
        _host.RunFrames(2, 1 / 60f);
        Assert.Equal((0, 1), (older.ClickCount, newer.ClickCount));
        newer.GameObject.SetActive(false);
        feed.Press(Key.Escape);
        _host.RunFrames(2, 1 / 60f);
        Assert.Equal((1, 1), (older.ClickCount, newer.ClickCount));
    }

    /// <summary>
    /// The camera starts at (0, 3, 8) from a target at the origin, about 8.54 away, so inside the 4
    /// to 9 range used by most callers. The limits are set before the target is given.
    /// </summary>
    private CameraMove Orbit(float min, float max)
    {
        var target = new GameObject("Target");
        var cam = new GameObject("Cam");
        cam.Transform.Position = new Vector3(0, 3, 8);
        var m = cam.AddComponent<CameraMove>();
        m.minDistance = min; m.maxDistance = max;
        m.SetTarget(target.Transform);
        return m;
    }

    [Fact]
    public void Zoom_stays_within_its_limits_and_a_reversed_range_zooms_to_the_maximum_only()
    {
        var m = Orbit(4, 9);
        // Negative scroll moves away and positive moves closer. 200 steps of 1/60 s are over three
        // seconds, enough for the wanted distance to settle on the limit.
        for (int i = 0; i < 200; i++) m.Step(false, Vector3.Zero, -50, 1 / 60f);
        Assert.InRange(m.Distance, 4, 9);
        Assert.Equal(9, m.newDist, 3);
        for (int i = 0; i < 200; i++) m.Step(false, Vector3.Zero, 50, 1 / 60f);
        Assert.Equal(4, m.newDist, 3);
        m.Pinch(new Vector2(100, 0), new Vector2(-40, 0), new Vector2(300, 0), new Vector2(40, 0));
        Assert.InRange(m.newDist, 4, 9);
        // With the minimum (10) above the maximum (6), the minimum is brought down to 6. The range
        // shrinks to one distance, and zooming in cannot leave it.
        var r = Orbit(10, 6);
        for (int i = 0; i < 60; i++) r.Step(false, Vector3.Zero, 5, 1 / 60f);
        Assert.Equal((6f, 6f), (r.minDistance, r.newDist));
    }

    [Fact]
    public void A_pointer_jump_longer_than_30_pixels_does_not_spin_the_view_and_flat_presets_turn_only_sideways()
    {
        var m = Orbit(4, 9);
        // A step with the pointer up records where it is, so the next step's jump is measured from
        // (100, 100): 300 pixels sideways, far over the limit of 30.
        m.Step(false, new Vector3(100, 100, 0), 0, 1 / 60f);
        float x0 = m.xDelta;
        m.Step(true, new Vector3(400, 100, 0), 0, 1 / 60f);   // a second finger landing far away
        Assert.Equal(x0, m.xDelta, 3);
        // Ten pixels per step on each axis stay under the limit, so this counts as a real drag and
        // turns the view.
        for (int i = 0; i < 10; i++) m.Step(true, new Vector3(400 + (i + 1) * 10, 100 + (i + 1) * 10, 0), 0, 1 / 60f);
        Assert.NotEqual(x0, m.xDelta);
        // Equal limits of 0 leave no vertical room. The pointer goes on from (500, 200) straight
        // up the y axis, and the vertical angle must still be 0.
        m.yMinLimit = m.yMaxLimit = 0;
        for (int i = 0; i < 10; i++) m.Step(true, new Vector3(500, 200 + (i + 1) * 10, 0), 0, 1 / 60f);
        Assert.Equal(0, m.yDelta, 3);
    }

    [Theory]
    [InlineData(1f / 60)]
    [InlineData(1f / 144)]
    public void A_viewpoint_flight_covers_80_percent_of_the_way_each_second_at_any_frame_rate(float dt)
    {
        float left = 1;
        // Multiplies the share of the way left after each frame; 60 or 144 frames must both leave
        // about 0.2. The bound sits slightly below 1 so that rounding in the summed time does not
        // add one frame too many.
        for (float t = 0; t < 1 - 1e-4f; t += dt) left *= 1 - CameraManagers.BlendFor(0.8f, dt);
        Assert.Equal(0.2f, left, 2);
    }

    [Fact]
    public void The_background_wash_never_changes_its_fourth_corner()
    {
        var go = new GameObject("Wash");
        var fx = go.AddComponent<BackGroundEffect>();
        var rng = new Random(7);
        // A fixed seed makes the run repeatable. 2000 steps of 0.05 s cover 100 seconds, giving
        // many chances to pick a wrong corner.
        fx.random = () => (float)rng.NextDouble();
        var fourth = fx.colors[3];
        for (int i = 0; i < 2000; i++) fx.Step(0.05f);
        Assert.Equal(fourth, fx.colors[3]);
        Assert.InRange(fx.Corner, 0, 2);
    }

    /// <summary>
    /// Values outside the known weathers, below or above, fall back to picture 0; known ones keep
    /// their own number.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(3, 3)]
    [InlineData(5, 5)]
    [InlineData(9, 0)]
    public void The_weather_picture_follows_the_room_weather(int weather, int picture) =>
        Assert.Equal(picture, ReplaceImageSelected.PictureFor(weather));

    [Fact]
    public void A_light_choice_gets_dark_text_and_dark_buttons_keep_white_text()
    {
        // The second argument is the preferred text colour. It is kept on the three dark
        // backgrounds and replaced only on the accent colour.
        Assert.Equal(UIStyle.TextOnAccent, UIStyle.ReadableOn(UIStyle.Accent, UIStyle.Text));
        Assert.Equal(UIStyle.Text, UIStyle.ReadableOn(UIStyle.Button, UIStyle.Text));
        Assert.Equal(UIStyle.Text, UIStyle.ReadableOn(UIStyle.ButtonHover, UIStyle.Text));
        Assert.Equal(UIStyle.Text, UIStyle.ReadableOn(UIStyle.Secondary, UIStyle.Text));
    }

    [Fact]
    public void A_long_caption_shrinks_to_fit_its_button_and_a_short_one_keeps_its_size()
    {
        var m = new EstimatedTextMeasurer();
        // "Play" fits into 200 at size 24, so the wanted size comes back unchanged. The long
        // caption is measured again at the size returned, which proves the fit instead of trusting
        // the number.
        Assert.Equal(24, UIText.FittingSize(m, "Play", 24, true, 200));
        float s = UIText.FittingSize(m, "Ежедневная награда", 24, true, 160);
        Assert.True(s < 24 && m.Measure("Ежедневная награда", s, true).X <= 160, $"{s}");
    }
}

