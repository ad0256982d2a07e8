/*
 * Works through one loop task. Started builds the registration and launches RunAsync, while
 * RoomsChanged leaves the newest snapshot in pendingRooms and wakes the loop. Each pass registers
 * if needed, beats when due, then lets SendRoomsAsync send the difference from what the directory
 * last accepted. The sent rooms and the full-snapshot flag belong to the loop alone, so they need
 * no lock. Stopped ends the loop before it signs off.
 */
using System.Security.Cryptography;
using Korvanta.RoomServer;

namespace Korvanta.RoomDirectory;

/// <summary>
/// Keeps the directory's picture of one room server current: registers it, beats every second with its load, and
/// sends what changed in its rooms. Runs on its own task; the room server only hands it snapshots. When the
/// directory forgets the server (its silo went and it came up elsewhere) the next heartbeat says so, and the
/// publisher registers again with every room.
/// </summary>
public sealed class DirectoryPublisher : IRoomDirectoryPublisher
{
    /// <summary>
    /// Has to stay well below the directory's three-second heartbeat timeout, or one late beat
    /// would drop the server and its rooms.
    /// </summary>
    public static readonly TimeSpan HeartbeatInterval = TimeSpan.FromSeconds(1);

    readonly Func<IRoomDirectoryGrain> directory;
    readonly string advertisedHost;
    readonly string region;
    readonly Action<string> log;
    /// <summary>Proves to the directory that updates for this server's id come from this process.</summary>
    readonly string token = System.Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
    readonly CancellationTokenSource stop = new();
    readonly SemaphoreSlim wake = new(0);
    Task? loop;
    ServerRegistration? registration;
    Func<RoomServerStats>? stats;
    /// <summary>
    /// A slot for one complete snapshot, null once the loop has taken it. Overwriting an unsent one
    /// loses nothing, because each snapshot lists the whole set of rooms.
    /// </summary>
    IReadOnlyList<DirectoryRoomRecord>? pendingRooms;
    /// <summary>
    /// The rooms as the directory last accepted them, the baseline for the next difference.
    /// </summary>
    Dictionary<RoomKey, LobbyRoom> sent = new();
    bool registered;
    /// <summary>
    /// Set at the start, after each registration and after a failed pass; cleared only when the
    /// directory has accepted an update.
    /// </summary>
    bool needFullSnapshot = true;
    int failuresLogged;

    public DirectoryPublisher(Func<IRoomDirectoryGrain> directory, string advertisedHost, string region, Action<string>? log = null)
    {
        this.directory = directory;
        this.advertisedHost = advertisedHost;
        this.region = region;
        this.log = log ?? Console.WriteLine;
    }

    public string? ServerId => registration?.ServerId;
    /// <summary>True while the directory knows this server.</summary>
    public bool IsRegistered => registered;

    /// <summary>
    /// The fields are filled before the task starts because the loop reads them without null
    /// checks.
    /// </summary>
    public void Started(RoomServerAnnouncement announcement, Func<RoomServerStats> stats)
    {
        this.stats = stats;
        registration = new ServerRegistration($"{advertisedHost}:{announcement.Port}", advertisedHost, announcement.Port, region,
            announcement.ProtocolVersion, announcement.GameVersions.ToArray(), announcement.MaxClients, announcement.MaxRooms);
        // Keeps a snapshot that arrived before the start.
        pendingRooms ??= [];
        loop = Task.Run(RunAsync);
    }

    public void RoomsChanged(IReadOnlyList<DirectoryRoomRecord> rooms)
    {
        Volatile.Write(ref pendingRooms, rooms);
        // The snapshot is stored before the release, so the woken loop finds it. Skipping the
        // release while one is outstanding keeps a burst of changes from queuing a wake for each.
        if (wake.CurrentCount == 0) wake.Release();
    }

    public void Stopped(bool graceful)
    {
        stop.Cancel();
        // Waiting for the loop first keeps it from registering again behind the sign-off.
        try { loop?.Wait(TimeSpan.FromSeconds(3)); }
        catch (AggregateException) { }
        // Without a sign-off the directory drops the server when its heartbeats time out.
        if (!graceful || registration == null || !registered) return;
        try
        {
            directory().Unregister(registration.ServerId, token).Wait(TimeSpan.FromSeconds(2));
            log($"room directory: {registration.ServerId} signed off");
        }
        catch (Exception e) { log($"room directory: sign-off failed ({e.GetBaseException().Message})"); }
    }

