using System.Numerics;
using Raylib_cs;

namespace Skelvorn.Desktop;

/// <summary>
/// A font baked into a texture, drawn glyph by glyph through rlgl quads under any 2D or 3D transform,
/// so turned, scaled and world-space text all take the same path and nothing is allocated per frame.
/// The system's DejaVu Sans is used when present, else raylib's built-in font.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    private const int BakeSize = 48;

    private static readonly string[] RegularPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "C:\\Windows\\Fonts\\DejaVuSans.ttf",
    ];

    private static readonly string[] BoldPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "C:\\Windows\\Fonts\\DejaVuSans-Bold.ttf",
    ];

    private readonly Dictionary<int, int> _glyphIndex = new();
    private readonly bool _owned;
    private readonly float _spacingPerSize;

    public Font Font { get; }
    public string Source { get; }

    private FontAtlas(Font font, bool owned, string source, float spacingPerSize)
    {
        Font = font;
        _owned = owned;
        Source = source;
        _spacingPerSize = spacingPerSize;
        for (int i = 0; i < font.GlyphCount; i++) _glyphIndex[font.Glyphs[i].Value] = i;
    }

    /// <summary>
    /// Glyphs rasterised and packed on the CPU, mipmaps included, ready to become a texture. Raylib's
    /// CPU side (stb_truetype, images) needs no window, so this runs on a worker while the window opens.
    /// </summary>
    private sealed class Baked
    {
        public required string Path;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int Count;
        public Image Atlas;
    }

    private const int GlyphPadding = 4;
    private static Task<Baked?>? _regularBake, _boldBake;

    /// <summary>Starts rasterising both fonts on worker threads; <see cref="LoadRegular"/> and <see cref="LoadBold"/> pick the results up.</summary>
    public static void StartBaking()
    {
        _regularBake ??= Task.Run(() => Bake(RegularPaths));
        _boldBake ??= Task.Run(() => Bake(BoldPaths));
    }

    public static FontAtlas LoadRegular() => Load(Take(ref _regularBake, RegularPaths));
    public static FontAtlas? LoadBold() => Take(ref _boldBake, BoldPaths) is { } baked ? Load(baked) : null;

    private static Baked? Take(ref Task<Baked?>? bake, string[] paths)
    {
        var task = bake;
        bake = null;
        try { return task is not null ? task.GetAwaiter().GetResult() : Bake(paths); }
        // a font that cannot be read is no reason not to start: the built-in one stands in
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static Baked? Bake(string[] paths)
    {
        foreach (var path in paths)
        {
            if (!File.Exists(path)) continue;
            var data = File.ReadAllBytes(path);
            // Latin-1 plus the few signs a game's texts use beyond it
            var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25BA, 0x25BC, 0x25C4]).ToArray();
            GlyphInfo* glyphs;
            fixed (byte* d = data)
            fixed (int* cps = codepoints)
                glyphs = Raylib.LoadFontData(d, data.Length, BakeSize, cps, codepoints.Length, FontType.Default);
            if (glyphs is null) continue;
            Rectangle* recs;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BakeSize, GlyphPadding, 0);
            // mipmaps made here rather than by the driver: on a software renderer that is the window thread's time
            Raylib.ImageMipmaps(ref atlas);
            return new Baked { Path = path, Glyphs = glyphs, Recs = recs, Count = codepoints.Length, Atlas = atlas };
        }
        return null;
    }

    private static FontAtlas Load(Baked? baked)
    {
        if (baked is not null)
        {
            var font = new Font
            {
                BaseSize = BakeSize,
                GlyphCount = baked.Count,
                GlyphPadding = GlyphPadding,
                Glyphs = baked.Glyphs,
                Recs = baked.Recs,
                Texture = Raylib.LoadTextureFromImage(baked.Atlas),
            };
            Raylib.UnloadImage(baked.Atlas);
            if (font.Texture.Id != 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                return new FontAtlas(font, owned: true, baked.Path, 0f);
            }
            Raylib.UnloadFont(font);
        }
        return new FontAtlas(Raylib.GetFontDefault(), owned: false, "raylib default font", 0.1f);
    }

    /// <summary>Line advance for a font size, before the text's own line spacing.</summary>
    public static float LineHeight(float size) => size * 1.17f;

    private int Index(int codepoint)
    {
        if (_glyphIndex.TryGetValue(codepoint, out int i)) return i;
        return _glyphIndex.TryGetValue('?', out i) ? i : 0;
    }

    /// <summary>Width of a line of text at <paramref name="size"/> (the units of the size).</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        float scale = size / Font.BaseSize;
        float spacing = size * _spacingPerSize;
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = CodepointAt(text, ref i);
            var g = Font.Glyphs[Index(cp)];
            float adv = g.AdvanceX != 0 ? g.AdvanceX : Font.Recs[Index(cp)].Width;
            w += adv * scale + spacing;
        }
        return text.Length > 0 ? w - spacing : 0;
    }

    private static int CodepointAt(ReadOnlySpan<char> s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            return char.ConvertToUtf32(c, s[++i]);
        return c;
    }

    /// <summary>
    /// Emits one line as textured quads. Glyph corners are computed in a "pen" space where x runs along
    /// the line and y runs up from the line's top (so glyphs hang at negative y); <paramref name="emit"/>
    /// turns pen points into vertices.
    /// </summary>
    private void Emit<T>(ReadOnlySpan<char> text, float size, Raylib_cs.Color color, ref T emit) where T : struct, IVertexSink
    {
        float scale = size / Font.BaseSize;
        float spacing = size * _spacingPerSize;
        float pad = Font.GlyphPadding;
        float tw = Font.Texture.Width, th = Font.Texture.Height;
        float x = 0;
        Rlgl.SetTexture(Font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < text.Length; i++)
        {
            int cp = CodepointAt(text, ref i);
            int gi = Index(cp);
            var g = Font.Glyphs[gi];
            var r = Font.Recs[gi];
            if (cp != ' ' && cp != '\t')
            {
                float x0 = x + (g.OffsetX - pad) * scale;
                float y0 = -(g.OffsetY - pad) * scale;
                float x1 = x0 + (r.Width + 2 * pad) * scale;
                float y1 = y0 - (r.Height + 2 * pad) * scale;
                float u0 = (r.X - pad) / tw, v0 = (r.Y - pad) / th;
                float u1 = (r.X + r.Width + pad) / tw, v1 = (r.Y + r.Height + pad) / th;
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                Rlgl.TexCoord2f(u0, v0); emit.Vertex(x0, y0);
                Rlgl.TexCoord2f(u0, v1); emit.Vertex(x0, y1);
                Rlgl.TexCoord2f(u1, v1); emit.Vertex(x1, y1);
                Rlgl.TexCoord2f(u1, v0); emit.Vertex(x1, y0);
            }
            x += (g.AdvanceX != 0 ? g.AdvanceX : r.Width) * scale + spacing;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private interface IVertexSink
    {
        void Vertex(float x, float y);
    }

    private struct WindowSink(Matrix3x2 map, Vector2 origin) : IVertexSink
    {
        public void Vertex(float x, float y)
        {
            var p = Vector2.Transform(origin + new Vector2(x, y), map);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    private struct WorldSink(Matrix4x4 map, Vector2 origin) : IVertexSink
    {
        public void Vertex(float x, float y)
        {
            var p = Vector3.Transform(new Vector3(origin.X + x, origin.Y + y, 0), map);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }

    /// <summary>A line whose top-left is <paramref name="topLeft"/> in a y-up space mapped to window pixels by <paramref name="toWindow"/>.</summary>
    public void DrawLine(ReadOnlySpan<char> text, Vector2 topLeft, float size, in Matrix3x2 toWindow, Raylib_cs.Color color)
    {
        var sink = new WindowSink(toWindow, topLeft);
        Emit(text, size, color, ref sink);
    }

    /// <summary>As <see cref="DrawLine"/> in a y-up plane mapped into OpenGL world coordinates.</summary>
    public void DrawLine3D(ReadOnlySpan<char> text, Vector2 topLeft, float size, in Matrix4x4 toWorld, Raylib_cs.Color color)
    {
        var sink = new WorldSink(toWorld, topLeft);
        Emit(text, size, color, ref sink);
    }

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(Font);
    }
}
