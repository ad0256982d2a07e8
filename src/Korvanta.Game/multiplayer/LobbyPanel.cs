/*
 * Builds the online lobby page and keeps it in step with the room service. Build creates the
 * widgets and dialogs once and registers the panel for the service's callbacks; Opened then starts
 * connecting, and those callbacks hide the loading overlay, refill the room list or show an error.
 * Closed resets the page but leaves the registration in place, so callbacks can still arrive while
 * it is hidden. LobbyPanelLife forwards frame updates, which drive the local network search, and
 * calls Detach when its object is destroyed. AddPlayerNamePanel stores a typed name, passes it to
 * the client and has the lobby reread it.
 */
using System.Net;
using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.UI;
using Korvanta.Game.Foundation;
using Korvanta.Game.Garage;
using Korvanta.Game.Services;
using Korvanta.Net;
using Korvanta.Net.Protocol;

namespace Korvanta.Game.Multiplayer;

/// <summary>
/// The online lobby, a page of the garage: the player's name and the game version at the top, the map filter, the
/// search and the create button, hosting for (or finding games on) the local network, and the list of rooms. Its
/// dialogs (create, password, name) and the shared error and loading panels lie over it.
/// </summary>
public sealed class LobbyPanel : IGaragePage, IRoomCallbacks
{
    /// <summary>The page closes with its own ×.</summary>
    public bool HasBackButton => false;
    /// <summary>
    /// Set by Opened, not by Build, and kept after Closed; Detach clears it.
    /// </summary>
    public static LobbyPanel? instance;
    public string Name => "LobbyPanel";
    public string TitleKey => "OnlineLobbyTitle";
    public string TitleFallback => "Online rooms";

    /// <summary>
    /// Holds the literal only until Opened replaces it with the translated text, so a language
    /// change shows the next time the page opens.
    /// </summary>
    public string connectingString = "Connecting";
    public LoadingPanel? loadingPanel;
    public ErrorPanel? errorPanel;
    public JoinRoomPanel? joinRoomPanel;
    public CreateRoomPanel? createRoomPanel;
    public AddPlayerNamePanel? playerNamePanel;
    public LobbyHomePanel? homePanel;
    public UIDropdown? mapsDropDown;
    public RoomsListPanel? roomsList;
    /// <summary>
    /// Serves two purposes after Build: closing the page, and telling OnDisconnected whether this
    /// page is the current one.
    /// </summary>
    [NotCopied] private GaragePanels? _garage;
    [NotCopied] private UIButton? _nameButton;
    /// <summary>
    /// Holds the note and the buttons of found servers side by side; Update tells them apart by
    /// name.
    /// </summary>
    [NotCopied] private UIStack? _localGames;
    /// <summary>
    /// Non-null only while a search is running, which is what makes Update poll.
    /// </summary>
    [NotCopied] private LanSearch? _search;
    /// <summary>
    /// Shared by hosting (this machine's addresses) and searching (progress or no result);
    /// whichever wrote last is shown.
    /// </summary>
    [NotCopied] private UILabel? _localNote;

