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

    [Theory]
    [InlineData(1280, 720, 2f, 1.28f)]   // grows only as far as 1000x560 still fits
    [InlineData(2560, 1440, 2f, 2.56f)]
    [InlineData(2560, 1440, 1f, 2f)]
    [InlineData(1280, 720, 0.75f, 0.75f)] // shrinking always applies
    [InlineData(640, 360, 2f, 0.64f)]     // on a small window too, up to where the least room just fits
    public void The_players_UI_scale_grows_a_user_scaled_canvas_as_far_as_its_least_room_fits(int w, int h, float userScale, float expected)
    {
        using var host = new HeadlessHost();
        Canvas scaled = null!, fixedOne = null!;
        host.LoadScene("Scale", _ =>
        {
            scaled = UiFactory.CreateCanvas("Scaled");
            fixedOne = UiFactory.CreateCanvas("Fixed");
        });
        scaled.userScaled = true;
        scaled.minimumSize = new Vector2(1000, 560);
        host.Runtime.Ui.userScale = userScale;
        host.Runtime.Ui.Layout(new Vector2(w, h));
        Assert.Equal(expected, scaled.scaleFactor, 0.001f);
        Assert.Equal(Canvas.ScaleFor(new Vector2(w, h), new Vector2(1280, 720), 0.5f), fixedOne.scaleFactor, 0.001f);
    }
}
