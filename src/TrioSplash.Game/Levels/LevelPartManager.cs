using System.Globalization;
using TrioSplash.Engine;
using TrioSplash.Engine.Looks;
using TrioSplash.Game.Core;
using TrioSplash.Game.Presentation;
using TrioSplash.Game.Rack;
using TrioSplash.Game.Swimmers;
using TrioSplash.Game.Track;

namespace TrioSplash.Game.Levels;

/// <summary>
/// The root of one level part: hands out the part's systems, carries its camera values, and plays
/// the part's outcome (won: on to the next part or level; lost: the level-failed screen).
/// </summary>
public sealed class LevelPartManager : Component
{
    public SplineFollowerManager? splineFollowerManager;
    public SwimmerSpawnerSystem? swimmerSpawnerSystem;
    public SwimmerPlacingSystem? swimmerPlacingSystem;
    public SwimmerMatchingSystem? swimmerMatchingSystem;

    private static readonly object InstanceKey = new();

    /// <summary>
    /// The first part controller that reached its first frame while none was alive; never cleared. Kept with
    /// the running game (null outside one), so another game in the process has its own.
    /// </summary>
    public static LevelPartManager? Instance
    {
        get => Engine.Runtime.Current?.Registry.Get<LevelPartManager>(InstanceKey);
        set => (Engine.Runtime.Current ?? throw new InvalidOperationException("No game is running on this thread.")).Registry.Set(InstanceKey, value);
    }

    public SceneObject? SwimmerContainer;
    public List<ParticleSystem> Confettis = new();
    public bool isLevelFinished;
    public bool isLevelFailed;
    public bool canSelectSurfer;
    public bool finalLoopLevel;
    public int mainCamSize;
    public int overlayCamSize;
    public int cameraSlideVal;
    public float selectionCoolDownTime;
    [NonSerialized] public TutorialHandler? tutorialHandler;

    private Action? _endSelectionCoolDown;


    protected override void Awake()
    {
        tutorialHandler = FindTutorialHandler(SceneObject);
        selectionCoolDownTime = 0.05f;
        _endSelectionCoolDown = EndSelectionCoolDown;
    }

    // The part's children are still being activated while it is created, so the search follows
    // the objects' own active flags rather than their activity in the hierarchy.
    private static TutorialHandler? FindTutorialHandler(SceneObject obj)
    {
        var own = obj.GetComponent<TutorialHandler>();
        if (own is not null)
        {
            return own;
        }

        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.ActiveSelf && FindTutorialHandler(child) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    protected override void Start()
    {
        // A part of an unloaded scene counts as empty, or it would keep the old scene alive.
        if (!Alive(Runtime.Registry.Get<LevelPartManager>(InstanceKey)))
        {
            Runtime.Registry.Set(InstanceKey, this);
        }
    }

    public SplineFollowerManager? ReturnSplineFollowerManager() => splineFollowerManager;

    public SwimmerSpawnerSystem? ReturnSwimmerSpawnnerSystem() => swimmerSpawnerSystem;

    public SwimmerMatchingSystem? ReturnSwimmerMatchingSystem() => swimmerMatchingSystem;

    public SwimmerPlacingSystem? ReturnSwimmerPlacingSystem() => swimmerPlacingSystem;

    public TutorialHandler? ReturnTutorialHandler() => tutorialHandler;

    public bool ReturnSelectionBool() => canSelectSurfer;

    public bool ReturnFinalLoopLevelBool() => finalLoopLevel;

    public void ToggleFinalLoopLevel(bool status) => finalLoopLevel = status;

    public int ReturnMainCameraFOV()
    {
        Runtime.Log.Info(mainCamSize.ToString(CultureInfo.InvariantCulture));
        return mainCamSize;
    }

    public int ReturnOverlayCameraFOV()
    {
        Runtime.Log.Info(overlayCamSize.ToString(CultureInfo.InvariantCulture));
        return overlayCamSize;
    }

    public float ReturnCameraSlideVal() => cameraSlideVal;

    /// <summary>Sets the selection flag; (false, true) sets it true again after the cooldown.</summary>
    public void SetSelectionBool(bool status, bool resetAgain)
    {
        canSelectSurfer = status;
        if (resetAgain && !status)
        {
            _endSelectionCoolDown ??= EndSelectionCoolDown;
            Invoke(_endSelectionCoolDown, selectionCoolDownTime);
        }
    }

    private void EndSelectionCoolDown() => canSelectSurfer = true;

    public void IncrementInTutorialIfAny()
    {
        if (Alive(tutorialHandler))
        {
            tutorialHandler!.GoToNextTutorial();
        }
    }

    /// <summary>The part is won: on the last part, the celebration and the level-complete screen 1.5 s later.</summary>
    public void AllSurfersMatched()
    {
        PartOutcomes.Of(Runtime).Raise(this, true);
        if (finalLoopLevel)
        {
            var audio = AudioManager.Instance;
            audio.ToggleMusic(false);
            audio.PlaySound(audio.winLevel);
            HapticManager.Instance.PlayHeavyHaptics();
            EffectsManager.Instance.WinConfettiVFX();
            GameManager.Instance.canPlayGame = false;

            // Not owned by the part: the screen must come even if the part is hidden meanwhile.
            Runtime.Scheduler.Schedule(1.5, static () => UIManager.Instance.ToggleLevelCompletePanel(true));
        }

        LevelManager.Instance?.GoToNextLevel();
    }

    /// <summary>The part is lost (first call only): music off, loss sound, part progress reset, fail screen.</summary>
    public void TilesSpaceFull()
    {
        if (isLevelFailed)
        {
            return;
        }

        isLevelFailed = true;
        PartOutcomes.Of(Runtime).Raise(this, false);
        var audio = AudioManager.Instance;
        audio.ToggleMusic(false);
        audio.PlaySound(audio.looseLevel);
        HapticManager.Instance.PlayHeavyHaptics();
        LevelManager.Instance?.ResetSubLevelProgress();
        UIManager.Instance.ToggleLevelFailPanel(true);
    }

    /// <summary>Completion by an empty swimmer container; no part of the game calls it.</summary>
    public void CheckSwimmerCount()
    {
        if (SwimmerContainer is not null && SwimmerContainer.Transform.ChildCount > 0)
        {
            return;
        }

        StartRoutine(PlayParticlesInSequence());
        isLevelFinished = true;
        LevelManager.Instance?.SwitchToNextLevelPart();
    }

    private IEnumerator<Wait> PlayParticlesInSequence()
    {
        yield return Wait.For(1.25);
        foreach (var particles in Confettis)
        {
            particles?.Play();
            yield return Wait.For(0.25);
        }
    }
}
