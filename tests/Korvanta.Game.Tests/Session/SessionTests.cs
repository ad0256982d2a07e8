/*
 * Plays drives on the headless game and checks how they are scored, paid, paused, ended and
 * reported. DriveFixture walks from the language choice to the running map and hands out the
 * game's singletons; the tests then call the session, click buttons by name, hold keys or teleport
 * the car, let frames pass and read the result. DriftChainTests needs only a bare host with one
 * ScoresPanel, and HudRulesTests calls static functions without a game. Singletons and flags are
 * static, so fixtures are disposed after use, and the classes that boot the full game share one
 * xUnit collection, which keeps them from running side by side.
 */
using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.UI;
using Korvanta.Game.Car;
using Korvanta.Game.Foundation;
using Korvanta.Game.Garage;
using Korvanta.Game.Services;
using Korvanta.Game.Session;

namespace Korvanta.Game.Tests.Session;

/// <summary>A booted game on the Bahrah map with the drive started.</summary>
public sealed class DriveFixture : IDisposable
{
    public const string Map = "SC_Bahrah";
    public readonly GameFixture G = new();
    public GameHost Host => G.Host;

    public DriveFixture()
    {
        // Takes the way of a first launch. Choosing English here is what later makes the drive
        // report defaultLanguageEnglish.
        G.RunUntilScene(GameConstants.SELECTLANGUAGE_SCENE_NAME);
        G.Click("EnglishBtn");
        G.RunUntilScene(GameConstants.HOME_SCENE_NAME);
        StartDrive();
    }

    public void StartDrive()
    {
        // The map has to be named before the loading scene starts, since that scene goes on to the
        // map by itself. Three more frames let the map's objects set themselves up before the
        // session is used.
        LevelData.instance!.CurrentLevelPlay = Map;
        Host.Scenes.LoadSceneAsync(GameConstants.LOADING_MID_SCENE_NAME);
        G.RunUntilScene(Map, 20);
        G.Frames(3);
        Assert.NotNull(SessionController.instance);
    }

    public SessionController Session => SessionController.instance!;
    public ScoresPanel Scores => ScoresPanel.instance!;
    public PlayerData Player => PlayerData.instance!;

    /// <summary>A counted hit, then the cooldown run out.</summary>
    public void Hit() { Session.PlayerCrashedHit(); G.Seconds(3.2f); }

    /// <summary>
    /// Hit waits out the cooldown each time, so each call costs one health point. Called back to
    /// back, the later hits would pass for the same crash and the drive would go on. The save-me
    /// panel is not up yet on return: tests that need it wait another 6 seconds.
    /// </summary>
    public void GameOver()
    {
        for (int i = 0; i < GameConstants.MAX_NUMBER_OF_HITS; i++) Hit();
        Assert.True(Session.gameHasEnded);
    }

    /// <summary>
    /// These flags are static and outlive the host. A pause or a shop request left set would reach
    /// into the next test's game.
    /// </summary>
    public void Dispose()
    {
        SessionController.isNotSlowMove = true;
        PausePanel.isPausedNow = false;
        HomeScreenPanel.ShouldOpenCoinsPanel = HomeScreenPanel.ShouldOpenFulePanel = false;
        G.Dispose();
    }
}

public class DriftChainTests
{
    /// <summary>
    /// The host is created before the object so that the object belongs to it, and one frame starts
    /// the panel. The caller owns the host and must dispose it.
    /// </summary>
    private static (GameHost host, ScoresPanel scores) Keeper()
    {
        var host = new GameHost();
        var scores = new GameObject("Scores").AddComponent<ScoresPanel>();
        host.RunFrames(1);
        return (host, scores);
    }

    /// <summary>
    /// The first tick already earns a point, and 13 and 14 ticks lie on either side of the step
    /// from one point to two. None of it shows in RecordedDriftCounter while the chain is open.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(13, 1)]
    [InlineData(14, 2)]
    [InlineData(25, 3)]
    public void A_chain_is_worth_a_point_for_every_ten_drifting_ticks_once_committed(int frames, int points)
    {
        var (host, scores) = Keeper();
        using var _ = host;
        for (int i = 0; i < frames; i++) scores.CountDrift(80, true, 1 / 60f);
        Assert.Equal(0, scores.RecordedDriftCounter); // still open
        // The first tick without drifting starts the wait before the commit. It lasts about a
        // second: nothing is recorded after 0.9 seconds, and the points are there after 1.1.
        scores.CountDrift(80, false, 1 / 60f);
        host.RunSeconds(0.9f);
        Assert.Equal(0, scores.RecordedDriftCounter);
        host.RunSeconds(0.2f);
        Assert.Equal(points, scores.RecordedDriftCounter);
    }

