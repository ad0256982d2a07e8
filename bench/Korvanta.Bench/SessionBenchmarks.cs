using BenchmarkDotNet.Attributes;
using Korvanta.Engine;
using Korvanta.Engine.Storage;
using Korvanta.Engine.UI;
using Korvanta.Game.Foundation;
using Korvanta.Game.Services;
using Korvanta.Game.Session;

namespace Korvanta.Bench;

/// <summary>
/// Cost of one frame of a drive without drawing: the player's car on the throttle and the handbrake, the HUD with its
/// on-screen controls, the score keeper and the session (and whatever the map adds, traffic included once a map has it);
/// and the same frame with the HUD's draw list built, as the window would. Target: under 1 ms a frame.
/// </summary>
[MemoryDiagnoser]
public class SessionBenchmarks
{
    private BenchGame _game = null!;
    private GameHost _host = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _game = new BenchGame();
        _host = _game.Host;
        LevelData.instance!.CurrentLevelPlay = "SC_Bahrah";
        _host.Scenes.LoadSceneAsync(GameConstants.LOADING_MID_SCENE_NAME);
        for (int i = 0; i < 1200 && SessionController.instance == null; i++) _host.Frame(1 / 60f);
        if (SessionController.instance == null) throw new InvalidOperationException("the drive did not start");
        _host.Input.HoldKey(Key.Up);
        _host.RunFrames(240, 1 / 60f);
    }

    /// <summary>Throttle all the time; every few seconds a handbrake turn, so drift chains open and close.</summary>
    private void Drive()
    {
        _frame++;
        bool turn = _frame % 300 < 120;
        if (turn) { _host.Input.HoldKey(Key.Left); _host.Input.HoldKey(Key.Space); }
        else { _host.Input.ReleaseInjected(Key.Left); _host.Input.ReleaseInjected(Key.Space); }
        // a drive that wanders off is put back by the map's respawn, like a player's
    }

    [Benchmark]
    public void SessionFrame() { Drive(); _host.Frame(1 / 60f); }

    [Benchmark]
    public int SessionFrameWithHudDrawList() { Drive(); _host.Frame(1 / 60f); return UISystem.For(_host).BuildDrawList().Commands.Count; }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();
}
