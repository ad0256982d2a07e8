/*
 * Checks what a room server tells its directory publisher, using a recorder in place of a real
 * directory and one client connected straight to the server. The test follows a single hidden,
 * password-protected room from creation to closing, then stops the server, reading the recorder
 * after each stage.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Korvanta.Net;
using Korvanta.RoomServer;

namespace Korvanta.RoomDirectory.Tests;

public class RoomServerPublishTests
{
    sealed class RecordingPublisher : IRoomDirectoryPublisher
    {
        public RoomServerAnnouncement? Announcement;
        /// <summary>
        /// A concurrent queue, since the server publishes from its own threads while the test
        /// reads.
        /// </summary>
        public readonly ConcurrentQueue<IReadOnlyList<DirectoryRoomRecord>> Snapshots = new();
        /// <summary>
        /// Null until Stopped is called, so the final assertion also fails if the call never comes.
        /// </summary>
        public bool? StoppedGracefully;
        public void Started(RoomServerAnnouncement announcement, Func<RoomServerStats> stats) => Announcement = announcement;
        public void RoomsChanged(IReadOnlyList<DirectoryRoomRecord> rooms) => Snapshots.Enqueue(rooms);
        public void Stopped(bool graceful) => StoppedGracefully = graceful;
        /// <summary>
        /// Null before the first snapshot, so waiting for a count of 0 cannot succeed merely
        /// because nothing was published.
        /// </summary>
        public IReadOnlyList<DirectoryRoomRecord>? Last => Snapshots.LastOrDefault();
    }

    static bool WaitUntil(RoomClient client, Func<bool> condition, double seconds = 5)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            client.Service();
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return condition();
    }

    [Fact]
    public void A_room_server_announces_every_room_hidden_ones_included_without_passwords_and_drops_closed_ones()
    {
        var publisher = new RecordingPublisher();
        using var server = new RoomServerHost(new RoomServerOptions
        {
            Port = 0, BindAddress = "127.0.0.1", AcceptedVersions = ["1.1"], SendThreads = 1, MaxClients = 10, MaxRooms = 7,
            Log = _ => { }, Directory = publisher,
        });
        Assert.True(server.Start());
        // Read without waiting, so Started must have been called before Start returns. The limits
        // 10 and 7 differ so that swapped values would show.
        Assert.Equal((server.Port, 10, 7), (publisher.Announcement!.Port, publisher.Announcement.MaxClients, publisher.Announcement.MaxRooms));

        using var client = new RoomClient(new RoomClientSettings { Host = "127.0.0.1", Port = server.Port, Log = _ => { } });
        Assert.True(client.Connect("1.1"));
        Assert.True(WaitUntil(client, () => client.State == ClientState.ConnectedToMaster));
        // Only "m" is named for the lobby, so "w" must be absent from the published record.
        var options = new RoomOptions { MaxPlayers = 6, IsVisible = false, CustomRoomProperties = { ["m"] = "Desert", ["w"] = 2 }, CustomRoomPropertiesForLobby = ["m"] };
        Assert.True(client.JoinOrCreateRoom("hidden", options, password: "hunter2"));
        Assert.True(WaitUntil(client, () => client.InRoom));

        Assert.True(WaitUntil(client, () => publisher.Last?.Count == 1));
        var record = publisher.Last![0];
        // The last three flags read open, not visible and locked; the lock reflects the password
        // given on joining.
        Assert.Equal(("1.1", "hidden", 1, 6, true, false, true), (record.GameVersion, record.Name, record.PlayerCount, record.MaxPlayers, record.IsOpen, record.IsVisible, record.IsLocked));
        // Only the properties the room lists in the lobby, and nothing of the password.
        Assert.Equal(["m"], record.LobbyProperties.Keys);
        Assert.DoesNotContain("hunter2", string.Join("|", record.Name, string.Join(",", record.LobbyProperties.Values)));

        // The sole player leaves, which empties the room and should produce a snapshot without it.
        Assert.True(client.LeaveRoom());
        Assert.True(WaitUntil(client, () => publisher.Last?.Count == 0), "the closed room is still announced");
        // Stopped explicitly, ahead of the disposal at the end of the method, so the recorded flag
        // can still be checked.
        server.Stop();
        Assert.True(publisher.StoppedGracefully);
    }
}
