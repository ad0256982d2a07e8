/*
 * Checks the life of a room from the players' side: creating, listing, joining, refusing, passing
 * on the master role, expiring and pausing events. Most tests use Loopback, where InRoom gives a
 * client already seated and Connected one that still sees the lobby list. A request returns at
 * once and its outcome shows up later in Client state or in Calls, so the tests wait before they
 * assert. The version test runs its own server host, because its two clients must connect with
 * different versions.
 */
using Korvanta.Net.Protocol;

namespace Korvanta.Net.Tests;

public class RoomFlowTests
{
    /// <summary>
    /// Each call builds fresh options, so one test or client cannot alter another's room settings.
    /// </summary>
    static RoomOptions MapRoom(int maxPlayers = 4) => new()
    {
        MaxPlayers = maxPlayers,
        PlayerTtl = 10000,
        EmptyRoomTtl = 20000,
        PublishUserId = true,
        CustomRoomProperties = { ["m"] = "Desert", ["w"] = 2 },
    };

    [Fact]
    public void Create_list_join_and_leave()
    {
        using var net = new Loopback();
        // The room name is itself a JSON text, and the listing below must return it character for
        // character.
        var host = net.InRoom("Host", "{\"rn\":\"Dunes\"}", MapRoom());
        var guest = net.Connected("Guest");
        Assert.True(host.Calls.Has("created"));
        Assert.True(host.Client.IsMasterClient);
        Assert.Equal(2, host.Client.CurrentRoom!.CustomProperties["w"]);
        Assert.Equal("Desert", host.Client.CurrentRoom.CustomProperties["m"]);

        Assert.True(net.WaitUntil(() => guest.Client.RoomList.Count == 1));
        var listed = guest.Client.RoomList[0];
        Assert.Equal(("{\"rn\":\"Dunes\"}", 1, 4, false), (listed.Name, listed.PlayerCount, listed.MaxPlayers, listed.IsLocked));
        Assert.Empty(listed.CustomProperties); // nothing listed in the lobby unless asked for

        // The name is already taken, so this joins and the guest's options create nothing. That is
        // why no "created" call may be recorded for the guest.
        guest.Client.JoinOrCreateRoom(listed.Name, MapRoom());
        Assert.True(net.WaitUntil(() => guest.Client.InRoom && host.Calls.Entered.Count == 1));
        Assert.False(guest.Calls.Has("created"));
        Assert.Equal("Guest", host.Calls.Entered[0].NickName);
        Assert.Equal(guest.Client.UserId, host.Calls.Entered[0].UserId); // the room publishes user ids
        Assert.Equal(new[] { "Host", "Guest" }, guest.Client.PlayerList.Select(p => p.NickName));
        Assert.Equal("'Host'(master)", guest.Client.MasterClient!.ToString());

        // A true result only means that the request was accepted; leaving is finished when "left"
        // is recorded. The seat is freed at once although PlayerTtl is 10000, since that time
        // applies to lost connections and not to a goodbye.
        Assert.True(guest.Client.LeaveRoom());
        Assert.True(net.WaitUntil(() => guest.Calls.Has("left") && host.Calls.Left.Count == 1));
        Assert.False(host.Calls.Left[0].IsInactive); // left for good
        Assert.Equal(ClientState.ConnectedToMaster, guest.Client.State);
        // The list must hold the room again with one player, the host. Checking only that the room
        // is listed could pass on an entry that still counts the guest.
        Assert.True(net.WaitUntil(() => guest.Client.RoomList.Count == 1 && guest.Client.RoomList[0].PlayerCount == 1));
    }

    [Fact]
    public void Same_room_name_joins_the_existing_room_and_create_only_is_refused()
    {
        using var net = new Loopback();
        var first = net.InRoom("A", "room", MapRoom());
        var second = net.InRoom("B", "room", MapRoom());
        Assert.False(second.Calls.Has("created"));
        Assert.Equal(2, second.Client.CurrentRoom!.PlayerCount);

        var third = net.Connected("C");
        // Unlike JoinOrCreateRoom, this does not fall back to joining. The refusal costs only the
        // request: the client stays connected and ready.
        third.Client.CreateRoom("room", MapRoom());
        Assert.True(net.WaitUntil(() => third.Calls.CreateFailure != null));
        Assert.Equal(JoinFailureCode.RoomAlreadyExists, third.Calls.CreateFailure!.Value.Code);
        Assert.True(third.Client.IsConnectedAndReady);
    }