    [Fact]
    public void The_worth_follows_game_time_not_the_frame_rate()
    {
        // Thirty calls of 1/30 second make one second, or 60 ticks of 1/60, and so 6 points.
        // Counting calls instead of time would give about half.
        var (host, scores) = Keeper();
        using var _ = host;
        // one second of drifting at 30 frames a second is worth as much as at 60
        for (int i = 0; i < 30; i++) scores.CountDrift(80, true, 1 / 30f);
        scores.CountDrift(80, false, 1 / 30f);
        host.RunSeconds(1.1f);
        Assert.Equal(6, scores.RecordedDriftCounter);
    }

    [Fact]
    public void Standing_still_commits_a_chain_once()
    {
        var (host, scores) = Keeper();
        using var _ = host;
        for (int i = 0; i < 40; i++) scores.CountDrift(80, true, 1 / 60f);
        // Two seconds of standing still, reported every frame. The chain of 40 ticks is worth 4
        // points, and a commit that failed to clear it would add them again.
        for (int i = 0; i < 120; i++) { scores.CountDrift(0, false, 1 / 60f); host.Frame(1 / 60f); }
        Assert.Equal(4, scores.RecordedDriftCounter);
    }
}

/// <summary>
/// Shares the "game" collection with the other classes that boot the full game, because xUnit runs
/// classes of one collection one after another and the singletons can serve only one game at a
/// time.
/// </summary>
[Collection("game")]
public class SessionTests
{
    [Fact]
    public void A_drive_takes_one_fuel_unit_and_reports_its_setting()
    {
        using var d = new DriveFixture();
        Assert.Equal(GameConstants.MAX_FUEL - 1, d.Player.FuelAvailable);
        var events = AnalyticsManager.instance!.SentEvents;
        // The last start is taken, so the level is compared with the event right behind the newest
        // drive.
        int start = events.LastIndexOf("StartSesstion");
        Assert.True(start >= 0);
        Assert.Equal("Level" + DriveFixture.Map, events[start + 1]);
        Assert.Contains("WeatherSun", events);
        Assert.Contains("playTypeSingle", events);
        Assert.Contains("defaultLanguageEnglish", events);
        Assert.Equal(GameConstants.MAX_NUMBER_OF_HITS, d.Session.PlayerHealth);
        // every start point of the map is one the car can be reset to, and the car stands on one of them
        var car = CarData.instance!.currentCarController!;
        Assert.True(d.Session.carTransformReference.Count > 1);
        Assert.Equal(d.Session.carTransformReference, car.StartPoints);
        // The driver's figure exists from the start of the drive but stays inactive until the
        // player gets out.
        Assert.NotNull(CharacterData.instance!.currenCharacter);
        Assert.False(CharacterData.instance.currenCharacter!.ActiveSelf);
    }

    [Fact]
    public void The_mouse_is_the_finger_holding_the_gas_pedal_drives_the_car()
    {
        using var d = new DriveFixture();
        var ui = UISystem.For(d.Host);
        var pedal = ui.Find<UIHoldButton>("GasPedalBtn")!;
        // The pedal's rectangle is only meaningful after a layout, and its centre is where the
        // mouse goes.
        ui.Layout();
        var at = pedal.ScreenRect.Center;
        // Runs at the start of each frame, so the button stays pressed on the pedal for the full
        // three seconds. It must be taken off before Up is added, or it would press again in the
        // frame of the release.
        void Down() { d.Host.Input.SetMouse(at); d.Host.Input.SetMouseButton(MouseButton.Left, true); }
        d.Host.FrameStarted += Down;
        d.G.Seconds(3);
        Assert.True(pedal.IsHeld);
        Assert.True(CarData.instance!.currentCarController!.Speed > 10, $"speed {CarData.instance.currentCarController.Speed}");
        d.Host.FrameStarted -= Down;
        d.Host.FrameStarted += Up;
        d.G.Frames(2);
        Assert.False(pedal.IsHeld);
        // HudGas is static and feeds the car, so a value left after the release would keep it
        // driving.
        Assert.Equal(0, Korvanta.Engine.Vehicles.VehicleController.HudGas);
        void Up() { d.Host.Input.SetMouseButton(MouseButton.Left, false); d.Host.FrameStarted -= Up; }
    }

    [Fact]
    public void A_chain_still_open_when_the_drive_ends_adds_nothing()
    {
        using var d = new DriveFixture();
        int coins = d.Player.CoinsAvailable;
        // 200 ticks make an open chain worth 20. Ending the session does not commit it: DriftPoint
        // stays 0, and the coins paid are exactly what CoinsFor gives for no drift.
        for (int i = 0; i < 200; i++) d.Scores.CountDrift(80, true, 1 / 60f);
        Assert.Equal(20, d.Scores.LiveChain);
        d.Session.endSession();
        Assert.Equal(0, d.Session.DriftPoint);
        Assert.Equal(coins + d.Session.CoinsRewarded, d.Player.CoinsAvailable);
        Assert.Equal(SessionController.CoinsFor(0, d.Session.Distance, d.Session.NearMiss), d.Session.CoinsRewarded);
    }

