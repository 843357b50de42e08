using Sideways.Engine.Rendering;
using Sideways.Game.Content.Cars;

namespace Sideways.Game.Tests.World;

public class BlobShadowTests
{
    /// <summary>
    /// Every car in the City (the player's, traffic, police) has a soft patch under it exactly at the levels that
    /// draw no shadow maps but more than the least (so no car looks as if it floats, and none has two shadows),
    /// and it follows a change of level at once.
    /// </summary>
    [Fact]
    public void EveryCar_HasABlobShadow_ExactlyWhereNoShadowMapIsDrawn()
    {
        var city = CityWorld.Load(seed: 3);
        var engine = city.Engine;
        city.Run(0.5);
        for (var level = 0; level < QualityLevel.Count; level++)
        {
            engine.App.QualityOverride = level;
            city.Run(2 * CityWorld.Frame);
            var blobs = 0;
            var shown = 0;
            var renderers = engine.Render.Renderers;
            for (var i = 0; i < renderers.Count; i++)
            {
                if (renderers[i].GameObject.Name != "Blob Shadow")
                {
                    continue;
                }

                blobs++;
                shown += renderers[i].IsActiveAndEnabled ? 1 : 0;
            }

            var player = engine.Objects.FindWithTag("Player")!.GetComponentInChildren<BlobShadow>();
            Assert.True(blobs >= 30, $"{blobs} blob shadows in the City");
            var q = QualityLevel.For(level);
            var expected = !q.Shadows && level > 0;
            Assert.Equal(expected, BlobShadow.Shown(level));
            Assert.Equal(expected ? blobs : 0, shown);
            Assert.Equal(expected, player!.Renderer!.IsActiveAndEnabled);
        }
    }
}
