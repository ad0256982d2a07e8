using Korvanta.Engine;
using Korvanta.Engine.Storage;
using Korvanta.Engine.UI;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Tests;

/// <summary>
/// A whole game booted headless on a fresh data folder: the real scenes, services and a real store file.
/// Frames run at 60 per second; the clock for real-time rules can be moved.
/// </summary>
public sealed class GameFixture : IDisposable
{
    public GameHost Host { get; private set; } = null!;
    public IPreferencesStore Store { get; private set; } = null!;
    public string DataDir { get; }
    public DateTime Now { get; set; } = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Local);
    public string SystemLanguage { get; }

    public GameFixture(string systemLanguage = "English", string? dataDir = null)
    {
        SystemLanguage = systemLanguage;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "korvanta-test-" + Guid.NewGuid().ToString("N"));
        Clock.Now = () => Now;
        Log.EchoToConsole = false;
        Start();
    }

    /// <summary>Boots the game (a launch) on this fixture's data folder.</summary>
    public void Start()
    {
        Host = new GameHost();
        Store = GameApp.Boot(Host, new GameOptions { DataDir = DataDir, Headless = true, Language = SystemLanguage });
    }

    /// <summary>Ends this launch as quitting would, and boots again on the same data.</summary>
    public void Relaunch()
    {
        Host.NotifyQuitting();
        Store.Dispose();
        Host.Dispose();
        Start();
    }

    public void Frames(int n) => Host.RunFrames(n, 1f / 60f);
    public void Seconds(float s) => Host.RunSeconds(s, 1f / 60f);

    /// <summary>Runs frames until the scene is active (at most <paramref name="maxSeconds"/>).</summary>
    public void RunUntilScene(string scene, float maxSeconds = 10)
    {
        for (int i = 0; i < maxSeconds * 60 && Host.Scenes.ActiveSceneName != scene; i++) Frames(1);
        Assert.Equal(scene, Host.Scenes.ActiveSceneName);
    }

    public bool Click(string name) => UISystem.For(Host).Click(name);

    public void Dispose()
    {
        try { Host.NotifyQuitting(); Store.Dispose(); Host.Dispose(); } catch { }
        Log.CloseFile();
        Clock.Now = () => DateTime.Now;
        try { Directory.Delete(DataDir, true); } catch { }
    }
}
