/*
 * Lets a player open a new room or enter a listed one, through two overlay pages that the lobby
 * builds. Creation goes in two steps: Next checks the title and password and turns to the map
 * page, then CreateRoomClicked validates again and Create sends the request. Joining takes a
 * RoomData either through the password dialog or directly, and both ways end in Join. Each Build
 * stores its page in a static instance, and requests go out through the client of RoomService.
 * Errors and progress appear on the panels of the lobby passed to Build.
 */
using System.Globalization;
using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.UI;
using Korvanta.Game.Foundation;
using Korvanta.Game.Services;
using Korvanta.Net.Protocol;

namespace Korvanta.Game.Multiplayer;

/// <summary>
/// Creating a room: its title, public or private (a password), how many players; then its map and weather.
/// The password goes to the room service with the request and is kept there: the room's record never carries it.
/// </summary>
public sealed class CreateRoomPanel : Component
{
    public static CreateRoomPanel? instance;
    [NotCopied] public UIInputField? roomNameInputField, roomPasswordInputField;
    [NotCopied] public UIDropdown? maxPlayer;
    [NotCopied] public UIButton? Lock;
    [NotCopied] public GameObject? SelcctMapPanel, firstStep;
    /// <summary>
    /// Holds what the next press of the lock button will do, not the present state: true while the
    /// room is public. IsPrivate tells the present state.
    /// </summary>
    public bool isLockRoom = true;
    /// <summary>
    /// Empty until a map is chosen; LoadStored and setMapName let in only names that IsMapScene
    /// accepts.
    /// </summary>
    public string mapName = "";
    public int weather;
    public string roomName = "";
    [NotCopied] private LobbyPanel? _lobby;
    /// <summary>
    /// Button i stands for LevelData.Maps[i] or for weather number i, since MarkChoices matches
    /// them by position. Add buttons in that same order.
    /// </summary>
    [NotCopied] private readonly List<UIButton> _mapButtons = new(), _weatherButtons = new();

