using System.Buffers.Binary;
using System.Collections.Concurrent;

namespace Skelvorn.Game.Platform;

/// <summary>A downloaded picture: its encoded bytes (PNG or JPEG) and size, under a texture name UI elements use.</summary>
public sealed record WebImage(string textureName, byte[] encoded, int width, int height, string format);

/// <summary>
/// Pictures downloaded from the publisher, kept by texture name ("web:" + address) for the renderer to
/// upload. Only PNG and JPEG files of a sane size are taken: a download is not trusted to be a picture.
/// </summary>
public static class WebImages
{
    public const string TexturePrefix = "web:";
    public const int MaxSide = 4096;

    private static readonly ConcurrentDictionary<string, WebImage> Images = new(StringComparer.Ordinal);

    /// <summary>Downloads running at once; the rest wait their turn, so a document naming hundreds of pictures opens a few sockets, not hundreds.</summary>
    public const int MaxParallel = 3;

    private static readonly List<WebDownload> InFlight = new();

    /// <summary>
    /// Downloads a picture and keeps it; <paramref name="done"/> gets it, or null and why not. Yield it
    /// from a routine. A picture already kept is not fetched again; at most <see cref="MaxParallel"/> are
    /// fetched at a time.
    /// </summary>
    public static System.Collections.IEnumerator Download(string address, Action<WebImage?, string?> done)
    {
        if (Find(TexturePrefix + address) is { } kept)
        {
            done(kept, null);
            yield break;
        }
        WebDownload download;
        while (!TryStart(address, out download)) yield return null;
        yield return download;
        string? why = download.error;
        var picture = why is null ? Register(address, download.bytes, out why) : null;
        done(picture, why);
    }

    /// <summary>A new run starts with no pictures and no place in the queue taken by an old run's downloads.</summary>
    [ResetsRunState]
    internal static void ResetStatics()
    {
        Images.Clear();
        lock (InFlight) InFlight.Clear();
    }

    private static bool TryStart(string address, out WebDownload download)
    {
        lock (InFlight)
        {
            // a finished download frees its place whether or not its routine is still alive
            InFlight.RemoveAll(d => d.isDone);
            if (InFlight.Count >= MaxParallel)
            {
                download = null!;
                return false;
            }
            download = WebRequests.Get(address);
            InFlight.Add(download);
            return true;
        }
    }

    public static WebImage? Find(string? textureName) =>
        textureName is not null && Images.TryGetValue(textureName, out var img) ? img : null;

    /// <summary>Checks the bytes are a picture and keeps them; null with <paramref name="error"/> set otherwise.</summary>
    public static WebImage? Register(string url, byte[]? bytes, out string? error)
    {
        error = null;
        if (bytes is null || !TryReadSize(bytes, out int w, out int h, out var format))
        {
            error = "The download is not a PNG or JPEG picture";
            return null;
        }
        if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide)
        {
            error = $"The picture is {w} x {h}, outside 1 to {MaxSide} pixels a side";
            return null;
        }
        var img = new WebImage(TexturePrefix + url, bytes, w, h, format);
        Images[img.textureName] = img;
        return img;
    }

    internal static bool TryReadSize(ReadOnlySpan<byte> b, out int width, out int height, out string format)
    {
        width = height = 0;
        format = "";
        ReadOnlySpan<byte> png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (b.Length >= 24 && b[..8].SequenceEqual(png) && b.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            width = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(b.Slice(16, 4)));
            height = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(b.Slice(20, 4)));
            format = ".png";
            return true;
        }
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8)
        {
            // walk the segments to the first start-of-frame marker, which holds the size
            int i = 2;
            while (i + 9 < b.Length)
            {
                if (b[i] != 0xFF) return false;
                byte marker = b[i + 1];
                int length = BinaryPrimitives.ReadUInt16BigEndian(b.Slice(i + 2, 2));
                bool startOfFrame = marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
                if (startOfFrame)
                {
                    height = BinaryPrimitives.ReadUInt16BigEndian(b.Slice(i + 5, 2));
                    width = BinaryPrimitives.ReadUInt16BigEndian(b.Slice(i + 7, 2));
                    format = ".jpg";
                    return true;
                }
                if (length < 2) return false;
                i += 2 + length;
            }
        }
        return false;
    }
}