    [Fact]
    public void Master_role_passes_to_the_next_player_when_the_master_leaves()
    {
        using var net = new Loopback();
        var a = net.InRoom("A", "r");
        var b = net.InRoom("B", "r");
        var c = net.InRoom("C", "r");
        // A must see all three players before leaving, so that the role has two candidates and the
        // choice of B, who joined before C, means something.
        Assert.True(net.WaitUntil(() => a.Client.CurrentRoom!.PlayerCount == 3));
        a.Client.LeaveRoom();
        Assert.True(net.WaitUntil(() => b.Client.IsMasterClient && c.Client.MasterClient?.NickName == "B"));
        Assert.Equal("B", c.Calls.NewMaster!.NickName);
        Assert.False(c.Client.IsMasterClient);
    }

    [Fact]
    public void Twenty_players_share_one_room()
    {
        using var net = new Loopback();
        // ToList seats the twenty clients once. Without it each later use of the sequence would
        // create and join another twenty.
        var players = Enumerable.Range(0, 20).Select(i => net.InRoom("P" + i, "big", new RoomOptions { MaxPlayers = 20 })).ToList();
        Assert.True(net.WaitUntil(() => players.All(p => p.Client.CurrentRoom!.PlayerCount == 20)));
        var late = net.Connected("Late");
        late.Client.JoinOrCreateRoom("big", new RoomOptions { MaxPlayers = 20 });
        Assert.True(net.WaitUntil(() => late.Calls.JoinFailure != null));
        Assert.Equal(JoinFailureCode.RoomFull, late.Calls.JoinFailure!.Value.Code);
    }

