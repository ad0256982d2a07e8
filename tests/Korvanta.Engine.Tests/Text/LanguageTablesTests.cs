/*
 * Reads the translation XML files from the repository's source tree and checks their keys,
 * placeholders and characters. FindRepositoryRoot climbs to the folder that holds Korvanta.slnx,
 * TablePath builds the main table's path from it, TableFiles adds one table for each area
 * subfolder, and Load merges them into one dictionary. English is the reference for keys and
 * placeholders. The two parsing tests read the XML directly, while the others go through Load,
 * whose own assertions can fail them on a duplicate key or a missing area table.
 */
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Korvanta.Engine.Text;

namespace Korvanta.Engine.Tests.Text;

/// <summary>Checks the four language tables delivered with the game against each other.</summary>
public partial class LanguageTablesTests
{
    /// <summary>
    /// Each name doubles as a file name: "Turkish" leads to Turkish.xml in the translations folder
    /// and in each area folder, so a change here has to match the files.
    /// </summary>
    public static TheoryData<string> Languages => new() { "Arabic", "English", "Russian", "Turkish" };

    [Theory]
    [MemberData(nameof(Languages))]
    public void Table_parses_and_has_one_non_empty_text_per_key(string language)
    {
        var document = XDocument.Load(TablePath(language));
        Assert.NotNull(document.Root);
        Assert.Equal("resources", document.Root!.Name.LocalName);

        var seen = new HashSet<string>();
        // Only the main table is read here; a key repeated in an area table is caught by Load.
        foreach (var element in document.Root.Elements())
        {
            // The cast turns a missing attribute into null instead of throwing, so the next
            // assertion can report it.
            string? key = (string?)element.Attribute("name");
            Assert.False(string.IsNullOrWhiteSpace(key), $"{language}: an element has no name");
            Assert.True(seen.Add(key!), $"{language}: key \"{key}\" appears twice");
            Assert.False(string.IsNullOrWhiteSpace(element.Value), $"{language}: \"{key}\" is empty");
        }
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Table_has_exactly_the_english_keys_and_placeholders(string language)
    {
        var english = Load("English");
        var table = Load(language);

        // Checking the difference both ways proves the key sets equal, so table[key] in the loop
        // below cannot throw.
        Assert.Empty(english.Keys.Except(table.Keys).Order());  // keys this language misses
        Assert.Empty(table.Keys.Except(english.Keys).Order());  // keys only this language has

        foreach (var (key, englishText) in english)
        {
            // Word order and repetition may differ between languages, but the placeholder text
            // must match exactly: {0} and {0:N0} count as different.
            Assert.Equal(Placeholders(englishText), Placeholders(table[key]));
        }
    }

    [Fact]
    public void Tables_hold_the_keys_the_game_asks_for()
    {
        var english = Load("English");
        // Keys are looked up letter for letter, including capitals, so these spellings must equal
        // the name attributes in the tables.
        string[] required =
        [
            "YesButtonTitle", "NoButtonTitle", "Confirmation_ShouldBuyCoins", "Notification_Daily_Reward_Title",
            "JabalAlLawzTitle", "AlMindassahTitle", "BahrahTitle", "AlQassimTitle", "AdDilamTitle", "RumahTitle",
            "AlAhsaTitle", "AllDropDownTitle", "MapTypeDropDownLabel", "GameName", "recordedVideoTitle",
            "UpgradeButtonTitle", "AddBackBumberTittle", "Message_errorMessage_IncorrectPassword", "Player",
            "PlayerJoinedGame", "SelectLanguageTitle", "FuelPackLabel", "CoinsEarnedLabel",
        ];
        Assert.All(required, key => Assert.True(english.ContainsKey(key), key));
        Assert.Equal("Korvanta", english["GameName"]);
        Assert.Equal("كورفانتا", Load("Arabic")["GameName"]);
    }

    [Fact]
    public void Arabic_texts_are_stored_unshaped_and_shape_into_loaded_glyphs()
    {
        var glyphs = GlyphSet.Codepoints.ToHashSet();
        foreach (var (key, text) in Load("Arabic"))
        {
            Assert.True(ArabicShaper.ContainsArabic(text), $"\"{key}\" has no Arabic text");
            // Stored in logical order: no presentation forms yet.
            Assert.DoesNotContain(text, c => c >= '\uFB50');
            // The glyphs needed on screen are those of the shaped text, not of the stored letters,
            // so shaping has to come before the lookup.
            string shaped = ArabicShaper.Shape(text);
            Assert.Empty(shaped.Where(c => !glyphs.Contains(c)).Select(c => $"{key}: U+{(int)c:X4}"));
        }
    }

    [Theory]
    [InlineData("English")]
    [InlineData("Russian")]
    [InlineData("Turkish")]
    public void Texts_use_only_loaded_glyphs(string language)
    {
        // No shaping is needed here, because ArabicShaper.Shape returns text without Arabic
        // unchanged.
        var glyphs = GlyphSet.Codepoints.ToHashSet();
        foreach (var (key, text) in Load(language))
        {
            Assert.Empty(text.Where(c => !glyphs.Contains(c)).Select(c => $"{key}: U+{(int)c:X4}"));
        }
    }

    /// <summary>The main table and every area's table of one language, merged (a key in two files fails).</summary>
    private static Dictionary<string, string> Load(string language)
    {
        var merged = new Dictionary<string, string>();
        foreach (var file in TableFiles(language))
            foreach (var e in XDocument.Load(file).Root!.Elements())
                Assert.True(merged.TryAdd((string)e.Attribute("name")!, e.Value), $"{file}: key \"{(string)e.Attribute("name")!}\" is already defined");
        return merged;
    }

    /// <summary>
    /// Yields the main table first, an order that Area_tables_parse_with_one_non_empty_text_per_key
    /// relies on. The assertion runs lazily, when the caller reaches that folder.
    /// </summary>
    private static IEnumerable<string> TableFiles(string language)
    {
        yield return TablePath(language);
        // Directory listings have no guaranteed order; the ordinal sort makes the merge order, and
        // so the file named in a duplicate-key failure, the same everywhere.
        foreach (var dir in Directory.GetDirectories(Path.GetDirectoryName(TablePath(language))!).Order(StringComparer.Ordinal))
        {
            var file = Path.Combine(dir, language + ".xml");
            Assert.True(File.Exists(file), $"area {Path.GetFileName(dir)} has no {language} table");
            yield return file;
        }
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Area_tables_parse_with_one_non_empty_text_per_key(string language)
    {
        // Skips the main table, which has its own test. Without area folders the loop has nothing
        // to check and the test passes.
        foreach (var file in TableFiles(language).Skip(1))
        {
            var root = XDocument.Load(file).Root!;
            Assert.Equal("resources", root.Name.LocalName);
            Assert.All(root.Elements(), e => Assert.False(string.IsNullOrWhiteSpace(e.Value), $"{file}: \"{(string?)e.Attribute("name")}\" is empty"));
        }
    }

    /// <summary>
    /// Reduces a text to its distinct placeholders in sorted order, so "{1} of {0}, {0}" gives {0}
    /// and {1}.
    /// </summary>
    private static string[] Placeholders(string text) =>
        [.. PlaceholderPattern().Matches(text).Select(m => m.Value).Distinct().Order()];

    /// <summary>
    /// Matches an index with an optional alignment or format, such as {0}, {1,5} or {0:0.0}. Braces
    /// around a word, as in {name}, are not matched because a digit must come first.
    /// </summary>
    [GeneratedRegex(@"\{\d+(?:[,:][^}]*)?\}")]
    private static partial Regex PlaceholderPattern();

    private static string TablePath(string language)
    {
        // Built output normally sits inside the repository; when it is built elsewhere, this
        // source file's own location still leads to the repository root.
        var root = FindRepositoryRoot(AppContext.BaseDirectory) ?? FindRepositoryRoot(SourceDirectory());
        Assert.True(root != null, "repository root (Korvanta.slnx) not found above the test directory");
        return Path.Combine(root!, "src", "Korvanta.Game", "content", "translations", language + ".xml");
    }

    /// <summary>
    /// Returns null for a null or empty start, and also when the climb passes the drive's root
    /// without finding the solution file, which lets TablePath try its second starting point.
    /// </summary>
    private static string? FindRepositoryRoot(string? start)
    {
        var directory = string.IsNullOrEmpty(start) ? null : new DirectoryInfo(start);
        while (directory != null && !File.Exists(Path.Combine(directory.FullName, "Korvanta.slnx")))
            directory = directory.Parent;
        return directory?.FullName;
    }

    /// <summary>
    /// The compiler fills in this source file's path only when the argument is omitted, so call it
    /// without one.
    /// </summary>
    private static string? SourceDirectory([CallerFilePath] string path = "") => Path.GetDirectoryName(path);
}
