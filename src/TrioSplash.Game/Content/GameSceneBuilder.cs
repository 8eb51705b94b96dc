using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Engine.Looks;
using TrioSplash.Engine.Tweens;
using TrioSplash.Engine.UI;
using TrioSplash.Game.Core;
using TrioSplash.Game.Levels;
using TrioSplash.Game.Presentation;

namespace TrioSplash.Game.Content;

/// <summary>How a run of the game differs from a plain start.</summary>
public sealed class GameSceneOptions
{
    /// <summary>Start at this level (1-based, part <see cref="StartPart"/>) on the first scene load only.</summary>
    public int? StartLevel { get; init; }

    public int StartPart { get; init; } = 1;

    /// <summary>A bot taps waiting swimmers.</summary>
    public bool Autoplay { get; init; }

    public BotStrategy BotStrategy { get; init; } = BotStrategy.Planner;
}

/// <summary>
/// Builds the game scene from the content: the services, the camera rig with the main camera, the
/// overlay camera that shows the rack, the level manager with one template per level, and the list of
/// content problems on screen. Runs again at every scene reload.
/// </summary>
public sealed partial class GameSceneBuilder
{
    private bool _firstLoadDone;

    public GameSceneBuilder(GameContent content, GameSceneOptions? options = null)
    {
        Content = content;
        Options = options ?? new GameSceneOptions();
    }

    public GameContent Content { get; }

    public GameSceneOptions Options { get; }

    /// <summary>Loads the game scene into a runtime (and again at every reload) and logs the content problems once.</summary>
    public static GameSceneBuilder Start(Runtime runtime, GameContent content, GameSceneOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(content);
        foreach (var problem in content.Problems)
        {
            runtime.Log.Error("Content problem: " + problem);
        }

        foreach (var warning in content.Warnings)
        {
            runtime.Log.Warning("Content warning: " + warning);
        }

        var builder = new GameSceneBuilder(content, options);
        runtime.LoadScene(builder.Build);
        return builder;
    }

    public void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var config = Content.Config;

        scene.CreateObject("GameManager").AddComponent<GameManager>();
        scene.CreateObject("DataManager").AddComponent<DataManager>();

        var (mainCamera, overlayCamera, rig) = BuildCameras(scene, config.camera);

        var effects = scene.CreateObject("EffectsManager").AddComponent<EffectsManager>();
        effects.mainCamera = mainCamera.Transform;
        effects.cameraShakeStregth = PathMath.ToVector(config.effects.cameraShakeStregth);

        // Templates sit inactive under their own root: nothing of them runs until one is instantiated.
        // The level (and a tutorial's screen elements in it) comes before the screens, which draw over it.
        var templates = scene.CreateObject("Level Templates");
        templates.SetActive(false);
        var managerObj = scene.CreateObject("LevelManager");
        managerObj.SetActive(false);
        var manager = managerObj.AddComponent<LevelManager>();
        manager.mainCamera = mainCamera;
        manager.overlayCamera = overlayCamera;
        manager.camerasParent = rig;
        manager.cameraTweenSpeed = config.camera.cameraTweenSpeed;
        manager.CameraEaseType = Enum.Parse<Ease>(config.camera.CameraEaseType);
        manager.baseLevelHolder = Content.BaseLevelHolder;
        manager.levelTextHolder = Content.LevelTextHolder;
        manager.isTesting = config.testing.isTesting;
        manager.baseTestingIndex = config.testing.baseTestingIndex;
        manager.derivedTestingIndex = config.testing.derivedTestingIndex;
        if (!_firstLoadDone && Options.StartLevel is { } level)
        {
            manager.isTesting = true;
            manager.baseTestingIndex = level;
            manager.derivedTestingIndex = Options.StartPart;
        }

        foreach (var loaded in Content.Levels)
        {
            manager.baseLevelsList.Add(LevelBuilder.BuildTemplate(scene, loaded, Content, templates.Transform));
        }

        scene.KeepAsTemplates(templates);

        if (Options.Autoplay)
        {
            var bot = scene.CreateObject("Autoplay Bot").AddComponent<AutoplayBot>();
            bot.strategy = Options.BotStrategy;
        }

