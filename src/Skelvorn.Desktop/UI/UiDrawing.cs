/*
 * Turns the engine's laid-out UI items into rlgl triangles and quads in window pixels, and the
 * runtime's world texts into quads in the 3D pass. Draw sends each item down the image, raw image
 * or text path, while DrawWorldTexts is a separate entry that shares the fonts and the line-break
 * cache with it. Both text paths take their lines from Layout, which breaks a text once and keeps
 * the result per component, and then emit glyphs through FontAtlas. Construction, both draws and
 * Dispose work on textures or render state, so they belong between opening and closing the window.
 */
using System.Numerics;
using Raylib_cs;
using Skelvorn.Engine;
using EngineColor = Skelvorn.Engine.Color;
using Image = Skelvorn.Engine.Image;

namespace Skelvorn.Desktop;

/// <summary>
/// Draws the engine's screen UI over the 3D view and its world texts inside it. Layout and hit-testing
/// belong to the engine (<see cref="UiSystem"/>); this turns its draw list into quads: images (with
/// straight and radial fills), raw images and text with outline and shadow, every one under its own
/// 2D transform so turned and scaled elements draw as laid out.
/// </summary>
internal sealed partial class UiDrawing : IDisposable
{
    /// <summary>
    /// Line breaks of one text together with the inputs they were made from, which Layout compares
    /// to decide whether they still hold.
    /// </summary>
    private sealed class Wrapped
    {
        public string Text = "";
        public float Size, Width;
        public bool Wrap;
        /// <summary>
        /// Starts and lengths index the whole of Text, so drawing slices it without making new
        /// strings; the newline or space at a break belongs to no line.
        /// </summary>
        public readonly List<(int start, int length, float width)> Lines = new();
    }

    private readonly Runtime _runtime;
    private readonly FontAtlas _regular;
    private readonly FontAtlas? _bold;
    /// <summary>
    /// Keyed by the text component's identity; an entry keeps its component reachable until
    /// SweepCache drops it.
    /// </summary>
    private readonly Dictionary<object, Wrapped> _wrapCache = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Scratch for the radial fill polygon, reused by each image so that drawing allocates nothing;
    /// its contents hold only within one DrawImage call.
    /// </summary>
    private readonly Vector2[] _fan = new Vector2[8];
    private int _sweep;

    public string FontSource => _regular.Source;

    public UiDrawing(Runtime runtime)
    {
        _runtime = runtime;
        // The regular font falls back to raylib's built-in one, but bold stays null when no bold
        // file loads, and FontFor then uses regular.
        _regular = FontAtlas.LoadRegular();
        _bold = FontAtlas.LoadBold();
    }

    private FontAtlas FontFor(FontStyle style) => style is FontStyle.Bold or FontStyle.BoldAndItalic && _bold is not null ? _bold : _regular;

