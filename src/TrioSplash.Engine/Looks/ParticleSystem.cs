namespace TrioSplash.Engine.Looks;

/// <summary>What a particle burst looks like; the renderer draws each kind its own way.</summary>
public enum ParticleKind
{
    /// <summary>Water drops thrown up and falling back.</summary>
    Splash,

    /// <summary>A ring of sparks flying outwards.</summary>
    Burst,

    /// <summary>Paper bits of many colours drifting down.</summary>
    Confetti,
}

/// <summary>
/// A particle effect as data: the game plays it and sets its start colour; the renderer draws the
/// particles of each play from <see cref="LastPlayTime"/> for <see cref="Duration"/> seconds.
/// </summary>
public sealed class ParticleSystem : Component
{
    public ParticleKind Kind { get; set; } = ParticleKind.Splash;

    /// <summary>Colour of new particles (the match burst takes the swimmer's colour).</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colours that confetti pieces take in turn; the start colour when empty.</summary>
    public List<Color> Colors { get; } = new();

    /// <summary>How long one play shows particles, in seconds.</summary>
    public float Duration { get; set; } = 0.8f;

    public int ParticleCount { get; set; } = 16;

    /// <summary>Spread of the particles in world units.</summary>
    public float Size { get; set; } = 1f;

    public bool PlayOnAwake { get; set; }

    /// <summary>Game time of the latest play; negative before the first.</summary>
    public double LastPlayTime { get; private set; } = -1;

    public int PlayCount { get; private set; }

    public bool IsPlaying => PlayCount > 0 && Runtime.Clock.Time - LastPlayTime < Duration;

    public void Play()
    {
        LastPlayTime = Runtime.Clock.Time;
        PlayCount++;
    }

    protected override void Awake()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }
}
