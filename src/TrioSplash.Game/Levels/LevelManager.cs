using TrioSplash.Engine;
using TrioSplash.Engine.Looks;
using TrioSplash.Engine.Tweens;
using TrioSplash.Game.Core;
using TrioSplash.Game.Presentation;
using TrioSplash.Game.Swimmers;

namespace TrioSplash.Game.Levels;

/// <summary>
/// Builds the current level, shows its parts one after another by sliding the camera rig, moves on to
/// the next level after the last part and saves the progress through two data holders.
/// </summary>
public sealed class LevelManager : Singleton<LevelManager>
{
    /// <summary>Position of the loop start: templates before it are played once.</summary>
    public const int LoopStartIndex = 7;

    // The manager's own instance, kept with the running game's scene under a key of its own.
    private static readonly object OwnInstanceKey = new();

    private static LevelManager? _ownInstance
    {
        get => CurrentRuntime.Scene.Registry.Get<LevelManager>(OwnInstanceKey);
        set => CurrentRuntime.Scene.Registry.Set(OwnInstanceKey, value);
    }

    public int partIndex;
    public Camera? mainCamera;
    public bool isTesting;
    public int baseTestingIndex = 1;
    public int derivedTestingIndex = 1;
    public SceneObject? camerasParent;
    public Camera? overlayCamera;
    public float cameraTweenSpeed = 1f;
    public Ease CameraEaseType = Ease.InOutSine;
    public SingleObjectData_SO? baseLevelHolder;
    public SingleObjectData_SO? levelTextHolder;
    public int baseLevelIndex;
    public int derivedLevelIndex;
    public int levelTextIndex;
    public List<LevelPartManager> subLevelsList = new();
    public List<SceneObject> baseLevelsList = new();

    [NonSerialized]
    public SceneObject? baseLevel;

    /// <summary>
    /// The manager the level parts and screens talk to: set by the first manager created while it was
    /// empty or dead. Falls back to the scene's manager so a caller never meets an empty reference.
    /// </summary>
    public static new LevelManager Instance
    {
        get
        {
            if (!Alive(_ownInstance))
            {
                _ownInstance = Singleton<LevelManager>.Instance;
            }

            return _ownInstance!;
        }
    }

    // Own creation step: no base registration, no duplicate removal.
    protected override void Awake()
    {
        if (!Alive(Scene.Registry.Get<LevelManager>(OwnInstanceKey)))
        {
            Scene.Registry.Set(OwnInstanceKey, this);
        }
    }

    protected override void Start()
    {
        if (isTesting)
        {
            baseLevelIndex = baseTestingIndex - 1;
            derivedLevelIndex = derivedTestingIndex - 1;
            levelTextIndex = baseTestingIndex - 1;
            SaveDataToPrefs();
        }

        LoadDataFromPrefs();
        StartRoutine(LoadLevelAsset());
    }

    /// <summary>Builds the level at <see cref="baseLevelIndex"/>, waits 0.5 s and shows the current part.</summary>
    public IEnumerator<Wait> LoadLevelAsset()
    {
        MendProgress();
        if (baseLevelIndex < 0 || baseLevelIndex >= baseLevelsList.Count || !SceneObject.Alive(baseLevelsList[baseLevelIndex]))
        {
            Runtime.Log.Error("No level to build: the level list is empty");
            yield break;
        }

        baseLevel = Scene.Instantiate(baseLevelsList[baseLevelIndex], Transform);

        // Every part's deal is proven now, behind the loading screen, not when the part slides in.
        foreach (var spawner in baseLevel.GetComponentsInChildren<SwimmerSpawnerSystem>(includeInactive: true))
        {
            spawner.PrepareDeal();
        }
        if (!baseLevel.ActiveSelf)
        {
            baseLevel.SetActive(true);
        }

        UIManager.Instance.SetupLevelTextAndBullets();
        yield return Wait.For(0.5);

        subLevelsList.Clear();
        var data = baseLevel.GetComponent<BaseLevelData>();
        if (data is null)
        {
            Runtime.Log.Error("Level '" + baseLevel.Name + "' has no BaseLevelData");
            yield break;
        }

        subLevelsList = data.ReturnSubLevels();
        if (derivedLevelIndex >= subLevelsList.Count)
        {
            // A testing part beyond the level's parts would show nothing at all.
            Runtime.Log.Warning("Level '" + baseLevel.Name + "' has no part " + (derivedLevelIndex + 1) + "; starting at its first part");
            derivedLevelIndex = 0;
        }

        ShowDerivedLevel();
    }

