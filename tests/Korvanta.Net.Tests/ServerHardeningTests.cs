/*
 * Runs a real room server on loopback and sends it traffic that a well-behaved client does not:
 * empty hellos, connections that are held open, floods, missing acknowledgements and values such
 * as NaN. Each test builds a Loopback, puts ordinary clients beside the bad traffic, and then
 * checks the server's Stats, the fuzzer's report or what another client's Recorder saw. Loopback
 * services its clients inside WaitUntil and Pump, so a test has to go through one of them before
 * it can expect a result. Where something must not arrive, the test first or afterwards shows that
 * ordinary traffic does.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Korvanta.LoadTest;
using Korvanta.Net.Protocol;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Korvanta.Net.Tests;

/// <summary>A room server reachable by anyone: what strangers' datagrams can and cannot do to it.</summary>
[Collection("Floods")]
public class ServerHardeningTests
{
    static readonly IPAddress OtherHost = IPAddress.Parse("127.0.0.3");

    /// <summary>
    /// Shared settings for a fuzzer run against this test's server. The tests vary seat holders,
    /// duration and rate through the parameters, and change the rest, such as Seed or MaxDatagrams,
    /// with a "with" expression.
    /// </summary>
    static FuzzSettings Only(Loopback net, int seatHolders, double seconds, int datagramsPerSecond = 0) => new()
    {
        Target = new IPEndPoint(IPAddress.Loopback, net.Port), SeatHolderSource = OtherHost, Source = IPAddress.Parse("127.0.0.2"),
        SeatHolders = seatHolders, Seconds = seconds, DatagramsPerSecond = datagramsPerSecond, MaxDatagrams = 50_000,
    };

    /// <summary>
    /// Both clients must already share a room, since the call goes to the others in it. The match
    /// is on the first argument alone and looks through all calls recorded so far, so a text that
    /// was used earlier in the same test would pass at once.
    /// </summary>
    static void Chat(Loopback net, TestClient from, TestClient to, string text)
    {
        from.Client.Rpc(0, "Chat", RpcTarget.Others, text);
        Assert.True(net.WaitUntil(() => to.Calls.Rpcs.Any(r => Equals(r.Args[0], text))), $"\"{text}\" did not arrive");
    }

    [Fact]
    public void Connection_requests_with_an_empty_hello_lose_none_of_the_events_queued_beside_them()
    {
        using var net = new Loopback();
        var match = new Match(net, 4);
        byte[] empty = DatagramFuzzer.CaptureConnectRequest([]);
        // Binding to port 0 gives each socket a port of its own, so the server sees forty separate
        // endpoints and not one that repeats its request.
        var raw = Enumerable.Range(0, 40).Select(_ =>
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            s.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
            return s;
        }).ToList();
        var target = new IPEndPoint(IPAddress.Loopback, net.Port);
        try
        {
            // the players' calls (acknowledged by the network layer as they arrive) travel among empty hellos
            for (int round = 0; round < 30; round++)
            {
                // Hellos go out just before the players' calls, so the server finds both in its
                // queue together. The loop sends 30 × 40 = 1,200 of them.
                foreach (var s in raw) s.SendTo(empty, target);
                match.Play();
                net.Pump(0.02);
            }
            var late = net.NewClient("Late");
            // One more volley goes out right before a genuine connect, because the late player's
            // request must survive the same company as the calls did.
            foreach (var s in raw) s.SendTo(empty, target);
            Assert.True(late.Client.Connect(Loopback.Version));
            Assert.True(net.WaitUntil(match.NothingLost, 5), "a call was lost");
            Assert.True(net.WaitUntil(() => late.Client.State == ClientState.ConnectedToMaster, 2), "the late player's connect was lost");
            Assert.True(match.AllStillPlaying);
            Assert.Equal(0, net.Server.Stats.HandlerFailures);
            // The bound is one per socket, although 31 × 40 = 1,240 were sent: datagrams may be
            // lost, and repeats from one socket may not be counted again.
            Assert.True(net.Server.Stats.MalformedDropped >= 40, $"{net.Server.Stats.MalformedDropped} empty hellos seen");
        }
        finally { foreach (var s in raw) s.Dispose(); }
    }

    [Fact]
    public void One_address_holds_at_most_its_limit_and_a_player_elsewhere_still_gets_in()
    {
        // Loopback sources are exempt unless LimitLoopbackAddresses is set, so without it the
        // limit of 5 would not apply here. The short hello deadline frees the seats soon enough
        // for the second half of the test.
        using var net = new Loopback(configure: o => { o.MaxConnectionsPerAddress = 5; o.LimitLoopbackAddresses = true; o.HelloTimeoutMs = 500; });
        var report = new DatagramFuzzer(Only(net, seatHolders: 20, seconds: 1)).Run();
        // Twenty seat holders share one address with a limit of 5, so 5 get in and 20 - 5 = 15 are
        // refused. The player that follows comes from another address and is counted separately.
        Assert.Equal(5, report.SeatHoldersAccepted);
        Assert.Equal(15, report.SeatHoldersRefused);
        Assert.Equal(15, net.Server.Stats.AddressLimitRefusals);
        var player = net.InRoom("Player", "r");
        Assert.True(player.Client.InRoom);
        // the seats of connections that went away count no more
        Assert.True(net.WaitUntil(() => net.Server.Stats.ConnectedClients == 1));
        // Five more from the same address fit only if the first five gave their seats back. A
        // count that kept growing would already stand at the limit and refuse them.
        var again = new DatagramFuzzer(Only(net, seatHolders: 5, seconds: 0.4) with { Seed = 2 }).Run();
        Assert.Equal(5, again.SeatHoldersAccepted);
    }

    [Fact]
    public void Loopback_is_not_limited_unless_asked_since_it_is_this_machines_own_clients()
    {
        Assert.Equal(16, new RoomServer.RoomServerOptions().MaxConnectionsPerAddress);
        // The limit is 2 and four clients connect from one loopback address. They get in because
        // LimitLoopbackAddresses is left at its default.
        using var net = new Loopback(configure: o => o.MaxConnectionsPerAddress = 2);
        var players = Enumerable.Range(0, 4).Select(i => net.Connected("P" + i)).ToList();
        Assert.All(players, p => Assert.Equal(ClientState.ConnectedToMaster, p.Client.State));
    }

    [Fact]
    public void A_connection_that_never_answers_the_welcome_is_dropped_at_its_deadline()
    {
        using var net = new Loopback(configure: o => o.HelloTimeoutMs = 600);
        // The run lasts 2 seconds against a deadline of 600 ms, so the fuzzer is still listening
        // when its six connections are dropped and can report it.
        var report = new DatagramFuzzer(Only(net, seatHolders: 6, seconds: 2)).Run();
        Assert.Equal(6, report.SeatHoldersAccepted);
        Assert.Equal(6, report.SeatHoldersDisconnected);
        Assert.Equal(6, net.Server.Stats.HelloTimeouts);
        Assert.True(net.WaitUntil(() => net.Server.Stats.ConnectedClients == 0));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(50)]
    public void Before_a_client_proves_its_address_nothing_larger_than_its_request_is_sent(int listedRooms)
    {
        // The fuzzer runs for 2.5 seconds, longer than this deadline, so the bytes it counts cover
        // the whole life of a connection, goodbye included.
        using var net = new Loopback(configure: o => o.HelloTimeoutMs = 1500);
        var host = net.Connected("Host");
        // Builds up a long lobby list, the kind of large answer that must not go to an unproven
        // address. The host leaves each room again, and EmptyRoomTtl of 60,000 ms keeps the empty
        // room listed. With 0 rooms the loop does nothing.
        for (int i = 0; i < listedRooms; i++)
        {
            Assert.True(host.Client.CreateRoom($"{{\"title\":\"room number {i} with a long enough name\",\"map\":\"E_Bahrah\"}}",
                new RoomOptions { MaxPlayers = 20, EmptyRoomTtl = 60_000 }));
            Assert.True(net.WaitUntil(() => host.Client.InRoom));
            Assert.True(host.Client.LeaveRoom());
            Assert.True(net.WaitUntil(() => host.Client.State == ClientState.ConnectedToMaster));
        }
        // The list must have its full length before the fuzzer starts. With 0 rooms this still
        // waits for a first, empty list, as a missing one gives null, which does not equal 0.
        Assert.True(net.WaitUntil(() => host.Calls.RoomLists.LastOrDefault()?.Count == listedRooms));

        // a request from a forged address: whoever owns that address receives what the server sends
        var report = new DatagramFuzzer(Only(net, seatHolders: 3, seconds: 2.5)).Run();
        Assert.Equal(3, report.SeatHoldersAccepted);
        // The bound per datagram is one request. The bound on the sum is 3 connections × 5
        // requests, or 15 times the request size, which also catches many small datagrams adding
        // up.
        Assert.True(report.SeatHolderLargestDatagram <= report.ConnectRequestBytes, report.ToString());
        // the accept, a welcome a second and keep-alives, then the goodbye: a few times the request in all
        Assert.True(report.SeatHolderBytesReceived <= 3 * 5 * report.ConnectRequestBytes, report.ToString());
    }

    [Fact]
    public void A_client_that_stops_acknowledging_is_dropped_long_before_the_silence_timeout()
    {
        // The two timeouts are set far apart, 8 seconds for silence and 400 ms for missing
        // acknowledgements, so a drop within the 3 seconds waited below cannot come from silence.
        using var net = new Loopback(serverTimeoutMs: 8000, configure: o => o.UnackedTimeoutMs = 400);
        var quiet = net.Connected("Quiet");
        var other = net.Connected("Other");
        // Seeing 2 first makes the later count of 1 a real drop, and not a client that has yet to
        // be counted.
        Assert.True(net.WaitUntil(() => net.Server.Stats.ConnectedClients == 2));
        quiet.Client.SimulateConnectionLoss();
        // something for the quiet one to acknowledge: the lobby changes
        Assert.True(other.Client.CreateRoom("new room", new RoomOptions { MaxPlayers = 4 }));
        Assert.True(net.WaitUntil(() => net.Server.Stats.UnackedDrops == 1, 3));
        Assert.True(net.WaitUntil(() => net.Server.Stats.ConnectedClients == 1, 2));
        Assert.True(other.Client.InRoom);
    }

    [Fact]
    public void A_player_dropped_for_a_connection_that_cannot_carry_the_game_hears_it_as_a_timeout()
    {
        using var net = new Loopback(configure: o => o.MaxUnackedBytes = 64);
        // Connected asserts that the lobby was reached, so the 64-byte limit leaves room for the
        // handshake and an empty list, and the drop that follows is due to the join.
        var host = net.Connected("Host");
        // the answer to this join is larger than the client may leave unacknowledged
        Assert.True(host.Client.CreateRoom(new string('r', 200), new RoomOptions { MaxPlayers = 4 }));
        Assert.True(net.WaitUntil(() => host.Calls.Disconnect != null, 3));
        Assert.Equal(DisconnectCause.ClientTimeout, host.Calls.Disconnect);
    }

    [Fact]
    public void A_client_leaving_too_much_unacknowledged_is_dropped()
    {
        using var net = new Loopback(configure: o => o.MaxUnackedBytes = 64);
        var c = net.NewClient("Small");
        Assert.True(c.Client.Connect(Loopback.Version));
        // the lobby alone is more than 64 bytes once rooms are listed; with none it fits and the client stays
        Assert.True(net.WaitUntil(() => c.Client.State == ClientState.ConnectedToMaster));
        var host = net.Connected("Host");
        Assert.True(host.Client.CreateRoom(new string('r', 200), new RoomOptions { MaxPlayers = 4 }));
        // At least one and not exactly one: the host's own join answer is over 64 bytes too, so it
        // may be dropped as well as the client waiting in the lobby.
        Assert.True(net.WaitUntil(() => net.Server.Stats.UnackedDrops >= 1, 3));
    }

    [Fact]
    public void Bad_datagrams_and_handshakes_cannot_flood_the_log_and_are_counted()
    {
        using var net = new Loopback();
        // 8,000 a second for 2 seconds is 16,000, the same as MaxDatagrams, so time and count end
        // the run at about the same size.
        var report = new DatagramFuzzer(Only(net, seatHolders: 0, seconds: 2, datagramsPerSecond: 8000) with { MaxDatagrams = 16_000 }).Run();
        net.Pump(0.3);
        // Makes sure the flood was a real one. With only a few hundred datagrams, the bound on log
        // lines would hold even at one line for each.
        Assert.True(report.Datagrams >= 10_000);
        int lines = net.ServerLog.Count;
        // a few lines a second and one burst, not one per datagram
        Assert.True(lines <= 120, $"{lines} log lines for {report.Datagrams} datagrams");
        // Lines held back show that the log limit was at work and that the server did not just
        // have nothing to say. The malformed count shows that datagrams without a line of their
        // own are still counted.
        Assert.True(net.Server.Stats.LogLinesHeldBack > 0);
        Assert.True(net.Server.Stats.MalformedDropped > 1000);
    }

    /// <summary>
    /// Lets a test compose a raw message field by field. The order of the Put calls is the wire
    /// layout, with no field names in it, so a change to the protocol's layout has to be repeated
    /// in the messages built here.
    /// </summary>
    static byte[] Message(Action<NetDataWriter> build)
    {
        var w = new NetDataWriter();
        build(w);
        return w.CopyData();
    }

    /// <summary>
    /// Each message is complete and has one bad value, so a refusal points at that value. The cases
    /// cover NaN, both infinities, a rotation of four zeros, and 3e38, which is finite but close to
    /// the float maximum of about 3.4e38. They are written as bytes because the client's own
    /// methods refuse such values before sending.
    /// </summary>
    public static TheoryData<string, byte[]> InsaneMessages => new()
    {
        { "NaN position", Message(w => { w.Put((byte)MessageType.Instantiate); w.Put(3001); w.PutText("NetworkCars/CAR1"); w.PutVector3(new Vector3(float.NaN, 0, 0)); w.PutQuaternion(Quaternion.Identity); w.Put((byte)0); w.PutBlob(WireWriter.EncodeValues([], out _)!); }) },
        { "infinite position", Message(w => { w.Put((byte)MessageType.Instantiate); w.Put(3001); w.PutText("NetworkCars/CAR1"); w.PutVector3(new Vector3(0, float.PositiveInfinity, 0)); w.PutQuaternion(Quaternion.Identity); w.Put((byte)0); w.PutBlob(WireWriter.EncodeValues([], out _)!); }) },
        { "3e38 position", Message(w => { w.Put((byte)MessageType.Instantiate); w.Put(3001); w.PutText("NetworkCars/CAR1"); w.PutVector3(new Vector3(0, 0, 3e38f)); w.PutQuaternion(Quaternion.Identity); w.Put((byte)0); w.PutBlob(WireWriter.EncodeValues([], out _)!); }) },
        { "zero rotation", Message(w => { w.Put((byte)MessageType.Instantiate); w.Put(3001); w.PutText("NetworkCars/CAR1"); w.PutVector3(Vector3.Zero); w.PutQuaternion(default); w.Put((byte)0); w.PutBlob(WireWriter.EncodeValues([], out _)!); }) },
        { "NaN in spawn data", Message(w => { w.Put((byte)MessageType.Instantiate); w.Put(3001); w.PutText("NetworkCars/CAR1"); w.PutVector3(Vector3.Zero); w.PutQuaternion(Quaternion.Identity); w.Put((byte)0); w.PutBlob(WireWriter.EncodeValues([float.NaN], out _)!); }) },
        { "infinite vector in call", Message(w => { w.Put((byte)MessageType.Rpc); w.Put(0); w.Put((byte)RpcTarget.Others); w.PutText("Spawn"); w.PutBlob(WireWriter.EncodeValues([new Vector3(float.NegativeInfinity, 0, 0)], out _)!); }) },
        { "3e38 double in call", Message(w => { w.Put((byte)MessageType.Rpc); w.Put(0); w.Put((byte)RpcTarget.Others); w.PutText("Spawn"); w.PutBlob(WireWriter.EncodeValues([3e38], out _)!); }) },
    };

    [Theory]
    [MemberData(nameof(InsaneMessages))]
    public void Positions_rotations_and_values_no_world_has_are_refused_at_the_server(string _, byte[] message)
    {
        using var net = new Loopback();
        var rogue = net.InRoom("Rogue", "r");
        var other = net.InRoom("Other", "r");
        // SendRaw goes past the checks in Instantiate and Rpc, which would keep these values at
        // home.
        rogue.Client.SendRaw(message, DeliveryMethod.ReliableOrdered);
        // The chat is sent after the bad message and serves as a marker: once it has arrived, a
        // relayed message would have had its chance too, so the empty results below mean refused
        // and not late. It also shows that the sender is still connected.
        Chat(net, rogue, other, "after");
        Assert.Empty(other.Calls.Instantiated);
        Assert.DoesNotContain(other.Calls.Rpcs, r => r.Name == "Spawn");
    }

    [Fact]
    public void A_stream_update_holding_a_value_no_world_has_is_not_relayed()
    {
        using var net = new Loopback();
        var owner = net.InRoom("Owner", "r");
        var viewer = net.InRoom("Viewer", "r");
        owner.Client.SerializationRate = owner.Client.SendRate = 40;
        var car = owner.Client.Instantiate("NetworkCars/CAR1", Vector3.Zero, Quaternion.Identity)!;
        car.WriteStream = (_, s) => s.SendNext(1f);
        Assert.True(net.WaitUntil(() => viewer.Calls.Instantiated.Count == 1));
        var seen = new List<float>();
        viewer.Calls.Instantiated[0].StreamReceived += (_, r) => seen.Add(r.ReceiveFloat());
        // Three good values must come through first. Otherwise silence at the end could simply
        // mean that the stream was not working.
        Assert.True(net.WaitUntil(() => seen.Count >= 3));
        // Stops the genuine stream, so the handmade batches are the owner's only updates from here
        // on.
        car.WriteStream = null;
        // The batch names a real car and is sent by its owner, so ownership and view id give no
        // reason to refuse it and the NaN does.
        var insane = Message(w =>
        {
            w.Put((byte)MessageType.StreamBatch); w.Put((byte)1); w.Put(car.ViewId); w.Put((ushort)60000);
            var value = new NetDataWriter(); value.PutValue(float.NaN); w.PutBlob(value.CopyData());
        });
        seen.Clear();
        // Unreliable datagrams may be lost, and one that vanished would prove nothing, so three
        // are sent.
        for (int i = 0; i < 3; i++) owner.Client.SendRaw(insane, DeliveryMethod.Unreliable);
        net.Pump(0.3);
        Assert.Empty(seen);
    }

    [Fact]
    public void The_client_library_sends_no_such_values_and_drops_them_when_they_arrive()
    {
        using var net = new Loopback();
        var a = net.InRoom("A", "r");
        var b = net.InRoom("B", "r");
        // The client refuses by its return value, null from Instantiate and false from Rpc, and
        // sends nothing. That is why the server's malformed count can still be 0 further down.
        Assert.Null(a.Client.Instantiate("NetworkCars/CAR1", new Vector3(float.NaN, 0, 0), Quaternion.Identity));
        Assert.Null(a.Client.Instantiate("NetworkCars/CAR1", Vector3.Zero, new Quaternion(0, 0, 0, 0)));
        Assert.Null(a.Client.Instantiate("NetworkCars/CAR1", Vector3.Zero, Quaternion.Identity, 0, [float.PositiveInfinity]));
        Assert.False(a.Client.Rpc(0, "Spawn", RpcTarget.Others, new Vector3(0, 3e38f, 0)));

        // a car whose physics went wrong keeps its broken updates at home instead of being dropped as malformed
        a.Client.SerializationRate = a.Client.SendRate = 40;
        var car = a.Client.Instantiate("NetworkCars/CAR1", Vector3.Zero, Quaternion.Identity)!;
        // The callback below captures the variable and not its value, so setting it to 3 later
        // mends the stream without a new callback.
        float speed = float.NaN;
        car.WriteStream = (_, s) => s.SendNext(speed);
        Assert.True(net.WaitUntil(() => b.Calls.Instantiated.Count == 1));
        var seen = new List<float>();
        b.Calls.Instantiated[0].StreamReceived += (_, r) => seen.Add(r.ReceiveFloat());
        net.Pump(0.5);
        Assert.Empty(seen);
        // Tells the two checks apart: had the client sent the NaN updates, the server would have
        // refused them and counted them here.
        Assert.Equal(0, net.Server.Stats.MalformedDropped);
        speed = 3f;
        Assert.True(net.WaitUntil(() => seen.Contains(3f)));

        // what a client reads is checked too: values no world has do not decode
        var broken = WireWriter.EncodeValues([1f, float.NaN], out _)!;
        // One bad value spoils the whole list. Decoding throws and does not hand back the leading
        // 1, while IsValidValueList gives the same verdict as false, without an exception.
        Assert.Throws<MalformedMessageException>(() => WireReader.DecodeValues(broken));
        Assert.False(WireReader.IsValidValueList(broken, 0, broken.Length));
    }
}
