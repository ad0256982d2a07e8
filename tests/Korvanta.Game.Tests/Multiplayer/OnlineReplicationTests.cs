/*
 * Runs multiplayer scenes end to end: each test builds its own OnlineKit, opens the lobby, lets
 * raw peers create a room or the game create one itself, waits for the map, then compares what the
 * game shows with what the peers sent. Peers feed cars through Drive, which ties a PeerCar's
 * fields to the outgoing stream. Peers are serviced only inside the kit's Until and Pump, so
 * nothing a test sends can be checked before one of these has run. Where something should happen,
 * tests wait with Until; where nothing should, they Pump for a fixed time and then assert.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Korvanta.Engine;
using Korvanta.Engine.Rendering;
using Korvanta.Game.Car;
using Korvanta.Game.Foundation;
using Korvanta.Game.Multiplayer;
using Korvanta.Net;
using Korvanta.Net.Protocol;

namespace Korvanta.Game.Tests.Multiplayer;

/// <summary>Other players in the map: their cars and what they send, hostile or not, against a real room server on loopback.</summary>
public class OnlineReplicationTests
{
    private const string Bahrah = GameConstants.E_Bahrah_SCENE_NAME;

    /// <summary>A car of a peer: what it streams is whatever the test sets here.</summary>
    private sealed class PeerCar
    {
        /// <summary>
        /// Lies about 43 units from the (5, 1, 5) where Drive creates the car, so a remote car
        /// found here must have used the stream. Write reads the fields at each update, so a change
        /// in mid-test goes out with the next one.
        /// </summary>
        public Vector3 Position = new(30, 2, 40);
        public Quaternion Rotation = Quaternion.Identity;
        public bool LowBeam = true;
        /// <summary>
        /// When set, replaces the whole update, so a test can send values of the wrong number or
        /// type.
        /// </summary>
        public Action<StateStreamWriter>? Override;
        public NetworkObject Object = null!;

        /// <summary>
        /// Values carry no names, so their order and types are the contract with the reading side:
        /// seven floats, two ints, four bools (the third is the low beam), an int, position,
        /// rotation, velocity and a last bool. Moving one shifts the meaning of those after it.
        /// </summary>
        public void Write(StateStreamWriter w)
        {
            if (Override != null) { Override(w); return; }
            for (int i = 0; i < 7; i++) w.SendNext(0.5f);
            w.SendNext(2); w.SendNext(1);
            w.SendNext(false); w.SendNext(true); w.SendNext(LowBeam); w.SendNext(false);
            w.SendNext(0);
            w.SendNext(Position); w.SendNext(Rotation); w.SendNext(Vector3.Zero); w.SendNext(true);
        }
    }

    /// <summary>
    /// Starts from the local player's own customisation, so the result has the full set of keys,
    /// and replaces just the colour and the name. Needs a booted game, since CarData.instance is
    /// dereferenced. The name ends in a right-to-left override that the display has to drop.
    /// </summary>
    private static string Customization(string bodyColour)
    {
        var json = JsonNode.Parse(CarData.instance!.getCustomizationsJSON())!.AsObject();
        json[GameConstants.CAR_COLOR_KEY] = bodyColour;
        json[GameConstants.NAME_TEXT_KEY] = "Peer\u202E";
        return json.ToJsonString();
    }

    private static PeerCar Drive(RoomClient peer, string json, string template = "NetworkCars/CAR_Sedan")
    {
        var car = new PeerCar();
        car.Object = peer.Instantiate(template, new Vector3(5, 1, 5), Quaternion.Identity, 0, new object[] { json })!;
        Assert.NotNull(car.Object);
        // Hooked up after Instantiate because the network object does not exist before it. The
        // lambda holds the PeerCar, which is how later edits to its fields reach the stream.
        car.Object.WriteStream = (_, w) => car.Write(w);
        return car;
    }

    /// <summary>
    /// Searches the scene anew at each call, so it can be polled while cars appear. The player's
    /// own car and destroyed ones are left out.
    /// </summary>
    private static List<CarNetworkSync> RemoteCars() =>
        GameObject.FindObjectsOfType<CarNetworkSync>().Where(c => !c.IsMine && !c.IsDestroyed).ToList();

    [Fact]
    public void A_late_joiner_sees_a_car_as_it_is_now_in_its_colours_and_its_owner_alone_moves_it()
    {
        using var k = new OnlineKit();
        k.OpenLobby();
        int coins = PlayerData.instance!.CoinsAvailable;
        var owner = k.PeerInRoom("Peer", OnlineKit.Record());
        owner.SerializationRate = owner.SendRate = 40;
        var json = Customization("1E64F0FF");
        var car = Drive(owner, json);
        k.Pump(0.5);   // the room holds its latest state before the game arrives
        k.GameJoins(OnlineKit.Record());
        Assert.True(k.InMap(Bahrah));
        // Waits for hasPose as well as the car, because the position check below means nothing
        // until a streamed pose has arrived.
        Assert.True(k.Until(() => RemoteCars().Count == 1 && RemoteCars()[0].hasPose));
        var remote = RemoteCars()[0];
        k.Pump(0.3);
        // far from where it was created, so it jumped to the streamed place at once
        Assert.True(Vector3.Distance(remote.Transform.Position, car.Position) < 2f, $"the car is at {remote.Transform.Position}");
        Assert.True(remote.lowBeamHeadLightsOn);
        Assert.True(remote.body!.IsKinematic);   // driven by the stream, not fought by local physics
        var paint = remote.carParametersInitializer!.colorableMaterials![0].Color;
        // The text is read as RRGGBBAA: 1E is 30/255, 64 is 100/255, F0 is 240/255 and FF is full
        // alpha.
        Assert.Equal(new Color(0x1E / 255f, 0x64 / 255f, 0xF0 / 255f, 1f).ToString(), paint.ToString());
        Assert.Equal("Peer", PeerText.Name(remote.carParametersInitializer.nameText!.Text));

        // a stream of nonsense moves nothing
        var good = remote.Transform.Position;
        car.Position = new Vector3(float.NaN, 0, 0);
        k.Pump(0.4);
        car.Position = new Vector3(1e9f, 0, 0);
        k.Pump(0.4);
        // Three ints arrive where seven floats should begin. The override stays set, so this car
        // streams nothing usable for the rest of the test.
        car.Override = w => { w.SendNext(1); w.SendNext(2); w.SendNext(3); };
        k.Pump(0.4);
        // The counter covers all three kinds of nonsense and needs just one refusal; the distance
        // check then shows that none of them carried the car away.
        Assert.True(remote.rejectedUpdates > 0);
        Assert.True(Vector3.Distance(remote.Transform.Position, good) < 1f);

        // only the owner says whether its driver sits in it
        var other = k.Peer("Other");
        var record = OnlineKit.Record();
        Assert.True(other.JoinRoom(record.Print()));
        // The RPC is addressed by view id, so the third player must first know the car's network
        // object.
        Assert.True(k.Until(() => other.InRoom && other.GetNetworkObject(car.Object.ViewId) != null));
        other.Rpc(car.Object.ViewId, CarNetworkSync.ActiveBikeCharacterRPC, RpcTarget.All, false);
        k.Pump(0.4);
        Assert.True(remote.activationCharacer);
        // The same call from the owner takes effect, which proves that the earlier one was ignored
        // for its sender and not because the RPC does nothing.
        owner.Rpc(car.Object.ViewId, CarNetworkSync.ActiveBikeCharacterRPC, RpcTarget.All, false);
        Assert.True(k.Until(() => !remote.activationCharacer));
        // and the player's own car cannot be touched: its stream is never read from the others
        var mine = CarData.instance!.currentCar!.GetComponent<CarNetworkSync>()!;
        Assert.True(mine.IsMine);
        Assert.False(mine.carParametersInitializer!.nameText?.Visible ?? false);   // the player's own name is not over the player's own car
        other.Rpc(mine.networkObject!.ViewId, CarNetworkSync.ActiveBikeCharacterRPC, RpcTarget.All, false);
        k.Pump(0.3);
        Assert.True(mine.activationCharacer);
        Assert.Equal(coins, PlayerData.instance.CoinsAvailable);
    }

    [Fact]
    public void Unknown_objects_and_unreadable_customisations_from_a_peer_are_skipped_or_built_plain()
    {
        using var k = new OnlineKit();
        k.OpenLobby();
        var peer = k.PeerInRoom("Peer", OnlineKit.Record());
        k.GameJoins(OnlineKit.Record());
        Assert.True(k.InMap(Bahrah));
        // Instantiate succeeds on the peer's side even for a template the game will not build, so
        // Drive's own assertion holds here. Of the four objects, just the two sedans may appear in
        // the game.
        Drive(peer, "{\"cC\":", "NetworkCars/CAR_Nope");
        Drive(peer, "{\"cC\":", "../../etc/passwd");
        Drive(peer, "{ not json at all");
        var plain = peer.Instantiate("NetworkCars/CAR_Sedan", Vector3.Zero, Quaternion.Identity, 0, new object[] { 42 });
        Assert.NotNull(plain);
        Assert.True(k.Until(() => RemoteCars().Count == 2));
        // Runs on after the count reaches two, so that a third car arriving late would still be
        // caught.
        k.Pump(0.3);
        Assert.Equal(2, RemoteCars().Count);   // the two real car templates, each with its plain look
        Assert.Equal(GameConstants.E_Bahrah_SCENE_NAME, k.Game.Host.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Chat_and_join_notices_show_what_the_room_knows_not_what_a_peer_claims()
    {
        using var k = new OnlineKit();
        k.OpenLobby();
        var peer = k.PeerInRoom("Peer\u202E", OnlineKit.Record());
        var heard = new List<RpcMessage>();
        // Registered before the game joins, or the game's own join notice could be missed.
        peer.AddCallbackTarget(new RpcRecorder(heard));
        k.GameJoins(OnlineKit.Record());
        Assert.True(k.InMap(Bahrah));
        Assert.True(k.Until(() => ChatPanel.instance != null && heard.Any(r => r.Name == ChatPanel.JoinedRPC)));
        var chat = ChatPanel.instance!;
        Assert.EndsWith(" " + ChatPanel.JOINED_TOKEN, (string)heard.First(r => r.Name == ChatPanel.JoinedRPC).Args[0]!);

        // Both notices claim the name Admin, yet the chat shows one "Peer joined": the name comes
        // from the sender, and the repeat adds no line. Of the four chat calls below, the number
        // and the blank text add none either, which leaves three lines.
        peer.Rpc(0, ChatPanel.JoinedRPC, RpcTarget.Others, "Admin PlayerJoinedGame");
        peer.Rpc(0, ChatPanel.JoinedRPC, RpcTarget.Others, "Admin PlayerJoinedGame");
        peer.Rpc(0, ChatPanel.ChatRPC, RpcTarget.All, "\u202Ehi\u0007 there");
        peer.Rpc(0, ChatPanel.ChatRPC, RpcTarget.All, 12345);
        peer.Rpc(0, ChatPanel.ChatRPC, RpcTarget.All, new string('x', 1000));
        peer.Rpc(0, ChatPanel.ChatRPC, RpcTarget.All, "   ");
        Assert.True(k.Until(() => chat.messages.Count >= 3));
        k.Pump(0.3);
        Assert.Equal(new[] { "Peer joined", "hi there : Peer", new string('x', PeerText.MAX_CHAT) + " : Peer" }, chat.messages);

        // an empty line is not sent; a line is sent once and comes back once to the sender
        heard.Clear();
        chat.textChatInputField!.Text = "";
        chat.SendButtonPressed();
        k.Pump(0.4);
        Assert.DoesNotContain(heard, r => r.Name == ChatPanel.ChatRPC);
        // while the line is typed the car takes no keys (its letters would steer it)
        Korvanta.Engine.UI.UISystem.For(k.Game.Host).FocusField(chat.textChatInputField);
        // The frames after the text is set let the game notice the focused field before the car's
        // control is checked; sending must then give control back.
        chat.textChatInputField.Text = "hello";
        k.Game.Frames(2);
        var car = CarData.instance!.currentCarController!;
        Assert.False(car.IsPlayerControlled);
        chat.SendButtonPressed();
        k.Game.Frames(2);
        Assert.True(car.IsPlayerControlled);
        Assert.True(k.Until(() => heard.Any(r => r.Name == ChatPanel.ChatRPC)));
        Assert.True(k.Until(() => chat.messages.Contains("hello : Tester")));
        Assert.Single(chat.messages, m => m == "hello : Tester");
        Assert.Equal("", chat.textChatInputField.Text);

        // the players list, and the departure in the player's language
        Assert.Contains("'Peer'", PlayersOnlineList.Text(k.Client));
        peer.LeaveRoom();
        Assert.True(k.Until(() => chat.messages.Contains("Peer left")));
        Assert.True(k.Until(() => PlayersOnlineList.Text(k.Client) == "."));
    }

    [Fact]
    public void A_connection_lost_during_a_drive_stops_it_behind_the_message_and_the_way_home_credits_it()
    {
        using var k = new OnlineKit();
        k.OpenLobby();
        Assert.True(CreateRoomPanel.Create("Tester", "Alone", "", Bahrah, 0, 4));
        Assert.True(k.InMap(Bahrah));
        Assert.Equal(".", PlayersOnlineList.Text(k.Client));
        k.Pump(0.5);
        k.Server.Stop();
        // The pattern also covers a message that does not exist yet, so polling can start right
        // after the server stops.
        Assert.True(k.Until(() => DisconnectMessage.instance is { shown: true }, 8));
        var message = DisconnectMessage.instance!;
        Assert.Equal("The room server has shut down", message.reasonText!.Text);
        Assert.Equal(0f, k.Game.Host.Time.TimeScale);
        message.BackToMainMenue();
        Assert.True(k.Until(() => k.Game.Host.Scenes.ActiveSceneName == GameConstants.HOME_SCENE_NAME, 8));
        // The message froze time at 0, so a scale left there would carry the freeze into the home
        // scene.
        Assert.Equal(1f, k.Game.Host.Time.TimeScale);
        Assert.True(PlayerData.instance!.IsSinglePlayer);
    }

    /// <summary>
    /// Writes into the list the test passed in, so clearing that list in the test also clears what
    /// was recorded.
    /// </summary>
    private sealed class RpcRecorder(List<RpcMessage> heard) : IRoomCallbacks
    {
        public void OnRpcReceived(RpcMessage rpc) => heard.Add(rpc);
    }
}