    public void ShowDerivedLevel()
    {
        Runtime.Log.Info("Setup Camera");
        if (derivedLevelIndex < 0 || derivedLevelIndex >= subLevelsList.Count || !Alive(subLevelsList[derivedLevelIndex]))
        {
            Runtime.Log.Error("No level part at position " + derivedLevelIndex + " of " + subLevelsList.Count);
            return;
        }

        var part = subLevelsList[derivedLevelIndex];
        SetupCameraData(part.mainCamSize, part.overlayCamSize);
        if (SceneObject.Alive(camerasParent))
        {
            var rig = camerasParent!.Transform;
            Runtime.Tweens.To(() => rig.Position.X, x => rig.Position = rig.Position with { X = x },
                    part.cameraSlideVal, cameraTweenSpeed)
                .SetEase(CameraEaseType)
                .SetTarget(rig);
        }

        part.SceneObject.SetActive(true);
        Invoke(() => HideAllSubLevels(part), cameraTweenSpeed + 1f);
    }

    private void SetupCameraData(int mainCamFov, int overlayCamFov)
    {
        Runtime.Log.Info("Setting up camera " + mainCamFov + " " + overlayCamFov);
        if (Alive(mainCamera))
        {
            mainCamera!.OrthoSize(mainCamFov, 1f);
        }

        if (Alive(overlayCamera))
        {
            overlayCamera!.OrthoSize(overlayCamFov, 1f);
        }
    }

    private void HideAllSubLevels(LevelPartManager levelToShow)
    {
        foreach (var part in subLevelsList)
        {
            if (ReferenceEquals(part, levelToShow))
            {
                return;
            }

            if (Alive(part))
            {
                part.SceneObject.SetActive(false);
            }
        }
    }

    public void GoToNextLevel()
    {
        Runtime.Log.Info("GoingToNextLevel");
        if (derivedLevelIndex < subLevelsList.Count - 1)
        {
            derivedLevelIndex += 1;
            ShowDerivedLevel();
            UIManager.Instance.SetupLevelTextAndBullets();
        }
        else
        {
            derivedLevelIndex = 0;
            levelTextIndex += 1;
            if (baseLevelIndex < baseLevelsList.Count - 1)
            {
                baseLevelIndex += 1;
            }
            else
            {
                baseLevelIndex = LoopStartIndex;
            }
        }

        SaveDataToPrefs();
    }

    public void GoToPreviousLevel()
    {
        if (derivedLevelIndex <= 0)
        {
            if (baseLevelIndex > 0)
            {
                baseLevelIndex -= 1;
                levelTextIndex -= 1;
            }

            derivedLevelIndex = 0;
            UIManager.Instance.RestartGame();
        }
        else
        {
            derivedLevelIndex -= 1;
            levelTextIndex -= 1;
            ShowDerivedLevel();
            UIManager.Instance.SetupLevelTextAndBullets();
        }

        SaveDataToPrefs();
    }

    public void ResetSubLevelProgress()
    {
        derivedLevelIndex = 0;
        SaveDataToPrefs();
    }

    public void ClearData()
    {
        DataManager.Instance.ClearAllData();
        if (baseLevelHolder is not null)
        {
            baseLevelHolder.objectCount = 0;
        }

        if (levelTextHolder is not null)
        {
            levelTextHolder.objectCount = 0;
        }
    }

    public void InitLevels(bool firstTimeSpawn)
    {
        if (firstTimeSpawn)
        {
            StartRoutine(LoadLevelAsset());
        }
        else
        {
            ShowDerivedLevel();
        }
    }

    /// <summary>The alternative part switch: shows the next part 3 s later, moving the main camera itself.</summary>
    public void SwitchToNextLevelPart() => Invoke(nameof(SwitchToNextLevelPartActual), 3f);

    public void SwitchToNextLevelPartActual()
    {
        var nextIndex = partIndex + 1;
        var next = nextIndex >= 0 && nextIndex < subLevelsList.Count ? subLevelsList[nextIndex] : null;
        if (Alive(next))
        {
            next!.SceneObject.SetActive(true);
            if (Alive(mainCamera))
            {
                var cam = mainCamera!.Transform;
                var target = new System.Numerics.Vector3(next.Transform.Position.X, cam.Position.Y, cam.Position.Z);
                var sequence = Runtime.Tweens.Sequence();
                sequence.Append(cam.LocalMove(target, 1.5f).SetEase(Ease.InOutExpo));
                sequence.OnComplete(() =>
                {
                    var leftIndex = partIndex - 1;
                    if (leftIndex >= 0 && leftIndex < subLevelsList.Count && Alive(subLevelsList[leftIndex]))
                    {
                        subLevelsList[leftIndex].SceneObject.SetActive(false);
                    }
                });
            }
        }

        partIndex += 1;
    }

    public int ReturnBaseLevelIndex() => baseLevelIndex;

    public int ReturnLevelTextIndex() => levelTextIndex;

