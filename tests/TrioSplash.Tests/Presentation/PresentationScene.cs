/*
 * Builds a small scene with the game's managers and screens but no level, for tests of the user
 * interface and level progression. The constructor hands Build to a test game, which calls it for
 * a scene load; Build then points Levels, UI and the bullet rows at the new objects. The two level
 * holders belong to this instance instead, so their values carry over from one load to the next.
 * Tests set the number of parts with SetParts and read results through the panel checks and
 * Events.
 */
using System.Text.Json;
using TrioSplash.Engine;
using TrioSplash.Engine.UI;
using TrioSplash.Game.Core;
using TrioSplash.Game.Levels;
using TrioSplash.Game.Presentation;
using TrioSplash.Game.Session;

namespace TrioSplash.Tests.Presentation;

/// <summary>
/// A game scene with the services and screens only (no level to build): the level progression's
/// holders, the five panels, captions, the loading bar and bullet rows for two- and three-part levels.
/// The references point into the scene loaded last.
/// </summary>
internal sealed class PresentationScene : IDisposable
{
    public PresentationScene(int savedLevelText = 0, string? dataDirectory = null)
    {
        // Set before the game is created, so that the value is in place whenever the scene is
        // built. The holders themselves come from property initialisers, which run before this
        // body.
        LevelTextHolder.objectCount = savedLevelText;
        Host = new TestGame(new GameSessionOptions { DataDirectory = dataDirectory, Scene = Build });
    }

    public TestGame Host { get; }

    public SingleObjectData_SO BaseLevelHolder { get; } = new() { Name = "BaseLevelData" };

    public SingleObjectData_SO LevelTextHolder { get; } = new() { Name = "LevelTextData" };

    /// <summary>
    /// Null until Build has run, and replaced at each build: a reference kept from before a reload
    /// points into the old scene.
    /// </summary>
    public LevelManager Levels { get; private set; } = null!;

    public UIManager UI { get; private set; } = null!;

    public BulletsProfile TwoParts { get; private set; } = null!;

    public BulletsProfile ThreeParts { get; private set; } = null!;

    /// <summary>The analytics events written so far, as the default sink wrote them to analytics.jsonl.</summary>
    public List<JsonElement> Events
    {
        // Reads the file again at each access, so a list taken earlier does not grow. No file yet
        // gives an empty list. Clone detaches each element from its JsonDocument, so it stays
        // valid without it.
        get
        {
            var path = Path.Combine(Host.DataDirectory, "analytics.jsonl");
            return File.Exists(path)
                ? File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList()
                : new List<JsonElement>();
        }
    }

    private void Build(Scene scene)
    {
        scene.CreateObject("GameManager").AddComponent<GameManager>();
        scene.CreateObject("DataManager").AddComponent<DataManager>();
        scene.CreateObject("HapticManager").AddComponent<HapticManager>();
        var levels = scene.CreateObject("LevelManager").AddComponent<LevelManager>();
        // The same holder objects are given to each new level manager, which is what carries
        // progress across a reload.
        levels.baseLevelHolder = BaseLevelHolder;
        levels.levelTextHolder = LevelTextHolder;
        Levels = levels;

        var canvas = scene.CreateObject("Canvas");
        var ui = canvas.AddComponent<UIManager>();
        ui.gamePlayPanel = Panel(canvas, "GamePlayPanel", shown: true);
        ui.levelCompletePanel = Panel(canvas, "LevelCompletePanel", shown: false);
        ui.levelFailPanel = Panel(canvas, "LevelFailPanel", shown: false);
        ui.settingsPanel = Panel(canvas, "SettingsPanel", shown: false);
        ui.loadingPanel = Panel(canvas, "LoadingPanel", shown: false);
        // The captions, the bar and the bullet rows are children of their panels, so the panels
        // have to be made first.
        ui.levelTextToSet = ui.gamePlayPanel.SceneObject.CreateChild("LevelText").AddComponent<UIText>();
        ui.levelPassedLevelText = ui.levelCompletePanel.SceneObject.CreateChild("LevelText").AddComponent<UIText>();
        ui.LevelFailedLevelText = ui.levelFailPanel.SceneObject.CreateChild("LevelText").AddComponent<UIText>();
        ui.loadingBar = ui.loadingPanel.SceneObject.CreateChild("Bar").AddComponent<UIImage>();
        ui.loadingBar.FillMethod = FillMethod.Horizontal;
        ui.loadingBar.FillAmount = 0.1f;
        TwoParts = Row(ui.gamePlayPanel.SceneObject, 2);
        ThreeParts = Row(ui.gamePlayPanel.SceneObject, 3);
        ui.bulletsProfiles.Add(TwoParts);
        ui.bulletsProfiles.Add(ThreeParts);
        UI = ui;
    }

    /// <summary>Gives the level progression this many parts, as if a level of that size had been built.</summary>
    public void SetParts(int count, int current)
    {
        // Only the list is emptied; part objects from an earlier call stay in the scene.
        // SetParts(3, 1) gives three bare parts with the second one current. The index is not
        // checked against the count.
        Levels.subLevelsList.Clear();
        for (var i = 0; i < count; i++)
        {
            Levels.subLevelsList.Add(Host.Scene.CreateObject("Part" + i).AddComponent<LevelPartManager>());
        }

        Levels.derivedLevelIndex = current;
    }

    /// <summary>
    /// All three values must agree. A panel halfway through a fade, at alpha 0.5, is neither shown
    /// nor hidden, and null is neither as well, so one check is not the opposite of the other.
    /// </summary>
    public static bool IsShown(PanelGroup? panel) =>
        panel is { Alpha: 1f, Interactable: true, BlocksRaycasts: true };

    public static bool IsHidden(PanelGroup? panel) =>
        panel is { Alpha: 0f, Interactable: false, BlocksRaycasts: false };

    private static PanelGroup Panel(SceneObject parent, string name, bool shown)
    {
        var panel = parent.CreateChild(name).AddComponent<PanelGroup>();
        panel.Alpha = shown ? 1 : 0;
        panel.Interactable = panel.BlocksRaycasts = shown;
        return panel;
    }

    private static BulletsProfile Row(SceneObject parent, int count)
    {
        var row = parent.CreateChild("Bullets" + count).AddComponent<BulletsProfile>();
        // The count matches the number of fill objects added below, so a row for three parts has
        // fills 0 to 2.
        row.bulletCount = count;
        for (var i = 0; i < count; i++)
        {
            row.bulletsToFill.Add(row.SceneObject.CreateChild("Fill" + i));
        }

        return row;
    }

    public void Dispose() => Host.Dispose();
}
