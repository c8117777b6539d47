using System.Numerics;
using Raylib_cs;
using Skelvorn.Engine;
using Skelvorn.Game.Platform;

namespace Skelvorn.Desktop;

// Raw images show the pictures the game downloaded (promo adverts, the exit promotion), uploaded on
// first use; a texture name the game does not hold draws as the plain rectangle.
internal sealed partial class UiDrawing
{
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    private void DrawRawImage(in UiDrawItem item, RawImage raw)
    {
        if (TextureFor(raw.texture) is not { } tex)
        {
            Quad(item, item.localRect, item.color);
            return;
        }
        var r = item.localRect;
        var uv = raw.uvRect;
        // uvRect counts v up from the picture's bottom; the texture's rows run down from its top
        float u0 = uv.xMin, u1 = uv.xMax, vTop = 1f - uv.yMax, vBottom = 1f - uv.yMin;
        var c = ColorConv.ToRl(item.color);
        var tl = item.ToWindow(new Vector2(r.xMin, r.yMax));
        var bl = item.ToWindow(new Vector2(r.xMin, r.yMin));
        var br = item.ToWindow(new Vector2(r.xMax, r.yMin));
        var tr = item.ToWindow(new Vector2(r.xMax, r.yMax));
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u0, vTop); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, vBottom); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, vBottom); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, vTop); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private Texture2D? TextureFor(string? name)
    {
        if (name is null) return null;
        if (_textures.TryGetValue(name, out var known)) return known;
        Texture2D? tex = null;
        if (WebImages.Find(name) is { } picture)
        {
            var image = Raylib.LoadImageFromMemory(picture.format, picture.encoded);
            if (Raylib.IsImageValid(image))
            {
                tex = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(tex.Value, TextureFilter.Bilinear);
            }
            Raylib.UnloadImage(image);
        }
        // a picture that has not arrived yet is asked for again next frame
        if (tex is not null || WebImages.Find(name) is not null) _textures[name] = tex;
        return tex;
    }

    private void UnloadTextures()
    {
        foreach (var t in _textures.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex);
        _textures.Clear();
    }
}
