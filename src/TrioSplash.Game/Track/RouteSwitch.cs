/*
 * Moves a follower onto another spline when it reports passing a node that carries a routing
 * table. Awake subscribes OnNodePassed to the follower; the handler finds the connection the
 * swimmer is on, takes the first active bridge for it and lets SelectPathIndexRandomly compare the
 * counts held by the part's follower manager. SwitchSpline then makes the change. Each early exit
 * leaves the follower on its present spline.
 */
using TrioSplash.Engine;
using TrioSplash.Engine.Splines;
using TrioSplash.Game.Levels;
using TrioSplash.Game.Swimmers;

namespace TrioSplash.Game.Track;

/// <summary>
/// Sends its swimmer on along the least occupied way out of each junction node it passes.
/// The choice is deterministic despite the method's name: fewest counted swimmers, ties to the first candidate.
/// </summary>
public sealed class RouteSwitch : Component
{
    public Swimmer? _swimmer;

    public SplineFollower? _splineFollwer;

    public LevelPartManager? _levelPartManager;

    public JunctionNode? currentNode;

    protected override void Awake()
    {
        _swimmer = GetComponent<Swimmer>();
        _splineFollwer = GetComponent<SplineFollower>();
        _levelPartManager = _swimmer?.ReturnLevelPartManager();
        if (_splineFollwer is not null)
        {
            // Registered once and never removed: routing goes on while the component is disabled.
            _splineFollwer.onNode += OnNodePassed;
        }
    }

    private void OnNodePassed(List<NodePassed> passed)
    {
        Runtime.Log.Info("Node Passed");
        if (passed is null || passed.Count == 0)
        {
            Runtime.Log.Info($"{Name}: node-passed notification without a node, route unchanged");
            return;
        }

        // Routing looks at the first node alone, even when several were passed at once.
        var node = passed[0].node;
        if (!Alive(node) || !Alive(_splineFollwer))
        {
            return;
        }

        var pathSwitch = node.GetComponent<JunctionPathSwitch>();
        if (pathSwitch is null || pathSwitch.bridges.Count == 0)
        {
            return;
        }

        var connections = node.connections;
        foreach (var bridge in pathSwitch.bridges)
        {
            if (bridge is null || !bridge.active)
            {
                continue;
            }

            if (CurrentIndex(connections) != bridge.a)
            {
                continue;
            }

            var k = SelectPathIndexRandomly(connections, bridge.splineConnections);
            // Both indexes come from table data, so they are range-checked before they are used to
            // index the list.
            if (!IsUsable(connections, bridge.a) || !IsUsable(connections, k))
            {
                Runtime.Log.Info($"{Name}: junction '{node.Name}' has no usable connection {(IsUsable(connections, bridge.a) ? k : bridge.a)} ({connections.Count} connections), route unchanged");
                return;
            }

            SwitchSpline(connections[bridge.a], connections[k]);
            return;
        }
    }

    private int CurrentIndex(List<NodeConnection> connections)
    {
        var current = _splineFollwer!.spline;
        for (var i = 0; i < connections.Count; i++)
        {
            if (connections[i] is not null && ReferenceEquals(connections[i].spline, current))
            {
                return i;
            }
        }

        // With no match the swimmer counts as arriving on connection 0, so a bridge whose a is 0
        // handles it.
        return 0;
    }

    private static bool IsUsable(List<NodeConnection> connections, int index) =>
        index >= 0 && index < connections.Count && connections[index] is not null && Alive(connections[index].spline);

    private int SelectPathIndexRandomly(List<NodeConnection> connections, List<SplineConnection> splineConnections)
    {
        // Index 0 is also the answer when no candidate is usable; the caller checks it again
        // before switching.
        var best = 0;
        var lowest = int.MaxValue;
        var manager = Alive(_levelPartManager) ? _levelPartManager!.ReturnSplineFollowerManager() : null;
        foreach (var candidate in splineConnections)
        {
            if (candidate is null)
            {
                continue;
            }

            var i = candidate.splineIndex_wrt_junction;
            if (!IsUsable(connections, i))
            {
                // A candidate that names no connection of the node can never be taken.
                Runtime.Log.Info($"{Name}: candidate connection {i} is outside the {connections.Count} connections of the junction, skipped");
                continue;
            }

            // Without a live manager each count is 0, so the first usable candidate wins. With
            // counts 3, 1, 1 the second wins: the strict comparison below keeps the earlier of two
            // equals.
            var c = Alive(manager) ? manager!.GetFollowerCountOnSpline(connections[i].spline) : 0;
            if (c < lowest)
            {
                best = i;
                lowest = c;
            }
        }

        return best;
    }

    private void SwitchSpline(NodeConnection from, NodeConnection to)
    {
        _ = from;
        // The new spline must be set before the rebuild, and the rebuild comes before the follower
        // is placed at its start. Triggers and junction handling are off for that placement, so
        // the jump is not handled as travel past a node.
        _splineFollwer!.spline = to.spline;
        _splineFollwer.RebuildImmediate();
        _splineFollwer.SetPercent(0, checkTriggers: false, handleJunctions: false);
    }
}
