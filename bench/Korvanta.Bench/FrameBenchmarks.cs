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

    private GameHost _host = null!;
    private IPreferencesStore _store = null!;
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _dir = Path.Combine(Path.GetTempPath(), "korvanta-bench-" + Guid.NewGuid().ToString("N"));
        _host = new GameHost();
        _store = GameApp.Boot(_host, new GameOptions { DataDir = _dir, Headless = true, Language = "English" });
        var ui = UISystem.For(_host);
        for (int i = 0; i < 1200 && _host.Scenes.ActiveSceneName != GameConstants.HOME_SCENE_NAME; i++)
        {
            _host.Frame(1 / 60f);
            if (_host.Scenes.ActiveSceneName == GameConstants.SELECTLANGUAGE_SCENE_NAME) ui.Click("EnglishBtn");
        }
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
    public void Cleanup()
    {
        _store.Dispose();
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
