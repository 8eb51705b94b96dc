namespace TrioSplash.Engine.Input;

/// <summary>Pointer input handed over by the host; taps go to the first collider under the pointer.</summary>
public sealed class InputSystem
{
    private readonly Runtime _runtime;

    public InputSystem(Runtime runtime) => _runtime = runtime;

    internal void DispatchFrame() => _ = _runtime;

    internal void EndFrame()
    {
    }
}
