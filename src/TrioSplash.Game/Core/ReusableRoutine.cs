using TrioSplash.Engine;

namespace TrioSplash.Game.Core;

/// <summary>
/// Base of timed routine bodies that are kept and used again: the routines that every tap, hop and match
/// starts cost no iterator once their pool holds enough. Each goes back to its pool when the scheduler
/// says its routine is over. A body is written as the iterator it replaces would run, step for step.
/// </summary>
internal abstract class ReusableRoutine<T> : IReusableRoutine where T : ReusableRoutine<T>, new()
{
    private Stack<T>? _pool;

    /// <summary>Where the body stands: 0 before its first step.</summary>
    protected int State { get; set; }

    public Wait Current { get; protected set; }

    object System.Collections.IEnumerator.Current => Current;

    /// <summary>A body from the pool (or a new one), ready to be started.</summary>
    protected static T Rent(Stack<T> pool)
    {
        var body = pool.Count > 0 ? pool.Pop() : new T();
        body._pool = pool;
        body.State = 0;
        body.Current = default;
        return body;
    }

    /// <summary>Fills a pool ahead, so the first taps of a scene find their bodies there.</summary>
    public static void Prepare(Stack<T> pool, int count)
    {
        while (pool.Count < count)
        {
            pool.Push(new T());
        }
    }

    public abstract bool MoveNext();

    public void RoutineEnded()
    {
        Clear();
        var pool = _pool;
        _pool = null;
        pool?.Push((T)this);
    }

    /// <summary>Drops the references the body held, so a kept body keeps nothing alive.</summary>
    protected abstract void Clear();

    public void Reset() => throw new NotSupportedException();

    public void Dispose()
    {
    }
}
