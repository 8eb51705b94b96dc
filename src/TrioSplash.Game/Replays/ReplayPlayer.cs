using System.Globalization;
using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Game.Input;

namespace TrioSplash.Game.Replays;

/// <summary>Where a replay's inputs go: the session's own input path, so a replay takes the player's paths.</summary>
public interface IReplayTarget
{
    /// <summary>The pointer for the coming frame, in layout pixels, as the host's input handling passes it on.</summary>
    void Pointer(Vector2 point, bool down, bool up);

    /// <summary>Runs a control ("restart", "settings"); false when there is no such control.</summary>
    bool Command(string name);

    /// <summary>A press and release at a layout point, as the mouse gives them.</summary>
    TapResult Tap(Vector2 point);

    /// <summary>A tap on the object of that name, where a player's tap could reach it.</summary>
    TapResult TapNamed(string name);
}

/// <summary>The host controls a replay knows by name.</summary>
public static class ReplayCommands
{
    public const string Restart = "restart";
    public const string Settings = "settings";
}

/// <summary>
/// Plays a replay frame by frame: before each frame <see cref="BeginFrame"/> hands over that frame's inputs
/// and gives its delta, which the host then runs. A recorded file plays its frames and ends after the last; a
/// hand-written one runs frames of 1/60 s until its end time. Every input goes through the target, the
/// session's own input path. Inputs that cannot be delivered (no object of that name, one behind a screen, a
/// tap at a point where nothing takes it, an unknown control) are logged as warnings with their line and
/// collected in <see cref="Problems"/>.
/// </summary>
public sealed class ReplayPlayer
{
    private readonly ReplayFile _file;
    private readonly Runtime _runtime;
    private readonly IReplayTarget _target;
    private readonly List<ReplayTimedInput> _timed;
    private readonly List<string> _problems = new();
    private readonly double _endTime;
    private int _group;
    private int _offset;
    private int _nextTimed;

    public ReplayPlayer(ReplayFile file, Runtime runtime, IReplayTarget target)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(target);
        _file = file;
        _runtime = runtime;
        _target = target;
        _timed = file.Timed.OrderBy(t => t.Time).ToList(); // stable: equal times keep their order in the file
        if (file.IsRecorded)
        {
            _endTime = double.PositiveInfinity;
            if (!file.HasEnd)
            {
                runtime.Log.Warning("Replay " + file.Name + " has no end line (the recording was cut short?); playing its " +
                                    file.FrameCount.ToString(CultureInfo.InvariantCulture) + " frames.");
            }
        }
        else if (file.EndTime is { } end)
        {
            _endTime = end;
        }
        else
        {
            _endTime = (_timed.Count > 0 ? _timed[^1].Time : 0) + ReplayFormat.ScriptTail;
            runtime.Log.Info("Replay " + file.Name + " has no end line; it runs until t=" + Seconds(_endTime) + ".");
        }
    }

    /// <summary>True when the replay has ended where its recording ended.</summary>
    public bool Finished => _file.IsRecorded
        ? _group >= _file.Frames.Count
        : _runtime.Clock.Time >= _endTime - ReplayFormat.TimeTolerance;

    public long FramesPlayed { get; private set; }

    /// <summary>Inputs that could not be delivered, in the order met.</summary>
    public IReadOnlyList<string> Problems => _problems;

    /// <summary>Hands over the coming frame's inputs and returns its delta; run the frame with it next.</summary>
    public double BeginFrame()
    {
        double delta;
        if (_file.IsRecorded)
        {
            if (_group >= _file.Frames.Count)
            {
                return ReplayFormat.ScriptFrameTime;
            }

            var frames = _file.Frames[_group];
            delta = frames.Delta;
            if (_offset == 0)
            {
                foreach (var input in frames.Inputs)
                {
                    Apply(input, frames.Line, _runtime.Clock.Time + delta);
                }
            }

            if (++_offset >= frames.Count)
            {
                _group++;
                _offset = 0;
            }
        }
        else
        {
            delta = ReplayFormat.ScriptFrameTime;
        }

        // A timed input goes to the first frame whose time reaches it. A frame takes one press, as from the
        // mouse: a second tap by position (and what follows it) waits for the next frame.
        var frameTime = _runtime.Clock.Time + delta;
        var pressed = false;
        while (_nextTimed < _timed.Count && _timed[_nextTimed].Time <= frameTime + ReplayFormat.TimeTolerance)
        {
            var timed = _timed[_nextTimed];
            if (timed.Input.Kind == ReplayInputKind.TapAt)
            {
                if (pressed)
                {
                    break;
                }

                pressed = true;
            }

            _nextTimed++;
            Apply(timed.Input, timed.Input.Line, frameTime);
        }

        FramesPlayed++;
        if (Finished && _nextTimed < _timed.Count)
        {
            Problem(_timed[_nextTimed].Input.Line, (_timed.Count - _nextTimed).ToString(CultureInfo.InvariantCulture) +
                                                  " timed input(s) after the end of the recording were not played");
            _nextTimed = _timed.Count;
        }

        return delta;
    }

    private void Apply(ReplayInput input, int line, double frameTime)
    {
        switch (input.Kind)
        {
            case ReplayInputKind.Pointer:
                _target.Pointer(input.Point, input.Down, input.Up);
                break;
            case ReplayInputKind.Command:
                if (!_target.Command(input.Name ?? ""))
                {
                    Problem(line, "no control \"" + input.Name + "\" (known: " + GameCommands.Known + ")");
                }

                break;
            case ReplayInputKind.TapAt:
                var at = "(" + Pixels(input.Point.X) + ", " + Pixels(input.Point.Y) + ")";
                switch (_target.Tap(input.Point))
                {
                    case TapResult.BehindScreen:
                        Problem(line, "the tap at " + at + " at t=" + Seconds(frameTime) + " lands on a screen without a button there");
                        break;
                    case TapResult.Nothing:
                        Problem(line, "nothing to tap at " + at + " at t=" + Seconds(frameTime));
                        break;
                }

                break;
            case ReplayInputKind.TapNamed:
                switch (_target.TapNamed(input.Name ?? ""))
                {
                    case TapResult.NotFound:
                        Problem(line, "nothing named \"" + input.Name + "\" to tap at t=" + Seconds(frameTime));
                        break;
                    case TapResult.BehindScreen:
                        Problem(line, "\"" + input.Name + "\" is behind a screen at t=" + Seconds(frameTime) + "; the tap does not reach it");
                        break;
                }

                break;
        }
    }

    private void Problem(int line, string text)
    {
        var message = "Replay " + _file.Name + " line " + line.ToString(CultureInfo.InvariantCulture) + ": " + text + ".";
        _problems.Add(message);
        _runtime.Log.Warning(message);
    }

    private static string Seconds(double t) => t.ToString("0.00", CultureInfo.InvariantCulture);

    private static string Pixels(float p) => p.ToString("0.#", CultureInfo.InvariantCulture);
}
