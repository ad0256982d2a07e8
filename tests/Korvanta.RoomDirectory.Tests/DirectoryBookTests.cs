/*
 * Checks the directory's bookkeeping in memory, with no network and no real time: which server
 * holds a room, who may change it, where a new room goes and what the lobby list shows. The usual
 * path is to Register a server under a token, report with ApplyRooms or Heartbeat under the same
 * token, and read the effect through Place, List or Counts. xUnit makes a new instance for each
 * test, so a test starts with an empty book and a clock at 0.
 */
using Korvanta.Net.Protocol;

namespace Korvanta.RoomDirectory.Tests;

public class DirectoryBookTests
{
    /// <summary>
    /// The test's clock, in seconds. The book reads it through the lambda below, so an assignment
    /// counts from the next call on and time stands still in between.
    /// </summary>
    double now;
    readonly DirectoryBook book;

    public DirectoryBookTests() => book = new DirectoryBook(3, () => now);

    /// <summary>
    /// The port is parsed from whatever follows the last colon, so an id must end in a colon and a
    /// number: "eu1:1" gives port 1. With no versions named, the server serves 1.1 alone.
    /// </summary>
    static ServerRegistration Server(string id, string region = "eu", int capacity = 100, params string[] versions) =>
        new(id, "127.0.0.1", int.Parse(id[(id.LastIndexOf(':') + 1)..]), region, ProtocolLimits.PROTOCOL_VERSION,
            versions.Length == 0 ? ["1.1"] : versions, capacity, 50);

    /// <summary>
    /// By default a room that can be joined, with 1 of 10 seats taken. The record is given open
    /// before visible, the reverse of this helper's order, so callers name those arguments.
    /// </summary>
    static LobbyRoom Room(string name, int players = 1, bool visible = true, bool open = true, int max = 10, string version = "1.1") =>
        new(version, name, players, max, open, visible, false, []);

    /// <summary>
    /// Sends a full snapshot, marked by the true, with nothing in the list of removals. The
    /// assertion covers the token: records refused one by one do not make ApplyRooms return false,
    /// as the tests that count RejectedUpdates show.
    /// </summary>
    void Snapshot(string id, string token, params LobbyRoom[] rooms) =>
        Assert.True(book.ApplyRooms(id, token, new RoomChanges(true, rooms, [])));

    [Fact]
    public void A_live_servers_id_cannot_be_taken_and_its_rooms_cannot_be_changed_by_another_token()
    {
        Assert.Equal(RegistrationOutcome.Registered, book.Register(Server("a:1"), "token-a"));
        // The registration is identical and the id's owner is live, so the token alone decides.
        Assert.Equal(RegistrationOutcome.IdTaken, book.Register(Server("a:1"), "intruder"));
        Snapshot("a:1", "token-a", Room("race"));

        // An accepted empty snapshot would wipe the room. The count of 1 below shows that neither
        // this nor the Unregister under the wrong token had an effect.
        Assert.False(book.ApplyRooms("a:1", "intruder", new RoomChanges(true, [], [])));
        Assert.False(book.Heartbeat("a:1", "intruder", new ServerLoad(0, 0)));
        book.Unregister("a:1", "intruder");
        Assert.Equal(1, book.Counts().Rooms);

        // After its heartbeats stop, the id may be registered anew (a restarted server has a new token).
        now = 10;
        // The old server was last heard at 0, and 10 is past the timeout of 3. Register frees the
        // id by itself, with no call to Expire before it, and the old server's rooms go with it.
        Assert.Equal(RegistrationOutcome.Registered, book.Register(Server("a:1"), "token-b"));
        Assert.Equal(0, book.Counts().Rooms);
    }

