using Korvanta.Engine;
using Korvanta.Engine.Storage;
using Korvanta.Game.Services;

namespace Korvanta.Game.Foundation;

/// <summary>How the game was asked to run (from the command line).</summary>
public sealed record GameOptions
{
    public string? DataDir { get; init; }
    public string? ScriptPath { get; init; }
    public string? RoomServer { get; init; }
    public bool Headless { get; init; }
    /// <summary>Headless runs stop after this many seconds of game time when no script quits them (0: no limit).</summary>
    public float HeadlessSeconds { get; init; }
    public string? Language { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>Show the frame-time corner from the start (F3 switches it in play).</summary>
    public bool FrameTime { get; init; }
}

/// <summary>Puts the game together on a host: data folder, log, preferences store, scenes, and the boot scene.</summary>
public static class GameApp
{
    /// <summary>Everything the game plugs into the engine before the first scene (the car subsystem, the room service…).</summary>
    public static event Action<GameHost, GameOptions>? Configuring;

    public static IPreferencesStore Boot(GameHost host, GameOptions options)
    {
        DataPaths.DataDir = options.DataDir ?? DataPaths.DefaultDataDir();
        Directory.CreateDirectory(DataPaths.DataDir);
        Log.OpenFile(DataPaths.LogPath);
        Log.Info($"Korvanta {GameConstants.CONNECT_USING_SETTINGS} starting; data folder {DataPaths.DataDir}");
        if (options.Language != null) host.App.SystemLanguageOverride = options.Language;

        var store = SqlitePreferencesStore.Open(DataPaths.StorePath);
        PreferencesUtility.Store = store;
        host.FrameEnded += store.CommitFrame;
        host.App.Quitting += store.Flush;

        ResetServices();
        GameWiring.Connect(options);
        GameScenes.Register(host);
        Configuring?.Invoke(host, options);
        host.Scenes.LoadScene(GameConstants.LOADING_HOME_SCENE_NAME);
        return store;
    }

    /// <summary>Forgets every process-wide service (a fresh boot in the same process: tests, a full reset).</summary>
    public static void ResetServices()
    {
        GameInstanceData.ResetInstance();
        PlayerData.ResetInstance();
        GameSettingsData.ResetInstance();
        LocalizationManager.ResetInstance();
        LevelData.ResetInstance();
        WeatherData.ResetInstance();
        ShelatData.ResetInstance();
        NotificationScheduler.ResetInstance();
        PushServiceController.ResetInstance();
        Car.CarData.ResetInstance();
        Multiplayer.RoomService.ResetInstance();
        AdsManager.instance = null;
        AnalyticsManager.instance = null;
        Garage.ConfirmationPanel.instance = null;
    }

    /// <summary>Runs the game without a window: fixed 60 frames a second until a script quits it or the time limit passes.</summary>
    public static int RunHeadless(GameHost host, GameOptions options)
    {
        const float dt = 1f / 60f;
        int maxFrames = options.HeadlessSeconds > 0 ? (int)(options.HeadlessSeconds / dt) : int.MaxValue;
        for (int f = 0; f < maxFrames && !host.App.QuitRequested; f++) host.Frame(dt);
        host.NotifyQuitting();
        return host.App.ExitCode;
    }
}