    /// <summary>
    /// Callbacks made here reach the dialogs and the list through fields that are filled further
    /// down, so those fields are read at press time and with null checks.
    /// </summary>
    public void Build(UIImage panel, GaragePanels garage)
    {
        _garage = garage;
        var bg = UIFactory.Panel(panel, "LobbyBackground", UIStyle.Panel, 0);
        var page = UIFactory.Column(bg, "LobbyColumn", UIStyle.Spacing, UIStyle.Padding);

        // top: title, version, the player's name, back
        var top = LobbyUI.Row(page, "LobbyTopRow");
        var title = LobbyUI.Text(top, "LobbyTitle", "OnlineLobbyTitle", "Online rooms", UIStyle.ButtonHeight, UIStyle.TitleSize);
        title.Flex = 1; title.Bold = true; title.Align = TextAlign.Left;
        // Starts empty; the ConnectVersionLabel component added below writes the version in its
        // Start.
        var version = LobbyUI.Plain(top, "ConnectVersionLabel", "", UIStyle.ButtonHeight, UIStyle.SmallSize);
        version.Size = new Vector2(90, UIStyle.ButtonHeight); version.Color = UIStyle.TextMuted;
        version.AddComponent<ConnectVersionLabel>();
        // The caption stays empty until Opened calls RefreshName. The lambda looks up
        // playerNamePanel when pressed, because the panel does not exist yet at this point.
        _nameButton = UIFactory.Button(top, "PlayerNameBtn", "", new Vector2(260, UIStyle.ButtonHeight), () => playerNamePanel?.Show());
        _nameButton.NormalColor = UIStyle.Secondary;
        UIFactory.Button(top, "LobbyBackBtn", "×", new Vector2(UIStyle.IconButtonSize, UIStyle.IconButtonSize), ExitFromLobby, 34).AddComponent<BackButtonScript>(); // the × answers the back key

        // filters and create
        var filters = LobbyUI.Row(page, "LobbyFilterRow");
        mapsDropDown = UIFactory.Add<UIDropdown>(filters, "MapsDropDown", UIFactory.Center, Vector2.Zero, new Vector2(260, UIStyle.ButtonHeight));
        mapsDropDown.Options = MapOptions();
        var search = LobbyUI.Field(filters, "SearchRoomField", "OnlineSearchPlaceholder", "Search rooms", PeerText.MAX_TITLE, UIStyle.ButtonHeight);
        search.Flex = 1;
        LobbyUI.Button(filters, "RefreshRoomsBtn", "OnlineRefresh", "Refresh", () => roomsList?.refreshRoomsList(force: true), 170, UIStyle.Secondary);
        LobbyUI.Button(filters, "CreateRoomBtn", "OnlineCreateRoom", "Create room", () => createRoomPanel?.Show(), 240, UIStyle.Positive);

        // the local network
        var lan = LobbyUI.Row(page, "LobbyLocalRow", 52);
        var host = UIFactory.Add<UIToggle>(lan, "HostLocalToggle", UIFactory.Center, Vector2.Zero, new Vector2(360, 52));
        host.Caption = LobbyUI.T("OnlineHostLocal", "Host on the local network");
        // Shows the service's present choice without notifying: OnHostLocalChanged would set
        // hosting again and connect merely because the page was built.
        host.SetIsOn(RoomService.instance?.HostOnLocalNetwork ?? false, notify: false);
        host.ValueChanged += OnHostLocalChanged;
        // LobbyUI.Button gives every button the standard height, so the size is set again to match
        // this row's 52.
        LobbyUI.Button(lan, "FindLocalBtn", "OnlineFindLocal", "Find games on the local network", FindLocalGames, 420, UIStyle.Secondary).Size = new Vector2(420, 52);
        _localGames = UIFactory.Row(lan, "LocalGames", 52);
        _localGames.Flex = 1;
        _localNote = LobbyUI.Plain(_localGames, "LocalGamesNote", "", 52, UIStyle.SmallSize);
        _localNote.Size = new Vector2(400, 52);

        // the rooms
        var listArea = UIFactory.Image(page, "RoomsListArea", new Vector2(0, 300), UIStyle.Card, 0.04f);
        listArea.Flex = 1;
        homePanel = listArea.AddComponent<LobbyHomePanel>();
        var scroll = UIFactory.ScrollList(listArea, "RoomsScroll");
        var rows = UIFactory.Column(scroll, "RoomsColumn", 8, 10);
        rows.FitContent = true;
        // across the list's width, from its top, as tall as its rows
        rows.AnchorMin = new Vector2(0, 0); rows.AnchorMax = new Vector2(1, 0); rows.Pivot = new Vector2(0.5f, 0);
        rows.Size = Vector2.Zero;
        roomsList = listArea.AddComponent<RoomsListPanel>();
        roomsList.Build(rows);
        // The list only reports which room was pressed; OnJoinPressed decides whether a password
        // is asked for.
        roomsList.joinRoom = OnJoinPressed;
        homePanel.sercheRoomInputField = search;
        homePanel.roomsList = roomsList;
        // Bound to the end of editing, so the name filter is applied once per entry rather than on
        // each keystroke.
        search.EndEdit += homePanel.OnEditSercheRoomText;
        mapsDropDown.ValueChanged += OnSelectMapName;

        // dialogs over the page
        createRoomPanel = CreateRoomPanel.Build(panel, this);
        joinRoomPanel = JoinRoomPanel.Build(panel, this);
        playerNamePanel = AddPlayerNamePanel.Build(panel, this);
        errorPanel = BuildErrorPanel(panel);
        loadingPanel = BuildLoadingPanel(panel);
        // ErrorPanel.ReConnect raises the loading overlay itself, so it needs this link, which can
        // only be made once both panels exist.
        errorPanel.loadingPanel = loadingPanel;
        errorPanel.exitFromLobby = ExitFromLobby;
        // LobbyPanel is not a component and gets no engine calls of its own; this one passes on
        // Update and OnDestroy.
        panel.AddComponent<LobbyPanelLife>().lobby = this;
        // This registration and the event below are undone in Detach; anything added here needs
        // its counterpart there.
        RoomService.instance?.AddListener(this);
        if (RoomService.instance != null) RoomService.instance.RoomUnusable += OnRoomUnusable;
    }

