/*
 * Creates the game's user interface and effects in code, as a tree of scene objects. Build first
 * makes the audio and haptics managers and the effect templates, then one UIManager and one
 * ScreenNotes on a shared root. The panel builders that follow write the widgets they make into
 * fields of those two, where run-time code finds them. Widgets are placed in layout units while
 * pointer input arrives in screen pixels, so ToLayout converts points both for the tap-blocking
 * test and for Click. The settings holders come from the caller, so a rebuilt scene can work on
 * the same objects.
 */
using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Engine.Audio;
using TrioSplash.Engine.Looks;
using TrioSplash.Engine.UI;
using TrioSplash.Game.Core;
using static TrioSplash.Game.Presentation.ScreenLayout;

namespace TrioSplash.Game.Presentation;

/// <summary>The three settings holders. They are data assets: make them once per run and pass them to every scene build.</summary>
public sealed class SettingsHolders
{
    public SingleObjectData_SO Haptics { get; } = new() { Name = SaveFiles.HapticsHolder };

    public SingleObjectData_SO Music { get; } = new() { Name = SaveFiles.MusicHolder };

    public SingleObjectData_SO Sounds { get; } = new() { Name = SaveFiles.SoundsHolder };

    /// <summary>The colour-symbol switch, saved like the three settings.</summary>
    public SingleObjectData_SO Symbols { get; } = new() { Name = SaveFiles.SymbolsHolder };

    /// <summary>
    /// Sounds is the fallback, so a new SettingsType value without its own arm would share the
    /// Sounds holder and overwrite its saved state. Symbols has no SettingsType and is reached
    /// through its property.
    /// </summary>
    public SingleObjectData_SO For(SettingsType type) => type switch
    {
        SettingsType.Haptics => Haptics,
        SettingsType.Music => Music,
        _ => Sounds,
    };
}

/// <summary>
/// Builds the game's screens, sound and haptics services and effect templates into a scene, laid out
/// in the 540 x 960 reference layout: the loading screen, the HUD (caption, bullet rows for levels of
/// 1 to 6 parts, settings button), the level-complete and level-failed screens (their buttons restart,
/// which builds the level the saved progress names), and the settings screen with its three toggles.
/// Sprite names are those the renderer knows: "rect", "bar", "bar-track", "bullet", "bullet-empty", "gear",
/// "button", "toggle-on", "toggle-off", "hand".
/// </summary>
public static class GameScreens
{
    /// <summary>
    /// Upper bound of the rows BuildHud makes. UIManager looks for a row whose count equals the
    /// level's part total, so a level of 7 parts would show no bullets unless this grows.
    /// </summary>
    public const int MaxBulletRow = 6;

    private static readonly Color Backdrop = new(0.02f, 0.1f, 0.2f, 0.72f);
    private static readonly Color Sea = new(0.09f, 0.46f, 0.78f);
    private static readonly Color Ink = new(1f, 1f, 1f);
    private static readonly Color Accent = new(1f, 0.8f, 0.2f);

    /// <summary>
    /// Builds everything and returns the screens' manager. Splashes and bursts stand on
    /// <paramref name="rackLayer"/> when it is given: they happen at the rack, and the camera that draws
    /// the rack draws them over its tiles.
    /// </summary>
    public static UIManager Build(Scene scene, SettingsHolders settings, Camera? mainCamera = null, int rackLayer = -1)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(settings);
        var audio = scene.CreateObject("AudioManager").AddComponent<AudioManager>();
        _ = audio;
        scene.CreateObject("HapticManager").AddComponent<HapticManager>();
        BuildEffectTemplates(scene, mainCamera, rackLayer);

        var root = scene.CreateObject("Screens");
        var ui = root.AddComponent<UIManager>();
        var notes = root.AddComponent<ScreenNotes>();
        BuildHud(ui, root);
        BuildResult(ui, root, complete: true, notes);
        BuildResult(ui, root, complete: false, notes);
        BuildSettings(ui, root, settings, notes);
        BuildLoading(ui, root, notes);

