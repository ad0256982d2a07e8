/*
 * Simulates many players in one process and measures how their updates travel. LoadRun creates the
 * bots, divides them over threads and calls Tick on each in a loop; Tick moves a bot through
 * connecting, joining and playing, and services its client. Outgoing car streams carry a timestamp
 * that the receiving bot turns into a latency in a Histogram. Start comes first, BeginMeasure and
 * EndMeasure bracket the counted period, and Collect then merges the histograms and counters into
 * a LoadResult. Stop ends the loops, and each thread disposes its own bots.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Korvanta.Net;
using Korvanta.Net.Protocol;

namespace Korvanta.LoadTest;

/// <summary>Latency histogram in 0.05 ms steps up to 2 s; one per client thread, merged at the end.</summary>
sealed class Histogram
{
    public const double Step = 0.05;
    public readonly long[] Buckets = new long[40_000];
    public double Max;

    public void Add(double ms)
    {
        // Truncation picks the bucket: 0.12 ms / 0.05 gives 2. Anything beyond 2 s lands in the
        // last bucket, while Max still keeps its exact value.
        int i = (int)(ms / Step);
        Buckets[Math.Clamp(i, 0, Buckets.Length - 1)]++;
        if (ms > Max) Max = ms;
    }

    public void Merge(Histogram other)
    {
        for (int i = 0; i < Buckets.Length; i++) Buckets[i] += other.Buckets[i];
        Max = Math.Max(Max, other.Max);
    }
}

/// <summary>
/// Totals for one set of players. The expected counts come from what was sent times the number of
/// recipients, so received and expected can be compared directly.
/// </summary>
sealed record LoadResult(int Players, long ReceivedUpdates, long ExpectedUpdates, long ReliableReceived, long ReliableExpected,
    int Disconnects, Histogram Latency)
{
    /// <summary>
    /// With nothing expected this is 100 rather than a division by zero.
    /// </summary>
    public double ReliablePercent => ReliableExpected == 0 ? 100 : 100.0 * ReliableReceived / ReliableExpected;
    public double Max => Latency.Max;

    /// <summary>
    /// Walks the buckets until the running count reaches the rank, and returns that bucket's upper
    /// edge. With 5 samples and q = 0.5 the rank is ceil(2.5) = 3; if the third smallest sample is
    /// in bucket 2, the answer is 3 x 0.05 = 0.15 ms. No samples give NaN. Samples over 2 s are
    /// reported as 2000 ms, so look at Max for those.
    /// </summary>
    public double Percentile(double q)
    {
        long total = Latency.Buckets.Sum();
        if (total == 0) return double.NaN;
        long target = (long)Math.Ceiling(q * total);
        long seen = 0;
        for (int i = 0; i < Latency.Buckets.Length; i++)
        {
            seen += Latency.Buckets[i];
            if (seen >= target) return (i + 1) * Histogram.Step;
        }
        return Latency.Buckets.Length * Histogram.Step;
    }
}

/// <summary>One simulated player: connects, joins its room, creates its car and character and streams them.</summary>
sealed class Bot
{
    /// <summary>
    /// Built once and shared by all bots as the creation data of their cars.
    /// </summary>
    static readonly string CarJson = BuildCarJson();

    readonly RoomClient client;
    readonly string roomName;
    readonly int playersPerRoom;
    readonly int objects;
    readonly LoadRun run;
    readonly int thread;
    /// <summary>
    /// Points at the thread's histogram for the empty server name until the bot is in its room,
    /// then at the one for its room server.
    /// </summary>
    Histogram latency;
    readonly double startAt;
    double joinRequestedAt;
    /// <summary>
    /// Progress of Tick: 0 waits for the start time, 1 waits for the connection, 2 waits for the
    /// room, 3 plays. It only moves forward.
    /// </summary>
    int step;
    double nextCall;
    int callCounter;

    public bool Ready;
    public int RemoteObjects;
    public long Received, Sent, ReliableSent, ReliableReceived;
    public bool Disconnected;
    public DisconnectCause DisconnectCause;
    /// <summary>The room server the player plays on ("host:port"), once in its room.</summary>
    public string Server = "";
    /// <summary>From the join request to being in the room, in milliseconds; NaN until then.</summary>
    public double JoinMs = double.NaN;

    /// <summary>
    /// Asks run for a histogram straight away, so the dictionary for this thread index must already
    /// exist.
    /// </summary>
    public Bot(LoadRun run, string host, int port, string roomName, int playersPerRoom, int objects, int rate, int thread, double startAt,
        int timeoutMs = 10000)
    {
        this.run = run;
        this.thread = thread;
        latency = run.HistogramFor(thread, "");
        this.roomName = roomName;
        this.playersPerRoom = playersPerRoom;
        this.objects = objects;
        this.startAt = startAt;
        // The client gets no network thread of its own; the bot's thread drives it through Service
        // in Tick.
        client = new RoomClient(new RoomClientSettings { Host = host, Port = port, UseNetworkThread = false, DisconnectTimeoutMs = timeoutMs, Log = _ => { } })
        {
            SendRate = rate,
            SerializationRate = rate,
            NickName = "bot",
        };
        client.AddCallbackTarget(new Callbacks(this));
    }

    sealed class Callbacks(Bot bot) : IRoomCallbacks
    {
        /// <summary>
        /// Counts towards Ready and hooks up the stream, so updates from this object reach
        /// OnStream.
        /// </summary>
        public void OnNetworkObjectInstantiated(NetworkObject o)
        {
            bot.RemoteObjects++;
            o.StreamReceived += bot.OnStream;
        }

        public void OnRpcReceived(RpcMessage rpc)
        {
            // The first argument is the sender's own note that the ping was sent while measuring.
            // Going by it, not by the receiver's clock, still counts a ping that arrives after the
            // measurement has ended.
            if (rpc.Name == "Ping" && rpc.Args.Length == 2 && rpc.Args[0] is true) bot.ReliableReceived++;
        }

        public void OnDisconnected(DisconnectCause cause)
        {
            bot.DisconnectCause = cause;
            bot.Disconnected = true;
        }
    }

    /// <summary>
    /// Must read the values in the order and with the types WriteCar sends them. The leading
    /// timestamp comes from the same process's Stopwatch, so the difference is a one-way time
    /// without clock skew between machines.
    /// </summary>
    void OnStream(NetworkObject o, StateStreamReader r)
    {
        long sentAt = r.ReceiveLong();
        if (r.HadMismatch) return;
        // Read the rest as the game's car reader would.
        for (int i = 0; i < 7; i++) r.ReceiveFloat();
        r.ReceiveInt(); r.ReceiveInt();
        for (int i = 0; i < 4; i++) r.ReceiveBool();
        r.ReceiveInt();
        r.ReceiveVector3(); r.ReceiveQuaternion(); r.ReceiveVector3(); r.ReceiveBool();
        // Stream updates count by arrival time, unlike pings: one that arrives after EndMeasure is
        // left out even if it was counted as sent.
        if (!run.Measuring) return;
        Received++;
        latency.Add((Stopwatch.GetTimestamp() - sentAt) * 1000.0 / Stopwatch.Frequency);
    }

    /// <summary>
    /// Writes timestamp, 7 floats, 2 ints, 4 bools, int, vector, quaternion, vector and bool. A
    /// change here needs the same change in OnStream. The steering sine, position and rotation
    /// follow the run's clock, so the content differs from one update to the next.
    /// </summary>
    void WriteCar(NetworkObject o, StateStreamWriter s)
    {
        s.SendNext(Stopwatch.GetTimestamp());
        float t = (float)run.Now;
        s.SendNext(0.8f); s.SendNext(0f); s.SendNext(MathF.Sin(t)); s.SendNext(0f); s.SendNext(0f); s.SendNext(0f); s.SendNext(0.1f);
        s.SendNext(3); s.SendNext(1);
        s.SendNext(false); s.SendNext(true); s.SendNext(true); s.SendNext(false);
        s.SendNext(0);
        s.SendNext(new Vector3(t, 0, 2 * t));
        s.SendNext(Quaternion.CreateFromYawPitchRoll(t, 0, 0));
        s.SendNext(new Vector3(1, 0, 2));
        s.SendNext(true);
        if (run.Measuring) Sent++;
    }

    /// <summary>
    /// Called on each pass of the bot's thread and must not block, since the thread's other bots
    /// wait for it. It does at most one step per call.
    /// </summary>
    public void Tick(double now)
    {
        switch (step)
        {
            case 0:
                // Returning here also skips Service, so the client stays untouched until its start
                // time.
                if (now < startAt) return;
                client.Connect("1.1");
                step = 1;
                break;
            case 1:
                if (client.IsConnectedAndReady)
                {
                    joinRequestedAt = now;
                    client.JoinOrCreateRoom(roomName, new RoomOptions { MaxPlayers = playersPerRoom, PlayerTtl = 10000, EmptyRoomTtl = 20000, PublishUserId = true });
                    step = 2;
                }
                break;
            case 2:
                if (client.InRoom)
                {
                    JoinMs = (now - joinRequestedAt) * 1000;
                    Server = client.ServerAddress;
                    // Switches to the histogram of the server actually joined, so that Collect can
                    // report servers separately.
                    latency = run.HistogramFor(thread, Server);
                    for (int i = 0; i < objects; i++)
                    {
                        // The first object is the car and carries the JSON; further ones are
                        // characters without data.
                        var o = client.Instantiate(i == 0 ? "NetworkCars/CAR1" : "CharacterOnline/Driver", Vector3.Zero, Quaternion.Identity, 0,
                            i == 0 ? [CarJson] : null);
                        if (o != null) o.WriteStream = WriteCar;
                    }
                    step = 3;
                    // A random offset within the first second keeps the bots' pings from going out
                    // in one burst.
                    nextCall = now + Random.Shared.NextDouble();
                }
                break;
            case 3:
                // Ready means the objects of all other players have appeared: with 20 players and
                // 2 objects that is 19 x 2 = 38. It is not taken back later.
                if (!Ready && RemoteObjects >= (playersPerRoom - 1) * objects) Ready = true;
                if (now >= nextCall && client.InRoom)
                {
                    // Adding to the planned time, not to now, keeps the average at one ping a
                    // second; a late bot catches up on its next ticks.
                    nextCall += 1.0;
                    // Read once, so the flag sent with the ping and the decision to count it agree
                    // even if measuring changes in between.
                    bool counted = run.Measuring;
                    if (client.Rpc(0, "Ping", RpcTarget.All, counted, callCounter++) && counted)
                        ReliableSent++;
                }
                break;
        }
        client.Service();
    }

    public int RoomPlayers => client.CurrentRoom?.PlayerCount ?? 0;
    public bool InRoom => client.InRoom;
    public string RoomName => roomName;

    public void Dispose() => client.Dispose();

    /// <summary>
    /// Adds filler keys until the text reaches 2000 characters, then closes the object, giving
    /// valid JSON of slightly more than that.
    /// </summary>
    static string BuildCarJson()
    {
        var sb = new StringBuilder("{\"bTxt\":\"\",\"fTxt\":\"\",\"fNTxt\":\"bot\",\"cC\":\"FF0000FF\"");
        for (int i = 0; sb.Length < 2000; i++) sb.Append($",\"x{i}\":\"9A9D9664\"");
        return sb.Append('}').ToString();
    }
}

/// <summary>All bots, spread over a few threads; each bot is only ever touched by its own thread.</summary>
sealed class LoadRun(string host, int port, int rooms, int playersPerRoom, int objects, int rate, int threadCount, int clientTimeoutMs = 10000)
{
    readonly List<Bot> bots = new();
    /// <summary>Per client thread, one histogram per room server (each touched only by its own thread while the run goes on).</summary>
    readonly List<Dictionary<string, Histogram>> histograms = new();
    readonly List<Thread> threads = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    /// <summary>
    /// Both flags are written by the controlling thread and read in the bot loops; volatile makes
    /// the change visible there.
    /// </summary>
    volatile bool stop;
    volatile bool measuring;

    public double Now => clock.Elapsed.TotalSeconds;
    public bool Measuring => measuring;
    public int Bots => bots.Count;
    public int ReadyCount => bots.Count(b => Volatile.Read(ref b.Ready));
    public bool AllReady => ReadyCount == bots.Count;
    public long ObjectsSeen => bots.Sum(b => (long)b.RemoteObjects);

    /// <summary>
    /// The histogram dictionaries must exist before the bots, whose constructor looks one up. Bot
    /// 45, with 20 players per room and 8 threads, goes to load-room-2 on thread 5 and connects
    /// after 45 x 0.003 = 0.135 s.
    /// </summary>
    public void Start()
    {
        int total = rooms * playersPerRoom;
        for (int t = 0; t < threadCount; t++) histograms.Add(new Dictionary<string, Histogram>(StringComparer.Ordinal));
        for (int i = 0; i < total; i++)
            bots.Add(new Bot(this, host, port, $"load-room-{i / playersPerRoom}", playersPerRoom, objects, rate,
                i % threadCount, startAt: i * 0.003, clientTimeoutMs));
        for (int t = 0; t < threadCount; t++)
        {
            // Uses the same remainder as the thread index given to the bot. If the two differed,
            // two threads would write to one histogram without a lock.
            var mine = bots.Where((_, i) => i % threadCount == t).ToArray();
            var thread = new Thread(() => Loop(mine)) { IsBackground = true, Name = $"bots-{t}" };
            threads.Add(thread);
            thread.Start();
        }
    }

    /// <summary>
    /// Shared by all client threads, hence the Interlocked updates in Loop.
    /// </summary>
    long passes;
    long passTicks;

    /// <summary>Average time one client thread takes to service all its clients once, during the measurement.</summary>
    public double AveragePassMs => passes == 0 ? 0 : passTicks * 1000.0 / Stopwatch.Frequency / passes;

    void Loop(Bot[] mine)
    {
        while (!stop)
        {
            long start = Stopwatch.GetTimestamp();
            // One time for the whole pass, so all bots in it see the same now.
            double now = Now;
            foreach (var bot in mine) bot.Tick(now);
            long took = Stopwatch.GetTimestamp() - start;
            if (measuring)
            {
                Interlocked.Increment(ref passes);
                Interlocked.Add(ref passTicks, took);
            }
            // Each client is serviced about once a millisecond; sleeping between passes keeps the generator's own
            // CPU use (which competes with the server on one machine) in bounds.
            if (took * 1000.0 / Stopwatch.Frequency < 1.0) Thread.Sleep(1);
            else Thread.Yield();
        }
        // Clients are disposed on the thread that serviced them, once stop has ended the loop.
        foreach (var bot in mine) bot.Dispose();
    }

    public void BeginMeasure() => measuring = true;
    public void EndMeasure() => measuring = false;

    public IReadOnlyList<Bot> AllBots => bots;

    /// <summary>
    /// Creates the histogram on first use. There is no lock: during the run a thread may pass only
    /// its own index.
    /// </summary>
    public Histogram HistogramFor(int thread, string server)
    {
        var mine = histograms[thread];
        if (!mine.TryGetValue(server, out var h)) mine[server] = h = new Histogram();
        return h;
    }

    /// <summary>Every player's figures, or those of the players on one room server.</summary>
    public LoadResult Collect(string? server = null)
    {
        var merged = new Histogram();
        foreach (var perThread in histograms)
            foreach (var (key, h) in perThread.ToArray())
                if (server == null || key == server) merged.Merge(h);
        var mine = bots.Where(b => server == null || b.Server == server).ToList();
        // A stream update should reach everyone in the room but its sender: 1200 sent in a room of
        // 20 means 22,800 expected.
        long expected = mine.Sum(b => b.Sent * (long)(playersPerRoom - 1));
        // Pings go to RpcTarget.All and come back to the sender too, so the factor is the full
        // room: 15 pings in a room of 20 mean 300.
        long reliableExpected = mine.Sum(b => b.ReliableSent * (long)playersPerRoom);
        return new LoadResult(mine.Count, mine.Sum(b => b.Received), expected, mine.Sum(b => b.ReliableReceived), reliableExpected,
            mine.Count(b => b.Disconnected), merged);
    }

    /// <summary>The room servers the players landed on.</summary>
    public string[] Servers => bots.Select(b => b.Server).Where(s => s.Length > 0).Distinct().OrderBy(s => s, StringComparer.Ordinal).ToArray();

    /// <summary>Join request to in-room times of the players that made it, sorted (ms).</summary>
    public double[] JoinTimes => bots.Select(b => b.JoinMs).Where(ms => !double.IsNaN(ms)).OrderBy(ms => ms).ToArray();

    /// <summary>
    /// Can be called again without effect. Waits up to 5 s per thread for it to finish its pass and
    /// dispose its clients.
    /// </summary>
    public void Stop()
    {
        if (stop) return;
        stop = true;
        foreach (var t in threads) t.Join(5000);
    }
}