    /// <summary>
    /// Entry 0 is "All" and the maps follow in the order of LevelData.Maps, so option 1 is Maps[0]
    /// and option 3 is Maps[2]. The dropdown reports the bare index, so whoever reads it must allow
    /// for that shift.
    /// </summary>
    public static List<string> MapOptions()
    {
        var list = new List<string> { LocalizationManager.Text("MapTypeDropDownLabel", "All") };
        foreach (var (scene, key, fallback) in LevelData.Maps) list.Add(LocalizationManager.Text(key, fallback));
        return list;
    }

    /// <summary>
    /// Puts the buttons of both forms in one row; ErrorPanel then shows either OK alone or
    /// Reconnect with Exit.
    /// </summary>
    private static ErrorPanel BuildErrorPanel(UIImage parent)
    {
        var (overlay, card) = LobbyUI.Overlay(parent, "ErrorPanel", new Vector2(720, 330));
        var e = overlay.AddComponent<ErrorPanel>();
        e.errorText = LobbyUI.Plain(card, "ErrorText", "", 150, UIStyle.HeadingSize);
        // Messages can be long, and ConnectionLost puts two texts on separate lines.
        e.errorText.Wrap = true;
        var buttons = LobbyUI.Row(card, "ErrorButtons");
        buttons.Justify = 0.5f;
        e.okBurtton = LobbyUI.Button(buttons, "ErrorOkBtn", "OnlineOk", "OK", e.Hide, 200);
        // Lets the back key dismiss the plain message; Reconnect and Exit get no such component.
        e.okBurtton.AddComponent<BackButtonScript>();
        e.reConnectButton = LobbyUI.Button(buttons, "ReConnectBtn", "OnlineReconnect", "Reconnect", e.ReConnect, 240, UIStyle.Positive);
        e.exitButton = LobbyUI.Button(buttons, "ErrorExitBtn", "OnlineExit", "Exit", e.Exit, 200, UIStyle.Secondary);
        return e;
    }

    /// <summary>
    /// The overlay has no button, so the player cannot dismiss it: code that shows it must make
    /// sure a later callback or failure path calls hidePanel.
    /// </summary>
    private static LoadingPanel BuildLoadingPanel(UIImage parent)
    {
        var (overlay, card) = LobbyUI.Overlay(parent, "LoadingPanel", new Vector2(520, 180));
        var l = overlay.AddComponent<LoadingPanel>();
        l.waitingText = LobbyUI.Plain(card, "WaitingText", "", 120, UIStyle.HeadingSize);
        return l;
    }

