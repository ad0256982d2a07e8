using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.UI;
using Korvanta.Game.Foundation;
using Korvanta.Game.Services;
using Korvanta.Net;

namespace Korvanta.Game.Multiplayer;

/// <summary>
/// The lobby's room list. A background worker turns the service's lobby list into rows (parsing each room's record,
/// filtering by map and by search text); it works on a snapshot taken on the main thread (the list, the filters and the
/// map titles) and fills a list of its own, which it hands over whole. The main thread rebuilds the rows from recycled
/// items. Automatic refreshes from the service are throttled to one per 10 s while rooms are listed; a change of filter
/// or the refresh button always refreshes at once, and a throttled refresh runs when its window ends.
/// </summary>
public sealed class RoomsListPanel : Component
{
    public static RoomsListPanel? instance;
    public const float THROTTLE_SECONDS = 10f;
    public const int POOL_SIZE = 10;

    /// <summary>Map scene to show only, or "" for every map.</summary>
    public string mapsFilter = "";
    public string roomNameFilter = "";
    /// <summary>The rows shown (main thread only).</summary>
    public List<RoomData> roomsList = new();
    [NotCopied] public Thread? roomsUpdaterThread;
    private int _hasNewRooms;
    private List<RoomData>? _result;
    public bool shouldStartRefreshThreadAgain;
    public DateTime lastUpdateDateTime = DateTime.MinValue;
    [NotCopied] private bool _throttledRefreshWaiting;
    [NotCopied] public UIStack? content;
    [NotCopied] public UILabel? emptyText;
    [NotCopied] public readonly List<RoomListViewComponent> scrollItemList = new(), poolElemntList = new();
    /// <summary>What a row's join button does (the lobby opens the password dialog or joins).</summary>
    [NotCopied] public Action<RoomData>? joinRoom;
    /// <summary>Supplies the lobby's room list (the room service's by default; tests give their own).</summary>
    [NotCopied] public Func<IReadOnlyList<RoomInfo>> roomSource = () => RoomService.instance?.Client?.RoomList ?? Array.Empty<RoomInfo>();
    [NotCopied] private static readonly HashSet<string> LoggedBadNames = new();

    public bool HasNewRooms => Volatile.Read(ref _hasNewRooms) == 1;
    public bool WorkerRunning => roomsUpdaterThread is { IsAlive: true };

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    /// <summary>Pre-creates the stock of rows under the list's column.</summary>
    public void Build(UIStack column)
    {
        content = column;
        emptyText = LobbyUI.Text(column, "RoomsListEmpty", "OnlineNoRooms", "No rooms yet: create one", 60);
        emptyText.Color = UIStyle.TextMuted;
        for (int i = 0; i < POOL_SIZE; i++) poolElemntList.Add(RoomListViewComponent.Create(column, this));
    }

    public string SelectedMapFilter { get => mapsFilter; set { mapsFilter = value ?? ""; refreshRoomsList(force: true); } }
    public string RoomNameFilter { get => roomNameFilter; set { roomNameFilter = value ?? ""; refreshRoomsList(force: true); } }

    /// <summary>The map menu changed: option 0 is every map.</summary>
    public void OnDropDownChangeValueSelectLevel(int option)
    {
        mapsFilter = option >= 1 && option <= LevelData.Maps.Length ? LevelData.Maps[option - 1].scene : "";
        lastUpdateDateTime = DateTime.MinValue;
        refreshRoomsList(force: true);
    }

    public void OnEndEditShercheRoom(string text)
    {
        roomNameFilter = text ?? "";
        lastUpdateDateTime = DateTime.MinValue;
        refreshRoomsList(force: true);
    }

    /// <summary>The service reported a new room list: refresh, within the throttle.</summary>
    public void OnRoomListUpdated() => refreshRoomsList(force: false);

