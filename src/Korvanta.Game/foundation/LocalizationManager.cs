using System.Collections.Specialized;
using System.Xml;
using System.Xml.Linq;
using Korvanta.Engine;
using Korvanta.Engine.Text;
using Korvanta.Engine.UI;
using Korvanta.Game.Services;

namespace Korvanta.Game.Foundation;

/// <summary>
/// Chooses the language, loads its table of texts from "translations/" + language name, hands out texts by key
/// (shaped for right-to-left display, or not), tells whether the game is in Arabic, and switches language.
/// </summary>
public sealed class LocalizationManager : PersistentService<LocalizationManager>
{
    public string defaultLanguageFileName = "English";
    public string language = "";
    public Dictionary<string, string> Strings = new();
    /// <summary>Display name → language name, in menu order.</summary>
    public OrderedDictionary languagesDictionary = new();
    public bool isReady;
    /// <summary>The object carrying the level data; activated after each load so it rebuilds its title lists.</summary>
    public GameObject? leveData;

    /// <summary>Raised after every language load (labels that are alive refresh themselves).</summary>
    public static event Action? LanguageLoaded;

    protected override void OnCreated()
    {
        PreferencesUtility.IsArabicLanguage = () => IsArabicLanguge;
        GameConstants.LocalizedText = (key, fallback, shaped) => shaped ? getString(key, fallback) : getStringWithouRTL(key, fallback);
        UIStyle.DisplayText = ShapeForDisplay;
        InitializeLanguage();
        isReady = true;
    }

    /// <summary>
    /// Shapes a text for display when it holds Arabic letters in their logical form; other texts, and texts already shaped
    /// (which hold only presentation forms), pass unchanged — so shaping twice is harmless.
    /// </summary>
    public static string ShapeForDisplay(string text) => NeedsShaping(text) ? ArabicShaper.Shape(text) : text;

    public static bool NeedsShaping(string text)
    {
        foreach (var c in text)
            if (c is >= '\u0621' and <= '\u063A' or >= '\u0641' and <= '\u064A') return true;
        return false;
    }

    private void BuildLanguagesDictionary()
    {
        languagesDictionary = new OrderedDictionary
        {
            { ArabicShaper.Shape("عربي"), GameConstants.ArabicLanguage },
            { "English", GameConstants.EnglishLanguage },
            { "русский", GameConstants.RussianLanguage },
            { "Türk", GameConstants.TurkishLanguage },
        };
    }

    public void InitializeLanguage()
    {
        BuildLanguagesDictionary();
        string wanted = PreferencesUtility.isPreferredLanguageSelected()
            ? PreferencesUtility.getPreferredLanguage()
            : Host.App.SystemLanguage;
        language = wanted;
        var text = GameResources.LoadText("translations/" + language);
        if (text == null)
        {
            Log.Info($"no language table for '{language}', using {defaultLanguageFileName}");
            text = GameResources.LoadText("translations/" + defaultLanguageFileName);
            language = GameConstants.EnglishLanguage;
            PreferencesUtility.setPreferredLanguage(GameConstants.EnglishLanguage);
        }
        Strings = ParseTable(text, language);
        MergeAreaTables(Strings, language);
        // Arabic reads right to left: every canvas mirrors (rows run from the right, back buttons and "Yes" on the right)
        UILayout.RightToLeft = language == GameConstants.ArabicLanguage;
        GameConstants.setLocalizedNames();
        if (leveData != null)
        {
            leveData.SetActive(false);
            leveData.SetActive(true);
        }
        LevelData.instance?.SetList();
        Log.Info($"language loaded: {language} ({Strings.Count} texts)");
        LanguageLoaded?.Invoke();
    }

    /// <summary>
    /// Each part of the game keeps its own texts beside the main table, in "translations/AREA/LANGUAGE.xml"
    /// (garage pages, the driving session, the map world…); they are merged in after the main table, areas in name order.
    /// A key already known keeps its first text and the clash is logged.
    /// </summary>
    public static void MergeAreaTables(Dictionary<string, string> strings, string language)
    {
        var root = Path.Combine(GameResources.ContentRoot, "translations");
        if (!Directory.Exists(root)) return;
        foreach (var dir in Directory.GetDirectories(root).Order(StringComparer.Ordinal))
        {
            string area = Path.GetFileName(dir);
            var text = GameResources.LoadText($"translations/{area}/{language}");
            if (text == null) continue;
            foreach (var (key, value) in ParseTable(text, $"{language} ({area})"))
                if (!strings.TryAdd(key, value)) Log.Error($"language table {language} ({area}) repeats the key '{key}'");
        }
    }

    /// <summary>Reads a language table: one child of the root per text, key in attribute "name". A bad table gives no texts.</summary>
    public static Dictionary<string, string> ParseTable(string? xml, string language)
    {
        var result = new Dictionary<string, string>();
        XDocument? doc = null;
        try { if (!string.IsNullOrWhiteSpace(xml)) doc = XDocument.Parse(xml); }
        catch (XmlException e) { Log.Error($"language table {language} is not valid XML: {e.Message}"); }
        if (doc?.Root == null)
        {
            Log.Error("The specified language does not exist: " + language);
            return result;
        }
        foreach (var el in doc.Root.Elements())
        {
            var key = el.Attribute("name")?.Value;
            if (string.IsNullOrEmpty(key)) continue;
            result[key] = el.Value;
        }
        return result;
    }