    [Fact]
    public void Slow_motion_stops_drift_counting_but_not_distance()
    {
        using var d = new DriveFixture();
        Assert.True(SessionTime.ToggleSlowMotion(d.Host));
        Assert.Equal(GameConstants.SLOW_BUTTON_VALUE, d.Host.Time.TimeScale);
        // Slow motion stretches everything, hence the long holds: 8 seconds to gain speed, then 3
        // more with steering and Space added. With normal scoring this could open a chain; here
        // only the distance may grow.
        d.Host.Input.HoldKey(Key.Up);
        d.G.Seconds(8);
        d.Host.Input.HoldKey(Key.Left); d.Host.Input.HoldKey(Key.Space);
        d.G.Seconds(3);
        Assert.Equal(0, d.Scores.LiveChain);
        Assert.Equal(0, d.Scores.RecordedDriftCounter);
        Assert.True(d.Scores.TotalDistanceCounter > 1, $"distance {d.Scores.TotalDistanceCounter}");
        // and closing a pausing panel brings full speed back with the scoring on
        d.G.Click("PauseBtn");
        Assert.True(PausePanel.isPausedNow);
        Assert.False(SessionTime.ToggleSlowMotion(d.Host)); // no slow motion while paused
        d.G.Click("ResumeBtn");
        // Resuming goes to full speed, not back to the slow value that was set before the pause,
        // and isNotSlowMove is true again so drifts count.
        Assert.Equal(1, d.Host.Time.TimeScale);
        Assert.True(SessionController.isNotSlowMove);
    }

    [Fact]
    public void In_an_online_room_the_music_list_stops_the_controls_but_not_the_world()
    {
        using var d = new DriveFixture();
        // KeepsRunning is a static delegate, so the old one is kept and put back in the finally
        // block even when an assertion fails. While it returns true, a pausing panel sets
        // isPausedNow but leaves the time scale at 1.
        var keep = SessionTime.KeepsRunning;
        SessionTime.KeepsRunning = () => true;
        try
        {
            ShelatPanel.instance!.Show();
            Assert.True(PausePanel.isPausedNow);
            Assert.Equal(1f, d.Host.Time.TimeScale);
            ShelatPanel.instance.Hide();
            Assert.False(PausePanel.isPausedNow);
        }
        finally { SessionTime.KeepsRunning = keep; }
    }

    [Fact]
    public void The_music_list_brings_back_full_speed_with_drift_scoring_on()
    {
        using var d = new DriveFixture();
        var list = ShelatPanel.instance;
        Assert.NotNull(list);
        // Starting from slow motion is the point here: the list pauses, and closing it must give 1
        // and not the slow value.
        Assert.True(SessionTime.ToggleSlowMotion(d.Host));
        list!.Show();
        Assert.True(PausePanel.isPausedNow);
        d.G.Frames(2);
        list.Hide();
        d.G.Frames(2);
        Assert.Equal(1, d.Host.Time.TimeScale);
        Assert.True(SessionController.isNotSlowMove);
        Assert.False(PausePanel.isPausedNow);
    }

    [Fact]
    public void Three_hits_end_the_drive_and_contacts_within_the_cooldown_are_the_same_crash()
    {
        using var d = new DriveFixture();
        // Health goes from 3 to 2 for both contacts, to 1 with Hit after the cooldown, and to 0
        // with the last call, which ends the drive.
        d.Session.PlayerCrashedHit();
        d.Session.PlayerCrashedHit(); // the same crash's second contact
        d.G.Frames(2);
        Assert.Equal(2, d.Session.PlayerHealth);
        d.G.Seconds(3.2f);
        d.Hit();
        Assert.Equal(1, d.Session.PlayerHealth);
        Assert.False(d.Session.gameHasEnded);
        d.Session.PlayerCrashedHit();
        Assert.Equal(0, d.Session.PlayerHealth);
        Assert.True(d.Session.gameHasEnded);
        Assert.False(d.Session.HasHit); // no cooldown on the last hit
        // The end goes through two speeds: 0.1 with the broken glass right after the last hit,
        // then 0 once the save-me panel is open about 6 seconds later.
        Assert.Equal(0.1f, d.Host.Time.TimeScale, 3);
        Assert.True(GameObject.Find("BrokenGlassPanel") != null);
        d.G.Seconds(6);
        Assert.True(SaveMePanel.instance is { GameObject.ActiveSelf: true });
        Assert.Equal(0, d.Host.Time.TimeScale);
    }

