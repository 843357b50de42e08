using Sideways.Engine;
using Sideways.Engine.Host;

namespace Sideways.Desktop;

/// <summary>The program with a window: raylib drawing, sound and device input around the engine's frame.</summary>
public static class WindowedHost
{
    public static int Run(GameEngine engine, ProgramOptions options, InputScript? script)
    {
        _ = engine;
        _ = options;
        _ = script;
        Console.Error.WriteLine("sideways: the window is not available in this build; run with --headless.");
        return 1;
    }
}
