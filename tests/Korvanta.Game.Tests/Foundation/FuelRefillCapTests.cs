/*
 * Plays out drives, purchases, clock jumps and restarts to check how timed refills meet the limit
 * of the tank. The tests change FuelAvailable through Drive and Buy, move the fixture's clock with
 * Now, then run frames or relaunch so that the game notices the refills due.
 */
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Tests.Foundation;

/// <summary>Refills fill the tank up to its size and never beyond; bought fuel still may.</summary>
public class FuelRefillCapTests : IDisposable
{
    private readonly GameFixture _g = new();
    /// <summary>
    /// Read through the static on each use, because a relaunch may put another PlayerData in place.
    /// </summary>
    private PlayerData P => PlayerData.instance!;

    public FuelRefillCapTests() => _g.Seconds(2.5f);
    public void Dispose() => _g.Dispose();

    private void Drive() => P.FuelAvailable = P.FuelAvailable - 1;
    private void Buy(int units) => P.FuelAvailable = P.FuelAvailable + units;

    [Fact]
    public void One_drive_one_bought_unit_and_half_an_hour_later_a_restart_gives_a_full_tank_not_more()
    {
        Drive();
        Buy(1);
        _g.Frames(1);
        // Moving the clock does nothing by itself; the refill is handled once the game runs again.
        // 31 minutes is just past the half hour.
        _g.Now = _g.Now.AddMinutes(31);
        _g.Relaunch();
        _g.Seconds(2.5f);
        Assert.Equal(GameConstants.MAX_FUEL, PlayerData.instance!.FuelAvailable);
    }

    [Fact]
    public void A_refill_falling_due_while_the_game_runs_with_a_full_tank_is_dropped()
    {
        Drive();
        Buy(1);
        _g.Now = _g.Now.AddMinutes(31);
        _g.Frames(40);
        Assert.Equal(GameConstants.MAX_FUEL, P.FuelAvailable);
        // The waiting refill must leave the list although it added nothing, or it would fill the
        // tank after a later drive.
        Assert.Empty(P.fuelConsumptionDateTimeList);
    }

    [Fact]
    public void Bought_fuel_above_the_tank_stays_and_refills_add_nothing_to_it()
    {
        Drive(); Drive();
        Buy(4); // 10
        _g.Now = _g.Now.AddMinutes(31);
        _g.Frames(60);
        Assert.Equal(10, P.FuelAvailable);
    }

    [Theory]
    [InlineData(6, 2)]
    [InlineData(12, 1)]
    [InlineData(20, 4)]
    public void A_series_of_drives_and_purchases_never_refills_past_the_tank(int drives, int buyEvery)
    {
        int highestBought = 0;
        for (int i = 0; i < drives; i++)
        {
            // Keeps the count from falling below zero when Drive takes a unit.
            if (P.FuelAvailable == 0) Buy(1);
            Drive();
            // The highest level reached by buying is the only level above the tank that the final
            // check accepts.
            if (i % buyEvery == 0) { Buy(1); highestBought = Math.Max(highestBought, P.FuelAvailable); }
            _g.Now = _g.Now.AddMinutes(7);
            _g.Frames(20);
            if (i % 3 == 0) { _g.Relaunch(); _g.Seconds(0.5f); }
        }
        _g.Now = _g.Now.AddHours(3);
        // The number of frames grows with the drives, as more drives leave more refills to work
        // off: 6 drives give 160 frames.
        _g.Frames(20 * (drives + 2));
        _g.Relaunch();
        _g.Seconds(2.5f);
        // every refill has come back by now: the tank is full, and only bought units could have taken it higher
        Assert.InRange(PlayerData.instance!.FuelAvailable, GameConstants.MAX_FUEL, Math.Max(GameConstants.MAX_FUEL, highestBought));
    }
}
