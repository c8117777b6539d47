using Skelvorn.Publisher;

namespace Skelvorn.Desktop.Tests;

/// <summary>
/// The real executable against the local publisher server: the menu shows the promoted game's picture,
/// its close button clears it, and Escape on the menu opens the exit page with its promotion.
/// </summary>
public sealed class PublisherWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skelvorn-publisher-window-" + Guid.NewGuid().ToString("N"));

    public PublisherWindowTests() => Directory.CreateDirectory(Path.Combine(_dir, "config"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Skelvorn.slnx"))) return Path.Combine(dir.FullName, relative);
        throw new FileNotFoundException("No repository above " + AppContext.BaseDirectory);
    }

    /// <summary>Mean difference per channel between the screen rectangle and the picture scaled into it.</summary>
    private static double Difference(Png screen, Png picture, int x0, int y0, int width, int height)
    {
        double sum = 0;
        int n = 0;
        for (int y = 4; y < height - 4; y += 7)
            for (int x = 4; x < width - 4; x += 7)
            {
                var s = screen[x0 + x, y0 + y];
                var p = picture[x * picture.Width / width, y * picture.Height / height];
                sum += Math.Abs(s.r - p.r) + Math.Abs(s.g - p.g) + Math.Abs(s.b - p.b);
                n += 3;
            }
        return sum / n;
    }

    [Fact]
    public async Task The_menu_shows_the_promoted_game_and_escape_opens_the_exit_page()
    {
        await using var server = await PublisherServer.StartAsync();
        File.WriteAllText(Path.Combine(_dir, "config", "settings.json"),
            File.ReadAllText(RepoFile("docs/publisher-settings.json")).Replace(PublisherServer.DefaultUrls, server.BaseAddress));
        string advert = Path.Combine(_dir, "advert.png"), exit = Path.Combine(_dir, "exit.png");
        var r = GameProcess.Run(
        [
            "--frames", "200", "--windowed", "--width", "1280", "--height", "720", "--mute", "--config-dir", Path.Combine(_dir, "config"),
            // the advert's close button sits a twelfth of the width in from the right, 10 px down, a fifteenth wide
            "--script", "80:click-1216,52;140:Escape",
            "--screenshot-at", "60:" + advert, "--screenshot-at", "170:" + exit,
        ], xvfb: true);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("Exit page shown for", r.StdOut);

        // the 800 x 450 advert, centred at its own size
        var shot = Png.Load(advert);
        var poster = Png.Load(Save(PngMaker.Poster("menuad.png", 800, 450), "poster.png"));
        double advertDiff = Difference(shot, poster, 240, 135, 800, 450);
        Assert.True(advertDiff < 12, $"the menu advert differs from the served picture by {advertDiff:0.0} a channel\n{r}");

        // the exit promotion: the 300 x 160 picture shown at 375 x 200 in the middle of the exit panel
        var page = Png.Load(exit);
        var promo = Png.Load(Save(PngMaker.Poster("exitpromo.png", 300, 160), "promo.png"));
        double promoDiff = Difference(page, promo, 452, 215, 375, 200);
        Assert.True(promoDiff < 12, $"the exit promotion differs from the served picture by {promoDiff:0.0} a channel\n{r}");
        Assert.Contains(server.Content.Requests, q => q.Path == "/gamedownload/installcount.php");
    }

    private string Save(byte[] png, string name)
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, png);
        return path;
    }
}
