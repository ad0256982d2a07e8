using System.Net;
using System.Numerics;
using Korvanta.LoadTest;
using Korvanta.Net.Protocol;

namespace Korvanta.Net.Tests;

/// <summary>
/// Players in a room, playing: each streams a car and sends numbered reliable calls; every call of every other
/// player must arrive, in order, however the server is being hit meanwhile.
/// </summary>
sealed class Match
{
    public readonly Loopback Net;
    public readonly List<TestClient> Players = new();
    readonly Dictionary<TestClient, int> sent = new();
    public readonly Dictionary<TestClient, long> StreamsSeen = new();

    public Match(Loopback net, int players)
    {
        Net = net;
        for (int i = 0; i < players; i++)
        {
            var c = net.InRoom("P" + i, "match");
            c.Client.SerializationRate = c.Client.SendRate = 20;
            var car = c.Client.Instantiate("NetworkCars/CAR1", new Vector3(i, 0, 0), Quaternion.Identity, 0, ["{\"cC\":\"FF0000FF\"}"])!;
            car.WriteStream = (_, s) => { s.SendNext(new Vector3(i, 0, 1)); s.SendNext(Quaternion.Identity); s.SendNext(12.5f); };
            Players.Add(c);
            sent[c] = 0;
            StreamsSeen[c] = 0;
        }
        Assert.True(net.WaitUntil(() => Players.All(p => p.Calls.Instantiated.Count(o => !o.IsMine) == players - 1)), "objects did not reach everyone");
        foreach (var p in Players)
            foreach (var o in p.Calls.Instantiated.Where(o => !o.IsMine))
                o.StreamReceived += (_, _) => StreamsSeen[p]++;
    }

    /// <summary>Every player sends its next numbered call to the others.</summary>
    public void Play()
    {
        foreach (var p in Players)
        {
            sent[p]++;
            Assert.True(p.Client.Rpc(0, "Lap", RpcTarget.Others, sent[p]));
        }
    }

    /// <summary>True when every player heard every call of every other one, in order.</summary>
    public bool NothingLost()
    {
        foreach (var to in Players)
            foreach (var from in Players)
            {
                if (from == to) continue;
                int actor = from.Client.LocalPlayer!.ActorNumber;
                var got = to.Calls.Rpcs.Where(r => r.Name == "Lap" && r.SenderActorNumber == actor).Select(r => (int)r.Args[0]!).ToList();
                if (!got.SequenceEqual(Enumerable.Range(1, sent[from]))) return false;
            }
        return true;
    }

    public bool AllStillPlaying => Players.All(p => p.Client.InRoom && p.Calls.Disconnect == null && p.Client.CurrentRoom!.PlayerCount == Players.Count);
}

/// <summary>Tests that flood a server run alone, so the flood slows no other test's server.</summary>
[CollectionDefinition("Floods", DisableParallelization = true)]
public sealed class FloodCollection;

[Collection("Floods")]
public class FuzzTests
{
    static readonly IPAddress FloodHost = IPAddress.Parse("127.0.0.2"), SeatHost = IPAddress.Parse("127.0.0.3");

    /// <summary>Runs the fuzzer beside a match, servicing the players and letting them play all the while.</summary>
    static FuzzReport FuzzDuring(Match match, FuzzSettings settings)
    {
        var fuzz = Task.Run(() => new DatagramFuzzer(settings).Run());
        var watch = System.Diagnostics.Stopwatch.StartNew();
        double nextLap = 0;
        while (!fuzz.IsCompleted && watch.Elapsed.TotalSeconds < settings.Seconds + 10)
        {
            if (watch.Elapsed.TotalSeconds >= nextLap) { match.Play(); nextLap += 0.1; }
            match.Net.Pump(0.02);
        }
        Assert.True(fuzz.IsCompleted, "the fuzzer did not finish in time");
        return fuzz.Result;
    }

    [Fact]
    public void Real_players_keep_playing_with_nothing_lost_while_the_server_is_fuzzed()
    {
        using var net = new Loopback(configure: o =>
        {
            o.MaxConnectionsPerAddress = 8;
            o.LimitLoopbackAddresses = true; // 127.0.0.2 and .3 stand in for other hosts
            o.HelloTimeoutMs = 1500;
        });
        var match = new Match(net, 4);
        var streamsBefore = match.StreamsSeen.ToDictionary(k => k.Key, k => k.Value);

        var report = FuzzDuring(match, new FuzzSettings
        {
            Target = new IPEndPoint(IPAddress.Loopback, net.Port), Source = FloodHost, SeatHolderSource = SeatHost,
            Seed = 11, Seconds = 4, DatagramsPerSecond = 3000, MaxDatagrams = 15_000, SeatHolders = 30,
        });

        Assert.True(net.WaitUntil(match.NothingLost, 10), "reliable calls were lost: " + report);
        Assert.True(match.AllStillPlaying, "a real player was dropped: " + report);
        // streams kept flowing to everyone during the fuzzing (4 s at 20 a second from 3 others)
        Assert.All(match.Players, p => Assert.True(match.StreamsSeen[p] - streamsBefore[p] >= 3 * 20 * 3, $"streams stalled: {report}"));
        Assert.True(report.Datagrams >= 10_000, report.ToString());

        // one host holds at most its limit, the seats it held without answering are given back, and the
        // handshake datagrams never brought back more than they weighed
        Assert.True(8 == report.SeatHoldersAccepted, report.ToString());
        Assert.Equal(22, report.SeatHoldersRefused);
        Assert.True(report.LargestReply <= report.ConnectRequestBytes, report.ToString());
        Assert.True(report.SeatHolderLargestDatagram <= report.ConnectRequestBytes, report.ToString());
        Assert.True(net.WaitUntil(() => net.Server.Stats.ConnectedClients == 4, 5), $"seats were kept: {net.Server.Stats}");
        Assert.Equal(0, net.Server.Stats.HandlerFailures);

        // and a new player still gets in
        var late = net.InRoom("Late", "match");
        Assert.Equal(5, late.Client.CurrentRoom!.PlayerCount);
    }
}
