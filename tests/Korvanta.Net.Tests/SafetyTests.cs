/*
 * Checks that bad input, floods, forged messages and lost connections stay contained: the sender
 * is refused or dropped, and the other players keep their service. Hostile cases pair a
 * misbehaving client with two honest ones, A and B, and StillServes then proves that those two can
 * still exchange calls. SendRaw puts hand-built bytes on the wire, past the checks that the
 * client's own methods make. The last tests cover the ways a connection can end and the
 * DisconnectCause that each must report.
 */
using System.Net.Sockets;
using System.Numerics;
using Korvanta.Net.Protocol;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Korvanta.Net.Tests;

public class SafetyTests
{
    /// <summary>Two honest players exchanging calls, to show the server still serves them.</summary>
    static bool StillServes(Loopback net, TestClient a, TestClient b, string text)
    {
        // RpcTarget.All includes the sender, so both players must receive the text. It has to be
        // new within the test, since an earlier call with the same text would satisfy the wait at
        // once.
        a.Client.Rpc(0, "Chat", RpcTarget.All, text);
        return net.WaitUntil(() => b.Calls.Rpcs.Any(r => Equals(r.Args[0], text)) && a.Calls.Rpcs.Any(r => Equals(r.Args[0], text)));
    }

    /// <summary>
    /// CopyData returns only the bytes written, not the writer's whole buffer, so the message has
    /// no trailing padding.
    /// </summary>
    static byte[] Bytes(Action<NetDataWriter> build)
    {
        var w = new NetDataWriter();
        build(w);
        return w.CopyData();
    }

    /// <summary>
    /// Each message starts with its type byte. The bytes 0xFF and 0xFE in the nickname can occur in
    /// no valid UTF-8 text.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenMessages => new()
    {
        { "unknown type", [0xEE, 1, 2, 3] },
        { "truncated join", [(byte)MessageType.JoinRoom, 0, 5] },
        { "bad utf-8 nickname", [(byte)MessageType.SetNickname, 2, 0, 0xFF, 0xFE] },
        { "oversized instantiation data", Bytes(w =>
            {
                w.Put((byte)MessageType.Instantiate); w.Put(3001); w.PutText("X"); w.PutVector3(Vector3.Zero);
                w.PutQuaternion(Quaternion.Identity); w.Put((byte)0);
                // The stated length and the body agree, both one over the limit, so the message is
                // refused for its size and not because it is cut short.
                w.Put((ushort)(ProtocolLimits.MAX_INSTANTIATION_DATA_BYTES + 1)); w.Put(new byte[ProtocolLimits.MAX_INSTANTIATION_DATA_BYTES + 1]);
            }) },
        { "oversized call arguments", Bytes(w =>
            {
                w.Put((byte)MessageType.Rpc); w.Put(0); w.Put((byte)0); w.PutText("Chat");
                w.Put((ushort)(ProtocolLimits.MAX_RPC_ARGS_BYTES + 1)); w.Put(new byte[ProtocolLimits.MAX_RPC_ARGS_BYTES + 1]);
            }) },
        { "call with garbage arguments", Bytes(w =>
            {
                // The header has the same fields as the oversized call above, which leaves only
                // the argument bytes to be rejected.
                w.Put((byte)MessageType.Rpc); w.Put(0); w.Put((byte)0); w.PutText("Chat"); w.PutBlob([1, 0x7F, 1, 2]);
            }) },
        { "stream with a bad value", Bytes(w =>
            {
                w.Put((byte)MessageType.StreamBatch); w.Put((byte)1); w.Put(3001); w.Put((ushort)1); w.PutBlob([0x7F]);
            }) },
    };

    [Theory]
    [MemberData(nameof(BrokenMessages))]
    public void Broken_messages_are_dropped_and_never_reach_other_clients(string _, byte[] message)
    {
        using var net = new Loopback();
        var a = net.InRoom("A", "r");
        var b = net.InRoom("B", "r");
        var rogue = net.InRoom("Rogue", "r");
        rogue.Client.SendRaw(message, DeliveryMethod.ReliableOrdered);
        Assert.True(StillServes(net, a, b, "after"));
        // Exactly one call each, the "after" text, shows that nothing from the rogue was passed
        // on.
        Assert.All(new[] { a, b }, c => Assert.Single(c.Calls.Rpcs));
        Assert.Empty(a.Calls.Instantiated);
        // The counter proves that the message arrived and was rejected, rather than being lost on
        // the way.
        Assert.True(net.Server.Stats.MalformedDropped >= 1);
    }

