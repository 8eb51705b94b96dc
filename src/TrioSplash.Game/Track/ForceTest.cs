/*
 * Casts a ray from the main camera through the pointer on a press of mouse button 0 and, when it
 * hits this object's own transform, frees the body and pushes it.
 */
using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Engine.Looks;
using TrioSplash.Engine.Physics;

namespace TrioSplash.Game.Track;

/// <summary>A debug prop: clicking it launches it up and away.</summary>
public sealed class ForceTest : Component, IUpdatable
{
    public Rigidbody? _rigidBody;

    protected override void Start() => _rigidBody = GetComponent<Rigidbody>();

    public void Update()
    {
        var input = Runtime.Input;
        if (!input.GetMouseButtonDown(0) || input.MainCamera is not { } camera)
        {
            return;
        }

        // Like taps, the click passes through volumes on the "Ignore Raycast" layer (track triggers).
        var ray = input.ScreenPointToRay(camera, input.PointerPosition);
        var mask = ~Runtime.Layers.GetMask("Ignore Raycast");
        if (Runtime.Physics.Raycast(ray.Origin, ray.Direction, out var hit, 1000f, mask) && hit.Transform == Transform)
        {
            Runtime.Log.Info("Character clicked");
            ApplyForce();
        }
    }

    public void ApplyForce()
    {
        if (Alive(_rigidBody))
        {
            // A kinematic body ignores forces and a frozen Y would hold it down, so both are
            // lifted before the push; the other constraint bits stay set.
            _rigidBody!.IsKinematic = false;
            _rigidBody.Constraints &= ~RigidbodyConstraints.FreezePositionY;
            // The force follows the body's own axes, so a turned prop flies off along its own
            // forward.
            _rigidBody.AddRelativeForce(new Vector3(0f, 400f, 150f), ForceMode.Force);
        }

        GetComponent<Animator>()?.SetBool("isFloating", true);
    }
}
