namespace TrioSplash.Engine.Audio;

/// <summary>A configured feedback preset: plays a sound or a haptic pulse when asked.</summary>
public abstract class FeedbackPlayer : DataAsset
{
    /// <summary>Plays the preset through the game's audio output.</summary>
    public abstract void PlayFeedbacks(Runtime runtime);

    /// <summary>Plays through the running game; nothing when no game runs.</summary>
    public void PlayFeedbacks()
    {
        if (Runtime.Current is { } runtime)
        {
            PlayFeedbacks(runtime);
        }
    }
}

/// <summary>Plays a synthesized sound.</summary>
public sealed class SoundFeedbackPlayer : FeedbackPlayer
{
    public SoundRecipe? Recipe { get; set; }

    public float Volume { get; set; } = 1f;

    public override void PlayFeedbacks(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (Recipe is not null)
        {
            runtime.Audio.PlaySound(Recipe, Volume);
        }
    }
}

/// <summary>Plays a haptic pulse of one strength.</summary>
public sealed class HapticFeedbackPlayer : FeedbackPlayer
{
    public HapticStrength Strength { get; set; }

    /// <summary>0-1; how strongly a device (or the screen effect) renders the pulse.</summary>
    public float Intensity { get; set; } = 1f;

    public static HapticFeedbackPlayer Of(HapticStrength strength) => new()
    {
        Name = strength + "Haptic",
        Strength = strength,
        Intensity = strength switch
        {
            HapticStrength.Heavy => 1f,
            HapticStrength.Medium => 0.6f,
            HapticStrength.Light => 0.35f,
            HapticStrength.Soft => 0.25f,
            _ => 0.15f,
        },
    };

    public override void PlayFeedbacks(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Audio.Pulse(Strength, Intensity);
    }
}