    /// <summary>
    /// Builds both steps into one card and does not pick which is visible; Show does that, so call
    /// it to open the page.
    /// </summary>
    public static CreateRoomPanel Build(UIImage parent, LobbyPanel lobby)
    {
        var (overlay, card) = LobbyUI.Overlay(parent, "CreateRoomPanel", new Vector2(980, 600));
        var p = overlay.AddComponent<CreateRoomPanel>();
        p._lobby = lobby;
        instance = p;

        // step 1: title, lock, password, players
        var first = UIFactory.Column(card, "CreateRoomFirstStep", UIStyle.Spacing);
        p.firstStep = first.GameObject;
        LobbyUI.Text(first, "CreateRoomTitle", "OnlineCreateRoom", "Create room", 56, UIStyle.HeadingSize).Bold = true;
        p.roomNameInputField = LobbyUI.Field(first, "RoomTitleField", "OnlineRoomTitlePlaceholder", "Room name", PeerText.MAX_TITLE);
        var lockRow = LobbyUI.Row(first, "RoomLockRow");
        p.Lock = LobbyUI.Button(lockRow, "RoomLockToggle", "OnlinePublicRoom", "Public room", p.OnLockPasswordToggleChanged, 260, UIStyle.Secondary);
        p.roomPasswordInputField = LobbyUI.Field(lockRow, "RoomPasswordField", "OnlinePasswordPlaceholder", "Password", ProtocolLimits.MAX_PASSWORD_LENGTH, UIStyle.ButtonHeight);
        p.roomPasswordInputField.Flex = 1;
        var playersRow = LobbyUI.Row(first, "MaxPlayersRow");
        var playersLabel = LobbyUI.Text(playersRow, "MaxPlayersLabel", "OnlineMaxPlayers", "Players", UIStyle.ButtonHeight);
        playersLabel.Size = new Vector2(200, UIStyle.ButtonHeight);
        p.maxPlayer = UIFactory.Add<UIDropdown>(playersRow, "MaxPlayersDropDown", UIFactory.Center, Vector2.Zero, new Vector2(160, UIStyle.ButtonHeight));
        p.maxPlayer.Options = GameRoomOptions.MaxPlayersChoices.Select(n => n.ToString(CultureInfo.InvariantCulture)).ToList();
        // The value is an index into MaxPlayersChoices, not a player count: index 3 gives 8
        // players. CreateRoomClicked falls back to the same index.
        p.maxPlayer.SetValueWithoutNotify(3);
        UIFactory.Spacer(first);
        var nextRow = LobbyUI.Row(first, "CreateRoomNextRow");
        nextRow.Justify = 0.5f;
        LobbyUI.Button(nextRow, "NextButton", "OnlineNext", "Next", p.Next, 240, UIStyle.Positive);
        LobbyUI.Button(nextRow, "CreateRoomCancelBtn", "OnlineCancel", "Cancel", p.Hide, 200, UIStyle.Secondary).AddComponent<Garage.BackButtonScript>();

        // step 2: map and weather
        var second = UIFactory.Column(card, "SelcctMapPanel", UIStyle.Spacing);
        p.SelcctMapPanel = second.GameObject;
        LobbyUI.Text(second, "CreateRoomMapTitle", "OnlineChooseMap", "Choose the map and the weather", 56, UIStyle.HeadingSize).Bold = true;
        var maps = UIFactory.Grid(second, "RoomMapsGrid", new Vector2(220, 64), 4);
        maps.FitContent = true;
        foreach (var (scene, key, fallback) in LevelData.Maps)
        {
            var b = UIFactory.Button(maps, "RoomMap_" + scene, LobbyUI.T(key, fallback), new Vector2(220, 64), () => p.setMapName(scene), UIStyle.SmallSize);
            b.CaptionPreShaped = true;
            p._mapButtons.Add(b);
        }
        var weathers = UIFactory.Grid(second, "RoomWeatherGrid", new Vector2(145, 60), 6);
        weathers.FitContent = true;
        // These strings only name the button objects; the click itself goes through the lambda
        // below. Their order follows RoomNameRecord.WeatherNames, which supplies the captions.
        string[] handlers = { "SelectSun", "SelectNight", "SelectSunRain", "SelectNightRain", "SelectSunSnow", "NightSnow" };
        for (int w = 0; w < 6; w++)
        {
            // The lambda needs its own copy, because a for loop shares one variable between its
            // rounds. Capturing w would make each button pass 6 after the loop, which
            // SelectWeather would clamp to 5.
            int value = w;
            var b = UIFactory.Button(weathers, "Room" + handlers[w], RoomListViewComponent.WeatherTitle(RoomNameRecord.WeatherNames[w]), new Vector2(145, 60), () => p.SelectWeather(value), UIStyle.SmallSize);
            b.CaptionPreShaped = true;
            p._weatherButtons.Add(b);
        }
        UIFactory.Spacer(second);
        var createRow = LobbyUI.Row(second, "CreateRoomRow");
        createRow.Justify = 0.5f;
        LobbyUI.Button(createRow, "CreateRoomClicked", "OnlineCreateRoom", "Create room", p.CreateRoomClicked, 260, UIStyle.Positive);
        LobbyUI.Button(createRow, "CreateRoomBackBtn", "OnlineBack", "Back", () => p.ShowStep(first: true), 200, UIStyle.Secondary).AddComponent<Garage.BackButtonScript>();
        // Runs last because it fills the title field and colours the map and weather buttons,
        // which must exist by then.
        p.LoadStored();
        return p;
    }