    // ---- shown and hidden ----

    public void Opened()
    {
        instance = this;
        connectingString = LocalizationManager.Text("Message_connectingString", "Connecting");
        // a generated default name becomes the player's name
        PreferencesUtility.SetNamePlayer(PreferencesUtility.GetNamePlayer());
        RefreshName();
        var rooms = RoomService.instance;
        // Without a service there is nothing to reconnect, so the plain OK form is used instead of
        // the reconnect form.
        if (rooms == null) { errorPanel?.showWithText(OnlineTexts.Disconnect(DisconnectCause.ExceptionOnConnect)); return; }
        // The lobby is for choosing a room, so a client still inside one leaves it first.
        if (rooms.Client is { InRoom: true }) rooms.Client.LeaveRoom();
        if (rooms.ConnectionFailed)
        {
            // no reconnect by itself after a failure: the panel offers it
            errorPanel?.showReConnectWithText(OnlineTexts.ConnectionLost(rooms.LastFailureCause));
            return;
        }
        // Read before ConnectForLobby, which may change the state. The overlay appears only if the
        // client was not ready before and still is not after the call, because it then stays up
        // until a callback such as OnConnectedToMaster hides it.
        bool wasReady = rooms.Client?.IsConnectedAndReady == true;
        if (rooms.ConnectForLobby() && !wasReady && rooms.Client?.IsConnectedAndReady != true) loadingPanel?.showWithText(connectingString);
        // Checked a second time because the attempt just made may have failed at once.
        if (rooms.ConnectionFailed) errorPanel?.showReConnectWithText(OnlineTexts.ConnectionLost(rooms.LastFailureCause));
        // The earliest possible time marks the list as never updated. If the client is not
        // connected yet, the refresh is left to OnConnectedToMaster.
        if (roomsList != null) { roomsList.lastUpdateDateTime = DateTime.MinValue; if (rooms.Client?.IsConnected == true) roomsList.refreshRoomsList(force: true); }
    }

    public void Closed()
    {
        joinRoomPanel?.Hide();
        createRoomPanel?.Hide();
        errorPanel?.Hide();
        loadingPanel?.hidePanel();
        // Going back to "All" without notifying skips OnSelectMapName, so the list's filter has to
        // be cleared by hand below; keep the two together or the dropdown and the list would
        // disagree.
        if (mapsDropDown != null) mapsDropDown.SetValueWithoutNotify(0);
        if (roomsList != null) roomsList.mapsFilter = "";
        StopSearch();
    }

    /// <summary>
    /// Reads the name from the preferences, so a caller that changes it must store it first, as
    /// OkButton does.
    /// </summary>
    public void RefreshName()
    {
        if (_nameButton == null) return;
        _nameButton.Caption = PreferencesUtility.GetNamePlayer();
    }

    /// <summary>Back to the home screen's single or online choice.</summary>
    public void ExitFromLobby()
    {
        Closed();
        _garage?.Close();
        HomeScreenPanel.instance?.SelectPlayType?.SetActive(true);
    }

    public void OnSelectMapName(int option) => roomsList?.OnDropDownChangeValueSelectLevel(option);

    // ---- the room service ----

    public void OnConnectedToMaster()
    {
        // Ends the wait begun by Opened, the host toggle, a chosen local server or
        // ErrorPanel.ReConnect.
        loadingPanel?.hidePanel();
        roomsList?.refreshRoomsList(force: true);
    }

