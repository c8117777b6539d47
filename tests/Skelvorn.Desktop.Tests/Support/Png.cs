/*
 * Decodes a PNG file into plain RGB bytes and measures the result, so that tests can ask what a
 * screenshot shows. Load is the only way to get an instance: it collects the compressed data from
 * the file's chunks, inflates it, undoes the row filters and drops any alpha. The indexer reads
 * the finished pixels, and Count and Centroid go through it with a test supplied by the caller,
 * which can use Hsv to judge by colour. The pixels do not change after loading.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Skelvorn.Desktop.Tests;

/// <summary>A decoded screenshot: 8-bit RGB(A) pixels, row by row from the top.</summary>
public sealed class Png
{
    public int Width { get; }
    public int Height { get; }
    private readonly byte[] _rgb; // 3 bytes a pixel

    private Png(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        _rgb = rgb;
    }

    /// <summary>
    /// Rows lie end to end: with a width of 10, pixel (2, 1) is number 12 and starts at byte 36.
    /// Keep x below Width, since a larger one lands in a later row.
    /// </summary>
    public (byte r, byte g, byte b) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 3;
            return (_rgb[i], _rgb[i + 1], _rgb[i + 2]);
        }
    }

    /// <summary>Reads the non-interlaced 8-bit RGB or RGBA files raylib writes.</summary>
    public static Png Load(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException($"{path} is not a PNG file.");
        int pos = 8, width = 0, height = 0, colorType = 0, bitDepth = 0, interlace = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            // A chunk is a big-endian length, a four-letter type, the body and a four-byte
            // checksum. The length covers the body alone, hence the 12 added when stepping on.
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    bitDepth = body[8];
                    colorType = body[9];
                    interlace = body[12];
                    break;
                case "IDAT":
                    // The compressed stream may be split across several IDAT chunks at any byte,
                    // so the pieces are joined before inflating.
                    idat.Write(body);
                    break;
            }
            pos += 12 + length;
            if (type == "IEND") break;
        }
        // Colour type 2 is RGB and 6 is RGBA. The fields start at zero, so a file without a header
        // chunk is refused here too.
        if (bitDepth != 8 || interlace != 0 || (colorType != 2 && colorType != 6))
            throw new InvalidDataException($"{path}: only 8-bit non-interlaced RGB/RGBA is read here (depth {bitDepth}, type {colorType}).");
        int channels = colorType == 6 ? 4 : 3;
        int stride = width * channels;
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        // Each row has one filter byte ahead of its pixels: 1280 RGB pixels take 3841 bytes.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);

        var pixels = new byte[stride * height];
        // The row above the first one counts as all zeros.
        var prior = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var outLine = pixels.AsSpan(y * stride, stride);
            for (int i = 0; i < stride; i++)
            {
                // The neighbours are already decoded bytes of the same channel: a to the left, b
                // above, c above left. Left of the first pixel they count as zero.
                int a = i >= channels ? outLine[i - channels] : 0;
                int b = prior[i];
                int c = i >= channels ? prior[i - channels] : 0;
                int v = filter switch
                {
                    0 => line[i],
                    1 => line[i] + a,
                    2 => line[i] + b,
                    3 => line[i] + (a + b) / 2,
                    4 => line[i] + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Unknown PNG filter {filter}."),
                };
                // Filter sums wrap at 256, and the cast keeps the low byte: 200 + 100 becomes 44.
                outLine[i] = (byte)v;
            }
            outLine.CopyTo(prior);
        }

        var rgb = new byte[width * height * 3];
        for (int p = 0, q = 0; p < pixels.Length; p += channels, q += 3)
        {
            rgb[q] = pixels[p];
            rgb[q + 1] = pixels[p + 1];
            rgb[q + 2] = pixels[p + 2];
        }
        return new Png(width, height, rgb);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and 12
    /// the estimate is 18, so b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Hue in degrees, saturation and value of a pixel (HSV).</summary>
    public static (float h, float s, float v) Hsv((byte r, byte g, byte b) p)
    {
        float r = p.r / 255f, g = p.g / 255f, b = p.b / 255f;
        float max = Math.Max(r, Math.Max(g, b)), min = Math.Min(r, Math.Min(g, b));
        float d = max - min;
        // Greys have no hue and get 0. The largest channel sets the base: red 0, green 120, blue
        // 240.
        float h = d < 1e-6f ? 0 : max == r ? 60f * (((g - b) / d) % 6f) : max == g ? 60f * ((b - r) / d + 2f) : 60f * ((r - g) / d + 4f);
        // The remainder keeps its sign in C#, so a red leaning to blue comes out negative: (255,
        // 0, 128) gives about -30 and becomes 330.
        if (h < 0) h += 360f;
        return (h, max > 0 ? d / max : 0, max);
    }

    /// <summary>Pixels (in the given region, or all) whose colour passes the test.</summary>
    public int Count(Func<(byte r, byte g, byte b), bool> test, int x0 = 0, int y0 = 0, int x1 = -1, int y1 = -1)
    {
        // A negative end means the picture's full extent; the ends themselves are not included.
        if (x1 < 0) x1 = Width;
        if (y1 < 0) y1 = Height;
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(this[x, y])) n++;
        return n;
    }

    /// <summary>Centre of the pixels that pass the test; null when none do.</summary>
    public (double x, double y)? Centroid(Func<(byte r, byte g, byte b), bool> test)
    {
        // Averages the pixel coordinates, each match weighing the same: matches at x 2 and 4 give
        // 3.
        double sx = 0, sy = 0;
        long n = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (test(this[x, y])) { sx += x; sy += y; n++; }
        return n == 0 ? null : (sx / n, sy / n);
    }
}
