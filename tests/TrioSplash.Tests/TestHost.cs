using TrioSplash.Engine;

namespace TrioSplash.Tests;

/// <summary>
/// A headless game with its own temporary data directory, removed on dispose. The test's thread is inside
/// this game from construction to dispose, so the test body reaches the game's services as its callbacks do.
/// A fault inside a callback fails the test: the frame it happened in throws, and so does the dispose for a
/// fault outside a frame. A test that provokes faults on purpose passes <c>allowFaults: true</c>.
/// </summary>
public sealed class TestHost : IDisposable
{
    private readonly Runtime.Scope _inside;

    private readonly bool _keepDataDirectory;

    /// <param name="keepDataDirectory">Leave the directory behind on dispose, for a game started in it afterwards.</param>
    public TestHost(int seed = 1, string? dataDirectory = null, bool allowFaults = false, bool keepDataDirectory = false)
    {
        _keepDataDirectory = keepDataDirectory;
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "triosplash-tests", Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(new RuntimeOptions { DataDirectory = DataDirectory, Seed = seed, ThrowFaults = !allowFaults });
        _inside = Host.Runtime.Enter();
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public Scene Scene => Host.Scene;

    public string DataDirectory { get; }

    public Log Log => Runtime.Log;

    public double Time => Host.Time;

    public void Step() => Host.Step();

    public void Run(double seconds) => Host.Run(seconds);

    public void RunFrames(int frames) => Host.RunFrames(frames);

    public void Dispose()
    {
        Host.Dispose();
        _inside.Dispose();
        if (!_keepDataDirectory)
        {
            try
            {
                Directory.Delete(DataDirectory, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        Runtime.ThrowUnreportedFaults();
    }
}