    /// <summary>The last room's title, map and weather. A stored map that is not one of the seven scenes counts as none chosen.</summary>
    public void LoadStored()
    {
        roomName = PreferencesUtility.GetRoomNameMultiPlayer();
        var stored = PreferencesUtility.GetLevelNameMultiplayer();
        mapName = RoomNameRecord.IsMapScene(stored) ? stored : "";
        int w = PreferencesUtility.getWeatherMultiPlayer();
        // A stored number outside the list, such as -1 or 6, becomes 0 (Sun), so weather can index
        // WeatherNames.
        weather = w >= 0 && w < RoomNameRecord.WeatherNames.Length ? w : 0;
        roomNameInputField?.SetTextWithoutNotify(PeerText.Title(roomName));
        MarkChoices();
    }

    /// <summary>
    /// Opens the page as a public room on its first step with an empty password. Title, map,
    /// weather and player count stay as they were last set, so a reopened page keeps them.
    /// </summary>
    public void Show()
    {
        isLockRoom = true;
        ShowPassword(false);
        ShowStep(first: true);
        GameObject.SetActive(true);
    }

    public void Hide() { if (GameObject.ActiveSelf) GameObject.SetActive(false); }

    private void ShowStep(bool first)
    {
        firstStep?.SetActive(first);
        SelcctMapPanel?.SetActive(!first);
    }

    /// <summary>Each press flips public and private; private shows the password field, public empties and hides it.</summary>
    public void OnLockPasswordToggleChanged()
    {
        // Must come before the flip, as it uses the old value. From public, isLockRoom is true:
        // the password field shows, then the flag turns false. The next press passes false, which
        // empties and hides the field, and sets the flag back to true.
        ShowPassword(isLockRoom);
        isLockRoom = !isLockRoom;
    }

    private void ShowPassword(bool show)
    {
        roomPasswordInputField?.GameObject.SetActive(show);
        if (!show) roomPasswordInputField?.SetTextWithoutNotify("");
        if (Lock != null)
        {
            Lock.Caption = show ? LobbyUI.T("OnlinePrivateRoom", "Private room") : LobbyUI.T("OnlinePublicRoom", "Public room");
            Lock.NormalColor = show ? UIStyle.Accent : UIStyle.Secondary;
        }
    }

    /// <summary>
    /// The password field's own active flag is the record of privacy. CreateRoomClicked reads it
    /// while the first step is hidden, so it has to be ActiveSelf and not a test of whether the
    /// field can be seen on screen.
    /// </summary>
    public bool IsPrivate => roomPasswordInputField is { GameObject.ActiveSelf: true };
    /// <summary>
    /// Cleaned at each read, so the length checks, the request and the stored title all work on the
    /// same text: input that cleans down to nothing counts as no title.
    /// </summary>
    private string Title => PeerText.Title(roomNameInputField?.Text ?? "");
    private string Password => roomPasswordInputField?.Text ?? "";

    /// <summary>The title is needed (and, for a private room, a password) before the map page.</summary>
    public void Next()
    {
        if (Title.Length == 0 || (IsPrivate && Password.Length == 0)) { Error(LobbyUI.T("Message_errorMessage_EnterRoomName", "Enter the room's name")); return; }
        ShowStep(first: false);
    }

    public void NextButton() => Next();
    public void NextPrivateButton() => Next();

    /// <summary>
    /// An unknown scene is ignored and the earlier choice stays. A valid one also becomes
    /// LevelData's current level at once, before any room exists; joining a room later sets that
    /// level again from the room's own map.
    /// </summary>
    public void setMapName(string scene)
    {
        if (!RoomNameRecord.IsMapScene(scene)) return;
        mapName = scene;
        if (LevelData.instance != null) LevelData.instance.CurrentLevelPlay = scene;
        MarkChoices();
    }

    /// <summary>
    /// Clamps to the nearest end, so 7 becomes 5, unlike LoadStored, which turns an invalid number
    /// into 0.
    /// </summary>
    public void SelectWeather(int w) { weather = Math.Clamp(w, 0, 5); MarkChoices(); }
    /// <summary>
    /// The numbers of these six shortcuts are positions in RoomNameRecord.WeatherNames; reordering
    /// that array would change what each one selects.
    /// </summary>
    public void SelectSun() => SelectWeather(0);
    public void SelectNight() => SelectWeather(1);
    public void SelectSunRain() => SelectWeather(2);
    public void SelectNightRain() => SelectWeather(3);
    public void SelectSunSnow() => SelectWeather(4);
    public void SelectNightSnow() => SelectWeather(5);

