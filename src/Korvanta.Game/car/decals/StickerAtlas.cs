using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Rendering;
using Korvanta.Game.Foundation;
using Korvanta.Game.Tools;

namespace Korvanta.Game.Car.Decals;

/// <summary>
/// The sticker atlas: every sticker the player can put on a car, in one picture of square cells
/// (content/decals/stickers.png, made by the <c>sticker-atlas</c> tool). A sticker index names a cell; an index
/// outside the atlas is never drawn (the reader of a record or of another player's car clamps it first).
/// </summary>
public static class StickerAtlas
{
    public const string RESOURCE = "decals/stickers.png";
    private static readonly object Gate = new();
    private static Texture2D? _texture;
    private static readonly Dictionary<int, Texture2D> _thumbs = new();

    public static int Columns => StickerArt.COLUMNS;
    /// <summary>Number of stickers.</summary>
    public static int Count => StickerArt.Designs.Length;

    public static string NameOf(int index) => index >= 0 && index < Count ? StickerArt.Designs[index].name : "";

    /// <summary>A sticker index made valid: out of range indexes become 0, with a log line naming where they came from.</summary>
    public static int Clamp(int index, string source)
    {
        if (index >= 0 && index < Count) return index;
        Log.Warning($"{source}: sticker {index} does not exist (0 to {Count - 1}); sticker 0 is used");
        return 0;
    }

    /// <summary>The atlas picture: the shipped file, or (logged) the same stickers drawn now when the file is missing or damaged.</summary>
    public static Texture2D Texture
    {
        get
        {
            lock (Gate)
            {
                if (_texture != null) return _texture;
                var path = GameResources.Resolve(RESOURCE);
                Texture2D? t = null;
                if (path == null) Log.Error($"sticker atlas {RESOURCE} is missing; the stickers are drawn now");
                else
                {
                    try { t = PngCodec.Read(File.ReadAllBytes(path), out var error); if (t == null) Log.Error($"sticker atlas {RESOURCE}: {error}; the stickers are drawn now"); }
                    catch (IOException e) { Log.Error($"sticker atlas {RESOURCE} cannot be read: {e.Message}; the stickers are drawn now"); }
                }
                if (t != null && (t.Width != StickerArt.CELL * Columns || t.Height < StickerArt.CELL * StickerArt.Rows))
                {
                    Log.Error($"sticker atlas {RESOURCE} is {t.Width}×{t.Height}, not the expected layout; the stickers are drawn now");
                    t = null;
                }
                t ??= StickerArt.DrawAtlas();
                t.Name = "sticker atlas";
                t.Repeat = false;
                _texture = t;
                return t;
            }
        }
    }

    /// <summary>Corner of sticker <paramref name="index"/>'s cell and its size, in texture coordinates (v down).</summary>
    public static (Vector2 min, Vector2 size) Cell(int index)
    {
        index = Math.Clamp(index, 0, Count - 1);
        float w = 1f / Columns, h = 1f / StickerArt.Rows;
        // half a pixel in from the cell's edge: filtering never picks up the neighbour
        float inset = 0.5f / (StickerArt.CELL * Columns);
        return (new Vector2((index % Columns) * w + inset, (index / Columns) * h + inset), new Vector2(w - 2 * inset, h - 2 * inset));
    }

    /// <summary>A picture of one sticker alone (for the sticker buttons).</summary>
    public static Texture2D Thumbnail(int index)
    {
        index = Math.Clamp(index, 0, Count - 1);
        lock (Gate)
        {
            if (_thumbs.TryGetValue(index, out var t)) return t;
        }
        var atlas = Texture;
        int c = StickerArt.CELL, x0 = (index % Columns) * c, y0 = (index / Columns) * c;
        var thumb = new Texture2D(c, c, "sticker " + index) { Repeat = false };
        for (int y = 0; y < c; y++)
            Array.Copy(atlas.Pixels, ((y0 + y) * atlas.Width + x0) * 4, thumb.Pixels, y * c * 4, c * 4);
        thumb.MarkChanged();
        lock (Gate) _thumbs[index] = thumb;
        return thumb;
    }
}
