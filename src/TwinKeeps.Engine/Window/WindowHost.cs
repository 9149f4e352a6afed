using System.Numerics;
using Raylib_cs;

namespace TwinKeeps.Engine;

/// <summary>What the window host is asked to do.</summary>
public sealed record WindowOptions
{
    /// <summary>Window width in pixels.</summary>
    public int Width { get; init; } = 1280;
    /// <summary>Window height in pixels.</summary>
    public int Height { get; init; } = 720;
    /// <summary>Window title.</summary>
    public string Title { get; init; } = "Twin Keeps";
    /// <summary>Where to save a screenshot, or null.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Seconds of unscaled time after the start at which the screenshot is taken and the game exits.</summary>
    public float ScreenshotAfterSeconds { get; init; }
    /// <summary>The mouse acts as one finger.</summary>
    public bool Touch { get; init; }
    /// <summary>Frame-rate cap (0: as fast as the machine draws; benchmarks use that).</summary>
    public int TargetFps { get; init; } = 60;
    /// <summary>Called once per frame after the game drew, before the frame is shown (benchmarks count frames here).</summary>
    public Action<GameInstance>? AfterFrame { get; init; }
    /// <summary>
    /// A drawn frame is shown after the next frame's game steps, so that the rasteriser fills its pixels while
    /// the game steps (a software rasteriser works on threads of its own). False shows each frame as soon as it
    /// is drawn, before the next frame's steps begin.
    /// </summary>
    public bool ShowWhileStepping { get; init; } = true;
}

/// <summary>Runs a game instance in a native window with the real clock and devices.</summary>
public static class WindowHost
{
    /// <summary>True when a display is there to open a window on (X11 or Wayland).</summary>
    public static bool DisplayAvailable =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Opens the window and runs frames until the game quits or the window closes; returns the exit code.</summary>
    public static int Run(GameInstance game, WindowOptions options)
    {
        if (!DisplayAvailable)
        {
            Console.Error.WriteLine("Twin Keeps needs a display to open its window: neither DISPLAY nor WAYLAND_DISPLAY is set (run it under xvfb-run for a virtual one).");
            return 1;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // multisampling is fixed when a window opens: the quality settings' count counts from the next window
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | QualityApplier.WindowStartFlags(QualitySettings.Of(game)));
        Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Twin Keeps could not open its window on this display.");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        // an unattended window over a field that stands still draws at a lower rate than a live game
        var rate = WindowFrameRate.Of(game);
        rate.FullFps = Math.Max(0, options.TargetFps);
        var appliedFps = rate.Fps;
        Raylib.SetTargetFPS(appliedFps);

        game.Headless = false;
        // a drawn frame spends on game steps what its drawing leaves of a 30th of a second (at most a 40th): a
        // fight too big for the machine at its speed goes slower than asked rather than the frame rate dropping
        var pacing = game.Time.StepBudgetSeconds <= 0 ? new FramePacing() : null;
        if (pacing is not null) game.Time.StepBudgetSeconds = pacing.StepSeconds;
        game.MakeCurrent();
        var input = game.Input;
        input.MouseAsTouch = options.Touch;
        input.TouchSupported = options.Touch;
        input.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        var opened = new List<IWindowService>();
        OpenNewServices(game, opened);
        clicks = X11ClickCapture.TryStart();
        missedPresses = 0;

        var exitCode = 0;
        // The frame drawn last waits in the back buffer while the next frame's game steps run and the
        // rasteriser's threads fill it; it is shown when the steps are done, just before the next frame
        // is drawn. Showing a frame also reads the devices: once a loop, as before.
        var showOwed = false;
        long loopBegan = 0, stepsBegan = 0, stepsEnded = 0;
        void ShowOwed(GameInstance g)
        {
            if (stepsEnded == 0) stepsEnded = System.Diagnostics.Stopwatch.GetTimestamp();
            if (!showOwed) return;
            showOwed = false;
            Raylib.EndDrawing();
            Raylib.BeginDrawing();
        }
        var overlap = options.ShowWhileStepping;
        game.DrawnPassStarting += ShowOwed;
        try
        {
            Raylib.BeginDrawing();
            while (!Raylib.WindowShouldClose() && !game.QuitRequested)
            {
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleFullscreen();
                // clicks caught between frames go in before the frame begins, which takes them in turn
                clicks?.Drain(input);
                input.BeginFrame();
                var touched = FeedInput(input);

                var showing = showOwed;
                var now = System.Diagnostics.Stopwatch.GetTimestamp();
                if (pacing is not null && loopBegan != 0 && stepsEnded != 0)
                {
                    pacing.Frame(System.Diagnostics.Stopwatch.GetElapsedTime(loopBegan, now).TotalSeconds,
                        System.Diagnostics.Stopwatch.GetElapsedTime(stepsBegan, stepsEnded).TotalSeconds, game.Time.StepsThisFrame);
                    game.Time.StepBudgetSeconds = pacing.StepSeconds;
                }
                loopBegan = now;
                stepsEnded = 0;
                stepsBegan = System.Diagnostics.Stopwatch.GetTimestamp();
                game.Step(Raylib.GetFrameTime());
                var standing = game.Time.StepsThisFrame == 0 && game.Time.TimeScale == 0f;
                if (rate.Frame(game.Time.RealSecondsSinceStart, standing, touched) != appliedFps)
                    Raylib.SetTargetFPS(appliedFps = rate.Fps);
                // a frame that failed before its drawing began still shows the last one
                ShowOwed(game);
                OpenNewServices(game, opened);
                options.AfterFrame?.Invoke(game);
                var shoot = options.ScreenshotPath is { Length: > 0 } &&
                            game.Time.RealSecondsSinceStart >= options.ScreenshotAfterSeconds;
                if (shoot)
                {
                    Rlgl.DrawRenderBatchActive();
                    exitCode = SaveScreenshot(options.ScreenshotPath!) ? 0 : 1;
                    break;
                }
                if (overlap && Rasteriser.StartNow())
                {
                    showOwed = true;
                    // a loop that showed no frame (the first) reads the devices here instead
                    if (!showing) Raylib.PollInputEvents();
                }
                else
                {
                    Raylib.EndDrawing();
                    Raylib.BeginDrawing();
                }
            }
        }
        finally
        {
            game.DrawnPassStarting -= ShowOwed;
            Raylib.EndDrawing();
            clicks?.Dispose();
            clicks = null;
            foreach (var s in opened)
            {
                try { s.OnWindowClosing(game); }
                catch (Exception e) { game.ReportError(e); }
            }
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    private static void OpenNewServices(GameInstance game, List<IWindowService> opened)
    {
        // a service may register further services when the window opens: go round until none is new
        for (var round = 0; round < 8; round++)
        {
            if (!AnyNew(game, opened)) break;
            var fresh = false;
            foreach (var s in game.AllServices.ToArray())
            {
                if (s is not IWindowService ws || opened.Contains(ws)) continue;
                opened.Add(ws);
                fresh = true;
                try { ws.OnWindowOpened(game); }
                catch (Exception e) { game.ReportError(e); }
            }
            if (!fresh) break;
        }
    }

    // most frames register nothing: look without copying the services
    private static bool AnyNew(GameInstance game, List<IWindowService> opened)
    {
        if (game.AllServices is not Dictionary<Type, object>.ValueCollection services) return true;
        foreach (var s in services)
            if (s is IWindowService ws && !opened.Contains(ws)) return true;
        return false;
    }

    // Hands the frame's drawing to the graphics driver now, so that a rasteriser working on threads of its
    // own starts on it at once instead of when the frame is shown. False where that cannot be asked.
    private static class Rasteriser
    {
        private static bool missing;

        [System.Runtime.InteropServices.DllImport("libGL.so.1")]
        private static extern void glFlush();

        public static bool StartNow()
        {
            if (missing) return false;
            Rlgl.DrawRenderBatchActive();
            try { glFlush(); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                missing = true;
                return false;
            }
            return true;
        }
    }

    private static bool SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (Raylib.ExportImage(image, full)) return true;
            Console.Error.WriteLine($"Could not save the screenshot to {full}.");
            return false;
        }
        finally { Raylib.UnloadImage(image); }
    }