    [Fact]
    public void A_restart_after_game_over_credits_nothing_and_reopens_the_map()
    {
        using var d = new DriveFixture();
        d.Scores.AddDistance(2000);
        d.GameOver();
        // Read after the game over, so the comparison covers the restart alone. The 2000 of
        // distance would be worth 20 coins if a restart paid, and a second press that got through
        // would take a second fuel unit.
        int coins = d.Player.CoinsAvailable, fuel = d.Player.FuelAvailable;
        d.Session.restartSession();
        d.Session.restartSession(); // a double press
        d.G.RunUntilScene(GameConstants.LOADING_MID_SCENE_NAME);
        d.G.RunUntilScene(DriveFixture.Map, 20);
        d.G.Frames(3);
        Assert.Equal(coins, d.Player.CoinsAvailable);
        Assert.Equal(fuel - 1, d.Player.FuelAvailable);
        Assert.Equal(0, d.Session.Distance);
    }

    [Fact]
    public void Going_home_credits_the_game_over_coins_once_and_scoring_stops_at_game_over()
    {
        using var d = new DriveFixture();
        int coins = d.Player.CoinsAvailable, xp = d.Player.PlayerXp;
        d.Scores.AddDistance(1000); // 200 distance points: 10 coins
        d.Scores.nearMissDetected(); // 100 points: 5 coins
        d.GameOver();
        int atGameOver = d.Session.CoinsRewarded;
        Assert.Equal(15, atGameOver);
        // The gas is held after the game over to show that further driving no longer adds to the
        // coins.
        d.Host.Input.HoldKey(Key.Up);
        d.G.Seconds(2);
        d.Scores.nearMissDetected(); // a detector that fires late is not a way around the stop
        Assert.Equal(atGameOver, d.Session.CoinsRewarded);
        d.G.Click("SaveMeNoThanksBtn");
        Assert.Equal(atGameOver.ToString(), UISystem.For(d.Host).Find<UILabel>("ResultCoins")!.Text);
        d.G.Click("GameOverHomeBtn");
        // The home button has already ended the session. Ending it again must pay nothing more, so
        // the total is 15 coins up and not 30.
        d.Session.endSession();
        d.G.RunUntilScene(GameConstants.HOME_SCENE_NAME, 20);
        d.G.Frames(5);
        Assert.Equal(coins + 15, d.Player.CoinsAvailable);
        Assert.True(d.Player.PlayerXp > xp);
        Assert.Contains("BackHomeScene", AnalyticsManager.instance!.SentEvents);
        Assert.Contains(AnalyticsManager.instance.SentEvents, e => e == "TimePlay: " + DriveFixture.Map + ": 0-5");
    }

    [Fact]
    public void Closing_the_window_mid_drive_credits_the_drive()
    {
        using var d = new DriveFixture();
        int coins = d.Player.CoinsAvailable;
        d.Scores.AddDistance(2000); // 400 points: 20 coins
        // The relaunch closes the running game as a window close would and starts a new one. The
        // new game reads its player from the saved data, so the 20 coins must have been credited
        // and saved on the way out.
        d.G.Relaunch();
        d.G.Seconds(3);
        Assert.Equal(coins + 20, PlayerData.instance!.CoinsAvailable);
    }

    /// <summary>
    /// The two cases lie on either side of the price: 500 coins are spent down to 0 and the drive
    /// goes on, while 499 stay untouched and the confirmation question opens instead.
    /// </summary>
    [Theory]
    [InlineData(500, true, 0)]
    [InlineData(499, false, 499)]
    public void A_continue_costs_exactly_500_coins(int has, bool continues, int left)
    {
        using var d = new DriveFixture();
        d.GameOver();
        d.G.Seconds(6);
        // Set after the game over, when the save-me panel is up, so the amount is exactly the one
        // the button sees.
        d.Player.CoinsAvailable = has;
        Assert.True(d.G.Click("PayCoinBtn"));
        d.G.Frames(2);
        Assert.Equal(left, d.Player.CoinsAvailable);
        Assert.Equal(!continues, d.Session.gameHasEnded);
        if (continues)
        {
            // A paid continue gives back full health and full speed, not only a running drive.
            Assert.Equal(GameConstants.MAX_NUMBER_OF_HITS, d.Session.PlayerHealth);
            Assert.Equal(1, d.Host.Time.TimeScale);
            Assert.False(SaveMePanel.instance!.GameObject.ActiveSelf);
        }
        else Assert.True(ConfirmationPanel.instance is { GameObject.ActiveSelf: true });
    }

