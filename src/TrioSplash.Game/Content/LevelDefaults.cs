using System.Numerics;
using TrioSplash.Engine.Tweens;

namespace TrioSplash.Game.Content;

/// <summary>
/// What a level file means where it leaves a field out. The loader, the checks and the builder read
/// these; the level schema states the same defaults, and a test holds the two together.
/// </summary>
public static class LevelDefaults
{
    public const int SwimmerCount = 1;
    public const bool EndPoint = true;
    public const bool UseHand = true;
    public const bool UseText = true;
    public const float RackOffset = 0f;

    /// <summary>A direction of travel: 1 forward, -1 backward, 0 none.</summary>
    public const int Direction = 1;

    public const int ConnectionPoint = 0;
    public const bool BridgeActive = true;
    public const string SensingKind = "speedSetter";

    /// <summary>The trigger volume of an end point whose file gives no size.</summary>
    public static readonly Vector3 EndPointSize = new(1.6f, 2f, 1.6f);

    // Props.
    public const float Yaw = 0f;
    public const float FloatStrength = 2f;
    public const float Damping = 0.95f;
    public const float BobbingSpeed = 1f;
    public const float BobbingAmount = 0.1f;
    public const float AppliedPressureInTime = 0.25f;
    public const float AppliedPressureOutTime = 0.6f;
    public const Ease AppliedPressureInEase = Ease.OutQuad;
    public const Ease AppliedPressureOutEase = Ease.OutBack;
    public const float Mass = 1f;
    public const float BounceHeight = 0.35f;
    public const float BounceTime = 0.2f;

    /// <summary>Each field with a default, by content class and JSON field name: the value a file that leaves it out gets.</summary>
    public static readonly IReadOnlyDictionary<(Type Type, string Field), object> ByField = new Dictionary<(Type, string), object>
    {
        // A flag that is not nullable reads false when left out.
        [(typeof(PartData), nameof(PartData.randomizeColor))] = false,
        [(typeof(RackData), nameof(RackData.tilesToShow))] = LevelValidator.RackSize,
        [(typeof(RackData), nameof(RackData.tiles))] = LevelValidator.RackSize,
        [(typeof(RackData), nameof(RackData.startingXPos))] = RackOffset,
        [(typeof(RackData), nameof(RackData.xPosToAdd))] = RackOffset,
        [(typeof(RackData), nameof(RackData.yDefaultPos))] = RackOffset,
        [(typeof(PathData), nameof(PathData.endPoint))] = EndPoint,
        [(typeof(SwimmerData), nameof(SwimmerData.count))] = SwimmerCount,
        [(typeof(SwimmerData), nameof(SwimmerData.spacing))] = LevelValidator.DefaultSpacing,
        [(typeof(TutorialData), nameof(TutorialData.useHand))] = UseHand,
        [(typeof(TutorialData), nameof(TutorialData.useText))] = UseText,
        [(typeof(ConnectionData), nameof(ConnectionData.point))] = ConnectionPoint,
        [(typeof(BridgeData), nameof(BridgeData.active))] = BridgeActive,
        [(typeof(BridgeData), nameof(BridgeData.aDirection))] = Direction,
        [(typeof(SplineConnectionData), nameof(SplineConnectionData.splineDirection))] = Direction,
        [(typeof(TubeData), nameof(TubeData.maxDistance))] = TrackDefaults.TubeMaxDistance,
        [(typeof(PropData), nameof(PropData.yaw))] = Yaw,
        [(typeof(PropData), nameof(PropData.floatStrength))] = FloatStrength,
        [(typeof(PropData), nameof(PropData.damping))] = Damping,
        [(typeof(PropData), nameof(PropData.bobbingSpeed))] = BobbingSpeed,
        [(typeof(PropData), nameof(PropData.bobbingAmount))] = BobbingAmount,
        [(typeof(PropData), nameof(PropData.appliedPressureInTime))] = AppliedPressureInTime,
        [(typeof(PropData), nameof(PropData.appliedPressureOutTime))] = AppliedPressureOutTime,
        [(typeof(PropData), nameof(PropData.appliedPressureInEase))] = AppliedPressureInEase.ToString(),
        [(typeof(PropData), nameof(PropData.appliedPressureOutEase))] = AppliedPressureOutEase.ToString(),
        [(typeof(PropData), nameof(PropData.mass))] = Mass,
        [(typeof(PropData), nameof(PropData.bounceHeight))] = BounceHeight,
        [(typeof(PropData), nameof(PropData.bounceTime))] = BounceTime,
        [(typeof(SensingData), nameof(SensingData.kind))] = SensingKind,
        [(typeof(SensingData), nameof(SensingData.frontMaxDistance))] = TrackDefaults.FrontMaxDistance,
        [(typeof(SensingData), nameof(SensingData.sideMaxDistance))] = TrackDefaults.SideMaxDistance,
    };
}
