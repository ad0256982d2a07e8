using Korvanta.Net;

namespace Korvanta.RoomServer;

/// <summary>What a room server tells the room directory about itself when it starts.</summary>
public sealed record RoomServerAnnouncement(int Port, IReadOnlyList<string> GameVersions, ushort ProtocolVersion, int MaxClients, int MaxRooms);

/// <summary>
/// One room as the lobby sees it: no password and nothing derived from one, only whether the room has one.
/// Invisible rooms are announced too (they can still be joined by name) but never listed.
/// </summary>
public sealed record DirectoryRoomRecord(string GameVersion, string Name, int PlayerCount, int MaxPlayers, bool IsOpen,
    bool IsVisible, bool IsLocked, IReadOnlyDictionary<string, object> LobbyProperties);

/// <summary>
/// Receives a room server's announcements for a room directory (several servers behind one lobby).
/// The server calls it from its own thread and never waits for the directory: an implementation hands the
/// work to a thread of its own and returns at once.
/// </summary>
public interface IRoomDirectoryPublisher
{
    /// <summary>The server listens; <paramref name="stats"/> may be read from any thread for its load.</summary>
    void Started(RoomServerAnnouncement announcement, Func<RoomServerStats> stats);
    /// <summary>Every room of the server, after one of them changed; at most four times a second. The list is the publisher's to keep.</summary>
    void RoomsChanged(IReadOnlyList<DirectoryRoomRecord> rooms);
    /// <summary>
    /// The server stopped. Graceful: it told its players, so the directory may forget it at once. Otherwise
    /// it stands for a crash: the publisher simply goes silent and the directory drops the server when its
    /// heartbeats stop.
    /// </summary>
    void Stopped(bool graceful);
}

public sealed partial class RoomServerHost
{
    IRoomDirectoryPublisher? directory;
    /// <summary>A room was created, closed or changed since the directory last heard of the rooms.</summary>
    bool directoryDirty;
    double lastDirectoryPublish = double.NegativeInfinity;

    void StartDirectory()
    {
        directory = options.Directory;
        if (directory == null) return;
        directoryDirty = true;
        try
        {
            var versions = acceptAnyVersion ? new[] { "*" } : acceptedVersions.ToArray();
            directory.Started(new RoomServerAnnouncement(Port, versions, Korvanta.Net.Protocol.ProtocolLimits.PROTOCOL_VERSION,
                options.MaxClients, options.MaxRooms), () => Stats);
        }
        catch (Exception e)
        {
            log($"room directory did not take the server's announcement: {e.Message}");
        }
    }

    void StopDirectory(bool graceful)
    {
        var publisher = directory;
        directory = null;
        if (publisher == null) return;
        try { publisher.Stopped(graceful); }
        catch (Exception e) { log($"room directory stop: {e.Message}"); }
    }

    /// <summary>Runs on the server thread each tick while a directory is set: at most four room snapshots a second.</summary>
    void PublishRooms(double now)
    {
        if (!directoryDirty || now - lastDirectoryPublish < 1.0 / Korvanta.Net.Protocol.ProtocolLimits.ROOM_LIST_UPDATES_PER_SECOND) return;
        directoryDirty = false;
        lastDirectoryPublish = now;
        var records = new List<DirectoryRoomRecord>(Volatile.Read(ref roomCount));
        foreach (var rooms in roomsByVersion.Values)
            foreach (var room in rooms.Values)
                records.Add(new DirectoryRoomRecord(room.GameVersion, room.Name, room.Players.Count, room.MaxPlayers, room.IsOpen,
                    room.IsVisible, room.IsLocked, room.LobbyVisibleProperties()));
        try { directory!.RoomsChanged(records); }
        catch (Exception e) { log($"room directory did not take the rooms: {e.Message}"); }
    }
}
