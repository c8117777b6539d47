/*
 * Checks that a canvas expanded to fit takes the smaller of the two window-to-reference ratios as
 * its scale, so that its size is at least 1280 by 720 in each case.
 */
using System.Numerics;

namespace Skelvorn.Engine.Tests.UI;

public sealed class CanvasFitTests
{
    [Theory]
    [InlineData(1280, 720, 1f, 1280, 720)]
    [InlineData(1024, 768, 0.8f, 1280, 960)]    // narrower: the width fits, height to spare
    [InlineData(2560, 1080, 1.5f, 1706.67f, 720)] // wider: the height fits, width to spare
    [InlineData(640, 360, 0.5f, 1280, 720)]
    public void A_canvas_expanded_to_fit_keeps_the_whole_reference_area_on_any_window(int w, int h, float scale, float canvasW, float canvasH)
    {
        using var host = new HeadlessHost();
        Canvas canvas = null!;
        host.LoadScene("Fit", _ => canvas = UiFactory.CreateCanvas("Fit"));
        canvas.expandToFit = true;
        // For 1024 by 768 the ratios are 0.8 and about 1.07; 0.8 gives 1024 / 0.8 = 1280 by 768 /
        // 0.8 = 960.
        host.Runtime.Ui.Layout(new Vector2(w, h));
        Assert.Equal(scale, canvas.scaleFactor, 0.001f);
        Assert.Equal(canvasW, canvas.size.X, 0.05f);
        Assert.Equal(canvasH, canvas.size.Y, 0.05f);
    }
}