    [Fact]
    public void Going_to_the_coins_shop_from_the_save_me_question_credits_the_game_over_coins()
    {
        using var d = new DriveFixture();
        d.Scores.AddDistance(1000); // 10 coins
        d.GameOver();
        d.G.Seconds(6);
        // Too few coins for a continue, so the button asks about the shop. With the 10 coins of
        // the drive the player ends at 110; a second yes that paid again would make it 120.
        d.Player.CoinsAvailable = 100;
        d.G.Click("PayCoinBtn");
        d.G.Click("YesBtn");
        d.G.Click("YesBtn"); // a double press
        d.G.RunUntilScene(GameConstants.HOME_SCENE_NAME, 20);
        d.G.Frames(5);
        Assert.Equal(110, d.Player.CoinsAvailable);
        // The flag carries the wish for the shop across the scene change. The home screen clears
        // it when it opens the panel, otherwise the shop would open on later visits too.
        Assert.False(HomeScreenPanel.ShouldOpenCoinsPanel);
        Assert.True(GameObject.Find("CoinsPanel") != null);
    }

    [Fact]
    public void Restart_without_fuel_asks_and_yes_goes_to_the_fuel_shop_with_the_drive_credited()
    {
        using var d = new DriveFixture();
        // With an empty tank a restart cannot start a drive, so it asks first. No leaves the map
        // and the pause as they were, while yes ends the drive, pays its 10 coins and opens the
        // fuel shop at home.
        d.Player.FuelAvailable = 0;
        int coins = d.Player.CoinsAvailable;
        d.Scores.AddDistance(1000);
        d.G.Click("PauseBtn");
        d.G.Click("RestartBtn");
        d.G.Frames(5);
        Assert.Equal(DriveFixture.Map, d.Host.Scenes.ActiveSceneName);
        Assert.True(ConfirmationPanel.instance is { GameObject.ActiveSelf: true });
        d.G.Click("NoBtn");
        Assert.Equal(DriveFixture.Map, d.Host.Scenes.ActiveSceneName);
        Assert.True(PausePanel.isPausedNow); // the pause panel it came from stays as it was
        d.G.Click("RestartBtn");
        d.G.Click("YesBtn");
        d.G.RunUntilScene(GameConstants.HOME_SCENE_NAME, 20);
        d.G.Frames(3);
        Assert.Equal(coins + 10, d.Player.CoinsAvailable);
        Assert.False(HomeScreenPanel.ShouldOpenFulePanel); // consumed by the home screen
        Assert.True(GameObject.Find("FuelPanel") != null);
    }

    [Fact]
    public void Driving_across_the_map_counts_as_distance_too()
    {
        using var d = new DriveFixture();
        var car = CarData.instance!.currentCarController!;
        d.G.Frames(10);
        float before = d.Scores.TotalDistanceCounter;
        // short steps along x only (whatever stands around the start point): a count of z alone would see no travel
        for (int i = 0; i < 40; i++)
        {
            // Forty steps of 0.25 add up to 10 units. Each is small enough to pass for driving,
            // unlike the long jumps of a fall and reset, which are left out of the distance.
            car.Rigidbody!.Teleport(car.Transform.Position + new Vector3(0.25f, 0, 0), car.Transform.Rotation);
            d.G.Frames(1);
        }
        Assert.True(d.Scores.TotalDistanceCounter - before > 1.5f, $"distance {d.Scores.TotalDistanceCounter - before}");
    }

    [Fact]
    public void A_car_that_falls_below_the_map_is_put_back_and_the_fall_is_reported_once()
    {
        using var d = new DriveFixture();
        var car = CarData.instance!.currentCarController!;
        d.G.Frames(10);
        float before = d.Scores.TotalDistanceCounter;
        // Far below the map and 900 units out along z, so a car that was not put back fails both
        // position checks.
        car.Rigidbody!.Teleport(new Vector3(0, -80, 900), Quaternion.Identity);
        d.G.Frames(3);
        var p = car.Transform.Position;
        Assert.True(p.Y > -5 && MathF.Abs(p.Z) < 300, $"car at {p}");
        Assert.Single(AnalyticsManager.instance!.SentEvents, e => e == "FeelCar " + DriveFixture.Map);
        d.G.Frames(10);
        // The fall and the way back are jumps of hundreds of units. Counted as travel they would
        // go far beyond the 2 allowed here.
        Assert.True(d.Scores.TotalDistanceCounter - before < 2, "the jumps are not travel");
    }