    /// <summary>
    /// Columns are a label, the room's options, its password, the password typed by the joiner and
    /// the expected result. The owner alone fills the room with MaxPlayers 1, and a room made with
    /// IsOpen false still admits its creator. JoinFailureCode.None marks the row that must succeed.
    /// </summary>
    public static TheoryData<string, RoomOptions, string?, string?, JoinFailureCode> Refusals => new()
    {
        { "full room", new RoomOptions { MaxPlayers = 1 }, null, null, JoinFailureCode.RoomFull },
        { "closed room", new RoomOptions { MaxPlayers = 4, IsOpen = false }, null, null, JoinFailureCode.RoomClosed },
        { "wrong password", new RoomOptions { MaxPlayers = 4 }, "s3cret", "secret", JoinFailureCode.IncorrectPassword },
        { "no password for a locked room", new RoomOptions { MaxPlayers = 4 }, "s3cret", null, JoinFailureCode.IncorrectPassword },
        { "right password", new RoomOptions { MaxPlayers = 4 }, "s3cret", "s3cret", JoinFailureCode.None },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Joins_are_checked_by_the_server(string _, RoomOptions options, string? roomPassword, string? typed, JoinFailureCode expected)
    {
        using var net = new Loopback();
        var owner = net.InRoom("Owner", "private", options, roomPassword);
        Assert.Equal(roomPassword != null, owner.Client.CurrentRoom!.IsLocked);
        var joiner = net.Connected("Joiner");
        // The lock must already show in the lobby, before any join attempt, so that a player can
        // be asked for a password. A hidden room would never be listed and the wait would fail.
        if (options.IsVisible && roomPassword != null)
        {
            Assert.True(net.WaitUntil(() => joiner.Client.RoomList.Count == 1));
            Assert.True(joiner.Client.RoomList[0].IsLocked);
        }
        joiner.Client.JoinOrCreateRoom("private", new RoomOptions(), typed);
        // Waiting for either outcome makes a wrong result fail in the checks below straight away,
        // instead of running out the wait.
        Assert.True(net.WaitUntil(() => joiner.Client.InRoom || joiner.Calls.JoinFailure != null));
        if (expected == JoinFailureCode.None)
        {
            Assert.True(joiner.Client.InRoom);
            return;
        }
        Assert.Equal(expected, joiner.Calls.JoinFailure!.Value.Code);
        if (expected == JoinFailureCode.IncorrectPassword) Assert.Equal("Incorrect password", joiner.Calls.JoinFailure.Value.Message);
        // A refused join drops the player back to the lobby with the connection intact, and the
        // owner's room still counts one player.
        Assert.Equal(ClientState.ConnectedToMaster, joiner.Client.State);
        Assert.Equal(1, owner.Client.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void Joining_a_room_that_is_gone_fails()
    {
        using var net = new Loopback();
        var c = net.Connected("A");
        // JoinRoom does not create a missing room, so an unknown name ends in RoomNotFound.
        c.Client.JoinRoom("nowhere");
        Assert.True(net.WaitUntil(() => c.Calls.JoinFailure != null));
        Assert.Equal(JoinFailureCode.RoomNotFound, c.Calls.JoinFailure!.Value.Code);
    }

    [Fact]
    public void Other_game_versions_are_refused_with_a_reason()
    {
        using var net = new Loopback();
        var old = net.NewClient("Old");
        // Connect returns true even for a refused version, because it only starts the attempt. The
        // refusal comes later as a disconnect, with a message that names the version.
        Assert.True(old.Client.Connect("1.0"));
        Assert.True(net.WaitUntil(() => old.Calls.Disconnect != null));
        Assert.Equal(DisconnectCause.VersionMismatch, old.Calls.Disconnect);
        Assert.Contains("1.0", old.Client.LastDisconnectMessage);
        Assert.False(old.Calls.Has("connected"));
    }

    [Fact]
    public void Versions_served_together_never_see_each_other()
    {
        // Port 0 lets the system choose a free port, so server.Port is read only after Start has
        // succeeded.
        using var server = new Korvanta.RoomServer.RoomServerHost(new Korvanta.RoomServer.RoomServerOptions
        {
            Port = 0, BindAddress = "127.0.0.1", AcceptedVersions = ["1.1", "1.2"], Log = _ => { },
        });
        Assert.True(server.Start());
        using var a = new TestClient(server.Port, "A");
        using var b = new TestClient(server.Port, "B");
        a.Client.Connect("1.1");
        b.Client.Connect("1.2");
        // Both clients have to be serviced by hand here. The loop sleeps 2 ms up to 2500 times, so
        // it gives up after about 5 seconds, and the condition is tested once more at the end.
        bool Wait(Func<bool> f)
        {
            for (int i = 0; i < 2500 && !f(); i++) { a.Client.Service(); b.Client.Service(); Thread.Sleep(2); }
            return f();
        }
        Assert.True(Wait(() => a.Client.IsConnectedAndReady && b.Client.IsConnectedAndReady));
        a.Client.JoinOrCreateRoom("same", new RoomOptions());
        Assert.True(Wait(() => a.Client.InRoom));
        b.Client.JoinOrCreateRoom("same", new RoomOptions());
        Assert.True(Wait(() => b.Client.InRoom));
        // Rooms are told apart by version as well as name: B creates a second "same" and finds
        // itself alone in it.
        Assert.True(b.Calls.Has("created")); // a room of its own version
        Assert.Equal(1, b.Client.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void An_empty_room_lives_for_its_time_to_live_then_leaves_the_lobby()
    {
        using var net = new Loopback();
        var owner = net.InRoom("Owner", "brief", new RoomOptions { MaxPlayers = 4, EmptyRoomTtl = 1500 });
        var watcher = net.Connected("Watcher");
        owner.Client.LeaveRoom();
        // The empty room has to be seen with zero players first; otherwise its later absence would
        // not show that it had outlived its last player.
        Assert.True(net.WaitUntil(() => watcher.Client.RoomList.Any(r => r.Name == "brief" && r.PlayerCount == 0)));
        // Still there to join while it lives:
        Assert.True(net.WaitUntil(() => owner.Client.IsConnectedAndReady));
        Assert.True(net.WaitUntil(() => watcher.Client.RoomList.Count == 0, seconds: 6));
    }

    [Fact]
    public void Level_loading_holds_room_events_until_the_game_resumes_them()
    {
        using var net = new Loopback();
        var a = net.InRoom("A", "r");
        var b = net.InRoom("B", "r");
        b.Client.LoadLevel("Desert");
        // Checked without a wait: LoadLevel itself records the level and stops the message queue
        // before it returns.
        Assert.Equal("Desert", b.Calls.LevelToLoad);
        Assert.False(b.Client.IsMessageQueueRunning);
        a.Client.Rpc(0, "Chat", RpcTarget.Others, "hello");
        // The pump gives the call time to reach B. Without it the empty list would only show that
        // nothing had arrived yet.
        net.Pump(0.3);
        Assert.Empty(b.Calls.Rpcs);
        // Events held back are kept, not lost, so the call is delivered once the queue runs again.
        b.Client.IsMessageQueueRunning = true;
        Assert.True(net.WaitUntil(() => b.Calls.Rpcs.Count == 1));
        Assert.Equal("hello", b.Calls.Rpcs[0].Args[0]);
    }
}