    [Fact]
    public void A_client_that_keeps_sending_garbage_is_dropped()
    {
        using var net = new Loopback();
        var a = net.InRoom("A", "r");
        var b = net.InRoom("B", "r");
        var rogue = net.InRoom("Rogue", "r");
        // The loop sends five more than the limit for one second in a single burst, so they count
        // against the same allowance.
        for (int i = 0; i < ProtocolLimits.MAX_MALFORMED_PER_SECOND + 5; i++) rogue.Client.SendRaw([0xEE, (byte)i], DeliveryMethod.ReliableOrdered);
        Assert.True(net.WaitUntil(() => rogue.Calls.Disconnect != null));
        Assert.Equal(DisconnectCause.KickedForProtocolViolation, rogue.Calls.Disconnect);
        Assert.True(StillServes(net, a, b, "fine"));
        // A kicked client gives up its seat, so the count falls from three to two.
        Assert.True(net.WaitUntil(() => a.Client.CurrentRoom!.PlayerCount == 2));
    }

    [Fact]
    public void Raw_udp_garbage_does_not_disturb_the_server()
    {
        using var net = new Loopback();
        var a = net.InRoom("A", "r");
        var b = net.InRoom("B", "r");
        using (var udp = new UdpClient())
        {
            // The fixed seed repeats the same junk in every run. Sizes run from 0 to 1199 bytes,
            // so empty datagrams can occur too.
            var random = new Random(7);
            for (int i = 0; i < 300; i++)
            {
                var junk = new byte[random.Next(0, 1200)];
                random.NextBytes(junk);
                udp.Send(junk, junk.Length, "127.0.0.1", net.Port);
            }
        }
        Assert.True(StillServes(net, a, b, "ok"));
    }

    [Fact]
    public void A_flooding_client_is_dropped_and_the_others_carry_on()
    {
        // The flooder sends 400 calls in one go, four times this limit.
        using var net = new Loopback(maxMessagesPerSecond: 100);
        var a = net.InRoom("A", "r");
        var b = net.InRoom("B", "r");
        var flooder = net.InRoom("Flooder", "r");
        for (int i = 0; i < 400; i++) flooder.Client.Rpc(0, "Spam", RpcTarget.Others, i);
        Assert.True(net.WaitUntil(() => flooder.Calls.Disconnect != null));
        Assert.Equal(DisconnectCause.KickedForFlooding, flooder.Calls.Disconnect);
        // B may see calls up to the limit, but none of the excess, so the flood is cut off before
        // it is relayed.
        Assert.True(b.Calls.Rpcs.Count(r => r.Name == "Spam") <= 100);
        Assert.True(StillServes(net, a, b, "still here"));
        Assert.True(net.WaitUntil(() => a.Client.CurrentRoom!.PlayerCount == 2));
    }

    [Fact]
    public void Only_the_owner_writes_an_object_stream()
    {
        using var net = new Loopback();
        var owner = net.InRoom("Owner", "r");
        var viewer = net.InRoom("Viewer", "r");
        var impostor = net.InRoom("Impostor", "r");
        owner.Client.SerializationRate = owner.Client.SendRate = 40;
        var car = owner.Client.Instantiate("NetworkCars/CAR1", Vector3.Zero, Quaternion.Identity)!;
        car.WriteStream = (_, s) => s.SendNext(1f);
        Assert.True(net.WaitUntil(() => viewer.Calls.Instantiated.Count == 1));
        var seen = new List<float>();
        viewer.Calls.Instantiated[0].StreamReceived += (_, r) => seen.Add(r.ReceiveFloat());

        // The batch names the car's real view id and holds a properly encoded float, so the sender
        // not being the owner is what must get it rejected. The owner only writes 1, so a 99 in
        // the list could come from nowhere else.
        var forged = Bytes(w =>
        {
            w.Put((byte)MessageType.StreamBatch); w.Put((byte)1); w.Put(car.ViewId); w.Put((ushort)60000);
            var value = new NetDataWriter(); value.PutValue(99f); w.PutBlob(value.CopyData());
        });
        // Unreliable messages may be lost, so five copies make it likely that the server sees at
        // least one.
        for (int i = 0; i < 5; i++) impostor.Client.SendRaw(forged, DeliveryMethod.Unreliable);
        Assert.True(net.WaitUntil(() => seen.Count >= 10));
        Assert.DoesNotContain(99f, seen);
    }

