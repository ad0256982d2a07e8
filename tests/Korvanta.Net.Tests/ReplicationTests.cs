/*
 * Checks that spawned objects, their streamed state and remote calls arrive alike at the other
 * clients of a room, and what becomes of them when a player leaves, drops or returns. Each test
 * builds its own Loopback, seats clients with InRoom, acts through a client's Client and reads
 * what arrived from its Calls record. Messages arrive only as the network is serviced, so most
 * checks first wait with WaitUntil. Stream values carry no names, so WriteCar and the handler that
 * reads them must keep the same order.
 */
using System.Numerics;
using System.Text;
using Korvanta.Net.Protocol;

namespace Korvanta.Net.Tests;

public class ReplicationTests
{
    enum Indicator { Off, Left, Right, All }

    /// <summary>A customisation JSON of about 2 KB with quotes, backslashes and Arabic text.</summary>
    static string CustomisationJson()
    {
        // The loop runs on the text length, not on i: each pass adds 16 characters while i has one
        // digit and 17 with two, so it stops just past 2000. The Arabic letters take two bytes
        // each in UTF-8, which makes the encoded size larger than the character count.
        var sb = new StringBuilder("{\"bTxt\":\"say \\\"hi\\\" \\\\ back\",\"fNTxt\":\"لاعب\",\"P1\":\"أأأ\"");
        for (int i = 0; sb.Length < 2000; i++) sb.Append($",\"k{i}\":\"9A9D9664\"");
        return sb.Append('}').ToString();
    }