    private void MarkChoices()
    {
        // Recolours the whole set each time, so the former choice loses its accent. With mapName
        // empty no map button is accented.
        for (int i = 0; i < _mapButtons.Count; i++) _mapButtons[i].NormalColor = LevelData.Maps[i].scene == mapName ? UIStyle.Accent : UIStyle.Secondary;
        for (int i = 0; i < _weatherButtons.Count; i++) _weatherButtons[i].NormalColor = i == weather ? UIStyle.Accent : UIStyle.Secondary;
    }

    private void Error(string text) => _lobby?.errorPanel?.showWithText(text);

    /// <summary>
    /// Repeats the checks of Next and adds the connection and the map, because Next lets the player
    /// reach the second step with no map chosen. The loading panel is raised before the request and
    /// taken down here only if Create returns false; after true it is left showing.
    /// </summary>
    public void CreateRoomClicked()
    {
        var client = RoomService.instance?.Client;
        if (client is not { IsConnectedAndReady: true }) { Error(LobbyUI.T("Message_errorMessage_NotConnected", "Connection Lost")); return; }
        if (Title.Length == 0 || !RoomNameRecord.IsMapScene(mapName)) { Error(LobbyUI.T("Message_errorMessage_EnterRoomName", "Enter the room's name")); return; }
        if (IsPrivate && Password.Length == 0) { Error(LobbyUI.T("Message_errorMessage_EnterRoomName", "Enter the room's name")); return; }
        _lobby?.loadingPanel?.showWithText(LobbyUI.T("Message_loadingPanel_AddRoom", "Adding Room"));
        // Turns the dropdown index into a player count, for example 0 into 2 and 7 into 20. The
        // clamp keeps an index outside the array from throwing.
        int max = GameRoomOptions.MaxPlayersChoices[Math.Clamp(maxPlayer?.Value ?? 3, 0, GameRoomOptions.MaxPlayersChoices.Length - 1)];
        if (!Create(PeerText.Name(PreferencesUtility.GetNamePlayer()), Title, IsPrivate ? Password : "", mapName, weather, max))
        {
            _lobby?.loadingPanel?.hidePanel();
            Error(LobbyUI.T("Message_errorMessage_NotConnected", "Connection Lost"));
        }
    }

    /// <summary>Asks the service for the room: joined if a room of exactly this record exists, created otherwise.</summary>
    public static bool Create(string playerName, string title, string password, string map, int weather, int maxPlayers)
    {
        var client = RoomService.instance?.Client;
        if (client == null) return false;
        var record = new RoomNameRecord(playerName, title, map, RoomNameRecord.WeatherNameOf(weather));
        client.NickName = playerName;
        // The printed record is the room's identity, so the same player, title, map and weather
        // lead to the same name and thus to joining. An empty password is sent as null, meaning
        // none.
        return client.JoinOrCreateRoom(record.Print(), GameRoomOptions.ForCreate(map, weather, maxPlayers), password.Length > 0 ? password : null);
    }

    /// <summary>
    /// Saves the choices that LoadStored reads back. CreateRoomClicked saves nothing itself, so an
    /// attempt it rejects leaves the stored values alone. The password is not saved.
    /// </summary>
    public void OnCreated()
    {
        PreferencesUtility.SetRoomNameMultiPlayer(Title);
        PreferencesUtility.SetWeatherMultiPlayer(weather);
        PreferencesUtility.SetLevelNameMultiplayer(mapName);
        Hide();
    }
}

