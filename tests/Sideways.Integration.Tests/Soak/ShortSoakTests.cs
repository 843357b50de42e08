using System.Diagnostics;
using Sideways.Bench;
using Sideways.Engine.Host;
using Xunit.Abstractions;

namespace Sideways.Integration.Tests.Soak;

/// <summary>
/// Run on their own: the memory growth is read from the whole process's heap, which other tests running beside it
/// fill and empty (beside the two-process determinism test it read 120 to 150 %).
/// </summary>
[CollectionDefinition(nameof(ShortSoakTests), DisableParallelization = true)]
public sealed class ShortSoakCollection
{
}

/// <summary>Ten game minutes of the long soak, twice: random driving, clicks, scene changes and fuel stops, watched for faults.</summary>
[Collection(nameof(ShortSoakTests))]
public class ShortSoakTests
{
    private const double Minutes = 10;

    private readonly ITestOutputHelper output;

    public ShortSoakTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void ShortSoak_OnlineWithSceneChanges_EndsWithoutAFault()
    {
        // One soak changes scene often; the other stays in its first level longer than a tank lasts, so a fuel
        // stop must come whatever the draw (a tank lasts 300 to 600 s of driving; a scene change fills it).
        ulong[] seeds = [3, 4];
        double[] minutes = [Minutes, Minutes + 1];
        double[] sceneSeconds = [150, 700];
        var results = new SoakResult[seeds.Length];
        var notes = new List<string>[seeds.Length];
        var clock = Stopwatch.StartNew();
        // One after the other: each reads its memory growth from the process's heap, which the other would fill.
        for (var i = 0; i < seeds.Length; i++)
        {
            using var folder = new TempFolder();
            notes[i] = [];
            results[i] = SoakBench.Soak(folder.File("prefs.txt"), minutes[i], seeds[i], notes[i].Add, online: true, sceneChangeSeconds: sceneSeconds[i]);
        }

        for (var i = 0; i < seeds.Length; i++)
        {
            var r = results[i];
            output.WriteLine(r.Line);
            output.WriteLine($"  seed={seeds[i]} scene_changes={r.SceneChanges} clicks={r.Clicks} fuel_stops={r.SlowDowns}");
            var story = r.Line + Environment.NewLine + string.Join(Environment.NewLine, notes[i]);
            Assert.True(r.Passed, story);

            // A stop that never ended would hold game time back until the run gives up early.
            Assert.True(r.GameMinutes >= minutes[i] - 0.01, "the soak ended early: " + story);
            var changes = (int)Math.Ceiling(minutes[i] * 60 / sceneSeconds[i]) - 1;
            Assert.True(r.SceneChanges >= changes, $"only {r.SceneChanges} scene changes");
        }

        output.WriteLine($"seconds={clock.Elapsed.TotalSeconds:0.0}");
        Assert.True(results.Sum(r => r.SlowDowns) >= 1, "no fuel stop came in the soaks");
    }
}