        // Shown screens with a backdrop keep taps from reaching the swimmers behind them.
        var runtime = scene.Runtime;
        // The lambda reads runtime.Scene at the time of the tap instead of capturing the scene
        // being built, so it tests whichever scene is current. Plain assignment means a later
        // build replaces this test rather than stacking a second one.
        runtime.Input.BlocksPointer = point => ScreenSpace.IsPointerOverUI(runtime.Scene, ToLayout(runtime, point));
        return ui;
    }

    /// <summary>Runs the button under a pointer position (in the input's screen pixels); true when one was clicked.</summary>
    public static bool Click(Runtime runtime, Vector2 screenPoint)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        // Gives false both when no button lies under the point and when the button found reports
        // that its click did not run.
        return ScreenSpace.FindButtonAt(runtime.Scene, ToLayout(runtime, screenPoint))?.Click() ?? false;
    }

    /// <summary>
    /// Scales x and y separately from screen pixels to layout units: on a 1080 x 1920 screen the
    /// point (540, 480) becomes (270, 240). While either screen dimension is zero or less the point
    /// is returned unchanged, which avoids a division by zero.
    /// </summary>
    private static Vector2 ToLayout(Runtime runtime, Vector2 point)
    {
        var size = runtime.Input.ScreenSize;
        return size.X > 0 && size.Y > 0
            ? new Vector2(point.X * ScreenSpace.ReferenceWidth / size.X, point.Y * ScreenSpace.ReferenceHeight / size.Y)
            : point;
    }

    /// <summary>
    /// Makes one bullet row per part count from 1 to MaxBulletRow, all at the same place and all
    /// inactive. The panel itself starts shown, as does the loading panel.
    /// </summary>
    private static void BuildHud(UIManager ui, SceneObject root)
    {
        var hud = Panel(root, "GamePlayPanel", shown: true, backdrop: null);
        ui.gamePlayPanel = hud;
        var top = Image(hud.SceneObject, "Top Bar", 270, 70, 540, 140, "rect", new Color(0f, 0.15f, 0.3f, 0.35f));
        ui.levelTextToSet = Text(top.SceneObject, "Level Text", 270, 58, 300, 56, "Level 1", 40, bold: true);
        for (var count = 1; count <= MaxBulletRow; count++)
        {
            // This position does not place the bullets: slots and fills get absolute layout
            // positions through At.
            var row = hud.SceneObject.CreateChild("Bullets " + count, new Vector3(270, 112, 0)).AddComponent<BulletsProfile>();
            row.bulletCount = count;
            const float gap = 34f;
            for (var i = 0; i < count; i++)
            {
                // Centres the row on x = 270. Three bullets stand at 236, 270 and 304, two at 253
                // and 287. The 2f keeps the half step; integer division would push rows with an
                // even count off centre.
                var x = 270 + (i - (count - 1) / 2f) * gap;
                var slot = Image(row.SceneObject, "Bullet " + i, x, 112, 22, 22, "bullet-empty", new Color(1f, 1f, 1f, 0.45f));
                var fill = Image(slot.SceneObject, "Fill", x, 112, 22, 22, "bullet", Accent);
                // Fills are added from left to right, so list index 0 is the leftmost bullet. The
                // empty slots are not in the list.
                row.bulletsToFill.Add(fill.SceneObject);
            }

            row.SceneObject.SetActive(false);
            ui.bulletsProfiles.Add(row);
        }

        Button(hud.SceneObject, "Settings Button", 490, 60, 64, 64, "", "gear", () => ui.ToggleSettingPanel(true));
    }

    /// <summary>
    /// Lays out both result screens, with the flag choosing texts, colours and the fields that
    /// receive the widgets. The caption is a placeholder until UIManager.SetupLevelTextAndBullets
    /// writes the level number; the time and level lines start empty and are handed to ScreenNotes.
    /// </summary>
    private static void BuildResult(UIManager ui, SceneObject root, bool complete, ScreenNotes notes)
    {
        var panel = Panel(root, complete ? "LevelCompletePanel" : "LevelFailPanel", shown: false, Backdrop);
        // Top to bottom: caption, title, subtitle, time, level line, then the button with room under it.
        var card = Image(panel.SceneObject, "Card", 270, 480, 440, 440, "rect", complete ? new Color(0.1f, 0.55f, 0.85f) : new Color(0.75f, 0.3f, 0.35f));
        var caption = Text(card.SceneObject, "Level Text", 270, 330, 400, 70, "LEVEL 1", 56, bold: true);
        Text(card.SceneObject, "Title", 270, 410, 400, 60, complete ? "Splendid!" : "Rack full!", 44);
        Text(card.SceneObject, "Subtitle", 270, 462, 400, 40, complete ? "Level complete" : "Level failed", 28);
        var time = Text(card.SceneObject, "Time Text", 270, 502, 400, 30, "", 24);
        var name = Text(card.SceneObject, complete ? "Next Level Text" : "Level Name Text", 270, 540, 420, 30, "", 22);

        // After a won level the progression has already moved on: continuing is a reload, never a second advance.
        Button(card.SceneObject, complete ? "Continue Button" : "Retry Button", 270, 625, 300, 90,
            complete ? "Continue" : "Retry", "button", ui.RestartGame);
        // UIManager skips null panels and labels without an error, so a field left out of either
        // branch would show up just as a screen or caption that never changes.
        if (complete)
        {
            notes.completeTime = time;
            notes.completeNextLevel = name;
            ui.levelCompletePanel = panel;
            ui.levelPassedLevelText = caption;
        }
        else
        {
            notes.failTime = time;
            notes.failLevelName = name;
            ui.levelFailPanel = panel;
            ui.LevelFailedLevelText = caption;
        }
    }

    private static void BuildSettings(UIManager ui, SceneObject root, SettingsHolders settings, ScreenNotes notes)
    {
        var panel = Panel(root, "SettingsPanel", shown: false, Backdrop);
        ui.settingsPanel = panel;
        var card = Image(panel.SceneObject, "Card", 270, 480, 440, 720, "rect", new Color(0.1f, 0.5f, 0.8f));
        Text(card.SceneObject, "Title", 270, 180, 400, 60, "Settings", 48, bold: true);
        // Centre of the first row. The three settings land at 280, 370 and 460, the symbols row at
        // 550, and the buttons and version line hang below at 655, 750 and 812. The card ends at
        // 840, so another 90-unit row needs a taller card or tighter spacing.
        var y = 280f;
        foreach (var type in Enum.GetValues<SettingsType>())
        {
            var row = card.SceneObject.CreateChild(type + " Toggle", new Vector3(270, y, 0));
            Text(row, "Label", 200, y, 200, 50, type.ToString(), 34, align: TextAlign.Left);
            var toggle = row.AddComponent<SettingsRelatedProfile>();
            toggle.settingsType = type;
            toggle.dataHolder = settings.For(type);
            // The two buttons share one spot and show the present state, so clicking ON switches
            // the setting off and clicking OFF switches it on. The variable toggle is declared
            // inside the loop, which gives each pair of lambdas its own component.
            toggle.onIcon = Button(row, "On", 390, y, 120, 56, "ON", "toggle-on", () => toggle.ToggleOption(false)).SceneObject;
            toggle.offIcon = Button(row, "Off", 390, y, 120, 56, "OFF", "toggle-off", () => toggle.ToggleOption(true)).SceneObject;
            // Starting state until SettingsRelatedProfile.Start loads the saved value and sets
            // both icons to match it.
            toggle.offIcon.SetActive(false);
            y += 90;
        }

        // Built apart from the loop because the symbols switch is not a SettingsType and has its
        // own component. Here y has already moved past the last setting.
        var symbolsRow = card.SceneObject.CreateChild("Symbols Toggle", new Vector3(270, y, 0));
        Text(symbolsRow, "Label", 200, y, 200, 50, "Symbols", 34, align: TextAlign.Left);
        var symbols = symbolsRow.AddComponent<ColourSymbolsToggle>();
        symbols.dataHolder = settings.Symbols;
        symbols.onIcon = Button(symbolsRow, "On", 390, y, 120, 56, "ON", "toggle-on", () => symbols.ToggleOption(false)).SceneObject;
        symbols.offIcon = Button(symbolsRow, "Off", 390, y, 120, 56, "OFF", "toggle-off", () => symbols.ToggleOption(true)).SceneObject;
        symbols.offIcon.SetActive(false);

        Button(card.SceneObject, "Restart Button", 270, y + 105, 280, 76, "Restart level", "button", ui.RestartGame);
        Button(card.SceneObject, "Close Button", 270, y + 200, 240, 76, "Close", "button", () => ui.ToggleSettingPanel(false));
        notes.version = Text(card.SceneObject, "Version Text", 270, y + 262, 400, 28, "TrioSplash " + ScreenNotes.GameVersion, 20);
    }

    /// <summary>
    /// The panel starts shown, so the scene is covered from the first moment; UIManager.Start runs
    /// the bar and SetupUI hides the panel.
    /// </summary>
    private static void BuildLoading(UIManager ui, SceneObject root, ScreenNotes notes)
    {
        var panel = Panel(root, "LoadingPanel", shown: true, Sea);
        ui.loadingPanel = panel;
        ui.loadingLogoObject = Text(panel.SceneObject, "Logo", 270, 380, 480, 120, "TrioSplash", 76, bold: true).SceneObject;
        notes.loadingLevelName = Text(panel.SceneObject, "Level Name", 270, 480, 480, 44, "", 32);
        // Two units larger than the bar on every side, which leaves a thin rim around it.
        Image(panel.SceneObject, "Bar Back", 270, 600, 364, 32, "bar-track", new Color(0f, 0.1f, 0.25f, 0.6f));
        var bar = Image(panel.SceneObject, "Bar", 270, 600, 360, 28, "bar", Accent);
        bar.FillMethod = FillMethod.Horizontal;
        // UIManager.Start tweens from the current amount to 1, so the bar has to begin empty.
        bar.FillAmount = 0f;
        ui.loadingBar = bar;
        ui.loadingBarObject = bar.SceneObject;
    }

    /// <summary>Templates under an inactive root: a splash, a match burst (tinted per match) and three confetti bursts near the camera.</summary>
    private static void BuildEffectTemplates(Scene scene, Camera? mainCamera, int rackLayer)
    {
        var effects = scene.FindFirst<EffectsManager>() ?? scene.CreateObject("EffectsManager").AddComponent<EffectsManager>();
        var templates = scene.CreateObject("Effect Templates");
        // Switched off before any child is added, so that the PlayOnAwake particles and
        // TimedDestroy timers below belong to dormant templates and do not run on the templates
        // themselves.
        templates.SetActive(false);

        var splash = templates.CreateChild("Splash");
        // A negative layer, the default, means none was given, and the object keeps the layer it
        // was created with.
        if (rackLayer >= 0)
        {
            splash.Layer = rackLayer;
        }

        var drops = splash.AddComponent<ParticleSystem>();
        drops.Kind = ParticleKind.Splash;
        drops.StartColor = new Color(0.75f, 0.92f, 1f, 0.9f);
        drops.Duration = 0.6f;
        drops.ParticleCount = 14;
        drops.PlayOnAwake = true;
        // Outlasts the 0.6 second effect, so a spawned splash is not removed while it is still
        // playing.
        splash.AddComponent<TimedDestroy>().lifetime = 1f;
        effects.tapWaterVFX = splash;

        var burst = templates.CreateChild("Match Burst");
        var setter = burst.AddComponent<VFXColorSetter>();
        // Two systems make up one match effect. Both are registered with the colour setter, so a
        // system added here without that step would miss the tint.
        foreach (var (kind, count, size) in new[] { (ParticleKind.Burst, 20, 1.6f), (ParticleKind.Splash, 10, 1f) })
        {
            var child = burst.CreateChild(kind.ToString());
            if (rackLayer >= 0)
            {
                // Parent and child are set separately; the repeated write to the parent on the
                // second pass changes nothing.
                burst.Layer = child.Layer = rackLayer;
            }

            var ps = child.AddComponent<ParticleSystem>();
            ps.Kind = kind;
            ps.ParticleCount = count;
            ps.Size = size;
            ps.Duration = 0.7f;
            ps.PlayOnAwake = true;
            setter.vfxToChange.Add(ps);
        }

        burst.AddComponent<TimedDestroy>().lifetime = 1.2f;
        effects.matchingVFX = burst;

        // The manager may have been found in the scene with entries already in its list; clearing
        // keeps the new bursts from being added to old ones.
        effects.winConfetti.Clear();
        // Parented to the camera, the confetti moves along with it. Unlike the splash and burst,
        // these three are not under the inactive root and are not set to play on awake.
        var parent = mainCamera is not null ? mainCamera.SceneObject : scene.CreateObject("Confetti");
        foreach (var x in new[] { -0.35f, 0.35f, 0f })
        {
            // In front of the camera, in view whatever part the rig has slid to.
            var obj = parent.CreateChild("Confetti", new Vector3(x * 20f, 6f, 40f));
            var ps = obj.AddComponent<ParticleSystem>();
            ps.Kind = ParticleKind.Confetti;
            ps.ParticleCount = 60;
            ps.Size = 8f;
            ps.Duration = 2.5f;
            effects.winConfetti.Add(ps);
        }
    }

    /// <summary>
    /// A hidden panel is transparent and ignores input, but its object stays active. The toggles
    /// inside the hidden settings panel can therefore still run Start and apply the saved settings.
    /// A null backdrop draws no background.
    /// </summary>
    private static PanelGroup Panel(SceneObject root, string name, bool shown, Color? backdrop)
    {
        var panel = root.CreateChild(name, new Vector3(270, 480, 0)).AddComponent<PanelGroup>();
        panel.Size = new Vector2(ScreenSpace.ReferenceWidth, ScreenSpace.ReferenceHeight);
        panel.DrawBackground = backdrop is not null;
        panel.Color = backdrop ?? Color.Clear;
        panel.Alpha = shown ? 1f : 0f;
        panel.Interactable = panel.BlocksRaycasts = shown;
        return panel;
    }

    private static UIImage Image(SceneObject parent, string name, float x, float y, float w, float h, string sprite, Color color)
    {
        var image = At(parent, name, x, y).AddComponent<UIImage>();
        image.Size = new Vector2(w, h);
        image.Sprite = sprite;
        image.Color = color;
        return image;
    }

    /// <summary>
    /// Hides the ScreenLayout.Text brought in by the static using, which is why the call inside
    /// must name its class.
    /// </summary>
    private static UIText Text(SceneObject parent, string name, float x, float y, float w, float h, string text, float size,
        bool bold = false, TextAlign align = TextAlign.Center)
    {
        var label = ScreenLayout.Text(parent, name, x, y, w, h, size, Ink, bold, align);
        label.Text = text;
        return label;
    }

    private static UIButton Button(SceneObject parent, string name, float x, float y, float w, float h, string label, string sprite, Action onClick)
    {
        var button = At(parent, name, x, y).AddComponent<UIButton>();
        button.Size = new Vector2(w, h);
        button.Label = label;
        button.Sprite = sprite;
        button.Color = Accent;
        button.AddListener(onClick);
        return button;
    }
}