    [Fact]
    public void The_driver_on_foot_who_falls_off_the_map_comes_back_at_the_first_start_point_and_gestures_count()
    {
        using var d = new DriveFixture();
        var hud = GamePlayUIController.instance!;
        // The car needs time to settle on its wheels, since getting out is refused in the air.
        d.G.Seconds(2.5f);
        hud.SwitchChracterAndCar();
        Assert.True(hud.isSpawnedCharacter);
        var ch = CharacterData.instance!.currenCharacter!;
        // Drops the figure below the map. It must come back within 3 units of the first start
        // point, with one event for the fall.
        ch.Transform.Position = new Vector3(0, -90, 0);
        d.G.Frames(2);
        var first = d.Session.carTransformReference[0].Position;
        Assert.True(Vector3.Distance(first, ch.Transform.Position) < 3f, $"figure at {ch.Transform.Position}, first start point {first}");
        Assert.Single(AnalyticsManager.instance!.SentEvents, e => e == "FeelCharacter " + DriveFixture.Map);
        var data = CharacterData.instance;
        int dance = data.danceAnimCounter, sit = data.sitDownAnimCounter;
        // The fifth gesture adds to the dance counter, once per click, and leaves the sitting
        // counter alone.
        d.G.Click("GestureBtn5");
        d.G.Click("GestureBtn5");
        Assert.Equal(dance + 2, data.danceAnimCounter);
        Assert.Equal(sit, data.sitDownAnimCounter);
    }

    [Fact]
    public void The_cockpit_is_the_fifth_press_of_the_camera_button_and_nothing_moves_while_paused()
    {
        using var d = new DriveFixture();
        var hud = GamePlayUIController.instance!;
        // The view index starts at 0 and goes up by one per press, so four presses are still
        // outside and the fifth reaches index 5, the cockpit. After that it wraps to 0, which also
        // takes the dashboard away.
        for (int i = 0; i < 4; i++) Assert.True(d.G.Click("CameraViewBtn"));
        Assert.False(CockpitDash.Shown);
        d.G.Click("CameraViewBtn");
        Assert.Equal(5, hud.indexCamera);
        Assert.Equal(Korvanta.Engine.Vehicles.VehicleCamera.CockpitMode, hud.chaseCamera!.Mode);
        Assert.True(CockpitDash.Shown);
        d.G.Click("PauseBtn");
        // Called directly while paused, so the refusal has to come from CameraView itself and not
        // from a covered button.
        hud.CameraView();
        Assert.Equal(5, hud.indexCamera);
        d.G.Click("ResumeBtn");
        hud.CameraView();
        Assert.Equal(0, hud.indexCamera);
        Assert.False(CockpitDash.Shown);
    }

    [Fact]
    public void Esc_opens_the_pause_panel_and_closes_it_again_without_touching_the_gearbox()
    {
        using var d = new DriveFixture();
        var settings = Korvanta.Engine.Vehicles.VehicleGlobalSettings.Instance;
        // Manual gears are on, so an Esc that also reached the gearbox would show as a changed
        // gear or as a switch back to automatic.
        settings.AutomaticGear = false;
        var car = CarData.instance!.currentCarController!;
        int gear = car.CurrentGear;
        // Takes itself off after one frame, so each subscription is exactly one key press. Held
        // longer, it could open and close the panel again.
        void Esc() { d.Host.Input.PressKey(Key.Escape); d.Host.FrameStarted -= Esc; }
        d.Host.FrameStarted += Esc; d.G.Frames(1);
        Assert.True(PausePanel.isPausedNow);
        Assert.Equal(0, d.Host.Time.TimeScale);
        Assert.False(settings.AutomaticGear);
        d.Host.FrameStarted += Esc; d.G.Frames(1);
        Assert.False(PausePanel.isPausedNow);
        Assert.Equal(gear, car.CurrentGear);
        Assert.False(settings.AutomaticGear);
        settings.AutomaticGear = true;
    }

    [Fact]
    public void Getting_out_is_refused_in_the_air_and_the_driver_walks_and_gets_back_in()
    {
        using var d = new DriveFixture();
        var hud = GamePlayUIController.instance!;
        var car = CarData.instance!.currentCar!;
        d.G.Seconds(2.5f); // settled on its wheels
        var ch = CharacterData.instance!.currenCharacter!;
        Assert.False(ch.ActiveSelf);
        hud.SwitchChracterAndCar();
        Assert.True(hud.isSpawnedCharacter);
        Assert.True(ch.ActiveSelf);
        var start = ch.Transform.Position;
        // W walks the figure and must not reach the car: it moves more than 2 units while HudGas
        // stays 0.
        d.Host.Input.HoldKey(Key.W);
        d.G.Seconds(1.5f);
        d.Host.Input.ReleaseInjected(Key.W);
        Assert.True(Vector3.Distance(start, ch.Transform.Position) > 2f);
        Assert.Equal(0, Korvanta.Engine.Vehicles.VehicleController.HudGas);
        hud.SwitchChracterAndCar();
        Assert.False(hud.isSpawnedCharacter);
        Assert.False(ch.ActiveSelf);

        // Thirty units up, the car has no ground under it, so the driver stays inside.
        car.GetComponent<Korvanta.Engine.Physics.Rigidbody>()!.Teleport(car.Transform.Position + new Vector3(0, 30, 0), car.Transform.Rotation);
        d.G.Frames(1);
        hud.SwitchChracterAndCar();
        Assert.False(hud.isSpawnedCharacter);
    }
}

