/*
 * Loads the game's fonts into texture atlases, then measures and draws text with them.
 * FontSet.Load builds a small and a large FontFace per weight, and Face picks one by pixel size.
 * Measure and Draw both go through BreakLines and LineWidth, so their results agree as long as the
 * text is not wrapped; Measure breaks only at newlines. Both fill the same line list, so calls on
 * one FontSet must not overlap. Dispose frees the atlases, after which the object from Measurer
 * gives estimates instead.
 */
using System.Numerics;
using System.Text;
using Korvanta.Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Korvanta.Engine.Raylib;

/// <summary>One loaded font atlas with a fast codepoint lookup.</summary>
internal sealed unsafe class FontFace : IDisposable
{
    private readonly Dictionary<int, int> _index = new();
    private readonly int _fallback;
    /// <summary>
    /// False for the built-in font, which belongs to the library and must not be unloaded here.
    /// </summary>
    private readonly bool _owned;

    public FontFace(Font font, bool owned)
    {
        Font = font; _owned = owned;
        // When a codepoint occurs twice, the first glyph wins.
        for (int i = 0; i < font.GlyphCount; i++) _index.TryAdd(font.Glyphs[i].Value, i);
        // Unknown characters show as a question mark, or as glyph 0 if the font lacks that too.
        _fallback = _index.TryGetValue('?', out var q) ? q : 0;
    }

    public Font Font { get; }
    public int BaseSize => Font.BaseSize;

    public bool Has(int codepoint) => _index.ContainsKey(codepoint);

    public int IndexOf(int codepoint) => _index.TryGetValue(codepoint, out var i) ? i : _fallback;

    /// <summary>Horizontal advance of a glyph at the atlas size.</summary>
    public float Advance(int glyph)
    {
        var g = Font.Glyphs[glyph];
        // An advance of 0 means the font gives none, so the glyph's width in the atlas serves
        // instead.
        return g.AdvanceX != 0 ? g.AdvanceX : Font.Recs[glyph].Width;
    }

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_owned) Raylib_cs.Raylib.UnloadFont(Font);
    }
}

/// <summary>
/// The game's fonts (regular and bold, each at a small and a large atlas size) and the text layout shared by measuring and drawing,
/// so that what the UI measures is exactly what is drawn.
/// </summary>
public sealed unsafe class FontSet : ITextMeasurer, IDisposable
{
    public const float LineHeightFactor = 1.2f;
    /// <summary>Texts at or below this pixel size draw from the small atlas.</summary>
    public const float SmallAtlasLimit = 30f;

    private readonly FontFace _regularSmall, _regularLarge;
    /// <summary>
    /// Load sets both or neither, which is why testing the large one is enough in HasBold and Face.
    /// </summary>
    private readonly FontFace? _boldSmall, _boldLarge;
    /// <summary>
    /// Scratch list refilled by each Measure and Draw, to avoid an allocation per call. Its ranges
    /// are valid only for the text last broken.
    /// </summary>
    private readonly List<(int start, int end)> _lines = new();

    private FontSet(FontFace rs, FontFace rl, FontFace? bs, FontFace? bl)
    {
        _regularSmall = rs; _regularLarge = rl; _boldSmall = bs; _boldLarge = bl;
    }

    public bool HasBold => _boldLarge != null;

    /// <summary>Loads the fonts; a missing or unreadable file falls back to the built-in font (Latin only) with a warning.</summary>
    public static FontSet Load(string? regularPath, string? boldPath, IReadOnlyList<int>? codepoints, int smallSize = 24, int largeSize = 48)
    {
        var cps = CodepointArray(codepoints);
        var rs = LoadFace(regularPath, smallSize, cps, "regular");
        var rl = LoadFace(regularPath, largeSize, cps, "regular");
        FontFace? bs = null, bl = null;
        if (!string.IsNullOrWhiteSpace(boldPath))
        {
            if (File.Exists(boldPath)) { bs = LoadFace(boldPath, smallSize, cps, "bold"); bl = LoadFace(boldPath, largeSize, cps, "bold"); }
            else Log.Warning($"bold font not found at {boldPath}; bold text is drawn by thickening the regular font");
        }
        return new FontSet(rs, rl, bs, bl);
    }

