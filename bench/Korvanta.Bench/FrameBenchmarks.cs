using BenchmarkDotNet.Attributes;
using Korvanta.Engine;
using Korvanta.Engine.Storage;
using Korvanta.Engine.UI;
using Korvanta.Game.Foundation;

namespace Korvanta.Bench;

/// <summary>
/// Cost of one whole game frame without drawing (components, timers, physics, UI input and layout, the store's
/// per-frame commit): on the home screen with the car on its turntable, and on a map with the player's car driving.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    [Params("HomeSceneNEW", "SC_Bahrah")]
    public string Scene = "";

    private BenchGame _game = null!;
    private GameHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = new BenchGame();
        _host = _game.Host;
        if (Scene != GameConstants.HOME_SCENE_NAME)
        {
            _host.Scenes.LoadScene(Scene);
            _host.Input.HoldKey(Key.Up);
        }
        _host.RunFrames(120, 1 / 60f);
    }

    [Benchmark]
    public void Frame() => _host.Frame(1 / 60f);

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();
}
