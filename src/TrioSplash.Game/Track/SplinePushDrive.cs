using TrioSplash.Engine;
using TrioSplash.Engine.Physics;
using TrioSplash.Engine.Splines;

namespace TrioSplash.Game.Track;

/// <summary>
/// The push of a physics-driven swimmer (ray-emission sensing) carries it along its path: while the push
/// is on and its body simulated the swimmer rides at its speed, otherwise it stands. Added after the
/// sensing component, so it reads the decision of the same physics step.
/// </summary>
public sealed class SplinePushDrive : Component, IFixedUpdatable
{
    public SplineFollower? follower;
    public Engine.Physics.ConstantForce? push;
    public Rigidbody? body;

    /// <summary>World units per second while pushed.</summary>
    public float speed = 10f;

    protected override void Awake()
    {
        follower ??= GetComponent<SplineFollower>();
        push ??= GetComponent<Engine.Physics.ConstantForce>();
        body ??= GetComponent<Rigidbody>();
        Apply();
    }

    public void FixedUpdate() => Apply();

    private void Apply()
    {
        if (!Alive(follower))
        {
            return;
        }

        var pushed = Alive(push) && push!.Enabled && Alive(body) && !body!.IsKinematic;
        follower!.followSpeed = pushed ? speed : 0f;
    }
}
