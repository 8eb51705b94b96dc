/*
 * Records a windowed run while a private PulseAudio server captures its sound, then replays the
 * recording headless and in a window and compares traces, saves and the last picture. Start
 * launches the helper tools with one shared environment, and WaitForServer must succeed before the
 * recorder connects. The recorder has to run before the game does, and the server stays up until
 * the captured sound has been read.
 */
using System.Diagnostics;

namespace TrioSplash.Tests.Desktop;

/// <summary>A test that needs a virtual display and a PulseAudio server with a null sink to record from.</summary>
public sealed class AudioFactAttribute : FactAttribute
{
    public AudioFactAttribute()
    {
        // With nothing missing, Skip stays null and the test runs.
        var missing = new[] { "xvfb-run", "pulseaudio", "parec", "pactl" }.Where(t => GameProcess.FindOnPath(t) is null).ToList();
        if (missing.Count > 0)
        {
            Skip = "needs " + string.Join(", ", missing) + " (Debian: xvfb pulseaudio pulseaudio-utils; .ci/run installs them)";
        }
    }
}

/// <summary>
/// One window run checked for what only the program shows: its sound reaches the audio device, and its
/// recording replays headless and in the window to the same trace and the same last picture.
/// </summary>
public sealed class WindowRunTests
{
    [AudioFact]
    public void A_window_run_plays_its_sound_and_its_recording_replays_headless_and_in_the_window_to_the_same_trace_and_picture()
    {
        var dir = GameProcess.TempDir();
        var runtime = Path.Combine(dir, "xdg");
        Directory.CreateDirectory(runtime);
        if (!OperatingSystem.IsWindows())
        {
            // Mode 700: a runtime directory is meant to be open to its owner only.
            File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        var replay = Path.Combine(dir, "window.jsonl");
        // PULSE_SERVER is cleared so that the tools look for the private server in the new runtime
        // directory, and not for one the session already names.
        var env = new Dictionary<string, string?> { ["XDG_RUNTIME_DIR"] = runtime, ["PULSE_SERVER"] = null, ["HOME"] = dir };
        GameProcess.Result recorded;
        byte[] sound;
        // The -n option leaves out the default start-up script, so the modules loaded are the ones
        // asked for here. The idle time of -1 keeps the server alive while no client is connected.
        using (var server = Start("pulseaudio", env, "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit",
                   "--load=module-null-sink sink_name=triosplash", "--load=module-native-protocol-unix"))
        {
            try
            {
                Assert.True(WaitForServer(env), "PulseAudio did not start");
                var recording = Path.Combine(dir, "played.raw");
                // A null sink discards what it is given, but its monitor source offers the same
                // samples for recording.
                using var recorder = Start("parec", env, "-d", "triosplash.monitor", "--format=s16le", "--rate=44100", "--channels=1",
                    "--file-format=wav", recording);
                recorded = GameProcess.Run(["--data-dir", Path.Combine(dir, "a"), "--level", "3", "--autoplay", "--seconds", "7",
                    "--record", replay, "--trace-rack", "--screenshot", Path.Combine(dir, "recorded.png")], underXvfb: true, environment: env);
                // Gives sound still on its way time to reach the recorder before that is killed.
                Thread.Sleep(300);
                recorder.Kill();
                recorder.WaitForExit(5000);
                sound = File.ReadAllBytes(recording);
            }
            finally
            {
                // Runs after a failed assertion as well; with idle exit turned off, the server
                // would otherwise stay behind.
                server.Kill(entireProcessTree: true);
                server.WaitForExit(5000);
            }
        }

        Assert.True(recorded.ExitCode == 0, recorded.Output + recorded.Error);
        Assert.Empty(recorded.ErrorLines);
        Assert.DoesNotContain("No audio device", recorded.Output, StringComparison.Ordinal);

        // Music from the end of the loading screen on, and the taps' sounds: several seconds of sound.
        var loud = 0;
        // Skips the 44-byte WAV header, then takes one little-endian 16-bit sample per step. The
        // shift binds tighter than the or, and the cast restores the sign: bytes 0x30 and 0xF8
        // make 0xF830, which is -2000 and just too quiet to count.
        for (var i = 44; i + 1 < sound.Length; i += 2)
        {
            if (Math.Abs((short)(sound[i] | sound[i + 1] << 8)) > 2000)
            {
                loud++;
            }
        }

        // At 44100 samples a second this asks for more than one second of loud samples in total,
        // not in one stretch.
        Assert.True(loud > 44100, "samples above the noise floor: " + loud + " of " + (sound.Length - 44) / 2);

        // The window's frames vary in length; the file keeps each one.
        var deltas = File.ReadLines(replay).Skip(1).Where(l => l.Contains("\"dt\"", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf("\"dt\":", StringComparison.Ordinal) + 5)..].Split(',', '}')[0]).Distinct().Count();
        // The lengths are compared as text, cut off at the next comma or brace. A constant frame
        // length would give a count of 1, and the replays below would then not be tested on uneven
        // frames.
        Assert.True(deltas > 3, "distinct frame lengths: " + deltas);

        // Both replays at once: they only read the recording.
        var headlessRun = Task.Run(() => GameProcess.Run(["--headless", "--data-dir", Path.Combine(dir, "b"), "--replay", replay, "--trace-rack"]));
        var window = GameProcess.Run(["--data-dir", Path.Combine(dir, "c"), "--replay", replay, "--trace-rack",
            "--seconds", "7", "--screenshot", Path.Combine(dir, "replayed.png")], underXvfb: true);
        // Collected only after the window run has ended; GetResult rethrows a failure as it was,
        // not wrapped in an AggregateException.
        var headless = headlessRun.GetAwaiter().GetResult();

        var trace = recorded.Trace;
        // Two traces without any swimmer in the rack would also be equal, so a line with a filled
        // rack is required first.
        Assert.Contains(trace, l => l.StartsWith("rack t=", StringComparison.Ordinal) && !l.EndsWith("[]", StringComparison.Ordinal));
        Assert.Equal(trace, headless.Trace);
        Assert.Equal(trace, window.Trace);
        Assert.Equal(GameProcess.Saves(Path.Combine(dir, "a")), GameProcess.Saves(Path.Combine(dir, "b")));

        // The last frame drawn is the same picture, pixel for pixel.
        var a = PngImage.Load(Path.Combine(dir, "recorded.png"));
        var b = PngImage.Load(Path.Combine(dir, "replayed.png"));
        // The loops below use the first picture's size for both, so the sizes must match before
        // pixels are read.
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var differing = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                differing += a.Pixel(x, y) == b.Pixel(x, y) ? 0 : 1;
            }
        }

        Assert.Equal(0, differing);
    }


    /// <summary>
    /// The caller owns the returned process and must dispose it. The tool must be on the path,
    /// which AudioFact has checked by then.
    /// </summary>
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
        // The text is thrown away, but it has to be read: a tool that fills its pipe would stop.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static bool WaitForServer(Dictionary<string, string?> env)
    {
        // Tries up to 50 times, with a pause of 100 ms after each failure, because the server
        // needs a moment before it accepts clients.
        for (var i = 0; i < 50; i++)
        {
            using var info = Start("pactl", env, "info");
            // The exit code can only be read once the process has ended, so the wait is tested
            // first.
            if (info.WaitForExit(2000) && info.ExitCode == 0)
            {
                return true;
            }

            Thread.Sleep(100);
        }

        return false;
    }
}
