using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;

namespace Sideways.Game.Content.Cars;

/// <summary>
/// A soft dark patch on the road under a car, for the quality levels that draw no shadow maps: without it a
/// car seems to float over the road. Off where real shadows are drawn, and at the lowest level.
/// </summary>
public sealed class BlobShadow : Component
{
    public MeshRenderer? Renderer;

    /// <summary>Whether a quality level draws blob shadows.</summary>
    public static bool Shown(int quality) => QualityLevel.For(quality).BlobShadows;

    /// <summary>Puts a blob of <paramref name="mesh"/> (see <see cref="BuildMesh"/>) at <paramref name="at"/> under <paramref name="parent"/>, just above the road.</summary>
    public static BlobShadow Add(GameObject parent, Mesh mesh, Material material, Vector3 at)
    {
        var blob = parent.CreateChild("Blob Shadow", at);
        var r = blob.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.CastShadows = false;
        r.Enabled = Shown(blob.Engine.App.QualityLevel);
        var shadow = blob.AddComponent<BlobShadow>();
        shadow.Renderer = r;
        return shadow;
    }

    /// <summary>The material every blob shares: black, see-through as its vertices say, unlit.</summary>
    public static Material BuildMaterial() => new("blob shadow", Color.Black) { Blend = BlendMode.Transparent, Unlit = true };

    /// <summary>
    /// A rounded patch of a car's footprint: darkest under the middle, fading to nothing a little past the
    /// body's sides (as a soft sky light would leave it).
    /// </summary>
    public static Mesh BuildMesh(float halfWidth, float halfLength)
    {
        var mb = new MeshBuilder();
        var core = Ring(halfWidth * 0.7f, halfLength * 0.8f);
        var edge = Ring(halfWidth + 0.25f, halfLength + 0.3f);
        var dark = new Color(1, 1, 1, 0.5f);
        var clear = new Color(1, 1, 1, 0f);
        mb.Quad(core[0], core[1], core[2], core[3], dark);
        for (var k = 0; k < 4; k++)
        {
            var n = (k + 1) % 4;
            mb.Quad(core[n], core[k], edge[k], edge[n], dark, dark, clear, clear);
        }

        return mb.ToMesh("blob shadow");

        // Front left, front right, rear right, rear left: each quad above faces up.
        static Vector3[] Ring(float x, float z) => [new(-x, 0, z), new(x, 0, z), new(x, 0, -z), new(-x, 0, -z)];
    }

    protected override void OnFrame()
    {
        if (Renderer is null)
        {
            return;
        }

        var shown = Shown(Engine.App.QualityLevel);
        if (Renderer.Enabled != shown)
        {
            Renderer.Enabled = shown;
        }
    }
}
