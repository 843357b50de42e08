using System.Reflection;

namespace Sideways.Engine.App;

/// <summary>What the build stamped into the program: its version (set once, for every assembly, by the build).</summary>
public static class BuildInfo
{
    public static string Version { get; } =
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
}
