using System.Numerics;
using Raylib_cs;
using Sideways.Desktop.Audio;
using Sideways.Desktop.Hud;
using Sideways.Desktop.Input;
using Sideways.Desktop.Rendering;
using Sideways.Desktop.Ui;
using Sideways.Engine;
using Sideways.Engine.Host;
using Sideways.Engine.Ui;

namespace Sideways.Desktop;

/// <summary>The program with a window: raylib drawing, sound and device input around the engine's frame.</summary>
public static class WindowedHost
{
    public const string NoDisplayMessage =
        "sideways: no display to open a window on (DISPLAY and WAYLAND_DISPLAY are not set); run without a window with --headless, e.g. --headless --seconds 10";

    /// <summary>Quality used when neither the options nor the game have chosen one.</summary>
    public const int DefaultQuality = 3;

    public static int Run(GameEngine engine, ProgramOptions options, InputScript? script)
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

        return session.Run(script);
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
    private readonly ProgramOptions options;
    private readonly HashSet<string> said = new(StringComparer.Ordinal);
    private readonly SceneRenderer renderer;
    private readonly FontSet fonts;
    private readonly UiRenderer ui;
    private readonly AudioOutput audio;
    private readonly DeviceInput input;
    private readonly PointerTracker pointers = new();
    private readonly ControlRecording recording = new();
    private readonly AdvertView adverts;
    private readonly TelemetryGraph graph = new();
    private readonly FrameMeter meter = new();
    private readonly Screenshots screenshots;
    private string? note;
    private double noteUntil;
    private int resolutionVersion;
    private string? pendingPicture;
    private bool skipResolutionRequest;

    private WindowSession(GameEngine engine, ProgramOptions options)
    {
        this.engine = engine;
        this.options = options;
        renderer = new SceneRenderer(Say);
        fonts = new FontSet(Say);
        ui = new UiRenderer(fonts, renderer.Cache);
        audio = new AudioOutput(engine, Say);
        input = new DeviceInput(Say);
        adverts = new AdvertView(ui);
        screenshots = new Screenshots(options.Screenshots, Say);
        resolutionVersion = engine.App.ResolutionVersion;
        // A size given on the command line wins over the one the game's settings apply when they start.
        skipResolutionRequest = options.WindowWidth is not null;
    }

    public static WindowSession? Open(GameEngine engine, ProgramOptions options)
    {
        if (options.Quality is { } forced)
        {
            engine.App.QualityLevel = forced;
        }
        else if (engine.App.QualityLevel == 0)
        {
            engine.App.QualityLevel = WindowedHost.DefaultQuality;
        }

        var quality = QualityLevel.For(engine.App.QualityLevel);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (quality.Msaa > 0)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.WindowWidth ?? 1280, options.WindowHeight ?? 720, "Sideways");
        if (!Raylib.IsWindowReady())
        {
            return null;
        }

        IconImages.SetOnWindow();
        Raylib.SetWindowMinSize(1, 1);
        // Esc belongs to the game (the pause panel), not to raylib's quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(engine.App.TargetFrameRate > 0 ? engine.App.TargetFrameRate : 60);
        return new WindowSession(engine, options);
    }

    public int Run(InputScript? script)
    {
        using var telemetry = options.TelemetryFile is null ? null : new TelemetryWriter(options.TelemetryFile);
        using var recorder = options.RecordFile is null ? null : new InputRecorder(options.RecordFile);
        var limit = options.Seconds ?? double.PositiveInfinity;
        var targetFps = engine.App.TargetFrameRate;
        try
        {
            while (!Raylib.WindowShouldClose() && !engine.App.QuitRequested && engine.Clock.UnscaledTime + 1e-9 < limit)
            {
                var dt = Raylib.GetFrameTime();
                if (!(dt > 0f) || !float.IsFinite(dt))
                {
                    dt = 1f / 60f;
                }

                if (engine.App.TargetFrameRate != targetFps)
                {
                    targetFps = engine.App.TargetFrameRate;
                    Raylib.SetTargetFPS(targetFps > 0 ? targetFps : 60);
                }

                ApplyResolutionRequest();
                input.Sample(engine, dt);
                HandleHostKeys();
                var width = Math.Max(1, Raylib.GetScreenWidth());
                var height = Math.Max(1, Raylib.GetScreenHeight());
                engine.Ui.SetScreenSize(width, height);
                RoutePointers(width, height, recorder);
                script?.ApplyDue(engine, engine.Clock.UnscaledTime);
                recorder?.Capture(engine.Input, engine.Clock.UnscaledTime);

                engine.BeginFrame(dt);
                audio.Update(engine, engine.Clock.UnscaledDeltaTime);
                graph.Sample(engine.Telemetry, engine.Clock.UnscaledTime);
                meter.Add(dt);

                Raylib.BeginDrawing();
                DrawFrame(width, height);
                screenshots.TakeDue(engine.Clock.UnscaledTime);
                TakePendingPicture();
                DrawNote(width, height);
                Raylib.EndDrawing();

                engine.EndFrame();
                telemetry?.WriteRow(engine, engine.Clock.UnscaledDeltaTime);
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

        return 0;
    }

    public void Dispose()
    {
        audio.Dispose();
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

        var quality = QualityLevel.For(options.Quality ?? engine.App.QualityLevel);
        renderer.Draw(engine, width, height, quality);
        ui.Draw(engine, Raylib.GetMousePosition());
        adverts.Draw(engine.Ads, width, height, engine.Ui.Scale);
        graph.Draw(ui, width, height, engine.Ui.Scale, engine.Clock.UnscaledTime);
        if (options.ShowFps)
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
        if (screenshots.Save(file))
        {
            Console.Error.WriteLine($"sideways: screenshot saved to {file}");
            ShowNote($"Screenshot saved to {file}", 3);
        }
    }

    private void ApplyResolutionRequest()
    {
        var app = engine.App;
        if (app.ResolutionVersion == resolutionVersion)
        {
            return;
        }

        resolutionVersion = app.ResolutionVersion;
        if (skipResolutionRequest)
        {
            skipResolutionRequest = false;
            return;
        }

        if (app.Fullscreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            Raylib.ToggleBorderlessWindowed();
        }

        if (!app.Fullscreen)
        {
            Raylib.SetWindowSize(app.ScreenWidth, app.ScreenHeight);
        }
    }

    private void RoutePointers(int width, int height, InputRecorder? recorder)
    {
        pointers.Begin();
        var mouse = Raylib.GetMousePosition();
        var mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (mouseDown)
        {
            pointers.Add(0, mouse);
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