    /// <summary>
    /// The rooms passed in are not handed on; the list panel is only told that they changed.
    /// </summary>
    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) => roomsList?.OnRoomListUpdated();

    public void OnDisconnected(DisconnectCause cause)
    {
        // A client that is connected again by the time this arrives also counts as no failure, so
        // a late report does not cover a working lobby.
        var rooms = RoomService.instance;
        // the game's own disconnects (hosting switched, a drive ended) are no failures
        if (cause == DisconnectCause.DisconnectByClientLogic || rooms?.Client?.IsConnected == true) return;
        // The registration outlives Closed, so a disconnect can arrive while another page is
        // current; it must not raise the lobby's panels there.
        if (_garage?.Current != this) return;
        loadingPanel?.hidePanel();
        errorPanel?.showReConnectWithText(OnlineTexts.ConnectionLost(cause));
        AnalyticsManager.Send(GameConstants.EVENT_LobbyDissconnect);
        // Empties the list so that no room of the lost connection can still be pressed.
        roomsList?.ShowRooms(new List<RoomData>());
    }

    public void OnJoinRoomFailed(JoinFailureCode code, string message)
    {
        // The overlay goes first, since it blocks the back key that should dismiss the message.
        // The text is chosen from the code; the service's own message is not shown.
        loadingPanel?.hidePanel();
        errorPanel?.showWithText(OnlineTexts.JoinFailed(code));
    }

    public void OnCreateRoomFailed(JoinFailureCode code, string message)
    {
        loadingPanel?.hidePanel();
        errorPanel?.showWithText(code == JoinFailureCode.IncorrectPassword ? OnlineTexts.JoinFailed(code)
            : LocalizationManager.Text("Message_errorMessage_RoomNameExists", "Room name already exists, try another name"));
    }

    public void OnCreatedRoom() => createRoomPanel?.OnCreated();

    public void OnJoinedRoom()
    {
        // the map loads now; the loading panel (and its block of the back key) goes with the page
        loadingPanel?.hidePanel();
        joinRoomPanel?.Hide();
        createRoomPanel?.Hide();
    }

    private void OnRoomUnusable(string message)
    {
        // Unlike the failure callbacks, this event brings a finished text, which is shown as it
        // is.
        loadingPanel?.hidePanel();
        errorPanel?.showWithText(message);
    }

    /// <summary>
    /// Runs from LobbyPanelLife.OnDestroy. Without it the service would go on calling a lobby whose
    /// widgets are gone.
    /// </summary>
    internal void Detach()
    {
        RoomService.instance?.RemoveListener(this);
        if (RoomService.instance != null) RoomService.instance.RoomUnusable -= OnRoomUnusable;
        StopSearch();
        // Another lobby may already have put itself here in Opened; only this one's own entry is
        // cleared.
        if (instance == this) instance = null;
    }

    // ---- joining from the list ----

    private void OnJoinPressed(RoomData room)
    {
        // Both ways go through JoinRoomPanel; an unlocked room merely skips its dialog.
        if (room.isLocked) joinRoomPanel?.showDialog(room);
        else joinRoomPanel?.JoinRoomWithoutValidation(room);
    }

    // ---- the local network ----

    private void OnHostLocalChanged(bool on)
    {
        // The choice is set before Connect so that the connection is made under the new setting.
        // The overlay stays until a callback arrives, while a refusal leads straight to the
        // reconnect form.
        var rooms = RoomService.instance;
        if (rooms == null) return;
        rooms.SetHostOnLocalNetwork(on);
        if (rooms.Connect()) loadingPanel?.showWithText(connectingString);
        else errorPanel?.showReConnectWithText(OnlineTexts.ConnectionLost(rooms.LastFailureCause));
        if (_localNote != null) { _localNote.Text = on ? string.Join("  ", LocalAddresses()) : ""; }
    }

    /// <summary>This machine's addresses on the local network, to tell friends.</summary>
    public static IEnumerable<string> LocalAddresses()
    {
        // The lookup is finished before the loop because C# allows no yield return inside a try
        // that has a catch. If it fails, the sequence is empty and the note stays blank.
        IPAddress[] all;
        try { all = Dns.GetHostAddresses(Dns.GetHostName()); }
        catch (Exception) { yield break; }
        // Keeps IPv4 addresses other than loopback, each followed by the hosting port; a machine
        // with two network adapters can yield two entries.
        foreach (var a in all)
            if (a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && !IPAddress.IsLoopback(a))
                yield return $"{a}:{RoomService.LocalNetworkPort}";
    }

    /// <summary>The player asked: one search on the local network (a broadcast), answers shown for a few seconds.</summary>
    private void FindLocalGames()
    {
        // A second press replaces the running search instead of leaving it undisposed.
        StopSearch();
        _search = LanSearch.Start(Array.Empty<IPEndPoint>(), broadcast: true);
        // A null search means none could be started, so the note gives the negative result at
        // once; otherwise the ellipsis stands until Update sees the search finish.
        if (_localNote != null) _localNote.Text = _search == null ? LobbyUI.T("OnlineNoLocalGames", "No games found on the local network") : "…";
        _localNote!.PreShaped = _search == null;
    }

    private void StopSearch()
    {
        // Does nothing when no search is running, so Closed, Detach and FindLocalGames can call it
        // unconditionally.
        _search?.Dispose();
        _search = null;
    }

    internal void Update()
    {
        // Called through LobbyPanelLife; returns at once unless a search is running. Results are
        // shown together when it finishes, not as answers come in.
        if (_search == null || _localGames == null) return;
        _search.Poll();
        if (!_search.Finished) return;
        // Copied first, because StopSearch disposes the search that holds the results.
        var found = _search.Found.ToList();
        StopSearch();
        // Removes the buttons of the previous search; the prefix spares "LocalGamesNote", which
        // sits in the same row. The list is copied because destroying children may change it
        // during the loop.
        foreach (var child in _localGames.GameObject.Children.ToList())
            if (child.Name.StartsWith("LocalServer", StringComparison.Ordinal)) GameObject.Destroy(child);
        if (_localNote != null)
        {
            _localNote.Text = found.Count == 0 ? LobbyUI.T("OnlineNoLocalGames", "No games found on the local network") : "";
            _localNote.PreShaped = true;
        }
        // The row shows three servers at most: with five found, LocalServer0 to LocalServer2 are
        // made and the other two are left out.
        for (int i = 0; i < found.Count && i < 3; i++)
        {
            // A variable of its own for each pass; the click handler captures it, whereas a
            // captured i would have moved on by the time of the press.
            var server = found[i];
            var b = UIFactory.Button(_localGames, "LocalServer" + i, $"{server.HostName} {server.Address}", new Vector2(260, 52), () => UseLocalServer(server), UIStyle.SmallSize);
            b.NormalColor = UIStyle.Secondary;
        }
    }

    private void UseLocalServer(LanServer server)
    {
        var rooms = RoomService.instance;
        if (rooms == null) return;
        // Hosting is switched off and the server chosen before Reconnect, so that the new
        // connection is made with both settings.
        rooms.SetHostOnLocalNetwork(false);
        rooms.ChosenLocalServer = server.HostPort;
        if (rooms.Reconnect()) loadingPanel?.showWithText(connectingString);
    }
}

