/*
 * Checks where UI elements land in window pixels, in which order and opacity they are drawn, and
 * what part of a filled image is shown. The layout tests build a scene in a headless host, call
 * Ui.Layout with a window size and pick out a graphic's draw item through Item; after a change to
 * the scene, Layout is called again before new results are read. The fill tests need no host and
 * question a bare Image directly. Window rectangles count y downwards from the top edge, while
 * canvas offsets and fill rectangles count it upwards.
 */
using System.Numerics;

namespace Skelvorn.Engine.Tests.UI;

public class UiLayoutTests
{
    /// <summary>
    /// Compares the four components by absolute difference, because scaled coordinates carry float
    /// rounding. Callers widen the tolerance to 0.01 where a square root or a rotation enters the
    /// result.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual, float tolerance = 1e-3f)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) <= tolerance && MathF.Abs(expected.y - actual.y) <= tolerance &&
                    MathF.Abs(expected.width - actual.width) <= tolerance && MathF.Abs(expected.height - actual.height) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Against the 1280 by 720 reference, a 2560 by 720 window has a width ratio of 2 and a height
    /// ratio of 1. Match 0 takes the first, match 1 the second, and 0.5 gives 2 to the power 0.5 =
    /// 1.41421 rather than the plain average of 1.5. A zero width has no logarithm to blend, so 1
    /// is expected there.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(1920, 1080, 0f, 1.5f)]
    [InlineData(2560, 720, 0f, 2f)]       // match width
    [InlineData(2560, 720, 1f, 1f)]       // match height
    [InlineData(2560, 720, 0.5f, 1.41421f)] // halfway in log space
    [InlineData(0, 720, 0.5f, 1f)]        // a minimised window keeps a sane factor
    public void The_canvas_scales_the_reference_resolution_to_the_window(float w, float h, float match, float expected)
    {
        Assert.Equal(expected, Canvas.ScaleFor(new Vector2(w, h), new Vector2(1280, 720), match), 4);
    }

