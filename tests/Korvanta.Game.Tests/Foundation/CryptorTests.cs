/*
 * Checks that Cryptor scrambles numbers and texts reversibly and that GameConfig.Load copes with
 * missing or broken files. Cryptor takes its keys from the static GameConfig.Current, so the
 * constructor loads the default config before each test and Dispose loads it again afterwards.
 * Config files written by a test go into a temporary folder of its own.
 */
using Korvanta.Engine;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Tests.Foundation;

public sealed class CryptorTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so the Guid gives each case its own folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "korvanta-config-" + Guid.NewGuid().ToString("N"));

    public CryptorTests()
    {
        Directory.CreateDirectory(_dir);
        GameConfig.Current = GameConfig.Load(GameConfig.DefaultPath);
    }

    public void Dispose()
    {
        GameConfig.Current = GameConfig.Load(GameConfig.DefaultPath);
        // A folder that is still in use is left behind, so that cleanup does not fail a test that
        // passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5000)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void Integers_round_trip(int value)
    {
        var scrambled = Cryptor.encrypt(value);
        Assert.NotEqual(value, scrambled);
        Assert.Equal(value, Cryptor.decrypt(scrambled));
    }

    [Theory]
    [InlineData("")]
    [InlineData("CAR1_CarLock")]
    [InlineData("اللاعب _ 42")]
    [InlineData("🚗 drift 🚗")]
    [InlineData("a string longer than the sixteen characters of the key")]
    public void Texts_round_trip_with_their_length(string text)
    {
        var scrambled = Cryptor.encrypt(text);
        // Length counts UTF-16 units, so the car emoji counts as two. Scrambling works unit by
        // unit and must neither add nor drop one.
        Assert.Equal(text.Length, scrambled.Length);
        Assert.Equal(text, Cryptor.decrypt(scrambled));
        // An empty text has nothing to change, so it is left out of this check.
        if (text.Length > 0) Assert.NotEqual(text, scrambled);
    }

    [Fact]
    public void Scrambled_car_tags_stay_valid_text_without_nul_characters()
    {
        foreach (var text in new[] { "CAR1_CarLock", "CAR_Patrol_CarLock", "🚗CAR🚗_CarLock", "CARـعربي_CarLock" })
        {
            var scrambled = Cryptor.encrypt(text);
            // A unit equal to its key character would scramble to NUL, which could cut a stored
            // key short.
            Assert.DoesNotContain('\0', scrambled);
            // Valid UTF-16: no lone surrogates, so the key survives a trip through UTF-8 storage.
            Assert.Equal(scrambled, System.Text.Encoding.UTF8.GetString(System.Text.Encoding.UTF8.GetBytes(scrambled)));
        }
    }

    [Fact]
    public void The_shipped_config_holds_both_scrambler_keys()
    {
        // Stored car ownership depends on the string key: the shipped file must hold it.
        var shipped = Path.Combine(AppContext.BaseDirectory, "content", "config.json");
        // The path is passed as the message, so a failure shows where the file was looked for.
        Assert.True(File.Exists(shipped), shipped);
        var config = GameConfig.Load(shipped);
        Assert.NotEqual(0, config.CryptorIntKey);
        Assert.True(config.CryptorStringKey.Length >= 8);
        // A different string key would turn the same car tag into another stored key, and cars
        // already owned would read as locked.
        Assert.Equal(GameConfig.Current.CryptorStringKey, config.CryptorStringKey);
    }

    /// <summary>
    /// Each row gives the file's text, the two keys expected and the log level, where null skips
    /// the log check. A good field survives a bad neighbour: a null string key still leaves the
    /// number 7. Comments, a trailing comma and a lower-case first letter are accepted.
    /// </summary>
    [Theory]
    [InlineData(null, 0, "", "error")] // no file
    [InlineData("not json {", 0, "", "error")]
    [InlineData("null", 0, "", "error")]
    [InlineData("{\"CryptorIntKey\": \"x\"}", 0, "", "error")]
    [InlineData("{\"CryptorStringKey\": \"\"}", 0, "", "error")]
    [InlineData("{\"CryptorStringKey\": null, \"CryptorIntKey\": 7}", 7, "", "error")]
    [InlineData("{ // keys\n \"cryptorIntKey\": 5, \"CryptorStringKey\": \"k\", }", 5, "k", null)]
    [InlineData("{}", 0, "", "error")]
    public void Loading_the_config_never_fails(string? content, int intKey, string stringKey, string? logged)
    {
        var path = Path.Combine(_dir, "config.json");
        if (content != null) File.WriteAllText(path, content);
        var lines = new List<string>();
        // Log lines may arrive from other threads, hence the lock. The event is static, so the
        // handler is removed in the finally block.
        void Capture(string l) { lock (lines) lines.Add(l); }
        Log.LineWritten += Capture;
        try
        {
            var config = GameConfig.Load(path);
            Assert.Equal(intKey, config.CryptorIntKey);
            Assert.Equal(stringKey, config.CryptorStringKey);
            if (logged != null) Assert.Contains(lines, l => l.Contains($"[{logged}]") && l.Contains("config"));
        }
        finally { Log.LineWritten -= Capture; }
    }

    [Fact]
    public void The_scrambler_uses_the_current_config()
    {
        // Replaces the shared config for this test; Dispose puts the default back.
        GameConfig.Current = new GameConfig { CryptorIntKey = 0x0F0F, CryptorStringKey = "\u0001" };
        // Numbers are combined with the key by exclusive or: 0x0F0F ^ 0x2A = 0x0F25, which is
        // 3877.
        Assert.Equal(0x0F0F ^ 42, Cryptor.encrypt(42));
        // Text uses the same operation on each character: 'A' is 0x41, and 0x41 ^ 0x01 = 0x40,
        // which is '@'.
        Assert.Equal("@", Cryptor.encrypt("A"));
    }
}
