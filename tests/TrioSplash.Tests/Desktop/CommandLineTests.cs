/*
 * Checks how CommandLine.Parse turns arguments into GameOptions or an error, and how DisplayCheck
 * decides whether a window can open. Parse returns either options with a null error, or null with
 * a message that says what is wrong. Apart from one test that runs the game to see its exit code,
 * the tests call these methods directly.
 */
using TrioSplash.Desktop;

namespace TrioSplash.Tests.Desktop;

public sealed class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var o = CommandLine.Parse(
            ["--data-dir", "saves", "--level", "3", "--part", "2", "--seed", "-7", "--seconds", "6.5", "--autoplay",
             "--screenshot", "shot.png", "--reset", "--frame-stats", "--content", "pack"], out var error);

        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal("saves", o.DataDirectory);
        Assert.Equal("pack", o.ContentDirectory);
        Assert.Equal(3, o.Level);
        Assert.Equal(2, o.Part);
        // A value may start with a single dash, so -7 is read as a number, while --headless after
        // --level counts as a missing value.
        Assert.Equal(-7, o.Seed);
        Assert.Equal(6.5, o.Seconds);
        Assert.True(o.Autoplay && o.Reset && o.FrameStats);
        Assert.Equal("shot.png", o.ScreenshotPath);
        Assert.False(o.Headless);
    }

    [Fact]
    public void No_arguments_play_the_saved_progress_in_a_window()
    {
        var o = CommandLine.Parse([], out var error);

        Assert.Null(error);
        // This compares by value, so every option must still have its default.
        Assert.Equal(new GameOptions(), o);
    }

    [Theory]
    [InlineData("--level", "0", "--level needs a whole number of at least 1")]
    [InlineData("--level", "two", "--level needs a whole number")]
    [InlineData("--seed", "1.5", "--seed needs a whole number")]
    [InlineData("--seconds", "0", "--seconds needs a number of seconds above 0")]
    [InlineData("--seconds", "NaN", "--seconds needs a number")]
    [InlineData("--seconds", "-3", "--seconds needs a number")]
    [InlineData("--data-dir", null, "--data-dir needs a value")]
    [InlineData("--level", "--headless", "--level needs a value")]
    [InlineData("--fast", null, "Unknown argument \"--fast\"")]
    [InlineData("--part", "0", "--part needs a whole number of at least 1")]
    [InlineData("--part", "2", "give --level too")]
    [InlineData("--screenshot", "a.png", "give --seconds too")]
    public void A_bad_argument_says_what_is_wrong(string first, string? second, string expected)
    {
        // A null second argument means that the option stands alone, as its last argument.
        string[] args = second is null ? [first] : [first, second];

        var o = CommandLine.Parse(args, out var error);

        Assert.Null(o);
        Assert.Contains(expected, error);
    }

    /// <summary>
    /// The repeat is refused even with another option in between, and -h counts as the same option
    /// as --help.
    /// </summary>
    [Theory]
    [InlineData("--level", "2", "--level", "5")]
    [InlineData("--data-dir", "a", "--data-dir", "b")]
    [InlineData("--headless", "--autoplay", "--headless", null)]
    [InlineData("-h", "--help", null, null)]
    public void An_option_given_twice_is_refused_not_silently_overridden(string a, string b, string? c, string? d)
    {
        var args = new[] { a, b, c, d }.OfType<string>().ToArray();

        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.Contains("is given more than once", error);
    }

    [Fact]
    public void A_repeated_option_exits_with_2_like_any_bad_argument() =>
        Assert.Equal(2, GameProcess.Run(["--headless", "--seconds", "1", "--seconds", "2"]).ExitCode);

    [Fact]
    public void A_screenshot_needs_a_window()
    {
        // --seconds is given so that the clash with --headless is the only thing left to refuse.
        Assert.Null(CommandLine.Parse(["--headless", "--seconds", "1", "--screenshot", "a.png"], out var error));
        Assert.Contains("--headless", error);
    }

    /// <summary>
    /// An empty variable counts as unset. The Wayland name is accepted without a probe, while an X
    /// display must also answer.
    /// </summary>
    [Theory]
    [InlineData(null, null, false)]
    [InlineData(":99", null, true)]
    [InlineData(":77", null, false)] // set, but no X server there
    [InlineData(null, "wayland-0", true)]
    [InlineData("", "", false)]
    public void A_window_is_only_opened_with_a_display_that_answers(string? display, string? wayland, bool canOpen)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // The variable lookup and the X server probe are passed in, so the result does not depend
        // on the machine's own display. The probe returns null for a server that answers, here
        // only :99, and a reason otherwise.
        var why = DisplayCheck.WhyNoDisplay(name => name == "DISPLAY" ? display : name == "WAYLAND_DISPLAY" ? wayland : null,
            d => d == ":99" ? null : "no X server answers there");

        Assert.Equal(canOpen, why is null);
        if (!canOpen)
        {
            Assert.Contains("--headless", why);
        }
    }
}
