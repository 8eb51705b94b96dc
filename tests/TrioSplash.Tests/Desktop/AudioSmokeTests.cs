/*
 * Runs the real game under a virtual display and checks that it can be heard. The test starts its
 * own PulseAudio server with a null sink, records that sink's monitor with parec while the game
 * plays, then counts loud and clipped samples in the recording. The order matters: the server must
 * answer before the recorder and the game connect, and the recorder must run before the game makes
 * a sound.
 */
using System.Diagnostics;

namespace TrioSplash.Tests.Desktop;

/// <summary>A test that needs a virtual display and a PulseAudio server with a null sink to record from.</summary>
public sealed class AudioFactAttribute : FactAttribute
{
    public AudioFactAttribute()
    {
        // A tool that is not on the path ends up in this list, and a non-empty Skip makes xUnit
        // report the test as skipped, not failed.
        var missing = new[] { "xvfb-run", "pulseaudio", "parec", "pactl" }.Where(t => GameProcess.FindOnPath(t) is null).ToList();
        if (missing.Count > 0)
        {
            Skip = "needs " + string.Join(", ", missing) + " (Debian: xvfb pulseaudio pulseaudio-utils; .ci/run installs them)";
        }
    }
}

public sealed class AudioSmokeTests
{
    [AudioFact]
    public void The_window_plays_the_music_and_sounds_through_the_audio_device()
    {
        var dir = GameProcess.TempDir();
        var runtime = Path.Combine(dir, "xdg");
        Directory.CreateDirectory(runtime);
        if (!OperatingSystem.IsWindows())
        {
            // The XDG rules ask for a runtime directory that only its owner can use, which is mode
            // 0700.
            File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        // A null value removes the variable, so an inherited PULSE_SERVER cannot send the tools to
        // another server. They find this one through the shared runtime directory.
        var env = new Dictionary<string, string?> { ["XDG_RUNTIME_DIR"] = runtime, ["PULSE_SERVER"] = null, ["HOME"] = dir };
        using var server = Start("pulseaudio", env, "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit",
            "--load=module-null-sink sink_name=triosplash", "--load=module-native-protocol-unix");
        try
        {
            Assert.True(WaitForServer(env), "PulseAudio did not start");
            var recording = Path.Combine(dir, "played.raw");
            using var recorder = Start("parec", env, "-d", "triosplash.monitor", "--format=s16le", "--rate=44100", "--channels=1", "--file-format=wav", recording);
            var r = GameProcess.Run(["--data-dir", Path.Combine(dir, "data"), "--level", "3", "--autoplay", "--seconds", "7"], underXvfb: true, environment: env);
            // Gives the last of the sound time to reach the recording before the recorder is
            // killed.
            Thread.Sleep(300);
            recorder.Kill();
            recorder.WaitForExit(5000);

            Assert.True(r.ExitCode == 0, r.Output + r.Error);
            Assert.DoesNotContain("No audio device", r.Output);
            var bytes = File.ReadAllBytes(recording);
            var loud = 0;
            var clipped = 0;
            // Skips the 44-byte WAV header, then moves one 16-bit mono sample at a time.
            for (var i = 44; i + 1 < bytes.Length; i += 2)
            {
                // The low byte comes first, and the cast to short restores the sign. Widening to
                // int before Abs matters because -32768 has no positive short, and Math.Abs would
                // throw.
                var sample = Math.Abs((int)(short)(bytes[i] | bytes[i + 1] << 8));
                // At 44100 samples a second, the limit checked below asks for more than one
                // second's worth of loud samples.
                loud += sample > 2000 ? 1 : 0;
                clipped += sample >= 32400 ? 1 : 0;
            }

            // Music from the end of the loading screen on, and the taps' sounds: several seconds of sound.
            Assert.True(loud > 44100, "samples above the noise floor: " + loud + " of " + (bytes.Length - 44) / 2);
            // Sounds that overlap (each on a voice of its own) and the music leave headroom: nothing clips.
            Assert.True(clipped == 0, clipped + " samples at full scale");
        }
        finally
        {
            // Runs even when an assertion fails, since the server is told never to exit when idle.
            server.Kill(entireProcessTree: true);
            server.WaitForExit(5000);
        }
    }

    private static Process Start(string tool, Dictionary<string, string?> env, params string[] args)
    {
        var start = new ProcessStartInfo(GameProcess.FindOnPath(tool)!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        foreach (var (k, v) in env)
        {
            start.Environment[k] = v;
        }

        var p = Process.Start(start)!;
        // Both streams are read and dropped, because a full pipe would block the child process.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static bool WaitForServer(Dictionary<string, string?> env)
    {
        // Tries up to 50 times, with at most 2 seconds for each answer and a pause of 100 ms
        // between tries.
        for (var i = 0; i < 50; i++)
        {
            using var info = Start("pactl", env, "info");
            if (info.WaitForExit(2000) && info.ExitCode == 0)
            {
                return true;
            }

            Thread.Sleep(100);
        }

        return false;
    }
}
