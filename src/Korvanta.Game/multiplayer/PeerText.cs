using System.Text;

namespace Korvanta.Game.Multiplayer;

/// <summary>
/// Texts that come from other players (room titles, creator names, nicknames, chat lines) before they are shown:
/// control characters and the bidirectional embedding, override and isolate marks are taken out (they could reorder
/// or hide the rest of a line), broken surrogate halves are dropped, runs of spaces fold to one, and the length is cut.
/// </summary>
public static class PeerText
{
    public const int MAX_NAME = 32, MAX_TITLE = 40, MAX_CHAT = 120;

    /// <summary>True for the marks that change the direction of the text around them.</summary>
    public static bool IsBidiControl(char c) =>
        c is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069' or '\u200E' or '\u200F' or '\u061C';

    public static string Clean(string? text, int maxLength)
    {
        if (string.IsNullOrEmpty(text) || maxLength <= 0) return "";
        var sb = new StringBuilder(Math.Min(text.Length, maxLength));
        bool lastSpace = true; // no leading spaces
        for (int i = 0; i < text.Length && sb.Length < maxLength; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    if (sb.Length + 2 > maxLength) break;
                    sb.Append(c).Append(text[i + 1]);
                    i++;
                    lastSpace = false;
                }
                continue;
            }
            if (char.IsLowSurrogate(c) || IsBidiControl(c) || c is '\uFEFF' or '\u200B') continue;
            if (char.IsControl(c) || char.IsWhiteSpace(c))
            {
                if (!lastSpace) { sb.Append(' '); lastSpace = true; }
                continue;
            }
            sb.Append(c);
            lastSpace = false;
        }
        while (sb.Length > 0 && sb[^1] == ' ') sb.Length--;
        return sb.ToString();
    }

    public static string Name(string? s) => Clean(s, MAX_NAME);
    public static string Title(string? s) => Clean(s, MAX_TITLE);
    public static string Chat(string? s) => Clean(s, MAX_CHAT);
}
