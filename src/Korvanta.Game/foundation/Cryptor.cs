namespace Korvanta.Game.Foundation;

/// <summary>
/// The XOR scrambler: keeps coin balances and prices scrambled in memory and scrambles the key names of
/// car ownership in the preferences. Each operation is its own inverse. Keys come from <see cref="GameConfig.Current"/>.
/// </summary>
public static class Cryptor
{
    public static int encrypt(int value) => value ^ GameConfig.Current.CryptorIntKey;

    public static int decrypt(int value) => encrypt(value);

    /// <summary>A text of the same length whose i-th code unit is the text's XOR the key's at i modulo the key length.</summary>
    public static string encrypt(string text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var key = GameConfig.Current.CryptorStringKey;
        if (string.IsNullOrEmpty(key)) return text; // no key configured (logged when the config was read)
        return string.Create(text.Length, (text, key), static (span, s) =>
        {
            for (int i = 0; i < span.Length; i++)
                span[i] = (char)(s.text[i] ^ s.key[i % s.key.Length]);
        });
    }

    public static string decrypt(string text) => encrypt(text);
}
