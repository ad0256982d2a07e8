using System.Text;

namespace Korvanta.Game.Foundation;

/// <summary>
/// Amounts as each language writes them: 5,000 in English, 5 000 in Russian (a plain space: the font draws no visible no-break space), 5.000 in Turkish and 5٬000 in Arabic
/// (Western digits, the Arabic thousands separator). Digit groups of three, a minus sign in front.
/// </summary>
public static class LocalNumbers
{
    /// <summary>The thousands separator of a language (by its language name).</summary>
    public static string GroupSeparator(string language) => language switch
    {
        GameConstants.RussianLanguage => " ",
        GameConstants.TurkishLanguage => ".",
        GameConstants.ArabicLanguage => "\u066C",
        _ => ",",
    };

    /// <summary>The amount in the current language.</summary>
    public static string Format(long value) => Format(value, LocalizationManager.instance?.language ?? GameConstants.EnglishLanguage);

    public static string Format(long value, string language)
    {
        var digits = value == long.MinValue ? "9223372036854775808" : Math.Abs(value).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var sep = GroupSeparator(language);
        var sb = new StringBuilder(digits.Length + digits.Length / 3 * sep.Length + 1);
        if (value < 0) sb.Append('-');
        for (int i = 0; i < digits.Length; i++)
        {
            if (i > 0 && (digits.Length - i) % 3 == 0) sb.Append(sep);
            sb.Append(digits[i]);
        }
        return sb.ToString();
    }

    /// <summary>
    /// A keyed text with an amount put in for {0} ("{0} coins"), shaped for display as a whole so that an Arabic
    /// sentence keeps its number in place.
    /// </summary>
    public static string Amount(string key, string fallback, long value)
    {
        var pattern = LocalizationManager.TextWithoutRtl(key, fallback);
        string text;
        try { text = string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, Format(value)); }
        catch (FormatException) { Log(key); text = Format(value); }
        return LocalizationManager.ShapeForDisplay(text);
    }

    private static void Log(string key) => Korvanta.Engine.Log.Error($"language text '{key}' is not a pattern with {{0}}");
}
