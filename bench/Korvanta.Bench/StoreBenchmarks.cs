using BenchmarkDotNet.Attributes;
using Korvanta.Engine.Storage;

namespace Korvanta.Bench;

/// <summary>
/// What the preferences store costs a frame: a write into memory, the end-of-frame commit with a few or
/// many changes, a commit with nothing to do, and the flush on pause.
/// </summary>
[MemoryDiagnoser]
public class StoreBenchmarks
{
    private string _dir = "";
    private SqlitePreferencesStore _store = null!;
    private int _tick;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "korvanta-bench-" + Guid.NewGuid().ToString("N"));
        _store = SqlitePreferencesStore.Open(Path.Combine(_dir, "prefs.db"));
        // A store the size of a player's with a few cars customised.
        for (int i = 0; i < 600; i++) _store.SetString("CAR" + (i % 12) + "_key" + i, "FFFFFFFF");
        _store.Flush();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark(Description = "SetInt (memory write)")]
    public void SetInt() => _store.SetInt("coins", ++_tick);

    [Benchmark(Description = "CommitFrame, no change")]
    public void CommitNothing() => _store.CommitFrame();

    [Benchmark(Description = "CommitFrame, 1 change")]
    public void CommitOne()
    {
        _store.SetInt("coins", ++_tick);
        _store.CommitFrame();
    }

    [Benchmark(Description = "CommitFrame, 20 changes")]
    public void CommitTwenty()
    {
        var t = ++_tick;
        for (int i = 0; i < 20; i++) _store.SetInt("CAR1_value" + i, t + i);
        _store.CommitFrame();
    }

    [Benchmark(Description = "Flush after 1 change (commit + checkpoint)")]
    public void FlushOne()
    {
        _store.SetInt("coins", ++_tick);
        _store.Flush();
    }
}