    private static int[] CodepointArray(IReadOnlyList<int>? list)
    {
        var set = new SortedSet<int>();
        // Printable ASCII is always loaded, whatever the caller lists, and so are the no-break
        // space, the ellipsis and the middle dot added below.
        for (int c = 32; c < 127; c++) set.Add(c);
        set.Add(0xA0); set.Add(0x2026); set.Add(0xB7);
        // Surrogates are halves of UTF-16 pairs and not characters, so they are left out with
        // control codes and values beyond Unicode's end.
        if (list != null) foreach (var c in list) if (c >= 32 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) set.Add(c);
        return set.ToArray();
    }

    private static FontFace LoadFace(string? path, int size, int[] codepoints, string what)
    {
        if (!string.IsNullOrWhiteSpace(path) && File.Exists(path))
        {
            // Very tall marks of some scripts make the loader warn; they are drawn correctly, so keep the console quiet.
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            var f = Raylib_cs.Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (Raylib_cs.Raylib.IsFontValid(f) && f.GlyphCount > 0 && f.Texture.Id != 0)
            {
                // Font is a struct, so the texture is copied out, changed by the mipmap call and
                // written back; otherwise the font would keep the old mipmap count. Mipmaps with
                // trilinear filtering keep text smooth when drawn smaller than its atlas.
                var tex = f.Texture;
                Raylib_cs.Raylib.GenTextureMipmaps(ref tex);
                f.Texture = tex;
                Raylib_cs.Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                return new FontFace(f, true);
            }
            Log.Warning($"{what} font {path} could not be read; using the built-in font");
        }
        else Log.Warning($"{what} font not found{(string.IsNullOrWhiteSpace(path) ? "" : " at " + path)}; using the built-in font (Latin letters only)");
        return new FontFace(Raylib_cs.Raylib.GetFontDefault(), false);
    }

    internal FontFace Face(float size, bool bold)
    {
        // The limit itself is small: 30 pixels uses the small atlas, 30.5 the large one.
        bool small = size <= SmallAtlasLimit;
        if (bold && _boldLarge != null) return small ? _boldSmall! : _boldLarge;
        return small ? _regularSmall : _regularLarge;
    }

    /// <summary>The atlas used for text in the 3D world (large, for number plates seen up close).</summary>
    internal FontFace WorldFace => _regularLarge;

    // --- layout ---------------------------------------------------------------------------------------

    public Vector2 Measure(string text, float fontSize, bool bold = false)
    {
        // Empty text still takes up one line, so a label does not collapse: size 20 gives width 0
        // and height 24.
        if (string.IsNullOrEmpty(text) || !(fontSize > 0)) return new Vector2(0, Math.Max(0, fontSize) * LineHeightFactor);
        var face = Face(fontSize, bold);
        BreakLines(face, text, fontSize, 0, _lines);
        float w = 0;
        foreach (var (s, e) in _lines) w = MathF.Max(w, LineWidth(face, text, s, e, fontSize));
        // Added once and not per line, because the second copy widens each line, and so the
        // widest, by the same amount.
        if (bold && !HasBold) w += BoldOffset(fontSize);
        return new Vector2(w, _lines.Count * fontSize * LineHeightFactor);
    }

    /// <summary>Width of text[start..end) in pixels at <paramref name="size"/>.</summary>
    internal static float LineWidth(FontFace face, string text, int start, int end, float size)
    {
        // Advances are stored at atlas size: drawing at 24 pixels from an atlas of 48 halves them.
        float scale = size / face.BaseSize, w = 0;
        for (int i = start; i < end;)
        {
            int cp = NextCodepoint(text, ref i);
            w += face.Advance(face.IndexOf(cp)) * scale;
        }
        return w;
    }

