/*
 * Checks the arithmetic of FrameStats by feeding it made-up frame times and reading back
 * Summary(), P99 and Mean. The samples sit on either side of the 1% boundary, so a rank that is
 * off by one changes the expected value. The last test is separate and checks how
 * WindowHost.PlayArea fits the game into a window.
 */
using TrioSplash.Desktop;

namespace TrioSplash.Tests.Desktop;

public sealed class FrameStatsTests
{
    [Fact]
    public void The_summary_line_has_frames_mean_p99_and_first_frame()
    {
        var stats = new FrameStats();
        stats.MarkFirstFrame(412.34);
        // Only the first mark counts: the summary must still say 412.3 after this second call.
        stats.MarkFirstFrame(999);
        for (var i = 1; i <= 100; i++)
        {
            stats.AddFrame(i == 100 ? 50 : 10);
        }

        // 99 frames of 10 ms and one of 50 ms: the 99th percentile is still 10 ms.
        Assert.Equal("frames=100 mean_ms=10.400 p99_ms=10.000 first_frame_ms=412.3 logic_mean_us=0.0 logic_p99_us=0.0 draw_mean_ms=0.000 draw_p99_ms=0.000", stats.Summary());
    }

    [Fact]
    public void Logic_and_drawing_have_their_own_mean_and_p99_with_logic_to_the_microsecond()
    {
        var stats = new FrameStats();
        for (var i = 1; i <= 100; i++)
        {
            // logic 0.050 ms, one slow one of 0.237 ms; drawing 5 ms, one of 12 ms
            stats.AddFrame(16.7, logicMilliseconds: i == 50 ? 0.237 : 0.05, drawMilliseconds: i == 70 ? 12 : 5);
        }

        // With this second slow sample 2 of 101 exceed the usual time, so the 99th percentile
        // lands on them. Logic mean: (99 * 0.05 + 2 * 0.237) / 101 = 0.0537 ms, printed as 53.7
        // us.
        stats.AddFrame(16.7, logicMilliseconds: 0.237, drawMilliseconds: 12);
        Assert.EndsWith("logic_mean_us=53.7 logic_p99_us=237.0 draw_mean_ms=5.139 draw_p99_ms=12.000", stats.Summary());
    }

    [Fact]
    public void A_slow_tail_shows_in_p99()
    {
        var stats = new FrameStats();
        for (var i = 0; i < 96; i++)
        {
            stats.AddFrame(16);
        }

        for (var i = 0; i < 4; i++)
        {
            stats.AddFrame(40);
        }

        Assert.Equal(40, stats.P99);
    }

    [Theory]
    [InlineData(0.004, 0.0)]      // below the finest step
    [InlineData(12.347, 12.34)]   // 0.01 ms steps
    [InlineData(150.6, 150.0)]    // 1 ms steps above 100 ms
    [InlineData(25_000.0, 25_000.0)] // beyond the last step: the slowest frame itself
    public void The_histogram_keeps_slow_frames_to_its_step(double slow, double p99)
    {
        var stats = new FrameStats();
        for (var i = 0; i < 95; i++)
        {
            // 95 fast frames leave the slowest 5% to the value under test, so P99 must come from
            // it.
            stats.AddFrame(0.001);
        }

        for (var i = 0; i < 5; i++)
        {
            stats.AddFrame(slow);
        }

        Assert.Equal(p99, stats.P99, 6);
        // The mean comes from the unrounded times, not the histogram steps: 12.347 counts in full
        // here, though P99 gives 12.34.
        Assert.Equal((95 * 0.001 + 5 * slow) / 100, stats.Mean, 9);
    }

    [Fact]
    public void No_frames_print_zeros() =>
        Assert.Equal("frames=0 mean_ms=0.000 p99_ms=0.000 first_frame_ms=0.0 logic_mean_us=0.0 logic_p99_us=0.0 draw_mean_ms=0.000 draw_p99_ms=0.000",
            new FrameStats().Summary());

    /// <summary>
    /// The shape is 9:16 and the spare space is halved: at 1920x1080 the width is 1080 * 9 / 16 =
    /// 607.5, expected as 608, and x is (1920 - 608) / 2 = 656.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1080, 960, 270, 0, 540, 960)]
    [InlineData(540, 1200, 0, 120, 540, 960)]
    [InlineData(1920, 1080, 656, 0, 608, 1080)]
    public void The_play_area_keeps_its_shape_and_is_centred(int w, int h, int x, int y, int pw, int ph)
    {
        var area = WindowHost.PlayArea(w, h);

        Assert.Equal((x, y, pw, ph), ((int)area.X, (int)area.Y, (int)area.Width, (int)area.Height));
    }
}