    [Fact]
    public void A_server_cannot_take_over_a_room_another_live_server_holds_nor_announce_a_version_it_does_not_serve()
    {
        book.Register(Server("a:1"), "ta");
        book.Register(Server("b:2"), "tb");
        Snapshot("a:1", "ta", Room("race", players: 3));
        Snapshot("b:2", "tb", Room("race", players: 9), Room("other", version: "2.0"));

        var counts = book.Counts();
        Assert.Equal(1, counts.Rooms);
        Assert.Equal(1, counts.RoomsPerServer["a:1"]);
        // Both records of b:2 are refused: "race" because a:1 holds it, and "other" because b:2
        // registered for 1.1 and not 2.0. The list therefore still shows a:1's 3 players and not
        // 9.
        Assert.Equal(2, counts.RejectedUpdates);
        Assert.Equal(3, book.List("1.1", 0, 10).Rooms!.Single().PlayerCount);
    }

    [Fact]
    public void A_server_whose_heartbeats_stop_is_dropped_with_its_rooms_within_the_timeout()
    {
        book.Register(Server("a:1"), "ta");
        book.Register(Server("b:2"), "tb");
        Snapshot("a:1", "ta", Room("one"), Room("two"));
        Snapshot("b:2", "tb", Room("three"));
        now = 2.5;
        Assert.True(book.Heartbeat("b:2", "tb", new ServerLoad(1, 1)));
        now = 3.5;
        // At 3.5 the last sign of a:1 is 3.5 seconds old, over the limit of 3, while b:2 was heard
        // 1 second ago. So one server is dropped, and "three" is the room that stays.
        Assert.Equal(1, book.Expire());

        Assert.Equal(["three"], book.List("1.1", 0, 10).Rooms!.Select(r => r.Name));
        Assert.False(book.Heartbeat("a:1", "ta", new ServerLoad(0, 0))); // told to register again
        Assert.Equal(PlacementOutcome.NotFound, book.Place("1.1", "one", JoinMode.JoinOnly, 10, "eu").Outcome);
    }

    [Fact]
    public void New_rooms_go_to_the_least_loaded_server_of_the_region_and_a_placed_name_stays_with_its_server()
    {
        book.Register(Server("eu1:1", "eu"), "t1");
        book.Register(Server("eu2:2", "eu"), "t2");
        book.Register(Server("us:3", "us"), "t3");
        // The first number is the client count, giving loads of 55, 20 and 0. The idle us server
        // is passed over below because the eu region is asked for.
        book.Heartbeat("eu1:1", "t1", new ServerLoad(55, 3));
        book.Heartbeat("eu2:2", "t2", new ServerLoad(20, 1));
        book.Heartbeat("us:3", "t3", new ServerLoad(0, 0));

        var first = book.Place("1.1", "race", JoinMode.JoinOrCreate, 10, "eu");
        Assert.Equal((PlacementOutcome.New, "eu2:2"), (first.Outcome, first.ServerId));
        // A second player asks before the server has announced the room: same server, not a second room.
        var second = book.Place("1.1", "race", JoinMode.JoinOrCreate, 10, "eu");
        Assert.Equal((PlacementOutcome.Existing, "eu2:2"), (second.Outcome, second.ServerId));
        // The name counts as taken from the moment it is placed, before a server has announced the
        // room, so a create that must be the first is refused.
        Assert.Equal(PlacementOutcome.AlreadyExists, book.Place("1.1", "race", JoinMode.CreateOnly, 10, "eu").Outcome);

        // Seats promised since the last heartbeat count as load: 20 + 10 + 3 × 10 passes eu1's 55.
        for (int i = 0; i < 3; i++) book.Place("1.1", $"more-{i}", JoinMode.JoinOrCreate, 10, "eu");
        Assert.Equal("eu1:1", book.Place("1.1", "next", JoinMode.JoinOrCreate, 10, "eu").ServerId);
        // A region without servers still gets a room somewhere.
        Assert.Equal(PlacementOutcome.New, book.Place("1.1", "asia", JoinMode.JoinOrCreate, 10, "asia").Outcome);
    }