[Collection("game")]
public class PlayerCarEffectsTests
{
    [Fact]
    public void Brake_and_reverse_lamps_follow_the_pedals_and_flames_burn_with_the_nitrous()
    {
        using var d = new DriveFixture();
        var car = CarData.instance!.currentCarController!;
        var fx = car.GetComponent<PlayerCarEffects>()!;
        // Assert.All passes on an empty list, so the lamps, and later the flames, are first shown
        // to exist.
        Assert.NotEmpty(car.BrakeLights);
        Assert.NotEmpty(car.ReverseLights);
        // Nitrous works only with the throttle down, so the gas is held before the button is
        // clicked and until the flames have been checked.
        d.Host.Input.HoldKey(Key.Up);
        d.G.Seconds(3);
        d.G.Click("NosBtn");
        d.G.Seconds(0.3f);
        Assert.True(fx.Burning);
        var flames = car.GameObject.GetComponentsInChildren<Korvanta.Engine.Rendering.ParticleEmitter>().Where(e => e.Name.Contains("ExhaustFlame")).ToList();
        Assert.NotEmpty(flames);
        Assert.All(flames, f => Assert.True(f.ParticleCount > 0));
        d.Host.Input.ReleaseInjected(Key.Up);
        // One key does both jobs: it brakes while the car still rolls forward, seen after 3
        // frames, and reverses once the car has stopped, for which 6 seconds are left.
        d.Host.Input.HoldKey(Key.Down);
        d.G.Frames(3);
        Assert.True(fx.Braking);
        Assert.All(car.BrakeLights, l => Assert.True(l.Enabled));
        d.G.Seconds(6);
        Assert.True(fx.Reversing);
        Assert.All(car.ReverseLights, l => Assert.True(l.Enabled));
        Assert.False(fx.Burning);
    }
}

public class HudRulesTests
{
    /// <summary>
    /// 220 / 9 is 24.4 and gives 20, 175 / 9 is 19.4 and gives 10. The step drops to 0 just below
    /// 90, where a ninth is less than ten.
    /// </summary>
    [Theory]
    [InlineData(220f, 20)]
    [InlineData(175f, 10)]
    [InlineData(89f, 0)]
    [InlineData(90f, 10)]
    public void The_speedometer_step_is_a_ninth_of_the_top_speed_rounded_down_to_tens(float max, int step) =>
        Assert.Equal(step, CalculateValuesRPM.StepFor(max));

    /// <summary>
    /// The scale has eight equal parts, of which the first seven cover one step each and the last
    /// covers the rest up to the top speed. With step 20 the seventh number is 140, and 180 lies
    /// halfway from there to 220, so it adds half of the last eighth.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(70f, 7f / 16f)]   // 220 top speed, step 20: 70 is three and a half steps of eight
    [InlineData(140f, 7f / 8f)]   // the seventh number
    [InlineData(220f, 1f)]        // the top speed, the last number
    [InlineData(180f, 7f / 8f + 0.5f / 8f)]
    public void The_needle_agrees_with_the_numbers(float speed, float share) =>
        Assert.Equal(share, CalculateValuesRPM.NeedleShare(speed, 220, 20), 3);

    /// <summary>
    /// Gears count from zero inside and from one on the label, so gear 4 reads "5". In reverse the
    /// gear number is ignored.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "1")]
    [InlineData(1, 4, "5")]
    [InlineData(-1, 0, "R")]
    [InlineData(-1, 3, "R")]
    public void The_gear_label_shows_the_gear_or_R_in_reverse(int direction, int gear, string text) =>
        Assert.Equal(text, CarControlsPanel.GearText(direction, gear));

    /// <summary>
    /// Seconds are dropped, so 5:59 still falls in the first bucket. A TimeSpan of 65 minutes is
    /// one hour and 5 minutes, and its Minutes field is 5.
    /// </summary>
    [Theory]
    [InlineData(5, 59, ": 0-5")]
    [InlineData(6, 0, ": 6-10")]
    [InlineData(20, 0, ": 11-20")]
    [InlineData(21, 0, ": >20")]
    [InlineData(65, 0, ": 0-5")] // only the minutes field counts
    public void Play_time_buckets(int minutes, int seconds, string bucket) =>
        Assert.Equal("TimePlay: SC_Bahrah" + bucket, SessionController.PlayTimeEvent("SC_Bahrah", new TimeSpan(0, minutes, seconds)));

    [Fact]
    public void Coins_follow_the_multipliers() => Assert.Equal(80, SessionController.CoinsFor(10, 500, 300));
}

