using System.Numerics;
using TrioSplash.Engine.Looks;
using TrioSplash.Engine.Physics;

namespace TrioSplash.Engine.Input;

/// <summary>
/// Pointer input handed over by the host; taps go to the first collider under the pointer. The host reports
/// events between frames (screen pixels, origin top-left, y down); each frame <see cref="DispatchFrame"/>
/// latches them, so game code reads the same button state for the whole frame, and a press casts a ray from
/// the main camera and calls <see cref="ITapHandler.OnTap"/> on the object of the first collider hit
/// (triggers included).
/// </summary>
public sealed class InputSystem
{
    private const int IgnoreRaycastLayer = 2;

    private readonly Runtime _runtime;
    private readonly List<Vector2> _injectedTaps = new();
    private readonly List<SceneObject> _injectedObjectTaps = new();
    private readonly List<ITapHandler> _handlers = new();
    private bool _downPending;
    private bool _upPending;
    private Vector2 _downPosition;
    private bool _held;
    private bool _downThisFrame;
    private bool _upThisFrame;

    public InputSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>Pointer position in screen pixels (origin top-left, y down).</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Size of the screen in pixels that pointer positions refer to (origin top left).</summary>
    public Vector2 ScreenSize { get; set; } = new(540, 960);

    /// <summary>The same as <see cref="ScreenSize"/>: the viewport the pointer and the camera conversions use.</summary>
    public Vector2 ViewportSize
    {
        get => ScreenSize;
        set => ScreenSize = value;
    }

    /// <summary>True while the primary pointer button is held.</summary>
    public bool PointerHeld => GetMouseButton(0);

    /// <summary>The primary pointer button went down in this frame.</summary>
    public bool PointerDownThisFrame => _downThisFrame;

    /// <summary>
    /// Optional test of the host's screens: when it says the point is over a control that blocks the pointer,
    /// a press does not reach the scene's colliders.
    /// </summary>
    public Func<Vector2, bool>? BlocksPointer { get; set; }

    /// <summary>The object that received the latest tap, or null.</summary>
    public SceneObject? LastTapTarget { get; private set; }

    /// <summary>The number of taps delivered to the scene so far.</summary>
    public int TapCount { get; private set; }

    /// <summary>True in the frame in which the button went down (button 0 is the primary one).</summary>
    public bool GetMouseButtonDown(int button) => button == 0 && _downThisFrame;

    /// <summary>True in the frame in which the button came up.</summary>
    public bool GetMouseButtonUp(int button) => button == 0 && _upThisFrame;

    /// <summary>True while the button is held.</summary>
    public bool GetMouseButton(int button) => button == 0 && (_held || _downThisFrame);

    // ---- host ----------------------------------------------------------------------------------

    public void PointerMove(Vector2 screenPosition) => PointerPosition = screenPosition;

    /// <summary>The primary button went down at a point.</summary>
    public void PointerDown(Vector2 position)
    {
        PointerPosition = position;
        _downPosition = position;
        _downPending = true;
    }

    /// <summary>The primary button came up at a point.</summary>
    public void PointerUp(Vector2 position)
    {
        PointerPosition = position;
        _upPending = true;
    }

    /// <summary>One report for the coming frame: pointer position, primary button down/up since the last frame, viewport size.</summary>
    public void Submit(Vector2 position, bool wentDown, bool wentUp, Vector2 viewportSize)
    {
        ViewportSize = viewportSize;
        PointerMove(position);
        if (wentDown)
        {
            PointerDown(position);
        }

        if (wentUp)
        {
            PointerUp(position);
        }
    }

    // ---- tests and replays ---------------------------------------------------------------------

    /// <summary>A press and release at a screen point, handled in the next frame like the player's.</summary>
    public void InjectTap(Vector2 screenPoint) => _injectedTaps.Add(screenPoint);

    /// <summary>A tap delivered straight to an object in the next frame, without a ray.</summary>
    public void TapObject(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        _injectedObjectTaps.Add(target);
    }

