using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Engine.Physics;
using TrioSplash.Engine.Tweens;

namespace TrioSplash.Game.Track;

/// <summary>A prop floating on the water with a gentle bob; it dips when something lands on it.</summary>
public sealed class FloatingObject : Component, IFixedUpdatable, ITriggerHandler
{
    public float waterLevel;
    public float PressuredWaterLevel;
    public float floatStrength = 2f;
    public float damping = 0.95f;
    public float bobbingSpeed = 1f;
    public float bobbingAmount = 0.1f;
    public float appliedPressureInTime;
    public float appliedPressureOutTime;
    public Ease appliedPressureInEase;
    public Ease appliedPressureOutEase;

    public Rigidbody? rb;
    public Vector3 originalPosition;
    public Quaternion originalRotation = Quaternion.Identity;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
        if (rb is not null)
        {
            rb.UseGravity = true;
        }

        originalPosition = Transform.Position;
        originalRotation = Transform.Rotation;
        _waterLevelGetter = () => waterLevel;
        _waterLevelSetter = v => waterLevel = v;
    }

    // The dip's tweens read and write the water level through these, made once rather than at every dip.
    private Func<float>? _waterLevelGetter;
    private Action<float>? _waterLevelSetter;

    public void FixedUpdate()
    {
        if (!Alive(rb))
        {
            return;
        }

        var position = Transform.Position;
        var depth = waterLevel - position.Y;
        rb!.AddForce(new Vector3(0f, floatStrength * depth, 0f), ForceMode.Acceleration);
        // The height is imposed below in every step, so a vertical speed carried over would only pile
        // up under gravity and leave the object further below its curve after each step.
        var v = rb.Velocity;
        rb.Velocity = new Vector3(v.X * damping, 0f, v.Z * damping);
        var t = Runtime.Clock.FixedTime;
        rb.Position = new Vector3(position.X, waterLevel + bobbingAmount * MathF.Sin((float)(t * bobbingSpeed)), position.Z);
    }

    /// <summary>Starts a dip down to <see cref="PressuredWaterLevel"/> and back; the arguments are not used.</summary>
    public void ApplyPressure(Vector3 pressurePoint, float pressureAmount)
    {
        _ = (pressurePoint, pressureAmount);
        var end = waterLevel;
        var tweens = Runtime.Tweens;
        var get = _waterLevelGetter ??= () => waterLevel;
        var set = _waterLevelSetter ??= v => waterLevel = v;
        var sequence = tweens.Sequence();
        sequence.Append(tweens.To(get, set, PressuredWaterLevel, appliedPressureInTime)
            .SetEase(appliedPressureInEase));
        sequence.Append(tweens.To(get, set, end, appliedPressureOutTime)
            .SetEase(appliedPressureOutEase));
    }

    public void ResetPosition()
    {
        Transform.Position = originalPosition;
        Transform.Rotation = originalRotation;
        if (Alive(rb))
        {
            rb!.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
    }

    public void OnTriggerEnter(Collider other)
    {
        Runtime.Log.Info("Swimmer addded");
        ApplyPressure(other.Transform.Position, 0f);
    }

    public void OnTriggerExit(Collider other)
    {
    }
}