    [Theory]
    [InlineData("2.0", 0)] // nobody serves it
    [InlineData("1.1", 100)] // every server full
    public void Without_a_server_that_serves_the_version_and_has_space_there_is_no_placement(string version, int clients)
    {
        book.Register(Server("a:1", capacity: 100), "ta");
        // In the first row the server is empty but serves 1.1 alone. In the second it serves the
        // version, but 100 clients fill its capacity of 100.
        book.Heartbeat("a:1", "ta", new ServerLoad(clients, 0));
        Assert.Equal(PlacementOutcome.NoServer, book.Place(version, "race", JoinMode.JoinOrCreate, 10, "eu").Outcome);
    }

    [Fact]
    public void The_list_holds_visible_rooms_of_one_version_with_joinable_ones_first_and_says_when_nothing_changed()
    {
        book.Register(Server("a:1", versions: ["1.1", "2.0"]), "ta");
        // The names are chosen so that plain name order would put "a-full" first. "d-open" leads
        // because it can be joined, and the full and the closed room follow by name.
        Snapshot("a:1", "ta", Room("a-full", players: 10), Room("b-hidden", visible: false), Room("c-closed", open: false),
            Room("d-open"), Room("e-other-version", version: "2.0"));

        var page = book.List("1.1", 0, 10);
        Assert.Equal(["d-open", "a-full", "c-closed"], page.Rooms!.Select(r => r.Name));
        // Null stands for no change since the stamp, which differs from an empty list. Passing 0
        // asks for the list whatever its state.
        Assert.Null(book.List("1.1", page.Stamp, 10).Rooms);
        // The limit cuts after sorting, so the one room left is the joinable one.
        Assert.Equal(["d-open"], book.List("1.1", 0, 1).Rooms!.Select(r => r.Name));
        // What a lobby sends its players is the same list, as one room list message, unchanged since the stamp.
        var message = book.ListEncoded("1.1", 0);
        // The reader moves forward through the bytes, so the fields must be taken in wire order:
        // type, a 16-bit count, then that many rooms.
        var reader = new WireReader(message.Message!);
        Assert.Equal((byte)MessageType.RoomList, reader.ReadByte());
        int count = reader.ReadUShort();
        Assert.Equal(["d-open", "a-full", "c-closed"], Enumerable.Range(0, count).Select(_ => Codec.ReadRoomInfo(reader).Name));
        Assert.Null(book.ListEncoded("1.1", message.Stamp).Message);
        // Hidden rooms are still found by name.
        Assert.Equal(PlacementOutcome.Existing, book.Place("1.1", "b-hidden", JoinMode.JoinOnly, 0, "eu").Outcome);

        // The false marks a change and not a snapshot: "d-open" is updated, "a-full" is removed,
        // and "c-closed" stays although it is not mentioned.
        Assert.True(book.ApplyRooms("a:1", "ta", new RoomChanges(false, [Room("d-open", players: 2)], [new RoomKey("1.1", "a-full")])));
        var changed = book.List("1.1", page.Stamp, 10);
        Assert.NotEqual(page.Stamp, changed.Stamp);
        Assert.Equal([("d-open", 2), ("c-closed", 1)], changed.Rooms!.Select(r => (r.Name, r.PlayerCount)));
    }

    [Fact]
    public void Out_of_limit_records_from_a_server_are_refused_and_the_rest_kept()
    {
        book.Register(Server("a:1"), "ta");
        // Three of the four are refused: a name one character over the limit, an empty name, and
        // 500 players in a room for 10. The refusals do not take "fine" down with them.
        Snapshot("a:1", "ta", Room(new string('x', ProtocolLimits.MAX_ROOM_NAME_LENGTH + 1)), Room(""), Room("fine"), Room("crowd", players: 500));
        Assert.Equal(1, book.Counts().Rooms);
        Assert.Equal(3, book.Counts().RejectedUpdates);
    }
}
