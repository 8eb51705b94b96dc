using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Engine.Looks;
using TrioSplash.Engine.Tweens;
using TrioSplash.Game.Core;

namespace TrioSplash.Game.Presentation;

/// <summary>
/// Visual feedback: the camera shake on a tap that cannot be taken yet, splashes at the rack, coloured
/// match bursts and the confetti of a won level. Effect instances are left to their templates to end;
/// one that ends is kept, hidden, and shown again for the next effect of its template.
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

    // Copies made before play, so the first splashes and bursts of a scene copy nothing: about as many as
    // can be on screen at once. A re-ordering walk splashes at every hop, and the long walks of a full
    // rack keep more than 20 splashes live at a quick player's pace.
    private const int SplashesAhead = 32;
    private const int BurstsAhead = 3;

    private bool _shaking;
    private readonly Dictionary<SceneObject, Stack<SceneObject>> _spare = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, Stack<SceneObject>> _unshown = new(ReferenceEqualityComparer.Instance);
    private SceneObject? _unshownHolder;

    protected override void Start()
    {
        MakeAhead(tapWaterVFX, SplashesAhead);
        MakeAhead(matchingVFX, BurstsAhead);
    }

    // The copies wait under an inactive holder, not yet created as far as their components know.
    private void MakeAhead(SceneObject? template, int count)
    {
        if (template is null || !SceneObject.Alive(template))
        {
            return;
        }

        if (_unshownHolder is null)
        {
            _unshownHolder = Scene.CreateObject("Effect Copies");
            _unshownHolder.SetActive(false);
        }

        if (!_unshown.TryGetValue(template, out var unshown))
        {
            _unshown[template] = unshown = new Stack<SceneObject>(count);
        }

        if (!_spare.ContainsKey(template))
        {
            _spare[template] = new Stack<SceneObject>(count * 2);
        }

        while (unshown.Count < count)
        {
            var copy = Scene.Instantiate(template, _unshownHolder.Transform);
            copy.GetComponent<TimedDestroy>()?.KeepRoomForParticles();
            unshown.Push(copy);
        }
    }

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

        Spawn(tapWaterVFX, pos + new Vector3(0f, 0.25f, 0f));
    }

    /// <summary>An instance of the template at the position: a spare one shown again, or a new copy.</summary>
    private SceneObject Spawn(SceneObject template, Vector3 pos)
    {
        if (_spare.TryGetValue(template, out var spare))
        {
            while (spare.Count > 0)
            {
                var again = spare.Pop();
                if (!SceneObject.Alive(again))
                {
                    continue;
                }

                again.Transform.Position = pos;
                again.Transform.Rotation = Quaternion.Identity;
                again.SetActive(true);
                again.GetComponent<TimedDestroy>()?.Live(this, template);
                return again;
            }
        }

        if (_unshown.TryGetValue(template, out var unshown))
        {
            while (unshown.Count > 0)
            {
                var made = unshown.Pop();
                if (!SceneObject.Alive(made))
                {
                    continue;
                }

                // Out of the inactive holder it comes alive as a new copy does, then is placed.
                made.Transform.SetParent(null, worldPositionStays: false);
                made.Transform.Position = pos;
                made.Transform.Rotation = Quaternion.Identity;
                made.GetComponent<TimedDestroy>()?.Live(this, template);
                return made;
            }
        }

        var copy = Scene.Instantiate(template, pos, Quaternion.Identity);
        copy.GetComponent<TimedDestroy>()?.Live(this, template);
        return copy;
    }

    internal void KeepSpare(SceneObject template, SceneObject instance)
    {
        if (!_spare.TryGetValue(template, out var spare))
        {
            _spare[template] = spare = new Stack<SceneObject>();
        }

        spare.Push(instance);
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

        var go = Spawn(matchingVFX, pos);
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

/// <summary>
/// Removes its object a while after it is created: the end of a splash or burst instance. An instance
/// that the effects manager keeps is hidden and handed back instead, to be shown again.
/// </summary>
public sealed class TimedDestroy : Component
{
    public float lifetime = 2f;

    [NonSerialized] private EffectsManager? _keeper;
    [NonSerialized] private SceneObject? _template;
    [NonSerialized] private bool _scheduled;
    [NonSerialized] private bool _started;
    [NonSerialized] private List<ParticleSystem>? _particles;
    [NonSerialized] private bool _particlesFound;

    /// <summary>A copy made ahead keeps room for its particle list, found at its first return, made now.</summary>
    internal void KeepRoomForParticles() => _particles ??= new List<ParticleSystem>(4);

    protected override void Start()
    {
        _started = true;
        if (_keeper is null)
        {
            SceneObject.Destroy(lifetime);
        }
        else
        {
            ScheduleEnd();
        }
    }

    /// <summary>A life of the instance begins: at its end it goes back to the keeper.</summary>
    internal void Live(EffectsManager keeper, SceneObject template)
    {
        _keeper = keeper;
        _template = template;
        if (_started)
        {
            // Shown again: its particles start as a new copy's would, and the end is counted afresh.
            if (!_particlesFound)
            {
                _particles ??= new List<ParticleSystem>();
                SceneObject.GetComponentsInChildren(_particles);
                _particlesFound = true;
            }

            foreach (var ps in _particles!)
            {
                if (ps.PlayOnAwake)
                {
                    ps.Play();
                }
            }

            ScheduleEnd();
        }
    }

    private void ScheduleEnd()
    {
        if (!_scheduled)
        {
            _scheduled = true;
            Runtime.Scheduler.Post(lifetime, static o => ((TimedDestroy)o).End(), this, this);
        }
    }

    private void End()
    {
        _scheduled = false;
        if (Alive(_keeper) && SceneObject.Alive(_template))
        {
            SceneObject.SetActive(false);
            _keeper!.KeepSpare(_template!, SceneObject);
        }
        else
        {
            SceneObject.Destroy();
        }
    }
}
