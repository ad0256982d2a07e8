using System.Diagnostics;
using Korvanta.Net.Protocol;
using Microsoft.Extensions.Logging;

namespace Korvanta.RoomDirectory;

/// <summary>
/// The room directory of a cluster: one activation holds every room server and every room's lobby record.
/// Its records live in memory only: when its silo goes, it comes up on another and the room servers, told by
/// their next heartbeat that they are unknown, register again with all their rooms.
/// </summary>
public interface IRoomDirectoryGrain : IGrainWithIntegerKey
{
    Task<RegistrationOutcome> Register(ServerRegistration registration, string token);
    Task<bool> Heartbeat(string serverId, string token, ServerLoad load);
    Task<bool> ApplyRooms(string serverId, string token, RoomChanges changes);
    Task Unregister(string serverId, string token);
    Task<RoomListPage> List(string gameVersion, long knownStamp, int max);
    /// <summary>What a lobby reads: the room list message its players get, unless unchanged since the stamp.</summary>
    Task<EncodedRoomList> ListEncoded(string gameVersion, long knownStamp);
    Task<Placement> Place(string gameVersion, string roomName, JoinMode mode, int expectedPlayers, string region);
    Task<string[]> ServedVersions();
    Task<DirectoryCounts> Counts();
    /// <summary>The process the directory runs in (the cluster check kills that silo).</summary>
    Task<int> HostProcessId();
}

public sealed class RoomDirectoryGrain : Grain, IRoomDirectoryGrain
{
    /// <summary>Seconds without a heartbeat after which a room server and its rooms are dropped.</summary>
    public const double HEARTBEAT_TIMEOUT_SECONDS = 3;

    static readonly Stopwatch Clock = Stopwatch.StartNew();
    readonly DirectoryBook book;
    readonly ILogger<RoomDirectoryGrain> logger;

    public RoomDirectoryGrain(ILogger<RoomDirectoryGrain> logger)
    {
        this.logger = logger;
        book = new DirectoryBook(HEARTBEAT_TIMEOUT_SECONDS, () => Clock.Elapsed.TotalSeconds, line => logger.LogInformation("{Line}", line));
    }

    public static IRoomDirectoryGrain Of(IGrainFactory grains) => grains.GetGrain<IRoomDirectoryGrain>(0);

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        logger.LogInformation("room directory active in process {Pid}", Environment.ProcessId);
        this.RegisterGrainTimer(() =>
        {
            book.Expire();
            return Task.CompletedTask;
        }, TimeSpan.FromMilliseconds(250), TimeSpan.FromMilliseconds(250));
        return Task.CompletedTask;
    }

    public Task<RegistrationOutcome> Register(ServerRegistration registration, string token) => Task.FromResult(book.Register(registration, token));
    public Task<bool> Heartbeat(string serverId, string token, ServerLoad load) => Task.FromResult(book.Heartbeat(serverId, token, load));
    public Task<bool> ApplyRooms(string serverId, string token, RoomChanges changes) => Task.FromResult(book.ApplyRooms(serverId, token, changes));

    public Task Unregister(string serverId, string token)
    {
        book.Unregister(serverId, token);
        return Task.CompletedTask;
    }

    public Task<RoomListPage> List(string gameVersion, long knownStamp, int max) => Task.FromResult(book.List(gameVersion ?? "", knownStamp, max));

    public Task<EncodedRoomList> ListEncoded(string gameVersion, long knownStamp) => Task.FromResult(book.ListEncoded(gameVersion ?? "", knownStamp));

    public Task<Placement> Place(string gameVersion, string roomName, JoinMode mode, int expectedPlayers, string region) =>
        Task.FromResult(book.Place(gameVersion ?? "", roomName ?? "", mode, expectedPlayers, region ?? ""));

    public Task<string[]> ServedVersions() => Task.FromResult(book.ServedVersions());
    public Task<DirectoryCounts> Counts() => Task.FromResult(book.Counts());
    public Task<int> HostProcessId() => Task.FromResult(Environment.ProcessId);
}