/// <summary>Ties the lobby to its scene: per-frame work while shown, and letting go of the room service when the scene goes.</summary>
public sealed class LobbyPanelLife : Component
{
    /// <summary>
    /// Assigned just after the component is added in Build; the calls below do nothing while it is
    /// null.
    /// </summary>
    [NotCopied] public LobbyPanel? lobby;
    protected override void Update() => lobby?.Update();
    protected override void OnDestroy() => lobby?.Detach();
}

/// <summary>The lobby's room list page: the search field hands its text to the list as its name filter.</summary>
public sealed class LobbyHomePanel : Component
{
    [NotCopied] public UIInputField? sercheRoomInputField;
    [NotCopied] public RoomsListPanel? roomsList;

    public void OnEditSercheRoomText(string text) => roomsList?.OnEndEditShercheRoom(text);
}

/// <summary>Shows the game version the room service is asked for ("1.1"): only games of one version meet.</summary>
public sealed class ConnectVersionLabel : Component
{
    /// <summary>
    /// Looks for the label on its own object, so the component must be added to the label itself.
    /// </summary>
    protected override void Start()
    {
        if (GetComponent<UILabel>() is { } l) l.Text = "V:" + GameConstants.CONNECT_USING_SETTINGS;
    }
}

/// <summary>The player's display name in rooms: typed, previewed, stored on OK.</summary>
public sealed class AddPlayerNamePanel : Component
{
    [NotCopied] public UIInputField? playerNameInputField;
    [NotCopied] public UILabel? arbicText;
    /// <summary>
    /// Fetched from the lobby on first need, since the lobby builds its error panel after this
    /// dialog.
    /// </summary>
    [NotCopied] public ErrorPanel? errorPanel;
    [NotCopied] private LobbyPanel? _lobby;
    public string errorMessage = "Enter your player name";

