using Raylib_cs;

namespace Sideways.Desktop;

/// <summary>
/// A small window that shows one message until it is closed, for a start-up problem a player who
/// started the game from a menu would otherwise never see (the terminal gets it as well).
/// </summary>
internal static class MessageWindow
{
    private const int Width = 720;
    private const int Height = 200;
    private const int TextSize = 20;

    /// <summary>Shows the message until the window is closed, a key or click, or <paramref name="seconds"/> (scripted runs).</summary>
    public static void Show(string message, double? seconds)
    {
        if (!WindowedHost.HasDisplay(Environment.GetEnvironmentVariable))
        {
            return;
        }

        using (var probe = DisplayProbe.Connect())
        {
            if (probe is null)
            {
                return;
            }
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        WindowOpening.Open(Width, Height, "Sideways");
        if (!Raylib.IsWindowReady())
        {
            return;
        }

        Raylib.SetTargetFPS(30);
        var lines = Wrap(char.ToUpperInvariant(message[0]) + message[1..] + ".", Width - 48);
        var until = Raylib.GetTime() + (seconds ?? double.PositiveInfinity);
        while (!Raylib.WindowShouldClose() && Raylib.GetTime() < until)
        {
            if (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left))
            {
                break;
            }

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(24, 26, 32, 255));
            for (var i = 0; i < lines.Count; i++)
            {
                Raylib.DrawText(lines[i], 24, 24 + (i * (TextSize + 8)), TextSize, Color.RayWhite);
            }

            Raylib.DrawText("Press any key to close.", 24, Height - 40, 16, Color.Gray);
            Raylib.EndDrawing();
        }

        Raylib.CloseWindow();
    }

    private static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = string.Empty;
        foreach (var word in text.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Raylib.MeasureText(candidate, TextSize) > width)
            {
                lines.Add(line);
                line = word;
            }
            else
            {
                line = candidate;
            }
        }

        lines.Add(line);
        return lines;
    }
}