[Collection("game")]
public class NitrousButtonTests
{
    [Fact]
    public void Nitrous_needs_the_throttle_and_lets_go_when_the_bottle_is_nearly_empty()
    {
        using var d = new DriveFixture();
        var car = CarData.instance!.currentCarController!;
        var hud = GamePlayUIController.instance!;
        // Pressed without the throttle, so nothing may happen.
        hud.Nos();
        Assert.False(car.NitrousPressed);
        d.Host.Input.HoldKey(Key.Up);
        d.G.Frames(5);
        hud.Nos();
        Assert.True(car.NitrousPressed);
        Assert.Equal(hud.nitrosFieldOfView, hud.chaseCamera!.WidestFieldOfView);
        // Below the limit of 5 units, so the running nitrous lets go within the next 0.6 seconds
        // and the camera's widest view goes back to its original value.
        car.NitrousAmount = 4;
        d.G.Seconds(0.6f);
        Assert.False(car.NitrousPressed);
        Assert.Equal(hud.originalMaxFieldOfView, hud.chaseCamera.WidestFieldOfView);
        hud.Nos(); // 5 units or less: released at once
        Assert.False(car.NitrousPressed);
    }
}

[Collection("game")]
public class SessionProfileTests
{
    [Fact]
    public void A_night_rain_drive_in_Arabic_reports_its_setting()
    {
        using var g = new GameFixture();
        g.RunUntilScene(GameConstants.SELECTLANGUAGE_SCENE_NAME);
        g.Click("ArabicBtn");
        g.RunUntilScene(GameConstants.HOME_SCENE_NAME);
        // Weather, quality and map are chosen before the loading scene, so the new drive starts
        // with them and reports them.
        WeatherData.instance!.SelectedWeather = 3;
        GameSettingsData.instance!.setQualityLevel(2);
        LevelData.instance!.CurrentLevelPlay = GameConstants.E_AlAhsa_SCENE_NAME;
        g.Host.Scenes.LoadSceneAsync(GameConstants.LOADING_MID_SCENE_NAME);
        g.RunUntilScene(GameConstants.E_AlAhsa_SCENE_NAME, 20);
        g.Frames(3);
        var events = AnalyticsManager.instance!.SentEvents;
        int start = events.LastIndexOf("StartSesstion");
        // Eleven events follow the start in a fixed order, which is why they are checked by index.
        // Where a value depends on the player's state, only the beginning is compared.
        var profile = events.Skip(start + 1).Take(11).ToList();
        Assert.Equal("LevelSC_AlAhsa", profile[0]);
        Assert.Equal(CarData.instance!.CurrentCarTag, profile[1]);
        Assert.StartsWith("DriftMode", profile[2]);
        Assert.Equal(new[] { "WeatherNightRain", "QualitySesstion2" }, profile.Skip(3).Take(2));
        Assert.StartsWith("interial: ", profile[5]);
        Assert.Equal("playTypeSingle", profile[6]);
        // Cuts each event behind its first space, so "Hate: 0" is compared as "Hate: " and the
        // number does not matter.
        Assert.Equal(new[] { "Hate: ", "Clothes: ", "glass: " }, profile.Skip(7).Take(3).Select(e => e[..(e.IndexOf(' ') + 1)]));
        Assert.Equal("defaultLanguageArabic", profile[10]);
    }
}

[Collection("game")]
public class NearMissTests
{
    /// <summary>
    /// The speed decides: with the same gap, 60 km/h earns 100 points and 30 km/h none.
    /// </summary>
    [Theory]
    [InlineData(60f, true)]
    [InlineData(30f, false)]
    public void A_traffic_car_passing_close_at_speed_is_a_near_miss(float kmh, bool counts)
    {
        using var d = new DriveFixture();
        var car = CarData.instance!.currentCarController!;
        d.G.Seconds(1);
        var traffic = new GameObject("TrafficCar") { Tag = "Car" };
        // The offset is turned with the car, so the other car stands 2.8 units to its side
        // whichever way the start point faces. It is kinematic, so it stays there without falling.
        traffic.Transform.Position = car.Transform.Position + Vector3.Transform(new Vector3(2.8f, 0.8f, 0), car.Transform.Rotation);
        var body = traffic.AddComponent<Korvanta.Engine.Physics.Rigidbody>();
        body.IsKinematic = true;
        traffic.AddComponent<Korvanta.Engine.Physics.BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4f);
        d.G.Frames(2);
        traffic.Transform.Position += new Vector3(0, 50, 0); // gone again before the check: still counts
        for (int i = 0; i < 40; i++)
        {
            // Set anew in every frame so that grip and drag cannot slow the car below the tested
            // speed. Dividing by 3.6 turns km/h into metres per second: 60 becomes about 16.7.
            car.Rigidbody!.Velocity = car.WorldForward * (kmh / 3.6f);
            d.G.Frames(1);
        }
        Assert.Equal(counts ? 100 : 0, d.Scores.TotalNearMissCounter);
    }
}
