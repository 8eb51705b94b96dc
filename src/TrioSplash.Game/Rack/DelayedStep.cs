using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Game.Core;
using TrioSplash.Game.Swimmers;

namespace TrioSplash.Game.Rack;

/// <summary>
/// A routine of one wait and one step: waits the given seconds, then runs the step with its values.
/// Its callers' iterators read their delay at their first step, which runs at once, so the delay is taken at the start.
/// </summary>
internal sealed class DelayedStep : ReusableRoutine<DelayedStep>
{
    private double _delay;
    private Action<DelayedStep>? _step;

    public Component? Owner { get; private set; }

    public Swimmer? Swimmer { get; private set; }

    public Transform? Point { get; private set; }

    public bool Flag { get; private set; }

    public Vector3 Position { get; private set; }

    public static DelayedStep Rent(Stack<DelayedStep> pool, double delay, Action<DelayedStep> step, Component owner, Swimmer swimmer,
        Transform? point = null, bool flag = false, Vector3 position = default)
    {
        var body = Rent(pool);
        body._delay = delay;
        body._step = step;
        body.Owner = owner;
        body.Swimmer = swimmer;
        body.Point = point;
        body.Flag = flag;
        body.Position = position;
        return body;
    }

    public override bool MoveNext()
    {
        switch (State)
        {
            case 0:
                State = 1;
                Current = Wait.For(_delay);
                return true;
            case 1:
                State = 2;
                _step!(this);
                return false;
            default:
                return false;
        }
    }

    protected override void Clear()
    {
        _step = null;
        Owner = null;
        Swimmer = null;
        Point = null;
    }
}