    /// <summary>
    /// The order and types here must match the Receive calls in the test below: float, int, bool,
    /// enum, vector, quaternion. A value added here without its matching read would shift those
    /// after it.
    /// </summary>
    static void WriteCar(StateStreamWriter s, float gas, Vector3 position)
    {
        s.SendNext(gas);
        s.SendNext(3);
        s.SendNext(true);
        s.SendNext(Indicator.Right);
        s.SendNext(position);
        s.SendNext(Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0));
    }

    [Fact]
    public void Objects_reach_every_client_including_late_joiners_with_their_data_and_last_state()
    {
        using var net = new Loopback();
        var owner = net.InRoom("Owner", "r");
        owner.Client.SerializationRate = owner.Client.SendRate = 40;
        string json = CustomisationJson();
        var car = owner.Client.Instantiate("NetworkCars/CAR1", new Vector3(1, 2, 3), Quaternion.Identity, 0, [json]);
        Assert.NotNull(car);
        // View ids are split into blocks by actor number, so clients can number their own objects
        // without colliding. The first object of actor 1 gets VIEW_IDS_PER_ACTOR + 1, and that of
        // actor 2 gets twice the block size plus 1.
        Assert.Equal(owner.Client.LocalPlayer!.ActorNumber * ProtocolLimits.VIEW_IDS_PER_ACTOR + 1, car!.ViewId);
        // The streamed position differs from the spawn position (1, 2, 3), so the checks below can
        // tell spawn data from streamed state.
        car.WriteStream = (_, s) => WriteCar(s, 0.75f, new Vector3(10, 0, 5));
        owner.Client.Instantiate("CharacterOnline/Driver", Vector3.Zero, Quaternion.Identity);

        var early = net.InRoom("Early", "r");
        // The two objects are the car and the driver. Both viewers join after the Instantiate
        // calls, so they depend on objects being passed on to newcomers.
        Assert.True(net.WaitUntil(() => early.Calls.Instantiated.Count == 2));
        net.Pump(0.2); // the owner streams for a while before anyone else arrives
        var late = net.InRoom("Late", "r");
        Assert.True(net.WaitUntil(() => late.Calls.Instantiated.Count == 2));

        foreach (var viewer in new[] { early, late })
        {
            var copy = viewer.Calls.Instantiated.Single(o => o.ViewId == car.ViewId);
            Assert.Equal(("NetworkCars/CAR1", new Vector3(1, 2, 3), owner.Client.LocalPlayer.ActorNumber, false),
                (copy.TemplatePath, copy.Position, copy.OwnerActorNumber, copy.IsMine));
            Assert.Equal(json, Assert.Single(copy.InstantiationData));

            var got = new List<object>();
            // HadMismatch is read last so that it covers the six reads before it. The handler may
            // run several times before the wait ends, adding seven entries each time, hence the
            // Take(7) below.
            copy.StreamReceived += (_, r) =>
                got.AddRange([r.ReceiveFloat(), r.ReceiveInt(), r.ReceiveBool(), r.ReceiveEnum<Indicator>(), r.ReceiveVector3(), r.ReceiveQuaternion(), r.HadMismatch]);
            Assert.True(net.WaitUntil(() => got.Count >= 7));
            Assert.Equal<object>([0.75f, 3, true, Indicator.Right, new Vector3(10, 0, 5), Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0), false], got.Take(7));
        }
    }

    [Fact]
    public void Objects_go_when_their_owner_leaves_for_good()
    {
        using var net = new Loopback();
        var owner = net.InRoom("Owner", "r");
        var viewer = net.InRoom("Viewer", "r");
        owner.Client.Instantiate("NetworkCars/CAR1", Vector3.Zero, Quaternion.Identity);
        Assert.True(net.WaitUntil(() => viewer.Calls.Instantiated.Count == 1));
        bool destroyedEvent = false;
        viewer.Calls.Instantiated[0].Destroyed += _ => destroyedEvent = true;
        // The event handler is attached before leaving, so the test sees the loss reported both by
        // the client and by the object itself.
        owner.Client.LeaveRoom();
        Assert.True(net.WaitUntil(() => viewer.Calls.DestroyedObjects.Count == 1));
        Assert.True(destroyedEvent);
        Assert.Empty(viewer.Client.NetworkObjects);
    }

    [Fact]
    public void A_dropped_player_comes_back_within_its_time_to_live_and_keeps_its_objects()
    {
        // The server timeout of 800 is far below the PlayerTtl of 5000: the server notices the
        // loss while plenty of time remains to reclaim the seat.
        using var net = new Loopback(serverTimeoutMs: 800);
        var options = new RoomOptions { MaxPlayers = 4, PlayerTtl = 5000 };
        var stayer = net.InRoom("Stayer", "r", options);
        var rover = net.InRoom("Rover", "r", options);
        int actor = rover.Client.LocalPlayer!.ActorNumber;
        var car = rover.Client.Instantiate("NetworkCars/CAR1", Vector3.Zero, Quaternion.Identity, 0, ["{}"])!;
        Assert.True(net.WaitUntil(() => stayer.Calls.Instantiated.Count == 1));

        rover.Client.SimulateConnectionLoss();
        // There is no wait here, so the client must report its own loss during the call above. The
        // server learns of it only later, which is why the next line does wait.
        Assert.Equal(DisconnectCause.ClientTimeout, rover.Calls.Disconnect);
        Assert.True(net.WaitUntil(() => stayer.Calls.Left.Count == 1));
        Assert.True(stayer.Calls.Left[0].IsInactive);
        Assert.Single(stayer.Client.NetworkObjects); // kept while the seat is kept

        rover.Client.Connect(Loopback.Version);
        Assert.True(net.WaitUntil(() => rover.Client.IsConnectedAndReady));
        rover.Client.JoinOrCreateRoom("r", options);
        // Stayer counts two entries: Rover's first arrival and its return. The same actor number
        // and view id then prove that the old seat was given back rather than a new one.
        Assert.True(net.WaitUntil(() => rover.Client.InRoom && rover.Calls.Instantiated.Count == 1 && stayer.Calls.Entered.Count == 2));
        Assert.Equal(actor, rover.Client.LocalPlayer!.ActorNumber);
        var restored = rover.Calls.Instantiated[0];
        Assert.True(restored.IsMine);
        Assert.Equal(car.ViewId, restored.ViewId);
        Assert.False(stayer.Client.CurrentRoom!.Players[actor].IsInactive);
        // A new object after coming back gets a fresh view id.
        Assert.NotEqual(car.ViewId, rover.Client.Instantiate("CharacterOnline/Driver", Vector3.Zero, Quaternion.Identity)!.ViewId);
    }

    [Fact]
    public void A_seat_not_reclaimed_in_time_is_released_with_its_objects()
    {
        // Both times are short and Rover never reconnects, so the loss is noticed and the seat
        // then runs out within one wait.
        using var net = new Loopback(serverTimeoutMs: 600);
        var options = new RoomOptions { MaxPlayers = 4, PlayerTtl = 500 };
        var stayer = net.InRoom("Stayer", "r", options);
        var rover = net.InRoom("Rover", "r", options);
        rover.Client.Instantiate("NetworkCars/CAR1", Vector3.Zero, Quaternion.Identity);
        Assert.True(net.WaitUntil(() => stayer.Calls.Instantiated.Count == 1));
        rover.Client.SimulateConnectionLoss();
        Assert.True(net.WaitUntil(() => stayer.Calls.DestroyedObjects.Count == 1 && stayer.Client.CurrentRoom!.PlayerCount == 1));
    }

    [Fact]
    public void Remote_calls_reach_everyone_in_one_order_with_the_sender()
    {
        using var net = new Loopback();
        // ToList makes the three clients join once, in order. A lazy query would create new
        // clients each time it was enumerated.
        var clients = Enumerable.Range(0, 3).Select(i => net.InRoom("P" + i, "r")).ToList();
        var car = clients[0].Client.Instantiate("NetworkCars/CAR1", Vector3.Zero, Quaternion.Identity)!;
        Assert.True(net.WaitUntil(() => clients.Skip(1).All(c => c.Calls.Instantiated.Count == 1)));
        for (int i = 0; i < 10; i++)
            clients[i % 3].Client.Rpc(0, "Chat", RpcTarget.All, $"line {i}", i);
        car.Rpc("ActiveBikeCharacter", RpcTarget.Others, false);

        Assert.True(net.WaitUntil(() => clients.All(c => c.Calls.Rpcs.Count(r => r.Name == "Chat") == 10)
                                        && clients.Skip(1).All(c => c.Calls.Rpcs.Any(r => r.Name == "ActiveBikeCharacter"))));
        // The first client's order serves as the reference instead of 0 to 9, because calls from
        // different senders may interleave differently from run to run.
        var order = clients[0].Calls.Rpcs.Where(r => r.Name == "Chat").Select(r => (string)r.Args[0]!).ToList();
        foreach (var c in clients)
            Assert.Equal(order, c.Calls.Rpcs.Where(r => r.Name == "Chat").Select(r => (string)r.Args[0]!));
        // Calls from one sender keep their order.
        Assert.Equal(new[] { "line 0", "line 3", "line 6", "line 9" }, order.Where(l => new[] { 0, 3, 6, 9 }.Contains(int.Parse(l[5..]))));
        var fromP1 = clients[2].Calls.Rpcs.First(r => Equals(r.Args[0], "line 1"));
        Assert.Equal(("P1", 1), (fromP1.Sender!.NickName, fromP1.Args[1]));
        Assert.DoesNotContain(clients[0].Calls.Rpcs, r => r.Name == "ActiveBikeCharacter");
        var onCopy = clients[1].Calls.Rpcs.Single(r => r.Name == "ActiveBikeCharacter");
        Assert.Equal((car.ViewId, (object?)false), (onCopy.ViewId, onCopy.Args[0]));
    }

    [Fact]
    public void Disconnect_reaches_the_client_and_each_of_its_objects()
    {
        using var net = new Loopback();
        var a = net.InRoom("A", "r");
        var b = net.InRoom("B", "r");
        a.Client.Instantiate("NetworkCars/CAR1", Vector3.Zero, Quaternion.Identity);
        Assert.True(net.WaitUntil(() => b.Calls.Instantiated.Count == 1));
        var reports = new List<DisconnectCause>();
        // Only A's car exists, so exactly one report is expected. The handlers go on before
        // Disconnect so that they are in place when the cause is announced.
        foreach (var o in b.Client.NetworkObjects) o.Disconnected += (_, cause) => reports.Add(cause);
        b.Client.Disconnect();
        Assert.True(net.WaitUntil(() => b.Calls.Disconnect != null));
        Assert.Equal(DisconnectCause.DisconnectByClientLogic, b.Calls.Disconnect);
        Assert.Equal([DisconnectCause.DisconnectByClientLogic], reports);
        Assert.Equal(ClientState.Disconnected, b.Client.State);
        // A goodbye is leaving for good: the others see the seat freed at once.
        Assert.True(net.WaitUntil(() => a.Client.CurrentRoom!.PlayerCount == 1));
    }
}
