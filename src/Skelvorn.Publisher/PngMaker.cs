/*
 * Draws a picture pixel by pixel from a name and a size and returns it as PNG bytes. Poster hashes
 * the name into a hue, fills an RGBA buffer and passes it to Encode, which compresses the rows and
 * has Chunk frame each section. No clock or random source is involved, so equal names and sizes
 * give equal pixels and callers can cache the result.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Skelvorn.Publisher;

/// <summary>Promo pictures drawn in code: a sky gradient, a sun and a coaster track, in colours picked from the picture's name.</summary>
public static class PngMaker
{
    public static byte[] Poster(string name, int width, int height)
    {
        uint seed = 2166136261;
        // An FNV-1a hash over the characters; it relies on the multiplication wrapping at 32 bits.
        foreach (char c in name) seed = (seed ^ c) * 16777619;
        float hue = (seed % 360) / 360f;
        var (topR, topG, topB) = Hsv(hue, 0.55f, 0.95f);
        var (lowR, lowG, lowB) = Hsv((hue + 0.12f) % 1f, 0.75f, 0.45f);
        // Half a turn round the colour wheel makes the track contrast with the sky: hue 0.7 gives
        // 0.2.
        var (railR, railG, railB) = Hsv((hue + 0.5f) % 1f, 0.8f, 0.95f);

        var rgba = new byte[width * height * 4];
        float sunX = width * 0.72f, sunY = height * 0.32f, sunR = height * 0.16f;
        for (int y = 0; y < height; y++)
        {
            float t = (float)y / Math.Max(1, height - 1);
            for (int x = 0; x < width; x++)
            {
                float r = topR + (lowR - topR) * t, g = topG + (lowG - topG) * t, b = topB + (lowB - topB) * t;
                float dx = x - sunX, dy = y - sunY;
                // Later tests overwrite earlier ones, so the order is the layering: sky, sun,
                // track, ground.
                if (dx * dx + dy * dy < sunR * sunR) (r, g, b) = (1f, 0.93f, 0.6f);
                // the track: a wave across the picture, with supports down to the ground
                float wave = height * (0.58f - 0.2f * MathF.Sin(x / (float)width * MathF.Tau * 1.3f));
                float thick = Math.Max(2f, height * 0.018f);
                bool rail = MathF.Abs(y - wave) < thick;
                // y grows downwards, so y > wave is below the track. At width 800 a support 5
                // pixels wide stands every 57.
                bool support = y > wave && (x % Math.Max(8, width / 14)) < Math.Max(2, width / 160);
                if (rail || support) (r, g, b) = (railR, railG, railB);
                if (y > height * 0.88f) (r, g, b) = (lowR * 0.6f, lowG * 0.8f, lowB * 0.5f);
                int i = (y * width + x) * 4;
                rgba[i] = (byte)(r * 255);
                rgba[i + 1] = (byte)(g * 255);
                rgba[i + 2] = (byte)(b * 255);
                rgba[i + 3] = 255;
            }
        }
        return Encode(rgba, width, height);
    }

    public static byte[] Encode(byte[] rgba, int width, int height)
    {
        using var raw = new MemoryStream();
        // The block must close before raw is read, because disposing the stream writes the last
        // compressed data and checksum; leaveOpen keeps raw usable.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(rgba, y * width * 4, width * 4);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay zero: deflate compression, standard filtering, no interlace.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;  // bits per channel
        ihdr[9] = 6;  // RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        s.Write(n);
        // The checksum covers type and data but not the length, so those two are joined in one
        // array first.
        var typed = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) typed[i] = (byte)type[i];
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc32(typed));
        s.Write(n);
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            // One step per bit of the reflected CRC-32 polynomial, lowest bit first, which is why
            // Crc32 shifts right too.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    private static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// Expects h from 0 up to 1. For h = 0.5, i is 3 and f is 0, so q equals v and the result is
    /// (p, v, v), a cyan.
    /// </summary>
    private static (float, float, float) Hsv(float h, float s, float v)
    {
        float i = MathF.Floor(h * 6f), f = h * 6f - i;
        float p = v * (1 - s), q = v * (1 - f * s), t = v * (1 - (1 - f) * s);
        return ((int)i % 6) switch
        {
            0 => (v, t, p), 1 => (q, v, p), 2 => (p, v, t), 3 => (p, q, v), 4 => (t, p, v), _ => (v, p, q),
        };
    }
}
