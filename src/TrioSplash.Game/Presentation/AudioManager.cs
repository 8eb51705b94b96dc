using TrioSplash.Engine.Audio;
using TrioSplash.Game.Core;

namespace TrioSplash.Game.Presentation;

/// <summary>
/// Background music and the game's sound effects. The players default to the game's synthesized sounds
/// (content/sounds.json); a scene may replace any of them. <see cref="bgMusic"/> defaults to a music
/// source added to this object at creation.
/// </summary>
public sealed class AudioManager : Singleton<AudioManager>
{
    public bool canPlaySFX = true;
    public bool canPlayMusic = true;
    public AudioSource? bgMusic;
    public FeedbackPlayer? selectSurfer = GameSounds.Player("selectSurfer");
    public FeedbackPlayer? jumpTowardsTile = GameSounds.Player("jumpTowardsTile");
    public FeedbackPlayer? landOnTile = GameSounds.Player("landOnTile");
    public FeedbackPlayer? preMatchMove = GameSounds.Player("preMatchMove");
    public FeedbackPlayer? match = GameSounds.Player("match");
    public FeedbackPlayer? barrelBreak = GameSounds.Player("barrelBreak");
    public FeedbackPlayer? spawnSurfer = GameSounds.Player("spawnSurfer");
    public FeedbackPlayer? winLevel = GameSounds.Player("winLevel");
    public FeedbackPlayer? looseLevel = GameSounds.Player("looseLevel");

    protected override void Awake()
    {
        base.Awake();
        if (bgMusic is null && SceneObject.IsAlive && !SceneObject.IsDestroyPending)
        {
            bgMusic = SceneObject.AddComponent<AudioSource>();
            bgMusic.Clip = GameSounds.Recipe("bgMusic");
            bgMusic.Volume = 0.7f;
        }
    }

    protected override void Start()
    {
        if (canPlayMusic)
        {
            ToggleMusic(true);
        }
    }

    public void ToggleSFX(bool use) => canPlaySFX = use;

    public void ToggleMusic(bool use)
    {
        canPlayMusic = use;
        if (!Alive(bgMusic))
        {
            return;
        }

        if (use)
        {
            bgMusic!.Play();
        }
        else
        {
            bgMusic!.Stop();
        }
    }

    /// <summary>Plays the player only while sound effects are on.</summary>
    public void PlaySound(FeedbackPlayer? player)
    {
        if (!canPlaySFX || player is null)
        {
            return;
        }

        player.PlayFeedbacks(Runtime);
    }
}
