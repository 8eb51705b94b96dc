/*
 * Checks the opacity that HapticFlash.Alpha gives for a pulse's age in seconds and its intensity,
 * using the intensities HapticFeedbackPlayer assigns to each strength.
 */
using TrioSplash.Desktop.Rendering;
using TrioSplash.Engine.Audio;
using Xunit;

namespace TrioSplash.Tests.Desktop;

public sealed class HapticFlashTests
{
    [Fact]
    public void Stronger_pulses_flash_more_and_every_flash_is_faint_and_short()
    {
        var light = HapticFlash.Alpha(0.02, HapticFeedbackPlayer.Of(HapticStrength.Light).Intensity);
        var medium = HapticFlash.Alpha(0.02, HapticFeedbackPlayer.Of(HapticStrength.Medium).Intensity);
        var heavy = HapticFlash.Alpha(0.02, HapticFeedbackPlayer.Of(HapticStrength.Heavy).Intensity);

        Assert.True(0 < light && light < medium && medium < heavy, $"{light} {medium} {heavy}");
        Assert.True(heavy <= 0.3f);
        // At equal strength the flash must fade as it ages.
        Assert.True(HapticFlash.Alpha(0.1, 1f) < HapticFlash.Alpha(0.05, 1f));
    }

    /// <summary>
    /// The end is exclusive: an age equal to Duration already gives 0. A NaN intensity must also
    /// give 0 and not pass through into the alpha.
    /// </summary>
    [Theory]
    [InlineData(-0.01, 1f)]
    [InlineData(HapticFlash.Duration, 1f)]
    [InlineData(5.0, 1f)]
    [InlineData(0.0, 0f)]
    [InlineData(0.0, float.NaN)]
    public void No_flash_outside_the_pulse_or_without_strength(double age, float intensity) =>
        Assert.Equal(0f, HapticFlash.Alpha(age, intensity));
}
