/*
 * Checks the rules for input from other players piece by piece, mostly by calling the code
 * directly and without a room server. Texts, room names and poses go in raw, and the tests compare
 * what comes out or is refused. Movement and gesture tests set the fields an update would fill,
 * then call Follow or Step with chosen times, so results do not depend on the clock. Only the
 * local network search uses real sockets, on loopback.
 */
using System.Net;
using System.Numerics;
using Korvanta.Engine;
using Korvanta.Game.Car;
using Korvanta.Game.Foundation;
using Korvanta.Game.Multiplayer;
using Korvanta.Net;

namespace Korvanta.Game.Tests.Multiplayer;

/// <summary>Room records, the room list's filters, texts from other players, and how remote cars and characters move.</summary>
public class PeerInputTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so every case gets its own host, disposed
    /// when the case ends. No test refers to the field; it is held for its lifetime alone.
    /// </summary>
    private readonly GameHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Control characters and direction marks are treated differently: the two controls in the bell
    /// case leave one space between the words, while the override in "evil…exe.txt" vanishes and
    /// its neighbours close up. Runs of whitespace shrink to one space and the ends are trimmed.
    /// </summary>
    [Theory]
    [InlineData("Ali", "Ali")]
    [InlineData("  Ali\t\n Baba  ", "Ali Baba")]
    [InlineData("evil\u202Eexe.txt", "evilexe.txt")]            // right-to-left override
    [InlineData("\u2066hidden\u2069 name\u200F", "hidden name")] // isolates and a direction mark
    [InlineData("bell\u0007\u0000null", "bell null")]
    [InlineData("سالم", "سالم")]
    public void Texts_from_other_players_lose_control_and_direction_marks(string raw, string shown) =>
        Assert.Equal(shown, PeerText.Name(raw));

    /// <summary>
    /// Dropping the first half leaves two spaces between the words, which then shrink to one; the
    /// second half goes from the end.
    /// </summary>
    [Fact]
    public void A_broken_surrogate_half_is_dropped() => Assert.Equal("lone half", PeerText.Name("lone " + (char)0xD800 + " half" + (char)0xDC00));

    [Fact]
    public void Texts_from_other_players_are_cut_to_their_length_without_splitting_a_character()
    {
        Assert.Equal(PeerText.MAX_CHAT, PeerText.Chat(new string('x', 5000)).Length);
        // Each emoji takes two chars, 80 in all, so a cut by char count could land inside a pair.
        // A high surrogate at the end would show that it did.
        var emoji = string.Concat(Enumerable.Repeat("😀", 40));
        var cut = PeerText.Name(emoji);
        Assert.True(cut.Length <= PeerText.MAX_NAME);
        Assert.False(char.IsHighSurrogate(cut[^1]));
    }

    [Fact]
    public void A_room_record_prints_back_to_the_same_name_and_carries_no_password()
    {
        var r = new RoomNameRecord("سالم", "Dunes \"night\"", GameConstants.E_Rumah_SCENE_NAME, "NightSnow");
        var name = r.Print();
        // The printed text is itself the room's name, by which rooms are found and joined, so key
        // order and escaping must stay exact: inner quotes are escaped and Arabic letters are left
        // as they are.
        Assert.Equal("{\"pn\":\"سالم\",\"rn\":\"Dunes \\\"night\\\"\",\"m\":\"SC_Rumah\",\"w\":\"NightSnow\"}", name);
        var back = RoomNameRecord.TryParse(name, out _)!;
        Assert.Equal(r, back);
        Assert.Equal(name, back.Print());
        Assert.DoesNotContain("\"p\"", name);
    }

    /// <summary>
    /// Covers empty text, text that is not JSON, an array, a creator of the wrong type, a missing
    /// creator and a nested object. Each must give null; an exception would fail the case.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"pn\":1,\"rn\":\"a\",\"m\":\"SC_Bahrah\",\"w\":\"Sun\"}")]
    [InlineData("{\"rn\":\"a\",\"m\":\"SC_Bahrah\",\"w\":\"Sun\"}")]
    [InlineData("{\"pn\":{\"x\":{\"y\":1}},\"rn\":\"a\"}")]
    public void A_room_name_that_is_no_record_is_not_read(string name) => Assert.Null(RoomNameRecord.TryParse(name, out _));

    private static RoomInfo Room(string creator, string title, string map, int players, int max, bool locked = false) =>
        new(new RoomNameRecord(creator, title, map, "Sun").Print(), players, max, true, locked, new Dictionary<string, object>());

    /// <summary>
    /// Shared by the filter and row tests, whose expected titles follow this order. The last
    /// entry's name is no record, so every filter call has exactly one room to skip and log.
    /// </summary>
    private static readonly RoomInfo[] Lobby =
    {
        Room("Ali", "Dunes", GameConstants.E_Bahrah_SCENE_NAME, 1, 8),
        Room("Omar", "Night Run", GameConstants.E_Rumah_SCENE_NAME, 8, 8),    // full
        Room("sara", "DUNES", GameConstants.E_Bahrah_SCENE_NAME, 2, 4, locked: true),
        new("garbage{", 1, 8, true, false, new Dictionary<string, object>()),
    };

    [Theory]
    [InlineData("", "", "Dunes,DUNES")]                       // every map: full rooms are not listed
    [InlineData(GameConstants.E_Rumah_SCENE_NAME, "", "Night Run")] // one map: full rooms are listed (without a join button)
    [InlineData(GameConstants.E_Bahrah_SCENE_NAME, "", "Dunes,DUNES")]
    [InlineData("", "Dunes", "Dunes")]                        // the search is case-sensitive
    [InlineData("", "dunes", "")]
    [InlineData("", "sar", "DUNES")]                          // and looks at the creator too
    [InlineData(GameConstants.E_AlAhsa_SCENE_NAME, "", "")]
    public void The_room_list_filters_by_map_and_text(string map, string search, string titles)
    {
        var logged = new List<string>();
        var rows = RoomsListPanel.Filter(Lobby, map, search, logged.Add);
        // Titles are joined in list order, so the order is checked too, and an empty string means
        // no rows.
        Assert.Equal(titles, string.Join(",", rows.Select(r => r.roomName)));
        Assert.Single(logged);   // the room whose name is not a record, skipped with a line
    }

    [Fact]
    public void A_full_room_has_no_join_button_and_a_locked_one_says_private()
    {
        var canvas = Korvanta.Engine.UI.UIFactory.Canvas("c");
        var column = Korvanta.Engine.UI.UIFactory.Column(canvas, "col");
        var list = canvas.AddComponent<RoomsListPanel>();
        list.Build(column);
        // The full room (8 of 8) is listed here because a map is chosen; with no map it would be
        // filtered out before its button could be checked.
        list.ShowRooms(RoomsListPanel.Filter(Lobby, GameConstants.E_Rumah_SCENE_NAME, ""));
        var row = list.scrollItemList.Single();
        Assert.False(row.joinButton!.GameObject.ActiveSelf);
        // A second call on the same panel replaces the first rows. The search matches just the
        // locked room, which has 2 of 4 players and so keeps its button. Afterwards one item is in
        // use and the others wait in the pool, which together must make POOL_SIZE.
        list.ShowRooms(RoomsListPanel.Filter(Lobby, "", "DUNES"));
        Assert.True(list.scrollItemList.Single().joinButton!.GameObject.ActiveSelf);
        // in whatever language an earlier test left the game
        Assert.Equal(Korvanta.Game.Foundation.LocalizationManager.Text("OnlinePrivate", "Private"), list.scrollItemList.Single().lockImage!.Text);
        // items are recycled, not made anew
        Assert.Equal(RoomsListPanel.POOL_SIZE, list.scrollItemList.Count + list.poolElemntList.Count);
    }

    [Theory]
    [InlineData(14.9f, false)]
    [InlineData(15.1f, true)]
    [InlineData(200f, true)]
    public void A_remote_car_glides_within_15_units_and_jumps_beyond(float distance, bool snaps)
    {
        var car = new GameObject("car");
        var sync = car.AddComponent<CarNetworkSync>();
        // The car starts at the origin, so this is also the gap to close.
        sync.correctPlayerPos = new Vector3(distance, 0, 0);
        sync.correctPlayerRot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        sync.currentVelocity = Vector3.Zero;
        sync.hasPose = true;
        // Equal to the time passed to Follow, so no time has gone by and nothing is projected. At
        // 14.9 units one step then moves 14.9 × 5 × 0.02 = 1.49, while at 15.1 the car lands
        // exactly on the target.
        sync.updateTime = 10f;
        sync.Follow(10f, 0.02f);
        if (snaps) Assert.Equal(sync.correctPlayerPos, car.Transform.Position);
        else Assert.Equal(distance * 5 * 0.02f, car.Transform.Position.X, 3);   // one step of the blend toward the target
    }

    [Fact]
    public void The_glide_aims_where_the_car_has_got_to_since_the_update()
    {
        var car = new GameObject("car");
        var sync = car.AddComponent<CarNetworkSync>();
        // Half a second at 10 units per second adds 5 to this z. The gap from the origin is then
        // 10, under the 15 at which the car would jump, so the result comes from the glide.
        sync.correctPlayerPos = new Vector3(0, 0, 5);
        sync.currentVelocity = new Vector3(0, 0, 10);
        sync.hasPose = true;
        sync.updateTime = 1f;
        sync.Follow(1.5f, 0.2f);   // projected to z = 10, blended all the way (5 × 0.2)
        Assert.Equal(10f, car.Transform.Position.Z, 3);
    }

    [Fact]
    public void Unusable_poses_are_refused()
    {
        // The three helpers refuse in different ways: Usable answers false, Rotation gives null
        // and Velocity gives zero. Being finite is not enough, as 1e9 is refused too. A quaternion
        // of length 1.2 is brought to unit length and kept, but one of length zero has no
        // direction to keep.
        Assert.False(PeerPose.Usable(new Vector3(float.NaN, 0, 0)));
        Assert.False(PeerPose.Usable(new Vector3(0, float.PositiveInfinity, 0)));
        Assert.False(PeerPose.Usable(new Vector3(1e9f, 0, 0)));
        Assert.True(PeerPose.Usable(new Vector3(500, 20, -800)));
        Assert.Null(PeerPose.Rotation(new Quaternion(0, 0, 0, 0)));
        Assert.Null(PeerPose.Rotation(new Quaternion(float.NaN, 0, 0, 1)));
        Assert.Equal(Quaternion.Identity, PeerPose.Rotation(new Quaternion(0, 0, 0, 1.2f)));
        Assert.Equal(Vector3.Zero, PeerPose.Velocity(new Vector3(0, 0, 5000)));
    }

    [Fact]
    public void Two_presses_of_a_gesture_between_updates_play_it_once()
    {
        var ch = new GameObject("character");
        var anim = ch.AddComponent<CharacterAnimator>();
        var net = ch.AddComponent<ThirPersonNetwork>();
        net.animator = anim;
        // Counters are indexed by gesture: 0 starts Dance and 1 starts Box. The three steps show
        // that the second press is not left over to be played by a later step.
        net.currentRemoteCounters[0] = 2;   // dance pressed twice since the last update
        net.Step(0.016f);
        net.Step(0.016f);
        net.Step(0.016f);
        Assert.Equal(1, anim.StartedCount.GetValueOrDefault("Dance"));
        net.currentRemoteCounters[1] = 1;   // then box once
        net.Step(0.016f);
        Assert.Equal(1, anim.StartedCount.GetValueOrDefault("Box"));
        Assert.DoesNotContain(ch.Children, c => c.ActiveSelf);   // hidden until its owner gets out of the car
    }

    [Fact]
    public void Every_seat_of_a_room_starts_on_its_own_place()
    {
        // All twelve seats share one base position, so any distance between them comes from the
        // seat number alone. The loops compare each pair once, 66 in all.
        var places = Enumerable.Range(1, 12).Select(a => RoomService.SpawnSlot(new Vector3(10, 0, 10), Quaternion.Identity, a)).ToList();
        for (int i = 0; i < places.Count; i++)
            for (int j = i + 1; j < places.Count; j++)
                Assert.True(Vector3.Distance(places[i], places[j]) > 4f, $"seats {i + 1} and {j + 1} are too close");
    }

    [Fact]
    public void The_eleventh_chat_line_pushes_out_the_first()
    {
        var panel = new GameObject("chat").AddComponent<ChatPanel>();
        for (int i = 1; i <= 11; i++) panel.Add("line " + i);
        Assert.Equal(ChatPanel.MAX_LINES, panel.messages.Count);
        Assert.Equal("line 2", panel.messages[0]);
        Assert.Equal("line 11", panel.messages[^1]);
    }

    [Fact]
    public void A_game_on_the_local_network_is_found_on_loopback_and_its_answer_is_no_larger_than_the_question()
    {
        // Port 0 lets the system choose a free port, which the search then reads from
        // responder.Port. 5099 is just the game port being announced, and nothing needs to listen
        // on it here.
        using var responder = LanDiscoveryResponder.Start(0, 5099, "127.0.0.1", "Host\u202E")!;
        Assert.NotNull(responder);
        using var search = LanSearch.Start(new[] { new IPEndPoint(IPAddress.Loopback, responder.Port) }, broadcast: false, seconds: 2)!;
        // Answers are picked up by Poll, so the loop has to keep calling it. It gives up after
        // about two seconds, in step with the search's own limit.
        for (int i = 0; i < 200 && search.Found.Count == 0; i++) { search.Poll(); Thread.Sleep(10); }
        var found = Assert.Single(search.Found);
        Assert.Equal(5099, found.Port);
        Assert.Equal("127.0.0.1", found.Address);
        Assert.Equal("Host", found.HostName);
        Assert.Equal(1, responder.Answers);
        // Even a 500-character name yields a datagram of the fixed size, so the length of the
        // host's name cannot make an answer grow.
        Assert.Equal(LanDiscovery.DATAGRAM_SIZE, LanDiscovery.Encode(LanDiscovery.ANSWER, "1.1", 5099, new string('n', 500)).Length);
    }
}