    async Task RunAsync()
    {
        var nextBeat = DateTime.UtcNow;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var grain = directory();
                if (!registered)
                {
                    var outcome = await grain.Register(registration!, token);
                    // A restarted process has a new token, so its old id can be refused as IdTaken
                    // until the earlier entry expires. Hence the retry every second.
                    if (outcome != RegistrationOutcome.Registered)
                    {
                        log($"room directory refused {registration!.ServerId}: {outcome}");
                        await Task.Delay(HeartbeatInterval, stop.Token);
                        continue;
                    }
                    registered = true;
                    needFullSnapshot = true;
                    failuresLogged = 0;
                    log($"room directory: {registration!.ServerId} registered ({region})");
                }
                if (DateTime.UtcNow >= nextBeat)
                {
                    // Counted from now and not from the missed due time, so a slow call is not
                    // followed by a burst of beats.
                    nextBeat = DateTime.UtcNow + HeartbeatInterval;
                    var s = stats!();
                    if (!await grain.Heartbeat(registration!.ServerId, token, new ServerLoad(s.ConnectedClients, s.Rooms)))
                    {
                        log("room directory no longer knows this server; registering again");
                        registered = false;
                        // Skips the wait below, so registration follows at once.
                        continue;
                    }
                }
                await SendRoomsAsync(grain);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { break; }
            catch (Exception e)
            {
                // The silo in use went or the cluster is reorganising: send everything once it answers again.
                needFullSnapshot = true;
                // Logs five failures, then stays quiet until a registration resets the count.
                if (failuresLogged++ < 5) log($"room directory unreachable: {e.GetBaseException().Message}");
                // Makes a beat due on the retry, so a directory that lost this server says so
                // before any rooms are sent.
                nextBeat = DateTime.UtcNow;
                try { await Task.Delay(TimeSpan.FromMilliseconds(500), stop.Token); } catch (OperationCanceledException) { break; }
                continue;
            }
            // The timeout also bounds how late a due heartbeat is noticed: about 100 ms.
            try { await wake.WaitAsync(TimeSpan.FromMilliseconds(100), stop.Token); }
            catch (OperationCanceledException) { break; }
        }
    }

    async Task SendRoomsAsync(IRoomDirectoryGrain grain)
    {
        // Taking and clearing in one step leaves a snapshot that arrives during the send for the
        // next pass.
        var rooms = Interlocked.Exchange(ref pendingRooms, null);
        if (rooms == null && !needFullSnapshot) return;
        // With no new snapshot, a full send repeats the last accepted rooms.
        var current = rooms != null ? Convert(rooms) : sent;
        RoomChanges changes;
        if (needFullSnapshot) changes = new RoomChanges(true, current.Values.ToArray(), []);
        else
        {
            // If A with 3 players and B were sent, and now A has 4 and C is new, the upserts are A
            // and C and the removal is B.
            var upserts = current.Values.Where(r => !sent.TryGetValue(new RoomKey(r.GameVersion, r.Name), out var old) || !old.SameAs(r)).ToArray();
            var removed = sent.Keys.Where(k => !current.ContainsKey(k)).ToArray();
            if (upserts.Length == 0 && removed.Length == 0) return;
            changes = new RoomChanges(false, upserts, removed);
        }
        try
        {
            if (!await grain.ApplyRooms(registration!.ServerId, token, changes))
            {
                registered = false;
                // Puts the snapshot back only if the slot is still empty, so a newer one is not
                // overwritten.
                if (rooms != null) Interlocked.CompareExchange(ref pendingRooms, rooms, null);
                return;
            }
        }
        catch
        {
            // Not applied: the next attempt sends the newest snapshot whole.
            if (rooms != null) Interlocked.CompareExchange(ref pendingRooms, rooms, null);
            throw;
        }
        // Moved only after acceptance; otherwise a failed change would be missing from later
        // differences.
        sent = current;
        needFullSnapshot = false;
    }

    static Dictionary<RoomKey, LobbyRoom> Convert(IReadOnlyList<DirectoryRoomRecord> rooms)
    {
        var result = new Dictionary<RoomKey, LobbyRoom>(rooms.Count);
        foreach (var r in rooms)
        {
            // An int 5 stays a number, a long 5 becomes the text "5", and null becomes empty text,
            // since null Text marks a number. Sorting matters because SameAs compares properties
            // in order: the same set in another order would count as a change.
            var props = r.LobbyProperties.Select(p => p.Value is int i ? new LobbyProperty(p.Key, null, i) : new LobbyProperty(p.Key, p.Value?.ToString() ?? "", 0))
                .OrderBy(p => p.Key, StringComparer.Ordinal).ToArray();
            result[new RoomKey(r.GameVersion, r.Name)] = new LobbyRoom(r.GameVersion, r.Name, r.PlayerCount, r.MaxPlayers, r.IsOpen, r.IsVisible, r.IsLocked, props);
        }
        return result;
    }
}