    /// <summary>The text of a key, shaped for display; the fallback (unshaped) and an error line when the key is missing.</summary>
    public string getString(string key, string fallback)
    {
        if (Strings.TryGetValue(key, out var s)) return ArabicShaper.Shape(s);
        Log.Error("The specified string does not exist: " + key);
        return fallback;
    }

    public string getStringWithouRTL(string key, string fallback)
    {
        if (Strings.TryGetValue(key, out var s)) return s;
        Log.Error("The specified string does not exist: " + key);
        return fallback;
    }

    /// <summary>In Arabic if the device is set to Arabic, or the player chose Arabic.</summary>
    public bool IsArabicLanguge =>
        Host.App.SystemLanguage == GameConstants.ArabicLanguage || PreferencesUtility.getPreferredLanguage() == GameConstants.ArabicLanguage;

    public List<string> GetAvailableLanguagesList() => languagesDictionary.Keys.Cast<string>().ToList();

    public int getIndexOfSelectedLanguage()
    {
        int i = 0;
        foreach (string name in languagesDictionary.Values)
        {
            if (name == language) return i;
            i++;
        }
        return -1;
    }

    /// <summary>First choice, from the language scene: store, load, rebuild the map titles and the music list.</summary>
    public void SetLanguageFirstTime(string languageName)
    {
        language = languageName;
        PreferencesUtility.setPreferredLanguage(languageName);
        PreferencesUtility.setLanguageChosen();
        InitializeLanguage();
        LevelData.instance?.SetList();
        ShelatData.instance?.InitializeList();
    }

    /// <summary>Change from the settings, by display name: store, load, and reload the active scene so every label is rebuilt.</summary>
    public void SetLanguage(string displayName)
    {
        if (!languagesDictionary.Contains(displayName))
        {
            Log.Error($"unknown language '{displayName}'");
            return;
        }
        language = (string)languagesDictionary[displayName]!;
        PreferencesUtility.setPreferredLanguage(language);
        PreferencesUtility.setLanguageChosen();
        InitializeLanguage();
        LevelData.instance?.SetList();
        ShelatData.instance?.InitializeList();
        Host.Scenes.LoadScene(Host.Scenes.ActiveSceneName);
    }

    /// <summary>Text of a key in the current language, or the fallback when no manager exists yet.</summary>
    public static string Text(string key, string fallback) => instance?.getString(key, fallback) ?? fallback;
    public static string TextWithoutRtl(string key, string fallback) => instance?.getStringWithouRTL(key, fallback) ?? fallback;

    /// <summary>
    /// A translated text with numbers (or names, or other translated words) in it, ready to show. Use this wherever a
    /// number meets a translated word: the key's text in logical (typing) order is filled like string.Format ({0},
    /// {1} …, numbers in the invariant culture), and only then is the whole line shaped. In Arabic "{0} عملة" with
    /// 40 so reads "40 عملة" from the right, the number first, as a reader expects; joining a number to an already
    /// shaped word (Text(key) + " " + n) puts it on the wrong side. Values that are themselves translated words must be
    /// logical too (<see cref="TextWithoutRtl"/>), never <see cref="Text"/>. A key whose text has a broken placeholder
    /// shows its fallback. Set the label's PreShaped, since the result is already shaped.
    /// </summary>
    /// <example><c>label.Text = LocalizationManager.Compose("CoinsPriceLabel", "{0} coins", price); label.PreShaped = true;</c></example>
    public static string Compose(string key, string fallback, params object?[] values) =>
        ComposeText(TextWithoutRtl(key, fallback), fallback, values);

    /// <summary>
    /// The same for a pattern that is not a key, such as a number and a unit ("{0} {1}", speed, TextWithoutRtl("SpeedUnit", "km/h")):
    /// filled in logical order, then shaped as one line.
    /// </summary>
    public static string ComposeText(string logicalPattern, params object?[] values) => ComposeText(logicalPattern, logicalPattern, values);

    private static string ComposeText(string pattern, string fallback, object?[] values)
    {
        string filled;
        try { filled = string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, values); }
        catch (FormatException)
        {
            Log.Error($"text \"{pattern}\" does not fit its {values.Length} values; the fallback is shown");
            try { filled = string.Format(System.Globalization.CultureInfo.InvariantCulture, fallback, values); }
            catch (FormatException) { filled = fallback; }
        }
        return ShapeForDisplay(filled);
    }
}

/// <summary>Localises a label by its object name when it is created: the name is the key, the label's text the fallback.</summary>
public sealed class TextTranslator : Component
{
    protected override void Awake()
    {
        if (GetComponent<UILabel>() is { } label)
        {
            label.Text = LocalizationManager.instance?.getString(Name, label.Text) ?? label.Text;
            label.PreShaped = true;
        }
        else if (GetComponent<UIButton>() is { } button)
        {
            button.Caption = LocalizationManager.instance?.getString(Name, button.Caption) ?? button.Caption;
            button.CaptionPreShaped = true;
        }
    }
}
