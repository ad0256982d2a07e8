/*
 * Turns a texture's pixels into a PNG stream and back. Writing emits the signature and then three
 * chunks in a fixed order, each framed by Chunk, which adds the length and the CRC. Reading walks
 * the chunks, joins the IDAT bodies into one stream, inflates that and undoes the row filters from
 * the top row down, since a row may be coded against the decoded row above it. Malformed input
 * ends as null with a message, either by an explicit check or by one of the exception types caught
 * at the end of Read.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Korvanta.Engine.Rendering;

namespace Korvanta.Game.Car.Decals;

/// <summary>
/// Reads and writes the PNG pictures the game ships (the sticker atlas): 8-bit RGBA or RGB, not interlaced.
/// Anything else is refused with a message rather than read wrongly.
/// </summary>
public static class PngCodec
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    /// <summary>Largest side accepted when reading, so a damaged file cannot ask for gigabytes.</summary>
    public const int MAX_SIDE = 8192;

    /// <summary>
    /// Writes from the stream's current position and leaves the stream open, so closing it is the
    /// caller's job.
    /// </summary>
    public static void Write(Texture2D t, Stream output)
    {
        output.Write(Signature);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), t.Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), t.Height);
        ihdr[8] = 8; ihdr[9] = 6; // 8 bits, RGBA
        Chunk(output, "IHDR", ihdr);
        using var raw = new MemoryStream();
        // The compressor must be disposed before raw is read, because disposing writes the last
        // block and the checksum; leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            int stride = t.Width * 4;
            var row = new byte[stride + 1];
            for (int y = 0; y < t.Height; y++)
            {
                // filter 1 (difference to the pixel on the left) keeps flat colour areas small
                row[0] = 1;
                int at = y * stride;
                // The difference wraps modulo 256 and the reader's addition wraps back: 10 after
                // 200 is stored as 66, and 66 + 200 gives 10 again. The first pixel has no left
                // neighbour and is stored as it is.
                for (int i = 0; i < stride; i++)
                    row[i + 1] = (byte)(t.Pixels[at + i] - (i >= 4 ? t.Pixels[at + i - 4] : 0));
                z.Write(row);
            }
        }
        Chunk(output, "IDAT", raw.ToArray());
        Chunk(output, "IEND", Array.Empty<byte>());
    }

    public static void Write(Texture2D t, string path)
    {
        using var f = File.Create(path);
        Write(t, f);
    }

    /// <summary>Reads a PNG; null with <paramref name="error"/> set when the file is not one this reader takes.</summary>
    public static Texture2D? Read(byte[] data, out string error)
    {
        error = "";
        try
        {
            if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature)) { error = "not a PNG file"; return null; }
            int at = 8, width = 0, height = 0, colourType = -1;
            using var idat = new MemoryStream();
            // 12 bytes is the smallest chunk: length, type and CRC of 4 bytes each around an empty
            // body.
            while (at + 12 <= data.Length)
            {
                int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
                string type = Encoding.ASCII.GetString(data, at + 4, 4);
                if (len < 0 || at + 12 + len > data.Length) { error = "the file is cut short"; return null; }
                var body = data.AsSpan(at + 8, len);
                if (type == "IHDR")
                {
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    if (body[8] != 8 || body[12] != 0 || (body[9] != 6 && body[9] != 2)) { error = "only 8-bit RGB or RGBA pictures without interlacing are read"; return null; }
                    colourType = body[9];
                    if (width <= 0 || height <= 0 || width > MAX_SIDE || height > MAX_SIDE) { error = $"picture size {width}×{height} is not accepted"; return null; }
                }
                else if (type == "IDAT") idat.Write(body);
                else if (type == "IEND") break;
                at += 12 + len;
            }
            // colourType is set only by an accepted header, so this also stops a file whose width
            // and height were never read.
            if (colourType < 0) { error = "the picture has no header"; return null; }
            int bpp = colourType == 6 ? 4 : 3, stride = width * bpp;
            // Each row carries one filter byte before its pixels: a 2×2 RGB picture needs (6 + 1)
            // × 2 = 14 bytes.
            var raw = new byte[(stride + 1) * height];
            // Appending left the position at the end, where the decompressor would find nothing.
            idat.Position = 0;
            using (var z = new ZLibStream(idat, CompressionMode.Decompress))
            {
                int got = 0;
                // One Read may return fewer bytes than asked for, so it repeats until the buffer
                // is full or the data ends.
                while (got < raw.Length) { int n = z.Read(raw, got, raw.Length - got); if (n <= 0) break; got += n; }
                if (got < raw.Length) { error = "the picture data is cut short"; return null; }
            }
            var t = new Texture2D(width, height);
            // Starts as zeros, which is what the filters expect above the first row.
            var prev = new byte[stride];
            var cur = new byte[stride];
            for (int y = 0; y < height; y++)
            {
                int f = raw[y * (stride + 1)];
                Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
                for (int i = 0; i < stride; i++)
                {
                    // cur is decoded in place, so a is the finished byte to the left, b the one
                    // above and c the one above left.
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    cur[i] = f switch
                    {
                        0 => cur[i],
                        1 => (byte)(cur[i] + a),
                        2 => (byte)(cur[i] + b),
                        3 => (byte)(cur[i] + (a + b) / 2),
                        4 => (byte)(cur[i] + Paeth(a, b, c)),
                        _ => throw new InvalidDataException($"unknown row filter {f}"),
                    };
                }
                for (int x = 0; x < width; x++)
                {
                    int o = (y * width + x) * 4;
                    t.Pixels[o] = cur[x * bpp]; t.Pixels[o + 1] = cur[x * bpp + 1]; t.Pixels[o + 2] = cur[x * bpp + 2];
                    // RGB input has no alpha, so its pixels become opaque.
                    t.Pixels[o + 3] = bpp == 4 ? cur[x * bpp + 3] : (byte)255;
                }
                (prev, cur) = (cur, prev);
            }
            t.MarkChanged();
            return t;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException)
        {
            error = e.Message;
            return null;
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, ties going to a, then b. For 10, 20, 12 the
        // estimate is 18, so b wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(body);
        // The CRC covers type and body but not the length; passing the running value on gives the
        // same result as one pass over both.
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), body) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Runs one byte value through eight shift steps; 128 reaches 1 after seven, so its
            // entry is the polynomial itself.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
