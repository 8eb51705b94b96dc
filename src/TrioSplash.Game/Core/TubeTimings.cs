namespace TrioSplash.Game.Core;

/// <summary>
/// The pace of a tube that feeds swimmers: the tube itself waits these times, and the solver's model
/// of a part reads the same ones.
/// </summary>
public static class TubeTimings
{
    /// <summary>Seconds from the start to the first watch of the rays.</summary>
    public const float FirstWatchDelay = 0.2f;

    /// <summary>Seconds from clear rays to the swimmer coming out.</summary>
    public const double ReleaseDelay = 0.2;

    /// <summary>Seconds from a release to the next watch.</summary>
    public const double WatchPause = 0.75;
}
