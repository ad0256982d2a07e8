/*
 * Starts the car catalogue on top of the player's saved preferences, selects one car, runs the
 * price, upgrade and appearance calculations for it and prints the resulting JSON. Run checks the
 * arguments first, then swaps in process-wide state: the log's echo flag and listener, the static
 * preferences store and the shared CarData instance. ReadOnlyOverlayStore stands between the game
 * code and the file, answering from memory for keys changed during the run and from the file for
 * the rest. The finally block puts the shared state back on success, on the early returns and on
 * exceptions. Exit code 0 means JSON was printed, 2 that the request could not be met.
 */
using System.Globalization;
using Korvanta.Engine;
using Korvanta.Engine.Storage;
using Korvanta.Game.Car;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Tools;

/// <summary>
/// Developer tool: prints the customisation JSON that car N would be sent to the other players with, read from a
/// player's data folder. The player's data is only read: whatever the car catalogue writes while it starts up
/// (launch counter, ownership, levels) stays in memory.
///
/// Usage: customization-json --car N [--data-dir DIR]
/// </summary>
public static class CustomizationJsonTool
{
    public static int Run(string[] args)
    {
        int? car = null;
        string? dataDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "customization-json": break;
                // The guard needs a following argument, so a trailing --car with no value falls
                // through to the default case and is reported as unknown.
                case "--car" when i + 1 < args.Length:
                    if (!int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
                    {
                        Console.Error.WriteLine($"customization-json: --car needs a car index, not \"{args[i]}\"");
                        return 2;
                    }
                    car = n;
                    break;
                case "--data-dir" when i + 1 < args.Length:
                    dataDir = args[++i];
                    break;
                default:
                    Console.Error.WriteLine($"customization-json: unknown argument \"{args[i]}\"");
                    Console.Error.WriteLine("usage: customization-json --car N [--data-dir DIR]");
                    return 2;
            }
        }
        if (car == null)
        {
            Console.Error.WriteLine("usage: customization-json --car N [--data-dir DIR]");
            return 2;
        }

        // Log lines go to standard error so that standard output holds the JSON only.
        bool echo = Log.EchoToConsole;
        Log.EchoToConsole = false;
        // Held in a variable because the finally block must unsubscribe this same delegate.
        Action<string> toStderr = line => Console.Error.WriteLine(line);
        Log.LineWritten += toStderr;
        var previousStore = PreferencesUtility.Store;
        IPreferencesStore? fileStore = null;
        try
        {
            var dir = dataDir ?? DataPaths.DataDir;
            var path = Path.Combine(dir, DataPaths.StoreFileName);
            // The file is opened only if it exists; otherwise fileStore stays null and an empty
            // memory store takes its place below.
            if (File.Exists(path)) fileStore = SqlitePreferencesStore.Open(path);
            else Log.Warning($"no preferences at {path}: showing a fresh install");
            // This must precede the host and the CarData component, whose startup would otherwise
            // write to the store that was installed before.
            PreferencesUtility.Store = new ReadOnlyOverlayStore(fileStore ?? new MemoryPreferencesStore());

            using var host = new GameHost();
            CarData.ResetInstance();
            var holder = new GameObject("CarData");
            var data = holder.AddComponent<CarData>();
            // The lifted comparisons would be false for null, but a missing car has already
            // returned above.
            if (car < 0 || car >= data.CarsCount)
            {
                Console.Error.WriteLine($"customization-json: there is no car {car}; the catalogue has cars 0 to {data.CarsCount - 1}");
                return 2;
            }
            data.CurrentCarIndex = car.Value;
            if (data.CurrentTemplate == null)
            {
                Console.Error.WriteLine($"customization-json: the template of car {car} ({data.CurrentCarTag}) could not be loaded");
                return 2;
            }
            // The same steps as creating the car for an online drive, without creating it.
            data.UseCurrentTemplate();
            data.calculateCarPrice(data.currentCarInitialProperties);
            data.calculateMechanicUpgradeLevels();
            data.calculateCarAppearanceCustomizations();
            Console.Out.WriteLine(data.getCustomizationsJSON());
            Console.Out.Flush();
            return 0;
        }
        finally
        {
            // The host is already disposed here, as its using scope is the try block. The previous
            // store goes back before the file is closed, so the static property does not point at
            // a closed store.
            CarData.ResetInstance();
            PreferencesUtility.Store = previousStore;
            fileStore?.Dispose();
            Log.LineWritten -= toStderr;
            Log.EchoToConsole = echo;
        }
    }

    /// <summary>Reads through to a store and keeps every write in memory, so the store underneath is never changed.</summary>
    internal sealed class ReadOnlyOverlayStore : IPreferencesStore
    {
        private readonly IPreferencesStore _below;
        private readonly MemoryPreferencesStore _written = new();
        private readonly HashSet<string> _deleted = new(StringComparer.Ordinal);
        /// <summary>
        /// Nothing sets this back to false: after DeleteAll the store below stays hidden for the
        /// life of the overlay.
        /// </summary>
        private bool _allDeleted;

        public ReadOnlyOverlayStore(IPreferencesStore below) => _below = below;

        /// <summary>
        /// Decides which side answers for a key. Say the file holds 50 for a key: reads give 50
        /// until DeleteKey, after which the key counts as ours, is absent from memory and yields
        /// the caller's default. A later SetInt of 7 takes it off the deleted list, and memory then
        /// answers 7.
        /// </summary>
        private bool Mine(string key) => _written.HasKey(key) || _allDeleted || _deleted.Contains(key);

        public int GetInt(string key, int defaultValue = 0) => Mine(key) ? _written.GetInt(key, defaultValue) : _below.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0) => Mine(key) ? _written.GetFloat(key, defaultValue) : _below.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => Mine(key) ? _written.GetString(key, defaultValue) : _below.GetString(key, defaultValue);
        public void SetInt(string key, int value) { _deleted.Remove(key); _written.SetInt(key, value); }
        public void SetFloat(string key, float value) { _deleted.Remove(key); _written.SetFloat(key, value); }
        public void SetString(string key, string value) { _deleted.Remove(key); _written.SetString(key, value); }
        public bool HasKey(string key) => Mine(key) ? _written.HasKey(key) : _below.HasKey(key);
        public void DeleteKey(string key) { _written.DeleteKey(key); _deleted.Add(key); }
        public void DeleteAll() { _written.DeleteAll(); _deleted.Clear(); _allDeleted = true; }
        public void CommitFrame() { }
        public void Flush() { }
        /// <summary>
        /// The store below is not disposed here; Run opened it and closes it.
        /// </summary>
        public void Dispose() { }
    }
}
