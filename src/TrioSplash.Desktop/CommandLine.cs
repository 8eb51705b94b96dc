/*
 * Turns the program's arguments into an immutable options record, or into one error sentence for
 * the user. Parse walks the list once, left to right: it notes each flag in a set to refuse
 * repeats, then replaces the record with a copy that has one property changed. Flags that need a
 * value go through TakeValue, or TakeCount for whole numbers from 1; both move the loop's index
 * onto the value, so it is not read again as a flag. Rules that tie flags together run after the
 * loop, so the order of the arguments does not matter. The first mistake found ends the parse.
 */
using System.Globalization;

namespace TrioSplash.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record GameOptions
{
    /// <summary>
    /// Folder for saves, preferences and the log, or null without --data-dir. Parse takes the text
    /// as given and does not look at the disk.
    /// </summary>
    public string? DataDirectory { get; init; }

    /// <summary>The content folder to play (game.json and levels/), or null for the one beside the program.</summary>
    public string? ContentDirectory { get; init; }

    /// <summary>Level to start at (1-based, part 1), or null for the saved progress.</summary>
    public int? Level { get; init; }

    /// <summary>Part of <see cref="Level"/> to start at (1-based); only with a level.</summary>
    public int Part { get; init; } = 1;

    /// <summary>Seed of the game's random source, or null for a new one at every launch.</summary>
    public int? Seed { get; init; }

    /// <summary>
    /// Run without a window. Parse refuses this together with a screenshot but accepts it with a
    /// replay.
    /// </summary>
    public bool Headless { get; init; }

    /// <summary>Seconds of game time after which the game quits, or null to run until closed.</summary>
    public double? Seconds { get; init; }

    /// <summary>
    /// Let a bot tap the waiting swimmers. Refused with a replay, whose recording already settles
    /// this.
    /// </summary>
    public bool Autoplay { get; init; }

    /// <summary>
    /// PNG file for the last frame, or null. Parse accepts it only when Seconds is set and Headless
    /// is not, so code reading a parsed non-null path can rely on both.
    /// </summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Wipe saved progress and settings before starting. Refused with a replay, which brings its
    /// own starting saves.
    /// </summary>
    public bool Reset { get; init; }

    public bool FrameStats { get; init; }

    /// <summary>Write a replay of the session to this file.</summary>
    public string? RecordPath { get; init; }

    /// <summary>Play this replay instead of taking input; its header gives the level, seed, bot and saves.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Print every change of the rack and each part's outcome.</summary>
    public bool TraceRack { get; init; }

    /// <summary>
    /// Show the usage text. It does not cut the parse short: "--help --bogus" still ends in the
    /// unknown-argument error.
    /// </summary>
    public bool Help { get; init; }

    /// <summary>Print the game's version and quit.</summary>
    public bool Version { get; init; }

    /// <summary>Echo the whole game log on the terminal, not only its warnings and errors.</summary>
    public bool Verbose { get; init; }
}

/// <summary>Parses the program's arguments. Nothing here needs a window.</summary>
public static class CommandLine
{
    /// <summary>
    /// Kept by hand beside the switch in Parse, so a new flag needs a line here too. The
    /// indentation of the closing quotes is stripped from every line of the text.
    /// </summary>
    public const string Usage =
        """
        Usage: TrioSplash [options]

          --data-dir DIR     keep saves, preferences and the log in DIR
          --content DIR      play the content in DIR (its game.json and levels/) instead of the game's own
          --level N          start at level N, part 1 (N >= 1); the saved progress is set to that level
          --part N           with --level: start at part N of that level
          --seed N           seed of the game's random source (default: a new one each launch)
          --headless         run without a window, frames of 1/60 s as fast as possible
          --seconds S        quit after S seconds of game time
          --autoplay         a bot taps the waiting swimmers
          --screenshot FILE  save the frame shown when --seconds runs out (PNG)
          --reset            wipe saved progress and settings before starting
          --frame-stats      print frame timings at exit
          --record FILE      write a replay of the session to FILE
          --replay FILE      play the replay FILE back (in the window, or with --headless)
          --trace-rack       print "rack t=SECONDS [Colour, ...]" at every change of the rack
                             and "part won t=SECONDS" / "part lost t=SECONDS"
          --verbose          echo the whole game log here (by default only warnings and errors;
                             everything goes to game.log in the data directory)
          --version          print the game's version
          --help             show this text

        Keys: click taps a swimmer, Tab or the arrows move a highlight over the waiting swimmers and
        Enter or Space taps it, Esc opens or closes the settings, R restarts, H shows a hint, F11 toggles
        fullscreen, C turns the colour symbols on or off, F5 reads the content again and rebuilds the level shown.
        """;

    /// <summary>Returns the options, or null with <paramref name="error"/> saying what is wrong.</summary>
    public static GameOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new GameOptions();
        error = null;
        var seedGiven = false;
        // Holds flags only, since values are stepped over before the next Add. It also tells a
        // flag that was typed from a property still at its default.
        var given = new HashSet<string>(StringComparer.Ordinal);
        // The index is also moved inside the loop: the Take helpers leave it on the value, and the
        // loop's own step then reaches the next flag.
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // A second value for an option is a mistake, not a correction: the first one would be silently lost.
            if (!given.Add(arg == "-h" ? "--help" : arg))
            {
                error = $"{arg} is given more than once; give each option once.";
                return null;
            }

