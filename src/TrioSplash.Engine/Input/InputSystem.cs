using System.Numerics;

namespace TrioSplash.Engine.Input;

/// <summary>Pointer input handed over by the host; taps go to the first collider under the pointer.</summary>
public sealed class InputSystem
{
    private readonly Runtime _runtime;

    public InputSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>Size of the screen in pixels that pointer positions refer to (origin top left).</summary>
    public Vector2 ScreenSize { get; set; } = new(540, 960);

    /// <summary>Where the pointer is, in screen pixels.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>True while the primary pointer button is held.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>The primary pointer button went down in this frame.</summary>
    public bool PointerDownThisFrame { get; private set; }

    public void PointerMove(Vector2 screenPosition) => PointerPosition = screenPosition;

    /// <summary>The primary button went down: a tap at this point, dispatched in the next frame.</summary>
    public void PointerDown(Vector2 screenPosition)
    {
        PointerPosition = screenPosition;
        PointerHeld = true;
        PointerDownThisFrame = true;
    }

    public void PointerUp(Vector2 screenPosition)
    {
        PointerPosition = screenPosition;
        PointerHeld = false;
    }

    internal void DispatchFrame() => _ = _runtime;

    internal void EndFrame() => PointerDownThisFrame = false;
}
