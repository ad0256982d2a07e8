using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvanta.Engine;
using Korvanta.Engine.Storage;
using Korvanta.Engine.UI;
using Korvanta.Game.Car;
using Korvanta.Game.Foundation;
using Korvanta.Game.Multiplayer;
using Korvanta.Net;
using Korvanta.RoomServer;

namespace Korvanta.Bench;

/// <summary>
/// Cost of one frame of an online drive without drawing, alone in the room and with 19 other players whose cars stream
/// their state 40 times a second through a room server on loopback (the other players are clients in this process,
/// serviced by a thread of their own while the game's frames are measured). The difference is what 19 remote cars cost a frame: reading their updates, gliding them
/// toward their streamed places in the physics steps, their kinematic bodies, lights and minimap dots.
/// Target: under 0.5 ms a frame for the 19.
/// </summary>
[MemoryDiagnoser]
public class OnlineBenchmarks
{
    [Params(0, 19)]
    public int RemoteCars;

    private GameHost _host = null!;
    private IPreferencesStore _store = null!;
    private RoomServerHost _server = null!;
    private readonly List<RoomClient> _peers = new();
    private readonly List<NetworkObject> _cars = new();
    private string _dir = "";
    private volatile float _t;
    private volatile bool _stop;
    private Thread? _peerThread;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _server = new RoomServerHost(new RoomServerOptions { Port = 0, BindAddress = "127.0.0.1", SendThreads = 1, MaxClients = 64 });
        if (!_server.Start()) throw new InvalidOperationException("no room server");
        _dir = Path.Combine(Path.GetTempPath(), "korvanta-bench-" + Guid.NewGuid().ToString("N"));
        _host = new GameHost();
        _store = GameApp.Boot(_host, new GameOptions { DataDir = _dir, Headless = true, Language = "English" });
        RoomService.ServerAddress = "127.0.0.1:" + _server.Port;
        var ui = UISystem.For(_host);
        Run(() => _host.Scenes.ActiveSceneName == GameConstants.HOME_SCENE_NAME, () =>
        {
            if (_host.Scenes.ActiveSceneName == GameConstants.SELECTLANGUAGE_SCENE_NAME) ui.Click("EnglishBtn");
        });
        var rooms = RoomService.instance!;
        rooms.Connect();
        Run(() => rooms.Client!.IsConnectedAndReady);
        var record = new RoomNameRecord("Bench", "Bench", GameConstants.E_Bahrah_SCENE_NAME, "Sun");
        if (!CreateRoomPanel.Create("Bench", "Bench", "", GameConstants.E_Bahrah_SCENE_NAME, 0, 20)) throw new InvalidOperationException("no room");
        Run(() => _host.Scenes.ActiveSceneName == GameConstants.E_Bahrah_SCENE_NAME && rooms.Client!.IsMessageQueueRunning);
        string json = CarData.instance!.getCustomizationsJSON();
        for (int i = 0; i < RemoteCars; i++)
        {
            var peer = new RoomClient(new RoomClientSettings { Host = "127.0.0.1", Port = _server.Port, Log = _ => { } }) { NickName = "Peer" + i };
            peer.SendRate = peer.SerializationRate = CarNetworkSync.SEND_RATE;
            _peers.Add(peer);
            peer.Connect("1.1");
            Run(() => peer.IsConnectedAndReady);
            peer.JoinRoom(record.Print());
            Run(() => peer.InRoom);
            int lane = i;
            var car = peer.Instantiate(RoomService.NETWORK_CARS_PATH + CarData.instance.CurrentCarTag, new Vector3(lane * 5, 1, 0), Quaternion.Identity, 0, new object[] { json })!;
            car.WriteStream = (_, w) => WriteCar(w, lane);
            _cars.Add(car);
        }
        Run(() => GameObject.FindObjectsOfType<CarNetworkSync>().Count(c => !c.IsMine && c.hasPose) == RemoteCars);
        for (int i = 0; i < 120; i++) Frame();
        StartPeers();
    }

    /// <summary>A car driving a slow circle of its own, with the throttle and a little steering.</summary>
    private void WriteCar(StateStreamWriter w, int lane)
    {
        float a = _t * 0.3f + lane;
        w.SendNext(0.8f); w.SendNext(0f); w.SendNext(0.2f); w.SendNext(0f); w.SendNext(0f); w.SendNext(0f); w.SendNext(0f);
        w.SendNext(2); w.SendNext(1);
        w.SendNext(false); w.SendNext(true); w.SendNext(lane % 2 == 0); w.SendNext(false);
        w.SendNext(0);
        w.SendNext(new Vector3(lane * 6 + MathF.Cos(a) * 20, 1, MathF.Sin(a) * 20));
        w.SendNext(Quaternion.CreateFromAxisAngle(Vector3.UnitY, a));
        w.SendNext(new Vector3(-MathF.Sin(a) * 6, 0, MathF.Cos(a) * 6));
        w.SendNext(true);
    }

    private void Run(Func<bool> done, Action? each = null)
    {
        for (int i = 0; i < 3000 && !done(); i++)
        {
            each?.Invoke();
            Frame();
            Thread.Sleep(1);
        }
        if (!done()) throw new InvalidOperationException("the online set-up did not finish");
    }

    private void Frame()
    {
        _t += 1 / 60f;
        foreach (var p in _peers) p.Service();
        _host.Frame(1 / 60f);
    }

    /// <summary>One frame of the game.</summary>
    [Benchmark]
    public void OnlineFrame() => _host.Frame(1 / 60f);

    private void StartPeers()
    {
        // from here on only this thread touches the other players' clients
        _peerThread = new Thread(() =>
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!_stop)
            {
                _t = (float)clock.Elapsed.TotalSeconds;
                foreach (var p in _peers) p.Service();
                Thread.Sleep(2);
            }
        }) { IsBackground = true, Name = "bench-peers" };
        _peerThread.Start();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _stop = true;
        _peerThread?.Join(2000);
        foreach (var p in _peers) p.Dispose();
        _store.Dispose();
        _host.Dispose();
        _server.Dispose();
        RoomService.ServerAddress = "";
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