    [Fact]
    public void Limits_are_refused_on_the_client_before_anything_is_sent()
    {
        using var net = new Loopback();
        var a = net.InRoom("A", "r");
        // The text alone already reaches the limit, and its encoding takes it over. A refused
        // Instantiate returns null and must leave no local object behind, as the last line checks.
        Assert.Null(a.Client.Instantiate("NetworkCars/CAR1", Vector3.Zero, Quaternion.Identity, 0, [new string('x', ProtocolLimits.MAX_INSTANTIATION_DATA_BYTES)]));
        Assert.Null(a.Client.Instantiate(new string('p', ProtocolLimits.MAX_TEMPLATE_PATH_LENGTH + 1), Vector3.Zero, Quaternion.Identity));
        Assert.Null(a.Client.Instantiate("X", Vector3.Zero, Quaternion.Identity, 0, [new object()]));
        Assert.False(a.Client.Rpc(0, "Chat", RpcTarget.All, new string('x', ProtocolLimits.MAX_RPC_ARGS_BYTES)));
        // No object has this view id, so the call is refused, although view id 0 is accepted for
        // calls without an object.
        Assert.False(a.Client.Rpc(12345, "Chat", RpcTarget.All));
        // An overlong nickname is shortened to the limit instead of being refused.
        a.Client.NickName = new string('n', 100);
        Assert.Equal(ProtocolLimits.MAX_NICKNAME_LENGTH, a.Client.NickName.Length);
        var b = net.Connected("B");
        Assert.False(b.Client.JoinOrCreateRoom(new string('r', ProtocolLimits.MAX_ROOM_NAME_LENGTH + 1), new RoomOptions()));
        // The value 1.5 is a double, which room properties do not accept. The refusal shows twice:
        // as a false result and as a recorded JoinFailure.
        Assert.False(b.Client.JoinOrCreateRoom("r", new RoomOptions { CustomRoomProperties = { ["bad"] = 1.5 } }));
        Assert.True(net.WaitUntil(() => b.Calls.JoinFailure != null));
        Assert.Equal(JoinFailureCode.InvalidRequest, b.Calls.JoinFailure!.Value.Code);
        Assert.Empty(a.Client.NetworkObjects);
    }

    [Fact]
    public void Every_client_hears_of_a_server_shutdown()
    {
        using var net = new Loopback();
        // Four clients sit in a room and one waits in the lobby, so the notice must reach players
        // whether or not they are in a room.
        var clients = Enumerable.Range(0, 4).Select(i => net.InRoom("P" + i, "r")).Append(net.Connected("Lobby")).ToList();
        net.Server.Stop();
        Assert.True(net.WaitUntil(() => clients.All(c => c.Calls.Disconnect != null), seconds: 5));
        Assert.All(clients, c => Assert.Equal(DisconnectCause.ServerShutdown, c.Calls.Disconnect));
    }

    [Fact]
    public void A_server_that_vanishes_is_noticed_within_the_timeout()
    {
        using var net = new Loopback();
        // The shorter timeout lets the loss be noticed well inside the 5 second wait below.
        var a = net.NewClient("A", timeoutMs: 1500);
        a.Client.Connect(Loopback.Version);
        Assert.True(net.WaitUntil(() => a.Client.IsConnectedAndReady));
        a.Client.JoinOrCreateRoom("r", new RoomOptions());
        Assert.True(net.WaitUntil(() => a.Client.InRoom));
        var car = a.Client.Instantiate("NetworkCars/CAR1", Vector3.Zero, Quaternion.Identity)!;
        DisconnectCause? carReport = null;
        car.Disconnected += (_, cause) => carReport = cause;
        // Abort gives no notice, so the client can tell only from the silence and reports
        // ClientTimeout. Stop, in the test above, announces itself and yields ServerShutdown.
        net.Server.Abort();
        Assert.True(net.WaitUntil(() => a.Calls.Disconnect != null, seconds: 5));
        Assert.Equal(DisconnectCause.ClientTimeout, a.Calls.Disconnect);
        Assert.Equal(DisconnectCause.ClientTimeout, carReport);
    }

    [Fact]
    public void A_server_that_is_not_there_reports_a_failed_connection()
    {
        int port;
        // Binding to port 0 yields a free port, and disposing the probe releases it, so nothing is
        // listening when the client tries it.
        using (var probe = new UdpClient(0)) port = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        using var c = new TestClient(port, "Alone");
        Assert.True(c.Client.Connect(Loopback.Version));
        // With no Loopback to pump, the client is serviced here, for at least 10 seconds (5000
        // rounds of 2 ms) before giving up.
        for (int i = 0; i < 5000 && c.Calls.Disconnect == null; i++) { c.Client.Service(); Thread.Sleep(2); }
        Assert.Equal(DisconnectCause.ExceptionOnConnect, c.Calls.Disconnect);
        Assert.Equal(ClientState.Disconnected, c.Client.State);
    }
}