    /// <summary>
    /// Starts a worker over a snapshot of the list and filters. False when one is still running (the refresh then runs
    /// as soon as it has finished) or when an automatic refresh falls in the throttle window (it then runs at its end).
    /// </summary>
    public bool refreshRoomsList(bool force = true)
    {
        if (WorkerRunning) { shouldStartRefreshThreadAgain = true; return false; }
        var now = Clock.Now();
        if (!force && roomsList.Count > 0 && now - lastUpdateDateTime < TimeSpan.FromSeconds(THROTTLE_SECONDS))
        {
            _throttledRefreshWaiting = true;
            return false;
        }
        if (roomsList.Count > 0) lastUpdateDateTime = now;
        _throttledRefreshWaiting = false;
        var rooms = roomSource().ToArray();
        string map = mapsFilter, search = roomNameFilter;
        var worker = new Thread(() =>
        {
            var list = Filter(rooms, map, search, LogBadRecord);
            Volatile.Write(ref _result, list);
            Interlocked.Exchange(ref _hasNewRooms, 1);
        }) { IsBackground = true, Name = "room-list" };
        roomsUpdaterThread = worker;
        worker.Start();
        return true;
    }

    private static void LogBadRecord(string line)
    {
        lock (LoggedBadNames)
        {
            if (LoggedBadNames.Count > 200 || !LoggedBadNames.Add(line)) return;
        }
        Log.Warning(line);
    }

    /// <summary>
    /// The rows for a lobby list: every map ("" filter) keeps rooms that are not full and whose title or creator contains
    /// the search text (case-sensitive); one map keeps that map's rooms, full ones too (they show no join button).
    /// Room names that are not records are skipped with a log line.
    /// </summary>
    public static List<RoomData> Filter(IReadOnlyList<RoomInfo> rooms, string mapScene, string search, Action<string>? log = null)
    {
        var list = new List<RoomData>();
        foreach (var info in rooms)
        {
            var data = RoomData.From(info, out var reason);
            if (data == null) { log?.Invoke($"room list: a room whose name is not a room record was skipped ({reason})"); continue; }
            bool matches = search.Length == 0 || data.roomName.Contains(search, StringComparison.Ordinal) || data.playerName.Contains(search, StringComparison.Ordinal);
            if (!matches) continue;
            if (mapScene.Length == 0) { if (!data.IsFull) list.Add(data); }
            else if (data.mapName == mapScene) list.Add(data);
        }
        return list;
    }

    protected override void Update()
    {
        if (Interlocked.Exchange(ref _hasNewRooms, 0) == 1)
        {
            var result = Volatile.Read(ref _result);
            if (result != null) ShowRooms(result);
        }
        if (shouldStartRefreshThreadAgain && !WorkerRunning)
        {
            if (refreshRoomsList(force: true)) shouldStartRefreshThreadAgain = false;
        }
        else if (_throttledRefreshWaiting && !WorkerRunning && Clock.Now() - lastUpdateDateTime >= TimeSpan.FromSeconds(THROTTLE_SECONDS))
            refreshRoomsList(force: true);
    }

    /// <summary>Puts the rows on screen from the stock of items (the stock keeps its order, so rows keep the list's).</summary>
    public void ShowRooms(List<RoomData> rooms)
    {
        roomsList = rooms;
        var all = new List<RoomListViewComponent>(scrollItemList.Count + poolElemntList.Count);
        all.AddRange(scrollItemList);
        all.AddRange(poolElemntList);
        all.Sort((a, b) => a.order.CompareTo(b.order));
        while (all.Count < rooms.Count && content != null) all.Add(RoomListViewComponent.Create(content, this));
        scrollItemList.Clear();
        poolElemntList.Clear();
        for (int i = 0; i < all.Count; i++)
        {
            var item = all[i];
            if (i < rooms.Count)
            {
                item.SetData(rooms[i], i);
                item.GameObject.SetActive(true);
                scrollItemList.Add(item);
            }
            else
            {
                item.GameObject.SetActive(false);
                poolElemntList.Add(item);
            }
        }
        emptyText?.GameObject.SetActive(rooms.Count == 0);
    }
}

