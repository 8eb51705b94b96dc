using TrioSplash.Engine;
using TrioSplash.Engine.Physics;
using TrioSplash.Engine.Splines;
using TrioSplash.Game.Levels;
using TrioSplash.Game.Rack;

namespace TrioSplash.Game.Swimmers;

// Shell with the members the track calls; the swimmers' owner completes it.
public sealed class Swimmer : Component
{
    public bool isSelectable;
    public SplineFollower? _splineFollower;
    public ConstantForce? _constantForce;
    public Collider? _collider;
    public Rigidbody? _rigidBody;
    public LevelPartManager? levelPartManager;
    public RigidbodyConstraints rigidbodyConstraints;
    public TileProfile? tileToHold;

    protected override void Awake() => _splineFollower = GetComponent<SplineFollower>();

    public LevelPartManager? ReturnLevelPartManager() => levelPartManager;

    public TileProfile? ReturnTileToHold() => tileToHold;

    public SplinePath? GetSpline() => _splineFollower?.spline;

    public void SwimmerIsNotReadyToMove()
    {
        if (_constantForce is not null)
        {
            _constantForce.Enabled = false;
        }

        if (_rigidBody is not null)
        {
            _rigidBody.IsKinematic = true;
        }
    }

    public void SwimmerIsreadyToMove()
    {
        if (_constantForce is not null)
        {
            _constantForce.Enabled = true;
        }

        if (_rigidBody is not null)
        {
            _rigidBody.IsKinematic = false;
        }
    }

    public void SwimmerAddedInRunTimeSpawnSystem(Transform holdingRef, bool crateSurfer)
    {
        if (crateSurfer)
        {
            rigidbodyConstraints = _rigidBody?.Constraints ?? RigidbodyConstraints.None;
            if (_collider is not null)
            {
                _collider.Enabled = false;
            }
        }
        else
        {
            if (_constantForce is not null)
            {
                _constantForce.Enabled = false;
            }

            rigidbodyConstraints = _rigidBody?.Constraints ?? RigidbodyConstraints.None;
            if (_rigidBody is not null)
            {
                _rigidBody.IsKinematic = true;
            }
        }

        var holding = holdingRef.Position;
        Transform.Position = new System.Numerics.Vector3(holding.X, Transform.Position.Y, holding.Z);
        SceneObject.SetActive(false);
    }

    public void SwimmerRemovedFromRunTimeSpawnSystem(Transform settingRef, bool crateSurfer)
    {
        _ = (settingRef, crateSurfer);
        SceneObject.SetActive(true);
    }
}
