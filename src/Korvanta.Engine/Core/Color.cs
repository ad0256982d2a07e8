/*
 * Holds an immutable colour as four floats and converts it to and from bytes, hex text and a few
 * names. Hex parsing goes through FromBytes, while hex output goes through the byte properties, so
 * a byte value survives the round trip. Nothing clamps channels on construction, so they can lie
 * outside 0 to 1 until they are turned into bytes.
 */
using System.Globalization;

namespace Korvanta.Engine;

/// <summary>An RGBA colour with channels from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Blue = new(0, 0, 1, 1);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f, 1);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public byte R8 => ToByte(R);
    public byte G8 => ToByte(G);
    public byte B8 => ToByte(B);
    public byte A8 => ToByte(A);

    /// <summary>
    /// Clamping comes first because a channel such as 1.5 would give 382.5, which does not fit a
    /// byte. Round takes halves to the even number: 0.5 gives 127.5, then 128, so Gray prints as
    /// 808080.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>Eight upper-case hex digits, red, green, blue, alpha, without "#".</summary>
    public string ToHtmlStringRGBA() => $"{R8:X2}{G8:X2}{B8:X2}{A8:X2}";

    /// <summary>Six upper-case hex digits, red, green, blue, without "#".</summary>
    public string ToHtmlStringRGB() => $"{R8:X2}{G8:X2}{B8:X2}";

    /// <summary>
    /// Parses an HTML colour: "#RGB", "#RGBA", "#RRGGBB" or "#RRGGBBAA" (the "#" is required, as in HTML),
    /// or one of a few colour names. Returns false, and <paramref name="color"/> = <see cref="Clear"/>, when the text does not parse.
    /// </summary>
    public static bool TryParseHtmlString(string? text, out Color color)
    {
        color = Clear;
        // Also guarantees at least one character after Trim, which the text[0] test relies on.
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        if (text[0] != '#')
        {
            switch (text.ToLowerInvariant())
            {
                case "white": color = White; return true;
                case "black": color = Black; return true;
                case "red": color = Red; return true;
                case "green": color = Green; return true;
                case "blue": color = Blue; return true;
                case "gray": case "grey": color = Gray; return true;
                case "yellow": color = Yellow; return true;
                case "clear": color = Clear; return true;
                default: return false;
            }
        }
        var hex = text.AsSpan(1);
        // Keeps the parse calls below from throwing on a bad digit, and rejects inner spaces,
        // which HexNumber would accept. A lone "#" passes this loop and fails on its length.
        foreach (var c in hex) if (!Uri.IsHexDigit(c)) return false;
        // Multiplying by 17 repeats the digit: "8" becomes 136, which is 0x88, and "F" becomes
        // 255.
        static byte Nib(char c) => (byte)(int.Parse(c.ToString(), NumberStyles.HexNumber) * 17);
        static byte Byte(ReadOnlySpan<char> s) => byte.Parse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        switch (hex.Length)
        {
            case 3: color = FromBytes(Nib(hex[0]), Nib(hex[1]), Nib(hex[2])); return true;
            case 4: color = FromBytes(Nib(hex[0]), Nib(hex[1]), Nib(hex[2]), Nib(hex[3])); return true;
            case 6: color = FromBytes(Byte(hex[..2]), Byte(hex[2..4]), Byte(hex[4..6])); return true;
            case 8: color = FromBytes(Byte(hex[..2]), Byte(hex[2..4]), Byte(hex[4..6]), Byte(hex[6..8])); return true;
            default: return false;
        }
    }

    public static Color Lerp(Color a, Color b, float t)
    {
        // Stops extrapolation: t = 1.5 yields b, not a colour beyond it.
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public Color WithAlpha(float a) => this with { A = a };
    /// <summary>
    /// Scales brightness only: alpha is kept, and results above 1 are not cut off here.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}