    public int ReturnDerivedLevelIndex() => derivedLevelIndex;

    public int ReturnDerivedLevelTotalIndex() => subLevelsList.Count;

    private void SaveDataToPrefs()
    {
        if (baseLevelHolder is null || levelTextHolder is null)
        {
            Runtime.Log.Error("LevelManager has no progress holders; progress not saved");
            return;
        }

        baseLevelHolder.objectCount = baseLevelIndex;
        levelTextHolder.objectCount = levelTextIndex;
        DataManager.Instance.SaveStackData(baseLevelHolder);
        DataManager.Instance.SaveStackData(levelTextHolder);
    }

    private void LoadDataFromPrefs()
    {
        if (baseLevelHolder is null || levelTextHolder is null)
        {
            Runtime.Log.Error("LevelManager has no progress holders; progress not loaded");
            return;
        }

        DataManager.Instance.LoadStackData(baseLevelHolder);
        DataManager.Instance.LoadStackData(levelTextHolder);
        baseLevelIndex = baseLevelHolder.objectCount;
        levelTextIndex = levelTextHolder.objectCount;
    }

    /// <summary>The highest level number minus one a save may hold; anything above is not a number this game wrote.</summary>
    public const int MaxLevelTextIndex = 999_999;

    // The two progress saves are judged together: one that is damaged, missing beside the other, or out
    // of range is rebuilt from the other, so the number shown is the level played. A position beyond
    // the list (the list was shortened) continues in the loop. Mended values are saved at once.
    private void MendProgress()
    {
        var count = baseLevelsList.Count;
        if (count == 0)
        {
            return;
        }

        var baseProblem = ProgressProblem(baseLevelHolder, baseLevelIndex, count, levelTextHolder, "outside the level list");
        var textProblem = ProgressProblem(levelTextHolder, levelTextIndex, MaxLevelTextIndex + 1, baseLevelHolder, "out of range");
        if (derivedLevelIndex < 0)
        {
            derivedLevelIndex = 0;
        }

        if (baseProblem is null && textProblem is null)
        {
            return;
        }

        var (oldBase, oldText) = (baseLevelIndex, levelTextIndex);
        if (baseProblem is not null && textProblem is null)
        {
            baseLevelIndex = LevelIndexForText(levelTextIndex, count);
        }
        else if (baseProblem is null)
        {
            levelTextIndex = baseLevelIndex;
        }
        else
        {
            // A position past the end continues where the loop would have taken a player that far.
            baseLevelIndex = LevelIndexForText(baseLevelIndex, count);
            levelTextIndex = baseLevelIndex;
        }

        if (baseProblem is not null)
        {
            Runtime.Log.Warning(Described("level position", oldBase, baseProblem) + "; continuing at position " + baseLevelIndex +
                                (textProblem is null ? ", the one for level number " + (levelTextIndex + 1) : ""));
        }

        if (textProblem is not null)
        {
            Runtime.Log.Warning(Described("level number", (long)oldText + 1, textProblem) + "; showing level number " +
                                (levelTextIndex + 1) + ", the one for level position " + baseLevelIndex);
        }

        derivedLevelIndex = 0;
        SaveDataToPrefs();
    }

    // An out-of-range value is named; a save that could not be read has no value to name.
    private static string Described(string what, long value, string problem) =>
        problem.StartsWith("out", StringComparison.Ordinal)
            ? "Saved " + what + " " + value + " is " + problem
            : "The saved " + what + " cannot be used (" + problem + ")";

    /// <summary>Why a loaded progress value cannot be trusted, or null when it can.</summary>
    private static string? ProgressProblem(SingleObjectData_SO? holder, int value, int limit, SingleObjectData_SO? other, string outside)
    {
        var data = DataManager.Instance;
        var state = holder is null ? SaveFileState.NotLoaded : data.LoadStateOf(holder);
        var otherState = other is null ? SaveFileState.NotLoaded : data.LoadStateOf(other);
        return state switch
        {
            SaveFileState.Damaged => "its save is damaged",
            SaveFileState.Unreadable => "its save cannot be read",
            SaveFileState.Missing when otherState == SaveFileState.Loaded => "its save is missing beside the other one",
            _ when value < 0 || value >= limit => outside,
            _ => null,
        };
    }

    /// <summary>The position of the level that a player who finished <paramref name="textIndex"/> levels plays.</summary>
    public static int LevelIndexForText(int textIndex, int count)
    {
        if (count <= 0 || textIndex < 0)
        {
            return 0;
        }

        if (textIndex < count)
        {
            return textIndex;
        }

        return count > LoopStartIndex ? LoopStartIndex + (textIndex - count) % (count - LoopStartIndex) : count - 1;
    }
}