    private static readonly List<KeyboardKey> TappedKeys = new(); // in order, a key as often as it was pressed
    private static X11ClickCapture? clicks;
    private static int missedPresses;

    // Feeds the frame's input; true when the player did anything (the pointer moved, a button, a key, the wheel).
    private static bool FeedInput(InputState input)
    {
        var size = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var touched = size != input.ScreenSize || input.QueuedButtonCount > 0;
        input.ScreenSize = size;
        // a frame that took a caught click has the pointer where the click was
        if (!input.PointerFromQueuedButtons) input.SetPointer(Raylib.GetMousePosition());
        if (clicks is not null)
        {
            // the caught events are the buttons' state; should none ever come while the window sees
            // presses, the display does not deliver them and the window's own reading takes over
            if (clicks.Received == 0 && Raylib.IsMouseButtonPressed(MouseButton.Left) && ++missedPresses >= 2)
            {
                clicks.Dispose();
                clicks = null;
            }
        }
        if (clicks is null)
        {
            input.SetPointerButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
            input.SetPointerButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
            input.SetPointerButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        }
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.AddScroll(wheel);
        // a key tapped and let go between two frames is only in the pressed queue: count it as down, then up
        TappedKeys.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) TappedKeys.Add((KeyboardKey)k);
        foreach (var (key, code) in KeyMap.Pairs)
        {
            foreach (var tapped in TappedKeys)
                if (tapped == code) { input.SetKey(key, true); input.AddKeyTap(key); }
            input.SetKey(key, Raylib.IsKeyDown(code));
        }
        for (var ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            if (ch >= 32 && ch <= 0x10FFFF && (ch < 0xD800 || ch > 0xDFFF)) input.AddText(char.ConvertFromUtf32(ch));
        // A desktop window has no touch screen of its own: Raylib's single "touch" there is the
        // mouse, so fingers come only from the mouse-as-finger mode (InputState handles it).
        return touched || wheel != 0 || input.PointerDelta != Vector2.Zero || input.AnyKey || input.TouchCount > 0 ||
               input.GetPointerButtonUp(0) || input.GetPointerButtonUp(1) || input.GetPointerButtonUp(2) ||
               TappedKeys.Count > 0 || input.TypedText.Length > 0;
    }
}
