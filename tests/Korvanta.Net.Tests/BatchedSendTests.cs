/*
 * Checks that batched datagram sending gives players the same streams as single sends, first
 * through a Loopback server with several clients, then on DatagramBatchSender between two plain
 * UDP sockets. The loopback tests join players, instantiate objects, wait until the copies exist,
 * and only then subscribe to StreamReceived and wait for data. Batching is active only on Linux,
 * so elsewhere both data rows run single sends and the socket test returns at once.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Korvanta.RoomServer;

namespace Korvanta.Net.Tests;

public class BatchedSendTests
{
    /// <summary>Stream updates of several players reach everyone the same way whether datagrams go out in batches or one at a time.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_player_reads_the_others_streams(bool batchedSends)
    {
        using var net = new Loopback(batchedSends: batchedSends);
        Assert.Equal(batchedSends && OperatingSystem.IsLinux(), net.Server.UsesBatchedSends);
        var players = Enumerable.Range(0, 3).Select(i => net.InRoom($"P{i}", "r")).ToArray();
        var seen = players.Select(_ => new Dictionary<int, float>()).ToArray();
        for (int i = 0; i < players.Length; i++)
        {
            // The value encodes the sender: players join in order and get actor numbers from 1, so
            // the second player sends 0.5, which the last loop recomputes as 0.25 * 2.
            float gas = 0.25f * (i + 1);
            var car = players[i].Client.Instantiate("NetworkCars/CAR1", Vector3.Zero, Quaternion.Identity);
            Assert.NotNull(car);
            car!.WriteStream = (_, s) => { s.SendNext(gas); s.SendNext(new Vector3(i, 0, 0)); };
        }
        Assert.True(net.WaitUntil(() => players.All(p => p.Calls.Instantiated.Count == 2)));
        for (int i = 0; i < players.Length; i++)
        {
            // Taken out of the loop because the handler runs later, when the shared i has already
            // reached 3 and would index past the array.
            var mine = seen[i];
            foreach (var copy in players[i].Calls.Instantiated)
                copy.StreamReceived += (o, r) => { float gas = r.ReceiveFloat(); r.ReceiveVector3(); if (!r.HadMismatch) mine[o.OwnerActorNumber] = gas; };
        }
        // The dictionary is keyed by owner, so repeated updates overwrite each other and a count
        // of 2 means both other players were heard.
        Assert.True(net.WaitUntil(() => seen.All(s => s.Count == 2)));
        for (int i = 0; i < players.Length; i++)
            foreach (var (owner, gas) in seen[i])
                Assert.Equal(0.25f * owner, gas);
    }

    /// <summary>
    /// A tick's updates bigger than one datagram are split over several, and every update arrives intact,
    /// including those written on either side of the recipient's own.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Updates_beyond_one_datagram_are_split_and_arrive_whole(bool batchedSends)
    {
        using var net = new Loopback(batchedSends: batchedSends);
        var first = net.InRoom("First", "r");
        var viewer = net.InRoom("Viewer", "r");
        var last = net.InRoom("Last", "r");
        const int objects = 12; // per streaming player, about 140 bytes each: one player's tick is two datagrams
        var payload = Enumerable.Range(0, 10).Select(i => new Vector3(i, i * 2, i * 3)).ToArray();
        // The viewer joins and streams between the other two, so its own updates sit between
        // theirs and have to be left out when its datagrams are put together.
        foreach (var p in new[] { first, viewer, last })
            for (int i = 0; i < objects; i++)
            {
                var o = p.Client.Instantiate("Props/Cone", Vector3.Zero, Quaternion.Identity);
                Assert.NotNull(o);
                // A copy for each object: the callback runs after the loop, when i itself would be
                // 12 for all of them.
                int tag = i;
                o!.WriteStream = (_, s) => { s.SendNext(tag); foreach (var v in payload) s.SendNext(v); };
            }
        Assert.True(net.WaitUntil(() => viewer.Calls.Instantiated.Count == 2 * objects));
        var whole = new HashSet<int>();
        foreach (var copy in viewer.Calls.Instantiated)
            copy.StreamReceived += (o, r) =>
            {
                int tag = r.ReceiveInt();
                bool same = payload.All(v => r.ReceiveVector3() == v);
                // View ids within an actor's range start at 1, so object 0 has remainder 1. The
                // comparison catches intact data delivered to the wrong object, and the set counts
                // each object once however often it updates.
                if (same && !r.HadMismatch && o.ViewId % Protocol.ProtocolLimits.VIEW_IDS_PER_ACTOR == tag + 1) whole.Add(o.ViewId);
            };
        Assert.True(net.WaitUntil(() => whole.Count == 2 * objects), $"{whole.Count} of {2 * objects} objects arrived whole");
    }

    /// <summary>A datagram the system refuses is dropped on its own; the rest of the batch, across several calls, still goes.</summary>
    [Fact]
    public void A_refused_datagram_does_not_stop_the_rest_of_the_batch()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var receiver = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        receiver.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // Turns a missing datagram into an exception after two seconds instead of a test that
        // hangs.
        receiver.ReceiveTimeout = 2000;
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var sender = DatagramBatchSender.Create((int)socket.SafeHandle.DangerousGetHandle());
        Assert.NotNull(sender);
        Assert.True(DatagramBatchSender.TryAddressOf((IPEndPoint)receiver.LocalEndPoint!, out uint address, out ushort port));

        // Ten more than one batch holds, so sending takes more than one system call, and the
        // refused datagram, number 5, falls in the first.
        int total = DatagramBatchSender.Capacity + 10;
        for (int i = 0; i < total; i++)
            sender!.Add([(byte)i, 7, 7], address, i == 5 ? (ushort)0 : port); // port 0 is refused
        sender!.Flush();

        var got = new List<byte>();
        var buffer = new byte[64];
        for (int i = 0; i < total - 1; i++)
        {
            int n = receiver.Receive(buffer);
            // One header byte plus the three payload bytes; the index follows the header.
            Assert.Equal(4, n);
            Assert.Equal((byte)9, buffer[0]); // the network layer's unconnected-message header
            got.Add(buffer[1]);
        }
        // Also fixes the order: the datagrams arrive as they were added, with only number 5
        // missing.
        Assert.Equal(Enumerable.Range(0, total).Where(i => i != 5).Select(i => (byte)i), got);
        Assert.Equal(1, sender.Failures);
    }
}