    [Fact]
    public void Elements_are_placed_by_anchors_pivot_offset_and_size_in_window_pixels()
    {
        using var host = new HeadlessHost();
        Image corner = null!, inset = null!, wide = null!;
        host.LoadScene("S", _ =>
        {
            var canvas = UiFactory.CreateCanvas();
            canvas.matchWidthOrHeight = 0.5f;
            // The anchor (1, 1) acts as the pivot too, so it is the image's own top right corner
            // that sits 10 units in from the canvas corner.
            corner = UiFactory.CreateImage("Corner", canvas.transform, new Vector2(1, 1), new Vector2(-10, -10), new Vector2(100, 50));
            inset = CreateStretchedImage("Inset", corner.transform, 5);
            wide = UiFactory.CreateImage("Bar", canvas.transform, new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(0, 40));
            var bar = wide.GetComponent<RectTransform>()!;
            // Once the anchors are spread from 0.1 to 0.9 the bar takes its width from the canvas,
            // and the size of 0 given above means nothing is added to that span.
            bar.anchorMin = new Vector2(0.1f, 0);
            bar.anchorMax = new Vector2(0.9f, 0);
            bar.pivot = new Vector2(0.5f, 0);
        });

        var items = host.Runtime.Ui.Layout(new Vector2(2560, 1440)); // factor 2
        // The right edge is 2560 - 10 * 2 = 2540, less a width of 200 gives x = 2340, and the top
        // margin of 10 units becomes 20 pixels. The inset child loses 5 * 2 = 10 pixels on each
        // side.
        AssertRect(new Rect(2340, 20, 200, 100), Item(items, corner).windowRect);
        AssertRect(new Rect(2350, 30, 180, 80), Item(items, inset).windowRect);
        // The anchors span 0.8 * 2560 = 2048 pixels from x = 256. The bottom edge is 20 units, or
        // 40 pixels, above the window's bottom, and the height adds 80, so the top lies 120 pixels
        // up.
        AssertRect(new Rect(256, 1440 - 120, 2048, 80), Item(items, wide).windowRect);
        Assert.True(Item(items, corner).isAxisAligned);
        Assert.Equal(2f, Item(items, corner).pixelScale, 5);

        // on a wider window the corner element follows the window's corner
        items = host.Runtime.Ui.Layout(new Vector2(2560, 720));
        // Width ratio 2 and height ratio 1 at match 0.5 give the square root of 2. The left edge
        // is then 10 units of margin plus 100 of width away from the right side.
        float s = MathF.Sqrt(2f);
        AssertRect(new Rect(2560 - 110 * s, 10 * s, 100 * s, 50 * s), Item(items, corner).windowRect, 0.01f);

        // the object's scale grows the element about its pivot, and tweening its local position moves it
        corner.transform.localScale = new Vector3(2, 2, 1);
        // At factor 1 the pivot lies at x = 1280 - 20 = 1260. Doubling the scale stretches the
        // image to 200 by 100 leftwards and downwards from there, and the child's inset of 5
        // doubles to 10 with it.
        corner.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-20, -10);
        items = host.Runtime.Ui.Layout(new Vector2(1280, 720));
        AssertRect(new Rect(1280 - 20 - 200, 10, 200, 100), Item(items, corner).windowRect);
        AssertRect(new Rect(1280 - 20 - 200 + 10, 20, 180, 80), Item(items, inset).windowRect);
    }

    [Fact]
    public void Turned_elements_give_their_corners_and_a_swing_about_x_foreshortens_them()
    {
        using var host = new HeadlessHost();
        Image img = null!;
        host.LoadScene("S", _ =>
        {
            var canvas = UiFactory.CreateCanvas();
            img = UiFactory.CreateImage("Card", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        });
        // A quarter turn swaps the extents: the 200 by 100 card centred on (640, 360) gets a
        // bounding window rectangle of 100 by 200. The angle is compared without its sign, so
        // either turning sense passes.
        img.transform.localRotation = Quat.Euler(0, 0, 90);
        var item = Item(host.Runtime.Ui.Layout(new Vector2(1280, 720)), img);
        Assert.False(item.isAxisAligned);
        Assert.Equal(90f, MathF.Abs(item.rotation), 3);
        AssertRect(new Rect(640 - 50, 360 - 100, 100, 200), item.windowRect, 0.01f);

        // Tipping the card a quarter turn about x leaves its width at 200 but brings its height to
        // almost nothing, so even a ray through its exact centre must miss.
        img.transform.localRotation = Quat.Euler(-90, 0, 0);
        item = Item(host.Runtime.Ui.Layout(new Vector2(1280, 720)), img);
        Assert.InRange(item.windowRect.height, 0f, 0.01f);
        Assert.Equal(200f, item.windowRect.width, 2);
        Assert.False(host.Runtime.Ui.Raycast(new Vector2(640, 360), out _)); // edge-on: nothing to hit
    }

    [Fact]
    public void Draw_order_follows_sorting_then_hierarchy_and_groups_multiply_opacity()
    {
        using var host = new HeadlessHost();
        Image top = null!, parent = null!, child = null!, hidden = null!, solo = null!;
        host.LoadScene("S", _ =>
        {
            // Front is built before Back on purpose: only its sorting order can then put Top last
            // in the list.
            var front = UiFactory.CreateCanvas("Front", sortingOrder: 1);
            top = UiFactory.CreateImage("Top", front.transform, Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
            var back = UiFactory.CreateCanvas("Back");
            parent = UiFactory.CreateImage("Parent", back.transform, Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Color(1, 1, 1, 0.8f));
            parent.gameObject.AddComponent<CanvasGroup>(g => g.alpha = 0.5f);
            child = UiFactory.CreateImage("Child", parent.transform, Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
            child.gameObject.AddComponent<CanvasGroup>(g => g.alpha = 0.5f);
            hidden = UiFactory.CreateImage("Hidden", parent.transform, Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
            hidden.gameObject.SetActive(false);
            solo = UiFactory.CreateImage("Solo", child.transform, Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
            solo.gameObject.AddComponent<CanvasGroup>(g => { g.alpha = 0.9f; g.ignoreParentGroups = true; });
        });
        var items = host.Runtime.Ui.Layout(new Vector2(1280, 720));
        Assert.Equal(["Parent", "Child", "Solo", "Top"], items.Select(i => i.graphic.name).ToArray());
        // Parent's own alpha of 0.8 times its group's 0.5 gives 0.4. Child gets 0.5 * 0.5 = 0.25
        // from the two groups, so the 0.8 of the parent's colour is not inherited. Solo ignores
        // the groups above it and keeps 0.9.
        Assert.Equal(0.4f, Item(items, parent).color.a, 5);
        Assert.Equal(0.25f, Item(items, child).color.a, 5);
        Assert.Equal(0.9f, Item(items, solo).color.a, 5);

        child.enabled = false; // a disabled graphic is not drawn, its children still are
        items = host.Runtime.Ui.Layout(new Vector2(1280, 720));
        Assert.Equal(["Parent", "Solo", "Top"], items.Select(i => i.graphic.name).ToArray());
        // Layout hands back the very list that drawList exposes, not a copy of it.
        Assert.Same(host.Runtime.Ui.drawList, items);
    }

    /// <summary>
    /// Columns are method, origin, clockwise and fill amount. The amounts are picked so the sweep
    /// ends on a multiple of 45 degrees: 0.125 of a full circle is 45 degrees, and so is 0.5 of a
    /// quarter circle.
    /// </summary>
    public static TheoryData<FillMethod, int, bool, float> RadialCases => new()
    {
        { FillMethod.Radial360, FillOrigin.Radial360Bottom, true, 0.125f },
        { FillMethod.Radial360, FillOrigin.Radial360Bottom, true, 0.375f },
        { FillMethod.Radial360, FillOrigin.Radial360Left, false, 0.625f },
        { FillMethod.Radial360, FillOrigin.Radial360Top, true, 1f },
        { FillMethod.Radial90, FillOrigin.BottomLeft, true, 0.5f },
        { FillMethod.Radial90, FillOrigin.TopRight, false, 0.5f },
        { FillMethod.Radial180, FillOrigin.Radial180Bottom, true, 0.5f },
        { FillMethod.Radial180, FillOrigin.Radial180Right, false, 0.5f },
    };

    [Theory, MemberData(nameof(RadialCases))]
    public void A_radial_fill_polygon_covers_the_filled_share_of_a_square(FillMethod method, int origin, bool clockwise, float fill)
    {
        // at multiples of 45 degrees the covered share of a square is exactly the fill amount
        var image = new Image { type = ImageType.Filled, fillMethod = method, fillOrigin = origin, fillClockwise = clockwise, fillAmount = fill };
        // The caller supplies the buffer and the method returns how many points it wrote, so only
        // the first n entries may be read.
        Span<Vector2> points = stackalloc Vector2[8];
        int n = image.GetRadialFillPolygon(new Rect(0, 0, 100, 100), points);
        // Shoelace formula: the cross products of neighbouring corners add up to twice the signed
        // area, and the modulo closes the outline from the last point to the first. The sign
        // depends on the winding, hence the absolute value below. A fill of 0.125 should leave
        // 1250 of the 10000 square units.
        float area = 0;
        for (int i = 0; i < n; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % n];
            area += a.X * b.Y - b.X * a.Y;
        }
        Assert.Equal(fill * 10000f, MathF.Abs(area) / 2f, 1);
        // the first edge point lies in the direction of the origin
        if (method == FillMethod.Radial360 && origin == FillOrigin.Radial360Bottom) Assert.Equal(new Vector2(50, 0), points[1]);
    }

    [Fact]
    public void A_straight_fill_shows_the_share_from_its_origin_with_matching_texture_coordinates()
    {
        // Filling 0.3 from the right keeps the last 30 of 100 units, starting at 70. The texture
        // window must be cut alike, from 0.7 with width 0.3, or the picture would be squeezed into
        // the visible part.
        var image = new Image { type = ImageType.Filled, fillMethod = FillMethod.Horizontal, fillOrigin = FillOrigin.Right, fillAmount = 0.3f };
        Assert.True(image.GetFillRegion(new Rect(0, 0, 100, 20), out var shown, out var uv));
        AssertRect(new Rect(70, 0, 30, 20), shown);
        AssertRect(new Rect(0.7f, 0, 0.3f, 1), uv);

        image.fillMethod = FillMethod.Vertical;
        image.fillOrigin = FillOrigin.Bottom;
        image.fillAmount = 2f; // clamped
        Assert.False(image.isPartiallyFilled);
        // A quarter of the height of 20 is 5, and with y counted upwards the bottom strip starts
        // at 0.
        image.fillAmount = 0.25f;
        Assert.True(image.GetFillRegion(new Rect(0, 0, 100, 20), out shown, out uv));
        AssertRect(new Rect(0, 0, 100, 5), shown);

        // A radial share is no rectangle, so GetFillRegion reports false for it;
        // GetRadialFillPolygon covers that case.
        image.fillMethod = FillMethod.Radial360;
        Assert.False(image.GetFillRegion(new Rect(0, 0, 100, 20), out _, out _));
    }

    [Fact]
    public void World_texts_are_listed_while_enabled()
    {
        using var host = new HeadlessHost();
        Text3D label = null!;
        host.LoadScene("S", _ => label = new GameObject("Loading").AddComponent<Text3D>(t => { t.text = "Loading."; t.characterSize = 0.5f; t.fontSize = 40; }));
        Assert.Same(label, Assert.Single(host.Runtime.Ui.worldTexts));
        Assert.Equal(2f, label.lineHeight);
        // No Layout call or frame runs between this and the check, so deactivation has to take the
        // text off the list by itself.
        label.gameObject.SetActive(false);
        Assert.Empty(host.Runtime.Ui.worldTexts);
    }

    /// <summary>
    /// Stretches the new element over its parent, less the inset in canvas units on each side, and
    /// adds the Image that gives it a draw item to look up.
    /// </summary>
    private static Image CreateStretchedImage(string name, Transform parent, float inset) =>
        UiFactory.CreateStretched(name, parent, inset).gameObject.AddComponent<Image>();

    /// <summary>
    /// Single throws when the graphic is missing or listed twice, so each lookup also proves that
    /// the graphic is drawn exactly once.
    /// </summary>
    private static UiDrawItem Item(IReadOnlyList<UiDrawItem> items, Graphic g) => items.Single(i => i.graphic == g);
}
