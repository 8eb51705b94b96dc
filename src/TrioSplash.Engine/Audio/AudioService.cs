namespace TrioSplash.Engine.Audio;

/// <summary>
/// The engine's sound and haptics output for one running game. Every sound, music change and pulse is
/// recorded with its game time (tests read <see cref="History"/>) and handed to the host's ports.
/// </summary>
public sealed class AudioService
{
    /// <summary>How many entries <see cref="History"/> keeps; the oldest quarter is dropped when it is full.</summary>
    public const int HistoryCapacity = 4096;

    private readonly GameClock _clock;
    private readonly Log _log;
    // Its full size up front: a list that grows while a game plays allocates in the middle of a frame.
    private readonly List<AudioEvent> _history = new(HistoryCapacity);

    // A pulse's name for the history, without formatting the enum at every pulse (the values run 0, 1, 2, ...).
    private static readonly string[] StrengthNames = Enum.GetNames<HapticStrength>();
    private bool _portFailureReported;

    public AudioService(GameClock clock, Log log, IAudioPort? port = null, IHapticPort? haptics = null)
    {
        _clock = clock;
        _log = log;
        Port = port ?? new RecordingAudioPort();
        HapticPort = haptics ?? new RecordingAudioPort();
    }

    public IAudioPort Port { get; set; }

    public IHapticPort HapticPort { get; set; }

    public IReadOnlyList<AudioEvent> History => _history;

    /// <summary>The music playing now, or null.</summary>
    public SoundRecipe? CurrentMusic { get; private set; }

    public bool MusicPlaying => CurrentMusic is not null;

    /// <summary>The latest pulse, for a subtle on-screen effect; null before the first one.</summary>
    public HapticPulse? LastPulse { get; private set; }

    public void PlaySound(SoundRecipe recipe, float volume = 1f)
    {
        Record(new AudioEvent(_clock.Time, AudioEventKind.Sound, recipe.Name));
        try
        {
            Port.PlaySound(recipe, volume);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            PortFailed(e);
        }
    }

    public void PlayMusic(SoundRecipe recipe, float volume = 1f)
    {
        CurrentMusic = recipe;
        Record(new AudioEvent(_clock.Time, AudioEventKind.MusicStart, recipe.Name));
        Guard(() => Port.PlayMusic(recipe, volume));
    }

    public void StopMusic()
    {
        if (CurrentMusic is null)
        {
            return;
        }

        Record(new AudioEvent(_clock.Time, AudioEventKind.MusicStop, CurrentMusic.Name));
        CurrentMusic = null;
        Guard(Port.StopMusic);
    }

    public void Pulse(HapticStrength strength, float intensity = 1f)
    {
        LastPulse = new HapticPulse(_clock.Time, strength, intensity);
        Record(new AudioEvent(_clock.Time, AudioEventKind.Haptic, NameOf(strength), strength));
        try
        {
            HapticPort.Pulse(strength, intensity);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            PortFailed(e);
        }
    }

    private static string NameOf(HapticStrength strength) =>
        (uint)strength < (uint)StrengthNames.Length ? StrengthNames[(int)strength] : strength.ToString();

    /// <summary>Names of the sounds played, in order (music and pulses left out).</summary>
    public List<string> SoundsPlayed() =>
        _history.Where(e => e.Kind == AudioEventKind.Sound).Select(e => e.Name).ToList();

    public List<HapticStrength> PulsesPlayed() =>
        _history.Where(e => e.Kind == AudioEventKind.Haptic).Select(e => e.Strength).ToList();

    public void ClearHistory() => _history.Clear();

    private void Record(AudioEvent e)
    {
        if (_history.Count >= HistoryCapacity)
        {
            _history.RemoveRange(0, HistoryCapacity / 4);
        }

        _history.Add(e);
    }

    // A broken audio device must never stop the game: say so once, then stay quiet. Sounds and
    // pulses call the port in their own try blocks: a closure per sound would allocate at every tap.
    private void Guard(Action play)
    {
        try
        {
            play();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            PortFailed(e);
        }
    }

    private void PortFailed(Exception e)
    {
        if (!_portFailureReported)
        {
            _portFailureReported = true;
            _log.Warning("Audio output failed and is ignored from now on: " + e.Message);
        }
    }
}