/// <summary>The password dialog of a private room; the room service checks the password and refuses a wrong one.</summary>
public sealed class JoinRoomPanel : Component
{
    public static JoinRoomPanel? instance;
    [NotCopied] public UIInputField? passwordInputField;
    [NotCopied] public UILabel? roomTitle;
    /// <summary>
    /// The room the dialog was opened for, kept from showDialog until Join is pressed.
    /// </summary>
    [NotCopied] public RoomData? storedRoomData;
    /// <summary>
    /// Decides whether the field's text is sent: showDialog sets it, JoinRoomWithoutValidation
    /// clears it.
    /// </summary>
    public bool roomHasPass;
    [NotCopied] private LobbyPanel? _lobby;

    public static JoinRoomPanel Build(UIImage parent, LobbyPanel lobby)
    {
        var (overlay, card) = LobbyUI.Overlay(parent, "JoinRoomPanel", new Vector2(640, 340));
        var p = overlay.AddComponent<JoinRoomPanel>();
        p._lobby = lobby;
        instance = p;
        p.roomTitle = LobbyUI.Plain(card, "JoinRoomTitle", "", 56, UIStyle.HeadingSize);
        p.roomTitle.Bold = true;
        p.passwordInputField = LobbyUI.Field(card, "JoinPasswordField", "OnlinePasswordPlaceholder", "Password", ProtocolLimits.MAX_PASSWORD_LENGTH);
        UIFactory.Spacer(card);
        var buttons = LobbyUI.Row(card, "JoinRoomButtons");
        buttons.Justify = 0.5f;
        LobbyUI.Button(buttons, "JoinRoomButtonPressed", "OnlineJoin", "Join", p.JoinRoomButtonPressed, 220, UIStyle.Positive);
        LobbyUI.Button(buttons, "JoinRoomCancelBtn", "OnlineCancel", "Cancel", p.Hide, 200, UIStyle.Secondary).AddComponent<Garage.BackButtonScript>();
        return p;
    }

    /// <summary>
    /// Empties the field before showing it, so a password typed for another room is not offered for
    /// this one.
    /// </summary>
    public void showDialog(RoomData room)
    {
        storedRoomData = room;
        roomHasPass = true;
        if (roomTitle != null) roomTitle.Text = room.roomName;
        passwordInputField?.SetTextWithoutNotify("");
        GameObject.SetActive(true);
    }

    public void Hide() { if (GameObject.ActiveSelf) GameObject.SetActive(false); }

    public void JoinRoomButtonPressed()
    {
        // Closes the dialog whatever follows. Hiding only deactivates it, so the typed password
        // can still be read below. If the client is not ready the request is dropped, not queued,
        // and the dialog has to be opened again.
        Hide();
        var client = RoomService.instance?.Client;
        if (client is not { IsConnectedAndReady: true }) { _lobby?.errorPanel?.showWithText(LobbyUI.T("Message_connectingString", "Connecting")); return; }
        client.NickName = PeerText.Name(PreferencesUtility.GetNamePlayer());
        if (storedRoomData != null) Join(storedRoomData, roomHasPass ? passwordInputField?.Text ?? "" : "");
    }

    /// <summary>
    /// Skips the dialog; Join turns the empty text into a null password.
    /// </summary>
    public void JoinRoomWithoutValidation(RoomData room)
    {
        roomHasPass = false;
        Join(room, "");
    }

    /// <summary>
    /// Joins the listed room by its exact name. Only an existing room is joined: a room that has gone in the meantime is
    /// not created anew empty, the player is told it is gone.
    /// </summary>
    private void Join(RoomData room, string password)
    {
        var client = RoomService.instance?.Client;
        if (client == null) return;
        // Uses originalName because the record's texts were cleaned when parsed: printing them
        // again could give a name that no room has. The loading panel appears only if the client
        // accepted the request.
        if (client.JoinRoom(room.originalName, password.Length > 0 ? password : null))
            _lobby?.loadingPanel?.showWithText(LobbyUI.T("Message_loadingPanel_JoinRoom", "Joining room"));
    }
}
