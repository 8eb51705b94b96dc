namespace TrioSplash.Game.Solver;

/// <summary>
/// The track at rest between two taps: the swimmers of each path in order (front first), how far along
/// each one stands and when it got there, and what the tubes still hold. Between taps the model lets
/// everything move up as far as it can (<see cref="Settle"/>); a tap takes a waiting front away.
/// </summary>
internal sealed class TrackState
{
    private readonly TrackModel _model;

    private TrackState(TrackModel model, List<int>[] queues, float[] pos, double[] ready, int[] tubeLeft, double[] tubeWatch)
    {
        _model = model;
        Queues = queues;
        Pos = pos;
        Ready = ready;
        TubeLeft = tubeLeft;
        TubeWatch = tubeWatch;
    }

    /// <summary>Per path, the swimmers on it, front first.</summary>
    public List<int>[] Queues { get; }

    /// <summary>Per swimmer, its distance along its current path.</summary>
    public float[] Pos { get; }

    /// <summary>Per swimmer, the game time at which it comes to rest where it stands.</summary>
    public double[] Ready { get; }

    /// <summary>Per tube, how many swimmers it still parks.</summary>
    public int[] TubeLeft { get; }

    /// <summary>Per tube, the earliest time its watch may see clear rays again.</summary>
    public double[] TubeWatch { get; }

    /// <summary>When the latest movement ends.</summary>
    public double SettledAt { get; private set; }

    public static TrackState Start(TrackModel model)
    {
        var queues = new List<int>[model.Paths.Length];
        for (var p = 0; p < queues.Length; p++)
        {
            queues[p] = new List<int>();
        }

        var pos = new float[model.SwimmerCount];
        for (var s = 0; s < model.SwimmerCount; s++)
        {
            pos[s] = model.Swimmers[s].Start;
            if (model.Swimmers[s].Tube < 0)
            {
                queues[model.Swimmers[s].Path].Add(s);
            }
        }

        foreach (var q in queues)
        {
            // Front first; the game numbers a queue's front first, so equal places keep that order.
            q.Sort((a, b) => pos[b] != pos[a] ? pos[b].CompareTo(pos[a]) : a.CompareTo(b));
        }

        var tubeLeft = model.Tubes.Select(t => t.Parked.Length).ToArray();
        var tubeWatch = model.Tubes.Select(_ => (double)TrackModel.TubeFirstWatch).ToArray();
        var state = new TrackState(model, queues, pos, new double[model.SwimmerCount], tubeLeft, tubeWatch);
        state.Settle(0);
        return state;
    }

    /// <summary>
    /// The track as it stands in a running game: per path its swimmers front first with their distances,
    /// and what each tube still parks. Everything then moves up as far as it can.
    /// </summary>
    public static TrackState FromLive(TrackModel model, IReadOnlyList<IReadOnlyList<(int Number, float Distance)>> paths, IReadOnlyList<int> tubeLeft)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(paths);
        ArgumentNullException.ThrowIfNull(tubeLeft);
        var queues = new List<int>[model.Paths.Length];
        var pos = new float[model.SwimmerCount];
        for (var p = 0; p < queues.Length; p++)
        {
            queues[p] = new List<int>();
            if (p < paths.Count)
            {
                foreach (var (s, d) in paths[p])
                {
                    queues[p].Add(s);
                    pos[s] = d;
                }
            }
        }