/// <summary>One row of the room list: title, creator, map, players, private or public, weather, and its join button.</summary>
public sealed class RoomListViewComponent : Component
{
    [NotCopied] public UILabel? roomName, playerName, mapName, currentPlayers, lockImage, weatherImage;
    [NotCopied] public UIButton? joinButton;
    [NotCopied] public RoomData? roomData;
    [NotCopied] private RoomsListPanel? _list;
    [NotCopied] public int order;
    private static int _created;

    public static RoomListViewComponent Create(UIStack column, RoomsListPanel list)
    {
        var bg = UIFactory.Image(column, "RoomItem", new Vector2(0, 72), UIStyle.Secondary, 0.2f);
        var row = UIFactory.Row(bg, "RoomItemRow", 72, align: CrossAlign.Center);
        row.Padding = UIPadding.Symmetric(12, 4);
        var item = bg.AddComponent<RoomListViewComponent>();
        item._list = list;
        item.order = Interlocked.Increment(ref _created);
        item.roomName = LobbyUI.Plain(row, "RoomTitle", "", 60, UIStyle.BodySize, TextAlign.Left); item.roomName.Flex = 2; item.roomName.Bold = true;
        item.playerName = LobbyUI.Plain(row, "RoomCreator", "", 60, UIStyle.SmallSize, TextAlign.Left); item.playerName.Flex = 1.5f;
        item.mapName = LobbyUI.Plain(row, "RoomMap", "", 60, UIStyle.SmallSize); item.mapName.Flex = 1.2f;
        item.weatherImage = LobbyUI.Plain(row, "RoomWeather", "", 60, UIStyle.SmallSize); item.weatherImage.Flex = 1;
        item.lockImage = LobbyUI.Plain(row, "RoomLock", "", 60, UIStyle.SmallSize); item.lockImage.Flex = 1;
        item.currentPlayers = LobbyUI.Plain(row, "RoomPlayers", "", 60, UIStyle.SmallSize); item.currentPlayers.Size = new Vector2(80, 60);
        item.joinButton = UIFactory.Button(row, "JoinRoomBtn", LobbyUI.T("OnlineJoin", "Join"), new Vector2(140, 56), item.joinRoom);
        item.joinButton.CaptionPreShaped = true;
        bg.GameObject.SetActive(false);
        return item;
    }

    public void SetData(RoomData data, int position)
    {
        roomData = data;
        if (roomName != null) roomName.Text = data.roomName;
        if (playerName != null) playerName.Text = data.playerName;
        if (mapName != null) { mapName.Text = LevelData.instance?.levelsNames.GetValueOrDefault(data.mapName) ?? ""; mapName.PreShaped = true; }
        if (currentPlayers != null) currentPlayers.Text = $"{data.currentPlayers}/{data.maxPlayers}";
        if (lockImage != null)
        {
            lockImage.Text = data.isLocked ? LobbyUI.T("OnlinePrivate", "Private") : LobbyUI.T("OnlinePublic", "Public");
            lockImage.PreShaped = true;
            lockImage.Color = data.isLocked ? UIStyle.Accent : UIStyle.TextMuted;
        }
        if (weatherImage != null) { weatherImage.Text = WeatherTitle(data.weatherName.Trim('"')); weatherImage.PreShaped = true; }
        if (joinButton != null)
        {
            joinButton.GameObject.Name = "JoinRoomBtn" + position;
            joinButton.GameObject.SetActive(data.currentPlayers < data.maxPlayers);
        }
    }

    /// <summary>The weather's title; "Sun" and anything unknown show as Sun.</summary>
    public static string WeatherTitle(string name) => name switch
    {
        "Night" => LobbyUI.T("WeatherNight", "Night"),
        "SunRain" => LobbyUI.T("WeatherRain", "Rain"),
        "NightRain" => LobbyUI.T("WeatherNightRain", "Night rain"),
        "SunSnow" => LobbyUI.T("WeatherSnow", "Snow"),
        "NightSnow" => LobbyUI.T("WeatherNightSnow", "Night snow"),
        _ => LobbyUI.T("WeatherSun", "Sun"),
    };

    public void joinRoom()
    {
        if (roomData != null) _list?.joinRoom?.Invoke(roomData);
    }
}