    /// <summary>Lays the UI out for the window and draws it on top of what is there.</summary>
    public void Draw(int width, int height)
    {
        var ui = _runtime.Ui;
        if (!ui.hasCanvases) return;
        var items = ui.Layout(new Vector2(width, height));
        if (items.Count == 0) return;

        // Vertices still queued from the 3D view are drawn with the state in force at the flush,
        // so they must go out before culling and depth testing are switched off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Without the depth test the list order alone decides what covers what.
        Rlgl.DisableDepthTest();
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            // Text is let through at zero alpha because its shadow and outline take the group's
            // alpha, not the text colour's, and may still be visible.
            if (item.color.a <= 0.002f && item.kind != UiDrawKind.Text) continue;
            switch (item.graphic)
            {
                case Image image: DrawImage(item, image); break;
                case RawImage raw: DrawRawImage(item, raw); break;
                case Text text: DrawText(item, text); break;
            }
        }
        // The UI's own vertices must be flushed while its state still holds; only then is the 3D
        // state put back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
        SweepCache();
    }

    private void DrawImage(in UiDrawItem item, Image image)
    {
        // sprites have no textures yet, so the rectangle is the whole image (and preserveAspect has nothing to keep)
        var rect = item.localRect;
        // True means a rectangle is enough, possibly an empty one that draws nothing; false leaves
        // the radial polygon to be drawn below.
        if (image.GetFillRegion(rect, out var shown, out _))
        {
            if (shown.width > 0 && shown.height > 0) Quad(item, shown, item.color);
            return;
        }
        int n = image.GetRadialFillPolygon(rect, _fan);
        if (n < 3) return;
        var c = ColorConv.ToRl(item.color);
        var centre = item.ToWindow(_fan[0]);
        Rlgl.Begin(DrawMode.Triangles);
        // Point 0 is shared by every triangle, so n points give n - 2 of them: five points make
        // (0,1,2), (0,2,3) and (0,3,4).
        for (int k = 1; k + 1 < n; k++)
        {
            Rlgl.CheckRenderBatchLimit(3);
            var a = item.ToWindow(_fan[k]);
            var b = item.ToWindow(_fan[k + 1]);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Vertex2f(centre.X, centre.Y);
            Rlgl.Vertex2f(a.X, a.Y);
            Rlgl.Vertex2f(b.X, b.Y);
        }
        Rlgl.End();
    }

    private static void Quad(in UiDrawItem item, Skelvorn.Engine.Rect r, EngineColor color)
    {
        var c = ColorConv.ToRl(color);
        var a = item.ToWindow(new Vector2(r.xMin, r.yMax));
        var b = item.ToWindow(new Vector2(r.xMin, r.yMin));
        var d = item.ToWindow(new Vector2(r.xMax, r.yMin));
        var e = item.ToWindow(new Vector2(r.xMax, r.yMax));
        Rlgl.CheckRenderBatchLimit(6);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(a.X, a.Y); Rlgl.Vertex2f(b.X, b.Y); Rlgl.Vertex2f(d.X, d.Y);
        Rlgl.Vertex2f(a.X, a.Y); Rlgl.Vertex2f(d.X, d.Y); Rlgl.Vertex2f(e.X, e.Y);
        Rlgl.End();
    }

    private void DrawText(in UiDrawItem item, Text text)
    {
        var shown = text.shownText;
        if (shown.Length == 0 || text.fontSize <= 0) return;
        var font = FontFor(text.fontStyle);
        var rect = item.localRect;
        float size = text.fontSize;
        var layout = Layout(text, font, shown, size, rect.width, text.wrap);
        float lineHeight = FontAtlas.LineHeight(size) * text.lineSpacing;
        float blockHeight = layout.Lines.Count * lineHeight;
        // The alignment value reads as a grid of three columns by three rows: 5 gives column 2
        // (right) and row 1 (middle).
        int column = (int)text.alignment % 3;
        int row = (int)text.alignment / 3;
        // Y runs up here, so top is the block's highest edge: a block 40 high centred on 50 starts
        // at 70 and ends at 30. A block taller than the rectangle spills over it, as nothing
        // clips.
        float top = row switch
        {
            0 => rect.yMax,
            1 => rect.center.Y + blockHeight / 2,
            _ => rect.yMin + blockHeight,
        };
        var m = item.localToWindow;
        float alpha = item.groupAlpha;
        // Shadow, outline and face are drawn in that order, since later quads cover earlier ones.
        if (text.shadow is { } shadow)
            DrawBlock(font, shown, layout, rect, top, lineHeight, column, size, m, shadow.distance, ColorConv.ToRl(shadow.color, alpha));
        if (text.outline is { } outline)
        {
            var oc = ColorConv.ToRl(outline.color, alpha);
            var d = outline.distance;
            DrawBlock(font, shown, layout, rect, top, lineHeight, column, size, m, new Vector2(d.X, d.Y), oc);
            DrawBlock(font, shown, layout, rect, top, lineHeight, column, size, m, new Vector2(-d.X, d.Y), oc);
            DrawBlock(font, shown, layout, rect, top, lineHeight, column, size, m, new Vector2(d.X, -d.Y), oc);
            DrawBlock(font, shown, layout, rect, top, lineHeight, column, size, m, new Vector2(-d.X, -d.Y), oc);
        }
        DrawBlock(font, shown, layout, rect, top, lineHeight, column, size, m, Vector2.Zero, ColorConv.ToRl(item.color));
    }

    private static void DrawBlock(FontAtlas font, string s, Wrapped layout, Skelvorn.Engine.Rect rect, float top, float lineHeight, int column,
        float size, in Matrix3x2 toWindow, Vector2 offset, Raylib_cs.Color color)
    {
        if (color.A == 0) return;
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            var (start, length, w) = layout.Lines[i];
            float x = column switch { 0 => rect.xMin, 1 => rect.center.X - w / 2, _ => rect.xMax - w };
            // a little room above the glyphs inside each line, as the font's line gap puts it
            float y = top - i * lineHeight - (lineHeight - size * 1.17f) / 2;
            font.DrawLine(s.AsSpan(start, length), new Vector2(x, y) + offset, size, toWindow, color);
        }
    }

    /// <summary>Line breaks for a text, kept until the text, its size or its width change.</summary>
    private Wrapped Layout(object owner, FontAtlas font, string s, float size, float width, bool wrap)
    {
        // Comparing the string by reference keeps the per-frame check cheap; an equal string in a
        // new object only costs a new break. Infinite widths compare equal, so world texts hit the
        // cache too.
        if (_wrapCache.TryGetValue(owner, out var w) && ReferenceEquals(w.Text, s) && w.Size == size && w.Width == width && w.Wrap == wrap)
            return w;
        w ??= new Wrapped();
        _wrapCache[owner] = w;
        w.Text = s; w.Size = size; w.Width = width; w.Wrap = wrap;
        w.Lines.Clear();
        int lineStart = 0;
        // Runs one step past the end to close the last paragraph: "a\n" yields "a" and then an
        // empty line, which keeps its height.
        for (int i = 0; i <= s.Length; i++)
        {
            if (i < s.Length && s[i] != '\n') continue;
            BreakParagraph(font, s, lineStart, i - lineStart, size, wrap ? width : float.PositiveInfinity, w.Lines);
            lineStart = i + 1;
        }
        return w;
    }

    /// <summary>
    /// Greedy wrapping at spaces. If "aa bb" fits but "aa bb cc" does not, the check at the end
    /// cuts at index 5, giving (0,5) and (6,2) relative to start. A single word wider than maxWidth
    /// stays whole and overflows.
    /// </summary>
    internal static void BreakParagraph(FontAtlas font, string s, int start, int length, float size, float maxWidth,
        List<(int start, int length, float width)> lines)
    {
        var span = s.AsSpan(start, length);
        if (span.Length == 0 || font.Measure(span, size) <= maxWidth)
        {
            lines.Add((start, length, font.Measure(span, size)));
            return;
        }
        int lineStart = 0;
        int lastBreak = -1;
        for (int i = 0; i <= span.Length; i++)
        {
            bool end = i == span.Length;
            if (!end && span[i] != ' ') continue;
            var candidate = span[lineStart..i];
            // Requiring a break beyond the line's start prevents empty lines when the first word
            // alone is too wide.
            if (font.Measure(candidate, size) > maxWidth && lastBreak > lineStart)
            {
                var line = span[lineStart..lastBreak];
                lines.Add((start + lineStart, line.Length, font.Measure(line, size)));
                lineStart = lastBreak + 1;
            }
            // Updated only after the check, so a cut falls on the previous space and not on the
            // one that made the line too wide.
            lastBreak = i;
            if (end)
            {
                var rest = span[lineStart..];
                lines.Add((start + lineStart, rest.Length, font.Measure(rest, size)));
            }
        }
    }

    // texts that are gone drop out of the cache now and then
    private void SweepCache()
    {
        // Looks only on every 600th counted draw and with at least 64 entries; the dead keys are
        // gathered first so the dictionary is not changed while it is being walked.
        if (++_sweep % 600 != 0 || _wrapCache.Count < 64) return;
        var dead = _wrapCache.Keys.Where(k => k is Component c && c.destroyed).ToList();
        foreach (var k in dead) _wrapCache.Remove(k);
    }

    /// <summary>
    /// The runtime's world texts, drawn inside the 3D pass: the anchor point of the text block at the
    /// object's origin, lines in its XY plane, readable from a camera looking along the object's +Z.
    /// </summary>
    public void DrawWorldTexts(Matrix4x4 mirrorZ)
    {
        var texts = _runtime.Ui.worldTexts;
        if (texts.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Depth is still tested, so nearer objects hide the text, but glyph quads write none and
        // their transparent parts cannot hide what is drawn later.
        Rlgl.DisableDepthMask();
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            var shown = t.shownText;
            if (!t.isActiveAndEnabled || shown.Length == 0) continue;
            var font = FontFor(t.fontStyle);
            float size = t.lineHeight;
            var layout = Layout(t, font, shown, size, float.PositiveInfinity, wrap: false);
            float lineHeight = FontAtlas.LineHeight(size) * t.lineSpacing;
            float blockW = 0;
            foreach (var l in layout.Lines) blockW = Math.Max(blockW, l.width);
            float blockH = layout.Lines.Count * lineHeight;
            int ax = (int)t.anchor % 3, ay = (int)t.anchor / 3;
            // block placed so its anchor point is the origin (y up, block top at +blockH for a lower anchor)
            float left = ax switch { 0 => 0, 1 => -blockW / 2, _ => -blockW };
            float top = ay switch { 0 => 0, 1 => blockH / 2, _ => blockH };
            int column = (int)t.alignment % 3;
            // The object's transform applies first and the mirroring second, taking the text
            // through engine world space into OpenGL's.
            var world = DrawPoses.World(t.transform) * mirrorZ;
            var color = ColorConv.ToRl(t.color);
            for (int k = 0; k < layout.Lines.Count; k++)
            {
                var (start, length, w) = layout.Lines[k];
                float x = column switch { 0 => left, 1 => left + (blockW - w) / 2, _ => left + blockW - w };
                font.DrawLine3D(shown.AsSpan(start, length), new Vector2(x, top - k * lineHeight), size, world, color);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        _regular.Dispose();
        _bold?.Dispose();
        UnloadTextures();
    }
}
