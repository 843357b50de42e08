/*
 * Checks what the build stamps on a release by running the program and the release script and
 * comparing their output. The version the program prints is matched with BuildInfo and then used
 * to predict the archive names, so the three cannot drift apart unnoticed. The icons are written
 * to a temporary folder and judged by their pixels.
 */
using Sideways.Desktop.Rendering;
using Sideways.Desktop.Tests.Smoke;
using Sideways.Engine.App;

namespace Sideways.Desktop.Tests.Release;

/// <summary>The release's name, the program's version and the icons it carries come from the build, and agree.</summary>
public sealed class ReleaseNameTests
{
    [LinuxFact]
    public void TheArchiveIsNamedForTheVersionTheProgramPrints()
    {
        var (code, output) = ProgramRunner.Run(["--version"], new Dictionary<string, string?>());
        Assert.True(code == 0, output);
        var printed = output.Trim();
        Assert.StartsWith("sideways ", printed, StringComparison.Ordinal);
        var version = printed["sideways ".Length..];
        Assert.Equal(BuildInfo.Version, version);
        // There is no end anchor, so a suffix after the three numbers is accepted.
        Assert.Matches(@"^\d+\.\d+\.\d+", version);

        foreach (var (rid, name) in new[] { ("linux-x64", $"sideways-{version}-linux-x64.tar.gz"), ("win-x64", $"sideways-{version}-win-x64.zip") })
        {
            Assert.Equal(name, ReleaseScript("--name", rid).Trim());
        }
    }

    [LinuxFact]
    public void WrittenIcons_AreTheirSize_RoundedWithTheCarInTheMiddle()
    {
        var folder = Directory.CreateTempSubdirectory("sideways-icons-").FullName;
        try
        {
            var (code, output) = ProgramRunner.Run(["--write-icons", folder], new Dictionary<string, string?>());
            Assert.True(code == 0, output);
            foreach (var size in AppIcon.ReleaseSizes)
            {
                var (width, height, pixels) = PngReader.Read(Path.Combine(folder, IconImages.FileName(size)));
                Assert.Equal((size, size), (width, height));
                // Takes fractions from 0 to 1 and scales them to 0..size-1, so 1 hits the last
                // pixel rather than running past it. At size 48, (0.5, 0.9) is column 23, row 42,
                // index 42 * 48 + 23 = 2039.
                uint At(float x, float y) => pixels[((int)(y * (size - 1)) * size) + (int)(x * (size - 1))];
                // Transparent outside the rounded corners, opaque inside, the car's yellow paint near the middle.
                Assert.Equal(0u, At(0, 0) >> 24);
                Assert.Equal(0u, At(1, 1) >> 24);
                Assert.Equal(255u, At(0.5f, 0.9f) >> 24);
                // Pixels hold alpha in the top byte, then red, green and blue.
                Assert.Contains(pixels, p => p >> 24 == 255 && (p >> 16 & 0xFF) > 220 && (p >> 8 & 0xFF) is > 150 and < 210 && (p & 0xFF) < 60);
                Assert.True(pixels.Distinct().Count() > size * 2, $"the {size} px icon has few colours");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string ReleaseScript(params string[] args)
    {
        // The script's path goes first, so bash runs it with the remaining arguments.
        var (code, output) = ProgramRunner.RunCommand("bash", args.Prepend(Path.Combine(ProgramRunner.RepositoryRoot, "tools", "release.sh")), new Dictionary<string, string?>());
        Assert.True(code == 0, output);
        return output;
    }
}