        var left = model.Tubes.Select((_, t) => t < tubeLeft.Count ? Math.Clamp(tubeLeft[t], 0, model.Tubes[t].Parked.Length) : 0).ToArray();
        var state = new TrackState(model, queues, pos, new double[model.SwimmerCount], left, new double[model.Tubes.Length]);
        state.Settle(0);
        return state;
    }

    public TrackState Clone()
    {
        var queues = new List<int>[Queues.Length];
        for (var p = 0; p < queues.Length; p++)
        {
            queues[p] = new List<int>(Queues[p]);
        }

        return new TrackState(_model, queues, (float[])Pos.Clone(), (double[])Ready.Clone(), (int[])TubeLeft.Clone(), (double[])TubeWatch.Clone())
        {
            SettledAt = SettledAt,
        };
    }

    /// <summary>Swimmers still on the track or in a tube.</summary>
    public int Remaining()
    {
        var n = 0;
        foreach (var q in Queues)
        {
            n += q.Count;
        }

        foreach (var t in TubeLeft)
        {
            n += t;
        }

        return n;
    }

    /// <summary>The swimmers that stand at an end point and can be tapped, in path order.</summary>
    public void Waiting(List<int> into)
    {
        into.Clear();
        for (var p = 0; p < Queues.Length; p++)
        {
            var path = _model.Paths[p];
            if (!path.HasEndPoint)
            {
                continue;
            }

            foreach (var s in Queues[p])
            {
                if (Pos[s] < path.Stop - 0.01f)
                {
                    break;
                }

                into.Add(s);
                if (!_model.AllWaitAtEnd)
                {
                    break;
                }
            }
        }
    }

    /// <summary>Takes a waiting swimmer off the track at <paramref name="time"/> and lets the rest move up.</summary>
    public void Tap(int swimmer, double time)
    {
        var path = _model.Swimmers[swimmer].Path;
        foreach (var q in Queues)
        {
            if (q.Remove(swimmer))
            {
                break;
            }
        }

        _ = path;
        Settle(time);
    }

    /// <summary>A state key without times: which swimmer stands where in which order, and what the tubes hold.</summary>
    public void AppendKey(System.Text.StringBuilder b)
    {
        foreach (var q in Queues)
        {
            foreach (var s in q)
            {
                b.Append((char)(s + 1));
            }

            b.Append('|');
        }

        foreach (var t in TubeLeft)
        {
            b.Append((char)(t + 1));
        }
    }

    private int CountOn(int path)
    {
        var n = Queues[path].Count;
        for (var t = 0; t < _model.Tubes.Length; t++)
        {
            if (_model.Tubes[t].Path == path)
            {
                n += TubeLeft[t];
            }
        }

        return n;
    }

    /// <summary>Everything moves up as far as it can from <paramref name="now"/> on: queues close up, fronts pass junctions, tubes release.</summary>
    private void Settle(double now)
    {
        SettledAt = Math.Max(SettledAt, now);
        for (var guard = 0; guard < 10_000; guard++)
        {
            for (var p = 0; p < Queues.Length; p++)
            {
                Advance(p, now);
            }

            if (!PassJunction() && !ReleaseFromTube(now))
            {
                return;
            }
        }
    }

    private void Advance(int p, double now)
    {
        var path = _model.Paths[p];
        var q = Queues[p];
        var ahead = float.PositiveInfinity;
        var aheadReady = double.NegativeInfinity;
        for (var i = 0; i < q.Count; i++)
        {
            var s = q[i];
            var target = _model.AllWaitAtEnd ? path.Stop : Math.Min(path.Stop, ahead - TrackModel.Pitch);
            if (target > Pos[s] + 1e-4f)
            {
                Ready[s] = Math.Max(Math.Max(Ready[s], now) + (target - Pos[s]) / path.Speed, aheadReady);
                Pos[s] = target;
                SettledAt = Math.Max(SettledAt, Ready[s]);
            }

            ahead = Pos[s];
            aheadReady = Ready[s];
        }
    }

    /// <summary>
    /// The front that reached its junction first goes on to the emptiest way out; when that way has no
    /// room it waits, and the next earliest front may go instead.
    /// </summary>
    private bool PassJunction() => NextFront(-1);

    private bool NextFront(int blocked)
    {
        var tried = new HashSet<int> { blocked };
        while (true)
        {
            var best = -1;
            for (var p = 0; p < Queues.Length; p++)
            {
                var path = _model.Paths[p];
                if (tried.Contains(p) || path.Candidates.Length == 0 || Queues[p].Count == 0 || Pos[Queues[p][0]] < path.Length - 1e-3f)
                {
                    continue;
                }

                if (best < 0 || Ready[Queues[p][0]] < Ready[Queues[best][0]])
                {
                    best = p;
                }
            }

            if (best < 0)
            {
                return false;
            }

            tried.Add(best);
            var candidates = _model.Paths[best].Candidates;
            var target = candidates[0];
            var fewest = int.MaxValue;
            foreach (var c in candidates)
            {
                var n = CountOn(c);
                if (n < fewest)
                {
                    fewest = n;
                    target = c;
                }
            }

            var back = Queues[target].Count > 0 ? Queues[target][^1] : -1;
            if (back >= 0 && Pos[back] < TrackModel.Pitch)
            {
                continue;
            }

            var s = Queues[best][0];
            Queues[best].RemoveAt(0);
            Queues[target].Add(s);
            Pos[s] = 0f;
            return true;
        }
    }

    private bool ReleaseFromTube(double now)
    {
        for (var t = 0; t < _model.Tubes.Length; t++)
        {
            if (TubeLeft[t] == 0)
            {
                continue;
            }

            var tube = _model.Tubes[t];
            var q = Queues[tube.Path];
            var clearAt = now;
            if (q.Count > 0)
            {
                var back = q[^1];
                if (Pos[back] <= tube.Reach)
                {
                    continue;
                }

                var speed = _model.Paths[tube.Path].Speed;
                clearAt = Math.Max(now, Ready[back] - (Pos[back] - tube.Reach) / speed);
            }

            var release = Math.Max(clearAt, TubeWatch[t]) + TrackModel.TubeReleaseDelay;
            var s = tube.Parked[TubeLeft[t] - 1];
            TubeLeft[t]--;
            q.Add(s);
            Pos[s] = 0f;
            Ready[s] = release;
            TubeWatch[t] = release + TrackModel.TubeCooldown - TrackModel.TubeReleaseDelay;
            SettledAt = Math.Max(SettledAt, release);
            return true;
        }

        return false;
    }
}
