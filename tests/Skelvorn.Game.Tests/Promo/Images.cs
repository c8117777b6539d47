namespace Skelvorn.Game.Tests.Promo;

/// <summary>Small picture files for downloads.</summary>
internal static class Images
{
    public static byte[] Png(int w, int h) => Skelvorn.Publisher.PngMaker.Encode(new byte[w * h * 4], w, h);

    /// <summary>The head of a baseline JPEG: start of image, one application segment, the frame with its size.</summary>
    public static byte[] Jpeg(int w, int h) =>
    [
        0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x04, 0x4A, 0x46,
        0xFF, 0xC0, 0x00, 0x11, 0x08, (byte)(h >> 8), (byte)h, (byte)(w >> 8), (byte)w, 0x03, 0x01, 0x22, 0x00, 0x02, 0x11, 0x01, 0x03, 0x11, 0x01,
        0xFF, 0xD9,
    ];
}