    public static AddPlayerNamePanel Build(UIImage parent, LobbyPanel lobby)
    {
        var (overlay, card) = LobbyUI.Overlay(parent, "AddPlayerNamePanel", new Vector2(640, 360));
        var p = overlay.AddComponent<AddPlayerNamePanel>();
        p._lobby = lobby;
        LobbyUI.Text(card, "PlayerNameTitle", "OnlinePlayerNameTitle", "Your name in rooms", 56, UIStyle.HeadingSize).Bold = true;
        p.playerNameInputField = LobbyUI.Field(card, "PlayerNameField", "OnlinePlayerNameTitle", "Your name in rooms", PeerText.MAX_NAME);
        // Follows every change, unlike the room search, so that the preview keeps up with typing.
        p.playerNameInputField.ValueChanged += p.OnEditName;
        p.arbicText = LobbyUI.Plain(card, "PlayerNamePreview", "", 44);
        p.arbicText.Color = UIStyle.TextMuted;
        var buttons = LobbyUI.Row(card, "PlayerNameButtons");
        buttons.Justify = 0.5f;
        LobbyUI.Button(buttons, "PlayerNameOkBtn", "OnlineOk", "OK", p.OkButton, 200, UIStyle.Positive);
        LobbyUI.Button(buttons, "PlayerNameCancelBtn", "OnlineCancel", "Cancel", p.Hide, 200, UIStyle.Secondary).AddComponent<BackButtonScript>();
        return p;
    }

    public void Show()
    {
        errorMessage = LocalizationManager.Text("Message_errorMessage_EnterPlayerName", "Enter your player name");
        var stored = PreferencesUtility.GetNamePlayer();
        // Writes back what was read, so that a generated default name becomes the stored one.
        PreferencesUtility.SetNamePlayer(stored);
        // Filling the field without notifying does not trigger OnEditName, so the preview is set
        // separately below.
        playerNameInputField?.SetTextWithoutNotify(stored);
        if (arbicText != null) arbicText.Text = stored;
        GameObject.SetActive(true);
    }

    public void Hide() => GameObject.SetActive(false);

    public void OnEditName(string text) { if (arbicText != null) arbicText.Text = text; }

    public void OkButton()
    {
        var text = playerNameInputField?.Text ?? "";
        // An empty name leaves the dialog open under the message, and nothing is stored.
        if (text.Length == 0)
        {
            errorPanel ??= _lobby?.errorPanel;
            errorPanel?.showWithText(errorMessage);
            return;
        }
        // any text is a name, held to the room service's length; control and direction marks cannot be typed into it
        var name = text.Length > PeerText.MAX_NAME ? text[..PeerText.MAX_NAME] : text;
        PreferencesUtility.SetNamePlayer(name);
        var client = RoomService.instance?.Client;
        // The stored name is only cut to length, while the nickname sent to others also goes
        // through PeerText: "A  B" with two spaces is stored as typed but sent as "A B". Without a
        // client, only the preference changes.
        if (client != null) client.NickName = PeerText.Name(name);
        // Must follow SetNamePlayer, because the button's caption is read back from the
        // preferences.
        _lobby?.RefreshName();
        Hide();
    }
}
