using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Engine.Looks;
using TrioSplash.Engine.Tweens;
using TrioSplash.Game.Core;

namespace TrioSplash.Game.Presentation;

/// <summary>
/// Visual feedback: the camera shake on a tap that cannot be taken yet, splashes at the rack, coloured
/// match bursts and the confetti of a won level. Effect instances are left to their templates to end.
/// </summary>
public sealed class EffectsManager : Singleton<EffectsManager>
{
    public List<ParticleSystem> winConfetti = new();
    public SceneObject? tapWaterVFX;
    public SceneObject? matchingVFX;
    public Transform? mainCamera;
    public Vector3 cameraShakeStregth = new(0.1f, 0.1f, 0f);

    /// <summary>The camera's local position (on its rig) remembered when a shake starts from rest.</summary>
    [NonSerialized]
    public Vector3 mainCameraStartPos;

    private bool _shaking;

    public void ShakeCamera()
    {
        if (mainCamera is null || !SceneObject.Alive(mainCamera.SceneObject))
        {
            return;
        }

        var cam = mainCamera;
        // The camera's place on its rig, not in the world: the rig may slide on during the shake. A tap
        // during a shake keeps the place taken before it, so quick taps never walk the camera off the rig.
        if (!(_shaking && Runtime.Tweens.IsTweening(cam)))
        {
            mainCameraStartPos = cam.LocalPosition;
        }

        // An earlier shake jumps to its end now; its callback puts the camera back on its place.
        Runtime.Tweens.Complete(cam, withCallbacks: true);
        _shaking = true;
        cam.ShakePosition(0.15f, cameraShakeStregth, vibrato: 5, randomness: 90f, snapping: false, fadeOut: true)
            .OnComplete(() =>
            {
                _shaking = false;
                cam.LocalPosition = mainCameraStartPos;
            });
    }

    public void MakeThisObjectScale(Transform objToBlob)
    {
        ArgumentNullException.ThrowIfNull(objToBlob);
        objToBlob.ShakeScale(0.2f, new Vector3(0.1f, 0.15f, 0.1f), vibrato: 20, randomness: 0f, fadeOut: true)
            .OnComplete(() => objToBlob.LocalScale = Vector3.One);
    }

    public void TapWaterVFX(Vector3 pos)
    {
        if (tapWaterVFX is null || !SceneObject.Alive(tapWaterVFX))
        {
            return;
        }

        Scene.Instantiate(tapWaterVFX, pos + new Vector3(0f, 0.25f, 0f), Quaternion.Identity);
    }

    public void WinConfettiVFX() => StartRoutine(DelayInWinConfettiVFX());

    private IEnumerator<Wait> DelayInWinConfettiVFX()
    {
        yield return Wait.For(0.75);
        foreach (var confetti in winConfetti.ToArray())
        {
            if (Alive(confetti))
            {
                confetti.Play();
            }

            yield return Wait.For(0.25);
        }
    }

    public void MatchingVFX(Vector3 pos, Material colorToAssign)
    {
        if (matchingVFX is null || !SceneObject.Alive(matchingVFX))
        {
            return;
        }

        var go = Scene.Instantiate(matchingVFX, pos, Quaternion.Identity);
        MatchVFXColorSetting(go, colorToAssign);
    }

    private void MatchVFXColorSetting(SceneObject go, Material colorToAssign) =>
        go.GetComponent<VFXColorSetter>()?.MatchVFXColorSetting(colorToAssign);
}

/// <summary>On the match-effect template: tints its particle systems with the matched swimmer's colour.</summary>
public sealed class VFXColorSetter : Component
{
    public List<ParticleSystem> vfxToChange = new();

    public void MatchVFXColorSetting(Material colorToAssign)
    {
        ArgumentNullException.ThrowIfNull(colorToAssign);
        var c = colorToAssign.Color;
        foreach (var ps in vfxToChange)
        {
            if (Alive(ps))
            {
                ps.StartColor = new Color(c.R, c.G, c.B, Runtime.Random.Range(0.6f, 0.8f));
            }
        }
    }
}

/// <summary>Removes its object a while after it is created: the end of a splash or burst instance.</summary>
public sealed class TimedDestroy : Component
{
    public float lifetime = 2f;

    protected override void Start() => SceneObject.Destroy(lifetime);
}
