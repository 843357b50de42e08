/*
 * Guards the registries of tags, preference keys, scene names and object names in two ways. A
 * regular expression is run over the source lines under src and bench to find quoted names where a
 * registry constant belongs, and a set of sample lines keeps that expression itself honest.
 * Reflection then checks that no registry holds the same text under two constants. The scan reads
 * the source tree from disk, so it needs the repository root above the folder the tests run from.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Sideways.Game.Flow;

namespace Sideways.Game.Tests.Flow;

/// <summary>
/// Tags, preference keys and scene names are written once, in the registry beside <see cref="PrefKeys"/>:
/// a spelling that differs in one place ("SandandGrass") fails silently at run time.
/// </summary>
public partial class NamesTests
{
    /// <summary>
    /// Exempt by bare file name, and only where the path also contains Sideways.Game.
    /// </summary>
    private static readonly string[] RegistryFiles = ["PrefKeys.cs", "Tags.cs", "SceneNames.cs", "ObjectNames.cs"];

    // A quoted name handed to a tag, key or scene call, or compared with a tag or scene name.
    [GeneratedRegex(@"(FindWithTag\w*|CompareTag|GetInt|SetInt|GetFloat|SetFloat|HasKey|DeleteKey|LoadAsync|LoadImmediate|IsRegistered|GameLoading|MapSelectedGameAds)\(\s*""|\.Tag\s*(=|==|!=)\s*""|(CurrentSceneName|scene)\s*(==|!=)\s*""")]
    private static partial Regex NameLiteral();

    /// <summary>
    /// The last sample passes because CreateObject is not among the listed calls: object names may
    /// be quoted there.
    /// </summary>
    [Theory]
    [InlineData("""var p = Engine.Objects.FindWithTag("Player");""", true)]
    [InlineData("""go.Tag = "Canvas";""", true)]
    [InlineData("""if (other.Tag == "SandandGrass")""", true)]
    [InlineData("""Engine.Prefs.SetInt("Money", 5);""", true)]
    [InlineData("""if (scene != "Garage")""", true)]
    [InlineData("""engine.Scenes.LoadAsync("City");""", true)]
    [InlineData("""var p = Engine.Objects.FindWithTag(Tags.Player);""", false)]
    [InlineData("""Engine.Prefs.SetInt(PrefKeys.Money, 5);""", false)]
    [InlineData("""var go = engine.CreateObject("Spawn Point");""", false)]
    public void TheCheck_FlagsQuotedNames_AndPassesRegistryUses(string line, bool flagged) =>
        Assert.Equal(flagged, NameLiteral().IsMatch(line));

    [Fact]
    public void TagsKeysAndSceneNames_AreNotWrittenOutsideTheRegistry()
    {
        var root = RepositoryRoot();
        var found = new List<string>();
        // The tests folder is not scanned, so tests may quote names freely.
        foreach (var folder in new[] { "src", "bench" })
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(root, file);
                if (relative.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ||
                    (relative.Contains("Sideways.Game", StringComparison.Ordinal) && RegistryFiles.Contains(Path.GetFileName(file))))
                {
                    continue;
                }

                var lines = File.ReadAllLines(file);
                for (var i = 0; i < lines.Length; i++)
                {
                    // Lines that begin as comments, documentation comments included, are skipped,
                    // so prose may quote a name.
                    if (!lines[i].TrimStart().StartsWith("//", StringComparison.Ordinal) && NameLiteral().IsMatch(lines[i]))
                    {
                        found.Add($"{relative}:{i + 1}: {lines[i].Trim()}");
                    }
                }
            }
        }

        Assert.True(found.Count == 0, "use the names in Tags, PrefKeys or SceneNames instead of:\n" + string.Join("\n", found));
    }

    [Theory]
    [InlineData(typeof(Tags))]
    [InlineData(typeof(SceneNames))]
    [InlineData(typeof(ObjectNames))]
    [InlineData(typeof(PrefKeys))]
    public void EachRegistry_NamesEveryThingOnce(Type registry)
    {
        // IsLiteral keeps constants only; a static readonly string is not compared.
        var values = registry.GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (Name: f.Name, Value: (string)f.GetRawConstantValue()!))
            .ToList();
        // Without this, a registry with no constants would pass the duplicate check unnoticed.
        Assert.NotEmpty(values);
        var twice = values.GroupBy(v => v.Value, StringComparer.Ordinal).Where(g => g.Count() > 1).Select(g => $"'{g.Key}': {string.Join(", ", g.Select(v => v.Name))}");
        Assert.Empty(twice);
    }

    /// <summary>
    /// Climbs from the test binaries to the first folder that holds the solution file, and throws
    /// once there is no parent left.
    /// </summary>
    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Sideways.slnx")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException("the repository root (Sideways.slnx) is not above " + AppContext.BaseDirectory);
    }
}
