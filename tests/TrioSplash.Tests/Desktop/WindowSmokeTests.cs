using TrioSplash.Desktop.Rendering;

namespace TrioSplash.Tests.Desktop;

public sealed class WindowSmokeTests
{
    [WindowFact]
    public void The_window_shows_the_park_the_rack_and_swimmers_in_their_colours()
    {
        var data = GameProcess.TempDir();
        var shot = Path.Combine(data, "shot.png");

        var r = GameProcess.Run(["--data-dir", data, "--autoplay", "--seconds", "6", "--screenshot", shot], underXvfb: true);

        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + "\n" + r.Output + r.Error);
        Assert.Empty(r.ErrorLines);
        var png = PngImage.Load(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));

        var counts = new int[SwimmerPalette.Entries.Length];
        var distinct = new HashSet<int>();
        for (var y = 0; y < png.Height; y += 2)
        {
            for (var x = 0; x < png.Width; x += 2)
            {
                var (pr, pg, pb) = png.Pixel(x, y);
                distinct.Add((pr >> 3) << 10 | (pg >> 3) << 5 | (pb >> 3));
                for (var k = 0; k < counts.Length; k++)
                {
                    var c = SwimmerPalette.Entries[k].Color;
                    if (Math.Abs(pr - c.R * 255) < 40 && Math.Abs(pg - c.G * 255) < 40 && Math.Abs(pb - c.B * 255) < 40)
                    {
                        counts[k]++;
                    }
                }
            }
        }

        Assert.True(distinct.Count > 200, "the picture looks blank: " + distinct.Count + " distinct colours");
        var shown = counts.Count(c => c >= 60);
        Assert.True(shown >= 3, "swimmer colours seen (pixels per colour): " + string.Join(", ", counts));
    }
}