    /// <summary>Splits the text into lines at newlines and, when <paramref name="wrapWidth"/> &gt; 0, at spaces (or inside words too long for a line).</summary>
    internal static void BreakLines(FontFace face, string text, float size, float wrapWidth, List<(int, int)> lines)
    {
        lines.Clear();
        int paraStart = 0;
        // The loop runs one step past the last character to close the final paragraph. Text ending
        // in a newline therefore gets an empty last line: "a\n" gives (0,1) and (2,2).
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            // Drops the \r of a Windows line end. The check against paraStart keeps an empty
            // paragraph from looking at the character before it.
            int paraEnd = i > paraStart && text[i - 1] == '\r' ? i - 1 : i;
            if (wrapWidth <= 0) lines.Add((paraStart, paraEnd));
            else Wrap(face, text, paraStart, paraEnd, size, wrapWidth, lines);
            paraStart = i + 1;
        }
    }

    private static void Wrap(FontFace face, string text, int start, int end, float size, float width, List<(int, int)> lines)
    {
        // Greedy wrapping: x is the width since lineStart, lastBreak the latest space and
        // widthAtBreak the width before it. With advances of 10 and a width of 35, "ab cd" reaches
        // c at x = 30 and would need 40, so (0,2) is added, x becomes 30 - (20 + 10) = 0 and the
        // last line is (3,5).
        float scale = size / face.BaseSize;
        int lineStart = start, lastBreak = -1;
        float x = 0, widthAtBreak = 0;
        int i = start;
        while (i < end)
        {
            int at = i;
            int cp = NextCodepoint(text, ref i);
            float adv = face.Advance(face.IndexOf(cp)) * scale;
            if (cp == ' ') { lastBreak = at; widthAtBreak = x; }
            // A space may hang over the edge and does not cause a break. Requiring at > lineStart
            // puts at least one character on each line, even when the width is less than one
            // glyph.
            if (x + adv > width && at > lineStart && cp != ' ')
            {
                if (lastBreak > lineStart)
                {
                    lines.Add((lineStart, lastBreak));
                    // The space at the break belongs to neither line, so its advance is taken off
                    // x as well.
                    lineStart = lastBreak + 1;
                    x -= widthAtBreak + face.Advance(face.IndexOf(' ')) * scale;
                }
                else
                {
                    // No space to break at, so the word is cut before this character: "abcd" with
                    // advances of 10 and a width of 25 gives "ab" and "cd".
                    lines.Add((lineStart, at));
                    lineStart = at;
                    x = 0;
                }
                // The remembered space lies before the new line and must not be used again.
                lastBreak = -1;
            }
            x += adv;
        }
        // Added even when empty, so a blank paragraph keeps its height.
        lines.Add((lineStart, end));
    }

    internal static int NextCodepoint(string s, ref int i)
    {
        // Moves i by two for a valid surrogate pair and by one otherwise. Half a pair is returned
        // as it is, and the glyph lookup then uses the fallback.
        char c = s[i++];
        if (char.IsHighSurrogate(c) && i < s.Length && char.IsLowSurrogate(s[i])) return char.ConvertToUtf32(c, s[i++]);
        return c;
    }

    /// <summary>
    /// Distance between the two copies that imitate bold: 1 pixel up to size 22, 2 pixels at size
    /// 44.
    /// </summary>
    internal static float BoldOffset(float size) => MathF.Max(1f, size / 22f);

    // --- drawing --------------------------------------------------------------------------------------

    /// <summary>Draws text inside a rectangle with the given alignment (the rectangle does not clip).</summary>
    public void Draw(string text, float x, float y, float w, float h, float size, RlColor color, TextAlign align, TextVAlign valign, bool bold, bool wrap)
    {
        if (string.IsNullOrEmpty(text) || !(size > 0) || color.A == 0) return;
        var face = Face(size, bold);
        BreakLines(face, text, size, wrap ? w : 0, _lines);
        float lineH = size * LineHeightFactor;
        float total = _lines.Count * lineH;
        // Text taller than the rectangle sticks out at the top when bottom-aligned, and equally at
        // both ends when centred.
        float top = valign switch { TextVAlign.Top => y, TextVAlign.Bottom => y + h - total, _ => y + (h - total) / 2 };
        bool fakeBold = bold && !HasBold;
        float boldOff = fakeBold ? BoldOffset(size) : 0;
        for (int li = 0; li < _lines.Count; li++)
        {
            // Trailing spaces are cut before the width is taken, or they would push right-aligned
            // and centred lines to the left.
            var (s, e) = _lines[li];
            while (e > s && text[e - 1] == ' ') e--;
            float lw = LineWidth(face, text, s, e, size) + boldOff;
            float lx = align switch { TextAlign.Left => x, TextAlign.Right => x + w - lw, _ => x + (w - lw) / 2 };
            // Centres the glyph height within the line: at size 20 the line is 24 high, so the
            // text starts 2 pixels down.
            float ly = top + li * lineH + (lineH - size) / 2;
            // Whole pixel positions keep the glyphs sharp.
            DrawLine(face, text, s, e, MathF.Round(lx), MathF.Round(ly), size, color);
            if (fakeBold) DrawLine(face, text, s, e, MathF.Round(lx) + boldOff, MathF.Round(ly), size, color);
        }
    }

    private static void DrawLine(FontFace face, string text, int start, int end, float x, float y, float size, RlColor color)
    {
        var font = face.Font;
        float scale = size / face.BaseSize;
        float pad = font.GlyphPadding;
        for (int i = start; i < end;)
        {
            int cp = NextCodepoint(text, ref i);
            int gi = face.IndexOf(cp);
            var g = font.Glyphs[gi];
            var r = font.Recs[gi];
            // Blank characters draw nothing but still move x below.
            if (cp != ' ' && cp != '\t' && cp != 0xA0 && r.Width > 0)
            {
                // The atlas leaves a margin around each glyph. Taking it in keeps soft edges from
                // being cut off, and the target rectangle grows and shifts by the same scaled
                // margin, so the glyph itself stays in place.
                var src = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
                var dst = new Rectangle(x + (g.OffsetX - pad) * scale, y + (g.OffsetY - pad) * scale, (r.Width + 2 * pad) * scale, (r.Height + 2 * pad) * scale);
                Raylib_cs.Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0, color);
            }
            x += face.Advance(gi) * scale;
        }
    }

    /// <summary>Characters of <paramref name="text"/> that the regular font has no glyph for (for diagnostics).</summary>
    public string MissingGlyphs(string text)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < text.Length;)
        {
            int cp = NextCodepoint(text, ref i);
            // Spaces and control characters are not reported. A character missing twice appears
            // twice in the result.
            if (cp > 32 && !_regularLarge.Has(cp)) sb.Append(char.ConvertFromUtf32(cp));
        }
        return sb.ToString();
    }

    /// <summary>A measurer that forwards to these fonts but is not itself disposable (safe to hand to the host's services).</summary>
    public ITextMeasurer Measurer => _measurer ??= new ForwardingMeasurer(this);
    private ITextMeasurer? _measurer;

    private sealed class ForwardingMeasurer : ITextMeasurer
    {
        private readonly FontSet _fonts;
        public ForwardingMeasurer(FontSet fonts) { _fonts = fonts; }
        /// <summary>
        /// Checks the closed flag on each call, so a holder that outlives the fonts gets an
        /// estimate and does not read unloaded glyphs.
        /// </summary>
        public Vector2 Measure(string text, float fontSize, bool bold = false) =>
            _fonts._closed ? new EstimatedTextMeasurer().Measure(text, fontSize, bold) : _fonts.Measure(text, fontSize, bold);
    }

    private bool _closed;

    public void Dispose()
    {
        // A second call does nothing. The flag is set before the faces are freed, so the
        // forwarding measurer stops using them first.
        if (_closed) return;
        _closed = true;
        _regularSmall.Dispose(); _regularLarge.Dispose(); _boldSmall?.Dispose(); _boldLarge?.Dispose();
    }
}
