using System.Numerics;
using Raylib_cs;
using Sideways.Desktop.Audio;
using Sideways.Desktop.Replay;
using Sideways.Desktop.Hud;
using Sideways.Desktop.Input;
using Sideways.Desktop.Rendering;
using Sideways.Engine.Rendering;
using Sideways.Desktop.Ui;
using Sideways.Engine;
using Sideways.Engine.Host;
using Sideways.Engine.Replay;
using Sideways.Engine.Ui;
using Sideways.Game;
using Sideways.Game.Content.Flow;
using Sideways.Game.Content.Replay;
using Sideways.Game.Flow;
using Sideways.Game.Replay;

namespace Sideways.Desktop;

/// <summary>The program with a window: raylib drawing, sound and device input around the engine's frame.</summary>
public static class WindowedHost
{
    public const string NoDisplayMessage =
        "sideways: no display to open a window on (DISPLAY and WAYLAND_DISPLAY are not set); run without a window with --headless, e.g. --headless --seconds 10";

    /// <summary>Quality used when neither the options nor the game have chosen one.</summary>
    public const int DefaultQuality = 3;

    public static int Run(GameEngine engine, CommandLine options, InputScript? script, ReplayPlayer? playback = null, ReplayData? watch = null)
    {
        if (!HasDisplay(Environment.GetEnvironmentVariable))
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return 1;
        }

        WindowSession? session;
        using (var probe = DisplayProbe.Connect())
        {
            if (probe is null)
            {
                Console.Error.WriteLine($"sideways: the display {Environment.GetEnvironmentVariable("DISPLAY")} does not answer, so no window can be opened; run without a window with --headless, e.g. --headless --seconds 10");
                return 1;
            }

            session = WindowSession.Open(engine, options);
        }

        using var opened = session;
        if (session is null)
        {
            Console.Error.WriteLine(NoDisplayMessage.Replace("(DISPLAY and WAYLAND_DISPLAY are not set)", "(the window could not be opened)", StringComparison.Ordinal));
            return 1;
        }

        return watch is null ? session.Run(script, playback) : session.RunReplay(watch);
    }

    /// <summary>Whether there is a display server to talk to (X11 or Wayland).</summary>
    public static bool HasDisplay(Func<string, string?> env) =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ||
        !string.IsNullOrEmpty(env("DISPLAY")) || !string.IsNullOrEmpty(env("WAYLAND_DISPLAY"));
}

/// <summary>One open window and everything that lives as long as it: renderer, UI, audio, input and overlays.</summary>
internal sealed class WindowSession : IDisposable
{
    private readonly GameEngine engine;
    private readonly CommandLine options;
    private readonly HashSet<string> said = new(StringComparer.Ordinal);
    private readonly SceneRenderer renderer;
    private readonly FontSet fonts;
    private readonly UiRenderer ui;
    private readonly AudioOutput audio;
    private readonly DeviceInput input;
    private readonly PointerTracker pointers = new();
    private readonly QuickClicks? quickClicks = QuickClicks.Open();
    private readonly ControlRecording recording = new();
    private readonly AdvertView adverts;
    private readonly TelemetryGraph graph = new();
    private readonly FrameMeter meter = new();
    private readonly CodeWarmUp warmUp = new();
    private readonly Screenshots screenshots;
    private string? note;
    private double noteUntil;
    private int resolutionVersion;
    private string? pendingPicture;
    private bool skipResolutionRequest;
    private (int Fps, bool VSync) pacing = (-1, false);
    private double watchedSeconds;
    // Engines kept behind the drive so that a replay of it starts at once; the quality they are drawn at.
    private ReplayShadow? shadow;
    private int replayQuality;
    // The garage's best drifts, made ready while the garage is shown.
    private readonly ReadyReplays bestDrifts = new();
    private string? sceneSeen;

    private WindowSession(GameEngine engine, CommandLine options, Task<string?> fontFile)
    {
        this.engine = engine;
        this.options = options;
        renderer = new SceneRenderer(Say);
        fonts = new FontSet(Say, FontSet.DefaultPattern, fontFile);
        ui = new UiRenderer(fonts, renderer.Cache);
        audio = new AudioOutput(engine, Say);
        input = new DeviceInput(Say);
        adverts = new AdvertView(ui);
        screenshots = new Screenshots(options.Desktop.Screenshots, Say);
        resolutionVersion = engine.App.ResolutionVersion;
        // A size given on the command line wins over the one the game's settings apply when they start.
        skipResolutionRequest = options.Desktop.WindowWidth is not null;
    }

