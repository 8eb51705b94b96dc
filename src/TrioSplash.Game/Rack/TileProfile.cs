using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Engine.Looks;
using TrioSplash.Engine.Tweens;

namespace TrioSplash.Game.Rack;

/// <summary>One tile of the rack: where a swimmer stands, whether one is assigned, its slot, and its landing pulse.</summary>
public sealed class TileProfile : Component
{
    public Transform? surferHoldingPoint;
    public MeshRenderer? mesh;
    public TweenAnimation? tweenAnimation;
    public bool containsSurfer;
    public int tileIndex;
    public Vector3 originalScale;

    private static readonly Vector3 PulseGrowth = new(0.12f, 0.12f, 0.12f);
    private Action? _restartAnimation;
    private Action? _pulseCompleted;

    protected override void Awake()
    {
        originalScale = Transform.LocalScale;
        containsSurfer = false;

        // Made with the tile, not at its first pulse in the middle of play.
        _restartAnimation = RestartAnimation;
        _pulseCompleted = OnPulseCompleted;
    }

    public bool ReturnContainingStatus() => containsSurfer;

    public void SetContainingStatus(bool status) => containsSurfer = status;

    public Transform? ReturnSwimmerHoldingPoint() => surferHoldingPoint;

    public int ReturnTileIndex() => tileIndex;

    public void SetTileIndex(int no) => tileIndex = no;

    /// <summary>The landing pulse: grow by 0.12 and back over 0.3 s, and restart the tile's own animation.</summary>
    public void TweenThisTile()
    {
        Transform.LocalScale = originalScale;
        _restartAnimation ??= RestartAnimation;
        Invoke(_restartAnimation, 0.15f);
        _pulseCompleted ??= OnPulseCompleted;
        Runtime.Tweens.Sequence()
            .Append(Transform.Scale(originalScale + PulseGrowth, 0.15f).SetLoops(2, LoopType.Yoyo).SetEase(Ease.InCubic))
            .OnComplete(_pulseCompleted);
    }

    private void RestartAnimation() => tweenAnimation?.Restart();

    private void OnPulseCompleted()
    {
        // One on each axis, not the original scale; a marked tile keeps what the yoyo left.
        if (!containsSurfer)
        {
            Transform.LocalScale = Vector3.One;
        }
    }
}
