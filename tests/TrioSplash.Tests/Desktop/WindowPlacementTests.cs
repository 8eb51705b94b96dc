using TrioSplash.Desktop;
using TrioSplash.Engine;
using TrioSplash.Engine.Services;

namespace TrioSplash.Tests.Desktop;

public sealed class WindowPlacementTests
{
    public static TheoryData<int, int, int, int> Monitors => new()
    {
        // work area width, height -> window width, height
        { 1920, 1080, 540, 960 },   // 972 px of height allowed: the reference size exactly
        { 1366, 768, 387, 688 },    // the small laptop: the whole rack on screen
        { 1280, 800, 405, 720 },
        { 2560, 1440, 729, 1296 },
        { 3840, 2160, 1089, 1936 },
        { 1080, 1920, 972, 1728 },  // a portrait monitor: the 90 % rule still holds
        { 600, 1920, 594, 1056 },   // narrow: the width decides
        { 1280, 1024, 513, 912 },
        { 320, 240, 180, 320 },     // too small, or unknown: the smallest window
        { 0, 0, 180, 320 },
    };

    [Theory]
    [MemberData(nameof(Monitors))]
    public void A_new_window_is_the_largest_9_by_16_that_fits_in_90_percent_of_the_height(int workWidth, int workHeight, int width, int height)
    {
        var place = WindowPlacement.Initial(new WindowRect(100, 50, workWidth, workHeight));

        Assert.Equal((width, height), (place.Width, place.Height));
        Assert.Equal(9 * height, 16 * width);
        if (workHeight >= 320)
        {
            Assert.True(place.Height <= workHeight * 0.9 && place.Width <= workWidth);
            // Centred on the monitor.
            Assert.Equal(100 + (workWidth - width) / 2, place.X);
            Assert.Equal(50 + (workHeight - height) / 2, place.Y);
        }
    }

    public static TheoryData<int, int, int, int, bool> Saved => new()
    {
        // remembered x, y, width, height on a 1920 x 1080 monitor at (0, 0) -> used again
        { 100, 40, 600, 900, true },
        { 1700, 40, 400, 700, true },   // half off the right edge, its middle still on screen
        { 1800, 40, 400, 700, false },  // its middle off screen: lost
        { 100, 1070, 400, 700, false }, // its top below the screen
        { 100, 40, 100, 200, false },   // below the smallest size
        { 0, 0, 2000, 1200, false },    // larger than this monitor (left from a bigger one)
    };

    [Theory]
    [MemberData(nameof(Saved))]
    public void A_remembered_window_is_used_again_only_where_it_can_still_be_reached(int x, int y, int width, int height, bool used)
    {
        var dir = Path.Combine(Path.GetTempPath(), "triosplash-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var preferences = new PreferenceStore(Path.Combine(dir, "preferences.json"), new Log());
            WindowPlacement.Remember(preferences, new WindowRect(x, y, width, height), fullscreen: true);
            var again = new PreferenceStore(Path.Combine(dir, "preferences.json"), new Log());

            var restored = WindowPlacement.Remembered(again, new WindowRect(0, 0, 1920, 1080));

            Assert.Equal(used ? new WindowRect(x, y, width, height) : null, restored);
            Assert.True(WindowPlacement.RememberedFullscreen(again));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Nothing_remembered_means_no_saved_place()
    {
        var preferences = new PreferenceStore(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "none.json"), new Log());
        Assert.Null(WindowPlacement.Remembered(preferences, new WindowRect(0, 0, 1920, 1080)));
        Assert.False(WindowPlacement.RememberedFullscreen(preferences));
    }
}
