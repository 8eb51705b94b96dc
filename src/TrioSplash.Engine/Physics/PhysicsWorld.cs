namespace TrioSplash.Engine.Physics;

/// <summary>The physics layer of a running game.</summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly Runtime _runtime;

    public PhysicsWorld(Runtime runtime) => _runtime = runtime;

    internal void Step(double dt) => _ = (_runtime, dt);

    internal void Reset()
    {
    }

    public void Dispose()
    {
    }
}
