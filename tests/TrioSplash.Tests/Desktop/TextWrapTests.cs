/*
 * Checks the line breaking of TextWrap.Wrap with a made-up measuring function, so that the
 * expected breaks follow from arithmetic and not from a font.
 */
using TrioSplash.Desktop.Rendering;

namespace TrioSplash.Tests.Desktop;

public sealed class TextWrapTests
{
    // Every character is as wide as the font size is tall over two: a fixed-pitch stand-in for the font.
    private static float Mono(string s, float size) => s.Length * size / 2;

    private const string Tutorial = "Tap a waiting swimmer to send it to the rack. Three of a colour splash away!";

    [Theory]
    [InlineData(30f, 440f)]
    [InlineData(30f, 400f)]
    [InlineData(24f, 200f)]
    [InlineData(36f, 160f)]
    public void Lines_fit_the_width_and_keep_every_word_in_order(float size, float width)
    {
        // At size 30 a character is 15 wide, so a width of 440 holds 29 characters.
        var lines = TextWrap.Wrap(Tutorial, size, width, Mono);

        Assert.All(lines, l => Assert.True(Mono(l, size) <= width, $"\"{l}\" is wider than {width}"));
        // Joining with single spaces restores the text only if each break replaced exactly one
        // space.
        Assert.Equal(Tutorial, string.Join(" ", lines));
        Assert.True(lines.Count > 1);
    }

    [Fact]
    public void The_same_text_and_width_always_break_the_same_way()
    {
        var first = TextWrap.Wrap(Tutorial, 30f, 400f, Mono);
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(first, TextWrap.Wrap(Tutorial, 30f, 400f, Mono));
        }
    }

    [Fact]
    public void Explicit_breaks_stay_and_a_word_too_long_keeps_its_own_line()
    {
        Assert.Equal(["Level 3", "Try again"], TextWrap.Wrap("Level 3\nTry again", 20f, 1000f, Mono));
        // Six characters fit in 30 here; the twelve of the middle word need 60, yet it is neither
        // split nor dropped.
        Assert.Equal(["a", "Splashtastic", "b"], TextWrap.Wrap("a Splashtastic b", 10f, 30f, Mono));
    }
}
