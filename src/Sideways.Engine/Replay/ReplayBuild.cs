using System.Reflection;
using System.Security.Cryptography;

namespace Sideways.Engine.Replay;

/// <summary>
/// Which build a replay needs: the version, and the identity of every compiled assembly whose code decides the game
/// (ours and the physics). Commits share a version, but any change to the simulation compiles to other assemblies,
/// and the same frames would then play another game.
/// </summary>
public static class ReplayBuild
{
    // The game's rules live above the engine; found by name so that the engine does not depend on them.
    private static readonly string[] Deciding = ["Sideways.Engine", "Sideways.Game", "Jitter2"];

    public static string Id { get; } = Make();

    private static string Make()
    {
        var ids = new List<byte>();
        foreach (var name in Deciding)
        {
            try
            {
                ids.AddRange(Assembly.Load(new AssemblyName(name)).ManifestModule.ModuleVersionId.ToByteArray());
            }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                ids.AddRange(System.Text.Encoding.UTF8.GetBytes(name)); // an engine without the game (its own tests)
            }
        }

        return $"{App.BuildInfo.Version}+{Convert.ToHexStringLower(SHA256.HashData(ids.ToArray()).AsSpan(0, 8))}";
    }
}