    /// <summary>The window's flags at a quality level (the benchmark opens its window with the same).</summary>
    internal static ConfigFlags WindowFlags(QualityLevel quality)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (quality.Msaa > 0)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        return flags;
    }

    public static WindowSession? Open(GameEngine engine, CommandLine options)
    {
        if (options.Desktop.Quality is { } forced)
        {
            engine.App.QualityOverride = forced;
        }
        else if (engine.App.QualityLevel == 0)
        {
            engine.App.QualityLevel = WindowedHost.DefaultQuality;
        }

        // Asking fontconfig (a child process) and painting the icon need no window: they run while it opens.
        var fontFile = Task.Run(() => FontSet.Find(FontSet.DefaultPattern));
        var icons = Task.Run(IconImages.PaintForWindow);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(WindowFlags(QualityLevel.For(engine.App.QualityLevel)));
        WindowOpening.Open(options.Desktop.WindowWidth ?? 1280, options.Desktop.WindowHeight ?? 720, "Sideways");
        if (!Raylib.IsWindowReady())
        {
            return null;
        }

        IconImages.SetOnWindow(icons.Result);
        Raylib.SetWindowMinSize(1, 1);
        // Esc belongs to the game (the pause panel), not to raylib's quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        var session = new WindowSession(engine, options, fontFile);
        session.MeasureMonitor();
        session.ApplyPacing();
        if (options.Desktop.WindowWidth is null)
        {
            Centre(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (engine.Prefs.GetInt(PrefKeys.GameFullScreen) == 1)
            {
                Raylib.ToggleBorderlessWindowed(); // the player's last choice
            }
        }

        return session;
    }

    /// <summary>Puts a window of this size in the middle of the monitor it is on.</summary>
    private static void Centre(int width, int height)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var origin = Raylib.GetMonitorPosition(monitor);
        var (mw, mh) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (mw > 0 && mh > 0)
        {
            Raylib.SetWindowPosition((int)origin.X + Math.Max(0, (mw - width) / 2), (int)origin.Y + Math.Max(0, (mh - height) / 2));
        }
    }

    private bool monitorMeasured;
    private System.Numerics.Vector2 monitorMeasuredAt;

    /// <summary>Tells the game the size of the monitor the window is on, for its window-size choices.</summary>
    private void MeasureMonitor()
    {
        // GLFW walks every monitor to find the window's; that only changes when the window moves or resizes.
        var position = Raylib.GetWindowPosition();
        if (monitorMeasured && position == monitorMeasuredAt && !Raylib.IsWindowResized())
        {
            return;
        }

        (monitorMeasured, monitorMeasuredAt) = (true, position);
        var monitor = Raylib.GetCurrentMonitor();
        engine.App.MonitorWidth = Raylib.GetMonitorWidth(monitor);
        engine.App.MonitorHeight = Raylib.GetMonitorHeight(monitor);
    }

    /// <summary>
    /// The frame-rate choice: waiting for the screen (capped at its refresh rate too, for screens that do not
    /// make us wait), or a cap of our own with the screen not waited for, or neither.
    /// </summary>
    private void ApplyPacing()
    {
        var app = engine.App;
        if ((app.TargetFrameRate, app.VSync) == pacing)
        {
            return;
        }

        pacing = (app.TargetFrameRate, app.VSync);
        if (app.VSync)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
            var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            Raylib.SetTargetFPS(refresh > 0 ? refresh : 60);
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            Raylib.SetTargetFPS(Math.Max(0, app.TargetFrameRate));
        }
    }

    /// <summary>Runs until closed, quit or the time is up; a playback feeds the engine its recorded frames instead of the devices.</summary>
    public int Run(InputScript? script, ReplayPlayer? playback = null)
    {
        // In a playback the keys still reach the window's own keys (F11, F12, F3), not the game.
        var deviceSink = playback is null ? engine : new GameEngine();
        using var telemetry = options.Host.TelemetryFile is null ? null : new TelemetryWriter(options.Host.TelemetryFile, Say);
        using var recorder = options.Desktop.RecordFile is null ? null : new InputRecorder(options.Desktop.RecordFile, Say);
        var limit = options.Host.Seconds ?? double.PositiveInfinity;
        try
        {
            while (!Raylib.WindowShouldClose() && !engine.App.QuitRequested && HostTime + 1e-9 < limit && playback is not { Finished: true })
            {
                double dt = Raylib.GetFrameTime();
                if (!(dt > 0f) || !double.IsFinite(dt))
                {
                    dt = 1f / 60f;
                }

                ApplyPacing();
                MeasureMonitor();
                ApplyResolutionRequest();
                input.Sample(deviceSink, (float)dt);
                HandleHostKeys();
                var width = Math.Max(1, Raylib.GetScreenWidth());
                var height = Math.Max(1, Raylib.GetScreenHeight());
                if (playback is not null)
                {
                    dt = playback.FeedNext(engine);
                }
                else
                {
                    engine.Ui.SetScreenSize(width, height);
                    RoutePointers(engine, width, height, recorder);
                    script?.ApplyDue(engine, engine.Clock.UnscaledTime);
                    recorder?.Capture(engine.Input, engine.Clock.UnscaledTime);
                    warmUp.MaybeRun(engine);
                }

                engine.BeginFrame(dt);
                input.Rumble(engine);
                audio.Update(engine, engine.Clock.UnscaledDeltaTime);
                graph.Sample(engine.Telemetry, engine.Clock.UnscaledTime);
                meter.Add((float)dt);

                Raylib.BeginDrawing();
                DrawFrame(width, height);
                screenshots.TakeDue(HostTime);
                TakePendingPicture();
                DrawNote(width, height);
                Raylib.EndDrawing();

                engine.EndFrame();
                Volatile.Write(ref replayQuality, engine.App.QualityLevel);
                if (playback is null && shadow is null && engine.Replay.RecordingDrive)
                {
                    shadow = ReplayShadow.Follow(engine.Replay, ReplayEngines());
                }

                telemetry?.WriteRow(engine, engine.Clock.UnscaledDeltaTime);
                if (telemetry is { Failed: true })
                {
                    break; // said by the writer
                }

                if (!string.Equals(sceneSeen, engine.CurrentSceneName, StringComparison.Ordinal))
                {
                    sceneSeen = engine.CurrentSceneName;
                    if (sceneSeen == SceneNames.Garage)
                    {
                        bestDrifts.Prepare(Sideways.Game.Content.Garage.GarageScene.Levels.Select(engine.Replays.BestDriftPath), ReplayEngines());
                    }
                    else
                    {
                        bestDrifts.Dispose();
                    }
                }

                if (playback is null && engine.Replay.TakeWatchRequest() is { } clip)
                {
                    // A clip of this drive starts from the shadow; a saved file (the garage's best drift) from the one
                    // made ready for it, or its own.
                    // A replay that cannot start (a fault in its engines, a file asking for what this build lacks)
                    // is said, and the player is back where they were.
                    if (Watch(clip, limit, engine.Replay.IsClipOfThis(clip) ? shadow : bestDrifts.For(clip)) is { } problem)
                    {
                        Say(problem);
                        ShowNote(problem, 6);
                    }
                }
            }
        }
        catch (OptionException e)
        {
            Console.Error.WriteLine($"sideways: {e.Message}");
            return 2;
        }
        finally
        {
            engine.Prefs.Flush();
        }

        if (screenshots.Remaining > 0)
        {
            Say($"{screenshots.Remaining} screenshot(s) were not taken: the run ended before their time");
        }

        // Output that was asked for and not written makes the run a failure, for scripts that rely on it.
        var missing = screenshots.Remaining > 0 || screenshots.Failed > 0 || telemetry is { Failed: true } || recorder is { Failed: true };
        return missing ? 1 : 0;
    }

    /// <summary>A saved replay with its controls, until the player leaves it or the time is up.</summary>
    public int RunReplay(ReplayData data)
    {
        var limit = options.Host.Seconds ?? double.PositiveInfinity;
        Volatile.Write(ref replayQuality, engine.App.QualityLevel);
        if (Watch(data, limit, null) is { } problem)
        {
            Console.Error.WriteLine($"sideways: {problem}");
            return 2;
        }

        return screenshots.Remaining > 0 || screenshots.Failed > 0 ? 1 : 0;
    }

    /// <summary>The run's time: the drive's, and the time spent watching replays over it (for --seconds and --screenshot).</summary>
    private double HostTime => engine.Clock.UnscaledTime + watchedSeconds;

    /// <summary>
    /// Plays a clip over the drive until the player leaves it. The drive's engine gets no frame meanwhile, so it
    /// goes on afterwards exactly where it stood; the replay runs in engines of its own, with their own sound.
    /// Returns why the replay could not be played, if it could not.
    /// </summary>
    private string? Watch(ReplayData clip, double limit, ReplayShadow? from)
    {
        input.LetGo(engine);
        var theatre = ReplayTheatreScreen.Open(clip, FlowUi.Turkish(engine), ReplayEngines(), from, headless: false, Say);
        var controls = theatre.Engine;
        var wasPaused = engine.Audio.Paused;
        engine.Audio.Paused = true;
        var sound = new ReplaySound();
        try
        {
            while (!Raylib.WindowShouldClose() && !theatre.Closed && HostTime + 1e-9 < limit && theatre.Viewer!.Problem is null)
            {
                double dt = Raylib.GetFrameTime();
                if (!(dt > 0f) || !double.IsFinite(dt))
                {
                    dt = 1f / 60f;
                }

                MeasureMonitor();
                input.Sample(controls, (float)dt);
                HandleHostKeys();
                var width = Math.Max(1, Raylib.GetScreenWidth());
                var height = Math.Max(1, Raylib.GetScreenHeight());
                controls.Ui.SetScreenSize(width, height);
                RoutePointers(controls, width, height, null);
                controls.BeginFrame(dt);
                sound.Update(audio, engine, theatre.Viewer, (float)dt);
                watchedSeconds += dt;

                Raylib.BeginDrawing();
                DrawReplay(theatre, width, height);
                screenshots.TakeDue(HostTime);
                TakePendingPicture();
                DrawNote(width, height);
                Raylib.EndDrawing();
                controls.EndFrame();
            }
        }
        finally
        {
            theatre.Viewer!.Dispose();
            input.LetGo(controls);
            engine.Audio.Paused = wasPaused;
        }

        return theatre.Viewer.Problem;
    }

    /// <summary>The engines replays play in: made as the drive's was, drawn at its quality; also on the shadow's thread.</summary>
    private Func<ReplayData, GameEngine> ReplayEngines() => ReplayTheatreScreen.EngineMaker(headless: false, (e, header) =>
    {
        // Drawn as the drive is: the level's settings set the fog and draw distances from the quality level.
        e.App.QualityLevel = Volatile.Read(ref replayQuality);
        ReplayStart.Install(e, header);
    });

    private void DrawReplay(ReplayTheatre theatre, int width, int height)
    {
        var viewer = theatre.Viewer!;
        var mouse = Raylib.GetMousePosition();
        if (viewer.Preparing || viewer.Engine is not { } shown || Raylib.IsWindowMinimized() || width < 2 || height < 2)
        {
            Raylib.ClearBackground(new Raylib_cs.Color(12, 14, 20, 255));
        }
        else
        {
            // Its screen keeps the recorded size: recorded touches must land on the controls they landed on.
            renderer.Draw(shown, width, height, QualityLevel.For(engine.App.QualityLevel));
            if (!theatre.HudHidden)
            {
                ui.Draw(shown, mouse);
                adverts.Draw(shown.Ads, width, height, shown.Ui.Scale);
            }
        }

        ui.Draw(theatre.Engine, mouse);
    }

    public void Dispose()
    {
        shadow?.Dispose();
        bestDrifts.Dispose();
        audio.Dispose();
        quickClicks?.Dispose();
        fonts.Dispose();
        renderer.Dispose();
        Raylib.CloseWindow();
    }

    private void DrawFrame(int width, int height)
    {
        // A minimised window has nothing to draw into; the game goes on.
        if (Raylib.IsWindowMinimized() || width < 2 || height < 2)
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            return;
        }

        var quality = QualityLevel.For(engine.App.QualityLevel);
        renderer.Draw(engine, width, height, quality);
        SpeedStreaks.Draw(width, height, Math.Clamp(SceneRenderer.ActiveCamera(engine.Render)?.SpeedStreaks ?? 0f, 0f, 1f), engine.Clock.Time);
        ui.Draw(engine, Raylib.GetMousePosition());
        adverts.Draw(engine.Ads, width, height, engine.Ui.Scale);
        graph.Draw(ui, width, height, engine.Ui.Scale, engine.Clock.UnscaledTime);
        if (options.Desktop.ShowFps)
        {
            var s = MathF.Max(0.6f, engine.Ui.Scale);
            var line = meter.Format(renderer.DrawnMeshes, renderer.ParticleCount);
            Raylib.DrawRectangle(4, 4, (int)(fonts.Measure(line, 18 * s) + (12 * s)), (int)(26 * s), new Raylib_cs.Color(0, 0, 0, 160));
            fonts.Draw(line, new Vector2(10 * s, 8 * s), 18 * s, Raylib_cs.Color.RayWhite);
        }
    }

    private void DrawNote(int width, int height)
    {
        if (note is null || Raylib.GetTime() > noteUntil || width < 2 || height < 2)
        {
            return;
        }

        var s = MathF.Max(0.6f, engine.Ui.Scale);
        var size = 18 * s;
        var w = fonts.Measure(note, size) + (24 * s);
        var r = new ScreenRect((width - w) / 2f, height - (60 * s), w, 32 * s);
        Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y, r.Width, r.Height), 0.4f, 6, new Raylib_cs.Color(0, 0, 0, 190));
        ui.DrawLine(note, r, size, TextAlign.Center, Raylib_cs.Color.RayWhite, false);
    }

    private void HandleHostKeys()
    {
        if (input.WasPressed(KeyboardKey.F11))
        {
            Raylib.ToggleBorderlessWindowed();
            engine.Prefs.SetInt(PrefKeys.GameFullScreen, Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? 1 : 0);
        }

        if (input.WasPressed(KeyboardKey.F3))
        {
            graph.Visible = !graph.Visible;
        }

        if (input.WasPressed(KeyboardKey.F12))
        {
            SavePictureAtEndOfFrame();
        }
    }

    private void SavePictureAtEndOfFrame()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string? userDirs = null;
        try
        {
            var path = Path.Combine(Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".config"), "user-dirs.dirs");
            userDirs = File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (IOException)
        {
        }

        var folder = Screenshots.PicturesFolder(Environment.GetEnvironmentVariable, home, userDirs);
        var file = Path.Combine(folder, $"Sideways {DateTime.Now:yyyy-MM-dd HH-mm-ss}.png");
        // Taken once this frame is drawn, without the note that announces it.
        pendingPicture = file;
    }

    private void TakePendingPicture()
    {
        if (pendingPicture is not { } file)
        {
            return;
        }

        pendingPicture = null;
        if (screenshots.Save(file, makeFolder: true))
        {
            Console.Error.WriteLine($"sideways: screenshot saved to {file}");
            ShowNote($"Screenshot saved to {file}", 3);
        }
    }

    private void ApplyResolutionRequest()
    {
        var app = engine.App;
        // Full screen is the player's own choice (F11): a size asked for meanwhile waits until they leave it.
        if (app.ResolutionVersion == resolutionVersion || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            return;
        }

        resolutionVersion = app.ResolutionVersion;
        if (skipResolutionRequest)
        {
            skipResolutionRequest = false;
            return;
        }

        if (app.ScreenWidth != Raylib.GetScreenWidth() || app.ScreenHeight != Raylib.GetScreenHeight())
        {
            Raylib.SetWindowSize(app.ScreenWidth, app.ScreenHeight);
            Centre(app.ScreenWidth, app.ScreenHeight);
        }
    }

    private void RoutePointers(GameEngine engine, int width, int height, InputRecorder? recorder)
    {
        pointers.Begin();
        var mouse = Raylib.GetMousePosition();
        var mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        var quick = quickClicks?.TakeClicks() ?? 0;
        if (mouseDown)
        {
            pointers.Add(0, mouse);
        }
        else if (quick > 0 && Raylib.IsCursorOnScreen() && Raylib.IsWindowFocused())
        {
            // Pressed and released within the last frame: raylib never saw it down.
            pointers.AddTap(0, mouse);
        }

        var touches = Raylib.GetTouchPointCount();
        for (var i = 0; i < touches; i++)
        {
            var p = Raylib.GetTouchPosition(i);
            // On the desktop raylib reports the held mouse as touch 0 as well.
            if (mouseDown && Vector2.DistanceSquared(p, mouse) < 1f)
            {
                continue;
            }

            pointers.Add(1000 + Raylib.GetTouchPointId(i), p);
        }

        pointers.End();
        var events = pointers.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var (change, id, pos) = events[i];
            switch (change)
            {
                case PointerChange.Down:
                    if (AdvertView.PointerDown(engine.Ads, pos, width, height, engine.Ui.Scale))
                    {
                        break;
                    }

                    if (recorder is not null)
                    {
                        recording.PointerDown(id, engine.Ui.HitTest(pos), recorder, engine.Clock.UnscaledTime);
                    }

                    engine.Ui.PointerDown(id, pos);
                    break;
                case PointerChange.Move:
                    engine.Ui.PointerMove(id, pos);
                    break;
                case PointerChange.Up:
                    engine.Ui.PointerUp(id, pos);
                    if (recorder is not null)
                    {
                        recording.AfterEvent(id, recorder, engine.Clock.UnscaledTime);
                        recording.PointerUp(id, recorder, engine.Clock.UnscaledTime);
                    }

                    continue;
            }

            if (recorder is not null)
            {
                recording.AfterEvent(id, recorder, engine.Clock.UnscaledTime);
            }
        }
    }

    private void Say(string message)
    {
        if (said.Add(message))
        {
            Console.Error.WriteLine($"sideways: {message}");
        }
    }

    private void ShowNote(string text, double seconds)
    {
        note = text;
        noteUntil = Raylib.GetTime() + seconds;
    }
}