    /// <summary>A tap on the first live object of the scene with that name; false when there is none.</summary>
    public bool TapObject(string name)
    {
        if (_runtime.Scene.Find(name) is not { } target)
        {
            return false;
        }

        TapObject(target);
        return true;
    }

    // ---- conversions -----------------------------------------------------------------------------

    /// <summary>The scene's main camera (enabled, tagged "MainCamera"), or null.</summary>
    public Camera? MainCamera => Camera.Main(_runtime.Scene);

    public Ray ScreenPointToRay(Camera camera, Vector2 screenPoint) => camera.ScreenPointToRay(screenPoint, ViewportSize);

    public Vector3 WorldToScreenPoint(Camera camera, Vector3 world) => camera.WorldToScreenPoint(world, ViewportSize);

    /// <summary>The first collider under a screen point, seen from the main camera.</summary>
    public bool TryPick(Vector2 screenPoint, out RaycastHit hit) => TryPick(screenPoint, out hit, sync: true);

    /// <summary>
    /// The collider a tap at the point would reach as the bodies stood after the last physics step. Moves no
    /// body, so asking between frames leaves the simulation as it was.
    /// </summary>
    public bool WouldPick(Vector2 screenPoint) => !(BlocksPointer is { } blocks && blocks(screenPoint)) && TryPick(screenPoint, out _, sync: false);

    private bool TryPick(Vector2 screenPoint, out RaycastHit hit, bool sync)
    {
        hit = default;
        if (MainCamera is not { } camera)
        {
            return false;
        }

        var ray = ScreenPointToRay(camera, screenPoint);
        var range = camera.FarClip - MathF.Max(0f, camera.NearClip);
        var mask = camera.CullingMask & ~(1 << IgnoreRaycastLayer);
        if (sync)
        {
            _runtime.Physics.SyncTransforms();
        }

        return _runtime.Physics.Raycast(ray, out hit, range > 0f ? range : float.PositiveInfinity, mask, hitTriggers: true);
    }

    // ---- frame -----------------------------------------------------------------------------------

    internal void DispatchFrame()
    {
        _downThisFrame = _downPending;
        _upThisFrame = _upPending;
        _held = _downPending || (_held && !_upPending);
        if (_downPending && _upPending)
        {
            _held = false; // pressed and released between two frames
        }

        _downPending = false;
        _upPending = false;

        if (_downThisFrame)
        {
            TapAt(_downPosition);
        }

        if (_injectedTaps.Count > 0)
        {
            var taps = _injectedTaps.ToArray();
            _injectedTaps.Clear();
            foreach (var point in taps)
            {
                PointerPosition = point;
                _downThisFrame = true;
                _upThisFrame = true;
                TapAt(point);
            }
        }

        if (_injectedObjectTaps.Count > 0)
        {
            var targets = _injectedObjectTaps.ToArray();
            _injectedObjectTaps.Clear();
            foreach (var target in targets)
            {
                Deliver(target);
            }
        }
    }

    internal void EndFrame()
    {
        _downThisFrame = false;
        _upThisFrame = false;
    }

    private void TapAt(Vector2 point)
    {
        if (BlocksPointer is { } blocks && blocks(point))
        {
            return;
        }

        if (TryPick(point, out var hit))
        {
            Deliver(hit.SceneObject);
        }
    }

    private void Deliver(SceneObject target)
    {
        if (!target.IsAlive || !target.ActiveInHierarchy)
        {
            return;
        }

        LastTapTarget = target;
        TapCount++;
        _handlers.Clear();
        target.GetComponents(_handlers);
        var handlers = _handlers.ToArray();
        _handlers.Clear();
        foreach (var h in handlers)
        {
            if (h is Component { IsActiveAndEnabled: true })
            {
                _runtime.Guard(h, static h => h.OnTap());
            }
        }
    }
}