        managerObj.SetActive(true);
        // After the level manager, so that its first-frame step loads the saved progress before the
        // screens' step sends the game-started event with the level number.
        BuildServices(scene);
        BuildProblemsView(scene); // last, so that it draws over the screens
        BuildSaveProblemsView(scene);
        _firstLoadDone = true;
    }

    /// <summary>
    /// Both cameras ride the rig that slides from part to part: the main camera draws the park, the
    /// overlay camera only the rack's layer (the rack, the swimmers on it and its splashes) over it.
    /// </summary>
    private (Camera Main, Camera Overlay, SceneObject Rig) BuildCameras(Scene scene, CameraData look)
    {
        var tilesLayer = scene.Runtime.Layers.NameToLayer(Content.Config.placing.tilesLayerName);
        var tilesMask = tilesLayer >= 0 ? 1 << tilesLayer : 0;
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, look.pitch * MathF.PI / 180f);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var pose = PathMath.ToVector(look.lookAt) - forward * look.distance;

        var rig = scene.CreateObject("Cameras");
        var mainObj = rig.CreateChild("Main Camera", pose);
        mainObj.Tag = "MainCamera";
        mainObj.Transform.LocalRotation = rotation;
        var main = mainObj.AddComponent<Camera>();
        main.Orthographic = true;
        main.OrthographicSize = look.startSize;
        main.CullingMask = ~tilesMask;
        main.Depth = 0;
        main.FarClip = look.distance * 3f;

        var overlayObj = rig.CreateChild("Overlay Camera", pose);
        overlayObj.Transform.LocalRotation = rotation;
        var overlay = overlayObj.AddComponent<Camera>();
        overlay.Orthographic = true;
        overlay.OrthographicSize = look.startSize;
        overlay.CullingMask = tilesMask;
        overlay.Depth = 1;
        overlay.BackgroundColor = Color.Clear;
        overlay.FarClip = look.distance * 3f;
        return (main, overlay, rig);
    }

    private static void BuildSaveProblemsView(Scene scene)
    {
        var view = scene.CreateObject("Save Problems").AddComponent<SaveProblemsView>();
        var panel = view.SceneObject.CreateChild("Save Problems Panel", new Vector3(ScreenSpace.ReferenceWidth / 2f, ScreenSpace.ReferenceHeight - 46f, 0f)); // below the rack
        var back = panel.AddComponent<UIImage>();
        back.Size = new Vector2(530f, 84f);
        back.Color = new Color(0.2f, 0.1f, 0f, 0.85f);
        var text = panel.CreateChild("Save Problems Text").AddComponent<UIText>();
        text.Size = new Vector2(510f, 78f);
        text.FontSize = 16f;
        text.Align = TextAlign.Left;
        text.Color = new Color(1f, 0.95f, 0.8f);
        view.panel = panel;
        view.text = text;
        panel.SetActive(false);
    }

    private void BuildProblemsView(Scene scene) => ShowProblems(scene, Content.Problems);

    /// <summary>Shows the content problems over the scene, in place of any shown before; none shows nothing.</summary>
    public static void ShowProblems(Scene scene, IReadOnlyList<ContentProblem> problems)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(problems);
        foreach (var old in scene.FindAll<ContentProblemsView>())
        {
            old.SceneObject.Destroy();
        }

        if (problems.Count == 0)
        {
            return;
        }

        var obj = scene.CreateObject("Content Problems", new Vector3(ScreenSpace.ReferenceWidth / 2f, 120f, 0f));
        var view = obj.AddComponent<ContentProblemsView>();
        view.problems.AddRange(problems);
        var back = obj.AddComponent<UIImage>();
        back.Size = new Vector2(520f, 220f);
        back.Color = new Color(0.15f, 0f, 0f, 0.8f);
        var textObj = obj.CreateChild("Content Problems Text");
        var text = textObj.AddComponent<UIText>();
        text.Size = new Vector2(500f, 210f);
        text.FontSize = 16f;
        text.Align = TextAlign.Left;
        text.Color = new Color(1f, 0.9f, 0.85f);
        text.Text = view.Describe(8);
        view.text = text;
    }
}
