using Korvanta.Game.Car.Decals;

namespace Korvanta.Game.Tools;

/// <summary>
/// <c>sticker-atlas --out FILE</c>: draws every sticker into the sticker atlas and writes it as a PNG, with a list of
/// the sticker names beside it (FILE.txt). The game ships the result as content/decals/stickers.png.
/// </summary>
public static class StickerAtlasTool
{
    /// <summary>The atlas over a dark grey, to look at the white stickers.</summary>
    private static Korvanta.Engine.Rendering.Texture2D OnDark(Korvanta.Engine.Rendering.Texture2D a)
    {
        var t = new Korvanta.Engine.Rendering.Texture2D(a.Width, a.Height);
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var c = a.GetPixel(x, y);
                var bg = ((x / 128 + y / 128) % 2 == 0) ? new Korvanta.Engine.Color(0.22f, 0.25f, 0.3f) : new Korvanta.Engine.Color(0.3f, 0.33f, 0.38f);
                t.SetPixel(x, y, new Korvanta.Engine.Color(bg.R + (c.R - bg.R) * c.A, bg.G + (c.G - bg.G) * c.A, bg.B + (c.B - bg.B) * c.A, 1));
            }
        return t;
    }

    public static int Run(string[] args)
    {
        string? outPath = null, preview = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--out") outPath = args[i + 1];
            else if (args[i] == "--preview") preview = args[i + 1];
            else { Console.Error.WriteLine($"sticker-atlas: unknown option '{args[i]}'"); return 2; }
        }
        if (outPath == null) { Console.Error.WriteLine("sticker-atlas: --out FILE is needed"); return 2; }
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(outPath));
            if (dir != null) Directory.CreateDirectory(dir);
            var atlas = StickerArt.DrawAtlas();
            PngCodec.Write(atlas, outPath);
            if (preview != null) PngCodec.Write(OnDark(atlas), preview);
            File.WriteAllLines(Path.ChangeExtension(outPath, ".txt"), StickerArt.Designs.Select((d, i) => $"{i}\t{d.name}"));
            Console.WriteLine($"{outPath}: {StickerArt.Designs.Length} stickers, {atlas.Width}×{atlas.Height}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"sticker-atlas: {e.Message}");
            return 1;
        }
    }
}
