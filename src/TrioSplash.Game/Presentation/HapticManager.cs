/*
 * Gives game code one place to ask for a haptic pulse: the public methods pass their player to a
 * shared private Play, which drops the request while the switch set by the settings screen is off.
 */
using TrioSplash.Engine.Audio;
using TrioSplash.Game.Core;

namespace TrioSplash.Game.Presentation;

/// <summary>Haptic pulses of five strengths, played only while haptics are on. A desktop records them.</summary>
public sealed class HapticManager : Singleton<HapticManager>
{
    /// <summary>
    /// Starts on; the haptics toggle of the settings screen overwrites it with the saved choice
    /// when it starts.
    /// </summary>
    public bool canVibrate = true;
    public FeedbackPlayer? lightHapticPlayer = HapticFeedbackPlayer.Of(HapticStrength.Light);
    public FeedbackPlayer? mediumHapticPlayer = HapticFeedbackPlayer.Of(HapticStrength.Medium);
    public FeedbackPlayer? softHapticPlayer = HapticFeedbackPlayer.Of(HapticStrength.Soft);
    public FeedbackPlayer? selectionHapticPlayer = HapticFeedbackPlayer.Of(HapticStrength.Selection);
    public FeedbackPlayer? heavyHapticPlayer = HapticFeedbackPlayer.Of(HapticStrength.Heavy);

    public void PlayLightHaptics() => Play(lightHapticPlayer);

    public void PlayMediumHaptics() => Play(mediumHapticPlayer);

    public void PlaySoftHaptics() => Play(softHapticPlayer);

    public void PlaySelectionHaptics() => Play(selectionHapticPlayer);

    public void PlayHeavyHaptics()
    {
        Runtime.Log.Info(canVibrate.ToString());
        Play(heavyHapticPlayer);
    }

    public void ToggleHaptics(bool use) => canVibrate = use;

    /// <summary>
    /// The single gate for all five strengths. A player field set to null simply makes that
    /// strength silent.
    /// </summary>
    private void Play(FeedbackPlayer? player)
    {
        if (canVibrate && player is not null)
        {
            player.PlayFeedbacks(Runtime);
        }
    }
}
