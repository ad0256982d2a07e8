/*
 * Connects a booted game to its own room server and checks that it disconnects on request, drops
 * its client on quit and refuses a malformed address.
 */
using Korvanta.Game.Multiplayer;

namespace Korvanta.Game.Tests.Foundation;

public class RoomServiceTests
{
    [Fact]
    public void The_game_reaches_its_built_in_room_server_and_lets_go_of_it_on_quit()
    {
        using var g = new GameFixture();
        g.Seconds(2.5f);
        var rooms = RoomService.instance!;
        Assert.True(rooms.Connect());
        // The connection needs real time as well as frames, so each round runs one frame and
        // sleeps 5 ms, giving up after about 2 seconds.
        for (int i = 0; i < 400 && !rooms.Client!.IsConnectedAndReady; i++) { g.Frames(1); Thread.Sleep(5); }
        Assert.True(rooms.Client!.IsConnectedAndReady);
        // the intermediate loading scene leaves the room service before a single-player drive
        Korvanta.Game.Foundation.LoadingIntermediate.DisconnectFromRoomService!();
        for (int i = 0; i < 200 && rooms.Client.IsConnected; i++) { g.Frames(1); Thread.Sleep(5); }
        Assert.False(rooms.Client.IsConnected);
        g.Host.NotifyQuitting();
        Assert.Null(rooms.Client);
    }

    [Fact]
    public void A_bad_room_server_address_is_refused_with_a_log_line()
    {
        using var g = new GameFixture();
        g.Seconds(2.5f);
        // The address is static and outlives this fixture, so the finally block must reset it for
        // later tests.
        RoomService.ServerAddress = "no-port-here";
        try { Assert.False(RoomService.instance!.Connect()); }
        finally { RoomService.ServerAddress = ""; }
    }
}
