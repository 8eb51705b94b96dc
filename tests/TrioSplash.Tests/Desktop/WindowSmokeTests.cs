/*
 * Runs the game in a window for six seconds and judges the screenshot by colour alone. Hsv
 * converts both the colours of the content's table and the sampled pixels, so the two are compared
 * on one hue scale. A single pass over the picture gathers three measures: how many colours there
 * are, how much light surface lies at the bottom, and how many samples come near each swimmer hue.
 */
using TrioSplash.Engine.Looks;
using TrioSplash.Game.Content;

namespace TrioSplash.Tests.Desktop;

public sealed class WindowSmokeTests
{
    // Hue of each colour of the content's colour table, in degrees: the window draws swimmers in these,
    // and shading keeps a surface's hue.
    private static readonly (string Name, float Hue)[] SwimmerHues = GameContent
        .ReadGameConfig(Path.Combine(AppContext.BaseDirectory, "content"), [])
        .colors!
        .Select(c => (c.color!, Color.TryParseHex(c.normal, out var tint) ? Hsv((byte)(tint.R * 255), (byte)(tint.G * 255), (byte)(tint.B * 255)).Hue : -1f))
        .ToArray();

    [WindowFact]
    public void The_window_shows_the_park_the_rack_and_swimmers_in_their_colours()
    {
        var data = GameProcess.TempDir();
        var shot = Path.Combine(data, "shot.png");

        // Level 3 is still being played 6 s in (3 s of it the loading screen): swimmers on the lanes and the rack.
        var r = GameProcess.Run(["--data-dir", data, "--level", "3", "--autoplay", "--seconds", "6", "--screenshot", shot], underXvfb: true);

        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + "\n" + r.Output + r.Error);
        Assert.Empty(r.ErrorLines);
        var png = PngImage.Load(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));

        var counts = new int[SwimmerHues.Length];
        var distinct = new HashSet<int>();
        var rackPixels = 0;
        // Taking every second pixel both ways leaves 270 x 480 samples; the limits below count
        // samples, not pixels.
        for (var y = 0; y < png.Height; y += 2)
        {
            for (var x = 0; x < png.Width; x += 2)
            {
                var (pr, pg, pb) = png.Pixel(x, y);
                // Keeps five bits per channel, so that slight shading does not count as a new
                // colour: (255, 128, 0) becomes 31, 16, 0, packed as 32256.
                distinct.Add((pr >> 3) << 10 | (pg >> 3) << 5 | (pb >> 3));
                var (hue, saturation, value) = Hsv(pr, pg, pb);
                if (y > png.Height * 0.7 && saturation < 0.12 && value > 0.85)
                {
                    rackPixels++;
                }

                // In pale or dark pixels a small change of a channel swings the hue widely, so
                // they are left out.
                if (saturation < 0.55 || value < 0.4)
                {
                    continue;
                }

                for (var k = 0; k < SwimmerHues.Length; k++)
                {
                    var d = Math.Abs(hue - SwimmerHues[k].Hue);
                    // Hue is a circle: 355 and 3 differ by 352 one way but by 8 the other, and so
                    // match.
                    if (Math.Min(d, 360 - d) < 9)
                    {
                        counts[k]++;
                    }
                }
            }
        }

        var seen = string.Join(", ", SwimmerHues.Select((h, k) => h.Name + "=" + counts[k]));
        Assert.True(distinct.Count > 200, "the picture looks blank: " + distinct.Count + " distinct colours");
        // The tiles of the rack: light, unsaturated, in the bottom part of the picture.
        Assert.True(rackPixels > 1500, "no rack in the bottom of the picture: " + rackPixels + " light pixels");
        // Two colours are enough, since a level need not show the whole table at that moment.
        Assert.True(counts.Count(c => c >= 25) >= 2, "swimmer colours seen (pixels): " + seen);
    }

    private static (float Hue, float Saturation, float Value) Hsv(byte r, byte g, byte b)
    {
        float rf = r / 255f, gf = g / 255f, bf = b / 255f;
        var max = Math.Max(rf, Math.Max(gf, bf));
        var min = Math.Min(rf, Math.Min(gf, bf));
        var delta = max - min;
        // Grey has no hue and gets 0, which also avoids dividing by zero. When red is greatest the
        // result can be negative: (255, 0, 128) gives about -30, and the next line turns it into
        // 330.
        var hue = delta == 0 ? 0 : max == rf ? 60 * ((gf - bf) / delta % 6) : max == gf ? 60 * ((bf - rf) / delta + 2) : 60 * ((rf - gf) / delta + 4);
        return (hue < 0 ? hue + 360 : hue, max == 0 ? 0 : delta / max, max);
    }
}
