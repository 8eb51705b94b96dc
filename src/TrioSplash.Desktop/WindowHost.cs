/*
 * Opens a Raylib window, starts the game in it and runs the frame loop until the window is closed
 * or the game asks to quit. Run drives it all: it opens and places the window, loads text and
 * renderers, creates the session, then attaches sound and restores the stored window place,
 * because those last steps need the session's log and preferences. Each frame turns keys and mouse
 * into calls on the session, advances it, then draws its scene into a centred 9:16 area and
 * records the timings. The private methods share _session, which is null until Run has set it, and
 * _windowed, the place that gets saved.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using TrioSplash.Desktop.Rendering;
using TrioSplash.Game.Input;
using TrioSplash.Game.Presentation;
using TrioSplash.Game.Session;

namespace TrioSplash.Desktop;

/// <summary>The game in a Raylib window: real frame deltas, mouse as the pointer, keys, drawing, screenshot.</summary>
internal sealed class WindowHost
{
    /// <summary>
    /// The opening size, and through its ratio also the shape PlayArea cuts out of the window.
    /// WindowPlacement.Initial has 9 and 16 of its own and DrawNotice a 540, so a new ratio or
    /// width has to be carried there too.
    /// </summary>
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    private static readonly Raylib_cs.Color Letterbox = new(16, 34, 58, 255);

    private readonly Func<GameSession> _startSession;
    /// <summary>
    /// Null until _startSession returns inside Run; the methods that read it may run only after
    /// that.
    /// </summary>
    private GameSession _session = null!;
    private readonly GameOptions _options;
    private readonly FrameStats _stats;
    /// <summary>
    /// Cached by ShowSymbols so that the scene is not searched at each frame; it can outlive its
    /// scene and is checked before use.
    /// </summary>
    private ColourSymbolsToggle? _symbols;
    private SceneRenderer? _renderer;
    /// <summary>
    /// In seconds on Raylib.GetTime's clock, not on the session's or the loop's stopwatch. Starting
    /// at 0 means no notice shows until one is set.
    /// </summary>
    private double _noticeUntil;
    /// <summary>
    /// False in a screenshot run, which turns off placing, restoring, noting and saving the window
    /// together, so such a run leaves the player's stored place alone.
    /// </summary>
    private bool _placeWindow;
    /// <summary>
    /// The last place seen outside fullscreen. While it is null RememberWindow saves nothing.
    /// </summary>
    private WindowRect? _windowed;
    private string _notice = "";

    /// <summary>The window opens first and the game starts in it, so that opening and loading overlap.</summary>
    public WindowHost(Func<GameSession> startSession, GameOptions options, FrameStats stats)
    {
        _startSession = startSession;
        _options = options;
        _stats = stats;
    }

    /// <summary>The largest rectangle of the play area's aspect (9:16) that fits the window, centred.</summary>
    public static Rectangle PlayArea(float windowWidth, float windowHeight)
    {
        // Tries the full width first and falls back to the full height when that is too tall. A
        // 1000 x 960 window would need a height of 1778, so the height becomes 960, the width 540,
        // and the area starts at X 230, Y 0.
        const float aspect = DefaultWidth / (float)DefaultHeight;
        var w = windowWidth;
        var h = w / aspect;
        if (h > windowHeight)
        {
            h = windowHeight;
            w = h * aspect;
        }

        return new Rectangle(MathF.Floor((windowWidth - w) / 2), MathF.Floor((windowHeight - h) / 2), MathF.Round(w), MathF.Round(h));
    }

    /// <summary>
    /// Returns 0 after a normal end and 1 when no window opens or the screenshot cannot be saved.
    /// An exception from the game's start or from the loop reaches the caller after the clean-up.
    /// </summary>
    public int Run()
    {
        RaylibLog.Install();
        if (!OpenWindow())
        {
            Console.Error.WriteLine("Could not open a window.");
            return 1;
        }

        // By default raylib closes the window on Escape; here that key sends the Settings command,
        // so the exit key is taken away.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        // A screenshot run keeps the reference size so that its pictures compare; a player's window fits the monitor.
        _placeWindow = _options.ScreenshotPath is null;
        if (_placeWindow)
        {
            // A first guess without preferences, which arrive with the session. It stays in force
            // when RestoreWindow finds no stored place that suits the monitor.
            Apply(WindowPlacement.Initial(WorkArea()));
        }

        // raylib's own frame limiter oversleeps on a busy machine; the pacer keeps 60 fps.
        Raylib.SetTargetFPS(0);
        // Only the exact value "1" passes 0 instead of 60 to the pacer.
        var pacer = new FramePacer(Environment.GetEnvironmentVariable("TRIOSPLASH_UNCAPPED") == "1" ? 0 : 60);
        // Fonts load before the session and its log exist, so their messages wait here and are
        // written once the log is known.
        var fontNotes = new List<string>();
        Text.Load(fontNotes.Add);
        var renderer = new SceneRenderer();
        _renderer = renderer;
        var aids = new AidsRenderer();
        renderer.ExtraTilt = aids.Wobble;
        Action<ViewInfo> drawAids = aids.Draw;
        var ui = new UIRenderer();
        try
        {
            _session = _startSession();
        }
        catch
        {
            // The loop's finally block is not entered yet at this point, so what is already open
            // is released here before the exception goes on.
            renderer.Dispose();
            Text.Unload();
            Raylib.CloseWindow();
            throw;
        }

        var log = _session.Runtime.Log;
        RaylibLog.AttachTo(log);
        fontNotes.ForEach(log.Info);
        if (_placeWindow)
        {
            RestoreWindow();
        }

        // Declared outside the try below, so it is disposed after the finally block and the port
        // outlives the session that plays through it.
        using var audio = new RaylibAudio(log);
        _session.Runtime.Audio.Port = audio;
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalMilliseconds;
        var first = true;
        var exit = 0;
        try
        {
            while (!Raylib.WindowShouldClose())
            {
                var now = clock.Elapsed.TotalMilliseconds;
                // The first frame has no predecessor and counts as 1/60 s. Later ones are capped
                // at 0.1 s, so a 2 s stall moves the game on by 0.1 s instead of one huge step.
                var delta = first ? 1.0 / 60.0 : Math.Clamp((now - last) / 1000.0, 0.0, 0.1);
                last = now;

                NoteWindowedPlace();
                var area = PlayArea(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                // Input goes in before Frame, so the game's step for this frame already sees it.
                HandleKeys();
                HandlePointer(area);
                var logicStart = clock.Elapsed.TotalMilliseconds;
                _session.Frame(delta);
                var logicMs = clock.Elapsed.TotalMilliseconds - logicStart;
                audio.Update();

                var drawStart = clock.Elapsed.TotalMilliseconds;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Letterbox);
                // Read after Frame and the keys, so a switch flipped in this frame shows in the
                // same picture.
                renderer.ShowSymbols = ShowSymbols();
                aids.ShowSymbols = renderer.ShowSymbols;
                aids.Begin(_session.Runtime.Scene, _session.Time);
                renderer.Draw(_session.Runtime.Scene, area, _session.Time, drawAids);
                // Confetti falls over the park and the dimmed backdrop of a result screen, behind its card.
                ui.Draw(_session.Runtime.Scene, area, renderer.DrawOverlay);
                HapticFlash.Draw(_session.Runtime.Audio.LastPulse, _session.Time, area);
                DrawNotice(area, clock.Elapsed.TotalSeconds);
                var timeUp = _session.TimeIsUp;
                if (timeUp && _options.ScreenshotPath is { } shot)
                {
                    // Read back before the buffers swap: this is the frame being shown.
                    Rlgl.DrawRenderBatchActive();
                    if (!SaveScreenshot(shot, area))
                    {
                        // The loop carries on and ends the frame as usual; the failure shows only
                        // in the exit code.
                        exit = 1;
                    }
                }

                Raylib.EndDrawing();
                // Taken before the pacer waits, so the draw time leaves out the idle time that the
                // whole frame time, shown - now, includes.
                var drawMs = clock.Elapsed.TotalMilliseconds - drawStart;
                pacer.Wait();
                var shown = clock.Elapsed.TotalMilliseconds;
                if (first)
                {
                    // The first frame is booked as start-up time and kept out of the frame
                    // figures, which it would distort.
                    _stats.MarkFirstFrame(Program.MillisecondsSinceStart());
                    first = false;
                }
                else
                {
                    _stats.AddFrame(shown - now, logicMs, drawMs);
                }

                if (_session.QuitRequested)
                {
                    break;
                }
            }
        }
        finally
        {
            // Must come first: it asks the open window whether it is fullscreen and writes to the
            // session's preferences. The session goes last, after raylib's log has been detached
            // from the session's log.
            RememberWindow();
            renderer.Dispose();
            Text.Unload();
            Raylib.CloseWindow();
            RaylibLog.Detach();
            _session.Dispose();
        }

        return exit;
    }

    /// <summary>
    /// Opens the window. Multisampling smooths the edges on a GPU but halves the frame rate of a
    /// renderer that draws on the CPU, so the window opens without it and reopens with it on a GPU
    /// (TRIOSPLASH_MSAA=0 or 1 decides instead).
    /// </summary>
    private static bool OpenWindow()
    {
        var choice = Environment.GetEnvironmentVariable("TRIOSPLASH_MSAA");
        // Flags count when the window is created, so they are set before InitWindow, and a change
        // of multisampling needs the window closed and opened again.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (choice == "1" ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(DefaultWidth, DefaultHeight, "TrioSplash");
        if (!Raylib.IsWindowReady())
        {
            return false;
        }

        // The renderer can be asked for only once a window exists. The first window is kept when
        // the variable decides, on systems other than Linux, or when drawing is done in software.
        if (choice is "0" or "1" || !OperatingSystem.IsLinux() || GlInfo.IsSoftware(GlInfo.Renderer()))
        {
            return true;
        }

        Raylib.CloseWindow();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, "TrioSplash");
        if (Raylib.IsWindowReady())
        {
            return true;
        }

        // The multisampled window did not open, so a last attempt asks for the resizable flag
        // alone and its outcome decides.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, "TrioSplash");
        return Raylib.IsWindowReady();
    }

    private void HandleKeys()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            // The order matters: the windowed place is noted before the toggle changes the
            // window's size, and saved after it so that the new fullscreen state is stored with
            // it. On the way out of fullscreen the noting does nothing and the earlier place is
            // kept.
            NoteWindowedPlace();
            Raylib.ToggleBorderlessWindowed();
            RememberWindow();
        }

        if (Raylib.IsKeyPressed(KeyboardKey.R))
        {
            _session.Command(GameCommand.Restart);
        }

        if (Raylib.IsKeyPressed(KeyboardKey.F5))
        {
            var reloaded = _session.Command(GameCommand.ReloadContent);
            // Three outcomes: the command was refused, the content was loaded with problems, or it
            // was loaded cleanly.
            _notice = !reloaded ? "Content not reloaded (see the log)"
                : _session.ReloadProblems.Count > 0 ? "Content reloaded: " + _session.ReloadProblems.Count + " problems"
                : "Content reloaded";
            _noticeUntil = Raylib.GetTime() + 1.5;
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            _session.Command(GameCommand.Settings);
        }

        // The command is sent only on a key press, as && stops before it otherwise; the notice
        // appears when the session answers false.
        if (Raylib.IsKeyPressed(KeyboardKey.H) && !_session.Command(GameCommand.Hint))
        {
            _notice = "No hint: no swimmer to tap";
            _noticeUntil = Raylib.GetTime() + 1.5;
        }

        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        if (Pressed(KeyboardKey.Tab))
        {
            _session.Command(shift ? GameCommand.HighlightPrevious : GameCommand.HighlightNext);
        }

        if (Pressed(KeyboardKey.Right) || Pressed(KeyboardKey.Down))
        {
            _session.Command(GameCommand.HighlightNext);
        }

        if (Pressed(KeyboardKey.Left) || Pressed(KeyboardKey.Up))
        {
            _session.Command(GameCommand.HighlightPrevious);
        }

        // Uses IsKeyPressed rather than Pressed, so holding the key confirms once and does not
        // repeat.
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter) || Raylib.IsKeyPressed(KeyboardKey.Space))
        {
            _session.Command(GameCommand.Confirm);
        }

        if (Raylib.IsKeyPressed(KeyboardKey.C) && _session.Command(GameCommand.Symbols))
        {
            // ShowSymbols is read after the command, so the text names the new state.
            _notice = ShowSymbols() ? "Colour symbols on" : "Colour symbols off";
            _noticeUntil = Raylib.GetTime() + 1.5;
        }
    }

    // The settings' colour-symbol switch of the scene in play (on when the scene has none).
    private bool ShowSymbols()
    {
        var scene = _session.Runtime.Scene;
        // Looks the switch up again when the cached one is gone or belongs to another scene. A
        // scene without a switch is searched at each call.
        if (!Engine.Component.Alive(_symbols) || _symbols!.Scene != scene)
        {
            _symbols = scene.FindFirst<ColourSymbolsToggle>();
        }

        return _symbols?.IsOn ?? true;
    }

    private static bool Fullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    // The monitor the window is on. raylib does not report the work area without the task bars, so the
    // whole monitor stands for it; the 90 % height rule leaves room for a bar.
    private static WindowRect WorkArea()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var origin = Raylib.GetMonitorPosition(monitor);
        return new WindowRect((int)origin.X, (int)origin.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
    }

    private static void Apply(WindowRect place)
    {
        Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
    }

    // The size and place the player left the window at, and fullscreen if it was.
    private void RestoreWindow()
    {
        var preferences = _session.Runtime.Preferences;
        if (WindowPlacement.Remembered(preferences, WorkArea()) is { } saved)
        {
            Apply(saved);
        }

        // Needed before the toggle below: a game that starts in fullscreen would otherwise have no
        // windowed place to save.
        NoteWindowedPlace();
        if (WindowPlacement.RememberedFullscreen(preferences) && !Fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }
    }

    // The windowed place is what is remembered, also while fullscreen covers it.
    private void NoteWindowedPlace()
    {
        // In fullscreen the window's size is the monitor's, and noting it would overwrite the
        // place to return to.
        if (!_placeWindow || Fullscreen)
        {
            return;
        }

        var at = Raylib.GetWindowPosition();
        _windowed = new WindowRect((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private void RememberWindow()
    {
        if (_placeWindow && _windowed is { } place)
        {
            WindowPlacement.Remember(_session.Runtime.Preferences, place, Fullscreen);
        }
    }

    // Held arrow keys and Tab repeat, so the highlight can run along a long row.
    private static bool Pressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key);

    private void DrawNotice(Rectangle area, double now)
    {
        _ = now;
        var left = _noticeUntil - Raylib.GetTime();
        if (left <= 0)
        {
            return;
        }

        // Opaque until 0.4 s are left, then fading out. With 0.1 s left the text's alpha is 63 and
        // the box's 63 * 200 / 255 = 49.
        var alpha = (int)(255 * Math.Clamp(left / 0.4, 0, 1));
        // Scales with the play area: 26 at a width of 540, 13 at 270.
        var size = 26 * area.Width / 540f;
        var m = Text.Measure(_notice, size);
        var centre = new Vector2(area.X + area.Width / 2, area.Y + area.Height * 0.2f);
        // Leaves 0.6 of the text size free on the left and right and makes the box 1.8 sizes high,
        // around the same centre as the text.
        var box = new Rectangle(centre.X - m.X / 2 - size * 0.6f, centre.Y - size * 0.9f, m.X + size * 1.2f, size * 1.8f);
        Raylib.DrawRectangleRounded(box, 0.5f, 8, new Raylib_cs.Color(20, 40, 70, alpha * 200 / 255));
        Text.DrawCentered(_notice, centre, size, new Raylib_cs.Color(255, 255, 255, alpha), outline: false);
    }

    // The pointer goes to the game in layout pixels of the play area, whatever the window's size.
    private void HandlePointer(Rectangle area)
    {
        // One factor serves both axes. With an area 270 wide starting at X 100, a mouse at X 235
        // is 135 in, which gives half the layout width. The lower bound of 1 avoids a division by
        // zero, and points outside the area are passed on unclamped.
        var scale = GameSession.LayoutSize.X / Math.Max(1f, area.Width);
        var point = (Raylib.GetMousePosition() - new Vector2(area.X, area.Y)) * scale;
        _session.Pointer(point, Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left));
    }

    /// <summary>
    /// Returns false after logging when the path or the writing fails with one of the caught
    /// exception types; other exceptions leave Run through its finally block.
    /// </summary>
    private bool SaveScreenshot(string path, Rectangle area)
    {
        var log = _session.Runtime.Log;
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            var image = Raylib.LoadImageFromScreen();
            // The captured image can have more pixels than the window has units. A 1080 pixel wide
            // image of a 540 wide window gives 2, and the crop rectangle is doubled to match.
            var scale = image.Width / (float)Math.Max(1, Raylib.GetScreenWidth());
            Raylib.ImageCrop(ref image, new Rectangle(area.X * scale, area.Y * scale, area.Width * scale, area.Height * scale));
            var ok = Raylib.ExportImage(image, full);
            // The image is native memory that the garbage collector does not free, so it is
            // released before the result is checked, on success and failure alike.
            Raylib.UnloadImage(image);
            if (!ok)
            {
                log.Error("Could not write the screenshot " + full);
                return false;
            }

            log.Info("Screenshot saved to " + full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error("Could not write the screenshot " + path + ": " + e.Message);
            return false;
        }
    }
}
