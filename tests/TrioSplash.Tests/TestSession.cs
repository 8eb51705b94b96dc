using TrioSplash.Game.Session;

namespace TrioSplash.Tests;

/// <summary>
/// Game sessions as tests start them: in a temporary data directory of their own unless one is given, and a
/// fault inside a callback fails the test (a test that provokes faults on purpose says so with allowFaults).
/// They skip the collection after a level build: the suite starts hundreds of games in one process, whose
/// shared heap would be compacted, all threads stopped, at every one.
/// </summary>
internal static class TestSession
{
    public static string NewDataDirectory() => Path.Combine(Path.GetTempPath(), "triosplash-tests", Guid.NewGuid().ToString("N"));

    public static GameSession Start(GameSessionOptions? options = null, bool allowFaults = false)
    {
        options ??= new GameSessionOptions();
        return new GameSession(options with
        {
            DataDirectory = options.DataDirectory ?? NewDataDirectory(),
            ThrowFaults = !allowFaults,
            CompactHeapAfterLevelBuild = false,
        });
    }

    /// <summary>Disposes the session and removes its data directory; a fault no frame has thrown yet fails the test here.</summary>
    public static void End(GameSession session)
    {
        session.Dispose();
        try
        {
            Directory.Delete(session.DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }

        session.Runtime.ThrowUnreportedFaults();
    }
}