            switch (arg)
            {
                case "--help" or "-h":
                    o = o with { Help = true };
                    break;
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--version":
                    o = o with { Version = true };
                    break;
                case "--verbose":
                    o = o with { Verbose = true };
                    break;
                case "--autoplay":
                    o = o with { Autoplay = true };
                    break;
                case "--reset":
                    o = o with { Reset = true };
                    break;
                case "--frame-stats":
                    o = o with { FrameStats = true };
                    break;
                case "--trace-rack":
                    o = o with { TraceRack = true };
                    break;
                case "--record":
                    if (!TakeValue(args, ref i, out var record, out error))
                    {
                        return null;
                    }

                    o = o with { RecordPath = record };
                    break;
                case "--replay":
                    if (!TakeValue(args, ref i, out var replay, out error))
                    {
                        return null;
                    }

                    o = o with { ReplayPath = replay };
                    break;
                case "--content":
                    if (!TakeValue(args, ref i, out var content, out error))
                    {
                        return null;
                    }

                    o = o with { ContentDirectory = content };
                    break;
                case "--data-dir":
                    if (!TakeValue(args, ref i, out var dir, out error))
                    {
                        return null;
                    }

                    o = o with { DataDirectory = dir };
                    break;
                case "--screenshot":
                    if (!TakeValue(args, ref i, out var shot, out error))
                    {
                        return null;
                    }

                    o = o with { ScreenshotPath = shot };
                    break;
                case "--level":
                    if (!TakeCount(args, ref i, out var level, out error))
                    {
                        return null;
                    }

                    o = o with { Level = level };
                    break;
                case "--part":
                    if (!TakeCount(args, ref i, out var part, out error))
                    {
                        return null;
                    }

                    o = o with { Part = part };
                    break;
                case "--seed":
                    if (!TakeValue(args, ref i, out var seedText, out error))
                    {
                        return null;
                    }

                    // A sign is allowed, so "-5" is a valid seed; spaces, thousands separators and
                    // numbers outside the int range, such as 3000000000, are refused. The
                    // invariant culture keeps the result the same on every machine.
                    if (!int.TryParse(seedText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                    {
                        error = $"--seed needs a whole number, not \"{seedText}\".";
                        return null;
                    }

                    o = o with { Seed = seed };
                    seedGiven = true;
                    break;
                case "--seconds":
                    if (!TakeValue(args, ref i, out var secondsText, out error))
                    {
                        return null;
                    }

                    // Only digits and a decimal point are allowed, so "1.5" passes while "1e3",
                    // "-2" and "1,5" fail. The finite check is needed because TryParse can succeed
                    // with NaN or infinity, and NaN would slip past the "<= 0" test.
                    if (!double.TryParse(secondsText, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds) ||
                        !double.IsFinite(seconds) || seconds <= 0)
                    {
                        error = $"--seconds needs a number of seconds above 0, not \"{secondsText}\".";
                        return null;
                    }

                    o = o with { Seconds = seconds };
                    break;
                default:
                    // Stray values land here too: in "--headless yes" the flag takes no value, so
                    // "yes" is read as an argument of its own.
                    error = $"Unknown argument \"{arg}\".";
                    return null;
            }
        }

        // Part is 1 by default, so its value cannot show whether the flag was typed; the set can,
        // and "--part 1" without a level is refused as well.
        if (given.Contains("--part") && o.Level is null)
        {
            error = "--part starts at a part of the level that --level names; give --level too.";
            return null;
        }

        if (o.ScreenshotPath is not null && o.Headless)
        {
            error = "--screenshot needs a window; it cannot be combined with --headless.";
            return null;
        }

        if (o.ScreenshotPath is not null && o.Seconds is null)
        {
            error = "--screenshot saves the frame shown when --seconds runs out; give --seconds too.";
            return null;
        }

        if (o.ReplayPath is not null && o.RecordPath is not null)
        {
            error = "--record and --replay cannot be combined; a replay plays back what was recorded.";
            return null;
        }

        // A recording fixes these five settings, so an override would make the playback differ
        // from the session. Part is again looked up in the set, because its default is not null.
        if (o.ReplayPath is not null && (o.Level is not null || given.Contains("--part") || seedGiven || o.Autoplay || o.Reset))
        {
            error = "--replay takes the level, seed, autoplay and starting saves from the recording; leave out --level, --part, --seed, --autoplay and --reset.";
            return null;
        }

        return o;
    }

    /// <summary>A flag's value that must be a whole number of at least 1.</summary>
    private static bool TakeCount(IReadOnlyList<string> args, ref int i, out int value, out string? error)
    {
        // Remembered before TakeValue moves the index, so that the error below names the flag and
        // not its value.
        var flag = args[i];
        value = 0;
        if (!TakeValue(args, ref i, out var text, out error))
        {
            return false;
        }

        // NumberStyles.None admits digits alone: "+3", "-1" and " 3" fail, as does a number too
        // large for an int. "0" parses and is stopped by the range test.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) || value < 1)
        {
            error = $"{flag} needs a whole number of at least 1, not \"{text}\".";
            return false;
        }

        return true;
    }

    /// <summary>
    /// Reads the argument after the flag at i. On success i ends on the value; on failure it stays
    /// on the flag, value is empty and error names the flag.
    /// </summary>
    private static bool TakeValue(IReadOnlyList<string> args, ref int i, out string value, out string? error)
    {
        // A following "--" means the value was forgotten: "--record --headless" is reported
        // instead of writing to a file named "--headless". A single dash passes, which negative
        // seeds need.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
        {
            value = "";
            error = $"{args[i]} needs a value.";
            return false;
        }

        value = args[++i];
        error = null;
        return true;
    }
}
