using Korvanta.Engine;
using Korvanta.Engine.Storage;
using Korvanta.Engine.UI;
using Korvanta.Game.Foundation;

namespace Korvanta.Bench;

/// <summary>The game booted headless in a data folder of its own, English chosen, on the home screen; gone with its folder on Dispose.</summary>
internal sealed class BenchGame : IDisposable
{
    public GameHost Host { get; } = new();
    private readonly IPreferencesStore _store;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "korvanta-bench-" + Guid.NewGuid().ToString("N"));

    public BenchGame()
    {
        Log.EchoToConsole = false;
        _store = GameApp.Boot(Host, new GameOptions { DataDir = _dir, Headless = true, Language = "English" });
        var ui = UISystem.For(Host);
        for (int i = 0; i < 1200 && Host.Scenes.ActiveSceneName != GameConstants.HOME_SCENE_NAME; i++)
        {
            Host.Frame(1 / 60f);
            if (Host.Scenes.ActiveSceneName == GameConstants.SELECTLANGUAGE_SCENE_NAME) ui.Click("EnglishBtn");
        }
    }

    public void Dispose()
    {
        _store.Dispose();
        Host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
