namespace Korvanta.Game.Foundation;

/// <summary>Where the player's data lives: the preferences store, the log, analytics and screenshots.</summary>
public static class DataPaths
{
    private static string? _dataDir;

    /// <summary>The per-user application data folder for the game.</summary>
    public static string DefaultDataDir()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath(), "korvanta-user");
        return Path.Combine(baseDir, "Korvanta");
    }

    public static string DataDir
    {
        get => _dataDir ??= DefaultDataDir();
        set => _dataDir = Path.GetFullPath(value);
    }

    public const string StoreFileName = "prefs.db";
    public static string StorePath => Path.Combine(DataDir, StoreFileName);
    public static string LogPath => Path.Combine(DataDir, "korvanta.log");
    public static string AnalyticsPath => Path.Combine(DataDir, "analytics.jsonl");
    public static string ScreenshotDir => Path.Combine(DataDir, "screenshots");

    /// <summary>A path for a file the player or a script named, kept inside the data folder unless it is absolute.</summary>
    public static string InData(string path) => Path.IsPathRooted(path) ? path : Path.Combine(DataDir, path);
}
